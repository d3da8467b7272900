using System.Numerics;
using Engine;
using Game;
using Play.Autoplay;
using Tests.SavedGame;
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

        public AutoRun(string data, DateTime? clock = null, int seed = 7, List<AutoplayGoal>? goals = null, string? profile = null)
        {
            var o = new Play.Options { clock = clock ?? TestWorld.Start, dataPath = data, seed = seed, autoplay = true, channelProfile = profile };
            Play.Boot.create(o, data);
            planner = new AutoplayPlanner(goals: goals);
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
        Assert.Matches(@"^\s*\d+ s  coins\s+\d+  diamonds\s+\d+  tutorial \d+\s+line 1 3 of 6, levels \d+  line 2 0 of 2, levels 0  hero \d+  panels \[PanelGame\]", line);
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
        var a = Folders.files(first);
        var b = Folders.files(second);
        Assert.NotEmpty(a);
        Assert.Equal(a.Keys.Order(), b.Keys.Order());
        // which earlier write the record's previous copy holds is the writer thread's business (a write
        // handed over before the one before it began takes its place): a whole, earlier record each time
        var previous = Path.Combine(".rd", FileRecord.PREVIOUS_FILE);
        foreach (var (name, bytes) in a)
        {
            if (name == previous)
            {
                foreach (var copy in new[] { bytes, b[name] })
                {
                    Assert.Equal(RecordChecksum.Seal.Holds, RecordChecksum.check(copy));
                    Assert.True(age(copy) < age(a[Path.Combine(".rd", FileRecord.RECORD_DATA_FILE)]));
                }
                continue;
            }
            Assert.True(bytes.AsSpan().SequenceEqual(b[name]), $"the saved file {name} differs between the two runs");
        }
    }

    static int age(byte[] record) => int.Parse(RecordFiles.texts(System.Text.Encoding.UTF8.GetString(record))[FileRecord.RECORD_AGE_KEY]!,
        System.Globalization.CultureInfo.InvariantCulture);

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
        Assert.Contains("autoplay-0001-main-screen.png", Directory.GetFiles(shots).Select(Path.GetFileName));

        // a longer run: its summary, the timeline as CSV and its progress on standard error
        var csv = Path.Combine(dir, "timeline.csv");
        var (longCode, longOut, longErr) = HostRunTests.runHost("--autoplay", "--seconds", "610", "--quiet", "--data", Path.Combine(dir, "data3"),
            "--clock", "2026-01-05T10:00:00", "--seed", "7", "--timeline", csv);
        Assert.Equal(0, longCode);
        var summary = longOut[longOut.IndexOf("autoplay summary:", StringComparison.Ordinal)..];
        Assert.Matches(@"played 610 game seconds; coins earned [1-9]\d*, spent [1-9]\d*", summary);
        Assert.Matches(@"coins earned per game hour: 1: [1-9]\d*", summary);
        Assert.Matches(@"goods sold: [1-9]\d* \(售卖台 \(8015\) [1-9]\d*", summary);
        Assert.Contains("levels per building: 竹子仓库 (8011) ", summary);
        Assert.Contains("time idle ", summary);
        Assert.Matches(@"^autoplay: 600 of 610 game seconds \(98%\), \d+x real time", longErr);
        var rows = File.ReadAllLines(csv);
        Assert.StartsWith("time,coins,diamonds,coins_earned,coins_spent,goods_sold,purchases,collections,rewarded_ads,line1_buildings,line1_levels,line2_buildings,line2_levels,hero_levels", rows[0]);
        Assert.True(rows.Length > 10);
        Assert.Contains(rows, static r => r.EndsWith(",\"the main screen shows\"", StringComparison.Ordinal));
        Assert.All(rows.Skip(1), r => Assert.Equal(rows[0].Split(',').Length, r.Split(',').Length));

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

    /// <summary>
    /// Every count the player reads against a most, each frame: the counters over the piles ("12_50",
    /// drawn "12/50") and the main screen's count bar ("12/50"). The first one above its most, or null.
    /// </summary>
    sealed class PlateWatch
    {
        readonly List<CustomNumberScript> counters = new();
        int frame;
        public string? over;

        public bool found()
        {
            if (frame++ % 300 == 0)                                     // buildings come as they are bought
            {
                counters.Clear();
                foreach (var root in Runtime.scene.roots) root.getComponentsInChildren(true, counters);
                counters.RemoveAll(static c => !c.gameObject.name.Contains("count", StringComparison.OrdinalIgnoreCase));
            }
            foreach (var c in counters)
                if (EngineObject.exists(c) && c.gameObject.activeInHierarchy && aboveMost(c.numberValue, '_'))
                    over = $"{c.gameObject.getComponentInParent<baseBuildingScript>()?.gameObject.name ?? c.transform.parent?.parent?.gameObject.name} shows {c.numberValue}";
            var bar = AutoplayWorld.panel<PanelGame>()?.customBuildingDropCountBar;
            if (bar is { visible: true } && aboveMost(bar.labelAmount?.text, '/'))
                over = $"the count bar shows {bar.labelAmount!.text}";
            if (over != null) over = $"at {Runtime.clock.seconds:0.00} s {over}";
            return over != null;
        }

        static bool aboveMost(string? text, char stroke)
        {
            int at = text?.IndexOf(stroke) ?? -1;
            return at > 0 && int.TryParse(text.AsSpan(0, at), out int count) && int.TryParse(text.AsSpan(at + 1), out int most) && count > most;
        }
    }

    [Fact]
    public void an_hour_from_an_empty_folder_reaches_every_milestone_with_no_count_above_its_most_and_eight_hours_later_the_managers_and_the_offline_earnings_are_there()
    {
        var data = newFolder();
        List<string> managers;
        double played;
        using (var run = new AutoRun(data))
        {
            var plates = new PlateWatch();
            run.runUntil(plates.found, 3600);
            Assert.True(plates.over == null, "a count above its most " + plates.over);
            var m = run.planner.milestones;
            var missing = FirstHour.Where(k => !m.ContainsKey(k)).ToList();
            Assert.True(missing.Count == 0, "not reached in an hour: " + string.Join(", ", missing) + "\n" + string.Join("\n", run.planner.timeline));
            Assert.Contains(run.log.entries, e => e.message.Contains("[autoplay] builds town building", StringComparison.Ordinal));
            Assert.Contains(run.log.entries, e => e.message.Contains("[autoplay] opens the settings", StringComparison.Ordinal));
            Assert.Contains(run.log.entries, e => e.message.Contains("[autoplay] buys a hero level", StringComparison.Ordinal));
            managers = managerRecords();
            Assert.Contains(managers, static r => !r.Contains(": 0 held", StringComparison.Ordinal));
            // it plays on as a player would: the grandfather's gift, the production speed-up, the sign-in's
            // ad reward, a research sped up, a town construction finished for diamonds
            foreach (var done in new[]
            {
                "[autoplay] watches an ad for the grandfather's gift", "[autoplay] watches an ad to speed production up",
                "[autoplay] watches an ad for the sign-in's ad reward", "[autoplay] watches an ad to speed up the research",
                "[autoplay] finishes town building 9",
            })
                Assert.True(run.log.entries.Any(e => e.message.StartsWith(done, StringComparison.Ordinal)), "never: " + done);
            // and keeps earning to the end: the last quarter of the hour has sales and purchases
            var l = run.planner.ledger;
            var quarter = run.planner.rows.First(static r => r.time >= 2700);
            Assert.True(l.sales > quarter.sales && l.purchases > quarter.purchases && l.coinsEarned > quarter.coinsEarned,
                $"the last quarter: {l.sales - quarter.sales} goods sold, {l.purchases - quarter.purchases} purchases\n" + string.Join("\n", run.planner.timeline));
            Assert.DoesNotContain(run.planner.timeline, static t => t.Contains("stall:", StringComparison.Ordinal));
            // both lines sell: the second line's shoots at its own bar, and the first line all the while
            Assert.True(l.salesPerLine.GetValueOrDefault(2) >= 100 && l.salesPerBar.GetValueOrDefault(8022) >= 100 && l.salesPerLine.GetValueOrDefault(1) >= 300,
                $"goods sold per bar {string.Join(", ", l.salesPerBar)}, per line {string.Join(", ", l.salesPerLine)}");
            played = Runtime.clock.seconds;
        }

        // the same folder, the clock eight hours on from where the game stopped
        using (var again = new AutoRun(data, TestWorld.Start.AddSeconds(played).AddHours(8)))
        {
            Assert.True(again.runUntil(() => again.planner.milestones.ContainsKey("main-screen"), 30) > 0);
            Assert.Equal(managers, managerRecords());
            // what the record holds is not announced again
            again.runUntil(() => false, 2);
            foreach (var known in new[] { "manager-hired", "research-done", "town-built", "quest-claimed", "tutorial-done", "first-sale" })
                Assert.False(again.planner.milestones.ContainsKey(known), known + " announced again");
            double offered = again.runUntil(() => again.planner.milestones.ContainsKey("offline-reward"), 60);
            Assert.True(offered > 0, "no offline earnings offered: " + string.Join("\n", again.planner.timeline));
            Assert.True(mgrOfflineReward.offlineRewardSec > 0 && mgrOfflineReward.offlineRewardCount > 0);
            // and the autoplay takes them through the dialog's button
            again.runUntil(() => AutoplayWorld.panel<PanelOfflineReward>() == null, 20);
            Assert.Contains(again.log.entries, e => e.message.Contains("[autoplay] takes the offline earnings", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Each frame of each town visit: the main screen's tips that follow the stage's objects (the count
    /// tip, the sale-money tip, the grandfather's bar) must lie off the screen. The first one seen on it,
    /// or null; the visits counted, and those a tip of the stage still followed its object in.
    /// </summary>
    sealed class TownTipWatch
    {
        bool inTown, tipsOut;
        public int visits, visitsWithTips;
        public string? seen;

        public bool found()
        {
            // the town on the screen: shown, and not yet given up on the way back (the stage is on the
            // screen again a moment before the flag clears); the curtain hides all of it while it is up
            var hud = AutoplayWorld.panel<PanelGame>();
            bool town = mgrTown.bTownShowing && hud?.townObject != null && hud.customTownLoading?.visible != true;
            if (town && !inTown) { visits++; tipsOut = false; }
            inTown = town;
            if (!town || hud == null) return false;
            if (!tipsOut && (hud.customBuildingDropCountBar?.bShow == true || hud.comstomLineMoneyTip?.bShow == true || hud.customAdGrandfatherTipBar?.visible == true))
            {
                tipsOut = true;
                visitsWithTips++;
            }
            var shown = Tests.Views.WorldTipTests.worldTipsOnScreen(hud);
            if (shown.Count > 0) seen = $"at {Runtime.clock.seconds:0.00} s, in town visit {visits}: {string.Join(", ", shown)}";
            return seen != null;
        }
    }

    [Fact]
    public void in_every_town_visit_of_forty_minutes_of_autoplay_the_stage_s_tips_lie_off_the_screen()
    {
        using var run = new AutoRun(newFolder());
        var watch = new TownTipWatch();
        run.runUntil(watch.found, 2400);
        Assert.True(watch.seen == null, "a tip of the stage on the town view " + watch.seen);
        // the seed-7 run visits the town often, and in several visits the hero stands in an area of the stage
        Assert.True(watch.visits >= 8 && watch.visitsWithTips >= 3, $"{watch.visits} town visits, {watch.visitsWithTips} with a tip following the stage");
    }

    /// <summary>A goal that always wants to act and changes nothing.</summary>
    sealed class IdleGoal : AutoplayGoal
    {
        public int acts;
        public override string name => "do nothing";
        public override bool wants(AutoplayContext c) => c.world.inGame;
        public override void act(AutoplayContext c) { acts++; c.controls.stand(); }
    }

    [Fact]
    public void a_goal_that_changes_nothing_is_given_up_a_banner_is_no_rewarded_ad_and_ten_quiet_minutes_print_a_stall_line()
    {
        var idle = new IdleGoal();
        using var run = new AutoRun(newFolder(), goals: new List<AutoplayGoal> { new SkipIntroGoal(), idle, new StandGoal() });
        var p = run.planner;
        Assert.True(run.runUntil(() => p.milestones.ContainsKey("main-screen"), 60) > 0);
        double start = Runtime.clock.seconds;
        run.runUntil(() => idle.restUntil > Runtime.clock.seconds, AutoplayPlanner.GiveUpSeconds + 5);
        Assert.InRange(Runtime.clock.seconds - start, AutoplayPlanner.GiveUpSeconds, AutoplayPlanner.GiveUpSeconds + 1);
        Assert.Contains(run.log.entries, e => e.message == "[autoplay] gives up \"do nothing\": nothing changed in 45 s");
        int acts = idle.acts;
        run.runUntil(() => false, 30);
        Assert.Equal(acts, idle.acts);                                       // the stand plays meanwhile
        Assert.Same(p.goals[2], p.active);

        // a banner's show is no rewarded ad; a video's is
        QamEventDispatcher.DispatchEventImm(BASE_MSG.ADV_SHOW_SUC, new AdvUserData { advName = "banner_PanelDailyQuest" });
        run.runUntil(() => false, 1);
        Assert.False(p.milestones.ContainsKey("ad-reward"));
        QamEventDispatcher.DispatchEventImm(BASE_MSG.ADV_SHOW_SUC, new AdvUserData { advName = db.ADV_DB_ADVNAME.ad_sign_reward });
        run.runUntil(() => false, 1);
        Assert.True(p.milestones.ContainsKey("ad-reward"));
        Assert.Equal(1, p.ledger.rewardedAds);

        // nothing sold, bought or collected since the main screen: one stall line ten minutes on
        run.runUntil(() => p.timeline.Any(static l => l.Contains("stall:", StringComparison.Ordinal)), AutoplayPlanner.StallSeconds);
        var stall = Assert.Single(p.timeline, static l => l.Contains("stall:", StringComparison.Ordinal));
        Assert.Matches(@"stall: 600 s without a sale, a purchase or a collection; the hero at \(-?\d+\.\d, -?\d+\.\d\) holds nothing; goal ""(do nothing|stand)"", waiting for nothing$", stall);
    }

    [Fact]
    public void goods_for_a_machine_that_has_stopped_go_to_a_waiting_wagon_else_into_the_trash_can()
    {
        using var w = Tests.World.LoopRig.stageWith("8011", "8012", "8015", "8013");
        var machine = Tests.World.LoopRig.get<baseBambooMachineScript>(w, "8013");
        // its input full of tubes and its own output full of baskets: it takes nothing more
        var input = machine.dropHolder1!.transform;
        while (input.childCount < machine.getDropStackCount()) mgrGame.genCarryFoodObject(102, input);
        var output = machine.carryHolder!.transform;
        while (output.childCount < machine.getCarryStackCount()) mgrGame.genCarryFoodObject(103, output);
        var tube = Tests.World.LoopRig.carry(w.hero, 102, 2).getComponent<carryFoodObjectScript>()!;
        w.heroTo(Tests.World.LoopRig.away);
        var world = new AutoplayWorld();
        var bar = Tests.World.LoopRig.building(w, "8015")!;
        world.refresh(Runtime.clock.seconds);
        Assert.True(AutoplayWorld.stopped(world.byId(8013)!));
        if (world.byId(8015) is { } seller && AutoplayWorld.wagonWaiting(seller)) Assert.Same(bar, world.nextStop(tube)!.script);
        else Assert.Null(world.nextStop(tube));                              // the trash can
        Assert.True(Tests.World.WorldRig.runUntil(() => { world.refresh(Runtime.clock.seconds); return AutoplayWorld.wagonWaiting(world.byId(8015)!); }, 30));
        Assert.Same(bar, world.nextStop(tube)!.script);

        // a working machine with a full input is still where its goods go, unless a goal gave up on it
        for (int i = output.childCount - 1; i >= 0; i--) EngineObject.destroy(output.getChild(i).gameObject);
        TestWorld.frames(1);
        world.refresh(Runtime.clock.seconds);
        Assert.Same(machine, world.nextStop(tube)!.script);
        world.avoid(8013, Runtime.clock.seconds + 10);
        Assert.Same(bar, world.nextStop(tube)!.script);
    }

    [Fact]
    public void a_store_s_goods_on_a_line_without_machines_go_to_its_bar_while_a_wagon_waits_there_else_back_into_the_store()
    {
        using var w = Tests.World.LoopRig.stageWith("8011", "8012", "8015", "8021", "8022");
        var world = new AutoplayWorld();
        world.refresh(Runtime.clock.seconds);
        Assert.False(AutoplayWorld.wagonWaiting(world.byId(8022)!));
        Assert.Equal(8021, world.nextStop(2, 1)!.id);
        Assert.Equal(8012, world.nextStop(1, 1)!.id);                      // a line with machines is as it was
        Assert.True(Tests.World.WorldRig.runUntil(() => { world.refresh(Runtime.clock.seconds); return AutoplayWorld.wagonWaiting(world.byId(8022)!); }, 60));
        Assert.Equal(8022, world.nextStop(2, 1)!.id);
        Assert.Same(world.byId(8022), world.sellerFedBy(world.byId(8021)!));
        Assert.Null(world.sellerFedBy(world.byId(8011)!));
    }

    // a bar whose wagons its assistants serve fills its pile a sale at a time: a far pile waits until it
    // holds a tenth of the coins in hand, a near one is collected whatever it holds
    [Theory]
    [InlineData(50, false, false)]
    [InlineData(100, false, true)]
    [InlineData(20, true, true)]
    public void a_coin_pile_is_walked_to_when_near_or_worth_a_tenth_of_the_coins_in_hand(long pileValue, bool heroNear, bool collects)
    {
        using var w = Tests.World.LoopRig.stageWith("8011", "8012", "8015", "8021", "8022");
        mItem.Inst!.addItem(ITEM_ID.COIN, 1000, 0);
        var bar = Tests.World.LoopRig.building(w, "8022")!;
        bar.customerGiveServiceMoney(pileValue, null, 3);
        var pile = bar.getMoneyPileHolder()!;
        // beside the pile, off its area; else at the far end of the map
        w.heroTo(heroNear ? AutoplayWorld.centreOf(pile) + new Vector3(0, 0, -4) : Tests.World.LoopRig.away);
        TestWorld.frames(1);
        var c = new AutoplayContext();
        c.world.refresh(Runtime.clock.seconds);
        Assert.Equal(1000, c.world.coins);
        Assert.Equal(pileValue, pile.getTotalMoney());
        Assert.Equal(collects, new CollectCoinsGoal().wants(c));
    }

    [Fact]
    public void a_waiting_wagon_at_a_bar_its_store_feeds_is_served_before_a_machine_s_goods_with_what_it_has_room_for()
    {
        // a first run buys the buildings, the second starts with them
        var data = newFolder();
        using (var first = new Tests.Views.GameRun(data, Tests.Views.GameRun.SkipIntro, tutorialDone: true))
        {
            Assert.True(first.untilHud(30));
            foreach (var id in new[] { "8012", "8015", "8021" }) mgrBuilding.markUnlockedBuildingId(id);
            first.run(1);
        }
        using var run = new Tests.Views.GameRun(data);
        Assert.True(run.untilHud(30));
        var stage = mgrGame.currStageBase!;
        baseBuildingScript? building(string id) => stage.loadedBuildingScriptList.FirstOrDefault(b => b.buildingData?.id == id && b.buildingStatus != 0);
        Assert.True(run.runUntil(() => new[] { "8012", "8021", "8022" }.All(id => building(id) != null), 20),
            string.Join(", ", stage.loadedBuildingScriptList.Select(b => b.buildingData?.id + ":" + b.buildingStatus)));
        // shoots at the second line's store, tubes at the first line's machine, and no assistant anywhere
        void goods(string buildingId, int foodId, int count)
        {
            var b = building(buildingId)!;
            var holder = b.transform.findDeep("carryHolder")!;
            for (int i = 0; i < count; i++)
            {
                var s = mgrGame.genCarryFoodObject(foodId, holder).getComponent<carryFoodObjectScript>()!;
                (s.lineNo, s.stepNo, s.bIdle) = (b.buildingData!.lineNo, b.buildingData.stepNo, true);
            }
        }
        goods("8021", 201, 6);
        goods("8012", 102, 6);
        var world = new AutoplayWorld();
        Assert.True(run.runUntil(() => { world.refresh(Runtime.clock.seconds); return world.byId(8022) is { } b && AutoplayWorld.wagonWaiting(b); }, 60));
        Assert.Equal(3, AutoplayWorld.wagonRoom(world.byId(8022)!));

        int mark = run.log.entries.Count;
        var planner = new AutoplayPlanner();
        bool served() => run.log.entries.Skip(mark).Any(static e => e.message.StartsWith("a wagon leaves building 8022", StringComparison.Ordinal));
        while (!served() && Runtime.clock.seconds < 400)
        {
            planner.beforeFrame(Runtime.clock.seconds + TestWorld.Frame);
            run.run(TestWorld.Frame);
        }
        var said = run.log.entries.Skip(mark).Select(static e => e.message).ToList();
        Assert.True(served(), "the wagon at 8022 was not served:\n" + string.Join("\n", said.TakeLast(40)));
        // the hero's first goods were the store's shoots, though the machine's tubes lay there too
        Assert.StartsWith("the hero takes food 201", said.First(static m => m.StartsWith("the hero takes food ", StringComparison.Ordinal)));
        // the hero filled the wagon, and its shoots went nowhere else
        Assert.Equal(3, said.Count(static m => m.StartsWith("building 8022 takes food 201 from the hero", StringComparison.Ordinal)));
        Assert.Equal(3, said.Count(static m => m.Contains("takes food 201 from the hero", StringComparison.Ordinal)));
    }

    // an ad that fails and one that never answers: the quest's plain reward is taken and the game goes on
    [Theory]
    [InlineData("fail")]
    [InlineData("never")]
    public void when_the_ads_fail_or_never_answer_the_autoplay_takes_the_plain_reward_and_plays_on(string outcome)
    {
        var dir = newFolder();
        using var run = new AutoRun(Path.Combine(dir, "data"), profile: adsThat(outcome, dir));
        var m = run.planner.milestones;
        double took = run.runUntil(() => m.ContainsKey("quest-claimed") && m.ContainsKey("town-built"), 900);
        Assert.True(took > 0, "stopped with ads that " + outcome + ":\n" + string.Join("\n", run.planner.timeline));
        Assert.Contains(run.log.entries, e => e.message == "[autoplay] takes a quest reward");
        Assert.Contains(run.log.entries, e => e.message == (outcome == "fail" ? "[autoplay] the ad failed: the plain reward then" : "[autoplay] the ad did not answer in 4 s: goes on without it"));
        Assert.False(m.ContainsKey("ad-reward"));
        Assert.Equal(0, run.planner.ledger.rewardedAds);
    }

    [Fact]
    public void on_the_consent_channel_it_agrees_closes_the_native_interstitial_and_plays_with_the_native_banner_showing()
    {
        var profile = Path.Combine(AppContext.BaseDirectory, "content", "Device", "channel_consent.json");
        using var run = new AutoRun(newFolder(), profile: profile);
        var m = run.planner.milestones;
        bool bannerClosed() => run.log.entries.Any(static e => e.message.StartsWith("[autoplay] closes the native banner over ", StringComparison.Ordinal));
        double took = run.runUntil(() => m.ContainsKey("tutorial-done") && m.ContainsKey("manager-hired") && m.ContainsKey("ad-reward") && bannerClosed(), 400);
        Assert.True(took > 0, "on the consent channel:\n" + string.Join("\n", run.planner.timeline));
        string[] said = { "[autoplay] agrees to the privacy consent", "PanelNativeBanner fill native icon", "[autoplay] closes the native interstitial" };
        foreach (var line in said) Assert.Contains(run.log.entries, e => e.message == line);
        // the banner stays while the hero plays: goods sold and the line bought past the tutorial
        Assert.True(m.ContainsKey("first-sale") && m.ContainsKey("unlocked-8013"));
    }

    static bool stickReached(Vector2 design)
    {
        var stick = ScriptedInput.NodePaths.find(AutoplayControls.Joystick)!;
        var screen = Gui.DesignSpace.toScreen(design);
        for (var h = Gui.Stage.hitTest(new Vector2(screen.X, Screen.height - screen.Y)); h != null; h = h.parent)
            if (ReferenceEquals(h, stick)) return true;
        return false;
    }

    [Fact]
    public void a_tip_over_the_usual_start_of_the_joystick_drag_does_not_keep_the_hero_from_walking()
    {
        using var run = new Tests.Views.GameRun(newFolder(), Tests.Views.GameRun.SkipIntro, tutorialDone: true);
        Assert.True(run.untilHud(30));
        var hero = mgrGame.currStageBase!.mainRoleScript!;
        // a building's tip bar can lie there (the hero in a level area low on the screen): a node that takes touches
        var screen = Gui.DesignSpace.toScreen(AutoplayControls.StickOrigin);
        var tip = new Gui.GGraph();
        tip.drawRect(240, 120, 0, Gui.UIColor.white, Gui.UIColor.white);
        tip.setXY(screen.X - 120, Screen.height - screen.Y - 60);
        Gui.GRoot.inst.addChild(tip);
        Assert.False(stickReached(AutoplayControls.StickOrigin));
        var from = hero.transform.position;
        var controls = new AutoplayControls();
        var to = from + new Vector3(0, 0, -12);
        for (int i = 0; i < 240; i++)
        {
            controls.walkTo(to, 0.5f);
            controls.beforeFrame(Runtime.clock.seconds + TestWorld.Frame);
            run.run(TestWorld.Frame);
        }
        Assert.True(AutoplayWorld.flatDistance(hero.transform.position, from) > 3, $"the hero stayed at {hero.transform.position}");
    }

    /// <summary>The bundled channel profile with every ad answering as <paramref name="outcome"/> says, written into the folder.</summary>
    static string adsThat(string outcome, string dir)
    {
        var profile = Path.Combine(dir, "profile.json");
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Device", "channel_profile.json")))!;
        json["ads"]!["defaultOutcome"] = outcome;
        File.WriteAllText(profile, json.ToJsonString());
        return profile;
    }

    // the ride offer opens over the exchange shop (the offer moves to the hero while it stands at a dialog),
    // before the shop's first tap or while the shop waits for its box's ad: the ride is answered once, the
    // shop's box taken, both dialogs gone, and the hero walks on
    public static IEnumerable<object[]> RideOverShop()
    {
        foreach (var outcome in new[] { "succeed", "fail", "never" })
            foreach (var ridden in new[] { false, true })
                foreach (var duringAd in new[] { false, true })
                    yield return new object[] { outcome, ridden, duringAd };
    }

    [Theory]
    [MemberData(nameof(RideOverShop))]
    public void a_ride_offer_over_the_exchange_shop_is_answered_once_then_the_shop_gives_its_box_and_play_goes_on(string outcome, bool riddenBefore, bool duringShopAd)
    {
        var dir = newFolder();
        using var run = new Tests.Views.GameRun(Path.Combine(dir, "data"), Tests.Views.GameRun.SkipIntro, tutorialDone: true, channelProfile: adsThat(outcome, dir));
        Assert.True(run.untilHud(30));
        run.run(2);
        if (riddenBefore) mgrDrive.currSaveInfo.driveBoughtCount = 1;
        // with the free box taken a while ago the shop's choice is a box for an ad
        if (duringShopAd) mgrGame.markLastFreeBoughtExchangeShopItem("7");
        Director.openPanelByWait<PanelExchangeManagerDialog>(null, null);
        run.run(2);
        int mark = run.log.entries.Count;
        var planner = new AutoplayPlanner();
        void play(double seconds, Func<bool> done)
        {
            double until = Runtime.clock.seconds + seconds;
            while (Runtime.clock.seconds < until && !done())
            {
                planner.beforeFrame(Runtime.clock.seconds + TestWorld.Frame);
                run.run(TestWorld.Frame);
            }
        }
        List<string> said() => run.log.entries.Skip(mark).Select(e => e.message).Where(m => m.StartsWith(AutoplayPlanner.LogPrefix, StringComparison.Ordinal)).ToList();
        if (duringShopAd)
        {
            play(10, () => run.log.contains("---> on_click_buttonGotAd"));
            Assert.True(run.log.contains("---> on_click_buttonGotAd"), string.Join("\n", said()));
        }
        mgrGame.currStageBase!.gameObject.getComponentsInChildren<adDriveScript>(true)[0].onHeroEnter();
        run.run(0.3);
        Assert.NotNull(AutoplayWorld.panel<PanelAdDrive>());
        bool gone() => AutoplayWorld.panel<PanelAdDrive>() == null && AutoplayWorld.panel<PanelExchangeManagerDialog>() == null
            && AutoplayWorld.panel<PanelItemGet>() == null && AutoplayWorld.panel<PanelBoxGotDialog>() == null;
        play(40, gone);
        Assert.True(gone(), "dialogs still open: " + string.Join(", ", AutoplayWorld.openPanels()) + "\n" + string.Join("\n", said()));
        Assert.Single(said(), m => m is "[autoplay] takes the ride offer" or "[autoplay] declines the ride offer");
        // one box for the shop's one plain tap (after its ad, answered or not)
        Assert.Single(said(), m => m.Contains(" in the exchange shop (", StringComparison.Ordinal) && !m.EndsWith("(cc_buttonGotAd)", StringComparison.Ordinal));
        // and the hero plays on
        var hero = mgrGame.currStageBase!.mainRoleScript!;
        var from = hero.transform.position;
        play(20, () => false);
        Assert.True(AutoplayWorld.flatDistance(hero.transform.position, from) > 1, $"the hero stayed at {hero.transform.position} after the dialogs");
    }
}
