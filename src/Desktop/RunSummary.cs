using System.Text.Json;
using System.Text.Json.Serialization;
using Platform.Scenes;

namespace Desktop;

/// <summary>The machine-readable end of a run, written by --summary for tests and tools. A new figure is one
/// more property here, filled in <see cref="Capture"/>; the JSON names are the property names in camel case.</summary>
public sealed class RunSummary
{
    /// <summary>Frames ticked.</summary>
    public int Frames { get; set; }
    /// <summary>Digest of the final scene, as 16 hex digits.</summary>
    public string Scene { get; set; } = "";
    /// <summary>Digest of every frame's scene chained, as 16 hex digits; null for a window run on real frame times,
    /// which cannot be played again.</summary>
    public string? Run { get; set; }
    /// <summary>The UI state name: None, Start, Play, Lose or Win.</summary>
    public string UiState { get; set; } = "";
    /// <summary>The texts of the open screens, oldest screen first.</summary>
    public List<string> Texts { get; set; } = new();
    /// <summary>The 1-based level number shown on the screens (completed levels plus one).</summary>
    public int Level { get; set; }
    /// <summary>Index in the level list of the loaded level.</summary>
    public int LevelIndex { get; set; }
    /// <summary>Bots in the column (after a win they leave it for the formation at the finish).</summary>
    public int Bots { get; set; }
    /// <summary>Bots that crossed the finish: the squad the level was won with.</summary>
    public int Finished { get; set; }
    /// <summary>Enemies the level registry holds.</summary>
    public int Enemies { get; set; }
    /// <summary>Enemies that entered the registry during the level, the dead included; minus <see cref="Enemies"/>,
    /// the enemies brought down.</summary>
    public int EnemiesListed { get; set; }
    /// <summary>Bots of the loaded level killed by grenades, shell pieces and mines.</summary>
    public int BlastDeaths { get; set; }
    /// <summary>The finish was reached and the next level not yet loaded.</summary>
    public bool Won { get; set; }
    /// <summary>The lose screen is up: the column's last bot died.</summary>
    public bool Lost { get; set; }
    /// <summary>Frame after which allocation is counted.</summary>
    public int WarmUpFrames { get; set; }
    /// <summary>Bytes allocated on the game thread per frame after the warm-up; null when the run was not longer.</summary>
    public double? BytesPerFrame { get; set; }
    /// <summary>The run ended on SIGINT or SIGTERM.</summary>
    public bool Stopped { get; set; }
    /// <summary>Sounds synthesised by the time the run ended: a headless run makes one when a play first needs it,
    /// and the rest as a counted run's warm-up ends, never at its start.</summary>
    public int SoundsMade { get; set; }

    /// <summary>Reads the end state of the game in <paramref name="engine"/>.</summary>
    public static RunSummary Capture(Engine engine, int frames, ulong? run, FrameAllocation allocation, bool stopped)
    {
        var levels = LevelManager.Default;
        var ui = UIManager.Default;
        var state = ui?.CurState ?? UIManager.State.None;
        return new RunSummary
        {
            Frames = frames,
            Scene = SceneDigest.ToHex(SceneDigest.Compute(engine)),
            Run = run is { } r ? SceneDigest.ToHex(r) : null,
            UiState = state.ToString(),
            Texts = GameScene.ScreenTexts(),
            Level = levels?.CurrentLevelCount ?? 0,
            LevelIndex = levels?.CurrentLevelIndex ?? -1,
            Bots = PlayerSnakeMovement.Default?.Bots.Count ?? 0,
            Finished = LevelSettings.Default?.Finish?.Arrived.Count ?? 0,
            Enemies = LevelSettings.Default?.Enemies.Count ?? 0,
            EnemiesListed = LevelSettings.Default?.EnemiesListed ?? 0,
            BlastDeaths = LevelSettings.Default?.BlastDeaths ?? 0,
            Won = levels?.Wining ?? false,
            Lost = state == UIManager.State.Lose,
            WarmUpFrames = allocation.WarmUpFrames,
            BytesPerFrame = allocation.BytesPerFrame,
            Stopped = stopped,
            SoundsMade = GameSounds.Bank.MadeCount,
        };
    }

    /// <summary>Writes the summary whole: a reader never sees half a file.</summary>
    public void Save(string path) => OutputFile.WriteAtomically(path, tmp =>
    {
        using var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None);
        JsonSerializer.Serialize(fs, this, RunSummaryJson.Default.RunSummary);
    });

    public static RunSummary Load(string path) =>
        JsonSerializer.Deserialize(File.ReadAllText(path), RunSummaryJson.Default.RunSummary) ??
        throw new FormatException($"{path}: not a run summary");
}

[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(RunSummary))]
internal sealed partial class RunSummaryJson : JsonSerializerContext;
