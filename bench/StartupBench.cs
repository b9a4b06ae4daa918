using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>Start-up of the game (<c>--headless --frames 1</c>: the runtime, the content, the persistent scene and
/// the first level, one frame) beside an empty console program, each a fresh process, timed alternately so that a
/// busy moment of the machine falls on both. Two pairs: the programs as published (<c>dotnet publish -c Release -r
/// RID</c>: self-contained, the runtime and the program precompiled together as one ReadyToRun composite, the form
/// the game ships in, started by their own launchers), and as built beside the bench (<c>dotnet build</c>, compiled
/// by the JIT as they run, started with <c>dotnet PROGRAM.dll</c> as <c>dotnet run</c> plays them). In each pair the
/// game and the empty program are built by the same command and started the same way. <c>startup built</c> skips
/// the publishing.</summary>
public static class StartupBench
{
    const int Rounds = 21;

    public static int Run(string[] args)
    {
        bool builtOnly = args.Length > 1 && args[1] == "built";
        // The bench runs from bench/bin/CONFIG/net10.0/; the game and the empty program are built beside it.
        string config = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        string repo = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", ".."));
        string gameProject = Path.Combine(repo, "src", "Desktop", "Desktop.csproj");
        string emptyProject = Path.Combine(repo, "bench", "Empty", "Empty.csproj");
        string game = Path.Combine(repo, "src", "Desktop", "bin", config, "net10.0", "Desktop.dll");
        string empty = Path.Combine(repo, "bench", "Empty", "bin", config, "net10.0", "Empty.dll");
        foreach (var dll in new[] { game, empty })
            if (!File.Exists(dll)) { Console.Error.WriteLine($"startup: {dll} is not built"); return 1; }
        var scratch = Path.Combine(Path.GetTempPath(), "startup-bench-" + Environment.ProcessId);
        try
        {
            Measure? publishedGame = null, publishedEmpty = null;
            double? loadBefore = null;
            if (!builtOnly)
            {
                var gameOut = Path.Combine(scratch, "game");
                var emptyOut = Path.Combine(scratch, "empty");
                if (!Publish(gameProject, gameOut) || !Publish(emptyProject, emptyOut)) return 1;
                loadBefore = LoadAverage();
                (publishedGame, publishedEmpty) = Pair(Launcher(gameOut, "Desktop"), Launcher(emptyOut, "Empty"), Path.Combine(scratch, "data-published"));
                Console.WriteLine($"startup, published (dotnet publish -c Release -r {Rid}: self-contained, one ReadyToRun composite): the game with --headless --frames 1 beside an empty console program, {Rounds} alternating runs each");
                Report(publishedGame, publishedEmpty);
            }
            loadBefore ??= LoadAverage();
            var (builtGame, builtEmpty) = Pair(("dotnet", $"\"{game}\""), ("dotnet", $"\"{empty}\""), Path.Combine(scratch, "data-built"));
            Console.WriteLine($"startup, built (dotnet build -c {config}, JIT): the game with --headless --frames 1 beside an empty console program, {Rounds} alternating runs each");
            Report(builtGame, builtEmpty);

            var main = publishedGame ?? builtGame;
            var mainEmpty = publishedEmpty ?? builtEmpty;
            var extra = new List<(string, double)>
            {
                ("empty_ms", mainEmpty.MedianMs), ("game_over_empty", main.MedianMs / mainEmpty.MedianMs), ("pair_ratio", PairRatio(main, mainEmpty)),
            };
            if (publishedGame is not null)
                extra.AddRange(new[]
                {
                    ("built_ms", builtGame.MedianMs), ("built_empty_ms", builtEmpty.MedianMs), ("built_over_empty", builtGame.MedianMs / builtEmpty.MedianMs),
                    ("built_pair_ratio", PairRatio(builtGame, builtEmpty)),
                });
            // Other work on the machine slows both programs, but not in proportion: the ratio is only comparable at a like load.
            if (loadBefore is { } before && LoadAverage() is { } after) extra.AddRange(new[] { ("load_before", before), ("load_after", after) });
            Console.WriteLine(main.Line("startup", extra.ToArray()));
            return 0;
        }
        finally { Directory.Delete(scratch, true); }
    }

    static void Report(Measure game, Measure empty) =>
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "  game {0:F1} ms, empty program {1:F1} ms (medians), x{2:F2}; each game run over the empty run just before it: x{3:F2} (median)",
            game.MedianMs, empty.MedianMs, game.MedianMs / empty.MedianMs, PairRatio(game, empty)));

    /// <summary>The median of each game run's time over the empty program's run just before it: a busy moment of the
    /// machine falls on both of a pair, so this moves less with the load than the ratio of the two medians.</summary>
    static double PairRatio(Measure game, Measure empty)
    {
        var ratios = new List<double>();
        for (int i = 0; i < game.Blocks.Count; i++) ratios.Add(game.Blocks[i] / empty.Blocks[i]);
        ratios.Sort();
        int n = ratios.Count;
        return n % 2 == 1 ? ratios[n / 2] : (ratios[n / 2 - 1] + ratios[n / 2]) / 2;
    }

    /// <summary>The game and the empty program, one of each first so that both start from a warm disk cache, then
    /// alternately. The game's runs share one data folder, as a player's starts do: each finds the preferences and
    /// the start-up profile that the one before left.</summary>
    static (Measure Game, Measure Empty) Pair((string File, string Args) game, (string File, string Args) empty, string data)
    {
        var gameArgs = $"--headless --frames 1 --data-dir \"{data}\"";
        var gameRuns = new Measure();
        var emptyRuns = new Measure();
        Time(empty.File, empty.Args);
        Time(game.File, $"{game.Args} {gameArgs}");
        for (int i = 0; i < Rounds; i++)
        {
            emptyRuns.Add(Time(empty.File, empty.Args), 0, 1);
            gameRuns.Add(Time(game.File, $"{game.Args} {gameArgs}"), 0, 1);
        }
        CheckPlayed(data, Rounds + 1);
        return (gameRuns, emptyRuns);
    }

    /// <summary>A start that ends well without playing (content not read, no frame ticked) would time as a fast
    /// one; each run that played says so on its log, so every timed run must have left its line there.</summary>
    static void CheckPlayed(string data, int runs)
    {
        const string Line = " ran 1 frames";
        var log = Path.Combine(data, "game.log");
        int played = File.Exists(log) ? File.ReadLines(log).Count(l => l.EndsWith(Line, StringComparison.Ordinal)) : 0;
        if (played != runs)
            throw new InvalidOperationException($"{runs} game runs were timed but {log} shows {played} that ended with \"{Line.Trim()}\"");
    }

    /// <summary>The machine's load over the last minute (runnable tasks, as uptime shows it); null where it is not known.</summary>
    static double? LoadAverage()
    {
        try
        {
            var first = File.ReadAllText("/proc/loadavg").Split(' ')[0];
            return double.TryParse(first, NumberStyles.Float, CultureInfo.InvariantCulture, out var load) ? load : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The machine's runtime identifier in its portable form (linux-x64, win-x64, osx-arm64).</summary>
    static string Rid =>
        (OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux") + "-" +
        System.Runtime.InteropServices.RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant();

    /// <summary>A published program's own launcher.</summary>
    static (string File, string Args) Launcher(string folder, string name) =>
        (Path.Combine(folder, OperatingSystem.IsWindows() ? name + ".exe" : name), "");

    // Built in a scratch artifacts folder: a composite's intermediate files must not be taken up by a later publish
    // of another form in the projects' own obj folders.
    static bool Publish(string project, string output)
    {
        var artifacts = Path.Combine(Path.GetDirectoryName(output)!, "artifacts-" + Path.GetFileName(output));
        var psi = new ProcessStartInfo("dotnet", $"publish \"{project}\" -c Release -r {Rid} -o \"{output}\" --artifacts-path \"{artifacts}\" --nologo -v quiet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(psi)!;
        var stdoutTask = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEnd();
        var stdout = stdoutTask.Result;
        p.WaitForExit();
        if (p.ExitCode == 0) return true;
        Console.Error.WriteLine($"startup: dotnet publish {Path.GetFileName(project)} failed ({p.ExitCode}):\n{stdout}{stderr}");
        return false;
    }

    static double Time(string file, string arguments)
    {
        var psi = new ProcessStartInfo(file, arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        long t0 = Stopwatch.GetTimestamp();
        using var p = Process.Start(psi)!;
        var stdoutTask = p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEnd();
        stdoutTask.Wait();
        p.WaitForExit();
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(file)} {arguments} exited with {p.ExitCode}");
        return ms;
    }
}
