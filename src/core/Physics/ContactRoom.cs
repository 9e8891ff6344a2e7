using System.Collections;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Velmora.Core;

/// <summary>
/// Room in the simulation's own tables for the contacts a scene forms: the table of touching pairs and its pool of pair
/// records, the lists the solver sorts them into, the swept-contact lists, the scratch lists that split islands, and each
/// body's sets of contacts and of bodies it touches, and its island's set of bodies.
/// </summary>
/// <remarks>
/// The simulation grows each of these the first time contacts form (a fight's first hits, a bullet's first sweep, a pile's
/// first bodies) and never shrinks them; none is reachable through the library's public members. They are reached once here
/// by reflection, and a library that no longer has one of them fails at the world's creation, naming it.
/// Sizing them changes nothing the simulation does: the sets and tables list their entries in the order they were added,
/// whatever their room.
/// </remarks>
internal sealed class ContactRoom
{
    /// <summary>Contacts and touching bodies each body has room for when it is made; a body at the bottom of a pile may pass it once.</summary>
    public const int PerBody = 8;

    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.NonPublic;

    private static readonly FieldInfo BodyContacts = Field(typeof(JBody), "InternalContacts");
    private static readonly FieldInfo BodyTouching = Field(typeof(JBody), "InternalConnections");
    private static readonly FieldInfo IslandBodies = Field(typeof(Island), "InternalBodies");

    private readonly World _world;
    private readonly Stack<Arbiter> _spareArbiters;
    private readonly Stack<Island> _spareIslands;
    private readonly IList _sweeps;
    private readonly Type _sweep;

    // Each collection with what it holds one of: a pair, a body, a swept body, or a pair in one shard of the pair table.
    private readonly List<(object Collection, MethodInfo Fit, Kind Per)> _lists = new();
    private int _shards;
    private int _pairs;
    private int _bodies;
    private int _swept;

    private enum Kind
    {
        Pair,
        Body,
        Swept,
        ShardPair,
    }

    [ThreadStatic] private static bool _threadReady;

    public ContactRoom(World world)
    {
        ReadyThread();
        _world = world;
        _spareArbiters = Value<Stack<Arbiter>>(world, "arbiterPool");
        _spareIslands = Value<Stack<Island>>(world, "islandPool");
        _sweeps = Value<IList>(world, "ccdQueries");
        _sweep = typeof(World).GetNestedType("CcdQuery", BindingFlags.NonPublic)
            ?? throw Missing("swept-contact query type 'CcdQuery'");
        var pairs = Value<object>(world, "arbiters");
        foreach (var shard in Value<IEnumerable>(pairs, "dictionaries"))
        {
            Add(shard, Kind.ShardPair);
            _shards++;
        }
        foreach (var name in (string[])["sortedContacts", "islandRanges", "deferredArbiters", "brokenArbiters", "dispatchArbiters", "retiredArbiters"])
            Add(Value<object>(world, name), Kind.Pair);
        Add(_spareArbiters, Kind.Pair);
        Add(_spareIslands, Kind.Body);
        Add(Value<object>(world, "handleToIsland"), Kind.Body);
        foreach (var name in (string[])["ccdBodies", "ccdBodySet", "ccdShapes", "ccdContacts", "ccdPairs"]) Add(Value<object>(world, name), Kind.Swept);
        Add(_sweeps, Kind.Swept);
        // The searches that split an island keep their lists per thread: these are the stepping thread's.
        var islands = typeof(Island).Assembly.GetType("Jitter2.Collision.IslandHelper") ?? throw Missing("island helper 'IslandHelper'");
        foreach (var name in (string[])["LeftSearchQueue", "RightSearchQueue", "VisitedBodiesLeft", "VisitedBodiesRight"])
        {
            var list = islands.GetProperty(name, BindingFlags.Static | BindingFlags.NonPublic)?.GetValue(null)
                ?? throw Missing($"island search list '{name}'");
            Add(list, Kind.Body);
        }
        Fit(world.NullBody);
    }

    /// <summary>Room on a body just made for <see cref="PerBody"/> contacts and touching bodies, and as many bodies in its island.</summary>
    public void Fit(JBody body)
    {
        ((HashSet<Arbiter>)BodyContacts.GetValue(body)!).EnsureCapacity(PerBody);
        ((List<JBody>)BodyTouching.GetValue(body)!).EnsureCapacity(PerBody);
        ((HashSet<JBody>)IslandBodies.GetValue(body.Island)!).EnsureCapacity(PerBody);
    }

    /// <summary>Room for this many touching pairs at once, this many bodies, and this many bodies swept along their moves.</summary>
    /// <remarks>The pair table is split in shards by the pairs' hashes: each has room for twice its even share. Room once made stays.</remarks>
    public void Fit(int pairs, int bodies, int swept)
    {
        _pairs = pairs = Math.Max(pairs, _pairs);
        _bodies = bodies = Math.Max(bodies, _bodies);
        _swept = swept = Math.Max(swept, _swept);
        foreach (var (collection, fit, per) in _lists)
        {
            var room = per switch
            {
                Kind.Pair => pairs,
                Kind.Body => bodies,
                Kind.Swept => swept,
                _ => 2 * pairs / _shards + PerBody,
            };
            fit.Invoke(collection, [room]);
        }
        while (_spareArbiters.Count < pairs) _spareArbiters.Push(new Arbiter());
        while (_sweeps.Count < swept) _sweeps.Add(Activator.CreateInstance(_sweep, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, [_world], null));
    }

    /// <summary>Room for more pairs or bodies than made room for so far (colliders and bodies made after the scene's load): twice as much.</summary>
    public void Grow(int pairs, int bodies)
    {
        if (pairs > _pairs || bodies > _bodies) Fit(Math.Max(pairs, 2 * _pairs), Math.Max(bodies, 2 * _bodies), _swept);
    }

    /// <summary>
    /// Makes what the simulation makes once for each thread that steps it, at its first swept body, contact, split island and
    /// shape taken off a body: a small world of its own takes one of each on this thread, then goes.
    /// </summary>
    /// <remarks>Only the numbers it gives bodies and shapes are shared with other worlds, and those keep their order.</remarks>
    private static void ReadyThread()
    {
        if (_threadReady) return;
        _threadReady = true;
        using var world = new World { SolveMode = SolveMode.Deterministic };
        var ground = world.CreateRigidBody();
        ground.AddShape(new Jitter2.Collision.Shapes.BoxShape(10f, 1f, 10f));
        ground.MotionType = MotionType.Static;
        var bodies = new JBody[2];
        for (var i = 0; i < bodies.Length; i++)
        {
            var body = bodies[i] = world.CreateRigidBody();
            body.AddShape(new Jitter2.Collision.Shapes.SphereShape(0.5f));
            body.Position = new Jitter2.LinearMath.JVector(i * 0.9f, 1.2f, 0f);
        }
        bodies[0].EnableCcd = true;
        bodies[0].Velocity = new Jitter2.LinearMath.JVector(0f, -80f, 0f);
        for (var step = 0; step < 4; step++) world.Step(0.02f, multiThread: false);
        bodies[1].Position = new Jitter2.LinearMath.JVector(5f, 8f, 0f);
        for (var step = 0; step < 4; step++) world.Step(0.02f, multiThread: false);
        bodies[1].RemoveShape(bodies[1].Shapes[0]);
    }

    private void Add(object collection, Kind per)
    {
        var fit = collection.GetType().GetMethod("EnsureCapacity", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(int)])
            ?? throw Missing($"way to size its {collection.GetType().Name}");
        _lists.Add((collection, fit, per));
    }

    private static T Value<T>(object owner, string name) where T : class =>
        Field(owner.GetType(), name).GetValue(owner) as T ?? throw Missing($"{typeof(T).Name} '{name}'");

    private static FieldInfo Field(Type type, string name) => type.GetField(name, Members) ?? throw Missing($"{type.Name} field '{name}'");

    private static InvalidOperationException Missing(string what) => new($"the physics library has no {what} to make room in");
}
