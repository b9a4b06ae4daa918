/*
 * Checks a bank of sounds that are made by functions on first request, and how the audio system
 * draws on it. Add registers a name with its maker, Get runs the maker once and keeps the result,
 * and PrepareInBackground makes sounds ahead of need. Makers that count their runs, together with
 * MadeCount, show when the work is really done. With the bank set on an AudioSystem, sources play
 * its sounds by name.
 */
using Platform.Audio;
using Platform.Scenes;

namespace Platform.Tests.Audio;

public class SoundBankTests
{
    /// <summary>
    /// Returns a new array on each call. Its loudest sample is the negative one, so the peak has to
    /// be found by magnitude.
    /// </summary>
    static float[] Ramp() => new[] { 0f, 0.25f, -0.5f };

    [Fact]
    public void A_sound_is_made_on_first_use_scaled_to_its_peak_and_kept()
    {
        int made = 0;
        var bank = new SoundBank().Add("ramp", () => { made++; return Ramp(); }, peak: 0.5f);

        // Registering alone must not run the maker.
        Assert.Equal(0, made);
        var a = bank.Get("ramp")!;
        Assert.Same(a, bank.Get("ramp"));
        Assert.Equal(1, made);
        // The ramp already peaks at 0.5, so its shape is kept: 0.25 becomes 8192, a quarter of
        // 32768.
        Assert.Equal(new short[] { 0, 8192, -16384 }, a.Samples); // the loudest sample at half of full scale
        Assert.Equal(SoundSynth.SampleRate, a.SampleRate);
        // An unknown name gives null and does not throw.
        Assert.Null(bank.Get("kazoo"));
    }

    [Theory]
    [InlineData("", 0.9f, "needs a name")]
    [InlineData("ramp", 0.9f, "already has a sound named 'ramp'")]
    [InlineData("loud", 1.5f, "in (0, 1]")]
    [InlineData("silent", 0f, "in (0, 1]")]
    public void A_bad_registration_is_refused_with_its_reason(string name, float peak, string reason)
    {
        var bank = new SoundBank().Add("ramp", Ramp);
        var e = Assert.Throws<ArgumentException>(() => bank.Add(name, Ramp, peak));
        Assert.Contains(reason, e.Message);
        // A refused registration leaves the bank as it was.
        Assert.Equal(new[] { "ramp" }, bank.Names);
    }

    [Fact]
    public void The_audio_system_plays_from_its_bank_and_warns_once_of_a_sound_nobody_makes()
    {
        var sink = new Platform.Services.MemorySink();
        var engine = new Engine(new EngineOptions { Log = new Platform.Services.Log(sink) });
        var bank = new SoundBank().Add("beep", () => new float[4410]).Add("boop", Ramp);
        var audio = AudioSystem.For(engine);
        var rec = new RecordingAudioBackend();
        audio.Backend = rec;
        audio.Bank = bank;
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();

        source.PlayOneShot(new SoundClip { Name = "boop" });
        source.PlayOneShot(new SoundClip { Name = "nothing" });
        source.PlayOneShot(new SoundClip { Name = "nothing" });

        Assert.Equal(new[] { "boop" }, rec.Starts());
        Assert.Equal(1, bank.MadeCount); // "beep" was never asked for
        // The system knows a registered sound by name even though it had not been made up to here.
        Assert.True(audio.HasClip("beep"));
        Assert.Single(sink.Lines, l => l.Message.Contains("no sound named 'nothing'"));
    }

    [Fact]
    public void Without_a_backend_a_loop_plays_without_its_sound_being_made_and_a_one_shot_makes_its_own()
    {
        var sink = new Platform.Services.MemorySink();
        var engine = new Engine(new EngineOptions { Log = new Platform.Services.Log(sink) });
        var bank = new SoundBank().Add("music", () => new float[44100]).Add("beep", () => new float[4410]);
        var audio = AudioSystem.For(engine);
        audio.Bank = bank;
        var music = new SceneObject("Music").AddComponent<AudioSource>();
        music.Clip = new SoundClip { Name = "music" };
        // A loop has no end to work out, so without a backend its samples aren't needed.
        music.Loop = true;
        var missing = new SceneObject("Missing").AddComponent<AudioSource>();
        missing.Clip = new SoundClip { Name = "nothing" };
        missing.Loop = true;

        music.Play();
        missing.Play();
        Assert.True(music.IsPlaying);
        // The name is still checked: a loop that nobody can make doesn't count as playing and is
        // warned about.
        Assert.False(missing.IsPlaying);
        Assert.Single(sink.Lines, l => l.Message.Contains("no sound named 'nothing'"));
        Assert.Equal(0, bank.MadeCount);

        music.PlayOneShot(new SoundClip { Name = "beep" }); // its length is its end, so it is made
        Assert.Equal(1, bank.MadeCount);
        for (int i = 0; i < 12; i++) engine.Tick(1f / 60f); // 0.2 s: the 0.1 s beep is over, the loop goes on
        Assert.Equal(1, audio.PlayingVoiceCount);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public async Task Background_preparation_holds_up_no_other_sound_and_makes_each_once()
    {
        using var gate = new ManualResetEventSlim(false);
        int slowMade = 0, quickMade = 0;
        // The makers may run on different threads, hence the interlocked counters. The wait on the
        // gate has a limit, so a failing test ends instead of hanging.
        var bank = new SoundBank()
            .Add("slow", () => { gate.Wait(TimeSpan.FromSeconds(10)); Interlocked.Increment(ref slowMade); return new float[100]; })
            .Add("quick", () => { Interlocked.Increment(ref quickMade); return new float[50]; });

        var task = bank.PrepareInBackground();
        var quick = bank.Get("quick"); // made here while the background waits on the slow one
        Assert.Equal(50, quick!.Samples.Length);
        // The slow maker is still held at the gate, so the quick sound was returned without
        // waiting for the whole preparation.
        Assert.False(task.IsCompleted);
        gate.Set();
        // Awaited before the counts are read and before the gate is disposed at the end of the
        // method.
        await task.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(1, slowMade);
        Assert.Equal(1, quickMade);
        // The background pass kept the instance already handed out and did not replace it.
        Assert.Same(quick, bank.Get("quick"));
        Assert.Equal(2, bank.MadeCount);
    }
}
