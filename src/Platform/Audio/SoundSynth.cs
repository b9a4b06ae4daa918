namespace Platform.Audio;

/// <summary>Building blocks for sounds made from oscillators and noise, so no audio files ship: buffers of float
/// samples at <see cref="SampleRate"/>, waveforms, enveloped tones, drum voices and the conversion to 16-bit PCM.
/// A game writes its recipes with these and registers them in a <see cref="SoundBank"/>. Everything here is
/// deterministic: the same recipe always gives the same samples.</summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;
    public const float Tau = MathF.PI * 2f;

    /// <summary>A silent buffer of <paramref name="seconds"/>.</summary>
    public static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>A small deterministic noise source (xorshift), values in [-1, 1].</summary>
    public struct Noise
    {
        uint _s;
        public Noise(uint seed) { _s = seed == 0 ? 1u : seed; }
        public float Next()
        {
            _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
            return (_s / (float)uint.MaxValue) * 2f - 1f;
        }
    }

    /// <summary>Waveforms of a phase in cycles (1 is one period).</summary>
    public static float Tri(float phase) { float p = phase - MathF.Floor(phase); return 4f * MathF.Abs(p - 0.5f) - 1f; }
    public static float Saw(float phase) { float p = phase - MathF.Floor(phase); return 2f * p - 1f; }
    public static float SoftSquare(float phase) => MathF.Tanh(3f * MathF.Sin(Tau * phase));

    /// <summary>The frequency of a MIDI note (69 is A 440 Hz).</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>16-bit samples scaled so the loudest one reaches <paramref name="peakTarget"/> of full scale.</summary>
    public static short[] ToPcm(float[] buf, float peakTarget)
    {
        float peak = 0f;
        for (int i = 0; i < buf.Length; i++) peak = MathF.Max(peak, MathF.Abs(buf[i]));
        float k = peak > 0f ? peakTarget / peak : 0f;
        var pcm = new short[buf.Length];
        for (int i = 0; i < buf.Length; i++) pcm[i] = (short)Math.Clamp(MathF.Round(buf[i] * k * 32767f), -32767f, 32767f);
        return pcm;
    }

    /// <summary>Adds a tone with a short attack and an exponential or linear release; wraps around for loops.</summary>
    public static void AddTone(float[] buf, float start, float length, float freq, float amp, Func<float, float> wave, float decay = 4f, bool wrap = false)
    {
        int s0 = (int)(start * SampleRate), n = (int)(length * SampleRate);
        float phase = 0f, step = freq / SampleRate;
        for (int i = 0; i < n; i++)
        {
            int idx = s0 + i;
            if (idx >= buf.Length) { if (!wrap) break; idx %= buf.Length; }
            float t = i / (float)SampleRate;
            float env = MathF.Min(1f, t / 0.005f) * MathF.Exp(-decay * t) * MathF.Min(1f, (n - i) / (0.01f * SampleRate));
            buf[idx] += amp * env * wave(phase);
            phase += step;
        }
    }

    /// <summary>Adds a kick drum: a sine falling from 140 to 50 Hz over 0.18 s.</summary>
    public static void AddKick(float[] buf, float start, float amp)
    {
        int s0 = (int)(start * SampleRate), n = (int)(0.18f * SampleRate);
        float phase = 0f;
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = 50f + 90f * MathF.Exp(-t * 30f);
            phase += f / SampleRate;
            buf[s0 + i] += amp * MathF.Exp(-t * 18f) * MathF.Sin(Tau * phase);
        }
    }

    /// <summary>Adds a hi-hat: 50 ms of high-passed noise.</summary>
    public static void AddHat(float[] buf, float start, float amp, ref Noise noise)
    {
        int s0 = (int)(start * SampleRate), n = (int)(0.05f * SampleRate);
        float prev = 0f;
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            float t = i / (float)SampleRate;
            float x = noise.Next();
            float hp = x - prev; // crude high-pass: hats are all top end
            prev = x;
            buf[s0 + i] += amp * MathF.Exp(-t * 70f) * hp;
        }
    }
}
