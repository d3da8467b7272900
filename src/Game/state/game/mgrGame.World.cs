using System.Globalization;
using System.Numerics;
using Engine;
using Tweening;

namespace Game;

// Helpers the 3D world and the panels share: pool keys, the food of a production step, goods objects
// and their stacks, throttled sounds, the visibility test around the camera.
public sealed partial class mgrGame
{
    public static readonly List<string> carrySoundList = new() { "10201", "10202", "10203", "10204", "10205", "10206", "10207" };
    public static readonly List<string> dropSoundList = new() { "10201", "10202", "10203", "10204", "10205", "10206", "10207" };
    public static readonly List<string> costMoneySoundList = new() { "10201", "10202", "10203", "10204", "10205", "10206", "10207" };
    public static int carrySoundPlayedIndex;
    public static int dropSoundPlayedIndex;
    public static int costMoneySoundPlayedIndex;
    // the refusal windows run on the engine's monotonic milliseconds: a device clock set back would
    // otherwise silence every carry, drop and payment sound until it caught up
    public static long lastPlayCarrySoundTime;
    public static long lastPlayDropSoundTime;
    public static long lastPlayCostMoneySoundTime;
    public static long lastPlayMouseSoundTime;
    public const long MAX_SOUND_TOGTHER_GAP = 200;

    public static float tmpPlayerPosX, tmpPlayerPosZ;
    public static float tmpStartXGrid, tmpEndXGrid, tmpStartZGrid, tmpEndZGrid;

    /// <summary>The stack size of buildings' carry and drop stacks.</summary>
    public const int STACK_COUNT = 50;

    // pool keys are asked for on every hand-over: each text is made once per id
    static readonly Dictionary<int, string> s_foodKeys = new();
    static readonly Dictionary<int, string> s_carryKeys = new();
    static readonly Dictionary<int, object> s_boxedIds = new();
    // idle effect names come from a short table, and a wagon takes its key on every trip out and home
    static readonly Dictionary<string, string> s_idleEffectKeys = new();
    static readonly Dictionary<string, string> s_customerKeys = new();

    static void resetWorldState()
    {
        carrySoundPlayedIndex = dropSoundPlayedIndex = costMoneySoundPlayedIndex = 0;
        lastPlayCarrySoundTime = lastPlayDropSoundTime = lastPlayCostMoneySoundTime = lastPlayMouseSoundTime = 0;
        tmpPlayerPosX = tmpPlayerPosZ = tmpStartXGrid = tmpEndXGrid = tmpStartZGrid = tmpEndZGrid = 0;
        s_foodKeys.Clear();
        s_carryKeys.Clear();
        s_boxedIds.Clear();
        s_idleEffectKeys.Clear();
        s_customerKeys.Clear();
    }

    // ---- pool keys

    public static string getZuanObjectPoolKey() => "zuanshi_object_key";

    public static string? getNumberObjectPoolKey(string? numberKey) =>
        string.IsNullOrEmpty(numberKey) ? null : "custom_number_key_" + numberKey;

    public static string? getFoodObjectPoolKey(int foodId) => cachedKey(s_foodKeys, "foodId", foodId);

    public static string? getCarryObjectPoolKey(int foodId) => cachedKey(s_carryKeys, "carryFoodObject", foodId);

    public static string? getDriveObjectPoolKey(int driveId) => driveId == 0 ? null : "driveId" + IdText.of(driveId);

    public static string? getSkinObjectPoolKey(int driveId) => driveId == 0 ? null : "skinId" + IdText.of(driveId);

    public static string? getCustomerObjectPoolKey(string? customerId) =>
        string.IsNullOrEmpty(customerId) ? null : cachedKey(s_customerKeys, "customerId", customerId);

    public static string getPlayerIdleEffectObject(string? name) => cachedKey(s_idleEffectKeys, "player_idle_effect_object_", name ?? "");

    public static string getTrainCustomerObject() => "customerId_train_customer";

    public static string getStageEffectObject(string? name) => "state_effect_object_" + name;

    public static string getMouseObjectPoolKey() => "_mouseObject";

    static string? cachedKey(Dictionary<int, string> cache, string prefix, int id)
    {
        if (id == 0) return null;
        if (!cache.TryGetValue(id, out var key)) cache[id] = key = prefix + IdText.of(id);
        return key;
    }

    // names come from the data: a name past the first 64 gets its key made each time
    static string cachedKey(Dictionary<string, string> cache, string prefix, string name)
    {
        if (cache.TryGetValue(name, out var key)) return key;
        key = prefix + name;
        if (cache.Count < 64) cache[name] = key;
        return key;
    }

    /// <summary>A food id as the boxed payload of world events, one box per id.</summary>
    public static object boxedId(int id)
    {
        if (!s_boxedIds.TryGetValue(id, out var box)) s_boxedIds[id] = box = id;
        return box;
    }

    // ---- foods of the production lines

    /// <summary>The food of a line's step (a step below 0 counts as 0); null for line 0 or a step past the line's foods.</summary>
    public static string? getFoodIdByLineStep(int lineNo, int stepNo)
    {
        if (lineNo == 0) return null;
        int step = Math.Max(0, stepNo);
        var row = db.get_line_food_db(IdText.of(lineNo));
        var arr = row?.foodIdArr;
        if (row == null)
        {
            Log.Error("mgrGame.getFoodIdByLineStep: no line_food_db row " + lineNo);
            return null;
        }
        return arr != null && step < arr.Length ? arr[step] : null;
    }

    /// <summary>The food id of a line's step as a number; 0 when there is none.</summary>
    public static int getFoodIntIdByLineStep(int lineNo, int stepNo)
    {
        var id = getFoodIdByLineStep(lineNo, stepNo);
        return id != null && int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    public static int getStackCount() => STACK_COUNT;

    // ---- goods objects and stacks

    /// <summary>A goods object of the food under a parent, from the pool or made new, active, at local zero.</summary>
    public static GameObject genCarryFoodObject(int foodId, Transform? parentObject)
    {
        var key = getCarryObjectPoolKey(foodId);
        var go = key == null ? null : Pool.Inst.getByKey<GameObject>(key);
        carryFoodObjectScript? script;
        // a pooled object destroyed with its old parent is no longer of use
        while (go != null && go.isDestroyed) go = Pool.Inst.getByKey<GameObject>(key!);
        if (go != null)
        {
            script = go.getComponent<carryFoodObjectScript>();
            if (script != null)
            {
                script.bReceivedStep1Money = false;
                script.payOnLanding = 0;
            }
        }
        else
        {
            go = new GameObject("carryFoodObject");
            script = go.addComponent<carryFoodObjectScript>();
            script.setFoodId(foodId);
        }
        go.setActive(true);
        if (script != null) script.bIdle = false;
        var t = go.transform;
        t.setParent(parentObject, false);
        t.localScale = Vector3.One;
        t.localPosition = Vector3.Zero;
        t.localRotation = Quaternion.Identity;
        return go;
    }

    /// <summary>Where the next goods object goes on a holder: the sum of its children's heights.</summary>
    public static float getHolderNextCarryObjectPosY(Transform? holder)
    {
        if (holder == null) return 0;
        float h = 0;
        for (int i = 0; i < holder.childCount; i++)
        {
            var s = holder.getChild(i).gameObject.getComponent<carryFoodObjectScript>();
            h += s != null ? s.getHeight() : CARRY_OBJECT_HEIGHT;
        }
        return h;
    }

    /// <summary>Re-stacks a holder's children in order; children still flying keep their path and add no height.</summary>
    public static void repositionCarryObject(Transform? containerObject)
    {
        if (containerObject == null || containerObject.gameObject.isDestroyed) return;
        float h = 0;
        for (int i = 0; i < containerObject.childCount; i++)
        {
            var child = containerObject.getChild(i);
            if (Tween.isTweening(child)) continue;
            child.localPosition = new Vector3(0, h, 0);
            var s = child.gameObject.getComponent<carryFoodObjectScript>();
            h += s != null ? s.getHeight() : CARRY_OBJECT_HEIGHT;
        }
    }

    // ---- throttled sounds

    public static void playCarrySound() => playStepped(carrySoundList, ref carrySoundPlayedIndex, ref lastPlayCarrySoundTime);

    public static void playDropSound() => playStepped(dropSoundList, ref dropSoundPlayedIndex, ref lastPlayDropSoundTime);

    public static void playCostMoneySound() => playStepped(costMoneySoundList, ref costMoneySoundPlayedIndex, ref lastPlayCostMoneySoundTime);

    /// <summary>
    /// Calls less than 210 ms after the previous sound step up through the list and stay on its last
    /// entry; a longer pause starts again at the first; calls within 10 ms after a sound are dropped.
    /// </summary>
    static void playStepped(List<string> list, ref int index, ref long refuseBefore)
    {
        long now = timerLoopNow();
        long d = now - refuseBefore;
        if (d < 1) return;
        if (d < MAX_SOUND_TOGTHER_GAP)
        {
            if (index < list.Count - 1) index++;
        }
        else index = 0;
        mgrSound.playSoundById(list[index]);
        vibrate();
        refuseBefore = now + 10;
    }

    public static void playMouseSoundTime()
    {
        long now = timerLoopNow();
        if (now < lastPlayMouseSoundTime) return;
        mgrSound.playSoundById("10059");
        lastPlayMouseSoundTime = now + 100;
    }

    // ---- money texts over the world

    /// <summary>A floating "+value" text with an item's icon at a world position, turned to the camera.</summary>
    public static void showAddText(long value, Vector3 pos, int headIconItemId) => MoneyAddTextScript.show(value, pos, headIconItemId);

    // ---- what the player sees

    /// <summary>
    /// True strictly within x ± 15 and z - 20 to z + 50 of the stage's camera rig (height ignored); false
    /// without a rig or while the town view shows.
    /// </summary>
    public static bool isPosInPlayerEyeArea(Vector3 checkPos)
    {
        var rig = currStageBase?.mainCameraObject;
        if (rig == null || rig.isDestroyed || mgrTown.bTownShowing) return false;
        var c = rig.transform.position;
        tmpPlayerPosX = c.X;
        tmpPlayerPosZ = c.Z;
        tmpStartXGrid = c.X - 15;
        tmpEndXGrid = c.X + 15;
        tmpStartZGrid = c.Z - 20;
        tmpEndZGrid = c.Z + 50;
        return checkPos.X > tmpStartXGrid && checkPos.X < tmpEndXGrid && checkPos.Z > tmpStartZGrid && checkPos.Z < tmpEndZGrid;
    }
}
