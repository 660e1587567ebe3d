using Kiln.App;

namespace Kiln.Rendering;

/// <summary>Keeps a copy of the last frame's commands and geometry, for headless tests.</summary>
public sealed class RecordingBackend : IRenderBackend
{
    private readonly List<DrawCommand> _commands = [];
    private readonly List<UiVertex> _vertices = [];
    private readonly List<int> _indices = [];

    public IReadOnlyList<DrawCommand> Commands => _commands;
    public IReadOnlyList<UiVertex> Vertices => _vertices;
    public IReadOnlyList<int> Indices => _indices;
    public int FrameCount { get; private set; }

    public void Render(DrawList list, Screen screen)
    {
        _commands.Clear();
        _vertices.Clear();
        _indices.Clear();
        foreach (var c in list.Commands) _commands.Add(c);
        foreach (var v in list.Vertices) _vertices.Add(v);
        foreach (var i in list.Indices) _indices.Add(i);
        FrameCount++;
    }

    /// <summary>The vertices of one mesh command.</summary>
    public IEnumerable<UiVertex> VerticesOf(DrawCommand command)
    {
        for (var i = 0; i < command.VertexCount; i++) yield return _vertices[command.VertexStart + i];
    }

    /// <summary>The mesh commands a given graphic produced this frame, in draw order.</summary>
    public IEnumerable<DrawCommand> From(object source) => _commands.Where(c => ReferenceEquals(c.Source, source));
}
