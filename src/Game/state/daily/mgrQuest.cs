using System.Globalization;
using Engine;

namespace Game;

/// <summary>The five daily quest types (0 is free).</summary>
public static class QUEST_TYPE
{
    public const int free = 0;
    public const int type1 = 1;
    public const int type2 = 2;
    public const int type3 = 3;
    public const int type4 = 4;
    public const int type5 = 5;
}

/// <summary>
/// The daily quests: five types, each an ordered list of quests whose progress comes from counters of
/// the day fed by game events (building level-ups, managers got, full wagons, bamboo felled, time
/// online). Claimed quests open three reward boxes of diamonds. The quests and counters are renewed
/// when the record is loaded on a new calendar day, not at midnight. A component of the boot object
/// whose state is class-wide.
/// </summary>
public sealed class mgrQuest : Component, IEventListener
{
    public const string RECORD_KEY = "mgrQuest";
    const int ROLE_TYPE_MANAGER = 4;
    /// <summary>Online seconds counted per 2 s tick: the online quest's minutes run 1.5 times as fast as the clock.</summary>
    public const int ONLINE_SECONDS_PER_TICK = 3;
    static readonly int[] TYPES = { QUEST_TYPE.type1, QUEST_TYPE.type2, QUEST_TYPE.type3, QUEST_TYPE.type4, QUEST_TYPE.type5 };

    public sealed class QuestTypeInfo
    {
        public int questType;
        /// <summary>The position of the current quest in <see cref="questIds"/>.</summary>
        public int currQuestIndex;
        public List<string>? questIds;
    }

    public sealed class SaveInfo : ManagerSaveInfo
    {
        public int dailyBuildingLevelUpCount;
        public int dailyGotManagerCount;
        public int dailyWagonFullCount;
        public int dailyFellBambooDownCount;
        public int dailyOnlineSecond;
        /// <summary>Quests claimed today; lost, a quest counts as claimed.</summary>
        [PaysNothingWhenLost(true)]
        public Dictionary<string, bool>? dailyRewardedQuestDict;
        public Dictionary<string, QuestTypeInfo>? dailyQuestTypeDict;
        /// <summary>Local seconds when today's quests were made; 0: never. Lost, it is today's: the day's
        /// quests and their claims are kept, not made again.</summary>
        [PaysNothingWhenLost(PaysNothing.LATEST_TIME)]
        public long dailyQuestGenTime;
        /// <summary>Reward boxes opened today; lost, a box counts as opened.</summary>
        [PaysNothingWhenLost(true)]
        public Dictionary<string, bool>? dailyRewardBoxRewardStatusDict;
    }

    static readonly ManagerRecord<SaveInfo> _record = new(RECORD_KEY, nameof(mgrQuest))
    {
        paysNothing = new("quest", "today's quests count as claimed, their boxes as opened", claimAllInDoubt),
    };
    public static SaveInfo currSaveInfo => _record.data;
    static SaveInfo rec => _record.data;

    static bool _loggedNoBoxRow;

    static mgrQuest()
    {
        Runtime.onReset(() =>
        {
            _loggedNoBoxRow = false;
        });
    }

    public bool isListenerValid() => EngineObject.exists(this);

    protected override void start()
    {
        loadRecord();
        _record.startHeartbeat(gameObject);
        QamEventDispatcher.RegisterEvent(mItem.ITEM_CHANGE, this, onMsgItemChange);
        QamEventDispatcher.RegisterEvent(BASE_MSG.MSG_BUILDING_PROPERTY_LEVEL_CHANGED, this, onMsgBuildingPropertyLevelChanged);
        QamEventDispatcher.RegisterEvent(BASE_MSG.MSG_WAGON_FULL_ONCE, this, onMsgWagonFullOnce);
        QamEventDispatcher.RegisterEvent(BASE_MSG.MSG_MAIN_ROLE_FELL_STAND_BAMBOO_PLANT_SUCCESS, this, onMsgFellStandBamboo);
        QamEventDispatcher.RegisterEvent(BASE_MSG.MSG_ONLINE_TIME_CHANGED, this, onMsgOnlineTimeChanged);
    }

    static long now() => Tools.nowSecond();
    static string text(int v) => IdText.of(v);

    static Dictionary<string, bool> rewarded => rec.dailyRewardedQuestDict ??= new(StringComparer.Ordinal);
    static Dictionary<string, QuestTypeInfo> typeLists => rec.dailyQuestTypeDict ??= new(StringComparer.Ordinal);
    static Dictionary<string, bool> boxes => rec.dailyRewardBoxRewardStatusDict ??= new(StringComparer.Ordinal);

    /// <summary>Reads the record; on a new local day (or when no quests were ever made) the counters and
    /// maps start afresh and the day's quests are made.</summary>
    public static void loadRecord()
    {
        var r = _record.load();
        r.dailyRewardedQuestDict ??= new(StringComparer.Ordinal);
        r.dailyQuestTypeDict ??= new(StringComparer.Ordinal);
        r.dailyRewardBoxRewardStatusDict ??= new(StringComparer.Ordinal);
        var times = new SavedTimes(nameof(mgrQuest), now());
        r.dailyQuestGenTime = times.notAfterNow(r.dailyQuestGenTime, nameof(r.dailyQuestGenTime));
        times.report();

        if (r.dailyQuestGenTime != 0 && Tools.isOneDay(r.dailyQuestGenTime, now()))
        {
            warnIdsWithoutRows();
            Log.Info("mgrQuest: today's quests kept, " + text(getTotalRewardedQuestCount()) + " claimed: " + describeLists());
            return;
        }
        r.dailyBuildingLevelUpCount = 0;
        r.dailyGotManagerCount = 0;
        r.dailyWagonFullCount = 0;
        r.dailyFellBambooDownCount = 0;
        r.dailyOnlineSecond = 0;
        r.dailyRewardedQuestDict.Clear();
        r.dailyQuestTypeDict.Clear();
        r.dailyRewardBoxRewardStatusDict.Clear();
        genQuest();
        Log.Info("mgrQuest: the new day's quests (" + KeptClock.now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + "): " + describeLists());
    }

    // At a start that cannot vouch for the record, no value tells which of today's quests and boxes were
    // claimed: each counts as claimed, every quest of the table with those of today's lists (a new day's
    // quests, made after, start afresh).
    static bool claimAllInDoubt(SaveInfo r)
    {
        var claimed = r.dailyRewardedQuestDict ??= new(StringComparer.Ordinal);
        if (db.get_quest_db_map() is { } quests)
            foreach (var id in quests.Keys) claimed[id] = true;
        foreach (var info in (r.dailyQuestTypeDict ??= new(StringComparer.Ordinal)).Values)
        {
            if (info?.questIds == null) continue;
            foreach (var id in info.questIds)
                if (id != null) claimed[id] = true;
        }
        var opened = r.dailyRewardBoxRewardStatusDict ??= new(StringComparer.Ordinal);
        for (int box = 1; box <= 3; box++) opened[text(box)] = true;
        return true;
    }

    static string describeLists()
    {
        var parts = new List<string>();
        foreach (var t in TYPES)
        {
            var info = typeLists.TryGetValue(text(t), out var i) ? i : null;
            parts.Add("type " + text(t) + " [" + string.Join(", ", info?.questIds ?? new List<string>()) + "]");
        }
        return string.Join(", ", parts);
    }

    static void warnIdsWithoutRows()
    {
        var unknown = new FirstFew();
        foreach (var info in typeLists.Values)
        {
            if (info?.questIds == null) continue;
            foreach (var id in info.questIds)
                if (db.get_quest_db(id) == null) unknown.add(id ?? "null");
        }
        if (unknown.count == 1) Log.Warning("mgrQuest: today's quest " + unknown + " has no quest_db row; it is kept and skipped");
        else if (unknown.count > 1) Log.Warning("mgrQuest: " + text(unknown.count) + " of today's quests have no quest_db row; they are kept and skipped: " + unknown);
    }

    /// <summary>Today's lists: each type's quest ids in text order, the first one current.</summary>
    public static void genQuest()
    {
        var byType = new Dictionary<int, List<string>>();
        var map = db.get_quest_db_map();
        if (map != null)
            foreach (var (id, row) in map)
            {
                if (!byType.TryGetValue(row.questType, out var list)) byType[row.questType] = list = new List<string>();
                list.Add(id);
            }
        var lists = new Dictionary<string, QuestTypeInfo>(StringComparer.Ordinal);
        foreach (var t in TYPES)
        {
            if (!byType.TryGetValue(t, out var ids))
            {
                Log.Warning("mgrQuest: quest_db has no quest of type " + text(t) + "; that type has no current quest today");
                ids = new List<string>();
            }
            ids.Sort(StringComparer.Ordinal);
            lists[text(t)] = new QuestTypeInfo { questType = t, questIds = ids, currQuestIndex = 0 };
        }
        rec.dailyQuestTypeDict = lists;
        rec.dailyQuestGenTime = now();
        saveRecord();
    }

    public static void saveRecord() => _record.save();

    public static void recordHeartbeat() => _record.heartbeat();

    // ---- counters

    void onMsgItemChange(object? data)
    {
        if (data is not ItemChangeEvent e || e.changeCount <= 0) return;
        var role = db.get_role_db(e.itemId);
        if (role == null || role.roleType != ROLE_TYPE_MANAGER) return;
        rec.dailyGotManagerCount++;
        saveRecord();
    }

    void onMsgBuildingPropertyLevelChanged(object? _)
    {
        rec.dailyBuildingLevelUpCount++;
        saveRecord();
    }

    void onMsgWagonFullOnce(object? _)
    {
        rec.dailyWagonFullCount++;
        saveRecord();
    }

    void onMsgFellStandBamboo(object? _)
    {
        rec.dailyFellBambooDownCount++;
        saveRecord();
    }

    void onMsgOnlineTimeChanged(object? _)
    {
        rec.dailyOnlineSecond += ONLINE_SECONDS_PER_TICK;
        saveRecord();
    }

    // ---- quests

    /// <summary>Milliseconds to 23:59:59 today, local time.</summary>
    public static long getGenQuestLeftTime() => Tools.millisecondsToEndOfDay();

    /// <summary>
    /// The current quest of a type: the id at the current index, moved on past a claimed id unless it is
    /// the last; ids without a quest_db row are passed over. Null for a type without quests.
    /// </summary>
    public static string? getCurrQuestIdByType(int questType)
    {
        if (!typeLists.TryGetValue(text(questType), out var info) || info?.questIds == null || info.questIds.Count == 0) return null;
        var ids = info.questIds;
        int last = ids.Count - 1;
        info.currQuestIndex = Math.Clamp(info.currQuestIndex, 0, last);
        // the index moves in memory only; the next save takes it along
        while (info.currQuestIndex < last && (db.get_quest_db(ids[info.currQuestIndex]) == null || isRewarded(ids[info.currQuestIndex])))
            info.currQuestIndex++;
        var id = ids[info.currQuestIndex];
        return db.get_quest_db(id) == null ? null : id;
    }

    /// <summary>Progress of a quest, at most its target; 0 for an id without a row.</summary>
    public static int getCompletedCount(string? questId)
    {
        var row = db.get_quest_db(questId);
        if (row == null) return 0;
        int n = row.questType switch
        {
            QUEST_TYPE.type1 => rec.dailyBuildingLevelUpCount,
            QUEST_TYPE.type2 => rec.dailyGotManagerCount,
            QUEST_TYPE.type3 => rec.dailyWagonFullCount,
            QUEST_TYPE.type4 => rec.dailyFellBambooDownCount,
            QUEST_TYPE.type5 => rec.dailyOnlineSecond / 60,
            _ => 0,
        };
        return Math.Min(n, row.targetCount);
    }

    public static bool isArrivedCount(string? questId)
    {
        var row = db.get_quest_db(questId);
        return row != null && getCompletedCount(questId) >= row.targetCount;
    }

    public static bool isRewarded(string? questId) =>
        questId != null && rec.dailyRewardedQuestDict != null && rec.dailyRewardedQuestDict.TryGetValue(questId, out var v) && v;

    /// <summary>
    /// Claims a quest: null when claimed already or not reached; else (unless <paramref name="bTest"/>, which
    /// only asks) statistics, marked, its type moved on, saved and announced. The reward is the caller's to grant.
    /// </summary>
    public static ItemInfo? tryReward(string? questId, int rewardRatio, bool bTest)
    {
        var row = db.get_quest_db(questId);
        if (row == null || isRewarded(questId) || !isArrivedCount(questId)) return null;
        if (!bTest)
        {
            GameStatistics.statisCommonEvent(text(row.statistics), "0", "0");
            rewarded[questId!] = true;
            if (typeLists.TryGetValue(text(row.questType), out var info) && info?.questIds != null &&
                info.currQuestIndex < info.questIds.Count - 1)
                info.currQuestIndex++;
            saveRecord();
            QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_RECEIVED_QUEST_REWARD, null);
        }
        return new ItemInfo { itemId = row.rewardId, count = (long)rewardRatio * row.rewardCount };
    }

    /// <summary>Claimed quests among today's lists.</summary>
    public static int getTotalRewardedQuestCount()
    {
        int n = 0;
        foreach (var info in typeLists.Values)
        {
            if (info?.questIds == null) continue;
            foreach (var id in info.questIds)
                if (isRewarded(id)) n++;
        }
        return n;
    }

    // ---- reward boxes

    static int[]? boxArray(int boxNo)
    {
        var row = db.get_quest_box_reward_db("1");
        if (row == null)
        {
            if (!_loggedNoBoxRow)
            {
                _loggedNoBoxRow = true;
                Log.Error("mgrQuest: quest_box_reward_db has no row 1; the quest boxes stay shut");
            }
            return null;
        }
        var arr = boxNo switch { 2 => row.reward2, 3 => row.reward3, _ => row.reward1 };
        return arr != null && arr.Length >= 2 ? arr : null;
    }

    public static bool isReceivedRewardBox(int boxNo) =>
        rec.dailyRewardBoxRewardStatusDict != null && rec.dailyRewardBoxRewardStatusDict.TryGetValue(text(boxNo), out var v) && v;

    public static bool canRewardBox(int boxNo)
    {
        if (isReceivedRewardBox(boxNo)) return false;
        var arr = boxArray(boxNo);
        return arr != null && getTotalRewardedQuestCount() >= arr[0];
    }

    /// <summary>The box's diamonds times the ratio; null when opened or not yet openable. Marks it opened unless <paramref name="bTest"/>.</summary>
    public static ItemInfo? receiveRewardBox(int boxNo, int rewardRatio, bool bTest)
    {
        if (!canRewardBox(boxNo)) return null;
        var arr = boxArray(boxNo)!;
        if (!bTest) markRewardedBox(boxNo);
        return new ItemInfo { itemId = ITEM_ID.DIAMOND, count = (long)rewardRatio * arr[1] };
    }

    public static void markRewardedBox(int boxNo)
    {
        boxes[text(boxNo)] = true;
        saveRecord();
    }

    /// <summary>The quest badge: some quest is reached and not claimed, or one of the three boxes can be opened.</summary>
    public static bool containCanRewardQuest()
    {
        var map = db.get_quest_db_map();
        if (map != null)
            foreach (var id in map.Keys)
                if (!isRewarded(id) && isArrivedCount(id)) return true;
        for (int box = 1; box <= 3; box++)
            if (canRewardBox(box)) return true;
        return false;
    }
}
