using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Engine;
using Game;
using Kit;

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

    [GlobalSetup]
    public void setup()
    {
        var o = new Play.Options { townBuilt = true };
        _root = HostBoot.bootHost("bench-town-", o);
        BenchWorld.playHost(o, 20, """
        0   wait log "PanelGame: shown" timeout 30
        +1  tap PanelGame/cc_buttonTown
        +0  wait log "PanelGame: the town is on screen" timeout 10
        """);
        if (!mgrTown.bTownShowing) throw new InvalidOperationException("the town is not on screen");
        var hud = Director.findPanel<PanelGame>(PANEL_LAYER.UI) ?? throw new InvalidOperationException("no HUD");
        HostBoot.stopRecordResaves();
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
