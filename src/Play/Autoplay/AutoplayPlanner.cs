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
        new QuestRewardGoal(),
        new DailyQuestGoal(),
        new SettingsGoal(),
        new RideOfferGoal(),
        new CoinAdOfferGoal(),
        new CloseOtherDialogGoal(),
        new TownGoal(),
        new SellGoal(),
        new CollectCoinsGoal(),
        new PayPadGoal(),
        new TutorialMarkerGoal(),
        new HudButtonGoal("cc_buttonSign", "the sign-in", 300, static () => mgrSign.containNormalSign()),
        new HudButtonGoal("cc_buttonQuest", "the daily quests", 120, static () => mgrQuest.containCanRewardQuest()),
        new HudButtonGoal("cc_buttonManager", "the manager dialog", 90, static () => mgrGrieveRole.containCanLvupOrReward(1)),
        new HudButtonGoal("cc_buttonExManager", "the exchange shop", 240),
        new HudButtonGoal("cc_buttonTown", "the town", 150, static () => mgrTown.isUnlockedBuildingId(PanelGame.TOWN_GUIDE_BUILDING)),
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
    public AutoplayGoal? active { get; private set; }

    /// <summary>The timeline's lines, in order.</summary>
    public readonly List<string> timeline = new();
    /// <summary>Milestone name and the game second it was reached.</summary>
    public readonly Dictionary<string, double> milestones = new(StringComparer.Ordinal);

    /// <summary>The milestone pictures, each taken once what it names is on screen; null without pictures.</summary>
    public readonly MilestonePictures? shots;
    double _nextPlan, _nextTimeline = TimelineEvery;
    int _lastStep, _pictureCount;
    bool _inGame, _soldSeen, _soldNoted, _adSeen;
    readonly HashSet<int> _unlocked = new(), _lineBuildings = new();
    double _lastLineAt = -1;
    int _levels = -1, _levelsBought;

    /// <summary>With <paramref name="pictures"/> a picture is written at each milestone (into the host's picture folder).</summary>
    public AutoplayPlanner(bool pictures = false, List<AutoplayGoal>? goals = null)
    {
        shots = pictures ? new MilestonePictures() : null;
        this.goals = goals ?? defaultGoals();
        // a sale to a wagon is heard as the game announces it
        QamEventDispatcher.RegisterCommonEvent(BASE_MSG.MSG_MAIN_ROLE_SOLD_ONCE, _ => _soldSeen = true);
        // and an ad's reward as the channel answers it
        QamEventDispatcher.RegisterCommonEvent(BASE_MSG.ADV_SHOW_SUC, _ => _adSeen = true);
    }

    /// <summary>Before each frame, with that frame's engine time.</summary>
    public void beforeFrame(double frameTime)
    {
        var c = context;
        c.now = frameTime;
        c.controls.beforeFrame(frameTime);
        shots?.afterFrame(frameTime);
        if (frameTime + 1e-9 < _nextPlan) return;
        _nextPlan = frameTime + PlanSeconds;
        c.world.refresh();
        watch(frameTime);
        if (c.controls.busy) return;
        AutoplayGoal? chosen = null;
        foreach (var g in goals)
        {
            if (frameTime < g.restUntil) continue;
            if (g.wants(c)) { chosen = g; break; }
        }
        if (chosen == null) return;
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

    void watch(double now)
    {
        var w = context.world;
        bool entering = !_inGame && w.inGame && Director.findPanel<PanelGame>(PANEL_LAYER.UI) != null;
        if (entering) _inGame = true;
        if (!_inGame) return;
        var rows = db.get_building_db_map();
        if (rows != null)
            foreach (var (id, row) in rows)
            {
                if (row.lineNo != 1 || row.stepNo < 1 || !int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) continue;
                _lineBuildings.Add(n);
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
        if (now + 1e-9 >= _nextTimeline)
        {
            while (_nextTimeline <= now + 1e-9) _nextTimeline += TimelineEvery;
            // a milestone of this plan has just said it all
            if (_lastLineAt != now) line(now, null);
        }
    }

    /// <summary>The stored levels of the line-1 buildings' properties, summed: it grows by one per level bought.</summary>
    static int levelSum()
    {
        int sum = 0;
        var rows = db.get_building_db_map();
        if (rows == null) return 0;
        foreach (var (id, row) in rows)
        {
            if (row.lineNo != 1 || !mgrBuilding.isUnlockedBuildingId(id)) continue;
            foreach (var p in AutoplayWorld.PropertyIds)
            {
                sum += mgrBuilding.getCurrBuildingPropertyLevel(id, p);
            }
        }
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
        if (!milestones.TryAdd(key, now)) return;
        line(now, text);
        shots?.ask(string.Format(CultureInfo.InvariantCulture, "autoplay-{0:00}-{1}", ++_pictureCount, key), key, now);
    }

    void line(double now, string? milestoneText)
    {
        var w = context.world;
        var sb = new StringBuilder();
        sb.Append(string.Format(CultureInfo.InvariantCulture, "{0,6:0} s  coins {1,6}  diamonds {2,4}  tutorial {3,-4}  buildings {4} of {5}  panels [{6}]",
            now, w.coins, w.diamonds, w.tutorialDone ? "done" : w.tutorialStep.ToString(CultureInfo.InvariantCulture),
            _unlocked.Count, _lineBuildings.Count, string.Join(", ", AutoplayWorld.openPanels())));
        if (milestoneText != null) sb.Append("  ").Append(milestoneText);
        var text = sb.ToString();
        _lastLineAt = now;
        timeline.Add(text);
        Log.Info(LogPrefix + text);
    }

    /// <summary>The timeline as the host prints it at the end of a run.</summary>
    public void writeTimeline(TextWriter to)
    {
        to.WriteLine("autoplay timeline:");
        foreach (var l in timeline) to.WriteLine("  " + l);
    }
}
