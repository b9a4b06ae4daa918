namespace Reliability;

/// <summary>The long reliability runs, too slow for every test run:
/// <c>dotnet run -c Release --project tools/Reliability -- NAME [options]</c>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var which = args.Length > 0 ? args[0] : "";
        int Option(string name, int fallback)
        {
            int i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
        }
        int parallel = Option("--parallel", Math.Max(1, Environment.ProcessorCount / 4));
        switch (which)
        {
            case "replays":
                return ReplayCheck.Run(Option("--scripts", 20), Option("--processes", 10), parallel, Console.Out);
            case "fuzz":
            {
                var report = ContentFuzz.Run(Option("--mutations", 10_000), Option("--seed", 1), Option("--frames", 1200), Console.WriteLine, args.Contains("--verbose"));
                foreach (var f in report.Failures) Console.WriteLine(f);
                Console.WriteLine("fuzz: " + report);
                return report.Failures.Count == 0 ? 0 : 1;
            }
            case "soak":
                return Soak(Option("--plays", 1000), Option("--frames", 3000), parallel);
            case "memory":
                return Memory(Option("--plays", 10), Option("--frames", 30_000));
            case "kill":
                return KillCheck.Run(Option("--kills", 250), Option("--seed", 5), Console.Out);
            case "save-loop":
                return SaveLoop(args.Length > 1 ? args[1] : ".");
            default:
                Console.Error.WriteLine("usage: Reliability replays [--scripts N] [--processes N] [--parallel N]\n" +
                    "       Reliability fuzz [--mutations N] [--seed N] [--frames N] [--verbose]\n" +
                    "       Reliability soak [--plays N] [--frames N] [--parallel N]\n" +
                    "       Reliability memory [--plays N] [--frames N]\n" +
                    "       Reliability kill [--kills N] [--seed N]   (kills the save loop N times and reads what it left)\n" +
                    "       Reliability save-loop DIR   (saves preferences until killed; for the kill test)");
                return 2;
        }
    }

    static int Soak(int plays, int frames, int parallel)
    {
        int levels = ShippedLevels.Names().Count;
        var results = new RandomSoak.Play[plays];
        int done = 0;
        Parallel.For(0, plays, new ParallelOptions { MaxDegreeOfParallelism = parallel }, i =>
        {
            results[i] = RandomSoak.Run(i + 1, i % levels, frames);
            if (Interlocked.Increment(ref done) % 100 == 0) Console.WriteLine($"  {done}/{plays} plays");
        });
        var broken = results.Where(r => r.Errors > 0).ToList();
        foreach (var r in broken.Take(20)) Console.WriteLine($"seed {r.Seed} level {r.Level}: {r.Errors} error(s), first: {r.FirstError}");
        Console.WriteLine($"soak: {plays} plays of {frames} frames over {levels} levels, {results.Sum(r => r.Levels)} levels loaded, " +
            $"{broken.Count} plays with errors, {results.Sum(r => r.Errors)} errors in all");
        return broken.Count == 0 ? 0 : 1;
    }

    /// <summary>Heap left behind by a play, once its engine is shut down, may grow this much over the plays
    /// (caches of types and content warming up); an ended engine kept alive is many times more.</summary>
    const long RetainedTolerance = 1 << 20;

    // One play at a time, so that the heap measured is that play's alone. Each play is measured while still running
    // (frame 3,000 and the end) and after its engine is shut down; the retained heap must not grow from play to play.
    static int Memory(int plays, int frames)
    {
        int levels = ShippedLevels.Names().Count;
        long worst = long.MinValue;
        int errors = 0;
        var at3000 = new long[plays];
        var retained = new long[plays];
        bool every = plays <= 50;
        for (int i = 0; i < plays; i++)
        {
            var r = RandomSoak.Run(10_000 + i, i % levels, frames, measure: true);
            long growth = r.HeapAtEnd - r.HeapAt3000;
            worst = Math.Max(worst, growth);
            errors += r.Errors;
            at3000[i] = r.HeapAt3000;
            retained[i] = r.RetainedAfter;
            if (every || (i + 1) % 50 == 0 || r.Errors > 0)
                Console.WriteLine($"play {i + 1} (seed {r.Seed} level {r.Level}): heap {r.HeapAt3000 / 1024} KiB at frame 3000, {r.HeapAtEnd / 1024} KiB at frame {frames} " +
                    $"({growth / 1024:+#;-#;0} KiB), {r.RetainedAfter / 1024} KiB left after it; {r.Levels} levels loaded, " +
                    $"{(r.PlayingAtEnd ? "playing" : "on a screen")} at the end, {r.Errors} errors");
        }
        // A round plays every level once, so rounds compare like with like.
        int round = Math.Min(levels, plays);
        long Median(long[] xs, int from, int count)
        {
            var part = xs.Skip(from).Take(count).Order().ToArray();
            return part[part.Length / 2];
        }
        long firstRound = Median(at3000, 0, round), lastRound = Median(at3000, plays - round, round);
        int settled = Math.Min(9, plays - 1);
        long retainedGrowth = retained[^1] - retained[settled];
        Console.WriteLine($"memory: {plays} plays of {frames} frames, {errors} errors");
        Console.WriteLine($"  heap at frame 3000, median of a round of {round} plays: first round {firstRound / 1024} KiB, last round {lastRound / 1024} KiB " +
            $"({(lastRound - firstRound) / 1024:+#;-#;0} KiB); largest of all {at3000.Max() / 1024} KiB");
        Console.WriteLine($"  left after a play: play 1 {retained[0] / 1024} KiB, play {settled + 1} {retained[settled] / 1024} KiB, " +
            $"play {plays} {retained[^1] / 1024} KiB ({retainedGrowth / 1024:+#;-#;0} KiB since play {settled + 1}, allowed {RetainedTolerance / 1024})");
        Console.WriteLine($"  largest heap growth from frame 3000 to frame {frames} within a play: {worst / 1024} KiB");
        return errors == 0 && retainedGrowth <= RetainedTolerance ? 0 : 1;
    }

    static int SaveLoop(string dir)
    {
        var prefs = Platform.Services.Preferences.Open(dir, new Platform.Services.Log());
        // A kill between the two saves of a step leaves Other one behind; catch it up first, so that every state
        // on disk is (n, -n) or (n + 1, -n).
        prefs.SetInt("Other", -prefs.GetInt("Counter"));
        Console.WriteLine("saving");
        for (int i = prefs.GetInt("Counter"); ; i++)
        {
            prefs.SetInt("Counter", i + 1);
            prefs.SetInt("Other", -(i + 1));
        }
    }
}
