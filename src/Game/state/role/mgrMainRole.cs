using System.Globalization;
using Engine;

namespace Game;

/// <summary>The hero's special item slots; the skin shop rows and the stage use the same numbers.</summary>
public static class SPECIAL_ITEM_TYPE
{
    public const int DRIVE = 1;
    public const int SKIN = 2;
}

/// <summary>Hero property ids, numbered as the building properties.</summary>
public static class MainRoleProperty
{
    public const string CARRY_COUNT = "2";
    public const string FELL_VALUE = "4";
    public const string MOVE_SPEED = "6";
}

/// <summary>
/// The hero's state: the level of each hero property (carry count, fell value, move speed) bought with
/// coins, and the two special item slots saying which vehicle the hero rides and which skin it wears.
/// Reading a slot never changes it. Skins and vehicles the player owns as items stay in their slot until
/// taken off; a ride given for an ad and not owned ends when its time runs out, in one place
/// (<see cref="checkAdRideExpired"/>, called by the main screen's one-second refresh) that empties the
/// slot and sends the vehicle's dismount event. A component of the boot object whose state is class-wide.
/// </summary>
public sealed class mgrMainRole : Component, IEventListener
{
    public const string RECORD_KEY = "mgrMainRole";
    public const string TIP_NO_MONEY = "钱不够~";
    /// <summary>Coins spent on a hero level.</summary>
    public const int UPGRADE_COST_REASON = 9;
    /// <summary>Developer speed boost added while mgrDebug.bSpeedPlayer is on.</summary>
    public const float DEBUG_SPEED_BONUS = 6f;
    /// <summary>Move speed used when the move-speed row of the stored level is missing.</summary>
    public const float FALLBACK_MOVE_SPEED = 5f;

    const string DRIVE_SLOT = "1";
    const string SKIN_SLOT = "2";

    public sealed class SaveInfo : ManagerSaveInfo
    {
        public int usingSkinId;
        public Dictionary<string, bool>? unlockedSkinIdDict;
        public Dictionary<string, int>? propertyId2LevelDict;
        public Dictionary<string, string>? specialTypeUsingItemDict;
        /// <summary>The food ids of the goods the hero carries, bottom first; absent in older records.</summary>
        public List<int>? carryFoodIdList;
        /// <summary>Beside each carried goods: the store has paid for it already; absent in older records (none
        /// paid). Lost, a mark reads as paid.</summary>
        [PaysNothingWhenLost(true)]
        public List<bool>? carryPaidList;
    }

    /// <summary>The hero's idle effects {name, flag}; the flag "1" marks the sleep effect.</summary>
    public static readonly IReadOnlyList<KeyValuePair<string, string>> PLAYER_IDLE_EFFECT_NAME_LIST = new[]
    {
        new KeyValuePair<string, string>("fx_role_sleep", "1"),
        new KeyValuePair<string, string>("fx_role_music", "0"),
        new KeyValuePair<string, string>("fx_role_symbol_01", "0"),
        new KeyValuePair<string, string>("fx_role_symbol_02", "0"),
        new KeyValuePair<string, string>("fx_role_symbol_03", "0"),
        new KeyValuePair<string, string>("fx_role_symbol_04", "0"),
        new KeyValuePair<string, string>("fx_role_symbol_05", "0"),
        new KeyValuePair<string, string>("fx_role_symbol_06", "0"),
        new KeyValuePair<string, string>("fx_role_symbol_07", "0"),
        new KeyValuePair<string, string>("fx_role_symbol_08", "0"),
        new KeyValuePair<string, string>("fx_role_symbol_09", "0"),
    };

    /// <summary>Idle effects whose template has arrived; the hero fills it.</summary>
    public static readonly Dictionary<string, bool> PLAYER_LOADED_IDLE_EFFECT_NAME_DICT = new(StringComparer.Ordinal);

    static readonly ManagerRecord<SaveInfo> _record = new(RECORD_KEY, nameof(mgrMainRole))
    {
        paysNothing = new("hero", "the goods the hero carries count as paid for by their store", carriedPaid),
    };
    public static SaveInfo currSaveInfo => _record.data;
    static SaveInfo rec => _record.data;

    public static readonly LevelRule<db_d.main_role_level_db> levelRule = new(
        static () => db.get_main_role_level_db_map(),
        null,
        static r => r.propertyId,
        static r => r.level);

    // the move-speed level whose missing row was last reported, so the per-frame read logs it once
    static int _missingSpeedLevel = -1;

    static mgrMainRole()
    {
        Runtime.onReset(() =>
        {
            _missingSpeedLevel = -1;
            PLAYER_LOADED_IDLE_EFFECT_NAME_DICT.Clear();
        });
    }

    // the manager keeps no handlers of its own; the bus may always reach it
    public bool isListenerValid() => true;

    protected override void start()
    {
        loadRecord();
        _record.startHeartbeat(gameObject);
        logHero();
    }

    /// <summary>Reads the record; missing maps are created (skin "1" unlocked), nothing is saved here but
    /// what a start that cannot vouch for the record mends.</summary>
    public static void loadRecord()
    {
        var r = _record.load();
        r.propertyId2LevelDict ??= new Dictionary<string, int>(StringComparer.Ordinal);
        r.unlockedSkinIdDict ??= new Dictionary<string, bool>(StringComparer.Ordinal) { ["1"] = true };
        r.specialTypeUsingItemDict ??= new Dictionary<string, string>(StringComparer.Ordinal);
    }

    // a start that cannot vouch for the record: each good carried counts as paid, marked or not
    static bool carriedPaid(SaveInfo r)
    {
        if (r.carryFoodIdList is not { Count: > 0 } carried || r.carryPaidList?.Count == carried.Count) return false;
        r.carryPaidList = new List<bool>(carried.Count);
        for (int i = 0; i < carried.Count; i++) r.carryPaidList.Add(true);
        return true;
    }

    public static void saveRecord() => _record.save();

    public static void recordHeartbeat() => _record.heartbeat();

    // ---- the carried goods

    /// <summary>The food ids the hero carried when the record was written, bottom first (none in an older record).</summary>
    public static IReadOnlyList<int> getCarryFoodIds() => (IReadOnlyList<int>?)rec.carryFoodIdList ?? Array.Empty<int>();

    /// <summary>Whether the store has paid for the carried goods at that place of the record's stack (false when not said).</summary>
    public static bool isCarryPaid(int index) => rec.carryPaidList is { } paid && index >= 0 && index < paid.Count && paid[index];

    /// <summary>Keeps the hero's stack in the record, written only when its food ids or paid marks changed.</summary>
    public static void setCarryFoodIds(List<GameObject> carried)
    {
        var list = rec.carryFoodIdList ??= new List<int>();
        var paid = rec.carryPaidList ??= new List<bool>();
        if (CarriedIds.same(list, carried) && samePaid(paid, carried)) return;
        CarriedIds.copy(carried, list);
        paid.Clear();
        for (int i = 0; i < carried.Count; i++)
            if (carryFoodObjectScript.foodIdOf(carried[i]) > 0) paid.Add(carried[i].getComponent<carryFoodObjectScript>()!.bReceivedStep1Money);
        saveRecord();
    }

    static bool samePaid(List<bool> paid, List<GameObject> carried)
    {
        int n = 0;
        for (int i = 0; i < carried.Count; i++)
        {
            if (carryFoodObjectScript.foodIdOf(carried[i]) <= 0) continue;
            if (n >= paid.Count || paid[n] != carried[i].getComponent<carryFoodObjectScript>()!.bReceivedStep1Money) return false;
            n++;
        }
        return n == paid.Count;
    }

    static string text(int v) => IdText.of(v);

    static string num(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>One line with what the record gives the hero.</summary>
    static void logHero()
    {
        var sb = new System.Text.StringBuilder("mgrMainRole: the hero's properties from the record:");
        foreach (var (p, label) in new[] { (MainRoleProperty.CARRY_COUNT, "carry count"), (MainRoleProperty.FELL_VALUE, "fell value"), (MainRoleProperty.MOVE_SPEED, "move speed") })
        {
            var row = getCurrPropertyLevelData(p);
            sb.Append(' ').Append(label).Append(' ').Append(row == null ? "?" : num(row.realValue))
              .Append(" (level ").Append(text(getCurrPropertyLevel(p))).Append("),");
        }
        sb.Length--;
        sb.Append("; vehicle ").Append(text(getSpecialTypeUsingItemId(SPECIAL_ITEM_TYPE.DRIVE)))
          .Append(", skin ").Append(text(getSpecialTypeUsingItemId(SPECIAL_ITEM_TYPE.SKIN)));
        Log.Info(sb.ToString());
    }

    // ---- property levels

    public static int getCurrPropertyLevel(string? propertyId) =>
        propertyId != null && rec.propertyId2LevelDict != null && rec.propertyId2LevelDict.TryGetValue(propertyId, out var lv) ? lv : 0;

    /// <summary>Stores a level, saves, and announces {propertyId, level} (queued); the hero listens.</summary>
    public static void setCurrPropertyLevel(string propertyId, int level)
    {
        (rec.propertyId2LevelDict ??= new Dictionary<string, int>(StringComparer.Ordinal))[propertyId] = level;
        saveRecord();
        QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_ROLE_PROPERTY_LEVEL_CHANGED, new[] { propertyId, text(level) });
    }

    public static db_d.main_role_level_db? getCurrPropertyLevelData(string? propertyId) =>
        levelRule.getCurr(null, propertyId, getCurrPropertyLevel(propertyId));

    public static db_d.main_role_level_db? getNextPropertyLevelData(string? propertyId) =>
        levelRule.getNext(null, propertyId, getCurrPropertyLevel(propertyId));

    public static db_d.main_role_level_db? getPropertyMaxLevelData(string? propertyId) => levelRule.getMaxRow(null, propertyId);

    /// <summary>Buys the next level with coins (or without, for a level bought with an ad).</summary>
    public static bool tryUpgradeProperty(string propertyId, bool bIgnoreCost)
    {
        var next = getNextPropertyLevelData(propertyId);
        if (next == null) return false;
        if (!bIgnoreCost)
        {
            var items = mItem.Inst;
            if (items == null || items.getItemAmount(ITEM_ID.COIN, true) < next.upgradeCost)
            {
                mgrAlert.alertText(TIP_NO_MONEY);
                return false;
            }
            if (!items.subItem(ITEM_ID.COIN, next.upgradeCost, UPGRADE_COST_REASON)) return false;
        }
        setCurrPropertyLevel(propertyId, next.level);
        GameStatistics.statisCommonEvent(next.pointId, "0", "0");
        return true;
    }

    /// <summary>
    /// The hero's speed: the move-speed value of the current level, plus the vehicle's speed while its
    /// ride lasts (or it is owned), plus 6 while the developer switch is on. Read every frame.
    /// </summary>
    public static float getPlayerMoveSpeed()
    {
        float v = 0;
        int driveId = getSpecialTypeUsingItemId(SPECIAL_ITEM_TYPE.DRIVE);
        if (driveId > 0 && !isSpecialItemExpired(SPECIAL_ITEM_TYPE.DRIVE, driveId))
        {
            var drive = db.get_drive_template_db(text(driveId));
            if (drive != null) v += drive.speedCount;
        }
        var row = getCurrPropertyLevelData(MainRoleProperty.MOVE_SPEED);
        if (row != null) v += row.realValue;
        else
        {
            int level = getCurrPropertyLevel(MainRoleProperty.MOVE_SPEED);
            if (_missingSpeedLevel != level)
            {
                _missingSpeedLevel = level;
                Log.Error("mgrMainRole: no main_role_level_db row for property 6 at level " + text(level) + ", moving at " + num(FALLBACK_MOVE_SPEED));
            }
            v += FALLBACK_MOVE_SPEED;
        }
        if (mgrDebug.bSpeedPlayer) v += DEBUG_SPEED_BONUS;
        return v;
    }

    // ---- special item slots

    static string slotKey(int type) => type switch
    {
        SPECIAL_ITEM_TYPE.DRIVE => DRIVE_SLOT,
        SPECIAL_ITEM_TYPE.SKIN => SKIN_SLOT,
        _ => text(type),
    };

    /// <summary>The item id held in the slot, 0 when the slot is absent or empty. Changes nothing.</summary>
    public static int getSpecialTypeUsingItemId(int type)
    {
        var slots = rec.specialTypeUsingItemDict;
        if (slots == null || !slots.TryGetValue(slotKey(type), out var id) || string.IsNullOrEmpty(id)) return 0;
        return int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : 0;
    }

    /// <summary>
    /// Whether the item in a slot no longer counts: only a vehicle can run out, when the player does not
    /// own it as an item and its ad ride has no seconds left. Skins never run out. Before the rides are
    /// loaded nothing counts as run out.
    /// </summary>
    public static bool isSpecialItemExpired(int type, int itemId)
    {
        if (type != SPECIAL_ITEM_TYPE.DRIVE || itemId <= 0 || !mgrDrive.isLoaded) return false;
        var id = text(itemId);
        if (mItem.Inst != null && mItem.Inst.getItemAmount(id, true) > 0) return false;
        return mgrDrive.getAdDriveUseLeftTime(id) <= 0;
    }

    /// <summary>Puts the item into the slot (adding the slot when absent) and saves.</summary>
    public static void useSpecialTypeItem(int type, int itemId)
    {
        (rec.specialTypeUsingItemDict ??= new Dictionary<string, string>(StringComparer.Ordinal))[slotKey(type)] = text(itemId);
        saveRecord();
    }

    /// <summary>Removes the slot's entry when present, and saves.</summary>
    public static void unuseSpecialItem(int type)
    {
        rec.specialTypeUsingItemDict?.Remove(slotKey(type));
        saveRecord();
    }

    /// <summary>
    /// Starts or extends an ad ride of a vehicle: the vehicle goes into the hero's vehicle slot, its ride
    /// time begins or grows, the row's mount event is sent (queued, with the id) and its statistics
    /// point. False, with a warning, when the id names no vehicle row.
    /// </summary>
    public static bool mountAdRide(string? driveId)
    {
        var row = string.IsNullOrEmpty(driveId) ? null : db.get_drive_template_db(driveId);
        if (row == null || !int.TryParse(row.id, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) || id <= 0)
        {
            Log.Warning("mgrMainRole.mountAdRide: no vehicle " + (driveId ?? "null"));
            return false;
        }
        useSpecialTypeItem(SPECIAL_ITEM_TYPE.DRIVE, id);
        mgrDrive.startUseAdDrive(row.id);
        Log.Info("mgrMainRole: the hero rides " + row.id + " (" + (row.useMsg ?? "") + ")");
        if (!string.IsNullOrEmpty(row.useMsg)) QamEventDispatcher.DispatchEvent(row.useMsg, row.id);
        GameStatistics.statisCommonEvent(row.pointEventId.ToString(CultureInfo.InvariantCulture), "0", "0");
        return true;
    }

    /// <summary>
    /// Ends the ride in the vehicle slot when it has run out: empties the slot and sends the vehicle's
    /// dismount event (queued, with the id). True when a ride ended. The one place rides end.
    /// </summary>
    public static bool checkAdRideExpired()
    {
        int driveId = getSpecialTypeUsingItemId(SPECIAL_ITEM_TYPE.DRIVE);
        if (driveId <= 0 || !isSpecialItemExpired(SPECIAL_ITEM_TYPE.DRIVE, driveId)) return false;
        var id = text(driveId);
        unuseSpecialItem(SPECIAL_ITEM_TYPE.DRIVE);
        var row = db.get_drive_template_db(id);
        Log.Info("mgrMainRole: the ride " + id + " has run out, the hero dismounts (" + (row?.unuseMsg ?? "") + ")");
        if (!string.IsNullOrEmpty(row?.unuseMsg)) QamEventDispatcher.DispatchEvent(row.unuseMsg, id);
        return true;
    }
}
