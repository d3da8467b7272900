using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using QamSDK.Event;
using QamSDK.Tools;

namespace QamSDK.Base.Ad;

/// <summary>
/// The exposure counters (requests, shows, clicks, failures and closes by the user, per template and
/// per ad type, over five periods), kept in the library's storage, and the conditions over them.
/// A condition comes from the server and is only evaluated: operands are valid counter keys, the
/// twelve operators and parentheses are all there is (no literals, no calls), and a text that does not
/// form a well-built expression, nests deeper than 32 or is longer than 1,000 characters is false.
/// </summary>
public sealed class QamAdvExpManager : QamSingleton<QamAdvExpManager>
{
    public const string TAG = "Base/Ad/QamAdvExpManager";
    public const string RecordKeyPrefix = "QamAdvExpManager_record_";
    public const int SaveEvery = 10;
    public const int MaxNesting = 32;
    public const int MaxLength = 1000;

    public sealed class QamAdvExpSymBolItem
    {
        public QamAdvExpSymBolItem(int order, int argCount, Func<double, double, double> handler)
        {
            this.order = order;
            this.argCount = argCount;
            this.handler = handler;
        }

        public int order { get; }
        public int argCount { get; }
        public Func<double, double, double> handler { get; }
    }

    /// <summary>One stored counter: its key, its count and the period stamp the count belongs to.</summary>
    public sealed class QamAdvExpCacheItem
    {
        public string exp_name = "";
        public int exp_value;
        public string exp_time = "";
    }

    /// <summary>The operators by text, with their precedence.</summary>
    public static readonly IReadOnlyDictionary<string, QamAdvExpSymBolItem> SYMBOL = new Dictionary<string, QamAdvExpSymBolItem>(StringComparer.Ordinal)
    {
        ["*"] = new(3, 2, static (a, b) => a * b),
        ["/"] = new(3, 2, static (a, b) => a / b),
        ["+"] = new(2, 2, static (a, b) => a + b),
        ["-"] = new(2, 2, static (a, b) => a - b),
        [">="] = new(1, 2, static (a, b) => a >= b ? 1 : 0),
        [">"] = new(1, 2, static (a, b) => a > b ? 1 : 0),
        ["<="] = new(1, 2, static (a, b) => a <= b ? 1 : 0),
        ["<"] = new(1, 2, static (a, b) => a < b ? 1 : 0),
        ["=="] = new(0, 2, static (a, b) => a == b ? 1 : 0),
        ["!="] = new(0, 2, static (a, b) => a == b ? 0 : 1),
        ["&&"] = new(-1, 2, static (a, b) => a > 0 && b > 0 ? 1 : 0),
        ["||"] = new(-1, 2, static (a, b) => a > 0 || b > 0 ? 1 : 0),
    };

    /// <summary>Operator lengths to try, longest first.</summary>
    public static readonly int[] SYMBOLKeys = { 2, 1 };

    public readonly List<string> availableExpKeyArray = new();
    readonly HashSet<string> _validKeys = new(StringComparer.Ordinal);
    public readonly OrderedDictionary<string, QamAdvExpCacheItem> expValueCache = new(StringComparer.Ordinal);
    /// <summary>Counted keys left before the next save.</summary>
    public int updateValue = SaveEvery;
    /// <summary>Where the counters are stored; the storage refuses a game id that would leave its folder.</summary>
    public readonly string recordKey = RecordKeyPrefix + (QamConfig.getStringValue("s_sdk_datavast_game_id") ?? "");

    protected override void Init()
    {
        QamLog.logInfo(TAG, "Init");
        getExpValueCache();
        QamSDKEventDispatcher.getInstance().addEventListener("/sdk/onGamePause", 1, new QamEvent.QamEventCallBack(_ => saveExpValueCache()));
    }

    // ---- keys and counts ----

    /// <summary>Replaces the valid counter keys.</summary>
    public static void updateExpKeys(IEnumerable<string> expKeyArray)
    {
        var m = Instance;
        m.availableExpKeyArray.Clear();
        m._validKeys.Clear();
        foreach (var k in expKeyArray)
        {
            m.availableExpKeyArray.Add(k);
            m._validKeys.Add(k);
        }
    }

    public static bool isValidKey(string key) => Instance._validKeys.Contains(key);

    /// <summary>Counts one event under the key.</summary>
    public static void updateExpValue(string expKey) => Instance.setStoreValue(expKey);

    void setStoreValue(string key)
    {
        if (!_validKeys.Contains(key)) return;
        var stamp = getKeyTimeString(key);
        if (expValueCache.TryGetValue(key, out var item))
        {
            item.exp_value = item.exp_time == stamp ? item.exp_value + 1 : 1;
            item.exp_time = stamp;
        }
        else expValueCache[key] = new QamAdvExpCacheItem { exp_name = key, exp_value = 1, exp_time = stamp };
        updateValue--;
        if (updateValue > 0) return;
        updateValue = SaveEvery;
        saveExpValueCache();
    }

    /// <summary>The key's count in the current period; 0 for an invalid key or none counted.</summary>
    public double getStoreValue(string key)
    {
        if (!_validKeys.Contains(key) || !expValueCache.TryGetValue(key, out var item)) return 0;
        var stamp = getKeyTimeString(key);
        if (item.exp_time == stamp) return item.exp_value;
        item.exp_time = stamp;
        item.exp_value = 0;
        return 0;
    }

    /// <summary>The current period stamp of a key, by its first letter: week, month, year, else the day.</summary>
    public static string getKeyTimeString(string key)
    {
        char p = key.Length > 0 ? key[0] : 't';
        return p switch
        {
            'w' => QamTools.GetMondayDate(Time.localNow).ToString("yyyyMMdd", CultureInfo.InvariantCulture),
            'm' => QamTools.GetTime("yyyyMM"),
            'y' => QamTools.GetTime("yyyy"),
            _ => QamTools.GetTime("yyyyMMdd"),
        };
    }

    // ---- storage ----

    void getExpValueCache()
    {
        expValueCache.Clear();
        try
        {
            var text = QamStorageManager.getStorage(recordKey, "{}");
            if (JsonNode.Parse(text ?? "{}") is not JsonObject stored) throw new FormatException("not an object");
            foreach (var kv in stored)
            {
                if (kv.Value is not JsonObject o) throw new FormatException("not a counter");
                var item = new QamAdvExpCacheItem
                {
                    exp_name = QamTools.getStringValue(o, "exp_name") ?? kv.Key,
                    exp_value = QamTools.getIntValue(o, "exp_value", 0),
                    exp_time = QamTools.GetJsonData(o, "exp_time") is JsonValue t && t.GetValueKind() == JsonValueKind.String ? t.GetValue<string>() : "",
                };
                if (item.exp_time == getKeyTimeString(kv.Key)) expValueCache[kv.Key] = item;
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            // counters that cannot be read start again
            expValueCache.Clear();
        }
    }

    public void saveExpValueCache()
    {
        var record = new JsonObject();
        foreach (var kv in expValueCache)
            record[kv.Key] = new JsonObject { ["exp_name"] = kv.Value.exp_name, ["exp_value"] = kv.Value.exp_value, ["exp_time"] = kv.Value.exp_time };
        QamStorageManager.setStorage(recordKey, QamTools.toJson(record));
    }

    // ---- conditions ----

    /// <summary>Whether the condition holds; the empty text always holds.</summary>
    public static bool calcExp(string? exp)
    {
        QamLog.logInfo(TAG, "calcExp：" + exp);
        return Instance.calcExpResults(exp ?? "");
    }

    public bool calcExpResults(string exp)
    {
        try
        {
            var tokens = trimCalcExp(exp);
            QamLog.logInfo(TAG, "calcExpResults expArray:" + string.Join(",", tokens));
            if (exp.Length == 0) return true;
            var values = new Stack<double>();
            for (int i = tokens.Length - 1; i >= 0; i--)
            {
                var token = tokens[i];
                if (SYMBOL.TryGetValue(token, out var op))
                {
                    if (values.Count < 2) throw new FormatException("运算符 " + token + " 缺少操作数");
                    double a = values.Pop();
                    double b = values.Pop();
                    values.Push(op.handler(a, b));
                    continue;
                }
                if (!_validKeys.Contains(token)) return false;
                values.Push(getStoreValue(token));
            }
            if (values.Count == 0) throw new FormatException("没有值");
            double bottom = 0;
            foreach (var v in values) bottom = v; // a stack enumerates from the top
            QamLog.logInfo(TAG, "calcExpResults：" + bottom.ToString(CultureInfo.InvariantCulture));
            return bottom > 0;
        }
        catch (FormatException e)
        {
            QamLog.logWarning(TAG, "calcExpResults exp规则错误：" + e.Message);
            return false;
        }
    }

    /// <summary>The expression's tokens in prefix order (each operator before its left, then its right operand).</summary>
    public static string[] trimCalcExp(string exp)
    {
        ArgumentNullException.ThrowIfNull(exp);
        if (exp.Length > MaxLength) throw new FormatException("表达式过长 " + exp.Length);
        var text = new System.Text.StringBuilder(exp.Length);
        foreach (var c in exp)
            if (c is not ('\n' or ' ' or '\t' or '\r')) text.Append(c);
        return tokenise(text.ToString(), 0).ToArray();
    }

    // scans from the last character to the first; a parenthesis group is tokenised on its own
    static List<string> tokenise(string exp, int nesting)
    {
        if (nesting > MaxNesting) throw new FormatException("括号嵌套过深");
        var operand = new System.Text.StringBuilder();
        var output = new List<string>();
        var ops = new Stack<string>();
        var group = new System.Text.StringBuilder();
        int depth = 0;
        for (int i = exp.Length - 1; i >= 0; i--)
        {
            char c = exp[i];
            if (c == ')')
            {
                depth++;
                if (nesting + depth > MaxNesting) throw new FormatException("括号嵌套过深");
                group.Insert(0, c);
                continue;
            }
            if (c == '(')
            {
                if (depth == 1)
                {
                    // the group without its closing parenthesis
                    var inner = tokenise(group.ToString(0, group.Length - 1), nesting + 1);
                    inner.Reverse();
                    output.AddRange(inner);
                    depth = 0;
                    group.Clear();
                }
                else
                {
                    depth--;
                    if (depth < 0) throw new FormatException("括号不匹配");
                    group.Insert(0, c);
                }
                continue;
            }
            if (depth != 0)
            {
                group.Insert(0, c);
                continue;
            }
            string? symbol = null;
            foreach (var len in SYMBOLKeys)
            {
                if (i - len + 1 < 0) continue;
                var candidate = exp.Substring(i - len + 1, len);
                if (!SYMBOL.ContainsKey(candidate)) continue;
                symbol = candidate;
                i -= len - 1;
                break;
            }
            if (symbol == null)
            {
                operand.Insert(0, c);
                continue;
            }
            if (operand.Length > 0)
            {
                output.Add(operand.ToString());
                operand.Clear();
            }
            int order = SYMBOL[symbol].order;
            while (ops.Count > 0 && SYMBOL[ops.Peek()].order > order) output.Add(ops.Pop());
            ops.Push(symbol);
        }
        if (depth != 0) throw new FormatException("括号不匹配");
        if (operand.Length > 0) output.Add(operand.ToString());
        output.RemoveAll(static s => s.Length == 0);
        while (ops.Count > 0) output.Add(ops.Pop());
        output.Reverse();
        return output;
    }
}
