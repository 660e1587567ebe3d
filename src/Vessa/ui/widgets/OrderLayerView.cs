using Kiln.Scenes;
using Kiln.UI;
using qmx.core.ui;

namespace Vessa.UI;

/// <summary>
/// Sets its canvas's drawing order from its record: a custom order wins over the order recorded at
/// enabling, which wins over the template's override order. Enabling records the order instead of
/// rendering; a pending record renders at the next per-frame step.
/// </summary>
public class OrderLayerView : UIView<OrderLayerView.ViewData>
{
    public struct ViewData
    {
        public bool OverrideSorting;
        public bool Default;
        public bool CustomSort;
        public int CustomSortOrder;
    }

    public Canvas? _canvas;
    public int _overrideLayer;
    public int _defaultOrder;

    public override void Render()
    {
        if (!_canvas.IsAlive()) return;
        var state = State;
        _canvas!.OverrideSorting = state.OverrideSorting;
        if (!state.OverrideSorting) return;
        _canvas.SortingOrder = state.CustomSort ? state.CustomSortOrder : state.Default ? _defaultOrder : _overrideLayer;
    }

    protected override void OnEnable()
    {
        if (_canvas.IsAlive()) _defaultOrder = _canvas!.SortingOrder;
    }
}
