using qmx.core.commerce;
using Vessa.Commerce;
using Vessa.Navigation;
using Vessa.UI;

namespace Vessa.App;

/// <summary>
/// The least of the pager, tutorial and shop: the pager's fixed sections, a finished tutorial and a
/// shop that focuses nothing, for services built alone (the scene has the real pager, tutorial and shop).
/// </summary>
public sealed class ShellStandIns : ISectionController, ITutorial, IShopController
{
    public static IReadOnlyList<string> Replaces { get; } = ["ISectionController", "ITutorial", "IShopController"];

    public UiPrefabType ScreenAtIndex(int index) => PagerSections.At(index);

    public bool IsTutorialCompleted() => true;

    public bool IsInputBlocked() => false;

    public void FocusOn(ShopGroupItem item, IapReason reason, ShopScrollView.FocusType type) { }

    public void FocusOnFirst(IapReason reason, ShopScrollView.FocusType type) { }

    public void OnFocusOnCommerceTarget(FocusOnCommerceTarget signal) { }
}
