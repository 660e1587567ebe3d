/*
 * Keeps listeners in an array that is replaced, not edited, on each add or remove, so an Invoke
 * already under way finishes on the array it began with.
 */
using Kiln.Diagnostics;
using Kiln.Scenes;

namespace Kiln.Controls;

/// <summary>A control's event with one argument (a new value, a text); otherwise as <see cref="UiEvent"/>.</summary>
public sealed class UiEvent<T> : IClonedEmpty
{
    private Action<T>[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _listeners = [.. _listeners, call];
    }

    public void RemoveListener(Action<T> call)
    {
        var at = Array.LastIndexOf(_listeners, call);
        // Removing a from [a, b, a] leaves [a, b]; a call that was not added gives -1 and changes
        // nothing.
        if (at >= 0) _listeners = [.. _listeners[..at], .. _listeners[(at + 1)..]];
    }

    public void RemoveAllListeners() => _listeners = [];

    object IClonedEmpty.CreateEmpty() => new UiEvent<T>();

    public void Invoke(T value)
    {
        var listeners = _listeners;
        foreach (var listener in listeners)
        {
            try { listener(value); }
            catch (Exception e) { Log.Exception(e, $"UiEvent<{typeof(T).Name}> listener"); }
        }
    }
}
