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
    /// <summary>Debug: the name of the UI state set after the first frame, as given (any case); the command line
    /// has checked it. A name rather than the game's type, so that reading the command line loads none of the game.</summary>
    public string? UiState { get; init; }
    /// <summary>Play this 1-based entry of the level list, on a scratch copy of the stored preferences.</summary>
    public int? Level { get; init; }
    /// <summary>Where to write the end-of-run summary as JSON.</summary>
    public string? Summary { get; init; }
    /// <summary>Info lines of the log and the end-of-run lines also go to the console.</summary>
    public bool Verbose { get; init; }
}
