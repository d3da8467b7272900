/*
 * Puts buildings into a WorldRig, a test stage whose time moves only when a test steps frames or
 * seconds, and checks what they announce, spawn and log. A building comes from a prefab through
 * place, is a bare object given a script, or already stands on the stage. Events are collected by
 * listeners registered before the action they should hear. Items, unlock marks and drop counts sit
 * in static managers, so each test creates its rig before touching them.
 */
using System.Numerics;
using Engine;
using Game;
using Tests.Assets;
using Tests.State;
using Xunit;

namespace Tests.World;

public class BuildingWorldTests
{
    /// <summary>
    /// Waits for the template, hangs a copy under the stage object and moves it to the wanted spot.
    /// The script is looked up on the copy's root; a prefab whose root lacks T would hand null to
    /// the caller despite the non-null return type.
    /// </summary>
    static T place<T>(WorldRig w, string template, Vector3 at) where T : baseBuildingScript
    {
        ObjectTemplate? tpl = null;
        ResLoader.loadRes<ObjectTemplate>(template, t => tpl = t);
        // The template arrives through a callback, so instantiating straight after the request
        // could use a template that is still null.
        AssetWorld.until(() => tpl != null);
        var go = EngineObject.instantiate(tpl!, w.stageObject!.transform);
        go.transform.position = at;
        return go.getComponent<T>()!;
    }

    [Fact]
    public void a_placed_building_announces_itself_once_and_spawns_owned_assistants_when_its_assistant_count_rises()
    {
        using var w = new WorldRig();
        var announced = w.state.listen(baseBuildingScript.BUILDING_LOAD_SUCCESS);
        var go = new GameObject("placed", w.stageObject!.transform);
        // Inactive while the script is added and its id set, so that activation finds 8021 already
        // in initBuildingId.
        go.setActive(false);
        var b = go.addComponent<StoreBambooScript>();
        b.initBuildingId = 8021;
        go.setActive(true);
        TestWorld.seconds(2);
        Assert.Same(b, Assert.Single(announced));
        Assert.Contains(b, w.stage!.loadedBuildingScriptList);
        Assert.Same(w.stage.lineStepPosDict[2][1], b.assistantDropWaitHolderList);   // the stage's wait points of line 2 step 1

        // an owned assistant of this line and step is spawned when property "1" rises
        mItem.Inst!.addItem("3211", 1, -1);
        // The payload names the building first and the property second. Only the second entry
        // differs from the dispatch further down, so the property alone decides that nothing
        // spawns here.
        QamEventDispatcher.DispatchEvent(mgrBuilding.MSG_BUILDING_PROPERTY_LEVEL_CHANGED, new[] { "8021", "2", "1" });
        TestWorld.seconds(0.5);
        Assert.Empty(b.loadedAssistantRoleIdDict);                       // another property spawns nothing
        QamEventDispatcher.DispatchEvent(mgrBuilding.MSG_BUILDING_PROPERTY_LEVEL_CHANGED, new[] { "8021", "1", "1" });
        TestWorld.seconds(0.5);
        Assert.True(b.loadedAssistantRoleIdDict.ContainsKey("3211"));
        Assert.False(b.loadedAssistantRoleIdDict.ContainsKey("3212"));   // not owned
        var a = Assert.Single(b.assistantDropList);
        Assert.Equal((3211, ASSISTANT_STEP.TO_DROP), (a.assistantId, a.assistantStep));
        Assert.Same(b, a.scriptDropBuilding);
        b.loadAssistant();                                               // marked before loading: never twice
        TestWorld.seconds(0.5);
        Assert.Single(b.assistantDropList);
    }

    [Fact]
    public void a_building_without_a_row_stays_out_of_play_and_every_later_listener_still_hears_the_item_change()
    {
        using var w = new WorldRig();
        var go = new GameObject("orphan", w.stageObject!.transform);
        go.setActive(false);
        var b = go.addComponent<baseBuildingScript>();
        b.initBuildingId = 9999;
        go.setActive(true);
        TestWorld.frames(2);
        Assert.False(b.isBuildingActive);
        // Registered after the orphan was activated, so an exception thrown by a listener ahead of
        // it could keep the change from arriving here.
        var later = w.state.listen(mItem.ITEM_CHANGE);
        mItem.Inst!.addItem("1", 3, -1);
        mItem.Inst.addItem("4131", 1, -1);
        Assert.Equal(2, later.Count);
        // Two frames and two item changes have passed by now, yet the missing row is reported a
        // single time.
        Assert.Equal(1, w.log.count("building 9999 has no building_db row; it stays inactive"));
        Assert.DoesNotContain(w.log.errors, e => e.message.Contains("Exception", StringComparison.Ordinal));

        // a manager item of a building's line and step spawns it there; coins never ask
        var m = place<bambooMachine3Script>(w, "Assets/Game/res/building/b8013.prefab", new Vector3(30, 0, 0));
        TestWorld.frames(1);
        m.setBuildingId(8013);
        mItem.Inst.addItem("2", 50, -1);
        // Item 4131 was already granted above, before this machine had its id. The dictionary is
        // still empty, so the spawn below answers the new change of 4131.
        Assert.Empty(m.loadedManagerRoleIdDict);
        mItem.Inst.addItem("4131", 1, -1);
        Assert.True(m.loadedManagerRoleIdDict.ContainsKey("4131"));
    }

    [Fact]
    public void level_and_sound_areas_answer_only_for_an_unlocked_building()
    {
        using var w = new WorldRig();
        var enters = w.state.listen(baseBuildingScript.MSG_ENTER_BUILDING_LEVEL_AREA);
        var exits = w.state.listen(baseBuildingScript.MSG_EXIT_BUILDING_LEVEL_AREA);
        var m = place<bambooMachine2Script>(w, "Assets/Game/res/building/b8012.prefab", new Vector3(20, 0, -10));
        TestWorld.frames(1);
        m.setBuildingId(8012);
        var level = m.gameObject.getComponentInChildren<buildingLevelAreaScript>()!;
        var sound = m.gameObject.getComponentInChildren<buildingSoundAreaScript>()!;
        w.heroTo(LoopRig.middleOf(level));
        TestWorld.frames(2);
        Assert.Empty(enters);                                            // locked: costs 50 coins
        Assert.False(sound.bPlayerInArea);
        Assert.False(m.isPlayerInSoundArea());
        // The hero leaves before the unlock so that his return is a fresh entry; staying inside
        // would give the areas no new contact to report.
        w.heroTo(new Vector3(40, 0, 40));
        TestWorld.frames(2);

        mgrBuilding.markUnlockedBuildingId("8012");
        w.heroTo(LoopRig.middleOf(level));
        TestWorld.frames(2);
        Assert.Equal(8012, Assert.Single(enters));
        Assert.True(m.isPlayerInSoundArea());
        w.heroTo(new Vector3(40, 0, 40));
        TestWorld.frames(2);
        // Covers the whole test: the earlier walk out of the locked building must not have sent an
        // exit either, or there would be two.
        Assert.Equal(8012, Assert.Single(exits));
        Assert.False(sound.bPlayerInArea);
    }

    [Fact]
    public void a_saved_count_for_goods_the_tables_no_longer_have_puts_nothing_back()
    {
        // Renames both the key and the id of goods 101 to 1019, so a lookup of 101 finds no row
        // while the rest of the table stays intact.
        using var w = new WorldRig(cfg: c => c.Replace("\"101\": {\"id\": \"101\", \"name\": \"竹子\"", "\"1019\": {\"id\": \"1019\", \"name\": \"竹子\""));
        // Saved before the restart, because the restarted stage is what tries to turn the count of
        // 4 back into goods.
        mgrBuilding.markBuldingDropCount("8011", 4);
        w.restart();
        Assert.Equal(0, w.stageObject!.transform.findDeep("carryHolder")!.childCount);
        Assert.Equal(1, w.log.count("building 8011 has no food row for step 0"));
    }
}
