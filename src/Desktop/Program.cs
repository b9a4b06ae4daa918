using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Reflection;

namespace Desktop;

public static class Program
{
    public const string Title = "Column Command";
    public const int HeadlessDefaultFrames = 600;

    /// <summary>Exit code of a run that went through.</summary>
    public const int ExitOk = 0;
    /// <summary>Exit code of a run that failed: content, data folder, window, a file that could not be written.</summary>
    public const int ExitFailed = 1;
    /// <summary>Exit code of a command line that cannot be run: a bad option value, or options that do not go together.</summary>
    public const int ExitUsage = 2;

    public static int Main(string[] args)
    {
        var parsed = BuildCommand().Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) Console.Error.WriteLine($"error: {e.Message}");
            Console.Error.WriteLine("--help lists the options.");
            return ExitUsage;
        }
        return parsed.Invoke();
    }

    public static Command BuildCommand()
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window, sound or live input, ticking fixed 1/60 s frames." };
        var frames = WholeNumber("--frames", $"Stop after N frames (else the --input script's own \"frames N\" line; headless default: {HeadlessDefaultFrames}).", 0);
        var seed = WholeNumber("--seed", "Seed of the game's random numbers (default: 1).", int.MinValue);
        var level = WholeNumber("--level", "Play entry N of the level list (1 is the first), on a scratch copy of the stored preferences: the stored progress and sound setting are read and never written.", 1);
        var screenshot = FileName("--screenshot", "Save a PNG of the window after the last frame.", "FILE");
        var input = FileName("--input", "Play a script instead of live input: one 'frame direction' (up, down, left, right) or 'frame click BUTTON' a line.", "FILE");
        var record = FileName("--record", "Write the swipes and button clicks of this run in the --input format, so that the run replays exactly.", "FILE");
        var summary = FileName("--summary", "At the end of the run, write its summary (frames, digests, screen, level, bots in the column and at the finish, enemies, won or lost, bytes allocated per frame) to FILE as JSON.", "FILE");
        var dataDir = FileName("--data-dir", "Folder for preferences, the log and analytics (default: the user's data folder).", "DIR");
        var contentDir = FileName("--content", "Read the game's content from DIR instead of the content/ folder next to the program.", "DIR");
        var uiState = new Option<string?>("--ui-state") { Description = "Debug: after the first frame, switch the screens to STATE (Start, Play, Win or Lose) without playing there; for looking at a screen.", HelpName = "STATE" };
        uiState.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } v && !GameScene.TryParseState(v, out _)) r.AddError($"--ui-state must be None, Start, Play, Win or Lose, not '{v}'.");
        });
        var verbose = new Option<bool>("--verbose") { Description = "Also show the log's info lines and the end-of-run digest and screen on the console." };
        var preview = FileName("--preview", "Draw the level chosen by --level (default: the first) seen from above to FILE as a PNG, and exit: road, barriers, hazards, finish, and a dot for the leader, each recruit and each enemy. Needs no window.", "FILE");
        var checkContent = new Option<bool>("--check-content") { Description = "Check every file under content/ and report the problems; exit 0 when there are none." };

        // A plain command with help and version options of its own: the library's ready-made ones read its
        // localised texts as they are made, which costs every start more than parsing the command line does.
        var root = new Command(RootCommand.ExecutableName, $"{Title}: steer a column of soldiers with swipes or the arrow keys. In the window, Esc pauses and resumes, F11 toggles fullscreen.")
        {
            headless, frames, seed, level, screenshot, input, record, summary, dataDir, contentDir, uiState, verbose, checkContent, preview,
            new Option<bool>("--help", "-h", "-?") { Description = "Show help and usage information", Arity = ArgumentArity.Zero, Action = new HelpAction() },
            new Option<bool>("--version") { Description = "Show version information", Arity = ArgumentArity.Zero, Action = new VersionAction() },
        };
        root.SetAction(pr =>
        {
            if (pr.GetValue(checkContent)) return CheckContent(pr.GetValue(contentDir));
            if (pr.GetValue(preview) is { } previewFile) return LevelPreview.Run(pr.GetValue(contentDir), pr.GetValue(level) ?? 1, previewFile, Console.Out, Console.Error);
            var options = new RunOptions
            {
                Headless = pr.GetValue(headless),
                Frames = pr.GetValue(frames),
                Seed = pr.GetValue(seed) ?? 1,
                Level = pr.GetValue(level),
                Screenshot = pr.GetValue(screenshot),
                Input = pr.GetValue(input),
                Record = pr.GetValue(record),
                Summary = pr.GetValue(summary),
                DataDir = pr.GetValue(dataDir),
                ContentDir = pr.GetValue(contentDir),
                UiState = pr.GetValue(uiState) is { } s && GameScene.TryParseState(s, out var st) ? st : null,
                Verbose = pr.GetValue(verbose),
            };
            return GameRun.Execute(options, Console.Out, Console.Error);
        });
        return root;
    }

    /// <summary>An option taking one whole number of at least <paramref name="min"/>; anything else (letters,
    /// exponents, numbers too large) is a usage error naming the option, never an exception.</summary>
    static Option<int?> WholeNumber(string name, string description, int min) => new(name)
    {
        Description = description,
        HelpName = "N",
        CustomParser = r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) && v >= min) return v;
            r.AddError(min == int.MinValue
                ? $"{name} must be a whole number from {int.MinValue} to {int.MaxValue}, not '{text}'."
                : $"{name} must be a whole number from {min} to {int.MaxValue}, not '{text}'.");
            return null;
        },
    };

    /// <summary>An option naming a file or folder; an empty name is a usage error rather than a silent default.</summary>
    static Option<string?> FileName(string name, string description, string helpName)
    {
        var o = new Option<string?>(name) { Description = description, HelpName = helpName };
        o.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } v && string.IsNullOrWhiteSpace(v)) r.AddError($"{name} needs a {helpName.ToLowerInvariant() switch { "dir" => "folder", _ => "file" }} name.");
        });
        return o;
    }

    /// <summary>Prints the program's version, as the library's own version option does.</summary>
    sealed class VersionAction : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            var assembly = typeof(Program).Assembly;
            var version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                          ?? assembly.GetName().Version?.ToString() ?? "";
            parseResult.InvocationConfiguration.Output.WriteLine(version);
            return ExitOk;
        }
    }

    static int CheckContent(string? contentDir)
    {
        var root = GameScene.FindContent(contentDir, Console.Error);
        if (root is null) return ExitFailed;
        if (!GameScene.HasRequiredFiles(root, Console.Out)) return ExitFailed;
        return GameContent.Check(root, Console.Out);
    }
}
