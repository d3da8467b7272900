/*
 * Checks the speed-up, settings, skin shop and lottery dialogs by clicking their named controls on
 * a DialogRig and reading the state and texts that follow. Switches in db.kiv_db are set before
 * the dialog concerned is opened. An ad takes three steps: adOutcome fixes its result before the
 * click, answerAds answers it, and deliver runs before the dialog is read. Saved settings are
 * checked by restarting the rig and reading them back.
 */
using Game;
using Gui;
using Xunit;

namespace Tests.Dialogs;

/// <summary>The speed-up, settings, skin shop and lottery dialogs.</summary>
public class MoreDialogTests
{
    // ---- speed-up ------------------------------------------------------------------------------------

    [Theory]
    [InlineData(0, 0, new float[0], "00:00:00")]
    [InlineData(150, 3, new[] { 1f, 1f, 0.5f }, "00:02:30")]
    [InlineData(120, 2, new[] { 1f, 1f }, "00:02:00")]
    [InlineData(900, 15, new[] { 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f }, "00:15:00")]
    public void the_speed_up_bars_show_the_bank_by_minutes_and_a_whole_minute_is_a_full_last_bar(int left, int shown, float[] scales, string countdown)
    {
        // Each bar stands for one minute. With 150 seconds left, two bars are full and the third
        // is at 0.5; with 120 seconds the second bar is full and no empty third one may show.
        using var r = new DialogRig();
        // The bank is stored as the second at which it runs out, so the seconds left are added to
        // the present time. Zero stands for no speed-up at all.
        mgrGame.currSaveInfo.gameSpeedUpCompletedTime = left == 0 ? 0 : Tools.nowSecond() + left;
        var d = r.open<PanelGameSpeedUpDialog>();
        for (int i = 0; i < PanelGameSpeedUpDialog.BARS; i++)
        {
            var green = d.listTag[i].getChild("green")!;
            Assert.Equal(i < shown, green.visible);
            // The scales array has one entry per shown bar, so it must not be indexed for a hidden
            // one.
            if (i < shown) Assert.Equal(scales[i], green.scaleX, 3);
        }
        Assert.Equal(countdown, d.labelLastTime!.text);
    }

    /// <summary>
    /// The button names the minutes of the next ad and the label those of the one after it, so both
    /// move on together: 2 and 3 at first, 3 and 5 after one watched ad.
    /// </summary>
    [Fact]
    public void each_watched_speed_up_ad_adds_2_then_3_then_5_minutes_and_the_texts_follow()
    {
        using var r = new DialogRig();
        var d = r.open<PanelGameSpeedUpDialog>();
        Assert.Equal(("加速2分钟", "下次观看加速3分钟"), (d.buttonSpeedUpAd!.title, d.labelNextTime!.text));
        r.adOutcome(PanelGameSpeedUpDialog.AD_SPEED_UP, "succeed");
        DialogRig.click(d.resNode!, "cc_buttonSpeedUpAd");
        r.answerAds();
        DialogRig.deliver();
        Assert.Equal(("加速3分钟", "下次观看加速5分钟"), (d.buttonSpeedUpAd.title, d.labelNextTime.text));
        // Two minutes are 120 seconds; the range leaves up to 5 seconds for time that passes
        // between the grant and the check.
        Assert.InRange(mgrGame.getGameSpeedUpLeftTime(), 115, 120);
        // A failed ad must not move the sequence on, so the button still offers 3 minutes.
        r.adOutcome(PanelGameSpeedUpDialog.AD_SPEED_UP, "fail");
        DialogRig.click(d.resNode!, "cc_buttonSpeedUpAd");
        r.answerAds();
        DialogRig.deliver();
        Assert.Equal("加速3分钟", d.buttonSpeedUpAd.title);
    }

    // ---- settings ------------------------------------------------------------------------------------

    [Theory]
    [InlineData("PanelSetting")]
    [InlineData("PanelSign")]
    public void the_default_channel_puts_the_promoted_game_icon_into_each_panel_its_switches_name(string panel)
    {
        using var r = new DialogRig(profile: Tests.Platform.FacadeRig.shipped());
        mgrSdk.setVersion();                                            // the channel answers with its information
        DialogRig.frames(3);
        Assert.True(CfgLoader.isLoaded);
        // The switches hold row indexes, not view names. Single throws when an index has no row or
        // more than one, so a broken table stops the test here.
        var named = db.kiv_db.jump_single_switchs.Select(i => db.get_jump_point_event_db_map()!.Values.Single(row => row.index == i).viewName).ToArray();
        // This checks the premise: if the switches did not name the panel, a missing icon below
        // would say nothing about the panel.
        Assert.Contains(panel, named);
        db.kiv_db.b_defaultUnlock = 1;                                  // the UI tutorial is over
        PanelBase d = panel == "PanelSetting" ? r.open<PanelSetting>() : r.open<PanelSign>();
        var holder = Assert.IsAssignableFrom<GComponent>(d.resNode!.getChildContaining("comJumpSingle"));
        // Exactly one icon is expected; a second one put into the holder would fail as well as
        // none.
        Assert.Single(holder.children.OfType<ViewJumpGameSingle>());
    }

    [Fact]
    public void the_settings_switches_toggle_and_are_saved_under_music_and_sound_and_vibration_is_hidden_without_support()
    {
        using var r = new DialogRig();
        db.kiv_db.isSupportVibrate = false;
        // Vibration is enabled on purpose, so the hidden switch must come from the missing support
        // and not from a setting that is off.
        mgrGame.setVibrateEnable(true);
        var d = r.open<PanelSetting>();
        DialogRig.seconds(0.5);
        Assert.Equal(1, d.shockRecordKivCtrl!.selectedIndex);
        Assert.Equal(0, d.musicCtrl!.selectedIndex);
        // Switches are saved as the texts 0 and 1. Music goes off and on again to show both, and
        // page 0 of its controller is the state when it is on.
        DialogRig.click(d.resNode!, "CC_buttonSwitchMusic");
        Assert.False(mgrSound.musicEnabled);
        Assert.Equal("0", FileRecord.getData(mgrSound.RECORD_KEY_MUSIC));
        DialogRig.click(d.resNode!, "CC_buttonSwitchMusic");
        Assert.Equal("1", FileRecord.getData(mgrSound.RECORD_KEY_MUSIC));
        // Sound is left off while music is back on, so the restart below also proves that each is
        // stored under its own key.
        DialogRig.click(d.resNode!, "CC_buttonSwitchEffect");
        Assert.Equal("0", FileRecord.getData(mgrSound.RECORD_KEY_SOUND));
        Assert.Equal(1, d.soundCtrl!.selectedIndex);
        r.restart();
        Assert.False(mgrSound.soundEnabled);
        Assert.True(mgrSound.musicEnabled);
    }

    [Fact]
    public void five_settings_buttons_click_quietly_and_the_other_three_log_their_click_line()
    {
        using var r = new DialogRig();
        // These flags are set before the panel opens so that the optional buttons are there to be
        // clicked.
        db.kiv_db.isSupportVibrate = true;
        db.kiv_db.isSupportRecordShare = true;
        db.kiv_db.b_advanced_setting = 1;
        // the go button shows beside a filled local banner that the switches allow for the settings (index 4)
        (db.kiv_db.ad_banner_switchs, db.kiv_db.ad_banner_ratios, db.kiv_db.ad_banner_go_switchs) = (new[] { 4 }, new[] { 30 }, new[] { 4 });
        // The banner is opened and filled before the settings, because their go button shows only
        // beside a filled banner.
        var banner = r.open<PanelLocalBanner>();
        banner.advName = "banner_PanelSetting";
        banner.userData = new AdvUserData { advName = "banner_PanelSetting" };
        banner.fillIcon(new SdkStruct.NativeData { title = "t", desc = "d" });
        var d = r.open<PanelSetting>();
        DialogRig.seconds(0.5);
        // Recording starts after both panels are open, so lines written while opening them are not
        // mistaken for clicks.
        using var log = new Engine.LogRecorder();
        // the go button shows under the banner's strip, whose own button takes the touch there: its click
        // comes from the banner's go loop, not from a finger
        var go = (GButton)DialogRig.need(d.resNode!, "CC_buttonNativeBannerGo");
        Assert.True(go.visible);
        // The rig's click refuses a control that a touch would not reach, here with an exception.
        // The handler is therefore run by raising the event on the button itself.
        Assert.Throws<InvalidOperationException>(() => DialogRig.click(go));
        go.onClick.call();
        Assert.Equal("---> on_click_buttonNativeBannerGo", log.messages.FirstOrDefault(m => m.StartsWith("---> on_click_", StringComparison.Ordinal)));
        // The names are put after CC_ to find the controls, so the spelling buttonSwithchVideo has
        // to stay as it is. The close button comes last because it takes away the panel the others
        // need.
        foreach (var (b, logs) in new[] { ("buttonSwitchMusic", false), ("buttonSwitchEffect", false), ("buttonSwitchShock", true),
                     ("buttonSwithchVideo", false), ("buttonAdvanceSetting", false), ("buttonExchange", true), ("buttonClose", false) })
        {
            // The log is emptied before each click, so the first matching line belongs to this
            // button and a quiet button gives null.
            log.clear();
            DialogRig.click(d.resNode!, "CC_" + b);
            Assert.Equal(logs ? "---> on_click_" + b : null, log.messages.FirstOrDefault(m => m.StartsWith("---> on_click_", StringComparison.Ordinal)));
        }
        Assert.Equal("0", FileRecord.getData(mgrSound.RECORD_KEY_MUSIC));     // the quiet handlers still ran
        DialogRig.seconds(0.5);
        Assert.Null(DialogRig.find<PanelSetting>());
    }

    /// <summary>
    /// The first opening stops one tap short of the limit. If the count survived closing, the first
    /// tap of the second opening would already bring up the menu; instead it takes the full number
    /// again.
    /// </summary>
    [Fact]
    public void the_hidden_entry_counts_taps_per_opening_and_the_tenth_leaves_for_the_developer_menu()
    {
        using var r = new DialogRig();
        var d = r.open<PanelSetting>();
        DialogRig.seconds(0.5);
        for (int i = 0; i < PanelSetting.DEBUG_TAPS - 1; i++) DialogRig.click(d.resNode!, "CC_debugNode");
        d.close(true);
        DialogRig.deliver();
        var again = r.open<PanelSetting>();
        DialogRig.seconds(0.5);
        Assert.Equal(0, again.debugTaps);
        for (int i = 0; i < PanelSetting.DEBUG_TAPS - 1; i++) DialogRig.click(again.resNode!, "CC_debugNode");
        // This checks the boundary: one tap short of DEBUG_TAPS opens nothing, and the single tap
        // after it does.
        Assert.Null(DialogRig.find<DebugMain>());
        DialogRig.click(again.resNode!, "CC_debugNode");
        DialogRig.seconds(0.5);
        Assert.NotNull(DialogRig.find<DebugMain>());
        Assert.Null(DialogRig.find<PanelSetting>());
    }

    // ---- skin shop ----------------------------------------------------------------------------------

    [Fact]
    public void the_skin_shop_lists_by_order_buys_for_coins_puts_the_entry_on_and_closes()
    {
        using var r = new DialogRig();
        // The listener is attached before the purchase and collects what each message carries. The
        // later comparison with a one-element array thus demands exactly one message, for item
        // 601.
        var used = r.listen("MSG_ADD_SPEED_TOOL");
        var d = r.open<PanelShopSkin>();
        DialogRig.seconds(0.5);
        Assert.Equal(new[] { "1", "2" }, d.shopIds);                           // order 2 before order 1
        // The entry costs 5000, as the fall from 6000 to 1000 below shows. With 100 coins the
        // purchase must be refused with a tip and the coins left alone.
        DialogRig.setAmount(ITEM_ID.COIN, 100);
        DialogRig.click(d.row("1")!, "cc_buttonCoinGet");
        Assert.Contains(PanelShopSkin.TIP_NO_COINS, r.tips);
        Assert.Equal(100, DialogRig.amount(ITEM_ID.COIN));
        DialogRig.setAmount(ITEM_ID.COIN, 6000);
        DialogRig.click(d.row("1")!, "cc_buttonCoinGet");
        DialogRig.deliver(3);
        DialogRig.seconds(0.5);
        Assert.Equal(1000, DialogRig.amount(ITEM_ID.COIN));
        Assert.Equal(1, DialogRig.amount("601"));
        // Buying also puts the item to use at once. The ledger knows it by the text 601, while the
        // item in use is kept as a number, with 0 for none.
        Assert.Equal(601, mgrMainRole.getSpecialTypeUsingItemId(SPECIAL_ITEM_TYPE.DRIVE));
        Assert.Equal(new object?[] { 601 }, used);
        Assert.Null(DialogRig.find<PanelShopSkin>());

        // The purchase closed the shop, so it is opened afresh; its row must then show the item as
        // in use from the stored state.
        var again = r.open<PanelShopSkin>();
        DialogRig.seconds(0.5);
        Assert.Equal(1, again.row("1")!.itemStateCtrl!.selectedIndex);       // in use
        DialogRig.click(again.row("1")!, "cc_buttonRemove");
        DialogRig.deliver();
        Assert.Equal(0, mgrMainRole.getSpecialTypeUsingItemId(SPECIAL_ITEM_TYPE.DRIVE));
        Assert.Equal(0, again.row("1")!.itemStateCtrl!.selectedIndex);
    }

    // ---- lottery ------------------------------------------------------------------------------------

    [Theory]
    [InlineData(1540f, 3)]
    [InlineData(0f, 1)]
    [InlineData(359.9f, 8)]
    [InlineData(-10f, 8)]
    public void the_sector_under_the_pointer_is_the_rotation_in_45_degree_steps(float rotation, int sector) =>
        Assert.Equal(sector, PanelLotteryDialog.sectorAt(rotation));

    [Fact]
    public void a_spin_takes_a_draw_and_the_confirmed_prize_is_added_and_without_draws_the_ad_group_shows()
    {
        using var r = new DialogRig();
        DialogRig.setAmount(PanelLotteryDialog.DRAWS_ITEM, 1);
        var d = r.open<PanelLotteryDialog>();
        Assert.True(d.buttonStart!.visible);
        DialogRig.click(d.resNode!, "cc_buttonStart");
        // The draw is taken at the click, before the wheel has stopped, so with one draw the start
        // button gives way to the ad group at once.
        Assert.Equal(0, DialogRig.amount(PanelLotteryDialog.DRAWS_ITEM));
        Assert.False(d.buttonStart.visible);
        Assert.True(d.groupStartAd!.visible);
        Assert.False(d.doLottery(true));                                       // a spin runs
        // The time run here has to outlast the spin, or the prize panel would not be open yet.
        DialogRig.seconds(3.2);
        DialogRig.deliver(3);
        // The test does not fix where the wheel stops. It reads the sector reached and takes the
        // expected prize from that row of the table.
        var row = db.get_lottery_db(d.lastSector.ToString())!;
        // The amount is read after the spin but before the confirmation, so the later sum shows
        // that confirming adds the prize.
        long before = DialogRig.amount(row.rewardItemId!);
        var got = DialogRig.find<PanelItemGet>()!;
        Assert.Equal(row.count, got.info!.count);
        DialogRig.click(got.resNode!, "cc_buttonReward");
        DialogRig.deliver();
        Assert.Equal(before + row.count, DialogRig.amount(row.rewardItemId!));
        // The spin is over by now, so this refusal comes from having no draws, which the tip
        // confirms; the earlier one came from the running spin.
        Assert.False(d.doLottery(false));
        Assert.Contains(PanelLotteryDialog.TIP_NO_DRAWS, r.tips);
    }

    /// <summary>
    /// Each row is one button mode with no draws left: mode 0 shows cancel and close, mode 1 close
    /// alone, and mode 2 only the no-thanks button.
    /// </summary>
    [Theory]
    [InlineData(0, true, true, false)]
    [InlineData(1, false, true, false)]
    [InlineData(2, false, false, true)]
    public void without_draws_the_close_buttons_follow_the_button_mode(int mode, bool cancel, bool close, bool noThanks)
    {
        using var r = new DialogRig();
        db.kiv_db.ad_video_button_mode = mode;
        DialogRig.setAmount(PanelLotteryDialog.DRAWS_ITEM, 0);
        var d = r.open<PanelLotteryDialog>();
        Assert.Equal((cancel, close, noThanks), (d.buttonCancel!.visible, d.buttonClose!.visible, d.buttonNoThanks!.visible));
    }

    /// <summary>
    /// With a draw in hand there is no ad to offer, so the three modes must all look the same.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void with_draws_left_the_close_button_alone_shows_whatever_the_button_mode(int mode)
    {
        using var r = new DialogRig();
        db.kiv_db.ad_video_button_mode = mode;
        DialogRig.setAmount(PanelLotteryDialog.DRAWS_ITEM, 1);
        var d = r.open<PanelLotteryDialog>();
        Assert.Equal((false, true, false), (d.buttonCancel!.visible, d.buttonClose!.visible, d.buttonNoThanks!.visible));
        Assert.False(d.groupStartAd!.visible);
    }
}
