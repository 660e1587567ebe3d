/*
 * Builds the interface trees of the progression screens in code: three centred popups, the arena
 * map and the mission bar. Register hands the registry one factory per entry of Builders, so a
 * window's tree is put together when its template is used. Each builder works from the leaves up:
 * the private helpers make labels, buttons and confetti, their references go into a view
 * component, and the view goes into the window component on the root. BuildMissionWidget is
 * outside that table, so a screen that wants the bar calls it directly. Nothing mutable is shared
 * between builds; colours and sizes are the common ground.
 */
using System.Numerics;
using Kiln.Layout;
using Kiln.Mathematics;
using Kiln.Particles;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.ui;
using Vessa.Attack;
using Vessa.UI;
using qmx.strategy.animation;
using Wired;

namespace Vessa.Progression;

/// <summary>
/// The window templates of the level-up popup, the two mission popups and the arena map, in
/// placeholder art: flat panels, captions and buttons. Registered under "Prefabs/Windows/" and the
/// kind's name; each window is stored inactive, as window templates are.
/// </summary>
public static class ProgressionTemplates
{
    public static readonly Color LevelUpColor = new(0.36f, 0.24f, 0.62f, 1f);
    public static readonly Color MissionCongratsColor = new(0.16f, 0.55f, 0.36f, 1f);
    public static readonly Color MissionRewardsColor = new(0.2f, 0.36f, 0.68f, 1f);
    public static readonly Color MapColor = new(0.12f, 0.16f, 0.24f, 1f);
    public static readonly Color CardColor = new(0.22f, 0.28f, 0.38f, 1f);
    /// <summary>
    /// A quarter-opaque black, so a slot shows as a darker patch of whatever lies under it and
    /// suits panels of different colours.
    /// </summary>
    public static readonly Color SlotColor = new(0f, 0f, 0f, 0.25f);
    public static readonly Color ButtonColor = new(0.95f, 0.72f, 0.2f, 1f);
    public static readonly Color ButtonTextColor = new(0.15f, 0.1f, 0.05f, 1f);
    public static readonly Color RaysColor = new(1f, 0.9f, 0.45f, 0.45f);

    /// <summary>
    /// MapItem places its children by fixed offsets that assume this width and MapItemHeight: the
    /// claim button is centred because 130 + 180 + 130 = 440, and the name row ends at 184 + 40 =
    /// 224 of 230. Change the offsets together with these sizes.
    /// </summary>
    public const float MapItemWidth = 440f;
    public const float MapItemHeight = 230f;
    /// <summary>
    /// How many item nodes BuildMap creates under the list's content, twice the visible count of 3
    /// given in its scroll settings. Keep it above that count when either changes.
    /// </summary>
    public const int MapPoolSize = 6;

    /// <summary>
    /// Holds method references, so no tree is built when the class initialises. The key also
    /// decides the path in Register: a new window kind needs an entry here to be registered.
    /// </summary>
    public static readonly IReadOnlyDictionary<UiPrefabType, Func<Node>> Builders = new Dictionary<UiPrefabType, Func<Node>>
    {
        [UiPrefabType.LevelUpCongrats] = BuildLevelUpCongrats,
        [UiPrefabType.MissionCongrats] = BuildMissionCongrats,
        [UiPrefabType.MissionRewards] = BuildMissionRewards,
        [UiPrefabType.Map] = BuildMap,
    };

    public static void Register(TemplateRegistry registry)
    {
        // Checked before the loop, so a null registry fails here with its parameter name.
        ArgumentNullException.ThrowIfNull(registry);
        // The loop variables are new in each pass, so every lambda keeps its own builder. The
        // template object is created inside the lambda, when the registry calls it, not during
        // registration.
        foreach (var (kind, build) in Builders) registry.Register(WindowTemplates.PathOf(kind), () => new DelegateTemplate(build));
    }

    public static Node BuildLevelUpCongrats()
    {
        // Popup returns the root already inactive. Content goes on the panel, whose top-left
        // corner is the origin of the offsets below.
        var (root, panel) = Popup(UiPrefabType.LevelUpCongrats, LevelUpColor, 440f, 560f);
        panel.Add(Caption("Title", "Level up!", 0f, 30f, 440f, 60f, 40f));
        panel.Add(Caption("Reached", "You reached level", 0f, 100f, 440f, 40f, 26f));
        var (levelNode, levelText) = Text("LevelNumber", 0f, 140f, 440f, 120f, 96f);
        panel.Add(levelNode);
        // The slot count comes from the controller, so the view has as many reward views as the
        // controller's constant says.
        var slots = new RewardView[LevelUpCongratsController.SlotCount];
        for (var i = 0; i < slots.Length; i++)
        {
            var icon = new Image { PreserveAspect = true, RaycastTarget = false };
            var amount = new Label { FontSize = 26, Alignment = TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false };
            slots[i] = new RewardView { _icon = icon, _amount = amount };
            // Slots are 110 wide and step by 130, leaving gaps of 20. With three slots the last
            // spans 295 to 405, which leaves 35 on the right to match the 35 on the left; a fourth
            // would start at 425 and run past the 440 panel, so a larger count needs a new layout.
            panel.Add(new Node("Reward" + i)
            {
                Placement.FromTopLeft(35f + i * 130f, 290f, 110f, 130f),
                new Image { Color = SlotColor, RaycastTarget = false },
                slots[i],
                new Node("Icon") { Placement.FromTopLeft(25f, 12f, 60f, 60f), icon },
                new Node("Amount") { Placement.FromTopLeft(0f, 80f, 110f, 40f), amount },
            });
        }
        var (closeNode, close) = Button("Continue", 120f, 460f, 200f, 70f);
        closeNode.AddComponent(new CloseButtonView { _button = close });
        panel.Add(closeNode);
        var view = new LevelUpCongratsView { _levelNumber = levelText, _rewards = slots };
        panel.AddComponent(view);
        // The window sits on the root and reaches the content only through this view, which must
        // therefore have its fields filled here; no lookup by node name is set up.
        root.AddComponent(new LevelUpCongratsWindow { _view = view });
        return root;
    }

    public static Node BuildMissionCongrats()
    {
        var (root, panel) = Popup(UiPrefabType.MissionCongrats, MissionCongratsColor, 440f, 420f);
        // The title is made with Text because it is supplied at run time through its view, while
        // the subtitle below is a fixed caption.
        var (titleNode, title) = Text("Title", 0f, 40f, 440f, 120f, 38f);
        panel.Add(titleNode);
        panel.Add(Caption("Subtitle", "Well done!", 0f, 170f, 440f, 50f, 28f));
        var (claimNode, claimButton) = Button("Claim", 120f, 300f, 200f, 70f);
        // SimpleUiButton wraps the raw button, and the same instance goes on the node and into the
        // view. A second wrapper would leave the view holding one that is not in the tree.
        var claim = new SimpleUiButton { _button = claimButton };
        claimNode.AddComponent(claim);
        panel.Add(claimNode);
        var (confettiNode, confetti) = Confetti();
        panel.Add(confettiNode);
        var view = new MissionCongratsView { _title = title, _claimButton = claim, _confetti = confetti };
        panel.AddComponent(view);
        root.AddComponent(new MissionCongratsWindow { _view = view });
        return root;
    }

    public static Node BuildMissionRewards()
    {
        var (root, panel) = Popup(UiPrefabType.MissionRewards, MissionRewardsColor, 440f, 480f);
        var (titleNode, title) = Text("Title", 0f, 30f, 440f, 60f, 34f);
        var (subtitleNode, subtitle) = Text("Subtitle", 0f, 95f, 440f, 40f, 26f);
        panel.Add(titleNode);
        panel.Add(subtitleNode);
        var rewardsNode = new Node("Rewards") { Placement.FromTopLeft(70f, 160f, 300f, 120f) };
        var icon = new Image { PreserveAspect = true, RaycastTarget = false };
        var amount = new Label { FontSize = 30, Alignment = TextAnchor.MiddleLeft, Color = Color.White, RaycastTarget = false };
        // The item view refers to the very label and image that are mounted in the child nodes
        // below, so what it sets on them appears in the slot.
        var item = new MissionRewardItemView { _amount = amount, _icon = icon };
        rewardsNode.Add(new Node("Reward0")
        {
            Placement.Fill(),
            new Image { Color = SlotColor, RaycastTarget = false },
            item,
            new Node("Icon") { Placement.FromTopLeft(20f, 30f, 60f, 60f), icon },
            new Node("Amount") { Placement.FromTopLeft(95f, 0f, 200f, 120f), amount },
        });
        // The group holds exactly one item, filling the whole rewards area. Showing more rewards
        // needs more elements here and a split of that 300 by 120 area.
        var group = new MissionRewardItemViewGroup { Elements = [item] };
        rewardsNode.AddComponent(group);
        panel.Add(rewardsNode);
        var (claimNode, claimButton) = Button("Claim", 120f, 340f, 200f, 70f);
        var claim = new SimpleUiButton { _button = claimButton };
        claimNode.AddComponent(claim);
        panel.Add(claimNode);
        var (closeNode, closeButton) = Button("X", 380f, 10f, 50f, 50f);
        var close = new SimpleUiButton { _button = closeButton };
        closeNode.AddComponent(close);
        panel.Add(closeNode);
        // The splash flies to the top of the screen, where the header's coin counter stands.
        var target = new Node("CoinsTarget") { new Placement(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f), new Vector2(0f, -40f), new Vector2(10f, 10f)) };
        // Hung on the root, not the panel, so its top-centre anchor measures from the full-screen
        // area instead of the 440 by 480 popup.
        root.Add(target);
        // Needs the target node to exist already, since it keeps that node's transform as the
        // destination of the coins.
        var flights = new UIAnimationView { CoinsTransform = target.Transform, GoldPrefab = AnimationTemplates.CoinFlight(null), FlightMaxSpeed = 1400f, FlightAccelerationTime = 0.08f, FlightMinSpeed = 200f };
        var coins = new CoinAnimView { CoinAnim = flights };
        root.Add(new Node("Flights") { Placement.Fill(), flights, coins });
        var view = new MissionRewardsView { _rewards = group, _title = title, _subtitle = subtitle, _claimButton = claim, _closeButton = close, _coins = coins };
        panel.AddComponent(view);
        // The window gets the same flights instance that the coin view wraps, so both act on one
        // set of flying coins.
        root.AddComponent(new MissionRewardsWindow { _view = view, _flights = flights });
        return root;
    }

    public static Node BuildMap()
    {
        // The map does not use Popup: it stretches with the screen inside margins of 20 and 60
        // instead of having a fixed size, so it also has to deactivate its own root at the end.
        var root = new Node(nameof(UiPrefabType.Map)) { Placement.Fill(20f, 60f, 20f, 60f) };
        var panel = new Node("Panel") { Placement.Fill(), new Image { Color = MapColor, RaycastTarget = true } };
        root.Add(panel);
        panel.Add(Caption("Title", "Arenas", 0f, 15f, 500f, 50f, 36f));
        var (starsNode, stars) = Text("Stars", 20f, 20f, 160f, 40f, 28f);
        // Text centres its label, so the star count is realigned to the left here. The label
        // cannot be null because Caption puts one on every node it makes.
        starsNode.GetComponent<Label>()!.Alignment = TextAnchor.MiddleLeft;
        panel.Add(starsNode);
        var (closeNode, closeButton) = Button("X", 430f, 12f, 56f, 56f);
        var close = new CloseButtonView { _button = closeButton };
        closeNode.AddComponent(close);
        panel.Add(closeNode);
        var captionNode = Caption("NewArena", "New arena reached!", 0f, 70f, 500f, 40f, 28f);
        // The caption's text is fixed; this view only gives the window a component through which
        // to refer to it.
        var caption = new EmptyView();
        captionNode.AddComponent(caption);
        panel.Add(captionNode);

        // The top inset of 120 clears the new-arena caption, which ends at 70 + 40 = 110. The mask
        // clips items that scroll beyond the list's edges.
        var viewport = new Node("List") { Placement.Fill(0f, 120f, 0f, 10f), new RectMask() };
        var content = new Node("Content") { Placement.Fill() };
        viewport.Add(content);
        for (var i = 0; i < MapPoolSize; i++) content.Add(MapItem(i));
        var list = new MapGroupView
        {
            Viewport = viewport.Transform,
            Content = content.Transform,
            Settings = new PooledScrollSettings { Padding = 16f, VisibleViewCountOnViewport = 3 },
        };
        viewport.AddComponent(list);
        panel.Add(viewport);

        var (confettiNode, confetti) = Confetti();
        panel.Add(confettiNode);
        root.AddComponent(new MapWindow { _list = list, _closeButton = close, _stars = stars, _newArenaText = caption, _confetti = confetti });
        // Matches what Popup does for the other windows: the stored tree is inactive.
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// The mission widget for the screens that show one (the header, the post-attack screen): the objective,
    /// a bar filled from the left and the percentage over it, in a node of <paramref name="width"/> by 70.
    /// </summary>
    public static Node BuildMissionWidget(float width = 360f)
    {
        var (objectiveNode, objective) = Text("Objective", 0f, 0f, width, 30f, 22f);
        // Starts empty and grows horizontally with FillAmount, which the progress bar view drives
        // through its reference to this image.
        var bar = new Image { Color = ButtonColor, Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, FillAmount = 0f, RaycastTarget = false };
        var barView = new SimpleUiProgressBar { _image = bar };
        // As tall as the 32-high bar that contains it, and added after the fill so the text lies
        // over it.
        var (percentageNode, percentage) = Text("Percentage", 0f, 0f, width, 32f, 22f);
        var root = new Node("MissionWidget")
        {
            Placement.FromTopLeft(0f, 0f, width, 70f),
            objectiveNode,
            new Node("Bar")
            {
                Placement.FromTopLeft(0f, 36f, width, 32f),
                new Image { Color = SlotColor, RaycastTarget = false },
                new Node("Fill") { Placement.Fill(), bar, barView },
                percentageNode,
            },
        };
        // No slider or animator is assigned. The widget's Render then skips the slider state, and
        // a slow-show request runs its callback at once because there is no clip to wait for.
        root.AddComponent(new MissionWidgetView { _objectiveText = objective, _percentageText = percentage, _progressBar = barView });
        // Returned active, unlike the windows, because it becomes part of a screen and is not
        // opened by itself.
        return root;
    }

    /// <summary>
    /// The index only makes the node name distinct; all pooled items are otherwise alike, and which
    /// arena one shows is not decided here.
    /// </summary>
    private static Node MapItem(int index)
    {
        var image = new Image { RaycastTarget = false };
        var name = new Label { FontSize = 28, Alignment = TextAnchor.MiddleLeft, Color = Color.White, RaycastTarget = false };
        // Rich text is on, so the requirement string may carry markup; the name label leaves the
        // setting alone.
        var requirement = new Label { FontSize = 26, Alignment = TextAnchor.MiddleRight, Color = Color.White, RichText = true, RaycastTarget = false };
        var requirementView = new MapItemRequirementView { _text = requirement };
        var (claimNode, claim) = Button("Claim", 130f, 80f, 180f, 64f);
        // Occupies 150 to 290 across and 70 to 110 down, inside the claim button's area on both
        // sides, so the two would overlap if shown together.
        var lockedIcon = Caption("Locked", "LOCKED", 150f, 70f, 140f, 40f, 26f);
        lockedIcon.Add(new Image { Color = new Color(0f, 0f, 0f, 0.55f), RaycastTarget = false });
        // The negative inset makes the rays reach 12 beyond the card on each side. They come
        // before the card among the children, so only that rim shows around it.
        var rays = new Node("Rays") { Placement.Fill(-12f), new Image { Color = RaysColor, RaycastTarget = false } };
        var content = new Node("Content")
        {
            Placement.Fill(),
            rays,
            new Node("Card") { Placement.Fill(), new Image { Color = CardColor, RaycastTarget = false } },
            new Node("Picture") { Placement.Fill(8f, 8f, 8f, 52f), image },
            lockedIcon,
            claimNode,
            new Node("Name") { Placement.FromTopLeft(14f, 184f, 240f, 40f), name },
            new Node("Requirement") { Placement.FromTopLeft(200f, 184f, 226f, 40f), requirement, requirementView },
        };
        // The view sits on the outer node and is given the inner content node separately, so the
        // content can be hidden without switching off the view itself.
        var view = new MapItemView { _image = image, _name = name, _lockedIcon = lockedIcon, _claimButton = claim, _requirement = requirementView, _content = content, _rays = rays };
        return new Node("Arena" + index)
        {
            new Placement(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(MapItemWidth, MapItemHeight)),
            content,
            view,
        };
    }

    /// <summary>A centred panel over a clear full-screen root; the window component goes on the root.</summary>
    private static (Node Root, Node Panel) Popup(UiPrefabType kind, Color color, float width, float height)
    {
        // Anchors and pivot are all at the middle with no offset, which keeps the fixed-size panel
        // centred at any screen size. Its image takes pointer hits; the root has no image.
        var panel = new Node("Panel")
        {
            new Placement(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(width, height)),
            new Image { Color = color, RaycastTarget = true },
        };
        var root = new Node(kind.ToString()) { Placement.Fill(), panel };
        root.SetActive(false);
        return (root, panel);
    }

    /// <summary>
    /// Offsets count from the parent's top-left corner. The label ignores pointer hits, so a
    /// caption laid over a button does not block it.
    /// </summary>
    private static Node Caption(string name, string text, float x, float y, float width, float height, float size) =>
        new(name)
        {
            Placement.FromTopLeft(x, y, width, height),
            new Label { Text = text, FontSize = size, Alignment = TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false },
        };

    /// <summary>
    /// A caption whose text is set later: the returned view drives the label on the returned node.
    /// The caller adds the node to the tree and passes the view on.
    /// </summary>
    private static (Node Node, SimpleUiText View) Text(string name, float x, float y, float width, float height, float size)
    {
        var node = Caption(name, string.Empty, x, y, width, height, size);
        var view = new SimpleUiText { _text = node.GetComponent<Label>() };
        node.AddComponent(view);
        return (node, view);
    }

    /// <summary>
    /// The text also names the node, so "Claim" gives "ClaimButton". The background image receives
    /// the pointer, as the title label does not. The bare button is returned for the caller to wrap
    /// or hand over directly.
    /// </summary>
    private static (Node Node, ButtonDelegate Button) Button(string text, float x, float y, float width, float height)
    {
        var button = new ButtonDelegate();
        var node = new Node(text + "Button")
        {
            Placement.FromTopLeft(x, y, width, height),
            new Image { Color = ButtonColor, RaycastTarget = true },
            button,
            new Node("Title") { Placement.Fill(), new Label { Text = text, FontSize = 28, Alignment = TextAnchor.MiddleCenter, Color = ButtonTextColor, RaycastTarget = false } },
        };
        return (node, button);
    }

    /// <summary>Bursts of coloured paper from the top of the panel, started by its view.</summary>
    private static (Node Node, AttackConfettiView View) Confetti()
    {
        var systems = new ParticleSystem[2];
        var confetti = new Node("Confetti") { new Placement(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f), new Vector2(0f, -20f), new Vector2(20f, 20f)) };
        // One colour per particle system, read by the same index; raising the system count without
        // adding a colour here would throw an index error in the loop.
        Color[] colors = [new(0.95f, 0.3f, 0.35f, 1f), new(0.3f, 0.75f, 0.95f, 1f)];
        for (var i = 0; i < systems.Length; i++)
        {
            var system = new ParticleSystem();
            var main = system.Main;
            main.Duration = 0.3f;
            main.Loop = false;
            main.PlayOnAwake = false;
            main.StartLifetime = new FloatRange(1.2f, 1.8f);
            main.StartSpeed = new FloatRange(150f, 380f);
            main.StartSize = new FloatRange(10f, 16f);
            // Each piece gets a colour between the base and 40% of the way to white: the first
            // system's green channel runs from 0.3 to 0.3 + 0.7 × 0.4 = 0.58.
            main.StartColor = new ColorRange(colors[i], Color.Lerp(colors[i], Color.White, 0.4f));
            main.RotationSpeed = new FloatRange(-360f, 360f);
            // Pulls the paper back down: a piece shot straight up at 380 stops rising after 380 /
            // 420, about 0.9 seconds, which is within the shortest lifetime of 1.2.
            main.Gravity = new Vector3(0f, -420f, 0f);
            // Equal to the burst size below; a lower cap would cut the burst short.
            main.MaxParticles = 40;
            // With no steady emission, all the paper comes from the single burst at time 0.
            system.Emission.RateOverTime = 0f;
            system.Emission.Bursts.Add(new ParticleBurst(0f, 40));
            system.Shape.ShapeType = ParticleShapeType.Circle;
            system.Shape.Radius = 30f;
            systems[i] = system;
            confetti.Add(new Node("Paper" + i) { system, new ParticleSystemRenderer() });
        }
        // The view lives on this holder and not on the confetti node it controls, so it stays
        // active even if that node is switched off.
        var holder = new Node("ConfettiView") { Placement.Fill() };
        var view = new AttackConfettiView { _confetti = confetti, _systems = systems };
        holder.Add(confetti);
        holder.AddComponent(view);
        return (holder, view);
    }
}
