using Platform.Content;
using Platform.Rendering;
using Platform.Scenes;

/// <summary>Holds the level list, loads one level at a time as its own child, keeps the player's progress
/// and carries the two level flags most gameplay code reads.</summary>
public class LevelManager : Singleton<LevelManager>
{
    public const string PREFS_KEY_LEVEL_ID = "CurrentLevelCount";
    public const string PREFS_KEY_LAST_INDEX = "LastLevelIndex";

    /// <summary>Development switch: plays the requested index and keeps the stored count. Cleared on creation.</summary>
    public bool editorMode;
    /// <summary>Index in <see cref="Levels"/> of the loaded level.</summary>
    public int CurrentLevelIndex;
    /// <summary>The levels in play order.</summary>
    public List<Level> Levels = new();
    /// <summary>Fired by <see cref="StartLevel"/>.</summary>
    public Action? OnLevelStarted;

    /// <summary>Why the last level asked for could not be loaded (its content's problems); null when it was.</summary>
    [RuntimeState] public ContentException? LoadFailure;

    bool _playing;
    bool _wining;

    /// <summary>The most completed levels kept; a larger stored count is corrupt data.</summary>
    public const int MaxCompletedCount = 1_000_000;

    /// <summary>The stored completed count plus one: the 1-based number of the level being played.</summary>
    public int CurrentLevelCount => Math.Clamp(Prefs.GetInt(PREFS_KEY_LEVEL_ID), 0, MaxCompletedCount) + 1;

    /// <summary>A level is being played.</summary>
    public bool Playing { get => _playing; set => _playing = value; }

    /// <summary>The win sequence is running.</summary>
    public bool Wining { get => _wining; set => _wining = value; }

    Platform.Services.Preferences Prefs => (Engine ?? Engine.Current).Preferences;

    protected override void Awake()
    {
        // The level's physics world is made on another core while the level is read.
        Platform.Physics.Physics.BuildAhead();
        editorMode = false;
        ResetIfOutside(PREFS_KEY_LEVEL_ID, MaxCompletedCount);
        ResetIfOutside(PREFS_KEY_LAST_INDEX, Math.Max(0, Levels.Count - 1));
        SelectLevel(Prefs.GetInt(PREFS_KEY_LAST_INDEX), true);
    }

    // Stored progress outside its range was not written by the game: it would show as a negative or overflowed
    // level number on the screens and in analytics.
    void ResetIfOutside(string key, int max)
    {
        if (!Prefs.HasKey(key)) return;
        int value = Prefs.GetInt(key);
        if (value >= 0 && value <= max) return;
        (Engine ?? Engine.Current).Log.Warning($"stored progress '{key}' is {value}, outside 0..{max}: corrupt, reset to 0");
        Prefs.SetInt(key, 0);
    }

    protected override void OnDestroy() => SaveLastIndex();

    protected override void OnApplicationQuit() => SaveLastIndex();

    void SaveLastIndex() => Prefs.SetInt(PREFS_KEY_LAST_INDEX, CurrentLevelIndex);

    /// <summary>Loads entry <paramref name="levelIndex"/> (corrected first when <paramref name="indexCheck"/> is set).
    /// An index outside the list is refused; an entry without a template is logged and changes nothing.</summary>
    public void SelectLevel(int levelIndex, bool indexCheck)
    {
        if (indexCheck) levelIndex = GetCorrectedIndex(levelIndex);
        if (levelIndex < 0 || levelIndex >= Levels.Count) return;
        var level = Levels[levelIndex];
        if (level is null || !EngineObject.IsAlive(level.LevelTemplate))
        {
            (Engine ?? Engine.Current).Log.Info($"<color=red>Level {levelIndex} has no template attached</color>");
            return;
        }

        // A level not played yet is read now, before the one in play goes: one that cannot be read leaves it in place.
        try
        {
            Scene.Prepare(level.LevelTemplate!);
            if (level.World is not null && EngineObject.IsAlive(level.World)) Scene.Prepare(level.World);
        }
        catch (ContentException e)
        {
            LoadFailure = e;
            (Engine ?? Engine.Current).Log.Error($"level {levelIndex + 1} cannot be loaded:\n{e.Message}");
            return;
        }
        LoadFailure = null;

        // At once, not at the end of the frame: the new level's objects must not meet the old registry.
        var t = Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
            if (i < t.ChildCount) DestroyImmediate(t.GetChild(i).SceneObject);

        Scene.Instantiate(level.LevelTemplate!, t);
        if (level.World is not null && EngineObject.IsAlive(level.World)) Scene.Instantiate(level.World, t);
        if (level.SkyboxMaterial is not null) RenderSettings.Of(Engine!).Skybox = level.SkyboxMaterial;
        CurrentLevelIndex = levelIndex;
    }

    /// <summary>The entry at the completed count; past the end of the list a random entry other than the current one.
    /// In editor mode the requested index when it is 1..n-1, else 0.</summary>
    public int GetCorrectedIndex(int levelIndex)
    {
        int n = Levels.Count;
        if (editorMode) return levelIndex >= 1 && levelIndex <= n - 1 ? levelIndex : 0;
        int count = Prefs.GetInt(PREFS_KEY_LEVEL_ID);
        if (count <= n - 1) return count;
        var random = (Engine ?? Engine.Current).Random;
        if (n < 2) return random.Range(0, n);
        int result;
        do result = random.Range(0, n);
        while (result == CurrentLevelIndex);
        return result;
    }

    /// <summary>Counts the current level as completed and loads the next one.</summary>
    public void NextLevel()
    {
        if (!editorMode) Prefs.SetInt(PREFS_KEY_LEVEL_ID, Math.Min(Prefs.GetInt(PREFS_KEY_LEVEL_ID) + 1, MaxCompletedCount));
        SelectLevel(CurrentLevelIndex + 1, true);
    }

    /// <summary>Reloads the same level, without correction.</summary>
    public void RestartLevel() => SelectLevel(CurrentLevelIndex, false);

    public void PrevLevel() => SelectLevel(CurrentLevelIndex - 1, true);

    public void StartLevel() => OnLevelStarted?.Invoke();

    /// <summary>Drops the template of one entry; the entry stays in the list.</summary>
    public void ClearListAtIndex(int levelIndex)
    {
        if (levelIndex < 0 || levelIndex >= Levels.Count || Levels[levelIndex] is null) return;
        Levels[levelIndex].LevelTemplate = null;
    }
}
