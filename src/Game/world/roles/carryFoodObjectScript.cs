using System.Numerics;
using Engine;
using Tweening;

namespace Game;

/// <summary>
/// One goods object: its production line and step, its food row and the attached model. It is bound
/// once to a food id and recycled through the pool under "carryFoodObject" + the id with its model
/// still attached; its model alone is pooled under "foodId" + the id. Its stacking height is the
/// row's carry height, at least 0.2.
/// </summary>
public class carryFoodObjectScript : Component
{
    public int lineNo;
    public int stepNo;
    public int foodId;
    public GameObject? foodObject;
    /// <summary>Lying still in an area, ready to be taken.</summary>
    public bool bIdle;
    /// <summary>The store has already paid for these goods.</summary>
    public bool bReceivedStep1Money;
    /// <summary>Coins these goods pay when their drop lands (a store's price, a wagon's sale); counted as owed from the drop's start.</summary>
    public long payOnLanding;
    public db_d.food_db? foodData;
    /// <summary>The machine onto whose output pile these goods are jumping.</summary>
    internal baseBambooMachineScript? outputMachine;
    Action? _landOnMachinePile;

    public int getFoodId() => foodId;

    /// <summary>The food id of a goods object; 0 for one destroyed or without the component.</summary>
    public static int foodIdOf(GameObject? go) =>
        EngineObject.exists(go) ? go!.getComponent<carryFoodObjectScript>()?.foodId ?? 0 : 0;

    /// <summary>The end of the jump onto a machine's output pile, one delegate per goods object.</summary>
    internal Action landOnMachinePileAction => _landOnMachinePile ??= landOnMachinePile;

    void landOnMachinePile()
    {
        var m = outputMachine;
        outputMachine = null;
        if (m != null && EngineObject.exists(this)) m.onOutputLanded(this);
    }

    public float getHeight() => foodData != null ? MathF.Max(foodData.carryHeight, mgrGame.CARRY_OBJECT_HEIGHT) : mgrGame.CARRY_OBJECT_HEIGHT;

    /// <summary>Binds an unbound object to a food and attaches its model (from the pool, else loaded).</summary>
    public void setFoodId(int carryFoodId)
    {
        if (foodId != 0 || carryFoodId == 0) return;
        foodId = carryFoodId;
        foodData = db.get_food_db(IdText.of(carryFoodId));
        var key = mgrGame.getFoodObjectPoolKey(carryFoodId);
        var model = key == null ? null : Pool.Inst.getByKey<GameObject>(key);
        while (model != null && model.isDestroyed) model = Pool.Inst.getByKey<GameObject>(key!);
        if (model != null)
        {
            attach(model);
            return;
        }
        var prefab = foodData?.prefab;
        if (string.IsNullOrEmpty(prefab)) return;
        int asked = carryFoodId;
        mgrDownload.loadRes<ObjectTemplate>(prefab, template =>
        {
            if (!EngineObject.exists(this) || foodId != asked || foodObject != null) return;
            if (template == null)
            {
                Log.Warning("carryFoodObjectScript: the goods model " + prefab + " did not load");
                return;
            }
            attach(EngineObject.instantiate(template, transform));
        }, DownloadPriority.pri0);
    }

    void attach(GameObject model)
    {
        var t = model.transform;
        t.setParent(transform, false);
        model.setActive(true);
        t.localPosition = Vector3.Zero;
        t.localRotation = Quaternion.Identity;
        t.localScale = Vector3.One;
        foodObject = model;
    }

    /// <summary>Detaches the model (pooled under its food, destroyed without one) and unbinds.</summary>
    public void recoverFoodObject(int id)
    {
        if (EngineObject.exists(foodObject))
        {
            var key = mgrGame.getFoodObjectPoolKey(id);
            if (key != null)
            {
                foodObject!.transform.setParent(null, true);
                foodObject.setActive(false);
                Pool.Inst.putByKey(key, foodObject);
            }
            else EngineObject.destroyImmediate(foodObject);
        }
        foodObject = null;
        foodId = 0;
        foodData = null;
        bIdle = false;
    }

    protected override void onDestroy() => recoverFoodObject(foodId);

    /// <summary>
    /// Puts a goods object away: its tweens stopped; one without a food id is destroyed, any other is
    /// detached, deactivated and pooled under its food.
    /// </summary>
    public static void recycle(GameObject? go)
    {
        if (!EngineObject.exists(go)) return;
        Tween.killTarget(go!.transform);
        var s = go.getComponent<carryFoodObjectScript>();
        var key = s == null ? null : mgrGame.getCarryObjectPoolKey(s.foodId);
        if (key == null)
        {
            EngineObject.destroy(go);
            return;
        }
        go.transform.setParent(null, true);
        go.setActive(false);
        s!.bIdle = false;
        Pool.Inst.putByKey(key, go);
    }
}

/// <summary>A role's stack as the records keep it: the food ids of its goods, bottom first, objects without one left out.</summary>
public static class CarriedIds
{
    /// <summary>The list holds exactly the stack's food ids (null is an empty list).</summary>
    public static bool same(List<int>? ids, List<GameObject> carried)
    {
        int n = 0;
        for (int i = 0; i < carried.Count; i++)
        {
            int id = carryFoodObjectScript.foodIdOf(carried[i]);
            if (id <= 0) continue;
            if (ids == null || n >= ids.Count || ids[n] != id) return false;
            n++;
        }
        return n == (ids?.Count ?? 0);
    }

    /// <summary>Refills the list with the stack's food ids.</summary>
    public static void copy(List<GameObject> carried, List<int> into)
    {
        into.Clear();
        for (int i = 0; i < carried.Count; i++)
        {
            int id = carryFoodObjectScript.foodIdOf(carried[i]);
            if (id > 0) into.Add(id);
        }
    }
}
