/*
 * Shows a tab in one of two looks and reports clicks on it. DoSetUp subscribes the button once
 * under a single event name for every tab, so Type in the record is what identifies the tab;
 * Render only swaps the two nodes according to Selected.
 */
using Kiln.Controls;
using Kiln.Scenes;
using qmx.core.ui;

namespace Vessa.Social;

/// <summary>One of the three tabs: its raised look while another tab is selected, its pressed look while it is.</summary>
public class LeaderboardTabButton : UIView<LeaderboardTabButton.ViewData>
{
    public const string EventButtonPressed = "SWITCH TAB";

    public struct ViewData : IEquatable<ViewData>
    {
        public bool Selected;
        public LeaderboardType Type;

        public ViewData(bool selected, LeaderboardType type)
        {
            Selected = selected;
            Type = type;
        }

        public readonly bool Equals(ViewData other) => Selected == other.Selected && Type == other.Type;

        public override readonly bool Equals(object? obj) => obj is ViewData other && Equals(other);

        public override readonly int GetHashCode() => HashCode.Combine(Selected, Type);
    }

    public Button? _button;
    public Node? _onButton;
    public Node? _offButton;

    protected override void DoSetUp(IUIWindow? window) => _button.TrySubscribe<ViewData>(this, EventButtonPressed, UIEvents.CLICK);

    public override void Render()
    {
        // The "on" node is the look of an unselected tab: Selected true hides it and shows
        // _offButton instead.
        _onButton.TrySetActive(!State.Selected);
        _offButton.TrySetActive(State.Selected);
    }
}
