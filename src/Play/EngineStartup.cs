using Engine;

namespace Play;

/// <summary>
/// The platform layers of every engine run, in one fixed order. The host, the tests and the benchmarks
/// start a run only through <see cref="start"/>, so inside a frame phase the layers' steps run in the
/// same order in every process:
/// <list type="bullet">
/// <item>Messages (2): assets (finished loads), then channel (the simulated SDK's answers; they reach
/// their receivers in the same phase, after every layer step).</item>
/// <item>Input (3): input (the snapshot), backKey (a pressed back key is let go after the snapshot took
/// it), then gui (touches become UI events).</item>
/// <item>Update (4): gui (per-frame UI updates, after the components' updates).</item>
/// <item>GuiTimers (6): gui (the UI timer service).</item>
/// <item>Animation (7): gui (UI tweens and transitions), tweens, navigation (agents walk), animators
/// (clips and their events), then particles.</item>
/// <item>Physics (8): physics (falling bodies, then trigger and collision contacts).</item>
/// <item>LateUpdate (9): render (the render pipeline's passes per camera, after the components'
/// after-frame updates; it records only while switched on, which the host does for each of its runs), then overlay
/// (the components' immediate-mode GUI hooks draw the frame's overlay labels).</item>
/// <item>Destroy (10): screen (pictures asked for during the frame; it also installs the offscreen
/// painter for UI objects).</item>
/// </list>
/// A new layer is one entry in <see cref="layers"/>, placed where its steps must run.
/// </summary>
public static class EngineStartup
{
    public static readonly IReadOnlyList<EngineLayer> layers = new EngineLayer[]
    {
        new("input", Input.install),
        new("backKey", BackKey.install),
        new("assets", PendingOperations.install),
        new("gui", Gui.GuiLayer.install),
        new("tweens", Tweening.TweenLayer.install),
        new("navigation", NavMesh.install),
        new("animators", Animator.install),
        new("particles", ParticleSystem.install),
        new("physics", Physics.install),
        new("render", RenderPipeline.install),
        new("overlay", ImmediateGui.install),
        new("channel", Device.SimulatedChannelSdk.installLayer),
        new("screen", installScreen),
    };

    /// <summary>The screen: pictures at frame ends, and the painter that draws UI objects into textures.</summary>
    static void installScreen()
    {
        Display.DeviceScreen.install();
        Display.NodePainter.install();
    }

    /// <summary>Starts a fresh engine run with the options and the layers above, and logs the phase order.</summary>
    public static void start(RunOptions options)
    {
        Runtime.start(options, layers);
        Log.Info("engine layers: " + Runtime.describePhases());
    }
}
