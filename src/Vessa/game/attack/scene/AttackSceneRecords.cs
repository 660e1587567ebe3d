using System.Numerics;
using qmx.core.ui;
using Vessa.Resources;
using Vessa.UI;

namespace Vessa.Attack;

public partial class AttackPrecisionView
{
    /// <summary>One needle: its angle in degrees about the weapon's axis.</summary>
    public sealed class ViewData : IDirty, IViewData
    {
        public float Rotation;

        public bool Disabled { get; set; }

        public Action? Dirtied { get; set; }
    }
}

public partial class GunAnimationView
{
    public enum GunAnimType
    {
        None = 0,
        Show = 1,
        Hide = 2,
    }

    /// <summary>The gun's show or hide request; consumed by the view.</summary>
    public sealed class ViewData : IDirty
    {
        public GunAnimType Type;

        public Action? Dirtied { get; set; }
    }
}

public partial class AttackZoomView
{
    public enum ZoomType
    {
        None = 0,
        StartZoom = 1,
        StartZoomOut = 2,
        ZoomOut = 3,
        ZoomIn = 4,
    }

    /// <summary>A zoom request; the view fires its trigger once and clears it.</summary>
    public sealed class ViewData : IDirty
    {
        public ZoomType ZoomType;

        public Action? Dirtied { get; set; }
    }
}

public partial class AttackWeaponVisualsView
{
    /// <summary>The weapon group: weapon, aim and touch area shown or hidden, the two needles and the gun animation.</summary>
    public record struct ViewData(EmptyView.ViewData WeaponState, EmptyView.ViewData AimState, EmptyView.ViewData TouchState,
        AttackPrecisionView.ViewData PrecisionData, AttackPrecisionView.ViewData SpecialPrecisionData, GunAnimationView.ViewData GunAnimation,
        bool Disabled) : IViewData;
}

public partial class AttackBackgroundZoomView
{
    /// <summary>Where the target sits, how far the background zooms in on it, and whether it is zooming now.</summary>
    public record struct ViewData(Vector2 Position, float ZoomMultiplier, bool Move);
}

public partial class AttackTargetView
{
    /// <summary>The target picture: where and how big, and whose picture.</summary>
    public record struct ViewData(Vector2 Position, Vector2 Size, FbImageView.ViewData User, bool Disabled) : IViewData
    {
        // The picture record has no value equality of its own; comparing it field by field keeps the
        // per-frame hand-over free of boxing.
        public readonly bool Equals(ViewData other) =>
            Position == other.Position && Size == other.Size && Disabled == other.Disabled
            && string.Equals(User.FbId, other.User.FbId, StringComparison.Ordinal) && User.TrainingBuddy == other.User.TrainingBuddy && User.Disabled == other.User.Disabled;

        public override readonly int GetHashCode() => HashCode.Combine(Position, Size, Disabled, User.FbId, User.TrainingBuddy);
    }
}

public partial class PreGameAnimationView
{
    /// <summary>The versus animation: the call to action, the two names and pictures; <see cref="StartAnimation"/> plays it once.</summary>
    public sealed class ViewData : IDirty
    {
        public bool StartAnimation;
        public string CallToActionTitle = string.Empty;
        public string PlayerName = string.Empty;
        public string Enemyname = string.Empty;
        public AttackTargetView.ViewData AttackTargetPlayer;
        public AttackTargetView.ViewData AttackTargetEnemy;

        public Action? Dirtied { get; set; }
    }
}

public partial class AttackHeaderView
{
    /// <summary>The opponent's strip above the village.</summary>
    public record struct ViewData(string UserName, string Position, string StarCount, string XpCount, string RevengeScore, bool IsRevenge,
        bool TrainingBuddy, bool ShowRewardedDefencePowerup, bool ShowRewardedAccuracyPowerup, string ShowRewardedAccuracyPowerupText,
        bool Disabled) : IViewData;
}

public partial class AttackHitResponseView
{
    /// <summary>Which hit badge shows; None shows none.</summary>
    public sealed class ViewData : IDirty, IViewData
    {
        public HitType HitResult;

        public bool Disabled { get; set; }

        public Action? Dirtied { get; set; }
    }
}
