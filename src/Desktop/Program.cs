using System.CommandLine;

namespace Desktop;

/// <summary>What one run of the program does, from the command line.</summary>
public sealed record RunOptions
{
    public bool Headless { get; init; }
    /// <summary>Stop after this many frames; null runs until the window closes (600 frames headless).</summary>
    public int? Frames { get; init; }
    public int Seed { get; init; } = 1;
    public string? Screenshot { get; init; }
    public string? Input { get; init; }
    public string? Record { get; init; }
    public string? DataDir { get; init; }
    /// <summary>The content folder; null finds content/ next to the program.</summary>
    public string? ContentDir { get; init; }
    /// <summary>Debug: the UI state set after the first frame.</summary>
    public UIManager.State? UiState { get; init; }
}

public static class Program
{
    public const string Title = "Column Command";
    public const int HeadlessDefaultFrames = 600;

    public static int Main(string[] args) => BuildCommand().Parse(args).Invoke();

    public static RootCommand BuildCommand()
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window, sound or live input, ticking fixed 1/60 s frames." };
        var frames = new Option<int?>("--frames") { Description = $"Stop after N frames (headless default: {HeadlessDefaultFrames}).", HelpName = "N" };
        frames.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int?>() is < 0) r.AddError("--frames must be 0 or more.");
        });
        var seed = new Option<int>("--seed") { Description = "Seed of the game's random numbers.", HelpName = "N", DefaultValueFactory = _ => 1 };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the window after the last frame.", HelpName = "FILE" };
        var input = new Option<string?>("--input") { Description = "Play scripted swipes instead of live input: one 'frame direction' a line (up, down, left, right).", HelpName = "FILE" };
        var record = new Option<string?>("--record") { Description = "Write the swipes of this run in the --input format, so that the run replays exactly.", HelpName = "FILE" };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for preferences, the log and analytics (default: the user's data folder).", HelpName = "DIR" };
        var contentDir = new Option<string?>("--content") { Description = "Read the game's content from DIR instead of the content/ folder next to the program.", HelpName = "DIR" };
        var uiState = new Option<string?>("--ui-state") { Description = "Debug: after the first frame, switch the screens to STATE (Start, Play, Win or Lose) without playing there; for looking at a screen.", HelpName = "STATE" };
        uiState.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } v && !GameScene.TryParseState(v, out _)) r.AddError($"--ui-state must be None, Start, Play, Win or Lose, not '{v}'.");
        });
        var checkContent = new Option<bool>("--check-content") { Description = "Check every file under content/ and report the problems; exit 0 when there are none." };

        var root = new RootCommand($"{Title}: steer a column of soldiers with swipes or the arrow keys. In the window, Esc pauses and resumes, F11 toggles fullscreen.")
        {
            headless, frames, seed, screenshot, input, record, dataDir, contentDir, uiState, checkContent,
        };
        root.SetAction(pr =>
        {
            if (pr.GetValue(checkContent)) return CheckContent(pr.GetValue(contentDir));
            var options = new RunOptions
            {
                Headless = pr.GetValue(headless),
                Frames = pr.GetValue(frames),
                Seed = pr.GetValue(seed),
                Screenshot = pr.GetValue(screenshot),
                Input = pr.GetValue(input),
                Record = pr.GetValue(record),
                DataDir = pr.GetValue(dataDir),
                ContentDir = pr.GetValue(contentDir),
                UiState = pr.GetValue(uiState) is { } s && GameScene.TryParseState(s, out var st) ? st : null,
            };
            return GameRun.Execute(options, Console.Out, Console.Error);
        });
        return root;
    }

    static int CheckContent(string? contentDir)
    {
        var root = contentDir is null ? Platform.Content.ContentRoot.TryFind() : Path.GetFullPath(contentDir);
        if (root is null || !Directory.Exists(root))
        {
            Console.Error.WriteLine("error: no content/ folder found next to the program or above it");
            return 1;
        }
        return GameContent.Check(root, Console.Out);
    }
}
