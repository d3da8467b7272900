using System.Text;
using Engine;

namespace Play;

/// <summary>
/// Every host run renders as a phone does: the render pipeline's passes run after each frame for each
/// camera (the pipeline records what they drew). At the end one line says what the main camera's last
/// frame did.
/// </summary>
public static class RenderPasses
{
    // the features are looked up at the first rendered frame: the game registers their types as it starts
    public static void switchOn()
    {
        RenderPipeline.enabled = true;
        Log.Info("[Host] the render pipeline runs after every frame");
    }

    /// <summary>"render: N frames; camera NAME: step (target, drawn) ...".</summary>
    public static string describe()
    {
        var sb = new StringBuilder("render: ").Append(RenderPipeline.renderedFrames).Append(" frames rendered through the features");
        foreach (var f in RenderPipeline.features) sb.Append(' ').Append(f.name);
        var cam = Camera.main;
        var frame = cam == null ? null : RenderPipeline.lastFrameOf(cam);
        if (frame == null) return sb.Append("; no main camera frame").ToString();
        sb.Append("; the last frame of camera ").Append(cam!.gameObject.name).Append(':');
        foreach (var step in frame.steps)
            sb.Append(' ').Append(step.name).Append(" (").Append(step.target).Append(", ").Append(step.drawn.Count).Append(" drawn)");
        return sb.ToString();
    }
}
