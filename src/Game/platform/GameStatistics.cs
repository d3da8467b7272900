using System.Globalization;
using System.Text.Json;
using Engine;

namespace Game;

/// <summary>
/// Analytics rows sent at once to the channel SDK as "/c/postDatavast": a list of texts whose first
/// element names the kind, then the kind's fields, the guiding flag and the caller's own texts. Only
/// the ids of once-only events are kept, in the saved record under "key_statistics".
/// </summary>
public static class GameStatistics
{
    public const string RECORD_KEY = "key_statistics";
    public const string CMD = SdkCmd.postDatavast;

    public static bool enable = true;
    /// <summary>How often each distinct row was sent in this run, keyed by its texts joined with "-".</summary>
    public static readonly Dictionary<string, int> test_data = new(StringComparer.Ordinal);
    /// <summary>Once-only common events already sent (value 1).</summary>
    public static Dictionary<string, int> onceEventId
    {
        get => _record.data;
        set => _record.data = value;
    }

    static readonly SavedRecord<Dictionary<string, int>> _record = new(RECORD_KEY, nameof(GameStatistics));

    static GameStatistics()
    {
        Runtime.onReset(() =>
        {
            enable = true;
            test_data.Clear();
        });
    }

    public static void init() => _record.load();

    public static void saveData() => _record.save();

    static string guidingFlag() => mgrGuide.isGuiding() ? "1" : "0";

    static List<string?> row(string kind) => new() { kind };

    static void finish(List<string?> r, string[]? userParams)
    {
        r.Add(guidingFlag());
        if (userParams != null && userParams.Length > 0) r.AddRange(userParams);
        postDatavast(r);
    }

    static string dec(long v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Amounts travel as 32-bit integers, the width the peer has always read; a larger amount is
    /// clamped to the 32-bit range so that it never wraps into a wrong or negative row.
    /// </summary>
    public static int clampAmount(long v) => v > int.MaxValue ? int.MaxValue : v < int.MinValue ? int.MinValue : (int)v;

    public static void statisOnStageStart(string? stageName, string? reason, string[]? userParams = null)
    {
        var r = row("levelStart");
        r.Add(stageName); r.Add(reason);
        finish(r, userParams);
    }

    public static void statisOnStageEnd(string? stageName, string? result, string? reason, string[]? userParams = null)
    {
        var r = row("levelComplete");
        r.Add(stageName); r.Add(result); r.Add(reason);
        r.Add("0"); r.Add("0"); r.Add("0"); r.Add("0"); r.Add("0");
        finish(r, userParams);
    }

    /// <summary>An addition; the amount travels as a 32-bit integer.</summary>
    public static void statisOnAddItemAmount(string? itemId, int amountDelta, string? reason, string[]? userParams = null)
    {
        var r = row("coinChange");
        r.Add(itemId); r.Add("1"); r.Add(dec(amountDelta)); r.Add(reason);
        finish(r, userParams);
    }

    public static void statisOnSubItemAmount(string? itemId, int amountDelta, string? reason, string[]? userParams = null)
    {
        var r = row("coinChange");
        r.Add(itemId); r.Add("0"); r.Add(dec(amountDelta)); r.Add(reason);
        finish(r, userParams);
    }

    public static void statisOnItemBought(string? shopId, int amount, string? reason, string[]? userParams = null)
    {
        var r = row("itemBuy");
        r.Add(shopId ?? "");
        // the magnitude, within the 32-bit range also for the one value whose negation does not fit
        r.Add(dec(clampAmount(Math.Abs((long)amount))));
        r.Add(reason);
        finish(r, userParams);
    }

    public static void statisOnBuyAction(string? reason, string? shopName, string? result, string[]? userParams = null)
    {
        var r = row("buyAction");
        r.Add(reason); r.Add(shopName); r.Add(result);
        finish(r, userParams);
    }

    public static void statisCommonEvent(string? id, string? param1, string? param2, string[]? userParams = null)
    {
        var r = row("commonEvent");
        r.Add(id); r.Add(param1); r.Add(param2);
        finish(r, userParams);
    }

    /// <summary>Sends the common event once for good: the id is saved.</summary>
    public static void statisCommonEventOnce(string id)
    {
        if (onceEventId.ContainsKey(id)) return;
        onceEventId[id] = 1;
        saveData();
        statisCommonEvent(id, "0", "0");
    }

    /// <summary>State "1" an ad offer was shown, "2" the ad was requested.</summary>
    public static void statisVideoPointEvent(string? adStatisticsId, string? state, string[]? userParams = null)
    {
        var r = row("videoPointEvent");
        r.Add(adStatisticsId); r.Add(state);
        finish(r, userParams);
    }

    public static void postDatavast(List<string?> row)
    {
        if (!enable) return;
        var key = string.Join("-", row);
        test_data[key] = test_data.TryGetValue(key, out var n) ? n + 1 : 1;
        SdkBridge.sendToSdk(CMD, row);
    }

    public static void logAllData()
    {
        Log.Info("--- statistics start ---");
        var keys = new List<string>(test_data.Keys);
        keys.Sort(StringComparer.Ordinal);
        foreach (var k in keys) Log.Info(string.Format(CultureInfo.InvariantCulture, "[{0}] [{1}]", k, test_data[k]));
        Log.Info("--- statistics end ---");
    }
}
