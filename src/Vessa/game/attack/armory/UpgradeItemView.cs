using System.Numerics;
using Kiln.Animation;
using Kiln.Resources;
using Kiln.UI;
using qmx.core.ui;
using Vessa.UI;

namespace Vessa.Attack;

/// <summary>
/// The upgrade page: the coin, advert and completed buttons, the level, the power now with what the
/// next level adds in green, the price, the selected weapon and bullet, and the upgrade animation.
/// </summary>
public class UpgradeItemView : UIView<UpgradeItemView.ViewData>
{
    public const string AddedPowerColor = "#B6FF19";

    public record struct ViewData(
        SimpleUiButton.ViewData UpgradeData,
        SimpleUiButton.ViewData UpgradeAdData,
        SimpleUiButton.ViewData CompletedData,
        CurrentGunView.ViewData CurrentGun,
        UpgradeAnimationView.ViewData UpgradeAnim,
        string Level,
        string CurrentPower,
        string AddedPower,
        string UpgradeCost);

    public SimpleUiButton? _upgradeButton;
    public SimpleUiButton? _upgradeAdButton;
    public SimpleUiButton? _completedButton;
    public CurrentGunView? _currentGun;
    public UpgradeAnimationView? _upgradeAnim;
    public Label? _level;
    public Label? _power;
    public Label? _cost;

    public static string PowerText(string currentPower, string addedPower) => currentPower + " <color=" + AddedPowerColor + ">" + addedPower + "</color>";

    public override void Render()
    {
        var state = State;
        _upgradeButton?.SetState(state.UpgradeData);
        _upgradeAdButton?.SetState(state.UpgradeAdData);
        _completedButton?.SetState(state.CompletedData);
        _upgradeAnim?.SetState(state.UpgradeAnim);
        _currentGun?.SetState(state.CurrentGun);
        _level.TrySetText(state.Level);
        _power.TrySetText(PowerText(state.CurrentPower, state.AddedPower));
        _cost.TrySetText(state.UpgradeCost);
    }
}

/// <summary>The selected weapon and bullet on the upgrade page: names, the two icons, the weapon icon at its scale.</summary>
public class CurrentGunView : ObjectUIView<CurrentGunView.ViewData>
{
    /// <summary>Changed in place by the armory; its change callback redraws the view.</summary>
    public sealed class ViewData : IDirty
    {
        public string Title = string.Empty;
        public string Subtitle = string.Empty;
        public Sprite? GunIconPath;
        public Sprite? BulletIconPath;
        public float ScaleUI = 1f;

        public Action? Dirtied { get; set; }
    }

    public Label? _title;
    public Label? _subtitle;
    public Image? _gunIcon;
    public Image? _bulletIcon;

    public override void Render()
    {
        var state = State;
        if (state == null) return;
        _title.TrySetText(state.Title);
        _subtitle.TrySetText(state.Subtitle);
        _gunIcon.TrySetSprite(state.GunIconPath);
        _bulletIcon.TrySetSprite(state.BulletIconPath);
        if (_gunIcon != null) _gunIcon.Node.Transform.LocalScale = new Vector3(state.ScaleUI, state.ScaleUI, 1f);
    }
}
