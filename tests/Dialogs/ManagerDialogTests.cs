/*
 * Opens the manager list dialog and the level-up dialog on a DialogRig and checks what their
 * controls show. Every test builds its rig first, then writes amounts, welcome marks and property
 * levels straight into the shared game state, opens a dialog and reads pages, texts and bars. When
 * state changes under an open dialog, the test runs DialogSteps.pump before it reads the cards
 * again. The amount held of the item named by a manager's id serves both as ownership and as the
 * fragment count.
 */
using Engine;
using Game;
using Gui;
using Tests.State;
using Xunit;

namespace Tests.Dialogs;

/// <summary>The manager dialog and the manager level-up dialog on the shipped managers 4131 and 4141 (line 1).</summary>
public class ManagerDialogTests
{
    static PanelManagerDialog open(DialogRig r) => r.open<PanelManagerDialog>();

    static CustomManagerItem card(PanelManagerDialog d, int i) => (CustomManagerItem)d.list!.getChildAt(i);

    /// <summary>
    /// Runs half a second before it returns, so callers can read and click at once. The refused
    /// openings further down call r.open directly, since they leave no dialog to wait for.
    /// </summary>
    static PanelManagerLevelUpDialog levelUp(DialogRig r, string roleId)
    {
        var d = r.open<PanelManagerLevelUpDialog>(roleId);
        DialogRig.seconds(0.5);                                             // its opening animation
        return d;
    }

    /// <summary>
    /// Manager 4141 holds 7 fragments against 5 needed: the text shows the true 7/5 while the bar
    /// stops at 100, not 140. At level 5 there is no next level, so the text turns to MAX and the
    /// bar stays full.
    /// </summary>
    [Fact]
    public void the_card_pages_follow_the_fragments_the_welcome_reward_and_the_next_level()
    {
        using var r = new DialogRig();
        DialogRig.setAmount("4141", 7);
        // A waiting welcome reward takes precedence over levelling, so without this mark card 1
        // would be on its welcome page.
        mgrGrieveRole.markReceivedNewReward("4141");
        mgrGrieveRole.setCurrGrieveRolePropertyLevel("4141", "3", 1);       // the next level needs 5
        var d = open(r);
        Assert.Equal(new[] { "4131", "4141" }, d.roleIds);
        Assert.Equal(CustomManagerItem.PAGE_NOT_OWNED, card(d, 0).getController("c1")!.selectedIndex);
        var owned = card(d, 1);
        Assert.Equal((CustomManagerItem.PAGE_LEVELLING, "7/5", 100.0, true, "1"),
            (owned.getController("c1")!.selectedIndex, owned.labelItemCount!.text, owned.progressBar!.value, owned.imageLvupFlag!.visible, owned.labelLevel!.text));
        Assert.Equal(1, d.customLineNoTab1!.getController("c1")!.selectedIndex);
        Assert.Equal(1, d.customLineNoTab1.getController("badge")!.selectedIndex);  // 4141 can level up

        mgrGrieveRole.setCurrGrieveRolePropertyLevel("4141", "3", 5);       // the highest level
        DialogSteps.pump();
        // The card is fetched again instead of read through owned, so the check holds whichever
        // object the list now has in that place.
        Assert.Equal((CustomManagerItem.PAGE_TOP, "MAX", 100.0), (card(d, 1).getController("c1")!.selectedIndex, card(d, 1).labelItemCount!.text, card(d, 1).progressBar!.value));

        DialogRig.click(card(d, 0), "cc_buttonEvent");                       // not owned: nothing but the log
        // The frames give a dialog time to appear; without them the null check could pass too
        // early.
        DialogRig.frames(3);
        Assert.Null(DialogRig.find<PanelManagerLevelUpDialog>());
    }

    /// <summary>
    /// Card 1 keeps the same 7 fragments through its welcome, levelling and top pages, so the mark
    /// has to follow the page as well as the count. The local state function looks the card up anew
    /// on each call and thus reads what the last pump left.
    /// </summary>
    [Fact]
    public void the_level_up_mark_shows_only_on_a_levelling_card_with_the_fragments_for_its_next_level()
    {
        using var r = new DialogRig();
        DialogRig.setAmount("4141", 7);                                     // owned, its welcome reward waiting
        var d = open(r);
        (int, bool) state(int i) => (card(d, i).getController("c1")!.selectedIndex, card(d, i).imageLvupFlag!.visible);
        Assert.Equal((CustomManagerItem.PAGE_NOT_OWNED, false), state(0));
        Assert.Equal((CustomManagerItem.PAGE_WELCOME, false), state(1));
        mgrGrieveRole.markReceivedNewReward("4141");
        mgrGrieveRole.setCurrGrieveRolePropertyLevel("4141", "3", 1);       // the next level needs 5
        DialogSteps.pump();
        Assert.Equal((CustomManagerItem.PAGE_LEVELLING, true), state(1));
        mgrGrieveRole.setCurrGrieveRolePropertyLevel("4141", "3", 5);       // the highest level
        DialogSteps.pump();
        Assert.Equal((CustomManagerItem.PAGE_TOP, false), state(1));
        // Card 0 is read a second time to show that the changes to 4141 did not touch its
        // neighbour.
        Assert.Equal((CustomManagerItem.PAGE_NOT_OWNED, false), state(0));
    }

    /// <summary>
    /// One button does two things depending on the card's page: on the welcome page it pays the
    /// diamond, on the levelling page it opens the level-up dialog.
    /// </summary>
    [Fact]
    public void the_welcome_diamond_is_taken_once_and_the_second_tap_opens_the_level_up_dialog()
    {
        using var r = new DialogRig();
        DialogRig.setAmount("4131", 1);
        // Starting from zero makes the later amounts exact: 1 after the first tap and still 1
        // after the second.
        DialogRig.setAmount(ITEM_ID.DIAMOND, 0);
        var d = open(r);
        Assert.Equal(CustomManagerItem.PAGE_WELCOME, card(d, 0).getController("c1")!.selectedIndex);
        DialogRig.click(card(d, 0), "cc_buttonEvent");
        Assert.Equal(1, DialogRig.amount(ITEM_ID.DIAMOND));
        DialogSteps.pump();
        Assert.Equal(CustomManagerItem.PAGE_LEVELLING, card(d, 0).getController("c1")!.selectedIndex);
        DialogRig.click(card(d, 0), "cc_buttonEvent");
        DialogRig.frames(3);
        Assert.Equal(1, DialogRig.amount(ITEM_ID.DIAMOND));
        Assert.Equal("4131", DialogRig.find<PanelManagerLevelUpDialog>()?.roleId);

        // After the restart the mark has to come from saved state, so a welcome reward cannot be
        // taken again in the next session.
        r.restart();
        Assert.True(mgrGrieveRole.isReceivedNewReward("4131"));
    }

    [Fact]
    public void a_tab_switches_the_line_and_a_line_without_managers_shows_no_cards_and_no_badge()
    {
        using var r = new DialogRig();
        var d = open(r);
        DialogRig.click(d.customLineNoTab2!, "cc_buttonEvent");
        DialogSteps.pump();
        Assert.Equal(2, d.currLineNo);
        Assert.Equal(0, d.list!.numItems);
        Assert.Equal(("2", "2"), (d.customLineNoTab2!.labelLineNoNormal!.text, d.customLineNoTab2.labelLineNoSelect!.text));
        Assert.Equal((0, 1), (d.customLineNoTab1!.getController("c1")!.selectedIndex, d.customLineNoTab2.getController("c1")!.selectedIndex));
        Assert.Equal(0, d.customLineNoTab2.getController("badge")!.selectedIndex);

        // Whatever its name suggests, this button closes the dialog, as the null check shows.
        DialogRig.click(d.resNode!, "cc_buttonMore");
        DialogRig.frames(2);
        Assert.Null(DialogRig.find<PanelManagerDialog>());
    }

    /// <summary>
    /// The fragments needed are a threshold, not a price. With 1 fragment the step from level 0 to
    /// 1 reads 1/1 and is allowed; afterwards the same fragment is still held and reads 1/5 for the
    /// next level, which greys the button.
    /// </summary>
    [Fact]
    public void a_level_up_at_exactly_the_fragments_needed_moves_the_texts_on_keeps_the_fragments_and_refreshes_the_list_beneath()
    {
        using var r = new DialogRig();
        DialogRig.setAmount("4131", 1);
        mgrGrieveRole.markReceivedNewReward("4131");
        // The variable holds the whole manager dialog, not its list control. It is opened first so
        // that it lies beneath the level-up dialog and can be checked for following it.
        var list = open(r);
        Assert.Equal("0", card(list, 0).labelLevel!.text);
        var d = levelUp(r, "4131");
        Assert.Equal(("0", "1/1", 100.0, false), (d.labelLevel!.text, d.labelItemCount!.text, d.progressBar!.value, d.buttonLevelUp!.grayed));
        Assert.Equal(("机器效率", "-0s", "-0.1s"), (d.labelPropertyName!.text, d.labelCurrPropertyValue!.text, d.labelNextPropertyValue!.text));
        Assert.False(string.IsNullOrEmpty(d.labelMachineName!.text));

        DialogRig.click(d.buttonLevelUp);
        // Nothing is pumped between the click and these checks, so the level and the dialog's own
        // texts must change within the click itself. The dialog beneath gets its pump further
        // down.
        Assert.Equal(1, mgrGrieveRole.getCurrGrieveRolePropertyLevel("4131", "3"));
        Assert.Equal(1, DialogRig.amount("4131"));
        Assert.Equal(("1", "1/5", true, "-0.1s", "-0.2s"), (d.labelLevel.text, d.labelItemCount.text, d.buttonLevelUp.grayed, d.labelCurrPropertyValue.text, d.labelNextPropertyValue.text));

        DialogRig.click(d.buttonLevelUp);                                    // greyed still takes the tap
        Assert.Contains("碎片不够~", r.tips);
        DialogSteps.pump();
        Assert.Equal("1", card(list, 0).labelLevel!.text);                    // the manager dialog beneath follows
    }

    [Fact]
    public void a_price_manager_shows_its_percentages_as_the_numbers_of_its_rows()
    {
        // manager 4131 made a price manager whose rows give 15 % and 30 % (0.15 x 100 is not exactly 15 in floats)
        var cfg = System.Text.Json.Nodes.JsonNode.Parse(StateRig.shippedCfg())!;
        // Property 5 is what turns the shown name into the price one. The level rows are keyed by
        // role id, property id and a two-digit level, so 4131, 5 and 00 give 4131500, and the new
        // rows have to match that.
        cfg["role_db"]!["4131"]!["grievePropertyId"] = 5;
        // This is a live view of the parsed tree, so rows added through it are part of cfg when it
        // is written out for the rig.
        var levels = cfg["grieve_role_level_db"]!.AsObject();
        foreach (var (level, value) in new[] { (0, 0.15), (1, 0.3) })
            levels["41315" + level.ToString("00")] = new System.Text.Json.Nodes.JsonObject
            {
                ["id"] = "41315" + level.ToString("00"), ["roleId"] = "4131", ["propertyId"] = "5", ["level"] = level, ["pointId"] = "41315" + level.ToString("00"),
                ["realValue"] = value, ["showValue"] = value, ["upgradeNeedCount"] = level == 0 ? 0 : 1,
            };
        using var r = new DialogRig(cfg.ToJsonString());
        // No level is set, so the manager stands at level 0: the current value comes from the row
        // with 0.15 and the next from the row with 0.3.
        var d = levelUp(r, "4131");
        Assert.Equal(("售价", "+15%", "+30%"), (d.labelPropertyName!.text, d.labelCurrPropertyValue!.text, d.labelNextPropertyValue!.text));
    }

    [Fact]
    public void at_the_highest_level_it_shows_max_and_opened_without_a_manager_it_logs_and_closes()
    {
        using var r = new DialogRig();
        mgrGrieveRole.setCurrGrieveRolePropertyLevel("4131", "3", 5);
        var d = levelUp(r, "4131");
        Assert.Equal((1, "MAX", 100.0, false), (d.page, d.labelItemCount!.text, d.progressBar!.value, d.labelNextPropertyValue!.visible));
        // The first dialog is closed here so that the later search for one can only find a dialog
        // left by the two refused openings.
        d.close(true);

        // The first refused opening passes an argument that is no role id at all, the second a
        // role id of the wrong kind. Each must log one error, which makes the 2 counted below.
        r.open<PanelManagerLevelUpDialog>(new object());
        r.open<PanelManagerLevelUpDialog>("3111");                           // an assistant, not a manager
        Assert.Null(DialogRig.find<PanelManagerLevelUpDialog>());
        Assert.Equal(2, r.log.entries.Count(e => e.level == LogLevel.Error && e.message.Contains("PanelManagerLevelUpDialog")));
    }

    [Fact]
    public void the_building_dialogs_manager_button_opens_the_level_up_dialog_of_its_owned_manager()
    {
        using var r = new DialogRig();
        DialogRig.setAmount("4131", 1);
        mgrGuide.markGuideFinished("1022");
        var b = r.open<PanelBuildingDialog>(new PanelBuildingDialogContext { buildingId = "8013" });
        // In this dialog buttonShop is the control that leads to the manager.
        DialogRig.click(b.buttonShop!);
        DialogRig.frames(3);
        DialogRig.seconds(0.5);
        // The test passes only building 8013, so the dialog has to find manager 4131 by itself.
        Assert.Equal("4131", DialogRig.find<PanelManagerLevelUpDialog>()?.roleId);
        // The level-up dialog opens on top; the building dialog must still be there to return to.
        Assert.NotNull(DialogRig.find<PanelBuildingDialog>());
    }
}
