using Engine;
using Gui;
using Tweening;

namespace Game;

/// <summary>
/// What the text toasts and the icon-and-amount tips share: an animated inner node with a label, a show
/// animation kept for reuse and a refresh animation built on first use, and a class-wide list of views,
/// newest first, of which at most four are ever made.
/// </summary>
public abstract class StackedTipView : ViewBase
{
    public const int max_size = 4;
    public const int start_y = -150;
    public const int delta_y = -70;
    public const int offset_y = -88;

    [UINode("cc_animNode")] public GComponent? animNode;
    [UINode("cc_textLabel")] public GTextField? textLabel;

    public Sequence normalTween;
    public Sequence keepTween;

    /// <summary>True while idle.</summary>
    public bool isDone { get; set; } = true;

    protected StackedTipView() => create(null);

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    /// <summary>The tips' place among what the TOP layer holds: over every panel opened there, the
    /// developer panels among them, which raise tips while they stay open (the layer keeps its children in
    /// the order they came, and the tips' node comes first, at start-up).</summary>
    public const int TIP_SORTING_ORDER = 100;

    /// <summary>A batching node in the middle of the TOP layer, over the panels opened there; a tap on a tip
    /// goes through to what lies under it (a tip only tells).</summary>
    protected static GComponent makeCenterNode(string name)
    {
        var node = new GComponent { name = name, batching = true, sortingOrder = TIP_SORTING_ORDER, touchable = false };
        Director.getLayer(PANEL_LAYER.TOP).addChild(node);
        node.setXY(GRoot.inst.width * 0.5f, GRoot.inst.height * 0.5f);
        return node;
    }

    /// <summary>The view to show next, moved to the front: the oldest once four exist, else a new one under the centre node.</summary>
    protected static T take<T>(List<T> list, Func<T> make, GComponent center) where T : StackedTipView
    {
        T item;
        if (list.Count >= max_size)
        {
            item = list[^1];
            list.RemoveAt(list.Count - 1);
        }
        else
        {
            item = make();
            center.addChild(item);
        }
        list.Insert(0, item);
        return item;
    }

    protected static Tween alphaTo(GObject node, float to, float duration) =>
        Tween.to(() => node.alpha, v => node.alpha = v, to, duration);

    protected static Tween scaleTo(GObject node, float to, float duration) =>
        Tween.to(() => node.scaleX, v => node.setScale(v, v), to, duration);

    /// <summary>A label at least as wide as the UI root is scaled down to its width; any other shows at scale 1.</summary>
    public static void fitToRoot(GObject label)
    {
        float rootW = GRoot.inst.width;
        float s = label.width >= rootW && label.width > 0 ? rootW / label.width : 1f;
        label.setScale(s, s);
    }

    public void play()
    {
        if (!isDone)
        {
            normalTween.pause();
            keepTween.pause();
        }
        isDone = false;
        visible = true;
        resetNode();
        normalTween.restart(true);
    }

    /// <summary>The same message again while it shows: pop from nothing and live 2.4 s from now.</summary>
    public void keepAnim()
    {
        normalTween.pause();
        var node = animNode;
        if (node == null) return;
        node.alpha = 1;
        node.y = offset_y;
        node.setScale(0, 0);
        if (keepTween.isActive) keepTween.pause();
        else
            keepTween = Tween.sequence()
                .append(scaleTo(node, 1f, 0.2f))
                .appendInterval(2f)
                .append(alphaTo(node, 0f, 0.2f))
                .appendCallback(onActionFinish)
                .setAutoKill(false);
        keepTween.restart(true);
        if (textLabel != null) textLabel.text = shownText;
    }

    /// <summary>The label's text of the message shown.</summary>
    protected abstract string shownText { get; }

    /// <summary>Forgets the message shown.</summary>
    protected abstract void clearData();

    /// <summary>
    /// The inner node back at the origin, transparent and at full size: a view taken again while a
    /// refresh popped it up would otherwise keep the scale that refresh had reached.
    /// </summary>
    public void resetNode()
    {
        var node = animNode;
        if (node == null) return;
        node.setXY(0, 0);
        node.alpha = 0;
        node.setScale(1, 1);
    }

    public void onActionFinish()
    {
        visible = false;
        isDone = true;
        clearData();
    }
}
