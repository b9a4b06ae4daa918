using System.Numerics;

namespace Platform.Scenes;

/// <summary>A 64-bit fingerprint of the loaded scene: names, active flags, layers and poses (rounded to
/// 1/1000) of every object in sibling order. Two runs that end in the same state give the same digest.</summary>
public static class SceneDigest
{
    const ulong Offset = 14695981039346656037UL;
    const ulong Prime = 1099511628211UL;

    public static ulong Compute(Engine engine)
    {
        ulong h = Offset;
        var roots = engine.Roots;
        Mix(ref h, roots.Count);
        for (int i = 0; i < roots.Count; i++) Object(ref h, roots[i]);
        return h;
    }

    /// <summary>Chains a frame's digest onto a running one, so that a run is compared frame for frame.</summary>
    public static ulong Chain(ulong running, ulong frame)
    {
        ulong h = running == 0 ? Offset : running;
        Mix(ref h, (long)frame);
        return h;
    }

    public static string ToHex(ulong digest) => digest.ToString("x16");

    static void Object(ref ulong h, SceneObject o)
    {
        var name = o.Name;
        Mix(ref h, name.Length);
        for (int i = 0; i < name.Length; i++) Mix(ref h, name[i]);
        Mix(ref h, (o.ActiveSelf ? 1 : 0) | (o.Layer << 1));
        var t = o.Transform;
        Vec(ref h, t.LocalPosition);
        var q = t.LocalRotation;
        // q and -q are the same rotation.
        if (q.W < 0) q = new Quaternion(-q.X, -q.Y, -q.Z, -q.W);
        Mix(ref h, Round(q.X)); Mix(ref h, Round(q.Y)); Mix(ref h, Round(q.Z)); Mix(ref h, Round(q.W));
        Vec(ref h, t.LocalScale);
        Mix(ref h, t.ChildCount);
        for (int i = 0; i < t.ChildCount; i++) Object(ref h, t.GetChild(i).SceneObject);
    }

    static void Vec(ref ulong h, Vector3 v) { Mix(ref h, Round(v.X)); Mix(ref h, Round(v.Y)); Mix(ref h, Round(v.Z)); }

    static long Round(float f) => float.IsFinite(f) ? (long)MathF.Round(f * 1000f) : long.MinValue;

    static void Mix(ref ulong h, long value)
    {
        ulong v = (ulong)value;
        for (int i = 0; i < 8; i++)
        {
            h ^= (v >> (i * 8)) & 0xFF;
            h *= Prime;
        }
    }
}
