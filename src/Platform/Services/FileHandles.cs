using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Platform.Services;

/// <summary>Bare file handles for the few small files the game keeps in its data folder, opened straight from the OS
/// where the flags are known: the framework's file opening sets up checks, locks and file-system queries that cost
/// the start more than the files' lines. Neither open waits on a FIFO; the callers refuse what is not a regular file.</summary>
internal static class FileHandles
{
    /// <summary>Opens <paramref name="path"/> to read, without waiting for a writer when it is a FIFO.</summary>
    public static SafeFileHandle OpenToRead(string path)
    {
        // On Linux and macOS opening a FIFO for reading waits for a writer unless O_NONBLOCK is given; elsewhere a
        // plain open does not wait.
        int nonBlock = OperatingSystem.IsLinux() ? 0x800 : OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? 0x4 : 0;
        if (nonBlock == 0) return FrameworkOpen(path, write: false);
        int cloexec = OperatingSystem.IsLinux() ? 0x80000 : OperatingSystem.IsMacOS() ? 0x1000000 : 0x100000;
        return Checked(Libc.Open(path, nonBlock | cloexec), path);
    }

    /// <summary>Opens <paramref name="path"/> to write, made when missing (read and write for all, less the umask, as
    /// the framework makes files). Where that needs the OS's variadic call in a form not known here, the framework opens it.</summary>
    public static SafeFileHandle OpenToWrite(string path)
    {
        // Only Linux passes open's third argument as an ordinary one on every architecture.
        if (!OperatingSystem.IsLinux()) return FrameworkOpen(path, write: true);
        const int WriteOnly = 0x1, Create = 0x40, NonBlock = 0x800, CloseOnExec = 0x80000, ReadWriteAll = 0x1b6;
        return Checked(Libc.OpenLinux(path, WriteOnly | Create | NonBlock | CloseOnExec, ReadWriteAll), path);
    }

    // Apart, and never inlined: where the OS opens the file, the framework's file types are never loaded.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static SafeFileHandle FrameworkOpen(string path, bool write) => write
        ? File.OpenHandle(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)
        : File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);

    static SafeFileHandle Checked(int fd, string path)
    {
        if (fd >= 0) return new SafeFileHandle(fd, ownsHandle: true);
        int errno = Marshal.GetLastPInvokeError();
        // ENXIO: a FIFO that nobody reads, which a write-only open without waiting refuses.
        if (errno is 6) throw new IOException($"{path} is not a regular file");
        var message = $"cannot open '{path}': {Marshal.GetPInvokeErrorMessage(errno)}";
        throw errno switch
        {
            2 => new FileNotFoundException(message, path),
            13 or 1 => new UnauthorizedAccessException(message),
            _ => new IOException(message),
        };
    }
}
