/*
 * Plays the phone side of the game's channel bridge: requests come in through callStatic, and
 * receiveFromMirel parses, keeps and logs each before handle picks the answer from a one-command
 * script or the profile. Answers become JSON envelopes in _pending through queueText, so none is
 * sent during the call that asked for it. The frame layer calls tick on each instance in _live,
 * which sends what is due to the receiver once setReceiver has named one and readyAt has passed.
 * installLayer must have run for those ticks to happen, and Dispose takes an instance out of them.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Device;

/// <summary>
/// The channel SDK of the simulated phone, registered as the Java class the game talks to. It takes
/// request envelopes {"cmd", "data"} through <c>receiveFromMirel</c> and answers each command the way
/// the game's message records expect, always on a later frame, through the receiver object and method
/// given to <c>setReceiver</c>. Behaviour comes from a <see cref="ChannelProfile"/>; tests script single
/// commands on top of it. Every request is logged and counted; the most recent ones are kept.
/// </summary>
public sealed class SimulatedChannelSdk : IJavaClass, IDisposable
{
    public const string javaClassName = "com.brontel.common.QamMirelBridge";
    // a long run sends a request every few seconds: what is kept for looking back stays this small
    const int maxKeptCommands = 1024;
    const int maxKeptStatistics = 1024;

    /// <summary>
    /// One text waiting for the receiver. It goes out in the first tick where both the frame and
    /// the game second have been reached; a delay given in frames sets dueSeconds to 0, so the
    /// frame alone decides.
    /// </summary>
    struct Pending
    {
        public long dueFrame;
        public double dueSeconds;
        public string cmd;
        public string text;
    }

    /// <summary>
    /// Kept in the order queued, which is also the sending order among answers that fall due in the
    /// same frame.
    /// </summary>
    readonly List<Pending> _pending = new();
    /// <summary>
    /// At most one script per command; setting another replaces it whole, so two settings for one
    /// command do not add up.
    /// </summary>
    readonly Dictionary<string, CommandScript> _scripts = new(StringComparer.Ordinal);
    /// <summary>
    /// Counted apart from _commands, because that list forgets its oldest entries and these totals
    /// must not.
    /// </summary>
    readonly Dictionary<string, int> _commandCounts = new(StringComparer.Ordinal);
    /// <summary>
    /// Successful shows per ad id, sent back as actualShowCount; failed and early-closed ads report
    /// the number without raising it.
    /// </summary>
    readonly Dictionary<string, int> _adShows = new(StringComparer.Ordinal);
    /// <summary>
    /// Codes already redeemed with this instance; a second use of one is refused.
    /// </summary>
    readonly HashSet<string> _usedCdkeys = new(StringComparer.Ordinal);
    /// <summary>
    /// Indexes of games whose jump reward this instance has paid, so each pays once and is listed
    /// as received from then on.
    /// </summary>
    readonly HashSet<string> _rewardedGames = new(StringComparer.Ordinal);
    readonly RecentItems<DeviceCommand> _commands = new(maxKeptCommands);
    readonly RecentItems<string?[]> _statisticsRows = new(maxKeptStatistics);
    readonly Dictionary<string, int> _statisticsCounts = new(StringComparer.Ordinal);
    bool _disposed;
    // the next garbage remote-parameter update: its game second (NaN: none due) and its place in the cycle
    double _kivGarbageAt = double.NaN;
    int _kivGarbageSent;

    // the live simulated SDKs of this run, stepped by the channel layer in the messages phase (2)
    static readonly List<SimulatedChannelSdk> _live = new();
    static readonly Action _tickLive = tickLive;

    /// <summary>
    /// The delegate is bound to this very list, so _live must stay the same object for a runtime
    /// reset to empty it. A static constructor runs before the first instance is made, so the reset
    /// is hooked up before anything can be added.
    /// </summary>
    static SimulatedChannelSdk() => Runtime.onReset(_live.Clear);

    /// <summary>The channel layer: the simulated SDKs send their due answers in the messages phase (2).</summary>
    public static void installLayer() => Runtime.addPhaseHandler(FramePhase.Messages, _tickLive);

    static void tickLive()
    {
        // An index loop reads the count anew at each step, so a message handler that creates or
        // disposes a simulated SDK during a tick does not break it, where a foreach would throw.
        for (int i = 0; i < _live.Count; i++) _live[i].tick();
    }

    /// <summary>
    /// Joins the ticked instances at once, even when it is never registered as a Java class;
    /// without a profile it runs on the defaults of a new ChannelProfile.
    /// </summary>
    public SimulatedChannelSdk(ChannelProfile? profile = null)
    {
        this.profile = profile ?? new ChannelProfile();
        _live.Add(this);
    }

    /// <summary>Registers a new simulated SDK under the Java class name, replacing any earlier one.</summary>
    public static SimulatedChannelSdk install(ChannelProfile? profile = null)
    {
        var sdk = new SimulatedChannelSdk(profile);
        JavaBridge.registerClass(javaClassName, sdk);
        return sdk;
    }

    /// <summary>Registers a new simulated SDK with the profile file at the path (the shipped one when null).</summary>
    public static SimulatedChannelSdk install(string? profilePath) => install(ChannelProfile.load(profilePath));

    /// <summary>
    /// Read afresh for each request, so a new profile shapes later answers only: texts already
    /// queued keep their old content, and readyAt keeps the start delay it was worked out with.
    /// </summary>
    public ChannelProfile profile { get; set; }

    public string? receiverObject { get; private set; }
    public string? receiverMethod { get; private set; }
    public int setReceiverCalls { get; private set; }
    /// <summary>Game second from which the channel answers.</summary>
    public double readyAt { get; private set; } = double.MaxValue;
    /// <summary>
    /// Follows the recorder requests and not the code answered to them: a start counts unless it
    /// was scripted to fail, and a stop counts even then.
    /// </summary>
    public bool isRecording { get; private set; }
    /// <summary>
    /// Set by an install that ends in code 1 or 2 and not taken back; from then on getShortcutState
    /// reports no prompt.
    /// </summary>
    public bool shortcutInstalled { get; private set; }
    public int vibrations { get; private set; }
    /// <summary>
    /// Set by the exit request even when the profile does not let it quit the application, so a
    /// test can see the request and go on.
    /// </summary>
    public bool exitRequested { get; private set; }

    /// <summary>Requests kept in arrival order (the most recent ones when very many arrived).</summary>
    public IReadOnlyList<DeviceCommand> commands => _commands;
    /// <summary>Statistics rows received, in order (the most recent ones when very many arrived).</summary>
    public IReadOnlyList<string?[]> statisticsRows => _statisticsRows;
    /// <summary>Answers waiting for their frame.</summary>
    public int pendingAnswers => _pending.Count;

    /// <summary>How many requests of that command arrived (all of them, also ones no longer kept).</summary>
    public int countCommand(string cmd) => _commandCounts.TryGetValue(cmd, out var n) ? n : 0;

    /// <summary>Statistics rows of one kind (the row's first text), all of them, also ones no longer kept.</summary>
    public int countStatistics(string kind) => _statisticsCounts.TryGetValue(kind, out var n) ? n : 0;

    /// <summary>
    /// Searches from the newest entry back. Null means that no such request is still kept, which
    /// can happen while countCommand is above zero.
    /// </summary>
    public DeviceCommand? lastCommand(string cmd)
    {
        for (int i = _commands.Count - 1; i >= 0; i--) if (_commands[i].cmd == cmd) return _commands[i];
        return null;
    }

    // ---- scripting --------------------------------------------------------------------------

    public void script(string cmd, CommandScript s) => _scripts[cmd] = s;
    /// <summary>
    /// Overrides the profile's result code with 1 where the answer carries one; the rest of the
    /// answer still comes from the profile.
    /// </summary>
    public void succeed(string cmd) => script(cmd, new CommandScript { mode = AnswerMode.Succeed });
    public void fail(string cmd) => script(cmd, new CommandScript { mode = AnswerMode.Fail });
    public void neverAnswer(string cmd) => script(cmd, new CommandScript { mode = AnswerMode.Never });
    /// <summary>
    /// At least one frame, because handle takes a delay of 0 as no scripted delay and would fall
    /// back to the profile's timing.
    /// </summary>
    public void answerAfterFrames(string cmd, int frames) => script(cmd, new CommandScript { delayFrames = Math.Max(1, frames) });
    /// <summary>
    /// Without a text, handle sends an envelope cut off after its opening brace, such as
    /// {"cmd":"/c/openPayResult","data":{ for "/c/openPay".
    /// </summary>
    public void sendMalformed(string cmd, string? text = null) => script(cmd, new CommandScript { mode = AnswerMode.Malformed, text = text });
    public void clearScript(string cmd) => _scripts.Remove(cmd);
    public void clearScripts() => _scripts.Clear();

    // ---- pushes the channel makes on its own --------------------------------------------------

    /// <summary>Sends a message the game did not ask for, on a later frame.</summary>
    public void push(string cmd, JsonNode? data, int delayFrames = 1) => queueText(cmd, envelope(cmd, data), delayFrames, 0);

    /// <summary>Sends a raw text to the receiver, on a later frame.</summary>
    public void pushRaw(string text, int delayFrames = 1) => queueText("(raw)", text, delayFrames, 0);

    /// <summary>New remote parameters ("/c/kivInfoResult").</summary>
    public void pushKivInfo(string kivText, int delayFrames = 1) =>
        push("/c/kivInfoResult", new JsonObject { ["kivInfo"] = kivText }, delayFrames);

    /// <summary>A purchase the channel reports by itself ("/c/prePayResult").</summary>
    public void pushPrePay(string payId, string? userData, int code = 1, int delayFrames = 1) =>
        push("/c/prePayResult", new JsonObject { ["code"] = code, ["userData"] = userData, ["msg"] = "", ["payId"] = payId }, delayFrames);

    // ---- the Java side ------------------------------------------------------------------------

    public string? callStatic(string method, string?[] args)
    {
        // Missing arguments are passed on as null, for the called method to report. Both methods
        // return null, since the real answer comes later as a message.
        switch (method)
        {
            case "setReceiver":
                setReceiver(args.Length > 0 ? args[0] : null, args.Length > 1 ? args[1] : null);
                return null;
            case "receiveFromMirel":
                receiveFromMirel(args.Length > 0 ? args[0] : null);
                return null;
            default:
                Log.Warning($"[Device] {javaClassName} has no static method {Log.escaped(method)}");
                return null;
        }
    }

    void setReceiver(string? objectName, string? methodName)
    {
        // Counted before the names are checked, so a call with an empty name counts too.
        setReceiverCalls++;
        if (string.IsNullOrEmpty(objectName) || string.IsNullOrEmpty(methodName))
        {
            Log.Warning("[Device] setReceiver without object or method name");
            return;
        }
        if (setReceiverCalls > 1) Log.Warning($"[Device] setReceiver called again ({setReceiverCalls} times)");
        receiverObject = objectName;
        receiverMethod = methodName;
        // The start delay runs from this call: at second 2 with a delay of 1.5, nothing is sent
        // before second 3.5. A repeated call works it out again, and answers already waiting then
        // go to the new receiver.
        readyAt = Runtime.clock.seconds + profile.startDelaySeconds;
        Log.Info($"[Device] setReceiver {Log.escaped(objectName)}.{Log.escaped(methodName)}");
        // purchases the channel knows of from outside the game reach it once it listens
        if (setReceiverCalls == 1)
            foreach (var p in profile.prePays)
                queueText("/c/prePayResult", envelope("/c/prePayResult", new JsonObject
                {
                    ["code"] = p.code, ["userData"] = p.userData, ["msg"] = "", ["payId"] = p.payId,
                }), -1, p.afterSeconds);
    }

    void receiveFromMirel(string? json)
    {
        // A null request has no text to keep, so it is only logged and does not show in the
        // counts.
        if (json == null) { Log.Warning("[Device] receiveFromMirel(null)"); return; }
        JsonNode? root;
        try { root = JsonNode.Parse(json); }
        catch (JsonException e)
        {
            Log.Warning($"[Device] unreadable request ({Log.escaped(e.Message)}): {Log.escaped(json)}");
            // Kept under the empty command, so countCommand("") gives the number of requests that
            // could not be read or had no command.
            keep("", null, json);
            return;
        }
        // The command must be a JSON text; a number, a missing key or a root that is not an object
        // all end as null here.
        var cmd = root is JsonObject o && o["cmd"] is JsonValue cv && cv.TryGetValue<string>(out var c) ? c : null;
        if (cmd == null)
        {
            Log.Warning($"[Device] request without cmd: {Log.escaped(json)}");
            keep("", null, json);
            return;
        }
        var data = root!["data"];
        string? dataText = data?.ToJsonString(ChannelProfile.jsonOptions);
        // Kept before the receiver check and before handling, so requests that are never answered
        // are counted as well.
        keep(cmd, dataText, json);
        Log.Info($"[Device] <- {Log.escaped(cmd)} {Log.escaped(cmd == "/c/useCdkey" ? masked(data) : dataText)}");
        if (receiverObject == null)
        {
            Log.Warning($"[Device] {Log.escaped(cmd)} arrived before setReceiver; it cannot be answered");
            return;
        }
        // Data of the wrong shape ends in a warning and must not throw into the game's bridge
        // call. Only these three exception kinds are taken for bad data; others still reach the
        // caller. Answers queued before the exception stay queued.
        try { handle(cmd, data); }
        catch (Exception e) when (e is InvalidOperationException or FormatException or JsonException)
        {
            Log.Warning($"[Device] {Log.escaped(cmd)}: request data not understood ({Log.escaped(e.Message)})");
        }
    }

    void keep(string cmd, string? data, string text)
    {
        _commandCounts[cmd] = countCommand(cmd) + 1;
        _commands.add(new DeviceCommand(Runtime.clock.frameCount, Runtime.clock.seconds, cmd, data, text));
    }

    /// <summary>
    /// Hides the middle of a redeem code for the log: "ABCDE" becomes "A***E", and a code of one or
    /// two characters becomes "**". It works on a clone because the same node is handed to handle
    /// afterwards, which needs the real code.
    /// </summary>
    static string masked(JsonNode? data)
    {
        if (data is not JsonObject o) return data?.ToJsonString() ?? "null";
        var copy = (JsonObject)o.DeepClone();
        if (copy["cdkStr"] is JsonValue v && v.TryGetValue<string>(out var s) && s.Length > 0)
            copy["cdkStr"] = s.Length <= 2 ? "**" : s[..1] + new string('*', s.Length - 2) + s[^1..];
        return copy.ToJsonString(ChannelProfile.jsonOptions);
    }

    // ---- answers ------------------------------------------------------------------------------

    void handle(string cmd, JsonNode? data)
    {
        // Taken before the command is looked at, so a script with a limited number of uses is
        // spent by a request that gets no answer too.
        var s = takeScript(cmd);
        var mode = s?.mode ?? AnswerMode.Profile;
        // -1 stands for no scripted delay: queueText then uses the profile's frames and the given
        // seconds.
        int frames = s != null && s.delayFrames > 0 ? s.delayFrames : -1;
        // These commands only change state and have no answer, so they return before the scripted
        // modes are applied.
        switch (cmd)
        {
            case "/c/postDatavast":
                recordStatistics(data);
                return;
            case "/c/phoneVibrate":
                vibrations++;
                return;
            case "/c/exitGame":
                exitRequested = true;
                if (profile.exitQuitsApp) Application.quit();
                return;
            case "/c/openAdvancedSetting":
            case "/c/jumpLeisureSubject":
            case "/c/closeAdv":
            case "/c/closeNativeAdv":
                return;
        }

        if (mode == AnswerMode.Never) { Log.Info($"[Device] {cmd}: scripted to stay unanswered"); return; }
        if (mode == AnswerMode.Malformed)
        {
            queueText(cmd, s!.text ?? "{\"cmd\":\"" + cmd + "Result\",\"data\":{", frames, 0);
            return;
        }
        // False only for a scripted failure. A profile that gives a code of 0 by itself leaves
        // this true, so the failure texts that depend on it stay empty.
        bool ok = mode != AnswerMode.Fail;
        int code = ok ? 1 : 0;
        // a scripted success answers 1 whatever code the profile gives; a scripted failure 0
        int codeOr(int profileCode) => mode switch { AnswerMode.Fail => 0, AnswerMode.Succeed => 1, _ => profileCode };

        switch (cmd)
        {
            case "/c/getBaseChannelInfo":
                // This answer has no result code to carry a failure, so a scripted failure can
                // only be shown by silence.
                if (!ok) { noCode(cmd); return; }
                answer("/c/getBaseChannelInfoResult", baseChannelInfo(), frames);
                break;
            case "/c/setVersion":
                if (!ok) { noCode(cmd); return; }
                answer("/c/channelInfoResult", channelInfo(), frames);
                // The seconds of each update count from this request, so they arrive after the
                // first parameters, and another setVersion queues them again.
                foreach (var u in profile.kivUpdates)
                    queueText("/c/kivInfoResult", envelope("/c/kivInfoResult", new JsonObject { ["kivInfo"] = ChannelProfile.kivText(u.kivInfo) }),
                        -1, u.afterSeconds);
                // Counted from whichever is later, now or the moment the channel is ready: at
                // second 2 with readyAt 3 and an interval of 5, the first garbage is made at
                // second 8 and the next at 13.
                if (profile.kivGarbageSeconds > 0) _kivGarbageAt = Math.Max(Runtime.clock.seconds, readyAt) + profile.kivGarbageSeconds;
                break;
            case "/c/openAdv":
                openAdv(data, mode, frames);
                break;
            case "/c/clickNativeAdv":
                if (!ok) { noCode(cmd); return; }
                answer("/c/clickNativeAdvResult", new JsonObject(), frames);
                // as a channel does, the click also comes back as an ad click: the panel that showed it closes
                answer("/c/clickAdvResult", new JsonObject { ["code"] = 1, ["userData"] = text(data, "userData") }, frames);
                break;
            case "/c/recorderGameVideo":
            {
                var action = text(data, "action");
                // A failed start leaves the state alone, while a stop is honoured even when its
                // answer is a failure.
                if (ok && action == "start") isRecording = true;
                else if (action == "stop") isRecording = false;
                answer("/c/recorderGameVideoResult", new JsonObject { ["code"] = codeOr(profile.recorderCode) }, frames);
                break;
            }
            case "/c/shareGameVideo":
                answer("/c/shareGameVideoResult", new JsonObject
                {
                    ["code"] = codeOr(profile.videoShareCode), ["msg"] = ok ? "" : "分享失败", ["userData"] = text(data, "userData"),
                }, frames);
                break;
            case "/c/installShortcut":
            {
                // Codes 1 and 2 both mean installed. A scripted success keeps a 2 from the profile
                // and turns any other code into 1; a scripted failure gives 0.
                int c = profile.shortcut.installCode;
                if (!ok) c = 0;
                else if (mode == AnswerMode.Succeed && c is not (1 or 2)) c = 1;
                if (c is 1 or 2) shortcutInstalled = true;
                answer("/c/installShortcutResult", new JsonObject
                {
                    ["userData"] = text(data, "userData"), ["msg"] = c is 1 or 2 ? "" : "添加失败", ["code"] = c,
                }, frames);
                break;
            }
            case "/c/getShortcutState":
                // The profile has no result code for this query, so it is 1 unless scripted to
                // fail; the state itself comes from the profile.
                answer("/c/getShortcutStateResult", new JsonObject
                {
                    ["code"] = code, ["state"] = profile.shortcut.state, ["bHasPrompt"] = profile.shortcut.bHasPrompt && !shortcutInstalled,
                    ["userData"] = text(data, "userData"),
                }, frames);
                break;
            case "/c/openShare":
                answer("/c/shareResult", new JsonObject
                {
                    ["code"] = codeOr(profile.shareCode), ["msg"] = "", ["userData"] = text(data, "userData"),
                }, frames);
                break;
            case "/c/openJump":
                openJump(data, ok, codeOr(profile.jump.code), frames);
                break;
            case "/c/jumpOtherGame":
                jumpOtherGame(data, ok, frames);
                break;
            case "/c/useCdkey":
                useCdkey(data, ok, frames);
                break;
            case "/c/openPay":
                answer("/c/payResult", new JsonObject
                {
                    ["code"] = codeOr(profile.payCode), ["msg"] = ok ? "" : "支付失败", ["userData"] = text(data, "userData"),
                    ["payId"] = text(data, "payId"),
                }, frames);
                break;
            case "/c/setHeadlineIMRankData":
            case "/c/getHeadlineIMRankData":
                answer(cmd + "Result", new JsonObject
                {
                    ["code"] = codeOr(profile.rankCode), ["userData"] = text(data, "userData"), ["msg"] = "",
                }, frames);
                break;
            case "/c/addGameToMyFavorite":
                // Answered under the request's own name, without "Result" at the end;
                // "/c/useCdkey" does the same.
                answer("/c/addGameToMyFavorite", new JsonObject
                {
                    ["code"] = codeOr(profile.favoriteCode), ["userData"] = text(data, "userData"), ["msg"] = "",
                }, frames);
                break;
            case "/c/navigateLaunchRewardScene":
                answer("/c/launchRewardResult", new JsonObject
                {
                    ["code"] = codeOr(profile.launchRewardCode), ["userData"] = text(data, "userData"),
                }, frames);
                break;
            default:
                Log.Warning($"[Device] unknown command {Log.escaped(cmd)}; not answered");
                break;
        }
    }

    /// <summary>
    /// A positive number of uses counts down in the script object itself: with 2, the first request
    /// leaves 1 and the second removes the script but still gets it. With 0 the script stays until
    /// it is cleared or replaced.
    /// </summary>
    CommandScript? takeScript(string cmd)
    {
        if (!_scripts.TryGetValue(cmd, out var s)) return null;
        if (s.times > 0 && --s.times == 0) _scripts.Remove(cmd);
        return s;
    }

    static void noCode(string cmd) => Log.Info($"[Device] {cmd}: scripted to fail; its answer has no code, so none is sent");

    JsonObject baseChannelInfo()
    {
        var b = profile.baseChannelInfo;
        return new JsonObject
        {
            ["gameName"] = b.gameName, ["gameLanguage"] = b.gameLanguage, ["channelName"] = b.channelName, ["appName"] = b.appName,
            ["isShowLicenceInfo"] = b.isShowLicenceInfo, ["licenceInfo"] = b.licenceInfo,
            ["isShowAgeLevelInfo"] = b.isShowAgeLevelInfo, ["ageLevelInfo"] = b.ageLevelInfo,
            ["isStartGameByTouch"] = b.isStartGameByTouch,
        };
    }

    JsonObject channelInfo()
    {
        var c = profile.channelInfo;
        return new JsonObject
        {
            ["isAbout"] = c.isAbout, ["isThirdExit"] = c.isThirdExit, ["isShareEnabled"] = c.isShareEnabled,
            ["isPayEnabled"] = c.isPayEnabled, ["isQamMoreGame"] = c.isQamMoreGame, ["isUseSdkRank"] = c.isUseSdkRank,
            ["isWebView"] = c.isWebView, ["isShowUrlAdIcon"] = c.isShowUrlAdIcon, ["isSupportRecordShare"] = c.isSupportRecordShare,
            ["isSupportInstallShortcut"] = c.isSupportInstallShortcut, ["isSupportFindMinigames"] = c.isSupportFindMinigames,
            ["isSupportRecommendationBtn"] = c.isSupportRecommendationBtn, ["is4399Watermark"] = c.is4399Watermark,
            ["isJumpLeisureEnabled"] = c.isJumpLeisureEnabled, ["isSupportFollowOfficialAccount"] = c.isSupportFollowOfficialAccount,
            ["isSupportFavoriteGuide"] = c.isSupportFavoriteGuide, ["isShowAgeLevelInfo"] = c.isShowAgeLevelInfo,
            ["isSupportVibrate"] = c.isSupportVibrate, ["isSupportHeadlineImRank"] = c.isSupportHeadlineImRank,
            ["isSupportLaunchReward"] = c.isSupportLaunchReward,
            ["ageLevelInfo"] = c.ageLevelInfo, ["appName"] = c.appName, ["findMinigamesImageUrl"] = c.findMinigamesImageUrl,
            ["uuid"] = c.uuid, ["kivInfo"] = ChannelProfile.kivText(profile.kivInfo), ["jumpInfo"] = jumpInfo(-1),
        };
    }

    /// <summary>
    /// A count of zero or less lists all games. A game is shown as received when the profile says
    /// so or when its reward was paid in this run.
    /// </summary>
    JsonArray jumpInfo(int count)
    {
        var a = new JsonArray();
        foreach (var g in profile.jump.games)
        {
            if (count > 0 && a.Count >= count) break;
            a.Add(new JsonObject
            {
                ["index"] = g.index, ["url"] = g.url, ["bReceived"] = g.bReceived || _rewardedGames.Contains(g.index), ["rewards"] = rewardsOf(g),
            });
        }
        return a;
    }

    void openAdv(JsonNode? data, AnswerMode mode, int frames)
    {
        var advId = text(data, "advId") ?? "";
        var userData = text(data, "userData");
        var ads = profile.ads;
        // A script wins over the profile; otherwise the outcome named for this ad id applies, then
        // the default one.
        string outcome = mode switch
        {
            AnswerMode.Succeed => "succeed",
            AnswerMode.Fail => "fail",
            _ => ads.outcomes.TryGetValue(advId, out var o) ? o : ads.defaultOutcome,
        };
        // Native ads only load content and have no showing to time, so of the outcomes just "fail"
        // and "never" matter here; the others, such as "late" or "twice", deliver the content.
        if (ads.nativeAdIds.Contains(advId))
        {
            bool native = outcome is not ("fail" or "never");
            if (outcome == "never") { Log.Info($"[Device] native ad {Log.escaped(advId)}: no content"); return; }
            var n = ads.nativeData;
            answer("/c/openNativeAdvResult", new JsonObject
            {
                ["code"] = native ? 1 : 0, ["userData"] = userData, ["msg"] = native ? "" : ads.failMessage,
                ["nativeData"] = native
                    ? new JsonObject { ["url"] = n.url, ["desc"] = n.desc, ["title"] = n.title, ["targetTitle"] = n.targetTitle, ["adSource"] = n.adSource }
                    : null,
            }, frames, ads.nativeLoadSeconds);
            return;
        }
        switch (outcome)
        {
            case "never":
                Log.Info($"[Device] ad {Log.escaped(advId)}: shown, never closed");
                return;
            case "twice":
                // Raised before the answers are built, so the first success of an ad reports 1.
                // Both answers carry the same number, because it was one showing.
                _adShows[advId] = shows(advId) + 1;
                Log.Info($"[Device] ad {Log.escaped(advId)}: its success is answered twice");
                answer("/c/openAdvResult", adResult(1, userData, "", advId, shows(advId)), frames, ads.showSeconds);
                answer("/c/openAdvResult", adResult(1, userData, "", advId, shows(advId)), frames, ads.showSeconds + ads.repeatSeconds);
                return;
            case "late":
                _adShows[advId] = shows(advId) + 1;
                answer("/c/openAdvResult", adResult(1, userData, "", advId, shows(advId)), frames, ads.lateSeconds);
                return;
            case "garbage":
                Log.Info($"[Device] ad {Log.escaped(advId)}: answered with garbage");
                // Three bad answers in a row: a torn envelope, a success without userData, and one
                // whose userData names an ad point that does not exist. None of them counts as a
                // showing.
                queueText("/c/openAdvResult", "{\"cmd\":\"/c/openAdvResult\",\"data\":{\"code\":1,\"userData\":", frames, ads.showSeconds);
                answer("/c/openAdvResult", new JsonObject { ["code"] = 1, ["advId"] = advId }, frames, ads.showSeconds);
                answer("/c/openAdvResult", adResult(1, "{\"advName\":\"no_such_point\",\"param\":null}", "", advId, 1), frames, ads.showSeconds);
                return;
            case "fail":
                answer("/c/openAdvResult", adResult(0, userData, ads.failMessage, advId, shows(advId)), frames, ads.showSeconds);
                return;
            case "closeEarly":
                answer("/c/openAdvResult", adResult(0, userData, ads.closedEarlyMessage, advId, shows(advId)), frames, ads.closedEarlySeconds);
                return;
            case "click":
                // The click arrives halfway through the ad and the success at its end: with
                // showSeconds 4, after 2 and 4 seconds. With a scripted frame delay both fall due
                // in the same frame, the click first.
                answer("/c/clickAdvResult", new JsonObject { ["code"] = 1, ["userData"] = userData }, frames, ads.showSeconds / 2);
                goto default;
            default:
                // An outcome that is not known, such as a typing error in the profile, is logged
                // and then handled as a success.
                if (outcome is not ("succeed" or "click")) Log.Warning($"[Device] unknown ad outcome \"{Log.escaped(outcome)}\" for {Log.escaped(advId)}; the ad succeeds");
                _adShows[advId] = shows(advId) + 1;
                answer("/c/openAdvResult", adResult(1, userData, "", advId, shows(advId)), frames, ads.showSeconds);
                return;
        }
    }

    int shows(string advId) => _adShows.TryGetValue(advId, out var n) ? n : 0;

    /// <summary>
    /// Shared by the ad outcomes so that their answers have the same fields; userData goes back as
    /// it came, for the game to match the answer to its request.
    /// </summary>
    static JsonObject adResult(int code, string? userData, string msg, string advId, int actualShowCount) => new()
    {
        ["code"] = code, ["userData"] = userData, ["msg"] = msg, ["advId"] = advId, ["actualShowCount"] = actualShowCount,
    };

    void openJump(JsonNode? data, bool ok, int code, int frames)
    {
        // A missing or unreadable count becomes 0, which jumpInfo takes as no limit.
        int count = (int)(number(data, "count") ?? 0);
        answer("/c/openJumpResult", new JsonObject
        {
            ["code"] = code, ["jumpInfo"] = ok ? jumpInfo(count) : new JsonArray(),
            ["type"] = text(data, "type"), ["msg"] = ok ? "" : "互推列表为空",
        }, frames);
    }

    void jumpOtherGame(JsonNode? data, bool ok, int frames)
    {
        var index = text(data, "gameIndex") ?? "";
        // Kept as a node and not turned into text, so an object comes back as an object. A
        // JsonNode can have only one parent, so it must be cloned out of the request before it
        // goes into an answer, and again for the reward message below.
        JsonNode? userData = data is JsonObject o ? o["userData"]?.DeepClone() : null;
        answer("/c/jumpOtherGameResult", new JsonObject
        {
            ["code"] = ok ? 1 : 0, ["userData"] = userData, ["msg"] = ok ? "" : "跳转失败",
        }, frames);
        if (!ok || !profile.jump.rewardOnJump) return;
        foreach (var g in profile.jump.games)
        {
            // Adding the index both tests and marks the game, so it has to stay the last
            // condition: earlier, it would mark games that pay nothing. The reward is queued after
            // the plain result with the same delay, so it arrives after it.
            if (g.index != index || g.bReceived || g.rewards.Count == 0 || !_rewardedGames.Add(index)) continue;
            answer("/c/jumpOtherGameRewardResult", new JsonObject
            {
                ["code"] = 1, ["userData"] = userData?.DeepClone(), ["rewards"] = rewardsOf(g), ["msg"] = "",
            }, frames);
            break;
        }
    }

    /// <summary>A game's rewards as pairs [item id, amount].</summary>
    static JsonArray rewardsOf(JumpGameProfile g)
    {
        var rewards = new JsonArray();
        foreach (var r in g.rewards)
        {
            var pair = new JsonArray();
            // A missing pair becomes an empty array and does not throw.
            foreach (var n in r ?? Array.Empty<int>()) pair.Add(n);
            rewards.Add(pair);
        }
        return rewards;
    }

    void useCdkey(JsonNode? data, bool ok, int frames)
    {
        JsonObject result;
        var code = text(data, "cdkStr") ?? "";
        // A scripted failure is decided first and does not use up the code.
        if (!ok) result = new JsonObject { ["code"] = 0, ["data"] = null };
        else if (!profile.cdkeys.TryGetValue(code, out var key)) result = new JsonObject { ["code"] = -1, ["data"] = profile.cdkeyInvalidMessage };
        else if (!_usedCdkeys.Add(code)) result = new JsonObject { ["code"] = -1, ["data"] = profile.cdkeyUsedMessage };
        else
        {
            var goods = new JsonArray();
            foreach (var g in key.goods) goods.Add(new JsonObject { ["goodsid"] = g.goodsid, ["count"] = g.count });
            result = new JsonObject { ["code"] = 1, ["data"] = goods };
        }
        answer("/c/useCdkey", result, frames);
    }

    void recordStatistics(JsonNode? data)
    {
        if (data is not JsonArray a)
        {
            Log.Warning("[Device] /c/postDatavast without a row");
            return;
        }
        var row = new string?[a.Count];
        // Texts are stored bare and other values as their JSON text, so ["pay", 3, null] is kept
        // as "pay", "3" and null.
        for (int i = 0; i < a.Count; i++)
            row[i] = a[i] is JsonValue v && v.TryGetValue<string>(out var s) ? s : a[i]?.ToJsonString();
        // A row that is empty or starts with null has no kind to count under, but it is still
        // kept.
        if (row.Length > 0 && row[0] is string kind) _statisticsCounts[kind] = countStatistics(kind) + 1;
        _statisticsRows.add(row);
    }

    /// <summary>
    /// Null when the data is no object or the key is missing or null. A value that is not a text
    /// comes back as its JSON, so 7 gives "7" and an object gives its whole text.
    /// </summary>
    static string? text(JsonNode? data, string key)
    {
        if (data is not JsonObject o || o[key] is not JsonNode n) return null;
        return n is JsonValue v && v.TryGetValue<string>(out var s) ? s : n.ToJsonString();
    }

    /// <summary>
    /// Takes a JSON number or a text holding one, such as 5 or "5"; the text is read the same way
    /// whatever the machine's language settings. Anything else gives null.
    /// </summary>
    static double? number(JsonNode? data, string key)
    {
        if (data is not JsonObject o || o[key] is not JsonValue v) return null;
        if (v.TryGetValue<double>(out var d)) return d;
        if (v.TryGetValue<string>(out var s) && double.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out d)) return d;
        return null;
    }

    /// <summary>
    /// The data node becomes a child of the envelope and cannot be put into a second one, so a
    /// caller that sends the same data twice must clone it.
    /// </summary>
    static string envelope(string cmd, JsonNode? data) =>
        new JsonObject { ["cmd"] = cmd, ["data"] = data }.ToJsonString(ChannelProfile.jsonOptions);

    void answer(string cmd, JsonNode? data, int frames, float seconds = 0) =>
        queueText(cmd, envelope(cmd, data), frames, frames > 0 ? 0 : seconds);

    /// <summary>Queues a text for the receiver: after the scripted frames when given, else after the
    /// profile's frames and the given game seconds; never before the channel is ready.</summary>
    void queueText(string cmd, string text, int frames, float seconds)
    {
        var clock = Runtime.clock;
        // The minimum of one frame also matters to tick: an answer queued while messages are being
        // sent is not yet due, so the running loop keeps it for a later frame.
        int f = frames > 0 ? frames : profile.answerDelayFrames;
        // a delay of any size only puts the answer far off; it never wraps round to "due now"
        if (!(seconds > 0)) seconds = 0;
        _pending.Add(new Pending
        {
            dueFrame = (long)clock.frameCount + Math.Max(1, f),
            dueSeconds = frames > 0 ? 0 : clock.seconds + seconds,
            cmd = cmd,
            text = text,
        });
    }

    // remote-parameter texts no channel should send: torn, not an object, wrong types, out of range, a
    // byte-order mark, none at all
    static readonly string?[] s_kivGarbage =
    {
        "{\"ad_inst_cd\": \"30\", \"ad_video_cds\": ",
        "[\"ad_inst_cd\", 30]",
        "{\"ad_inst_cd\": {\"s\": 1}, \"ad_banner_switchs\": 7, \"some_function\": null, \"isThirdExit\": \"yes\"}",
        "{\"ad_inst_cd\": 1e400, \"ad_video_cds\": \"99999999999999999999;-5;x\", \"ad_banner_ratios\": \"-1;1e9\"}",
        "\uFEFF{\"ad_inst_cd\": \"30\"}",
        null,
    };

    void sendKivGarbage()
    {
        // The counter picks the entry and then moves on, so the log counts from 1 and the cycle
        // starts over after the last entry: with six texts, the seventh sent is the first again.
        var text = s_kivGarbage[_kivGarbageSent++ % s_kivGarbage.Length];
        Log.Info($"[Device] garbage remote parameters {_kivGarbageSent}");
        // The null entry stands for a message without a parameter object: its "data" is a plain
        // text.
        if (text == null) pushRaw("{\"cmd\":\"/c/kivInfoResult\",\"data\":\"garbage\"}");
        else pushKivInfo(text);
    }

    void tick()
    {
        // The small tolerance here and below absorbs rounding in the summed seconds, which could
        // otherwise put something off by a frame.
        if (!double.IsNaN(_kivGarbageAt) && Runtime.clock.seconds + 1e-9 >= _kivGarbageAt)
        {
            // Moved on from the due time and not from now, so the spacing does not drift. At most
            // one is sent per tick, so after a long jump of the clock the missed ones follow frame
            // by frame.
            _kivGarbageAt += profile.kivGarbageSeconds;
            sendKivGarbage();
        }
        // Messages pushed before setReceiver stay queued until there is a receiver to take them.
        if (_pending.Count == 0 || receiverObject == null) return;
        var clock = Runtime.clock;
        long frame = clock.frameCount;
        double now = clock.seconds;
        if (now + 1e-9 < readyAt) return;
        // Sends and compacts in one pass: entries not yet due move down to the front in their old
        // order, and the leftover tail is cut off after the loop. A handler may send new requests
        // meanwhile; their answers are appended, and the loop reaches and keeps them, because the
        // count is read at each step.
        int kept = 0;
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            if (frame >= p.dueFrame && now + 1e-9 >= p.dueSeconds)
            {
                Log.Info($"[Device] -> {Log.escaped(p.text)}");
                Runtime.sendMessage(receiverObject, receiverMethod!, p.text);
            }
            else _pending[kept++] = p;
        }
        if (kept < _pending.Count) _pending.RemoveRange(kept, _pending.Count - kept);
    }

    /// <summary>
    /// Stops the ticks and drops the answers still waiting. Calling it again does nothing. The Java
    /// class registration is not touched here.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _live.Remove(this);
        _pending.Clear();
    }
}
