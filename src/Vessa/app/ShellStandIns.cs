using qmx.core.commerce;
using Vessa.Commerce;
using Vessa.Navigation;
using Vessa.UI;

namespace Vessa.App;

/// <summary>
/// The least of the pager, tutorial and shop that the window service needs until their own
/// services exist: the pager's fixed sections, a finished tutorial, a shop that focuses nothing.
/// Each goes when its service lands.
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
