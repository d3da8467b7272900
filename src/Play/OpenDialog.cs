using System.Globalization;
using Engine;
using Game;

namespace Play;

/// <summary>
/// Opens a dialog the way its opener does (the same director call and context), for the openers this
/// build's stage or main screen does not offer yet: the hero-upgrade and research buildings' tip bars
/// (those buildings have no place on the stage), the main screen's overview, manager and town openers,
/// and the lottery wheel and the skin shop, which no control of the game opens.
/// </summary>
public static class OpenDialog
{
    public const string Names = "hero | step-research | overview | manager | lottery | skin-shop | building ID | town-build ID | town-construction ID";

    /// <summary>Null when opened, else why not.</summary>
    public static string? open(string name, string? id)
    {
        int town = 0;
        if (name is "town-build" or "town-construction"
            && (id == null || !int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out town) || db.get_town_building_db(id) == null))
            return "no town building \"" + id + "\"";
        if (name == "building" && (id == null || db.get_building_db(id) == null)) return "no building \"" + id + "\"";
        switch (name)
        {
            case "hero" when id == null:
                Director.openPanelByWait<PanelMainRoleDialog>(new PanelMainRoleDialogContext { onClosed = static () => { } }, null);
                break;
            case "step-research" when id == null:
                Director.openPanelByWait<PanelStepResearchDialog>(new PanelStepResearchDialogContext { onClosed = static () => { } }, null);
                break;
            case "overview" when id == null:
                Director.openPanelByWait<PanelBuildingOverviewDialog>(null, null);
                break;
            case "manager" when id == null:
                Director.openPanelByWait<PanelManagerDialog>(null, null);
                break;
            // nothing in the game opens the lottery wheel; the main screen's skin button, which would
            // open the skin shop, stays hidden: both open as that button opens the shop
            case "lottery" when id == null:
                Director.openPanelByWait<PanelLotteryDialog>(null, null);
                break;
            case "skin-shop" when id == null:
                Director.openPanelByWait<PanelShopSkin>(null, null);
                break;
            case "building":
                Director.openPanelByWait<PanelBuildingDialog>(new PanelBuildingDialogContext { buildingId = id }, null);
                break;
            case "town-build":
                Director.openPanelByWait<PanelTownBuildingPreviewDialog>(new PanelTownBuildingPreviewDialogContext { buildingId = town }, null);
                break;
            case "town-construction":
                Director.openPanelByWait<PanelTownBuildPreviewDialog>(new PanelTownBuildPreviewDialogContext { buildingId = town }, null);
                break;
            default:
                return "no dialog \"" + name + (id != null ? " " + id : "") + "\" (" + Names + ")";
        }
        Log.Info("[Host] opens " + name + (id != null ? " " + id : "") + " as its opener does");
        return null;
    }
}
