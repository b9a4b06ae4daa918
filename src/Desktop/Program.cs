using Platform.Scenes;
using Platform.Services;
using Desktop.Rendering;
using Raylib_cs;

namespace Desktop;

public static class Program
{
    public const string Title = "Column Command";

    public static int Main(string[] args)
    {
        bool headless = false;
        int frames = -1, seed = 1;
        string? dataDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--headless": headless = true; break;
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out var f): frames = f; i++; break;
                case "--seed" when i + 1 < args.Length && int.TryParse(args[i + 1], out var s): seed = s; i++; break;
                case "--data-dir" when i + 1 < args.Length: dataDir = args[++i]; break;
                default:
                    Console.Error.WriteLine($"unknown option '{args[i]}'");
                    return 2;
            }
        }

        var folder = DataFolder.Resolve(dataDir);
        Directory.CreateDirectory(folder);
        using var fileSink = new FileSink(Path.Combine(folder, "game.log"));
        var log = new Log(new ConsoleSink(), fileSink);
        var engine = new Engine(new EngineOptions { Seed = seed, Log = log, Preferences = Preferences.Open(folder, log) });

        if (headless)
        {
            int n = frames < 0 ? 600 : frames;
            for (int i = 0; i < n; i++) engine.Tick(1f / 60f);
            engine.Quit();
            log.Info($"ran {n} frames headless");
            return 0;
        }

        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(1280, 720, Title);
        Raylib.SetTargetFPS(60);
        using var renderer = new SceneRenderer();
        renderer.Init();
        int frame = 0;
        while (!Raylib.WindowShouldClose() && (frames < 0 || frame < frames))
        {
            engine.Tick(Raylib.GetFrameTime());
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            renderer.Draw(engine, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.EndDrawing();
            frame++;
        }
        engine.Quit();
        Raylib.CloseWindow();
        return 0;
    }
}
