using System.Globalization;
using System.Text;
using Engine;
using Game;

namespace Play.Autoplay;

/// <summary>
/// The autoplay: every <see cref="PlanSeconds"/> of game time it reads the game and lets the first goal
/// in priority order that wants to act do so, through the controls only (joystick, taps, back key).
/// It keeps a short timeline: one line at each milestone and one every <see cref="TimelineEvery"/> game
/// seconds, each logged as it happens; with pictures on, a picture at each milestone. No clock but the
/// game's and no random source: the same seed and clock play the same game.
/// </summary>
public sealed class AutoplayPlanner
{
    public const double PlanSeconds = 0.25;
    public const double TimelineEvery = 60;
    public const string LogPrefix = "[autoplay] ";

    /// <summary>The goals in priority order. A new goal is one entry here.</summary>
    public static List<AutoplayGoal> defaultGoals() => new()
    {
        new PrivacyGoal(),
        new TouchToStartGoal(),
        new SkipIntroGoal(),
        new UiTutorialGoal(),
        new BuildingDialogGoal(),
        new BoxGotGoal(),
        new ItemGetGoal(),
        new ExchangeShopGoal(),
        new OfflineRewardGoal(),
        new SignGoal(),
        new ManagerLevelUpGoal(),
        new ManagerDialogGoal(),
        new HeroDialogGoal(),
        new BuildingResearchGoal(),
        new StepResearchGoal(),
        new TownConstructionGoal(),
        new TownSpeedUpGoal(),
        new ProductionSpeedUpGoal(),
        new QuestRewardGoal(),
        new DailyQuestGoal(),
        new SettingsGoal(),
        new RideOfferGoal(),
        new CoinAdOfferGoal(),
        new NativeInterstitialGoal(),
        new CloseOtherDialogGoal(),
        new TownGoal(),
        new AwaitTownTutorialGoal(),
        new TakeFromStoreGoal(forWaitingWagon: true),
        new SellGoal(),
        new CollectCoinsGoal(),
        new GrandfatherGoal(),
        new PayPadGoal(),
        new TutorialMarkerGoal(),
        new HudButtonGoal("cc_buttonSign", "the sign-in", 300, SignGoal.offers),
        new HudButtonGoal("cc_buttonQuest", "the daily quests", 120, static () => mgrQuest.containCanRewardQuest()),
        new HudButtonGoal("cc_buttonManager", "the manager dialog", 90, static () => mgrGrieveRole.containCanLvupOrReward(1)),
        new HudButtonGoal("cc_buttonExManager", "the exchange shop", 240),
        new HudButtonGoal("cc_buttonTown", "the town", 150, static () => mgrTown.isUnlockedBuildingId(PanelGame.TOWN_GUIDE_BUILDING)),
        new HudButtonGoal("cc_buttonMakeSpeedUp", "the production speed-up", 300, ProductionSpeedUpGoal.worth),
        new HudButtonGoal("cc_buttonSetting", "the settings", 3600),
        new VisitBuildingGoal(BUILDING_TYPE.RESEARCH, "research institute", 90),
        new UpgradeBuildingGoal(),
        new VisitBuildingGoal(BUILDING_TYPE.MAIN_ROLE_UPGRADE, "hero-upgrade building", 120),
        new DeliverGoal(),
        new TakeProductsGoal(),
        new TakeFromStoreGoal(),
        new FellBambooGoal(),
        new SellGoal(waitForWagon: true),
        new TrashGoal(),
        new StandGoal(),
    };

    public readonly List<AutoplayGoal> goals;
    public readonly AutoplayContext context = new();
    public readonly AutoplayLedger ledger = new();
    public AutoplayGoal? active { get; private set; }

    /// <summary>Game seconds a goal may act without anything changing (the stack, coins, a panel, the
    /// tutorial, a purchase) before it is given up for <see cref="GiveUpRest"/>.</summary>
    public const double GiveUpSeconds = 45, GiveUpRest = 60;
    /// <summary>Game seconds without a sale, a purchase or a collection that make a stall line.</summary>
    public const double StallSeconds = 600;

    /// <summary>The timeline's lines, in order.</summary>
    public readonly List<string> timeline = new();
    /// <summary>The timeline's rows as numbers, for the CSV.</summary>
    public readonly List<TimelineRow> rows = new();
    /// <summary>Milestone name and the game second it was reached.</summary>
    public readonly Dictionary<string, double> milestones = new(StringComparer.Ordinal);

    /// <summary>The milestone pictures, each taken once what it names is on screen; null without pictures.</summary>
    public readonly MilestonePictures? shots;
    double _nextPlan, _nextTimeline = TimelineEvery;
    int _lastStep, _pictureCount;
    bool _inGame, _soldSeen, _soldNoted, _adSeen;
    readonly HashSet<int> _unlocked = new();
    // milestones whose state the record already held when this run began: not announced again
    readonly HashSet<string> _known = new(StringComparer.Ordinal);
    double _lastLineAt = -1;
    int _levels = -1, _levelsBought;
    long _fingerprint;
    double _progressAt, _stallNoted = -1;

    /// <summary>One timeline line's numbers.</summary>
    public sealed class TimelineRow
    {
        public double time;
        public long coins, diamonds, coinsEarned, coinsSpent;
        public int sales, purchases, collections, ads, heroLevels, managers, research, town;
        public int[] lineBought = Array.Empty<int>(), lineLevels = Array.Empty<int>();
        public string milestone = "";
    }

    /// <summary>With <paramref name="pictures"/> a picture is written at each milestone (into the host's picture folder).</summary>
    public AutoplayPlanner(bool pictures = false, List<AutoplayGoal>? goals = null)
    {
        shots = pictures ? new MilestonePictures() : null;
        this.goals = goals ?? defaultGoals();
        // a sale to a wagon is heard as the game announces it
        QamEventDispatcher.RegisterCommonEvent(BASE_MSG.MSG_MAIN_ROLE_SOLD_ONCE, _ => _soldSeen = true);
        // and a rewarded ad as the channel answers it (a banner or an interstitial is no rewarded ad)
        QamEventDispatcher.RegisterCommonEvent(BASE_MSG.ADV_SHOW_SUC, d =>
        {
            if (!rewarded(d)) return;
            _adSeen = true;
            context.adAnswers++;
            ledger.ad(context.now, true);
        });
        QamEventDispatcher.RegisterCommonEvent(BASE_MSG.ADV_SHOW_FAIL, d =>
        {
            if (!rewarded(d)) return;
            context.adAnswers++;
            context.adFailures++;
            ledger.ad(context.now, false);
            Log.Info(LogPrefix + "the ad failed: the plain reward then");
        });
    }

    static bool rewarded(object? data) => data is AdvUserData u && mgrAdv.getAdvDb(u.advName)?.advType == AdvType.video;

    /// <summary>Before each frame, with that frame's engine time.</summary>
    public void beforeFrame(double frameTime)
    {
        var c = context;
        c.now = frameTime;
        c.controls.beforeFrame(frameTime);
        shots?.afterFrame(frameTime);
        if (frameTime + 1e-9 < _nextPlan) return;
        _nextPlan = frameTime + PlanSeconds;
        c.world.refresh(frameTime);
        watch(frameTime);
        if (c.controls.busy) return;
        AutoplayGoal? chosen = null;
        foreach (var g in goals)
        {
            if (frameTime < g.restUntil) continue;
            if (!g.wants(c)) continue;
            // a goal that acts on and on while nothing changes is given up: the next one plays
            if (g.givesUp && g.actingSince >= _progressAt && frameTime - g.actingSince > GiveUpSeconds)
            {
                g.giveUp(c);
                g.restUntil = frameTime + GiveUpRest;
                g.actingSince = -1;
                Log.Info(LogPrefix + "gives up \"" + g.name + "\": nothing changed in " + GiveUpSeconds.ToString(CultureInfo.InvariantCulture) + " s"
                    + (g.target(c) is { } t ? " (waiting for " + t + ")" : ""));
                continue;
            }
            chosen = g;
            break;
        }
        ledger.watch(frameTime, c.world, chosen == null || chosen is StandGoal, _inGame ? AutoplayCounts.owned() : -1);
        if (chosen == null) return;
        if (chosen.actingSince < _progressAt) chosen.actingSince = frameTime;
        if (!ReferenceEquals(chosen, active))
        {
            if (active is UpgradeBuildingGoal up && chosen is BuildingDialogGoal) up.dialogOpened();
            active = chosen;
            chosen.since = frameTime;
            chosen.enter(c);
            Log.Debug(LogPrefix + "goal: " + chosen.name);
        }
        chosen.act(c);
    }

    // ---- the timeline ---------------------------------------------------------------------------------

    /// <summary>A number that changes whenever the game moves on for the player: the stack, the coins and
    /// diamonds, the open panels, the tutorial, what is owned.</summary>
    long fingerprint()
    {
        var w = context.world;
        var h = new HashCode();
        h.Add(w.carriedCount);
        h.Add(w.coins);
        h.Add(w.diamonds);
        h.Add(w.tutorialStep);
        h.Add(mgrGuide.curExecutingGuideId);
        h.Add(mgrTown.bTownShowing);
        foreach (var name in AutoplayWorld.openPanels()) h.Add(name);
        if (_inGame) h.Add(AutoplayCounts.owned());
        return h.ToHashCode();
    }

    void watch(double now)
    {
        var w = context.world;
        long fp = fingerprint();
        if (fp != _fingerprint) { _fingerprint = fp; _progressAt = now; }
        bool entering = !_inGame && w.inGame && Director.findPanel<PanelGame>(PANEL_LAYER.UI) != null;
        if (entering)
        {
            _inGame = true;
            ledger.lastActivity = now;
            // what the record already holds was reached by an earlier run
            if (managerOwned()) _known.Add("manager-hired");
            if (researchDone()) _known.Add("research-done");
            if (townBuilt()) _known.Add("town-built");
            if (mgrQuest.getTotalRewardedQuestCount() > 0) _known.Add("quest-claimed");
            if (mgrGame.isAllStageGuideCompleted()) _known.Add("tutorial-done");
            if (w.seller != null) _known.Add("first-sale");
        }
        if (!_inGame) return;
        var rows = db.get_building_db_map();
        if (rows != null)
            foreach (var (id, row) in rows)
            {
                if (row.lineNo < 1 || row.stepNo < 1 || !int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) continue;
                if (!mgrBuilding.isUnlockedBuildingId(n) || !_unlocked.Add(n)) continue;
                // the store is there from the start, and a later run finds the earlier runs' buildings
                if (row.preUnlockBuildingId != 0 && !entering) milestone(now, "unlocked-" + id, $"{row.name} ({id}) unlocked");
            }
        if (entering) milestone(now, "main-screen", "the main screen shows");
        int step = w.tutorialDone ? -1 : w.tutorialStep;
        if (step != _lastStep && step != 0)
        {
            if (step < 0) milestone(now, "tutorial-done", "the stage tutorial is done");
            else milestone(now, "tutorial-" + step.ToString(CultureInfo.InvariantCulture), "tutorial step " + step);
        }
        _lastStep = step;
        int levels = levelSum();
        if (_levels >= 0 && levels > _levels) milestone(now, "level-" + (++_levelsBought).ToString(CultureInfo.InvariantCulture), "a level bought (" + _levelsBought + " in this run)");
        _levels = levels;
        if (_soldSeen && !_soldNoted)
        {
            _soldNoted = true;
            milestone(now, "first-sale", "the first goods sold to a wagon");
        }
        if (_adSeen) milestone(now, "ad-reward", "a rewarded ad watched");
        if (AutoplayWorld.panel<PanelOfflineReward>() != null) milestone(now, "offline-reward", "the offline earnings offered");
        if (!milestones.ContainsKey("manager-hired") && managerOwned()) milestone(now, "manager-hired", "a manager hired");
        if (!milestones.ContainsKey("research-done") && researchDone()) milestone(now, "research-done", "a research finished");
        if (!milestones.ContainsKey("town-built") && townBuilt()) milestone(now, "town-built", "a town building built");
        if (!milestones.ContainsKey("quest-claimed") && mgrQuest.getTotalRewardedQuestCount() > 0) milestone(now, "quest-claimed", "a daily quest claimed");
        if (now - ledger.lastActivity >= StallSeconds && ledger.lastActivity > _stallNoted)
        {
            _stallNoted = ledger.lastActivity;
            stall(now);
        }
        if (now + 1e-9 >= _nextTimeline)
        {
            while (_nextTimeline <= now + 1e-9) _nextTimeline += TimelineEvery;
            // a milestone of this plan has just said it all
            if (_lastLineAt != now) line(now, null);
        }
    }

    /// <summary>Nothing sold, bought or collected for ten game minutes: where the hero is, what it holds,
    /// the goal it plays and the stop it waits for.</summary>
    void stall(double now)
    {
        var c = context;
        var w = c.world;
        var stack = new SortedDictionary<int, int>();
        foreach (var g in w.carried()) stack[g.foodId] = (stack.TryGetValue(g.foodId, out var n) ? n : 0) + 1;
        var held = stack.Count == 0 ? "nothing" : string.Join(", ", stack.Select(static p => $"{p.Value} x {foodName(p.Key)}"));
        var goal = active?.name ?? "none";
        var target = active?.target(c) ?? "nothing";
        var text = string.Format(CultureInfo.InvariantCulture,
            "{0,6:0} s  stall: {1:0} s without a sale, a purchase or a collection; the hero at ({2:0.0}, {3:0.0}) holds {4}; goal \"{5}\", waiting for {6}",
            now, now - ledger.lastActivity, w.heroPos.X, w.heroPos.Z, held, goal, target);
        timeline.Add(text);
        Log.Info(LogPrefix + text);
    }

    static string foodName(int foodId) => (db.get_food_db(IdText.of(foodId))?.name ?? "food") + " (" + foodId.ToString(CultureInfo.InvariantCulture) + ")";

    /// <summary>The stored levels of the lines' buildings and of the hero, summed: it grows by one per level bought.</summary>
    static int levelSum()
    {
        int sum = AutoplayCounts.heroLevels();
        foreach (var line in AutoplayCounts.lines()) sum += AutoplayCounts.lineLevels(line);
        return sum;
    }

    static bool managerOwned()
    {
        var roles = db.get_role_db_map();
        if (roles == null) return false;
        foreach (var (id, r) in roles)
            if (r.roleType == PanelManagerDialog.ROLE_TYPE_MANAGER && (mItem.Inst?.getItemAmount(id, true) ?? 0) > 0) return true;
        return false;
    }

    static bool researchDone()
    {
        var rows = db.get_step_research_level_db_map();
        if (rows == null) return false;
        foreach (var r in rows.Values)
            if (r.stepNo != null && mgrResearch.getCurrStepResearchLevel(r.stepNo) > 0) return true;
        return false;
    }

    static bool townBuilt()
    {
        var rows = db.get_town_building_db_map();
        if (rows == null) return false;
        foreach (var id in rows.Keys)
            if (int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && mgrTown.isUnlockedBuildingId(n)) return true;
        return false;
    }

    void milestone(double now, string key, string text)
    {
        if (_known.Contains(key)) return;
        if (!milestones.TryAdd(key, now)) return;
        line(now, text);
        shots?.ask(pictureName(++_pictureCount, key), key, now);
    }

    /// <summary>The milestone picture's name: numbered in four digits, so that a folder listed by name shows
    /// the pictures in the order they were taken (a long run reaches hundreds of milestones). How many a run
    /// takes is not known before it, so a number of more digits says first how many more, as a letter that
    /// sorts after every digit: "autoplay-9999-..." comes before "autoplay-a10000-...", and that before
    /// "autoplay-b100000-...".</summary>
    public static string pictureName(int number, string key)
    {
        var digits = number.ToString("0000", CultureInfo.InvariantCulture);
        var more = digits.Length > 4 ? ((char)('a' + digits.Length - 5)).ToString() : "";
        return "autoplay-" + more + digits + "-" + key;
    }

    void line(double now, string? milestoneText)
    {
        var w = context.world;
        var row = numbers(now, milestoneText);
        var sb = new StringBuilder();
        sb.Append(string.Format(CultureInfo.InvariantCulture, "{0,6:0} s  coins {1,6}  diamonds {2,4}  tutorial {3,-4}",
            now, w.coins, w.diamonds, w.tutorialDone ? "done" : w.tutorialStep.ToString(CultureInfo.InvariantCulture)));
        var lines = AutoplayCounts.lines();
        for (int i = 0; i < lines.Count; i++)
        {
            var (_, of) = AutoplayCounts.lineBuildings(lines[i]);
            sb.Append(CultureInfo.InvariantCulture, $"  line {lines[i]} {row.lineBought[i]} of {of}, levels {row.lineLevels[i]}");
        }
        sb.Append(CultureInfo.InvariantCulture, $"  hero {row.heroLevels}  panels [{string.Join(", ", AutoplayWorld.openPanels())}]");
        if (milestoneText != null) sb.Append("  ").Append(milestoneText);
        var text = sb.ToString();
        _lastLineAt = now;
        timeline.Add(text);
        rows.Add(row);
        Log.Info(LogPrefix + text);
    }

    TimelineRow numbers(double now, string? milestoneText)
    {
        var w = context.world;
        var l = ledger;
        var lines = AutoplayCounts.lines();
        var row = new TimelineRow
        {
            time = now, coins = w.coins, diamonds = w.diamonds, coinsEarned = l.coinsEarned, coinsSpent = l.coinsSpent,
            sales = l.sales, purchases = l.purchases, collections = l.collections, ads = l.rewardedAds,
            heroLevels = AutoplayCounts.heroLevels(), managers = AutoplayCounts.managers().held,
            research = AutoplayCounts.researchLevels(), town = AutoplayCounts.town().built, milestone = milestoneText ?? "",
            lineBought = new int[lines.Count], lineLevels = new int[lines.Count],
        };
        for (int i = 0; i < lines.Count; i++)
        {
            row.lineBought[i] = AutoplayCounts.lineBuildings(lines[i]).bought;
            row.lineLevels[i] = AutoplayCounts.lineLevels(lines[i]);
        }
        return row;
    }

    /// <summary>The timeline as the host prints it at the end of a run.</summary>
    public void writeTimeline(TextWriter to)
    {
        to.WriteLine("autoplay timeline:");
        foreach (var l in timeline) to.WriteLine("  " + l);
    }

    /// <summary>What the run earned and did, as the host prints it after the timeline.</summary>
    public void writeSummary(TextWriter to, double played)
    {
        var l = ledger;
        var inv = CultureInfo.InvariantCulture;
        to.WriteLine("autoplay summary:");
        to.WriteLine(string.Format(inv, "  played {0:0} game seconds; coins earned {1}, spent {2}; diamonds earned {3}, spent {4}",
            played, l.coinsEarned, l.coinsSpent, l.diamondsEarned, l.diamondsSpent));
        to.WriteLine("  coins earned per game hour: " + (l.hours.Count == 0 ? "none" : l.coinsPerHour()));
        var bars = l.salesPerBar.Count == 0 ? "none" : string.Join(", ", l.salesPerBar.Select(static p => $"{buildingName(p.Key)} {p.Value}"));
        to.WriteLine(string.Format(inv, "  goods sold: {0} ({1}); purchases {2}; collections {3}", l.sales, bars, l.purchases, l.collections));
        var lines = l.salesPerLine.Count == 0 ? "none" : string.Join(", ", l.salesPerLine.Select(static p => p.Key > 0 ? $"line {p.Key} {p.Value}" : $"of no line {p.Value}"));
        to.WriteLine("  goods sold by production line: " + lines);
        var levels = new List<string>();
        var rows = db.get_building_db_map();
        if (rows != null)
            foreach (var (id, row) in rows.OrderBy(static p => p.Key, StringComparer.Ordinal))
                if (mgrBuilding.isUnlockedBuildingId(id) && row.stepNo > 0) levels.Add($"{row.name} ({id}) {AutoplayCounts.buildingLevels(id)}");
        to.WriteLine("  levels per building: " + (levels.Count == 0 ? "none" : string.Join(", ", levels)) + "; hero " + AutoplayCounts.heroLevels());
        var (held, managerLevels) = AutoplayCounts.managers();
        var (built, of) = AutoplayCounts.town();
        to.WriteLine(string.Format(inv, "  managers {0} held, levels {1}; research levels {2}; town {3} of {4} built", held, managerLevels,
            AutoplayCounts.researchLevels(), built, of));
        to.WriteLine(string.Format(inv, "  rewarded ads watched {0}, failed {1}; time idle {2:0} s ({3:0.#}%)", l.rewardedAds, l.failedAds,
            l.idleSeconds, played > 0 ? l.idleSeconds * 100 / played : 0));
    }

    static string buildingName(int id) => (db.get_building_db(IdText.of(id))?.name ?? "building") + " (" + id.ToString(CultureInfo.InvariantCulture) + ")";

    /// <summary>The timeline's rows as CSV, one per line, for a plot.</summary>
    public void writeCsv(TextWriter to)
    {
        var lines = AutoplayCounts.lines();
        var head = new StringBuilder("time,coins,diamonds,coins_earned,coins_spent,goods_sold,purchases,collections,rewarded_ads");
        foreach (var n in lines) head.Append(CultureInfo.InvariantCulture, $",line{n}_buildings,line{n}_levels");
        head.Append(",hero_levels,managers,research,town,milestone");
        to.WriteLine(head.ToString());
        foreach (var r in rows)
        {
            var sb = new StringBuilder();
            sb.Append(CultureInfo.InvariantCulture, $"{r.time:0.##},{r.coins},{r.diamonds},{r.coinsEarned},{r.coinsSpent},{r.sales},{r.purchases},{r.collections},{r.ads}");
            for (int i = 0; i < lines.Count; i++)
                sb.Append(CultureInfo.InvariantCulture, $",{(i < r.lineBought.Length ? r.lineBought[i] : 0)},{(i < r.lineLevels.Length ? r.lineLevels[i] : 0)}");
            sb.Append(CultureInfo.InvariantCulture, $",{r.heroLevels},{r.managers},{r.research},{r.town},");
            sb.Append('"').Append(r.milestone.Replace("\"", "\"\"", StringComparison.Ordinal)).Append('"');
            to.WriteLine(sb.ToString());
        }
    }
}
