/*
 * Plays the bundled first-run script twice on one data folder. The first run is cut off after 9
 * seconds in the middle of step 205; the second resumes there and goes on to step 270. Progress is
 * mostly read from the log, whose lines must appear in a given order, while the guide mask is
 * measured during the run because it is only up for a short time.
 */
using Engine;
using Game;
using Tests.State;
using Xunit;

namespace Tests.World;

public class BundledFirstRunTests
{
    static string script() => Tests.Views.GameRun.bundledScript("first-run.input");

    static void inOrder(Tests.Views.GameRun run, params string[] lines)
    {
        int at = 0;
        foreach (var line in lines)
        {
            // The next search starts at the entry just matched, so two expected texts may be found
            // in one log entry, but none may lie before its predecessor.
            at = run.indexOf(line, at);
            Assert.True(at >= 0, "missing, or out of order: " + line);
        }
    }

    [Fact]
    public void the_first_run_plays_the_tutorial_through_the_two_tip_bars_and_dialogs_to_step_270_and_a_restart_resumes()
    {
        var data = Tests.Views.GameRun.newDataFolder();
        using (var cut = new Tests.Views.GameRun(data, script()))
        {
            cut.run(9);                                                  // the app goes while the hero carries
            inOrder(cut, "stage tutorial: step 200 starts (去砍竹子吧)", "step 200 completed", "stage tutorial: step 205 starts");
            // Step 205 has started but is not marked complete, which is why the second run reports
            // its markers at step 205.
            Assert.False(mgrGame.isCompletedStageGuideId(205));
        }
        using var run = new Tests.Views.GameRun(data, script());
        // Measured while the mask is up but asserted after the whole run, with maskAt as the
        // message that shows both positions.
        bool maskOverBar = false;
        string maskAt = "";
        run.runUntil(() => mgrGuide.curExecutingGuideId == "1001" && Director.findPanel<PanelGuide>(PANEL_LAYER.UI_TOP)?.isLoaded == true, 30);
        {
            // the mask's hole is the store's tip bar, the tip is the step's
            var mask = Director.findPanel<PanelGuide>(PANEL_LAYER.UI_TOP)!;
            var bar = run.hud!.customBuildingTipBar!;
            Assert.Same(bar, mask.ctx!.target);
            Assert.Equal(8011, bar.scriptBuilding!._buildingId);
            Assert.True(bar.visible && bar.alpha == 1);                  // popping in
            run.run(0.3);
            var centre = bar.localToGlobal(System.Numerics.Vector2.Zero);  // its pivot is its centre
            var h = mask.hole;
            // The hole is held as edges, X and Z across, Y and W down, so its centre is the mean
            // of each pair: edges 100 and 300 give 200. Less than one unit of difference is
            // accepted.
            maskOverBar = Math.Abs(centre.X - (h.X + h.Z) * 0.5f) < 1 && Math.Abs(centre.Y - (h.Y + h.W) * 0.5f) < 1;
            maskAt = $"bar centre {centre}, hole {h}";
            Assert.Equal("点击打开仓库", mask.labelContent!.text);
        }
        // Runs only what is left until the clock reads 140, however long the wait for the guide
        // took.
        run.run(140 - Runtime.clock.seconds);
        Assert.True(maskOverBar, maskAt);
        Assert.True(run.script.finished);
        Assert.Equal(1, run.script.warnings);                           // the intro's skip: a later run has none
        inOrder(run, "stage tutorial: 18 step markers, at step 205", "step 205 completed", "step 210 starts (把竹子放进仓库)",
            "step 215 completed", "创建新手引导:1001", "step 220 starts", "---> on_click_buttonEvent", "mgrGuide: step 1001 finished",
            "创建新手引导:1002", "PanelBuildingDialog: building 8011 property 1 is now level 2", "mgrGuide: step 1002 finished",
            "step 220 completed", "step 225 completed", "step 230 completed", "step 235 completed", "step 240 completed",
            "stage tutorial: the wagon waits for a sell bar to stand", "a wagon sets off for building 8015", "step 246 completed",
            "building 8015 sells food 102 for 20 coins", "step 250 completed", "the hero collects 60 coins from the pile of building 8015",
            "PanelGame: money pop-up 60", "step 255 completed", "step 260 completed", "创建新手引导:1011", "创建新手引导:1012",
            "PanelBuildingDialog: building 8012 property 1 is now level 2", "step 265 completed", "step 270 starts");
        Assert.Equal(270, mgrGame.getCurrStageGuidingId());
        Assert.Equal(100, StateRig.amount("2"));                         // the store's assistant earns on meanwhile
        // The stored level is one lower than the logged one: "is now level 2" above reads back as
        // 1.
        Assert.Equal(1, mgrBuilding.getCurrBuildingPropertyLevel("8011", "1"));
        Assert.Equal(1, mgrBuilding.getCurrBuildingPropertyLevel("8012", "1"));
        Assert.Null(Director.findPanel<PanelBuildingDialog>(-1));       // closed by the tutorial's rule
        Assert.Equal(1, run.hud!.resNode!.alpha);                        // the HUD is back
        Assert.Equal("100", run.hud.customGoldBar!.labelCurrGold!.text);
    }
}
