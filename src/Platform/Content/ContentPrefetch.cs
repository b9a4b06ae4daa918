namespace Platform.Content;

/// <summary>Reads and parses, on a thread of its own, the content files a start is about to read, in the order it
/// reads them, so that a start spends the main thread building content rather than reading and parsing it. Only
/// pure data is made ahead (bytes, trees, root peeks, or the exception each step threw), and each file is handed
/// over once: a library takes a file that is ready, waits for the one being made, and reads for itself one not yet
/// begun, which the prefetch then leaves alone. So a library gives the same values and the same errors at the
/// same point with or without it.</summary>
/// <remarks>From the start files it follows the references of every file it parses: a template's instances first,
/// then its settings, as a library meets them. A reference written under one of the read-on-use keys is a file
/// the start only peeks at; it is read and peeked, not parsed, until a library opens it
/// (<see cref="Follow"/>). Serves a library until its engine's first frame (see ContentLibrary.Prefetch).</remarks>
public sealed partial class ContentPrefetch
{
    readonly object _gate = new();
    // Made by the prefetch's thread before it tells the folder: the thread that starts it pays only for the start.
    // Every file met so far, by reference key: being made, ready, or the library's (taken, or read by it).
    Dictionary<string, PrefetchedFile?> _files = null!;
    HashSet<string> _working = null!;
    Queue<Request> _requests = null!;
    HashSet<string> _readOnUseKeys = null!;
    readonly Func<string, byte[]> _read;
    string? _root;
    bool _rootKnown, _running, _stopped;

    readonly record struct Request(string Reference, byte[]? Bytes);

    ContentPrefetch(Func<string, byte[]> read) => _read = read;

    /// <summary>Starts reading ahead from <paramref name="starts"/> ("@kind/name", in the order the start opens
    /// them) in the content folder <paramref name="root"/> (null: the one <see cref="ContentRoot.TryFind"/> finds).</summary>
    /// <param name="readOnUseKeys">The names of the settings marked read-on-use, whose files a start only peeks.</param>
    public static ContentPrefetch Start(string? root, IReadOnlyList<string> starts, IReadOnlyCollection<string> readOnUseKeys) =>
        Start(root, starts, readOnUseKeys, File.ReadAllBytes);

    /// <summary>As the public Start, reading files with <paramref name="read"/> (a test holds a read back with it).</summary>
    internal static ContentPrefetch Start(string? root, IReadOnlyList<string> starts, IReadOnlyCollection<string> readOnUseKeys, Func<string, byte[]> read)
    {
        var prefetch = new ContentPrefetch(read);
        prefetch.Begin(root, starts, readOnUseKeys);
        return prefetch;
    }

    /// <summary>True when this prefetch reads the folder <paramref name="rootFull"/> (as ContentLibrary.Root gives
    /// it); waits for the prefetch to have found its folder, but not for a thread that never ran: then the library
    /// reads everything itself.</summary>
    internal bool Serves(string rootFull)
    {
        lock (_gate)
        {
            while (!_rootKnown)
                if (!Monitor.Wait(_gate, 2000)) return false;
            return _root == rootFull;
        }
    }

    /// <summary>The file of <paramref name="key"/> ("kind/name") when it was made ahead, waiting for it while it is
    /// being made; null when it was not begun, and then it is the caller's to read: the prefetch leaves it alone.
    /// A file is handed over once.</summary>
    internal PrefetchedFile? Take(string key)
    {
        lock (_gate)
        {
            while (_working.Contains(key)) Monitor.Wait(_gate);
            _files.TryGetValue(key, out var file);
            // Known from here on as the library's, so the prefetch neither begins it nor keeps what it made.
            _files[key] = null;
            return file;
        }
    }

    /// <summary>The library opens a file the start only peeked at (its bytes given): its references are read ahead
    /// now, while the library parses and builds it.</summary>
    internal void Follow(string reference, byte[] bytes) => Ask(new Request(reference, bytes));

    /// <summary>Waits until there is nothing left to read ahead.</summary>
    internal void WaitUntilIdle()
    {
        lock (_gate)
            while (_running) Monitor.Wait(_gate);
    }

    /// <summary>Stops reading ahead after the file in hand; what was made stays to be taken.</summary>
    public void Stop()
    {
        lock (_gate)
        {
            _stopped = true;
            _requests?.Clear();
            Monitor.PulseAll(_gate);
        }
    }
}
