using System.Numerics;
using Engine;
using Tweening;

namespace Game;

/// <summary>A record of a building's need for goods; nothing uses it.</summary>
public sealed class TMP_needFoodBuildingInfo
{
    public int foodId;
    public int foodCount;
    public int buildingType;
    public baseDropAreaScript? dropArea;
}

/// <summary>
/// A drop area: the trigger beside a building's input holder into which goods move from a walking
/// role's stack, one per 80 ms tick while someone stands inside: the topmost goods the building
/// accepts. A building of step b takes goods of step b - 1, the store also its own step and the first
/// machine raw bamboo too. After each successful drop the building's drop count is saved: the goods
/// now in its holder (the one just dropped included).
/// </summary>
public class baseDropAreaScript : handOverAreaScript, ITemplateFields
{
    public const string MSG_ENTER_BUILDING_DROP_AREA = "MSG_ENTER_BUILDING_DROP_AREA";
    public const string MSG_EXIT_BUILDING_DROP_AREA = "MSG_EXIT_BUILDING_DROP_AREA";

    /// <summary>The input holder: goods dropped here become its children.</summary>
    public GameObject? dropFoodHolderObject;
    public baseBuildingScript? buildingScript;
    Action<baseRoleScript, carryFoodObjectScript>? _playerLanded, _assistantLanded;

    public virtual void bindFields(FieldBinder f) => f.bindObject("dropFoodHolderObject", ref dropFoodHolderObject);

    protected override void start() => buildingScript = gameObject.getComponentInParent<baseBuildingScript>();

    baseBuildingScript? building => buildingScript ??= gameObject.getComponentInParent<baseBuildingScript>();

    public virtual GameObject? getCurrentDropHolderObject() => dropFoodHolderObject;

    public virtual void onMainRoleDropAreaTriggerEnter() => QamEventDispatcher.DispatchEvent(MSG_ENTER_BUILDING_DROP_AREA, this);

    public virtual void onMainRoleDropAreaTriggerExit() => QamEventDispatcher.DispatchEvent(MSG_EXIT_BUILDING_DROP_AREA, this);

    protected override void onHeroExit() => onMainRoleDropAreaTriggerExit();

    public override void innerCollisEnter(GameObject? collisGb)
    {
        var role = roleOf(collisGb);
        if (role == null) return;
        if (role is playerScript hero)
        {
            onMainRoleDropAreaTriggerEnter();
            // a hero that comes in empty-handed has to leave and come back carrying
            if (hitedPlayerScript != null || !hero.isCarrying()) return;
            hitedPlayerScript = hero;
        }
        else if (role is baseAssistantPlayerScript a)
        {
            var b = building;
            if (hitedAssistantScriptList.Contains(a) || !a.isCarrying() || a.assistantStep != ASSISTANT_STEP.TO_DROP || b == null || b._buildingId == 0) return;
            hitedAssistantScriptList.Add(a);
            int index = 0;
            foreach (var x in hitedAssistantScriptList)
            {
                if (x == a) break;
                if (x.assistantStep == ASSISTANT_STEP.TO_DROP) index++;
            }
            onAssistantHitedDropArea(a, index);
        }
        serve();
    }

    /// <summary>One drop tick: the hero first while its stick is idle, else the head of the building's drop queue.</summary>
    public override void doHitedHandle()
    {
        var b = building;
        if (!bHiting || b == null || !b.isBuildingActive) return;
        if (hitedPlayerScript == null && hitedAssistantScriptList.Count == 0) return;
        if (getCurrentDropHolderObject() == null || isDropFulled(false)) return;

        var hero = hitedPlayerScript;
        if (hero != null && !JoyStick.activeDir)
        {
            _playerLanded ??= onPlayerDropObjectEffectComplated;
            int food = tryDoHitDropObject(hero, _playerLanded);
            if (food > 0)
            {
                Log.Info($"building {b._buildingId} takes food {food} from the hero ({getCurrentDropHolderObject()!.transform.childCount} in its holder)");
                if (b._buildingId != 0) onPlayerDropObjectSuccessed();
                return;
            }
        }

        var queue = b.assistantDropList;
        if (queue.Count == 0) return;
        var head = queue[0];
        if (!hitedAssistantScriptList.Contains(head) || !head.isMoveStoped()) return;
        _assistantLanded ??= onAssistantDropObjectEffectComplated;
        if (tryDoHitDropObject(head, _assistantLanded) <= 0) return;
        if (b._buildingId != 0) onAssistantDropObjectSuccessed();
    }

    /// <summary>Moves the topmost acceptable goods of the role into the holder; its food id, or 0.</summary>
    public virtual int tryDoHitDropObject(baseRoleScript scriptRole, Action<baseRoleScript, carryFoodObjectScript>? effCompleteAction)
    {
        var list = scriptRole.carryedGameObjestList;
        int at = -1;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (EngineObject.exists(list[i]) && filterValidDropObject(list[i])) { at = i; break; }
        }
        if (at < 0) return 0;
        var holder = getCurrentDropHolderObject();
        if (holder == null) return 0;
        var go = list[at];
        var goods = go.getComponent<carryFoodObjectScript>()!;
        goods.bIdle = false;
        int foodId = goods.foodId;
        list.RemoveAt(at);
        scriptRole.onCarryStackChanged();

        var t = go.transform;
        // it may still be flying onto the stack: that flight ends here
        Tween.killTarget(t);
        t.setParent(holder.transform, true);
        var target = building?.buildingData?.buildingType == BUILDING_TYPE.SELLER
            ? getDropObjectJumpTargetPos()
            : getPosByObjectIndex(holder.transform.childCount - 1, goods.getHeight());
        Tween.sequence()
            .append(t.tweenLocalJump(target, 1.1f, 1, 0.2f))
            .join(t.tweenLocalRotate(Quaternion.Identity, 0.2f))
            .onComplete(Landing.take(this, scriptRole, goods, effCompleteAction));
        onDropStarted(goods);
        mgrGame.repositionCarryObject(scriptRole.carryAnchor);
        if (scriptRole.isMainRole)
        {
            mgrGame.playDropSound();
            QamEventDispatcher.DispatchEvent(baseRoleScript.MSG_MAIN_ROLE_DROPED_FOOD, mgrGame.boxedId(foodId));
        }
        return foodId;
    }

    /// <summary>
    /// The goods have left the role and jump into the holder. What they pay on landing is saved here as
    /// owed, so that a run ending during the jump loses nothing; the base owes nothing.
    /// </summary>
    protected virtual void onDropStarted(carryFoodObjectScript goods) { }

    /// <summary>The end of one drop's jump. Pooled: on a busy stage goods are dropped every few frames.</summary>
    sealed class Landing
    {
        static readonly Stack<Landing> free = new();
        baseDropAreaScript? _area;
        baseRoleScript? _role;
        carryFoodObjectScript? _goods;
        Action<baseRoleScript, carryFoodObjectScript>? _then;
        readonly Action _run;

        static Landing() => Runtime.onReset(free.Clear);

        Landing() => _run = complete;

        public static Action take(baseDropAreaScript area, baseRoleScript role, carryFoodObjectScript goods, Action<baseRoleScript, carryFoodObjectScript>? then)
        {
            var l = free.Count > 0 ? free.Pop() : new Landing();
            l._area = area;
            l._role = role;
            l._goods = goods;
            l._then = then;
            return l._run;
        }

        void complete()
        {
            var (area, role, goods, then) = (_area!, _role!, _goods!, _then);
            _area = null;
            _role = null;
            _goods = null;
            _then = null;
            free.Push(this);
            if (EngineObject.exists(role)) role.checkShowFullFlag();
            if (!EngineObject.exists(goods)) return;
            goods.bIdle = true;
            if (EngineObject.exists(area)) area.adaptFoodPosition();
            then?.Invoke(role, goods);
        }
    }

    /// <summary>Whether the building takes these goods: of step b - 1, or the exceptions for the store and the first machine.</summary>
    public virtual bool filterValidDropObject(GameObject go)
    {
        var b = building;
        if (b == null || !b.isBuildingActive) return false;
        var goods = go.getComponent<carryFoodObjectScript>();
        if (goods == null) return false;
        return accepts(b.buildingData!.stepNo, goods.stepNo);
    }

    /// <summary>A building of step b takes goods of step g: g + 1 = b, or g = 1 and b = 1, or g = 0 and b = 2.</summary>
    public static bool accepts(int buildingStep, int goodsStep) =>
        goodsStep + 1 == buildingStep || (goodsStep == 1 && buildingStep == 1) || (goodsStep == 0 && buildingStep == 2);

    /// <summary>Where the goods at an index lie in the holder: one column in the base.</summary>
    public virtual Vector3 getPosByObjectIndex(int index, float foodHeight) => new(0, heightOf(foodHeight) * index, 0);

    protected static float heightOf(float foodHeight) => foodHeight <= 0 ? mgrGame.bambooSize.Y : foodHeight;

    public virtual Vector3 getDropObjectJumpTargetPos() => new(0, 0.5f, 0);

    /// <summary>Re-places the goods at rest in the holder (goods still flying keep their path).</summary>
    public virtual void adaptFoodPosition()
    {
        var holder = getCurrentDropHolderObject();
        if (holder == null) return;
        var h = holder.transform;
        for (int i = 0; i < h.childCount; i++)
        {
            var c = h.getChild(i);
            if (Tween.isTweening(c)) continue;
            var s = c.gameObject.getComponent<carryFoodObjectScript>();
            c.localPosition = getPosByObjectIndex(i, s != null ? s.getHeight() : mgrGame.CARRY_OBJECT_HEIGHT);
        }
    }

    /// <summary>The holder is full (no holder: full, unless told to ignore that).</summary>
    public bool isDropFulled(bool bIgnroeDropHolderExist)
    {
        var b = building;
        if (b == null) return false;
        var holder = getCurrentDropHolderObject();
        if (holder == null) return !bIgnroeDropHolderExist;
        return holder.transform.childCount >= b.getDropStackCount();
    }

    public virtual void onPlayerDropObjectSuccessed() => markDropCount();

    public virtual void onAssistantDropObjectSuccessed() => markDropCount();

    /// <summary>Saves what the building holds now as its drop count (the goods just dropped included).</summary>
    protected void markDropCount() => building?.markDropCounts();

    public virtual void onPlayerDropObjectEffectComplated(baseRoleScript scriptPlayer, carryFoodObjectScript script) { }

    public virtual void onAssistantDropObjectEffectComplated(baseRoleScript scriptPlayer, carryFoodObjectScript scriptCarryFood) { }

    public virtual void onAssistantHitedDropArea(baseAssistantPlayerScript roleScript, int hitedIndex) { }

    // the count bar reads the record every 20 ms: one record per area, refilled on each read
    DropCountBarFoodInfo? _foodInfo;

    /// <summary>The count bar's record: the goods of the step before in the holder and its capacity.</summary>
    public virtual DropCountBarFoodInfo? getFoodInfo()
    {
        var b = building;
        var row = b?.buildingData;
        var holder = getCurrentDropHolderObject();
        if (b == null || row == null || holder == null) return null;
        int food = mgrGame.getFoodIntIdByLineStep(row.lineNo, row.stepNo - 1);
        if (food == 0) return null;
        var info = _foodInfo ??= new DropCountBarFoodInfo();
        info.buildingId = b._buildingId; info.lineNo = row.lineNo; info.stepNo = row.stepNo; info.foodId = food;
        info.currCount = holder.transform.childCount; info.maxCount = b.getDropStackCount(); info.target = transform;
        return info;
    }
}

/// <summary>
/// The store's drop area: two columns of ten goods per layer; the store pays each goods object's price
/// in coins once (the flag travels with the object), scaled by the step's manager.
/// </summary>
public class StoreBambooScriptDropAreaScript : baseDropAreaScript
{
    public override Vector3 getPosByObjectIndex(int index, float foodHeight)
    {
        if (getCurrentDropHolderObject() == null) return Vector3.Zero;
        float h = heightOf(foodHeight);
        int layer = index / 20, row = index % 20 / 2, column = index % 2;
        var size = mgrGame.bambooSize;
        return new Vector3(-0.5f * size.X + column * size.X, h * layer, (4.5f - row) * size.Z);
    }

    public override void onPlayerDropObjectEffectComplated(baseRoleScript scriptPlayer, carryFoodObjectScript script) => pay(scriptPlayer, script);

    public override void onAssistantDropObjectEffectComplated(baseRoleScript scriptPlayer, carryFoodObjectScript scriptCarryFood) => pay(scriptPlayer, scriptCarryFood);

    /// <summary>Goods not yet paid for are paid now, on landing; until then their price is owed in the store's record.</summary>
    protected override void onDropStarted(carryFoodObjectScript goods)
    {
        var store = buildingScript;
        var id = store?.buildingData?.id;
        if (goods.bReceivedStep1Money || id == null) return;
        // what the last run left owed is paid first, apart from this drop's price
        store!.ensureDropCountRestored();
        long price = priceOf(goods);
        goods.bReceivedStep1Money = true;
        if (price <= 0) return;
        goods.payOnLanding = price;
        mgrBuilding.addBuildingOwedCoins(id, price);
    }

    void pay(baseRoleScript role, carryFoodObjectScript goods)
    {
        long price = goods.payOnLanding;
        if (price > 0)
        {
            goods.payOnLanding = 0;
            var id = buildingScript?.buildingData?.id;
            if (id != null) mgrBuilding.addBuildingOwedCoins(id, -price);
        }
        else
        {
            // landed without a drop of this area (put here by other code): paid once, as a drop would be
            if (goods.bReceivedStep1Money) return;
            goods.bReceivedStep1Money = true;
            price = priceOf(goods);
            if (price <= 0) return;
        }
        mItem.Inst?.addItem(ITEM_ID.COIN, price, -1, 0, false);
        if (!mgrGame.isPosInPlayerEyeArea(transform.position)) return;
        var p = EngineObject.exists(role) ? role.transform.position : transform.position;
        mgrGame.showAddText(price, new Vector3(p.X - 1, 6, p.Z - 2), 2);
        mgrSound.playSoundById("10231");
    }

    /// <summary>The goods' price, scaled by the step's manager; 0 without a food row.</summary>
    long priceOf(carryFoodObjectScript goods)
    {
        var food = db.get_food_db(IdText.of(goods.foodId));
        if (food == null) return 0;
        long price = food.price;
        var buildingId = buildingScript?.buildingData?.id;
        var managerId = mgrBuilding.getBuildingGrieveRoleId(buildingId);
        if (!string.IsNullOrEmpty(managerId))
        {
            var row = mgrGrieveRole.getCurrGrieveRolePropertyLevelData(managerId, BuildingProperty.SOLD_PRICE);
            if (row != null) price = (long)MathF.Floor(price * row.realValue);
        }
        return price;
    }

    public override void onAssistantHitedDropArea(baseAssistantPlayerScript roleScript, int hitedIndex) => roleScript.resyncMoveDropHolder(hitedIndex);
}

/// <summary>A machine's input: three goods side by side per layer.</summary>
public class baseBambooMachineDropAreaScript : baseDropAreaScript
{
    public override Vector3 getPosByObjectIndex(int index, float foodHeight)
    {
        if (getCurrentDropHolderObject() == null) return Vector3.Zero;
        float h = heightOf(foodHeight);
        return new Vector3(0, h * (index / 3), (1 - index % 3) * 0.5f);
    }
}

public class bambooMachine2DropAreaScript : baseBambooMachineDropAreaScript { }
public class bambooMachine3DropAreaScript : baseBambooMachineDropAreaScript { }
public class bambooMachine4DropAreaScript : baseBambooMachineDropAreaScript { }
public class bambooMachine5DropAreaScript : baseBambooMachineDropAreaScript { }
