using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Game;
using Gui;
using Kit;

namespace Bench;

/// <summary>
/// Frames of the main HUD with its counters moving, booted as the host boots it past the stage
/// tutorial: every two seconds a gain of coins and one of diamonds fly in from the screen's centre, the
/// icons burst out and land on their bars, the bars pulse and count up. One operation is 120 frames
/// with one gain of each at its start; the time and bytes reported are per frame, the gains' start
/// included. The managers' 2 s record re-save is stopped, as in the main-screen benchmark.
/// </summary>
[MemoryDiagnoser]
public class HudCountersBench
{
    string _root = "";
    PanelGame _hud = null!;
    long _coins, _diamonds;

    [GlobalSetup]
    public void setup()
    {
        var o = new Play.Options { tutorialDone = true };
        _root = HostBoot.bootHost("bench-counters-", o);
        var actions = new Play.HostActions(o);
        using var skip = Play.ScriptHooks.connect(ScriptedInput.ScriptRunner.fromText("""
        0   wait log "--------------SceneSplash.onEnter" timeout 20
        +1  tap PanelLoading/CC_buttonSkip
        +0  wait log "PanelGame: shown" timeout 20
        """, "bench"));
        for (int i = 0; i < 60 * 20; i++)
        {
            actions.beforeFrame();
            skip.beforeFrame(Runtime.clock.seconds + 1f / 60);
            Runtime.step(1f / 60);
        }
        _hud = Director.findPanel<PanelGame>(PANEL_LAYER.UI) ?? throw new InvalidOperationException("no HUD");
        if (_hud.customGoldBar == null || _hud.customDiamondBar == null) throw new InvalidOperationException("the HUD has no counters");
        HostBoot.stopRecordResaves();
        // the stage has streamed in: its shoots, and the hero's idle effects at one every 30 s
        for (int i = 0; i < 60 * 400; i++) Runtime.step(1f / 60);
        _coins = _hud.customGoldBar.Amount;
        _diamonds = _hud.customDiamondBar.Amount;
        // every pooled icon and tween has been made once
        for (int i = 0; i < 10; i++) frames();
        if (_hud.customGoldBar.Amount != _coins) throw new InvalidOperationException($"the coin counter shows {_hud.customGoldBar.Amount}, not {_coins}");
    }

    [GlobalCleanup]
    public void cleanup() => HostBoot.delete(_root);

    [Benchmark(Description = "main HUD frame, coin and diamond counters flying in and counting up", OperationsPerInvoke = 120)]
    public void frames()
    {
        var centre = new Vector2(Screen.width * 0.5f, Screen.height * 0.5f);
        _coins += 1234;
        _diamonds += 7;
        _hud.customGoldBar!.showAddCoinEffect(centre, 1234, _coins, 0);
        _hud.customDiamondBar!.showAddCoinEffect(centre, 7, _diamonds, 1);
        for (int i = 0; i < 120; i++) Runtime.step(1f / 60);
    }
}
