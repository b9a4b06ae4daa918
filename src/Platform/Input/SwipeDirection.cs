namespace Platform.Input;

/// <summary>The four swipe directions, in screen terms: up is toward the top of the window.</summary>
public enum SwipeDirection { None = 0, Up, Down, Left, Right }

public static class SwipeDirections
{
    /// <summary>The word used in input scripts and recordings.</summary>
    public static string ToWord(this SwipeDirection d) => d switch
    {
        SwipeDirection.Up => "up",
        SwipeDirection.Down => "down",
        SwipeDirection.Left => "left",
        SwipeDirection.Right => "right",
        _ => "none",
    };

    public static bool TryParse(ReadOnlySpan<char> word, out SwipeDirection direction)
    {
        direction = SwipeDirection.None;
        if (word.Equals("up", StringComparison.OrdinalIgnoreCase)) direction = SwipeDirection.Up;
        else if (word.Equals("down", StringComparison.OrdinalIgnoreCase)) direction = SwipeDirection.Down;
        else if (word.Equals("left", StringComparison.OrdinalIgnoreCase)) direction = SwipeDirection.Left;
        else if (word.Equals("right", StringComparison.OrdinalIgnoreCase)) direction = SwipeDirection.Right;
        return direction != SwipeDirection.None;
    }
}
