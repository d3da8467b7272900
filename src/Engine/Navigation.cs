using System.Numerics;

namespace Engine;

/// <summary>
/// A walkable floor: a flat rectangle of the ground, centred on its object and turned with the
/// object's yaw, <see cref="size"/> wide (x) and deep (z) in the object's local space. Map templates
/// carry one or more; agents walk on their union, and nothing walks off it.
/// </summary>
public sealed class WalkableArea : Component, ITemplateFields
{
    /// <summary>Width (local x) and depth (local z) of the floor.</summary>
    public Vector2 size = new(40, 40);
    /// <summary>Where the floor's centre sits in the object's local space.</summary>
    public Vector3 center;

    public void bindFields(FieldBinder f)
    {
        f.bind("size", ref size);
        f.bind("center", ref center);
    }

    protected override void onEnable() => NavMesh.addArea(this);
    protected override void onDisable() => NavMesh.removeArea(this);
    protected override void onDestroy() => NavMesh.removeArea(this);

    /// <summary>The point in the area's local floor space (x, z), relative to its centre.</summary>
    Vector2 toFloor(Vector3 world)
    {
        var l = transform.inverseTransformPoint(world) - center;
        return new Vector2(l.X, l.Z);
    }

    internal bool contains(Vector3 world)
    {
        var p = toFloor(world);
        return MathF.Abs(p.X) <= size.X * 0.5f + 1e-4f && MathF.Abs(p.Y) <= size.Y * 0.5f + 1e-4f;
    }

    /// <summary>The nearest point of the floor (same height as asked) and its squared distance on the ground.</summary>
    internal Vector3 nearest(Vector3 world, out float distSq)
    {
        var p = toFloor(world);
        var c = new Vector2(Math.Clamp(p.X, -size.X * 0.5f, size.X * 0.5f), Math.Clamp(p.Y, -size.Y * 0.5f, size.Y * 0.5f));
        if (c == p) { distSq = 0; return world; }
        var w = transform.transformPoint(new Vector3(c.X + center.X, 0, c.Y + center.Z));
        w.Y = world.Y;
        var d = new Vector2(w.X - world.X, w.Z - world.Z);
        distSq = d.LengthSquared();
        return w;
    }
}

/// <summary>
/// The walkable ground of the scene and the agents on it. Agents move in the animation phase (7) in
/// straight lines at their speed, held on the walkable areas; with no area in the scene the whole
/// ground is walkable. Moving agents allocates nothing.
/// </summary>
public static class NavMesh
{
    static readonly List<WalkableArea> _areas = new();
    static readonly List<NavMeshAgent> _agents = new();

    static readonly Action _tick = tick;

    static NavMesh() => Runtime.onReset(reset);

    /// <summary>The navigation layer: agents walk in the animation phase.</summary>
    public static void install() => Runtime.addPhaseHandler(FramePhase.Animation, _tick);

    public static int areaCount => _areas.Count;

    internal static void addArea(WalkableArea a) { if (!_areas.Contains(a)) _areas.Add(a); }
    internal static void removeArea(WalkableArea a) => _areas.Remove(a);
    internal static void addAgent(NavMeshAgent a) { if (!_agents.Contains(a)) _agents.Add(a); }
    internal static void removeAgent(NavMeshAgent a) => _agents.Remove(a);

    /// <summary>Whether a point stands on the walkable ground (any height).</summary>
    public static bool isWalkable(Vector3 p)
    {
        if (_areas.Count == 0) return true;
        for (int i = 0; i < _areas.Count; i++) if (_areas[i].contains(p)) return true;
        return false;
    }

    /// <summary>The point itself when walkable, else the nearest walkable point at the same height.</summary>
    public static Vector3 clampToWalkable(Vector3 p)
    {
        if (_areas.Count == 0) return p;
        Vector3 best = p;
        float bestSq = float.PositiveInfinity;
        for (int i = 0; i < _areas.Count; i++)
        {
            var n = _areas[i].nearest(p, out var dSq);
            if (dSq == 0) return p;
            if (dSq < bestSq) { bestSq = dSq; best = n; }
        }
        return best;
    }

    /// <summary>The nearest walkable point within maxDistance on the ground; false when there is none.</summary>
    public static bool samplePosition(Vector3 p, out Vector3 hit, float maxDistance)
    {
        hit = clampToWalkable(p);
        var d = new Vector2(hit.X - p.X, hit.Z - p.Z);
        return d.LengthSquared() <= maxDistance * maxDistance;
    }

    static void tick()
    {
        float dt = Time.deltaTime;
        for (int i = 0; i < _agents.Count; i++)
        {
            var a = _agents[i];
            if (a.isActiveAndEnabled) a.step(dt);
        }
    }

    static void reset()
    {
        _areas.Clear();
        _agents.Clear();
    }
}

/// <summary>
/// A navigation agent: it walks its object in a straight line to the destination at <see cref="speed"/>,
/// held on the walkable ground, and stops at <see cref="stoppingDistance"/> (at the destination
/// itself when that is 0). A path is known as soon as the destination is set, so it is never pending
/// by the next look. Its velocity is speed times direction while it moves and exactly zero when it is
/// stopped, has arrived, has no path or is disabled. Setting the object's position while the agent is
/// disabled and enabling it again places the agent there (a warp); enabling clears the stop flag.
/// </summary>
public sealed class NavMeshAgent : Component, ITemplateFields
{
    Vector3 _destination;
    bool _hasPath;

    public float speed = 3.5f;
    public float stoppingDistance;
    /// <summary>The agent turns its object to face where it walks.</summary>
    public bool updateRotation = true;
    /// <summary>While set the agent keeps its path but does not move.</summary>
    public bool isStopped;

    public void bindFields(FieldBinder f)
    {
        f.bind("speed", ref speed);
        f.bind("stoppingDistance", ref stoppingDistance);
        f.bind("updateRotation", ref updateRotation);
    }

    public Vector3 destination
    {
        get => _hasPath ? _destination : transform.position;
        set => setDestination(value);
    }

    public bool hasPath => _hasPath;

    /// <summary>Paths are straight lines, known at once.</summary>
    public bool pathPending => false;

    /// <summary>Ground distance left to the destination; 0 without a path.</summary>
    public float remainingDistance
    {
        get
        {
            if (!_hasPath) return 0;
            var p = transform.position;
            var d = new Vector2(_destination.X - p.X, _destination.Z - p.Z);
            return d.Length();
        }
    }

    /// <summary>This frame's velocity; exactly zero when not moving.</summary>
    public Vector3 velocity { get; private set; }

    public bool isOnNavMesh => NavMesh.isWalkable(transform.position);

    /// <summary>Sets where to walk (the nearest walkable point to it); false while disabled.</summary>
    public bool setDestination(Vector3 target)
    {
        if (!isActiveAndEnabled) return false;
        _destination = NavMesh.clampToWalkable(target);
        _hasPath = true;
        return true;
    }

    /// <summary>Forgets the path; the agent stands.</summary>
    public void resetPath()
    {
        _hasPath = false;
        velocity = Vector3.Zero;
    }

    /// <summary>Stops where it is (the path is kept).</summary>
    public void stop()
    {
        isStopped = true;
        velocity = Vector3.Zero;
    }

    /// <summary>Puts the agent at a point without walking; the path is dropped.</summary>
    public bool warp(Vector3 position)
    {
        transform.position = NavMesh.clampToWalkable(position);
        resetPath();
        return true;
    }

    protected override void onEnable()
    {
        NavMesh.addAgent(this);
        isStopped = false;
        _hasPath = false;
        velocity = Vector3.Zero;
    }

    protected override void onDisable()
    {
        NavMesh.removeAgent(this);
        velocity = Vector3.Zero;
    }

    protected override void onDestroy() => NavMesh.removeAgent(this);

    internal void step(float dt)
    {
        if (!_hasPath || isStopped || dt <= 0)
        {
            velocity = Vector3.Zero;
            return;
        }
        var p = transform.position;
        var to = new Vector3(_destination.X - p.X, 0, _destination.Z - p.Z);
        float dist = to.Length();
        if (dist <= stoppingDistance || dist < 1e-5f)
        {
            if (stoppingDistance <= 0 && dist > 0) transform.position = new Vector3(_destination.X, p.Y, _destination.Z);
            velocity = Vector3.Zero;
            return;
        }
        var dir = to / dist;
        float stepLen = speed * dt;
        float room = dist - stoppingDistance;
        Vector3 next;
        if (stepLen >= room)
        {
            next = stoppingDistance <= 0 ? new Vector3(_destination.X, p.Y, _destination.Z) : p + dir * room;
            stepLen = room;
        }
        else next = p + dir * stepLen;
        next = NavMesh.clampToWalkable(next);
        transform.position = next;
        velocity = stepLen > 0 ? dir * speed : Vector3.Zero;
        if (updateRotation && stepLen > 0)
            transform.rotation = MathEx.lookRotation(dir);
    }
}
