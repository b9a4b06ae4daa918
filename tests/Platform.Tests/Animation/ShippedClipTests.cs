/*
 * Plays clips that come from content files, first the shipped ones and then a set written by the
 * test. Both tests load through a ContentLibrary, instantiate a template, tick the engine by fixed
 * steps and compare bones with values worked out from the keys. The first covers bone paths,
 * stride timing and a cross-fade on the real skeleton; the second covers a player described in
 * JSON, from its default clip to its speed.
 */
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
    [Fact]
    public void The_shipped_run_and_dance_clips_move_the_bones_of_the_shipped_skeleton()
    {
        var sink = new MemorySink();
        var engine = new Engine(new EngineOptions { Log = new Log(sink) });
        var lib = new ContentLibrary(ContentRoot.Find(), null, TestLayers.Table);
        var skeleton = lib.Template("skeleton");
        // A character places the skeleton as its child "Hips"; the clips key the bones from the character's root.
        var character = new SceneObject("Character");
        // Off the origin and turned, so that mixing up world and local values would show in the
        // local poses below.
        character.Transform.Position = new Vector3(3, 0, 5);
        character.Transform.Rotation = MathX.Euler(0, 90, 0);
        Scene.Instantiate(skeleton, character.Transform);
        var player = character.AddComponent<AnimationPlayer>();
        player.Clips.AddRange(new[] { lib.Clip("bot-idle"), lib.Clip("bot-run"), lib.Clip("bot-dance") });
        // Looks the path up afresh on each use; a path that doesn't exist makes the assertion fail
        // with a null reference.
        Transform Bone(string path) => character.Transform.Find(path)!;

        player.Play("bot-run");
        // 0.0625 is a power of two, so the steps add up without rounding: two make 0.125 s, four
        // make 0.25 s.
        for (int i = 0; i < 2; i++) engine.Tick(0.0625f); // an eighth of a second into the stride
        Near(new Vector3(0, 1.0f, 0), Bone("Hips").LocalPosition);
        Near(MathX.Euler(10, 0, 0), Bone("Hips").LocalRotation);
        Near(MathX.Euler(-2.5f, 0, 0), Bone("Hips/UpperLeg.L").LocalRotation); // halfway from -40 to 35
        Near(MathX.Euler(70, 0, 0), Bone("Hips/UpperLeg.L/LowerLeg.L").LocalRotation);
        for (int i = 0; i < 2; i++) engine.Tick(0.0625f);
        Near(MathX.Euler(35, 0, 0), Bone("Hips/UpperLeg.L").LocalRotation);
        // At 0.25 s the legs have swapped: the left has gone from -40 to 35, and the right stands
        // at -40.
        Near(MathX.Euler(-40, 0, 0), Bone("Hips/UpperLeg.R").LocalRotation);

        player.CrossFade("bot-dance", 0.25f);
        // Four steps equal the fade's 0.25 s, so the run has ended and the pose is the dance
        // alone.
        for (int i = 0; i < 4; i++) engine.Tick(0.0625f);
        Assert.False(player.IsPlaying("bot-run"));
        // The dance is at 0.25 s, 0.05 s into a stretch of 0.2 s between keys, so a quarter of the
        // way: 120 + 7.5 = 127.5 degrees. The hips likewise drop to 1.08 - 0.0325 = 1.0475.
        Near(MathX.Euler(0, 0, 120f + 30f * 0.05f / 0.2f), Bone("Hips/Spine/Chest/UpperArm.R").LocalRotation);
        Near(new Vector3(0, 1.08f - 0.13f * 0.05f / 0.2f, 0), Bone("Hips").LocalPosition);

        Assert.Equal(Quaternion.Identity, skeleton.Transform.Find("UpperLeg.L")!.LocalRotation);
        // A log line above or below Info, such as a warning about a bone, fails the test.
        Assert.DoesNotContain(sink.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void A_player_set_up_in_a_content_file_plays_its_default_clip()
    {
        // The random suffix keeps parallel runs apart, and the finally block removes the folder
        // even when an assertion fails.
        var root = Path.Combine(Path.GetTempPath(), "anim-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "clips"));
            Directory.CreateDirectory(Path.Combine(root, "templates"));
            // Neither a name nor a length is written, so both have to be derived: the name "wave"
            // from the file, the length from the keys.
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
            // Twenty steps of 0.05 s make 1 s, which at speed 0.5 is 0.5 s of the clip, hence 45
            // of the 90 degrees.
            for (int i = 0; i < 20; i++) engine.Tick(0.05f);

            Assert.Equal("wave", player.Current!.Name);
            var arm = waver.Transform.Find("Arm")!;
            Near(45f, Z(arm), 0.05f);
            // Neither the template's 0.2 offset nor a blend from it remains; halfway from zero
            // would have been 0.5.
            Near(new Vector3(0, 1f, 0), arm.LocalPosition); // a key without a position holds its neighbour's
        }
        finally { Directory.Delete(root, true); }
    }
}
