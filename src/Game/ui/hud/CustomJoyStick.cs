using System.Numerics;
using Gui;

namespace Game;

/// <summary>
/// The floating joystick of the main screen: the touch anywhere inside the widget starts a drag, the
/// base, knob and arrow appear where the finger went down, and the positions feed the class-wide
/// <see cref="JoyStick"/> state that the hero follows. The knob stays within 88 units of the start.
/// </summary>
public sealed class CustomJoyStick : CustomComponent
{
    /// <summary>The arrow art points this far off the drag direction at rest.</summary>
    public const float ARROW_ROTATION_OFFSET = 141f;

    public Vector2 touchStart;
    /// <summary>The touch being followed; -1 when none.</summary>
    public int touchId = -1;

    [UINode("cc_touchArea")] public GGraph? touchArea;
    [UINode("cc_spriteBg")] public GImage? spriteBg;
    [UINode("cc_spriteCenter")] public GImage? spriteCenter;
    [UINode("cc_spriteArrow")] public GImage? spriteArrow;

    public override string getSourceName() => "ui://main/CustomJoyStick";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public override void onCreate()
    {
        onTouchBegin.add(onTouchDown);
        onTouchMove.add(onTouchDrag);
        onTouchEnd.add(onTouchUp);
        onClick.add(onTap);
        if (spriteArrow != null) spriteArrow.rotation = 0;
        setPartsAlpha(0, 0, 0);
        var centre = new Vector2(width * 0.5f, height * 0.5f);
        place(spriteArrow, centre);
        place(spriteBg, centre);
        place(spriteCenter, centre);
        if (touchArea != null) touchArea.visible = false;
        JoyStick.isUiMode = true;
    }

    static void place(GObject? part, Vector2 at) => part?.setXY(at.X, at.Y);

    void setPartsAlpha(float arrow, float bg, float center)
    {
        if (spriteArrow != null) spriteArrow.alpha = arrow;
        if (spriteBg != null) spriteBg.alpha = bg;
        if (spriteCenter != null) spriteCenter.alpha = center;
    }

    Vector2 localOf(EventContext ctx) => globalToLocal(ctx.inputEvent.position);

    void onTouchDown(EventContext ctx)
    {
        if (JoyStick.activeDir) return;
        touchId = ctx.inputEvent.touchId;
        touchStart = localOf(ctx);
        JoyStick.startDir(touchStart.X, touchStart.Y);
        place(spriteBg, touchStart);
        place(spriteCenter, touchStart);
        place(spriteArrow, touchStart);
        ctx.captureTouch();
        setPartsAlpha(1, 0.6f, 1);
        QamEventDispatcher.DispatchEventImm("MSG_JOY_STICKER_BEGIN", null);
    }

    void onTouchDrag(EventContext ctx)
    {
        if (!JoyStick.activeDir || ctx.inputEvent.touchId != touchId) return;
        var p = localOf(ctx);
        JoyStick.moveDir(p.X, p.Y);
        place(spriteCenter, touchStart + JoyStick.uiDirection * JoyStick.offset);
        if (spriteArrow != null) spriteArrow.rotation = JoyStick.angle + ARROW_ROTATION_OFFSET;
    }

    void onTouchUp(EventContext ctx)
    {
        if (ctx.inputEvent.touchId != touchId || !JoyStick.activeDir) return;
        touchId = -1;
        setPartsAlpha(0, 0, 0);
        var centre = new Vector2(width * 0.5f, height * 0.5f);
        place(spriteBg, centre);
        place(spriteCenter, centre);
        JoyStick.endDir();
        QamEventDispatcher.DispatchEventImm("MSG_JOY_STICKER_END", null);
    }

    static void onTap() { }

    public override void Dispose()
    {
        if (isDisposed) return;
        base.Dispose();
        JoyStick.activeDir = false;
    }
}
