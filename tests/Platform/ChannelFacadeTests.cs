/*
 * Checks the channel side of the game, mostly mgrSdk, against a simulated channel. FacadeRig
 * starts a StateRig with two items and a channel profile, adds the managers and steps two frames,
 * so the channel information is in before a test begins. A test registers its listeners, calls a
 * facade method or pushes a raw answer, and steps frames so the answer is handled. It then reads
 * events, tips, item amounts, the log and the commands the channel recorded. Much of the state
 * touched is static, such as db and mgrVideoRecorder, so a rig is disposed at the end of its test.
 */
using System.Text.Json.Nodes;
using Device;
using Engine;
using Game;
using Xunit;

namespace Tests.Platform;

/// <summary>The channel facade on the simulated channel with a saved record, the ledger and two items.</summary>
sealed class FacadeRig : IDisposable
{
    readonly Tests.State.StateRig state = new();
    public PlatformRig platform => state.platform;
    public SimulatedChannelSdk sdk => platform.sdk;
    public List<string> tips => state.tips;
    /// <summary>
    /// Field initializers run before the constructor body, so the recorder already exists when
    /// start-up begins and the checks for absent log texts cover start-up too.
    /// </summary>
    public readonly LogRecorder log = new();

    /// <summary>
    /// Without a profile the shipped one is used. A test that needs other settings changes its
    /// profile first and passes it in, because the start-up in here already runs with it.
    /// </summary>
    public FacadeRig(ChannelProfile? profile = null)
    {
        // the version command of start-up brings the channel information
        state.begin("{\"item_db\": {\"1\": {\"id\": \"1\", \"name\": \"钻石\"}, \"2\": {\"id\": \"2\", \"name\": \"金币\"}}}",
            bridge: true, profile: profile ?? shipped());
        state.managers(refills: false, building: false, grieve: false, also: new[] { typeof(mgrAdv) });
        TestWorld.frames(2);
        // Stops a test at once if the channel information did not arrive within the two frames,
        // instead of letting it fail later for a less obvious reason.
        Assert.True(mgrSdk.isChnResult);
    }

    /// <summary>The shipped profile, answering at once.</summary>
    public static ChannelProfile shipped()
    {
        var p = ChannelProfile.load(Path.Combine(repoRoot(), "content", "Device", "channel_profile.json"));
        // With no start delay the two frames stepped by the constructor are enough for the
        // channel's first answer.
        p.startDelaySeconds = 0;
        return p;
    }

    /// <summary>
    /// Walks up from the folder of the test binaries to the first one that holds Game.sln. Parent
    /// is null above the drive root, which ends the loop and leads to the exception.
    /// </summary>
    static string repoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.sln"))) return dir.FullName;
        throw new InvalidOperationException("Game.sln not found");
    }

    /// <summary>
    /// Returns a list that goes on filling: the payload of each later event with this id is
    /// appended, null included. It must be called before the action under test, and an empty list
    /// afterwards means that the event was not delivered.
    /// </summary>
    public List<object?> listen(string id)
    {
        var list = new List<object?>();
        QamEventDispatcher.RegisterEvent(id, new RunListener(), d => list.Add(d));
        return list;
    }

    /// <summary>
    /// Reads the ledger anew on each call, so tests take one value before the action and compare
    /// the difference, independent of what a new record starts with.
    /// </summary>
    public long amount(string id) => mItem.Inst!.getItemAmount(id, true);

    public void Dispose()
    {
        log.Dispose();
        state.Dispose();
    }
}

public class ChannelFacadeTests
{
    /// <summary>
    /// Answer commands that need a registered handler once the rig is up. The first test walks this
    /// list, so a new answer of the facade or the adverts belongs here as well.
    /// </summary>
    static readonly string[] FacadeAnswers =
    {
        SdkCmd.channelInfoResult, SdkCmd.getBaseChannelInfoResult, SdkCmd.kivInfoResult, SdkCmd.recorderGameVideoResult,
        SdkCmd.shareGameVideoResult, SdkCmd.installShortcutResult, SdkCmd.getShortcutStateResult, SdkCmd.shareResult,
        SdkCmd.openJumpResult, SdkCmd.jumpOtherGameResult, SdkCmd.jumpOtherGameRewardResult, SdkCmd.useCdkeyResult,
        SdkCmd.payResult, SdkCmd.prePayResult, SdkCmd.setHeadlineIMRankDataResult, SdkCmd.getHeadlineIMRankDataResult,
        SdkCmd.addGameToMyFavoriteResult, SdkCmd.launchRewardResult,
        SdkCmd.openAdvResult, SdkCmd.openNativeAdvResult, SdkCmd.clickNativeAdvResult, SdkCmd.clickAdvResult,
    };

    [Fact]
    public void every_answer_the_channel_sends_reaches_its_handler()
    {
        using var r = new FacadeRig();
        // The command name is passed as the assertion message, so a failure tells which answer has
        // no handler.
        Assert.All(FacadeAnswers, a => Assert.True(SdkBridge.isRegistered(a), a));
        var shared = r.listen(BASE_MSG.SDK_SHARE_SUC);
        var shortcut = r.listen(BASE_MSG.SDK_INSTALL_SHORTCUT_SUC);
        var state = r.listen(BASE_MSG.SDK_GET_SHORTCUT_STATE_SUC);
        var lists = r.listen(BASE_MSG.SDK_OPEN_JUMP_RESULT);
        var jumped = r.listen(BASE_MSG.SDK_JUMP_GAME_SUC);
        var favourite = r.listen(BASE_MSG.ADD_FAVORITE_SUCCESS);
        var launch = r.listen(BASE_MSG.SDK_LAUNCH_REWARD_RESULT);
        var paid = r.listen(BASE_MSG.SDK_PAY_GOODS_SUC);

        mgrSdk.share("s1");
        mgrSdk.installShortcut("home");
        // Asked after installShortcut, and the answers come in the same order: the state below
        // reports no prompt because the installation is already recorded by then.
        mgrSdk.getShortcutState("q");
        mgrSdk.openJump("single", 0);
        mgrSdk.jumpOtherGame("prod703", "single", "j1");
        mgrSdk.AddGameToMyFavorite("fav", 1, "f");
        mgrSdk.navigateLaunchRewardScene();
        mgrSdk.recordGameVideo("start", 120);
        mgrSdk.recordGameVideo("pause", 120);       // only start and stop are sent
        mgrSdk.getHeadlineIMRankData("r", "s", "t", "rel", 1, "u");
        mgrSdk.openPay("p1", "pay-1");
        // The wait key is set when openPay returns, before a frame has run. The later check
        // expects the pay answer to have cleared it; a key left behind would show that the answer
        // was not handled to its end.
        Assert.True(Director.hasWaitKey(mgrSdk.WAIT_PAY_GOODS_RESULT));
        mgrSdk.vibrate("short");
        mgrSdk.openMoreWonderful();
        TestWorld.frames(3);

        Assert.Equal(new object?[] { "s1" }, shared);
        Assert.Equal(new object?[] { "home" }, shortcut);
        Assert.Equal(new[] { "添加桌面成功~" }, r.tips);
        Assert.True(mgrSdk.isInstallShortcut());
        Assert.False(Assert.IsType<ShortcutState>(Assert.Single(state)).bHasPrompt);  // installed by now
        var list = Assert.IsType<SdkStruct.R_openJumpGame>(Assert.Single(lists));
        Assert.Equal(new[] { "prod701", "prod702", "prod703" }, list.jumpInfo!.Select(j => j.index));
        Assert.Equal(new object?[] { "j1" }, jumped);
        Assert.Empty(favourite);                    // queued: the next pump delivers them
        Assert.Empty(launch);
        QamEventDispatcher.Update();
        Assert.Single(favourite);
        Assert.Single(launch);
        Assert.True(mgrGame.isDailyNavigateLaunchRewardScene());
        Assert.Equal(new object?[] { "pay-1" }, paid);
        Assert.False(Director.hasWaitKey(mgrSdk.WAIT_PAY_GOODS_RESULT));
        Assert.Equal(1, r.sdk.countCommand(SdkCmd.recorderGameVideo));
        // The caller gave just the type. The intensity is filled in with light, and the missing
        // userData is written as null, not left out.
        Assert.Equal("{\"type\":\"short\",\"intensity\":\"light\",\"userData\":null}", r.sdk.lastCommand(SdkCmd.phoneVibrate)!.data);
        Assert.Equal("{}", r.sdk.lastCommand(SdkCmd.jumpLeisureSubject)!.data);
        Assert.False(r.log.contains("can't find callback"));
        Assert.False(r.log.contains("执行cmd:"));
    }

    [Fact]
    public void a_gift_code_is_masked_in_the_log_and_one_bad_element_is_skipped_while_the_others_are_granted()
    {
        // The code grants 20 of item 1. The other element names 99999, an id that is not in the
        // rig's item table, so it ends in a warning while the good one is still granted.
        using var r = new FacadeRig();
        var used = r.listen(BASE_MSG.SDK_USE_CDK_SUC);
        long diamonds = r.amount("1");
        mgrSdk.sendCDK("BAMBOO88");
        TestWorld.frames(2);

        Assert.Equal(new[] { "兑换码兑换成功！" }, r.tips);
        var items = Assert.IsType<List<ItemInfo>>(Assert.Single(used));
        Assert.Equal(("1", 20L), (Assert.Single(items).itemId, items[0].count));
        Assert.Equal(diamonds + 20, r.amount("1"));
        // Eight stars for the eight characters of BAMBOO88.
        Assert.True(r.log.contains("请求验证码:********"));
        Assert.Contains(r.log.entries, e => e.level == LogLevel.Warning && e.message.Contains("99999", StringComparison.Ordinal));
        Assert.DoesNotContain(r.log.messages, m => m.Contains("BAMBOO88", StringComparison.Ordinal));
        // Masking concerns the log alone: the command to the channel must carry the code in plain
        // text, or it could not be redeemed.
        Assert.Equal("{\"userId\":\"headless-0000\",\"cdkStr\":\"BAMBOO88\",\"channelId\":\"0\"}", r.sdk.lastCommand(SdkCmd.useCdkey)!.data);

        // the same code again: the channel's own message, nothing granted
        r.tips.Clear();
        mgrSdk.sendCDK("BAMBOO88");
        TestWorld.frames(2);
        Assert.Equal(new[] { "兑换码已使用" }, r.tips);
        // The list still holds the one event of the first redemption, so the repeated code sent
        // none.
        Assert.Single(used);
    }

    /// <summary>
    /// Each row leaves exactly one usable element. An id may be a text or a number, as goodsid 1 is
    /// granted as item "1", but a count must be a JSON number, whole and above zero. In the third
    /// row -4, 2.5 and the element without an id drop out, which leaves one piece of item 2.
    /// </summary>
    [Theory]
    [InlineData("[{\"goodsid\": \"2\", \"count\": \"5\"}, {\"goodsid\": 1, \"count\": 7}]", "1", 7)]   // a count given as text
    [InlineData("[null, {\"goodsid\": \"1\"}, {\"goodsid\": \"2\", \"count\": 3}]", "2", 3)]           // no element, no count
    [InlineData("[{\"goodsid\": \"1\", \"count\": -4}, {\"goodsid\": \"1\", \"count\": 2.5}, {\"count\": 9}, {\"goodsid\": \"2\", \"count\": 1}]", "2", 1)]
    [InlineData("[7, \"text\", [1, 2], {\"goodsid\": \"2\", \"count\": 4}]", "2", 4)]               // elements that are not objects
    public void malformed_gift_elements_are_all_checked_before_the_rest_is_granted(string goods, string grantedId, long count)
    {
        using var r = new FacadeRig();
        var used = r.listen(BASE_MSG.SDK_USE_CDK_SUC);
        long before = r.amount(grantedId);
        // Pushed without a sendCDK before it: the handler works from the answer alone and needs no
        // open request.
        r.sdk.push(SdkCmd.useCdkeyResult, JsonNode.Parse("{\"code\": 1, \"data\": " + goods + "}"));
        TestWorld.frames(2);
        var items = Assert.IsType<List<ItemInfo>>(Assert.Single(used));
        Assert.Equal((grantedId, count), (Assert.Single(items).itemId, items[0].count));
        Assert.Equal(before + count, r.amount(grantedId));
        // One usable element is enough for the success tip; the dropped ones raise no tip of their
        // own.
        Assert.Equal(new[] { "兑换码兑换成功！" }, r.tips);
        Assert.False(r.log.contains("执行cmd:"));
    }

    /// <summary>
    /// Three ways to end with nothing to grant although the code is 1: no element is usable, the
    /// list is empty, or there is no list.
    /// </summary>
    [Theory]
    [InlineData("[7, \"text\", [1, 2]]")]
    [InlineData("[]")]
    [InlineData("null")]
    public void a_gift_answer_that_grants_nothing_shows_the_failure_tip_and_sends_no_success(string goods)
    {
        using var r = new FacadeRig();
        var used = r.listen(BASE_MSG.SDK_USE_CDK_SUC);
        r.sdk.push(SdkCmd.useCdkeyResult, JsonNode.Parse("{\"code\": 1, \"data\": " + goods + "}"));
        TestWorld.frames(2);
        Assert.Equal(new[] { "兑换码兑换失败" }, r.tips);
        Assert.Empty(used);
        Assert.False(r.log.contains("执行cmd:"));
    }

    /// <summary>
    /// Four inputs give four tips in order. The empty code is refused before it is sent, NOPE gets
    /// the channel's own message, and the two pushed answers, a code 1 given as text and the
    /// unknown code 5, both carry no goods and end in the general failure tip.
    /// </summary>
    [Fact]
    public void gift_code_answers_without_goods_an_empty_code_and_an_unknown_result()
    {
        using var r = new FacadeRig();
        var used = r.listen(BASE_MSG.SDK_USE_CDK_SUC);
        mgrSdk.sendCDK("");
        mgrSdk.sendCDK("NOPE");
        r.sdk.push(SdkCmd.useCdkeyResult, JsonNode.Parse("{\"code\": \"1\", \"data\": null}"));
        r.sdk.push(SdkCmd.useCdkeyResult, JsonNode.Parse("{\"code\": 5, \"data\": null}"));
        TestWorld.frames(3);
        // a success that carries no goods grants nothing: the failure tip, not the success one
        Assert.Equal(new[] { "请输入兑换码!", "兑换码无效", "兑换码兑换失败", "兑换码兑换失败" }, r.tips);
        Assert.Empty(used);
        // Of the two sendCDK calls only NOPE went out; pushed answers are not commands and do not
        // count.
        Assert.Equal(1, r.sdk.countCommand(SdkCmd.useCdkey));
    }

    /// <summary>
    /// A pair is item id and count, so [1, 30] adds 30 to item 1. Numbers must be whole and fit 32
    /// bits. Cut down to 32 bits, 4294967297 would become 1 and grant item 1 by mistake, and
    /// 5000000000 would become 705032704, so such values have to be refused and not converted.
    /// </summary>
    [Theory]
    [InlineData("[[1, 30]]", 30)]
    [InlineData("[[1, 30], [2, 99]]", 30)]    // only the first pair
    [InlineData("[[1]]", 0)]                  // fewer than two numbers: no reward
    [InlineData("[[]]", 0)]
    [InlineData("[[99999, 5]]", 0)]           // no such item
    [InlineData("[]", 0)]
    [InlineData("[[1, 2.5]]", 0)]             // a fraction
    [InlineData("[[1, 5000000000]]", 0)]      // above 32 bits
    [InlineData("[[4294967297, 5]]", 0)]
    [InlineData("[[\"1\", 5]]", 0)]           // a text, not a number
    [InlineData("[7]", 0)]                    // a pair that is not a list
    [InlineData("{\"a\": 1}", 0)]
    public void a_cross_promotion_reward_grants_its_first_pair_and_the_event_follows_in_any_case(string rewards, long diamonds)
    {
        using var r = new FacadeRig();
        var rewarded = r.listen(BASE_MSG.SDK_JUMP_GAME_REWARD);
        long before = r.amount("1");
        r.sdk.push(SdkCmd.jumpOtherGameRewardResult, JsonNode.Parse("{\"code\": 1, \"userData\": \"u\", \"rewards\": " + rewards + ", \"msg\": \"\"}"));
        TestWorld.frames(2);
        Assert.Equal(before + diamonds, r.amount("1"));
        // The event carries the userData of the answer, here "u", in the rows that grant nothing
        // as well.
        Assert.Equal(new object?[] { "u" }, rewarded);
        Assert.False(r.log.contains("执行cmd:"));
    }

    [Fact]
    public void the_back_key_opens_one_exit_dialog_and_yes_hands_the_exit_to_the_channel()
    {
        var p = FacadeRig.shipped();
        // Set before the rig is built, because the test goes on after it has sent the exit command
        // twice.
        p.exitQuitsApp = false;
        using var r = new FacadeRig(p);
        // Looks through the top layer anew on each call and leaves out disposed panels, so a
        // dialog that has finished closing is not counted.
        static List<PanelDialog> dialogs() => Director.getPanels(PANEL_LAYER.UI_TOP).OfType<PanelDialog>().Where(static d => !d.isDisposed).ToList();
        {
            new GameObject("debug").addComponent<mgrDebug>();
            // without the main package the dialog cannot show
            BackKey.press();
            TestWorld.frames(2);
            Assert.Empty(dialogs());

            Tests.Views.ViewTestKit.addGamePackage("main");
            BackKey.press();
            TestWorld.frames(2);
            // The second press comes while the dialog is open and must not stack another one,
            // which the single entry below proves.
            BackKey.press();
            TestWorld.frames(2);
            var d = Assert.Single(dialogs());
            Assert.Equal("要离开游戏了吗？", d.text_desc!.text);
            Assert.True(mgrSdk.bExitPanelPoped);
            // Answering no sends nothing to the channel. The flag bExitPanelPoped is checked after
            // the closing animation, and once it is down the next press opens a new dialog.
            d.button_no!.onClick.call();
            TestWorld.seconds(0.5);                                 // its closing animation
            Assert.False(mgrSdk.bExitPanelPoped);
            Assert.Equal(0, r.sdk.countCommand(SdkCmd.exitGame));

            BackKey.press();
            TestWorld.frames(2);
            Assert.Single(dialogs()).button_yes!.onClick.call();
            Assert.Equal(1, r.sdk.countCommand(SdkCmd.exitGame));
            Assert.True(r.log.contains("退出游戏"));
            // Lets the dialog finish closing. Otherwise it could still be found below, where no
            // dialog may be open.
            TestWorld.seconds(0.5);

            // a channel with its own exit gets it at once
            db.kiv_db.isThirdExit = true;
            BackKey.press();
            TestWorld.frames(2);
            Assert.Empty(dialogs());
            // One command from the yes button and one sent directly, without a dialog.
            Assert.Equal(2, r.sdk.countCommand(SdkCmd.exitGame));
        }
    }

    [Fact]
    public void sharing_a_video_needs_a_finished_recording_of_five_seconds_and_a_failed_shortcut_says_so()
    {
        var p = FacadeRig.shipped();
        p.shortcut.installCode = 2;
        using var r = new FacadeRig(p);
        // The recorder's static state is set by hand in place of a real recording. Three calls
        // follow: while recording, after a stop with 4 seconds, and with 5 seconds. The first two
        // are refused and leave the status at RECORD_FINISH; 5 is the lowest length that passes.
        mgrVideoRecorder.isStartRecording = true;
        mgrVideoRecorder.lastRecordVideoTime = 4;
        mgrVideoRecorder.recordStatus = mgrVideoRecorder.RECORD_STATUS.RECORD_FINISH;
        var shared = r.listen(BASE_MSG.SDK_VIDEO_SHARE_SUC);
        mgrSdk.shareVideo("v", "tag");
        mgrVideoRecorder.isStartRecording = false;
        mgrSdk.shareVideo("v", "tag");
        Assert.Equal(mgrVideoRecorder.RECORD_STATUS.RECORD_FINISH, mgrVideoRecorder.recordStatus);
        mgrVideoRecorder.lastRecordVideoTime = 5;
        mgrSdk.shareVideo("v", "tag");
        TestWorld.frames(2);
        // One tip for two refused calls, so one of the two refusals is silent.
        Assert.Equal(new[] { "视频分享失败" }, r.tips);
        Assert.Equal(new object?[] { "v" }, shared);
        // A successful share uses the recording up: the status goes back to PRE_RECORD.
        Assert.Equal(mgrVideoRecorder.RECORD_STATUS.PRE_RECORD, mgrVideoRecorder.recordStatus);

        // an install answer with code 2 is a success too
        mgrSdk.installShortcut("h");
        TestWorld.frames(2);
        Assert.Equal("1", FileRecord.getData(mgrSdk.RECORD_INSTALL_SHORTCUT));
        r.sdk.script(SdkCmd.installShortcut, new CommandScript { mode = AnswerMode.Fail });
        mgrSdk.installShortcut("h");
        TestWorld.frames(2);
        // The tips are not cleared in between, so the list shows the whole test in order: the
        // refused video, the installation with code 2, then the scripted failure.
        Assert.Equal(new[] { "视频分享失败", "添加桌面成功~", "添加桌面失败~" }, r.tips);
    }

    [Fact]
    public void switching_vibration_on_vibrates_once_through_the_channel_and_an_off_switch_vibrates_never()
    {
        using var r = new FacadeRig();
        // Vibration starts switched off, so this call sends nothing. Switching on vibrates once by
        // itself and the next call adds one, which makes 2; after switching off the number stays
        // there.
        mgrGame.vibrate();
        Assert.Equal(0, r.sdk.countCommand(SdkCmd.phoneVibrate));
        mgrGame.setVibrateEnable(true);
        mgrGame.vibrate();
        Assert.Equal(2, r.sdk.vibrations);
        Assert.Equal("{\"type\":\"short\",\"intensity\":\"light\",\"userData\":null}", r.sdk.lastCommand(SdkCmd.phoneVibrate)!.data);
        mgrGame.setVibrateEnable(false);
        mgrGame.vibrate();
        Assert.Equal(2, r.sdk.vibrations);
    }

    /// <summary>
    /// Position 0 of some_function opens sharing and position 9 the rewarded jump. A list too short
    /// for a position counts as off: the first row has nine entries and so no position 9, and the
    /// empty list turns both off.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 0, 0, 0, 0, 0, 0, 0, 0 }, true, false)]
    [InlineData(new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0, 1 }, false, true)]
    [InlineData(new int[0], false, false)]
    public void share_and_rewarded_jumps_follow_the_feature_list(int[] someFunction, bool share, bool rewardJump)
    {
        TestWorld.fresh();
        // Sharing is enabled in every row, so the result depends on the list alone.
        db.kiv_db.isShareEnabled = true;
        db.kiv_db.some_function = someFunction;
        Assert.Equal(share, mgrSdk.canShare());
        Assert.Equal(rewardJump, mgrSdk.canRewardJumpOtherGame());
    }
}
