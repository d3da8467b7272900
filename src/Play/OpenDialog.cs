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
    /// <summary>What a dialog's ID names: nothing (it takes none), a building or a town building.</summary>
    enum Id { None, Building, TownBuilding }

    static readonly (string name, Id id, Action<string?, int> open)[] Dialogs =
    {
        ("hero", Id.None, static (_, _) => Director.openPanelByWait<PanelMainRoleDialog>(new PanelMainRoleDialogContext { onClosed = static () => { } }, null)),
        ("step-research", Id.None, static (_, _) => Director.openPanelByWait<PanelStepResearchDialog>(new PanelStepResearchDialogContext { onClosed = static () => { } }, null)),
        ("overview", Id.None, static (_, _) => Director.openPanelByWait<PanelBuildingOverviewDialog>(null, null)),
        ("manager", Id.None, static (_, _) => Director.openPanelByWait<PanelManagerDialog>(null, null)),
        // nothing in the game opens the lottery wheel; the main screen's skin button, which would
        // open the skin shop, stays hidden: both open as that button opens the shop
        ("lottery", Id.None, static (_, _) => Director.openPanelByWait<PanelLotteryDialog>(null, null)),
        ("skin-shop", Id.None, static (_, _) => Director.openPanelByWait<PanelShopSkin>(null, null)),
        ("building", Id.Building, static (id, _) => Director.openPanelByWait<PanelBuildingDialog>(new PanelBuildingDialogContext { buildingId = id }, null)),
        ("town-build", Id.TownBuilding, static (_, town) => Director.openPanelByWait<PanelTownBuildingPreviewDialog>(new PanelTownBuildingPreviewDialogContext { buildingId = town }, null)),
        ("town-construction", Id.TownBuilding, static (_, town) => Director.openPanelByWait<PanelTownBuildPreviewDialog>(new PanelTownBuildPreviewDialogContext { buildingId = town }, null)),
    };

    public static readonly string Names = string.Join(" | ", Dialogs.Select(static d => d.name + d.id switch { Id.None => "", _ => " ID" }));

    /// <summary>What is wrong with the dialog's name or ID against these tables (null: only their form is
    /// checked), or null.</summary>
    public static string? problemOf(string name, string? id, db.AllDbType? tables)
    {
        int at = Array.FindIndex(Dialogs, d => d.name == name);
        if (at < 0) return "no dialog \"" + name + "\" (" + Names + ")";
        switch (Dialogs[at].id)
        {
            case Id.None:
                return id == null ? null : name + " takes no ID, got \"" + id + "\"";
            case Id.Building:
                if (id == null) return name + " needs the ID of a building";
                return tables == null || tables.building_db.get(id) != null ? null : "no building \"" + id + "\"";
            default:
                if (id == null) return name + " needs the ID of a town building";
                return int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out _) && (tables == null || tables.town_building_db.get(id) != null)
                    ? null : "no town building \"" + id + "\"";
        }
    }

    /// <summary>Null when opened, else why not.</summary>
    public static string? open(string name, string? id)
    {
        var problem = problemOf(name, id, db.allDb ?? new db.AllDbType());
        if (problem != null) return problem;
        var dialog = Array.Find(Dialogs, d => d.name == name);
        dialog.open(id, dialog.id == Id.TownBuilding ? int.Parse(id!, NumberStyles.None, CultureInfo.InvariantCulture) : 0);
        Log.Info("[Host] opens " + name + (id != null ? " " + id : "") + " as its opener does");
        return null;
    }
}
