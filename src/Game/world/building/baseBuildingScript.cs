using System.Globalization;
using System.Numerics;
using Engine;
using Tweening;

namespace Game;

/// <summary>Building types of building_db.buildingType.</summary>
public static class BUILDING_TYPE
{
    public const int UNKNOWN = 0;
    public const int STORE = 1;
    public const int MACHINE2 = 2;
    public const int MACHINE3 = 3;
    public const int MACHINE4 = 4;
    public const int MACHINE5 = 5;
    public const int SELLER = 6;
    public const int MAIN_ROLE_UPGRADE = 7;
    public const int RESEARCH = 8;
    public const int BAMBOO_FOREST1 = 9;
}

/// <summary>What a building is doing; only IDLE and SERVICING are set in play.</summary>
public static class BUILDING_STATUS
{
    public const int UNKNOWN = 0;
    public const int IDLE = 1;
    public const int SERVICING = 2;
    public const int FOOD_FULL = 3;
    public const int MONEY_PAYING = 4;
    public const int MONEY_CAN_GET = 5;
    public const int MONEY_RECEIVING = 6;
}

/// <summary>Property ids of building_level_db as numbers; they travel as the texts "1" to "7".</summary>
public static class BUILDING_PROPERTY_TYPE
{
    public const int unknown = 0;
    public const int assistant_count = 1;
    public const int carry_count = 2;
    public const int machine_make_time = 3;
    public const int fell_value = 4;
    public const int sold_price = 5;
    public const int move_speed = 6;
    public const int machine_research_level = 7;
}

/// <summary>Steps of a wagon customer; the sell bar and the wagons meet on them.</summary>
public static class CUSTOMER_ACTION_STEP
{
    public const int UNKNOWN = 0;
    public const int TO_TARGET = 1;
    public const int WAIT_SERVICE = 2;
    public const int FOOD_FULL = 3;
    public const int SERVICE_COMPLETED = 7;
    public const int BACK_HOME = 8;
    public const int LINE_WAIT = 9;
}

/// <summary>
/// The building component on every production and sale building: its configuration row by id, its
/// wagons and coin pile, the wait points and queues of its assistants and its managers. A building
/// placed in the stage takes its id from <see cref="initBuildingId"/> and announces itself with
/// "BUILDING_LOAD_SUCCESS" at start-up; one that comes through an unlock pad gets its id and its
/// announcement from the pad. One second after its announcement it puts back the goods (or the coin
/// pile) saved as its drop count. A building without an id, or whose id has no row, is inactive: its
/// areas and queues do nothing.
/// </summary>
public class baseBuildingScript : Component, IEventListener, ITemplateFields
{
    public const string BUILDING_LOAD_SUCCESS = "BUILDING_LOAD_SUCCESS";
    public const string MSG_ENTER_BUILDING_LEVEL_AREA = "MSG_ENTER_BUILDING_LEVEL_AREA";
    public const string MSG_EXIT_BUILDING_LEVEL_AREA = "MSG_EXIT_BUILDING_LEVEL_AREA";

    /// <summary>Id of a building placed in the stage itself; 0 for buildings that come through a pad.</summary>
    public int initBuildingId;
    /// <summary>The visible body; its pad hides and scales it.</summary>
    public GameObject? unlockObject;
    public int buildingStatus;
    public int _buildingId;
    public db_d.building_db? buildingData;
    public bool bCustomerUsedBuilding;
    /// <summary>The wagons assigned to this building, in the order of assignment.</summary>
    public readonly List<GameObject> customerObjectList = new();
    /// <summary>The coins of the pile not yet collected, in the order they were added.</summary>
    public List<GameObject>? qianObjectList = new();
    public long customerStandbyStayTime;
    public const float MONEY_HEIGHT = 0.2f;
    public GameObject? tipGameObject;
    public readonly Dictionary<string, object?> dropedCustomersFoodInfoDict = new(StringComparer.Ordinal);
    public int buildingFoodServicedCustomerTable;
    /// <summary>The assistants' wait points of this building's line and step (the stage's list).</summary>
    public List<Transform>? assistantDropWaitHolderList;
    /// <summary>This building's own assistants while they bring goods to it, head first.</summary>
    public readonly List<baseAssistantPlayerScript> assistantDropList = new();
    /// <summary>The next step's assistants waiting for this building's output, head first.</summary>
    public readonly List<baseAssistantPlayerScript> assistantCarryList = new();
    public readonly List<baseManagerPlayerScript> managerList = new();
    public int maxMoneyPileLayerCount = 12;
    public int moneyPileRowCount = 3;
    public int moneyPileColumnCount = 3;
    public readonly Dictionary<string, bool> loadedAssistantRoleIdDict = new(StringComparer.Ordinal);
    public readonly Dictionary<string, bool> loadedManagerRoleIdDict = new(StringComparer.Ordinal);

    bool _loggedNoRow;

    public int buildingId => _buildingId;

    public virtual void bindFields(FieldBinder f)
    {
        f.bind("initBuildingId", ref initBuildingId);
        f.bindObject("unlockObject", ref unlockObject);
    }

    public bool isListenerValid() => EngineObject.exists(this);

    /// <summary>Has an id with a configuration row: the building takes part in play.</summary>
    public bool isBuildingActive => _buildingId != 0 && buildingData != null;

    protected override void awake()
    {
        tipGameObject = ObjExtentions.FindChild(gameObject, "tipGameObject");
    }

    protected override void start()
    {
        QamEventDispatcher.RegisterEvent(BUILDING_LOAD_SUCCESS, this, onMsgBuildingLoadSuccess);
        QamEventDispatcher.RegisterEvent(mgrBuilding.MSG_UNLOCK_NEW_BUIDING, this, onMsgUnlockNewBuiding);
        QamEventDispatcher.RegisterEvent(mgrBuilding.MSG_BUILDING_PROPERTY_LEVEL_CHANGED, this, onMsgBuildingPropertyLevelChanged);
        QamEventDispatcher.RegisterEvent(mItem.ITEM_CHANGE, this, onMsgItemChange);

        var look = mgrGame.mainCameraLookRot;
        if (tipGameObject != null) tipGameObject.transform.rotation = look;
        var bg1 = transform.find("spriteIconBg1");
        if (bg1 != null) bg1.rotation = look;
        var bg2 = transform.find("spriteIconBg2");
        if (bg2 != null) bg2.rotation = look;

        if (initBuildingId != 0)
        {
            setBuildingId(initBuildingId);
            QamEventDispatcher.DispatchEvent(BUILDING_LOAD_SUCCESS, this);
        }
    }

    protected override void onDestroy()
    {
        if (qianObjectList != null)
        {
            foreach (var coin in qianObjectList)
                if (EngineObject.exists(coin)) Pool.Inst.putByKey(POOL_KEY_TYPE.qian, coin);
        }
        qianObjectList = null;
        hideNeedFoodTip();
    }

    /// <summary>Binds the building to its row; a non-zero id runs <see cref="onBuildingIdInited"/>.</summary>
    public void setBuildingId(int value)
    {
        _buildingId = value;
        buildingData = value != 0 ? db.get_building_db(IdText.of(value)) : null;
        if (value != 0 && buildingData == null) logNoRow("setBuildingId");
        if (value != 0) onBuildingIdInited();
    }

    public int getBuildingId() => _buildingId;

    /// <summary>Said once per building: an id without a row leaves the building out of play.</summary>
    protected void logNoRow(string where)
    {
        if (_loggedNoRow) return;
        _loggedNoRow = true;
        Log.Error($"{GetType().Name}.{where}: building {_buildingId} has no building_db row; it stays inactive");
    }

    /// <summary>Takes the stage's wait points of the building's line and step.</summary>
    public virtual void onBuildingIdInited()
    {
        if (assistantDropWaitHolderList != null) return;
        var row = buildingData;
        if (row == null || row.lineNo <= 0 || row.stepNo <= 0) return;
        var stage = mgrGame.currStageBase;
        if (stage == null || !stage.lineStepPosDict.TryGetValue(row.lineNo, out var steps)) return;
        if (steps.TryGetValue(row.stepNo, out var points)) assistantDropWaitHolderList = points;
    }

    public virtual bool isWillComeCustomerBuilding() => true;

    public virtual void onDropObjectTweenCompleted(GameObject? dropHolder) { }

    /// <summary>Where a wagon stops; none for most buildings.</summary>
    public virtual GameObject? getCustomerStayHolder() => null;

    /// <summary>A wagon has stopped at the building; while the stage tutorial runs it may stand for good.</summary>
    public virtual void onCustomerArrivedStay(Component script)
    {
        if (!mgrGame.isAllStageGuideCompleted()) customerStandbyStayTime = 9999;
    }

    // ---- the wagons ----------------------------------------------------------------------------------------

    /// <summary>Some wagon is assigned and none is still driving here.</summary>
    public bool isBuildingCustomerArrived()
    {
        if (customerObjectList.Count == 0) return false;
        for (int i = 0; i < customerObjectList.Count; i++)
        {
            var c = wagonOf(customerObjectList[i]);
            if (c != null && c.customerActionStep == CUSTOMER_ACTION_STEP.TO_TARGET) return false;
        }
        return true;
    }

    /// <summary>Some wagon is assigned and every one is served.</summary>
    public bool isAllCustomerServiceComplted()
    {
        if (customerObjectList.Count == 0) return false;
        for (int i = 0; i < customerObjectList.Count; i++)
        {
            var c = wagonOf(customerObjectList[i]);
            if (c == null || c.customerActionStep != CUSTOMER_ACTION_STEP.SERVICE_COMPLETED) return false;
        }
        return true;
    }

    /// <summary>Every assigned wagon that holds goods is served.</summary>
    public void markCarryedCustomerServicComplated()
    {
        for (int i = 0; i < customerObjectList.Count; i++)
        {
            var c = wagonOf(customerObjectList[i]);
            if (c != null && c.carriedGoodsCount() > 0) c.customerActionStep = CUSTOMER_ACTION_STEP.SERVICE_COMPLETED;
        }
    }

    protected static customerScript? wagonOf(GameObject? go) =>
        EngineObject.exists(go) ? go!.getComponent<customerScript>() : null;

    // ---- the coin pile -------------------------------------------------------------------------------------

    baseReceiveMoneyAreaScript? _pileHolder;

    /// <summary>The pile's holder: the first receive area below the building.</summary>
    public baseReceiveMoneyAreaScript? getMoneyPileHolder()
    {
        if (_pileHolder == null || !EngineObject.exists(_pileHolder)) _pileHolder = gameObject.getComponentInChildren<baseReceiveMoneyAreaScript>();
        return _pileHolder;
    }

    public int maxMoneyPileCount => maxMoneyPileLayerCount * moneyPileRowCount * moneyPileColumnCount;

    /// <summary>
    /// Adds coins worth the price to the pile: the first coin carries the whole price, the others none,
    /// each jumping onto its place (3 x 3 per layer, 12 layers). A pile of 108 coins lays no more: the
    /// price goes onto the first coin still lying there. Coins already flying to the hero keep their places
    /// and take no value (it would be lost with them); when every coin is flying, new coins are laid from
    /// the bottom and only they count toward the 108.
    /// </summary>
    public virtual void customerGiveServiceMoney(long price, Action? callback, int forceQianCount)
    {
        var area = getMoneyPileHolder();
        var list = qianObjectList;
        if (area == null || list == null)
        {
            Log.Warning($"{GetType().Name}: building {_buildingId} has no coin pile; {price} coins are not shown");
            return;
        }
        var holder = area.transform;
        int cap = maxMoneyPileCount;
        int lying = lyingCoinCount(holder, out var firstLying, out int coins);
        if (coins >= cap && firstLying != null)
        {
            firstLying.moneyValue += price;
            return;
        }
        // places follow the coins under the holder, flying ones included; only when every coin is flying
        // to the hero do the new ones start from the bottom and count alone toward the cap
        int placed = coins > 0 && lying == 0 ? 0 : coins;
        int count = forceQianCount > 0 ? forceQianCount : (int)Math.Min(6, Math.Max(3, price / 6));
        for (int i = 0; i < count && placed < cap; i++)
        {
            var go = newCoin();
            if (go == null)
            {
                Log.Warning($"{GetType().Name}: no coin template; the pile of building {_buildingId} stays as it is");
                break;
            }
            int k = placed;
            int layer = k / (moneyPileRowCount * moneyPileColumnCount);
            int row = k % (moneyPileRowCount * moneyPileColumnCount) / moneyPileRowCount;
            var target = new Vector3(
                moneyPileColumnCount * 0.5f * -0.7f + 0.35f + k % moneyPileRowCount * 0.7f,
                layer * 0.3f,
                moneyPileRowCount * 0.5f * 0.5f - 0.25f - row * 0.5f);
            go.setActive(true);
            var t = go.transform;
            t.setParent(holder, false);
            t.localPosition = new Vector3(-3, 0, 0);
            t.localRotation = Quaternion.Identity;
            t.localScale = Vector3.One;
            var coin = go.getComponent<QianScript>() ?? go.addComponent<QianScript>();
            coin.bReceived = false;
            coin.moneyValue = i == 0 ? price : 0;
            coin.targetBuildingScript = this;
            coin.hitedPlayerScript = null;
            list.Add(go);
            placed++;
            t.tweenLocalJump(target, 2f, 1, 0.2f).setDelay(0.1f * i);
        }
        callback?.Invoke();
    }

    /// <summary>Coins lying on the pile (not on their way to the hero), the first of them, and all coins under the holder.</summary>
    static int lyingCoinCount(Transform holder, out QianScript? first, out int coins)
    {
        first = null;
        coins = 0;
        int n = 0;
        for (int i = 0; i < holder.childCount; i++)
        {
            var coin = holder.getChild(i).gameObject.getComponent<QianScript>();
            if (coin == null) continue;
            coins++;
            if (coin.bReceived) continue;
            first ??= coin;
            n++;
        }
        return n;
    }

    /// <summary>A coin from the pool, else a copy of the coin template (cached by the download queue), else of the stage's.</summary>
    static GameObject? newCoin()
    {
        var go = QianScript.takeFromPool();
        if (go != null) return go;
        var template = mgrDownload.getCache<ObjectTemplate>(mgrGame.pathPrefabQian);
        if (template != null) return EngineObject.instantiate(template);
        var stageCoin = mgrGame.currStageBase?.scriptQian;
        return stageCoin != null && EngineObject.exists(stageCoin) ? EngineObject.instantiate(stageCoin.gameObject) : null;
    }

    public virtual void addCustomer(GameObject customer) => customerObjectList.Add(customer);

    public virtual void removeCustomer(GameObject customer) => customerObjectList.Remove(customer);

    public virtual void cleanCustomer() => customerObjectList.Clear();

    public virtual int getComedCustomerCount() => customerObjectList.Count;

    public virtual void adaptBuildingFoodIcon() { }

    /// <summary>The machines' speed-up effect; other buildings have none.</summary>
    public virtual void showSpeedUpEffect() { }

    public virtual void hideSpeedUpEffect() { }

    /// <summary>Hides the food tip icon under the building's tip object, if there is one.</summary>
    public virtual void hideNeedFoodTip()
    {
        if (!EngineObject.exists(tipGameObject)) return;
        tipGameObject!.getComponentInChildren<tipFoodIconScript>()?.hide();
    }

    protected virtual void onMsgBuildingLoadSuccess(object? e)
    {
        if (e is not baseBuildingScript b || _buildingId == 0 || b._buildingId != _buildingId) return;
        Timer.callLater(1f, restoreDropHolderFood, gameObject);
    }

    protected virtual void onMsgUnlockNewBuiding(object? e) { }

    protected virtual void onMsgBuildingPropertyLevelChanged(object? e)
    {
        if (e is not string[] { Length: >= 2 } p || !isBuildingActive) return;
        if (p[0] == buildingData!.id && p[1] == BuildingProperty.ASSISTANT_COUNT) loadAssistant();
    }

    /// <summary>A manager item of this building's line and step spawns that manager here.</summary>
    protected virtual void onMsgItemChange(object? e)
    {
        if (e is not ItemChangeEvent ev || ev.itemId == ITEM_ID.COIN || _buildingId == 0) return;
        if (buildingData == null)
        {
            // the row is missing: the building stays out of play, and the other listeners still hear the change
            logNoRow("onMsgItemChange");
            return;
        }
        var role = db.get_role_db(ev.itemId);
        if (role != null && role.roleType == ROLE_TYPE.MANAGER && role.lineNo == buildingData.lineNo && role.stepNo == buildingData.stepNo)
            loadManager();
    }

    public virtual float getMakeTime() => 99999f;

    /// <summary>Capacity of the output pile.</summary>
    public virtual int getCarryStackCount() => mgrGame.getStackCount();

    /// <summary>Capacity of the input holder.</summary>
    public virtual int getDropStackCount() => mgrGame.getStackCount();

    // ---- carry areas ---------------------------------------------------------------------------------------

    /// <summary>Refreshes the counters of every carry area of the building.</summary>
    public void updateShowCount()
    {
        // asked after every output of a machine: the list of areas is kept
        var areas = _carryAreas ??= new List<baseCarryAreaScript>();
        areas.Clear();
        gameObject.getComponentsInChildren(true, areas);
        for (int i = 0; i < areas.Count; i++) areas[i].updateShowCount(false);
        areas.Clear();
    }

    List<baseCarryAreaScript>? _carryAreas;

    public void changeBuildingCustomerUsedStatus(bool value) => bCustomerUsedBuilding = value;

    public int getUnreceiveQianCount() => qianObjectList?.Count ?? 0;

    // ---- assistants and managers ---------------------------------------------------------------------------

    public virtual void loadAssistant()
    {
        var roles = db.get_role_db_map();
        if (roles == null || !isBuildingActive) return;
        foreach (var key in roles.Keys) loadOneAssistant(key);
    }

    public virtual void loadManager()
    {
        var roles = db.get_role_db_map();
        if (roles == null || !isBuildingActive) return;
        foreach (var key in roles.Keys) loadOneManager(key);
    }

    public void loadOneAssistant(string roleId) => loadRole(roleId, ROLE_TYPE.ASSISTANT, loadedAssistantRoleIdDict);

    public void loadOneManager(string roleId) => loadRole(roleId, ROLE_TYPE.MANAGER, loadedManagerRoleIdDict);

    void loadRole(string roleId, int roleType, Dictionary<string, bool> loaded)
    {
        if (loaded.ContainsKey(roleId) || !isBuildingActive) return;
        var row = db.get_role_db(roleId);
        if (row == null || row.roleType != roleType || row.lineNo != buildingData!.lineNo || row.stepNo != buildingData.stepNo) return;
        if ((mItem.Inst?.getItemAmount(roleId, true) ?? 0) <= 0) return;
        // marked before the load: a second trigger while it loads spawns nothing, and a failed load is not retried
        loaded[roleId] = true;
        int id = int.TryParse(row.id, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
        mgrDownload.loadRes<ObjectTemplate>(row.prefab ?? "", template =>
        {
            if (!EngineObject.exists(this)) return;
            if (template == null)
            {
                Log.Warning($"{GetType().Name}: the role template {row.prefab} of {roleId} did not load");
                return;
            }
            if (roleType == ROLE_TYPE.ASSISTANT) spawnAssistant(template, id);
            else spawnManager(template, id);
        }, DownloadPriority.pri0);
    }

    void spawnAssistant(ObjectTemplate template, int id)
    {
        var parent = mgrGame.currStageBase?.transform;
        var go = EngineObject.instantiate(template, parent);
        var a = go.getComponent<baseAssistantPlayerScript>();
        if (a == null) { Log.Warning("an assistant template has no assistant component"); return; }
        a.assistantId = id;
        assistantDropList.Add(a);
        a.prepareWork(this);
    }

    void spawnManager(ObjectTemplate template, int id)
    {
        var area = gameObject.getComponentInChildren<buildingManagerAreaScript>();
        var go = EngineObject.instantiate(template, area != null ? area.transform : transform);
        var m = go.getComponent<baseManagerPlayerScript>();
        if (m == null) { Log.Warning("a manager template has no manager component"); return; }
        m.assistantId = id;
        managerList.Add(m);
        if (m.bPrepareWork) return;
        m.bPrepareWork = true;
        m.scriptRelateBuilding = this;
        m.work();
    }

    // ---- drop counts ---------------------------------------------------------------------------------------

    bool _dropCountRestored;
    /// <summary>The saved count has come back (or there was nothing to bring back) in this run.</summary>
    protected bool isDropCountRestored => _dropCountRestored;
    /// <summary>Coins collected off the pile that have not reached the hero yet; they stay in the saved pile until credited.</summary>
    public long pileValueInFlight;
    /// <summary>Sales whose goods are still jumping onto a wagon; they stay in the saved pile until their coins are laid.</summary>
    public long saleValueInFlight;

    /// <summary>The building sells its line's last goods: its saved count is its coin pile's worth.</summary>
    public bool isSellingStep()
    {
        var row = buildingData;
        if (row == null) return false;
        var line = db.get_line_food_db(IdText.of(row.lineNo));
        return line != null && row.stepNo == line.lineSellFoodStep;
    }

    /// <summary>What the pile is worth to the player: the coins lying on it, those still flying to the hero and the sales still landing.</summary>
    public long getPileSavedValue()
    {
        long sum = pileValueInFlight + saleValueInFlight;
        var list = qianObjectList;
        if (list == null) return sum;
        for (int i = 0; i < list.Count; i++)
        {
            if (!EngineObject.exists(list[i])) continue;
            var coin = list[i].getComponent<QianScript>();
            if (coin != null && !coin.bReceived) sum += coin.moneyValue;
        }
        return sum;
    }

    /// <summary>A coin of this pile has been collected: its value is on its way to the hero.</summary>
    public void onPileCoinCollected(long value)
    {
        if (value > 0) pileValueInFlight += value;
    }

    /// <summary>A collected coin reached the hero and paid its value: the pile no longer holds it.</summary>
    public void onPileCoinCredited(long value)
    {
        if (value <= 0) return;
        pileValueInFlight = Math.Max(0, pileValueInFlight - value);
        markDropCounts();
    }

    /// <summary>
    /// Saves what the building holds now, so that a restart brings back each goods and coin once: the
    /// input holder's count (the coin pile's worth at the selling step). A building whose saved count has
    /// not come back yet gets it first, so the save never drops what the last run left.
    /// </summary>
    public virtual void markDropCounts()
    {
        var id = buildingData?.id;
        if (!isBuildingActive || id == null) return;
        ensureDropCountRestored();
        if (isSellingStep())
        {
            mgrBuilding.markBuldingDropCount(id, getPileSavedValue());
            return;
        }
        var holder = gameObject.getComponentInChildren<baseDropAreaScript>()?.getCurrentDropHolderObject();
        if (holder != null) mgrBuilding.markBuldingDropCount(id, holder.transform.childCount);
    }

    /// <summary>Runs the restore now when it has not run yet (the timer after the announcement then does nothing).</summary>
    internal void ensureDropCountRestored()
    {
        if (!_dropCountRestored) restoreDropHolderFood();
    }

    /// <summary>
    /// Puts back what the building's saved count holds, once per run: at the selling step one coin pile
    /// worth the saved value, elsewhere the goods of the input step in the first drop area's holder (as
    /// many as it takes).
    /// </summary>
    public virtual void restoreDropHolderFood()
    {
        if (!isBuildingActive || _dropCountRestored) return;
        _dropCountRestored = true;
        var row = buildingData!;
        if (row.id != null) payOwedCoins(row.id);
        long n = mgrBuilding.getBuildingDropCount(row.id);
        if (n <= 0) return;
        if (isSellingStep())
        {
            customerGiveServiceMoney(n, null, 3);
            Log.Info($"building {row.id}: a coin pile worth {n} back");
            return;
        }
        var area = gameObject.getComponentInChildren<baseDropAreaScript>();
        var holder = area?.getCurrentDropHolderObject();
        if (area == null || holder == null) return;
        int count = restoreGoods(holder.transform, row.stepNo - 1, n, getDropStackCount(), area.getPosByObjectIndex);
        if (count <= 0) return;
        Log.Info($"building {row.id}: {count} goods back in its holder");
        updateShowCount();
    }

    /// <summary>The coins owed for drops that had not landed when the last run ended (a store's prices), paid once.</summary>
    static void payOwedCoins(string id)
    {
        long owed = mgrBuilding.getBuildingOwedCoins(id);
        if (owed <= 0 || mItem.Inst == null) return;
        mgrBuilding.addBuildingOwedCoins(id, -owed);
        mItem.Inst.addItem(ITEM_ID.COIN, owed, -1, 0, false);
        Log.Info($"building {id}: {owed} coins owed for goods still landing when the last run ended are paid");
    }

    /// <summary>n goods of the line's step made into the holder (as far as its capacity allows), idle, placed by their index; the number made.</summary>
    protected int restoreGoods(Transform holder, int stepNo, long n, int capacity, Func<int, float, Vector3> place)
    {
        var row = buildingData!;
        int foodId = mgrGame.getFoodIntIdByLineStep(row.lineNo, stepNo);
        var food = db.get_food_db(IdText.of(foodId));
        if (foodId == 0 || food == null)
        {
            // a saved count for goods the tables no longer have: nothing comes back
            Log.Error($"{GetType().Name}.restoreDropHolderFood: building {row.id} has no food row for step {stepNo}");
            return 0;
        }
        int first = holder.childCount;
        int count = (int)Math.Max(0, Math.Min(n, capacity - first));
        for (int i = 0; i < count; i++)
        {
            var go = mgrGame.genCarryFoodObject(foodId, holder);
            var t = go.transform;
            t.localScale = Vector3.One;
            t.localPosition = place(first + i, food.carryHeight);
            t.localRotation = Quaternion.Identity;
            var s = go.getComponent<carryFoodObjectScript>();
            if (s == null) continue;
            s.lineNo = row.lineNo;
            s.stepNo = stepNo;
            s.bIdle = true;
            s.bReceivedStep1Money = restoredGoodsPaid;
        }
        return count;
    }

    /// <summary>Goods that come back into this building's holders have been paid for by the store.</summary>
    protected virtual bool restoredGoodsPaid => false;
}
