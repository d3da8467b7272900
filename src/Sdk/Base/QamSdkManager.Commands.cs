/*
 * Answers the game's commands that the core handles itself and builds the JSON of each reply. The
 * handlers run from the library's bus: base channel information is served from the start, version
 * and statistics commands once the modules are loaded, and the ad commands only after
 * "/c/setVersion" has arrived and the remote parameters are ready. A handler stops the dispatch,
 * reads its data leniently and hands the result to SendMsgToGame. All replies but the base channel
 * information are lined up, so they keep their order and wait for the pump that isSetVersion
 * opens.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using QamSDK.Base.Ad;
using QamSDK.Event;
using QamSDK.Statis;
using QamSDK.Tools;
using static QamSDK.Base.QamConstant;

namespace QamSDK.Base;

/// <summary>The commands the core answers itself, and the shape of each of its replies.</summary>
public sealed partial class QamSdkManager
{
    /// <summary>
    /// Works before "/c/setVersion" and while modules are still loading, as Init registers it
    /// first.
    /// </summary>
    void onGetBaseChannelInfo(QamEvent e)
    {
        e.stopDispatch();
        // Not lined up: the pump holds everything back until the version is set, and the game may
        // ask this earlier. It goes out 0.05 s later by timer instead.
        SendMsgToGame(QamCmd.RECMD_GETBASECHANNELINFO_RESULT, baseChannelInfoResult(), false);
    }

    /// <summary>
    /// The handshake of the game: opens the pump at once, but answers only when the remote
    /// parameters are ready, be it by an answer, a failed fetch or the switched-off service.
    /// </summary>
    void onSetVersion(QamEvent e)
    {
        e.stopDispatch();
        // Set before the wait below, so replies already lined up leave at the next pump tick even
        // while the parameters are still being fetched.
        isSetVersion = true;
        // Runs immediately when the parameters are ready, else from QamKiv's trimedKiv setter. On
        // a first accepted answer QamKiv announces the change before it sets trimedKiv, so that
        // set reaches a waiting game inside the channel information and not as a separate
        // "/c/kivInfoResult".
        QamKiv.getTrimKivString(kiv =>
        {
            // Lined up before the listeners below exist, so the game receives the channel
            // information ahead of any reply they cause.
            SendMsgToGame(QamCmd.RECMD_CHANNELINFO_RESULT, channelInfoResult(kiv), true);
            // each "/c/setVersion" registers these again, with new registrations
            var bus = QamSDKEventDispatcher.getInstance();
            // QamConfig listens to the same event at int.MaxValue and rebuilds its merged set
            // first, so kivInfoResult reads the new values. After two "/c/setVersion" one change
            // lines up two replies.
            bus.addEventListener(QamCmd.CMD_SDK_KIV_DID_CHANGE, 1, new QamEvent.QamEventCallBack(onKivDidChange));
            // Repeated registrations do no harm to the ad commands in the way of double work:
            // their handlers stop the dispatch, so one command is carried out once.
            bus.addEventListener(QamCmd.CMD_OPEN_ADV, 1, new QamEvent.QamEventCallBack(onOpenAdv));
            bus.addEventListener(QamCmd.CMD_CLOSE_ADV, 1, new QamEvent.QamEventCallBack(onCloseAdv));
            bus.addEventListener(QamCmd.CMD_CLOSE_NATIVE_ADV, 1, new QamEvent.QamEventCallBack(onCloseNativeAdv));
            bus.addEventListener(QamCmd.CMD_CLICK_NATIVE_ADV, 1, new QamEvent.QamEventCallBack(onClickNativeAdv));
        });
    }

    /// <summary>
    /// Passes a statistics row on as texts and sends the game no reply.
    /// </summary>
    void onPostDatavast(QamEvent e)
    {
        e.stopDispatch();
        // Also catches a null "data", which arrives here as a null param.
        if (e.param is not JsonArray row)
        {
            QamLog.logWarning(TAG, "postDatavast: the data is not an array");
            return;
        }
        var texts = new string[row.Count];
        for (int i = 0; i < row.Count; i++)
        {
            var n = row[i];
            // A string is taken without its quotes, null becomes "" and other values become their
            // JSON text: ["a", 5, null, true] gives "a", "5", "", "true". Positions are kept, so
            // the array stays as long as the row.
            texts[i] = n is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : n?.ToJsonString() ?? "";
        }
        QamStatisManager.postStatisTypeNameData(texts);
    }

    // does not stop the dispatch: every registration lines up its reply
    void onKivDidChange(QamEvent e) => SendMsgToGame(QamCmd.RECMD_KIVINFO_RESULT, kivInfoResult(), true);

    /// <summary>
    /// The reply is not sent here but from the callback, with the finished item; it takes tag and
    /// user data from that item, so the lambda needs nothing of this call.
    /// </summary>
    void onOpenAdv(QamEvent e)
    {
        e.stopDispatch();
        var data = e.param as JsonNode;
        // A missing "advId" is passed on as "" rather than refused.
        var advId = QamTools.getStringValue(data, "advId") ?? "";
        QamAdvManager.openAdv(advId, data, static item => SendMsgToGame(QamCmd.RECMD_OPENADV_RESULT, openAdvResult(item), true));
    }

    void onCloseAdv(QamEvent e)
    {
        e.stopDispatch();
        var data = e.param as JsonNode;
        var advId = QamTools.getStringValue(data, "advId") ?? "";
        // Only a "closeType" of 1 passes true; a missing one counts as 0 and passes false. If this
        // call throws, JsonAPI logs it and the reply below is not sent.
        QamAdvManager.closeAdv(advId, QamTools.getIntValue(data, "closeType", 0) == 1);
        SendMsgToGame(QamCmd.RECMD_CLOSEADV_RESULT, advDoneResult(data, advId), true);
    }

    void onCloseNativeAdv(QamEvent e)
    {
        e.stopDispatch();
        var data = e.param as JsonNode;
        var advId = QamTools.getStringValue(data, "advId") ?? "";
        // Passes false whatever "closeType" the data holds, unlike onCloseAdv.
        QamAdvManager.closeAdv(advId, false);
        SendMsgToGame(QamCmd.RECMD_CLOSENATIVEADV_RESULT, advDoneResult(data, advId), true);
    }

    void onClickNativeAdv(QamEvent e)
    {
        e.stopDispatch();
        var data = e.param as JsonNode;
        var advId = QamTools.getStringValue(data, "advId") ?? "";
        QamAdvManager.clickAdv(advId);
        SendMsgToGame(QamCmd.RECMD_CLICKNATIVEADV_RESULT, advDoneResult(data, advId), true);
    }

    // ---- reply shapes ----

    static QamChannelInfo merged => QamChannelInfo.getTypeInfo(QamChannelInfo.Type.merge)!;

    /// <summary>
    /// Turns a missing setting into "", so the reply members built with it are texts and not null.
    /// </summary>
    static string configText(string key) => QamConfig.getStringValue(key) ?? "";

    /// <summary>
    /// Reads the merged configuration, so a remote parameter can turn such a flag on or off at run
    /// time.
    /// </summary>
    static bool configHasText(string key) => !string.IsNullOrEmpty(QamConfig.getStringValue(key));

    public static JsonObject baseChannelInfoResult()
    {
        // The two notices are shown only for a mode of exactly 1; a missing mode counts as 0 and
        // hides them, while their texts are sent either way.
        var ch = merged;
        return new JsonObject
        {
            ["appName"] = ch.appName,
            ["gameName"] = QamUserDevice.gameName,
            ["gameLanguage"] = ch.gameLanguage,
            ["channelName"] = ch.channelName,
            ["isShowLicenceInfo"] = QamConfig.getIntValue("i_sdk_licence_info_mode", 0) == 1,
            ["licenceInfo"] = configText("s_sdk_licence_info"),
            ["isShowAgeLevelInfo"] = QamConfig.getIntValue("i_sdk_age_level_info_mode", 0) == 1,
            ["ageLevelInfo"] = configText("s_sdk_age_level_info"),
        };
    }

    /// <summary>The channel information: the merged capabilities, the versions and the remote parameters; the rest fixed.</summary>
    public static JsonObject channelInfoResult(string kivInfo)
    {
        var ch = merged;
        // The pay information is cloned because a JsonNode can have only one parent, and the
        // configuration keeps its own. "kivInfo" is JSON carried as a text, so the game has to
        // parse it a second time.
        return new JsonObject
        {
            ["appName"] = ch.appName,
            ["cardType"] = ch.cardType,
            ["isPayEnabled"] = ch.isPayEnabled,
            ["payInfo"] = QamConfig.GetJsonData("o_sdk_pay_info") is JsonObject pay ? pay.DeepClone() : new JsonObject(),
            ["isShareEnabled"] = ch.isShareEnabled,
            ["isSupportRecordShare"] = ch.isSupportRecordShare,
            ["isSupportInstallShortcut"] = ch.isSupportInstallShortcut,
            ["isSupportFollowOfficialAccount"] = ch.isSupportFollowOfficialAccount,
            ["isSupportFavoriteGuide"] = ch.isSupportFavoriteGuide,
            ["qamsdkVersion"] = configText("s_sdk_version"),
            ["packageVersion"] = configText("s_sdk_app_version_name"),
            ["kivChannelId"] = QamKiv.kivChannelId,
            ["kivInfo"] = kivInfo,
            ["uuid"] = QamUserDevice.uuid,
            ["gameLanguage"] = ch.gameLanguage,
            ["isThirdExit"] = false,
            ["isAbout"] = false,
            ["isMoreGame"] = false,
            ["isQamMoreGame"] = false,
            ["sdcardPath"] = "",
            ["isShowUrlAdIcon"] = false,
            ["cdkChannelId"] = "",
            ["isJumpLeisureEnabled"] = false,
            ["isUseSdkRank"] = false,
            ["isSupportClipboardData"] = false,
            ["isSupportFindMinigames"] = false,
            ["findMinigamesImageUrl"] = "",
            ["isSupportRecommendationBtn"] = false,
            ["is4399Watermark"] = false,
            ["referenceBannerHeight"] = 0,
            ["channelUserId"] = "",
            ["isNewUser"] = false,
            ["loginDays"] = 0,
            ["isSupportChannelMoreGameBox"] = false,
            ["isSupportChannelBlockAd"] = false,
            ["isSupportJumpList"] = false,
            ["isSupportSubscribe"] = false,
            ["isSupportGridAd"] = false,
            ["isSupportVideoRank"] = false,
            ["customerServiceInfo"] = new JsonArray(),
            ["isSupportContentSecurityCheck"] = false,
            ["appIdOrPkgName"] = "",
            // not the channel's flags: the game never vibrates or opens addresses through the library
            ["isSupportVibrate"] = false,
            ["isSupportOpenUrl"] = false,
        };
    }

    /// <summary>
    /// The three flags are fixed to false in channelInfoResult; here they follow the configuration,
    /// so the game hears a true one only through this reply.
    /// </summary>
    public static JsonObject kivInfoResult() => new()
    {
        ["isShowUrlAdIcon"] = configHasText("s_sdk_adv_h5_url"),
        ["isQamMoreGame"] = configHasText("s_sdk_qam_more_game_url"),
        ["isSupportJumpList"] = configHasText("s_sdk_inner_promotion_data"),
        ["kivInfo"] = QamKiv.mergeJsonString,
    };

    /// <summary>The end of an ad request, from its finished item; type and reward type are echoed only on success.</summary>
    public static JsonObject openAdvResult(QamAdvItem item)
    {
        // Any state other than success is reported as code 0.
        bool success = item.state == QamAdvItem.ItemState.success;
        var r = new JsonObject
        {
            ["code"] = success ? 1 : 0,
            ["msg"] = success ? "成功" : "失败",
            ["advId"] = item.advId,
            ["tag"] = item.tag,
            ["userData"] = QamTools.getStringValue(item.advData, "userData") ?? "",
        };
        // On failure both members are absent, not empty; on success a value missing from the
        // request is sent as "".
        if (success)
        {
            r["type"] = QamTools.getStringValue(item.advData, "type") ?? "";
            r["rewardType"] = QamTools.getStringValue(item.advData, "rewardType") ?? "";
        }
        return r;
    }

    /// <summary>A close or click of the core: always successful.</summary>
    static JsonObject advDoneResult(JsonNode? data, string advId) => new()
    {
        ["code"] = 1,
        ["msg"] = "成功",
        ["advId"] = advId,
        ["tag"] = QamAdvItem.tagOf(data, advId),
        ["userData"] = QamTools.getStringValue(data, "userData") ?? "",
    };
}
