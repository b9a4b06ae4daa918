using System.Runtime.ExceptionServices;
using Platform.Scenes;

namespace Platform.Content;

// The prefetch's own thread: finds the folder, then reads the start's files. The first file's parse pays the JSON
// reader's first use here rather than on the library's thread; a separate warm-up before it gained nothing.
public sealed partial class ContentPrefetch
{
    void Begin(string? root, IReadOnlyList<string> starts, IReadOnlyCollection<string> readOnUseKeys)
    {
        _running = true;
        StartThread(() =>
        {
            try
            {
                lock (_gate)
                {
                    _files = new(StringComparer.Ordinal);
                    _working = new(StringComparer.Ordinal);
                    _readOnUseKeys = new(readOnUseKeys, StringComparer.Ordinal);
                    _requests = new();
                    for (int i = 0; i < starts.Count; i++) _requests.Enqueue(new Request(starts[i], null));
                }
                FindRoot(root);
            }
            finally
            {
                // A library waiting to know the folder is never left waiting.
                lock (_gate)
                {
                    _rootKnown = true;
                    Monitor.PulseAll(_gate);
                }
            }
            Run();
        });
    }

    void Ask(Request request)
    {
        lock (_gate)
        {
            if (_stopped) return;
            _requests.Enqueue(request);
            if (_running) return;
            _running = true;
        }
        StartThread(Run);
    }

    // The thread ends when there is nothing left to read, telling what the runtime compiled on it (the start-up
    // profile's test leaves that out); a later request starts another.
    static void StartThread(ThreadStart body) => AheadThread.Start(() =>
    {
        body();
        AheadThreads.Done();
    });

    void FindRoot(string? given)
    {
        string? root = null;
        try
        {
            if ((given ?? ContentRoot.TryFind()) is { } found) root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(found));
        }
        // A folder the start cannot use either: it reports it, and nothing is read ahead.
        catch (Exception) { }
        lock (_gate)
        {
            _root = root;
            if (root is null) _stopped = true;
        }
    }

    void Run()
    {
        try
        {
            while (Next(out var request)) Handle(request);
        }
        // Whatever went wrong here, the library reads for itself what is not ready.
        catch (Exception)
        {
            Stop();
            lock (_gate)
            {
                _running = false;
                Monitor.PulseAll(_gate);
            }
        }
    }

    bool Next(out Request request)
    {
        lock (_gate)
        {
            if (_stopped || !_requests.TryDequeue(out request))
            {
                request = default;
                _running = false;
                Monitor.PulseAll(_gate);
                return false;
            }
            return true;
        }
    }

    void Handle(Request request)
    {
        if (!ContentRef.TryParse(request.Reference, _root!, out var r, out _)) return;
        if (request.Bytes is null)
        {
            Visit(r, peekOnly: false);
            return;
        }
        // A file the library opens now: it parses it itself; its references are read here meanwhile.
        Node tree;
        try { tree = JsonTree.Parse(request.Bytes); }
        catch (Exception) { return; }
        VisitAll(References(tree));
    }

    void VisitAll(List<(ContentRef Ref, bool PeekOnly)> references)
    {
        for (int i = 0; i < references.Count; i++) Visit(references[i].Ref, references[i].PeekOnly);
    }

    // Reads one file, hands it over, then reads what it references, depth first, as a library building it would.
    void Visit(ContentRef r, bool peekOnly)
    {
        if (!Claim(r.Key)) return;
        PrefetchedFile? file = null;
        List<(ContentRef, bool)>? next = null;
        try
        {
            file = Make(r, peekOnly, out next);
        }
        finally { Publish(r.Key, file); }
        if (next is not null) VisitAll(next);
    }

    PrefetchedFile Make(ContentRef r, bool peekOnly, out List<(ContentRef, bool)>? next)
    {
        next = null;
        var file = new PrefetchedFile();
        try { file.Bytes = _read(r.FullPath); }
        catch (Exception e)
        {
            file.ReadError = ExceptionDispatchInfo.Capture(e);
            return file;
        }
        if (peekOnly)
        {
            file.Peek = JsonTree.TryPeekRoot(file.Bytes);
            file.Peeked = true;
            // A library parses at once a file the peek refuses or one made from another template.
            if (file.Peek is { HasTemplate: false }) return file;
        }
        file.Parsed = true;
        try { file.Tree = JsonTree.Parse(file.Bytes); }
        catch (Exception e)
        {
            file.ParseError = ExceptionDispatchInfo.Capture(e);
            return file;
        }
        next = References(file.Tree);
        return file;
    }

    bool Claim(string key)
    {
        lock (_gate)
        {
            if (_stopped || _files.ContainsKey(key) || !_working.Add(key)) return false;
            return true;
        }
    }

    void Publish(string key, PrefetchedFile? file)
    {
        lock (_gate)
        {
            _working.Remove(key);
            _files[key] = file;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>The references of a parsed file in the order a library building it meets them: the templates its
    /// objects are instances of first, then the references of its settings.</summary>
    List<(ContentRef Ref, bool PeekOnly)> References(Node root)
    {
        var instances = new List<(ContentRef, bool)>();
        var settings = new List<(ContentRef, bool)>();
        Gather(root, null, instances, settings);
        instances.AddRange(settings);
        return instances;
    }

    void Gather(Node n, string? key, List<(ContentRef, bool)> instances, List<(ContentRef, bool)> settings)
    {
        switch (n.Kind)
        {
            case NodeKind.Object:
                var properties = n.Properties!;
                for (int i = 0; i < properties.Count; i++) Gather(properties[i].Value, properties[i].Name, instances, settings);
                break;
            case NodeKind.Array:
                var items = n.Items!;
                for (int i = 0; i < items.Count; i++) Gather(items[i], key, instances, settings);
                break;
            case NodeKind.String when n.Text is ['@', ..] text && ContentRef.TryParse(text, _root!, out var r, out _):
                if (key == "template") instances.Add((r, false));
                else settings.Add((r, key is not null && _readOnUseKeys.Contains(key) && r.Kind is ContentKinds.Templates or ContentKinds.Levels));
                break;
        }
    }
}
