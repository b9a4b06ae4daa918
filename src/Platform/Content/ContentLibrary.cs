using System.Reflection;
using Platform.Animation;
using Platform.Audio;
using Platform.Rendering;
using Platform.Scenes;

namespace Platform.Content;

/// <summary>The content of one content folder. Each file is read once, on first use, and kept: templates and
/// levels as template trees to clone, materials, clips and sounds as shared assets. Not thread-safe: one
/// library per engine thread.</summary>
public sealed class ContentLibrary
{
    sealed class Entry
    {
        public object? Value;
        public bool Loading;
        public bool Missing;
        public SceneObject? PartialRoot;
        // A template handed out unread (ReadOnUse): its file's bytes, parsed and built into Value on first use.
        public byte[]? Unread;
        // The component types its root lists, for the rules on what a referenced root carries.
        public IReadOnlyList<string> UnreadRootTypes = Array.Empty<string>();
        // The file as the prefetch made it, from its read until its parse.
        public PrefetchedFile? Ahead;
        public List<ContentError> Own = new();
        public List<ContentError> All = new();
    }

    readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    readonly List<string> _loading = new();
    // Objects this library read: where each was written and, for a template handed out unread, the entry to build.
    readonly Dictionary<SceneObject, Written> _written = new(ReferenceEqualityComparer.Instance);
    readonly string _displayBase;
    ContentPrefetch? _prefetch;
    readonly Action<SceneObject> _fill;

    /// <param name="root">The content folder.</param>
    /// <param name="assemblies">Assemblies whose component types content may name, besides the runtime's (the
    /// game's, for the game's content).</param>
    /// <param name="layers">The project's layers, so content may name an object's layer; the runtime's own when
    /// not given.</param>
    /// <param name="sounds">The game's sounds, so a sound file naming one the game does not make is a problem of
    /// that file; any name goes when not given.</param>
    public ContentLibrary(string root, IEnumerable<Assembly>? assemblies = null, LayerTable? layers = null, SoundBank? sounds = null)
    {
        RootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        _displayBase = Path.GetDirectoryName(RootFull) ?? RootFull;
        Types = new TypeIndex(TypeIndex.WithRuntime(assemblies));
        _fill = Fill;
        Layers = layers ?? LayerTable.Builtin;
        Sounds = sounds;
    }

    public string Root => RootFull;
    internal string RootFull { get; }
    internal TypeIndex Types { get; }
    public LayerTable Layers { get; }
    public SoundBank? Sounds { get; }

    /// <summary>When set, a template reference marked <see cref="ReadOnUseAttribute"/> gets the template unread (its
    /// file parsed, nothing built) and the file is built when the template is first cloned or prepared: a run
    /// reads the level it plays, not the whole list. Unset (the default, and what the content check uses), every
    /// file is read when it is first named.</summary>
    public bool ReadOnUse { get; init; }

    /// <summary>Files read and parsed ahead on another thread (<see cref="ContentPrefetch"/>), taken instead of
    /// reading them here until the engine's first frame: the frame loop never waits for another thread. One that
    /// reads another folder is not used.</summary>
    public ContentPrefetch? Prefetch
    {
        get => _prefetch;
        init => _prefetch = value is not null && value.Serves(RootFull) ? value : null;
    }

    /// <summary>Number of files read so far.</summary>
    public int FilesRead { get; private set; }

    /// <summary>A template root by name ("bot", "enemies/soldier") or reference ("@templates/bot"); clone it with Scene.Instantiate.</summary>
    public SceneObject Template(string name) => (SceneObject)Load(Qualify(ContentKinds.Templates, name));
    public SceneObject Level(string name) => (SceneObject)Load(Qualify(ContentKinds.Levels, name));
    public Material Material(string name) => (Material)Load(Qualify(ContentKinds.Materials, name));
    public AnimationClip Clip(string name) => (AnimationClip)Load(Qualify(ContentKinds.Clips, name));
    public SoundClip Sound(string name) => (SoundClip)Load(Qualify(ContentKinds.Sounds, name));

    static string Qualify(string kind, string name) => name.StartsWith('@') ? name : "@" + kind + "/" + name;

    /// <summary>Loads "@kind/name"; throws ContentException listing every problem of the file and of what it needs.</summary>
    public object Load(string reference)
    {
        var errors = TryLoad(reference, out var value);
        if (errors.Count > 0) throw new ContentException(errors);
        return value!;
    }

    public T Load<T>(string reference) where T : class => Load(reference) as T ??
        throw new ContentException(new[] { new ContentError(reference, 0, 0, "", $"'{reference}' is not a {typeof(T).Name}") });

    /// <summary>Loads "@kind/name"; returns the problems (empty on success).</summary>
    public IReadOnlyList<ContentError> TryLoad(string reference, out object? value)
    {
        value = null;
        if (!ContentRef.TryParse(reference, RootFull, out var r, out var err))
            return new[] { new ContentError(reference, 0, 0, "", err) };
        var e = Get(r);
        if (e.Missing) return new[] { new ContentError(Display(r.FullPath), 0, 0, "", $"no content file for '{r.Reference}'") };
        value = e.Value;
        return e.All;
    }

    /// <summary>The problems of one file only (not those of the files it uses); for the content check.</summary>
    internal IReadOnlyList<ContentError> OwnProblems(ContentRef r)
    {
        var e = Get(r);
        return e.Missing ? new[] { new ContentError(Display(r.FullPath), 0, 0, "", $"no content file for '{r.Reference}'") } : e.Own;
    }

    internal string Display(string fullPath) => Path.GetRelativePath(_displayBase, fullPath).Replace('\\', '/');

    // One shape for both facts kept per object, so a start loads one dictionary type for them.
    sealed class Written
    {
        public string? File;
        public int Line, Column;
        // A template handed out unread: the file it is built from, kept after the build so a failed one throws again.
        public ContentRef TemplateRef;
        public bool IsUnread;
    }

    Written WrittenOf(SceneObject obj)
    {
        if (!_written.TryGetValue(obj, out var w)) _written[obj] = w = new Written();
        return w;
    }

    internal void RecordSource(SceneObject obj, string file, int line, int column)
    {
        var w = WrittenOf(obj);
        (w.File, w.Line, w.Column) = (file, line, column);
    }

    /// <summary>Where an object read by this library was written: its file and the line and column of its entry;
    /// for an object a template instance brought along, the entry of the nearest written parent. False for objects
    /// this library did not read.</summary>
    public bool TryGetSource(SceneObject obj, out string file, out int line, out int column)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
            if (_written.TryGetValue(t.SceneObject, out var s) && s.File is not null) { (file, line, column) = (s.File, s.Line, s.Column); return true; }
        (file, line, column) = ("", 0, 0);
        return false;
    }

    internal void SetInProgressRoot(ContentRef r, SceneObject root)
    {
        if (_entries.TryGetValue(r.Key, out var e) && e.Loading) e.PartialRoot = root;
    }

    /// <summary>Another file's content for a reference met while reading a file; problems are reported on that file.</summary>
    internal object? Resolve(ContentRef r, FileReader from, Node at, string path, bool forInstance)
    {
        if (_entries.TryGetValue(r.Key, out var busy) && busy.Loading)
        {
            // A template may point at itself or at one that points back; only containing one is a cycle.
            if (!forInstance && busy.PartialRoot is not null) return busy.PartialRoot;
            int start = _loading.IndexOf(r.Key);
            var chain = string.Join(" -> ", _loading.Skip(Math.Max(0, start)).Append(r.Key));
            from.ReportAt(at, path, $"template cycle: {chain} (a template cannot contain itself)");
            return null;
        }
        var e = Get(r);
        if (e.Missing)
        {
            from.ReportAt(at, path, $"dangling reference '{r.Reference}': there is no {Display(r.FullPath)}");
            return null;
        }
        if (e.All.Count > 0)
        {
            from.DependencyFailed(at, path, r.Reference, e.All);
            return null;
        }
        return e.Value;
    }

    /// <summary>A template for a reference marked <see cref="ReadOnUseAttribute"/>: unread when the library reads on
    /// use and the file is not read yet, else as <see cref="Resolve"/> gives it.</summary>
    internal object? ResolveOnUse(ContentRef r, FileReader from, Node at, string path)
    {
        if (_entries.TryGetValue(r.Key, out var known) && known.Unread is not null) return known.Value;
        if (!ReadOnUse || known is not null) return Resolve(r, from, at, path, forInstance: false);
        var e = new Entry();
        // Only the root's name is read now; the file is parsed when the template is first used.
        var bytes = ReadBytes(r, e);
        if (e.Missing)
        {
            _entries[r.Key] = e;
            return Resolve(r, from, at, path, forInstance: false);
        }
        var peek = bytes is null ? null : e.Ahead is { } ahead && ahead.TryPeek(bytes, out var made) ? made : JsonTree.TryPeekRoot(bytes);
        if (peek is null || peek.HasTemplate)
        {
            // A root made from another template is built now: filling it in place would need that template's copy.
            // A file the peek refuses is parsed now, so that its problem is reported as any other file's.
            var root = bytes is null ? null : ParseBytes(r, e, bytes);
            _entries[r.Key] = e;
            Load(r, e, root, parse: false, into: null);
            return Resolve(r, from, at, path, forInstance: false);
        }
        var template = SceneObject.CreateTemplate(peek.Name is { Length: > 0 } name ? name : "Object");
        e.Value = template;
        e.Unread = bytes;
        e.UnreadRootTypes = peek.ComponentTypes;
        _entries[r.Key] = e;
        var unread = WrittenOf(template);
        (unread.TemplateRef, unread.IsUnread) = (r, true);
        template.ReadOnUse(_fill);
        return template;
    }

    /// <summary>True when <paramref name="template"/> is unread and its file lists a <paramref name="type"/> on its root,
    /// so a rule on what a referenced root carries holds before the file is built.</summary>
    internal bool UnreadRootDeclares(SceneObject template, Type type)
    {
        if (!_written.TryGetValue(template, out var w) || !w.IsUnread) return false;
        foreach (var name in _entries[w.TemplateRef.Key].UnreadRootTypes)
            if (Types.TryFind(name, out var found, out _) && type.IsAssignableFrom(found))
                return true;
        return false;
    }

    // Builds an unread template's file into the root handed out, on its first use.
    void Fill(SceneObject unread)
    {
        var r = _written[unread].TemplateRef;
        var e = _entries[r.Key];
        if (e.Unread is { } bytes)
        {
            var template = (SceneObject)e.Value!;
            Ahead()?.Follow(r.Reference, bytes);
            var root = ParseBytes(r, e, bytes);
            e.Unread = null;
            e.UnreadRootTypes = Array.Empty<string>();
            _written[template].IsUnread = false;
            e.Value = null;
            Load(r, e, root, parse: false, into: template);
        }
        if (e.All.Count > 0) throw new ContentException(e.All);
    }

    Entry Get(ContentRef r)
    {
        if (_entries.TryGetValue(r.Key, out var e))
        {
            // Asked for by name (a clone, a check): an unread template is read now, in place.
            if (e.Unread is not null && e.Value is SceneObject unread) Prepare(unread);
            return e;
        }
        e = new Entry();
        _entries[r.Key] = e;
        Load(r, e, null, parse: true, into: null);
        return e;
    }

    // Prepare throws the file's problems; here they are returned with the entry.
    static void Prepare(SceneObject unread)
    {
        try { Scene.Prepare(unread); }
        catch (ContentException) { }
    }

    // Builds the file (parsed first when asked) while the entry counts as loading, so a reference back to it is
    // told from a finished one.
    void Load(ContentRef r, Entry e, Node? root, bool parse, SceneObject? into)
    {
        e.Loading = true;
        _loading.Add(r.Key);
        try { Build(r, e, parse ? Parse(r, e) : root, into); }
        finally
        {
            _loading.RemoveAt(_loading.Count - 1);
            e.Loading = false;
            e.PartialRoot = null;
        }
    }

    /// <summary>The file's tree, or null with the entry marked missing or holding the read or syntax error.</summary>
    Node? Parse(ContentRef r, Entry e) => ReadBytes(r, e) is { } bytes ? ParseBytes(r, e, bytes) : null;

    /// <summary>The file's bytes, or null with the entry marked missing or holding the read error.</summary>
    byte[]? ReadBytes(ContentRef r, Entry e)
    {
        byte[] bytes;
        // Read without asking first whether the file is there: a start reads some eighty files, all there.
        try { bytes = TakeAhead(r, e) ?? File.ReadAllBytes(r.FullPath); }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException) { e.Missing = true; return null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A folder of that name is no content file either.
            if (Directory.Exists(r.FullPath)) { e.Missing = true; return null; }
            e.Own.Add(new ContentError(Display(r.FullPath), 0, 0, "", "cannot read the file: " + ex.Message));
            e.All.AddRange(e.Own);
            return null;
        }
        FilesRead++;
        return bytes;
    }

    // The prefetch, while the engine has not run a frame.
    ContentPrefetch? Ahead()
    {
        if (_prefetch is null) return null;
        if (Engine.CurrentOrNull is { Time.FrameCount: > 0 }) _prefetch = null;
        return _prefetch;
    }

    // The file's bytes as the prefetch read them (it throws what reading them threw), or null when it did not.
    byte[]? TakeAhead(ContentRef r, Entry e)
    {
        if (Ahead()?.Take(r.Key) is not { } file) return null;
        file.ReadError?.Throw();
        e.Ahead = file;
        return file.Bytes;
    }

    /// <summary>The file's tree, or null with the entry holding the syntax error.</summary>
    Node? ParseBytes(ContentRef r, Entry e, byte[] bytes)
    {
        try
        {
            var ahead = e.Ahead;
            e.Ahead = null;
            return ahead is not null && ahead.TryTree(bytes, out var tree) ? tree! : JsonTree.Parse(bytes);
        }
        catch (JsonTree.SyntaxError s)
        {
            e.Own.Add(new ContentError(Display(r.FullPath), s.Line, s.Column, "", s.Message));
            e.All.AddRange(e.Own);
            return null;
        }
    }

    /// <summary>Builds a parsed file (into <paramref name="into"/>, a template handed out unread, when given).</summary>
    void Build(ContentRef r, Entry e, Node? root, SceneObject? into)
    {
        if (root is null) return;
        var reader = new FileReader(this, r) { Into = into };
        object? value = r.Kind switch
        {
            ContentKinds.Templates or ContentKinds.Levels => reader.ReadTemplate(root),
            ContentKinds.Materials => reader.ReadAsset(root, new Material { Name = r.Name }),
            ContentKinds.Clips => reader.ReadAsset(root, new AnimationClip { Name = r.Name }),
            _ => reader.ReadAsset(root, new SoundClip { Name = r.Name }),
        };
        reader.Errors.Sort(static (a, b) => a.Line != b.Line ? a.Line.CompareTo(b.Line) : a.Column.CompareTo(b.Column));
        e.Own.AddRange(reader.Errors);
        e.All.AddRange(reader.Errors);
        foreach (var d in reader.DependencyErrors)
            if (!e.All.Contains(d)) e.All.Add(d);
        if (e.All.Count == 0) e.Value = value;
    }
}
