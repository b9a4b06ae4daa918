using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Platform.Services;

/// <summary>Reads the preferences file only when it is a regular file of sane size: a FIFO must not hold the start
/// for ever and a link to a device must not fill memory.</summary>
internal static partial class PreferencesFile
{
    /// <summary>A few integers take some hundred bytes; anything this large is not ours.</summary>
    public const int MaxBytes = 64 * 1024;

    /// <summary>The file's bytes, or null with the reason it was refused. IO errors propagate.</summary>
    public static byte[]? Read(string path, out string? refusal)
    {
        refusal = null;
        using var handle = OpenWithoutBlocking(path);
        long length;
        // Pipes, sockets and FIFOs cannot seek; devices can but their size says nothing of what they give.
        try { length = RandomAccess.GetLength(handle); }
        catch (NotSupportedException)
        {
            refusal = "it is not a regular file";
            return null;
        }
        if (length > MaxBytes)
        {
            refusal = $"it is {length} bytes, more than {MaxBytes}";
            return null;
        }
        var buffer = new byte[length + 1];
        int read = 0;
        while (read < buffer.Length)
        {
            int n = RandomAccess.Read(handle, buffer.AsSpan(read), read);
            if (n == 0) break;
            read += n;
        }
        if (read > length)
        {
            refusal = "it gives more bytes than its size: it is not a regular file";
            return null;
        }
        return buffer.AsSpan(0, read).ToArray();
    }

    // On Linux and macOS opening a FIFO for reading waits for a writer unless O_NONBLOCK is given; elsewhere a
    // plain open does not wait.
    static SafeFileHandle OpenWithoutBlocking(string path)
    {
        int nonBlock = OperatingSystem.IsLinux() ? 0x800 : OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? 0x4 : 0;
        if (nonBlock == 0) return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        int cloexec = OperatingSystem.IsLinux() ? 0x80000 : OperatingSystem.IsMacOS() ? 0x1000000 : 0x100000;
        int fd = open(path, nonBlock | cloexec);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            var message = $"cannot open '{path}': {Marshal.GetPInvokeErrorMessage(errno)}";
            throw errno is 2 ? new FileNotFoundException(message, path) : errno is 13 or 1 ? new UnauthorizedAccessException(message) : new IOException(message);
        }
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    // Marshalled by generated code, which is compiled ahead with the rest: a runtime-made stub is compiled at the start.
    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);
}
