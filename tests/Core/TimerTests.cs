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
        t.start();
        Assert.True(log.contains("Timer已失效"));
    }

    [Fact]
    public void start_on_a_running_timer_keeps_its_countdown()
    {
        TestWorld.fresh();
        int n = 0;
        var t = Timer.callLater(1f, () => n++);
        TestWorld.seconds(0.6);
        t.start();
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
        Timer.callLoop(0.1f, t => { n++; if (n == 2) t.stop(); });
        TestWorld.seconds(1);
        Assert.Equal(2, n);

        int r = 0;
        Timer.callLoop(0.1f, 3, () => r++);
        TestWorld.seconds(1);
        Assert.Equal(3, r);
    }
}
