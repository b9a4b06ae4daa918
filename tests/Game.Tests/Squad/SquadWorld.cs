/*
 * Builds a small playable game in code and drives it frame by frame for the squad tests. The
 * constructor makes the engine, the recording backends and the templates of level, leader and bot,
 * which a test may still change or add to. Load then wires a persistent scene around them,
 * instantiates it and fills the fields that point at live objects, so it must come before Play,
 * Swipe or a look at Leader, Bots or Ui. Scripted swipes go in through TestSwipes, while sound
 * starts and log lines are collected in Audio and Logged and read back through Plays and Problems.
 */
using System.Numerics;
using System.Reflection;
using Platform.Animation;
using Platform.Audio;
using Platform.Cameras;
using Platform.Input;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Services;

namespace Game.Tests.Squad;

/// <summary>Swipes a test gives frame by frame: each one is seen in the next frame only.</summary>
public sealed class TestSwipes : IInputBackend
{
    /// <summary>
    /// Holds a single pending swipe: setting it twice before a frame keeps the later one.
    /// </summary>
    public SwipeDirection Next;

    public void Poll(int frame, ref InputFrame input)
    {
        // Without the reset after the hand-over, the same swipe would be seen again in the frames
        // that follow.
        input.Scripted = Next;
        Next = SwipeDirection.None;
    }
}

/// <summary>A persistent scene (level manager, UI states with four bare panels, main camera and rigs, the sound manager with
/// the game's sounds on a recording backend) and one level built
/// in code: a ground slab, a leader and whatever the test adds to the level template before <see cref="Load"/>.</summary>
public sealed class SquadWorld
{
    public const float Dt = 1f / 60f;

    public readonly MemorySink Logged = new();
    public readonly Engine Engine;
    public readonly TestSwipes Swipes = new();
    /// <summary>Hears the game's sounds, which the sound manager is given by name.</summary>
    public readonly RecordingAudioBackend Audio = new();
    public readonly SceneObject LevelTemplate = SceneObject.CreateTemplate("Level");
    public readonly SceneObject LeaderTemplate;
    public readonly SceneObject Bot;
    readonly SceneObject _shippedBot;
    public readonly SceneObject GroundTemplate;
    public readonly SceneObject TextTemplate = SceneObject.CreateTemplate("Collect Text");
    // The shipped bot and what it wears and plays, shared read-only by every world.
    public readonly Material FreeLook, SquadLook;
    public readonly AnimationClip Idle, Run, StayAiming, Dance;

    /// <summary>
    /// These stay null until Load has filled them from the live scene; the null-forgiving
    /// initialisers merely quiet the compiler.
    /// </summary>
    public LevelManager Levels = null!;
    public UIManager Ui = null!;
    public CameraController Cameras = null!;
    public PlayerMovement Leader = null!;
    public PlayerSnakeMovement Column = null!;
    public readonly List<VirtualCamera> Rigs = new();
    public VirtualCamera DeathCam = null!, FinishCam = null!;

    /// <summary>
    /// Speed and distance go into the leader's movement settings; groundLength sets how far a test
    /// can run before the slab ends.
    /// </summary>
    public SquadWorld(float speed = 5f, int distance = 4, float groundLength = 200f)
    {
        Engine = new Engine(new EngineOptions { Log = new Log(Logged), Layers = GameLayers.Table });
        SwipeDetector.For(Engine).Backend = Swipes;
        var audio = AudioSystem.For(Engine);
        audio.Bank = GameSounds.Bank;
        audio.Backend = Audio;
        // The lambda is static, so it cannot capture this world and what it picks depends on the
        // content alone, which suits assets shared between worlds.
        var shipped = PlayedLevel.Shipped(static c => (Bot: c.Template("bot"), Free: c.Material("recruit"), Squad: c.Material("squad"),
            Idle: c.Clip("bot-idle"), Run: c.Clip("bot-run"), Stay: c.Clip("bot-stay-aiming"), Dance: c.Clip("bot-dance")));
        (FreeLook, SquadLook, Idle, Run, StayAiming, Dance) = (shipped.Free, shipped.Squad, shipped.Idle, shipped.Run, shipped.Stay, shipped.Dance);
        // This world's own copy of the shipped bot, so a test may change it without touching the others.
        _shippedBot = shipped.Bot;
        Bot = Scene.Instantiate(_shippedBot, SceneObject.CreateTemplate("Templates").Transform);

        LevelTemplate.AddComponent<LevelSettings>();
        // With the default length of 200 the centre lies at z 90, so the slab runs from -10, a
        // little behind the leader's start, to 190.
        GroundTemplate = Ground(LevelTemplate, "Ground", new Vector3(0, 0, groundLength / 2 - 10), new Vector3(20, 1, groundLength));

        LeaderTemplate = SceneObject.CreateTemplate("Leader");
        LeaderTemplate.Layer = GameLayers.Player;
        LeaderTemplate.Transform.SetParent(LevelTemplate.Transform, false);
        var body = LeaderTemplate.AddComponent<RigidBody>();
        // No gravity and a frozen Y keep the leader at its height, while X and Z stay free for
        // movement and turns.
        body.UseGravity = false;
        body.Constraints = RigidBodyConstraints.FreezeRotation | RigidBodyConstraints.FreezePositionY;
        var trigger = LeaderTemplate.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // Centred at height 1 and 1.6 tall, the trigger spans 0.2 to 1.8 and so stays clear of the
        // ground, whose top is at 0.
        trigger.Size = new Vector3(1f, 1.6f, 1f);
        trigger.Center = new Vector3(0, 1f, 0);
        LeaderTemplate.AddComponent<PlayerBase>().MovementSettings = new PlayerMovementSettings(speed, distance);
        LeaderTemplate.AddComponent<PlayerMovement>();
        Set(LeaderTemplate.AddComponent<PlayerSnakeMovement>(), "_bot", Bot.GetComponent<BotBase>());
        TextTemplate.AddComponent<TextMesh>();
        Set(LeaderTemplate.AddComponent<PlayerCollisions>(), "_textTemplate", TextTemplate.AddComponent<CollectText>());
    }

    /// <summary>
    /// The centre given is that of the top face: the slab is lowered by half its height. A centre
    /// at y 0 with a height of 1 fills -1 to 0, so things placed at y 0 stand on it.
    /// </summary>
    public static SceneObject Ground(SceneObject parent, string name, Vector3 centre, Vector3 size)
    {
        var g = SceneObject.CreateTemplate(name);
        g.Layer = GameLayers.Ground;
        g.Transform.SetParent(parent.Transform, false);
        g.Transform.LocalPosition = centre - new Vector3(0, size.Y / 2, 0);
        g.AddComponent<BoxCollider>().Size = size;
        return g;
    }

    /// <summary>A free bot placed in the level template.</summary>
    public SceneObject AddFreeBot(Vector3 at, string name = "Free Bot")
    {
        // Cloned from the shipped bot and not from Bot, so a change a test makes to Bot reaches
        // the column's bots but not the free ones. Call it before Load, as it adds to the level's
        // template.
        var b = Scene.Instantiate(_shippedBot, at, Quaternion.Identity, LevelTemplate.Transform);
        b.Name = name;
        return b;
    }

    /// <summary>Builds the persistent scene, which loads the level.</summary>
    public SquadWorld Load()
    {
        // Nearly everything hangs under this one template, so that a single instantiation creates
        // the managers, camera, rigs and sources together.
        var game = SceneObject.CreateTemplate("Game");
        // The recruit counter turns its back to the main camera.
        var eye = SceneObject.CreateTemplate("Main Camera");
        eye.Tag = Camera.MainCameraTag;
        eye.Transform.SetParent(game.Transform, false);
        eye.Transform.LocalPosition = new Vector3(0, 9, -9);
        eye.AddComponent<Camera>();
        game.AddComponent<ProcessorDeferredOperation>();
        var ui = game.AddComponent<UIManager>();
        ui.PanelStart = Panel(game, "Start");
        ui.PanelPlay = Panel(game, "Play");
        ui.PanelLose = Panel(game, "Lose");
        ui.PanelWin = Panel(game, "Win");

        var cams = game.AddComponent<CameraController>();
        var rigs = new List<VirtualCamera>();
        for (int i = 0; i < 3; i++) rigs.Add(Rig(game, "Gameplay " + i));
        // This list holds the template rigs; the public Rigs list is filled later with their live
        // counterparts.
        Set(cams, "_cams", rigs);
        Set(cams, "_deathCam", Rig(game, "Death"));
        Set(cams, "_finishCam", Rig(game, "Finish"));
        var tracked = SceneObject.CreateTemplate("Tracked");
        Set(cams, "_trackedObject", tracked.AddComponent<CameraTrackedObject>());

        var sound = game.AddComponent<SoundManager>();
        game.AddComponent<AudioSource>();
        Set(sound, "_music", Source(game, "Music", GameSounds.Music, 0.25f));
        Set(sound, "_finishMusic", Source(game, "Finish Music", GameSounds.FinishMusic, 0f));
        // Pairs a private field of the sound manager with a sound name. A renamed field makes Set
        // throw here, where a direct miss would leave a sound silently unset.
        foreach (var (field, clip) in new[] { ("_damage", GameSounds.Hit), ("_shot", GameSounds.Shot), ("_death", GameSounds.Death),
                     ("_win", GameSounds.Win), ("_lose", GameSounds.Lose), ("_scream", GameSounds.Scream), ("_cut", GameSounds.Cut),
                     ("_take", GameSounds.PickUp) })
            Set(sound, field, new SoundClip { Name = clip });

        // The level manager clears its own object's children when it loads a level: it has an object of its own.
        var holder = SceneObject.CreateTemplate("Levels");
        holder.Transform.SetParent(game.Transform, false);
        holder.AddComponent<LevelManager>().Levels.Add(new Level { LevelTemplate = LevelTemplate });

        // The references above have to be in place before this call, because the live objects are
        // made from the template as it stands now.
        var live = Scene.Instantiate(game, Vector3.Zero, Quaternion.Identity);
        Levels = live.GetComponentInChildren<LevelManager>()!;
        Ui = live.GetComponent<UIManager>()!;
        Cameras = live.GetComponent<CameraController>()!;
        // Live rigs are found by object name, so the names used here and for Death and Finish must
        // match those given when the templates were made.
        for (int i = 0; i < 3; i++) Rigs.Add(live.Transform.Find("Gameplay " + i)!.SceneObject.GetComponent<VirtualCamera>()!);
        DeathCam = live.Transform.Find("Death")!.SceneObject.GetComponent<VirtualCamera>()!;
        FinishCam = live.Transform.Find("Finish")!.SceneObject.GetComponent<VirtualCamera>()!;
        // Leader and column belong to the loaded level, so their static references can be read
        // just after the instantiation that loads it.
        Leader = PlayerMovement.Default!;
        Column = PlayerSnakeMovement.Default!;
        return this;
    }

    /// <summary>
    /// A panel with an animator and no content: enough for the UI states to switch between.
    /// </summary>
    static Panel Panel(SceneObject parent, string name)
    {
        var o = SceneObject.CreateTemplate(name);
        o.Transform.SetParent(parent.Transform, false);
        var animator = o.AddComponent<UiStateAnimator>();
        var panel = o.AddComponent<Panel>();
        panel.animator = animator;
        return panel;
    }

    static VirtualCamera Rig(SceneObject parent, string name)
    {
        var o = SceneObject.CreateTemplate(name);
        o.Transform.SetParent(parent.Transform, false);
        return o.AddComponent<VirtualCamera>();
    }

    static AudioSource Source(SceneObject parent, string name, string clip, float volume)
    {
        var o = SceneObject.CreateTemplate(name);
        o.Transform.SetParent(parent.Transform, false);
        var source = o.AddComponent<AudioSource>();
        source.Clip = new SoundClip { Name = clip, Loop = true };
        // The finish music is passed a volume of 0 and so starts out inaudible, while the normal
        // music gets 0.25.
        source.Volume = volume;
        return source;
    }

    /// <summary>
    /// Writes an instance field by name, private ones included, which lets a test wire what a scene
    /// file would otherwise fill in.
    /// </summary>
    public static void Set(object target, string field, object? value)
    {
        // Reflection does not return a base class's private fields for a derived type, so the
        // search climbs the hierarchy; the declaration nearest to the object's own type wins.
        for (var t = target.GetType(); t is not null; t = t.BaseType)
        {
            var f = t.GetField(field, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
            if (f is null) continue;
            f.SetValue(target, value);
            return;
        }
        throw new ArgumentException($"{target.GetType().Name} has no field {field}");
    }

    /// <summary>
    /// Reads a field with the same climb as Set. The cast throws if the field's value is not a T,
    /// and a missing field throws too, so a rename shows up at once.
    /// </summary>
    public static T Get<T>(object target, string field)
    {
        for (var t = target.GetType(); t is not null; t = t.BaseType)
            if (t.GetField(field, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public) is { } f) return (T)f.GetValue(target)!;
        throw new ArgumentException($"{target.GetType().Name} has no field {field}");
    }

    // ---- running ----

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Tick(Dt);
    }

    /// <summary>
    /// Rounds to the nearest frame, since the float division can land just under a whole number and
    /// truncation would then lose one: 1.5 seconds gives 90 frames.
    /// </summary>
    public void Seconds(float s) => Tick((int)MathF.Round(s / Dt));

    /// <summary>How many times a sound has started so far.</summary>
    public int Plays(string sound) => Audio.Starts().Count(s => s == sound);

    public void Swipe(SwipeDirection d)
    {
        // The swipe must be set before the frame that polls it; on return it has been consumed and
        // the game is one frame further on.
        Swipes.Next = d;
        Tick();
    }

    /// <summary>Starts play as the start screen does, with an up swipe.</summary>
    public void Play()
    {
        // The flow is set by hand because the bare start panel has no swipe handling. Both values
        // come before the swipe, so the frame that sees it already counts as play.
        Levels.Playing = true;
        Ui.CurState = UIManager.State.Play;
        Swipe(SwipeDirection.Up);
    }

    /// <summary>Warnings and errors logged so far (exceptions in callbacks land here).</summary>
    public string Problems => string.Join("\n", Logged.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Message));

    public IReadOnlyList<BotBase> Bots => Column.Bots;
    /// <summary>
    /// Wrapped into one turn, so a slight turn to the negative side reads as just under 360 and not
    /// as a small negative angle.
    /// </summary>
    public float LeaderYaw => MathX.Wrap360(Leader.Transform.EulerAngles.Y);
    public VirtualCamera? ActiveRig => CameraBrain.Of(Engine).ActiveRig;

    /// <summary>
    /// Gives the live bot by the name passed to AddFreeBot, whose own return value is the template.
    /// Give bots different names if they are to be told apart here.
    /// </summary>
    public BotBase FreeBot(string name) => LevelSettings.Default!.Transform.Find(name)!.SceneObject.GetComponent<BotBase>()!;
}
