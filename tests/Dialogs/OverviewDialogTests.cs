/*
 * Marks chosen buildings as built, opens the building overview and checks which steps it lists, on
 * which page and at what height. Buildings and levels are set before the dialog is opened, and the
 * dialog is reopened to show later levels. Steps from shownSteps count from 1 while
 * listLineStepItem counts from 0, so step 3 is the item at index 2.
 */
using Engine;
using Game;
using Gui;
using Xunit;

namespace Tests.Dialogs;

/// <summary>
/// The building overview on the shipped stage: line 1 is 8011, 8012, 8013 (needs 8015), 8014 (needs
/// 8013), 8016 (needs 8014), 8015 (needs 8012, at step 6) with food up to step 5; line 2 starts with 8021 (needs 8013).
/// </summary>
public class OverviewDialogTests
{
    static PanelBuildingOverviewDialog open(DialogRig r) => r.open<PanelBuildingOverviewDialog>();

    /// <summary>
    /// Writes the marks directly into mgrBuilding in the order given, so a test states the whole
    /// set of built buildings in one call.
    /// </summary>
    static void built(params string[] ids)
    {
        foreach (var id in ids) mgrBuilding.markUnlockedBuildingId(id);
    }

    static int page(CustomBuildingStepOverviewItem row) => row.getController("c1")!.selectedIndex;

    [Fact]
    public void a_not_built_step_is_shown_when_it_is_ready_or_the_nearest_not_built_step_before_it_was()
    {
        using var r = new DialogRig();
        built("8011", "8012", "8015");
        var d = open(r);
        var line = d.customLine01!;
        // 8013 is ready (8015 built) and carries 8014 along, locked; 8016 waits for 8014; row 7 lies beyond food step 5 + 1
        Assert.Equal(new[] { 1, 2, 3, 4, 6 }, line.shownSteps());
        // The array has a place for hidden steps too: index 5 is step 6, and the hidden step 5 at
        // index 4 is left out of the comparison.
        var rows = line.listLineStepItem;
        Assert.Equal(new[] { CustomBuildingStepOverviewItem.PAGE_BUILT, CustomBuildingStepOverviewItem.PAGE_BUILT, CustomBuildingStepOverviewItem.PAGE_READY,
            CustomBuildingStepOverviewItem.PAGE_LOCKED, CustomBuildingStepOverviewItem.PAGE_BUILT }, new[] { rows[0], rows[1], rows[2], rows[3], rows[5] }.Select(x => page(x!)));
        Assert.Equal(db.get_building_db("8013")!.name, rows[2]!.labelName!.text);
        // rows stack below the header, 10 apart, and the block ends with the last row
        Assert.Equal(line.originHeight, rows[0]!.y);
        Assert.Equal(rows[0]!.y + rows[0]!.height + 10, rows[1]!.y);
        // Step 6 is the last one shown, so the block's height is that row's bottom plus the gap of
        // 10. A height counted from all rows would leave a hole under the list.
        Assert.Equal(rows[5]!.y + rows[5]!.height + 10, line.height);       // step 5's row is hidden
    }

    /// <summary>
    /// Only a ready step brings the next locked one into view. Building 8013 is shown here because
    /// 8012 before it is built, but being locked itself it does not extend the list to 8014.
    /// </summary>
    [Fact]
    public void without_a_ready_step_a_not_built_step_stays_hidden_and_a_hidden_line_takes_no_height()
    {
        using var r = new DialogRig();
        built("8011", "8012");
        var d = open(r);
        // 8013 waits for 8015, so it carries nothing: 8014 stays hidden; 8015 is ready
        Assert.Equal(new[] { 1, 2, 6 }, d.customLine01!.shownSteps());
        Assert.False(d.customLine02!.visible);                              // 8021 waits for 8013
        Assert.Equal(0, d.customLine02.height);
        Assert.Equal(d.customLine01.y + d.customLine01.height, d.customLine02.y);
        Assert.Equal(d.customLine02.y, d.customLine03!.y);
        Assert.False(PanelBuildingOverviewDialog.isValidLine(3));
    }

    [Fact]
    public void the_progress_reads_current_of_highest_levels_and_a_fully_upgraded_building_shows_its_page()
    {
        using var r = new DialogRig();
        built("8011", "8012");
        mgrBuilding.setCurrBuildingPropertyLevel("8011", "1", 1);
        var d = open(r);
        var row = d.customLine01!.listLineStepItem[0]!;
        // Element 0 is the sum of levels reached and element 1 the highest possible sum. One level
        // in one property therefore gives 1 over p[1], and a bar of 100 / p[1] percent.
        var p = mgrBuilding.getBuildingAllProgressLevelupProgress("8011");
        Assert.Equal(1, p[0]);
        Assert.Equal($"1/{p[1]}", row.labelLvupProgress!.text);
        Assert.Equal(100.0 / p[1], row.progressBar!.value, 3);
        d.close(true);

        // Each listed property is raised to its own maximum. The total p[1] does not change with
        // the levels, so the value read earlier still serves for the full text.
        foreach (var prop in new[] { "1", "2", "3", "4", "5", "6", "7" })
            mgrBuilding.setCurrBuildingPropertyLevel("8011", prop, mgrBuilding.getBuildingPropertyMaxLevel("8011", prop));
        d = open(r);
        row = d.customLine01!.listLineStepItem[0]!;
        Assert.Equal(CustomBuildingStepOverviewItem.PAGE_FULL, page(row));
        Assert.Equal($"{p[1]}/{p[1]}", row.labelLvupProgress!.text);
        Assert.Equal(100, row.progressBar!.value);
    }

    [Fact]
    public void a_steps_button_closes_the_dialog_and_guides_the_player_to_that_building()
    {
        using var r = new DialogRig();
        built("8011", "8012");
        // Listening starts before the click, so the message cannot be missed.
        var guide = r.listen(BASE_MSG.MSG_GUIDE_PLAYER_TO_BUILDING);
        var d = open(r);
        // Index 1 is step 2, building 8012, which is the id the message has to carry.
        DialogRig.click(d.customLine01!.listLineStepItem[1]!, "cc_buttonGoLevelUp");
        DialogSteps.pump();
        Assert.Null(DialogRig.find<PanelBuildingOverviewDialog>());
        // The dialog is already gone after the first pump; a second one runs before the message is
        // checked, which leaves room for it to be sent after the closing.
        DialogSteps.pump();
        Assert.Equal(new object?[] { "8012" }, guide);
    }
}
