using Kiln.Diagnostics;
using Kiln.UI;

namespace Vessa.UI;

/// <summary>A diagnostic label: logs its refreshes and shows, each frame, whether its layout or rectangle changed.</summary>
public class FakeGlyphset : Label
{
    public bool IsSoDirty;
    public bool Changed;

    private int _seenVersion = -1;

    public override void SetAllDirty()
    {
        base.SetAllDirty();
        Log.Info("IMSODIRTY");
    }

    public override void SetTextLayoutDirty()
    {
        base.SetTextLayoutDirty();
        Log.Info("LAYOUT DIRTY");
    }

    // These hide the label's passes rather than replace them: the layout system keeps calling the label's own.
    public new void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        Log.Info("LAYOUT CalculateLayoutInputHorizontal");
    }

    public new void CalculateLayoutInputVertical()
    {
        base.CalculateLayoutInputVertical();
        Log.Info("LAYOUT CalculateLayoutInputHorizontal");
    }

    protected override void OnUpdate()
    {
        IsSoDirty = IsLayoutDirty;
        var version = Transform.Version;
        Changed = version != _seenVersion;
        _seenVersion = version;
    }
}
