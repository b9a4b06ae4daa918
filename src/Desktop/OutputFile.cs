using Platform.Services;

namespace Desktop;

/// <summary>The files a run reads and writes (script, recording, summary, screenshot): checked before the run,
/// so a run is not played only to fail at its end, and written whole or not at all.</summary>
public static class OutputFile
{
    /// <summary>The path with every symbolic link on the way resolved, for telling whether two names are one file.</summary>
    public static string Canonical(string path) => Resolve(Path.GetFullPath(path), 0);

    static string Resolve(string full, int depth)
    {
        var root = Path.GetPathRoot(full) ?? "";
        var current = root;
        var parts = full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        foreach (var part in parts)
        {
            var next = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (depth < 40 && info.Exists && info.LinkTarget is not null)
            {
                try
                {
                    var target = info.ResolveLinkTarget(returnFinalTarget: true);
                    if (target is not null) next = Resolve(Path.GetFullPath(target.FullName), depth + 1);
                }
                catch (IOException) { /* a link loop: compare by the name as given */ }
            }
            current = next;
        }
        return current;
    }

    public static bool Same(string a, string b) =>
        string.Equals(Canonical(a), Canonical(b), OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
            ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);

    /// <summary>Null when the file can be written at the end of the run: its folder exists (it is made when
    /// missing) and takes new files, and the name is not a folder. Otherwise the reason, as the OS gives it.
    /// A device or pipe (/dev/stdout) is written in place at the end, so it is not probed here.</summary>
    public static string? CheckWritable(string path)
    {
        var full = Target(path);
        if (Directory.Exists(full)) return $"{full} is a folder";
        if (IsSpecial(full)) return null;
        var dir = Path.GetDirectoryName(full)!;
        if (FileInTheWay(dir) is { } file) return $"{file} is a file, not a folder";
        var probe = Path.Combine(dir, $".{Path.GetFileName(full)}.{Environment.ProcessId}.probe");
        try
        {
            Directory.CreateDirectory(dir);
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The reason is about the file the run would write, not the probe that found it.
            return e.Message.Replace(probe, full, StringComparison.Ordinal);
        }
    }

    /// <summary>The file that stands where <paramref name="folder"/> or a folder above it should be; null when
    /// there is none. The OS would only say that a file exists.</summary>
    public static string? FileInTheWay(string folder)
    {
        for (var up = Path.GetFullPath(folder); !string.IsNullOrEmpty(up); up = Path.GetDirectoryName(up))
        {
            if (Directory.Exists(up)) return null;
            if (File.Exists(up)) return up;
        }
        return null;
    }

    /// <summary>Has <paramref name="write"/> fill a temporary file beside the target (ending in
    /// <paramref name="tempExtension"/>, for writers that pick the format by the name), then renames it over the target; on failure the old file (if any) is untouched and
    /// the exception goes on. A symbolic link is followed, so the file it names is replaced and the link stays;
    /// a device or pipe is written in place, never replaced by a file.</summary>
    public static void WriteAtomically(string path, Action<string> write, string tempExtension = ".tmp")
    {
        var full = Target(path);
        if (IsSpecial(full))
        {
            write(full);
            return;
        }
        var tmp = Path.Combine(Path.GetDirectoryName(full)!,
            $".{Path.GetFileName(full)}.{Environment.ProcessId}{tempExtension}");
        try
        {
            write(tmp);
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>The file a name writes to: the full path, through every symbolic link. A name that leads to a device
    /// or pipe stays as given (/dev/stdout links to a pipe that has no path).</summary>
    static string Target(string path)
    {
        var full = Path.GetFullPath(path);
        if (IsSpecial(full)) return full;
        try
        {
            var info = new FileInfo(full);
            if (info.LinkTarget is not null && info.ResolveLinkTarget(returnFinalTarget: true) is { } target)
                return Path.GetFullPath(target.FullName);
        }
        catch (IOException) { /* a link loop: the write will fail and say so */ }
        return full;
    }

    /// <summary>True for an existing name that is neither a regular file nor a folder: a device, a pipe or a socket,
    /// which a rename would replace with a plain file.</summary>
    static unsafe bool IsSpecial(string full)
    {
        if (!OperatingSystem.IsLinux()) return false;
        const int AtFdCwd = -100, StatxType = 1, TypeMask = 0xF000, Regular = 0x8000, Folder = 0x4000;
        var buffer = stackalloc byte[256]; // struct statx, the same layout on every Linux architecture
        try
        {
            if (Libc.Statx(AtFdCwd, full, 0, StatxType, buffer) != 0) return false; // missing: a new file
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return false; }
        int type = *(ushort*)(buffer + 28) & TypeMask; // stx_mode
        return type != Regular && type != Folder;
    }
}
