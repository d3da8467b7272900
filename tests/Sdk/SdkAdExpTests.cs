/*
 * Checks how QamAdvExpManager counts, evaluates, expires and stores exposure counters. Counts go
 * in through updateExpValue, and are read back through getStoreValue, through calcExp, which
 * evaluates a condition over counter keys, or from the saved file. Runs here send no ad requests,
 * so the counters hold just what a test adds. Results depend on the runtime clock, because a count
 * is valid only for the period its key names; tests move that clock instead of waiting.
 */
using System.Text.Json.Nodes;
using Engine;
using QamSDK.Base.Ad;
using Xunit;

namespace Tests.SdkLibrary;

/// <summary>Exposure counters and the conditions over them.</summary>
public class SdkAdExpTests
{
    const string RuleError = "calcExpResults exp规则错误：";

    // counts: A 2, B 3, C 4 (template 1001); D 1, E 0, F 0 (template 2001)
    static void count(string key, int n)
    {
        for (int i = 0; i < n; i++) QamAdvExpManager.updateExpValue(key);
    }

    /// <summary>
    /// The run is returned live, and the caller owns it and must dispose it.
    /// </summary>
    static AdRun counted()
    {
        var run = new AdRun(modules: "Nothing");
        count("dtid1001.rc", 2);
        count("dtid1001.sc", 3);
        count("dtid1001.cc", 4);
        count("dtid2001.rc", 1);
        return run;
    }

    /// <summary>
    /// Several rows are chosen so that a different grouping would flip the result. A-B-C is (2-3)-4
    /// = -5, false, while 2-(3-4) = 3 would be true. D||E&amp;&amp;F is (1||0)&amp;&amp;0, false,
    /// while giving &amp;&amp; precedence over || would make it true. A negative result counts as
    /// false, and a rule error yields false.
    /// </summary>
    public static TheoryData<string, bool, bool> expressions => new()
    {
        // expression with A, B, C, D, E, F for the keys above; result; logs a rule error
        { "A-B-C", false, false },            // (2-3)-4
        { "A*(B-C)", false, false },          // -2
        { "A*B-C", true, false },             // 2
        { "A<B==C<B", false, false },         // (A<B)==(C<B) = 1==0
        { "D||E&&F", false, false },          // (D||E)&&F
        { "D||(E&&F)", true, false },
        { "", true, false },
        { " \t\r\n ", false, true },          // no tokens, no value
        { "datypevideo.sc<3", false, false },  // 3 is not a counter key
        { "A+", false, true },
        { "A>=B||dtid9999.sc", false, false }, // a template the schedule does not have
        { "wtid1001.sc<dtid1001.cc", true, false },
        { "B||(A", false, true },             // no longer reads as A
        { "A)", false, true },
        { "(A", false, true },
        { "((A-B)*(C-A))!=D", true, false },
        { "A/E>B", true, false },             // 2/0 is infinite
        { "E/F>=A", false, false },           // 0/0 compares false
    };

    [Theory]
    [MemberData(nameof(expressions))]
    public void conditions_are_closed_infix_expressions_over_valid_counter_keys(string exp, bool expected, bool ruleError)
    {
        using var run = counted();
        // The replacements run one after another, which works because the keys contain no capital
        // A to F; a key with one would be rewritten by a later step.
        var text = exp.Replace("A", "dtid1001.rc").Replace("B", "dtid1001.sc").Replace("C", "dtid1001.cc")
            .Replace("D", "dtid2001.rc").Replace("E", "dtid2001.sc").Replace("F", "dtid2001.cc");
        Assert.Equal(expected, QamAdvExpManager.calcExp(text));
        // An expression may be false with or without a rule error, so the log is checked apart
        // from the result.
        Assert.Equal(ruleError, run.rig.log.entries.Any(e => e.level == LogLevel.Warning && e.message.Contains(RuleError, StringComparison.Ordinal)));
    }

    [Fact]
    public void tokens_come_in_prefix_order_and_nesting_or_length_beyond_the_limits_is_a_rule_error()
    {
        using var run = counted();
        // An operator stands before its two operands: A-B-C becomes - (- A B) C, which keeps the
        // left-to-right grouping without brackets.
        Assert.Equal(new[] { "-", "-", "A", "B", "C" }, QamAdvExpManager.trimCalcExp("A-B-C"));
        Assert.Equal(new[] { "*", "A", "-", "B", "C" }, QamAdvExpManager.trimCalcExp("A * (B - C)"));
        Assert.Equal(new[] { "==", "<", "A", "B", "<", "C", "B" }, QamAdvExpManager.trimCalcExp("A<B==C<B"));
        Assert.Equal(new[] { "&&", "||", "A", "B", "C" }, QamAdvExpManager.trimCalcExp("A||B&&C"));
        // A lone = or ! is no operator and stays in its operand, so only <= splits this text.
        Assert.Equal(new[] { "<=", "a=", "!b" }, QamAdvExpManager.trimCalcExp("a=<=!b"));

        string nested(int depth) => new string('(', depth) + "dtid1001.rc" + new string(')', depth);
        Assert.True(QamAdvExpManager.calcExp(nested(32)));
        Assert.False(run.rig.log.contains(RuleError));
        // Just 77 characters long, so it is the 33rd level of brackets that is refused, not the
        // length.
        Assert.False(QamAdvExpManager.calcExp(nested(33)));
        Assert.False(QamAdvExpManager.calcExp(nested(100_000))); // no stack to exhaust
        // 90 keys of 11 characters plus 89 signs. There are no brackets, so length alone is
        // refused; evaluated, the sum would be 180 and true.
        var longText = string.Join("+", Enumerable.Repeat("dtid1001.rc", 90)); // 1,079 characters
        Assert.False(QamAdvExpManager.calcExp(longText));
        // One message for each of the three refused texts.
        Assert.Equal(3, run.rig.log.count(RuleError));
    }

    [Fact]
    public void counts_belong_to_their_period_the_day_restarts_at_midnight_and_a_week_begins_on_monday()
    {
        using var run = counted();
        var m = QamAdvExpManager.Instance;
        count("ttid1001.rc", 2);
        count("wtid1001.rc", 2);
        Assert.Equal(2, m.getStoreValue("ttid1001.rc"));
        // The clock moves under a live manager, so expiry has to work without a restart. The two
        // daily counts read 0, while the weekly one survives.
        Runtime.clock.setLocalTime(new DateTime(2026, 1, 6, 0, 0, 0)); // Tuesday midnight
        Assert.Equal(0, m.getStoreValue("dtid1001.rc"));
        Assert.Equal(0, m.getStoreValue("ttid1001.rc"));
        Assert.Equal(2, m.getStoreValue("wtid1001.rc"));
        // The new day starts from zero: the result is 1, not the earlier 2 plus 1.
        count("dtid1001.rc", 1);
        Assert.Equal(1, m.getStoreValue("dtid1001.rc"));

        // Sunday still belongs to the week stamped with Monday the 5th; the next day opens the
        // week of the 12th.
        Runtime.clock.setLocalTime(new DateTime(2026, 1, 11, 10, 0, 0)); // Sunday
        Assert.Equal("20260105", QamAdvExpManager.getKeyTimeString("wtid1001.rc"));
        Assert.Equal(2, m.getStoreValue("wtid1001.rc"));
        Runtime.clock.setLocalTime(new DateTime(2026, 1, 12, 10, 0, 0));
        Assert.Equal("20260112", QamAdvExpManager.getKeyTimeString("wtid1001.rc"));
        Assert.Equal("202601", QamAdvExpManager.getKeyTimeString("mtid1001.rc"));
        Assert.Equal("2026", QamAdvExpManager.getKeyTimeString("yatypevideo.rc"));
        Assert.Equal("20260112", QamAdvExpManager.getKeyTimeString("tatypevideo.rc"));
        Assert.Equal(0, m.getStoreValue("wtid1001.rc"));
        Assert.Equal(0, m.getStoreValue("dtid1003.rc")); // not a valid key
    }

    [Fact]
    public void counters_are_saved_every_tenth_count_and_on_pause_and_stale_ones_are_dropped_at_load()
    {
        using var run = new AdRun(modules: "Nothing");
        // The file name ends in the game id, which AdRun sets to "fixture".
        var file = run.rig.qamsdk("QamAdvExpManager_record_fixture");
        count("datypevideo.sc", 9);
        // With nine valid counts already made, the file would appear here if invalid keys moved
        // the save countdown.
        count("nothing.valid", 5); // neither counted nor counting down
        Assert.False(File.Exists(file));
        count("datypevideo.sc", 1);
        Assert.Equal("{\"datypevideo.sc\":{\"exp_name\":\"datypevideo.sc\",\"exp_value\":10,\"exp_time\":\"20260105\"}}", File.ReadAllText(file));
        count("matypevideo.sc", 1);
        // The month's count is the first since the last save, so only losing focus can have
        // written it.
        Runtime.raiseFocus(false);
        var stored = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        Assert.Equal(new[] { "datypevideo.sc", "matypevideo.sc" }, stored.Select(kv => kv.Key));

        // a day later the day's count is gone after a restart, the month's stays
        run.rig.start();
        // Set before Instance is used, so that the stored counters are judged against the new
        // date.
        Runtime.clock.setLocalTime(new DateTime(2026, 1, 6, 10, 0, 0));
        var m = QamAdvExpManager.Instance;
        Assert.Equal(new[] { "matypevideo.sc" }, m.expValueCache.Keys);
        // An unreadable file must leave an empty cache and not stop the start.
        File.WriteAllText(file, "{not json");
        run.rig.start();
        Assert.Empty(QamAdvExpManager.Instance.expValueCache);
    }

    [Fact]
    public void a_game_id_that_would_leave_the_storage_folder_keeps_the_counters_off_the_disk()
    {
        // The extra members are applied after AdRun's own settings, so this id replaces "fixture".
        // Joined to the file prefix, it would climb out of the qamsdk folder and end at "escaped"
        // directly under dataPath, which is the path checked below.
        using var run = new AdRun(modules: "Nothing", extra: "\"s_sdk_datavast_game_id\":\"/../../escaped\"");
        // Ten counts reach the save threshold, so a write is really attempted and refused.
        count("datypevideo.sc", 10);
        Assert.True(run.rig.log.contains("路径越界，拒绝: QamAdvExpManager_record_/../../escaped"));
        Assert.False(File.Exists(Path.Combine(run.rig.dataPath, "escaped")));
        Assert.Empty(Directory.GetFiles(Path.Combine(run.rig.dataPath, "qamsdk"), "QamAdvExp*"));
    }
}
