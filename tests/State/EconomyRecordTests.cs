/*
 * Plants damaged, stale or oversized save records under a manager's key and checks what the next
 * start logs, keeps and resets. A test builds an EconomyRig, writes raw text with
 * FileRecord.setData, opens a LogRecorder and calls restart, which runs the loading code on that
 * text. The recorder has to be open before restart, because the expected messages are logged
 * during it. Where the rewritten record matters, the test then steps past 2 seconds so that a
 * heartbeat saves it.
 */
using Engine;
using Game;
using Xunit;

namespace Tests.State;

/// <summary>Damaged and stale records of the timed and daily managers.</summary>
public class EconomyRecordTests
{
    /// <summary>
    /// One research row (201), one town building (9001) and one quest, so ids such as 999, 9999 or
    /// 7777 in the planted records have no row to match.
    /// </summary>
    static Cfg fixture() => EconomyCfg.basic()
        .step("201", "2", 1, cost: 10, time: 600, ad: 300, line: 0)
        .town("9001", 0, gap: 60, count: 10, max: 50, build: 90, ad: 30, step3: 10)
        .quest("1", 1, target: 1);

    [Theory]
    [InlineData("mgrResearch", "mgrResearch.loadRecord error")]
    [InlineData("mgrTown", "mgrTown.loadRecord error")]
    [InlineData("mgrQuest", "mgrQuest.loadRecord error")]
    [InlineData("mgroOfflineReward", "mgroOfflineReward.loadRecord error")]
    [InlineData("mgrSign", "mgrSign.loadRecord error")]
    [InlineData("mgrBoxItem", "mgrBoxItem.loadRecord error")]
    public void an_unreadable_record_is_logged_kept_aside_and_the_manager_starts_empty(string key, string error)
    {
        using var r = new EconomyRig(fixture());
        // Cut off inside an array, so parsing fails whichever manager reads it.
        const string damaged = "{\"tmpRecordId\": [1, 2";
        FileRecord.setData(key, damaged);
        using var log = new LogRecorder();
        r.restart();
        Assert.Single(log.errors, e => e.message.StartsWith(error, StringComparison.Ordinal));
        Assert.Equal(damaged, FileRecord.getData(key + RecordJson.UNREADABLE_SUFFIX));
        // The same defaults are expected for whichever key was damaged, since the other managers
        // have made no progress in this rig either.
        Assert.Equal(1, mgrSign.getCurrSignDay());
        Assert.Equal(0, mgrResearch.getCurrStepResearchLevel("2"));
        Assert.Equal(new long[] { 0, 0 }, mgrOfflineReward.getOfflineRewardCount());
        Assert.NotNull(mgrQuest.getCurrQuestIdByType(1));
    }

    [Theory]
    [InlineData("mgrResearch", "{\"stepNo2ResearchCompletedTimeDict\": {\"2\": {\"completeTime\": 1, \"researchId\": \"999\"}}}", "names no research row (999)", "\"999\"")]
    [InlineData("mgrTown", "{\"buildingBuildCompletedTimeDict\": {\"9999\": 1}}", "building 9999 under construction has no town_building_db row", "\"9999\":1")]
    public void a_saved_id_without_a_row_is_skipped_with_a_warning_and_kept(string key, string record, string warning, string kept)
    {
        using var r = new EconomyRig(fixture());
        FileRecord.setData(key, record);
        using var log = new LogRecorder();
        r.restart();
        Assert.True(log.contains(warning));
        TestWorld.seconds(2.1);      // a heartbeat writes the record again
        // The town row looks for "9999":1 without the space of the planted text, so it is met by
        // the record the heartbeat wrote and not by the planted one.
        Assert.Contains(kept, FileRecord.getData(key));
    }

    [Fact]
    public void the_town_start_line_counts_only_built_ids_that_have_a_row()
    {
        using var r = new EconomyRig(fixture());
        FileRecord.setData("mgrTown", "{\"unlockedBuildingIdDict\": {\"9001\": true, \"7777\": true, \"7778\": true}}");
        using var log = new LogRecorder();
        r.restart();
        // Three ids are saved as unlocked but 9001 alone has a row, so the line reads 1 of 1 and
        // not 3 of 1.
        Assert.True(log.contains("mgrTown: 1 of 1 town buildings built, nothing under construction"));
        TestWorld.seconds(2.1);
        Assert.Contains("\"7777\":true", FileRecord.getData("mgrTown"));        // unknown ids are kept
    }

    // one saved map stuffed with ids no table knows (as many as the record's read bound holds): each load
    // tells a count and the first few ids in one line
    [Theory]
    [InlineData("mgrResearch", "{\"stepNo2ResearchCompletedTimeDict\": {ENTRIES}}", "{\"completeTime\": 1, \"researchId\": \"x\"}",
        "mgrResearch: 10000 running researches name no research row; they are kept and not armed: steps 50000 (x), 50001 (x), 50002 (x), 50003 (x), 50004 (x) and 9995 more")]
    [InlineData("mgrTown", "{\"buildingBuildCompletedTimeDict\": {ENTRIES}}", "1",
        "mgrTown: 10000 buildings under construction have no town_building_db row; they are kept and not armed: 50000, 50001, 50002, 50003, 50004 and 9995 more")]
    [InlineData("items_data", "{ENTRIES}", "{\"amount\": -3, \"bRepeated\": false}",
        "mItem.loadRecord: 10000 items had a negative amount; they start at 0: 50000 (-3), 50001 (-3), 50002 (-3), 50003 (-3), 50004 (-3) and 9995 more")]
    [InlineData("mgrGame", "{\"shopFreeBoughtTimeDict\": {ENTRIES}}", "99999999999999",
        "mgrGame: saved times later than the local clock were pulled back: shop 50000 free buy, shop 50001 free buy, shop 50002 free buy, shop 50003 free buy, shop 50004 free buy and 9995 more")]
    public void a_flood_of_unknown_ids_logs_a_count_and_the_first_few_not_one_line_each(string key, string record, string entry, string warning)
    {
        using var r = new EconomyRig(fixture());
        var entries = new System.Text.StringBuilder();
        // Ids run from 50000 to 59999 in ascending order. The message names the first five, which
        // leaves 10000 - 5 = 9995 for its tail.
        for (int i = 0; i < 10000; i++) entries.Append(i == 0 ? "" : ",").Append('"').Append(50000 + i).Append("\": ").Append(entry);
        FileRecord.setData(key, record.Replace("ENTRIES", entries.ToString()));
        using var log = new LogRecorder();
        r.restart();
        Assert.Contains(log.entries, e => e.level == LogLevel.Warning && e.message == warning);
        // Bounds the log of the whole start, not just the expected warning: one line per id would
        // give 10000 entries, and a single line naming them all would break the length limit
        // below.
        Assert.True(log.entries.Count < 200, log.entries.Count + " lines");
        Assert.True(log.entries.Max(e => e.message.Length) < 2000, "a line of " + log.entries.Max(e => e.message.Length) + " characters");
    }
}
