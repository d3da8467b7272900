using Engine;
using Game;
using Xunit;

namespace Tests.State;

/// <summary>Damaged and stale records of the timed and daily managers.</summary>
public class EconomyRecordTests
{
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
        const string damaged = "{\"tmpRecordId\": [1, 2";
        FileRecord.setData(key, damaged);
        using var log = new LogRecorder();
        r.restart();
        Assert.Single(log.errors, e => e.message.StartsWith(error, StringComparison.Ordinal));
        Assert.Equal(damaged, FileRecord.getData(key + RecordJson.UNREADABLE_SUFFIX));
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
        Assert.Contains(kept, FileRecord.getData(key));
    }
}
