/*
 * Pins the JSON form of the records nested in SdkStruct, because the channel reads and writes them
 * by key. Two tables hold the expectation: Fields gives the keys of each record in order, and
 * CommandOf gives the command that carries each C_ record. Reflection lists the record types and
 * filled builds a sample of each, so a record added without a table entry makes a test fail. The
 * samples are then serialized alone, sent through SdkBridge to the channel, or pushed from the
 * channel back to a handler, with GameJson.options used for the comparison throughout.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Game;
using Xunit;

namespace Tests.Platform;

public class SdkStructTests
{
    // Key order of every record as the channel reads and writes it.
    static readonly Dictionary<string, string> Fields = new()
    {
        ["C_openAdv"] = "advId,userData,tag,multitonRewardMsg",
        ["C_closeAdv"] = "advId,userData",
        ["C_closeNativeAdv"] = "advId,closeType,userData",
        ["C_clickNativeAdv"] = "advId,userData,tag",
        ["C_recorderGameVideo"] = "action,durationTime",
        ["C_shareGameVideo"] = "userData,videoTag",
        ["C_installShortcut"] = "userData",
        ["C_openShare"] = "title,content,imagePath,url,userData",
        ["C_openJumpGame"] = "gameIndex,type,count",
        ["C_jumpOtherGame"] = "gameIndex,type,userData",
        ["C_useCdkey"] = "userId,cdkStr,channelId",
        ["C_vibrate"] = "type,intensity,userData",
        ["C_openPay"] = "payId,userData",
        ["C_SetHeadlineIMRankData"] = "dataType,value,priority,userData",
        ["C_GetHeadlineIMRankData"] = "rankType,dataType,relationType,suffix,rankTitle,userData",
        ["C_AddGameToMyFavorite"] = "typeId,content,userData",
        ["C_NavigateLaunchRewardScene"] = "userData",
        ["R_channelInfoResult"] = "isAbout,isThirdExit,isShareEnabled,isPayEnabled,isQamMoreGame,isUseSdkRank,isWebView," +
            "isShowUrlAdIcon,isSupportRecordShare,isSupportInstallShortcut,isSupportFindMinigames,isSupportRecommendationBtn," +
            "is4399Watermark,isJumpLeisureEnabled,isSupportFollowOfficialAccount,isSupportFavoriteGuide,isShowAgeLevelInfo," +
            "isSupportVibrate,isSupportHeadlineImRank,isSupportLaunchReward,ageLevelInfo,appName,findMinigamesImageUrl,uuid,kivInfo,jumpInfo",
        ["R_getBaseChannelInfoResult"] = "gameName,gameLanguage,channelName,appName,isShowLicenceInfo,licenceInfo,isShowAgeLevelInfo,ageLevelInfo,isStartGameByTouch",
        ["R_kivInfoResult"] = "kivInfo",
        ["R_openAdvResult"] = "code,userData,msg,advId,actualShowCount",
        ["R_openNativeAdvResult"] = "code,userData,msg,nativeData",
        ["R_clickAdvResult"] = "code,userData",
        ["R_clickNativeAdvResult"] = "",
        ["R_recorderGameVideoResult"] = "code",
        ["R_shareGameVideoResult"] = "code,msg,userData",
        ["R_installShortcutResult"] = "userData,msg,code",
        ["R_getShortcutStateResult"] = "code,state,bHasPrompt,userData",
        ["R_shareResult"] = "code,msg,userData",
        ["R_openJumpGame"] = "code,jumpInfo,type,msg",
        ["R_jumpOtherGameNormal"] = "code,userData,msg",
        ["R_jumpOtherGameReward"] = "code,userData,rewards,msg",
        ["R_openPay"] = "code,msg,userData,payId",
        ["R_PrePayResult"] = "code,userData,msg,payId",
        ["R_SetHeadlineIMRankDataResult"] = "code,userData,msg",
        ["R_GetHeadlineIMRankDataResult"] = "code,userData,msg",
        ["R_AddGameToMyFavoriteResult"] = "code,userData,msg",
        ["R_LaunchRewardResult"] = "code,userData",
        ["NativeData"] = "url,desc,title,targetTitle,adSource",
        ["JumpInfoData"] = "index,url,bReceived,rewards",
    };

    /// <summary>
    /// The command cannot be derived from the record name: C_openJumpGame travels as /c/openJump
    /// and C_vibrate as /c/phoneVibrate. A C_ record without an entry here makes the sending test
    /// throw on the lookup.
    /// </summary>
    static readonly Dictionary<string, string> CommandOf = new()
    {
        ["C_openAdv"] = "/c/openAdv", ["C_closeAdv"] = "/c/closeAdv", ["C_closeNativeAdv"] = "/c/closeNativeAdv",
        ["C_clickNativeAdv"] = "/c/clickNativeAdv", ["C_recorderGameVideo"] = "/c/recorderGameVideo",
        ["C_shareGameVideo"] = "/c/shareGameVideo", ["C_installShortcut"] = "/c/installShortcut", ["C_openShare"] = "/c/openShare",
        ["C_openJumpGame"] = "/c/openJump", ["C_jumpOtherGame"] = "/c/jumpOtherGame", ["C_useCdkey"] = "/c/useCdkey",
        ["C_vibrate"] = "/c/phoneVibrate", ["C_openPay"] = "/c/openPay", ["C_SetHeadlineIMRankData"] = "/c/setHeadlineIMRankData",
        ["C_GetHeadlineIMRankData"] = "/c/getHeadlineIMRankData", ["C_AddGameToMyFavorite"] = "/c/addGameToMyFavorite",
        ["C_NavigateLaunchRewardScene"] = "/c/navigateLaunchRewardScene",
    };

    /// <summary>
    /// GetNestedTypes returns public types only. A class counts as a record by its C_ or R_ prefix;
    /// the two helper types without a prefix are named one by one, so another of that kind has to
    /// be added here as well as in Fields.
    /// </summary>
    static IEnumerable<Type> records() => typeof(SdkStruct).GetNestedTypes()
        .Where(t => t.IsClass && !t.IsAbstract && (t.Name.StartsWith("C_") || t.Name.StartsWith("R_") || t.Name is "NativeData" or "JumpInfoData"));

    /// <summary>
    /// A JsonObject lists its keys in the order of the text, which is what makes order testable.
    /// Text that is not an object fails in the cast.
    /// </summary>
    static string[] keysOf(string json) => ((JsonObject)JsonNode.Parse(json)!).Select(kv => kv.Key).ToArray();
    /// <summary>
    /// Splitting an empty text would give one empty key instead of none, so a record without
    /// fields, such as R_clickNativeAdvResult, needs its own case.
    /// </summary>
    static string[] expected(string record) => Fields[record].Length == 0 ? Array.Empty<string>() : Fields[record].Split(',');

    /// <summary>An instance with every field set to a value of its own.</summary>
    static object filled(Type t)
    {
        var o = Activator.CreateInstance(t)!;
        // Numbers the fields so that two swapped values are noticed. For C_shareGameVideo,
        // userData gets a text starting with userData-1 and videoTag one starting with videoTag-2;
        // a bool is true on odd numbers.
        int n = 1;
        // The reflection order only decides which number a field gets. The key order under test
        // comes from the serializer.
        foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var ft = f.FieldType;
            // Texts carry Chinese characters and quotes so that escaping is exercised too. Nested
            // records are filled by recursion, and a field type without a sample throws, so a new
            // type cannot slip through untested. Fields of type object get plain text, because
            // such a field comes back from JSON as text.
            object? v =
                ft == typeof(string) ? f.Name + "-" + n + " 中文 \"q\"" :
                ft == typeof(int) ? 1000 + n :
                ft == typeof(float) ? n + 0.5f :
                ft == typeof(bool) ? n % 2 == 1 :
                ft == typeof(string[]) ? new[] { "a" + n, "b" + n } :
                ft == typeof(int[][]) ? new[] { new[] { 101, n }, new[] { 3, 4 } } :
                ft == typeof(object) ? "echo-" + n :
                ft == typeof(JsonNode) ? JsonNode.Parse("[[101, " + n + "], [3, 4]]") :
                ft == typeof(SdkStruct.NativeData) ? filled(ft) :
                ft == typeof(SdkStruct.JumpInfoData[]) ? new[] { (SdkStruct.JumpInfoData)filled(typeof(SdkStruct.JumpInfoData)) } :
                throw new InvalidOperationException("no sample for " + ft);
            f.SetValue(o, v);
            n++;
        }
        return o;
    }

    [Fact]
    public void every_record_is_listed_and_writes_its_keys_in_the_pinned_order_base_class_members_first()
    {
        var all = records().ToList();
        // Both sides are sorted, so this compares the sets of names: a record missing from Fields
        // and an entry without a record both fail.
        Assert.Equal(Fields.Keys.OrderBy(k => k, StringComparer.Ordinal), all.Select(t => t.Name).OrderBy(k => k, StringComparer.Ordinal));
        // The check compares sequences, so a key that is present but in the wrong place fails as
        // well; the record's name is the failure message.
        foreach (var t in all)
            Assert.True(expected(t.Name).SequenceEqual(keysOf(JsonSerializer.Serialize(filled(t), t, GameJson.options))), t.Name);
    }

    [Fact]
    public void a_few_records_and_envelopes_byte_for_byte()
    {
        using var rig = new PlatformRig();
        rig.start();
        // Null data still writes a data key holding null, whereas an empty object below is written
        // as {}.
        SdkBridge.sendToSdk("/c/setVersion", null);
        SdkBridge.sendToSdk("/c/jumpLeisureSubject", new object());
        SdkBridge.sendToSdk("/c/openAdv", new SdkStruct.C_openAdv
        {
            advId = "ad_add_money", userData = "{\"advName\":\"ad_add_money\",\"param\":null}", tag = "ad_add_money",
        });
        // A list is sent as a bare array, and its null element keeps its place instead of being
        // left out.
        SdkBridge.sendToSdk("/c/postDatavast", new List<string?> { "commonEvent", "分享", null, "0" });
        SdkBridge.sendToSdk("/c/phoneVibrate", new SdkStruct.C_vibrate { type = "short", intensity = "light", userData = "v" });
        SdkBridge.sendToSdk("/c/recorderGameVideo", new SdkStruct.C_recorderGameVideo { action = "stop", durationTime = 12.5f });

        // Whole texts are compared, so spacing, key order and escaping all count: Chinese
        // characters stay as they are, and inner quotes become a backslash and a quote.
        Assert.Equal("{\"cmd\":\"/c/setVersion\",\"data\":null}", rig.sdk.lastCommand("/c/setVersion")!.text);
        Assert.Equal("{\"cmd\":\"/c/jumpLeisureSubject\",\"data\":{}}", rig.sdk.lastCommand("/c/jumpLeisureSubject")!.text);
        Assert.Equal("{\"cmd\":\"/c/openAdv\",\"data\":{\"advId\":\"ad_add_money\",\"userData\":\"{\\\"advName\\\":\\\"ad_add_money\\\",\\\"param\\\":null}\",\"tag\":\"ad_add_money\",\"multitonRewardMsg\":null}}",
            rig.sdk.lastCommand("/c/openAdv")!.text);
        Assert.Equal("{\"cmd\":\"/c/postDatavast\",\"data\":[\"commonEvent\",\"分享\",null,\"0\"]}", rig.sdk.lastCommand("/c/postDatavast")!.text);
        Assert.Equal("{\"cmd\":\"/c/phoneVibrate\",\"data\":{\"type\":\"short\",\"intensity\":\"light\",\"userData\":\"v\"}}", rig.sdk.lastCommand("/c/phoneVibrate")!.text);
        Assert.Equal("{\"cmd\":\"/c/recorderGameVideo\",\"data\":{\"action\":\"stop\",\"durationTime\":12.5}}", rig.sdk.lastCommand("/c/recorderGameVideo")!.text);

        var adv = new SdkStruct.R_openAdvResult { code = 1, userData = "u", msg = "", advId = "a", actualShowCount = 2 };
        Assert.Equal("{\"code\":1,\"userData\":\"u\",\"msg\":\"\",\"advId\":\"a\",\"actualShowCount\":2}", JsonSerializer.Serialize(adv, GameJson.options));
        // Only two fields are set; the others must still be written, as null, and payId comes last
        // in the pinned order.
        var pre = new SdkStruct.R_PrePayResult { code = 1, payId = "p" };
        Assert.Equal("{\"code\":1,\"userData\":null,\"msg\":null,\"payId\":\"p\"}", JsonSerializer.Serialize(pre, GameJson.options));
    }

    [Fact]
    public void every_command_record_reaches_the_channel_with_its_keys_and_values_in_order()
    {
        using var rig = new PlatformRig();
        rig.start();
        foreach (var t in records().Where(t => t.Name.StartsWith("C_")))
        {
            var record = filled(t);
            // Sent as a plain object, so the bridge has to serialize by the record's real type for
            // the keys to appear.
            SdkBridge.sendToSdk(CommandOf[t.Name], record);
            var got = rig.sdk.lastCommand(CommandOf[t.Name]);
            Assert.NotNull(got);
            Assert.True(expected(t.Name).SequenceEqual(keysOf(got!.data!)), t.Name);
            // DeepEquals ignores the order of keys in an object, which is why the order is checked
            // separately just before.
            Assert.True(JsonNode.DeepEquals(JsonNode.Parse(JsonSerializer.Serialize(record, t, GameJson.options)), JsonNode.Parse(got.data!)), t.Name);
        }
    }

    /// <summary>
    /// Static because the register method, called through reflection, is static too; the test that
    /// uses it empties the list first.
    /// </summary>
    static readonly List<object> _received = new();
    /// <summary>
    /// registerCmd needs its type argument at compile time, while the test knows the type only at
    /// run time. This wrapper gives reflection one generic method to close for each record.
    /// </summary>
    static void register<T>(string cmd) => SdkBridge.registerCmd<T>(cmd, r => _received.Add(r!));

    [Fact]
    public void every_result_record_round_trips_from_the_channel_through_the_bridge_to_its_handler()
    {
        using var rig = new PlatformRig();
        rig.start();
        // Lets a frame pass before recording begins, so that work left over from the rig's start
        // is not mixed with the messages of this test.
        TestWorld.frames(1);
        using var log = new LogRecorder();
        _received.Clear();
        var reg = typeof(SdkStructTests).GetMethod(nameof(register), BindingFlags.NonPublic | BindingFlags.Static)!;
        var sent = new List<(Type t, string json)>();
        foreach (var t in records().Where(t => t.Name.StartsWith("R_")))
        {
            // Names of its own keep clear of commands the game may have registered; a second
            // registration for the same command would be refused.
            var name = "/test/" + t.Name;
            reg.MakeGenericMethod(t).Invoke(null, new object[] { name });
            var json = JsonSerializer.Serialize(filled(t), t, GameJson.options);
            sent.Add((t, json));
            rig.sdk.push(name, JsonNode.Parse(json));
        }
        // A single frame must deliver all the pushed messages, not one message per frame.
        TestWorld.frames(1);
        Assert.Empty(log.errors);
        Assert.Equal(sent.Count, _received.Count);
        // Entries are compared by index, so this also requires that answers arrive in the order in
        // which they were pushed.
        for (int i = 0; i < sent.Count; i++)
        {
            Assert.IsType(sent[i].t, _received[i]);
            // Serializing the received record again and comparing texts covers every field at
            // once, including nested records and arrays.
            Assert.Equal(sent[i].json, JsonSerializer.Serialize(_received[i], sent[i].t, GameJson.options));
        }
    }

    [Fact]
    public void missing_keys_keep_their_defaults_and_object_fields_keep_non_text_values_as_raw_text()
    {
        // Only code is in the text; absent keys are no error and leave null for texts and zero for
        // numbers.
        var r = JsonSerializer.Deserialize<SdkStruct.R_openAdvResult>("{\"code\":1}", GameJson.options)!;
        Assert.Equal(1, r.code);
        Assert.Null(r.userData);
        Assert.Equal(0, r.actualShowCount);

        // Here userData holds an object, not text. The field keeps the JSON source of it,
        // {"a":[1,2]}, whereas the plain text "u" below arrives without its quotes.
        var j = JsonSerializer.Deserialize<SdkStruct.R_jumpOtherGameNormal>("{\"code\":1,\"userData\":{\"a\":[1,2]},\"msg\":\"m\"}", GameJson.options)!;
        Assert.Equal("{\"a\":[1,2]}", j.userData);
        var k = JsonSerializer.Deserialize<SdkStruct.R_jumpOtherGameNormal>("{\"code\":1,\"userData\":\"u\"}", GameJson.options)!;
        Assert.Equal("u", k.userData);
    }
}
