using System.Text.Json.Nodes;
using QamSDK.Tools;

namespace QamSDK.Base.Ad.BannerAd;

/// <summary>The position and size of a banner.</summary>
public sealed class Style : QamAdvStyle { }

/// <summary>A channel's banner unit.</summary>
public interface QamChannelBannerAd : QamChannelNormalAd<Style> { }

/// <summary>The game's banner handle.</summary>
public interface QamAdvBannerAd : QamAdvNormalAd { }

/// <summary>One banner unit's state, shared by every handle of its arg.</summary>
public sealed class QamBannerItem : QamNormalAdItem<Style>
{
    public const string TAG = "bannerAd/QamBannerItem";

    public QamBannerItem(string arg, QamChannelBannerAd channelAd) : base(arg, channelAd, QamAdvBannerManager.Kind) { }
}

public sealed class QamAdvBannerNormalAd : QamNormalAdHandle, QamAdvBannerAd
{
    public const string TAG = "bannerAd/QamAdvBannerNormalAd";

    internal QamAdvBannerNormalAd(string arg, Action<JsonNode?, Action<QamError?>> showCall, Action closeCall, Action destroyCall)
        : base(arg, showCall, closeCall, destroyCall) { }
}

/// <summary>
/// The banner presenter: a channel's banner class gets one item per unit and hands out game handles.
/// A show's layout is the data's "layout", else the layout table's entry for its tag, else its "*".
/// </summary>
public sealed class QamAdvBannerManager : QamNormalAdManager<QamAdvBannerManager, Style>
{
    public const string TAG = "bannerAd/QamAdvBannerManager";
    public const string StyleTableKey = "t_sdk_adv_banner_tags_style_setting";

    public static readonly QamNormalAdKind<Style> Kind = new()
    {
        managerTag = TAG,
        itemTag = QamBannerItem.TAG,
        autoRefreshKey = "i_sdk_banner_autoRefresh_mode",
        showTimeKey = "i_sdk_banner_refresh_intervals",
        showCountKey = "i_sdk_adv_banner_valid_show_count",
        requestCdKey = "i_sdk_adv_banner_cd",
        layout = layoutOf,
    };

    protected override QamNormalAdKind<Style> kind => Kind;

    public IReadOnlyDictionary<string, QamNormalAdItem<Style>> bannerItemCache => itemCache;

    /// <summary>A new handle of the unit; the first call for an arg makes the channel's object and the unit's item.</summary>
    public static QamAdvBannerAd CreateBannerAd<T>(string arg) where T : QamChannelBannerAd, new()
    {
        var m = Instance;
        arg ??= "";
        var item = m.itemFor(arg, () => new QamBannerItem(arg, new T()));
        return new QamAdvBannerNormalAd(arg, (data, answer) => m.showOn(item, data, answer), item.close, () => m.destroyItem(item));
    }

    static Style layoutOf(JsonNode? data, string arg)
    {
        var tag = QamTools.getStringValue(data, "tag") ?? QamTools.getStringValue(data, "advId") ?? "";
        var table = QamConfig.GetJsonData(StyleTableKey) as JsonObject ?? new JsonObject();
        var fromData = QamTools.GetJsonData(data, "layout");
        var fromTag = QamTools.GetJsonData(table, tag);
        var fromAll = QamTools.GetJsonData(table, "*");
        QamLog.logInfo(TAG, "data.layout:" + QamTools.toJson(fromData));
        QamLog.logInfo(TAG, "this.channelBannerStyle[tag]:" + QamTools.toJson(fromTag));
        QamLog.logInfo(TAG, "this.channelBannerStyle[*]:" + QamTools.toJson(fromAll));
        var layout = fromData ?? fromTag ?? fromAll;
        return new Style
        {
            x = QamAdvPresenting.number(layout, "x", 0.5),
            y = QamAdvPresenting.number(layout, "y", 0),
            width = QamAdvPresenting.number(layout, "width", 1),
            height = QamAdvPresenting.number(layout, "height", 1),
        };
    }
}
