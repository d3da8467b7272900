using System.Numerics;
using Engine;

namespace Gui;

internal enum StageEvent { Click, TouchBegin, TouchMove, TouchEnd, RollOver, RollOut }

/// <summary>
/// Turns this frame's touches (engine input, phase 3) into events on UI objects.
///
/// Rules. Stage coordinates are screen pixels from the top-left corner (the engine's touch y is
/// flipped). A touch hits the topmost object under it: children are tested from the last to the first,
/// through their pivots, scales and rotations; hidden and untouchable objects and their subtrees are
/// skipped, and a component counts by its own area only when it is opaque. Begin, move and end go to
/// the object under the finger and bubble up through its parents until a listener stops propagation.
/// An object that captured the touch (<see cref="EventContext.captureTouch"/> or
/// <see cref="addTouchCapture"/>) also gets the moves and the end wherever they happen, once, when the
/// bubbling did not already reach it. A click is sent when the touch ends: to the deepest object that
/// lies under both the begin and the end position chains (so begin and end on the same node click that
/// node), bubbling like the others; a list also reports a click on one of its items as an item click.
/// Objects under a finger get roll-over when the finger comes over them and roll-out when it leaves
/// them or is lifted. Touches are handled in the engine's order; event contexts and lists are reused,
/// so a frame of touches allocates nothing.
/// </summary>
public static class Stage
{
    sealed class TouchState
    {
        public int id;
        public bool active;
        public Vector2 position;
        public GObject? downTarget;
        public bool clickCancelled;
        public readonly List<GObject> hover = new();
        public readonly List<GObject> capturers = new();
    }

    static readonly List<TouchState> _touches = new();
    static readonly Stack<List<GObject>> _listPool = new();

    /// <summary>Position of the last touch event, stage coordinates.</summary>
    public static Vector2 touchPosition { get; private set; }

    /// <summary>Fingers down now.</summary>
    public static int touchCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _touches.Count; i++) if (_touches[i].active) n++;
            return n;
        }
    }

    /// <summary>The object the last touch began on (null when it began on nothing).</summary>
    public static GObject? touchTarget { get; private set; }

    /// <summary>Whether the last touch began on a UI object.</summary>
    public static bool isTouchOnUI => touchTarget != null && !touchTarget.isDisposed;

    /// <summary>When false, touches are not turned into UI events.</summary>
    public static bool touchEnabled { get; set; } = true;

    /// <summary>The topmost touchable object at a stage point, or null.</summary>
    public static GObject? hitTest(Vector2 stagePoint) => GRoot.instOrNull?.hitTest(stagePoint);

    /// <summary>Makes the object receive the moves and the end of that touch wherever they happen.</summary>
    public static void addTouchCapture(int touchId, GObject target)
    {
        var t = find(touchId);
        if (t == null || !t.active || target.isDisposed) return;
        if (!t.capturers.Contains(target)) t.capturers.Add(target);
    }

    public static void removeTouchCapture(GObject target)
    {
        for (int i = 0; i < _touches.Count; i++) _touches[i].capturers.Remove(target);
    }

    /// <summary>No click will be sent when this touch ends.</summary>
    public static void cancelClick(int touchId)
    {
        var t = find(touchId);
        if (t != null) t.clickCancelled = true;
    }

    internal static void forget(GObject obj)
    {
        for (int i = 0; i < _touches.Count; i++)
        {
            var t = _touches[i];
            t.capturers.Remove(obj);
            t.hover.Remove(obj);
            if (t.downTarget == obj) t.downTarget = null;
        }
        if (touchTarget == obj) touchTarget = null;
    }

    internal static void reset()
    {
        _touches.Clear();
        touchTarget = null;
        touchPosition = Vector2.Zero;
        touchEnabled = true;
    }

    static TouchState? find(int id)
    {
        for (int i = 0; i < _touches.Count; i++) if (_touches[i].id == id && _touches[i].active) return _touches[i];
        return null;
    }

    static TouchState take(int id)
    {
        var t = find(id);
        if (t != null) return t;
        for (int i = 0; i < _touches.Count; i++)
            if (!_touches[i].active) { t = _touches[i]; break; }
        if (t == null) { t = new TouchState(); _touches.Add(t); }
        t.id = id; t.active = true; t.downTarget = null; t.clickCancelled = false;
        t.hover.Clear(); t.capturers.Clear();
        return t;
    }

    /// <summary>Phase (3): this frame's touches into UI events.</summary>
    internal static void processInput()
    {
        Input.capture();
        GRoot.instOrNull?.checkScreenSize();
        if (!touchEnabled) return;
        for (int i = 0; i < Input.touchCount; i++)
        {
            var touch = Input.getTouch(i);
            var pos = new Vector2(touch.position.X, Screen.height - touch.position.Y);
            switch (touch.phase)
            {
                case TouchPhase.Began: begin(touch.fingerId, pos); break;
                case TouchPhase.Moved: move(touch.fingerId, pos); break;
                case TouchPhase.Ended: end(touch.fingerId, pos, cancelled: false); break;
                case TouchPhase.Canceled: end(touch.fingerId, pos, cancelled: true); break;
            }
        }
    }

    static void begin(int id, Vector2 pos)
    {
        var t = take(id);
        t.position = pos;
        touchPosition = pos;
        var target = hitTest(pos);
        t.downTarget = target;
        touchTarget = target;
        updateHover(t, target);
        if (target != null) dispatch(StageEvent.TouchBegin, target, t);
    }

    static void move(int id, Vector2 pos)
    {
        var t = find(id);
        if (t == null) { begin(id, pos); return; }
        t.position = pos;
        touchPosition = pos;
        var target = hitTest(pos);
        updateHover(t, target);
        dispatch(StageEvent.TouchMove, target, t);
    }

    static void end(int id, Vector2 pos, bool cancelled)
    {
        var t = find(id);
        if (t == null) return;
        t.position = pos;
        touchPosition = pos;
        var target = hitTest(pos);
        dispatch(StageEvent.TouchEnd, target, t);
        if (!cancelled && !t.clickCancelled && t.downTarget != null && target != null)
        {
            var clickTarget = commonAncestor(t.downTarget, target);
            if (clickTarget != null && !clickTarget.isDisposed) dispatch(StageEvent.Click, clickTarget, t);
        }
        updateHover(t, null);
        t.active = false;
        t.downTarget = null;
        t.capturers.Clear();
    }

    static GObject? commonAncestor(GObject a, GObject b)
    {
        int da = depth(a), db = depth(b);
        GObject? x = a, y = b;
        while (da > db) { x = x!.placementParent; da--; }
        while (db > da) { y = y!.placementParent; db--; }
        while (x != null && x != y) { x = x.placementParent; y = y!.placementParent; }
        return x;
    }

    static int depth(GObject o)
    {
        int d = 0;
        for (var p = o.placementParent; p != null; p = p.placementParent) d++;
        return d;
    }

    static List<GObject> rentList() => _listPool.Count > 0 ? _listPool.Pop() : new List<GObject>();
    static void returnList(List<GObject> l) { l.Clear(); _listPool.Push(l); }

    /// <summary>Bubbles from the target through its parents, then reaches the touch's capturers that the bubbling missed.</summary>
    static void dispatch(StageEvent kind, GObject? target, TouchState t)
    {
        var chain = rentList();
        for (var o = target; o != null; o = o.placementParent) chain.Add(o);
        var ctx = EventContext.get();
        ctx.initiator = target;
        ctx.type = typeName(kind);
        ctx.inputEvent.set(t.id, t.position);
        int reached = 0;
        for (int i = 0; i < chain.Count; i++)
        {
            var o = chain[i];
            reached = i + 1;
            if (o.isDisposed) continue;
            deliver(kind, o, ctx, t);
            if (kind == StageEvent.Click && o.parent is GList list && !list.isDisposed) list.dispatchItemClick(o, t.id, t.position);
            if (ctx._stopsPropagation) break;
        }
        if (kind == StageEvent.TouchMove || kind == StageEvent.TouchEnd)
        {
            for (int m = 0; m < t.capturers.Count; m++)
            {
                var cap = t.capturers[m];
                if (cap.isDisposed) continue;
                bool got = false;
                for (int i = 0; i < reached; i++) if (chain[i] == cap) { got = true; break; }
                if (got) continue;
                ctx._stopsPropagation = false;
                deliver(kind, cap, ctx, t);
            }
        }
        EventContext.release(ctx);
        returnList(chain);
    }

    static void deliver(StageEvent kind, GObject o, EventContext ctx, TouchState t)
    {
        ctx.sender = o;
        switch (kind)
        {
            case StageEvent.TouchBegin: o.handleTouchBegin(ctx); break;
            case StageEvent.TouchMove: o.handleTouchMove(ctx); break;
            case StageEvent.TouchEnd: o.handleTouchEnd(ctx); break;
            case StageEvent.Click: o.handleClick(ctx); break;
        }
        o.listenerOf(kind)?.invoke(ctx);
        if (ctx._touchCapture)
        {
            ctx._touchCapture = false;
            if (t.active && !t.capturers.Contains(o) && !o.isDisposed) t.capturers.Add(o);
        }
        if (ctx._touchUncapture)
        {
            ctx._touchUncapture = false;
            t.capturers.Remove(o);
        }
    }

    static void updateHover(TouchState t, GObject? target)
    {
        var now = rentList();
        for (var o = target; o != null; o = o.placementParent) now.Add(o);
        // roll-out, deepest first, for objects the finger left
        for (int i = 0; i < t.hover.Count; i++)
        {
            var o = t.hover[i];
            if (!now.Contains(o) && !o.isDisposed) roll(StageEvent.RollOut, o, t);
        }
        // roll-over, outermost first, for objects the finger came over
        for (int i = now.Count - 1; i >= 0; i--)
        {
            var o = now[i];
            if (!t.hover.Contains(o)) roll(StageEvent.RollOver, o, t);
        }
        t.hover.Clear();
        t.hover.AddRange(now);
        returnList(now);
    }

    static void roll(StageEvent kind, GObject o, TouchState t)
    {
        if (kind == StageEvent.RollOut) o.handleRollOut();
        var l = o.listenerOf(kind);
        if (l == null) return;
        var ctx = EventContext.get();
        ctx.sender = o; ctx.initiator = o; ctx.type = typeName(kind);
        ctx.inputEvent.set(t.id, t.position);
        l.invoke(ctx);
        EventContext.release(ctx);
    }

    static string typeName(StageEvent kind) => kind switch
    {
        StageEvent.Click => "onClick",
        StageEvent.TouchBegin => "onTouchBegin",
        StageEvent.TouchMove => "onTouchMove",
        StageEvent.TouchEnd => "onTouchEnd",
        StageEvent.RollOver => "onRollOver",
        _ => "onRollOut",
    };
}
