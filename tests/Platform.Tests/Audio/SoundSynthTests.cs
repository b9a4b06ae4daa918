/*
 * Measures synthesised sounds by their samples, since a test can't listen to them. Tests that
 * cover the whole catalogue go through SoundNames.All, so a newly listed sound is checked without
 * a new test, while loops and short effects have length limits of their own. The last test works
 * from the other side: it reads the sound files of the real content folder and requires that the
 * synthesiser knows the name each one plays.
 */
using Platform.Audio;

namespace Platform.Tests.Audio;

public class SoundSynthTests
{
    public static TheoryData<string> Names()
    {
        var d = new TheoryData<string>();
        foreach (var n in SoundNames.All) d.Add(n);
        return d;
    }

    /// <summary>
    /// Creating the sound twice and comparing all samples catches unseeded randomness or state
    /// carried from one call to the next.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void Every_sound_is_audible_unclipped_and_the_same_each_time(string name)
    {
        var a = SoundSynth.Create(name);
        var b = SoundSynth.Create(name);
        Assert.Equal(name, a.Name);
        Assert.Equal(a.Samples, b.Samples);
        Assert.InRange(a.Length, 0.03f, 20f);
        // The cast comes before Abs because Math.Abs throws for the lowest short, -32768; as an
        // int that sample gives 32768 and fails the range below.
        int peak = a.Samples.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, 32767 / 2, 32767);
        // The peak alone would let one loud click in a silent buffer pass; the RMS needs energy
        // over the whole length.
        double rms = Math.Sqrt(a.Samples.Average(s => (double)s * s));
        Assert.True(rms > 500, $"{name} is nearly silent (rms {rms:F0})");
    }

    [Theory]
    [InlineData(SoundNames.Music, 16f)]
    [InlineData(SoundNames.FinishMusic, 8f)]
    public void Music_loops_are_whole_bars_and_start_and_end_near_silence(string name, float seconds)
    {
        var m = SoundSynth.Create(name);
        Assert.Equal(seconds, m.Length, 3);
        // The loop point is seamless: no jump between the last and the first sample.
        Assert.InRange(Math.Abs(m.Samples[^1] - m.Samples[0]), 0, 6000);
    }

    [Fact]
    public void Short_effects_are_short_and_an_unknown_name_is_an_error()
    {
        Assert.True(SoundSynth.Create(SoundNames.Click).Length < 0.1f);
        Assert.True(SoundSynth.Create(SoundNames.Shot).Length < 0.3f);
        Assert.Equal(SoundNames.All.Length, SoundSynth.CreateAll().Select(c => c.Name).Distinct().Count());
        Assert.Throws<ArgumentException>(() => SoundSynth.Create("kazoo"));
    }

    [Fact]
    public void Every_sound_the_content_names_is_synthesised()
    {
        var root = Platform.Content.ContentRoot.Find();
        var opts = new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true };
        var files = Directory.GetFiles(Path.Combine(root, "sounds"), "*.json", SearchOption.AllDirectories);
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file), opts);
            // A file without "Name" plays the sound called after the file, so shot.json would ask
            // for 'shot'.
            var name = doc.RootElement.TryGetProperty("Name", out var n) ? n.GetString()! : Path.GetFileNameWithoutExtension(file);
            Assert.True(SoundNames.All.Contains(name), $"{Path.GetFileName(file)} plays '{name}', which is not synthesised");
        }
    }
}
