/*
 * Exercises the level's bot and enemy registry, its start-up wiring and the start-screen layer on
 * small scenes built in code. Each test constructs an Engine before its first scene object, then
 * adds components and reads their public state. Private links between components are filled in by
 * reflection. Creation effects are asserted before any tick and first-frame effects after one, so
 * the position of engine.Tick is part of what is tested.
 */
using Platform.Audio;
using Platform.Cameras;
using Platform.Scenes;
using Platform.Services;

namespace Game.Tests.Flow;

public sealed class LevelSettingsTests
{
    [Fact]
    public void The_registry_appends_removes_the_first_occurrence_and_ignores_absent_members()
    {
        _ = new Engine();
        var level = new SceneObject("Level").AddComponent<LevelSettings>();
        // Members held as templates: the registry only stores them, no bot or enemy behaviour runs.
        var a = SceneObject.CreateTemplate("A").AddComponent<BotBase>();
        var b = SceneObject.CreateTemplate("B").AddComponent<BotBase>();
        // The list goes from a, b, a to b, a: removal takes the entry at index 0 and leaves the
        // later a. Removing the last occurrence instead would give a, b and fail the ordered
        // comparison.
        level.AddBotToList(a);
        level.AddBotToList(b);
        level.AddBotToList(a); // no duplicate check
        level.RemoveBotFromList(a);
        Assert.Equal(new Component[] { b, a }, level.Bots);
        level.RemoveBotFromList(SceneObject.CreateTemplate("C").AddComponent<BotBase>());
        Assert.Equal(2, level.Bots.Count);

        var e1 = SceneObject.CreateTemplate("E1").AddComponent<EnemyBase>();
        var e2 = SceneObject.CreateTemplate("E2").AddComponent<EnemyBase>();
        // Only e2 is registered, so removing e1 has to leave the list as it was rather than throw
        // or drop another entry.
        level.AddEnemyToList(e2);
        level.RemoveEnemyFromList(e1);
        Assert.Equal(new Component[] { e2 }, level.Enemies);
        level.RemoveEnemyFromList(e2);
        Assert.Empty(level.Enemies);
    }

    [Fact]
    public void On_creation_it_clears_the_sound_managers_sources_and_on_its_first_frame_aims_the_finish_rig()
    {
        var engine = new Engine();
        var sound = new SceneObject("Sound").AddComponent<SoundManager>();
        sound.AddAudioSource(new SceneObject("Old barrier").AddComponent<AudioSource>());
        var cams = new SceneObject("Cameras");
        var finishRig = new SceneObject("Finish Rig");
        finishRig.Transform.SetParent(cams.Transform, false);
        var rig = finishRig.AddComponent<VirtualCamera>();
        var controller = cams.AddComponent<CameraController>();
        // The field is looked up by its name as text, so renaming _finishCam still compiles but
        // makes GetField return null and this call throw.
        typeof(CameraController).GetField("_finishCam", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(controller, rig);

        // The links are set on the template, so they point at template objects. The hierarchy is
        // Level, Finish, Target, which is why the clone's target is later reached as child 0 of
        // child 0.
        var template = SceneObject.CreateTemplate("Level");
        var settings = template.AddComponent<LevelSettings>();
        var finish = SceneObject.CreateTemplate("Finish");
        finish.Transform.SetParent(template.Transform, false);
        var finishLine = finish.AddComponent<Finish>();
        var target = SceneObject.CreateTemplate("Target");
        target.Transform.SetParent(finish.Transform, false);
        typeof(Finish).GetField("_point", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(finishLine, target.Transform);
        typeof(LevelSettings).GetField("_finish", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(settings, finishLine);

        var level = Scene.Instantiate(template, null);
        // No tick has run yet: the sources are already cleared by instantiation alone, while the
        // rig still has nothing to follow.
        Assert.Empty(sound.AudioSources);
        Assert.Null(rig.Follow);
        engine.Tick(0.02f);
        // The rig must hold the clone's target, not the template's, so this also shows that
        // references inside the template are redirected to the copies.
        var clonedTarget = level.Transform.GetChild(0).GetChild(0);
        Assert.Same(clonedTarget, rig.Follow);
        Assert.Same(clonedTarget, rig.LookAt);
    }

    [Fact]
    public void LayerDefault_subscribes_to_the_start_screen_and_erases_all_progress()
    {
        var prefs = Preferences.InMemory();
        _ = new Engine(new EngineOptions { Preferences = prefs });
        var start = new SceneObject("Start").AddComponent<PanelStart>();
        var layer = new SceneObject("Layer").AddComponent<LayerDefault>();
        int calls = 0;
        Action handler = () => calls++;
        layer.AddOnStartAction(handler);
        start.OnStart!();
        layer.RemoveOnStartAction(handler);
        start.OnStart!();
        Assert.Equal(1, calls);

        // The two keys belong to different classes, so an empty store afterwards shows that the
        // reset reaches beyond the level number to the settings as well.
        prefs.SetInt(LevelManager.PREFS_KEY_LEVEL_ID, 4);
        prefs.SetInt(PanelSettings.SOUND_SETTINGS, 1);
        layer.ResetProgress();
        Assert.Empty(prefs.Values);
    }
}
