using Kiln.Scenes;
using Wired;

namespace Vessa.UI;

/// <summary>
/// Raises alerts on the overlay. It keeps the last alert, so one raised before the overlay's window
/// is bound (a server error during start-up) shows once the window is there and opens.
/// </summary>
public class AlertController : WiredController<AlertWindow.ViewData>
{
    private AlertWindow.ViewData _state = new(new AlertView.ViewData { Title = string.Empty, Type = AlertType.None });

    public override UiPrefabType PrefabType => UiPrefabType.Alerts;

    /// <summary>The last alert raised.</summary>
    public AlertView.ViewData LastAlert => _state.AlertData;

    public void ShowAlert(string title, AlertType type)
    {
        _state = new AlertWindow.ViewData(new AlertView.ViewData { Title = title, Type = type });
        // Without a window the alert waits in _state for OnOpen.
        if (Window.IsAlive()) Window!.SetState(_state);
    }

    /// <summary>Hands the last alert over again; the view ignores it when it already holds it.</summary>
    public override void OnOpen()
    {
        base.OnOpen();
        if (Window.IsAlive()) Window!.SetState(_state);
    }
}
