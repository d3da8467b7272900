using System.Globalization;
using Game;

namespace Play.Autoplay;

/// <summary>What the player owns, counted from the game's records: buildings and their levels per line,
/// the hero's levels, the managers, the research and the town. The timeline and the ledger read it.</summary>
public static class AutoplayCounts
{
    /// <summary>A line's stage buildings that have a step (the forest excluded) and how many are bought.</summary>
    public static (int bought, int of) lineBuildings(int line)
    {
        int bought = 0, of = 0;
        var rows = db.get_building_db_map();
        if (rows == null) return (0, 0);
        foreach (var (id, row) in rows)
        {
            if (row.lineNo != line || row.stepNo < 1) continue;
            of++;
            if (mgrBuilding.isUnlockedBuildingId(id)) bought++;
        }
        return (bought, of);
    }

    static List<int>? _lines;
    static object? _linesOf;

    /// <summary>The lines the stage has, in order.</summary>
    public static List<int> lines()
    {
        var rowsNow = db.get_building_db_map();
        if (_lines != null && ReferenceEquals(_linesOf, rowsNow)) return _lines;
        _linesOf = rowsNow;
        var set = new SortedSet<int>();
        var rows = db.get_building_db_map();
        if (rows != null)
            foreach (var row in rows.Values)
                if (row.lineNo > 0 && row.stepNo > 0) set.Add(row.lineNo);
        return _lines = set.ToList();
    }

    /// <summary>The stored levels of a line's bought buildings, summed over their properties.</summary>
    public static int lineLevels(int line)
    {
        int sum = 0;
        var rows = db.get_building_db_map();
        if (rows == null) return 0;
        foreach (var (id, row) in rows)
        {
            if (row.lineNo != line || !mgrBuilding.isUnlockedBuildingId(id)) continue;
            sum += buildingLevels(id);
        }
        return sum;
    }

    public static int buildingLevels(string id)
    {
        int sum = 0;
        foreach (var p in AutoplayWorld.PropertyIds) sum += mgrBuilding.getCurrBuildingPropertyLevel(id, p);
        return sum;
    }

    static string[]? _heroProperties;
    static object? _heroPropertiesOf;

    /// <summary>The hero's property levels, summed.</summary>
    public static int heroLevels()
    {
        var rows = db.get_main_role_level_db_map();
        if (_heroProperties == null || !ReferenceEquals(_heroPropertiesOf, rows))
        {
            _heroPropertiesOf = rows;
            var ids = new SortedSet<string>(StringComparer.Ordinal);
            if (rows != null)
                foreach (var r in rows.Values)
                    if (r.propertyId != null) ids.Add(r.propertyId);
            _heroProperties = ids.ToArray();
        }
        int sum = 0;
        foreach (var p in _heroProperties) sum += mgrMainRole.getCurrPropertyLevel(p);
        return sum;
    }

    /// <summary>Managers held and their levels, summed.</summary>
    public static (int held, int levels) managers()
    {
        int held = 0, levels = 0;
        var roles = db.get_role_db_map();
        if (roles == null) return (0, 0);
        foreach (var (id, r) in roles)
        {
            if (r.roleType != PanelManagerDialog.ROLE_TYPE_MANAGER || (mItem.Inst?.getItemAmount(id, true) ?? 0) <= 0) continue;
            held++;
            levels += mgrGrieveRole.getCurrGrieveRolePropertyLevel(id, IdText.of(r.grievePropertyId));
        }
        return (held, levels);
    }

    /// <summary>Research levels reached: the steps' and the buildings'.</summary>
    public static int researchLevels()
    {
        int sum = 0;
        var steps = new HashSet<string>(StringComparer.Ordinal);
        var rows = db.get_step_research_level_db_map();
        if (rows != null)
            foreach (var r in rows.Values)
                if (r.stepNo != null && steps.Add(r.stepNo)) sum += mgrResearch.getCurrStepResearchLevel(r.stepNo);
        var buildings = new HashSet<string>(StringComparer.Ordinal);
        var brows = db.get_building_research_level_db_map();
        if (brows != null)
            foreach (var r in brows.Values)
                if (r.buildingId != null && buildings.Add(r.buildingId)) sum += mgrResearch.getCurrBuildingResearchLevel(r.buildingId);
        return sum;
    }

    /// <summary>Town buildings built, and of how many.</summary>
    public static (int built, int of) town()
    {
        int built = 0, of = 0;
        var rows = db.get_town_building_db_map();
        if (rows == null) return (0, 0);
        foreach (var id in rows.Keys)
        {
            if (!int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) continue;
            of++;
            if (mgrTown.isUnlockedBuildingId(n)) built++;
        }
        return (built, of);
    }

    /// <summary>Everything owned, as one number that grows by one per purchase.</summary>
    public static int owned()
    {
        int sum = heroLevels() + researchLevels() + town().built;
        var (held, levels) = managers();
        sum += held + levels;
        foreach (var line in lines())
            sum += lineBuildings(line).bought + lineLevels(line);
        return sum;
    }
}
