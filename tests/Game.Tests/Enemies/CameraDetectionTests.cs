using System.Numerics;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;

namespace Game.Tests.Enemies;

public class CameraDetectionTests
{
    // A camera at the origin looking along +z (60 degrees high, 16:9, far plane 100) and a 1-unit enemy box.
    [Theory]
    [InlineData(0f, 0f, 10f, true)]
    [InlineData(0f, 0f, -10f, false)]     // behind the camera, however close
    [InlineData(0f, 0f, 0f, true)]        // round the camera, reaching past the near plane
    [InlineData(0f, 0f, 101f, false)]     // beyond the far plane
    [InlineData(0f, 0f, 100.4f, true)]    // crosses the far plane
    [InlineData(30f, 0f, 10f, false)]     // far off to the side
    [InlineData(10.6f, 0f, 10f, true)]    // half of it inside the right edge
    [InlineData(0f, 6.3f, 10f, true)]     // crosses the top edge
    [InlineData(0f, 8f, 10f, false)]
    public void An_enemy_is_visible_when_its_renderer_bounds_are_in_the_main_cameras_frustum_or_cross_it(float x, float y, float z, bool visible)
    {
        var e = new Engine();
        var eye = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = eye.AddComponent<Camera>();
        camera.FarClipPlane = 100f;
        var enemy = Enemy(new Vector3(x, y, z));
        Assert.Equal(visible, enemy.IsVisible());
    }

    [Fact]
    public void Scenery_between_the_camera_and_the_enemy_does_not_hide_it_and_a_moved_enemy_is_tested_where_it_is_now()
    {
        var e = new Engine();
        var eye = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        eye.AddComponent<Camera>();
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0, 0, 5);
        wall.AddComponent<BoxCollider>().Size = new Vector3(20, 20, 1);
        wall.AddComponent<MeshRenderer>();
        var enemy = Enemy(new Vector3(0, 0, 10));
        Assert.True(enemy.IsVisible());
        enemy.Transform.Position = new Vector3(0, 0, -10);
        Assert.False(enemy.IsVisible());
    }

    // The answer is asked again and again in a frame; each of these changes must still be seen at once. A figure with
    // one body part on a child bone, crossing the frustum's right edge, then moved out by the change.
    public static TheoryData<string, Action<Camera, Transform, BodyPart>> Changes => new()
    {
        { "the bone moves", (_, bone, _) => bone.LocalPosition = new Vector3(12f, 0, 0) },
        { "the part's offset", (_, _, part) => part.Offset = new Vector3(8f, 0, 0) },
        { "the part's size", (_, _, part) => part.Size = new Vector3(0.01f, 0.01f, 0.01f) },
        { "the camera turns", (cam, _, _) => cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.6f) },
        { "the camera narrows", (cam, _, _) => cam.FieldOfView = 30f },
        { "the screen turns tall", (cam, _, _) => cam.SetScreenSize(720, 1280) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_kept_answer_follows_every_change_of_the_figure_or_the_camera(string what, Action<Camera, Transform, BodyPart> change)
    {
        var e = new Engine();
        var eye = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = eye.AddComponent<Camera>();
        var o = new SceneObject("Enemy");
        o.Transform.Position = new Vector3(0, 0, 10);
        var bone = new SceneObject("Bone");
        bone.Transform.SetParent(o.Transform, false);
        bone.Transform.LocalPosition = new Vector3(10.4f, 0, 0);
        var renderer = o.AddComponent<SkinnedMeshRenderer>();
        var part = new BodyPart { Bone = bone.Transform, Size = new Vector3(0.4f, 0.4f, 0.4f) };
        renderer.Parts.Add(part);
        var b = o.AddComponent<EnemyBase>();
        Game.Tests.Squad.SquadWorld.Set(b, "_renderer", renderer);
        var detection = o.AddComponent<CameraDetection>();
        Assert.True(detection.IsVisible());
        Assert.True(detection.IsVisible());

        change(camera, bone.Transform, part);
        Assert.False(detection.IsVisible(), what);
    }

    static CameraDetection Enemy(Vector3 at)
    {
        var o = new SceneObject("Enemy");
        o.Transform.Position = at;
        var body = o.AddComponent<MeshRenderer>();
        var b = o.AddComponent<EnemyBase>();
        Game.Tests.Squad.SquadWorld.Set(b, "_renderer", body);
        return o.AddComponent<CameraDetection>();
    }
}
