/*
 * Two timings share one run: repeated full reads and checks of the shipped content, then repeated
 * clones of a template made only for this bench. BuildSoldier copies the shipped JSON into a
 * temporary folder, lists the bot's tree with Walk, writes a template that refers to those paths,
 * and opens the copy with this assembly added. Run warms each part before measuring it, prints
 * both results on one closing line, and deletes the temporary folder even when a step throws.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Platform.Animation;
using Platform.Content;
using Platform.Rendering;
using Platform.Scenes;

// Settings are filled in by content.
#pragma warning disable CS0649, CS0169, CS0414

namespace Bench;

/// <summary>Reads all shipped content, then clones a soldier (the shipped bot with a
/// component on every object of its tree, in-tree references and an authored event) 1,000 times: time and bytes per clone.</summary>
public static class ContentBench
{
    /// <summary>
    /// BuildSoldier writes these member names as JSON keys for every path below the root, so a
    /// rename here needs the same rename there.
    /// </summary>
    public sealed class BenchBone : Component
    {
        [Setting] float _stiffness = 1f;
        [Setting] Vector3 _axis = Vector3.UnitX;
        [Setting] Transform? _root;
        public Material? Look;
    }

    /// <summary>
    /// The template's JSON names this type, its fields and the method Shot as text. The fields
    /// cover the kinds of value a clone has to carry: numbers, references inside the tree, a list,
    /// a template, a clip and an event with an argument.
    /// </summary>
    public sealed class BenchSoldier : Component
    {
        [Setting] float _moveSpeed;
        [Setting] int _health;
        [Setting] Transform? _head;
        [Setting] Transform? _muzzle;
        [Setting] Transform? _lookTarget;
        [Setting] List<Vector3> _points = new();
        [Setting] SceneObject? _bulletTemplate;
        [Setting] AnimationClip? _run;
        [Setting] AuthoredEvent _afterShotAction = new();
        public Transform? Head => _head;
        public int Shots;
        public void Shot(bool loud) { if (loud) Shots++; }
    }

    const int ReadsPerBlock = 5;

    public static void Run() => Run(reads: 50, clones: 1_000);

    /// <summary>
    /// Whole blocks only: 50 reads make 10 blocks, 52 also make 10, and fewer than 5 make none,
    /// which leaves the read median NaN. At least one clone is needed, because the percentiles
    /// index the array of times.
    /// </summary>
    public static void Run(int reads, int clones)
    {
        var shipped = ContentRoot.Find();
        int files = 0;
        for (int i = 0; i < 5; i++) ContentCheck.Check(GameContent.Open(shipped), out files); // warm up
        GC.Collect();
        var readM = new Measure();
        Action read = () =>
        {
            var problems = ContentCheck.Check(GameContent.Open(shipped), out files);
            // Any reported problem ends the bench, so no figure is printed for content that failed
            // its check.
            if (problems.Count > 0) throw new InvalidOperationException(problems[0].ToString());
        };
        for (int i = 0; i < reads / ReadsPerBlock; i++) readM.Block(ReadsPerBlock, read);
        Console.WriteLine($"content read: all {files} shipped files, {reads / ReadsPerBlock} blocks of {ReadsPerBlock} reads");
        Console.WriteLine($"  time per read:  {readM.MedianMs:F3} ms (median of the blocks)");
        Console.WriteLine($"  bytes per read: {readM.BytesPerUnit:N0}");

        // The process id keeps simultaneous runs apart. The copy sits one level down in "content",
        // so the clean-up removes the parent folder.
        var root = Path.Combine(Path.GetTempPath(), "content-bench-" + Environment.ProcessId, "content");
        try
        {
            var soldier = BuildSoldier(shipped, root, out int objects);
            var engine = new Engine(new EngineOptions { Layers = GameLayers.Table });
            engine.MakeCurrent();
            // Warm-up clones are destroyed at once, whereas the measured ones below stay alive, so
            // the scene grows during the measurement.
            for (int i = 0; i < 100; i++) Scene.DestroyImmediate(Scene.Instantiate(soldier, Vector3.Zero, Quaternion.Identity));
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var cloneM = new Measure();
            var times = new double[clones];
            for (int i = 0; i < clones; i++)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                var copy = Scene.Instantiate(soldier, new Vector3(i, 0, 0), Quaternion.Identity);
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
                // Each clone counts as a block of one unit, with microseconds turned into the
                // milliseconds Measure expects, so the median is taken over single clones.
                cloneM.Add(times[i] / 1000, GC.GetAllocatedBytesForCurrentThread() - b0, 1);
                // Checked after both readings, so it costs the figures nothing. A head that is
                // missing, or that still belongs to the template's tree, has a different root and
                // throws.
                if (copy.GetComponent<BenchSoldier>()?.Head?.Root != copy.Transform) throw new InvalidOperationException("a clone's reference left the clone");
            }
            // Sorted so that percentiles can be read by index: with 1,000 clones the median is
            // element 500 and the 99th percentile element 990.
            Array.Sort(times);
            Console.WriteLine($"template clone: {objects} objects, {objects + 1} components, {clones} clones");
            Console.WriteLine($"  time per clone:  median {times[clones / 2]:F1} us, 99th {times[clones * 99 / 100]:F1} us");
            Console.WriteLine($"  bytes per clone: {cloneM.BytesPerUnit:N0}");
            // The standard fields of this line describe reads, so bytes_per_frame here means bytes
            // per read; the clone figures follow as extra keys.
            Console.WriteLine(readM.Line("content", ("files", files), ("clone_us", cloneM.MedianMs * 1000), ("clone_bytes", cloneM.BytesPerUnit)));
        }
        finally
        {
            if (Directory.Exists(Path.GetDirectoryName(root)!)) Directory.Delete(Path.GetDirectoryName(root)!, true);
        }
    }

    // The shipped rig plus a bench template that instantiates it and puts a component on every bone.
    static SceneObject BuildSoldier(string shipped, string root, out int objects)
    {
        foreach (var file in Directory.GetFiles(shipped, "*.json", SearchOption.AllDirectories))
        {
            var target = Path.Combine(root, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
        var rig = GameContent.Open(shipped).Template("bot");
        var paths = new List<string>();
        Walk(rig.Transform, "", paths);
        // Walk leaves out the root itself, hence the one added.
        objects = paths.Count + 1;
        var json = new StringBuilder();
        json.Append("{ \"template\": \"@templates/bot\", \"name\": \"Soldier\",\n");
        json.Append("  \"components\": [ { \"type\": \"BenchSoldier\", \"_moveSpeed\": 5, \"_health\": 100,");
        json.Append(" \"_head\": \"#Hips/Spine/Chest/Head\",");
        json.Append(" \"_muzzle\": \"#Hips/Spine/Chest/UpperArm.R/LowerArm.R/Gun/Muzzle\",");
        json.Append(" \"_lookTarget\": \"#Hips/Spine/Chest/LookPoint\", \"_points\": [[0,0,1],[1,0,2],[2,0,3]],");
        json.Append(" \"_bulletTemplate\": \"@templates/bot\", \"_run\": \"@clips/bot-run\",");
        json.Append(" \"_afterShotAction\": [ { \"target\": \"#:BenchSoldier\", \"method\": \"Shot\", \"args\": [true] } ] } ],\n");
        json.Append("  \"overrides\": {\n");
        for (int i = 0; i < paths.Count; i++)
        {
            json.Append($"    \"{paths[i]}\": {{ \"components\": [ {{ \"type\": \"BenchBone\", \"_stiffness\": {i * 0.1:F1}, \"_axis\": [0, 1, 0], \"_root\": \"#\", \"Look\": \"@materials/squad\" }} ] }}");
            // JSON allows no comma after the last entry, so that one ends with a line break alone.
            json.Append(i + 1 < paths.Count ? ",\n" : "\n");
        }
        json.Append("  }\n}\n");
        File.WriteAllText(Path.Combine(root, "templates", "bench-soldier.json"), json.ToString());
        // Adding this assembly lets the library find BenchSoldier and BenchBone by the type names
        // in the JSON.
        return new ContentLibrary(root, GameContent.Assemblies.Append(typeof(ContentBench).Assembly), GameLayers.Table).Template("bench-soldier");
    }

    /// <summary>
    /// Lists descendants depth first, each parent before its children: "Hips", then "Hips/Spine".
    /// An empty prefix marks the top level and avoids a leading slash.
    /// </summary>
    static void Walk(Transform t, string prefix, List<string> paths)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            var path = prefix.Length == 0 ? c.Name : prefix + "/" + c.Name;
            paths.Add(path);
            Walk(c, path, paths);
        }
    }
}
