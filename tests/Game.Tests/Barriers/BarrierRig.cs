using System.Numerics;
using Platform.Audio;
using Platform.Physics;
using Platform.Scenes;
using Platform.Services;
using Game.Tests.Squad;

namespace Game.Tests.Barriers;

/// <summary>A bare engine on the game's layers for barrier tests, with a sound manager whose move sounds are
/// recorded, and the helpers that build the pieces a barrier refers to.</summary>
public sealed class BarrierRig
{
    public const float Dt = 1f / 60f;

    public readonly MemorySink Logged = new();
    public readonly RecordingAudioBackend Audio = new();
    public readonly Engine Engine;
    public readonly SoundManager Sound;
    public readonly SoundClip Move = new() { Name = "barrier-test-move" };

    public BarrierRig()
    {
        Engine = new Engine(new EngineOptions { Log = new Log(Logged), Layers = GameLayers.Table });
        var audio = AudioSystem.For(Engine);
        audio.AddClip(new SoundData(Move.Name, new short[441], 44100));
        audio.Backend = Audio;
        var sound = new SceneObject("Sound");
        sound.AddComponent<AudioSource>();
        Sound = sound.AddComponent<SoundManager>();
    }

    public static SceneObject Point(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        return o;
    }

    /// <summary>A trigger activator at <paramref name="at"/>, 2 units a side.</summary>
    public static Brindlecrest.BarrierTransitions.BarrierActivator Activator(Vector3 at)
    {
        var o = new SceneObject("Activator") { Layer = GameLayers.Trigger };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().IsTrigger = true;
        o.GetComponent<BoxCollider>()!.Size = new Vector3(2, 2, 2);
        return o.AddComponent<Brindlecrest.BarrierTransitions.BarrierActivator>();
    }

    /// <summary>A hovering body that walks into the activator at the origin from 3 units away along -x.</summary>
    public static RigidBody Walker(string tag, Vector3 from)
    {
        var o = new SceneObject("Walker") { Tag = tag, Layer = GameLayers.Player };
        o.Transform.Position = from;
        var body = o.AddComponent<RigidBody>();
        body.UseGravity = false;
        o.AddComponent<SphereCollider>().Radius = 0.3f;
        body.Velocity = new Vector3(5, 0, 0);
        return body;
    }

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Tick(Dt);
    }

    /// <summary>Ticks until <paramref name="seconds"/> of game time have passed since the engine began.</summary>
    public void Until(float seconds)
    {
        while (Engine.Time.Seconds < seconds - 1e-4f) Engine.Tick(Dt);
    }

    public int MoveSounds => Audio.Starts().Count(s => s == Move.Name);

    public string Problems => string.Join("\n", Logged.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Message));

    public static void Set(object target, string field, object? value) => SquadWorld.Set(target, field, value);
}
