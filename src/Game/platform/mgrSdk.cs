/*
 * Sends channel commands through SdkBridge and turns the answers into game state, tips and events.
 * awake registers one handler per answer command, so it must run before answers can be handled
 * here. Requests are static methods that return at once; the outcome comes later through the
 * matching handler, usually as a BASE_MSG event carrying the echoed userData. The channel answer
 * fills the static fields and the flags in db.kiv_db, which later calls such as exitGame and
 * canShare consult. Unrequested purchase reports wait in laterMsgList until startAllLaterMsg is
 * called. All static fields return to their starting values through resetRun.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Engine;
using Gui;

namespace Game;

/// <summary>
/// The game's facade over the channel services: channel information and remote parameters, exit,
/// sharing, screen-recording commands and video sharing, the desktop shortcut, vibration,
/// cross-promotion lists and jumps, gift codes, purchases (reports that arrive during start-up are
/// held back until the splash scene has entered), a ranking page, favourites and the launch reward.
/// Each operation sends one command; each answer becomes a parameter change, a saved flag, a tip or an event.
/// </summary>
public sealed class mgrSdk : Component
{
    /// <summary>
    /// The FileRecord key of the shortcut mark. onInstallShortcutResult writes it and
    /// isInstallShortcut reads it, so changing the text would forget shortcuts already recorded.
    /// </summary>
    public const string RECORD_INSTALL_SHORTCUT = "RECORD_INSTALL_SHORTCUT";

    /// <summary>
    /// An event put off until later: the message id and the payload, exactly as they will be handed
    /// to the dispatcher.
    /// </summary>
    public sealed class LaterMsg
    {
        public string msgId = "";
        public object? data;
    }

    /// <summary>
    /// Turns true at the end of onChannelInfoResult_V6, once flags and parameters have been
    /// applied. Until then exitGame does not open its dialog, unless isThirdExit is already set.
    /// </summary>
    public static bool isChnResult;
    /// <summary>
    /// Lower-case appName, to be compared with the H5_CHANNEL constants; null until a channel
    /// answer brings a non-empty name.
    /// </summary>
    public static string? h5_channel;
    /// <summary>
    /// Replaced by each channel answer, even by null, unlike h5_channel, which survives an empty
    /// name.
    /// </summary>
    public static string? uuid;
    public static SdkStruct.R_getBaseChannelInfoResult? baseChannelInfo;
    /// <summary>
    /// The jumpInfo list of the latest channel answer; null before it, or when the answer has none.
    /// </summary>
    public static SdkStruct.JumpInfoData[]? _testJumpInfo;
    /// <summary>
    /// Null is a state of its own: a list, even an empty one, means purchase reports are still held
    /// back, while null means they are dispatched at once.
    /// </summary>
    public static List<LaterMsg>? laterMsgList = new();
    /// <summary>
    /// True while the exit dialog is open, so that a repeated back key does not stack a second one.
    /// </summary>
    public static bool bExitPanelPoped;

    /// <summary>
    /// An explicit static constructor runs before the first use of the class, so the reset is
    /// registered before any of this state can be changed from outside.
    /// </summary>
    static mgrSdk() => Runtime.onReset(resetRun);

    /// <summary>
    /// Static fields outlive the component, so each one has to be reset here; one left out would
    /// carry its value into the next run. Keep the values in step with the field initialisers.
    /// </summary>
    static void resetRun()
    {
        isChnResult = false;
        h5_channel = null;
        uuid = null;
        baseChannelInfo = null;
        _testJumpInfo = null;
        // A fresh list and not null: with null, purchases reported during the next start-up would
        // be dispatched at once instead of being held back.
        laterMsgList = new List<LaterMsg>();
        bExitPanelPoped = false;
    }

    /// <summary>
    /// Each type argument decides what the handler receives, so it must match the handler's
    /// parameter and the JSON the channel sends for that command.
    /// </summary>
    protected override void awake()
    {
        SdkBridge.registerCmd<SdkStruct.R_channelInfoResult>(SdkCmd.channelInfoResult, onChannelInfoResult_V6);
        SdkBridge.registerCmd<SdkStruct.R_getBaseChannelInfoResult>(SdkCmd.getBaseChannelInfoResult, onBaseChannelInfoResult_V6);
        SdkBridge.registerCmd<SdkStruct.R_kivInfoResult>(SdkCmd.kivInfoResult, onKivInfoResult);
        SdkBridge.registerCmd<SdkStruct.R_recorderGameVideoResult>(SdkCmd.recorderGameVideoResult, onRecorderGameVideoResult);
        SdkBridge.registerCmd<SdkStruct.R_shareGameVideoResult>(SdkCmd.shareGameVideoResult, onShareGameVideoResult);
        SdkBridge.registerCmd<SdkStruct.R_installShortcutResult>(SdkCmd.installShortcutResult, onInstallShortcutResult);
        SdkBridge.registerCmd<SdkStruct.R_getShortcutStateResult>(SdkCmd.getShortcutStateResult, onGetShortcutStateResult);
        SdkBridge.registerCmd<SdkStruct.R_shareResult>(SdkCmd.shareResult, onShareResult);
        SdkBridge.registerCmd<SdkStruct.R_openJumpGame>(SdkCmd.openJumpResult, onOpenJumpResult);
        // A jump has two possible answers, each with its own command and record: the plain one
        // only reports, the reward one can also grant an item.
        SdkBridge.registerCmd<SdkStruct.R_jumpOtherGameNormal>(SdkCmd.jumpOtherGameResult, onJumpOtherGameResult);
        SdkBridge.registerCmd<SdkStruct.R_jumpOtherGameReward>(SdkCmd.jumpOtherGameRewardResult, onJumpOtherGameRewardResult);
        // Taken as a raw JsonNode, because code may be a number or a text and each element of the
        // goods is checked separately. A typed record would fail as a whole on one bad element.
        SdkBridge.registerCmd<JsonNode>(SdkCmd.useCdkeyResult, onUseCDKResult);
        SdkBridge.registerCmd<SdkStruct.R_openPay>(SdkCmd.payResult, onPayGoodsResult);
        SdkBridge.registerCmd<SdkStruct.R_PrePayResult>(SdkCmd.prePayResult, onBeforePayResult);
        SdkBridge.registerCmd<SdkStruct.R_SetHeadlineIMRankDataResult>(SdkCmd.setHeadlineIMRankDataResult, _ => { });
        SdkBridge.registerCmd<SdkStruct.R_GetHeadlineIMRankDataResult>(SdkCmd.getHeadlineIMRankDataResult, _ => { });
        SdkBridge.registerCmd<SdkStruct.R_AddGameToMyFavoriteResult>(SdkCmd.addGameToMyFavoriteResult, onAddGameToMyFavoriteResult);
        SdkBridge.registerCmd<SdkStruct.R_LaunchRewardResult>(SdkCmd.launchRewardResult, onLaunchRewardResult);
    }

    public static void getBaseChannelInfo() => SdkBridge.sendToSdk(SdkCmd.getBaseChannelInfo, null);

    public static void setVersion() => SdkBridge.sendToSdk(SdkCmd.setVersion, null);

    static void onBaseChannelInfoResult_V6(SdkStruct.R_getBaseChannelInfoResult rec)
    {
        Log.Info("---> onBaseChannelInfoResult");
        baseChannelInfo = rec;
    }

    /// <summary>
    /// The order matters. Flags, jump list, channel name and uuid are set before hotfixKiv_V6,
    /// which rebuilds the ad limits and sends the change event, so what reacts to it finds the new
    /// values. isChnResult comes last, as the sign that everything has been applied.
    /// </summary>
    static void onChannelInfoResult_V6(SdkStruct.R_channelInfoResult rec)
    {
        Log.Info("---> onChannelInfoResult appName:" + rec.appName);
        // applyChannelFlags asks for flags by name and gets the answers through flagOf, so kiv_db
        // needs no knowledge of the record's type.
        db.kiv_db.applyChannelFlags(name => flagOf(rec, name), rec.ageLevelInfo);
        _testJumpInfo = rec.jumpInfo;
        if (!string.IsNullOrEmpty(rec.appName)) h5_channel = rec.appName.ToLowerInvariant();
        uuid = rec.uuid;
        hotfixKiv_V6(rec.kivInfo);
        isChnResult = true;
    }

    /// <summary>
    /// nameof ties each arm to its field, so a rename changes both together, and with them the name
    /// that applyChannelFlags has to ask for. A name without an arm gives false, which means the
    /// feature is off.
    /// </summary>
    static bool flagOf(SdkStruct.R_channelInfoResult r, string name) => name switch
    {
        nameof(r.isAbout) => r.isAbout,
        nameof(r.isThirdExit) => r.isThirdExit,
        nameof(r.isShareEnabled) => r.isShareEnabled,
        nameof(r.isPayEnabled) => r.isPayEnabled,
        nameof(r.isQamMoreGame) => r.isQamMoreGame,
        nameof(r.isUseSdkRank) => r.isUseSdkRank,
        nameof(r.isWebView) => r.isWebView,
        nameof(r.isShowUrlAdIcon) => r.isShowUrlAdIcon,
        nameof(r.isSupportRecordShare) => r.isSupportRecordShare,
        nameof(r.isSupportInstallShortcut) => r.isSupportInstallShortcut,
        nameof(r.isSupportFindMinigames) => r.isSupportFindMinigames,
        nameof(r.isSupportRecommendationBtn) => r.isSupportRecommendationBtn,
        nameof(r.is4399Watermark) => r.is4399Watermark,
        nameof(r.isJumpLeisureEnabled) => r.isJumpLeisureEnabled,
        nameof(r.isSupportFollowOfficialAccount) => r.isSupportFollowOfficialAccount,
        nameof(r.isSupportFavoriteGuide) => r.isSupportFavoriteGuide,
        nameof(r.isShowAgeLevelInfo) => r.isShowAgeLevelInfo,
        nameof(r.isSupportVibrate) => r.isSupportVibrate,
        nameof(r.isSupportHeadlineImRank) => r.isSupportHeadlineImRank,
        nameof(r.isSupportLaunchReward) => r.isSupportLaunchReward,
        _ => false,
    };

    static void onKivInfoResult(SdkStruct.R_kivInfoResult rec) => hotfixKiv_V6(rec.kivInfo);

    /// <summary>Applies a remote-parameter text; the ad limits are rebuilt and "SDK_KIV_CHANGED" sent whatever the text.</summary>
    public static void hotfixKiv_V6(string? jsonStr) => db.kiv_db.applyKivText(jsonStr);

    /// <summary>
    /// Reports a purchase the game did not ask for in this run. Code 1 leads to the same event as
    /// onPayGoodsResult, so listeners handle both alike; any other code is dropped.
    /// </summary>
    static void onBeforePayResult(SdkStruct.R_PrePayResult rec)
    {
        if (rec.code != 1) return;
        // Before startAllLaterMsg the event is queued, as its listeners may not exist yet;
        // afterwards the list is null and the event goes out directly.
        if (laterMsgList != null) laterMsgList.Add(new LaterMsg { msgId = BASE_MSG.SDK_PAY_GOODS_SUC, data = rec.userData });
        else QamEventDispatcher.DispatchEventImm(BASE_MSG.SDK_PAY_GOODS_SUC, rec.userData);
    }

    /// <summary>Sends every held-back event in the order received, then drops the list for good.</summary>
    public static void startAllLaterMsg()
    {
        var list = laterMsgList;
        // A second call finds null and does nothing, so no purchase is sent twice.
        if (list == null) return;
        // Cleared before the loop: a purchase report that arrives while a listener runs is then
        // dispatched directly. Adding it to the list being enumerated would make the foreach
        // throw.
        laterMsgList = null;
        foreach (var m in list) QamEventDispatcher.DispatchEventImm(m.msgId, m.data);
    }

    // ---- exit ---------------------------------------------------------------------------------------------

    public const string EXIT_CONFIRM_TEXT = "要离开游戏了吗？";

    /// <summary>The back key: the channel's own exit, or the game's confirmation dialog (one at a time).</summary>
    public static void exitGame()
    {
        // With this flag the channel handles leaving by itself, so neither the dialog nor the
        // conditions below apply.
        if (db.kiv_db.isThirdExit)
        {
            thirdExitGame();
            return;
        }
        // Ignores the key while a dialog is open, before the channel information is in (until then
        // isThirdExit may not have its real value), and while the UI package "main" is not loaded.
        if (bExitPanelPoped || !isChnResult || !UIPackage.isLoaded("main")) return;
        // Set before the dialog opens and cleared by both of its callbacks. A new way to close the
        // dialog must clear it too, or the back key would stay without effect.
        bExitPanelPoped = true;
        mgrAlert.alertDialog(EXIT_CONFIRM_TEXT, () =>
        {
            Log.Info("退出游戏");
            SdkBridge.sendToSdk(SdkCmd.exitGame, null);
            bExitPanelPoped = false;
        }, () => bExitPanelPoped = false);
    }

    /// <summary>
    /// Sends the same command as the dialog's confirm button, but asks nothing and leaves
    /// bExitPanelPoped alone.
    /// </summary>
    public static void thirdExitGame() => SdkBridge.sendToSdk(SdkCmd.exitGame, null);

    public static void openAdvancedSetting() => SdkBridge.sendToSdk(SdkCmd.openAdvancedSetting, null);

    // ---- recording and sharing ------------------------------------------------------------------------------

    public const int MIN_SHARE_RECORD_SECONDS = 5;

    /// <summary>Starts or stops the channel's recorder; other actions send nothing.</summary>
    public static void recordGameVideo(string? action, float durationTime)
    {
        // A null action is also turned away here. durationTime is passed on unchecked for both
        // actions.
        if (action is not ("start" or "stop")) return;
        SdkBridge.sendToSdk(SdkCmd.recorderGameVideo, new SdkStruct.C_recorderGameVideo { action = action, durationTime = durationTime });
    }

    static void onRecorderGameVideoResult(SdkStruct.R_recorderGameVideoResult rec) { }

    /// <summary>
    /// Shares the last finished recording. Nothing happens while one is still running, and a too
    /// short one gives a tip; only a sent command leads to a success or failure event.
    /// </summary>
    public static void shareVideo(string? userData, string? videoTag)
    {
        if (mgrVideoRecorder.isStartRecording) return;
        // The limit itself is allowed: 4 seconds are refused, 5 are shared.
        if (mgrVideoRecorder.lastRecordVideoTime < MIN_SHARE_RECORD_SECONDS)
        {
            mgrAlert.alertText("视频分享失败");
            Log.Info("录屏时长不够!");
            return;
        }
        SdkBridge.sendToSdk(SdkCmd.shareGameVideo, new SdkStruct.C_shareGameVideo { userData = userData, videoTag = videoTag });
        // The recorder goes back to PRE_RECORD as soon as the command is out. The answer does not
        // touch the status, so a failed share does not bring the old one back.
        mgrVideoRecorder.recordStatus = mgrVideoRecorder.RECORD_STATUS.PRE_RECORD;
    }

    /// <summary>
    /// Both outcomes send an event with the echoed userData, so a waiting panel can always finish;
    /// any code other than 1 counts as failure.
    /// </summary>
    static void onShareGameVideoResult(SdkStruct.R_shareGameVideoResult rec)
    {
        if (rec.code == 1)
        {
            Log.Info("分享视频成功");
            QamEventDispatcher.DispatchEventImm(BASE_MSG.SDK_VIDEO_SHARE_SUC, rec.userData);
        }
        else
        {
            Log.Info("分享视频失败");
            QamEventDispatcher.DispatchEventImm(BASE_MSG.SDK_VIDEO_SHARE_FAIL, rec.userData);
        }
    }

    public static void share(string? userData) =>
        SdkBridge.sendToSdk(SdkCmd.openShare, new SdkStruct.C_openShare { userData = userData });

    /// <summary>
    /// Exactly one event per answer: success for code 1, failure for any other code.
    /// </summary>
    static void onShareResult(SdkStruct.R_shareResult rec) =>
        QamEventDispatcher.DispatchEventImm(rec.code == 1 ? BASE_MSG.SDK_SHARE_SUC : BASE_MSG.SDK_SHARE_FAIL, rec.userData);

    /// <summary>
    /// Two switches must agree: the channel's isShareEnabled and the first entry of the remote list
    /// some_function. An empty list means no sharing.
    /// </summary>
    public static bool canShare()
    {
        var f = db.kiv_db.some_function;
        return db.kiv_db.isShareEnabled && f.Length > 0 && f[0] == 1;
    }

    // ---- desktop shortcut -----------------------------------------------------------------------------------

    public static void installShortcut(string? userData) =>
        SdkBridge.sendToSdk(SdkCmd.installShortcut, new SdkStruct.C_installShortcut { userData = userData });

    /// <summary>
    /// Code 2 is treated just like 1: the mark is saved, the event sent and the success tip shown.
    /// A failure sends no event, only a tip.
    /// </summary>
    static void onInstallShortcutResult(SdkStruct.R_installShortcutResult rec)
    {
        if (rec.code is 1 or 2)
        {
            // Saved before the event, so a listener that calls isInstallShortcut already gets
            // true.
            FileRecord.setData(RECORD_INSTALL_SHORTCUT, "1");
            Log.Info("mgrSdk: the desktop shortcut is added, saved under \"" + RECORD_INSTALL_SHORTCUT + "\"; its button is offered no more");
            QamEventDispatcher.DispatchEventImm(BASE_MSG.SDK_INSTALL_SHORTCUT_SUC, rec.userData);
            mgrAlert.alertText("添加桌面成功~");
        }
        else
        {
            Log.Warning("添加到桌面失败:" + rec.msg);
            mgrAlert.alertText("添加桌面失败~");
        }
    }

    /// <summary>
    /// Borrows the C_installShortcut record, since this command too carries nothing but userData.
    /// </summary>
    public static void getShortcutState(string? userData) =>
        SdkBridge.sendToSdk(SdkCmd.getShortcutState, new SdkStruct.C_installShortcut { userData = userData });

    static void onGetShortcutStateResult(SdkStruct.R_getShortcutStateResult rec)
    {
        // Overwrites the flag in both directions: state 1 turns it on, any other value off. It is
        // set before the event, so listeners read the new value.
        db.kiv_db.isSupportInstallShortcut = rec.state == 1;
        QamEventDispatcher.DispatchEventImm(BASE_MSG.SDK_GET_SHORTCUT_STATE_SUC, new ShortcutState { bHasPrompt = rec.bHasPrompt });
    }

    /// <summary>
    /// Any non-empty text under the key counts as installed; the handler writes "1".
    /// </summary>
    public static bool isInstallShortcut() => !string.IsNullOrEmpty(FileRecord.getData(RECORD_INSTALL_SHORTCUT));

    // ---- vibration --------------------------------------------------------------------------------------------

    public static void vibrate(string? type, string? intensity = null, object? userData = null) =>
        SdkBridge.sendToSdk(SdkCmd.phoneVibrate, new SdkStruct.C_vibrate
        {
            type = type, intensity = string.IsNullOrEmpty(intensity) ? "light" : intensity, userData = userData,
        });

    // ---- cross-promotion ----------------------------------------------------------------------------------------

    public static bool canRewardJumpOtherGame()
    {
        var f = db.kiv_db.some_function;
        // Entry ten of the list that canShare reads at entry one. A list of nine or fewer entries
        // gives false instead of an index error.
        return f.Length >= 10 && f[9] == 1;
    }

    /// <summary>
    /// gameIndex is this game's own id here, whereas in jumpOtherGame it names the game to open.
    /// The list comes back through onOpenJumpResult.
    /// </summary>
    public static void openJump(string? type, int count) =>
        SdkBridge.sendToSdk(SdkCmd.openJump, new SdkStruct.C_openJumpGame { gameIndex = build_config.GAME_ID, type = type, count = count });

    /// <summary>
    /// Passes the whole record on, so listeners can tell by its type which request was answered. A
    /// failure is only logged, without an event.
    /// </summary>
    static void onOpenJumpResult(SdkStruct.R_openJumpGame rec)
    {
        if (rec.code == 1) QamEventDispatcher.DispatchEventImm(BASE_MSG.SDK_OPEN_JUMP_RESULT, rec);
        else Log.Error("互推列表获取失败：" + rec.type + rec.msg);
    }

    public static void jumpOtherGame(string? gameIndex, string? type, string? userData)
    {
        Log.Info("jumpOtherGame:" + gameIndex);
        SdkBridge.sendToSdk(SdkCmd.jumpOtherGame, new SdkStruct.C_jumpOtherGame { gameIndex = gameIndex, type = type, userData = userData });
    }

    /// <summary>
    /// userData is declared as object but arrives as text or null, because the record's converter
    /// turns any other JSON value into its raw text.
    /// </summary>
    static void onJumpOtherGameResult(SdkStruct.R_jumpOtherGameNormal rec)
    {
        if (rec.code == 1) QamEventDispatcher.DispatchEventImm(BASE_MSG.SDK_JUMP_GAME_SUC, rec.userData);
        else Log.Info(rec.msg ?? "");
    }

    /// <summary>Grants the first reward pair of a promoted game; a pair that is not [item id, amount] of
    /// 32-bit whole numbers for a known item grants nothing, and the event is sent all the same.</summary>
    static void onJumpOtherGameRewardResult(SdkStruct.R_jumpOtherGameReward rec)
    {
        if (rec.code != 1)
        {
            Log.Warning("onJumpOtherGameRewardResult no reward:" + rec.msg);
            return;
        }
        // Only the first pair counts: [[101, 5], [102, 1]] adds 5 of item 101 and ignores 102.
        // Missing or empty rewards grant nothing and give no warning.
        if (rec.rewards is JsonArray { Count: > 0 } pairs)
        {
            if (!tryRewardPair(pairs[0], out int id, out int amount))
                Log.Warning("onJumpOtherGameRewardResult: the reward pair " + (pairs[0]?.ToJsonString() ?? "null") + " is not [item id, amount]; no reward");
            else
            {
                // The item table is keyed by text. The invariant culture keeps the number's form
                // independent of the system language.
                var itemId = id.ToString(CultureInfo.InvariantCulture);
                if (db.get_item_db(itemId) == null) Log.Warning("onJumpOtherGameRewardResult: no item_db row for " + itemId + "; no reward");
                else mItem.Inst?.addItem(itemId, amount, -1);
            }
        }
        // Outside the reward checks on purpose of the flow: the jump itself succeeded, so
        // listeners hear of it even when no item was added.
        QamEventDispatcher.DispatchEventImm(BASE_MSG.SDK_JUMP_GAME_REWARD, rec.userData);
    }

    /// <summary>The two first numbers of a pair, each a whole number in the 32-bit range.</summary>
    static bool tryRewardPair(JsonNode? pair, out int id, out int amount)
    {
        // Both outputs need a value because && may stop before the second number is read. After a
        // failure id can still be filled, as with [101, "x"], so callers must go by the return
        // value.
        id = amount = 0;
        // Further elements are ignored: [7, 3, 9] gives id 7 and amount 3.
        return pair is JsonArray { Count: >= 2 } a && wholeInt(a[0], out id) && wholeInt(a[1], out amount);

        static bool wholeInt(JsonNode? n, out int v)
        {
            v = 0;
            // The kind check turns away texts such as "5"; TryGetValue then fails, without
            // throwing, for 2.5 or for 3000000000, which exceeds 32 bits.
            return n is JsonValue jv && jv.GetValueKind() == System.Text.Json.JsonValueKind.Number && jv.TryGetValue(out v);
        }
    }

    /// <summary>
    /// The payload is an empty JSON object, not null as in the other commands without data.
    /// </summary>
    public static void openMoreWonderful() => SdkBridge.sendToSdk(SdkCmd.jumpLeisureSubject, new JsonObject());

    // ---- gift codes ---------------------------------------------------------------------------------------------

    /// <summary>A gift code in the log: its length only, never the code.</summary>
    public static string maskCode(string? code) => new('*', code?.Length ?? 0);

    /// <summary>
    /// Only an empty code is stopped here, with a tip; whether the code is valid is for the answer
    /// to tell, in onUseCDKResult. userId is null as long as no channel answer has set uuid.
    /// </summary>
    public static void sendCDK(string? cdkStr)
    {
        Log.Info("请求验证码:" + maskCode(cdkStr));
        if (string.IsNullOrEmpty(cdkStr))
        {
            mgrAlert.alertText("请输入兑换码!");
            return;
        }
        SdkBridge.sendToSdk(SdkCmd.useCdkey, new SdkStruct.C_useCdkey { userId = uuid, cdkStr = cdkStr, channelId = "0" });
    }

    /// <summary>
    /// Brings loosely typed values to one form: the text "1" and the number 1 both give 1, an
    /// object or list gives its JSON text, and null stays null.
    /// </summary>
    static string? textOf(JsonNode? n) => n switch
    {
        null => null,
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        _ => n.ToJsonString(),
    };

    /// <summary>
    /// The gift-code answer. Its goods come from outside: every element is checked first (an object with
    /// an item id that has a row and a whole amount above 0); a bad one is skipped with a warning and the
    /// others are granted. The success tip and event come only when something was granted.
    /// </summary>
    static void onUseCDKResult(JsonNode answer)
    {
        // Compared as text, so it does not matter whether the channel sends the code as a number
        // or as a string.
        var code = textOf(answer["code"]);
        var data = answer["data"];
        if (code == "1")
        {
            var granted = data is JsonArray list ? validGoods(list) : null;
            // The pattern covers both null (data is no list) and an empty result (no element
            // passed the checks); either way the player sees the failure tip although the code was
            // 1.
            if (granted is not { Count: > 0 })
            {
                mgrAlert.alertText("兑换码兑换失败");
                return;
            }
            mgrAlert.alertText("兑换码兑换成功！");
            // Items are added before the event, whose payload is the same checked list, so
            // listeners never see goods that were skipped.
            foreach (var item in granted) mItem.Inst?.addItem(item.itemId, item.count, ITEM_CHANGE_REASON.CDKEY);
            // For code -1, below, data is not a goods list but the text shown to the player.
            QamEventDispatcher.DispatchEventImm(BASE_MSG.SDK_USE_CDK_SUC, granted);
        }
        else if (code == "-1") mgrAlert.alertText(textOf(data));
        else mgrAlert.alertText("兑换码兑换失败");
    }

    /// <summary>
    /// Builds a new list in the order received, without merging: two elements for one item give two
    /// entries and two addItem calls. Each check ends in continue, so a bad element costs only
    /// itself.
    /// </summary>
    static List<ItemInfo> validGoods(JsonArray list)
    {
        var granted = new List<ItemInfo>();
        foreach (var node in list)
        {
            if (node is not JsonObject element)
            {
                Log.Warning("onUseCDKResult: goods " + (node?.ToJsonString() ?? "null") + " that are not an object skipped");
                continue;
            }
            // An id may come as a number or as text: 1001 and "1001" find the same row.
            var id = textOf(element["goodsid"]);
            if (string.IsNullOrEmpty(id) || db.get_item_db(id) == null)
            {
                Log.Warning("onUseCDKResult: unknown goods \"" + (id ?? "null") + "\" skipped");
                continue;
            }
            // Accepts whole numbers from 1 up to the 64-bit limit. A missing count, the text "5",
            // 2.5, 0 and -3 are all skipped, so a gift can never take items away.
            if (element["count"] is not JsonValue cv || !cv.TryGetValue<long>(out var count) || count <= 0)
            {
                Log.Warning("onUseCDKResult: goods " + id + " without a whole amount above 0 skipped");
                continue;
            }
            granted.Add(new ItemInfo { itemId = id, count = count });
        }
        return granted;
    }

    // ---- purchases ----------------------------------------------------------------------------------------------

    public const string WAIT_PAY_GOODS_RESULT = "WAIT_PAY_GOODS_RESULT";

    /// <summary>
    /// The wait display goes up before the command is sent and stays until onPayGoodsResult takes
    /// it down under the same key. A prePayResult report does not end it.
    /// </summary>
    public static void openPay(string? payId, string? userData)
    {
        Director.showWait(WAIT_PAY_GOODS_RESULT);
        SdkBridge.sendToSdk(SdkCmd.openPay, new SdkStruct.C_openPay { payId = payId, userData = userData });
    }

    /// <summary>
    /// Dispatches success at once, even while laterMsgList still holds back other reports. A
    /// failure sends no event; the player sees a tip only if the channel gave a text.
    /// </summary>
    static void onPayGoodsResult(SdkStruct.R_openPay rec)
    {
        try
        {
            if (rec.code == 1) QamEventDispatcher.DispatchEventImm(BASE_MSG.SDK_PAY_GOODS_SUC, rec.userData);
            else
            {
                if (!string.IsNullOrEmpty(rec.msg)) mgrAlert.alertText(rec.msg);
                Log.Info("购买失败！！");
            }
        }
        finally { Director.hideWait(WAIT_PAY_GOODS_RESULT); }
    }

    // ---- ranking, favourites, launch reward ---------------------------------------------------------------------

    public static void setHeadlineIMRankData(string? value, int dataType, int priority, string? userData) =>
        SdkBridge.sendToSdk(SdkCmd.setHeadlineIMRankData, new SdkStruct.C_SetHeadlineIMRankData
        {
            dataType = dataType, value = value, priority = priority, userData = userData,
        });

    public static void getHeadlineIMRankData(string? rankType, string? suffix, string? rankTitle, string? relationType, int dataType, string? userData) =>
        SdkBridge.sendToSdk(SdkCmd.getHeadlineIMRankData, new SdkStruct.C_GetHeadlineIMRankData
        {
            rankType = rankType, dataType = dataType, relationType = relationType, suffix = suffix, rankTitle = rankTitle, userData = userData,
        });

    public static void AddGameToMyFavorite(string? content, int typeId, string? userData) =>
        SdkBridge.sendToSdk(SdkCmd.addGameToMyFavorite, new SdkStruct.C_AddGameToMyFavorite { typeId = typeId, content = content, userData = userData });

    /// <summary>
    /// The event has no payload, so listeners cannot see the echoed userData; any code other than 1
    /// passes silently.
    /// </summary>
    static void onAddGameToMyFavoriteResult(SdkStruct.R_AddGameToMyFavoriteResult rec)
    {
        if (rec.code == 1) QamEventDispatcher.DispatchEvent(BASE_MSG.ADD_FAVORITE_SUCCESS, null);
    }

    public static void navigateLaunchRewardScene() =>
        SdkBridge.sendToSdk(SdkCmd.navigateLaunchRewardScene, new SdkStruct.C_NavigateLaunchRewardScene { userData = "" });

    static void onLaunchRewardResult(SdkStruct.R_LaunchRewardResult rec)
    {
        // The day is marked before the event is sent, so listeners that look at the mark find it
        // already set.
        mgrGame.markDailyNavigateLaunchRewardScene();
        QamEventDispatcher.DispatchEvent(BASE_MSG.SDK_LAUNCH_REWARD_RESULT, null);
    }
}

/// <summary>Payload of "SDK_GET_SHORTCUT_STATE_SUC".</summary>
public sealed class ShortcutState
{
    /// <summary>
    /// Copied from the channel's answer. The support state itself is not in this payload; listeners
    /// read it from db.kiv_db.isSupportInstallShortcut.
    /// </summary>
    public bool bHasPrompt;
}

/// <summary>Channel names (appName in lower case).</summary>
public static class H5_CHANNEL
{
    /// <summary>
    /// Values have to be lower case, since h5_channel is lower-cased before it is compared: an
    /// appName of "OppoQG" becomes "oppoqg" and matches OPPO, while a constant with a capital would
    /// never match.
    /// </summary>
    public const string WEIXIN = "weixin";
    public const string TOUTIAO = "toutiao";
    public const string DOUYIN = "douyin";
    public const string BAIDU = "baidu";
    /// <summary>
    /// The prefix is there because a C# identifier cannot begin with a digit; it does not mark a
    /// command as in SdkStruct.
    /// </summary>
    public const string C_4399 = "4399minigame";
    public const string VIVO = "vivo";
    public const string OPPO = "oppoqg";
    public const string DEMO = "qamsdkdemo";
}
