using System.Text;
using Engine;
using Game;
using Xunit;

namespace Tests.State;

/// <summary>
/// A value a damaged record lost, where it guards a one-time payment or a completion, takes the value
/// that pays nothing: a claim flag reads as claimed, a completion time as not yet reached (the wait
/// starts again), a lost sign-in record counts today as taken, and rewards waiting in a copy older than
/// the items they would be paid into are not paid; each told. Where nothing was lost, each still pays.
/// </summary>
public class LostValueTests
{
    static readonly DateTime Start = RecordCopySweepTests.Start;
    static readonly Type[] Owners = DamagedRecordTests.Owners;

    static string research(string completeTime, string name = "completeTime") =>
        "{\"tmpRecordId\":1,\"stepNo2ResearchLevelDict\":{},\"buildingId2ResearchLevelDict\":{},\"stepNo2ResearchCompletedTimeDict\":{\"2\":{\""
        + name + "\":" + completeTime + ",\"researchId\":\"201\"}}}";

    static long now => Tools.nowSecond();

    // the research of step 2, level 1, runs 60 s
    [Theory]
    [InlineData("its time made a text", "\"123\"", "completeTime", false)]
    [InlineData("its time's name hit by a byte", "123", "completeTimf", false)]
    [InlineData("its time passed, the text whole", "123", "completeTime", true)]
    public void a_research_whose_completion_time_was_lost_waits_again_and_one_whose_time_passed_completes(string what, string time, string name, bool completes)
    {
        using var rig = new StateRig().begin(StateRig.shippedCfg(), Start);
        FileRecord.setData(mgrResearch.RECORD_KEY, research(time, name));
        using var log = new LogRecorder();
        rig.managers(also: new[] { typeof(mgrResearch) });
        Assert.True(completes == (mgrResearch.getCurrStepResearchLevel("2") == 1), what);
        if (completes) return;
        Assert.True(mgrResearch.isStepResearching(2), what);
        Assert.Equal(now + 60, mgrResearch.getStepResearchCompleteTime(2));
        Assert.True(log.contains("which pays nothing"), what);
        TestWorld.seconds(61);
        Assert.Equal(1, mgrResearch.getCurrStepResearchLevel("2"));
    }

    // the sign-in's day 1 taken today, its ad reward written as a text
    [Theory]
    [InlineData("\"true\"", false)]
    [InlineData("false", true)]
    public void a_sign_in_ad_reward_whose_flag_was_lost_counts_as_taken_and_one_not_taken_is_open(string flag, bool open)
    {
        using var rig = new StateRig().begin(StateRig.shippedCfg(), Start);
        FileRecord.setData(mgrSign.RECORD_KEY, "{\"tmpRecordId\":1,\"signedDay\":1,\"signedTime\":" + (Start.Ticks / TimeSpan.TicksPerSecond - 60)
                                               + ",\"signData\":{\"1\":{\"day\":0,\"bNormalRewarded\":true,\"bAdRewarded\":" + flag + "}}}");
        rig.managers(also: new[] { typeof(mgrSign) });
        Assert.Equal(open, mgrSign.sign(1) != null);
        Assert.Null(mgrSign.sign(1));
    }

    // yesterday's sign-in taken: the record read whole opens today's; the sign-in record lost with a
    // damaged record counts today as taken
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void a_sign_in_record_lost_with_a_damaged_record_counts_today_as_taken(bool lost)
    {
        var file = RecordCopySweepTests.Copy;
        if (lost)
        {
            // its key hit, no copy beside: the salvage cannot find it
            int at = file.AsSpan().IndexOf("\"mgrSign\""u8) + 3;
            file = file[..at].Concat(file[(at + 1)..]).ToArray();
        }
        using var rig = new StateRig();
        RecordCopySweepTests.lay(rig, file, null);
        using var log = new LogRecorder();
        rig.begin(StateRig.shippedCfg(), Start);
        Assert.Equal(lost, FileRecord.origin(mgrSign.RECORD_KEY) == RecordOrigin.Lost);
        rig.managers(also: Owners);
        Assert.Equal(!lost, mgrSign.sign(0) != null);
        if (lost) Assert.True(log.contains("mgrSign: the sign-in record was lost with the damaged record; today's sign-in counts as taken, its ad reward too"));
    }

    // a reward waiting in the copy (1,000 coins), granted and paid into the items by the record after it
    [Theory]
    [InlineData("the copy read whole", RecordCopySweepTests.OlderCoins + 1000)]
    [InlineData("the boxes from the copy, the items from the record", RecordCopySweepTests.NewerCoins)]
    public void rewards_waiting_in_a_copy_older_than_the_items_are_not_paid_into_them(string how, long coins)
    {
        var record = RecordCopySweepTests.Record;
        var copy = RecordCopySweepTests.Copy;
        // the record's boxes hit by a byte deleted
        int at = record.AsSpan().IndexOf("\"mgrBoxItem\":\""u8) + 20;
        record = record[..at].Concat(record[(at + 1)..]).ToArray();
        if (how != "the copy read whole")
        {
            // the copy damaged where the game's own text is: its checksum fails, its boxes read whole
            int g = copy.AsSpan().IndexOf("\"mgrGame\":\""u8) + 30;
            copy = (byte[])copy.Clone();
            copy[g] = (byte)(copy[g] == (byte)'a' ? 'b' : 'a');
        }
        using var rig = new StateRig();
        RecordCopySweepTests.lay(rig, record, copy);
        using var log = new LogRecorder();
        rig.begin(StateRig.shippedCfg(), Start);
        rig.managers(also: Owners);
        Assert.True(coins == StateRig.amount("2"), how + "\n" + string.Join("\n", log.messages.Where(m => m.StartsWith("FileRecord", StringComparison.Ordinal) || m.StartsWith("mgrBoxItem", StringComparison.Ordinal))));
        if (how != "the copy read whole")
            Assert.True(log.contains("mgrBoxItem: 1 rewards waiting in the previous copy, older than the rest of the saved game, are not granted"));
    }
}
