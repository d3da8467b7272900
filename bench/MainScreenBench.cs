using System.Numerics;
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Engine;
using Game;
using Gui;
using Kit;

namespace Bench;

/// <summary>
/// One frame of the main screen on the bundled content, booted as the host boots it: the HUD over the
/// stage, a finger held on the joystick and circling, the hero walking or running after it and the
/// camera following, the 30 ms loop with the stage tick and the HUD's refresh. Steady state must
/// allocate nothing. The managers' 2 s record re-save (bound to the boot object) writes JSON texts by
/// design; it is not part of a frame and is stopped here so the frame is measured alone.
/// </summary>
[MemoryDiagnoser]
public class MainScreenBench
{
    string _root = "";
    int _frame;

    [GlobalSetup(Target = nameof(frame))]
    public void setup()
    {
        var o = new Play.Options();
        _root = HostBoot.bootHost("bench-main-", o);
        BenchWorld.playHost(o, 12, BenchWorld.SkipIntro);
        if (Director.findPanel<PanelGame>(PANEL_LAYER.UI)?.bShown != true) throw new InvalidOperationException("the HUD did not show");
        HostBoot.stopRecordResaves();
        Input.device.setTouch(0, DesignSpace.toScreen(new Vector2(288, 720)));
        for (int i = 0; i < 600; i++) frame();
    }

    /// <summary>The same screen under the tutorial: the mask follows its target every frame and the stage
    /// tutorial's machine tests its step's conditions every 30 ms; the hero stands while a UI step runs.</summary>
    [GlobalSetup(Target = nameof(tutorialFrame))]
    public void setupTutorial()
    {
        setup();
        Input.device.releaseAllTouches();
        mgrGuide.startGuide("1021", false);
        if (Director.findPanel<PanelGuide>(PANEL_LAYER.UI_TOP) == null) throw new InvalidOperationException("the tutorial mask did not open");
        for (int i = 0; i < 600; i++) tutorialFrame();
        if (mgrGame.getCurrStageGuidingId() == 0) throw new InvalidOperationException("no stage-tutorial step runs");
    }

    [Benchmark(Description = "main screen frame, tutorial mask and stage tutorial")]
    public void tutorialFrame() => Runtime.step(1f / 60);

    [GlobalCleanup]
    public void cleanup()
    {
        Input.device.releaseAllTouches();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Benchmark(Description = "main screen frame, hero walking")]
    public void frame()
    {
        _frame++;
        float a = _frame * 0.02f;
        float r = 40 + 30 * MathF.Sin(_frame * 0.005f);     // walk and run in turn
        Input.device.setTouch(0, DesignSpace.toScreen(new Vector2(288 + r * MathF.Cos(a), 720 + r * MathF.Sin(a))));
        Runtime.step(1f / 60);
    }
}
