using System.Numerics;
using Engine;
using Gui;

namespace Game;

/// <summary>
/// What the main screen's widgets over 3D objects share: one follow loop of 0.02 s per widget (a new
/// entry keeps the running loop instead of starting a second), the pop-in and the shrink-out, and the
/// placement a fixed distance above an object's screen position, kept on the screen whole: a tip whose
/// object lies near an edge (or past it) stops at that edge.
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

    /// <summary>Places the tip the distance above the world position, kept on the screen whole.</summary>
    public static void placeAbove(GObject tip, Vector3 worldPos, float up) => tip.xy = onScreen(tip, above(worldPos, up));

    /// <summary>Where to place the tip (its position, by its pivot when that anchors it) so that all of it,
    /// at its full size, lies inside what holds it (the main screen).</summary>
    public static Vector2 onScreen(GObject tip, Vector2 at)
    {
        var holder = tip.parent;
        if (holder == null || holder.width <= 0 || holder.height <= 0) return at;
        float left = tip.pivotAsAnchor ? tip.pivotX * tip.width : 0, top = tip.pivotAsAnchor ? tip.pivotY * tip.height : 0;
        float x = Math.Clamp(at.X, left, Math.Max(left, holder.width - tip.width + left));
        float y = Math.Clamp(at.Y, top, Math.Max(top, holder.height - tip.height + top));
        return new Vector2(x, y);
    }

    /// <summary>Transparent while the stage's camera is being moved to a target.</summary>
    public static float alphaForCamera() => mgrGame.currStageBase is { bForceCameraMoveToTarget: true } ? 0 : 1;
}
