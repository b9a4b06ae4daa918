using System.Runtime;
using Platform.Scenes;

namespace Desktop;

/// <summary>The runtime's multicore JIT for the game's start: a run records, in the data folder, the methods it
/// compiled on its way in, and the next run compiles them on spare cores before the main thread reaches them.
/// The profile only decides when code is compiled, never what a run does; one that is missing, stale (another
/// build of the game) or unreadable is ignored by the runtime.
///
/// The runtime writes the recording when the process shuts down, some thousands of small writes that cost each
/// exit more than a tenth of the start. So the profile is named after the build, and written only when this build
/// has none yet or the one it has was not played; a run that played a good one ends without rewriting it. A run
/// that stops before its first frame (a bad option, a missing level) never writes one: its recording is not the
/// game's start, and would take the place of a good profile.</summary>
public static class StartupProfile
{
    const string Prefix = "startup-", Extension = ".jitprofile";

    static int _started;
    static bool _fresh, _played, _reachedFirstFrame;

    /// <summary>The profile's file in the data folder: one name a build, from the versions of the game's modules.</summary>
    public static string FileName { get; } = Prefix + BuildKey().ToString("x16") + Extension;

    /// <summary>Whether <see cref="Start"/> ran in this process.</summary>
    public static bool Started => Volatile.Read(ref _started) != 0;

    /// <summary>Whether this run's recording must be written at exit: the run reached its first frame, and no
    /// profile of this build was there or the one there was not played (damaged). False before <see cref="Start"/>.</summary>
    public static bool MustWrite => Started && _reachedFirstFrame && (_fresh || !_played);

    /// <summary>Starts recording (and, when a profile is there, replaying) in <paramref name="dataFolder"/>; once a
    /// process, as the runtime keeps one profile for it. Profiles of other builds are deleted when this build's is
    /// first recorded.</summary>
    public static void Start(string dataFolder)
    {
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        _fresh = !File.Exists(Path.Combine(dataFolder, FileName));
        if (_fresh) DeleteOthers(dataFolder);
        ProfileOptimization.SetProfileRoot(dataFolder);
        ProfileOptimization.StartProfile(FileName);
    }

    /// <summary>Call on the main thread once the first frame is done: a profile that was played has had methods
    /// compiled for it on another thread by then. The game's own threads that work ahead compile too, and report
    /// it: theirs are left out. Later, the runtime's own recompiling of hot methods on its background thread would
    /// blur the count; the window's sound making, which compiles on a thread of its own from the start, blurs it
    /// there, so only a headless run finds a damaged profile and writes it anew.</summary>
    public static void AfterFirstFrame()
    {
        if (!Started) return;
        _reachedFirstFrame = true;
        _played = JitInfo.GetCompiledMethodCount(currentThread: false) - AheadThreads.Compiled > JitInfo.GetCompiledMethodCount(currentThread: true);
    }

    static void DeleteOthers(string folder)
    {
        try
        {
            foreach (var f in Directory.EnumerateFiles(folder, "startup*" + Extension))
                if (Path.GetFileName(f) != FileName) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* an old profile only takes room */ }
    }

    // FNV-1a over the version ids of the program's, the game's and the platform's modules: a build of any of them
    // gives another name.
    static ulong BuildKey()
    {
        ulong h = 14695981039346656037;
        Span<byte> id = stackalloc byte[16];
        foreach (var t in new[] { typeof(StartupProfile), typeof(GameSounds), typeof(Engine) })
        {
            t.Module.ModuleVersionId.TryWriteBytes(id);
            foreach (var b in id) h = (h ^ b) * 1099511628211;
        }
        return h;
    }
}
