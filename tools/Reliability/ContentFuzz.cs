/*
 * Runs seeded mutations against a temporary copy of the shipped content and collects each breach
 * of the rule in a Report. Run writes one mutated file, hands it to One, and restores the original
 * bytes before the next, so mutations never add up. One first runs the content check; a refusal is
 * judged by the form of its output, while a pass leads to a headless game that is ticked and has
 * its buttons pressed. The same seed and content give the same sequence of mutations.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Platform.Content;

namespace Reliability;

/// <summary>Mutates the shipped content one file at a time and holds the content rule: the checker refuses a
/// mutation with file:line lines and never throws, or it passes it and the game then loads and plays it
/// without an error in the log.</summary>
public static partial class ContentFuzz
{
    public sealed class Report
    {
        /// <summary>
        /// A mutation on which the check itself throws counts in neither Refused nor Passed. Both
        /// are counted apart from Failures, so a refused or passed mutation may also appear there.
        /// </summary>
        public int Mutations, Refused, Passed;
        public readonly List<string> Failures = new();
        public double SlowestSeconds;
        public string Slowest = "";

        public override string ToString() =>
            $"{Mutations} mutations: {Refused} refused by the check, {Passed} passed and played, {Failures.Count} broke the rule; " +
            $"slowest {SlowestSeconds:F2} s ({Slowest})";
    }

    /// <summary>
    /// A problem line must start with a path under content/, then line and column, as in
    /// "content/levels/a.json:12:5: ".
    /// </summary>
    [GeneratedRegex(@"^content/[^:]+\.json:\d+:\d+: ")]
    private static partial Regex ProblemLine();

    /// <summary>Runs <paramref name="mutations"/> seeded mutations, each played for <paramref name="frames"/> frames
    /// when the check passes it.</summary>
    public static Report Run(int mutations, int seed, int frames, Action<string>? progress = null, bool verbose = false)
    {
        var report = new Report();
        var root = CopyOfShipped(out var temp);
        try
        {
            // The order in which a file system lists files is not guaranteed; the ordinal sort and
            // the forward slashes let one seed pick the same files everywhere.
            var files = Directory.GetFiles(root, "*.json", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToList();
            var levels = ShippedLevels.Names();
            var rnd = new Random(seed);
            for (int i = 0; i < mutations; i++)
            {
                var m = ContentMutator.Make(rnd, root, files);
                var path = Path.Combine(root, m.File);
                var original = File.ReadAllBytes(path);
                File.WriteAllBytes(path, m.Bytes);
                if (verbose) progress?.Invoke($"  {i + 1}: {m.File}: {m.What}");
                var clock = Stopwatch.StartNew();
                // The play seed is drawn even when the check refuses, so the outcome of one
                // mutation does not shift the random choices of later ones.
                try { One(m, root, levels, rnd.Next(), frames, report); }
                finally { File.WriteAllBytes(path, original); }
                report.Mutations++;
                if (clock.Elapsed.TotalSeconds > report.SlowestSeconds)
                {
                    report.SlowestSeconds = clock.Elapsed.TotalSeconds;
                    report.Slowest = $"{m.File}: {m.What}";
                }
                if (progress is not null && (i + 1) % 500 == 0) progress($"  {i + 1}/{mutations}: {report}");
            }
        }
        finally { try { Directory.Delete(temp, true); } catch (IOException) { } }
        return report;
    }

    static void One(ContentMutator.Mutation m, string root, IReadOnlyList<string> levels, int seed, int frames, Report report)
    {
        var about = $"{m.File}: {m.What}";
        var output = new StringWriter();
        int code;
        // Any exception counts here, ContentException too: the check has to report through its
        // exit code and output.
        try { code = GameContent.Check(root, output); }
        catch (Exception e)
        {
            report.Failures.Add($"{about}: the check threw {e}");
            return;
        }
        if (code != 0)
        {
            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            // The last line is exempt from the pattern, so a valid refusal has at least two lines:
            // one or more problems and a closing line.
            var bad = lines.Take(lines.Length - 1).FirstOrDefault(l => !ProblemLine().IsMatch(l));
            if (lines.Length < 2 || bad is not null) report.Failures.Add($"{about}: a refusal without file:line: {bad ?? output.ToString()}");
            report.Refused++;
            return;
        }
        report.Passed++;
        // Strips "levels/" (7 characters) and ".json" (5), so "levels/a.json" gives "a".
        var name = m.File.StartsWith("levels/", StringComparison.Ordinal) ? m.File[7..^5] : null;
        // A mutated level is the one played, so that the change is reached. For any other file the
        // seed chooses: seed 17 with 5 levels gives entry 2. Max avoids a division by zero when
        // there are no levels.
        int entry = name is not null && levels.Contains(name) ? levels.ToList().IndexOf(name) : seed % Math.Max(1, levels.Count);
        try
        {
            using var game = new HeadlessGame(root, entry, 1, RandomScript.Make(seed, frames));
            var presses = new Random(seed);
            // Stops at the first logged error. A button is pressed on about one frame in 120,
            // roughly every two seconds of game time.
            for (int f = 0; f < frames && game.ErrorCount == 0; f++)
            {
                game.Tick();
                if (presses.Next(120) == 0) game.PressAny(presses);
            }
            if (game.ErrorCount > 0) report.Failures.Add($"{about}: passed the check, then logged {game.ErrorCount} error(s), first: {game.FirstErrors[0]}");
        }
        catch (ContentException e) { report.Failures.Add($"{about}: passed the check, then refused at load: {e.Message}"); }
        catch (Exception e) { report.Failures.Add($"{about}: passed the check, then threw {e}"); }
    }

    static string CopyOfShipped(out string temp)
    {
        temp = Path.Combine(Path.GetTempPath(), "fuzz-" + Guid.NewGuid().ToString("N"));
        // The folder must be named content, the prefix ProblemLine looks for; the caller deletes
        // its parent, temp.
        var dir = Path.Combine(temp, "content");
        foreach (var file in Directory.GetFiles(ShippedLevels.Content, "*.json", SearchOption.AllDirectories))
        {
            var target = Path.Combine(dir, Path.GetRelativePath(ShippedLevels.Content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return dir;
    }
}
