using Desktop.Audio;
using Desktop.Input;
using Desktop.Rendering;
using Desktop.Ui;
using Platform.Audio;
using Platform.Content;
using Platform.Input;
using Platform.Scenes;
using Platform.Services;
using Platform.UI;
using Raylib_cs;

namespace Desktop;

/// <summary>One run of the game: headless or in the window.</summary>
public static class GameRun
{
    const float FixedDelta = 1f / 60f;
    // Frames after which lists have their size and the loop should allocate nothing.
    const int SteadyAfter = 60;

    public static int Execute(RunOptions o, TextWriter stdout, TextWriter stderr)
    {
        if (o.Headless && o.Screenshot is not null)
        {
            stderr.WriteLine("error: --screenshot needs the window; leave out --headless.");
            return 2;
        }

        SwipeScript? script = null;
        if (o.Input is not null)
        {
            try { script = SwipeScript.Load(o.Input); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                stderr.WriteLine($"error: cannot read the input script: {e.Message}");
                return 2;
            }
        }

        string folder;
        Preferences prefs;
        FileSink fileSink;
        Log log;
        try
        {
            folder = DataFolder.Resolve(o.DataDir);
            Directory.CreateDirectory(folder);
            fileSink = new FileSink(Path.Combine(folder, "game.log"));
            log = new Log(new ConsoleSink(), fileSink);
            prefs = Preferences.Open(folder, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"error: cannot use the data folder: {e.Message}");
            return 1;
        }

        using (fileSink)
        {
            var engine = new Engine(new EngineOptions { Seed = o.Seed, Log = log, Preferences = prefs, Layers = GameLayers.Table });
            var audio = AudioSystem.For(engine);
            audio.AddSynthesisedClips();
            var ui = UiModule.For(engine);
            var swipes = SwipeDetector.For(engine);
            if (o.Record is not null) swipes.StartRecording();
            var quit = new QuitFlag();
            var contentRoot = o.ContentDir is not null ? Path.GetFullPath(o.ContentDir) : ContentRoot.TryFind();
            if (contentRoot is null || !Directory.Exists(contentRoot))
            {
                stderr.WriteLine("error: no content/ folder found next to the program or above it");
                return 1;
            }
            try { GameScene.Load(engine, GameContent.Open(contentRoot), folder, log, quit); }
            catch (ContentException e)
            {
                stderr.WriteLine($"error: the game's content cannot be used:\n{e.Message}");
                return 1;
            }

            int rc = o.Headless
                ? RunHeadless(engine, swipes, script, o, log, stdout, quit)
                : RunWindow(engine, ui, swipes, audio, script, o, log, stdout, quit, contentRoot);

            if (o.Record is not null && swipes.Recording is { } rec)
            {
                try { rec.Save(o.Record); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    stderr.WriteLine($"error: cannot write the recording: {e.Message}");
                    if (rc == 0) rc = 1;
                }
            }
            return rc;
        }
    }

    static int RunHeadless(Engine engine, SwipeDetector swipes, SwipeScript? script, RunOptions o, Log log, TextWriter stdout, QuitFlag quit)
    {
        if (script is not null) swipes.Backend = new ScriptInputBackend(script);
        int n = o.Frames ?? Program.HeadlessDefaultFrames;
        ulong run = 0;
        long steadyBytes = 0;
        int i = 0;
        for (; i < n && !quit.Requested; i++)
        {
            engine.Tick(FixedDelta);
            if (i == 0) ApplyUiState(o);
            run = SceneDigest.Chain(run, SceneDigest.Compute(engine));
            if (i + 1 == SteadyAfter) steadyBytes = GC.GetAllocatedBytesForCurrentThread();
        }
        if (i > SteadyAfter) LogSteadyAllocation(log, GC.GetAllocatedBytesForCurrentThread() - steadyBytes, i);
        engine.Quit();
        ReportEnd(engine, i, run, log, stdout);
        return 0;
    }

    static void LogSteadyAllocation(Log log, long bytes, int frames) =>
        log.Info($"frame loop: {(double)bytes / (frames - SteadyAfter):F1} bytes allocated per frame after frame {SteadyAfter}");

    static void ReportEnd(Engine engine, int frames, ulong run, Log log, TextWriter stdout)
    {
        var digest = SceneDigest.ToHex(SceneDigest.Compute(engine));
        log.Info($"ran {frames} frames");
        // One machine-readable line: the final scene and the chain of every frame's scene.
        stdout.WriteLine($"frames {frames} scene {digest} run {SceneDigest.ToHex(run)}");
        stdout.WriteLine(GameScene.DescribeScreen(engine));
    }

    // The debug switch to one screen, after the first frame has opened the start screen.
    static void ApplyUiState(RunOptions o)
    {
        if (o.UiState is { } state && UIManager.Default is { } ui) ui.CurState = state;
    }

    static int RunWindow(Engine engine, UiModule ui, SwipeDetector swipes, AudioSystem audio, SwipeScript? script, RunOptions o,
        Log log, TextWriter stdout, QuitFlag quit, string contentRoot)
    {
        // A recorded, replayed or counted run ticks fixed frames so that it can be played again exactly.
        bool fixedStep = o.Frames is not null || script is not null || o.Record is not null;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1280, 720, Program.Title);
        if (!Raylib.IsWindowReady())
        {
            log.Error("cannot open the window (no display?); --headless runs without one");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Esc pauses instead
        Raylib.SetTargetFPS(60);

        var live = script is null ? new RaylibInputBackend() : null;
        swipes.Backend = live ?? (IInputBackend)new ScriptInputBackend(script!);
        var sound = RaylibAudioBackend.TryOpen(log);
        audio.Backend = sound;

        SceneRenderer? renderer = null;
        UiRenderer? uiRenderer = null;
        bool paused = false;
        int ticks = 0;
        long steadyBytes = 0;
        ulong run = 0;
        int rc = 0;
        try
        {
            renderer = new SceneRenderer();
            renderer.ContentRoot = contentRoot;
            renderer.Init();
            uiRenderer = new UiRenderer(renderer);
            bool drawn = false;
            // With --frames 0 the first frame is still drawn (and saved), just never ticked.
            while (!Raylib.WindowShouldClose() && !quit.Requested && (o.Frames is null || ticks < o.Frames || !drawn))
            {
                var keys = WindowKeys.Read();
                if (keys.Pause) paused = !paused;
                if (keys.Fullscreen) Raylib.ToggleBorderlessWindowed();
                if (live is not null) live.PendingKey = paused ? SwipeDirection.None : keys.Direction;

                int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
                ui.SetScreenSize(w, h);
                if (!paused && (o.Frames is null || ticks < o.Frames))
                {
                    // A paused game does not tick at all, so pausing never changes a replay.
                    engine.Tick(fixedStep ? FixedDelta : Raylib.GetFrameTime());
                    if (ticks == 0) ApplyUiState(o);
                    ticks++;
                    if (ticks == SteadyAfter) steadyBytes = GC.GetAllocatedBytesForCurrentThread();
                    if (fixedStep) run = SceneDigest.Chain(run, SceneDigest.Compute(engine));
                }

                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                renderer.Draw(engine, w, h);
                uiRenderer.Draw(ui);
                if (paused) uiRenderer.DrawPauseOverlay(w, h);
                bool last = o.Frames is not null && ticks >= o.Frames;
                if (last && o.Screenshot is not null && !SaveScreenshot(o.Screenshot, log)) rc = 1;
                Raylib.EndDrawing();
                drawn = true;
            }
            if (o.Frames is not null && ticks < o.Frames && o.Screenshot is not null)
            {
                log.Error("the window closed before the last frame; no screenshot saved");
                rc = 1;
            }
        }
        finally
        {
            engine.Quit();
            audio.StopAll();
            audio.Backend = null;
            sound?.Dispose();
            uiRenderer?.Dispose();
            renderer?.Dispose();
            Raylib.CloseWindow();
        }
        if (ticks > SteadyAfter) LogSteadyAllocation(log, GC.GetAllocatedBytesForCurrentThread() - steadyBytes, ticks);
        if (fixedStep) ReportEnd(engine, ticks, run, log, stdout);
        return rc;
    }

    /// <summary>Saves what has been drawn this frame (before the buffers swap) as a PNG.</summary>
    static unsafe bool SaveScreenshot(string path, Log log)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!Raylib.ExportImage(image, full))
            {
                log.Error($"could not save the screenshot to {full}");
                return false;
            }
            log.Info($"screenshot saved to {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"could not save the screenshot: {e.Message}");
            return false;
        }
        finally { Raylib.UnloadImage(image); }
    }
}
