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

    /// <summary>Requests an ad point by name (mgrAdv.dispatchAdv). Unset: nothing is requested.</summary>
    public static Action<string>? dispatchAdv;

    /// <summary>A short light vibration when the switch is on (the game manager's world services). Unset: none.</summary>
    public static Action? vibrate;

    /// <summary>The building's current research row, or its next one with the flag set (mgrResearch).
    /// Unset: no research row, so the make time is not scaled.</summary>
    public static Func<string, bool, db_d.building_research_level_db?>? buildingResearchLevelData;

    internal static bool guiding()
    {
        var f = isUiGuiding;
        if (f == null) return false;
        try { return f(); }
        catch (Exception e) { Engine.Log.Exception("StateSeams: the UI tutorial check threw", e); return false; }
    }
}
