/*
 * Checks how db.kiv_db turns a remote JSON text into typed static parameters, from their defaults
 * and conversion rules to channel flags and lookups by name. The tests that apply a text open a
 * KivFixture first, or call TestWorld.fresh themselves, because the parameters are static and
 * would otherwise carry over values from an earlier test. They then go through applyKivText or
 * applyChannelInfo and read the static fields back. The fixture also counts limit rebuilds and
 * change events, so a test can demand exactly one of each per apply, even when the text was bad.
 */
using System.Reflection;
using System.Text.Json;
using Engine;
using Game;
using Xunit;

namespace Tests.Config;

/// <summary>Counts "SDK_KIV_CHANGED" and the rebuilds of the ad limits, on a fresh run.</summary>
sealed class KivFixture : IDisposable, IEventListener
{
    /// <summary>
    /// Raised by the handler registered in the constructor. Tests read it straight after applying a
    /// text, with no Update in between, so the event has to be dispatched immediately and not
    /// queued.
    /// </summary>
    public int changedEvents;
    public readonly LogRecorder log;
    /// <summary>
    /// Holds no state of its own: each read counts a line in the recorded log, so rewording that
    /// log line breaks the tests that expect 1.
    /// </summary>
    public int refreshes => log.count("---> hotfixAdvPointCnf");

    public KivFixture()
    {
        // Must come first: a fresh run drops existing registrations, so a handler registered
        // before it would be lost. The recorder starts afterwards, which keeps the log comparisons
        // free of lines written by the reset.
        TestWorld.fresh();
        log = new LogRecorder();
        QamEventDispatcher.RegisterEvent(BASE_MSG.SDK_KIV_CHANGED, this, _ => changedEvents++);
    }

    /// <summary>
    /// The dispatcher drops listeners that report invalid. This one stays valid for its whole life
    /// and leaves through Dispose instead.
    /// </summary>
    public bool isListenerValid() => true;

    public void Dispose()
    {
        // One call stops one registration, which is enough because the constructor makes just one.
        QamEventDispatcher.RemoveEvent(this);
        log.Dispose();
    }
}

public class KivDbTests
{
    /// <summary>
    /// The expected names, compared item by item with both the reflected fields and FIELDS. Adding,
    /// renaming or moving a parameter means making the same change here.
    /// </summary>
    static readonly string[] DeclaredOrder =
    {
        "ad_interstitial_switchs", "ad_interstitial_ratios", "ad_banner_switchs", "ad_banner_ratios", "ad_banner_go_switchs",
        "ad_embedded_ratios", "ad_video_ratios", "ad_video_cds", "ad_video_counts", "ad_inst_cd", "ad_banner_refresh_cd",
        "ad_btn_mode", "b_inst_or_banner", "native_insert_mode", "b_banner_in_guide", "b_inst_in_guide", "some_function",
        "b_open_statics_item", "pop_review_ratio", "url_notice", "b_open_follow", "gold_rain_ratios", "gold_rain_count",
        "gold_rain_cd", "share_mode", "share_close_delta_time", "isItemGetShareFirst", "game_res_version", "activity_list",
        "activity_list_version2", "new_year", "alert_weights_main", "alert_cds_main", "alert_orders_main", "alert_weights_item",
        "alert_cds_item", "alert_orders_item", "alert_weights_warp", "alert_cds_warp", "alert_orders_warp", "class_adv_count",
        "class_unlock_dialog_ratio", "video_share_mode", "video_share_delay_time", "video_ad_close_button", "video_ad_close_delay",
        "check_mode", "video_tag_switchs", "video_touch_range_modes", "video_close_alerp_switchs", "video_failed_retry_mode",
        "jump_single_switchs", "jump_banner_switchs", "jump_left_switchs", "douyin_follow_switch", "ad_flag_style",
        "b_defaultUnlock", "s_kefu_text", "ad_h5", "isThirdExit", "isAbout", "isShareEnabled", "isPayEnabled", "isQamMoreGame",
        "isUseSdkRank", "isWebView", "isShowUrlAdIcon", "isSupportRecordShare", "isSupportInstallShortcut",
        "isSupportFindMinigames", "isSupportRecommendationBtn", "is4399Watermark", "isJumpLeisureEnabled",
        "isSupportFollowOfficialAccount", "isSupportFavoriteGuide", "isShowAgeLevelInfo", "ageLevelInfo", "isSupportVibrate",
        "isSupportHeadlineImRank", "isSupportLaunchReward", "b_advanced_setting", "b_auto_alert_advanced_setting",
        "b_qq_privacy_btn_text", "b_auto_show_ad_drive", "b_click_setting_show_debug", "ad_video_button_mode",
        "ad_video_button_close_delay_show",
    };

    /// <summary>
    /// Float and text arrays have no case, so declaring a parameter of such a type makes the table
    /// test throw here until a case is added.
    /// </summary>
    static KivType kindOf(Type t) =>
        t == typeof(int) ? KivType.Int : t == typeof(float) ? KivType.Float : t == typeof(bool) ? KivType.Bool
        : t == typeof(string) ? KivType.Text : t == typeof(int[]) ? KivType.IntArray : throw new InvalidOperationException(t.Name);

    [Fact]
    public void the_table_lists_the_87_parameters_in_declaration_order_with_their_kinds()
    {
        // Keeps the mutable public static fields that are not callbacks, which leaves the
        // parameters. Reflection promises no order for GetFields, so the metadata token, which
        // follows declaration order, supplies it.
        var declared = typeof(db.kiv_db).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => !f.IsInitOnly && !f.IsLiteral && f.FieldType != typeof(Action))
            .OrderBy(f => f.MetadataToken).ToList();
        Assert.Equal(DeclaredOrder, declared.Select(f => f.Name));
        Assert.Equal(DeclaredOrder, db.kiv_db.FIELDS.Select(f => f.name));
        // Pairing by index is valid because the two name lists were just found equal to the same
        // array.
        for (int i = 0; i < declared.Count; i++)
        {
            Assert.Equal(kindOf(declared[i].FieldType), db.kiv_db.FIELDS[i].type);
            // Arrays are compared element by element, so this holds whether or not the two sides
            // are the same instance.
            Assert.Equal(declared[i].GetValue(null), db.kiv_db.FIELDS[i].getValue());
        }
        Assert.Equal(20, db.kiv_db.CHANNEL_FLAG_NAMES.Count);
        Assert.All(db.kiv_db.CHANNEL_FLAG_NAMES, n => Assert.Equal(KivType.Bool, db.kiv_db.findField(n)!.type));
    }

    [Fact]
    public void defaults_hold_at_first_use_and_every_fresh_run_restores_them()
    {
        TestWorld.fresh();
        // Array assertions compare content, so this demands exactly 82 zeros; a length of 81 would
        // fail.
        Assert.Equal(new int[82], db.kiv_db.ad_video_ratios);
        Assert.Equal(new int[21], db.kiv_db.ad_video_cds);
        Assert.Empty(db.kiv_db.ad_banner_switchs);
        Assert.Equal(0.5f, db.kiv_db.ad_inst_cd);
        Assert.Equal((10, 1, 100), (db.kiv_db.ad_banner_refresh_cd, db.kiv_db.native_insert_mode, db.kiv_db.class_unlock_dialog_ratio));
        Assert.Equal(new[] { 0, 1 }, db.kiv_db.game_res_version);
        Assert.Equal(new[] { 8, 7, 1, 2, 3, 4, 6 }, db.kiv_db.activity_list_version2);
        Assert.Equal(Enumerable.Repeat(100, 9), db.kiv_db.video_tag_switchs);
        Assert.Equal(Enumerable.Repeat(60, 9), db.kiv_db.alert_cds_main);
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }, db.kiv_db.alert_orders_main);
        Assert.True(db.kiv_db.isPayEnabled);
        Assert.False(db.kiv_db.isShareEnabled);
        Assert.Equal("", db.kiv_db.s_kefu_text);
        Assert.Equal("", db.kiv_db.ageLevelInfo);

        // Moves an int, a bool and an array away from their defaults, so the second fresh run has
        // something to restore in several kinds.
        db.kiv_db.applyKivText("{\"ad_banner_refresh_cd\": 30, \"isPayEnabled\": false, \"game_res_version\": \"5;6;7\"}");
        db.kiv_db.ad_video_ratios[0] = 55;   // a reader that writes into an array must not spoil the default
        Assert.Equal(30, db.kiv_db.ad_banner_refresh_cd);

        TestWorld.fresh();
        Assert.Equal(10, db.kiv_db.ad_banner_refresh_cd);
        Assert.True(db.kiv_db.isPayEnabled);
        Assert.Equal(new[] { 0, 1 }, db.kiv_db.game_res_version);
        // Fails if the reset hands back the very array written to above, since element 0 would
        // then still be 55.
        Assert.Equal(new int[82], db.kiv_db.ad_video_ratios);
    }

    /// <summary>
    /// Quoted and bare numbers are parsed alike and surrounding spaces are ignored. A fraction such
    /// as 2.5, or 99999999999, which exceeds the int maximum of 2147483647, counts as unparsable.
    /// As the default is 10, a result of 0 proves the field was written and not skipped.
    /// </summary>
    [Theory]
    [InlineData("ad_banner_refresh_cd", "\"30\"", 30)]
    [InlineData("ad_banner_refresh_cd", "30", 30)]
    [InlineData("ad_banner_refresh_cd", "\" -4 \"", -4)]
    [InlineData("ad_banner_refresh_cd", "\"abc\"", 0)]
    [InlineData("ad_banner_refresh_cd", "\"\"", 0)]
    [InlineData("ad_banner_refresh_cd", "2.5", 0)]
    [InlineData("ad_banner_refresh_cd", "99999999999", 0)]
    public void ints_come_from_the_members_text_and_0_when_it_does_not_parse(string field, string member, int expected)
    {
        using var f = new KivFixture();
        db.kiv_db.applyKivText("{\"" + field + "\": " + member + "}");
        Assert.Equal(expected, db.kiv_db.ad_banner_refresh_cd);
        // An unparsable number is accepted quietly as 0. A warning is kept for members of the
        // wrong JSON kind.
        Assert.DoesNotContain(f.log.entries, e => e.level != LogLevel.Info);
    }

    /// <summary>
    /// The point is the decimal mark: "1,5" fails to parse and gives 0, not 1.5 or 15. The default
    /// of 0.5 again tells a written 0 from an untouched field.
    /// </summary>
    [Theory]
    [InlineData("\"1.5\"", 1.5f)]
    [InlineData("2", 2f)]
    [InlineData("0.25", 0.25f)]
    [InlineData("\"1,5\"", 0f)]
    [InlineData("\"x\"", 0f)]
    public void floats_come_from_the_members_text_and_0_when_it_does_not_parse(string member, float expected)
    {
        using var f = new KivFixture();
        db.kiv_db.applyKivText("{\"ad_inst_cd\": " + member + "}");
        Assert.Equal(expected, db.kiv_db.ad_inst_cd);
    }

    /// <summary>
    /// Parts follow the int rule one by one, and a bad or empty part becomes 0 but keeps its place,
    /// so "3;;5" has three elements. An empty text gives an empty array, not one holding a single
    /// 0.
    /// </summary>
    [Theory]
    [InlineData("\"0;60;120\"", new[] { 0, 60, 120 })]
    [InlineData("\"1;x;3\"", new[] { 1, 0, 3 })]
    [InlineData("\"3;;5\"", new[] { 3, 0, 5 })]
    [InlineData("\"7\"", new[] { 7 })]
    [InlineData("7", new[] { 7 })]
    [InlineData("\"\"", new int[0])]
    public void int_arrays_are_semicolon_separated_texts(string member, int[] expected)
    {
        using var f = new KivFixture();
        db.kiv_db.applyKivText("{\"ad_video_cds\": " + member + "}");
        Assert.Equal(expected, db.kiv_db.ad_video_cds);
        // The lookup returns the live array, so writing into its result changes the parameter
        // itself.
        Assert.Same(db.kiv_db.ad_video_cds, db.kiv_db.getIntArray("ad_video_cds"));
    }

    [Fact]
    public void texts_and_bools_take_json_strings_and_booleans()
    {
        using var f = new KivFixture();
        // The two flags start as false and true, so both must flip for the assertions below to
        // pass.
        db.kiv_db.applyKivText("{\"s_kefu_text\": \"客服: 123\", \"isShareEnabled\": true, \"isPayEnabled\": false, \"ageLevelInfo\": \"\"}");
        Assert.Equal("客服: 123", db.kiv_db.s_kefu_text);
        Assert.True(db.kiv_db.isShareEnabled);
        Assert.False(db.kiv_db.isPayEnabled);
        Assert.Equal("", db.kiv_db.ageLevelInfo);
    }

    /// <summary>
    /// Numbers and arrays accept a JSON string or number, texts accept just strings, and bools just
    /// true or false. So "true" in quotes is refused for a bool, although "30" in quotes is fine
    /// for an int.
    /// </summary>
    [Theory]
    [InlineData("isShareEnabled", "\"true\"")]
    [InlineData("isShareEnabled", "1")]
    [InlineData("isShareEnabled", "null")]
    [InlineData("s_kefu_text", "5")]
    [InlineData("s_kefu_text", "false")]
    [InlineData("s_kefu_text", "null")]
    [InlineData("ad_banner_refresh_cd", "{\"v\": 30}")]
    [InlineData("ad_banner_refresh_cd", "[30]")]
    [InlineData("ad_banner_refresh_cd", "true")]
    [InlineData("ad_inst_cd", "null")]
    [InlineData("ad_video_cds", "[1, 2]")]
    [InlineData("ad_video_cds", "true")]
    public void a_member_of_the_wrong_kind_leaves_its_field_and_the_others_still_apply(string field, string member)
    {
        using var f = new KivFixture();
        var before = db.kiv_db.findField(field)!.getValue();
        // The good member comes after the bad one, which shows that a refused member does not end
        // the loop over the rest.
        db.kiv_db.applyKivText("{\"" + field + "\": " + member + ", \"gold_rain_count\": \"42\"}");

        Assert.Equal(before, db.kiv_db.findField(field)!.getValue());
        Assert.Equal(42, db.kiv_db.gold_rain_count);
        // Exactly one warning, naming the refused field; a second one would mean that the good
        // member had been refused too.
        var warning = Assert.Single(f.log.entries, e => e.level == LogLevel.Warning);
        Assert.Equal("解析kiv字段[" + field + "]失败", warning.message);
        Assert.Equal((1, 1), (f.refreshes, f.changedEvents));
    }

    /// <summary>
    /// Names match by exact case, so "isshareenabled" does not reach isShareEnabled. Unknown names
    /// are passed over without a log line, as the exact message list below shows.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{\"no_such_field\": 3, \"isshareenabled\": true}")]
    [InlineData("{}")]
    public void a_text_that_names_nothing_changes_nothing_but_still_refreshes_and_notifies(string? text)
    {
        using var f = new KivFixture();
        var before = db.kiv_db.FIELDS.Select(x => x.getValue()).ToList();
        db.kiv_db.applyKivText(text);
        Assert.Equal(before, db.kiv_db.FIELDS.Select(x => x.getValue()));
        Assert.Equal((1, 1), (f.refreshes, f.changedEvents));
        // The order matters as well as the content: the ad limits are rebuilt before the event
        // goes out, so listeners already see the new limits.
        Assert.Equal(new[] { "---> hotfixKiv_V6", "---> hotfixKiv", "---> hotfixAdvPointCnf", "---> SDK_KIV_CHANGED" }, f.log.messages);
    }

    /// <summary>
    /// Three ways to be unreadable: cut-off JSON, no JSON at all, and valid JSON whose root is an
    /// array where an object is needed.
    /// </summary>
    [Theory]
    [InlineData("{\"ad_banner_refresh_cd\": ")]
    [InlineData("ad_banner_refresh_cd=30")]
    [InlineData("[1, 2, 3]")]
    public void an_unreadable_text_is_logged_changes_nothing_and_still_refreshes_and_notifies(string text)
    {
        using var f = new KivFixture();
        db.kiv_db.applyKivText(text);
        Assert.Equal(10, db.kiv_db.ad_banner_refresh_cd);
        var error = Assert.Single(f.log.errors);
        // Just the start is compared, so the error detail after the prefix may vary.
        Assert.StartsWith("hot fix kiv [" + text + "] error:", error.message, StringComparison.Ordinal);
        Assert.Equal((1, 1), (f.refreshes, f.changedEvents));
    }

    [Fact]
    public void the_channel_information_sets_the_flags_first_and_its_remote_text_overrides_them()
    {
        using var f = new KivFixture();
        var asked = new List<string>();
        // The channel answers true for isShareEnabled and the text then says false. The final
        // false therefore proves that the text is applied after the flags.
        db.kiv_db.applyChannelInfo(name => { asked.Add(name); return name is "isShareEnabled" or "isThirdExit" or "isSupportVibrate"; },
            "适合8岁以上", "{\"isShareEnabled\": false, \"b_auto_show_ad_drive\": \"1\"}");

        // The channel is asked once per flag, in the order of the list.
        Assert.Equal(db.kiv_db.CHANNEL_FLAG_NAMES, asked);
        Assert.False(db.kiv_db.isShareEnabled);
        Assert.True(db.kiv_db.isThirdExit);
        Assert.True(db.kiv_db.isSupportVibrate);
        Assert.False(db.kiv_db.isPayEnabled);         // copied from the channel, which did not set it
        Assert.Equal("适合8岁以上", db.kiv_db.ageLevelInfo);
        Assert.Equal(1, db.kiv_db.b_auto_show_ad_drive);
        // Flags and text count as one change: a single rebuild and a single event, not one per
        // source.
        Assert.Equal((1, 1), (f.refreshes, f.changedEvents));

        db.kiv_db.applyChannelFlags(_ => false, null);
        // A null age text replaces the earlier one with an empty text, so readers never get null
        // here.
        Assert.Equal("", db.kiv_db.ageLevelInfo);
    }

    /// <summary>
    /// Calls tryConvert directly, because the declared parameters include no float or text arrays
    /// through which these kinds could be reached.
    /// </summary>
    [Fact]
    public void conversion_covers_float_and_text_arrays_too()
    {
        using var doc = JsonDocument.Parse("{\"f\": \"1.5;x\", \"t\": \"a;;b\", \"o\": {}}");
        var r = doc.RootElement;
        Assert.True(db.kiv_db.tryConvert(KivType.FloatArray, r.GetProperty("f"), out var fa));
        Assert.Equal(new[] { 1.5f, 0f }, (float[])fa);
        Assert.True(db.kiv_db.tryConvert(KivType.TextArray, r.GetProperty("t"), out var ta));
        // The empty middle part is kept, so positions in the text and in the array stay aligned.
        Assert.Equal(new[] { "a", "", "b" }, (string[])ta);
        Assert.False(db.kiv_db.tryConvert(KivType.TextArray, r.GetProperty("o"), out _));
    }

    [Fact]
    public void lookups_by_name_find_only_parameters()
    {
        // FIELDS is a static member of the same class, yet the lookup covers parameters alone.
        // Unknown, null and mismatched names give null instead of throwing.
        Assert.Null(db.kiv_db.findField("FIELDS"));
        Assert.Null(db.kiv_db.findField(null));
        Assert.Null(db.kiv_db.getIntArray("ad_inst_cd"));   // not an array
        Assert.Null(db.kiv_db.getIntArray(""));
        Assert.NotNull(db.kiv_db.getIntArray("ad_interstitial_ratios"));
    }
}
