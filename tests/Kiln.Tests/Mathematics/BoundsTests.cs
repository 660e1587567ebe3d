/*
 * Pins down the arithmetic of Bounds, which is built from a centre and a full size, then grown,
 * expanded and tested for contact, with faces counted as part of the box.
 */
using System.Numerics;
using Kiln.Mathematics;

namespace Kiln.Tests.Mathematics;

public sealed class BoundsTests
{
    [Fact]
    public void Center_and_size_give_min_and_max()
    {
        // Half the size goes to each side of the centre, and the sign of a size is dropped: on z,
        // 3 - 3 = 0 and 3 + 3 = 6.
        var b = new Bounds(new Vector3(1, 2, 3), new Vector3(2, 4, -6));
        Assert.Equal(new Vector3(0, 0, 0), b.Min);
        Assert.Equal(new Vector3(2, 4, 6), b.Max);
        Assert.Equal(new Vector3(2, 4, 6), b.Size);
    }

    [Fact]
    public void Encapsulate_grows_to_points_and_boxes()
    {
        var b = new Bounds(Vector3.Zero, Vector3.Zero);
        b.Encapsulate(new Vector3(2, -1, 0));
        // This box spans x from -4 to -2, so the union with the earlier 0 to 2 runs from -4 to 2.
        b.Encapsulate(new Bounds(new Vector3(-3, 0, 0), new Vector3(2, 2, 2)));
        Assert.Equal(new Vector3(-4, -1, -1), b.Min);
        Assert.Equal(new Vector3(2, 1, 1), b.Max);
        Assert.True(b.Contains(new Vector3(2, 1, 1)));
        Assert.False(b.Contains(new Vector3(2.01f, 0, 0)));

        // The amount is added to the full size, so each face moves by half of it: -4 becomes -5.
        b.Expand(2);
        Assert.Equal(new Vector3(-5, -2, -2), b.Min);
    }

    [Theory]
    [InlineData(1, 0, true)]     // overlapping
    [InlineData(2, 0, true)]     // touching faces
    [InlineData(2.01f, 0, false)]
    [InlineData(1, 2.5f, false)]
    public void Intersects(float dx, float dy, bool expected)
    {
        // Both boxes reach 1 unit from their centres, so they touch at a distance of 2. The last
        // case overlaps on x but not on y, which is not enough.
        var a = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        var b = new Bounds(new Vector3(dx, dy, 0), new Vector3(2, 2, 2));
        Assert.Equal(expected, a.Intersects(b));
        Assert.Equal(expected, b.Intersects(a));
    }
}
