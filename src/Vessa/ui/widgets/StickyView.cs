using System.Numerics;
using Kiln.Scenes;
using qmx.core.ui;
using Vessa.Social;

namespace Vessa.UI;

/// <summary>
/// Pins a copy of the player's leaderboard row to the top or the bottom edge of the list while the
/// row itself is scrolled out of sight. <c>None</c> leaves the last pinning as it was.
/// </summary>
public class StickyView : ObjectUIView<StickyView.ViewData>
{
    public enum StickTo
    {
        None = 0,
        Top = 1,
        Bottom = 2,
    }

    public sealed class ViewData : IViewData, IDirty, IEquatable<ViewData>
    {
        public StickTo StickTo;
        public bool IsSet;
        public LeaderboardEntry.ViewData? StickyUserData;
        public bool Disabled { get; set; }
        public Action? Dirtied { get; set; }

        public ViewData(bool disabled)
        {
            Disabled = disabled;
            IsSet = true;
        }

        public ViewData(StickTo stickTo, bool disabled)
        {
            StickTo = stickTo;
            Disabled = disabled;
            IsSet = true;
        }

        public bool Equals(ViewData? other) =>
            other is not null && StickTo == other.StickTo && IsSet == other.IsSet && Disabled == other.Disabled
            && ReferenceEquals(StickyUserData, other.StickyUserData);

        public override bool Equals(object? obj) => obj is ViewData other && Equals(other);

        public override int GetHashCode()
        {
            unchecked
            {
                var hash = (int)StickTo * 397 ^ (IsSet ? 1 : 0);
                hash = hash * 397 ^ (Disabled ? 1 : 0);
                return hash * 397 ^ (StickyUserData == null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(StickyUserData));
            }
        }
    }

    public RectTransform? _rect;
    public LeaderboardEntry? _userData;

    /// <summary>The row always receives the record's row, even when the base then ignores the record as unchanged.</summary>
    public override void SetState(ViewData? state)
    {
        if (_userData.IsAlive() && state?.StickyUserData != null) _userData!.SetState(state.StickyUserData);
        base.SetState(state);
    }

    public override void Render()
    {
        if (_rect == null || State == null) return;
        var corner = State.StickTo switch
        {
            StickTo.Top => new Vector2(0, 1),
            StickTo.Bottom => Vector2.Zero,
            _ => (Vector2?)null,
        };
        if (corner is not { } c) return;
        _rect.AnchorMin = c;
        _rect.AnchorMax = c;
        _rect.Pivot = c;
    }
}
