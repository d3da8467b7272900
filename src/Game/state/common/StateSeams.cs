namespace Game;

/// <summary>
/// Where the state managers reach services that are built elsewhere. Each service plugs itself in when it
/// starts; until then the managers take the neutral answer given with each entry. Every fresh engine run
/// puts every entry back to unset.
/// </summary>
public static class StateSeams
{
    static StateSeams() => Engine.Runtime.resetWithRun(typeof(StateSeams));

    /// <summary>The UI tutorial runs a step (mgrGuide.isGuiding). Unset: no step runs.</summary>
    public static Func<bool>? isUiGuiding;

    /// <summary>The building's current research row, or its next one with the flag set (mgrResearch).
    /// Unset: no research row, so the make time is not scaled.</summary>
    public static Func<string, bool, db_d.building_research_level_db?>? buildingResearchLevelData;

    /// <summary>The hero's move speed (mgrMainRole.getPlayerMoveSpeed). Unset: a fresh hero's, property "6" at level 0.</summary>
    public static Func<float>? playerMoveSpeed;

    /// <summary>The item in one of the hero's special slots, 1 ride or 2 skin (mgrMainRole.getSpecialTypeUsingItemId).
    /// Unset: both slots are empty.</summary>
    public static Func<int, int>? specialTypeUsingItemId;

    internal static int specialTypeUsingItem(int type)
    {
        var f = specialTypeUsingItemId;
        if (f == null) return 0;
        try { return f(type); }
        catch (Exception e) { Engine.Log.Exception("StateSeams.specialTypeUsingItemId", e); return 0; }
    }

    internal static bool guiding()
    {
        var f = isUiGuiding;
        if (f == null) return false;
        try { return f(); }
        catch (Exception e) { Engine.Log.Exception("StateSeams: the UI tutorial check threw", e); return false; }
    }
}
