/*
 * Checks how LevelManager picks, loads, counts and remembers levels, on small templates built in
 * code. Rig holds an engine, in-memory preferences and a manager template; Start instantiates that
 * template, and the manager loads a level as part of its own creation. Whatever a launch should
 * find, such as a completed count, therefore has to be stored before Start. Each template is named
 * after its index, so the name of the manager's single child tells which entry was loaded.
 */
using Platform.Audio;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Services;

namespace Game.Tests.Flow;

public sealed class LevelManagerTests
{
    /// <summary>Notes, on its creation, which registry it met: its own level's, or a leftover.</summary>
    sealed class RegistryProbe : Component
    {
        [RuntimeState] public LevelSettings? Seen;
        [RuntimeState] public int LiveRegistries;
        /// <summary>
        /// Looks during creation because that is when a leftover would do harm: an old level still
        /// alive at this moment makes the count 2, even if it is gone by the time the test looks.
        /// </summary>
        protected override void Awake()
        {
            Seen = LevelSettings.Default;
            var all = new List<LevelSettings>();
            Engine!.FindObjectsByType(all);
            LiveRegistries = all.Count;
        }
    }

    sealed class Rig
    {
        public readonly MemorySink Sink = new();
        public readonly Engine Engine;
        public readonly Preferences Prefs = Preferences.InMemory();
        public readonly List<SceneObject> Templates = new();
        public readonly Material SkyA = new() { Name = "Sky A" }, SkyB = new() { Name = "Sky B" };
        public LevelManager Manager = null!;

        public Rig(int seed = 1)
        {
            // The seed makes the random picks repeatable, and tests vary it to try several
            // sequences.
            Engine = new Engine(new EngineOptions { Seed = seed, Log = new Log(Sink), Preferences = Prefs, Layers = GameLayers.Table });
        }

        /// <summary>
        /// The registry is on the root and the probe on a child, so every load records which
        /// registry was current.
        /// </summary>
        public static SceneObject Level(string name)
        {
            var t = SceneObject.CreateTemplate(name);
            t.AddComponent<LevelSettings>();
            var probe = SceneObject.CreateTemplate("Probe");
            probe.Transform.SetParent(t.Transform, false);
            probe.AddComponent<RegistryProbe>();
            return t;
        }

        /// <summary>Makes the manager with <paramref name="count"/> levels; its creation loads the first.</summary>
        public Rig Start(int count, int sceneIndex = 0, Action<LevelManager>? before = null)
        {
            var o = SceneObject.CreateTemplate("Levels");
            var m = o.AddComponent<LevelManager>();
            // The index as saved in the scene, before any level is loaded; a relaunch past the end
            // of the list must avoid it.
            m.CurrentLevelIndex = sceneIndex;
            for (int i = 0; i < count; i++)
            {
                var t = Level($"Level {i}");
                Templates.Add(t);
                // Even entries carry SkyA and odd ones none, which lets a test load an entry that
                // has no sky.
                m.Levels.Add(new Level { LevelTemplate = t, SkyboxMaterial = i % 2 == 0 ? SkyA : null });
            }
            // Last chance to change the template; the instantiation below already loads a level.
            before?.Invoke(m);
            Manager = Scene.Instantiate(m, null);
            return this;
        }

        /// <summary>
        /// Gives a name only for exactly one child. Otherwise the text is a count such as "2
        /// children", which matches no level name and shows what was left behind.
        /// </summary>
        public string Loaded => Manager.Transform.ChildCount == 1 ? Manager.Transform.GetChild(0).Name : $"{Manager.Transform.ChildCount} children";
        /// <summary>
        /// The number of completed levels in the preferences; the level number shown to the player
        /// is one more.
        /// </summary>
        public int Count { get => Prefs.GetInt(LevelManager.PREFS_KEY_LEVEL_ID); set => Prefs.SetInt(LevelManager.PREFS_KEY_LEVEL_ID, value); }
    }

    [Fact]
    public void First_launch_loads_entry_0_as_level_1_with_its_sky_and_the_flags_down()
    {
        var rig = new Rig().Start(3);
        Assert.Equal("Level 0", rig.Loaded);
        Assert.Equal(0, rig.Manager.CurrentLevelIndex);
        Assert.Equal(1, rig.Manager.CurrentLevelCount);
        Assert.False(rig.Manager.Playing);
        Assert.False(rig.Manager.Wining);
        Assert.Same(rig.SkyA, RenderSettings.Of(rig.Engine).Skybox);
        Assert.Same(rig.Manager.GetComponentInChildren<LevelSettings>(), LevelSettings.Default);
    }

    /// <summary>
    /// With one level completed the launch loads entry 1 and calls it level 2, whatever last index
    /// was stored, even 5 in a list of three.
    /// </summary>
    [Theory]
    [InlineData(1, 5, "Level 1")] // the stored index plays no part before the end of the list
    [InlineData(2, 0, "Level 2")]
    public void Launch_before_the_end_of_the_list_loads_the_entry_at_the_completed_count(int completed, int lastIndex, string expected)
    {
        var rig = new Rig();
        rig.Count = completed;
        rig.Prefs.SetInt(LevelManager.PREFS_KEY_LAST_INDEX, lastIndex);
        rig.Start(3);
        Assert.Equal(expected, rig.Loaded);
        Assert.Equal(completed + 1, rig.Manager.CurrentLevelCount);
    }

    /// <summary>
    /// Seven completed levels are past a list of three, so the pick is random. It must avoid the
    /// scene index, not the stored last index, which is why the two differ in each row. Twelve
    /// seeds make a lucky pass unlikely.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    public void Relaunch_past_the_end_loads_a_random_entry_other_than_the_scene_index(int sceneIndex, int lastIndex)
    {
        for (int seed = 1; seed <= 12; seed++)
        {
            var rig = new Rig(seed);
            rig.Count = 7;
            rig.Prefs.SetInt(LevelManager.PREFS_KEY_LAST_INDEX, lastIndex);
            rig.Start(3, sceneIndex);
            Assert.NotEqual(sceneIndex, rig.Manager.CurrentLevelIndex);
            Assert.Equal($"Level {rig.Manager.CurrentLevelIndex}", rig.Loaded);
            Assert.Equal(8, rig.Manager.CurrentLevelCount);
        }
    }

    [Fact]
    public void Next_level_counts_the_level_and_loads_the_next_entry_in_order_then_random_other_entries()
    {
        var rig = new Rig().Start(3);
        rig.Manager.NextLevel();
        Assert.Equal((1, "Level 1", 2), (rig.Count, rig.Loaded, rig.Manager.CurrentLevelCount));
        rig.Manager.NextLevel();
        Assert.Equal((2, "Level 2", 3), (rig.Count, rig.Loaded, rig.Manager.CurrentLevelCount));

        // Two levels are completed and the list ends at entry 2, so from here each pick is random
        // but never the current one. Thirty more calls give 2 + 30 = 32 completed and level number
        // 33.
        var seen = new HashSet<int>();
        for (int i = 0; i < 30; i++)
        {
            int before = rig.Manager.CurrentLevelIndex;
            rig.Manager.NextLevel();
            Assert.NotEqual(before, rig.Manager.CurrentLevelIndex);
            seen.Add(rig.Manager.CurrentLevelIndex);
        }
        Assert.Equal(new[] { 0, 1, 2 }, seen.Order());
        Assert.Equal(32, rig.Count);
        Assert.Equal(33, rig.Manager.CurrentLevelCount);
    }

    [Fact]
    public void With_a_single_entry_the_next_level_is_that_entry_again()
    {
        // There is no other entry to pick, so the rule against repeating gives way. The destroyed
        // first copy shows that the level was loaded anew.
        var rig = new Rig().Start(1);
        var first = rig.Manager.Transform.GetChild(0).SceneObject;
        rig.Manager.NextLevel();
        Assert.Equal("Level 0", rig.Loaded);
        Assert.True(first.IsDestroyed);
        Assert.Equal(2, rig.Manager.CurrentLevelCount);
    }

    [Fact]
    public void Restart_after_a_random_pick_reloads_that_same_entry_afresh()
    {
        var rig = new Rig(5).Start(4);
        // With four entries the first three calls go in order and the last two are random.
        for (int i = 0; i < 5; i++) rig.Manager.NextLevel();
        int picked = rig.Manager.CurrentLevelIndex;
        var old = rig.Manager.Transform.GetChild(0).SceneObject;
        // Repeated five times so that a restart that picked again would hardly land on the same
        // entry each time. The completed count stays at 5.
        for (int i = 0; i < 5; i++)
        {
            rig.Manager.RestartLevel();
            Assert.Equal(picked, rig.Manager.CurrentLevelIndex);
        }
        Assert.True(old.IsDestroyed);
        Assert.Equal($"Level {picked}", rig.Loaded);
        Assert.Equal(5, rig.Count);
    }

    [Fact]
    public void Loading_destroys_every_child_at_once_so_the_new_level_meets_only_its_own_registry()
    {
        var rig = new Rig().Start(2);
        // A child that is no level, to show that loading clears everything under the manager.
        var stray = new SceneObject("Stray");
        stray.Transform.SetParent(rig.Manager.Transform, false);
        var old = rig.Manager.Transform.GetChild(0).SceneObject;

        rig.Manager.SelectLevel(1, false);
        Assert.True(old.IsDestroyed);
        Assert.True(stray.IsDestroyed);
        Assert.Equal("Level 1", rig.Loaded);
        var probe = rig.Manager.GetComponentInChildren<RegistryProbe>()!;
        Assert.Same(rig.Manager.GetComponentInChildren<LevelSettings>(), probe.Seen);
        Assert.Equal(1, probe.LiveRegistries);
    }

    [Fact]
    public void An_entry_without_a_sky_keeps_the_previous_sky()
    {
        var rig = new Rig().Start(2);
        // Entry 1 has no sky, so SkyA from entry 0 must stay.
        rig.Manager.SelectLevel(1, false);
        Assert.Same(rig.SkyA, RenderSettings.Of(rig.Engine).Skybox);
    }

    /// <summary>
    /// The values just outside the valid 0 to 2. The running level must survive, so the index has
    /// to be checked before anything is destroyed.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void An_index_outside_the_list_is_refused(int index)
    {
        var rig = new Rig().Start(3);
        var loaded = rig.Manager.Transform.GetChild(0).SceneObject;
        rig.Manager.SelectLevel(index, false);
        Assert.False(loaded.IsDestroyed);
        Assert.Equal(0, rig.Manager.CurrentLevelIndex);
    }

    [Fact]
    public void An_entry_without_a_template_logs_in_red_and_leaves_level_sky_and_index_alone()
    {
        var rig = new Rig().Start(3);
        // Empties the entry but keeps its place, so the list still counts three and the other
        // indices do not shift.
        rig.Manager.ClearListAtIndex(2);
        Assert.Equal(3, rig.Manager.Levels.Count);
        var loaded = rig.Manager.Transform.GetChild(0).SceneObject;
        // Entries 0 and 2 both use SkyA, so a sky wrongly applied would go unnoticed; SkyB makes
        // it visible.
        RenderSettings.Of(rig.Engine).Skybox = rig.SkyB;

        rig.Manager.SelectLevel(2, false);

        Assert.False(loaded.IsDestroyed);
        Assert.Equal(0, rig.Manager.CurrentLevelIndex);
        Assert.Same(rig.SkyB, RenderSettings.Of(rig.Engine).Skybox);
        var line = Assert.Single(rig.Sink.Lines, l => l.Message.Contains("no template"));
        Assert.StartsWith("<color=red>", line.Message);
    }

    [Fact]
    public void An_empty_list_loads_nothing()
    {
        var rig = new Rig().Start(0);
        Assert.Equal(0, rig.Manager.Transform.ChildCount);
        // Moving on with no entries must do nothing and must not throw.
        rig.Manager.NextLevel();
        Assert.Equal(0, rig.Manager.Transform.ChildCount);
    }

    [Fact]
    public void The_loaded_index_is_stored_when_the_manager_is_destroyed_and_at_exit()
    {
        var rig = new Rig().Start(3);
        rig.Manager.SelectLevel(2, false);
        // Selecting a level alone writes nothing; the index is stored at quit and on destruction.
        Assert.False(rig.Prefs.HasKey(LevelManager.PREFS_KEY_LAST_INDEX));
        rig.Engine.Quit();
        Assert.Equal(2, rig.Prefs.GetInt(LevelManager.PREFS_KEY_LAST_INDEX));

        // A different index than before, so the value read below must come from the destruction
        // and not from the quit.
        rig.Manager.SelectLevel(1, false);
        Scene.DestroyImmediate(rig.Manager.SceneObject);
        Assert.Equal(1, rig.Prefs.GetInt(LevelManager.PREFS_KEY_LAST_INDEX));
    }

    /// <summary>
    /// In editor mode an index outside the list becomes 0, and one inside is kept although nine
    /// completed levels would otherwise mean a random pick. Passing true to SelectLevel applies
    /// this correction, and NextLevel leaves the count at 9.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 0)]
    [InlineData(-1, 0)]
    public void Editor_mode_plays_the_requested_index_and_keeps_the_count(int requested, int expected)
    {
        var rig = new Rig().Start(3);
        rig.Count = 9;
        // Set after Start, because creation clears the flag.
        rig.Manager.editorMode = true;
        Assert.Equal(expected, rig.Manager.GetCorrectedIndex(requested));
        rig.Manager.SelectLevel(requested, true);
        Assert.Equal(expected, rig.Manager.CurrentLevelIndex);
        rig.Manager.NextLevel();
        Assert.Equal(9, rig.Count);
    }

    [Fact]
    public void Creation_clears_editor_mode()
    {
        var rig = new Rig();
        rig.Count = 1;
        // Sets the flag on the template, as if saved that way; entry 1 then loads from the
        // completed count as in normal play.
        rig.Start(3, before: m => m.editorMode = true);
        Assert.False(rig.Manager.editorMode);
        Assert.Equal("Level 1", rig.Loaded);
    }

    [Fact]
    public void StartLevel_fires_its_event_and_PrevLevel_goes_through_the_correction()
    {
        var rig = new Rig().Start(3);
        rig.Manager.StartLevel(); // no subscriber: nothing
        int fired = 0;
        rig.Manager.OnLevelStarted += () => fired++;
        rig.Manager.StartLevel();
        Assert.Equal(1, fired);

        // With one level completed the correction gives entry 1, which is what PrevLevel must load
        // from entry 2.
        rig.Count = 1;
        rig.Manager.SelectLevel(2, false);
        rig.Manager.PrevLevel();
        Assert.Equal(1, rig.Manager.CurrentLevelIndex);
    }
}
