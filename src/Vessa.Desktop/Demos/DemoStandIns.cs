using qmx.core.commerce;
using Vessa.App;
using Vessa.Commerce;
using Vessa.Navigation;
using Vessa.Net;
using Vessa.UI;

namespace Vessa.Desktop.Demos;

/// <summary>The pager, tutorial, lock, audio and shop a window demo has no real ones of: a finished tutorial, no lock, silence.</summary>
internal sealed class DemoStandIns : ISectionController, ITutorial, IInteractionMutex, IAudioController, IShopController
{
    public UiPrefabType ScreenAtIndex(int index) => PagerSections.At(index);

    public bool IsTutorialCompleted() => true;

    public bool IsInputBlocked() => false;

    public bool IsLocked() => false;

    public void PlaySound(string soundType, float delay) { }

    public void FocusOn(ShopGroupItem item, IapReason reason, ShopScrollView.FocusType type) { }

    public void FocusOnFirst(IapReason reason, ShopScrollView.FocusType type) { }

    public void OnFocusOnCommerceTarget(FocusOnCommerceTarget signal) { }
}

/// <summary>A back-end that takes every request and answers none, for demos whose telemetry goes nowhere.</summary>
internal sealed class DemoNoServer : IServer
{
    public void Send<T>(RequestAddress address, ServerRequest<T> request, bool logTelemetry) { }

    public void Send<T>(WebRequestBuilder<T> builder, bool logTelemetry) { }

    public bool InMaintenance => false;

    public long MinApplicationVersion => 0;
}
