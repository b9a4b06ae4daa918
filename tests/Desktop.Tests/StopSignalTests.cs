using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Desktop.Tests;

/// <summary>Ctrl+C and SIGTERM end a run at the end of a frame, with everything it would write at its end.</summary>
public class StopSignalTests
{
    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    public const int SigInt = 2, SigTerm = 15;

    /// <summary>Starts an endless run that begins play at frame 20, sends the signal once play has begun, and checks
    /// that the run ends at once, as a finished run would: exit 0, recording, summary, preferences and log.</summary>
    internal static void StopMidRun(int signal, string? display)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("start.txt"), "20 up\n");
        var data = dir.File("data");
        var args = new List<string> { "--frames", "2000000000", "--input", dir.File("start.txt"),
            "--record", dir.File("rec.txt"), "--summary", dir.File("summary.json"), "--data-dir", data };
        if (display is null) args.Add("--headless");
        var (p, stdout, stderr) = ProgramRun.Start(args.ToArray(), display);
        using (p)
        {
            try
            {
                // Play has begun (the level's start event is in the analytics file): the run is in its frame loop.
                var analytics = Path.Combine(data, "analytics.jsonl");
                var wait = Stopwatch.StartNew();
                while (!(File.Exists(analytics) && File.ReadAllText(analytics).Contains("\"start\"")))
                {
                    Assert.False(p.HasExited, $"the run ended by itself\n{stdout}\n{stderr}");
                    Assert.True(wait.Elapsed < TimeSpan.FromSeconds(60), "play did not begin in 60 s");
                    Thread.Sleep(50);
                }
                Assert.Equal(0, kill(p.Id, signal));
                Assert.True(p.WaitForExit(15_000), $"signal {signal}: still running 15 s after it");
                p.WaitForExit();
            }
            finally
            {
                if (!p.HasExited) p.Kill(true);
            }
            Assert.True(p.ExitCode == 0, $"signal {signal}: exit {p.ExitCode}\n{stdout}\n{stderr}");
        }

        var summary = RunSummary.Load(dir.File("summary.json"));
        Assert.True(summary.Stopped);
        Assert.InRange(summary.Frames, 21, 1_999_999_999);
        Assert.Equal("Play", summary.UiState);
        // The recording ends where the run was stopped, so it replays to the same place.
        Assert.Equal($"level 1\nframes {summary.Frames}\n20 up\n", File.ReadAllText(dir.File("rec.txt")));
        Assert.Contains("\"LastLevelIndex\": 0", File.ReadAllText(Path.Combine(data, "preferences.json")));
        Assert.Contains($"stopped by a signal after {summary.Frames} frames", File.ReadAllText(Path.Combine(data, "game.log")));
        // The window may warn that there is no sound device; nothing may fail.
        Assert.DoesNotContain("error", stderr.ToString());

        var replay = ProgramRun.RunWithSummary(new[] { "--headless", "--input", dir.File("rec.txt"), "--data-dir", dir.File("again") });
        Assert.True(replay.ExitCode == 0, replay.ToString());
        Assert.Equal((summary.Frames, summary.Scene, summary.Run), replay.Digest);
    }

    [Theory]
    [InlineData(SigInt)]
    [InlineData(SigTerm)]
    public void A_stop_signal_ends_a_headless_run_promptly_and_writes_what_it_would_at_its_end(int signal)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        StopMidRun(signal, null);
    }
}

/// <summary>The same in the window, under Xvfb when no X server is around.</summary>
[Collection("window")]
public class StopSignalWindowTests(XDisplay display)
{
    [WindowFact]
    public void A_stop_signal_ends_a_window_run_promptly_and_writes_what_it_would_at_its_end() =>
        StopSignalTests.StopMidRun(StopSignalTests.SigTerm, display.Name);
}
