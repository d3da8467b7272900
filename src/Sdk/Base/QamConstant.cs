/*
 * Holds the texts and numbers that the library and the game must agree on, compiled in as
 * constants. The command names are the keys under which QamSdkManager registers listeners on the
 * bus and under which JsonAPI dispatches the game's messages; the result names travel back as the
 * "cmd" of each reply. The two lists are matched by hand, since nothing derives a reply name from
 * its command. As constants are copied into the code that uses them, a changed value takes effect
 * only where that code is rebuilt.
 */
namespace QamSDK.Base;

/// <summary>The library's fixed values: message names between game and library, ad states, codes, weights and texts.</summary>
public static class QamConstant
{
    /// <summary>Message names. A command of the game without a listener here is dropped without reply.</summary>
    public static class QamCmd
    {
        /// <summary>
        /// Registered by QamSdkManager.Init before the modules load, so the game can ask this
        /// during the start; the core adds its listeners for the other commands later.
        /// </summary>
        public const string CMD_GETBASECHANNELINFO = "/c/getBaseChannelInfo";
        /// <summary>
        /// Gets its core listener only when the last module is ready; its arrival opens the reply
        /// pump and, once the remote parameters are ready, adds the core's ad listeners.
        /// </summary>
        public const string CMD_SERVERSION = "/c/setVersion";
        public const string CMD_EXITGAME = "/c/exitGame";
        public const string CMD_USE_CDKEY = "/c/useCdkey";
        public const string CMD_OPEN_ADV = "/c/openAdv";
        public const string CMD_CLOSE_ADV = "/c/closeAdv";
        public const string CMD_CLOSE_NATIVE_ADV = "/c/closeNativeAdv";
        public const string CMD_CLICK_NATIVE_ADV = "/c/clickNativeAdv";
        public const string CMD_OPEN_PAY = "/c/openPay";
        /// <summary>
        /// Its "data" must be a JSON array; anything else is logged and dropped.
        /// </summary>
        public const string CMD_POST_DATA_VAST = "/c/postDatavast";
        public const string CMD_GET_ADV_STATE = "/c/getAdvState";
        public const string CMD_RECORDER_GAME_VIDEO = "/c/recorderGameVideo";
        public const string CMD_OPEN_SHARE = "/c/openShare";
        public const string CMD_SHARE_GAME_VIDEO = "/c/shareGameVideo";
        public const string CMD_USER_LOGIN = "/c/userLogin";
        public const string CMD_USER_IS_LOGIN = "/c/userIsLogin";
        public const string CMD_PHONE_VIBRATE = "/c/phoneVibrate";
        /// <summary>
        /// Dispatched once by the core, after the modules are loaded and before the callbacks of
        /// Init hear true.
        /// </summary>
        public const string CMD_SDK_ON_GAME_START = "/sdk/onGameStart";
        public const string CMD_SDK_ON_GAME_PAUSE = "/sdk/onGamePause";
        public const string CMD_SDK_ON_GAME_RESUME = "/sdk/onGameResume";
        /// <summary>
        /// QamKiv sends this name and the next as literal texts, and QamConfig listens with a
        /// literal too, so a change here must be repeated there or the listeners fall silent.
        /// </summary>
        public const string CMD_SDK_KIV_WILL_CHANGE = "/sdk/kiv_will_change";
        public const string CMD_SDK_KIV_DID_CHANGE = "/sdk/kiv_did_change";
        public const string CMD_FOLLOW_OFFICIAL_ACCOUNT = "/c/followOfficialAccount";
        public const string CMD_GET_FOLLOW_OFFICIAL_ACCOUNT_STATE = "/c/getFollowOfficialAccountState";
        public const string CMD_GET_SHORTCUT_STATE = "/c/getShortcutState";
        public const string CMD_INSTALL_SHORTCUT = "/c/installShortcut";

        public const string RECMD_GETBASECHANNELINFO_RESULT = "/c/getBaseChannelInfoResult";
        /// <summary>
        /// Answers "/c/setVersion"; the name does not follow its command.
        /// </summary>
        public const string RECMD_CHANNELINFO_RESULT = "/c/channelInfoResult";
        public const string RECMD_KIVINFO_RESULT = "/c/kivInfoResult";
        public const string RECMD_OPENADV_RESULT = "/c/openAdvResult";
        /// <summary>
        /// The text lacks the "open" of "/c/openPay", so it cannot be formed by adding "Result" to
        /// the command.
        /// </summary>
        public const string RECMD_OPENPAY_RESULT = "/c/payResult";
        public const string RECMD_RECORDERGAMEVIDEO_RESULT = "/c/recorderGameVideoResult";
        public const string RECMD_SAHREGAMEVIDEO_RESULT = "/c/shareGameVideoResult";
        public const string RECMD_REWARDADV_RESULT = "/c/rewardAdvResult";
        public const string RECMD_CLICKADV_RESULT = "/c/clickAdvResult";
        public const string RECMD_CLOSEADV_RESULT = "/c/closeAdvResult";
        public const string RECMD_OPENNATIVEADV_RESULT = "/c/openNativeAdvResult";
        public const string RECMD_CLOSENATIVEADV_RESULT = "/c/closeNativeAdvResult";
        public const string RECMD_CLICKNATIVEADV_RESULT = "/c/clickNativeAdvResult";
        public const string RECMD_CLOSEALLADVBYTYPE_RESULT = "/c/closeAllAdvByTypeResult";
        public const string RECMD_SHARE_RESULT = "/c/shareResult";
        public const string RECMD_USERLOGIN_RESULT = "/c/userLoginResult";
        public const string RECMD_USERISLOGIN_RESULT = "/c/userIsLoginResult";
        public const string RECMD_FOLLOWOFFICIALACCOUNT_RESULT = "/c/followOfficialAccountResult";
        public const string RECMD_GETFOLLOWOFFICIALACCOUNTSTATE_RESULT = "/c/getFollowOfficialAccountStateResult";
        /// <summary>
        /// The text follows "/c/getShortcutState", although the constant's name speaks of
        /// installing.
        /// </summary>
        public const string RECMD_GET_INSTALLSHORTCUT_STATE_RESULT = "/c/getShortcutStateResult";
        public const string RECMD_INSTALLSHORTCUT_RESULT = "/c/installShortcutResult";
        public const string RECMD_PHONEVIBRATE_RESULT = "/c/phoneVibrateResult";
    }

    /// <summary>
    /// The states start at 1, so an int left at its default of 0 matches none of them.
    /// </summary>
    public const int ADV_PRELOAD_STATE_READY = 1;
    public const int ADV_PRELOAD_STATE_LOADING = 2;
    public const int ADV_PRELOAD_STATE_NOAD = 3;

    /// <summary>
    /// The core's openAdvResult writes 1 and 0 as literals, so changing these values does not
    /// change that reply.
    /// </summary>
    public const int ADV_RESULT_CODE_SUCCESS = 1;
    public const int ADV_RESULT_CODE_FAILED = 0;
    public const int ADV_RESULT_CODE_OBSOLETE = 2;

    public const int ADV_MUST_DEFAULT_WEIGHT = 100;
    public const int ADV_RANDOM_DEFAULT_WEIGHT = 1;
    public const int ADV_DISABLE_DEFAULT_WEIGHT = 0;

    /// <summary>
    /// The core's own ad replies carry the shorter "成功" and "失败" instead of these texts.
    /// </summary>
    public const string ADV_RESULT_MSG_FAILED = "哎呀,广告走丢啦";
    public const string ADV_RESULT_MSG_SUCCESS = "展示广告成功";
    public const string ADV_NATIVE_RESULT_MSG_SUCCESS = "加载原生广告数据成功";
    public const string ADV_NATIVE_RESULT_MSG_FAIL = "加载原生广告数据失败";
    public const string ADV_VIDEO_PLAY_FAIL_MSG = "视频未播放完成";
    public const string ADV_RESULT_MSG_CLICK = "点击广告";
    public const string ADV_RESULT_MSG_CLOSE = "关闭广告";
    public const string ADV_NATIVE_OBSOLETE_MSG = "原生广告数据作废";
    public const string ADV_SLOT_NOT_FOUND = "advSlot未找到!";
    public const string ADV_SLOT_NOT_EXECUTING = "advSlot没有广告执行!";
    public const string ADV_CLICK_SUCCESS = "点击成功";
    public const string ADV_CLOSE_SUCCESS = "关闭成功";
    public const string ADV_CLOSE_FAILED = "关闭失败";
    public const string ADV_TYPE_NO_ADV_SHOWING = "此广告类型没有广告展示";
    public const string ADV_OBJECT_NOT_FOUND = "广告对象未找到";
    public const string ADV_NOT_SHOW = "广告未展示";
    public const string ADV_REQUEST_BEFORE_ADV_OBJECT_INIT = "广告对象还未创建，初始化还未完成,无法展示广告";
    public const string ADV_IS_LOADING = "广告加载中,跳过展示";
    public const string ADV_SDK_IS_NOT_INIT = "sdk未初始化，或初始化失败";
}
