using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// Managers and their fragments. A manager is an item whose amount is its fragment count; a property
/// level is reached by holding enough fragments in total (a threshold, nothing is spent). Keeps the
/// property levels and whether the one-time welcome reward was taken. A component of the boot object
/// whose state is class-wide.
/// </summary>
public sealed class mgrGrieveRole : Component, IEventListener
{
    public const string RECORD_KEY = "mgrGrieveRole";
    public const string MSG_GRIEVE_PROPERTY_LEVEL_CHANGED = "MSG_GRIEVE_PROPERTY_LEVEL_CHANGED";
    public const string MSG_MANAGER_RECEIVE_NEW_REWARD = "MSG_MANAGER_RECEIVE_NEW_REWARD";
    public const string TIP_NO_FRAGMENTS = "碎片不够~";

    const int ROLE_TYPE_MANAGER = 4;

    public sealed class SaveInfo : ManagerSaveInfo
    {
        public Dictionary<string, Dictionary<string, int>>? grieveRoleId2PropertyId2LevelDict;
        /// <summary>The welcome reward of each manager taken; lost, it counts as taken.</summary>
        [PaysNothingWhenLost(true)]
        public Dictionary<string, bool>? greeveRoleId2NewRewardReceivedDict;
    }

    static readonly ManagerRecord<SaveInfo> _record = new(RECORD_KEY, nameof(mgrGrieveRole))
    {
        paysNothing = new("manager", "every manager's welcome reward counts as taken", welcomeRewardsTaken),
    };
    public static SaveInfo currSaveInfo => _record.data;
    static SaveInfo rec => _record.data;

    public static readonly LevelRule<db_d.grieve_role_level_db> levelRule = new(
        static () => db.get_grieve_role_level_db_map(),
        static r => r.roleId,
        static r => r.propertyId,
        static r => r.level);

    // the component lives on the boot object for the whole process
    public bool isListenerValid() => EngineObject.exists(this);

    protected override void start()
    {
        loadRecord();
        _record.startHeartbeat(gameObject);
    }

    /// <summary>Reads the record; missing maps are created, nothing is saved here but what a start that
    /// cannot vouch for the record mends.</summary>
    public static void loadRecord()
    {
        var r = _record.load();
        r.grieveRoleId2PropertyId2LevelDict ??= new Dictionary<string, Dictionary<string, int>>(StringComparer.Ordinal);
        r.greeveRoleId2NewRewardReceivedDict ??= new Dictionary<string, bool>(StringComparer.Ordinal);
    }

    // at a start that cannot vouch for the record no flag tells which welcome rewards were taken: each
    // manager's counts as taken
    static bool welcomeRewardsTaken(SaveInfo r)
    {
        if (db.get_role_db_map() is not { } roles) return false;
        var taken = r.greeveRoleId2NewRewardReceivedDict ??= new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (var (id, role) in roles)
            if (role.roleType == ROLE_TYPE_MANAGER) taken[id] = true;
        return true;
    }

    public static void saveRecord() => _record.save();

    public static void recordHeartbeat() => _record.heartbeat();

    static long fragments(string? roleId) => roleId == null ? 0 : mItem.Inst?.getItemAmount(roleId, true) ?? 0;

    // ---- levels

    public static int getCurrGrieveRolePropertyLevel(string? grieveRoleId, string? propertyId) =>
        LevelStore.get(rec.grieveRoleId2PropertyId2LevelDict, grieveRoleId, propertyId);

    public static void setCurrGrieveRolePropertyLevel(string grieveRoleId, string propertyId, int level)
    {
        LevelStore.set(rec.grieveRoleId2PropertyId2LevelDict ??= new(StringComparer.Ordinal), grieveRoleId, propertyId, level);
        saveRecord();
        QamEventDispatcher.DispatchEvent(MSG_GRIEVE_PROPERTY_LEVEL_CHANGED,
            new[] { grieveRoleId, propertyId, level.ToString(CultureInfo.InvariantCulture) });
    }

    public static db_d.grieve_role_level_db? getCurrGrieveRolePropertyLevelData(string? grieveRoleId, string? propertyId) =>
        levelRule.getCurr(grieveRoleId, propertyId, getCurrGrieveRolePropertyLevel(grieveRoleId, propertyId));

    public static db_d.grieve_role_level_db? getNextGrieveRolePropertyLevelData(string? grieveRoleId, string? propertyId) =>
        levelRule.getNext(grieveRoleId, propertyId, getCurrGrieveRolePropertyLevel(grieveRoleId, propertyId));

    /// <summary>Reaches the next level when enough fragments are held; none are taken.</summary>
    public static bool tryUpgradeGrieveRoleProperty(string grieveRoleId, string propertyId)
    {
        var next = getNextGrieveRolePropertyLevelData(grieveRoleId, propertyId);
        if (next == null) return false;
        if (fragments(grieveRoleId) < next.upgradeNeedCount)
        {
            mgrAlert.alertText(TIP_NO_FRAGMENTS);
            return false;
        }
        setCurrGrieveRolePropertyLevel(grieveRoleId, propertyId, next.level);
        GameStatistics.statisCommonEvent(next.pointId, "0", "0");
        return true;
    }

    // ---- welcome reward

    public static bool isReceivedNewReward(string? grieveRoleId) =>
        grieveRoleId != null && rec.greeveRoleId2NewRewardReceivedDict != null &&
        rec.greeveRoleId2NewRewardReceivedDict.TryGetValue(grieveRoleId, out var v) && v;

    /// <summary>One diamond, once per manager.</summary>
    public static bool tryReceivedNewReward(string grieveRoleId)
    {
        if (isReceivedNewReward(grieveRoleId)) return false;
        mItem.Inst?.addItem(ITEM_ID.DIAMOND, 1, -1, 0, true);
        markReceivedNewReward(grieveRoleId);
        QamEventDispatcher.DispatchEvent(MSG_MANAGER_RECEIVE_NEW_REWARD, null);
        return true;
    }

    public static void markReceivedNewReward(string grieveRoleId)
    {
        (rec.greeveRoleId2NewRewardReceivedDict ??= new(StringComparer.Ordinal))[grieveRoleId] = true;
        saveRecord();
    }

    // ---- lists and badges

    /// <summary>Managers whose line and step have an unlocked building, in table order; null when none.</summary>
    public static List<string>? getUnlockedStepManagerIds()
    {
        var roles = db.get_role_db_map();
        if (roles == null) return null;
        List<string>? ids = null;
        foreach (var (key, role) in roles)
        {
            if (role.roleType != ROLE_TYPE_MANAGER) continue;
            if (mgrBuilding.isUnlockedBuildingLineStep(role.lineNo, role.stepNo)) (ids ??= new List<string>()).Add(key);
        }
        return ids;
    }

    /// <summary>A manager of the line (0: any line) that is held and can reach a level or take its reward.</summary>
    public static bool containCanLvupOrReward(int lineNo)
    {
        var roles = db.get_role_db_map();
        if (roles == null) return false;
        foreach (var (key, role) in roles)
        {
            if (role.roleType != ROLE_TYPE_MANAGER || (lineNo != 0 && role.lineNo != lineNo)) continue;
            long count = fragments(key);
            if (count <= 0) continue;
            if (canReach(key, BuildingProperty.MAKE_TIME, count) || canReach(key, BuildingProperty.SOLD_PRICE, count)) return true;
            if (!isReceivedNewReward(key)) return true;
        }
        return false;
    }

    static bool canReach(string roleId, string propertyId, long count)
    {
        var next = getNextGrieveRolePropertyLevelData(roleId, propertyId);
        return next != null && count >= next.upgradeNeedCount;
    }

    /// <summary>An exchange-shop entry that can be had now: a daily-limited one bought today below its limit, any other one free.</summary>
    public static bool containCanBuyShopItem()
    {
        var shop = db.get_exchange_manager_shop_db_map();
        if (shop == null) return false;
        foreach (var (key, row) in shop)
        {
            if (row.dailyLimitCount > 0)
            {
                var info = mgrGame.getExchangeShopItemInfo(key);
                if (info != null && info.dailyBoughtCount < row.dailyLimitCount) return true;
            }
            else if (mgrGame.getExchangeShopBuyStatus(key) == EXCHANGE_ITEM_BUY_STATUS.free) return true;
        }
        return false;
    }
}
