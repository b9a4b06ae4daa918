namespace Platform.Services;

/// <summary>The timestamps of the log and the analytics file: UTC to the millisecond, as 2026-05-01T12:30:05.250Z.
/// Written digit by digit: a format string goes through the culture's date machinery, which costs the start more
/// than every stamp of a run.</summary>
public static class UtcStamp
{
    /// <summary>Characters in a stamp.</summary>
    public const int Length = 24;

    /// <summary>The stamp of <paramref name="time"/>; a time that is not marked UTC is taken as local, as
    /// <see cref="DateTime.ToUniversalTime"/> takes it.</summary>
    public static string Format(DateTime time)
    {
        var t = time.Kind == DateTimeKind.Utc ? time : time.ToUniversalTime();
        return string.Create(Length, t, static (c, t) =>
        {
            Digits(c[..4], t.Year);
            c[4] = '-';
            Digits(c.Slice(5, 2), t.Month);
            c[7] = '-';
            Digits(c.Slice(8, 2), t.Day);
            c[10] = 'T';
            Digits(c.Slice(11, 2), t.Hour);
            c[13] = ':';
            Digits(c.Slice(14, 2), t.Minute);
            c[16] = ':';
            Digits(c.Slice(17, 2), t.Second);
            c[19] = '.';
            Digits(c.Slice(20, 3), t.Millisecond);
            c[23] = 'Z';
        });
    }

    static void Digits(Span<char> into, int value)
    {
        for (int i = into.Length - 1; i >= 0; i--, value /= 10) into[i] = (char)('0' + value % 10);
    }
}
