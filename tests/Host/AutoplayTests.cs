using System.Numerics;
using Engine;
using Game;
using Play.Autoplay;
using Xunit;

namespace Tests.Host;

/// <summary>The autoplay, in this process on the real game as the host boots it, from empty data folders.</summary>
[Trait("Category", "Long")]
public sealed class AutoplayTests
{
    /// <summary>One autoplayed run: booted as the host boots, the planner before each frame, the record written at the end.</summary>
    sealed class AutoRun : IDisposable
    {
        public readonly AutoplayPlanner planner;
        public readonly LogRecorder log = new();

        public AutoRun(string data, DateTime? clock = null, int seed = 7)
        {
            var o = new global::Play.Options { clock = clock ?? TestWorld.Start, dataPath = data, seed = seed, autoplay = true };
            global::Play.Boot.create(o, data);
            planner = new AutoplayPlanner();
        }

        /// <summary>Frames until the condition holds or the game time runs out; the game seconds it took, or -1.</summary>
        public double runUntil(Func<bool> done, double seconds)
        {
            double until = Runtime.clock.seconds + seconds;
            while (Runtime.clock.seconds < until - 1e-9)
            {
                if (done()) return Runtime.clock.seconds;
                planner.beforeFrame(Runtime.clock.seconds + TestWorld.Frame);
                Runtime.step(TestWorld.Frame);
            }
            return done() ? Runtime.clock.seconds : -1;
        }

        public void Dispose()
        {
            Runtime.raiseQuit();
            log.Dispose();
            TestWorld.fresh();
        }
    }

    static string newFolder() => Directory.CreateTempSubdirectory("autoplay-").FullName;

    // what a first run reaches today: the tutorial up to the manager it asks for, every line-1 building but
    // the one that waits for that manager, goods sold and the tutorial's two levels bought
    static readonly string[] Reachable =
    {
        "main-screen", "tutorial-210", "unlocked-8012", "unlocked-8015", "first-sale", "level-1", "level-2",
        "unlocked-8013", "tutorial-280",
    };

    [Fact]
    public void a_first_run_plays_itself_through_the_tutorial_sells_goods_unlocks_the_line_and_buys_levels()
    {
        var data = newFolder();
        using var run = new AutoRun(data);
        var m = run.planner.milestones;
        double took = run.runUntil(() => Reachable.All(m.ContainsKey), 600);
        Assert.True(took > 0, "not reached in 10 game minutes: " + string.Join(", ", Reachable.Where(k => !m.ContainsKey(k)))
            + "\n" + string.Join("\n", run.planner.timeline));

        // the milestones come in the order the game allows them
        Assert.True(m["unlocked-8012"] < m["unlocked-8015"] && m["unlocked-8015"] < m["first-sale"] && m["first-sale"] < m["unlocked-8013"]);
        Assert.True(mgrBuilding.isUnlockedBuildingId(8013) && mgrBuilding.isUnlockedBuildingId(8015));
        Assert.False(mgrBuilding.isUnlockedBuildingId(8014));
        // it acted only through the input: the game's own log shows the taps and the walks doing the work
        Assert.Contains(run.log.entries, e => e.message.Contains("---> on_click_buttonSkip", StringComparison.Ordinal));
        Assert.Contains(run.log.entries, e => e.message.Contains("---> on_click_buttonLvup", StringComparison.Ordinal));
        Assert.Contains(run.log.entries, e => e.message.Contains("unlock pad 8013: the hero pays", StringComparison.Ordinal));
        // the hero-upgrade building's tip bar opens its dialog, where a level is bought by its button
        Assert.Contains(run.log.entries, e => e.message.Contains("[autoplay] opens the hero-upgrade building's dialog", StringComparison.Ordinal));
        Assert.Contains(run.log.entries, e => e.message.Contains("[autoplay] buys a hero level", StringComparison.Ordinal));
        // milestone lines carry the state the timeline promises
        var line = run.planner.timeline.Single(l => l.EndsWith("售卖台 (8015) unlocked", StringComparison.Ordinal));
        Assert.Matches(@"^\s*\d+ s  coins\s+\d+  diamonds\s+\d+  tutorial \d+\s+buildings 3 of 6  panels \[PanelGame\]", line);
    }

    // seed 1: a UI step that waits for the building dialog holds the hero in a level area, so only the tip
    // bar already shown opens it; seed 2: tubes in hand before the sell bar is bought, with no coins for it
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void seeds_that_once_stalled_finish_the_tutorial_and_go_on_buying_levels(int seed)
    {
        using var run = new AutoRun(newFolder(), seed: seed);
        var m = run.planner.milestones;
        double took = run.runUntil(() => m.ContainsKey("tutorial-done") && m.ContainsKey("level-4"), 500);
        Assert.True(took > 0, "seed " + seed + " stalled:\n" + string.Join("\n", run.planner.timeline));
    }

    [Fact]
    public void the_stick_direction_walks_the_hero_along_the_world_direction_seen_through_the_camera()
    {
        var data = newFolder();
        using var run = new AutoRun(data);
        // the boot camera looks along the map's own axis, turned 30 degrees on the ground
        var up = AutoplayControls.stickDirection(MathEx.rotateAboutUp(Vector3.UnitZ, 30));
        var right = AutoplayControls.stickDirection(MathEx.rotateAboutUp(Vector3.UnitX, 30));
        var downLeft = AutoplayControls.stickDirection(-MathEx.rotateAboutUp(Vector3.Normalize(new Vector3(1, 0, 1)), 30));
        Assert.True(Vector2.Distance(up, new Vector2(0, -1)) < 1e-3, up.ToString());
        Assert.True(Vector2.Distance(right, new Vector2(1, 0)) < 1e-3, right.ToString());
        Assert.True(Vector2.Distance(downLeft, Vector2.Normalize(new Vector2(-1, 1))) < 1e-3, downLeft.ToString());
    }

    [Fact]
    public void two_runs_with_the_same_seed_and_clock_save_the_same_record()
    {
        string first = newFolder(), second = newFolder();
        var timelines = new List<List<string>>();
        foreach (var data in new[] { first, second })
        {
            using var run = new AutoRun(data);
            // past the first pads and sales, well into the economy
            run.runUntil(() => false, 180);
            timelines.Add(run.planner.timeline.ToList());
        }
        Assert.Equal(timelines[0], timelines[1]);
        var a = files(first);
        var b = files(second);
        Assert.NotEmpty(a);
        Assert.Equal(a.Keys.Order(), b.Keys.Order());
        foreach (var (name, bytes) in a)
            Assert.True(bytes.AsSpan().SequenceEqual(b[name]), $"the saved file {name} differs between the two runs");
    }

    [Fact]
    public void the_host_autoplays_prints_its_timeline_and_takes_a_picture_at_each_milestone_but_not_with_an_input_script()
    {
        var dir = newFolder();
        var shots = Path.Combine(dir, "shots");
        var (code, stdout, _) = HostRunTests.runHost("--autoplay", "--seconds", "40", "--data", Path.Combine(dir, "data"),
            "--clock", "2026-01-05T10:00:00", "--screenshots", shots);
        Assert.Equal(0, code);
        var timeline = stdout[stdout.IndexOf("autoplay timeline:", StringComparison.Ordinal)..];
        Assert.Contains("the main screen shows", timeline);
        Assert.Contains("tutorial step 210", timeline);
        Assert.Contains("autoplay-01-main-screen.png", Directory.GetFiles(shots).Select(Path.GetFileName));

        var script = Path.Combine(dir, "a.input");
        File.WriteAllText(script, "0 state\n");
        var (refused, _, stderr) = HostRunTests.runHost("--autoplay", "--input", script, "--data", Path.Combine(dir, "data2"));
        Assert.Equal(2, refused);
        Assert.StartsWith("error: --autoplay and --input", stderr);
    }

    // what a first hour holds: every line-1 building, goods sold, a level, a manager, a research, a town
    // building, a daily quest and a rewarded ad
    static readonly string[] FirstHour =
    {
        "first-sale", "unlocked-8012", "unlocked-8013", "unlocked-8014", "unlocked-8015", "level-1", "manager-hired",
        "research-done", "town-built", "quest-claimed", "ad-reward",
    };

    /// <summary>The managers' saved state: fragments held, welcome diamond taken, and each property's level.</summary>
    static List<string> managerRecords()
    {
        var rows = new List<string>();
        foreach (var (id, r) in db.get_role_db_map()!.OrderBy(static p => p.Key, StringComparer.Ordinal))
        {
            if (r.roleType != PanelManagerDialog.ROLE_TYPE_MANAGER) continue;
            long held = mItem.Inst?.getItemAmount(id, true) ?? 0;
            int level = mgrGrieveRole.getCurrGrieveRolePropertyLevel(id, IdText.of(r.grievePropertyId));
            rows.Add($"{id}: {held} held, welcome {mgrGrieveRole.isReceivedNewReward(id)}, level {level}");
        }
        return rows;
    }

    [Fact]
    public void an_hour_from_an_empty_folder_reaches_every_milestone_and_eight_hours_later_the_managers_and_the_offline_earnings_are_there()
    {
        var data = newFolder();
        List<string> managers;
        double played;
        using (var run = new AutoRun(data))
        {
            run.runUntil(() => false, 3600);
            var m = run.planner.milestones;
            var missing = FirstHour.Where(k => !m.ContainsKey(k)).ToList();
            Assert.True(missing.Count == 0, "not reached in an hour: " + string.Join(", ", missing) + "\n" + string.Join("\n", run.planner.timeline));
            Assert.Contains(run.log.entries, e => e.message.Contains("[autoplay] builds town building", StringComparison.Ordinal));
            Assert.Contains(run.log.entries, e => e.message.Contains("[autoplay] opens the settings", StringComparison.Ordinal));
            Assert.Contains(run.log.entries, e => e.message.Contains("[autoplay] buys a hero level", StringComparison.Ordinal));
            managers = managerRecords();
            Assert.Contains(managers, static r => !r.Contains(": 0 held", StringComparison.Ordinal));
            played = Runtime.clock.seconds;
        }

        // the same folder, the clock eight hours on from where the game stopped
        using (var again = new AutoRun(data, TestWorld.Start.AddSeconds(played).AddHours(8)))
        {
            Assert.True(again.runUntil(() => again.planner.milestones.ContainsKey("main-screen"), 30) > 0);
            Assert.Equal(managers, managerRecords());
            double offered = again.runUntil(() => again.planner.milestones.ContainsKey("offline-reward"), 60);
            Assert.True(offered > 0, "no offline earnings offered: " + string.Join("\n", again.planner.timeline));
            Assert.True(mgrOfflineReward.offlineRewardSec > 0 && mgrOfflineReward.offlineRewardCount > 0);
            // and the autoplay takes them through the dialog's button
            again.runUntil(() => AutoplayWorld.panel<PanelOfflineReward>() == null, 20);
            Assert.Contains(again.log.entries, e => e.message.Contains("[autoplay] takes the offline earnings", StringComparison.Ordinal));
        }
    }

    static Dictionary<string, byte[]> files(string root) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(root, f), File.ReadAllBytes);
}
