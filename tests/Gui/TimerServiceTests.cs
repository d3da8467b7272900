/*
 * Steps frames by hand to check that an AddUpdate callback runs on each one until Remove, and that
 * a CallLater callback runs once and is then unregistered.
 */
using Gui;
using Xunit;

namespace Tests.GuiLayer;

public class TimerServiceTests
{
    [Fact]
    public void update_entries_run_every_frame_and_call_later_once()
    {
        GuiTestKit.init();
        int every = 0, once = 0;
        Gui.TimerCallback e = _ => every++;
        Gui.TimerCallback o = _ => once++;
        Timers.inst.AddUpdate(e);
        Timers.inst.CallLater(o);
        GuiTestKit.step(4);
        Assert.Equal(4, every);
        Assert.Equal(1, once);
        Assert.False(Timers.inst.Exists(o));
        Timers.inst.Remove(e);
        GuiTestKit.step(2);
        Assert.Equal(4, every);
    }
}
