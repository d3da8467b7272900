/*
 * Exercises the simulated channel SDK from the game's side of the Java bridge. Requests go in as
 * JSON envelopes through receiveFromMirel; answers come back on later frames as messages to a
 * named scene object, where Inbox records them. A ChannelProfile sets what the channel answers,
 * and scripts on the SDK object override that for single commands. The last tests cover the
 * profile files themselves: fallbacks, misspelt keys and the bundled files. Game time stands still
 * until a test steps it, so a request sent and an answer received are always separated by an
 * explicit step.
 */
using System.Text.Json.Nodes;
using Device;
using Engine;
using Xunit;

namespace Tests.ChannelSide;

public class ChannelSdkTests
{
    /// <summary>
    /// Plays the game object that receives the channel's messages. It keeps each one with its frame
    /// and time, so tests can check when an answer came as well as what it said.
    /// </summary>
    sealed class Inbox : Component, IMessageReceiver
    {
        public readonly List<(int frame, double seconds, JsonNode? msg, string? text)> got = new();
        public bool receiveMessage(string method, string? arg)
        {
            // Refuses other method names, so only messages addressed with the name given to
            // setReceiver are recorded.
            if (method != "android2mirel") return false;
            JsonNode? n = null;
            // Text that does not parse is still recorded, with a null message beside the raw text.
            // The test of malformed answers reads that raw text.
            try { n = arg == null ? null : JsonNode.Parse(arg); } catch (System.Text.Json.JsonException) { }
            got.Add((Time.frameCount, Time.timeAsDouble, n, arg));
            return true;
        }
        /// <summary>
        /// The data of the newest message with that command. It is null both when no such message
        /// came and when its data is null, so use count to tell the two apart.
        /// </summary>
        public JsonNode? last(string cmd) => got.LastOrDefault(g => (string?)g.msg?["cmd"] == cmd).msg?["data"];
        public int count(string cmd) => got.Count(g => (string?)g.msg?["cmd"] == cmd);
    }

    /// <summary>
    /// Holds the three ends a test needs; rig() fills them before handing the object out.
    /// </summary>
    sealed class Rig
    {
        public SimulatedChannelSdk sdk = null!;
        public JavaClass java = null!;
        public Inbox inbox = null!;

        /// <summary>
        /// The data must already be JSON text, and the command is pasted in unescaped. The log test
        /// relies on this to put a JSON escape into the command name.
        /// </summary>
        public void send(string cmd, string data = "null") =>
            java.callStatic("receiveFromMirel", "{\"cmd\":\"" + cmd + "\",\"data\":" + data + "}");
    }

    /// <summary>
    /// The order matters: the SDK is installed before its Java class is looked up, and the Inbox
    /// object exists before setReceiver names it. With ready set, the start delay plus 0.05 s
    /// passes, so later answers are not held back by it.
    /// </summary>
    static Rig rig(ChannelProfile? profile = null, bool ready = true)
    {
        TestWorld.fresh();
        profile ??= new ChannelProfile();
        var r = new Rig { sdk = SimulatedChannelSdk.install(profile) };
        r.inbox = new GameObject("Inbox").addComponent<Inbox>();
        r.java = JavaBridge.findClass(SimulatedChannelSdk.javaClassName)!;
        r.java.callStatic("setReceiver", "Inbox", "android2mirel");
        if (ready) TestWorld.seconds(profile.startDelaySeconds + 0.05);
        return r;
    }

    // commands the channel takes without answering
    static readonly string[] FireAndForget =
    {
        Game.SdkCmd.postDatavast, Game.SdkCmd.phoneVibrate, Game.SdkCmd.exitGame, Game.SdkCmd.openAdvancedSetting,
        Game.SdkCmd.jumpLeisureSubject, Game.SdkCmd.closeAdv, Game.SdkCmd.closeNativeAdv,
    };

    /// <summary>
    /// Reads the command strings from the constants of SdkCmd, so a new command is covered without
    /// editing the test. Requests and answers are told apart by the ending of the field's name, not
    /// by the string, because some answers, such as /c/useCdkey, use the same string as their
    /// request.
    /// </summary>
    static string[] sdkNames(bool answers) => typeof(Game.SdkCmd)
        .GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
        .Where(f => f.IsLiteral && f.Name.EndsWith("Result", StringComparison.Ordinal) == answers)
        .Select(f => (string)f.GetRawConstantValue()!).Distinct().ToArray();

    /// <summary>
    /// Sends each request once and checks three things: it is answered unless listed as
    /// fire-and-forget, its answers use known names, and it was counted once. A new command that
    /// the channel leaves unanswered has to be added to that list.
    /// </summary>
    [Fact]
    public void the_simulated_channel_understands_every_command_the_game_can_send_and_answers_with_names_the_game_knows()
    {
        var r = rig();
        using var log = new LogRecorder();
        var answerNames = sdkNames(answers: true);
        foreach (var cmd in sdkNames(answers: false))
        {
            // Marks where this command's answers begin in the inbox, which is shared by the whole
            // loop.
            int before = r.inbox.got.Count;
            // Statistics rows travel as an array, the other commands as an object; the two members
            // cover the ones that echo user data or name an ad.
            var data = cmd == Game.SdkCmd.postDatavast ? (object)new[] { "commonEvent", "x" } : new Dictionary<string, object> { ["userData"] = "u", ["advId"] = "a" };
            r.java.callStatic("receiveFromMirel", Game.SdkBridge.envelope(cmd, data));
            // Long enough for an ad to finish showing before its answer is looked for.
            TestWorld.seconds(2);
            var answers = r.inbox.got.Skip(before).Select(g => (string?)g.msg?["cmd"]).ToArray();
            if (FireAndForget.Contains(cmd)) Assert.Empty(answers);
            else Assert.NotEmpty(answers);
            Assert.All(answers, a => Assert.Contains(a, answerNames));
            Assert.Equal(1, r.sdk.countCommand(cmd));
        }
        Assert.False(log.contains("unknown command"), string.Join("\n", log.messages.Where(m => m.Contains("unknown", StringComparison.Ordinal))));
        Assert.Empty(log.errors);
    }

    /// <summary>
    /// The nulls sit beside valid entries in the same lists and maps, so the test can see that the
    /// valid neighbours still work.
    /// </summary>
    [Fact]
    public void null_entries_of_a_profile_file_are_skipped_with_a_warning_and_the_rest_still_answers()
    {
        TestWorld.fresh();
        using var log = new LogRecorder();
        var p = ChannelProfile.fromJson("""
        {
          "kivUpdates": [null, {"afterSeconds": 1, "kivInfo": "{}"}],
          "ads": {"nativeAdIds": [null], "outcomes": {"a": null}},
          "jump": {"games": [null, {"index": "g1", "url": "u", "rewards": [null, [1, 2]]}]},
          "cdkeys": {"lost": null, "ok": {"goods": [null, {"goodsid": "1", "count": 5}]}}
        }
        """);
        Assert.Equal(6, log.entries.Count(e => e.level == LogLevel.Warning && e.message.Contains("skipped", StringComparison.Ordinal)));
        var r = rig(p);
        foreach (var (cmd, data) in new[]
        {
            ("/c/setVersion", "null"), ("/c/openAdv", "{\"advId\":\"a\"}"), ("/c/openJump", "{\"count\":3}"),
            ("/c/jumpOtherGame", "{\"gameIndex\":\"g1\"}"), ("/c/useCdkey", "{\"cdkStr\":\"ok\"}"), ("/c/useCdkey", "{\"cdkStr\":\"lost\"}"),
        }) r.send(cmd, data);
        // Covers the update that is due one second after the request as well as the ad's showing
        // time.
        TestWorld.seconds(2);
        Assert.Empty(log.errors);
        Assert.Equal(1, r.inbox.count("/c/channelInfoResult"));
        Assert.Equal(1, r.inbox.count("/c/kivInfoResult"));
        Assert.Equal(1, r.inbox.count("/c/openAdvResult"));
        // Of the two list entries only the real game remains.
        Assert.Equal(1, (int?)r.inbox.last("/c/openJumpResult")!["jumpInfo"]!.AsArray().Count);
        Assert.Equal(1, r.inbox.count("/c/jumpOtherGameRewardResult"));
        Assert.Equal(2, r.inbox.count("/c/useCdkey"));
        // The code whose entry was null is asked for last, and it is answered like one the channel
        // does not know.
        Assert.Equal(-1, (int?)r.inbox.last("/c/useCdkey")!["code"]);
    }

    /// <summary>
    /// A request sent too early is kept, not lost: it is unanswered at 0.4 s and answered once by
    /// 0.6 s, after the 0.5 s delay.
    /// </summary>
    [Fact]
    public void the_channel_answers_nothing_before_its_start_delay_and_every_answer_comes_on_a_later_frame()
    {
        var r = rig(new ChannelProfile { startDelaySeconds = 0.5f }, ready: false);
        r.send("/c/getBaseChannelInfo");
        int asked = Time.frameCount;
        TestWorld.seconds(0.4);
        Assert.Empty(r.inbox.got);
        TestWorld.seconds(0.2);
        var got = Assert.Single(r.inbox.got);
        Assert.Equal("/c/getBaseChannelInfoResult", (string?)got.msg!["cmd"]);

        r.send("/c/getBaseChannelInfo");
        asked = Time.frameCount;
        // Still one message in the frame of the second request. An answer delivered inside the
        // call would reach the game while it is still sending.
        Assert.Single(r.inbox.got);
        TestWorld.frames(1);
        Assert.Equal(2, r.inbox.got.Count);
        Assert.Equal(asked + 1, r.inbox.got[1].frame);
    }

    /// <summary>
    /// The key order is compared too, so moving a member in the profile's records breaks this test.
    /// </summary>
    [Fact]
    public void base_channel_information_and_channel_information_come_from_the_profile_in_record_order()
    {
        var p = new ChannelProfile();
        p.baseChannelInfo.gameName = "竹影坊";
        p.baseChannelInfo.isStartGameByTouch = true;
        p.channelInfo.isThirdExit = true;
        p.channelInfo.uuid = "u-1";
        // Contradicts the channel's own isThirdExit of true on purpose; the check below shows that
        // the two are not merged.
        p.kivInfo = JsonNode.Parse("{\"ad_inst_cd\":\"30\",\"isThirdExit\":false}");
        p.kivUpdates.Add(new KivUpdateProfile { afterSeconds = 2, kivInfo = JsonNode.Parse("{\"b_defaultUnlock\":\"1\"}") });
        var r = rig(p);

        r.send("/c/getBaseChannelInfo");
        r.send("/c/setVersion");
        TestWorld.frames(1);
        var baseInfo = (JsonObject)r.inbox.last("/c/getBaseChannelInfoResult")!;
        Assert.Equal(new[] { "gameName", "gameLanguage", "channelName", "appName", "isShowLicenceInfo", "licenceInfo",
            "isShowAgeLevelInfo", "ageLevelInfo", "isStartGameByTouch" }, baseInfo.Select(kv => kv.Key));
        Assert.Equal("竹影坊", (string?)baseInfo["gameName"]);
        Assert.True((bool)baseInfo["isStartGameByTouch"]!);

        var info = (JsonObject)r.inbox.last("/c/channelInfoResult")!;
        var keys = info.Select(kv => kv.Key).ToArray();
        // Twenty keys at positions 0 to 19, from isAbout to isSupportLaunchReward, and six more
        // from position 20 make 26.
        Assert.Equal(26, keys.Length);
        Assert.Equal("isAbout", keys[0]);
        Assert.Equal("isSupportLaunchReward", keys[19]);
        Assert.Equal(new[] { "ageLevelInfo", "appName", "findMinigamesImageUrl", "uuid", "kivInfo", "jumpInfo" }, keys[20..]);
        Assert.True((bool)info["isThirdExit"]!);
        Assert.Equal("u-1", (string?)info["uuid"]);
        // The parameters travel as a string that contains JSON, not as a nested object, so the
        // receiver has to parse them a second time.
        Assert.Equal("{\"ad_inst_cd\":\"30\",\"isThirdExit\":false}", (string?)info["kivInfo"]);

        // The update is due after 2 s, so it is absent one frame after the request and present
        // after another 2.1 s.
        Assert.Equal(0, r.inbox.count("/c/kivInfoResult"));
        TestWorld.seconds(2.1);
        Assert.Equal("{\"b_defaultUnlock\":\"1\"}", (string?)r.inbox.last("/c/kivInfoResult")!["kivInfo"]);
    }

    /// <summary>
    /// The built-in showing time is 0.5 s: there is no answer at 0.4 s and one at 0.55 s.
    /// </summary>
    [Fact]
    public void an_ad_shows_for_a_while_of_game_time_then_succeeds_and_echoes_its_user_data()
    {
        var r = rig();
        // The user data is itself JSON inside a string, hence the double escaping. It has to come
        // back as the same string, not as an object.
        const string req = "{\"advId\":\"ad_add_money\",\"userData\":\"{\\\"advName\\\":\\\"ad_add_money\\\",\\\"param\\\":\\\"7\\\"}\",\"tag\":\"ad_add_money\",\"multitonRewardMsg\":null}";
        r.send("/c/openAdv", req);
        TestWorld.seconds(0.4);
        Assert.Equal(0, r.inbox.count("/c/openAdvResult"));
        TestWorld.seconds(0.15);
        var res = (JsonObject)r.inbox.last("/c/openAdvResult")!;
        Assert.Equal(new[] { "code", "userData", "msg", "advId", "actualShowCount" }, res.Select(kv => kv.Key));
        Assert.Equal(1, (int)res["code"]!);
        Assert.Equal("{\"advName\":\"ad_add_money\",\"param\":\"7\"}", (string?)res["userData"]);
        Assert.Equal(1, (int)res["actualShowCount"]!);

        r.send("/c/openAdv", req);
        TestWorld.seconds(0.6);
        // The show count goes on from request to request: 1 for the first ad, 2 for this one.
        Assert.Equal(2, (int)r.inbox.last("/c/openAdvResult")!["actualShowCount"]!);
    }

    /// <summary>
    /// A failed ad and one closed early share code 0 and differ only in their message. A click
    /// still counts as a success and adds one click message.
    /// </summary>
    [Theory]
    [InlineData("fail", 0, "暂无广告", false)]
    [InlineData("closeEarly", 0, "广告未播放完成", false)]
    [InlineData("click", 1, "", true)]
    public void the_profile_can_make_an_ad_fail_close_early_or_be_clicked(string outcome, int code, string msg, bool clicked)
    {
        var p = new ChannelProfile();
        p.ads.outcomes["ad_x"] = outcome;
        var r = rig(p);
        r.send("/c/openAdv", "{\"advId\":\"ad_x\",\"userData\":\"u\",\"tag\":null,\"multitonRewardMsg\":null}");
        TestWorld.seconds(0.6);
        var res = r.inbox.last("/c/openAdvResult")!;
        Assert.Equal(code, (int)res["code"]!);
        Assert.Equal(msg, (string?)res["msg"]);
        Assert.Equal(clicked ? 1 : 0, r.inbox.count("/c/clickAdvResult"));
        if (clicked) Assert.Equal("u", (string?)r.inbox.last("/c/clickAdvResult")!["userData"]);
    }

    /// <summary>
    /// Listing an id under nativeAdIds changes the answer's name and shape: openNativeAdvResult
    /// with nativeData takes the place of openAdvResult.
    /// </summary>
    [Fact]
    public void a_native_slot_is_answered_with_native_content_and_a_native_click_with_its_result_and_an_ad_click()
    {
        var p = new ChannelProfile();
        p.ads.nativeAdIds.Add("native_1");
        p.ads.nativeData.title = "标题";
        var r = rig(p);
        r.send("/c/openAdv", "{\"advId\":\"native_1\",\"userData\":\"u\",\"tag\":null,\"multitonRewardMsg\":null}");
        // The click and the close are sent while the ad is still showing. The close does not
        // cancel the answer that is due.
        r.send("/c/clickNativeAdv", "{\"advId\":\"native_1\",\"userData\":\"u\",\"tag\":null}");
        r.send("/c/closeNativeAdv", "{\"advId\":\"native_1\",\"closeType\":1,\"userData\":\"u\"}");
        TestWorld.seconds(0.6);
        Assert.Equal(0, r.inbox.count("/c/openAdvResult"));
        var res = (JsonObject)r.inbox.last("/c/openNativeAdvResult")!;
        Assert.Equal(new[] { "code", "userData", "msg", "nativeData" }, res.Select(kv => kv.Key));
        Assert.Equal(new[] { "url", "desc", "title", "targetTitle", "adSource" }, ((JsonObject)res["nativeData"]!).Select(kv => kv.Key));
        Assert.Equal("标题", (string?)res["nativeData"]!["title"]);
        Assert.Empty((JsonObject)r.inbox.last("/c/clickNativeAdvResult")!);
        // the click comes back as an ad click too, echoing the ad's user data
        var click = (JsonObject)r.inbox.last("/c/clickAdvResult")!;
        Assert.Equal((1, "u"), ((int)click["code"]!, (string?)click["userData"]));
        // Three in all: the native ad's answer, the native click's empty result and the ad click.
        // The close adds none.
        Assert.Equal(3, r.inbox.got.Count);
        Assert.Equal(1, r.sdk.countCommand("/c/closeNativeAdv"));
    }

    /// <summary>
    /// Silence in the inbox is not enough here, since an ignored command would be silent too. The
    /// recorded rows, vibrations and exit request show that the commands took effect.
    /// </summary>
    [Fact]
    public void fire_and_forget_commands_are_recorded_and_unanswered_and_statistics_rows_are_kept()
    {
        var r = rig();
        r.send("/c/postDatavast", "[\"commonEvent\",\"a\",\"0\",\"0\",\"0\"]");
        r.send("/c/postDatavast", "[\"coinChange\",\"2\",\"1\",\"5000000000\",\"3\",\"0\"]");
        r.send("/c/phoneVibrate", "{\"type\":\"short\",\"intensity\":\"light\",\"userData\":null}");
        r.send("/c/openAdvancedSetting");
        r.send("/c/jumpLeisureSubject", "{}");
        r.send("/c/closeAdv", "{\"advId\":\"a\",\"userData\":\"u\"}");
        r.send("/c/exitGame");
        TestWorld.frames(5);
        Assert.Empty(r.inbox.got);
        Assert.Equal(2, r.sdk.statisticsRows.Count);
        Assert.Equal(1, r.sdk.countStatistics("coinChange"));
        // This amount exceeds the 32-bit range; rows keep their fields as text, so it comes
        // through unchanged.
        Assert.Equal("5000000000", r.sdk.statisticsRows[1][3]);
        Assert.Equal(1, r.sdk.vibrations);
        Assert.True(r.sdk.exitRequested);
        Assert.True(Application.quitRequested);
        // Seven requests were sent, the two statistics rows among them.
        Assert.Equal(7, r.sdk.commands.Count);
    }

    /// <summary>
    /// The recorded lists are capped while the counters are not, so long sessions stay small in
    /// memory and totals stay right. Read totals from the counters, never from the length of a
    /// list.
    /// </summary>
    [Fact]
    public void a_long_run_of_requests_keeps_the_most_recent_and_counts_them_all()
    {
        var r = rig();
        // about ten game hours of autoplay's requests; a thousand or so of each is what stays
        const int n = 6000;
        for (int i = 0; i < n; i++)
        {
            // Each third row is a coinChange: 2000 of the 6000, which leaves 4000 for onlineTime.
            var kind = i % 3 == 0 ? "coinChange" : "onlineTime";
            r.send("/c/postDatavast", "[\"" + kind + "\",\"" + i + "\"]");
        }
        r.send("/c/phoneVibrate", "{\"type\":\"short\",\"intensity\":\"light\",\"userData\":null}");
        Assert.Equal(n, r.sdk.countCommand("/c/postDatavast"));
        Assert.Equal(n / 3, r.sdk.countStatistics("coinChange"));
        Assert.Equal(n - n / 3, r.sdk.countStatistics("onlineTime"));
        // At least two must remain: the vibration sent last and a statistics request before it,
        // which lastCommand reads below.
        Assert.InRange(r.sdk.commands.Count, 2, 1024);
        Assert.InRange(r.sdk.statisticsRows.Count, 1, 1024);
        // in arrival order, up to the last one
        Assert.Equal("/c/phoneVibrate", r.sdk.commands[^1].cmd);
        Assert.Equal((n - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), r.sdk.statisticsRows[^1][1]);
        var kept = r.sdk.statisticsRows.Select(static row => int.Parse(row[1]!, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // The kept rows must be consecutive numbers, so whatever is dropped goes from the front.
        // Ending at 5999, a full list of 1024 would begin at 4976.
        Assert.Equal(Enumerable.Range(kept[0], kept.Count), kept);
        Assert.Contains("\"" + (n - 1) + "\"", r.sdk.lastCommand("/c/postDatavast")!.text);
    }

    /// <summary>
    /// Each row gives a request, its data, the name the answer comes under and the answer's keys in
    /// order. /c/addGameToMyFavorite is answered under its own name.
    /// </summary>
    [Theory]
    [InlineData("/c/recorderGameVideo", "{\"action\":\"start\",\"durationTime\":0}", "/c/recorderGameVideoResult", "code")]
    [InlineData("/c/shareGameVideo", "{\"userData\":\"u\",\"videoTag\":\"t\"}", "/c/shareGameVideoResult", "code,msg,userData")]
    [InlineData("/c/installShortcut", "{\"userData\":\"u\"}", "/c/installShortcutResult", "userData,msg,code")]
    [InlineData("/c/getShortcutState", "{\"userData\":\"u\"}", "/c/getShortcutStateResult", "code,state,bHasPrompt,userData")]
    [InlineData("/c/openShare", "{\"title\":null,\"content\":null,\"imagePath\":null,\"url\":null,\"userData\":\"u\"}", "/c/shareResult", "code,msg,userData")]
    [InlineData("/c/openJump", "{\"gameIndex\":\"prod615\",\"type\":\"list\",\"count\":3}", "/c/openJumpResult", "code,jumpInfo,type,msg")]
    [InlineData("/c/jumpOtherGame", "{\"gameIndex\":\"g2\",\"type\":\"list\",\"userData\":\"u\"}", "/c/jumpOtherGameResult", "code,userData,msg")]
    [InlineData("/c/openPay", "{\"payId\":\"p1\",\"userData\":\"u\"}", "/c/payResult", "code,msg,userData,payId")]
    [InlineData("/c/setHeadlineIMRankData", "{\"dataType\":0,\"value\":\"1\",\"priority\":0,\"userData\":\"u\"}", "/c/setHeadlineIMRankDataResult", "code,userData,msg")]
    [InlineData("/c/getHeadlineIMRankData", "{\"rankType\":\"a\",\"dataType\":0,\"relationType\":\"b\",\"suffix\":\"\",\"rankTitle\":\"\",\"userData\":\"u\"}", "/c/getHeadlineIMRankDataResult", "code,userData,msg")]
    [InlineData("/c/addGameToMyFavorite", "{\"typeId\":1,\"content\":\"c\",\"userData\":\"u\"}", "/c/addGameToMyFavorite", "code,userData,msg")]
    [InlineData("/c/navigateLaunchRewardScene", "{\"userData\":\"\"}", "/c/launchRewardResult", "code,userData")]
    public void each_channel_command_is_answered_under_its_result_name_with_a_success_code(string cmd, string data, string answer, string keys)
    {
        var r = rig();
        r.send(cmd, data);
        TestWorld.frames(1);
        var res = (JsonObject)r.inbox.last(answer)!;
        Assert.Equal(keys.Split(','), res.Select(kv => kv.Key));
        Assert.Equal(1, (int)res["code"]!);
        // The user data comes back as it was sent; the launch reward row sends an empty string, so
        // it expects one.
        if (res.ContainsKey("userData")) Assert.Equal(cmd == "/c/navigateLaunchRewardScene" ? "" : "u", (string?)res["userData"]);
    }

    /// <summary>
    /// The reward depends on the game, not on the request: two jumps to g2 give two results but one
    /// reward message.
    /// </summary>
    [Fact]
    public void opening_a_listed_game_grants_its_reward_once()
    {
        var p = new ChannelProfile();
        p.jump.games.Add(new JumpGameProfile { index = "g2", url = "http://x/icon.png", rewards = { new[] { 1, 50 } } });
        var r = rig(p);
        // A count of 0 still lists the game, as the read of the first entry below shows.
        r.send("/c/openJump", "{\"gameIndex\":\"prod615\",\"type\":\"list\",\"count\":0}");
        TestWorld.frames(1);
        var list = (JsonArray)r.inbox.last("/c/openJumpResult")!["jumpInfo"]!;
        Assert.Equal(new[] { "index", "url", "bReceived", "rewards" }, ((JsonObject)list[0]!).Select(kv => kv.Key));
        Assert.False((bool)list[0]!["bReceived"]!);

        // Both are sent in one frame, before any answer, so the reward must already be marked as
        // given when the second is handled.
        r.send("/c/jumpOtherGame", "{\"gameIndex\":\"g2\",\"type\":\"list\",\"userData\":\"u\"}");
        r.send("/c/jumpOtherGame", "{\"gameIndex\":\"g2\",\"type\":\"list\",\"userData\":\"u\"}");
        TestWorld.frames(1);
        Assert.Equal(2, r.inbox.count("/c/jumpOtherGameResult"));
        Assert.Equal(1, r.inbox.count("/c/jumpOtherGameRewardResult"));
        Assert.Equal("[[1,50]]", r.inbox.last("/c/jumpOtherGameRewardResult")!["rewards"]!.ToJsonString());
    }

    /// <summary>
    /// The member named data changes its type with the code: a list of goods on 1, a message text
    /// on -1. The two messages say that the code is already used and that it is invalid.
    /// </summary>
    [Fact]
    public void a_gift_code_works_once_and_an_unknown_one_answers_with_the_channels_message_and_the_log_hides_the_code()
    {
        var p = new ChannelProfile();
        p.cdkeys["PANDA2026"] = new CdkeyProfile { goods = { new CdkeyGoods { goodsid = "1", count = 100 } } };
        var r = rig(p);
        using var log = new LogRecorder();
        r.send("/c/useCdkey", "{\"userId\":\"u\",\"cdkStr\":\"PANDA2026\",\"channelId\":\"0\"}");
        TestWorld.frames(1);
        r.send("/c/useCdkey", "{\"userId\":\"u\",\"cdkStr\":\"PANDA2026\",\"channelId\":\"0\"}");
        r.send("/c/useCdkey", "{\"userId\":\"u\",\"cdkStr\":\"NOPE\",\"channelId\":\"0\"}");
        TestWorld.frames(1);
        // The answers are picked by the request's own name, which this command shares with its
        // result.
        var answers = r.inbox.got.Where(g => (string?)g.msg!["cmd"] == "/c/useCdkey").Select(g => g.msg!["data"]!).ToArray();
        Assert.Equal(3, answers.Length);
        Assert.Equal("{\"code\":1,\"data\":[{\"goodsid\":\"1\",\"count\":100}]}", answers[0].ToJsonString());
        Assert.Equal(-1, (int)answers[1]["code"]!);
        Assert.Equal("兑换码已使用", (string?)answers[1]["data"]);
        Assert.Equal("兑换码无效", (string?)answers[2]["data"]);
        // The recorder was running before the first request, so this covers both uses of the code.
        Assert.False(log.contains("PANDA2026"));
    }

    /// <summary>
    /// A script belongs to one command, so each part below uses a different command and does not
    /// disturb the next.
    /// </summary>
    [Fact]
    public void scripts_make_a_command_fail_wait_n_frames_stay_unanswered_or_send_malformed_text()
    {
        var r = rig();
        r.sdk.fail("/c/installShortcut");
        r.send("/c/installShortcut", "{\"userData\":\"u\"}");
        TestWorld.frames(1);
        Assert.Equal(0, (int)r.inbox.last("/c/installShortcutResult")!["code"]!);

        // Five frames are counted from the request: nothing after four, and the answer arrives on
        // asked + 5.
        r.sdk.answerAfterFrames("/c/openShare", 5);
        r.send("/c/openShare", "{\"userData\":\"u\"}");
        int asked = Time.frameCount;
        TestWorld.frames(4);
        Assert.Equal(0, r.inbox.count("/c/shareResult"));
        TestWorld.frames(1);
        Assert.Equal(asked + 5, r.inbox.got.Last().frame);

        r.sdk.neverAnswer("/c/setVersion");
        r.send("/c/setVersion");
        TestWorld.frames(10);
        Assert.Equal(0, r.inbox.count("/c/channelInfoResult"));

        // The closing brace is missing, so the text arrives exactly as scripted but cannot be
        // parsed. The query at the end reads messages null-safely because of this entry.
        r.sdk.sendMalformed("/c/getBaseChannelInfo", "{\"cmd\":\"/c/getBaseChannelInfoResult\"");
        r.send("/c/getBaseChannelInfo");
        TestWorld.frames(1);
        Assert.Equal("{\"cmd\":\"/c/getBaseChannelInfoResult\"", r.inbox.got.Last().text);

        // Limited to one use: the first ad fails with 0, and the second goes back to the profile
        // and succeeds with 1.
        r.sdk.script("/c/openAdv", new CommandScript { mode = AnswerMode.Fail, times = 1 });
        r.send("/c/openAdv", "{\"advId\":\"a\",\"userData\":\"u\"}");
        TestWorld.seconds(0.6);
        r.send("/c/openAdv", "{\"advId\":\"a\",\"userData\":\"u\"}");
        TestWorld.seconds(0.6);
        var codes = r.inbox.got.Where(g => (string?)g.msg?["cmd"] == "/c/openAdvResult").Select(g => (int)g.msg!["data"]!["code"]!);
        Assert.Equal(new[] { 0, 1 }, codes);
    }

    /// <summary>
    /// A script wins over the profile in both directions, and the profile's codes apply again once
    /// the scripts are cleared.
    /// </summary>
    [Fact]
    public void a_scripted_success_answers_code_1_over_a_failing_profile_code_and_a_scripted_failure_0()
    {
        // Neither code is the success code 1, so a 1 in the answers can only come from the script.
        var p = new ChannelProfile { shareCode = 5, favoriteCode = 0 };
        var r = rig(p);
        r.sdk.succeed("/c/openShare");
        r.sdk.succeed("/c/addGameToMyFavorite");
        r.sdk.fail("/c/getHeadlineIMRankData");
        r.send("/c/openShare", "{\"userData\":\"u\"}");
        r.send("/c/addGameToMyFavorite", "{\"typeId\":1,\"content\":\"c\",\"userData\":\"u\"}");
        r.send("/c/getHeadlineIMRankData", "{\"userData\":\"u\"}");
        TestWorld.frames(1);
        Assert.Equal(1, (int)r.inbox.last("/c/shareResult")!["code"]!);
        Assert.Equal(1, (int)r.inbox.last("/c/addGameToMyFavorite")!["code"]!);
        Assert.Equal(0, (int)r.inbox.last("/c/getHeadlineIMRankDataResult")!["code"]!);

        r.sdk.clearScripts();
        r.send("/c/openShare", "{\"userData\":\"u\"}");
        TestWorld.frames(1);
        Assert.Equal(5, (int)r.inbox.last("/c/shareResult")!["code"]!);
    }

    /// <summary>
    /// Built without rig(), because that sets the receiver before a test can send anything.
    /// </summary>
    [Fact]
    public void a_request_before_set_receiver_or_an_unknown_command_is_logged_and_not_answered()
    {
        TestWorld.fresh();
        var sdk = SimulatedChannelSdk.install(new ChannelProfile());
        var java = JavaBridge.findClass(SimulatedChannelSdk.javaClassName)!;
        using var log = new LogRecorder();
        java.callStatic("receiveFromMirel", "{\"cmd\":\"/c/setVersion\",\"data\":null}");
        Assert.True(log.contains("before setReceiver"));
        java.callStatic("setReceiver", "Inbox", "android2mirel");
        java.callStatic("receiveFromMirel", "{\"cmd\":\"/c/whatever\",\"data\":{}}");
        java.callStatic("receiveFromMirel", "not json");
        TestWorld.seconds(1);
        // Nothing is waiting to be sent later either, so the silence is final and not just a
        // delay.
        Assert.Equal(0, sdk.pendingAnswers);
        Assert.True(log.contains("unknown command /c/whatever"));
        Assert.True(log.contains("unreadable request"));
        // The early, the unknown and the unreadable request are all recorded; setReceiver is not a
        // command and does not count.
        Assert.Equal(3, sdk.commands.Count);
    }

    [Fact]
    public void what_the_game_sends_is_logged_with_its_control_characters_escaped_one_line_each()
    {
        var profile = new ChannelProfile();
        // Two profile entries that reach the log by different ways: a control character in the
        // ad's id, and one in an outcome the channel does not know.
        profile.ads.outcomes["ad\u001b[2J"] = "twice";
        profile.ads.outcomes["ad_x"] = "odd\nway";
        var r = rig(profile);
        using var log = new LogRecorder();
        // JSON escapes in the request become control characters in its fields
        r.send("/c/x\\n[    9.999] E forged line");
        r.send("/c/openAdv", "{\"advId\":\"ad\\u001b[2J\",\"userData\":\"u\\r\"}");
        r.send("/c/openAdv", "{\"advId\":\"ad_x\"}");
        // Here the line break is in the raw text itself, so the path for unreadable requests has
        // to escape it as well.
        r.java.callStatic("receiveFromMirel", "not json\n[    9.999] E forged\u001b");
        r.java.callStatic("receiveFromMirel", "{\"data\":\"no cmd\\u0007\"}\n");
        // The Java bridge writes this message, not the channel, and it has to follow the same
        // rule.
        r.java.callStatic("no\nsuch", "x");
        TestWorld.seconds(1.5);
        var lines = log.messages.ToArray();
        Assert.All(lines, static m => Assert.DoesNotContain(m, static c => char.IsControl(c)));
        Assert.Contains("[Device] <- /c/x\\u000a[    9.999] E forged line null", lines);
        Assert.Contains("[Device] unknown command /c/x\\u000a[    9.999] E forged line; not answered", lines);
        Assert.Contains("[Device] ad ad\\u001b[2J: its success is answered twice", lines);
        Assert.Contains("[Device] unknown ad outcome \"odd\\u000away\" for ad_x; the ad succeeds", lines);
        Assert.Contains(lines, static m => m.StartsWith("[Device] unreadable request (", StringComparison.Ordinal) && m.EndsWith("): not json\\u000a[    9.999] E forged\\u001b", StringComparison.Ordinal));
        Assert.Contains("[Device] request without cmd: {\"data\":\"no cmd\\u0007\"}\\u000a", lines);
        Assert.Contains(lines, static m => m.EndsWith(" has no static method no\\u000asuch", StringComparison.Ordinal));
    }

    /// <summary>
    /// Loading must always give a usable profile: a missing file and a broken one both end in the
    /// built-in values, not in an exception.
    /// </summary>
    [Fact]
    public void the_shipped_profile_loads_and_a_missing_or_broken_profile_falls_back_to_the_built_in_one()
    {
        TestWorld.fresh();
        using var log = new LogRecorder();
        Assert.True(File.Exists(ChannelProfile.defaultPath));
        var shipped = ChannelProfile.load();
        Assert.Equal("竹影坊", shipped.baseChannelInfo.gameName);
        Assert.Empty(log.errors);

        var dir = Directory.CreateTempSubdirectory("profile-");
        try
        {
            var missing = ChannelProfile.load(Path.Combine(dir.FullName, "none.json"));
            Assert.Equal(new ChannelProfile().ads.showSeconds, missing.ads.showSeconds);
            Assert.True(log.contains("not found"));

            var broken = Path.Combine(dir.FullName, "broken.json");
            File.WriteAllText(broken, "{\"ads\": [1,2");
            ChannelProfile.load(broken);
            // One error in total, for the broken file; the missing one was reported without an
            // error.
            Assert.Single(log.errors);

            var custom = Path.Combine(dir.FullName, "custom.json");
            File.WriteAllText(custom, "{\"ads\":{\"defaultOutcome\":\"fail\"},\"baseChannelInfo\":{\"gameName\":\"x\"}}");
            var c = ChannelProfile.load(custom);
            Assert.Equal("fail", c.ads.defaultOutcome);
            // The file sets one member of ads. The other members keep their built-in values and
            // are not reset to zero.
            Assert.Equal(0.5f, c.ads.showSeconds);
            Assert.Equal("x", c.baseChannelInfo.gameName);
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// Pairs a profile text with the paths its warnings must name. Members are joined by dots, list
    /// entries carry their index and map entries their key in brackets, as in
    /// cdkeys[CODE].goods[0].goodsId. Matching is case-sensitive, so goodsId is unknown where
    /// goodsid is a member, and a control character in a key is shown escaped.
    /// </summary>
    public static TheoryData<string, string[]> misspeltKeys => new()
    {
        { """{"ads": {"defaultOutcom": "twice"}}""", new[] { "ads.defaultOutcom" } },
        { """{"DefaultOutcome": "twice", "shareCode": 2}""", new[] { "DefaultOutcome" } },
        { """{"ads": {"nativeData": {"titel": "x"}, "outcomes": {"any_slot": "fail"}}}""", new[] { "ads.nativeData.titel" } },
        { """{"jump": {"games": [{"index": "a", "rewards": [[1, 2]]}, {"urll": "x"}]}}""", new[] { "jump.games[1].urll" } },
        { """{"cdkeys": {"CODE": {"goods": [{"goodsId": "1", "count": 2}]}}}""", new[] { "cdkeys[CODE].goods[0].goodsId" } },
        { """{"kivUpdates": [{"afterSecond": 3, "kivInfo": {"free": 1}}], "prePays": [{"payid": "p"}]}""", new[] { "kivUpdates[0].afterSecond", "prePays[0].payid" } },
        { """{"baseChannelInfo": {"gamename": "x"}, "channelInfo": {"isAbot": true}, "shortcut": {"hasPrompt": true}}""",
          new[] { "baseChannelInfo.gamename", "channelInfo.isAbot", "shortcut.hasPrompt" } },
        { """{"ad\u001bs": {"x": 1}}""", new[] { "ad\\u001bs" } },
        // free values and maps have no members of their own: nothing to misspell there
        { """{"kivInfo": {"anything": 1, "nested": {"a": 2}}, "ads": {"outcomes": {"ad_get_drive": "late"}}}""", Array.Empty<string>() },
    };

    /// <summary>
    /// The expected warnings are compared as a whole list in order, so an extra, missing or
    /// repeated one fails. A row with no expected paths demands that there are no warnings.
    /// </summary>
    [Theory]
    [MemberData(nameof(misspeltKeys))]
    public void a_key_no_member_of_the_profile_takes_is_one_warning_naming_it_and_the_file_and_the_rest_loads(string json, string[] unknown)
    {
        TestWorld.fresh();
        var dir = Directory.CreateTempSubdirectory("profile-");
        try
        {
            var file = Path.Combine(dir.FullName, "misspelt.json");
            File.WriteAllText(file, json);
            using var log = new LogRecorder();
            var p = ChannelProfile.load(file);
            Assert.Equal(unknown.Select(k => $"[Device] channel profile \"{file}\": unknown key \"{k}\", ignored"),
                log.entries.Where(static e => e.level == LogLevel.Warning).Select(static e => e.message));
            Assert.Empty(log.errors);
            Assert.Equal("succeed", p.ads.defaultOutcome); // what is misspelt keeps the built-in value
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// Stricter than its name: the load message must be the only line in the log, so an extra
    /// informational line fails too.
    /// </summary>
    [Fact]
    public void every_bundled_profile_loads_without_a_warning()
    {
        var profiles = Directory.GetFiles(Tests.Views.ViewTestKit.contentFile("Device"), "channel_*.json");
        // Without this a wrong folder or pattern could give an empty list, and the loop would pass
        // without testing anything.
        Assert.Contains(profiles, static f => Path.GetFileName(f) == "channel_profile.json");
        foreach (var file in profiles)
        {
            TestWorld.fresh();
            using var log = new LogRecorder();
            ChannelProfile.load(file);
            Assert.Equal(new[] { $"[Device] channel profile \"{file}\" loaded" }, log.messages);
        }
    }

    [Theory]
    [InlineData("channel_profile.json")]
    [InlineData("channel_consent.json")]
    public void every_promoted_game_of_a_bundled_profile_has_its_icon_among_the_offline_answers(string file)
    {
        var p = ChannelProfile.fromJson(File.ReadAllText(Tests.Views.ViewTestKit.contentFile("Device/" + file)));
        Assert.NotEmpty(p.jump.games);
        var web = Tests.Views.ViewTestKit.contentFile("Device/web");
        foreach (var g in p.jump.games)
        {
            var u = new Uri(g.url);
            // The leading slash has to go, because Path.Combine drops everything before a rooted
            // part and would look outside the folder.
            Assert.True(File.Exists(Path.Combine(web, u.Host, u.AbsolutePath.TrimStart('/'))), $"{file}: {g.index} has no offline icon {g.url}");
        }
    }
}
