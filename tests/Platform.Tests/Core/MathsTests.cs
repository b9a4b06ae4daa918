/*
 * Fixes the conventions of the maths helpers: angles in degrees, forward along +Z, yaw 90 turning
 * towards +X and positive pitch looking down. Rotations are mostly compared by the angle between
 * them or by where they send an axis, because a quaternion and its negation are the same rotation.
 * Further tests cover planes, tolerances, seeded random draws and hex colours; each stands alone
 * and shares no state.
 */
using System.Numerics;
using Platform.Maths;

namespace Platform.Tests.Core;

public class MathsTests
{
    /// <summary>
    /// Each row holds yaw, pitch and roll, then the expected forward vector. Yaw 270 is the same as
    /// -90, so forward ends at -X.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 1)]
    [InlineData(90, 0, 0, 1, 0, 0)]
    [InlineData(180, 0, 0, 0, 0, -1)]
    [InlineData(270, 0, 0, -1, 0, 0)]
    [InlineData(0, 90, 0, 0, -1, 0)]   // pitch down by 90 looks down
    public void Yaw_and_pitch_turn_forward_as_expected(float yaw, float pitch, float roll, float x, float y, float z)
    {
        var f = MathX.Forward(MathX.ToQ(yaw, pitch, roll));
        Assert.True(MathX.Approximately(new Vector3(x, y, z), f) || Vector3.Distance(new Vector3(x, y, z), f) < 1e-5f, $"{f}");
    }

    [Fact]
    public void Euler_conversion_is_roll_then_pitch_then_yaw()
    {
        var q = MathX.ToQ(30, 20, 10);
        // In a System.Numerics product the right-hand factor acts first, so this applies roll 10,
        // then pitch 20, then yaw 30.
        var composed = MathX.ToQ(30, 0, 0) * MathX.ToQ(0, 20, 0) * MathX.ToQ(0, 0, 10);
        Assert.True(MathX.Angle(q, composed) < 1e-3f);
        // The argument orders differ: ToQ takes yaw, pitch, roll, while Euler takes x as pitch, y
        // as yaw and z as roll. Swapping 30 and 20 would give another rotation.
        Assert.Equal(MathX.ToQ(30, 20, 10), MathX.Euler(new Vector3(20, 30, 10)));
        // The same convention as the runtime's own yaw-pitch-roll conversion.
        var numerics = Quaternion.CreateFromYawPitchRoll(30 * MathX.Deg2Rad, 20 * MathX.Deg2Rad, 10 * MathX.Deg2Rad);
        Assert.True(MathX.Angle(q, numerics) < 1e-3f);
    }

    [Theory]
    [InlineData(20, 30, 10)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 45, 300)]
    public void Euler_round_trips(float x, float y, float z)
    {
        var e = MathX.ToEuler(MathX.Euler(x, y, z));
        // The rotations are compared, not the three numbers, because ToEuler may return another
        // triple for the same rotation, such as -10 for 350.
        Assert.True(MathX.Angle(MathX.Euler(e), MathX.Euler(x, y, z)) < 1e-2f, $"{e}");
    }

    [Fact]
    public void Look_rotation_points_forward_along_the_direction_with_up_kept()
    {
        var dir = Vector3.Normalize(new Vector3(1, 0.5f, -2));
        var q = MathX.LookRotation(dir, Vector3.UnitY);
        Assert.True(Vector3.Distance(dir, MathX.Forward(q)) < 1e-5f);
        // The direction alone leaves the roll open; a positive Y here rules out a result that is
        // upside down.
        Assert.True(MathX.Up(q).Y > 0);
        Assert.True(MathX.Right(MathX.LookRotation(Vector3.UnitZ, Vector3.UnitY)).X > 0.999f);
        var down = MathX.LookRotation(-Vector3.UnitY, Vector3.UnitY); // parallel to up: still a valid rotation
        Assert.True(Vector3.Distance(-Vector3.UnitY, MathX.Forward(down)) < 1e-5f);
    }

    [Fact]
    public void Nlerp_takes_the_short_way_and_stays_normalised()
    {
        var a = MathX.ToQ(10, 0, 0);
        // Negating keeps the rotation but flips the signs, so blending the components as they
        // stand would nearly cancel them out. Nlerp has to flip one side first to land on yaw 20,
        // halfway between 10 and 30.
        var b = Quaternion.Negate(MathX.ToQ(30, 0, 0));
        var mid = MathX.Nlerp(a, b, 0.5f);
        Assert.Equal(1f, mid.Length(), 5);
        Assert.True(MathX.Angle(mid, MathX.ToQ(20, 0, 0)) < 0.1f);
    }

    /// <summary>
    /// The third row shows that length plays no part. In the last row the zero vector has no
    /// direction, and the answer must be 0, not NaN.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 1, 0, 90)]
    [InlineData(1, 0, 0, -1, 0, 0, 180)]
    [InlineData(1, 1, 0, 2, 2, 0, 0)]
    [InlineData(0, 0, 0, 1, 0, 0, 0)]
    public void Angle_between_vectors_in_degrees(float ax, float ay, float az, float bx, float by, float bz, float expected) =>
        Assert.Equal(expected, MathX.Angle(new Vector3(ax, ay, az), new Vector3(bx, by, bz)), 2);

    [Fact]
    public void Vector_equality_is_within_1e_5()
    {
        Assert.True(MathX.Approximately(Vector3.One, Vector3.One + new Vector3(5e-6f, 0, 0)));
        Assert.False(MathX.Approximately(Vector3.One, Vector3.One + new Vector3(2e-5f, 0, 0)));
    }

    [Fact]
    public void Planes_tell_sides_distances_and_ray_hits()
    {
        // This is the plane y = 2 facing up: a point at y = 1 is at distance -1, and a ray going
        // down from y = 5 meets it after 3. The same ray turned upwards never does.
        var p = Planes.FromNormalAndPoint(Vector3.UnitY, new Vector3(0, 2, 0));
        Assert.True(p.GetSide(new Vector3(0, 3, 0)));
        Assert.False(p.GetSide(new Vector3(5, 1, 0)));
        Assert.Equal(-1f, p.GetDistanceToPoint(new Vector3(5, 1, 0)), 5);
        Assert.True(p.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var enter));
        Assert.Equal(3f, enter, 5);
        Assert.False(p.Raycast(new Vector3(0, 5, 0), Vector3.UnitY, out _));
        Assert.True(p.SameSide(new Vector3(0, 3, 0), new Vector3(9, 9, 9)));
    }

    [Fact]
    public void Random_ranges_include_both_float_ends_and_exclude_the_integer_top()
    {
        // The fixed seed makes the run repeatable, and 2000 draws from three values are enough to
        // see 0, 1 and 2 each at least once.
        var r = new GameRandom(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = r.Range(0, 3);
            Assert.InRange(v, 0, 2);
            seen.Add(v);
            float f = r.Range(-1f, 1f);
            Assert.InRange(f, -1f, 1f);
        }
        Assert.Equal(3, seen.Count);
        // Equal ends give that value back, although an excluded top would leave no integer to
        // choose from.
        Assert.Equal(5, r.Range(5, 5));
        Assert.Equal(2f, r.Range(2f, 2f));
    }

    [Fact]
    public void The_same_seed_repeats_the_same_draws()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        var c = new GameRandom(43);
        // ToArray makes the 20 draws at once. Each generator keeps its own state, so drawing from
        // one doesn't shift the others.
        var sa = Enumerable.Range(0, 20).Select(_ => a.Range(0, 1000)).ToArray();
        var sb = Enumerable.Range(0, 20).Select(_ => b.Range(0, 1000)).ToArray();
        var sc = Enumerable.Range(0, 20).Select(_ => c.Range(0, 1000)).ToArray();
        Assert.Equal(sa, sb);
        Assert.NotEqual(sa, sc);
    }

    [Fact]
    public void Colours_parse_from_hex_and_interpolate()
    {
        Assert.True(Color.TryParseHex("#FF8000", out var c));
        // Hex 80 is 128, so green is 128/255, slightly more than a half. A text without an alpha
        // pair gives alpha 1.
        Assert.Equal(new Color(1, 128 / 255f, 0, 1), c);
        Assert.Equal("#FF800080", (c with { A = 128 / 255f }).ToHex());
        Assert.False(Color.TryParseHex("#12345", out _));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), Color.Lerp(Color.Black, Color.White, 0.5f));
    }
}
