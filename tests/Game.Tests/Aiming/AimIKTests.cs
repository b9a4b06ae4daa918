using System.Numerics;
using Game.Tests.Squad;
using Platform.Animation;
using Platform.Maths;
using Platform.Scenes;
using static Game.Tests.Squad.SquadWorld;

namespace Game.Tests.Aiming;

public class AimIKTests
{
    readonly Engine _engine = new();
    readonly SceneObject _bot;
    readonly AnimationPlayer _player;
    readonly AimIK _aim;
    readonly LookTarget _target;

    public AimIKTests()
    {
        var template = SceneObject.CreateTemplate("Bot");
        var player = template.AddComponent<AnimationPlayer>();
        var aim = template.AddComponent<AimIK>();
        Set(aim, "_animationPlayer", player);
        Set(aim, "_maxAngle", 45f);
        _bot = Scene.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        _player = _bot.GetComponent<AnimationPlayer>()!;
        _aim = _bot.GetComponent<AimIK>()!;
        _target = new SceneObject("Look Point").AddComponent<LookTarget>();
    }

    void Place(Vector3 bot, float yaw, Vector3 target)
    {
        _bot.Transform.SetPositionAndRotation(bot, MathX.Euler(0, yaw, 0));
        _target.Transform.Position = target;
    }

    [Fact]
    public void Creation_switches_on_the_ik_pass_of_the_base_layer() => Assert.True(_player.IKPass(0));

    [Theory]
    // bot position, bot yaw, target -> weight handed to the animator
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 1f)]     // straight ahead
    [InlineData(0f, 0f, 0f, 0f, 10f, 0f, -10f, 0f)]   // behind
    [InlineData(0f, 0f, 0f, 0f, 10f, 0f, 10.01f, 1f)] // just inside 45 degrees
    [InlineData(0f, 0f, 0f, 0f, 10f, 0f, 10f, 0f)]    // on the edge: the look gives up where the gun still fires
    [InlineData(0f, 0f, 0f, 90f, 10f, 0f, 0f, 1f)]    // the facing counts, not the world's axes
    [InlineData(0f, 0f, 0f, 0f, 0f, 30f, 5f, 1f)]     // at height 0 the cone is flat: high above still counts
    [InlineData(0f, 8f, 0f, 0f, 0f, 8f, 5f, 0f)]      // standing 8 up, the direction tilts down by the bot's own height
    [InlineData(0f, -3f, 0f, 0f, 0f, -3f, 5f, 1f)]
    public void The_weight_is_one_strictly_inside_the_cone_and_zero_outside(
        float bx, float by, float bz, float yaw, float tx, float ty, float tz, float weight)
    {
        Place(new Vector3(bx, by, bz), yaw, new Vector3(tx, ty, tz));
        _aim.Activate();
        _aim.SetLookTarget(_target);
        _engine.Tick(1f / 60f);

        Assert.Equal(weight, _target.Weight);
        Assert.Equal(weight, _player.LookAtWeight);
        Assert.Equal(_target.Transform.Position, _player.LookAtPosition);
    }

    [Fact]
    public void Before_activation_nothing_reaches_the_animator()
    {
        Place(Vector3.Zero, 0f, new Vector3(0, 0, -10));
        _aim.SetLookTarget(_target);
        _engine.Tick(1f / 60f);

        Assert.Equal(0f, _player.LookAtWeight);
        Assert.Equal(1f, _target.Weight);
    }

    [Theory]
    [InlineData(false)] // cleared
    [InlineData(true)]  // its enemy destroyed
    public void Without_a_live_target_the_last_weights_stay_in_the_animator(bool destroy)
    {
        Place(Vector3.Zero, 0f, new Vector3(0, 1, 10));
        _aim.Activate();
        _aim.SetLookTarget(_target);
        _engine.Tick(1f / 60f);
        Assert.Equal(1f, _player.LookAtWeight);

        if (destroy) Scene.DestroyImmediate(_target.SceneObject);
        else _aim.SetLookTarget(null);
        _bot.Transform.Rotation = MathX.Euler(0, 180, 0); // would be outside the cone now
        _engine.Tick(1f / 60f);

        Assert.Equal(1f, _player.LookAtWeight);
        Assert.Equal(new Vector3(0, 1, 10), _player.LookAtPosition);
    }

    [Fact]
    public void Recruiting_switches_aiming_on_and_a_free_bot_keeps_its_head_still()
    {
        var w = new SquadWorld();
        w.AddFreeBot(new Vector3(0, 0, 5), "Free");
        w.Load();
        w.Tick(2);
        var free = w.FreeBot("Free");
        var enemyPoint = new SceneObject("Look Point").AddComponent<LookTarget>();
        enemyPoint.Transform.Position = free.Transform.Position + new Vector3(3, 1.6f, 6);
        var head = free.Transform.Find("Hips/Spine/Chest/Head")!;
        var spine = free.Transform.Find("Hips/Spine")!;
        var freeAim = free.GetComponent<AimIK>()!;
        // With no enemy in the level its gun would clear the look target every frame once it is recruited.
        free.GetComponent<BotShooting>()!.Enabled = false;
        freeAim.SetLookTarget(enemyPoint);
        // The idle clip sways the chest; only the look-at turns the spine and the head on their own joints.
        var before = (spine.LocalRotation, head.LocalRotation);
        w.Tick(5);

        Assert.False(freeAim.Active);
        Assert.Equal(before, (spine.LocalRotation, head.LocalRotation));
        Assert.True(w.Bots[0].GetComponent<AimIK>()!.Active);

        w.Play();
        w.Seconds(1.5f);
        Assert.True(free.Taked);
        Assert.True(freeAim.Active);
        Assert.True(MathX.Angle(Vector3.Transform(Vector3.UnitZ, before.Item2), Vector3.Transform(Vector3.UnitZ, head.LocalRotation)) > 5f,
            "the recruit turns its head toward the point");
        Assert.Equal("", w.Problems);
    }
}
