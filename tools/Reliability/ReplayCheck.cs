/*
 * Scripts builds the inputs, and Run pairs each with every process number, plays each pair as a
 * separate headless run, and tallies the digests reported. Results are keyed by a script's
 * position in the list, so that list must not be reordered between the runs and the tally. The
 * tally starts only after Parallel.ForEach has returned, when no worker is still adding results.
 */
using System.Collections.Concurrent;

namespace Reliability;

/// <summary>Plays every shipped level's route and seeded random scripts, each in several separate processes, and
/// counts the distinct digests of each script: one a script means runs repeat whatever the process.</summary>
public static class ReplayCheck
{
    public sealed record Script(string Level, int Index, string Name, string Text, int Frames);

    public static IReadOnlyList<Script> Scripts(int randomPerLevel, int randomFrames = 1500)
    {
        var list = new List<Script>();
        var levels = ShippedLevels.Names();
        for (int i = 0; i < levels.Count; i++)
        {
            if (ShippedLevels.Route(levels[i]) is { } route)
                list.Add(new Script(levels[i], i, "route", File.ReadAllText(route), 2400));
            // Seeds are spaced by level: index 0 starts at 1000 and index 1 at 2000, so levels
            // share no seed while randomPerLevel is at most 1000.
            for (int s = 0; s < randomPerLevel; s++)
                list.Add(new Script(levels[i], i, $"random {s + 1}", RandomScript.Make(1000 * (i + 1) + s, randomFrames).ToString(), randomFrames));
        }
        return list;
    }

    public static int Run(int randomPerLevel, int processes, int parallel, TextWriter output)
    {
        var scripts = Scripts(randomPerLevel);
        var work = new List<(int Script, int Process)>();
        for (int s = 0; s < scripts.Count; s++)
            for (int p = 0; p < processes; p++) work.Add((s, p));
        var digests = new ConcurrentDictionary<int, ConcurrentBag<string>>();
        var failures = new ConcurrentBag<string>();
        var root = Path.Combine(Path.GetTempPath(), "replays-" + Guid.NewGuid().ToString("N"));
        int done = 0;
        Parallel.ForEach(work, new ParallelOptions { MaxDegreeOfParallelism = parallel }, w =>
        {
            var s = scripts[w.Script];
            // Each run gets its own folder, so progress saved by one cannot change the start of
            // another.
            var dir = Path.Combine(root, $"{w.Script}-{w.Process}");
            var data = ShippedLevels.DataFolderAt(Path.Combine(dir, "data"), s.Index);
            var input = Path.Combine(dir, "input.txt");
            File.WriteAllText(input, s.Text);
            var r = ProgramProcess.Run(new[] { "--headless", "--verbose", "--frames", s.Frames.ToString(), "--input", input, "--data-dir", data });
            // A failed run adds no digest, which leaves its script short of the count needed
            // below.
            if (r.ExitCode != 0 || r.Digest is null) failures.Add($"{s.Level} {s.Name}: exit {r.ExitCode}\n{r.Output}");
            else digests.GetOrAdd(w.Script, _ => new ConcurrentBag<string>()).Add(r.Digest);
            // Increment returns a different number to each worker, so each multiple of 50 is
            // printed once.
            int n = Interlocked.Increment(ref done);
            if (n % 50 == 0) output.WriteLine($"  {n}/{work.Count} runs");
        });
        try { Directory.Delete(root, true); } catch (IOException) { }

        int repeated = 0;
        for (int s = 0; s < scripts.Count; s++)
        {
            var got = digests.TryGetValue(s, out var bag) ? bag.Distinct().Count() : 0;
            // With 3 processes, digests A, A, A pass; A, A and a failure give one distinct digest
            // but only 2 runs, so the script is reported.
            if (got == 1 && bag!.Count == processes) repeated++;
            else output.WriteLine($"{scripts[s].Level} {scripts[s].Name}: {got} distinct digest(s) in {bag?.Count ?? 0} runs");
        }
        foreach (var f in failures) output.WriteLine(f);
        output.WriteLine($"replays: {scripts.Count} scripts over {ShippedLevels.Names().Count} levels, {processes} processes each: " +
            $"{repeated} scripts with one digest, {scripts.Count - repeated} with more or a failed run ({failures.Count} failed runs)");
        return repeated == scripts.Count ? 0 : 1;
    }
}
