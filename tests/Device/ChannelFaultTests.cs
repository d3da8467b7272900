using Device;
using Engine;
using Game;
using Tests.Platform;
using Xunit;

namespace Tests.ChannelSide;

/// <summary>The simulated channel's fault modes, played into the ad points of a running game.</summary>
public class ChannelFaultTests
{
    [Theory]
    // outcome, rewards after 2 s, rewards after 40 s, warnings that an answer had no open request
    [InlineData("twice", 1, 1, 1)]
    [InlineData("late", 0, 1, 0)]
    [InlineData("never", 0, 0, 0)]
    [InlineData("garbage", 0, 0, 0)]
    public void each_fault_of_an_ad_answer_pays_at_most_once_for_the_one_request(string outcome, int soon, int later, int unasked)
    {
        var p = new ChannelProfile { startDelaySeconds = 0 };
        p.ads.outcomes["slot_free"] = outcome;
        using var r = new AdRig(p);
        var offer = new RewardOffer("video_free");
        using var log = new LogRecorder();
        Assert.True(mgrAdv.dispatchAdv("video_free", "e1"));
        TestWorld.seconds(2);
        Assert.Equal(soon, offer.granted);
        TestWorld.seconds(38);
        Assert.Equal(later, offer.granted);
        Assert.Equal(unasked, log.count("no open request for video_free"));
        Assert.Equal(later == 0, mgrAdv.hasOpenRequest("video_free"));
        if (outcome == "garbage")
        {
            // a torn envelope, an answer that echoes no request, one that names no ad point: each told, none used
            Assert.Equal(1, log.count("解析sdk消息失败"));
            Assert.Equal(1, log.count("userData unreadable"));
            Assert.Equal(1, log.count("no ad point no_such_point"));
        }
        Assert.Equal(1, r.sdk.countCommand(SdkCmd.openAdv));
    }

    [Fact]
    public void garbage_remote_parameters_during_play_are_each_told_and_leave_the_limits_rebuilt()
    {
        var p = new ChannelProfile { startDelaySeconds = 0, kivGarbageSeconds = 5 };
        p.kivInfo = System.Text.Json.Nodes.JsonValue.Create("{\"ad_inst_cd\": \"30\"}");
        using var r = new AdRig(p);
        using var log = new LogRecorder();
        SdkBridge.sendToSdk(SdkCmd.setVersion, null);
        TestWorld.seconds(1);
        Assert.Equal(30f, db.kiv_db.ad_inst_cd);
        TestWorld.seconds(30);
        // six kinds in a cycle, one every 5 s
        Assert.Equal(6, log.count("[Device] garbage remote parameters"));
        // the torn, non-object and byte-order-marked texts are refused whole; wrong kinds and a float
        // beyond range field by field; the limits are rebuilt after every update the game could read
        Assert.Equal(3, log.count("hot fix kiv ["));
        Assert.Equal(4, log.count("解析kiv字段["));
        Assert.Equal(1 + 5, log.count("---> hotfixKiv_V6"));
        Assert.Equal(1 + 5, log.count("---> hotfixAdvPointCnf"));
        // a data that is no record at all is refused by the bridge
        Assert.Equal(1, log.count("执行cmd:[/c/kivInfoResult]异常"));
        Assert.Equal(30f, db.kiv_db.ad_inst_cd); // no garbage value took hold
        Assert.True(mgrAdv.dispatchAdv("video_free"));
        TestWorld.seconds(1);
        Assert.Equal(3 + 1, log.errors.Count());
    }
}
