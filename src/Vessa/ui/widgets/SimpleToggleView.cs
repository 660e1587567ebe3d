using Kiln.Scenes;
using qmx.core.ui;

namespace Vessa.UI;

/// <summary>Shows one of two nodes by the record's flag; the toggle view itself stays shown.</summary>
public class SimpleToggleView : UIView<SimpleToggleView.ViewData>
{
    public struct ViewData
    {
        public bool On;
    }

    public Node? _on;
    public Node? _off;

    public override void Render()
    {
        _on.TrySetActive(State.On);
        _off.TrySetActive(!State.On);
    }
}
