/*
 * Checks the item ledger mItem: adding, subtracting, setting and selling amounts, the change
 * event, the statistics rows and the saved record. Tests boot a StateRig on a small item table
 * with the other state managers switched off, call the ledger and compare the amounts, the events
 * and the text in FileRecord. Change events are dispatched inside the call that causes them, so no
 * Update is needed before looking at them. The events of addItem and subItem come from a pool and
 * are reset afterwards, so handlers that keep values must copy them, as watch does.
 */
using System.Text.Json;
using Engine;
using Game;
using Xunit;

namespace Tests.State;

public class ItemTests
{
    /// <summary>
    /// Item 1 starts with 20, items 2 and 510 with nothing.
    /// </summary>
    static string cfg() => new Cfg().item("1", 20).item("2").item("510").statisReasons().ToString();

    static StateRig start(out List<object?> changes)
    {
        var rig = new StateRig().begin(cfg());
        rig.managers(refills: false, game: false, building: false, grieve: false);
        // Listening begins after the managers have started, so the initial fill is not among the
        // changes. The list holds the event objects themselves, which suits counting and comparing
        // references but not reading pooled fields later.
        changes = rig.listen(mItem.ITEM_CHANGE);
        return rig;
    }

    /// <summary>A copy of a change event taken inside the handler (the pooled one is reused).</summary>
    sealed record Seen(string? itemId, long count, long lastCount, long changeCount, int reason, int param1, bool bFlyEff, bool hasRow, long savedAmount);

    /// <summary>
    /// Each event is copied together with the amount that stands in the saved record at that very
    /// moment, which shows whether the ledger saved before it dispatched. A saved amount of -1
    /// means the record has no entry for the item.
    /// </summary>
    static List<Seen> watch()
    {
        var seen = new List<Seen>();
        QamEventDispatcher.RegisterEvent(mItem.ITEM_CHANGE, new RunListener(), d =>
        {
            var e = (ItemChangeEvent)d!;
            var saved = JsonSerializer.Deserialize<Dictionary<string, RecoreItemInfo>>(FileRecord.getData(mItem.RECORD_KEY)!, GameJson.options)!;
            seen.Add(new Seen(e.itemId, e.count, e.lastCount, e.changeCount, e.reason, e.param1, e.bFlyEff, e.itemDb != null,
                saved.TryGetValue(e.itemId!, out var s) ? s.amount : -1));
        });
        return seen;
    }

    [Fact]
    public void a_first_start_fills_every_item_with_its_initial_amount_and_saves_once()
    {
        using var rig = new StateRig().begin(cfg());
        // The record age is read before the ledger starts; it being exactly one higher afterwards
        // shows that the whole fill was saved in one go and not item by item.
        string? age0 = FileRecord.getData(FileRecord.RECORD_AGE_KEY);
        rig.managers(refills: false, game: false, building: false, grieve: false);
        Assert.Equal(20, StateRig.amount("1"));
        Assert.Equal(0, StateRig.amount("2"));
        Assert.Equal(int.Parse(age0!) + 1, int.Parse(FileRecord.getData(FileRecord.RECORD_AGE_KEY)!));
        Assert.Equal("""{"1":{"amount":20,"bRepeated":false},"2":{"amount":0,"bRepeated":false},"510":{"amount":0,"bRepeated":false}}""",
            FileRecord.getData(mItem.RECORD_KEY));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void additions_of_nothing_change_nothing_and_send_nothing(long count)
    {
        using var rig = start(out var changes);
        // The two differ on purpose here: an addition of nothing reports false, as nothing was
        // added, while a subtraction of nothing reports true. Neither sends an event.
        Assert.False(mItem.Inst!.addItem("2", count, -1));
        Assert.True(mItem.Inst.subItem("2", count, -1));
        Assert.Empty(changes);
        Assert.Equal(0, StateRig.amount("2"));
    }

    [Fact]
    public void an_addition_is_stored_and_saved_before_its_immediate_event_and_reports_true()
    {
        using var rig = start(out _);
        var seen = watch();
        Assert.True(mItem.Inst!.addItem("2", 30, -1, 1, true));
        var s = Assert.Single(seen);
        // The last value is the saved amount seen from inside the handler: 30, so the save came
        // before the event.
        Assert.Equal(new Seen("2", 30, 0, 30, -1, 1, true, true, 30), s);
        Assert.Equal(30, StateRig.amount("2"));
    }

    [Fact]
    public void a_subtraction_takes_only_what_is_there()
    {
        using var rig = start(out _);
        mItem.Inst!.addItem("2", 9, -1);
        var seen = watch();
        // Asking for 10 of 9 takes nothing at all, not the 9 that are there. An empty id is
        // refused as well.
        Assert.False(mItem.Inst.subItem("2", 10, -1));
        Assert.False(mItem.Inst.subItem("", 1, -1));
        Assert.Empty(seen);
        Assert.True(mItem.Inst.subItem("2", 4, -1));
        // For a subtraction the change is negative: 5 left of 9 gives -4.
        Assert.Equal(new Seen("2", 5, 9, -4, -1, 0, false, true, 5), Assert.Single(seen));
    }

    [Fact]
    public void the_pooled_event_goes_back_after_the_dispatch_and_nested_changes_take_another()
    {
        using var rig = start(out _);
        var outer = new List<ItemChangeEvent>();
        var inner = new List<ItemChangeEvent>();
        QamEventDispatcher.RegisterEvent(mItem.ITEM_CHANGE, new RunListener(), d =>
        {
            var e = (ItemChangeEvent)d!;
            if (e.itemId == "2")
            {
                outer.Add(e);
                // Changes item 1 while the event for item 2 is still being dispatched, so the
                // ledger needs a second record. The nested event goes to the else branch, which
                // ends the recursion.
                mItem.Inst!.addItem("1", 1, -1);
            }
            else inner.Add(e);
        });
        mItem.Inst!.addItem("2", 1, -1);
        Assert.NotSame(outer[0], inner[0]);
        // Going back to the pool clears the fields, so an event kept beyond its handler no longer
        // names its item.
        Assert.Null(outer[0].itemId);
        // both are back: the outer one last, so it comes out first
        var first = Pool.Inst.getByKey<ItemChangeEvent>(mItem.EVENT_POOL_KEY);
        var second = Pool.Inst.getByKey<ItemChangeEvent>(mItem.EVENT_POOL_KEY);
        Assert.Same(outer[0], first);
        Assert.Same(inner[0], second);
        // Put back in the reverse order of taking, so the outer record is on top again and the
        // next change of item 2 gets it.
        Pool.Inst.putByKey(mItem.EVENT_POOL_KEY, second);
        Pool.Inst.putByKey(mItem.EVENT_POOL_KEY, first);

        // the next change reuses a pooled record
        mItem.Inst.subItem("2", 1, -1);
        Assert.Same(outer[0], outer[1]);
    }

    [Fact]
    public void setting_an_amount_sends_a_fresh_event_with_reason_0_and_no_statistics()
    {
        using var rig = start(out var changes);
        // Item 2 already stands at 0, so setting 0 is no change; a negative amount and an empty id
        // are ignored.
        mItem.Inst!.setItem("2", 0);
        mItem.Inst.setItem("2", -1);
        mItem.Inst.setItem("", 3);
        Assert.Empty(changes);
        int rows = StateRig.statisRows("coinChange");
        var seen = watch();
        mItem.Inst.setItem("2", 7);
        Assert.Equal(new Seen("2", 7, 0, 7, 0, 0, false, true, 7), Assert.Single(seen));
        Assert.Equal(rows, StateRig.statisRows("coinChange"));
        // not a pooled record
        mItem.Inst.addItem("2", 1, -1);
        // addItem takes its record from the pool; had setItem returned its own there, the two
        // would be the same object.
        Assert.NotSame(changes[0], changes[1]);
    }

    [Fact]
    public void an_id_without_a_row_is_created_and_its_event_has_no_row()
    {
        using var rig = start(out _);
        var seen = watch();
        // The ledger creates an entry for an id unknown to item_db, and the event then carries no
        // row. Only the empty id is turned down.
        Assert.True(mItem.Inst!.addItem("9999", 2, -1));
        Assert.False(Assert.Single(seen).hasRow);
        Assert.Equal(2, StateRig.amount("9999"));
        Assert.False(mItem.Inst.addItem("", 2, -1));
    }

    /// <summary>
    /// Reason 3 is counted for additions only and reason 9 for subtractions only; -1 and 15 leave
    /// no row when adding.
    /// </summary>
    [Theory]
    [InlineData(-1, "add", 0)]
    [InlineData(15, "add", 0)]
    [InlineData(3, "add", 1)]
    [InlineData(3, "sub", 0)]
    [InlineData(9, "sub", 1)]
    [InlineData(9, "add", 0)]
    public void statistics_rows_follow_the_reason_table(int reason, string op, int rows)
    {
        using var rig = start(out _);
        // Gives the subtractions something to take. Reason -1 writes no statistics, and the count
        // is taken only afterwards, so the difference belongs to the one change under test.
        mItem.Inst!.addItem("2", 100, -1);
        int before = StateRig.statisRows("coinChange");
        if (op == "add") mItem.Inst.addItem("2", 5, reason);
        else mItem.Inst.subItem("2", 5, reason);
        Assert.Equal(rows, StateRig.statisRows("coinChange") - before);
        if (rows == 1)
        {
            string flag = op == "add" ? "1" : "0";
            Assert.True(GameStatistics.test_data.ContainsKey($"coinChange-2-{flag}-5-{reason}-0"));
        }
    }

    [Fact]
    public void amounts_keep_64_bits_and_their_statistics_are_clamped_to_32()
    {
        using var rig = start(out _);
        Assert.True(mItem.Inst!.addItem("2", 5_000_000_000, 3));
        Assert.True(GameStatistics.test_data.ContainsKey("coinChange-2-1-2147483647-3-0"));
        Assert.True(mItem.Inst.subItem("2", 4_000_000_000, 9));
        Assert.True(GameStatistics.test_data.ContainsKey("coinChange-2-0-2147483647-9-0"));
        Assert.True(mItem.Inst.addItem("2", 2_147_483_647, 3));
        // The value is the number of times the key was written: the 5,000,000,000 clamped to
        // 2,147,483,647 and the later addition of exactly that amount fall on the same key.
        Assert.Equal(2, GameStatistics.test_data["coinChange-2-1-2147483647-3-0"]);
        Assert.True(mItem.Inst.subItem("2", 2_147_483_647, 9));
        // The ledger itself is not clamped: 5,000,000,000 - 4,000,000,000 leaves 1,000,000,000,
        // and the last two changes cancel out.
        Assert.Equal(1_000_000_000, StateRig.amount("2"));
        // On top of the 1,000,000,000 this would overflow 64 bits; the amount stops at
        // long.MaxValue instead of turning negative.
        Assert.True(mItem.Inst.addItem("2", long.MaxValue, -1));
        Assert.Equal(long.MaxValue, StateRig.amount("2"));
    }

    [Fact]
    public void an_unreadable_ledger_is_logged_kept_aside_and_replaced_by_the_initial_amounts()
    {
        using var rig = new StateRig().begin(cfg());
        // Broken twice over, with text for an amount and a closing brace missing. The ledger then
        // starts from the initial amounts, so item 1 has its 20.
        FileRecord.setData(mItem.RECORD_KEY, "{\"2\":{\"amount\":\"lots\"}");
        using var log = new LogRecorder();
        rig.managers(refills: false, game: false, building: false, grieve: false);
        Assert.Contains(log.errors, e => e.message.StartsWith("mItem.loadRecord error:", StringComparison.Ordinal));
        Assert.Equal(20, StateRig.amount("1"));
        Assert.Equal("{\"2\":{\"amount\":\"lots\"}", FileRecord.getData(mItem.RECORD_KEY + RecordJson.UNREADABLE_SUFFIX));
    }

    [Fact]
    public void a_negative_amount_in_the_record_starts_at_0_with_a_warning_naming_the_item()
    {
        using var rig = new StateRig().begin(cfg());
        FileRecord.setData(mItem.RECORD_KEY, "{\"2\":{\"amount\":-40,\"bRepeated\":false},\"1\":{\"amount\":9,\"bRepeated\":false}}");
        using var log = new LogRecorder();
        rig.managers(refills: false, game: false, building: false, grieve: false);
        Assert.Equal(0, StateRig.amount("2"));
        // One bad entry does not cost the rest of the record: item 1 keeps its saved 9 and does
        // not go back to the initial 20. The corrected 0 for item 2 is also written to the record.
        Assert.Equal(9, StateRig.amount("1"));
        Assert.Contains(log.entries, e => e.level == LogLevel.Warning && e.message == "mItem.loadRecord: item 2 had the amount -40; it starts at 0");
        Assert.Contains("\"2\":{\"amount\":0", FileRecord.getData(mItem.RECORD_KEY));
        Assert.False(mItem.Inst!.subItem("2", 1, -1));
    }

    [Fact]
    public void the_ledger_comes_back_after_a_restart()
    {
        using var rig = start(out _);
        mItem.Inst!.addItem("2", 77, -1);
        // An id without a row has to survive the restart too, and item 1 must come back as 20 - 5
        // = 15 and not be filled up again.
        mItem.Inst.addItem("4242", 3, -1);
        mItem.Inst.subItem("1", 5, -1);
        rig.restart(startManagers: false);
        rig.managers(refills: false, game: false, building: false, grieve: false);
        Assert.Equal(77, StateRig.amount("2"));
        Assert.Equal(3, StateRig.amount("4242"));
        Assert.Equal(15, StateRig.amount("1"));
    }

    [Fact]
    public void selling_credits_the_sell_item_at_its_price()
    {
        var c = new Cfg().item("2").statisReasons()
            .row("item_db", new System.Text.Json.Nodes.JsonObject { ["id"] = "700", ["initCount"] = 4, ["sellItemId"] = "2", ["sellPrice"] = 25 });
        using var rig = new StateRig().begin(c.ToString());
        rig.managers(refills: false, game: false, building: false, grieve: false);
        Assert.True(mItem.Inst!.sellItem("700", 1));
        Assert.Equal(25, StateRig.amount("2"));
        // A count of 0 sells all that is left: 3 pieces at 25 add 75 to the 25 from the first
        // sale, making 100. With none left, the next sale is refused.
        Assert.True(mItem.Inst.sellItem("700", 0));
        Assert.Equal(100, StateRig.amount("2"));
        Assert.Equal(0, StateRig.amount("700"));
        Assert.False(mItem.Inst.sellItem("700", 1));
    }

    [Fact]
    public void the_held_items_of_a_type_and_the_enough_and_owned_checks_read_the_ledger()
    {
        var c = new Cfg().item("2").statisReasons()
            .row("item_db", new System.Text.Json.Nodes.JsonObject { ["id"] = "701", ["type"] = 5 })
            .row("item_db", new System.Text.Json.Nodes.JsonObject { ["id"] = "702", ["type"] = 5, ["initCount"] = 2 })
            .row("item_db", new System.Text.Json.Nodes.JsonObject { ["id"] = "703", ["type"] = 6, ["initCount"] = 1 });
        using var rig = new StateRig().begin(c.ToString());
        rig.managers(refills: false, game: false, building: false, grieve: false);
        var items = mItem.Inst!;
        Assert.Equal(new[] { "702" }, items.getItemByType(5));     // 701 is known but not held
        items.addItem("701", 1, -1);
        // Sorted before comparing, so the test does not depend on the order in which the ledger
        // lists its items.
        Assert.Equal(new[] { "701", "702" }, items.getItemByType(5).Order());
        Assert.True(items.enoughItem("702", 2));
        Assert.False(items.enoughItem("702", 3));
        Assert.True(items.enoughItem("no-such-item", 0));          // nothing asked: always enough
        Assert.True(items.isOwned("703"));
        // Item 2 has a row and an entry but an amount of 0, and that does not count as owned.
        Assert.False(items.isOwned("2"));
    }
}
