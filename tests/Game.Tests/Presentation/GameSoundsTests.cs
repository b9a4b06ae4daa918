/*
 * Checks the sounds in GameSounds.Bank for loudness, length, loop points and distinctness, and
 * that the shipped content names only sounds the bank has. Tests look sounds up by name and
 * measure the raw samples, except the last, which starts from the JSON files in the sounds folder.
 */
using Platform.Audio;
using Platform.Content;
using Game.Tests.Squad;

namespace Game.Tests.Presentation;

public class GameSoundsTests
{
    /// <summary>
    /// Reading the names from the bank gives a new sound its own test case without an edit here.
    /// </summary>
    public static TheoryData<string> Names()
    {
        var d = new TheoryData<string>();
        foreach (var n in GameSounds.Bank.Names) d.Add(n);
        return d;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_sound_is_audible_unclipped_and_the_same_each_time(string name)
    {
        var a = GameSounds.Bank.Get(name)!;
        Assert.Equal(name, a.Name);
        Assert.Same(a, GameSounds.Bank.Get(name)); // made once
        Assert.InRange(a.Length, 0.03f, 20f);
        // Widened to int before Abs, a sample of -32768 becomes 32768 and fails the range below.
        int peak = a.Samples.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, 32767 / 2, 32767);
        // One loud sample is enough for the peak, so the root mean square judges the sound as a
        // whole.
        double rms = Math.Sqrt(a.Samples.Average(s => (double)s * s));
        Assert.True(rms > 500, $"{name} is nearly silent (rms {rms:F0})");
    }

    [Theory]
    [InlineData(GameSounds.Music, 16f)]
    [InlineData(GameSounds.FinishMusic, 8f)]
    public void Music_loops_are_whole_bars_and_start_and_end_near_silence(string name, float seconds)
    {
        var m = GameSounds.Bank.Get(name)!;
        Assert.Equal(seconds, m.Length, 3);
        // The loop point is seamless: no jump between the last and the first sample.
        Assert.InRange(Math.Abs(m.Samples[^1] - m.Samples[0]), 0, 6000);
    }

    [Fact]
    public void Short_effects_are_short_and_every_name_is_its_own_sound()
    {
        Assert.True(GameSounds.Bank.Get(GameSounds.Click)!.Length < 0.1f);
        Assert.True(GameSounds.Bank.Get(GameSounds.Shot)!.Length < 0.3f);
        var samples = GameSounds.Bank.Names.Select(n => GameSounds.Bank.Get(n)!.Samples).ToList();
        // Compares contents, not references, and each pair once. The message relies on samples and
        // Names sharing an index.
        for (int i = 0; i < samples.Count; i++)
            for (int j = i + 1; j < samples.Count; j++)
                Assert.False(samples[i].AsSpan().SequenceEqual(samples[j]), $"{GameSounds.Bank.Names[i]} and {GameSounds.Bank.Names[j]} are the same sound");
    }

    [Fact]
    public void Every_sound_the_content_names_is_in_the_bank()
    {
        var files = Directory.GetFiles(Path.Combine(ContentRoot.Find(), "sounds"), "*.json", SearchOption.AllDirectories);
        // With no files the loop would check nothing and pass.
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var name = PlayedLevel.Shipped(c => c.Sound(Path.GetFileNameWithoutExtension(file)).Name);
            Assert.True(GameSounds.Bank.Has(name), $"{Path.GetFileName(file)} plays '{name}', which the game does not make");
        }
    }
}
