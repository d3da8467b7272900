/*
 * Checks the toasts that mgrAlert.alertText shows through ViewTipItem. Each test first calls
 * rig(), then sends texts, moves time with TestWorld.seconds and reads the static itemList, where
 * index 0 is the newest toast. The newest stands at y -150 and each older one 70 higher. Four
 * views are the limit, after which the oldest is taken for the next text.
 */
using System.Numerics;
using Game;
using Gui;
using Xunit;

namespace Tests.Views;

public class ToastTests
{
    static List<ViewTipItem> toasts => ViewTipItem.itemList;

    /// <summary>
    /// The caller owns the returned rig and disposes it with using.
    /// </summary>
    static HudRig rig()
    {
        var r = new HudRig(null, "base");
        ViewTipItem.init();
        ViewTipItem.init();                                             // a second call does nothing
        return r;
    }

    /// <summary>
    /// Toast a starts at 0 s, b at 1 s, and a is refreshed at 2 s. With a life of 2.4 s, b ends at
    /// 3.4 s and a at 4.4 s, so the checks at 3.5 s and 4.5 s fall just after each end.
    /// </summary>
    [Fact]
    public void toasts_stack_upwards_a_repeated_text_pops_again_in_place_and_lives_24_seconds_from_then()
    {
        using var r = rig();
        var centre = ViewTipItem.centerNode!;
        Assert.Same(Director.getLayer(PANEL_LAYER.TOP), centre.parent);
        // Half of the 576 by 1024 interface.
        Assert.Equal(new Vector2(288, 512), centre.xy);

        mgrAlert.alertText("钱不够~");                                  // inside the call
        var a = Assert.Single(toasts);
        Assert.Same(centre, a.parent);
        Assert.Equal(("钱不够~", -150f, false), (a.textLabel!.text, a.y, a.isDone));
        TestWorld.seconds(1);
        mgrAlert.alertText("钻石不够~");
        var b = toasts[0];
        // The new toast takes the bottom place and pushes a up by 70.
        Assert.Equal((-150f, -220f), (b.y, a.y));

        TestWorld.seconds(1);                                           // a at 2 s: still showing
        mgrAlert.alertText("钱不够~");
        Assert.Equal(2, toasts.Count);
        Assert.Same(b, toasts[0]);                                       // not laid out again
        Assert.Equal((-150f, -220f), (b.y, a.y));
        Assert.Equal(0, a.animNode!.scaleX);                             // popping from nothing
        TestWorld.seconds(1.5);
        Assert.True(b.isDone);                                           // b's 2.4 s are over
        Assert.False(a.isDone);
        Assert.Equal(1, a.animNode.scaleX, 3);
        TestWorld.seconds(1);                                            // 2.5 s after the refresh
        Assert.True(a.isDone);
        Assert.False(a.visible);
        // An ended toast keeps its place in the list but holds no text. The same text sent again
        // therefore makes a third entry instead of refreshing a.
        Assert.Equal("", a.m_text);

        mgrAlert.alertText("钱不够~");                                  // after its end: a new toast at the bottom
        Assert.Equal(3, toasts.Count);
        Assert.Equal(-150f, toasts[0].y);
    }

    [Fact]
    public void five_texts_make_four_views_the_fifth_takes_the_oldest_and_a_text_wider_than_the_screen_is_scaled_down()
    {
        using var r = rig();
        foreach (var t in new[] { "一", "二", "三", "四" }) mgrAlert.alertText(t);
        // The newest is at index 0, so the last entry is the first text sent.
        var oldest = toasts[^1];
        Assert.Equal("一", oldest.m_text);
        Assert.Equal(new[] { -150f, -220f, -290f, -360f }, toasts.Select(t => t.y));
        mgrAlert.alertText(new string('长', 40));
        Assert.Equal(4, toasts.Count);
        Assert.Same(oldest, toasts[0]);                                  // still showing, taken all the same
        Assert.Equal(new[] { -150f, -220f, -290f, -360f }, toasts.Select(t => t.y));
        var label = oldest.textLabel!;
        Assert.True(label.width > GRoot.inst.width);
        // The scale brings the label to exactly the screen's width: a label twice as wide as the
        // screen would get 0.5.
        Assert.Equal(GRoot.inst.width / label.width, label.scaleX, 4);
        mgrAlert.alertText("短");
        Assert.Equal(1, toasts[0].textLabel!.scaleX);

        QamEventDispatcher.DispatchEventImm(mgrAlert.UI_SHOW_TIP, 42);  // not a text: its text form
        Assert.Equal("42", toasts[0].m_text);
    }

    /// <summary>
    /// Both delays fall inside the pop, where the scale is strictly between 0 and 1, so the view is
    /// taken while its animation is still running.
    /// </summary>
    [Theory]
    [InlineData(0.05)]
    [InlineData(0.15)]
    public void a_toast_taken_again_while_its_refresh_pops_it_up_shows_the_new_text_at_full_size(double after)
    {
        using var r = rig();
        foreach (var t in new[] { "一", "二", "三", "四" }) mgrAlert.alertText(t);
        var oldest = toasts[^1];
        // A refresh does not reorder the list, so this view stays last and is the one the next new
        // text takes.
        mgrAlert.alertText("一");                                       // refreshed: pops up from nothing
        TestWorld.seconds(after);
        var node = oldest.animNode!;
        Assert.InRange(node.scaleX, 0.01f, 0.99f);
        mgrAlert.alertText("五");                                       // the oldest view, taken mid-pop
        Assert.Same(oldest, toasts[0]);
        // Looks at 0, 0.5, 1 and 1.5 s after the taking, since a leftover of the refresh's pop
        // could change the scale later on. The loop ends at 2 s, within the 2.4 s life, so the
        // toast is not done yet.
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal((1f, 1f), (node.scaleX, node.scaleY));
            TestWorld.seconds(0.5);
        }
        Assert.False(oldest.isDone);
    }
}
