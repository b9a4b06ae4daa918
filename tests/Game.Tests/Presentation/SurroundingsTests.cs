/*
 * Checks how Surroundings scatters scenery beside a road and sets the fog. Level builds an
 * L-shaped road and a Surroundings component under one level object, and sets its pieces, seed and
 * fill by reflection. Each test ticks the engine once before it reads the results, and
 * DistanceToRoad measures the placed pieces against a flat copy of the same road.
 */
using System.Numerics;
using Platform.Rendering;
using Platform.Scenes;

namespace Game.Tests.Presentation;

public sealed class SurroundingsTests
{
    // A level with an L of road (a long piece and a side piece) and a world beside it.
    static (Engine Engine, Surroundings World) Level(int seed = 1)
    {
        var engine = new Engine();
        var level = new SceneObject("Level");
        // Covers X -3 to 3 and Z 0 to 60; the side piece covers X 0 to 30 and Z 54 to 60.
        // DistanceToRoad repeats these bounds as constants, so both must change together.
        Road(level, new Vector3(0, -0.5f, 30), new Vector3(6, 1, 60));
        Road(level, new Vector3(15, -0.5f, 57), new Vector3(30, 1, 6));

        var tree = SceneObject.CreateTemplate("Tree");
        tree.AddComponent<MeshRenderer>().Kind = MeshKind.Sphere;

        var worldObject = new SceneObject("World");
        worldObject.Transform.SetParent(level.Transform, false);
        var world = worldObject.AddComponent<Surroundings>();
        Set(world, "_pieces", new List<SceneObject> { tree });
        Set(world, "_seed", seed);
        Set(world, "_fill", 0.6f);
        return (engine, world);
    }

    static void Road(SceneObject level, Vector3 position, Vector3 scale)
    {
        var road = new SceneObject("Road") { Layer = GameLayers.Ground };
        road.Transform.SetParent(level.Transform, false);
        road.Transform.Position = position;
        road.Transform.LocalScale = scale;
        road.AddComponent<MeshRenderer>();
    }

    static void Set(object target, string field, object? value) =>
        target.GetType().GetField(field, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(target, value);

    static List<Vector3> Pieces(Surroundings world)
    {
        var list = new List<Vector3>();
        for (int i = 0; i < world.Transform.ChildCount; i++) list.Add(world.Transform.GetChild(i).Position);
        return list;
    }

    /// <summary>
    /// Distance on the ground plane to the nearer road box, 0 inside one; height is ignored. At X
    /// 8, Z 30 the long piece gives 8 - 3 = 5 and the side piece 54 - 30 = 24, so the result is 5.
    /// </summary>
    static float DistanceToRoad(Vector3 p)
    {
        static float ToBox(Vector2 p, Vector2 min, Vector2 max) => Vector2.Max(Vector2.Max(min - p, p - max), Vector2.Zero).Length();
        var q = new Vector2(p.X, p.Z);
        return MathF.Min(ToBox(q, new Vector2(-3, 0), new Vector2(3, 60)), ToBox(q, new Vector2(0, 54), new Vector2(30, 60)));
    }

    [Fact]
    public void Pieces_stand_on_the_floor_beside_the_road_never_under_it_nor_out_of_reach()
    {
        var (engine, world) = Level();
        engine.Tick(1 / 60f);

        var pieces = Pieces(world);
        Assert.Equal(world.Placed, pieces.Count);
        // An empty list would pass the per-piece checks below, so a minimum count comes first.
        Assert.True(pieces.Count > 20, $"only {pieces.Count} pieces around 90 units of road");
        Assert.All(pieces, p =>
        {
            Assert.Equal(-8.5f, p.Y);
            Assert.InRange(DistanceToRoad(p), 5f, 45f);
        });
        // Both sides of the road get scenery.
        Assert.Contains(pieces, p => p.X < -5);
        Assert.Contains(pieces, p => p.X > 5);
    }

    [Fact]
    public void The_same_road_and_seed_give_the_same_world_and_another_seed_another()
    {
        var (e1, a) = Level(); e1.Tick(1 / 60f);
        var (e2, b) = Level(); e2.Tick(1 / 60f);
        var (e3, c) = Level(seed: 7); e3.Tick(1 / 60f);
        // The lists are compared element by element, so the order of placement must repeat too,
        // not just the set of positions.
        Assert.Equal(Pieces(a), Pieces(b));
        Assert.NotEqual(Pieces(a), Pieces(c));
    }

    [Fact]
    public void A_world_without_pieces_or_road_places_nothing_and_sets_the_fog()
    {
        var engine = new Engine();
        // No pieces are set and there is no road, so the fog must be applied even when nothing can
        // be placed.
        var world = new SceneObject("World").AddComponent<Surroundings>();
        Set(world, "_fogStart", 30f);
        Set(world, "_fogEnd", 90f);
        engine.Tick(1 / 60f);
        Assert.Equal(0, world.Placed);
        var fog = RenderSettings.Of(engine);
        Assert.Equal((true, 30f, 90f), (fog.Fog, fog.FogStart, fog.FogEnd));
    }
}
