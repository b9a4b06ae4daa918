using System.Diagnostics;
using Desktop.Rendering;
using Platform.Rendering;
using Platform.Scenes;
using Raylib_cs;

namespace Bench;

/// <summary>Frames per second and draw calls per frame with a crowd of characters in view. Opens a window,
/// so it runs on a display (or under xvfb-run, where it measures Mesa's software renderer).
/// Options: --characters N (300), --frames N (600), --warmup N (120), --width W, --height H,
/// --no-msaa, --distance D (camera distance behind the crowd), --screenshot FILE (PNG of the last frame).</summary>
public static class RenderBench
{
    public static void Run() => Run(Array.Empty<string>());

    public static int Run(string[] args)
    {
        int characters = 300, frames = 600, warmup = 120, width = 1280, height = 720;
        bool msaa = true;
        float? distance = null;
        string? screenshot = null;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--characters": characters = int.Parse(Next()); break;
                case "--frames": frames = int.Parse(Next()); break;
                case "--warmup": warmup = int.Parse(Next()); break;
                case "--width": width = int.Parse(Next()); break;
                case "--height": height = int.Parse(Next()); break;
                case "--no-msaa": msaa = false; break;
                case "--distance": distance = float.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
                case "--screenshot": screenshot = Next(); break;
                case "render": break; // the dispatcher's own word
                default: Console.Error.WriteLine($"unknown option '{args[i]}'"); return 2;
            }
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No vsync and no frame cap: the loop runs as fast as drawing allows.
        Raylib.SetConfigFlags(msaa ? ConfigFlags.Msaa4xHint : 0);
        Raylib.InitWindow(width, height, "Render benchmark");
        Raylib.SetTargetFPS(0);
        var renderer = new SceneRenderer();
        try
        {
            renderer.Init();
            var engine = new Engine(new EngineOptions { Seed = 1, Layers = GameLayers.Table });
            RenderScene.Build(engine, characters, distance);
            var world = RenderWorld.Of(engine);

            var frameMs = new double[frames];
            var m = new Measure();
            double tickMs = 0, submitMs = 0;
            long drawCalls = 0, instances = 0, culled = 0, batches = 0;
            for (int f = -warmup; f < frames; f++)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                engine.Tick(1f / 60f);
                long t1 = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                renderer.Draw(engine, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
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
                // Replay the one-shot effects so that measured frames (and the last one) have some.
                if (f % 90 == 0 || f == frames - 12) ReplayEffects(world);
            }
            double total = 0;
            for (int f = 0; f < frames; f++) total += frameMs[f];
            var sorted = (double[])frameMs.Clone();
            Array.Sort(sorted);
            Console.WriteLine($"render benchmark: {characters} characters, {width}x{height}, msaa {(msaa ? "4x" : "off")}, {frames} frames after {warmup} warm-up");
            Console.WriteLine($"  GL: {Rlgl.GetVersion()}");
            Console.WriteLine($"  frames per second: {1000.0 * frames / total:F1} (mean frame {total / frames:F2} ms, median {sorted[frames / 2]:F2} ms, 95th percentile {sorted[(int)(frames * 0.95)]:F2} ms)");
            Console.WriteLine($"  of a frame: engine tick {tickMs / frames:F2} ms, building and sending the draw calls {submitMs / frames:F2} ms, the rest is GL finishing and swapping");
            Console.WriteLine($"  draw calls per frame: {drawCalls / (double)frames:F1} ({batches / (double)frames:F1} mesh batches, {instances / (double)frames:F0} mesh instances, {culled / (double)frames:F0} culled)");
            Console.WriteLine($"  managed allocation per frame (tick + draw): {m.BytesPerUnit:F0} bytes");
            if (screenshot is not null) Console.WriteLine($"  screenshot: {Path.GetFullPath(screenshot)}");
            Console.WriteLine(m.Line("render", ("characters", characters), ("fps", 1000.0 * frames / total), ("draw_calls", drawCalls / (double)frames)));
            return 0;
        }
        finally
        {
            renderer.Dispose();
            Raylib.CloseWindow();
        }
    }

    static void ReplayEffects(RenderWorld world)
    {
        for (int i = 0; i < world.Particles.Count; i++)
            if (!world.Particles[i].IsPlaying) world.Particles[i].Play();
    }
}
