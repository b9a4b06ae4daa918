/*
 * Checks how CameraController switches between three gameplay cameras, a death camera and a finish
 * camera, and how the point they follow trails its target. Each test builds its own Rig, which
 * creates an engine, the cameras, a level and a leader, then fills the controller's private fields
 * by reflection. Tests call the controller and read the result from CameraNumber, from the names
 * of the switched-on cameras, or from the scene. Movement of the point and the brain's choice of
 * camera are read only after Engine.Tick.
 */
using System.Numerics;
using Platform.Cameras;
using Platform.Rendering;
using Platform.Scenes;

namespace Game.Tests.Presentation;

public sealed class CameraControllerTests
{
    sealed class Rig
    {
        /// <summary>
        /// Field initializers run before the constructor body, so the engine exists before the
        /// first SceneObject is made.
        /// </summary>
        public readonly Engine Engine = new();
        public readonly CameraController Controller;
        public readonly VirtualCamera[] Cams;
        public readonly VirtualCamera Death, Finish;
        public readonly LevelSettings Level;
        public readonly SceneObject Leader;

        public Rig()
        {
            new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
            // Only a template for the controller to copy; tests look for the copy under Level,
            // where this object is not.
            var point = SceneObject.CreateTemplate("Point");
            point.AddComponent<CameraTrackedObject>();

            var root = new SceneObject("Cameras");
            Cams = new VirtualCamera[3];
            // Only camera 0 starts switched on, matching a controller whose step has not moved
            // yet.
            for (int i = 0; i < 3; i++) Cams[i] = Rig_(root, $"Gameplay {i}", i == 0);
            Death = Rig_(root, "Death", false);
            Finish = Rig_(root, "Finish", false);
            Controller = root.AddComponent<CameraController>();
            Set(Controller, "_cams", Cams.ToList());
            Set(Controller, "_deathCam", Death);
            Set(Controller, "_finishCam", Finish);
            Set(Controller, "_trackedObject", point.GetComponent<CameraTrackedObject>());

            Level = new SceneObject("Level").AddComponent<LevelSettings>();
            Leader = new SceneObject("Leader");
            Leader.Transform.SetParent(Level.Transform, false);
            Leader.Transform.Position = new Vector3(2, 0, 4);
        }

        static VirtualCamera Rig_(SceneObject root, string name, bool active)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(root.Transform, false);
            var cam = o.AddComponent<VirtualCamera>();
            o.SetActive(active);
            return cam;
        }

        /// <summary>
        /// Names of the switched-on cameras: gameplay first, then death, then finish. Two left on
        /// together read as "Gameplay 1,Finish", so comparing with a single name also proves that
        /// the others are off.
        /// </summary>
        public string Active => string.Join(",", Cams.Append(Death).Append(Finish).Where(c => c.SceneObject.ActiveSelf).Select(c => c.Name));
    }

    /// <summary>
    /// GetField returns null for a name it does not find, so renaming a field in the controller
    /// still compiles and fails here with a NullReferenceException.
    /// </summary>
    static void Set(object target, string field, object? value) =>
        target.GetType().GetField(field, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(target, value);

    [Fact]
    public void The_tracked_point_is_made_in_the_level_at_the_target_and_every_gameplay_rig_watches_it()
    {
        var rig = new Rig();
        // Moves the step to 1, so the 0 expected at the end has to come from AddTrackedObject:
        // SetCamera leaves the step as it is.
        rig.Controller.NextCamera();
        rig.Controller.AddTrackedObject(rig.Leader.Transform);
        rig.Controller.SetCamera(0);

        var point = rig.Level.GetComponentInChildren<CameraTrackedObject>()!;
        Assert.NotNull(point);
        Assert.Same(rig.Level.Transform, point.Transform.Parent);
        Assert.Equal(new Vector3(2, 0, 4), point.Transform.Position);
        Assert.Equal(Quaternion.Identity, point.Transform.Rotation);
        Assert.Same(rig.Leader.Transform, point.Target);
        Assert.All(rig.Cams, c => { Assert.Same(point.Transform, c.Follow); Assert.Same(point.Transform, c.LookAt); });
        Assert.Equal(0, rig.Controller.CameraNumber);
        Assert.Equal("Gameplay 0", rig.Active);
    }

    [Fact]
    public void Five_recruits_step_out_to_the_last_rig_and_deaths_step_back_to_rig_0_but_not_past_it()
    {
        var rig = new Rig();
        rig.Controller.SetCamera(0);
        // The first recruit (the first soldier) does not step; each later one asks for the next rig.
        var seen = new List<int>();
        for (int recruit = 2; recruit <= 5; recruit++)
        {
            rig.Controller.NextCamera();
            seen.Add(rig.Controller.CameraNumber);
        }
        // Four calls over three rigs: 0 to 1, 1 to 2, then held at 2, the last index. The way back
        // below is held at 0 in the same manner.
        Assert.Equal(new[] { 1, 2, 2, 2 }, seen);
        Assert.Equal("Gameplay 2", rig.Active);

        seen.Clear();
        for (int death = 0; death < 4; death++)
        {
            rig.Controller.PreviousCamera();
            seen.Add(rig.Controller.CameraNumber);
        }
        Assert.Equal(new[] { 1, 0, 0, 0 }, seen);
        Assert.Equal("Gameplay 0", rig.Active);
    }

    /// <summary>
    /// With an empty step list the rig is the size minus one, held within 0 to 2: size 2 gives 1,
    /// size 9 gives 2, size 0 gives 0. With a list it is the number of steps the size has reached,
    /// minus one and not below 0: for 1, 4, 6 a size of 4 has reached two steps, so rig 1.
    /// </summary>
    [Theory]
    [InlineData(new int[0], new[] { 0, 1, 2, 2, 2, 2, 0 })]
    [InlineData(new[] { 1, 4, 6 }, new[] { 0, 0, 1, 2, 2, 0, 0 })]
    // A step list shorter than the rigs leaves the rigs past it unused.
    [InlineData(new[] { 1, 3 }, new[] { 0, 0, 1, 1, 1, 1, 0 })]
    public void The_view_fits_the_column_size_up_and_down(int[] steps, int[] expected)
    {
        var rig = new Rig();
        Set(rig.Controller, "_columnSteps", steps.ToList());
        rig.Controller.SetCamera(0);
        // The sizes grow to 9 and then fall to 3 and 0 on one controller, so a view that could
        // only move outward would fail.
        int[] sizes = { 1, 2, 4, 6, 9, 3, 0 };
        var seen = new List<int>();
        foreach (var size in sizes)
        {
            rig.Controller.FitColumn(size);
            seen.Add(rig.Controller.CameraNumber);
            Assert.Equal($"Gameplay {rig.Controller.CameraNumber}", rig.Active);
        }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Stepping_leaves_the_death_and_finish_rigs_alone_and_SetCamera_switches_them_off()
    {
        var rig = new Rig();
        rig.Controller.EnableDeathCam();
        Assert.Equal("Death", rig.Active);
        rig.Controller.EnableFinishCam();
        Assert.Equal("Finish", rig.Active);
        // The step was still 0 while death and finish were on, so this turns on rig 1 and leaves
        // Finish on beside it.
        rig.Controller.NextCamera();
        Assert.Equal("Gameplay 1,Finish", rig.Active);
        rig.Controller.SetCamera(0);
        Assert.Equal("Gameplay 0", rig.Active);
        Assert.Equal(1, rig.Controller.CameraNumber); // SetCamera does not change the step
        // One frame runs before the brain is asked for its active rig; the on and off states above
        // need no frame.
        rig.Engine.Tick(0.02f);
        Assert.Same(rig.Cams[0], CameraBrain.Of(rig.Engine).ActiveRig);
    }

    [Theory]
    [InlineData("gameplay", "death", "Death")]
    [InlineData("finish", "death", "Death")]
    [InlineData("gameplay", "finish", "Finish")]
    [InlineData("death", "finish", "Finish")]
    public void The_death_and_finish_rigs_take_over_from_whatever_rig_is_on(string from, string to, string active)
    {
        var rig = new Rig();
        // Starting from rig 1 shows that the takeover switches off the current gameplay rig and
        // not just rig 0.
        rig.Controller.NextCamera(); // gameplay rig 1
        if (from == "death") rig.Controller.EnableDeathCam();
        if (from == "finish") rig.Controller.EnableFinishCam();

        if (to == "death") rig.Controller.EnableDeathCam();
        else rig.Controller.EnableFinishCam();

        Assert.Equal(active, rig.Active);
    }

    [Fact]
    public void Death_and_finish_rigs_are_aimed_at_their_targets()
    {
        var rig = new Rig();
        var head = new SceneObject("Head").Transform;
        var flag = new SceneObject("Flag").Transform;
        // Neither camera has been switched on, so aiming must work on a rig that is off.
        rig.Controller.SetupDeathCam(head);
        rig.Controller.SetupFinishCam(flag);
        Assert.Same(head, rig.Death.Follow);
        Assert.Same(head, rig.Death.LookAt);
        Assert.Same(flag, rig.Finish.Follow);
        Assert.Same(flag, rig.Finish.LookAt);
    }

    [Fact]
    public void The_tracked_point_closes_its_gap_by_frame_time_times_2_5_each_frame()
    {
        var rig = new Rig();
        rig.Controller.AddTrackedObject(rig.Leader.Transform);
        var point = rig.Level.GetComponentInChildren<CameraTrackedObject>()!;
        rig.Engine.Tick(0.1f); // its first frame runs here too
        rig.Leader.Transform.Position = new Vector3(2, 0, 14);
        var before = point.Transform.Position;
        rig.Engine.Tick(0.1f);
        // 0.1 s times 2.5 gives a share of 0.25. The leader moved from Z 4 to Z 14, so the point
        // covers a quarter of that gap of 10 and lands near Z 6.5.
        var expected = Vector3.Lerp(before, new Vector3(2, 0, 14), 0.25f);
        Assert.True(Vector3.Distance(expected, point.Transform.Position) < 1e-4f, $"{point.Transform.Position} instead of {expected}");

        // It lags: after a corner it is still between the old and the new line.
        rig.Leader.Transform.Position = new Vector3(12, 0, 14);
        rig.Engine.Tick(0.1f);
        // A quarter of the way from X 2 to X 12 is about 4.5; the range only asks that the point
        // has left the old line and not reached the new one.
        Assert.InRange(point.Transform.Position.X, 2.1f, 11.9f);

        // The gap to the leader is still open here, so a point that kept moving toward the last
        // known position would fail the check.
        Scene.DestroyImmediate(rig.Leader);
        var stay = point.Transform.Position;
        rig.Engine.Tick(0.1f);
        Assert.Equal(stay, point.Transform.Position);
    }

    [Fact]
    public void The_tracked_point_goes_with_its_level()
    {
        var rig = new Rig();
        rig.Controller.AddTrackedObject(rig.Leader.Transform);
        var point = rig.Level.GetComponentInChildren<CameraTrackedObject>()!;
        // The point is a child of the level, so it is destroyed along with it and the controller
        // is not called to clean up.
        Scene.DestroyImmediate(rig.Level.SceneObject);
        Assert.True(point.IsDestroyed);
    }
}
