using System.Globalization;
using Engine;
using Tweening;

namespace Game;

/// <summary>What the HUD's count bar shows over an area: the building's goods, how many there are and its capacity.</summary>
public sealed class DropCountBarFoodInfo
{
    public int buildingId;
    public int lineNo;
    public int stepNo;
    public int foodId;
    public int currCount;
    public int maxCount;
    public Transform? target;
}

/// <summary>
/// A carry area: the trigger beside a building's output pile from which goods move onto a walking
/// role's stack, one per 80 ms tick while someone stands inside (on a plant's area one per assistant).
/// The hero takes only while the joystick is idle, and a hero standing still inside holds the
/// assistants off even when its stack is full; assistants take in the order of the building's carry
/// queue, only while their agent stands still. A goods object taken here leaves with the building's step.
/// </summary>
public class baseCarryAreaScript : handOverAreaScript
{
    public const string MSG_ENTER_BUILDING_CARRY_AREA = "MSG_ENTER_BUILDING_CARRY_AREA";
    public const string MSG_EXIT_BUILDING_CARRY_AREA = "MSG_EXIT_BUILDING_CARRY_AREA";

    public baseBuildingScript? buildingScript;
    public CustomNumberScript? carryAreaCountNumberScript;
    int _shownOwned = -1, _shownMax = -1;

    protected override void start()
    {
        buildingScript = gameObject.getComponentInParent<baseBuildingScript>();
        updateShowCount(true);
    }

    public virtual void onMainRoleCarryAreaTriggerEnter() => QamEventDispatcher.DispatchEvent(MSG_ENTER_BUILDING_CARRY_AREA, this);

    public virtual void onMainRoleCarryAreaTriggerExit() => QamEventDispatcher.DispatchEvent(MSG_EXIT_BUILDING_CARRY_AREA, this);

    protected override void onHeroExit() => onMainRoleCarryAreaTriggerExit();

    public override void innerCollisEnter(GameObject? collisGb)
    {
        var role = roleOf(collisGb);
        if (role == null) return;
        if (role is playerScript hero)
        {
            onMainRoleCarryAreaTriggerEnter();
            if (hitedPlayerScript != null) return;
            hitedPlayerScript = hero;
        }
        else if (role is baseAssistantPlayerScript a)
        {
            if (hitedAssistantScriptList.Contains(a)) return;
            if (a.assistantStep != ASSISTANT_STEP.TO_CARRY && a.assistantStep != ASSISTANT_STEP.TO_FELL) return;
            hitedAssistantScriptList.Add(a);
        }
        serve();
    }

    /// <summary>Stops serving: the tick ends, the hero and the assistants are forgotten.</summary>
    public void resetHitedInfo()
    {
        stopTimer();
        hitedPlayerScript = null;
        hitedAssistantScriptList.Clear();
    }

    /// <summary>One hand-over tick.</summary>
    public override void doHitedHandle()
    {
        var b = buildingScript;
        if (!bHiting || b == null || !b.isBuildingActive) return;
        if (hitedPlayerScript == null && hitedAssistantScriptList.Count == 0) return;
        int step = b.buildingData!.stepNo;

        var hero = hitedPlayerScript;
        if (hero != null && !JoyStick.activeDir)
        {
            var go = getValidCarryObject(hero);
            if (go != null)
            {
                var s = go.getComponent<carryFoodObjectScript>();
                if (s == null || s.foodId <= 0) return;
                if (hero.tryDoHitCarryObject(go) > 0)
                {
                    s.stepNo = step;
                    b.markDropCounts();
                    Log.Info($"the hero takes food {s.foodId} ({hero.carryedGameObjestList.Count} of {hero.getMaxCarryCount()} carried)");
                }
            }
            updateShowCount(false);
            return;
        }

        if (step == 0)
        {
            for (int i = 0; i < hitedAssistantScriptList.Count; i++)
            {
                var a = hitedAssistantScriptList[i];
                var go = getValidCarryObject(a);
                if (go == null) return;
                if (a.tryDoHitCarryObject(go) > 0)
                {
                    setStep(go, step);
                    b.markDropCounts();
                }
                updateShowCount(false);
            }
            return;
        }

        var queue = b.assistantCarryList;
        if (queue.Count == 0) return;
        var head = queue[0];
        if (!hitedAssistantScriptList.Contains(head) || !head.isMoveStoped()) return;
        var taken = getValidCarryObject(head);
        if (taken == null) return;
        if (head.tryDoHitCarryObject(taken) > 0)
        {
            setStep(taken, step);
            b.markDropCounts();
        }
        updateShowCount(false);
    }

    static void setStep(GameObject go, int step)
    {
        var s = go.getComponent<carryFoodObjectScript>();
        if (s != null) s.stepNo = step;
    }

    /// <summary>The next goods object to hand over; none in the base.</summary>
    public virtual GameObject? getValidCarryObject(baseRoleScript roleScript) => null;

    /// <summary>Goods at rest in the pile; none in the base.</summary>
    public virtual int getOwnedCarryObjectCount() => 0;

    /// <summary>The last child at rest (no tween, idle) of a holder, its tweens stopped; null when there is none.</summary>
    protected static GameObject? lastRestingChild(Transform? holder)
    {
        if (holder == null) return null;
        for (int i = holder.childCount - 1; i >= 0; i--)
        {
            var t = holder.getChild(i);
            if (t.gameObject.isDestroyed || Tween.isTweening(t)) continue;
            var s = t.gameObject.getComponent<carryFoodObjectScript>();
            if (s == null || !s.bIdle) continue;
            Tween.killTarget(t);
            return t.gameObject;
        }
        return null;
    }

    protected static int restingCount(Transform? holder)
    {
        if (holder == null) return 0;
        int n = 0;
        for (int i = 0; i < holder.childCount; i++)
        {
            var t = holder.getChild(i);
            if (Tween.isTweening(t)) continue;
            var s = t.gameObject.getComponent<carryFoodObjectScript>();
            if (s != null && s.bIdle) n++;
        }
        return n;
    }

    /// <summary>The 3D counter over the pile: goods at rest and the building's capacity, "_" between them.</summary>
    public virtual void updateShowCount(bool bAdaptRot)
    {
        if (carryAreaCountNumberScript == null)
        {
            if (transform.childCount == 0) return;
            carryAreaCountNumberScript = transform.getChild(0).gameObject.getComponent<CustomNumberScript>();
            if (carryAreaCountNumberScript == null) return;
        }
        var w = carryAreaCountNumberScript;
        if (bAdaptRot) w.transform.rotation = mgrGame.mainCameraLookRot;
        int owned = getOwnedCarryObjectCount();
        int max = buildingScript?.getCarryStackCount() ?? mgrGame.getStackCount();
        // the text is made only when it changes, and each text once: a pile that fills and empties allocates nothing
        if (owned != _shownOwned || max != _shownMax)
        {
            _shownOwned = owned;
            _shownMax = max;
            w.numberValue = countText(owned, max);
        }
        if (!w.gameObject.activeSelf) w.gameObject.setActive(true);
    }

    static readonly Dictionary<long, string> s_countTexts = new();

    static baseCarryAreaScript() => Runtime.onReset(s_countTexts.Clear);

    /// <summary>"owned_max", made once per pair.</summary>
    static string countText(int owned, int max)
    {
        long key = ((long)owned << 32) | (uint)max;
        if (!s_countTexts.TryGetValue(key, out var text))
            s_countTexts[key] = text = string.Format(CultureInfo.InvariantCulture, "{0}_{1}", owned, max);
        return text;
    }

    // the count bar reads the record every 20 ms: one record per area, refilled on each read
    DropCountBarFoodInfo? _foodInfo;

    /// <summary>The count bar's record; null without a building, its row, its food or a holder.</summary>
    public virtual DropCountBarFoodInfo? getFoodInfo()
    {
        var b = buildingScript;
        var row = b?.buildingData;
        if (b == null || row == null) return null;
        int food = mgrGame.getFoodIntIdByLineStep(row.lineNo, row.stepNo);
        if (food == 0) return null;
        var info = _foodInfo ??= new DropCountBarFoodInfo();
        info.buildingId = b._buildingId; info.lineNo = row.lineNo; info.stepNo = row.stepNo; info.foodId = food;
        info.currCount = getOwnedCarryObjectCount(); info.maxCount = b.getCarryStackCount(); info.target = transform;
        return info;
    }
}

/// <summary>A carry area over the building's pile "carryHolder" (found once in the building's subtree).</summary>
public class holderCarryAreaScript : baseCarryAreaScript
{
    public Transform? carryHolder;

    Transform? holder()
    {
        if (carryHolder == null && buildingScript != null) carryHolder = Tools3D.findChild(buildingScript.transform, "carryHolder");
        return carryHolder;
    }

    public override GameObject? getValidCarryObject(baseRoleScript roleScript)
    {
        var h = holder();
        return h == null || h.childCount == 0 ? null : lastRestingChild(h);
    }

    public override int getOwnedCarryObjectCount() => restingCount(holder());
}

public class StoreBambooScriptCarryAreaScript : holderCarryAreaScript { }
public class bambooMachine2CarryAreaScript : holderCarryAreaScript { }
public class bambooMachine3CarryAreaScript : holderCarryAreaScript { }
public class bambooMachine4CarryAreaScript : holderCarryAreaScript { }
public class bambooMachine5CarryAreaScript : holderCarryAreaScript { }

/// <summary>A bamboo plant's own carry area: the felled plant's goods are its children; it shows no count.</summary>
public class plantScriptCarryAreaScript : baseCarryAreaScript
{
    public override GameObject? getValidCarryObject(baseRoleScript roleScript) =>
        transform.childCount == 0 ? null : lastRestingChild(transform);

    public override void onMainRoleCarryAreaTriggerEnter() { }

    public override void updateShowCount(bool bAdaptRot) { }
}
