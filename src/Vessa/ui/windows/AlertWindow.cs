using Wired;

namespace Vessa.UI;

/// <summary>The alerts overlay's window: part of the scene, never opened through the orchestrator.</summary>
public class AlertWindow : WiredWindow<AlertController, AlertWindow.ViewData>
{
    public record struct ViewData(AlertView.ViewData AlertData);

    public AlertView? _alertView;

    public override void SetState(ViewData state) => _alertView?.SetState(state.AlertData);
}
