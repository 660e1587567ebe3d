using Kiln.Animation;
using Kiln.Scenes;
using qmx.core.ui;

namespace Vessa.Attack;

/// <summary>The weapon's upgrade flourish: a record set to <see cref="UpgradeAnimType.Upgrade"/> plays it once.</summary>
public class UpgradeAnimationView : ObjectUIView<UpgradeAnimationView.ViewData>
{
    public const string UpgradeTrigger = "Upgrade";

    public enum UpgradeAnimType
    {
        None = 0,
        Upgrade = 1,
    }

    public sealed class ViewData : IDirty
    {
        public UpgradeAnimType AnimType;
        public Action? Dirtied { get; set; }
    }

    public Animator? _animator;

    /// <summary>How many times the flourish was started.</summary>
    public int Played { get; private set; }

    public override void Render()
    {
        var state = State;
        if (state == null || state.AnimType != UpgradeAnimType.Upgrade) return;
        state.AnimType = UpgradeAnimType.None;
        Played++;
        if (_animator.IsAlive()) _animator!.SetTrigger(UpgradeTrigger);
    }
}
