using BenchmarkDotNet.Attributes;
using Device;
using Engine;
using Game;

namespace Bench;

/// <summary>An idle frame with the simulated channel, the SDK bridge and the saved record's look running,
/// and one statistics row on its way to the channel.</summary>
[MemoryDiagnoser]
public class PlatformBench
{
    string _folder = "";

    [GlobalSetup]
    public void setup()
    {
        _folder = Directory.CreateTempSubdirectory("bench-rd-").FullName;
        BenchWorld.fresh(_folder);
        SimulatedChannelSdk.install(new ChannelProfile { startDelaySeconds = 0 });
        SdkBridge.init();
        FileRecord.init(null);
        for (int i = 0; i < 120; i++) Runtime.step(); // the fresh record is written
    }

    [GlobalCleanup]
    public void cleanup()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Benchmark(Description = "idle frame with channel, bridge and record look")]
    public void frame() => Runtime.step();

    [Benchmark(Description = "one statistics row sent to the channel")]
    public void row() => GameStatistics.statisCommonEvent("bench", "1", "2");
}
