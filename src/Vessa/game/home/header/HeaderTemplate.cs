/*
 * Builds the header bar as a tree of nodes and hands each live part to one HeaderWindow. Register
 * stores a factory under the header's prefab path, and Build then makes a new tree on each call.
 * Build creates the window first, then works section by section: make labels and images, place
 * them in a node, attach a view that holds references to them, and store that view in a window
 * field. The tree only sets up looks and wiring. Names, numbers and fill amounts arrive later,
 * when HeaderWindow.SetState passes data to the stored views.
 */
using System.Numerics;
using Kiln.Layout;
using Kiln.Mathematics;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.UI;
using Vessa.Progression;
using Vessa.UI;
using static Vessa.UI.PanelParts;

namespace Vessa.HeaderBar;

/// <summary>
/// The header bar: the player's picture and name with the invitation badge, the level with its bar,
/// coins with "+", the star trophy with its arena progress, the unlimited-attack badge, the menu
/// button, and below the bar the panel with the mission widget that shows on the Home page only.
/// Registered under "Prefabs/Windows/Header", so the main view builds it in the header's place.
/// </summary>
public static class HeaderTemplate
{
    /// <summary>
    /// Gives the root its height. The lowest item in the bar, the invitation badge, starts at 72
    /// and is 30 tall, so it ends at 102. Check such sums before lowering this value or moving a
    /// row.
    /// </summary>
    public const float Height = 110f;
    public static readonly Color BarColor = new(0.1f, 0.13f, 0.2f, 1f);
    /// <summary>
    /// Shared backing of the experience bar, the coin counter and the star counter, so one change
    /// here alters all three.
    /// </summary>
    public static readonly Color CounterColor = new(0f, 0f, 0f, 0.35f);
    public static readonly Color CoinColor = new(0.98f, 0.78f, 0.2f, 1f);
    /// <summary>
    /// Tints both the star icon and the "+N" label, while the star total itself stays white.
    /// </summary>
    public static readonly Color StarColor = new(0.55f, 0.75f, 1f, 1f);
    public static readonly Color XpColor = new(0.45f, 0.85f, 0.4f, 1f);

    public static void Register(TemplateRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        // The path comes from the same enum member that names the root node in Build, so lookup
        // and tree stay in step if the member is renamed.
        registry.Register(Wired.WindowTemplates.PathOf(UiPrefabType.Header), () => new DelegateTemplate(Build));
    }

    /// <summary>
    /// Children are placed with left, top, width and height from the top left corner, so neighbours
    /// must be checked by hand. For example, the level box covers 80 to 110, the experience bar 114
    /// to 214, and the coins start at 226. Widening one part means shifting those to its right.
    /// </summary>
    public static Node Build()
    {
        // Created before any section, since each section below stores its view in a field of this
        // instance. A field left unset is skipped by SetState without an error, so a forgotten
        // assignment shows up only as a part that never updates.
        var window = new HeaderWindow();
        var root = new Node(nameof(UiPrefabType.Header))
        {
            new Placement(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, Height)),
            new Image { Color = BarColor, RaycastTarget = true },
            window,
        };

        // The player.
        var portrait = new RawImage { Color = Color.White, RaycastTarget = false, Enabled = false };
        var name = new Label { FontSize = 20, Alignment = TextAnchor.MiddleLeft, Color = Color.White, RaycastTarget = false, RichText = true };
        // The picture lies 2 units inside its 64 by 64 frame, which leaves 60 by 60 for the image.
        // The frame is a separate image, so it is visible while the picture is still disabled.
        var user = new Node("User")
        {
            Placement.FromTopLeft(8f, 8f, 190f, 64f),
            new Node("Portrait") { Placement.FromTopLeft(0f, 0f, 64f, 64f), new Image { Color = new Color(0.3f, 0.35f, 0.45f), RaycastTarget = false }, new Node("Picture") { Placement.Fill(2f), portrait } },
            new Node("Name") { Placement.FromTopLeft(72f, 0f, 118f, 28f), name },
        };
        window._userView = user.Attach(new HeaderUserView { _name = name, _portrait = portrait });
        root.Add(user);

        // The level: its number, the bar within it and "xp/next".
        var levelText = new Label { FontSize = 22, Alignment = TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false };
        // The image spans the whole bar and FillAmount decides how much of it is drawn, so
        // progress never resizes the node. It starts at 0 to keep the bar empty until the first
        // state arrives.
        var xpFill = new Image { Color = XpColor, Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, FillAmount = 0f, RaycastTarget = false };
        var xpText = new Label { FontSize = 14, Alignment = TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false };
        var level = new Node("Level") { Placement.FromTopLeft(80f, 34f, 30f, 30f), new Image { Color = new Color(0.3f, 0.6f, 0.3f), RaycastTarget = false }, new Node("Text") { Placement.Fill(), levelText } };
        window._experienceText = level.Attach(new SimpleUiText { _text = levelText });
        var bar = new Node("ExperienceBar")
        {
            Placement.FromTopLeft(114f, 38f, 100f, 22f),
            new Image { Color = CounterColor, RaycastTarget = false },
            new Node("Fill") { Placement.Fill(), xpFill },
            new Node("Text") { Placement.Fill(), xpText },
        };
        window._experienceProgress = bar.Attach(new SimpleUiProgressBar { _image = xpFill });
        // Found by the node name given just above, so renaming "Text" there must be matched here.
        // The same holds for the other FindChild calls in this method.
        window._experienceProgressText = bar.FindChild("Text")!.Attach(new SimpleUiText { _text = xpText });
        root.Add(level);
        root.Add(bar);

        // The invitation badge.
        var (invite, inviteButton, inviteText) = Button("InviteFriendsBadge", string.Empty, 80f, 72f, 134f, 30f, new Color(0.55f, 0.35f, 0.75f), 16);
        window._inviteFriendsBadge = invite.Attach(new InviteFriendsBadgeView { _coins = inviteText, _button = inviteButton });
        root.Add(invite);

        // Coins with "+" to the shop.
        var coinsText = new Label { FontSize = 22, Alignment = TextAnchor.MiddleRight, Color = CoinColor, RaycastTarget = false };
        // The Canvas belongs to this node so that the coin display has a sorting order of its own
        // to change. The sorting changer below fetches it with GetComponent, so it must stay on
        // this node and not move to a child. The text starts 34 units in, clear of the icon that
        // ends at 30.
        var coins = new Node("Coins")
        {
            Placement.FromTopLeft(226f, 8f, 150f, 40f),
            new Image { Color = CounterColor, RaycastTarget = false },
            new Canvas(),
            new Node("Icon") { Placement.FromTopLeft(6f, 8f, 24f, 24f), new Image { Color = CoinColor, RaycastTarget = false } },
            new Node("Text") { Placement.Fill(34f, 0f, 8f, 0f), coinsText },
        };
        window._coins = coins.FindChild("Text")!.Attach(new SimpleUiText { _text = coinsText });
        window._coinsDisplaySortingChanger = coins.Attach(new SimpleUiSortingChanger { _canvas = coins.GetComponent<Canvas>() });
        root.Add(coins);
        var (plus, plusButton, _) = Button("PlusCoins", "+", 380f, 8f, 40f, 40f, new Color(0.3f, 0.65f, 0.35f), 26);
        window._plusCoins = plus.Attach(new SimpleUiButton { _button = plusButton });
        root.Add(plus);

        // The stars with the progress toward the next arena.
        var starFill = new Image { Color = new Color(0.25f, 0.4f, 0.75f, 0.8f), Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, FillAmount = 0f, RaycastTarget = false };
        var starsText = new Label { FontSize = 22, Alignment = TextAnchor.MiddleRight, Color = Color.White, RaycastTarget = false };
        var added = new Label { FontSize = 18, Alignment = TextAnchor.MiddleLeft, Color = StarColor, RaycastTarget = false };
        var starsButton = new ButtonDelegate();
        // The background is the only raycast target here. The fill, icon and labels opt out, so a
        // press anywhere on the counter reaches the button on this node.
        var stars = new Node("Stars")
        {
            Placement.FromTopLeft(226f, 58f, 194f, 40f),
            new Image { Color = CounterColor, RaycastTarget = true },
            starsButton,
            new Node("Progress") { Placement.Fill(), starFill },
            new Node("Icon") { Placement.FromTopLeft(6f, 8f, 24f, 24f), new Image { Color = StarColor, RaycastTarget = false } },
            new Node("Added") { Placement.FromTopLeft(34f, 0f, 60f, 40f), added },
            new Node("Text") { Placement.Fill(90f, 0f, 8f, 0f), starsText },
        };
        // Hidden from the start; HeaderTrophyAnimationView.OnStarAnimation turns it on when stars
        // are won.
        stars.FindChild("Added")!.SetActive(false);
        // No animator is assigned, so the view takes its timed path and hides "+N" itself after
        // AddedSeconds.
        window._trophyAnimationView = stars.Attach(new HeaderTrophyAnimationView { _amount = starsText, _progress = starFill, _amountAdded = added, _button = starsButton });
        window._starsProgressButton = stars.Attach(new SimpleUiButton { _button = new ButtonDelegate() });
        root.Add(stars);

        // The unlimited-attack badge: the countdown while active, the offer while not.
        var timer = new Label { FontSize = 14, Alignment = TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false };
        var unlimitedButton = new ButtonDelegate();
        // Fills the same rectangle as the inactive panel below. HeaderUnlimitedAttackView.Render
        // switches one on and the other off, so they are not meant to be seen together.
        var active = new Node("Active") { Placement.Fill(), new Image { Color = new Color(0.85f, 0.35f, 0.25f), RaycastTarget = false }, new Node("Timer") { Placement.Fill(2f), timer } };
        var inactive = new Node("Inactive")
        {
            Placement.Fill(), new Image { Color = new Color(0.35f, 0.38f, 0.45f), RaycastTarget = false },
            new Node("Text") { Placement.Fill(), new Label { Text = "Unlimited", FontSize = 16, Alignment = TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false } },
        };
        // The fully transparent image is there to catch presses. Both panels ignore raycasts, so
        // without it the badge would have no area to click, whichever panel is showing.
        var unlimited = new Node("UnlimitedAttack")
        {
            Placement.FromTopLeft(428f, 58f, 104f, 40f),
            new Image { Color = new Color(0f, 0f, 0f, 0f), RaycastTarget = true },
            unlimitedButton,
            active,
            inactive,
        };
        window._unlimitedAttackBadge = unlimited.Attach(new HeaderUnlimitedAttackView { _timer = timer, _activePanel = active, _inactivePanel = inactive, _button = unlimitedButton });
        root.Add(unlimited);

        // The menu.
        var (menu, menuButton, _) = Button("Menu", "Menu", 428f, 8f, 104f, 40f, new Color(0.27f, 0.45f, 0.75f), 20);
        window._menuButton = menu.Attach(new SimpleUiButton { _button = menuButton });
        root.Add(menu);

        // Below the bar, on the Home page only: the mission widget.
        var objective = new Label { FontSize = 16, Alignment = TextAnchor.MiddleLeft, Color = Color.White, RaycastTarget = false };
        var percentage = new Label { FontSize = 16, Alignment = TextAnchor.MiddleRight, Color = Color.White, RaycastTarget = false };
        var missionFill = new Image { Color = new Color(0.95f, 0.7f, 0.2f, 0.9f), Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, FillAmount = 0f, RaycastTarget = false };
        // The panel is 40 tall and the widget is inset by 4 on each side, leaving 32. The bar's
        // inset of 26 makes it a strip 6 tall, and the two texts leave 8 free along that same
        // edge, so they clear it by 2.
        var mission = new Node("MissionWidget")
        {
            Placement.Fill(8f, 4f, 8f, 4f),
            new Image { Color = new Color(0.08f, 0.1f, 0.16f, 0.85f), RaycastTarget = false },
            new Node("Bar") { Placement.Fill(0f, 26f, 0f, 0f), missionFill },
            new Node("Objective") { Placement.Fill(8f, 0f, 70f, 8f), objective },
            new Node("Percentage") { Placement.Fill(0f, 0f, 8f, 8f), percentage },
        };
        // The initializer is evaluated before the outer Attach runs, so the three inner parts are
        // already on their nodes when the widget view is attached.
        window._missionWidget = mission.Attach(new MissionWidgetView
        {
            _objectiveText = mission.FindChild("Objective")!.Attach(new SimpleUiText { _text = objective }),
            _percentageText = mission.FindChild("Percentage")!.Attach(new SimpleUiText { _text = percentage }),
            _progressBar = mission.FindChild("Bar")!.Attach(new SimpleUiProgressBar { _image = missionFill }),
        });
        // Anchored to the bar's bottom edge with its pivot at its own top, so it hangs below the
        // bar, stretches with its width and adds nothing to Height.
        var panel = new Node("AdditionalPanel")
        {
            new Placement(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 40f)),
            mission,
        };
        // The panel has a view of its own, apart from the widget's, so the window can pass
        // separate state to the container and to its content.
        window._additionalPanel = panel.Attach(new EmptyView());
        root.Add(panel);
        return root;
    }
}
