using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Engine;
using Game;
using Kit;

namespace Bench;

/// <summary>
/// Frames of the main screen with every widget that follows a 3D object at work, booted as the host
/// boots it past the stage tutorial: the building tip bar over the store, the count tip over the store's
/// goods and the sale-money tip over the sell bar, each placed every 20 ms. Steady state must allocate
/// nothing. The managers' 2 s record re-save is stopped, as in the main-screen benchmark.
/// </summary>
[MemoryDiagnoser]
public class HudTipsBench
{
    string _root = "";

    [GlobalSetup]
    public void setup()
    {
        var o = new Play.Options { tutorialDone = true };
        _root = HostBoot.bootHost("bench-tips-", o);
        bool bought = false;
        BenchWorld.playHost(o, 30, BenchWorld.SkipIntro, () =>
        {
            if (bought || !mgrDrive.isLoaded) return;
            bought = true;
            foreach (var id in new[] { "8011", "8012", "8015" }) mgrBuilding.markUnlockedBuildingId(id);
        });
        var stage = mgrGame.currStageBase ?? throw new InvalidOperationException("no stage");
        var hud = Director.findPanel<PanelGame>(PANEL_LAYER.UI) ?? throw new InvalidOperationException("no HUD");
        HostBoot.stopRecordResaves();

        stage.mainRoleScript!.transform.position = new System.Numerics.Vector3(-4.2f, 0, 8.7f);   // in the store's level area
        for (int i = 0; i < 60; i++) Runtime.step(1f / 60);
        baseBuildingScript building(int id) => stage.loadedBuildingScriptList.First(b => b._buildingId == id);
        QamEventDispatcher.DispatchEventImm(BASE_MSG.MSG_ENTER_BUILDING_LEVEL_AREA, 8011);
        QamEventDispatcher.DispatchEventImm(baseCarryAreaScript.MSG_ENTER_BUILDING_CARRY_AREA,
            building(8011).gameObject.getComponentInChildren<baseCarryAreaScript>());
        QamEventDispatcher.DispatchEventImm(baseLineSellMoneyTipAreaScript.MSG_ENTER,
            building(8015).gameObject.getComponentInChildren<baseLineSellMoneyTipAreaScript>());
        for (int i = 0; i < 120; i++) Runtime.step(1f / 60);
        if (hud.customBuildingTipBar?.visible != true || hud.customBuildingDropCountBar?.bShow != true || hud.comstomLineMoneyTip?.bShow != true)
            throw new InvalidOperationException($"a tip is not following: bar {hud.customBuildingTipBar?.visible}, count {hud.customBuildingDropCountBar?.bShow}, money {hud.comstomLineMoneyTip?.bShow}");
    }

    [GlobalCleanup]
    public void cleanup()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Benchmark(Description = "main screen frame, tip bar, count tip and sale-money tip following", OperationsPerInvoke = 600)]
    public void frames()
    {
        for (int i = 0; i < 600; i++) Runtime.step(1f / 60);
    }
}
