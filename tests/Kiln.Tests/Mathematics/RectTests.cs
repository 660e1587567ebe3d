/*
 * Pins down the edge rules of Rect that hit testing and clipping depend on: minimum edges belong
 * to the rectangle, maximum edges do not, and negative sizes are put in order.
 */
using System.Numerics;
using Kiln.Mathematics;

namespace Kiln.Tests.Mathematics;

public sealed class RectTests
{
    [Theory]
    [InlineData(10, 20, true)]   // min corner is inside
    [InlineData(15, 25, true)]
    [InlineData(40, 20, false)]  // max edges are outside
    [InlineData(10, 60, false)]
    [InlineData(9.99f, 30, false)]
    public void Contains_includes_min_edges_only(float x, float y, bool expected)
    {
        // The rectangle covers x from 10 up to but not including 40, and y from 20 up to but not
        // including 60.
        var rect = new Rect(10, 20, 30, 40);
        Assert.Equal(expected, rect.Contains(new Vector2(x, y)));
    }

    [Fact]
    public void Edges_and_center_are_ordered_even_for_negative_sizes()
    {
        // Starting at (10, 20) and reaching back by 4 and 6 gives x from 6 to 10 and y from 14 to
        // 20, with the centre at (8, 17).
        var rect = new Rect(10, 20, -4, -6);
        Assert.Equal((6f, 10f, 14f, 20f), (rect.XMin, rect.XMax, rect.YMin, rect.YMax));
        Assert.Equal(new Vector2(8, 17), rect.Center);
        Assert.True(rect.Contains(new Vector2(7, 15)));
    }

    [Fact]
    public void Overlap_and_intersection()
    {
        var a = new Rect(0, 0, 10, 10);
        Assert.True(a.Overlaps(new Rect(5, 5, 10, 10)));
        Assert.False(a.Overlaps(new Rect(10, 0, 5, 5))); // sharing an edge is not overlapping
        // The other rectangle spans x 5 to 15 and y -5 to 5, which leaves x 5 to 10 and y 0 to 5
        // in common.
        Assert.True(a.TryIntersect(new Rect(5, -5, 10, 10), out var common));
        Assert.Equal(new Rect(5, 0, 5, 5), common);
        Assert.False(a.TryIntersect(new Rect(20, 20, 1, 1), out _));
    }

    [Fact]
    public void Normalized_points_round_trip()
    {
        var rect = new Rect(100, 200, 50, 80);
        Assert.Equal(new Vector2(125, 260), rect.NormalizedToPoint(new Vector2(0.5f, 0.75f)));
        Assert.Equal(new Vector2(0.5f, 0.75f), rect.PointToNormalized(new Vector2(125, 260)));
        // A rectangle without size has nothing to divide by, so the answer is zero rather than NaN
        // or infinity.
        Assert.Equal(Vector2.Zero, new Rect(1, 1, 0, 0).PointToNormalized(new Vector2(5, 5)));
    }
}
