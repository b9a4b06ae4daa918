/*
 * Checks a bot's body through its components: materials, animation weights, the pose of the gun
 * and the pushes after a hit. The first test builds a bare object in a plain engine; the others
 * use SquadWorld, where bots are added before Load and the live ones fetched after it. Several
 * tests tick some frames first, so that the starting clip has settled before anything is measured.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;

namespace Game.Tests.Squad;

/// <summary>What a bot's body does with what it is given: paint, clips and pushes.</summary>
public class BotBodyTests
{
    [Fact]
    public void Colouring_paints_every_material_slot_of_the_body()
    {
        // The engine is not kept in a variable because the objects below find the current one by
        // themselves, but it has to be made before them.
        _ = new Engine();
        var o = new SceneObject("Bot");
        var renderer = o.AddComponent<SkinnedMeshRenderer>();
        var grey = new Material("grey", new Color(0.5f, 0.5f, 0.5f, 1f));
        var blue = new Material("blue", new Color(0.1f, 0.3f, 0.9f, 1f));
        // The slots hold two different materials, one of them twice, so painting just the first
        // slot or just one material would be caught.
        renderer.Materials = new[] { grey, new Material("helmet", new Color(0.2f, 0.2f, 0.2f, 1f)), grey };
        var coloring = o.AddComponent<BodyColoring>();
        SquadWorld.Set(coloring, "_meshRenderer", renderer);

        coloring.Coloring(blue);

        Assert.Equal(new[] { blue, blue, blue }, renderer.Materials);
    }

    [Fact]
    public void A_bot_wears_the_free_look_from_its_creation_whatever_its_body_was_painted()
    {
        var w = new SquadWorld();
        var free = w.AddFreeBot(new Vector3(3, 0, 5), "Free");
        var painted = new Material("painted", new Color(1f, 0f, 1f, 1f));
        // The paint goes onto the template before Load, so the live bot would show it if creation
        // did not put the free look over it.
        free.GetComponent<SkinnedMeshRenderer>()!.Materials = new[] { painted };
        w.Load();

        Assert.Equal(new[] { w.FreeLook }, w.FreeBot("Free").GetComponent<SkinnedMeshRenderer>()!.Materials);
    }

    [Fact]
    public void A_new_clip_fades_in_over_a_quarter_second()
    {
        var w = new SquadWorld();
        w.AddFreeBot(new Vector3(3, 0, 5), "Free");
        w.Load();
        w.Tick(30);
        var bot = w.FreeBot("Free");
        var player = bot.GetComponent<AnimationPlayer>()!;
        Assert.Same(w.Idle, player.Current);

        bot.Animator.Run();
        w.Tick(3);
        // Three frames into a quarter-second fade: both clips still have a share of the pose.
        Assert.Equal(3 * SquadWorld.Dt / 0.25f, player.GetWeight(w.Run), 2);
        Assert.InRange(player.GetWeight(w.Idle), 0.5f, 0.95f);
        // With these 13 frames the fade has had 16, which takes it past the quarter second: the
        // new clip has full weight and the old one has stopped.
        w.Tick(13);
        Assert.Equal(1f, player.GetWeight(w.Run));
        Assert.False(player.IsPlaying(w.Idle));
    }

    [Fact]
    public void A_standing_soldier_aims_its_gun_ahead_with_the_muzzle_in_front_at_shoulder_height()
    {
        var w = new SquadWorld().Load();
        w.Tick(40);
        var bot = w.Bots[0];
        Assert.Same(w.StayAiming, bot.GetComponent<AnimationPlayer>()!.Current);
        var gun = bot.Transform.Find("Hips/Spine/Chest/UpperArm.R/LowerArm.R/Gun")!;
        var muzzle = gun.Find("Muzzle")!;

        // Undoing the bot's rotation gives the muzzle's offset in the bot's own axes, so the
        // ranges below mean front, up and right whichever way it faces.
        var local = Vector3.Transform(muzzle.Position - bot.Transform.Position, Quaternion.Inverse(bot.Transform.Rotation));
        Assert.InRange(local.Z, 0.6f, 1.1f);  // in front of the body
        Assert.InRange(local.Y, 1.2f, 1.6f);  // at the shoulder, below the head
        Assert.InRange(local.X, 0f, 0.4f);    // on the right
        Assert.True(MathX.Angle(gun.Forward, bot.Transform.Forward) < 15f, $"the gun points {gun.Forward}, the bot faces {bot.Transform.Forward}");
    }

    [Fact]
    public void A_spinning_hit_pushes_a_standing_bot_with_the_full_then_half_then_three_quarter_punch_two_steps_apart()
    {
        var w = new SquadWorld();
        w.AddFreeBot(new Vector3(3, 0, 5), "Free");
        w.Load();
        w.Tick(30);
        var bot = w.FreeBot("Free");
        // A living bot: only its main body is physical, so each push is one impulse on the main body.
        var main = bot.Ragdoll.Rigidbody!;
        // A round punch of 6 makes the expected impulses 6, 3 and 4.5.
        SquadWorld.Set(bot.GetComponent<BotCollisions>()!, "_punchForce", 6f);

        bot.GetComponent<BotCollisions>()!.StartPushes(Vector3.UnitX);
        var momentum = new List<float>();
        for (int i = 0; i < 7; i++)
        {
            w.Engine.Tick(0.02f); // one physics step each
            // Velocity times mass is the sum of the impulses so far, so the expected values do not
            // depend on the body's mass. Rounding removes float noise before the exact comparison.
            momentum.Add(MathF.Round(main.Velocity.X * main.Mass, 3));
        }

        // Steps 2, 4 and 6 add the full, half and three-quarter punch: 6, then 6 + 3 = 9, then 9 +
        // 4.5 = 13.5. The first entry is 0 because the first push waits for the second step.
        Assert.Equal(new[] { 0f, 6f, 6f, 9f, 9f, 13.5f, 13.5f }, momentum);
    }
}
