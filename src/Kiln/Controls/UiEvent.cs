using Kiln.Diagnostics;
using Kiln.Scenes;

namespace Kiln.Controls;

/// <summary>
/// A control's event: a list of argument-less actions run in the order they were added. A listener
/// that throws is logged and the rest still run; listeners may add or remove listeners while it runs
/// (the change applies from the next invocation).
/// </summary>
public sealed class UiEvent : IClonedEmpty
{
    private Action[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _listeners = [.. _listeners, call];
    }

    /// <summary>Removes the last added listener equal to <paramref name="call"/> (same target and method).</summary>
    public void RemoveListener(Action call)
    {
        var at = Array.LastIndexOf(_listeners, call);
        if (at >= 0) _listeners = [.. _listeners[..at], .. _listeners[(at + 1)..]];
    }

    public void RemoveAllListeners() => _listeners = [];

    object IClonedEmpty.CreateEmpty() => new UiEvent();

    public void Invoke()
    {
        var listeners = _listeners;
        foreach (var listener in listeners)
        {
            try { listener(); }
            catch (Exception e) { Log.Exception(e, "UiEvent listener"); }
        }
    }
}
