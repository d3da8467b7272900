/*
 * Holds the data records of outgoing SDK commands, one plain class per request shape. A caller
 * fills one and passes it to SdkBridge.sendToSdk, whose envelope method serializes it under "data"
 * next to the command name. No key is renamed by an attribute, so renaming a field changes the
 * JSON sent, and JsonPropertyOrder fixes the order in which keys are written. The members are
 * public fields, which System.Text.Json skips by default, so serialize them with GameJson.options
 * as envelope does.
 */
using System.Text.Json.Serialization;

namespace Game;

public static partial class SdkStruct
{
    public sealed class C_openAdv
    {
        [JsonPropertyOrder(0)] public string? advId;
        /// <summary>
        /// Answers are routed by command name alone, so two requests in flight reach the same
        /// handler; only a distinct text here, echoed back, tells them apart.
        /// </summary>
        [JsonPropertyOrder(1)] public string? userData;
        [JsonPropertyOrder(2)] public string? tag;
        [JsonPropertyOrder(3)] public string[]? multitonRewardMsg;
    }

    /// <summary>
    /// With advId "7" and userData "x", the envelope's data part is {"advId":"7","userData":"x"}.
    /// </summary>
    public sealed class C_closeAdv
    {
        [JsonPropertyOrder(0)] public string? advId;
        [JsonPropertyOrder(1)] public string? userData;
    }

    public sealed class C_closeNativeAdv
    {
        [JsonPropertyOrder(0)] public string? advId;
        /// <summary>1 when the player closed it, else 0.</summary>
        [JsonPropertyOrder(1)] public int closeType;
        [JsonPropertyOrder(2)] public string? userData;
    }

    public sealed class C_clickNativeAdv
    {
        [JsonPropertyOrder(0)] public string? advId;
        [JsonPropertyOrder(1)] public string? userData;
        [JsonPropertyOrder(2)] public string? tag;
    }

    public sealed class C_recorderGameVideo
    {
        /// <summary>"start" or "stop".</summary>
        [JsonPropertyOrder(0)] public string? action;
        /// <summary>
        /// A float cannot be null: left unset, it is 0, the same as an explicit zero.
        /// </summary>
        [JsonPropertyOrder(1)] public float durationTime;
    }

    public sealed class C_shareGameVideo
    {
        [JsonPropertyOrder(0)] public string? userData;
        [JsonPropertyOrder(1)] public string? videoTag;
    }

    /// <summary>Also the request of the shortcut state query.</summary>
    public sealed class C_installShortcut
    {
        [JsonPropertyOrder(0)] public string? userData;
    }

    public sealed class C_openShare
    {
        [JsonPropertyOrder(0)] public string? title;
        [JsonPropertyOrder(1)] public string? content;
        [JsonPropertyOrder(2)] public string? imagePath;
        [JsonPropertyOrder(3)] public string? url;
        [JsonPropertyOrder(4)] public string? userData;
    }

    /// <summary>
    /// Shares its first two keys with C_jumpOtherGame but ends in a count instead of userData, so
    /// the two are not interchangeable.
    /// </summary>
    public sealed class C_openJumpGame
    {
        [JsonPropertyOrder(0)] public string? gameIndex;
        [JsonPropertyOrder(1)] public string? type;
        [JsonPropertyOrder(2)] public int count;
    }

    public sealed class C_jumpOtherGame
    {
        [JsonPropertyOrder(0)] public string? gameIndex;
        [JsonPropertyOrder(1)] public string? type;
        [JsonPropertyOrder(2)] public string? userData;
    }

    /// <summary>
    /// Carries no userData, so an answer has no echoed text to match it to its request.
    /// </summary>
    public sealed class C_useCdkey
    {
        [JsonPropertyOrder(0)] public string? userId;
        [JsonPropertyOrder(1)] public string? cdkStr;
        [JsonPropertyOrder(2)] public string? channelId;
    }

    public sealed class C_vibrate
    {
        [JsonPropertyOrder(0)] public string? type;
        [JsonPropertyOrder(1)] public string? intensity;
        /// <summary>
        /// Declared as object, unlike the string userData of the other records;
        /// ObjectAsTextConverter, not the serializer's default handling, decides how it is written.
        /// </summary>
        [JsonPropertyOrder(2), JsonConverter(typeof(ObjectAsTextConverter))] public object? userData;
    }

    public sealed class C_openPay
    {
        [JsonPropertyOrder(0)] public string? payId;
        [JsonPropertyOrder(1)] public string? userData;
    }

    public sealed class C_SetHeadlineIMRankData
    {
        [JsonPropertyOrder(0)] public int dataType;
        /// <summary>
        /// Text even when the value is a number, so the caller formats it first.
        /// </summary>
        [JsonPropertyOrder(1)] public string? value;
        [JsonPropertyOrder(2)] public int priority;
        [JsonPropertyOrder(3)] public string? userData;
    }

    public sealed class C_GetHeadlineIMRankData
    {
        [JsonPropertyOrder(0)] public string? rankType;
        [JsonPropertyOrder(1)] public int dataType;
        [JsonPropertyOrder(2)] public string? relationType;
        [JsonPropertyOrder(3)] public string? suffix;
        [JsonPropertyOrder(4)] public string? rankTitle;
        [JsonPropertyOrder(5)] public string? userData;
    }

    public sealed class C_AddGameToMyFavorite
    {
        /// <summary>
        /// Stays 0 unless the caller sets it.
        /// </summary>
        [JsonPropertyOrder(0)] public int typeId;
        [JsonPropertyOrder(1)] public string? content;
        [JsonPropertyOrder(2)] public string? userData;
    }

    public sealed class C_NavigateLaunchRewardScene
    {
        [JsonPropertyOrder(0)] public string? userData;
    }
}
