/*
 * Checks which of four sounds start, and how often, when one squad event happens in a SquadWorld.
 * A theory row names the event and the expected number of new starts; the test builds one world
 * that can produce whichever event is named, counts starts before and after triggering it, and
 * compares the differences.
 */
using System.Numerics;
using Platform.Physics;
using Platform.Scenes;

namespace Game.Tests.Squad;

/// <summary>The sounds the squad's own events make, heard on the recording backend.</summary>
public class SquadSoundTests
{
    /// <summary>
    /// The order here fixes the meaning of the number columns in Events: results are compared by
    /// position, so a reordering must be made in both.
    /// </summary>
    static readonly string[] Heard = { GameSounds.PickUp, GameSounds.Hit, GameSounds.Death, GameSounds.FinishMusic };

    public static TheoryData<string, int[]> Events => new()
    {
        // what happens, then the starts of: recruit, hit, death, finish music
        { "the first soldier joins", new[] { 0, 0, 0, 0 } },
        { "a free bot is recruited", new[] { 1, 0, 0, 0 } },
        { "a bot is hit", new[] { 0, 1, 0, 0 } },
        { "a bot is killed", new[] { 0, 1, 1, 0 } },
        { "something crosses the finish", new[] { 0, 0, 0, 1 } },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Each_squad_event_plays_its_own_sound_once(string happening, int[] starts)
    {
        var w = new SquadWorld(speed: 5f);
        w.AddFreeBot(new Vector3(0, 0, 4), "Free");
        var finish = SceneObject.CreateTemplate("Finish");
        finish.Transform.SetParent(w.LevelTemplate.Transform, false);
        finish.Transform.LocalPosition = new Vector3(0, 0, 100);
        var point = SceneObject.CreateTemplate("Formation");
        point.Transform.SetParent(finish.Transform, false);
        var line = finish.AddComponent<Finish>();
        SquadWorld.Set(line, "_point", point.Transform);
        w.Load();
        w.Tick(10);
        int[] Counts() => Heard.Select(w.Plays).ToArray();
        var before = Counts();

        switch (happening)
        {
            case "the first soldier joins":
                // A zero baseline brings the ten loading frames into the count, so this row proves
                // that the first join was silent.
                before = new int[Heard.Length]; // it joined during the first frames
                break;
            case "a free bot is recruited":
                w.Play();
                // At speed 5 this covers 7.5 units, past the free bot at 4 but far short of the
                // finish at 100.
                w.Seconds(1.5f);
                Assert.Equal(2, w.Bots.Count);
                break;
            case "a bot is hit":
                w.Bots[0].Health.Damage(10f, 0f);
                break;
            case "a bot is killed":
                w.Bots[0].Health.Damage(1000f, 0f);
                break;
            case "something crosses the finish":
                // Calling the trigger handler directly spares the run to the finish; the ground's
                // collider serves as whatever crosses.
                w.Engine.FindFirstObjectByType<Finish>()!.InvokeTriggerEnter(LevelSettings.Default!.Transform.Find("Ground")!.SceneObject.GetComponent<Collider>()!);
                break;
        }
        w.Tick();

        Assert.Equal(starts, Counts().Zip(before, (now, was) => now - was).ToArray());
        Assert.Equal("", w.Problems);
    }
}
