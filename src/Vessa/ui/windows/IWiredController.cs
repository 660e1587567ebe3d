using System.Diagnostics.CodeAnalysis;
using Vessa.UI;
using Kiln.Scenes;

namespace Wired;

/// <summary>The contract of every window controller, as the orchestrators see it.</summary>
public interface IWiredController
{
    /// <summary>The window kind this controller drives.</summary>
    UiPrefabType PrefabType { get; }

    /// <summary>Shows the window; overrides read the parameters.</summary>
    void Open(object? parameters);

    /// <summary>Hides the window.</summary>
    void Close();

    /// <summary>True when a window is bound and open.</summary>
    bool ShouldUpdate();

    /// <summary>Per-frame hook.</summary>
    void OnUpdate();

    /// <summary>True when a window is bound and open.</summary>
    bool IsOpen();

    /// <summary>The window object's transform, when a window is bound.</summary>
    bool TryGetTransform([NotNullWhen(true)] out RectTransform? transform);

    void SetCanUnload(bool state);

    /// <summary>Whether the window may be unloaded at <paramref name="now"/>, a local date-time.</summary>
    bool CanUnload(DateTime now);

    /// <summary>Detaches the window's UI event listeners before the window object is destroyed.</summary>
    void UnbindWindow();
}
