using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Game;
using Xunit;

namespace Tests.World;

/// <summary>
/// The stage's streaming on a map built in code: the shipped tables and managers, a stage controller
/// on an inactive root (so it loads no map of its own) and the camera rig of the world rig.
/// </summary>
internal sealed class StreamRig : IDisposable
{
    public readonly WorldRig w;
    public readonly stage01 stage;
    public readonly GameObject map;

    public StreamRig(Func<string, string>? cfg = null)
    {
        w = new WorldRig(withStage: false, cfg: cfg);
        var root = new GameObject("stageUnderTest");
        root.setActive(false);
        stage = root.addComponent<stage01>();
        map = new GameObject("map", root.transform);
        stage.showSceneMapObject = map;
        stage.mainCameraObject = w.rig;
    }

    /// <summary>The object at a path of names below the map, made where missing.</summary>
    public Transform node(string path, Vector3? at = null)
    {
        var t = map.transform;
        foreach (var part in path.Split('/'))
            t = t.find(part) ?? new GameObject(part, t).transform;
        if (at is { } p) t.position = p;
        return t;
    }

    public void Dispose() => w.Dispose();
}

public class StreamingTests
{
    [Fact]
    public void decorations_come_one_per_tick_from_the_window_around_the_camera_rig_and_farther_ones_wait()
    {
        using var r = new StreamRig();
        r.node("TemplateUnitObject/guanmu");
        Vector3[] at =
        {
            new(-5, 0, -24), new(25.5f, 0, 46.9f),               // the window's corners: in
            new(-6, 0, 0), new(26, 0, 0), new(10, 0, -25), new(10, 0, 47),   // just outside
            new(0.2f, 0, 0.2f), new(0.7f, 0, 0.9f),               // two in one cell
            new(1, 0, 1),                                          // alone in its cell
        };
        for (int i = 0; i < at.Length; i++) r.node("MapObject/guanmu/h" + i, at[i]);
        r.stage.initMapDecoUnit(false);
        Assert.Equal(at.Length, r.stage.pendingDecorationCount());
        r.w.rig.transform.position = new Vector3(10.7f, 0, -3.2f);   // cells x -5 to 25, z -24 to 46

        string made() => string.Join(",", Enumerable.Range(0, at.Length).Where(i => r.node("MapObject/guanmu/h" + i).childCount > 0));
        var grid = r.stage.xzGrid2LoadUnitFlagDict;
        r.stage.checkShowMapDecoUnit();
        Assert.Equal("0", made());
        r.stage.checkShowMapDecoUnit();
        Assert.Equal("0,6", made());
        Assert.True(grid[0].ContainsKey(0));                      // its cell holds two: it stays
        r.stage.checkShowMapDecoUnit();
        r.stage.checkShowMapDecoUnit();
        Assert.Equal("0,6,7,8", made());
        Assert.False(grid.TryGetValue(1, out var column) && column.ContainsKey(1));   // a cell of one goes once it is made
        r.stage.checkShowMapDecoUnit();
        r.stage.checkShowMapDecoUnit();
        Assert.Equal("0,1,6,7,8", made());
        Assert.Equal(4, r.stage.pendingDecorationCount());

        r.w.rig.transform.position = new Vector3(30, 0, 0);      // the camera comes near
        r.stage.checkShowMapDecoUnit();
        Assert.Equal("0,1,3,6,7,8", made());
        r.stage.initMapDecoUnit(false);                           // built once unless forced
        Assert.Equal(3, r.stage.pendingDecorationCount());
    }

    /// <summary>Line-1 forest 8030 beside the shipped ones.</summary>
    static string withSecondLineOneForest(string cfg)
    {
        var root = JsonNode.Parse(cfg)!;
        root["building_db"]!["8030"] = new JsonObject { ["id"] = "8030", ["buildingType"] = 9, ["lineNo"] = 1, ["stepNo"] = 0, ["hpValue"] = 10 };
        return root.ToJsonString();
    }

    static void forest(StreamRig r, string name, int id, int groups, int holders)
    {
        var f = r.node("MapObject/" + name);
        f.gameObject.addComponent<bambooForestScript>().initBuildingId = id;
        for (int g = 0; g < groups; g++)
            for (int h = 0; h < holders; h++) r.node($"MapObject/{name}/g{g}/h{h}");
    }

    /// <summary>Holders of the forest with a plant made under them.</summary>
    static int plants(StreamRig r, string name) =>
        r.node("MapObject/" + name).children.SelectMany(g => g.children).Count(h => h.childCount > 0);

    [Fact]
    public void forests_start_with_three_plants_of_the_first_line_slow_down_after_the_eleventh_and_later_lines_wait_for_the_tutorial()
    {
        using var r = new StreamRig(withSecondLineOneForest);
        r.node("TemplateBambooPlantObject/plant1");
        r.node("TemplateBambooPlantObject/plant2");
        forest(r, "f8030", 8030, 2, 4);
        forest(r, "f8020", 8020, 1, 2);
        forest(r, "f8010", 8010, 3, 4);
        forest(r, "f8099", 8099, 1, 1);                            // no row
        forest(r, "f8091", 8091, 1, 1);                            // a building of line 0
        r.stage.loadedAllSuccessTime = Tools.nowSecond();
        r.stage.startInitBambooPlant();
        Assert.Equal(new[] { 8010, 8020, 8030 }, r.stage.forestBambooDict.Keys);   // by building id
        Assert.Equal(1, r.w.log.count("forest 8099 has no building_db row"));
        Assert.Equal(1, r.w.log.count("forest 8091 is of line 0"));

        TestWorld.seconds(0.1);
        Assert.Equal((3, 1, 0), (plants(r, "f8010"), plants(r, "f8030"), plants(r, "f8020")));
        var holder = r.node("MapObject/f8010/g0/h0");
        Assert.InRange(holder.localEulerAngles.Y is var y && y > 180 ? y - 360 : y, -50f, 50f);
        Assert.InRange(holder.localPosition.X, -0.5f, 0.5f);

        TestWorld.seconds(1);
        Assert.Equal((4, 2), (plants(r, "f8010"), plants(r, "f8030")));   // then one per forest each second
        WorldRig.runUntil(() => r.stage.bStartSkipLoad, 6);
        Assert.Equal(12, r.stage.loadedBambooCountLine0);           // the 11th in 8010, then 8030 its own in the same tick
        Assert.Equal(2000, r.stage.currLoadForestBambooTimerGap);
        TestWorld.seconds(0.1);
        int before = plants(r, "f8010");
        TestWorld.seconds(1.5);
        Assert.Equal(before, plants(r, "f8010"));                 // ticks come every 2 s now
        TestWorld.seconds(0.6);
        Assert.Equal(before + 1, plants(r, "f8010"));
        Assert.Equal(0, plants(r, "f8020"));                      // the tutorial is not done

        LoopRig.tutorialDone();
        r.stage.loadedAllSuccessTime = Tools.nowSecond();
        TestWorld.seconds(5);
        Assert.Equal(0, plants(r, "f8020"));                      // nor 6 s past streaming's start
        TestWorld.seconds(4.1);
        Assert.InRange(plants(r, "f8020"), 1, 2);
        WorldRig.runUntil(() => r.stage.currLoadForestBambooTimerUid == null, 30);
        Assert.Empty(r.stage.forestBambooDict);                   // every forest full: the timer stops
        Assert.Equal((12, 8, 2), (plants(r, "f8010"), plants(r, "f8030"), plants(r, "f8020")));
    }

    [Fact]
    public void during_the_tutorial_only_shoot_group_0_grows_afterwards_also_one_random_group_of_1_to_5_each_tick()
    {
        using var r = new StreamRig();
        for (int k = 0; k <= 6; k++)
        {
            r.node("TemplateUnitObject/zhusun/shoot" + k);
            for (int h = 0; h < 3; h++) r.node($"MapObject/zhusun/group{k}/h{h}");
        }
        int grown(int k) => Enumerable.Range(0, 3).Count(h => r.node($"MapObject/zhusun/group{k}/h{h}").childCount > 0);
        r.stage.startInitBambooChildPlant();
        TestWorld.seconds(7);
        Assert.Equal(3, grown(0));                                 // at once, then every 3 s
        Assert.All(Enumerable.Range(1, 6), k => Assert.Equal(0, grown(k)));

        LoopRig.tutorialDone();
        TestWorld.seconds(120);
        Assert.All(Enumerable.Range(1, 5), k => Assert.Equal(3, grown(k)));
        Assert.Equal(0, grown(6));                                 // above 5: never served
        Assert.False(r.stage.forestBambooChildDict["zhusun"].ContainsKey(0));   // an emptied group goes
    }

    [Fact]
    public void late_buildings_come_one_after_another_5_s_apart_and_one_that_does_not_load_is_skipped()
    {
        using var r = new StreamRig();
        LoopRig.tutorialDone();
        r.stage.delayLoadBuildingPathList.Clear();
        r.stage.delayLoadBuildingPathList.AddRange(new[]
        {
            "Assets/Game/res/prefab/trashCan.prefab", "Assets/Game/res/prefab/none.prefab", "Assets/Game/res/prefab/researchBuilding.prefab",
        });
        double start = Runtime.clock.seconds;
        r.stage.startDelayLoadBuildingTimer();
        var times = new List<double>();
        foreach (var text in new[] { "trashCan.prefab arrives", "none.prefab did not load", "researchBuilding.prefab arrives" })
        {
            Assert.True(WorldRig.runUntil(() => r.w.log.contains(text), 10), text);
            times.Add(Runtime.clock.seconds - start);
        }
        // the times are whole local seconds: the first comes 4 to 5 s after the start, then 5 s apart
        Assert.InRange(times[0], 4, 5.5);
        Assert.InRange(times[1] - times[0], 4.5, 5.5);
        Assert.InRange(times[2] - times[1], 4.5, 5.5);            // the gap runs from the failure
        Assert.NotNull(r.stage.transform.find("trashCan"));
        TestWorld.seconds(5.5);
        Assert.Null(r.stage.currDelayLoadBuildingTimerUid);       // all asked for: the timer stops
    }

    [Fact]
    public void before_the_tutorial_is_done_the_late_buildings_wait_16_s_each()
    {
        using var r = new StreamRig();
        r.stage.delayLoadBuildingPathList.RemoveRange(1, 3);
        r.stage.startDelayLoadBuildingTimer();
        TestWorld.seconds(14.9);
        Assert.False(r.w.log.contains("arrives"));
        TestWorld.seconds(2.2);
        Assert.True(r.w.log.contains("mainRoleUpgardeBuilding.prefab arrives"));
    }
}
