using System.Globalization;
using System.Text;

namespace Platform.Services;

/// <summary>The integer preferences store: get (0 for a missing key), set, delete all.
/// Kept in a JSON file that is replaced atomically on every change, so a crash mid-write
/// leaves either the old or the new content.</summary>
public sealed class Preferences
{
    public const string FileName = "preferences.json";

    readonly PreferenceStore _values = new();
    PreferenceValues? _view;
    readonly string? _path;
    readonly Log _log;

    Preferences(string? path, Log log)
    {
        _path = path;
        _log = log;
    }

    /// <summary>A store that lives only as long as the process (tests, tools).</summary>
    public static Preferences InMemory() => new(null, Log.Fallback);

    /// <summary>Opens the store in a folder, setting aside a corrupt or unreadable file.</summary>
    public static Preferences Open(string folder, Log log)
    {
        Directory.CreateDirectory(folder);
        var p = new Preferences(Path.Combine(folder, FileName), log);
        p.Load();
        return p;
    }

    public string? FilePath => _path;
    /// <summary>Where a corrupt file was moved on open, if one was.</summary>
    public string? SetAsidePath { get; private set; }
    /// <summary>Every key and its value, in ordinal key order.</summary>
    public IReadOnlyDictionary<string, int> Values => _view ??= new PreferenceValues(_values);

    public int GetInt(string key, int defaultValue = 0) => _values.TryGet(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => _values.TryGet(key, out _);

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.Set(key, value)) Save();
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Save();
    }

    public void DeleteAll()
    {
        _values.Clear();
        Save();
    }

    void Load()
    {
        if (_path is null) return;
        // A temporary file left by an interrupted write is never the truth: the rename did not happen.
        TryDelete(_path + ".tmp");
        if (!File.Exists(_path) && !IsLink(_path)) return;
        try
        {
            var bytes = PreferencesFile.Read(_path, out var refusal);
            if (bytes is null)
            {
                SetAside(refusal!);
                return;
            }
            int bom = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
            // Parsed as bytes: going through a string first costs the start-up more than the whole read.
            var json = bytes.AsSpan(bom);
            if (!System.Text.Unicode.Utf8.IsValid(json)) throw new FormatException("the file is not valid UTF-8");
            PreferencesReader.Read(json, _values);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            SetAside(e.Message);
        }
    }

    static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget is not null; }
        catch (IOException) { return false; }
    }

    void SetAside(string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss");
        var target = $"{_path}.corrupt-{stamp}";
        for (int n = 1; File.Exists(target) || IsLink(target); n++) target = $"{_path}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(_path!, target);
            SetAsidePath = target;
            _log.Warning($"preferences file '{_path}' could not be read ({reason}); moved it to '{target}' and started from defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"preferences file '{_path}' could not be read ({reason}) nor moved aside ({e.Message}); starting from defaults");
        }
    }

    /// <summary>Writes the store: a temporary file, flushed to disk, then renamed over the old one.</summary>
    public void Save()
    {
        if (_path is null) return;
        var tmp = _path + ".tmp";
        try
        {
            var bytes = Encoding.UTF8.GetBytes(Text(_values));
            using (var file = File.OpenHandle(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(file, bytes, 0);
                RandomAccess.FlushToDisk(file);
            }
            File.Move(tmp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"could not save preferences to '{_path}': {e.Message}");
            TryDelete(tmp);
        }
    }

    // One indented object, a key a line, written by hand: a JSON writer's text encoder costs the run that saves
    // more than the whole file.
    static string Text(PreferenceStore values)
    {
        if (values.Count == 0) return "{}";
        var sb = new StringBuilder(32 + 32 * values.Count).Append('{');
        for (int i = 0; i < values.Count; i++)
        {
            JsonText.AppendString(sb.Append(i > 0 ? "," : "").Append(Environment.NewLine).Append("  "), values.KeyAt(i))
                .Append(": ").Append(values.ValueAt(i).ToString(CultureInfo.InvariantCulture));
        }
        return sb.Append(Environment.NewLine).Append('}').ToString();
    }

    static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
