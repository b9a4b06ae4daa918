using System.Collections.Concurrent;
using System.Text.Json;
using Platform.Input;

namespace Desktop.Tests;

/// <summary>Every level of the shipped list, played by the real program with --level: its route wins it and its
/// losing route loses it. A new level needs only its two route files (see content/README.md).</summary>
public class LevelRoutesTests
{
    // A level that hangs must not hold the suite: each run has this long.
    const int RunTimeoutSeconds = 120;

    /// <summary>The level file names of content/levels/list.json, in list order ("straight-road" for "@levels/straight-road").</summary>
    public static List<string> ListedLevels()
    {
        var path = Path.Combine(ProgramRun.RepoRoot, "content", "levels", "list.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var names = new List<string>();
        foreach (var component in doc.RootElement.GetProperty("components").EnumerateArray())
        {
            if (!component.TryGetProperty("Levels", out var levels)) continue;
            foreach (var entry in levels.EnumerateArray())
            {
                var reference = entry.GetProperty("LevelTemplate").GetString()!;
                names.Add(reference[(reference.LastIndexOf('/') + 1)..]);
            }
        }
        return names;
    }

    sealed record Case(int Level, string Name, string Route, bool Wins);

    /// <summary>Routes (file names without ".txt") that allocate nothing per frame after the warm-up, by the
    /// program's own counter in --summary, in any process. The others still allocate in some event frames; each
    /// joins this list once it is clean.</summary>
    static readonly HashSet<string> AllocationFree = new(StringComparer.Ordinal)
    {
        "first-steps", "first-steps-lose", "fork-road", "fork-road-lose", "straight-road", "straight-road-lose",
        "turning-road", "turning-road-lose", "patrol-yard", "patrol-yard-lose", "firing-line", "firing-line-lose",
        "marching-column", "marching-column-lose", "grenadier-cover", "grenadier-cover-lose", "long-road",
        "long-road-lose", "patrol-square", "patrol-square-lose", "stamping-press", "stamping-press-lose",
        "closing-walls", "closing-walls-lose", "spinning-bar", "spinning-bar-lose", "blade-alley", "mine-field",
        "mine-field-lose", "mortar-straight", "mortar-straight-lose", "long-march", "long-march-lose", "last-stand",
        "last-stand-lose", "blade-alley-lose", "swinging-blade", "swinging-blade-lose", "gauntlet", "gauntlet-lose",
    };

    [Fact]
    public void Each_listed_level_is_won_by_its_route_and_lost_by_its_losing_route()
    {
        var levels = ListedLevels();
        Assert.NotEmpty(levels);
        var cases = new List<Case>();
        var problems = new ConcurrentBag<string>();
        for (int i = 0; i < levels.Count; i++)
        {
            foreach (var (suffix, wins) in new[] { ("", true), ("-lose", false) })
            {
                var route = SquadRunTests.Route(levels[i] + suffix + ".txt");
                if (!File.Exists(route)) { problems.Add($"level {i + 1} ({levels[i]}): no route {route}"); continue; }
                // Without its own length a route would stop at the headless default, wherever that falls.
                if (SwipeScript.Load(route).Frames is null) { problems.Add($"{route}: no 'frames N' line"); continue; }
                cases.Add(new Case(i + 1, levels[i], route, wins));
            }
        }

        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 4) };
        Parallel.ForEach(cases, options, c =>
        {
            using var data = new TempDir();
            var what = $"level {c.Level} ({c.Name}) with {Path.GetFileName(c.Route)}";
            RunResult r;
            try
            {
                r = ProgramRun.RunWithSummary(new[] { "--headless", "--level", c.Level.ToString(), "--input", c.Route, "--data-dir", data.Path },
                    timeoutSeconds: RunTimeoutSeconds);
            }
            catch (TimeoutException e) { problems.Add($"{what}: {e.Message}"); return; }
            if (r.ExitCode != 0 || r.Summary is not { } s) { problems.Add($"{what}: {r}"); return; }
            if ((s.Level, s.LevelIndex) != (c.Level, c.Level - 1))
                problems.Add($"{what}: played level {s.Level} (list index {s.LevelIndex})");
            else if (c.Wins ? !s.Won || s.Lost || s.UiState != "Win" : !s.Lost || s.Won || s.UiState != "Lose")
                problems.Add($"{what}: expected {(c.Wins ? "won" : "lost")}, ended won={s.Won} lost={s.Lost} on {r.Screen} after {s.Frames} frames");
            else if (AllocationFree.Contains(Path.GetFileNameWithoutExtension(c.Route)) && s.BytesPerFrame is not 0.0)
                problems.Add($"{what}: allocated {s.BytesPerFrame} bytes per frame after the warm-up, expected none");
        });

        Assert.True(problems.IsEmpty, string.Join("\n", problems.OrderBy(p => p, StringComparer.Ordinal)));
    }

    /// <summary>A player who leaves the start screen waiting: the level's room is all made by the warm-up's end, so
    /// the frames before the first swipe allocate nothing either (the routes swipe early and would not see it).</summary>
    [Fact]
    public void Waiting_on_the_start_screen_allocates_nothing_after_the_warm_up()
    {
        using var data = new TempDir();
        var r = ProgramRun.RunWithSummary(new[] { "--headless", "--level", "1", "--frames", "150", "--data-dir", data.Path },
            timeoutSeconds: RunTimeoutSeconds);
        Assert.True(r.ExitCode == 0 && r.Summary is not null, r.ToString());
        Assert.Equal("Start", r.Summary!.UiState);
        Assert.Equal(0.0, r.Summary.BytesPerFrame);
    }
}
