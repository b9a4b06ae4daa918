using System.Numerics;
using Platform.Animation;
using Platform.Content;
using Platform.Maths;
using Platform.Scenes;
using Platform.Services;
using static Platform.Tests.Animation.AnimFixture;

namespace Platform.Tests.Animation;

public class ShippedClipTests
{
    const string Chest = "Hips/Spine/Chest/UpperChest";

    [Fact]
    public void The_shipped_run_and_dance_clips_move_the_bones_of_a_cloned_character()
    {
        var sink = new MemorySink();
        var engine = new Engine(new EngineOptions { Log = new Log(sink) });
        var lib = new ContentLibrary(ContentRoot.Find(), null, TestLayers.Table);
        var template = lib.Template("character");
        var character = Scene.Instantiate(template, new Vector3(3, 0, 5), MathX.Euler(0, 90, 0));
        var player = character.AddComponent<AnimationPlayer>();
        player.Clips.AddRange(new[] { lib.Clip("idle"), lib.Clip("run"), lib.Clip("dance") });
        Transform Bone(string path) => character.Transform.Find(path)!;

        player.Play("run");
        for (int i = 0; i < 3; i++) engine.Tick(0.05f); // 0.15 s into the stride
        Near(new Vector3(0, 1.0f, 0), Bone("Hips").LocalPosition);
        Near(MathX.Euler(8, 0, 0), Bone("Hips").LocalRotation);
        Near(Quaternion.Identity, Bone("Hips/LeftUpperLeg").LocalRotation); // halfway from -35 to 35
        Near(MathX.Euler(60, 0, 0), Bone("Hips/LeftUpperLeg/LeftLowerLeg").LocalRotation);
        for (int i = 0; i < 3; i++) engine.Tick(0.05f);
        Near(MathX.Euler(35, 0, 0), Bone("Hips/LeftUpperLeg").LocalRotation);
        Near(MathX.Euler(-35, 0, 0), Bone("Hips/RightUpperLeg").LocalRotation);

        player.CrossFade("dance", 0.25f);
        for (int i = 0; i < 5; i++) engine.Tick(0.05f);
        Assert.False(player.IsPlaying("run"));
        Near(MathX.Euler(0, 0, -150f - 20f * 0.25f / 0.3f), Bone(Chest + "/LeftShoulder/LeftUpperArm").LocalRotation);
        Near(new Vector3(0, 0.95f + 0.2f * 0.25f / 0.3f, 0), Bone("Hips").LocalPosition);
        Near(Quaternion.Identity, Bone("Hips/LeftUpperLeg").LocalRotation); // the dance leaves the legs at rest

        Assert.Equal(Quaternion.Identity, template.Transform.Find("Hips/LeftUpperLeg")!.LocalRotation);
        Assert.DoesNotContain(sink.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void A_player_set_up_in_a_content_file_plays_its_default_clip()
    {
        var root = Path.Combine(Path.GetTempPath(), "anim-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "clips"));
            Directory.CreateDirectory(Path.Combine(root, "templates"));
            File.WriteAllText(Path.Combine(root, "clips", "wave.json"), """
                { "Curves": [ { "Bone": "Arm", "Keys": [
                    { "Time": 0, "Rotation": [0, 0, 0] }, { "Time": 1, "Rotation": [0, 0, 90], "Position": [0, 1, 0] } ] } ] }
                """);
            File.WriteAllText(Path.Combine(root, "templates", "waver.json"), """
                { "name": "Waver",
                  "components": [ { "type": "AnimationPlayer", "Clips": ["@clips/wave"], "DefaultClip": "@clips/wave", "Speed": 0.5 } ],
                  "children": [ { "name": "Arm", "position": [0.2, 0, 0] } ] }
                """);
            var engine = new Engine();
            var lib = new ContentLibrary(root);
            var waver = Scene.Instantiate(lib.Template("waver"), Vector3.Zero, Quaternion.Identity);
            var player = waver.GetComponent<AnimationPlayer>()!;
            Assert.Equal(1f, lib.Clip("wave").Length); // the last key's time
            for (int i = 0; i < 20; i++) engine.Tick(0.05f);

            Assert.Equal("wave", player.Current!.Name);
            var arm = waver.Transform.Find("Arm")!;
            Near(45f, Z(arm), 0.05f);
            Near(new Vector3(0, 1f, 0), arm.LocalPosition); // a key without a position holds its neighbour's
        }
        finally { Directory.Delete(root, true); }
    }
}
