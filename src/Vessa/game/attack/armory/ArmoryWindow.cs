using Wired;

namespace Vessa.Attack;

/// <summary>
/// The armory section's window: one column of three pages (upgrade, weapons, bullets) under three
/// tabs. It hands its record to the two lists, the upgrade page and the tabs, and scrolls its column
/// to a page on request.
/// </summary>
public class ArmoryWindow : WiredWindow<ArmoryController, ArmoryWindow.ViewData>
{
    public record struct ViewData(
        List<CustomBulletItemView.ViewData> CustomBulletDatas,
        List<WeaponItemView.ViewData> WeaponDatas,
        UpgradeItemView.ViewData UpgradeData,
        ArmoryTabButton.ViewData UpgradeTabData,
        ArmoryTabButton.ViewData WeaponTabData,
        ArmoryTabButton.ViewData BulletTabData);

    public CustomBulletViewGroup? _bulletGroup;
    public WeaponItemViewGroup? _weaponGroup;
    public UpgradeItemView? _upgradeView;
    public ArmoryTabButton? _upgradeTab;
    public ArmoryTabButton? _weaponTab;
    public ArmoryTabButton? _bulletTab;
    public Vessa.UI.AutoScrollRect? _autoScroll;

    public override void SetState(ViewData state)
    {
        base.SetState(state);
        _bulletGroup?.SetState(state.CustomBulletDatas);
        _weaponGroup?.SetState(state.WeaponDatas);
        _upgradeView?.SetState(state.UpgradeData);
        _upgradeTab?.SetState(state.UpgradeTabData);
        _weaponTab?.SetState(state.WeaponTabData);
        _bulletTab?.SetState(state.BulletTabData);
    }

    /// <summary>Starts the column's scroll to page <paramref name="index"/>.</summary>
    public void ScrollToItem(int index) => _autoScroll?.ScrollToItem(index);
}
