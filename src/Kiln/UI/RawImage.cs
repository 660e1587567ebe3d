using Kiln.Rendering;
using Kiln.Mathematics;
using Kiln.Resources;

namespace Kiln.UI;

/// <summary>Draws a whole texture, or the part given by <see cref="UvRect"/> (0..1 of the texture, origin top left).</summary>
public sealed class RawImage : Graphic
{
    private Texture? _texture;

    public Texture? Texture
    {
        get => _texture;
        set
        {
            if (ReferenceEquals(_texture, value)) return;
            _texture = value;
            SetLayoutDirty();
        }
    }

    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    protected internal override void Populate(DrawList list, float alpha)
    {
        var color = FinalColor(Color.White, alpha);
        var m = Transform.LocalToWorldMatrix;
        var r = Transform.Rect;
        var uv = UvRect;
        list.BeginMesh();
        // uv rows run top-down; the quad's lower edge takes the rectangle's bottom row.
        AddQuad(list, m, r.XMin, r.YMin, r.XMax, r.YMax, uv.X, uv.Y + uv.Height, uv.X + uv.Width, uv.Y, color);
        list.EndMesh(_texture, Material, this);
    }
}
