using System.Text.Json.Nodes;
using Device;
using QamSDK.Base;
using QamSDK.Base.Ad;
using QamSDK.Base.Ad.BannerAd;
using Style = QamSDK.Base.Ad.BannerAd.Style;
using QamSDK.Base.Ad.NativeAd;
using QamSDK.Tools;
using static QamSDK.Base.Ad.QamAdvEnum;

// The stand-in channel of a run against the maker's servers on this machine: a channel module whose
// ad module gives the SDK library's schedule real ad units to pick, show and close. The units play
// the outcomes of the stand-in ad network (the channel profile's ad outcomes and times). The host
// registers the module in the library's module table; the configuration names it.

namespace QamSDK.Modules.LocalChannel
{
    public sealed class LocalChannel : QamSdkModule
    {
        public new const string TAG = "LocalChannel";

        protected override void OnInitModule()
        {
            QamChannelInfo.channelInfo.appName = "local";
            QamLog.logInfo(TAG, "OnInitModule: the stand-in channel's ad module is " + nameof(Play.StandInAdModule));
        }

        public override Type? getAdvMainType() => typeof(Play.StandInAdModule);
    }
}

namespace Play
{
    /// <summary>The stand-in channel's ad module: video, interstitial, banner and native units.</summary>
    public sealed class StandInAdModule : QamAdvBase
    {
        /// <summary>The network the units play; set by the host before the library starts.</summary>
        public static StandInAdNetwork network = new(new AdsProfile());

        static StandInAdModule() => Engine.Runtime.onReset(static () => network = new StandInAdNetwork(new AdsProfile()));

        protected override void InitModule() => configSuccess = true;

        public override Type[] getTypesFromAdvObject() =>
            new[] { typeof(LocalVideo), typeof(LocalInterstitial), typeof(LocalBanner), typeof(LocalNative) };

        internal static QamError error(string text) => new(0, text, "LocalChannel");
    }

    /// <summary>
    /// A full-screen unit (a rewarded video or an interstitial): each request loads an ad, shows it
    /// and closes it after the network's show time; a failure fails the load, a closed-early ad is
    /// skipped, a clicked one is clicked half-way, and one that never ends shows for ever.
    /// </summary>
    /// <summary>What every unit of the stand-in channel shares: its advertiser, plain loading, a ready configuration.</summary>
    public abstract class LocalUnit : QamAdvObjectBase
    {
        protected LocalUnit(string arg, LoadType loadType) : base(arg, loadType) { }

        public override string advertiser => "local";
        public override LoadType support_loadType => LoadType.ordinary;
        protected override void initAdv() => configSuccess = true;
    }

    /// <summary>A unit a library presenter loads: a request plays at once.</summary>
    public abstract class LocalPresentedUnit : LocalUnit
    {
        protected LocalPresentedUnit(string arg, LoadType loadType) : base(arg, loadType) { }

        public override bool isReady() => true;
        protected override void loadAdv() { }
    }

    public abstract class LocalFullScreen : LocalUnit
    {
        new const string TAG = "LocalChannel";
        AdOutcome _outcome;

        protected LocalFullScreen(string arg, LoadType loadType) : base(arg, loadType) { }

        public override bool isReady() => false;

        protected override void loadAdv()
        {
            qam_startLoad();
            var slot = dele?.advItem.advId;
            _outcome = StandInAdModule.network.outcomeOf(slot);
            var failMessage = StandInAdModule.network.ads.failMessage;
            QamTimer.callLater(StandInAdModule.network.loadSeconds, () =>
            {
                if (_outcome == AdOutcome.Fail) qam_loadFailed(StandInAdModule.error(failMessage));
                else qam_loadSuccess();
            });
        }

        protected override void playAdv(JsonNode? data)
        {
            var request = dele;
            var net = StandInAdModule.network;
            QamLog.logInfo(TAG, nameOf(advType) + " " + arg + " shows for " + (request?.advItem.advId ?? "?") + ": " + _outcome);
            qam_showSuccess();
            void closeAfter(float seconds) => QamTimer.callLater(seconds, () => { if (dele == request) qam_didClosed(); });
            switch (_outcome)
            {
                case AdOutcome.Never:
                    return;
                case AdOutcome.CloseEarly:
                    QamTimer.callLater(net.closedEarlySeconds, () => { if (dele == request) { qam_didSkip(); qam_didClosed(); } });
                    return;
                case AdOutcome.Click:
                    QamTimer.callLater(net.showSeconds / 2, () => { if (dele == request) qam_didClicked(); });
                    break;
                case AdOutcome.Twice:
                    // the channel reports the end of the one ad a second time
                    closeAfter(net.showSeconds + net.repeatSeconds);
                    break;
                case AdOutcome.Late:
                    closeAfter(net.lateSeconds);
                    return;
                case AdOutcome.Garbage:
                    // reports that fit no step of the request (a load done and a load failed that no load
                    // started, the show again), and never its end
                    QamTimer.callLater(net.showSeconds, () =>
                    {
                        if (dele != request) return;
                        QamLog.logInfo(TAG, nameOf(advType) + " " + arg + " reports garbage for " + (request?.advItem.advId ?? "?"));
                        qam_loadSuccess();
                        qam_loadFailed(StandInAdModule.error(net.ads.failMessage));
                        qam_showSuccess();
                    });
                    return;
            }
            closeAfter(net.showSeconds);
        }

        protected override void closeAdv() { }
    }

    public sealed class LocalVideo : LocalFullScreen
    {
        public LocalVideo(string arg, LoadType loadType) : base(arg, loadType) { }
        public override AdvType advType => AdvType.video;
    }

    public sealed class LocalInterstitial : LocalFullScreen
    {
        public LocalInterstitial(string arg, LoadType loadType) : base(arg, loadType) { }
        public override AdvType advType => AdvType.inter;
    }

    /// <summary>A banner unit, shown through the library's banner presenter.</summary>
    public sealed class LocalBanner : LocalPresentedUnit
    {
        QamAdvBannerAd? _handle;

        public LocalBanner(string arg, LoadType loadType) : base(arg, loadType) { }

        public override AdvType advType => AdvType.banner;

        protected override void playAdv(JsonNode? data)
        {
            if (_handle == null)
            {
                _handle = QamAdvBannerManager.CreateBannerAd<LocalBannerUnit>(arg);
                _handle.onShow(qam_showSuccess);
                _handle.onError(e => qam_showFailed(e));
                _handle.onClick(qam_didClicked);
            }
            if (QamAdvBannerManager.Instance.bannerItemCache.TryGetValue(arg, out var item) && item.channelAd is LocalBannerUnit unit)
                unit.outcome = StandInAdModule.network.outcomeOf(dele?.advItem.advId);
            _handle.show(data);
        }

        protected override void closeAdv() => _handle?.close();
    }

    /// <summary>The channel's side of a banner: loads after the network's time, shows at once.</summary>
    public sealed class LocalBannerUnit : QamChannelBannerAd
    {
        const string TAG = "LocalChannel";
        string _arg = "";
        public AdOutcome outcome;

        public void Init(string arg) => _arg = arg;

        public void load(Action<QamError?> callback)
        {
            var o = outcome;
            if (o == AdOutcome.Never) return;
            QamTimer.callLater(StandInAdModule.network.loadSeconds, () =>
                callback(o == AdOutcome.Fail ? StandInAdModule.error(StandInAdModule.network.ads.failMessage) : null));
        }

        public void show(Style style, Action<QamError?> showBack, Action clickBack)
        {
            QamLog.logInfo(TAG, "banner " + _arg + " shows at " + style);
            showBack(null);
            if (outcome == AdOutcome.Click) QamTimer.callLater(StandInAdModule.network.showSeconds / 2, clickBack);
        }

        public void close() => QamLog.logInfo(TAG, "banner " + _arg + " closed");
        public void destroy() { }
    }

    /// <summary>A native unit: its content comes from the library's native presenter, which hands it to the game to draw.</summary>
    public sealed class LocalNative : LocalPresentedUnit
    {
        QamAdvNativeAd? _handle;

        public LocalNative(string arg, LoadType loadType) : base(arg, loadType) { }

        public override AdvType advType => AdvType.embed;

        protected override void playAdv(JsonNode? data)
        {
            if (_handle == null)
            {
                _handle = QamAdvNativeManager.CreateNativeAd<LocalNativeUnit>(arg, AdvType.embed, QamAdvNativeAdShowType.game);
                _handle.onShow(qam_showSuccess);
                _handle.onError(e => qam_showFailed(e));
                _handle.onClick(qam_didClicked);
            }
            LocalNativeUnit.next = StandInAdModule.network.outcomeOf(dele?.advItem.advId);
            _handle.show(data);
        }

        protected override void clickAdv() => _handle?.click();

        protected override void closeAdv() => _handle?.close();
    }

    /// <summary>The channel's side of a native unit: the profile's native content after the network's time.</summary>
    public sealed class LocalNativeUnit : QamChannelNativeAd
    {
        const string TAG = "LocalChannel";
        /// <summary>The outcome of the request that asks next (a unit loads for the request showing it).</summary>
        internal static AdOutcome next;
        string _arg = "";

        public void Init(string arg) => _arg = arg;

        public void load(Action<QamAdvNativeData?, QamError?> callback)
        {
            var o = next;
            if (o == AdOutcome.Never) return;
            var n = StandInAdModule.network.ads.nativeData;
            QamTimer.callLater(StandInAdModule.network.loadSeconds, () =>
            {
                if (o == AdOutcome.Fail) callback(null, StandInAdModule.error(StandInAdModule.network.ads.failMessage));
                else callback(new QamAdvNativeData { title = n.title, desc = n.desc, icon = n.url, url = n.url, targetTitle = n.targetTitle, adSource = n.adSource }, null);
            });
        }

        public void click() => QamLog.logInfo(TAG, "native " + _arg + " clicked");
        public void show() => QamLog.logInfo(TAG, "native " + _arg + " shown");
    }
}
