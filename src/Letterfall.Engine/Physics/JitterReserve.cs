using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Letterfall.Engine;

/// <summary>
/// Gives Jitter2 room up front. Jitter2 keeps its arbiters, islands, per-step work lists and each
/// body's contacts in collections and pools that start empty and grow on the first touches, which
/// puts garbage in the very frames where letters land. A world is made once per scene and a body
/// when a level is built or a letter is typed, where the bytes do no harm. Capacities and pooled
/// objects change no result: the collections keep their order whatever their size. These are
/// Jitter2's internals: if a later version renames them, this logs once and leaves them be.
/// </summary>
internal static class JitterReserve
{
    // A letter on a busy pile, or the ground under a whole level's cast.
    public const int Contacts = 16;

    // Touching pairs at once in a busy level (a few hundred), with room to spare.
    const int Pairs = 1024;
    const int PooledArbiters = 384, PooledIslands = 96, WorkLists = 512, IslandBodies = 16;

    static bool broken, worldBroken;

    const BindingFlags Members = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

    /// <summary>Fills the world's pools and sizes its per-step collections for a busy level.</summary>
    public static void Reserve(World world)
    {
        WarmNarrowPhase();
        WarmThreadScratch();
        if (worldBroken) return;
        try
        {
            var type = typeof(World);
            object Field(string name) => type.GetField(name, Members)?.GetValue(world) ?? throw new MissingFieldException(type.FullName, name);
            if (Field("arbiterPool") is Stack<Arbiter> arbiters)
                for (int i = 0; i < PooledArbiters; i++) arbiters.Push(new Arbiter());
            if (Field("islandPool") is Stack<Island> islands)
            {
                var bodiesOf = typeof(Island).GetField("InternalBodies", Members);
                for (int i = 0; i < PooledIslands; i++)
                {
                    var island = new Island();
                    (bodiesOf?.GetValue(island) as HashSet<RigidBody>)?.EnsureCapacity(IslandBodies);
                    islands.Push(island);
                }
            }
            // The arbiter table is split in shards, each a dictionary of its own.
            var shards = Field("arbiters");
            if (shards.GetType().GetField("dictionaries", Members)?.GetValue(shards) is Array dictionaries)
                foreach (var d in dictionaries) d?.GetType().GetMethod("EnsureCapacity")?.Invoke(d, [Pairs / dictionaries.Length + 1]);
            foreach (var name in (string[])["dispatchArbiters", "retiredArbiters", "islandRanges", "sortedContacts", "sortedSmallConstraints",
                         "sortedConstraints", "ccdShapes", "ccdQueries", "ccdContacts"])
                if (Field(name) is IList list) list.GetType().GetProperty("Capacity")?.SetValue(list, WorkLists);
            // Bags (an array and a count) are still empty here: a larger array is all they need.
            foreach (var name in (string[])["deferredArbiters", "brokenArbiters"]) Enlarge(Field(name));
            Enlarge(typeof(DynamicTree).GetField("movedProxies", Members)?.GetValue(world.DynamicTree));
            // Islands put to sleep in one step, with whether they were active.
            var sleepers = Field("inactivateIslands");
            sleepers.GetType().GetMethod("EnsureCapacity", [typeof(int)])?.Invoke(sleepers, [PooledIslands]);
            foreach (var name in (string[])["handleToIsland", "ccdBodySet", "ccdPairs"])
            {
                var set = Field(name);
                set.GetType().GetMethod("EnsureCapacity", [typeof(int)])?.Invoke(set, [WorkLists]);
            }
        }
        catch (Exception ex) when (ex is MissingMemberException or TargetInvocationException or ArgumentException or InvalidCastException)
        {
            worldBroken = true;
            Log.Warn($"physics: cannot reserve room in Jitter2's world ({ex.Message}); first contacts will allocate");
        }
    }

    static void Enlarge(object? bag)
    {
        var field = bag?.GetType().GetField("array", Members);
        if (field?.GetValue(bag) is not Array array || array.Length >= WorkLists) return;
        if (bag!.GetType().GetField("counter", Members)?.GetValue(bag) is not 0) return;
        field.SetValue(bag, Array.CreateInstance(array.GetType().GetElementType()!, WorkLists));
    }

    static bool scratchBroken;

    /// <summary>
    /// Jitter2 keeps per-thread scratch collections (the tree's search stack, the island split's
    /// queues) that are made on a thread's first use and grow with the scene: made and sized here,
    /// on the thread that steps (these fields are per thread).
    /// </summary>
    static void WarmThreadScratch()
    {
        if (scratchBroken) return;
        try
        {
            const BindingFlags statics = BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public;
            var assembly = typeof(World).Assembly;
            if (typeof(DynamicTree).GetField("_stack", statics) is { } stack)
            {
                if (stack.GetValue(null) is Stack<int> s) s.EnsureCapacity(WorkLists);
                else stack.SetValue(null, new Stack<int>(WorkLists));
            }
            var helper = assembly.GetType("Jitter2.Collision.IslandHelper");
            foreach (var name in (string[])["leftSearchQueue", "rightSearchQueue"])
                if (helper?.GetField(name, statics) is { } field)
                {
                    if (field.GetValue(null) is Queue<RigidBody> q) q.EnsureCapacity(WorkLists);
                    else field.SetValue(null, new Queue<RigidBody>(WorkLists));
                }
            foreach (var name in (string[])["visitedBodiesLeft", "visitedBodiesRight"])
                if (helper?.GetField(name, statics) is { } field)
                {
                    if (field.GetValue(null) is List<RigidBody> l) l.Capacity = Math.Max(l.Capacity, WorkLists);
                    else field.SetValue(null, new List<RigidBody>(WorkLists));
                }
        }
        catch (Exception ex) when (ex is MissingMemberException or TargetInvocationException or ArgumentException or InvalidCastException)
        {
            scratchBroken = true;
            Log.Warn($"physics: cannot size Jitter2's scratch collections ({ex.Message}); first contacts will allocate");
        }
    }

    /// <summary>
    /// The narrow phase builds its working buffers on a thread's first deep contact: done here, on
    /// the thread that steps, rather than when the first letter lands.
    /// </summary>
    static void WarmNarrowPhase()
    {
        var a = SupportPrimitives.CreateSphere(1f);
        var b = SupportPrimitives.CreateBox(new JVector(1f));
        var turn = JQuaternion.Identity;
        // Deep enough for the refinement pass and apart enough for the distance pass: both buffers.
        var deep = new JVector(0.2f, 0.1f, 0f);
        NarrowPhase.MprEpa(in a, in b, in turn, in deep, out _, out _, out _, out _, 0f);
        NarrowPhase.Collision(in a, in b, in turn, in deep, out _, out _, out _, out _);
        var apart = new JVector(5f, 0f, 0f);
        NarrowPhase.Collision(in a, in b, in turn, in apart, out _, out _, out _, out _);
        NarrowPhase.Distance(in a, in b, in turn, in apart, out _, out _, out _, out _);
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    static extern ref HashSet<Arbiter> ContactsOf(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    static extern ref List<RigidBody> ConnectionsOf(RigidBody body);

    public static void Reserve(RigidBody body)
    {
        if (broken) return;
        try
        {
            ContactsOf(body)?.EnsureCapacity(Contacts);
            var connections = ConnectionsOf(body);
            if (connections is not null && connections.Capacity < Contacts) connections.Capacity = Contacts;
        }
        catch (Exception ex) when (ex is MissingFieldException or MissingMemberException)
        {
            broken = true;
            Log.Warn($"physics: cannot reserve contact room in Jitter2's bodies ({ex.Message}); first touches will allocate");
        }
    }
}
