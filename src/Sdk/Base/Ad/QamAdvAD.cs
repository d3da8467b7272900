using QamSDK.Tools;
using static QamSDK.Base.Ad.QamAdvEnum;

namespace QamSDK.Base.Ad;

/// <summary>The handle of one level of a request (slot, scheme, template or ad object): one delegate of the chain.</summary>
public sealed class QamAdvAD
{
    public delegate void Callback();
    public delegate void CloseCallback(bool isUserClick);
    public delegate void ErrCallback(QamError[] errStack);

    public QamAdvAD(QamAdvDelegate dele) { this.dele = dele; }

    public QamAdvDelegate? dele { get; private set; }

    public void show(RewardType rewardType) => dele?.show(rewardType);
    public void close(bool isUserClose) => dele?.close(isUserClose);
    public void click() => dele?.click();

    /// <summary>Destroys the chain below this handle and forgets it.</summary>
    public void destroy()
    {
        dele?.destroy();
        dele = null;
    }

    public void onShow(Callback? cb) { if (dele != null) dele.onShow = cb; }
    public void onClick(Callback? cb) { if (dele != null) dele.onClick = cb; }
    public void onError(ErrCallback? cb) { if (dele != null) dele.onError = cb; }
    public void onClose(CloseCallback? cb) { if (dele != null) dele.onClose = cb; }
    public void onReward(Callback? cb) { if (dele != null) dele.onReward = cb; }

    public void bindSupDele(QamAdvDelegate supDele) => dele?.bindSupDele(supDele);

    public bool isReward => dele?.isReward ?? false;
    public QamError[] errStack => dele?.errStack ?? Array.Empty<QamError>();
}

/// <summary>
/// One link of a request's chain. "Show" travels down through the levels' show callbacks; shown,
/// clicked, skipped, closed, failed and rewarded travel up through the parent links. Every flag turns
/// true at most once. A parent keeps one current child: binding a new one cuts the old child off, so
/// late reports of an abandoned attempt stop there.
/// </summary>
public sealed class QamAdvDelegate
{
    public const string TAG = "QamAdvDelegate:";

    public delegate void Callback(QamAdvDelegate dele);

    public QamAdvItem advItem;
    public QamAdvAD.Callback? onShow;
    public QamAdvAD.Callback? onClick;
    public QamAdvAD.ErrCallback? onError;
    public QamAdvAD.CloseCallback? onClose;
    public QamAdvAD.Callback? onReward;
    public Callback? closeCallback;
    public Callback? showCallback;
    public Callback? clickCallback;
    public QamAdvDelegate? childDele;
    public QamAdvDelegate? supDele;
    public RewardType rewardType;
    public bool isUserClose;
    bool _isShowed, _isClicked, _isSkiped, _isClosed, _isfail, _isReward;
    public readonly List<QamError> errList = new();

    public QamAdvDelegate(QamAdvItem advItem, Callback? showCallback, Callback? closeCallback = null, Callback? clickCallback = null)
    {
        this.advItem = advItem ?? throw new ArgumentNullException(nameof(advItem));
        this.showCallback = showCallback;
        this.closeCallback = closeCallback;
        this.clickCallback = clickCallback;
    }

    public QamError[] errStack => errList.ToArray();

    public void show(RewardType rewardType)
    {
        if (showCallback == null) return;
        this.rewardType = rewardType;
        showCallback(this);
    }

    /// <summary>Walks down the current children, marking each, to the first level that can close.</summary>
    public void close(bool isUserClose)
    {
        for (var d = this; d != null; d = d.childDele)
        {
            d.isUserClose = isUserClose;
            if (d.closeCallback == null) continue;
            d.closeCallback(d);
            return;
        }
    }

    public void click()
    {
        for (var d = this; d != null; d = d.childDele)
        {
            if (d.clickCallback == null) continue;
            d.clickCallback(d);
            return;
        }
    }

    /// <summary>Becomes the current child of the parent; the parent's previous child loses its parent link.</summary>
    public void bindSupDele(QamAdvDelegate sup) => sup.bindSubDele(this);

    public void bindSubDele(QamAdvDelegate sub)
    {
        if (childDele != null && !ReferenceEquals(childDele, sub)) childDele.supDele = null;
        childDele = sub;
        sub.supDele = this;
    }

    public void unBindSupDele() => supDele = null;

    public void destroy()
    {
        supDele = null;
        onShow = null;
        onClick = null;
        onError = null;
        onClose = null;
        onReward = null;
        var child = childDele;
        childDele = null;
        child?.destroy();
    }

    public void addError(QamError? err, IEnumerable<QamError>? errs = null)
    {
        if (err != null)
        {
            errList.Add(err);
            QamLog.logInfo(TAG, err.ToString());
        }
        if (errs != null) errList.AddRange(errs);
    }

    // ---- flags travelling up ----

    /// <summary>Every level above hears the show once, before the reward of the childless level below.</summary>
    public bool isShowed
    {
        get => _isShowed;
        set
        {
            if (!value || _isShowed) return;
            _isShowed = true;
            onShow?.Invoke();
            if (supDele != null) supDele.isShowed = true;
            if (childDele == null && rewardType == RewardType.show) isReward = true;
        }
    }

    public bool isClicked
    {
        get => _isClicked;
        set
        {
            if (!value || _isClicked) return;
            _isClicked = true;
            onClick?.Invoke();
            if (supDele != null) supDele.isClicked = true;
            if (childDele == null && rewardType == RewardType.click) isReward = true;
        }
    }

    public bool isSkiped
    {
        get => _isSkiped;
        set
        {
            if (!value) return;
            for (var d = this; d != null && !d._isSkiped; d = d.supDele) d._isSkiped = true;
        }
    }

    public bool isClosed
    {
        get => _isClosed;
        set
        {
            if (!value) return;
            for (var d = this; d != null && !d._isClosed; d = d.supDele)
            {
                d._isClosed = true;
                if (d.childDele == null && d.rewardType == RewardType.CloseNotSkip && !d._isSkiped) d.isReward = true;
                d.onClose?.Invoke(d.isUserClose);
            }
        }
    }

    /// <summary>Climbs to the first level that handles errors; each level passed hands its errors to its parent.</summary>
    public bool isfail
    {
        get => _isfail;
        set
        {
            if (!value) return;
            var d = this;
            while (d != null && !d._isfail)
            {
                d._isfail = true;
                if (d.onError != null)
                {
                    d.onError(d.errStack);
                    return;
                }
                var parent = d.supDele;
                parent?.addError(null, d.errList);
                d = parent;
            }
        }
    }

    /// <summary>A request is rewarded at most once: every level up to the first already rewarded hears it.</summary>
    public bool isReward
    {
        get => _isReward;
        set
        {
            if (!value) return;
            for (var d = this; d != null && !d._isReward; d = d.supDele)
            {
                d._isReward = true;
                d.onReward?.Invoke();
            }
        }
    }
}
