using Xunit;

namespace Tests.Host;

/// <summary>The host run on the in-engine SDK library, as its own process.</summary>
public class HostSdkLibraryTests
{
    static readonly string[] LibraryRoad =
    {
        "W 当前处于调试模式，正式出包环境下请关闭！",
        "开始加载 module：QamModuleDemo",
        "加载成功 module：QamModuleDemo",
        "全部 module 加载成功",
        "I QamSDK/Base/trimAd/QamAdvManager: Init",
        "W QamSDK/Base/trimAd/QamAdvManager: adv show list is null, please check",
        "QamSDK 初始化成功",
        "---> onBaseChannelInfoResult",
        "---> hotfixKiv_V6",
        "[Host] SDK_KIV_CHANGED: channel information from the SDK library: appName demo, share True, pay False, record share True, shortcut True, official account False, favourite False, vibrate False",
        "mgrScene 加载完成.True",
        "--------------SceneSplash.onEnter",
    };

    [Fact]
    public void the_game_runs_on_the_library_keeps_its_record_under_game_and_prints_traffic_only_when_verbose()
    {
        var data = Directory.CreateTempSubdirectory("host-sdk-").FullName;
        var (code, stdout, _) = HostRunTests.runHost("--sdk", "library", "--seconds", "6", "--data", data, "--clock", "2026-01-05T10:00:00", "--grant-ride-ad", "601",
            "--input", HostRunTests.skipIntroScript());
        Assert.Equal(0, code);
        int at = -1;
        foreach (var line in LibraryRoad)
        {
            int next = stdout.IndexOf(line, at + 1, StringComparison.Ordinal);
            Assert.True(next > at, $"missing or out of order: {line}\n{stdout}");
            at = next;
        }
        // the simulated Android side takes no command; only the host's offline rule for the web is its
        Assert.DoesNotContain("[Device] <-", stdout);
        Assert.DoesNotContain("[Device] setReceiver", stdout);
        Assert.DoesNotContain("] D ", stdout);
        Assert.True(File.Exists(Path.Combine(data, "game", "record_prod615")));
        Assert.False(Directory.Exists(Path.Combine(data, ".rd")));
        // the shipped configuration has no ad schedule; the demo channel answers the game's ads
        Assert.Equal(1, System.Text.RegularExpressions.Regex.Count(stdout, "adv show list is null, please check"));
        Assert.Contains("mgrDrive.startUseAdDrive 601: 120 s of ride", stdout);
        // the host's start is the only one: the game's own start hears its result, the core is entered once
        Assert.Single(stdout.Split('\n'), l => l.TrimEnd().EndsWith("QamSDK/Base/QamSdkManager: init", StringComparison.Ordinal));
        Assert.DoesNotContain("init again", stdout);

        var second = HostRunTests.runHost("--sdk", "library", "--verbose", "--seconds", "2", "--data", data, "--clock", "2026-01-05T11:00:00");
        Assert.Contains("---> 读取存档！", second.stdout);
        Assert.Contains("] D QamSDK/Base/QamSdkManager: requestS = {\"cmd\":\"/c/setVersion\",\"data\":null}", second.stdout);
        Assert.Contains("] D QamSDK/Base/QamSdkManager: responseS:{\"cmd\":\"/c/channelInfoResult\"", second.stdout);
        Assert.Contains("2 warnings, 0 errors", second.stdout); // debug lines are not counted
    }
}
