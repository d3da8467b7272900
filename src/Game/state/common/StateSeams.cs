namespace Game;

/// <summary>
/// Where the state managers reach services that are built elsewhere. Each service plugs itself in when it
/// starts; until then the managers take the neutral answer given with each entry.
/// </summary>
public static class StateSeams
{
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

    /// <summary>The realValue of a hero property's current level (mgrMainRole.getCurrPropertyLevelData(id)).
    /// Unset: a fresh hero's, the property at level 0.</summary>
    public static Func<string, float>? playerPropertyValue;

    /// <summary>mgrTown.bTownShowing: the town view is showing. Unset: it is not.</summary>
    public static Func<bool>? isTownShowing;

    /// <summary>The floating money text over the world (the money-text widget and the stage's template of
    /// it, mgrGame.showAddText's second half). Unset: nothing shows, once noted in the log.</summary>
    public static Action<long, System.Numerics.Vector3, int>? moneyAddText;

    internal static bool townShowing()
    {
        var f = isTownShowing;
        if (f == null) return false;
        try { return f(); }
        catch (Exception e) { Engine.Log.Exception("StateSeams.isTownShowing", e); return false; }
    }

    static bool s_notedMoneyText;

    internal static void showAddText(long value, System.Numerics.Vector3 pos, int headIconItemId)
    {
        var f = moneyAddText;
        if (f == null)
        {
            if (!s_notedMoneyText) { s_notedMoneyText = true; Engine.Log.Info("[seam] money texts over the world are not shown yet"); }
            return;
        }
        try { f(value, pos, headIconItemId); }
        catch (Exception e) { Engine.Log.Exception("StateSeams.moneyAddText", e); }
    }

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
        catch (Exception e) { Engine.Log.Exception(e); return false; }
    }
}
