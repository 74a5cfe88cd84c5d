using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;

namespace HarborRoll.Engine.Physics;

/// <summary>
/// Sizes the solver's contact bookkeeping when a body or a world is made. The solver otherwise makes
/// a body's contact set on its first contact, and a world's contact records, contact table shards,
/// solver lists and continuous-collision lists the first time each is used, so a level allocated a
/// little every time the ball first came near a piece of it, in every round (each load builds a new
/// world). The fields are the solver's own and not public; when a version of it lacks one, that
/// reserve is skipped and play is unchanged.
/// </summary>
internal static class SolverReserve
{
    /// <summary>Contacts a body's set holds before it grows: the ball touches a few pieces at once.</summary>
    private const int ContactsPerBody = 8;

    /// <summary>Contact records a world keeps ready.</summary>
    private const int ArbitersPerWorld = 128;

    /// <summary>Entries each of the world's working lists holds before it grows.</summary>
    private const int ListEntries = 64;

    /// <summary>Hits one continuous-collision query holds before its list grows: the surfaces a fast ball
    /// may sweep into within one step.</summary>
    private const int HitsPerCcdQuery = 16;

    /// <summary>Entries of the table from body to island (one per body that moves or is touched).</summary>
    private const int IslandTableEntries = 256;

    /// <summary>Freed places of the broad phase's tree kept for reuse: one per shape taken out of a world
    /// (every gem picked up on a level).</summary>
    private const int FreeTreeNodes = 256;

    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>The world's lists, sets and tables that start empty, each with the size to reserve.</summary>
    private static readonly (string Name, int Size)[] WorldLists =
    [
        ("islandRanges", ListEntries),
        ("sortedContacts", ListEntries),
        ("sortedConstraints", ListEntries),
        ("sortedSmallConstraints", ListEntries),
        ("dispatchArbiters", ListEntries),
        ("retiredArbiters", ListEntries),
        ("inactivateIslands", ListEntries),
        ("ccdBodies", ListEntries),
        ("ccdBodySet", ListEntries),
        ("ccdShapes", ListEntries),
        ("ccdQueries", ListEntries),
        ("ccdContacts", ListEntries),
        ("ccdPairs", ListEntries),
        ("handleToIsland", IslandTableEntries),
        // Islands given back when a body leaves the world (a gem picked up) wait here for reuse.
        ("islandPool", ListEntries),
    ];

    private static readonly FieldInfo? BodyContacts = typeof(Jitter2.Dynamics.RigidBody).GetField("InternalContacts", Instance);

    private static readonly FieldInfo? BodyConnections = typeof(Jitter2.Dynamics.RigidBody).GetField("InternalConnections", Instance);

    private static readonly FieldInfo? BodyIsland = typeof(Jitter2.Dynamics.RigidBody).GetField("InternalIsland", Instance);

    private static readonly FieldInfo? IslandBodies = typeof(Jitter2.Collision.Island).GetField("InternalBodies", Instance);

    private static readonly FieldInfo? ArbiterPool = typeof(World).GetField("arbiterPool", Instance);

    private static readonly FieldInfo? TreeFreeNodes = typeof(Jitter2.Collision.DynamicTree).GetField("freeNodes", Instance);

    private static readonly FieldInfo? Arbiters = typeof(World).GetField("arbiters", Instance);

    private static readonly FieldInfo? ArbiterShards = Arbiters?.FieldType.GetField("dictionaries", Instance);

    private static readonly FieldInfo? CcdQueries = typeof(World).GetField("ccdQueries", Instance);

    private static readonly FieldInfo? CcdQueryHits = typeof(World).GetNestedType("CcdQuery", BindingFlags.NonPublic)?.GetField("Hits", Instance);

    private static readonly MethodInfo? CcdHitsEnsure = CcdQueryHits == null ? null : EnsureCapacityOf(CcdQueryHits.FieldType);

    /// <summary>The world's continuous-collision queries: the solver makes one for each fast shape on
    /// the steps that first need it and keeps it for the world's life; null when a version of the
    /// solver keeps them elsewhere.</summary>
    public static System.Collections.IList? CcdQueriesOf(World world) =>
        CcdQueryHits == null ? null : CcdQueries?.GetValue(world) as System.Collections.IList;

    /// <summary>Sizes the hit lists of the queries made since the last call (<paramref name="reserved"/>
    /// counts the queries already sized). A query's hit list starts empty and first grows when the ball
    /// sweeps into a surface, in the middle of play; made ready here right after the step that made the
    /// query, play only reads it.</summary>
    public static void ForNewCcdQueries(System.Collections.IList queries, ref int reserved)
    {
        if (reserved > queries.Count)
        {
            reserved = queries.Count;
        }
        for (; reserved < queries.Count; reserved++)
        {
            Reserve(CcdQueryHits?.GetValue(queries[reserved]), CcdHitsEnsure, HitsPerCcdQuery);
        }
    }

    public static void ForBody(Jitter2.Dynamics.RigidBody body)
    {
        if (BodyContacts?.GetValue(body) is HashSet<Jitter2.Dynamics.Arbiter> contacts)
        {
            contacts.EnsureCapacity(ContactsPerBody);
        }
    }

    /// <summary>Sizes what a body that moves (the ball, a mover, a cutter) fills as it meets others:
    /// its list of bodies it is connected to and its island's set of bodies, which the solver otherwise
    /// grows the first time the ball lands on each moving piece, in the middle of play.</summary>
    public static void ForMovingBody(Jitter2.Dynamics.RigidBody body)
    {
        if (BodyConnections?.GetValue(body) is List<Jitter2.Dynamics.RigidBody> connections)
        {
            connections.EnsureCapacity(ContactsPerBody);
        }
        if (BodyIsland?.GetValue(body) is { } island && IslandBodies?.GetValue(island) is HashSet<Jitter2.Dynamics.RigidBody> members)
        {
            members.EnsureCapacity(ContactsPerBody);
        }
    }

    public static void ForWorld(World world)
    {
        if (ArbiterPool?.GetValue(world) is Stack<Jitter2.Dynamics.Arbiter> pool)
        {
            pool.EnsureCapacity(ArbitersPerWorld);
            while (pool.Count < ArbitersPerWorld)
            {
                pool.Push(new Jitter2.Dynamics.Arbiter());
            }
        }
        if (Arbiters != null && ArbiterShards?.GetValue(Arbiters.GetValue(world)) is Dictionary<Jitter2.Dynamics.ArbiterKey, Jitter2.Dynamics.Arbiter>[] shards)
        {
            int perShard = Math.Max(ContactsPerBody, ArbitersPerWorld / Math.Max(1, shards.Length));
            foreach (var shard in shards)
            {
                shard.EnsureCapacity(perShard);
            }
        }
        if (TreeFreeNodes?.GetValue(world.DynamicTree) is Stack<int> freeNodes)
        {
            freeNodes.EnsureCapacity(FreeTreeNodes);
        }
        foreach (var (field, ensure, size) in WorldReserves.Value)
        {
            Reserve(field.GetValue(world), ensure, size);
        }
    }

    /// <summary>The world's lists with their <c>EnsureCapacity(int)</c>, looked up once per process:
    /// a level load makes a world, and looking fields and methods up by name every time cost a
    /// measurable part of a scene change.</summary>
    private static readonly Lazy<(FieldInfo Field, MethodInfo? Ensure, int Size)[]> WorldReserves = new(() =>
    {
        var found = new List<(FieldInfo, MethodInfo?, int)>();
        foreach (var (name, size) in WorldLists)
        {
            if (typeof(World).GetField(name, Instance) is { } field)
            {
                found.Add((field, EnsureCapacityOf(field.FieldType), size));
            }
        }
        return found.ToArray();
    });

    private static MethodInfo? EnsureCapacityOf(Type type) => type.GetMethod("EnsureCapacity", [typeof(int)]);

    /// <summary>Calls the collection's own <c>EnsureCapacity(int)</c> (lists, sets, tables and stacks all
    /// have one); <paramref name="ensure"/> is that method when it is known ahead. The sets, tables and
    /// stacks whose types can be named are called directly: the native build compiles only the
    /// collection methods that code calls, so a call found by reflection alone is not there.</summary>
    private static void Reserve(object? collection, MethodInfo? ensure, int size)
    {
        switch (collection)
        {
            case null:
                return;
            case Stack<(Jitter2.Collision.Island, bool)> stack:
                stack.EnsureCapacity(size);
                return;
            case Stack<Jitter2.Collision.Island> islands:
                islands.EnsureCapacity(size);
                return;
            case HashSet<Jitter2.Dynamics.RigidBody> set:
                set.EnsureCapacity(size);
                return;
            case Dictionary<Jitter2.Dynamics.ArbiterKey, Jitter2.Dynamics.Arbiter> table:
                table.EnsureCapacity(size);
                return;
            case Dictionary<int, int> table:
                table.EnsureCapacity(size);
                return;
        }
        if (ensure == null || !ensure.DeclaringType!.IsInstanceOfType(collection))
        {
            ensure = EnsureCapacityOf(collection.GetType());
        }
        if (ensure != null)
        {
            ensure.Invoke(collection, [size]);
            return;
        }
        GrowByFilling(collection, size);
    }

    /// <summary>
    /// Grows a list whose <c>EnsureCapacity</c> the native build did not compile (a list of one of the
    /// solver's own private entry types cannot be named here): filled with that many blank entries and
    /// emptied, it keeps the room. Only the list's room changes, never what the solver computes.
    /// </summary>
    internal static void GrowByFilling(object collection, int size)
    {
        if (collection is not System.Collections.IList { Count: 0 } list || !collection.GetType().IsGenericType ||
            collection.GetType().GetGenericTypeDefinition() != typeof(List<>))
        {
            return;
        }
        var element = collection.GetType().GetGenericArguments()[0];
        try
        {
            object? blank = element.IsValueType ? RuntimeHelpers.GetUninitializedObject(element) : null;
            for (int i = 0; i < size; i++)
            {
                list.Add(blank);
            }
        }
        catch (Exception e) when (e is NotSupportedException or ArgumentException or InvalidOperationException or MemberAccessException)
        {
            // This build cannot make the entry type: the list grows in play as before.
        }
        list.Clear();
    }
}
