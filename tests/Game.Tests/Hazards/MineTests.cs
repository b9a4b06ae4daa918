using System.Numerics;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;
using Game.Tests.Squad;

namespace Game.Tests.Hazards;

public class MineTests
{
    static Mine? LiveMine(HazardWorld w) => w.Engine.FindFirstObjectByType<Mine>();

    [Fact]
    public void A_bot_in_the_radius_arms_the_mine_which_blinks_and_goes_off_1_to_1_5_seconds_later_hurting_what_is_there_then()
    {
        var w = new HazardWorld();
        w.AddMine(new Vector3(0, 0, 10), 2f, 40f);
        w.World.AddFreeBot(new Vector3(1.5f, 0, 10), "Near");
        w.World.AddFreeBot(new Vector3(1.5f, 0, 16), "Far");
        w.Load();
        w.Tick();
        var mine = LiveMine(w)!;
        var ring = mine.GetComponentInChildren<RadiusObject>()!;
        var sprite = ring.GetComponent<SpriteRenderer>()!;
        Assert.True(mine.Activated);
        Assert.Equal(new Vector3(2f), ring.Transform.LocalScale);

        // The near bot walks away at once; the far one walks in.
        w.World.FreeBot("Near").Transform.Position = new Vector3(6, 0, 10);
        w.World.FreeBot("Far").Transform.Position = new Vector3(0.5f, 0, 10.5f);
        w.Tick(5);
        Assert.Equal(0.1f, sprite.Color.A, 2);
        w.Seconds(0.9f);
        Assert.False(mine.IsDestroyed);
        w.Seconds(0.7f);

        Assert.True(mine.IsDestroyed);
        Assert.Equal(100f, w.World.FreeBot("Near").Health.Points);
        Assert.Equal(60f, w.World.FreeBot("Far").Health.Points);
        var fx = Assert.Single(w.Effects());
        Assert.Equal(new Vector3(0, 0, 10), fx.Transform.Position);
        Assert.Equal(new Vector3(2f), fx.Transform.LocalScale);
    }

    [Fact]
    public void Its_ring_keeps_the_radius_scale_and_its_alpha_while_no_bot_comes_near_and_enemies_never_set_it_off()
    {
        var w = new HazardWorld();
        w.AddMine(new Vector3(0, 0, 30), 2f);
        w.Enemies.AddEnemy(new Vector3(0.2f, 0, 30.1f));
        w.Load();
        w.Seconds(3f);
        var mine = LiveMine(w)!;
        Assert.False(mine.Activated);
        var ring = mine.GetComponentInChildren<RadiusObject>()!;
        Assert.Equal(new Vector3(2f), ring.Transform.LocalScale);
        Assert.Equal(0.8f, ring.GetComponent<SpriteRenderer>()!.Color.A);
        Assert.Equal(100f, w.Enemies.Enemy("Enemy").Health.Points);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bot_touching_the_mine_sets_it_off_in_that_frame_armed_or_not_and_it_goes_off_once(bool armedFirst)
    {
        var w = new HazardWorld();
        w.AddMine(new Vector3(0, 0, 10), 2f, 30f);
        w.World.AddFreeBot(new Vector3(armedFirst ? 1.8f : 6f, 0, 10), "Bot");
        w.Load();
        w.Tick(3);
        var mine = LiveMine(w)!;
        var bot = w.World.FreeBot("Bot");
        Assert.Equal(armedFirst, mine.Activated);

        bot.Transform.Position = new Vector3(0.1f, 0, 10);
        w.Tick();
        Assert.True(mine.IsDestroyed);
        Assert.Equal(70f, bot.Health.Points);
        w.Seconds(2f);
        Assert.Equal(70f, bot.Health.Points);
        Assert.Single(w.Effects());
        Assert.Equal("", w.World.Problems);
    }

    [Fact]
    public void Enemies_in_the_radius_take_the_same_damage_and_their_bones_are_blown_away_from_the_mine()
    {
        var w = new HazardWorld();
        w.AddMine(new Vector3(0, 0, 10), 3f, 150f, force: 2f);
        w.Enemies.AddEnemy(new Vector3(2f, 0, 10), "Enemy", health: 100f);
        w.World.AddFreeBot(new Vector3(-1f, 0, 10), "Bot");
        w.Load();
        w.Tick();
        LiveMine(w)!.Explose();
        var enemy = w.Enemies.Enemy("Enemy");
        Assert.True(enemy.Health.IsDead);
        Assert.True(w.World.FreeBot("Bot").Health.IsDead);
        w.Tick(2);
        var hips = enemy.Transform.Find("Hips")!.SceneObject.GetComponent<RigidBody>()!;
        Assert.True(hips.Velocity.X > 1f, $"the enemy's hips move at {hips.Velocity}, away from the mine toward +x");
    }

    /// <summary>Records, at each physics step, the bot's health and the upward speed of its main body.</summary>
    sealed class StepProbe : Component
    {
        public BotBase Bot = null!;
        public readonly List<(float Health, float Up)> Steps = new();

        protected override void FixedUpdate() =>
            Steps.Add((Bot.Health.Points, Bot.GetComponent<RigidBody>()!.Velocity.Y));
    }

    // A live bot (its bones kinematic) takes the three pushes on its main body of mass 60: 10, then 5, then 2.5,
    // three physics steps apart, the first three steps after the blast, whether the blast came from a frame call
    // or from the contact callback of the bot treading on the mine.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_bots_upward_pushes_land_on_the_third_sixth_and_ninth_physics_steps_after_the_blast(bool fromContact)
    {
        var w = new HazardWorld();
        w.AddMine(new Vector3(0, 0, 10), 2f, 30f, force: 10f);
        // Outside the radius until it steps on the mine, or inside it (arming) when the blast is called.
        w.World.AddFreeBot(new Vector3(fromContact ? 6f : 1.5f, 0, 10), "Bot");
        w.Load();
        w.Tick(3);
        var bot = w.World.FreeBot("Bot");
        SquadWorld.Set(bot.Health, "_health", 1000f);
        var probe = new SceneObject("Probe").AddComponent<StepProbe>();
        probe.Bot = bot;
        if (fromContact) bot.Transform.Position = new Vector3(0.1f, 0, 10);
        else LiveMine(w)!.Explose();
        w.Seconds(0.5f);

        var steps = probe.Steps;
        int first = steps.FindIndex(s => s.Health < 1000f);
        Assert.True(first >= 0, "the blast hurt the bot");
        // A blast inside a physics step is seen from the next step on, one outside it from the next step too.
        float[] expected = { 0, 0, 0, 1, 1, 1, 1.5f, 1.5f, 1.5f, 1.75f, 1.75f };
        for (int k = 0; k < expected.Length; k++)
            Assert.True(MathF.Abs(steps[first + k].Up - expected[k] * 10f / 60f) < 1e-3f,
                $"step {k} after the blast: up speed {steps[first + k].Up}, expected {expected[k] * 10f / 60f}");
    }
}
