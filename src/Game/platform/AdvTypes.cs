using System.Text.Json.Serialization;

namespace Game;

/// <summary>Ad types of the ad points; limits apply per type and per point.</summary>
public static class AdvType
{
    public const string video = "video";
    public const string interstitial = "interstitial";
    public const string banner = "banner";
    public const string url = "url";
    public const string embedded = "embedded";
}

/// <summary>Where a game-drawn native ad was clicked (kept for the channel's reports).</summary>
public static class ADV_CLICK_TYPE
{
    public const int DEFAULT = 0;
    public const int BUTTON = 1;
    public const int PANEL = 2;
    public const int SCREEN = 3;
    public const int CONTENT = 4;
}

/// <summary>
/// The context of one ad request. It travels as JSON text in the <c>userData</c> of the ad commands,
/// comes back in every ad answer, and is the payload of "ADV_SHOW_SUC", "ADV_SHOW_FAIL" and
/// "ADV_CLICK_SUC": the asking panel checks <see cref="advName"/> (and <see cref="param"/>) and grants
/// its own reward.
/// </summary>
public sealed class AdvUserData
{
    [JsonPropertyOrder(0)] public string? advName;
    /// <summary>The caller's own tag to tell its requests apart (an entry, vehicle, property or day id).</summary>
    [JsonPropertyOrder(1)] public string? param;
    /// <summary>The player clicked a game-drawn native ad.</summary>
    [JsonPropertyOrder(2)] public bool bClick;
    /// <summary>Filled from the SDK's answer.</summary>
    [JsonPropertyOrder(3)] public int actualShowCount;
}

/// <summary>Content of a game-drawn native ad with the request it answers.</summary>
public sealed class NativeAdvLoadedData
{
    public SdkStruct.NativeData? nativeData;
    public AdvUserData? userData;
}
