using System.Drawing;
using System.Numerics;
using Engine;
using Gui;

namespace Game;

/// <summary>
/// What the main screen's widgets over 3D objects share: one follow loop of 0.02 s per widget (a new
/// entry keeps the running loop instead of starting a second), the pop-in and the shrink-out, and the
/// placement a fixed distance above an object's screen position. While the object lies on the screen or
/// near its edge the tip is kept on the screen whole, below the title bar (it stops at the edge); an object
/// far off the screen (the stage while the town is shown) has its tip where its screen position says, off
/// the screen too. The tips are drawn beneath the main screen's buttons and counters (a tip the tutorial
/// lights above them, while it does) and the other tips step off the building's bar; a toast, drawn over
/// everything, covers the tips under it for its two seconds, and they keep their places. One shrunk away
/// is hidden.
/// </summary>
public static class WorldTips
{
    public const float FOLLOW_INTERVAL = 0.02f;

    /// <summary>Runs the step every 0.02 s, bound to the owner's scene object; the loop already running is kept.</summary>
    public static void follow(ref Timer? loop, Action step, EngineObject owner)
    {
        if (loop == null || !loop.isValid) loop = new Timer(FOLLOW_INTERVAL, 0, step, owner, false);
        loop.start();
    }

    /// <summary>Scale from the start value to 1 over 0.6 s with a bounce-out ease; the widget's other tweens stop.</summary>
    public static void popIn(GObject tip, float fromScale)
    {
        UITween.kill(tip);
        tip.visible = true;
        tip.setScale(fromScale, fromScale);
        tip.tweenScale(Vector2.One, 0.6f).setEase(UIEase.BounceOut);
    }

    /// <summary>Scale to 0 over 0.2 s (linear), then the callback; the widget's other tweens stop.</summary>
    public static void shrink(GObject tip, Action onEnd)
    {
        UITween.kill(tip);
        tip.tweenScale(Vector2.Zero, 0.2f).setEase(UIEase.Linear).onComplete(onEnd);
    }

    /// <summary>The world position's place on the UI, moved up by the distance.</summary>
    public static Vector2 above(Vector3 worldPos, float up)
    {
        var p = ToolsUI.worldToFguiPos(worldPos);
        return new Vector2(p.X, p.Y - up);
    }

    /// <summary>Places the tip the distance above the world position: kept on the screen whole while the
    /// position lies on it or near its edge, else where that position's place on the UI says, off the
    /// screen; true when it is on the screen.</summary>
    public static bool placeAbove(GObject tip, Vector3 worldPos, float up)
    {
        var p = ToolsUI.worldToFguiPos(worldPos);
        float depth = ToolsUI.worldToUIScreenPoint(worldPos, Camera.main).Z;
        tip.xy = placed(tip, p, depth, up);
        return nearScreen(tip, p, depth);
    }

    /// <summary>How far past an edge an object still counts as near it, in screen widths (or heights) of
    /// that side: the centre of a wide area lies that far where the hero stands at its end while the
    /// camera catches up. The town is far beyond it, or behind the camera.</summary>
    public const float NEAR_EDGE_SCREENS = 2;

    /// <summary>Where the tip goes for an object at a place on the UI and a depth in front of the camera:
    /// whole on the screen while the object lies on it or near its edge; off the screen, where the
    /// object's place moved up says, while it lies far off; a screen above the top edge while it lies
    /// behind the camera (there it has no place on the screen: a projection would mirror it onto it).</summary>
    public static Vector2 placed(GObject tip, Vector2 objectAt, float depth, float up)
    {
        var at = new Vector2(objectAt.X, objectAt.Y - up);
        var holder = tip.parent;
        if (holder == null || holder.width <= 0 || holder.height <= 0) return at;
        if (depth <= 0) return new Vector2(at.X, -holder.height);
        return nearScreen(tip, objectAt, depth) ? onScreen(tip, at) : at;
    }

    /// <summary>Whether an object at a place on the UI and a depth in front of the camera lies on the screen
    /// that holds the tip or near its edge (a tip without a holder counts as on it).</summary>
    static bool nearScreen(GObject tip, Vector2 objectAt, float depth)
    {
        var holder = tip.parent;
        if (holder == null || holder.width <= 0 || holder.height <= 0) return true;
        if (depth <= 0) return false;
        float w = holder.width, h = holder.height;
        return objectAt.X >= -NEAR_EDGE_SCREENS * w && objectAt.X <= w + NEAR_EDGE_SCREENS * w
            && objectAt.Y >= -NEAR_EDGE_SCREENS * h && objectAt.Y <= h + NEAR_EDGE_SCREENS * h;
    }

    /// <summary>Where to place the tip (its position, by its pivot when that anchors it) so that all of it,
    /// at its full size, lies inside what holds it (the main screen), below its title bar.</summary>
    public static Vector2 onScreen(GObject tip, Vector2 at)
    {
        var holder = tip.parent;
        if (holder == null || holder.width <= 0 || holder.height <= 0) return at;
        float left = tip.pivotAsAnchor ? tip.pivotX * tip.width : 0, top = tip.pivotAsAnchor ? tip.pivotY * tip.height : 0;
        float below = titleBarBottom(holder);
        float x = Math.Clamp(at.X, left, Math.Max(left, holder.width - tip.width + left));
        float y = Math.Clamp(at.Y, below + top, Math.Max(below + top, holder.height - tip.height + top));
        return new Vector2(x, y);
    }

    public const string TITLE_BAR = "cc_componentTitleBar";

    /// <summary>Where the counters' bar along the top of the screen ends (0 without one): a tip drawn under
    /// the main screen's pieces keeps below it.</summary>
    static float titleBarBottom(GComponent holder) =>
        holder.getChild(TITLE_BAR) is { visible: true } bar ? Math.Max(0, bar.y + bar.height) : 0;

    /// <summary>A node's box on the UI root as it is drawn now (rotation aside).</summary>
    public static RectangleF rootBox(GObject n)
    {
        var off = n.pivotAsAnchor ? new Vector2(n.pivotX * n.width, n.pivotY * n.height) : Vector2.Zero;
        var a = n.localToRoot(-off);
        var b = n.localToRoot(new Vector2(n.width, n.height) - off);
        return RectangleF.FromLTRB(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Max(a.X, b.X), Math.Max(a.Y, b.Y));
    }

    /// <summary>A node's box on the UI root at its full size, about its pivot: where a tip stands once it has
    /// popped in, while it pops in or shrinks.</summary>
    public static RectangleF fullBox(GObject n)
    {
        var pivot = new Vector2(n.pivotX * n.width, n.pivotY * n.height);
        var at = n.localToRoot(n.pivotAsAnchor ? Vector2.Zero : pivot);
        return new RectangleF(at.X - pivot.X, at.Y - pivot.Y, n.width, n.height);
    }

    /// <summary>Where an object is drawn on the UI, as the main camera shows it: the box its own solid volumes and
    /// drawn boxes take (with <paramref name="withHeld"/> also those of what it holds, its parts and goods); false
    /// when no part of it lies in front of the camera.</summary>
    public static bool drawnBox(GameObject go, bool withHeld, out RectangleF box)
    {
        var extent = new Extent { left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue };
        var camera = Camera.main;
        if (camera != null) addDrawn(go, withHeld, camera, ref extent);
        bool any = extent.left <= extent.right;
        box = any ? RectangleF.FromLTRB(extent.left, extent.top, extent.right, extent.bottom) : RectangleF.Empty;
        return any;
    }

    struct Extent
    {
        public float left, top, right, bottom;
    }

    static void addDrawn(GameObject go, bool withHeld, Camera camera, ref Extent e)
    {
        if (!go.activeInHierarchy) return;
        var parts = go.components;
        for (int i = 0; i < parts.Count; i++)
            if (parts[i] is IBoundsSource { isTrigger: false } source && parts[i].isActiveAndEnabled && source.tryGetWorldBounds(out var b))
                addCorners(b, camera, ref e);
        if (!withHeld) return;
        var held = go.transform.children;
        for (int i = 0; i < held.Count; i++) addDrawn(held[i].gameObject, true, camera, ref e);
    }

    static void addCorners(in Bounds b, Camera camera, ref Extent e)
    {
        Vector3 lo = b.min, hi = b.max;
        for (int k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) != 0 ? hi.X : lo.X, (k & 2) != 0 ? hi.Y : lo.Y, (k & 4) != 0 ? hi.Z : lo.Z);
            // a corner behind the camera has no place on the screen
            if (ToolsUI.worldToUIScreenPoint(corner, camera).Z <= 0) continue;
            var p = ToolsUI.worldToFguiPos(corner);
            e.left = Math.Min(e.left, p.X);
            e.top = Math.Min(e.top, p.Y);
            e.right = Math.Max(e.right, p.X);
            e.bottom = Math.Max(e.bottom, p.Y);
        }
    }

    /// <summary>Whether a node is one of the main screen's tips that follow the world: the building's bar, the
    /// grandfather's bar, the goods' count and a line's money.</summary>
    public static bool isWorldTip(GObject n) => n is CustomBuildingTipBar or CustomAdGrandfatherTipBar or CustomBuildingDropCountBar or CustomLineSellMoney;

    /// <summary>Transparent while the stage's camera is being moved to a target.</summary>
    public static float alphaForCamera() => mgrGame.currStageBase is { bForceCameraMoveToTarget: true } ? 0 : 1;

    /// <summary>The room kept between two tips that would stand in one place.</summary>
    public const float TIP_GAP = 4;

    /// <summary>Moves the tip off another one it would stand over (the building's bar, which is tapped, keeps
    /// its place): just above it, or just below where there is no room above, under the title bar.</summary>
    public static void keepOff(GObject tip, GObject? other)
    {
        if (other == null || other == tip || !other.visible || other.alpha <= 0 || other.scaleX <= 0) return;
        var a = fullBox(tip);
        var b = fullBox(other);
        if (!a.IntersectsWith(b)) return;
        float up = b.Top - a.Bottom - TIP_GAP;
        float top = tip.parent is { } holder ? titleBarBottom(holder) : 0;
        tip.y += a.Top + up >= top ? up : b.Bottom - a.Top + TIP_GAP;
    }

    /// <summary>The main screen's building tip bar, which the other tips step off.</summary>
    public const string BUILDING_BAR = "cc_customBuildingTipBar";

    /// <summary>Moves the tip off the building's bar beside it (found once, into <paramref name="bar"/>).</summary>
    public static void keepApart(GObject tip, ref GObject? bar)
    {
        if (bar is not { isDisposed: false }) bar = tip.parent?.getChild(BUILDING_BAR);
        keepOff(tip, bar);
    }

    /// <summary>A tip that has shrunk away is hidden: at scale 0 it draws nothing, and its words have no place.</summary>
    public static void hideShrunk(GObject tip)
    {
        tip.setScale(0, 0);
        tip.visible = false;
    }
}
