using System.Diagnostics;
using System.Numerics;
using Platform.Scenes;

namespace Bench;

/// <summary>Ticks 10,000 live components for 1,000 frames: time and bytes allocated per frame.</summary>
public static class CoreTickBench
{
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

    sealed class Idle : Component
    {
        protected override void LateUpdate() { }
    }

    public static void Run(int components = 10_000, int frames = 1_000)
    {
        var engine = new Engine();
        for (int i = 0; i < components / 2; i++)
        {
            var o = new SceneObject($"o{i}");
            o.AddComponent<Spinner>();
            o.AddComponent<Idle>();
        }
        for (int i = 0; i < 60; i++) engine.Tick(1f / 60f); // warm up: first frames, JIT
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) engine.Tick(1f / 60f);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"core tick: {components} components, {frames} frames");
        Console.WriteLine($"  time per frame:  {sw.Elapsed.TotalMilliseconds / frames:F3} ms");
        Console.WriteLine($"  bytes per frame: {(double)bytes / frames:F1}");
    }
}
