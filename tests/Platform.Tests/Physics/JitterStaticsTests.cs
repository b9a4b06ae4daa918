using System.Reflection;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Jitter2.Unmanaged;
using Platform.Physics;

namespace Platform.Tests.Physics;

/// <summary>Jitter2's statics are made as a level starts rather than at the line of play that first reads them: the
/// zero handles given to a removed contact or body, its math constants. The list is written out (a search of
/// Jitter2's types at start-up costs more than it saves); these tests search instead, so that a Jitter2 that adds a
/// type with statics, or renames one, is seen here.</summary>
public class JitterStaticsTests
{
    public static TheoryData<Type> Made => new()
    {
        typeof(JHandle<ContactData>), typeof(JHandle<RigidBodyData>), typeof(JVector),
        typeof(JMatrix), typeof(CollisionManifold),
    };

    [Theory]
    [MemberData(nameof(Made))]
    public void The_types_read_in_play_are_among_those_made_ahead(Type type) =>
        Assert.Contains(type, JitterRoom.WithStatics);

    // What the game never makes: its thread pool (making it starts threads), soft bodies, motors, servos, debug drawing.
    static readonly string[] NeverMade =
    {
        "Jitter2.Parallelization.", "Jitter2.SoftBodies.", "Jitter2.DebugDrawGeometry",
        "Jitter2.Dynamics.Constraints.AngularMotor", "Jitter2.Dynamics.Constraints.AngularServo",
        "Jitter2.Dynamics.Constraints.LinearMotor", "Jitter2.Dynamics.Constraints.LinearServo",
        "Jitter2.Dynamics.Constraints.LinearAxisServo", "Jitter2.Dynamics.Constraints.TwistServo",
        "Jitter2.Dynamics.Constraints.DistanceLimit", "Jitter2.Dynamics.Constraints.EllipticalConeLimit",
        "Jitter2.Dynamics.Constraints.FixedAngle", "Jitter2.Dynamics.Constraints.HingeAngle",
        "Jitter2.Dynamics.Constraints.PointOnLine", "Jitter2.Dynamics.Constraints.PointOnPlane",
    };

    [Fact]
    public void Every_Jitter2_type_with_statics_is_made_ahead_or_one_the_game_never_makes()
    {
        var named = new HashSet<string>(JitterRoom.WithStatics.Select(t => t.FullName!));
        named.UnionWith(JitterRoom.InternalWithStatics);
        var missing = TypesWithStatics().Select(t => t.FullName!)
            .Where(n => !named.Contains(n) && !NeverMade.Any(n.StartsWith)).ToList();
        Assert.True(missing.Count == 0, "not made ahead: " + string.Join(", ", missing));
    }

    [Fact]
    public void Every_type_named_exists_and_has_statics()
    {
        var jitter = typeof(Jitter2.World).Assembly;
        foreach (var name in JitterRoom.InternalWithStatics)
            Assert.True(jitter.GetType(name, throwOnError: false) is { } t && HasStatics(t), name);
        Assert.All(JitterRoom.WithStatics, t => Assert.True(HasStatics(t), t.FullName));
    }

    // Every non-generic Jitter2 type with statics of its own, and the generic ones by the instances its fields hold.
    static IEnumerable<Type> TypesWithStatics()
    {
        var found = new List<Type>();
        foreach (var t in typeof(Jitter2.World).Assembly.GetTypes())
        {
            if (!t.ContainsGenericParameters && HasStatics(t)) found.Add(t);
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (f.FieldType is { IsConstructedGenericType: true, ContainsGenericParameters: false } ft && ft.Assembly == t.Assembly && HasStatics(ft) && !found.Contains(ft))
                    found.Add(ft);
        }
        return found;
    }

    static bool HasStatics(Type t) =>
        t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).Any(f => !f.IsLiteral);
}
