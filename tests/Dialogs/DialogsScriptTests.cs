/*
 * Plays the bundled dialogs script through the whole game and checks it in two stages. The first
 * run must log the listed steps in order and end without warnings or errors. A second run on the
 * same data folder, with no script, then has to read every purchase back from the saved record.
 */
using Game;
using Tests.Views;
using Xunit;

namespace Tests.Dialogs;

/// <summary>The bundled dialogs script in the whole game: the tip bars, the building dialog's buttons and the record after it.</summary>
public class DialogsScriptTests
{
    [Fact]
    public void the_bundled_script_opens_each_dialog_from_its_opener_and_the_record_keeps_what_was_bought()
    {
        var folder = GameRun.newDataFolder();
        // The block disposes the first run before the second one opens the same folder.
        using (var run = new GameRun(folder, GameRun.bundledScript("dialogs.input"), staffedLine: 1))
        {
            run.run(88);
            int at = 0;
            foreach (var line in new[]
            {
                "PanelMainRoleDialog: hero property 2 is now level 2",
                "research 201 of step 2 started",
                "step 2's research sped up by an ad",
                "PanelBuildingResearchLevelUpDialog: building 8012 researched level 1",
                "PanelManagerLevelUpDialog: manager 4131 is now level 1",
                "manager 4131's welcome diamond taken",
                "PanelBuildingOverviewDialog: guiding the player to building",
                "town building 9001 is being built",
                "town building 9001 sped up by an ad",
                "offers research level 2 for 50 diamonds (locked: go to the research building)",
                "the camera goes to the research building",
            })
            {
                // Each search starts at the previous hit, so the order of the list is tested too.
                // A missing line gives -1, which fails against any start, since the start is never
                // below 0.
                int i = run.indexOf(line, at);
                Assert.True(i >= at, "missing or out of order: " + line);
                at = i;
            }
            Assert.True(run.script.finished);
            Assert.Equal(0, run.script.warnings);
            Assert.Empty(run.log.errors);
        }
        using (var again = new GameRun(folder))
        {
            again.run(3);
            // From here the values can only come from the record: this run was given no script
            // that could buy anything.
            Assert.Equal(1, mgrMainRole.getCurrPropertyLevel("2"));
            Assert.Equal(1, mgrResearch.getCurrStepResearchLevel("2"));
            Assert.Equal(1, mgrResearch.getCurrBuildingResearchLevel("8012"));
            Assert.Equal(1, mgrGrieveRole.getCurrGrieveRolePropertyLevel("4131", "3"));
            Assert.True(mgrGrieveRole.isReceivedNewReward("4131"));
            Assert.True(mgrTown.getBuildingBuildCompleteTime(9001) > 0);
        }
    }
}
