/*
 * Plays short runs in which something asked for on the command line cannot happen in time, and
 * checks that each such option is warned about, counted and named in the closing summary. The
 * first two tests run the host in this process and read its log; the third starts it through
 * HostRunTests and checks that a doubled ad answer has a single effect.
 */
using System.Text.RegularExpressions;
using Xunit;

namespace Tests.Host;

public class UnmetOptionTests
{
    /// <summary>
    /// Reads the count from the summary line. If that line is missing the group is empty and
    /// int.Parse throws, so the test fails instead of taking it for zero.
    /// </summary>
    static int summaryWarnings(string stdout) =>
        int.Parse(Regex.Match(stdout, @"\nran \d+ frames \([^)]*\): (\d+) warnings").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The run lasts 1.5 s while the script begins to wait at 0.5 s for up to 60 s, so it is
    /// neither done nor timed out at the end: 0 of 2 steps.
    /// </summary>
    [Fact]
    public void options_that_never_get_their_moment_warn_count_as_warnings_and_are_named_in_the_summary()
    {
        var data = Directory.CreateTempSubdirectory("unmet-").FullName;
        var script = Path.Combine(data, "stuck.input");
        File.WriteAllText(script, "0.5 wait log \"nobody says this\" timeout 60\n+0 state\n");
        var stdout = new StringWriter();
        // the main screen is not up this early
        int code = Play.Host.run(new[] { "--seconds", "1.5", "--data", Path.Combine(data, "d"), "--clock", "2026-01-05T10:00:00",
            "--debug-menu", "fps", "--grant-ride-ad", "601", "--input", script, "--quiet" }, stdout, new StringWriter());
        var text = stdout.ToString().Replace("\r\n", "\n");
        // An option that is never met is a warning, not a failure: the exit code stays 0.
        Assert.Equal(0, code);
        Assert.Contains("W [Host] never met: --debug-menu fps: the developer menu was not reached\n", text);
        Assert.Contains("W [Host] never met: --grant-ride-ad 601: the main screen never came up, the ride ad was not asked for\n", text);
        Assert.Contains("W [Host] never met: input stuck.input:1: 0.5 wait log \"nobody says this\" timeout 60: still waiting when the run ended (0 of 2 steps done)\n", text);
        Assert.Contains("; never met: --debug-menu fps, --grant-ride-ad 601, input stuck.input\n", text);
        // Counts the log lines marked W and compares them with the summary, so a warning printed
        // but not counted, or the reverse, is caught.
        Assert.Equal(Regex.Matches(text, @"^\[[ 0-9.]+\] W ", RegexOptions.Multiline).Count, summaryWarnings(text));
    }

    /// <summary>
    /// The end of the run is included: in a run of 2 s, what is asked for at 2 is taken, while 2.5
    /// and 7 are not.
    /// </summary>
    [Fact]
    public void pictures_and_snapshots_asked_for_past_the_run_s_end_are_never_met_and_those_at_its_end_are_taken()
    {
        var data = Directory.CreateTempSubdirectory("unmet-").FullName;
        var stdout = new StringWriter();
        int code = Play.Host.run(new[] { "--seconds", "2", "--data", data, "--clock", "2026-01-05T10:00:00", "--quiet",
            "--screenshot-at", "2", "--screenshot-at", "2.5", "--snapshot-at", "2", "--snapshot-at", "7" }, stdout, new StringWriter());
        var text = stdout.ToString().Replace("\r\n", "\n");
        Assert.Equal(0, code);
        // The full list of pictures is compared, so an extra one taken for 2.5 would fail as well.
        Assert.Equal(new[] { "at0002.000.png" }, Directory.GetFiles(data, "*.png").Select(Path.GetFileName).ToArray());
        Assert.Single(Regex.Matches(text, "^screen 576 x 1024 at 2.000 s ", RegexOptions.Multiline));
        Assert.Contains("W [Host] never met: --screenshot-at 2.5: the run ended first\n", text);
        Assert.Contains("W [Host] never met: --snapshot-at 7: the run ended first\n", text);
        Assert.EndsWith("; never met: --screenshot-at 2.5, --snapshot-at 7\n", text);
        // The pattern skips the "never met" lines, so it counts the other warnings alone. Taking
        // them from the total must leave 2, one for each unmet option; a total of 5 with 3 others
        // would do.
        Assert.Equal(2, summaryWarnings(text) - Regex.Matches(text, @"^\[[ 0-9.]+\] W (?!\[Host\] never met)", RegexOptions.Multiline).Count);
    }

    /// <summary>
    /// The profile makes the channel answer the same ad again. Both answers are seen in the log,
    /// but only the first finds an open request; the second must start no further ride.
    /// </summary>
    [Fact]
    public void a_channel_that_answers_every_ad_twice_grants_the_ride_once()
    {
        var (code, stdout, _) = HostRunTests.runHost("--seconds", "15", "--data", Directory.CreateTempSubdirectory("twice-").FullName,
            "--clock", "2026-01-05T10:00:00", "--channel-profile", Path.Combine(AppContext.BaseDirectory, "content", "Device", "channel_twice.json"),
            "--grant-ride-ad", "601", "--input", HostRunTests.skipIntroScript());
        Assert.Equal(0, code);
        Assert.Single(Regex.Matches(stdout, "ad_get_drive: its success is answered twice"));
        // Two results prove that the second answer did arrive; without this the single ride below
        // would prove little.
        Assert.Equal(2, Regex.Matches(stdout, "\"cmd\":\"/c/openAdvResult\"").Count);
        Assert.Single(Regex.Matches(stdout, "mgrDrive.startUseAdDrive 601"));
        Assert.Single(Regex.Matches(stdout, "no open request for ad_get_drive \\(601\\); the answer grants nothing"));
        Assert.DoesNotContain("never met", stdout);
    }
}
