/*
 * Checks one-shot, looping and per-frame timers against simulated time: restart, start on a
 * running timer, stop from inside a callback, and the end of a timer whose caller is destroyed.
 * Counters raised by the callbacks are compared just before and just after each due moment, so the
 * small margins in the waits matter.
 */
using Engine;
using Game;
using Xunit;

namespace Tests.Core;

public class TimerTests
{
    [Fact]
    public void a_timer_bound_to_a_destroyed_caller_never_runs_and_reports_invalid()
    {
        TestWorld.fresh();
        using var log = new LogRecorder();
        var caller = new GameObject("caller");
        int n = 0;
        var t = Timer.callLater(1f, () => n++, caller);
        EngineObject.destroy(caller);
        TestWorld.seconds(2);
        Assert.Equal(0, n);
        Assert.False(t.isValid);
        // Starting an invalid timer logs and does not throw.
        t.start();
        Assert.True(log.contains("Timer已失效"));
    }

    [Fact]
    public void a_restarted_timer_counts_its_new_interval_from_now_also_from_its_own_call_and_not_once_invalid()
    {
        TestWorld.fresh();
        var caller = new GameObject("caller");
        int n = 0;
        Timer? t = null;
        // Declared first and assigned here because the callback uses the timer itself. The first
        // two calls restart it with 1 second, the third does not, so it ends at 3.
        t = Timer.callLater(0.5f, () => { if (++n < 3) t!.restart(1f); }, caller);
        TestWorld.seconds(0.55);
        Assert.Equal(1, n);
        // The second call is due about 1.5 seconds in: this wait ends at 1.45, the next at 1.6.
        TestWorld.seconds(0.9);
        Assert.Equal(1, n);
        TestWorld.seconds(0.15);
        Assert.Equal(2, n);
        // a restart while it runs starts the countdown again
        TestWorld.seconds(0.6);
        // Restarted at about 2.2 seconds, the timer is due at 3.2 instead of 2.5, so the count is
        // still 2 at 3.1.
        Assert.True(t.restart(1f));
        TestWorld.seconds(0.9);
        Assert.Equal(2, n);
        TestWorld.seconds(0.15);
        Assert.Equal(3, n);
        TestWorld.seconds(2);
        Assert.Equal(3, n);

        // A timer that has run out can be restarted while its caller lives; once the caller is
        // destroyed, restart returns false.
        Assert.True(t.restart(0.5f));
        EngineObject.destroy(caller);
        TestWorld.seconds(1);
        Assert.Equal(3, n);
        Assert.False(t.restart(0.5f));
    }

    [Fact]
    public void start_on_a_running_timer_keeps_its_countdown()
    {
        TestWorld.fresh();
        int n = 0;
        var t = Timer.callLater(1f, () => n++);
        TestWorld.seconds(0.6);
        t.start();
        // 0.6 + 0.45 passes the original due time of 1 second. Had start begun a new countdown,
        // the call would come only at 1.6.
        TestWorld.seconds(0.45);
        Assert.Equal(1, n);
    }

    [Fact]
    public void loop_frame_runs_once_per_frame_and_a_loop_stopped_from_its_callback_ends()
    {
        TestWorld.fresh();
        int frames = 0;
        var f = Timer.callLoopFrame(() => frames++);
        TestWorld.frames(30);
        Assert.Equal(30, frames);
        f.stop();

        int n = 0;
        // About ten intervals fit into the second, so a count of 2 shows that stop works from
        // within the timer's own callback.
        Timer.callLoop(0.1f, t => { n++; if (n == 2) t.stop(); });
        TestWorld.seconds(1);
        Assert.Equal(2, n);

        int r = 0;
        Timer.callLoop(0.1f, 3, () => r++);
        TestWorld.seconds(1);
        Assert.Equal(3, r);
    }
}
