using Engine;

namespace Game;

/// <summary>The developer menu's cheats that reach into the game's state; the menu's buttons call these.</summary>
public static class DebugCheats
{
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
            for (int item = 545; item <= 550; item++) items.setItem(IdText.of(item), 1);
        mgrGuide.endGuide();
        QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_CANCEL_STAGE_GUIDE, null);
        mgrAlert.alertText("取消成功");
    }
}
