using Engine;

namespace Game;

/// <summary>
/// The game's facade over the channel services. This first part carries what start-up needs: the base
/// channel information, the version command with the channel information and remote parameters, and
/// purchase reports held back until the splash scene has entered.
/// </summary>
public sealed class mgrSdk : Component
{
    public const string RECORD_INSTALL_SHORTCUT = "RECORD_INSTALL_SHORTCUT";

    public sealed class LaterMsg
    {
        public string msgId = "";
        public object? data;
    }

    public static bool isChnResult;
    public static string? h5_channel;
    public static string? uuid;
    public static SdkStruct.R_getBaseChannelInfoResult? baseChannelInfo;
    public static SdkStruct.JumpInfoData[]? _testJumpInfo;
    public static List<LaterMsg>? laterMsgList = new();
    public static bool bExitPanelPoped;

    static mgrSdk() => Runtime.onReset(resetRun);

    static void resetRun()
    {
        isChnResult = false;
        h5_channel = null;
        uuid = null;
        baseChannelInfo = null;
        _testJumpInfo = null;
        laterMsgList = new List<LaterMsg>();
        bExitPanelPoped = false;
    }

    protected override void awake()
    {
        SdkBridge.registerCmd<SdkStruct.R_channelInfoResult>(SdkCmd.channelInfoResult, onChannelInfoResult_V6);
        SdkBridge.registerCmd<SdkStruct.R_getBaseChannelInfoResult>(SdkCmd.getBaseChannelInfoResult, onBaseChannelInfoResult_V6);
        SdkBridge.registerCmd<SdkStruct.R_kivInfoResult>(SdkCmd.kivInfoResult, onKivInfoResult);
        SdkBridge.registerCmd<SdkStruct.R_PrePayResult>(SdkCmd.prePayResult, onBeforePayResult);
    }

    public static void getBaseChannelInfo() => SdkBridge.sendToSdk(SdkCmd.getBaseChannelInfo, null);

    public static void setVersion() => SdkBridge.sendToSdk(SdkCmd.setVersion, null);

    static void onBaseChannelInfoResult_V6(SdkStruct.R_getBaseChannelInfoResult rec)
    {
        Log.Info("---> onBaseChannelInfoResult");
        baseChannelInfo = rec;
    }

    static void onChannelInfoResult_V6(SdkStruct.R_channelInfoResult rec)
    {
        db.kiv_db.applyChannelFlags(name => flagOf(rec, name), rec.ageLevelInfo);
        _testJumpInfo = rec.jumpInfo;
        if (!string.IsNullOrEmpty(rec.appName)) h5_channel = rec.appName.ToLowerInvariant();
        uuid = rec.uuid;
        hotfixKiv_V6(rec.kivInfo);
        isChnResult = true;
    }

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

    static void onBeforePayResult(SdkStruct.R_PrePayResult rec)
    {
        if (rec.code != 1) return;
        if (laterMsgList != null) laterMsgList.Add(new LaterMsg { msgId = BASE_MSG.SDK_PAY_GOODS_SUC, data = rec.userData });
        else QamEventDispatcher.DispatchEventImm(BASE_MSG.SDK_PAY_GOODS_SUC, rec.userData);
    }

    /// <summary>Sends every held-back event in the order received, then drops the list for good.</summary>
    public static void startAllLaterMsg()
    {
        var list = laterMsgList;
        if (list == null) return;
        laterMsgList = null;
        foreach (var m in list) QamEventDispatcher.DispatchEventImm(m.msgId, m.data);
    }
}
