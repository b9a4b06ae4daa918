using Platform.Services;

namespace Desktop;

/// <summary>What the runtime makes in the temporary folder as each process starts and removes in its orderly shutdown:
/// the socket it listens on for diagnostic tools and the two pipes a debugger would talk through. A process that ends
/// at once removes its own, which would otherwise stay behind, three for every run.</summary>
internal static class RuntimeTempFiles
{
    /// <summary>Deletes this process's socket and pipes, when their names can be known: Linux only, where the runtime
    /// names them after the process id and the process's start time.</summary>
    public static void Remove()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (StartTime() is not { } start) return;
            var folder = Path.GetTempPath();
            int id = Environment.ProcessId;
            File.Delete(Path.Combine(folder, $"dotnet-diagnostic-{id}-{start}-socket"));
            File.Delete(Path.Combine(folder, $"clr-debug-pipe-{id}-{start}-in"));
            File.Delete(Path.Combine(folder, $"clr-debug-pipe-{id}-{start}-out"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* they only take names */ }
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
