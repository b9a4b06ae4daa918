/*
 * Checks audio sources through a backend that records events instead of making sound. The fixture
 * wires an engine, its audio system, two clips of known length and the recording backend; a test
 * then drives sources and reads which voices the backend holds. Play, Stop and disabling act at
 * once, while the natural end of a voice, volume changes on a source and deferred destruction are
 * seen after a tick. Some cases take the backend away, to show that the audio system keeps time by
 * itself.
 */
using Platform.Audio;
using Platform.Scenes;
using Platform.Services;

namespace Platform.Tests.Audio;

public class AudioTests
{
    const float Dt = 1f / 60f;

    sealed class Fixture
    {
        public readonly MemorySink Sink = new();
        public readonly Engine Engine;
        public readonly AudioSystem Audio;
        public readonly RecordingAudioBackend Backend = new();

        public Fixture()
        {
            Engine = new Engine(new EngineOptions { Log = new Log(Sink) });
            Audio = AudioSystem.For(Engine);
            // Short clips of known length: 0.5 s and 0.1 s.
            Audio.AddClip(new SoundData("long", new short[22050], 44100));
            Audio.AddClip(new SoundData("short", new short[4410], 44100));
            // Attaching a backend sends it the master volume, so a Master event comes first in its
            // event list.
            Audio.Backend = Backend;
        }

        public AudioSource Source(string clip = "long")
        {
            var s = new SceneObject("Source").AddComponent<AudioSource>();
            // The source refers to its sound by name alone, so a name that was never added can be
            // tried too.
            s.Clip = new SoundClip { Name = clip };
            return s;
        }

        public void Tick(int n = 1) { for (int i = 0; i < n; i++) Engine.Tick(Dt); }
    }

    [Fact]
    public void Play_starts_the_clip_and_restarts_it_when_called_again()
    {
        var f = new Fixture();
        var s = f.Source();
        s.Volume = 0.5f;
        s.Play();
        Assert.True(s.IsPlaying);
        s.Play();
        var kinds = f.Backend.Events.Select(e => (e.Kind, e.Clip)).ToList();
        // The second Play stops the old voice before starting the new one, so a source has a
        // single voice for its clip.
        Assert.Equal(new[]
        {
            (AudioEventKind.Master, ""), (AudioEventKind.Start, "long"), (AudioEventKind.Stop, "long"), (AudioEventKind.Start, "long"),
        }, kinds);
        Assert.Equal(0.5f, f.Backend.Events[^1].Volume);
        Assert.Single(f.Backend.Playing);
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_clip_until_Stop()
    {
        var f = new Fixture();
        var s = f.Source();
        s.Play();
        var shot = new SoundClip { Name = "short" };
        for (int i = 0; i < 10; i++) s.PlayOneShot(shot);
        s.Play(); // restarting the clip leaves the one-shots playing
        // One clip voice and ten one-shots. The restart swaps the clip's voice for another, so the
        // count stays at 11.
        Assert.Equal(11, f.Backend.Playing.Count);
        Assert.Equal(10, f.Backend.Playing.Values.Count(p => p.Clip == "short"));
        s.Stop();
        Assert.Empty(f.Backend.Playing);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Voices_end_with_their_clip_and_loops_keep_going()
    {
        var f = new Fixture();
        var once = f.Source();
        var looped = f.Source();
        looped.Loop = true;
        once.Play();
        looped.Play();
        once.PlayOneShot(new SoundClip { Name = "short" });
        f.Tick(10); // 0.17 s: the 0.1 s one-shot is over
        Assert.Equal(2, f.Audio.PlayingVoiceCount);
        // Forty ticks in all pass the clip's 0.5 s. The looped source plays the same clip and is
        // the one voice left.
        f.Tick(30); // 0.67 s
        Assert.False(once.IsPlaying);
        Assert.True(looped.IsPlaying);
        Assert.Single(f.Backend.Playing);
        Assert.Contains(f.Backend.Events, e => e.Kind == AudioEventKind.Start && e.Loop);
    }

    [Fact]
    public void Volume_changes_reach_playing_voices_scaled_by_clip_and_one_shot_volume()
    {
        var f = new Fixture();
        var s = f.Source();
        s.Clip!.Volume = 0.5f;
        s.Play();
        s.PlayOneShot(new SoundClip { Name = "long", Volume = 1f }, 0.5f);
        s.Volume = 0.4f;
        // The tick carries the new source volume to voices that are already playing.
        f.Tick();
        var vols = f.Backend.Playing.Values.Select(p => p.Volume).OrderBy(v => v).ToArray();
        // The clip's voice is 0.4 x 0.5 from its clip; the one-shot is 0.4 x 1 from its own clip x
        // 0.5 from the call. The source's clip volume doesn't touch the one-shot, which would
        // otherwise be at 0.1.
        Assert.Equal(new[] { 0.2f, 0.2f }, vols);
        s.Volume = 0.8f;
        f.Tick();
        Assert.All(f.Backend.Playing.Values, p => Assert.Equal(0.4f, p.Volume, 4));
    }

    [Fact]
    public void The_listener_volume_scales_everything_and_is_clamped()
    {
        var f = new Fixture();
        AudioListener.Volume = 0f;
        // No tick is needed: the listener's volume goes to the backend as it is set.
        Assert.Equal(0f, f.Backend.MasterVolume);
        AudioListener.Volume = 3f;
        Assert.Equal(1f, f.Backend.MasterVolume);
        Assert.Equal(1f, AudioListener.Volume);
        // NaN fails ordinary range comparisons, so it needs a result of its own: silence.
        AudioListener.Volume = float.NaN;
        Assert.Equal(0f, f.Audio.ListenerVolume);
        // A backend set later gets the current listener volume.
        var other = new RecordingAudioBackend();
        f.Audio.Backend = other;
        Assert.Equal(0f, other.MasterVolume);
    }

    [Fact]
    public void Disabling_or_destroying_a_source_stops_its_sounds()
    {
        var f = new Fixture();
        var a = f.Source();
        var b = f.Source();
        a.Play();
        b.Play();
        a.Enabled = false;
        Assert.Single(f.Backend.Playing);
        // Destruction is deferred, so the voice is checked after a tick; disabling above needed
        // none.
        Component.Destroy(b.SceneObject);
        f.Tick();
        Assert.Empty(f.Backend.Playing);
    }

    [Fact]
    public void Play_on_awake_starts_when_enabled()
    {
        var f = new Fixture();
        var o = new SceneObject("Music");
        // Inactive while it is set up, so that enabling happens only once the clip and PlayOnAwake
        // are in place.
        o.SetActive(false);
        var s = o.AddComponent<AudioSource>();
        s.Clip = new SoundClip { Name = "long" };
        s.PlayOnAwake = true;
        Assert.Empty(f.Backend.Playing);
        o.SetActive(true);
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void An_unknown_clip_is_warned_about_once_and_plays_nothing()
    {
        var f = new Fixture();
        var s = f.Source("missing");
        s.Play();
        s.Play();
        s.PlayOneShot(s.Clip);
        Assert.Empty(f.Backend.Playing);
        Assert.False(s.IsPlaying);
        // Three attempts, two by Play and one as a one-shot, share one warning.
        Assert.Single(f.Sink.Lines, l => l.Message.Contains("missing"));
    }

    [Fact]
    public void Without_a_backend_sounds_still_keep_time()
    {
        var f = new Fixture();
        f.Audio.Backend = null;
        var s = f.Source("short");
        s.Play();
        Assert.True(s.IsPlaying);
        // Ten ticks are about 0.17 s, past the clip's 0.1 s, so the voice ends with no backend to
        // report it.
        f.Tick(10);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void A_loop_started_before_the_backend_is_attached_is_heard_once_it_is_and_a_finished_one_shot_is_not()
    {
        var f = new Fixture();
        f.Audio.Backend = null;
        var music = f.Source("long");
        music.Loop = true;
        music.Volume = 0.3f;
        music.Play();
        // Not looped, so its 0.1 s is over before the backend arrives.
        f.Source("short").Play();
        var stopped = f.Source("long");
        stopped.Loop = true;
        stopped.Play();
        stopped.Stop();
        f.Tick(10);
        var late = new RecordingAudioBackend();
        f.Audio.Backend = late;
        // Of three sources only the music is started on the late backend, at its own volume; the
        // finished and the stopped one are left out.
        Assert.Equal(new[] { ("long", 0.3f) }, late.Playing.Values);
        Assert.Contains(late.Events, e => e.Kind == AudioEventKind.Start && e.Loop && e.Clip == "long");
        // The voice begun on attaching is tied to its source, so Stop reaches it as usual.
        music.Stop();
        Assert.Empty(late.Playing);
    }

    [Fact]
    public void Each_clip_is_loaded_once_before_its_first_play()
    {
        var f = new Fixture();
        var s = f.Source();
        s.Play();
        s.Play();
        s.PlayOneShot(new SoundClip { Name = "short" });
        // Clips are loaded on demand, in the order of first use; the repeated Play adds no second
        // load.
        Assert.Equal(new[] { "long", "short" }, f.Backend.Loaded);
    }
}
