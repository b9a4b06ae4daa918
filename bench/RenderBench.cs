using System.Diagnostics;
using Desktop.Rendering;
using Desktop.Ui;
using Platform.Rendering;
using Platform.Scenes;
using Raylib_cs;

namespace Bench;

/// <summary>Frames per second and draw calls per frame with a crowd of characters in view, or while a level of
/// the shipped list is played. Opens a window, so it runs on a display (or under xvfb-run, where it measures
/// Mesa's software renderer).
/// Options: --characters N (300), --frames N (600), --warmup N (120), --width W, --height H,
/// --no-msaa, --distance D (camera distance behind the crowd), --screenshot FILE (PNG of the last frame),
/// --level N (entry N of the level list, in its world, with the screens, instead of the crowd) and --input ROUTE
/// (a route that plays it; the measured frames are then the route's after the warm-up, unless --frames says).</summary>
public static class RenderBench
{
    public static void Run() => Run(Array.Empty<string>());

    public static int Run(string[] args)
    {
        int characters = 300, frames = 600, warmup = 120, width = 1280, height = 720;
        bool msaa = true;
        float? distance = null;
        string? screenshot = null, route = null;
        int? level = null;
        bool framesGiven = false;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--characters": characters = int.Parse(Next()); break;
                case "--frames": frames = int.Parse(Next()); framesGiven = true; break;
                case "--warmup": warmup = int.Parse(Next()); break;
                case "--width": width = int.Parse(Next()); break;
                case "--height": height = int.Parse(Next()); break;
                case "--no-msaa": msaa = false; break;
                case "--distance": distance = float.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
                case "--screenshot": screenshot = Next(); break;
                case "--level": level = int.Parse(Next()); break;
                case "--input": route = Next(); break;
                case "render": break; // the dispatcher's own word
                default: Console.Error.WriteLine($"unknown option '{args[i]}'"); return 2;
            }
        }

        Platform.Input.SwipeScript? script = route is null ? null : Platform.Input.SwipeScript.Load(route);
        if (!framesGiven && script?.Frames is { } length) frames = Math.Max(1, length - warmup);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No vsync and no frame cap: the loop runs as fast as drawing allows.
        Raylib.SetConfigFlags(msaa ? ConfigFlags.Msaa4xHint : 0);
        Raylib.InitWindow(width, height, "Render benchmark");
        Raylib.SetTargetFPS(0);
        var renderer = new SceneRenderer();
        UiRenderer? uiRenderer = null;
        try
        {
            var content = Platform.Content.ContentRoot.Find();
            renderer.ContentRoot = content;
            renderer.Init();
            Engine engine;
            if (level is { } n)
            {
                engine = LevelScene(content, n, script);
                uiRenderer = new UiRenderer(renderer);
            }
            else
            {
                engine = new Engine(new EngineOptions { Seed = 1, Layers = GameLayers.Table });
                RenderScene.Build(engine, characters, distance);
            }
            var world = RenderWorld.Of(engine);
            var ui = Platform.UI.UiModule.For(engine);

            var frameMs = new double[frames];
            var m = new Measure();
            double tickMs = 0, submitMs = 0;
            long drawCalls = 0, instances = 0, culled = 0, batches = 0;
            for (int f = -warmup; f < frames; f++)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
                ui.SetScreenSize(w, h);
                engine.Tick(1f / 60f);
                long t1 = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                renderer.Draw(engine, w, h);
                uiRenderer?.Draw(ui);
                long t2 = Stopwatch.GetTimestamp();
                if (f == frames - 1 && screenshot is not null)
                {
                    var img = Raylib.LoadImageFromScreen();
                    Raylib.ExportImage(img, screenshot);
                    Raylib.UnloadImage(img);
                }
                Raylib.EndDrawing();
                if (f < 0) continue;
                frameMs[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                m.Add(frameMs[f], GC.GetAllocatedBytesForCurrentThread() - b0, 1);
                tickMs += Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
                submitMs += Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
                drawCalls += renderer.Stats.DrawCalls;
                instances += renderer.Stats.Instances;
                culled += renderer.Stats.Culled;
                batches += renderer.Stats.Batches;
                // Replay the crowd's one-shot effects so that measured frames (and the last one) have some; a level
                // makes its own.
                if (level is null && (f % 90 == 0 || f == frames - 12)) ReplayEffects(world);
            }
            double total = 0;
            for (int f = 0; f < frames; f++) total += frameMs[f];
            var sorted = (double[])frameMs.Clone();
            Array.Sort(sorted);
            var scene = level is { } shown ? $"level {shown}{(route is null ? "" : " playing " + Path.GetFileName(route))}" : $"{characters} characters";
            Console.WriteLine($"render benchmark: {scene}, {width}x{height}, msaa {(msaa ? "4x" : "off")}, {frames} frames after {warmup} warm-up");
            Console.WriteLine($"  GL: {Rlgl.GetVersion()}");
            Console.WriteLine($"  frames per second: {1000.0 * frames / total:F1} (mean frame {total / frames:F2} ms, median {sorted[frames / 2]:F2} ms, 95th percentile {sorted[(int)(frames * 0.95)]:F2} ms)");
            Console.WriteLine($"  of a frame: engine tick {tickMs / frames:F2} ms, building and sending the draw calls {submitMs / frames:F2} ms, the rest is GL finishing and swapping");
            Console.WriteLine($"  draw calls per frame: {drawCalls / (double)frames:F1} ({batches / (double)frames:F1} mesh batches, {instances / (double)frames:F0} mesh instances, {culled / (double)frames:F0} culled)");
            Console.WriteLine($"  managed allocation per frame (tick + draw): {m.BytesPerUnit:F0} bytes");
            if (screenshot is not null) Console.WriteLine($"  screenshot: {Path.GetFullPath(screenshot)}");
            if (level is not null) Console.WriteLine($"  at the end: {UIManager.Default?.CurState}, {world.Meshes.Count} mesh renderers, {world.SkinnedMeshes.Count} figures");
            Console.WriteLine(m.Line("render", ("level", level ?? 0), ("characters", level is null ? characters : 0), ("fps", 1000.0 * frames / total), ("draw_calls", drawCalls / (double)frames)));
            return 0;
        }
        finally
        {
            uiRenderer?.Dispose();
            renderer.Dispose();
            Raylib.CloseWindow();
        }
    }

    // The game as the program runs it at one level of the shipped list, on preferences kept in memory and a
    // scratch data folder, its input from the route (or none).
    static Engine LevelScene(string contentRoot, int level, Platform.Input.SwipeScript? script)
    {
        var content = GameContent.Open(contentRoot);
        var prefs = Desktop.GameScene.ScratchPreferences(Platform.Services.Preferences.InMemory(), level);
        var engine = new Engine(new EngineOptions { Seed = 1, Preferences = prefs, Layers = GameLayers.Table });
        Platform.Audio.AudioSystem.For(engine).Bank = GameSounds.Bank;
        if (script is not null) Platform.Input.SwipeDetector.For(engine).Backend = new Platform.Input.ScriptInputBackend(script);
        var data = Path.Combine(Path.GetTempPath(), "render-bench-data");
        Directory.CreateDirectory(data);
        Desktop.GameScene.Load(engine, content, data, engine.Log, new Desktop.QuitFlag());
        return engine;
    }

    static void ReplayEffects(RenderWorld world)
    {
        for (int i = 0; i < world.Particles.Count; i++)
            if (!world.Particles[i].IsPlaying) world.Particles[i].Play();
    }
}
