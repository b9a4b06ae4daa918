/*
 * Loads the "good" fixture library and checks that files become the right objects, fields and
 * references. A library reads a file once and hands out the same cached template or asset
 * afterwards, so many checks ask for the identical object and not just an equal one. Placing a
 * template, whether in a level file or with Scene.Instantiate, makes a copy: references inside the
 * template must then point into the copy, references to assets and other templates stay shared,
 * and the cached template must not change. One test writes its own content folder to the temp
 * directory, where its small files can be read beside the assertions.
 */
using System.Numerics;
using Platform.Content;
using Platform.Maths;
using Platform.Rendering;
using Platform.Scenes;

namespace Platform.Tests.Content;

public class ContentLoadTests
{
    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. A dot above
    /// 0.9999 allows a difference of about 1.6 degrees.
    /// </summary>
    static void Near(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The path starts below the given object and uses names separated by slashes. A missing child
    /// ends the test with a null reference at this point.
    /// </summary>
    static SceneObject Child(SceneObject o, string path) => o.Transform.Find(path)!.SceneObject;

    [Fact]
    public void A_template_reads_its_objects_pose_and_every_kind_of_setting()
    {
        var lib = Fixtures.Library("good");
        var bot = lib.Template("bot");

        Assert.True(bot.IsTemplate);
        Assert.Equal(("Bot", TestLayers.Bot, "Player"), (bot.Name, bot.Layer, bot.Tag));
        var rig = Child(bot, "Rig");
        var head = Child(bot, "Rig/Head");
        var hand = Child(bot, "Rig/Hand");
        Assert.Equal(new Vector3(0, 1, 0), rig.Transform.LocalPosition);
        Assert.Equal(new Vector3(0, 0.6f, 0), head.Transform.LocalPosition);
        Near(MathX.Euler(0, 45, 0), head.Transform.LocalRotation);
        Assert.Equal(new Vector3(0.5f), head.Transform.LocalScale);
        Assert.False(hand.ActiveSelf);
        var gun = hand.GetComponent<TestGun>()!;
        Assert.Equal(12.5f, gun.Damage);
        // Two separate switches: the hand object is inactive, and the gun component on it is
        // disabled as well. Each has to be read from its own setting.
        Assert.False(gun.Enabled);

        var b = bot.GetComponent<TestBot>()!;
        Assert.Equal(4.5f, b.MoveSpeed);
        Assert.Equal(80, b.Health);
        Assert.Equal(Team.Enemy, b.Team);
        Assert.Equal(Senses.Sight | Senses.Hearing, b.Senses);
        Assert.Equal(new Color(1f, 128 / 255f, 0f, 128 / 255f), b.Tint);
        Near(MathX.Euler(0, 90, 0), b.Aim);
        Assert.Equal(new[] { new Vector3(0, 0, 1), new Vector3(2, 0, 3) }, b.Points);
        Assert.Equal(new Vector3(1, 2, 3), b.Spawn);
        Assert.Equal("soldier", b.Label);
        // References within the file must resolve to the very objects built for this template;
        // those to other files must give what the library returns for that name.
        Assert.Same(head.Transform, b.Head);
        Assert.Same(gun, b.Gun);
        Assert.Same(lib.Template("bullet"), b.BulletTemplate);
        Assert.Same(lib.Material("red"), b.Material);
        Assert.Same(lib.Clip("run"), b.Run);
        Assert.Same(lib.Sound("shot"), b.Shot);

        Assert.Equal(2, b.AfterShotAction.Count);
        // The authored event keeps its calls in file order, each with a target, a method name and
        // arguments already converted to the parameter types: here a bool, not the text of one.
        var shot = b.AfterShotAction.Calls[0];
        Assert.Same(gun, shot.Target);
        Assert.Equal("Shot", shot.Method);
        Assert.Equal(new object?[] { true }, shot.Args);
        Assert.Same(rig, b.AfterShotAction.Calls[1].Target);
    }

    [Fact]
    public void A_clone_of_a_template_points_inside_the_clone_and_shares_assets()
    {
        var lib = Fixtures.Library("good");
        var template = lib.Template("bot");
        var engine = new Engine();
        // Instantiate isn't given an engine, so the one meant to own the clone is made current
        // first.
        engine.MakeCurrent();

        var clone = Scene.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
        var b = clone.GetComponent<TestBot>()!;
        var gun = Child(clone, "Rig/Hand").GetComponent<TestGun>()!;

        Assert.False(clone.IsTemplate);
        Assert.Same(Child(clone, "Rig/Head").Transform, b.Head);
        Assert.Same(gun, b.Gun);
        Assert.Same(lib.Template("bullet"), b.BulletTemplate);
        Assert.Same(lib.Material("red"), b.Material);
        // The list is copied, not shared; otherwise a change to one bot's points would reach the
        // template and later clones.
        Assert.NotSame(template.GetComponent<TestBot>()!.Points, b.Points);

        // Runs both authored calls: the first fires the gun, the second switches the rig off.
        // Their effects must show in the clone, while the template's gun stays at 0 shots and its
        // rig stays active.
        b.AfterShotAction.Invoke();
        Assert.Equal((1, true), (gun.Shots, gun.LastLoud));
        Assert.False(Child(clone, "Rig").ActiveSelf);
        Assert.Equal(0, Child(template, "Rig/Hand").GetComponent<TestGun>()!.Shots);
        Assert.True(Child(template, "Rig").ActiveSelf);
    }

    /// <summary>
    /// A zero scale is refused only where it would flatten a collider. Here y is 0 on a plain
    /// board, which is a fair way to make a flat picture.
    /// </summary>
    [Fact]
    public void An_object_flattened_to_nothing_loads_when_it_holds_no_collider()
    {
        var sign = Fixtures.Library("good").Template("flat-picture");

        Assert.Equal(new Vector3(2, 0, 1), Child(sign, "Board").Transform.LocalScale);
    }

    [Fact]
    public void Each_file_is_read_once_however_often_it_is_used()
    {
        var lib = Fixtures.Library("good");
        var level = lib.Level("level1");   // bot twice, bullet, red, run, shot
        // Taken before the loads below, so the last assertion proves that they came from the
        // cache. The 6 files are the level itself plus the five it leads to; bot counts once
        // though it is placed twice.
        int read = lib.FilesRead;

        // The full reference and the typed getter must lead to the same cache entry.
        Assert.Same(level, lib.Load("@levels/level1"));
        Assert.Same(lib.Template("bot"), lib.Load<SceneObject>("@templates/bot"));
        lib.Template("bullet");
        Assert.Equal(6, read);
        Assert.Equal(read, lib.FilesRead);
    }

    [Fact]
    public void A_level_places_template_instances_with_their_own_overrides()
    {
        var lib = Fixtures.Library("good");
        var level = lib.Level("level1");
        // Both are instances of the same bot template. A keeps most of the template's settings and
        // B overrides several, so comparing them shows that an override stays with its own
        // instance.
        var botA = Child(level, "Bots/Bot A");
        var botB = Child(level, "Bots/Bot B");

        Assert.Equal(new Vector3(0, 0, 2), botA.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 0, 6), botB.Transform.LocalPosition);
        Near(MathX.Euler(0, 180, 0), botB.Transform.LocalRotation);
        Assert.Equal(TestLayers.Ground, Child(level, "Ground").Layer);
        Assert.Equal(new Vector3(6, 1, 40), Child(level, "Ground").Transform.LocalScale);

        var a = botA.GetComponent<TestBot>()!;
        var b = botB.GetComponent<TestBot>()!;
        Assert.Equal(4.5f, a.MoveSpeed);
        // B changes its speed but not its health, so the 80 below must still come from the
        // template.
        Assert.Equal(6f, b.MoveSpeed);
        Assert.Equal(80, b.Health);
        Assert.Same(Child(botA, "Rig/Head").Transform, a.Head);           // the template's own reference, remapped
        Assert.Same(Child(botB, "Rig/Hand").Transform, b.Head);           // overridden with a path of the level
        var gunB = Child(botB, "Rig/Hand").GetComponent<TestGun>()!;
        Assert.Same(gunB, b.Gun);
        // The template has damage 12.5, a disabled gun and an inactive hand; B's overrides turn
        // all three round.
        Assert.Equal((30f, true, true), (gunB.Damage, gunB.Enabled, gunB.SceneObject.ActiveSelf));
        Assert.NotNull(botB.Transform.Find("Badge"));
        var helmet = Child(botA, "Rig/Head/Helmet");
        Assert.Equal(new Vector3(0, 0.2f, 0), helmet.Transform.LocalPosition);
        Assert.Equal(4f, Child(botA, "Rig/Head").GetComponent<TestGun>()!.Damage); // added, then its setting overridden
        Assert.Null(Child(botB, "Rig/Head").GetComponent<TestGun>());

        // The cached template is untouched by the overrides.
        var bot = lib.Template("bot");
        Assert.Equal(4.5f, bot.GetComponent<TestBot>()!.MoveSpeed);
        Assert.Equal(12.5f, Child(bot, "Rig/Hand").GetComponent<TestGun>()!.Damage);
        Assert.Null(bot.Transform.Find("Badge"));
        Assert.Null(bot.Transform.Find("Rig/Head/Helmet"));
        Assert.Null(Child(bot, "Rig/Head").GetComponent<TestGun>());

        // The level's own component refers to objects inside the placed instances, even to the
        // helmet that only an override added. Such paths can be resolved only once the instances
        // and their additions exist.
        var squad = level.GetComponent<TestSquad>()!;
        Assert.Same(a, squad.First);
        Assert.Same(helmet.Transform, squad.Helmet);
        Assert.Equal(new[] { a, b }, squad.Bots);
        Assert.Same(gunB, squad.OnStart.Calls[0].Target);
    }

    [Fact]
    public void A_layer_with_children_puts_a_whole_placed_tree_on_one_layer()
    {
        // The random part of the name keeps parallel or repeated runs out of each other's folder;
        // the finally block removes it even when an assertion fails.
        var root = Path.Combine(Path.GetTempPath(), "layer-tree-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "templates"));
            // Spine names a layer and Head names none, so the tests below can tell an overwritten
            // layer from one that was merely left at the default.
            File.WriteAllText(Path.Combine(root, "templates", "rig.json"), """
                { "name": "Hips", "children": [ { "name": "Spine", "layer": "Bot", "children": [ { "name": "Head" } ] } ] }
                """);
            // Three cases side by side: Hips sets the layer for its whole tree and adds a child
            // that asks for another one; Spare does so from an override, for part of the tree and
            // with a number; Shadow sets nothing and sits under a parent with a plain "layer",
            // which must not spread.
            File.WriteAllText(Path.Combine(root, "templates", "soldier.json"), """
                { "name": "Soldier", "layer": "Enemy",
                  "children": [
                    { "template": "@templates/rig", "name": "Hips", "layerWithChildren": "Enemy",
                      "children": [ { "name": "Hat", "layer": "Ground" } ] },
                    { "template": "@templates/rig", "name": "Spare", "overrides": { "Spine": { "layerWithChildren": 12 } } },
                    { "name": "Shadow" } ] }
                """);
            File.WriteAllText(Path.Combine(root, "templates", "typo.json"), """
                { "name": "Soldier", "children": [ { "template": "@templates/rig", "layerWithChildren": "Enemmy" } ] }
                """);
            var lib = new ContentLibrary(root, null, TestLayers.Table);

            var soldier = lib.Template("soldier");
            // Spine asked for Bot and Hat for Ground, yet both end on Enemy. The tree-wide layer
            // therefore has to be applied after the instance is cloned and its extra children are
            // attached.
            foreach (var path in new[] { "Hips", "Hips/Spine", "Hips/Spine/Head", "Hips/Hat" })
                Assert.Equal(TestLayers.Enemy, Child(soldier, path).Layer); // the clone's tree and what the file adds to it
            // The override names Spine, so the root of the same instance is left alone.
            Assert.Equal(LayerTable.Default, Child(soldier, "Spare").Layer);
            Assert.Equal(12, Child(soldier, "Spare/Spine/Head").Layer); // an override reaches the subtree it names
            Assert.Equal(LayerTable.Default, Child(soldier, "Shadow").Layer); // siblings keep theirs
            Assert.Equal(TestLayers.Bot, Child(lib.Template("rig"), "Spine").Layer); // the placed template is untouched

            var error = Assert.Single(Assert.Throws<ContentException>(() => lib.Template("typo")).Errors);
            // Only the end is compared, because the reported path begins with the randomly named
            // folder.
            Assert.EndsWith("/templates/typo.json", error.File);
            Assert.Equal(1, error.Line);
            Assert.Contains("unknown layer 'Enemmy'; did you mean 'Enemy'?", error.Message);
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void A_cloned_level_runs_its_authored_event_on_its_own_objects()
    {
        var lib = Fixtures.Library("good");
        var engine = new Engine();
        engine.MakeCurrent();
        // Two clones of one cached level. Firing the event of the second must leave the first
        // one's gun at 0, which fails if a call target still points into the template or into the
        // other clone.
        var first = Scene.Instantiate(lib.Level("level1"));
        var second = Scene.Instantiate(lib.Level("level1"));

        second.GetComponent<TestSquad>()!.OnStart.Invoke();

        Assert.Equal(0, Child(first, "Bots/Bot B/Rig/Hand").GetComponent<TestGun>()!.Shots);
        Assert.Equal(1, Child(second, "Bots/Bot B/Rig/Hand").GetComponent<TestGun>()!.Shots);
        Assert.Same(Child(second, "Bots/Bot A").GetComponent<TestBot>(), second.GetComponent<TestSquad>()!.First);
    }

    [Fact]
    public void A_level_list_holds_plain_records_of_references()
    {
        var lib = Fixtures.Library("good");
        var levels = lib.Template("game").GetComponent<TestLevelList>()!.Levels;

        // Entries may leave fields out: the second has no skybox and the third no level. They load
        // as null and are not reported as errors.
        Assert.Equal(3, levels.Count);
        Assert.Same(lib.Level("level1"), levels[0].LevelTemplate);
        Assert.Same(lib.Material("sky"), levels[0].SkyboxMaterial);
        Assert.Null(levels[1].SkyboxMaterial);
        Assert.Null(levels[2].LevelTemplate);
    }

    /// <summary>
    /// A field that refers to a template only points at it, whereas a child made from a template
    /// places a copy inside. Only the second kind could go on without end, so a bullet may name
    /// itself as the thing to spawn.
    /// </summary>
    [Fact]
    public void A_template_may_refer_to_itself_without_a_cycle()
    {
        var bullet = Fixtures.Library("good").Template("bullet");
        Assert.Same(bullet, bullet.GetComponent<TestBullet>()!.Self);
        Assert.Equal(30f, bullet.GetComponent<TestBullet>()!.Speed);
    }

    /// <summary>
    /// Each kind of asset is tested with and without an explicit name or with values written in
    /// different forms: 'red' takes its name from the file, while the file 'sky' calls itself "Day
    /// sky".
    /// </summary>
    [Fact]
    public void Assets_read_their_fields_and_take_the_file_name_unless_named()
    {
        var lib = Fixtures.Library("good");

        var red = lib.Material("red");
        Assert.Equal(("red", Shading.Lit), (red.Name, red.Shading));
        Assert.Equal(Color.TryParseHex("#E03020", out var c) ? c : default, red.Color);
        Assert.Equal(new Color(0.1f, 0, 0), red.Emission);
        var sky = lib.Material("sky");
        Assert.Equal(("Day sky", Shading.Sky), (sky.Name, sky.Shading));
        Assert.Equal(new Color(0.3f, 0.5f, 0.9f), sky.Color);

        var run = lib.Clip("run");
        Assert.Equal(("run", true, 0.8f), (run.Name, run.Loop, run.Length)); // length from the last key
        Assert.Equal("Hips/LeftLeg", run.Curves[0].Bone);
        Assert.Equal(new Vector3(-30, 0, 0), run.Curves[0].Keys[1].Rotation);
        // Null, not zero: a key that gives only a rotation must stay distinct from one that moves
        // the bone to the origin.
        Assert.Null(run.Curves[0].Keys[1].Position);
        Assert.Equal(new Vector3(0, 1.05f, 0), run.Curves[1].Keys[1].Position);

        var shot = lib.Sound("shot");
        // The sound is looked up as 'shot', the file name, but carries the name "gun-shot" from
        // inside the file.
        Assert.Equal(("gun-shot", 0.7f, false), (shot.Name, shot.Volume, shot.Loop));
    }
}
