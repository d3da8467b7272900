using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// The town: a small second map whose buildings are built with goods sold on the stage (counted per
/// production step), take real time to build, and once built fill with output that the player
/// collects. Keeps the goods, the construction completion times (one one-shot timer per building under
/// construction) and the moment from which each built building's output counts. A component of the
/// boot object whose state is class-wide.
/// </summary>
public sealed class mgrTown : Component, IEventListener
{
    public const string RECORD_KEY = "mgrTown";
    public const string TIP_NOT_ENOUGH = "资源不足";

    public sealed class SaveInfo : ManagerSaveInfo
    {
        public Dictionary<string, bool>? unlockedBuildingIdDict;
        public Dictionary<string, int>? soldStepFood2CountDict;
        /// <summary>Local milliseconds from which a built building's output counts; lost, it counts from now.</summary>
        [PaysNothingWhenLost(PaysNothing.LATEST_TIME)]
        public Dictionary<string, long>? buildingId2OutputStartTimeDict;
        /// <summary>Local seconds at which a construction completes; only while it runs. Lost, the
        /// construction waits its full time again.</summary>
        [PaysNothingWhenLost(PaysNothing.LATEST_TIME)]
        public Dictionary<string, long>? buildingBuildCompletedTimeDict;
        /// <summary>Goods sold onto wagons that have not left yet, per step; counted as sold at the next start if they never leave.</summary>
        public Dictionary<string, int>? wagonStepFood2CountDict;
    }

    static readonly ManagerRecord<SaveInfo> _record = new(RECORD_KEY, nameof(mgrTown))
    {
        paysNothing = new("town", "each construction waits its full time again and completes empty, each building's output counts from now", constructionsPayNothing),
    };
    public static SaveInfo currSaveInfo => _record.data;
    static SaveInfo rec => _record.data;

    static readonly CompletionTimers _timers = new();
    /// <summary>The armed completion timer of each building under construction.</summary>
    public static Dictionary<string, Timer> building2BuildTimerDict => _timers.timers;

    /// <summary>True while the main screen shows the town view; set and cleared by the main screen.</summary>
    public static bool bTownShowing;

    static GameObject? _owner;
    static readonly HashSet<string> _loggedNoOutput = new(StringComparer.Ordinal);

    static mgrTown()
    {
        Runtime.onReset(() =>
        {
            _timers.timers.Clear();
            bTownShowing = false;
            _owner = null;
            _loggedNoOutput.Clear();
        });
    }

    public bool isListenerValid() => true;

    protected override void start()
    {
        _owner = gameObject;
        loadRecord();
        _record.startHeartbeat(gameObject);
    }

    // time away counts: a construction that ended in the background completes on the return, not its time later
    protected override void onApplicationPause(bool paused)
    {
        if (!paused) _timers.resume(static key => getBuildingBuildCompleteTime(idOf(key)) - nowSec(), static key => completeBuild(idOf(key)));
    }

    static int idOf(string key) => int.Parse(key, NumberStyles.Integer, CultureInfo.InvariantCulture);

    static Dictionary<string, bool> built => rec.unlockedBuildingIdDict ??= new(StringComparer.Ordinal);
    static Dictionary<string, int> foods => rec.soldStepFood2CountDict ??= new(StringComparer.Ordinal);
    static Dictionary<string, long> outputStarts => rec.buildingId2OutputStartTimeDict ??= new(StringComparer.Ordinal);
    static Dictionary<string, long> buildEnds => rec.buildingBuildCompletedTimeDict ??= new(StringComparer.Ordinal);

    static long nowSec() => Tools.nowSecond();
    static long nowMs() => Tools.nowMillisecond();
    static string text(int v) => IdText.of(v);
    static db_d.town_building_db? row(int buildingId) => db.get_town_building_db(text(buildingId));

    /// <summary>Reads the record, creates missing maps and re-arms every construction; one that ended while
    /// the game was closed completes now.</summary>
    public static void loadRecord()
    {
        _timers.stopAll();
        var r = _record.load();
        r.unlockedBuildingIdDict ??= new(StringComparer.Ordinal);
        r.soldStepFood2CountDict ??= new(StringComparer.Ordinal);
        r.buildingId2OutputStartTimeDict ??= new(StringComparer.Ordinal);
        r.buildingBuildCompletedTimeDict ??= new(StringComparer.Ordinal);

        // a clock set back since the save: output never starts after now, and construction never ends
        // later than its full building time from now
        var times = new SavedTimes(nameof(mgrTown), nowSec());
        foreach (var key in new List<string>(r.buildingId2OutputStartTimeDict.Keys))
        {
            long start = r.buildingId2OutputStartTimeDict[key];
            if (start > nowMs()) r.buildingId2OutputStartTimeDict[key] = times.notAfter(start, nowMs(), "building " + key + " output start");
        }
        int completedAtLoad = 0;
        var unknown = new FirstFew();
        // completing removes entries, so the walk is over a copy of the keys
        foreach (var key in new List<string>(r.buildingBuildCompletedTimeDict.Keys))
        {
            var row = db.get_town_building_db(key);
            if (!int.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) || row == null)
            {
                unknown.add(key);
                continue;
            }
            r.buildingBuildCompletedTimeDict[key] = times.notAfter(r.buildingBuildCompletedTimeDict[key], nowSec() + Math.Max(0, row.buildCostTime), "building " + key + " construction end");
            if (r.buildingBuildCompletedTimeDict[key] <= nowSec()) completedAtLoad++;
            tryStartBuildingBuildCompletedTimer(id, false);
        }
        times.report();
        countWagonGoods(r);
        if (unknown.count == 1) Log.Warning("mgrTown: building " + unknown + " under construction has no town_building_db row; it is kept and not armed");
        else if (unknown.count > 1) Log.Warning("mgrTown: " + text(unknown.count) + " buildings under construction have no town_building_db row; they are kept and not armed: " + unknown);
        Log.Info("mgrTown: " + describe(completedAtLoad));
    }

    // At a start that cannot vouch for the record, a construction may have completed and its starting
    // fill been collected since: it waits its full time again (its end reads as lost) and completes
    // without the fill. An output start kept for a building not yet built says so; nothing else writes one.
    static bool constructionsPayNothing(SaveInfo r)
    {
        if (r.buildingBuildCompletedTimeDict is not { Count: > 0 } building) return false;
        var output = r.buildingId2OutputStartTimeDict ??= new(StringComparer.Ordinal);
        foreach (var key in building.Keys)
            if (!(r.unlockedBuildingIdDict != null && r.unlockedBuildingIdDict.TryGetValue(key, out var done) && done)) output[key] = nowMs();
        return true;
    }

    static string builtCount()
    {
        int count = 0;
        // saved ids without a row are kept but are no town building
        foreach (var (id, v) in built) if (v && db.get_town_building_db(id) != null) count++;
        return count.ToString(CultureInfo.InvariantCulture);
    }

    static string totalCount() => (db.get_town_building_db_map()?.Count ?? 0).ToString(CultureInfo.InvariantCulture);

    static string describe(int completedAtLoad)
    {
        var s = builtCount() + " of " + totalCount() + " town buildings built, ";
        if (buildEnds.Count == 0) s += "nothing under construction";
        else
        {
            var parts = new FirstFew();
            foreach (var (id, end) in buildEnds) parts.add(id + " completes in " + Math.Max(0, end - nowSec()).ToString(CultureInfo.InvariantCulture) + " s");
            s += "under construction: " + parts;
        }
        if (completedAtLoad > 0) s += "; " + completedAtLoad.ToString(CultureInfo.InvariantCulture) + " completed during the load";
        return s;
    }

    public static void saveRecord() => _record.save();

    public static void recordHeartbeat() => _record.heartbeat();

    // ---- goods sold per step

    /// <summary>Adds goods of a step (a negative count takes), never below 0.</summary>
    public static void addStepFoodCount(int stepNo, int count)
    {
        var key = text(stepNo);
        long have = foods.TryGetValue(key, out var n) ? n : 0;
        foods[key] = (int)Math.Clamp(have + count, 0, int.MaxValue);
        QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_TOWN_STEP_FOOD_CHANGED, null);
        saveRecord();
    }

    public static int getStepFoodCount(int stepNo) =>
        rec.soldStepFood2CountDict != null && rec.soldStepFood2CountDict.TryGetValue(text(stepNo), out var n) ? n : 0;

    /// <summary>Goods sold onto a wagon: they count as sold once the wagon leaves (or at the next start); saves.</summary>
    public static void addWagonStepFood(int stepNo)
    {
        var d = rec.wagonStepFood2CountDict ??= new(StringComparer.Ordinal);
        var key = text(stepNo);
        d[key] = (d.TryGetValue(key, out var n) ? n : 0) + 1;
        saveRecord();
    }

    /// <summary>Goods of a wagon that leaves: sold now, and no longer waiting on the wagon.</summary>
    public static void onWagonGoodsLeft(int stepNo)
    {
        var d = rec.wagonStepFood2CountDict;
        var key = text(stepNo);
        if (d != null && d.TryGetValue(key, out var n))
        {
            if (n > 1) d[key] = n - 1;
            else d.Remove(key);
        }
        addStepFoodCount(stepNo, 1);
    }

    /// <summary>Wagons do not outlive a run: the goods still on them when it ended are sold now, once.</summary>
    static void countWagonGoods(SaveInfo r)
    {
        var d = r.wagonStepFood2CountDict;
        if (d == null || d.Count == 0) return;
        int total = 0;
        foreach (var (step, n) in d)
        {
            if (n <= 0) continue;
            foods[step] = (int)Math.Clamp((long)(foods.TryGetValue(step, out var have) ? have : 0) + n, 0, int.MaxValue);
            total += n;
        }
        d.Clear();
        saveRecord();
        Log.Info("mgrTown: " + text(total) + " goods on wagons that had not left when the last run ended are counted as sold");
    }

    // ---- building and construction

    /// <summary>Built; an id of 0 or less counts as built.</summary>
    public static bool isUnlockedBuildingId(int buildingId) =>
        buildingId <= 0 || (rec.unlockedBuildingIdDict != null && rec.unlockedBuildingIdDict.TryGetValue(text(buildingId), out var v) && v);

    /// <summary>Completes a building: statistics, built, output full, announced, saved. Nothing when built already.</summary>
    public static void markUnlockedBuildingId(int buildingId)
    {
        if (isUnlockedBuildingId(buildingId)) return;
        var key = text(buildingId);
        var r = row(buildingId);
        if (r == null) Log.Error("mgrTown.markUnlockedBuildingId: no town_building_db row " + key + "; it is built without output");
        GameStatistics.statisCommonEvent(r?.pointId, "0", "0");
        built[key] = true;
        // a construction a start could not vouch for completes empty (see constructionsPayNothing)
        outputStarts[key] = outputStarts.ContainsKey(key) ? nowMs() : fullOutputStart(r);
        QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_UNLOCK_NEW_TOWN_BUIDING, key);
        saveRecord();
    }

    /// <summary>
    /// The output start of a building that starts full: enough whole periods back to reach the maximum,
    /// and 10 ms more. (Whole periods of ceil(max / count), so that a count that does not divide the
    /// maximum still starts full.)
    /// </summary>
    static long fullOutputStart(db_d.town_building_db? r)
    {
        long t = nowMs();
        if (r == null || r.perOutputTimeGap <= 0 || r.perOutputCount <= 0 || r.maxOutputCount <= 0) return t;
        long periods = ((long)r.maxOutputCount + r.perOutputCount - 1) / r.perOutputCount;
        return t - periods * r.perOutputTimeGap * 1000L - 10;
    }

    /// <summary>Each of the three costs is covered by the goods counted for its step.</summary>
    public static bool isEnoughUpgrade(int buildingId)
    {
        var r = row(buildingId);
        if (r == null) return false;
        return getStepFoodCount(r.costStepNo1) >= r.costStepCount1 &&
               getStepFoodCount(r.costStepNo2) >= r.costStepCount2 &&
               getStepFoodCount(r.costStepNo3) >= r.costStepCount3;
    }

    static bool isUnderConstruction(int buildingId) =>
        rec.buildingBuildCompletedTimeDict != null && rec.buildingBuildCompletedTimeDict.ContainsKey(text(buildingId));

    /// <summary>
    /// Starts construction: pays the three costs and sets the completion time. Refused (false) for a built
    /// building, and for one already under construction, which would be charged a second time; costs not
    /// covered: tip "资源不足", false.
    /// </summary>
    public static bool tryUpgradeBuilding(int buildingId)
    {
        if (isUnlockedBuildingId(buildingId)) return false;
        if (isUnderConstruction(buildingId)) return false;
        var r = row(buildingId);
        if (r == null)
        {
            Log.Warning("mgrTown.tryUpgradeBuilding: no town_building_db row " + text(buildingId));
            return false;
        }
        if (!isEnoughUpgrade(buildingId))
        {
            mgrAlert.alertText(TIP_NOT_ENOUGH);
            return false;
        }
        addStepFoodCount(r.costStepNo1, -r.costStepCount1);
        addStepFoodCount(r.costStepNo2, -r.costStepCount2);
        addStepFoodCount(r.costStepNo3, -r.costStepCount3);
        buildEnds[text(buildingId)] = nowSec() + r.buildCostTime;
        saveRecord();
        tryStartBuildingBuildCompletedTimer(buildingId, false);
        QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_BUILD_TOWN_BUIDING, text(buildingId));
        return true;
    }

    /// <summary>Local seconds at which the construction completes; 0 when not under construction.</summary>
    public static long getBuildingBuildCompleteTime(int buildingId) =>
        rec.buildingBuildCompletedTimeDict != null && rec.buildingBuildCompletedTimeDict.TryGetValue(text(buildingId), out var t) ? t : 0;

    /// <summary>Arms the building's completion timer; an armed one is kept unless forced. No time left: completes now.</summary>
    public static void tryStartBuildingBuildCompletedTimer(int buildingId, bool bForce)
    {
        var key = text(buildingId);
        if (!_timers.release(key, bForce)) return;
        long left = getBuildingBuildCompleteTime(buildingId) - nowSec();
        if (left <= 0)
        {
            completeBuild(buildingId);
            return;
        }
        _timers.arm(key, left, () => completeBuild(buildingId), _owner);
    }

    static void completeBuild(int buildingId)
    {
        var key = text(buildingId);
        _timers.stop(key);
        buildEnds.Remove(key);
        if (isUnlockedBuildingId(buildingId)) saveRecord();
        else
        {
            markUnlockedBuildingId(buildingId);
            Log.Info("mgrTown: town building " + key + " completed (" + builtCount() + " of " + totalCount() + " built)");
        }
    }

    /// <summary>After a rewarded ad: the construction ends the row's adDecreaseTime sooner; false when none runs.</summary>
    public static bool speedUpBuildingBuildCompleteTime(int buildingId)
    {
        if (!isUnderConstruction(buildingId)) return false;
        var r = row(buildingId);
        if (r == null) return false;
        buildEnds[text(buildingId)] = getBuildingBuildCompleteTime(buildingId) - r.adDecreaseTime;
        saveRecord();
        tryStartBuildingBuildCompletedTimer(buildingId, true);
        return true;
    }

    /// <summary>Diamonds to finish now: the minutes left, rounded up; 0 when not under construction or no time is left.</summary>
    public static long getCompleteNowCost(int buildingId)
    {
        if (!isUnderConstruction(buildingId)) return 0;
        long left = getBuildingBuildCompleteTime(buildingId) - nowSec();
        return left <= 0 ? 0 : (left + 59) / 60;
    }

    public static bool isEnoughtCompleteNow(int buildingId)
    {
        long minutes = getCompleteNowCost(buildingId);
        return minutes > 0 && (mItem.Inst?.getItemAmount(ITEM_ID.DIAMOND) ?? 0) >= minutes;
    }

    /// <summary>Finishes a construction for a diamond per minute left (or without): it completes a second later.</summary>
    public static bool buildCompleteNow(int buildingId, bool bIgnoreCost)
    {
        long minutes = getCompleteNowCost(buildingId);
        if (minutes <= 0) return false;
        if (!bIgnoreCost)
        {
            var items = mItem.Inst;
            if (items == null || items.getItemAmount(ITEM_ID.DIAMOND) < minutes) return false;
            if (!items.subItem(ITEM_ID.DIAMOND, minutes, -1)) return false;
        }
        buildEnds[text(buildingId)] = nowSec() + 1;
        saveRecord();
        tryStartBuildingBuildCompletedTimer(buildingId, true);
        return true;
    }

    // ---- output

    /// <summary>The row's output period in milliseconds, or 0 (logged once per building) when the row gives none.</summary>
    static long period(int buildingId, db_d.town_building_db? r)
    {
        if (r == null) return 0;
        if (r.perOutputTimeGap > 0 && r.perOutputCount > 0) return r.perOutputTimeGap * 1000L;
        var key = text(buildingId);
        if (_loggedNoOutput.Add(key))
            Log.Error("mgrTown: town building " + key + " has perOutputTimeGap " + text(r.perOutputTimeGap) + " and perOutputCount " + text(r.perOutputCount) + "; it makes no output");
        return 0;
    }

    static long outputStart(int buildingId) =>
        rec.buildingId2OutputStartTimeDict != null && rec.buildingId2OutputStartTimeDict.TryGetValue(text(buildingId), out var t) ? t : nowMs();

    /// <summary>Output made in whole periods, at most the maximum; 0 before the building is built.</summary>
    public static int getBuildingOutputCount(int buildingId)
    {
        if (!isUnlockedBuildingId(buildingId)) return 0;
        var r = row(buildingId);
        long p = period(buildingId, r);
        if (p <= 0) return 0;
        long elapsed = nowMs() - outputStart(buildingId);
        if (elapsed <= 0) return 0;
        long made = elapsed / p * r!.perOutputCount;
        return (int)Math.Min(made, r.maxOutputCount);
    }

    /// <summary>Full of output; a building whose row makes no output is never full.</summary>
    public static bool isArrivedMaxOutputCount(int buildingId)
    {
        var r = row(buildingId);
        return r != null && period(buildingId, r) > 0 && getBuildingOutputCount(buildingId) >= r.maxOutputCount;
    }

    /// <summary>
    /// Collects the output and returns its count for the caller to grant. A full building starts again
    /// from now; otherwise the start moves on by the time the collected output took, so the running
    /// period carries over.
    /// </summary>
    public static int receiveBuildingOutput(int buildingId)
    {
        int collected = getBuildingOutputCount(buildingId);
        if (collected <= 0) return 0;
        var r = row(buildingId)!;
        var key = text(buildingId);
        if (collected >= r.maxOutputCount) outputStarts[key] = nowMs();
        else outputStarts[key] = outputStart(buildingId) + (long)Math.Floor((double)r.perOutputTimeGap / r.perOutputCount * collected * 1000);
        saveRecord();
        return collected;
    }

    /// <summary>The share of the current output period that has passed, 0 to 1; 0 before the building is built.</summary>
    public static double getBuildingOutputingProgress(int buildingId)
    {
        if (!isUnlockedBuildingId(buildingId)) return 0;
        long p = period(buildingId, row(buildingId));
        if (p <= 0) return 0;
        long elapsed = nowMs() - outputStart(buildingId);
        if (elapsed <= 0) return 0;
        return (double)(elapsed % p) / p;
    }

    /// <summary>The town badge: the first offered building (its predecessor built) not under construction
    /// that is either built and full or not built and affordable.</summary>
    public static bool containCanRewardOrBuild()
    {
        var map = db.get_town_building_db_map();
        if (map == null) return false;
        long t = nowSec();
        foreach (var (key, r) in map)
        {
            if (!isUnlockedBuildingId(r.preUnlockTownId)) continue;
            if (!int.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id)) continue;
            if (getBuildingBuildCompleteTime(id) - t > 0) continue;
            if (isUnlockedBuildingId(id) ? isArrivedMaxOutputCount(id) : isEnoughUpgrade(id)) return true;
        }
        return false;
    }
}
