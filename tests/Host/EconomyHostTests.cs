/*
 * Runs the host three times on one data folder with clocks set further and further ahead, and
 * checks what the managers log and what the record on disk holds after a run. The order matters:
 * each run starts from the record the one before it saved, and before the third the test edits
 * that record itself. The helpers read the record and turn clock times into the unit it stores.
 */
using System.Text.Json.Nodes;
using Xunit;

namespace Tests.Host;

/// <summary>The timed and daily managers across host runs on one data folder.</summary>
public class EconomyHostTests
{
    static JsonObject record(string data) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(data, ".rd", "record_prod615")))!.AsObject();

    /// <summary>
    /// A manager's part is stored as JSON text inside the JSON record, so it is parsed a second
    /// time here and must go back as a string.
    /// </summary>
    static JsonObject part(JsonObject rec, string key) => JsonNode.Parse(rec[key]!.GetValue<string>())!.AsObject();

    /// <summary>
    /// Whole seconds since the year 1, not since 1970, to match lastCheckTimeSec.
    /// </summary>
    static long localSeconds(DateTime t) => t.Ticks / TimeSpan.TicksPerSecond;

    [Fact]
    public void runs_a_day_apart_log_each_manager_at_load_renew_the_quests_and_offer_the_offline_coins_once_the_tutorial_is_done()
    {
        var data = Directory.CreateTempSubdirectory("host-economy-").FullName;
        var first = HostRunTests.runHost("--seconds", "10", "--data", data, "--clock", "2026-01-05T10:00:00");
        Assert.Equal(0, first.code);
        foreach (var line in new[]
        {
            "mgrSign: sign-in day 1 of 8, open",
            "mgrQuest: the new day's quests (2026-01-05): type 1 [1, 6], type 2 [2, 7], type 3 [3, 8], type 4 [4, 9], type 5 [10, 5]",
            "mgrResearch: nothing running; 0 research levels held",
            "mgrTown: 0 of 12 town buildings built, nothing under construction",
            "mgroOfflineReward: no offline offer is due (no earlier run)",
            "mgrBoxItem: no rewards waiting from an earlier run",
        }) Assert.Contains(line, first.stdout);

        var rec = record(data);
        foreach (var key in new[] { "mgrResearch", "mgrTown", "mgrQuest", "mgroOfflineReward", "mgrSign" }) Assert.True(rec.ContainsKey(key), key);
        Assert.False(rec.ContainsKey("mgrBoxItem"));
        // stamped every 2 s to the end of the run; each tick counted 3 online seconds
        long stamp = part(rec, "mgroOfflineReward")["lastCheckTimeSec"]!.GetValue<long>();
        Assert.InRange(stamp, localSeconds(new DateTime(2026, 1, 5, 10, 0, 8)), localSeconds(new DateTime(2026, 1, 5, 10, 0, 10)));
        int online = part(rec, "mgrQuest")["dailyOnlineSecond"]!.GetValue<int>();
        // At 3 seconds a tick, four ticks give 12 and the fifth, at the very end of the 10 s run,
        // gives 15.
        Assert.InRange(online, 12, 15);

        var second = HostRunTests.runHost("--seconds", "4", "--data", data, "--clock", "2026-01-06T10:00:00");
        Assert.Contains("mgrQuest: the new day's quests (2026-01-06)", second.stdout);
        Assert.Contains("mgroOfflineReward: no offline offer is due (the stage tutorial is not complete)", second.stdout);

        // a record whose stage tutorial is complete (edited by hand, so its checksum goes), run two hours later
        rec = record(data);
        rec.Remove(Game.RecordChecksum.KEY);
        var game = part(rec, "mgrGame");
        game["bAllStageGuideCompleted"] = true;
        rec["mgrGame"] = game.ToJsonString();
        File.WriteAllText(Path.Combine(data, ".rd", "record_prod615"), rec.ToJsonString());
        var third = HostRunTests.runHost("--seconds", "4", "--data", data, "--clock", "2026-01-06T12:00:00");
        // The second run ended about 4 s after 10:00, so at 12:00 not quite two hours have passed:
        // 119 whole minutes.
        Assert.Contains("mgroOfflineReward: offline offer of 60 x 10 = 600 coins (119 minutes away)", third.stdout);
        // The date is still the second run's, so no new quests are drawn.
        Assert.Contains("mgrQuest: today's quests kept, 0 claimed", third.stdout);
        Assert.DoesNotContain("loadRecord error", third.stdout);
    }
}
