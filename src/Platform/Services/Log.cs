using System.Text;
using System.Text.RegularExpressions;

namespace Platform.Services;

public enum LogLevel { Info, Warning, Error }

/// <summary>A destination for log lines.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>The debug log: info, warning and error to the console and, when set up, to a file.
/// Rich-text colour markup shows as colour on a colour console and is stripped everywhere else.</summary>
public sealed partial class Log
{
    readonly List<ILogSink> _sinks = new();
    readonly object _gate = new();

    /// <summary>The log used when no engine is around (start-up, tools).</summary>
    public static readonly Log Fallback = new(new ConsoleSink());

    public Log(params ILogSink[] sinks) { _sinks.AddRange(sinks); }

    public void AddSink(ILogSink sink) { lock (_gate) _sinks.Add(sink); }
    public void RemoveSink(ILogSink sink) { lock (_gate) _sinks.Remove(sink); }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            for (int i = 0; i < _sinks.Count; i++)
            {
                try { _sinks[i].Write(level, message); }
                catch (IOException) { /* a full disk must not stop the game */ }
            }
        }
    }

    [GeneratedRegex(@"<color=(#[0-9A-Fa-f]{6,8}|[a-zA-Z]+)>(.*?)</color>", RegexOptions.Singleline)]
    private static partial Regex ColorTag();

    [GeneratedRegex(@"</?(b|i|size(=[^>]*)?|color(=[^>]*)?)>")]
    private static partial Regex AnyTag();

    /// <summary>The message without rich-text markup.</summary>
    public static string StripMarkup(string message) => AnyTag().Replace(message, "");

    /// <summary>The message with colour markup turned into ANSI colours.</summary>
    public static string ToAnsi(string message)
    {
        var coloured = ColorTag().Replace(message, m => $"{Ansi(m.Groups[1].Value)}{m.Groups[2].Value}\u001b[0m");
        return StripMarkup(coloured);
    }

    static string Ansi(string name) => name.ToLowerInvariant() switch
    {
        "red" or "#ff0000" => "\u001b[31m",
        "green" or "#00ff00" => "\u001b[32m",
        "yellow" or "#ffff00" => "\u001b[33m",
        "blue" or "#0000ff" => "\u001b[34m",
        "magenta" or "#ff00ff" => "\u001b[35m",
        "cyan" or "#00ffff" => "\u001b[36m",
        "orange" => "\u001b[38;5;208m",
        var hex when hex.StartsWith('#') && hex.Length >= 7 => TrueColor(hex),
        _ => "\u001b[37m",
    };

    static string TrueColor(string hex)
    {
        int r = Convert.ToInt32(hex.Substring(1, 2), 16), g = Convert.ToInt32(hex.Substring(3, 2), 16), b = Convert.ToInt32(hex.Substring(5, 2), 16);
        return $"\u001b[38;2;{r};{g};{b}m";
    }

    internal static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "warning: ",
        LogLevel.Error => "error: ",
        _ => ""
    };
}

/// <summary>Writes to standard error, in colour where the terminal supports it.</summary>
public sealed class ConsoleSink : ILogSink
{
    readonly bool _colour = !Console.IsErrorRedirected && Environment.GetEnvironmentVariable("NO_COLOR") is null &&
                            Environment.GetEnvironmentVariable("TERM") is not (null or "dumb");

    public void Write(LogLevel level, string message)
    {
        var text = Log.Prefix(level) + (_colour ? Log.ToAnsi(message) : Log.StripMarkup(message));
        Console.Error.WriteLine(text);
    }
}

/// <summary>Appends plain lines with a timestamp to a file.</summary>
public sealed class FileSink : ILogSink, IDisposable
{
    readonly StreamWriter _writer;

    public FileSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
        { AutoFlush = true };
        Path_ = path;
    }

    public string Path_ { get; }

    public void Write(LogLevel level, string message) =>
        _writer.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {level.ToString().ToLowerInvariant(),-7} {Log.StripMarkup(message)}");

    public void Dispose() => _writer.Dispose();
}

/// <summary>Keeps lines in memory, for tests and for the on-screen console.</summary>
public sealed class MemorySink : ILogSink
{
    public List<(LogLevel Level, string Message)> Lines { get; } = new();
    public void Write(LogLevel level, string message) => Lines.Add((level, message));
    public bool Contains(string part) => Lines.Exists(l => l.Message.Contains(part, StringComparison.Ordinal));
}
