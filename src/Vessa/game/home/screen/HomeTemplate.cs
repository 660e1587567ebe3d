/*
 * Builds the Home page's node tree in code and connects its parts to the fields of the views that
 * drive them. Build makes the background, the pooled cards and the arrows and returns the root;
 * the private builders return a node and give the components their caller must connect through out
 * parameters. Card faces, button looks and loaders start inactive, so they show nothing until they
 * are switched on. Positions count from the parent's top left, and the blocks are fitted closely,
 * so a changed height usually means moving what lies below it. ShownWithSprite keeps the
 * background images hidden while they have no picture.
 */
using System.Numerics;
using Kiln.Controls;
using Kiln.Layout;
using Kiln.Mathematics;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.ui;
using Vessa.Attack;
using Vessa.Resources;
using Vessa.Social.Chat;
using Vessa.UI;
using static Vessa.UI.PanelParts;

namespace Vessa.Navigation;

/// <summary>
/// The Home section's page: the village background, the carousel of five pooled cards between its two
/// arrows, and each card's four faces (friend, training, random, invitation). Placeholder art: flat
/// colours and the default font.
/// </summary>
public static class HomeTemplate
{
    /// <summary>
    /// The carousel strip is this wide and the right arrow is placed from it, so both follow a
    /// change.
    /// </summary>
    public const float PageWidth = 540f;
    /// <summary>
    /// With the spacing a card's slot is 430 wide, which leaves 55 of the 540 page on either side.
    /// The focused card covers 70 to 470 and its neighbour begins at 500, so 40 units of it show
    /// before any scaling.
    /// </summary>
    public const float CardWidth = 400f;
    public const float CardHeight = 600f;
    public const float CardSpacing = 30f;
    public const float CarouselTop = 40f;
    /// <summary>
    /// The number of card nodes built once, which is not the number of friends; the carousel's data
    /// list can be longer.
    /// </summary>
    public const int PooledCards = 5;
    /// <summary>
    /// Rows that fit in the chat panel. The height of the message area is worked out from it, so a
    /// fourth row would run into the input field below.
    /// </summary>
    public const int ChatRows = 3;

    public const string TrainingTitle = "Training";
    public const string TrainingText = "Practise your aim on a training target.";
    public const string RandomTitle = "Random opponent";
    public const string RandomText = "Attack a player you do not know yet.";
    public const string InviteTitle = "Invite friends";
    public const string AttackCaption = "ATTACK";
    public const string RevengeCaption = "REVENGE";
    public const string RewardedAttackCaption = "ATTACK (AD)";
    public const string RewardedRevengeCaption = "REVENGE (AD)";
    public const string FindCaption = "FIND OPPONENT";
    public const string InviteCaption = "INVITE";
    public const string SearchingText = "Searching...";

    /// <summary>
    /// Color values cannot be const in C#, so the palette is static readonly.
    /// </summary>
    public static readonly Color PageColor = new(0.2f, 0.38f, 0.28f, 1f);
    public static readonly Color CardColor = new(0.11f, 0.15f, 0.23f, 0.94f);
    public static readonly Color PanelColor = new(0f, 0f, 0f, 0.3f);
    public static readonly Color AttackColor = new(0.85f, 0.33f, 0.22f, 1f);
    public static readonly Color RevengeColor = new(0.62f, 0.24f, 0.72f, 1f);
    public static readonly Color RewardedColor = new(0.9f, 0.62f, 0.15f, 1f);
    public static readonly Color TrainingColor = new(0.28f, 0.6f, 0.34f, 1f);
    public static readonly Color InviteColor = new(0.27f, 0.5f, 0.85f, 1f);
    public static readonly Color OnlineColor = new(0.3f, 0.9f, 0.35f, 1f);
    public static readonly Color ArrowColor = new(1f, 1f, 1f, 0.25f);
    public static readonly Color Light = new(0.88f, 0.9f, 0.95f, 1f);

    public static Node Build()
    {
        // The panel and the background view exist before the root because the HomeWindow created
        // inside the root takes both as fields.
        var panel = new NewHomeFriendPanel();
        var background = BuildBackground(out var backgroundView);
        var root = new Node(nameof(UiPrefabType.Home))
        {
            Placement.Fill(),
            new HomeWindow { _newHomeFriendPanel = panel, _background = backgroundView },
            new Image { Color = PageColor, RaycastTarget = true },
            background,
        };

        // Becomes the parent of the pooled cards; the scroll group gets its transform, and the
        // slot below gives it its size.
        var content = new Node("Content") { Placement.Fill() };
        for (var i = 0; i < PooledCards; i++) content.Add(BuildCard(i));
        var group = new HomeFriendEntryGroup
        {
            Content = content.Transform,
            // The spacing is inside each card's slot: a padding would also shift the focused card off the centre.
            Settings = new PooledScrollSettings { Padding = 0f, Direction = ScrollDirection.Horizontal },
            ScalingSnapping = true,
        };
        // The focus slot is one card wide in the middle: the first and the last card centre in it too,
        // and the strip around it takes the drags and clips the neighbours.
        var slot = new Node("Slot")
        {
            new Placement(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(CardWidth + CardSpacing, CardHeight)),
            content,
        };
        // The 0.5 pivot goes with centre coordinates: 270 and 340 are the middle, so the strip
        // covers 0 to 540 across and 40 to 640 down. Its image is fully transparent but still a
        // raycast target, so it can receive the drags.
        var viewport = new Node("Carousel")
        {
            Placement.FromTopLeft(PageWidth / 2, CarouselTop + CardHeight / 2, PageWidth, CardHeight, new Vector2(0.5f)),
            new Image { Color = new Color(0f, 0f, 0f, 0f), RaycastTarget = true },
            new RectMask(),
            group,
            slot,
        };
        // The group measures focus against the one-card slot, not against the wider Carousel node
        // it sits on. It is set here because the slot is built after the group, from the group's
        // content.
        group.Viewport = slot.Transform;
        panel.EntryGroup = group;

        // The arrows are 48 wide and keep 4 units from the page edge: the left one covers 4 to 52,
        // the right one 488 to 536.
        var previous = Arrow("Previous", "<", 4f, out var previousButton, out var previousView);
        var next = Arrow("Next", ">", PageWidth - 52f, out var nextButton, out var nextView);
        // Each arrow gives the panel two parts: the button that reports the press, and the object
        // view through which its record can affect the node.
        panel._previousVictim = previousButton;
        panel._previousVictimObject = previousView;
        panel._nextVictim = nextButton;
        panel._nextVictimObject = nextView;
        // The arrows are siblings of the strip, not children of its content, so they stay in place
        // while the cards move and its mask does not clip them.
        root.Add(new Node("FriendPanel") { Placement.Fill(), panel, viewport, previous, next });
        return root;
    }

    private static Node BuildBackground(out TwoPartBackgroundView view)
    {
        // Both images start disabled, so the plain page colour shows until ShownWithSprite finds a
        // sprite.
        var top = new Image { Color = Color.White, RaycastTarget = false, Enabled = false };
        var bottom = new Image { Color = Color.White, RaycastTarget = false, Enabled = false };
        view = new TwoPartBackgroundView { _topBackground = top, _bottomBackground = bottom };
        // The anchors split the page at half its height, and the zero sizes make each image fill
        // its half exactly, whatever the size of the page.
        return new Node("Background")
        {
            Placement.Fill(),
            view,
            new Node("Top") { new Placement(new Vector2(0f, 0.5f), Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero), top, new ShownWithSprite { _image = top } },
            new Node("Bottom") { new Placement(Vector2.Zero, new Vector2(1f, 0.5f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero), bottom, new ShownWithSprite { _image = bottom } },
        };
    }

    private static Node Arrow(string name, string glyph, float x, out ButtonDelegate button, out EmptyObjectView view)
    {
        // The arrow is 100 high and starts at 40 + 300 - 50 = 290, so its middle is at 340, level
        // with the middle of the cards.
        var (node, b, _) = Button(name + "Arrow", glyph, x, CarouselTop + CardHeight / 2 - 50f, 48f, 100f, ArrowColor, 40);
        button = b;
        // Attached to the button's own node, so the view and the button act on the same object.
        view = node.Attach(new EmptyObjectView());
        return node;
    }

    private static Node BuildCard(int index)
    {
        // Created first because the face builders below write their parts straight into its
        // fields.
        var entry = new HomeFriendEntry();
        // Insets of 15 on the left and right turn the 430 slot into a 400 card; two neighbours
        // then leave the full 30 between them.
        var container = new Node("Container") { Placement.Fill(CardSpacing / 2, 0f, CardSpacing / 2, 0f), new Image { Color = CardColor, RaycastTarget = false } };
        // The pivot is on the left edge, so the position given to a card places its left side, not
        // its middle. The node has the slot's full width, spacing included.
        var card = new Node("Card" + index)
        {
            new Placement(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(CardWidth + CardSpacing, CardHeight)),
            entry,
            container,
        };
        entry._container = container;

        // All four faces fill the same container and start inactive. Showing one means hiding the
        // others, or they overlap.
        container.Add(entry._friend = BuildFriendFace(entry));
        // The text label is discarded because the training text is fixed; the same holds for the
        // random face.
        container.Add(entry._trainingBuddy = BuildSimpleFace("TrainingBuddy", TrainingTitle, TrainingText, AttackCaption, TrainingColor, out entry._attackTraining, out _));
        container.Add(entry._randomBuddy = BuildSimpleFace("RandomBuddy", RandomTitle, RandomText, FindCaption, AttackColor, out entry._attackRandom, out _));
        // The one simple face that keeps its text label: the line starts empty and receives the
        // bonus text, which changes with the player's level.
        container.Add(entry._invitePanel = BuildSimpleFace("Invite", InviteTitle, string.Empty, InviteCaption, InviteColor, out entry._facebookInvite, out entry._bonusText));
        // Starts at 470, where the button of the random face ends (390 + 80), so the searching
        // text appears right below it.
        var loader = Text("RandomLoader", SearchingText, 0f, 470f, CardWidth, 36f, 26, TextAnchor.MiddleCenter, Color.White);
        loader.SetActive(false);
        container.Add(entry._randomLoader = loader);
        return card;
    }

    /// <summary>The training, random and invitation faces: a title, a line of text and one button.</summary>
    private static Node BuildSimpleFace(string name, string title, string text, string caption, Color color, out ButtonDelegate button, out Label textLabel)
    {
        // Margins of 30 leave 340 for the text. From the top the face stacks the emblem at 30 to
        // 130, the title at 140 to 190, the text at 200 to 360 and the button at 390 to 470.
        var textNode = Text("Text", text, 30f, 200f, CardWidth - 60f, 160f, 26, TextAnchor.MiddleCenter, Light);
        textLabel = textNode.GetComponent<Label>()!;
        var (buttonNode, b, _) = Button("Button", caption, 60f, 390f, CardWidth - 120f, 80f, color, 30);
        button = b;
        var face = new Node(name)
        {
            Placement.Fill(),
            new Node("Emblem") { Placement.FromTopLeft(CardWidth / 2 - 50f, 30f, 100f, 100f), new Image { Color = color, RaycastTarget = false } },
            Text("Title", title, 0f, 140f, CardWidth, 50f, 36, TextAnchor.MiddleCenter, Color.White),
            textNode,
            buttonNode,
        };
        // Hidden from the start, so an unfilled card does not show several faces at once.
        face.SetActive(false);
        return face;
    }

    private static Node BuildFriendFace(HomeFriendEntry entry)
    {
        // Disabled while there is no picture; the grey square behind it then stands in as the
        // portrait. The inset of 3 leaves that square visible as a frame around a 90-unit picture.
        var portrait = new RawImage { Color = Color.White, RaycastTarget = false, Enabled = false };
        var name = Text("Name", string.Empty, 130f, 18f, 250f, 40f, 30, TextAnchor.MiddleLeft, Color.White, rich: true);
        var friendOf = Text("FriendOf", string.Empty, 130f, 60f, 250f, 26f, 18, TextAnchor.MiddleLeft, Light, rich: true);
        // Starts 6 units after the star icon, which covers 130 to 150.
        var stars = Text("Stars", string.Empty, 156f, 88f, 200f, 28f, 22, TextAnchor.MiddleLeft, new Color(0.55f, 0.75f, 1f, 1f));
        entry._playerName = name.GetComponent<Label>();
        entry._friendOfFriendText = friendOf.GetComponent<Label>();
        entry._stars = stars.GetComponent<Label>();
        entry._portrait = portrait;
        // The blocks fill the 600 card from top to bottom: portrait to 114, info 128 to 290, chat
        // 298 to 444, buttons 452 to 586. The last three are 8 apart, so a higher block must push
        // down those below it.
        var face = new Node("Friend")
        {
            Placement.Fill(),
            new Node("Portrait") { Placement.FromTopLeft(20f, 18f, 96f, 96f), new Image { Color = new Color(0.3f, 0.35f, 0.45f), RaycastTarget = false }, new Node("Picture") { Placement.Fill(3f), portrait } },
            name,
            friendOf,
            new Node("StarIcon") { Placement.FromTopLeft(130f, 92f, 20f, 20f), new Image { Color = new Color(0.55f, 0.75f, 1f, 1f), RaycastTarget = false } },
            stars,
            BuildInfo(out var info),
            BuildChat(out var chat, out var smallName),
            BuildButtons(out var buttons),
        };
        // The sub-views come out of the builders in the initializer above, so they can be handed
        // to the card only after the face exists.
        entry._infoView = info;
        entry._chatView = chat;
        entry._buttonView = buttons;
        entry._playerNameSmall = smallName;
        face.SetActive(false);
        return face;
    }

    private static Node BuildInfo(out HomeFriendEntryInfoView view)
    {
        // The two scores mirror each other in the 360 panel: 20 to 130 and 230 to 340, with the
        // "vs" text in the 100 units between them.
        var myScore = Text("MyScore", string.Empty, 20f, 26f, 110f, 40f, 34, TextAnchor.MiddleCenter, Color.White);
        var friendScore = Text("FriendScore", string.Empty, 230f, 26f, 110f, 40f, 34, TextAnchor.MiddleCenter, Color.White);
        // Each pair is 26 high, so the rows cover 72 to 98 and 100 to 126, and the last-attack
        // line starts below them at 130.
        var todaysBest = ScorePair("TodaysBest", "Today's best", 72f, out var bestView);
        var totalHits = ScorePair("TotalHits", "Total hits", 100f, out var hitsView);
        var lastText = Text("LastAttackText", string.Empty, 10f, 0f, 240f, 28f, 18, TextAnchor.MiddleLeft, Light, rich: true);
        var lastResult = Text("LastAttackResult", string.Empty, 250f, 0f, 100f, 28f, 20, TextAnchor.MiddleRight, Color.White, rich: true);
        var lastPanel = new Node("LastAttack") { Placement.FromTopLeft(0f, 130f, 360f, 28f), lastText, lastResult };
        // Takes exactly the same rectangle as the LastAttack panel, so the two must not be visible
        // together; HasLastAttack in the record tells which one applies.
        var noAttack = new Node("NoAttack") { Placement.FromTopLeft(0f, 130f, 360f, 28f), Text("Text", "No attacks yet", 10f, 0f, 340f, 28f, 18, TextAnchor.MiddleCenter, Light) };
        // Covers 104 to 122 across while the portrait ends at 116, so the dot sits over the
        // portrait's right edge. These are coordinates of the card face, not of the info panel.
        var online = new Node("Online") { Placement.FromTopLeft(104f, 18f, 18f, 18f), new Image { Color = OnlineColor, RaycastTarget = false } };
        online.SetActive(false);
        view = new HomeFriendEntryInfoView
        {
            _myScore = myScore.GetComponent<Label>(), _friendScore = friendScore.GetComponent<Label>(), _todaysBest = bestView, _totalHits = hitsView,
            _lastAttackText = lastText.GetComponent<Label>(), _lastAttackResult = lastResult.GetComponent<Label>(),
            _lastAttackPanel = lastPanel, _noAttackPanel = noAttack, _onlineIndicator = online,
        };
        // The children's positions count from this panel, which itself starts at 20, 128 on the
        // face.
        var node = new Node("Info")
        {
            Placement.FromTopLeft(20f, 128f, 360f, 162f),
            new Image { Color = PanelColor, RaycastTarget = false },
            view,
            Text("Battles", "Battles won", 0f, 2f, 360f, 24f, 18, TextAnchor.MiddleCenter, Light),
            myScore,
            Text("Versus", "vs", 130f, 26f, 100f, 40f, 24, TextAnchor.MiddleCenter, Light),
            friendScore,
            todaysBest,
            totalHits,
            lastPanel,
            noAttack,
        };
        // The dot sits by the portrait, outside the panel.
        return new Node("InfoHolder") { Placement.Fill(), node, online };
    }

    /// <summary>
    /// Builds one comparison line: the player's value at 10 to 100, the caption at 100 to 260 and
    /// the friend's value at 260 to 350, which keeps the caption centred in 360.
    /// </summary>
    private static Node ScorePair(string name, string caption, float y, out AttackScoreView view)
    {
        var mine = Text("Mine", string.Empty, 10f, 0f, 90f, 26f, 20, TextAnchor.MiddleCenter, Color.White);
        var theirs = Text("Theirs", string.Empty, 260f, 0f, 90f, 26f, 20, TextAnchor.MiddleCenter, Color.White);
        view = new AttackScoreView { _myScore = mine.GetComponent<Label>(), _enemyScore = theirs.GetComponent<Label>() };
        return new Node(name)
        {
            Placement.FromTopLeft(0f, y, 360f, 26f),
            view,
            mine,
            Text("Caption", caption, 100f, 0f, 160f, 26f, 18, TextAnchor.MiddleCenter, Light),
            theirs,
        };
    }

    /// <summary>
    /// The message area is 3 * 24 + 2 * 4 = 80 high, so from 24 it ends at 104, just above the
    /// input at 106. The conversation is asked for ChatRows + 2 = 5 rows, two more than fit.
    /// </summary>
    private static Node BuildChat(out FriendEntryChatView view, out Label smallName)
    {
        // Three whole rows and the conversation's 4-unit gaps between them, above the input.
        var rowsNode = ChatTemplates.Conversation("Rows", Placement.FromTopLeft(8f, 24f, 294f, ChatRows * 24f + (ChatRows - 1) * 4f), 294f, 24f, ChatRows + 2, out var messages);
        // Ends at 24, where the message rows begin. The label goes to the card and not to the chat
        // view, because the card holds the friend's name.
        var nameNode = Text("Name", string.Empty, 8f, 2f, 294f, 22f, 16, TextAnchor.MiddleLeft, Light, rich: true);
        smallName = nameNode.GetComponent<Label>()!;
        var (buttonNode, button, _) = Button("ChatButton", "Chat", 308f, 40f, 52f, 52f, InviteColor, 18);
        // The locked and unlocked marks share one place under the chat button, so only one of them
        // should be active at a time.
        var locked = new Node("Locked") { Placement.FromTopLeft(308f, 96f, 52f, 20f), Text("Text", "locked", 0f, 0f, 52f, 20f, 14, TextAnchor.MiddleCenter, Light) };
        var unlocked = new Node("Unlocked") { Placement.FromTopLeft(308f, 96f, 52f, 20f), new Image { Color = OnlineColor, RaycastTarget = false } };
        // Ends at 144 in a panel 146 high. Input is limited to 200, and the field stays hidden
        // until the chat view is put into typing.
        var (fieldNode, field) = Field("Input", "Write a message", 0f, 106f, 300f, 38f, limit: 200);
        fieldNode.SetActive(false);
        view = new FriendEntryChatView
        {
            _observableGroupView = messages, _chatButton = button, _chatLocked = locked, _chatUnlocked = unlocked, _chatInputField = field,
        };
        return new Node("Chat")
        {
            Placement.FromTopLeft(20f, 298f, 360f, 146f),
            new Image { Color = PanelColor, RaycastTarget = false },
            view,
            nameNode,
            rowsNode,
            buttonNode,
            locked,
            unlocked,
            fieldNode,
        };
    }

    private static Node BuildButtons(out FriendButtonView view)
    {
        // Makes one face of the attack button. Its image takes no raycasts, so a press goes to the
        // shared button node whichever look is active.
        Node Look(string name, string caption, Color color)
        {
            var look = new Node(name)
            {
                Placement.Fill(),
                new Image { Color = color, RaycastTarget = false },
                Text("Caption", caption, 0f, 0f, 260f, 76f, 28, TextAnchor.MiddleCenter, Color.White),
            };
            look.SetActive(false);
            return look;
        }
        var attack = Look("Attack", AttackCaption, AttackColor);
        var revenge = Look("Revenge", RevengeCaption, RevengeColor);
        var rewardedAttack = Look("RewardedAttack", RewardedAttackCaption, RewardedColor);
        var rewardedRevenge = Look("RewardedRevenge", RewardedRevengeCaption, RewardedColor);
        // One button serves all four looks; what a press means comes from the record's Type, not
        // from which look was hit.
        var attackButton = new ButtonDelegate();
        // The transparent image gives the button its press area of 260 by 76, independent of the
        // looks, all of which start hidden.
        var attackNode = new Node("AttackButton")
        {
            Placement.FromTopLeft(0f, 30f, 260f, 76f),
            new Image { Color = new Color(0f, 0f, 0f, 0f), RaycastTarget = true },
            attackButton,
            attack, revenge, rewardedAttack, rewardedRevenge,
        };
        var (infoNode, infoButton, _) = Button("InfoButton", "i", 280f, 30f, 80f, 76f, InviteColor, 34);
        // Covers 0 to 28, just above the attack button at 30, and has the button's width so that
        // the time is centred over it.
        var timeLeft = Text("TimeLeft", string.Empty, 0f, 0f, 260f, 28f, 20, TextAnchor.MiddleCenter, Color.White);
        // Starts at 108, below the buttons that end at 106, and ends at 132 inside the 134 block.
        // It is hidden because the bonus applies only to some attacks.
        var extra = Text("ExtraCoins", string.Empty, 0f, 108f, 360f, 24f, 18, TextAnchor.MiddleCenter, new Color(0.98f, 0.78f, 0.2f, 1f));
        extra.SetActive(false);
        // Dims exactly the attack button's rectangle but takes no raycasts, so presses still reach
        // the button underneath. Refusing them during loading is up to the controller.
        var loader = new Node("Loader") { Placement.FromTopLeft(0f, 30f, 260f, 76f), new Image { Color = new Color(0f, 0f, 0f, 0.5f), RaycastTarget = false }, Text("Text", "...", 0f, 0f, 260f, 76f, 34, TextAnchor.MiddleCenter, Color.White) };
        loader.SetActive(false);
        view = new FriendButtonView
        {
            _attack = attack, _revenge = revenge, _rewardedAttack = rewardedAttack, _rewardedRevenge = rewardedRevenge,
            _attackButton = attackButton, _infoButton = infoButton, _timeLeft = timeLeft.GetComponent<Label>(), _loader = loader,
            _extraCoins = [extra.GetComponent<Label>()!],
        };
        // The info button lies beside the attack button, from 280 to 360, and outside the loader,
        // so it keeps its look while an attack loads.
        return new Node("Buttons")
        {
            Placement.FromTopLeft(20f, 452f, 360f, 134f),
            view,
            timeLeft,
            attackNode,
            infoNode,
            loader,
            extra,
        };
    }
}

/// <summary>Draws its image only once a sprite is set, so an image still waiting for its picture shows nothing.</summary>
public sealed class ShownWithSprite : Behaviour
{
    /// <summary>
    /// Set by the template to the image on the same node; while it is null the behaviour does
    /// nothing.
    /// </summary>
    public Image? _image;

    protected override void OnLateUpdate()
    {
        if (_image == null) return;
        // Checked on each late update, so whoever sets the sprite need not enable the image. It
        // works both ways: taking the sprite away hides the image again.
        var shown = _image.Sprite != null;
        // Written only on a difference, so an image whose state already fits is left untouched.
        if (_image.Enabled != shown) _image.Enabled = shown;
    }
}
