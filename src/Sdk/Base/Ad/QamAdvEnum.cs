namespace QamSDK.Base.Ad;

/// <summary>
/// The ad enumerations. Values are stored and compared as integers; the names also serve as texts in
/// counter keys and statistics rows. Also the launch cool-down of each ad type.
/// </summary>
public static class QamAdvEnum
{
    public enum AdvType { all = 0, splash = 1, inter = 2, video = 3, intervideo = 4, banner = 5, custom = 6, embed = 7, url = 8, paster = 9, icon = 10 }

    /// <summary>When a request counts as rewarded.</summary>
    public enum RewardType { show = 0, click = 1, CloseNotSkip = 2 }

    /// <summary>Counter kinds: requests handed to an ad object, shows, clicks, failures, closes by the user.</summary>
    public enum CountExp { rc = 0, sc = 1, cc = 2, fc = 3, mcc = 4 }

    /// <summary>Declared for the configuration's vocabulary; nothing reads it.</summary>
    public enum CdExp { rcd = 0, scd = 1, ecd = 2 }

    /// <summary>Counter periods: total (a day, like d), day, week, month, year.</summary>
    public enum DateExp { t = 0, d = 1, w = 2, m = 3, y = 4 }

    /// <summary>How an ad object loads; a class's supported set is the bit union.</summary>
    [Flags]
    public enum LoadType { ordinary = 1, preload = 2 }

    /// <summary>Event names of ad statistics rows (close and hide are never sent).</summary>
    public enum StatisType
    {
        totalAdvRequest = 0, branchAdvRequest = 1, success = 2, failed = 3, clicked = 4, playStart = 5, playCompletion = 6,
        loadAdvRequest = 7, loadAdvSuccess = 8, loadAdvFailed = 9, close = 10, hide = 11,
    }

    // names in value order, so keys are built without formatting enums
    public static readonly string[] AdvTypeNames = { "all", "splash", "inter", "video", "intervideo", "banner", "custom", "embed", "url", "paster", "icon" };
    public static readonly string[] CountExpNames = { "rc", "sc", "cc", "fc", "mcc" };
    public static readonly string[] DateExpNames = { "t", "d", "w", "m", "y" };

    static readonly string[] StatisTypeNames =
    {
        "totalAdvRequest", "branchAdvRequest", "success", "failed", "clicked", "playStart", "playCompletion",
        "loadAdvRequest", "loadAdvSuccess", "loadAdvFailed", "close", "hide",
    };

    public static string nameOf(AdvType t) => (int)t >= 0 && (int)t < AdvTypeNames.Length ? AdvTypeNames[(int)t] : ((int)t).ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string nameOf(CountExp c) => CountExpNames[(int)c];
    public static string nameOf(DateExp d) => DateExpNames[(int)d];
    public static string nameOf(StatisType s) => StatisTypeNames[(int)s];

    /// <summary>The time after the ad manager's creation before an ad of the type may play, in milliseconds.</summary>
    public static int getLaunchCd(AdvType advType)
    {
        var key = advType switch
        {
            AdvType.inter => "i_sdk_adv_inter_launch_cd",
            AdvType.video => "i_sdk_adv_video_launch_cd",
            AdvType.banner => "i_sdk_adv_banner_launch_cd",
            AdvType.embed => "i_sdk_adv_embed_launch_cd",
            AdvType.url => "i_sdk_adv_url_launch_cd",
            AdvType.paster => "i_sdk_adv_paster_launch_cd",
            _ => null,
        };
        return key == null ? 0 : QamConfig.getIntValue(key, 0);
    }
}
