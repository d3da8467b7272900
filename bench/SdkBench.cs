/*
 * Measures what one idle 1/60 step costs while the SDK has work registered but no answer to
 * deliver. Both benchmarks install a handler that holds web requests open, start one request, then
 * step 100 frames so that start-up work is over before measuring. The first drives the timer
 * service and a raw request directly; the second boots the engine on a temporary folder and goes
 * through the bridge. The handler is static state, so each cleanup takes it off again.
 */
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
        /// <summary>
        /// The infinite delay ends only when the token is cancelled. The continuation runs even
        /// then, so a cancelled request completes with an empty response instead of a cancelled
        /// task.
        /// </summary>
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
        // Periods run from 5.00 to 5.98, spread so the 99 loops do not all come due in one frame.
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
        // Null when setup threw before creating the request.
        _pending?.Dispose();
        WebRequest.useHandler(null);
    }

    [Benchmark(Description = "idle SDK frame: 100 timers, 1 request waiting")]
    public void frame() => Runtime.step(1f / 60);
}

/// <summary>An idle frame of the started SDK core: the demo channel loaded, the version command
/// answered, the reply pump ticking with nothing to deliver and one library request waiting.</summary>
[MemoryDiagnoser]
public class SdkCoreBench
{
    sealed class NeverAnswers : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token) =>
            Task.Delay(Timeout.Infinite, token).ContinueWith(_ => new HttpResponseMessage(), TaskScheduler.Default);
    }

    string _dir = "";
    int _replies;

    [GlobalSetup]
    public void setup()
    {
        _dir = Directory.CreateTempSubdirectory("sdk-core-bench-").FullName;
        Directory.CreateDirectory(Path.Combine(_dir, "Resources"));
        // Written before the engine starts, because both of its data paths point at this folder.
        File.WriteAllText(Path.Combine(_dir, "Resources", "cConfig.json"),
            "{\"s_sdk_module_list\":\"QamModuleDemo\",\"s_common_close_kiv\":true,\"i_sdk_datavast_mode\":0}");
        Play.EngineStartup.start(new RunOptions
        {
            localStart = new DateTime(2026, 1, 5, 10, 0, 0),
            persistentDataPath = _dir,
            dataPath = _dir,
        });
        WebRequest.useHandler(new NeverAnswers());
        QamHttp.requestTimeout = 1e6f;
        var bridge = new QamSDK.Bridge.NativeBridge();
        bridge.initSDK(_ => { }, _ => _replies++);
        bridge.request("{\"cmd\":\"/c/setVersion\",\"data\":null}", null);
        QamHttp.Inst!.GetRequest("http://127.0.0.1:9/held", null);
        for (int i = 0; i < 100; i++) Runtime.step(1f / 60);
        // Exactly one reply must have come during the 100 frames; none or a second one stops the
        // benchmark, since the frame would not be idle as described.
        if (_replies != 1) throw new InvalidOperationException("the channel information did not arrive");
    }

    [GlobalCleanup]
    public void cleanup()
    {
        WebRequest.useHandler(null);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark(Description = "idle frame of the started SDK core: pump, timers, 1 request waiting")]
    public void frame() => Runtime.step(1f / 60);
}
