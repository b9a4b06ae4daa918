using System.Globalization;

namespace Platform.Input;

/// <summary>One scripted or recorded swipe: the frame in which it is reported and its direction.</summary>
public readonly record struct ScriptedSwipe(int Frame, SwipeDirection Direction);

/// <summary>One scripted or recorded click: the frame of the release and the control clicked, named by its scene
/// path (for example "UI/Win/Next").</summary>
public readonly record struct ScriptedClick(int Frame, string Control);

/// <summary>What a player did, by frame, in the text form of one event a line: "frame direction" for a swipe,
/// "frame click CONTROL" for a button click. Two optional lines before the events: "level N" names the level
/// number the run starts at, so a recorded session replays from where it began, and "frames N" how many frames
/// the run lasts when the command line does not say. Blank lines and comments, from '#' to the end of the line, are skipped.</summary>
public sealed class SwipeScript
{
    public const string ClickWord = "click";
    public const string LevelWord = "level";
    public const string FramesWord = "frames";

    readonly List<ScriptedSwipe> _swipes = new();
    readonly List<ScriptedClick> _clicks = new();
    int _lastFrame = -1;

    public IReadOnlyList<ScriptedSwipe> Swipes => _swipes;
    public IReadOnlyList<ScriptedClick> Clicks => _clicks;
    /// <summary>Swipes and clicks.</summary>
    public int Count => _swipes.Count + _clicks.Count;

    /// <summary>The 1-based level number the run starts at; null plays on from the stored progress.</summary>
    public int? StartLevel
    {
        get => _startLevel;
        set
        {
            if (value is < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "a level number is 1 or more");
            _startLevel = value;
        }
    }
    int? _startLevel;

    /// <summary>Frames the run lasts; null leaves it to the command line. Every event falls before it.</summary>
    public int? Frames
    {
        get => _frames;
        set
        {
            if (value is < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "a run lasts 1 frame or more");
            if (value is { } n && _lastFrame >= n) throw new ArgumentOutOfRangeException(nameof(value), value, $"frame {_lastFrame} has an event");
            _frames = value;
        }
    }
    int? _frames;

    /// <summary>Adds a swipe; frames must not go back and a frame holds one swipe at most.</summary>
    public void Add(int frame, SwipeDirection direction)
    {
        var error = TryAdd(frame, direction);
        if (error is not null) throw new ArgumentException(error);
    }

    /// <summary>Adds a click; frames must not go back and a frame holds one click at most.</summary>
    public void AddClick(int frame, string control)
    {
        var error = TryAddClick(frame, control);
        if (error is not null) throw new ArgumentException(error);
    }

    string? CheckFrame(int frame)
    {
        if (frame < 0) return $"frame {frame} is negative";
        if (frame < _lastFrame) return $"frame {frame} comes before frame {_lastFrame}";
        if (_frames is { } n && frame >= n) return $"frame {frame} is past the end of the run ('{FramesWord} {n}' plays frames 0 to {n - 1})";
        return null;
    }

    string? TryAdd(int frame, SwipeDirection direction)
    {
        if (CheckFrame(frame) is { } bad) return bad;
        if (direction == SwipeDirection.None) return "a swipe needs a direction";
        if (_swipes.Count > 0 && _swipes[^1].Frame == frame) return $"frame {frame} already has a swipe";
        _swipes.Add(new ScriptedSwipe(frame, direction));
        _lastFrame = frame;
        return null;
    }

    string? TryAddClick(int frame, string control)
    {
        if (CheckFrame(frame) is { } bad) return bad;
        if (string.IsNullOrWhiteSpace(control)) return "a click needs the control's name";
        if (_clicks.Count > 0 && _clicks[^1].Frame == frame) return $"frame {frame} already has a click";
        _clicks.Add(new ScriptedClick(frame, control.Trim()));
        _lastFrame = frame;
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
            var text = line.AsSpan();
            // Control names hold no '#', so one always starts a comment.
            int hash = text.IndexOf('#');
            if (hash >= 0) text = text[..hash];
            text = text.Trim();
            if (text.IsEmpty) continue;
            int space = text.IndexOfAny(' ', '\t');
            if (space < 0) throw Bad(source, lineNo, $"expected 'frame direction' or 'frame {ClickWord} CONTROL', found '{text}'");
            var head = text[..space];
            var rest = text[(space + 1)..].Trim();
            bool isLevel = head.Equals(LevelWord, StringComparison.OrdinalIgnoreCase);
            if (isLevel || head.Equals(FramesWord, StringComparison.OrdinalIgnoreCase))
            {
                var header = isLevel ? LevelWord : FramesWord;
                if (script.Count > 0 || (isLevel ? script.StartLevel : script.Frames) is not null)
                    throw Bad(source, lineNo, $"'{header} N' must come before every swipe and click, once");
                if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                    throw Bad(source, lineNo, $"'{rest}' is not {(isLevel ? "a level number" : "a number of frames")} (1 or more)");
                if (isLevel) script.StartLevel = n;
                else script.Frames = n;
                continue;
            }
            if (!int.TryParse(head, NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
                throw Bad(source, lineNo, $"'{head}' is not a frame number (0 or more)");
            string? error;
            int wordEnd = rest.IndexOfAny(' ', '\t');
            var word = wordEnd < 0 ? rest : rest[..wordEnd];
            if (word.Equals(ClickWord, StringComparison.OrdinalIgnoreCase))
            {
                var control = wordEnd < 0 ? ReadOnlySpan<char>.Empty : rest[(wordEnd + 1)..].Trim();
                if (control.IsEmpty) throw Bad(source, lineNo, $"'{ClickWord}' needs the control's name, as in '{frame} {ClickWord} UI/Win/Next'");
                error = script.TryAddClick(frame, control.ToString());
            }
            else
            {
                if (!SwipeDirections.TryParse(rest, out var dir))
                    throw Bad(source, lineNo, $"'{rest}' is not a direction (up, down, left or right) nor '{ClickWord} CONTROL'");
                error = script.TryAdd(frame, dir);
            }
            if (error is not null) throw Bad(source, lineNo, error);
        }
        return script;
    }

    static FormatException Bad(string source, int line, string message) => new($"{source}:{line}: {message}");

    /// <summary>Writes the text form: the start level and the length, then the events by frame, a frame's click
    /// before its swipe (the order in which a frame reads them).</summary>
    public void Write(TextWriter writer)
    {
        if (StartLevel is { } level) writer.Write($"{LevelWord} {level.ToString(CultureInfo.InvariantCulture)}\n");
        if (Frames is { } frames) writer.Write($"{FramesWord} {frames.ToString(CultureInfo.InvariantCulture)}\n");
        int s = 0, c = 0;
        while (s < _swipes.Count || c < _clicks.Count)
        {
            if (c < _clicks.Count && (s >= _swipes.Count || _clicks[c].Frame <= _swipes[s].Frame))
            {
                writer.Write($"{_clicks[c].Frame.ToString(CultureInfo.InvariantCulture)} {ClickWord} {_clicks[c].Control}\n");
                c++;
            }
            else
            {
                writer.Write($"{_swipes[s].Frame.ToString(CultureInfo.InvariantCulture)} {_swipes[s].Direction.ToWord()}\n");
                s++;
            }
        }
    }

    public override string ToString()
    {
        var sw = new StringWriter();
        Write(sw);
        return sw.ToString();
    }
}

/// <summary>Feeds a script's swipes and clicks in their frames; nothing else.</summary>
public sealed class ScriptInputBackend : IInputBackend
{
    readonly SwipeScript _script;
    int _nextSwipe;
    int _nextClick;

    public ScriptInputBackend(SwipeScript script) { _script = script; }

    public void Poll(int frame, ref InputFrame input)
    {
        var swipes = _script.Swipes;
        while (_nextSwipe < swipes.Count && swipes[_nextSwipe].Frame < frame) _nextSwipe++;
        if (_nextSwipe < swipes.Count && swipes[_nextSwipe].Frame == frame)
        {
            input.Scripted = swipes[_nextSwipe].Direction;
            _nextSwipe++;
        }
        var clicks = _script.Clicks;
        while (_nextClick < clicks.Count && clicks[_nextClick].Frame < frame) _nextClick++;
        if (_nextClick < clicks.Count && clicks[_nextClick].Frame == frame)
        {
            input.Click = clicks[_nextClick].Control;
            _nextClick++;
        }
    }
}
