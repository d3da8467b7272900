using System.Numerics;
using Engine;
using Gui;

namespace Game;

/// <summary>What the tutorial mask shows: built by the UI tutorial from the step's row.</summary>
public sealed class PanelGuideContext
{
    /// <summary>The anchor the hole is cut over, or null.</summary>
    public GObject? target;
    /// <summary>Further anchors the hand travels to and back; null when the step names none.</summary>
    public GObject?[]? dragTargets;
    public float extraArena;
    public string? content;
    /// <summary>Where the tip stands, as fractions of the panel's width and height (0 or less: the middle).</summary>
    public Vector2 widget;
    public E_GUIDE_MASK_TYPE type;
    public float tipDelayTime;
    public bool bScene;
    public E_GUIDE_MASK_TYPE maskType;
}

/// <summary>
/// The tutorial mask: dims the screen except for a hole over the step's target, takes every touch
/// outside the hole, shows a hand on the target and the step's tip, and follows the target every
/// frame, so a target that moves or is laid out late stays uncovered. Any click on the mask is
/// reported as the tutorial event "clickGuideMask". The UI tutorial opens and closes it.
/// </summary>
public sealed class PanelGuide : PanelBase
{
    public const string TAP_EFFECT = "Assets/Art/effect/prefab/fx_ui_dianji.prefab";
    public const string DRAG_EFFECT = "Assets/Artist/Prefab/ui/fx_ui_loop_finger01.prefab";

    public PanelGuideContext? ctx;
    /// <summary>The running move of the hand's drag loop, or null.</summary>
    public UITweener? tween;
    int _dragIndex;
    bool _refreshFailed;

    [UINode("CC_touchTop")] public GComponent? touchTop;
    [UINode("CC_touchBottom")] public GComponent? touchBottom;
    [UINode("CC_touchLeft")] public GComponent? touchLeft;
    [UINode("CC_touchRight")] public GComponent? touchRight;
    [UINode("CC_comGuideTip")] public GComponent? comGuideTip;
    [UINode("CC_labelContent")] public GTextField? labelContent;
    [UINode("CC_graphMask")] public GGraph? graphMask;
    [UINode("CC_graphClick")] public GGraph? graphClick;
    [UINode("CC_graphShow")] public GGraph? graphShow;
    [UINode("CC_graphHand")] public GGraph? graphHand;

    /// <summary>The hole of the last placement, in panel coordinates (left, top, right, bottom).</summary>
    public Vector4 hole { get; private set; }

    /// <summary>Whether the tutorial mask open now cuts its hole over the node: lit, it takes the taps there.</summary>
    public static bool lights(GObject node) =>
        Director.findPanel<PanelGuide>(PANEL_LAYER.UI_TOP) is { isDisposed: false, ctx.target: { } target } && ReferenceEquals(target, node);

    public PanelGuide()
    {
        panelLayer = PANEL_LAYER.UI_TOP;
        panelStyle = PANEL_STYLE.DIALOG;
        bShowMask = false;
        bOpenAndCloseAnim = false;
    }

    public override string PANEL_NAME => "引导界面";

    public override string getSourceName() => "ui://PanelGuide/PanelGuide";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public override void onLoaded()
    {
        ctx = context as PanelGuideContext;
        if (ctx == null) Log.Error("PanelGuide: opened without a PanelGuideContext; it shows nothing");
        tryShowTip();
        tryShowGuideHand();
        safeRefresh();
        if (resNode != null) ToolsUI.registerTouch(resNode, onTouch);
    }

    static void onTouch(QamTouchEventContext c)
    {
        if (c.bClick) mgrGuide.sendGuideMsg(mgrGuide.CLICK_GUIDE_MASK);
    }

    public override void onUpdate()
    {
        base.onUpdate();
        if (ctx != null) safeRefresh();
    }

    void safeRefresh()
    {
        if (ctx == null) return;
        try { refresh(); }
        catch (Exception e)
        {
            // a broken target must never stop the frame loop; the mask keeps its last places
            if (_refreshFailed) return;
            _refreshFailed = true;
            Log.Exception("PanelGuide.refresh", e);
        }
    }

    // ---- coordinates ---------------------------------------------------------------------------------------

    /// <summary>A point of an object's local space in panel coordinates, from the root's top-left corner.</summary>
    Vector2 toPanel(GObject obj, Vector2 local)
    {
        var root = resNode!;
        var p = root.globalToLocal(obj.localToGlobal(local));
        if (root.pivotAsAnchor) p += new Vector2(root.width * root.pivotX, root.height * root.pivotY);
        return p;
    }

    static void placeCentre(GObject g, float cx, float cy, float w, float h)
    {
        g.setSize(w, h);
        float x = cx - w * 0.5f, y = cy - h * 0.5f;
        if (g.pivotAsAnchor) { x += w * g.pivotX; y += h * g.pivotY; }
        g.setXY(x, y);
    }

    // ---- opening -------------------------------------------------------------------------------------------

    /// <summary>The tip pops in at its configured place with the step's text; hidden without one.</summary>
    public void tryShowTip()
    {
        var tip = comGuideTip;
        var root = resNode;
        if (tip == null || root == null || ctx == null) return;
        tip.setScale(0, 0);
        tip.tweenScale(Vector2.One, 0.3f).setEase(UIEase.BackOut);
        if (!string.IsNullOrEmpty(ctx.content))
        {
            if (labelContent != null) labelContent.text = ctx.content;
            tip.visible = true;
        }
        else tip.visible = false;
        float fx = ctx.widget.X > 0 ? ctx.widget.X : 0.5f;
        float fy = ctx.widget.Y > 0 ? ctx.widget.Y : 0.5f;
        tip.setXY(fx * root.width, fy * root.height);
    }

    /// <summary>A tap hand on the target, or with drag targets a hand that travels to each and back.</summary>
    public void tryShowGuideHand()
    {
        var c = ctx;
        if (c?.target == null || c.target.isDisposed || c.target.width <= 0 || graphHand == null) return;
        if (c.dragTargets == null)
        {
            addEffect(TAP_EFFECT, graphHand, 0, 100, null);
            return;
        }
        addEffect(DRAG_EFFECT, graphHand, 0, 100, null);
        _dragIndex = 0;
        nextDragMove();
    }

    /// <summary>One move of the drag loop: to each drag target in turn, then back to the target, again and again.</summary>
    void nextDragMove()
    {
        tween = null;
        var c = ctx;
        var hand = graphHand;
        if (isDisposed || c?.dragTargets == null || c.target == null || hand == null || hand.isDisposed) return;
        var drags = c.dragTargets;
        GObject? to = _dragIndex < drags.Length ? drags[_dragIndex] : c.target;
        _dragIndex = _dragIndex < drags.Length ? _dragIndex + 1 : 0;
        if (to == null || to.isDisposed) to = c.target;
        if (to.isDisposed) return;
        var end = toPanel(to, new Vector2(to.width * 0.5f, to.height * 0.5f));
        tween = hand.tweenMove(end, 1f).onComplete(nextDragMove);
    }

    // ---- every frame ---------------------------------------------------------------------------------------

    /// <summary>Places the hole, the blockers and the hand over the target as it stands now.</summary>
    public void refresh()
    {
        var c = ctx;
        var root = resNode;
        if (c == null || root == null) return;
        if (graphMask != null) graphMask.visible = c.maskType is not (E_GUIDE_MASK_TYPE.nomask_click or E_GUIDE_MASK_TYPE.nomask_noclick);
        var t = c.target;
        if (t == null || t.isDisposed)
        {
            if (graphMask != null) graphMask.visible = false;
            return;
        }
        // collapsed or still scaling in: the last placement stays
        if (MathF.Abs(t.scaleX) <= 0.01f || MathF.Abs(t.scaleY) <= 0.01f) return;

        float left, top, right, bottom;
        if (c.dragTargets == null)
        {
            var p = toPanel(t, t.pivotAsAnchor ? Vector2.Zero : new Vector2(t.width * t.pivotX, t.height * t.pivotY));
            // a target that is still popping in stands scaled around its pivot
            left = p.X - t.pivotX * t.width * MathF.Abs(t.scaleX);
            top = p.Y - t.pivotY * t.height * MathF.Abs(t.scaleY);
        }
        else
        {
            var p = toPanel(t, new Vector2(-t.width * t.pivotX, -t.height * t.pivotY));
            left = p.X;
            top = p.Y;
        }
        right = left + t.width * MathF.Abs(t.scaleX);
        bottom = top + t.height * MathF.Abs(t.scaleY);
        if (c.dragTargets != null)
            foreach (var d in c.dragTargets)
            {
                if (d == null || d.isDisposed) continue;
                var q = toPanel(d, new Vector2(-d.width * d.pivotX, -d.height * d.pivotY));
                left = MathF.Min(left, q.X);
                top = MathF.Min(top, q.Y);
                right = MathF.Max(right, q.X + d.width * d.scaleX);
                bottom = MathF.Max(bottom, q.Y + d.height * d.scaleY);
            }

        float w = right - left, h = bottom - top;
        hole = new Vector4(left, top, right, bottom);
        if (graphClick != null) placeCentre(graphClick, left + w / 2, top + h / 2, w, h);
        if (graphShow != null) placeCentre(graphShow, left + w / 2, top + h / 2, w, h);
        if (graphHand != null)
        {
            float hx = left + 2 * w / 3, hy = top + 2 * h / 3;
            // in a drag step the travelling hand has the say over where it stands
            if (tween == null) graphHand.setXY(hx, hy);
            float sx = hx > GRoot.inst.width - w ? -1 : 1;
            if (graphHand.scaleX != sx) graphHand.setScale(sx, graphHand.scaleY);
        }
        touchTop?.setXY(root.width / 2, top);
        touchBottom?.setXY(root.width / 2, bottom);
        touchLeft?.setXY(left, root.height / 2);
        touchRight?.setXY(right, root.height / 2);
    }

    // ---- closing -------------------------------------------------------------------------------------------

    public override void Dispose()
    {
        if (isDisposed) return;
        var t = tween;
        tween = null;
        t?.kill();
        ctx = null;
        base.Dispose();
    }

    // no node is bound to these; they only say what was clicked
    public void on_click_graphMask() => Log.Info("---> on_click_graphMask");
    public void on_click_graphClick() => Log.Info("---> on_click_graphClick");
    public void on_click_graphShow() => Log.Info("---> on_click_graphShow");
}

/// <summary>A tip view of the tutorial package; nothing creates it.</summary>
public sealed class ViewGuideTip : ViewBase
{
    [UINode("CC_labelContent")] public GTextField? labelContent;

    public override string getSourceName() => "ui://PanelGuide/ViewGuideTip";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    [EmptyBody("the tip view has nothing to set up")]
    public override void onCreate() { }
}
