using BenchmarkDotNet.Attributes;
using Engine;
using Kit;

namespace Bench;

/// <summary>
/// What the render pipeline's passes cost a frame: the busy first stage (see <see cref="BusyStage"/>)
/// stepped with the pipeline off and on, as every host run has it on. The hero's model carries the
/// materials the hair-mask and outline passes draw. One operation is 600 frames; the time and bytes
/// reported are per frame, so the difference of the two is the passes' cost.
/// </summary>
[MemoryDiagnoser]
public class RenderPassBench
{
    string _root = "";

    [GlobalSetup]
    public void setup()
    {
        _root = BusyStage.boot();
        RenderPipeline.enabled = true;
        for (int i = 0; i < 60; i++) Runtime.step(1f / 60);
        var cam = Camera.main ?? throw new InvalidOperationException("no main camera");
        var f = RenderPipeline.lastFrameOf(cam) ?? throw new InvalidOperationException("nothing rendered");
        if (f.steps.Count != 4 || f.steps[0].drawn.Count == 0)
            throw new InvalidOperationException($"{f.steps.Count} render steps, {(f.steps.Count > 0 ? f.steps[0].drawn.Count : 0)} drawn into the hair mask");
    }

    [GlobalCleanup]
    public void cleanup() => HostBoot.delete(_root);

    [Benchmark(Baseline = true, Description = "busy first stage frame, render pipeline off", OperationsPerInvoke = 600)]
    public void renderOff()
    {
        RenderPipeline.enabled = false;
        for (int i = 0; i < 600; i++) Runtime.step(1f / 60);
    }

    [Benchmark(Description = "busy first stage frame, render pipeline on (hair mask, opaque, outline, transparent)", OperationsPerInvoke = 600)]
    public void renderOn()
    {
        RenderPipeline.enabled = true;
        for (int i = 0; i < 600; i++) Runtime.step(1f / 60);
    }
}
