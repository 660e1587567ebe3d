using Kiln.Scenes;
using qmx.core.ui;

namespace Vessa.UI;

/// <summary>
/// A button that sends its record's <c>EventId</c> with a copy of the record. The click listener is
/// attached by the first render and replaced by every later one, so the button reacts only once it
/// has a state and never sends twice for one click.
/// </summary>
public class SimpleUiButton : UIView<SimpleUiButton.ViewData>
{
    public struct ViewData : IViewData, IEquatable<ViewData>
    {
        public string EventId;
        public bool Disabled { get; set; }

        public ViewData(string eventId, bool disabled)
        {
            EventId = eventId;
            Disabled = disabled;
        }

        public readonly bool Equals(ViewData other) => Disabled == other.Disabled && string.Equals(EventId, other.EventId, StringComparison.Ordinal);

        public override readonly bool Equals(object? obj) => obj is ViewData other && Equals(other);

        public override readonly int GetHashCode() => HashCode.Combine(Disabled, EventId);
    }

    public ButtonDelegate? _button;

    private readonly Action _onClick;

    public SimpleUiButton() => _onClick = OnClick;

    public override void Render()
    {
        if (!_button.IsAlive()) return;
        _button!.RemoveListener(_onClick);
        _button.AddListener(_onClick);
    }

    public void OnClick()
    {
        var window = FindWindow();
        if (window == null) return;
        var state = State;
        window.EventDispatcher.Dispatch(new UIEventArgs(state, null, state.EventId));
    }
}
