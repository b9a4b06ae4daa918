namespace Platform.Scenes;

/// <summary>What the runtime compiled on the game's own threads that make things ahead of the main thread (a
/// physics world, content read early). A count of the methods compiled off the main thread tells whether the
/// start-up profile was played on spare cores only once these are left out.</summary>
public static class AheadThreads
{
    static long _compiled;

    /// <summary>Methods the runtime has compiled on such threads, as each reported when its work was done.</summary>
    public static long Compiled => Interlocked.Read(ref _compiled);

    /// <summary>Call on such a thread as its work ends: counts what the runtime compiled on it.</summary>
    public static void Done() => Report(0);

    /// <summary>Call on such a thread when part of its work is done and again as it ends, with what the last call
    /// returned (0 the first time): counts what the runtime compiled on it since, and returns the thread's count.</summary>
    public static long Report(long reported)
    {
        long now = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        Interlocked.Add(ref _compiled, now - reported);
        return now;
    }
}
