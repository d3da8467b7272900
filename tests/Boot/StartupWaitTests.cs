/*
 * Boots the game against a simulated channel whose setVersion answer is malformed. Start-up must
 * log one parse error and go on waiting, without repeating the command or stopping, and must name
 * what it waits for.
 */
using Engine;
using Game;
using Xunit;

namespace Tests.Boot;

/// <summary>Start-up against a channel whose answers are malformed.</summary>
public class StartupWaitTests
{
    [Fact]
    public void a_malformed_channel_answer_is_one_error_and_start_up_names_what_it_waits_for()
    {
        var o = new Play.Options { clock = TestWorld.Start, dataPath = Directory.CreateTempSubdirectory("boot-").FullName };
        Play.Boot.create(o, o.dataPath);
        var sdk = Device.SimulatedChannelSdk.install(new Device.ChannelProfile { startDelaySeconds = 0 });
        // Set before time advances, so the first answer is already malformed.
        sdk.sendMalformed(SdkCmd.setVersion);
        using var log = new LogRecorder();
        TestWorld.seconds(4);
        Assert.Equal(1, sdk.countCommand(SdkCmd.setVersion));
        Assert.Single(log.errors);
        Assert.StartsWith("解析sdk消息失败:", log.errors.Single().message);
        Assert.Equal("the channel information (the answer to /c/setVersion)", Startup.waitingFor);
        Assert.False(log.contains("start-up has waited"));
        // Ten seconds in all: the 5 s notice, absent at 4 s, has now appeared, and only once.
        TestWorld.seconds(6);
        Assert.Equal(1, log.count("start-up has waited 5 s for the channel information (the answer to /c/setVersion); still waiting"));
        Assert.False(Startup.started);
        Assert.Null(Startup.stopReason);
    }
}
