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

    public static int Execute(RunOptions o, TextWriter stdout, TextWriter stderr)
    {
        StartProfileEarly(o);
        // Known first, so that the content can be read ahead while the rest is set up; a folder that is missing is
        // told below, after the command line and the data folder are found good.
        var contentRoot = GameScene.LocateContent(o.ContentDir);
        GameContent.Prefetch(contentRoot, GameScene.TemplateName);
        using var quit = new QuitFlag();
        quit.CatchStopSignals();

        if (CheckUsage(o, stderr) is { } usage) return usage;
        // Without a display the window library crashes the process instead of failing, so look first.
        if (!o.Headless && WindowDisplay.Problem() is { } noDisplay)
        {
            stderr.WriteLine($"error: {noDisplay}; --headless runs without a window, or run under a virtual display (xvfb-run -a ...).");
            return Program.ExitFailed;
        }

        SwipeScript? script = null;
        if (o.Input is not null)
        {
            try
            {
                // The OS would call reading a folder a denied access.
                if (Directory.Exists(o.Input)) throw new IOException($"{Path.GetFullPath(o.Input)} is a folder");
                script = SwipeScript.Load(o.Input);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                stderr.WriteLine($"error: cannot read the input script: {e.Message}");
                return Program.ExitUsage;
            }
        }
        // A level or a length asked for on the command line comes before the script's own.
        int? startLevel = o.Level ?? script?.StartLevel;
        if (o.Frames is null && script?.Frames is { } scriptFrames) o = o with { Frames = scriptFrames };

        var outputs = Outputs(o);
        for (int i = 0; i < outputs.Length; i++)
        {
            if (outputs[i] is { } path && OutputFile.CheckWritable(path) is { } why)
            {
                stderr.WriteLine($"error: cannot write {OutputOptions[i]} {path}: {why}");
                return Program.ExitFailed;
            }
        }

        string folder;
        Preferences stored;
        FileSink fileSink;
        Log log;
        folder = "";
        try
        {
            folder = DataFolder.Resolve(o.DataDir);
            Directory.CreateDirectory(folder);
            StartupProfile.Start(folder);
            fileSink = new FileSink(Path.Combine(folder, "game.log"));
            log = new Log(new ConsoleFilter(new ConsoleSink(), o.Verbose), fileSink);
            stored = Preferences.Open(folder, log);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var why = folder.Length > 0 && OutputFile.FileInTheWay(folder) is { } file ? $"{file} is a file, not a folder" : e.Message;
            stderr.WriteLine($"error: cannot use the data folder: {why}");
            return Program.ExitFailed;
        }

        using (fileSink)
        {
            contentRoot ??= GameScene.FindContent(o.ContentDir, stderr);
            if (contentRoot is null) return Program.ExitFailed;
            if (!GameScene.HasRequiredFiles(contentRoot, stderr)) return Program.ExitFailed;
            var content = GameContent.OpenForPlay(contentRoot);

            var prefs = stored;
            if (startLevel is { } level)
            {
                int entries;
                try { entries = GameScene.LevelCount(content); }
                catch (ContentException e)
                {
                    stderr.WriteLine($"error: the game's content cannot be used:\n{e.Message}");
                    return Program.ExitFailed;
                }
                if (o.Level is not null && level > entries)
                {
                    stderr.WriteLine($"error: --level {level} is past the end of the level list, which has {entries} entries (1 to {entries}).");
                    return Program.ExitUsage;
                }
                prefs = GameScene.ScratchPreferences(stored, level);
                log.Info($"playing level {level} on a scratch copy of the preferences; {stored.FilePath} is left as it is");
            }

            var engine = new Engine(new EngineOptions { Seed = o.Seed, Log = log, Preferences = prefs, Layers = GameLayers.Table });
            var audio = AudioSystem.For(engine);
            audio.Bank = GameSounds.Bank;
            // Made while the game loads and plays its first frames; a play that comes first makes its own. Headless,
            // nothing is heard: a sound is made only when a play needs its length.
            if (!o.Headless) _ = GameSounds.Bank.PrepareInBackground();
            var ui = UiModule.For(engine);
            var swipes = SwipeDetector.For(engine);
            try { GameScene.Load(engine, content, folder, log, quit); }
            catch (ContentException e)
            {
                stderr.WriteLine($"error: the game's content cannot be used:\n{e.Message}");
                return Program.ExitFailed;
            }
            if (o.Record is not null) swipes.StartRecording().StartLevel = LevelManager.Default?.CurrentLevelCount;

            var end = o.Headless
                ? RunHeadless(engine, swipes, script, o, quit)
                : RunWindow(engine, ui, swipes, audio, script, o, log, quit, contentRoot);
            if (end is null) return Program.ExitFailed;
            int rc = end.Failed ? Program.ExitFailed : Program.ExitOk;
            if (quit.Signalled) log.Info($"stopped by a signal after {end.Frames} frames");

            if (o.Record is not null && swipes.Recording is { } rec)
            {
                // The recording's length makes a replay stop where this run stopped, without --frames.
                if (end.Frames > 0) rec.Frames = end.Frames;
                try
                {
                    OutputFile.WriteAtomically(o.Record, tmp =>
                    {
                        using var writer = new StreamWriter(tmp);
                        rec.Write(writer);
                    });
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    stderr.WriteLine($"error: cannot write the recording {o.Record}: {e.Message}");
                    rc = Program.ExitFailed;
                }
            }

            // The log's lines need only the digests; the summary's screens and counts are read when it is asked for.
            log.Info($"ran {end.Frames} frames");
            if (end.Allocation.BytesPerFrame is { } bytes)
                log.Info($"frame loop: {bytes:F1} bytes allocated per frame after frame {end.Allocation.WarmUpFrames}");
            var digestLine = $"frames {end.Frames} scene {SceneDigest.ToHex(SceneDigest.Compute(engine))} run {(end.Run is { } r ? SceneDigest.ToHex(r) : "-")}";
            log.Info(digestLine);
            if (o.Verbose)
            {
                stdout.WriteLine(digestLine);
                stdout.WriteLine(GameScene.DescribeScreen());
            }
            if (o.Summary is not null)
            {
                try { RunSummary.Capture(engine, end.Frames, end.Run, end.Allocation, quit.Signalled).Save(o.Summary); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    stderr.WriteLine($"error: cannot write the summary {o.Summary}: {e.Message}");
                    rc = Program.ExitFailed;
                }
            }
            return rc;
        }
    }

    /// <summary>Starts the start-up profile before anything of the game is loaded, so that the runtime's other core
    /// works ahead from the first type on: in a data folder that is already there, as after a first run. A first run
    /// (or a folder that cannot be used, which the run then reports) starts it once the folder is made.</summary>
    static void StartProfileEarly(RunOptions o)
    {
        var folder = DataFolder.Resolve(o.DataDir);
        if (Directory.Exists(folder)) StartupProfile.Start(folder);
    }

    /// <summary>Options that cannot go together, and outputs that would overwrite the script being played.</summary>
    static int? CheckUsage(RunOptions o, TextWriter stderr)
    {
        if (o.Headless && o.Screenshot is not null)
        {
            stderr.WriteLine("error: --screenshot needs the window; leave out --headless.");
            return Program.ExitUsage;
        }
        var outputs = Outputs(o);
        for (int i = 0; i < outputs.Length; i++)
        {
            if (outputs[i] is not { } path) continue;
            if (o.Input is not null && OutputFile.Same(path, o.Input))
            {
                stderr.WriteLine($"error: {OutputOptions[i]} {path} is the --input script; writing it would destroy the script. Name another file.");
                return Program.ExitUsage;
            }
            for (int j = 0; j < i; j++)
            {
                if (outputs[j] is not { } other || !OutputFile.Same(path, other)) continue;
                stderr.WriteLine($"error: {OutputOptions[j]} and {OutputOptions[i]} name the same file {path}.");
                return Program.ExitUsage;
            }
        }
        return null;
    }

    // The files a run writes at its end, null where not asked for, by the options that name them. Plain arrays: a
    // list of pairs loads generic types at every start, most often for no file at all.
    static readonly string[] OutputOptions = ["--record", "--summary", "--screenshot"];
    static string?[] Outputs(RunOptions o) => [o.Record, o.Summary, o.Screenshot];

    /// <summary>How a run's frame loop ended.</summary>
    sealed record LoopEnd(int Frames, ulong? Run, FrameAllocation Allocation, bool Failed);

    static LoopEnd RunHeadless(Engine engine, SwipeDetector swipes, SwipeScript? script, RunOptions o, QuitFlag quit)
    {
        if (script is not null) swipes.Backend = new ScriptInputBackend(script);
        int n = o.Frames ?? Program.HeadlessDefaultFrames;
        var allocation = new FrameAllocation(n);
        ulong run = 0;
        int i = 0;
        allocation.AfterFrame(0);
        for (; i < n && !quit.Requested; i++)
        {
            engine.Tick(FixedDelta);
            if (i == 0)
            {
                ApplyUiState(o);
                StartupProfile.AfterFirstFrame();
            }
            run = SceneDigest.Chain(run, SceneDigest.Compute(engine));
            // Headless, a sound is made when a play first needs it; a run long enough to be counted makes the rest
            // as its warm-up ends, so that a win or a death later on does not synthesise one inside a counted frame;
            // the runtime's type-test table is made full then too, rather than at some late test in play.
            if (i + 1 == allocation.WarmUpFrames)
            {
                GameSounds.Bank.PrepareAll();
                RuntimeRoom.FillCastCache();
            }
            allocation.AfterFrame(i + 1);
        }
        var end = new LoopEnd(i, run, allocation, false);
        engine.Quit();
        return end;
    }

    // The debug switch to one screen, after the first frame has opened the start screen.
    static void ApplyUiState(RunOptions o)
    {
        if (o.UiState is { } name && GameScene.TryParseState(name, out var state) && UIManager.Default is { } ui) ui.CurState = state;
    }

    /// <returns>null when the window cannot be opened (said on the log).</returns>
    static LoopEnd? RunWindow(Engine engine, UiModule ui, SwipeDetector swipes, AudioSystem audio, SwipeScript? script, RunOptions o,
        Log log, QuitFlag quit, string contentRoot)
    {
        // A recorded, replayed or counted run ticks fixed frames so that it can be played again exactly.
        bool fixedStep = o.Frames is not null || script is not null || o.Record is not null;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1280, 720, Program.Title);
        if (!Raylib.IsWindowReady())
        {
            log.Error("cannot open the window; --headless runs without one");
            return null;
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
        var allocation = new FrameAllocation(o.Frames);
        ulong run = 0;
        bool failed = false;
        try
        {
            renderer = new SceneRenderer();
            renderer.ContentRoot = contentRoot;
            renderer.Init();
            uiRenderer = new UiRenderer(renderer);
            bool drawn = false;
            allocation.AfterFrame(0);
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
                    if (ticks == 0)
                    {
                        ApplyUiState(o);
                        StartupProfile.AfterFirstFrame();
                    }
                    ticks++;
                    if (fixedStep) run = SceneDigest.Chain(run, SceneDigest.Compute(engine));
                    // The runtime's type-test table made full as the warm-up ends, not at some late test in play.
                    if (ticks == allocation.WarmUpFrames)
                    {
                        RuntimeRoom.FillCastCache();
                        // What is not shown yet (the screens, a first grenade) is drawn later in play: made ready now.
                        uiRenderer.Prepare(engine);
                        renderer.Prepare(engine);
                    }
                    allocation.AfterFrame(ticks);
                }

                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                renderer.Draw(engine, w, h);
                uiRenderer.Draw(ui);
                if (paused) uiRenderer.DrawPauseOverlay(w, h);
                bool last = o.Frames is not null && ticks >= o.Frames;
                if (last && o.Screenshot is not null && !SaveScreenshot(o.Screenshot, log)) failed = true;
                Raylib.EndDrawing();
                drawn = true;
            }
            if (o.Frames is not null && ticks < o.Frames && o.Screenshot is not null)
            {
                log.Error(quit.Signalled
                    ? "stopped before the last frame; no screenshot saved"
                    : "the window closed before the last frame; no screenshot saved");
                failed = true;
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
        return new LoopEnd(ticks, fixedStep ? run : null, allocation, failed);
    }

    /// <summary>Saves what has been drawn this frame (before the buffers swap) as a PNG, whole or not at all.</summary>
    static unsafe bool SaveScreenshot(string path, Log log)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var full = Path.GetFullPath(path);
        try
        {
            // The image library picks the format by the name's extension, so the temporary file is a .png.
            OutputFile.WriteAtomically(full, tmp =>
            {
                if (!Raylib.ExportImage(image, tmp))
                    throw new IOException(OutputFile.CheckWritable(full) ?? "the image could not be written");
            }, ".tmp.png");
            log.Info($"screenshot saved to {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"could not save the screenshot to {full}: {e.Message}");
            return false;
        }
        finally { Raylib.UnloadImage(image); }
    }
}
