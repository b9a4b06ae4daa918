/*
 * Checks how a bone's keys become a sampled curve and what is read between them. The first test
 * looks at the arrays built from unsorted keys, the second at the interpolated rotation. Key
 * rotations go in as Euler degrees and come out as quaternions, so the first converts back to
 * compare and the second works on quaternions throughout.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Maths;

namespace Platform.Tests.Animation;

public class SampledCurveTests
{
    [Fact]
    public void Keys_built_out_of_order_play_in_time_order_and_keys_of_one_time_keep_theirs()
    {
        var curve = new BoneCurve { Bone = "Arm" };
        // Two keys share 0.5 s, added as 5 and then 6 degrees. Only a stable sort is sure to keep
        // that order, which decides the value on either side of the jump.
        foreach (var (time, degrees) in new[] { (1f, 10f), (0f, 0f), (0.5f, 5f), (0.5f, 6f) })
            curve.Keys.Add(new BoneKey { Time = time, Rotation = new Vector3(0, 0, degrees) });

        var sampled = new SampledCurve(curve);

        Assert.Equal(new[] { 0f, 0.5f, 0.5f, 1f }, sampled.Times);
        // Rounded because the trip through a quaternion and back is not exact.
        var z = sampled.Rotations.Select(r => MathF.Round(MathX.ToEuler(r).Z, 3)).ToArray();
        Assert.Equal(new[] { 0f, 5f, 6f, 10f }, z);
    }

    // Rotation pairs as Euler degrees: a small turn, a stride's swing, keys a hair apart, a turn past 180 degrees
    // (the keys' quaternions on opposite sides, so the short way round is the other one) and a near half turn.
    [Theory]
    [InlineData(0f, 0f, 0f, 5f, 0f, 0f)]
    [InlineData(-40f, 0f, 0f, 35f, 0f, 0f)]
    [InlineData(10f, 20f, 30f, 10f, 20f, 30.0001f)]
    [InlineData(0f, -100f, 0f, 0f, 120f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 179f, 10f)]
    public void Between_keys_the_rotation_follows_the_shortest_arc_at_a_steady_rate(float ax, float ay, float az, float bx, float by, float bz)
    {
        var curve = new BoneCurve { Bone = "Arm" };
        curve.Keys.Add(new BoneKey { Time = 0f, Rotation = new Vector3(ax, ay, az) });
        curve.Keys.Add(new BoneKey { Time = 1f, Rotation = new Vector3(bx, by, bz) });
        var sampled = new SampledCurve(curve);
        // Taken from the curve and not recomputed from the angles, so the expectation starts from
        // the same quaternion signs the sampler uses.
        var from = sampled.Rotations[0];
        var to = sampled.Rotations[1];

        // Carried by reference from one sample to the next, while the times only go up.
        int cursor = 0;
        foreach (var u in new[] { 0.1f, 0.25f, 0.5f, 0.8f, 0.99f })
        {
            sampled.Sample(u, ref cursor, out var rotation, out _);
            var expected = Quaternion.Slerp(from, to, u);
            // Compared by component, so the sign counts too: q and -q are the same rotation but
            // lie 2 apart here.
            float off = (new Vector4(expected.X, expected.Y, expected.Z, expected.W) - new Vector4(rotation.X, rotation.Y, rotation.Z, rotation.W)).Length();
            Assert.True(off < 1e-5f, $"at {u}: expected {expected}, got {rotation}");
        }
    }
}
