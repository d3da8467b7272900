using System.Numerics;
using Engine;
using Tweening;

namespace Game;

/// <summary>
/// A coin of a building's pile. Touching any coin of a pile collects the whole pile: every coin not
/// yet on its way jumps off the pile, flies to the hero and adds its own value to the coins when it
/// gets there; the pop-up event with the sum follows 0.8 s after the touch.
/// </summary>
public class QianScript : Component, ICollisionHandler, ITemplateFields
{
    public const string SOUND_TOUCH_COLLECT = "10051";

    /// <summary>Coins this object is worth.</summary>
    public long moneyValue;
    /// <summary>The building whose pile holds the coin.</summary>
    public baseBuildingScript? targetBuildingScript;
    /// <summary>Collected and on its way to the hero.</summary>
    public bool bReceived;
    /// <summary>The hero while its collider touches the coin.</summary>
    public playerScript? hitedPlayerScript;

    /// <summary>A coin placed in a template (a receive box's) carries its value from there.</summary>
    public void bindFields(FieldBinder f) => f.bind("moneyValue", ref moneyValue);

    public void markReceived(bool bReceive) => bReceived = bReceive;

    public bool isReceived() => bReceived;

    public void onCollisionEnter(Collider other)
    {
        var hero = AreaContacts.heroOf(other.gameObject);
        if (hero == null) return;
        hitedPlayerScript = hero;
        doHitedHandle();
    }

    public void onCollisionExit(Collider other)
    {
        if (AreaContacts.heroOf(other.gameObject) != null) hitedPlayerScript = null;
    }

    /// <summary>Collects the whole pile of the coin's building; a coin on its way already does nothing.</summary>
    public void doHitedHandle()
    {
        var building = targetBuildingScript;
        if (bReceived || building == null || !EngineObject.exists(building)) return;
        if (building.buildingStatus == BUILDING_STATUS.MONEY_CAN_GET) building.buildingStatus = BUILDING_STATUS.IDLE;
        var list = building.qianObjectList;
        if (list == null) return;
        // the hero as it is now: the coins fly to it even when it walks off at once
        var hero = hitedPlayerScript ?? mgrGame.currStageBase?.mainRoleScript;
        long sum = 0;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var go = list[i];
            list.RemoveAt(i);
            if (!EngineObject.exists(go)) continue;
            var coin = go.getComponent<QianScript>();
            if (coin == null || coin.bReceived) continue;
            coin.bReceived = true;
            Tween.killTarget(go.transform);
            sum += coin.moneyValue;
            building.onPileCoinCollected(coin.moneyValue);
            coin.flyOff(hero, this);
        }
        if (sum <= 0) return;
        building.markDropCounts();
        Log.Info($"the hero collects {sum} coins from the pile of building {building.buildingId}");
        long total = sum;
        Timer.callLater(0.8f, () =>
        {
            mgrSound.playSoundById(SOUND_TOUCH_COLLECT);
            QamEventDispatcher.DispatchEvent(BASE_MSG.MSG_MAIN_ROLE_RECEIVE_MONEY, total);
        }, this);
    }

    /// <summary>Off the pile in a jump, then to the hero, then its value to the coins and the coin to the pool.</summary>
    void flyOff(playerScript? hero, QianScript touched)
    {
        var t = transform;
        var origin = t.parent != null ? t.parent.position : t.position;
        float a = Tools.random(1, 2) * sign(), b = Tools.random(1, 2) * sign();
        var to = new Vector3(origin.X + a, origin.Y + Tools.random(), origin.Z + b);
        Tween.sequence()
            .append(t.tweenJump(to, 1.3f, 1, 0.8f))
            .join(t.tweenLocalRotate(Quaternion.Identity, 0.8f))
            .onComplete(() => Timer.callLater(0.016f, () => toHero(hero), touched));
    }

    void toHero(playerScript? hero)
    {
        if (!EngineObject.exists(this)) return;
        var t = transform;
        if (hero == null || !EngineObject.exists(hero))
        {
            credit(moneyValue);
            return;
        }
        t.setParent(hero.transform, true);
        var spin = new Vector3(Tools.random(0, 720), Tools.random(0, 720), Tools.random(0, 720));
        Tween.sequence()
            .append(t.tweenLocalJump(new Vector3(0, 1.5f, 0), 1.3f, 1, 0.3f))
            .join(t.tweenLocalRotate(spin, 0.3f, RotateMode.Beyond360))
            .onComplete(() => credit(moneyValue));
    }

    /// <summary>The coin's value goes to the player; the coin goes back to the pool.</summary>
    internal void credit(long value)
    {
        if (value > 0) mItem.Inst?.addItem(ITEM_ID.COIN, value, ITEM_CHANGE_REASON.TRY, 1, false);
        // the coins and the pile's saved worth change in the same record write
        var building = targetBuildingScript;
        if (building != null && EngineObject.exists(building)) building.onPileCoinCredited(value);
        putAway(gameObject);
    }

    /// <summary>A coin object back into the pool "qian": detached and inactive.</summary>
    public static void putAway(GameObject? go)
    {
        if (!EngineObject.exists(go)) return;
        Tween.killTarget(go!.transform);
        Pool.Inst.putByKey(POOL_KEY_TYPE.qian, go);
        go.transform.setParent(null, true);
        go.setActive(false);
    }

    /// <summary>A coin object from the pool "qian" (pooled objects destroyed since are skipped), or null.</summary>
    public static GameObject? takeFromPool()
    {
        var go = Pool.Inst.getByKey<GameObject>(POOL_KEY_TYPE.qian);
        while (go != null && go.isDestroyed) go = Pool.Inst.getByKey<GameObject>(POOL_KEY_TYPE.qian);
        return go;
    }

    static float sign() => Tools.random(1, 100) <= 50 ? -1f : 1f;
}
