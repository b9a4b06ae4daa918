/*
 * Follows a player through the start, play, win and lose screens of the shipped scene and checks
 * the level number, analytics events, stored progress, loaded level and sounds along the way.
 * Launched builds a rig and lets it settle, Play swipes the start screen away, the rig's Win or
 * Lose ends the level, and a button click leads back to the start screen. Shown level numbers are
 * the stored completed count plus one, while list indices start at zero. Tests about saved
 * progress prepare or reuse a Preferences store, since that is what survives between rigs.
 */
using Platform.Audio;
using Platform.Rendering;
using Platform.Services;
using Platform.UI;

namespace Game.Tests.UI;

/// <summary>The screen flow on the shipped persistent scene and level list.</summary>
public sealed class GameScreensTests
{
    static GameSceneRig Launched(Preferences? prefs = null, int seed = 1)
    {
        var rig = new GameSceneRig(prefs, seed);
        // Long enough for the screen transitions to finish, so that ActiveScreens names a single
        // screen afterwards.
        rig.Seconds(1.2f);
        return rig;
    }

    // Play begins; the level itself is left alone, the tests drive the win and the loss.
    static void Play(GameSceneRig rig)
    {
        // One frame carries the swipe and two more follow; the start screen is still fading out
        // when this returns.
        rig.Swipe();
        rig.Run(2);
    }

    /// <summary>
    /// Gives the template name of a list entry, to be compared with the name of the level that is
    /// loaded.
    /// </summary>
    static string Entry(GameSceneRig rig, int index) => rig.Levels.Levels[index].LevelTemplate!.Name;

    [Fact]
    public void First_launch_shows_LEVEL_1_on_the_start_screen_only_with_the_sdks_started()
    {
        var rig = Launched();
        Assert.Equal(UIManager.State.Start, rig.Ui.CurState);
        Assert.Equal("LEVEL 1", rig.Text("Start"));
        Assert.Equal("Start", rig.ActiveScreens);
        // The win and lose screens are awake from the start and hidden on their first frame, without a sound.
        Assert.Equal((0, 0), (rig.Plays(GameSounds.Win), rig.Plays(GameSounds.Lose)));
        Assert.Equal(Entry(rig, 0), rig.Loaded);
        Assert.False(rig.Levels.Playing);
        Assert.Equal(1, rig.Analytics.InitializeCalls);
        Assert.Equal(1, rig.Social.ActivationCount);
        // Launching alone reports nothing: the start event belongs to the swipe.
        Assert.Empty(rig.Analytics.Events);
    }

    [Fact]
    public void A_swipe_starts_play_with_a_start_event_a_click_and_the_play_screen()
    {
        var rig = Launched();
        int started = 0;
        LayerDefault.Default!.AddOnStartAction(() => started++);

        rig.Swipe();
        Assert.Equal(new[] { "Start 1" }, rig.Events());
        Assert.True(rig.Levels.Playing);
        Assert.Equal(UIManager.State.Play, rig.Ui.CurState);
        Assert.Equal(1, started);
        Assert.Equal(1, rig.Plays(GameSounds.Click));
        Assert.True(rig.Sink.Contains("Start level 1"));

        // Still fading out: a second swipe must not start play again.
        rig.Run(10);
        // Confirms that the screen is still there to receive the second swipe; otherwise the
        // unchanged counts below would prove nothing.
        Assert.True(rig.Find("UI/Start").ActiveSelf);
        rig.Swipe();
        Assert.Equal(new[] { "Start 1" }, rig.Events());
        Assert.Equal(1, started);
        Assert.Equal(1, rig.Plays(GameSounds.Click));
        Assert.Equal(UIManager.State.Play, rig.Ui.CurState);

        rig.Seconds(1.2f);
        Assert.Equal("Play", rig.ActiveScreens);
        Assert.Equal("LEVEL 1", rig.Text("Play"));
        rig.Swipe(); // the start screen is gone: swipes are the leader's now
        // The event list is checked again because a start screen that still listened while hidden
        // would add a second start.
        Assert.Single(rig.Events());
    }

    [Theory]
    [InlineData("Win/Next", 0)]
    [InlineData("Win/Next", 1)]
    [InlineData("Win/Next", 30)]
    [InlineData("Lose/Restart", 0)]
    [InlineData("Lose/Restart", 1)]
    [InlineData("Lose/Restart", 30)]
    public void A_double_tap_on_a_closing_screen_acts_once(string button, int framesBetween)
    {
        var rig = Launched();
        Play(rig);
        bool next = button == "Win/Next";
        if (next) rig.Win(); else rig.Lose();
        rig.Seconds(1.2f);

        rig.Button(button).Click();
        // The first click has already loaded a level by now. A second load would destroy this
        // object, which is how a repeated action is detected below.
        var loaded = rig.Levels.Transform.GetChild(0).SceneObject;
        // Zero frames puts both clicks in the same frame, before an update could run; 30 frames is
        // half a second into the fade.
        rig.Run(framesBetween);
        Assert.True(rig.Find("UI/" + button.Split('/')[0]).ActiveSelf); // still fading out, still clickable
        rig.Button(button).Click();
        rig.Run(2);

        Assert.Equal(new[] { "Start 1", next ? "Complete 1" : "Fail 1" }, rig.Events());
        Assert.False(loaded.IsDestroyed); // loaded once, not again
        // A second press that counted would store 2 and show LEVEL 3; restarting leaves the count
        // at 0.
        Assert.Equal(next ? 1 : 0, rig.Prefs.GetInt("CurrentLevelCount"));
        Assert.Equal(next ? 1 : 0, rig.Levels.CurrentLevelIndex);
        Assert.Equal(next ? "LEVEL 2" : "LEVEL 1", rig.Text("Start"));
        Assert.Equal(2, rig.Plays(GameSounds.Click)); // the start and one press
        Assert.Equal(UIManager.State.Start, rig.Ui.CurState);
    }

    [Fact]
    public void Win_then_next_counts_the_level_loads_the_next_and_shows_LEVEL_2()
    {
        var rig = Launched();
        Play(rig);
        var sound = SoundManager.Default!;
        // Silences the normal music and starts the finish music, so the end of the test can show
        // that going on to the next level undoes both.
        sound.MusicVolume(0f, 1f);        // what the finish does
        sound.FinishMusicState(true);
        rig.Win();
        Assert.Equal("LEVEL 1 PASSED!", rig.Text("Win"));
        Assert.Equal(1, rig.Plays(GameSounds.Win));
        rig.Seconds(1.2f);
        Assert.Equal("Win", rig.ActiveScreens);

        rig.Button("Win/Next").Click();
        // No frame runs between the click and these checks: the event, the count, the loading and
        // the new number all happen within the click itself.
        Assert.Equal(new[] { "Start 1", "Complete 1" }, rig.Events());
        Assert.Equal(1, rig.Prefs.GetInt("CurrentLevelCount"));
        Assert.Equal(1, rig.Levels.CurrentLevelIndex);
        Assert.Equal(Entry(rig, 1), rig.Loaded);
        Assert.False(rig.Levels.Wining);
        Assert.Equal(UIManager.State.Start, rig.Ui.CurState);
        Assert.Equal("LEVEL 2", rig.Text("Start"));

        rig.Seconds(1.2f);
        Assert.Equal("Start", rig.ActiveScreens);
        var music = rig.Find("Sound/Music").GetComponent<AudioSource>()!;
        var finish = rig.Find("Sound/Finish Music").GetComponent<AudioSource>()!;
        // The music is back at its normal volume once the 1.2 seconds have passed, having been
        // turned down to 0 before the win.
        Assert.Equal(0.25f, music.Volume, 3);
        Assert.False(finish.IsPlaying);

        rig.Swipe();
        // The number in an event follows the completed count, so with one level done the next
        // start is reported as 2.
        Assert.Equal("Start 2", rig.Events()[^1]);
    }

    /// <summary>
    /// Covers both sides of each range; MaxCompletedCount + 1 is the nearest value above the limit,
    /// and the test after this one shows that the limit itself is accepted.
    /// </summary>
    [Theory]
    [InlineData("CurrentLevelCount", -1)]
    [InlineData("CurrentLevelCount", int.MaxValue)]
    [InlineData("CurrentLevelCount", LevelManager.MaxCompletedCount + 1)]
    [InlineData("LastLevelIndex", -3)]
    [InlineData("LastLevelIndex", 1000)]
    public void Stored_progress_out_of_its_range_is_reported_and_reset_so_no_screen_or_event_shows_a_bad_number(string key, int stored)
    {
        var prefs = Preferences.InMemory();
        // Must be stored before the launch, because progress is read and checked while the scene
        // starts.
        prefs.SetInt(key, stored);
        var rig = Launched(prefs);
        // The warning has to name the key and contain the word corrupt, so a change to that
        // message must keep both.
        Assert.Contains(rig.Sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(key) && l.Message.Contains("corrupt"));
        // The stored value itself is replaced, so a later launch does not meet the bad number
        // again.
        Assert.Equal(0, prefs.GetInt(key));
        Assert.Equal("LEVEL 1", rig.Text("Start"));
        Assert.Equal(Entry(rig, 0), rig.Loaded);

        // Playing on shows that counting continues normally from the reset value.
        Play(rig);
        rig.Win();
        Assert.Equal("LEVEL 1 PASSED!", rig.Text("Win"));
        rig.Seconds(1.2f);
        rig.Button("Win/Next").Click();
        Assert.Equal(new[] { "Start 1", "Complete 1" }, rig.Events());
        Assert.Equal("LEVEL 2", rig.Text("Start"));
    }

    [Fact]
    public void The_count_stops_at_its_largest_kept_value()
    {
        var prefs = Preferences.InMemory();
        prefs.SetInt("CurrentLevelCount", LevelManager.MaxCompletedCount);
        var rig = Launched(prefs);
        Assert.DoesNotContain(rig.Sink.Lines, l => l.Level == LogLevel.Warning);
        // The largest count is valid and shows as one more, since the screen names the level to be
        // played and not the last one finished.
        Assert.Equal($"LEVEL {LevelManager.MaxCompletedCount + 1}", rig.Text("Start"));
        Play(rig);
        rig.Win();
        rig.Seconds(1.2f);
        rig.Button("Win/Next").Click();
        // One more would be out of range and, as the test above shows, would be reset to 0 on the
        // next launch; so the count stays put and the same number is shown again.
        Assert.Equal(LevelManager.MaxCompletedCount, prefs.GetInt("CurrentLevelCount"));
        Assert.Equal($"LEVEL {LevelManager.MaxCompletedCount + 1}", rig.Text("Start"));
    }

    [Fact]
    public void Lose_then_restart_reloads_the_same_level_and_shows_the_same_number()
    {
        var rig = Launched();
        Play(rig);
        // Kept to tell a reload from no reload: the level's name is the same before and after, so
        // the old object's destruction is the proof.
        var level = rig.Levels.Transform.GetChild(0).SceneObject;
        rig.Lose();
        Assert.Equal("LEVEL 1 FAILED!", rig.Text("Lose"));
        Assert.Equal(1, rig.Plays(GameSounds.Lose));
        rig.Seconds(1.2f);

        rig.Button("Lose/Restart").Click();
        Assert.Equal(new[] { "Start 1", "Fail 1" }, rig.Events());
        Assert.True(level.IsDestroyed);
        Assert.Equal(Entry(rig, 0), rig.Loaded);
        // A loss leaves the completed count alone, which is why the number stays at LEVEL 1.
        Assert.Equal(0, rig.Prefs.GetInt("CurrentLevelCount"));
        Assert.Equal(UIManager.State.Start, rig.Ui.CurState);
        Assert.Equal("LEVEL 1", rig.Text("Start"));
        Assert.False(rig.Levels.Playing);
    }

    [Fact]
    public void Past_the_last_level_each_next_level_is_the_other_entry_and_a_restart_keeps_the_pick()
    {
        var rig = Launched();
        int count = rig.Levels.Levels.Count;
        // With a single entry there could be no different level to pick, and the rule tested here
        // could not hold.
        Assert.True(count >= 2);
        var played = new List<int>();
        // Three rounds beyond the list exercise the picking. With two entries the indices would
        // run 0, 1, 0, 1, 0.
        for (int level = 1; level <= count + 3; level++)
        {
            Assert.Equal($"LEVEL {level}", rig.Text("Start"));
            played.Add(rig.Levels.CurrentLevelIndex);
            Play(rig);
            rig.Win();
            rig.Seconds(1.1f); // the start screen is switched off meanwhile, so it reads its number anew
            rig.Button("Win/Next").Click();
            rig.Run(2);
        }
        // In list order first, then never the one just played.
        Assert.Equal(Enumerable.Range(0, count), played.Take(count));
        // Starting at count also compares the first pick with the last level played in list order.
        for (int i = count; i < played.Count; i++) Assert.NotEqual(played[i - 1], played[i]);
        Assert.NotEqual(played[^1], rig.Levels.CurrentLevelIndex);

        // The last click of the loop has already chosen a level that is not yet in played; its
        // number is count + 4, after count + 3 wins.
        int picked = rig.Levels.CurrentLevelIndex;
        Play(rig);
        rig.Lose();
        rig.Seconds(1.1f);
        rig.Button("Lose/Restart").Click();
        // The restart must reuse the stored pick: picking anew would avoid the level just played
        // and so change the index.
        Assert.Equal(picked, rig.Levels.CurrentLevelIndex);
        Assert.Equal($"LEVEL {count + 4}", rig.Text("Start"));
        Assert.Equal($"Fail {count + 4}", rig.Events()[^1]);
    }

    [Fact]
    public void A_relaunch_reads_the_stored_count_and_the_sound_setting()
    {
        var prefs = Preferences.InMemory();
        var first = Launched(prefs);
        Play(first);
        first.Win();
        first.Seconds(1.2f);
        first.Button("Win/Next").Click();
        first.Button("Start/Sound Switch/Icon").Click();
        // The first engine is shut down before the second starts, leaving the store as the link
        // between the two runs.
        first.Engine.Quit();
        // The index is kept apart from the count, because past the end of the list the count no
        // longer tells which level was picked.
        Assert.Equal(1, prefs.GetInt("LastLevelIndex"));

        var second = Launched(prefs);
        Assert.Equal("LEVEL 2", second.Text("Start"));
        Assert.Equal(Entry(second, 1), second.Loaded);
        // An empty store starts with the sound off, so full volume here matches the one press made
        // in the first run.
        Assert.Equal(1f, AudioListener.Volume);
    }

    [Fact]
    public void The_sound_switch_starts_off_on_an_empty_store_and_two_presses_come_back()
    {
        var rig = Launched();
        var icon = rig.Find("UI/Start/Sound Switch/Icon").GetComponent<Image>()!;
        var button = rig.Button("Start/Sound Switch/Icon");
        Assert.Equal(0f, AudioListener.Volume);
        Assert.Equal(SpriteShape.SoundOff, icon.Sprite!.Shape);
        // The recording backend is checked as well as the listener, to show that the setting gets
        // through to the sound output.
        Assert.Equal(0f, rig.Audio.MasterVolume);

        button.Click();
        // A press writes the setting, changes the volume and swaps the icon at once, with no frame
        // run in between.
        Assert.Equal(1, rig.Prefs.GetInt(PanelSettings.SOUND_SETTINGS));
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Equal(SpriteShape.SoundOn, icon.Sprite!.Shape);

        button.Click();
        Assert.Equal(0, rig.Prefs.GetInt(PanelSettings.SOUND_SETTINGS));
        Assert.Equal(0f, AudioListener.Volume);
        Assert.Equal(SpriteShape.SoundOff, icon.Sprite!.Shape);
    }
}
