using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;
using Engine;

namespace Device;

/// <summary>
/// What the simulated channel tells the game and how it behaves: channel information and capability
/// flags, remote parameters, ad outcomes, shortcut, share, cross-promotion and gift codes. Read from
/// a JSON file (content/Device/channel_profile.json by default); a member left out keeps the value
/// given here.
/// </summary>
public sealed class ChannelProfile
{
    /// <summary>Seconds of game time after <c>setReceiver</c> before the channel answers anything.</summary>
    public float startDelaySeconds = 0.3f;
    /// <summary>Frames between a request and its answer for answers without a time of their own (at least 1).</summary>
    public int answerDelayFrames = 1;
    /// <summary>"/c/exitGame" asks the application to quit, as a real channel would.</summary>
    public bool exitQuitsApp = true;

    public BaseChannelInfoProfile baseChannelInfo = new();
    public ChannelInfoProfile channelInfo = new();
    /// <summary>Remote parameters sent with the channel information: a JSON object (sent as its text) or a text.</summary>
    public JsonNode? kivInfo;
    /// <summary>Later remote-parameter texts, each sent as "/c/kivInfoResult" that many seconds after the channel information.</summary>
    public List<KivUpdateProfile> kivUpdates = new();
    /// <summary>Purchases the channel reports by itself ("/c/prePayResult"), each that many seconds after the game set its receiver.</summary>
    public List<PrePayProfile> prePays = new();
    /// <summary>Every that many game seconds after the channel information, a garbage remote-parameter update
    /// (torn, of the wrong shape or type, out of range), in a fixed cycle; 0: none.</summary>
    public float kivGarbageSeconds;
    public AdsProfile ads = new();
    public ShortcutProfile shortcut = new();
    public int shareCode = 1;
    public int videoShareCode = 1;
    public int recorderCode = 1;
    public JumpProfile jump = new();
    /// <summary>Gift codes by code text; each can be used once per run.</summary>
    public Dictionary<string, CdkeyProfile> cdkeys = new(StringComparer.Ordinal);
    public string cdkeyInvalidMessage = "兑换码无效";
    public string cdkeyUsedMessage = "兑换码已使用";
    public int favoriteCode = 1;
    public int launchRewardCode = 1;
    public int payCode = 1;
    public int rankCode = 1;
    /// <summary>The one server (an http or https address; its scheme, host and port count) that a run's web
    /// requests may reach; null: none, every web request of a run fails at once, so runs stay offline.</summary>
    public string? webServer;

    internal static readonly JsonSerializerOptions jsonOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The profile shipped next to the program.</summary>
    public static string defaultPath => Path.Combine(AppContext.BaseDirectory, "content", "Device", "channel_profile.json");

    /// <summary>Reads a profile text; throws <see cref="JsonException"/> when it is not a profile.</summary>
    public static ChannelProfile fromJson(string json)
    {
        var p = JsonSerializer.Deserialize<ChannelProfile>(json, jsonOptions) ?? throw new JsonException("the profile is null");
        p.normalise();
        return p;
    }

    /// <summary>Why a text is not a profile (not JSON, or not the profile's shape), with the line it goes
    /// wrong on (from 1) and where in the profile; null when it is one.</summary>
    public static string? problemOf(string json)
    {
        try
        {
            if (JsonSerializer.Deserialize<ChannelProfile>(json, jsonOptions) == null) return "line 1: null, not a profile object";
            return null;
        }
        catch (JsonException e)
        {
            // the exception's text ends in where it went wrong, which is told first here
            var why = e.Message;
            foreach (var tail in new[] { " Path: ", " LineNumber: " })
            {
                int at = why.IndexOf(tail, StringComparison.Ordinal);
                if (at >= 0) why = why[..at];
            }
            var where = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "" : " (at " + e.Path + ")";
            return "line " + ((e.LineNumber ?? 0) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + where + ": " + why;
        }
    }

    /// <summary>Reads a profile file; a missing or unreadable file logs and gives the built-in profile.</summary>
    public static ChannelProfile load(string? path = null) => load(path, null);

    /// <summary>As <see cref="load(string?)"/>, with the file's text when it was read already (the host reads
    /// it once, under its size bound).</summary>
    public static ChannelProfile load(string? path, string? text)
    {
        path ??= defaultPath;
        if (text == null && !File.Exists(path))
        {
            Log.Warning($"[Device] channel profile \"{path}\" not found, using the built-in profile");
            return new ChannelProfile();
        }
        try
        {
            text ??= File.ReadAllText(path);
            var p = fromJson(text);
            Log.Info($"[Device] channel profile \"{path}\" loaded");
            // a misspelt key would leave its member at the built-in value without a word
            foreach (var key in unknownKeys(text))
                Log.Warning($"[Device] channel profile \"{path}\": unknown key \"{Log.escaped(key)}\", ignored");
            return p;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"[Device] channel profile \"{path}\" unreadable ({e.Message}), using the built-in profile");
            return new ChannelProfile();
        }
    }

    /// <summary>
    /// The keys of a profile text that no member of the profile takes, each where it stands
    /// ("ads.defaultOutcom", "jump.games[0].urll"), at every level that has members; the keys of a map
    /// (a slot's outcome, a gift code) are its entries, and a free value (the remote parameters) has no
    /// members. Empty when the text is no JSON (that is told on its own).
    /// </summary>
    public static List<string> unknownKeys(string json)
    {
        var found = new List<string>();
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            unknownKeys(doc.RootElement, typeof(ChannelProfile), "", found);
        }
        catch (JsonException) { }
        return found;
    }

    static void unknownKeys(JsonElement e, Type type, string at, List<string> found)
    {
        var info = jsonOptions.GetTypeInfo(type);
        switch (info.Kind)
        {
            case JsonTypeInfoKind.Object when e.ValueKind == JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    var where = at.Length == 0 ? p.Name : at + "." + p.Name;
                    var member = info.Properties.FirstOrDefault(m => m.Name == p.Name);
                    if (member == null) found.Add(where);
                    else unknownKeys(p.Value, member.PropertyType, where, found);
                }
                break;
            case JsonTypeInfoKind.Dictionary when e.ValueKind == JsonValueKind.Object:
                foreach (var p in e.EnumerateObject()) unknownKeys(p.Value, info.ElementType!, at + "[" + p.Name + "]", found);
                break;
            case JsonTypeInfoKind.Enumerable when e.ValueKind == JsonValueKind.Array:
                int i = 0;
                foreach (var item in e.EnumerateArray())
                    unknownKeys(item, info.ElementType!, at + "[" + (i++).ToString(System.Globalization.CultureInfo.InvariantCulture) + "]", found);
                break;
        }
    }

    void normalise()
    {
        baseChannelInfo ??= new();
        channelInfo ??= new();
        kivUpdates ??= new();
        prePays ??= new();
        ads ??= new();
        ads.outcomes ??= new(StringComparer.Ordinal);
        ads.nativeAdIds ??= new();
        ads.nativeData ??= new();
        shortcut ??= new();
        jump ??= new();
        jump.games ??= new();
        cdkeys ??= new(StringComparer.Ordinal);
        // a null in a list or map of the file is skipped with a warning; the rest of the profile holds
        skipNulls(kivUpdates, "kivUpdates");
        skipNulls(prePays, "prePays");
        skipNulls(ads.nativeAdIds, "ads.nativeAdIds");
        skipNulls(jump.games, "jump.games");
        foreach (var g in jump.games)
        {
            g.index ??= "";
            g.url ??= "";
            g.rewards ??= new();
            // a null pair is kept: it reads as an empty reward
        }
        foreach (var (k, v) in ads.outcomes.ToArray())
            if (v == null) { Log.Warning($"[Device] channel profile: ads.outcomes[{Log.escaped(k)}] is null, skipped"); ads.outcomes.Remove(k); }
        foreach (var (k, v) in cdkeys.ToArray())
        {
            if (v == null) { Log.Warning($"[Device] channel profile: cdkeys[{Log.escaped(k)}] is null, skipped"); cdkeys.Remove(k); continue; }
            v.goods ??= new();
            skipNulls(v.goods, "cdkeys[" + Log.escaped(k) + "].goods");
        }
        if (answerDelayFrames < 1) answerDelayFrames = 1;
        if (!(kivGarbageSeconds >= 0)) kivGarbageSeconds = 0;
        if (!(startDelaySeconds >= 0)) startDelaySeconds = 0;
    }

    static void skipNulls<T>(List<T> list, string what) where T : class
    {
        // the file may hold nulls the declared element type does not admit
        int n = list.RemoveAll(static x => (object?)x == null);
        if (n > 0) Log.Warning($"[Device] channel profile: {n} null {(n == 1 ? "entry" : "entries")} in {what} skipped");
    }

    /// <summary>The remote-parameter text as the channel sends it.</summary>
    internal static string kivText(JsonNode? kiv) => kiv switch
    {
        null => "",
        JsonValue v when v.TryGetValue<string>(out var s) => s,
        _ => kiv.ToJsonString(jsonOptions),
    };
}

public sealed class BaseChannelInfoProfile
{
    public string gameName = "竹影坊";
    public string gameLanguage = "zh-CN";
    public string channelName = "headless";
    public string appName = "headless";
    public bool isShowLicenceInfo = true;
    public string licenceInfo = "";
    public bool isShowAgeLevelInfo = true;
    public string ageLevelInfo = "";
    public bool isStartGameByTouch;
}

/// <summary>The capability flags in the order the channel information carries them.</summary>
public sealed class ChannelInfoProfile
{
    public bool isAbout;
    public bool isThirdExit;
    public bool isShareEnabled;
    public bool isPayEnabled;
    public bool isQamMoreGame;
    public bool isUseSdkRank;
    public bool isWebView;
    public bool isShowUrlAdIcon;
    public bool isSupportRecordShare;
    public bool isSupportInstallShortcut;
    public bool isSupportFindMinigames;
    public bool isSupportRecommendationBtn;
    public bool is4399Watermark;
    public bool isJumpLeisureEnabled;
    public bool isSupportFollowOfficialAccount;
    public bool isSupportFavoriteGuide;
    public bool isShowAgeLevelInfo;
    public bool isSupportVibrate;
    public bool isSupportHeadlineImRank;
    public bool isSupportLaunchReward;
    public string ageLevelInfo = "";
    public string appName = "headless";
    public string findMinigamesImageUrl = "";
    public string uuid = DeviceInfo.deviceId;
}

/// <summary>A purchase made outside the game (an earlier session, another device) that the channel reports at start.</summary>
public sealed class PrePayProfile
{
    public float afterSeconds;
    public string payId = "";
    public string? userData;
    public int code = 1;
}

public sealed class KivUpdateProfile
{
    public float afterSeconds;
    public JsonNode? kivInfo;
}

/// <summary>How ads behave. Outcomes: "succeed", "fail", "closeEarly", "click" (clicked, then succeeds), "never",
/// "twice" (the success answered a second time), "late" (the success after <see cref="AdsProfile.lateSeconds"/>),
/// "garbage" (answers the game cannot use: a torn envelope, no request echoed, a point that does not exist).</summary>
public sealed class AdsProfile
{
    /// <summary>Game seconds an ad shows before its result.</summary>
    public float showSeconds = 0.5f;
    /// <summary>Game seconds before an ad closed early reports it.</summary>
    public float closedEarlySeconds = 0.2f;
    /// <summary>Game seconds before native content arrives.</summary>
    public float nativeLoadSeconds = 0.2f;
    /// <summary>Game seconds between the two answers of "twice".</summary>
    public float repeatSeconds = 0.5f;
    /// <summary>Game seconds before the answer of "late".</summary>
    public float lateSeconds = 30f;
    public string defaultOutcome = "succeed";
    /// <summary>Outcome per slot id (advId); others take <see cref="defaultOutcome"/>.</summary>
    public Dictionary<string, string> outcomes = new(StringComparer.Ordinal);
    public string failMessage = "暂无广告";
    public string closedEarlyMessage = "广告未播放完成";
    /// <summary>Slot ids drawn by the game: answered with native content instead of a show result.</summary>
    public List<string> nativeAdIds = new();
    public NativeDataProfile nativeData = new();
}

public sealed class NativeDataProfile
{
    public string url = "";
    public string desc = "一起来玩";
    public string title = "推荐游戏";
    public string targetTitle = "立即查看";
    public string adSource = "headless";
}

public sealed class ShortcutProfile
{
    /// <summary>Code of an install answer; 1 and 2 are success.</summary>
    public int installCode = 1;
    /// <summary>State of the shortcut query; 1 means the channel supports a desktop shortcut.</summary>
    public int state = 1;
    public bool bHasPrompt = true;
}

public sealed class JumpProfile
{
    public int code = 1;
    /// <summary>Grant a reward answer when a listed game with rewards is opened for the first time.</summary>
    public bool rewardOnJump = true;
    public List<JumpGameProfile> games = new();
}

public sealed class JumpGameProfile
{
    public string index = "";
    public string url = "";
    public bool bReceived;
    public List<int[]> rewards = new();
}

public sealed class CdkeyProfile
{
    public List<CdkeyGoods> goods = new();
}

public sealed class CdkeyGoods
{
    public string goodsid = "";
    public long count;
}
