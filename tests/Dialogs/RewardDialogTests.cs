/*
 * Checks that rewards from the offline, sign-in, box and shop dialogs reach the player exactly
 * once, whether the dialog is confirmed, closed early, cannot be built, or the run is killed. Each
 * test creates a DialogRig, prepares the static managers, acts through taps or a dispatched ad
 * answer, and compares amounts before and after. Plain items pass through a second panel that
 * confirmItemGot taps away, while manager fragments are counted in by the box dialog over
 * simulated time. As long as the stage tutorial is incomplete, a box confirms itself, so tests
 * that need it to stay open call completeStageTutorial first.
 */
using Game;
using Gui;
using Xunit;

namespace Tests.Dialogs;

/// <summary>The dialogs that hand rewards out: offline coins, the sign-in calendar, the box dialog and the exchange shop.</summary>
public class RewardDialogTests
{
    /// <summary>
    /// Marks each id of the stage guide table as completed. Without this the box dialog confirms
    /// itself 5 seconds after its button shows, which would end a test that wants to tap the button
    /// or see the dialog wait.
    /// </summary>
    static void completeStageTutorial()
    {
        foreach (var key in db.get_stage_guide_db_map()!.Keys) mgrGame.markCompletedStageGuideId(Tools.safeParseInt(key));
    }

    /// <summary>
    /// Null when no panel is open, which tests also use to show that nothing was handed out.
    /// </summary>
    static PanelItemGet? itemGot() => DialogRig.find<PanelItemGet>();

    /// <summary>Confirms the open item-got panel with a real tap; returns the count it showed.</summary>
    static long confirmItemGot()
    {
        // The panel is opened through queued steps, so these must be delivered before it can be
        // found.
        DialogRig.deliver(3);
        var p = itemGot() ?? throw new InvalidOperationException("no item-got panel is open");
        // The count is read before the tap, because the tap closes the panel.
        long n = p.info!.count;
        DialogRig.click(p.resNode!, "cc_buttonReward");
        // Lets the close and whatever is queued behind it finish, so that callers can compare
        // amounts at once.
        DialogRig.deliver(3);
        return n;
    }

    // ---- offline reward -------------------------------------------------------------------------------

    [Theory]
    [InlineData(45, 45_000L, "45K", "99K", 99_000L)]
    [InlineData(60, 3_000_000_000L, "3G", "6.6G", 6_600_000_000L)]
    public void offline_reward_shows_the_plain_and_the_ad_amount_and_the_ad_grants_2_2_times(int minutes, long coins, string plain, string ad, long granted)
    {
        // The ad amount is 2.2 times the plain one: 45,000 gives 99,000, and 3,000,000,000 gives
        // 6,600,000,000. The second case lies beyond the range of int, so the amounts must stay
        // long all the way.
        using var r = new DialogRig();
        mgrOfflineReward.offlineRewardSec = minutes;
        mgrOfflineReward.offlineRewardCount = coins;
        int calls = 0;
        var d = r.open<PanelOfflineReward>(new PanelOfflineRewardContext { callback = () => calls++ });
        // The gone-time label shows the number in offlineRewardSec as it stands, without
        // conversion.
        Assert.Equal((minutes.ToString(), plain, ad), (DialogRig.text(d.resNode!, "cc_labelGoneTime"), d.labelMoneyAmount!.text, d.labelMoneyAmountAd!.text));
        long before = DialogRig.amount(ITEM_ID.COIN);
        r.adOutcome(PanelOfflineReward.AD_MORE, "succeed");
        DialogRig.click(d.resNode!, "cc_buttonRewardAd");
        r.answerAds();
        DialogRig.deliver();
        Assert.Null(DialogRig.find<PanelOfflineReward>());
        // The callback runs when the offline dialog closes, before the item-got panel is
        // confirmed. The same check after the confirm shows that the panel does not run it again.
        Assert.Equal(1, calls);
        Assert.Equal(granted, confirmItemGot());
        Assert.Equal(before + granted, DialogRig.amount(ITEM_ID.COIN));
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData("fail")]
    [InlineData("closeEarly")]
    public void a_failed_offline_ad_keeps_the_dialog_and_then_the_plain_reward_or_the_close(string outcome)
    {
        // Both bad outcomes must leave the player where they were: same dialog, no item panel, no
        // callback, so the choice is still open.
        using var r = new DialogRig();
        mgrOfflineReward.offlineRewardSec = 45;
        mgrOfflineReward.offlineRewardCount = 45_000;
        int calls = 0;
        var d = r.open<PanelOfflineReward>(new PanelOfflineRewardContext { callback = () => calls++ });
        r.adOutcome(PanelOfflineReward.AD_MORE, outcome);
        DialogRig.click(d.resNode!, "cc_buttonRewardAd");
        r.answerAds();
        DialogRig.deliver();
        Assert.Same(d, DialogRig.find<PanelOfflineReward>());
        Assert.Null(itemGot());
        Assert.Equal(0, calls);
        long before = DialogRig.amount(ITEM_ID.COIN);
        // Closing gives up the reward: the callback runs once, but no item panel opens and the
        // coins do not move.
        DialogRig.click(d.resNode!, "cc_button_close");
        DialogRig.deliver(3);
        Assert.Equal(1, calls);
        Assert.Null(itemGot());
        Assert.Equal(before, DialogRig.amount(ITEM_ID.COIN));
    }

    [Fact]
    public void offline_coins_taken_survive_a_kill_before_the_item_got_panel_is_confirmed()
    {
        using var r = new DialogRig();
        mgrOfflineReward.offlineRewardSec = 45;
        mgrOfflineReward.offlineRewardCount = 45_000;
        var d = r.open<PanelOfflineReward>(new PanelOfflineRewardContext());
        long before = DialogRig.amount(ITEM_ID.COIN);
        DialogRig.click(d.resNode!, "cc_buttonReward");
        DialogRig.deliver(3);
        Assert.NotNull(itemGot());
        // Restarts while the item-got panel is still unconfirmed. The coins must come out at
        // exactly one grant of 45,000, so taking the reward has to be recorded before the confirm.
        r.restart();
        Assert.Equal(before + 45_000, DialogRig.amount(ITEM_ID.COIN));
    }

    // ---- sign-in ------------------------------------------------------------------------------------

    [Fact]
    public void sign_in_pages_follow_the_days_the_normal_reward_is_taken_once_and_the_closing_marks_549_and_runs_the_callback_once()
    {
        // A fixed starting moment keeps the day count independent of the real clock; each restart
        // below moves it on by one day.
        var day0 = new DateTime(2026, 3, 2, 10, 0, 0);
        using var r = new DialogRig(at: day0);
        Assert.NotNull(mgrSign.sign(0));                                 // day 1 yesterday
        // Empties the shared list of items waiting to be shown, so day 1's reward does not linger
        // there.
        mgrBoxItem.listItemForShowBox.Clear();
        r.restart(day0.AddDays(1));
        Assert.NotNull(mgrSign.sign(0));                                 // day 2 yesterday
        r.restart(day0.AddDays(2));
        // Read after the last restart, because a restart can grant rewards that were still owed
        // from the earlier days.
        long coins = DialogRig.amount(ITEM_ID.COIN);
        int calls = 0;
        var d = r.open<PanelSign>(new PanelSignContext { callback = () => calls++ });
        Assert.Equal(3, mgrSign.getCurrSignDay());
        // Days 1 and 2 had their normal reward taken and still offer the ad (3), day 3 is today's
        // open reward (1), and days 4 and 5 have not arrived (0).
        Assert.Equal(new[] { 3, 3, 1, 0, 0 }, new[] { 1, 2, 3, 4, 5 }.Select(day => d.card(day)!.state));
        DialogRig.click(d.card(3)!, "cc_buttonReward");
        DialogRig.deliver(2);
        Assert.Equal(3, d.card(3)!.state);
        Assert.Throws<InvalidOperationException>(() => DialogRig.click(d.card(3)!, "cc_buttonReward"));   // page 3 shows the ad button only
        long shown = confirmItemGot();
        Assert.Equal(coins + shown, DialogRig.amount(ITEM_ID.COIN));
        // The marker item is still missing while the dialog is open, even though a reward was
        // taken: only the close grants it.
        Assert.Equal(0, DialogRig.amount(PanelSign.CLOSED_ONCE_ITEM));
        DialogRig.click(d.resNode!, "cc_buttonBack");
        DialogRig.deliver(2);
        Assert.Equal(1, calls);
        Assert.Equal(1, DialogRig.amount(PanelSign.CLOSED_ONCE_ITEM));
        // A second visit without a callback shows that the marker is not granted twice and that
        // the first visit's callback is not kept.
        r.open<PanelSign>().close(true);
        Assert.Equal(1, DialogRig.amount(PanelSign.CLOSED_ONCE_ITEM));
        Assert.Equal(1, calls);
    }

    [Fact]
    public void an_earlier_days_ad_reward_is_taken_from_its_card_and_an_echoed_day_without_an_open_ad_reward_is_ignored()
    {
        using var r = new DialogRig();
        var d = r.open<PanelSign>();
        DialogRig.click(d.card(1)!, "cc_buttonReward");
        confirmItemGot();
        DialogRig.deliver(2);
        // Read after the normal reward is confirmed, so the difference measured later is the ad
        // reward alone.
        long diamonds = DialogRig.amount(ITEM_ID.DIAMOND);
        // an answer for a day whose card is not on its ad page (day 2 has not arrived) hands out nothing
        QamEventDispatcher.DispatchEventImm(BASE_MSG.ADV_SHOW_SUC, new AdvUserData { advName = PanelSign.AD_SIGN, param = "2" });
        // The day travels as text in the ad's answer, so a value that is not a number must be
        // ignored as well, without an exception.
        QamEventDispatcher.DispatchEventImm(BASE_MSG.ADV_SHOW_SUC, new AdvUserData { advName = PanelSign.AD_SIGN, param = "x" });
        DialogRig.deliver(3);
        Assert.Null(itemGot());
        Assert.False(mgrSign.isAdRewarded(2));

        r.adOutcome(PanelSign.AD_SIGN, "succeed");
        // The same kind of answer is accepted now, because card 1 is on its ad page after its
        // normal reward was taken. It brings 5 diamonds.
        DialogRig.click(d.card(1)!, "cc_buttonRewardAd");
        r.answerAds();
        DialogRig.deliver();
        Assert.Equal(5, confirmItemGot());
        Assert.Equal(diamonds + 5, DialogRig.amount(ITEM_ID.DIAMOND));
        DialogRig.deliver(2);
        Assert.Equal(CustomItemSign.STATE_DONE, d.card(1)!.state);
    }

    // ---- box dialog ------------------------------------------------------------------------------------

    static BoxInfo box(int boxType, (string id, int n)[] managers, (string id, long n)[] items)
    {
        // Builds a box by hand instead of rolling one, so tests know its exact content. The counts
        // are numbers of entries, not of fragments: one manager with 6 fragments and one coin
        // entry give a totalCount of 2. Manager ids must be distinct, since ToDictionary throws on
        // a repeated key, while a repeated item id would overwrite the earlier amount and still be
        // counted.
        var b = new BoxInfo { boxId = 7003, boxType = boxType };
        // The dictionary is assigned only when there are managers, so a box without any keeps the
        // default of BoxInfo.
        if (managers.Length > 0) b.managerInfoDict = managers.ToDictionary(m => m.id, m => m.n);
        foreach (var (id, n) in items) b.itemInfoDict[id] = n;
        b.managerCount = managers.Length;
        b.itemCount = items.Length;
        b.totalCount = b.managerCount + b.itemCount;
        return b;
    }

    /// <summary>
    /// Collects the roles that have a property and a level 2 row, so a manager at level 1 has a
    /// next level to grow into. The order is that of the table, and tests take the first one or two
    /// ids.
    /// </summary>
    static string[] managerIds()
    {
        var ids = new List<string>();
        foreach (var r in db.get_role_db_map()!.Values)
            if (r.grievePropertyId != 0 && db.get_grieve_role_level_db_map()!.Values.Any(l => l.roleId == r.id && l.level == 2)) ids.Add(r.id!);
        return ids.ToArray();
    }

    [Fact]
    public void the_box_dialog_counts_fragments_in_shows_confirm_after_the_last_count_and_grants_each_entry_once()
    {
        using var r = new DialogRig();
        // Needed for the 6-second wait below: the dialog must still be open after it.
        completeStageTutorial();
        var m = managerIds()[0];
        long coins = DialogRig.amount(ITEM_ID.COIN);
        int done = 0;
        var d = r.open<PanelBoxGotDialog>(new PanelBoxGotDialogContext
        {
            infoBox = box(2, new[] { (m, 6) }, new[] { (ITEM_ID.COIN, 500L) }),
            complatedCallback = () => done++,
        });
        Assert.False(d.buttonEvent!.visible);
        DialogRig.seconds(1.0 + 0.3 + 0.3 + 0.3);                        // idle, the card lands, the item lands
        Assert.False(d.buttonEvent.visible);                              // the card still counts its 6 fragments
        var coin = d.customRewardItemCoin01!.loaderIcon!;
        Assert.Equal(("ui://base/icon_2", "金币"), (coin.url, coin.altText));   // the item's picture, with its name
        // Enough time for all 6 fragments to be counted; the button may show only after the last
        // one.
        DialogRig.seconds(2.0);
        Assert.Equal(6, DialogRig.amount(m));
        Assert.True(d.buttonEvent.visible);
        // A manager the player did not own before starts at property level 1 once its fragments
        // are in.
        Assert.Equal(1, mgrGrieveRole.getCurrGrieveRolePropertyLevel(m, IdText.of(db.get_role_db(m)!.grievePropertyId)));
        // Longer than the 5 seconds after which a tutorial box would confirm itself.
        DialogRig.seconds(6);
        Assert.NotNull(DialogRig.find<PanelBoxGotDialog>());             // no automatic confirm outside the tutorials
        DialogRig.click(d.resNode!, "cc_buttonEvent");
        DialogRig.deliver(3);
        Assert.Null(DialogRig.find<PanelBoxGotDialog>());
        Assert.Equal(1, done);
        // The coins have arrived and the fragments still stand at 6, so the confirm does not grant
        // the counted card a second time.
        Assert.Equal(coins + 500, DialogRig.amount(ITEM_ID.COIN));
        Assert.Equal(6, DialogRig.amount(m));
    }

    [Fact]
    public void the_package_opens_the_box_as_idle_ends_and_a_manager_past_the_four_cards_is_granted_at_confirm()
    {
        using var r = new DialogRig();
        completeStageTutorial();
        // The dialog has four manager cards, so the real role goes last, to be the one without a
        // card. The four invented ids only fill the cards.
        var fifth = managerIds()[0];
        var ms = new[] { ("m1", 1), ("m2", 1), ("m3", 1), ("m4", 1), (fifth, 3) };   // cards need no rows
        var d = r.open<PanelBoxGotDialog>(new PanelBoxGotDialogContext { infoBox = box(2, ms, Array.Empty<(string, long)>()) });
        Assert.Equal((true, false), (d.loaderBoxNormal!.visible, d.loaderBoxOpen!.visible));
        Assert.Equal(("经理宝箱", "经理宝箱"), (d.loaderBoxNormal.altText, d.loaderBoxOpen.altText));   // the box's name, shut and open
        // The box turns from shut to open at the end of its 1-second idle, so the pictures are
        // checked at 0.9 s and again at 1.1 s.
        DialogRig.seconds(0.9);
        Assert.Equal((true, false), (d.loaderBoxNormal.visible, d.loaderBoxOpen.visible));   // still bobbing
        DialogRig.seconds(0.2);
        Assert.Equal((false, true), (d.loaderBoxNormal.visible, d.loaderBoxOpen.visible));
        Assert.True(DialogRig.until(() => d.buttonEvent!.visible, 5));
        Assert.Equal(0, DialogRig.amount(fifth));                         // the fifth has no card
        DialogRig.click(d.resNode!, "cc_buttonEvent");
        DialogRig.deliver(3);
        // The confirm grants what no card counted: all 3 fragments, and with them the first
        // property level.
        Assert.Equal(3, DialogRig.amount(fifth));
        Assert.Equal(1, mgrGrieveRole.getCurrGrieveRolePropertyLevel(fifth, IdText.of(db.get_role_db(fifth)!.grievePropertyId)));
    }

    [Fact]
    public void a_box_dialog_closed_while_a_card_counts_adds_the_rest_and_a_tutorial_confirms_by_itself()
    {
        using var r = new DialogRig();
        var m = managerIds()[0];
        var d = r.open<PanelBoxGotDialog>(new PanelBoxGotDialogContext { infoBox = box(1, new[] { (m, 9) }, Array.Empty<(string, long)>()) });
        // The idle takes 1 second and the landing 0.3, so 1.4 seconds stop just after the count
        // has begun.
        DialogRig.seconds(1.4);
        // Guards the test itself: if all 9 were already in, closing would have no remainder to
        // add.
        Assert.True(DialogRig.amount(m) < 9);
        d.close(true);
        DialogRig.deliver(2);
        Assert.Equal(9, DialogRig.amount(m));

        // the stage tutorial is not complete: confirmed 5 s after the button shows
        int done = 0;
        r.open<PanelBoxGotDialog>(new PanelBoxGotDialogContext { infoBox = box(0, new[] { (m, 1) }, new[] { (ITEM_ID.DIAMOND, 3L) }), complatedCallback = () => done++ });
        // The box is still open after 3 seconds and gone after 8 without a tap, which fits the
        // button showing after about 2 to 3 seconds plus the 5-second wait.
        DialogRig.seconds(3);
        Assert.NotNull(DialogRig.find<PanelBoxGotDialog>());
        DialogRig.seconds(5);
        Assert.Null(DialogRig.find<PanelBoxGotDialog>());
        Assert.Equal(1, done);
    }

    [Fact]
    public void a_cards_level_up_tip_shows_only_while_its_manager_can_reach_the_next_level()
    {
        using var r = new DialogRig();
        completeStageTutorial();
        var ids = managerIds();
        string fresh = ids[0], owned = ids[1];
        var prop = IdText.of(db.get_role_db(owned)!.grievePropertyId);
        mgrGrieveRole.setCurrGrieveRolePropertyLevel(owned, prop, 1);
        // The owned manager gets one fragment less than level 2 needs, and the box brings one
        // more, so it reaches the need exactly. That is the lowest amount at which the tip must
        // show.
        int need = mgrGrieveRole.getNextGrieveRolePropertyLevelData(owned, prop)!.upgradeNeedCount;
        DialogRig.setAmount(owned, need - 1);
        var d = r.open<PanelBoxGotDialog>(new PanelBoxGotDialogContext { infoBox = box(1, new[] { (fresh, 3), (owned, 1) }, Array.Empty<(string, long)>()) });
        // The cards follow the order of the managers in the box: a is the new one, b the owned
        // one.
        var (a, b) = (d.managerItemList[0], d.managerItemList[1]);
        DialogRig.seconds(0.5);                                          // the cards wait in the box
        // Before the cards fly out neither may show the tip, whatever the amounts will be.
        Assert.Equal((false, false), (a.imageLevelupTip!.visible, b.imageLevelupTip!.visible));
        DialogRig.seconds(3);
        Assert.Equal("3/5", a.labelLevelProgress!.text);                   // a new manager at level 1 with 3 of 5
        Assert.False(a.imageLevelupTip.visible);
        Assert.Equal(IdText.of(need) + "/" + IdText.of(need), b.labelLevelProgress!.text);
        Assert.True(b.imageLevelupTip.visible);
    }

    [Fact]
    public void a_box_dialog_that_goes_before_its_confirm_grants_the_whole_box_once_and_frees_the_box_queue()
    {
        using var r = new DialogRig();
        completeStageTutorial();
        var ids = managerIds();
        long coins = DialogRig.amount(ITEM_ID.COIN);
        // Two boxes go into the queue: the first opens, the second has to wait until the first is
        // done.
        mgrBoxItem.presentRolledBox(box(1, new[] { (ids[0], 4), (ids[1], 2) }, new[] { (ITEM_ID.COIN, 300L) }), null);
        mgrBoxItem.presentRolledBox(box(0, new[] { (ids[0], 1) }, Array.Empty<(string, long)>()), null);
        Assert.True(DialogRig.until(() => DialogRig.find<PanelBoxGotDialog>() != null, 2));
        DialogRig.seconds(1.2);                                          // the first card counts, the second flies
        // Closed in the middle: part of the first card is counted, the second card and the coins
        // are not. The totals below must still be exactly 4, 2 and 300.
        DialogRig.find<PanelBoxGotDialog>()!.close(true);
        DialogRig.deliver(3);
        Assert.Equal((4L, 2L, coins + 300), (DialogRig.amount(ids[0]), DialogRig.amount(ids[1]), DialogRig.amount(ITEM_ID.COIN)));
        Assert.True(DialogRig.until(() => DialogRig.find<PanelBoxGotDialog>() != null, 2), "the next box waits for good");
        Assert.Single(mgrBoxItem.currSaveInfo.waitingRewardList!);       // the first box is no longer owed
        // Confirms the second box, whose single fragment lifts the first manager from 4 to 5.
        Tests.State.RewardDialogs.confirmBox();
        DialogRig.deliver(3);
        Assert.Equal(5, DialogRig.amount(ids[0]));
        // A restart grants whatever is still owed, so unchanged amounts show that neither box was
        // left on the list.
        r.restart();
        Assert.Equal((5L, 2L, coins + 300), (DialogRig.amount(ids[0]), DialogRig.amount(ids[1]), DialogRig.amount(ITEM_ID.COIN)));
    }

    [Fact]
    public void an_item_got_or_box_dialog_that_cannot_be_built_keeps_its_reward_for_the_next_start_and_the_queue_goes_on()
    {
        // The rig starts without the itemGot package, so the package would have to be loaded
        // during the test, where the files reported missing below make that fail.
        using var r = new DialogRig(packages: DialogRig.AllPackages.Where(p => p != "itemGot").ToArray());
        completeStageTutorial();
        var ids = managerIds();
        long diamonds = DialogRig.amount(ITEM_ID.DIAMOND);
        foreach (var f in Directory.GetFiles(Engine.Application.streamingAssetsPath, "assets_game_fgui_itemgot_*")) Engine.ContentFiles.injectMissing(Path.GetFileName(f));
        try
        {
            // An item, a box and another item are tried in turn. Each fails to build, logs one
            // error and stays on the waiting list, hence the two counts of 3.
            mgrBoxItem.showItem(ITEM_ID.DIAMOND, 7, null);
            mgrBoxItem.presentRolledBox(box(1, new[] { (ids[0], 2) }, Array.Empty<(string, long)>()), null);
            DialogRig.deliver(5);
            // Both flags must fall back after a failure, or the next reward would wait for a panel
            // that never opened.
            Assert.False(mgrBoxItem.bShowingItemPanel || mgrBoxItem.bShowingManager);
            mgrBoxItem.showItem(ITEM_ID.DIAMOND, 1, null);                // the queue is not blocked: this one is tried too
            DialogRig.deliver(5);
            Assert.Equal(3, r.log.errors.Count(e => e.message.StartsWith("mgrBoxItem: ", StringComparison.Ordinal) && e.message.EndsWith("it is granted at the next start", StringComparison.Ordinal)));
            Assert.Equal(3, mgrBoxItem.currSaveInfo.waitingRewardList!.Count);
            Assert.Equal(diamonds, DialogRig.amount(ITEM_ID.DIAMOND));
        }
        finally { Engine.ContentFiles.clearInjected(); }
        // The injected failures are static and are cleared in the finally block, so this start can
        // pay what is owed: 7 + 1 diamonds and 2 fragments.
        r.restart();
        Assert.Equal((diamonds + 8, 2L), (DialogRig.amount(ITEM_ID.DIAMOND), DialogRig.amount(ids[0])));
    }

    [Fact]
    public void a_run_killed_while_a_card_counts_grants_at_the_next_start_only_the_fragments_not_yet_counted()
    {
        using var r = new DialogRig();
        completeStageTutorial();
        var m = managerIds()[0];
        // 60 fragments make the count long enough to be cut off halfway.
        mgrBoxItem.presentRolledBox(box(1, new[] { (m, 60) }, Array.Empty<(string, long)>()), null);
        Assert.True(DialogRig.until(() => DialogRig.amount(m) > 0, 10));
        DialogRig.seconds(0.5);
        // Confirms that the kill falls inside the count. With 0 or 60 already granted, the test
        // would say nothing about the remainder.
        Assert.InRange(DialogRig.amount(m), 1, 40);                     // counting: part granted, part to come
        r.kill();
        DialogRig.frames(3);
        // The total is exactly 60, so what was counted before the kill must have been taken off
        // the owed amount as it was granted.
        Assert.Equal(60, DialogRig.amount(m));                            // the rest, once
        // One more start must add nothing, which shows the remainder was struck off once paid.
        r.restart();
        Assert.Equal(60, DialogRig.amount(m));
    }

    [Theory]
    [InlineData(1, 0, new[] { 172f })]
    [InlineData(1, 1, new[] { 86f, 86f })]
    [InlineData(3, 0, new[] { 0f, 0f, 0f })]
    [InlineData(4, 0, new[] { 0f, 0f, 0f, 172f })]
    public void the_box_layout_centres_the_cards_by_the_number_of_entries(int managers, int items, float[] shift)
    {
        using var r = new DialogRig();
        // Each row holds up to three cards, and the expected shift is 86 for each one missing: one
        // card moves by 172, two by 86, three by 0. With four managers the first row is full and
        // the fourth card, alone in its row, moves by 172.
        var ms = Enumerable.Range(1, managers).Select(i => ("m" + i, 1)).ToArray();      // the layout needs no rows
        // The source array has one element, so this yields no item or one, as the case asks.
        var its = new[] { (ITEM_ID.COIN, 10L) }.Take(items).ToArray();
        var d = r.open<PanelBoxGotDialog>(new PanelBoxGotDialogContext { infoBox = box(0, ms, its) });
        // A second, untouched instance of the component gives the designed positions, since the
        // dialog's own cards have been moved by the layout.
        var plain = (GComponent)UIPackage.createObjectFromURL("ui://itemGot/PanelBoxGotDialog")!;
        string[] names = { "cc_customRewardItemManager01", "cc_customRewardItemManager02", "cc_customRewardItemManager03", "cc_customRewardItemManager04", "cc_customRewardItemCoin01", "cc_customRewardItemCoin02" };
        // the k-th card stands where the layout put index k (managers, then items)
        for (int k = 0; k < shift.Length; k++)
        {
            float baseX = plain.getChild(names[k])!.x;
            Assert.Equal(baseX + shift[k], d.originManagerPosList[k].X, 1);
        }
    }

    // ---- exchange shop ---------------------------------------------------------------------------------

    [Fact]
    public void the_shop_shows_each_entrys_status_a_diamond_box_is_paid_only_when_diamonds_last_and_the_daily_limit_ends_it()
    {
        using var r = new DialogRig();
        completeStageTutorial();
        mgrBuilding.markUnlockedBuildingId("8011");
        var d = r.open<PanelExchangeManagerDialog>();
        // The index in c2 tells how an entry is paid for: 0 free, 1 diamonds, 2 an ad, 3 nothing
        // left today.
        int page(string id) => d.entry(id)!.getController("c2")!.selectedIndex;
        Assert.Equal((2, 1, 2, 0), (page("1"), page("2"), page("4"), page("7")));   // ad, diamonds, ad, free the first time
        Assert.Equal("今日限额0/3", d.entry("2")!.labelLimitTip!.text);

        // The box costs 50 diamonds, so 40 must be refused, with no purchase recorded against the
        // daily limit.
        DialogRig.setAmount(ITEM_ID.DIAMOND, 40);
        DialogRig.click(d.entry("2")!, "cc_buttonGotDiamond");
        DialogRig.deliver(2);
        Assert.Contains(PanelExchangeManagerDialog.TIP_NO_DIAMOND, r.tips);
        Assert.Null(mgrGame.getExchangeShopItemInfo("2"));
        DialogRig.setAmount(ITEM_ID.DIAMOND, 500);
        // Three purchases use up the limit of 3. Each one opens an item-got panel, which must be
        // confirmed before the next tap.
        for (int i = 0; i < 3; i++)
        {
            DialogRig.click(d.entry("2")!, "cc_buttonGotDiamond");
            DialogRig.deliver(3);
            // the open line has no manager of its own yet: the box gives its coins on the item-got panel
            confirmItemGot();
        }
        Assert.Equal(500 - 3 * 50, DialogRig.amount(ITEM_ID.DIAMOND));
        Assert.Equal(3, page("2"));
        // An exhausted entry still answers a tap, but only with a tip.
        DialogRig.click(d.entry("2")!, "cc_buttonNoCount");
        Assert.Contains(PanelExchangeManagerDialog.TIP_NO_COUNT, r.tips);
    }

    [Fact]
    public void a_free_coin_box_goes_to_the_item_got_panel_then_waits_an_hour_and_an_ad_entry_in_its_wait_asks_no_ad()
    {
        using var r = new DialogRig();
        mgrBuilding.markUnlockedBuildingId("8011");                      // a coin base for the coin box
        var d = r.open<PanelExchangeManagerDialog>();
        long coins = DialogRig.amount(ITEM_ID.COIN);
        DialogRig.click(d.entry("7")!, "cc_buttonGotFree");
        DialogRig.deliver(2);
        long got = confirmItemGot();
        Assert.True(got > 0);
        Assert.Equal(coins + got, DialogRig.amount(ITEM_ID.COIN));
        // The free box has started its wait, and the entry meanwhile offers the same box for
        // diamonds.
        Assert.Equal(1, d.entry("7")!.getController("c2")!.selectedIndex);           // diamonds until the hour is past
        DialogRig.seconds(2);
        // A few seconds of the hour have passed, so only the leading "59:5" is compared; the exact
        // second depends on how long the steps took.
        Assert.StartsWith("59:5", d.entry("7")!.labelLimitTip!.text);

        // the watched ad's answer names the entry
        QamEventDispatcher.DispatchEventImm(BASE_MSG.ADV_SHOW_SUC, new AdvUserData { advName = PanelExchangeManagerDialog.AD_SHOP, param = "4" });
        confirmItemGot();
        Assert.NotNull(mgrGame.getExchangeShopItemInfo("4"));
        // Counted before the tap, so an unchanged number proves that no new ad was requested
        // during the entry's wait.
        int asked = r.sdk.countCommand(SdkCmd.openAdv);
        DialogRig.click(d.entry("4")!, "cc_buttonGotAd");
        r.answerAds();
        DialogRig.deliver();
        Assert.Equal(asked, r.sdk.countCommand(SdkCmd.openAdv));
        Assert.Contains(r.tips, t => t.EndsWith("后免费", StringComparison.Ordinal));
        // an echoed id of an entry that is not an ad entry is ignored
        QamEventDispatcher.DispatchEventImm(BASE_MSG.ADV_SHOW_SUC, new AdvUserData { advName = PanelExchangeManagerDialog.AD_SHOP, param = "2" });
        // Entry 2 is sold for diamonds, so an ad answer naming it must leave no purchase behind.
        DialogRig.deliver(3);
        Assert.Null(mgrGame.getExchangeShopItemInfo("2"));
    }

    [Fact]
    public void the_tutorial_purchase_is_free_shows_the_manager_box_confirms_by_itself_and_closes_the_shop_with_the_manager()
    {
        using var r = new DialogRig();
        mgrBuilding.markUnlockedBuildingId("8013");                      // the step of manager 4131
        // Only the id is set; no step is played. That is enough to make the ad entry free and to
        // have the shop close at the end.
        mgrGuide.curExecutingGuideId = "1022";                           // a UI tutorial step runs
        var got = r.listen(BASE_MSG.MSG_EXCHANGE_GOT_MANAGER);
        var d = r.open<PanelExchangeManagerDialog>();
        Assert.Equal(0, d.entry("1")!.getController("c2")!.selectedIndex);      // the ad entry is free in the tutorial
        long diamonds = DialogRig.amount(ITEM_ID.DIAMOND);
        DialogRig.click(d.entry("1")!, "cc_buttonGotFree");
        DialogRig.deliver(3);
        Assert.NotNull(DialogRig.find<PanelBoxGotDialog>());
        Assert.Equal(0, r.sdk.countCommand(SdkCmd.openAdv));
        // Adds up to 7.6 seconds with no tap on the confirm button, so the box must confirm
        // itself.
        DialogRig.seconds(1 + 0.3 + 0.6 + 0.5 + 5.2);                    // idle, the card and its count, the button, 5 s
        DialogRig.deliver(3);
        Assert.Null(DialogRig.find<PanelBoxGotDialog>());
        Assert.Equal(3, DialogRig.amount("4131"));
        // The message arrives exactly once and carries the manager's id.
        Assert.Equal(new object?[] { "4131" }, got);
        Assert.Null(DialogRig.find<PanelExchangeManagerDialog>());
        Assert.Equal(diamonds, DialogRig.amount(ITEM_ID.DIAMOND));
        // The free tutorial purchase still counts toward the entry's daily number.
        Assert.Equal(1, mgrGame.getExchangeShopItemInfo("1")!.dailyBoughtCount);
    }

    // the close follows the tutorial step that runs when the box dialog finishes, as the "got manager" message does
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void whether_a_manager_box_closes_the_shop_is_decided_when_its_box_dialog_finishes(bool guidingAtPurchase, bool guidingAtFinish)
    {
        using var r = new DialogRig();
        mgrBuilding.markUnlockedBuildingId("8013");                      // the step of manager 4131
        var got = r.listen(BASE_MSG.MSG_EXCHANGE_GOT_MANAGER);
        mgrGuide.curExecutingGuideId = guidingAtPurchase ? "1022" : null;
        var d = r.open<PanelExchangeManagerDialog>();
        // During a tutorial step the entry is free and can be tapped. Outside it the entry asks
        // for an ad, so the ad's answer is dispatched directly to make the purchase.
        if (guidingAtPurchase) DialogRig.click(d.entry("1")!, "cc_buttonGotFree");
        else QamEventDispatcher.DispatchEventImm(BASE_MSG.ADV_SHOW_SUC, new AdvUserData { advName = PanelExchangeManagerDialog.AD_SHOP, param = "1" });
        DialogRig.deliver(3);
        Assert.NotNull(DialogRig.find<PanelBoxGotDialog>());
        // The guide id now holds the opposite of its value at the purchase, so a decision made too
        // early would give the wrong result in both cases.
        mgrGuide.curExecutingGuideId = guidingAtFinish ? "1022" : null;   // the step starts or ends while the box opens
        // The stage tutorial is incomplete in both cases, so the box confirms itself here whatever
        // the guide id says.
        DialogRig.seconds(1 + 0.3 + 0.6 + 0.5 + 5.2);
        DialogRig.deliver(3);
        Assert.Null(DialogRig.find<PanelBoxGotDialog>());
        Assert.Equal(1, mgrGame.getExchangeShopItemInfo("1")!.dailyBoughtCount);
        // With a step running at the finish, the message is sent and the shop closes; without one,
        // neither happens.
        Assert.Equal(guidingAtFinish ? new object?[] { "4131" } : Array.Empty<object?>(), got);
        Assert.Equal(guidingAtFinish, DialogRig.find<PanelExchangeManagerDialog>() == null);
        if (!guidingAtFinish) Assert.Equal(2, d.entry("1")!.getController("c2")!.selectedIndex);    // refreshed: an ad again outside the step
        // The guide id is static, so it is cleared for whatever runs next.
        mgrGuide.curExecutingGuideId = null;
    }

    [Fact]
    public void a_roll_with_neither_managers_nor_items_takes_no_diamonds_and_counts_no_purchase()
    {
        var root = System.Text.Json.Nodes.JsonNode.Parse(Tests.State.StateRig.shippedCfg())!;
        // Box 7003 is the one behind entry 2. Taking away its managers, its items and its coin
        // ratio leaves the roll with nothing to give.
        var empty = root["item_box_db"]!["7003"]!;
        empty["managerCountArr"] = new System.Text.Json.Nodes.JsonArray();
        empty["managerItemCount"] = 0;
        empty["coinCountRatio"] = 0;                                       // box 7003 rolls nothing
        using var r = new DialogRig(root.ToJsonString());
        DialogRig.setAmount(ITEM_ID.DIAMOND, 100);
        var d = r.open<PanelExchangeManagerDialog>();
        DialogRig.click(d.entry("2")!, "cc_buttonGotDiamond");
        DialogRig.deliver(3);
        // An empty roll must stop the purchase before payment: diamonds, the record of purchases
        // and the screen all stay as they were, and only the log tells of it.
        Assert.Equal(100, DialogRig.amount(ITEM_ID.DIAMOND));
        Assert.Null(mgrGame.getExchangeShopItemInfo("2"));
        Assert.Null(DialogRig.find<PanelItemGet>());
        Assert.True(r.log.contains("rolled nothing; nothing taken"));
    }

    [Fact]
    public void a_maxed_managers_fragments_turn_into_5_diamonds_each_added_in_one_sum_after_the_count()
    {
        using var r = new DialogRig();
        var m = managerIds()[0];
        var prop = IdText.of(db.get_role_db(m)!.grievePropertyId);
        // The highest level in the manager's own rows; at that level further fragments have no use
        // and are converted.
        int top = db.get_grieve_role_level_db_map()!.Values.Where(l => l.roleId == m).Max(l => l.level);
        mgrGrieveRole.setCurrGrieveRolePropertyLevel(m, prop, top);
        DialogRig.setAmount(m, 1);
        long diamonds = DialogRig.amount(ITEM_ID.DIAMOND);
        var d = r.open<PanelBoxGotDialog>(new PanelBoxGotDialogContext { infoBox = box(2, new[] { (m, 2) }, Array.Empty<(string, long)>()) });
        var card = d.managerItemList[0];
        // Just past the idle and the landing, when the full mark is already shown but the diamonds
        // are not yet paid.
        DialogRig.seconds(1.35);                                           // landed, first step counted
        Assert.True(card.groupFullFlag!.visible);
        Assert.Equal(diamonds, DialogRig.amount(ITEM_ID.DIAMOND));
        DialogRig.seconds(0.4);
        // 2 fragments at 5 diamonds each arrive as one sum of 10, and the manager keeps its single
        // fragment because converted ones are not added.
        Assert.Equal(diamonds + 10, DialogRig.amount(ITEM_ID.DIAMOND));
        Assert.Equal("10", card.labelConvertCount!.text);
        Assert.Equal(1, DialogRig.amount(m));
    }
}
