using System.Globalization;
using System.Runtime.CompilerServices;

namespace Desktop;

/// <summary>The program's command line: its options and their parse into what one start does. Parsed by hand, as a
/// few flags and named values need nothing more, and a command-line library's types cost every start more than the
/// rest of the command line does.</summary>
public static partial class CommandLine
{
    /// <summary>What a start does, in the order they win when several are asked for.</summary>
    public enum Action { Help, Version, CheckContent, Preview, Run }

    enum Kind { Flag, Number, Path, State }

    /// <summary>One option: its names (the first is the one shown in messages), what it takes and its help.</summary>
    sealed record OptionInfo(string[] Names, Kind Kind, string Description, int Min = 0, string HelpName = "")
    {
        public string Name => Names[0];
    }

    static readonly OptionInfo[] Known =
    {
        new(["--headless"], Kind.Flag, "Run without a window, sound or live input, ticking fixed 1/60 s frames."),
        new(["--frames"], Kind.Number, $"Stop after N frames (else the --input script's own \"frames N\" line; headless default: {Program.HeadlessDefaultFrames}).", 0, "N"),
        new(["--seed"], Kind.Number, "Seed of the game's random numbers (default: 1).", int.MinValue, "N"),
        new(["--level"], Kind.Number, "Play entry N of the level list (1 is the first), on a scratch copy of the stored preferences: the stored progress and sound setting are read and never written.", 1, "N"),
        new(["--screenshot"], Kind.Path, "Save a PNG of the window after the last frame.", HelpName: "FILE"),
        new(["--input"], Kind.Path, "Play a script instead of live input: one 'frame direction' (up, down, left, right) or 'frame click BUTTON' a line.", HelpName: "FILE"),
        new(["--record"], Kind.Path, "Write the swipes and button clicks of this run in the --input format, so that the run replays exactly.", HelpName: "FILE"),
        new(["--summary"], Kind.Path, "At the end of the run, write its summary (frames, digests, screen, level, bots in the column and at the finish, enemies, won or lost, bytes allocated per frame) to FILE as JSON.", HelpName: "FILE"),
        new(["--data-dir"], Kind.Path, "Folder for preferences, the log and analytics (default: the user's data folder).", HelpName: "DIR"),
        new(["--content"], Kind.Path, "Read the game's content from DIR instead of the content/ folder next to the program.", HelpName: "DIR"),
        new(["--ui-state"], Kind.State, "Debug: after the first frame, switch the screens to STATE (Start, Play, Win or Lose) without playing there; for looking at a screen.", HelpName: "STATE"),
        new(["--verbose"], Kind.Flag, "Also show the log's info lines and the end-of-run digest and screen on the console."),
        new(["--check-content"], Kind.Flag, "Check every file under content/ and report the problems; exit 0 when there are none."),
        new(["--preview"], Kind.Path, "Draw the level chosen by --level (default: the first) seen from above to FILE as a PNG, and exit: road, barriers, hazards, finish, and a dot for the leader, each recruit and each enemy. Needs no window.", HelpName: "FILE"),
        new(["--help", "-h", "-?"], Kind.Flag, "Show help and usage information"),
        new(["--version"], Kind.Flag, "Show version information"),
    };

    /// <summary>A parsed command line: what to do, the run's options, and every problem found (none to go on).</summary>
    public sealed record Parsed(Action Action, RunOptions Options, string? Preview, IReadOnlyList<string> Errors);

    /// <summary>Parses <paramref name="args"/>. Options take their value as the next word or after '='; each is given
    /// at most once. Problems (an unknown word, a missing or bad value) are collected, never thrown.</summary>
    public static Parsed Parse(IReadOnlyList<string> args)
    {
        var errors = new List<string>();
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var flags = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            var word = args[i];
            int eq = word.StartsWith("--", StringComparison.Ordinal) ? word.IndexOf('=') : -1;
            var name = eq > 0 ? word[..eq] : word;
            var option = Find(name);
            if (option is null)
            {
                errors.Add(word.StartsWith('-') ? $"unknown option '{name}'." : $"unexpected argument '{word}': options start with --.");
                continue;
            }
            if (option.Kind == Kind.Flag)
            {
                if (eq > 0) errors.Add($"{option.Name} takes no value, not '{word[(eq + 1)..]}'.");
                flags.Add(option.Name);
                continue;
            }
            string value;
            if (eq > 0) value = word[(eq + 1)..];
            // A word that is itself an option is not taken as the value: "--frames --headless" misses the number.
            else if (i + 1 < args.Count && Find(args[i + 1]) is null) value = args[++i];
            else
            {
                errors.Add($"{option.Name} needs {(option.Kind == Kind.Number ? "a whole number" : "a value")}.");
                continue;
            }
            if (!values.TryAdd(option.Name, value)) errors.Add($"{option.Name} is given more than once.");
        }

        var o = new RunOptions
        {
            Headless = flags.Contains("--headless"),
            Verbose = flags.Contains("--verbose"),
            Frames = Number(values, "--frames", errors),
            Seed = Number(values, "--seed", errors) ?? 1,
            Level = Number(values, "--level", errors),
            Screenshot = FileName(values, "--screenshot", errors),
            Input = FileName(values, "--input", errors),
            Record = FileName(values, "--record", errors),
            Summary = FileName(values, "--summary", errors),
            DataDir = FileName(values, "--data-dir", errors),
            ContentDir = FileName(values, "--content", errors),
            UiState = State(values, errors),
        };
        var preview = FileName(values, "--preview", errors);
        var action = flags.Contains("--help") ? Action.Help
            : flags.Contains("--version") ? Action.Version
            : flags.Contains("--check-content") ? Action.CheckContent
            : preview is not null ? Action.Preview
            : Action.Run;
        return new Parsed(action, o, preview, errors);
    }

    static OptionInfo? Find(string name)
    {
        foreach (var s in Known)
            foreach (var n in s.Names)
                if (n == name) return s;
        return null;
    }

    /// <summary>A whole number of at least the option's minimum; anything else (letters, exponents, numbers too
    /// large) is an error naming the option.</summary>
    static int? Number(Dictionary<string, string> values, string name, List<string> errors)
    {
        if (!values.TryGetValue(name, out var text)) return null;
        int min = Find(name)!.Min;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) && v >= min) return v;
        errors.Add($"{name} must be a whole number from {min} to {int.MaxValue}, not '{text}'.");
        return null;
    }

    /// <summary>A file or folder name; an empty one is an error rather than a silent default.</summary>
    static string? FileName(Dictionary<string, string> values, string name, List<string> errors)
    {
        if (!values.TryGetValue(name, out var text)) return null;
        if (!string.IsNullOrWhiteSpace(text)) return text;
        errors.Add($"{name} needs a {(Find(name)!.HelpName == "DIR" ? "folder" : "file")} name.");
        return null;
    }

    // Apart, and never inlined: only a command line that names a state loads the game's types while it is read.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static bool IsState(string text) => GameScene.TryParseState(text, out _);

    static string? State(Dictionary<string, string> values, List<string> errors)
    {
        if (!values.TryGetValue("--ui-state", out var text)) return null;
        if (IsState(text)) return text;
        errors.Add($"--ui-state must be None, Start, Play, Win or Lose, not '{text}'.");
        return null;
    }
}
