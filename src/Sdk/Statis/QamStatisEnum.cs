namespace QamSDK.Statis;

/// <summary>Record kinds; a record's type number is the value + 1.</summary>
public enum QamStatisReportType
{
    startGame = 0,
    payInfo = 1,
    advInfo = 2,
    kivRequest = 3,
    coinChange = 4,
    onlineTime = 5,
    commonEvent = 6,
    levelStart = 7,
    levelComplete = 8,
    itemBuy = 9,
    buyAction = 10,
    videoPointEvent = 11,
}

/// <summary>The tables of record kinds: numbers, names and where the SDK's own fields go.</summary>
public static class QamStatisEnum
{
    static readonly Dictionary<string, QamStatisReportType> _byNumber = buildNumbers();
    static readonly Dictionary<string, QamStatisReportType> _byName = buildNames();

    static readonly int[][] _stances =
    {
        /* startGame       */ new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 },
        /* payInfo         */ new[] { 0, 1, 2, 7, 8 },
        /* advInfo         */ new[] { 0, 1, 2, 7, 8 },
        /* kivRequest      */ new[] { 0, 1, 2, 5, 6 },
        /* coinChange      */ new[] { 0, 1, 2, 7, 8, 9 },
        /* onlineTime      */ new[] { 0, 1, 2, 5, 6 },
        /* commonEvent     */ new[] { 0, 1, 2, 6, 7, 8 },
        /* levelStart      */ new[] { 0, 1, 2, 5, 6, 7 },
        /* levelComplete   */ new[] { 0, 1, 2, 11, 12, 13, 14 },
        /* itemBuy         */ new[] { 0, 1, 2, 6, 7, 8 },
        /* buyAction       */ new[] { 0, 1, 2, 6, 7, 8 },
        /* videoPointEvent */ new[] { 0, 1, 2, 5, 6, 7 },
    };

    static bool known(QamStatisReportType type) => type is >= QamStatisReportType.startGame and <= QamStatisReportType.videoPointEvent;

    /// <summary>"1" to "12"; empty for an unknown kind.</summary>
    public static string GetStringFromStatisReportType(QamStatisReportType type) =>
        known(type) ? ((int)type + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : "";

    /// <summary>Number text to kind, all twelve.</summary>
    public static IReadOnlyDictionary<string, QamStatisReportType> StatisReportTypeDic() => _byNumber;

    /// <summary>Kind name to kind, for the ten kinds accepted by name.</summary>
    public static IReadOnlyDictionary<string, QamStatisReportType> StatisReportNameDic() => _byName;

    /// <summary>Where the SDK's own fields stand in a record of that kind; empty for an unknown kind.</summary>
    public static IReadOnlyList<int> StanceFromStatisReportType(QamStatisReportType type) =>
        known(type) ? _stances[(int)type] : Array.Empty<int>();

    static Dictionary<string, QamStatisReportType> buildNumbers()
    {
        var d = new Dictionary<string, QamStatisReportType>(StringComparer.Ordinal);
        foreach (var t in Enum.GetValues<QamStatisReportType>()) d[GetStringFromStatisReportType(t)] = t;
        return d;
    }

    static Dictionary<string, QamStatisReportType> buildNames()
    {
        var d = new Dictionary<string, QamStatisReportType>(StringComparer.Ordinal);
        foreach (var t in Enum.GetValues<QamStatisReportType>())
            if (t is not (QamStatisReportType.startGame or QamStatisReportType.onlineTime)) d[t.ToString()] = t;
        return d;
    }
}
