using System.Runtime;

namespace Desktop;

/// <summary>The runtime's multicore JIT for the game's start: a run records, in the data folder, the methods it
/// compiled on its way in, and the next run compiles them on spare cores before the main thread reaches them.
/// The profile only decides when code is compiled, never what a run does; one that is missing, stale (another
/// build of the game) or unreadable is ignored by the runtime and written anew at the end of the run.</summary>
public static class StartupProfile
{
    /// <summary>The profile's file in the data folder.</summary>
    public const string FileName = "startup.jitprofile";

    static int _started;

    /// <summary>Starts recording (and, when a profile is there, replaying) in <paramref name="dataFolder"/>; once a
    /// process, as the runtime keeps one profile for it.</summary>
    public static void Start(string dataFolder)
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        ProfileOptimization.SetProfileRoot(dataFolder);
        ProfileOptimization.StartProfile(FileName);
    }
}
