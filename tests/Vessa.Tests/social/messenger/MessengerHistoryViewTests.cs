using Kiln.Testing;
using Kiln.UI;
using Vessa.Social.Messenger;
using Vessa.Tests.Ui.Views;
using Vessa.UI;

namespace Vessa.Tests.Social.Messenger;

/// <summary>The message history panel on its template: its rows, their plain player text, its return to the top and its close button.</summary>
public sealed class MessengerHistoryViewTests
{
    private static List<MessageItemView.ViewData> Messages(int count, string first) =>
        [.. Enumerable.Range(0, count).Select(i => new MessageItemView.ViewData($"Ann got {i}%", i == 0 ? first : $"text {i}", null, i % 2 == 0, $"{i}:00"))];

    [Fact]
    public void The_history_shows_a_friends_messages_as_plain_text_from_the_top_and_its_button_sends_its_event()
    {
        var scene = new ViewScene();
        var (root, window) = scene.Window();
        var panel = MessengerTemplates.HistoryPanel(14f, 200f, out var view);
        root.Add(panel);
        view.SetUp(window);
        var events = window.Record();
        view.SetState(new MessengerHistoryView.ViewData(Messages(12, "<size=300>hi"), new SimpleUiButton.ViewData("CLOSE", false)));
        scene.Host.Step();

        var rows = view._messages!.Views!.Cast<MessageItemView>().OrderBy(r => HeadlessHost.ScreenCenterOf(r.Node).Y).ToList();
        var top = rows[^1];
        // The first record: its text escaped, its text part shown; the second has no text part.
        Assert.Equal(("&lt;size=300&gt;hi", true, "Ann got 0%", "0:00"), (top._message!.Text, top._messagePart!.ActiveSelf, top._attackResult!.Text, top._timeStamp!.Text));
        Assert.False(rows[^2]._messagePart!.ActiveSelf);

        // Scrolled down, a new list starts at its top again.
        Assert.True(view._messages.Move(new System.Numerics.Vector2(0f, 400f)));
        Assert.NotEqual(0, view._messages.CurrentOffset);
        view.SetState(new MessengerHistoryView.ViewData(Messages(9, "again"), new SimpleUiButton.ViewData("CLOSE", false)));
        scene.Host.Step();
        Assert.Equal(0, view._messages.CurrentOffset);
        Assert.Contains(view._messages.Views!.Cast<MessageItemView>(), r => r._message!.Text == "again" && r.Node.ActiveInHierarchy);

        scene.Press(panel.Find("Close")!);
        scene.Release();
        Assert.Contains(events, e => e.EventSubtype == "CLOSE");
    }
}
