/*
 * Starts this tool's save-loop in a child process, kills it after a short random delay, then opens
 * the preferences it left and checks them. All rounds share one folder, so each loop continues
 * from the state the previous kill left and the counter can be compared across rounds. Run returns
 * 0 only when no round found a fault and at least one save was seen.
 */
using Platform.Services;

namespace Reliability;

/// <summary>Kills the save loop at random moments and reads the preferences it left: the file must always hold the
/// state after one whole save, never a broken file nor one set aside, and the counter never goes back.</summary>
public static class KillCheck
{
    sealed class Sink : ILogSink
    {
        public readonly List<string> Problems = new();
        /// <summary>
        /// Warnings count as problems too, not just errors.
        /// </summary>
        public void Write(LogLevel level, string message) { if (level != LogLevel.Info) Problems.Add(message); }
    }

    public static int Run(int kills, int seed, TextWriter output)
    {
        var dir = Path.Combine(Path.GetTempPath(), "kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var rnd = new Random(seed);
        int last = 0, broken = 0;
        try
        {
            for (int kill = 0; kill < kills; kill++)
            {
                using (var p = ProgramProcess.StartTool("save-loop", dir))
                {
                    var started = p.StandardOutput.ReadLineAsync();
                    // Waiting for "saving" keeps the kill out of the start-up phase. A child that
                    // exits early yields null and fails here too; on a timeout, Result is not
                    // read, as that would block.
                    if (!started.Wait(TimeSpan.FromSeconds(60)) || started.Result != "saving")
                    {
                        p.Kill();
                        output.WriteLine($"kill {kill}: the save loop did not start");
                        return 1;
                    }
                    Thread.Sleep(rnd.Next(40));
                    p.Kill();
                    // Kill only requests the end; the preferences are read once the process is
                    // gone.
                    p.WaitForExit();
                }
                var sink = new Sink();
                var prefs = Preferences.Open(dir, new Log(sink));
                int counter = prefs.GetInt("Counter"), other = prefs.GetInt("Other");
                // The first fault that applies is reported. The loop saves Counter, then Other, so
                // 6 with -6 or 6 with -5 is valid, while 6 with -4 is not.
                string? fault = prefs.SetAsidePath is not null ? "the file was set aside"
                    : sink.Problems.Count > 0 ? sink.Problems[0]
                    : other != -counter && other != -(counter - 1) ? $"Counter {counter} with Other {other} is no saved state"
                    : counter < last ? $"the counter went back from {last} to {counter}"
                    : null;
                if (fault is not null)
                {
                    broken++;
                    output.WriteLine($"kill {kill}: {fault}");
                }
                // Keeps the highest counter, so after a loss later rounds are still held to it.
                last = Math.Max(last, counter);
                if ((kill + 1) % 50 == 0) output.WriteLine($"  {kill + 1}/{kills} kills, {broken} broken, counter {last}");
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
        output.WriteLine($"kill: {kills} kills during a preferences save, {broken} left a broken or lost state; {last} saves reached");
        return broken == 0 && last > 0 ? 0 : 1;
    }
}
