using System.Globalization;

namespace Platform.Input;

/// <summary>One scripted or recorded swipe: the frame in which it is reported and its direction.</summary>
public readonly record struct ScriptedSwipe(int Frame, SwipeDirection Direction);

/// <summary>A list of swipes by frame, in the text form "frame direction" a line.
/// Blank lines and lines starting with '#' are skipped.</summary>
public sealed class SwipeScript
{
    readonly List<ScriptedSwipe> _swipes = new();

    public IReadOnlyList<ScriptedSwipe> Swipes => _swipes;
    public int Count => _swipes.Count;

    /// <summary>Adds a swipe; frames must not go back and a frame holds one swipe at most.</summary>
    public void Add(int frame, SwipeDirection direction)
    {
        var error = TryAdd(frame, direction);
        if (error is not null) throw new ArgumentException(error);
    }

    string? TryAdd(int frame, SwipeDirection direction)
    {
        if (frame < 0) return $"frame {frame} is negative";
        if (direction == SwipeDirection.None) return "a swipe needs a direction";
        if (_swipes.Count > 0)
        {
            int last = _swipes[^1].Frame;
            if (frame < last) return $"frame {frame} comes before frame {last}";
            if (frame == last) return $"frame {frame} already has a swipe";
        }
        _swipes.Add(new ScriptedSwipe(frame, direction));
        return null;
    }

    public static SwipeScript Load(string path)
    {
        using var reader = new StreamReader(path);
        return Parse(reader, path);
    }

    /// <summary>Reads the text form; a bad line stops with "source:line: what is wrong".</summary>
    public static SwipeScript Parse(TextReader reader, string source = "input")
    {
        var script = new SwipeScript();
        int lineNo = 0;
        string? line;
        while ((line = reader.ReadLine()) is not null)
        {
            lineNo++;
            var text = line.AsSpan().Trim();
            if (text.IsEmpty || text[0] == '#') continue;
            int space = text.IndexOfAny(' ', '\t');
            if (space < 0) throw Bad(source, lineNo, $"expected 'frame direction', found '{text}'");
            var frameText = text[..space];
            var dirText = text[(space + 1)..].Trim();
            if (!int.TryParse(frameText, NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
                throw Bad(source, lineNo, $"'{frameText}' is not a frame number (0 or more)");
            if (!SwipeDirections.TryParse(dirText, out var dir))
                throw Bad(source, lineNo, $"'{dirText}' is not a direction (up, down, left or right)");
            var error = script.TryAdd(frame, dir);
            if (error is not null) throw Bad(source, lineNo, error);
        }
        return script;
    }

    static FormatException Bad(string source, int line, string message) => new($"{source}:{line}: {message}");

    public void Write(TextWriter writer)
    {
        for (int i = 0; i < _swipes.Count; i++)
            writer.Write($"{_swipes[i].Frame.ToString(CultureInfo.InvariantCulture)} {_swipes[i].Direction.ToWord()}\n");
    }

    public void Save(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var writer = new StreamWriter(path);
        Write(writer);
    }

    public override string ToString()
    {
        var sw = new StringWriter();
        Write(sw);
        return sw.ToString();
    }
}

/// <summary>Feeds a script's swipes in their frames; nothing else.</summary>
public sealed class ScriptInputBackend : IInputBackend
{
    readonly SwipeScript _script;
    int _next;

    public ScriptInputBackend(SwipeScript script) { _script = script; }

    public void Poll(int frame, ref InputFrame input)
    {
        var swipes = _script.Swipes;
        while (_next < swipes.Count && swipes[_next].Frame < frame) _next++;
        if (_next < swipes.Count && swipes[_next].Frame == frame)
        {
            input.Scripted = swipes[_next].Direction;
            _next++;
        }
    }
}
