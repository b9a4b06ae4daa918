using System.Numerics;
using Platform.Animation;
using Platform.Content;
using Platform.Maths;
using Platform.Physics;
using Platform.Scenes;
using Platform.Services;

namespace Game.Tests.Aiming;

/// <summary>Sets fixed look-at weights and a point in every IK pass.</summary>
sealed class FixedLook : Component, IAnimatorIK
{
    public float Weight, Body, Head, Clamp;
    public Vector3 Point;

    public void OnAnimatorIK(int layer)
    {
        var player = GetComponent<AnimationPlayer>()!;
        player.SetLookAtWeight(Weight, Body, Head, 0f, Clamp);
        player.SetLookAtPosition(Point);
    }
}

/// <summary>The look-at on the shipped soldier: one bot turns toward a point, its twin beside it plays the same
/// clip untouched, and the difference between the two is the turn.</summary>
public class RigLookAtTests
{
    const string Chest = "Hips/Spine/Chest", Head = "Hips/Spine/Chest/Head";

    readonly MemorySink _log = new();
    readonly Engine _engine;
    readonly SceneObject _looking, _twin;

    public RigLookAtTests()
    {
        _engine = new Engine(new EngineOptions { Log = new Log(_log), Layers = GameLayers.Table });
        var lib = GameContent.Open(ContentRoot.Find());
        var level = new SceneObject("Level");
        level.AddComponent<LevelSettings>();
        var ground = new SceneObject("Ground") { Layer = GameLayers.Ground };
        ground.Transform.Position = new Vector3(0, -0.6f, 0); // clear of the bots' trigger volumes
        ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        _looking = Scene.Instantiate(lib.Template("bot"), Vector3.Zero, Quaternion.Identity);
        _twin = Scene.Instantiate(lib.Template("bot"), new Vector3(3, 0, 0), Quaternion.Identity);
        _looking.AddComponent<FixedLook>();
        _looking.GetComponent<AnimationPlayer>()!.SetIKPass(0, true);
    }

    float Turn(string bone) => MathX.Angle(_looking.Transform.Find(bone)!.Rotation, _twin.Transform.Find(bone)!.Rotation);

    void Look(float yaw, float weight, float body, float head, float clamp)
    {
        var look = _looking.GetComponent<FixedLook>()!;
        (look.Weight, look.Body, look.Head, look.Clamp) = (weight, body, head, clamp);
        // At head height, so the turn is a plain yaw of the given degrees off the bot's facing.
        look.Point = _twin.Transform.Find(Head)!.Position - _twin.Transform.Position + Vector3.Transform(new Vector3(0, 0, 10), MathX.Euler(0, yaw, 0));
        for (int i = 0; i < 20; i++) _engine.Tick(1f / 60f);
    }

    [Theory]
    // yaw, weight, body, head, clamp -> chest turn, head turn (degrees)
    [InlineData(40f, 1f, 0.3f, 0.6f, 0.5f, 12f, 36f)]
    [InlineData(-40f, 1f, 0.3f, 0.6f, 0.5f, 12f, 36f)]
    [InlineData(40f, 0.5f, 0.3f, 0.6f, 0.5f, 6f, 18f)]
    [InlineData(40f, 1f, 1f, 0.6f, 0f, 40f, 40f)]     // the head never turns past the point
    [InlineData(120f, 1f, 0.3f, 0.6f, 0.5f, 27f, 81f)] // clamped to 90 degrees off the facing
    [InlineData(120f, 1f, 0.3f, 0.6f, 0f, 36f, 108f)]
    [InlineData(120f, 1f, 0.3f, 0.6f, 1f, 0f, 0f)]
    public void The_chest_and_head_turn_toward_the_point_by_their_weights_within_the_clamp(
        float yaw, float weight, float body, float head, float clamp, float chestTurn, float headTurn)
    {
        Look(yaw, weight, body, head, clamp);

        Assert.InRange(Turn(Chest), chestTurn - 0.2f, chestTurn + 0.2f);
        Assert.InRange(Turn(Head), headTurn - 0.2f, headTurn + 0.2f);
        // The turn is toward the point: the head's facing swings to the side of the point.
        if (headTurn > 0f)
        {
            float side = Vector3.Dot(_looking.Transform.Find(Head)!.Forward - _twin.Transform.Find(Head)!.Forward, Vector3.UnitX);
            Assert.Equal(MathF.Sign(yaw), MathF.Sign(side));
        }
        // The gun arm rides on the chest.
        Assert.InRange(Turn(Chest + "/UpperArm.R/LowerArm.R"), chestTurn - 0.2f, chestTurn + 0.2f);
        Assert.DoesNotContain(_log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void Weight_zero_leaves_every_bone_in_the_clips_pose()
    {
        Look(40f, 1f, 0.3f, 0.6f, 0.5f);
        Look(40f, 0f, 0.3f, 0.6f, 0.5f);

        foreach (var path in new[] { "Hips", "Hips/Spine", Chest, Head, Chest + "/UpperArm.R" })
            Assert.Equal(_twin.Transform.Find(path)!.LocalRotation, _looking.Transform.Find(path)!.LocalRotation);
    }
}
