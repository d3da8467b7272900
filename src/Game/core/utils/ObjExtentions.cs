using System.Numerics;
using Engine;
using Gui;

namespace Game;

/// <summary>
/// Edge anchoring of UI nodes for the 576 x 1024 design, scene-object searches and removals, loading a
/// texture into a loader, and small collection helpers. The UI root is at least 576 wide or 1024 tall
/// in design units; the extra room is split evenly on both sides, and anchoring moves a node by that
/// half (the vertical half counted up to a root height of 1152 only).
/// </summary>
public static class ObjExtentions
{
    public static float uiOffsetX => (GRoot.inst.width - GConst.designWidth) * 0.5f;

    public static float uiOffsetY => (MathF.Min(GRoot.inst.height, GConst.maxUiHeight) - GConst.designHeight) * 0.5f;

    /// <summary>Remembers the node's design position on the first call only.</summary>
    public static void initOriginPos(GObject node)
    {
        if (node.hasOriginPos) return;
        node.originX = node.x;
        node.originY = node.y;
        node.hasOriginPos = true;
    }

    public static void WidgetLeftTop(GObject? node, bool bDisableH = false, bool bDisableV = false) =>
        anchor(node, -1, -1, bDisableH, bDisableV);

    public static void WidgetRightTop(GObject? node, bool bDisableH = false, bool bDisableV = false) =>
        anchor(node, 1, -1, bDisableH, bDisableV);

    public static void WidgetLeftBottom(GObject? node, bool bDisableH = false, bool bDisableV = false) =>
        anchor(node, -1, 1, bDisableH, bDisableV);

    public static void WidgetRightBottom(GObject? node, bool bDisableH = false, bool bDisableV = false) =>
        anchor(node, 1, 1, bDisableH, bDisableV);

    public static void WidgetLeft(GObject? node) => WidgetLeftTop(node, false, true);

    public static void WidgetRight(GObject? node) => WidgetRightTop(node, false, true);

    public static void WidgetTop(GObject? node) => WidgetLeftTop(node, true, false);

    public static void WidgetBottom(GObject? node) => WidgetLeftBottom(node, true, false);

    static void anchor(GObject? node, int sx, int sy, bool bDisableH, bool bDisableV)
    {
        if (node == null || node.isDisposed) return;
        initOriginPos(node);
        float x = bDisableH ? node.x : node.originX + sx * uiOffsetX;
        float y = bDisableV ? node.y : node.originY + sy * uiOffsetY;
        node.setXY(x, y);
    }

    /// <summary>The stage position of the object's local origin.</summary>
    public static Vector2 GetGlobalPosition(GObject obj) => obj.localToGlobal(Vector2.Zero);

    /// <summary>The engine transform behind a UI object.</summary>
    public static Transform? GetTransform(GObject? obj) =>
        obj == null || obj.isDisposed ? null : obj.displayObject.transform;

    /// <summary>Takes the UI object out of its parent without disposing it.</summary>
    public static void RemoveSelf(GObject? obj) => obj?.removeFromParent();

    public static void DestorySelf(GameObject? go) => EngineObject.destroy(go);

    public static void DestorySelfImm(GameObject? go) => EngineObject.destroyImmediate(go);

    /// <summary>Depth-first search of the descendants by exact name; each child before its subtree; the object itself is not tested.</summary>
    public static GameObject? FindChild(GameObject? go, string name)
    {
        if (go == null) return null;
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.getChild(i);
            if (c.name == name) return c.gameObject;
            var r = FindChild(c.gameObject, name);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>Loads the texture asset at <paramref name="url"/> into the loader, unless the loader is gone by then.</summary>
    public static void loadFromAA(GLoader? loader, string? url)
    {
        if (string.IsNullOrEmpty(url) || loader == null || loader.isDisposed) return;
        ResLoader.loadRes<Texture2D>(url, tex =>
        {
            if (loader.isDisposed) return;
            if (tex == null)
            {
                Log.Warning("loadFromAA: no texture " + url);
                return;
            }
            loader.texture = new UITexture(tex);
        });
    }

    public static List<K> GetKeys<K, V>(IDictionary<K, V> map) => new(map.Keys);

    public static List<V> GetValues<K, V>(IDictionary<K, V> dic) => new(dic.Values);

    public static List<T> Clone<T>(List<T> list) => new(list);

    /// <summary>A new list of the list's own type holding the same elements.</summary>
    public static L CloneList<L, T>(L list) where L : List<T>, new()
    {
        var r = new L();
        r.AddRange(list);
        return r;
    }

    public static int IndexOf(int[]? list, int item)
    {
        if (list == null) return -1;
        for (int i = 0; i < list.Length; i++)
            if (list[i] == item) return i;
        return -1;
    }

    public static int IndexOf(object?[]? list, object? item)
    {
        if (list == null) return -1;
        for (int i = 0; i < list.Length; i++)
            if (Equals(list[i], item)) return i;
        return -1;
    }

    public static bool Contains(object?[]? list, object? item) => IndexOf(list, item) >= 0;
}
