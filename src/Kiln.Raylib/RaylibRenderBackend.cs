using System.Numerics;
using Kiln.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Kiln.App;
using Kiln.Diagnostics;
using Kiln.Mathematics;
using Kiln.Resources;
using Color = Kiln.Mathematics.Color;
using Texture = Kiln.Resources.Texture;

namespace Kiln.Raylib;

/// <summary>
/// Draws the UI's draw list with raylib: meshes as textured triangles (textures uploaded once,
/// again only when their pixels change, and freed once the texture is destroyed or collected),
/// glyphs from the font atlas (rotated, scaled and sheared with their label), the grey-out material through a small shader, and nested clips as a scissor stack
/// that restores the outer clip when an inner one ends.
/// </summary>
public sealed class RaylibRenderBackend : IRenderBackend, IDisposable
{
    private const string GreyFragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(g, g, g, c.a);
        }
        """;

    private readonly RaylibFontFace _fallbackFont;
    private readonly TextureCopies<Raylib_cs.Texture2D> _uploaded = new(UnloadTexture);
    private readonly Rect[] _clipStack = new Rect[64];
    private int _clipDepth;
    private Shader _grey;
    private bool _greyTried;
    private bool _greyActive;

    public RaylibRenderBackend(RaylibFontFace fallbackFont) => _fallbackFont = fallbackFont;

    /// <summary>Textures uploaded so far (each once, unless its pixels changed).</summary>
    public int UploadCount { get; private set; }

    public void Render(DrawList list, Screen screen)
    {
        var height = screen.Height;
        _clipDepth = 0;
        _uploaded.ReleaseUnused();
        Rlgl.DisableBackfaceCulling();
        var vertices = list.Vertices;
        var indices = list.Indices;
        foreach (ref readonly var c in list.Commands)
        {
            switch (c.Kind)
            {
                case DrawCommandKind.Mesh:
                    SetMaterial(c.Material);
                    DrawMesh(c, vertices, indices, height);
                    break;
                case DrawCommandKind.Glyph:
                    SetMaterial(UiMaterial.Default);
                    DrawGlyph(c, height);
                    break;
                case DrawCommandKind.PushClip:
                    PushClip(c.Clip, height);
                    break;
                case DrawCommandKind.PopClip:
                    PopClip(height);
                    break;
            }
        }
        SetMaterial(UiMaterial.Default);
        while (_clipDepth > 0) PopClip(height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void SetMaterial(UiMaterial material)
    {
        var grey = material == UiMaterial.GreyOut && EnsureGreyShader();
        if (grey == _greyActive) return;
        if (grey) BeginShaderMode(_grey);
        else EndShaderMode();
        _greyActive = grey;
    }

    private bool EnsureGreyShader()
    {
        if (!_greyTried)
        {
            _greyTried = true;
            _grey = LoadShaderFromMemory(null!, GreyFragmentShader);
            if (!IsShaderValid(_grey)) Log.Warning("RaylibRenderBackend :: the grey-out shader did not compile; greyed graphics draw in colour");
        }
        return IsShaderValid(_grey);
    }

    private void DrawMesh(in DrawCommand c, ReadOnlySpan<UiVertex> vertices, ReadOnlySpan<int> indices, int height)
    {
        var textureId = c.Texture != null ? Upload(c.Texture) : Rlgl.GetTextureIdDefault();
        // Quads only, as raylib's own shapes do: its batch keeps the texture only while the draw mode
        // stays the same. A triangle is a quad with its last corner repeated.
        Rlgl.CheckRenderBatchLimit(c.IndexCount / 3 * 4);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin((int)DrawMode.Quads);
        for (var i = 0; i + 2 < c.IndexCount; i += 3)
        {
            var a = vertices[c.VertexStart + indices[c.IndexStart + i]];
            var b = vertices[c.VertexStart + indices[c.IndexStart + i + 1]];
            var d = vertices[c.VertexStart + indices[c.IndexStart + i + 2]];
            Vertex(a, height);
            Vertex(b, height);
            Vertex(d, height);
            Vertex(d, height);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(in UiVertex v, int height)
    {
        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, height - v.Position.Y);
    }

    private unsafe void DrawGlyph(in DrawCommand c, int height)
    {
        var face = c.Font as RaylibFontFace ?? _fallbackFont;
        var font = face.Font;
        if (!face.TryGetIndex(c.Codepoint, out var index) && !face.TryGetIndex('?', out index)) return;
        var rec = font.Recs[index];
        var glyph = font.Glyphs[index];
        float pad = font.GlyphPadding;
        var scale = c.FontSize / font.BaseSize;
        var x0 = c.Position.X + (glyph.OffsetX - pad) * scale;
        var yTop = c.Position.Y - (glyph.OffsetY - pad) * scale;
        var w = (rec.Width + 2 * pad) * scale;
        var h = (rec.Height + 2 * pad) * scale;
        var shear = c.Skew * h;
        var m = c.Transform;
        var tl = Vector2.Transform(new Vector2(x0 + shear, yTop), m);
        var tr = Vector2.Transform(new Vector2(x0 + w + shear, yTop), m);
        var br = Vector2.Transform(new Vector2(x0 + w, yTop - h), m);
        var bl = Vector2.Transform(new Vector2(x0, yTop - h), m);
        float tw = font.Texture.Width, th = font.Texture.Height;
        float u0 = (rec.X - pad) / tw, v0 = (rec.Y - pad) / th, u1 = (rec.X + rec.Width + pad) / tw, v1 = (rec.Y + rec.Height + pad) / th;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(c.Color.R, c.Color.G, c.Color.B, c.Color.A);
        Vertex(tl, u0, v0, height);
        Vertex(bl, u0, v1, height);
        Vertex(br, u1, v1, height);
        Vertex(tr, u1, v0, height);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 world, float u, float v, int height)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(world.X, height - world.Y);
    }

    private void PushClip(Rect clip, int height)
    {
        // The draw list already intersected the clip with the outer one.
        if (_clipDepth < _clipStack.Length) _clipStack[_clipDepth] = clip;
        _clipDepth++;
        ApplyScissor(clip, height);
    }

    private void PopClip(int height)
    {
        if (_clipDepth == 0) return;
        _clipDepth--;
        if (_clipDepth == 0) EndScissorMode();
        else ApplyScissor(_clipStack[Math.Min(_clipDepth, _clipStack.Length) - 1], height);
    }

    private static void ApplyScissor(Rect clip, int height)
    {
        var x = (int)MathF.Floor(clip.XMin);
        var top = (int)MathF.Floor(height - clip.YMax);
        var w = Math.Max(0, (int)MathF.Ceiling(clip.XMax) - x);
        var h = Math.Max(0, (int)MathF.Ceiling(height - clip.YMin) - top);
        BeginScissorMode(x, top, w, h);
    }

    private unsafe uint Upload(Texture texture)
    {
        var known = _uploaded.TryGet(texture, out var gpu, out var version);
        if (known && version == texture.Version) return gpu.Id;
        fixed (byte* pixels = texture.Pixels)
        {
            if (known)
            {
                UpdateTexture(gpu, pixels);
                _uploaded.Set(texture, gpu);
                UploadCount++;
                return gpu.Id;
            }
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = LoadTextureFromImage(image);
            SetTextureFilter(gpu, TextureFilter.Bilinear);
            _uploaded.Set(texture, gpu);
            UploadCount++;
            return gpu.Id;
        }
    }

    public void Dispose()
    {
        _uploaded.ReleaseAll();
        if (_greyTried && IsShaderValid(_grey)) UnloadShader(_grey);
        _greyTried = false;
    }
}
