/*
 * Checks how particle effects start, emit, scale, end and remove their own object. Spawn sets up a
 * template and clones it, and the tests then drive time by hand with engine.Tick in steps of 1/60
 * s. A clone counts as playing at once, but its particles are read only after a tick, which is
 * when the pose and scale set on it in the meantime take effect. Most checks read ParticleCount
 * and Particles, while the emptiness of the engine's render list shows that an effect has left the
 * picture.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.Scenes;

namespace Platform.Tests.Rendering;

public class ParticleTests
{
    /// <summary>
    /// The settings go on the template before it is cloned, so the clone has its kind, scale and
    /// active state from the moment it exists.
    /// </summary>
    static ParticleEffect Spawn(Engine engine, ParticleKind kind, Vector3 at, float scale = 1f, bool active = true)
    {
        var template = SceneObject.CreateTemplate(kind.ToString());
        template.SetActive(active);
        template.Transform.LocalScale = new Vector3(scale);
        template.AddComponent<ParticleEffect>().Kind = kind;
        return Scene.Instantiate(template, at, Quaternion.Identity).GetComponent<ParticleEffect>()!;
    }

    /// <summary>
    /// Returns the 1-based number of the tick after which the object was found destroyed, or -1 if
    /// it outlived maxFrames.
    /// </summary>
    static int RunUntilGone(Engine engine, SceneObject o, int maxFrames)
    {
        for (int i = 1; i <= maxFrames; i++)
        {
            engine.Tick(1f / 60f);
            if (o.IsDestroyed) return i;
        }
        return -1;
    }

    [Theory]
    [InlineData(ParticleKind.Burst, 0.05f, 1.2f)]
    [InlineData(ParticleKind.MuzzleFlash, 0.01f, 0.2f)]
    [InlineData(ParticleKind.Smoke, 1f, 2.6f)]
    [InlineData(ParticleKind.Confetti, 3f, 6.5f)]
    public void An_effect_plays_on_clone_and_removes_its_object_when_its_last_particle_dies(ParticleKind kind, float minSeconds, float maxSeconds)
    {
        var engine = new Engine();
        var fx = Spawn(engine, kind, new Vector3(1, 2, 3));
        Assert.True(fx.IsPlaying);
        engine.Tick(1f / 60f);
        Assert.True(fx.ParticleCount > 0, "particles are out after the first frame");
        // One tick has already run, so the count is one frame short of the whole play, which the
        // two-frame allowance below easily covers. The limit of 600 frames is 10 s, well past the
        // longest range of 6.5 s.
        int frames = RunUntilGone(engine, fx.SceneObject, 60 * 10);
        Assert.True(frames > 0, $"{kind} never removed itself");
        float seconds = frames / 60f;
        Assert.InRange(seconds, minSeconds, maxSeconds);
        // Pools of effects are sized by the longest an effect plays: none outlives it.
        Assert.True(seconds <= fx.LongestPlay + 2f / 60f, $"{kind} played {seconds} s, past its longest play of {fx.LongestPlay} s");
        Assert.Equal(0, RenderWorld.Of(engine).Particles.Count);
    }

    /// <summary>
    /// The order matters: a has to give up its particles before b starts, and b has to emit before
    /// a comes back. The effects stand 50 apart, so a particle written into the wrong one's storage
    /// falls on the wrong side of the limits 40 and 10.
    /// </summary>
    [Fact]
    public void An_effect_switched_off_and_on_while_another_plays_never_shares_its_particles()
    {
        var engine = new Engine();
        var a = Spawn(engine, ParticleKind.Burst, new Vector3(0, 0, 0));
        engine.Tick(1f / 60f);
        a.SceneObject.SetActive(false);
        // b may take the storage a gave up; a, back on, must not write into it.
        var b = Spawn(engine, ParticleKind.Burst, new Vector3(50, 0, 0));
        engine.Tick(1f / 60f);
        a.SceneObject.SetActive(true);
        engine.Tick(1f / 60f);
        Assert.True(a.ParticleCount > 0 && b.ParticleCount > 0);
        foreach (var p in b.Particles) Assert.True(p.Position.X > 40f, $"a particle of b at {p.Position}");
        foreach (var p in a.Particles) Assert.True(p.Position.X < 10f, $"a particle of a at {p.Position}");
    }

    [Fact]
    public void Confetti_is_emitted_over_its_duration_and_falls()
    {
        var engine = new Engine();
        var fx = Spawn(engine, ParticleKind.Confetti, Vector3.Zero);
        engine.Tick(1f / 60f);
        int early = fx.ParticleCount;
        for (int i = 0; i < 60; i++) engine.Tick(1f / 60f);
        Assert.True(fx.ParticleCount > early * 5, $"{early} then {fx.ParticleCount}");
        for (int i = 0; i < 120; i++) engine.Tick(1f / 60f);
        // Starting from MaxValue makes the check fail if no particle is left after about 3 s,
        // instead of passing on an empty list.
        float lowest = float.MaxValue;
        foreach (var p in fx.Particles) lowest = MathF.Min(lowest, p.Position.Y);
        Assert.True(lowest < 0f, "gravity brings confetti down");
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_another_seed_does_not()
    {
        // Each run gets its own engine, so the seed is the only difference between runs. The
        // positions are compared exactly and in order, so a change in the order of random draws
        // between two equal runs would show.
        Vector3[] Run(int seed)
        {
            var engine = new Engine(new EngineOptions { Seed = seed });
            var fx = Spawn(engine, ParticleKind.Burst, Vector3.Zero);
            for (int i = 0; i < 10; i++) engine.Tick(1f / 60f);
            var pos = new Vector3[fx.ParticleCount];
            for (int i = 0; i < pos.Length; i++) pos[i] = fx.Particles[i].Position;
            return pos;
        }
        Assert.Equal(Run(7), Run(7));
        Assert.NotEqual(Run(7), Run(8));
    }

    [Fact]
    public void The_object_scale_scales_the_effect()
    {
        // Measures the distance of the farthest particle from the origin after six ticks, or 0.1
        // s, while the burst is still out. With no particles both reaches would be 0 and their
        // ratio NaN, which fails.
        float Reach(float scale)
        {
            var engine = new Engine();
            var fx = Spawn(engine, ParticleKind.Burst, Vector3.Zero, scale);
            for (int i = 0; i < 6; i++) engine.Tick(1f / 60f);
            float far = 0;
            foreach (var p in fx.Particles) far = MathF.Max(far, p.Position.Length());
            return far;
        }
        float one = Reach(1f), three = Reach(3f);
        Assert.Equal(3f, three / one, 1);
    }

    [Fact]
    public void An_inactive_effect_waits_and_plays_when_activated_and_can_be_kept()
    {
        var engine = new Engine();
        var fx = Spawn(engine, ParticleKind.Burst, Vector3.Zero, active: false);
        fx.DestroyWhenFinished = false;
        engine.Tick(1f / 60f);
        Assert.False(fx.IsPlaying);
        Assert.Equal(0, RenderWorld.Of(engine).Particles.Count);

        fx.SceneObject.SetActive(true);
        Assert.True(fx.IsPlaying);
        // 120 ticks are 2 s, beyond the 1.2 s allowed for a burst, so the effect has finished and
        // only DestroyWhenFinished = false keeps its object.
        for (int i = 0; i < 120; i++) engine.Tick(1f / 60f);
        Assert.False(fx.IsPlaying);
        Assert.False(fx.SceneObject.IsDestroyed);

        fx.Play();
        engine.Tick(1f / 60f);
        Assert.True(fx.ParticleCount > 0, "a kept effect plays again");
    }

    /// <summary>
    /// Emission has to wait for the first tick: a burst released inside Instantiate would lie
    /// around x = 0 and miss the range 45 to 55.
    /// </summary>
    [Fact]
    public void A_clone_moved_and_scaled_right_after_creation_bursts_where_it_was_put()
    {
        var engine = new Engine();
        var fx = Spawn(engine, ParticleKind.Burst, Vector3.Zero);
        fx.Transform.Position = new Vector3(50, 0, 0);
        fx.Transform.LocalScale = new Vector3(4f);
        engine.Tick(1f / 60f);
        Assert.True(fx.ParticleCount > 0);
        foreach (var p in fx.Particles)
        {
            Assert.InRange(p.Position.X, 45f, 55f);
            Assert.True(p.StartSize > 1f, $"size {p.StartSize} not scaled");
        }
    }

    [Fact]
    public void Settings_override_the_kind()
    {
        var engine = new Engine();
        var template = SceneObject.CreateTemplate("Fx");
        var t = template.AddComponent<ParticleEffect>();
        t.Kind = ParticleKind.Smoke;
        t.Count = 3;
        t.Duration = -1f; // all at once
        t.Colors = new[] { Maths.Color.Red };
        var fx = Scene.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<ParticleEffect>()!;
        // A single tick is enough for the exact count, because the negative duration releases all
        // three particles together.
        engine.Tick(1f / 60f);
        Assert.Equal(3, fx.ParticleCount);
        foreach (var p in fx.Particles) Assert.Equal(Maths.Color.Red, p.StartColor);
    }
}
