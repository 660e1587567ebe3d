/*
 * Builds the armory's user interface in code: node trees made of placements, images, labels and
 * buttons, with the view components that later fill them. BuildWindow assembles the tabs and the
 * three pages and hands the finished views to an ArmoryWindow, while Register offers the two
 * popups to the template registry. The builders follow one pattern: create labels and buttons,
 * give them to a view's fields, then put them under nodes with fixed offsets. Rows pass their
 * shared parts from Row to the concrete row view through RowParts. No state is kept between calls,
 * and each build yields new nodes; the constants tie layout, node names and animation tracks
 * together.
 */
using System.Numerics;
using Kiln.Controls;
using Kiln.Mathematics;
using Kiln.Scenes;
using Kiln.UI;
using Vessa.UI;
using TextAnchor = Kiln.Layout.TextAnchor;

namespace Vessa.Attack;

/// <summary>
/// The armory section's window in placeholder art: three tabs over one scrolling column of three pages
/// (the upgrade page, the weapons, the bullets). The pages hang from the column's top, pivoted at their
/// middle, with a gap under each, which is how the column's auto-scroll finds and reports them.
/// </summary>
public static class ArmoryTemplates
{
    public static readonly Color PageColor = new(0.3f, 0.3f, 0.42f, 1f);
    public static readonly Color SectionColor = new(0.22f, 0.22f, 0.32f, 1f);
    public static readonly Color RowColor = new(0.16f, 0.17f, 0.26f, 1f);
    /// <summary>
    /// Translucent, because it lies over a whole row as the locked overlay and the row's colour
    /// must still show through.
    /// </summary>
    public static readonly Color LockedColor = new(0f, 0f, 0f, 0.55f);
    public static readonly Color TabOnColor = new(0.95f, 0.75f, 0.2f, 1f);
    public static readonly Color TabOffColor = new(0.2f, 0.24f, 0.34f, 1f);
    public static readonly Color BuyColor = new(0.27f, 0.62f, 0.3f, 1f);
    public static readonly Color SelectColor = new(0.27f, 0.55f, 0.85f, 1f);
    public static readonly Color AdvertColor = new(0.62f, 0.36f, 0.8f, 1f);
    public static readonly Color SelectedColor = new(0.72f, 1f, 0.1f, 1f);

    public const string TabsName = "Tabs";
    public const string ColumnName = "Column";
    public const string ContentName = "Content";
    /// <summary>
    /// The three section names serve twice: as the name of the page node and, with "Tab" appended,
    /// as the name of its tab node, for example "Upgrade" and "UpgradeTab".
    /// </summary>
    public const string UpgradeSectionName = "Upgrade";
    public const string WeaponSectionName = "Weapons";
    public const string BulletSectionName = "Bullets";
    /// <summary>
    /// Rows are named by prefix and zero-based index, so the weapon rows run from "Weapon0" to
    /// "Weapon3".
    /// </summary>
    public const string WeaponRowPrefix = "Weapon";
    public const string BulletRowPrefix = "Bullet";
    public const string BuyName = "Buy";
    public const string SelectName = "Select";
    /// <summary>
    /// The flourish's animation tracks address the flash node by this name, so the node in
    /// UpgradePage and the tracks in UpgradeFlourish must both use it; otherwise the trigger would
    /// animate nothing.
    /// </summary>
    public const string FlashName = "Flash";

    /// <summary>How long the upgrade's flash takes to fade.</summary>
    public const float FlashSeconds = 0.5f;

    /// <summary>Rows each list has; the shipped configuration fills them.</summary>
    public const int ItemSlots = 4;

    /// <summary>
    /// Pages are 20 narrower than this and rows 40 narrower, which leaves a margin of 10 on each
    /// side at both levels.
    /// </summary>
    public const float Width = 540f;
    public const float TabHeight = 70f;
    public const float RowHeight = 110f;
    /// <summary>
    /// Already included in the section heights: a page is drawn this much shorter than the space it
    /// takes up in the column.
    /// </summary>
    public const float SectionGap = 12f;
    public const float ListHeaderHeight = 50f;
    public const float UpgradeSectionHeight = 560f;
    /// <summary>
    /// Comes to 50 + 4 * 110 + 12 = 502. It follows ItemSlots, so more rows make the list pages
    /// taller and push the later pages down without further edits.
    /// </summary>
    public const float ListSectionHeight = ListHeaderHeight + ItemSlots * RowHeight + SectionGap;

    /// <summary>Scroll steps per frame, in normalised position.</summary>
    public const float AutoScrollSpeed = 0.08f;

    /// <summary>The armory's popups, each under its kind's window path; the armory itself is built into the pager.</summary>
    public static readonly IReadOnlyDictionary<UiPrefabType, Func<Node>> Popups = new Dictionary<UiPrefabType, Func<Node>>
    {
        [UiPrefabType.GunPreview] = BuildGunPreview,
        [UiPrefabType.DailyBattleResults] = BuildDailyBattleResults,
    };

    /// <summary>
    /// Registers a factory for each popup under the path of its window kind. Only delegates are
    /// handed over here, so no popup node is built during registration. A new popup needs just an
    /// entry in Popups.
    /// </summary>
    public static void Register(Kiln.Resources.TemplateRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        foreach (var (kind, build) in Popups) registry.Register(Wired.WindowTemplates.PathOf(kind), () => new Kiln.Resources.DelegateTemplate(build));
    }

    /// <summary>The gun preview: the weapon large, its name and description, its price on the buy button, and the close button.</summary>
    public static Node BuildGunPreview()
    {
        const float w = 440f;
        var panel = PanelParts.Panel("New weapon", w, 560f);
        var icon = new Image { PreserveAspect = true, RaycastTarget = false };
        var title = Label(34, TextAnchor.MiddleCenter);
        var subtitle = Label(24, TextAnchor.MiddleCenter);
        var cost = Label(26, TextAnchor.MiddleCenter);
        title.Color = subtitle.Color = PanelParts.TitleColor;
        // With w = 440 the button is 260 wide, and its x of 90 centres it in the panel.
        var (buyNode, buyButton, _) = PanelParts.Button(BuyName, "Buy", 90f, 450f, w - 180f, 80f, BuyColor, 28);
        buyNode.Add(new Node("Cost") { Placement.FromTopLeft(0f, 46f, w - 180f, 30f), cost });
        // Squeezes the button's first child into the top 40 units, so that it stays clear of the
        // price, which starts at 46. The price node is added behind it and index 0 still means the
        // button's own child; putting anything in front would resize the wrong node.
        buyNode.GetChild(0).Add(Placement.FromTopLeft(4f, 4f, w - 188f, 40f));
        var view = new GunPreviewView { _buyButton = buyButton, _title = title, _subtitle = subtitle, _icon = icon, _cost = cost };
        panel.Add(new Node("Icon") { Placement.FromTopLeft(w / 2f - 100f, 80f, 200f, 200f), icon });
        panel.Add(new Node("Name") { Placement.FromTopLeft(0f, 300f, w, 50f), title });
        panel.Add(new Node("Description") { Placement.FromTopLeft(0f, 355f, w, 60f), subtitle });
        panel.Add(buyNode);
        panel.Add(PanelParts.CloseButton(w));
        panel.AddComponent(view);
        // The window component sits on the root while the view sits on the panel, so the window
        // reaches its view through this reference.
        var root = PanelParts.WindowRoot(nameof(UiPrefabType.GunPreview), new GunPreviewWindow { _view = view });
        root.Add(panel);
        return root;
    }

    /// <summary>The daily battle results: the subtitle, the high-score and best-of panels, the five scores with their average, and the close button.</summary>
    public static Node BuildDailyBattleResults()
    {
        const float w = 480f;
        var panel = PanelParts.Panel("Daily battle", w, 720f);
        var subtitle = Label(26, TextAnchor.MiddleCenter);
        // The controller escapes the friend's name for markup before it builds this subtitle, so
        // the label has to read its text as markup for the name to come out as written.
        subtitle.RichText = true;
        subtitle.Color = PanelParts.TitleColor;
        panel.Add(new Node("SubTitle") { Placement.FromTopLeft(0f, 64f, w, 36f), subtitle });
        // Each result panel is 180 tall, so these two cover 110 to 290 and 300 to 480 and end
        // above the score row at 500.
        var highscore = ResultPanel("Highscore", "Best hit today", 110f, w, panel);
        var bestOf = ResultPanel("BestOf", "Best of five", 300f, w, panel);

        var items = new List<qmx.core.ui.UIView>();
        var row = new Node("Scores") { Placement.FromTopLeft(20f, 500f, w - 40f, 70f) };
        // Each cell is (480 - 40) / 5 = 88 wide. A score is drawn 80 wide with 4 free on both
        // sides, so the last one spans 356 to 436 inside the 440 wide row. The width follows
        // BestOfCount, so a higher count narrows the cells.
        const float cell = (w - 40f) / DailyBattleResultsController.BestOfCount;
        for (var i = 0; i < DailyBattleResultsController.BestOfCount; i++)
        {
            var background = new Image { Color = TabOffColor, RaycastTarget = false };
            var score = Label(24, TextAnchor.MiddleCenter);
            var marker = new Node("New") { Placement.FromTopLeft(cell - 30f, 0f, 26f, 20f), new Image { Color = new Color(0.9f, 0.2f, 0.2f, 1f), RaycastTarget = false } };
            marker.SetActive(false);
            var item = new DailyBattleScoreItemView { _score = score, _new = marker, _background = background };
            row.Add(new Node("Score" + i) { Placement.FromTopLeft(i * cell + 4f, 0f, cell - 8f, 70f), background, item, new Node("Text") { Placement.Fill(), score }, marker });
            items.Add(item);
        }
        // Elements keep the left-to-right order of the cells. The controller pads its score list
        // to the same BestOfCount, so there is one record for each cell.
        var group = new DailyBattleScoreItemGroupView { Elements = items };
        row.AddComponent(group);
        var average = Label(26, TextAnchor.MiddleLeft);
        var reward = Label(26, TextAnchor.MiddleRight);
        average.Color = reward.Color = PanelParts.TitleColor;
        var bestFive = new DailyBattleBestOfView { _scores = group, _average = average, _reward = reward };
        // Spans the whole panel from its top left corner, so the row, the average and the reward
        // inside it can use the panel's own coordinates.
        panel.Add(new Node("BestFive")
        {
            Placement.FromTopLeft(0f, 0f, w, 720f),
            bestFive,
            row,
            new Node("Average") { Placement.FromTopLeft(20f, 580f, 200f, 40f), average },
            new Node("Reward") { Placement.FromTopLeft(w - 220f, 580f, 200f, 40f), reward },
        });
        panel.Add(PanelParts.CloseButton(w));
        var root = PanelParts.WindowRoot(nameof(UiPrefabType.DailyBattleResults),
            new DailyBattleResultsWindow { _subTitle = subtitle, _highscore = highscore, _bestOf = bestOf, _bestFive = bestFive });
        root.Add(panel);
        return root;
    }

    /// <summary>
    /// Builds one comparison box, adds it to the given panel at height y and returns its view for
    /// the window to hold. With w = 480 the box is 440 wide: the player's column takes 0 to 140,
    /// the result text 140 to 300 and the friend's column 300 to 440.
    /// </summary>
    private static DailyBattleResultsView ResultPanel(string name, string caption, float y, float w, Node panel)
    {
        Label Text(int size, TextAnchor alignment, bool rich = false)
        {
            var label = Label(size, alignment);
            label.RichText = rich;
            return label;
        }
        var mine = Text(34, TextAnchor.MiddleCenter);
        var theirs = Text(34, TextAnchor.MiddleCenter);
        var reward = Text(24, TextAnchor.MiddleCenter);
        // Rich, because the controller's result text carries a line break tag, as in "You<br>Won".
        var result = Text(24, TextAnchor.MiddleCenter, rich: true);
        var enemy = Text(22, TextAnchor.MiddleCenter, rich: true);
        var view = new DailyBattleResultsView { _myScore = mine, _enemyScore = theirs, _reward = reward, _result = result, _enemyName = enemy };
        panel.Add(new Node(name)
        {
            Placement.FromTopLeft(20f, y, w - 40f, 180f),
            new Image { Color = SectionColor, RaycastTarget = false },
            view,
            Caption("Caption", caption, 0f, 4f, w - 40f, 30f, 24),
            Caption("You", "You", 0f, 40f, 140f, 30f, 22),
            new Node("MyScore") { Placement.FromTopLeft(0f, 70f, 140f, 50f), mine },
            new Node("EnemyName") { Placement.FromTopLeft(w - 180f, 40f, 140f, 30f), enemy },
            new Node("EnemyScore") { Placement.FromTopLeft(w - 180f, 70f, 140f, 50f), theirs },
            new Node("Result") { Placement.FromTopLeft(140f, 40f, w - 320f, 80f), result },
            new Node("Reward") { Placement.FromTopLeft(0f, 130f, w - 40f, 40f), reward },
        });
        return view;
    }

    /// <summary>
    /// Builds the complete armory window. The pages come first because the column's height and the
    /// auto-scroll both depend on them, and the window component comes last because it takes
    /// references to the finished views, groups and tabs.
    /// </summary>
    public static Node BuildWindow()
    {
        // The upgrade tab starts as the selected one, matching a column that starts at its top,
        // where the upgrade page is.
        var upgradeTab = Tab(UpgradeSectionName, "Upgrade", 0, ArmoryController.UpgradeTabEvent, true, out var upgradeTabNode);
        var weaponTab = Tab(WeaponSectionName, "Weapons", 1, ArmoryController.WeaponTabEvent, false, out var weaponTabNode);
        var bulletTab = Tab(BulletSectionName, "Bullets", 2, ArmoryController.BulletTabEvent, false, out var bulletTabNode);

        var upgrade = UpgradePage(out var upgradeView);
        var weapons = ListPage(WeaponSectionName, "Weapons", WeaponRowPrefix, WeaponRow, out var weaponViews);
        var bullets = ListPage(BulletSectionName, "Bullets", BulletRowPrefix, BulletRow, out var bulletViews);
        // The group takes the row views in the order ListPage made them, so its first element is
        // the top row.
        var weaponGroup = new WeaponItemViewGroup { Elements = [.. weaponViews] };
        weapons.AddComponent(weaponGroup);
        var bulletGroup = new CustomBulletViewGroup { Elements = [.. bulletViews] };
        bullets.AddComponent(bulletGroup);

        // The order here sets both the pages' places in the column and the indices the auto-scroll
        // knows them by: 0 upgrade, 1 weapons, 2 bullets. Reordering it also changes which page a
        // given ScrollToItem index reaches.
        var sections = new[] { (upgrade, UpgradeSectionHeight), (weapons, ListSectionHeight), (bullets, ListSectionHeight) };
        var content = new Node(ContentName);
        // Top is the running distance from the column's top to the next page: 0, 560, 1062 and
        // finally 1564. LastTop stays one step behind and ends at 1062, the start of the bullet
        // page.
        var top = 0f;
        var lastTop = 0f;
        foreach (var (section, height) in sections)
        {
            // Anchored to the top centre and pivoted in the middle, so the offset is the distance
            // down to the page's centre. The upgrade page has its centre at -280 and a height of
            // 548, so it covers 6 to 554; the weapon page covers 566 to 1056. The gap of 12 is
            // thus split, half above and half below each page.
            section.Add(new Placement(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f), new Vector2(0f, -(top + height / 2f)),
                new Vector2(Width - 20f, height - SectionGap)));
            content.Add(section);
            lastTop = top;
            top += height;
        }
        var viewportHeight = ViewportHeight();
        // Room below the last page, so that every page can scroll up to the column's top.
        var total = MathF.Max(top, lastTop + viewportHeight);
        // Stretches across the column's width and grows downwards from its top. It can only be
        // added after the loop, since its height depends on the pages' sum. A viewport taller than
        // the last page's 502 makes the content longer than 1564.
        content.Add(new Placement(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, total)));

        var column = new Node(ColumnName)
        {
            Placement.Fill(0f, TabHeight + 6f, 0f, 0f),
            // Catches drags between the rows; sideways ones go on to the pager.
            new Image { Color = new Color(0f, 0f, 0f, 0f), RaycastTarget = true },
            new RectMask(),
            content,
        };
        // The column is its own viewport, and its RectMask clips the pages to it. Clamped movement
        // stops at the ends of the content, so the last page can reach the top only because of the
        // extra height added to the content.
        var scroll = new ScrollRectEx { Content = content.Transform, Viewport = column.Transform, Horizontal = false, Vertical = true, MovementType = MovementType.Clamped };
        column.AddComponent(scroll);
        var autoScroll = new AutoScrollRect();
        // Takes the pages in the order of the sections array, so a page's index is its position
        // there. The pages need their placements by the time a scroll measures them, which the
        // loop above has seen to.
        autoScroll.Configure(scroll, content.Transform, sections.Select(s => s.Item1.Transform), AutoScrollSpeed);
        column.AddComponent(autoScroll);

        // ArmoryWindow passes state on with null-conditional calls, so a field left out here would
        // raise no error: that part of the window would just never receive its data.
        var window = new ArmoryWindow
        {
            _bulletGroup = bulletGroup, _weaponGroup = weaponGroup, _upgradeView = upgradeView,
            _upgradeTab = upgradeTab, _weaponTab = weaponTab, _bulletTab = bulletTab, _autoScroll = autoScroll,
        };
        // The tab bar takes the top 70 units, and the column's fill starts 6 below it.
        // ViewportHeight subtracts the same TabHeight and 6, so a change to either offset has to
        // be made in both places.
        return new Node(nameof(UiPrefabType.Armory))
        {
            Placement.Fill(),
            window,
            new Image { Color = PageColor, RaycastTarget = true },
            new Node(TabsName) { Placement.FromTopLeft(0f, 0f, Width, TabHeight), upgradeTabNode, weaponTabNode, bulletTabNode },
            column,
        };
    }

    /// <summary>The column's height in the pager's page (the main view between the header and the footer).</summary>
    public static float ViewportHeight() => 960f - Navigation.NavigationTemplates.HeaderHeight - Navigation.NavigationTemplates.FooterHeight - TabHeight - 6f;

    /// <summary>
    /// Builds one tab and returns its view, with the node to place in the tab bar as the out
    /// parameter. Tabs are 540 / 3 = 180 apart and 172 wide, so index 2 covers 364 to 536. The
    /// transparent image is there to receive pointer hits over the whole tab, since the coloured
    /// backgrounds and the caption let them through.
    /// </summary>
    private static ArmoryTabButton Tab(string name, string caption, int index, string eventId, bool selected, out Node node)
    {
        const float width = Width / 3f;
        var on = new Node("On") { Placement.Fill(), new Image { Color = TabOnColor, RaycastTarget = false } };
        var off = new Node("Off") { Placement.Fill(), new Image { Color = TabOffColor, RaycastTarget = false } };
        // Applies the same rule as ArmoryTabButton.Render, so the tab already looks right before
        // its first state arrives.
        on.SetActive(selected);
        off.SetActive(!selected);
        var button = new ButtonDelegate();
        var tab = new ArmoryTabButton { _button = button, _on = on, _off = off };
        node = new Node(name + "Tab")
        {
            Placement.FromTopLeft(index * width + 4f, 6f, width - 8f, TabHeight - 10f),
            new Image { Color = new Color(0f, 0f, 0f, 0f), RaycastTarget = true },
            button,
            tab,
            on,
            off,
            Caption("Caption", caption, 0f, 0f, width - 8f, TabHeight - 10f, 26),
        };
        return tab;
    }

    /// <summary>
    /// Builds the upgrade page without a placement of its own; BuildWindow adds that once it knows
    /// the page's position. The caller gets the page as the result and the view that drives it as
    /// the out parameter.
    /// </summary>
    private static Node UpgradePage(out UpgradeItemView view)
    {
        const float w = Width - 20f;
        var title = Label(30, TextAnchor.MiddleCenter);
        var subtitle = Label(22, TextAnchor.MiddleCenter);
        var gunIcon = new Image { PreserveAspect = true, RaycastTarget = false };
        var bulletIcon = new Image { PreserveAspect = true, RaycastTarget = false };
        var gun = new CurrentGunView { _title = title, _subtitle = subtitle, _gunIcon = gunIcon, _bulletIcon = bulletIcon };
        var level = Label(34, TextAnchor.MiddleLeft);
        var power = Label(34, TextAnchor.MiddleLeft);
        power.RichText = true;
        var cost = Label(24, TextAnchor.MiddleCenter);

        var (coinNode, coinButton, _) = PanelParts.Button("UpgradeButton", "Upgrade", 40f, 360f, w - 80f, 70f, BuyColor, 28);
        // The same arrangement as on the gun preview's button: the first child keeps the upper
        // part, 2 to 42, and the cost label sits beneath it at 40 to 68 in a button 70 tall.
        coinNode.GetChild(0).Add(Placement.FromTopLeft(4f, 2f, w - 88f, 40f));
        coinNode.Add(new Node("Cost") { Placement.FromTopLeft(0f, 40f, w - 80f, 28f), cost });
        var coin = coinNode.Attach(new SimpleUiButton { _button = coinButton });
        var (adNode, adButton, _) = PanelParts.Button("UpgradeAdButton", "Watch an advert to upgrade", 40f, 450f, w - 80f, 70f, AdvertColor, 24);
        var advert = adNode.Attach(new SimpleUiButton { _button = adButton });
        // Spans 400 to 470 and so overlaps both the coin button (360 to 430) and the advert button
        // (450 to 520). It is therefore an alternative to those two, not a third button to show
        // beside them.
        var (doneNode, doneButton, _) = PanelParts.Button("CompletedButton", "All upgrades done", 40f, 400f, w - 80f, 70f, TabOffColor, 26);
        var completed = doneNode.Attach(new SimpleUiButton { _button = doneButton });
        var flash = new Node(FlashName) { Placement.Fill(), new Image { Color = new Color(0.72f, 1f, 0.1f, 0.5f), RaycastTarget = false } };
        // Hidden from the start, so the green sheet does not cover the page before the animator
        // has applied its idle state.
        flash.SetActive(false);
        var animator = new Kiln.Animation.Animator { Controller = UpgradeFlourish() };
        var anim = new UpgradeAnimationView { _animator = animator };

        view = new UpgradeItemView
        {
            _upgradeButton = coin, _upgradeAdButton = advert, _completedButton = completed, _currentGun = gun, _upgradeAnim = anim,
            _level = level, _power = power, _cost = cost,
        };
        // The flash sits beneath the node that carries the animator, where the tracks look it up
        // by name; moving it elsewhere in the tree would break the flourish.
        return new Node(UpgradeSectionName)
        {
            new Image { Color = SectionColor, RaycastTarget = false },
            view,
            Caption("Header", "Weapon upgrade", 0f, 8f, w, 40f, 30),
            new Node("CurrentGun")
            {
                Placement.FromTopLeft(0f, 56f, w, 200f),
                gun,
                new Node("GunIcon") { Placement.FromTopLeft(w / 2f - 60f, 0f, 120f, 120f), gunIcon },
                new Node("BulletIcon") { Placement.FromTopLeft(w / 2f + 70f, 60f, 56f, 56f), bulletIcon },
                new Node("Title") { Placement.FromTopLeft(0f, 122f, w, 40f), title },
                new Node("Subtitle") { Placement.FromTopLeft(0f, 162f, w, 30f), subtitle },
            },
            Caption("LevelCaption", "Level", 40f, 268f, 120f, 40f, 26, TextAnchor.MiddleLeft),
            new Node("Level") { Placement.FromTopLeft(160f, 268f, 120f, 40f), level },
            Caption("PowerCaption", "Power", 40f, 310f, 120f, 40f, 26, TextAnchor.MiddleLeft),
            new Node("Power") { Placement.FromTopLeft(160f, 310f, 300f, 40f), power },
            new Node("UpgradeAnimation") { Placement.Fill(), animator, anim, flash },
            coinNode,
            adNode,
            doneNode,
        };
    }

    /// <summary>The upgrade's flourish: "Upgrade" shows a green flash over the page that fades out.</summary>
    public static Kiln.Animation.AnimatorController UpgradeFlourish()
    {
        // Two states on one layer. Idle loops and holds the flash node inactive; the trigger leads
        // to the flash state, which plays once and falls back to idle.
        var controller = new Kiln.Animation.AnimatorController("UpgradeFlourish");
        controller.AddParameter(UpgradeAnimationView.UpgradeTrigger, Kiln.Animation.AnimatorParameterType.Trigger);
        var layer = controller.AddLayer();
        var idle = layer.AddState("Idle", new Kiln.Animation.AnimationClip("Idle", 0.1f, loop: true)
            .AddTrack(FlashName, Kiln.Animation.AnimatedProperty.Active, Kiln.Animation.AnimationCurve.Constant(0f, 0.1f, 0f)));
        // Keeps the node active for the full half second while its alpha falls in a straight line
        // from 0.6 to 0, so it stands at 0.3 after a quarter of a second. Both tracks use
        // FlashSeconds, so the fade and the clip end together.
        var flash = layer.AddState(UpgradeAnimationView.UpgradeTrigger, new Kiln.Animation.AnimationClip("Upgrade", FlashSeconds)
            .AddTrack(FlashName, Kiln.Animation.AnimatedProperty.Active, Kiln.Animation.AnimationCurve.Constant(0f, FlashSeconds, 1f))
            .AddTrack(FlashName, Kiln.Animation.AnimatedProperty.Alpha, Kiln.Animation.AnimationCurve.Linear(0f, 0.6f, FlashSeconds, 0f)));
        layer.DefaultState = idle;
        // Leaving from any state means the trigger does not depend on the idle state being the
        // current one.
        layer.AddAnyStateTransition(flash).When(UpgradeAnimationView.UpgradeTrigger, Kiln.Animation.AnimatorConditionMode.If);
        // An exit time of 1 is the end of the clip, so the fade finishes before idle switches the
        // node off again.
        flash.AddTransition(idle).WithExitTime(1f);
        return controller;
    }

    /// <summary>
    /// Builds a page of ItemSlots rows under a header. The row function must return a view already
    /// attached to its node, because the loop places and adds view.Node. The views come back in
    /// top-to-bottom order for the caller to put in a group. Like the upgrade page, this one gets
    /// its placement from BuildWindow.
    /// </summary>
    private static Node ListPage<TView>(string name, string caption, string rowPrefix, Func<string, TView> row, out List<qmx.core.ui.UIView> views)
        where TView : qmx.core.ui.UIView
    {
        var page = new Node(name)
        {
            new Image { Color = SectionColor, RaycastTarget = false },
            Caption("Header", caption, 0f, 8f, Width - 20f, 40f, 30),
        };
        views = [];
        for (var i = 0; i < ItemSlots; i++)
        {
            var view = row(rowPrefix + i);
            // Rows start at 50, 160, 270 and 380 and are 102 tall, which leaves 8 between them.
            // The last ends at 482, inside the page's drawn height of 490.
            view.Node.Add(Placement.FromTopLeft(10f, ListHeaderHeight + i * RowHeight, Width - 40f, RowHeight - 8f));
            page.Add(view.Node);
            views.Add(view);
        }
        return page;
    }

    /// <summary>
    /// Builds a shared row and adds the "new" ribbon. The ribbon hangs from the row itself and not
    /// from the unlocked panel, so it can show on a locked weapon too; it stays hidden until Render
    /// switches it.
    /// </summary>
    private static WeaponItemView WeaponRow(string name)
    {
        var node = Row(name, out var parts);
        var ribbon = new Node("RibbonNew")
        {
            Placement.FromTopLeft(4f, 4f, 64f, 26f),
            new Image { Color = new Color(0.9f, 0.2f, 0.2f, 1f), RaycastTarget = false },
            Caption("Caption", "NEW", 0f, 0f, 64f, 26f, 18),
        };
        node.Add(ribbon);
        ribbon.SetActive(false);
        var view = new WeaponItemView { _ribbonNew = ribbon };
        // Done before the view joins the node, so that the buttons are in place when the view's
        // OnCreate subscribes to them.
        parts.Fill(view);
        node.AddComponent(view);
        return view;
    }

    /// <summary>
    /// Builds a shared row and adds a price. The price belongs to the buy panel, under its 50 tall
    /// button, so it disappears with that panel when the bullet is locked or already owned.
    /// </summary>
    private static CustomBulletItemView BulletRow(string name)
    {
        var node = Row(name, out var parts);
        var cost = Label(24, TextAnchor.MiddleCenter);
        parts.BuyPanel.Add(new Node("Cost") { Placement.FromTopLeft(0f, 50f, 150f, 30f), cost });
        var view = new CustomBulletItemView { _cost = cost };
        parts.Fill(view);
        node.AddComponent(view);
        return view;
    }

    /// <summary>What a bullet row and a weapon row share: icons, the locked overlay and the three panels.</summary>
    private static Node Row(string name, out RowParts parts)
    {
        const float w = Width - 40f;
        const float h = RowHeight - 8f;
        // Both icons share one spot, centred vertically at (102 - 80) / 2 = 11. RenderRow gives
        // them the same sprite and shows one or the other, so the locked look comes from the dark
        // tint and needs no second picture.
        var icon = new Image { PreserveAspect = true, RaycastTarget = false };
        var lockedIcon = new Image { PreserveAspect = true, RaycastTarget = false, Color = new Color(0.35f, 0.35f, 0.4f, 1f) };
        var requirement = Label(24, TextAnchor.MiddleLeft);
        var lockedPanel = new Node("Locked") { Placement.Fill(), new Image { Color = LockedColor, RaycastTarget = false } };
        var unlockedPanel = new Node("Unlocked") { Placement.Fill() };
        // The selected, buy and select panels share the right-hand strip from 330 to 480.
        // RenderRow switches them by state: an unlocked item that is owned shows either the
        // selected mark or the select button, never the buy panel.
        var selectedPanel = new Node("Selected") { Placement.FromTopLeft(w - 170f, 20f, 150f, 60f), Caption("Caption", "Selected", 0f, 0f, 150f, 60f, 26) };
        // The caption is this panel's only child node and Caption puts a Label on it, so the
        // lookup finds one. Another child placed before it would break this.
        selectedPanel.GetChild(0).GetComponent<Label>()!.Color = SelectedColor;
        var (buyNode, buyButton, _) = PanelParts.Button(BuyName, "Buy", 0f, 0f, 150f, 50f, BuyColor, 26);
        var buyPanel = new Node("BuyPanel") { Placement.FromTopLeft(w - 170f, 10f, 150f, 84f), buyNode };
        var (selectNode, selectButton, _) = PanelParts.Button(SelectName, "Select", 0f, 0f, 150f, 60f, SelectColor, 26);
        var selectPanel = new Node("SelectPanel") { Placement.FromTopLeft(w - 170f, 20f, 150f, 60f), selectNode };
        var node = new Node(name)
        {
            new Image { Color = RowColor, RaycastTarget = false },
            new Node("Icon") { Placement.FromTopLeft(20f, (h - 80f) / 2f, 80f, 80f), icon },
            new Node("LockedIcon") { Placement.FromTopLeft(20f, (h - 80f) / 2f, 80f, 80f), lockedIcon },
            unlockedPanel,
            lockedPanel,
            new Node("Requirement") { Placement.FromTopLeft(120f, 0f, w - 140f, h), requirement },
            selectedPanel,
            buyPanel,
            selectPanel,
        };
        // The arguments are positional and many share a type, so two swapped panels would still
        // compile and show up only as wrong visibility on screen.
        parts = new RowParts(buyButton, selectButton, requirement, lockedPanel, lockedIcon, unlockedPanel, icon, selectedPanel, buyPanel, selectPanel);
        return node;
    }

    /// <summary>
    /// Carries the parts from Row, which creates them before any view exists, to the concrete row
    /// view that will own them. BulletRow also uses it to reach the buy panel.
    /// </summary>
    private sealed record RowParts(ButtonDelegate Buy, ButtonDelegate Select, Label Requirement, Node LockedPanel, Image LockedIcon,
        Node UnlockedPanel, Image Icon, Node SelectedPanel, Node BuyPanel, Node SelectPanel)
    {
        /// <summary>
        /// Generic because bullet and weapon rows have different view data; it touches only the
        /// fields of their common base. A part added to that base has to be added here and in Row
        /// as well, or it stays null in both kinds of row.
        /// </summary>
        public void Fill<T>(ArmoryItemViewBase<T> view)
        {
            view._buyButton = Buy;
            view._selectButton = Select;
            view._requirement = Requirement;
            view._lockedPanel = LockedPanel;
            view._lockedIcon = LockedIcon;
            view._unlockedPanel = UnlockedPanel;
            view._icon = Icon;
            view._selectedPanel = SelectedPanel;
            view._buyPanel = BuyPanel;
            view._selectPanel = SelectPanel;
        }
    }

    /// <summary>
    /// Creates a white label that ignores pointer hits, so text lying on a button or a tab does not
    /// take the click from it. The label has no node yet; the caller places it.
    /// </summary>
    public static Label Label(int size, TextAnchor alignment) =>
        new() { FontSize = size, Alignment = alignment, Color = Color.White, RaycastTarget = false };

    /// <summary>
    /// Wraps a label with fixed text in a placed node. Only the node is returned, so this suits
    /// text that stays as it is; text that a view updates is made with Label, whose reference the
    /// view can keep.
    /// </summary>
    public static Node Caption(string name, string text, float x, float y, float width, float height, int size, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var label = Label(size, alignment);
        label.Text = text;
        return new Node(name) { Placement.FromTopLeft(x, y, width, height), label };
    }
}
