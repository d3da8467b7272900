using System.Globalization;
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
/// one is reachable ("PanelSign/cc_list/title=第2天/../cc_buttonReward"); a part may also name a node
/// as the snapshot prints it, by its kind and place ("PanelSign/cc_list/CustomItemSign[2]"). A path as
/// the screen's snapshot prints it, every node from its layer down (<see cref="NodeNames"/>), is taken
/// as it stands and names the one node it was printed for
/// ("Layer1/ui://main/PanelGame/GComponent/cc_buttonSetting").
/// </summary>
public static class NodePaths
{
    /// <summary>The node a path names; of several, the topmost.</summary>
    public static GObject? find(string path)
    {
        var root = GRoot.instOrNull;
        if (root == null || string.IsNullOrEmpty(path)) return null;
        for (int i = root.numChildren - 1; i >= 0; i--)
            if (printed(root.getChildAt(i), path, null) is { } node) return node;
        return shortForm(root, path);
    }

    /// <summary>Every node a path names, the topmost first: as the snapshot printed it, the one node it was
    /// printed for (several for a path without the places that tell alike siblings apart); else the node
    /// the short form finds; none when nothing matches.</summary>
    public static List<GObject> named(string path)
    {
        var all = new List<GObject>();
        var root = GRoot.instOrNull;
        if (root == null || string.IsNullOrEmpty(path)) return all;
        for (int i = root.numChildren - 1; i >= 0; i--) printed(root.getChildAt(i), path, all);
        if (all.Count == 0 && shortForm(root, path) is { } node) all.Add(node);
        return all;
    }

    static GObject? shortForm(GRoot root, string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        GObject? at = findTopmost(root, parts[0]);
        for (int i = 1; i < parts.Length && at != null; i++)
            at = parts[i] == ".." ? at.parent
                : at is GComponent c ? (titleOf(parts[i]) is { } t ? findByTitle(c, t) : findBelow(c, parts[i])) : null;
        return at;
    }

    /// <summary>The node the rest of a snapshot's path names, starting at this node, the topmost first; with
    /// <paramref name="all"/>, every one it names goes there. Each node is named as the snapshot names it
    /// (<see cref="NodeNames.segment"/>); a part without a place takes each sibling of that name. A name
    /// may hold "/" (a panel's "ui://main/PanelGame"), so the path is matched name by name rather than
    /// split. A loader's component comes below the loader.</summary>
    static GObject? printed(GObject n, string rest, List<GObject>? all)
    {
        if (n.isDisposed) return null;
        int end = matchedPart(n, rest);
        if (end < 0) return null;
        if (end == rest.Length)
        {
            all?.Add(n);
            return n;
        }
        var below = rest.Substring(end + 1);
        GObject? first = null;
        if (n is GComponent c)
        {
            for (int i = c.numChildren - 1; i >= 0; i--)
                if (printed(c.getChildAt(i), below, all) is { } r)
                {
                    first ??= r;
                    if (all == null) return r;
                }
        }
        else if (n is GLoader { component: { } inner }) first = printed(inner, below, all);
        return first;
    }

    /// <summary>Where the node's part of a printed path ends in <paramref name="rest"/> (at its end or at a
    /// "/"), or -1 when the path does not go on with this node: its name or kind, and its place when given.</summary>
    static int matchedPart(GObject n, string rest)
    {
        var name = NodeNames.nameOrKind(n);
        if (!rest.StartsWith(name, StringComparison.Ordinal)) return -1;
        int at = name.Length;
        if (at < rest.Length && rest[at] == NodeNames.PlaceOpen)
        {
            int close = rest.IndexOf(NodeNames.PlaceClose, at);
            if (close < 0 || !readPlace(rest.AsSpan(at + 1, close - at - 1), out int place) || place != NodeNames.place(n)) return -1;
            at = close + 1;
        }
        return at == rest.Length || rest[at] == '/' ? at : -1;
    }

    static bool readPlace(ReadOnlySpan<char> s, out int place) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out place);

    /// <summary>Why the places in a path name no node, or null: a part's place ("CustomItemSign[2]", the second of
    /// the siblings that print alike, as the snapshot prints it) is a whole number from 1 at the end of its part;
    /// a part "title=TEXT" holds any text.</summary>
    internal static string? placeProblem(string path)
    {
        foreach (var part in path.Split('/'))
        {
            if (titleOf(part) != null) continue;
            int open = part.IndexOf(NodeNames.PlaceOpen), close = part.IndexOf(NodeNames.PlaceClose);
            if (open < 0 && close < 0) continue;
            string name = open > 0 ? part[..open] : part;
            if (open <= 0 || close != part.Length - 1 || part.IndexOf(NodeNames.PlaceOpen, open + 1) >= 0)
                return $"\"{part}\" in \"{path}\" is no node's name with its place, as NAME[PLACE]";
            var place = part[(open + 1)..close];
            if (!readPlace(place, out int n) || n < 1) return $"the place of \"{name}\" in \"{path}\" must be a whole number from 1, got \"{place}\"";
        }
        return null;
    }

    const string TitlePrefix = "title=";

    static string? titleOf(string part) => part.StartsWith(TitlePrefix, StringComparison.Ordinal) ? part.Substring(TitlePrefix.Length) : null;

    static bool matches(GObject o, string part) =>
        titleOf(part) is { } t ? o.text == t
            : o.name == part || endsWithSegment(o.name, part) || o.packageItem?.name == part || printsAs(o, part);

    /// <summary>Whether the part names the node as the snapshot prints it: its name or kind, with or without its place.</summary>
    static bool printsAs(GObject o, string part) => matchedPart(o, part) == part.Length;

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

    /// <summary>The first node below that the part names (by its name, or as the snapshot prints it:
    /// "CustomItemSign[2]", a nameless node's kind), depth first, each node before its subtree.</summary>
    static GObject? findBelow(GComponent c, string part)
    {
        for (int i = 0; i < c.numChildren; i++)
        {
            var ch = c.getChildAt(i);
            if (ch.isDisposed) continue;
            if (printsAs(ch, part)) return ch;
            if (ch is GComponent cc && findBelow(cc, part) is { } r) return r;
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

    /// <summary>A node for a message: its path as the screen's snapshot prints it (<see cref="NodeNames"/>, so
    /// a nameless cover is named too) and the panel it lies in:
    /// "\"Layer2/ui://main/PanelDialog/GComponent/GGraph\" (panel PanelDialog)".</summary>
    public static string describe(GObject node)
    {
        string? panel = null;
        // a panel's node carries its package address, "ui://package/PanelName"
        foreach (var o in NodeNames.chain(node))
            if (o.name.StartsWith("ui://", StringComparison.Ordinal)) panel = o.name[(o.name.LastIndexOf('/') + 1)..];
        var path = NodeNames.path(node);
        return panel == null ? $"\"{path}\"" : $"\"{path}\" (panel {panel})";
    }

    /// <summary>Why a path a script gave cannot stand for one node: the nodes it names, each by the path
    /// that names it alone, and whether the player sees it.</summary>
    public static string several(IReadOnlyList<GObject> nodes)
    {
        const int Listed = 5;
        var sb = new System.Text.StringBuilder();
        sb.Append("names ").Append(nodes.Count.ToString(CultureInfo.InvariantCulture)).Append(" nodes: ");
        for (int i = 0; i < nodes.Count && i < Listed; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append('"').Append(NodeNames.path(nodes[i])).Append('"');
            if (!Shown.isShown(nodes[i])) sb.Append(" (hidden)");
        }
        if (nodes.Count > Listed) sb.Append(", and ").Append((nodes.Count - Listed).ToString(CultureInfo.InvariantCulture)).Append(" more");
        return sb.ToString();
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
        bool on = ScreenEdges.holds(stage, Screen.width, Screen.height);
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
