/*
 * Builds the leaderboard page in code as a tree of nodes and wires the views' fields by hand.
 * BuildPage is the entry: it makes the medal sprites once, fills the list with nodes from Row,
 * adds a further row as the pinned copy, then the tabs and the invitation panel, and hands the
 * resulting views to a LeaderboardWindow on the root. Row uses FriendPart for the attack buttons
 * and the timer. Row texts start empty and are filled later through the views. Positions are
 * literal numbers that depend on each other, so moving one element means checking its neighbours.
 */
using System.Numerics;
using Kiln.Controls;
using Kiln.Layout;
using Kiln.Mathematics;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.ui;
using Vessa.Attack;
using Vessa.UI;

namespace Vessa.Social;

/// <summary>
/// The leaderboard section page in placeholder art: the title, three tabs, the pooled row list with
/// the pinned player row above it, and the invitation panel in the list's place. Rows are white
/// panels with dark text (the player's in its colour); medals are discs made here.
/// </summary>
public static class LeaderboardTemplates
{
    public const float RowWidth = 500f;
    public const float RowHeight = 68f;
    /// <summary>
    /// The number of row nodes BuildPage creates up front; longer lists have to reuse them. It
    /// stays above the six visible views given in the scroll settings.
    /// </summary>
    public const int PoolSize = 9;
    /// <summary>
    /// Leaves 12 units under the tabs, which start at 108 and are 56 high, so they end at 164. The
    /// list, the pinned area and the invitation panel are all placed from this value.
    /// </summary>
    public const float ListTop = 176f;
    /// <summary>The list ends this far above the page's bottom, which stays the page's own colour.</summary>
    public const float ListBottomGap = 74f;
    public const string ListName = "List";
    public const string StickyName = "Pinned";
    public const string RowPrefix = "Row";
    public const string InvitationName = "Invitation";

    public static readonly Color TextColor = new(0.12f, 0.1f, 0.14f);
    public static readonly Color MeColor = new(1f, 0.84f, 0.45f);
    public static readonly Color TabColor = new(0.28f, 0.18f, 0.3f);
    public static readonly Color TabSelectedColor = new(0.95f, 0.75f, 0.2f);
    public static readonly Color ButtonColor = new(0.85f, 0.3f, 0.25f);
    public static readonly Color RewardedColor = new(0.3f, 0.55f, 0.85f);
    public static readonly Color InviteColor = new(0.25f, 0.55f, 0.3f);
    public static readonly Color PanelColor = new(0.16f, 0.1f, 0.18f, 0.95f);

    /// <param name="title">The page title's text.</param>
    /// <param name="background">The page's own colour.</param>
    public static Node BuildPage(string title, Color background)
    {
        // Made once and shared by the nine pooled rows and the pinned one, so ten rows use three
        // textures instead of thirty.
        var medals = Medals();
        // The clear image takes the list's drags, also between rows.
        var viewport = new Node(ListName) { Placement.Fill(20f, ListTop, 20f, ListBottomGap), new Image { Color = new Color(0f, 0f, 0f, 0.01f), RaycastTarget = true }, new RectMask() };
        var content = new Node("Content") { Placement.Fill() };
        viewport.Add(content);
        for (var i = 0; i < PoolSize; i++)
        {
            var row = Row(RowPrefix + i, medals, out _);
            // Row returns its node without a placement, so each caller adds its own: a fixed size
            // here, Fill for the pinned copy.
            row.Add(new Placement(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(RowWidth, RowHeight)));
            content.Add(row);
        }
        var entries = new LeaderboardEntryGroup
        {
            Viewport = viewport.Transform,
            Content = content.Transform,
            Settings = new PooledScrollSettings { Padding = 6f, VisibleViewCountOnViewport = 6 },
        };
        viewport.AddComponent(entries);
        var group = new LeaderboardGroupView { EntryGroup = entries };
        viewport.AddComponent(group);

        // The pinned copy of the player's row, over the list's top or bottom edge.
        var pinned = Row("PinnedRow", medals, out var pinnedRow);
        pinned.Add(Placement.Fill());
        var stickyNode = new Node(StickyName) { new Placement(Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(RowWidth, RowHeight)), pinned };
        // The sticky view gets the transform of the outer node and the row view inside it, so
        // position and content are handled apart.
        var sticky = new StickyView { _rect = stickyNode.Transform, _userData = pinnedRow };
        stickyNode.AddComponent(sticky);
        // Has the same insets as the list viewport, so both cover the same rectangle and must
        // change together. It is a sibling of the viewport rather than a child, which keeps the
        // pinned row out of the list's RectMask.
        var stickyArea = new Node("PinnedArea") { Placement.Fill(20f, ListTop, 20f, ListBottomGap), stickyNode };

        var invite = InvitePanel(out var inviteView);
        // Tabs are 160 wide and start 170 apart, which leaves gaps of 10. The last one ends at 360
        // + 160 = 520, level with the right edge of a 500-wide row that starts at 20.
        var (localNode, local) = Tab("Local", 20f);
        var (globalNode, global) = Tab("Global", 190f);
        var (friendsNode, friends) = Tab("Friends", 360f);
        // Child order matters where nodes overlap: the pinned area and the invitation come after
        // the list they cover.
        var root = new Node(nameof(UiPrefabType.Leaderboard))
        {
            Placement.Fill(),
            new Image { Color = background, RaycastTarget = true },
            new Node("Title")
            {
                Placement.FromTopLeft(0f, 40f, 0f, 60f) with { AnchorMax = new Vector2(1f, 1f), Pivot = new Vector2(0.5f, 1f) },
                new Label { Text = title, FontSize = 44, Alignment = TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false },
            },
            localNode, globalNode, friendsNode,
            viewport,
            stickyArea,
            invite,
        };
        // Added once all the views exist. The window reaches them through null-conditional calls,
        // so a field forgotten here raises no error; that part of the page just stops updating.
        root.AddComponent(new LeaderboardWindow
        {
            _entryGroup = group, _localTab = local, _globalTab = global, _friendTab = friends, _stickRect = sticky, _inviteView = inviteView,
        });
        return root;
    }

    /// <summary>
    /// Returns the node for the page tree and the view for the window, which needs to set the tab's
    /// state.
    /// </summary>
    private static (Node Node, LeaderboardTabButton View) Tab(string text, float x)
    {
        var button = new Button();
        var on = new Node("On") { Placement.Fill(), new Image { Color = TabColor, RaycastTarget = false }, Caption(text, 26f, Color.White) };
        var off = new Node("Off") { Placement.Fill(), new Image { Color = TabSelectedColor, RaycastTarget = false }, Caption(text, 26f, TextColor) };
        var view = new LeaderboardTabButton { _button = button, _onButton = on, _offButton = off };
        // The nearly clear image is the tab's only raycast target, because both looks and their
        // captions have theirs off. The clickable area therefore stays the same whichever look is
        // active.
        var node = new Node(text + "Tab")
        {
            Placement.FromTopLeft(x, 108f, 160f, 56f),
            new Image { Color = new Color(0f, 0f, 0f, 0.01f), RaycastTarget = true },
            button,
            view,
            on,
            off,
        };
        return (node, view);
    }

    /// <summary>
    /// Builds two full-size faces over a single button. Each face carries its own caption at the
    /// button's rectangle (130, 150, 200, 60), so moving the button means moving both captions as
    /// well. The captions take no raycasts, which leaves the click to the button beneath.
    /// </summary>
    private static Node InvitePanel(out LeaderboardInviteView view)
    {
        var button = new Button();
        var invite = new Node("Invite")
        {
            Placement.Fill(),
            new Node("Text") { Placement.FromTopLeft(20f, 40f, 420f, 90f), new Label { Text = "Invite your friends and climb the ranking together!", FontSize = 26, Wrap = true, Alignment = TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false } },
            new Node("ButtonText") { Placement.FromTopLeft(130f, 150f, 200f, 60f), Caption("Invite", 28f, Color.White) },
        };
        var login = new Node("Login")
        {
            Placement.Fill(),
            new Node("Text") { Placement.FromTopLeft(20f, 40f, 420f, 90f), new Label { Text = "Log in to see how your friends rank.", FontSize = 26, Wrap = true, Alignment = TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false } },
            new Node("ButtonText") { Placement.FromTopLeft(130f, 150f, 200f, 60f), Caption("Log in", 28f, Color.White) },
        };
        view = new LeaderboardInviteView { _inviteButton = button, _invite = invite, _login = login };
        var node = new Node(InvitationName)
        {
            Placement.FromTopLeft(40f, ListTop + 20f, 460f, 240f),
            new Image { Color = PanelColor, RaycastTarget = true },
            new Node("Button") { Placement.FromTopLeft(130f, 150f, 200f, 60f), new Image { Color = InviteColor, RaycastTarget = true }, button },
            invite,
            login,
            view,
        };
        // The invite view's Render switches only the two inner faces, so the panel as a whole
        // stays hidden until its own node is activated.
        node.SetActive(false);
        return node;
    }

    /// <summary>One row view with its regular and friend parts and the invitation that covers it at the end of the friends list.</summary>
    public static Node Row(string name, (Sprite Gold, Sprite Silver, Sprite Bronze) medals, out LeaderboardEntry view)
    {
        var panel = new Image { Color = Color.White, RaycastTarget = false };
        var medal = new Image { RaycastTarget = false };
        var position = Text(TextAnchor.MiddleCenter, 24f);
        var picture = new RawImage { RaycastTarget = false };
        var playerName = Text(TextAnchor.MiddleLeft, 26f);
        // This label interprets markup, so a player's name has to be escaped before it is set
        // here.
        playerName.RichText = true;
        var stars = Text(TextAnchor.MiddleRight, 26f);
        var regular = new EmptyView();
        // Regular stars span x 380 to 490 and the friend part's buttons 376 to 496, so the two
        // parts are readable only one at a time.
        var regularNode = new Node("Regular")
        {
            Placement.Fill(),
            regular,
            new Node("Stars") { Placement.FromTopLeft(380f, 0f, 110f, RowHeight), stars },
        };

        var friend = FriendPart(out var friendView, out var attackButton, out var rewardedButton);
        var inviteButton = new Button();
        var inviteText = Text(TextAnchor.MiddleLeft, 24f);
        inviteText.Color = Color.White;
        var invitePanel = new Node("InvitePanel")
        {
            Placement.Fill(),
            new Image { Color = InviteColor, RaycastTarget = true },
            inviteButton,
            new Node("Text") { Placement.Fill(20f, 0f, 20f, 0f), inviteText },
        };
        // Hidden at first, because the panel fills the row and its image takes raycasts: left
        // active, it would cover the attack buttons and catch their clicks.
        invitePanel.SetActive(false);
        // The entry receives the two attack buttons directly, besides the friend view that
        // contains them.
        view = new LeaderboardEntry
        {
            _panelImage = panel, _medal = medal, _position = position, _playerImage = picture, _playerName = playerName, _ticketCount = stars,
            _meColor = MeColor, _regularView = regular, _friendView = friendView, _attackButton = attackButton, _rewardedAttackButton = rewardedButton,
            _inviteButton = inviteButton, _inviteText = inviteText, _invitePanel = invitePanel,
            _goldMedal = medals.Gold, _silverMedal = medals.Silver, _bronzeMedal = medals.Bronze,
        };
        // The rank sits centred on the medal: the medal's middle is at 6 + 25 = 31 across and 9 +
        // 25 = 34 down, the same as the middle of the 62 by 68 position box. Changing RowHeight
        // moves the text but not the medal or the picture.
        return new Node(name)
        {
            panel,
            new Node("Medal") { Placement.FromTopLeft(6f, 9f, 50f, 50f), medal },
            new Node("Position") { Placement.FromTopLeft(0f, 0f, 62f, RowHeight), position },
            new Node("Picture") { Placement.FromTopLeft(66f, 6f, 56f, 56f), picture },
            new Node("Name") { Placement.FromTopLeft(132f, 0f, 170f, RowHeight), playerName },
            regularNode,
            friend,
            invitePanel,
            view,
        };
    }

    /// <summary>
    /// Builds the friend variant of a row's right side. The buttons come back through out
    /// parameters because the row's entry view holds them too.
    /// </summary>
    private static Node FriendPart(out LeaderboardFriendView view, out Button attackButton, out Button rewardedButton)
    {
        var stars = Text(TextAnchor.MiddleRight, 24f);
        attackButton = new Button();
        rewardedButton = new Button();
        var attackLabel = Caption("Attack", 22f, Color.White);
        var revengeLabel = Caption("Revenge", 22f, Color.White);
        var extra = Text(TextAnchor.MiddleCenter, 14f);
        extra.Color = Color.White;
        // Nested under the revenge caption, so the extra-coins text disappears whenever that
        // caption is hidden.
        revengeLabel.Add(new Node("Extra") { Placement.FromTopLeft(0f, 34f, 120f, 18f), extra });
        var regularGroup = new Node("Regular")
        {
            Placement.Fill(),
            new Image { Color = ButtonColor, RaycastTarget = true },
            attackButton,
            attackLabel,
            revengeLabel,
        };
        var rewardedAttackLabel = Caption("Attack ▶", 22f, Color.White);
        var rewardedRevengeLabel = Caption("Revenge ▶", 22f, Color.White);
        var rewardedGroup = new Node("Rewarded")
        {
            Placement.Fill(),
            new Image { Color = RewardedColor, RaycastTarget = true },
            rewardedButton,
            rewardedAttackLabel,
            rewardedRevengeLabel,
        };
        // Each array pairs the regular caption with the rewarded one, so the wording can be
        // switched in both groups together. Only the regular group has an extra-coins label.
        var actions = new ActionButtonView
        {
            _regularGroup = regularGroup, _rewardedGroup = rewardedGroup,
            _attack = [attackLabel, rewardedAttackLabel], _revenge = [revengeLabel, rewardedRevengeLabel], _extraCoins = [extra],
        };
        var timerText = Text(TextAnchor.MiddleCenter, 14f);
        var timer = new SimpleUiTimer { _text = timerText };
        var timerNode = new Node("Timer") { Placement.FromTopLeft(250f, 50f, 120f, 18f), timerText, timer };
        // Starts hidden. The timer's box runs from 50 to 68, ending exactly at the row's lower
        // edge, just under the buttons, which end at 50.
        timerNode.SetActive(false);
        view = new LeaderboardFriendView { _starCount = stars, _actionButtons = actions, _nextRewardedTimer = timer };
        return new Node("Friend")
        {
            Placement.Fill(),
            view,
            new Node("Stars") { Placement.FromTopLeft(300f, 0f, 70f, RowHeight), stars },
            new Node("Actions") { Placement.FromTopLeft(376f, 8f, 120f, 42f), actions, regularGroup, rewardedGroup },
            timerNode,
        };
    }

    /// <summary>
    /// Dark text for the white row panel; callers that put it on a coloured panel set Color to
    /// white afterwards. Raycasts are off so that text does not block what lies behind it.
    /// </summary>
    private static Label Text(TextAnchor alignment, float size) =>
        new() { Text = string.Empty, FontSize = size, Alignment = alignment, Color = TextColor, RaycastTarget = false };

    private static Node Caption(string text, float size, Color color) =>
        new("Caption") { Placement.Fill(), new Label { Text = text, FontSize = size, Alignment = TextAnchor.MiddleCenter, Color = color, RaycastTarget = false } };

    /// <summary>Gold, silver and bronze discs.</summary>
    public static (Sprite Gold, Sprite Silver, Sprite Bronze) Medals() =>
        (Disc("MedalGold", 242, 196, 48), Disc("MedalSilver", 190, 196, 206), Disc("MedalBronze", 196, 120, 64));

    /// <summary>
    /// Draws a filled circle into a square four-bytes-per-pixel buffer, with hard edges because
    /// alpha is either 0 or 255.
    /// </summary>
    private static Sprite Disc(string name, byte r, byte g, byte b)
    {
        const int size = 32;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Measured from the middle of the grid, 15.5 for 32 pixels, so the disc is
                // symmetric.
                var dx = x - (size - 1) / 2f;
                var dy = y - (size - 1) / 2f;
                // The squared radius is 256. Pixel (0, 15) gives 240.25 + 0.25 = 240.5 and is
                // inside; the corner (0, 0) gives 480.5 and is outside.
                var inside = dx * dx + dy * dy <= (size / 2f) * (size / 2f);
                // Rows follow one another, four bytes to a pixel: x = 1, y = 1 starts at (32 + 1)
                // * 4 = 132.
                var i = (y * size + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, b, inside ? (byte)255 : (byte)0);
            }
        }
        var sprite = Sprite.Create(new Texture(size, size, pixels) { Name = name });
        sprite.Name = name;
        return sprite;
    }
}
