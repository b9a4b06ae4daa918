using System.Runtime.CompilerServices;

namespace Desktop;

/// <summary>The program's command line: its options and their parse into what one start does. Parsed by hand, as a
/// few flags and named values need nothing more, and a command-line library's types cost every start more than the
/// rest of the command line does. A start reads only the options' names and kinds; their help is made for --help.</summary>
public static partial class CommandLine
{
    /// <summary>What a start does, in the order they win when several are asked for.</summary>
    public enum Action { Help, Version, CheckContent, Preview, Run }

    enum Kind : byte { Flag, Number, File, Folder, State }

    // The options, by index: the first name is the one shown in messages. Their help is in the same order.
    const int Headless = 0, Frames = 1, Seed = 2, Level = 3, Screenshot = 4, Input = 5, Record = 6, Summary = 7,
        DataDir = 8, Content = 9, UiState = 10, Verbose = 11, CheckContentFlag = 12, PreviewFile = 13, HelpFlag = 14,
        VersionFlag = 15;

    static readonly string[][] Names =
    [
        ["--headless"], ["--frames"], ["--seed"], ["--level"], ["--screenshot"], ["--input"], ["--record"], ["--summary"],
        ["--data-dir"], ["--content"], ["--ui-state"], ["--verbose"], ["--check-content"], ["--preview"],
        ["--help", "-h", "-?"], ["--version"],
    ];

    static ReadOnlySpan<byte> Kinds =>
    [
        (byte)Kind.Flag, (byte)Kind.Number, (byte)Kind.Number, (byte)Kind.Number, (byte)Kind.File, (byte)Kind.File,
        (byte)Kind.File, (byte)Kind.File, (byte)Kind.Folder, (byte)Kind.Folder, (byte)Kind.State, (byte)Kind.Flag,
        (byte)Kind.Flag, (byte)Kind.File, (byte)Kind.Flag, (byte)Kind.Flag,
    ];

    static Kind KindOf(int option) => (Kind)Kinds[option];

    // The least value a number option takes.
    static int Min(int option) => option switch { Seed => int.MinValue, Level => 1, _ => 0 };

    /// <summary>A parsed command line: what to do, the run's options, and every problem found (none to go on).</summary>
    public sealed record Parsed(Action Action, RunOptions Options, string? Preview, IReadOnlyList<string> Errors);

    /// <summary>Parses <paramref name="args"/>. Options take their value as the next word or after '='; each is given
    /// at most once. Problems (an unknown word, a missing or bad value) are collected, never thrown.</summary>
    public static Parsed Parse(string[] args)
    {
        var errors = new List<string>();
        var values = new string?[Names.Length];
        var flags = new bool[Names.Length];
        for (int i = 0; i < args.Length; i++)
        {
            var word = args[i];
            int eq = IsLong(word) ? EqualsAt(word) : -1;
            var name = eq > 0 ? word.Substring(0, eq) : word;
            int option = Find(name);
            if (option < 0)
            {
                errors.Add(word.Length > 0 && word[0] == '-' ? $"unknown option '{name}'." : $"unexpected argument '{word}': options start with --.");
                continue;
            }
            if (KindOf(option) == Kind.Flag)
            {
                if (eq > 0) errors.Add($"{Names[option][0]} takes no value, not '{word.Substring(eq + 1)}'.");
                flags[option] = true;
                continue;
            }
            string value;
            if (eq > 0) value = word.Substring(eq + 1);
            // A word that is itself an option is not taken as the value: "--frames --headless" misses the number.
            else if (i + 1 < args.Length && Find(args[i + 1]) < 0) value = args[++i];
            else
            {
                errors.Add($"{Names[option][0]} needs {(KindOf(option) == Kind.Number ? "a whole number" : "a value")}.");
                continue;
            }
            if (values[option] is null) values[option] = value;
            else errors.Add($"{Names[option][0]} is given more than once.");
        }

        var o = new RunOptions
        {
            Headless = flags[Headless],
            Verbose = flags[Verbose],
            Frames = Number(values, Frames, errors),
            Seed = Number(values, Seed, errors) ?? 1,
            Level = Number(values, Level, errors),
            Screenshot = FileName(values, Screenshot, errors),
            Input = FileName(values, Input, errors),
            Record = FileName(values, Record, errors),
            Summary = FileName(values, Summary, errors),
            DataDir = FileName(values, DataDir, errors),
            ContentDir = FileName(values, Content, errors),
            UiState = State(values, errors),
        };
        var preview = FileName(values, PreviewFile, errors);
        var action = flags[HelpFlag] ? Action.Help
            : flags[VersionFlag] ? Action.Version
            : flags[CheckContentFlag] ? Action.CheckContent
            : preview is not null ? Action.Preview
            : Action.Run;
        return new Parsed(action, o, preview, errors);
    }

    static bool IsLong(string word) => word.Length >= 2 && word[0] == '-' && word[1] == '-';

    // Where the value of "--name=value" starts, less one; -1 without '='.
    static int EqualsAt(string word)
    {
        for (int i = 0; i < word.Length; i++)
            if (word[i] == '=') return i;
        return -1;
    }

    // The option's index, or -1 for a word that is no option's name.
    static int Find(string name)
    {
        for (int i = 0; i < Names.Length; i++)
            foreach (var n in Names[i])
                if (n == name) return i;
        return -1;
    }

    /// <summary>A whole number of at least the option's minimum; anything else (letters, exponents, numbers too
    /// large) is an error naming the option.</summary>
    static int? Number(string?[] values, int option, List<string> errors)
    {
        if (values[option] is not { } text) return null;
        int min = Min(option);
        if (TryWhole(text, out int v) && v >= min) return v;
        errors.Add($"{Names[option][0]} must be a whole number from {min} to {int.MaxValue}, not '{text}'.");
        return null;
    }

    /// <summary>Digits with an optional sign, as the invariant culture reads an int with a leading sign allowed,
    /// read by hand: the culture's number formats cost the start more than the whole command line.</summary>
    internal static bool TryWhole(string text, out int value)
    {
        value = 0;
        int i = 0;
        bool negative = false;
        if (text.Length > 0 && text[0] is '-' or '+')
        {
            negative = text[0] == '-';
            i = 1;
        }
        if (i == text.Length) return false;
        long v = 0;
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (c is < '0' or > '9') return false;
            v = v * 10 + (c - '0');
            if (v > 1L + int.MaxValue) return false;
        }
        if (negative) v = -v;
        if (v > int.MaxValue) return false;
        value = (int)v;
        return true;
    }

    /// <summary>A file or folder name; an empty one is an error rather than a silent default.</summary>
    static string? FileName(string?[] values, int option, List<string> errors)
    {
        if (values[option] is not { } text) return null;
        if (!string.IsNullOrWhiteSpace(text)) return text;
        errors.Add($"{Names[option][0]} needs a {(KindOf(option) == Kind.Folder ? "folder" : "file")} name.");
        return null;
    }

    // Apart, and never inlined: only a command line that names a state loads the game's types while it is read.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static bool IsState(string text) => GameScene.TryParseState(text, out _);

    static string? State(string?[] values, List<string> errors)
    {
        if (values[UiState] is not { } text) return null;
        if (IsState(text)) return text;
        errors.Add($"--ui-state must be None, Start, Play, Win or Lose, not '{text}'.");
        return null;
    }
}
