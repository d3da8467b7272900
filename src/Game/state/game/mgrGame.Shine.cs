/*
 * Runs endless scale and alpha pulses on UI nodes, keeping each node's sequence in a static table
 * per kind, so that a start can replace it and a stop can find and kill it.
 */
using Engine;
using Gui;
using Tweening;

namespace Game;

/// <summary>Endless pulses of UI nodes: one running pulse of each kind per node.</summary>
public sealed partial class mgrGame
{
    public static readonly Dictionary<GObject, Sequence> shineFguiNodeDict = new();
    public static readonly Dictionary<GObject, Sequence> shineFguiNodeAlphaDict = new();

    /// <summary>Scale 1 → 1.3 → 1 → 1.3 → 1 (0.4 s each), then 0.3 s at rest, without end; a new pulse replaces the running one.</summary>
    public static void shineFguiNode(GObject? gpNode)
    {
        if (gpNode == null) return;
        // The table holds one sequence per node: overwriting a running one would leave it looping,
        // out of reach of any stop, with both writing the scale.
        stopShineFguiNode(gpNode);
        var node = gpNode;
        Action<float> set = v => node.setScale(v, v);
        shineFguiNodeDict[node] = pulse(1f, 1.3f, set);
    }

    public static void stopShineFguiNode(GObject? gpNode) => stop(shineFguiNodeDict, gpNode);

    /// <summary>Alpha 0.2 → 1 → 0.2 → 1 → 0.2 (0.4 s each), then 0.3 s, without end.</summary>
    public static void shineFguiNodeAlpha(GObject? gpNode)
    {
        if (gpNode == null) return;
        stopShineFguiNodeAlpha(gpNode);
        var node = gpNode;
        Action<float> set = v => node.alpha = v;
        shineFguiNodeAlphaDict[node] = pulse(0.2f, 1f, set);
    }

    public static void stopShineFguiNodeAlpha(GObject? gpNode) => stop(shineFguiNodeAlphaDict, gpNode);

    /// <summary>
    /// Looks at scale pulses only; a node with just an alpha pulse answers false.
    /// </summary>
    public static bool isShiningFguiNode(GObject? gpNode) =>
        gpNode != null && shineFguiNodeDict.TryGetValue(gpNode, out var s) && s.isActive;

    /// <summary>
    /// One round lasts 4 × 0.4 + 0.3 = 1.9 s and ends on the from value, so the next starts without
    /// a jump.
    /// </summary>
    static Sequence pulse(float from, float to, Action<float> set) =>
        Tween.sequence()
            .append(Tween.value(from, to, 0.4f, set))
            .append(Tween.value(to, from, 0.4f, set))
            .append(Tween.value(from, to, 0.4f, set))
            .append(Tween.value(to, from, 0.4f, set))
            .appendInterval(0.3f)
            .setLoops(-1);

    static void stop(Dictionary<GObject, Sequence> dict, GObject? node)
    {
        // A null node or one without a pulse is ignored, so stopping twice does nothing more.
        if (node == null || !dict.Remove(node, out var s)) return;
        s.kill(false);
    }
}
