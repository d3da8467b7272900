using System.Numerics;
using Engine;

namespace Game;

/// <summary>Scene-tree searches, render layers and the rotation between two directions.</summary>
public static class Tools3D
{
    /// <summary>Depth-first search by exact name that tests the root first, then each child's whole subtree in order.</summary>
    public static Transform? findChild(Transform? root, string childName)
    {
        if (root == null) return null;
        if (root.name == childName) return root;
        for (int i = 0; i < root.childCount; i++)
        {
            var r = findChild(root.getChild(i), childName);
            if (r != null) return r;
        }
        return null;
    }

    public static GameObject? findChild(GameObject? root, string childName) => findChild(root?.transform, childName)?.gameObject;

    /// <summary>Plays every particle system on the object and below it again from its start.</summary>
    public static void restartParticles(GameObject eff)
    {
        eff.getComponentsInChildren(true, s_particles);
        try
        {
            foreach (var p in s_particles) p.restart(false);
        }
        finally
        {
            s_particles.Clear();
        }
    }

    // the search's list, kept: effects are played on busy frames
    static readonly List<ParticleSystem> s_particles = new();

    /// <summary>Every component of type T on the root's descendants (not the root), depth first in child order.</summary>
    public static List<T> findComponents<T>(Transform? root, List<T>? inComponentList = null) where T : class
    {
        var list = inComponentList ?? new List<T>();
        if (root == null) return list;
        for (int i = 0; i < root.childCount; i++) collect(root.getChild(i), list);
        return list;
    }

    public static List<T> findComponents<T>(GameObject? root, List<T>? inComponentList = null) where T : class =>
        findComponents(root?.transform, inComponentList);

    static void collect<T>(Transform t, List<T> list) where T : class
    {
        var comps = t.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T c && !comps[i].isDestroyed) list.Add(c);
        for (int i = 0; i < t.childCount; i++) collect(t.getChild(i), list);
    }

    /// <summary>Sets the render layer of the object and of all its descendants.</summary>
    public static void setAllLayer(GameObject? go, int layer)
    {
        if (go == null) return;
        go.layer = layer;
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) setAllLayer(t.getChild(i).gameObject, layer);
    }

    /// <summary>
    /// The rotation by the angle between two directions (degrees, also given in <paramref name="angle"/>)
    /// about their normalised cross product. Parallel directions have no cross product: the same
    /// direction gives no rotation, opposite ones a half turn about some axis square to them.
    /// </summary>
    public static Quaternion createQuaternionFromTo(Vector3 from, Vector3 to, out float angle)
    {
        angle = 0;
        float den = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (den < 1e-12f) return Quaternion.Identity;
        float dot = Math.Clamp(Vector3.Dot(from, to) / den, -1f, 1f);
        angle = MathF.Acos(dot) * MathEx.Rad2Deg;
        var axis = Vector3.Cross(from, to);
        if (axis.LengthSquared() < 1e-12f)
        {
            if (dot > 0) return Quaternion.Identity;
            axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-12f) axis = Vector3.Cross(Vector3.UnitY, from);
        }
        return MathEx.angleAxis(angle, axis);
    }
}
