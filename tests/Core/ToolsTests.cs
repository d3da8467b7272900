/*
 * Pins down the results of a set of static helpers: number and time formatting, tolerant parsing,
 * random draws, the clock, click registration, zipping, field reflection and identifiers. Most
 * checks are direct calls with exact expected values, including bad, empty and boundary input.
 * Tests that draw numbers or read the clock first reset the world, since both depend on its seed
 * and start time. The click test boots content and sound and compares which effects were played.
 */
using Engine;
using Game;
using Gui;
using Xunit;

namespace Tests.Core;

public class ToolsTests
{
    /// <summary>
    /// The unit is chosen before rounding to two decimals: 999999 becomes 999.999 and then 1000K,
    /// not 1M. Trailing zeros go, so 1999 gives 2K.
    /// </summary>
    [Theory]
    [InlineData(999L, "999")]
    [InlineData(1000L, "1K")]
    [InlineData(1234L, "1.23K")]
    [InlineData(1999L, "2K")]
    [InlineData(999999L, "1000K")]
    [InlineData(2500000L, "2.5M")]
    [InlineData(-5L, "-5")]
    [InlineData(0L, "0")]
    [InlineData(3_000_000_000_000_000_000L, "3E")]
    public void formatNumber_uses_units_in_the_invariant_culture(long v, string expected)
    {
        // The culture is state of the running thread, so it is put back in the finally block even
        // when a check fails.
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
            Assert.Equal(expected, Tools.formatNumber(v));
            // the counters' allocation-free form writes the same text
            Span<char> buf = stackalloc char[32];
            // n is the number of characters written; the rest of the buffer is not part of the
            // result.
            Assert.True(Tools.tryFormatNumber(v, buf, out int n));
            Assert.Equal(expected, new string(buf[..n]));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>
    /// The flag drops the hours when they are zero and otherwise writes them without padding: 3661
    /// is 1 hour, 1 minute and 1 second, so 1:01:01 instead of 01:01:01. Hours do not roll over
    /// into days (360000 / 3600 = 100), and negative input counts as zero.
    /// </summary>
    [Theory]
    [InlineData(59L, true, "00:59")]
    [InlineData(61L, true, "01:01")]
    [InlineData(3661L, true, "1:01:01")]
    [InlineData(3661L, false, "01:01:01")]
    [InlineData(360000L, false, "100:00:00")]
    [InlineData(0L, true, "00:00")]
    [InlineData(-3L, false, "00:00:00")]
    public void formatTime_cases(long sec, bool hide, string expected) => Assert.Equal(expected, Tools.formatTime(sec, hide));

    [Fact]
    public void tolerant_parsing()
    {
        // Empty and unreadable entries become 0 and keep their place, so positions in the list
        // still match the text. An empty text gives an empty list, not a single 0.
        Assert.Equal(new[] { 3, 0, 0, 5 }, Tools.safeParseIT("3;;x;5"));
        Assert.Empty(Tools.safeParseIT(""));
        Assert.Equal(new[] { "a", "", "b" }, Tools.safeParseST("a;;b"));
        Assert.Equal(new[] { 1.5f, 0f }, Tools.safeParseFT("1.5;z"));
        Assert.False(Tools.safeParseBool("FALSE"));
        Assert.False(Tools.safeParseBool("0"));
        Assert.False(Tools.safeParseBool(""));
        // "no" is not among the texts read as false, so it counts as true.
        Assert.True(Tools.safeParseBool("no"));
        Assert.Equal(7, Tools.safeParseInt("x", 7));
        Assert.Equal(-12, Tools.safeParseInt(" -12 ", 7));
        Assert.Equal(1.25f, Tools.safeParseFloat("1.25", 0));
        Assert.Equal(5_000_000_000L, Tools.safeParseLong("5000000000", 0));
        // Malformed JSON gives back the default passed in, here null, instead of throwing.
        Assert.Null(Tools.safeParseJson<Dictionary<string, int>>("{bad", null));
        Assert.Equal(2, Tools.safeParseJson<Dictionary<string, int>>("{\"a\":2}", null)!["a"]);
    }

    [Fact]
    public void random_draws_stay_inside_their_inclusive_ranges()
    {
        TestWorld.fresh(seed: 7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            // One argument means 1 up to and including that number; the set of seen values at the
            // end proves that both ends come up.
            int v = Tools.random(5);
            Assert.InRange(v, 1, 5);
            seen.Add(v);
            Assert.Equal(3, Tools.random(3, 3));
            // The argument acts as a percentage: 100 succeeds on each try, 0 on none.
            Assert.True(Tools.randomEnable(100));
            Assert.False(Tools.randomEnable(0));
            Assert.InRange(Tools.random(), 0f, 1f);
        }
        Assert.Equal(5, seen.Count);

        // Asking for more than there is gives each element once, without repeats to fill the
        // count.
        var all = Tools.randomFromArrWithCount(new List<int> { 1, 2, 3 }, 10)!;
        Assert.Equal(new[] { 1, 2, 3 }, all.OrderBy(x => x));
        Assert.Null(Tools.randomFromArrWithCount(new List<int>(), 2));
        var src = new List<int> { 1, 2, 3, 4 };
        // With the last argument true the drawn elements leave the source list: 4 - 2 = 2.
        Tools.randomFromArrWithCount(src, 2, null, true);
        Assert.Equal(2, src.Count);
    }

    [Fact]
    public void the_same_seed_gives_the_same_draws()
    {
        TestWorld.fresh(seed: 42);
        var a = Enumerable.Range(0, 20).Select(_ => Tools.random(1, 1000)).ToArray();
        TestWorld.fresh(seed: 42);
        var b = Enumerable.Range(0, 20).Select(_ => Tools.random(1, 1000)).ToArray();
        Assert.Equal(a, b);
    }

    [Fact]
    public void clock_counts_from_the_year_one_and_same_day_compares_calendar_dates()
    {
        TestWorld.fresh();
        // A tick is 100 nanoseconds, so ten million make a second and ten thousand a millisecond.
        Assert.Equal(TestWorld.Start.Ticks / 10_000_000, Tools.nowSecond());
        Assert.Equal(TestWorld.Start.Ticks / 10_000, Tools.nowMillisecond());
        long lastSecond = new DateTime(2026, 1, 5, 23, 59, 59).Ticks / 10_000_000;
        Assert.False(Tools.isOneDay(lastSecond, lastSecond + 1));
        // 23:59:59 is 86399 seconds into the day; 86000 less is 00:06:39 on the same date. One
        // second more, as above, is already the next day.
        Assert.True(Tools.isOneDay(lastSecond, lastSecond - 86000));
        Assert.Equal("2026-01-05 10:00:00", Tools.formatFullTime());
        Assert.True(Tools.isArrivedDay(2026, 1, 5));
        Assert.False(Tools.isArrivedDay(2026, 1, 6));
    }

    [Theory]
    [InlineData("item_got.mp3", 2)]
    [InlineData("", 0)]
    [InlineData(ExportViewTool.NO_CLICK_SOUND, 0)]
    public void a_registered_click_plays_the_node_sound_as_it_is_and_keeps_the_debounce(string sound, int plays)
    {
        Tests.Assets.AssetWorld.boot();
        Tests.Sound.SoundKit.start("click.mp3", "item_got.mp3");
        // The default differs from the node's sound, so a fallback to it would show up in the list
        // of effects.
        ExportViewTool.setDefaultClickSound("click.mp3");
        var btn = new GButton { clickSound = sound, clickDeltaTime = 0.5f };
        int n = 0;
        Tools.registerGObjectClick(btn, () => n++);
        btn.onClick.call();
        btn.onClick.call(); // inside the debounce
        // 0.6 seconds outlast the debounce of 0.5, so the third call counts and n ends at 2, with
        // or without a sound.
        TestWorld.seconds(0.6);
        btn.onClick.call();
        TestWorld.frames(3);
        Assert.Equal(2, n);
        // never the default sound, and a silent or empty name plays nothing
        Assert.Equal(Enumerable.Repeat("item_got", plays), Tests.Sound.SoundKit.effects());
    }

    /// <summary>
    /// Found by name through reflection in the test below: both fields must stay public and static,
    /// and their names and values must match the strings and numbers there.
    /// </summary>
    public static int sampleField = 3;
    public static string sampleText = "t";

    [Fact]
    public void zip_reflection_and_identifiers()
    {
        // Characters of several bytes and a long run check the encoding as well as the
        // compression.
        var text = "熊猫竹子 " + new string('x', 2000);
        Assert.Equal(text, Tools.unzipString(Tools.zipString(text)));
        Assert.Equal(new byte[] { 1, 2, 3 }, Tools.unzipBase64ToBytes(Tools.zipBytesToBase64(new byte[] { 1, 2, 3 })));

        Assert.True(Tools.containField<ToolsTests>("sampleField"));
        Assert.False(Tools.containField<ToolsTests>(""));
        Assert.Equal(3, Tools.getFieldValue<ToolsTests, int>("sampleField"));
        using var log = new LogRecorder();
        // A string field cannot be returned as a list: the result is null and the failure goes to
        // the log.
        Assert.Null(Tools.getFieldValue<ToolsTests, List<int>>("sampleText"));
        Assert.True(log.contains("getFieldValue error:"));

        TestWorld.fresh();
        var uuid = Tools.generateUUID();
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", uuid);
        var c = Tools.compressUuid(uuid);
        // The first two hex digits are kept and the other 30 are packed, three digits into two
        // characters: 2 + 30 / 3 * 2 = 22.
        Assert.Equal(22, c.Length);
        Assert.Equal(uuid[..2], c[..2]);
        Assert.Equal("00AAAAAAAA", Tools.compressUuid("00-000000000000"));
        // Dashes are dropped first. Each group of 12 bits splits into two 6-bit values: fff gives
        // 63 and 63, written __, and fbf gives 62 and 63, written -_.
        Assert.Equal("ab__-_", Tools.compressUuid("ab-fff-fbf"));
    }
}
