/*
 * Drives AppRequestDialog as a player would, by clicking its rows and buttons on a headless host.
 * Show opens the dialog, Press clicks a node found by name, and each outcome is added to _answers,
 * where a list holds the picked ids and null means cancelled.
 */
using Kiln.Testing;
using Kiln.Text;
using Kiln.UI;
using Platform;

namespace Vessa.Tests.Platform;

public sealed class AppRequestDialogTests
{
    private static readonly SocialAccount[] Friends =
    [
        new("100002", "Ilias", "Brandt", "ilias@example.test"),
        new("100003", "Wren", "Halloway", "wren@example.test"),
        new("100004", "<b>Eve", "", "eve@example.test"),
    ];

    private readonly HeadlessHost _host = new(0.1f);
    private readonly AppRequestDialog _dialog;
    private readonly List<IReadOnlyList<string>?> _answers = [];

    public AppRequestDialogTests() => _dialog = new AppRequestDialog(_host.Engine);

    private void Show(int max = 15) => _dialog.Pick("Invite", "Play with me", Friends, max, _answers.Add);

    /// <summary>
    /// The row is looked up again on each press, so no reference to an older dialog is kept. It
    /// throws when no dialog is shown.
    /// </summary>
    private void Press(string row) => _host.Click(_dialog.Shown!.FindInDescendants(row)!);

    /// <summary>
    /// Parsing the label first gives the text a player sees, so an escaped "&lt;b&gt;" compares as
    /// typed.
    /// </summary>
    private string Text(string row)
    {
        var shown = new RichTextDocument();
        RichTextParser.Parse(_dialog.Shown!.FindInDescendants(row)!.GetComponentInChildren<Label>()!.Text, true, shown);
        return shown.VisibleText();
    }

    [Fact]
    public void Picked_friends_are_sent_in_the_order_picked_and_a_second_press_drops_one()
    {
        Show();
        Press("Friend100003");
        Press("Friend100002");
        Press("Friend100004");
        // The second press takes the pick back, so 100004 is missing from the answer below.
        Press("Friend100004");
        Assert.Equal("[x] Wren Halloway", Text("Friend100003"));
        Assert.Equal("[ ] <b>Eve", Text("Friend100004"));
        Press("Send");

        Assert.Equal(["100003", "100002"], Assert.Single(_answers)!);
        Assert.Null(_dialog.Shown);
    }

    [Fact]
    public void No_more_than_the_allowed_recipients_can_be_picked()
    {
        Show(max: 1);
        Press("Friend100002");
        // At the limit a further press is ignored; it doesn't replace the earlier pick.
        Press("Friend100003");
        Assert.Equal("[ ] Wren Halloway", Text("Friend100003"));
        Press("Send");
        Assert.Equal(["100002"], Assert.Single(_answers)!);
    }

    [Theory]
    [InlineData("Cancel")]
    [InlineData("Send")] // nobody picked
    public void Cancel_or_an_empty_send_answers_cancelled_once(string button)
    {
        Show();
        Press(button);
        Assert.Null(Assert.Single(_answers));

        // A second request replaces a dialog still shown; the first counts as cancelled.
        Show();
        Show();
        Assert.Equal(2, _answers.Count);
        Assert.Null(_answers[1]);
        Assert.NotNull(_dialog.Shown);
    }
}
