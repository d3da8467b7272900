using Engine;

namespace Gui;

/// <summary>
/// Every engine reset forgets the UI root, the packages, the registered classes, the touches, the
/// timers and the running tweens. The toolkit's own objects make sure the reset is hooked.
/// </summary>
internal static class GuiSystem
{
    static GuiSystem()
    {
        Runtime.onReset(reset);
        _ = Timers.inst;
    }

    /// <summary>Makes sure the reset is hooked.</summary>
    internal static void ensure() { }

    internal static readonly Action processInput = Stage.processInput;
    internal static readonly Action updateList = UpdateList.tick;
    internal static readonly Action animate = animateAll;

    static void animateAll()
    {
        UITween.tick();
        Transition.tickAll();
    }

    static void reset()
    {
        GRoot.reset();
        StageCamera.reset();
        UIContentScaler.reset();
        UIPackage.reset();
        UIObjectFactory.reset();
        Stage.reset();
        UpdateList.reset();
        UITween.reset();
        Transition.reset();
    }
}

/// <summary>
/// The UI toolkit as a layer of the frame: touches become UI events in the input phase (3), per-frame
/// component updates run in the update phase (4), the timer service in phase (6), UI tweens and
/// transitions in the animation phase (7).
/// </summary>
public static class GuiLayer
{
    public static void install()
    {
        GuiSystem.ensure();
        Runtime.addPhaseHandler(FramePhase.Input, GuiSystem.processInput);
        Runtime.addPhaseHandler(FramePhase.Update, GuiSystem.updateList);
        Runtime.addPhaseHandler(FramePhase.GuiTimers, Timers.inst.tickAction);
        Runtime.addPhaseHandler(FramePhase.Animation, GuiSystem.animate);
    }
}
