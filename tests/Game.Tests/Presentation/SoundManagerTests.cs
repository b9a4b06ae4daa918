/*
 * Checks SoundManager's one-shot effects, its pick-up sound, and its timed fades of music, finish
 * music and registered effect sources. Rig wires a manager to a recording audio backend and an
 * in-memory log, so tests can read what was started and what is still playing. Fades advance only
 * when Run ticks the engine, so a test triggers a fade, runs some frames and then reads the
 * volume.
 */
using Platform.Audio;
using Platform.Scenes;

namespace Game.Tests.Presentation;

public sealed class SoundManagerTests
{
    /// <summary>
    /// Four frames make one second, and 0.25 is exact in binary, so the frame times add up without
    /// rounding. Two frames stop a one-second fade halfway; five pass its end by one frame.
    /// </summary>
    const float Frame = 0.25f;

    /// <summary>
    /// Minimal column whose count the test sets. It is a component so that it can be placed in the
    /// scene, as the manager is given no reference to it.
    /// </summary>
    sealed class Column : Component, IBotColumn
    {
        public int Count;
        public int BotCount => Count;
    }

    sealed class Rig
    {
        readonly Platform.Services.MemorySink _log = new();
        public readonly Engine Engine;

        /// <summary>Warnings and errors logged (an exception in a tween lands here).</summary>
        public IEnumerable<string> Problems => _log.Lines.Where(l => l.Level != Platform.Services.LogLevel.Info).Select(l => l.Message);
        public readonly RecordingAudioBackend Audio = new();
        public readonly SoundManager Sound;
        public readonly AudioSource Music, FinishMusic;

        public Rig(bool ownSource = true)
        {
            Engine = new Engine(new EngineOptions { Log = new Platform.Services.Log(_log) });
            var audio = AudioSystem.For(Engine);
            audio.Bank = GameSounds.Bank;
            audio.Backend = Audio;
            var o = new SceneObject("Sound");
            // Without this source the object still has two children with an AudioSource, so
            // silence shows that the manager does not borrow a music source for its effects.
            if (ownSource) o.AddComponent<AudioSource>();
            Music = Child(o, "Music", GameSounds.Music, 0.25f);
            FinishMusic = Child(o, "Finish Music", GameSounds.FinishMusic, 0f);
            Sound = o.AddComponent<SoundManager>();
            Set("_shot", GameSounds.Shot);
            Set("_damage", GameSounds.Hit);
            Set("_death", GameSounds.Death);
            Set("_win", GameSounds.Win);
            Set("_lose", GameSounds.Lose);
            Set("_scream", GameSounds.Scream);
            Set("_cut", GameSounds.Cut);
            Set("_take", GameSounds.PickUp);
            // The music fields take the AudioSource itself, unlike the effect fields above, which
            // take a clip that carries only a name.
            Field("_music").SetValue(Sound, Music);
            Field("_finishMusic").SetValue(Sound, FinishMusic);
        }

        static AudioSource Child(SceneObject parent, string name, string clip, float volume)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(parent.Transform, false);
            var s = o.AddComponent<AudioSource>();
            s.Clip = new SoundClip { Name = clip, Loop = true };
            s.Volume = volume;
            return s;
        }

        /// <summary>
        /// Looks the field up by name, so the compiler does not catch a rename in SoundManager; the
        /// missing field surfaces as a NullReferenceException at SetValue.
        /// </summary>
        System.Reflection.FieldInfo Field(string name) =>
            typeof(SoundManager).GetField(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;

        void Set(string field, string clip) => Field(field).SetValue(Sound, new SoundClip { Name = clip });

        public void Run(int frames)
        {
            for (int i = 0; i < frames; i++) Engine.Tick(Frame);
        }

        public List<string> Starts() => Audio.Starts();
    }

    /// <summary>
    /// Pairs each clip set in Rig with the call that must play it. PickUp has its own test because
    /// Take also depends on the column.
    /// </summary>
    public static TheoryData<string, Action<SoundManager>> OneShots() => new()
    {
        { GameSounds.Shot, s => s.Shot() },
        { GameSounds.Hit, s => s.Damage() },
        { GameSounds.Death, s => s.Death() },
        { GameSounds.Win, s => s.Win() },
        { GameSounds.Lose, s => s.Lose() },
        { GameSounds.Scream, s => s.Scream() },
        { GameSounds.Cut, s => s.Cut() },
    };

    [Theory]
    [MemberData(nameof(OneShots))]
    public void Each_one_shot_plays_its_clip_once_and_nothing_without_an_own_source(string clip, Action<SoundManager> play)
    {
        var rig = new Rig();
        play(rig.Sound);
        // The whole list is compared, so a second start, or music starting by itself, would fail
        // too.
        Assert.Equal(new[] { clip }, rig.Starts());

        var silent = new Rig(ownSource: false);
        play(silent.Sound);
        Assert.Empty(silent.Starts());
    }

    [Fact]
    public void Ten_shots_in_one_frame_overlap()
    {
        var rig = new Rig();
        for (int i = 0; i < 10; i++) rig.Sound.Shot();
        // No frame runs between the calls, and ten entries still playing show that a new shot does
        // not cut off the one before.
        Assert.Equal(10, rig.Audio.Playing.Count);
    }

    [Theory]
    [InlineData(false, 0, 0)]
    [InlineData(true, 0, 0)]
    [InlineData(true, 1, 1)]
    [InlineData(true, 4, 1)]
    public void Take_plays_only_while_the_column_holds_a_bot(bool column, int bots, int plays)
    {
        var rig = new Rig();
        // The column enters the scene after the manager was built, so a lookup made only during
        // construction would miss it.
        if (column) new SceneObject("Leader").AddComponent<Column>().Count = bots;
        rig.Sound.Take();
        Assert.Equal(plays, rig.Starts().Count(c => c == GameSounds.PickUp));
    }

    [Fact]
    public void Music_volume_fades_to_the_new_value_over_its_duration()
    {
        var rig = new Rig();
        rig.Sound.MusicVolume(0f, 1f);
        rig.Run(2);
        // Half the duration has passed. The range asks for a volume between 0.25 and 0 without
        // fixing the shape of the curve.
        Assert.InRange(rig.Music.Volume, 0.001f, 0.249f);
        rig.Run(3);
        Assert.Equal(0f, rig.Music.Volume);
        rig.Sound.MusicVolume(0.25f, 1f);
        rig.Run(5);
        Assert.Equal(0.25f, rig.Music.Volume, 4);
    }

    [Fact]
    public void Finish_music_on_restarts_from_silence_and_fades_in_to_a_quarter()
    {
        var rig = new Rig();
        rig.Sound.FinishMusicState(true);
        // Lets the volume rise first, so that the 0 read after the second call proves a reset.
        rig.Run(2);
        rig.Sound.FinishMusicState(true); // again: from its beginning, at volume 0
        Assert.Equal(0f, rig.FinishMusic.Volume);
        var starts = rig.Starts().Count(c => c == GameSounds.FinishMusic);
        Assert.Equal(2, starts);
        // Two starts but one playback: the restart replaced the first run and did not layer a
        // second one over it.
        Assert.Single(rig.Audio.Playing.Values, p => p.Clip == GameSounds.FinishMusic);
        rig.Run(5);
        Assert.Equal(0.25f, rig.FinishMusic.Volume, 4);
        Assert.True(rig.FinishMusic.IsPlaying);
    }

    [Fact]
    public void Finish_music_off_fades_out_then_stops_and_off_while_stopped_changes_nothing_audible()
    {
        var rig = new Rig();
        rig.Sound.FinishMusicState(true);
        rig.Run(5);
        rig.Sound.FinishMusicState(false);
        rig.Run(2);
        // Halfway through the fade the source must still play; stopping at once would cut the
        // music off instead of fading it.
        Assert.True(rig.FinishMusic.IsPlaying);
        Assert.InRange(rig.FinishMusic.Volume, 0.001f, 0.249f);
        rig.Run(3);
        Assert.False(rig.FinishMusic.IsPlaying);
        Assert.Equal(0f, rig.FinishMusic.Volume);

        // Only events after this count are searched, because the Start from earlier in the test
        // would otherwise fail the check.
        int events = rig.Audio.Events.Count;
        rig.Sound.FinishMusicState(false);
        rig.Run(5);
        Assert.False(rig.FinishMusic.IsPlaying);
        Assert.DoesNotContain(rig.Audio.Events.Skip(events), e => e.Kind == AudioEventKind.Start);
    }

    [Fact]
    public void Effect_fades_reach_every_registered_source_once_per_registration_and_a_clear_forgets_them()
    {
        var rig = new Rig();
        var a = new SceneObject("Barrier A").AddComponent<AudioSource>();
        var b = new SceneObject("Barrier B").AddComponent<AudioSource>();
        rig.Sound.AddAudioSource(a);
        rig.Sound.AddAudioSource(b);
        // The second registration is kept in the list, so b is faded twice to the same value and
        // must still end at 0.
        rig.Sound.AddAudioSource(b);
        Assert.Equal(new[] { a, b, b }, rig.Sound.AudioSources);

        rig.Sound.VFXVolume(0f, 1f);
        rig.Run(5);
        Assert.Equal((0f, 0f), (a.Volume, b.Volume));
        Assert.Equal(0.25f, rig.Music.Volume); // music is not an effect

        rig.Sound.ClearAudioSources();
        var c = new SceneObject("Barrier C").AddComponent<AudioSource>();
        rig.Sound.AddAudioSource(c);
        Assert.Equal(new[] { c }, rig.Sound.AudioSources);
        var d = new SceneObject("Barrier D").AddComponent<AudioSource>();
        d.Volume = 0.6f;
        // d comes after c in the list, so a fade loop that stopped at the destroyed c would leave
        // d at 0.6.
        rig.Sound.AddAudioSource(d);
        Scene.DestroyImmediate(c.SceneObject);
        rig.Sound.VFXVolume(0.2f, 1f); // a destroyed source is left to the tween; the live one still fades
        rig.Run(5);
        Assert.Equal(0.2f, d.Volume, 4);
        Assert.Equal((0f, 0f), (a.Volume, b.Volume)); // forgotten by the clear
        Assert.Empty(rig.Problems);
    }
}
