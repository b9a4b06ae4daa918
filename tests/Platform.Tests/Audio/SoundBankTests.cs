using Platform.Audio;
using Platform.Scenes;

namespace Platform.Tests.Audio;

public class SoundBankTests
{
    static float[] Ramp() => new[] { 0f, 0.25f, -0.5f };

    [Fact]
    public void A_sound_is_made_on_first_use_scaled_to_its_peak_and_kept()
    {
        int made = 0;
        var bank = new SoundBank().Add("ramp", () => { made++; return Ramp(); }, peak: 0.5f);

        Assert.Equal(0, made);
        var a = bank.Get("ramp")!;
        Assert.Same(a, bank.Get("ramp"));
        Assert.Equal(1, made);
        Assert.Equal(new short[] { 0, 8192, -16384 }, a.Samples); // the loudest sample at half of full scale
        Assert.Equal(SoundSynth.SampleRate, a.SampleRate);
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
        Assert.True(audio.HasClip("beep"));
        Assert.Single(sink.Lines, l => l.Message.Contains("no sound named 'nothing'"));
    }
}
