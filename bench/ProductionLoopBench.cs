using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Engine;
using Game;
using Kit;

namespace Bench;

/// <summary>
/// Frames of the whole first stage, booted as the host boots it past the stage tutorial, with every
/// building bought: three machines whose conveyors never stop (a feeder keeps three inputs in each
/// and takes their outputs away), goods riding the runners and jumping on and off, wagons waiting at
/// both sell bars, coin piles, the HUD, the hero standing. One operation is 600 frames; the time and
/// bytes reported are per frame. The managers' 2 s record re-save is stopped, as in the main-screen
/// benchmark.
/// </summary>
[MemoryDiagnoser]
public class ProductionLoopBench
{
    /// <summary>Keeps a machine busy: its outputs go back to their pool and its input never runs dry.</summary>
    sealed class Feeder : Component
    {
        public baseBambooMachineScript? machine;
        protected override void update()
        {
            var m = machine;
            if (m == null || m.carryHolder == null || m.dropHolder1 == null) return;
            var pile = m.carryHolder.transform;
            for (int i = pile.childCount - 1; i >= 0; i--) carryFoodObjectScript.recycle(pile.getChild(i).gameObject);
            var row = m.buildingData!;
            int food = mgrGame.getFoodIntIdByLineStep(row.lineNo, row.stepNo - 1);
            while (m.dropHolder1.transform.childCount < 3)
            {
                var go = mgrGame.genCarryFoodObject(food, m.dropHolder1.transform);
                var s = go.getComponent<carryFoodObjectScript>()!;
                s.lineNo = row.lineNo;
                s.stepNo = row.stepNo - 1;
                s.bIdle = true;
            }
        }
    }

    string _root = "";

    [GlobalSetup]
    public void setup()
    {
        var o = new Play.Options { tutorialDone = true };
        _root = HostBoot.bootHost("bench-loop-", o);
        bool bought = false;
        string[] buildings = { "8011", "8012", "8013", "8014", "8015", "8021", "8022" };
        BenchWorld.playHost(o, 40, BenchWorld.SkipIntro, () =>
        {
            if (bought || !mgrDrive.isLoaded) return;
            bought = true;
            foreach (var id in buildings) mgrBuilding.markUnlockedBuildingId(id);
        });
        var stage = mgrGame.currStageBase ?? throw new InvalidOperationException("no stage");
        int machines = 0;
        foreach (var b in stage.loadedBuildingScriptList)
        {
            if (b is not baseBambooMachineScript m) continue;
            m.gameObject.addComponent<Feeder>().machine = m;
            machines++;
        }
        if (machines != 3 || stage.loadedEatBuildingScriptList.Count != 2)
            throw new InvalidOperationException($"the stage has {machines} machines and {stage.loadedEatBuildingScriptList.Count} sell bars");
        foreach (var bar in stage.loadedEatBuildingScriptList) bar.customerGiveServiceMoney(30, null, 3);
        HostBoot.stopRecordResaves();
        // wagons reach both bars, and every goods object and tween has been made once
        for (int i = 0; i < 60 * 30; i++) Runtime.step(1f / 60);
        foreach (var bar in stage.loadedEatBuildingScriptList)
            if (bar.getComedCustomerCount() == 0) throw new InvalidOperationException($"no wagon at building {bar.buildingId}");
    }

    [GlobalCleanup]
    public void cleanup()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Benchmark(Description = "first stage frame, everything bought, conveyors running", OperationsPerInvoke = 600)]
    public void frames()
    {
        for (int i = 0; i < 600; i++) Runtime.step(1f / 60);
    }
}
