using System.Numerics;
using Platform.Audio;
using Platform.Content;
using Platform.Input;
using Platform.Scenes;

namespace Bench;

/// <summary>A column of bots on a long straight road: the shipped persistent scene, leader, bot and road
/// templates, the bots recruited one by one as the leader walks through them. Time and bytes per headless frame
/// once the column has formed, in repeated blocks. <c>squad</c> runs 200 bots; <c>squad scale</c> runs 50, 100,
/// 200, 400 and 800 and reports the time per bot at each size, and beside it the marginal time per bot: the
/// frame less the frame of the same road with the leader and its first soldier alone, over the bots added.</summary>
public static class SquadBench
{
    const int Blocks = 15, FramesPerBlock = 100;
    // Scale blocks are interleaved across the sizes, so a spell of load on the shared machine falls on every size
    // alike; a few untimed frames before each block bring that size's scene back into the caches.
    const int ScaleBlocks = 21, WarmFrames = 5;
    static readonly int[] Sizes = { 50, 100, 200, 400, 800 };

    public static int Run(string[] args)
    {
        if (args.Length > 1 && args[1] == "scale")
        {
            Scale();
            return 0;
        }
        int bots = args.Length > 1 && int.TryParse(args[1], out var b) ? b : 200;
        Column(bots);
        return 0;
    }

    static void Column(int bots)
    {
        var engine = Form(bots, null);
        var column = PlayerSnakeMovement.Default!;
        var m = new Measure();
        for (int i = 0; i < Blocks; i++) m.Block(FramesPerBlock, () => engine.Tick(1f / 60f));
        Console.WriteLine($"squad: a column of {column.Bots.Count} bots on a long road, {Blocks} blocks of {FramesPerBlock} frames of 1/60 s after it formed");
        Console.WriteLine($"  leader at z = {PlayerMovement.Default!.Transform.Position.Z:F0}, column {column.Bots[0].Transform.Position.Z - column.Bots[^1].Transform.Position.Z:F0} units long");
        Console.WriteLine(m.Line("squad", ("bots", bots), ("us_per_bot", m.MedianMs * 1000 / bots), ("of_frame_budget", m.MedianMs / 16.7)));
        engine.Clear();
    }

    static void Scale()
    {
        // Every column is formed before any is timed: the formations run thousands of frames, so the JIT has
        // finished with the frame's code before the first timed block.
        var sizes = new int[Sizes.Length + 1];
        sizes[0] = 1; // the empty level: the leader and the soldier it starts with
        Sizes.CopyTo(sizes, 1);
        var engines = new Engine[sizes.Length];
        var measures = new Measure[sizes.Length];
        for (int k = 0; k < sizes.Length; k++)
        {
            engines[k] = Form(sizes[k], null);
            measures[k] = new Measure();
        }
        for (int b = 0; b < ScaleBlocks; b++)
            for (int j = 0; j < sizes.Length; j++)
            {
                // Each round starts at another size, so no size always follows the same one.
                int k = (b + j) % sizes.Length;
                var engine = engines[k];
                for (int f = 0; f < WarmFrames; f++) engine.Tick(1f / 60f);
                measures[k].Block(FramesPerBlock, () => engine.Tick(1f / 60f));
            }

        var ci = System.Globalization.CultureInfo.InvariantCulture;
        double empty = measures[0].MedianMs;
        Console.WriteLine($"squad-scale: columns of 1, {string.Join(", ", Sizes)} bots, {ScaleBlocks} blocks of {FramesPerBlock} frames each, the sizes interleaved");
        Console.WriteLine(measures[0].Line("squad", ("bots", 1), ("empty_level_us", empty * 1000)));
        var perBot = new List<double>();
        var marginal = new List<double>();
        for (int k = 1; k < sizes.Length; k++)
        {
            int n = sizes[k];
            var m = measures[k];
            perBot.Add(m.MedianMs * 1000 / n);
            marginal.Add((m.MedianMs - empty) * 1000 / (n - 1));
            Console.WriteLine(m.Line("squad", ("bots", n), ("us_per_bot", perBot[^1]), ("marginal_us_per_bot", marginal[^1]), ("of_frame_budget", m.MedianMs / 16.7)));
        }
        for (int k = 0; k < engines.Length; k++)
        {
            engines[k].MakeCurrent();
            engines[k].Clear();
        }

        string Row(List<double> v) => string.Join(" / ", v.Select(x => x.ToString("F2", ci)));
        double Spread(List<double> v)
        {
            double mid = Measure.Median(v);
            return v.Max(x => Math.Abs(x / mid - 1)) * 100;
        }
        string sizesText = string.Join("/", Sizes);
        Console.WriteLine(string.Format(ci, "squad-scale: us_per_bot at {0} = {1}; largest departure from the median {2:F1}%",
            sizesText, Row(perBot), Spread(perBot)));
        // The frame's fixed cost (physics world, camera, UI, the leader) is charged to the bots above; this figure
        // takes out the empty level's frame, measured in the same rounds, and leaves what each added bot costs.
        Console.WriteLine(string.Format(ci, "squad-scale: marginal us_per_bot above the empty level's {0:F1} us frame at {1} = {2}; largest departure from the median {3:F1}%",
            empty * 1000, sizesText, Row(marginal), Spread(marginal)));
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
