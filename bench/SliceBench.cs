using System.Diagnostics;
using System.Numerics;
using Platform.Content;
using Platform.Scenes;
using Platform.Slicing;

namespace Bench;

/// <summary>One cut of the shipped soldier (content/templates/bot.json) by a slanted plane through its chest:
/// the two copies, the pieces shared out, the crossed boxes cut and capped. Each block clones its soldiers
/// first, untimed, then times their cuts, about as many soldiers as a level holds; time and bytes are per cut.</summary>
public static class SliceBench
{
    const int Blocks = 30, CutsPerBlock = 10;

    public static int Run(string[] args)
    {
        var engine = new Engine(new EngineOptions { Layers = GameLayers.Table });
        var lib = GameContent.Open(ContentRoot.Find());
        var soldier = lib.Template("bot");
        // Slanted, so that it crosses the chest, an arm and the hips at odd angles.
        var plane = Plane.Normalize(new Plane(new Vector3(0.8f, 0.5f, 0.3f), -0.55f));
        var ready = new List<SliceableCharacter>(CutsPerBlock);
        int cut = 0;
        Action<SliceResult> count = r => { if (r.Sliced) cut++; };

        Measure? m = null;
        for (int i = 0; i < 3; i++) Block(false);
        m = new Measure();
        for (int i = 0; i < Blocks; i++) Block(true);
        if (cut != (Blocks + 3) * CutsPerBlock) throw new InvalidOperationException($"only {cut} cuts were made");

        // For scale: the two copies every cut makes, without the cut.
        var copies = new Measure();
        for (int i = 0; i < Blocks; i++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int k = 0; k < CutsPerBlock; k++)
            {
                Scene.Instantiate(soldier, null);
                Scene.Instantiate(soldier, null);
            }
            copies.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds / CutsPerBlock, GC.GetAllocatedBytesForCurrentThread() - b0, CutsPerBlock);
            ClearScene();
            engine.Tick(1f / 60f);
        }

        Console.WriteLine($"slice: the shipped soldier cut by a slanted plane, {Blocks} blocks of {CutsPerBlock} cuts");
        Console.WriteLine($"  of which two plain copies of the soldier: median {copies.MedianMs:F4} ms, {copies.BytesPerUnit:F0} bytes");
        Console.WriteLine(m!.Line("slice").Replace("bytes_per_frame", "bytes_per_cut"));
        return 0;

        void Block(bool keep)
        {
            ready.Clear();
            for (int i = 0; i < CutsPerBlock; i++)
                ready.Add(Scene.Instantiate(soldier, new Vector3(i * 3, 0, 0), Quaternion.Identity).GetComponent<SliceableCharacter>()!);
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < ready.Count; i++)
            {
                var s = ready[i];
                var local = new Plane(plane.Normal, plane.D - Vector3.Dot(plane.Normal, s.Transform.Position));
                s.Slice(local, 0, count);
            }
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
            if (keep) m!.Add(ms / ready.Count, bytes, ready.Count);
            ClearScene();
            engine.Tick(1f / 60f);
        }

        void ClearScene()
        {
            var all = new List<SliceableCharacter>();
            engine.FindObjectsByType(all, includeInactive: true);
            foreach (var s in all) Scene.DestroyImmediate(s.SceneObject);
        }
    }
}
