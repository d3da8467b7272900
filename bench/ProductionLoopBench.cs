using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Engine;
using Game;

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

    static string contentDir([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "content"));

    [GlobalSetup]
    public void setup()
    {
        _root = Directory.CreateTempSubdirectory("bench-loop-").FullName;
        var streaming = Path.Combine(_root, "StreamingAssets");
        var built = ContentBuild.Builder.build(contentDir(), streaming);
        if (!built.ok) throw new InvalidOperationException(string.Join("\n", built.errors));
        var data = Path.Combine(_root, "data");
        var o = new Play.Options { clock = new DateTime(2026, 1, 5, 10, 0, 0), dataPath = data, tutorialDone = true };
        Play.Boot.create(o, data);
        Application.streamingAssetsPath = streaming;
        var actions = new Play.HostActions(o);
        using var skip = Play.ScriptHooks.connect(ScriptedInput.ScriptRunner.fromText("""
        0   wait log "--------------SceneSplash.onEnter" timeout 20
        +1  tap PanelLoading/CC_buttonSkip
        +0  wait log "PanelGame: shown" timeout 20
        """, "bench"));
        bool bought = false;
        string[] buildings = { "8011", "8012", "8013", "8014", "8015", "8021", "8022" };
        for (int i = 0; i < 60 * 40; i++)
        {
            actions.beforeFrame();
            if (!bought && mgrDrive.isLoaded)
            {
                bought = true;
                foreach (var id in buildings) mgrBuilding.markUnlockedBuildingId(id);
            }
            skip.beforeFrame(Runtime.clock.seconds + 1f / 60);
            Runtime.step(1f / 60);
        }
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
        var boot = GameObject.find("Main");
        var resaves = new List<string>();
        foreach (var (uid, entry) in mgrGame.timerLoopCallDict)
            if (entry.caller == boot) resaves.Add(uid);
        foreach (var uid in resaves) mgrGame.stopTimerLoop(uid);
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
