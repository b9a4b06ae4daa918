using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Desktop.Tests;

/// <summary>Ctrl+C and SIGTERM end a run at the end of a frame, with everything it would write at its end.</summary>
public class StopSignalTests
{
    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    [Theory]
    [InlineData("SIGINT", 2)]
    [InlineData("SIGTERM", 15)]
    public void A_stop_signal_ends_the_run_promptly_and_writes_the_recording_and_summary(string name, int signal)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        using var dir = new TempDir();
        File.WriteAllText(dir.File("start.txt"), "20 up\n");
        var data = dir.File("data");
        var (p, stdout, stderr) = ProgramRun.Start(new[] { "--headless", "--frames", "2000000000", "--input", dir.File("start.txt"),
            "--record", dir.File("rec.txt"), "--summary", dir.File("summary.json"), "--data-dir", data });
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
                Assert.True(p.WaitForExit(15_000), $"{name}: still running 15 s after the signal");
                p.WaitForExit();
            }
            finally
            {
                if (!p.HasExited) p.Kill(true);
            }
            Assert.True(p.ExitCode == 0, $"{name}: exit {p.ExitCode}\n{stdout}\n{stderr}");
        }

        var summary = RunSummary.Load(dir.File("summary.json"));
        Assert.True(summary.Stopped);
        Assert.InRange(summary.Frames, 21, 1_999_999_999);
        Assert.Equal("Play", summary.UiState);
        // The recording ends where the run was stopped, so it replays to the same place.
        Assert.Equal($"level 1\nframes {summary.Frames}\n20 up\n", File.ReadAllText(dir.File("rec.txt")));
        Assert.Contains("\"LastLevelIndex\": 0", File.ReadAllText(Path.Combine(data, "preferences.json")));
        Assert.Contains($"stopped by a signal after {summary.Frames} frames", File.ReadAllText(Path.Combine(data, "game.log")));
        Assert.Equal("", stderr.ToString());

        var replay = ProgramRun.RunWithSummary(new[] { "--headless", "--input", dir.File("rec.txt"), "--data-dir", dir.File("again") });
        Assert.True(replay.ExitCode == 0, replay.ToString());
        Assert.Equal((summary.Frames, summary.Scene, summary.Run), replay.Digest);
    }
}
