using System.Diagnostics;
using System.Numerics;
using Platform.Audio;
using Platform.Content;
using Platform.Input;
using Platform.Scenes;

namespace Bench;

/// <summary>A column of 200 bots on a long straight road: the shipped persistent scene, leader, bot and road
/// templates, the bots recruited one by one as the leader walks through them. Headless ticks per second and bytes
/// allocated per frame once the column has formed.</summary>
public static class SquadBench
{
    public static void Run(int bots = 200, int frames = 1_000)
    {
        var engine = new Engine(new EngineOptions { Layers = GameLayers.Table });
        AudioSystem.For(engine).AddSynthesisedClips();
        var script = new SwipeScript();
        script.Add(40, SwipeDirection.Up);
        SwipeDetector.For(engine).Backend = new ScriptInputBackend(script);
        var lib = GameContent.Open(ContentRoot.Find());

        // The shipped game loads its first level; the long road replaces it before the first frame.
        Scene.Instantiate(lib.Template("game"), null);
        var levels = LevelManager.Default!;
        levels.Levels[0].LevelTemplate = BuildLevel(lib, bots);
        levels.SelectLevel(0, false);

        // The leader walks 0.1 units a frame; the last free bot stands 1.2 x bots units ahead.
        int formed = 60 + (int)(bots * 1.2f * 10f) + 120;
        for (int f = 0; f < formed; f++) engine.Tick(1f / 60f);
        var column = PlayerSnakeMovement.Default!;
        if (column.Bots.Count < bots) throw new InvalidOperationException($"only {column.Bots.Count} bots joined");

        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++) engine.Tick(1f / 60f);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        double ms = sw.Elapsed.TotalMilliseconds / frames;
        Console.WriteLine($"squad: a column of {column.Bots.Count} bots on a long road, {frames} frames of 1/60 s after it formed");
        Console.WriteLine($"  time per frame:  {ms:F3} ms ({1000 / ms:F0} ticks per second)");
        Console.WriteLine($"  bytes per frame: {(double)bytes / frames:F1}");
        Console.WriteLine($"  leader at z = {PlayerMovement.Default!.Transform.Position.Z:F0}, column {column.Bots[0].Transform.Position.Z - column.Bots[^1].Transform.Position.Z:F0} units long");
    }

    /// <summary>A 4 km road with the leader at its start and free bots every 1.2 units along its centre line.</summary>
    static SceneObject BuildLevel(ContentLibrary lib, int bots)
    {
        var level = SceneObject.CreateTemplate("Long Road");
        level.AddComponent<LevelSettings>();
        var road = Place(lib.Template("ground"), level, new Vector3(0, -0.5f, 1995));
        road.Transform.LocalScale = new Vector3(8, 1, 4010);
        Place(lib.Template("leader"), level, Vector3.Zero);
        var bot = lib.Template("bot");
        for (int i = 0; i < bots - 1; i++) Place(bot, level, new Vector3(0, 0, 3 + 1.2f * i)).Name = "Bot " + i;
        return level;
    }

    static SceneObject Place(SceneObject template, SceneObject parent, Vector3 at)
    {
        var copy = Cloner.CloneTree(template, null, out _);
        copy.Transform.SetParent(parent.Transform, false);
        copy.Transform.LocalPosition = at;
        return copy;
    }
}
