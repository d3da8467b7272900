/*
 * Typed records for the answers and reports the SDK channel sends to the game. mgrSdk.awake and
 * mgrAdv.awake name them as type arguments when they register a handler per command, and the
 * handler then receives a filled instance. Most carry a code and an echoed userData text, by which
 * a handler or listener recognises the request being answered. The records hold data only; what a
 * code means is decided in the handlers. System.Text.Json skips public fields unless its options
 * include them, and a key absent from the JSON leaves its field at false, 0 or null.
 */
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Game;

public static partial class SdkStruct
{
    /// <summary>The channel information: capability flags, then texts, remote parameters and the
    /// cross-promotion list.</summary>
    public sealed class R_channelInfoResult
    {
        /// <summary>
        /// The twenty flags from here to isSupportLaunchReward are read by name through
        /// mgrSdk.flagOf. A new flag needs an arm in that switch too, or it reads as false there.
        /// </summary>
        [JsonPropertyOrder(0)] public bool isAbout;
        [JsonPropertyOrder(1)] public bool isThirdExit;
        [JsonPropertyOrder(2)] public bool isShareEnabled;
        [JsonPropertyOrder(3)] public bool isPayEnabled;
        [JsonPropertyOrder(4)] public bool isQamMoreGame;
        [JsonPropertyOrder(5)] public bool isUseSdkRank;
        [JsonPropertyOrder(6)] public bool isWebView;
        [JsonPropertyOrder(7)] public bool isShowUrlAdIcon;
        [JsonPropertyOrder(8)] public bool isSupportRecordShare;
        [JsonPropertyOrder(9)] public bool isSupportInstallShortcut;
        [JsonPropertyOrder(10)] public bool isSupportFindMinigames;
        [JsonPropertyOrder(11)] public bool isSupportRecommendationBtn;
        [JsonPropertyOrder(12)] public bool is4399Watermark;
        [JsonPropertyOrder(13)] public bool isJumpLeisureEnabled;
        [JsonPropertyOrder(14)] public bool isSupportFollowOfficialAccount;
        [JsonPropertyOrder(15)] public bool isSupportFavoriteGuide;
        [JsonPropertyOrder(16)] public bool isShowAgeLevelInfo;
        [JsonPropertyOrder(17)] public bool isSupportVibrate;
        [JsonPropertyOrder(18)] public bool isSupportHeadlineImRank;
        [JsonPropertyOrder(19)] public bool isSupportLaunchReward;
        [JsonPropertyOrder(20)] public string? ageLevelInfo;
        /// <summary>
        /// Lower-cased into mgrSdk.h5_channel; an empty name leaves the earlier channel name in
        /// place.
        /// </summary>
        [JsonPropertyOrder(21)] public string? appName;
        [JsonPropertyOrder(22)] public string? findMinigamesImageUrl;
        /// <summary>
        /// Kept in mgrSdk.uuid and sent as userId with a gift code.
        /// </summary>
        [JsonPropertyOrder(23)] public string? uuid;
        /// <summary>Remote parameters: a JSON object in text form.</summary>
        [JsonPropertyOrder(24)] public string? kivInfo;
        [JsonPropertyOrder(25)] public JumpInfoData[]? jumpInfo;
    }

    /// <summary>
    /// Stored whole in mgrSdk.baseChannelInfo, which is null until this answer has come, so its
    /// readers must allow for null.
    /// </summary>
    public sealed class R_getBaseChannelInfoResult
    {
        [JsonPropertyOrder(0)] public string? gameName;
        [JsonPropertyOrder(1)] public string? gameLanguage;
        [JsonPropertyOrder(2)] public string? channelName;
        [JsonPropertyOrder(3)] public string? appName;
        [JsonPropertyOrder(4)] public bool isShowLicenceInfo;
        /// <summary>Publishing information that the loading screen shows.</summary>
        [JsonPropertyOrder(5)] public string? licenceInfo;
        [JsonPropertyOrder(6)] public bool isShowAgeLevelInfo;
        [JsonPropertyOrder(7)] public string? ageLevelInfo;
        [JsonPropertyOrder(8)] public bool isStartGameByTouch;
    }

    /// <summary>
    /// Carries the same kind of text as R_channelInfoResult.kivInfo. Both end in
    /// mgrSdk.hotfixKiv_V6, so parameters can change again after the channel information has
    /// arrived.
    /// </summary>
    public sealed class R_kivInfoResult
    {
        [JsonPropertyOrder(0)] public string? kivInfo;
    }

    /// <summary>The leading members shared by several results: code (1 is success), echoed userData, message.</summary>
    public abstract class R_baseResult
    {
        [JsonPropertyOrder(0)] public int code;
        [JsonPropertyOrder(1)] public string? userData;
        [JsonPropertyOrder(2)] public string? msg;
    }

    /// <summary>Show result of an ad: code 1 success, 0 failure.</summary>
    public sealed class R_openAdvResult : R_baseResult
    {
        /// <summary>
        /// Derived members start at order 10, behind the base's 0 to 2, so base members are written
        /// first. mgrAdv finds the ad point through userData, not through this id.
        /// </summary>
        [JsonPropertyOrder(10)] public string? advId;
        /// <summary>
        /// Copied into the event's AdvUserData. The saved show count rises by one per successful
        /// answer, whatever number stands here.
        /// </summary>
        [JsonPropertyOrder(11)] public int actualShowCount;
    }

    public sealed class R_openNativeAdvResult : R_baseResult
    {
        /// <summary>
        /// Read only when code is 1; mgrAdv then passes it on inside NativeAdvLoadedData.
        /// </summary>
        [JsonPropertyOrder(10)] public NativeData? nativeData;
    }

    public sealed class R_clickAdvResult
    {
        [JsonPropertyOrder(0)] public int code;
        [JsonPropertyOrder(1)] public string? userData;
    }

    public sealed class R_clickNativeAdvResult
    {
    }

    public sealed class R_recorderGameVideoResult
    {
        [JsonPropertyOrder(0)] public int code;
    }

    /// <summary>
    /// The order code, msg, userData differs from that of R_baseResult (code, userData, msg), so
    /// deriving from that class would change the pinned order.
    /// </summary>
    public sealed class R_shareGameVideoResult
    {
        [JsonPropertyOrder(0)] public int code;
        [JsonPropertyOrder(1)] public string? msg;
        [JsonPropertyOrder(2)] public string? userData;
    }

    /// <summary>Codes 1 and 2 are success.</summary>
    public sealed class R_installShortcutResult
    {
        [JsonPropertyOrder(0)] public string? userData;
        [JsonPropertyOrder(1)] public string? msg;
        [JsonPropertyOrder(2)] public int code;
    }

    public sealed class R_getShortcutStateResult
    {
        [JsonPropertyOrder(0)] public int code;
        /// <summary>
        /// Only 1 switches shortcut support on; mgrSdk turns it off for any other value.
        /// </summary>
        [JsonPropertyOrder(1)] public int state;
        [JsonPropertyOrder(2)] public bool bHasPrompt;
        [JsonPropertyOrder(3)] public string? userData;
    }

    public sealed class R_shareResult
    {
        [JsonPropertyOrder(0)] public int code;
        [JsonPropertyOrder(1)] public string? msg;
        [JsonPropertyOrder(2)] public string? userData;
    }

    /// <summary>
    /// On code 1 this whole record is the event payload, so listeners read type and jumpInfo
    /// straight from it.
    /// </summary>
    public sealed class R_openJumpGame
    {
        [JsonPropertyOrder(0)] public int code;
        [JsonPropertyOrder(1)] public JumpInfoData[]? jumpInfo;
        [JsonPropertyOrder(2)] public string? type;
        [JsonPropertyOrder(3)] public string? msg;
    }

    public sealed class R_jumpOtherGameNormal
    {
        [JsonPropertyOrder(0)] public int code;
        /// <summary>
        /// The converter leaves a string or null here: "a" stays a, the number 5 becomes the text
        /// 5, and an object becomes its JSON text.
        /// </summary>
        [JsonPropertyOrder(1), JsonConverter(typeof(ObjectAsTextConverter))] public object? userData;
        [JsonPropertyOrder(2)] public string? msg;
    }

    public sealed class R_jumpOtherGameReward
    {
        [JsonPropertyOrder(0)] public int code;
        [JsonPropertyOrder(1), JsonConverter(typeof(ObjectAsTextConverter))] public object? userData;
        /// <summary>Pairs [item id, amount], as sent: read by the handler, so a bad pair cannot lose the answer.</summary>
        [JsonPropertyOrder(2)] public JsonNode? rewards;
        [JsonPropertyOrder(3)] public string? msg;
    }

    public sealed class R_openPay
    {
        [JsonPropertyOrder(0)] public int code;
        [JsonPropertyOrder(1)] public string? msg;
        [JsonPropertyOrder(2)] public string? userData;
        /// <summary>
        /// The success event carries userData and not this id, so the echoed text must be enough to
        /// recognise the purchase.
        /// </summary>
        [JsonPropertyOrder(3)] public string? payId;
    }

    /// <summary>A purchase that the channel reports without a request of the game.</summary>
    public sealed class R_PrePayResult : R_baseResult
    {
        [JsonPropertyOrder(10)] public string? payId;
    }

    public sealed class R_SetHeadlineIMRankDataResult : R_baseResult
    {
    }

    public sealed class R_GetHeadlineIMRankDataResult : R_baseResult
    {
    }

    public sealed class R_AddGameToMyFavoriteResult : R_baseResult
    {
    }

    public sealed class R_LaunchRewardResult
    {
        [JsonPropertyOrder(0)] public int code;
        [JsonPropertyOrder(1)] public string? userData;
    }
}
