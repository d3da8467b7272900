/*
 * Checks what survives when a manager loads a damaged text from the saved record. The usual path
 * is to begin a StateRig, put a text into FileRecord under a manager's key, start the managers,
 * and compare amounts, levels, warnings and tips with what should be left. The text has to be in
 * place before rig.managers, because the managers load it as they start. Two tests call
 * RecordJson.readText directly, and one writes the record's bytes to disk before the rig begins.
 * Several also look under the manager's key plus RecordJson.UNREADABLE_SUFFIX, where the damaged
 * text is kept.
 */
using System.Text.Json.Nodes;
using Engine;
using Game;
using Tests.State;
using Xunit;

namespace Tests.SavedGame;

/// <summary>A saved manager text with one value that does not fit: that value goes, the rest of the manager stays.</summary>
public class RecordRepairTests
{
    /// <summary>
    /// Item 510 begins with 7 while the ledgers below save 4 for it, so an amount of 7 shows that
    /// its entry was dropped and 4 that it was read. Item 2 has no initial amount given and reads 0
    /// when its entry is missing.
    /// </summary>
    static string cfg() => new Cfg().item("1", 20).item("2").item("510", 7).statisReasons()
        .row("stage_db", new JsonObject { ["id"] = "1" }).row("stage_db", new JsonObject { ["id"] = "2" })
        .building("8011", 1, 1).building("8012", 1, 2, cost: 50, pre: 8011).building("8013", 1, 3, cost: 80, pre: 8012).ToString();

    /// <summary>
    /// COINS stands without quotes, so a test can put any token in the amount's place, even one
    /// that is no JSON. The entries on both sides, 263 and 4, show whether the damage spread.
    /// </summary>
    const string Ledger = "{\"1\":{\"amount\":263,\"bRepeated\":false},\"2\":{\"amount\":COINS,\"bRepeated\":false},\"510\":{\"amount\":4,\"bRepeated\":false}}";

    /// <summary>
    /// Other log lines are filtered out by level and by an ordinal prefix, so Assert.Single on the
    /// result means exactly one warning from that loader, not one log entry in all.
    /// </summary>
    static List<LogEntry> warnings(LogRecorder log, string prefix) =>
        log.entries.Where(e => e.level == LogLevel.Warning && e.message.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    /// <summary>
    /// The lower bound of an amount is 0, not long.MinValue: -9223372036854775809 is one below the
    /// range of a long and is expected as 0. The upper bound is long.MaxValue, so
    /// 9223372036854775808 loses one. The warning tells the two outcomes apart where the amount
    /// alone cannot, since a clamped negative and a default both read 0.
    /// </summary>
    [Theory]
    // whole numbers beyond the amount's range take the nearest bound; a fraction is rounded down
    [InlineData("9223372036854775808", long.MaxValue, "2.amount = 9223372036854775808 is brought into range: 9223372036854775807")]
    [InlineData("1e400", long.MaxValue, "2.amount = 1e400 is brought into range")]
    [InlineData("1055.5", 1055L, "2.amount = 1055.5 is brought into range: 1055")]
    [InlineData("-9223372036854775809", 0L, "2.amount = -9223372036854775809 is brought into range")]
    // what is no number takes the default
    [InlineData("\"1055\"", 0L, "2.amount = \"1055\" takes its default")]
    [InlineData("null", 0L, "2.amount = null takes its default")]
    [InlineData("true", 0L, "2.amount = true takes its default")]
    [InlineData("{\"n\":1}", 0L, "2.amount = {\"n\":1} takes its default")]
    public void one_amount_that_does_not_fit_costs_that_amount_and_keeps_the_rest_of_the_ledger(string coins, long expected, string told)
    {
        using var rig = new StateRig().begin(cfg());
        var text = Ledger.Replace("COINS", coins);
        FileRecord.setData(mItem.RECORD_KEY, text);
        // The recorder starts after the text is set, so what it holds comes from loading the
        // managers.
        using var log = new LogRecorder();
        rig.managers(refills: false, game: false, building: false, grieve: false);

        Assert.Equal((263L, expected, 4L), (StateRig.amount("1"), StateRig.amount("2"), StateRig.amount("510")));
        var w = Assert.Single(warnings(log, "mItem.loadRecord: \"items_data\" is read without what does not fit"));
        Assert.Contains(told, w.message);
        Assert.Empty(log.errors);
        // The text under the suffix key must be the damaged one character for character, not the
        // repaired ledger.
        Assert.Equal(text, FileRecord.getData(mItem.RECORD_KEY + RecordJson.UNREADABLE_SUFFIX));

        // the repaired ledger was written back: the next start reads it without a word
        rig.restart(startManagers: false);
        // Clearing here drops the first load's warning and whatever the restart logged, so the
        // empty check below speaks for the second load alone.
        log.clear();
        rig.managers(refills: false, game: false, building: false, grieve: false);
        Assert.Equal((263L, expected, 4L), (StateRig.amount("1"), StateRig.amount("2"), StateRig.amount("510")));
        Assert.Empty(warnings(log, "mItem.loadRecord: \"items_data\""));
    }

    /// <summary>
    /// The second row's trailing text names item 2 with amount 0, yet 1055 is expected: what
    /// follows the first complete JSON value is ignored, not merged into it.
    /// </summary>
    [Theory]
    [InlineData("\uFEFF" + "LEDGER", "a byte order mark before the text is passed over")]
    [InlineData("LEDGER {\"2\":{\"amount\":0}}", "the text after the JSON is passed over")]
    [InlineData("LEDGER\n\0\0\0", "the text after the JSON is passed over")]
    public void a_byte_order_mark_or_text_after_the_json_loses_nothing(string template, string told)
    {
        using var rig = new StateRig().begin(cfg());
        // COINS is replaced inside the ledger first, then the finished ledger goes into the
        // template, so the surrounding characters stay untouched.
        var text = template.Replace("LEDGER", Ledger.Replace("COINS", "1055"));
        FileRecord.setData(mItem.RECORD_KEY, text);
        using var log = new LogRecorder();
        rig.managers(refills: false, game: false, building: false, grieve: false);

        Assert.Equal((263L, 1055L, 4L), (StateRig.amount("1"), StateRig.amount("2"), StateRig.amount("510")));
        Assert.Contains(told, Assert.Single(warnings(log, "mItem.loadRecord:")).message);
        // No amount is lost here, but the text is still kept aside, because it was not read as it
        // stood.
        Assert.Equal(text, FileRecord.getData(mItem.RECORD_KEY + RecordJson.UNREADABLE_SUFFIX));
    }

    /// <summary>
    /// The level of the damage decides the result. A bad amount inside an entry becomes 0 and the
    /// entry stays; here the entry itself is a string instead of an object, so it is removed and
    /// item 510 gets its configured 7, as if it had not been saved.
    /// </summary>
    [Fact]
    public void an_entry_that_is_no_entry_is_left_out_and_starts_at_its_initial_amount()
    {
        using var rig = new StateRig().begin(cfg());
        FileRecord.setData(mItem.RECORD_KEY, "{\"1\":{\"amount\":263,\"bRepeated\":false},\"2\":{\"amount\":1055,\"bRepeated\":false},\"510\":\"lots\"}");
        using var log = new LogRecorder();
        rig.managers(refills: false, game: false, building: false, grieve: false);
        Assert.Equal((263L, 1055L, 7L), (StateRig.amount("1"), StateRig.amount("2"), StateRig.amount("510")));
        Assert.Contains("510 = \"lots\" is left out", Assert.Single(warnings(log, "mItem.loadRecord:")).message);
    }

    /// <summary>
    /// Values in a dictionary are left out when they do not fit, while a plain field takes its
    /// default. The level 2147483648 is one above int.MaxValue and is dropped rather than brought
    /// to the bound, unlike an item's amount, and 1.5 is not rounded down. A dropped level then
    /// reads as 0.
    /// </summary>
    [Fact]
    public void one_level_that_does_not_fit_keeps_the_paid_buildings_unlocked_and_the_other_levels()
    {
        using var rig = new StateRig().begin(cfg());
        FileRecord.setData(mgrBuilding.RECORD_KEY,
            "{\"tmpRecordId\":9,\"buildingId2PropertyId2LevelDict\":{\"8012\":{\"1\":2147483648,\"3\":2},\"8013\":{\"2\":1.5,\"1\":4}}," +
            "\"unlockedBuildingIdDict\":{\"8012\":true,\"8013\":\"yes\"},\"unlockBuildingId2CostedMoneyDict\":{\"8012\":50},\"makeSpeedUpCompletedTime\":\"soon\"}");
        // A second manager is damaged in the same start to show that each one reports its own
        // text: the fraction in currStageGuidingId must not cost the flags or the stage id beside
        // it.
        FileRecord.setData(mgrGame.RECORD_KEY, "{\"bAllStageGuideCompleted\":true,\"stageId\":2,\"currStageGuidingId\":2.5,\"bVibrate\":true}");
        using var log = new LogRecorder();
        rig.managers();

        Assert.True(mgrBuilding.isUnlockedBuildingId("8012"));
        Assert.Equal((0, 2, 4, 0), (mgrBuilding.getCurrBuildingPropertyLevel("8012", "1"), mgrBuilding.getCurrBuildingPropertyLevel("8012", "3"),
            mgrBuilding.getCurrBuildingPropertyLevel("8013", "1"), mgrBuilding.getCurrBuildingPropertyLevel("8013", "2")));
        Assert.Equal(50, mgrBuilding.currSaveInfo.unlockBuildingId2CostedMoneyDict!["8012"]);
        Assert.Equal(9, mgrBuilding.currSaveInfo.tmpRecordId);
        // Four values are damaged in this manager, yet one warning has to carry them all, each
        // named by its path from the top of the text.
        var building = Assert.Single(warnings(log, "mgrBuilding.loadRecord: \"mgrBuilding\"")).message;
        foreach (var field in new[] { "buildingId2PropertyId2LevelDict.8012.1 = 2147483648 is left out", "buildingId2PropertyId2LevelDict.8013.2 = 1.5 is left out",
                     "unlockedBuildingIdDict.8013 = \"yes\" is left out", "makeSpeedUpCompletedTime = \"soon\" takes its default" })
            Assert.Contains(field, building);

        Assert.True(mgrGame.currSaveInfo.bAllStageGuideCompleted);
        Assert.True(mgrGame.currSaveInfo.bVibrate);
        Assert.Equal(2, mgrGame.getCurrStageId());
        Assert.Contains("currStageGuidingId = 2.5 takes its default", Assert.Single(warnings(log, "mgrGame.loadRecord:")).message);
        Assert.Empty(log.errors);
    }

    /// <summary>
    /// Unlike values of the wrong kind, these tokens make the text invalid JSON, so the strict
    /// reader refuses all of it. The repair has to find where each token ends by itself: "1055 1"
    /// counts as one bad value up to the comma, not as 1055 followed by a stray 1, and the last row
    /// is a string with an escape JSON does not know.
    /// </summary>
    [Theory]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("-Infinity")]
    [InlineData("+5")]
    [InlineData("007")]
    [InlineData("0x10")]
    [InlineData("'5'")]
    [InlineData("1055 1")]
    [InlineData("\"10\\q55\"")]
    public void one_value_that_is_no_json_costs_that_value_and_keeps_the_ledger_before_and_after_it(string token)
    {
        using var rig = new StateRig().begin(cfg());
        var text = Ledger.Replace("COINS", token);
        FileRecord.setData(mItem.RECORD_KEY, text);
        using var log = new LogRecorder();
        rig.managers(refills: false, game: false, building: false, grieve: false);

        Assert.Equal((263L, 0L, 4L), (StateRig.amount("1"), StateRig.amount("2"), StateRig.amount("510")));
        var w = Assert.Single(warnings(log, "mItem.loadRecord: \"items_data\" is read without what does not fit"));
        // The token is quoted in the warning as it stood in the text, which ties the loss to that
        // value and not to a neighbour.
        Assert.Contains("(the text is kept under \"items_data.unreadable\"): 2.amount = " + token + " takes its default", w.message);
        Assert.Empty(log.errors);
        Assert.Equal(text, FileRecord.getData(mItem.RECORD_KEY + RecordJson.UNREADABLE_SUFFIX));
        Assert.Equal(new[] { FileRecord.SAVE_FAILED_TIP }, rig.tips);

        // the ledger was written back whole: the next start reads it without a word or a tip
        rig.restart(startManagers: false);
        log.clear();
        rig.managers(refills: false, game: false, building: false, grieve: false);
        Assert.Equal((263L, 0L, 4L), (StateRig.amount("1"), StateRig.amount("2"), StateRig.amount("510")));
        Assert.Empty(warnings(log, "mItem.loadRecord: \"items_data\""));
        // The tip seen before the restart is no longer in rig.tips, so an empty list here means
        // that the second start raised none.
        Assert.Empty(rig.tips);
    }

    /// <summary>
    /// The cuts below are character positions in this text, so changing it shifts every row. The
    /// digits of 1055 are at 52 to 55: a cut at 54 leaves "10", which touches the end and may be
    /// part of a longer number, so it is not accepted and the amount is 0. A cut at 57 includes the
    /// comma after 1055, which proves the number complete. A cut at 112 loses just the last brace,
    /// and nothing else is missing.
    /// </summary>
    const string WholeLedger = "{\"1\":{\"amount\":263,\"bRepeated\":false},\"2\":{\"amount\":1055,\"bRepeated\":false},\"510\":{\"amount\":4,\"bRepeated\":false}}";

    // a ledger's text torn: cut at a byte, or with bytes lost in the middle; an entry cut before its
    // amount keeps its place with the amount's default, an entry not reached starts at its initial amount
    [Theory]
    [InlineData(112, null, 263L, 1055L, 4L, "the text ends before its JSON does")]
    [InlineData(57, null, 263L, 1055L, 7L, "the text ends inside 2")]
    [InlineData(54, null, 263L, 0L, 7L, "the text ends inside 2; 2.amount = 10 takes its default")]
    [InlineData(52, null, 263L, 0L, 7L, "the text ends inside 2.amount")]
    [InlineData(48, null, 263L, 0L, 7L, "the text ends inside 2")]
    [InlineData(34, null, 263L, 0L, 7L, "the text ends inside 1; 1.bRepeated = fal takes its default")]
    [InlineData(48, "\0\0\0\0\0\0\0\0", 263L, 0L, 7L, "the text ends inside 2")]
    [InlineData(52, "\0\0\0\0,\"bRepeated\":false},\"510\":{\"amount\":4}}", 263L, 0L, 4L, "2.amount = \\u0000\\u0000\\u0000\\u0000 takes its default")]
    public void a_torn_ledger_keeps_what_comes_before_the_tear_and_what_can_be_found_after_it(int cut, string? after, long diamonds, long coins, long other, string told)
    {
        using var rig = new StateRig().begin(cfg());
        // A null after adds nothing, which gives a plain cut. In the last row four NULs take the
        // place of 1055 and the text goes on from the comma, so item 510 is found after the damage
        // and keeps its 4.
        var text = WholeLedger[..cut] + after;
        FileRecord.setData(mItem.RECORD_KEY, text);
        using var log = new LogRecorder();
        rig.managers(refills: false, game: false, building: false, grieve: false);

        Assert.Equal((diamonds, coins, other), (StateRig.amount("1"), StateRig.amount("2"), StateRig.amount("510")));
        // EndsWith from the closing bracket onward pins the complete list of repairs; a further
        // repair that was not expected would fail the row.
        Assert.EndsWith("): " + told, Assert.Single(warnings(log, "mItem.loadRecord: \"items_data\" is read without what does not fit")).message);
        Assert.Empty(log.errors);
        Assert.Equal(text, FileRecord.getData(mItem.RECORD_KEY + RecordJson.UNREADABLE_SUFFIX));
        Assert.Equal(new[] { FileRecord.SAVE_FAILED_TIP }, rig.tips);
    }

    [Fact]
    public void two_managers_that_are_not_json_each_keep_what_reads_and_the_player_is_told_once()
    {
        using var rig = new StateRig().begin(cfg());
        FileRecord.setData(mItem.RECORD_KEY, Ledger.Replace("COINS", "NaN"));
        // Two kinds of damage in one text: 0x2 is no JSON number, and the text breaks off inside
        // "true". The half word is not completed, so building 8013 stays locked while 8012, read
        // before it, is unlocked.
        var building = "{\"tmpRecordId\":9,\"buildingId2PropertyId2LevelDict\":{\"8012\":{\"1\":2,\"3\":0x2}},\"unlockedBuildingIdDict\":{\"8012\":true,\"8013\":tru";
        FileRecord.setData(mgrBuilding.RECORD_KEY, building);
        using var log = new LogRecorder();
        rig.managers();

        Assert.Equal((263L, 0L, 4L), (StateRig.amount("1"), StateRig.amount("2"), StateRig.amount("510")));
        Assert.True(mgrBuilding.isUnlockedBuildingId("8012"));
        Assert.False(mgrBuilding.isUnlockedBuildingId("8013"));
        Assert.Equal((2, 0), (mgrBuilding.getCurrBuildingPropertyLevel("8012", "1"), mgrBuilding.getCurrBuildingPropertyLevel("8012", "3")));
        Assert.Equal(9, mgrBuilding.currSaveInfo.tmpRecordId);
        // Splitting at the bracket leaves the repairs alone, compared in full: the tear comes
        // first, then the values left out in the order they stand in the text.
        Assert.Equal("the text ends inside unlockedBuildingIdDict; buildingId2PropertyId2LevelDict.8012.3 = 0x2 is left out; unlockedBuildingIdDict.8013 = tru is left out",
            Assert.Single(warnings(log, "mgrBuilding.loadRecord:")).message.Split("): ")[1]);
        Assert.Single(warnings(log, "mItem.loadRecord:"));
        // Both managers lost something, but the tip is shown once for the whole start; the log
        // line checked next is likewise written once.
        Assert.Equal(new[] { FileRecord.SAVE_FAILED_TIP }, rig.tips);
        Assert.Single(log.entries, e => e.message == "FileRecord: the player is told part of the saved game could not be read");
        Assert.Equal(building, FileRecord.getData(mgrBuilding.RECORD_KEY + RecordJson.UNREADABLE_SUFFIX));
    }

    [Fact]
    public void a_ledger_with_a_byte_that_is_no_utf8_keeps_the_other_amounts_and_the_records_bytes_are_kept()
    {
        // The rig is not begun yet: begin reads the record file, so the damaged bytes have to be
        // on disk before it.
        using var rig = new StateRig();
        // "2":{"amount":10?55} with the byte 0xFF for the ?
        var escaped = Ledger.Replace("\"", "\\\"").Split("COINS");
        // The ledger is a string inside the record's own JSON, hence the escaped quotes. The file
        // is joined from bytes because 0xFF cannot come out of encoding a string as UTF-8.
        var file = System.Text.Encoding.UTF8.GetBytes("{\"__age__\":\"3\",\"__version__\":\"1\",\"__files__\":\"\",\"items_data\":\"" + escaped[0] + "10")
            .Append((byte)0xFF).Concat(System.Text.Encoding.UTF8.GetBytes("55" + escaped[1] + "\"}")).ToArray();
        Directory.CreateDirectory(Path.GetDirectoryName(rig.platform.recordFile)!);
        File.WriteAllBytes(rig.platform.recordFile, file);
        using var log = new LogRecorder();
        rig.begin(cfg());
        rig.managers(refills: false, game: false, building: false, grieve: false);

        Assert.Equal((263L, 0L, 4L), (StateRig.amount("1"), StateRig.amount("2"), StateRig.amount("510")));
        // Decoding turns the byte into U+FFFD, so the amount is no longer a number and takes 0
        // instead of being read as 1055 or 10.
        Assert.Contains("2.amount = 10\uFFFD55 takes its default", Assert.Single(warnings(log, "mItem.loadRecord:")).message);
        // The decoded text no longer holds the byte 0xFF, so the exact bytes can be recovered just
        // from this copy of the file.
        var kept = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(rig.platform.recordFile)!, FileRecord.RECORD_DATA_FILE + ".not-utf8.*"));
        Assert.Equal(file, File.ReadAllBytes(kept));
        // told as the record is read, the player sees the tip at the first look once tips are shown
        TestWorld.seconds(0.6);
        Assert.Equal(new[] { FileRecord.SAVE_FAILED_TIP }, rig.tips);
    }

    /// <summary>
    /// The limit of the repair: where no value can be saved, the load counts as an error and not as
    /// a repair with a warning. The last row is an object with a single unreadable value, so
    /// nothing is left of it, whereas the same NaN within a ledger costs one amount.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("\"a text\"")]
    [InlineData("{\"tmpRecordId")]
    [InlineData("{broken")]
    [InlineData("{\"tmpRecordId\":NaN}")]
    public void a_text_that_holds_no_record_at_all_is_still_an_error_and_the_manager_starts_empty(string text)
    {
        using var rig = new StateRig().begin(cfg());
        FileRecord.setData(mgrBuilding.RECORD_KEY, text);
        using var log = new LogRecorder();
        rig.managers();
        Assert.Single(log.errors, e => e.message.StartsWith("mgrBuilding.loadRecord error", StringComparison.Ordinal));
        Assert.Empty(warnings(log, "mgrBuilding.loadRecord:"));
        // Even when the manager starts empty, the text it could not use is kept under the suffix
        // key.
        Assert.Equal(text, FileRecord.getData(mgrBuilding.RECORD_KEY + RecordJson.UNREADABLE_SUFFIX));
        Assert.False(mgrBuilding.isUnlockedBuildingId("8012"));
    }

    // hostile texts of 10 MB: each is read in one pass over it, whatever the damage repeats
    public static TheoryData<string, string> Hostile => new()
    {
        // every entry holds a value that is no JSON: a great many values left out, each in its own entry
        { "an amount that is no number in every entry", "\"9{0}\":{{\"amount\":NaN,\"bRepeated\":false}}," },
        // every entry leaves a bracket open: the look for the end of each value ends at the next entry
        { "a bracket left open in every entry", "\"9{0}\":{{\"amount\":1[," },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void a_hostile_text_of_ten_megabytes_after_the_ledger_keeps_the_ledger(string what, string entry)
    {
        using var rig = new StateRig().begin(cfg());
        // The closing brace is cut off and a comma added, so the generated entries continue the
        // same object after the three good ones. Names begin with 9, which keeps them from
        // overwriting items 1, 2 and 510.
        var text = new System.Text.StringBuilder(WholeLedger[..^1]).Append(',');
        for (int i = 0; text.Length < 10_000_000; i++) text.AppendFormat(System.Globalization.CultureInfo.InvariantCulture, entry, i);
        // Append changes the builder itself, so text.Length and text.ToString further down include
        // this tail.
        FileRecord.setData(mItem.RECORD_KEY, text.Append("\"3\":{\"amount\":5}}").ToString());
        using var log = new LogRecorder();
        rig.managers(refills: false, game: false, building: false, grieve: false);

        // A comparison inside Assert.True, unlike Assert.Equal, lets the failure message name the
        // row by its description.
        Assert.True((263L, 1055L, 4L) == (StateRig.amount("1"), StateRig.amount("2"), StateRig.amount("510")), what);
        var warning = Assert.Single(warnings(log, "mItem.loadRecord: \"items_data\" is read without what does not fit")).message;
        Assert.EndsWith(" more", warning);
        Assert.Equal(new[] { FileRecord.SAVE_FAILED_TIP }, rig.tips);
        // what was left out is not written back whole: the text kept aside stops at its bound
        Assert.Contains("its first " + RecordJson.UNREADABLE_KEPT + " of " + text.Length + " characters are kept under \"items_data.unreadable\"", warning);
        // The kept text is a plain prefix of the damaged one, cut by character count without
        // regard to where an entry ends.
        Assert.Equal(text.ToString(0, RecordJson.UNREADABLE_KEPT), FileRecord.getData(mItem.RECORD_KEY + RecordJson.UNREADABLE_SUFFIX));
    }

    // an escape of half a character (a surrogate without its other half), in a value or a name, is read
    // as the replacement character; a whole pair, and a backslash that is a character of its own, stay
    [Theory]
    [InlineData("\\ud800", "\uFFFD", true)]
    [InlineData("\\udc00", "\uFFFD", true)]
    [InlineData("\\ud800\\ud800\\udc00", "\uFFFD\U00010000", true)]
    [InlineData("\\ud83d\\ude00", "\U0001F600", false)]
    [InlineData("\\\\ud800", "\\ud800", false)]
    public void an_escape_of_half_a_character_costs_that_character_alone(string escape, string read, bool mended)
    {
        // a stray "}" makes the strict reader refuse the text
        var text = "{\"finishedGuideIds\":{\"1001\":\"10" + escape + "01\",\"1002\":\"1002\"}},\"finisedEventIds\":{\"" + escape + "\":\"e\"}}";
        var value = RecordJson.readText<mgrGuide.SaveInfo>(text, out var repairs, out var refused);
        Assert.NotNull(refused);
        Assert.Equal(("10" + read + "01", "1002"), (value!.finishedGuideIds!["1001"], value.finishedGuideIds["1002"]));
        Assert.Equal("e", value.finisedEventIds![read]);
        // The repair note must be missing when nothing was replaced, so the check compares with
        // mended in both directions.
        Assert.Equal(mended, repairs!.Contains("escapes of half a character are read as the replacement character", StringComparison.Ordinal));
    }

    // values whose kind does not fit their fields are told apart by their kind: what is thrown while a
    // text is read is the strict reader's one refusal of it, however many values do not fit
    [Fact]
    public void values_that_do_not_fit_are_found_by_their_kind_not_by_what_a_reader_throws()
    {
        using var rig = new StateRig().begin(cfg());
        (int thrown, Dictionary<string, RecoreItemInfo>? read, string? repairs) readWith(int misfits)
        {
            // Each entry has two values that do not fit: an amount that is in turn a string, a
            // boolean and a fraction, and a 7 where bRepeated needs a boolean.
            var entries = string.Join(",", Enumerable.Range(0, misfits).Select(i => "\"9" + i + "\":{\"amount\":" + (i % 3 == 0 ? "\"x\"" : i % 3 == 1 ? "true" : "1.5") + ",\"bRepeated\":7}"));
            var text = "{\"2\":{\"amount\":1055,\"bRepeated\":false}," + entries + "}";
            int thrown = 0;
            void count(object? sender, System.Runtime.ExceptionServices.FirstChanceExceptionEventArgs e) => thrown++;
            // The event is raised when an exception is thrown, before a catch sees it, so
            // exceptions the reader handles internally are counted as well.
            AppDomain.CurrentDomain.FirstChanceException += count;
            try
            {
                var read = RecordJson.readText<Dictionary<string, RecoreItemInfo>>(text, out var repairs, out var refused);
                Assert.NotNull(refused);
                return (thrown, read, repairs);
            }
            finally
            {
                // The event belongs to the process-wide domain, so the handler must come off even
                // when an assertion fails, or it would go on counting after this call.
                AppDomain.CurrentDomain.FirstChanceException -= count;
            }
        }
        var few = readWith(3);
        var many = readWith(5000);
        Assert.InRange(few.thrown, 1, 2);
        // Equal counts for 3 and for 5000 entries show that the cost in exceptions does not grow
        // with the damage.
        Assert.Equal(few.thrown, many.thrown);
        Assert.Equal(1055, many.read!["2"].amount);
        // The 5000 damaged entries stay with replaced values, beside the good one. They hold 10000
        // misfits, of which the message names 5 and counts the other 9995.
        Assert.Equal(5001, many.read.Count);
        Assert.EndsWith("and 9995 more", many.repairs);
    }

    [Fact]
    public void many_values_that_do_not_fit_give_one_warning_with_the_first_few_and_a_count()
    {
        using var rig = new StateRig().begin(cfg());
        // The absent bRepeated is no misfit, so each entry counts once: 2000 in all, 5 named and
        // 1995 counted.
        var entries = string.Join(",", Enumerable.Range(0, 2000).Select(i => "\"9" + i + "\":{\"amount\":\"x\"}"));
        FileRecord.setData(mItem.RECORD_KEY, "{\"2\":{\"amount\":1055}," + entries + "}");
        using var log = new LogRecorder();
        rig.managers(refills: false, game: false, building: false, grieve: false);
        Assert.Equal(1055, StateRig.amount("2"));
        var w = Assert.Single(warnings(log, "mItem.loadRecord:")).message;
        Assert.Contains("90.amount = \"x\" takes its default", w);
        Assert.EndsWith("and 1995 more", w);
        // The bound on length keeps the warning short however many values fail; the text is passed
        // along so that a failure shows it.
        Assert.True(w.Length < 600, w);
    }
}
