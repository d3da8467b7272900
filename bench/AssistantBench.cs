using System.Numerics;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Engine;
using Game;
using Kit;

namespace Bench;

/// <summary>
/// The stage tick's decoration scan: a map of 3,000 decorations waiting in cells outside the camera's
/// window, and the window's own cells (two decorations each, so they stay in the grid) already served,
/// so every tick walks the whole window (31 x 71 cells) and makes nothing, as on a stage whose near
/// decorations are all in place.
/// </summary>
[MemoryDiagnoser]
public class DecorationScanBench
{
    stage01 _stage = null!;

    [GlobalSetup]
    public void setup()
    {
        BenchWorld.fresh();
        WorldComponents.register();
        var root = new GameObject("stage");
        root.setActive(false);
        _stage = root.addComponent<stage01>();
        var map = new GameObject("map", root.transform);
        new GameObject("guanmu", new GameObject("TemplateUnitObject", map.transform).transform);
        var group = new GameObject("guanmu", new GameObject("MapObject", map.transform).transform).transform;
        // 3,000 far away, 400 in 200 cells of the window around the camera at the origin
        for (int i = 0; i < 3000; i++) new GameObject("far", group).transform.position = new Vector3(60 + i % 60, 0, i / 60 * 1.5f);
        for (int i = 0; i < 400; i++) new GameObject("near", group).transform.position = new Vector3(i / 2 % 20 - 10 + 0.1f * (i % 2), 0, i / 40 * 7 - 15);
        var rig = new GameObject("MainCamera");
        _stage.showSceneMapObject = map;
        _stage.mainCameraObject = rig;
        _stage.initMapDecoUnit(false);
        for (int i = 0; i < 400; i++) _stage.checkShowMapDecoUnit();
        if (_stage.pendingDecorationCount() != 3000) throw new InvalidOperationException($"{_stage.pendingDecorationCount()} pending, not 3000");
    }

    [Benchmark(Description = "decoration scan, 3,000 pending outside the window")]
    public void scan() => _stage.checkShowMapDecoUnit();
}

/// <summary>
/// Frames of the first stage worked by assistants and nobody else: line 1 bought and staffed as the
/// host's --staffed-line option does it (one assistant a building), the store and the first two
/// machines with a second assistant each. The hero stands; wagons come and buy. One operation is 600 frames; the time and
/// bytes reported are per frame. The managers' 2 s record re-save is stopped, as in the other stage
/// benchmarks.
/// </summary>
[MemoryDiagnoser]
public class AssistantFrameBench
{
    string _root = "";

    [GlobalSetup]
    public void setup()
    {
        var o = new Play.Options { staffedLine = 1 };
        _root = HostBoot.bootHost("bench-assistants-", o);
        bool second = false;
        BenchWorld.playHost(o, 10, null, () =>
        {
            if (second || !mgrDrive.isLoaded || mgrBuilding.getCurrBuildingPropertyLevel("8011", "1") != 1) return;
            second = true;
            foreach (var id in new[] { "8011", "8012", "8013" }) mgrBuilding.setCurrBuildingPropertyLevel(id, "1", 2);
        });
        var stage = mgrGame.currStageBase ?? throw new InvalidOperationException("no stage");
        int working = stage.gameObject.getComponentsInChildren<baseAssistantPlayerScript>().Count(a => a.bPrepareWork);
        // a building's assistant count is its property "1" level
        int hired = 0;
        foreach (var (id, row) in db.get_building_db_map()!)
            if (row.lineNo == 1) hired += mgrBuilding.getCurrBuildingPropertyLevel(id, "1");
        if (working != hired) throw new InvalidOperationException($"{working} assistants at work, not the {hired} hired");
        HostBoot.stopRecordResaves();
        // every assistant has walked its round, the wagons come and go, every pooled object exists
        for (int i = 0; i < 60 * 120; i++) Runtime.step(1f / 60);
    }

    [GlobalCleanup]
    public void cleanup()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Benchmark(Description = "first stage frame, the assistants of line 1 working it", OperationsPerInvoke = 600)]
    public void frames()
    {
        for (int i = 0; i < 600; i++) Runtime.step(1f / 60);
    }
}
