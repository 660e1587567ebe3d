using Kiln.Mathematics;
using Kiln.Scenes;
using Kiln.UI;

namespace Vessa.UI;

/// <summary>Gives a label its outline once, when created; later changes of the settings do nothing.</summary>
public class UiOutlineChanger : Component
{
    /// <summary>Optional: the label on the same node when empty.</summary>
    public Label? _text;
    public Rgba32 _color = new(0, 0, 0, 255);
    public float _outlineThickness = 0.3f;

    protected override void OnCreate()
    {
        if (!_text.IsAlive()) _text = GetComponent<Label>();
        if (!_text.IsAlive()) return;
        _text!.OutlineColor = _color.ToColor();
        _text.OutlineWidth = _outlineThickness;
    }
}
