using System.Runtime.InteropServices;

namespace Platform.Services;

/// <summary>The C library's few calls the game makes. On Linux they are bound by the library's soname, which the
/// process has loaded from its first instant: bound by "libc", the runtime looks for a file of that name in folder
/// after folder at the first call, and reads a linker script on the way. A Linux C library of another soname is
/// found by the plain name. By the soname the program's own folder is not searched: the C library is the system's.</summary>
internal static partial class Libc
{
    const string Soname = "libc.so.6", Plain = "libc";

    // Set once the soname is found missing, so that only the first call pays for looking.
    static bool _noSoname;

    static bool BySoname => OperatingSystem.IsLinux() && !_noSoname;

    /// <summary>open(2) without a mode: for opening existing files.</summary>
    public static int Open(string path, int flags)
    {
        if (BySoname)
        {
            try { return OpenSoname(path, flags); }
            catch (DllNotFoundException) { _noSoname = true; }
        }
        return OpenPlain(path, flags);
    }

    /// <summary>open(2) with a mode, for a call that may make the file. Linux only: elsewhere the variadic mode is not
    /// passed as an ordinary argument on every architecture.</summary>
    public static int OpenLinux(string path, int flags, int mode)
    {
        if (BySoname)
        {
            try { return OpenSoname(path, flags, mode); }
            catch (DllNotFoundException) { _noSoname = true; }
        }
        return OpenPlain(path, flags, mode);
    }

    /// <summary>signal(2): sets a signal's disposition.</summary>
    public static IntPtr Signal(int signum, IntPtr handler)
    {
        if (BySoname)
        {
            try { return SignalSoname(signum, handler); }
            catch (DllNotFoundException) { _noSoname = true; }
        }
        return SignalPlain(signum, handler);
    }

    /// <summary>_exit(2): ends the process at once.</summary>
    public static void Exit(int status)
    {
        if (BySoname)
        {
            try { ExitSoname(status); }
            catch (DllNotFoundException) { _noSoname = true; }
        }
        ExitPlain(status);
    }

    /// <summary>statx(2), Linux only.</summary>
    public static unsafe int Statx(int dirFd, string path, int flags, uint mask, byte* buffer)
    {
        if (!_noSoname)
        {
            try { return StatxSoname(dirFd, path, flags, mask, buffer); }
            catch (DllNotFoundException) { _noSoname = true; }
        }
        return StatxPlain(dirFd, path, flags, mask, buffer);
    }

    /// <summary>pthread_create(3) with default attributes: a thread of the system's running <paramref name="start"/>.</summary>
    public static unsafe int ThreadCreate(nint* thread, delegate* unmanaged<nint, nint> start, nint argument)
    {
        if (BySoname)
        {
            try { return ThreadCreateSoname(thread, 0, start, argument); }
            catch (DllNotFoundException) { _noSoname = true; }
        }
        return ThreadCreatePlain(thread, 0, start, argument);
    }

    /// <summary>pthread_detach(3).</summary>
    public static int ThreadDetach(nint thread)
    {
        if (BySoname)
        {
            try { return ThreadDetachSoname(thread); }
            catch (DllNotFoundException) { _noSoname = true; }
        }
        return ThreadDetachPlain(thread);
    }

    // Marshalled by generated code, which is compiled ahead with the rest: a runtime-made stub is compiled at the start.
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    [LibraryImport(Soname, EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenSoname(string path, int flags);
    [LibraryImport(Plain, EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenPlain(string path, int flags);
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    [LibraryImport(Soname, EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenSoname(string path, int flags, int mode);
    [LibraryImport(Plain, EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenPlain(string path, int flags, int mode);
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    [LibraryImport(Soname, EntryPoint = "signal")]
    private static partial IntPtr SignalSoname(int signum, IntPtr handler);
    [LibraryImport(Plain, EntryPoint = "signal")]
    private static partial IntPtr SignalPlain(int signum, IntPtr handler);
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    [LibraryImport(Soname, EntryPoint = "_exit")]
    private static partial void ExitSoname(int status);
    [LibraryImport(Plain, EntryPoint = "_exit")]
    private static partial void ExitPlain(int status);
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    [LibraryImport(Soname, EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int StatxSoname(int dirFd, string path, int flags, uint mask, byte* buffer);
    [LibraryImport(Plain, EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int StatxPlain(int dirFd, string path, int flags, uint mask, byte* buffer);
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    [LibraryImport(Soname, EntryPoint = "pthread_create")]
    private static unsafe partial int ThreadCreateSoname(nint* thread, nint attributes, delegate* unmanaged<nint, nint> start, nint argument);
    [LibraryImport(Plain, EntryPoint = "pthread_create")]
    private static unsafe partial int ThreadCreatePlain(nint* thread, nint attributes, delegate* unmanaged<nint, nint> start, nint argument);
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    [LibraryImport(Soname, EntryPoint = "pthread_detach")]
    private static partial int ThreadDetachSoname(nint thread);
    [LibraryImport(Plain, EntryPoint = "pthread_detach")]
    private static partial int ThreadDetachPlain(nint thread);
}
