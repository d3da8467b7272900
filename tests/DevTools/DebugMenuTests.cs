/*
 * Opens the developer menu in a DevRig world, clicks entries by their label and checks the effect
 * on items, managers, tips and the next start. Game events are queued, so tests call
 * QamEventDispatcher.Update before they read what their listeners collected. The entry test also
 * has its listeners note whether the menu is still open when an event arrives, which is how the
 * closing order is checked. The last two tests cover cancelling the tutorials more closely, once
 * by calling DebugCheats directly and once through the menu.
 */
using Engine;
using Game;
using Tests.Dialogs;
using Xunit;

namespace Tests.DevTools;

/// <summary>The developer menu: its buttons on the real managers, each closing the menu before it acts, and its information text.</summary>
public class DebugMenuTests
{
    [Fact]
    public void the_menu_lists_its_eight_entries_and_a_second_request_brings_the_open_menu_to_the_top()
    {
        using var r = DevRig.create();
        var m = DevRig.openMenu();
        Assert.Equal(PANEL_LAYER.TOP, m.panelLayer);
        // Compared as a sequence, so the order of the buttons counts as well as their labels.
        Assert.Equal(new[] { "删除存档", "fps", "主角加速", "000金", "加1WW金", "加1W钻", "加竹材", "取消引导" },
            Enumerable.Range(0, m.btnList!.numChildren).Select(i => m.btnList.getChildAt(i).text));
        // Asking again has to return the same instance and leave one DebugMain on the top layer,
        // not a second one above it.
        Assert.Same(m, DevRig.openMenu());
        Assert.Single(Director.getPanels(PANEL_LAYER.TOP).OfType<DebugMain>());
        Assert.True(DialogRig.shown(m.scrollInfo!));
        DialogRig.click(m.btnClose!);
        Assert.Null(DevRig.openMenuPanel());
    }

    [Fact]
    public void with_b_click_setting_show_debug_1_only_the_buttons_show()
    {
        using var r = DevRig.create();
        // Set before the menu opens. Without it the information text shows, as the test above
        // checks.
        db.kiv_db.b_click_setting_show_debug = 1;
        var m = DevRig.openMenu();
        Assert.False(m.scrollInfo!.visible);
        Assert.True(DialogRig.shown(m.btnList!));
    }

    /// <summary>
    /// The labels are the eight that the menu lists. Each runs the shared part and then its own
    /// case in the switch, so a new entry needs both a line here and a case there, or only its
    /// closing is checked.
    /// </summary>
    [Theory]
    [InlineData("000金")]
    [InlineData("加1WW金")]
    [InlineData("加1W钻")]
    [InlineData("主角加速")]
    [InlineData("加竹材")]
    [InlineData("fps")]
    [InlineData("取消引导")]
    [InlineData("删除存档")]
    public void each_entry_closes_the_menu_first_and_then_acts_on_the_real_manager(string label)
    {
        using var r = DevRig.create();
        // Starting amounts other than zero tell adding from setting: 500 coins become 100000500
        // with one entry and 0 with another. They are set before the listeners are registered,
        // which keeps the single change expected below to the entry's own.
        DialogRig.setAmount(ITEM_ID.COIN, 500);
        DialogRig.setAmount(ITEM_ID.DIAMOND, 7);
        var changes = new List<(bool menuOpen, int reason)>();          // the event record is pooled: keep what it said
        QamEventDispatcher.RegisterCommonEvent(BASE_MSG.ITEM_CHANGE, d => { if (d is ItemChangeEvent e) changes.Add((DevRig.openMenuPanel() != null, e.reason)); });
        var tipsWithMenu = new List<bool>();
        QamEventDispatcher.RegisterCommonEvent(mgrAlert.UI_SHOW_TIP, _ => tipsWithMenu.Add(DevRig.openMenuPanel() != null));
        var cancelled = r.listen(BASE_MSG.MSG_CANCEL_STAGE_GUIDE);
        // Only step 3 is measured beforehand, and only its count is subtracted below.
        int foodBefore = mgrTown.getStepFoodCount(3);
        bool speedSeen = false;

        var m = DevRig.openMenu();
        DialogRig.click(DevRig.entry(m, label));
        DialogRig.frames(2);
        QamEventDispatcher.Update();                                        // the rig pumps the queued events itself
        Assert.Null(DevRig.openMenuPanel());
        // An entry that changes no item leaves this list empty and passes, and the same goes for
        // the tips.
        Assert.DoesNotContain(true, changes.Select(c => c.menuOpen));
        Assert.DoesNotContain(true, tipsWithMenu);

        switch (label)
        {
            case "000金":
                Assert.Equal(0, DialogRig.amount(ITEM_ID.COIN));
                break;
            case "加1WW金":
                Assert.Equal(500 + 100000000, DialogRig.amount(ITEM_ID.COIN));
                Assert.Equal(-1, changes.Single().reason);
                r.restart();
                Assert.Equal(500 + 100000000, DialogRig.amount(ITEM_ID.COIN));     // saved
                break;
            case "加1W钻":
                Assert.Equal(7 + 10000, DialogRig.amount(ITEM_ID.DIAMOND));
                break;
            case "主角加速":
                speedSeen = mgrDebug.bSpeedPlayer;
                Assert.True(speedSeen);
                // The entry is a switch, so a second click turns the speed off. The menu has to be
                // opened again for it, since the first click closed it.
                DialogRig.click(DevRig.entry(DevRig.openMenu(), label));
                Assert.False(mgrDebug.bSpeedPlayer);
                break;
            case "加竹材":
                // Each of the steps 3, 4 and 5 has to gain 1000. Steps 4 and 5 are compared
                // without subtracting anything, so they have to start at 0.
                Assert.Equal(new[] { 1000, 1000, 1000 }, new[] { 3, 4, 5 }.Select(s => mgrTown.getStepFoodCount(s) - (s == 3 ? foodBefore : 0)));
                Assert.Equal(new[] { "添加成功" }, r.tips);
                break;
            case "fps":
                var fps = Main.Inst!.gameObject.getComponent<FpsGUI>();
                Assert.True(fps is { enabled: true });
                // The label is looked for only after 40 frames, which leaves time for a rate to be
                // measured and drawn.
                DialogRig.frames(40);
                Assert.Contains(GUILayout.labels, l => l.text.StartsWith("FPS:", StringComparison.Ordinal));
                break;
            case "取消引导":
                Assert.True(mgrGame.isAllStageGuideCompleted());
                Assert.True(db.get_guide_db_map()!.Keys.All(mgrGuide.isFinished));
                // The range covers the six ids 545 to 550, each of which has to be held exactly
                // once.
                Assert.All(Enumerable.Range(545, 6), i => Assert.Equal(1, DialogRig.amount(IdText.of(i))));
                Assert.Single(cancelled);
                Assert.Equal(new[] { "取消成功" }, r.tips);
                break;
            case "删除存档":
                Assert.Equal(new[] { "删除成功" }, r.tips);
                // The 500 coins set at the beginning have to stay gone after a restart, so
                // clearing the amounts in memory alone would not be enough.
                r.restart();
                Assert.Equal(0, DialogRig.amount(ITEM_ID.COIN));                   // the next start begins afresh
                break;
        }
    }

    [Fact]
    public void cancelling_the_tutorials_reports_only_the_steps_not_yet_completed()
    {
        using var r = DevRig.create();
        // The table's keys are text and the manager takes numbers. The first step is completed by
        // hand so that the cancelling finds one already done.
        var steps = db.get_stage_guide_db_map()!.Keys.Select(Tools.safeParseInt).ToArray();
        mgrGame.markCompletedStageGuideId(steps[0]);
        // Delivers the event of that first completion before the listener exists. Left in the
        // queue, it would be counted below and make the total one too high.
        QamEventDispatcher.Update();
        var finished = r.listen(mgrGame.MSG_STAGE_GUIDE_FINISH);
        DebugCheats.cancelGuide();
        QamEventDispatcher.Update();
        Assert.Equal(steps.Length - 1, finished.Count);                   // a completed step sends no second row
        // By now every step is complete, so a second cancelling adds nothing and the total stays
        // at one less than the number of steps.
        DebugCheats.cancelGuide();
        QamEventDispatcher.Update();
        Assert.Equal(steps.Length - 1, finished.Count);
        Assert.True(mgrGame.isAllStageGuideCompleted());
    }

    [Fact]
    public void cancelling_the_tutorials_while_a_step_runs_closes_its_mask()
    {
        using var r = DevRig.create();
        mgrGuide.startGuide("1001", false);
        DialogRig.frames(10);
        // Makes sure a tutorial is really running. Otherwise the checks after the click could pass
        // with nothing to cancel.
        Assert.True(mgrGuide.isGuiding());
        DialogRig.click(DevRig.entry(DevRig.openMenu(), "取消引导"));
        DialogRig.frames(5);
        Assert.False(mgrGuide.isGuiding());
        Assert.Null(DialogRig.find<PanelGuide>());
        // The interrupted tutorial has to count as finished, not merely as stopped.
        Assert.True(mgrGuide.isFinished("1001"));
    }
}
