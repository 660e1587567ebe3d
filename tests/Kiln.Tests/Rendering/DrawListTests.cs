/*
 * Checks the two jobs of a DrawList: keeping a stack of clip rectangles, and collecting meshes
 * into shared vertex and index buffers with one command for each mesh that has content.
 */
using Kiln.Art;
using Kiln.Rendering;
using Kiln.Mathematics;

namespace Kiln.Tests.Rendering;

public class DrawListTests
{
    [Fact]
    public void Clips_intersect_on_push_and_the_outer_one_returns_on_pop()
    {
        var list = new DrawList();
        list.PushClip(new Rect(0, 0, 100, 100));
        list.PushClip(new Rect(50, 50, 100, 100));
        Assert.Equal(new Rect(50, 50, 50, 50), list.CurrentClip);
        // This clip shares no area with the current one, so the result is empty and hides
        // everything, even a rectangle inside the outer clips. Popping it makes that rectangle
        // visible again.
        list.PushClip(new Rect(200, 200, 10, 10));
        Assert.True(list.ClipIsEmpty);
        Assert.True(list.IsClippedAway(new Rect(60, 60, 5, 5)));
        list.PopClip();
        Assert.False(list.IsClippedAway(new Rect(60, 60, 5, 5)));
        list.PopClip();
        Assert.Equal(new Rect(0, 0, 100, 100), list.CurrentClip);
        Assert.Equal(new Rect(0, 0, 100, 100), list.Commands[^1].Clip); // the pop records what applies again
        list.PopClip();
        Assert.False(list.HasClip);
        // Three pushes have been matched by three pops, so a fourth is an error rather than a
        // silent no-op.
        Assert.Throws<InvalidOperationException>(list.PopClip);
    }

    [Fact]
    public void Meshes_index_their_own_vertices_and_empty_meshes_add_no_command()
    {
        var list = new DrawList();
        list.BeginMesh();
        // No vertex was added between BeginMesh and EndMesh, so there is nothing to draw.
        list.EndMesh(null, UiMaterial.Default, null);
        Assert.Equal(0, list.CommandCount);

        for (var m = 0; m < 300; m++) // past the first buffer sizes
        {
            list.BeginMesh();
            var a = list.AddVertex(new(m, 0), default, Rgba32.White);
            var b = list.AddVertex(new(m, 1), default, Rgba32.White);
            var c = list.AddVertex(new(m + 1, 1), default, Rgba32.White);
            var d = list.AddVertex(new(m + 1, 0), default, Rgba32.White);
            list.AddQuad(a, b, c, d);
            list.EndMesh(null, UiMaterial.Default, m);
        }
        Assert.Equal(300, list.CommandCount);
        var last = list.Commands[^1];
        // The 299 meshes before this one hold four vertices each, so it starts at 299 * 4 = 1196.
        Assert.Equal((1196, 4, 6), (last.VertexStart, last.VertexCount, last.IndexCount));
        // Indices count from the mesh's own first vertex, not from the start of the buffer. The
        // quad becomes the triangles 0 1 2 and 0 2 3, so a renderer has to add VertexStart.
        Assert.Equal([0, 1, 2, 0, 2, 3], list.Indices.Slice(last.IndexStart, 6).ToArray());
        list.Clear();
        Assert.Equal((0, 0, 0), (list.CommandCount, list.VertexCount, list.IndexCount));
    }
}
