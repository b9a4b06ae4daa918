using System.Numerics;
using Platform.Content;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scenes;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Desktop;

/// <summary>A picture of a level seen from straight above, for reviewing a level without playing it: the void,
/// the road, barriers, hazards and the finish as they are placed, and a dot for the leader, every recruit and
/// every enemy. Forward (+z) is up the picture. Drawn on the CPU, so it needs no window.</summary>
public static class LevelPreview
{
    /// <summary>Pixels a unit, unless the level is too large for <see cref="MaxSide"/>.</summary>
    public const int PixelsPerUnit = 8;
    public const int MaxSide = 2400;
    const float Margin = 6f;

    static readonly RColor Void = new(28, 42, 58, 255);
    static readonly RColor Road = new(232, 226, 208, 255);
    static readonly RColor RoadEdge = new(150, 144, 128, 255);
    static readonly RColor Prop = new(120, 110, 100, 255);
    static readonly RColor Barrier = new(150, 92, 50, 255);
    static readonly RColor Blade = new(220, 60, 200, 255);
    static readonly RColor Mine = new(255, 140, 0, 255);
    static readonly RColor Mortar = new(140, 70, 180, 255);
    static readonly RColor Finish = new(60, 200, 110, 255);
    static readonly RColor Leader = new(47, 127, 224, 255);
    static readonly RColor Recruit = new(170, 170, 170, 255);
    static readonly RColor Enemy = new(216, 64, 47, 255);
    static readonly RColor Outline = new(20, 20, 20, 255);

    /// <summary>Draws entry <paramref name="level"/> (1-based) of the level list to <paramref name="file"/>.</summary>
    /// <returns>The program's exit code: 0, or 1 with a message when the content or the file fails.</returns>
    public static int Run(string? contentDir, int level, string file, TextWriter output, TextWriter error)
    {
        var root = GameScene.FindContent(contentDir, error);
        if (root is null || !GameScene.HasRequiredFiles(root, error)) return Program.ExitFailed;
        SceneObject template;
        try
        {
            var content = GameContent.Open(root);
            var levels = content.Level("list").GetComponent<LevelManager>()?.Levels;
            int count = levels?.Count ?? 0;
            if (level < 1 || level > count)
            {
                error.WriteLine($"error: --level {level} is outside the level list (1 to {count})");
                return Program.ExitUsage;
            }
            if (levels![level - 1]?.LevelTemplate is not { } t)
            {
                error.WriteLine($"error: entry {level} of the level list has no level");
                return Program.ExitFailed;
            }
            template = t;
        }
        catch (ContentException e)
        {
            error.WriteLine(e.Message);
            return Program.ExitFailed;
        }

        try
        {
            Draw(template, file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"error: cannot write the preview '{file}': {e.Message}");
            return Program.ExitFailed;
        }
        output.WriteLine($"preview of level {level} ({template.Name}) written to {file}");
        return Program.ExitOk;
    }

    /// <summary>Draws one level template to a PNG file.</summary>
    public static void Draw(SceneObject level, string file)
    {
        var ground = LevelCheck.Ground(level);
        var renderers = level.GetComponentsInChildren<MeshRenderer>(true);
        var lo = new Vector2(float.MaxValue); var hi = new Vector2(float.MinValue);
        for (int i = 0; i < ground.Count; i++) { lo = Vector2.Min(lo, ground[i].Min); hi = Vector2.Max(hi, ground[i].Max); }
        if (ground.Count == 0) { lo = new Vector2(-10); hi = new Vector2(10); }
        lo -= new Vector2(Margin); hi += new Vector2(Margin);
        var size = hi - lo;
        float scale = MathF.Min(PixelsPerUnit, MaxSide / MathF.Max(size.X, size.Y));
        int width = Math.Max(1, (int)MathF.Ceiling(size.X * scale)), height = Math.Max(1, (int)MathF.Ceiling(size.Y * scale));

        (int X, int Y) Px(float x, float z) => ((int)((x - lo.X) * scale), (int)((hi.Y - z) * scale));

        // The image calls log every file they save; the preview says so itself.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.GenImageColor(width, height, Void);
        try
        {
            void Rect(Vector2 min, Vector2 max, RColor fill, RColor? edge)
            {
                var (x0, y0) = Px(min.X, max.Y);
                var (x1, y1) = Px(max.X, min.Y);
                int w = Math.Max(1, x1 - x0), h = Math.Max(1, y1 - y0);
                Raylib.ImageDrawRectangle(ref image, x0, y0, w, h, fill);
                if (edge is { } e) Raylib.ImageDrawRectangleLines(ref image, new Rectangle(x0, y0, w, h), 1, e);
            }
            void Dot(Vector3 at, float radius, RColor fill)
            {
                var (x, y) = Px(at.X, at.Z);
                int r = Math.Max(2, (int)(radius * scale));
                Raylib.ImageDrawCircle(ref image, x, y, r + 1, Outline);
                Raylib.ImageDrawCircle(ref image, x, y, r, fill);
            }

            for (int i = 0; i < ground.Count; i++) Rect(ground[i].Min, ground[i].Max, Road, RoadEdge);

            // Everything else that is drawn, coloured by what it belongs to; the characters come after as dots.
            for (int pass = 0; pass < 2; pass++)
                for (int i = 0; i < renderers.Count; i++)
                {
                    var r = renderers[i];
                    var kind = KindOf(r.SceneObject);
                    if (kind is not { } colour || (pass == 1) != colour.Equals(Finish)) continue;
                    var b = r.Bounds;
                    Rect(new Vector2(b.Min.X, b.Min.Z), new Vector2(b.Max.X, b.Max.Z), colour, null);
                }

            var mines = level.GetComponentsInChildren<global::Mine>(true);
            for (int i = 0; i < mines.Count; i++) Dot(mines[i].Transform.Position, 0.6f, Mine);
            var mortars = level.GetComponentsInChildren<MortarInstallation>(true);
            for (int i = 0; i < mortars.Count; i++) Dot(mortars[i].Transform.Position, 1f, Mortar);
            var bots = level.GetComponentsInChildren<BotBase>(true);
            for (int i = 0; i < bots.Count; i++) Dot(bots[i].Transform.Position, 0.45f, Recruit);
            var enemies = level.GetComponentsInChildren<EnemyBase>(true);
            for (int i = 0; i < enemies.Count; i++) Dot(enemies[i].Transform.Position, 0.5f, Enemy);
            var leaders = level.GetComponentsInChildren<PlayerBase>(true);
            for (int i = 0; i < leaders.Count; i++) Dot(leaders[i].Transform.Position, 0.8f, Leader);

            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (dir is not null) Directory.CreateDirectory(dir);
            if (!Raylib.ExportImage(image, file)) throw new IOException("the image could not be saved");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // The colour of a drawn piece by the nearest owner that says what it is; null for what the dots show,
    // the road itself, and what lies far below it.
    static RColor? KindOf(SceneObject o)
    {
        if (o.Layer == GameLayers.Ground) return null;
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var s = t.SceneObject;
            if (s.GetComponent<BotBase>() is not null || s.GetComponent<EnemyBase>() is not null || s.GetComponent<PlayerBase>() is not null) return null;
            if (s.GetComponent<global::Finish>() is not null) return Finish;
            if (s.GetComponent<global::Mine>() is not null || s.GetComponent<MortarInstallation>() is not null) return null;
            if (s.GetComponent<Slicer>() is not null) return Blade;
            if (s.Layer == GameLayers.Barrier) return Barrier;
        }
        var pos = o.Transform.Position;
        return pos.Y < -2f ? null : Prop;
    }
}
