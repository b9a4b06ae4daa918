using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Win32.SafeHandles;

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

    /// <summary>The message without rich-text markup: the tags b, i, size and color, opening or closing, the last
    /// two with or without a value. Read by hand, as every line of the log file passes here and a pattern engine
    /// costs the game's start more than all its lines do.</summary>
    public static string StripMarkup(string message)
    {
        int first = message.IndexOf('<');
        if (first < 0) return message;
        var sb = new StringBuilder(message.Length);
        sb.Append(message, 0, first);
        for (int i = first; i < message.Length;)
        {
            int end = message[i] == '<' ? TagEnd(message, i) : -1;
            if (end < 0) sb.Append(message[i++]);
            else i = end;
        }
        return sb.ToString();
    }

    // The index just past a markup tag starting at start, or -1 when no tag starts there.
    static int TagEnd(string s, int start)
    {
        int i = start + 1;
        if (i < s.Length && s[i] == '/') i++;
        var rest = s.AsSpan(i);
        foreach (var (name, valued) in Tags)
        {
            if (!rest.StartsWith(name, StringComparison.Ordinal)) continue;
            int after = i + name.Length;
            if (after < s.Length && s[after] == '>') return after + 1;
            if (!valued || after >= s.Length || s[after] != '=') continue;
            int close = s.IndexOf('>', after);
            if (close >= 0) return close + 1;
        }
        return -1;
    }

    static readonly (string Name, bool Valued)[] Tags = { ("b", false), ("i", false), ("size", true), ("color", true) };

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
    // Asked at the first line: looking at the console sets it up, which a run that writes nothing there need not pay.
    bool? _colour;

    bool Colour => _colour ??= !Console.IsErrorRedirected && Environment.GetEnvironmentVariable("NO_COLOR") is null &&
                               Environment.GetEnvironmentVariable("TERM") is not (null or "dumb");

    public void Write(LogLevel level, string message)
    {
        var text = Log.Prefix(level) + (Colour ? Log.ToAnsi(message) : Log.StripMarkup(message));
        Console.Error.WriteLine(text);
    }
}

/// <summary>Appends plain lines with a timestamp to a file, each line one write at the file's end.</summary>
public sealed class FileSink : ILogSink, IDisposable
{
    readonly SafeFileHandle _file;
    long _end;

    public FileSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // A bare handle: a buffered stream and a text writer over it cost the start more than the lines they write.
        _file = FileHandles.OpenToWrite(path);
        try { _end = RandomAccess.GetLength(_file); }
        catch (NotSupportedException)
        {
            _file.Dispose();
            throw new IOException($"{path} is not a regular file");
        }
        Path_ = path;
    }

    public string Path_ { get; }

    public void Write(LogLevel level, string message)
    {
        var line = $"{UtcStamp.Format(DateTime.UtcNow)} {Name(level)} {Log.StripMarkup(message)}{Environment.NewLine}";
        var bytes = Encoding.UTF8.GetBytes(line);
        RandomAccess.Write(_file, bytes, _end);
        _end += bytes.Length;
    }

    // Padded to the longest, so that the messages line up.
    static string Name(LogLevel level) => level switch
    {
        LogLevel.Warning => "warning",
        LogLevel.Error => "error  ",
        _ => "info   ",
    };

    public void Dispose() => _file.Dispose();
}

/// <summary>Keeps lines in memory, for tests and for the on-screen console.</summary>
public sealed class MemorySink : ILogSink
{
    public List<(LogLevel Level, string Message)> Lines { get; } = new();
    public void Write(LogLevel level, string message) => Lines.Add((level, message));
    public bool Contains(string part) => Lines.Exists(l => l.Message.Contains(part, StringComparison.Ordinal));
}
