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
