/*
 * Builds three pooled lists on the canvas it is given, one below the other, each made of a masked
 * viewport, a content node and a fixed set of row views. Every list goes through the same
 * sequence: viewport and rows first, then the list component on the viewport, then SetUp, then its
 * state, and lastly a focus where one is asked for. There are fewer row views than items, so a
 * list has to reuse views as it scrolls. After that only the chat's collection changes, when the
 * key handler on its viewport appends to it.
 */
using System.Numerics;
using Kiln.Input;
using Kiln.Layout;
using Kiln.Mathematics;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.collections;
using qmx.core.ui;
using Vessa.UI;

namespace Vessa.Desktop.Demos;

/// <summary>
/// The message lists of the lists demo, in the right column: a chat whose newest message stays at the
/// bottom (Enter appends one), a history that opens at its bottom, and a bottom-filled list whose fifth
/// row slides onto the anchor line over two seconds of game time.
/// </summary>
public static class ListsDemoMessages
{
    public const float Left = 360, Width = 170, RowHeight = 30;
    public const float ChatTop = 490, ChatHeight = 150;
    public const float HistoryTop = 650, HistoryHeight = 90;
    public const float SnapTop = 750, SnapHeight = 100;

    public static void Add(Node canvas)
    {
        // The chat takes an observable collection where the other two take plain arrays, because
        // its items change after the state has been set.
        var chat = new UIObservableGroupPooled<DemoRow> { Settings = new PooledScrollSettings { Padding = 2 } };
        var (chatViewport, chatContent) = Viewport(canvas, "Chat", ChatTop, ChatHeight, centred: false);
        Rows(chatContent, 7, centred: false);
        chat.Viewport = chatViewport.Transform;
        chat.Content = chatContent.Transform;
        chatViewport.Add(chat);
        // The list and the key handler hold this same collection object, so an appended message
        // reaches the list without another SetState.
        var messages = new ObservableCollection<DemoRow>(Enumerable.Range(1, 8).Select(i => new DemoRow(i, "Message " + i)), "messages");
        chatViewport.Add(new ChatKeys { Messages = messages });
        chat.SetUp(null);
        chat.SetState(messages);
        // Focus takes a zero-based index: with 8 messages it is 7, the row reading "Message 8".
        chat.Focus(messages.Count - 1);

        var history = new UIGroupViewPooled<DemoRow> { Padding = 2, Inverse = true };
        var (historyViewport, historyContent) = Viewport(canvas, "History", HistoryTop, HistoryHeight, centred: true);
        Rows(historyContent, 5, centred: true, HistoryHeight);
        history.Viewport = historyViewport.Transform;
        history.Content = historyContent.Transform;
        historyViewport.Add(history);
        history.SetUp(null);
        history.SetState([.. Enumerable.Range(1, 12).Select(i => new DemoRow(i, "Sent " + i))]);

        var snap = new UIInversePooledGroupViewBase<DemoRow> { Padding = 2, AnimatingTime = 2f, VisibleViewCountOnViewport = 3 };
        var (snapViewport, snapContent) = Viewport(canvas, "Snap", SnapTop, SnapHeight, centred: true);
        Rows(snapContent, 6, centred: true, SnapHeight);
        snap.Viewport = snapViewport.Transform;
        snap.Content = snapContent.Transform;
        snapViewport.Add(snap);
        snap.SetUp(null);
        snap.SetState([.. Enumerable.Range(1, 10).Select(i => new DemoRow(i, "Slot " + i))]);
        // Index 4 is "Slot 5", since the labels count from 1. The slide lasts the AnimatingTime
        // set above.
        snap.Focus(4, animate: true);
    }

    private static (Node Viewport, Node Content) Viewport(Node canvas, string name, float top, float height, bool centred)
    {
        // Both placements cover the same rectangle; only the pivot differs. FromTopLeft positions
        // the pivot, so a centred viewport is given its middle: for the history, x = 360 + 85 =
        // 445 and y = 650 + 45 = 695.
        var viewport = new Node(name)
        {
            centred
                ? Placement.FromTopLeft(Left + Width / 2, top + height / 2, Width, height, new Vector2(0.5f))
                : Placement.FromTopLeft(Left, top, Width, height),
            new Image { Color = new Color(0f, 0f, 0f, 0.25f) },
            new RectMask(),
        };
        var content = new Node("Content") { Placement.Fill() };
        viewport.Add(content);
        canvas.Add(viewport);
        return (viewport, content);
    }

    /// <summary>Pooled rows; the column lists want centred pivots with the first row at the top.</summary>
    private static void Rows(Node content, int count, bool centred, float height = 0)
    {
        // All rows of a list start at the same spot, and the list spreads them out.
        for (var i = 0; i < count; i++)
        {
            var image = new Image { Color = new Color(40 / 255f, 90 / 255f, 110 / 255f, 1f), RaycastTarget = false };
            var label = new Label { FontSize = 18, Alignment = TextAnchor.MiddleLeft, Color = Color.White, RaycastTarget = false };
            // A centred row starts half a row below the viewport's top edge: 90 / 2 - 30 / 2 = 30
            // above the middle for the history, 35 for the snap list. The other branch ignores
            // height, so a caller may leave it out only when centred is false.
            var placement = centred
                ? new Placement(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, height / 2 - RowHeight / 2), new Vector2(Width - 10, RowHeight))
                : new Placement(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(Width - 10, RowHeight));
            var row = new Node("Row" + i) { placement, image, new Node("Label") { Placement.Fill(8, 0, 4, 0), label } };
            // The view gets the very image and label placed in the row, so rendering a state
            // changes what is on screen.
            row.Add(new DemoRowView { Background = image, Text = label });
            content.Add(row);
        }
    }

    /// <summary>Enter appends a message; the chat list refocuses it at its bottom.</summary>
    private sealed class ChatKeys : Behaviour
    {
        public ObservableCollection<DemoRow>? Messages;

        protected override void OnUpdate()
        {
            // GetKeyDown reports the press and not the hold, so one press adds one message. A null
            // Engine makes the comparison with true fail, and the method returns.
            if (Messages == null || Engine?.Events.CurrentInput.GetKeyDown(Key.Enter) != true) return;
            // Counted before the append: with 8 messages the first press adds "New message 9".
            var n = Messages.Count + 1;
            Messages.Add(new DemoRow(n, "New message " + n));
        }
    }
}
