using System.Diagnostics;
using System.Numerics;
using Kiln.Diagnostics;
using Kiln.Scenes;
using Kiln.Testing;
using Kiln.UI;
using qmx.core.ui;

namespace Vessa.Bench.UI;

/// <summary>
/// A 20-entry carousel over 5 views, snapping on, scaled by place, on the headless host: a drag every
/// 40 frames, left for the first half and right for the second, so the list drags, glides, recycles and
/// snaps its nearest entry into the centre. Each frame is timed and its allocation counted after a
/// warm-up of 120 frames: `dotnet run -c Release --project bench/Vessa.Bench -- --carousel-frames`.
/// </summary>
public static class CarouselBench
{
    public const int Frames = 600;
    private const int WarmUp = 120;
    private const int Period = 40;

    public static void Report()
    {
        var host = new HeadlessHost();
        host.Engine.Ui.Screen.Set(540, 960);
        var root = new Node("Window");
        root.AddComponent(new Canvas());
        host.Scene.Add(root);
        var node = new Node("Carousel") { Placement.FromTopLeft(20, 300, 500, 200) };
        root.Add(node);
        node.AddComponent(new Image { Color = Kiln.Mathematics.Color.White with { A = 0.01f } });
        var content = new Node("Content") { Placement.Fill() };
        node.Add(content);
        for (var i = 0; i < 5; i++)
        {
            var card = new Node($"Card{i}") { new Placement(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(140, 160)) };
            card.AddComponent(new Card());
            content.Add(card);
        }
        var list = new UISimpleDynamicGroup<int>
        {
            Viewport = node.Transform,
            Content = content.Transform,
            ScalingSnapping = true,
            Settings = new PooledScrollSettings { Padding = 12f, Direction = ScrollDirection.Horizontal },
        };
        node.AddComponent(list);
        list.SetUp(null);
        list.SetActive(true);
        list.SetState([.. Enumerable.Range(0, 20)]);
        list.Focus(0);
        host.Step();
        var centre = HeadlessHost.ScreenCenterOf(node);

        var stats = new FrameStats(Frames, WarmUp);
        var stopwatch = new Stopwatch();
        for (var frame = 0; frame < WarmUp + Frames; frame++)
        {
            Drive(host, centre, frame, (WarmUp + Frames) / 2);
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            stopwatch.Restart();
            host.Step();
            stopwatch.Stop();
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            stats.Record(stopwatch.Elapsed.TotalMilliseconds, bytes, host.Engine.Ui.DrawList.CommandCount, 0);
        }
        Console.WriteLine($"20-entry carousel, 5 views, snapping, headless; pool offset at the end {list.Offset}:");
        Console.Write(stats.Report());
    }

    /// <summary>A press, five moves of 30 pixels and a release in every period; left, then right.</summary>
    private static void Drive(HeadlessHost host, Vector2 centre, int frame, int turn)
    {
        var step = frame % Period;
        var direction = frame < turn ? -1f : 1f;
        if (step == 0) host.Input.Press(centre);
        else if (step <= 5) host.Input.MoveTo(centre + new Vector2(direction * 30f * step, 0));
        else if (step == 6) host.Input.Release();
    }

    private sealed class Card : UIView<int>, IScalingOnScroll
    {
        public override void Render() { }

        // Largest in the centre, down to 80 % at half the viewport away.
        public void SetScaleBasedOnPosition(float position)
        {
            var scale = 1f - Math.Min(1f, MathF.Abs(position - 250f) / 250f) * 0.2f;
            Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
    }
}
