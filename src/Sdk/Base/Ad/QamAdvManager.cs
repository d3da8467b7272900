using System.Reflection;
using System.Text.Json.Nodes;
using QamSDK.Event;
using QamSDK.Statis;
using QamSDK.Tools;
using static QamSDK.Base.Ad.QamAdvEnum;

namespace QamSDK.Base.Ad;

/// <summary>
/// The entry of the library's ad scheduling. It builds the ad configuration from the remote parameter
/// "o_sdk_adv_show_list" (templates and slots), makes the ad objects the templates name, and serves
/// requests by slot id, answering each once: at the reward, at the first failure, or at a close before
/// any reward. Ad object classes come only from the loaded channel modules' ad modules, filed by short
/// name: a configured name picks among those and never reaches a type lookup.
/// </summary>
public sealed class QamAdvManager : QamSingleton<QamAdvManager>
{
    public const string TAG = "Base/trimAd/QamAdvManager";
    public const string ShowListKey = "o_sdk_adv_show_list";

    /// <summary>The answer to one request: its finished item.</summary>
    public delegate void Callback(QamAdvItem advItem);

    /// <summary>When the manager was made, on the latest local clock seen (<see cref="QamTools.GetLatestTime"/>);
    /// the launch gate counts from it.</summary>
    public readonly DateTime initTime = QamTools.GetLatestTime();

    public readonly Dictionary<Type, QamAdvBase> advObjectTypeToAdvBaseCache = new();
    public readonly Dictionary<string, Type> allAdvObjectTypeCache = new(StringComparer.Ordinal);
    public readonly OrderedDictionary<string, QamAdvTemplate> advTemplateCache = new(StringComparer.Ordinal);
    public readonly OrderedDictionary<string, QamAdvSlot> advSlotCache = new(StringComparer.Ordinal);
    public readonly Dictionary<string, QamAdvAD> playingADCache = new(StringComparer.Ordinal);

    readonly QamAdvTemplate.Callback _objectLookup;
    readonly QamAdvScheme.Callback _templateLookup;

    public QamAdvManager()
    {
        _objectLookup = findAdvObject;
        _templateLookup = id => advTemplateCache.TryGetValue(id, out var t) ? t : null;
    }

    protected override void Init()
    {
        QamLog.logInfo(TAG, "Init");
        QamSDKEventDispatcher.getInstance().addEventListener(QamConstant.QamCmd.CMD_SDK_KIV_DID_CHANGE, 2,
            new QamEvent.QamEventCallBack(_ => kivDidChange()));
    }

    /// <summary>Finds the ad object classes of the loaded modules, then loads the configuration.</summary>
    public static void startWork()
    {
        var m = Instance;
        m.creatAdvBase();
        m.kivDidChange();
    }

    // ---- ad object classes ----

    void creatAdvBase()
    {
        advObjectTypeToAdvBaseCache.Clear();
        allAdvObjectTypeCache.Clear();
        foreach (var type in QamSdkManager.getAllAdvBaseTypes())
        {
            QamAdvBase module;
            try
            {
                module = (QamAdvBase)Activator.CreateInstance(type)!;
            }
            catch (Exception e) when (e is TargetInvocationException or MissingMethodException or MemberAccessException or InvalidCastException or ArgumentException)
            {
                QamLog.logException(TAG, "创建广告模块失败 " + type.Name, e);
                continue;
            }
            foreach (var objectType in module.getTypesFromAdvObject())
            {
                if (objectType == null || !typeof(QamAdvObjectBase).IsAssignableFrom(objectType) || objectType.IsAbstract)
                {
                    QamLog.logWarning(TAG, "不是广告对象类 " + objectType?.Name + " (" + type.Name + ")");
                    continue;
                }
                allAdvObjectTypeCache[objectType.Name] = objectType;
                advObjectTypeToAdvBaseCache[objectType] = module;
            }
        }
    }

    // the ad object of a listed class and unit: made once, then shared by every template that names it
    QamAdvObjectBase? findAdvObject(string moduleName, string arg, int loadType)
    {
        if (!allAdvObjectTypeCache.TryGetValue(moduleName, out var type) || !advObjectTypeToAdvBaseCache.TryGetValue(type, out var module))
        {
            QamLog.logWarning(TAG, "没有该广告模块 " + moduleName);
            return null;
        }
        if (module.getAdvObject(type, arg) == null)
        {
            QamAdvObjectBase made;
            try
            {
                made = (QamAdvObjectBase)Activator.CreateInstance(type, arg, (LoadType)loadType)!;
            }
            catch (Exception e) when (e is TargetInvocationException or MissingMethodException or MemberAccessException or InvalidCastException or ArgumentException)
            {
                QamLog.logException(TAG, "创建广告对象失败 " + moduleName + ":" + arg, e);
                return null;
            }
            module.bindSubAdvObject(made);
        }
        return module.getAdvObject(type, arg);
    }

    // ---- configuration ----

    /// <summary>Loads the ad configuration again; a faulty one warns and leaves the old one in place.</summary>
    public void kivDidChange()
    {
        if (QamKiv.GetJsonData(ShowListKey) is not JsonObject list)
        {
            QamLog.logWarning(TAG, "adv show list is null, please check");
            return;
        }
        if (QamTools.GetJsonData(list, "templates") is not JsonObject templates)
        {
            QamLog.logWarning(TAG, "templates is null,please check");
            return;
        }
        if (QamTools.GetJsonData(list, "advSlots") is not JsonObject slots)
        {
            QamLog.logWarning(TAG, "advSlots is null,please check");
            return;
        }
        advTemplateCache.Clear();
        advSlotCache.Clear();
        foreach (var kv in templates) advTemplateCache[kv.Key] = new QamAdvTemplate(kv.Key, kv.Value, _objectLookup);
        foreach (var kv in slots)
        {
            var slot = new QamAdvSlot(kv.Key, kv.Value, _templateLookup);
            advSlotCache[kv.Key] = slot;
            foreach (var sub in slot.subAids) advSlotCache[sub] = slot;
        }
        updateAdvExpKey();
    }

    void updateAdvExpKey()
    {
        var keys = new List<string>(DateExpNames.Length * (AdvTypeNames.Length + advTemplateCache.Count) * CountExpNames.Length);
        foreach (var period in DateExpNames)
            foreach (var type in AdvTypeNames)
                foreach (var kind in CountExpNames)
                    keys.Add(period + "atype" + type + "." + kind);
        foreach (var period in DateExpNames)
            foreach (var id in advTemplateCache.Keys)
                foreach (var kind in CountExpNames)
                    keys.Add(period + "tid" + id + "." + kind);
        QamAdvExpManager.updateExpKeys(keys);
    }

    /// <summary>Counts one ad event under the template's and the type's keys of every period.</summary>
    public static void updateExp(string templateId, AdvType advType, CountExp countExp)
    {
        var kind = nameOf(countExp);
        var type = nameOf(advType);
        foreach (var period in DateExpNames)
        {
            QamAdvExpManager.updateExpValue(period + "tid" + templateId + "." + kind);
            QamAdvExpManager.updateExpValue(period + "atype" + type + "." + kind);
        }
    }

    /// <summary>Whether the launch cool-down of the type has passed since the manager was made.</summary>
    public static bool isAllowPlay(AdvType adType)
    {
        var m = Instance;
        int cd = getLaunchCd(adType);
        // on the latest local clock seen: time away counts, a device clock set back neither opens the gate nor holds it shut
        return cd <= 0 || (QamTools.GetLatestTime() - m.initTime).TotalMilliseconds > cd;
    }

    // ---- requests ----

    /// <summary>Serves one request by slot id; the callback hears the finished item once.</summary>
    public static void openAdv(string advId, JsonNode? advData, Callback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var m = Instance;
        advId ??= "";
        var item = new QamAdvItem(advId, advData?.DeepClone());
        QamStatisManager.postStatisTypeNameData(new[]
        {
            "advInfo", "", "", nameOf(StatisType.totalAdvRequest), "", "", item.advId, item.tag, "", "", "",
        });
        if (!m.advSlotCache.TryGetValue(advId, out var slot))
        {
            item.openFail(new QamError(0, "该广告位【" + advId + "】未配置广告", "QamAdvManager"));
            callback(item);
            return;
        }
        if (m.playingADCache.ContainsKey(advId))
        {
            item.openFail(new QamError(0, "广告位【" + advId + "】已有广告请求中或正在展示", "QamAdvManager"));
            callback(item);
            return;
        }
        var ad = slot.createAdvAD(item);
        // one answer per request: an outcome reported after the first (a late close or show) is not answered again
        bool answered = false;
        void answer()
        {
            if (answered) return;
            answered = true;
            callback(item);
        }
        void done()
        {
            if (m.playingADCache.TryGetValue(advId, out var current) && ReferenceEquals(current, ad)) m.playingADCache.Remove(advId);
        }
        ad.onReward(() =>
        {
            QamLog.logInfo(TAG, "onReward advId:" + advId);
            if (answered) return;
            item.openSuccess(null);
            answer();
        });
        ad.onClose(isUserClose =>
        {
            QamLog.logInfo(TAG, string.Format(System.Globalization.CultureInfo.InvariantCulture, "onClose advId:{0} isUserClose:{1}", advId, isUserClose ? "True" : "False"));
            done();
            if (answered || item.state == QamAdvItem.ItemState.success) return;
            item.openFail(new QamError(0, "广告已经关闭", ""));
            answer();
        });
        ad.onError(errs =>
        {
            QamLog.logInfo(TAG, "onError advId:" + advId);
            done();
            if (answered) return;
            item.openFail(null, errs);
            answer();
        });
        m.playingADCache[advId] = ad;
        ad.show(RewardType.show);
    }

    /// <summary>Closes the request in progress under the slot id (true: closed by the user).</summary>
    public static void closeAdv(string advId, bool isUserClose)
    {
        if (Instance.playingADCache.TryGetValue(advId ?? "", out var ad)) ad.close(isUserClose);
        else QamLog.logInfo(TAG, "该广告位【" + advId + "】并未播放广告");
    }

    /// <summary>Reports a click on the ad in progress under the slot id.</summary>
    public static void clickAdv(string advId)
    {
        if (Instance.playingADCache.TryGetValue(advId ?? "", out var ad)) ad.click();
        else QamLog.logInfo(TAG, "该广告位【" + advId + "】并未播放广告");
    }
}

/// <summary>
/// A slot: the schemes that serve one slot id (and its sub-ids), with a request cool-down. A request
/// picks one scheme by weight; a failure below fails the whole request.
/// </summary>
public sealed class QamAdvSlot
{
    public const string TAG = "trimAd/QamAdvSlot";

    readonly List<QamAdvScheme> _schemes = new();
    readonly List<string> _subAids = new();

    public QamAdvSlot(string key, JsonNode? slotData, QamAdvScheme.Callback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        slotId = key ?? "";
        this.slotData = slotData?.DeepClone();
        rcd = QamTools.getParseIntValue(slotData, "rcd", 0);
        if (QamTools.GetJsonData(slotData, "schemes") is not JsonArray schemes)
        {
            QamLog.logWarning(TAG, "【警告】广告位【 " + slotId + " 】缺少必配字段schemes,或该字段格式非法");
            return;
        }
        if (QamTools.GetJsonData(slotData, "subAids") is not JsonArray subAids)
        {
            QamLog.logWarning(TAG, "【警告】广告位【 " + slotId + " 】缺少必配字段subAids,或该字段格式非法");
            return;
        }
        for (int i = 0; i < subAids.Count; i++)
        {
            var sub = QamAdvWeights.textAt(subAids, i) ?? QamTools.integerText(subAids[i]);
            if (sub != null) _subAids.Add(sub);
        }
        foreach (var record in schemes)
        {
            var scheme = new QamAdvScheme(record, callback);
            if (scheme.initSuccess) _schemes.Add(scheme);
        }
        initSuccess = true;
    }

    public string slotId { get; }
    public JsonNode? slotData { get; }
    public bool initSuccess { get; }
    public IReadOnlyList<QamAdvScheme> schemes => _schemes;
    public IReadOnlyList<string> subAids => _subAids;
    /// <summary>Request cool-down, milliseconds.</summary>
    public int rcd { get; }
    /// <summary>Milliseconds since the year 1 of the last request that passed the cool-down, on the latest
    /// local clock seen (<see cref="QamTools.GetLatestTimeStamp"/>); 0 at start.</summary>
    public long lastRequestTime;

    public QamAdvAD createAdvAD(QamAdvItem advItem) => new(new QamAdvDelegate(advItem, openAdv));

    public void openAdv(QamAdvDelegate dele)
    {
        var advId = dele.advItem.advId;
        if (!initSuccess)
        {
            fail(dele, "该广告位【" + advId + "】未初始化成功，请检查配置");
            return;
        }
        // on the latest local clock seen: time away counts, a device clock set back neither lifts the
        // cool-down nor stretches it until the clock catches up
        long now = QamTools.GetLatestTimeStamp();
        if (lastRequestTime > 0 && now - lastRequestTime < rcd)
        {
            fail(dele, "该广告位【" + advId + "】处在CD中");
            return;
        }
        lastRequestTime = now;
        var scheme = getAvailableScheme();
        if (scheme == null)
        {
            fail(dele, "该广告位【" + advId + "】没有合适的策略");
            return;
        }
        var ad = scheme.createAdvAD(dele.advItem);
        ad.bindSupDele(dele);
        ad.show(QamAdvEnum.RewardType.show);
    }

    /// <summary>One scheme by weight (the draw is not capped); the first when none is reached; none without schemes.</summary>
    public QamAdvScheme? getAvailableScheme()
    {
        if (_schemes.Count == 0) return null;
        var weights = new int[_schemes.Count];
        for (int i = 0; i < weights.Length; i++) weights[i] = _schemes[i].weight;
        int at = QamAdvWeights.pick(weights, capped: false);
        return _schemes[at < 0 ? 0 : at];
    }

    static void fail(QamAdvDelegate dele, string text)
    {
        dele.addError(new QamError(0, text, "QamAdvSlot"));
        dele.isfail = true;
    }
}
