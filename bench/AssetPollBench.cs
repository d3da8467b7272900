using BenchmarkDotNet.Attributes;
using Engine;
using Game;

namespace Bench;

/// <summary>The asset-bundle manager's per-frame walk of its running operations, with 100 asset
/// operations waiting for bundles (steady state: nothing arrives, nothing may allocate).</summary>
[MemoryDiagnoser]
public class AssetPollBench
{
    [GlobalSetup]
    public void setup()
    {
        BenchWorld.fresh();
        new GameObject("Main").addComponent<AssetBundleManager>();
        // without a manifest no bundle ever arrives: each operation is looked at every frame
        for (int i = 0; i < 100; i++) AssetBundleManager.LoadAssetAsync("assets_bench_" + (i % 10), "a" + i, typeof(ObjectTemplate));
        Runtime.step();
    }

    [Benchmark(Description = "frame with 100 waiting asset operations")]
    public void frame() => Runtime.step();
}
