using System.Globalization;
using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The central game manager, a component of the boot object whose state is class-wide: the game record
/// (stage, stage tutorial, once-only flags, speed-up, exchange-shop purchases, daily launch reward), the
/// coin base, the grandfather's reward, the shared millisecond loop and a few world constants.
/// </summary>
public sealed partial class mgrGame : Component, IEventListener
{
    public const string RECORD_KEY = "mgrGame";

    public const string MSG_ADD_CUSTOMER = "MSG_ADD_CUSTOMER";
    public const string MSG_REMOVE_CUSTOMER = "MSG_REMOVE_CUSTOMER";
    public const string ITEM_CHANGE = "ITEM_CHANGE";
    public const string ADD_FAVORITE_SUCCESS = "ADD_FAVORITE_SUCCESS";
    public const string MSG_STAGE_GUIDE_FINISH = "MSG_STAGE_GUIDE_FINISH";
    public const string MSG_AD_MACHINE_MAKE_SPEED_UP = "MSG_AD_MACHINE_MAKE_SPEED_UP";
    public const string MSG_GEN_AD_DRIVE = "MSG_GEN_AD_DRIVE";

    /// <summary>The saved record under "mgrGame"; field order is the file's.</summary>
    public sealed class SaveInfo : ManagerSaveInfo
    {
        public bool bAllStageGuideCompleted;
        public int stageId;
        public long lastFailShowTipTime;
        public Dictionary<string, bool>? buildingCameraWordGuideDict;
        public int energyInfiniteAdLookedCount;
        public long lastEnergyInfiniteTime;
        public bool bVibrate;
        /// <summary>The tutorial's coin piles collected; lost, a pile counts as collected.</summary>
        [PaysNothingWhenLost(true)]
        public Dictionary<string, bool>? receiveGuideMoneyDict;
        public int currStageGuidingId;
        public Dictionary<string, bool>? completedStageGuideDict;
        public int lastStaticsReputationLv;
        public Dictionary<string, bool>? receivedReqAchDict;
        public int unlockedSceneIndex;
        public bool bShowStartAni;
        public bool bFirstGuidePlayer;
        public bool bReceivedCustomerEatMoneyOnce;
        public bool bAddFavoriteSuccess;
        public long gameSpeedUpCompletedTime;
        public Dictionary<string, ExchangeShopItemBoughtInfo>? shopBoughtTimeDict;
        /// <summary>Local seconds of each entry's last free claim; lost, its free claim waits its gap again.</summary>
        [PaysNothingWhenLost(PaysNothing.LATEST_TIME)]
        public Dictionary<string, long>? shopFreeBoughtTimeDict;
        public bool bDailyNavigateLaunchRewardScene;
        [PaysNothingWhenLost(true)]
        public bool bDailyReceivedNavigateLaunchReward;
        /// <summary>Local seconds of the last start; lost, it is today's, so the day's launch reward stays taken.</summary>
        [PaysNothingWhenLost(PaysNothing.LATEST_TIME)]
        public long lastGameLoginTime;
    }

    static readonly ManagerRecord<SaveInfo> _record = new(RECORD_KEY, nameof(mgrGame))
    {
        // and each coin pile of the tutorial asked about counts as collected
        paysNothing = new("game", "today's launch reward counts as taken, the exchange shop's daily limits as used up, each of its waits and free claims starts again, the tutorial's coin piles count as collected",
            static r => shopPaysNothing(r, now())),
    };

    /// <summary>The record in memory.</summary>
    public static SaveInfo currSaveInfo => _record.data;
    static SaveInfo rec => _record.data;

    // ---- class-wide fields shared with the world and the panels (not saved)

    /// <summary>The loaded stage object, set by the main screen.</summary>
    public static GameObject? currStageObject;
    /// <summary>The stage controller now shown; it registers itself when created.</summary>
    public static stageBase? currStageBase;
    /// <summary>Local seconds when the main screen finished loading, set by the main screen.</summary>
    public static long _beginTime;
    public static Vector3 cameraOriginPos;
    public static float customCameraAppendDistanceRatio;
    public const float CMAREA_MOVE_DISTANCE = 25f;
    /// <summary>Looking along the main camera's forward axis; taken when the manager first runs.</summary>
    public static Quaternion mainCameraLookRot = Quaternion.Identity;
    public const float CARRY_OBJECT_HEIGHT = 0.2f;
    public static readonly Vector3 bambooSize = new(2.6f, 0.5f, 0.5f);
    public const string pathPrefabQian = "Assets/Game/res/prefab/qian.prefab";
    public const string pathPrefabProgressObject = "Assets/Game/res/prefab/ProgressObject.prefab";
    /// <summary>Seconds granted by the first, the second, and the third and later speed-ups.</summary>
    public static readonly IReadOnlyList<int> gameSpeedCount2TimeSecList = new[] { 120, 180, 300 };
    /// <summary>Customers present per building type (text).</summary>
    public static readonly Dictionary<string, int> buildingType2ExistCustomerCountDict = new(StringComparer.Ordinal);

    public const float GAME_SPEED_UP_SCALE = 2f;
    public const int GAME_SPEED_UP_MAX_TIME = 900;
    public const long ENERGY_INFINITE_SECONDS = 86400;

    static long _autoAlertLimitLessStackTime;
    static long _luckMoneyPopTime;
    static bool _loggedMissingSellFactor;

    static mgrGame()
    {
        Runtime.onReset(resetClassState);
    }

    static void resetClassState()
    {
        resetTimerLoop();
        resetWorldState();
        currStageObject = null;
        currStageBase = null;
        shineFguiNodeDict.Clear();
        shineFguiNodeAlphaDict.Clear();
        _beginTime = 0;
        cameraOriginPos = Vector3.Zero;
        customCameraAppendDistanceRatio = 0;
        mainCameraLookRot = Quaternion.Identity;
        buildingType2ExistCustomerCountDict.Clear();
        _autoAlertLimitLessStackTime = 0;
        _luckMoneyPopTime = 0;
        _loggedMissingSellFactor = false;
    }

    // the component lives on the boot object for the whole process, so its handlers stay
    public bool isListenerValid() => EngineObject.exists(this);

    protected override void start()
    {
        loadRecord();
        takeMainCameraLookRot();

        QamEventDispatcher.RegisterEvent(MSG_ADD_CUSTOMER, this, onAddCustomer);
        QamEventDispatcher.RegisterEvent(MSG_REMOVE_CUSTOMER, this, onRemoveCustomer);
        QamEventDispatcher.RegisterEvent(ITEM_CHANGE, this, onItemChange);
        QamEventDispatcher.RegisterEvent(ADD_FAVORITE_SUCCESS, this, onAddFavoriteSuccess);

        startTimerLoop(gameObject);
        _record.startHeartbeat(gameObject);
    }

    static void takeMainCameraLookRot()
    {
        var rig = Main.Inst?.mainCameraObject;
        if (rig == null || rig.isDestroyed)
        {
            mainCameraLookRot = Quaternion.Identity;
            return;
        }
        // the rig's first child is the view camera
        var view = rig.transform.childCount > 0 ? rig.transform.getChild(0) : rig.transform;
        mainCameraLookRot = MathEx.lookRotation(view.forward);
    }

    static long now() => Tools.nowSecond();

    // ---- record

    /// <summary>Reads the record, brings it into shape, applies the daily resets, saves, repairs the tutorial.</summary>
    public static void loadRecord()
    {
        var r = _record.load();

        int stages = db.get_stage_db_map()?.Count ?? 0;
        if (stages > 0 && r.stageId > stages) r.stageId = stages;
        else if (r.stageId < 1) r.stageId = 1;

        r.buildingCameraWordGuideDict ??= new Dictionary<string, bool>(StringComparer.Ordinal);
        r.completedStageGuideDict ??= new Dictionary<string, bool>(StringComparer.Ordinal);
        r.receiveGuideMoneyDict ??= new Dictionary<string, bool>(StringComparer.Ordinal);
        r.receivedReqAchDict ??= new Dictionary<string, bool>(StringComparer.Ordinal);
        r.shopBoughtTimeDict ??= new Dictionary<string, ExchangeShopItemBoughtInfo>(StringComparer.Ordinal);
        r.shopFreeBoughtTimeDict ??= new Dictionary<string, long>(StringComparer.Ordinal);

        long t = now();
        pullBackSavedTimes(r, t);
        foreach (var info in r.shopBoughtTimeDict.Values)
        {
            if (info == null || info.dailyBoughtCount == 0) continue;
            if (!Tools.isOneDay(info.lastBoughtTime, t)) info.dailyBoughtCount = 0;
        }
        if (!Tools.isOneDay(r.lastGameLoginTime, t))
        {
            r.bDailyNavigateLaunchRewardScene = false;
            r.bDailyReceivedNavigateLaunchReward = false;
        }
        r.lastGameLoginTime = t;
        saveRecord();

        correctGuide();
    }

    // At a start that cannot vouch for the record, what no value of it can say pays nothing either: each
    // daily-limited entry of the exchange shop has used up today's limit, each entry with a wait after
    // its purchase was bought now, each entry with a free claim claimed it now, whether or not the
    // record holds them. True when the shop has entries.
    static bool shopPaysNothing(SaveInfo r, long t)
    {
        var rows = db.get_exchange_manager_shop_db_map();
        if (rows == null) return false;
        var bought = r.shopBoughtTimeDict ??= new Dictionary<string, ExchangeShopItemBoughtInfo>(StringComparer.Ordinal);
        var free = r.shopFreeBoughtTimeDict ??= new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var (id, row) in rows)
        {
            if (row.dailyLimitCount > 0 || row.loopGetGap > 0)
            {
                if (!bought.TryGetValue(id, out var info) || info == null) bought[id] = info = new ExchangeShopItemBoughtInfo { shopId = id };
                if (row.dailyLimitCount > 0) info.dailyBoughtCount = row.dailyLimitCount;
                info.lastBoughtTime = t;
            }
            if (row.realFreeGetGap > 0) free[id] = t;
        }
        return rows.Count > 0;
    }

    public static void saveRecord() => _record.save();

    // a clock set back since the save must not freeze daily resets, energy or shop timers
    static void pullBackSavedTimes(SaveInfo r, long t)
    {
        var times = new SavedTimes(nameof(mgrGame), t);
        r.lastGameLoginTime = times.notAfterNow(r.lastGameLoginTime, nameof(r.lastGameLoginTime));
        r.lastEnergyInfiniteTime = times.notAfterNow(r.lastEnergyInfiniteTime, nameof(r.lastEnergyInfiniteTime));
        r.lastFailShowTipTime = times.notAfterNow(r.lastFailShowTipTime, nameof(r.lastFailShowTipTime));
        r.gameSpeedUpCompletedTime = times.notAfter(r.gameSpeedUpCompletedTime, t + GAME_SPEED_UP_MAX_TIME, nameof(r.gameSpeedUpCompletedTime));
        foreach (var (id, info) in r.shopBoughtTimeDict!)
            if (info != null) info.lastBoughtTime = times.notAfterNow(info.lastBoughtTime, "shop " + id + " lastBoughtTime");
        var free = r.shopFreeBoughtTimeDict!;
        foreach (var id in free.Keys.ToArray()) free[id] = times.notAfterNow(free[id], "shop " + id + " free buy");
        times.report();
    }

    /// <summary>One beat of the record heartbeat (also run by the loop every 2 s).</summary>
    public static void recordHeartbeat() => _record.heartbeat();

    // ---- stage tutorial

    static Dictionary<string, bool> completedGuides => rec.completedStageGuideDict ??= new Dictionary<string, bool>(StringComparer.Ordinal);

    static string idText(int id) => IdText.of(id);

    /// <summary>A group of steps counts only when its closing step is done; the next step is the lowest not done.</summary>
    static void correctGuide()
    {
        if (isAllStageGuideCompleted()) return;
        var map = db.get_stage_guide_db_map();
        if (map == null) return;
        var ids = new List<int>(map.Count);
        foreach (var (key, row) in map)
        {
            if (!string.IsNullOrEmpty(row.groupCompleteId) &&
                !isCompletedStageGuideId(Tools.safeParseInt(row.groupCompleteId)))
                completedGuides.Remove(key);
            ids.Add(Tools.safeParseInt(key));
        }
        ids.Sort();
        rec.currStageGuidingId = 0;
        foreach (var id in ids)
        {
            if (!isCompletedStageGuideId(id))
            {
                rec.currStageGuidingId = id;
                break;
            }
        }
        saveRecord();
    }

    public static bool isAllStageGuideCompleted()
    {
        if (rec.bAllStageGuideCompleted) return true;
        // without tables nothing can be said; the flag is for good, so it is not set on a guess
        var map = db.get_stage_guide_db_map();
        if (map == null) return false;
        foreach (var key in map.Keys)
        {
            if (!isCompletedStageGuideId(Tools.safeParseInt(key))) return false;
        }
        rec.bAllStageGuideCompleted = true;
        saveRecord();
        return true;
    }

    public static bool isCompletedStageGuideId(int guideId) => guideId <= 0 || completedGuides.ContainsKey(idText(guideId));

    /// <summary>Starts a step; it reaches the saved record with the next save.</summary>
    public static bool startStageGuide(int guideId)
    {
        rec.currStageGuidingId = guideId;
        return true;
    }

    public static int getCurrStageGuidingId() => rec.currStageGuidingId;

    public static void markCompletedStageGuideId(int guideId)
    {
        var key = idText(guideId);
        completedGuides[key] = true;
        var row = db.get_stage_guide_db(key);
        if (row) GameStatistics.statisCommonEvent(row!.pointId.ToString(CultureInfo.InvariantCulture), "0", "0");
        saveRecord();
        QamEventDispatcher.DispatchEvent(MSG_STAGE_GUIDE_FINISH, null);
    }

    public static void markReceiveGuideMoney(string? key)
    {
        if (key == null) return;
        var d = rec.receiveGuideMoneyDict ??= new Dictionary<string, bool>(StringComparer.Ordinal);
        d.TryAdd(key, true);
        saveRecord();
    }

    /// <summary>The pile was collected; at a start that cannot vouch for the record every pile counts as
    /// collected (the piles are the stage's, not the record's), and is recorded so.</summary>
    public static bool isReceiveGuideMoney(string? key)
    {
        if (key == null) return false;
        if (rec.receiveGuideMoneyDict != null && rec.receiveGuideMoneyDict.TryGetValue(key, out var v) && v) return true;
        if (!_record.inDoubt) return false;
        markReceiveGuideMoney(key);
        Log.Info("mgrGame: the tutorial's coin pile " + key + " counts as collected");
        return true;
    }

    public static bool isBuildingCameraWordGuided(string? buildingId) =>
        !string.IsNullOrEmpty(buildingId) && rec.buildingCameraWordGuideDict != null &&
        rec.buildingCameraWordGuideDict.TryGetValue(buildingId, out var v) && v;

    public static void markBuildingCameraWordGuide(string? buildingId)
    {
        if (string.IsNullOrEmpty(buildingId)) return;
        var d = rec.buildingCameraWordGuideDict ??= new Dictionary<string, bool>(StringComparer.Ordinal);
        d.TryAdd(buildingId, true);
        saveRecord();
    }

    // ---- once-only flags and switches

    public static bool isShowedStartAni() => rec.bShowStartAni;

    public static void markShowStartAni()
    {
        rec.bShowStartAni = true;
        saveRecord();
    }

    public static bool isAddFavoriteSuccess() => rec.bAddFavoriteSuccess;

    public static void markAddFavoriteSuccess()
    {
        rec.bAddFavoriteSuccess = true;
        saveRecord();
    }

    public static bool isFirstGuidePlayer() => true;

    public static void markFirstGuidePlayer()
    {
        rec.bFirstGuidePlayer = true;
        saveRecord();
    }

    public static void setVibrateEnable(bool value)
    {
        rec.bVibrate = value;
        saveRecord();
        if (value) vibrate();
    }

    public static bool getVibrateEnable() => rec.bVibrate;

    /// <summary>A short light vibration through the channel, when the player's switch is on.</summary>
    public static void vibrate()
    {
        if (getVibrateEnable()) mgrSdk.vibrate("short", "light", null);
    }

    public static bool isEnergyInfiniteValiding() =>
        rec.lastEnergyInfiniteTime > 0 && now() - rec.lastEnergyInfiniteTime < ENERGY_INFINITE_SECONDS;

    public static long getEnergyInfiniteStartTime() => rec.lastEnergyInfiniteTime;

    public static int getCurrStageId() => rec.stageId == 0 ? 1 : rec.stageId;

    // ---- speed-up of production

    public static float getGameSpeedUpScale() => GAME_SPEED_UP_SCALE;

    public static int getGameSpeedUpMaxTime() => GAME_SPEED_UP_MAX_TIME;

    /// <summary>Seconds one speed-up grants: by the speed-ups taken so far (the next one with the flag).</summary>
    public static int getGameSpeedUpTime(bool bNext = false)
    {
        long index = itemAmount(ITEM_ID.GAME_SPEED_UP_ADED_COUNT, false) + (bNext ? 1 : 0);
        var list = gameSpeedCount2TimeSecList;
        return index >= 0 && index < list.Count ? list[(int)index] : list[list.Count - 1];
    }

    /// <summary>After the speed-up ad: adds its seconds to the bank, at most 900 s ahead of now.</summary>
    public static void gameSpeedUpOnce()
    {
        int seconds = getGameSpeedUpTime(false);
        mItem.Inst?.addItem(ITEM_ID.GAME_SPEED_UP_ADED_COUNT, 1, -1);
        long t = now();
        if (rec.gameSpeedUpCompletedTime < t) rec.gameSpeedUpCompletedTime = t;
        rec.gameSpeedUpCompletedTime = Math.Min(t + GAME_SPEED_UP_MAX_TIME, rec.gameSpeedUpCompletedTime + seconds);
        QamEventDispatcher.DispatchEvent(MSG_AD_MACHINE_MAKE_SPEED_UP, null);
        saveRecord();
    }

    public static int getGameSpeedUpLeftTime()
    {
        long left = rec.gameSpeedUpCompletedTime - now();
        return left > 0 ? (int)Math.Min(left, int.MaxValue) : 0;
    }

    // ---- exchange shop

    public static int getExchangeShopBuyStatus(string? shopId)
    {
        var row = db.get_exchange_manager_shop_db(shopId);
        if (row == null)
        {
            Log.Error("mgrGame.getExchangeShopBuyStatus: no exchange_manager_shop_db row " + shopId);
            return EXCHANGE_ITEM_BUY_STATUS.noCount;
        }
        int status;
        if (row.bAdGet)
            status = row.bGuidingNoAd && mgrGuide.isGuiding() ? EXCHANGE_ITEM_BUY_STATUS.free : EXCHANGE_ITEM_BUY_STATUS.ad;
        else if (row.costCount == 0)
            status = EXCHANGE_ITEM_BUY_STATUS.free;
        else if (row.realFreeGetGap > 0 && now() - getLastFreeBoughtExchangeShopItem(shopId) > row.realFreeGetGap)
            status = EXCHANGE_ITEM_BUY_STATUS.free;
        else
            status = EXCHANGE_ITEM_BUY_STATUS.diamond;

        var info = getExchangeShopItemInfo(shopId);
        if (info != null && row.dailyLimitCount > 0 && info.dailyBoughtCount >= row.dailyLimitCount)
            return EXCHANGE_ITEM_BUY_STATUS.noCount;
        return status;
    }

    public static void boughtExchangeShopItem(string? shopId, bool bFreeGot)
    {
        if (shopId == null) return;
        var d = rec.shopBoughtTimeDict ??= new Dictionary<string, ExchangeShopItemBoughtInfo>(StringComparer.Ordinal);
        if (!d.TryGetValue(shopId, out var info) || info == null) d[shopId] = info = new ExchangeShopItemBoughtInfo();
        info.shopId = shopId;
        if (info.dailyBoughtCount < PaysNothing.USED_UP) info.dailyBoughtCount++;
        info.lastBoughtTime = now();
        info.bFreeGot = bFreeGot;
        saveRecord();
    }

    public static void markLastFreeBoughtExchangeShopItem(string? shopId)
    {
        if (shopId == null) return;
        var d = rec.shopFreeBoughtTimeDict ??= new Dictionary<string, long>(StringComparer.Ordinal);
        d[shopId] = now();
        saveRecord();
    }

    public static long getLastFreeBoughtExchangeShopItem(string? shopId) =>
        shopId != null && rec.shopFreeBoughtTimeDict != null && rec.shopFreeBoughtTimeDict.TryGetValue(shopId, out var t) ? t : 0;

    public static ExchangeShopItemBoughtInfo? getExchangeShopItemInfo(string? shopId) =>
        shopId != null && rec.shopBoughtTimeDict != null && rec.shopBoughtTimeDict.TryGetValue(shopId, out var info) ? info : null;

    // ---- daily launch reward

    public static void markDailyNavigateLaunchRewardScene()
    {
        rec.bDailyNavigateLaunchRewardScene = true;
        saveRecord();
    }

    public static bool isDailyNavigateLaunchRewardScene() => rec.bDailyNavigateLaunchRewardScene;

    public static void markDailyReceivedNavigateLaunchReward()
    {
        rec.bDailyReceivedNavigateLaunchReward = true;
        saveRecord();
    }

    public static bool isDailyReceivedNavigateLaunchReward() => rec.bDailyReceivedNavigateLaunchReward;

    // ---- rewards

    /// <summary>
    /// The coin base that scales most coin rewards: the best value over the lines of the highest unlocked
    /// production step's base reward, scaled by the sell price factor at a line's top step and by the
    /// step manager's coin factor below it; at least 1.
    /// </summary>
    public static long getBasicMoneyCount()
    {
        var lines = db.get_line_food_db_map();
        long best = 0;
        if (lines != null)
        {
            foreach (var (key, line) in lines)
            {
                if (line.lineFoodMaxStep <= 0) continue;
                int lineNo = Tools.safeParseInt(key);
                int step = 0;
                string? buildingId = null;
                for (int s = line.lineFoodMaxStep; s >= 1; s--)
                {
                    buildingId = mgrBuilding.getUnlockedLineStepBuildingId(lineNo, s);
                    if (buildingId != null)
                    {
                        step = s;
                        break;
                    }
                }
                if (step == 0 || buildingId == null) continue;

                var arr = line.baseRewardCountArr;
                long baseCount = arr != null && step < arr.Length ? Tools.safeParseInt(arr[step]) : 0;
                long value;
                if (step == line.lineFoodMaxStep)
                {
                    var seller = mgrBuilding.getUnlockedLineStepBuildingId(lineNo, line.lineSellFoodStep);
                    var sellRow = seller == null ? null : mgrBuilding.getCurrBuildingPropertyLevelData(seller, BuildingProperty.SOLD_PRICE);
                    if (sellRow != null) value = scale(sellRow.realValue, baseCount);
                    else
                    {
                        // the data should rule this out; the unscaled base is the neutral answer
                        if (!_loggedMissingSellFactor)
                        {
                            _loggedMissingSellFactor = true;
                            Log.Error("mgrGame.getBasicMoneyCount: line " + key + " has its top step unlocked but no sell price row of an unlocked seller");
                        }
                        value = baseCount;
                    }
                }
                else
                {
                    var managerId = mgrBuilding.getBuildingGrieveRoleId(buildingId);
                    var managerRow = managerId == null ? null : mgrGrieveRole.getCurrGrieveRolePropertyLevelData(managerId, BuildingProperty.SOLD_PRICE);
                    value = managerRow != null ? scale(managerRow.realValue, baseCount) : baseCount;
                }
                best = Math.Max(best, value);
            }
        }
        return Math.Max(1, best);
    }

    // the factors are single floats in the table, the product is taken in the same precision
    static long scale(float factor, long baseCount) => (long)MathF.Floor(factor * baseCount);

    /// <summary>The grandfather's gift: coins for the first three offers, later diamonds with a chance of 19 in 100.</summary>
    public static ItemInfo genGrandfatherAdReward() => genGrandfatherAdReward(new ItemInfo());

    /// <summary>The same draw written into a record the caller keeps (the grandfather rolls one each visit;
    /// his dialog copies what it shows).</summary>
    public static ItemInfo genGrandfatherAdReward(ItemInfo into)
    {
        into.countDesc = null;
        into.reason = null;
        into.showType = 0;
        into.cb = null;
        if (itemAmount(ITEM_ID.AD_GRANDFATHER_OPEN_COUNT, true) < 3 || Tools.random(100) >= 20)
        {
            into.itemId = ITEM_ID.COIN;
            into.count = getBasicMoneyCount() * 45;
        }
        else
        {
            into.itemId = ITEM_ID.DIAMOND;
            into.count = Tools.random(25, 35);
        }
        return into;
    }

    public static void genAdDrive(int driveId) => QamEventDispatcher.DispatchEvent(MSG_GEN_AD_DRIVE, driveId);

    // ---- customers present

    static void onAddCustomer(object? data)
    {
        var key = Convert.ToString(data, CultureInfo.InvariantCulture);
        if (string.IsNullOrEmpty(key)) return;
        buildingType2ExistCustomerCountDict[key] = buildingType2ExistCustomerCountDict.TryGetValue(key, out var n) ? n + 1 : 1;
    }

    static void onRemoveCustomer(object? data)
    {
        var key = Convert.ToString(data, CultureInfo.InvariantCulture);
        if (string.IsNullOrEmpty(key)) return;
        if (buildingType2ExistCustomerCountDict.TryGetValue(key, out var n))
            buildingType2ExistCustomerCountDict[key] = Math.Max(0, n - 1);
    }

    static void onItemChange(object? data) { }

    static void onAddFavoriteSuccess(object? data)
    {
        markAddFavoriteSuccess();
        Log.Info("mgrGame: the game is in the player's favourites (saved); the favourite button is offered no more");
    }

    public static int getExistCustomerCountByBuildingType(string? buildingType) =>
        buildingType != null && buildingType2ExistCustomerCountDict.TryGetValue(buildingType, out var n) ? n : 0;

    // ---- small accessors

    public static void setCustomCameraAppendDistanceRatio(float ratio) => customCameraAppendDistanceRatio = ratio;
    public static float getCustomCameraAppendDistanceRatio() => customCameraAppendDistanceRatio;

    public static void markAutoAlertLimitLessStack()
    {
        _autoAlertLimitLessStackTime = now();
        saveRecord();
    }

    public static long getAutoAlertLimitLessStackTime() => _autoAlertLimitLessStackTime;

    public static void markLuckMoneyPopTime()
    {
        _luckMoneyPopTime = now();
        saveRecord();
    }

    public static long getLuckMoneyPopPassedTime() => now() - _luckMoneyPopTime;

    public static long getBeginGamePassTime() => now() - _beginTime;

    static long itemAmount(string itemId, bool bDisableRefresh) => mItem.Inst?.getItemAmount(itemId, bDisableRefresh) ?? 0;
}
