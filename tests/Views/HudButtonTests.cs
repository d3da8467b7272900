/*
 * Plays the whole game up to its main screen and checks the HUD buttons by clicking them, sending
 * events and letting game time pass. The constructor builds a GameRun on a new data folder, skips
 * the intro and waits for the HUD; after that nothing moves until a test calls run.run with
 * seconds. Results are read from three places: the buttons' controllers and visibility, the
 * managers' static state, and the log lines or tips gathered on the way. Dispose ends the run,
 * which also resets the shared world for the next test.
 */
using System.Numerics;
using Game;
using Gui;
using Xunit;

namespace Tests.Views;

/// <summary>The HUD of a player past the stage tutorial whose first town building stands.</summary>
public class HudButtonTests : IDisposable
{
    readonly GameRun run;
    readonly PanelGame hud;
    readonly List<string> tips = new();

    public HudButtonTests()
    {
        run = new GameRun(GameRun.newDataFolder(), GameRun.SkipIntro, townBuilt: true);
        Assert.True(run.untilHud());
        hud = run.hud!;
        run.run(0.5);
        // Registered after the start, so tips shown while the game boots are not in the list.
        QamEventDispatcher.RegisterEvent(mgrAlert.UI_SHOW_TIP, new RunListener(), t => tips.Add(t as string ?? ""));
    }

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Throws when the button has no such controller, so a renamed controller fails the test
    /// instead of reading as page 0.
    /// </summary>
    static int page(GComponent b, string controller) => b.getController(controller)!.selectedIndex;

    [Fact]
    public void channel_buttons_follow_the_channel_and_the_one_second_refresh_lights_badges_of_shown_buttons_only()
    {
        db.kiv_db.isSupportLaunchReward = true;
        db.kiv_db.isSupportHeadlineImRank = false;
        db.kiv_db.isSupportInstallShortcut = true;
        db.kiv_db.isShareEnabled = false;
        db.kiv_db.b_advanced_setting = 1;
        db.kiv_db.isJumpLeisureEnabled = true;
        db.kiv_db.isSupportFavoriteGuide = true;
        hud.updateButtonState();
        Assert.Equal((true, false, true, false, true, true, true),
            (hud.buttonLaunchReward!.visible, hud.buttonRanking!.visible, hud.buttonAddDesktop!.visible, hud.buttonShare!.visible,
             hud.buttonPrivacy!.visible, hud.buttonLeisure!.visible, hud.buttonFavorite!.visible));
        mgrGame.markAddFavoriteSuccess();
        // The flag still supports the button; having added the favorite is enough to hide it.
        hud.updateButtonState();
        Assert.False(hud.buttonFavorite.visible);
        // the shortcut, reward-jump, privacy and leisure buttons act without the click line
        hud.buttonPrivacy.onClick.call();
        hud.buttonLeisure.onClick.call();
        hud.buttonFavorite.onClick.call();
        // The favorite button is hidden by now, yet its click is logged: calling onClick directly
        // doesn't depend on visibility.
        Assert.Equal((0, 0, 1), (run.log.count("---> on_click_buttonPrivacy"), run.log.count("---> on_click_buttonLeisure"), run.log.count("---> on_click_buttonFavorite")));
        Assert.True(run.log.contains("/c/openAdvancedSetting"));

        // the sign-in of day 1 is open: the shown button lights, a hidden one keeps its dark dot
        Assert.True(mgrSign.containNormalSign());
        hud.buttonQuest!.visible = false;
        // Both dots start on the wrong page, the sign dark and the quest lit, so a refresh shows
        // as a change and a skipped button shows as none.
        hud.buttonSign!.getController("badge")!.selectedIndex = 0;
        hud.buttonQuest.getController("badge")!.selectedIndex = 1;
        // A little over the one-second period, so at least one refresh falls inside.
        run.run(1.1);
        Assert.Equal(1, page(hud.buttonSign, "badge"));
        Assert.Equal(1, page(hud.buttonQuest, "badge"));   // untouched while hidden
        hud.buttonSign.visible = false;
        hud.buttonSign.getController("badge")!.selectedIndex = 0;
        run.run(1.1);
        // The sign-in is still open, so the dot would light again if the refresh reached hidden
        // buttons.
        Assert.Equal(0, page(hud.buttonSign, "badge"));
        // the town building stands and is full of diamonds
        Assert.True(hud.buttonTown!.visible);
        Assert.Equal(1, page(hud.buttonTown, "badge"));
        Assert.Equal(1, page(hud.buttonTown, "lock"));
    }

    [Fact]
    public void the_ride_icon_counts_the_ad_ride_down_and_at_zero_the_ride_ends_once_while_an_owned_vehicle_only_hides_it()
    {
        hud.addDrive("601");
        run.run(1.1);
        var icon = hud.buttonDriveIcon!;
        Assert.True(icon.visible);
        // The ride lasts 120 seconds; after 1.1 the whole-second text may read 119 or 120.
        Assert.Matches("^1(19|20)s$", icon.getChild("text")!.text);
        // Brings the total to 121.1 seconds, just past the end of the ride.
        run.run(120);
        Assert.False(icon.visible);
        Assert.Equal(0, mgrMainRole.getSpecialTypeUsingItemId(SPECIAL_ITEM_TYPE.DRIVE));
        Assert.Equal(1, run.log.count("the hero dismounts"));

        mItem.Inst!.setItem("601", 1);                   // bought in the skin shop: no ride time, and it stays on
        // An owned vehicle has no ad time left, the same zero that ended the ride above. The
        // refresh must hide the icon without dismounting, so the log count stays at 1.
        mgrMainRole.useSpecialTypeItem(SPECIAL_ITEM_TYPE.DRIVE, 601);
        icon.visible = true;
        hud.refreshDriveUi();
        Assert.False(icon.visible);
        Assert.Equal(601, mgrMainRole.getSpecialTypeUsingItemId(SPECIAL_ITEM_TYPE.DRIVE));
        Assert.Equal(1, run.log.count("the hero dismounts"));
    }

    [Theory]
    [InlineData("601", "MSG_ADD_SPEED_TOOL 601", 601, 0)]
    [InlineData("701", "MSG_ADD_SPEED_SKIN 701", 0, 701)]     // a skin offer's ad: the skin goes on
    [InlineData("999", null, 0, 0)]
    public void a_ride_grant_puts_the_ride_or_the_offered_skin_on_and_always_resumes_the_stage(string id, string? mounted, int ride, int skin)
    {
        var seen = new List<string>();
        var listener = new RunListener();
        foreach (var e in new[] { "MSG_ADD_SPEED_TOOL", "MSG_ADD_SPEED_SKIN", BASE_MSG.MSG_RESUME_STAGE })
        {
            var name = e;
            // Keeps name and data in one line, so the list also proves that mounting comes before
            // the stage resumes.
            QamEventDispatcher.RegisterEvent(name, listener, d => seen.Add(name + " " + d));
        }
        int skinBefore = mgrMainRole.getSpecialTypeUsingItemId(SPECIAL_ITEM_TYPE.SKIN);
        QamEventDispatcher.DispatchEventImm(BASE_MSG.ADV_SHOW_SUC, new AdvUserData { advName = "ad_get_drive", param = id });
        run.run(0.1);
        // An id that is neither ride nor skin mounts nothing, but the stage was paused for the ad
        // and still has to resume.
        var expected = mounted == null ? new[] { "MSG_RESUME_STAGE ad_drive_trigger" } : new[] { mounted, "MSG_RESUME_STAGE ad_drive_trigger" };
        Assert.Equal(expected, seen);
        Assert.Equal(ride, mgrMainRole.getSpecialTypeUsingItemId(SPECIAL_ITEM_TYPE.DRIVE));
        Assert.Equal(skin == 0 ? skinBefore : skin, mgrMainRole.getSpecialTypeUsingItemId(SPECIAL_ITEM_TYPE.SKIN));
        // Ad time is given for the ride alone; a skin starts no countdown.
        Assert.Equal(ride == 601 ? 120 : 0, mgrDrive.getAdDriveUseLeftTime("601"));
        if (mounted == null) Assert.True(run.log.contains("PanelGame.addDrive: no ride or skin \"999\""));
    }

    [Fact]
    public void the_speed_up_bar_starts_at_100_glows_with_one_loop_and_stops_itself_at_0()
    {
        var values = new List<string>();
        QamEventDispatcher.RegisterEvent(BASE_MSG.MSG_MAKE_SPEED_UP_PROGRESS_CHANGED, new RunListener(), d => values.Add((string)d!));
        // This is the moment the speed-up ends, so a full span from now makes the bar start at
        // 100.
        mgrGame.currSaveInfo.gameSpeedUpCompletedTime = Tools.nowSecond() + mgrGame.GAME_SPEED_UP_MAX_TIME;
        QamEventDispatcher.DispatchEventImm(BASE_MSG.MSG_AD_MACHINE_MAKE_SPEED_UP, null);
        var uid = hud.currTimerUid;
        // A second grant while the loop runs must keep the timer; two loops would send each
        // progress value twice.
        QamEventDispatcher.DispatchEventImm(BASE_MSG.MSG_AD_MACHINE_MAKE_SPEED_UP, null);
        Assert.Same(uid, hud.currTimerUid);                                  // one loop
        var bar = (GProgressBar)hud.buttonMakeSpeedUp!.getChild("progress")!;
        Assert.Equal(100, bar.value);
        run.run(0.1);
        Assert.Single(hud.effs.effs[PanelGame.GLOW_EFFECT]);
        Assert.Equal("100", values[0]);
        // With the 0.1 seconds above this passes the end by more than a second, enough for the
        // loop to see zero and stop.
        run.run(mgrGame.GAME_SPEED_UP_MAX_TIME + 1.5);
        Assert.Equal(0, bar.value);
        Assert.Equal("0", values[^1]);
        Assert.Null(hud.currTimerUid);
        // A missing list and an empty one both count as no glow left.
        Assert.False(hud.effs.effs.TryGetValue(PanelGame.GLOW_EFFECT, out var left) && left.Count > 0);
        int n = values.Count;
        // Three more seconds without a new value prove that the loop has ended, not just that the
        // bar rests at 0.
        run.run(3);
        Assert.Equal(n, values.Count);
    }

    [Fact]
    public void the_recording_button_starts_keeps_a_too_short_clip_going_and_a_too_short_publish_goes_back_to_start()
    {
        db.kiv_db.isSupportRecordShare = true;
        mgrVideoRecorder.setUserOpenVideoRecord(true);
        hud.updateButtonState();
        var b = hud.buttonVideoShare!;
        // Joins the names of the visible parts, so an answer of one name also proves that the
        // other two are hidden.
        string shown() => string.Join(",", new[] { "start", "videoing", "publish" }.Where(c => b.getChild(c)!.visible));
        Assert.True(b.visible);
        Assert.Equal("start", shown());
        b.onClick.call();
        Assert.Equal(mgrVideoRecorder.RECORD_STATUS.RECORDING, mgrVideoRecorder.recordStatus);
        Assert.Equal("videoing", shown());
        // Under the 5 seconds named in the tip, so the click warns and the recording goes on.
        run.run(3.2);
        b.onClick.call();
        Assert.Equal(new[] { "录屏时长不足5秒" }, tips);
        Assert.Equal(mgrVideoRecorder.RECORD_STATUS.RECORDING, mgrVideoRecorder.recordStatus);
        Assert.True(mgrVideoRecorder.isStartRecording);

        // Set by hand, with the clip still too short, to reach the publish branch; the click must
        // return to the start state instead of sharing.
        mgrVideoRecorder.recordStatus = mgrVideoRecorder.RECORD_STATUS.RECORD_FINISH;
        b.onClick.call();
        Assert.Equal(mgrVideoRecorder.RECORD_STATUS.PRE_RECORD, mgrVideoRecorder.recordStatus);
        Assert.Equal("start", shown());
    }

    [Fact]
    public void buttons_open_their_dialogs_and_the_setting_button_opens_the_developer_menu_only_under_its_flag()
    {
        hud.buttonSign!.onClick.call();
        run.run(0.5);
        Assert.NotNull(Director.findPanel<PanelSign>(-1));
        Director.findPanel<PanelSign>(-1)!.Dispose();
        hud.buttonManager!.onClick.call();
        run.run(0.5);
        Assert.NotNull(Director.findPanel<PanelManagerDialog>(-1));
        Director.findPanel<PanelManagerDialog>(-1)!.Dispose();
        hud.buttonSetting!.onClick.call();
        run.run(0.5);
        Assert.NotNull(Director.findPanel<PanelSetting>(-1));
        // The flag is still off here: the same button opens the settings and no developer menu.
        Assert.Null(Director.findPanel<DebugMain>(-1));
        Director.findPanel<PanelSetting>(-1)!.Dispose();
        db.kiv_db.b_click_setting_show_debug = 1;
        run.run(0.5);                                                        // past the button's debounce
        hud.buttonSetting.onClick.call();
        run.run(0.5);
        Assert.NotNull(Director.findPanel<DebugMain>(-1));

        // no manager's building is open yet: a tip, and the shop does not open
        Assert.Empty(mgrGrieveRole.getUnlockedStepManagerIds() ?? new List<string>());
        hud.buttonExManager!.onClick.call();
        run.run(0.5);
        Assert.Null(Director.findPanel<PanelExchangeManagerDialog>(-1));
        // One tip in the whole test, so the dialogs opened earlier raised none.
        Assert.Equal(new[] { "需先解锁建筑" }, tips);
    }

    [Fact]
    public void the_camera_button_zooms_0_5_then_1_then_0_2_then_0_5_again()
    {
        var cam = Main.Inst!.mainCameraObject!.transform.getChild(0);
        // How far the camera has moved back from its origin. A ratio of 1 is 25 units, so 0.5
        // gives 12.5 and 0.2 gives 5.
        float back() => Vector3.Distance(cam.localPosition, mgrGame.cameraOriginPos);
        Assert.Equal(0.5f, mgrGame.getCustomCameraAppendDistanceRatio());
        Assert.Equal(12.5f, back(), 2);
        var steps = new List<(float, int, float)>();
        for (int i = 0; i < 3; i++)
        {
            hud.buttonCameraScale!.onClick.call();
            // Lets the camera arrive and the button's debounce pass before the next click.
            run.run(0.4);
            steps.Add((mgrGame.getCustomCameraAppendDistanceRatio(), page(hud.buttonCameraScale, "c1"), MathF.Round(back(), 2)));
        }
        // The third click returns to the starting ratio, which closes the cycle. Page 1 of "c1"
        // goes with the ratio 1 alone.
        Assert.Equal(new[] { (1f, 1, 25f), (0.2f, 0, 5f), (0.5f, 0, 12.5f) }, steps);
        Assert.Equal(3, run.log.count("---> on_click_buttonCameraScale"));
    }
}
