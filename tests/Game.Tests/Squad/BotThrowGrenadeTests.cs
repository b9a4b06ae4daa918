using System.Numerics;
using Platform.Rendering;
using Platform.Scenes;
using Game.Tests.Hazards;

namespace Game.Tests.Squad;

public class BotThrowGrenadeTests
{
    sealed class Range
    {
        public HazardWorld W = null!;
        public BotBase Bot = null!;
        public EnemyBase Enemy = null!;
        public AimIK Aim = null!;
        public int Thrown;

        /// <summary>Ticks, counting the grenades that appear.</summary>
        public void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                var before = W.All<Grenade>();
                W.Tick();
                foreach (var g in W.All<Grenade>()) if (!before.Contains(g)) Thrown++;
            }
        }
    }

    // The first soldier stands at the start facing +z with a thrower; one enemy stands where the test puts it,
    // with a look target at its chest. The grenades have no collider here, so each one stays to be counted.
    static Range Thrower(Vector3 enemyAt, float interval = 0.5f, float minDamage = 10f, float maxDamage = 20f)
    {
        var w = new HazardWorld();
        w.GrenadeTemplate.GetComponent<Platform.Physics.SphereCollider>()!.Enabled = false;
        w.GrenadeTemplate.GetComponent<Platform.Physics.RigidBody>()!.UseGravity = false;
        var bot = w.World.Bot;
        var hand = SceneObject.CreateTemplate("Hand");
        hand.Transform.SetParent(bot.Transform, false);
        hand.Transform.LocalPosition = new Vector3(0.3f, 1.5f, 0.3f);
        var thrower = bot.AddComponent<BotThrowGrenade>();
        SquadWorld.Set(thrower, "_minDamage", minDamage);
        SquadWorld.Set(thrower, "_maxDamage", maxDamage);
        SquadWorld.Set(thrower, "_timeAfterThrow", interval);
        SquadWorld.Set(thrower, "_grenadeTemplate", w.GrenadeTemplate.GetComponent<Grenade>());
        SquadWorld.Set(thrower, "_grenadeSpawnpoint", hand.Transform);
        var enemy = w.Enemies.AddEnemy(enemyAt, "Target");
        var chest = SceneObject.CreateTemplate("Look");
        chest.Transform.SetParent(enemy.Transform, false);
        chest.Transform.LocalPosition = new Vector3(0, 1.3f, 0);
        SquadWorld.Set(enemy.GetComponent<EnemyBase>()!, "_aimLookTarget", chest.AddComponent<LookTarget>());
        w.Load();
        w.Tick(2);
        var r = new Range { W = w, Bot = w.World.Bots[0], Enemy = w.Enemies.Enemy("Target") };
        r.Aim = r.Bot.GetComponent<AimIK>()!;
        return r;
    }

    [Fact]
    public void A_recruited_bot_throws_at_the_interval_at_the_enemys_position_with_damage_in_its_range()
    {
        var r = Thrower(new Vector3(1, 0, 12), interval: 0.5f);
        r.Run(31);
        var g = Assert.Single(r.W.All<Grenade>());
        Assert.Equal(r.Enemy.Transform.Position + new Vector3(0, 0.01f, 0), g.Marker!.Transform.Position);
        Assert.InRange(g.Damage, 10f, 20f);
        Assert.Same(r.Enemy.AimLookTarget, r.Aim.Target);
        r.Run(30);
        Assert.Equal(2, r.W.All<Grenade>().Count);
        Assert.Equal("", r.W.World.Problems);
    }

    [Fact]
    public void With_no_interval_it_throws_every_frame_until_the_bot_dies()
    {
        var r = Thrower(new Vector3(0, 0, 12), interval: 0f);
        r.Run(5);
        Assert.Equal(5, r.Thrown);
        // Killed by a hit, the body lies in front of a visible enemy until it is cleared away: it throws no more.
        r.Bot.Health.Damage(1000f, 0f);
        Assert.True(r.Bot.Health.IsDead);
        r.Run(3);
        Assert.Equal(5, r.Thrown);
    }

    // Off screen: beyond the camera's far plane, yet straight ahead; outside the cone: off to the side, on screen.
    [Theory]
    [InlineData("off screen")]
    [InlineData("outside the cone")]
    public void An_enemy_off_screen_or_outside_the_cone_gets_no_grenade_and_no_time_is_counted(string gate)
    {
        var r = Thrower(gate == "off screen" ? new Vector3(0, 0, 20) : new Vector3(9, 0, 3), interval: 0.5f);
        if (gate == "off screen") Camera.Main!.FarClipPlane = 20f;
        r.Run(60);
        Assert.Equal(0, r.Thrown);
        // The look target stays on the enemy even though nothing is thrown.
        Assert.Same(r.Enemy.AimLookTarget, r.Aim.Target);

        // Once the gate opens the full interval is still to run.
        if (gate == "off screen") Camera.Main!.FarClipPlane = 1000f;
        else r.Enemy.Transform.Position = new Vector3(1, 0, 12);
        r.Run(25);
        Assert.True(r.Enemy.Detection.IsVisible());
        Assert.Equal(0, r.Thrown);
        r.Run(10);
        Assert.Equal(1, r.Thrown);
    }

    [Fact]
    public void A_free_bot_throws_nothing()
    {
        var w = new HazardWorld();
        var free = w.World.AddFreeBot(new Vector3(8, 0, 0), "Free");
        var hand = SceneObject.CreateTemplate("Hand");
        hand.Transform.SetParent(free.Transform, false);
        var thrower = free.AddComponent<BotThrowGrenade>();
        SquadWorld.Set(thrower, "_timeAfterThrow", 0f);
        SquadWorld.Set(thrower, "_grenadeTemplate", w.GrenadeTemplate.GetComponent<Grenade>());
        SquadWorld.Set(thrower, "_grenadeSpawnpoint", hand.Transform);
        w.Enemies.AddEnemy(new Vector3(8, 0, 12));
        w.Load();
        w.Tick(30);
        Assert.Empty(w.All<Grenade>());
    }
}
