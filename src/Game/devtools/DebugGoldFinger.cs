using System.Numerics;
using Engine;
using Gui;

namespace Game;

/// <summary>
/// A draggable button that opens the developer menu: a quick tap (under 0.2 s) opens it, a longer press
/// drags the button along with the finger. Nothing in the game opens it.
/// </summary>
public sealed class DebugGoldFinger : DebugBase
{
    /// <summary>A press shorter than this is a tap.</summary>
    public const float TAP_SECONDS = 0.2f;

    /// <summary>Engine ticks at touch begin.</summary>
    public long startClickTime;
    /// <summary>Where the finger took the panel, in the panel's own coordinates.</summary>
    public Vector3 offset;
    readonly TimerCallback _follow;
    bool _following;

    [UINode("cc_buttonOpen")] public GButton? buttonOpen;

    public DebugGoldFinger()
    {
        bResetRootNode = false;
        bShowMask = false;
        _follow = follow;
    }

    public override string PANEL_NAME => "DebugGoldFinger";

    public override string getSourceName() => "ui://debug/DebugGoldFinger";

    /// <summary>Whether the drag's per-frame update runs.</summary>
    public bool isDragging => _following;

    public override void onLoaded()
    {
        if (buttonOpen == null) return;
        buttonOpen.onTouchBegin.add(onButtonTouchBegin);
        buttonOpen.onTouchEnd.add(onButtonTouchEnd);
    }

    void onButtonTouchBegin(EventContext ctx)
    {
        ctx.captureTouch();
        var local = globalToLocal(Stage.touchPosition);
        offset = new Vector3(local.X, local.Y, 0);
        startClickTime = Time.ticks;
        if (!_following)
        {
            _following = true;
            Timers.inst.AddUpdate(_follow);
        }
    }

    void onButtonTouchEnd(EventContext ctx) => stopFollowing();

    void follow(object? _)
    {
        if (isDisposed || parent == null) { stopFollowing(); return; }
        var at = parent.globalToLocal(Stage.touchPosition);
        setXY(at.X - offset.X, at.Y - offset.Y);
    }

    void stopFollowing()
    {
        if (!_following) return;
        _following = false;
        Timers.inst.Remove(_follow);
    }

    void on_click_buttonOpen()
    {
        if (Time.ticks - startClickTime < Time.ticksOf(TAP_SECONDS)) Director.openPanelWithSingleton<DebugMain>();
    }

    /// <summary>A drag in progress ends with the panel.</summary>
    public override void Dispose()
    {
        stopFollowing();
        base.Dispose();
    }
}
