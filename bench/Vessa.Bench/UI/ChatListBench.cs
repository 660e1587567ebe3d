using System.Diagnostics;
using System.Numerics;
using Kiln.Diagnostics;
using Kiln.Scenes;
using Kiln.Testing;
using Kiln.UI;
using qmx.core.collections;
using qmx.core.ui;
using Vessa.Desktop.Demos;

namespace Vessa.Bench.UI;

/// <summary>
/// An observable chat list of 1,000 messages over 8 views on the headless host, one message appended
/// per frame for 600 frames after a 120-frame warm-up; the messages are made before the run, so what a
/// frame allocates is the list's and the collection's own:
/// `dotnet run -c Release --project bench/Vessa.Bench -- --chat-frames`.
/// </summary>
public static class ChatListBench
{
    private const int Frames = 600, WarmUp = 120, Start = 1000;

    public static void Report()
    {
        var host = new HeadlessHost();
        host.Engine.Ui.Screen.Set(540, 960);
        var canvas = new Node("Chat") { new Canvas() };
        var viewport = new Node("Chat") { Placement.FromTopLeft(20, 60, 300, 400), new RectMask() };
        var content = new Node("Content") { Placement.Fill() };
        viewport.Add(content);
        for (var i = 0; i < 8; i++)
        {
            var row = new Node("Row" + i) { new Placement(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(280, 60)) };
            row.Add(new DemoRowView());
            content.Add(row);
        }
        var list = new UIObservableGroupPooled<DemoRow> { Viewport = viewport.Transform, Content = content.Transform, Settings = new PooledScrollSettings { Padding = 4 } };
        viewport.Add(list);
        canvas.Add(viewport);
        host.Scene.Add(canvas);
        var messages = new ObservableCollection<DemoRow>(Enumerable.Range(0, Start).Select(i => new DemoRow(i, "Message " + i)), "messages");
        var pending = Enumerable.Range(Start, WarmUp + Frames).Select(i => new DemoRow(i, "Message " + i)).ToArray();
        list.SetUp(null);
        list.SetState(messages);
        list.Focus(messages.Count - 1);
        host.Step();

        var stats = new FrameStats(Frames, WarmUp);
        var stopwatch = new Stopwatch();
        for (var frame = 0; frame < WarmUp + Frames; frame++)
        {
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            stopwatch.Restart();
            messages.Add(pending[frame]);
            host.Step();
            stopwatch.Stop();
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
            stats.Record(stopwatch.Elapsed.TotalMilliseconds, bytes, host.Engine.Ui.DrawList.CommandCount, 0);
        }
        Console.WriteLine($"Observable chat list, {Start:N0} messages growing by one a frame, 8 views, headless:");
        Console.Write(stats.Report());
    }
}
