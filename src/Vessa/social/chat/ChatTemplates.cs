/*
 * Builds the chat user interface as node trees in code and wires each view's fields to the labels,
 * images and buttons it drives. BuildPage assembles the friend list, header, conversation, input
 * line and action buttons, then attaches a ChatWindow holding references to them. The row builders
 * return a node and hand its view back through an out parameter; they set no placement on the row,
 * so the caller has to add one. Text that changes starts empty and several alternatives share one
 * rectangle, so a fresh tree shows meaningful content only after the views have filled it and
 * chosen what is visible.
 */
using System.Numerics;
using Kiln.Layout;
using Kiln.Mathematics;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.ui;
using Vessa.Attack;
using Vessa.Social.Messenger;
using Vessa.UI;

namespace Vessa.Social.Chat;

/// <summary>
/// The chat section page and the chat rows other screens reuse (a conversation list, the banner's
/// message row), in placeholder art: flat panels and the default font. Player text lands on rich
/// labels only through the views, which escape it.
/// </summary>
public static class ChatTemplates
{
    /// <summary>
    /// The layout arithmetic is based on this width: lists and their rows are 20 narrower (520),
    /// which leaves the 10 margin that their Fill placements keep on both sides.
    /// </summary>
    public const float PageWidth = 540f;
    public const float FriendRowHeight = 84f;
    /// <summary>
    /// Two more than the 8 rows FriendList declares visible, so the pool has spare rows while
    /// scrolling. Raise both numbers together.
    /// </summary>
    public const int FriendPoolSize = 10;
    public const float MessageRowHeight = 64f;
    public const int MessagePoolSize = 12;
    public const float HeaderHeight = 84f;
    public const float InputHeight = 56f;
    public const float ActionHeight = 64f;

    /// <summary>
    /// These strings become the names of nodes in the tree, so changing one renames the node.
    /// Conversation takes its name as an argument, and only BuildPage passes ConversationName.
    /// </summary>
    public const string FriendPanelName = "FriendPanel";
    public const string MessagePanelName = "MessagePanel";
    public const string FriendListName = "FriendList";
    public const string ConversationName = "Conversation";
    public const string NoFriendsName = "NoFriends";
    public const string LoaderName = "Loader";

    public static readonly Color PageColor = new(0.16f, 0.22f, 0.3f, 1f);
    public static readonly Color RowColor = new(0.95f, 0.95f, 0.97f, 1f);
    /// <summary>
    /// Part builds one full-size background in each of these two colours, and which one shows tells
    /// whose message it is.
    /// </summary>
    public static readonly Color MineColor = new(0.75f, 0.9f, 1f, 1f);
    public static readonly Color TheirsColor = Color.White;
    public static readonly Color TextColor = new(0.12f, 0.12f, 0.16f, 1f);
    public static readonly Color MutedColor = new(0.45f, 0.45f, 0.5f, 1f);
    /// <summary>
    /// Colours the typing line as well as the online dot, in both the friend rows and the header.
    /// </summary>
    public static readonly Color OnlineColor = new(0.3f, 0.8f, 0.35f, 1f);
    public static readonly Color BadgeColor = new(0.9f, 0.25f, 0.25f, 1f);
    public static readonly Color ButtonColor = new(0.85f, 0.3f, 0.25f, 1f);
    public static readonly Color RewardedColor = new(0.3f, 0.55f, 0.85f, 1f);
    public static readonly Color SendColor = new(0.25f, 0.55f, 0.3f, 1f);

    /// <param name="title">The page title's text.</param>
    /// <param name="background">The page's own colour.</param>
    public static Node BuildPage(string title, Color background)
    {
        // The method returns the viewport node and hands out the group component on it. ChatWindow
        // needs both: the component as _friendList and the node as _friendListScroll.
        var friendList = FriendList(out var friends);
        var noFriends = Label(NoFriendsName, "Attack your friends to unlock the chat with them.", 40f, 200f, PageWidth - 80f, 120f, 26, TextAnchor.MiddleCenter, Color.White);
        // Lies over the friend list's area, so it starts hidden and ChatWindow receives the node
        // to switch it on.
        noFriends.SetActive(false);
        var friendPanel = new Node(FriendPanelName)
        {
            Placement.Fill(),
            Label("Title", title, 0f, 30f, PageWidth, 60f, 44, TextAnchor.MiddleCenter, Color.White),
            friendList,
            noFriends,
        };

        var header = Header(out var headerView);
        // The top offset is 84 + 8 = 92, just under the header. The bottom offset is 56 + 64 + 24
        // = 144, which clears the action row and the input line with gaps of 8.
        var conversation = Conversation(ConversationName, Placement.Fill(10f, HeaderHeight + 8f, 10f, InputHeight + ActionHeight + 24f), PageWidth - 20f,
            MessageRowHeight, MessagePoolSize, out var conversationView);
        // The zero rectangle is only a filler: the field hangs from the bottom edge, so its real
        // rectangle comes from the BottomLeft placement added next. The send button below is built
        // the same way. Input is limited to 200.
        var (inputNode, field) = PanelParts.Field("Input", "Write a message", 0f, 0f, 0f, 0f, limit: 200);
        inputNode.Add(BottomLeft(10f, ActionHeight + 16f, PageWidth - 130f, InputHeight));
        var input = inputNode.Attach(new SimpleUiInput { _input = field });
        var (sendNode, send, _) = PanelParts.Button("Send", "Send", 0f, 0f, 0f, 0f, SendColor, 24);
        // The input spans 10 to 420 and this button 428 to 530, leaving a gap of 8 between them
        // and the usual margin of 10 on the right.
        sendNode.Add(BottomLeft(PageWidth - 112f, ActionHeight + 16f, 102f, InputHeight));
        var actions = Actions(out var actionView, out var attack, out var rewarded, out var timer);
        var messagePanel = new Node(MessagePanelName) { Placement.Fill(), header, conversation, inputNode, sendNode, actions };
        // The two panels fill the same area. The friend panel stays active and this one starts
        // hidden, so the page opens on the friend list.
        messagePanel.SetActive(false);

        var loaderNode = Label(LoaderName, "Loading...", 0f, 300f, PageWidth, 60f, 30, TextAnchor.MiddleCenter, Color.White);
        var loader = loaderNode.Attach(new EmptyObjectView());
        loaderNode.SetActive(false);

        // The loader is the last child, after both panels, so it lies over whichever of them is
        // showing. The background image is a raycast target and catches input that nothing above
        // it takes.
        var root = new Node(nameof(UiPrefabType.Chat))
        {
            Placement.Fill(),
            new Image { Color = background, RaycastTarget = true },
            friendPanel,
            messagePanel,
            loaderNode,
        };
        // Attached last because it takes references to parts of every subtree built above. A new
        // control has to be built first and then assigned here, or the window can't reach it.
        root.AddComponent(new ChatWindow
        {
            _friendList = friends, _conversation = conversationView, _friendPanel = friendPanel, _messagePanel = messagePanel, _panelHeader = headerView,
            _sendButton = send, _input = input, _noFriendsText = noFriends, _friendListScroll = friendList, _loader = loader, _actionButtons = actionView,
            _nextRewardedTimer = timer, _attackButton = attack, _rewardedAttackButton = rewarded,
        });
        return root;
    }

    private static Node FriendList(out ChatFriendEntryGroup group)
    {
        // The image is almost transparent but is a raycast target, so the viewport also receives
        // input in the gaps between rows. The mask cuts off rows that scroll past its edge.
        var viewport = new Node(FriendListName) { Placement.Fill(10f, 100f, 10f, 10f), new Image { Color = new Color(0f, 0f, 0f, 0.01f), RaycastTarget = true }, new RectMask() };
        var content = new Node("Content") { Placement.Fill() };
        viewport.Add(content);
        for (var i = 0; i < FriendPoolSize; i++)
        {
            // The row's view is discarded because the group gets only the Content transform, not a
            // list of rows. The rows therefore have to be children of Content.
            var row = FriendRow("Friend" + i, PageWidth - 20f, out _);
            // Fixed size, anchored to the middle of Content with the pivot on the row's bottom
            // edge, so a row's position gives its bottom centre. Conversation places its rows the
            // same way.
            row.Add(new Placement(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(PageWidth - 20f, FriendRowHeight)));
            content.Add(row);
        }
        group = viewport.Attach(new ChatFriendEntryGroup
        {
            Viewport = viewport.Transform, Content = content.Transform, Settings = new PooledScrollSettings { Padding = 6f, VisibleViewCountOnViewport = 8 },
        });
        return viewport;
    }

    /// <summary>One friend row: picture, name, last message or typing line, date, online dot and badge.</summary>
    public static Node FriendRow(string name, float width, out ChatFriendEntryView view)
    {
        var picture = new RawImage { RaycastTarget = false };
        var online = new Node("Online") { Placement.FromTopLeft(58f, 58f, 16f, 16f), new Image { Color = OnlineColor, RaycastTarget = false } };
        var badgeText = new Label { FontSize = 20, Alignment = TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false };
        var badge = new Node("Badge") { Placement.FromTopLeft(width - 50f, 8f, 40f, 30f), new Image { Color = BadgeColor, RaycastTarget = false }, new Node("Text") { Placement.Fill(), badgeText } };
        // Has the same rectangle as the last message below, so the two would print over each other
        // if both were visible. The view holds both and has to show one at a time.
        var typing = Label("Typing", "typing...", 90f, 44f, width - 200f, 32f, 20, TextAnchor.MiddleLeft, OnlineColor);
        // Rich text is on here and on the last message, so markup in the string is interpreted.
        // Whatever is assigned must be escaped first, which is the view's job.
        var nameNode = Label("Name", string.Empty, 90f, 6f, width - 250f, 36f, 26, TextAnchor.MiddleLeft, TextColor, rich: true);
        var lastNode = Label("LastMessage", string.Empty, 90f, 44f, width - 200f, 32f, 20, TextAnchor.MiddleLeft, MutedColor, rich: true);
        var dateNode = Label("Date", string.Empty, width - 200f, 8f, 140f, 30f, 18, TextAnchor.MiddleRight, MutedColor);
        var button = new ButtonDelegate();
        view = new ChatFriendEntryView
        {
            _name = nameNode.GetComponent<Label>(), _lastMessage = lastNode.GetComponent<Label>(), _date = dateNode.GetComponent<Label>(), _picture = picture,
            _online = online, _badge = badge, _badgeText = badgeText, _typing = typing, _button = button,
        };
        // The online dot follows the picture in the child order because it overlaps it: the
        // picture covers 8 to 76 and the dot 58 to 74 on both axes, placing the dot on the lower
        // right corner.
        return new Node(name)
        {
            view,
            new Image { Color = RowColor, RaycastTarget = true },
            button,
            new Node("Picture") { Placement.FromTopLeft(8f, 8f, 68f, 68f), picture },
            online, nameNode, lastNode, typing, dateNode, badge,
        };
    }

    private static Node Header(out MessagePanelView view)
    {
        var picture = new RawImage { RaycastTarget = false };
        var online = new Node("Online") { Placement.FromTopLeft(134f, 60f, 16f, 16f), new Image { Color = OnlineColor, RaycastTarget = false } };
        var typing = Label("Typing", "typing...", 170f, 46f, 300f, 30f, 20, TextAnchor.MiddleLeft, OnlineColor);
        var nameNode = Label("Name", string.Empty, 170f, 8f, 340f, 38f, 28, TextAnchor.MiddleLeft, Color.White, rich: true);
        var (backNode, back, _) = PanelParts.Button("Back", "<", 10f, 14f, 56f, 56f, MutedColor, 30);
        view = new MessagePanelView { _name = nameNode.GetComponent<Label>(), _picture = picture, _online = online, _typing = typing, _backButton = back };
        // Anchored along the whole top edge, so the width of 0 in the size means no difference
        // from the parent's width, while the height is fixed at HeaderHeight.
        return new Node("Header")
        {
            new Placement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, HeaderHeight)),
            view,
            new Image { Color = new Color(0f, 0f, 0f, 0.25f), RaycastTarget = false },
            backNode,
            new Node("Picture") { Placement.FromTopLeft(76f, 8f, 68f, 68f), picture },
            online, nameNode, typing,
        };
    }

    /// <summary>
    /// Builds two button groups in one 250 wide box, a regular one and a rewarded one, each with an
    /// attack and a revenge caption on top of each other. Nothing is hidden here except the timer,
    /// so ActionButtonView has to pick the group and the caption. The two buttons and the timer go
    /// out separately because ChatWindow holds them itself.
    /// </summary>
    private static Node Actions(out ActionButtonView view, out ButtonDelegate attack, out ButtonDelegate rewarded, out SimpleUiTimer timer)
    {
        var attackLabel = Caption("Attack", 26f);
        var revengeLabel = Caption("Revenge", 26f);
        var extra = new Label { FontSize = 16, Alignment = TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false };
        // A child of the revenge caption, not of the button, so the extra coins line disappears
        // whenever that caption is hidden.
        revengeLabel.Add(new Node("Extra") { Placement.FromTopLeft(0f, 40f, 240f, 20f), extra });
        attack = new ButtonDelegate();
        var regular = new Node("Regular") { Placement.Fill(), new Image { Color = ButtonColor, RaycastTarget = true }, attack, attackLabel, revengeLabel };
        // The default font has no play sign: the advert is named in words, as on the home cards.
        var rewardedAttack = Caption("Attack (ad)", 26f);
        var rewardedRevenge = Caption("Revenge (ad)", 26f);
        rewarded = new ButtonDelegate();
        var rewardedGroup = new Node("Rewarded") { Placement.Fill(), new Image { Color = RewardedColor, RaycastTarget = true }, rewarded, rewardedAttack, rewardedRevenge };
        // Both caption arrays list the regular group's node first and the rewarded group's second.
        // Keep that order the same in both when adding a group.
        view = new ActionButtonView { _regularGroup = regular, _rewardedGroup = rewardedGroup, _attack = [attackLabel, rewardedAttack], _revenge = [revengeLabel, rewardedRevenge], _extraCoins = [extra] };
        var timerNode = Label("Timer", string.Empty, 270f, 0f, 250f, ActionHeight, 20, TextAnchor.MiddleCenter, Color.White);
        timer = timerNode.Attach(new SimpleUiTimer { _text = timerNode.GetComponent<Label>() });
        timerNode.SetActive(false);
        // The buttons take 10 to 260 and the timer 270 to 520, so the timer can appear beside a
        // button without covering it.
        return new Node("Actions")
        {
            BottomLeft(0f, 8f, PageWidth, ActionHeight),
            new Node("Buttons") { Placement.FromTopLeft(10f, 0f, 250f, ActionHeight), view, regular, rewardedGroup },
            timerNode,
        };
    }

    /// <summary>
    /// A conversation list of pooled message rows (newest at the bottom) with its group view, placed
    /// by <paramref name="placement"/>; the home carousel's chat panel is one too.
    /// </summary>
    public static Node Conversation(string name, Placement placement, float width, float rowHeight, int poolSize, out ChatObservableGroupView view)
    {
        // Nothing inside a message row is a raycast target, so this nearly invisible image is what
        // receives the drags over the whole list.
        var viewport = new Node(name) { placement, new Image { Color = new Color(0f, 0f, 0f, 0.01f), RaycastTarget = true }, new RectMask() };
        var content = new Node("Content") { Placement.Fill() };
        viewport.Add(content);
        for (var i = 0; i < poolSize; i++)
        {
            var row = MessageRow("Message" + i, width, rowHeight, out _);
            row.Add(new Placement(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(width, rowHeight)));
            content.Add(row);
        }
        // Two pooled rows are kept beyond the visible count: a pool of 12 declares 10 visible.
        // poolSize must therefore be greater than 2, or the count drops to zero or below.
        var group = viewport.Attach(new ChatMessageEntryGroup
        {
            Viewport = viewport.Transform, Content = content.Transform, Settings = new PooledScrollSettings { Padding = 4f, VisibleViewCountOnViewport = poolSize - 2 },
        });
        // Attached after the entry group on the same node, because it needs the reference to it.
        // Callers get only this outer view.
        view = viewport.Attach(new ChatObservableGroupView { _entryGroup = group });
        return viewport;
    }

    /// <summary>One conversation row with its three parts: text message, attack notification and battle outcome.</summary>
    public static Node MessageRow(string name, float width, float height, out ChatMessageEntryView view)
    {
        // The font follows the row height but stays within 12 to 22. A height of 64 gives 21.76,
        // which the int casts cut to 21; a height of 30 gives 10.2 and is raised to 12.
        var size = MathF.Max(12f, MathF.Min(22f, height * 0.34f));
        var text = Part("Text", width, height, size, withEmoji: false, out var textDate, out var textBody, out _, out var textLoading, out var textMine, out var textTheirs);
        var message = text.Attach(new ChatMessageView { _date = textDate, _text = textBody, _loading = textLoading, _mineBackground = textMine, _theirsBackground = textTheirs });
        var attackNode = Part("Attack", width, height, size, withEmoji: true, out var attackDate, out var subtitle, out var emoji, out var attackLoading, out var attackMine, out var attackTheirs);
        // Starts at x = height, right of the square emoji and in line with the body text, which
        // Part shifts by the same amount.
        var titleNode = Label("Title", string.Empty, height, 0f, width - height - 90f, height * 0.45f, (int)size, TextAnchor.MiddleLeft, TextColor, rich: true);
        attackNode.Add(titleNode);
        var attack = attackNode.Attach(new ChatAttackNotificationView
        {
            _date = attackDate, _title = titleNode.GetComponent<Label>(), _subtitle = subtitle, _emoji = emoji, _loading = attackLoading, _mineBackground = attackMine, _theirsBackground = attackTheirs,
        });
        var outcomeNode = Part("Outcome", width, height, size, withEmoji: false, out var outcomeDate, out var outcomeText, out _, out var outcomeLoading, out var outcomeMine, out var outcomeTheirs);
        // ChatBattleOutcomeView is given no backgrounds to switch, so the choice is fixed here: an
        // outcome has the "theirs" background.
        outcomeMine.SetActive(false);
        outcomeTheirs.SetActive(true);
        var outcomeTitle = Label("Title", string.Empty, 8f, 0f, width - 100f, height * 0.45f, (int)size, TextAnchor.MiddleLeft, TextColor);
        outcomeNode.Add(outcomeTitle);
        var outcome = outcomeNode.Attach(new ChatBattleOutcomeView { _date = outcomeDate, _title = outcomeTitle.GetComponent<Label>(), _text = outcomeText, _loading = outcomeLoading });
        // All three parts fill the same row and come out of Part inactive, so a new row is blank
        // until the entry view activates the one that fits its message.
        view = new ChatMessageEntryView { _messageView = message, _attackView = attack, _outcomeView = outcome };
        return new Node(name) { view, text, attackNode, outcomeNode };
    }

    // A row part: the two side backgrounds, the body text below the title line, the date and the pending mark.
    private static Node Part(string name, float width, float height, float size, bool withEmoji, out Label date, out Label body, out Image? emoji,
        out Node loading, out Node mine, out Node theirs)
    {
        // Both backgrounds start active and fill the part, with the "theirs" one later in the
        // child order. The view that owns the part must hide one of them.
        mine = new Node("Mine") { Placement.Fill(), new Image { Color = MineColor, RaycastTarget = false } };
        theirs = new Node("Theirs") { Placement.Fill(), new Image { Color = TheirsColor, RaycastTarget = false } };
        // With an emoji the text starts after a square as wide as the row is high; without one, at
        // a margin of 8. In a 520 by 64 row the body is 520 - 64 - 90 = 366 wide with an emoji and
        // 422 without, and in both cases ends at 430, just before the date at 434.
        var left = withEmoji ? height : 8f;
        var bodyNode = Label("Body", string.Empty, left, height * 0.4f, width - left - 90f, height * 0.6f, (int)size, TextAnchor.MiddleLeft, TextColor, rich: true);
        // The null-forgiving mark holds because the Label helper has just put a Label component on
        // this node.
        body = bodyNode.GetComponent<Label>()!;
        var dateNode = Label("Date", string.Empty, width - 86f, 0f, 80f, height, (int)(size * 0.8f), TextAnchor.MiddleRight, MutedColor);
        date = dateNode.GetComponent<Label>()!;
        // Occupies the date's rectangle, so the pending mark and the date are meant for the same
        // spot. It starts hidden, and the view gets the node to switch it on.
        loading = Label("Loading", "...", width - 86f, 0f, 80f, height, (int)size, TextAnchor.MiddleRight, MutedColor);
        loading.SetActive(false);
        var node = new Node(name) { Placement.Fill(), mine, theirs, bodyNode, dateNode, loading };
        // Stays null unless withEmoji is set. Callers that pass false discard this out value.
        emoji = null;
        if (withEmoji)
        {
            emoji = new Image { PreserveAspect = true, RaycastTarget = false };
            node.Add(new Node("Emoji") { Placement.FromTopLeft(4f, 4f, height - 8f, height - 8f), emoji });
        }
        node.SetActive(false);
        return node;
    }

    /// <summary>The banner's row: the friend's picture and one group per event kind.</summary>
    public static Node NotificationRow(string name, float width, float height, out NotificationMessageView view)
    {
        var picture = new RawImage { RaycastTarget = false };
        // The picture is a square of height - 8 at the left, and the groups start 12 after it. For
        // a row of 500 by 80, x is 88 and w is 404, which leaves a margin of 8 on the right.
        var x = height + 8f;
        var w = width - x - 8f;
        var nameNode = Label("Name", string.Empty, 0f, 0f, w, height * 0.45f, 22, TextAnchor.MiddleLeft, TextColor, rich: true);
        var messageNode = Label("Message", string.Empty, 0f, height * 0.45f, w, height * 0.55f, 20, TextAnchor.MiddleLeft, TextColor, rich: true);
        var messageGroup = new Node("MessageGroup") { Placement.FromTopLeft(x, 0f, w, height), nameNode, messageNode };
        var emoji = new Image { PreserveAspect = true, RaycastTarget = false };
        // The emoji is 0.6 of the height wide and the text starts at 0.7. At a height of 80 that
        // is 48 and 56, and the text width shrinks by the same 56 so that it still ends at the
        // group's right edge.
        var status1 = Label("Status1", string.Empty, height * 0.7f, 0f, w - height * 0.7f, height * 0.45f, 20, TextAnchor.MiddleLeft, TextColor, rich: true);
        var status2 = Label("Status2", string.Empty, height * 0.7f, height * 0.45f, w - height * 0.7f, height * 0.55f, 20, TextAnchor.MiddleLeft, TextColor, rich: true);
        var attackGroup = new Node("AttackGroup") { Placement.FromTopLeft(x, 0f, w, height), new Node("Emoji") { Placement.FromTopLeft(0f, 6f, height * 0.6f, height * 0.6f), emoji }, status1, status2 };
        var outcomeTitle = Label("Title", string.Empty, 0f, 0f, w, height * 0.45f, 22, TextAnchor.MiddleLeft, TextColor);
        var outcomeText = Label("Text", string.Empty, 0f, height * 0.45f, w, height * 0.55f, 20, TextAnchor.MiddleLeft, TextColor, rich: true);
        var outcomeGroup = new Node("OutcomeGroup") { Placement.FromTopLeft(x, 0f, w, height), outcomeTitle, outcomeText };
        view = new NotificationMessageView
        {
            _messageGroup = messageGroup, _attackGroup = attackGroup, _outcomeGroup = outcomeGroup, _name = nameNode.GetComponent<Label>(), _message = messageNode.GetComponent<Label>(),
            _statusText1 = status1.GetComponent<Label>(), _statusText2 = status2.GetComponent<Label>(), _emoji = emoji,
            _outcomeTitle = outcomeTitle.GetComponent<Label>(), _outcomeText = outcomeText.GetComponent<Label>(), _picture = picture,
        };
        return new Node(name)
        {
            view,
            new Node("Picture") { Placement.FromTopLeft(4f, 4f, height - 8f, height - 8f), picture },
            messageGroup, attackGroup, outcomeGroup,
        };
    }

    /// <summary>
    /// Fills its parent, so several captions in one button lie on top of each other and the owner
    /// has to keep a single one visible.
    /// </summary>
    private static Node Caption(string text, float size) =>
        new("Caption") { Placement.Fill(), new Label { Text = text, FontSize = size, Alignment = TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false } };

    /// <summary>
    /// Coordinates run from the parent's top left corner. The method shares its name with the Label
    /// component: a call with arguments builds a node, while new Label and
    /// GetComponent&lt;Label&gt; mean the component. Text is never a raycast target, so input
    /// passes through to what lies behind. Rich text is off by default, so a caller has to ask for
    /// markup explicitly.
    /// </summary>
    private static Node Label(string name, string text, float x, float y, float width, float height, int size, TextAnchor alignment, Color color, bool rich = false) =>
        new(name)
        {
            Placement.FromTopLeft(x, y, width, height),
            new Label { Text = text, FontSize = size, Alignment = alignment, Color = color, RaycastTarget = false, RichText = rich, Wrap = false },
        };

    /// <summary>
    /// Anchors and pivot all sit in the parent's bottom left corner, so y counts upwards, unlike in
    /// the top left placements used elsewhere. The bottom controls thus stay at the bottom edge
    /// whatever the page's height.
    /// </summary>
    private static Placement BottomLeft(float x, float y, float width, float height) => new(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
}
