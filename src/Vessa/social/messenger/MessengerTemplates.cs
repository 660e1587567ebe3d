/*
 * Builds the node trees of the quick-message screens in code: a builder creates its widgets,
 * places them at fixed offsets, attaches a view that refers to them, and returns the node with the
 * view in an out parameter. BuildSelectorPopup joins the emoji row, text columns, custom field and
 * bubble in one panel and hands their views to the window. HistoryPanel stands apart and fills its
 * scrolling list with rows from HistoryRow. No state is kept between calls, so each call yields a
 * separate tree, which the caller must add to its own parent.
 */
using System.Numerics;
using Kiln.Layout;
using Kiln.Mathematics;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.ui;
using Vessa.UI;
using Wired;

namespace Vessa.Social.Messenger;

/// <summary>
/// The quick-message selector's parts in placeholder art (the emoji row, the columns of preset texts,
/// the custom-text field and the message bubble), shared by the post-attack screen's embedded selector
/// and the selector popup, and the popup's own template.
/// </summary>
public static class MessengerTemplates
{
    /// <summary>
    /// Eight slots of 64 units make a row 512 wide; with the popup's 14-unit margin on both sides
    /// that gives exactly PopupWidth (540), so another slot needs a wider popup.
    /// </summary>
    public const int EmojiSlots = 8;
    /// <summary>
    /// Four columns of 128 units also come to 512, which keeps the texts flush with the emoji row
    /// above them.
    /// </summary>
    public const int TextColumns = 4;
    public const float PopupWidth = 540f;
    /// <summary>
    /// The lowest part, the done button, ends at 384 + 64 = 448, which leaves 22 units below it.
    /// </summary>
    public const float PopupHeight = 470f;

    /// <summary>
    /// Nearly transparent, so the panel colour shows through; the history viewport uses it too.
    /// </summary>
    public static readonly Color SlotColor = new(1f, 1f, 1f, 0.08f);
    public static readonly Color TextButtonColor = new(0.15f, 0.17f, 0.24f, 1f);
    public static readonly Color OkColor = new(0.2f, 0.45f, 0.3f, 1f);
    public static readonly Color BubbleColor = new(0.95f, 0.93f, 0.86f, 1f);
    public static readonly Color BubbleTextColor = new(0.18f, 0.16f, 0.22f, 1f);
    public static readonly Color PopupColor = new(0.22f, 0.24f, 0.32f, 0.98f);

    /// <summary>A row of emoji slots from (x, y), 64 units apart, with its group view.</summary>
    public static Node EmojiRow(float x, float y, out UIGroupView<MessengerEmojiItemView.ViewData> group)
    {
        var emojis = new List<UIView>();
        var row = new Node("Emojis") { Placement.FromTopLeft(x, y, EmojiSlots * 64f, 64f) };
        // The slot step is 64 but a slot is 58 wide, which leaves a gap of 6: slot 1 covers 64 to
        // 122 and slot 2 starts at 128.
        for (var i = 0; i < EmojiSlots; i++)
        {
            // The sprite is not a touch target; the slot's own background image is, so the whole
            // 58-unit square answers, not just the drawn emoji.
            var image = new Image { PreserveAspect = true, RaycastTarget = false };
            var button = new ButtonDelegate();
            var item = new MessengerEmojiItemView { _emoji = image, _button = button };
            row.Add(new Node("Emoji" + i)
            {
                Placement.FromTopLeft(i * 64f, 0f, 58f, 58f),
                new Image { Color = SlotColor, RaycastTarget = true },
                button,
                new Node("Sprite") { Placement.Fill(6f), image },
                item,
            });
            // The group gets the item views in this list, so its order must match the
            // left-to-right order of the nodes.
            emojis.Add(item);
        }
        group = row.Attach(new UIGroupView<MessengerEmojiItemView.ViewData> { Elements = emojis });
        return row;
    }

    /// <summary>Columns of two preset-text buttons from (x, y), 128 units apart, with their group view.</summary>
    public static Node TextRow(float x, float y, out UIGroupView<MessengerTextColumnView.ViewData> group)
    {
        var columns = new List<UIView>();
        var row = new Node("Texts") { Placement.FromTopLeft(x, y, TextColumns * 128f, 96f) };
        for (var c = 0; c < TextColumns; c++)
        {
            // The slot count comes from the selector view's constant, the view whose Columns
            // method also groups the texts; the 96-unit height below is fitted to two slots.
            var slots = new MessengerTextItemView[MessengerSelectorView.TEXT_COUNT_IN_COLUMN];
            var columnNode = new Node("Column" + c) { Placement.FromTopLeft(c * 128f, 0f, 124f, 96f) };
            for (var s = 0; s < slots.Length; s++)
            {
                // Buttons are 44 high and 48 apart, so the two in a column cover 0 to 44 and 48 to
                // 92.
                var (itemNode, button, caption) = PanelParts.Button("Text" + s, string.Empty, 0f, s * 48f, 124f, 44f, TextButtonColor, 16);
                // Preset texts may hold markup, as the message labels of the bubble and the
                // history row also allow.
                caption.RichText = true;
                slots[s] = itemNode.Attach(new MessengerTextItemView { _message = caption, _button = button });
                columnNode.Add(itemNode);
            }
            columns.Add(columnNode.Attach(new MessengerTextColumnView { _items = slots }));
            row.Add(columnNode);
        }
        group = row.Attach(new UIGroupView<MessengerTextColumnView.ViewData> { Elements = columns });
        return row;
    }

    /// <summary>The custom-text field and its OK button from (x, y), stored hidden.</summary>
    public static Node CustomText(float x, float y, out CustomMessageView view)
    {
        var (fieldNode, field) = PanelParts.Field("CustomText", "Write a message", 0f, 0f, 300f, 44f, limit: 60);
        var input = fieldNode.Attach(new SimpleUiInput { _input = field });
        // The button starts 6 units after the 300-wide field and ends at 386, inside the node's
        // 390.
        var (okNode, ok, _) = PanelParts.Button("CustomOk", "OK", 306f, 0f, 80f, 44f, OkColor, 22);
        var node = new Node("Custom") { Placement.FromTopLeft(x, y, 390f, 44f), fieldNode, okNode };
        view = node.Attach(new CustomMessageView { _input = input, _closeButton = ok });
        // The field starts inactive, so whoever shows it must activate the node first; the view is
        // already wired by then.
        node.SetActive(false);
        return node;
    }

    /// <summary>The message bubble (emoji, text and result line) at (x, y), 512 wide.</summary>
    public static Node Bubble(float x, float y, out BasicMessageView view)
    {
        var emoji = new Image { PreserveAspect = true, RaycastTarget = false };
        var message = new Label { FontSize = 22, Alignment = TextAnchor.MiddleLeft, Color = BubbleTextColor, RaycastTarget = false, RichText = true };
        var result = new Label { FontSize = 18, Alignment = TextAnchor.MiddleLeft, Color = BubbleTextColor, RaycastTarget = false };
        // The emoji and message panels are named nodes because the view receives the nodes as well
        // as the widgets inside them; the result line is handed over as a label only.
        var emojiPanel = new Node("EmojiPanel") { Placement.FromTopLeft(8f, 6f, 56f, 56f), emoji };
        var messagePanel = new Node("MessagePanel") { Placement.FromTopLeft(72f, 4f, 420f, 32f), message };
        var node = new Node("Preview")
        {
            Placement.FromTopLeft(x, y, 512f, 68f),
            new Image { Color = BubbleColor, RaycastTarget = false },
            emojiPanel,
            messagePanel,
            new Node("AttackResult") { Placement.FromTopLeft(72f, 36f, 420f, 28f), result },
        };
        view = node.Attach(new BasicMessageView { _emoji = emoji, _message = message, _attackResult = result, _emojiPanel = emojiPanel, _messagePanel = messagePanel });
        return node;
    }

    public const float HistoryWidth = 512f;
    public const float HistoryHeight = 400f;
    public const float HistoryRowHeight = 68f;
    public const float HistoryPadding = 4f;
    /// <summary>
    /// At rest, rows start at 0, 72, 144, 216, 288 and 360, while the viewport is 400 - 60 - 8 =
    /// 332 high, so the sixth lies just below it. Changing the height, row height or padding means
    /// working this out again.
    /// </summary>
    public const int HistoryPoolSize = 6;

    /// <summary>
    /// The message history panel from (x, y): a scrolling list of a friend's messages (each a bubble with its
    /// time) and a close button with the event it is given.
    /// </summary>
    public static Node HistoryPanel(float x, float y, out MessengerHistoryView view)
    {
        // The 60-unit inset leaves room for the close button, which covers 8 to 52 from the top;
        // the mask clips rows that scroll past the edge.
        var viewport = new Node("Messages") { Placement.Fill(8f, 60f, 8f, 8f), new Image { Color = SlotColor, RaycastTarget = true }, new RectMask() };
        var content = new Node("Content") { Placement.Fill() };
        viewport.Add(content);
        // The pool is named here, one row more than the viewport shows, so that a drag always has one to recycle.
        var rows = new List<UIView>();
        for (var i = 0; i < HistoryPoolSize; i++)
        {
            // The width is the panel's less the viewport's 8-unit insets on both sides, 496. The
            // step includes the same padding that the group view is given below, so the starting
            // places agree with its spacing.
            var row = HistoryRow("Message" + i, HistoryWidth - 16f, i * (HistoryRowHeight + HistoryPadding), out var item);
            content.Add(row);
            rows.Add(item);
        }
        var messages = viewport.Attach(new MessageItemGroupView { Padding = HistoryPadding, ScrollingAutoDisable = true, Views = rows });
        // The group view needs both transforms: the viewport is the fixed window and the content
        // is the parent of the pooled rows.
        messages.Viewport = viewport.Transform;
        messages.Content = content.Transform;
        var (closeNode, close, _) = PanelParts.Button("Close", "X", HistoryWidth - 52f, 8f, 44f, 44f, PanelParts.CloseColor, 26);
        var closeButton = closeNode.Attach(new SimpleUiButton { _button = close });
        var node = new Node("History") { Placement.FromTopLeft(x, y, HistoryWidth, HistoryHeight), new Image { Color = PopupColor, RaycastTarget = true }, viewport, closeNode };
        view = node.Attach(new MessengerHistoryView { _messages = messages, _closeButton = closeButton });
        return node;
    }

    /// <summary>One history row: the emoji, the text part, the result line and the time.</summary>
    private static Node HistoryRow(string name, float width, float y, out MessageItemView view)
    {
        var emoji = new Image { PreserveAspect = true, RaycastTarget = false };
        var message = new Label { FontSize = 22, Alignment = TextAnchor.MiddleLeft, Color = BubbleTextColor, RaycastTarget = false, RichText = true };
        var result = new Label { FontSize = 18, Alignment = TextAnchor.MiddleLeft, Color = BubbleTextColor, RaycastTarget = false };
        var time = new Label { FontSize = 16, Alignment = TextAnchor.MiddleRight, Color = BubbleTextColor, RaycastTarget = false };
        // Subtracting 170 keeps the text clear of the time: at width 496 the text runs from 72 to
        // 398 and the time from 402 to 488.
        var messagePart = new Node("MessagePart") { Placement.FromTopLeft(72f, 4f, width - 170f, 32f), message };
        var row = new Node(name)
        {
            Placement.FromTopLeft(0f, y, width, HistoryRowHeight),
            new Image { Color = BubbleColor, RaycastTarget = false },
            new Node("Emoji") { Placement.FromTopLeft(8f, 6f, 56f, 56f), emoji },
            messagePart,
            new Node("AttackResult") { Placement.FromTopLeft(72f, 36f, width - 170f, 28f), result },
            new Node("Time") { Placement.FromTopLeft(width - 94f, 4f, 86f, 28f), time },
        };
        view = row.Attach(new MessageItemView { _message = message, _messagePart = messagePart, _emoji = emoji, _attackResult = result, _timeStamp = time });
        return row;
    }

    /// <summary>The selector popup: emojis, preset texts, the custom field, the preview and the done button ("CLOSE").</summary>
    public static Node BuildSelectorPopup()
    {
        var panel = new Node("Panel")
        {
            new Placement(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(PopupWidth, PopupHeight)),
            new Image { Color = PopupColor, RaycastTarget = true },
            PanelParts.Text("Title", "Your message", 0f, 10f, PopupWidth, 44f, 30, TextAnchor.MiddleCenter, Color.White),
        };
        // The parts are stacked by hand: emojis from 64 to 128, texts 136 to 232, the custom field
        // 240 to 284 and the preview 296 to 364. A taller part must push down those after it.
        panel.Add(EmojiRow(14f, 64f, out var emojis));
        panel.Add(TextRow(14f, 136f, out var texts));
        panel.Add(CustomText(14f, 240f, out var custom));
        panel.Add(Bubble(14f, 296f, out var preview));
        // Half the popup less half the button's 180 width centres it, from 180 to 360.
        var (doneNode, done, _) = PanelParts.Button("Done", "Done", PopupWidth / 2 - 90f, 384f, 180f, 64f, OkColor, 26);
        doneNode.AddComponent(new CloseButtonView { _button = done });
        panel.Add(doneNode);
        var window = new MessengerSelectorWindow { _emojiGroup = emojis, _textGroup = texts, _customMessage = custom, _preview = preview };
        // The root is named after the enum member, so renaming that member renames the node as
        // well.
        var root = PanelParts.WindowRoot(nameof(UiPrefabType.MessengerSelector), window, takesTouches: true);
        root.Add(panel);
        return root;
    }
}
