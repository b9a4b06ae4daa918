/*
 * Fills an engine with objects that each carry a moving component and an empty one, ticks it until
 * warm, then times further ticks in equal blocks through Measure.
 */
using System.Numerics;
using Platform.Scenes;

namespace Bench;

/// <summary>Ticks 10,000 live components for 1,000 frames: time and bytes allocated per frame.</summary>
public static class CoreTickBench
{
    const int Blocks = 10;

    sealed class Spinner : Component
    {
        float _angle;
        protected override void Update()
        {
            _angle += 90f * Engine!.Time.DeltaTime;
            Transform.LocalRotation = Platform.Maths.MathX.ToQ(_angle, 0, 0);
        }

        protected override void FixedUpdate() => Transform.LocalPosition += new Vector3(0, 0, 0.001f);
    }

    /// <summary>
    /// The empty body does no work, so this component adds only the engine's cost of keeping and
    /// calling it.
    /// </summary>
    sealed class Idle : Component
    {
        protected override void LateUpdate() { }
    }

    public static void Run(int components = 10_000, int frames = 1_000)
    {
        var engine = new Engine();
        // Each object carries two components, so 10,000 components need 5,000 objects; an odd
        // count is rounded down.
        for (int i = 0; i < components / 2; i++)
        {
            var o = new SceneObject($"o{i}");
            o.AddComponent<Spinner>();
            o.AddComponent<Idle>();
        }
        for (int i = 0; i < 60; i++) engine.Tick(1f / 60f); // warm up: first frames, JIT
        var m = new Measure();
        Action frame = () => engine.Tick(1f / 60f);
        // 1,000 frames give 10 blocks of 100 ticks. Fewer than 10 frames would give empty blocks,
        // whose time per tick is no usable number.
        for (int b = 0; b < Blocks; b++) m.Block(frames / Blocks, frame);
        Console.WriteLine($"core tick: {components} components, {Blocks} blocks of {frames / Blocks} frames");
        Console.WriteLine($"  time per frame:  {m.MedianMs:F3} ms (median of the blocks)");
        Console.WriteLine($"  bytes per frame: {m.BytesPerUnit:F1}");
        Console.WriteLine(m.Line("core", ("components", components)));
    }
}
