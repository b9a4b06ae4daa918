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
        foreach (var (time, degrees) in new[] { (1f, 10f), (0f, 0f), (0.5f, 5f), (0.5f, 6f) })
            curve.Keys.Add(new BoneKey { Time = time, Rotation = new Vector3(0, 0, degrees) });

        var sampled = new SampledCurve(curve);

        Assert.Equal(new[] { 0f, 0.5f, 0.5f, 1f }, sampled.Times);
        var z = sampled.Rotations.Select(r => MathF.Round(MathX.ToEuler(r).Z, 3)).ToArray();
        Assert.Equal(new[] { 0f, 5f, 6f, 10f }, z);
    }
}
