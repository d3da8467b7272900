using Engine;
using Play.Autoplay;
using Xunit;
using Xunit.Abstractions;

namespace Tests.Host;

/// <summary>What a long run keeps: the live heap of an autoplayed game stays where its first hour left it.</summary>
[Trait("Category", "Long")]
public sealed class MemoryTests(ITestOutputHelper output)
{
    // after a full collection, with the record's writes landed: what the run still holds
    static long liveHeap()
    {
        DurableWrites.waitAll();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    [Fact]
    public void six_hours_of_autoplay_hold_the_live_heap_of_the_first_hour()
    {
        var data = Directory.CreateTempSubdirectory("memory-").FullName;
        // no log recorder: every line it kept would count in the heap measured
        var o = new Play.Options { clock = TestWorld.Start, dataPath = data, seed = 7, autoplay = true };
        Play.Boot.create(o, data);
        var planner = new AutoplayPlanner();
        var heaps = new List<long>();
        try
        {
            for (int hour = 1; hour <= 6; hour++)
            {
                while (Runtime.clock.seconds < hour * 3600 - 1e-9)
                {
                    planner.beforeFrame(Runtime.clock.seconds + TestWorld.Frame);
                    Runtime.step(TestWorld.Frame);
                }
                heaps.Add(liveHeap());
            }
        }
        finally
        {
            Runtime.raiseQuit();
            TestWorld.fresh();
        }
        const long Slack = 3 * 1024 * 1024;
        var figures = string.Join(", ", heaps.Select((b, i) => $"hour {i + 1}: {b / 1024.0 / 1024.0:0.0} MB"));
        output.WriteLine(figures);
        Assert.True(heaps[5] - heaps[0] < Slack, "the live heap grew: " + figures);
    }
}
