using System.Collections.Concurrent;
using Kiln.Diagnostics;
using Kiln.Scenes;

namespace Kiln.Runtime;

/// <summary>
/// Events of the application as a whole. The platform posts them from any thread; they are
/// delivered on the main thread in the frame's platform-events step, to behaviours that override
/// the matching callback and to subscribers here.
/// </summary>
public sealed class ApplicationEvents
{
    private enum Kind { Focus, Pause, LowMemory, QuitRequest }

    private readonly ConcurrentQueue<(Kind Kind, bool Value)> _posted = new();

    public bool HasFocus { get; private set; } = true;

    public bool IsPaused { get; private set; }

    /// <summary>Set once a quit has been accepted; the host ends its loop after the current frame.</summary>
    public bool IsQuitting { get; private set; }

    public event Action<bool>? FocusChanged;
    public event Action<bool>? PauseChanged;
    public event Action? LowMemory;

    /// <summary>
    /// Asked when the user or platform asks to quit; a handler returning false keeps the app running
    /// (to show a confirmation, say, which then calls <see cref="Quit"/>).
    /// </summary>
    public event Func<bool>? WantsToQuit;

    /// <summary>Raised once when the application is about to end.</summary>
    public event Action? Quitting;

    public void PostFocus(bool hasFocus) => _posted.Enqueue((Kind.Focus, hasFocus));
    public void PostPause(bool paused) => _posted.Enqueue((Kind.Pause, paused));
    public void PostLowMemory() => _posted.Enqueue((Kind.LowMemory, false));

    /// <summary>The window's close button and the platform's quit go through here.</summary>
    public void PostQuitRequest() => _posted.Enqueue((Kind.QuitRequest, false));

    /// <summary>Quits without asking: raises <see cref="Quitting"/> once and marks the app quitting.</summary>
    public void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        try { Quitting?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "ApplicationEvents.Quitting"); }
    }

    internal void Deliver(Scene scene)
    {
        while (_posted.TryDequeue(out var item))
        {
            switch (item.Kind)
            {
                case Kind.Focus:
                    if (HasFocus == item.Value) break;
                    HasFocus = item.Value;
                    scene.DispatchFocus(item.Value);
                    Raise(FocusChanged, item.Value, nameof(FocusChanged));
                    break;
                case Kind.Pause:
                    if (IsPaused == item.Value) break;
                    IsPaused = item.Value;
                    scene.DispatchPause(item.Value);
                    Raise(PauseChanged, item.Value, nameof(PauseChanged));
                    break;
                case Kind.LowMemory:
                    scene.DispatchLowMemory();
                    try { LowMemory?.Invoke(); }
                    catch (Exception e) { Log.Exception(e, "ApplicationEvents.LowMemory"); }
                    break;
                case Kind.QuitRequest:
                    if (AskToQuit()) Quit();
                    break;
            }
        }
    }

    private bool AskToQuit()
    {
        var handlers = WantsToQuit;
        if (handlers == null) return true;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                if (!((Func<bool>)handler)()) return false;
            }
            catch (Exception e) { Log.Exception(e, "ApplicationEvents.WantsToQuit"); }
        }
        return true;
    }

    private static void Raise(Action<bool>? handlers, bool value, string name)
    {
        if (handlers == null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action<bool>)handler)(value); }
            catch (Exception e) { Log.Exception(e, $"ApplicationEvents.{name}"); }
        }
    }
}
