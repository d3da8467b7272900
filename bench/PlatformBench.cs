using BenchmarkDotNet.Attributes;
using Device;
using Engine;
using Game;

namespace Bench;

/// <summary>An idle frame with the simulated channel, the SDK bridge, the saved record's look, the channel
/// facade, the ad points, the sound manager and the back-key watch running; one statistics row on its way
/// to the channel; one effect played from its cached clip.</summary>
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
        var boot = new GameObject("Main");
        boot.addComponent<mgrSdk>();
        boot.addComponent<mgrAdv>();
        boot.addComponent<mgrSound>();
        boot.addComponent<mgrDebug>();
        BackKey.press();
        mgrSound.clipCache["bench.mp3"] = new AudioClip("bench", 0.2f);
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

    [Benchmark(Description = "one effect played from its cached clip")]
    public void effect() => mgrSound.playSound("bench.mp3");
}
