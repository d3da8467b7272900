using BenchmarkDotNet.Attributes;
using Engine;
using Game;

namespace Bench;

/// <summary>One tick of the game manager's millisecond loop with 500 entries bound to scene objects.</summary>
[MemoryDiagnoser]
public class TimerLoopBench
{
    // the periods of the stage's periodic work: areas, pads, stage, coin piles, assistants, sell bar, heartbeats
    static readonly long[] Periods = { 16, 30, 80, 100, 150, 210, 300, 500, 1000, 2000 };

    static int _calls;
    static readonly Action Call = () => _calls++;

    [Params(true, false)]
    public bool allDue;

    [GlobalSetup]
    public void setup()
    {
        BenchWorld.fresh();
        for (int i = 0; i < 500; i++)
        {
            var owner = new GameObject("entry" + i);
            long dur = allDue ? 16 : Periods[i % Periods.Length];
            mgrGame.addTimerLoopCallByParam(owner, Call, null, dur, 0, true);
        }
        // the entries join the active table and the tables reach their working size
        for (int i = 0; i < 100; i++) tick();
    }

    static void tick()
    {
        Runtime.clock.advance(0.03f);
        mgrGame.onCustomTimerLoopCall();
    }

    [Benchmark(Description = "loop tick, 500 entries")]
    public void loopTick() => tick();
}

/// <summary>A hand-over area's loop entry stopped and started again, as a role walks out and back in,
/// with the ticks that let it go and take it up again.</summary>
[MemoryDiagnoser]
public class TimerLoopRestartBench
{
    sealed class Area : roleAreaScript
    {
        public override void doHitedHandle() { }
        public override void innerCollisEnter(GameObject? collisGb) { }
        public override void innerCollisExit(GameObject? collisGb) { }
    }

    Area _area = null!;

    [GlobalSetup]
    public void setup()
    {
        BenchWorld.fresh();
        _area = new GameObject("area").addComponent<Area>();
        _area.startTimer();
        // past the counter values whose text the runtime keeps made
        for (int i = 0; i < 1000; i++) restart();
    }

    static void tick()
    {
        Runtime.clock.advance(0.03f);
        mgrGame.onCustomTimerLoopCall();
    }

    void restart()
    {
        _area.stopTimer();
        tick();
        _area.startTimer();
        tick();
    }

    [Benchmark(Description = "an area's loop entry stopped and started again, two ticks")]
    public void stopAndStart() => restart();
}
