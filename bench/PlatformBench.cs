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
        Runtime.init(new DateTime(2026, 1, 5, 10, 0, 0));
        _folder = Directory.CreateTempSubdirectory("bench-rd-").FullName;
        Application.persistentDataPath = _folder;
        SimulatedChannelSdk.install(new ChannelProfile { startDelaySeconds = 0 });
        SdkBridge.init();
        FileRecord.init(null);
        for (int i = 0; i < 120; i++) Runtime.step(1f / 60); // the fresh record is written
    }

    [GlobalCleanup]
    public void cleanup()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Benchmark(Description = "idle frame with channel, bridge and record look")]
    public void frame() => Runtime.step(1f / 60);

    [Benchmark(Description = "one statistics row sent to the channel")]
    public void row() => GameStatistics.statisCommonEvent("bench", "1", "2");
}
