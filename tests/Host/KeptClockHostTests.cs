using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Xunit;

namespace Tests.Host;

/// <summary>The bundled game on a record whose kept clock no run can use: five minutes of autoplay.</summary>
[Trait("Category", "Long")]
public class KeptClockHostTests
{
    static string recordFile(string data) => Path.Combine(data, ".rd", "record_prod615");

    static long msOf(DateTime t) => t.Ticks / TimeSpan.TicksPerMillisecond;

    static void setKeptClock(string data, long ms)
    {
        var file = recordFile(data);
        var rec = File.Exists(file) ? JsonNode.Parse(File.ReadAllText(file))!.AsObject() : new JsonObject { ["__age__"] = "1", ["__version__"] = "1", ["__files__"] = "" };
        // edited by hand: the checksum goes, as the docs tell
        rec.Remove(Game.RecordChecksum.KEY);
        rec["keptClock"] = "{\"latestLocalMs\":" + ms + "}";
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, rec.ToJsonString());
    }

    static long keptClock(string data) =>
        JsonNode.Parse(JsonNode.Parse(File.ReadAllText(recordFile(data)))!["keptClock"]!.GetValue<string>())!["latestLocalMs"]!.GetValue<long>();

    static string autoplay(string data, string clock, int seconds = 300)
    {
        var (code, stdout, _) = HostRunTests.runHost("--autoplay", "--seed", "7", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data", data, "--clock", clock);
        Assert.Equal(0, code);
        Assert.Matches(@"(?m)^ran \d+ frames \(" + seconds + @" s of game time\): \d+ warnings, 0 errors", stdout);
        return stdout;
    }

    static string keptClockWarning(string stdout) =>
        Assert.Single(Regex.Matches(stdout, @"(?m)^\[ *[\d.]+\] W KeptClock: .*$").Select(m => m.Value));

    [Fact]
    public void a_kept_clock_at_the_calendars_end_or_years_ahead_is_told_once_and_the_game_plays_on_the_device_clock()
    {
        // a player past the tutorial who signed in today, back an hour later
        var played = Directory.CreateTempSubdirectory("kept-clock-").FullName;
        autoplay(played, "2026-01-05T10:00:00");
        foreach (var (kept, named) in new[]
        {
            (msOf(DateTime.MaxValue), "9999-12-31 23:59:59"),
            (msOf(new DateTime(2030, 1, 5, 10, 0, 0)), "2030-01-05 10:00:00"),
        })
        {
            var data = Directory.CreateTempSubdirectory("kept-clock-").FullName;
            Directory.CreateDirectory(Path.Combine(data, ".rd"));
            File.Copy(recordFile(played), recordFile(data));
            setKeptClock(data, kept);
            var stdout = autoplay(data, "2026-01-05T11:00:00");
            Assert.Contains("W KeptClock: the saved latest time " + named + " is more than 30 days ahead of the local clock (2026-01-05 11:00:", keptClockWarning(stdout));
            Assert.Contains("mgrSign: sign-in day 1 of 8, taken today", stdout);
            Assert.Contains("mgroOfflineReward: offline offer of 55 x 125 = 6875 coins (55 minutes away)", stdout);
            Assert.InRange(keptClock(data), msOf(new DateTime(2026, 1, 5, 11, 4, 55)), msOf(new DateTime(2026, 1, 5, 11, 5, 1)));
        }
    }

    [Fact]
    public void a_kept_clock_the_run_carries_past_the_calendars_end_is_told_once_and_the_next_start_reads_what_was_saved()
    {
        // nine minutes ahead of a device clock ten minutes before the end: held, until five minutes of play run out of calendar
        var data = Directory.CreateTempSubdirectory("kept-clock-").FullName;
        setKeptClock(data, msOf(new DateTime(9999, 12, 31, 23, 59, 0)));
        var stdout = autoplay(data, "9999-12-31T23:50:00");
        Assert.Contains("W KeptClock: the game's clock, held from 9999-12-31 23:59:00 ahead of the local clock, cannot run on past the end of the calendar", keptClockWarning(stdout));
        long saved = keptClock(data);
        Assert.InRange(saved, msOf(new DateTime(9999, 12, 31, 23, 54, 55)), msOf(new DateTime(9999, 12, 31, 23, 55, 1)));

        var again = autoplay(data, "9999-12-31T23:52:00", 60);
        Assert.DoesNotContain("W KeptClock", again);
        Assert.Contains("KeptClock: the local clock (9999-12-31 23:52:01) is behind the latest time the game has seen", again);
    }
}
