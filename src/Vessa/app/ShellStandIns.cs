using qmx.core.commerce;
using Vessa.Commerce;
using Vessa.Navigation;
using Vessa.UI;

namespace Vessa.App;

/// <summary>
/// The least of the pager, tutorial, shop and sound: the pager's fixed sections, a finished tutorial,
/// a shop that focuses nothing, silence. The scene binds it only for the sound until the audio service
/// lands (the pager, tutorial and shop are real); services built alone in tests take it for the rest.
/// </summary>
public sealed class ShellStandIns : ISectionController, ITutorial, IAudioController, IShopController
{
    public static IReadOnlyList<string> Replaces { get; } = ["IAudioController"];

    public UiPrefabType ScreenAtIndex(int index) => PagerSections.At(index);

    public bool IsTutorialCompleted() => true;

    public bool IsInputBlocked() => false;

    public void PlaySound(string soundType, float delay) { }

    public void FocusOn(ShopGroupItem item, IapReason reason, ShopScrollView.FocusType type) { }

    public void FocusOnFirst(IapReason reason, ShopScrollView.FocusType type) { }

    public void OnFocusOnCommerceTarget(FocusOnCommerceTarget signal) { }
}
