/*
 * Measures two separate costs over one shared world: stepping a thousand trivial components, and
 * sending events through QamEventDispatcher by both its routes. setup registers one listener with
 * one handler under two ids, so queued and immediate deliveries land in the same counter. Of the
 * two benchmarks only frame steps the runtime; events calls the dispatcher's Update itself.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Game;

namespace Bench;

/// <summary>One frame of the driver with 1,000 active components, and the event bus with 10,000 events.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    sealed class Spinner : Component
    {
        public float angle;
        protected override void update() => angle += Time.deltaTime;
    }

    sealed class Listener : IEventListener
    {
        public int got;
        public bool isListenerValid() => true;
    }

    const string QueuedId = "bench.queued";
    const string ImmId = "bench.imm";
    readonly Listener _listener = new();
    /// <summary>
    /// Boxed once here, so passing it as an object does not allocate a new box for each of the
    /// 10,000 dispatches.
    /// </summary>
    static readonly object Payload = 1;

    [GlobalSetup]
    public void setup()
    {
        BenchWorld.fresh();
        for (int i = 0; i < 1000; i++) new GameObject("s" + i).addComponent<Spinner>();
        QamEventDispatcher.RegisterEvent(QueuedId, _listener, onEvent);
        QamEventDispatcher.RegisterEvent(ImmId, _listener, onEvent);
        Runtime.step(); // starts every component
        // one warm round so the queues have grown to their working size
        for (int i = 0; i < 5000; i++) QamEventDispatcher.DispatchEvent(QueuedId, Payload);
        QamEventDispatcher.Update();
    }

    void onEvent(object? data) => _listener.got++;

    [Benchmark(Description = "frame with 1,000 active components")]
    public void frame() => Runtime.step();

    [Benchmark(Description = "5,000 queued + 5,000 immediate events and one pump")]
    public void events()
    {
        for (int i = 0; i < 5000; i++)
        {
            QamEventDispatcher.DispatchEvent(QueuedId, Payload);
            QamEventDispatcher.DispatchEventImm(ImmId, Payload);
        }
        QamEventDispatcher.Update();
    }
}
