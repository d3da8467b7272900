using System.Reflection;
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
        // FIELDS is built from these declarations in that order.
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

        /// <summary>Every parameter in declaration order, read from the declarations above: each public
        /// static field of a parameter kind (the ad-point hook below is none).</summary>
        public static readonly IReadOnlyList<KivField> FIELDS = declared();

        /// <summary>The capability flags the channel information carries, in the order they are copied.</summary>
        public static readonly IReadOnlyList<string> CHANNEL_FLAG_NAMES = new[]
        {
            "isAbout", "isThirdExit", "isShareEnabled", "isPayEnabled", "isQamMoreGame", "isUseSdkRank",
            "isWebView", "isShowUrlAdIcon", "isSupportRecordShare", "isSupportInstallShortcut",
            "isSupportFindMinigames", "isSupportRecommendationBtn", "is4399Watermark", "isJumpLeisureEnabled",
            "isSupportFollowOfficialAccount", "isSupportFavoriteGuide", "isShowAgeLevelInfo", "isSupportVibrate",
            "isSupportHeadlineImRank", "isSupportLaunchReward",
        };

        static readonly Dictionary<string, KivField> _byName = index();
        static readonly object[] _defaults = snapshot();

        static kiv_db()
        {
            // a fresh engine is a fresh run, and every run starts from the defaults
            Runtime.onReset(resetToDefaults);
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
        /// the ad limits are rebuilt and "SDK_KIV_CHANGED" sent.
        /// </summary>
        public static void applyKivText(string? jsonStr)
        {
            Log.Info("---> hotfixKiv_V6");
            if (!string.IsNullOrEmpty(jsonStr)) applyMembers(jsonStr);
            // a failing refresh must not stop the update half way: the channel information is only
            // marked as arrived after this, and start-up waits for that mark
            try { mgrAdv.hotfixKiv(); }
            catch (Exception e) { Log.Exception("the ad limits were not rebuilt", e); }
            Log.Info("---> " + BASE_MSG.SDK_KIV_CHANGED);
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
            // a number beyond a float's range reads as infinite: a cool-down that never ends
            return value switch
            {
                float f => float.IsFinite(f),
                float[] fs => Array.TrueForAll(fs, float.IsFinite),
                _ => true,
            };
        }

        // numbers and arrays come as a JSON number or a text; any other kind has no text to read
        static string? textOf(JsonElement member) => member.ValueKind switch
        {
            JsonValueKind.String => member.GetString(),
            JsonValueKind.Number => member.GetRawText(),
            _ => null,
        };

        static KivField[] declared()
        {
            var fields = typeof(kiv_db).GetFields(BindingFlags.Public | BindingFlags.Static);
            // metadata order is declaration order
            Array.Sort(fields, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            var list = new List<KivField>(fields.Length);
            foreach (var f in fields)
            {
                if (f.IsInitOnly || f.IsLiteral || kindOf(f.FieldType) is not KivType kind) continue;
                var field = f;
                list.Add(new KivField(f.Name, kind, () => field.GetValue(null)!, v => field.SetValue(null, v)));
            }
            return list.ToArray();
        }

        static KivType? kindOf(Type t) =>
            t == typeof(int) ? KivType.Int : t == typeof(float) ? KivType.Float : t == typeof(bool) ? KivType.Bool
            : t == typeof(string) ? KivType.Text : t == typeof(int[]) ? KivType.IntArray : t == typeof(float[]) ? KivType.FloatArray
            : t == typeof(string[]) ? KivType.TextArray : null;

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
