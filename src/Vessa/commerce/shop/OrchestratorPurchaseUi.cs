/*
 * Carries out the purchase flow's screen calls by opening and closing controllers through the
 * UiOrchestrator, with alerts and optional sound beside it. PurchaseHandler plays the sound first
 * and, once the purchase is credited, unblocks touches, closes the out-of-bullets popup and shows
 * the success popup. Touch blocking and the success popup are skipped while the orchestrator is
 * not available.
 */
using Kiln.Diagnostics;
using Vessa.Configs;
using qmx.core.extensions;
using Wired;
using Vessa.UI;

namespace Vessa.Commerce;

/// <summary>The purchase flow's screens in the running game: the touch blocker, the success popup and an error alert.</summary>
public sealed class OrchestratorPurchaseUi : IPurchaseUi
{
    public const string PurchaseNotCreditedKey = "PurchaseNotCredited";

    private readonly UiOrchestrator _orchestrator;
    public const string PurchaseSound = "PurchaseSound";

    private readonly AlertController _alerts;
    private readonly Vessa.App.IAudioController? _audio;

    public OrchestratorPurchaseUi(UiOrchestrator orchestrator, AlertController alerts, Vessa.App.IAudioController? audio = null)
    {
        _orchestrator = orchestrator;
        _alerts = alerts;
        _audio = audio;
    }

    public void PlayPurchaseSound() => _audio?.PlaySound(PurchaseSound, 0f);

    public void CloseOutOfBullets()
    {
        // A purchase can also be made from elsewhere, so the popup may not be open.
        if (_orchestrator.IsControllerOpen(UiPrefabType.OutOfBullets)) _orchestrator.Close<OutOfBulletsController>();
    }

    public void BlockTouches(bool blocked)
    {
        if (!_orchestrator.IsAvailable()) return;
        if (blocked) _orchestrator.Open<TouchBlockerController>();
        else _orchestrator.Close<TouchBlockerController>();
    }

    public void ShowSuccess(IAPTransactionDetails details)
    {
        // The popup is dropped, not queued for later. PurchaseHandler has deposited the currencies
        // by then, so only the thank-you is lost.
        if (!_orchestrator.IsAvailable()) { Log.Info("OrchestratorPurchaseUi :: purchase credited before the main view: no popup"); return; }
        _orchestrator.Open(UiPrefabType.PurchaseSuccess, details);
    }

    public void ShowPurchaseError() => _alerts.ShowAlert(FormatSources.Localize(PurchaseNotCreditedKey), AlertType.Error);
}
