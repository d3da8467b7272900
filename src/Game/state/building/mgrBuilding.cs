using System.Globalization;
using Engine;

namespace Game;

/// <summary>Building property ids as the state managers use them.</summary>
internal static class BuildingProperty
{
    public const string ASSISTANT_COUNT = "1";
    public const string CARRY_COUNT = "2";
    public const string MAKE_TIME = "3";
    public const string FELL_VALUE = "4";
    public const string SOLD_PRICE = "5";
    public const string MOVE_SPEED = "6";
    public const string RESEARCH_LEVEL = "7";

    /// <summary>"1" to "7", in order.</summary>
    public static readonly string[] ALL = { "1", "2", "3", "4", "5", "6", "7" };
}

/// <summary>
/// The state of the production buildings: property levels, unlocks, coins paid into unlock pads and the
/// drop counts of input holders; and the questions the stage, the managers and the dialogs ask about
/// buildings. A component of the boot object whose state is class-wide.
/// </summary>
public sealed class mgrBuilding : Component, IEventListener
{
    public const string RECORD_KEY = "mgrBuilding";
    public const string MSG_BUILDING_PROPERTY_LEVEL_CHANGED = "MSG_BUILDING_PROPERTY_LEVEL_CHANGED";
    public const string MSG_UNLOCK_NEW_BUIDING = "MSG_UNLOCK_NEW_BUIDING";
    public const string AD_FIND_ME_AFTER_UNLOCK = "insert_PanelFindMeDouyin";
    public const string TIP_NO_MONEY = "钱不够~";
    /// <summary>The make time of no building (id 0), and of one whose rows are missing.</summary>
    public const float NO_MAKE_TIME = 999f;

    const int ROLE_TYPE_ASSISTANT = 3;
    const int ROLE_TYPE_MANAGER = 4;

    public sealed class SaveInfo : ManagerSaveInfo
    {
        public Dictionary<string, Dictionary<string, int>>? buildingId2PropertyId2LevelDict;
        public Dictionary<string, bool>? unlockedBuildingIdDict;
        public Dictionary<string, long>? unlockBuildingId2CostedMoneyDict;
        public long makeSpeedUpCompletedTime;
        public Dictionary<string, long>? buildingId2DropCountDict;
        /// <summary>Goods on a machine's output pile (and made on its conveyor); absent in records written before it.</summary>
        public Dictionary<string, long>? buildingId2CarryCountDict;
        /// <summary>Coins a store owes for goods whose drop had not landed yet; paid when the store restores
        /// its holder. Lost, they count as paid.</summary>
        [PaysNothingWhenLost(0L)]
        public Dictionary<string, long>? buildingId2OwedCoinDict;
        /// <summary>The food ids each assistant carries, bottom first, by its role id; absent in older records.</summary>
        public Dictionary<string, List<int>>? assistantId2CarryFoodIdDict;
    }

    /// <summary>Icons of the property rows in the dialogs.</summary>
    public static readonly IReadOnlyDictionary<string, string> BUILDING_PROPERTY_ICON_DICT = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["1"] = "ui://building/property_icon_01",
        ["2"] = "ui://building/property_icon_02",
        ["3"] = "ui://building/property_icon_03",
        ["4"] = "ui://building/property_icon_04",
        ["5"] = "ui://building/property_icon_05",
        ["6"] = "ui://building/property_icon_06",
    };

    static readonly ManagerRecord<SaveInfo> _record = new(RECORD_KEY, nameof(mgrBuilding))
    {
        paysNothing = new("building", "the coins the stores owed for goods still landing count as paid"),
    };
    public static SaveInfo currSaveInfo => _record.data;
    static SaveInfo rec => _record.data;

    public static readonly LevelRule<db_d.building_level_db> levelRule = new(
        static () => db.get_building_level_db_map(),
        static r => r.buildingId,
        static r => r.propertyId,
        static r => r.level);

    static readonly HashSet<string> _loggedProblems = new(StringComparer.Ordinal);
    static readonly HashSet<string> _loggedCycles = new(StringComparer.Ordinal);

    static mgrBuilding()
    {
        Runtime.onReset(() =>
        {
            _loggedProblems.Clear();
            _loggedCycles.Clear();
        });
    }

    // the component lives on the boot object for the whole process
    public bool isListenerValid() => EngineObject.exists(this);

    protected override void start()
    {
        loadRecord();
        _record.startHeartbeat(gameObject);
    }

    /// <summary>Reads the record; missing maps are created, nothing is saved here.</summary>
    public static void loadRecord()
    {
        var r = _record.load();
        r.buildingId2PropertyId2LevelDict ??= new Dictionary<string, Dictionary<string, int>>(StringComparer.Ordinal);
        r.unlockedBuildingIdDict ??= new Dictionary<string, bool>(StringComparer.Ordinal);
        r.unlockBuildingId2CostedMoneyDict ??= new Dictionary<string, long>(StringComparer.Ordinal);
        r.buildingId2DropCountDict ??= new Dictionary<string, long>(StringComparer.Ordinal);
    }

    public static void saveRecord() => _record.save();

    public static void recordHeartbeat() => _record.heartbeat();

    static void logOnce(string key, string message)
    {
        if (_loggedProblems.Add(key)) Log.Error(message);
    }

    static string text(int v) => IdText.of(v);

    static long coins() => mItem.Inst?.getItemAmount(ITEM_ID.COIN, true) ?? 0;

    // ---- levels

    public static int getCurrBuildingPropertyLevel(string? buildingId, string? propertyId) =>
        LevelStore.get(rec.buildingId2PropertyId2LevelDict, buildingId, propertyId);

    /// <summary>Stores a level and saves; a new assistant count grants the missing assistants; then announces it.</summary>
    public static void setCurrBuildingPropertyLevel(string buildingId, string propertyId, int level)
    {
        LevelStore.set(rec.buildingId2PropertyId2LevelDict ??= new(StringComparer.Ordinal), buildingId, propertyId, level);
        saveRecord();
        if (propertyId == BuildingProperty.ASSISTANT_COUNT) grantMissingAssistants(buildingId, propertyId);
        QamEventDispatcher.DispatchEvent(MSG_BUILDING_PROPERTY_LEVEL_CHANGED, new[] { buildingId, propertyId, text(level) });
    }

    public static db_d.building_level_db? getCurrBuildingPropertyLevelData(string? buildingId, string? propertyId) =>
        levelRule.getCurr(buildingId, propertyId, getCurrBuildingPropertyLevel(buildingId, propertyId));

    public static db_d.building_level_db? getNextBuildingPropertyLevelData(string? buildingId, string? propertyId) =>
        levelRule.getNext(buildingId, propertyId, getCurrBuildingPropertyLevel(buildingId, propertyId));

    public static db_d.building_level_db? getBuildingPropertyMaxLevelData(string? buildingId, string? propertyId) =>
        levelRule.getMaxRow(buildingId, propertyId);

    public static int getBuildingPropertyMaxLevel(string? buildingId, string? propertyId) =>
        levelRule.getMaxLevel(buildingId, propertyId);

    /// <summary>Buys the next level of a property with coins (or without, for a level bought with an ad).</summary>
    public static bool tryUpgradeBuildingProperty(string buildingId, string propertyId, bool bIgnoreCost)
    {
        var next = getNextBuildingPropertyLevelData(buildingId, propertyId);
        if (next == null) return false;
        if (!bIgnoreCost)
        {
            if (coins() < next.upgradeCost)
            {
                mgrAlert.alertText(TIP_NO_MONEY);
                return false;
            }
            if (mItem.Inst == null || !mItem.Inst.subItem(ITEM_ID.COIN, next.upgradeCost, -1)) return false;
        }
        setCurrBuildingPropertyLevel(buildingId, propertyId, next.level);
        GameStatistics.statisCommonEvent(next.pointId, "0", "0");
        return true;
    }

    /// <summary>An unlocked building with a property whose next level the coins at hand pay for.</summary>
    public static bool canEnoughtLvupBuilding(string? buildingId)
    {
        if (!isUnlockedBuildingId(buildingId)) return false;
        long have = coins();
        foreach (var p in BuildingProperty.ALL)
        {
            var next = getNextBuildingPropertyLevelData(buildingId, p);
            if (next != null && have >= next.upgradeCost) return true;
        }
        return false;
    }

    public static bool isBuildingPropertyLevelupFulled(string? buildingId, string? propertyId) =>
        getNextBuildingPropertyLevelData(buildingId, propertyId) == null;

    public static bool isBuildingAllPropertyLevelupFulled(string? buildingId)
    {
        foreach (var p in BuildingProperty.ALL)
            if (!isBuildingPropertyLevelupFulled(buildingId, p)) return false;
        return true;
    }

    /// <summary>{sum of the current levels of "1" to "7", sum of their highest levels}.</summary>
    public static int[] getBuildingAllProgressLevelupProgress(string? buildingId)
    {
        int curr = 0, max = 0;
        foreach (var p in BuildingProperty.ALL)
        {
            curr += getCurrBuildingPropertyLevel(buildingId, p);
            max += getBuildingPropertyMaxLevel(buildingId, p);
        }
        return new[] { curr, max };
    }

    static void grantMissingAssistants(string buildingId, string propertyId)
    {
        var building = db.get_building_db(buildingId);
        var roles = db.get_role_db_map();
        var items = mItem.Inst;
        if (building == null || roles == null || items == null) return;
        var row = getCurrBuildingPropertyLevelData(buildingId, propertyId);
        if (row == null)
        {
            logOnce("assistants " + buildingId, "mgrBuilding: building " + buildingId + " has no row for its assistant count level");
            return;
        }
        int owned = 0;
        var missing = new List<string>();
        foreach (var (key, role) in roles)
        {
            if (role.roleType != ROLE_TYPE_ASSISTANT || role.lineNo != building.lineNo || role.stepNo != building.stepNo) continue;
            if (items.getItemAmount(key, true) > 0) owned++;
            else missing.Add(key);
        }
        int wanted = (int)row.realValue;
        if (wanted <= owned || missing.Count == 0) return;
        missing.Sort(compareNumericIds);
        int give = Math.Min(wanted - owned, missing.Count);
        for (int i = 0; i < give; i++) items.addItem(missing[i], 1, -1);
    }

    static int compareNumericIds(string a, string b)
    {
        bool pa = long.TryParse(a, NumberStyles.Integer, CultureInfo.InvariantCulture, out var na);
        bool pb = long.TryParse(b, NumberStyles.Integer, CultureInfo.InvariantCulture, out var nb);
        if (pa && pb) return na.CompareTo(nb);
        if (pa != pb) return pa ? -1 : 1;
        return string.CompareOrdinal(a, b);
    }

    // ---- unlocks and payments

    /// <summary>
    /// Id 0 or less, a marked building, and a free building whose prerequisite is unlocked count as
    /// unlocked. A chain of prerequisites that comes back on itself counts as locked and is logged.
    /// </summary>
    public static bool isUnlockedBuildingId(string? buildingId)
    {
        var map = db.get_building_db_map();
        // every step of a chain that ends visits a new row, so a longer walk has met a cycle
        int limit = (map?.Count ?? 0) + 1;
        var id = buildingId;
        for (int steps = 0; ; steps++)
        {
            if (id == null || !int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
                return id != null && isMarked(id);
            if (n <= 0) return true;
            if (isMarked(id)) return true;
            var row = map?.get(id);
            if (row == null || row.costMoney > 0) return false;
            if (row.preUnlockBuildingId <= 0) return true;
            if (steps >= limit)
            {
                if (_loggedCycles.Add(buildingId!))
                    Log.Error("mgrBuilding: the prerequisites of building " + buildingId + " form a cycle; it counts as locked");
                return false;
            }
            id = text(row.preUnlockBuildingId);
        }
    }

    public static bool isUnlockedBuildingId(int buildingId) => isUnlockedBuildingId(text(buildingId));

    static bool isMarked(string id) =>
        rec.unlockedBuildingIdDict != null && rec.unlockedBuildingIdDict.TryGetValue(id, out var v) && v;

    /// <summary>Marks a paid building unlocked and announces it; an already marked one is only saved.</summary>
    public static void markUnlockedBuildingId(string buildingId)
    {
        if (isMarked(buildingId))
        {
            saveRecord();
            return;
        }
        GameStatistics.statisCommonEvent(buildingId, "0", "0");
        (rec.unlockedBuildingIdDict ??= new(StringComparer.Ordinal))[buildingId] = true;
        QamEventDispatcher.DispatchEvent(MSG_UNLOCK_NEW_BUIDING, buildingId);
        if (mgrGame.isAllStageGuideCompleted()) mgrAdv.dispatchAdv(AD_FIND_ME_AFTER_UNLOCK);

        var drives = db.get_drive_template_db_map();
        if (drives != null && int.TryParse(buildingId, NumberStyles.Integer, CultureInfo.InvariantCulture, out int bid))
        {
            foreach (var (key, drive) in drives)
            {
                if (drive.preUnlockBuildingId != bid) continue;
                if ((mItem.Inst?.getItemAmount(key) ?? 0) <= 0) continue;
                if (int.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out int driveId)) mgrGame.genAdDrive(driveId);
            }
        }
        saveRecord();
    }

    public static void addUnlockBuildingCostedMoney(string buildingId, long deltaCostNum)
    {
        var d = rec.unlockBuildingId2CostedMoneyDict ??= new(StringComparer.Ordinal);
        d[buildingId] = (d.TryGetValue(buildingId, out var paid) ? paid : 0) + deltaCostNum;
        saveRecord();
    }

    public static long getUnlockBuildingCostedMoney(string? buildingId) =>
        buildingId != null && rec.unlockBuildingId2CostedMoneyDict != null &&
        rec.unlockBuildingId2CostedMoneyDict.TryGetValue(buildingId, out var v) ? v : 0;

    // ---- drop holders

    public static void markBuldingDropCount(string buildingId, long count)
    {
        (rec.buildingId2DropCountDict ??= new(StringComparer.Ordinal))[buildingId] = count;
        saveRecord();
    }

    public static long getBuildingDropCount(string? buildingId) =>
        buildingId != null && rec.buildingId2DropCountDict != null &&
        rec.buildingId2DropCountDict.TryGetValue(buildingId, out var v) ? v : 0;

    /// <summary>Stores the goods of a machine's output side; saves.</summary>
    public static void markBuildingCarryCount(string buildingId, long count)
    {
        var d = rec.buildingId2CarryCountDict ??= new(StringComparer.Ordinal);
        if (d.TryGetValue(buildingId, out var had) && had == count) return;
        d[buildingId] = count;
        saveRecord();
    }

    public static long getBuildingCarryCount(string? buildingId) =>
        buildingId != null && rec.buildingId2CarryCountDict != null &&
        rec.buildingId2CarryCountDict.TryGetValue(buildingId, out var v) ? v : 0;

    /// <summary>Adds to (or, negative, takes from) what the building owes for goods still landing; saves.</summary>
    public static void addBuildingOwedCoins(string buildingId, long delta)
    {
        var d = rec.buildingId2OwedCoinDict ??= new(StringComparer.Ordinal);
        long owed = Math.Max(0, (d.TryGetValue(buildingId, out var had) ? had : 0) + delta);
        if (owed == 0) d.Remove(buildingId);
        else d[buildingId] = owed;
        saveRecord();
    }

    public static long getBuildingOwedCoins(string? buildingId) =>
        buildingId != null && rec.buildingId2OwedCoinDict != null &&
        rec.buildingId2OwedCoinDict.TryGetValue(buildingId, out var v) ? v : 0;

    // ---- assistants' stacks

    /// <summary>The food ids an assistant carried when the record was written, bottom first (none when absent).</summary>
    public static IReadOnlyList<int> getAssistantCarryFoodIds(int assistantId) =>
        rec.assistantId2CarryFoodIdDict != null && rec.assistantId2CarryFoodIdDict.TryGetValue(text(assistantId), out var list)
            ? list : Array.Empty<int>();

    /// <summary>Keeps an assistant's stack in the record, written only when its food ids changed.</summary>
    public static void setAssistantCarryFoodIds(int assistantId, List<GameObject> carried)
    {
        var d = rec.assistantId2CarryFoodIdDict ??= new(StringComparer.Ordinal);
        var key = text(assistantId);
        d.TryGetValue(key, out var list);
        if (CarriedIds.same(list, carried)) return;
        // an emptied stack keeps its list: the next pick-up fills it again
        CarriedIds.copy(carried, list ?? (d[key] = new List<int>()));
        saveRecord();
    }

    // ---- lookups by line and step (first match in table order)

    public static string? getUnlockedLineStepBuildingId(int lineNo, int stepNo)
    {
        var map = db.get_building_db_map();
        if (map == null) return null;
        foreach (var (key, row) in map)
            if (row.lineNo == lineNo && row.stepNo == stepNo && isUnlockedBuildingId(key)) return key;
        return null;
    }

    public static bool isUnlockedBuildingLineStep(int lineNo, int stepNo) => getUnlockedLineStepBuildingId(lineNo, stepNo) != null;

    public static string? getUnlockedStepBuildingId(int stepNo)
    {
        var map = db.get_building_db_map();
        if (map == null) return null;
        foreach (var (key, row) in map)
            if (row.stepNo == stepNo && isUnlockedBuildingId(key)) return key;
        return null;
    }

    public static bool isUnlockedBuildingStep(int stepNo) => getUnlockedStepBuildingId(stepNo) != null;

    public static string? getLineStepBuildingId(int lineNo, int stepNo)
    {
        var map = db.get_building_db_map();
        if (map == null) return null;
        foreach (var (key, row) in map)
            if (row.lineNo == lineNo && row.stepNo == stepNo) return key;
        return null;
    }

    /// <summary>The manager of the building's line and step, null when none (or without the building's row).</summary>
    public static string? getBuildingGrieveRoleId(string? buildingId) => managerOf(db.get_building_db(buildingId))?.id;

    static db_d.role_db? managerOf(db_d.building_db? building)
    {
        var roles = db.get_role_db_map();
        if (building == null || roles == null) return null;
        foreach (var role in roles.Values)
            if (role.roleType == ROLE_TYPE_MANAGER && role.lineNo == building.lineNo && role.stepNo == building.stepNo) return role;
        return null;
    }

    // ---- machines

    /// <summary>
    /// Seconds per item of the building's machine: the make-time value of its level (the next level with
    /// the flag), times its research factor, plus its manager's value. 999 for no building, and for one
    /// whose rows are missing (logged once).
    /// </summary>
    public static float getBuildingCurrResearchMachineMakeTime(string? buildingId, bool bNextResearch = false, bool bNextBuldingLv = false)
    {
        if (string.IsNullOrEmpty(buildingId) || buildingId == "0") return NO_MAKE_TIME;
        var curr = getCurrBuildingPropertyLevelData(buildingId, BuildingProperty.MAKE_TIME);
        var row = bNextBuldingLv ? getNextBuildingPropertyLevelData(buildingId, BuildingProperty.MAKE_TIME) ?? curr : curr;
        var building = db.get_building_db(buildingId);
        if (row == null || building == null)
        {
            logOnce("make " + buildingId, "mgrBuilding: building " + buildingId + " has no make time row for its level");
            return NO_MAKE_TIME;
        }
        float t = row.realValue;

        var research = bNextResearch ? mgrResearch.getNextBuildingResearchLevelData(buildingId) : mgrResearch.getCurrBuildingResearchLevelData(buildingId);
        if (research != null) t *= research.realValue;

        var manager = managerOf(building);
        if (manager != null)
        {
            var m = mgrGrieveRole.getCurrGrieveRolePropertyLevelData(manager.id, text(manager.grievePropertyId));
            if (m != null) t += m.realValue;
        }
        return t;
    }
}
