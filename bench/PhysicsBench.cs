using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Platform.Content;
using Platform.Physics;
using Platform.Scenes;
using RigidBody = Platform.Physics.RigidBody;

namespace Bench;

/// <summary>500 dynamic boxes and 50 ragdolls of the shipped skeleton on a ground: time per physics step through
/// the runtime beside a bare Jitter2 world holding the same bodies, shapes, joints and settings (the same damping,
/// friction, solver and substeps). Sleeping is off in both, so both keep every body awake; the two worlds are
/// timed in alternating blocks, so a busy moment of the machine falls on both; the runtime's own share is the time
/// around Jitter2's step.</summary>
public static class PhysicsBench
{
    const int Boxes = 500, Ragdolls = 50, Warmup = 100, Blocks = 12, StepsPerBlock = 40;
    const float Dt = 0.02f;

    static Vector3 BoxAt(int i) => new((i % 25) * 1.5f - 18f, 1f + (i / 25) * 1.2f, 10f);
    static Vector3 RagdollAt(int i) => new((i % 10) * 2.5f - 12f, 0f, (i / 10) * 2.5f - 15f);

    public static int Run(string[] args)
    {
        var skeleton = GameContent.Open(ContentRoot.Find()).Template("skeleton");
        var (engine, inJitter) = Runtime(skeleton);
        var bare = Bare(skeleton);
        int rtBodies = PhysicsWorld.For(engine).BodyCount;

        var runtime = new Measure();
        var jitter = new Measure();
        var bareM = new Measure();
        for (int b = 0; b < Blocks; b++)
        {
            engine.MakeCurrent();
            inJitter.Reset();
            runtime.Block(StepsPerBlock, () => engine.Tick(Dt));
            jitter.Add(inJitter.Ms / StepsPerBlock, inJitter.Bytes, StepsPerBlock);
            bareM.Block(StepsPerBlock, () => bare.Step(Dt, false));
        }
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        Console.WriteLine($"physics: {Boxes} dynamic boxes + {Ragdolls} ragdolls on a ground, every body awake, {Blocks} alternating blocks of {StepsPerBlock} steps after {Warmup} warm-up steps");
        Console.WriteLine(string.Format(ci, "  runtime: {0:F3} ms/step ({1} bodies), of which Jitter2's step {2:F3} ms and the runtime's own work {3:F3} ms",
            runtime.MedianMs, rtBodies, jitter.MedianMs, runtime.MedianMs - jitter.MedianMs));
        Console.WriteLine(string.Format(ci, "  bare Jitter2: {0:F3} ms/step ({1} bodies), {2:F1} bytes/step", bareM.MedianMs, bare.RigidBodies.Count - 1, bareM.BytesPerUnit));
        Console.WriteLine(runtime.Line("physics", ("bare_ms", bareM.MedianMs), ("runtime_over_bare", runtime.MedianMs / bareM.MedianMs),
            ("jitter_step_ms", jitter.MedianMs), ("runtime_own_ms", runtime.MedianMs - jitter.MedianMs)));
        engine.Clear();
        return 0;
    }

    /// <summary>Time and bytes spent inside Jitter2's step, from its own step events.</summary>
    sealed class StepClock
    {
        long _start, _bytesStart, _ticks;
        public long Bytes;
        public double Ms => _ticks * 1000.0 / Stopwatch.Frequency;
        public void Reset() { _ticks = 0; Bytes = 0; }
        public void Begin() { _bytesStart = GC.GetAllocatedBytesForCurrentThread(); _start = Stopwatch.GetTimestamp(); }
        public void End() { _ticks += Stopwatch.GetTimestamp() - _start; Bytes += GC.GetAllocatedBytesForCurrentThread() - _bytesStart; }
    }

    static (Engine, StepClock) Runtime(SceneObject skeleton)
    {
        var engine = new Engine(new EngineOptions { Layers = GameLayers.Table });
        engine.MakeCurrent();
        var ground = new SceneObject("Ground") { Layer = GameLayers.Ground };
        ground.AddComponent<GroundCollider>();
        for (int i = 0; i < Boxes; i++)
        {
            var o = new SceneObject($"Box{i}");
            o.Transform.Position = BoxAt(i);
            o.AddComponent<RigidBody>().Mass = 2f;
            o.AddComponent<BoxCollider>().Size = new Vector3(0.8f);
        }
        var template = Ragdoll(skeleton);
        var ragdolls = new List<EnemyRagdoll>();
        for (int i = 0; i < Ragdolls; i++)
            ragdolls.Add(Scene.Instantiate(template, RagdollAt(i), Quaternion.Identity).GetComponent<EnemyRagdoll>()!);
        var world = PhysicsWorld.For(engine);
        world.J.AllowDeactivation = false;
        engine.Tick(Dt);
        foreach (var r in ragdolls) { r.SetRigidBodyState(false); r.SetColliderState(true); }
        for (int i = 0; i < Warmup; i++) engine.Tick(Dt);
        var clock = new StepClock();
        world.J.PreStep += _ => clock.Begin();
        world.J.PostStep += _ => clock.End();
        return (engine, clock);
    }

    // A character as the game builds one: a root with the main body and capsule and the ragdoll switches, the
    // shipped skeleton under it.
    static SceneObject Ragdoll(SceneObject skeleton)
    {
        var root = SceneObject.CreateTemplate("Ragdoll");
        root.Layer = GameLayers.Enemy;
        var main = root.AddComponent<RigidBody>();
        main.Mass = 60f;
        main.Constraints = RigidBodyConstraints.FreezeRotation;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0, 0.9f, 0);
        capsule.Radius = 0.35f;
        capsule.Height = 1.8f;
        root.AddComponent<EnemyRagdoll>();
        Functions.SetLayerRecursively(Scene.Instantiate(skeleton, root.Transform), GameLayers.Enemy);
        return root;
    }

    static World Bare(SceneObject skeleton)
    {
        var world = new World { AllowDeactivation = false, SubstepCount = 2, SolveMode = SolveMode.Deterministic };
        world.BroadPhaseFilter = new JointedPairs();
        var ground = world.CreateRigidBody();
        ground.AddShape(new TransformedShape(new BoxShape(1000f, 1f, 1000f), new JVector(0, -0.5f, 0), JMatrix.Identity));
        ground.MotionType = MotionType.Static;
        ground.Friction = 0.5f;
        var box = new RigidBody(); // the runtime's defaults
        for (int i = 0; i < Boxes; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(0.8f));
            b.SetMassInertia(2f);
            var p = BoxAt(i);
            b.Position = new JVector(p.X, p.Y, p.Z);
            b.Damping = (Damping(box.Drag), Damping(box.AngularDrag));
            b.Friction = 0.5f;
        }
        for (int i = 0; i < Ragdolls; i++)
        {
            var at = RagdollAt(i);
            var main = world.CreateRigidBody(); // the kinematic main body, collider off
            main.MotionType = MotionType.Kinematic;
            main.Position = new JVector(at.X, at.Y + 0.9f, at.Z);
            BareBone(world, skeleton, at, null);
        }
        for (int i = 0; i < Warmup + 1; i++) world.Step(Dt, false);
        return world;
    }

    // The runtime's drag: each step the velocity is divided by 1 + drag x step.
    static float Damping(float drag)
    {
        float d = drag * Dt;
        return d > 0 ? d / (1f + d) : 0f;
    }

    // Bodies at the bone centres, joints at the bone origins, read from the shipped skeleton's bodies, colliders
    // and joints.
    static void BareBone(World world, SceneObject bone, Vector3 parentOrigin, Jitter2.Dynamics.RigidBody? parent)
    {
        var rb = bone.GetComponent<RigidBody>();
        if (rb is null) return; // a point (muzzle, hand, look point), not a bone
        var origin = parentOrigin + bone.Transform.LocalPosition;
        var collider = bone.GetComponent<Collider>()!;
        var center = origin + collider.Center;
        RigidBodyShape shape = collider switch
        {
            BoxCollider box => new BoxShape(box.Size.X, box.Size.Y, box.Size.Z),
            SphereCollider sphere => new SphereShape(sphere.Radius),
            CapsuleCollider cap => new CapsuleShape(cap.Radius, MathF.Max(0, cap.Height - 2 * cap.Radius)),
            _ => throw new InvalidOperationException($"{bone.Name}: no bench shape for {collider.GetType().Name}"),
        };
        var b = world.CreateRigidBody();
        b.AddShape(shape);
        b.SetMassInertia(rb.Mass);
        b.Position = new JVector(center.X, center.Y, center.Z);
        b.Damping = (Damping(rb.Drag), Damping(rb.AngularDrag));
        b.Friction = MathF.Max(0f, collider.Friction);
        b.Restitution = Math.Clamp(collider.Bounciness, 0f, 1f);
        if (parent is not null && bone.GetComponent<BallSocketJoint>() is { } joint)
        {
            b.Tag = parent; // joined bones do not collide, as in the runtime
            var axis = new JVector(joint.Axis.X, joint.Axis.Y, joint.Axis.Z);
            world.CreateConstraint<BallSocket>(parent, b).Initialize(new JVector(origin.X, origin.Y, origin.Z));
            world.CreateConstraint<ConeLimit>(parent, b).Initialize(axis, AngularLimit.FromDegree(0, joint.SwingLimit));
            world.CreateConstraint<TwistAngle>(parent, b).Initialize(axis, axis, AngularLimit.FromDegree(joint.LowTwistLimit, joint.HighTwistLimit));
        }
        var children = bone.Transform;
        for (int i = 0; i < children.ChildCount; i++) BareBone(world, children.GetChild(i).SceneObject, origin, b);
    }

    sealed class JointedPairs : Jitter2.Collision.IBroadPhaseFilter
    {
        public bool Filter(Jitter2.Collision.IDynamicTreeProxy a, Jitter2.Collision.IDynamicTreeProxy b)
        {
            if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
            var ba = sa.RigidBody; var bb = sb.RigidBody;
            return ba.Tag != bb && bb.Tag != ba;
        }
    }
}
