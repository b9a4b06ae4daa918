using Platform.Services;
using Reliability;

namespace Desktop.Tests.Reliability;

/// <summary>A process killed while it saves preferences leaves the old file or the new one, never a broken one.</summary>
public class PreferencesKillTests
{
    [Fact]
    public void A_save_killed_at_any_moment_leaves_the_old_or_the_new_file()
    {
        using var dir = new TempDir();
        var rnd = new Random(5);
        int last = 0;
        for (int kill = 0; kill < 25; kill++)
        {
            using (var p = ProgramProcess.StartTool("save-loop", dir.Path))
            {
                Assert.Equal("saving", p.StandardOutput.ReadLine());
                Thread.Sleep(rnd.Next(40));
                p.Kill();
                p.WaitForExit();
            }
            var sink = new MemorySink();
            var prefs = Preferences.Open(dir.Path, new Log(sink));
            Assert.Null(prefs.SetAsidePath);
            Assert.DoesNotContain(sink.Lines, l => l.Level != LogLevel.Info);
            int counter = prefs.GetInt("Counter"), other = prefs.GetInt("Other");
            // Two saves a step: the file holds the state after one of them.
            Assert.True(other == -counter || other == -(counter - 1), $"kill {kill}: Counter {counter}, Other {other}");
            Assert.True(counter > last, $"kill {kill}: the counter went from {last} to {counter}");
            last = counter;
            Assert.False(File.Exists(Path.Combine(dir.Path, Preferences.FileName + ".tmp")));
        }
    }
}
