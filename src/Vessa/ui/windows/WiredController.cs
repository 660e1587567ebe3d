using System.Diagnostics.CodeAnalysis;
using Kiln.Diagnostics;
using Kiln.Scenes;
using Kiln.Injection;
using Kiln.Json;
using Kiln.Runtime;
using Kiln.Signals;
using Vessa.App;
using Vessa.Data;
using Vessa.Telemetry;
using Vessa.UI;

namespace Wired;

/// <summary>
/// The base of every window controller: keeps the bound window, shows and hides it, reports
/// "window-opened" and "window-closed" to telemetry, keeps the moment from which the window may be
/// unloaded, and announces through <see cref="ScreenChangedSignal"/> that the window has finished closing.
/// Created once by the container; main thread only.
/// </summary>
/// <typeparam name="TState">The view-data type of the controller's window.</typeparam>
public abstract class WiredController<TState> : IWiredController, IGameInitializable
{
    public const string WindowOpenedKey = "window-opened";
    public const string WindowClosedKey = "window-closed";
    public const string AlreadyClosedText = "Was already clsoed.. ";

    /// <summary>How long after a close the window may be unloaded.</summary>
    public static readonly TimeSpan UnloadDelay = TimeSpan.FromSeconds(5);

    // The container that made the controller; the base keeps it and never reads it.
#pragma warning disable CS0414
    [Inject] private DiContainer _container = null!;
#pragma warning restore CS0414
    [Inject] private EventQueue _events = null!;
    [Inject] private SignalBus _signal = null!;
    [Inject] private Engine _engine = null!;

    protected bool CanBeUnloaded;

    /// <summary>The largest date-time while the window is open, the close time plus five seconds after a close.</summary>
    protected DateTime? UnloadAt;

    /// <summary>The bound window; a destroyed one counts as none.</summary>
    protected AWiredWindow<TState>? Window;

    // "window-closed" was sent for a window still playing its close animation (it counts as open
    // until it hides): a second close then sends nothing, and an open that cancels it is a real open.
    private bool _closeSent;

    protected WiredController() { }

    public abstract UiPrefabType PrefabType { get; }

    /// <summary>A bound window whose object still exists.</summary>
    private bool HasWindow => Window.IsAlive();

    /// <summary>Stores the window and runs <see cref="OnWindowBound"/>; a second call replaces the window.</summary>
    public void BindWindow(AWiredWindow<TState> window)
    {
        Window = window;
        OnWindowBound();
    }

    /// <summary>Shows the window. Overrides read <paramref name="parameters"/> and end by calling this.</summary>
    public virtual void Open(object? parameters)
    {
        if (!HasWindow)
        {
            // Nothing to show or to name; the orchestrator binds a window before the first open.
            Log.Error($"{GetType().Name}.Open :: no window is bound for {PrefabType}");
            return;
        }
        if (!IsOpen() || _closeSent) _events.Enqueue(WindowOpenedKey, new JsonNode(Window!.Name));
        _closeSent = false;
        UnloadAt = DateTime.MaxValue;
        Window!.SetActive(true);
    }

    public void Close()
    {
        if (!HasWindow)
        {
            Log.Error($"{GetType().Name}.Close :: no window is bound for {PrefabType}");
            // The popup queue waits for this report: it must come even though no window closes.
            CloseCallback();
            return;
        }
        var open = IsOpen();
        if (open)
        {
            if (!_closeSent) _events.Enqueue(WindowClosedKey, new JsonNode(Window!.Name));
            _closeSent = true;
        }
        else
        {
            Logging.LogMethod(AlreadyClosedText + PrefabType);
            CloseCallback();
        }
        // A window that is not open has nothing to animate; its close only makes sure it is hidden.
        if (open && Window!.CheckIfHasAnimator()) Window.CloseWithAnimation();
        else Window!.Close();
        UnloadAt = LocalNow() + UnloadDelay;
    }

    public bool IsOpen() => HasWindow && Window!.IsActive();

    public bool ShouldUpdate() => IsOpen();

    public bool TryGetTransform([NotNullWhen(true)] out RectTransform? transform)
    {
        transform = HasWindow ? Window!.Transform : null;
        return transform != null;
    }

    public void SetCanUnload(bool state) => CanBeUnloaded = state;

    /// <summary>True only when unloading is allowed, a window is bound, it was closed and <paramref name="now"/> is past the unload time.</summary>
    public bool CanUnload(DateTime now) => CanBeUnloaded && HasWindow && UnloadAt.HasValue && now > UnloadAt.Value;

    /// <summary>Removes every listener of the window's dispatcher; the window reference stays.</summary>
    public virtual void UnbindWindow()
    {
        if (HasWindow) Window!.EventDispatcher.ClearListeners();
    }

    /// <summary>Fires the close report for this controller's kind.</summary>
    public void CloseCallback() => _signal.Fire(new ScreenChangedSignal(PrefabType, true));

    /// <summary>Per-frame hook, run while the window is enabled and its updates are on.</summary>
    public virtual void OnUpdate() { }

    /// <summary>Subscribe to the window's UI events here.</summary>
    protected virtual void OnWindowBound() { }

    /// <summary>The window's object became active.</summary>
    public virtual void OnOpen() { }

    /// <summary>One frame after the window's object was disabled, before the close report.</summary>
    public virtual void OnClose() { }

    public virtual void GameInitialized(PlayerData playerData) { }

    /// <summary>The device's local date-time, from the engine's replaceable wall clock.</summary>
    private DateTime LocalNow() => _engine.WallClock.GetLocalNow().DateTime;
}
