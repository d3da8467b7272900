using System.Text;

namespace Gui;

/// <summary>
/// How the screen's snapshot names a node, and so how a script names it back: every node from its layer
/// down, each by its name or by its kind when it has none ("Layer1/ui://main/PanelGame/GComponent/cc_buttonSetting").
/// Siblings that would print alike (the cards of a list, nameless images) carry their place among those
/// siblings, counted from 1 in drawing order, hidden ones included ("cc_list/CustomItemSign[2]/cc_buttonReward"),
/// so every printed path names one node; a node no sibling shares its name with prints as before.
/// </summary>
public static class NodeNames
{
    public const char PlaceOpen = '[', PlaceClose = ']';

    /// <summary>The node's name, or its kind when it has none.</summary>
    public static string nameOrKind(GObject n) => n.name.Length > 0 ? n.name : n.GetType().Name;

    /// <summary>The node's place among the siblings that print by the same name, from 1; 0 when none does.</summary>
    public static int place(GObject n)
    {
        var p = n.parent;
        if (p == null) return 0;
        var name = nameOrKind(n);
        int before = 0, alike = 0;
        var ch = p._children;
        for (int i = 0; i < ch.Count; i++)
        {
            var c = ch[i];
            if (!string.Equals(nameOrKind(c), name, StringComparison.Ordinal)) continue;
            alike++;
            if (ReferenceEquals(c, n)) before = alike;
        }
        return alike > 1 ? before : 0;
    }

    /// <summary>The node's part of a printed path: its name or kind, with its place when a sibling prints alike.</summary>
    public static string segment(GObject n)
    {
        int at = place(n);
        var name = nameOrKind(n);
        return at == 0 ? name : name + PlaceOpen + at.ToString(System.Globalization.CultureInfo.InvariantCulture) + PlaceClose;
    }

    /// <summary>The nodes from the layer down to this one (a loader's component below its loader); the root is left out.</summary>
    public static List<GObject> chain(GObject node)
    {
        var chain = new List<GObject>();
        for (GObject? o = node; o != null && o is not GRoot; o = o.placementParent) chain.Add(o);
        chain.Reverse();
        return chain;
    }

    /// <summary>The node's path as the snapshot prints it.</summary>
    public static string path(GObject node)
    {
        var sb = new StringBuilder();
        foreach (var o in chain(node))
        {
            if (sb.Length > 0) sb.Append('/');
            sb.Append(segment(o));
        }
        return sb.Length > 0 ? sb.ToString() : nameOrKind(node);
    }
}
