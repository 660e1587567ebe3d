using System.Numerics;
using Kiln.Scenes;
using qmx.core.ui;

namespace Vessa.UI;

/// <summary>A row that grows by a bonus height for each extra line its record turns on; its width stays.</summary>
public class DynamicHeightView : UIView<DynamicHeightView.ViewData>
{
    public struct ViewData
    {
        public bool MassUpgradeRow;
        public bool EventActiveRow;
    }

    public RectTransform? _transform;
    public float _BonusHeight;
    public float _heightNormal;

    public override void Render()
    {
        if (_transform == null || !_transform.Node.IsAlive()) return;
        var rows = (State.MassUpgradeRow ? 1 : 0) + (State.EventActiveRow ? 1 : 0);
        _transform.SizeDelta = new Vector2(_transform.SizeDelta.X, _heightNormal + _BonusHeight * rows);
    }
}
