using BenchmarkDotNet.Attributes;
using Engine;
using Kit;
using Play.Autoplay;

namespace Bench;

/// <summary>
/// The autoplay's look at the world on the busy first stage: its buildings with their areas, the
/// unlock pads and the plants, taken once a plan (every 0.25 s, 15 frames). A look after a plan's
/// frames costs what those frames changed below the stage; ten looks (by ten autoplays' worlds, each
/// keeping its own searches) follow each plan's frames, so that a look is a tenth of what the frames
/// with the looks cost over the frames alone.
/// </summary>
[MemoryDiagnoser]
public class AutoplayWorldBench
{
    const int Plans = 20, Looks = 10;
    string _root = "";
    readonly AutoplayWorld[] _worlds = new AutoplayWorld[Looks];

    [GlobalSetup]
    public void setup()
    {
        _root = BusyStage.boot();
        for (int i = 0; i < Looks; i++) (_worlds[i] = new AutoplayWorld()).refresh();
    }

    [GlobalCleanup]
    public void cleanup() => HostBoot.delete(_root);

    [Benchmark(Description = "a plan's 15 busy frames and ten looks after them (per plan)", OperationsPerInvoke = Plans)]
    public int framesAndLooks()
    {
        int found = 0;
        for (int p = 0; p < Plans; p++)
        {
            for (int i = 0; i < 15; i++) Runtime.step(1f / 60);
            foreach (var w in _worlds)
            {
                w.refresh();
                found += w.buildings.Count;
            }
        }
        return found;
    }

    [Benchmark(Description = "a plan's 15 busy frames alone (per plan)", OperationsPerInvoke = Plans)]
    public void frames()
    {
        for (int p = 0; p < Plans; p++)
            for (int i = 0; i < 15; i++) Runtime.step(1f / 60);
    }

    [Benchmark(Description = "the autoplay's look again, nothing changed")]
    public int lookUnchanged()
    {
        _worlds[0].refresh();
        return _worlds[0].buildings.Count;
    }
}
