using System.Numerics;
using Engine;
using Tweening;

namespace Game;

public static class ROLE_TYPE
{
    public const int UNKNOWN = 0;
    public const int MAIN_ROLE = 1;
    public const int CUSTOMER = 2;
    public const int ASSISTANT = 3;
    public const int MANAGER = 4;
}

/// <summary>
/// Base of every walking role (the hero, assistants, managers, wagons): the ordered stack of carried
/// goods on the role's carry anchor "Guadian_carray". Carry areas push goods on top one at a time,
/// drop areas take the topmost object they accept, the trash can the top one; the rest closes up at
/// once while the moving goods fly on.
/// </summary>
public class baseRoleScript : Component, IEventListener
{
    public const string MSG_MAIN_ROLE_CARRYED_FOOD = "MSG_MAIN_ROLE_CARRYED_FOOD";
    public const string MSG_MAIN_ROLE_DROPED_FOOD = "MSG_MAIN_ROLE_DROPED_FOOD";

    /// <summary>The carried goods objects, bottom first; each is a child of the carry anchor.</summary>
    public readonly List<GameObject> carryedGameObjestList = new();
    /// <summary>The carry anchor "Guadian_carray" (the role itself included in the search), found at start.</summary>
    public Transform? guandianCarryOb;
    int _roleId;
    public int roleType = ROLE_TYPE.CUSTOMER;
    Action? _onStackTweenDone;

    public int roleId { get => _roleId; set => _roleId = value; }

    public virtual bool isListenerValid() => EngineObject.exists(this);

    protected override void start()
    {
        guandianCarryOb = Tools3D.findChild(transform, "Guadian_carray");
        roleType = ROLE_TYPE.UNKNOWN;
    }

    /// <summary>Where carried goods sit: the anchor, or the role itself when its model has none.</summary>
    public Transform carryAnchor => guandianCarryOb ??= Tools3D.findChild(transform, "Guadian_carray") ?? transform;

    public bool isMainRole => roleType == ROLE_TYPE.MAIN_ROLE;

    /// <summary>The stack is not empty.</summary>
    public bool isCarrying() => carryedGameObjestList.Count > 0;

    /// <summary>The stack limit.</summary>
    public virtual int getMaxCarryCount() => 1;

    public bool isMaxCarryed() => carryedGameObjestList.Count >= getMaxCarryCount();

    /// <summary>Damage per swing.</summary>
    public virtual int getAttackValue() => 4;

    public virtual void checkShowFullFlag() { }

    /// <summary>Told after every change of the stack (a push, a throw, a drop taken from it).</summary>
    public virtual void onCarryStackChanged() { }

    /// <summary>The full-flag refresh as one delegate, for the end of every stack animation.</summary>
    protected Action onStackTweenDone => _onStackTweenDone ??= checkShowFullFlag;

    /// <summary>Pushes a goods object on top of the stack; its food id, or 0 when refused.</summary>
    public int tryDoHitCarryObject(GameObject? carryObject)
    {
        if (isMaxCarryed() || !EngineObject.exists(carryObject)) return 0;
        if (isMainRole) mgrGame.playCarrySound();
        var t = carryObject!.transform;
        Tween.killTarget(t);
        int foodId = carryObject.getComponent<carryFoodObjectScript>()?.getFoodId() ?? 0;
        var anchor = carryAnchor;
        var target = new Vector3(0, mgrGame.getHolderNextCarryObjectPosY(anchor), 0);
        t.setParent(anchor, true);
        Tween.sequence()
            .append(t.tweenLocalJump(target, 1.1f, 1, 0.2f))
            .join(t.tweenLocalRotate(Quaternion.Identity, 0.2f))
            .join(t.tweenScale(1f, 0.2f))
            .onComplete(onStackTweenDone);
        carryedGameObjestList.Add(carryObject);
        onCarryStackChanged();
        if (isMainRole) QamEventDispatcher.DispatchEvent(MSG_MAIN_ROLE_CARRYED_FOOD, mgrGame.boxedId(foodId));
        return foodId;
    }

    /// <summary>
    /// Puts goods of a record on the stack, bottom first, at their places, with no flight or event: each of
    /// its food's own line and step (the buildings that took it before take it again) and paid as the
    /// record says. The ids left out (no food row, or past the carry limit), or null when none was.
    /// </summary>
    protected List<string>? restoreStack(IReadOnlyList<int> ids, Func<int, bool>? paidAt)
    {
        var anchor = carryAnchor;
        int max = getMaxCarryCount();
        List<string>? left = null;
        for (int i = 0; i < ids.Count; i++)
        {
            var key = IdText.of(ids[i]);
            var row = db.get_food_db(key);
            if (row == null || carryedGameObjestList.Count >= max)
            {
                (left ??= new List<string>()).Add(key);
                continue;
            }
            var go = mgrGame.genCarryFoodObject(ids[i], anchor);
            var goods = go.getComponent<carryFoodObjectScript>();
            if (goods != null) (goods.lineNo, goods.stepNo, goods.bReceivedStep1Money) = (row.lineNo, row.stepNo, paidAt != null && paidAt(i));
            carryedGameObjestList.Add(go);
        }
        mgrGame.repositionCarryObject(anchor);
        return left;
    }

    /// <summary>Throws the top goods object into a holder (the trash can), where it is recycled when it lands.</summary>
    public bool tryDiscardCarryObject(GameObject? dropHolder)
    {
        if (carryedGameObjestList.Count == 0 || dropHolder == null) return false;
        int last = carryedGameObjestList.Count - 1;
        var go = carryedGameObjestList[last];
        carryedGameObjestList.RemoveAt(last);
        onCarryStackChanged();
        if (EngineObject.exists(go))
        {
            var t = go.transform;
            Tween.killTarget(t);
            t.setParent(dropHolder.transform, true);
            Tween.sequence()
                .append(t.tweenLocalJump(Vector3.Zero, 0.6f, 1, 0.15f))
                .join(t.tweenLocalRotate(Quaternion.Identity, 0.15f))
                .join(t.tweenScale(0.8f, 0.15f))
                .onComplete(() =>
                {
                    if (EngineObject.exists(this)) checkShowFullFlag();
                    carryFoodObjectScript.recycle(go);
                });
        }
        if (isMainRole) mgrGame.playDropSound();
        mgrGame.repositionCarryObject(carryAnchor);
        return true;
    }

    /// <summary>How many carried goods have that food id.</summary>
    public int getCarryingFoodCount(int foodId)
    {
        var anchor = carryAnchor;
        int n = 0;
        int stack = carryedGameObjestList.Count;
        for (int i = anchor.childCount - 1, k = 0; i >= 0 && k < stack; i--, k++)
        {
            var s = anchor.getChild(i).gameObject.getComponent<carryFoodObjectScript>();
            if (s != null && s.foodId == foodId) n++;
        }
        return n;
    }

    /// <summary>Recycles every carried object at once and empties the stack.</summary>
    public void cleanCarryedFoodObject()
    {
        for (int i = carryedGameObjestList.Count - 1; i >= 0; i--)
            carryFoodObjectScript.recycle(carryedGameObjestList[i]);
        carryedGameObjestList.Clear();
        onCarryStackChanged();
    }

    /// <summary>Shows or hides the axe: every child of "Guandia_hand" below the root.</summary>
    public static void changeFuTou(bool bShow, Transform? rootTrans)
    {
        var hand = Tools3D.findChild(rootTrans, "Guandia_hand");
        if (hand == null) return;
        for (int i = 0; i < hand.childCount; i++) hand.getChild(i).gameObject.setActive(bShow);
    }

    /// <summary>Shows or hides the apple in the hand, "shouchi_pingguo" below the root.</summary>
    public static void changeApple(bool bShow, Transform? rootTrans) =>
        Tools3D.findChild(rootTrans, "shouchi_pingguo")?.gameObject.setActive(bShow);
}
