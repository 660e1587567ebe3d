using Kiln.Diagnostics;
using Kiln.Injection;
using Kiln.Signals;

namespace Vessa.App;

/// <summary>
/// Runs actions that need the main view: at once when it has loaded, otherwise held in order until
/// <see cref="MainViewLoadedSignal"/>. Main thread only.
/// </summary>
public sealed class LoadedProcessor : IInitializable, IDisposable
{
    public enum QueueType
    {
        MainViewLoaded = 0,
    }

    private readonly SignalBus _signals;
    private IDisposable? _subscription;
    private bool _mainViewLoaded;

    public LoadedProcessor(SignalBus signals)
    {
        _signals = signals ?? throw new ArgumentNullException(nameof(signals));
        _signals.DeclareSignal<MainViewLoadedSignal>();
    }

    /// <summary>The actions waiting for the main view, in the order they were added.</summary>
    public List<Action?> LoadedQueue { get; } = [];

    public bool MainViewLoaded => _mainViewLoaded;

    public void Initialize() => _subscription ??= _signals.Subscribe<MainViewLoadedSignal>(_ => OnMainViewLoaded());

    public void AddToQueue(Action? action, QueueType queue)
    {
        if (queue != QueueType.MainViewLoaded) return;
        if (!_mainViewLoaded) LoadedQueue.Add(action);
        else if (action != null) Run(action);
    }

    public void Dispose()
    {
        _subscription?.Dispose();
        _subscription = null;
    }

    private void OnMainViewLoaded()
    {
        // Taken out first: an action that queues another one finds the view loaded and runs it at once.
        _mainViewLoaded = true;
        var queued = LoadedQueue.ToArray();
        LoadedQueue.Clear();
        foreach (var action in queued)
        {
            if (action != null) Run(action);
        }
    }

    /// <summary>One failing action must not keep the others from running.</summary>
    private static void Run(Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Exception(e, "LoadedProcessor :: a queued action failed"); }
    }
}
