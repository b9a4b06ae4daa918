/*
 * Draws labels, sprite images and a pause overlay in screen space through Raylib. Draw has the UI
 * module fill a reused item list, then sends each label or image to its own method, in list order,
 * so later items cover earlier ones. Label text passes through a per-label cache of
 * zero-terminated UTF-8, which Prepare can create ahead of play. The constructor settles the one
 * font used throughout; it and the drawing calls need an open Raylib window. Sprite textures are
 * borrowed from the scene renderer, and Dispose releases only a font loaded here.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Desktop.Rendering;
using Platform.Rendering;
using Platform.Scenes;
using Platform.UI;
using Raylib_cs;
using PColor = Platform.Maths.Color;
using RColor = Raylib_cs.Color;
using Image = Platform.UI.Image;

namespace Desktop.Ui;

/// <summary>Draws the UI over the 3D view: labels with a TrueType font (a system font when one is found,
/// else Raylib's built-in one) and images of sprites.</summary>
public sealed unsafe class UiRenderer : IDisposable
{
    /// <summary>
    /// Pixel height at which glyphs are rasterised once; each draw scales them from there, which is
    /// why a loaded font gets bilinear filtering.
    /// </summary>
    const int FontBaseSize = 96;

    readonly List<UiDrawItem> _items = new();
    /// <summary>
    /// Weak keys: an entry lasts only as long as its label, so labels of an unloaded scene are not
    /// kept alive by the renderer.
    /// </summary>
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<Label, TextCache> _text = new();
    readonly SceneRenderer _scene;
    readonly Font _font;
    /// <summary>
    /// True only when a font file gave a texture. The built-in font belongs to Raylib and must not
    /// be unloaded here.
    /// </summary>
    readonly bool _ownFont;

    /// <summary>Sprites come from the scene renderer's textures, so the UI and the world share them.</summary>
    public UiRenderer(SceneRenderer scene)
    {
        _scene = scene;
        var path = FindSystemFont();
        if (path is not null)
        {
            _font = Raylib.LoadFontEx(path, FontBaseSize, null!, 0);
            _ownFont = _font.Texture.Id != 0;
        }
        if (!_ownFont) _font = Raylib.GetFontDefault();
        else Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
    }

    /// <summary>The path of the font the labels use, or null for the built-in one.</summary>
    public static string? FindSystemFont()
    {
        string[] known =
        {
            "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
            "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
            "/Library/Fonts/Arial Bold.ttf",
            @"C:\Windows\Fonts\arialbd.ttf",
        };
        // The first existing path wins, so the fc-match process below is started only when none of
        // these is present.
        foreach (var k in known) if (File.Exists(k)) return k;
        try
        {
            var psi = new ProcessStartInfo("fc-match", "-f %{file} sans:bold") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using var p = Process.Start(psi);
            if (p is null) return null;
            // Output is read to its end before waiting, since a child blocked on a full output
            // pipe would never exit.
            var file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(2000);
            if (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(file)) return file;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException) { }
        // Reached when fc-match cannot be started or names something other than an existing .ttf
        // file; the constructor then takes the built-in font.
        return null;
    }

    public void Draw(UiModule ui)
    {
        ui.CollectDrawList(_items);
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            switch (it.Graphic)
            {
                case Label l: DrawLabel(l, it); break;
                case Image img: DrawImage(img, it); break;
            }
        }
    }

    /// <summary>
    /// The text is a tenth of the window height but at least 32: 72 at a height of 720, 32 at 200.
    /// </summary>
    public void DrawPauseOverlay(int w, int h)
    {
        Raylib.DrawRectangle(0, 0, w, h, new RColor(0, 0, 0, 140));
        // A u8 literal has a zero byte after its last character, so its pointer can be passed as a
        // C string.
        var text = "PAUSED"u8;
        float size = MathF.Max(32f, h * 0.1f);
        fixed (byte* p = text)
        {
            var m = Raylib.MeasureTextEx(_font, (sbyte*)p, size, size * 0.05f);
            var pos = new Vector2((w - m.X) * 0.5f, (h - m.Y) * 0.5f);
            Raylib.DrawTextEx(_font, (sbyte*)p, pos + new Vector2(3, 3), size, size * 0.05f, new RColor(0, 0, 0, 160));
            Raylib.DrawTextEx(_font, (sbyte*)p, pos, size, size * 0.05f, RColor.White);
        }
    }

    /// <summary>
    /// The cast truncates, so adding 0.5 rounds to nearest: 0.5 becomes 128. Clamping comes first
    /// because channels may lie outside 0 to 1.
    /// </summary>
    static RColor ToRay(PColor c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.G * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.A * 255f + 0.5f, 0f, 255f));

    sealed class TextCache
    {
        public string Text = "";
        // Zero-terminated, with room to spare: a label whose text changes (a level number, a count) is encoded
        // again into the same buffer.
        public byte[] Utf8 = new byte[64];
    }

    /// <summary>Makes ready the text storage of every label in the scene, shown or not (the win and lose screens'),
    /// and room in the draw list for every graphic, so that a screen opening in play allocates nothing as it is drawn.</summary>
    public void Prepare(Engine engine)
    {
        var labels = new List<Label>();
        engine.FindObjectsByType(labels, includeInactive: true);
        for (int i = 0; i < labels.Count; i++) CacheOf(labels[i]);
        var graphics = new List<Graphic>();
        engine.FindObjectsByType(graphics, includeInactive: true);
        // One slot for each graphic, inactive ones included, so the list need not grow when a
        // hidden screen opens.
        _items.EnsureCapacity(graphics.Count);
    }

    TextCache CacheOf(Label l)
    {
        if (!_text.TryGetValue(l, out var cache)) { cache = new TextCache(); _text.Add(l, cache); }
        return cache;
    }

    byte[] Utf8Of(Label l)
    {
        // Re-encoded only when the text changes, so a steady frame allocates nothing.
        var cache = CacheOf(l);
        // The reference test is the quick path. Equal text in another string object keeps the
        // bytes but stores the new reference, so the next frame takes that path.
        if (ReferenceEquals(cache.Text, l.Text) || cache.Text == l.Text) { cache.Text = l.Text; return cache.Utf8; }
        int n = Encoding.UTF8.GetByteCount(l.Text);
        // Growth at least doubles: 100 bytes of text need 101 and get 128, while 200 get exactly
        // 201.
        if (cache.Utf8.Length < n + 1) cache.Utf8 = new byte[Math.Max(n + 1, cache.Utf8.Length * 2)];
        Encoding.UTF8.GetBytes(l.Text, cache.Utf8);
        // The buffer may still hold a longer text: after "10", writing "9" without this zero would
        // draw "90".
        cache.Utf8[n] = 0;
        cache.Text = l.Text;
        return cache.Utf8;
    }

    void DrawLabel(Label l, in UiDrawItem it)
    {
        if (string.IsNullOrEmpty(l.Text)) return;
        var bytes = Utf8Of(l);
        float size = l.FontSize * it.Scale;
        if (size < 1f) return;
        float spacing = size * 0.04f;
        var r = it.Rect;
        fixed (byte* p = bytes)
        {
            var s = (sbyte*)p;
            var m = Raylib.MeasureTextEx(_font, s, size, spacing);
            // A fraction of 0 aligns left or top, 0.5 centres and 1 aligns right or bottom. Text
            // 80 wide in a 200 wide box at 0.5 starts 60 in.
            var pos = new Vector2(r.X + (r.Width - m.X) * l.HorizontalFraction, r.Y + (r.Height - m.Y) * l.VerticalFraction);
            pos = new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y));
            // Multiplied into the shadow and outline alpha, so a fading label takes both with it.
            float a = it.Color.A;
            if (l.Shadow)
            {
                var sc = l.ShadowColor;
                Raylib.DrawTextEx(_font, s, pos + l.ShadowOffset * it.Scale, size, spacing, ToRay(sc with { A = sc.A * a }));
            }
            if (l.Outline)
            {
                var oc = ToRay(l.OutlineColor with { A = l.OutlineColor.A * a });
                float ow = MathF.Max(1f, l.OutlineWidth * it.Scale);
                // The outline is eight copies at 45 degree steps, drawn before the fill so that
                // only their edges show.
                for (int k = 0; k < 8; k++)
                {
                    float ang = k * MathF.PI / 4f;
                    Raylib.DrawTextEx(_font, s, pos + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * ow, size, spacing, oc);
                }
            }
            Raylib.DrawTextEx(_font, s, pos, size, spacing, ToRay(it.Color));
        }
    }

    void DrawImage(Image img, in UiDrawItem it)
    {
        var r = it.Rect;
        var col = ToRay(it.Color);
        var sprite = img.Sprite;
        // Only a sound icon without a picture of its own is drawn from shapes, in the largest
        // centred square.
        if (sprite is { Shape: SpriteShape.SoundOn or SpriteShape.SoundOff } && string.IsNullOrEmpty(sprite.Image))
        {
            float side = MathF.Min(r.Width, r.Height);
            DrawSpeaker(new UiRect(r.X + (r.Width - side) * 0.5f, r.Y + (r.Height - side) * 0.5f, side, side), col, sprite.Shape == SpriteShape.SoundOn);
            return;
        }
        // Pictures and the other shapes are the scene renderer's textures, shared with world sprites.
        var tex = _scene.TextureOf(sprite);
        // Fits the whole texture inside the box, centred: 50 by 50 in 200 by 100 gives a scale of
        // 2, so 100 by 100 set 50 in. The size test avoids dividing by zero.
        if (img.PreserveAspect && tex.Width > 0 && tex.Height > 0)
        {
            float k = MathF.Min(r.Width / tex.Width, r.Height / tex.Height);
            r = new UiRect(r.X + (r.Width - tex.Width * k) * 0.5f, r.Y + (r.Height - tex.Height * k) * 0.5f, tex.Width * k, tex.Height * k);
        }
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(r.X, r.Y, r.Width, r.Height), Vector2.Zero, 0f, col);
    }

    /// <summary>
    /// Coordinates are on a grid of ten units across the square, so the icon scales with it.
    /// </summary>
    static void DrawSpeaker(UiRect r, RColor col, bool on)
    {
        float u = r.Width / 10f;
        var body = new Rectangle(r.X + u * 1.5f, r.Y + u * 3.8f, u * 1.8f, u * 2.4f);
        Raylib.DrawRectangleRec(body, col);
        // Two triangles make the cone, with corners in counter-clockwise order, as Raylib
        // requires; reversed ones would be culled.
        Raylib.DrawTriangle(new Vector2(r.X + u * 5.2f, r.Y + u * 1.5f), new Vector2(r.X + u * 3.2f, r.Y + u * 3.9f), new Vector2(r.X + u * 3.2f, r.Y + u * 6.1f), col);
        Raylib.DrawTriangle(new Vector2(r.X + u * 5.2f, r.Y + u * 1.5f), new Vector2(r.X + u * 3.2f, r.Y + u * 6.1f), new Vector2(r.X + u * 5.2f, r.Y + u * 8.5f), col);
        var c = new Vector2(r.X + u * 5.4f, r.Y + u * 5f);
        if (on)
        {
            // Angles are in degrees around zero, which points right, so the waves open away from
            // the cone.
            Raylib.DrawRing(c, u * 1.4f, u * 2.0f, -50f, 50f, 16, col);
            Raylib.DrawRing(c, u * 2.7f, u * 3.3f, -50f, 50f, 16, col);
        }
        else
        {
            Raylib.DrawLineEx(new Vector2(r.X + u * 6.2f, r.Y + u * 3.4f), new Vector2(r.X + u * 9f, r.Y + u * 6.6f), u * 0.7f, col);
            Raylib.DrawLineEx(new Vector2(r.X + u * 9f, r.Y + u * 3.4f), new Vector2(r.X + u * 6.2f, r.Y + u * 6.6f), u * 0.7f, col);
        }
    }

    /// <summary>
    /// Call while the window is still open, as unloading the font frees its texture.
    /// </summary>
    public void Dispose()
    {
        if (_ownFont) Raylib.UnloadFont(_font);
    }
}
