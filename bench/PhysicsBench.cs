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

/// <summary>500 dynamic boxes and 50 ragdolls falling onto a ground: time and bytes per physics step through the
/// runtime, beside a bare Jitter2 world holding the same bodies, shapes and joints.</summary>
public static class PhysicsBench
{
    const int Boxes = 500, Ragdolls = 50, Warmup = 100, Steps = 500;
    const float Dt = 0.02f;

    static Vector3 BoxAt(int i) => new((i % 25) * 1.5f - 18f, 1f + (i / 25) * 1.2f, 10f);
    static Vector3 RagdollAt(int i) => new((i % 10) * 2.5f - 12f, 0f, (i / 10) * 2.5f - 15f);

    static double JitterMsInRuntime, JitterBytesInRuntime;

    public static void Run()
    {
        var (rtMs, rtBytes, rtBodies) = Runtime();
        var (bareMs, bareBytes, bareBodies) = Bare();
        Console.WriteLine($"physics: {Boxes} dynamic boxes + {Ragdolls} ragdolls on a ground, {Steps} steps after {Warmup} warm-up steps");
        Console.WriteLine($"  runtime : {rtMs:F3} ms/step, {rtBytes:F1} bytes/step ({rtBodies} bodies)");
        Console.WriteLine($"  bare    : {bareMs:F3} ms/step, {bareBytes:F1} bytes/step ({bareBodies} bodies)");
        Console.WriteLine($"  of which Jitter2's step {JitterMsInRuntime:F3} ms and {JitterBytesInRuntime:F1} bytes; the runtime's own work " +
                          $"{rtMs - JitterMsInRuntime:F3} ms and {rtBytes - JitterBytesInRuntime:F1} bytes per step");
        Console.WriteLine($"  ratio runtime / bare: x{rtMs / bareMs:F2} (awake bodies differ run to run; the split above is the overhead)");
    }

    static (double, double, int) Runtime()
    {
        var engine = new Engine(new EngineOptions { Layers = GameLayers.Table });
        var ground = new SceneObject("Ground") { Layer = GameLayers.Ground };
        ground.AddComponent<GroundCollider>();
        for (int i = 0; i < Boxes; i++)
        {
            var o = new SceneObject($"Box{i}");
            o.Transform.Position = BoxAt(i);
            o.AddComponent<RigidBody>().Mass = 2f;
            o.AddComponent<BoxCollider>().Size = new Vector3(0.8f);
        }
        var template = Ragdoll(Skeleton());
        var ragdolls = new List<EnemyRagdoll>();
        for (int i = 0; i < Ragdolls; i++)
            ragdolls.Add(Scene.Instantiate(template, RagdollAt(i), Quaternion.Identity).GetComponent<EnemyRagdoll>()!);
        engine.Tick(Dt);
        foreach (var r in ragdolls) { r.SetRigidBodyState(false); r.SetColliderState(true); }
        for (int i = 0; i < Warmup; i++) engine.Tick(Dt);

        // Time inside Jitter's own step, so that the runtime's share can be told apart from the simulation's.
        var world = PhysicsWorld.For(engine).J;
        long inStep = 0, stepStart = 0, bytesInStep = 0, bytesStart = 0;
        world.PreStep += _ => { bytesStart = GC.GetAllocatedBytesForCurrentThread(); stepStart = Stopwatch.GetTimestamp(); };
        world.PostStep += _ => { inStep += Stopwatch.GetTimestamp() - stepStart; bytesInStep += GC.GetAllocatedBytesForCurrentThread() - bytesStart; };
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Steps; i++) engine.Tick(Dt);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        JitterMsInRuntime = inStep * 1000.0 / Stopwatch.Frequency / Steps;
        JitterBytesInRuntime = (double)bytesInStep / Steps;
        return (sw.Elapsed.TotalMilliseconds / Steps, (double)bytes / Steps, PhysicsWorld.For(engine).BodyCount);
    }

    static (double, double, int) Bare()
    {
        var world = new World { AllowDeactivation = true, SubstepCount = 2 };
        world.BroadPhaseFilter = new JointedPairs();
        var ground = world.CreateRigidBody();
        ground.AddShape(new TransformedShape(new BoxShape(1000f, 1f, 1000f), new JVector(0, -0.5f, 0), JMatrix.Identity));
        ground.MotionType = MotionType.Static;
        ground.Friction = 0.5f;
        for (int i = 0; i < Boxes; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(0.8f));
            b.SetMassInertia(2f);
            var p = BoxAt(i);
            b.Position = new JVector(p.X, p.Y, p.Z);
            b.Damping = (0f, 0.001f);
            b.Friction = 0.5f;
        }
        for (int i = 0; i < Ragdolls; i++) BareRagdoll(world, RagdollAt(i));
        for (int i = 0; i < Warmup + 1; i++) world.Step(Dt, false);

        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Steps; i++) world.Step(Dt, false);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return (sw.Elapsed.TotalMilliseconds / Steps, (double)bytes / Steps, world.RigidBodies.Count - 1);
    }

    static SceneObject Skeleton() => GameContent.Open(ContentRoot.Find()).Template("skeleton");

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

    // The same skeleton straight on Jitter2: bodies at the bone centres, joints at the bone origins, read from the
    // shipped skeleton's bodies, colliders and joints.
    static void BareRagdoll(World world, Vector3 at)
    {
        var main = world.CreateRigidBody(); // the kinematic main body, collider off
        main.MotionType = MotionType.Kinematic;
        main.Position = new JVector(at.X, at.Y + 0.9f, at.Z);
        BareBone(world, BareSkeleton, at, null);
    }

    static readonly SceneObject BareSkeleton = Skeleton();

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
        b.Damping = (0f, 0.0099f);
        b.Friction = 0.5f;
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
