using System.Numerics;

namespace Engine;

/// <summary>
/// Placement of a scene object in a left-handed, y-up frame: yaw θ faces (sin θ, 0, cos θ).
/// Euler angles are degrees applied z, then x, then y (roll, pitch, yaw). What is set reads back
/// exactly; world values are derived through the parent chain on read.
/// </summary>
public sealed class Transform
{
    readonly List<Transform> _children = new();
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Vector3? _localEuler; // what was last set as Euler angles, so it reads back exactly

    internal Transform(GameObject owner) { gameObject = owner; }

    public GameObject gameObject { get; }
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public Transform? parent { get; private set; }
    public int childCount => _children.Count;
    public Transform getChild(int index) => _children[index];
    public IReadOnlyList<Transform> children => _children;

    public Transform root
    {
        get { var t = this; while (t.parent != null) t = t.parent; return t; }
    }

    public Vector3 localPosition { get => _localPosition; set => _localPosition = value; }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { _localRotation = value; _localEuler = null; }
    }

    public Vector3 localScale { get => _localScale; set => _localScale = value; }

    public Vector3 localEulerAngles
    {
        get => _localEuler ?? MathEx.toEuler(_localRotation);
        set { _localRotation = MathEx.fromEuler(value); _localEuler = value; }
    }

    public Vector3 position
    {
        get => parent == null ? _localPosition : parent.transformPoint(_localPosition);
        set => _localPosition = parent == null ? value : parent.inverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get => parent == null ? _localRotation : Quaternion.Normalize(parent.rotation * _localRotation);
        set => localRotation = parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(parent.rotation) * value);
    }

    public Vector3 eulerAngles
    {
        get => parent == null ? localEulerAngles : MathEx.toEuler(rotation);
        set
        {
            if (parent == null) localEulerAngles = value;
            else rotation = MathEx.fromEuler(value);
        }
    }

    public Vector3 lossyScale => parent == null ? _localScale : parent.lossyScale * _localScale;

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    /// <summary>A point in this transform's local space to world space.</summary>
    public Vector3 transformPoint(Vector3 local)
    {
        var t = this;
        var p = local;
        while (t != null)
        {
            p = t._localPosition + Vector3.Transform(p * t._localScale, t._localRotation);
            t = t.parent;
        }
        return p;
    }

    /// <summary>A direction in local space to world space (no scale, no translation).</summary>
    public Vector3 transformDirection(Vector3 dir) => Vector3.Transform(dir, rotation);

    public Vector3 inverseTransformPoint(Vector3 world)
    {
        var p = parent == null ? world : parent.inverseTransformPoint(world);
        p = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return new Vector3(div(p.X, _localScale.X), div(p.Y, _localScale.Y), div(p.Z, _localScale.Z));
    }

    static float div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>Re-parents. With worldPositionStays the world placement is kept, else the local one.</summary>
    public void setParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) { if (newParent != null) { newParent._children.Remove(this); newParent._children.Add(this); } return; }
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException("cannot parent a transform below itself");

        var wasActive = gameObject.activeInHierarchy;
        Vector3 wp = default, ws = default; Quaternion wr = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        if (parent != null) parent._children.Remove(this);
        else Runtime.scene.removeRoot(gameObject);
        parent = newParent;
        if (parent != null) parent._children.Add(this);
        else Runtime.scene.addRoot(gameObject);

        if (worldPositionStays)
        {
            position = wp;
            rotation = wr;
            var ps = parent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(div(ws.X, ps.X), div(ws.Y, ps.Y), div(ws.Z, ps.Z));
        }
        gameObject.onHierarchyActiveMaybeChanged(wasActive);
    }

    /// <summary>Keeps only the world rotation; the local position and scale are taken as they are.</summary>
    public void setParentKeepRotation(Transform? newParent)
    {
        var wr = rotation;
        setParent(newParent, false);
        rotation = wr;
    }

    public void detachChildren()
    {
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].setParent(null, true);
    }

    /// <summary>Moves this child to an index among its siblings.</summary>
    public void setSiblingIndex(int index)
    {
        if (parent == null) return;
        parent._children.Remove(this);
        index = Math.Clamp(index, 0, parent._children.Count);
        parent._children.Insert(index, this);
    }

    public int getSiblingIndex() => parent?._children.IndexOf(this) ?? 0;
    public void setAsFirstSibling() => setSiblingIndex(0);
    public void setAsLastSibling() => setSiblingIndex(int.MaxValue);

    /// <summary>Direct child by name (first match), or null.</summary>
    public Transform? find(string childName)
    {
        foreach (var c in _children) if (c.name == childName) return c;
        return null;
    }

    /// <summary>Descendant by name: depth first, each child before its subtree, this one excluded.</summary>
    public Transform? findDeep(string childName)
    {
        foreach (var c in _children)
        {
            if (c.name == childName) return c;
            var r = c.findDeep(childName);
            if (r != null) return r;
        }
        return null;
    }

    public bool isChildOf(Transform other)
    {
        for (var p = this; p != null; p = p.parent) if (p == other) return true;
        return false;
    }

    public void lookAt(Vector3 worldPoint) => lookAt(worldPoint, Vector3.UnitY);

    public void lookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - position;
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = MathEx.lookRotation(dir, worldUp);
    }

    public void translate(Vector3 delta) => position += delta;

    internal void removeChildInternal(Transform child) => _children.Remove(child);
}
