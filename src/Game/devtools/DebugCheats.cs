using Engine;

namespace Game;

/// <summary>The developer menu's cheats; each acts through the manager that owns the state, as the game itself would.</summary>
public static class DebugCheats
{
    public const string COIN = "2";
    public const string DIAMOND = "1";
    public const long COINS_ADDED = 100000000;
    public const long DIAMONDS_ADDED = 10000;
    public const int TOWN_FOOD_ADDED = 1000;
    /// <summary>The once-only markers of the tutorials (camera flights and first views), set when the tutorials are cancelled.</summary>
    public const int FIRST_GUIDE_MARKER = 545, LAST_GUIDE_MARKER = 550;

    /// <summary>"删除存档": the saved record goes, and the next start begins afresh.</summary>
    public static void deleteRecord()
    {
        FileRecord.deletAllData(false);
        Log.Info("DebugCheats: the saved record is deleted; the next start begins afresh");
        mgrAlert.alertText("删除成功");
    }

    /// <summary>"fps": the frame-rate overlay on the boot object, added once and switched on.</summary>
    public static FpsGUI? showFps()
    {
        var boot = Main.Inst;
        if (boot == null || boot.isDestroyed)
        {
            Log.Warning("DebugCheats: no boot object for the FPS overlay");
            return null;
        }
        var fps = boot.gameObject.getComponent<FpsGUI>() ?? boot.gameObject.addComponent<FpsGUI>();
        fps.enabled = true;
        Log.Info("DebugCheats: the FPS overlay is on");
        return fps;
    }

    /// <summary>"主角加速": the hero's developer speed bonus on or off.</summary>
    public static void toggleHeroSpeed()
    {
        mgrDebug.bSpeedPlayer = !mgrDebug.bSpeedPlayer;
        Log.Info("DebugCheats: the hero's speed bonus is " + (mgrDebug.bSpeedPlayer ? "on" : "off"));
    }

    /// <summary>"000金": no coins.</summary>
    public static void clearCoins()
    {
        items()?.setItem(COIN, 0);
        Log.Info("DebugCheats: coins set to 0");
    }

    /// <summary>"加1WW金": 100,000,000 coins more.</summary>
    public static void addCoins() => add(COIN, COINS_ADDED, "coins");

    /// <summary>"加1W钻": 10,000 diamonds more.</summary>
    public static void addDiamonds() => add(DIAMOND, DIAMONDS_ADDED, "diamonds");

    static void add(string item, long count, string what)
    {
        var m = items();
        if (m == null) return;
        long before = m.getItemAmount(item);
        m.addItem(item, count, -1, 0, false);
        Log.Info($"DebugCheats: {what} {before} -> {m.getItemAmount(item)}");
    }

    /// <summary>"加竹材": 1000 of each town step's goods (steps 3, 4 and 5).</summary>
    public static void addTownFood()
    {
        for (int step = 3; step <= 5; step++) mgrTown.addStepFoodCount(step, TOWN_FOOD_ADDED);
        Log.Info("DebugCheats: 1000 town goods of steps 3, 4 and 5 added");
        mgrAlert.alertText("添加成功");
    }

    static mItem? items()
    {
        var m = mItem.Inst;
        if (m == null) Log.Warning("DebugCheats: the item manager is not up");
        return m;
    }

    /// <summary>
    /// "取消引导": every stage-tutorial and UI-tutorial step counts as done, the once-only tutorial markers
    /// are set, a running UI step ends, and the stage's tutorial objects switch themselves off.
    /// </summary>
    public static void cancelGuide()
    {
        Log.Info("DebugCheats: the tutorials are cancelled");
        var stageSteps = db.get_stage_guide_db_map();
        if (stageSteps != null)
            foreach (var key in stageSteps.Keys)
            {
                int id = Tools.safeParseInt(key);
                // a step marked again would send its statistics row again
                if (!mgrGame.isCompletedStageGuideId(id)) mgrGame.markCompletedStageGuideId(id);
            }
        var uiSteps = db.get_guide_db_map();
        if (uiSteps != null)
            foreach (var key in uiSteps.Keys) mgrGuide.markGuideFinished(key);
        var items = mItem.Inst;
        if (items != null)
            for (int item = FIRST_GUIDE_MARKER; item <= LAST_GUIDE_MARKER; item++) items.setItem(IdText.of(item), 1);
        mgrGuide.endGuide();
        QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_CANCEL_STAGE_GUIDE, null);
        mgrAlert.alertText("取消成功");
    }
}
