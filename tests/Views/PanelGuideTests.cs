/*
 * Checks that the tutorial panel keeps its hole, blockers, hand and tip in step with a target on
 * the UI layer. Each test calls init, places buttons with target and opens the panel with open,
 * which waits for loading and one more frame so that positions are ready to read. The panel reads
 * its context again as frames pass, so tests move, replace or dispose the target and advance a
 * frame before they look. Taps are sent at screen positions and must end either as a tutorial
 * event or as a click on the target.
 */
using System.Numerics;
using Engine;
using Game;
using Gui;
using Tests.Assets;
using Xunit;

namespace Tests.Views;

/// <summary>The tutorial mask over targets on the UI layer, on the content's package and effects.</summary>
public class PanelGuideTests
{
    static void init()
    {
        // Loads with assets because the tap and drag effects come from the content.
        ViewTestKit.init(withAssets: true);
        ViewTestKit.addGamePackage("PanelGuide");
    }

    /// <summary>
    /// With centred set, x and y name the middle of the button instead of its top-left corner: 300,
    /// 400 at 100 by 50 covers 250 to 350 and 375 to 425.
    /// </summary>
    static GButton target(float x, float y, float w = 100, float h = 50, bool centred = false)
    {
        var b = new GButton { name = "target" };
        b.setSize(w, h);
        if (centred) b.setPivot(0.5f, 0.5f, true);
        b.setXY(x, y);
        Director.getLayer(PANEL_LAYER.UI).addChild(b);
        return b;
    }

    static PanelGuide open(PanelGuideContext ctx)
    {
        var p = Director.openPanel<PanelGuide>(ctx, null);
        // Loading takes several frames. The extra frame after it lets the panel place its parts
        // over the target.
        AssetWorld.until(() => p.isLoaded);
        ViewTestKit.frames(1);
        return p;
    }

    /// <summary>
    /// Compares by distance because positions come from float divisions such as 200 / 3.
    /// </summary>
    static void near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    [Fact]
    public void the_hole_the_blockers_and_the_hand_stand_over_the_target_and_follow_it()
    {
        init();
        var t = target(100, 200);
        var p = open(new PanelGuideContext { target = t, content = "tip", widget = new Vector2(0.5f, 0.7f) });
        // The hole holds left, top, right and bottom, not a size: 100 + 100 = 200 and 200 + 50 =
        // 250.
        Assert.Equal(new Vector4(100, 200, 200, 250), p.hole);
        near(new Vector2(150, 225), p.graphShow!.xy);                 // centred by its pivot
        Assert.Equal(new Vector2(100, 50), p.graphShow.size);
        Assert.Equal(p.graphShow.size, p.graphClick!.size);
        // The hand points at two thirds of the target's width and height: 66.7 of 100 and 33.3 of
        // 50.
        near(new Vector2(100 + 200f / 3, 200 + 100f / 3), p.graphHand!.xy);
        Assert.Equal(1, p.graphHand.scaleX);
        // Each blocker is positioned on one edge of the hole and at the middle of the screen on
        // the other axis, 288 of 576 or 512 of 1024.
        near(new Vector2(288, 200), p.touchTop!.xy);
        near(new Vector2(288, 250), p.touchBottom!.xy);
        near(new Vector2(100, 512), p.touchLeft!.xy);
        near(new Vector2(200, 512), p.touchRight!.xy);
        Assert.True(p.graphMask!.visible);
        Assert.Same(p.graphShow, p.graphMask.parent!.mask);          // the dim layer has the hole cut out
        Assert.True(p.graphMask.parent.reversedMask);
        // The effect is loaded separately from the panel, so it may appear some frames later.
        AssetWorld.until(() => p.effs.effs.ContainsKey(PanelGuide.TAP_EFFECT));

        // a target that moves, one anchored at its centre, one collapsed while it pops in
        t.setXY(300, 400);
        ViewTestKit.frames(1);
        Assert.Equal(new Vector4(300, 400, 400, 450), p.hole);
        // At this scale the target is 0.5 wide. The panel then keeps the last hole, even though
        // the target has also moved, until the scale is back to 1.
        t.setScale(0.005f, 1);
        t.setXY(10, 10);
        ViewTestKit.frames(1);
        Assert.Equal(new Vector4(300, 400, 400, 450), p.hole);
        t.setScale(1, 1);
        ViewTestKit.frames(1);
        Assert.Equal(new Vector4(10, 10, 110, 60), p.hole);

        var c = target(300, 400, centred: true);
        // Replacing the target in the open panel's context is enough; the panel need not be opened
        // again.
        p.ctx!.target = c;
        ViewTestKit.frames(1);
        Assert.Equal(new Vector4(250, 375, 350, 425), p.hole);

        // near the right edge the hand is mirrored
        c.setXY(530, 400);
        ViewTestKit.frames(1);
        Assert.Equal(-1, p.graphHand.scaleX);

        // gone: no dim layer, the blockers keep their places
        c.Dispose();
        ViewTestKit.frames(1);
        Assert.False(p.graphMask.visible);
        // 480 is the left edge of the last hole, 530 - 50.
        near(new Vector2(480, 512), p.touchLeft.xy);
    }

    /// <summary>
    /// Whether clicks are allowed makes no difference to the dimming, so each mask setting is tried
    /// with both.
    /// </summary>
    [Theory]
    [InlineData(E_GUIDE_MASK_TYPE.mask_click, true)]
    [InlineData(E_GUIDE_MASK_TYPE.mask_noclick, true)]
    [InlineData(E_GUIDE_MASK_TYPE.nomask_click, false)]
    [InlineData(E_GUIDE_MASK_TYPE.nomask_noclick, false)]
    public void only_the_mask_types_with_a_mask_dim_the_screen_the_hole_stays_either_way(E_GUIDE_MASK_TYPE type, bool dim)
    {
        init();
        var p = open(new PanelGuideContext { target = target(100, 200), maskType = type });
        Assert.Equal(dim, p.graphMask!.visible);
        Assert.Equal(new Vector4(100, 200, 200, 250), p.hole);
        near(new Vector2(288, 200), p.touchTop!.xy);
    }

    /// <summary>
    /// A widget of 0, 0 means the middle of the screen, not its corner. Other values are shares of
    /// the screen: 0.2 * 576 = 115.2 and 0.8 * 1024 = 819.2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 288f, 512f)]
    [InlineData(0.2f, 0.8f, 115.2f, 819.2f)]
    public void a_tip_without_a_target_stands_where_its_row_says_without_dim_or_hand(float wx, float wy, float x, float y)
    {
        init();
        var p = open(new PanelGuideContext { content = "点击打开仓库", widget = new Vector2(wx, wy) });
        Assert.True(p.comGuideTip!.visible);
        Assert.Equal("点击打开仓库", p.labelContent!.text);
        near(new Vector2(x, y), p.comGuideTip.xy);
        Assert.False(p.graphMask!.visible);
        ViewTestKit.frames(30);
        Assert.Equal(Vector2.One, p.comGuideTip.scale);             // popped in
        Assert.Empty(p.effs.effs);

        // The reverse case: a target but no content, so the tip stays hidden.
        var silent = open(new PanelGuideContext { target = target(0, 0) });
        Assert.False(silent.comGuideTip!.visible);
    }

    [Fact]
    public void a_tap_on_the_mask_is_a_tutorial_event_and_a_tap_in_the_hole_reaches_the_target()
    {
        init();
        var heard = new List<string>();
        QamEventDispatcher.RegisterEvent(mgrGuide.MSG_GUIDE_EVENT, new RunListener(), d => heard.Add((string)d!));
        var t = target(100, 200);
        int clicked = 0;
        t.onClick.add(() => clicked++);
        open(new PanelGuideContext { target = t, content = "tip" });

        // All five points lie outside the hole, which spans 100 to 200 and 200 to 250: one above
        // it, one on each side and two below.
        foreach (var (x, y) in new[] { (150f, 100f), (150f, 900f), (40f, 225f), (400f, 225f), (288f, 716f) })
        {
            ViewTestKit.down(0, x, y);
            ViewTestKit.up(0);
        }
        Assert.Equal(5, heard.Count);
        Assert.All(heard, e => Assert.Equal(mgrGuide.CLICK_GUIDE_MASK, e));
        Assert.Equal(0, clicked);

        ViewTestKit.down(0, 150, 225);
        ViewTestKit.up(0);
        Assert.Equal(1, clicked);
        // The tap in the hole adds no tutorial event, so the count stays at the five taps on the
        // mask.
        Assert.Equal(5, heard.Count);
    }

    [Fact]
    public void with_drag_targets_the_hole_spans_them_and_the_hand_travels_there_and_back_until_closed()
    {
        init();
        var t = target(100, 200);
        var d = target(300, 600, 60, 60);
        var p = open(new PanelGuideContext { target = t, dragTargets = new GObject?[] { d } });
        // The smallest box around both buttons: the first gives the left and top, the second the
        // right 300 + 60 and the bottom 600 + 60.
        Assert.Equal(new Vector4(100, 200, 360, 660), p.hole);
        AssetWorld.until(() => p.effs.effs.ContainsKey(PanelGuide.DRAG_EFFECT));
        Assert.NotNull(p.tween);

        // each move takes 1 s: the hand reaches the drag target's centre, then the target's, again and again
        var hand = p.graphHand!;
        // backAfter can only become true after atDrag, so a hand that merely starts at the target
        // does not count as a return.
        bool atDrag = false, backAfter = false;
        for (int i = 0; i < 200; i++)
        {
            ViewTestKit.frames(1);
            if (Vector2.Distance(hand.xy, new Vector2(330, 630)) < 0.5f) atDrag = true;
            else if (atDrag && Vector2.Distance(hand.xy, new Vector2(150, 225)) < 0.5f) backAfter = true;
        }
        Assert.True(atDrag && backAfter);

        // Kept before closing, because the panel sets its own reference to null.
        var tween = p.tween!;
        p.close(true);
        Assert.True(tween.isKilled);
        Assert.Null(p.tween);
        // Ten more frames without movement show that nothing else still drives the hand.
        var stopped = hand.xy;
        ViewTestKit.frames(10);
        Assert.Equal(stopped, hand.xy);
    }
}
