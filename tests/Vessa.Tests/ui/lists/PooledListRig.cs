using System.Numerics;
using Kiln.EventSystems;
using Kiln.Mathematics;
using Kiln.Scenes;
using Kiln.UI;
using qmx.core.extensions;
using qmx.core.ui;
using Vessa.Tests.Ui.Views;
using Vessa.UI;

namespace Vessa.Tests.Ui.Lists;

public sealed record Row(int Index);

internal sealed class RowView : UIView<Row>
{
    public override void Render() { }
}

/// <summary>The list as the game's simple list binds it: the caller's list, no focus of its own.</summary>
internal sealed class RowList : UIPooledGroupViewBase<Row>
{
    public override void SetState(List<Row>? viewDatas) => States = viewDatas;
}

/// <summary>Records the drag events a scroller above the list receives.</summary>
internal sealed class DragRecorder : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public List<string> Events { get; } = [];

    public void OnBeginDrag(PointerEvent eventData) => Events.Add("begin");

    public void OnDrag(PointerEvent eventData) => Events.Add("drag");

    public void OnEndDrag(PointerEvent eventData) => Events.Add("end");
}

internal sealed class RecordingSection : Vessa.Navigation.SectionScrollView
{
    public List<string> Events { get; } = [];

    public override void OnBeginDrag(PointerEvent eventData) => Events.Add("begin");

    public override void OnDrag(PointerEvent eventData) => Events.Add("drag");

    public override void OnEndDrag(PointerEvent eventData) => Events.Add("end");
}

/// <summary>
/// A list in a window on a phone-sized screen: a viewport at (100, 100) from the top left, a pool of
/// views centred on the content's middle with their pivot at their start edge, and a record per index.
/// Vertical: viewport 300 × 500, rows 280 × 50. Horizontal: viewport 500 × 100, rows 50 × 80.
/// </summary>
internal sealed class PooledListRig
{
    public const float Padding = 10f;

    public PooledListRig(ScrollDirection direction = ScrollDirection.Vertical, int views = 12, int states = 30, Action<PooledScrollSettings>? settings = null, bool tweens = true, UIPooledGroupViewBase<Row>? list = null)
    {
        Scene = new ViewScene();
        if (tweens) TweenerBuilder.Install(Scene.Context.Container);
        var (root, _) = Scene.Window();
        Root = root;
        Vertical = direction == ScrollDirection.Vertical;
        Outer = ViewScene.Child(root, "Outer", 0, 0, 540, 960);
        Parent = ViewScene.Child(Outer, "Parent", 0, 0, 540, 960);
        var node = Vertical ? ViewScene.Child(Parent, "List", 100, 100, 300, 500) : ViewScene.Child(Parent, "List", 20, 100, 500, 100);
        node.AddComponent(new Image { Color = Color.White with { A = 0.01f } });
        var content = new Node("Content") { Placement.Fill() };
        node.Add(content);
        for (var i = 0; i < views; i++)
        {
            var row = new Node($"Row{i}")
            {
                Vertical
                    ? new Placement(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(280, 50))
                    : new Placement(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(50, 80)),
            };
            row.AddComponent(new RowView());
            content.Add(row);
        }
        var pooled = new PooledScrollSettings { Padding = Padding, Direction = direction };
        settings?.Invoke(pooled);
        List = list ?? new RowList();
        List.Viewport = node.Transform;
        List.Content = content.Transform;
        List.Settings = pooled;
        node.AddComponent(List);
        List.SetUp(null);
        States = [.. Enumerable.Range(0, states).Select(i => new Row(i))];
        List.SetState(States);
    }

    public ViewScene Scene { get; }

    public Node Root { get; }

    public Node Outer { get; }

    public Node Parent { get; }

    public UIPooledGroupViewBase<Row> List { get; }

    public List<Row> States { get; set; }

    public bool Vertical { get; }

    public Kiln.Testing.HeadlessHost Host => Scene.Host;

    public List<UIView> Views => List.Views!;

    public Bounds Viewport => List.Viewport!.TryGetBounds();

    public Bounds BoxOf(UIView view) => view.Transform.TryGetBoundsRelative(List.Viewport!);

    /// <summary>Position of the view along the axis (anchored).</summary>
    public float At(UIView view) => view.Transform.AnchoredPosition[Vertical ? 1 : 0];

    public int StateOf(UIView view) => ((RowView)view).State?.Index ?? -1;

    public List<UIView> Shown => [.. Views.Where(v => v.IsActive())];

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>A real drag over the list's centre, one frame per step, holding when asked.</summary>
    public void Drag(Vector2 delta, int frames = 1, bool release = true) =>
        Host.DragFrom(Kiln.Testing.HeadlessHost.ScreenCenterOf(List.Node), delta, frames, release);
}
