/*
 * Runs the loading screen in a LoadingFixture and checks what it shows, when it closes and what it
 * changes in the player's progress on the way. A test sets up the static managers, then f.run()
 * returns the open screen with its last loading step still held. Except where only the layout is
 * checked, PackagesScene.pending lets that step finish, and the test goes on by frames, seconds or
 * a tap. f.calls receives WAIT_LOADING_CLOSE when the screen closes, so an empty list means it is
 * still waiting.
 */
using Engine;
using Game;
using Gui;
using Tests.Platform;
using Xunit;

namespace Tests.Views;

public class PanelLoadingTests
{
    [Fact]
    public void the_loading_screen_shows_the_progress_of_the_splash_packages_and_closes_at_the_end_when_the_intro_was_seen()
    {
        using var f = new LoadingFixture(introSeen: true);
        using var log = new LogRecorder();
        var p = f.run();
        // The context is the run's number: a RES_LOAD_END carrying 1 belongs to this screen, one
        // carrying 99 does not.
        Assert.Equal(1, p.context);
        // four packages done, the last step waiting: 4 of 5
        Assert.Equal(80, p.progressBardLoading!.value, 3);
        Assert.Equal("80%", p.labelProgress!.text);
        Assert.False(p.labelClickTip!.visible);
        Assert.False(p.labelLicenseInfo!.visible);
        Assert.Equal(" ", p.labelLicenseInfo.text);
        Assert.False(p.buttonAgeTip!.visible);
        Assert.False(p.loaderLogo1!.visible);
        // every node the screen binds is in the boot package
        Assert.False(log.contains("not found"));
        Assert.False(log.contains(", not a "));
        foreach (var pkg in new[] { "load", "base", "channel", "main", "PanelGuide" }) Assert.True(UIPackage.isLoaded(pkg), pkg);

        // Calling the held callback completes the fifth step. The screen closes some time after
        // that, hence the polling on isDisposed.
        PackagesScene.pending!(true);
        Tests.Assets.AssetWorld.until(() => p.isDisposed);
        Assert.Equal(new[] { "WAIT_LOADING_CLOSE null" }, f.calls);
        Assert.Equal(new[] { "enter" }, ViewTestLog.lines);
        Assert.Empty(Director.getPanels(PANEL_LAYER.UI));
    }

    [Fact]
    public void the_first_run_plays_the_intro_and_only_the_continue_tap_after_its_end_closes_the_screen()
    {
        using var f = new LoadingFixture();
        var p = f.run();
        PackagesScene.pending!(true);
        ViewTestKit.frames(3);
        Assert.False(p.groupNormalContent!.visible);
        Assert.True(p.buttonSkip!.visible);
        Assert.True(p.componentAnimationBlackBg!.visible);
        Assert.True(p.componentAnimation!.visible);
        Assert.False(p.buttonContinueEvent!.visible);
        Assert.Empty(f.calls);

        ViewTestKit.seconds(3.1);           // the intro ends on its own
        Assert.True(p.buttonContinueEvent.visible);
        Assert.Empty(f.calls);
        Assert.True(mgrGame.isShiningFguiNode(p.buttonContinueEvent));
        Assert.False(p.isDisposed);         // watching to the end still needs the tap
        // Only the tap sets the seen flag: it is still false after the whole intro has played and
        // turns true below.
        Assert.False(mgrGame.isShowedStartAni());

        // Recording starts just before the tap, so the line found can only come from the click.
        using var log = new LogRecorder();
        p.buttonContinueEvent.onClick.call();
        Assert.True(log.contains("---> on_click_buttonContinueEvent"));
        Assert.Equal(new[] { "WAIT_LOADING_CLOSE null" }, f.calls);
        Assert.False(mgrGame.isShiningFguiNode(p.buttonContinueEvent));   // the pulse stops with the screen
        Assert.True(mgrGame.isShowedStartAni());
        Assert.True(p.isDisposed);
    }

    [Fact]
    public void the_skip_button_closes_the_screen_at_once_and_a_second_end_changes_nothing()
    {
        using var f = new LoadingFixture();
        var p = f.run();
        PackagesScene.pending!(true);
        ViewTestKit.frames(3);
        // a second end of loading for this run does not restart anything
        QamEventDispatcher.DispatchEventImm("RES_LOAD_END", 1);
        p.buttonSkip!.onClick.call();
        // One entry shows two things: the skip needs no continue tap, and the repeated
        // RES_LOAD_END added no second close.
        Assert.Equal(new[] { "WAIT_LOADING_CLOSE null" }, f.calls);
        Assert.True(mgrGame.isShowedStartAni());
        Assert.True(p.isDisposed);
    }

    [Fact]
    public void a_touch_to_start_channel_waits_for_a_tap_and_shows_its_licence_and_age_button()
    {
        using var f = new LoadingFixture(introSeen: true);
        // Set before run(), because the labels are checked straight after it. isStartGameByTouch
        // is what keeps this screen open: with the intro seen and no such flag, the first test's
        // screen closes by itself.
        mgrSdk.baseChannelInfo = new SdkStruct.R_getBaseChannelInfoResult
        {
            gameName = PanelLoading.GAME_TITLE, isShowLicenceInfo = true, licenceInfo = "许可证",
            isShowAgeLevelInfo = true, isStartGameByTouch = true,
        };
        var p = f.run();
        Assert.True(p.labelLicenseInfo!.visible);
        Assert.Equal("许可证", p.labelLicenseInfo.text);
        Assert.True(p.buttonAgeTip!.visible);
        Assert.True(p.loaderLogo1!.visible);

        // another run's end is ignored
        QamEventDispatcher.DispatchEventImm("RES_LOAD_END", 99);
        Assert.False(p.labelClickTip!.visible);

        PackagesScene.pending!(true);
        ViewTestKit.frames(3);
        Assert.True(p.labelClickTip.visible);
        Assert.False(p.isDisposed);
        Assert.Empty(f.calls);

        // Press and release share the number 3 and make one tap. No frame is stepped afterwards,
        // so the close must happen within the release itself.
        ViewTestKit.down(3, 288, 600);
        ViewTestKit.up(3);
        Assert.Equal(new[] { "WAIT_LOADING_CLOSE null" }, f.calls);
        Assert.True(p.isDisposed);
    }

    [Fact]
    public void the_shipped_licence_lies_whole_on_the_screen_and_the_progress_shows_one_figure()
    {
        using var f = new LoadingFixture(introSeen: true);
        // The licence comes from the shipped channel info, so the layout is checked with the text
        // players get and not with a short sample.
        var shipped = FacadeRig.shipped().baseChannelInfo;
        mgrSdk.baseChannelInfo = new SdkStruct.R_getBaseChannelInfoResult
        {
            gameName = PanelLoading.GAME_TITLE, isShowLicenceInfo = true, licenceInfo = shipped.licenceInfo, isShowAgeLevelInfo = true,
        };
        var p = f.run();
        Assert.Equal(4, p.labelLicenseInfo!.text.Split('\n').Length);
        QamEventDispatcher.DispatchEventImm(BASE_MSG.RES_LOAD_PROGRESS, 0.6957f);     // 69.57: the bar would round it up
        var problems = LayoutCheck.check(p.resNode!, "loading screen", shownOnly: true);
        // The picture is taken after the progress message, so it holds the final figure. Layout
        // and picture problems go into one list, and a failure names them all at once.
        using (var pic = Display.DeviceScreen.takePicture()) problems.AddRange(PictureCheck.check(pic, "loading screen"));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        var figures = new List<string>();
        // Walks the tree depth first. Visibility is asked of the texts alone: a hidden component
        // is still entered, and Shown.isShown decides for each text in it.
        void collect(GComponent c)
        {
            foreach (var n in c.children)
                if (Shown.isShown(n) && n is GTextField t && t.text.Contains('%')) figures.Add(t.text);
                else if (n is GComponent sub) collect(sub);
        }
        collect(p.resNode!);
        // 69.57 is cut to 69, not rounded to 70. If the bar drew a figure of its own, the list
        // would hold a second entry and fail.
        Assert.Equal(new[] { "69%" }, figures);
    }

    /// <summary>
    /// Just the rows the repair needs: role 3111 of type 4 counts as a manager and 1001 of type 1
    /// does not, with two stage steps and one town building.
    /// </summary>
    const string RepairTables = """
    {
      "role_db": { "1001": {"id": "1001", "roleType": 1}, "3111": {"id": "3111", "roleType": 4} },
      "stage_guide_db": { "1": {"id": "1"}, "2": {"id": "2"} },
      "town_building_db": { "9001": {"id": "9001", "pointId": "town_9001", "perOutputTimeGap": 60, "perOutputCount": 1, "maxOutputCount": 10} }
    }
    """;

    /// <summary>
    /// The cases are one manager without a town, two with one, and none. The last shows that five
    /// of role 1001 do not start the repair.
    /// </summary>
    [Theory]
    [InlineData(1, false, true)]
    [InlineData(2, true, true)]
    [InlineData(0, false, false)]
    public void a_player_who_owns_a_manager_gets_the_tutorials_completed_and_skips_the_intro(long managers, bool town, bool repaired)
    {
        using var f = new LoadingFixture(tables: RepairTables);
        if (town) mgrTown.markUnlockedBuildingId(9001);
        mItem.Inst!.setItem("1001", 5);      // owns a role that is not a manager
        mItem.Inst.setItem("3111", managers);
        mgrGuide.curExecutingGuideId = "1001";      // a UI-tutorial step waits
        var p = f.run();
        PackagesScene.pending!(true);
        ViewTestKit.frames(3);

        // Both lists stay empty when nothing is repaired, so the shared checks at the end then
        // prove that no close was sent and no tutorial finished.
        var expected = new List<string>();
        var finished = new List<string>();
        if (repaired)
        {
            finished.AddRange(new[] { "1001", "1002", "1011", "1012", "1021", "1022" });
            // The town tutorials are completed only when a building is unlocked: six ids without a
            // town, nine with it.
            if (town) finished.AddRange(new[] { "1051", "1052", "1053" });
            expected.Add("WAIT_LOADING_CLOSE null");
            Assert.False(mgrGuide.isGuiding());    // the waiting step was ended
            Assert.True(mgrGame.isCompletedStageGuideId(1));
            Assert.True(mgrGame.isCompletedStageGuideId(2));
            // The repair also leaves exactly one of each item from 545 to 550.
            foreach (var i in Enumerable.Range(545, 6)) Assert.Equal(1, mItem.Inst.getItemAmount(i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            Assert.True(mgrGame.isShowedStartAni());
            Assert.True(p.isDisposed);      // no intro after the repair
        }
        else
        {
            Assert.False(mgrGame.isCompletedStageGuideId(1));
            Assert.Equal(0, mItem.Inst.getItemAmount("545"));
            Assert.False(p.isDisposed);      // the intro plays
            Assert.True(p.componentAnimation!.visible);
            Assert.True(mgrGuide.isGuiding());
        }
        Assert.Equal(expected, f.calls);
        // finishedGuideIds may be null when no tutorial is finished, which counts as empty here.
        Assert.Equal(finished, (mgrGuide.currSaveInfo.finishedGuideIds ?? new()).Keys);
    }

    [Fact]
    public void the_repair_marks_only_the_stage_steps_that_are_still_open()
    {
        using var f = new LoadingFixture(tables: RepairTables);
        mItem.Inst!.setItem("3111", 1);
        mgrGame.markCompletedStageGuideId(1);
        int finished = 0;
        QamEventDispatcher.RegisterEvent(mgrGame.MSG_STAGE_GUIDE_FINISH, new RunListener(), _ => finished++);
        var p = f.run();
        QamEventDispatcher.Update();        // this fixture has no boot object pumping the bus
        // The Update above delivers what was queued so far, and the reset drops it from the count.
        // Without both, earlier messages could be taken for the repair's.
        finished = 0;
        PackagesScene.pending!(true);
        ViewTestKit.frames(3);
        // Delivers the messages queued by the repair; they must arrive before the count is read.
        QamEventDispatcher.Update();
        Assert.True(p.isDisposed);
        Assert.True(mgrGame.isCompletedStageGuideId(2));
        Assert.Equal(1, finished);          // step 2 only: step 1 is not reported again
    }
}
