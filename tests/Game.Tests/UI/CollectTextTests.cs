/*
 * Tests the life of the recruit counter on an engine that holds little more than a camera:
 * counting, the pop and fade, stopped time and facing the camera. Rig builds the engine, camera
 * and text template; a test clones the template, ticks it in steps of 1/64 second and measures
 * game time through Now and RunUntilGone. The clone counts its first recruit in its first frame,
 * so the timing tests tick once before they take their start time, and SetupText stands for later
 * recruits.
 */
using System.Numerics;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Services;

namespace Game.Tests.UI;

public sealed class CollectTextTests
{
    const float Dt = 1f / 64f; // exact in binary: 64 frames are one second
    const double Life = 1.25; // one second of wait, then a quarter-second fade

    sealed class Rig
    {
        public readonly MemorySink Logged = new();
        public readonly Engine Engine;
        public readonly SceneObject Template = SceneObject.CreateTemplate("Collect Text");
        public readonly Transform Camera;

        public Rig(Vector3 camera)
        {
            Engine = new Engine(new EngineOptions { Log = new Log(Logged), Layers = GameLayers.Table });
            // A live object and not a template, tagged as the main camera because that is the one
            // the text turns away from.
            var cam = new SceneObject("Main Camera") { Tag = Platform.Rendering.Camera.MainCameraTag };
            cam.AddComponent<Camera>();
            cam.Transform.Position = camera;
            Camera = cam.Transform;
            var label = Template.AddComponent<TextMesh>();
            // Full alpha and a bright red give the fade test two channels to watch falling to
            // zero.
            label.Color = new Color(1f, 0.9f, 0.3f, 1f);
            Template.AddComponent<CollectText>();
        }

        public CollectText Clone(Vector3 at) => Scene.Instantiate(Template.GetComponent<CollectText>()!, at, Quaternion.Identity);

        public double Now => Engine.Time.TimeAsDouble;

        public void Tick(int frames = 1)
        {
            for (int i = 0; i < frames; i++) Engine.Tick(Dt);
        }

        /// <summary>Runs until the clone is gone or the limit passes; the game time of the frame that removed it.</summary>
        public double RunUntilGone(CollectText text, float limit)
        {
            // The limit ends the loop if the clone is never removed. It is counted in game time,
            // so call this while time is running, or the limit is not reached.
            double end = Now + limit;
            while (Now < end && text.IsAlive()) Tick();
            return Now;
        }

        public string Problems => string.Join("\n", Logged.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Message));
    }

    static string Label(CollectText t) => t.GetComponent<TextMesh>()!.Text;

    [Theory]
    // Game seconds after the first recruit at which more recruits arrive.
    [InlineData()]
    [InlineData(0.5, 1.0)]
    [InlineData(0.25, 0.5, 0.75, 1.5)]
    [InlineData(0.9)]
    public void Each_recruit_counts_and_the_clone_goes_one_and_a_quarter_seconds_after_the_last(params double[] later)
    {
        var rig = new Rig(new Vector3(0, 6.5f, -10));
        var text = rig.Clone(new Vector3(0, 2, 0));
        rig.Tick(); // the first frame is the first recruit
        double t0 = rig.Now;
        Assert.Equal("+1", Label(text));

        double lastRecruit = t0;
        for (int i = 0; i < later.Length; i++)
        {
            // The small tolerance keeps rounding in the sum from costing an extra frame. The check
            // inside the loop shows that the clone outlives its first wait when recruits keep
            // coming.
            while (rig.Now < t0 + later[i] - 1e-9) { rig.Tick(); Assert.True(text.IsAlive()); }
            text.SetupText();
            // Taken from the clock and not from the row, because arrivals fall on whole frames:
            // 0.9 seconds is 57.6 frames, so that recruit comes at frame 58, or 0.90625.
            lastRecruit = rig.Now;
            // The first frame already showed +1, so the first later recruit, at index 0, shows +2.
            Assert.Equal("+" + (i + 2), Label(text));
        }

        double gone = rig.RunUntilGone(text, 3f);
        Assert.False(text.IsAlive());
        // A tween started in a frame takes that frame's step too, so the end may come one frame early.
        Assert.InRange(gone - lastRecruit, Life - Dt - 1e-6, Life + 1e-6);
        Assert.Equal(1 + later.Length, text.Count);
        Assert.Equal("", rig.Problems);
    }

    [Fact]
    public void It_pops_then_settles_and_after_a_second_rises_half_a_unit_while_fading_to_clear()
    {
        var rig = new Rig(new Vector3(0, 6.5f, -10));
        var text = rig.Clone(new Vector3(1, 2, 3));
        var label = text.GetComponent<TextMesh>()!;
        rig.Tick();
        double t0 = rig.Now;

        while (rig.Now < t0 + 0.2) rig.Tick(); // near the top of the pop
        Assert.InRange(text.Transform.LocalScale.X, 1.25f, 1.3f);
        while (rig.Now < t0 + 0.45) rig.Tick();
        Assert.Equal(Vector3.One, text.Transform.LocalScale);

        while (rig.Now < t0 + 1.0 - Dt - 1e-9) rig.Tick();
        // The loop stops one frame short of the second, as the fade may take its first step in the
        // very frame that starts it.
        Assert.Equal(2f, text.Transform.Position.Y, 4); // still, and solid, for the whole second
        Assert.Equal(1f, label.Color.A);

        double gone = rig.RunUntilGone(text, 1f);
        Assert.InRange(gone - t0, Life - Dt - 1e-6, Life + 1e-6);
        Assert.Equal(2.5f, text.Transform.Position.Y, 3);
        // Blanking Y leaves X and Z to compare, which proves that the rise is purely vertical.
        Assert.Equal(new Vector3(1, 0, 3), text.Transform.Position with { Y = 0 });
        Assert.Equal(0f, label.Color.A, 3);
        // Red reaches zero along with alpha, so the target is clear black and not the label's own
        // colour made transparent.
        Assert.Equal(0f, label.Color.R, 3);
    }

    [Fact]
    public void A_recruit_during_the_fade_shows_the_next_number_but_the_fade_still_ends_the_clone()
    {
        var rig = new Rig(new Vector3(0, 6.5f, -10));
        var text = rig.Clone(new Vector3(0, 2, 0));
        rig.Tick();
        double t0 = rig.Now;
        while (rig.Now < t0 + 1.1) rig.Tick();
        Assert.True(text.IsAlive());

        text.SetupText();
        Assert.Equal("+2", Label(text));
        double gone = rig.RunUntilGone(text, 3f);
        // The end is still measured from the first recruit. Had the call at 1.1 seconds restarted
        // the wait, the clone would have lasted until about 2.35.
        Assert.InRange(gone - t0, Life - Dt - 1e-6, Life + 1e-6);
        Assert.Equal("", rig.Problems);
    }

    [Fact]
    public void With_time_stopped_the_clone_stays_and_its_second_runs_on_when_time_resumes()
    {
        var rig = new Rig(new Vector3(0, 6.5f, -10));
        var text = rig.Clone(new Vector3(0, 2, 0));
        rig.Tick();
        rig.Tick(16); // a quarter of its second
        rig.Engine.Time.TimeScale = 0f;
        // Five seconds' worth of frames, four times the clone's whole life, so a timer that
        // ignored the time scale would have removed it.
        rig.Tick(64 * 5);
        Assert.True(text.IsAlive());
        Assert.Equal(1f, text.GetComponent<TextMesh>()!.Color.A);

        rig.Engine.Time.TimeScale = 1f;
        double resumed = rig.Now;
        double gone = rig.RunUntilGone(text, 3f);
        Assert.False(text.IsAlive());
        // A quarter second was used before the stop, which leaves 0.75 of waiting and 0.25 of
        // fading.
        Assert.InRange(gone - resumed, 1.0 - Dt - 1e-6, 1.0 + 1e-6);
    }

    [Theory]
    [InlineData(0f, 6.5f, -10f)]
    [InlineData(8f, 3f, 2f)]    // beside and behind the text
    [InlineData(0f, 2f, 10f)]   // level with it, ahead
    public void Each_physics_step_turns_its_back_to_the_camera_with_world_up(float x, float y, float z)
    {
        var rig = new Rig(new Vector3(x, y, z));
        var text = rig.Clone(new Vector3(1, 2, 3));
        rig.Tick(2); // the first frame starts it; the next one has a physics step

        var away = Vector3.Normalize(text.Transform.Position - rig.Camera.Position);
        Assert.True(Vector3.Distance(away, text.Transform.Forward) < 1e-4f, $"forward {text.Transform.Forward}, wanted {away}");
        // Together with the level right vector below, this rules out both a tilted and an
        // upside-down text.
        Assert.True(Vector3.Dot(text.Transform.Up, Vector3.UnitY) > 0f);
        Assert.Equal(0f, text.Transform.Right.Y, 4); // no roll
    }
}
