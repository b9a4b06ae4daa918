/*
 * Checks the axis-aligned Bounds box: how it is built, grown, tested for overlap and containment,
 * and transformed by a matrix. The tests need no engine; they build boxes from a centre and a full
 * size, mostly through the Box helper, and compare against corners worked out by hand. Touching
 * counts as inside throughout, for points and for boxes alike.
 */
using System.Numerics;
using Platform.Maths;
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public class BoundsTests
{
    static Bounds Box(float cx, float cy, float cz, float sx, float sy, float sz) => new(new Vector3(cx, cy, cz), new Vector3(sx, sy, sz));

    [Fact]
    public void Size_is_twice_the_extents_and_negative_sizes_fold_to_positive()
    {
        // The size of -2 along x folds to an extent of 1, so x runs from 0 to 2. FromMinMax below
        // gets its corners in swapped order and must still give the same box.
        var b = new Bounds(new Vector3(1, 2, 3), new Vector3(-2, 4, 6));
        Assert.Equal(new Vector3(1, 2, 3), b.Extents);
        Assert.Equal(new Vector3(0, 0, 0), b.Min);
        Assert.Equal(new Vector3(2, 4, 6), b.Max);
        Assert.Equal(b, Bounds.FromMinMax(new Vector3(2, 4, 6), Vector3.Zero));
    }

    [Fact]
    public void Encapsulate_grows_to_hold_points_and_boxes_and_never_shrinks()
    {
        var b = Box(0, 0, 0, 2, 2, 2);
        b.Encapsulate(new Vector3(3, 0, 0));
        Assert.Equal(new Vector3(-1, -1, -1), b.Min);
        Assert.Equal(new Vector3(3, 1, 1), b.Max);

        b.Encapsulate(new Vector3(0.5f, 0.5f, 0.5f)); // inside already
        Assert.Equal(new Vector3(3, 1, 1), b.Max);

        // This box spans -5.5 to -4.5 in y, so only the lower y bound may move.
        b.Encapsulate(Box(0, -5, 0, 1, 1, 1));
        Assert.Equal(new Vector3(-1, -5.5f, -1), b.Min);
        Assert.Equal(new Vector3(3, 1, 1), b.Max);
    }

    /// <summary>
    /// Both boxes have half sizes of 1, so they meet until their centres are more than 2 apart on
    /// some axis. One separated axis is enough for a miss.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0, 0, true)]   // overlapping
    [InlineData(2f, 0, 0, true)]     // faces touching count as intersecting
    [InlineData(2.01f, 0, 0, false)] // apart along x
    [InlineData(0, 2.01f, 0, false)] // apart along y
    [InlineData(0, 0, -2.01f, false)] // apart along z
    [InlineData(1.9f, 1.9f, 1.9f, true)] // corner overlap
    public void Intersects_tests_each_axis(float dx, float dy, float dz, bool expected)
    {
        var a = Box(0, 0, 0, 2, 2, 2);
        var b = Box(dx, dy, dz, 2, 2, 2);
        Assert.Equal(expected, a.Intersects(b));
        Assert.Equal(expected, b.Intersects(a));
    }

    [Theory]
    [InlineData(0, 0, 0, true)]
    [InlineData(1, 1, 1, true)]
    [InlineData(1.01f, 0, 0, false)]
    [InlineData(0, -1.01f, 0, false)]
    public void Contains_includes_the_surface(float x, float y, float z, bool expected) =>
        Assert.Equal(expected, Box(0, 0, 0, 2, 2, 2).Contains(new Vector3(x, y, z)));

    [Fact]
    public void Transformed_box_holds_every_moved_corner()
    {
        var local = Box(0.5f, 0, 0, 1, 2, 4);
        // System.Numerics applies the leftmost matrix first: scale, then turn, then move. The
        // extents go from (0.5, 1, 2) to (1, 1, 2) by the scale, then to (2, 1, 1) by the turn.
        var m = Matrix4x4.CreateScale(2f, 1f, 1f) * Matrix4x4.CreateFromQuaternion(MathX.Euler(0, 90, 0)) *
                Matrix4x4.CreateTranslation(10, 0, 0);
        var world = local.Transformed(m);
        // A quarter turn about y swaps the x and z sizes.
        Assert.True(MathX.Approximately(new Vector3(2, 1, 1), world.Extents), world.ToString());
        var lo = local.Min; var hi = local.Max;
        // The three low bits of i pick the low or high side on x, y and z, which covers all eight
        // corners: i = 5 gives high x, low y, high z.
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            var p = Vector3.Transform(corner, m);
            // The small margin absorbs rounding, as the corners lie right on the surface of the
            // box.
            var grown = world; grown.Expand(1e-4f);
            Assert.True(grown.Contains(p), $"corner {p} outside {world}");
        }
    }
}
