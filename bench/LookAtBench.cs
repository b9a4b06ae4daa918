using System.Numerics;
using Platform.Animation;
using Platform.Content;
using Platform.Scenes;

namespace Bench;

/// <summary>The look-at IK on top of the clips: characters on the shipped skeleton play the run clip while a
/// component of each, called in the IK pass, points its chest and head at a point circling the crowd, as the
/// column's aiming does. Time and bytes allocated per frame, against the same crowd without the pass.</summary>
public static class LookAtBench
{
    sealed class Aim : Component, IAnimatorIK
    {
        public AnimationPlayer Player = null!;
        public Vector3 Point;

        public void OnAnimatorIK(int layer)
        {
            Player.SetLookAtWeight(1f, 0.3f, 0.6f, 1f, 0.5f);
            Player.SetLookAtPosition(Point);
        }
    }

    public static void Run(int characters = 200, int frames = 1_000)
    {
        var off = Crowd(characters, frames, lookAt: false);
        var on = Crowd(characters, frames, lookAt: true);
        Console.WriteLine($"look-at: {characters} characters running, {frames} frames");
        Console.WriteLine($"  clips only:        {off.MedianMs:F3} ms per frame, {off.BytesPerUnit:F1} bytes per frame");
        Console.WriteLine($"  clips and look-at: {on.MedianMs:F3} ms per frame, {on.BytesPerUnit:F1} bytes per frame");
        Console.WriteLine(on.Line("lookat", ("clips_only_ms", off.MedianMs),
            ("pass_us_per_character", (on.MedianMs - off.MedianMs) * 1000 / characters)));
    }

    static Measure Crowd(int characters, int frames, bool lookAt)
    {
        var engine = new Engine(new EngineOptions { Layers = GameLayers.Table });
        var lib = GameContent.Open(ContentRoot.Find());
        var skeleton = lib.Template("skeleton");
        var run = lib.Clip("bot-run");
        var aims = new List<Aim>();
        for (int i = 0; i < characters; i++)
        {
            var o = new SceneObject("Character");
            o.Transform.Position = new Vector3(i % 20, 0, i / 20);
            var hips = Scene.Instantiate(skeleton, o.Transform).Transform;
            var p = o.AddComponent<AnimationPlayer>();
            p.DefaultClip = run;
            if (!lookAt) continue;
            p.Humanoid.Body.Add(hips.Find("Spine")!);
            p.Humanoid.Body.Add(hips.Find("Spine/Chest")!);
            p.Humanoid.Head = hips.Find("Spine/Chest/Head");
            var aim = o.AddComponent<Aim>();
            aim.Player = p;
            p.SetIKPass(0, true);
            aims.Add(aim);
        }

        void Frame(int f)
        {
            float a = f * 0.02f;
            var point = new Vector3(10 + 30 * MathF.Cos(a), 1.4f, 5 + 30 * MathF.Sin(a));
            for (int i = 0; i < aims.Count; i++) aims[i].Point = point;
            engine.Tick(1f / 60f);
        }

        int frame = 0;
        for (; frame < 240; frame++) Frame(frame); // warm up: first frames, JIT
        var m = new Measure();
        for (int block = 0; block < 10; block++) m.Block(frames / 10, () => Frame(frame++));
        return m;
    }
}
