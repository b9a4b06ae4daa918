/*
 * Builds the program's help and version texts. Help pairs Names with Descriptions by position and
 * asks KindOf for each option's kind, which ValueName turns into a placeholder. It works in two
 * passes: the first forms the left column and finds its width, the second pads it and appends the
 * rows. Version stands apart and reads the assembly's metadata.
 */
using System.Reflection;
using System.Text;

namespace Desktop;

public static partial class CommandLine
{
    // What each option does, in the order of the options.
    static string[] Descriptions() =>
    [
        "Run without a window, sound or live input, ticking fixed 1/60 s frames.",
        $"Stop after N frames (else the --input script's own \"frames N\" line; headless default: {Program.HeadlessDefaultFrames}).",
        "Seed of the game's random numbers (default: 1).",
        "Play entry N of the level list (1 is the first), on a scratch copy of the stored preferences: the stored progress and sound setting are read and never written.",
        "Save a PNG of the window after the last frame.",
        "Play a script instead of live input: one 'frame direction' (up, down, left, right) or 'frame click BUTTON' a line.",
        "Write the swipes and button clicks of this run in the --input format, so that the run replays exactly.",
        "At the end of the run, write its summary (frames, digests, screen, level, bots in the column and at the finish, enemies, won or lost, bytes allocated per frame) to FILE as JSON.",
        "Folder for preferences, the log and analytics (default: the user's data folder).",
        "Read the game's content from DIR instead of the content/ folder next to the program.",
        "Debug: after the first frame, switch the screens to STATE (Start, Play, Win or Lose) without playing there; for looking at a screen.",
        "Also show the log's info lines and the end-of-run digest and screen on the console.",
        "Check every file under content/ and report the problems; exit 0 when there are none.",
        "Draw the level chosen by --level (default: the first) seen from above to FILE as a PNG, and exit: road, barriers, hazards, finish, and a dot for the leader, each recruit and each enemy. Needs no window.",
        "Show help and usage information",
        "Show version information",
    ];

    // What an option's value is called in the help.
    static string ValueName(Kind kind) => kind switch
    {
        Kind.Number => "N",
        Kind.Folder => "DIR",
        Kind.State => "STATE",
        _ => "FILE",
    };

    /// <summary>The help: what the program is, how it is started, and each option with what it takes.</summary>
    public static string Help(string executable)
    {
        // Matched to Names by index alone, so an option added or moved in one must be added or
        // moved in the other: a missing description throws in the last loop, and a misplaced one
        // silently describes the wrong option.
        var descriptions = Descriptions();
        var sb = new StringBuilder();
        sb.Append("Description:\n  ").Append(Program.Title)
          .Append(": steer a column of soldiers with swipes or the arrow keys. In the window, Esc pauses and resumes, F11 toggles fullscreen.\n\n");
        sb.Append("Usage:\n  ").Append(executable).Append(" [options]\n\nOptions:\n");
        var heads = new string[Names.Length];
        int width = 0;
        for (int i = 0; i < Names.Length; i++)
        {
            // Short names first, as "-?, -h, --help".
            var names = string.Join(", ", Names[i].Reverse());
            // A flag takes no value and shows only its names; other kinds get a placeholder, so a
            // Number option named --frames reads "--frames <N>".
            heads[i] = KindOf(i) == Kind.Flag ? names : $"{names} <{ValueName(KindOf(i))}>";
            width = Math.Max(width, heads[i].Length);
        }
        // A separate pass, since the width is known only once all the heads are formed. With a
        // longest head of 20 characters, each is padded to 22, so after the two-space indent the
        // descriptions start at offset 24.
        for (int i = 0; i < Names.Length; i++)
            sb.Append("  ").Append(heads[i].PadRight(width + 2)).Append(descriptions[i]).Append('\n');
        return sb.ToString();
    }

    /// <summary>The program's version: its informational version (with the commit it was built from), else its
    /// assembly version.</summary>
    public static string Version()
    {
        var assembly = typeof(Program).Assembly;
        // The attribute wins when it is present. The assembly version can be null as well, and
        // then the result is an empty string, not null.
        return assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
               ?? assembly.GetName().Version?.ToString() ?? "";
    }
}
