using Engine;

namespace Tests.EngineLayer;

/// <summary>The steps of the replaces, as the file layer's one hook tells them: each call done that makes a
/// step of a replace is told with the replace's target; a throw stops the replace right there, as a kill
/// would.</summary>
static class ReplaceSteps
{
    /// <summary>The hook (<see cref="DurableFile.calls"/>) that tells each step done.</summary>
    public static Action<DurableFile.FileCall> of(Action<DurableFile.Target, DurableFile.Step> stepped) => c =>
    {
        if (c.done && c.step is { } step && c.target is { } target) stepped(target, step);
    };
}
