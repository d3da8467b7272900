using Engine;

namespace Gui;

/// <summary>
/// Hooks the toolkit into the frame: touches become UI events in the input phase (3), per-frame
/// component updates run in the update phase (4), UI tweens and transitions in the animation phase
/// (7); the timer service runs itself in phase (6). Every engine reset forgets the UI root, the
/// packages, the registered classes, the touches and the running tweens.
/// </summary>
internal static class GuiSystem
{
    static GuiSystem()
    {
        Runtime.addPhaseHandler(FramePhase.Input, Stage.processInput);
        Runtime.addPhaseHandler(FramePhase.Update, UpdateList.tick);
        Runtime.addPhaseHandler(FramePhase.Animation, animate);
        Runtime.onReset(reset);
        _ = Timers.inst;
    }

    /// <summary>Makes sure the hooks are in place.</summary>
    internal static void ensure() { }

    static void animate()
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
