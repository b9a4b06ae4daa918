using System.Numerics;
using Platform.Maths;

namespace Platform.Animation;

/// <summary>One bone curve ready to sample: key times, key rotations as quaternions and key positions.</summary>
internal sealed class SampledCurve
{
    /// <summary>The spherical interpolation from one key to the next with what does not depend on the time worked
    /// out once: the angle between the keys, the inverse of its sine, and the next key on the near side.</summary>
    struct Segment
    {
        public Quaternion From, To;
        public float Omega, InvSinOmega;
    }

    // Keys closer than this are interpolated linearly, as the library's spherical interpolation does.
    const float NearlyEqual = 1e-6f;

    public readonly string Bone;
    public readonly float[] Times;
    public readonly Quaternion[] Rotations;
    readonly Segment[] _segments;
    /// <summary>Null when no key of the curve has a position: the bone's position is left alone.</summary>
    public readonly Vector3[]? Positions;

    public SampledCurve(BoneCurve curve)
    {
        Bone = curve.Bone ?? "";
        // Content keys are checked to be in time order; keys built in code may not be. A stable insertion sort:
        // one pass over keys already in order, and keys of one time keep their order.
        var keys = curve.Keys.ToArray();
        for (int i = 1; i < keys.Length; i++)
        {
            var k = keys[i];
            int j = i - 1;
            for (; j >= 0 && keys[j].Time > k.Time; j--) keys[j + 1] = keys[j];
            keys[j + 1] = k;
        }
        Times = new float[keys.Length];
        Rotations = new Quaternion[keys.Length];
        bool anyPosition = false;
        for (int i = 0; i < keys.Length; i++)
        {
            Times[i] = keys[i].Time;
            Rotations[i] = MathX.Euler(keys[i].Rotation);
            anyPosition |= keys[i].Position.HasValue;
        }
        _segments = new Segment[Math.Max(0, keys.Length - 1)];
        for (int i = 0; i < _segments.Length; i++) _segments[i] = SegmentOf(Rotations[i], Rotations[i + 1]);
        if (!anyPosition) return;
        // A key without a position takes the one before it (the first with one, for leading keys).
        Positions = new Vector3[keys.Length];
        Vector3 last = default;
        for (int i = 0; i < keys.Length; i++)
            if (keys[i].Position is { } p) { last = p; break; }
        for (int i = 0; i < keys.Length; i++)
        {
            if (keys[i].Position is { } p) last = p;
            Positions[i] = last;
        }
    }

    public int KeyCount => Times.Length;

    /// <summary>The pose at time t; cursor remembers the last key segment so that playing forward is O(1).</summary>
    public void Sample(float t, ref int cursor, out Quaternion rotation, out Vector3 position)
    {
        var times = Times;
        int n = times.Length;
        if (n == 1 || t <= times[0]) { cursor = 0; Key(0, out rotation, out position); return; }
        if (t >= times[n - 1]) { cursor = n - 1; Key(n - 1, out rotation, out position); return; }

        if ((uint)cursor >= (uint)(n - 1) || times[cursor] > t) cursor = 0;
        while (times[cursor + 1] <= t) cursor++;

        int k = cursor;
        float u = (t - times[k]) / (times[k + 1] - times[k]);
        rotation = Slerp(in _segments[k], u);
        position = Positions is null ? default : Vector3.Lerp(Positions[k], Positions[k + 1], u);
    }

    static Segment SegmentOf(Quaternion from, Quaternion to)
    {
        float cos = Quaternion.Dot(from, to);
        // The shorter way round: a key in the other hemisphere is the same rotation negated.
        if (cos < 0f)
        {
            cos = -cos;
            to = Quaternion.Negate(to);
        }
        if (cos > 1f - NearlyEqual) return new Segment { From = from, To = to };
        float omega = MathF.Acos(cos);
        return new Segment { From = from, To = to, Omega = omega, InvSinOmega = 1f / MathF.Sin(omega) };
    }

    // Sampling runs for every animated bone of every character each frame; the arc cosine and one sine are paid
    // once per key pair instead.
    static Quaternion Slerp(in Segment s, float u)
    {
        if (s.Omega == 0f) return s.From * (1f - u) + s.To * u;
        return s.From * (MathF.Sin((1f - u) * s.Omega) * s.InvSinOmega) + s.To * (MathF.Sin(u * s.Omega) * s.InvSinOmega);
    }

    void Key(int i, out Quaternion rotation, out Vector3 position)
    {
        rotation = Rotations[i];
        position = Positions is null ? default : Positions[i];
    }
}

/// <summary>A clip read once into arrays, shared by every player of one engine.</summary>
internal sealed class SampledClip
{
    public readonly AnimationClip Clip;
    public readonly SampledCurve[] Curves;
    public readonly float Length;

    public SampledClip(AnimationClip clip)
    {
        Clip = clip;
        var curves = new List<SampledCurve>(clip.Curves.Count);
        float lastKey = 0f;
        for (int i = 0; i < clip.Curves.Count; i++)
        {
            var c = clip.Curves[i];
            if (c is null || c.Keys.Count == 0) continue;
            var s = new SampledCurve(c);
            curves.Add(s);
            lastKey = MathF.Max(lastKey, s.Times[^1]);
        }
        Curves = curves.ToArray();
        // A clip built in code may leave Length at 0; it then ends with its last key.
        Length = float.IsFinite(clip.Length) ? MathF.Max(clip.Length, lastKey) : lastKey;
    }

    public bool Loop => Clip.Loop;
}
