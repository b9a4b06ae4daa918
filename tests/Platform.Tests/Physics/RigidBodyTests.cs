/*
 * Checks how a rigid body answers forces, impulses, drag, constraints, explosions and changes made
 * by code. Each test makes a new engine, drops in balls through World.Ball, acts on them, and
 * advances time with Steps before reading Velocity or Transform. Expected values come from simple
 * motion formulas with a step of World.Dt, 0.02 seconds, so gravity is switched off wherever it
 * would blur the sum. Vector results are mostly compared through MathX_Close, or by single
 * components with a number of decimals.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Scenes;

namespace Platform.Tests.Physics;

public class RigidBodyTests
{
    [Theory]
    [InlineData(1f, 3f)]
    [InlineData(4f, 2f)]
    [InlineData(0.25f, 1f)]
    public void An_impulse_changes_the_velocity_by_impulse_over_mass(float mass, float impulse)
    {
        var e = World.NewEngine();
        var rb = World.Ball("b", new Vector3(0, 5, 0), mass: mass, gravity: false);
        var j = new Vector3(impulse, -2f * impulse, 0.5f);
        rb.AddForce(j, ForceMode.Impulse);
        // The velocity is read before any step, so an impulse has to act at once. For mass 4 and
        // impulse 2, j is (2, -4, 1) and the velocity becomes (0.5, -1, 0.25).
        Assert.True(MathX_Close(j / mass, rb.Velocity), $"{rb.Velocity}");
        e.Steps(1);
        // No drag, no gravity: the velocity holds and the object moved by it.
        Assert.True(MathX_Close(j / mass, rb.Velocity));
        Assert.True(MathX_Close(new Vector3(0, 5, 0) + j / mass * World.Dt, rb.Transform.Position));
    }

    /// <summary>
    /// Force is divided by mass and spread over the step: 10 / 2 x 0.02 = 0.1. Acceleration leaves
    /// the mass out and gives 0.2, while VelocityChange ignores both mass and step and gives 10.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 2f, 10f, 10f / 2f * 0.02f)]
    [InlineData(ForceMode.Acceleration, 2f, 10f, 10f * 0.02f)]
    [InlineData(ForceMode.VelocityChange, 2f, 10f, 10f)]
    public void Force_modes_change_the_velocity_as_named(ForceMode mode, float mass, float force, float expectedDv)
    {
        var e = World.NewEngine();
        var rb = World.Ball("b", Vector3.Zero, mass: mass, gravity: false);
        rb.AddForce(new Vector3(force, 0, 0), mode);
        e.Steps(1);
        Assert.Equal(expectedDv, rb.Velocity.X, 4);
        e.Steps(1); // a continuous force lasts one step only
        Assert.Equal(expectedDv, rb.Velocity.X, 4);
    }

    [Fact]
    public void A_dynamic_body_falls_and_moves_its_object()
    {
        var e = World.NewEngine();
        var rb = World.Ball("b", new Vector3(0, 10, 0));
        e.Steps(50); // one second
        // Free fall for one second covers 0.5 x 9.81 = 4.905, so about y = 5.095. Moving in
        // discrete steps can differ from that formula by about 0.1, which the 0.3 margin allows
        // for.
        Assert.InRange(rb.Transform.Position.Y, 10 - 0.5f * 9.81f - 0.3f, 10 - 0.5f * 9.81f + 0.3f);
        Assert.InRange(rb.Velocity.Y, -9.81f - 0.3f, -9.81f + 0.3f);
    }

    [Fact]
    public void A_kinematic_body_ignores_forces_gravity_and_impulses_and_moves_only_with_its_transform()
    {
        var e = World.NewEngine();
        World.Ground();
        var rb = World.Ball("k", new Vector3(0, 3, 0));
        rb.IsKinematic = true;
        rb.AddForce(new Vector3(0, 100, 0), ForceMode.Impulse);
        rb.AddForce(new Vector3(50, 0, 0));
        rb.AddExplosionForce(1000f, new Vector3(0, 2, 0), 5f);
        // Setting a velocity is ignored too: it reads back as zero below, and the position is
        // compared exactly.
        rb.Velocity = new Vector3(3, 0, 0);
        e.Steps(50);
        Assert.Equal(new Vector3(0, 3, 0), rb.Transform.Position);
        Assert.Equal(Vector3.Zero, rb.Velocity);

        // Code moves it: the body follows (a ray now finds it at the new place).
        rb.Transform.Position = new Vector3(5, 3, 0);
        // The new transform is given one step to reach the simulation before the ray looks for it.
        // The hit at 3.5 is the top of the ball, half a unit above its centre.
        e.Steps(1);
        Assert.True(Platform.Physics.Physics.Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, out var hit, 20f));
        Assert.Same(rb.GetComponent<Collider>(), hit.Collider);
        Assert.Equal(3.5f, hit.Point.Y, 3);
    }

    [Fact]
    public void Flags_122_leave_only_up_and_down_motion()
    {
        var e = World.NewEngine();
        var rb = World.Ball("b", new Vector3(0, 5, 0), gravity: false);
        rb.Constraints = (RigidBodyConstraints)122;
        // Ties the raw number to the named flags: x, z and every rotation are frozen, which leaves
        // y free.
        Assert.Equal(RigidBodyConstraints.FreezePositionX | RigidBodyConstraints.FreezePositionZ | RigidBodyConstraints.FreezeRotation, rb.Constraints);
        var start = rb.Transform.Rotation;
        rb.AddForce(new Vector3(3, 2, -4), ForceMode.Impulse);
        rb.AddTorque(new Vector3(5, 5, 5), ForceMode.Impulse);
        e.Steps(25);
        var p = rb.Transform.Position;
        Assert.Equal(0f, p.X, 5);
        Assert.Equal(0f, p.Z, 5);
        // Only the impulse's y part of 2 survives; 25 steps make 0.5 seconds, so the ball rises 1
        // unit to y = 6.
        Assert.Equal(5f + 2f * 0.5f, p.Y, 3);
        // A dot product near 1 means the two rotations are nearly the same, so the torque had no
        // effect.
        Assert.True(Quaternion.Dot(start, rb.Transform.Rotation) > 0.99999f);
    }

    [Theory]
    [InlineData(0f, 1f)]     // at the centre: full force
    [InlineData(2f, 0.5f)]   // half way out: half
    [InlineData(4.5f, 0f)]   // beyond the radius: nothing
    public void The_explosion_force_falls_off_with_distance_inside_the_radius(float distance, float share)
    {
        var e = World.NewEngine();
        var rb = World.Ball("b", new Vector3(distance, 0, 0), mass: 2f, gravity: false);
        rb.AddExplosionForce(100f, new Vector3(distance == 0 ? 0 : 0, 0, 0), 4f);
        e.Steps(1);
        // The share falls in a straight line from 1 at the centre to 0 at the radius: at distance
        // 2 of 4 it is 0.5, giving 100 x 0.5 / 2 x 0.02 = 0.5.
        float expected = 100f * share / 2f * World.Dt;
        Assert.Equal(expected, rb.Velocity.Length(), 3);
        // At the centre itself no direction leads outwards, so only the speed is checked there.
        if (distance > 0 && share > 0) Assert.True(rb.Velocity.X > 0, "pushed away from the centre");
    }

    [Fact]
    public void The_upward_modifier_lifts_a_body_level_with_the_blast()
    {
        var e = World.NewEngine();
        var rb = World.Ball("b", new Vector3(2, 0, 0), gravity: false);
        // Blast and body share the same height, so without the modifier the push would run along x
        // alone.
        rb.AddExplosionForce(100f, Vector3.Zero, 4f, upwardsModifier: 2f);
        e.Steps(1);
        Assert.True(rb.Velocity.Y > 0 && rb.Velocity.X > 0);
    }

    [Fact]
    public void Code_that_moves_a_dynamic_object_teleports_its_body_and_keeps_its_velocity()
    {
        var e = World.NewEngine();
        var rb = World.Ball("b", new Vector3(0, 5, 0), gravity: false);
        rb.Velocity = new Vector3(1, 0, 0);
        e.Steps(10);
        rb.Transform.Position = new Vector3(-20, 5, 0);
        e.Steps(1);
        // The one step after the move starts from the new place and adds 1 x 0.02. Had the body
        // kept its old place, x would be near 0.2 instead.
        Assert.Equal(-20f + World.Dt, rb.Transform.Position.X, 3);
        Assert.Equal(1f, rb.Velocity.X, 4);
    }

    [Fact]
    public void Drag_slows_a_body_by_one_over_one_plus_drag_times_step_each_step()
    {
        var e = World.NewEngine();
        var rb = World.Ball("b", Vector3.Zero, gravity: false);
        rb.Drag = 2f;
        rb.Velocity = new Vector3(10, 0, 0);
        e.Steps(10);
        // Each step divides the speed by 1 + 2 x 0.02 = 1.04, so ten steps leave 10 / 1.04^10,
        // about 6.76.
        Assert.Equal(10f * MathF.Pow(1f / (1f + 2f * World.Dt), 10), rb.Velocity.X, 2);
    }

    [Fact]
    public void Switching_a_body_to_kinematic_and_back_restarts_it_from_its_transform_at_rest()
    {
        var e = World.NewEngine();
        var rb = World.Ball("b", new Vector3(0, 10, 0));
        e.Steps(20);
        rb.IsKinematic = true;
        rb.Transform.Position = new Vector3(3, 20, 0);
        e.Steps(5);
        Assert.Equal(new Vector3(3, 20, 0), rb.Transform.Position);
        rb.IsKinematic = false;
        // Twenty steps of falling had built up a speed of about 3.9; going through kinematic must
        // discard it rather than bring it back.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        e.Steps(1);
        Assert.Equal(3f, rb.Transform.Position.X, 4);
        Assert.InRange(rb.Transform.Position.Y, 19.9f, 20f);
    }

    /// <summary>
    /// The tolerance is absolute up to length 1 and then grows with the length of a, the expected
    /// value, since float error grows with size. For a length of 5 it is 5e-4. Swapping the
    /// arguments can therefore change the result slightly.
    /// </summary>
    internal static bool MathX_Close(Vector3 a, Vector3 b, float tol = 1e-4f) => Vector3.Distance(a, b) <= tol * MathF.Max(1f, a.Length());

    [Fact]
    public void A_body_that_loses_a_collider_and_then_goes_itself_in_one_frame_leaves_the_world_sound()
    {
        var e = World.NewEngine();
        var rb = World.Ball("b", new Vector3(0, 5, 0), gravity: false);
        var second = rb.SceneObject.AddComponent<BoxCollider>();
        var other = World.Ball("other", new Vector3(3, 5, 0), gravity: false);
        e.Steps(2);

        // Both removals happen before the next step, so the world meets a lost collider and a lost
        // body together.
        second.Enabled = false;
        rb.SceneObject.SetActive(false);
        other.Velocity = new Vector3(1, 0, 0);
        e.Steps(2);

        // The untouched ball shows that the world still simulates properly: with no gravity and
        // nothing near it, it must keep its speed.
        Assert.Equal(1f, other.Velocity.X, 3);
    }
}
