using System.Text.Json;
using System.Text.Json.Nodes;
using QamSDK.Tools;
using static QamSDK.Base.Ad.QamAdvEnum;

namespace QamSDK.Base.Ad;

/// <summary>Weighted picks of the ad levels.</summary>
public static class QamAdvWeights
{
    /// <summary>The draw cap of the scheme and template picks: weights of 100 and 100 always try the first entry first.</summary>
    public const int PickCap = 100;

    /// <summary>
    /// Draws r from 1 to the sum of the weights (at most <see cref="PickCap"/> when capped) and walks the
    /// entries: the first whose weight reaches r is picked, else its weight comes off r. -1 when none is.
    /// </summary>
    public static int pick(IReadOnlyList<int> weights, bool capped)
    {
        long sum = 0;
        for (int i = 0; i < weights.Count; i++) sum += weights[i];
        long r = QamTools.random(0, (int)Math.Clamp(sum, int.MinValue, int.MaxValue)) + 1L;
        if (capped) r = Math.Min(r, PickCap);
        for (int i = 0; i < weights.Count; i++)
        {
            if (weights[i] >= r) return i;
            r -= weights[i];
        }
        return -1;
    }

    /// <summary>The integer at the index of a weight or load-type array; the default when missing or not a JSON integer.</summary>
    public static int at(JsonArray? array, int index, int def) =>
        array != null && index < array.Count && QamTools.tryGetInteger(array[index], out var v) ? v : def;

    /// <summary>A text entry of an array, trimmed; null for any other kind.</summary>
    public static string? textAt(JsonArray array, int index) =>
        array[index] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>().Trim() : null;
}

/// <summary>
/// A template: one ad object class and its units with weights and load types, a reward type and a
/// condition. Opening one picks a unit by weight, tries the next on a failure and counts every event.
/// </summary>
public sealed class QamAdvTemplate
{
    public const string TAG = "trimAd/QamAdvTemplate";
    public const string AllObjectsUnavailable = "该模板 所有广告对象都不可用";

    /// <summary>The ad object of a class (by short name) and unit; none when no module provides the class.</summary>
    public delegate QamAdvObjectBase? Callback(string moduleName, string arg, int loadType);

    readonly List<string> _args = new();
    readonly List<QamAdvObjectBase> _advObjects = new();
    readonly List<int> _argWeights = new();
    readonly List<int> _loadTypes = new();
    readonly bool _initSuccess;
    readonly RewardType _rewardType;
    readonly string _exp;

    public QamAdvTemplate(string templateId, JsonNode? templateData, Callback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        this.templateId = templateId ?? "";
        this.templateData = templateData?.DeepClone();
        _exp = QamTools.getStringValue(templateData, "exp") ?? "";
        moduleName = QamTools.getStringValue(templateData, "moduleName") ?? "";
        if (moduleName.Length == 0)
        {
            QamLog.logWarning(TAG, "【警告】广告模板【 " + this.templateId + " 】缺少必配字段moduleName,或该字段格式非法");
            return;
        }
        _rewardType = QamTools.getStringValue(templateData, "rewardType") == "click" ? RewardType.click : RewardType.show;
        if (QamTools.GetJsonData(templateData, "args") is not JsonArray args)
        {
            QamLog.logWarning(TAG, "【警告】广告模板【 " + this.templateId + " 】缺少必配字段args,或该字段格式非法");
            return;
        }
        var weights = QamTools.GetJsonData(templateData, "argWeightsData") as JsonArray;
        var loads = QamTools.GetJsonData(templateData, "loadTypes") as JsonArray;
        for (int i = 0; i < args.Count; i++)
        {
            int weight = QamAdvWeights.at(weights, i, 100);
            int loadType = QamAdvWeights.at(loads, i, 0);
            var arg = QamAdvWeights.textAt(args, i);
            if (arg == null) continue;
            var advObject = callback(moduleName, arg, loadType);
            if (advObject == null)
            {
                QamLog.logWarning(TAG, string.Format(System.Globalization.CultureInfo.InvariantCulture, "【警告】广告模板【 {0}:{1}】创建广告实例对象错误", this.templateId, arg));
                continue;
            }
            _args.Add(arg);
            _advObjects.Add(advObject);
            _argWeights.Add(weight);
            _loadTypes.Add(loadType);
        }
        _initSuccess = true;
    }

    public string templateId { get; }
    public JsonNode? templateData { get; }
    public string moduleName { get; }
    public bool initSuccess => _initSuccess;
    public RewardType rewardType => _rewardType;
    public string exp => _exp;
    public IReadOnlyList<string> args => _args;
    public IReadOnlyList<QamAdvObjectBase> advObjectArray => _advObjects;
    public IReadOnlyList<int> argWeights => _argWeights;
    public IReadOnlyList<int> loadTypes => _loadTypes;

    public QamAdvAD createAdvAD(QamAdvItem advItem) => new(new QamAdvDelegate(advItem, openAdv));

    public void openAdv(QamAdvDelegate dele)
    {
        if (!_initSuccess)
        {
            fail(dele, "该模板【" + templateId + "】未初始化成功，请检查配置");
            return;
        }
        if (!QamAdvExpManager.calcExp(_exp))
        {
            fail(dele, "该模板 calcExp false exp:" + _exp);
            return;
        }
        findAdvObjectToOpenAdv(dele, new List<QamAdvObjectBase>(_advObjects), new List<int>(_argWeights));
    }

    /// <summary>Picks one of the objects still available and opens it; its failure tries the rest.</summary>
    public void findAdvObjectToOpenAdv(QamAdvDelegate dele, List<QamAdvObjectBase> availableAdvObjects, List<int> availableArgWeights)
    {
        int at = availableAdvObjects.Count == 0 ? -1 : QamAdvWeights.pick(availableArgWeights, capped: true);
        if (at < 0)
        {
            fail(dele, AllObjectsUnavailable);
            return;
        }
        var advObject = availableAdvObjects[at];
        availableAdvObjects.RemoveAt(at);
        availableArgWeights.RemoveAt(at);
        var ad = advObject.createAdvAD(dele.advItem);
        ad.bindSupDele(dele);
        ad.onShow(() =>
        {
            QamLog.logInfo(TAG, "onShow");
            count(advObject, CountExp.sc);
        });
        ad.onClick(() =>
        {
            QamLog.logInfo(TAG, "onClick");
            count(advObject, CountExp.cc);
        });
        ad.onClose(isUserClose =>
        {
            QamLog.logInfo(TAG, "onClose isUserClose:" + (isUserClose ? "True" : "False"));
            if (isUserClose) count(advObject, CountExp.mcc);
        });
        ad.onError(errs =>
        {
            count(advObject, CountExp.fc);
            dele.addError(null, errs);
            findAdvObjectToOpenAdv(dele, availableAdvObjects, availableArgWeights);
        });
        // a video counts as watched only when closed without a skip
        var reward = _rewardType == RewardType.show && advObject.advType == AdvType.video ? RewardType.CloseNotSkip : _rewardType;
        ad.show(reward);
        count(advObject, CountExp.rc);
    }

    void count(QamAdvObjectBase advObject, CountExp kind) => QamAdvManager.updateExp(templateId, advObject.advType, kind);

    void fail(QamAdvDelegate dele, string text)
    {
        dele.addError(new QamError(0, text, "Template:" + templateId));
        dele.isfail = true;
    }
}

/// <summary>A scheme: templates by id with weights and a condition. Opening one picks a template and tries the next on a failure.</summary>
public sealed class QamAdvScheme
{
    public const string TAG = "trimAd/QamAdvScheme";
    public const string AllTemplatesUnavailable = "该策略 所有模板都不可用";

    /// <summary>The template of an id; none when the configuration has no such template.</summary>
    public delegate QamAdvTemplate? Callback(string templateId);

    readonly List<string> _tids = new();
    readonly List<QamAdvTemplate> _templates = new();
    readonly List<int> _tidWeights = new();

    public QamAdvScheme(JsonNode? schemeData, Callback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        this.schemeData = schemeData?.DeepClone();
        exp = QamTools.getStringValue(schemeData, "exp") ?? "";
        weight = Math.Min(QamTools.getParseIntValue(schemeData, "weight", 100), 100);
        if (QamTools.GetJsonData(schemeData, "tids") is not JsonArray tids)
        {
            warnTids(schemeData);
            return;
        }
        var weights = QamTools.GetJsonData(schemeData, "tidWeights") as JsonArray;
        for (int i = 0; i < tids.Count; i++)
        {
            int w = QamAdvWeights.at(weights, i, 100);
            var tid = QamAdvWeights.textAt(tids, i);
            if (tid == null) continue;
            var template = callback(tid);
            if (template == null)
            {
                warnTids(schemeData);
                continue;
            }
            _tids.Add(tid);
            _templates.Add(template);
            _tidWeights.Add(w);
        }
        initSuccess = true;
    }

    static void warnTids(JsonNode? schemeData) =>
        QamLog.logWarning(TAG, "【警告】策略【 " + QamTools.toJson(schemeData) + " 】缺少必配字段tids,或该字段格式非法");

    public JsonNode? schemeData { get; }
    public bool initSuccess { get; }
    public string exp { get; }
    /// <summary>The scheme's weight within its slot, at most 100.</summary>
    public int weight { get; }
    public IReadOnlyList<string> tids => _tids;
    public IReadOnlyList<QamAdvTemplate> templates => _templates;
    public IReadOnlyList<int> tidWeights => _tidWeights;

    public QamAdvAD createAdvAD(QamAdvItem advItem) => new(new QamAdvDelegate(advItem, openAdv));

    public void openAdv(QamAdvDelegate dele)
    {
        if (!QamAdvExpManager.calcExp(exp))
        {
            fail(dele, "该策略 calcExp false exp:" + exp);
            return;
        }
        findTemplateToOpenAdv(dele, new List<QamAdvTemplate>(_templates), new List<int>(_tidWeights));
    }

    /// <summary>Picks one of the templates still available and opens it; its failure tries the rest.</summary>
    public void findTemplateToOpenAdv(QamAdvDelegate dele, List<QamAdvTemplate> availableTemplates, List<int> availabletidWeights)
    {
        int at = availableTemplates.Count == 0 ? -1 : QamAdvWeights.pick(availabletidWeights, capped: true);
        if (at < 0)
        {
            fail(dele, AllTemplatesUnavailable);
            return;
        }
        var template = availableTemplates[at];
        availableTemplates.RemoveAt(at);
        availabletidWeights.RemoveAt(at);
        var ad = template.createAdvAD(dele.advItem);
        ad.bindSupDele(dele);
        ad.onError(errs =>
        {
            dele.addError(null, errs);
            findTemplateToOpenAdv(dele, availableTemplates, availabletidWeights);
        });
        ad.show(RewardType.show);
    }

    static void fail(QamAdvDelegate dele, string text)
    {
        dele.addError(new QamError(0, text, "QamAdvScheme"));
        dele.isfail = true;
    }
}
