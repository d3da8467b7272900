/*
 * Runs the host as a separate process with the SDK library talking to servers on the local
 * machine, and judges it by exit code, standard output and the files left in its data folder. The
 * process tests build an argument list, hand it to HostRunTests.runHost and search the returned
 * text: inOrder checks a sequence of log lines, and gameTime turns a line's stamp into seconds.
 * Runs get new temporary folders, so no saved record carries over from one to another. The option
 * test at the end starts no process and calls Play.Options.parse directly.
 */
using System.Text.Json.Nodes;
using Xunit;

namespace Tests.Host;

/// <summary>The SDK library against the maker's servers on this machine, with the stand-in channel's ads, as its own process.</summary>
public class HostMakerBackendTests
{
    /// <summary>
    /// The --input option takes a path, so the script text is written to a new folder under the
    /// script's own name.
    /// </summary>
    static string bundled(string name)
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("host-backend-").FullName, name);
        File.WriteAllText(file, Tests.Views.GameRun.bundledScript(name));
        return file;
    }

    /// <summary>
    /// The texts must occur in the given order, but other output may stand between them. Each
    /// search begins one character past the start of the previous match, so a text listed twice
    /// needs two occurrences.
    /// </summary>
    static void inOrder(string stdout, params string[] lines)
    {
        int at = -1;
        foreach (var line in lines)
        {
            int next = stdout.IndexOf(line, at + 1, StringComparison.Ordinal);
            // IndexOf gives -1 for a missing text, and at starts at -1, so this one comparison
            // catches both a missing line and one that occurs only earlier.
            Assert.True(next > at, $"missing or out of order: {line}\n{stdout}");
            at = next;
        }
    }

    [Fact]
    public void the_library_takes_its_parameters_and_schedule_from_the_local_servers_plays_a_video_through_its_ad_chain_and_reports_the_pause()
    {
        // The folder is kept in a variable because the saved counters are read from it after the
        // process has ended.
        var data = Directory.CreateTempSubdirectory("host-backend-").FullName;
        // The background argument reads as second 9 for 600 s. From the clock's 10:00:00 that
        // gives 10:00:09 for leaving and 10:10:09 for the return, the two times expected in the
        // log below.
        var (code, stdout, _) = HostRunTests.runHost("--sdk", "library", "--sdk-backend", "local", "--seconds", "12", "--data", data,
            "--clock", "2026-01-05T10:00:00", "--grant-ride-ad", "601", "--input", HostRunTests.skipIntroScript(), "--background", "9:600");
        Assert.Equal(0, code);
        inOrder(stdout,
            "[Host] the maker backend serves on http://127.0.0.1:",
            "[Device] web requests may reach http://127.0.0.1:",
            "[Host] the SDK library runs on \"cConfigLocal\": modules LocalChannel",
            "加载成功 module：LocalChannel",
            "[Device] maker backend: remote parameters for game prod615, channel local: 14 served, the ad schedule among them",
            "[Device] maker backend: statistics batch 1 of 1 record (startGame 1)",
            "[Host] asks for the ride ad ad_get_drive of vehicle 601",
            "QamSDK/LocalChannel: video video_1 shows for ad_get_drive: Succeed",
            "onReward advId:ad_get_drive",
            "mgrDrive.startUseAdDrive 601: 120 s of ride",
            "[Host] the game goes to the background at 2026-01-05 10:00:09 for 600 s",
            "QamSDK/Base/QamSdkManager: 进入后台",
            "QamSDK/Base/QamSdkManager: 进入前台",
            "[Host] the game is back in the foreground at 2026-01-05 10:10:09");
        // the pause's rows go up in the upload the pause makes, before the game is back
        int away = stdout.IndexOf("QamSDK/Base/QamSdkManager: 进入后台", StringComparison.Ordinal);
        // inOrder has already found both texts, so neither index is -1 when the slice is taken.
        // The slice holds just the output between going to the background and coming back.
        int back = stdout.IndexOf("QamSDK/Base/QamSdkManager: 进入前台", StringComparison.Ordinal);
        // FirstOrDefault gives null when no batch was sent in that stretch, which the next
        // assertion reports. A batch sent after the return lies outside the slice and cannot
        // satisfy the test.
        var batch = stdout[away..back].Split('\n').FirstOrDefault(l => l.Contains("[Device] maker backend: statistics batch", StringComparison.Ordinal));
        Assert.NotNull(batch);
        Assert.Contains("levelComplete", batch);
        Assert.Contains("onlineTime 1", batch);
        Assert.DoesNotContain("QamModuleDemo", stdout);
        Assert.DoesNotContain("当前处于调试模式", stdout);
        Assert.DoesNotContain("缺少必配字段", stdout);
        Assert.Contains("0 errors", stdout);
        // the ad counters were saved, with the counts of the video's template
        var counters = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "qamsdk", "QamAdvExpManager_record_prod615")))!.AsObject();
        // One key containing 1001 is enough; the other keys and the stored counts are left open.
        Assert.Contains(counters, kv => kv.Key.Contains("1001", StringComparison.Ordinal));
    }

    [Fact]
    public void on_the_consent_channel_the_native_presenter_hands_the_game_the_profile_s_content_and_the_main_screen_draws_it()
    {
        var profile = Path.Combine(AppContext.BaseDirectory, "content", "Device", "channel_consent.json");
        // The data folder is not kept in a variable, since this test reads only the output. With
        // this profile 17 parameters are expected, against 14 in the test without one.
        var (code, stdout, _) = HostRunTests.runHost("--sdk", "library", "--sdk-backend", "local", "--channel-profile", profile,
            "--seconds", "6", "--data", Directory.CreateTempSubdirectory("host-backend-").FullName, "--clock", "2026-01-05T10:00:00",
            "--input", bundled("consent-agree.input"));
        Assert.Equal(0, code);
        inOrder(stdout,
            "[Device] maker backend: remote parameters for game prod615, channel local: 17 served",
            "PanelPrivacyTip: the privacy consent is open",
            "打开原生banner...",
            "QamSDK/nativeAd/QamAdvNativeManager: Init",
            "QamSDK/LocalChannel: native native_1 shown",
            "mgrAdv:openNativeAdvResult code:1",
            "PanelNativeBanner fill native icon");
    }

    /// <summary>
    /// Takes the first line containing the text and parses the nine characters after its opening
    /// bracket; leading spaces in the stamp are accepted. First throws when no line matches, and a
    /// line without a stamp fails to parse.
    /// </summary>
    static double gameTime(string stdout, string piece) =>
        double.Parse(stdout.Split('\n').First(l => l.Contains(piece, StringComparison.Ordinal))[1..10], System.Globalization.CultureInfo.InvariantCulture);

    [Theory]
    // the stand-in channel's outcome, the ride granted for the one ad
    [InlineData("twice", 1)]
    [InlineData("late", 1)]
    [InlineData("garbage", 0)]
    public void the_stand_in_channel_plays_an_ad_ended_twice_late_or_with_garbage_and_one_ad_grants_at_most_one_ride(string outcome, int rides)
    {
        // The folder holds the generated profile of the late case, and its data subfolder goes to
        // the host.
        var dir = Directory.CreateTempSubdirectory("host-backend-").FullName;
        var profile = Path.Combine(AppContext.BaseDirectory, "content", "Device", "channel_" + outcome + ".json");
        if (outcome == "late")
        {
            // The late profile is derived from the one for twice by changing the outcome and the
            // delay, so the path built above for late is replaced before it is used.
            var p = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Device", "channel_twice.json")))!;
            p["ads"]!["defaultOutcome"] = "late";
            p["ads"]!["lateSeconds"] = 8;
            // The assignment inside the call points profile at the generated file, which the run
            // below then receives.
            File.WriteAllText(profile = Path.Combine(dir, "late.json"), p.ToJsonString());
        }
        var (code, stdout, _) = HostRunTests.runHost("--sdk", "library", "--sdk-backend", "local", "--channel-profile", profile, "--seconds", "16",
            "--data", Path.Combine(dir, "data"), "--clock", "2026-01-05T10:00:00", "--grant-ride-ad", "601", "--input", HostRunTests.skipIntroScript());
        Assert.Equal(0, code);
        // The log writes the outcome with a capital first letter: twice becomes Twice at the end
        // of the expected text.
        var shows = "QamSDK/LocalChannel: video video_1 shows for ad_get_drive: " + char.ToUpperInvariant(outcome[0]) + outcome[1..];
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(stdout, System.Text.RegularExpressions.Regex.Escape(shows)));
        // The count must be exact. An ad that ends twice still has to give 1 and not 2, and a
        // garbage result has to give 0.
        Assert.Equal(rides, System.Text.RegularExpressions.Regex.Matches(stdout, "mgrDrive.startUseAdDrive 601").Count);
        Assert.Equal(rides, System.Text.RegularExpressions.Regex.Matches(stdout, "广告弹出成功:ad_get_drive").Count);
        // the maker's statistics count the one view once
        Assert.Equal(rides, System.Text.RegularExpressions.Regex.Matches(stdout, "\"playCompletion\"").Count);
        Assert.DoesNotContain("no open request for", stdout);
        // The twice outcome has no case here because the counts above already settle it.
        switch (outcome)
        {
            case "late":
                // The grant must wait out the 8 seconds set in the profile: an ad shown at 2 s may
                // not give its ride before 10 s.
                Assert.True(gameTime(stdout, "mgrDrive.startUseAdDrive 601") >= gameTime(stdout, shows) + 8, stdout);
                break;
            case "garbage":
                Assert.Contains("QamSDK/LocalChannel: video video_1 reports garbage for ad_get_drive", stdout);
                // Without a valid result the requested ride is never granted, so the host must
                // name the option as unmet.
                Assert.Contains("; never met: --grant-ride-ad 601", stdout);
                break;
        }
    }

    [Theory]
    [InlineData("--sdk-backend", "local")]
    [InlineData("--sdk", "library", "--sdk-backend", "remote")]
    [InlineData("--sdk", "library", "--channel-profile", "channel_profile.json")]
    public void the_local_servers_need_the_library_and_a_profile_needs_a_side_that_reads_it(params string[] args)
    {
        // Attribute arguments must be constants, so a row holds a bare file name and the full path
        // is built here. Other arguments pass unchanged.
        var withPaths = args.Select(a => a.EndsWith(".json", StringComparison.Ordinal) ? Path.Combine(AppContext.BaseDirectory, "content", "Device", a) : a).ToArray();
        // The rows cover the local backend without the library, a backend value other than local,
        // and a profile given to the library without the local backend. Refusal means a null
        // result together with a message.
        Assert.Null(Play.Options.parse(withPaths, out var error));
        Assert.NotNull(error);
        var profile = Path.Combine(AppContext.BaseDirectory, "content", "Device", "channel_consent.json");
        // The full combination is accepted, which shows that the refusals above come from what is
        // missing or wrong beside these options and not from the options themselves.
        var o = Play.Options.parse(new[] { "--sdk", "library", "--sdk-backend", "local", "--channel-profile", profile }, out _)!;
        Assert.True(o.sdkLibrary && o.sdkBackendLocal);
    }
}
