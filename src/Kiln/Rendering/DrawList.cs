using System.Numerics;
using Kiln.Text;
using Kiln.Mathematics;
using Kiln.Resources;

namespace Kiln.Rendering;

/// <summary>
/// One frame of UI drawing: commands in draw order over shared vertex and index buffers. The
/// buffers grow as needed and are reused from frame to frame, so a steady frame allocates nothing.
/// Clips nest: a pushed clip is intersected with the one in force, and popping restores the outer one.
/// </summary>
public sealed class DrawList
{
    private const int MaxClipDepth = 64;

    private UiVertex[] _vertices = new UiVertex[1024];
    private int[] _indices = new int[1536];
    private DrawCommand[] _commands = new DrawCommand[256];
    private readonly Rect[] _clips = new Rect[MaxClipDepth];
    private readonly bool[] _clipEmpty = new bool[MaxClipDepth];
    private int _clipDepth;
    private int _meshVertexStart = -1;
    private int _meshIndexStart;

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public int CommandCount { get; private set; }

    public ReadOnlySpan<UiVertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);
    public ReadOnlySpan<DrawCommand> Commands => _commands.AsSpan(0, CommandCount);

    /// <summary>True while a clip is in force.</summary>
    public bool HasClip => _clipDepth > 0;

    /// <summary>The clip in force (meaningful while <see cref="HasClip"/>).</summary>
    public Rect CurrentClip => _clipDepth > 0 ? _clips[_clipDepth - 1] : default;

    /// <summary>True when the clip in force has no area: nothing drawn now can be seen.</summary>
    public bool ClipIsEmpty => _clipDepth > 0 && _clipEmpty[_clipDepth - 1];

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        CommandCount = 0;
        _clipDepth = 0;
        _meshVertexStart = -1;
    }

    /// <summary>Starts clipping to <paramref name="worldRect"/> within the clip in force.</summary>
    public void PushClip(Rect worldRect)
    {
        if (_clipDepth == MaxClipDepth) throw new InvalidOperationException("clips are nested too deeply");
        var clip = worldRect;
        var empty = worldRect.Width <= 0 || worldRect.Height <= 0;
        if (_clipDepth > 0)
        {
            if (_clipEmpty[_clipDepth - 1] || !_clips[_clipDepth - 1].TryIntersect(worldRect, out clip))
            {
                empty = true;
                clip = default;
            }
        }
        _clips[_clipDepth] = clip;
        _clipEmpty[_clipDepth] = empty;
        _clipDepth++;
        ref var c = ref NewCommand(DrawCommandKind.PushClip);
        c.Source = null;
    }

    public void PopClip()
    {
        if (_clipDepth == 0) throw new InvalidOperationException("no clip to pop");
        _clipDepth--;
        ref var c = ref NewCommand(DrawCommandKind.PopClip);
        c.Source = null;
    }

    /// <summary>True when a world rectangle would be entirely cut away by the clip in force.</summary>
    public bool IsClippedAway(Rect worldBounds)
    {
        if (_clipDepth == 0) return false;
        return ClipIsEmpty || !_clips[_clipDepth - 1].Overlaps(worldBounds);
    }

    /// <summary>Starts a mesh; vertices added until <see cref="EndMesh"/> are indexed from 0.</summary>
    public void BeginMesh()
    {
        _meshVertexStart = VertexCount;
        _meshIndexStart = IndexCount;
    }

    /// <summary>Adds a vertex to the open mesh and returns its index within it.</summary>
    public int AddVertex(Vector2 position, Vector2 uv, Rgba32 color)
    {
        if (VertexCount == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[VertexCount++] = new UiVertex(position, uv, color);
        return VertexCount - 1 - _meshVertexStart;
    }

    public void AddTriangle(int a, int b, int c)
    {
        if (IndexCount + 3 > _indices.Length) Array.Resize(ref _indices, _indices.Length * 2);
        _indices[IndexCount++] = a;
        _indices[IndexCount++] = b;
        _indices[IndexCount++] = c;
    }

    /// <summary>Two triangles over four vertices given in order around the quad.</summary>
    public void AddQuad(int a, int b, int c, int d)
    {
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    /// <summary>Closes the open mesh into a command; an empty mesh adds nothing.</summary>
    public void EndMesh(Texture? texture, UiMaterial material, object? source)
    {
        if (_meshVertexStart < 0) throw new InvalidOperationException("no mesh is open");
        var vertexStart = _meshVertexStart;
        _meshVertexStart = -1;
        if (IndexCount == _meshIndexStart) return;
        ref var c = ref NewCommand(DrawCommandKind.Mesh);
        c.Texture = texture;
        c.Material = material;
        c.VertexStart = vertexStart;
        c.VertexCount = VertexCount - vertexStart;
        c.IndexStart = _meshIndexStart;
        c.IndexCount = IndexCount - _meshIndexStart;
        c.Source = source;
    }

    /// <summary>Adds a glyph placed at <paramref name="localTopLeft"/> (pen x, line top) in the space that <paramref name="transform"/> maps to world.</summary>
    public void AddGlyph(IFontFace font, int codepoint, float size, Vector2 localTopLeft, Matrix3x2 transform, Rgba32 color, float skew, object? source)
    {
        ref var c = ref NewCommand(DrawCommandKind.Glyph);
        c.Font = font;
        c.Codepoint = codepoint;
        c.FontSize = size;
        c.Position = localTopLeft;
        c.Transform = transform;
        c.Color = color;
        c.Skew = skew;
        c.Source = source;
    }

    private ref DrawCommand NewCommand(DrawCommandKind kind)
    {
        if (CommandCount == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        ref var c = ref _commands[CommandCount++];
        c = default;
        c.Kind = kind;
        c.HasClip = _clipDepth > 0;
        if (c.HasClip) c.Clip = _clips[_clipDepth - 1];
        return ref c;
    }
}
