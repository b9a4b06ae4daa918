using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>Start-up of the game (<c>--headless --frames 1</c>: the runtime, the content, the persistent scene and
/// the first level, one frame) beside an empty console program, each a fresh process, timed alternately so a busy
/// moment of the machine falls on both. Built with the bench, in its configuration.</summary>
public static class StartupBench
{
    const int Rounds = 11;

    public static int Run(string[] args)
    {
        // The bench runs from bench/bin/CONFIG/net10.0/; the game and the empty program are built beside it.
        string config = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        string repo = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", ".."));
        string game = Path.Combine(repo, "src", "Desktop", "bin", config, "net10.0", "Desktop.dll");
        string empty = Path.Combine(repo, "bench", "Empty", "bin", config, "net10.0", "Empty.dll");
        foreach (var dll in new[] { game, empty })
            if (!File.Exists(dll)) { Console.Error.WriteLine($"startup: {dll} is not built"); return 1; }
        var data = Path.Combine(Path.GetTempPath(), "startup-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        try
        {
            var gameRuns = new Measure();
            var emptyRuns = new Measure();
            // One of each first, so that both start from a warm disk cache.
            Time(empty, "");
            Time(game, $"--headless --frames 1 --data-dir {data}");
            for (int i = 0; i < Rounds; i++)
            {
                emptyRuns.Add(Time(empty, ""), 0, 1);
                gameRuns.Add(Time(game, $"--headless --frames 1 --data-dir {data}"), 0, 1);
            }
            Console.WriteLine($"startup: the game with --headless --frames 1 beside an empty console program, {Rounds} alternating runs each");
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  game {0:F1} ms, empty program {1:F1} ms (medians)", gameRuns.MedianMs, emptyRuns.MedianMs));
            Console.WriteLine(gameRuns.Line("startup", ("empty_ms", emptyRuns.MedianMs), ("game_over_empty", gameRuns.MedianMs / emptyRuns.MedianMs)));
            return 0;
        }
        finally { Directory.Delete(data, true); }
    }

    static double Time(string dll, string arguments)
    {
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" {arguments}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        long t0 = Stopwatch.GetTimestamp();
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(dll)} {arguments} exited with {p.ExitCode}");
        return ms;
    }
}
