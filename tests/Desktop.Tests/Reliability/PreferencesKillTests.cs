using Platform.Services;
using Reliability;

namespace Desktop.Tests.Reliability;

/// <summary>A process killed while it saves preferences leaves the old file or the new one, never a broken one.</summary>
public class PreferencesKillTests
{
    [Fact]
    public async Task A_save_killed_at_any_moment_leaves_the_old_or_the_new_file()
    {
        using var dir = new TempDir();
        var rnd = new Random(5);
        int last = 0;
        for (int kill = 0; kill < 25; kill++)
        {
            using (var p = ProgramProcess.StartTool("save-loop", dir.Path))
            {
                // Bounded: a tool that never starts saving fails the test instead of holding the run.
                var started = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
                Assert.Equal("saving", started);
                await Task.Delay(rnd.Next(40));
                p.Kill();
                await p.WaitForExitAsync();
            }
            var sink = new MemorySink();
            var prefs = Preferences.Open(dir.Path, new Log(sink));
            Assert.Null(prefs.SetAsidePath);
            Assert.DoesNotContain(sink.Lines, l => l.Level != LogLevel.Info);
            int counter = prefs.GetInt("Counter"), other = prefs.GetInt("Other");
            // Two saves a step: the file holds the state after one of them.
            Assert.True(other == -counter || other == -(counter - 1), $"kill {kill}: Counter {counter}, Other {other}");
            Assert.True(counter >= last, $"kill {kill}: the counter went back from {last} to {counter}");
            last = counter;
        }
        Assert.True(last > 0, "no save finished before a kill");
    }
}
