/*
 * Synthesises the game's audio in code and registers it by name in one shared bank. Each entry
 * pairs a name with a recipe method and a peak level; a recipe fills a buffer of samples and
 * returns it. Short effects are mostly computed sample by sample from a running phase, filtered
 * noise and decay envelopes, while the melodic ones and both music loops are laid down tone by
 * tone at given start times. Gains inside a recipe therefore set the balance between its layers,
 * and the peak is handed to the bank separately.
 */
using Platform.Audio;
using static Platform.Audio.SoundSynth;

/// <summary>The game's sounds: their names (what content/sounds/*.json play) and the recipes that make them from
/// oscillators and noise. A new sound is a name, a recipe and its line in <see cref="Bank"/>, plus a content file
/// that names it.</summary>
public static class GameSounds
{
    /// <summary>
    /// The string value is the key that content files use, not the identifier: PickUp, for one, is
    /// registered as "recruit".
    /// </summary>
    public const string Shot = "shot";
    public const string Hit = "hit";
    public const string Death = "death";
    public const string Scream = "scream";
    public const string Cut = "cut";
    /// <summary>A bot joins the column.</summary>
    public const string PickUp = "recruit";
    public const string Click = "click";
    public const string Win = "win";
    public const string Lose = "lose";
    public const string BarrierMove = "barrier-move";
    public const string Explosion = "explosion";
    public const string Music = "music";
    public const string FinishMusic = "finish-music";

    // Music sits a little below the effects.
    const float EffectPeak = 0.9f, MusicPeak = 0.7f;

    /// <summary>Every sound of the game, made on first use and shared by every engine of the process.</summary>
    public static SoundBank Bank { get; } = new SoundBank()
        .Add(Shot, ShotSound, EffectPeak)
        .Add(Hit, HitSound, EffectPeak)
        .Add(Death, DeathSound, EffectPeak)
        .Add(Scream, ScreamSound, EffectPeak)
        .Add(Cut, CutSound, EffectPeak)
        .Add(PickUp, PickUpSound, EffectPeak)
        .Add(Click, ClickSound, EffectPeak)
        .Add(Win, WinSound, EffectPeak)
        .Add(Lose, LoseSound, EffectPeak)
        .Add(BarrierMove, BarrierMoveSound, EffectPeak)
        .Add(Explosion, ExplosionSound, EffectPeak)
        .Add(Music, MusicSound, MusicPeak)
        .Add(FinishMusic, FinishMusicSound, MusicPeak);


    static float[] ShotSound()
    {
        var b = Buffer(0.22f);
        var noise = new Noise(11);
        float lp = 0f, phase = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SampleRate;
            // A one-pole low-pass: the value moves 35% of the way to each new noise sample. A
            // smaller factor gives a duller sound, as in the explosion's 0.08.
            lp += 0.35f * (noise.Next() - lp);
            // Phase counts cycles, not radians, and is summed step by step so that the falling
            // pitch never makes the wave jump. The pitch starts at 145 Hz, is about 88 Hz after 25
            // ms and settles towards 55 Hz.
            phase += (55f + 90f * MathF.Exp(-t * 40f)) / SampleRate;
            b[i] = lp * MathF.Exp(-t * 28f) + 0.8f * MathF.Sin(Tau * phase) * MathF.Exp(-t * 20f);
        }
        return b;
    }

    static float[] HitSound()
    {
        var b = Buffer(0.15f);
        var noise = new Noise(23);
        float phase = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SampleRate;
            phase += (90f + 130f * MathF.Exp(-t * 35f)) / SampleRate;
            // The noise dies twice as fast as the tone, so it colours only the moment of impact.
            b[i] = MathF.Sin(Tau * phase) * MathF.Exp(-t * 30f) + 0.4f * noise.Next() * MathF.Exp(-t * 60f);
        }
        return b;
    }

    static float[] DeathSound()
    {
        var b = Buffer(0.6f);
        float phase = 0f, len = b.Length / (float)SampleRate;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SampleRate;
            // A geometric glide, even to the ear: 330 Hz at the start, about 172 Hz halfway, 90 Hz
            // at the end.
            phase += 330f * MathF.Pow(90f / 330f, t / len) / SampleRate;
            // The 10 ms rise avoids a click at the start; the squared fade is down to a quarter
            // halfway and reaches zero with the buffer's end.
            float env = MathF.Min(1f, t / 0.01f) * (1f - t / len) * (1f - t / len);
            b[i] = env * SoftSquare(phase);
        }
        return b;
    }

    static float[] ScreamSound()
    {
        var b = Buffer(0.7f);
        float phase = 0f, lp = 0f, len = b.Length / (float)SampleRate;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SampleRate;
            float contour = 1f + 0.25f * MathF.Sin(MathF.PI * t / len); // up then down
            // The contour peaks at 1.25 halfway, about 775 Hz, and a vibrato of 45 Hz either way
            // runs on top seven times a second.
            phase += (620f * contour + 45f * MathF.Sin(Tau * 7f * t)) / SampleRate;
            lp += 0.3f * (Saw(phase) - lp);
            float env = MathF.Min(1f, t / 0.03f) * MathF.Max(0f, 1f - t / len);
            b[i] = env * lp;
        }
        return b;
    }

    static float[] CutSound()
    {
        var b = Buffer(0.3f);
        var noise = new Noise(37);
        float prev = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SampleRate;
            float x = noise.Next();
            // The difference of neighbouring noise samples keeps the highs and drops the lows. The
            // half-sine swells to its top at 0.06 s and is back at zero by 0.12 s.
            float swish = (x - prev) * MathF.Sin(MathF.PI * Math.Min(1f, t / 0.12f)) * (t < 0.12f ? 1f : MathF.Exp(-(t - 0.12f) * 40f));
            prev = x;
            // The ring enters while the swish is still fading. At 0.08 s both partials have run
            // whole cycles (168 and 264), so they start from zero without a click; moving the
            // start can break that.
            float ring = t > 0.08f ? (MathF.Sin(Tau * 2100f * t) + 0.6f * MathF.Sin(Tau * 3300f * t)) * 0.3f * MathF.Exp(-(t - 0.08f) * 18f) : 0f;
            b[i] = 0.7f * swish + ring;
        }
        return b;
    }

    static float[] PickUpSound()
    {
        var b = Buffer(0.24f);
        AddTone(b, 0f, 0.1f, Note(81), 0.8f, Tri, 8f);
        // Starts 10 ms before the first tone ends and runs exactly to the buffer's end at 0.24 s.
        AddTone(b, 0.09f, 0.15f, Note(88), 0.8f, Tri, 10f);
        return b;
    }

    static float[] ClickSound()
    {
        var b = Buffer(0.05f);
        var noise = new Noise(5);
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SampleRate;
            b[i] = MathF.Sin(Tau * 1500f * t) * MathF.Exp(-t * 90f) + 0.2f * noise.Next() * MathF.Exp(-t * 300f);
        }
        return b;
    }

    static float[] WinSound()
    {
        var b = Buffer(1.4f);
        int[] notes = { 72, 76, 79, 84 };
        for (int i = 0; i < notes.Length; i++)
        {
            // The last note starts at 0.39 s and is held until 1.29 s, which must stay within the
            // 1.4 s buffer.
            float len = i == notes.Length - 1 ? 0.9f : 0.3f;
            AddTone(b, i * 0.13f, len, Note(notes[i]), 0.6f, Tri, i == notes.Length - 1 ? 2.5f : 5f);
            AddTone(b, i * 0.13f, len, Note(notes[i] + 12), 0.2f, Tri, 6f);
        }
        return b;
    }

    static float[] LoseSound()
    {
        var b = Buffer(1.4f);
        int[] notes = { 67, 66, 65 };
        for (int i = 0; i < notes.Length; i++) AddTone(b, i * 0.25f, 0.3f, Note(notes[i]), 0.6f, Tri, 4f);
        // The last note sags and wobbles.
        int s0 = (int)(0.75f * SampleRate);
        float phase = 0f;
        for (int i = s0; i < b.Length; i++)
        {
            float t = (i - s0) / (float)SampleRate;
            phase += Note(64) * (1f - 0.03f * t + 0.01f * MathF.Sin(Tau * 6f * t)) / SampleRate;
            // The fade reaches zero 0.65 s after the 0.75 s start, which is the buffer's end, so
            // these three times change together.
            float env = MathF.Min(1f, t / 0.01f) * MathF.Max(0f, 1f - t / 0.65f);
            // Added rather than assigned, because the third note sounds until 0.8 s and overlaps
            // this one.
            b[i] += 0.6f * env * Tri(phase);
        }
        return b;
    }

    static float[] BarrierMoveSound()
    {
        var b = Buffer(0.9f);
        var noise = new Noise(71);
        float phase = 0f, lp = 0f, len = b.Length / (float)SampleRate;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SampleRate;
            phase += 70f / SampleRate;
            lp += 0.05f * (noise.Next() - lp);
            // Fades in over 0.1 s and out over the last 0.2 s.
            float env = MathF.Min(1f, t / 0.1f) * MathF.Min(1f, (len - t) / 0.2f);
            float tremolo = 0.7f + 0.3f * MathF.Sin(Tau * 12f * t);
            b[i] = env * tremolo * (0.6f * Saw(phase) * 0.5f + 2.5f * lp);
        }
        return b;
    }

    static float[] ExplosionSound()
    {
        var b = Buffer(0.9f);
        var noise = new Noise(53);
        float lp = 0f, phase = 0f;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)SampleRate;
            lp += 0.08f * (noise.Next() - lp); // rumble: low-passed noise
            phase += (40f + 60f * MathF.Exp(-t * 12f)) / SampleRate;
            float env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-t * 4.5f);
            // The opening crack draws its own noise value and stays outside the envelope, so the 4
            // ms rise does not soften it.
            b[i] = env * (3f * lp + 0.7f * MathF.Sin(Tau * phase)) + 0.5f * noise.Next() * MathF.Exp(-t * 40f);
        }
        return b;
    }

    // 120 beats a minute, 8 bars of C, A minor, F, G: 16 s that loop without a seam.
    static float[] MusicSound()
    {
        const float beat = 0.5f;
        var b = Buffer(32 * beat);
        var noise = new Noise(97);
        int[][] chords = { new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 } };
        for (int bar = 0; bar < 8; bar++)
        {
            // Each chord holds for two bars, so four chords fill the eight.
            var chord = chords[bar / 2];
            float t0 = bar * 4 * beat;
            foreach (var n in chord) AddTone(b, t0, 4 * beat, Note(n), 0.12f, Tri, 0.6f, wrap: true);
            for (int k = 0; k < 4; k++)
            {
                float tb = t0 + k * beat;
                // The bass plays the chord's root two octaves down, rising an octave on the third
                // beat: 36, 36, 48, 36 for C.
                AddTone(b, tb, beat * 0.9f, Note(chord[0] - 24 + (k == 2 ? 12 : 0)), 0.35f, SoftSquare, 3f, wrap: true);
                if (k % 2 == 0) AddKick(b, tb, 0.6f);
                // Hats fall between the beats and draw on one noise generator, passed by reference
                // so that its state carries on.
                AddHat(b, tb + beat * 0.5f, 0.25f, ref noise);
            }
        }
        return b;
    }

    // A bright arpeggio over F, G, C, C: 8 s at 120 beats a minute.
    static float[] FinishMusicSound()
    {
        const float beat = 0.5f;
        var b = Buffer(16 * beat);
        var noise = new Noise(131);
        int[][] chords = { new[] { 65, 69, 72 }, new[] { 67, 71, 74 }, new[] { 72, 76, 79 }, new[] { 72, 76, 79 } };
        for (int bar = 0; bar < 4; bar++)
        {
            var chord = chords[bar];
            float t0 = bar * 4 * beat;
            for (int k = 0; k < 8; k++)
            {
                // Cycles through the three chord notes, with the second half of the bar an octave
                // up: the first bar plays 65, 69, 72, 65, 81, 84, 77, 81.
                int n = chord[k % 3] + (k >= 4 ? 12 : 0);
                // Notes start every 0.25 s and last 0.225 s, which leaves a small gap between
                // them.
                AddTone(b, t0 + k * beat * 0.5f, beat * 0.45f, Note(n), 0.3f, Tri, 5f, wrap: true);
            }
            for (int k = 0; k < 4; k++)
            {
                float tb = t0 + k * beat;
                AddTone(b, tb, beat * 0.8f, Note(chord[0] - 24), 0.3f, SoftSquare, 3f, wrap: true);
                AddKick(b, tb, 0.6f);
                AddHat(b, tb + beat * 0.5f, 0.3f, ref noise);
            }
        }
        return b;
    }
}
