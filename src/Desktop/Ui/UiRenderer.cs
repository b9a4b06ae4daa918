using System.Diagnostics;
using System.Numerics;
using System.Text;
using Platform.UI;
using Raylib_cs;
using PColor = Platform.Maths.Color;
using RColor = Raylib_cs.Color;
using Image = Platform.UI.Image;

namespace Desktop.Ui;

/// <summary>Draws the UI over the 3D view: labels with a TrueType font (a system font when one is found,
/// else Raylib's built-in one), images of built-in shapes or content pictures.</summary>
public sealed unsafe class UiRenderer : IDisposable
{
    const int FontBaseSize = 96;

    readonly List<UiDrawItem> _items = new();
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<Label, TextCache> _text = new();
    readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    readonly string _contentRoot;
    readonly Font _font;
    readonly bool _ownFont;

    public UiRenderer(string contentRoot)
    {
        _contentRoot = contentRoot;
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
        foreach (var k in known) if (File.Exists(k)) return k;
        try
        {
            var psi = new ProcessStartInfo("fc-match", "-f %{file} sans:bold") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using var p = Process.Start(psi);
            if (p is null) return null;
            var file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(2000);
            if (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(file)) return file;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException) { }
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

    public void DrawPauseOverlay(int w, int h)
    {
        Raylib.DrawRectangle(0, 0, w, h, new RColor(0, 0, 0, 140));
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

    static RColor ToRay(PColor c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.G * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.A * 255f + 0.5f, 0f, 255f));

    sealed class TextCache
    {
        public string Text = "";
        public byte[] Utf8 = { 0 };
    }

    byte[] Utf8Of(Label l)
    {
        // Re-encoded only when the text changes, so a steady frame allocates nothing.
        if (!_text.TryGetValue(l, out var cache)) { cache = new TextCache(); _text.Add(l, cache); }
        if (ReferenceEquals(cache.Text, l.Text) || cache.Text == l.Text) { cache.Text = l.Text; return cache.Utf8; }
        var bytes = new byte[Encoding.UTF8.GetByteCount(l.Text) + 1];
        Encoding.UTF8.GetBytes(l.Text, bytes);
        cache.Text = l.Text;
        cache.Utf8 = bytes;
        return bytes;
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
            var pos = new Vector2(r.X + (r.Width - m.X) * l.HorizontalFraction, r.Y + (r.Height - m.Y) * l.VerticalFraction);
            pos = new Vector2(MathF.Round(pos.X), MathF.Round(pos.Y));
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
        var sprite = img.Sprite;
        var col = ToRay(it.Color);
        var shape = sprite?.Shape ?? SpriteShape.Rectangle;
        if (img.PreserveAspect || shape is SpriteShape.Circle or SpriteShape.SoundOn or SpriteShape.SoundOff)
        {
            float side = MathF.Min(r.Width, r.Height);
            if (shape == SpriteShape.File && sprite is not null && Texture(sprite) is { } t0 && img.PreserveAspect)
            {
                float k = MathF.Min(r.Width / t0.Width, r.Height / t0.Height);
                r = new UiRect(r.X + (r.Width - t0.Width * k) * 0.5f, r.Y + (r.Height - t0.Height * k) * 0.5f, t0.Width * k, t0.Height * k);
            }
            else if (shape != SpriteShape.File || img.PreserveAspect)
                r = new UiRect(r.X + (r.Width - side) * 0.5f, r.Y + (r.Height - side) * 0.5f, side, side);
        }
        var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
        switch (shape)
        {
            case SpriteShape.Rectangle: Raylib.DrawRectangleRec(rect, col); break;
            case SpriteShape.RoundedRectangle: Raylib.DrawRectangleRounded(rect, Math.Clamp(sprite!.Roundness * 2f, 0f, 1f), 12, col); break;
            case SpriteShape.Circle: Raylib.DrawCircleV(r.Center, r.Width * 0.5f, col); break;
            case SpriteShape.Triangle:
                Raylib.DrawTriangle(new Vector2(r.X + r.Width * 0.5f, r.Y), new Vector2(r.X, r.Y + r.Height), new Vector2(r.X + r.Width, r.Y + r.Height), col);
                break;
            case SpriteShape.SoundOn:
            case SpriteShape.SoundOff:
                DrawSpeaker(r, col, shape == SpriteShape.SoundOn);
                break;
            case SpriteShape.File:
                if (Texture(sprite!) is { } tex)
                    Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), rect, Vector2.Zero, 0f, col);
                break;
        }
    }

    static void DrawSpeaker(UiRect r, RColor col, bool on)
    {
        float u = r.Width / 10f;
        var body = new Rectangle(r.X + u * 1.5f, r.Y + u * 3.8f, u * 1.8f, u * 2.4f);
        Raylib.DrawRectangleRec(body, col);
        Raylib.DrawTriangle(new Vector2(r.X + u * 5.2f, r.Y + u * 1.5f), new Vector2(r.X + u * 3.2f, r.Y + u * 3.9f), new Vector2(r.X + u * 3.2f, r.Y + u * 6.1f), col);
        Raylib.DrawTriangle(new Vector2(r.X + u * 5.2f, r.Y + u * 1.5f), new Vector2(r.X + u * 3.2f, r.Y + u * 6.1f), new Vector2(r.X + u * 5.2f, r.Y + u * 8.5f), col);
        var c = new Vector2(r.X + u * 5.4f, r.Y + u * 5f);
        if (on)
        {
            Raylib.DrawRing(c, u * 1.4f, u * 2.0f, -50f, 50f, 16, col);
            Raylib.DrawRing(c, u * 2.7f, u * 3.3f, -50f, 50f, 16, col);
        }
        else
        {
            Raylib.DrawLineEx(new Vector2(r.X + u * 6.2f, r.Y + u * 3.4f), new Vector2(r.X + u * 9f, r.Y + u * 6.6f), u * 0.7f, col);
            Raylib.DrawLineEx(new Vector2(r.X + u * 9f, r.Y + u * 3.4f), new Vector2(r.X + u * 6.2f, r.Y + u * 6.6f), u * 0.7f, col);
        }
    }

    Texture2D? Texture(Sprite sprite)
    {
        if (_textures.TryGetValue(sprite.File, out var t)) return t;
        Texture2D? result = null;
        var path = sprite.ResolveFile(_contentRoot);
        if (path is not null && File.Exists(path))
        {
            var tex = Raylib.LoadTexture(path);
            if (tex.Id != 0) { Raylib.SetTextureFilter(tex, TextureFilter.Bilinear); result = tex; }
        }
        if (result is null) Platform.Services.Log.Fallback.Warning($"sprite '{sprite.Name}': no picture at content/{sprite.File}");
        _textures[sprite.File] = result;
        return result;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) if (t is { } tex) Raylib.UnloadTexture(tex);
        _textures.Clear();
        if (_ownFont) Raylib.UnloadFont(_font);
    }
}
