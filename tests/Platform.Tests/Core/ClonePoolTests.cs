/*
 * Follows cloned objects through removal, waiting in their template's pool and return as a later
 * clone. Most tests make an engine, build a template in code, clone it, tick, destroy the clone
 * and tick again, since it is that last tick that carries out the removal and fills the pool. They
 * then compare the next clone with the template's settings, count its callbacks, or measure
 * allocation and physics bodies. The second test class clones live copies instead of templates,
 * where the pool supplies the object and the live copy its values.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Scenes;
using Platform.Tweens;

namespace Platform.Tests.Core;

public class ClonePoolTests
{
    /// <summary>A reusable part that counts its callbacks and has one setting and one piece of runtime state.</summary>
    public sealed class Shell : Component, IReusable
    {
        /// <summary>
        /// The default of 3 differs from the 5 the template sets, so a reset to the type's default
        /// would not pass for one to the template's value.
        /// </summary>
        public int Charge = 3;
        int _hits;
        public int Hits => _hits;
        // Callback counts, kept across lives (runtime state that the reset leaves alone).
        int _awakes, _enables, _starts, _reuses;
        public (int Awakes, int Enables, int Starts, int Reuses) Calls => (_awakes, _enables, _starts, _reuses);

        /// <summary>
        /// Changes runtime state and a setting together: the first is for OnReuse to clear, the
        /// second for the pool to restore.
        /// </summary>
        public void Hit() { _hits++; Charge--; }
        protected override void Awake() => _awakes++;
        protected override void OnEnable() => _enables++;
        protected override void Start() => _starts++;
        /// <summary>
        /// _hits is private and no setting, so the component has to clear it itself; a later life
        /// would otherwise start with the hits of the one before.
        /// </summary>
        void IReusable.OnReuse() { _reuses++; _hits = 0; }
    }

    /// <summary>
    /// Not IReusable; one such part anywhere in the tree keeps the whole clone out of the pool.
    /// </summary>
    sealed class Plain : Component { }

    /// <summary>
    /// Tag, scale, charge and the child's position all differ from their defaults, so that each can
    /// be seen to come back.
    /// </summary>
    static SceneObject Template(bool reusable = true)
    {
        var t = SceneObject.CreateTemplate("Shell");
        t.Tag = "Ammo";
        t.Transform.LocalScale = new Vector3(2f);
        t.AddComponent<Shell>().Charge = 5;
        var tip = SceneObject.CreateTemplate("Tip");
        tip.Transform.SetParent(t.Transform, false);
        tip.Transform.LocalPosition = new Vector3(0, 1, 0);
        if (!reusable) tip.AddComponent<Plain>();
        return t;
    }

    static Shell Clone(SceneObject template) => Scene.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<Shell>()!;

    // One life: the copy is changed in every way a life changes it, then removed at the end of the frame.
    static Shell Live(Engine e, SceneObject template)
    {
        var s = Clone(template);
        // Lets the clone enable and start before it is changed; without this tick its life would
        // have no first frame.
        e.Tick(0.02f);
        s.Hit();
        s.SceneObject.Tag = "Spent";
        s.Transform.LocalScale = Vector3.One;
        s.Transform.GetChild(0).LocalPosition = new Vector3(9, 9, 9);
        Scene.Destroy(s.SceneObject);
        e.Tick(0.02f);
        return s;
    }

    [Fact]
    public void A_removed_clone_comes_back_as_the_next_clone_with_its_templates_settings_and_a_fresh_first_frame()
    {
        var e = new Engine();
        var template = Template();
        var first = Live(e, template);
        // While it waits in the pool a copy counts as destroyed to anyone still holding it.
        Assert.True(first.IsDestroyed);
        Assert.Equal(1, Scene.PooledCopies(template));

        var again = Clone(template);
        e.Tick(0.02f);

        Assert.Same(first, again);
        Assert.False(again.IsDestroyed);
        Assert.Equal(0, Scene.PooledCopies(template));
        // Hit had lowered Charge from 5 to 4 and counted one hit; both are back, and so is the tag
        // that became "Spent".
        Assert.Equal((5, 0, "Ammo"), (again.Charge, again.Hits, again.SceneObject.Tag));
        Assert.Equal(new Vector3(2f), again.Transform.LocalScale);
        Assert.Equal(new Vector3(0, 1, 0), again.Transform.GetChild(0).LocalPosition);
        // Created once; enabled and started in each life; reset before the second.
        Assert.Equal((1, 2, 2, 1), again.Calls);
    }

    [Fact]
    public void A_template_with_a_part_that_cannot_be_reused_is_cloned_afresh_each_time()
    {
        var e = new Engine();
        var template = Template(reusable: false);
        var first = Live(e, template);
        var again = Clone(template);
        Assert.NotSame(first, again);
        Assert.Equal(0, Scene.PooledCopies(template));
    }

    [Fact]
    public void A_copy_whose_parts_changed_in_its_life_is_not_reused()
    {
        var e = new Engine();
        var template = Template();
        var s = Clone(template);
        e.Tick(0.02f);
        // The clone no longer has the template's shape, so copying settings back could not restore
        // it.
        Scene.DestroyImmediate(s.Transform.GetChild(0).SceneObject);
        Scene.Destroy(s.SceneObject);
        e.Tick(0.02f);
        Assert.Equal(0, Scene.PooledCopies(template));
        Assert.NotSame(s, Clone(template));
    }

    [Fact]
    public void Waiting_copies_are_out_of_the_scene_for_searches_and_the_digest()
    {
        var e = new Engine();
        var template = Template();
        new SceneObject("Ground");
        e.Tick(0.02f);
        ulong before = SceneDigest.Compute(e);

        Live(e, template);
        Scene.Reserve(template, 2);

        // One copy back from its life and two reserved make three.
        Assert.Equal(3, Scene.PooledCopies(template));
        Assert.Null(e.FindFirstObjectByType<Shell>());
        Assert.Single(e.Roots);
        // The digest was taken with only the ground in the scene, so waiting copies must add
        // nothing to it.
        Assert.Equal(before, SceneDigest.Compute(e));
    }

    [Fact]
    public void A_removal_or_a_tween_asked_for_in_an_earlier_life_does_not_reach_the_reused_copy()
    {
        var e = new Engine();
        var template = Template();
        var s = Clone(template);
        e.Tick(0.02f);
        // Leaves two things pending, a removal in 0.5 s and a tween of 1 s, before the immediate
        // request below ends this life first.
        Scene.Destroy(s.SceneObject, 0.5f);
        s.Transform.TweenMove(new Vector3(10, 0, 0), 1f);
        Scene.Destroy(s.SceneObject);
        e.Tick(0.02f);

        var again = Scene.Instantiate(template, new Vector3(0, 0, 3), Quaternion.Identity);
        // 50 ticks of 0.02 s make 1 s, enough for both the old removal and the old tween to have
        // acted on the new life.
        for (int i = 0; i < 50; i++) e.Tick(0.02f);

        Assert.Same(s.SceneObject, again);
        Assert.False(again.IsDestroyed);
        Assert.Equal(new Vector3(0, 0, 3), again.Transform.Position);
    }

    [Fact]
    public void Reserved_copies_wait_unused_and_their_first_use_is_a_first_life()
    {
        var e = new Engine();
        var template = Template();
        Scene.Reserve(template, 3);
        Assert.Equal(3, Scene.PooledCopies(template));

        var s = Clone(template);
        e.Tick(0.02f);

        Assert.Equal(2, Scene.PooledCopies(template));
        // A reserved copy has had no callbacks yet, so its first use wakes, enables and starts it
        // once, with no OnReuse.
        Assert.Equal((1, 1, 1, 0), s.Calls);
        Assert.Equal(5, s.Charge);
    }

    [Fact]
    public void Copies_reserved_awake_have_had_their_creation_and_their_first_use_is_a_reuse()
    {
        var e = new Engine();
        var template = Template();
        Scene.Reserve(template, 1, awake: true);

        var s = Clone(template);
        e.Tick(0.02f);

        Assert.Equal(0, Scene.PooledCopies(template));
        // Awake ran during the reservation, so the use counts as a reuse: OnReuse is called
        // although the copy never lived. Enabling and starting still happen just once, which shows
        // that reserving did neither.
        Assert.Equal((1, 1, 1, 1), s.Calls);
    }

    /// <summary>
    /// Drag and radius are set away from the obvious round values, so a reused ball that lost them
    /// would land elsewhere than a fresh one.
    /// </summary>
    static SceneObject BallTemplate()
    {
        var t = SceneObject.CreateTemplate("Ball");
        var rb = t.AddComponent<RigidBody>();
        rb.Drag = 0.5f;
        t.AddComponent<SphereCollider>().Radius = 0.25f;
        return t;
    }

    // Dropped from 2 m onto the ground for 40 steps; where it ends.
    static Vector3 Drop(Engine e, SceneObject template, Action<RigidBody>? life = null)
    {
        // The comparison runs two engines in turn and Instantiate is given none, so the right one
        // has to be made current first.
        e.MakeCurrent();
        var ball = Scene.Instantiate(template, new Vector3(0, 2, 0), Quaternion.Identity);
        var rb = ball.GetComponent<RigidBody>()!;
        rb.AddForce(new Vector3(1, 0, 0), ForceMode.VelocityChange);
        // Runs after the push and before the first step, so its changes shape the whole fall.
        life?.Invoke(rb);
        for (int i = 0; i < 40; i++) e.Tick(0.02f);
        var at = ball.Transform.Position;
        // Removal plus one tick puts the ball back in its pool, which is what lets the next Drop
        // of the same template reuse it. The position is read before this.
        Scene.Destroy(ball);
        e.Tick(0.02f);
        return at;
    }

    /// <summary>
    /// Each call gives a separate engine, with its own ground and its own physics world.
    /// </summary>
    static Engine WithGround()
    {
        var e = Platform.Tests.TestLayers.Engine();
        var ground = new SceneObject("Ground") { Layer = Platform.Tests.TestLayers.Ground };
        ground.AddComponent<GroundCollider>();
        return e;
    }

    [Fact]
    public void A_reused_body_falls_and_lands_like_a_fresh_one_and_takes_no_new_physics_body()
    {
        var e = WithGround();
        var template = BallTemplate();

        // The first life is changed: heavier, pushed upward, its body left spinning.
        var firstEnd = Drop(e, template, rb => { rb.Mass = 40f; rb.AngularVelocity = new Vector3(0, 9, 0); });
        // Counted after the first life, so the body that life needed is included and a reuse has
        // to leave the number as it is.
        int bodies = PhysicsWorld.For(e).J.RigidBodies.Count;
        var fresh = Drop(WithGround(), BallTemplate());
        var reused = Drop(e, template);

        Assert.Equal(bodies, PhysicsWorld.For(e).J.RigidBodies.Count);
        // A ball of radius 0.25 resting on ground at height 0 has its centre at 0.25, so below 0.3
        // means it has landed.
        Assert.True(firstEnd.Y < 0.3f, $"landed at {firstEnd}");
        // The first life was heavier and spinning; the reused ball must match the fresh one, to
        // within a millimetre, and show no trace of that.
        Assert.True(Vector3.Distance(fresh, reused) < 1e-3f, $"fresh {fresh}, reused {reused}");
    }

    [Fact]
    public void Spare_bodies_made_for_reserved_copies_wait_for_them_while_other_bodies_join()
    {
        var e = WithGround();
        var template = BallTemplate();
        // Has to come before the crates: the point is that bodies joining later do not use up the
        // two set aside here.
        Scene.Reserve(template, 2);
        // The level's own bodies join after the reservation, at their first step.
        for (int i = 0; i < 3; i++)
        {
            var crate = new SceneObject($"Crate {i}", e);
            crate.Transform.Position = new Vector3(10 + 2 * i, 1, 0);
            crate.AddComponent<RigidBody>();
            crate.AddComponent<SphereCollider>().Radius = 0.5f;
        }
        e.Tick(0.02f);
        // Counted once the crates have joined, so only the two clones could still raise it.
        int bodies = PhysicsWorld.For(e).J.RigidBodies.Count;

        for (int i = 0; i < 2; i++) Scene.Instantiate(template, new Vector3(2 * i, 2, 0), Quaternion.Identity);
        e.Tick(0.02f);

        // Both clones took the bodies that were waiting for them.
        Assert.Equal(bodies, PhysicsWorld.For(e).J.RigidBodies.Count);
    }

    [Fact]
    public void Copies_made_without_a_reservation_go_back_to_the_pool_without_growing_it()
    {
        var e = new Engine();
        // A first life of another template: what any removal does once is done.
        var warm = Template();
        Scene.Destroy(Clone(warm).SceneObject);
        e.Tick(0.02f);

        var template = Template();
        // Filled before measuring, so its growth is not counted.
        var copies = new List<Shell>();
        for (int i = 0; i < 5; i++) copies.Add(Clone(template));
        e.Tick(0.02f);
        for (int i = 0; i < copies.Count; i++) Scene.Destroy(copies[i].SceneObject);
        // The removals are requested above and carried out by the tick, so what is measured is the
        // return of five copies to a pool nothing was reserved for.
        long before = GC.GetAllocatedBytesForCurrentThread();
        e.Tick(0.02f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(5, Scene.PooledCopies(template));
        Assert.Equal(0, bytes);
    }

    /// <summary>A shot as the game makes one: flies, pops its tracer, counts down with a timed call and goes.</summary>
    public sealed class Shot : Component, IReusable
    {
        /// <summary>
        /// Made once in Awake and kept across lives. Passing the method itself to CallAfter would
        /// create a new delegate for each shot and break the test of no allocation.
        /// </summary>
        Action _expire = null!;
        protected override void Awake() => _expire = Expire;
        protected override void Start()
        {
            GetComponent<RigidBody>()!.AddForce(new Vector3(0, 0, 8), ForceMode.VelocityChange);
            Transform.TweenScale(1.5f, 0.05f);
            // 0.1 s is five frames of 0.02 s; the scale tween, at 0.05 s, is over before that.
            CallAfter(0.1f, _expire);
        }
        void Expire() => Scene.Destroy(SceneObject);
        /// <summary>
        /// Empty because _expire is the only state, and it must survive; Start sets up the push,
        /// the tween and the timer again in each life.
        /// </summary>
        void IReusable.OnReuse() { }
    }

    [Fact]
    public void Once_warm_a_stream_of_pooled_shots_allocates_nothing()
    {
        var e = WithGround();
        var shot = SceneObject.CreateTemplate("Shot");
        var rb = shot.AddComponent<RigidBody>();
        rb.UseGravity = false;
        rb.ContinuousCollision = true;
        shot.AddComponent<SphereCollider>().Radius = 0.1f;
        // Leaves the end of a shot to its own timed call.
        shot.AddComponent<Platform.Rendering.ParticleEffect>().DestroyWhenFinished = false;
        shot.AddComponent<Platform.Rendering.MeshRenderer>();
        shot.AddComponent<Shot>();

        // One shot every other frame, each living 0.1 s: five or six in flight at once.
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                if (i % 2 == 0) Scene.Instantiate(shot, new Vector3(0, 1, 0), Quaternion.Identity);
                e.Tick(0.02f);
            }
        }
        // Warms up with 60 shots, so that pools and buffers reach their working size. The count is
        // even, so the next run carries on the same rhythm of one shot every second frame.
        Frames(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(600);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        // 360 shots were fired in all; a pool of at most eight shows that they shared a few
        // copies.
        Assert.InRange(Scene.PooledCopies(shot), 1, 8);
    }
}

/// <summary>
/// Records inside settings are the hard part here: a copy needs records of its own, not the live
/// object's, and reusing it should not allocate new ones.
/// </summary>
public class LiveClonePoolTests
{
    [Serializable]
    public sealed class Leg
    {
        public float Length = 1f;
        /// <summary>
        /// Points into the template's own tree, so each clone has to name its own foot.
        /// </summary>
        public Transform? Bone;
    }

    /// <summary>A reusable part whose settings hold records, one in a list, one on its own.</summary>
    public sealed class Walker : Component, IReusable
    {
        public List<Leg> Legs = new();
        public Leg Spare = new();
        public int Steps;
        void IReusable.OnReuse() { }
    }

    /// <summary>
    /// The lengths 2 and 3 differ from the default of 1 and from each other, so a value from the
    /// wrong record shows.
    /// </summary>
    static SceneObject Template()
    {
        var t = SceneObject.CreateTemplate("Walker");
        var foot = SceneObject.CreateTemplate("Foot");
        foot.Transform.SetParent(t.Transform, false);
        foot.Transform.LocalPosition = new Vector3(0, -1, 0);
        var w = t.AddComponent<Walker>();
        w.Legs.Add(new Leg { Length = 2f, Bone = foot.Transform });
        w.Spare.Length = 3f;
        return t;
    }

    // A clone in play, changed in its settings and pose as play changes them.
    static Walker Live(SceneObject template)
    {
        var w = Scene.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<Walker>()!;
        // These values differ from the template's, so the tests can tell which of the two a copy
        // was filled from.
        w.Legs[0].Length = 7f;
        w.Spare.Length = 8f;
        w.Steps = 4;
        w.Transform.GetChild(0).LocalPosition = new Vector3(1, 2, 3);
        return w;
    }

    [Fact]
    public void A_clone_of_a_live_copy_comes_from_its_templates_pool_with_the_live_settings_and_pose_in_its_own_records()
    {
        var e = new Engine();
        var template = Template();
        var live = Live(template);
        Scene.Reserve(template, 1);

        // The source is a component in play, not a template, and the result is the matching
        // component of the copy.
        var copy = Scene.Instantiate(live, live.Transform.Parent);
        e.Tick(0.02f);

        // The reserved copy was used, so the live object is still known to come from this
        // template.
        Assert.Equal(0, Scene.PooledCopies(template));
        var foot = copy.Transform.GetChild(0);
        Assert.Equal(new Vector3(1, 2, 3), foot.LocalPosition);
        Assert.Equal((7f, 8f, 4), (copy.Legs[0].Length, copy.Spare.Length, copy.Steps));
        // Bone follows the copy's own foot, not the live one's.
        Assert.Same(foot, copy.Legs[0].Bone);
        Assert.NotSame(live.Legs[0], copy.Legs[0]);
        Assert.NotSame(live.Spare, copy.Spare);

        // Back in the pool and cloned from the template again, its records are the template's once more.
        var records = (copy.Legs[0], copy.Spare);
        Scene.Destroy(copy.SceneObject);
        e.Tick(0.02f);
        var again = Scene.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<Walker>()!;
        Assert.Same(copy, again);
        // Leg has no equality of its own, so the tuples compare by reference: the same record
        // objects were refilled, not replaced.
        Assert.Equal(records, (again.Legs[0], again.Spare));
        // 7, 8 and 4 came from the live walker; the template's 2, 3 and 0 have to replace them in
        // full.
        Assert.Equal((2f, 3f, 0), (again.Legs[0].Length, again.Spare.Length, again.Steps));
        Assert.Equal(new Vector3(0, -1, 0), again.Transform.GetChild(0).LocalPosition);
    }

    [Fact]
    public void A_warm_clone_of_a_live_copy_allocates_nothing()
    {
        var e = new Engine();
        var template = Template();
        var live = Live(template);
        Scene.Reserve(template, 1);
        // Two full rounds of cloning, removing and returning let one-time work happen before
        // measuring, and leave a copy waiting in the pool.
        for (int i = 0; i < 2; i++)
        {
            Scene.Destroy(Scene.Instantiate(live, live.Transform.Parent).SceneObject);
            e.Tick(0.02f);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        var copy = Scene.Instantiate(live, live.Transform.Parent);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        // The copy still has to be filled from the live walker; allocating nothing is not enough.
        Assert.Equal(7f, copy.Legs[0].Length);
    }

    [Fact]
    public void A_live_copy_whose_parts_changed_is_cloned_afresh()
    {
        var e = new Engine();
        var template = Template();
        var live = Live(template);
        // With a second Walker the live object no longer matches its template, and a pooled copy
        // would have nowhere to put the extra part.
        live.SceneObject.AddComponent<Walker>();
        Scene.Reserve(template, 1);

        var copy = Scene.Instantiate(live, live.Transform.Parent);
        e.Tick(0.02f);

        // The reserved copy stays where it was, which shows that the clone was built anew.
        Assert.Equal(1, Scene.PooledCopies(template));
        Assert.Equal(7f, copy.Legs[0].Length);
        Assert.Equal(2, copy.SceneObject.GetComponents<Walker>().Count);
    }
}
