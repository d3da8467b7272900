/*
 * Drives PanelGame's start sequence, its town guide timer and the hero's drag control on a real
 * game run. The constructor brings a new run to the HUD; a sequence test then sets up the saved
 * progress, calls hide to undo the first showing, and calls startGuide. Results are read from
 * three places: camera events collected in calls, dialogs found through Director, and guide
 * requests parsed from the run's log. Progress must be set before startGuide, since it decides
 * which branch the sequence takes.
 */
using System.Numerics;
using Game;
using Xunit;

namespace Tests.Views;

/// <summary>The HUD's start sequence in its three situations, on a run that has reached the HUD.</summary>
public class MainScreenSequenceTests : IDisposable
{
    readonly GameRun run;
    readonly PanelGame hud;
    readonly List<string> calls = new();

    /// <summary>The start sequence's dialogs open now, as "offline" and "sign".</summary>
    List<string> dialogs()
    {
        var open = new List<string>();
        if (Director.findPanel<PanelOfflineReward>(-1) != null) open.Add("offline");
        if (Director.findPanel<PanelSign>(-1) != null) open.Add("sign");
        return open;
    }

    /// <summary>
    /// Closes the open dialog and runs one second, which gives the sequence time to open the next
    /// one. It throws if no T is open, so a call also proves that the dialog was there.
    /// </summary>
    void closeDialog<T>() where T : PanelBase
    {
        Director.findPanel<T>(-1)!.close(true);
        run.run(1);
    }
    /// <summary>
    /// Length of the log once the HUD has shown; guidesAsked skips that many entries, so requests
    /// made during start-up don't count.
    /// </summary>
    readonly int logMark;

    /// <summary>The UI-tutorial steps asked for since the HUD showed.</summary>
    List<string> guidesAsked() => run.log.entries.Skip(logMark).Select(e => e.message)
        .Where(m => m.StartsWith("调用引导:", StringComparison.Ordinal)).Select(m => m["调用引导:".Length..]).ToList();

    /// <summary>
    /// xUnit builds a new instance for each test, so each starts from its own empty data folder.
    /// The camera listener is registered only after the HUD has shown, so calls holds nothing from
    /// start-up.
    /// </summary>
    public MainScreenSequenceTests()
    {
        run = new GameRun(GameRun.newDataFolder(), GameRun.SkipIntro);
        Assert.True(run.runUntil(() => run.hud?.bShown == true, 10));
        hud = run.hud!;
        logMark = run.log.entries.Count;
        QamEventDispatcher.RegisterEvent("FORCE_CAMERA_MOVE_TO_TARGET", new RunListener(),
            d => calls.Add("camera " + ((mgrGame.CommonParamObjectStruct)d!).paramInt1));
    }

    public void Dispose()
    {
        run.Dispose();
    }

    /// <summary>
    /// Puts the HUD back into its covered state. The constructor's run has already shown it, so
    /// without this step shown would be true before startGuide did anything.
    /// </summary>
    void hide()
    {
        hud.resNode!.alpha = 0;
        hud.graphFirstLoadEvent!.visible = true;
    }

    bool shown => hud.resNode!.alpha == 1 && !hud.graphFirstLoadEvent!.visible;

    /// <summary>
    /// Marks every stage guide in the table as completed, which takes startGuide past its tutorial
    /// branch. The table's keys are strings, the marks take numbers.
    /// </summary>
    static void completeStageTutorial()
    {
        foreach (var key in db.get_stage_guide_db_map()!.Keys) mgrGame.markCompletedStageGuideId(Tools.safeParseInt(key));
    }

    [Fact]
    public void while_the_stage_tutorial_runs_the_hud_shows_at_once_and_the_steps_ui_guide_starts()
    {
        mgrGame.startStageGuide(280);
        hide();
        hud.startGuide();
        Assert.True(shown);
        Assert.Equal(new[] { "1021" }, guidesAsked());
        Assert.Equal("1021", mgrGuide.curExecutingGuideId);
        // Three more seconds give a repeated guide request, a camera flight or a dialog time to
        // appear.
        run.run(3);
        Assert.Equal(new[] { "1021" }, guidesAsked());
        Assert.Empty(calls);                                           // no camera flight, no dialogs
    }

    [Fact]
    public void after_the_tutorial_the_camera_flies_to_the_next_pad_then_the_offline_reward_then_the_sign_in_then_the_hud_shows()
    {
        // These three lines make each stage of the sequence due: the tutorial is over, owning 8011
        // opens the way to pad 8012, and a positive offline count brings up the reward dialog.
        completeStageTutorial();
        mgrBuilding.markUnlockedBuildingId("8011");
        mgrOfflineReward.offlineRewardCount = 120;
        Assert.True(mgrSign.containNormalSign());                     // a first day's sign-in is open
        hide();
        hud.startGuide();
        run.run(0.1);
        Assert.Equal(new[] { "camera 8012" }, calls);                 // 8012: the first locked pad whose prerequisite is open
        var pad = mgrGame.currStageBase!.findUnlockArea(8012)!.transform.position;
        // By now 1.1 seconds have passed since startGuide and the camera stands over the pad; X
        // and Z are compared to one decimal, height is left out.
        run.run(1.0);
        var cam = mgrGame.currStageBase.mainCameraObject!.transform.position;
        Assert.Equal(pad.X, cam.X, 1);
        Assert.Equal(pad.Z, cam.Z, 1);
        Assert.False(shown);
        Assert.False(mgrGame.isBuildingCameraWordGuided("8012"));     // its word waits: nobody sees the HUD yet
        run.run(2);                                                    // hold, and back to the hero
        Assert.Equal(new[] { "camera 8012" }, calls);
        Assert.Equal(new[] { "offline" }, dialogs());
        Assert.False(shown);
        closeDialog<PanelOfflineReward>();
        Assert.Equal(new[] { "sign" }, dialogs());
        Assert.False(shown);
        closeDialog<PanelSign>();
        Assert.True(shown);
        // the word plays now that the HUD shows, and only now counts as shown
        Assert.True(mgrGame.isBuildingCameraWordGuided("8012"));
        var bubble = hud.componentBuildWordGuide!;
        Assert.True(bubble.visible && bubble.scaleX > 0);
        Assert.Equal("解锁竹筒机\n把竹子做成竹筒", bubble.getChild("text")!.text);
    }

    [Fact]
    public void with_everything_bought_and_nothing_due_the_hud_shows_right_away()
    {
        completeStageTutorial();
        // With every building unlocked no pad is left for the camera to fly to, so that stage is
        // skipped.
        foreach (var id in db.get_building_db_map()!.Keys) mgrBuilding.markUnlockedBuildingId(id);
        Assert.NotNull(mgrSign.sign(0));                               // today's sign-in taken
        hide();
        hud.startGuide();
        Assert.True(shown);
        Assert.Empty(calls);
        Assert.Empty(dialogs());
    }

    [Fact]
    public void the_town_guide_waits_while_a_spinner_or_a_dialog_on_either_layer_is_up_and_stops_once_it_starts()
    {
        completeStageTutorial();
        var town = db.get_town_building_db("9001")!;
        // Pays each of the three step costs in exactly the amount required, which is enough for
        // isEnoughUpgrade and so for the guide to become due.
        mgrTown.addStepFoodCount(town.costStepNo1, town.costStepCount1);
        mgrTown.addStepFoodCount(town.costStepNo2, town.costStepCount2);
        mgrTown.addStepFoodCount(town.costStepNo3, town.costStepCount3);
        Assert.True(mgrTown.isEnoughUpgrade(9001));
        hud.startTownGuideTimer();
        Director.showWait("test");
        // 3.2 seconds is long enough for the guide to start when nothing blocks it, as the last of
        // these waits shows; the empty result here is therefore due to the spinner.
        run.run(3.2);
        Assert.Empty(guidesAsked());
        Assert.True(hud.isTownGuideTimerRunning);
        Director.hideWait("test");
        // a ride offer stands above the UI layer: the mask would cover its buttons
        Director.openPanel<PanelAdDrive>(new AdDriveContext { adName = AdOffer.AD_POINT, callback = _ => { } }, null);
        run.run(3.2);
        Assert.Empty(guidesAsked());
        Assert.True(hud.isTownGuideTimerRunning);
        closeDialog<PanelAdDrive>();
        run.run(3.2);
        Assert.Equal(new[] { "1051" }, guidesAsked());
        Assert.False(hud.isTownGuideTimerRunning);
        // More than twice the wait that started the guide, so a timer still running would have
        // asked again.
        run.run(6.5);
        Assert.Single(guidesAsked());

        mgrGuide.endGuide();
        mgrGuide.markGuideFinished("1051");
        hud.startTownGuideTimer();                                      // finished: no timer at all
        Assert.False(hud.isTownGuideTimerRunning);
    }

    [Fact]
    public void the_scripted_drag_walks_the_hero_and_the_camera_follows()
    {
        var stage = mgrGame.currStageBase!;
        var start = stage.mainRoleScript!.transform.position;
        // Drags 90 pixels along y in 0.3 seconds and holds for 2, so the finger is up after 2.3 of
        // the 3 seconds run and the joystick must be inactive at the end.
        using var drag = Play.ScriptHooks.connect(ScriptedInput.ScriptRunner.fromText("""
        0  drag 288 720 288 630 over 0.3 hold 2
        """));
        drag.runFor(3);
        var hero = stage.mainRoleScript.transform.position;
        var cam = stage.mainCameraObject!.transform.position;
        Assert.True(Vector3.Distance(start, hero) > 5);
        Assert.Equal(30, stage.mainRoleScript.rootObject!.transform.localEulerAngles.Y, 3);
        // Compares the ground position only, as the camera's height differs from the hero's.
        Assert.True(Vector2.Distance(new(cam.X, cam.Z), new(hero.X, hero.Z)) < 0.5f);
        Assert.False(JoyStick.activeDir);
    }
}
