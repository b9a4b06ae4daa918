using System.Numerics;
using Platform.Audio;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scenes;
using Game.Tests.Enemies;
using Game.Tests.Squad;

namespace Game.Tests.Hazards;

/// <summary>Notes each cut a blade reports through its authored event, with the plane its points spanned then.</summary>
public class CutProbe : Component
{
    [Setting] List<Transform> _points = new();
    [RuntimeState] public List<Plane> Planes = new();

    public void Cut() => Planes.Add(Plane.CreateFromVertices(_points[0].Position, _points[1].Position, _points[2].Position));
}

/// <summary>The enemy world with the shipped soldier as the column's bot and blades built in code: a trigger 2 high
/// and 1.5 long standing in its local plane x = 0, whose points span that plane with +x as the positive side.</summary>
public sealed class BladeWorld
{
    public readonly EnemyWorld Enemies = new();
    public readonly SoundClip Cut = new() { Name = "blade-test-cut" };

    /// <summary>The shipped soldier's template, which the column clones.</summary>
    public readonly SceneObject Soldier = PlayedLevel.Shipped(c => c.Template("bot"));

    public BladeWorld() => SquadWorld.Set(World.LeaderTemplate.GetComponent<PlayerSnakeMovement>()!, "_bot", Soldier.GetComponent<BotBase>()!);

    public SquadWorld World => Enemies.World;
    public Engine Engine => World.Engine;

    /// <summary>A free bot of the squad world's own, made cuttable.</summary>
    public SceneObject AddFreeBot(Vector3 at, string name)
    {
        var bot = World.AddFreeBot(at, name);
        bot.AddComponent<SliceableBot>();
        return bot;
    }

    public SceneObject AddBlade(Vector3 at, float yaw = 0f, bool stopBots = false, bool reversed = false, Transform? parent = null)
    {
        var blade = SceneObject.CreateTemplate("Blade");
        blade.Layer = GameLayers.Trigger;
        blade.Transform.SetParent(parent ?? World.LevelTemplate.Transform, false);
        blade.Transform.LocalPosition = at;
        blade.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        var trigger = blade.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(0.1f, 2f, 1.5f);
        trigger.Center = new Vector3(0, 1f, 0);
        var points = new List<Transform>();
        foreach (var p in new[] { new Vector3(0, 1, 0), new Vector3(0, 2, 0), new Vector3(0, 1, 1) })
        {
            var o = SceneObject.CreateTemplate("P" + points.Count);
            o.Transform.SetParent(blade.Transform, false);
            o.Transform.LocalPosition = p;
            points.Add(o.Transform);
        }
        if (reversed) (points[1], points[2]) = (points[2], points[1]);
        var probe = blade.AddComponent<CutProbe>();
        SquadWorld.Set(probe, "_points", points);
        var slicer = blade.AddComponent<Slicer>();
        SquadWorld.Set(slicer, "_points", points);
        SquadWorld.Set(slicer, "_stopBots", stopBots);
        var action = new AuthoredEvent();
        action.Add(probe, nameof(CutProbe.Cut));
        SquadWorld.Set(slicer, "_action", action);
        return blade;
    }

    public BladeWorld Load()
    {
        Enemies.Load();
        AudioSystem.For(Engine).AddClip(new SoundData(Cut.Name, new short[441], 44100));
        SquadWorld.Set(SoundManager.Default!, "_cut", Cut);
        return this;
    }

    public int CutSounds => Enemies.Audio.Starts().Count(s => s == Cut.Name);

    public CutProbe Probe => Engine.FindFirstObjectByType<CutProbe>()!;

    /// <summary>The halves left by cuts so far, live ones only.</summary>
    public List<SliceableBot> Halves()
    {
        var all = new List<SliceableBot>();
        Engine.FindObjectsByType(all);
        return all.Where(s => s.IsDead && !s.IsDestroyed && s.SceneObject.ActiveInHierarchy).ToList();
    }

    public SliceableBot Half(string side) => Halves().Single(h => h.Name.EndsWith($"({side})", StringComparison.Ordinal));

    /// <summary>Ticks until the first cut, at most <paramref name="frames"/>.</summary>
    public void UntilCut(int frames = 300)
    {
        for (int i = 0; i < frames && CutSounds == 0; i++) World.Tick();
        Assert.True(CutSounds > 0, "no cut");
    }

    /// <summary>Every point of the body a character shows, in the world.</summary>
    public static List<Vector3> Surface(SceneObject character)
    {
        var points = new List<Vector3>();
        foreach (var r in character.GetComponentsInChildren<SkinnedMeshRenderer>())
            foreach (var part in r.Parts)
            {
                var m = r.PartMatrix(part);
                foreach (var v in (part.Mesh ?? Mesh.Create(part.Kind)).UsedVertices) points.Add(Vector3.Transform(v, m));
            }
        return points;
    }

    /// <summary>The parts of a character's body drawn in the cut material.</summary>
    public static int CapParts(SceneObject character, Material cut)
    {
        int n = 0;
        foreach (var r in character.GetComponentsInChildren<SkinnedMeshRenderer>())
            foreach (var part in r.Parts)
                if (part.Material < r.Materials.Length && r.Materials[part.Material] == cut) n++;
        return n;
    }
}
