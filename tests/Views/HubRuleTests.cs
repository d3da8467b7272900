/*
 * Checks when PanelGame.canShowHubFunc lets a hub button show, by writing one table row for id 5,
 * marking guides as done and asking once. HudRig supplies the world that the static tables and
 * managers live in.
 */
using Game;
using Xunit;

namespace Tests.Views;

public class HubRuleTests
{
    /// <summary>
    /// A step id of 0 means that the row doesn't ask for that guide.
    /// </summary>
    static void row(int id, bool afterTutorial, int stageStep, int uiStep)
    {
        var key = IdText.of(id);
        db.allDb!.hub_func_open_db[key] = new db_d.hub_func_open_db
        {
            id = key, bStageGuideCompleted = afterTutorial, preCompleteStageGuideId = stageStep, preCompleteUIGuideId = uiStep,
        };
    }

    [Theory]
    // id 5 has no row: shown
    [InlineData("none", false, false, true)]
    [InlineData("tutorial", false, false, false)]
    [InlineData("tutorial", true, false, true)]
    [InlineData("both", false, false, false)]
    [InlineData("both", true, false, true)]
    [InlineData("both", false, true, true)]
    [InlineData("stage", false, true, false)]
    [InlineData("stage", true, false, true)]
    [InlineData("ui", false, false, false)]
    [InlineData("ui", false, true, true)]
    public void a_hub_button_shows_by_its_row(string kind, bool stageDone, bool uiDone, bool shown)
    {
        using var rig = new HudRig();
        // Clears a row the loaded tables may hold, so "none" really has none.
        db.allDb!.hub_func_open_db.Remove("5");
        switch (kind)
        {
            case "tutorial": row(5, true, 0, 0); break;
            case "both": row(5, false, 275, 1001); break;
            case "stage": row(5, false, 275, 0); break;
            case "ui": row(5, false, 0, 1001); break;
        }
        if (stageDone)
        {
            // The tutorial flag needs the whole stage guide, so all its ids are marked; "stage"
            // and "both" need step 275 alone. For "both", either guide is enough.
            if (kind == "tutorial") foreach (var key in db.get_stage_guide_db_map()!.Keys) mgrGame.markCompletedStageGuideId(Tools.safeParseInt(key));
            else mgrGame.markCompletedStageGuideId(275);
        }
        if (uiDone) mgrGuide.markGuideFinished("1001");
        Assert.Equal(shown, PanelGame.canShowHubFunc(5));
    }
}
