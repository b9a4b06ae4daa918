using System.Numerics;
using Platform.Physics;
using Platform.Scenes;

/// <summary>Builds the physical skeleton shared by enemies and bots: a root with the main body and main collider
/// and an <see cref="EnemyRagdoll"/>, and below it bones (hips, spine, chest, head, arms and legs) that carry a
/// rigid body, a collider and, all but the hips, a ball-socket joint to their parent bone. The tree is stored in
/// the living state, so it is safe to clone at any moment.</summary>
public static class HumanoidTemplate
{
    public enum Shape { Box, Sphere, Capsule }

    /// <summary>One bone: its parent (null for the root), pose, collider, mass and joint limits.</summary>
    public sealed record Bone(string Name, string? Parent, Vector3 Position, Shape Shape, Vector3 Size, Vector3 Center,
        float Mass, float Swing, float Twist);

    static readonly Vector3 Down = -Vector3.UnitY;

    /// <summary>The skeleton of a 1.8-unit figure standing on its root's origin, facing +z. Capsules: size x is
    /// the radius, y the height.</summary>
    public static readonly IReadOnlyList<Bone> Bones = new[]
    {
        new Bone("Hips", null, new(0, 0.95f, 0), Shape.Box, new(0.32f, 0.2f, 0.2f), Vector3.Zero, 10f, 0, 0),
        new Bone("Spine", "Hips", new(0, 0.12f, 0), Shape.Box, new(0.3f, 0.2f, 0.18f), new(0, 0.1f, 0), 8f, 25, 15),
        new Bone("Chest", "Spine", new(0, 0.2f, 0), Shape.Box, new(0.36f, 0.28f, 0.2f), new(0, 0.14f, 0), 10f, 20, 15),
        new Bone("Head", "Chest", new(0, 0.3f, 0), Shape.Sphere, new(0.12f, 0, 0), new(0, 0.13f, 0), 4f, 40, 45),
        new Bone("UpperArm.L", "Chest", new(-0.24f, 0.24f, 0), Shape.Capsule, new(0.055f, 0.3f, 0), new(0, -0.15f, 0), 2.5f, 80, 45),
        new Bone("LowerArm.L", "UpperArm.L", new(0, -0.3f, 0), Shape.Capsule, new(0.05f, 0.28f, 0), new(0, -0.14f, 0), 1.5f, 70, 10),
        new Bone("UpperArm.R", "Chest", new(0.24f, 0.24f, 0), Shape.Capsule, new(0.055f, 0.3f, 0), new(0, -0.15f, 0), 2.5f, 80, 45),
        new Bone("LowerArm.R", "UpperArm.R", new(0, -0.3f, 0), Shape.Capsule, new(0.05f, 0.28f, 0), new(0, -0.14f, 0), 1.5f, 70, 10),
        new Bone("UpperLeg.L", "Hips", new(-0.1f, -0.06f, 0), Shape.Capsule, new(0.075f, 0.44f, 0), new(0, -0.22f, 0), 7f, 60, 20),
        new Bone("LowerLeg.L", "UpperLeg.L", new(0, -0.44f, 0), Shape.Capsule, new(0.06f, 0.45f, 0), new(0, -0.225f, 0), 4f, 60, 5),
        new Bone("UpperLeg.R", "Hips", new(0.1f, -0.06f, 0), Shape.Capsule, new(0.075f, 0.44f, 0), new(0, -0.22f, 0), 7f, 60, 20),
        new Bone("LowerLeg.R", "UpperLeg.R", new(0, -0.44f, 0), Shape.Capsule, new(0.06f, 0.45f, 0), new(0, -0.225f, 0), 4f, 60, 5),
    };

    /// <summary>A template of a standing character on <paramref name="layer"/>.</summary>
    public static SceneObject Build(string name = "Humanoid", int layer = GameLayers.Enemy, float mainMass = 60f)
    {
        var root = SceneObject.CreateTemplate(name);
        root.Layer = layer;
        var main = root.AddComponent<RigidBody>();
        main.Mass = mainMass;
        main.Constraints = RigidBodyConstraints.FreezeRotation;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0, 0.9f, 0);
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        root.AddComponent<EnemyRagdoll>();

        var made = new Dictionary<string, SceneObject>();
        foreach (var b in Bones)
        {
            var parent = b.Parent is null ? root : made[b.Parent];
            var o = SceneObject.CreateTemplate(b.Name);
            o.Transform.SetParent(parent.Transform, false);
            o.Transform.LocalPosition = b.Position;
            o.Layer = layer;
            made[b.Name] = o;

            var body = o.AddComponent<RigidBody>();
            body.Mass = b.Mass;
            // Limp limbs: enough damping that a body settles instead of rocking on the ground.
            body.Drag = 0.2f;
            body.AngularDrag = 3f;
            body.IsKinematic = true; // living state: animation drives the bones

            Collider col = b.Shape switch
            {
                Shape.Box => o.AddComponent<BoxCollider>(),
                Shape.Sphere => o.AddComponent<SphereCollider>(),
                _ => o.AddComponent<CapsuleCollider>(),
            };
            switch (col)
            {
                case BoxCollider box: box.Size = b.Size; break;
                case SphereCollider sphere: sphere.Radius = b.Size.X; break;
                case CapsuleCollider cap: cap.Radius = b.Size.X; cap.Height = b.Size.Y; cap.Direction = 1; break;
            }
            col.Center = b.Center;
            col.Enabled = false;

            if (b.Parent is not null)
            {
                var joint = o.AddComponent<BallSocketJoint>();
                joint.ConnectedBody = made[b.Parent].GetComponent<RigidBody>();
                joint.Anchor = Vector3.Zero;
                // Limbs hang down from their joint; the trunk and head rise from theirs.
                joint.Axis = b.Center.Y < 0 ? Down : Vector3.UnitY;
                joint.SwingLimit = b.Swing;
                joint.LowTwistLimit = -b.Twist;
                joint.HighTwistLimit = b.Twist;
            }
        }
        return root;
    }
}
