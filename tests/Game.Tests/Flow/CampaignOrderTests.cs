using System.Text.Json;
using Platform.Content;

namespace Game.Tests.Flow;

/// <summary>The shipped campaign's order, read from the level files: what each level puts in the column's way and
/// where in the list each kind of danger first shows up.</summary>
public class CampaignOrderTests
{
    // What a level places that is not in the column's way: road, drop, squad, recruits, cover and the finish.
    // Every other template a level places is an enemy, hazard or barrier, so a new kind counts without a change here.
    static readonly HashSet<string> Harmless = new(StringComparer.Ordinal)
    {
        "ground", "ground-abyss", "leader", "bot", "bot-grenadier", "cover", "finish",
    };

    static readonly JsonDocumentOptions Json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    static List<string> Levels() => Game.Tests.Squad.PlayedLevel.Listed();

    /// <summary>The kinds of danger a level file places, by template name, in file order.</summary>
    static List<string> Dangers(string level)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentRoot.Find(), "levels", level + ".json")), Json);
        var kinds = new List<string>();
        Collect(doc.RootElement, kinds);
        return kinds;
    }

    static void Collect(JsonElement node, List<string> kinds)
    {
        if (node.TryGetProperty("template", out var template))
        {
            var name = template.GetString()!;
            name = name[(name.LastIndexOf('/') + 1)..];
            if (!Harmless.Contains(name) && !kinds.Contains(name)) kinds.Add(name);
        }
        if (node.TryGetProperty("children", out var children))
            foreach (var child in children.EnumerateArray()) Collect(child, kinds);
    }

    [Fact]
    public void The_first_two_levels_teach_steering_and_recruiting_with_nothing_in_the_way()
    {
        var levels = Levels();
        Assert.True(levels.Count >= 15, $"the campaign has {levels.Count} levels");
        for (int i = 0; i < 2; i++)
            Assert.True(Dangers(levels[i]).Count == 0, $"level {i + 1} ({levels[i]}) places {string.Join(", ", Dangers(levels[i]))}");
    }

    [Fact]
    public void Each_kind_of_danger_first_shows_up_alone_and_is_met_again_later()
    {
        var levels = Levels();
        var firstSeen = new Dictionary<string, int>(StringComparer.Ordinal);
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        var problems = new List<string>();
        for (int i = 0; i < levels.Count; i++)
        {
            var kinds = Dangers(levels[i]);
            foreach (var kind in kinds)
            {
                seen[kind] = seen.GetValueOrDefault(kind) + 1;
                if (firstSeen.ContainsKey(kind)) continue;
                firstSeen[kind] = i;
                if (kinds.Count > 1)
                    problems.Add($"{kind} first shows up in level {i + 1} ({levels[i]}) together with {string.Join(", ", kinds.Where(k => k != kind))}");
            }
        }
        foreach (var (kind, count) in seen)
            if (count < 2) problems.Add($"{kind} is in only one level ({levels[firstSeen[kind]]})");

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_last_levels_combine_several_kinds()
    {
        var levels = Levels();
        for (int i = levels.Count - 2; i < levels.Count; i++)
            Assert.True(Dangers(levels[i]).Count >= 3, $"level {i + 1} ({levels[i]}) places only {string.Join(", ", Dangers(levels[i]))}");
    }
}
