/*
 * Checks the timer list against simulated frames: callbacks go into Timers.inst, TestWorld
 * advances the frames, and captured counters show how often each ran. Entries are found and
 * removed by the delegate that was added, so each callback is kept in a variable.
 */
using Engine;
using Gui;
using TimerCallback = Gui.TimerCallback;
using Xunit;

namespace Tests.EngineLayer;

public class GuiTimerTests
{
    [Fact]
    public void a_30ms_entry_on_60fps_frames_averages_30ms_and_runs_at_most_once_per_frame()
    {
        TestWorld.fresh();
        int calls = 0;
        TimerCallback cb = _ => calls++;
        Timers.inst.Add(0.03f, 0, cb);
        TestWorld.seconds(3);
        // 3 s / 0.03 s is 100 calls. Losing the time left over at each call would stretch 30 ms to
        // two 16.7 ms frames, about 90 calls, which the lower bound rejects.
        Assert.InRange(calls, 99, 100);
        Timers.inst.Remove(cb);

        int perFrame = 0;
        TimerCallback fast = _ => perFrame++;
        Timers.inst.Add(0.001f, 0, fast);
        TestWorld.frames(10);
        Assert.Equal(10, perFrame);
        Timers.inst.Remove(fast);
    }

    [Fact]
    public void repeat_counts_param_exists_and_removal_inside_the_callback()
    {
        TestWorld.fresh();
        var got = new List<object?>();
        TimerCallback cb = p => got.Add(p);
        Timers.inst.Add(0.1f, 3, cb, "p");
        Assert.True(Timers.inst.Exists(cb));
        TestWorld.seconds(1);
        Assert.Equal(new object?[] { "p", "p", "p" }, got);
        Assert.False(Timers.inst.Exists(cb));

        int n = 0;
        // Declared before it is assigned, because the lambda must name its own delegate to remove
        // it.
        TimerCallback self = null!;
        self = _ => { n++; Timers.inst.Remove(self); };
        Timers.inst.Add(0.05f, 0, self);
        TestWorld.seconds(1);
        Assert.Equal(1, n);
    }

    [Fact]
    public void a_throwing_callback_is_kept_and_logged_once_with_a_running_count()
    {
        TestWorld.fresh();
        using var log = new LogRecorder();
        int n = 0;
        TimerCallback cb = _ => { n++; throw new InvalidOperationException("boom"); };
        Timers.inst.AddUpdate(cb);
        TestWorld.frames(3);
        Assert.Equal(3, n);
        Assert.Single(log.errors);
        TestWorld.frames(Log.RepeatReportEvery);
        Assert.Equal(Log.RepeatReportEvery + 3, n);
        Assert.Equal(2, log.errors.Count());
        // The 600 is spelled out here while the frames run come from Log.RepeatReportEvery, so
        // changing that constant affects this text too.
        Assert.Contains("600 times since it was logged", log.errors.Last().message);
        Timers.inst.Remove(cb);
    }
}
