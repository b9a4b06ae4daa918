using Platform.Services;

namespace Desktop;

/// <summary>Ends the process once a run has written all it writes. The runtime's orderly shutdown then has nothing
/// left to do for the game but write a start-up profile, so a run that must not write one (it has a good one, or
/// it stopped before its first frame) ends at once; every file the game writes is written and closed before this,
/// with no buffer left to flush. What the runtime's shutdown would remove of its own is removed first.</summary>
public static class ProcessEnd
{
    /// <summary>Returns <paramref name="exitCode"/> for an orderly shutdown when the start-up profile must be
    /// written, or where ending at once is not available; else ends the process with it now.</summary>
    public static int After(int exitCode)
    {
        if (StartupProfile.MustWrite || !StartupProfile.Started) return exitCode;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return exitCode;
        // Console text goes through the standard streams' own writers, which pass each write on; flushed anyway.
        LazyConsoleWriter.Out.Flush();
        LazyConsoleWriter.Error.Flush();
        RuntimeTempFiles.Remove();
        try { Libc.Exit(exitCode); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
        return exitCode;
    }
}
