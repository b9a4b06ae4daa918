using System.Diagnostics;
using System.Numerics;
using Platform.Content;
using Platform.Physics;
using Platform.Scenes;

namespace Bench;

/// <summary>The shipped bot cloned 800 times into a world with physics (the game's layers, a ground), each clone
/// timed with its physics set-up (the structure update the next step would make), so that the cost of the 800th
/// clone can be set beside the first's.</summary>
public static class CloneBench
{
    const int Clones = 800, Window = 50, WarmRounds = 3, Rounds = 9;

    public static int Run(string[] args)
    {
        var lib = GameContent.Open(ContentRoot.Find());
        var bot = lib.Template("bot");
        var first = new List<double>();
        var last = new List<double>();
        var all = new Measure();
        for (int round = -WarmRounds; round < Rounds; round++)
        {
            var engine = new Engine(new EngineOptions { Layers = GameLayers.Table });
            engine.MakeCurrent();
            var ground = new SceneObject("Ground") { Layer = GameLayers.Ground };
            ground.AddComponent<GroundCollider>();
            var world = PhysicsWorld.For(engine);
            var times = new double[Clones];
            long bytes = 0;
            for (int i = 0; i < Clones; i++)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                Scene.Instantiate(bot, new Vector3(i % 20, 0, i / 20 * 1.5f), Quaternion.Identity);
                world.Sync();
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            }
            engine.Clear();
            // The first rounds warm the code (the JIT's later tiers), each in a fresh, empty world.
            if (round < 0) continue;
            first.Add(Measure.Median(times[..Window]) * 1000);
            last.Add(Measure.Median(times[^Window..]) * 1000);
            all.Add(Measure.Median(times), bytes, Clones);
        }
        double f = Measure.Median(first), l = Measure.Median(last);
        Console.WriteLine($"clone: the shipped bot cloned {Clones} times into a world with physics, with its physics set-up; {Rounds} rounds after {WarmRounds} warm-up rounds");
        Console.WriteLine(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "  median of the first {0} clones {1:F1} us, of the last {0} {2:F1} us", Window, f, l));
        Console.WriteLine(all.Line("clone", ("first_us", f), ("last_us", l), ("last_over_first", l / f)));
        return 0;
    }
}
