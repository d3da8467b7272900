/*
 * These tests drive SdkBridge and QamSdkMiddleware from both ends: the test sends commands or
 * pushes raw text, then checks what reached the channel, the handlers and the log. A message
 * travels as JSON text with a cmd and a data field; the bridge parses it, finds the handler
 * registered for that cmd and converts data to the handler's type. Most tests use the channel of
 * PlatformRig, whose answers arrive once a frame has run. The tests about start order install
 * CountingTransport instead, which holds back its start result until the test releases it. Bridge
 * state is static, so each test begins with a new rig or a fresh world.
 */
using System.Text.Json.Nodes;
using Engine;
using Game;
using SdkTransport;
using Xunit;

namespace Tests.Platform;

public class SdkBridgeTests
{
    [Fact]
    public void init_twice_makes_one_bridge_object_one_android_object_and_one_set_receiver_and_the_game_may_start_at_once()
    {
        using var rig = new PlatformRig();
        using var log = new LogRecorder();
        // With bridge: false the rig leaves SdkBridge.init to the test, so the two calls below are
        // the ones being counted.
        rig.start(bridge: false);
        SdkBridge.init();
        // Checked between the two calls: the first init alone opens the gate, without a frame
        // having to pass.
        Assert.True(QamSdkMiddleware.isAllowStartGame);
        SdkBridge.init();
        Assert.Single(Runtime.scene.roots, r => r.name == "SdkBridge");
        Assert.Single(Runtime.scene.roots, r => r.name == "QamAndroidBridge");
        Assert.Equal(1, rig.sdk.setReceiverCalls);
        Assert.Equal("QamAndroidBridge", rig.sdk.receiverObject);
        Assert.Equal("android2mirel", rig.sdk.receiverMethod);
        Assert.Equal(1, log.count("QamAndroidBridge android inited."));
        Assert.True(SdkBridge.isAllowStartGame());

        // Both objects must outlive a scene load, because the channel addresses its receiver by
        // object name; if they went with the old scene, later answers would find nobody.
        Runtime.loadEmptyScene("Main");
        Assert.True(EngineObject.exists(SdkBridge.Inst));
        Assert.NotNull(GameObject.find("QamAndroidBridge"));
    }

    [Fact]
    public void an_answer_travels_from_the_channel_to_the_registered_handler_on_a_later_frame()
    {
        using var rig = new PlatformRig();
        rig.start();
        SdkStruct.R_getBaseChannelInfoResult? got = null;
        SdkBridge.registerCmd<SdkStruct.R_getBaseChannelInfoResult>("/c/getBaseChannelInfoResult", r => got = r);
        SdkBridge.sendToSdk("/c/getBaseChannelInfo", null);
        // Still null straight after the send: the answer is not delivered inside sendToSdk, so a
        // caller may finish its own work before the handler runs.
        Assert.Null(got);
        TestWorld.frames(1);
        Assert.NotNull(got);
        Assert.Equal(rig.sdk.profile.baseChannelInfo.gameName, got!.gameName);
    }

    [Fact]
    public void without_the_java_class_requests_are_dropped_silently()
    {
        // A fresh world without a PlatformRig has no Java class to talk to, which is the situation
        // under test.
        TestWorld.fresh();
        using var log = new LogRecorder();
        SdkBridge.init();
        // The gate opens even with no channel behind it, so a game without the Java class is not
        // held at its start.
        Assert.True(QamSdkMiddleware.isAllowStartGame);
        Assert.False(QamAndroidBridge.hasJavaClass);
        SdkBridge.sendToSdk("/c/setVersion", null);
        TestWorld.frames(2);
        Assert.Empty(log.errors);
    }

    /// <summary>
    /// The rows follow the order of the checks. Unclosed or empty text fails in parsing; an array
    /// or an object without cmd fails the cmd check; absent data and a null data are treated alike;
    /// an unknown cmd only warns. In the last row cmd and data are both present, but [1] cannot
    /// become an R_kivInfoResult, so the failure shows up as an execution error of that command.
    /// </summary>
    [Theory]
    [InlineData("{\"cmd\":\"/c/kivInfoResult\"", "解析sdk消息失败:", LogLevel.Error)]
    [InlineData("", "解析sdk消息失败:", LogLevel.Error)]
    [InlineData("[1,2]", "SDKBridge.recieveFromSdk:消息没有cmd字段.", LogLevel.Error)]
    [InlineData("{\"data\":{\"kivInfo\":\"x\"}}", "SDKBridge.recieveFromSdk:消息没有cmd字段.", LogLevel.Error)]
    [InlineData("{\"cmd\":\"/c/kivInfoResult\"}", "SDKBridge.recieveFromSdk:消息没有data字段.", LogLevel.Error)]
    [InlineData("{\"cmd\":\"/c/kivInfoResult\",\"data\":null}", "SDKBridge.recieveFromSdk:消息没有data字段.", LogLevel.Error)]
    [InlineData("{\"cmd\":\"/c/nobody\",\"data\":{}}", "SDKBridge.recieveFromSdk can't find callback with cmd: /c/nobody", LogLevel.Warning)]
    [InlineData("{\"cmd\":\"/c/kivInfoResult\",\"data\":[1]}", "执行cmd:[/c/kivInfoResult]异常", LogLevel.Error)]
    public void a_bad_message_is_logged_and_reaches_no_handler(string text, string logged, LogLevel level)
    {
        using var rig = new PlatformRig();
        rig.start();
        int calls = 0;
        SdkBridge.registerCmd<SdkStruct.R_kivInfoResult>("/c/kivInfoResult", _ => calls++);
        using var log = new LogRecorder();
        rig.sdk.pushRaw(text);
        TestWorld.frames(1);
        Assert.Equal(0, calls);
        // Only the beginning is compared, since details such as an exception may follow the fixed
        // text; the level must match as well.
        Assert.Contains(log.entries, e => e.level == level && e.message.StartsWith(logged, StringComparison.Ordinal));

        // A good message after the bad one shows that the registration survived and that receiving
        // goes on.
        rig.sdk.pushKivInfo("{}");
        TestWorld.frames(1);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void a_record_that_does_not_fit_logs_its_data_text_and_a_failing_handler_logs_the_command_and_stack()
    {
        using var rig = new PlatformRig();
        rig.start();
        var seen = new List<int>();
        SdkBridge.registerCmd<SdkStruct.R_openAdvResult>("/c/openAdvResult", r =>
        {
            // Code 7 makes the handler itself fail, which separates that case from a payload that
            // cannot be converted. The throw comes before the Add, so 7 never enters seen.
            if (r.code == 7) throw new InvalidOperationException("boom");
            seen.Add(r.code);
        });
        using var log = new LogRecorder();
        // Called directly instead of through the channel, so parsing, the handler and the logging
        // all happen within this call and no frame is needed.
        SdkBridge.recieveFromSdk("{\"cmd\":\"/c/openAdvResult\",\"data\":{\"code\":\"one\"}}");
        Assert.True(log.contains("解析[{\"code\":\"one\"}]失败"));
        Assert.True(log.contains("执行cmd:[/c/openAdvResult]异常"));

        // one bad payload, one error entry: the game's text first, then the exception and its stack
        Assert.Single(log.errors);
        Assert.StartsWith("执行cmd:[/c/openAdvResult]异常\n", log.errors.Single().message, StringComparison.Ordinal);

        // Without clearing, the entry of the first failure would still be there and the Single
        // check below would fail.
        log.clear();
        SdkBridge.recieveFromSdk("{\"cmd\":\"/c/openAdvResult\",\"data\":{\"code\":7}}");
        var error = Assert.Single(log.errors).message;
        Assert.StartsWith("执行cmd:[/c/openAdvResult]异常\n", error, StringComparison.Ordinal);
        Assert.Contains("boom", error);
        // The throwing lambda belongs to this class, so finding the class name proves that the
        // stack was logged and not just the message.
        Assert.Contains("SdkBridgeTests", error);

        // The same handler still works after having thrown: a failure does not unregister it.
        SdkBridge.recieveFromSdk("{\"cmd\":\"/c/openAdvResult\",\"data\":{\"code\":1}}");
        Assert.Equal(new[] { 1 }, seen);
    }

    [Fact]
    public void a_second_registration_is_refused_and_the_first_handler_keeps_the_answers()
    {
        using var rig = new PlatformRig();
        rig.start();
        var who = new List<string>();
        SdkBridge.registerCmd<SdkStruct.R_shareResult>("/c/shareResult", _ => who.Add("first"));
        // Recording begins after the first registration, so the refusal logged can only belong to
        // the second.
        using var log = new LogRecorder();
        SdkBridge.registerCmd<SdkStruct.R_shareResult>("/c/shareResult", _ => who.Add("second"));
        Assert.True(log.contains("the cmd has registed:/c/shareResult"));
        // Request and answer have different names here: /c/openShare is answered by
        // /c/shareResult, and the handler is registered for the latter.
        SdkBridge.sendToSdk("/c/openShare", new SdkStruct.C_openShare { userData = "u" });
        TestWorld.frames(1);
        Assert.Equal(new[] { "first" }, who);
    }

    [Fact]
    public void the_gift_code_answer_arrives_as_an_untyped_tree_and_the_bridge_object_takes_messages_by_name()
    {
        using var rig = new PlatformRig();
        rig.start();
        JsonNode? tree = null;
        // Registering with JsonNode skips the record types, so the handler reads the fields by key
        // and casts them itself.
        SdkBridge.registerCmd<JsonNode>("/c/useCdkey", n => tree = n);
        // Object and method are found by their text names. Renaming either would still compile,
        // but messages would no longer arrive.
        Runtime.sendMessage("SdkBridge", "cs2mirel", "{\"cmd\":\"/c/useCdkey\",\"data\":{\"code\":-1,\"data\":\"兑换码无效\"}}");
        TestWorld.frames(1);
        Assert.Equal(-1, (int)tree!["code"]!);
        Assert.Equal("兑换码无效", (string?)tree["data"]);
    }

    // the receive entries of the other builds' transports, which nothing of this build sends to
    [Theory]
    [InlineData("js2mirel")]
    [InlineData("ios2mirel")]
    public void the_other_builds_receive_entries_hand_an_answer_to_the_game_as_the_android_one_does(string method)
    {
        using var rig = new PlatformRig();
        rig.start();
        JsonNode? tree = null;
        SdkBridge.registerCmd<JsonNode>("/c/useCdkey", n => tree = n);
        Runtime.sendMessage("SdkBridge", method, "{\"cmd\":\"/c/useCdkey\",\"data\":{\"code\":1,\"data\":\"ok\"}}");
        TestWorld.frames(1);
        Assert.Equal(1, (int)tree!["code"]!);
    }

    [Fact]
    public void the_option_start_file_calls_wait_for_the_start_and_the_first_receiver_given_is_kept()
    {
        using var rig = new PlatformRig();
        rig.start(bridge: false);
        // This transport does not report its start until the test calls the stored callback, which
        // makes the time before the start testable.
        var transport = new CountingTransport();
        Assert.True(QamSdkMiddleware.useBridge(transport));
        using var log = new LogRecorder();
        string? read = null;
        QamSdkMiddleware.ReadFile("f", v => read = v);
        QamSdkMiddleware.WriteFile("f", "x");
        QamSdkMiddleware.DeleteFile("f");
        // Refused reads, writes and deletes log the same text as a refused Request, hence three
        // equal entries.
        Assert.Equal(3, log.count("QamSdkMiddleware-Request:sdk初始化完毕后方可调用"));
        // A refused read does not call its callback either, so null here differs from the empty
        // text that a served read returns below.
        Assert.Null(read);
        Assert.Empty(transport.files);

        QamSdkMiddleware.InitSdk(new QamSdkMiddleware.InitOption { initAction = _ => { } });
        // Single also checks that exactly one start was asked for; passing true then reports
        // success and opens the file calls.
        transport.pending.Single()(true);
        QamSdkMiddleware.ReadFile("f", v => read = v);
        QamSdkMiddleware.WriteFile("f", "x");
        QamSdkMiddleware.DeleteFile("f");
        Assert.Equal("", read);
        Assert.Equal(new[] { "read f", "write f x", "delete f" }, transport.files);

        var first = new List<string>();
        // The receiver is a static field and Respone keeps one that is already set, so it must be
        // emptied for first.Add to count as the first.
        QamSdkMiddleware.responeCallBack = null;
        QamSdkMiddleware.Respone(first.Add);
        QamSdkMiddleware.Respone(_ => Assert.Fail("a second receiver"));
        QamSdkMiddleware.recieveFromSdk("a");
        Assert.Equal(new[] { "a" }, first);
    }

    [Fact]
    public void the_option_start_is_guarded_and_requests_wait_for_it()
    {
        using var rig = new PlatformRig();
        rig.start(bridge: false);
        using var log = new LogRecorder();
        // A null option and an option without a callback are refused with different messages.
        // Neither uses up the single permitted start, as the valid call further down still
        // succeeds.
        QamSdkMiddleware.InitSdk(null);
        Assert.True(log.contains("QamSdkMiddleware-InitSdk:初始化参数不能为空"));
        QamSdkMiddleware.InitSdk(new QamSdkMiddleware.InitOption());
        Assert.True(log.contains("QamSdkMiddleware-InitSdk:初始化回调不能为空"));
        QamSdkMiddleware.Request("{\"cmd\":\"/c/setVersion\",\"data\":null}");
        Assert.True(log.contains("QamSdkMiddleware-Request:sdk初始化完毕后方可调用"));
        Assert.Equal(0, rig.sdk.countCommand("/c/setVersion"));

        bool? started = null;
        QamSdkMiddleware.InitSdk(new QamSdkMiddleware.InitOption { debug = true, initAction = ok => started = ok });
        // The rig's channel reports its result within InitSdk, so no frame is needed before this
        // check.
        Assert.True(started);
        Assert.Equal("QamModuleDemo", QamSDK.Base.QamConfig.getStringValue("s_sdk_module_list"));
        QamSdkMiddleware.InitSdk(new QamSdkMiddleware.InitOption { initAction = _ => { } });
        Assert.True(log.contains("QamSdkMiddleware-InitSdk:初始化只需要调用一次"));
        QamSdkMiddleware.Request("{\"cmd\":\"/c/setVersion\",\"data\":null}");
        // The count is one and not two: the request refused before the start was dropped, not kept
        // and sent later.
        Assert.Equal(1, rig.sdk.countCommand("/c/setVersion"));
    }
    /// <summary>A transport that counts its starts and reports true later, as a library loading its modules does.</summary>
    sealed class CountingTransport : QamSDKBridge
    {
        public int starts;
        /// <summary>
        /// Start results still owed, one entry per initSDK call; the test invokes an entry to let
        /// that start finish.
        /// </summary>
        public readonly List<Action<bool>> pending = new();
        /// <summary>
        /// The callback is stored without being called, and resCallback is ignored, so this
        /// transport never pushes a message by itself.
        /// </summary>
        public void initSDK(Action<bool> callback, Action<string> resCallback) { starts++; pending.Add(callback); }
        public readonly List<(string cmd, Action<string>? callback)> requests = new();
        public void request(string cmd, Action<string>? callback) => requests.Add((cmd, callback));
        public readonly List<string> files = new();
        /// <summary>
        /// Answers at once with empty text, which lets a test tell a served read from a refused
        /// one.
        /// </summary>
        public void readFile(string file, Action<string?>? callback) { files.Add("read " + file); callback?.Invoke(""); }
        public void writeFile(string file, string data) => files.Add("write " + file + " " + data);
        /// <summary>
        /// Leaves the data out of its entry, so "write f x" in a test shows that the text overload
        /// was used.
        /// </summary>
        public void writeFile(string file, ReadOnlySpan<byte> utf8) => files.Add("write " + file);
        public void deleteFile(string file) => files.Add("delete " + file);
    }

    [Fact]
    public void the_version_answer_reaches_the_games_receiver_also_when_a_caller_passes_a_callback()
    {
        using var rig = new PlatformRig();
        rig.start(bridge: false);
        var transport = new CountingTransport();
        Assert.True(QamSdkMiddleware.useBridge(transport));
        var game = new List<string>();
        var caller = new List<string>();
        QamSdkMiddleware.respone(game.Add);
        QamSdkMiddleware.setVersion(caller.Add);
        QamSdkMiddleware.setVersion(null);
        Assert.All(transport.requests, r => Assert.Equal("{\"cmd\":\"/c/setVersion\",\"data\":{}}", r.cmd));
        // Both stored callbacks are set, even for the call made with null, because the middleware
        // must route the answer to the game's receiver in either case. "a" reaches game and
        // caller; "b" reaches game alone.
        transport.requests[0].callback!("a");
        transport.requests[1].callback!("b");
        Assert.Equal(new[] { "a", "b" }, game);
        Assert.Equal(new[] { "a" }, caller);
    }

    [Fact]
    public void a_host_start_and_the_games_own_start_start_the_transport_once_and_both_hear_it()
    {
        using var rig = new PlatformRig();
        rig.start(bridge: false);
        var transport = new CountingTransport();
        Assert.True(QamSdkMiddleware.useBridge(transport));
        bool? host = null;
        QamSdkMiddleware.InitSdk(new QamSdkMiddleware.InitOption { initAction = ok => host = ok });
        // This second start comes while the first is still pending; it must join that start and
        // not call initSDK again.
        SdkBridge.init();
        Assert.Equal(1, transport.starts);
        Assert.Null(host);
        // Asking for a start is not enough to let the game in; the gate waits for the transport to
        // report.
        Assert.False(QamSdkMiddleware.isAllowStartGame);
        transport.pending.Single()(true);
        Assert.True(host);
        Assert.True(QamSdkMiddleware.bInit && QamSdkMiddleware.isAllowStartGame);
        // a start asked for after the result hears it at once, still without a new start
        QamSdkMiddleware.isAllowStartGame = false;
        // The gate was closed by hand just before, so only this call can have opened it again.
        QamSdkMiddleware.initQamsdk();
        Assert.True(QamSdkMiddleware.isAllowStartGame);
        Assert.Equal(1, transport.starts);
    }

    [Fact]
    public void the_shipped_channel_information_applies_to_the_remote_parameters_without_a_warning()
    {
        using var rig = new PlatformRig();
        rig.start(profile: Device.ChannelProfile.load());
        SdkStruct.R_channelInfoResult? info = null;
        SdkBridge.registerCmd<SdkStruct.R_channelInfoResult>("/c/channelInfoResult", r => info = r);
        SdkBridge.sendToSdk("/c/setVersion", null);
        // One setVersion request brings the channel information as an answer; half a second of
        // frames gives it time to arrive.
        TestWorld.seconds(0.5);
        Assert.NotNull(info);
        using var log = new LogRecorder();
        // The kiv_db values are static and would leak into later tests, so the finally block
        // restores the defaults even when a check fails.
        try
        {
            // Collects the bool fields by name, for example isAbout to its value. The lookup
            // passed to applyChannelInfo throws on a name that is no such field, so a flag renamed
            // on one side only fails here.
            var flags = typeof(SdkStruct.R_channelInfoResult).GetFields().Where(f => f.FieldType == typeof(bool))
                .ToDictionary(f => f.Name, f => (bool)f.GetValue(info)!);
            db.kiv_db.applyChannelInfo(n => flags[n], info!.ageLevelInfo, info.kivInfo);
            Assert.DoesNotContain(log.entries, e => e.level != LogLevel.Info);
            Assert.Equal(30f, db.kiv_db.ad_inst_cd);
            Assert.Equal(1, db.kiv_db.some_function[0]);
            Assert.True(db.kiv_db.isSupportInstallShortcut);
        }
        finally { db.kiv_db.resetToDefaults(); }
    }
}
