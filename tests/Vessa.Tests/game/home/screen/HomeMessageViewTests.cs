/*
 * Builds a message view by hand on a headless host, with its child views wired straight into its
 * fields, and checks what reaches the label and the two child nodes. The data goes in through one
 * record: SetState hands it over first, then the test edits that same record and invokes Dirtied.
 * A host step follows each change before the nodes are read.
 */
using Kiln.Scenes;
using Kiln.Testing;
using Kiln.UI;
using Vessa.Navigation;
using Vessa.Social.Messenger;
using Vessa.UI;

namespace Vessa.Tests.game.home.screen;

/// <summary>The message view hands its three records on, and again when its record changes in place.</summary>
public sealed class HomeMessageViewTests
{
    [Fact]
    public void The_message_the_history_and_the_more_button_follow_the_record()
    {
        var host = new HeadlessHost(0.05f);
        var view = host.CreateNode("Message").AddComponent<HomeMessageView>();
        // Gives each child a node of its own under the view, so that hiding one through its active
        // flag leaves its siblings as they are.
        T Child<T>() where T : Kiln.Scenes.Component, new()
        {
            var node = new Node(typeof(T).Name);
            view.Node.Add(node);
            return node.AddComponent<T>();
        }
        view._baseMessage = Child<BasicMessageView>();
        var label = view._baseMessage._message = Child<Label>();
        var history = (view._historyView = Child<MessengerHistoryView>()).Node;
        var more = (view._moreButton = Child<SimpleUiButton>()).Node;

        var record = new HomeMessageView.ViewData
        {
            BaseMessage = new BasicMessageView.ViewData { Message = "See you", MessageActive = true },
            HistoryView = new MessengerHistoryView.ViewData([], new SimpleUiButton.ViewData("CLOSE", false)) { Disabled = true },
            MoreButton = new SimpleUiButton.ViewData("MORE", false),
        };
        view.SetState(record);
        host.Step();
        Assert.Equal("See you", label.Text);
        Assert.Equal((false, true), (history.ActiveSelf, more.ActiveSelf));

        // The history opens: the owner changes the record in place and tells the view.
        record.HistoryView = record.HistoryView with { Disabled = false };
        record.MoreButton = new SimpleUiButton.ViewData("MORE", true);
        record.BaseMessage = new BasicMessageView.ViewData { Message = "Later" };
        // Invoked without a null check, so the test also fails here if nothing has subscribed to
        // the record since SetState.
        record.Dirtied!();
        host.Step();
        Assert.Equal("Later", label.Text);
        Assert.Equal((true, false), (history.ActiveSelf, more.ActiveSelf));
    }
}
