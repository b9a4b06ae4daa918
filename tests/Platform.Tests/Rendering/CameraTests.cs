/*
 * Checks the camera's frustum test, its projection between world, screen and viewport, and the
 * choice of the main camera. Nearly every test builds a fresh Engine, gets a camera from
 * MakeCamera and compares the results with numbers worked out from a 60° vertical field of view
 * and a 16:9 picture. With no yaw or pitch the camera sits at the origin and looks along +z, so
 * the z of a point is its depth.
 */
using System.Numerics;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scenes;

namespace Platform.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The tag is set before the Camera component is added, so the camera is already the tagged one
    /// when it joins the engine. Angles are in degrees, and MathX.Euler takes pitch before yaw, the
    /// reverse of this parameter list.
    /// </summary>
    static Camera MakeCamera(Engine engine, float yaw = 0, float pitch = 0)
    {
        var o = new SceneObject("Main Camera", engine) { Tag = Camera.MainCameraTag };
        o.Transform.Rotation = MathX.Euler(pitch, yaw, 0);
        var cam = o.AddComponent<Camera>();
        cam.SetScreenSize(1600, 900); // 16:9, fov 60: half-width at depth d is d * tan(30°) * 16/9 ≈ 1.026 d
        return cam;
    }

    /// <summary>
    /// The far face of a box decides the close rows, because the frustum widens with depth. A box
    /// 0.4 deep at z = 10 ends at 10.2, where the half-height is 5.89: centred at y = 6.0 its
    /// bottom is 5.8 and shows, at 6.2 it is 6.0 and does not.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, true)]      // straight ahead
    [InlineData(0, 0, -10, false)]    // behind
    [InlineData(9.5f, 0, 10, true)]   // inside the wide horizontal half-angle
    [InlineData(11.5f, 0, 10, false)] // past the right edge
    [InlineData(-11.5f, 0, 10, false)] // past the left edge
    [InlineData(10.8f, 0, 10, true)]  // centre outside, box crossing the right plane
    [InlineData(0, 6.2f, 10, false)]  // above the top plane (half-height ≈ 5.77)
    [InlineData(0, 6.0f, 10, true)]   // its lower half crosses the top plane
    [InlineData(0, 0, 0.05f, false)]  // wholly nearer than the near plane
    [InlineData(0, 0, 501f, false)]   // past the far plane
    [InlineData(0, 0, 500.1f, true)]  // crossing the far plane
    public void Frustum_test_of_a_unit_box(float x, float y, float z, bool visible)
    {
        var engine = new Engine();
        var cam = MakeCamera(engine);
        // The near-plane row needs a box a tenth the size: at z = 0.05 it spans 0.03 to 0.07,
        // while the full one would span -0.15 to 0.25.
        var box = new Bounds(new Vector3(x, y, z), new Vector3(1f, 0.4f, 0.4f) * (x == 0 && y == 0 && z < 1 ? 0.1f : 1f));
        Assert.Equal(visible, cam.IsVisible(box));
    }

    [Fact]
    public void Frustum_follows_the_camera_pose_and_aspect()
    {
        var engine = new Engine();
        var cam = MakeCamera(engine, yaw: 90); // looking along +x
        var ahead = new Bounds(new Vector3(10, 0, 0), Vector3.One);
        var oldAhead = new Bounds(new Vector3(0, 0, 10), Vector3.One);
        Assert.True(cam.IsVisible(ahead));
        Assert.False(cam.IsVisible(oldAhead));

        // The same camera is turned and resized between calls, so planes kept from an earlier
        // IsVisible would fail here. The box spans x = 9.4 to 9.6, inside the wide half-width of
        // about 10.26.
        cam.Transform.Rotation = Quaternion.Identity;
        var wide = new Bounds(new Vector3(9.5f, 0, 10), new Vector3(0.2f));
        Assert.True(cam.IsVisible(wide));
        cam.SetScreenSize(900, 900); // square picture: half-width at 10 is 5.77
        Assert.False(cam.IsVisible(wide));
    }

    [Fact]
    public void Renderer_visibility_uses_its_world_bounds()
    {
        var engine = new Engine();
        var cam = MakeCamera(engine);
        var enemy = new SceneObject("Enemy", engine);
        var r = enemy.AddComponent<MeshRenderer>();
        enemy.Transform.Position = new Vector3(0, 0, 20);
        Assert.True(cam.IsVisible(r));
        enemy.Transform.Position = new Vector3(0, 0, -20);
        Assert.False(cam.IsVisible(r));
    }

    [Fact]
    public void Plus_x_is_on_the_right_and_plus_y_up_in_the_picture()
    {
        var engine = new Engine();
        var cam = MakeCamera(engine);
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(800f, centre.X, 3);
        Assert.Equal(450f, centre.Y, 3);
        Assert.Equal(10f, centre.Z, 4);

        var right = cam.WorldToScreenPoint(new Vector3(1, 0, 10));
        var up = cam.WorldToScreenPoint(new Vector3(0, 1, 10));
        Assert.True(right.X > 800f);
        Assert.True(up.Y > 450f);

        // The top edge of the picture is at tan(30°) of the depth.
        var top = cam.WorldToViewportPoint(new Vector3(0, 10 * MathF.Tan(MathF.PI / 6), 10));
        Assert.Equal(1f, top.Y, 3);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -5)).Z < 0, "a point behind has negative depth");
    }

    [Fact]
    public void A_ray_through_a_viewport_point_comes_back_to_that_point()
    {
        var engine = new Engine();
        var cam = MakeCamera(engine, yaw: 30, pitch: 40);
        cam.Transform.Position = new Vector3(3, 12, -8);
        cam.ViewportPointToRay(new Vector2(0.8f, 0.25f), out var origin, out var dir);
        // The distance of 17 is arbitrary, since a point anywhere ahead on the ray projects to the
        // same viewport position.
        var back = cam.WorldToViewportPoint(origin + dir * 17f);
        Assert.Equal(0.8f, back.X, 3);
        Assert.Equal(0.25f, back.Y, 3);
    }

    [Fact]
    public void Main_camera_is_the_tagged_one_and_leaves_with_its_object()
    {
        var engine = new Engine();
        var other = new SceneObject("Minimap", engine).AddComponent<Camera>();
        Assert.Same(other, Camera.Main);
        var main = MakeCamera(engine);
        Assert.Same(main, Camera.Main);
        main.SceneObject.SetActive(false);
        Assert.Same(other, Camera.Main);
        // The tagged camera is still inactive here, so destroying the untagged one leaves no
        // candidate.
        Scene.DestroyImmediate(other.SceneObject);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Frustum_planes_need_six_slots()
    {
        var cam = MakeCamera(new Engine());
        Assert.Throws<ArgumentException>(() => cam.CalculateFrustumPlanes(new Plane[5]));
    }
}
