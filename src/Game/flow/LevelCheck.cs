using System.Numerics;
using Platform.Content;
using Platform.Maths;
using Platform.Physics;
using Platform.Scenes;

/// <summary>What makes a level of the list playable, beyond reading: exactly one leader, a finish, a finish the
/// leader can walk to over ground, and no recruit or enemy standing over the void. For --check-content.</summary>
public static class LevelCheck
{
    /// <summary>Road pieces closer than this count as joined: the column steps over a seam, not over a gap.</summary>
    public const float Join = 0.3f;
    /// <summary>How far past the edge of the ground a character may stand and still be on it.</summary>
    public const float Edge = 0.25f;

    /// <summary>The problems of every level in the level list, by file and line; none when the list cannot be read
    /// (the read problems are reported by the reading check).</summary>
    public static List<ContentError> Check(ContentLibrary library)
    {
        var problems = new List<ContentError>();
        if (library.TryLoad("@levels/list", out var value).Count > 0 || value is not SceneObject list) return problems;
        var manager = list.GetComponent<LevelManager>();
        if (manager is null) return problems;
        var checkedLevels = new List<SceneObject>();
        for (int i = 0; i < manager.Levels.Count; i++)
        {
            var level = manager.Levels[i]?.LevelTemplate;
            if (level is null || checkedLevels.Contains(level)) continue;
            checkedLevels.Add(level);
            CheckLevel(library, level, problems);
        }
        return problems;
    }

    /// <summary>The problems of one level template.</summary>
    public static void CheckLevel(ContentLibrary library, SceneObject level, List<ContentError> problems)
    {
        ContentError At(SceneObject o, string field, string message)
        {
            library.TryGetSource(o, out var file, out int line, out int column);
            return new ContentError(file, line, column, PathOf(o, level) + field, message);
        }

        var ground = Ground(level);
        var leaders = level.GetComponentsInChildren<PlayerBase>(true);
        if (leaders.Count == 0) problems.Add(At(level, "", "the level has no leader (a \"@templates/leader\")"));
        // Every leader past the first is reported where it is written, so the designer sees which to remove.
        for (int i = 1; i < leaders.Count; i++)
            problems.Add(At(leaders[i].SceneObject, "", $"a second leader: a level has exactly one, the first is {PathOf(leaders[0].SceneObject, level)}"));

        var finishes = level.GetComponentsInChildren<Finish>(true);
        if (finishes.Count == 0) problems.Add(At(level, "", "the level has no finish (a \"@templates/finish\")"));
        else if (level.GetComponent<LevelSettings>() is { } settings && (settings.Finish is not { } named || !finishes.Contains(named)))
            problems.Add(At(level, ":LevelSettings._finish", "names none of the level's finishes, so the win camera has nothing to look at (\"#Finish:Finish\")"));

        if (leaders.Count > 0 && finishes.Count > 0)
        {
            var start = leaders[0].Transform.Position;
            var reached = Reached(ground, start);
            if (reached.Count == 0) problems.Add(At(leaders[0].SceneObject, ".position", $"the leader starts over the void at {Where(start)}"));
            else
                for (int f = 0; f < finishes.Count; f++)
                {
                    var at = finishes[f].Transform.Position;
                    if (!OnAny(ground, reached, at))
                        problems.Add(At(finishes[f].SceneObject, ".position", $"the finish at {Where(at)} cannot be reached from the leader over ground"));
                }
        }

        var bots = level.GetComponentsInChildren<BotBase>(true);
        for (int i = 0; i < bots.Count; i++)
        {
            var at = bots[i].Transform.Position;
            if (!OnAny(ground, null, at)) problems.Add(At(bots[i].SceneObject, ".position", $"the recruit stands over the void at {Where(at)}"));
        }
        var enemies = level.GetComponentsInChildren<EnemyBase>(true);
        for (int i = 0; i < enemies.Count; i++)
        {
            var at = enemies[i].Transform.Position;
            if (!OnAny(ground, null, at)) problems.Add(At(enemies[i].SceneObject, ".position", $"the enemy stands over the void at {Where(at)}"));
        }
        // A column's members are made when play begins, at the column's place.
        var columns = level.GetComponentsInChildren<EnemySnakeMovement>(true);
        for (int i = 0; i < columns.Count; i++)
        {
            var at = columns[i].Transform.Position;
            if (!OnAny(ground, null, at)) problems.Add(At(columns[i].SceneObject, ".position", $"the enemy column starts over the void at {Where(at)}"));
        }
    }

    /// <summary>The walkable pieces of a level: the solid boxes of the ground layer, as rectangles seen from above.</summary>
    public static List<(Vector2 Min, Vector2 Max)> Ground(SceneObject level)
    {
        var rects = new List<(Vector2, Vector2)>();
        var boxes = level.GetComponentsInChildren<BoxCollider>(true);
        for (int i = 0; i < boxes.Count; i++)
        {
            var b = boxes[i];
            if (b.IsTrigger || b.SceneObject.Layer != GameLayers.Ground) continue;
            var bounds = new Bounds(b.Center, b.Size).Transformed(b.Transform.LocalToWorldMatrix);
            rects.Add((new Vector2(bounds.Min.X, bounds.Min.Z), new Vector2(bounds.Max.X, bounds.Max.Z)));
        }
        return rects;
    }

    // The pieces joined to the one under the start, by breadth.
    static List<int> Reached(List<(Vector2 Min, Vector2 Max)> ground, Vector3 start)
    {
        var reached = new List<int>();
        for (int i = 0; i < ground.Count; i++)
            if (Inside(ground[i], start, Edge)) reached.Add(i);
        for (int k = 0; k < reached.Count; k++)
        {
            var a = ground[reached[k]];
            for (int j = 0; j < ground.Count; j++)
            {
                if (reached.Contains(j)) continue;
                var b = ground[j];
                if (a.Min.X <= b.Max.X + Join && b.Min.X <= a.Max.X + Join && a.Min.Y <= b.Max.Y + Join && b.Min.Y <= a.Max.Y + Join)
                    reached.Add(j);
            }
        }
        return reached;
    }

    static bool OnAny(List<(Vector2 Min, Vector2 Max)> ground, List<int>? only, Vector3 p)
    {
        if (only is null)
        {
            for (int i = 0; i < ground.Count; i++) if (Inside(ground[i], p, Edge)) return true;
            return false;
        }
        for (int i = 0; i < only.Count; i++) if (Inside(ground[only[i]], p, Edge)) return true;
        return false;
    }

    static bool Inside((Vector2 Min, Vector2 Max) r, Vector3 p, float margin) =>
        p.X >= r.Min.X - margin && p.X <= r.Max.X + margin && p.Z >= r.Min.Y - margin && p.Z <= r.Max.Y + margin;

    static string Where(Vector3 p) => FormattableString.Invariant($"x {p.X:0.#}, z {p.Z:0.#}");

    // The object's path from the level's root, written as the reading check writes it ("Probe/Bots/Bot 3").
    static string PathOf(SceneObject o, SceneObject root)
    {
        var names = new List<string>();
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            names.Add(t.Name);
            if (t.SceneObject == root) break;
        }
        names.Reverse();
        return string.Join("/", names);
    }
}
