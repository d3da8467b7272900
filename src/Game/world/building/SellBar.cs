using System.Numerics;
using Engine;
using Tweening;

namespace Game;

/// <summary>
/// The sell bar: the stage sends it one wagon at a time; once the wagon stands at the bar's stop (stop
/// n for line n), the bar's drop area loads goods onto it, each paying its price times the bar's sale
/// price as three coins onto the pile. A full wagon is marked served 2 s later; the next 500 ms check
/// counts its goods into the town's stock, sends it off and frees the bar.
/// </summary>
public class bambooSellBarScript : baseBuildingScript
{
    /// <summary>Local seconds at which the last assigned wagon arrived; 0 while no cycle is ready.</summary>
    public long fullCustomerTime;
    /// <summary>Lets a cycle end without every wagon served; nothing sets it.</summary>
    public bool bForceComplete;
    public int servicedTalleCustomerCount;
    Action? _check;

    protected override void start()
    {
        base.start();
        mgrGame.addTimerLoopCall(new TimerDataStruct { dur = 500, caller = gameObject, timerCall = _check ??= customUpdate });
    }

    /// <summary>The stage's stop whose number is the bar's line.</summary>
    public override GameObject? getCustomerStayHolder()
    {
        int line = buildingData?.lineNo ?? 0;
        return mgrGame.currStageBase?.getStopHolderScriptByStopNo(line)?.gameObject;
    }

    public override void onCustomerArrivedStay(Component script)
    {
        base.onCustomerArrivedStay(script);
        for (int i = 0; i < customerObjectList.Count; i++)
        {
            var c = wagonOf(customerObjectList[i]);
            if (c != null && c.customerActionStep == CUSTOMER_ACTION_STEP.TO_TARGET) return;
        }
        fullCustomerTime = Tools.nowSecond();
    }

    /// <summary>Goods per wagon, by the bar's line.</summary>
    public override int getDropStackCount()
    {
        var row = buildingData;
        if (row == null) return 1;
        var carry = db.get_line_car_carry_db(IdText.of(row.lineNo));
        if (carry == null)
        {
            logNoRow("getDropStackCount (line_car_carry_db)");
            return 1;
        }
        return carry.carryCount;
    }

    /// <summary>The 500 ms check: a served cycle ends, its goods go into the town's stock and its wagons leave.</summary>
    public void customUpdate()
    {
        if (_buildingId == 0 || customerObjectList.Count == 0 || fullCustomerTime == 0) return;
        if (!bForceComplete && !isAllCustomerServiceComplted()) return;
        for (int i = 0; i < customerObjectList.Count; i++)
        {
            var c = wagonOf(customerObjectList[i]);
            if (c == null) continue;
            var anchor = c.carryAnchor;
            for (int k = 0; k < anchor.childCount; k++)
            {
                var goods = anchor.getChild(k).gameObject.getComponent<carryFoodObjectScript>();
                if (goods != null) mgrTown.onWagonGoodsLeft(goods.stepNo);
            }
            c.goNext(2);
        }
        QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_WAGON_FULL_ONCE, null);
        buildingStatus = BUILDING_STATUS.IDLE;
        cleanCustomer();
        fullCustomerTime = 0;
        bForceComplete = false;
        servicedTalleCustomerCount++;
    }
}

/// <summary>
/// The sell bar's drop area: it takes any goods, but only while the bar's wagon stands at its stop and
/// is not yet served; the goods land on the wagon's load anchor in one column of three rows.
/// </summary>
public class bambooSellBarDropAreaScript : baseDropAreaScript
{
    public Timer? markedCompletedTimer;
    public int columnDropAreaCount = 1;
    public int rowDropAreaCount = 3;
    public float rowObjectGap = 0.66f;
    public float columnObjectGap = 2;
    public readonly Dictionary<int, Dictionary<int, List<float>>> gridDropAreaDict = new();
    Action? _markServed;
    Timer? _servedTimer;

    baseBuildingScript? bar => buildingScript ??= gameObject.getComponentInParent<baseBuildingScript>();

    /// <summary>The first wagon's load anchor while every wagon has arrived and not all are served; else null.</summary>
    public override GameObject? getCurrentDropHolderObject()
    {
        var b = bar;
        if (b == null || !b.isBuildingCustomerArrived() || b.isAllCustomerServiceComplted()) return null;
        var first = b.customerObjectList[0];
        if (!EngineObject.exists(first)) return null;
        var c = first.getComponent<customerScript>();
        return c != null ? c.carryAnchor.gameObject : null;
    }

    public override bool filterValidDropObject(GameObject go) => true;

    public override void onPlayerDropObjectSuccessed() => bar?.markDropCounts();

    public override void onAssistantDropObjectSuccessed() => bar?.markDropCounts();

    public override void onPlayerDropObjectEffectComplated(baseRoleScript scriptPlayer, carryFoodObjectScript script) => landed(scriptPlayer, script);

    public override void onAssistantDropObjectEffectComplated(baseRoleScript scriptPlayer, carryFoodObjectScript scriptCarryFood) => landed(scriptPlayer, scriptCarryFood);

    /// <summary>
    /// The goods have left the role for the wagon: the sale is made now. Its price stays in the pile's
    /// saved value and the goods among the wagons' until the coins are laid and the wagon leaves, so a run
    /// that ends during the jump neither loses nor doubles them.
    /// </summary>
    protected override void onDropStarted(carryFoodObjectScript goods)
    {
        var b = bar;
        if (b == null || !b.isBuildingActive) return;
        long price = salePrice(b, goods);
        goods.payOnLanding = price;
        b.saleValueInFlight += price;
        mgrTown.addWagonStepFood(goods.stepNo);
        b.markDropCounts();
    }

    static long salePrice(baseBuildingScript b, carryFoodObjectScript goods)
    {
        var food = db.get_food_db(IdText.of(goods.foodId));
        long price = food?.price ?? 0;
        var factor = mgrBuilding.getCurrBuildingPropertyLevelData(b.buildingData!.id, BuildingProperty.SOLD_PRICE);
        if (factor != null) price = (long)MathF.Floor(factor.realValue * price);
        return price;
    }

    /// <summary>A sale: the goods' price (times the bar's sale price) as three coins; a full wagon is marked served 2 s later.</summary>
    void landed(baseRoleScript role, carryFoodObjectScript goods)
    {
        var b = bar;
        if (b == null || !b.isBuildingActive) return;
        long price = goods.payOnLanding;
        if (price > 0)
        {
            goods.payOnLanding = 0;
            b.saleValueInFlight = Math.Max(0, b.saleValueInFlight - price);
        }
        else price = salePrice(b, goods);
        b.customerGiveServiceMoney(price, null, 3);
        b.markDropCounts();
        Log.Info($"building {b.buildingId} sells food {goods.foodId} for {price} coins");
        if (isDropFulled(false) && markedCompletedTimer == null)
            markedCompletedTimer = Timer.callLater(ref _servedTimer, 2f, _markServed ??= markServed, this);
        if (EngineObject.exists(role) && role.roleType == ROLE_TYPE.MAIN_ROLE)
            QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_MAIN_ROLE_SOLD_ONCE, IdText.of(goods.foodId));
    }

    void markServed()
    {
        markedCompletedTimer?.stop();
        markedCompletedTimer = null;
        var b = bar;
        if (b != null && EngineObject.exists(b)) b.markCarryedCustomerServicComplated();
    }

    /// <summary>Lays the wagon's goods out: per layer, row and column, each cell stacking its goods' heights.</summary>
    public override void adaptFoodPosition()
    {
        var holder = getCurrentDropHolderObject();
        if (holder == null) return;
        foreach (var rows in gridDropAreaDict.Values)
            foreach (var cell in rows.Values) cell.Clear();
        float offsetRow = rowObjectGap * (rowDropAreaCount - 1) * 0.5f;
        float offsetColumn = columnObjectGap * (columnDropAreaCount - 1) * 0.5f;
        int perLayer = Math.Max(1, columnDropAreaCount * rowDropAreaCount);
        int layers = (int)Math.Ceiling(bar!.getDropStackCount() / (double)perLayer);
        var h = holder.transform;
        int k = 0;
        for (int layer = 0; layer < layers; layer++)
            for (int row = 0; row < rowDropAreaCount; row++)
                for (int column = 0; column < columnDropAreaCount; column++)
                {
                    if (k >= h.childCount) return;
                    var child = h.getChild(k++);
                    var s = child.gameObject.getComponent<carryFoodObjectScript>();
                    var cell = cellOf(row, column);
                    cell.Add(s != null ? s.getHeight() : mgrGame.CARRY_OBJECT_HEIGHT);
                    float sum = 0;
                    for (int i = 0; i < cell.Count; i++) sum += cell[i];
                    child.localPosition = new Vector3(columnObjectGap * column - offsetColumn, sum - 0.5f * cell[0], rowObjectGap * row - offsetRow);
                }
    }

    List<float> cellOf(int row, int column)
    {
        if (!gridDropAreaDict.TryGetValue(row, out var columns)) gridDropAreaDict[row] = columns = new Dictionary<int, List<float>>();
        if (!columns.TryGetValue(column, out var cell)) columns[column] = cell = new List<float>();
        return cell;
    }
}

/// <summary>
/// The area in front of a selling building where its coins pile up: the hero standing in it collects
/// the pile every 210 ms (after 100 ms inside), each coin flying to the hero and adding its value when
/// it gets there; the pop-up event with the total follows 0.8 s after the tick.
/// </summary>
public class baseReceiveMoneyAreaScript : contactAreaScript, ITemplateFields
{
    public const string SOUND_COLLECT = "10231";

    /// <summary>Collects its own child coins instead of its building's pile.</summary>
    public bool bDirectReceiveBox;
    /// <summary>A tutorial key: marked when collected, and the area stays hidden in later runs.</summary>
    public int receiveGuideMoneyKey;
    public bool bHiting;
    /// <summary>Monotonic milliseconds of the hero's entry.</summary>
    public long lastHandleHitTime;
    public long HandleHitGap = 100;
    public playerScript? hitedPlayerScript;
    baseBuildingScript? _building;
    LoopTick? _tick;
    // collections 100 ms apart wait their 0.8 s side by side: each waits in a kept one of these
    readonly Stack<Collected> _freeCollected = new();

    /// <summary>The uid of the 210 ms tick in the game's loop; null while resting.</summary>
    public string? currTimerUid => _tick?.uid;

    public void bindFields(FieldBinder f)
    {
        f.bind("bDirectReceiveBox", ref bDirectReceiveBox);
        f.bind("receiveGuideMoneyKey", ref receiveGuideMoneyKey);
    }

    baseBuildingScript? building => _building ??= gameObject.getComponentInParent<baseBuildingScript>();

    protected override void awake()
    {
        if (receiveGuideMoneyKey != 0 && mgrGame.isReceiveGuideMoney(IdText.of(receiveGuideMoneyKey))) gameObject.setActive(false);
    }

    [EmptyBody("the area starts idle; the hero's entry starts its tick")]
    protected override void start() { }

    protected override void enter(GameObject go)
    {
        var hero = AreaContacts.heroOf(go);
        if (hero == null) return;
        if (!bDirectReceiveBox && (building == null || building.buildingStatus == BUILDING_STATUS.UNKNOWN)) return;
        if (currTimerUid == null) startTimer();
        lastHandleHitTime = Time.monotonicMilliseconds;
        hitedPlayerScript = hero;
        bHiting = true;
    }

    protected override void exit(GameObject go)
    {
        if (AreaContacts.heroOf(go) == null) return;
        bHiting = false;
        stopTimer();
    }

    public void startTimer() => (_tick ??= new LoopTick(this, doHitedHandle)).startEvery(210);

    public void stopTimer() => _tick?.stop();

    /// <summary>Sum of the coins on the building's pile that are not on their way yet.</summary>
    public long getTotalMoney()
    {
        var list = building?.qianObjectList;
        if (list == null) return 0;
        long sum = 0;
        for (int i = 0; i < list.Count; i++)
        {
            if (!EngineObject.exists(list[i])) continue;
            var coin = list[i].getComponent<QianScript>();
            if (coin != null && !coin.bReceived) sum += coin.moneyValue;
        }
        return sum;
    }

    /// <summary>One collection tick.</summary>
    public void doHitedHandle()
    {
        if (Time.monotonicMilliseconds < lastHandleHitTime + HandleHitGap) return;
        if (receiveGuideMoneyKey != 0) mgrGame.markReceiveGuideMoney(IdText.of(receiveGuideMoneyKey));
        long total = 0;
        if (bDirectReceiveBox)
        {
            var t = transform;
            for (int i = t.childCount - 1; i >= 0; i--) total += doReceiveOneQian(t.getChild(i).gameObject);
        }
        else
        {
            var list = building?.qianObjectList;
            if (list != null)
            {
                for (int i = list.Count - 1; i >= 0; i--)
                {
                    var go = list[i];
                    list.RemoveAt(i);
                    total += doReceiveOneQian(go);
                }
                if (total > 0) building!.markDropCounts();
            }
        }
        if (total <= 0) return;
        if (bDirectReceiveBox) Log.Info($"the hero collects {total} coins from the box {gameObject.name}");
        else Log.Info($"the hero collects {total} coins from the pile of building {building?.buildingId ?? 0}");
        var c = _freeCollected.Count > 0 ? _freeCollected.Pop() : new Collected(this);
        c.sum = total;
        Timer.callLater(ref c.timer, 0.8f, c.fire, this);
    }

    /// <summary>A collected sum: its sound and pop-up 0.8 s after the collection.</summary>
    sealed class Collected
    {
        readonly baseReceiveMoneyAreaScript _area;
        public long sum;
        public Timer? timer;
        public readonly Action fire;

        public Collected(baseReceiveMoneyAreaScript area)
        {
            _area = area;
            fire = onFire;
        }

        void onFire()
        {
            long s = sum;
            _area._freeCollected.Push(this);
            mgrSound.playSoundById(SOUND_COLLECT);
            QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_MAIN_ROLE_RECEIVE_MONEY, s);
        }
    }

    /// <summary>Starts one coin's flight to the hero and gives its value (0 for a coin already on its way).</summary>
    public long doReceiveOneQian(GameObject? qianObject)
    {
        if (!EngineObject.exists(qianObject)) return 0;
        var coin = qianObject!.getComponent<QianScript>();
        if (coin == null || coin.bReceived) return 0;
        coin.bReceived = true;
        var t = qianObject.transform;
        Tween.killTarget(t);
        long v = coin.moneyValue;
        coin.moneyValue = 0;
        coin.targetBuildingScript?.onPileCoinCollected(v);
        var hero = hitedPlayerScript;
        var origin = t.parent != null ? t.parent.position : t.position;
        var to = new Vector3(origin.X + Tools.random(6, 20) / 10f * sign(), origin.Y + Tools.random(), origin.Z + Tools.random(6, 20) / 10f * sign());
        var spin = new Vector3(Tools.random(45, 200), Tools.random(200, 400), Tools.random(300, 500));
        Tween.sequence()
            .append(t.tweenJump(to, 1.5f, 1, 0.5f))
            .join(t.tweenLocalRotate(spin, 0.5f))
            .onComplete(() => toHero(coin, hero, v));
        return v;
    }

    static void toHero(QianScript coin, playerScript? hero, long v)
    {
        if (!EngineObject.exists(coin)) return;
        if (hero == null || !EngineObject.exists(hero))
        {
            coin.credit(v);
            return;
        }
        var t = coin.transform;
        t.setParent(hero.transform, true);
        var spin = new Vector3(Tools.random(100, 720), Tools.random(20, 360), Tools.random(300, 720));
        Tween.sequence()
            .append(t.tweenLocalMove(new Vector3(0, 1.5f, 0), 0.2f))
            .join(t.tweenLocalRotate(spin, 0.2f, RotateMode.Beyond360))
            .onComplete(() => coin.credit(v));
    }

    static float sign() => Tools.random(1, 100) <= 50 ? -1f : 1f;
}

/// <summary>Tells the HUD while the hero stands by a selling building, so it can show the line's unreceived money.</summary>
public class baseLineSellMoneyTipAreaScript : contactAreaScript
{
    public const string MSG_ENTER = "MSG_ENTER_TIP_LINE_SELL_RECEIVED_MONEY_AREA";
    public const string MSG_EXIT = "MSG_EXIT_TIP_LINE_SELL_RECEIVED_MONEY_AREA";

    public baseBuildingScript? buildingScript;
    public bool bHiting;
    public playerScript? hitedPlayerScript;

    protected override void onEnable() => buildingScript ??= gameObject.getComponentInParent<baseBuildingScript>();

    public baseBuildingScript? getCurrBuildingScript() => buildingScript ??= gameObject.getComponentInParent<baseBuildingScript>();

    protected override void enter(GameObject go)
    {
        var hero = AreaContacts.heroOf(go);
        if (hero == null) return;
        bHiting = true;
        hitedPlayerScript = hero;
        QamEventDispatcher.DispatchEvent(MSG_ENTER, this);
    }

    protected override void exit(GameObject go)
    {
        if (AreaContacts.heroOf(go) == null) return;
        bHiting = false;
        hitedPlayerScript = null;
        QamEventDispatcher.DispatchEvent(MSG_EXIT, this);
    }
}
