using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Platform.Physics;

/// <summary>Room made ahead of use in Jitter2's own working storage. Jitter2 2.13 grows its solver's sort lists,
/// its island lookup, its pools of contacts and islands and each body's contact and connection sets only when the
/// simulation first needs them, which for ragdolls thrown at once comes in the middle of play, and it offers no
/// call to size them. Their fields are found by name once; a Jitter2 without one of them fails here, at the
/// first world, not quietly in play.</summary>
internal static class JitterRoom
{
    const BindingFlags Own = BindingFlags.Instance | BindingFlags.NonPublic;

    static readonly FieldInfo SortedContacts = Find(typeof(World), "sortedContacts");
    static readonly FieldInfo SortedSmallConstraints = Find(typeof(World), "sortedSmallConstraints");
    static readonly FieldInfo SortedConstraints = Find(typeof(World), "sortedConstraints");
    static readonly FieldInfo IslandRanges = Find(typeof(World), "islandRanges");
    static readonly FieldInfo HandleToIsland = Find(typeof(World), "handleToIsland");
    static readonly FieldInfo Arbiters = Find(typeof(World), "arbiters");
    static readonly FieldInfo ArbiterPool = Find(typeof(World), "arbiterPool");
    static readonly FieldInfo RetiredArbiters = Find(typeof(World), "retiredArbiters");
    static readonly FieldInfo DeferredArbiters = Find(typeof(World), "deferredArbiters");
    static readonly FieldInfo BrokenArbiters = Find(typeof(World), "brokenArbiters");
    static readonly FieldInfo Islands = Find(typeof(World), "islands");
    static readonly FieldInfo IslandPool = Find(typeof(World), "islandPool");
    static readonly FieldInfo IslandElements = Find(typeof(PartitionedSet<Island>), "elements");
    static readonly FieldInfo Shards = Find(Arbiters.FieldType, "dictionaries");
    static readonly FieldInfo ShardLocks = Find(Arbiters.FieldType, "locks");
    static readonly FieldInfo MovedProxies = Find(typeof(DynamicTree), "movedProxies");
    static readonly FieldInfo DispatchArbiters = Find(typeof(World), "dispatchArbiters");
    static readonly FieldInfo InactivateIslands = Find(typeof(World), "inactivateIslands");
    static readonly FieldInfo IslandBodies = Find(typeof(Island), "InternalBodies");
    static readonly FieldInfo TreeNodes = Find(typeof(DynamicTree), "nodes");
    static readonly FieldInfo TreeFreeNodes = Find(typeof(DynamicTree), "freeNodes");
    static readonly FieldInfo TreeProxies = Find(typeof(DynamicTree), "proxies");
    static readonly FieldInfo ProxyElements = Find(typeof(PartitionedSet<IDynamicTreeProxy>), "elements");
    // An island split searches both halves with lists of the calling thread's own, made at its first split. Read
    // from their fields: a delegate to a static getter would have the runtime make a call stub for each.
    static readonly Type IslandHelper = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper", true)!;
    static readonly FieldInfo LeftSearch = FindStatic(IslandHelper, "leftSearchQueue");
    static readonly FieldInfo RightSearch = FindStatic(IslandHelper, "rightSearchQueue");
    static readonly FieldInfo VisitedLeft = FindStatic(IslandHelper, "visitedBodiesLeft");
    static readonly FieldInfo VisitedRight = FindStatic(IslandHelper, "visitedBodiesRight");
    static readonly FieldInfo BodyConnections = Find(typeof(Jitter2.Dynamics.RigidBody), "InternalConnections");
    static readonly FieldInfo BodyContacts = Find(typeof(Jitter2.Dynamics.RigidBody), "InternalContacts");

    static FieldInfo FindStatic(Type type, string name) =>
        type.GetField(name, BindingFlags.Static | BindingFlags.NonPublic) ?? throw new MissingFieldException(type.FullName, name);

    // The calling thread's list in a field of Jitter2's split search, made as Jitter2 makes it when there is none yet.
    static Queue<Jitter2.Dynamics.RigidBody> SearchQueue(FieldInfo field)
    {
        if (field.GetValue(null) is Queue<Jitter2.Dynamics.RigidBody> queue) return queue;
        field.SetValue(null, queue = new Queue<Jitter2.Dynamics.RigidBody>());
        return queue;
    }

    static List<Jitter2.Dynamics.RigidBody> Visited(FieldInfo field)
    {
        if (field.GetValue(null) is List<Jitter2.Dynamics.RigidBody> list) return list;
        field.SetValue(null, list = new List<Jitter2.Dynamics.RigidBody>());
        return list;
    }

    /// <summary>Bodies a pooled island has room for: a ragdoll and what it lies on or against.</summary>
    const int IslandRoom = 16;

    static FieldInfo Find(Type type, string name) =>
        type.GetField(name, Own) ?? throw new MissingFieldException(type.FullName, name);

    /// <summary>Room for <paramref name="bodies"/> bodies and islands awake at once, <paramref name="constraints"/>
    /// constraints and <paramref name="contacts"/> contacts, with that many contacts pooled, and for
    /// <paramref name="shapes"/> more shapes in the broadphase tree.</summary>
    public static void Ensure(World world, int bodies, int constraints, int contacts, int shapes, int spareIslands)
    {
        var tree = world.DynamicTree;
        int leaves = tree.Proxies.Count + shapes;
        var nodes = (Array)TreeNodes.GetValue(tree)!;
        if (nodes.Length < 2 * leaves + 1)
        {
            var grown = Array.CreateInstance(nodes.GetType().GetElementType()!, 2 * leaves + 1);
            Array.Copy(nodes, grown, nodes.Length);
            TreeNodes.SetValue(tree, grown);
        }
        ((Stack<int>)TreeFreeNodes.GetValue(tree)!).EnsureCapacity(2 * leaves + 1);
        var proxies = TreeProxies.GetValue(tree)!;
        var slots = (IDynamicTreeProxy[])ProxyElements.GetValue(proxies)!;
        if (slots.Length < leaves)
        {
            Array.Resize(ref slots, leaves);
            ProxyElements.SetValue(proxies, slots);
        }
        SearchQueue(LeftSearch).EnsureCapacity(bodies);
        SearchQueue(RightSearch).EnsureCapacity(bodies);
        Visited(VisitedLeft).EnsureCapacity(bodies);
        Visited(VisitedRight).EnsureCapacity(bodies);

        Grow(SortedContacts.GetValue(world)!, contacts);
        Grow(SortedSmallConstraints.GetValue(world)!, constraints);
        Grow(SortedConstraints.GetValue(world)!, constraints);
        Grow(IslandRanges.GetValue(world)!, bodies);
        ((Dictionary<int, int>)HandleToIsland.GetValue(world)!).EnsureCapacity(bodies);
        ((List<Arbiter>)RetiredArbiters.GetValue(world)!).EnsureCapacity(contacts);
        Grow(DeferredArbiters.GetValue(world)!, contacts);
        Grow(BrokenArbiters.GetValue(world)!, contacts);
        Grow(MovedProxies.GetValue(world.DynamicTree)!, 2 * bodies);

        int inUse = 0;
        var shards = (Dictionary<ArbiterKey, Arbiter>[])Shards.GetValue(Arbiters.GetValue(world))!;
        for (int i = 0; i < shards.Length; i++)
        {
            // Keys spread over the shards by a per-process hash: each gets room for all.
            shards[i].EnsureCapacity(contacts);
            inUse += shards[i].Count;
        }
        var arbiterPool = (Stack<Arbiter>)ArbiterPool.GetValue(world)!;
        arbiterPool.EnsureCapacity(contacts);
        for (int i = arbiterPool.Count + inUse; i < contacts; i++) arbiterPool.Push((Arbiter)Activator.CreateInstance(typeof(Arbiter), nonPublic: true)!);

        var islands = Islands.GetValue(world)!;
        var elements = (Island[])IslandElements.GetValue(islands)!;
        if (elements.Length < bodies)
        {
            Array.Resize(ref elements, bodies);
            IslandElements.SetValue(islands, elements);
        }
        ((List<Arbiter>)DispatchArbiters.GetValue(world)!).EnsureCapacity(contacts);
        ((Stack<(Island, bool)>)InactivateIslands.GetValue(world)!).EnsureCapacity(bodies);
        // Islands split off (a body leaving a pile) come from this pool: some ready, each with room for a ragdoll.
        var pool = (Stack<Island>)IslandPool.GetValue(world)!;
        pool.EnsureCapacity(bodies);
        foreach (var island in pool) ((HashSet<Jitter2.Dynamics.RigidBody>)IslandBodies.GetValue(island)!).EnsureCapacity(IslandRoom);
        for (int i = pool.Count; i < spareIslands; i++)
        {
            var island = new Island();
            ((HashSet<Jitter2.Dynamics.RigidBody>)IslandBodies.GetValue(island)!).EnsureCapacity(IslandRoom);
            pool.Push(island);
        }
    }

    /// <summary>Keeps the contacts of a world that steps on one thread in one table. Jitter2 splits its table of
    /// contacts into shards by the machine's core count (seventeen on fifteen cores), each with its own lock, and a
    /// key's shard comes from a hash seeded per process, so room made ahead must be made in every shard for every
    /// contact. Nothing walks the table (a contact is found by its key), so its split changes no result. Only for a
    /// world with no contacts yet.</summary>
    public static void OneContactTable(World world)
    {
        var table = Arbiters.GetValue(world)!;
        var shards = (Dictionary<ArbiterKey, Arbiter>[])Shards.GetValue(table)!;
        for (int i = 0; i < shards.Length; i++)
            if (shards[i].Count > 0) throw new InvalidOperationException("the world already has contacts");
        if (shards.Length == 1) return;
        Shards.SetValue(table, new[] { shards[0] });
        ShardLocks.SetValue(table, new[] { new Lock() });
    }

    /// <summary>Runs the first uses that allocate once per process: the equality comparers that Jitter2's and
    /// the world's lists and sets of bodies, contacts, islands and joints search with, the contact manifold's
    /// tables and the statics of the Jitter2 types a level reaches. Without this the first death of a run makes them.</summary>
    public static void FirstUses()
    {
        _ = EqualityComparer<Jitter2.Dynamics.RigidBody>.Default;
        _ = EqualityComparer<Arbiter>.Default;
        _ = EqualityComparer<ArbiterKey>.Default;
        _ = EqualityComparer<Island>.Default;
        _ = EqualityComparer<Jitter2.Dynamics.Constraints.Constraint>.Default;
        _ = EqualityComparer<IDynamicTreeProxy>.Default;
        _ = EqualityComparer<PhysicsBody>.Default;
        _ = EqualityComparer<BallSocketJoint>.Default;
        _ = EqualityComparer<Collider>.Default;
        _ = EqualityComparer<RigidBody>.Default;
        // The world's shapes by id and its trigger pairs by key.
        _ = EqualityComparer<ulong>.Default;
        _ = EqualityComparer<long>.Default;
        RuntimeHelpers.RunClassConstructor(typeof(CollisionManifold).TypeHandle);
        // A joint's limits, set up as its ragdoll falls.
        _ = BallSocketJoint.SwingRange(45f);
        _ = BallSocketJoint.TwistRange(-45f, 45f);
        MakeStatics();
    }

    // Jitter2's types that hold statics (its constants of vectors, matrices and handles, its lambdas' caches) and that
    // a level can reach. The runtime makes a type's statics the first time code reads them, and precompiled code
    // first reads them where it first runs that line: for the zero handle a removed contact is given, at the first
    // contact that breaks, in the middle of play. Making a type's statics can take the runtime's table of them to its
    // next block, which is made then (16 KB). Made as the level starts instead. Named here rather than searched for:
    // a search of Jitter2's types costs the start more than the frame it saves; a test holds this list against one.
    // Left out: its thread pool (making it starts threads), its soft bodies, motors, servos and debug drawing, which
    // the game never makes.
    internal static readonly Type[] WithStatics =
    {
        typeof(World), typeof(Logger), typeof(JVector), typeof(JBoundingBox), typeof(JMatrix), typeof(JSymmetricMatrix),
        typeof(Jitter2.Unmanaged.JHandle<RigidBodyData>), typeof(Jitter2.Unmanaged.JHandle<ContactData>),
        typeof(Jitter2.Unmanaged.JHandle<ConstraintData>), typeof(Jitter2.Unmanaged.JHandle<SmallConstraintData>),
        typeof(BallSocket), typeof(ConeLimit), typeof(TwistAngle), typeof(AngularLimit), typeof(LinearLimit),
        typeof(DynamicTree), typeof(CollisionManifold), typeof(NarrowPhase), typeof(Jitter2.Collision.Shapes.ShapeHelper),
    };

    // Jitter2's own types without a public name, by their names; a name not found is skipped.
    internal static readonly string[] InternalWithStatics =
    {
        "Jitter2.Dynamics.Constraints.ConstraintDispatchTable", "Jitter2.Collision.IslandHelper",
        "Jitter2.Collision.PairHashSet+Pair", "Jitter2.World+<>O", "Jitter2.World+<>c", "<PrivateImplementationDetails>",
    };

    static void MakeStatics()
    {
        for (int i = 0; i < WithStatics.Length; i++) RuntimeHelpers.RunClassConstructor(WithStatics[i].TypeHandle);
        var jitter = typeof(World).Assembly;
        for (int i = 0; i < InternalWithStatics.Length; i++)
            if (jitter.GetType(InternalWithStatics[i], throwOnError: false) is { } t) RuntimeHelpers.RunClassConstructor(t.TypeHandle);
    }

    /// <summary>Makes the calling thread's narrow-phase buffers, which Jitter2 makes at a thread's first deep contact,
    /// in the middle of play: one query of two overlapping boxes and one sweep of them. Boxes rather than balls: the
    /// same buffers, but the deep query settles on a box's few faces at once, where a ball's round side takes the
    /// search to its last round.</summary>
    public static void NarrowPhaseBuffers()
    {
        var box = SupportPrimitives.CreateBox(new JVector(1f, 1f, 1f));
        var turn = JQuaternion.Identity;
        var overlap = new JVector(0.5f, 0f, 0f);
        NarrowPhase.Collision(in box, in box, in turn, in overlap, out _, out _, out _, out _);
        var at = JVector.Zero;
        var ahead = new JVector(0f, 0f, 3f);
        var still = JVector.Zero;
        NarrowPhase.Sweep(in box, in box, in turn, in turn, in at, in ahead, in still, in still, out _, out _, out _, out float _);
    }

    /// <summary>Runs, on a blank constraint of each kind a rig holds, the size test that Jitter2 makes as it creates
    /// one: its first run compiles it for the kind's data type. Makes nothing in any world.</summary>
    public static void ConstraintKinds()
    {
        _ = ((Constraint)RuntimeHelpers.GetUninitializedObject(typeof(BallSocket))).IsSmallConstraint;
        _ = ((Constraint)RuntimeHelpers.GetUninitializedObject(typeof(ConeLimit))).IsSmallConstraint;
        _ = ((Constraint)RuntimeHelpers.GetUninitializedObject(typeof(TwistAngle))).IsSmallConstraint;
    }

    /// <summary>Reads the working data of one of each constraint a rig holds, as a joint set up in play does: the
    /// first read of each kind looks its data type up.</summary>
    public static void FirstUses(RagdollRig rig)
    {
        if (rig.Sockets.Length == 0) return;
        rig.Sockets[0].ResetWarmStart();
        rig.Cones[0].ResetWarmStart();
        rig.Twists[0].ResetWarmStart();
    }

    /// <summary>Room in the island of <paramref name="body"/> for <paramref name="bodies"/> bodies: ragdolls that
    /// come to lie on one another merge their islands.</summary>
    public static void EnsureIsland(Jitter2.Dynamics.RigidBody body, int bodies) =>
        ((HashSet<Jitter2.Dynamics.RigidBody>)IslandBodies.GetValue(body.Island)!).EnsureCapacity(bodies);

    /// <summary>Room in a body's own sets for <paramref name="connections"/> bodies it is tied to and
    /// <paramref name="contacts"/> contacts.</summary>
    public static void EnsureBody(Jitter2.Dynamics.RigidBody body, int connections, int contacts)
    {
        ((List<Jitter2.Dynamics.RigidBody>)BodyConnections.GetValue(body)!).EnsureCapacity(connections);
        ((HashSet<Arbiter>)BodyContacts.GetValue(body)!).EnsureCapacity(contacts);
    }

    static readonly Dictionary<Type, MethodInfo> Growers = new();

    /// <summary>Finds the growth call of each of a world's lists that <see cref="Ensure"/> grows: a search of their
    /// types' methods, once per process, made by the thread that builds a world ahead rather than by the first
    /// level's start. Reads no world: the lists are of their fields' own types.</summary>
    public static void FindGrowers()
    {
        Grower(SortedContacts.FieldType);
        Grower(SortedSmallConstraints.FieldType);
        Grower(SortedConstraints.FieldType);
        Grower(IslandRanges.FieldType);
        Grower(DeferredArbiters.FieldType);
        Grower(BrokenArbiters.FieldType);
        Grower(MovedProxies.FieldType);
    }

    static MethodInfo Grower(Type type)
    {
        lock (Growers)
        {
            if (!Growers.TryGetValue(type, out var m))
                Growers[type] = m = type.GetMethod("EnsureCapacity", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(int)])
                                    ?? throw new MissingMethodException(type.FullName, "EnsureCapacity");
            return m;
        }
    }

    // EnsureCapacity of a list or bag whose element type is Jitter2's own, called through a delegate bound to the
    // one instance: a reflected call of the same method a second time would have the runtime compile a stub for it.
    static void Grow(object target, int capacity)
    {
        var m = Grower(target.GetType());
        if (m.ReturnType == typeof(void)) m.CreateDelegate<Action<int>>(target)(capacity);
        else m.CreateDelegate<Func<int, int>>(target)(capacity);
    }
}
