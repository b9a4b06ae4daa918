/*
 * Supplies the animation tests with a four-bone rig, an engine that logs to memory, builders for
 * small clips and comparisons with tolerances. A test creates the fixture, starts clips on Player,
 * advances time with Run and reads the bones' local poses. The bones are in place and the leg is
 * posed before the player is added, so the leg has a rest pose of its own from the start.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Maths;
using Platform.Scenes;
using Platform.Services;

namespace Platform.Tests.Animation;

/// <summary>A small rig (Char / Body / Arm, Leg) with a player on its root, ticked at a fixed step.</summary>
sealed class AnimFixture
{
    public const float Dt = 0.05f;

    public readonly MemorySink LogLines = new();
    public readonly Engine Engine;
    public readonly SceneObject Root;
    public readonly Transform Body;
    public readonly Transform Arm;
    public readonly Transform Leg;
    public readonly AnimationPlayer Player;

    /// <summary>
    /// Neither the position nor the rotation is zero, so a blend towards the rest pose cannot be
    /// mistaken for one towards the origin or identity.
    /// </summary>
    public static readonly Vector3 LegRest = new(0.1f, -0.5f, 0);
    public static readonly Quaternion LegRestRotation = MathX.Euler(10, 0, 0);

    public AnimFixture()
    {
        Engine = new Engine(new EngineOptions { Log = new Log(LogLines) });
        Root = new SceneObject("Char");
        Body = Child(Root.Transform, "Body");
        Arm = Child(Body, "Arm");
        Leg = Child(Body, "Leg");
        Leg.LocalPosition = LegRest;
        Leg.LocalRotation = LegRestRotation;
        Player = Root.AddComponent<AnimationPlayer>();
    }

    public static Transform Child(Transform parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        return o.Transform;
    }

    /// <summary>Ticks whole steps of <see cref="Dt"/> covering the given game seconds.</summary>
    public void Run(float seconds)
    {
        // Rounds instead of truncating, because a float quotient such as 0.6 / 0.05 can land just
        // under 12 and lose a frame. Times under half a step run no frames at all.
        int frames = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < frames; i++) Engine.Tick(Dt);
    }

    /// <summary>
    /// Filters the log each time it is enumerated, so lines written later are included; anything
    /// above or below Info counts.
    /// </summary>
    public IEnumerable<string> Errors => LogLines.Lines.Where(l => l.Level != LogLevel.Info).Select(l => l.Message);

    /// <summary>A clip of straight segments: each key turns the bone about z to the given degrees.</summary>
    public static AnimationClip Clip(string name, bool loop, float length, params (string Bone, (float Time, float Z, Vector3? Position)[] Keys)[] curves)
    {
        var clip = new AnimationClip { Name = name, Loop = loop, Length = length };
        foreach (var (bone, keys) in curves)
        {
            var curve = new BoneCurve { Bone = bone };
            // Keys are added in the order given, unsorted, so a test can pass them out of order. A
            // null position makes a key that sets rotation alone.
            foreach (var (time, z, position) in keys)
                curve.Keys.Add(new BoneKey { Time = time, Rotation = new Vector3(0, 0, z), Position = position });
            clip.Curves.Add(curve);
        }
        return clip;
    }

    /// <summary>A clip that holds one bone at one angle (and position, if given).</summary>
    public static AnimationClip Hold(string name, string bone, float z, Vector3? position = null) =>
        Clip(name, true, 1f, (bone, new[] { (0f, z, position), (1f, z, position) }));

    /// <summary>
    /// Reads the angle as a signed difference from zero, so that a turn of -60 is not reported as
    /// 300.
    /// </summary>
    public static float Z(Transform t) => MathX.DeltaAngle(0f, MathX.ToEuler(t.LocalRotation).Z);

    /// <summary>
    /// Compares the angle between the rotations, in degrees, so q and -q, which are the same
    /// rotation, are not judged by their components.
    /// </summary>
    public static void Near(Quaternion expected, Quaternion actual, float degrees = 0.05f) =>
        Assert.True(MathX.Angle(expected, actual) <= degrees, $"expected {MathX.ToEuler(expected)}, got {MathX.ToEuler(actual)}");

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
}
