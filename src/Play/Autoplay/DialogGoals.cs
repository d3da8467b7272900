using Engine;
using Game;
using Gui;

namespace Play.Autoplay;

/// <summary>
/// A dialog the autoplay plays: while it shows, a tap on the first of its buttons that a tap reaches
/// (once per opening, or every time with <see cref="repeat"/>), then its close button or the back key.
/// </summary>
public abstract class DialogGoal<T> : AutoplayGoal where T : PanelBase
{
    T? _seen;
    int _taps;
    double _seenAt, _adAt = -1;
    int _adAnswers;
    readonly HashSet<string> _adsTapped = new(StringComparer.Ordinal);

    /// <summary>Game seconds an ad is given to answer: a dialog still open then goes on without it (its
    /// plain reward, or closed), as when the ad failed or never answered.</summary>
    public const double AdPatience = 4;

    protected DialogGoal()
    {
        lock (DialogNodes.played) DialogNodes.played.Add(typeof(T));
    }

    /// <summary>Taps that play one opening of the dialog before it is closed (an ad's button is one more).</summary>
    protected virtual int taps => 1;

    /// <summary>Seconds to look at the dialog before the first tap: its rows fill in as it opens.</summary>
    protected virtual double look => 0.6;

    /// <summary>The buttons worth a tap now, in order; the first a tap reaches is tapped.</summary>
    protected abstract IEnumerable<GObject?> buttons(T dialog);

    /// <summary>What the tap did, for the log.</summary>
    protected abstract string said(T dialog, GObject button);

    /// <summary>Closes the dialog once it is played; false leaves it to the game (it closes itself).</summary>
    protected virtual bool closes => true;

    /// <summary>What closing the dialog is, for the log; null: nothing logged.</summary>
    protected virtual string? closing => null;

    protected virtual GObject? closeButton(T dialog)
    {
        ViewBase.splitSourceName(dialog.getSourceName(), out _, out var item);
        return ScriptedInput.NodePaths.find(item + "/cc_buttonBack") ?? ScriptedInput.NodePaths.find(item + "/cc_buttonClose");
    }

    /// <summary>A button that asks for a rewarded ad: tapped once per opening, and the dialog waits for its answer.</summary>
    public static bool isAdButton(GObject b) => AdButtons.Contains(b.name);

    static readonly HashSet<string> AdButtons = new(StringComparer.Ordinal)
    {
        "cc_buttonAd", "cc_buttonAdGet", "cc_buttonGotAd", "cc_buttonLvupAd", "cc_buttonMoneyAd", "cc_buttonRewardAd",
        "cc_buttonSpeedAd", "cc_buttonSpeedUpAd", "cc_buttonStartAd", "cc_button_ad",
    };

    // a dialog under another is played once the one on top has gone
    public override bool wants(AutoplayContext c) => AutoplayWorld.panel<T>() is { } d && AutoplayWorld.shown(d) && DialogNodes.onTop(d);

    public override void act(AutoplayContext c)
    {
        var dialog = AutoplayWorld.panel<T>()!;
        if (!ReferenceEquals(dialog, _seen)) { _seen = dialog; _taps = 0; _adAt = -1; _adsTapped.Clear(); since = _seenAt = c.now; }
        if (elapsed(c) < look) return;
        // an ad under way: its answer closes or changes the dialog; one that fails or never answers
        // leaves the plain reward (or the close button) to tap
        if (_adAt >= 0)
        {
            bool answered = c.adAnswers != _adAnswers;
            if (!answered && c.now - _adAt < AdPatience) return;
            if (answered && c.now - _adAt < 1) return;
            _adAt = -1;
            if (!answered) Log.Info(AutoplayPlanner.LogPrefix + "the ad did not answer in " + AdPatience.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s: goes on without it");
        }
        if (_taps < taps)
        {
            foreach (var b in buttons(dialog))
            {
                if (b == null) continue;
                bool ad = isAdButton(b);
                if (ad && _adsTapped.Contains(b.name)) continue;
                if (!c.controls.tap(b, out var why))
                {
                    Log.Debug(AutoplayPlanner.LogPrefix + b.name + ": " + why);
                    if (DialogNodes.closeBannerOver(c, b)) { rest(c, 1); return; }
                    continue;
                }
                if (ad) { _adsTapped.Add(b.name); _adAt = c.now; _adAnswers = c.adAnswers; }
                else _taps++;
                Log.Info(AutoplayPlanner.LogPrefix + said(dialog, b));
                rest(c, 0.8);
                return;
            }
            // a dialog that closes itself waits for its button (a box's shows once its cards landed)
            if (!closes) { rest(c, 1); return; }
            _taps = taps;
        }
        if (!closes) { rest(c, 1); return; }
        // a dialog over it (a reward shown) goes first: the back key would ask to quit the game
        // a close button under the native banner: the banner is closed first, as a player would; one
        // that a tap does not reach otherwise goes with the back key
        var close = closeButton(dialog);
        if (c.controls.tap(close, out var closeWhy)) { if (closing != null) Log.Info(AutoplayPlanner.LogPrefix + closing); }
        else
        {
            Log.Debug(AutoplayPlanner.LogPrefix + "the close button: " + closeWhy);
            if (DialogNodes.closeBannerOver(c, close)) { rest(c, 1); return; }
            if (c.now - _seenAt > 20) c.controls.back();
        }
        rest(c, 1);
    }
}

/// <summary>The exchange shop: a free box, else a box for diamonds it can pay, else one for an ad; then closed.</summary>
public sealed class ExchangeShopGoal : DialogGoal<PanelExchangeManagerDialog>
{
    public override string name => "take a box in the exchange shop";

    protected override IEnumerable<GObject?> buttons(PanelExchangeManagerDialog d)
    {
        var items = new List<CustomExchangeBoxItem>();
        foreach (var row in new CustomComponent?[] { d.customManagerRow, d.customCoinRow, d.customDiamondRow })
            if (row is IExchangeBoxRow r)
                foreach (var i in r.items) if (i != null) items.Add(i);
        foreach (var i in items) yield return i.buttonGotFree;
        // an entry bought a while ago waits out its gap: its ad button only tells how long
        foreach (var i in items) if (!waiting(i)) yield return i.buttonGotAd;
        foreach (var i in items)
            if (i.exchangeData != null && (mItem.Inst?.getItemAmount(ITEM_ID.DIAMOND, true) ?? 0) >= i.exchangeData.costCount)
                yield return i.buttonGotDiamond;
    }

    static bool waiting(CustomExchangeBoxItem i)
    {
        var row = i.exchangeData;
        var info = mgrGame.getExchangeShopItemInfo(i.exchangeShopId);
        return row != null && row.loopGetGap > 0 && info != null && info.lastBoughtTime + row.loopGetGap > Tools.nowSecond();
    }

    protected override string said(PanelExchangeManagerDialog d, GObject b)
    {
        var item = b.parent as CustomExchangeBoxItem;
        return $"takes {item?.exchangeData?.name ?? "a box"} in the exchange shop ({b.name})";
    }
}

/// <summary>A box's cards: confirmed once its button shows (the dialog closes itself).</summary>
public sealed class BoxGotGoal : OneTapGoal<PanelBoxGotDialog>
{
    public BoxGotGoal() : base("confirm a box", static d => d.buttonEvent, "confirms the box") { }
}

/// <summary>A dialog that closes itself once its one button is tapped.</summary>
public abstract class OneTapGoal<T> : DialogGoal<T> where T : PanelBase
{
    readonly string _name, _said;
    readonly Func<T, GObject?> _button;

    protected OneTapGoal(string name, Func<T, GObject?> button, string said)
    {
        _name = name;
        _button = button;
        _said = said;
    }

    public override string name => _name;
    protected override bool closes => false;
    protected override IEnumerable<GObject?> buttons(T d) { yield return _button(d); }
    protected override string said(T d, GObject b) => _said;
}

/// <summary>A dialog only looked at, then closed by its close button.</summary>
public abstract class LookGoal<T> : DialogGoal<T> where T : PanelBase
{
    readonly string _name;
    readonly string? _closing;
    readonly Func<T, GObject?> _close;

    protected LookGoal(string name, Func<T, GObject?> close, string? closing = null)
    {
        _name = name;
        _close = close;
        _closing = closing;
    }

    public override string name => _name;
    protected override double look => 1.5;
    protected override IEnumerable<GObject?> buttons(T d) { yield break; }
    protected override GObject? closeButton(T d) => _close(d);
    protected override string? closing => _closing;
    protected override string said(T d, GObject b) => "";
}

/// <summary>Finds the nodes a goal taps, by name or by kind, under a panel's content.</summary>
public static class DialogNodes
{
    /// <summary>The dialogs some goal plays: the goal that closes the others leaves them alone.</summary>
    public static readonly HashSet<Type> played = new();

    public static IEnumerable<GObject> named(GObject? root, string name)
    {
        if (root is not GComponent c) yield break;
        for (int i = 0; i < c.numChildren; i++)
        {
            var child = c.getChildAt(i);
            if (child.name == name) yield return child;
            foreach (var d in named(child, name)) yield return d;
        }
    }

    public static IEnumerable<T> ofKind<T>(GObject? root) where T : GObject
    {
        if (root is not GComponent c) yield break;
        for (int i = 0; i < c.numChildren; i++)
        {
            var child = c.getChildAt(i);
            if (child is T t) yield return t;
            foreach (var d in ofKind<T>(child)) yield return d;
        }
    }

    /// <summary>The native banner lies over a button the autoplay needs: the banner's own close button is
    /// tapped, as a player would; false when the banner is not in the way.</summary>
    public static bool closeBannerOver(AutoplayContext c, GObject? button)
    {
        if (AutoplayWorld.bannerOver(button) is not { } banner || !c.controls.tap(banner.button_close, out _)) return false;
        Log.Info(AutoplayPlanner.LogPrefix + "closes the native banner over " + button!.name);
        return true;
    }

    /// <summary>The topmost dialog shown over the main screen (its banner and the UI tutorial's mask
    /// aside), or null when only the HUD shows.</summary>
    public static PanelBase? topDialog()
    {
        for (int layer = PANEL_LAYER.TOP; layer >= PANEL_LAYER.UI; layer--)
        {
            var panels = Director.getPanels(layer);
            for (int i = panels.Count - 1; i >= 0; i--)
            {
                var p = panels[i];
                if (p is PanelGame or PanelLocalBanner or PanelGuide || !AutoplayWorld.shown(p)) continue;
                // a panel no goal plays and not named a dialog (a tip, a curtain) covers nothing
                bool isPlayed;
                lock (played) isPlayed = played.Contains(p.GetType());
                ViewBase.splitSourceName(p.getSourceName(), out _, out var item);
                if (isPlayed || item.EndsWith("Dialog", StringComparison.Ordinal)) return p;
            }
        }
        return null;
    }

    /// <summary>No other dialog lies over this one.</summary>
    public static bool onTop(PanelBase dialog) => topDialog() is not { } top || ReferenceEquals(top, dialog);

    /// <summary>No dialog over the HUD: only the main screen, its banner (and the pop-up layers' tips) show.</summary>
    public static bool onlyHud()
    {
        for (int layer = PANEL_LAYER.TOP; layer >= PANEL_LAYER.UI; layer--)
            foreach (var p in Director.getPanels(layer))
                if (p is not (PanelGame or PanelLocalBanner) && AutoplayWorld.shown(p)) return false;
        return true;
    }
}

/// <summary>An item shown as got (a sign-in's or a quest's reward): taken.</summary>
public sealed class ItemGetGoal : OneTapGoal<PanelItemGet>
{
    public ItemGetGoal() : base("take an item shown", static d => d.buttonReward, "takes the item shown") { }
}

/// <summary>The town's construction dialog: the build button.</summary>
public sealed class TownConstructionGoal : DialogGoal<PanelTownBuildingPreviewDialog>
{
    public override string name => "build a town building";
    protected override IEnumerable<GObject?> buttons(PanelTownBuildingPreviewDialog d)
    {
        if (d.ctx is { } x && mgrTown.isEnoughUpgrade(x.buildingId)) yield return d.buttonBuild;
    }
    protected override string said(PanelTownBuildingPreviewDialog d, GObject b) => $"builds town building {d.ctx?.buildingId}";
}

/// <summary>A town building under construction: its ad speed-up, then finished for diamonds when they
/// pay for it with plenty to spare, else closed.</summary>
public sealed class TownSpeedUpGoal : DialogGoal<PanelTownBuildPreviewDialog>
{
    public override string name => "speed up a town building";
    protected override IEnumerable<GObject?> buttons(PanelTownBuildPreviewDialog d)
    {
        yield return d.buttonSpeedUpAd;
        int id = d.ctx?.buildingId ?? 0;
        long diamonds = mItem.Inst?.getItemAmount(ITEM_ID.DIAMOND, true) ?? 0;
        if (id != 0 && mgrTown.isEnoughtCompleteNow(id) && mgrTown.getCompleteNowCost(id) * 3 <= diamonds) yield return d.buttonCompleteNow;
    }
    protected override string said(PanelTownBuildPreviewDialog d, GObject b) =>
        b.name == "cc_buttonCompleteNow" ? $"finishes town building {d.ctx?.buildingId} for diamonds" : "watches an ad to speed up a town building";
}

/// <summary>The production speed-up bank: one ad's minutes added, then closed.</summary>
public sealed class ProductionSpeedUpGoal : DialogGoal<PanelGameSpeedUpDialog>
{
    public override string name => "speed production up by an ad";
    protected override IEnumerable<GObject?> buttons(PanelGameSpeedUpDialog d) { yield return d.buttonSpeedUpAd; }
    protected override GObject? closeButton(PanelGameSpeedUpDialog d) => d.buttonClose;
    protected override string said(PanelGameSpeedUpDialog d, GObject b) => "watches an ad to speed production up";

    /// <summary>The bank is nearly empty: a minute or less left.</summary>
    public static bool worth() => mgrGame.getGameSpeedUpLeftTime() <= 60;
}

/// <summary>The channel's privacy consent: agreed.</summary>
public sealed class PrivacyGoal : OneTapGoal<PanelPrivacyTip>
{
    public PrivacyGoal() : base("agree to the privacy consent", static d => d.buttonYes, "agrees to the privacy consent") { }
}

/// <summary>The game-drawn native interstitial: a look, then closed by its close button.</summary>
public sealed class NativeInterstitialGoal : LookGoal<PanelLocalInterstitial>
{
    public NativeInterstitialGoal() : base("close the native interstitial", static d => d.button_close, "closes the native interstitial") { }
}

/// <summary>The manager dialog: a card's welcome diamond or its level-up dialog.</summary>
public sealed class ManagerDialogGoal : DialogGoal<PanelManagerDialog>
{
    public override string name => "look after the managers";
    protected override int taps => 3;
    protected override IEnumerable<GObject?> buttons(PanelManagerDialog d)
    {
        foreach (var card in DialogNodes.ofKind<CustomManagerItem>(d))
        {
            var id = card.roleId;
            if ((mItem.Inst?.getItemAmount(id, true) ?? 0) == 0) continue;
            // a new manager's welcome diamond, or a level its fragments pay for (a manager at the top has none)
            if (!mgrGrieveRole.isReceivedNewReward(id) || levels(id)) yield return card.buttonEvent;
        }
    }
    protected override string said(PanelManagerDialog d, GObject b) =>
        $"taps manager {(b.parent as CustomManagerItem)?.roleId}'s card";

    static bool levels(string id)
    {
        var row = db.get_role_db(id);
        if (row == null) return false;
        var next = mgrGrieveRole.getNextGrieveRolePropertyLevelData(id, IdText.of(row.grievePropertyId));
        return next != null && (mItem.Inst?.getItemAmount(id, true) ?? 0) >= next.upgradeNeedCount;
    }
}

/// <summary>A manager's level-up dialog: one level bought, then closed.</summary>
public sealed class ManagerLevelUpGoal : DialogGoal<PanelManagerLevelUpDialog>
{
    public override string name => "level a manager";
    protected override IEnumerable<GObject?> buttons(PanelManagerLevelUpDialog d) { yield return d.buttonLevelUp; }
    protected override string said(PanelManagerLevelUpDialog d, GObject b) => "levels a manager";
}

/// <summary>The hero-upgrade dialog: one level of the first row the coins pay for, then closed.</summary>
public sealed class HeroDialogGoal : DialogGoal<PanelMainRoleDialog>
{
    public override string name => "buy a hero level";
    protected override IEnumerable<GObject?> buttons(PanelMainRoleDialog d)
    {
        foreach (var row in DialogNodes.ofKind<CustomMainRoleItem>(d)) yield return row.buttonLvup;
    }
    protected override string said(PanelMainRoleDialog d, GObject b) => "buys a hero level";
}

/// <summary>The step research dialog: the next research the diamonds pay for selected in its grid and
/// started, or a running one selected and sped up by an ad.</summary>
public sealed class StepResearchGoal : DialogGoal<PanelStepResearchDialog>
{
    PanelStepResearchDialog? _seen;
    int _selects;

    public override string name => "start a research";
    protected override int taps => 2;

    protected override IEnumerable<GObject?> buttons(PanelStepResearchDialog d)
    {
        if (d.customResearchInfo is not { } info) yield break;
        if (info.page == STEP_RESEARCH_TYPE.valid) yield return info.buttonSelectLvup;
        if (info.page == STEP_RESEARCH_TYPE.researching) yield return info.buttonSpeedAd;
    }

    /// <summary>The cell worth selecting: a research to start that the diamonds pay for, lowest level
    /// first, else one that runs (for its ad).</summary>
    static CustomStepResearchItem? wanted(PanelStepResearchDialog d)
    {
        long diamonds = mItem.Inst?.getItemAmount(ITEM_ID.DIAMOND, true) ?? 0;
        CustomStepResearchItem? start = null, running = null;
        foreach (var cell in d.listItemStepAll)
        {
            if (cell == null) continue;
            var row = db.get_step_research_level_db(cell.getResearchId());
            if (row == null) continue;
            int type = mgrResearch.getStepResearchTypeIndex(row.id);
            if (type == STEP_RESEARCH_TYPE.valid && row.upgradeCost <= diamonds
                && (start == null || row.level < db.get_step_research_level_db(start.getResearchId())!.level)) start = cell;
            if (type == STEP_RESEARCH_TYPE.researching) running ??= cell;
        }
        return start ?? running;
    }

    public override void act(AutoplayContext c)
    {
        var d = AutoplayWorld.panel<PanelStepResearchDialog>()!;
        if (!ReferenceEquals(d, _seen)) { _seen = d; _selects = 0; }
        if (c.now - since >= look && _selects < 3 && wanted(d) is { } cell && !ReferenceEquals(cell, d.selectResearchItem))
        {
            _selects++;
            if (c.controls.tapUnder(cell, d.graphEvent, out var why))
            {
                Log.Info(AutoplayPlanner.LogPrefix + "selects research " + cell.getResearchId());
                rest(c, 0.5);
                return;
            }
            Log.Debug(AutoplayPlanner.LogPrefix + "research " + cell.getResearchId() + ": " + why);
        }
        base.act(c);
    }

    protected override string said(PanelStepResearchDialog d, GObject b) =>
        b.name == "cc_buttonSpeedAd" ? "watches an ad to speed up the research" : "starts research " + d.selectResearchItem?.getResearchId();
}

/// <summary>A building's research level-up dialog: the level-up, then closed.</summary>
public sealed class BuildingResearchGoal : DialogGoal<PanelBuildingResearchLevelUpDialog>
{
    public override string name => "level a building's research";
    protected override IEnumerable<GObject?> buttons(PanelBuildingResearchLevelUpDialog d) { yield return d.buttonLevelUp; }
    protected override string said(PanelBuildingResearchLevelUpDialog d, GObject b) => "levels a building's research";
}

/// <summary>The daily quests: a finished quest's reward and a full box, then closed.</summary>
public sealed class DailyQuestGoal : DialogGoal<PanelDailyQuest>
{
    public override string name => "claim the daily quests";
    protected override int taps => 4;
    protected override IEnumerable<GObject?> buttons(PanelDailyQuest d)
    {
        foreach (var q in DialogNodes.ofKind<CustomItemDailyQuest>(d)) yield return q.buttonReceive;
        for (int box = 1; box <= 3; box++)
            if (mgrQuest.canRewardBox(box)) yield return box switch { 1 => d.buttonBox1, 2 => d.buttonBox2, _ => d.buttonBox3 };
    }
    protected override string said(PanelDailyQuest d, GObject b) => b.name == "cc_buttonReceive" ? "claims a daily quest" : "opens a quest box";
}

/// <summary>A quest's reward: doubled by an ad.</summary>
public sealed class QuestRewardGoal : DialogGoal<PanelDailyQuestAdReward>
{
    public override string name => "take a quest reward";
    protected override bool closes => false;
    protected override IEnumerable<GObject?> buttons(PanelDailyQuestAdReward d) { yield return d.buttonRewardAd; yield return d.buttonReward; }
    protected override string said(PanelDailyQuestAdReward d, GObject b) =>
        b.name == "cc_buttonRewardAd" ? "watches an ad for a double quest reward" : "takes a quest reward";
}

/// <summary>The sign-in: the day signed, then its ad reward for an ad, then closed.</summary>
public sealed class SignGoal : DialogGoal<PanelSign>
{
    public override string name => "sign the day";
    protected override int taps => 2;
    protected override IEnumerable<GObject?> buttons(PanelSign d)
    {
        foreach (var i in DialogNodes.ofKind<CustomItemSign>(d))
        {
            int state = CustomItemSign.stateOf(i.dayId);
            if (state == CustomItemSign.STATE_NORMAL_OPEN) yield return i.buttonReward;
            else if (state == CustomItemSign.STATE_AD_OPEN) yield return i.buttonRewardAd;
        }
    }
    protected override string said(PanelSign d, GObject b) =>
        b.name == "cc_buttonRewardAd" ? "watches an ad for the sign-in's ad reward" : "signs the day";

    /// <summary>Today still offers its reward or its ad reward.</summary>
    public static bool offers()
    {
        if (mgrSign.containNormalSign()) return true;
        int day = mgrSign.getCurrSignDay();
        return CustomItemSign.stateOf(day) == CustomItemSign.STATE_AD_OPEN;
    }
}

/// <summary>The offline earnings: taken (the dialog closes itself).</summary>
public sealed class OfflineRewardGoal : OneTapGoal<PanelOfflineReward>
{
    public OfflineRewardGoal() : base("take the offline earnings", static d => d.buttonReward, "takes the offline earnings") { }
}

/// <summary>The settings: a look, then closed.</summary>
public sealed class SettingsGoal : LookGoal<PanelSetting>
{
    public SettingsGoal() : base("look at the settings", static d => d.buttonClose) { }
}

/// <summary>The ride offer: taken for an ad.</summary>
public sealed class RideOfferGoal : DialogGoal<PanelAdDrive>
{
    public override string name => "take the ride offer";
    // it opens without an animation: answered at once, before a tutorial's mask can come over it
    protected override double look => 0.2;
    protected override bool closes => false;
    protected override IEnumerable<GObject?> buttons(PanelAdDrive d) { yield return d.buttonRewardAd; yield return d.buttonFree; yield return d.buttonBack; }
    protected override string said(PanelAdDrive d, GObject b) => b.name == "cc_buttonBack" ? "declines the ride offer" : "takes the ride offer";
}

/// <summary>The grandfather's gift for an ad: watched (an ad that fails leaves him sent off by the close button).</summary>
public sealed class CoinAdOfferGoal : DialogGoal<PanelAdGrandfatherDialog>
{
    public override string name => "take the grandfather's offer";
    protected override bool closes => false;
    protected override IEnumerable<GObject?> buttons(PanelAdGrandfatherDialog d) { yield return d.buttonAd; yield return d.buttonClose; }
    protected override string said(PanelAdGrandfatherDialog d, GObject b) => b.name == "cc_buttonAd" ? "watches an ad for the grandfather's gift" : "leaves the grandfather's offer";
}

/// <summary>
/// A HUD button tapped now and then while only the HUD shows: the dialog it opens is a goal of its own.
/// </summary>
public sealed class HudButtonGoal : AutoplayGoal
{
    readonly string _button, _what;
    readonly double _every;
    readonly Func<bool>? _worth;

    public HudButtonGoal(string button, string what, double every, Func<bool>? worth = null)
    {
        _button = "PanelGame/" + button;
        _what = what;
        _every = every;
        _worth = worth;
    }

    public override string name => "open " + _what;

    public override bool wants(AutoplayContext c)
    {
        var w = c.world;
        if (!w.inGame || !w.tutorialDone || mgrGuide.isGuiding() || mgrTown.bTownShowing || !DialogNodes.onlyHud()) return false;
        if (Director.findPanel<PanelGame>(PANEL_LAYER.UI) is not { bLoadingTown: false, bBackToHub: false }) return false;
        if (_worth != null && !_worth()) return false;
        // the town is entered from outside a building's level area: its tip bar would stay over the town
        if (_button.EndsWith("cc_buttonTown", StringComparison.Ordinal) && UpgradeBuildingGoal.shownBar() != null) return false;
        var node = ScriptedInput.NodePaths.find(_button);
        return ScriptedInput.NodePaths.tryTapPoint(node, out _, out _) || AutoplayWorld.bannerOver(node) != null;
    }

    public override void act(AutoplayContext c)
    {
        c.controls.stand();
        if (c.controls.tap(_button, out _)) Log.Info(AutoplayPlanner.LogPrefix + "opens " + _what);
        else if (DialogNodes.closeBannerOver(c, ScriptedInput.NodePaths.find(_button))) return;
        rest(c, _every);
    }
}

/// <summary>
/// The town on screen: output collected, an affordable building built, a construction sped up, once
/// each per visit, then back to the hub.
/// </summary>
public sealed class TownGoal : AutoplayGoal
{
    readonly HashSet<string> _done = new(StringComparer.Ordinal);
    double _visit = -1;
    public override string name => "play the town";

    public override bool wants(AutoplayContext c) => mgrTown.bTownShowing && DialogNodes.onlyHud();

    public override void act(AutoplayContext c)
    {
        if (_visit < 0 || c.now - _visit > 60) { _visit = c.now; _done.Clear(); }
        if (elapsed(c) < 1.5) return;
        var game = Director.findPanel<PanelGame>(PANEL_LAYER.UI);
        foreach (var wgt in DialogNodes.ofKind<CustomTownBuildingProgress>(game))
        {
            int id = wgt.buildingId;
            if (id == 0 || !AutoplayWorld.shown(wgt)) continue;
            GObject? button = null;
            string what = "";
            if (mgrTown.isUnlockedBuildingId(id))
            {
                if (mgrTown.getBuildingOutputCount(id) > 0) { button = wgt.buttonEvent; what = "collect"; }
            }
            else if (mgrTown.getBuildingBuildCompleteTime(id) > 0) { button = wgt.buttonBuildingInfo; what = "speed"; }
            else if (mgrTown.isEnoughUpgrade(id)) { button = wgt.buttonEvent; what = "build"; }
            if (button == null || _done.Contains(what + id)) continue;
            if (!c.controls.tap(button, out _))
            {
                if (DialogNodes.closeBannerOver(c, button)) { rest(c, 1); return; }
                continue;
            }
            _done.Add(what + id);
            Log.Info(AutoplayPlanner.LogPrefix + what switch
            {
                "collect" => $"collects town building {id}'s output",
                "speed" => $"opens town building {id}'s construction",
                _ => $"opens town building {id}'s construction dialog",
            });
            rest(c, 1);
            return;
        }
        const string BackToHub = "PanelGame/cc_buttonBackToHub";
        if (c.controls.tap(BackToHub, out _)) Log.Info(AutoplayPlanner.LogPrefix + "goes back to the hub");
        else if (DialogNodes.closeBannerOver(c, ScriptedInput.NodePaths.find(BackToHub))) { rest(c, 1); return; }
        _visit = -1;
        rest(c, 3);
    }
}
