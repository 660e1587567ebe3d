using Wired;
using Kiln.Diagnostics;

namespace Vessa.UI;

/// <summary>A popup or sub-popup request: its controller and what the opener passed, handed over when it is shown.</summary>
public struct ShowData
{
    public IWiredController? Controller;

    public object? Parameters;

    public ShowData(IWiredController? controller, object? parameters)
    {
        Controller = controller;
        Parameters = parameters;
    }

    /// <summary>The kind of the controller's window, or <see cref="UiPrefabType.None"/> without a controller.</summary>
    public readonly UiPrefabType Type() => Controller?.PrefabType ?? UiPrefabType.None;

    /// <summary>Opens the controller's window with the parameters; a request without a controller is logged and dropped.</summary>
    public readonly void Open()
    {
        if (Controller == null)
        {
            Log.Error("ShowData.Open :: the request has no controller");
            return;
        }
        Controller.Open(Parameters);
    }
}
