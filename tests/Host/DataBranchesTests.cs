/*
 * Plays the bundled game through GameRun, mostly driven by an input script, and checks both the
 * run's log and the game's own managers. A second GameRun on the same folder stands for a later
 * session of the same player, so it shows what was really saved. The managers are reached through
 * static members, so each check on them is made while the run it speaks of is open, and one run is
 * disposed before the next starts.
 */
using Engine;
using Game;
using Tests.Views;
using Xunit;

namespace Tests.Host;

/// <summary>The branches the bundled data switches on, each met in a run of the bundled game.</summary>
public class DataBranchesTests
{
    [Fact]
    public void an_ad_point_waits_out_its_cool_down_stops_at_its_lifetime_count_and_the_count_is_saved()
    {
        var folder = GameRun.newDataFolder();
        using (var run = new GameRun(folder, GameRun.bundledScript("ad-limits.input")))
        {
            run.run(30);
            Assert.True(run.script.finished);
            Assert.Equal(0, run.script.warnings);
            // The four lines say: ad shown, ad point cooling down, ad shown, no showings left. The
            // refusal in the middle adds nothing to the count, which therefore ends at 2.
            run.assertInOrder("广告弹出成功:ad_add_money", "广告点CD中", "广告弹出成功:ad_add_money", "广告点无次数");
            Assert.Equal(2, mgrAdv.getShowCount("ad_add_money"));
            // A missing record becomes an empty text, so the check fails with a readable message.
            Assert.Contains("\"ad_add_money\":2", FileRecord.getData(mgrAdv.RECORD_KEY) ?? "");
        }
        // No script plays here: the count of 2 can only come from the folder, and it alone keeps
        // the ad point inactive.
        using var again = new GameRun(folder);
        again.run(3);
        Assert.Equal(2, mgrAdv.getShowCount("ad_add_money"));
        Assert.False(mgrAdv.checkActive("ad_add_money"));
    }

    [Fact]
    public void the_guide_money_box_pays_its_own_coins_once_and_is_gone_in_a_later_run()
    {
        var folder = GameRun.newDataFolder();
        using (var run = new GameRun(folder, GameRun.bundledScript("guide-money-box.input")))
        {
            run.run(13);
            Assert.True(run.script.finished);
            Assert.Equal(0, run.script.warnings);
            Assert.Equal(1, run.log.count("the hero collects 50 coins from the box guideMoneyBox"));
            // The balance is exactly the box's 50 coins, so a payment from elsewhere would show up
            // here too.
            Assert.Equal(50, mItem.Inst!.getItemAmount(ITEM_ID.COIN));
            Assert.True(mgrGame.isReceiveGuideMoney("1"));
        }
        // The same script goes through the same steps again; a box that paid twice would leave 100
        // coins.
        using var again = new GameRun(folder, GameRun.bundledScript("guide-money-box.input"));
        again.run(13);
        // The object must still be found, only switched off; a missing one would throw here.
        Assert.False(GameObject.find("guideMoneyBox")!.activeSelf);
        Assert.Equal(0, again.log.count("from the box guideMoneyBox"));
        Assert.Equal(50, mItem.Inst!.getItemAmount(ITEM_ID.COIN));
    }

    [Fact]
    public void the_second_sign_in_day_rewards_the_novice_manager_box_through_the_box_dialog()
    {
        var folder = GameRun.newDataFolder();
        var day1 = new DateTime(2026, 3, 2, 10, 0, 0);
        // The three sessions start at 10:00 and 10:46 on one day and at 10:00 on the next, so only
        // the third has a new date and can show sign-in day 2.
        using (var run = new GameRun(folder, clock: day1, staffedLine: 1)) run.run(20);
        using (var run = new GameRun(folder, GameRun.bundledScript("welcome-back.input"), clock: day1.AddMinutes(46)))
        {
            run.run(30);
            Assert.Equal(0, run.script.warnings);
        }
        long fragments;
        using (var run = new GameRun(folder, GameRun.bundledScript("sign-in-box.input"), clock: day1.AddDays(1)))
        {
            // The amounts are taken early in the run, before the script has the box opened, so
            // that the difference is the box's reward alone.
            run.run(2);
            long before = mItem.Inst!.getItemAmount("4131") + mItem.Inst!.getItemAmount("4141");
            run.run(13);
            Assert.True(run.script.finished);
            Assert.Equal(0, run.script.warnings);
            run.assertInOrder("PanelSign: current day 2", "PanelBoxGotDialog: box 7002 with 1 managers and 0 items");
            fragments = mItem.Inst!.getItemAmount("4131") + mItem.Inst!.getItemAmount("4141");
            // Both items are summed, so the check holds however the three fragments are split
            // between them.
            Assert.Equal(before + 3, fragments);
        }
        // One minute later on the same day the sum is unchanged: the reward was saved and is not
        // given a second time.
        using var again = new GameRun(folder, clock: day1.AddDays(1).AddMinutes(1));
        again.run(3);
        Assert.Equal(fragments, mItem.Inst!.getItemAmount("4131") + mItem.Inst!.getItemAmount("4141"));
    }

    [Fact]
    public void the_end_of_the_buildings_first_step_tutorials_opens_the_sign_in()
    {
        using var run = new GameRun(GameRun.newDataFolder(), GameRun.bundledScript("building-guide-sign.input"), staffedLine: 1);
        run.run(12);
        Assert.True(run.script.finished);
        Assert.Equal(0, run.script.warnings);
        // Ties the log below to the data: the event that step 1042 names on completion is the one
        // for opening the sign-in panel, so a change of that entry fails here by name.
        Assert.Equal("MSG_GUIDE_OPEN_PANEL_SIGN", db.get_guide_db("1042")!.completeGuideEvent);
        run.assertInOrder("调用引导:1041", "mgrGuide: step 1041 finished", "PanelBuildingDialog: building 8014 property 1 is now level",
            "mgrGuide: step 1042 finished", "PanelSign: current day 1");
        Assert.True(mgrGuide.isFinished("1042"));
        Assert.NotNull(Director.findPanel<PanelSign>(-1));
    }

    [Fact]
    public void the_services_channel_starts_by_touch_offers_ranking_leisure_and_privacy_exits_itself_and_reports_a_purchase_after_the_splash()
    {
        var profile = Path.Combine(AppContext.BaseDirectory, "content", "Device", "channel_services.json");
        using var run = new GameRun(GameRun.newDataFolder(), GameRun.bundledScript("channel-services.input"), channelProfile: profile);
        run.run(12);
        Assert.Equal(0, run.script.warnings);
        Assert.Empty(run.log.errors);
        // The order is the point: the purchase result is sent before the splash is entered, yet
        // the game is told of it only afterwards. The four requests at the end come once the game
        // panel is shown, with the exit last.
        run.assertInOrder(
            "[Device] -> {\"cmd\":\"/c/prePayResult\"",
            "--------------SceneSplash.onEnter",
            "[Host] SDK_PAY_GOODS_SUC: the game was told of a purchase (order-20260105-0001)",
            "PanelLoading: the channel starts the game by touch; waiting for one",
            "PanelLoading: touched, the game starts",
            "PanelGame: shown",
            "[Device] <- /c/getHeadlineIMRankData",
            "[Device] <- /c/jumpLeisureSubject",
            "[Device] <- /c/openAdvancedSetting",
            "[Device] <- /c/exitGame");
        // The list above would also pass if the purchase were reported twice; this count rules
        // that out.
        Assert.Equal(1, run.log.count("[Host] SDK_PAY_GOODS_SUC"));
        Assert.True(Application.quitRequested);
        Assert.Equal(-1, run.indexOf("要离开游戏了吗？"));                      // the channel's exit, not the game's dialog
    }

    [Fact]
    public void the_chest_machine_s_pad_appears_with_a_camera_flight_and_a_staffed_first_line_sells_its_chests()
    {
        using (var run = new GameRun(GameRun.newDataFolder(), GameRun.SkipIntro, tutorialDone: true))
        {
            Assert.True(run.untilHud(30));
            run.run(3);
            // Marks the end of the log before any building is unlocked, so that the offer of pad
            // 8016 can be shown to follow from the unlocks.
            int from = run.log.entries.Count;
            foreach (var id in new[] { "8012", "8015", "8013", "8014" })
            {
                // Unlocks the building directly, with no coins paid, and lets the game run on
                // before the next one.
                mgrBuilding.markUnlockedBuildingId(id);
                run.run(1);
            }
            run.assertInOrder("unlock pad 8016 is offered (1.5K coins to pay)", "unlock pad 8016: the camera flies to it");
            Assert.True(run.indexOf("unlock pad 8016 is offered") > from);
            Assert.Equal(-1, run.indexOf("unlock pad 8014: the camera flies to it"));      // its pad has no camera guide
        }
        // A fresh folder and no script: within this run the staffed line has to get building 8016
        // unlocked without any input from the test.
        using var staffed = new GameRun(GameRun.newDataFolder(), staffedLine: 1);
        staffed.run(90);
        Assert.True(mgrBuilding.isUnlockedBuildingId("8016"));
        Assert.True(staffed.indexOf("building 8015 sells food 105 for 400 coins") >= 0);   // the machine's chests reach the bar
        Assert.Empty(staffed.log.errors);
    }
}
