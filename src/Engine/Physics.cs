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

    // what the contact phase last saw of this collider: its volume is made again only when its transform
    // or an ancestor moved or the collider's own sizes changed, its body only when the transform chain
    // or the bodies changed
    internal CollisionShape seenShape;
    internal Rigidbody? seenBody;
    Vector3 _shapeCenter, _shapeSize;
    int _bodyVersion = -1;
    int _seenLayer = -1;
    bool _seenTrigger;
    /// <summary>Switched on since the last contact phase.</summary>
    internal bool fresh;
    /// <summary>Something that decides its contacts changed since the last contact phase.</summary>
    internal bool changed;
    /// <summary>Order mark of the sweep's list.</summary>
    internal int sortMark;
    /// <summary>Pairs in contact this collider is one of.</summary>
    internal int contacts;

    /// <summary>The sizes the volume is made from besides the centre (a box's size, a ball's radius).</summary>
    private protected abstract Vector3 sizes { get; }

    /// <summary>
    /// Brings what the contact phase knows of this collider up to date and notes whether anything its
    /// contacts depend on changed: the volume, the body, the layer, the trigger flag, a switch-on.
    /// </summary>
    internal void refresh(int bodyVersion, bool afresh)
    {
        var sz = sizes;
        // switched off, it missed the moves of the phases it sat out
        bool moved = afresh || fresh || transform.movedSinceMark || !Physics.sameBits(center, _shapeCenter) || !Physics.sameBits(sz, _shapeSize);
        if (moved)
        {
            shape(out seenShape);
            _shapeCenter = center;
            _shapeSize = sz;
        }
        bool c = moved || fresh;
        if (moved || _bodyVersion != bodyVersion)
        {
            var body = attachedRigidbody;
            if (body != seenBody) { seenBody = body; c = true; }
            _bodyVersion = bodyVersion;
        }
        var go = gameObject;
        int layer = go.layer;
        if (layer != _seenLayer) { _seenLayer = layer; c = true; }
        if (isTrigger != _seenTrigger) { _seenTrigger = isTrigger; c = true; }
        // a stay is heard every phase, so such a collider's contacts are met afresh each time
        if (go.stayHandlers > 0) c = true;
        fresh = false;
        changed = c;
    }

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

    private protected override Vector3 sizes => size;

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

    private protected override Vector3 sizes => new(radius, 0, 0);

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

    /// <summary>A collider in the sweep's list with the edges of its box along x and what the sweep asks of it.</summary>
    struct SweepEntry
    {
        public Collider c;
        public float left, right;
        public int live;
        public bool changed;
    }

    readonly struct Pending
    {
        public Pending(ContactKind kind, Collider receiver, Collider other) { this.kind = kind; this.receiver = receiver; this.other = other; }
        public readonly ContactKind kind;
        public readonly Collider receiver;
        public readonly Collider other;
    }

    static readonly List<Collider> _live = new();
    // the live colliders sorted by the left edge of their boxes (ties by live index), kept from phase to phase
    static SweepEntry[] _sorted = new SweepEntry[64];
    static int _sortedCount;
    static bool _liveChanged;
    static int _sortMark;
    // ranks in the sorted list of colliders whose box may still reach the one being swept
    static int[] _reachUnchanged = new int[64];
    static int[] _reachChanged = new int[64];
    // pairs whose volumes overlap, as (rank of the first, rank of the second) in sweep order
    static long[] _met = new long[64];
    static int _metCount;
    static int _bodyVersion;
    // ends of contacts of changed colliders not yet met again in this phase, and whether a collider in
    // contact was switched off since the last phase: else no contact can end
    static int _unmetEnds;
    static bool _leftInContact;
    static int _ignoreVersion, _ignoreSeen = -1;
    /// <summary>Tests every pair again in every phase, as if every collider had changed: the same contacts
    /// at a higher cost, to compare the two.</summary>
    public static bool testEveryPair { get; set; }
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
        Array.Clear(_sorted);
        _sortedCount = 0;
        _liveChanged = false;
        _unmetEnds = 0;
        _leftInContact = false;
        testEveryPair = false;
        _pairs.Clear();
        _ended.Clear();
        _pending.Clear();
        _rigidbodies.Clear();
        Array.Clear(_ignore);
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
        _ignoreVersion++;
    }

    public static bool getIgnoreLayerCollision(int layer1, int layer2) =>
        (uint)layer1 <= 31 && (uint)layer2 <= 31 && (_ignore[layer1] & (1u << layer2)) != 0;

    internal static void add(Collider c)
    {
        if (c.liveIndex >= 0 || c.isDestroyed) return;
        c.liveIndex = _live.Count;
        c.fresh = true;
        _live.Add(c);
        _liveChanged = true;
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
        _liveChanged = true;
        if (c.contacts > 0) _leftInContact = true;
    }

    /// <summary>A rigid body or a stay listener came onto an object or went from it.</summary>
    internal static void componentsChanged(GameObject go, Component c, int delta)
    {
        if (c is Rigidbody) _bodyVersion++;
        if (c is ITriggerStayHandler) go.stayHandlers += delta;
    }

    internal static bool sameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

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

    /// <summary>
    /// Finds the pairs whose volumes overlap and notes enter, stay and exit. A pair of colliders of which
    /// neither changed since the last phase (same volume, body, layer and trigger flag, no stay listener)
    /// is not tested again: it overlaps now exactly when it did then, and a contact that goes on unseen
    /// by any stay listener delivers nothing. The other pairs are met in the order of a sweep along x over
    /// the boxes sorted by their left edge, the order in which every pair was once tested in each phase.
    /// </summary>
    static void findContacts()
    {
        int n = _live.Count;
        bool all = testEveryPair || _ignoreVersion != _ignoreSeen;
        _ignoreSeen = _ignoreVersion;
        bool edgesFinite = true;
        for (int i = 0; i < n; i++)
        {
            var c = _live[i];
            c.refresh(_bodyVersion, testEveryPair);
            if (all) c.changed = true;
            if (c.changed) _unmetEnds += c.contacts;
            ref readonly var box = ref c.seenShape.aabb;
            // a box with no finite left or right edge has no place in the order
            edgesFinite &= float.IsFinite(box.center.X) && float.IsFinite(box.extents.X);
        }
        // what moves from here on (the contacts' handlers included) counts in the next phase
        Transform.nextMoveMark();
        // every pair, from live order, as each phase once did: where the order cannot be kept, and to compare
        bool everyPair = testEveryPair || !edgesFinite;
        keepSorted(n, everyPair);

        _metCount = 0;
        if (everyPair) sweepEveryPair(n);
        else sweepChanged(n);
        if (_metCount > 1) Array.Sort(_met, 0, _metCount);

        int stamp = ++_stamp;
        for (int i = 0; i < _metCount; i++)
        {
            long key = _met[i];
            touch(_sorted[(int)(key >> 32)].c, _sorted[(int)(key & 0xffffffff)].c, stamp);
        }

        endUnmet(stamp, everyPair);
    }

    /// <summary>Pairs not met in this phase have ended, but for those of two unchanged colliders, which go on.</summary>
    static void endUnmet(int stamp, bool everyPair)
    {
        // when every contact of a changed collider was met again and none was left by a collider switched
        // off, every contact goes on
        bool possible = everyPair || _unmetEnds != 0 || _leftInContact;
        _unmetEnds = 0;
        _leftInContact = false;
        if (!possible) return;
        _ended.Clear();
        foreach (var kv in _pairs)
        {
            var p = kv.Value;
            if (p.stamp == stamp) continue;
            if (!everyPair && p.a.liveIndex >= 0 && p.b.liveIndex >= 0 && !p.a.changed && !p.b.changed) continue;
            _ended.Add(kv.Key);
        }
        for (int i = 0; i < _ended.Count; i++)
        {
            var p = _pairs[_ended[i]];
            _pairs.Remove(_ended[i]);
            p.a.contacts--;
            p.b.contacts--;
            var kind = p.trigger ? ContactKind.TriggerExit : ContactKind.CollisionExit;
            // only a collider still taking part hears of the end
            if (p.a.liveIndex >= 0) _pending.Add(new Pending(kind, p.a, p.b));
            if (p.b.liveIndex >= 0) _pending.Add(new Pending(kind, p.b, p.a));
        }
    }

    /// <summary>
    /// Keeps the sweep's list sorted by the left edges, ties by live index. The list of the last phase is
    /// nearly sorted already (few colliders move), so an insertion sort over it costs little. Afresh, the
    /// list is sorted from live order by the left edges alone, as the comparisons fall (edges that are
    /// not numbers included).
    /// </summary>
    static void keepSorted(int n, bool afresh)
    {
        if (_sorted.Length < n)
        {
            Array.Resize(ref _sorted, Math.Max(n, _sorted.Length * 2));
            _reachUnchanged = new int[_sorted.Length];
            _reachChanged = new int[_sorted.Length];
        }
        var sorted = _sorted;
        if (afresh)
        {
            for (int i = 0; i < n; i++) sorted[i].c = _live[i];
        }
        else if (_liveChanged)
        {
            // drop the colliders switched off, then add those switched on, each once
            int mark = ++_sortMark, m = 0;
            for (int i = 0; i < _sortedCount; i++)
            {
                var c = sorted[i].c;
                if (c.liveIndex < 0 || c.sortMark == mark) continue;
                c.sortMark = mark;
                sorted[m++].c = c;
            }
            for (int i = 0; i < n; i++)
            {
                var c = _live[i];
                if (c.sortMark == mark) continue;
                c.sortMark = mark;
                sorted[m++].c = c;
            }
        }
        if (n < _sortedCount) Array.Clear(sorted, n, _sortedCount - n);
        _sortedCount = n;
        _liveChanged = afresh;

        for (int i = 0; i < n; i++)
        {
            ref var e = ref sorted[i];
            var c = e.c;
            ref readonly var box = ref c.seenShape.aabb;
            e.left = box.center.X - box.extents.X;
            e.right = box.center.X + box.extents.X;
            e.live = c.liveIndex;
            e.changed = c.changed;
        }
        for (int i = 1; i < n; i++)
        {
            float key = sorted[i].left;
            int at = sorted[i].live;
            int j = i - 1;
            if (!goesAfter(sorted[j], key, at, afresh)) continue;
            var k = sorted[i];
            do { sorted[j + 1] = sorted[j]; j--; }
            while (j >= 0 && goesAfter(sorted[j], key, at, afresh));
            sorted[j + 1] = k;
        }
    }

    static bool goesAfter(in SweepEntry o, float left, int live, bool afresh) =>
        o.left > left || (!afresh && o.left == left && o.live > live);

    /// <summary>
    /// The sweep over pairs with a changed collider: along the sorted list, each box is met with the
    /// earlier boxes that still reach it; an unchanged box only with the changed ones.
    /// </summary>
    static void sweepChanged(int n)
    {
        int unchanged = 0, changed = 0;
        for (int k = 0; k < n; k++)
        {
            changed = meetReaching(_reachChanged, changed, k);
            if (_sorted[k].changed)
            {
                unchanged = meetReaching(_reachUnchanged, unchanged, k);
                _reachChanged[changed++] = k;
            }
            else _reachUnchanged[unchanged++] = k;
        }
    }

    /// <summary>Meets the box of rank k with those of the earlier ranks listed that still reach it, and
    /// drops the others from the list: ending before this box starts, they reach no later one either.
    /// Returns how many are left.</summary>
    static int meetReaching(int[] ranks, int count, int k)
    {
        var sorted = _sorted;
        float left = sorted[k].left;
        int keep = 0;
        for (int i = 0; i < count; i++)
        {
            int r = ranks[i];
            if (sorted[r].right < left) continue;
            ranks[keep++] = r;
            meet(r, k);
        }
        return keep;
    }

    /// <summary>Every pair, each box with the later ones in the list until one starts past its end.</summary>
    static void sweepEveryPair(int n)
    {
        var sorted = _sorted;
        for (int i = 0; i < n; i++)
        {
            float right = sorted[i].right;
            for (int j = i + 1; j < n; j++)
            {
                if (sorted[j].left > right) break;
                meet(i, j);
            }
        }
    }

    /// <summary>Tests the pair of two ranks (the first earlier in the sweep) and notes it when the volumes overlap.</summary>
    static void meet(int first, int second)
    {
        var ca = _sorted[first].c;
        var cb = _sorted[second].c;
        ref readonly var sa = ref ca.seenShape;
        ref readonly var sb = ref cb.seenShape;
        var minA = sa.aabb.min; var maxA = sa.aabb.max;
        var minB = sb.aabb.min; var maxB = sb.aabb.max;
        if (minB.Y > maxA.Y || maxB.Y < minA.Y || minB.Z > maxA.Z || maxB.Z < minA.Z) return;
        if (ca.seenBody != null && ca.seenBody == cb.seenBody) return;
        if ((_ignore[ca.gameObject.layer & 31] & (1u << (cb.gameObject.layer & 31))) != 0) return;
        if (!CollisionShape.overlap(sa, sb)) return;
        if (_metCount == _met.Length) Array.Resize(ref _met, _met.Length * 2);
        _met[_metCount++] = ((long)first << 32) | (uint)second;
    }

    static void touch(Collider x, Collider y, int stamp)
    {
        var (a, b) = x.id < y.id ? (x, y) : (y, x);
        long key = ((long)a.id << 32) | (uint)b.id;
        bool trigger = a.isTrigger || b.isTrigger;
        ref var p = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, key, out bool existed);
        if (!existed) { a.contacts++; b.contacts++; }
        else _unmetEnds -= (a.changed ? 1 : 0) + (b.changed ? 1 : 0);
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
