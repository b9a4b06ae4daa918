using System.Globalization;

/// <summary>A screen's level line ("LEVEL 3 PASSED!"), made once per level number: a screen that opens at a win or a
/// loss shows a string made as the level began, not one built in the frame it opens.</summary>
public sealed class LevelLabel
{
    readonly string _suffix;
    int _level = -1;
    string _text = "";

    /// <param name="suffix">What follows the number (" passed!"), in any case: the line is shown upper-case.</param>
    public LevelLabel(string suffix) { _suffix = suffix; }

    /// <summary>The line for <paramref name="level"/>; the same string while the number stays the same.</summary>
    public string For(int level)
    {
        if (level == _level) return _text;
        _level = level;
        _text = ("level " + level.ToString(CultureInfo.InvariantCulture) + _suffix).ToUpperInvariant();
        return _text;
    }
}
