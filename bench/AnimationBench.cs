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
    const int Blocks = 10;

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
        var m = new Measure();
        int next = 240;
        Action step = () => Frame(next++);
        for (int b = 0; b < Blocks; b++) m.Block(frames / Blocks, step);

        int fading = 0;
        for (int i = 0; i < players.Length; i++)
            if (players[i].GetWeight(players[i].Current!) < 1f) fading++;
        Console.WriteLine($"animation: {characters} characters, clips idle/run/dance, {Blocks} blocks of {frames / Blocks} frames");
        Console.WriteLine($"  time per frame:  {m.MedianMs:F3} ms ({m.MedianMs * 1000 / characters:F2} us per character; median of the blocks)");
        Console.WriteLine($"  bytes per frame: {m.BytesPerUnit:F1}");
        Console.WriteLine($"  mid fade at the end: {fading}");
        Console.WriteLine(m.Line("animation", ("characters", characters), ("us_per_character", m.MedianMs * 1000 / characters), ("mid_fade", fading)));
    }
}
