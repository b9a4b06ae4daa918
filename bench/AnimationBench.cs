using System.Diagnostics;
using System.Numerics;
using Platform.Animation;
using Platform.Content;
using Platform.Scenes;

namespace Bench;

/// <summary>Animates characters on the shipped skeleton with the shipped bot clips: each asks for its clip
/// every frame (as the column does) and switches between run and idle now and then, so some are always
/// mid cross-fade. Time and bytes allocated per frame.</summary>
public static class AnimationBench
{
    public static void Run(int characters = 200, int frames = 1_000)
    {
        var engine = new Engine(new EngineOptions { Layers = GameLayers.Table });
        var lib = GameContent.Open(ContentRoot.Find());
        var skeleton = lib.Template("skeleton");
        var run = lib.Clip("bot-run");
        var idle = lib.Clip("bot-idle");
        var dance = lib.Clip("bot-dance");
        var players = new AnimationPlayer[characters];
        for (int i = 0; i < characters; i++)
        {
            // A character root with the skeleton under it as "Hips", where the clips key the bones.
            var o = new SceneObject("Character");
            o.Transform.Position = new Vector3(i % 20, 0, i / 20);
            Scene.Instantiate(skeleton, o.Transform);
            var p = o.AddComponent<AnimationPlayer>();
            p.Clips.Add(idle);
            p.Clips.Add(run);
            p.Clips.Add(dance);
            players[i] = p;
        }

        void Frame(int f)
        {
            for (int i = 0; i < players.Length; i++)
            {
                // A switch every 40 frames, staggered; a quarter-second fade at 60 fps spans 15 frames.
                var clip = ((f + i) / 40 % 2 == 0) ? run : idle;
                if (i % 10 == 0 && (f + i) / 40 % 5 == 4) clip = dance;
                players[i].CrossFade(clip, 0.25f);
            }
            engine.Tick(1f / 60f);
        }

        for (int f = 0; f < 240; f++) Frame(f); // warm up: first frames, every clip played once, JIT
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int f = 240; f < 240 + frames; f++) Frame(f);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        int fading = 0;
        for (int i = 0; i < players.Length; i++)
            if (players[i].GetWeight(players[i].Current!) < 1f) fading++;
        Console.WriteLine($"animation: {characters} characters, clips idle/run/dance, {frames} frames");
        Console.WriteLine($"  time per frame:  {sw.Elapsed.TotalMilliseconds / frames:F3} ms ({sw.Elapsed.TotalMilliseconds * 1000 / frames / characters:F2} us per character)");
        Console.WriteLine($"  bytes per frame: {(double)bytes / frames:F1}");
        Console.WriteLine($"  mid fade at the end: {fading}");
    }
}
