using System.Globalization;
using System.Numerics;
using System.Reflection;
using Platform.Animation;
using Platform.Content;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;
using RigidBody = Platform.Physics.RigidBody;

namespace Bench;

/// <summary>The stress scene as far as the game has it: the 200-bot column of the squad benchmark walking past 60
/// enemies on the shipped skeleton (too tough to fall, so the fire never stops), 20 more thrown by a blast as ragdolls, and
/// the bullets that the column's guns fire at them. Time and bytes per headless frame in repeated
/// blocks, with the bullets in flight counted after each block. <c>stress heavy</c> runs the column's guns four times
/// as fast, for about four times the bullets.</summary>
public static class StressBench
{
    const int Bots = 200, Enemies = 60, Ragdolls = 20, Blocks = 15, FramesPerBlock = 60;
    // The shipped mine's push on an enemy (its force times 1000) and its radius.
    const float BlastForce = 12_000f, BlastRadius = 2.2f;
    const float Budget = 1000f / 60f / 16f; // a sixteenth of a 60 fps frame

    public static int Run(string[] args)
    {
        bool heavy = args.Length > 1 && args[1] == "heavy";
        var engine = SquadBench.Form(Bots, (lib, level, bots) => PlaceEnemies(lib, level, bots, Enemies + Ragdolls));
        var registry = LevelSettings.Default!;
        if (heavy)
        {
            var column = PlayerSnakeMovement.Default!.Bots;
            for (int i = 0; i < column.Count; i++)
            {
                var gun = column[i].GetComponent<BotShooting>()!;
                Set(gun, "_timeBetweenShots", Get<float>(gun, "_timeBetweenShots") / 4f);
                Set(gun, "_timeAfterQueue", Get<float>(gun, "_timeAfterQueue") / 4f);
            }
        }
        // Every gun of the column fires, as in the game: about three hundred bullets in flight.
        for (int f = 0; f < 360; f++) engine.Tick(1f / 60f);

        // Twenty more enemies fall as a death makes them fall (out of the registry, bones physical, main body and
        // animation off) and are thrown by a mine's push at the measurement's start; they stay, so the scene keeps
        // its twenty ragdolls throughout.
        for (int i = 0; i < Ragdolls; i++)
        {
            var enemy = registry.Enemies[^1];
            registry.RemoveEnemyFromList(enemy);
            var r = enemy.Ragdoll!;
            r.SetRigidBodyState(false);
            r.SetColliderState(true);
            enemy.Animator.AnimatorState(false);
            var at = enemy.Transform.Position + new Vector3(enemy.Transform.Position.X > 0 ? 0.8f : -0.8f, 0f, 0.5f);
            r.SetExplose(BlastForce, at, BlastRadius);
        }

        var m = new Measure();
        var bullets = new List<double>();
        var found = new List<Bullet>();
        for (int i = 0; i < Blocks; i++)
        {
            m.Block(FramesPerBlock, () => engine.Tick(1f / 60f));
            engine.FindObjectsByType(found);
            bullets.Add(found.Count);
        }
        double inFlight = Measure.Median(bullets);
        Console.WriteLine($"stress: {PlayerSnakeMovement.Default!.Bots.Count} bots (all firing), {registry.Enemies.Count} enemies and {Ragdolls} enemy ragdolls, " +
                          $"{Blocks} blocks of {FramesPerBlock} frames of 1/60 s");
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  bullets in flight: median {0:F0}, least {1:F0}, most {2:F0}",
            inFlight, bullets.Min(), bullets.Max()));
        Console.WriteLine(m.Line(heavy ? "stress-heavy" : "stress", ("bots", Bots), ("enemies", Enemies), ("ragdolls", Ragdolls), ("bullets", inFlight),
            ("of_budget", m.MedianMs / Budget)));
        engine.Clear();
        return 0;
    }

    // Two rows beside the road ahead of where the column will have formed, so that the column walks past them.
    internal static void PlaceEnemies(ContentLibrary lib, SceneObject level, int bots, int count)
    {
        var enemy = EnemyTemplate(lib);
        float start = (bots * 1.2f) + 20f;
        for (int i = 0; i < count; i++)
        {
            var copy = SquadBench.Place(enemy, level, new Vector3(i % 2 == 0 ? -3f : 3f, 0, start + (i / 2) * 3f));
            copy.Name = "Enemy " + i;
        }
    }

    // An enemy as the game composes one on the shipped skeleton: solid main capsule, the ragdoll switches, a body,
    // the clip front, health and the on-screen test.
    static SceneObject EnemyTemplate(ContentLibrary lib)
    {
        var root = SceneObject.CreateTemplate("Enemy");
        root.Layer = GameLayers.Enemy;
        var main = root.AddComponent<RigidBody>();
        main.Mass = 60f;
        main.Constraints = RigidBodyConstraints.FreezeRotation;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0, 0.9f, 0);
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        root.AddComponent<EnemyRagdoll>();
        Functions.SetLayerRecursively(Scene.Instantiate(lib.Template("skeleton"), root.Transform), GameLayers.Enemy);
        root.AddComponent<AnimationPlayer>().DefaultClip = lib.Clip("bot-idle");
        var renderer = root.AddComponent<SkinnedMeshRenderer>();
        renderer.Materials = new[] { lib.Material("enemy") };
        renderer.Parts.Add(new BodyPart { Bone = root.Transform.Find("Hips"), Size = new Vector3(0.3f, 0.3f, 0.2f) });
        renderer.Parts.Add(new BodyPart { Bone = root.Transform.Find("Hips/Spine/Chest/Head"), Size = new Vector3(0.25f, 0.25f, 0.25f) });
        var animator = root.AddComponent<EnemyAnimator>();
        Set(animator, "_idle", lib.Clip("bot-idle"));
        Set(animator, "_run", lib.Clip("bot-run"));
        Set(animator, "_shooting", lib.Clip("bot-stay-aiming"));
        Set(animator, "_throw", lib.Clip("bot-stay-aiming"));
        // Tough enough that the fire never stops.
        Set(root.AddComponent<EnemyHealth>(), "_health", 1e9f);
        root.AddComponent<CameraDetection>();
        Set(root.AddComponent<EnemyBase>(), "_renderer", renderer);
        return root;
    }

    static T Get<T>(object target, string field) =>
        (T)(target.GetType().GetField(field, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
            ?? throw new MissingFieldException(target.GetType().Name, field)).GetValue(target)!;

    // Settings of a template built in code, set once before the run.
    static void Set(object target, string field, object value) =>
        (target.GetType().GetField(field, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
         ?? throw new MissingFieldException(target.GetType().Name, field)).SetValue(target, value);
}
