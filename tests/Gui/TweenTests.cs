/*
 * Checks tweens by stepping frames of 1/60 s and reading the tweened objects between steps. The
 * cases cover delay, easing, repeats with yoyo, replacement, killing and callbacks. A tween that
 * runs out is both completed and killed; one that is killed early is only killed, unless
 * completion is asked for. Each test starts with GuiTestKit.init.
 */
using System.Numerics;
using Gui;
using Xunit;

namespace Tests.GuiLayer;

public class TweenTests
{
    [Fact]
    public void a_scale_tween_waits_its_delay_overshoots_with_back_out_and_ends_exactly()
    {
        GuiTestKit.init();
        var o = new GComponent();
        o.setScale(0, 0);
        int done = 0;
        var t = o.tweenScale(Vector2.One, 0.4f).setDelay(0.05f).setEase(UIEase.BackOut).onComplete(() => done++);
        Assert.Equal(0f, o.scaleX); // starts on the next frame
        GuiTestKit.step(2); // 0.033 s: still the delay
        Assert.Equal(0f, o.scaleX);
        float peak = 0;
        // The overshoot is gone again at the end, so the peak is taken after each frame. These 26
        // frames and the 2 before make 0.467 s, just past the 0.45 s of delay and duration.
        for (int i = 0; i < 26; i++) { GuiTestKit.step(); peak = Math.Max(peak, o.scaleX); }
        Assert.True(peak > 1.01f, "back-out overshoots");
        Assert.Equal(1, done);
        Assert.Equal(Vector2.One, o.scale);
        Assert.True(t.isCompleted && t.isKilled);
        GuiTestKit.step(10);
        Assert.Equal(1, done);
    }

    [Fact]
    public void alpha_and_rotation_tweens_end_on_their_values_with_one_callback()
    {
        GuiTestKit.init();
        var o = new GGraph();
        o.alpha = 0;
        var fade = o.tweenFade(1, 0.35f).setDelay(0.05f);
        int rotated = 0;
        o.tweenRotate(360, 0.5f).setEase(UIEase.Linear).onComplete(t => { rotated++; Assert.True(t.isCompleted); });
        GuiTestKit.step(15); // 0.25 s
        // Linear from 0 to 360 in 0.5 s gives 180 at 0.25 s. The fade sets no ease here, so its
        // range is kept wide.
        Assert.InRange(o.rotation, 179f, 181f);
        Assert.InRange(o.alpha, 0.3f, 0.95f);
        GuiTestKit.step(20);
        Assert.Equal(1f, o.alpha);
        Assert.Equal(360f, o.rotation);
        Assert.Equal(1, rotated);
        Assert.True(fade.isCompleted);
    }

    [Fact]
    public void a_progress_value_tween_can_be_stopped_and_a_new_one_replaces_it()
    {
        GuiTestKit.init();
        var bar = (GProgressBar)GuiTestKit.addTestPackage().createObject("Bar")!;
        var barImage = bar.getChild("bar")!;
        var t1 = bar.tweenValue(100, 1f).setEase(UIEase.Linear);
        GuiTestKit.step(30);
        Assert.InRange(bar.value, 49, 51);
        Assert.Equal(bar.percent * 200, barImage.width, 3);
        Assert.Equal("50%", bar.getChild("title")!.text);
        // A new value tween kills the running one without completing it, so the two do not both
        // write the bar's value.
        var t2 = bar.tweenValue(0, 0.5f);
        Assert.True(t1.isKilled);
        Assert.False(t1.isCompleted);
        t2.kill();
        double stoppedAt = bar.value;
        GuiTestKit.step(60);
        Assert.Equal(stoppedAt, bar.value);
        Assert.False(UITween.isTweening(bar));
        bar.update(80);
        Assert.Equal(80, bar.value);
    }

    [Theory]
    [InlineData(1, 100f)] // two runs, the second backwards: back at the start
    [InlineData(2, 0f)]   // three runs: at the end
    [InlineData(0, 0f)]
    public void an_x_tween_with_yoyo_repeats_ends_where_its_last_run_ends(int repeat, float endX)
    {
        GuiTestKit.init();
        var o = new GGraph();
        o.x = 100;
        int done = 0;
        o.tweenMoveX(0, 0.5f).setRepeat(repeat, yoyo: true).setEase(UIEase.SineInOut).onComplete(() => done++);
        GuiTestKit.step(15);
        Assert.InRange(o.x, 49.9f, 50.1f); // sine in-out is halfway at half time
        // A run takes 30 frames and 15 have passed, so this leaves 15 frames to spare: with repeat
        // 1, 75 are stepped for the 60 needed.
        GuiTestKit.step(30 * (repeat + 1));
        Assert.Equal(endX, o.x);
        Assert.Equal(1, done);
    }

    [Fact]
    public void killing_stops_without_completing_and_disposal_kills_the_tweens_of_an_object()
    {
        GuiTestKit.init();
        var o = new GGraph();
        int done = 0;
        // This tween and the later fade would each add 1 to done, and kept adds 10, so a final 10
        // shows that kept alone completed.
        var endless = o.tweenMoveX(50, 1f).setRepeat(-1, true).onComplete(() => done++);
        GuiTestKit.step(5);
        Assert.True(UITween.isTweening(o));
        Assert.Same(endless, UITween.getTween(o, UITweenProperty.X));
        Assert.Null(UITween.getTween(o, UITweenProperty.Alpha));
        endless.kill();
        Assert.True(endless.isKilled);
        Assert.False(UITween.isTweening(o));

        var t = o.tweenFade(0, 1).onComplete(() => done++);
        var other = new GGraph();
        var kept = other.tweenFade(0, 0.1f).onComplete(() => done += 10);
        o.Dispose();
        Assert.True(t.isKilled);
        GuiTestKit.step(120);
        Assert.Equal(10, done);
        Assert.True(kept.isCompleted);

        // kill with completion jumps to the end and calls back once
        var c = new GGraph();
        int cd = 0;
        var ct = c.tweenMoveY(30, 5).onComplete(() => cd++);
        // No frame has been stepped yet: the kill itself sets y to 30 and calls back. The second
        // kill finds the tween dead and does nothing more.
        UITween.kill(c, complete: true);
        Assert.Equal(30f, c.y);
        Assert.Equal(1, cd);
        ct.kill(true);
        Assert.Equal(1, cd);
    }

    [Fact]
    public void value_tweens_and_delayed_calls_report_through_callbacks()
    {
        GuiTestKit.init();
        var seen = new List<float>();
        UITween.to(0, 10, 0.1f).setEase(UIEase.Linear).onUpdate(t => seen.Add(t.valueFloat));
        int called = 0;
        UITween.delayedCall(0.1f).onComplete(() => called++);
        GuiTestKit.step(3);
        Assert.Equal(0, called);
        GuiTestKit.step(4);
        Assert.Equal(1, called);
        Assert.Equal(10f, seen[^1]);
        Assert.True(seen.Count >= 6);
        // After 7 frames, 0.117 s, both 0.1 s tweens have run out and must no longer be counted.
        Assert.Equal(0, UITween.count);
    }
}
