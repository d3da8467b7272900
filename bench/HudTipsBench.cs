using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Engine;
using Game;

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

    static string contentDir([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "content"));

    [GlobalSetup]
    public void setup()
    {
        _root = Directory.CreateTempSubdirectory("bench-tips-").FullName;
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
        for (int i = 0; i < 60 * 30; i++)
        {
            actions.beforeFrame();
            if (!bought && mgrDrive.isLoaded)
            {
                bought = true;
                foreach (var id in new[] { "8011", "8012", "8015" }) mgrBuilding.markUnlockedBuildingId(id);
            }
            skip.beforeFrame(Runtime.clock.seconds + 1f / 60);
            Runtime.step(1f / 60);
        }
        var stage = mgrGame.currStageBase ?? throw new InvalidOperationException("no stage");
        var hud = Director.findPanel<PanelGame>(PANEL_LAYER.UI) ?? throw new InvalidOperationException("no HUD");
        var boot = GameObject.find("Main");
        var resaves = new List<string>();
        foreach (var (uid, entry) in mgrGame.timerLoopCallDict)
            if (entry.caller == boot) resaves.Add(uid);
        foreach (var uid in resaves) mgrGame.stopTimerLoop(uid);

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
