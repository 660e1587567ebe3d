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
    private readonly AlertController _alerts;

    public OrchestratorPurchaseUi(UiOrchestrator orchestrator, AlertController alerts)
    {
        _orchestrator = orchestrator;
        _alerts = alerts;
    }

    public void BlockTouches(bool blocked)
    {
        if (!_orchestrator.IsAvailable()) return;
        if (blocked) _orchestrator.Open<TouchBlockerController>();
        else _orchestrator.Close<TouchBlockerController>();
    }

    public void ShowSuccess(IAPTransactionDetails details)
    {
        if (!_orchestrator.IsAvailable()) { Log.Info("OrchestratorPurchaseUi :: purchase credited before the main view: no popup"); return; }
        _orchestrator.Open(UiPrefabType.PurchaseSuccess, details);
    }

    public void ShowPurchaseError() => _alerts.ShowAlert(FormatSources.Localize(PurchaseNotCreditedKey), AlertType.Error);
}
