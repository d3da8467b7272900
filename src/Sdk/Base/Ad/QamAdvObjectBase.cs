using QamSDK.Statis;
using QamSDK.Tools;
using static QamSDK.Base.Ad.QamAdvEnum;

namespace QamSDK.Base.Ad;

/// <summary>
/// One ad unit of a channel (its class and its <see cref="arg"/>), loading and playing ads of one type.
/// A channel fills in the abstract operations and reports back through the qam_* calls: initAdv ends by
/// setting <see cref="configSuccess"/>; loadAdv calls qam_startLoad, then qam_loadSuccess or
/// qam_loadFailed; playing ends with qam_showSuccess or qam_showFailed; a closed ad calls qam_didClosed
/// (after qam_didSkip where the user skipped). One request at a time is bound to the object.
/// </summary>
public abstract class QamAdvObjectBase
{
    public const string TAG = "Ad.QamAdvObjectBase";
    public const float ReloadSeconds = 20f;

    public readonly string arg;
    public readonly LoadType loadType;
    bool _adBaseConfigSuccess;
    bool _configSuccess;
    bool _configuredOnce;
    public bool isLoaded;
    public bool isloading;
    public bool loadWillShow;
    public QamError? loadError;
    public bool isPlaying;
    public QamAdvDelegate? dele;

    /// <param name="loadType">the requested load type; a class that supports only one uses that one</param>
    protected QamAdvObjectBase(string arg, LoadType loadType)
    {
        this.arg = arg ?? "";
        var supported = support_loadType;
        bool both = (supported & LoadType.ordinary) != 0 && (supported & LoadType.preload) != 0;
        if (both) this.loadType = (loadType & LoadType.preload) != 0 ? LoadType.preload : LoadType.ordinary;
        else this.loadType = (supported & LoadType.preload) != 0 ? LoadType.preload : LoadType.ordinary;
    }

    // ---- what a channel provides ----

    public abstract AdvType advType { get; }
    /// <summary>The ad network's name, for statistics.</summary>
    public abstract string advertiser { get; }
    /// <summary>The load types the class supports, as a bit union.</summary>
    public abstract LoadType support_loadType { get; }
    protected abstract void initAdv();
    protected abstract void playAdv(System.Text.Json.Nodes.JsonNode? data);
    protected abstract void loadAdv();
    protected abstract void closeAdv();
    public abstract bool isReady();
    protected virtual void clickAdv() => QamLog.logInfo(TAG, "clickAdv");

    // ---- framework ----

    /// <summary>The owning module has taken the object in; turning true the first time initialises the unit.</summary>
    public bool adBaseConfigSuccess
    {
        get => _adBaseConfigSuccess;
        set
        {
            if (!value || _adBaseConfigSuccess) return;
            _adBaseConfigSuccess = true;
            initAdv();
        }
    }

    /// <summary>The unit is ready. The first time: a preload object starts loading, an ordinary one counts as loaded.</summary>
    public bool configSuccess
    {
        get => _configSuccess;
        set
        {
            _configSuccess = value;
            if (!value || _configuredOnce) return;
            _configuredOnce = true;
            isLoaded = false;
            if (loadType == LoadType.preload) perload(false);
            else isLoaded = true;
        }
    }

    /// <summary>A handle for one request at this level: show opens the ad, close closes it, click reports a click.</summary>
    public QamAdvAD createAdvAD(QamAdvItem advItem)
    {
        var d = new QamAdvDelegate(advItem,
            showCallback: dd =>
            {
                QamLog.logInfo(TAG, "show");
                openAdv(dd);
            },
            closeCallback: _ =>
            {
                QamLog.logInfo(TAG, "close");
                closeAdv();
                qam_didClosed();
                dele = null;
            },
            clickCallback: _ =>
            {
                QamLog.logInfo(TAG, "click");
                clickAdv();
            });
        return new QamAdvAD(d);
    }

    public void openAdv(QamAdvDelegate request)
    {
        // reported before the new request is bound: the row names the request bound from before, if any
        reportAdvLog(StatisType.branchAdvRequest, null);
        string? refusal;
        string? statText = null;
        if (!configSuccess)
        {
            refusal = "该广告对象未初始化好";
            statText = "广告对象未初始化好";
        }
        else if (isPlaying) refusal = "该广告对象正在播放中";
        else if (!QamAdvManager.isAllowPlay(advType)) refusal = "该广告对象暂时不允许播放";
        else if (loadType == LoadType.ordinary)
        {
            bind(request);
            if (isReady()) playAdv(request.advItem.advData);
            else
            {
                loadWillShow = true;
                loadAdv();
            }
            return;
        }
        else if (isLoaded)
        {
            bind(request);
            playAdv(request.advItem.advData);
            return;
        }
        else refusal = loadError?.errMsg ?? "该广告对象未准备好";
        refuse(request, refusal, statText ?? refusal);
    }

    void bind(QamAdvDelegate request)
    {
        dele = request;
        isPlaying = true;
    }

    void refuse(QamAdvDelegate request, string text, string statText)
    {
        reportAdvLog(StatisType.failed, statText);
        request.addError(new QamError(0, text, errorDesc));
        request.isfail = true;
    }

    /// <summary>The object's full class name and its unit, for error records.</summary>
    public string errorDesc => (GetType().FullName ?? GetType().Name) + "_" + arg;

    /// <summary>Closes the ad of the bound request and forgets the request.</summary>
    public void closeAD(QamAdvDelegate request)
    {
        closeAdv();
        qam_didClosed();
        dele = null;
    }

    /// <summary>Sets the loaded flag; cleared, a preload object loads again and an ordinary one counts as loaded again.</summary>
    public void setIsLoaded(bool loaded, bool delay)
    {
        isLoaded = loaded;
        if (loaded) return;
        if (loadType == LoadType.preload) perload(delay);
        else isLoaded = true;
    }

    /// <summary>Starts a load unless one is loaded or loading: at once, or 20 s later.</summary>
    public void perload(bool delay)
    {
        if (isLoaded || isloading) return;
        isloading = true;
        if (delay) QamTimer.callLater(ReloadSeconds, loadAdv);
        else loadAdv();
    }

    // ---- the channel's reports ----

    public void qam_startLoad()
    {
        if (isloading) return;
        isloading = true;
        reportAdvLog(StatisType.loadAdvRequest, null);
    }

    public void qam_loadSuccess()
    {
        if (!isloading) return;
        loadError = null;
        isLoaded = true;
        isloading = false;
        if (loadWillShow && isPlaying)
        {
            loadWillShow = false;
            playAdv(dele?.advItem.advData);
        }
        reportAdvLog(StatisType.loadAdvSuccess, null);
    }

    public void qam_loadFailed(QamError error)
    {
        if (!isloading) return;
        error ??= new QamError(0, "", "");
        loadError = error;
        isLoaded = false;
        isloading = false;
        if (loadType == LoadType.preload) perload(true);
        else isLoaded = true;
        if (loadWillShow && isPlaying)
        {
            loadWillShow = false;
            qam_showFailed(error);
        }
        reportAdvLog(StatisType.loadAdvFailed, error.errMsg);
    }

    public void qam_showSuccess()
    {
        var d = dele;
        if (d == null) return;
        if (!d.isShowed) reportAdvLog(advType == AdvType.video ? StatisType.playStart : StatisType.success, null);
        d.isShowed = true;
    }

    public void qam_showFailed(QamError error)
    {
        var d = dele;
        if (d == null) return;
        if (!d.isfail) reportAdvLog(StatisType.failed, error?.errMsg);
        isPlaying = false;
        d.addError(error);
        d.isfail = true;
    }

    public void qam_didClicked()
    {
        var d = dele;
        if (d == null) return;
        if (!d.isClicked) reportAdvLog(StatisType.clicked, null);
        d.isClicked = true;
    }

    public void qam_didSkip()
    {
        if (dele != null) dele.isSkiped = true;
    }

    public void qam_didClosed()
    {
        isPlaying = false;
        loadWillShow = false;
        var d = dele;
        // a channel that reports one close twice: the view was counted at the first
        if (d == null || d.isClosed) return;
        if (advType == AdvType.video)
        {
            if (d.isSkiped) reportAdvLog(StatisType.failed, "跳过了广告");
            else
            {
                reportAdvLog(StatisType.playCompletion, null);
                reportAdvLog(StatisType.success, null);
            }
        }
        d.isClosed = true;
    }

    // ---- statistics ----

    /// <summary>The ad type as statistics name it.</summary>
    public string statisAdvType => advType switch
    {
        AdvType.inter => "interstitial",
        AdvType.embed => "embedded",
        AdvType.intervideo => "fullscreen",
        _ => nameOf(advType),
    };

    /// <summary>One "advInfo" row for the request bound to the object; nothing when none is bound.</summary>
    public void reportAdvLog(StatisType type, string? failMsg)
    {
        var item = dele?.advItem;
        if (item == null) return;
        QamStatisManager.postStatisTypeNameData(new[]
        {
            "advInfo", advertiser ?? "", statisAdvType, nameOf(type), failMsg ?? "", "", item.advId, item.tag, "", arg, "",
        });
    }
}
