using System.Numerics;
using Engine;
using Game;
using Gui;
using ScriptedInput;

namespace Play.Autoplay;

/// <summary>A channel that starts the game by touch: its loading screen waits for one anywhere.</summary>
public sealed class TouchToStartGoal : AutoplayGoal
{
    public override string name => "touch to start";

    static GObject? screen() =>
        AutoplayWorld.panel<PanelLoading>() is { bStartedAni: false, labelClickTip.visible: true } p ? p.resNode : null;

    public override bool wants(AutoplayContext c) => NodePaths.tryTapPoint(screen(), out _, out _);

    public override void act(AutoplayContext c)
    {
        c.controls.tap(screen(), out _);
        rest(c, 1);
    }
}

/// <summary>A first run's loading screen: its intro's skip button.</summary>
public sealed class SkipIntroGoal : AutoplayGoal
{
    public const string SkipButton = "PanelLoading/CC_buttonSkip";
    public override string name => "skip the intro";
    public override bool wants(AutoplayContext c) => NodePaths.tryTapPoint(SkipButton, out _, out _);
    public override void act(AutoplayContext c)
    {
        c.controls.tap(SkipButton, out _);
        rest(c, 1);
    }
}

/// <summary>The UI tutorial's mask: a tap on the node it points at, when a tap there reaches it.</summary>
public sealed class UiTutorialGoal : AutoplayGoal
{
    string? _guide;
    int _taps;

    public override string name => "follow the UI tutorial";

    static GObject? target() =>
        AutoplayWorld.panel<PanelGuide>() is { } mask && mgrGuide.isGuiding() ? mask.ctx?.target : null;

    public override bool wants(AutoplayContext c)
    {
        var t = target();
        if (t == null) return false;
        if (!NodePaths.tryTapPoint(t, out _, out _)) return AutoplayWorld.bannerOver(t) != null;
        // a pointed-at node that a tap does not finish (a frame over a row) is left to the panel's own goal
        if (mgrGuide.curExecutingGuideId != _guide || _taps < 2) return true;
        if (t.name.Length > 0 && !AutoplayWorld.shown(AutoplayWorld.panel<PanelBuildingDialog>()))
            c.noteOnce($"the UI tutorial's step {_guide} points at \"{t.name}\", whose tap does not finish it: the autoplay waits");
        return false;
    }

    public override void act(AutoplayContext c)
    {
        if (mgrGuide.curExecutingGuideId != _guide) { _guide = mgrGuide.curExecutingGuideId; _taps = 0; }
        // the native banner over the node it points at goes first
        if (!c.controls.tap(target(), out _) && DialogNodes.closeBannerOver(c, target())) { rest(c, 0.6); return; }
        _taps++;
        rest(c, 0.6);
    }
}

/// <summary>A building's dialog: one level bought where the coins pay for it, then the dialog closed.</summary>
public sealed class BuildingDialogGoal : AutoplayGoal
{
    bool _bought;
    PanelBuildingDialog? _seen;

    public override string name => "buy a level in the building's dialog";

    public override bool wants(AutoplayContext c) => AutoplayWorld.panel<PanelBuildingDialog>() is { } d && AutoplayWorld.shown(d) && DialogNodes.onTop(d);

    public override void act(AutoplayContext c)
    {
        var dialog = AutoplayWorld.panel<PanelBuildingDialog>()!;
        if (!ReferenceEquals(dialog, _seen)) { _seen = dialog; _bought = false; }
        // a short look first: the rows fill in as it opens
        if (elapsed(c) < 0.5) return;
        if (!_bought && dialog.list != null)
        {
            for (int i = 0; i < dialog.list.numChildren; i++)
            {
                if (dialog.list.getChildAt(i) is not CustomBuildingItem row || row.buttonLvup == null) continue;
                if (!c.controls.tap(row.buttonLvup, out _)) continue;
                _bought = true;
                Log.Info($"[autoplay] buys {CustomBuildingItem.nameOf(row.propertyId)} of building {dialog.buildingId}");
                rest(c, 0.5);
                return;
            }
        }
        if (!c.controls.tap(dialog.buttonBack, out _)) c.controls.back();
        rest(c, 0.5);
    }
}

/// <summary>A dialog no goal plays (a cross-promotion, the skin shop, a yes/no question): closed by its close button or the back key, named once.</summary>
public sealed class CloseOtherDialogGoal : AutoplayGoal
{
    PanelBase? _open;
    public override string name => "close a dialog it does not play";

    public override bool wants(AutoplayContext c)
    {
        // only the dialog on top: one under it is covered
        _open = null;
        var p = DialogNodes.topDialog();
        if (p == null || p is PanelBuildingDialog) return false;
        bool played;
        lock (DialogNodes.played) played = DialogNodes.played.Contains(p.GetType());
        if (played) return false;
        ViewBase.splitSourceName(p.getSourceName(), out _, out var item);
        if (!item.EndsWith("Dialog", StringComparison.Ordinal)) return false;
        _open = p;
        return true;
    }

    // the close buttons the dialogs have, the yes/no dialog's "no" among them
    static readonly string[] CloseButtons = { "cc_buttonBack", "cc_buttonClose", "cc_button_no", "cc_buttonBlack" };

    public override void act(AutoplayContext c)
    {
        ViewBase.splitSourceName(_open!.getSourceName(), out _, out var item);
        foreach (var button in CloseButtons)
        {
            if (!c.controls.tap(item + "/" + button, out _)) continue;
            c.noteOnce($"{item} is not played: closed with its {button}");
            rest(c, 1.5);
            return;
        }
        c.noteOnce($"{item} is not played: closed with the back key");
        c.controls.back();
        rest(c, 1.5);
    }
}

/// <summary>Goods on the hero for the sell bar while its wagon waits: into the bar's drop area.</summary>
public sealed class SellGoal : AutoplayGoal
{
    readonly bool _wait;

    /// <summary>With <paramref name="waitForWagon"/> the hero goes to the bar with its goods before a wagon is there.</summary>
    public SellGoal(bool waitForWagon = false) => _wait = waitForWagon;

    public override string name => _wait ? "wait at the sell bar for a wagon" : "sell goods to the wagon";

    AutoplayWorld.Building? _bar;

    public override bool wants(AutoplayContext c)
    {
        var w = c.world;
        _bar = null;
        if (!w.onStage) return false;
        foreach (var g in w.carried())
        {
            var to = w.nextStop(g);
            if (to == null || !to.isSeller || to.drop == null || (!_wait && !AutoplayWorld.wagonWaiting(to))) continue;
            // the top of the stack goes first
            _bar = to;
        }
        return _bar != null;
    }

    public override void act(AutoplayContext c) => reach(c, AutoplayWorld.centreOf(_bar!.drop!), 1.2f);

    public override void giveUp(AutoplayContext c)
    {
        if (_bar != null) c.world.avoid(_bar.id, c.now + AutoplayPlanner.GiveUpRest);
    }

    public override string? target(AutoplayContext c) => _bar != null ? AutoplayWorld.describe(_bar) : null;
}

/// <summary>The coins a wagon left on a building's pile: collected by walking onto the pile.</summary>
public sealed class CollectCoinsGoal : AutoplayGoal
{
    double _onPileSince = -1;
    bool _stepOut;

    public override string name => "collect the coin pile";

    /// <summary>Metres within which a pile is collected whatever it holds.</summary>
    public const float Near = 6;
    /// <summary>A farther pile is worth the walk once it holds this share of the coins in hand.</summary>
    public const int ShareOfCoins = 10;

    /// <summary>A pile worth the walk: one near the hero, or one that holds a tenth of the coins in hand.
    /// A bar its assistants serve fills its pile a sale at a time; walking to each sale would keep the
    /// hero from its own line.</summary>
    public static bool worthCollecting(long pileValue, long coins, float distance) =>
        distance <= Near || pileValue * ShareOfCoins >= coins;

    AutoplayWorld.Building? _pile;

    AutoplayWorld.Building? pile(AutoplayWorld w)
    {
        // the pile chosen stays the target until it is collected
        if (_pile != null && w.byId(_pile.id) is { } same && hasCoins(same)) return _pile = same;
        _pile = null;
        foreach (var b in w.buildings)
        {
            if (!hasCoins(b)) continue;
            if (!worthCollecting(b.money!.getTotalMoney(), w.coins, AutoplayWorld.flatDistance(w.heroPos, AutoplayWorld.centreOf(b.money)))) continue;
            return _pile = b;
        }
        return null;
    }

    static bool hasCoins(AutoplayWorld.Building b) =>
        b.money != null && b.money.gameObject.activeInHierarchy && b.script.getUnreceiveQianCount() > 0;

    public override bool wants(AutoplayContext c) => c.world.onStage && pile(c.world) != null;

    public override void enter(AutoplayContext c) { _onPileSince = -1; _stepOut = false; }

    public override string? target(AutoplayContext c) =>
        pile(c.world) is { } b ? $"the coin pile of {AutoplayWorld.describe(b)} ({b.script.getUnreceiveQianCount()} coins, at {AutoplayWorld.centreOf(b.money!)})" : null;

    public override void act(AutoplayContext c)
    {
        var spot = AutoplayWorld.centreOf(pile(c.world)!.money!);
        if (_stepOut)
        {
            // the pile is collected on the way in: a hero already standing there goes out and comes back
            var away = spot + Vector3.Normalize(new Vector3(0.3f, 0, -1)) * 3.5f;
            if (reach(c, away, 0.8f)) _stepOut = false;
            return;
        }
        if (!reach(c, spot, 0.8f)) return;
        if (_onPileSince < 0) _onPileSince = c.now;
        else if (c.now - _onPileSince > 1.5) { _stepOut = true; _onPileSince = -1; }
    }
}

/// <summary>
/// The visiting grandfather: the hero walks up to him, and a tap on the bar over his head opens his
/// gift dialog (a goal of its own). One try per visit.
/// </summary>
public sealed class GrandfatherGoal : AutoplayGoal
{
    public const string BarButton = "PanelGame/cc_customAdGrandfatherTipBar/cc_buttonEvent";
    // a visit lasts 30 s: one try rests the goal past it
    const double AfterTry = 40;
    AdGrandfatherScript? _him;

    public override string name => "walk to the grandfather";

    public override bool wants(AutoplayContext c)
    {
        var w = c.world;
        _him = null;
        if (!w.onStage || !w.tutorialDone || mgrGuide.isGuiding() || mgrTown.bTownShowing || !DialogNodes.onlyHud()) return false;
        var holder = w.grandfatherHolder();
        var him = holder != null && holder.isGrandfatherShown ? holder.scriptGrandfather : null;
        if (him == null || !him.isVisiting) return false;
        _him = him;
        return true;
    }

    public override void act(AutoplayContext c)
    {
        var him = _him!;
        if (!reach(c, him.transform.position, 1.0f) && !him.isHeroInArea) return;
        c.controls.stand();
        if (c.controls.tap(BarButton, out _))
        {
            Log.Info(AutoplayPlanner.LogPrefix + "opens the grandfather's gift");
            rest(c, AfterTry);
        }
        else if (elapsed(c) > 15) rest(c, AfterTry);
    }

    public override string? target(AutoplayContext c) => _him != null ? "the grandfather" : null;
}

/// <summary>
/// The town's tutorial is due (the goods for its first building are there): the hero stands until its
/// mask comes, so that no offer it walks into opens a dialog the mask would then cover.
/// </summary>
public sealed class AwaitTownTutorialGoal : AutoplayGoal
{
    public override string name => "wait for the town's tutorial";

    public override bool wants(AutoplayContext c) =>
        c.world.onStage && c.world.tutorialDone && !mgrGuide.isGuiding() && !mgrGuide.isFinished(PanelGame.TOWN_GUIDE_ID)
        && !mgrTown.isUnlockedBuildingId(PanelGame.TOWN_GUIDE_BUILDING) && mgrTown.isEnoughUpgrade(PanelGame.TOWN_GUIDE_BUILDING)
        && DialogNodes.onlyHud();

    public override void act(AutoplayContext c)
    {
        // out of a building's level area first: its tip bar would stay over the town's buildings
        if (UpgradeBuildingGoal.shownBar() is { } b && b.gameObject.getComponentInChildren<buildingLevelAreaScript>() is { } area)
        {
            var from = AutoplayWorld.centreOf(area);
            var away = c.world.heroPos - from;
            away.Y = 0;
            away = away.LengthSquared() > 1e-4f ? Vector3.Normalize(away) : Vector3.UnitX;
            reach(c, from + away * 3.5f, 0.5f);
            return;
        }
        c.controls.stand();
        // its timer looks every 3 s; one that does not start lets the others play
        if (elapsed(c) > 8) rest(c, 30);
    }
}

/// <summary>An unlock pad the coins pay for: the hero stands on it until the building is there.</summary>
public sealed class PayPadGoal : AutoplayGoal
{
    moneyUnlockAreaScript? _pad;
    public override string name => "pay an unlock pad";

    public static moneyUnlockAreaScript? affordable(AutoplayWorld w)
    {
        moneyUnlockAreaScript? best = null;
        foreach (var p in w.pads)
        {
            long left = p.remainingPrice;
            if (left <= 0 || left > w.coins || heldForTown(p.buildingId)) continue;
            if (best == null || left < best.remainingPrice) best = p;
        }
        return best;
    }

    /// <summary>
    /// The town's next building is paid first in goods sold at the bar: a machine that would take those
    /// goods off the line waits until enough of them are sold.
    /// </summary>
    public static bool heldForTown(int buildingId)
    {
        var row = db.get_building_db(IdText.of(buildingId));
        int next = nextTownBuilding();
        var town = next == 0 ? null : db.get_town_building_db(IdText.of(next));
        if (row == null || town == null || row.buildingType == BUILDING_TYPE.SELLER) return false;
        if (mgrTown.getStepFoodCount(town.costStepNo1) >= town.costStepCount1 || mgrTown.getBuildingBuildCompleteTime(next) > 0) return false;
        return row.lineNo == 1 && row.stepNo > town.costStepNo1;
    }

    /// <summary>The first town building, by id, not built yet whose predecessor stands; 0 when none.</summary>
    static int nextTownBuilding()
    {
        var map = db.get_town_building_db_map();
        if (map == null) return 0;
        int best = 0;
        foreach (var (key, t) in map)
        {
            int id = Tools.safeParseInt(key);
            if (id <= 0 || mgrTown.isUnlockedBuildingId(id)) continue;
            if (t.preUnlockTownId != 0 && !mgrTown.isUnlockedBuildingId(t.preUnlockTownId)) continue;
            if (best == 0 || id < best) best = id;
        }
        return best;
    }

    public override bool wants(AutoplayContext c)
    {
        if (!c.world.onStage) return false;
        if (_pad != null && EngineObject.exists(_pad) && c.world.pads.Contains(_pad) && c.world.coins > 0) return true;
        _pad = affordable(c.world);
        return _pad != null;
    }

    public override void act(AutoplayContext c)
    {
        if (elapsed(c) > 30) { rest(c, 10); _pad = null; return; }
        reach(c, AutoplayWorld.centreOf(_pad!), 0.7f);
    }
}

/// <summary>
/// A tutorial step that waits for a place (the building whose upgrade it asks for): the hero walks to
/// its marker and stands there, where the building's tip bar and the UI tutorial take over.
/// </summary>
public sealed class TutorialMarkerGoal : AutoplayGoal
{
    public override string name => "walk to the tutorial's marker";

    public override bool wants(AutoplayContext c)
    {
        var w = c.world;
        if (!w.onStage || w.tutorialStep == 0 || mgrGuide.isGuiding()) return false;
        var row = db.get_stage_guide_db(IdText.of(w.tutorialStep));
        if (row == null || row.completeUIGuideId == 0 || mgrGuide.isFinished(IdText.of(row.completeUIGuideId))) return false;
        return w.tutorialMarker() != null;
    }

    public override void act(AutoplayContext c) => reach(c, c.world.tutorialMarker()!.position, 0.6f);
}

/// <summary>
/// A building whose next level the coins pay for: to its level area, where its tip bar shows, and a
/// tap on the bar opens its dialog. A building whose bar opens nothing is named once and left.
/// </summary>
public sealed class UpgradeBuildingGoal : AutoplayGoal
{
    public const string TipBarButton = "PanelGame/cc_customBuildingTipBar/cc_buttonEvent";
    /// <summary>Game seconds a building whose bar opened nothing is left alone (a pop-up may have taken the tap).</summary>
    public const double NoDialogRest = 90;
    readonly Dictionary<int, double> _noDialog = new();
    readonly Dictionary<int, double> _lastOpened = new();
    AutoplayWorld.Building? _b;
    double _tappedAt = -1;

    public override string name => "open a building's dialog to buy a level";

    /// <summary>Coins kept for the cheapest pad on offer.</summary>
    static long reserve(AutoplayWorld w)
    {
        long r = 0;
        foreach (var p in w.pads)
            if (p.remainingPrice > 0 && (r == 0 || p.remainingPrice < r)) r = p.remainingPrice;
        return r;
    }

    static long cheapestLevel(int building)
    {
        long best = long.MaxValue;
        var id = IdText.of(building);
        foreach (var p in AutoplayWorld.PropertyIds)
        {
            var next = mgrBuilding.getNextBuildingPropertyLevelData(id, p);
            if (next != null && next.upgradeCost < best) best = next.upgradeCost;
        }
        return best;
    }

    /// <summary>The running UI step is bound to a node of the building dialog, which is not open: it waits without its mask.</summary>
    static bool waitsForBuildingDialog()
    {
        var row = db.get_guide_db(mgrGuide.curExecutingGuideId);
        return row?.bindNodeName != null && row.bindNodeName.StartsWith("PanelBuildingDialog.", StringComparison.Ordinal)
            && AutoplayWorld.panel<PanelGuide>() == null && AutoplayWorld.panel<PanelBuildingDialog>() == null;
    }

    public override bool wants(AutoplayContext c)
    {
        var w = c.world;
        // during the tutorial the coins go where its steps send them (its own levels included); a UI
        // step that waits, without its mask, for a building dialog's node needs a dialog opened
        if (!w.onStage || !w.tutorialDone) return false;
        if (mgrGuide.isGuiding() && !waitsForBuildingDialog()) return false;
        if (_b != null && w.byId(_b.id) is { } same && _tappedAt >= 0) { _b = same; return true; }
        _b = null;
        // a dialog over the main screen is played or closed first
        if (!mgrGuide.isGuiding() && !DialogNodes.onlyHud()) return false;
        // the hero stands still while a UI step waits: only the tip bar already shown can open a dialog
        if (mgrGuide.isGuiding())
        {
            _b = shownBarBuilding(w);
            return _b != null;
        }
        long keep = reserve(w);
        foreach (var b in w.buildings)
        {
            if (b.level == null || (_noDialog.TryGetValue(b.id, out var until) && c.now < until)) continue;
            if (_lastOpened.TryGetValue(b.id, out var t) && c.now - t < 20) continue;
            if (!mgrBuilding.canEnoughtLvupBuilding(IdText.of(b.id))) continue;
            // a level that leaves the next pad's coins, or a cheap one (a quarter of the coins at most)
            long cost = cheapestLevel(b.id);
            if (w.coins - cost < keep && cost * 4 > w.coins) continue;
            _b = b;
            return true;
        }
        return false;
    }

    public override void enter(AutoplayContext c) => _tappedAt = -1;

    public override void act(AutoplayContext c)
    {
        var b = _b!;
        if (_tappedAt >= 0)
        {
            if (c.now - _tappedAt < 2) return;
            // the tap opened nothing: this building is left alone for a while
            _noDialog[b.id] = c.now + NoDialogRest;
            Log.Info(AutoplayPlanner.LogPrefix + $"building {b.id}'s tip bar opened no dialog: tried again later");
            _tappedAt = -1;
            return;
        }
        // a bar that already shows is tapped where the hero stands, as a player would
        bool shows = tipBarShows(b.script);
        if (!shows && !reach(c, AutoplayWorld.centreOf(b.level!), 0.5f)) return;
        if (shows && c.controls.tap(TipBarButton, out _))
        {
            _tappedAt = c.now;
            _lastOpened[b.id] = c.now;
        }
        else if (elapsed(c) > 12) rest(c, 10);
    }

    static AutoplayWorld.Building? shownBarBuilding(AutoplayWorld w)
    {
        var bar = Director.findPanel<PanelGame>(PANEL_LAYER.UI)?.customBuildingTipBar;
        if (bar?.scriptBuilding is not { } script || !AutoplayWorld.shown(bar)) return null;
        var b = w.byId(script._buildingId);
        return b?.level != null ? b : null;
    }

    /// <summary>The building whose tip bar shows now, or null.</summary>
    internal static baseBuildingScript? shownBar() =>
        Director.findPanel<PanelGame>(PANEL_LAYER.UI)?.customBuildingTipBar is { } bar && AutoplayWorld.shown(bar) ? bar.scriptBuilding : null;

    internal static bool tipBarShows(baseBuildingScript b) =>
        Director.findPanel<PanelGame>(PANEL_LAYER.UI)?.customBuildingTipBar is { } bar
        && ReferenceEquals(bar.scriptBuilding, b) && AutoplayWorld.shown(bar);

    /// <summary>A dialog appeared: the tap did its job.</summary>
    public void dialogOpened() => _tappedAt = -1;
}

/// <summary>
/// A building of its own kind (the hero upgrade, the research institute): now and then to its level
/// area and a tap on its tip bar; the dialog that opens is a goal of its own.
/// </summary>
public sealed class VisitBuildingGoal : AutoplayGoal
{
    readonly int _type;
    readonly string _what;
    readonly double _every;
    readonly Func<bool>? _worth;
    baseBuildingScript? _b;

    public VisitBuildingGoal(int buildingType, string what, double every, Func<bool>? worth = null)
    {
        _type = buildingType;
        _what = what;
        _every = every;
        _worth = worth;
    }

    public override string name => "visit the " + _what;

    public override bool wants(AutoplayContext c)
    {
        if (!c.world.onStage || mgrGuide.isGuiding() || mgrTown.bTownShowing || !DialogNodes.onlyHud() || !(c.world.tutorialDone || c.world.tutorialStep >= 270)) return false;
        if (_worth != null && !_worth()) return false;
        _b = null;
        foreach (var b in c.world.stage!.loadedBuildingScriptList)
        {
            var row = b.buildingData;
            if (!EngineObject.exists(b) || row?.buildingType != _type || !b.gameObject.activeInHierarchy) continue;
            // its tip bar shows once the building it waits for is bought
            if (row.levelUpPreUnlockBuildingId != 0 && !mgrBuilding.isUnlockedBuildingId(row.levelUpPreUnlockBuildingId)) continue;
            _b = b;
            break;
        }
        return _b != null && _b.gameObject.getComponentInChildren<buildingLevelAreaScript>() != null;
    }

    double _arrivedAt = -1;

    public override void act(AutoplayContext c)
    {
        var area = _b!.gameObject.getComponentInChildren<buildingLevelAreaScript>()!;
        if (!reach(c, AutoplayWorld.centreOf(area), 0.5f)) { _arrivedAt = -1; return; }
        if (UpgradeBuildingGoal.tipBarShows(_b) && c.controls.tap(UpgradeBuildingGoal.TipBarButton, out _))
        {
            Log.Info(AutoplayPlanner.LogPrefix + "opens the " + _what + "'s dialog");
            _arrivedAt = -1;
            rest(c, _every);
            return;
        }
        // a bar that does not show (what the building waits for is not there yet) is tried later,
        // however often other goals came between
        if (_arrivedAt < 0) _arrivedAt = c.now;
        else if (c.now - _arrivedAt > 3 || elapsed(c) > 10)
        {
            c.noteOnce("the " + _what + "'s bar does not show: it is tried again later");
            _arrivedAt = -1;
            rest(c, 90);
        }
    }
}

/// <summary>Goods on the hero for a machine or the store: into that building's drop area. A stop that
/// takes nothing for a while is avoided for a time, so the goods go to another stop or the trash can.</summary>
public sealed class DeliverGoal : AutoplayGoal
{
    AutoplayWorld.Building? _to;
    int _count;
    double _changedAt, _waited;
    public override string name => "carry goods into a building";

    public const double WaitLimit = 20;

    AutoplayWorld.Building? stop(AutoplayWorld w)
    {
        AutoplayWorld.Building? to = null;
        // the topmost goods go first, so the stop of the top of the stack
        foreach (var g in w.carried())
        {
            var s = w.nextStop(g);
            if (s != null && !s.isSeller) to = s;
        }
        return to;
    }

    public override bool wants(AutoplayContext c)
    {
        var to = c.world.onStage ? stop(c.world) : null;
        if (to?.id != _to?.id) _waited = 0;
        _to = to;
        return _to != null;
    }

    public override void enter(AutoplayContext c) { _count = -1; _changedAt = c.now; }

    public override void act(AutoplayContext c)
    {
        var w = c.world;
        if (w.carriedCount != _count) { _count = w.carriedCount; _changedAt = c.now; _waited = 0; }
        if (!reach(c, AutoplayWorld.centreOf(_to!.drop!), 1.0f)) { _changedAt = c.now; return; }
        // a full input: wait a little for the machine, then let other goals play; a stop that takes
        // nothing for long is left for a while and the goods go elsewhere
        if (c.now - _changedAt > 4)
        {
            _waited += c.now - _changedAt;
            if (_waited > WaitLimit)
            {
                Log.Info(AutoplayPlanner.LogPrefix + "leaves " + AutoplayWorld.describe(_to) + ": it takes nothing");
                giveUp(c);
                _waited = 0;
            }
            rest(c, 4);
        }
    }

    public override void giveUp(AutoplayContext c)
    {
        if (_to != null) c.world.avoid(_to.id, c.now + AutoplayPlanner.GiveUpRest);
    }

    public override string? target(AutoplayContext c) => _to != null ? AutoplayWorld.describe(_to) : null;
}

/// <summary>A machine's finished goods: taken from its carry area while the hero has room.</summary>
public sealed class TakeProductsGoal : AutoplayGoal
{
    AutoplayWorld.Building? _from;
    int _count;
    double _changedAt;
    public override string name => "take a machine's goods";

    static bool sameGoods(AutoplayWorld w, AutoplayWorld.Building b)
    {
        foreach (var g in w.carried()) if (g.stepNo != b.step || g.lineNo != b.line) return false;
        return true;
    }

    public override bool wants(AutoplayContext c)
    {
        var w = c.world;
        if (!w.onStage || w.heroFull) return false;
        if (_from != null && w.byId(_from.id) is { } same && c.now - _changedAt < 3 && sameGoods(w, same)) { _from = same; return true; }
        _from = null;
        foreach (var b in w.buildings)
        {
            if (!b.isMachine || b.carry == null || b.carry.getOwnedCarryObjectCount() == 0 || !sameGoods(w, b)) continue;
            if (w.nextStop(b.line, b.step) == null && !w.tutorialMovesGoods) continue;
            // goods the town's next building wants sold first, else the furthest along the line
            bool town = w.tutorialDone && AutoplayWorld.townWants(b.step);
            bool fromTown = _from != null && w.tutorialDone && AutoplayWorld.townWants(_from.step);
            if (_from == null || (town && !fromTown) || (town == fromTown && b.step > _from.step)) _from = b;
        }
        return _from != null;
    }

    public override void enter(AutoplayContext c) { _count = -1; _changedAt = c.now; }

    public override void act(AutoplayContext c)
    {
        var w = c.world;
        if (w.carriedCount != _count) { _count = w.carriedCount; _changedAt = c.now; }
        if (!reach(c, AutoplayWorld.centreOf(_from!.carry!), 1.0f)) _changedAt = c.now;
    }
}

/// <summary>A store's goods for the machine after it whose input has room, or for its line's sell bar:
/// taken from the store's carry area. A store that hands its goods straight to its line's sell bar (a
/// line without machines) is served only while that bar's wagon waits: the hero then takes what the
/// wagon still has room for beyond the bar's own assistants' goods, and sells it.</summary>
public sealed class TakeFromStoreGoal : AutoplayGoal
{
    readonly bool _forWagon;
    AutoplayWorld.Building? _store;

    /// <summary>With <paramref name="forWaitingWagon"/> only the stores that feed a sell bar whose wagon waits.</summary>
    public TakeFromStoreGoal(bool forWaitingWagon = false) => _forWagon = forWaitingWagon;

    public override string name => _forWagon ? "take a store's goods for the waiting wagon" : "take bamboo from the store";

    public override bool wants(AutoplayContext c)
    {
        var w = c.world;
        _store = null;
        if (!w.onStage || w.heroFull) return false;
        foreach (var store in w.buildings)
        {
            if (!store.isStore || store.carry == null || store.carry.getOwnedCarryObjectCount() == 0) continue;
            int held = 0;
            bool same = true;
            foreach (var g in w.carried())
            {
                if (g.stepNo != store.step || g.lineNo != store.line) same = false;
                held++;
            }
            if (!same) continue;
            var bar = w.sellerFedBy(store);
            if (_forWagon)
            {
                // enough in hand: selling it is the sell goal's
                if (bar == null || AutoplayWorld.wagonRoom(bar) <= held) continue;
                _store = store;
                return true;
            }
            // goods for a bar with nothing between are taken for its wagon only, as many as it takes
            if (bar != null) continue;
            var next = w.nextStop(store.line, store.step);
            if (next == null) continue;
            // the machine's goods need a place to go too, else the store's coins for fresh bamboo are worth more
            if (next.isMachine && (next.drop == null || next.drop.isDropFulled(true) || (w.nextStop(next.line, next.step) == null && !w.tutorialMovesGoods))) continue;
            if (!next.isMachine && !next.isSeller) continue;
            _store = store;
            return true;
        }
        return false;
    }

    public override void act(AutoplayContext c) => reach(c, AutoplayWorld.centreOf(_store!.carry!), 1.0f);

    public override string? target(AutoplayContext c) => _store != null ? AutoplayWorld.describe(_store) : null;
}

/// <summary>Bamboo: the nearest plant no assistant works, felled and its goods taken onto the stack.</summary>
public sealed class FellBambooGoal : AutoplayGoal
{
    BambooPlantScript? _plant;
    public override string name => "fell bamboo";

    static bool free(BambooPlantScript p) =>
        p.scriptAssistant == null && p.lockedAssistant == null && (p.isFellStatus() || p.isFalling() || p.plantStatus is BAMBOO_PLANT_STATUS.standAttacking or BAMBOO_PLANT_STATUS.fallAttacking);

    public override bool wants(AutoplayContext c)
    {
        var w = c.world;
        if (!w.onStage || w.heroFull) return false;
        int line = 0;
        foreach (var g in w.carried())
        {
            if (g.stepNo != 0) return false;
            line = g.lineNo;
        }
        // the plant being worked stays the target until its goods are on the stack
        if (_plant != null && EngineObject.exists(_plant) && _plant.scriptAssistant == null
            && (free(_plant) || _plant.isFooded())) return true;
        _plant = null;
        float best = float.MaxValue;
        foreach (var p in w.plants)
        {
            // one line's goods on the stack at a time
            if (!free(p) || (line != 0 && p.buildingData?.lineNo != line)) continue;
            float d = AutoplayWorld.flatDistance(w.heroPos, p.transform.position);
            if (d < best) { best = d; _plant = p; }
        }
        return _plant != null;
    }

    public override void act(AutoplayContext c)
    {
        if (elapsed(c) > 25) { rest(c, 2); _plant = null; return; }
        var node = _plant!.gameObject.getComponentInChildren<BambooPlantTriggerNodeScript>();
        reach(c, node != null ? AutoplayWorld.centreOf(node) : _plant.transform.position, 0.6f);
    }
}

/// <summary>
/// Goods that no building takes yet (the sell bar still locked) keep the hero from felling bamboo, the
/// only way to coins then: they go into the trash can, as a player would throw them.
/// </summary>
public sealed class TrashGoal : AutoplayGoal
{
    trashCanScript? _can;
    public override string name => "throw goods into the trash can";

    public override bool wants(AutoplayContext c)
    {
        var w = c.world;
        if (!w.onStage || w.carriedCount == 0) return false;
        foreach (var g in w.carried()) if (w.nextStop(g) != null) return false;
        if (_can == null || !EngineObject.exists(_can) || !_can.gameObject.activeInHierarchy)
        {
            _can = null;
            var root = mgrGame.currStageObject != null ? mgrGame.currStageObject.transform : w.stage!.transform;
            foreach (var can in Tools3D.findComponents<trashCanScript>(root))
                if (EngineObject.exists(can) && can.gameObject.activeInHierarchy) { _can = can; break; }
        }
        return _can != null;
    }

    // the can takes goods from a hero who stands still in it
    public override void act(AutoplayContext c) => reach(c, AutoplayWorld.centreOf(_can!), 0.8f);
}

/// <summary>Nothing else to do: the hero stands.</summary>
public sealed class StandGoal : AutoplayGoal
{
    public override string name => "stand";
    public override bool givesUp => false;
    public override bool wants(AutoplayContext c) => true;
    public override void act(AutoplayContext c) => c.controls.stand();
}
