using System.Numerics;
using Engine;
using Gui;

namespace ScriptedInput;

/// <summary>
/// UI nodes by path: the first part names an object anywhere under the UI root (a panel by its
/// component name such as "PanelLoading", or any node's own name), the topmost first; each further
/// part is a node below the one before, searched depth first ("PanelLoading/CC_buttonSkip"). A part
/// "title=TEXT" names the first node below whose title or text is TEXT, such as a list entry
/// ("DebugMain/cc_btnList/title=fps"); a part ".." is the node's parent, so a node beside a titled
/// one is reachable ("PanelSign/cc_list/title=第2天/../cc_buttonReward"). A path as the screen's
/// snapshot prints it, every node from its layer down, is taken as it stands
/// ("Layer1/ui://main/PanelGame/GComponent/cc_buttonSetting").
/// </summary>
public static class NodePaths
{
    public static GObject? find(string path)
    {
        var root = GRoot.instOrNull;
        if (root == null || string.IsNullOrEmpty(path)) return null;
        for (int i = root.numChildren - 1; i >= 0; i--)
            if (printed(root.getChildAt(i), path) is { } node) return node;
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        GObject? at = findTopmost(root, parts[0]);
        for (int i = 1; i < parts.Length && at != null; i++)
            at = parts[i] == ".." ? at.parent
                : at is GComponent c ? (titleOf(parts[i]) is { } t ? findByTitle(c, t) : c.findChild(parts[i])) : null;
        return at;
    }

    /// <summary>The node the rest of a snapshot's path names, starting at this node. Each node is named as
    /// the snapshot names it, by its name or by its kind when it has none; a name may hold "/" (a panel's
    /// "ui://main/PanelGame"), so the path is matched name by name rather than split. A loader's
    /// component comes below the loader.</summary>
    static GObject? printed(GObject n, string rest)
    {
        if (n.isDisposed) return null;
        var name = n.name.Length > 0 ? n.name : n.GetType().Name;
        if (!rest.StartsWith(name, StringComparison.Ordinal)) return null;
        if (rest.Length == name.Length) return n;
        if (rest[name.Length] != '/') return null;
        var below = rest.Substring(name.Length + 1);
        if (n is GComponent c)
        {
            for (int i = c.numChildren - 1; i >= 0; i--)
                if (printed(c.getChildAt(i), below) is { } r) return r;
        }
        else if (n is GLoader { component: { } inner }) return printed(inner, below);
        return null;
    }

    const string TitlePrefix = "title=";

    static string? titleOf(string part) => part.StartsWith(TitlePrefix, StringComparison.Ordinal) ? part.Substring(TitlePrefix.Length) : null;

    static bool matches(GObject o, string part) =>
        titleOf(part) is { } t ? o.text == t
            : o.name == part || endsWithSegment(o.name, part) || o.packageItem?.name == part;

    // whether the name ends in "/" and the part, without making that text for each node a search passes
    static bool endsWithSegment(string name, string part) =>
        name.Length > part.Length && name[name.Length - part.Length - 1] == '/' && name.EndsWith(part, StringComparison.Ordinal);

    /// <summary>The first node below whose title or text is the text, depth first, each node before its subtree.</summary>
    static GObject? findByTitle(GComponent c, string title)
    {
        for (int i = 0; i < c.numChildren; i++)
        {
            var ch = c.getChildAt(i);
            if (ch.isDisposed) continue;
            if (ch.text == title) return ch;
            if (ch is GComponent cc && findByTitle(cc, title) is { } r) return r;
        }
        return null;
    }

    /// <summary>Later children are drawn over earlier ones, so they are looked at first.</summary>
    static GObject? findTopmost(GComponent c, string part)
    {
        for (int i = c.numChildren - 1; i >= 0; i--)
        {
            var ch = c.getChildAt(i);
            if (ch.isDisposed) continue;
            if (matches(ch, part)) return ch;
            if (ch is GComponent cc && findTopmost(cc, part) is { } r) return r;
        }
        return null;
    }

    /// <summary>Whether the player can see the node, by the toolkit's one rule (<see cref="Shown"/>): it and
    /// everything it lies in visible, and their alphas together not faded to nothing.</summary>
    public static bool isShown(GObject node, out string why)
    {
        var by = Shown.hiddenBy(node, out bool faded);
        if (by == null) { why = ""; return true; }
        string state = faded ? "transparent" : "hidden";
        why = by == node ? "is " + state : "is inside " + state + " " + describe(by);
        return false;
    }

    /// <summary>A node for a message: its path as the screen's snapshot prints it (every node from its layer
    /// down, by its name or by its kind when it has none, so a nameless cover is named too) and the panel
    /// it lies in: "\"Layer2/ui://main/PanelDialog/GComponent/GGraph\" (panel PanelDialog)".</summary>
    public static string describe(GObject node)
    {
        var root = GRoot.instOrNull;
        var chain = new List<GObject>();
        for (GObject? o = node; o != null && o != root; o = above(o, root)) chain.Add(o);
        if (chain.Count == 0) return "\"" + kindOrName(node) + "\"";
        var path = new System.Text.StringBuilder();
        string? panel = null;
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            var name = kindOrName(chain[i]);
            if (path.Length > 0) path.Append('/');
            path.Append(name);
            // a panel's node carries its package address, "ui://package/PanelName"
            if (name.StartsWith("ui://", StringComparison.Ordinal)) panel = name[(name.LastIndexOf('/') + 1)..];
        }
        return panel == null ? $"\"{path}\"" : $"\"{path}\" (panel {panel})";
    }

    static string kindOrName(GObject n) => n.name.Length > 0 ? n.name : n.GetType().Name;

    // a loader's component has no parent: the loader that hosts it stands above it
    static GObject? above(GObject n, GRoot? root) =>
        (GObject?)n.parent ?? (n is GComponent c && root != null ? hostOf(root, c) : null);

    static GLoader? hostOf(GComponent under, GComponent hosted)
    {
        for (int i = 0; i < under.numChildren; i++)
        {
            var ch = under.getChildAt(i);
            if (ch is GLoader l && l.component is { } inner)
            {
                if (inner == hosted) return l;
                if (hostOf(inner, hosted) is { } deeper) return deeper;
            }
            else if (ch is GComponent cc && hostOf(cc, hosted) is { } r) return r;
        }
        return null;
    }

    /// <summary>The engine screen point of the node's centre when a tap there would reach it.</summary>
    public static bool tryTapPoint(string path, out Vector2 screenPoint, out string why)
    {
        return tryTapPoint(find(path), out screenPoint, out why);
    }

    /// <summary>The stage point of a node's centre, where a tap on it goes.</summary>
    public static Vector2 centreOf(GObject node) => node.localToGlobal(node.pivotAsAnchor
        ? new Vector2((0.5f - node.pivotX) * node.width, (0.5f - node.pivotY) * node.height)
        : new Vector2(node.width * 0.5f, node.height * 0.5f));

    /// <summary>Whether a stage point lies on the screen, the only place a finger touches; why not, else.</summary>
    public static bool onScreen(Vector2 stage, out string why)
    {
        bool on = stage.X >= 0 && stage.Y >= 0 && stage.X < Screen.width && stage.Y < Screen.height;
        why = on ? "" : "has its centre off the screen";
        return on;
    }

    /// <summary>The engine screen point of a node's centre when a tap there would reach it.</summary>
    public static bool tryTapPoint(GObject? node, out Vector2 screenPoint, out string why)
    {
        screenPoint = default;
        if (node == null || node.isDisposed || !node.onStage) { why = "no such node"; return false; }
        if (!isShown(node, out why)) return false;
        if (!node.touchable) { why = "does not take touches"; return false; }
        var stage = centreOf(node);
        if (!onScreen(stage, out why)) return false;
        var hit = Stage.hitTest(stage);
        bool reaches = false;
        for (var h = hit; h != null; h = h.parent) if (h == node) { reaches = true; break; }
        if (!reaches)
        {
            why = hit == null ? "takes no touch at its centre" : "is covered by " + describe(hit);
            return false;
        }
        screenPoint = new Vector2(stage.X, Screen.height - stage.Y);
        why = "";
        return true;
    }
}
