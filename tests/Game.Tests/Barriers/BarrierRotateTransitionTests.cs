/*
 * Checks a rotating barrier by running a small simulated world and reading back the angle its
 * target has turned. Spinner builds the barrier and sets its fields by name before time runs. A
 * test then advances the rig to a step count or a time and compares either Turned or the barrier's
 * CurrentSpeed. Expected angles come from physics steps rather than seconds, because speed here
 * means degrees per step.
 */
using System.Numerics;
using Platform.Maths;
using Platform.Scenes;
using Brindlecrest.BarrierTransitions;
using static Brindlecrest.BarrierTransitions.BarrierRotateTransition;

namespace Game.Tests.Barriers;

public class BarrierRotateTransitionTests
{
    /// <summary>
    /// With ownObject true, _transitionObject is left unset and the barrier must turn the object it
    /// sits on, so that transform is returned instead of the arm's.
    /// </summary>
    static (BarrierRig, BarrierRotateTransition, Transform) Spinner(float speed, RotationDirection direction = RotationDirection.Normal,
        RotationAxis axis = RotationAxis.y, bool ownObject = false)
    {
        var rig = new BarrierRig();
        var o = new SceneObject("Spinner");
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(o.Transform, false);
        var b = o.AddComponent<BarrierRotateTransition>();
        BarrierRig.Set(b, "_speed", speed);
        BarrierRig.Set(b, "_direction", direction);
        BarrierRig.Set(b, "_axis", axis);
        if (!ownObject) BarrierRig.Set(b, "_transitionObject", arm);
        return (rig, b, ownObject ? o.Transform : arm.Transform);
    }

    // Signed turn so far about an axis, in degrees, from the rotation's own axis and angle.
    static float Turned(Transform t, Vector3 axis)
    {
        var q = t.LocalRotation;
        // W is the cosine of half the angle, hence the doubling. A turn of -80 about y gives an
        // angle of 80 with the vector part pointing down, and the dot product below restores the
        // sign. The clamp keeps rounding just past 1 from making Acos return NaN.
        float angle = 2f * MathF.Acos(Math.Clamp(q.W, -1f, 1f)) * MathX.Rad2Deg;
        var v = new Vector3(q.X, q.Y, q.Z);
        if (v.LengthSquared() < 1e-12f) return 0f;
        return Vector3.Dot(Vector3.Normalize(v), axis) >= 0f ? angle : -angle;
    }

    public static TheoryData<float, RotationDirection, RotationAxis, bool, Vector3, float> Spins => new()
    {
        // speed, direction, axis, spin its own object, axis vector, degrees after 40 physics steps
        { 0f, RotationDirection.Normal, RotationAxis.y, false, Vector3.UnitY, 0f },
        { 2f, RotationDirection.Normal, RotationAxis.y, false, Vector3.UnitY, 80f },
        { 2f, RotationDirection.Inverse, RotationAxis.y, false, Vector3.UnitY, -80f },
        { 1.5f, RotationDirection.Normal, RotationAxis.x, true, Vector3.UnitX, 60f },
        { 3f, RotationDirection.Inverse, RotationAxis.z, false, Vector3.UnitZ, -120f },
    };

    [Theory]
    [MemberData(nameof(Spins))]
    public void It_turns_a_fixed_step_about_its_axis_every_physics_step(float speed, RotationDirection direction, RotationAxis axis,
        bool ownObject, Vector3 axisVector, float degrees)
    {
        var (rig, _, target) = Spinner(speed, direction, axis, ownObject);
        while (rig.Engine.Time.PhysicsStepCount < 40) rig.Tick();
        // One tick may run several physics steps and pass 40, so the expected angle is scaled to
        // the count reached: 80 degrees in 40 steps becomes 82 at step 41.
        long steps = rig.Engine.Time.PhysicsStepCount;
        Assert.Equal(degrees / 40f * steps, Turned(target, axisVector), 0.05f);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    public void The_turn_follows_the_physics_clock_whatever_the_frame_rate(float frame)
    {
        var (rig, _, target) = Spinner(2f);
        while (rig.Engine.Time.PhysicsStepCount < 25) rig.Engine.Tick(frame);
        Assert.Equal(2f * rig.Engine.Time.PhysicsStepCount, Turned(target, Vector3.UnitY), 0.05f);
    }

    [Fact]
    public void Stop_slows_it_to_rest_in_one_second_and_a_second_stop_changes_nothing()
    {
        var (rig, b, target) = Spinner(3f);
        rig.Until(0.5f);
        b.Stop();
        rig.Until(1f);
        Assert.InRange(b.CurrentSpeed, 0.1f, 2.9f);
        // If this second stop restarted the slowing, rest would come at 2 seconds and the zero
        // check just after 1.5 would fail.
        b.Stop();
        rig.Until(1.5f + 1f / 60f);
        Assert.Equal(0f, b.CurrentSpeed);
        var rest = target.LocalRotation;
        rig.Until(3f);
        Assert.Equal(rest, target.LocalRotation);
        Assert.Equal("", rig.Problems);
    }

    [Fact]
    public void A_stop_before_its_activator_fires_is_spent_and_the_spin_then_goes_on_for_good()
    {
        var (rig, b, _) = Spinner(3f);
        var activator = BarrierRig.Activator(new Vector3(0, 0, 20));
        BarrierRig.Set(b, "_useActivator", true);
        BarrierRig.Set(b, "_activator", activator);
        rig.Until(0.5f);
        Assert.Equal(0f, b.CurrentSpeed);
        // Nothing is turning yet, but this call still uses up the stop: the one made at 3 seconds
        // leaves the speed at 3.
        b.Stop();
        rig.Until(2f);
        BarrierRig.Walker(GameTags.Player, new Vector3(-3, 0, 20));
        rig.Until(3f);
        b.Stop();
        rig.Until(5f);
        Assert.Equal(3f, b.CurrentSpeed);
    }
}
