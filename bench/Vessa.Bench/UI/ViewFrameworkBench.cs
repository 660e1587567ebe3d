/*
 * Measures three paths of the view framework: dispatching an event, setting an unchanged state and
 * stepping a scene of idle views. The static builders Dispatcher and Scene make the subjects for
 * both ways of measuring: Setup stores them in fields for the BenchmarkDotNet methods, while
 * ReportAllocations builds its own, warms them up and reads the thread's allocation counter around
 * each loop.
 */
using BenchmarkDotNet.Attributes;
using Kiln.Scenes;
using Kiln.Testing;
using qmx.core.ui;

namespace Vessa.Bench.UI;

/// <summary>
/// The view framework's hot paths: one event offered to the 50 filtering listeners of a window,
/// a view handed a record equal to its own, and frames of 500 idle views.
/// </summary>
[MemoryDiagnoser]
public class ViewFrameworkBench
{
    private const int Listeners = 50;
    private const int IdleViews = 500;

    /// <summary>
    /// A record struct compares by value, field by field, so a copy of a view's state equals it
    /// without being the same object.
    /// </summary>
    internal record struct Offer(int Id, int Price, bool IsSet);

    internal sealed class OfferView : UIView<Offer>
    {
        /// <summary>
        /// Counts Render calls; ReportAllocations compares the sums before and after its frames to
        /// show how often idle views were drawn again.
        /// </summary>
        public int Renders;

        public override void Render() => Renders++;
    }

    private UIEventDispatcher<UIEventArgs> _dispatcher = null!;
    private UIEventArgs _event;
    private OfferView _view = null!;
    private Offer _equal;
    private HeadlessHost _host = null!;
    private int _handled;

    [GlobalSetup]
    public void Setup()
    {
        _dispatcher = Dispatcher(() => _handled++);
        _event = new UIEventArgs(7, UIEvents.CLICK, "BUY");
        (_host, var views) = Scene();
        _view = views[0];
        // Read back from the view rather than built by hand, so that SetStateEqual keeps offering
        // the state the view already holds.
        _equal = _view.State;
    }

    [Benchmark]
    public void Dispatch50() => _dispatcher.Dispatch(_event);

    [Benchmark]
    public void SetStateEqual() => _view.SetState(_equal);

    [Benchmark]
    public void Frame500IdleViews() => _host.Step();

    /// <summary>A window's dispatcher with the subscription forms its controller would use, 50 in all.</summary>
    internal static UIEventDispatcher<UIEventArgs> Dispatcher(Action hit)
    {
        var dispatcher = new UIEventDispatcher<UIEventArgs>();
        for (var i = 0; i < Listeners; i++)
        {
            // The 50 listeners split into 17, 17 and 16 over the three forms. Only the 17 of case
            // 1 (i = 1, 4, ... 49) subscribe to "BUY", the name in the benched event; the rest
            // have names of their own, such as "ACTION_0" and "ACTION_2".
            switch (i % 3)
            {
                case 0: dispatcher.Subscribe("ACTION_" + i, hit); break;
                case 1: dispatcher.Subscribe<int>("BUY", _ => hit()); break;
                default: dispatcher.Subscribe<string>("ACTION_" + i, _ => hit()); break;
            }
        }
        return dispatcher;
    }

    /// <summary>500 views with their records rendered, shown and idle.</summary>
    internal static (HeadlessHost Host, List<OfferView> Views) Scene()
    {
        var host = new HeadlessHost();
        var root = host.CreateNode("Window");
        var views = new List<OfferView>();
        for (var i = 0; i < IdleViews; i++)
        {
            var node = new Node("View" + i);
            node.SetParent(root, false);
            var view = new OfferView();
            node.AddComponent(view);
            // Each view gets a different record, for example (3, 30, true) for the fourth.
            view.SetState(new Offer(i, i * 10, true));
            views.Add(view);
        }
        // Stepped before the scene is handed out, so that work caused by the new states does not
        // fall into the measured frames.
        host.Step(2);
        return (host, views);
    }

    /// <summary>
    /// Allocation of each path measured on the thread:
    /// `dotnet run -c Release --project bench/Vessa.Bench -- --view-alloc`.
    /// </summary>
    public static void ReportAllocations(int rounds = 10_000)
    {
        var handled = 0;
        var dispatcher = Dispatcher(() => handled++);
        var e = new UIEventArgs(7, UIEvents.CLICK, "BUY");
        var (host, views) = Scene();
        var view = views[0];
        var equal = view.State;
        // Warm-up, so that one-off costs of the first calls stay out of the byte counts. The hits
        // counted here remain in handled, whose printed total covers them too.
        for (var i = 0; i < 100; i++)
        {
            dispatcher.Dispatch(e);
            view.SetState(equal);
        }
        host.Step(100);

        // The counter covers the current thread only. Each difference is taken right after its
        // loop and kept in a local, so the strings built for the console are not counted.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < rounds; i++) dispatcher.Dispatch(e);
        var dispatchBytes = GC.GetAllocatedBytesForCurrentThread() - before;

        before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < rounds; i++) view.SetState(equal);
        var setStateBytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // Summed before the counter is read again, because the LINQ call may allocate.
        var renders = views.Sum(v => v.Renders);
        before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(rounds);
        var frameBytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Console.WriteLine($"dispatch to {Listeners} listeners: {rounds} events ({handled} handled), {dispatchBytes} bytes");
        Console.WriteLine($"SetState with an equal record: {rounds} calls, {setStateBytes} bytes");
        Console.WriteLine($"{IdleViews} idle views: {rounds} frames, {views.Sum(v => v.Renders) - renders} renders, {frameBytes} bytes = {(double)frameBytes / rounds:0.###} bytes/frame");
    }
}
