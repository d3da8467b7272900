/*
 * Starts the built host through dotnet and checks what a run leaves behind: exit code, both output
 * streams and the saved record. The tests go through runHost, which passes on to runHostIn; small
 * helpers then pull the hero's position, the state line or a time stamp out of the text. Tests
 * about remembered progress run the host twice on one data folder, while the others use a new
 * folder so that the run starts without a record. A fixed clock, and where needed a fixed seed,
 * makes the output comparable. Several helpers are public or internal and serve other test classes
 * too, so a change to them reaches beyond this one.
 */
using System.Diagnostics;
using Xunit;

namespace Tests.Host;

/// <summary>Runs the host as its own process, the way a player starts it, so each run has fresh process state.</summary>
public class HostRunTests
{
    /// <summary>Runs the host built next to the tests; a first argument ending in ".dll" runs that copy instead.</summary>
    public static (int code, string stdout, string stderr) runHost(params string[] args) => runHostIn(null, args);

    /// <summary>Runs the host in that current folder (null: the tests' own).</summary>
    public static (int code, string stdout, string stderr) runHostIn(string? cwd, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Play.dll");
        // The path is taken off the list here, so the host does not see it as one of its own
        // options.
        if (args.Length > 0 && args[0].EndsWith(".dll", StringComparison.Ordinal)) { dll = args[0]; args = args[1..]; }
        // Redirecting the streams requires UseShellExecute to be false.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (cwd != null) psi.WorkingDirectory = cwd;
        // ArgumentList passes each entry as one argument and does the quoting itself, so a path
        // with spaces stays whole.
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs. If reading began only after the wait, a
        // long log could fill the pipe, the host would block on writing and the wait would end in
        // a timeout.
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        // The limit is two minutes of real time, not game time, so a run of 130 game seconds must
        // be simulated faster than it would play. Kill(true) also ends child processes, so a hung
        // run leaves none behind.
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("host did not exit"); }
        // Result waits until each stream has closed, so the text is complete even when the process
        // ends before the last output has been read.
        return (p.ExitCode, outTask.Result, errTask.Result);
    }

    /// <summary>
    /// A new folder on each call means a host started on it finds no saved record.
    /// </summary>
    static string tempDir() => Directory.CreateTempSubdirectory("host-").FullName;

    /// <summary>
    /// Fragments of log lines in the order start-up must print them. They are matched as
    /// substrings, so stamps and lines in between do not matter, but moving an entry changes what
    /// the test demands.
    /// </summary>
    static readonly string[] BootRoad =
    {
        "time:",
        "init AssetBundleManifestObject",
        "set AssetBundleManifestObject",
        "--------------startLater",
        "------------------ startGame ------------------",
        "Director.onLoad",
        "--------------enterScene",
        "mgrScene startRun.",
        "mgrScene 开始加载.",
        "打开:ui://load/PanelLoading True",
        "decode cfg cost time:",
        "---> onChannelInfoResult",
        "---> hotfixKiv_V6",
        "---> SDK_KIV_CHANGED",
        "mgrScene 加载完成.True",
        "--------------SceneSplash.onEnter",
        "---> playMusicById 1 (bgm_stage.mp3)",
        "music bgm_stage.mp3 plays in a loop",
    };

    [Fact]
    public void the_run_boots_through_the_splash_list_keeps_the_record_and_exits_by_itself()
    {
        // Both runs below share this folder; the second must find the record the first one saved.
        var data = tempDir();
        var (code, stdout, _) = runHost("--seconds", "4", "--data", data, "--clock", "2026-01-05T10:00:00");
        Assert.Equal(0, code);
        int at = -1;
        foreach (var line in BootRoad)
        {
            int next = stdout.IndexOf(line, at + 1, StringComparison.Ordinal);
            // A missing text gives -1, which is never greater than at, so this check covers
            // absence and wrong order alike.
            Assert.True(next > at, $"missing or out of order: {line}\n{stdout}");
            at = next;
        }
        Assert.Contains("存档未找到！重置存档！", stdout);
        // The run advances 60 frames per game second, so 4 seconds make 240 frames.
        Assert.Contains("ran 240 frames", stdout);
        // Speed depends on the machine, so only the shape of the line is checked, along with its
        // place directly before the closing frame count.
        Assert.Matches(@"\nspeed: \d+ game frames simulated per second of real time \(240 frames in \d+\.\d{3} s; an hour of game time in \d+\.\d s\)\r?\nran 240 frames", stdout);
        Assert.True(File.Exists(Path.Combine(data, ".rd", "record_prod615")));

        // The clock is an hour later on the same folder. The host must now report reading the
        // record and must not report resetting it.
        var second = runHost("--seconds", "4", "--data", data, "--clock", "2026-01-05T11:00:00");
        Assert.Contains("---> 读取存档！", second.stdout);
        Assert.DoesNotContain("重置存档", second.stdout);
    }

    [Fact]
    public void a_device_held_in_landscape_waits_and_starts_half_a_second_after_turning()
    {
        var (code, stdout, _) = runHost("--seconds", "3", "--data", tempDir(), "--landscape", "1.5", "--clock", "2026-01-05T10:00:00");
        Assert.Equal(0, code);
        var lines = stdout.Split('\n');
        // The stamp fills the nine characters after the opening bracket. The first line containing
        // the text counts, and First throws if there is none.
        double at(string text) => double.Parse(lines.First(l => l.Contains(text, StringComparison.Ordinal)).Substring(1, 9), System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(at("--------------startLater") >= 1.5);
        // The delay is half a second, and the bounds leave room for whole frames: one frame is
        // about 0.017 s, so 0.5 s plus one frame gives 0.517 and still passes.
        Assert.InRange(at("------------------ startGame") - at("--------------startLater"), 0.49, 0.52);
    }

    [Fact]
    public void the_same_seed_clock_and_content_give_the_same_log_and_saved_record()
    {
        // Separate folders make both runs start without a record; with a shared one the second
        // would load what the first had saved and take another path.
        string da = tempDir(), dbDir = tempDir();
        var a = runHost("--seconds", "5", "--data", da, "--seed", "9", "--clock", "2026-01-05T10:00:00");
        var b = runHost("--seconds", "5", "--data", dbDir, "--seed", "9", "--clock", "2026-01-05T10:00:00");
        Assert.Equal(0, a.code);
        // Two differences are expected and removed before comparing: the machine's speed line and
        // the data folder's path, which is replaced by the same mark in both logs.
        Assert.Equal(withoutSpeed(a.stdout).Replace(da, "<data>"), withoutSpeed(b.stdout).Replace(dbDir, "<data>"));
        var record = Path.Combine(".rd", "record_prod615");
        // The saved files must agree byte for byte, so anything time-dependent or random written
        // to the record must come from the given clock and seed.
        Assert.Equal(File.ReadAllBytes(Path.Combine(da, record)), File.ReadAllBytes(Path.Combine(dbDir, record)));
    }

    /// <summary>The run's output without its speed line, the one line that depends on the machine.</summary>
    public static string withoutSpeed(string stdout) =>
        System.Text.RegularExpressions.Regex.Replace(stdout, @"^speed: [^\n]*\n", "", System.Text.RegularExpressions.RegexOptions.Multiline);

    /// <summary>
    /// Reads the position from a text such as hero (1.5, 0, -2). A line without that pattern fails
    /// the test and shows the line.
    /// </summary>
    static System.Numerics.Vector3 heroIn(string stateLine)
    {
        var m = System.Text.RegularExpressions.Regex.Match(stateLine, @"hero \(([-\d.]+), ([-\d.]+), ([-\d.]+)\)");
        Assert.True(m.Success, stateLine);
        // Group 0 is the whole match, so the coordinates are groups 1 to 3. The invariant culture
        // keeps the dot a decimal point on any machine.
        float f(int i) => float.Parse(m.Groups[i].Value, System.Globalization.CultureInfo.InvariantCulture);
        return new(f(1), f(2), f(3));
    }

    /// <summary>A script file with a first run's way past the loading screen's intro.</summary>
    internal static string skipIntroScript()
    {
        // Each call writes its own copy in a new folder, so runs do not share the script file.
        var file = Path.Combine(tempDir(), "skip-intro.input");
        File.WriteAllText(file, Tests.Views.GameRun.SkipIntro);
        return file;
    }

    /// <summary>
    /// The closing state line starts at the beginning of the line, so a stamped line that merely
    /// contains the same word is passed over. Last throws if the run printed none.
    /// </summary>
    static string stateLine(string stdout) => stdout.Split('\n').Last(l => l.StartsWith("state: ", StringComparison.Ordinal));

    /// <summary>The coins the run's state line gives.</summary>
    internal static long coins(string stdout) =>
        long.Parse(System.Text.RegularExpressions.Regex.Match(stdout, @"(?m)^state: .* coins (\d+)$").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void the_bundled_first_minute_takes_a_first_run_into_the_hud_and_walks_the_hero_and_a_later_run_needs_no_input()
    {
        var data = tempDir();
        var script = Tests.Views.ViewTestKit.contentFile("Play/first-minute.input");
        var (code, stdout, _) = runHost("--input", script, "--seconds", "25", "--data", data, "--clock", "2026-01-05T10:00:00", "--quiet");
        Assert.Equal(0, code);
        Assert.Contains("input: 10 of 10 steps done, 0 could not be done", stdout);
        var line = stateLine(stdout);
        Assert.StartsWith("state: panels [PanelGame] hero (", line);
        // A hero who has not moved stands at the origin, as the later run below shows, so a
        // distance above 5 from there proves the walk.
        Assert.True(heroIn(line).Length() > 5, line);
        Assert.Contains(" coins 0", line);

        // Same folder and no input: reaching PanelGame within 4 seconds shows that the record
        // carries the player past the intro.
        var later = runHost("--seconds", "4", "--data", data, "--clock", "2026-01-05T11:00:00");
        Assert.Contains("PanelGame: shown", later.stdout);
        Assert.DoesNotContain("input:", later.stdout);
        // The hero is back at the origin although the first run ended with him elsewhere, so the
        // walked position is not restored.
        Assert.Equal(System.Numerics.Vector3.Zero, heroIn(stateLine(later.stdout)));
    }

    [Fact]
    public void the_consent_channel_asks_while_start_up_goes_on_remembers_the_agreement_and_a_decline_exits()
    {
        var profile = Tests.Views.ViewTestKit.contentFile("Device/channel_consent.json");
        string script(string name) => Tests.Views.ViewTestKit.contentFile("Play/" + name);
        // The agreement given in the first run must still hold in the second, so both use this
        // folder.
        var data = tempDir();
        var first = runHost("--input", script("consent-agree.input"), "--seconds", "11", "--data", data, "--channel-profile", profile, "--clock", "2026-01-05T10:00:00");
        Assert.Equal(0, first.code);
        Assert.Contains("input: 15 of 15 steps done, 0 could not be done", first.stdout);
        // with the interstitial closed the banner lets the joystick through: the hero walks while it shows
        var walked = first.stdout.Split('\n').First(l => l.Contains("state: panels [PanelGame, PanelLocalBanner] hero (", StringComparison.Ordinal));
        Assert.True(heroIn(walked).Length() > 5, walked);
        Assert.Contains("<- /c/openShare", first.stdout);
        Assert.Contains("mgrAdv:clickAdvResult code:1", first.stdout);
        var lines = first.stdout.Split('\n');
        int opened = Array.FindIndex(lines, l => l.Contains("PanelPrivacyTip: the privacy consent is open", StringComparison.Ordinal));
        int agreed = Array.FindIndex(lines, l => l.Contains("---> on_click_buttonYes", StringComparison.Ordinal));
        int entered = Array.FindIndex(lines, l => l.Contains("SceneSplash.onEnter", StringComparison.Ordinal));
        // FindIndex gives -1 for a missing line. Only opened needs its own check, because the
        // strict order already fails when entered or agreed is -1.
        Assert.True(opened >= 0 && opened < entered && entered < agreed, "start-up goes on behind the open consent");
        foreach (var text in new[] { "打开原生banner...", "PanelNativeBanner fill native icon", "打开原生插屏广告...", "PanelNativeAdv fill native icon" })
            Assert.Contains(text, first.stdout);
        // The agreement is stored as the text 1 in the record, and this is checked before the
        // second run starts on the same folder.
        Assert.Contains("\"bAgree\":\"1\"", File.ReadAllText(Path.Combine(data, ".rd", "record_prod615")));

        var again = runHost("--input", script("consent-again.input"), "--seconds", "4", "--data", data, "--channel-profile", profile, "--clock", "2026-01-05T11:00:00");
        Assert.DoesNotContain("PanelPrivacyTip", again.stdout);
        Assert.Contains("PanelAgeTip: 本游戏适合12岁以上的用户（渠道适龄提示）", again.stdout);
        // with the tutorials done the main screen carries the promoted-game icon, its picture offline
        Assert.Contains("<- /c/openJump {\"gameIndex\":\"prod615\",\"type\":\"single\"", again.stdout);
        // The leading comma matters: without it a count such as 10 errors would match as well.
        Assert.Contains(", 0 errors,", again.stdout);

        // Declining needs a new folder, since the first one already holds the agreement and the
        // question would not appear. The 20 seconds asked for would make 1200 frames, so a lower
        // count shows that the exit cut the run short.
        var no = runHost("--input", script("consent-decline.input"), "--seconds", "20", "--data", tempDir(), "--channel-profile", profile, "--clock", "2026-01-05T10:00:00");
        Assert.Equal(0, no.code);
        Assert.Contains("PanelPrivacy: the document is shown", no.stdout);
        Assert.Contains("<- /c/exitGame", no.stdout);
        // The run ends with the consent still open over the loading screen, so the game was never
        // entered.
        Assert.Contains("state: panels [PanelLoading, PanelPrivacyTip]", no.stdout);
        Assert.DoesNotContain("ran 1200 frames", no.stdout);     // the exit ended the run before its 20 s
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void a_quiet_run_prints_its_warnings_and_closing_lines_and_the_renderer_s_line_belongs_to_the_full_log(bool quiet)
    {
        var args = new List<string> { "--seconds", "2", "--data", tempDir(), "--clock", "2026-01-05T10:00:00" };
        if (quiet) args.Add("--quiet");
        var (code, stdout, stderr) = runHost(args.ToArray());
        // Assert.True with stderr as its message shows the host's own error when the run fails,
        // which a plain comparison of codes would not.
        Assert.True(code == 0, stderr);
        var lines = stdout.Replace("\r\n", "\n").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The renderer's line must appear once in the full log and not at all in the quiet one; 2
        // seconds make its 120 frames.
        Assert.Equal(quiet ? 0 : 1, lines.Count(l => l.StartsWith("render: 120 frames rendered through the features ", StringComparison.Ordinal)));
        if (!quiet) return;
        // the first run's note that it found no record, then the closing lines
        Assert.Matches(@"^\[ *[\d.]+\] W ", lines[0]);
        // Each remaining line is reduced to the known prefix it starts with, or kept whole if it
        // has none. Comparing the lists then checks order and number at once, and an unexpected
        // line shows up in full in the failure.
        Assert.Equal(new[] { Play.LoadingScreenNote.Prefix, "state: ", "speed: ", "ran 120 frames " },
            lines[1..].Select(l => new[] { Play.LoadingScreenNote.Prefix, "state: ", "speed: ", "ran 120 frames " }.FirstOrDefault(p => l.StartsWith(p, StringComparison.Ordinal)) ?? l));
    }

    // a first run with no input waits on the loading screen; a player past the intro does not
    [Theory]
    [InlineData("3", "", "the first run's intro waits for a tap on its skip (PanelLoading/CC_buttonSkip); --autoplay or a script such as --input content/Play/first-minute.input goes on")]
    [InlineData("3", "--tutorial-done", "the first run's intro waits for a tap on its skip")]
    [InlineData("40", "", "the intro has played and waits for a tap on PanelLoading/cc_buttonContinueEvent; --autoplay")]
    [InlineData("3", "Device/channel_services.json", "this channel starts the game by a touch, which it waits for; --autoplay or a script such as --input content/Play/channel-services.input goes on")]
    [InlineData("3", "Device/channel_consent.json", "the privacy consent waits for an answer (PanelPrivacyTip/cc_buttonYes or cc_buttonNo); --autoplay or a script such as --input content/Play/consent-agree.input goes on")]
    [InlineData("1.5", "--autoplay", "the first run's intro waits for a tap on its skip (PanelLoading/CC_buttonSkip)\n")]
    [InlineData("1", "", null)]
    [InlineData("3", "--staffed-line", null)]
    [InlineData("3", "--autoplay", null)]
    public void a_run_that_ends_waiting_on_the_loading_screen_says_what_it_waits_for_and_what_goes_on(string seconds, string extra, string? line)
    {
        var args = new List<string> { "--seconds", seconds, "--data", tempDir(), "--clock", "2026-01-05T10:00:00", "--quiet" };
        // The row's second value becomes arguments by its form: a .json name needs the profile
        // option before it, --staffed-line needs a number after it, another option is added alone
        // and an empty text adds nothing.
        if (extra.EndsWith(".json", StringComparison.Ordinal)) args.AddRange(new[] { "--channel-profile", Tests.Views.ViewTestKit.contentFile(extra) });
        else if (extra == "--staffed-line") args.AddRange(new[] { extra, "1" });
        else if (extra.Length > 0) args.Add(extra);
        var (code, stdout, stderr) = runHost(args.ToArray());
        Assert.True(code == 0, stderr);
        // Line ends are unified first, because a carriage return left at the end of a line would
        // break the exact comparison below.
        stdout = stdout.Replace("\r\n", "\n");
        var state = stateLine(stdout);
        // A null row expects no note at all: the run ended before it was due or had got past the
        // loading screen.
        if (line == null)
        {
            Assert.DoesNotContain(Play.LoadingScreenNote.Prefix, stdout);
            return;
        }
        // The bracket is left open on purpose, since another panel such as PanelPrivacyTip may
        // follow in the list.
        Assert.StartsWith("state: panels [PanelLoading", state);
        // one line among the closing lines, before the state line
        var lines = stdout.Split('\n');
        int at = Array.FindIndex(lines, l => l.StartsWith(Play.LoadingScreenNote.Prefix, StringComparison.Ordinal));
        Assert.True(at >= 0 && lines[at].StartsWith(Play.LoadingScreenNote.Prefix + line.TrimEnd('\n'), StringComparison.Ordinal), stdout);
        // A row ending in a line break demands the whole line and not just its beginning. The
        // --autoplay row uses this: its note must stop after the button's name and not go on to
        // suggest --autoplay.
        if (line.EndsWith('\n')) Assert.Equal(Play.LoadingScreenNote.Prefix + line.TrimEnd('\n'), lines[at]);
        // The first and the last match being the same line proves that the note is printed only
        // once.
        Assert.Equal(at, Array.FindLastIndex(lines, l => l.StartsWith(Play.LoadingScreenNote.Prefix, StringComparison.Ordinal)));
        Assert.StartsWith("state: ", lines[at + 1]);
    }

    [Fact]
    public void on_a_channel_that_starts_the_game_by_touch_the_autoplay_touches_the_loading_screen()
    {
        var (code, stdout, stderr) = runHost("--autoplay", "--seconds", "5", "--data", tempDir(), "--clock", "2026-01-05T10:00:00",
            "--channel-profile", Tests.Views.ViewTestKit.contentFile("Device/channel_services.json"));
        Assert.True(code == 0, stderr);
        int touched = stdout.IndexOf("PanelLoading: touched, the game starts", StringComparison.Ordinal);
        // The second search starts at the touch, so a main screen shown earlier does not count.
        // The check on touched comes first because IndexOf throws on a negative start.
        Assert.True(touched >= 0 && stdout.IndexOf("the main screen shows", touched, StringComparison.Ordinal) > touched, stdout);
        Assert.StartsWith("state: panels [PanelGame", stateLine(stdout));
    }

    [Fact]
    public void a_script_that_cannot_be_read_stops_the_host_before_the_run_with_its_line()
    {
        var file = Path.Combine(tempDir(), "bad.input");
        // The first line is valid and the other two are not. Both mistakes must be reported in one
        // go, each with its own line number, so reading has to continue after the first error.
        File.WriteAllText(file, "0 wait 1\n+1 fly 3\n+1 wait -3\n");
        var (code, stdout, stderr) = runHost("--input", file, "--data", tempDir());
        Assert.Equal(2, code);
        // Empty output shows that the run did not begin, not even with the valid first step.
        Assert.Empty(stdout);
        // The messages carry the file's name without its folder, so the random temporary path does
        // not enter the comparison.
        Assert.Equal(new[] { "error: bad.input:2: unknown action \"fly\"", "error: bad.input:3: the seconds to wait must not be negative, got \"-3\"" },
            stderr.Replace("\r\n", "\n").Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// The rows mix unknown options, missing or unreadable values, values out of range, paths that
    /// do not exist and options that may not be combined. The clock at the end of the year 9999 is
    /// a valid date and must still be refused.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--seconds", "abc")]
    [InlineData("--seconds")]
    [InlineData("--seed", "1.5")]
    [InlineData("--clock", "yesterday")]
    [InlineData("--clock", "9999-12-31T23:59:59")]
    [InlineData("--back-key", "-1")]
    [InlineData("--input", "no-such-file.input")]
    [InlineData("--sdk", "ios")]
    [InlineData("--grant-ride-ad", "abc")]
    [InlineData("--grant-ride-ad", "0")]
    [InlineData("--staffed-line", "0")]
    [InlineData("--staffed-line", "one")]
    [InlineData("--record-video", "-2")]
    [InlineData("--web-fixtures", "no-such-folder")]
    [InlineData("--autoplay", "--timeline", "timeline.txt")]
    [InlineData("--seconds", "5", "--data", "/proc/no-such-folder", "--seconds", "6")] // no run even where the rule was lost
    [InlineData("--timeline", "timeline.csv")]
    public void bad_options_get_a_clear_message_and_exit_code_2(params string[] args)
    {
        var (code, _, stderr) = runHost(args);
        Assert.Equal(2, code);
        Assert.StartsWith("error: ", stderr);
        // the error and where the options are told, not the whole list
        var lines = stderr.Replace("\r\n", "\n").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Exactly two lines are allowed, the error and the pointer to the help, so an added hint
        // or a stack trace fails the test.
        Assert.Equal(2, lines.Length);
        Assert.Equal(Play.Options.HelpPointer, lines[1]);
    }

    [Fact]
    public void a_ride_ad_mounts_the_hero_until_its_time_runs_out_and_a_recording_stops_after_a_minute_all_offline()
    {
        // the main screen grants the ride, so the run takes the intro's skip to reach it
        var (code, stdout, _) = runHost("--seconds", "130", "--data", tempDir(), "--clock", "2026-01-05T10:00:00",
            "--grant-ride-ad", "601", "--record-video", "8", "--input", skipIntroScript());
        Assert.Equal(0, code);
        // The order follows from the times given: a recording started at 8 s and stopped after 60
        // s ends near 68 s, well before a ride of 120 s does. The 130 seconds leave about 10 for
        // reaching the main screen and mounting.
        string[] road =
        {
            "[Device] web requests stay offline",
            "mgrMainRole: the hero's properties from the record: carry count 3 (level 0), fell value 4 (level 0), move speed 5 (level 0); vehicle 0, skin 0",
            "[Host] asks for the ride ad ad_get_drive of vehicle 601",
            "/c/openAdv",
            "mgrDrive.startUseAdDrive 601: 120 s of ride",
            "mgrMainRole: the hero rides 601 (MSG_ADD_SPEED_TOOL)",
            "---> startRecordGameVideo",
            "---> stopRecordGameVideo after 60 s",
            "mgrMainRole: the ride 601 has run out, the hero dismounts (MSG_REMOVE_SPEED_TOOL)",
        };
        int at = -1;
        foreach (var line in road)
        {
            int next = stdout.IndexOf(line, at + 1, StringComparison.Ordinal);
            Assert.True(next > at, $"missing or out of order: {line}\n{stdout}");
            at = next;
        }
        var lines = stdout.Split('\n');
        double time(string text) => double.Parse(lines.First(l => l.Contains(text, StringComparison.Ordinal)).Substring(1, 9), System.Globalization.CultureInfo.InvariantCulture);
        // The ride is set to 120 s; the bounds allow 1 s less and 1.5 s more between the two log
        // lines.
        Assert.InRange(time("the hero dismounts") - time("the hero rides 601"), 119, 121.5);
        // The time helper looks only at the first match, so a second dismount would go unnoticed
        // without this count.
        Assert.Equal(1, lines.Count(l => l.Contains("the hero dismounts", StringComparison.Ordinal)));
    }

    [Fact]
    public void the_back_key_hands_the_exit_to_a_channel_with_its_own_exit_and_the_summary_counts_the_effects()
    {
        var profile = Path.Combine(tempDir(), "exit_profile.json");
        // The profile sets only the flag that gives the channel its own exit.
        File.WriteAllText(profile, "{\"kivInfo\": {\"isThirdExit\": true}}");
        var (code, stdout, _) = runHost("--seconds", "10", "--data", tempDir(), "--clock", "2026-01-05T10:00:00",
            "--channel-profile", profile, "--back-key", "3", "--quiet");
        Assert.Equal(0, code);
        // The back key comes at 3 s in a run of 10 s. A game time beginning with 3 shows that the
        // exit ended the run within that second; the number of frames is left open.
        Assert.Matches(@"ran \d+ frames \(3\.\d+ s of game time\): \d+ warnings, 0 errors, 0 sound effects played", stdout);
    }
}
