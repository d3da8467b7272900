/*
 * Plays the game's part against the SDK core: a test builds an SdkRig from configuration text,
 * starts a CoreRun on it, sends "/c/..." commands and checks the replies, the log and the
 * manager's state. The rig comes first because the core reads its configuration on starting.
 * Replies are delivered by timed work, so a test has to advance TestWorld before it looks at them.
 * The base information is answered on its own short delay, while channel replies are held until
 * "/c/setVersion" has been sent. The manager, the parameters and the event dispatcher are reached
 * through singletons, so what one command changes is seen by the next.
 */
using Engine;
using QamSDK.Base;
using QamSDK.Event;
using QamSDK.Tools;
using Xunit;

namespace Tests.SdkLibrary;

public class SdkCoreTests
{
    /// <summary>
    /// A bare JSON member without commas, so each configuration string has to place its own
    /// separator around it. Configurations that carry it get their channel information without any
    /// parameter server; the test of the remote parameters leaves it out and names a server address
    /// instead.
    /// </summary>
    const string Quiet = "\"s_common_close_kiv\":true";

    /// <summary>
    /// Picks the manager's messages that start with the given text, cuts that start off and joins
    /// the remainders in log order. With the success text as prefix this yields the loaded module
    /// names, such as "TestB,TestA", and no match yields an empty string.
    /// </summary>
    static string loaded(SdkRig rig, string prefix) =>
        string.Join(",", rig.log.messages.Where(m => m.StartsWith("QamSDK/Base/QamSdkManager: " + prefix, StringComparison.Ordinal))
            .Select(m => m[("QamSDK/Base/QamSdkManager: " + prefix).Length..]));

    /// <summary>
    /// In the third column the first letter gives the log level, W or E, and the text after the
    /// colon is what the entry must contain. The rows fix how a list is split: blanks around the
    /// whole list are trimmed, but a blank after a comma stays part of the name, so " TestA" is
    /// unknown. A repeated name loads once, and QamModuleDemo moves ahead of TestB and TestA
    /// although it is listed last. A name that fails does not keep the later ones from loading.
    /// </summary>
    public static TheoryData<string, string, string?> moduleLists => new()
    {
        // configured text, modules loaded in order, the warning or error it gives
        { "QamModuleDemo", "QamModuleDemo", null },
        { "Nowhere,QamModuleDemo", "QamModuleDemo", "W:Module Nowhere does not exist in config, please check out the package configuration" },
        { "TestB,TestA,QamModuleDemo,TestB", "QamModuleDemo,TestB,TestA", null },
        { "  TestA  ", "TestA", null },
        { "QamModuleDemo, TestA", "QamModuleDemo", "W:Module  TestA does not exist in config, please check out the package configuration" },
        { "NotModule,TestA", "TestA", "E:Module NotModule is illegal" },
        { "Broken,TestA", "TestA", "E:QamSDK/Base/QamSdkManager: 加载失败 module：Broken" },
        { "x, QamModuleDemo", "", "W:Module  QamModuleDemo does not exist in config, please check out the package configuration" },
    };

    [Theory]
    [MemberData(nameof(moduleLists))]
    public void the_module_list_resolves_through_the_table_with_the_fixed_names_first(string list, string order, string? complaint)
    {
        using var rig = new SdkRig("{\"s_sdk_module_list\":\"" + list + "\"," + Quiet + "}");
        var core = new CoreRun().init();
        Assert.Equal(order, loaded(rig, "加载成功 module："));
        // Empty entries are removed because splitting an empty order would otherwise give one
        // empty name, while the cache of a list with no usable module is empty.
        Assert.Equal(order.Split(',', StringSplitOptions.RemoveEmptyEntries),
            QamSdkManager.Instance.moduleObjectCache.Select(m => m.GetType().Name));
        // Holds for the rows with a complaint too, even the one where nothing loads: a bad name is
        // reported and skipped, and the start still completes and calls back once.
        Assert.True(rig.log.contains("全部 module 加载成功"));
        Assert.Equal(1, core.startedCalls);
        if (complaint != null)
        {
            var level = complaint[0] == 'W' ? LogLevel.Warning : LogLevel.Error;
            // Index 2 skips the level letter and the colon, so "W:Module ..." is searched for as
            // "Module ...".
            Assert.Contains(rig.log.entries, e => e.level == level && e.message.Contains(complaint[2..], StringComparison.Ordinal));
        }
        // no ad schedule is configured here: the ad manager's warning is the only one
        else Assert.DoesNotContain(rig.log.entries, e => e.level is LogLevel.Warning or LogLevel.Error && !e.message.EndsWith("adv show list is null, please check", StringComparison.Ordinal));
    }

    /// <summary>
    /// A missing list differs from a list of bad names: here the start callback is not called and
    /// isStarted stays false. The base information listener must therefore be in place before the
    /// module list is looked at or independently of it.
    /// </summary>
    [Fact]
    public void without_a_module_list_the_start_stops_but_the_base_information_still_answers()
    {
        using var rig = new SdkRig("{" + Quiet + "}");
        var core = new CoreRun().init();
        Assert.True(rig.log.contains("There are not module_list in config, please check out the package configuration"));
        Assert.Equal(0, core.startedCalls);
        Assert.False(QamSdkManager.isStarted);
        core.send("/c/getBaseChannelInfo");
        TestWorld.seconds(0.1);
        Assert.Equal(new[] { "/c/getBaseChannelInfoResult" }, core.cmds);
    }

    /// <summary>
    /// Modules load one after another, and the next one waits for the current one's configSuccess.
    /// The test walks through the three moments at which a caller can ask for the start: before,
    /// during and after the wait.
    /// </summary>
    [Fact]
    public void a_module_that_is_not_ready_holds_the_chain_and_every_init_hears_true_once_when_it_is()
    {
        using var rig = new SdkRig("{\"s_sdk_module_list\":\"Hold,TestA\"," + Quiet + "}");
        var core = new CoreRun().init();
        var hold = QamSDK.Modules.Hold.Hold.last!;
        Assert.Equal(new[] { "Hold" }, QamSdkManager.Instance.moduleObjectCache.Select(m => m.GetType().Name));
        var order = new List<string>();
        hold.OnInitWithAction(() => order.Add("queued"));
        // Adds a second waiting callback next to the one from init(). Neither has run yet, and the
        // later count of 2 shows that both are kept and that the second call did not begin another
        // load.
        core.bridge.initSDK(_ => core.startedCalls++, core.replies.Add); // the game's own start meets a starting core
        Assert.Equal(0, core.startedCalls);
        Assert.False(rig.log.contains("QamSDK 初始化成功"));

        // The setter itself carries the chain on: the checks below run without advancing a frame,
        // so onInit, the loading of TestA and the waiting start callbacks have all happened when
        // the assignment returns.
        hold.configSuccess = true;
        Assert.Equal(1, hold.onInitCalls);
        Assert.Equal(new[] { "Hold", "TestA" }, QamSdkManager.Instance.moduleObjectCache.Select(m => m.GetType().Name));
        Assert.Equal(2, core.startedCalls);
        Assert.Equal(1, rig.log.count("QamSDK 初始化成功"));
        Assert.Equal(1, rig.log.count("开始加载 module：TestA"));
        // Once the module is ready an action runs inside the call instead of being queued, which
        // is why "at once" comes after "queued".
        hold.OnInitWithAction(() => order.Add("at once"));
        // Setting the flag again must not repeat the initialisation, so the count of onInit calls
        // stays at 1.
        hold.configSuccess = true;
        Assert.Equal(1, hold.onInitCalls);
        Assert.Equal(new[] { "queued", "at once" }, order);

        // After the start a further initSDK calls back directly, taking the count from 2 to 3, and
        // loads no module again.
        core.bridge.initSDK(_ => core.startedCalls++, core.replies.Add);
        Assert.Equal(3, core.startedCalls);
        Assert.Equal(1, rig.log.count("开始加载 module：Hold"));
        // TestA names an ad module, TestB's type is not one
        Assert.Equal(new[] { typeof(TestAdvModule) }, QamSdkManager.getAllAdvBaseTypes());
    }

    /// <summary>
    /// Covers the two ways a reply travels. The base information has its own delay, whereas the
    /// openAdv replies sit in a queue that is not emptied before the version command, however long
    /// the game waits.
    /// </summary>
    [Fact]
    public void one_shot_replies_come_after_a_twentieth_of_a_second_and_lined_up_ones_wait_for_the_version_command()
    {
        using var rig = new SdkRig("{\"s_sdk_module_list\":\"QamModuleDemo\"," + Quiet + "}");
        var core = new CoreRun().init();
        core.send("/c/openAdv", "{\"advId\":\"a\"}");
        core.send("/c/getBaseChannelInfo");
        core.send("/c/openAdv", "{\"advId\":\"b\"}");
        // Three frames make up the 0.05 s delay, so after two nothing may have arrived and the
        // next one brings the reply.
        TestWorld.frames(2);
        Assert.Empty(core.replies);
        TestWorld.frames(1); // 0.05 s
        Assert.Equal(new[] { "/c/getBaseChannelInfoResult" }, core.cmds);
        // A whole second passes and the count is still 1, so the two ad replies are held back by
        // the missing version command and not by time.
        TestWorld.seconds(1);
        Assert.Single(core.replies);

        core.send("/c/setVersion");
        int frames = 0;
        // Counts the frames until the pump delivers. At three frames per 0.05 s a 0.1 s tick takes
        // six, and the range allows one more. The check after the loop finds all three waiting
        // replies, so one tick empties the queue in the order the commands came.
        while (core.replies.Count == 1) { TestWorld.frames(1); frames++; }
        Assert.InRange(frames, 1, 7); // the next tick of the 0.1 s pump
        Assert.Equal(new[] { "/c/getBaseChannelInfoResult", "/c/openAdvResult", "/c/openAdvResult", "/c/channelInfoResult" }, core.cmds);
        // Skips the base information reply and reads the next two, which must keep the order a, b
        // in which they were asked for.
        Assert.Equal(new[] { "a", "b" }, core.replies.Skip(1).Take(2).Select(r => (string)System.Text.Json.Nodes.JsonNode.Parse(r)!["data"]!["advId"]!));
        Assert.True(rig.log.contains("responseS:{\"cmd\":\"/c/openAdvResult\""));
        Assert.Contains(rig.log.entries, e => e.level == LogLevel.Debug && e.message.StartsWith("QamSDK/Base/QamSdkManager: requestS = {\"cmd\":\"/c/setVersion\"", StringComparison.Ordinal));

        core.send("/c/openAdv", "{\"advId\":\"c\"}");
        TestWorld.seconds(0.11);
        Assert.Equal("c", (string)core.last("/c/openAdvResult")["advId"]!);
        core.send("/c/exitGame");
        core.send("/c/getAdvState", "{}");
        TestWorld.seconds(0.3);
        // Five is the base information, ads a and b, the channel information and ad c; exitGame
        // and getAdvState add nothing.
        Assert.Equal(5, core.replies.Count); // no listener, no reply
    }

    /// <summary>
    /// The rows fail in different ways: unparsable text, empty text, an array in place of an
    /// object, no cmd, no data member, and a cmd that is a number. An absent data member is an
    /// error, unlike data that is present but null, which the next test accepts.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("[1,2]")]
    [InlineData("{\"data\":{}}")]
    [InlineData("{\"cmd\":\"/c/installShortcut\"}")]
    [InlineData("{\"cmd\":5,\"data\":{}}")]
    public void a_message_without_a_text_command_or_a_data_member_is_dropped_with_an_error(string text)
    {
        using var rig = new SdkRig("{\"s_sdk_module_list\":\"QamModuleDemo\"," + Quiet + "}");
        var core = new CoreRun().init();
        // Opens the reply queue first, so that an answer to the bad message would show up; the
        // channel information being the sole reply then proves that it was dropped.
        core.send("/c/setVersion");
        core.bridge.request(text, null);
        TestWorld.seconds(0.3);
        Assert.Contains(rig.log.entries, e => e.level == LogLevel.Error && e.message.StartsWith("QamSDK/Base/QamSdkManager: 请求数据不合法: ", StringComparison.Ordinal));
        Assert.Equal(new[] { "/c/channelInfoResult" }, core.cmds);
    }

    /// <summary>
    /// Faults are injected at both places where the core calls listeners, the game's commands and
    /// the focus events. Each exception must end up in the error log, and the later commands must
    /// still be handled.
    /// </summary>
    [Fact]
    public void null_data_reaches_the_listener_and_a_throwing_listener_is_logged_without_reaching_the_game()
    {
        using var rig = new SdkRig("{\"s_sdk_module_list\":\"QamModuleDemo\"," + Quiet + "}");
        var core = new CoreRun().init();
        core.send("/c/setVersion");
        core.send("/c/installShortcut");
        var bus = QamSDKEventDispatcher.getInstance();
        bus.addEventListener("/c/boom", 5, new QamEvent.QamEventCallBack(_ => throw new InvalidOperationException("listener fault")));
        bus.addEventListener("/sdk/onGamePause", 9, new QamEvent.QamEventCallBack(_ => throw new InvalidOperationException("pause fault")));
        core.send("/c/boom", "{}");
        // Losing and regaining focus raises the pause event with its throwing listener, yet both
        // the background and the foreground messages are logged.
        Runtime.raiseFocus(false);
        Runtime.raiseFocus(true);
        TestWorld.seconds(0.3);
        Assert.Equal("{\"code\":1,\"msg\":\"成功\",\"userData\":\"\"}", QamTools.toJson(core.last("/c/installShortcutResult")));
        Assert.Contains(rig.log.entries, e => e.level == LogLevel.Error && e.message.Contains("执行命令异常 cmd:/c/boom", StringComparison.Ordinal) && e.message.Contains("listener fault", StringComparison.Ordinal));
        Assert.Contains(rig.log.entries, e => e.level == LogLevel.Error && e.message.Contains("pause fault", StringComparison.Ordinal));
        Assert.True(rig.log.contains("QamSDK/Base/QamSdkManager: 进入后台"));
        Assert.True(rig.log.contains("QamSDK/Base/QamSdkManager: 进入前台"));
        // Sends enough messages to fill the communication log. It stays at its maximum and its
        // last entry is number 599, so the newest are kept and the oldest give way. The text 599
        // is written as a JSON number, without quotes.
        for (int i = 0; i < 600; i++) core.send("/c/exitGame", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var kept = QamSdkManager.Instance.communicationLogList;
        Assert.Equal(QamSdkManager.CommunicationLogMax, kept.Count);
        Assert.Equal("{\"cmd\":\"/c/exitGame\",\"data\":599}", (string)kept.Last()["log"]!);
        Assert.Matches(@"^2026/01/05-10:00:\d\d:\d{3}$", (string)kept.Last()["time"]!);
    }

    /// <summary>
    /// The gate keeps the server's answer back, which separates the moment the version command is
    /// accepted from the moment its reply can be built.
    /// </summary>
    [Fact]
    public void the_version_command_waits_for_the_remote_parameters_and_only_then_opens_the_core_ad_path()
    {
        using var gate = new System.Threading.SemaphoreSlim(0);
        using var server = new LoopbackServer(LoopbackServer.Answer.Held("{\"s_remote\":\"r\"}", gate));
        using var rig = new SdkRig("{\"s_sdk_module_list\":\"Nothing\",\"s_sdk_kiv_addr\":\"" + server.url("/h5/getdata/") + "\"}");
        var core = new CoreRun().init();
        Assert.Equal(1, core.startedCalls);
        core.send("/c/openAdv", "{\"advId\":\"early\"}"); // no demo and no channel information yet: nobody listens
        core.send("/c/setVersion");
        // The flag is set as soon as the command is handled, so it does not mean that the remote
        // parameters have arrived.
        Assert.True(QamSdkManager.Instance.isSetVersion);
        // Waits for the request to reach the server before letting time pass; otherwise the empty
        // reply list could merely mean that nothing had been asked yet.
        SdkRig.until(() => server.count == 1);
        TestWorld.seconds(0.5);
        Assert.Empty(core.replies);

        gate.Release();
        SdkRig.until(() => core.replies.Count == 1);
        Assert.Equal("/c/channelInfoResult", core.cmds[0]);
        Assert.Contains("\"s_remote\":\"r\"", (string)core.last("/c/channelInfoResult")["kivInfo"]!, StringComparison.Ordinal);

        core.send("/c/openAdv", "{\"advId\":\"late\",\"userData\":\"u\",\"type\":\"t\"}");
        TestWorld.seconds(0.15);
        // The command carried no tag, so the reply takes the advId "late" for it; userData is
        // handed back and type is left out.
        Assert.Equal("{\"code\":0,\"msg\":\"失败\",\"advId\":\"late\",\"tag\":\"late\",\"userData\":\"u\"}", QamTools.toJson(core.last("/c/openAdvResult")));
        // no schedule: at the start and again when the server's parameters arrive
        Assert.Equal(2, rig.log.count("QamSDK/Base/trimAd/QamAdvManager: adv show list is null, please check"));
        // The channel information and the "late" ad make two, so the "early" one was dropped and
        // not queued.
        Assert.Equal(2, core.replies.Count);
    }

    [Fact]
    public void a_second_version_command_registers_the_listeners_again()
    {
        using var rig = new SdkRig("{\"s_sdk_module_list\":\"Nothing\"," + Quiet + "}");
        var core = new CoreRun().init();
        core.send("/c/setVersion");
        core.send("/c/setVersion");
        TestWorld.seconds(0.15);
        Assert.Equal(new[] { "/c/channelInfoResult", "/c/channelInfoResult" }, core.cmds);
        // A single assignment of parameters produces two kivInfoResult replies, one for each
        // version command, whereas the ad click after it is answered once.
        QamKiv.Instance.serviceJsonData = System.Text.Json.Nodes.JsonNode.Parse("{\"s_x\":\"1\"}");
        core.send("/c/clickNativeAdv", "{\"advId\":\"n\"}");
        TestWorld.seconds(0.15);
        Assert.Equal(new[] { "/c/channelInfoResult", "/c/channelInfoResult", "/c/kivInfoResult", "/c/kivInfoResult", "/c/clickNativeAdvResult" }, core.cmds);
    }

    [Fact]
    public void statistics_rows_of_the_game_reach_the_library_queue()
    {
        using var upload = new LoopbackServer(LoopbackServer.Answer.Never);
        using var rig = new SdkRig("{\"s_sdk_module_list\":\"Nothing\",\"i_sdk_datavast_mode\":1,\"s_sdk_datavast_game_id\":\"app\",\"s_sdk_datavast_url\":\""
            + upload.url("/batchdataupload") + "\"," + Quiet + "}");
        var core = new CoreRun().init();
        // The queue may already hold rows, so the test looks just at those added after this count.
        int before = QamSDK.Statis.QamStatisStorage.items().Count;
        core.send("/c/postDatavast", "[\"levelStart\",\"L1\",null,\"0\"]");
        core.send("/c/postDatavast", "{\"not\":\"a row\"}");
        var added = QamSDK.Statis.QamStatisStorage.items().Skip(before).ToArray();
        var record = System.Text.Json.Nodes.JsonNode.Parse(Assert.Single(added))!;
        Assert.Equal("app-8", (string)record["typeid"]!);
        // "L1" is the second value of the sent row but stands at index 3 of the stored one, so
        // code that reads updata must not use the game's own positions. The prefix of typeid is
        // the configured game id.
        Assert.Equal("L1", (string)record["updata"]![3]!);
        Assert.True(rig.log.contains("postDatavast: the data is not an array"));
        TestWorld.seconds(0.3);
        Assert.Empty(core.replies);
    }
}
