using qmx.core.commerce;
using Vessa.Commerce;
using Vessa.Navigation;
using Vessa.UI;

namespace Vessa.App;

/// <summary>
/// The least of the pager, tutorial, shop and sound that the window service needs until their own
/// services exist: the pager's fixed sections, a finished tutorial, a shop that focuses nothing,
/// silence. Each goes when its service lands.
/// </summary>
public sealed class ShellStandIns : ISectionController, ITutorial, IAudioController, IShopController
{
    public static IReadOnlyList<string> Replaces { get; } = ["ISectionController", "ITutorial", "IAudioController", "IShopController"];

    public UiPrefabType ScreenAtIndex(int index) => PagerSections.At(index);

    public bool IsTutorialCompleted() => true;

    public bool IsInputBlocked() => false;

    public void PlaySound(string soundType, float delay) { }

    public void FocusOn(ShopGroupItem item, IapReason reason, ShopScrollView.FocusType type) { }

    public void FocusOnFirst(IapReason reason, ShopScrollView.FocusType type) { }

    public void OnFocusOnCommerceTarget(FocusOnCommerceTarget signal) { }
}
