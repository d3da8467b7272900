/*
 * Checks the text that DebugMain.fillKiv builds: two build-time lines, then a name:value line for
 * each remote parameter. The helper lines starts a world on a new temporary folder, with or
 * without a stamp in it, and returns the text split up, so indexes 0 and 1 are the stamp and
 * parameters begin at 2. Parameter values sit in the shared db.kiv_db, which a test changes only
 * after that start. The last test comes from the other side, writing a stamp with
 * ContentBuild.Builder and reading it back.
 */
using System.Globalization;
using Engine;
using Game;
using Xunit;

namespace Tests.DevTools;

/// <summary>The menu's information text: the build stamp and every remote parameter.</summary>
public class DebugInfoTextTests
{
    /// <summary>
    /// With a null buildInfo the folder gets no Resources at all. Otherwise the stamp is in place
    /// before the world starts on that folder. Splitting drops blank lines only: a parameter with
    /// an empty value still has its name and colon, so it keeps its line and its place in the
    /// count.
    /// </summary>
    static string[] lines(string? buildInfo, bool writeFile = true)
    {
        var data = Directory.CreateTempSubdirectory("devtools-").FullName;
        if (buildInfo != null && writeFile)
        {
            Directory.CreateDirectory(Path.Combine(data, "Resources"));
            File.WriteAllText(Path.Combine(data, "Resources", "build_info.json"), buildInfo);
        }
        TestWorld.start(TestWorld.options() with { dataPath = data });
        return DebugMain.fillKiv().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void parameters_follow_the_stamp_in_ordinal_name_order_in_the_invariant_culture()
    {
        // The invariant culture is read-only, so a clone takes the comma. Formatting by the
        // current culture would now print 0,5, which is what the check for ad_inst_cd:0.5 would
        // catch.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        var was = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = comma;
        try
        {
            using var log = new LogRecorder();
            var l = lines("{\"buildResTime\":\"2026-12-01 10:00:00\",\"buildProjectTime\":\"2026-12-02 11:00:00\"}");
            db.kiv_db.isAbout = true;
            db.kiv_db.ad_banner_go_switchs = new[] { 1, 2 };
            db.kiv_db.s_kefu_text = "客服 QQ";
            // The second text is built after the three values changed: l keeps the values from the
            // start, again shows the new ones.
            var again = DebugMain.fillKiv().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal("资源编译时间:2026-12-01 10:00:00", l[0]);
            Assert.Equal("工程编译时间:2026-12-02 11:00:00", l[1]);
            // Cuts at the first colon, so colons inside a value do no harm.
            var names = l.Skip(2).Select(s => s.Substring(0, s.IndexOf(':'))).ToList();
            Assert.Equal(db.kiv_db.FIELDS.Count, names.Count);
            // Ordinal order goes by character code: capitals, then the underscore, then small
            // letters. A culture's own order may weigh these differently.
            Assert.Equal(names.OrderBy(n => n, StringComparer.Ordinal), names);
            Assert.True(names.IndexOf("ad_banner_go_switchs") < names.IndexOf("ad_banner_ratios"));
            Assert.True(names.IndexOf("ad_banner_ratios") < names.IndexOf("b_advanced_setting"));
            Assert.Contains("ad_inst_cd:0.5", l);
            Assert.Contains("isAbout:False", l);
            Assert.Contains("isAbout:True", again);
            Assert.Contains("ad_banner_go_switchs:[1,2]", again);
            Assert.Contains("ad_banner_go_switchs:[]", l);
            Assert.Contains("s_kefu_text:客服 QQ", again);
            Assert.Contains("s_kefu_text:", l);
            Assert.DoesNotContain(log.entries, e => e.level != LogLevel.Info);
        }
        finally { CultureInfo.CurrentCulture = was; }
    }

    /// <summary>
    /// Three ways to have no usable stamp: no file, text that is not JSON, and valid JSON of the
    /// wrong shape, an array instead of an object. Each costs one warning and two empty values, and
    /// the count of FIELDS plus 2 shows that no parameter line is lost with them.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{not json")]
    [InlineData("[1, 2]")]
    public void a_missing_or_unreadable_stamp_leaves_its_lines_empty_with_one_warning_and_the_parameters_stay(string? buildInfo)
    {
        using var log = new LogRecorder();
        var l = lines(buildInfo);
        Assert.Equal("资源编译时间:", l[0]);
        Assert.Equal("工程编译时间:", l[1]);
        Assert.Equal(db.kiv_db.FIELDS.Count + 2, l.Length);
        Assert.Single(log.entries, e => e.level == LogLevel.Warning);
    }

    [Fact]
    public void a_parameter_whose_value_cannot_be_read_is_left_out_with_its_two_warnings()
    {
        TestWorld.fresh();
        using var log = new LogRecorder();
        // One getter returns 3 and the other throws. The exception has to be caught for each field
        // separately, or b_ok would be lost as well.
        var text = DebugMain.fillKiv(new[]
        {
            new KivField("b_ok", KivType.Int, () => 3, _ => { }),
            new KivField("a_broken", KivType.IntArray, () => throw new InvalidOperationException("no value"), _ => { }),
        });
        Assert.EndsWith("\nb_ok:3\n", text);
        Assert.DoesNotContain("a_broken:", text);
        // The order matters: the first warning names the parameter, the second carries the
        // exception's message.
        Assert.Equal(new[] { "解析a_broken出错", "no value" }, log.entries.Where(e => e.level == LogLevel.Warning).Select(e => e.message));
    }

    [Fact]
    public void the_build_writes_a_stamp_that_the_menu_reads()
    {
        var dir = Directory.CreateTempSubdirectory("stamp-").FullName;
        ContentBuild.Builder.writeBuildInfo(dir, new DateTime(2026, 3, 4, 5, 6, 7), bundlesChanged: true);
        // With bundlesChanged false the resource time has to be carried over from the stamp
        // already in the folder, while the project time moves on to the new date.
        ContentBuild.Builder.writeBuildInfo(dir, new DateTime(2026, 3, 5, 0, 0, 0), bundlesChanged: false);
        var info = GameJson.read<DebugMain.BuildInfo>(File.ReadAllText(Path.Combine(dir, "build_info.json")))!;
        Assert.Equal("2026-03-04 05:06:07", info.buildResTime);                 // the bundles did not change since
        Assert.Equal("2026-03-05 00:00:00", info.buildProjectTime);
        // The source folder is new and empty, so a copy that cleared its target first would lose
        // the stamp.
        ContentBuild.Builder.copyResources(Directory.CreateTempSubdirectory("content-").FullName, dir);
        Assert.True(File.Exists(Path.Combine(dir, "build_info.json")));         // a copy of the resources keeps it

        // the test build itself wrote one next to the tests
        TestWorld.fresh();
        Assert.False(string.IsNullOrEmpty(DebugMain.readBuildInfo()?.buildProjectTime));
    }
}
