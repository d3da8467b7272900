/*
 * Plays the bundled cancel script on a new data folder, then starts the game again on that folder
 * without a script. The folder handed to both runs is what carries the cancellation over, so the
 * second run must show no guide finger and start no tutorial.
 */
using Game;
using Xunit;

namespace Tests.World;

public class BundledCancelTests
{
    [Fact]
    public void the_bundled_cancel_stops_the_stage_tutorial_and_the_next_run_has_none()
    {
        var data = Tests.Views.GameRun.newDataFolder();
        using (var run = new Tests.Views.GameRun(data, Tests.Views.GameRun.bundledScript("cancel-tutorial.input")))
        {
            run.run(6);
            Assert.Equal(0, run.script.warnings);
            var finger = mgrGame.currStageBase!.guideFinger!;
            Assert.True(run.indexOf("stage tutorial: cancelled") >= 0);
            Assert.False(finger.gameObject.activeSelf);
            Assert.Null(finger.currTimerUid);
            // Hiding the finger is not enough: a loop entry left behind would go on calling into
            // it.
            Assert.DoesNotContain(mgrGame.timerLoopCallDict.Values, e => e.caller == finger.gameObject);
            Assert.True(mgrGame.isAllStageGuideCompleted());
        }
        using var next = new Tests.Views.GameRun(data);
        Assert.True(next.runUntil(() => mgrGame.currStageBase?.guideFinger != null, 10));
        next.run(1);
        Assert.False(mgrGame.currStageBase!.guideFinger!.gameObject.activeSelf);
        Assert.True(next.indexOf("stage tutorial: 18 step markers") < 0);
    }
}
