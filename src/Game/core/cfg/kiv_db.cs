using System.Text.Json;
using Engine;

namespace Game;

public static partial class db
{
    /// <summary>
    /// Parameters the channel and the remote-parameter service may change without a new build: ad
    /// switches, ratios and cool-downs, feature switches and the channel's capability flags. They start
    /// at the defaults below in every run and are never saved; readers read the fields when they need
    /// them, so a change counts from the next reading.
    /// </summary>
    public static class kiv_db
    {
        // Declaration order is a contract: updates are applied in it and the developer dump shows it.
        // FIELDS below repeats it; keep both in step.
        public static int[] ad_interstitial_switchs = Array.Empty<int>();
        public static int[] ad_interstitial_ratios = new int[82];
        public static int[] ad_banner_switchs = Array.Empty<int>();
        public static int[] ad_banner_ratios = new int[82];
        public static int[] ad_banner_go_switchs = Array.Empty<int>();
        public static int[] ad_embedded_ratios = Array.Empty<int>();
        public static int[] ad_video_ratios = new int[82];
        public static int[] ad_video_cds = new int[21];
        public static int[] ad_video_counts = new int[21];
        public static float ad_inst_cd = 0.5f;
        public static int ad_banner_refresh_cd = 10;
        public static int ad_btn_mode = 0;
        public static int b_inst_or_banner = 0;
        public static int native_insert_mode = 1;
        public static int b_banner_in_guide = 0;
        public static int b_inst_in_guide = 0;
        public static int[] some_function = new int[10];
        public static int b_open_statics_item = 0;
        public static int pop_review_ratio = 0;
        public static string url_notice = "";
        public static int b_open_follow = 0;
        public static int[] gold_rain_ratios = new int[2];
        public static int gold_rain_count = 10;
        public static int gold_rain_cd = 10;
        public static int[] share_mode = new int[9];
        public static int share_close_delta_time = 0;
        public static int isItemGetShareFirst = 0;
        public static int[] game_res_version = new[] { 0, 1 };
        public static int[] activity_list = new[] { 8, 7, 1, 2, 3, 4, 6 };
        public static int[] activity_list_version2 = new[] { 8, 7, 1, 2, 3, 4, 6 };
        public static int new_year = 0;
        public static int[] alert_weights_main = new[] { 100, 100, 100, 100, 100, 100, 100, 100, 100 };
        public static int[] alert_cds_main = new[] { 60, 60, 60, 60, 60, 60, 60, 60, 60 };
        public static int[] alert_orders_main = new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 };
        public static int[] alert_weights_item = new[] { 0 };
        public static int[] alert_cds_item = new[] { 60 };
        public static int[] alert_orders_item = new[] { 1 };
        public static int[] alert_weights_warp = new[] { 100 };
        public static int[] alert_cds_warp = new[] { 60 };
        public static int[] alert_orders_warp = new[] { 1 };
        public static int[] class_adv_count = new int[3];
        public static int class_unlock_dialog_ratio = 100;
        public static int video_share_mode = 0;
        public static int video_share_delay_time = 0;
        public static int video_ad_close_button = 0;
        public static int video_ad_close_delay = 0;
        public static int check_mode = 0;
        public static int[] video_tag_switchs = new[] { 100, 100, 100, 100, 100, 100, 100, 100, 100 };
        public static int[] video_touch_range_modes = new int[8];
        public static int[] video_close_alerp_switchs = new int[6];
        public static int video_failed_retry_mode = 0;
        public static int[] jump_single_switchs = new[] { 0 };
        public static int[] jump_banner_switchs = new[] { 0 };
        public static int[] jump_left_switchs = new[] { 0 };
        public static int douyin_follow_switch = 0;
        public static int ad_flag_style = 0;
        public static int b_defaultUnlock = 0;
        public static string s_kefu_text = "";
        public static int ad_h5 = 0;
        public static bool isThirdExit = false;
        public static bool isAbout = false;
        public static bool isShareEnabled = false;
        public static bool isPayEnabled = true;
        public static bool isQamMoreGame = false;
        public static bool isUseSdkRank = false;
        public static bool isWebView = false;
        public static bool isShowUrlAdIcon = false;
        public static bool isSupportRecordShare = false;
        public static bool isSupportInstallShortcut = false;
        public static bool isSupportFindMinigames = false;
        public static bool isSupportRecommendationBtn = false;
        public static bool is4399Watermark = false;
        public static bool isJumpLeisureEnabled = false;
        public static bool isSupportFollowOfficialAccount = false;
        public static bool isSupportFavoriteGuide = false;
        public static bool isShowAgeLevelInfo = false;
        public static string ageLevelInfo = "";
        public static bool isSupportVibrate = false;
        public static bool isSupportHeadlineImRank = false;
        public static bool isSupportLaunchReward = false;
        public static int b_advanced_setting = 0;
        public static int b_auto_alert_advanced_setting = 0;
        public static int b_qq_privacy_btn_text = 0;
        public static int b_auto_show_ad_drive = 0;
        public static int b_click_setting_show_debug = 0;
        public static int ad_video_button_mode = 0;
        public static int ad_video_button_close_delay_show = 0;

        /// <summary>Every parameter in declaration order.</summary>
        public static readonly IReadOnlyList<KivField> FIELDS = new KivField[]
        {
            new KivField("ad_interstitial_switchs", KivType.IntArray, () => ad_interstitial_switchs, v => ad_interstitial_switchs = (int[])v),
            new KivField("ad_interstitial_ratios", KivType.IntArray, () => ad_interstitial_ratios, v => ad_interstitial_ratios = (int[])v),
            new KivField("ad_banner_switchs", KivType.IntArray, () => ad_banner_switchs, v => ad_banner_switchs = (int[])v),
            new KivField("ad_banner_ratios", KivType.IntArray, () => ad_banner_ratios, v => ad_banner_ratios = (int[])v),
            new KivField("ad_banner_go_switchs", KivType.IntArray, () => ad_banner_go_switchs, v => ad_banner_go_switchs = (int[])v),
            new KivField("ad_embedded_ratios", KivType.IntArray, () => ad_embedded_ratios, v => ad_embedded_ratios = (int[])v),
            new KivField("ad_video_ratios", KivType.IntArray, () => ad_video_ratios, v => ad_video_ratios = (int[])v),
            new KivField("ad_video_cds", KivType.IntArray, () => ad_video_cds, v => ad_video_cds = (int[])v),
            new KivField("ad_video_counts", KivType.IntArray, () => ad_video_counts, v => ad_video_counts = (int[])v),
            new KivField("ad_inst_cd", KivType.Float, () => ad_inst_cd, v => ad_inst_cd = (float)v),
            new KivField("ad_banner_refresh_cd", KivType.Int, () => ad_banner_refresh_cd, v => ad_banner_refresh_cd = (int)v),
            new KivField("ad_btn_mode", KivType.Int, () => ad_btn_mode, v => ad_btn_mode = (int)v),
            new KivField("b_inst_or_banner", KivType.Int, () => b_inst_or_banner, v => b_inst_or_banner = (int)v),
            new KivField("native_insert_mode", KivType.Int, () => native_insert_mode, v => native_insert_mode = (int)v),
            new KivField("b_banner_in_guide", KivType.Int, () => b_banner_in_guide, v => b_banner_in_guide = (int)v),
            new KivField("b_inst_in_guide", KivType.Int, () => b_inst_in_guide, v => b_inst_in_guide = (int)v),
            new KivField("some_function", KivType.IntArray, () => some_function, v => some_function = (int[])v),
            new KivField("b_open_statics_item", KivType.Int, () => b_open_statics_item, v => b_open_statics_item = (int)v),
            new KivField("pop_review_ratio", KivType.Int, () => pop_review_ratio, v => pop_review_ratio = (int)v),
            new KivField("url_notice", KivType.Text, () => url_notice, v => url_notice = (string)v),
            new KivField("b_open_follow", KivType.Int, () => b_open_follow, v => b_open_follow = (int)v),
            new KivField("gold_rain_ratios", KivType.IntArray, () => gold_rain_ratios, v => gold_rain_ratios = (int[])v),
            new KivField("gold_rain_count", KivType.Int, () => gold_rain_count, v => gold_rain_count = (int)v),
            new KivField("gold_rain_cd", KivType.Int, () => gold_rain_cd, v => gold_rain_cd = (int)v),
            new KivField("share_mode", KivType.IntArray, () => share_mode, v => share_mode = (int[])v),
            new KivField("share_close_delta_time", KivType.Int, () => share_close_delta_time, v => share_close_delta_time = (int)v),
            new KivField("isItemGetShareFirst", KivType.Int, () => isItemGetShareFirst, v => isItemGetShareFirst = (int)v),
            new KivField("game_res_version", KivType.IntArray, () => game_res_version, v => game_res_version = (int[])v),
            new KivField("activity_list", KivType.IntArray, () => activity_list, v => activity_list = (int[])v),
            new KivField("activity_list_version2", KivType.IntArray, () => activity_list_version2, v => activity_list_version2 = (int[])v),
            new KivField("new_year", KivType.Int, () => new_year, v => new_year = (int)v),
            new KivField("alert_weights_main", KivType.IntArray, () => alert_weights_main, v => alert_weights_main = (int[])v),
            new KivField("alert_cds_main", KivType.IntArray, () => alert_cds_main, v => alert_cds_main = (int[])v),
            new KivField("alert_orders_main", KivType.IntArray, () => alert_orders_main, v => alert_orders_main = (int[])v),
            new KivField("alert_weights_item", KivType.IntArray, () => alert_weights_item, v => alert_weights_item = (int[])v),
            new KivField("alert_cds_item", KivType.IntArray, () => alert_cds_item, v => alert_cds_item = (int[])v),
            new KivField("alert_orders_item", KivType.IntArray, () => alert_orders_item, v => alert_orders_item = (int[])v),
            new KivField("alert_weights_warp", KivType.IntArray, () => alert_weights_warp, v => alert_weights_warp = (int[])v),
            new KivField("alert_cds_warp", KivType.IntArray, () => alert_cds_warp, v => alert_cds_warp = (int[])v),
            new KivField("alert_orders_warp", KivType.IntArray, () => alert_orders_warp, v => alert_orders_warp = (int[])v),
            new KivField("class_adv_count", KivType.IntArray, () => class_adv_count, v => class_adv_count = (int[])v),
            new KivField("class_unlock_dialog_ratio", KivType.Int, () => class_unlock_dialog_ratio, v => class_unlock_dialog_ratio = (int)v),
            new KivField("video_share_mode", KivType.Int, () => video_share_mode, v => video_share_mode = (int)v),
            new KivField("video_share_delay_time", KivType.Int, () => video_share_delay_time, v => video_share_delay_time = (int)v),
            new KivField("video_ad_close_button", KivType.Int, () => video_ad_close_button, v => video_ad_close_button = (int)v),
            new KivField("video_ad_close_delay", KivType.Int, () => video_ad_close_delay, v => video_ad_close_delay = (int)v),
            new KivField("check_mode", KivType.Int, () => check_mode, v => check_mode = (int)v),
            new KivField("video_tag_switchs", KivType.IntArray, () => video_tag_switchs, v => video_tag_switchs = (int[])v),
            new KivField("video_touch_range_modes", KivType.IntArray, () => video_touch_range_modes, v => video_touch_range_modes = (int[])v),
            new KivField("video_close_alerp_switchs", KivType.IntArray, () => video_close_alerp_switchs, v => video_close_alerp_switchs = (int[])v),
            new KivField("video_failed_retry_mode", KivType.Int, () => video_failed_retry_mode, v => video_failed_retry_mode = (int)v),
            new KivField("jump_single_switchs", KivType.IntArray, () => jump_single_switchs, v => jump_single_switchs = (int[])v),
            new KivField("jump_banner_switchs", KivType.IntArray, () => jump_banner_switchs, v => jump_banner_switchs = (int[])v),
            new KivField("jump_left_switchs", KivType.IntArray, () => jump_left_switchs, v => jump_left_switchs = (int[])v),
            new KivField("douyin_follow_switch", KivType.Int, () => douyin_follow_switch, v => douyin_follow_switch = (int)v),
            new KivField("ad_flag_style", KivType.Int, () => ad_flag_style, v => ad_flag_style = (int)v),
            new KivField("b_defaultUnlock", KivType.Int, () => b_defaultUnlock, v => b_defaultUnlock = (int)v),
            new KivField("s_kefu_text", KivType.Text, () => s_kefu_text, v => s_kefu_text = (string)v),
            new KivField("ad_h5", KivType.Int, () => ad_h5, v => ad_h5 = (int)v),
            new KivField("isThirdExit", KivType.Bool, () => isThirdExit, v => isThirdExit = (bool)v),
            new KivField("isAbout", KivType.Bool, () => isAbout, v => isAbout = (bool)v),
            new KivField("isShareEnabled", KivType.Bool, () => isShareEnabled, v => isShareEnabled = (bool)v),
            new KivField("isPayEnabled", KivType.Bool, () => isPayEnabled, v => isPayEnabled = (bool)v),
            new KivField("isQamMoreGame", KivType.Bool, () => isQamMoreGame, v => isQamMoreGame = (bool)v),
            new KivField("isUseSdkRank", KivType.Bool, () => isUseSdkRank, v => isUseSdkRank = (bool)v),
            new KivField("isWebView", KivType.Bool, () => isWebView, v => isWebView = (bool)v),
            new KivField("isShowUrlAdIcon", KivType.Bool, () => isShowUrlAdIcon, v => isShowUrlAdIcon = (bool)v),
            new KivField("isSupportRecordShare", KivType.Bool, () => isSupportRecordShare, v => isSupportRecordShare = (bool)v),
            new KivField("isSupportInstallShortcut", KivType.Bool, () => isSupportInstallShortcut, v => isSupportInstallShortcut = (bool)v),
            new KivField("isSupportFindMinigames", KivType.Bool, () => isSupportFindMinigames, v => isSupportFindMinigames = (bool)v),
            new KivField("isSupportRecommendationBtn", KivType.Bool, () => isSupportRecommendationBtn, v => isSupportRecommendationBtn = (bool)v),
            new KivField("is4399Watermark", KivType.Bool, () => is4399Watermark, v => is4399Watermark = (bool)v),
            new KivField("isJumpLeisureEnabled", KivType.Bool, () => isJumpLeisureEnabled, v => isJumpLeisureEnabled = (bool)v),
            new KivField("isSupportFollowOfficialAccount", KivType.Bool, () => isSupportFollowOfficialAccount, v => isSupportFollowOfficialAccount = (bool)v),
            new KivField("isSupportFavoriteGuide", KivType.Bool, () => isSupportFavoriteGuide, v => isSupportFavoriteGuide = (bool)v),
            new KivField("isShowAgeLevelInfo", KivType.Bool, () => isShowAgeLevelInfo, v => isShowAgeLevelInfo = (bool)v),
            new KivField("ageLevelInfo", KivType.Text, () => ageLevelInfo, v => ageLevelInfo = (string)v),
            new KivField("isSupportVibrate", KivType.Bool, () => isSupportVibrate, v => isSupportVibrate = (bool)v),
            new KivField("isSupportHeadlineImRank", KivType.Bool, () => isSupportHeadlineImRank, v => isSupportHeadlineImRank = (bool)v),
            new KivField("isSupportLaunchReward", KivType.Bool, () => isSupportLaunchReward, v => isSupportLaunchReward = (bool)v),
            new KivField("b_advanced_setting", KivType.Int, () => b_advanced_setting, v => b_advanced_setting = (int)v),
            new KivField("b_auto_alert_advanced_setting", KivType.Int, () => b_auto_alert_advanced_setting, v => b_auto_alert_advanced_setting = (int)v),
            new KivField("b_qq_privacy_btn_text", KivType.Int, () => b_qq_privacy_btn_text, v => b_qq_privacy_btn_text = (int)v),
            new KivField("b_auto_show_ad_drive", KivType.Int, () => b_auto_show_ad_drive, v => b_auto_show_ad_drive = (int)v),
            new KivField("b_click_setting_show_debug", KivType.Int, () => b_click_setting_show_debug, v => b_click_setting_show_debug = (int)v),
            new KivField("ad_video_button_mode", KivType.Int, () => ad_video_button_mode, v => ad_video_button_mode = (int)v),
            new KivField("ad_video_button_close_delay_show", KivType.Int, () => ad_video_button_close_delay_show, v => ad_video_button_close_delay_show = (int)v),
        };

        /// <summary>The capability flags the channel information carries, in the order they are copied.</summary>
        public static readonly IReadOnlyList<string> CHANNEL_FLAG_NAMES = new[]
        {
            "isAbout", "isThirdExit", "isShareEnabled", "isPayEnabled", "isQamMoreGame", "isUseSdkRank",
            "isWebView", "isShowUrlAdIcon", "isSupportRecordShare", "isSupportInstallShortcut",
            "isSupportFindMinigames", "isSupportRecommendationBtn", "is4399Watermark", "isJumpLeisureEnabled",
            "isSupportFollowOfficialAccount", "isSupportFavoriteGuide", "isShowAgeLevelInfo", "isSupportVibrate",
            "isSupportHeadlineImRank", "isSupportLaunchReward",
        };

        /// <summary>
        /// Lets the ad points re-read their remote arrays and cool-downs after every update; the ad-point
        /// manager sets it to its own refresh when it starts.
        /// </summary>
        public static Action? refreshAdPoints;

        static readonly Dictionary<string, KivField> _byName = index();
        static readonly object[] _defaults = snapshot();

        static kiv_db()
        {
            // a fresh engine is a fresh run, and every run starts from the defaults
            Runtime.onReset(resetToDefaults);
            Runtime.resetWithRun(typeof(kiv_db), nameof(refreshAdPoints));
        }

        /// <summary>The parameter of that name, or null.</summary>
        public static KivField? findField(string? name) =>
            name != null && _byName.TryGetValue(name, out var f) ? f : null;

        /// <summary>The int-array parameter of that name (the ad tables name them), or null.</summary>
        public static int[]? getIntArray(string? name) =>
            findField(name) is { type: KivType.IntArray } f ? (int[])f.getValue() : null;

        /// <summary>Puts every parameter back to its default.</summary>
        public static void resetToDefaults()
        {
            for (int i = 0; i < FIELDS.Count; i++) FIELDS[i].setValue(copy(_defaults[i]));
        }

        /// <summary>
        /// Applies a remote-parameter text: a JSON object whose members name parameters, applied in
        /// declaration order. Ints and floats come from a JSON number or a text (0 when it does not
        /// parse), texts and bools must be JSON strings and booleans, int arrays are ";"-separated texts.
        /// A member of any other kind leaves its parameter as it was, with a warning. Whatever the text,
        /// the ad points are refreshed and "SDK_KIV_CHANGED" sent.
        /// </summary>
        public static void applyKivText(string? jsonStr)
        {
            Log.Info("---> hotfixKiv_V6");
            if (!string.IsNullOrEmpty(jsonStr)) applyMembers(jsonStr);
            // a failing refresh must not stop the update half way: the channel information is only
            // marked as arrived after this, and start-up waits for that mark
            try { refreshAdPoints?.Invoke(); }
            catch (Exception e) { Log.Exception("kiv_db: the ad points' refresh threw", e); }
            QamEventDispatcher.DispatchEventImm(BASE_MSG.SDK_KIV_CHANGED, null);
        }

        /// <summary>
        /// Applies the channel information: its capability flags (asked by name) and age-rating text
        /// first, then its remote-parameter text, so that a remote parameter overrides a flag.
        /// </summary>
        public static void applyChannelInfo(Func<string, bool> flagOf, string? ageLevelInfoText, string? kivInfo)
        {
            applyChannelFlags(flagOf, ageLevelInfoText);
            applyKivText(kivInfo);
        }

        /// <summary>Copies the channel's capability flags and age-rating text.</summary>
        public static void applyChannelFlags(Func<string, bool> flagOf, string? ageLevelInfoText)
        {
            foreach (var name in CHANNEL_FLAG_NAMES) _byName[name].setValue(flagOf(name));
            ageLevelInfo = ageLevelInfoText ?? "";
        }

        static void applyMembers(string jsonStr)
        {
            JsonDocument doc;
            try { doc = JsonDocument.Parse(jsonStr); }
            catch (JsonException e)
            {
                Log.Error(string.Format("hot fix kiv [{0}] error:{1}", jsonStr, e.Message));
                return;
            }
            using (doc)
            {
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object)
                {
                    Log.Error(string.Format("hot fix kiv [{0}] error:{1}", jsonStr, "not a JSON object"));
                    return;
                }
                foreach (var f in FIELDS)
                {
                    if (!root.TryGetProperty(f.name, out var member)) continue;
                    if (tryConvert(f.type, member, out var value)) f.setValue(value);
                    else Log.Warning(string.Format("解析kiv字段[{0}]失败", f.name));
                }
            }
        }

        /// <summary>Converts one member for a parameter of the given kind; false when its kind does not fit.</summary>
        public static bool tryConvert(KivType type, JsonElement member, out object value)
        {
            value = 0;
            switch (type)
            {
                case KivType.Text:
                    if (member.ValueKind != JsonValueKind.String) return false;
                    value = member.GetString()!;
                    return true;
                case KivType.Bool:
                    if (member.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
                    value = member.GetBoolean();
                    return true;
            }
            var text = textOf(member);
            if (text == null) return false;
            value = type switch
            {
                KivType.Int => Tools.safeParseInt(text, 0),
                KivType.Float => Tools.safeParseFloat(text, 0),
                KivType.IntArray => Tools.safeParseIT(text),
                KivType.FloatArray => Tools.safeParseFT(text),
                _ => Tools.safeParseST(text),
            };
            return true;
        }

        // numbers and arrays come as a JSON number or a text; any other kind has no text to read
        static string? textOf(JsonElement member) => member.ValueKind switch
        {
            JsonValueKind.String => member.GetString(),
            JsonValueKind.Number => member.GetRawText(),
            _ => null,
        };

        static Dictionary<string, KivField> index()
        {
            var d = new Dictionary<string, KivField>(FIELDS.Count);
            foreach (var f in FIELDS) d.Add(f.name, f);
            return d;
        }

        static object[] snapshot()
        {
            var a = new object[FIELDS.Count];
            for (int i = 0; i < a.Length; i++) a[i] = copy(FIELDS[i].getValue());
            return a;
        }

        static object copy(object v) => v is Array arr ? arr.Clone() : v;
    }
}

/// <summary>Kinds of remote parameters.</summary>
public enum KivType { Int, Float, Bool, Text, IntArray, FloatArray, TextArray }

/// <summary>One remote parameter: its name, kind and a reader and writer of its value.</summary>
public sealed class KivField
{
    readonly Func<object> _get;
    readonly Action<object> _set;

    public KivField(string name, KivType type, Func<object> get, Action<object> set)
    {
        this.name = name;
        this.type = type;
        _get = get;
        _set = set;
    }

    public string name { get; }
    public KivType type { get; }
    public object getValue() => _get();
    /// <summary>Stores a value of the parameter's own type.</summary>
    public void setValue(object value) => _set(value);
}
