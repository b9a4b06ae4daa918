using System.Text;
using System.Text.Json;

namespace Platform.Services;

/// <summary>Where a progression event stands.</summary>
public enum ProgressionStatus { Undefined = 0, Start = 1, Complete = 2, Fail = 3 }

/// <summary>The analytics SDK as the game sees it: initialisation and progression events.</summary>
public interface IAnalyticsService
{
    bool IsInitialized { get; }
    void Initialize();
    /// <summary>One event with a status and one progression name (the level number, for the game).</summary>
    void NewProgressionEvent(ProgressionStatus status, string progression);
}

/// <summary>Analytics kept on disk: each event is one JSON line, with a UTC timestamp, appended to a file in the
/// data folder. A write that fails is logged and dropped; the game goes on.</summary>
public sealed class FileAnalyticsService : IAnalyticsService
{
    public const string FileName = "analytics.jsonl";

    readonly string _path;
    readonly Log _log;
    readonly Func<DateTime> _clock;

    public FileAnalyticsService(string folder, Log log, Func<DateTime>? clock = null)
    {
        _path = Path.Combine(folder, FileName);
        _log = log;
        _clock = clock ?? (static () => DateTime.UtcNow);
    }

    public string FilePath => _path;
    public bool IsInitialized { get; private set; }

    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        _log.Info($"analytics initialised, events go to '{_path}'");
        Append("initialize", null, null);
    }

    public void NewProgressionEvent(ProgressionStatus status, string progression)
    {
        // Events before initialisation are kept too: the file is the record, not a remote queue.
        Append("progression", Name(status), progression);
    }

    static string Name(ProgressionStatus status) => status switch
    {
        ProgressionStatus.Start => "start",
        ProgressionStatus.Complete => "complete",
        ProgressionStatus.Fail => "fail",
        _ => "undefined",
    };

    // Written by hand: the few fields of an event need no JSON writer, whose text encoder costs the start more
    // than every event of a run.
    void Append(string name, string? status, string? progression)
    {
        var line = _line.Clear().Append("{\"time\":\"").Append(UtcStamp.Format(_clock())).Append("\",\"event\":");
        JsonText.AppendString(line, name);
        if (status is not null) JsonText.AppendString(line.Append(",\"status\":"), status);
        if (progression is not null) JsonText.AppendString(line.Append(",\"progression\":"), progression);
        line.Append("}\n");
        var bytes = Encoding.UTF8.GetBytes(line.ToString());
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            using var file = FileHandles.OpenToWrite(_path);
            // One write of the whole line at the end, so a reader never sees half an event.
            RandomAccess.Write(file, bytes, RandomAccess.GetLength(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _log.Error($"could not write an analytics event to '{_path}': {e.Message}");
        }
    }

    readonly StringBuilder _line = new(128);

    /// <summary>Reads the events back (tests, tools): one parsed JSON object a line.</summary>
    public static List<JsonElement> ReadAll(string path)
    {
        var list = new List<JsonElement>();
        if (!File.Exists(path)) return list;
        foreach (var line in File.ReadAllLines(path, Encoding.UTF8))
        {
            if (line.Length == 0) continue;
            using var doc = JsonDocument.Parse(line);
            list.Add(doc.RootElement.Clone());
        }
        return list;
    }
}

/// <summary>Keeps events in memory: for tests.</summary>
public sealed class RecordingAnalyticsService : IAnalyticsService
{
    public bool IsInitialized { get; private set; }
    public int InitializeCalls { get; private set; }
    public List<(ProgressionStatus Status, string Progression)> Events { get; } = new();

    public void Initialize()
    {
        InitializeCalls++;
        IsInitialized = true;
    }

    public void NewProgressionEvent(ProgressionStatus status, string progression) => Events.Add((status, progression));
}
