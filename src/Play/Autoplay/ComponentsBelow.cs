using Engine;

namespace Play.Autoplay;

/// <summary>
/// The components of one type on objects and below them, in the order a depth-first search meets them
/// (an object's own components, then its children's subtrees in child order, inactive ones included),
/// kept per object while its <see cref="Transform.shapeStamp"/> stays: a look at a big stage costs the
/// objects that gained or lost a child or a component since the last look, not the whole stage.
/// </summary>
public sealed class ComponentsBelow<T> where T : class
{
    readonly struct Entry(long shape, T[] found)
    {
        public readonly long shape = shape;
        public readonly T[] found = found;
    }

    readonly Dictionary<Transform, Entry> _kept = new(ReferenceEqualityComparer.Instance);
    readonly List<T> _scratch = new();
    int _looks, _keptAtPrune;

    /// <summary>What <see cref="GameObject.getComponentInChildren{T}(bool)"/> with inactive objects finds.</summary>
    public T? first(GameObject go)
    {
        var all = of(go.transform);
        return all.Length > 0 ? all[0] : null;
    }

    /// <summary>Adds what a search of the children of <paramref name="root"/> finds (the root's own
    /// components left out), in order.</summary>
    public void below(Transform root, List<T> into)
    {
        for (int i = 0; i < root.childCount; i++) into.AddRange(of(root.getChild(i)));
    }

    /// <summary>Once a look: entries of objects that are gone are let go now and then.</summary>
    public void looked()
    {
        if (++_looks % 1000 != 0 || _kept.Count < 2 * _keptAtPrune + 64) return;
        List<Transform>? gone = null;
        foreach (var t in _kept.Keys)
            if (t.gameObject.isDestroyed) (gone ??= new List<Transform>()).Add(t);
        if (gone != null) foreach (var t in gone) _kept.Remove(t);
        _keptAtPrune = _kept.Count;
    }

    T[] of(Transform t)
    {
        if (_kept.TryGetValue(t, out var e) && e.shape == t.shapeStamp) return e.found;
        // the children's own entries first: the scratch list is shared by every level
        int n = t.childCount;
        var parts = n == 0 ? null : new T[n][];
        int count = 0;
        for (int i = 0; i < n; i++) { parts![i] = of(t.getChild(i)); count += parts[i].Length; }
        var own = t.gameObject.components;
        _scratch.Clear();
        for (int i = 0; i < own.Count; i++)
            if (own[i] is T c && !own[i].isDestroyed) _scratch.Add(c);
        count += _scratch.Count;
        T[] found;
        if (count == 0) found = Array.Empty<T>();
        else
        {
            found = new T[count];
            int at = 0;
            for (int i = 0; i < _scratch.Count; i++) found[at++] = _scratch[i];
            for (int i = 0; i < n; i++) { parts![i].CopyTo(found, at); at += parts[i].Length; }
        }
        _kept[t] = new Entry(t.shapeStamp, found);
        return found;
    }
}
