/*
 * Checks the meshes that images produce: filled, sliced, aspect-preserving and raw ones. Square
 * puts one image at a known place on screen, a frame is stepped, and the recorded vertices and
 * indices are compared with positions, areas or texture coordinates worked out by hand. Some tests
 * then change a property on the same image and step again, which also shows that the mesh is
 * rebuilt. Screen positions here have y pointing up from the bottom, while nodes are placed with y
 * pointing down from the top.
 */
using System.Numerics;
using Kiln.Rendering;
using Kiln.UI;
using Kiln.Mathematics;
using Kiln.Resources;
using Kiln.Scenes;

namespace Kiln.Tests.UI;

public class ImageGeometryTests
{
    private static (UiScene Scene, Image Image) Square(Image image, float size = 100)
    {
        var scene = new UiScene();
        var main = scene.Canvas("Main");
        // A square from (100, 100) to (200, 200) in screen pixels.
        var node = UiScene.Place(main, "Image", 100, 960 - 100 - size, size, size);
        node.AddComponent(image);
        return (scene, image);
    }

    /// <summary>
    /// Sums the triangle areas of one command, using half the cross product of two edges. The
    /// absolute value makes winding irrelevant, but overlapping triangles would count twice, so a
    /// matching total also speaks against overlaps.
    /// </summary>
    private static float Area(RecordingBackend backend, DrawCommand mesh)
    {
        var area = 0f;
        for (var i = 0; i < mesh.IndexCount; i += 3)
        {
            // Indices count from the command's own first vertex, so VertexStart has to be added to
            // reach the shared vertex list.
            var a = backend.Vertices[mesh.VertexStart + backend.Indices[mesh.IndexStart + i]].Position;
            var b = backend.Vertices[mesh.VertexStart + backend.Indices[mesh.IndexStart + i + 1]].Position;
            var c = backend.Vertices[mesh.VertexStart + backend.Indices[mesh.IndexStart + i + 2]].Position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
        }
        return area;
    }

    /// <summary>
    /// The square covers 10000 square pixels, so the expected area is 10000 times the amount. An
    /// eighth of a full turn is the triangle from the centre to an edge middle and a corner, 50 *
    /// 50 / 2 = 1250.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Radial360, 0, 0.125f)]
    [InlineData(FillMethod.Radial360, 2, 0.25f)]
    [InlineData(FillMethod.Radial360, 1, 0.5f)]
    [InlineData(FillMethod.Radial360, 3, 0.875f)]
    [InlineData(FillMethod.Radial360, 0, 1f)]
    [InlineData(FillMethod.Radial180, 0, 0.5f)]
    [InlineData(FillMethod.Radial180, 1, 1f)]
    [InlineData(FillMethod.Radial90, 0, 1f)]
    [InlineData(FillMethod.Horizontal, 0, 0.3f)]
    [InlineData(FillMethod.Vertical, 1, 0.7f)]
    public void Filled_area_follows_the_fill_amount(FillMethod method, int origin, float amount)
    {
        var (scene, image) = Square(new Image { Type = ImageType.Filled, FillMethod = method, FillOrigin = origin, FillAmount = amount });
        scene.Frame();
        var mesh = scene.Backend.From(image).Single();
        Assert.Equal(10000f * amount, Area(scene.Backend, mesh), 1);
    }

    [Fact]
    public void A_quarter_radial_fill_from_the_top_clockwise_covers_the_top_right_quarter()
    {
        var (scene, image) = Square(new Image { Type = ImageType.Filled, FillMethod = FillMethod.Radial360, FillOrigin = 2, FillAmount = 0.25f });
        scene.Frame();
        var points = scene.Backend.VerticesOf(scene.Backend.From(image).Single()).Select(v => v.Position).ToArray();
        Assert.All(points, p => Assert.True(p.X >= 150 - 0.01f && p.Y >= 150 - 0.01f, $"{p} is outside the top-right quarter"));
        // The outer corner must be a vertex; a straight cut from the top middle to the right
        // middle would pass the bounds check above but lose half of the quarter.
        Assert.Contains(points, p => Vector2.Distance(p, new Vector2(200, 200)) < 0.01f);

        image.FillClockwise = false;
        scene.Frame();
        points = scene.Backend.VerticesOf(scene.Backend.From(image).Single()).Select(v => v.Position).ToArray();
        Assert.All(points, p => Assert.True(p.X <= 150 + 0.01f && p.Y >= 150 - 0.01f, $"{p} is outside the top-left quarter"));
    }

    [Fact]
    public void An_empty_fill_draws_nothing_and_horizontal_fill_maps_the_sprite_part()
    {
        var texture = new Texture(64, 32);
        var sprite = Sprite.Create(texture, new Rect(0, 0, 32, 32));
        var (scene, image) = Square(new Image { Sprite = sprite, Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, FillAmount = 0f });
        scene.Frame();
        // Amount 0 gives no command at all, not a mesh without area.
        Assert.Empty(scene.Backend.From(image));

        image.FillAmount = 0.5f;
        scene.Frame();
        var vertices = scene.Backend.VerticesOf(scene.Backend.From(image).Single()).ToArray();
        Assert.Equal(150f, vertices.Max(v => v.Position.X));
        Assert.Equal(0.25f, vertices.Max(v => v.Uv.X)); // half of a sprite that is half the texture
    }

    [Fact]
    public void Sliced_borders_keep_their_size_and_the_centre_can_be_left_out()
    {
        var texture = new Texture(30, 30);
        var sprite = Sprite.Create(texture, new Rect(0, 0, 30, 30), border: new Vector4(10, 10, 10, 10));
        var (scene, image) = Square(new Image { Sprite = sprite, Type = ImageType.Sliced }, 100);
        scene.Frame();
        var mesh = scene.Backend.From(image).Single();
        // Nine patches of two triangles make 54 indices; without the centre patch, below, it is
        // 48.
        Assert.Equal(9 * 6, mesh.IndexCount);
        var xs = scene.Backend.VerticesOf(mesh).Select(v => v.Position.X).Distinct().Order().ToArray();
        Assert.Equal([100f, 110f, 190f, 200f], xs);
        var us = scene.Backend.VerticesOf(mesh).Select(v => v.Uv.X).Distinct().Order().ToArray();
        // Borders of 10 in a 30 pixel texture fall at thirds, which floats cannot hold exactly,
        // hence the tolerance.
        Assert.Equal([0f, 1f / 3f, 2f / 3f, 1f], us, new ToleranceComparer(1e-5f));

        image.FillCenter = false;
        scene.Frame();
        Assert.Equal(8 * 6, scene.Backend.From(image).Single().IndexCount);

        // Borders wider than the rectangle shrink together instead of overlapping.
        image.Transform.SizeDelta = new Vector2(10, 10);
        scene.Frame();
        var small = scene.Backend.VerticesOf(scene.Backend.From(image).Single()).Select(v => v.Position.X).Distinct().Order().ToArray();
        // The two borders need 20 units but only 10 are there, so both are halved to 5. They meet
        // at 105 and the middle column has no width.
        Assert.Equal([100f, 105f, 110f], small);
    }

    [Fact]
    public void Preserve_aspect_fits_the_sprite_inside_the_rectangle()
    {
        var texture = new Texture(40, 20);
        var (scene, image) = Square(new Image { Sprite = Sprite.Create(texture), PreserveAspect = true });
        image.Transform.Pivot = new Vector2(0.5f, 0.5f);
        scene.Frame();
        var ys = scene.Backend.VerticesOf(scene.Backend.From(image).Single()).Select(v => v.Position.Y).ToArray();
        // The texture is twice as wide as high, so in a 100 by 100 square the width fills up and
        // the height becomes 50.
        Assert.Equal(50f, ys.Max() - ys.Min(), 3);
    }

    [Fact]
    public void Raw_images_map_their_uv_rectangle_and_grey_out_is_recorded()
    {
        var scene = new UiScene();
        var main = scene.Canvas("Main");
        var raw = UiScene.With(UiScene.Place(main, "Raw", 0, 0, 10, 10), new RawImage
        {
            Texture = new Texture(4, 4),
            UvRect = new Rect(0.5f, 0f, 0.5f, 0.25f),
            Material = UiMaterial.GreyOut,
        });
        scene.Frame();
        var mesh = scene.Backend.From(raw).Single();
        Assert.Equal(UiMaterial.GreyOut, mesh.Material);
        Assert.Same(raw.Texture, mesh.Texture);
        var uvs = scene.Backend.VerticesOf(mesh).Select(v => v.Uv).ToArray();
        // The rectangle holds a start and a size, not two corners: 0.5 + 0.5 ends at 1 across, and
        // 0 + 0.25 ends at 0.25 upwards.
        Assert.Equal((0.5f, 1f), (uvs.Min(u => u.X), uvs.Max(u => u.X)));
        Assert.Equal((0f, 0.25f), (uvs.Min(u => u.Y), uvs.Max(u => u.Y)));
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal and equal values must share a hash code, so a
        /// constant is the simple answer that keeps the contract.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
