using System.Globalization;
using Engine;
using Game;
using Gui;
using Tests.Dialogs;
using Xunit;

namespace Tests.DevTools;

/// <summary>The developer menu: its buttons on the real managers, each closing the menu before it acts, and its information text.</summary>
public class DebugMenuTests
{
    [Fact]
    public void the_menu_lists_its_eight_entries_and_a_second_request_brings_the_open_menu_to_the_top()
    {
        using var r = DevRig.create();
        var m = DevRig.openMenu();
        Assert.Equal(PANEL_LAYER.TOP, m.panelLayer);
        Assert.Equal(new[] { "删除存档", "fps", "主角加速", "000金", "加1WW金", "加1W钻", "加竹材", "取消引导" },
            Enumerable.Range(0, m.btnList!.numChildren).Select(i => m.btnList.getChildAt(i).text));
        Assert.Same(m, DevRig.openMenu());
        Assert.Single(Director.getPanels(PANEL_LAYER.TOP).OfType<DebugMain>());
        Assert.True(DialogRig.shown(m.scrollInfo!));
        DialogRig.click(m.btnClose!);
        Assert.Null(DevRig.openMenuPanel());
    }

    [Fact]
    public void with_b_click_setting_show_debug_1_only_the_buttons_show()
    {
        using var r = DevRig.create();
        db.kiv_db.b_click_setting_show_debug = 1;
        var m = DevRig.openMenu();
        Assert.False(m.scrollInfo!.visible);
        Assert.True(DialogRig.shown(m.btnList!));
    }

    [Theory]
    [InlineData("000金")]
    [InlineData("加1WW金")]
    [InlineData("加1W钻")]
    [InlineData("主角加速")]
    [InlineData("加竹材")]
    [InlineData("fps")]
    [InlineData("取消引导")]
    [InlineData("删除存档")]
    public void each_entry_closes_the_menu_first_and_then_acts_on_the_real_manager(string label)
    {
        using var r = DevRig.create();
        DialogRig.setAmount(ITEM_ID.COIN, 500);
        DialogRig.setAmount(ITEM_ID.DIAMOND, 7);
        var changes = new List<(bool menuOpen, int reason)>();          // the event record is pooled: keep what it said
        QamEventDispatcher.RegisterCommonEvent(BASE_MSG.ITEM_CHANGE, d => { if (d is ItemChangeEvent e) changes.Add((DevRig.openMenuPanel() != null, e.reason)); });
        var tipsWithMenu = new List<bool>();
        QamEventDispatcher.RegisterCommonEvent(mgrAlert.UI_SHOW_TIP, _ => tipsWithMenu.Add(DevRig.openMenuPanel() != null));
        var cancelled = r.listen(BASE_MSG.MSG_CANCEL_STAGE_GUIDE);
        int foodBefore = mgrTown.getStepFoodCount(3);
        bool speedSeen = false;

        var m = DevRig.openMenu();
        DialogRig.click(DevRig.entry(m, label));
        DialogRig.frames(2);
        QamEventDispatcher.Update();                                        // the rig pumps the queued events itself
        Assert.Null(DevRig.openMenuPanel());
        Assert.DoesNotContain(true, changes.Select(c => c.menuOpen));
        Assert.DoesNotContain(true, tipsWithMenu);

        switch (label)
        {
            case "000金":
                Assert.Equal(0, DialogRig.amount(ITEM_ID.COIN));
                break;
            case "加1WW金":
                Assert.Equal(500 + 100000000, DialogRig.amount(ITEM_ID.COIN));
                Assert.Equal(-1, changes.Single().reason);
                r.restart();
                Assert.Equal(500 + 100000000, DialogRig.amount(ITEM_ID.COIN));     // saved
                break;
            case "加1W钻":
                Assert.Equal(7 + 10000, DialogRig.amount(ITEM_ID.DIAMOND));
                break;
            case "主角加速":
                speedSeen = mgrDebug.bSpeedPlayer;
                Assert.True(speedSeen);
                DialogRig.click(DevRig.entry(DevRig.openMenu(), label));
                Assert.False(mgrDebug.bSpeedPlayer);
                break;
            case "加竹材":
                Assert.Equal(new[] { 1000, 1000, 1000 }, new[] { 3, 4, 5 }.Select(s => mgrTown.getStepFoodCount(s) - (s == 3 ? foodBefore : 0)));
                Assert.Equal(new[] { "添加成功" }, r.tips);
                break;
            case "fps":
                var fps = Main.Inst!.gameObject.getComponent<FpsGUI>();
                Assert.True(fps is { enabled: true });
                DialogRig.frames(40);
                Assert.Contains(GUILayout.labels, l => l.text.StartsWith("FPS:", StringComparison.Ordinal));
                break;
            case "取消引导":
                Assert.True(mgrGame.isAllStageGuideCompleted());
                Assert.True(db.get_guide_db_map()!.Keys.All(mgrGuide.isFinished));
                Assert.All(Enumerable.Range(545, 6), i => Assert.Equal(1, DialogRig.amount(IdText.of(i))));
                Assert.Single(cancelled);
                Assert.Equal(new[] { "取消成功" }, r.tips);
                break;
            case "删除存档":
                Assert.Equal(new[] { "删除成功" }, r.tips);
                r.restart();
                Assert.Equal(0, DialogRig.amount(ITEM_ID.COIN));                   // the next start begins afresh
                break;
        }
    }

    [Fact]
    public void cancelling_the_tutorials_reports_only_the_steps_not_yet_completed()
    {
        using var r = DevRig.create();
        var steps = db.get_stage_guide_db_map()!.Keys.Select(Tools.safeParseInt).ToArray();
        mgrGame.markCompletedStageGuideId(steps[0]);
        QamEventDispatcher.Update();
        var finished = r.listen(mgrGame.MSG_STAGE_GUIDE_FINISH);
        DebugCheats.cancelGuide();
        QamEventDispatcher.Update();
        Assert.Equal(steps.Length - 1, finished.Count);                   // a completed step sends no second row
        DebugCheats.cancelGuide();
        QamEventDispatcher.Update();
        Assert.Equal(steps.Length - 1, finished.Count);
        Assert.True(mgrGame.isAllStageGuideCompleted());
    }

    [Fact]
    public void cancelling_the_tutorials_while_a_step_runs_closes_its_mask()
    {
        using var r = DevRig.create();
        mgrGuide.startGuide("1001", false);
        DialogRig.frames(10);
        Assert.True(mgrGuide.isGuiding());
        DialogRig.click(DevRig.entry(DevRig.openMenu(), "取消引导"));
        DialogRig.frames(5);
        Assert.False(mgrGuide.isGuiding());
        Assert.Null(DialogRig.find<PanelGuide>());
        Assert.True(mgrGuide.isFinished("1001"));
    }
}

/// <summary>The menu's information text: the build stamp and every remote parameter.</summary>
public class DebugInfoTextTests
{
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
            var again = DebugMain.fillKiv().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal("资源编译时间:2026-12-01 10:00:00", l[0]);
            Assert.Equal("工程编译时间:2026-12-02 11:00:00", l[1]);
            var names = l.Skip(2).Select(s => s.Substring(0, s.IndexOf(':'))).ToList();
            Assert.Equal(db.kiv_db.FIELDS.Count, names.Count);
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
        var text = DebugMain.fillKiv(new[]
        {
            new KivField("b_ok", KivType.Int, () => 3, _ => { }),
            new KivField("a_broken", KivType.IntArray, () => throw new InvalidOperationException("no value"), _ => { }),
        });
        Assert.EndsWith("\nb_ok:3\n", text);
        Assert.DoesNotContain("a_broken:", text);
        Assert.Equal(new[] { "解析a_broken出错", "no value" }, log.entries.Where(e => e.level == LogLevel.Warning).Select(e => e.message));
    }

    [Fact]
    public void the_build_writes_a_stamp_that_the_menu_reads()
    {
        var dir = Directory.CreateTempSubdirectory("stamp-").FullName;
        ContentBuild.Builder.writeBuildInfo(dir, new DateTime(2026, 3, 4, 5, 6, 7), bundlesChanged: true);
        ContentBuild.Builder.writeBuildInfo(dir, new DateTime(2026, 3, 5, 0, 0, 0), bundlesChanged: false);
        var info = GameJson.read<DebugMain.BuildInfo>(File.ReadAllText(Path.Combine(dir, "build_info.json")))!;
        Assert.Equal("2026-03-04 05:06:07", info.buildResTime);                 // the bundles did not change since
        Assert.Equal("2026-03-05 00:00:00", info.buildProjectTime);
        ContentBuild.Builder.copyResources(Directory.CreateTempSubdirectory("content-").FullName, dir);
        Assert.True(File.Exists(Path.Combine(dir, "build_info.json")));         // a copy of the resources keeps it

        // the test build itself wrote one next to the tests
        TestWorld.fresh();
        Assert.False(string.IsNullOrEmpty(DebugMain.readBuildInfo()?.buildProjectTime));
    }
}
