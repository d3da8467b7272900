using System.Text.Json.Nodes;
using QamSDK.Tools;

namespace QamSDK.Base.Ad.CustomAd;

/// <summary>The position and size of a custom ad area.</summary>
public sealed class Style : QamAdvStyle { }

/// <summary>A channel's custom ad unit.</summary>
public interface QamChannelCustomAd : QamChannelNormalAd<Style> { }

/// <summary>The game's custom ad handle.</summary>
public interface QamAdvCustomAd : QamAdvNormalAd { }

/// <summary>One custom ad unit's state, shared by every handle of its arg.</summary>
public sealed class QamCustomItem : QamNormalAdItem<Style>
{
    public const string TAG = "customAd/QamCustomItem";

    public QamCustomItem(string arg, QamChannelCustomAd channelAd) : base(arg, channelAd, QamAdvCustomManager.Kind) { }
}

public sealed class QamAdvCustomNormalAd : QamNormalAdHandle, QamAdvCustomAd
{
    public const string TAG = "customAd/QamAdvCustomNormalAd";

    internal QamAdvCustomNormalAd(string arg, Action<JsonNode?, Action<QamError?>> showCall, Action closeCall, Action destroyCall)
        : base(arg, showCall, closeCall, destroyCall) { }
}

/// <summary>
/// The custom ad presenter, the banner presenter's twin: its layout is the layout table's entry for
/// the unit, else its "*"; the show data's layout and tag are not used.
/// </summary>
public sealed class QamAdvCustomManager : QamNormalAdManager<QamAdvCustomManager, Style>
{
    public const string TAG = "customAd/QamAdvCustomManager";
    public const string StyleTableKey = "t_sdk_adv_custom_args_style_setting";

    public static readonly QamNormalAdKind<Style> Kind = new()
    {
        managerTag = TAG,
        itemTag = QamCustomItem.TAG,
        autoRefreshKey = "i_sdk_custom_autoRefresh_mode",
        showTimeKey = "i_sdk_custom_refresh_intervals",
        showCountKey = "i_sdk_adv_custom_valid_show_count",
        requestCdKey = "i_sdk_adv_custom_cd",
        layout = layoutOf,
    };

    protected override QamNormalAdKind<Style> kind => Kind;

    public IReadOnlyDictionary<string, QamNormalAdItem<Style>> customItemCache => itemCache;

    /// <summary>A new handle of the unit; the first call for an arg makes the channel's object and the unit's item.</summary>
    public static QamAdvCustomAd CreateCustomAd<T>(string arg) where T : QamChannelCustomAd, new()
    {
        var m = Instance;
        arg ??= "";
        var item = m.itemFor(arg, () => new QamCustomItem(arg, new T()));
        return new QamAdvCustomNormalAd(arg, (data, answer) => m.showOn(item, data, answer), item.close, () => m.destroyItem(item));
    }

    static Style layoutOf(JsonNode? data, string arg)
    {
        var table = QamConfig.GetJsonData(StyleTableKey) as JsonObject ?? new JsonObject();
        var fromArg = QamTools.GetJsonData(table, arg);
        var fromAll = QamTools.GetJsonData(table, "*");
        QamLog.logInfo(TAG, "this.channelCustomStyle[arg]:" + QamTools.toJson(fromArg));
        QamLog.logInfo(TAG, "this.channelCustomStyle[*]:" + QamTools.toJson(fromAll));
        var layout = fromArg ?? fromAll;
        return new Style
        {
            x = QamAdvPresenting.number(layout, "x", 0),
            y = QamAdvPresenting.number(layout, "y", 1),
            width = QamAdvPresenting.number(layout, "width", 0),
            height = QamAdvPresenting.number(layout, "height", 0),
        };
    }
}
