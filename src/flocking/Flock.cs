using System.Runtime.CompilerServices;
using System.ComponentModel.DataAnnotations;
using System.Runtime.InteropServices;
using com.Quorvane.Velmora;

/// <summary>Moves a swarm of agents through a rectangular area along Bezier legs, and at the player once it is near.</summary>
/// <remarks>
/// Dormant until the player enters the flock's trigger volume or <see cref="Freeze"/>(false) wakes it.
/// Each frame every agent moves by its behaviour's wish times <see cref="driveFactor"/>, plus the offset to the shared
/// path point (or to the player), cut to <see cref="speed"/> when longer than <see cref="maxSpeed"/>.
/// </remarks>
[PlacedChildrenNeed(typeof(FlockAgent), "the flock steers only the agents among its children")]
[PlacedChildrenNeed(typeof(Enemies), "a level counts only bugs with Enemies", InScenesWith = typeof(GameContrroller))]
public sealed class Flock : Component
{
    private const float HeightReturnRate = 5f;

    /// <summary>How far past its area's sides or below its floor an agent may be before it is put back.</summary>
    private const float StrayMargin = 0.5f;

    /// <summary>Copied when the flock spawns its own agents; its root carries a <see cref="FlockAgent"/>.</summary>
    [TemplateNeeds(typeof(FlockAgent), "the flock steers its copies as agents")]
    [TemplateNeeds(typeof(Enemies), "a level counts only bugs with Enemies", InScenesWith = typeof(GameContrroller))]
    public Template? agentPrefab;

    /// <summary>The members in the order they joined; never pruned.</summary>
    public List<FlockAgent> agents = new();

    public FlockBehaviour flockBehaviour = null!;

    /// <summary>True: create <see cref="startingCount"/> agents at start; false: adopt the agents under the flock.</summary>
    public bool spawn;

    public bool startActive = true;

    /// <summary>Agents to create; also the radius of the disk they are spawned in unless <see cref="spawnRadius"/> is set.</summary>
    [Range(0, 10_000)] public int startingCount = 250;

    /// <summary>Radius of the spawn disk; 0 (unset) spawns within <see cref="startingCount"/> units.</summary>
    [Range(0, 10_000)] public float spawnRadius;

    public float driveFactor = 10f;
    public float maxSpeed = 5f;

    /// <summary>Radius of the neighbour search; four times it is the player-sensing radius.</summary>
    public float neighbourRadius;

    /// <summary>Avoidance radius as a fraction of <see cref="neighbourRadius"/>.</summary>
    public float avoidanceRadiusMultiplier;

    /// <summary>The play area; its world bounds give the destinations.</summary>
    public Collider colliderB = null!;

    public LayerSet layerMask;
    public LayerSet playerLayerMask;

    public Vector3 A;
    public Vector3 B;
    public Vector3 C;
    public Vector3 D;

    /// <summary>The shared path point the agents steer to.</summary>
    public Vector3 nextPos;

    /// <summary>Curve parameter of <see cref="nextPos"/>; it has no upper limit.</summary>
    public float t = 0.02f;

    public Transform? playerT;
    public Vector3 destination;
    public bool minMaxX = true;
    public bool minMaxZ;

    /// <summary>Chase mode; nothing clears it.</summary>
    public bool playerFound;

    /// <summary>Length to which a too-long move is cut.</summary>
    public float speed;

    private float squareMaxSpeed;
    private float squareAvoidanceRadius;

    /// <summary>Bugs within this distance of the player make the swarm's buzz louder.</summary>
    private const float BuzzNearDistance = 12f;

    private SoundLoop _buzz;

    /// <summary>The flock updates its agents only while true.</summary>
    public bool startFlocking;

    private readonly List<Transform> _context = new();
    private readonly List<Collider> _hits = new();
    // The neighbourhood lists its transforms from these on demand, so GetNearbyObjects has a list of its own.
    private readonly List<Collider> _gathered = new();
    private readonly List<Collider> _sensed = new();
    private readonly Neighbourhood _neighbourhood;
    private SwarmGrid? _grid;

    // The agents' positions and headings this frame, by their place in the list, and the moves steered for them.
    private AgentState[] _states = [];
    private PendingMove[] _moves = [];
    // The agents' transforms by their places, noted with the record, and the transforms and rotations of one pass of turns.
    private Transform[] _transforms = [];
    private Transform[] _turning = [];
    private Quaternion[] _turns = [];
    private bool _deferred;
    private int _written;
    private int _steering;

    public float SquareAvoidanceRadius => squareAvoidanceRadius;

    /// <summary>The grid this flock shares with the others that search its layers, once it has begun.</summary>
    internal SwarmGrid? Grid => _grid;

    /// <summary>The current leg, for drawing what the swarm plans.</summary>
    public FlockLeg Leg => new(A, B, C, D, nextPos, t, destination);

    /// <summary>World bounds of the play area, or null without one.</summary>
    public Bounds? Area => colliderB == null ? null : colliderB.Bounds;

    protected override void OnBegin()
    {
        A = Vector3.Zero;
        // A later pass through the levels makes the swarm faster and larger.
        var loop = LoopGrowth.Now(World);
        maxSpeed *= loop.speed;
        squareMaxSpeed = maxSpeed * maxSpeed;
        squareAvoidanceRadius = neighbourRadius * neighbourRadius * avoidanceRadiusMultiplier * avoidanceRadiusMultiplier;
        if (spawn) SpawnAgents(startingCount + LoopCrowd.Extra(startingCount, loop.count));
        else AdoptAgents(loop.count);
        AddLightBugs();
        // A search may find any collider the scene holds (flocks crowd together): room for them all, so a crowd's first
        // searches in play make no list.
        var room = World.Physics.Colliders.Count;
        _hits.EnsureCapacity(room);
        _gathered.EnsureCapacity(room);
        _sensed.EnsureCapacity(room);
        _context.EnsureCapacity(room);
        _neighbourhood.Reserve(room);
        flockBehaviour?.Reserve(room);
        _grid = SwarmGrid.Join(this);
        if (startActive) SetNextDir(Transform, true);
        // In a level a bug left outside can never be shot, so the level could never end.
        if (World.FindSingle<GameContrroller>() != null) CallRepeatedly(nameof(ReturnStrays), 1f, 1f);
    }

    /// <summary>Puts back inside the area any live agent a crowd has pressed out through a wall or the floor, a unit in from the edge.</summary>
    /// <remarks>Outside, a chasing bug presses on the wall toward the player for ever.</remarks>
    public void ReturnStrays()
    {
        if (Area is not { } area) return;
        for (var i = 0; i < agents.Count; i++)
        {
            var agent = agents[i];
            if (!agent.Object.ActiveInScene) continue;
            var p = agent.Transform.Position;
            if (p.X > area.Min.X - StrayMargin && p.X < area.Max.X + StrayMargin && p.Z > area.Min.Z - StrayMargin
                && p.Z < area.Max.Z + StrayMargin && p.Y > area.Min.Y - StrayMargin) continue;
            agent.PlaceAt(IntoArea(p, area));
        }
    }

    /// <summary>The point brought a unit in from the area's sides and at least a unit above its floor (to the middle of a side narrower than two).</summary>
    public static Vector3 IntoArea(Vector3 p, Bounds area) =>
        new(Inside(p.X, area.Min.X, area.Max.X), Math.Max(p.Y, area.Min.Y + 1f), Inside(p.Z, area.Min.Z, area.Max.Z));

    private static float Inside(float v, float min, float max) =>
        max - min > 2f ? Math.Clamp(v, min + 1f, max - 1f) : (min + max) / 2f;

    protected override void OnDestroyed()
    {
        _grid?.Leave(this);
        _grid = null;
    }

    private void SpawnAgents(int count)
    {
        var origin = Transform.Position;
        var radius = spawnRadius > 0f ? spawnRadius : startingCount;
        for (var i = 0; i < count; i++)
        {
            var p = World.Random.InUnitDisk();
            InitializeAgent(i, CopyAgent(origin + new Vector3(p.X * radius, 0f, p.Y * radius)));
        }
    }

    private void AdoptAgents(float loopCount)
    {
        var found = Object.GetAllInChildren<FlockAgent>(includeInactive: true);
        for (var i = 0; i < found.Count; i++) InitializeAgent(i, found[i]);
        if (agentPrefab == null || found.Count == 0) return;
        var extra = LoopCrowd.Extra(found.Count, loopCount);
        for (var i = 0; i < extra; i++)
            InitializeAgent(found.Count + i, CopyAgent(LoopCrowd.Near(found[i % found.Count].Transform.Position, loopCount, World.Random)));
    }

    /// <summary>On a later pass, the pass's light bugs join the swarm, scattered about the flock inside its area.</summary>
    private void AddLightBugs()
    {
        var (bug, count) = LoopGrowth.LightBugs(World);
        for (var i = 0; i < count; i++)
            InitializeAgent(agents.Count, CopyAgent(bug!, LoopCrowd.Scatter(Transform.Position, count, Area, World.Random)));
    }

    private FlockAgent CopyAgent(Vector3 position)
    {
        if (agentPrefab == null) throw new InvalidOperationException($"{Object.Path}: a spawning flock needs an agentPrefab.");
        return CopyAgent(agentPrefab, position);
    }

    private FlockAgent CopyAgent(Template template, Vector3 position)
    {
        var copy = World.Copy(template, position, Quaternion.Identity, Transform);
        return copy.Get<FlockAgent>()
            ?? throw new InvalidOperationException($"{Object.Path}: template {template.Name} has no FlockAgent on its root.");
    }

    /// <summary>Takes the agent into the flock as number i: active, named "Agent i", moving.</summary>
    public void InitializeAgent(int i, FlockAgent agent)
    {
        agent.Object.Activate();
        agent.Object.Name = "Agent " + i;
        agents.Add(agent);
        agent.Initialize(this);
    }

    // This and the passes it makes over every agent run once a frame, each a long loop: compiled at full optimisation from the
    // start, they do not spend a swarm's first seconds in the runtime's unoptimised, counting first tier.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    protected override void OnFrame()
    {
        if (!startFlocking) return;
        var count = agents.Count;
        Record(count);
        // The grid gives what the query would while the flocks' agents are all it would search.
        var number = -1;
        var grid = _grid != null && _grid.Mask.Value == layerMask.Value && _grid.Ready(this, neighbourRadius, out number) ? _grid : null;
        // Without the grid an agent may be listed twice, and each move must be on its transform before the next agent steers.
        _deferred = grid != null;
        _written = 0;
        var travel = 0f;
        // The buzz's figures are gathered on the way: its middle, and how many bugs are near the player the flock knows at the start.
        var centre = Vector3.Zero;
        var listener = playerT;
        var listenerAt = listener != null ? listener.Position : Vector3.Zero;
        var near = 0;
        var states = _states;
        var moves = _moves;
        // Turning and sending the agents moves no transform, so the chased one stays where it is until the chase changes target.
        Transform? chased = null;
        var chasedAt = Vector3.Zero;
        var members = CollectionsMarshal.AsSpan(agents);
        for (var i = 0; i < count; i++)
        {
            _steering = i;
            LoadAhead(members, i);
            var agent = members[i];
            ref var state = ref states[i];
            var position = state.Position;
            var move = flockBehaviour.CalculateMove(agent, Gather(i, agent, position, grid, number), this) * driveFactor;
            nextPos.Y = position.Y;
            if (playerFound)
            {
                if (chased == null || chased != playerT)
                {
                    chased = playerT!;
                    chasedAt = chased.Position;
                }
                move += chasedAt - position;
            }
            else
            {
                if (Vector3.DistanceSquared(position, nextPos) < 30f)
                {
                    t += 0.1f;
                    nextPos = DeCasteljausAlgorithm(t);
                }
                move += nextPos - position;
            }
            // Squares and lengths by hand: the same figures without the processor's slow dot product instruction.
            var square = move.X * move.X + move.Y * move.Y + move.Z * move.Z;
            var cut = square > squareMaxSpeed;
            if (cut) move = move / MathF.Sqrt(square) * speed;
            // Wandering moves are level; a bump off the agent's height is taken back at this rate per second.
            if (!playerFound) move.Y = (state.CruiseHeight - position.Y) * HeightReturnRate;
            // A chasing move cut to the speed is that long but for rounding; each agent waits on the one before, so the square root is spared.
            var length = cut && playerFound ? speed : MathF.Sqrt(move.X * move.X + move.Y * move.Y + move.Z * move.Z);
            ref var pending = ref moves[i];
            if (state.Moving)
            {
                // The agents after this one see its new heading.
                pending = new PendingMove(true, move, FlockAgent.Facing(move, length, out state.Heading));
            }
            else pending = new PendingMove(false, move, default);
            if (!_deferred) WriteMoves(i + 1);
            travel += length;
            centre += position;
            var toListener = listenerAt - position;
            near += toListener.X * toListener.X + toListener.Y * toListener.Y + toListener.Z * toListener.Z < BuzzNearDistance * BuzzNearDistance ? 1 : 0;
            if (!playerFound) ChangeDestination(agent, position);
        }
        WriteMoves(count);
        _deferred = false;
        Buzz(count, travel, centre, playerT != listener ? -1 : listener == null ? 0 : near);
    }

    /// <summary>Puts the moves steered so far on the agents' transforms and bodies, up to the agent at <paramref name="end"/>.</summary>
    /// <remarks>While the grid answers, only what reads the agents' objects needs them: the moves wait and go out in one pass.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void WriteMoves(int end)
    {
        if (end <= _written) return;
        var moves = _moves;
        var states = _states;
        var members = CollectionsMarshal.AsSpan(agents);
        // The turns go out in one pass over the transforms, then the moves in one over the agents and their bodies.
        var turning = 0;
        for (var i = _written; i < end; i++)
        {
            if (!moves[i].Turns) continue;
            if (_turning[turning] != _transforms[i]) _turning[turning] = _transforms[i];
            _turns[turning++] = moves[i].Facing;
        }
        Transform.SetRotations(_turning.AsSpan(0, turning), _turns.AsSpan(0, turning));
        var seconds = World.Clock.FrameSeconds;
        var steps = World.Clock.PhysicsSteps;
        for (var i = _written; i < end; i++)
        {
            if (i + 8 < end) Prefetch.Object(members[i + 8]);
            if (i + 4 < end)
            {
                var next = members[i + 4];
                Prefetch.Object(next.Object);
                Prefetch.Object(next.Body, lines: 3);
            }
            ref readonly var move = ref moves[i];
            // Nothing moves an agent in the middle of its flock's frame, so it is where the record has it.
            if (move.Turns) members[i].Send(states[i].Position, move.Velocity * seconds, steps);
        }
        _written = end;
    }

    /// <summary>Brings every agent steered so far up to date before something reads the agents' objects in the middle of the steering.</summary>
    internal void WriteSteered()
    {
        if (_deferred) WriteMoves(_steering);
    }

    /// <summary>One buzz for the swarm from its middle: louder the more of its bugs are near the player, higher the faster they fly; a chase near the player brings in the music's chase layer.</summary>
    /// <param name="near">How many bugs are near the player, or -1 when the flock found its player during the frame and they are to be counted now.</param>
    private void Buzz(int count, float travel, Vector3 centre, int near)
    {
        if (count == 0) return;
        if (near < 0) near = NearPlayer(count);
        var level = 0.15f + 0.85f * MathF.Min(near / 10f, 1f);
        var pitch = 0.85f + 0.35f * Math.Clamp(travel / (count * MathF.Max(maxSpeed, 0.1f)), 0f, 1f);
        World.Sound.Hold(ref _buzz, SoundNames.SwarmBuzz, centre / count, level, pitch);
        if (playerFound && near > 0) World.Sound.Chase();
    }

    private int NearPlayer(int count)
    {
        if (playerT == null) return 0;
        var player = playerT.Position;
        var near = 0;
        for (var i = 0; i < count; i++)
            if (Vector3.DistanceSquared(_states[i].Position, player) < BuzzNearDistance * BuzzNearDistance) near++;
        return near;
    }

    /// <summary>Notes every agent's position, heading, cruising height and whether it moves.</summary>
    /// <remarks>Agents move only in the physics step and turn only in their own update, so the record holds through the frame's update.</remarks>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Record(int count)
    {
        if (_states.Length < count)
        {
            _states = new AgentState[Math.Max(count, _states.Length * 2)];
            _moves = new PendingMove[_states.Length];
            _transforms = new Transform[_states.Length];
            _turning = new Transform[_states.Length];
            _turns = new Quaternion[_states.Length];
        }
        var members = CollectionsMarshal.AsSpan(agents);
        for (var i = 0; i < count; i++)
        {
            if (i + 8 < count) Prefetch.Object(members[i + 8]);
            if (i + 4 < count) Prefetch.Object(members[i + 4].Transform);
            var agent = members[i];
            var t = agent.Transform;
            if (_transforms[i] != t) _transforms[i] = t;
            var (position, rotation) = t.Placement;
            _states[i] = new AgentState(position, Vector3.Transform(Vector3.UnitZ, rotation), agent.CruiseHeight, agent.Moving);
        }
    }

    /// <summary>When its move is written at once, starts loading what an agent's steering reads, a few agents ahead: the agent, its transform, object and body.</summary>
    /// <remarks>A large swarm does not fit the caches; without the hints each agent waits on one miss after another.</remarks>
    private void LoadAhead(ReadOnlySpan<FlockAgent> members, int i)
    {
        if (_deferred) return;
        if (i + 8 < members.Length) Prefetch.Object(members[i + 8]);
        if (i + 4 >= members.Length) return;
        var next = members[i + 4];
        Prefetch.Object(next.Transform);
        Prefetch.Object(next.Object);
        Prefetch.Object(next.Body, lines: 3);
    }

    /// <summary>What <see cref="GetNearbyObjects"/> finds for the agent at place i, as a neighbourhood filled from the record of the agents.</summary>
    /// <remarks>
    /// A neighbour that is one of this flock's agents (the grid's flock <paramref name="number"/>) is read from the record; any other
    /// from its transform (another flock's agents have no moves waiting here).
    /// </remarks>
    private Neighbourhood Gather(int i, FlockAgent agent, Vector3 position, SwarmGrid? grid, int number)
    {
        var near = _neighbourhood;
        var found = grid?.Near(position, neighbourRadius) ?? -1;
        if (found >= 0)
        {
            near.Begin(position, grid!, found);
            var entries = grid!.Agents;
            var states = _states;
            foreach (var e in grid.Found(found))
            {
                var (flock, place) = entries[e];
                if (flock == number)
                {
                    // The agent's own collider is not its neighbour.
                    if (place == i) continue;
                    ref readonly var state = ref states[place];
                    near.Add(e, state.Position, state.Heading);
                }
                else
                {
                    var t = grid.ColliderAt(e).Transform;
                    near.Add(e, t.Position, t.Forward);
                }
            }
        }
        else
        {
            WriteSteered();
            World.Physics.CollidersInSphere(position, neighbourRadius, layerMask, _gathered);
            near.Begin(position, _gathered);
            var own = agent.AgentCollider;
            for (var k = 0; k < _gathered.Count; k++)
            {
                var hit = _gathered[k];
                if (hit == own) continue;
                var t = hit.Transform;
                near.Add(k, t.Position, t.Forward);
            }
        }
        if (!playerFound) SensePlayer(position);
        return near;
    }

    /// <summary>Plans a new leg from the agent once it is within reach of the destination.</summary>
    public void ChangeDestination(FlockAgent agent) => ChangeDestination(agent, agent.Transform.Position);

    private void ChangeDestination(FlockAgent agent, Vector3 position)
    {
        if (Vector3.DistanceSquared(position, destination) >= 20f) return;
        Log.Line("direction SET");
        SetNextDir(agent.Transform, true);
    }

    /// <summary>Plans a leg from the transform's position to a destination near one x side of the area.</summary>
    public void SetNextDir(Transform agent, bool randomize)
    {
        Log.Line("Next called");
        A = agent.Position;
        destination = AreaDestination.Next(colliderB.Bounds, A, randomize, ref minMaxX, ref minMaxZ, World.Random);
        SetBezierVariables();
    }

    /// <summary>Control points from <see cref="A"/> toward <see cref="destination"/>, and the first path point.</summary>
    public void SetBezierVariables()
    {
        var delta = destination - A;
        // The bend is along world x and a quarter of the leg's z extent, not along the leg.
        var bend = new Vector3(5f, 0f, delta.Z / 4f);
        B = destination;
        D = A + delta / 3f + bend;
        C = A + delta / 6f + bend;
        t = 0.1f;
        nextPos = DeCasteljausAlgorithm(0.1f);
        Log.Line("{0}", nextPos);
    }

    /// <summary>The current leg's point at t; past t = 1 it runs on along the cubic.</summary>
    public Vector3 DeCasteljausAlgorithm(float t) => FlockLeg.Evaluate(A, B, C, D, t);

    /// <summary>The agent's neighbours (their transforms, the agent's own collider left out); also senses the player.</summary>
    /// <remarks>The list is the flock's own buffer, refilled on every call.</remarks>
    public List<Transform> GetNearbyObjects(FlockAgent agent)
    {
        var position = agent.Transform.Position;
        _context.Clear();
        var count = World.Physics.CollidersInSphere(position, neighbourRadius, layerMask, _hits);
        var own = agent.AgentCollider;
        for (var i = 0; i < count; i++)
            if (_hits[i] != own) _context.Add(_hits[i].Transform);

        // Once chasing, a sensed player changes nothing, so the query is skipped.
        if (!playerFound) SensePlayer(position);
        return _context;
    }

    private void SensePlayer(Vector3 position)
    {
        var count = World.Physics.CollidersInSphere(position, 4f * neighbourRadius, playerLayerMask, _sensed);
        for (var i = 0; i < count; i++)
        {
            if (!_sensed[i].Object.HasTag("Player")) continue;
            playerT = _sensed[i].Transform;
            destination = playerT.Position;
            playerFound = true;
            speed *= 1.1f;
        }
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.Object.HasTag("Player")) return;
        startFlocking = true;
        speed = maxSpeed;
        playerT = other.Transform;
        destination = playerT.Position;
        speed *= 1.1f;
        playerFound = true;
        for (var i = 0; i < agents.Count; i++) agents[i].RBActivate();
    }

    /// <summary>True stops the flock and makes the bodies kinematic; false starts or resumes it at <see cref="maxSpeed"/>.</summary>
    public void Freeze(bool toggle)
    {
        startFlocking = !toggle;
        speed = toggle ? 0f : maxSpeed;
        Log.Line("Speed {0}", speed);
        for (var i = 0; i < agents.Count; i++) agents[i].Freeze(toggle);
    }

    /// <summary>Recalls the swarm: the chase target becomes the flock's own position.</summary>
    public void Disengage()
    {
        var home = Transform.Position;
        destination = new Vector3(home.X, 0f, home.Z);
        playerT = Transform;
        speed = maxSpeed;
    }

    public Flock() => _neighbourhood = new Neighbourhood(this);

    private struct AgentState(Vector3 position, Vector3 heading, float cruiseHeight, bool moving)
    {
        public Vector3 Position = position;
        public Vector3 Heading = heading;
        public readonly float CruiseHeight = cruiseHeight;
        public readonly bool Moving = moving;
    }

    /// <summary>A move steered for an agent: whether it turns and moves at all (a frozen one does not), its velocity and the rotation it faces.</summary>
    private readonly record struct PendingMove(bool Turns, Vector3 Velocity, Quaternion Facing);
}
