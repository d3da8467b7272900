using System.Collections;
using System.Numerics;
using Engine;
using Gui;
using Tweening;

namespace Game;

/// <summary>
/// The one record a touch registration reports, reused for every report: which event it is, where the
/// pointer is (stage coordinates) and where the touch began.
/// </summary>
public sealed class QamTouchEventContext
{
    public bool bBegin;
    public bool bMove;
    public bool bCancel;
    public bool bEnd;
    public bool bClick;
    public Vector2 curPos;
    public Vector2 startPos;
    public bool bTouch;
}

public delegate void QamTouchCallback(QamTouchEventContext context);

/// <summary>The UI stage's centre, curved tweens, touch routing, world-to-UI conversion, hit tests.</summary>
public static class ToolsUI
{
    public static Vector2 stageCenter
    {
        get
        {
            var r = GRoot.inst;
            return new Vector2(r.width * 0.5f, r.height * 0.5f);
        }
    }

    public static Vector2 getOffsetCenter(float offsetX, float offsetY) => stageCenter + new Vector2(offsetX, offsetY);

    // ---- curved tweens -----------------------------------------------------------------------------------

    /// <summary>
    /// A tween of <paramref name="time"/> seconds moving a point from <paramref name="from"/> to
    /// <paramref name="to"/> on a quadratic path whose control point lies at a random angle, the distance
    /// times <paramref name="radiusRate"/> away from the origin of the same coordinates.
    /// </summary>
    public static Tween createBezier(float time, Vector3 from, Vector3 to, Action<Vector3> setter, float radiusRate, int pathCount)
    {
        float d = Vector3.Distance(from, to);
        float a = RandomSource.range(0f, 628.31854f) / 100f;
        float z = MathEx.lerp(from.Z, to.Z, radiusRate);
        var ctrl = new Vector3(d * radiusRate * MathF.Cos(a), d * radiusRate * MathF.Sin(a), z);
        return createBezier(time, from, ctrl, to, setter, pathCount);
    }

    /// <summary>A tween of <paramref name="time"/> seconds along the sampled quadratic path through <paramref name="ctrl"/>.</summary>
    public static Tween createBezier(float time, Vector3 start, Vector3 ctrl, Vector3 end, Action<Vector3> setter, int pathCount)
    {
        var path = BezierUtil.GetBezier2Path(start, ctrl, end, pathCount);
        return Tween.value(0f, 1f, time, v => setter(lerpPath(path, v)));
    }

    /// <summary>A point along a sampled path; t is clamped to 0..1; an empty path gives zero.</summary>
    public static Vector3 lerpPath(Vector3[]? path, float t)
    {
        if (path == null || path.Length == 0) return Vector3.Zero;
        t = Math.Clamp(t, 0f, 1f);
        if (path.Length == 1 || t == 0) return path[0];
        if (t == 1) return path[^1];
        float u = t * (path.Length - 1);
        int i = (int)MathF.Floor(u), j = (int)MathF.Ceiling(u);
        if (i == j) return path[i];
        return Vector3.Lerp(path[i], path[j], u - i);
    }

    // ---- touches -----------------------------------------------------------------------------------------

    /// <summary>
    /// Routes the node's click, touch begin, move and end to one callback with one reused context;
    /// the node's earlier listeners of those kinds are removed. A touch that begins on the node is
    /// captured; its end reports bEnd inside the node and bCancel outside.
    /// </summary>
    public static void registerTouch(GObject? node, QamTouchCallback callback)
    {
        if (node == null || node.isDisposed) return;
        ArgumentNullException.ThrowIfNull(callback);
        QamTouchEventContext? ctx = new QamTouchEventContext();

        bool live()
        {
            if (ctx == null) return false;
            if (!node.isDisposed) return true;
            ctx = null;
            return false;
        }

        node.onClick.set((EventContext e) =>
        {
            if (!live()) return;
            ctx!.curPos = e.inputEvent.position;
            ctx.bClick = true;
            callback(ctx);
            ctx.bClick = false;
        });
        node.onTouchBegin.set((EventContext e) =>
        {
            if (!live()) return;
            ctx!.curPos = e.inputEvent.position;
            ctx.startPos = ctx.curPos;
            ctx.bBegin = true;
            ctx.bTouch = true;
            e.captureTouch();
            callback(ctx);
            ctx.bBegin = false;
        });
        node.onTouchMove.set((EventContext e) =>
        {
            if (!live()) return;
            ctx!.curPos = e.inputEvent.position;
            ctx.bMove = true;
            callback(ctx);
            ctx.bMove = false;
        });
        node.onTouchEnd.set((EventContext e) =>
        {
            if (!live()) return;
            ctx!.curPos = e.inputEvent.position;
            if (isContainGPosFgui(node, ctx.curPos)) ctx.bEnd = true;
            else ctx.bCancel = true;
            callback(ctx);
            ctx.bEnd = false;
            ctx.bCancel = false;
            ctx.bTouch = false;
        });
    }

    /// <summary>
    /// Whether a stage point lies in the node's box (edges included). The box is taken from the stage
    /// position of the node's pivot, less its pivot share of the size, in root units.
    /// </summary>
    public static bool isContainGPosFgui(GObject? node, Vector2 gPos)
    {
        if (node == null || node.isDisposed) return false;
        var root = GRoot.inst;
        float sx = root.scaleX, sy = root.scaleY;
        if (sx == 0 || sy == 0) return false;
        // local points start at the pivot only where the pivot is the anchor; elsewhere at the top-left
        // corner, and taking that corner for the pivot would shift the box by the pivot share
        var g = node.pivotAsAnchor
            ? ObjExtentions.GetGlobalPosition(node)
            : node.localToGlobal(new Vector2(node.width * node.pivotX, node.height * node.pivotY));
        float left = g.X / sx - node.width * node.pivotX;
        float top = g.Y / sy - node.height * node.pivotY;
        float px = gPos.X / sx, py = gPos.Y / sy;
        return left <= px && px <= left + node.width && top <= py && py <= top + node.height;
    }

    // ---- world to UI -------------------------------------------------------------------------------------

    /// <summary>The camera's screen point of a world position with y measured from the top; zero without a camera.</summary>
    public static Vector3 worldToUIScreenPoint(Vector3 worldPos, Camera? camera)
    {
        if (camera == null) return Vector3.Zero;
        var p = camera.worldToScreenPoint(worldPos);
        return new Vector3(p.X, Screen.height - p.Y, p.Z);
    }

    /// <summary>A world position through the main camera as a position in the 576 x 1024 design space.</summary>
    public static Vector2 worldToFguiPos(Vector3 worldPos)
    {
        var p = worldToUIScreenPoint(worldPos, Camera.main);
        var r = GRoot.inst;
        float sx = r.scaleX == 0 ? 1 : r.scaleX, sy = r.scaleY == 0 ? 1 : r.scaleY;
        return new Vector2(
            p.X / sx - (r.width - GConst.designWidth) * 0.5f,
            p.Y / sy - (r.height - GConst.designHeight) * 0.5f);
    }

    // ---- painting ----------------------------------------------------------------------------------------

    /// <summary>
    /// Renders a UI object into a new texture on the boot object's routine (one frame later); without
    /// the boot object the callback gets none at once.
    /// </summary>
    public static void drawToTexture(GObject? obj, float scale, Action<Texture2D?> callback)
    {
        var main = Main.Inst;
        if (main == null || obj == null || obj.isDisposed)
        {
            callback(null);
            return;
        }
        main.startCoroutine(paint(obj, scale, callback));
    }

    static IEnumerator paint(GObject obj, float scale, Action<Texture2D?> callback)
    {
        // painting mode: the object is drawn offscreen once the frame has laid it out
        yield return null;
        if (obj.isDisposed)
        {
            callback(null);
            yield break;
        }
        int w = Math.Max(1, (int)MathF.Round(obj.width * scale));
        int h = Math.Max(1, (int)MathF.Round(obj.height * scale));
        var painted = OffscreenPainting.paint(obj, obj.name + "_paint", w, h, scale);
        callback(painted.copyReadable(mipChain: true));
    }
}
