/*
 * Draws a level template as a top-down picture and saves it as a PNG. Draw measures the ground,
 * chooses a scale, then runs its passes over one shared Canvas in a fixed order, and since each
 * pass paints over the ones before it, that order decides what stays visible. A pass collects its
 * components from the template, flattens their world positions to x and z, and leaves the
 * conversion to pixels to Canvas. IsProp, IsBarrier and UnderSlicer walk up an object's parents to
 * settle which pass a mesh belongs to.
 */
using System.Numerics;
using Brindlecrest.BarrierTransitions;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Desktop;

public static partial class LevelPreview
{
    /// <summary>Pixels a unit, unless the level is too large for <see cref="MaxSide"/>.</summary>
    public const int PixelsPerUnit = 10;
    /// <summary>
    /// Limit in pixels for the longer side. At 10 pixels a unit it takes effect once the ground
    /// with its margins is longer than 240 units.
    /// </summary>
    public const int MaxSide = 2400;
    /// <summary>
    /// World units added on every side of the ground, which leaves room for reaches and rings that
    /// stick out past the road.
    /// </summary>
    const float Margin = 6f;
    // Pieces whose underside is higher than a soldier's head (beams, banners) pass over the column; drawn, they
    // would read as walls across the road.
    const float Overhead = 2.2f;
    /// <summary>
    /// Steps in a swing. The loop runs from 0 to 24 inclusive, so a blade leaves 25 dots with both
    /// end poses among them.
    /// </summary>
    const int SwingSamples = 24;

    // The legend of these colours is in content/README.md; the tests look for some of them by value.
    public static readonly RColor Void = new(28, 42, 58, 255);
    public static readonly RColor Road = new(232, 226, 208, 255);
    static readonly RColor RoadEdge = new(150, 144, 128, 255);
    public static readonly RColor Prop = new(120, 110, 100, 255);
    public static readonly RColor Barrier = new(150, 92, 50, 255);
    /// <summary>Where a barrier reaches when it slides, spins or swings.</summary>
    public static readonly RColor Reach = new(222, 186, 150, 255);
    public static readonly RColor Trigger = new(240, 196, 30, 255);
    public static readonly RColor Blade = new(220, 60, 200, 255);
    public static readonly RColor BladeReach = new(240, 170, 232, 255);
    public static readonly RColor Mine = new(255, 140, 0, 255);
    public static readonly RColor Mortar = new(140, 70, 180, 255);
    public static readonly RColor Finish = new(60, 200, 110, 255);
    public static readonly RColor Leader = new(47, 127, 224, 255);
    public static readonly RColor Recruit = new(170, 170, 170, 255);
    public static readonly RColor Enemy = new(216, 64, 47, 255);
    static readonly RColor EnemyArea = new(170, 60, 50, 255);
    static readonly RColor Outline = new(20, 20, 20, 255);
    static readonly RColor Tick = new(255, 255, 255, 255);

    /// <summary>Draws one level template to a PNG file. Reads the template only; nothing in it is moved.</summary>
    public static void Draw(SceneObject level, string file)
    {
        var ground = LevelCheck.Ground(level);
        // The corners start inverted so that the first rectangle replaces both. Only ground widens
        // them; anything lying beyond the ground and its margin falls outside the picture.
        var lo = new Vector2(float.MaxValue); var hi = new Vector2(float.MinValue);
        for (int i = 0; i < ground.Count; i++) { lo = Vector2.Min(lo, ground[i].Min); hi = Vector2.Max(hi, ground[i].Max); }
        // Without ground the inverted extremes would remain and give a meaningless size. The 20 by
        // 20 square around the origin becomes 32 by 32 units with its margins, so 320 by 320
        // pixels.
        if (ground.Count == 0) { lo = new Vector2(-10); hi = new Vector2(10); }
        lo -= new Vector2(Margin); hi += new Vector2(Margin);
        var size = hi - lo;
        // Ground of 20 by 300 units is 32 by 312 with margins; 2400 / 312 is about 7.69 pixels a
        // unit, less than 10, so the picture comes out about 247 wide and 2400 high.
        float scale = MathF.Min(PixelsPerUnit, MaxSide / MathF.Max(size.X, size.Y));
        int width = Math.Max(1, (int)MathF.Ceiling(size.X * scale)), height = Math.Max(1, (int)MathF.Ceiling(size.Y * scale));

        // The image calls log every file they save; the preview says so itself.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var canvas = new Canvas(Raylib.GenImageColor(width, height, Void), lo, hi, scale);
        try
        {
            // The road goes first because every later pass has to show on top of it. Each
            // rectangle gets its own edge, so the joints between ground pieces can be seen.
            for (int i = 0; i < ground.Count; i++) canvas.Rect(ground[i].Min, ground[i].Max, Road, RoadEdge);
            DrawAreas(canvas, level);
            DrawProps(canvas, level);
            DrawBarriers(canvas, level);
            DrawBlades(canvas, level);
            DrawFinishes(canvas, level);
            DrawExplosives(canvas, level);
            DrawCharacters(canvas, level);

            // The full path is taken first so that a bare file name yields the current directory
            // rather than an empty string.
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (dir is not null) Directory.CreateDirectory(dir);
            // A failed export is reported only by the return value. Run catches IOException and
            // turns it into an error line and a failing exit code.
            if (!Raylib.ExportImage(canvas.Image, file)) throw new IOException("the image could not be saved");
        }
        finally
        {
            // The pixels are native memory that the garbage collector does not free, so they are
            // released even when a pass throws.
            Raylib.UnloadImage(canvas.Image);
        }
    }

    // Patrol and column yards, and the zones that set barriers off.
    static void DrawAreas(Canvas c, SceneObject level)
    {
        var areas = level.GetComponentsInChildren<MapArea>(true);
        for (int i = 0; i < areas.Count; i++)
        {
            var (min, max) = areas[i].Rectangle;
            c.Frame(min, max, EnemyArea, 2);
        }
        var activators = level.GetComponentsInChildren<BarrierActivator>(true);
        for (int i = 0; i < activators.Count; i++)
            if (activators[i].GetComponent<BoxCollider>() is { } box)
            {
                // The collider's centre and size are local to its object, so the box goes to world
                // space before it is flattened. The frame is upright, so a turned zone shows as
                // the rectangle around it. An activator without a BoxCollider is skipped.
                var b = new Bounds(box.Center, box.Size).Transformed(box.Transform.LocalToWorldMatrix);
                c.Frame(Flat(b.Min), Flat(b.Max), Trigger, 2);
            }
    }

    // What stands still and is neither road nor a barrier: cover, posts, the mortars' bases.
    static void DrawProps(Canvas c, SceneObject level)
    {
        var renderers = level.GetComponentsInChildren<MeshRenderer>(true);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!IsProp(r.SceneObject)) continue;
            var b = r.Bounds;
            // A beam from 2.5 to 3 is left out, while a wall from 0 to 3 is drawn because its
            // underside is low. Pieces that end more than 2 units below zero are left out too.
            if (b.Min.Y > Overhead || b.Max.Y < -2f) continue;
            c.Rect(Flat(b.Min), Flat(b.Max), Prop, null);
        }
    }

    // Each moving barrier with where it reaches first, then the barrier where it is placed.
    static void DrawBarriers(Canvas c, SceneObject level)
    {
        var slides = level.GetComponentsInChildren<BarrierMoveTransition>(true);
        for (int i = 0; i < slides.Count; i++)
        {
            var moved = slides[i].Moved;
            // Without both end points there is no reach to show; the barrier itself is still drawn
            // by the last loop.
            if (slides[i].LeftPoint is not { } left || slides[i].RightPoint is not { } right) continue;
            var renderers = moved.SceneObject.GetComponentsInChildren<MeshRenderer>(true);
            for (int k = 0; k < renderers.Count; k++)
            {
                var b = renderers[k].Bounds;
                foreach (var end in new[] { left.Position, right.Position })
                {
                    // Each mesh keeps its offset from the moving part. With the part at x 0 and an
                    // end at x -3, a mesh from 1 to 2 is painted from -2 to -1. Only the two end
                    // positions are painted, not the path between them.
                    var shift = Flat(end - moved.Position);
                    c.Rect(Flat(b.Min) + shift, Flat(b.Max) + shift, Reach, null);
                }
            }
        }

        var spins = level.GetComponentsInChildren<BarrierRotateTransition>(true);
        for (int i = 0; i < spins.Count; i++)
        {
            if (UnderSlicer(spins[i].SceneObject)) continue;
            var pivot = spins[i].Transform.Position;
            var renderers = spins[i].SceneObject.GetComponentsInChildren<MeshRenderer>(true);
            float reach = 0f;
            for (int k = 0; k < renderers.Count; k++)
            {
                var b = renderers[k].Bounds;
                // Distance from the pivot to the farthest corner of the bounds. Bounds reaching
                // from -1 to 3 in x and -0.5 to 0.5 in z around the pivot give (3, 0.5), a reach
                // of about 3.04.
                var far = Vector2.Max(Vector2.Abs(Flat(b.Min) - Flat(pivot)), Vector2.Abs(Flat(b.Max) - Flat(pivot)));
                reach = MathF.Max(reach, far.Length());
            }
            c.Disc(pivot, reach, Reach, Barrier);
        }

        // A separate loop after all reaches, so that the reach of one barrier cannot cover the
        // body of another.
        var renderersAll = level.GetComponentsInChildren<MeshRenderer>(true);
        for (int i = 0; i < renderersAll.Count; i++)
        {
            var r = renderersAll[i];
            if (!IsBarrier(r.SceneObject) || UnderSlicer(r.SceneObject)) continue;
            var b = r.Bounds;
            c.Rect(Flat(b.Min), Flat(b.Max), Barrier, null);
        }
    }

    // Blades where they stand, and the band a swinging blade sweeps.
    static void DrawBlades(Canvas c, SceneObject level)
    {
        var swings = level.GetComponentsInChildren<BarrierSwingTransition>(true);
        for (int i = 0; i < swings.Count; i++)
        {
            var swung = swings[i].Swung;
            // A part without a parent has its local space as world space, hence the identity.
            var parentWorld = swung.Parent?.LocalToWorldMatrix ?? Matrix4x4.Identity;
            // Takes a blade from the world into the swinging part's own space, where its place
            // stays the same through the swing.
            Matrix4x4.Invert(swung.LocalToWorldMatrix, out var toSwung);
            var slicers = swung.SceneObject.GetComponentsInChildren<Slicer>(true);
            for (int k = 0; k < slicers.Count; k++)
            {
                var inSwung = slicers[k].Transform.Position;
                inSwung = Vector3.Transform(inSwung, toSwung);
                for (int s = 0; s <= SwingSamples; s++)
                {
                    // Step 0 is the pose as placed. With an angle of 120, step 12 adds 60 and step
                    // 24 the full 120.
                    var euler = swung.LocalEulerAngles + swings[i].SwingAxis * (swings[i].Angle * s / SwingSamples);
                    // System.Numerics transforms row vectors, so the leftmost matrix acts first:
                    // scale, rotation, translation, then the parent. Building the pose from
                    // matrices leaves the template's transform untouched.
                    var local = Matrix4x4.CreateScale(swung.LocalScale) * Matrix4x4.CreateFromQuaternion(BarrierSwingTransition.ToQ(euler)) *
                                Matrix4x4.CreateTranslation(swung.LocalPosition);
                    var at = Vector3.Transform(inSwung, local * parentWorld);
                    c.Dot(at, 0.8f, BladeReach, null);
                }
            }
        }
        // Covers every Slicer, swinging or not, and comes last so that the blades lie on top of
        // the bands.
        var blades = level.GetComponentsInChildren<Slicer>(true);
        for (int i = 0; i < blades.Count; i++) c.Dot(blades[i].Transform.Position, 0.8f, Blade, Outline);
    }

    // The finish line as a band across the road: its drawn line is thin from above.
    static void DrawFinishes(Canvas c, SceneObject level)
    {
        var finishes = level.GetComponentsInChildren<global::Finish>(true);
        for (int i = 0; i < finishes.Count; i++)
        {
            var renderers = finishes[i].SceneObject.GetComponentsInChildren<MeshRenderer>(true);
            for (int k = 0; k < renderers.Count; k++)
            {
                var b = renderers[k].Bounds;
                if (b.Min.Y > Overhead) continue;
                var mid = Flat(b.Center);
                var half = Vector2.Max(Flat(b.Extents), new Vector2(0.6f));
                c.Rect(mid - half, mid + half, Finish, Outline);
            }
        }
    }

    // Mines with the ring in which they arm, mortars with the range at which they fire.
    static void DrawExplosives(Canvas c, SceneObject level)
    {
        var mines = level.GetComponentsInChildren<global::Mine>(true);
        for (int i = 0; i < mines.Count; i++)
        {
            c.Ring(mines[i].Transform.Position, mines[i].Radius, Mine, 2);
            c.Dot(mines[i].Transform.Position, 0.6f, Mine, Outline);
        }
        var mortars = level.GetComponentsInChildren<MortarInstallation>(true);
        for (int i = 0; i < mortars.Count; i++)
        {
            c.Ring(mortars[i].Transform.Position, mortars[i].Range, Mortar, 1);
            c.Dot(mortars[i].Transform.Position, 1f, Mortar, Outline);
        }
    }

    // A dot for every character, with a tick for the way it faces; a column's members where they will be made.
    static void DrawCharacters(Canvas c, SceneObject level)
    {
        var bots = level.GetComponentsInChildren<BotBase>(true);
        for (int i = 0; i < bots.Count; i++) c.Dot(bots[i].Transform.Position, 0.45f, Recruit, Outline);
        var enemies = level.GetComponentsInChildren<EnemyBase>(true);
        for (int i = 0; i < enemies.Count; i++) c.Facing(enemies[i].Transform, 0.55f, Enemy);
        var columns = level.GetComponentsInChildren<EnemySnakeMovement>(true);
        for (int i = 0; i < columns.Count; i++)
        {
            var t = columns[i].Transform;
            // Runs from the tail forward so that members nearer the front overlap those behind. A
            // count of 4 at z 10 facing +z puts dots at 7, 8, 9 and 10; Facing then covers the
            // front one.
            for (int k = columns[i].StartCount - 1; k >= 0; k--)
                c.Dot(t.Position - t.Forward * k, 0.5f, Enemy, Outline);
            c.Facing(t, 0.55f, Enemy);
        }
        // Drawn last, so the leader stays visible where characters overlap.
        var leaders = level.GetComponentsInChildren<PlayerBase>(true);
        for (int i = 0; i < leaders.Count; i++) c.Facing(leaders[i].Transform, 0.8f, Leader);
    }

    /// <summary>
    /// The object's own layer decides whether it is ground, but its owner is sought through all its
    /// parents, so a mesh deep inside a soldier or a mortar is left to that thing's own dot. A new
    /// hazard with its own pass needs an entry here, or its meshes are also painted as props.
    /// </summary>
    static bool IsProp(SceneObject o)
    {
        if (o.Layer == GameLayers.Ground || IsBarrier(o)) return false;
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var s = t.SceneObject;
            if (s.GetComponent<BotBase>() is not null || s.GetComponent<EnemyBase>() is not null || s.GetComponent<PlayerBase>() is not null ||
                s.GetComponent<global::Finish>() is not null || s.GetComponent<global::Mine>() is not null ||
                s.GetComponent<MortarInstallation>() is not null || s.GetComponent<Slicer>() is not null ||
                s.GetComponent<BarrierRotateTransition>() is not null || s.GetComponent<BarrierSwingTransition>() is not null)
                return false;
        }
        return true;
    }

    // A piece that moves to hurt: a sliding wall, a press ram, a spinning bar.
    static bool IsBarrier(SceneObject o)
    {
        // Starts at the object itself. BarrierSwingTransition is not tested: a swinging part is
        // shown through the dots of its blades, not through its meshes.
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var s = t.SceneObject;
            if (s.GetComponent<BarrierMoveTransition>() is not null || s.GetComponent<BarrierRotateTransition>() is not null) return true;
        }
        return false;
    }

    /// <summary>
    /// Looks at the object and upwards only; a Slicer further down does not count. DrawBarriers
    /// uses it to leave such pieces to DrawBlades.
    /// </summary>
    static bool UnderSlicer(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Slicer>() is not null) return true;
        return false;
    }

    /// <summary>
    /// World z becomes the Y of the result, so Y in the flat vectors here means z, not height.
    /// </summary>
    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>The picture being drawn and the mapping from the ground's x and z to its pixels, +z up.</summary>
    sealed class Canvas
    {
        /// <summary>
        /// A field and not a property, because the raylib calls take it by reference.
        /// </summary>
        public Image Image;
        readonly Vector2 _lo, _hi;
        readonly float _scale;

        public Canvas(Image image, Vector2 lo, Vector2 hi, float scale)
        {
            Image = image;
            _lo = lo;
            _hi = hi;
            _scale = scale;
        }

        (int X, int Y) Px(float x, float z) => ((int)((x - _lo.X) * _scale), (int)((_hi.Y - z) * _scale));

        /// <summary>
        /// Converts a length to whole pixels with a lower limit: 0.45 units at scale 10 is 4
        /// pixels, but at scale 2 it would be 0 and vanish.
        /// </summary>
        int Size(float units, int least) => Math.Max(least, (int)(units * _scale));

        public void Rect(Vector2 min, Vector2 max, RColor fill, RColor? edge)
        {
            // Pixel rows grow downwards while z grows upwards, so the top left corner pairs the
            // smallest x with the largest z. With the upper bound at z 30 and scale 10, z 20 lands
            // on row 100.
            var (x0, y0) = Px(min.X, max.Y);
            var (x1, y1) = Px(max.X, min.Y);
            int w = Math.Max(1, x1 - x0), h = Math.Max(1, y1 - y0);
            Raylib.ImageDrawRectangle(ref Image, x0, y0, w, h, fill);
            if (edge is { } e) Raylib.ImageDrawRectangleLines(ref Image, new Rectangle(x0, y0, w, h), 1, e);
        }

        public void Frame(Vector2 min, Vector2 max, RColor colour, int thick)
        {
            var (x0, y0) = Px(min.X, max.Y);
            var (x1, y1) = Px(max.X, min.Y);
            Raylib.ImageDrawRectangleLines(ref Image, new Rectangle(x0, y0, Math.Max(1, x1 - x0), Math.Max(1, y1 - y0)), thick, colour);
        }

        public void Dot(Vector3 at, float radius, RColor fill, RColor? edge)
        {
            var (x, y) = Px(at.X, at.Z);
            int r = Size(radius, 2);
            // The edge is a disc one pixel larger, drawn first so that the fill leaves only its
            // rim.
            if (edge is { } e) Raylib.ImageDrawCircle(ref Image, x, y, r + 1, e);
            Raylib.ImageDrawCircle(ref Image, x, y, r, fill);
        }

        public void Disc(Vector3 at, float radius, RColor fill, RColor edge)
        {
            var (x, y) = Px(at.X, at.Z);
            int r = Size(radius, 2);
            Raylib.ImageDrawCircle(ref Image, x, y, r, fill);
            Raylib.ImageDrawCircleLines(ref Image, x, y, r, edge);
        }

        public void Ring(Vector3 at, float radius, RColor colour, int thick)
        {
            var (x, y) = Px(at.X, at.Z);
            int r = Size(radius, 3);
            // Thickness grows inwards, so the outermost circle marks the true radius. The least
            // radius of 3 keeps the inner circle of a two-pixel ring above zero.
            for (int k = 0; k < thick; k++) Raylib.ImageDrawCircleLines(ref Image, x, y, r - k, colour);
        }

        /// <summary>A dot with a white tick from its centre the way the object faces.</summary>
        public void Facing(Platform.Scenes.Transform t, float radius, RColor fill)
        {
            Dot(t.Position, radius, fill, Outline);
            var (x0, y0) = Px(t.Position.X, t.Position.Z);
            // The tick ends at the rim of the dot when the object faces level; any upward or
            // downward part of Forward is dropped by the mapping and shortens it.
            var tip = t.Position + t.Forward * radius;
            var (x1, y1) = Px(tip.X, tip.Z);
            Raylib.ImageDrawLineEx(ref Image, new Vector2(x0, y0), new Vector2(x1, y1), Math.Max(2, Size(radius, 2) / 3), Tick);
        }
    }
}
