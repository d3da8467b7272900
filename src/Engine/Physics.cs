using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>Receives trigger contacts of the colliders on its own object: the other collider is passed.</summary>
public interface ITriggerHandler
{
    void onTriggerEnter(Collider other);
    void onTriggerExit(Collider other);
}

/// <summary>Receives every contact phase while a trigger contact of its object's colliders lasts.</summary>
public interface ITriggerStayHandler
{
    void onTriggerStay(Collider other);
}

/// <summary>Receives solid contacts (neither collider a trigger) of the colliders on its own object.</summary>
public interface ICollisionHandler
{
    void onCollisionEnter(Collider other);
    void onCollisionExit(Collider other);
}

/// <summary>
/// A volume of an object that takes part in contacts. Trigger and enabled flags; a local centre; the
/// object's layer decides which other layers it meets (<see cref="Physics.ignoreLayerCollision"/>).
/// Headless, a solid collider is also a box the device's screen draws; a trigger is drawn only as an
/// outline when a picture asks for triggers.
/// </summary>
public abstract class Collider : Component, ITemplateFields, IBoundsSource
{
    static int s_nextId;

    /// <summary>A trigger volume: its contacts are trigger contacts, and it blocks nothing.</summary>
    public bool isTrigger { get; set; }
    /// <summary>The volume's centre in the object's local space.</summary>
    public Vector3 center;

    internal readonly int id = ++s_nextId;
    /// <summary>Index in the physics' list of live colliders; -1 while switched off.</summary>
    internal int liveIndex = -1;

    public RenderKind renderKind => RenderKind.None;

    /// <summary>The first rigid body on the object or its ancestors; colliders of one body never meet.</summary>
    public Rigidbody? attachedRigidbody => gameObject.getComponentInParent<Rigidbody>();

    public virtual void bindFields(FieldBinder f)
    {
        bool trigger = isTrigger;
        f.bind("isTrigger", ref trigger);
        isTrigger = trigger;
        f.bind("center", ref center);
    }

    protected override void onEnable() => Physics.add(this);
    protected override void onDisable() => Physics.remove(this);
    protected override void onDestroy() => Physics.remove(this);

    /// <summary>The volume in world space as it stands now.</summary>
    internal abstract void shape(out CollisionShape s);

    /// <summary>The world box around the volume.</summary>
    public bool tryGetWorldBounds(out Bounds bounds)
    {
        shape(out var s);
        bounds = s.aabb;
        return true;
    }

    /// <summary>The world box around the volume (also while switched off).</summary>
    public Bounds bounds
    {
        get { shape(out var s); return s.aabb; }
    }
}

/// <summary>A box volume: <see cref="size"/> in the object's local space, turned and scaled with it.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    public override void bindFields(FieldBinder f)
    {
        base.bindFields(f);
        f.bind("size", ref size);
    }

    internal override void shape(out CollisionShape s)
    {
        var t = transform;
        var rot = t.rotation;
        var scale = Vector3.Abs(t.lossyScale);
        s = default;
        s.center = t.transformPoint(center);
        s.axisX = Vector3.Transform(Vector3.UnitX, rot);
        s.axisY = Vector3.Transform(Vector3.UnitY, rot);
        s.axisZ = Vector3.Transform(Vector3.UnitZ, rot);
        s.half = size * scale * 0.5f;
        s.half = Vector3.Abs(s.half);
        var ext = Vector3.Abs(s.axisX) * s.half.X + Vector3.Abs(s.axisY) * s.half.Y + Vector3.Abs(s.axisZ) * s.half.Z;
        s.aabb = new Bounds(s.center, ext * 2);
    }
}

/// <summary>A ball volume of <see cref="radius"/> (times the object's largest scale).</summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    public override void bindFields(FieldBinder f)
    {
        base.bindFields(f);
        f.bind("radius", ref radius);
    }

    internal override void shape(out CollisionShape s)
    {
        var t = transform;
        var scale = Vector3.Abs(t.lossyScale);
        s = default;
        s.sphere = true;
        s.center = t.transformPoint(center);
        s.radius = MathF.Abs(radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        s.aabb = new Bounds(s.center, new Vector3(s.radius * 2));
    }
}

/// <summary>A collider's volume in world space: a turned box (centre, axes, half sizes) or a ball.</summary>
internal struct CollisionShape
{
    public Vector3 center;
    public Vector3 axisX, axisY, axisZ;
    public Vector3 half;
    public float radius;
    public bool sphere;
    public Bounds aabb;

    public readonly Vector3 axis(int i) => i == 0 ? axisX : i == 1 ? axisY : axisZ;
    public readonly float halfOf(int i) => i == 0 ? half.X : i == 1 ? half.Y : half.Z;

    public static bool overlap(in CollisionShape a, in CollisionShape b)
    {
        if (a.sphere && b.sphere)
        {
            float r = a.radius + b.radius;
            return Vector3.DistanceSquared(a.center, b.center) <= r * r;
        }
        if (a.sphere) return boxBall(b, a);
        if (b.sphere) return boxBall(a, b);
        return boxBox(a, b);
    }

    static bool boxBall(in CollisionShape box, in CollisionShape ball)
    {
        var d = ball.center - box.center;
        var closest = box.center;
        for (int i = 0; i < 3; i++)
        {
            var ax = box.axis(i);
            float h = box.halfOf(i);
            float dist = Math.Clamp(Vector3.Dot(d, ax), -h, h);
            closest += ax * dist;
        }
        return Vector3.DistanceSquared(closest, ball.center) <= ball.radius * ball.radius;
    }

    // separating axes of two turned boxes: three of each, then their nine cross products
    static bool boxBox(in CollisionShape a, in CollisionShape b)
    {
        const float eps = 1e-5f;
        Span<float> r = stackalloc float[9];
        Span<float> ar = stackalloc float[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(a.axis(i), b.axis(j));
                ar[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + eps;
            }
        var tw = b.center - a.center;
        Span<float> t = stackalloc float[3];
        for (int i = 0; i < 3; i++) t[i] = Vector3.Dot(tw, a.axis(i));

        for (int i = 0; i < 3; i++)
        {
            float ra = a.halfOf(i);
            float rb = b.half.X * ar[i * 3] + b.half.Y * ar[i * 3 + 1] + b.half.Z * ar[i * 3 + 2];
            if (MathF.Abs(t[i]) > ra + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = a.half.X * ar[j] + a.half.Y * ar[3 + j] + a.half.Z * ar[6 + j];
            float rb = b.halfOf(j);
            float proj = t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j];
            if (MathF.Abs(proj) > ra + rb) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = a.halfOf(i1) * ar[i2 * 3 + j] + a.halfOf(i2) * ar[i1 * 3 + j];
                float rb = b.halfOf(j1) * ar[i * 3 + j2] + b.halfOf(j2) * ar[i * 3 + j1];
                float proj = MathF.Abs(t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j]);
                if (proj > ra + rb) return false;
            }
        }
        return true;
    }

    /// <summary>Where along the ray the volume is first met; false when it is missed.</summary>
    public readonly bool raycast(Ray ray, out float distance)
    {
        distance = 0;
        if (sphere)
        {
            var m = ray.origin - center;
            float b = Vector3.Dot(m, ray.direction);
            float c = m.LengthSquared() - radius * radius;
            if (c > 0 && b > 0) return false;
            float disc = b * b - c;
            if (disc < 0) return false;
            distance = MathF.Max(0, -b - MathF.Sqrt(disc));
            return true;
        }
        float tMin = 0, tMax = float.PositiveInfinity;
        var p = center - ray.origin;
        for (int i = 0; i < 3; i++)
        {
            var ax = axis(i);
            float e = Vector3.Dot(ax, p);
            float f = Vector3.Dot(ax, ray.direction);
            float h = halfOf(i);
            if (MathF.Abs(f) > 1e-8f)
            {
                float t1 = (e + h) / f, t2 = (e - h) / f;
                if (t1 > t2) (t1, t2) = (t2, t1);
                tMin = MathF.Max(tMin, t1);
                tMax = MathF.Min(tMax, t2);
                if (tMin > tMax) return false;
            }
            else if (-e - h > 0 || -e + h < 0) return false;
        }
        distance = tMin;
        return true;
    }
}

/// <summary>What a ray met: the collider, the point and the distance along the ray.</summary>
public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public float distance;
    public readonly Transform transform => collider.transform;
}

/// <summary>
/// Contacts of the colliders, computed in the contact phase (8) of every frame from where the objects
/// stand (roles are moved by setting positions, so nothing is simulated but falling bodies), and the
/// rigid bodies that fall to the ground plane.
///
/// A contact is per pair of colliders: a role with two colliders enters a volume twice. A pair is a
/// trigger contact when either collider is a trigger, else a solid contact. Two colliders of one rigid
/// body never meet, nor do layers told to ignore each other. The rules, each delivered in the contact
/// phase to the active components of the receiving collider's object with the other collider:
/// <list type="table">
/// <item><term>the volumes come to overlap</term><description>enter to both sides, once</description></item>
/// <item><term>they still overlap</term><description>stay to both sides (triggers), every contact phase</description></item>
/// <item><term>they no longer overlap</term><description>exit to both sides</description></item>
/// <item><term>a collider is switched off, or its object deactivated or destroyed, while in contact</term>
///   <description>exit to the other side only; the collider that went gets no event</description></item>
/// <item><term>a switched-off collider, an inactive or destroyed object</term><description>no contacts at all</description></item>
/// <item><term>a collider switched on again inside a volume</term><description>enter to both sides</description></item>
/// </list>
/// The contact phase allocates nothing once its lists have grown to the scene's size.
/// </summary>
public static class Physics
{
    /// <summary>The height of the ground plane on which falling bodies come to rest.</summary>
    public static float groundHeight;
    /// <summary>The gravity falling bodies feel.</summary>
    public static Vector3 gravity = new(0, -9.81f, 0);
    /// <summary>How long an added force acts: one physics step.</summary>
    public const float fixedDeltaTime = 0.02f;

    enum ContactKind : byte { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionExit }

    struct Pair
    {
        public Collider a, b;
        public bool trigger;
        public int stamp;
    }

    readonly struct Pending
    {
        public Pending(ContactKind kind, Collider receiver, Collider other) { this.kind = kind; this.receiver = receiver; this.other = other; }
        public readonly ContactKind kind;
        public readonly Collider receiver;
        public readonly Collider other;
    }

    static readonly List<Collider> _live = new();
    static CollisionShape[] _shapes = new CollisionShape[64];
    static Rigidbody?[] _bodies = new Rigidbody?[64];
    static int[] _order = new int[64];
    static readonly Dictionary<long, Pair> _pairs = new();
    static readonly List<long> _ended = new();
    static readonly List<Pending> _pending = new();
    static readonly List<Rigidbody> _rigidbodies = new();
    static readonly uint[] _ignore = new uint[32];
    static int _stamp;

    static readonly Action _step = step;

    static Physics() => Runtime.onReset(reset);

    /// <summary>The physics layer: falling bodies move, then contacts are found and delivered.</summary>
    public static void install() => Runtime.addPhaseHandler(FramePhase.Physics, _step);

    static void reset()
    {
        _live.Clear();
        _pairs.Clear();
        _ended.Clear();
        _pending.Clear();
        _rigidbodies.Clear();
        Array.Clear(_ignore);
        Array.Clear(_bodies);
        groundHeight = 0;
        gravity = new Vector3(0, -9.81f, 0);
    }

    /// <summary>Colliders taking part in contacts now.</summary>
    public static int liveColliderCount => _live.Count;

    /// <summary>Pairs in contact now.</summary>
    public static int contactCount => _pairs.Count;

    /// <summary>Makes two layers pass through each other (or meet again).</summary>
    public static void ignoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31) return;
        if (ignore) { _ignore[layer1] |= 1u << layer2; _ignore[layer2] |= 1u << layer1; }
        else { _ignore[layer1] &= ~(1u << layer2); _ignore[layer2] &= ~(1u << layer1); }
    }

    public static bool getIgnoreLayerCollision(int layer1, int layer2) =>
        (uint)layer1 <= 31 && (uint)layer2 <= 31 && (_ignore[layer1] & (1u << layer2)) != 0;

    internal static void add(Collider c)
    {
        if (c.liveIndex >= 0 || c.isDestroyed) return;
        c.liveIndex = _live.Count;
        _live.Add(c);
    }

    internal static void remove(Collider c)
    {
        int i = c.liveIndex;
        if (i < 0) return;
        int last = _live.Count - 1;
        var moved = _live[last];
        _live[i] = moved;
        moved.liveIndex = i;
        _live.RemoveAt(last);
        c.liveIndex = -1;
    }

    internal static void addBody(Rigidbody b) { if (!_rigidbodies.Contains(b)) _rigidbodies.Add(b); }
    internal static void removeBody(Rigidbody b) => _rigidbodies.Remove(b);

    /// <summary>One contact phase: falling bodies move, then contacts are found and delivered.</summary>
    public static void step()
    {
        simulateBodies(Time.deltaTime);
        findContacts();
        deliver();
    }

    static void simulateBodies(float dt)
    {
        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            var b = _rigidbodies[i];
            if (b.isActiveAndEnabled) b.simulate(dt);
        }
    }

    static void findContacts()
    {
        int n = _live.Count;
        if (_shapes.Length < n)
        {
            int size = Math.Max(n, _shapes.Length * 2);
            _shapes = new CollisionShape[size];
            _bodies = new Rigidbody?[size];
            _order = new int[size];
        }
        for (int i = 0; i < n; i++)
        {
            var c = _live[i];
            c.shape(out _shapes[i]);
            _bodies[i] = c.attachedRigidbody;
            _order[i] = i;
        }
        // sweep along x: sorted by the left edge, each box meets only those that start before it ends
        var order = _order.AsSpan(0, n);
        for (int i = 1; i < n; i++)
        {
            int k = order[i];
            float key = _shapes[k].aabb.min.X;
            int j = i - 1;
            while (j >= 0 && _shapes[order[j]].aabb.min.X > key) { order[j + 1] = order[j]; j--; }
            order[j + 1] = k;
        }

        int stamp = ++_stamp;
        for (int i = 0; i < n; i++)
        {
            int ia = order[i];
            ref var sa = ref _shapes[ia];
            var maxA = sa.aabb.max;
            var minA = sa.aabb.min;
            for (int j = i + 1; j < n; j++)
            {
                int ib = order[j];
                ref var sb = ref _shapes[ib];
                var minB = sb.aabb.min;
                if (minB.X > maxA.X) break;
                var maxB = sb.aabb.max;
                if (minB.Y > maxA.Y || maxB.Y < minA.Y || minB.Z > maxA.Z || maxB.Z < minA.Z) continue;
                var ca = _live[ia];
                var cb = _live[ib];
                if (_bodies[ia] != null && _bodies[ia] == _bodies[ib]) continue;
                if ((_ignore[ca.gameObject.layer & 31] & (1u << (cb.gameObject.layer & 31))) != 0) continue;
                if (!CollisionShape.overlap(sa, sb)) continue;
                touch(ca, cb, stamp);
            }
        }

        // pairs not met in this phase have ended
        _ended.Clear();
        foreach (var kv in _pairs)
            if (kv.Value.stamp != stamp) _ended.Add(kv.Key);
        for (int i = 0; i < _ended.Count; i++)
        {
            var p = _pairs[_ended[i]];
            _pairs.Remove(_ended[i]);
            var kind = p.trigger ? ContactKind.TriggerExit : ContactKind.CollisionExit;
            // only a collider still taking part hears of the end
            if (p.a.liveIndex >= 0) _pending.Add(new Pending(kind, p.a, p.b));
            if (p.b.liveIndex >= 0) _pending.Add(new Pending(kind, p.b, p.a));
        }
    }

    static void touch(Collider x, Collider y, int stamp)
    {
        var (a, b) = x.id < y.id ? (x, y) : (y, x);
        long key = ((long)a.id << 32) | (uint)b.id;
        bool trigger = a.isTrigger || b.isTrigger;
        ref var p = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out bool existed);
        if (existed && p.trigger != trigger)
        {
            // a collider turned into a trigger (or back) while in contact: the old contact ends
            var end = p.trigger ? ContactKind.TriggerExit : ContactKind.CollisionExit;
            _pending.Add(new Pending(end, a, b));
            _pending.Add(new Pending(end, b, a));
            existed = false;
        }
        p.stamp = stamp;
        if (!existed)
        {
            p.a = a; p.b = b; p.trigger = trigger;
            var kind = trigger ? ContactKind.TriggerEnter : ContactKind.CollisionEnter;
            _pending.Add(new Pending(kind, a, b));
            _pending.Add(new Pending(kind, b, a));
        }
        else if (trigger)
        {
            _pending.Add(new Pending(ContactKind.TriggerStay, a, b));
            _pending.Add(new Pending(ContactKind.TriggerStay, b, a));
        }
    }

    static void deliver()
    {
        // handlers may switch colliders, move or destroy objects: what they change counts from the next phase
        int count = _pending.Count;
        for (int i = 0; i < count; i++)
        {
            var e = _pending[i];
            var go = e.receiver.gameObject;
            if (go == null || go.isDestroyed) continue;
            var comps = go.components;
            for (int k = 0; k < comps.Count; k++)
            {
                var c = comps[k];
                if (!c.isActiveAndEnabled) continue;
                try
                {
                    switch (e.kind)
                    {
                        case ContactKind.TriggerEnter: if (c is ITriggerHandler te) te.onTriggerEnter(e.other); break;
                        case ContactKind.TriggerExit: if (c is ITriggerHandler tx) tx.onTriggerExit(e.other); break;
                        case ContactKind.TriggerStay: if (c is ITriggerStayHandler ts) ts.onTriggerStay(e.other); break;
                        case ContactKind.CollisionEnter: if (c is ICollisionHandler ce) ce.onCollisionEnter(e.other); break;
                        case ContactKind.CollisionExit: if (c is ICollisionHandler cx) cx.onCollisionExit(e.other); break;
                    }
                }
                catch (Exception ex) { Log.Exception(ex); }
            }
        }
        _pending.Clear();
    }

    /// <summary>Whether two colliders are in contact now (as of the last contact phase).</summary>
    public static bool inContact(Collider x, Collider y)
    {
        var (a, b) = x.id < y.id ? (x, y) : (y, x);
        return _pairs.ContainsKey(((long)a.id << 32) | (uint)b.id);
    }

    /// <summary>
    /// The nearest live collider the ray meets within the distance, on the layers of the mask; triggers
    /// count unless told not to.
    /// </summary>
    public static bool raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1, bool hitTriggers = true)
    {
        hit = default;
        float best = maxDistance;
        bool found = false;
        var dir = ray.direction;
        if (dir.LengthSquared() < 1e-12f) return false;
        var r = new Ray(ray.origin, Vector3.Normalize(dir));
        for (int i = 0; i < _live.Count; i++)
        {
            var c = _live[i];
            if ((layerMask & (1 << (c.gameObject.layer & 31))) == 0) continue;
            if (!hitTriggers && c.isTrigger) continue;
            c.shape(out var s);
            if (!s.raycast(r, out var d) || d > best) continue;
            best = d;
            found = true;
            hit = new RaycastHit { collider = c, distance = d, point = r.getPoint(d) };
        }
        return found;
    }
}

/// <summary>How an added force changes a body's velocity.</summary>
public enum ForceMode
{
    /// <summary>A force acting for one physics step, divided by the mass.</summary>
    Force,
    /// <summary>An acceleration acting for one physics step.</summary>
    Acceleration,
    /// <summary>An impulse, divided by the mass.</summary>
    Impulse,
    /// <summary>A change of velocity as given.</summary>
    VelocityChange,
}

/// <summary>
/// A rigid body. Roles are moved by setting positions, so for them it only holds a velocity and its
/// flags. A body that is neither kinematic nor at rest falls: added forces change its velocity, gravity
/// pulls it down and it moves by its velocity until it lands on the ground plane, where it rests.
/// </summary>
public sealed class Rigidbody : Component, ITemplateFields
{
    public Vector3 velocity;
    public bool isKinematic;
    public bool useGravity = true;
    public float mass = 1;
    Vector3 _pending;

    /// <summary>On the ground with no velocity left.</summary>
    public bool isResting { get; private set; }

    public void bindFields(FieldBinder f)
    {
        f.bind("isKinematic", ref isKinematic);
        f.bind("useGravity", ref useGravity);
        f.bind("mass", ref mass);
    }

    protected override void onEnable() => Physics.addBody(this);
    protected override void onDisable() => Physics.removeBody(this);
    protected override void onDestroy() => Physics.removeBody(this);

    public void addForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        float m = mass > 0 ? mass : 1;
        _pending += mode switch
        {
            ForceMode.Force => force / m * Physics.fixedDeltaTime,
            ForceMode.Acceleration => force * Physics.fixedDeltaTime,
            ForceMode.Impulse => force / m,
            _ => force,
        };
        isResting = false;
    }

    internal void simulate(float dt)
    {
        if (isKinematic) { _pending = Vector3.Zero; return; }
        velocity += _pending;
        _pending = Vector3.Zero;
        if (useGravity) velocity += Physics.gravity * dt;
        if (velocity == Vector3.Zero) return;
        var t = transform;
        var p = t.position + velocity * dt;
        if (p.Y <= Physics.groundHeight && velocity.Y <= 0)
        {
            p.Y = Physics.groundHeight;
            velocity = Vector3.Zero;
            isResting = true;
        }
        else isResting = false;
        t.position = p;
    }
}
