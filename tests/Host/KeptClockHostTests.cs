using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Tests.SavedGame;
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

    // ---- restarts on one folder, the device clock moved

    static JsonNode owner(Dictionary<string, string?> saved, string key) => JsonNode.Parse(saved[key]!)!;

    static long secondsOf(DateTime t) => t.Ticks / TimeSpan.TicksPerSecond;

    static int count(string stdout, string line) => Regex.Matches(stdout, Regex.Escape(line)).Count;

    /// <summary>What a run that starts on the saved record must say it found: the coins and diamonds, the
    /// goods carried and on the output piles, the sign-in, the quests, the offline reward, the research and
    /// the town, each as saved, on the game's clock at the load (the device clock, or the kept clock where
    /// the device's is behind it).</summary>
    static void resumes(Dictionary<string, string?> saved, string stdout, DateTime clock, string run)
    {
        Assert.True(stdout.Contains("---> 读取存档！", StringComparison.Ordinal) && !stdout.Contains("FileRecord._readRecord", StringComparison.Ordinal), run + ": the record is not read whole");
        // the load comes within the run's first two seconds, on the game's clock
        long from = Math.Max(secondsOf(clock), owner(saved, "keptClock")["latestLocalMs"]!.GetValue<long>() / 1000), to = from + 2;
        var today = new DateTime(to * TimeSpan.TicksPerSecond).Date;
        bool sameDay(long seconds) => new DateTime(seconds * TimeSpan.TicksPerSecond).Date == today;

        var items = owner(saved, "items_data");
        var shown = Regex.Match(stdout, @"\[autoplay\] +\d+ s  coins (\d+)  diamonds +(\d+) .* the main screen shows");
        Assert.True(shown.Success, run + ": no timeline line of the main screen");
        Assert.Equal((items["2"]!["amount"]!.GetValue<long>(), items["1"]!["amount"]!.GetValue<long>()), (long.Parse(shown.Groups[1].Value, CultureInfo.InvariantCulture), long.Parse(shown.Groups[2].Value, CultureInfo.InvariantCulture)));

        int carried = owner(saved, "mgrMainRole")["carryFoodIdList"]!.AsArray().Count;
        if (carried > 0) Assert.Contains("playerScript: the hero carries again the " + carried + " goods of the last run", stdout);
        foreach (var (id, n) in owner(saved, "mgrBuilding")["buildingId2CarryCountDict"]!.AsObject())
            if (n!.GetValue<long>() > 0) Assert.Contains("building " + id + ": " + n + " goods back on its output pile", stdout);

        var sign = owner(saved, "mgrSign");
        int signed = sign["signedDay"]!.GetValue<int>();
        Assert.Contains(sameDay(sign["signedTime"]!.GetValue<long>()) ? "mgrSign: sign-in day " + signed + " of 8, taken today" : "mgrSign: sign-in day " + (signed + 1) + " of 8, open", stdout);

        var quest = owner(saved, "mgrQuest");
        int claimed = quest["dailyRewardedQuestDict"]!.AsObject().Count(kv => kv.Value!.GetValue<bool>());
        Assert.Contains(sameDay(quest["dailyQuestGenTime"]!.GetValue<long>()) ? "mgrQuest: today's quests kept, " + claimed + " claimed" : "mgrQuest: the new day's quests (" + today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + ")", stdout);

        long last = owner(saved, "mgroOfflineReward")["lastCheckTimeSec"]!.GetValue<long>();
        var away = Regex.Match(stdout, @"mgroOfflineReward: (?:offline offer of \d+ x \d+ = \d+ coins|no offline offer is due) \((\d+) minutes away\)");
        Assert.True(away.Success, run + ": no offline line");
        Assert.InRange(long.Parse(away.Groups[1].Value, CultureInfo.InvariantCulture), (from - last) / 60, (to - last) / 60);

        foreach (var (step, r) in owner(saved, "mgrResearch")["stepNo2ResearchCompletedTimeDict"]!.AsObject())
        {
            long end = r!["completeTime"]!.GetValue<long>();
            var id = r["researchId"]!.GetValue<string>();
            bool completed = stdout.Contains("mgrResearch: research " + id + " of step " + step + " completed", StringComparison.Ordinal);
            var runs = Regex.Match(stdout, "step " + step + " research " + id + @" completes in (\d+) s");
            Assert.True(completed != runs.Success, run + ": research " + id + " neither completed nor running, or both");
            if (completed) Assert.True(end <= to, run + ": research " + id + " completed before its time");
            else Assert.InRange(long.Parse(runs.Groups[1].Value, CultureInfo.InvariantCulture), end - to, end - from);
        }

        var town = owner(saved, "mgrTown");
        Assert.Contains("mgrTown: " + town["unlockedBuildingIdDict"]!.AsObject().Count + " of 12 town buildings built", stdout);
    }

    // Twenty minutes of autoplay, then again on the same folder ten minutes on, with the clock a day back,
    // a day forward and a minute after that: each start finds what the last saved, nothing is paid twice
    // (a sign-in a day, an offline reward a start, each research and town building completed once) and
    // time away counts on the game's clock, held where the device's went back.
    [Fact]
    public void restarts_on_the_same_folder_with_the_clock_a_day_back_and_a_day_forward_give_nothing_twice_and_lose_nothing()
    {
        var data = Directory.CreateTempSubdirectory("restarts-").FullName;
        autoplay(data, "2026-01-05T10:00:00", 1200);
        var all = new List<string>();
        var signedOn = new List<DateTime>();
        foreach (var clock in new[] { "2026-01-05T10:30:00", "2026-01-04T10:30:00", "2026-01-06T10:30:00", "2026-01-06T10:33:00" })
        {
            var saved = RecordFiles.textsOf(recordFile(data));
            var stdout = autoplay(data, clock, 120);
            var at = DateTime.Parse(clock, CultureInfo.InvariantCulture);
            resumes(saved, stdout, at, clock);
            Assert.True(count(stdout, "[autoplay] takes the offline earnings") <= 1, clock + ": the offline earnings taken twice");
            if (count(stdout, "[autoplay] signs the day") > 0) signedOn.Add(at.Date);
            all.Add(stdout);
        }
        // the day back is the day before on the kept clock: no sign-in there, one on the day forward
        Assert.Equal(new[] { new DateTime(2026, 1, 6) }, signedOn);
        var everything = string.Join("\n", all);
        foreach (var line in new[] { @"mgrResearch: research (\d+) of step \d+ completed", @"mgrTown: town building (\d+) completed" })
        {
            var ids = Regex.Matches(everything, line).Select(m => m.Groups[1].Value).ToList();
            Assert.True(ids.Count == ids.Distinct().Count(), "completed twice: " + string.Join(", ", ids));
        }
        Directory.Delete(data, true);
    }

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
