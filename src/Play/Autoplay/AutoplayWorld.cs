using System.Numerics;
using Engine;
using Game;
using Gui;

namespace Play.Autoplay;

/// <summary>
/// What the autoplay reads of the game to decide, refreshed at every plan: the hero and its stack, the
/// stage's buildings with their areas, the unlock pads, the plants, the coins and the open panels. It
/// only reads; acting is the controls' business.
/// </summary>
public sealed class AutoplayWorld
{
    public sealed class Building
    {
        public baseBuildingScript script = null!;
        public int id;
        public int type;
        public int step;
        public int line;
        public baseDropAreaScript? drop;
        public baseCarryAreaScript? carry;
        public buildingLevelAreaScript? level;
        public baseReceiveMoneyAreaScript? money;
        public bool isMachine => type is BUILDING_TYPE.MACHINE2 or BUILDING_TYPE.MACHINE3 or BUILDING_TYPE.MACHINE4 or BUILDING_TYPE.MACHINE5;
        public bool isStore => type == BUILDING_TYPE.STORE;
        public bool isSeller => type == BUILDING_TYPE.SELLER;
    }

    /// <summary>The ids of a building's upgradable properties (assistants, carry, make time, fell value, price, speed, research).</summary>
    public static readonly string[] PropertyIds = { "1", "2", "3", "4", "5", "6", "7" };

    public stageBase? stage;
    public playerScript? hero;
    public Vector3 heroPos;
    public long coins, diamonds;
    /// <summary>The stage tutorial's current step (0 before the first starts).</summary>
    public int tutorialStep;
    public bool tutorialDone;
    public readonly List<Building> buildings = new();
    public readonly List<moneyUnlockAreaScript> pads = new();
    public readonly List<BambooPlantScript> plants = new();

    public bool inGame => stage != null && hero != null && EngineObject.exists(hero);

    /// <summary>In the game with the stage on screen (not the town): the hero can be walked.</summary>
    public bool onStage => inGame && !mgrTown.bTownShowing;

    /// <summary>Plan time of the last refresh.</summary>
    public double now;
    // buildings a goal gave up waiting at, until when: their goods go elsewhere meanwhile
    readonly Dictionary<int, double> _avoid = new();

    /// <summary>A stop that made no progress: goods look for another stop until the given plan time.</summary>
    public void avoid(int buildingId, double until) => _avoid[buildingId] = until;

    public bool avoided(Building b) => _avoid.TryGetValue(b.id, out var until) && now < until;

    // the searches below the stage and its buildings, kept while the objects below do not change shape
    readonly ComponentsBelow<baseDropAreaScript> _drops = new();
    readonly ComponentsBelow<baseCarryAreaScript> _carries = new();
    readonly ComponentsBelow<buildingLevelAreaScript> _levels = new();
    readonly ComponentsBelow<baseReceiveMoneyAreaScript> _moneys = new();
    readonly ComponentsBelow<moneyUnlockAreaScript> _pads = new();
    readonly ComponentsBelow<BambooPlantScript> _plants = new();
    readonly ComponentsBelow<grandfatherHolderScript> _grandfathers = new();
    readonly List<moneyUnlockAreaScript> _padsFound = new();
    readonly List<BambooPlantScript> _plantsFound = new();

    public void refresh(double now = 0)
    {
        this.now = now;
        buildings.Clear();
        pads.Clear();
        plants.Clear();
        coins = mItem.Inst?.getItemAmount(ITEM_ID.COIN, true) ?? 0;
        diamonds = mItem.Inst?.getItemAmount(ITEM_ID.DIAMOND, true) ?? 0;
        tutorialDone = mgrGame.isAllStageGuideCompleted();
        tutorialStep = tutorialDone ? 0 : mgrGame.getCurrStageGuidingId();
        stage = mgrGame.currStageBase;
        if (stage == null || !EngineObject.exists(stage)) { stage = null; hero = null; return; }
        hero = stage.mainRoleScript;
        if (hero != null && EngineObject.exists(hero)) heroPos = hero.transform.position;
        var root = mgrGame.currStageObject != null ? mgrGame.currStageObject.transform : stage.transform;
        foreach (var b in stage.loadedBuildingScriptList)
        {
            if (!AreaContacts.isUnlocked(b)) continue;
            var row = b.buildingData!;
            buildings.Add(new Building
            {
                script = b,
                id = b._buildingId,
                type = row.buildingType,
                step = row.stepNo,
                line = row.lineNo,
                drop = _drops.first(b.gameObject),
                carry = _carries.first(b.gameObject),
                level = _levels.first(b.gameObject),
                money = _moneys.first(b.gameObject),
            });
        }
        _padsFound.Clear();
        _pads.below(root, _padsFound);
        foreach (var pad in _padsFound)
            if (EngineObject.exists(pad) && pad.bCanShowUnlockArea && !pad.bUnlockedBuilding && pad.buildingData != null) pads.Add(pad);
        _plantsFound.Clear();
        _plants.below(root, _plantsFound);
        foreach (var p in _plantsFound)
            if (EngineObject.exists(p) && p.gameObject.activeInHierarchy) plants.Add(p);
        _drops.looked(); _carries.looked(); _levels.looked(); _moneys.looked(); _pads.looked(); _plants.looked(); _grandfathers.looked();
    }

    /// <summary>The goods on the hero's stack, top last.</summary>
    public IEnumerable<carryFoodObjectScript> carried()
    {
        if (hero == null) yield break;
        foreach (var go in hero.carryedGameObjestList)
        {
            if (!EngineObject.exists(go)) continue;
            var s = go.getComponent<carryFoodObjectScript>();
            if (s != null) yield return s;
        }
    }

    public int carriedCount => hero?.carryedGameObjestList.Count ?? 0;
    public bool heroFull => hero == null || hero.isMaxCarryed();

    /// <summary>Where goods of a line and step go next: raw goods into their line's store (which pays for
    /// them), other goods into the lowest machine of their line that works them (its input not full), else
    /// to their line's sell bar. A machine whose input is full is still where its goods go while it works;
    /// one that has stopped (its own output full) sends them to a sell bar whose wagon waits, else nowhere
    /// (the trash can). A store's own goods on a line without machines go to its bar while a wagon waits
    /// there, else back into the store.</summary>
    public Building? nextStop(int goodsLine, int goodsStep)
    {
        var own = storeOf(goodsLine);
        if (goodsStep == 0 && own != null) return own;
        // a store that hands its goods straight to its line's bar: they are sold while a wagon waits
        // there, else they go back into the store (it takes its own goods) rather than keep the hero
        if (own != null && own.line == goodsLine && own.step == goodsStep && sellerFedBy(own) is { } direct)
            return wagonWaiting(direct) || avoided(own) ? direct : own;
        // goods the town's next building is paid in are sold, not worked further
        if (tutorialDone && townWants(goodsStep) && sellerOf(goodsLine) is { } bar) return bar;
        Building? best = null, full = null;
        foreach (var b in buildings)
        {
            if (!b.isMachine || b.drop == null || !onLine(b, goodsLine) || !baseDropAreaScript.accepts(b.step, goodsStep)) continue;
            if (b.drop.isDropFulled(true)) { if (full == null || b.step < full.step) full = b; }
            else if (best == null || b.step < best.step) best = b;
        }
        if (best != null) return best;
        if (full != null)
        {
            // a full machine that works: the hero waits there rather than selling its goods raw
            if (!stopped(full) && !avoided(full)) return full;
            return waitingSeller(goodsLine);
        }
        return sellerOf(goodsLine);
    }

    public Building? nextStop(carryFoodObjectScript goods) => nextStop(goods.lineNo, goods.stepNo);

    /// <summary>The town's next building to build is paid in goods of the step sold at a bar, and not
    /// enough of them are sold yet (goods of a step no line makes do not count).</summary>
    public static bool townWants(int goodsStep)
    {
        if (goodsStep <= 0) return false;
        var rows = db.get_town_building_db_map();
        if (rows == null) return false;
        foreach (var (key, r) in rows)
        {
            if (!int.TryParse(key, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id)) continue;
            if (mgrTown.isUnlockedBuildingId(id) || mgrTown.getBuildingBuildCompleteTime(id) > 0) continue;
            if (r.preUnlockTownId != 0 && !mgrTown.isUnlockedBuildingId(r.preUnlockTownId)) continue;
            // a cost no line can pay leaves this building out of reach
            if (!made(r.costStepNo1, r.costStepCount1) || !made(r.costStepNo2, r.costStepCount2) || !made(r.costStepNo3, r.costStepCount3)) return false;
            return (r.costStepNo1 == goodsStep && mgrTown.getStepFoodCount(goodsStep) < r.costStepCount1)
                || (r.costStepNo2 == goodsStep && mgrTown.getStepFoodCount(goodsStep) < r.costStepCount2)
                || (r.costStepNo3 == goodsStep && mgrTown.getStepFoodCount(goodsStep) < r.costStepCount3);
        }
        return false;
    }

    static bool made(int step, int count)
    {
        if (count <= 0 || mgrTown.getStepFoodCount(step) >= count) return true;
        var lines = db.get_line_food_db_map();
        if (lines != null)
            foreach (var l in lines.Values)
                if (step <= l.lineFoodMaxStep) return true;
        return false;
    }

    /// <summary>A machine that takes nothing more: its input and its own output are both full.</summary>
    public static bool stopped(Building b) =>
        b.isMachine && b.drop != null && b.drop.isDropFulled(true) && b.script is baseBambooMachineScript m && m.isCarryFoodFull();

    /// <summary>A sell bar whose wagon waits, the goods' own line first; null when none.</summary>
    public Building? waitingSeller(int line)
    {
        if (sellerOf(line) is { } own && wagonWaiting(own)) return own;
        foreach (var b in buildings) if (b.isSeller && wagonWaiting(b)) return b;
        return null;
    }

    // buildings of line 0 serve every line; goods without a line (0) go anywhere
    static bool onLine(Building b, int line) => line == 0 || b.line == line || b.line == 0;

    public Building? storeOf(int line) => find(b => b.isStore && b.line == line) ?? store;
    public Building? sellerOf(int line) => find(b => b.isSeller && b.line == line) ?? seller;

    public Building? store => find(static b => b.isStore && b.line == 1) ?? find(static b => b.isStore);
    public Building? seller => find(static b => b.isSeller && b.line == 1) ?? find(static b => b.isSeller);

    /// <summary>The grandfather's place on the stage (the first below it), or null.</summary>
    public grandfatherHolderScript? grandfatherHolder() => stage != null ? _grandfathers.first(stage.gameObject) : null;

    public Building? find(Predicate<Building> p)
    {
        foreach (var b in buildings) if (p(b)) return b;
        return null;
    }

    public Building? byId(int id) => find(b => b.id == id);

    /// <summary>A building for the log: its name, id, and its input and output counts.</summary>
    public static string describe(Building b)
    {
        var sb = new System.Text.StringBuilder();
        sb.Append(b.script.buildingData?.name ?? "building").Append(" (").Append(b.id).Append(')');
        if (b.drop?.getFoodInfo() is { } i) sb.Append(", input ").Append(i.currCount).Append(" of ").Append(i.maxCount);
        if (b.carry != null) sb.Append(", output ").Append(b.carry.getOwnedCarryObjectCount());
        if (b.script is baseBambooMachineScript m && m.isCarryFoodFull()) sb.Append(" (full)");
        return sb.ToString();
    }

    /// <summary>The tutorial's step asks for goods carried or dropped (before their buyer is there).</summary>
    public bool tutorialMovesGoods
    {
        get
        {
            if (tutorialDone || tutorialStep == 0) return false;
            var row = db.get_stage_guide_db(IdText.of(tutorialStep));
            return row != null && (row.completeCarryingFoodIdCount is { Length: > 0 } || row.completeDropedFoodIdCount is { Length: > 0 });
        }
    }

    /// <summary>The sell bar's wagon stands there, waiting for goods.</summary>
    public static bool wagonWaiting(Building seller) => seller.drop?.getCurrentDropHolderObject() != null && !seller.drop.isDropFulled(false);

    /// <summary>The goods a sell bar's waiting wagon still has room for beyond what the bar's own
    /// assistants are bringing; 0 when no wagon waits.</summary>
    public static int wagonRoom(Building seller)
    {
        var holder = seller.drop?.getCurrentDropHolderObject();
        if (holder == null) return 0;
        int room = seller.script.getDropStackCount() - holder.transform.childCount;
        foreach (var a in seller.script.assistantDropList)
            if (EngineObject.exists(a)) room -= a.carryedGameObjestList.Count;
        return Math.Max(0, room);
    }

    /// <summary>The sell bar a store hands its goods to directly (no machine between them on its line), or null.</summary>
    public Building? sellerFedBy(Building store)
    {
        if (!store.isStore) return null;
        foreach (var b in buildings)
            if (b.isSeller && b.line == store.line) return b.step == store.step + 1 ? b : null;
        return null;
    }

    /// <summary>The tutorial step's marker below the stage, or null.</summary>
    public Transform? tutorialMarker()
    {
        var finger = stage?.guideFinger;
        if (finger?.guideScriptStepArr == null || tutorialStep == 0) return null;
        foreach (var s in finger.guideScriptStepArr)
            if (s.stepId == tutorialStep && EngineObject.exists(s)) return s.transform;
        return null;
    }

    /// <summary>The open panels' names, bottom layer first.</summary>
    public static List<string> openPanels()
    {
        var names = new List<string>();
        for (int layer = 0; layer <= PANEL_LAYER.NET_RECONECT; layer++)
            foreach (var p in Director.getPanels(layer))
            {
                ViewBase.splitSourceName(p.getSourceName(), out _, out var item);
                names.Add(item);
            }
        return names;
    }

    public static T? panel<T>() where T : PanelBase => Director.getOpenedPanel(typeof(T)) as T is { isDisposed: false } p ? p : null;

    /// <summary>A volume's middle: its box collider's centre in the world, else its own position.</summary>
    public static Vector3 centreOf(Component c)
    {
        var box = c.gameObject.getComponent<BoxCollider>();
        return box != null ? c.transform.transformPoint(box.center) : c.transform.position;
    }

    public static float flatDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    /// <summary>The game-drawn native banner when it lies over the node's centre (its strip takes the tap there).</summary>
    public static PanelLocalBanner? bannerOver(GObject? node)
    {
        var banner = panel<PanelLocalBanner>();
        if (banner == null || node == null || node.isDisposed || !node.onStage) return null;
        for (var h = Stage.hitTest(ScriptedInput.NodePaths.centreOf(node)); h != null; h = h.parent)
            if (ReferenceEquals(h, banner)) return banner;
        return null;
    }

    /// <summary>The node a UI panel shows on the stage, when shown.</summary>
    public static bool shown(GObject? node) => node != null && !node.isDisposed && node.onStage && ScriptedInput.NodePaths.isShown(node, out _);
}
