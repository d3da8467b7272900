/*
 * Covers how the SDK's settings come together: the local resource, defaults for the remote
 * service, the service's answer laid over them, and the channel records computed from the result.
 * The remote tests write an address into a small config, start the rig, hook up watch, call
 * startWork and pump until the ready callback has come. A loopback server plays the service, and
 * its request count shows whether a retry took place. Moving game time past 30 s triggers or rules
 * out that retry.
 */
using System.Text.Json.Nodes;
using QamSDK.Base;
using QamSDK.Event;
using QamSDK.Statis;
using Xunit;

namespace Tests.SdkLibrary;

public class SdkConfigTests
{
    /// <summary>
    /// extra is raw JSON members without a leading comma. Nothing is escaped, so callers pass
    /// values already valid inside JSON.
    /// </summary>
    static string config(string kivAddr, string extra = "") =>
        "{\"s_sdk_kiv_addr\":\"" + kivAddr + "\",\"s_sdk_kiv_game_id\":\"g\",\"s_sdk_kiv_version\":\"v\",\"s_sdk_kiv_channel_id\":\"c\""
        + (extra.Length > 0 ? "," + extra : "") + "}";

    /// <summary>
    /// Call it after the rig is made, as the bus belongs to that run, and before startWork, so that
    /// no event is missed. ready fills once the values are settled, even when the request failed;
    /// events fills only when the service changed something.
    /// </summary>
    static (List<string> events, List<string> ready) watch()
    {
        var events = new List<string>();
        var bus = QamSDKEventDispatcher.getInstance();
        bus.addEventListener("/sdk/kiv_will_change", 1, new QamEvent.QamEventCallBack(_ => events.Add("will")));
        bus.addEventListener("/sdk/kiv_did_change", 1, new QamEvent.QamEventCallBack(_ => events.Add("did")));
        var ready = new List<string>();
        QamKiv.getTrimKivString(ready.Add);
        return (events, ready);
    }

    [Fact]
    public void settings_are_read_by_kind_and_a_missing_resource_reads_as_empty()
    {
        using (var rig = new SdkRig("{\"i_sdk_share_mode\":1,\"s\":\" t \",\"f\":3.7,\"n\":5,\"b\":true,\"bt\":\"true\",\"o\":{\"k\":1}}"))
        {
            // Getters go by the kind of the stored value: text is trimmed, 3.7 is cut to 3, a
            // number read as a string gives null, and the text "true" is no boolean, so the
            // caller's false comes back.
            Assert.Equal(1, QamConfig.getIntValue("i_sdk_share_mode", 0));
            Assert.Equal("t", QamConfig.getStringValue("s"));
            Assert.Equal(3, QamConfig.getIntValue("f", 0));
            Assert.Null(QamConfig.getStringValue("n"));
            Assert.True(QamConfig.getBoolValue("b", false));
            Assert.False(QamConfig.getBoolValue("bt", false));
            Assert.Equal(1, (int)QamConfig.GetJsonData("o")!["k"]!);
            Assert.Null(QamConfig.GetJsonData("absent"));
            Assert.Equal(1, rig.log.count("Base/QamConfig: trimMergeJsonData")); // one merge at start
        }
        using (var rig = new SdkRig(config: null))
        {
            Assert.Null(QamConfig.getStringValue("s_sdk_module_list"));
            Assert.True(rig.log.contains("QamSDK/Tools/QamTools: Readjson 找不到cConfig文件，请先编译资源."));
            Assert.Equal("{}", QamConfig.localJsonString);
        }
    }

    [Fact]
    public void the_shipped_configuration_keeps_the_library_off_the_network()
    {
        using var rig = new SdkRig();
        Engine.Application.dataPath = AppContext.BaseDirectory; // the built resource
        var shipped = QamSDK.Tools.QamTools.Readjson("cConfig")!;
        Assert.Equal("", (string?)shipped["s_sdk_module_list"]);
        Assert.True((bool)shipped["s_common_close_kiv"]!);
        Assert.Equal(0, (int)shipped["i_sdk_datavast_mode"]!);
        // The top-level name invalid is reserved and does not resolve, so even a request made
        // despite the switches above would reach no host.
        Assert.EndsWith(".invalid/h5/getdata/", (string)shipped["s_sdk_kiv_addr"]!, StringComparison.Ordinal);
        Assert.Contains(".invalid/", (string)shipped["s_sdk_datavast_url"]!, StringComparison.Ordinal);
        Assert.IsType<JsonObject>(shipped["t_sdk_kiv_default_kiv"]);
    }

    [Fact]
    public void a_remote_override_is_merged_before_the_sdk_channel_record_recomputes()
    {
        using var server = new LoopbackServer(LoopbackServer.Answer.Ok("{\"i_sdk_share_mode\":\"0\",\"s_new\":\"n\"}"));
        using var rig = new SdkRig(config(server.url("/h5/getdata/"), "\"i_sdk_share_mode\":1"));
        // Reading the record now makes it compute from the local value 1, so the false after the
        // request proves a recomputation and not a late first read.
        Assert.True(QamChannelInfo.sdkInfo.isShareEnabled);
        var (events, ready) = watch();
        QamKiv.startWork();
        SdkRig.until(() => ready.Count == 1);
        Assert.Equal(new[] { "will", "did" }, events);
        Assert.Equal(0, QamConfig.getIntValue("i_sdk_share_mode", 9));
        Assert.Equal("n", QamConfig.getStringValue("s_new"));
        Assert.False(QamChannelInfo.sdkInfo.isShareEnabled);
        Assert.Equal("/h5/getdata/?gameid=g&version=v&qudao=c&uid=" + Uri.EscapeDataString(QamSDK.Tools.QamUserDevice.uuid), server.requests[0].target);
        Assert.EndsWith("_c", QamSDK.Tools.QamUserDevice.uuid, StringComparison.Ordinal);
    }

    [Fact]
    public void server_values_are_converted_by_their_key_and_the_defaults_fill_in()
    {
        // The key's prefix decides the conversion. i_b is trimmed and becomes 42, t_c becomes an
        // array, and s_a keeps its spaces. n is no text and is left out. The last three fail and
        // are logged: 4.5 is no whole number, 3000000000 is above the int limit of 2147483647, and
        // { is no complete JSON. d_keep overrides its default and d_only survives from the local
        // record.
        var answer = "{\"s_a\":\" x \",\"i_b\":\" 42 \",\"t_c\":\"[1,2]\",\"n\":5,\"d_keep\":\"server\",\"i_bad\":\"4.5\",\"i_big\":\"3000000000\",\"o_bad\":\"{\"}";
        using var server = new LoopbackServer(LoopbackServer.Answer.Ok(answer));
        using var rig = new SdkRig(config(server.url("/k"), "\"t_sdk_kiv_default_kiv\":{\"d_keep\":\"local\",\"d_only\":\"local\"}"));
        var (_, ready) = watch();
        QamKiv.startWork();
        SdkRig.until(() => ready.Count == 1);
        var merged = QamKiv.Instance.mergeJsonData;
        Assert.Equal(" x ", (string?)merged["s_a"]);
        Assert.Equal(42, (int)merged["i_b"]!);
        Assert.Equal("[1,2]", merged["t_c"]!.ToJsonString());
        Assert.False(merged.ContainsKey("n"));
        Assert.Equal("server", QamKiv.getStringValue("d_keep"));
        Assert.Equal("local", QamKiv.getStringValue("d_only"));
        // The defaults are laid down first and server keys follow in their own order, so d_keep
        // stays in front although its value is the server's.
        Assert.Equal(new[] { "d_keep", "d_only", "s_a", "i_b", "t_c" }, merged.Select(kv => kv.Key)); // a server key keeps its default's place
        foreach (var (key, text) in new[] { ("i_bad", "4.5"), ("i_big", "3000000000"), ("o_bad", "{") })
        {
            Assert.False(merged.ContainsKey(key));
            Assert.True(rig.log.contains("conversion fail: key:" + key + " value:" + text));
        }
        Assert.Equal(42, QamConfig.getIntValue("i_b", 0)); // laid over the configuration with its kind
    }

    [Fact]
    public void the_service_switched_off_makes_no_request_and_is_ready_with_the_defaults()
    {
        using var server = new LoopbackServer();
        using var rig = new SdkRig(config(server.url("/k"), "\"s_common_close_kiv\":true,\"t_sdk_kiv_default_kiv\":{\"s_d\":\"1\"}"));
        QamKiv.startWork();
        string? got = null;
        // With the service closed the values are ready when startWork returns, so this callback
        // runs inside the call and got can be read on the next line.
        QamKiv.getTrimKivString(s => got = s);
        Assert.Equal("{\"s_d\":\"1\"}", got);
        Assert.True(rig.log.contains("service kiv is unavailable!"));
        TestWorld.frames(10);
        Assert.Equal(0, server.count);
    }

    [Fact]
    public void a_refusal_keeps_the_defaults_without_change_events_and_is_reported_once()
    {
        using var upload = new LoopbackServer(LoopbackServer.Answer.Ok("ok"));
        using var server = new LoopbackServer(LoopbackServer.Answer.Ok("{\"code\":-1,\"mess\":\"closed\"}"));
        // Statistics are switched on with an upload server of their own, so the request's outcome
        // is recorded as a row the test can find in the storage.
        using var rig = new SdkRig(config(server.url("/k"), "\"i_sdk_datavast_mode\":1,\"s_sdk_datavast_url\":\"" + upload.url("/up") + "\""));
        var (events, ready) = watch();
        QamKiv.startWork();
        SdkRig.until(() => ready.Count == 1);
        Assert.Empty(events);
        var kivRows = QamStatisStorage.items().Where(t => t.Contains("kivRequest", StringComparison.Ordinal)).ToArray();
        Assert.Single(kivRows);
        Assert.Contains("\"failed\"", kivRows[0], StringComparison.Ordinal);
        Assert.Contains("\"closed\"", kivRows[0], StringComparison.Ordinal);
        // One second past the retry delay: a refusal is a valid answer, unlike the failed requests
        // below, which are repeated.
        TestWorld.seconds(31);
        Assert.Equal(1, server.count); // no retry after a refusal
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void a_failed_request_readies_the_defaults_and_retries_30_seconds_later(bool notJson)
    {
        // A missing page and an answer that is no JSON are treated alike. The first failure
        // readies the empty defaults without change events. At 29 s no retry has gone out, at 30.1
        // s it has, and its success raises will and did and ends the retries.
        using var server = new LoopbackServer(notJson ? LoopbackServer.Answer.NotJson : LoopbackServer.Answer.NotFound,
            LoopbackServer.Answer.Ok("{\"s_x\":\"1\"}"));
        using var rig = new SdkRig(config(server.url("/k")));
        var (events, ready) = watch();
        QamKiv.startWork();
        SdkRig.until(() => ready.Count == 1);
        Assert.Equal("{}", ready[0]);
        Assert.True(rig.log.contains("vast fail."));
        Assert.Empty(events);
        TestWorld.seconds(29);
        Assert.Equal(1, server.count);
        TestWorld.seconds(1.1);
        SdkRig.until(() => events.Count == 2);
        Assert.Equal("1", QamKiv.getStringValue("s_x"));
        Assert.Equal(2, server.count);
        TestWorld.seconds(31);
        Assert.Equal(2, server.count);
    }

    [Fact]
    public void an_empty_address_is_used_as_it_is_and_keeps_failing()
    {
        // No fallback replaces the empty address, so the first attempt and the retry after 30 s
        // each log one failure.
        using var rig = new SdkRig(config(""));
        var (_, ready) = watch();
        QamKiv.startWork();
        SdkRig.until(() => ready.Count == 1);
        Assert.Equal(1, rig.log.count("vast fail."));
        TestWorld.seconds(30.1);
        SdkRig.until(() => rig.log.count("vast fail.") == 2);
    }

    [Fact]
    public void the_merged_view_grants_only_what_both_records_grant_and_is_a_snapshot()
    {
        using var rig = new SdkRig("{\"i_sdk_share_mode\":1}");
        // A right is granted only if the SDK record and the channel record both grant it. At first
        // the channel grants nothing, so share stays off despite the local 1. After the channel
        // grants all nine, only share and login come through, since the SDK record grants no
        // others here.
        var merged = QamChannelInfo.getTypeInfo(QamChannelInfo.Type.merge)!;
        Assert.False(merged.isShareEnabled || merged.isLoginEnabled);

        var channel = QamChannelInfo.getTypeInfo(QamChannelInfo.Type.channel)!;
        Assert.Same(channel, QamChannelInfo.channelInfo);
        channel.appName = "demo";
        channel.isLoginEnabled = channel.isShareEnabled = channel.isSupportRecordShare = channel.isPayEnabled = true;
        channel.isSupportVibrate = channel.isSupportOpenUrl = channel.isSupportFollowOfficialAccount = true;
        channel.isSupportFavoriteGuide = channel.isSupportInstallShortcut = true;
        var view = QamChannelInfo.getTypeInfo(QamChannelInfo.Type.merge)!;
        Assert.Equal(QamChannelInfo.Type.merge, view.type);
        Assert.Equal("demo", view.appName);
        Assert.True(view.isShareEnabled && view.isLoginEnabled);
        Assert.False(view.isSupportRecordShare || view.isPayEnabled || view.isSupportVibrate || view.isSupportOpenUrl
            || view.isSupportFollowOfficialAccount || view.isSupportFavoriteGuide || view.isSupportInstallShortcut);
        Assert.Equal(Engine.SystemInfo.DefaultDeviceModel, view.equipmentModel);

        channel.isShareEnabled = false;
        Assert.True(view.isShareEnabled); // a snapshot
        Assert.NotSame(QamChannelInfo.getTypeInfo(QamChannelInfo.Type.merge), QamChannelInfo.getTypeInfo(QamChannelInfo.Type.merge));
        // Asking for the sdk type makes a new record that adds its own listener for changes, so
        // the count rises by one per request, whereas the channel type returns the shared record.
        int listeners = QamSDKEventDispatcher.getInstance().listenersOf("/sdk/kiv_did_change").Count;
        var sdkCopy = QamChannelInfo.getTypeInfo(QamChannelInfo.Type.sdk)!;
        Assert.NotSame(QamChannelInfo.sdkInfo, sdkCopy);
        Assert.Equal(listeners + 1, QamSDKEventDispatcher.getInstance().listenersOf("/sdk/kiv_did_change").Count);
        Assert.Null(QamChannelInfo.getTypeInfo((QamChannelInfo.Type)7));
    }
}
