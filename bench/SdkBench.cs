using BenchmarkDotNet.Attributes;
using Engine;
using System.Threading;
using QamSDK.Tools;

namespace Bench;

/// <summary>An idle frame of the SDK library: its timer service with 100 timers (one every frame) and
/// one web request waiting for its answer in the messages phase.</summary>
[MemoryDiagnoser]
public class SdkBench
{
    sealed class NeverAnswers : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token) =>
            Task.Delay(Timeout.Infinite, token).ContinueWith(_ => new HttpResponseMessage(), TaskScheduler.Default);
    }

    static int _calls;
    WebRequest? _pending;

    [GlobalSetup]
    public void setup()
    {
        BenchWorld.fresh();
        WebRequest.useHandler(new NeverAnswers());
        for (int i = 0; i < 99; i++) QamTimer.callLoop(5f + i * 0.01f, () => _calls++);
        QamTimer.callLoopFrame(() => _calls++);
        _pending = WebRequest.get("http://127.0.0.1:9/held");
        _pending.timeout = 1e6f;
        _pending.sendWebRequest();
        for (int i = 0; i < 100; i++) Runtime.step(1f / 60);
    }

    [GlobalCleanup]
    public void cleanup()
    {
        _pending?.Dispose();
        WebRequest.useHandler(null);
    }

    [Benchmark(Description = "idle SDK frame: 100 timers, 1 request waiting")]
    public void frame() => Runtime.step(1f / 60);
}
