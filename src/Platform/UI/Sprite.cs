namespace Platform.UI;

/// <summary>What a sprite shows: a shape drawn by the program, or a picture file under content/.</summary>
public enum SpriteShape { File, Rectangle, RoundedRectangle, Circle, Triangle, SoundOn, SoundOff }

/// <summary>A named picture. Built-in shapes need no file, so the game can show icons without shipping any.</summary>
public sealed class Sprite
{
    public string Name = "";
    public SpriteShape Shape = SpriteShape.Rectangle;
    /// <summary>For File sprites: a path relative to the content folder, with '/' separators.</summary>
    public string File = "";
    /// <summary>For rounded rectangles: corner radius as a fraction of the shorter side (0 to 0.5).</summary>
    public float Roundness = 0.25f;

    public static Sprite OfShape(string name, SpriteShape shape) => new() { Name = name, Shape = shape };

    public static Sprite OfFile(string name, string relativePath) => new() { Name = name, Shape = SpriteShape.File, File = relativePath };

    /// <summary>The built-in sprites by name: "rectangle", "rounded", "circle", "triangle", "sound-on", "sound-off".</summary>
    public static Sprite? Builtin(string name) => name switch
    {
        "rectangle" => OfShape(name, SpriteShape.Rectangle),
        "rounded" => OfShape(name, SpriteShape.RoundedRectangle),
        "circle" => OfShape(name, SpriteShape.Circle),
        "triangle" => OfShape(name, SpriteShape.Triangle),
        "sound-on" => OfShape(name, SpriteShape.SoundOn),
        "sound-off" => OfShape(name, SpriteShape.SoundOff),
        _ => null,
    };

    /// <summary>The full path of a File sprite inside the content folder, or null when the path is empty,
    /// absolute or climbs out of the folder.</summary>
    public string? ResolveFile(string contentRoot)
    {
        if (Shape != SpriteShape.File || string.IsNullOrWhiteSpace(File) || Path.IsPathRooted(File)) return null;
        var root = Path.GetFullPath(contentRoot);
        var full = Path.GetFullPath(Path.Combine(root, File));
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal) ? full : null;
    }

    public override string ToString() => Name;
}
