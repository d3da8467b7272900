using System.Globalization;
using System.Text.Json.Nodes;
using QamSDK.Tools;

namespace QamSDK.Base.Ad;

/// <summary>Where and how big a presented ad is, as the channel understands it.</summary>
public abstract class QamAdvStyle
{
    public double x = 0.5;
    public double y;
    public double width = 1;
    public double height;

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "x:{0} y:{1} width:{2} height:{3}", x, y, width, height);
}

/// <summary>The channel's side of one presented ad unit (banner or custom area).</summary>
public interface QamChannelNormalAd<in TStyle> where TStyle : QamAdvStyle
{
    /// <summary>Binds to the unit; called once, when the unit's item is made.</summary>
    void Init(string arg);
    /// <summary>Loads an ad; answers once, with an error or null for success.</summary>
    void load(Action<QamError?> callback);
    /// <summary>Shows the loaded ad; answers showBack once (an error or null) and calls clickBack on a click.</summary>
    void show(TStyle style, Action<QamError?> showBack, Action clickBack);
    void close();
    void destroy();
}

/// <summary>The game's side of a presented ad: a handle with show, close and destroy.</summary>
public interface QamAdvNormalAd
{
    void onError(Action<QamError>? callback);
    void onShow(Action? callback);
    void onClick(Action? callback);
    void onClose(Action? callback);
    void show(JsonNode? data);
    void close();
    void destroy();
}

/// <summary>What tells the two presenters apart: their log tags, their settings and their layout rule.</summary>
public sealed class QamNormalAdKind<TStyle> where TStyle : QamAdvStyle, new()
{
    public required string managerTag { get; init; }
    public required string itemTag { get; init; }
    public required string autoRefreshKey { get; init; }
    public required string showTimeKey { get; init; }
    public required string showCountKey { get; init; }
    public required string requestCdKey { get; init; }
    /// <summary>The style of a show, from its data and the unit.</summary>
    public required Func<JsonNode?, string, TStyle> layout { get; init; }

    public bool autoRefresh => QamConfig.getIntValue(autoRefreshKey, 0) == 1;
    public int showTime => QamConfig.getIntValue(showTimeKey, 30);
    public int showCount => QamConfig.getIntValue(showCountKey, 2);
    /// <summary>The request cool-down in whole seconds, at least 15.</summary>
    public int requestCdSeconds => QamAdvPresenting.cdSeconds(QamConfig.getIntValue(requestCdKey, 30000));
}

/// <summary>What the presenters share.</summary>
public static class QamAdvPresenting
{
    public const float LoadTimeoutSeconds = 20f;
    public const int MinRequestCdSeconds = 15;
    public const string LoadTimeout = "加载超时";
    public const string Unknown = "未知错误";
    public const string AlreadyShowing = "正在播放中";

    public static int cdSeconds(int milliseconds) => Math.Max(milliseconds / 1000, MinRequestCdSeconds);

    public static QamError error(string text) => new(0, text, "");

    public static string secondLine(bool allowLoad, bool isShowing, int remainRequestTime, int remainShowTime, int remainShowNumber) =>
        string.Format(CultureInfo.InvariantCulture, "allowLoad:{0},isShowing:{1},rmRequestTime:{2},rmShowTime:{3},rmShowNumber:{4}",
            allowLoad ? "True" : "False", isShowing ? "True" : "False", remainRequestTime, remainShowTime, remainShowNumber);

    /// <summary>One layout member of a JSON object: a number, else the default.</summary>
    public static double number(JsonNode? layout, string key, double def) => QamTools.getDoubleValue(layout, key, def);
}

/// <summary>
/// The state of one presented unit, shared by every handle of its arg: one load at a time with a
/// 20 s time-out, the request cool-down, the show time and the shows left of the loaded ad on a
/// one-second tick. Only the first answer of a load or a show counts; late answers are dropped.
/// </summary>
public class QamNormalAdItem<TStyle> where TStyle : QamAdvStyle, new()
{
    readonly QamNormalAdKind<TStyle> _kind;

    public readonly string arg;
    public QamChannelNormalAd<TStyle>? channelAd;
    /// <summary>The last load or show failure.</summary>
    public QamError? err;
    public bool isShowing;
    public bool hadClick;
    public bool hadshown;
    public bool isLoading;
    public bool loadSuccess;
    public int remainRequestTime;
    public int remainShowTime;
    public int remainShowNumber;
    public TStyle showStyle = new();
    /// <summary>The show waiting for its answer.</summary>
    public Action<QamError?>? showCallback;

    object? _attempt;
    QamTimer? _timeout;

    protected QamNormalAdItem(string arg, QamChannelNormalAd<TStyle> channelAd, QamNormalAdKind<TStyle> kind)
    {
        this.arg = arg ?? "";
        this.channelAd = channelAd ?? throw new ArgumentNullException(nameof(channelAd));
        _kind = kind;
        remainShowTime = kind.showTime;
        remainShowNumber = kind.showCount;
        channelAd.Init(this.arg);
    }

    public bool allowLoad
    {
        get
        {
            if (hadClick) return true;
            if (remainRequestTime != 0) return false;
            if (!loadSuccess) return true;
            if (!hadshown) return false;
            if (remainShowTime == 0) return true;
            if (isShowing) return false;
            return remainShowNumber == 0;
        }
    }

    public void show(TStyle style, Action<QamError?> callback)
    {
        if (channelAd == null)
        {
            // the unit was destroyed through another handle of its arg
            callback(err ?? QamAdvPresenting.error(QamAdvPresenting.Unknown));
            return;
        }
        if (isShowing)
        {
            callback(QamAdvPresenting.error(QamAdvPresenting.AlreadyShowing));
            return;
        }
        isShowing = true;
        showStyle = style;
        showCallback = callback;
        if (allowLoad || isLoading) loadData();
        else if (loadSuccess) channelShow();
        else answerShow(err ?? QamAdvPresenting.error(QamAdvPresenting.Unknown));
    }

    public void loadData()
    {
        if (isLoading || channelAd == null) return;
        isLoading = true;
        remainRequestTime = _kind.requestCdSeconds;
        var attempt = new object();
        _attempt = attempt;
        _timeout = QamTimer.callLater(QamAdvPresenting.LoadTimeoutSeconds, () => onLoaded(attempt, QamAdvPresenting.error(QamAdvPresenting.LoadTimeout)));
        channelAd.load(e => onLoaded(attempt, e));
    }

    void onLoaded(object attempt, QamError? e)
    {
        if (!ReferenceEquals(attempt, _attempt) || !isLoading) return;
        _attempt = null;
        _timeout?.stop();
        _timeout = null;
        isLoading = false;
        err = e;
        if (e != null) loadSuccess = false;
        else
        {
            loadSuccess = true;
            hadshown = false;
            hadClick = false;
            remainRequestTime = _kind.requestCdSeconds;
            remainShowTime = _kind.showTime;
            remainShowNumber = _kind.showCount;
        }
        channelShow();
    }

    public void channelShow()
    {
        if (!isShowing) return;
        var channel = channelAd;
        if (channel == null || !loadSuccess)
        {
            answerShow(err ?? QamAdvPresenting.error(QamAdvPresenting.Unknown));
            return;
        }
        bool answered = false;
        channel.show(showStyle, e =>
        {
            if (answered) return;
            answered = true;
            if (e != null)
            {
                loadSuccess = false;
                err = e;
            }
            else
            {
                hadshown = true;
                remainShowNumber = Math.Max(0, remainShowNumber - 1);
            }
            if (isShowing) answerShow(e);
            else
            {
                // closed while the show was on its way: take the ad down again
                showCallback = null;
                channelAd?.close();
            }
        }, () => hadClick = true);
    }

    void answerShow(QamError? e)
    {
        var cb = showCallback;
        if (cb == null) return;
        showCallback = null;
        if (e != null) isShowing = false;
        cb(e);
    }

    public void close()
    {
        isShowing = false;
        channelAd?.close();
    }

    public void destroy()
    {
        close();
        channelAd?.destroy();
        channelAd = null;
    }

    public void performSecond()
    {
        remainRequestTime = Math.Max(0, remainRequestTime - 1);
        if (isShowing) remainShowTime = Math.Max(0, remainShowTime - 1);
        if (QamLog.isDebug) QamLog.logInfo(_kind.itemTag, QamAdvPresenting.secondLine(allowLoad, isShowing, remainRequestTime, remainShowTime, remainShowNumber));
    }
}

/// <summary>The game's handle of a presented unit; several handles of one arg share the unit's item.</summary>
public class QamNormalAdHandle : QamAdvNormalAd
{
    Action<JsonNode?, Action<QamError?>>? _showCall;
    Action? _closeCall;
    Action? _destroyCall;
    Action<QamError>? _onErrorCallback;
    Action? _onShowCallback;
    Action? _onClickCallback;
    Action? _onCloseCallback;

    protected QamNormalAdHandle(string arg, Action<JsonNode?, Action<QamError?>> showCall, Action closeCall, Action destroyCall)
    {
        this.arg = arg;
        _showCall = showCall;
        _closeCall = closeCall;
        _destroyCall = destroyCall;
    }

    public bool isShowing { get; private set; }
    public string arg { get; }

    public void onError(Action<QamError>? callback) => _onErrorCallback = callback;
    public void onShow(Action? callback) => _onShowCallback = callback;
    /// <summary>Kept for the game; clicks reach only the unit's item.</summary>
    public void onClick(Action? callback) => _onClickCallback = callback;
    public void onClose(Action? callback) => _onCloseCallback = callback;

    public Action? clickCallback => _onClickCallback;

    public void show(JsonNode? data)
    {
        var call = _showCall;
        if (isShowing || call == null) return;
        isShowing = true;
        bool answered = false;
        call(data, e =>
        {
            if (answered) return;
            answered = true;
            if (e != null)
            {
                isShowing = false;
                _onErrorCallback?.Invoke(e);
            }
            else _onShowCallback?.Invoke();
        });
    }

    public void close()
    {
        if (!isShowing) return;
        isShowing = false;
        _closeCall?.Invoke();
        _onCloseCallback?.Invoke();
    }

    public void destroy()
    {
        _destroyCall?.Invoke();
        isShowing = false;
        _showCall = null;
        _closeCall = null;
        _destroyCall = null;
    }
}

/// <summary>
/// The presenter of one kind: the items by arg and, from the first use, a one-second tick that counts
/// every item down and, with auto refresh on, reloads the items that may load.
/// </summary>
public abstract class QamNormalAdManager<TSelf, TStyle> : QamSingleton<TSelf>
    where TSelf : QamNormalAdManager<TSelf, TStyle>, new()
    where TStyle : QamAdvStyle, new()
{
    protected readonly Dictionary<string, QamNormalAdItem<TStyle>> itemCache = new(StringComparer.Ordinal);
    readonly List<QamNormalAdItem<TStyle>> _tickList = new();

    protected abstract QamNormalAdKind<TStyle> kind { get; }

    protected override void Init()
    {
        QamLog.logInfo(kind.managerTag, "Init");
        QamTimer.callLoop(1f, tick);
    }

    void tick()
    {
        _tickList.Clear();
        _tickList.AddRange(itemCache.Values);
        bool refresh = kind.autoRefresh;
        foreach (var item in _tickList)
        {
            item.performSecond();
            if (refresh && item.allowLoad) item.loadData();
        }
        _tickList.Clear();
    }

    /// <summary>The unit's item, made with a new channel object on the first call for the arg.</summary>
    protected QamNormalAdItem<TStyle> itemFor(string arg, Func<QamNormalAdItem<TStyle>> make)
    {
        if (!itemCache.TryGetValue(arg, out var item))
        {
            item = make();
            itemCache[arg] = item;
        }
        return item;
    }

    /// <summary>Shows on the item with the style the kind's layout rule gives.</summary>
    protected void showOn(QamNormalAdItem<TStyle> item, JsonNode? data, Action<QamError?> answer) => item.show(kind.layout(data, item.arg), answer);

    /// <summary>Destroys the item and takes it out of the map (unless a newer item stands for its arg).</summary>
    protected void destroyItem(QamNormalAdItem<TStyle> item)
    {
        item.destroy();
        if (itemCache.TryGetValue(item.arg, out var current) && ReferenceEquals(current, item)) itemCache.Remove(item.arg);
    }

    public IReadOnlyDictionary<string, QamNormalAdItem<TStyle>> items => itemCache;
}
