/*
 * Checks the rows GameStatistics hands to the channel: their fields and order, the counters kept
 * in test_data, and the events that are sent once per saved record. A test starts a PlatformRig
 * with a record, calls the static methods and compares the rows the simulated channel received.
 * The once-only list is read from FileRecord by init, so init has to follow the start of a run and
 * come before the first once-only event.
 */
using Engine;
using Game;
using Xunit;

namespace Tests.Platform;

public class GameStatisticsTests
{
    /// <summary>
    /// Joins the fields of a row with bars. A null is written as &lt;null&gt;, so it can be told
    /// from an empty text, which leaves nothing between two bars.
    /// </summary>
    static string[] rowsOf(PlatformRig rig) => rig.sdk.statisticsRows.Select(r => string.Join("|", r.Select(t => t ?? "<null>"))).ToArray();

    [Fact]
    public void each_kind_carries_its_fields_then_the_guiding_flag_then_the_callers_texts()
    {
        using var rig = new PlatformRig();
        rig.start(record: true);
        GameStatistics.statisOnStageStart("3", "0");
        GameStatistics.statisOnStageEnd("3", "0", "0");
        GameStatistics.statisOnAddItemAmount("2", 2_000_000_000, "3");
        GameStatistics.statisOnSubItemAmount("1", 20, "0");
        // A missing name becomes an empty text and -5 is sent as 5.
        GameStatistics.statisOnItemBought(null, -5, "1");
        // The positive counterpart of int.MinValue, 2147483648, does not fit an int, so the
        // largest int is expected in its place.
        GameStatistics.statisOnItemBought("s", int.MinValue, "1");
        GameStatistics.statisOnBuyAction("r", "shop", "ok");
        // From here on the guiding flag is 1; the rows above carry 0. The flag stands before the
        // extra texts, and an empty array adds nothing behind it.
        mgrGuide.curExecutingGuideId = "1001";     // a UI-tutorial step runs
        GameStatistics.statisCommonEvent("building_up", "8011", null, new[] { "extra" });
        GameStatistics.statisVideoPointEvent("ad_add_money", "2", Array.Empty<string>());

        Assert.Equal(new[]
        {
            "levelStart|3|0|0",
            "levelComplete|3|0|0|0|0|0|0|0|0",
            "coinChange|2|1|2000000000|3|0",
            "coinChange|1|0|20|0|0",
            "itemBuy||5|1|0",
            "itemBuy|s|2147483647|1|0",
            "buyAction|r|shop|ok|0",
            "commonEvent|building_up|8011|<null>|1|extra",
            "videoPointEvent|ad_add_money|2|1",
        }, rowsOf(rig));
        Assert.Equal(9, rig.sdk.countCommand("/c/postDatavast"));
    }

    [Fact]
    public void identical_rows_are_counted_together_and_nothing_is_sent_while_disabled()
    {
        using var rig = new PlatformRig();
        rig.start(record: true);
        GameStatistics.statisCommonEvent("a", "1", "2");
        GameStatistics.statisCommonEvent("a", "1", "2");
        GameStatistics.statisCommonEvent("b", "1", "2");
        // The key is the kind, the fields and the guiding flag joined by hyphens, so rows must
        // agree in all of them to share a counter.
        Assert.Equal(2, GameStatistics.test_data["commonEvent-a-1-2-0"]);

        // Opened just before logAllData, so the recorder holds exactly the four lines compared
        // below.
        using var log = new LogRecorder();
        GameStatistics.logAllData();
        Assert.Equal(new[] { "--- statistics start ---", "[commonEvent-a-1-2-0] [2]", "[commonEvent-b-1-2-0] [1]", "--- statistics end ---" },
            log.messages.ToArray());

        GameStatistics.enable = false;
        GameStatistics.statisCommonEvent("c", "1", "2");
        // The three rows sent before the switch: the two equal ones share a counter but still went
        // out separately.
        Assert.Equal(3, rig.sdk.statisticsRows.Count);
    }

    [Fact]
    public void a_once_only_event_is_sent_once_even_across_a_restart()
    {
        using var rig = new PlatformRig();
        rig.start(record: true);
        GameStatistics.init();
        GameStatistics.statisCommonEventOnce("first_open");
        GameStatistics.statisCommonEventOnce("first_open");
        Assert.Equal(new[] { "commonEvent|first_open|0|0|0" }, rowsOf(rig));
        // The names already sent are saved as JSON right after the event, so the next run knows
        // them without an orderly end of this one.
        Assert.Equal("{\"first_open\":1}", FileRecord.getData(GameStatistics.RECORD_KEY));
        Runtime.raiseQuit();

        rig.start(record: true);
        GameStatistics.init();
        GameStatistics.statisCommonEventOnce("first_open");
        GameStatistics.statisCommonEventOnce("second");
        // The channel's rows begin anew with the second run, and first_open is missing because
        // init read it from the record.
        Assert.Equal(new[] { "commonEvent|second|0|0|0" }, rowsOf(rig));
    }

    [Fact]
    public void an_unreadable_saved_list_is_logged_and_replaced_by_an_empty_one()
    {
        using var rig = new PlatformRig();
        rig.start(record: true);
        FileRecord.setData(GameStatistics.RECORD_KEY, "[oops");
        using var log = new LogRecorder();
        GameStatistics.init();
        Assert.Contains(log.errors, e => e.message.StartsWith("GameStatistics.loadRecord error", StringComparison.Ordinal));
        GameStatistics.statisCommonEventOnce("x");
        // The event still goes out, so the broken text neither blocks later events nor marks them
        // as sent.
        Assert.Single(rig.sdk.statisticsRows);
    }
}
