using System.Globalization;
using System.Numerics;
using Kiln.Controls;
using Kiln.Diagnostics;
using Kiln.Injection;
using Kiln.Layout;
using Kiln.Mathematics;
using Kiln.Resources;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.persistance;
using qmx.core.ui;
using Vessa.Configs;
using Vessa.Rewards;
using Vessa.UI;
using Vessa.Wallet;

namespace Vessa.Desktop.Demos;

/// <summary>
/// The list views on screen: a pooled vertical list of 10,000 rows over twelve views (drag and fling
/// it; it stops hard at both ends), a fixed row of footer buttons that jump to either end, near the
/// middle and glide to row 5,000, and the level-up prizes of the shipped configuration shown through
/// the reward service, with the inline coin and energy sprites their captions name. "More" opens a
/// second page of nested scroll areas.
/// </summary>
public sealed class ListsDemo : IDemo
{
    public const int RowCount = 10_000;
    public const int PoolSize = 12;
    public const float RowHeight = 60f, RowPadding = 4f;
    public const float ListLeft = 20, ListTop = 60, ListWidth = 320, ListHeight = 620;
    private const string TextSheet = "Sheets/text";
    private const int RewardLevel = 2;

    private static readonly Rgba32 Background = new(24, 30, 52);
    private static readonly Rgba32 RowEven = new(60, 80, 130);
    private static readonly Rgba32 RowOdd = new(90, 60, 120);
    private static readonly Rgba32 ButtonColor = new(50, 130, 90);

    public string Name => "lists";

    public void Build(DemoContext context)
    {
        // The list's move-to-row tween comes from the container, as in the game.
        var container = new DiContainer();
        TweenerBuilder.Install(container);
        new SceneContext(context.Engine, container).Initialize();
        var canvas = DemoUi.CreateCanvas("ListsDemo");
        canvas.Add(new Node("Background") { Placement.Fill(), new Image { Color = Background } });
        canvas.Add(Caption("Title", "10,000 rows, 12 views", ListLeft, 14, 500, 36, 26));
        var list = AddRowList(canvas, out var rows);
        var resources = new BuiltinResources(context.Paths.ContentPath, new TemplateRegistry());
        AddRewards(canvas, resources);
        AddFooter(canvas, list);
        canvas.Add(Caption("StatusTitle", "First shown:", 360, 420, 170, 30, 20));
        canvas.Add(new Node("Status") { Placement.FromTopLeft(360, 450, 170, 30), new ListStatus { List = list, Label = AddLabel(canvas, 360, 450) } });
        context.Engine.Scene.Add(canvas);
        list.SetUp(null);
        list.SetState(rows);
        ListsDemoMessages.Add(canvas);
        ListsDemoCarousel.Add(canvas);
        ListsDemoScrollAreas.Add(canvas);
    }

    /// <summary>The list in a clipped viewport; its views are anchored at the viewport's middle with their bottom edge as pivot.</summary>
    public static DemoRowList AddRowList(Node canvas, out List<DemoRow> rows)
    {
        var viewport = new Node("List")
        {
            Placement.FromTopLeft(ListLeft, ListTop, ListWidth, ListHeight),
            new Image { Color = new Color(0f, 0f, 0f, 0.25f) },
            new RectMask(),
        };
        var content = new Node("Content") { Placement.Fill() };
        viewport.Add(content);
        for (var i = 0; i < PoolSize; i++) content.Add(RowNode(i));
        var list = new DemoRowList
        {
            Viewport = viewport.Transform,
            Content = content.Transform,
            Settings = new PooledScrollSettings { Padding = RowPadding, VisibleViewCountOnViewport = 9 },
        };
        viewport.Add(list);
        canvas.Add(viewport);
        rows = new List<DemoRow>(RowCount);
        for (var i = 0; i < RowCount; i++) rows.Add(new DemoRow(i, "Row " + (i + 1).ToString("N0", CultureInfo.InvariantCulture)));
        return list;
    }

    private static Node RowNode(int i)
    {
        var image = new Image { Color = RowEven, RaycastTarget = false };
        var label = new Label { FontSize = 26, Alignment = TextAnchor.MiddleLeft, Color = Color.White, RaycastTarget = false };
        var row = new Node("Row" + i)
        {
            new Placement(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(ListWidth - 20, RowHeight)),
            image,
            new Node("Label") { Placement.Fill(16, 0, 8, 0), label },
        };
        row.Add(new DemoRowView { Background = image, Text = label });
        return row;
    }

    /// <summary>The prizes of reaching level 2, each caption built by the reward service with its inline sprite.</summary>
    private static void AddRewards(Node canvas, BuiltinResources resources)
    {
        canvas.Add(Caption("RewardsTitle", $"Level {RewardLevel} prizes", 360, 70, 170, 30, 20));
        resources.TryLoad<SpriteSheet>(TextSheet, out var sheet);
        if (sheet == null) Log.Warning($"ListsDemo :: \"{TextSheet}\" is missing; the captions show their sprite tags as text");
        var groupNode = new Node("Rewards") { Placement.FromTopLeft(360, 110, 170, 140) };
        var group = new RewardViewGroup();
        for (var i = 0; i < 3; i++)
        {
            var amount = new Label { FontSize = 24, Alignment = TextAnchor.MiddleLeft, Color = Color.White, RichText = true, Sprites = sheet, RaycastTarget = false };
            var view = new RewardView { _amount = amount };
            groupNode.Add(new Node("Reward" + i) { Placement.FromTopLeft(0, i * 44, 170, 40), view, new Node("Amount") { Placement.Fill(), amount } });
            group.Elements.Add(view);
        }
        groupNode.Add(group);
        canvas.Add(groupNode);

        var config = new GameConfigService(new Box<GameConfig>(), new BuiltinTextResources(resources));
        if (!config.SetLocalConfig(out _)) return;
        var rewards = new RewardService(config);
        var items = new List<PlayerCurrency>();
        if (!rewards.GetRewardItems(RewardTarget.LevelFinish(RewardLevel), items)) Log.Warning($"ListsDemo :: no prizes for level {RewardLevel}");
        var states = new List<RewardView.ViewData>(items.Count);
        foreach (var item in items)
        {
            states.Add(new RewardView.ViewData { Amount = rewards.GetSingleSimpleRewardText([item], withIcon: true), Colored = true, TextColor = item.Type == CurrencyType.Coins ? new Color(1f, 0.85f, 0.3f) : Color.White });
        }
        group.SetState(states);
    }

    /// <summary>A fixed group of four buttons along the bottom.</summary>
    private static void AddFooter(Node canvas, DemoRowList list)
    {
        var footer = new Node("Footer") { Placement.FromTopLeft(10, 860, 520, 80) };
        var group = new UIGroupView<DemoFooterButton.ViewData>();
        for (var i = 0; i < 4; i++)
        {
            var image = new Image { Color = ButtonColor };
            var label = new Label { FontSize = 20, Alignment = TextAnchor.MiddleCenter, Color = Color.White, RaycastTarget = false };
            var view = new DemoFooterButton { Caption = label };
            var button = new Button { TargetGraphic = image };
            button.OnClick.AddListener(view.Click);
            footer.Add(new Node("Button" + i) { Placement.FromTopLeft(i * 130, 0, 124, 80), image, button, view, new Node("Label") { Placement.Fill(), label } });
            group.Elements.Add(view);
        }
        footer.Add(group);
        canvas.Add(footer);
        group.SetState(
        [
            new("Top", () => list.Focus(0)),
            new("Row 4,990", () => list.Focus(4989)),
            new("Glide 5,000", () => list.MoveToElement(4999)),
            new("End", () => list.Focus(RowCount - 1)),
        ]);
    }

    private static Label AddLabel(Node canvas, float x, float y)
    {
        var label = new Label { FontSize = 20, Alignment = TextAnchor.UpperLeft, Color = Color.White, RaycastTarget = false };
        canvas.Add(new Node("StatusText") { Placement.FromTopLeft(x, y, 170, 30), label });
        return label;
    }

    private static Node Caption(string name, string text, float x, float y, float width, float height, int size) =>
        new(name) { Placement.FromTopLeft(x, y, width, height), new Label { Text = text, FontSize = size, Color = Color.White, RaycastTarget = false } };

    /// <summary>Shows the first fully visible row's own text; rewritten only when it changes.</summary>
    private sealed class ListStatus : Behaviour
    {
        private int _shown = -1;

        public DemoRowList? List { get; set; }

        public Label? Label { get; set; }

        protected override void OnLateUpdate()
        {
            var first = List?.FirstVisibleItem(false);
            if (first == null || first.Index == _shown) return;
            _shown = first.Index;
            Label.TrySetText(first.Text);
        }
    }
}

/// <summary>One row of the demo list: its number on a background striped by parity.</summary>
public sealed record DemoRow(int Index, string Text);

public sealed class DemoRowView : UIView<DemoRow>
{
    private static readonly Color Even = new(60 / 255f, 80 / 255f, 130 / 255f, 1f);
    private static readonly Color Odd = new(90 / 255f, 60 / 255f, 120 / 255f, 1f);

    public Image? Background;
    public Label? Text;

    public override void Render()
    {
        if (State == null) return;
        Text.TrySetText(State.Text);
        Background.TrySetColor(State.Index % 2 == 0 ? Even : Odd);
    }
}

/// <summary>The list as the demo binds it: the rows themselves, focused at the start.</summary>
public sealed class DemoRowList : UIPooledGroupViewBase<DemoRow>
{
    public override void SetState(List<DemoRow>? viewDatas)
    {
        States = viewDatas;
        Focus(0);
    }
}

/// <summary>A footer button: a caption and what a click does.</summary>
public sealed class DemoFooterButton : UIView<DemoFooterButton.ViewData>
{
    public readonly record struct ViewData(string Caption, Action OnClick);

    public Label? Caption;

    public void Click() => State.OnClick?.Invoke();

    public override void Render() => Caption.TrySetText(State.Caption);
}
