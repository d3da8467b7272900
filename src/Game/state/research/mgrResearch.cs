using System.Globalization;
using Engine;

namespace Game;

/// <summary>The state of one step research row in the research grid.</summary>
public static class STEP_RESEARCH_TYPE
{
    public const int unvalid = 0;
    public const int valid = 1;
    public const int researching = 2;
    public const int completed = 3;
}

/// <summary>
/// Research, bought with diamonds. Step research raises a production step one level after a running
/// time that survives restarts (its completion time is saved and a one-shot timer is armed per running
/// step); building research raises a building's level at once, and its row scales the machine's make
/// time. A component of the boot object whose state is class-wide.
/// </summary>
public sealed class mgrResearch : Component, IEventListener
{
    public const string RECORD_KEY = "mgrResearch";
    public const string TIP_NO_DIAMOND = "钻石不够~";
    /// <summary>The statistics reason of diamonds spent on research.</summary>
    public const int SPEND_REASON = 9;

    public sealed class StepResearchingInfo
    {
        /// <summary>Local seconds at which the research completes. Lost, it is later than any time, which
        /// the load brings back to the research's full time from now: the wait starts again.</summary>
        [PaysNothingWhenLost(PaysNothing.LATEST_TIME)]
        public long completeTime;
        /// <summary>The step_research_level_db id being researched.</summary>
        public string? researchId;
    }

    public sealed class SaveInfo : ManagerSaveInfo
    {
        public Dictionary<string, int>? stepNo2ResearchLevelDict;
        public Dictionary<string, int>? buildingId2ResearchLevelDict;
        public Dictionary<string, StepResearchingInfo>? stepNo2ResearchCompletedTimeDict;
    }

    static readonly ManagerRecord<SaveInfo> _record = new(RECORD_KEY, nameof(mgrResearch))
    {
        paysNothing = new("research", "each running research waits its full time again"),
    };
    public static SaveInfo currSaveInfo => _record.data;
    static SaveInfo rec => _record.data;

    static readonly CompletionTimers _timers = new();
    /// <summary>The armed completion timer of each running step (step number text).</summary>
    public static Dictionary<string, Timer> stepNo2ResearchTimerDict => _timers.timers;

    public static readonly LevelRule<db_d.step_research_level_db> stepLevelRule = new(
        static () => db.get_step_research_level_db_map(),
        static r => r.stepNo,
        null,
        static r => r.level);

    public static readonly LevelRule<db_d.building_research_level_db> buildingLevelRule = new(
        static () => db.get_building_research_level_db_map(),
        static r => r.buildingId,
        null,
        static r => r.level);

    static GameObject? _owner;

    static mgrResearch()
    {
        Runtime.onReset(() =>
        {
            _timers.timers.Clear();
            _owner = null;
        });
    }

    public bool isListenerValid() => true;

    protected override void start()
    {
        _owner = gameObject;
        loadRecord();
        _record.startHeartbeat(gameObject);
    }

    // time away counts: a research that ended in the background completes on the return, not its time later
    protected override void onApplicationPause(bool paused)
    {
        if (!paused) _timers.resume(static step => getStepResearchCompleteTime(stepOf(step)) - now(), static step => completeStepResearch(stepOf(step)));
    }

    static int stepOf(string step) => int.Parse(step, NumberStyles.Integer, CultureInfo.InvariantCulture);

    static Dictionary<string, int> stepLevels => rec.stepNo2ResearchLevelDict ??= new(StringComparer.Ordinal);
    static Dictionary<string, int> buildingLevels => rec.buildingId2ResearchLevelDict ??= new(StringComparer.Ordinal);
    static Dictionary<string, StepResearchingInfo> running => rec.stepNo2ResearchCompletedTimeDict ??= new(StringComparer.Ordinal);

    static long now() => Tools.nowSecond();
    static string text(int v) => IdText.of(v);

    /// <summary>Reads the record, creates missing maps and re-arms every running research; one that ended
    /// while the game was closed completes now.</summary>
    public static void loadRecord()
    {
        _timers.stopAll();
        var r = _record.load();
        r.stepNo2ResearchLevelDict ??= new(StringComparer.Ordinal);
        r.buildingId2ResearchLevelDict ??= new(StringComparer.Ordinal);
        r.stepNo2ResearchCompletedTimeDict ??= new(StringComparer.Ordinal);

        int completedAtLoad = 0;
        // a clock set back since the save: a research never ends later than its full time from now
        var times = new SavedTimes(nameof(mgrResearch), now());
        var unknown = new FirstFew();
        string? firstUnknown = null;
        // completing removes entries, so the walk is over a copy of the keys
        foreach (var step in new List<string>(r.stepNo2ResearchCompletedTimeDict.Keys))
        {
            var info = r.stepNo2ResearchCompletedTimeDict[step];
            var row = info == null ? null : db.get_step_research_level_db(info.researchId);
            if (info == null || !int.TryParse(step, NumberStyles.Integer, CultureInfo.InvariantCulture, out int stepNo) || row == null)
            {
                // kept as saved: a later table may know the row again
                unknown.add(step + " (" + (info?.researchId ?? "null") + ")");
                firstUnknown ??= "mgrResearch: running research of step " + step + " names no research row (" + (info?.researchId ?? "null") + "); it is kept and not armed";
                continue;
            }
            info.completeTime = times.notAfter(info.completeTime, now() + Math.Max(0, row.upgradeTime), "step " + step + " research end");
            if (info.completeTime <= now()) completedAtLoad++;
            tryStartStepResearchCompletedTimer(stepNo, false);
        }
        times.report();
        if (unknown.count == 1) Log.Warning(firstUnknown!);
        else if (unknown.count > 1) Log.Warning("mgrResearch: " + text(unknown.count) + " running researches name no research row; they are kept and not armed: steps " + unknown);
        Log.Info("mgrResearch: " + describe(completedAtLoad));
    }

    static string describe(int completedAtLoad)
    {
        var parts = new FirstFew();
        foreach (var (step, info) in running)
        {
            if (info == null) continue;
            long left = info.completeTime - now();
            parts.add("step " + step + " research " + info.researchId + " completes in " + Math.Max(0, left).ToString(CultureInfo.InvariantCulture) + " s");
        }
        var s = parts.count == 0 ? "nothing running" : parts.ToString();
        if (completedAtLoad > 0) s += "; " + completedAtLoad.ToString(CultureInfo.InvariantCulture) + " completed during the load";
        int levels = 0;
        foreach (var lv in stepLevels.Values) levels += lv;
        foreach (var lv in buildingLevels.Values) levels += lv;
        return s + "; " + levels.ToString(CultureInfo.InvariantCulture) + " research levels held";
    }

    public static void saveRecord() => _record.save();

    public static void recordHeartbeat() => _record.heartbeat();

    // ---- step research levels

    public static int getCurrStepResearchLevel(string? stepNo) =>
        stepNo != null && rec.stepNo2ResearchLevelDict != null && rec.stepNo2ResearchLevelDict.TryGetValue(stepNo, out var lv) ? lv : 0;

    public static void setCurrStepResearchLevel(string stepNo, int level)
    {
        stepLevels[stepNo] = level;
        saveRecord();
        QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_STEP_RESEARCH_LEVEL_CHANGED, new[] { stepNo, text(level) });
    }

    public static db_d.step_research_level_db? getCurrStepResearchLevelData(string? stepNo) =>
        stepLevelRule.getCurr(stepNo, null, getCurrStepResearchLevel(stepNo));

    public static db_d.step_research_level_db? getNextStepResearchLevelData(string? stepNo) =>
        stepLevelRule.getNext(stepNo, null, getCurrStepResearchLevel(stepNo));

    // ---- running step research

    static StepResearchingInfo? runningOf(int stepNo) =>
        rec.stepNo2ResearchCompletedTimeDict != null && rec.stepNo2ResearchCompletedTimeDict.TryGetValue(text(stepNo), out var info) ? info : null;

    /// <summary>A research of the step is recorded as running, whether or not its time has passed.</summary>
    public static bool isStepResearching(int stepNo) => runningOf(stepNo) != null;

    /// <summary>The row's step runs this very row and its completion lies ahead.</summary>
    public static bool isResearching(int researchId)
    {
        var id = text(researchId);
        var row = db.get_step_research_level_db(id);
        if (row == null || !int.TryParse(row.stepNo, NumberStyles.Integer, CultureInfo.InvariantCulture, out int stepNo)) return false;
        var info = runningOf(stepNo);
        return info != null && string.Equals(info.researchId, id, StringComparison.Ordinal) && info.completeTime > now();
    }

    /// <summary>Local seconds at which the step's research completes, 0 when none runs.</summary>
    public static long getStepResearchCompleteTime(int stepNo) => runningOf(stepNo)?.completeTime ?? 0;

    /// <summary>Starts the next level of the step; a running research is not replaced.</summary>
    public static void startStepResearch(int stepNo)
    {
        var step = text(stepNo);
        var next = getNextStepResearchLevelData(step);
        if (runningOf(stepNo) == null)
        {
            if (next == null)
            {
                Log.Warning("mgrResearch.startStepResearch: step " + step + " has no next research row");
                return;
            }
            running[step] = new StepResearchingInfo { researchId = next.id, completeTime = now() + next.upgradeTime };
            saveRecord();
        }
        tryStartStepResearchCompletedTimer(stepNo, false);
    }

    /// <summary>
    /// Buys the next level of a step with diamonds (or without, for a level bought with an ad). A step
    /// whose research is still recorded as running is refused without a charge or a tip: between its
    /// completion time and its timer the grid may offer the next row, and buying it would start nothing.
    /// </summary>
    public static bool tryUpgradeStepResearch(string stepNo, bool bIgnoreCost)
    {
        var next = getNextStepResearchLevelData(stepNo);
        if (next == null) return false;
        if (!int.TryParse(stepNo, NumberStyles.Integer, CultureInfo.InvariantCulture, out int step)) return false;
        if (isStepResearching(step)) return false;
        if (!bIgnoreCost && !payDiamonds(next.upgradeCost)) return false;
        startStepResearch(step);
        GameStatistics.statisCommonEvent(next.pointId, "0", "0");
        return true;
    }

    /// <summary>After a rewarded ad: the running research ends its row's adDecreaseTime sooner; false when none runs.</summary>
    public static bool speedUpStepResearchCompleteTime(int stepNo)
    {
        var info = runningOf(stepNo);
        if (info == null) return false;
        var row = db.get_step_research_level_db(info.researchId);
        if (row == null)
        {
            Log.Warning("mgrResearch.speedUpStepResearchCompleteTime: step " + text(stepNo) + " runs research " + (info.researchId ?? "null") + " without a row");
            return false;
        }
        info.completeTime -= row.adDecreaseTime;
        saveRecord();
        tryStartStepResearchCompletedTimer(stepNo, true);
        return true;
    }

    /// <summary>Arms the step's completion timer; an armed one is kept unless forced. No time left: completes now.</summary>
    public static void tryStartStepResearchCompletedTimer(int stepNo, bool bForce)
    {
        var step = text(stepNo);
        if (!_timers.release(step, bForce)) return;
        long left = getStepResearchCompleteTime(stepNo) - now();
        if (left <= 0)
        {
            completeStepResearch(stepNo);
            return;
        }
        QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_STEP_RESEARCH_STARTED, step);
        _timers.arm(step, left, () => completeStepResearch(stepNo), _owner);
    }

    static void completeStepResearch(int stepNo)
    {
        var step = text(stepNo);
        _timers.stop(step);
        bool wasRunning = running.Remove(step, out var info);
        var next = getNextStepResearchLevelData(step);
        if (next == null)
        {
            // the level stays; the entry goes, so the step is free again
            Log.Error("mgrResearch: step " + step + " completed a research but has no next row above level " + text(getCurrStepResearchLevel(step)) + "; its level stays");
            if (wasRunning) saveRecord();
            return;
        }
        setCurrStepResearchLevel(step, next.level);
        Log.Info("mgrResearch: research " + (info?.researchId ?? next.id) + " of step " + step + " completed; step " + step + " is at research level " + text(next.level));
    }

    /// <summary>The state of a research row in the grid.</summary>
    public static int getStepResearchTypeIndex(string? researchId)
    {
        var row = db.get_step_research_level_db(researchId);
        if (row == null) return STEP_RESEARCH_TYPE.unvalid;
        if (row.preresearchMinLineNo != 0)
        {
            var line = db.get_line_food_db(text(row.preresearchMinLineNo));
            if (line == null || !mgrBuilding.isUnlockedBuildingLineStep(row.preresearchMinLineNo, line.lineFoodMaxStep))
                return STEP_RESEARCH_TYPE.unvalid;
        }
        if (int.TryParse(row.id, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) && isResearching(id))
            return STEP_RESEARCH_TYPE.researching;
        int curr = getCurrStepResearchLevel(row.stepNo);
        if (row.level > curr) return row.level == curr + 1 ? STEP_RESEARCH_TYPE.valid : STEP_RESEARCH_TYPE.unvalid;
        return STEP_RESEARCH_TYPE.completed;
    }

    // ---- building research

    public static int getCurrBuildingResearchLevel(string? buildingId) =>
        buildingId != null && rec.buildingId2ResearchLevelDict != null && rec.buildingId2ResearchLevelDict.TryGetValue(buildingId, out var lv) ? lv : 0;

    public static void setCurrBuildingResearchLevel(string buildingId, int level)
    {
        buildingLevels[buildingId] = level;
        saveRecord();
        QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_BUILDING_RESEARCH_LEVEL_CHANGED, new[] { buildingId, text(level) });
    }

    public static db_d.building_research_level_db? getCurrBuildingResearchLevelData(string? buildingId) =>
        buildingLevelRule.getCurr(buildingId, null, getCurrBuildingResearchLevel(buildingId));

    public static db_d.building_research_level_db? getNextBuildingResearchLevelData(string? buildingId) =>
        buildingLevelRule.getNext(buildingId, null, getCurrBuildingResearchLevel(buildingId));

    /// <summary>Buys the next research level of a building with diamonds (or without); effective at once.</summary>
    public static bool tryUpgradeBuildingResearch(string buildingId, bool bIgnoreCost)
    {
        var next = getNextBuildingResearchLevelData(buildingId);
        if (next == null) return false;
        if (!bIgnoreCost && !payDiamonds(next.upgradeCost)) return false;
        setCurrBuildingResearchLevel(buildingId, next.level);
        GameStatistics.statisCommonEvent(next.pointId, "0", "0");
        return true;
    }

    static bool payDiamonds(int cost)
    {
        var items = mItem.Inst;
        if (items == null || items.getItemAmount(ITEM_ID.DIAMOND) < cost)
        {
            mgrAlert.alertText(TIP_NO_DIAMOND);
            return false;
        }
        return items.subItem(ITEM_ID.DIAMOND, cost, SPEND_REASON);
    }
}
