using System.Text.Json.Nodes;
using Engine;
using QamSDK.Base;
using QamSDK.Base.Ad;
using QamSDK.Base.Ad.BannerAd;
using Style = QamSDK.Base.Ad.BannerAd.Style;
using QamSDK.Base.Ad.NativeAd;
using QamSDK.Tools;
using static QamSDK.Base.Ad.QamAdvEnum;

// A channel with ads for the tests: its ad module lists a fake video and a fake banner class whose
// objects report load, show, click, skip and close only when a test says so.

namespace QamSDK.Modules.FakeAds
{
    public sealed class FakeAds : QamSdkModule
    {
        protected override void OnInitModule() { }
        public override Type? getAdvMainType() => typeof(Tests.SdkLibrary.FakeAdvModule);
    }
}

namespace Tests.SdkLibrary
{
    /// <summary>The fake channel's ad module: ready at once unless a test holds it.</summary>
    public sealed class FakeAdvModule : QamAdvBase
    {
        public static bool holdReady;
        public static FakeAdvModule? last;

        static FakeAdvModule() => Runtime.onReset(static () => { holdReady = false; last = null; });

        protected override void InitModule()
        {
            last = this;
            if (!holdReady) configSuccess = true;
        }

        public override Type[] getTypesFromAdvObject() => new[] { typeof(FakeVideo), typeof(FakeBanner) };
    }

    /// <summary>An ad unit of the fake channel; the test plays the channel through the qam_* reports.</summary>
    public abstract class FakeAdObject : QamAdvObjectBase
    {
        public static readonly List<FakeAdObject> made = new();
        /// <summary>Objects made from now on wait for <see cref="ready"/> before they say they are configured.</summary>
        public static bool holdInit;

        static FakeAdObject() => Runtime.onReset(static () => { made.Clear(); holdInit = false; });

        public bool ready;
        /// <summary>Whether loadAdv tells the framework a load started (a channel must).</summary>
        public bool startsLoad = true;
        public int inits, loads, plays, closes, clicks;
        public JsonNode? lastPlayData;

        protected FakeAdObject(string arg, LoadType loadType) : base(arg, loadType) => made.Add(this);

        public static T get<T>(string arg) where T : FakeAdObject => made.OfType<T>().Single(o => o.arg == arg);

        public override string advertiser => "fake";
        protected override void initAdv()
        {
            inits++;
            if (!holdInit) configSuccess = true;
        }
        protected override void playAdv(JsonNode? data)
        {
            plays++;
            lastPlayData = data;
        }
        protected override void loadAdv()
        {
            loads++;
            if (startsLoad) qam_startLoad();
        }
        protected override void closeAdv() => closes++;
        protected override void clickAdv() => clicks++;
        public override bool isReady() => ready;
    }

    public sealed class FakeVideo : FakeAdObject
    {
        public FakeVideo(string arg, LoadType loadType) : base(arg, loadType) { }
        public override AdvType advType => AdvType.video;
        public override LoadType support_loadType => LoadType.ordinary | LoadType.preload;
    }

    public sealed class FakeBanner : FakeAdObject
    {
        public FakeBanner(string arg, LoadType loadType) : base(arg, loadType) { }
        public override AdvType advType => AdvType.banner;
        public override LoadType support_loadType => LoadType.ordinary;
    }

    /// <summary>The picks' draws in order, then the seeded source again; other draws of the run are left alone.</summary>
    public sealed class ScriptedDraws : Random
    {
        readonly Queue<int> _draws;

        ScriptedDraws(IEnumerable<int> draws) : base(1) => _draws = new Queue<int>(draws);

        public static void use(params int[] draws) => RandomSource.use(new ScriptedDraws(draws));

        public override int Next(int minValue, int maxValue) =>
            // the fraction draw of RandomSource.value asks for 2^24 + 1 values; picks ask for far fewer
            _draws.Count > 0 && maxValue - minValue < 1 << 20 ? _draws.Dequeue() : base.Next(minValue, maxValue);
    }

    /// <summary>
    /// The core on the fixture configuration with the fake channel and the fixture ad schedule as a
    /// remote-parameter default, started through the in-engine transport; requests and their answers.
    /// </summary>
    public sealed class AdRun : IDisposable
    {
        public static readonly string FixtureDir = Path.Combine(AppContext.BaseDirectory, "Fixtures", "sdk");
        public static string showList => File.ReadAllText(Path.Combine(FixtureDir, "adv_show_list.json"));

        public readonly SdkRig rig;
        public readonly CoreRun core;
        public readonly List<QamAdvItem> answered = new();
        readonly LoopbackServer? _upload;

        /// <param name="modules">the module list ("FakeAds", "QamModuleDemo", "Nothing")</param>
        /// <param name="schedule">the ad schedule text; null for the fixture</param>
        /// <param name="extra">more configuration members, as JSON members text</param>
        /// <param name="statistics">statistics on (uploads go to a server that never answers, so every row stays stored)</param>
        public AdRun(string modules = "FakeAds", string? schedule = null, string extra = "", Action? beforeStart = null, bool statistics = false)
        {
            var config = JsonNode.Parse(File.ReadAllText(Path.Combine(FixtureDir, "cConfig.json")))!.AsObject();
            config["s_sdk_module_list"] = modules;
            config["s_sdk_datavast_game_id"] = "fixture";
            config["t_sdk_kiv_default_kiv"]!["o_sdk_adv_show_list"] = JsonNode.Parse(schedule ?? showList)!.ToJsonString();
            if (statistics)
            {
                _upload = new LoopbackServer(LoopbackServer.Answer.Never);
                config["i_sdk_datavast_mode"] = 1;
                config["s_sdk_datavast_url"] = _upload.url("/batchdataupload");
            }
            if (extra.Length > 0)
                foreach (var kv in JsonNode.Parse("{" + extra + "}")!.AsObject().ToArray())
                    config[kv.Key] = kv.Value?.DeepClone();
            rig = new SdkRig(config.ToJsonString());
            Directory.CreateDirectory(Path.Combine(rig.dataPath, "qamsdk"));
            File.Copy(Path.Combine(FixtureDir, "QamUserDevice_uuid"), rig.qamsdk("QamUserDevice_uuid"));
            QamModuleRegistry.register<QamSDK.Modules.FakeAds.FakeAds>();
            beforeStart?.Invoke();
            core = new CoreRun().init();
            core.send("/c/setVersion");
            TestWorld.seconds(0.15);
            core.replies.Clear();
        }

        /// <summary>A request straight to the ad manager; its answers are collected.</summary>
        public QamAdvItem? open(string advId, string data = "{}")
        {
            int before = answered.Count;
            QamAdvManager.openAdv(advId, JsonNode.Parse(data), answered.Add);
            return answered.Count > before ? answered[^1] : null;
        }

        public static string[] texts(QamAdvItem item) => item.errList.Select(e => e.errMsg ?? "").ToArray();

        /// <summary>
        /// The ad statistics rows stored so far (statistics on), as "event|advId|arg|failure text". The
        /// record puts the SDK's own fields at 0, 1, 2, 7 and 8, the row's fields around them.
        /// </summary>
        public string[] adRows => QamSDK.Statis.QamStatisStorage.items()
            .Select(t => JsonNode.Parse(t)!)
            .Where(r => ((string)r["typeid"]!).EndsWith("-3", StringComparison.Ordinal))
            .Select(r => r["updata"]!.AsArray().Select(n => (string)n!).ToArray())
            .Select(u => u[5] + "|" + u[10] + "|" + u[13] + "|" + u[6])
            .ToArray();

        public void Dispose()
        {
            rig.Dispose();
            _upload?.Dispose();
        }
    }

    // ---- presenter fakes: each answers load and show when the test says so ----

    public sealed class FakeBannerChannel : QamChannelBannerAd
    {
        public static readonly List<FakeBannerChannel> made = new();
        static FakeBannerChannel() => Runtime.onReset(static () => made.Clear());

        public string arg = "";
        public readonly List<Action<QamError?>> loadAnswers = new();
        public readonly List<(Style style, Action<QamError?> showBack, Action clickBack)> shows = new();
        public int closes, destroys;

        public FakeBannerChannel() => made.Add(this);
        public void Init(string arg) => this.arg = arg;
        public void load(Action<QamError?> callback) => loadAnswers.Add(callback);
        public void show(Style style, Action<QamError?> showBack, Action clickBack) => shows.Add((style, showBack, clickBack));
        public void close() => closes++;
        public void destroy() => destroys++;
    }

    public sealed class FakeCustomChannel : QamSDK.Base.Ad.CustomAd.QamChannelCustomAd
    {
        public static readonly List<FakeCustomChannel> made = new();
        static FakeCustomChannel() => Runtime.onReset(static () => made.Clear());

        public readonly List<Action<QamError?>> loadAnswers = new();
        public readonly List<(QamSDK.Base.Ad.CustomAd.Style style, Action<QamError?> showBack, Action clickBack)> shows = new();
        public int closes;

        public FakeCustomChannel() => made.Add(this);
        public void Init(string arg) { }
        public void load(Action<QamError?> callback) => loadAnswers.Add(callback);
        public void show(QamSDK.Base.Ad.CustomAd.Style style, Action<QamError?> showBack, Action clickBack) => shows.Add((style, showBack, clickBack));
        public void close() => closes++;
        public void destroy() { }
    }

    public sealed class FakeNativeChannel : QamChannelNativeAd
    {
        public static readonly List<FakeNativeChannel> made = new();
        static FakeNativeChannel() => Runtime.onReset(static () => made.Clear());

        public string arg = "";
        public readonly List<Action<QamAdvNativeData?, QamError?>> loadAnswers = new();
        public int impressions, clicks;

        public FakeNativeChannel() => made.Add(this);
        public void Init(string arg) => this.arg = arg;
        public void load(Action<QamAdvNativeData?, QamError?> callback) => loadAnswers.Add(callback);
        public void click() => clicks++;
        public void show() => impressions++;
    }
}
