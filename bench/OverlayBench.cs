using BenchmarkDotNet.Attributes;
using Engine;
using Game;

namespace Bench;

/// <summary>A frame with the developer frame-rate counter on the boot object: its window count and its overlay label, drawn every frame.</summary>
[MemoryDiagnoser]
public class OverlayBench
{
    [GlobalSetup]
    public void setup()
    {
        BenchWorld.fresh();
        new GameObject("Main").addComponent<FpsGUI>();
        for (int i = 0; i < 120; i++) Runtime.step();
    }

    [Benchmark(Description = "frame with the FPS overlay drawn")]
    public void frame() => Runtime.step();
}
