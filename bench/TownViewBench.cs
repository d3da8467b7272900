using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Engine;
using Game;

namespace Bench;

/// <summary>
/// Frames of the main screen in the town view, booted as the host boots it for a player whose first
/// town building stands: the town's progress widgets with their one-second loops (one building
/// producing), the town food bars, the energy bar's frame check and the HUD's one-second refresh of
/// badges and ride icon. Steady state must allocate nothing. The managers' 2 s record re-save is
/// stopped, as in the main-screen benchmark.
/// </summary>
[MemoryDiagnoser]
public class TownViewBench
{
    string _root = "";

    static string contentDir([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "content"));

    [GlobalSetup]
    public void setup()
    {
        _root = Directory.CreateTempSubdirectory("bench-town-").FullName;
        var streaming = Path.Combine(_root, "StreamingAssets");
        var built = ContentBuild.Builder.build(contentDir(), streaming);
        if (!built.ok) throw new InvalidOperationException(string.Join("\n", built.errors));
        var data = Path.Combine(_root, "data");
        var o = new Play.Options { clock = new DateTime(2026, 1, 5, 10, 0, 0), dataPath = data, townBuilt = true };
        Play.Boot.create(o, data);
        Application.streamingAssetsPath = streaming;
        var actions = new Play.HostActions(o);
        using var script = Play.ScriptHooks.connect(ScriptedInput.ScriptRunner.fromText("""
        0   wait log "PanelGame: shown" timeout 30
        +1  tap PanelGame/cc_buttonTown
        +0  wait log "PanelGame: the town is on screen" timeout 10
        """, "bench"));
        for (int i = 0; i < 60 * 20; i++)
        {
            actions.beforeFrame();
            script.beforeFrame(Runtime.clock.seconds + 1f / 60);
            Runtime.step(1f / 60);
        }
        if (!mgrTown.bTownShowing) throw new InvalidOperationException("the town is not on screen");
        var hud = Director.findPanel<PanelGame>(PANEL_LAYER.UI) ?? throw new InvalidOperationException("no HUD");
        var boot = GameObject.find("Main");
        var resaves = new List<string>();
        foreach (var (uid, entry) in mgrGame.timerLoopCallDict)
            if (entry.caller == boot) resaves.Add(uid);
        foreach (var uid in resaves) mgrGame.stopTimerLoop(uid);
        // collected once, so the building produces and its widget's loop runs
        hud.townProgressWidgets[PanelGame.TOWN_GUIDE_BUILDING].buttonEvent!.onClick.call();
        for (int i = 0; i < 180; i++) Runtime.step(1f / 60);
    }

    [GlobalCleanup]
    public void cleanup()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Benchmark(Description = "main screen frame in the town view, widgets and bars refreshing", OperationsPerInvoke = 600)]
    public void frames()
    {
        for (int i = 0; i < 600; i++) Runtime.step(1f / 60);
    }
}
