using System.Text.Json.Nodes;
using QamSDK.Tools;
using static QamSDK.Base.Ad.QamAdvEnum;

namespace QamSDK.Base.Ad.NativeAd;

/// <summary>The content of a native ad, drawn by the game or by the channel.</summary>
public sealed class QamAdvNativeData
{
    public string? title;
    public string? desc;
    public string? icon;
    public string? url;
    public string? targetTitle;
    public string? adSource;

    /// <summary>The six texts as the game reads them; empty texts for no content.</summary>
    public static JsonObject toJson(QamAdvNativeData? d) => new()
    {
        ["title"] = d?.title ?? "",
        ["desc"] = d?.desc ?? "",
        ["icon"] = d?.icon ?? "",
        ["url"] = d?.url ?? "",
        ["targetTitle"] = d?.targetTitle ?? "",
        ["adSource"] = d?.adSource ?? "",
    };
}

/// <summary>Who draws the content: the game, or the channel itself.</summary>
public enum QamAdvNativeAdShowType { game = 0, sdk = 1 }

/// <summary>Position and size of a native ad; nothing here reads it.</summary>
public sealed class Style
{
    public double x;
    public double y;
    public double width;
    public double height;
}

/// <summary>A channel's native unit: loads content, reports its impression and clicks.</summary>
public interface QamChannelNativeAd
{
    void Init(string arg);
    /// <summary>Answers once, with the content or an error.</summary>
    void load(Action<QamAdvNativeData?, QamError?> callback);
    void click();
    /// <summary>The content is being shown.</summary>
    void show();
}

/// <summary>The game's native handle.</summary>
public interface QamAdvNativeAd
{
    bool showing { get; }
    void onError(Action<QamError>? callback);
    void onShow(Action? callback);
    void onClick(Action? callback);
    void onClose(Action? callback);
    void click();
    void show(JsonNode? data);
    void close();
    void destroy();
}

/// <summary>
/// A game handle of a native unit. Showing asks the unit for content and answers the game with
/// "/c/openNativeAdvResult"; an answer that comes after the handle closed is dropped.
/// </summary>
public sealed class QamAdvGameNativeAd : QamAdvNativeAd
{
    public const string TAG = "nativeAd/QamAdvGameNativeAd";
    public const string ShowSuccess = "播放成功";

    readonly Action<Action<QamAdvNativeData?, QamError?>> _loadCall;
    Action<QamAdvGameNativeAd>? _clickCall;
    Action<QamAdvGameNativeAd>? _showCall;
    Action<QamAdvGameNativeAd>? _closeCall;
    Action<QamAdvGameNativeAd>? _destroyCall;
    Action<QamError>? _onError;
    Action? _onShow;
    Action? _onClick;
    Action? _onClose;
    bool _destroyed;
    int _showing; // which show is waiting, so that an answer for an earlier one is dropped

    public QamAdvGameNativeAd(string arg, AdvType type, Action<Action<QamAdvNativeData?, QamError?>> loadCall,
        Action<QamAdvGameNativeAd> clickCall, Action<QamAdvGameNativeAd> showCall, Action<QamAdvGameNativeAd> closeCall,
        Action<QamAdvGameNativeAd> destroyCall)
    {
        this.arg = arg ?? "";
        adType = type;
        _loadCall = loadCall;
        _clickCall = clickCall;
        _showCall = showCall;
        _closeCall = closeCall;
        _destroyCall = destroyCall;
    }

    public bool showing { get; private set; }
    public AdvType adType { get; }
    public string arg { get; }

    public void onError(Action<QamError>? callback) => _onError = callback;
    public void onShow(Action? callback) => _onShow = callback;
    public void onClick(Action? callback) => _onClick = callback;
    public void onClose(Action? callback) => _onClose = callback;

    public void show(JsonNode? data)
    {
        if (showing || _destroyed) return;
        showing = true;
        int mine = ++_showing;
        var request = data?.DeepClone();
        _loadCall((content, error) =>
        {
            if (!showing || mine != _showing) return;
            QamSdkManager.SendMsgToGame(QamConstant.QamCmd.RECMD_OPENNATIVEADV_RESULT, result(request, content, error), true);
            if (content != null)
            {
                _showCall?.Invoke(this);
                _onShow?.Invoke();
            }
            else _onError?.Invoke(error ?? QamAdvPresenting.error(QamAdvPresenting.Unknown));
        });
    }

    public void close()
    {
        if (!showing) return;
        showing = false;
        _closeCall?.Invoke(this);
        _onClose?.Invoke();
    }

    public void click()
    {
        if (!showing) return;
        _clickCall?.Invoke(this);
        _onClick?.Invoke();
    }

    public void destroy()
    {
        _destroyCall?.Invoke(this);
        showing = false;
        _destroyed = true;
        _clickCall = null;
        _showCall = null;
        _closeCall = null;
        _destroyCall = null;
    }

    /// <summary>The answer to the game: the content, or the error's message with empty texts.</summary>
    public JsonObject result(JsonNode? data, QamAdvNativeData? content, QamError? error)
    {
        var advId = QamTools.getStringValue(data, "advId");
        return new JsonObject
        {
            ["code"] = content != null ? 1 : 0,
            ["msg"] = content != null ? ShowSuccess : (error ?? QamAdvPresenting.error(QamAdvPresenting.Unknown)).errMsg ?? "",
            ["userData"] = QamTools.getStringValue(data, "userData") ?? "",
            ["advId"] = advId ?? "",
            ["tag"] = QamTools.getStringValue(data, "tag") ?? advId ?? "",
            ["nativeType"] = nameOf(adType),
            ["nativeData"] = QamAdvNativeData.toJson(content),
        };
    }
}

/// <summary>
/// One native unit's content and state, shared by every handle of its arg: one load at a time with a
/// 20 s time-out and the callers queued in order, the request cool-down, the show time and the shows
/// left of the content on a one-second tick. While a game-drawn handle shows the content no reload starts.
/// </summary>
public sealed class QamNativeItem
{
    public const string TAG = "bannerAd/QamNativeItem";

    public readonly string arg;
    public readonly QamChannelNativeAd channelAd;
    public QamError? err;
    public bool hadClick;
    public bool hadshown;
    public bool isLoading;
    public QamAdvNativeData? inUseData;
    public int remainRequestTime;
    public int remainShowTime;
    public int remainShowNumber;
    public readonly List<Action<QamAdvNativeData?, QamError?>> loadingActionList = new();
    public readonly List<QamAdvGameNativeAd> sdkShowNativeAdList = new();
    public readonly List<QamAdvGameNativeAd> gameShowNativeAdList = new();

    object? _attempt;
    QamTimer? _timeout;

    public QamNativeItem(string arg, QamChannelNativeAd channelAd)
    {
        this.arg = arg ?? "";
        this.channelAd = channelAd ?? throw new ArgumentNullException(nameof(channelAd));
        remainShowTime = QamAdvNativeManager.showTime;
        remainShowNumber = QamAdvNativeManager.showCount;
        channelAd.Init(this.arg);
    }

    public bool isShowing => sdkShowNativeAdList.Count > 0 || gameShowNativeAdList.Count > 0;

    public bool allowLoad
    {
        get
        {
            if (gameShowNativeAdList.Count > 0) return false;
            if (hadClick) return true;
            if (remainRequestTime != 0) return false;
            if (inUseData == null) return true;
            if (!hadshown) return false;
            if (remainShowTime == 0) return true;
            if (isShowing) return false;
            return remainShowNumber == 0;
        }
    }

    /// <summary>Content for a caller: a new load when one may start (or one runs), else the content in use or the last error.</summary>
    public void load(Action<QamAdvNativeData?, QamError?>? callback)
    {
        if (allowLoad || isLoading)
        {
            if (callback != null) loadingActionList.Add(callback);
            loadChannelData();
            return;
        }
        if (callback == null) return;
        if (inUseData != null) callback(inUseData, null);
        else callback(null, err ?? QamAdvPresenting.error(QamAdvPresenting.Unknown));
    }

    public void loadChannelData()
    {
        if (isLoading) return;
        isLoading = true;
        remainRequestTime = QamAdvNativeManager.requestCdSeconds;
        var attempt = new object();
        _attempt = attempt;
        _timeout = QamTimer.callLater(QamAdvPresenting.LoadTimeoutSeconds, () => onLoaded(attempt, null, QamAdvPresenting.error(QamAdvPresenting.LoadTimeout)));
        channelAd.load((content, e) => onLoaded(attempt, content, e));
    }

    void onLoaded(object attempt, QamAdvNativeData? content, QamError? e)
    {
        if (!ReferenceEquals(attempt, _attempt) || !isLoading) return;
        _attempt = null;
        _timeout?.stop();
        _timeout = null;
        QamLog.logInfo(TAG, "onLoad err:" + e);
        isLoading = false;
        err = e;
        inUseData = e == null ? content : null;
        if (inUseData != null)
        {
            hadshown = false;
            hadClick = false;
            remainRequestTime = QamAdvNativeManager.requestCdSeconds;
            remainShowTime = QamAdvNativeManager.showTime;
            remainShowNumber = QamAdvNativeManager.showCount;
        }
        if (loadingActionList.Count == 0) return;
        // callers that ask from inside an answer wait for the next load
        var waiting = loadingActionList.ToArray();
        loadingActionList.Clear();
        foreach (var cb in waiting) cb(inUseData, err);
    }

    public void show(QamAdvGameNativeAd nativeAd, QamAdvNativeAdShowType showType)
    {
        (showType == QamAdvNativeAdShowType.sdk ? sdkShowNativeAdList : gameShowNativeAdList).Add(nativeAd);
        remainShowNumber = Math.Max(0, remainShowNumber - 1);
        if (hadshown) return;
        hadshown = true;
        channelAd.show();
    }

    public void click()
    {
        channelAd.click();
        hadClick = true;
    }

    public void close(QamAdvGameNativeAd nativeAd, QamAdvNativeAdShowType showType) =>
        (showType == QamAdvNativeAdShowType.sdk ? sdkShowNativeAdList : gameShowNativeAdList).Remove(nativeAd);

    /// <summary>The unit keeps its channel object; the manager only forgets the item.</summary>
    internal void destroy() { }

    public void performSecond()
    {
        remainRequestTime = Math.Max(0, remainRequestTime - 1);
        if (isShowing) remainShowTime = Math.Max(0, remainShowTime - 1);
        if (QamLog.isDebug) QamLog.logInfo(TAG, QamAdvPresenting.secondLine(allowLoad, isShowing, remainRequestTime, remainShowTime, remainShowNumber));
    }
}

/// <summary>The native presenter: one item per unit, game handles for it, and a one-second tick with optional auto refresh.</summary>
public sealed class QamAdvNativeManager : QamSingleton<QamAdvNativeManager>
{
    public const string TAG = "nativeAd/QamAdvNativeManager";

    public readonly Dictionary<string, QamNativeItem> nativeItemCache = new(StringComparer.Ordinal);
    readonly List<QamNativeItem> _tickList = new();

    public static bool autoRefresh => QamConfig.getIntValue("i_sdk_native_autoRefresh_mode", 0) == 1;
    public static int showTime => QamConfig.getIntValue("i_sdk_native_autoRefresh_intervals", 30);
    public static int showCount => QamConfig.getIntValue("i_sdk_native_valid_show_count", 2);
    public static int requestCdSeconds => QamAdvPresenting.cdSeconds(QamConfig.getIntValue("i_sdk_adv_native_life_time", 30000));

    protected override void Init()
    {
        QamLog.logInfo(TAG, "Init");
        QamTimer.callLoop(1f, tick);
    }

    void tick()
    {
        _tickList.Clear();
        _tickList.AddRange(nativeItemCache.Values);
        bool refresh = autoRefresh;
        foreach (var item in _tickList)
        {
            item.performSecond();
            if (refresh && item.allowLoad) item.load(null);
        }
        _tickList.Clear();
    }

    /// <summary>A new handle of the unit; the first call for an arg makes the channel's object and the unit's item.</summary>
    public static QamAdvNativeAd CreateNativeAd<T>(string arg, AdvType type, QamAdvNativeAdShowType showType) where T : QamChannelNativeAd, new()
    {
        var m = Instance;
        arg ??= "";
        if (!m.nativeItemCache.TryGetValue(arg, out var item))
        {
            item = new QamNativeItem(arg, new T());
            m.nativeItemCache[arg] = item;
        }
        return new QamAdvGameNativeAd(arg, type,
            loadCall: cb => item.load(cb),
            clickCall: _ => item.click(),
            showCall: h => item.show(h, showType),
            closeCall: h => item.close(h, showType),
            destroyCall: _ =>
            {
                item.destroy();
                if (m.nativeItemCache.TryGetValue(arg, out var current) && ReferenceEquals(current, item)) m.nativeItemCache.Remove(arg);
            });
    }
}
