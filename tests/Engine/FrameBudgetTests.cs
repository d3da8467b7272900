using Engine;
using Kit;
using Xunit;

namespace Tests.EngineLayer;

/// <summary>
/// The busy first stage of the benchmarks (every building bought, assistants, managers, wagons) allocates
/// nothing per frame once warmed up, so a change that makes a frame allocate fails here and not only in
/// a benchmark nobody ran.
/// </summary>
[Trait("Category", "Long")]
public class FrameBudgetTests
{
    [Fact]
    public void a_busy_stage_frame_allocates_nothing_after_warm_up()
    {
        var root = BusyStage.boot();
        try
        {
            for (int i = 0; i < 600; i++) Runtime.step(1f / 60);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 300; i++) Runtime.step(1f / 60);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(bytes == 0, $"300 busy frames allocated {bytes} B; the probe shows what: "
                + "BENCH_ALLOC_TYPES=1 dotnet run -c Release --project bench -- --probe BusyStageBench.frames");
        }
        finally { HostBoot.delete(root); }
    }
}
