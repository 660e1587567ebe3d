/*
 * Checks that AccountDialog shows names and addresses literally: the label's text is run through
 * the rich-text parser, and what stays visible must still contain each tag as typed, because a tag
 * taken as markup would vanish.
 */
using Kiln.Testing;
using Kiln.Text;
using Kiln.UI;
using Platform;

namespace Vessa.Tests.Platform;

public sealed class AccountDialogTextTests
{
    [Fact]
    public void Account_names_show_as_typed_even_when_they_look_like_markup()
    {
        var host = new HeadlessHost(0.1f);
        var dialog = new AccountDialog(host.Engine);
        dialog.Choose([new SocialAccount("7", "<color=red>Eve", "</b>Mallory", "e<i>@example.test")], _ => { });

        var label = dialog.Shown!.FindInDescendants("Account7")!.GetComponentInChildren<Label>()!;
        var shown = new RichTextDocument();
        RichTextParser.Parse(label.Text, true, shown);
        Assert.Equal("<color=red>Eve </b>Mallory\ne<i>@example.test", shown.VisibleText());
    }
}
