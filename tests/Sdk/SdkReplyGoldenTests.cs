/*
 * Replays fixed command sequences and compares all replies with stored lines, once for the core
 * without a module and once for the demo channel. Both tests start from fixtureRig, collect
 * replies through CoreRun and end in golden, which does the comparison. The order of the commands
 * and the pauses between them are part of the expected result, so moving a line changes what the
 * golden file must hold.
 */
using System.Text.Json.Nodes;
using QamSDK.Base;
using Xunit;

namespace Tests.SdkLibrary;

/// <summary>
/// Every reply shape, byte for byte, against golden files. The fixture configuration and the
/// pre-written device identifier fix every value; replies are listed one per line as delivered.
/// A mismatch leaves the actual lines beside the test binary as NAME.actual.
/// </summary>
public class SdkReplyGoldenTests
{
    static readonly string FixtureDir = Path.Combine(AppContext.BaseDirectory, "Fixtures", "sdk");

    /// <summary>
    /// The rig is made first because it supplies the data path. The identifier is copied in before
    /// a core runs, so that the core finds it there. File.Copy does not overwrite, so the data path
    /// must not contain the file yet.
    /// </summary>
    static SdkRig fixtureRig()
    {
        var rig = new SdkRig(File.ReadAllText(Path.Combine(FixtureDir, "cConfig.json")));
        Directory.CreateDirectory(Path.Combine(rig.dataPath, "qamsdk"));
        File.Copy(Path.Combine(FixtureDir, "QamUserDevice_uuid"), rig.qamsdk("QamUserDevice_uuid"));
        return rig;
    }

    /// <summary>
    /// Compares whole lines in order, so one additional, missing or moved reply fails. The actual
    /// lines are written before the assertion, which would otherwise end the method first.
    /// </summary>
    static void golden(string name, IReadOnlyList<string> actual)
    {
        var expected = File.ReadAllLines(Path.Combine(FixtureDir, name));
        if (!expected.SequenceEqual(actual)) File.WriteAllLines(Path.Combine(AppContext.BaseDirectory, name + ".actual"), actual);
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// Sets the parameters directly, standing in for a server's answer. The assignment can itself
    /// cause replies, so its place among the commands matters.
    /// </summary>
    static void remote(string json) => QamKiv.Instance.serviceJsonData = JsonNode.Parse(json);

    [Fact]
    public void the_core_answers_in_its_own_shapes()
    {
        using var rig = fixtureRig();
        var core = new CoreRun().modules("Nothing").init(); // no module: the core answers itself
        core.send("/c/getBaseChannelInfo");
        // Lets the base information out before the version command, which makes it reply 0 and the
        // channel information reply 1, as the check on replies[1] expects.
        TestWorld.seconds(0.1);
        core.send("/c/setVersion");
        TestWorld.seconds(0.15);
        remote("{\"s_extra\":\"1\"}");
        core.send("/c/openAdv", "{\"advId\":\"a1\",\"userData\":\"u1\",\"tag\":null,\"multitonRewardMsg\":null}");
        core.send("/c/closeAdv", "{\"advId\":\"a1\",\"userData\":\"u1\"}");
        core.send("/c/closeNativeAdv", "{\"advId\":\" n1 \",\"closeType\":1,\"userData\":\"u2\"}");
        core.send("/c/clickNativeAdv", "{\"advId\":\"n1\",\"userData\":\"u3\",\"tag\":\"t3\"}");
        core.send("/c/postDatavast", "[\"levelStart\",\"L1\",\"0\",\"0\"]");
        remote("{\"s_extra\":\"1\",\"s_sdk_adv_h5_url\":\"https://h5.example/ad\"}");
        // Asks for the channel information again now that the parameters hold an ad address, so
        // the last reply reflects the second set.
        core.send("/c/setVersion");
        TestWorld.seconds(0.15);

        golden("core_replies.jsonl", core.replies);
        var info = JsonNode.Parse(core.replies[1])!["data"]!.AsObject();
        // Adding or removing a field of the channel information means changing this count together
        // with the golden file.
        Assert.Equal(44, info.Count);
        Assert.False((bool)JsonNode.Parse(core.replies[^1])!["data"]!["isShowUrlAdIcon"]!);
    }

    [Fact]
    public void the_demo_channel_answers_every_channel_command_once_the_version_command_has_come()
    {
        using var rig = fixtureRig();
        var core = new CoreRun().init();
        // All channel commands go out before the version command, so their replies pile up and are
        // released together, in the order sent, by a single wait of 0.15 s.
        core.send("/c/getBaseChannelInfo");
        core.send("/c/openAdv", "{\"advId\":\"a1\",\"userData\":\"u1\",\"tag\":null,\"multitonRewardMsg\":null}");
        core.send("/c/openAdv", "{\"advId\":\"a2\",\"tag\":\" t2 \",\"type\":\"video\",\"rewardType\":\"coin\"}");
        core.send("/c/closeAdv", "{\"advId\":\"a1\",\"userData\":\"u1\"}");
        core.send("/c/closeNativeAdv", "{\"advId\":\"n1\",\"closeType\":0,\"userData\":\"u2\"}");
        core.send("/c/clickNativeAdv", "{\"advId\":\"n1\",\"userData\":\"u3\",\"tag\":\"t3\"}");
        core.send("/c/userIsLogin", "{}");
        core.send("/c/userLogin", "{}");
        core.send("/c/openShare", "{\"title\":null,\"content\":null,\"imagePath\":null,\"url\":null,\"userData\":\"s1\"}");
        core.send("/c/openPay", "{\"payId\":\"p1\",\"userData\":\"pu\"}");
        core.send("/c/getFollowOfficialAccountState", "{\"userData\":\"f1\"}");
        core.send("/c/followOfficialAccount", "{\"type\":\"1\",\"userData\":\"f2\"}");
        // Sends type as a number and without userData, where the command before it uses text and
        // has both.
        core.send("/c/followOfficialAccount", "{\"type\":1}");
        core.send("/c/installShortcut", "{\"userData\":\"i1\"}");
        foreach (var action in new[] { "start", "pause", "resume", "stop", "record" })
            core.send("/c/recorderGameVideo", "{\"action\":\"" + action + "\",\"durationTime\":30}");
        core.send("/c/recorderGameVideo", "{\"type\":2}");
        core.send("/c/exitGame");
        TestWorld.seconds(0.5);
        Assert.Equal(new[] { "/c/getBaseChannelInfoResult" }, core.cmds);

        core.send("/c/setVersion");
        TestWorld.seconds(0.15);
        golden("demo_replies.jsonl", core.replies);
    }
}
