/*
 * Checks the library's small tools: timers, log, JSON accessors, dates, identifiers and deep
 * copies. Engine time moves when a test steps frames, through TestWorld.seconds or Runtime.step,
 * so the timer tests run without real waiting and can place a check just before or just after an
 * interval ends. Tests that depend on the clock or the log create an SdkRig first, which starts a
 * fresh engine and switches the log on; the others call QamTools directly.
 */
using System.Text.Json.Nodes;
using Engine;
using QamSDK.Tools;
using Xunit;

namespace Tests.SdkLibrary;

public class SdkToolsTests
{
    /// <summary>
    /// Nothing at 0.45 s, one call by 0.55 s. The timer then stops but keeps its callback, so start
    /// counts the whole interval again.
    /// </summary>
    [Fact]
    public void a_one_shot_fires_once_about_its_interval_later_and_start_runs_it_again()
    {
        using var rig = new SdkRig();
        int calls = 0;
        var t = QamTimer.callLater(0.5f, () => calls++);
        TestWorld.seconds(0.45);
        Assert.Equal(0, calls);
        TestWorld.seconds(0.1);
        Assert.Equal(1, calls);
        Assert.False(t.isRunning);
        TestWorld.seconds(2);
        Assert.Equal(1, calls);
        t.start();
        TestWorld.seconds(0.6);
        Assert.Equal(2, calls);
    }

    /// <summary>
    /// 15.1 seconds hold the calls at about 5, 10 and 15 seconds.
    /// </summary>
    [Fact]
    public void a_loop_runs_every_interval_until_stopped_and_a_long_frame_gives_one_call()
    {
        using var rig = new SdkRig();
        var seen = new List<double>();
        var t = QamTimer.callLoop(5f, () => seen.Add(Runtime.clock.seconds));
        TestWorld.seconds(15.1);
        Assert.Equal(3, seen.Count);
        Assert.InRange(seen[1] - seen[0], 4.9, 5.1);
        // The frame spans two more intervals, yet the missed calls are not made up: the count goes
        // from 3 to 4, not to 5.
        Runtime.step(12f); // one frame of 12 s
        Assert.Equal(4, seen.Count);
        t.stop();
        TestWorld.seconds(11);
        Assert.Equal(4, seen.Count);
        // a repeat count ends the timer by itself; the timer can receive itself
        var repeated = new List<QamTimer>();
        QamTimer.callLoop(0.1f, 3, self => repeated.Add(self));
        // One second would have room for about ten calls at this interval, so it is the repeat
        // count that ends the timer at three.
        TestWorld.seconds(1);
        Assert.Equal(3, repeated.Count);
        Assert.False(repeated[0].isRunning);
    }

    /// <summary>
    /// The owner ties a timer to an object's life. The throwing timer is created between two
    /// others, so the last one shows that a fault does not keep later timers from running.
    /// </summary>
    [Fact]
    public void a_timer_whose_caller_is_destroyed_invalidates_itself_and_a_throwing_callback_is_caught()
    {
        using var rig = new SdkRig();
        var owner = new GameObject("owner");
        int calls = 0, afterThrow = 0;
        var t = QamTimer.callLoop(0.2f, () => calls++, owner);
        QamTimer.callLoop(0.2f, () => throw new InvalidOperationException("boom"));
        QamTimer.callLoop(0.2f, () => afterThrow++);
        // Enough for the calls at about 0.2 and 0.4 seconds, hence the counts of two.
        TestWorld.seconds(0.45);
        Assert.Equal(2, calls);
        Assert.Equal(2, afterThrow);
        Assert.Contains(rig.log.entries, e => e.level == LogLevel.Warning && e.message.Contains("boom", StringComparison.Ordinal));

        EngineObject.destroy(owner);
        // Two more calls would fall into this time if the timer had outlived its owner.
        TestWorld.seconds(0.5);
        Assert.Equal(2, calls);
        Assert.Null(t.callback);
        // An invalidated timer cannot be revived: start logs a warning and calls nothing.
        t.start();
        Assert.True(rig.log.contains("Timer已失效"));
        Assert.Equal(2, calls);
    }

    /// <summary>
    /// The call comes after 0.7 + 0.4 = 1.1 seconds. Had start reset the countdown, 0.4 of the
    /// second would have passed and the count would still be 0.
    /// </summary>
    [Fact]
    public void start_on_a_running_timer_keeps_its_countdown()
    {
        using var rig = new SdkRig();
        int calls = 0;
        var t = QamTimer.callLater(1f, () => calls++);
        TestWorld.seconds(0.7);
        t.start();
        TestWorld.seconds(0.4);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void the_log_is_silent_while_debug_is_off()
    {
        using var rig = new SdkRig();
        // The rig switched the log on, so it has to be turned off here. Errors and exceptions are
        // held back too, not just debug lines.
        QamLog.setDebug(false);
        QamLog.logError("Tools/Test", "hidden");
        QamLog.logException("Tools/Test", "hidden fault", new InvalidOperationException("x"));
        QamLog.setDebug(true);
        QamLog.logWarning("Tools/Test", "shown");
        QamLog.logException("Tools/Test", "shown fault", new InvalidOperationException("y"));
        Assert.False(rig.log.contains("hidden"));
        Assert.True(rig.log.contains("QamSDK/Tools/Test: shown"));
        Assert.Contains(rig.log.entries, e => e.level == LogLevel.Error && e.message.StartsWith("QamSDK/Tools/Test: shown fault", StringComparison.Ordinal) && e.message.Contains("InvalidOperationException: y", StringComparison.Ordinal));
        TestWorld.fresh();
        Assert.False(QamLog.isDebug); // a fresh engine run starts with the log off
        // A null message prints as empty text, and the third argument does not appear in the
        // result.
        Assert.Equal("code:3 errMsg:", new QamError(3, null, "d").ToString());
    }

    [Fact]
    public void what_the_library_logs_is_one_line_whatever_servers_and_channels_sent_it()
    {
        using var rig = new SdkRig();
        QamLog.logDebug("Base/QamSdkManager", "responseS:{\"a\":1}\n[    9.999] E forged\u001b[2J");
        QamLog.logException("Tools/Test", "a reply\r\nof two lines", new InvalidOperationException("y"));
        Assert.Equal("QamSDK/Base/QamSdkManager: responseS:{\"a\":1}\\u000a[    9.999] E forged\\u001b[2J", rig.log.entries[^2].message);
        // the exception's own lines follow the caller's one line
        Assert.StartsWith("QamSDK/Tools/Test: a reply\\u000d\\u000aof two lines\nSystem.InvalidOperationException: y", rig.log.entries[^1].message);
    }

    /// <summary>
    /// Whole numbers are cut towards zero, so 3.9 gives 3 and -3.9 gives -3; 3000000000 does not
    /// fit an int and gives the default. "int" refuses the text "7", while "parseInt" trims and
    /// reads text but refuses 2.5. An array has no key "k", so it gives the default as well.
    /// </summary>
    public static TheoryData<string, string, object?> accessorCases => new()
    {
        { "{\"k\":3.9}", "int", 3 },
        { "{\"k\":-3.9}", "int", -3 },
        { "{\"k\":7}", "int", 7 },
        { "{\"k\":3000000000}", "int", -1 },
        { "{\"k\":\"7\"}", "int", -1 },
        { "{\"k\":\" 42 \"}", "parseInt", 42 },
        { "{\"k\":\"4x\"}", "parseInt", -1 },
        { "{\"k\":12}", "parseInt", 12 },
        { "{\"k\":2.5}", "parseInt", -1 },
        { "{\"k\":\" ab \"}", "string", "ab" },
        { "{\"k\":5}", "string", null },
        { "{\"k\":true}", "bool", true },
        { "{\"k\":\"true\"}", "bool", false },
        { "{\"k\":2}", "double", 2.0 },
        { "{\"k\":2.25}", "double", 2.25 },
        { "[1,2]", "int", -1 },
        { "{}", "string", null },
    };

    [Theory]
    [MemberData(nameof(accessorCases))]
    public void json_accessors_never_fail_and_tell_integers_from_floats(string json, string kind, object? expected)
    {
        var node = JsonNode.Parse(json);
        object? got = kind switch
        {
            "int" => QamTools.getIntValue(node, "k", -1),
            "parseInt" => QamTools.getParseIntValue(node, "k", -1),
            "string" => QamTools.getStringValue(node, "k"),
            "bool" => QamTools.getBoolValue(node, "k", false),
            "double" => QamTools.getDoubleValue(node, "k", -1),
            _ => throw new ArgumentException(kind),
        };
        Assert.Equal(expected, got);
        // A null node counts as one without the key, so callers need no check of their own.
        Assert.Null(QamTools.GetJsonData(null, "k"));
        Assert.Equal(9, QamTools.getIntValue(null, "k", 9));
    }

    /// <summary>
    /// The week starts on Monday, so Sunday the 11th belongs to the 5th. The time of day is kept,
    /// as the 23:59:59 case shows.
    /// </summary>
    [Theory]
    [InlineData("2026-01-11T10:00:00", "2026-01-05T10:00:00")] // Sunday: six days back
    [InlineData("2026-01-05T10:00:00", "2026-01-05T10:00:00")] // Monday: itself
    [InlineData("2026-01-07T23:59:59", "2026-01-05T23:59:59")]
    public void monday_of_the_week(string date, string monday)
    {
        Assert.Equal(DateTime.Parse(monday, System.Globalization.CultureInfo.InvariantCulture),
            QamTools.GetMondayDate(DateTime.Parse(date, System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void times_come_from_the_local_clock_in_the_invariant_culture()
    {
        using var rig = new SdkRig();
        // A quarter second makes the milliseconds visible: "SSS" must print 250.
        Runtime.step(0.25f);
        Assert.Equal("2026/01/05-10:00:00:250", QamTools.GetTime("yyyy/MM/dd-HH:mm:ss:SSS"));
        Assert.Equal("2026-01-05 10:00:00", QamTools.GetTime("yyyy-MM-dd HH:mm:ss"));
        // Ticks are 100 nanoseconds long, so dividing by 10000 gives milliseconds. They count from
        // the start of year 1 in local time, not from the Unix epoch.
        Assert.Equal(new DateTime(2026, 1, 5, 10, 0, 0, 250).Ticks / 10000, QamTools.GetTimeStamp());
    }

    [Fact]
    public void identifiers_follow_the_version_4_layout_and_random_ranges_hold()
    {
        using var rig = new SdkRig();
        var seen = new HashSet<string>();
        for (int n = 0; n < 200; n++)
        {
            var id = QamTools.generateUUID();
            Assert.Equal(36, id.Length);
            for (int i = 0; i < 36; i++)
            {
                char c = id[i];
                // Positions 8, 13, 18 and 23 are the dashes, 14 is the version digit, and 19 holds
                // the variant, which allows four digits.
                if (i is 8 or 13 or 18 or 23) Assert.Equal('-', c);
                else if (i == 14) Assert.Equal('4', c);
                else if (i == 19) Assert.Contains(c, "89ab");
                else Assert.Contains(c, "0123456789abcdef");
            }
            seen.Add(id);
            // With one argument the range is 1 to 3 with both ends included; with two, the upper
            // bound is left out, so 0 and 4 give 0 to 3.
            Assert.InRange(QamTools.random(3), 1, 3);
            Assert.InRange(QamTools.random(0, 4), 0, 3);
            Assert.InRange(QamTools.random(), 0f, 1f);
        }
        Assert.True(seen.Count > 190);
    }

    /// <summary>
    /// Has one member for each case of the copy: a class-wide field, a text, a list, a reference
    /// that can form a cycle, and a private field reached through Hidden.
    /// </summary>
    sealed class Node
    {
        public static int shared = 1;
        public string name = "";
        public List<int> values = new();
        public Node? next;
        int hidden;
        public int Hidden { get => hidden; set => hidden = value; }
    }

    [Fact]
    public void deep_copy_copies_instance_fields_only_and_keeps_cycles()
    {
        var a = new Node { name = "a", values = { 1, 2 }, Hidden = 7 };
        // The object points at itself. A copy that did not remember visited objects would not end,
        // and next must lead to the copy, not back to the source.
        a.next = a;
        Node.shared = 5;
        var c = QamTools.DeepCopy(a)!;
        // Changed between the two copies, so that a copy writing an older value back to the
        // class-wide field would be noticed.
        Node.shared = 6;
        var again = QamTools.DeepCopy(a)!;
        Assert.Equal(6, Node.shared); // the class-wide field is not written by a copy
        Assert.NotSame(a, c);
        Assert.Same(c, c.next);
        Assert.Equal(new[] { 1, 2 }, c.values);
        // The list must be a new one; otherwise a change to the copy's values would show in the
        // source.
        Assert.NotSame(a.values, c.values);
        Assert.Equal(7, c.Hidden);
        Assert.Equal("a", again.name);
        Assert.Equal("text", QamTools.DeepCopy("text"));
    }
}
