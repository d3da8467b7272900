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

    bool _isTrigger;
    Vector3 _center;

    /// <summary>A trigger volume: its contacts are trigger contacts, and it blocks nothing.</summary>
    public bool isTrigger { get => _isTrigger; set { _isTrigger = value; Physics.looksAgain(this); } }
    /// <summary>The volume's centre in the object's local space.</summary>
    public Vector3 center { get => _center; set { _center = value; Physics.looksAgain(this); } }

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
    /// <summary>Pairs in contact this collider is one of.</summary>
    internal int contacts;
    /// <summary>The contact phase that looks at this collider next (it is on that phase's list).</summary>
    internal int queuedFor;
    /// <summary>Its first pair in contact (a node of the pair table), -1 when none.</summary>
    internal int firstPair = -1;
    /// <summary>Whether its volume's edges are numbers that can be ordered.</summary>
    internal bool edgesFinite = true;
    // its entry in the sweep's order and the key it was placed by (left edge, live index)
    internal bool placed;
    internal float placedLeft;
    internal int placedLive;
    /// <summary>Where its entry was last found in the sweep's list (it may have shifted since).</summary>
    internal int rankHint;
    /// <summary>Index in the sweep's list of wide boxes, -1 when not on it.</summary>
    internal int wideIndex = -1;

    /// <summary>The sizes the volume is made from besides the centre (a box's size, a ball's radius).</summary>
    private protected abstract Vector3 sizes { get; }

    /// <summary>
    /// Brings what the contact phase knows of this collider up to date and notes whether anything its
    /// contacts depend on changed: the volume, the body, the layer, the trigger flag, a switch-on.
    /// Returns whether the volume was made again.
    /// </summary>
    internal bool refresh(int bodyVersion, bool afresh)
    {
        var sz = sizes;
        // switched off, it missed the moves of the phases it sat out
        bool moved = afresh || fresh || transform.movedSinceMark || !Physics.sameBits(_center, _shapeCenter) || !Physics.sameBits(sz, _shapeSize);
        if (moved)
        {
            shape(out seenShape);
            _shapeCenter = _center;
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
        if (_isTrigger != _seenTrigger) { _seenTrigger = _isTrigger; c = true; }
        // a stay is heard every phase, so such a collider's contacts are met afresh each time
        if (go.stayHandlers > 0) c = true;
        fresh = false;
        changed = c;
        return moved;
    }

    public RenderKind renderKind => RenderKind.None;

    /// <summary>The first rigid body on the object or its ancestors; colliders of one body never meet.</summary>
    public Rigidbody? attachedRigidbody => gameObject.getComponentInParent<Rigidbody>();

    public virtual void bindFields(FieldBinder f)
    {
        bool trigger = _isTrigger;
        f.bind("isTrigger", ref trigger);
        isTrigger = trigger;
        var c = _center;
        f.bind("center", ref c);
        center = c;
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
    Vector3 _size = Vector3.One;

    /// <summary>The box's sizes in the object's local space.</summary>
    public Vector3 size { get => _size; set { _size = value; Physics.looksAgain(this); } }

    private protected override Vector3 sizes => _size;

    public override void bindFields(FieldBinder f)
    {
        base.bindFields(f);
        var v = _size;
        f.bind("size", ref v);
        size = v;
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
    float _radius = 0.5f;

    /// <summary>The ball's radius before the object's scale.</summary>
    public float radius { get => _radius; set { _radius = value; Physics.looksAgain(this); } }

    private protected override Vector3 sizes => new(_radius, 0, 0);

    public override void bindFields(FieldBinder f)
    {
        base.bindFields(f);
        float r = _radius;
        f.bind("radius", ref r);
        radius = r;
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

    /// <summary>A pair in contact, in a slot of the pair table, linked into both colliders' lists of pairs
    /// (node 2 x slot for the first collider, 2 x slot + 1 for the second).</summary>
    struct Pair
    {
        public Collider? a, b;
        public bool trigger;
        public int stamp;
        // the phase that last put it among the ended ones
        public int endedIn;
        public int nextA, prevA, nextB, prevB;
    }

    /// <summary>A collider in the sweep's list with the edges of its box and what the sweep asks of it.</summary>
    struct SweepEntry
    {
        public Collider c;
        public float left, right;
        public float bottom, top, back, front;
        public int live;
        public bool changed;
        public bool wide;
    }

    readonly struct Pending
    {
        public Pending(ContactKind kind, Collider receiver, Collider other) { this.kind = kind; this.receiver = receiver; this.other = other; }
        public readonly ContactKind kind;
        public readonly Collider receiver;
        public readonly Collider other;
    }

    /// <summary>Boxes wider than this along x are met from a list of their own; a narrower box that
    /// reaches another starts at most this far to its left.</summary>
    const float WideBox = 6f;

    static readonly List<Collider> _live = new();
    // the live colliders sorted by the left edge of their boxes, ties by live index, kept from phase to
    // phase: only the entries of colliders that changed, went or came are moved
    static SweepEntry[] _sorted = new SweepEntry[64];
    static int _sortedCount;
    // the order is made again from the live list at the next phase (the first, after a phase that
    // tested every pair, or when every collider changed)
    static bool _resort = true;
    static readonly List<Collider> _wide = new();
    // colliders to look at in the next phase (moved, switched on, a size, layer, trigger flag, body or
    // stay listener changed), and the list being worked through
    static List<Collider> _queued = new(), _looking = new();
    static int _nextPhase = 1;
    // colliders that changed in this phase; their flags are cleared at the next
    static readonly List<Collider> _changed = new();
    // colliders switched off while placed in the order, and those that took another's live index
    static readonly List<Collider> _unplace = new();
    static readonly List<Collider> _rekey = new();
    static int[] _ranks = new int[16];
    static int[] _wideRanks = new int[16];
    // pairs whose volumes overlap, as (rank of the first, rank of the second) in sweep order
    static long[] _met = new long[64];
    static int _metCount;
    static int _bodyVersion;
    static int _nonFinite;
    // ends of contacts of changed colliders not yet met again in this phase, and the colliders in
    // contact switched off since the last phase: else no contact can end
    static int _unmetEnds;
    static readonly List<Collider> _leftInContact = new();
    static int _ignoreVersion, _ignoreSeen = -1;
    /// <summary>Tests every pair again in every phase, as if every collider had changed: the same contacts
    /// at a higher cost, to compare the two.</summary>
    public static bool testEveryPair { get; set; }

    // the pair table: slots taken from the last one given back, else the next unused one, so that the
    // slots' order is the order in which pairs end when several end in one phase
    static Pair[] _pairs = new Pair[64];
    static int _pairSlotsUsed;
    static int[] _freeSlots = new int[64];
    static int _freeCount;
    static readonly Dictionary<long, int> _pairIndex = new();
    static int[] _ended = new int[64];
    static int _endedCount;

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
        _resort = true;
        _wide.Clear();
        _queued.Clear();
        _looking.Clear();
        _changed.Clear();
        _unplace.Clear();
        _rekey.Clear();
        _nonFinite = 0;
        _unmetEnds = 0;
        _leftInContact.Clear();
        testEveryPair = false;
        Array.Clear(_pairs);
        _pairSlotsUsed = 0;
        _freeCount = 0;
        _pairIndex.Clear();
        _pending.Clear();
        _rigidbodies.Clear();
        Array.Clear(_ignore);
        groundHeight = 0;
        gravity = new Vector3(0, -9.81f, 0);
    }

    /// <summary>Colliders taking part in contacts now.</summary>
    public static int liveColliderCount => _live.Count;

    /// <summary>Pairs in contact now.</summary>
    public static int contactCount => _pairIndex.Count;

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
        c.gameObject.liveColliders++;
        if (!c.edgesFinite) _nonFinite++;
        queue(c);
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
        c.gameObject.liveColliders--;
        if (!c.edgesFinite) _nonFinite--;
        if (c.placed) _unplace.Add(c);
        // the one that took its index is placed by the index it had
        if (moved != c && moved.placed) _rekey.Add(moved);
        if (c.contacts > 0) _leftInContact.Add(c);
    }

    /// <summary>The next contact phase looks at this collider again (something its contacts depend on
    /// may have changed).</summary>
    internal static void looksAgain(Collider c)
    {
        if (c.liveIndex >= 0) queue(c);
    }

    /// <summary>The next contact phase looks at the object's live colliders again: it moved, or its layer
    /// or stay listeners changed.</summary>
    internal static void looksAgain(GameObject go)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { liveIndex: >= 0 } c) queue(c);
    }

    static void queue(Collider c)
    {
        if (c.queuedFor == _nextPhase) return;
        c.queuedFor = _nextPhase;
        _queued.Add(c);
    }

    /// <summary>A rigid body or a stay listener came onto an object or went from it.</summary>
    internal static void componentsChanged(GameObject go, Component c, int delta)
    {
        if (c is Rigidbody)
        {
            _bodyVersion++;
            // only colliders at or below it can find another body
            looksAgainBelow(go.transform);
        }
        if (c is ITriggerStayHandler)
        {
            go.stayHandlers += delta;
            if (go.liveColliders > 0) looksAgain(go);
        }
    }

    static void looksAgainBelow(Transform t)
    {
        if (t.gameObject.liveColliders > 0) looksAgain(t.gameObject);
        for (int i = 0; i < t.childCount; i++) looksAgainBelow(t.getChild(i));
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
            // a kinematic body with no force added has nothing to do
            if (b.idle) continue;
            if (b.isActiveAndEnabled) b.simulate(dt);
        }
    }

    /// <summary>
    /// Finds the pairs whose volumes overlap and notes enter, stay and exit. Only the colliders something
    /// was done to since the last phase are looked at (moved, switched on, a size, layer, trigger flag,
    /// body or stay listener changed). A pair of colliders of which neither changed (same volume, body,
    /// layer and trigger flag, no stay listener) is not tested again: it overlaps now exactly when it did
    /// then, and a contact that goes on unseen by any stay listener delivers nothing. The other pairs are
    /// met in the order of a sweep along x over the boxes sorted by their left edge, the order in which
    /// every pair was once tested in each phase.
    /// </summary>
    static void findContacts()
    {
        bool all = testEveryPair || _ignoreVersion != _ignoreSeen;
        _ignoreSeen = _ignoreVersion;
        for (int i = 0; i < _changed.Count; i++) _changed[i].changed = false;
        _changed.Clear();
        // what is queued from here on is for the next phase
        (_looking, _queued) = (_queued, _looking);
        _nextPhase++;
        if (all)
        {
            for (int i = 0; i < _live.Count; i++) look(_live[i], true);
            _resort = true;
        }
        else
        {
            for (int i = 0; i < _looking.Count; i++)
            {
                var c = _looking[i];
                if (c.liveIndex >= 0) look(c, false);
            }
        }
        _looking.Clear();
        // what moves from here on (the contacts' handlers included) counts in the next phase
        Transform.nextMoveMark();

        int n = _live.Count;
        // every pair, from live order, as each phase once did: where the order cannot be kept, and to compare
        bool everyPair = testEveryPair || _nonFinite > 0;
        _metCount = 0;
        if (everyPair)
        {
            sortAfresh(n, keep: false);
            sweepEveryPair(n);
        }
        else
        {
            if (_resort || !keepOrder()) sortAfresh(n, keep: true);
            sweepChanged();
        }
        _unplace.Clear();
        _rekey.Clear();
        if (_metCount > 1) Array.Sort(_met, 0, _metCount);

        int stamp = ++_stamp;
        for (int i = 0; i < _metCount; i++)
        {
            long key = _met[i];
            touch(_sorted[(int)(key >> 32)].c, _sorted[(int)(key & 0xffffffff)].c, stamp);
        }

        endUnmet(stamp, everyPair);
    }

    /// <summary>Brings one collider up to date for this phase and notes what the sweep needs of it.</summary>
    static void look(Collider c, bool all)
    {
        bool moved = c.refresh(_bodyVersion, testEveryPair);
        if (all) c.changed = true;
        if (c.changed)
        {
            _changed.Add(c);
            _unmetEnds += c.contacts;
        }
        if (moved)
        {
            ref readonly var box = ref c.seenShape.aabb;
            // a box with no finite left or right edge has no place in the order
            bool finite = float.IsFinite(box.center.X) && float.IsFinite(box.extents.X);
            if (finite != c.edgesFinite) { c.edgesFinite = finite; _nonFinite += finite ? -1 : 1; }
            if (c.placed) _rekey.Add(c);
        }
        // a stay is heard every phase
        if (c.gameObject.stayHandlers > 0) queue(c);
    }

    /// <summary>Pairs not met in this phase have ended, but for those of two unchanged colliders, which go on.</summary>
    static void endUnmet(int stamp, bool everyPair)
    {
        // when every contact of a changed collider was met again and none was left by a collider switched
        // off, every contact goes on
        bool possible = everyPair || _unmetEnds != 0 || _leftInContact.Count > 0;
        _unmetEnds = 0;
        _endedCount = 0;
        if (possible)
        {
            if (everyPair)
            {
                for (int s = 0; s < _pairSlotsUsed; s++)
                    if (_pairs[s].a != null && _pairs[s].stamp != stamp) addEnded(s);
            }
            else
            {
                // only pairs of a changed collider or of one switched off can have ended
                for (int i = 0; i < _changed.Count; i++) findEnded(_changed[i], stamp);
                for (int i = 0; i < _leftInContact.Count; i++) findEnded(_leftInContact[i], stamp);
                // in the table's order, as a walk over the whole table finds them
                if (_endedCount > 1) Array.Sort(_ended, 0, _endedCount);
            }
        }
        _leftInContact.Clear();
        for (int i = 0; i < _endedCount; i++)
        {
            int s = _ended[i];
            var a = _pairs[s].a!;
            var b = _pairs[s].b!;
            bool trigger = _pairs[s].trigger;
            removePair(s);
            a.contacts--;
            b.contacts--;
            var kind = trigger ? ContactKind.TriggerExit : ContactKind.CollisionExit;
            // only a collider still taking part hears of the end
            if (a.liveIndex >= 0) _pending.Add(new Pending(kind, a, b));
            if (b.liveIndex >= 0) _pending.Add(new Pending(kind, b, a));
        }
    }

    static void findEnded(Collider c, int stamp)
    {
        for (int node = c.firstPair; node >= 0; node = nextNode(node))
        {
            int s = node >> 1;
            ref var p = ref _pairs[s];
            if (p.stamp == stamp || p.endedIn == stamp) continue;
            if (p.a!.liveIndex >= 0 && p.b!.liveIndex >= 0 && !p.a.changed && !p.b.changed) continue;
            p.endedIn = stamp;
            addEnded(s);
        }
    }

    static void addEnded(int slot)
    {
        if (_endedCount == _ended.Length) Array.Resize(ref _ended, _ended.Length * 2);
        _ended[_endedCount++] = slot;
    }

    static int nextNode(int node) => (node & 1) == 0 ? _pairs[node >> 1].nextA : _pairs[node >> 1].nextB;

    static ref int nextOf(int node) => ref (node & 1) == 0 ? ref _pairs[node >> 1].nextA : ref _pairs[node >> 1].nextB;
    static ref int prevOf(int node) => ref (node & 1) == 0 ? ref _pairs[node >> 1].prevA : ref _pairs[node >> 1].prevB;

    static void link(Collider c, int node)
    {
        int first = c.firstPair;
        nextOf(node) = first;
        prevOf(node) = -1;
        if (first >= 0) prevOf(first) = node;
        c.firstPair = node;
    }

    static void unlink(Collider c, int node)
    {
        int next = nextOf(node), prev = prevOf(node);
        if (prev >= 0) nextOf(prev) = next;
        else c.firstPair = next;
        if (next >= 0) prevOf(next) = prev;
    }

    static int takeSlot()
    {
        if (_freeCount > 0) return _freeSlots[--_freeCount];
        if (_pairSlotsUsed == _pairs.Length) Array.Resize(ref _pairs, _pairs.Length * 2);
        return _pairSlotsUsed++;
    }

    static void removePair(int s)
    {
        ref var p = ref _pairs[s];
        var a = p.a!;
        var b = p.b!;
        _pairIndex.Remove(((long)a.id << 32) | (uint)b.id);
        unlink(a, 2 * s);
        unlink(b, 2 * s + 1);
        p.a = null;
        p.b = null;
        if (_freeCount == _freeSlots.Length) Array.Resize(ref _freeSlots, _freeSlots.Length * 2);
        _freeSlots[_freeCount++] = s;
    }

    static bool before(float left, int live, float otherLeft, int otherLive) =>
        left < otherLeft || (left == otherLeft && live < otherLive);

    /// <summary>
    /// Sorts the sweep's list from live order: by the left edges alone when every pair is tested (as the
    /// comparisons fall, edges that are not numbers included), else by the left edges and then the live
    /// index, the order the list is kept in, and the colliders are placed by those keys.
    /// </summary>
    static void sortAfresh(int n, bool keep)
    {
        if (_sorted.Length < n) Array.Resize(ref _sorted, Math.Max(n, _sorted.Length * 2));
        var sorted = _sorted;
        for (int i = 0; i < n; i++) sorted[i] = entry(_live[i]);
        if (n < _sortedCount) Array.Clear(sorted, n, _sortedCount - n);
        _sortedCount = n;
        for (int i = 1; i < n; i++)
        {
            float key = sorted[i].left;
            int at = sorted[i].live;
            int j = i - 1;
            if (!goesAfter(sorted[j], key, at, keep)) continue;
            var k = sorted[i];
            do { sorted[j + 1] = sorted[j]; j--; }
            while (j >= 0 && goesAfter(sorted[j], key, at, keep));
            sorted[j + 1] = k;
        }
        for (int i = 0; i < _unplace.Count; i++) _unplace[i].placed = false;
        for (int i = 0; i < _wide.Count; i++) _wide[i].wideIndex = -1;
        _wide.Clear();
        if (keep)
            for (int i = 0; i < n; i++) { place(sorted[i].c, sorted[i]); sorted[i].c.rankHint = i; }
        _resort = !keep;
    }

    static bool goesAfter(in SweepEntry o, float left, int live, bool byLiveToo) =>
        o.left > left || (byLiveToo && o.left == left && o.live > live);

    static SweepEntry entry(Collider c)
    {
        ref readonly var box = ref c.seenShape.aabb;
        var min = box.min;
        var max = box.max;
        var e = new SweepEntry
        {
            c = c, left = min.X, right = max.X, bottom = min.Y, top = max.Y, back = min.Z, front = max.Z, live = c.liveIndex,
        };
        e.wide = e.right - e.left > WideBox;
        return e;
    }

    /// <summary>Notes on the collider the entry it is placed by (and whether it is on the wide list).</summary>
    static void place(Collider c, in SweepEntry e)
    {
        c.placed = true;
        c.placedLeft = e.left;
        c.placedLive = e.live;
        if (e.wide != c.wideIndex >= 0) setWide(c, e.wide);
    }

    static void unplace(Collider c)
    {
        c.placed = false;
        if (c.wideIndex >= 0) setWide(c, false);
    }

    static void setWide(Collider c, bool wide)
    {
        if (wide) { c.wideIndex = _wide.Count; _wide.Add(c); return; }
        int i = c.wideIndex, last = _wide.Count - 1;
        var m = _wide[last];
        _wide[i] = m;
        m.wideIndex = i;
        _wide.RemoveAt(last);
        c.wideIndex = -1;
    }

    /// <summary>The rank of the collider's entry by the key it was placed by, or -1 when it is not there.</summary>
    static int rankOf(Collider c)
    {
        int hint = c.rankHint;
        if ((uint)hint < (uint)_sortedCount && _sorted[hint].c == c) return hint;
        float left = c.placedLeft;
        int live = c.placedLive;
        int lo = 0, hi = _sortedCount - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            ref readonly var e = ref _sorted[mid];
            if (e.left == left && e.live == live)
            {
                if (e.c != c) return -1;
                c.rankHint = mid;
                return mid;
            }
            if (before(e.left, e.live, left, live)) lo = mid + 1;
            else hi = mid - 1;
        }
        return -1;
    }

    /// <summary>
    /// Keeps the sweep's list sorted from the last phase: the entries of colliders switched off are taken
    /// out, those of colliders that moved or took another's live index go to their new place, and those
    /// switched on are put in. False when an entry is not where its key says (the list is then sorted
    /// afresh).
    /// </summary>
    static bool keepOrder()
    {
        // out first: then no key left in the list is one a collider is placed by now
        for (int i = 0; i < _unplace.Count; i++)
        {
            var c = _unplace[i];
            if (!c.placed) continue;
            int r = rankOf(c);
            if (r < 0) return false;
            Array.Copy(_sorted, r + 1, _sorted, r, _sortedCount - r - 1);
            _sorted[--_sortedCount] = default;
            unplace(c);
        }
        for (int i = 0; i < _rekey.Count; i++)
        {
            var c = _rekey[i];
            if (!c.placed) continue;
            int r = rankOf(c);
            if (r < 0) return false;
            moveTo(r, entry(c));
        }
        // a switch-on is a change
        for (int i = 0; i < _changed.Count; i++)
        {
            var c = _changed[i];
            if (!c.placed) insert(entry(c));
        }
        return _sortedCount == _live.Count;
    }

    /// <summary>Gives the entry at rank r its new edges and key and moves it to where they place it.</summary>
    static void moveTo(int r, in SweepEntry e)
    {
        var sorted = _sorted;
        int to = r;
        while (to > 0 && before(e.left, e.live, sorted[to - 1].left, sorted[to - 1].live)) to--;
        if (to < r) Array.Copy(sorted, to, sorted, to + 1, r - to);
        else
        {
            while (to < _sortedCount - 1 && before(sorted[to + 1].left, sorted[to + 1].live, e.left, e.live)) to++;
            if (to > r) Array.Copy(sorted, r + 1, sorted, r, to - r);
        }
        sorted[to] = e;
        place(e.c, e);
        e.c.rankHint = to;
    }

    static void insert(in SweepEntry e)
    {
        if (_sorted.Length == _sortedCount) Array.Resize(ref _sorted, _sorted.Length * 2);
        var sorted = _sorted;
        int lo = 0, hi = _sortedCount;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (before(sorted[mid].left, sorted[mid].live, e.left, e.live)) lo = mid + 1;
            else hi = mid;
        }
        Array.Copy(sorted, lo, sorted, lo + 1, _sortedCount - lo);
        sorted[lo] = e;
        _sortedCount++;
        place(e.c, e);
        e.c.rankHint = lo;
    }

    /// <summary>
    /// The sweep over pairs with a changed collider: each changed box meets the boxes after it in the list
    /// that start before its end, and the unchanged boxes before it that still reach it: the narrow ones
    /// among those starting at most a wide box's width to its left, the wide ones from their list.
    /// </summary>
    static void sweepChanged()
    {
        int m = _changed.Count;
        if (_ranks.Length < m) _ranks = new int[Math.Max(m, _ranks.Length * 2)];
        if (m == 0) return;
        for (int i = 0; i < m; i++)
        {
            int r = rankOf(_changed[i]);
            _ranks[i] = r;
            _sorted[r].changed = true;
        }
        if (_wideRanks.Length < _wide.Count) _wideRanks = new int[Math.Max(_wide.Count, _wideRanks.Length * 2)];
        for (int i = 0; i < _wide.Count; i++) _wideRanks[i] = rankOf(_wide[i]);
        for (int i = 0; i < m; i++) sweepFrom(_ranks[i]);
        for (int i = 0; i < m; i++) _sorted[_ranks[i]].changed = false;
    }

    static void sweepFrom(int k)
    {
        var sorted = _sorted;
        int n = _sortedCount;
        float left = sorted[k].left, right = sorted[k].right;
        for (int j = k + 1; j < n && sorted[j].left <= right; j++) meet(k, j);
        // a narrow box starting further left ends before this one starts (with room for rounding)
        float reach = left - (WideBox + 1 + MathF.Abs(left) * 1e-5f);
        for (int r = k - 1; r >= 0 && sorted[r].left >= reach; r--)
        {
            ref readonly var e = ref sorted[r];
            if (!e.changed && !e.wide && e.right >= left) meet(r, k);
        }
        for (int i = 0; i < _wide.Count; i++)
        {
            int w = _wideRanks[i];
            ref readonly var e = ref sorted[w];
            if (w < k && !e.changed && e.right >= left) meet(w, k);
        }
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
        ref readonly var ea = ref _sorted[first];
        ref readonly var eb = ref _sorted[second];
        if (eb.bottom > ea.top || eb.top < ea.bottom || eb.back > ea.front || eb.front < ea.back) return;
        var ca = ea.c;
        var cb = eb.c;
        ref readonly var sa = ref ca.seenShape;
        ref readonly var sb = ref cb.seenShape;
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
        ref int slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairIndex, key, out bool existed);
        if (!existed)
        {
            slot = takeSlot();
            ref var fresh = ref _pairs[slot];
            fresh.a = a;
            fresh.b = b;
            fresh.trigger = trigger;
            link(a, 2 * slot);
            link(b, 2 * slot + 1);
            a.contacts++;
            b.contacts++;
        }
        else _unmetEnds -= (a.changed ? 1 : 0) + (b.changed ? 1 : 0);
        ref var p = ref _pairs[slot];
        if (existed && p.trigger != trigger)
        {
            // a collider turned into a trigger (or back) while in contact: the old contact ends
            var end = p.trigger ? ContactKind.TriggerExit : ContactKind.CollisionExit;
            _pending.Add(new Pending(end, a, b));
            _pending.Add(new Pending(end, b, a));
            p.trigger = trigger;
            existed = false;
        }
        p.stamp = stamp;
        if (!existed)
        {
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
            // only a stay listener hears a stay
            if (e.kind == ContactKind.TriggerStay && go.stayHandlers == 0) continue;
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
        return _pairIndex.ContainsKey(((long)a.id << 32) | (uint)b.id);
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

    /// <summary>Kinematic with no force waiting: a step changes nothing.</summary>
    internal bool idle => isKinematic && _pending == Vector3.Zero;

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
