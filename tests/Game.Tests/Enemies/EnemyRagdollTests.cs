/*
 * Checks the ragdoll switch of a character: alive, its main body and collider work and the bones
 * are passive; as a ragdoll the roles are reversed. It also covers pushes, explosions, delayed
 * removal and the skeleton of the shipped characters. Most tests build a bare engine with a
 * character or a single body, run one step so the component takes up the living state, and then
 * call the ragdoll directly. Time moves only through Steps, in fixed slices, so expected values
 * are worked out per step.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;
using Game.Tests.Squad;

namespace Game.Tests.Enemies;

public class EnemyRagdollTests
{
    /// <summary>
    /// Seconds per step, so 50 steps make one second. The step counts and expected speeds below
    /// depend on it.
    /// </summary>
    const float Dt = 0.02f;

    /// <summary>
    /// Returns a clone that has not yet had a frame, so callers run a step before they rely on the
    /// living state. Leave the ground out when a push must not be disturbed by friction.
    /// </summary>
    static (Engine, SceneObject, EnemyRagdoll) Character(bool ground = true, Vector3 at = default)
    {
        var e = new Engine(new EngineOptions { Layers = GameLayers.Table });
        if (ground)
        {
            var g = new SceneObject("Ground") { Layer = GameLayers.Ground };
            g.AddComponent<GroundCollider>();
        }
        var template = EnemyWorld.OnShippedSkeleton("Enemy", GameLayers.Enemy);
        var c = Scene.Instantiate(template, at, Quaternion.Identity);
        return (e, c, c.GetComponent<EnemyRagdoll>()!);
    }

    static void Steps(Engine e, int n)
    {
        for (int i = 0; i < n; i++) e.Tick(Dt);
    }

    /// <summary>
    /// Includes the root's own body besides those of the bones, so tests that mean only the bones
    /// must leave out ragdoll.Rigidbody.
    /// </summary>
    static List<RigidBody> Bodies(SceneObject o) => o.GetComponentsInChildren<RigidBody>();
    static List<Collider> Colliders(SceneObject o) => o.GetComponentsInChildren<Collider>();

    [Fact]
    public void The_shipped_bot_has_the_named_bones_each_with_body_collider_and_joint_on_its_own_layer()
    {
        var bot = PlayedLevel.Shipped(static c => c.Template("bot"));
        foreach (var name in new[] { "Hips", "Spine", "Chest", "Head", "UpperArm.L", "LowerArm.L", "UpperArm.R", "LowerArm.R",
                     "UpperLeg.L", "LowerLeg.L", "UpperLeg.R", "LowerLeg.R" })
        {
            var bone = FindDeep(bot.Transform, name);
            Assert.NotNull(bone);
            Assert.NotNull(bone!.SceneObject.GetComponent<RigidBody>());
            Assert.NotNull(bone.SceneObject.GetComponent<Collider>());
            // The hips start the chain of bones and have nothing above to hang from, so they alone
            // carry no joint.
            Assert.Equal(name != "Hips", bone.SceneObject.GetComponent<BallSocketJoint>() is not null);
            Assert.Equal(GameLayers.Bot, bone.SceneObject.Layer);
        }
    }

    [Theory]
    [InlineData("Hips/Spine/Chest/Head", 1.57f)]
    [InlineData("Hips/Spine/Chest/LookPoint", 1.41f)]
    [InlineData("Hips/Spine/Chest/UpperArm.L/LowerArm.L/ThrowPoint", 0.91f)]
    public void The_points_that_weapons_and_aiming_use_sit_where_a_player_expects_them(string path, float height)
    {
        var bot = PlayedLevel.Shipped(static c => c.Template("bot"));
        var point = bot.Transform.Find(path);
        Assert.NotNull(point);
        Assert.Equal(height, point!.Position.Y, 2);
        // The head is a bone; the other points ride on bones without a body of their own.
        Assert.Equal(path.EndsWith("/Head"), point.SceneObject.GetComponent<RigidBody>() is not null);
    }

    /// <summary>
    /// Searches depth first, a parent before its children, and returns the first match or null.
    /// With a repeated name the one met first wins.
    /// </summary>
    static Transform? FindDeep(Transform t, string name)
    {
        if (t.Name == name) return t;
        for (int i = 0; i < t.ChildCount; i++)
            if (FindDeep(t.GetChild(i), name) is { } r) return r;
        return null;
    }

    [Fact]
    public void After_the_first_frame_only_the_main_collider_is_enabled_and_only_the_main_body_is_physical()
    {
        var (e, c, ragdoll) = Character();
        Steps(e, 1);
        var enabled = Colliders(c).Where(x => x.Enabled).ToList();
        var physical = Bodies(c).Where(x => !x.IsKinematic).ToList();
        Assert.Equal(new[] { ragdoll.Collider }, enabled);
        Assert.Equal(new[] { ragdoll.Rigidbody }, physical);
        // Two more seconds show that the main collider alone keeps the character on the ground,
        // neither sinking nor lifted.
        Steps(e, 100);
        Assert.InRange(c.Transform.Position.Y, -0.05f, 0.05f); // stands on the ground
    }

    [Fact]
    public void The_ragdoll_state_is_the_reverse_of_the_living_state()
    {
        var (e, c, ragdoll) = Character();
        Steps(e, 1);
        // The arguments describe the bones: false makes them non-kinematic, and true in the next
        // call enables their colliders. The main body and main collider get the opposite.
        ragdoll.SetRigidBodyState(false);
        ragdoll.SetColliderState(true);
        foreach (var col in Colliders(c)) Assert.Equal(col != ragdoll.Collider, col.Enabled);
        foreach (var b in Bodies(c)) Assert.Equal(b == ragdoll.Rigidbody, b.IsKinematic);
    }

    [Theory]
    [InlineData("enemy")]
    [InlineData("bot")]
    public void A_shipped_characters_ground_disc_goes_with_the_living_pose_not_with_the_ragdoll(string kind)
    {
        // The disc sits under the root, which a thrown ragdoll leaves behind.
        var e = new Engine(new EngineOptions { Layers = GameLayers.Table });
        var template = PlayedLevel.Shipped(c => c.Template(kind));
        var c = Scene.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        Steps(e, 1);
        var ragdoll = c.GetComponent<EnemyRagdoll>()!;
        var shadow = c.GetComponent<BlobShadow>()!;
        Assert.True(shadow.Enabled);
        ragdoll.SetRigidBodyState(false);
        Assert.False(shadow.Enabled);
        ragdoll.SetRigidBodyState(true);
        Assert.True(shadow.Enabled);
    }

    [Fact]
    public void The_trigger_switch_sets_the_main_collider_to_the_same_value()
    {
        var (e, c, ragdoll) = Character();
        Steps(e, 1);
        // Unlike the body and collider switches, this one does not treat the main collider in
        // reverse.
        ragdoll.SetColliderIsTriggerState(true);
        Assert.All(Colliders(c), col => Assert.True(col.IsTrigger));
        ragdoll.SetColliderIsTriggerState(false);
        Assert.All(Colliders(c), col => Assert.False(col.IsTrigger));
    }

    [Theory]
    [InlineData("living")]
    [InlineData("ragdoll")]
    public void A_push_moves_the_main_body_of_a_living_character_and_the_bones_of_a_ragdoll(string state)
    {
        var (e, c, ragdoll) = Character(ground: false);
        Steps(e, 1);
        if (state == "ragdoll") { ragdoll.SetRigidBodyState(false); ragdoll.SetColliderState(true); }
        ragdoll.AddForce(Vector3.UnitX, 10f);
        foreach (var b in Bodies(c))
        {
            // The two comparisons must agree: alive, only the main body moves; as a ragdoll, only
            // the others do.
            bool shouldMove = (b == ragdoll.Rigidbody) == (state == "living");
            // Read without another step, so the push must act at once. Each body gets the full 10,
            // not a share, and ends at 10 / mass. Gravity does not matter, as only x is compared.
            Assert.Equal(shouldMove ? 10f / b.Mass : 0f, b.Velocity.X, 4);
        }
    }

    // A weightless ragdoll root of mass 2, stepped once so its body is in the world.
    static (Engine, RigidBody, EnemyRagdoll) WeightlessBodyOfMass2()
    {
        var e = new Engine(new EngineOptions { Layers = GameLayers.Table });
        var root = new SceneObject("Bot");
        var rb = root.AddComponent<RigidBody>();
        rb.Mass = 2f;
        rb.UseGravity = false;
        root.AddComponent<SphereCollider>();
        var ragdoll = root.AddComponent<EnemyRagdoll>();
        Steps(e, 1);
        return (e, rb, ragdoll);
    }

    [Fact]
    public void The_delayed_triple_impulse_gives_one_and_three_quarter_times_the_force_over_nine_steps()
    {
        var (e, rb, ragdoll) = WeightlessBodyOfMass2();
        // The extra argument selects the staged overload. The one without it pushes at once.
        ragdoll.AddForce(Vector3.UnitY, 4f, "");
        var seen = new List<float>();
        for (int i = 0; i < 12; i++)
        {
            Steps(e, 1);
            seen.Add(rb.Velocity.Y);
        }
        // 4 / 2 after the 3rd step, + 2 / 2 after the 6th, + 1 / 2 after the 9th.
        var expected = new[] { 0f, 0f, 2f, 2f, 2f, 3f, 3f, 3f, 3.5f, 3.5f, 3.5f, 3.5f };
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], seen[i], 4);
        // The stages give the force once, then half, then a quarter: 4 x 1.75 / 2 = 3.5.
        Assert.Equal(1.75f * 4f / 2f, rb.Velocity.Y, 4);
    }

    // Two staged pushes of 4 on a body of mass 2: at once (a blast reaching two colliders of one body), a step
    // apart, or at once in two directions. Each lands on its own three steps, whether or not they share a routine.
    [Theory]
    [InlineData("same step", 0, 1f, new[] { 0f, 0f, 4f, 4f, 4f, 6f, 6f, 6f, 7f, 7f, 7f, 7f })]
    [InlineData("a step later", 1, 1f, new[] { 0f, 0f, 2f, 4f, 4f, 5f, 6f, 6f, 6.5f, 7f, 7f, 7f })]
    [InlineData("other direction", 0, -1f, new[] { 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f })]
    public void Pushes_asked_for_together_add_up_on_the_same_steps(string _, int gap, float secondDirection, float[] expected)
    {
        var (e, rb, ragdoll) = WeightlessBodyOfMass2();
        ragdoll.AddForce(Vector3.UnitY, 4f, "");
        Steps(e, gap);
        ragdoll.AddForce(Vector3.UnitY * secondDirection, 4f, "");
        var seen = new List<float>();
        // Starts at the gap because those steps have already run. The first value seen after a gap
        // of 1 belongs to step 2, hence the shift by the gap in the comparison. There the first
        // push lands on steps 3, 6 and 9 and the second on 4, 7 and 10.
        for (int i = gap; i < 12; i++)
        {
            Steps(e, 1);
            seen.Add(rb.Velocity.Y);
        }
        for (int i = 0; i < seen.Count; i++) Assert.Equal(expected[i + gap], seen[i], 4);
        // Later pushes reuse the ended ones' routines: the ragdoll keeps working after many.
        for (int k = 0; k < 3; k++) ragdoll.AddForce(Vector3.UnitY, 4f, "");
        Steps(e, 9);
        // Three more pushes of 3.5 each add 10.5 to the speed already reached, and nine steps are
        // just enough for their last stage to land.
        Assert.Equal(expected[^1] + 3 * 3.5f, rb.Velocity.Y, 3);
    }

    [Fact]
    public void A_root_only_character_follows_the_main_object_rule()
    {
        var e = new Engine(new EngineOptions { Layers = GameLayers.Table });
        var root = new SceneObject("Bot");
        var rb = root.AddComponent<RigidBody>();
        var col = root.AddComponent<BoxCollider>();
        var ragdoll = root.AddComponent<EnemyRagdoll>();
        Steps(e, 1);
        Assert.False(rb.IsKinematic);
        Assert.True(col.Enabled);
        // The only body and collider here are the main ones, so the calls that free a ragdoll's
        // bones make this body kinematic and switch its collider off.
        ragdoll.SetRigidBodyState(false);
        ragdoll.SetColliderState(true);
        Assert.True(rb.IsKinematic);
        Assert.False(col.Enabled);
        ragdoll.SetColliderIsTriggerState(true);
        Assert.True(col.IsTrigger);
    }

    [Fact]
    public void The_die_layer_and_the_up_and_down_constraint_apply_to_the_bodies()
    {
        var (e, c, ragdoll) = Character();
        Steps(e, 1);
        ragdoll.EnableDieCharacterLayer();
        // The list includes the main body, so the root's layer must change along with those of the
        // bones.
        Assert.All(Bodies(c), b => Assert.Equal(GameLayers.DieCharacter, b.SceneObject.Layer));
        ragdoll.RigidBodyConstrains();
        Assert.Equal(122, (int)ragdoll.Rigidbody!.Constraints);
    }

    [Fact]
    public void An_explosion_on_a_ragdoll_pushes_the_bones_away_from_the_centre_and_not_the_main_body()
    {
        var (e, c, ragdoll) = Character(ground: false);
        Steps(e, 1);
        ragdoll.SetRigidBodyState(false);
        ragdoll.SetColliderState(true);
        // The centre lies two units towards -x, so being pushed away means a positive x speed. The
        // speeds are read after a step, as the blast works as a force during it.
        ragdoll.SetExplose(5000f, new Vector3(-2, 1, 0), 5f);
        Steps(e, 1);
        foreach (var b in Bodies(c))
        {
            // The main body is kinematic as part of the ragdoll, so neither the blast nor gravity
            // may give it any speed.
            if (b == ragdoll.Rigidbody) Assert.Equal(Vector3.Zero, b.Velocity);
            else Assert.True(b.Velocity.X > 0.5f, $"{b.Name} {b.Velocity}");
        }
    }

    [Fact]
    public void The_delay_destroyer_makes_triggers_after_its_time_and_removes_the_object_half_a_second_later()
    {
        var (e, c, ragdoll) = Character();
        Steps(e, 1);
        ragdoll.DelayDestroyer(true, 2.5f);
        // The steps bracket both deadlines: 124 and 126 steps are 2.48 and 2.52 s around 2.5 s,
        // then 149 and 152 steps are 2.98 and 3.04 s around the removal at 3 s.
        Steps(e, 124); // 2.48 s
        Assert.DoesNotContain(Colliders(c), col => col.IsTrigger);
        Steps(e, 2);
        Assert.All(Colliders(c), col => Assert.True(col.IsTrigger));
        Steps(e, 23);
        Assert.False(c.IsDestroyed);
        Steps(e, 3);
        Assert.True(c.IsDestroyed);
    }

    [Fact]
    public void A_standing_character_switched_to_its_ragdoll_falls_and_comes_to_rest_on_the_ground()
    {
        var (e, c, ragdoll) = Character(at: new Vector3(3, 0, -2));
        Steps(e, 30);
        ragdoll.SetRigidBodyState(false);
        ragdoll.SetColliderState(true);
        // The main body is left out because it turns kinematic and stays behind, so it says
        // nothing about the fall.
        var bones = Bodies(c).Where(b => b != ragdoll.Rigidbody).ToList();
        var head = bones.Single(b => b.Name == "Head");
        float headStart = head.Transform.Position.Y;
        Steps(e, 200); // four seconds
        foreach (var b in bones)
        {
            var p = b.Transform.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{b.Name} at {p}");
            Assert.True(p.Y > -0.05f, $"{b.Name} sank to {p}");
            Assert.True(p.Y < 0.6f, $"{b.Name} still up at {p}");
            // The distance is measured from the starting place at x 3, z -2, so a ragdoll flung
            // away by its own joints or overlaps fails here.
            Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(3, -2)) < 2.5f, $"{b.Name} flew to {p}");
        }
        Assert.True(head.Transform.Position.Y < headStart - 1f);
        // How a limp body settles is chaotic: one bone may still roll a little at four seconds, but all of them
        // come to rest soon after.
        int settle = 0;
        while (bones.Any(b => b.Velocity.Length() >= 0.3f) && settle++ < 150) Steps(e, 1);
        Assert.All(bones, b => Assert.True(b.Velocity.Length() < 0.3f, $"{b.Name} still moving at {b.Velocity}"));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_main_body_switch_makes_only_the_main_body_physical_or_kinematic(bool state, bool kinematic)
    {
        var (e, c, ragdoll) = Character();
        Steps(e, 1);
        ragdoll.SetRigidBodyState(false); // the ragdoll: bones physical, main kinematic
        // True makes the main body physical and false makes it kinematic. The bones keep the
        // ragdoll state set just before.
        ragdoll.SetMainRigidBodyState(state);
        Assert.Equal(kinematic, ragdoll.Rigidbody!.IsKinematic);
        Assert.All(Bodies(c).Where(b => b != ragdoll.Rigidbody), b => Assert.False(b.IsKinematic));
    }

    [Fact]
    public void An_explosion_is_a_force_for_one_step_falling_off_with_distance_not_an_impulse()
    {
        var e = new Engine(new EngineOptions { Layers = GameLayers.Table });
        var root = new SceneObject("Enemy");
        var rb = root.AddComponent<RigidBody>();
        rb.Mass = 2f;
        rb.UseGravity = false;
        root.AddComponent<SphereCollider>();
        var ragdoll = root.AddComponent<EnemyRagdoll>();
        Steps(e, 1);

        // One unit from the centre of a four-unit blast: three quarters of the force, for one 0.02 s step.
        ragdoll.SetExplose(100f, new Vector3(-1, 0, 0), 4f);
        Steps(e, 1);
        // 100 x 0.75 x 0.02 / 2 gives a speed of 0.75. Taken as an impulse, the same blast would
        // give 37.5.
        Assert.Equal(100f * 0.75f * Dt / rb.Mass, rb.Velocity.X, 4);
        Steps(e, 3);
        Assert.Equal(100f * 0.75f * Dt / rb.Mass, rb.Velocity.X, 4); // once, not every step
    }

    [Fact]
    public void The_first_frame_puts_bones_authored_as_physical_into_the_living_state()
    {
        var e = new Engine(new EngineOptions { Layers = GameLayers.Table });
        var root = new SceneObject("Enemy");
        var main = root.AddComponent<RigidBody>();
        // The main body and its collider are authored as the reverse of the living state, so the
        // values checked at the end can only come from the first frame.
        main.IsKinematic = true;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Enabled = false;
        var bone = new SceneObject("Arm");
        bone.Transform.SetParent(root.Transform, false);
        var boneBody = bone.AddComponent<RigidBody>();
        var boneCollider = bone.AddComponent<BoxCollider>();
        root.AddComponent<EnemyRagdoll>();

        Steps(e, 1);

        // Each pair is the kinematic flag and the collider's enabled flag: physical and on for the
        // root, kinematic and off for the bone.
        Assert.Equal((false, true), (main.IsKinematic, capsule.Enabled));
        Assert.Equal((true, false), (boneBody.IsKinematic, boneCollider.Enabled));
    }
}
