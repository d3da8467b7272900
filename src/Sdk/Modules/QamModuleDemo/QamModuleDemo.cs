using System.Text.Json.Nodes;
using QamSDK.Base;
using QamSDK.Event;
using QamSDK.Tools;
using static QamSDK.Base.QamConstant;

namespace QamSDK.Modules.QamModuleDemo;

/// <summary>
/// The channel that stands in for a real one: it grants every channel capability and answers the
/// game's channel commands at once with simulated success (a forced login and every purchase
/// succeed, unchecked), above the core's own listeners. Only the middleware's debug start names it;
/// a shipped configuration must not.
/// </summary>
public sealed class QamModuleDemo : QamSdkModule
{
    public new const string TAG = "QamModuleDemo";
    public const int Priority = 1000;
    public const string DemoChannelUserId = "demo_channelUserId";

    /// <summary>Simulated states; nothing changes them.</summary>
    public bool userIsLogin;
    public bool followOfficialAccountState;

    protected override void OnInitModule()
    {
        QamLog.logInfo(TAG, "OnInitModule");
        var ch = QamChannelInfo.channelInfo;
        ch.isSupportInstallShortcut = true;
        ch.isLoginEnabled = true;
        ch.isShareEnabled = true;
        ch.isSupportRecordShare = true;
        ch.isPayEnabled = true;
        ch.isSupportVibrate = true;
        ch.isSupportOpenUrl = true;
        ch.isSupportFollowOfficialAccount = true;
        ch.isSupportFavoriteGuide = true;
        ch.appName = "demo";

        listen(QamCmd.CMD_OPEN_ADV, Priority, d => answer(QamCmd.RECMD_OPENADV_RESULT, new JsonObject
        {
            ["code"] = 1,
            ["msg"] = "成功",
            ["advId"] = text(d, "advId"),
            ["tag"] = text(d, "tag") ?? text(d, "advId"),
            ["userData"] = text(d, "userData") ?? "",
            ["type"] = text(d, "type") ?? "",
            ["rewardType"] = text(d, "rewardType") ?? "",
        }));
        listen(QamCmd.CMD_CLOSE_ADV, Priority, d => answer(QamCmd.RECMD_CLOSEADV_RESULT, advDone(d)));
        listen(QamCmd.CMD_CLOSE_NATIVE_ADV, Priority, d => answer(QamCmd.RECMD_CLOSENATIVEADV_RESULT, advDone(d)));
        listen(QamCmd.CMD_CLICK_NATIVE_ADV, Priority, d => answer(QamCmd.RECMD_CLICKNATIVEADV_RESULT, advDone(d)));
        listen(QamCmd.CMD_USER_IS_LOGIN, Priority, d => userLogin(false, d, (ok, id) =>
            answer(QamCmd.RECMD_USERISLOGIN_RESULT, new JsonObject { ["code"] = ok ? "1" : "0", ["channelUserId"] = id })));
        listen(QamCmd.CMD_USER_LOGIN, Priority, d => userLogin(true, d, (ok, _) =>
            answer(QamCmd.RECMD_USERLOGIN_RESULT, new JsonObject { ["code"] = ok ? "1" : "0" })));
        listen(QamCmd.CMD_OPEN_SHARE, Priority, d => answer(QamCmd.RECMD_SHARE_RESULT, new JsonObject
        {
            ["code"] = 1,
            ["msg"] = "成功",
            ["userData"] = text(d, "userData") ?? "",
        }));
        listen(QamCmd.CMD_OPEN_PAY, Priority, d => answer(QamCmd.RECMD_OPENPAY_RESULT, new JsonObject
        {
            ["code"] = 1,
            ["msg"] = "成功",
            ["payId"] = text(d, "payId") ?? "",
            ["userData"] = text(d, "userData") ?? "",
        }));
        listen(QamCmd.CMD_GET_FOLLOW_OFFICIAL_ACCOUNT_STATE, Priority, d => followOfficialAccount(false, d, r =>
            answer(QamCmd.RECMD_GETFOLLOWOFFICIALACCOUNTSTATE_RESULT, r)));
        listen(QamCmd.CMD_FOLLOW_OFFICIAL_ACCOUNT, Priority, d => followOfficialAccount(true, d, r =>
            answer(QamCmd.RECMD_FOLLOWOFFICIALACCOUNT_RESULT, r)));
        listen(QamCmd.CMD_INSTALL_SHORTCUT, Priority, d => answer(QamCmd.RECMD_INSTALLSHORTCUT_RESULT, new JsonObject
        {
            ["code"] = 1,
            ["msg"] = "成功",
            ["userData"] = text(d, "userData") ?? "",
        }));
        listen(QamCmd.CMD_RECORDER_GAME_VIDEO, 1, d => answer(QamCmd.RECMD_RECORDERGAMEVIDEO_RESULT, recorderGameVideo(d)));
    }

    /// <summary>Logged in when forced or already logged in; the id is the demo's fixed one.</summary>
    public void userLogin(bool force, JsonNode? data, Action<bool, string> callBack)
    {
        if (force || userIsLogin) callBack(true, DemoChannelUserId);
        else callBack(false, "");
    }

    /// <summary>The follow answer; without force (the state query) its type is 1 when following, else 2.</summary>
    public void followOfficialAccount(bool force, JsonNode? data, Action<JsonObject> callBack)
    {
        var r = new JsonObject
        {
            ["code"] = 1,
            ["type"] = text(data, "type") ?? "",
            ["userData"] = text(data, "userData") ?? "",
        };
        if (!force) r["type"] = followOfficialAccountState ? 1 : 2;
        callBack(r);
    }

    /// <summary>The simulated recorder: start, pause, resume and stop answer their number; anything else fails.</summary>
    public static JsonObject recorderGameVideo(JsonNode? data)
    {
        var action = text(data, "action") ?? "";
        int code = action switch { "start" => 1, "pause" => 2, "resume" => 3, "stop" => 4, _ => 0 };
        return new JsonObject
        {
            ["code"] = code,
            ["msg"] = code > 0 ? "模拟成功" : "模拟失败",
            ["action"] = action,
            ["type"] = QamTools.getIntValue(data, "type", 0),
        };
    }

    static JsonObject advDone(JsonNode? d) => new()
    {
        ["code"] = 1,
        ["msg"] = "成功",
        ["advId"] = text(d, "advId"),
        ["userData"] = text(d, "userData") ?? "",
    };

    static string? text(JsonNode? data, string key) => QamTools.getStringValue(data, key);

    static void answer(string cmd, JsonObject data) => QamSdkManager.SendMsgToGame(cmd, data, true);

    // every listener ends the dispatch before it answers
    static void listen(string cmd, int priority, Action<JsonNode?> handler) =>
        QamSDKEventDispatcher.getInstance().addEventListener(cmd, priority, new QamEvent.QamEventCallBack(e =>
        {
            e.stopDispatch();
            handler(e.param as JsonNode);
        }));
}
