using Platform.Services;

namespace Desktop;

/// <summary>The socket the runtime listens on for diagnostic tools, made in the temporary folder as each process starts
/// and removed by its orderly shutdown. A process that ends at once removes its own, which would otherwise stay
/// behind, one for every run.</summary>
internal static class DiagnosticsSocket
{
    /// <summary>Deletes this process's socket, when its name can be known: Linux only, where the runtime names it
    /// after the process id and the process's start time.</summary>
    public static void Remove()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (StartTime() is not { } start) return;
            File.Delete(Path.Combine(Path.GetTempPath(), $"dotnet-diagnostic-{Environment.ProcessId}-{start}-socket"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* it only takes a name */ }
    }

    /// <summary>The process's start time in clock ticks since boot, the 22nd field of /proc/self/stat.</summary>
    static ulong? StartTime()
    {
        Span<byte> text = stackalloc byte[1024];
        int length;
        using (var stat = FileHandles.OpenToRead("/proc/self/stat")) length = RandomAccess.Read(stat, text, 0);
        return StartTime(text[..length]);
    }

    /// <summary>The 22nd field of a /proc/PID/stat line; null when the line is not of that form. The second field, the
    /// program's name in parentheses, may itself hold spaces and parentheses: the fields are counted after its last ')'.</summary>
    internal static ulong? StartTime(ReadOnlySpan<byte> line)
    {
        int close = line.LastIndexOf((byte)')');
        if (close < 0) return null;
        var rest = line[(close + 1)..];
        // The third field comes first after the name: the start time is the twentieth from there.
        for (int field = 3; ; field++)
        {
            rest = rest.TrimStart((byte)' ');
            int end = rest.IndexOf((byte)' ');
            var value = end < 0 ? rest.TrimEnd((byte)'\n') : rest[..end];
            if (value.IsEmpty) return null;
            if (field == 22) return ulong.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var ticks) ? ticks : null;
            if (end < 0) return null;
            rest = rest[end..];
        }
    }
}
