using System.Numerics;
using Engine;
using Game;
using Xunit;

namespace Tests.World;

/// <summary>Helpers of the production loop's second half: a stage past its tutorial, buildings by id, goods on a stack.</summary>
internal static class LoopRig
{
    /// <summary>Every step of the stage tutorial done, so pads and wagons wait for nothing but coins and buildings.</summary>
    public static void tutorialDone()
    {
        foreach (var row in db.get_stage_guide_db_map()!.Values)
            mgrGame.markCompletedStageGuideId(Tools.safeParseInt(row.id, 0));
    }

    /// <summary>The tutorial done and the buildings bought, before the stage is built.</summary>
    public static Action unlocked(params string[] buildingIds) => () =>
    {
        tutorialDone();
        foreach (var id in buildingIds) mgrBuilding.markUnlockedBuildingId(id);
    };

    /// <summary>A stage with those buildings bought, each of them loaded through its pad and in place.</summary>
    public static WorldRig stageWith(params string[] buildingIds) => stageWith(false, buildingIds);

    /// <summary>As <see cref="stageWith(string[])"/>, with the hero's manager when <paramref name="heroRecord"/>.</summary>
    public static WorldRig stageWith(bool heroRecord, params string[] buildingIds)
    {
        var w = new WorldRig(beforeStage: unlocked(buildingIds), heroRecord: heroRecord);
        foreach (var id in buildingIds) waitInPlace(w, id);
        return w;
    }

    public static void waitInPlace(WorldRig w, string id) =>
        Assert.True(WorldRig.runUntil(() => building(w, id) is { buildingStatus: BUILDING_STATUS.IDLE }, 8), "building " + id + " did not come");

    public static baseBuildingScript? building(WorldRig w, string id) =>
        w.stageObject!.transform.findDeep("b" + id)?.gameObject.getComponent<baseBuildingScript>();

    public static T get<T>(WorldRig w, string id) where T : baseBuildingScript => (T)building(w, id)!;

    public static moneyUnlockAreaScript pad(WorldRig w, int id) => w.stage!.findUnlockArea(id)!;

    /// <summary>A goods object of a food, line 1 and a step, on a role's stack at once.</summary>
    public static GameObject carry(baseRoleScript role, int foodId, int step)
    {
        var go = mgrGame.genCarryFoodObject(foodId, null);
        var s = go.getComponent<carryFoodObjectScript>()!;
        s.stepNo = step;
        s.lineNo = 1;
        Assert.True(role.tryDoHitCarryObject(go) > 0);
        return go;
    }

    /// <summary>The middle of an area's box collider, on the ground.</summary>
    public static Vector3 middleOf(Component area)
    {
        var c = area.gameObject.getComponent<BoxCollider>()!.bounds.center;
        return new Vector3(c.X, 0, c.Z);
    }

    /// <summary>Somewhere no area reaches.</summary>
    public static readonly Vector3 away = new(-24, 0, 30);
}
