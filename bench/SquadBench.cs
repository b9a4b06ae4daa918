using System.Numerics;
using Platform.Audio;
using Platform.Content;
using Platform.Input;
using Platform.Scenes;

namespace Bench;

/// <summary>A column of bots on a long straight road: the shipped persistent scene, leader, bot and road
/// templates, the bots recruited one by one as the leader walks through them. Time and bytes per headless frame
/// once the column has formed, in repeated blocks. <c>squad</c> runs 200 bots; <c>squad scale</c> runs 50, 100,
/// 200, 400 and 800 and reports the time per bot at each size.</summary>
public static class SquadBench
{
    const int Blocks = 15, FramesPerBlock = 100;

    public static int Run(string[] args)
    {
        if (args.Length > 1 && args[1] == "scale")
        {
            // The first column of a process runs while the JIT is still replacing its quick first code with optimised
            // code, which would charge the smallest size for it: a throwaway column goes first.
            Column(50, quiet: true);
            var perBot = new List<double>();
            foreach (int n in new[] { 50, 100, 200, 400, 800 })
                perBot.Add(Column(n).MedianMs * 1000 / n);
            double mid = Measure.Median(perBot);
            double spread = perBot.Max(v => Math.Abs(v / mid - 1)) * 100;
            Console.WriteLine(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "squad-scale: us_per_bot at 50/100/200/400/800 = {0}; largest departure from the median {1:F1}%",
                string.Join(" / ", perBot.Select(v => v.ToString("F2", System.Globalization.CultureInfo.InvariantCulture))), spread));
            return 0;
        }
        int bots = args.Length > 1 && int.TryParse(args[1], out var b) ? b : 200;
        Column(bots);
        return 0;
    }

    static Measure Column(int bots, bool quiet = false)
    {
        var engine = Form(bots, null);
        var column = PlayerSnakeMovement.Default!;
        var m = new Measure();
        for (int i = 0; i < Blocks; i++) m.Block(FramesPerBlock, () => engine.Tick(1f / 60f));
        if (quiet)
        {
            engine.Clear();
            return m;
        }
        Console.WriteLine($"squad: a column of {column.Bots.Count} bots on a long road, {Blocks} blocks of {FramesPerBlock} frames of 1/60 s after it formed");
        Console.WriteLine($"  leader at z = {PlayerMovement.Default!.Transform.Position.Z:F0}, column {column.Bots[0].Transform.Position.Z - column.Bots[^1].Transform.Position.Z:F0} units long");
        Console.WriteLine(m.Line("squad", ("bots", bots), ("us_per_bot", m.MedianMs * 1000 / bots), ("of_frame_budget", m.MedianMs / 16.7)));
        engine.Clear();
        return m;
    }

    /// <summary>The shipped game on a long road with <paramref name="bots"/> bots, ticked until the column has
    /// formed; <paramref name="extra"/> may place more on the road first.</summary>
    internal static Engine Form(int bots, Action<ContentLibrary, SceneObject, int>? extra)
    {
        var engine = new Engine(new EngineOptions { Layers = GameLayers.Table });
        AudioSystem.For(engine).Bank = GameSounds.Bank;
        var script = new SwipeScript();
        script.Add(40, SwipeDirection.Up);
        SwipeDetector.For(engine).Backend = new ScriptInputBackend(script);
        var lib = GameContent.Open(ContentRoot.Find());

        // The shipped game loads its first level; the long road replaces it before the first frame.
        Scene.Instantiate(lib.Template("game"), null);
        var levels = LevelManager.Default!;
        var level = BuildLevel(lib, bots);
        extra?.Invoke(lib, level, bots);
        levels.Levels[0].LevelTemplate = level;
        levels.SelectLevel(0, false);

        // The leader walks 0.1 units a frame; the last free bot stands 1.2 x bots units ahead.
        int formed = 60 + (int)(bots * 1.2f * 10f) + 120;
        for (int f = 0; f < formed; f++) engine.Tick(1f / 60f);
        var column = PlayerSnakeMovement.Default!;
        if (column.Bots.Count < bots) throw new InvalidOperationException($"only {column.Bots.Count} bots joined");
        return engine;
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

    internal static SceneObject Place(SceneObject template, SceneObject parent, Vector3 at)
    {
        var copy = Cloner.CloneTree(template, null, out _);
        copy.Transform.SetParent(parent.Transform, false);
        copy.Transform.LocalPosition = at;
        return copy;
    }
}
