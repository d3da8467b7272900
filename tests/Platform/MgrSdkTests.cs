/*
 * Runs the SDK bridge against a simulated channel and checks what reaches the game's shared state:
 * channel information copied into db.kiv_db, remote parameters laid over it, and purchase reports
 * queued until they are released. Each test starts a rig, listens through Heard for one event,
 * triggers the SDK and then advances frames by hand before asserting the outcome. The mgrSdk and
 * db members read here are static, so start has to come first.
 */
using System.Text.Json.Nodes;
using Device;
using Engine;
using Game;
using Xunit;

namespace Tests.Platform;

public class MgrSdkTests
{
    /// <summary>Collects the payloads of one event for the length of a test.</summary>
    sealed class Heard : IEventListener, IDisposable
    {
        public readonly List<object?> got = new();
        public Heard(string eventId) => QamEventDispatcher.RegisterEvent(eventId, this, d => got.Add(d));
        public bool isListenerValid() => true;
        public void Dispose() => QamEventDispatcher.RemoveEvent(this);
    }

    /// <summary>
    /// A profile passed in replaces the default whole, so a caller with its own must also set
    /// startDelaySeconds to 0. The component is added last because rig.start builds the fresh
    /// engine it has to live in.
    /// </summary>
    static PlatformRig start(PlatformRig rig, ChannelProfile? profile = null)
    {
        rig.start(profile: profile ?? new ChannelProfile { startDelaySeconds = 0 });
        new GameObject("Main").addComponent<mgrSdk>();
        return rig;
    }

    [Fact]
    public void the_channel_information_copies_the_flags_then_its_remote_text_overrides_a_flag_of_the_same_name()
    {
        var p = new ChannelProfile { startDelaySeconds = 0 };
        p.channelInfo.isShareEnabled = true;
        p.channelInfo.isThirdExit = true;
        p.channelInfo.isSupportVibrate = true;
        p.channelInfo.isPayEnabled = false;
        p.channelInfo.ageLevelInfo = "适合8岁以上";
        p.channelInfo.appName = "OppoQG";
        p.channelInfo.uuid = "u-42";
        p.jump.games.Add(new JumpGameProfile { index = "g2", rewards = { new[] { 1, 50 } } });
        // isShareEnabled is true in the flags and false here, so its final value shows which was
        // applied last. The "30" is text and has to arrive as the number 30.
        p.kivInfo = JsonNode.Parse("{\"isShareEnabled\": false, \"ad_banner_refresh_cd\": \"30\"}");
        using var rig = start(new PlatformRig(), p);
        using var kivChanged = new Heard(BASE_MSG.SDK_KIV_CHANGED);

        mgrSdk.getBaseChannelInfo();
        mgrSdk.setVersion();
        // Still false straight after the calls: the answer arrives with the next frame.
        Assert.False(mgrSdk.isChnResult);
        TestWorld.frames(1);

        Assert.True(mgrSdk.isChnResult);
        Assert.Equal(p.baseChannelInfo.gameName, mgrSdk.baseChannelInfo!.gameName);
        Assert.False(db.kiv_db.isShareEnabled);       // the remote text wins over the flag
        Assert.True(db.kiv_db.isThirdExit);
        Assert.True(db.kiv_db.isSupportVibrate);
        Assert.False(db.kiv_db.isPayEnabled);         // copied from the channel over the default true
        Assert.Equal("适合8岁以上", db.kiv_db.ageLevelInfo);
        Assert.Equal(30, db.kiv_db.ad_banner_refresh_cd);
        Assert.Equal("oppoqg", mgrSdk.h5_channel);
        Assert.Equal("u-42", mgrSdk.uuid);
        Assert.Equal("g2", Assert.Single(mgrSdk._testJumpInfo!).index);
        // Flags and remote text together raise a single event; the later push raises the second.
        Assert.Single(kivChanged.got);

        // later remote parameters apply the same way
        rig.sdk.pushKivInfo("{\"isThirdExit\": false}");
        TestWorld.frames(1);
        Assert.False(db.kiv_db.isThirdExit);
        Assert.Equal(2, kivChanged.got.Count);
    }

    [Fact]
    public void a_failing_ad_point_refresh_still_lets_the_channel_information_arrive()
    {
        using var rig = start(new PlatformRig());
        db.kiv_db.refreshAdPoints = () => throw new InvalidOperationException("refresh broke");
        using var kivChanged = new Heard(BASE_MSG.SDK_KIV_CHANGED);
        using var log = new LogRecorder();
        mgrSdk.setVersion();
        TestWorld.frames(1);
        Assert.True(mgrSdk.isChnResult);
        Assert.Single(kivChanged.got);
        Assert.Contains(log.errors, e => e.message.Contains("refresh broke", StringComparison.Ordinal));
        Assert.False(log.contains("执行cmd:"));
    }

    [Fact]
    public void purchase_reports_are_held_back_until_the_splash_scene_enters_then_sent_in_order_and_afterwards_at_once()
    {
        using var rig = start(new PlatformRig());
        using var paid = new Heard(BASE_MSG.SDK_PAY_GOODS_SUC);
        var got = paid.got;

        rig.sdk.pushPrePay("p1", "first");
        // With code 0 this report is dropped, so three pushes leave two queued.
        rig.sdk.pushPrePay("p2", "refused", code: 0);
        rig.sdk.pushPrePay("p3", "second");
        TestWorld.frames(2);
        Assert.Empty(got);
        Assert.Equal(2, mgrSdk.laterMsgList!.Count);

        mgrSdk.startAllLaterMsg();
        Assert.Equal(new object?[] { "first", "second" }, got);
        // Releasing the queue also sets it to null, so the second call finds nothing to send and
        // the count stays at 2.
        Assert.Null(mgrSdk.laterMsgList);
        mgrSdk.startAllLaterMsg();
        Assert.Equal(2, got.Count);

        rig.sdk.pushPrePay("p4", "late");
        TestWorld.frames(1);
        Assert.Equal(new object?[] { "first", "second", "late" }, got);
    }
}
