/*
 * Plays the reveal of a rolled box and pays out its contents along the way. onLoaded records where
 * the cells belong; after the idle transition showCards flies in the manager cards, whose landings
 * start their own counting and, with the last one, showItems. The last landing and the last
 * finished count meet in tryFinish, which offers the confirm. _handedOut keeps a manager from
 * being paid both by its card and in bulk, and _confirmed lets the final payout run once, in
 * confirm or, from Dispose, in closeEarly. The card type grants its own fragments through mItem;
 * the item cell only displays.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Gui;

namespace Game;

/// <summary>
/// Presents a rolled box with managers, and is the one place that grants it: the closed box glows and
/// opens, one card per manager flies out and counts its fragments in (raising a new manager to its first
/// level, turning fragments past the highest level into 5 diamonds each), then one cell per item; the
/// confirm button adds the items and closes. The button (and, in a tutorial, the automatic confirm 5 s
/// later) comes only once every card has counted all its fragments; a dialog that goes earlier adds what
/// each card had left, so nothing of the box is lost. Managers beyond the four cards and item entries
/// beyond the two cells are granted at confirm all the same.
/// </summary>
public sealed class PanelBoxGotDialog : PanelBase
{
    public const string SOUND_OPEN = "10225";
    public const string FX_GLOW_ONCE = "Assets/Art/effect/prefab/fx_ui_gift_glow_once.prefab";
    public const string FX_GLOW = "Assets/Art/effect/prefab/fx_ui_gift_glow.prefab";
    public const string MANAGER_ICON_PACKAGE = "Assets/Game/fgui/managericon/managericon";
    public const float AUTO_CONFIRM_SECONDS = 5f;
    /// <summary>
    /// In a box of five entries the fourth and fifth slots sit this far left and right of the first
    /// item cell's place.
    /// </summary>
    public const float HALF_CELL = 86f;

    public PanelBoxGotDialogContext? ctx;
    public readonly List<CustomExchangeRewardResultManagerItem> managerItemList = new();
    public readonly List<CustomExchangeRewardResultCoinItem> itemList = new();
    /// <summary>
    /// Landing slots by index: the manager cells' places first, then the item cells'. Items take
    /// the slots right after the managers, so with one manager and one item the item lands in slot
    /// 1, which is a manager cell's place.
    /// </summary>
    public readonly List<Vector2> originManagerPosList = new();
    public Timer? autoClickCloseTimer;
    /// <summary>
    /// True from the last landing until tryFinish schedules the button; cleared there so that a
    /// later call cannot schedule it again.
    /// </summary>
    bool _cardsLanded;
    /// <summary>
    /// Set before confirm or closeEarly pays anything, so a second click, the timer or Dispose
    /// cannot grant the items or run the completion callback again.
    /// </summary>
    bool _confirmed;
    /// <summary>
    /// True once onLoaded has got through with a box. A dialog refused for lack of one keeps it
    /// false, which tells Dispose there is no box to pay out.
    /// </summary>
    bool _built;
    /// <summary>Managers whose fragments are being added (their card counts, or they had no card).</summary>
    readonly HashSet<string> _handedOut = new(StringComparer.Ordinal);

    [UINode("cc_customRewardItemManager01")] public CustomExchangeRewardResultManagerItem? customRewardItemManager01;
    [UINode("cc_customRewardItemManager02")] public CustomExchangeRewardResultManagerItem? customRewardItemManager02;
    [UINode("cc_customRewardItemManager03")] public CustomExchangeRewardResultManagerItem? customRewardItemManager03;
    [UINode("cc_customRewardItemManager04")] public CustomExchangeRewardResultManagerItem? customRewardItemManager04;
    [UINode("cc_customRewardItemCoin01")] public CustomExchangeRewardResultCoinItem? customRewardItemCoin01;
    [UINode("cc_customRewardItemCoin02")] public CustomExchangeRewardResultCoinItem? customRewardItemCoin02;
    [UINode("cc_buttonEvent")] public GButton? buttonEvent;
    [UINode("cc_loaderBoxNormal")] public GLoader? loaderBoxNormal;
    [UINode("cc_loaderBoxOpen")] public GLoader? loaderBoxOpen;
    [UINode("cc_graphBoxHolder")] public GGraph? graphBoxHolder;

    public PanelBoxGotDialog()
    {
        panelLayer = PANEL_LAYER.FUNCTION;
        panelStyle = PANEL_STYLE.DIALOG;
        bOpenAndCloseAnim = false;
        bMaskClose = false;
    }

    public override string PANEL_NAME => "经理箱子获得";

    public override string getSourceName() => "ui://itemGot/PanelBoxGotDialog";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public override void onAddPreLoadRes(TaskManager task)
    {
        base.onAddPreLoadRes(task);
        if (!UIPackage.isLoaded("managericon")) task.addFguiPackage(MANAGER_ICON_PACKAGE);
    }

    /// <summary>
    /// A type other than 1 or 2 falls to the first pair, so an unknown type still shows a box; type
    /// 1 gives the 02 pictures and type 2 the 03 ones.
    /// </summary>
    public static (string normal, string open) boxPictures(int boxType) => boxType switch
    {
        2 => ("ui://itemGot/box_type_normal03", "ui://itemGot/box_type_open03"),
        1 => ("ui://itemGot/box_type_normal02", "ui://itemGot/box_type_open02"),
        _ => ("ui://itemGot/box_type_normal01", "ui://itemGot/box_type_open01"),
    };

    BoxInfo? box => ctx?.infoBox;

    public override void onLoaded()
    {
        if (buttonEvent != null) buttonEvent.visible = false;
        ctx = context as PanelBoxGotDialogContext;
        if (ctx?.infoBox == null)
        {
            Log.Error("PanelBoxGotDialog: opened without a PanelBoxGotDialogContext with a box; it closes");
            close(true);
            return;
        }
        var info = ctx.infoBox;
        var (normal, open) = boxPictures(info.boxType);
        var boxName = db.get_item_box_db(IdText.of(info.boxId))?.name;
        loaderBoxNormal?.show(normal, boxName);
        loaderBoxOpen?.show(open, boxName);

        foreach (var m in new[] { customRewardItemManager01, customRewardItemManager02, customRewardItemManager03, customRewardItemManager04 })
        {
            if (m == null) continue;
            m.showLevelupTip(false);
            managerItemList.Add(m);
        }
        foreach (var c in new[] { customRewardItemCoin01, customRewardItemCoin02 })
            if (c != null) itemList.Add(c);
        // Has to come before the loop below, which records the shifted places as landing slots;
        // fly later overwrites each cell's xy with the box's position, so the places could not be
        // read then.
        layout(info.totalCount);
        foreach (GObject cell in allCells())
        {
            cell.alpha = 0;
            originManagerPosList.Add(cell.xy);
        }
        if (loaderBoxNormal != null) loaderBoxNormal.visible = true;

        Timer.callLater(0.5f, () => mgrSound.playSoundById(SOUND_OPEN), displayObject);
        Timer.callLater(0.35f, () => { if (graphBoxHolder != null) addEffect(FX_GLOW_ONCE, graphBoxHolder, 0, 100, null); }, displayObject);
        // Without an idle transition the cards start at once, within this call; otherwise the end
        // of the transition starts them.
        var idle = resNode?.getTransition("idle");
        if (idle == null) afterIdle();
        else idle.play(afterIdle);
        _built = true;
        Log.Info("PanelBoxGotDialog: box " + info.boxId.ToString(CultureInfo.InvariantCulture) + " with " +
                 info.managerCount.ToString(CultureInfo.InvariantCulture) + " managers and " + info.itemCount.ToString(CultureInfo.InvariantCulture) + " items");
    }

    IEnumerable<GObject> allCells()
    {
        foreach (var m in managerItemList) yield return m;
        foreach (var c in itemList) yield return c;
    }

    /// <summary>
    /// Shifts slots sideways to suit the number of entries. One entry moves slot 0 by a whole cell
    /// width (0.5 * (3 - 1)), two move slots 0 and 1 by half a width, four put slot 3 at the first
    /// item cell's x, and five spread slots 3 and 4 around it. Three entries, or six and more, keep
    /// the package's places. Nothing moves unless four manager and two item cells were bound, since
    /// the cells are indexed directly.
    /// </summary>
    void layout(int total)
    {
        if (managerItemList.Count < 4 || itemList.Count < 2) return;
        var m1 = managerItemList[0];
        if (total <= 2)
        {
            float dx = m1.width * 0.5f * (3 - Math.Max(total, 1));
            managerItemList[0].x += dx;
            managerItemList[1].x += dx;
        }
        else if (total == 4) managerItemList[3].x = itemList[0].x;
        else if (total == 5)
        {
            // Reads the item cell's x before the next line moves it. In the other order the
            // manager would land on the old x, leaving 86 between the two cells instead of 172.
            managerItemList[3].x = itemList[0].x - HALF_CELL;
            itemList[0].x += HALF_CELL;
        }
    }

    void afterIdle()
    {
        if (isDisposed) return;
        if (graphBoxHolder != null) addEffect(FX_GLOW, graphBoxHolder, 0, 100, null);
        showCards();
    }

    Vector2 holderPos => graphBoxHolder?.xy ?? Vector2.Zero;

    void showCards()
    {
        var info = box!;
        var ids = new List<string>();
        if (info.managerInfoDict != null) ids.AddRange(info.managerInfoDict.Keys);
        // Managers beyond the cells get no card and stay out of _handedOut, which is how confirm
        // and closeEarly find them later.
        int shown = Math.Min(ids.Count, managerItemList.Count);
        if (shown == 0)
        {
            showItems();
            return;
        }
        for (int k = 0; k < shown; k++)
        {
            var cell = managerItemList[k];
            // Declared inside the loop so that each landing callback captures its own id, count
            // and last flag.
            string id = ids[k];
            int count = info.managerInfoDict![id];
            bool last = k == shown - 1;
            cell.setManagerId(id);
            cell.onGranted = ctx?.onFragmentsGranted;
            fly(cell, k, k, () =>
            {
                // Marked before the count begins: from here the card owes these fragments, and
                // finishNow pays the rest if the dialog goes. Without the mark handOut would grant
                // the full count a second time.
                _handedOut.Add(id);
                cell.showAddEff(count, onCardCounted);
                if (last) showItems();
            });
        }
    }

    /// <summary>A manager's fragments added at once, without a card; those past the highest level as diamonds.
    /// Managers past the four cards get theirs so at confirm.</summary>
    void handOut(string id)
    {
        // Add returns false for an id already in the set, so a manager paid by its card, or by an
        // earlier call, is skipped.
        if (!_handedOut.Add(id)) return;
        int n = box!.managerInfoDict![id];
        CustomExchangeRewardResultManagerItem.addAll(id, n);
        ctx?.onFragmentsGranted?.Invoke(id, n);
    }

    /// <summary>
    /// Sends a cell from the box to its slot in 0.3 s, starting k * 0.25 s after the call, so the
    /// fourth card (k = 3) lands at 1.05 s. Equal lengths with growing delays make the highest k
    /// land last, and both callers rely on that to know that the whole row has landed.
    /// </summary>
    void fly(GObject cell, int k, int index, Action landed)
    {
        cell.xy = holderPos;
        cell.scale = Vector2.Zero;
        // An index past the recorded slots leaves the cell where it was just put, at the box.
        var to = index < originManagerPosList.Count ? originManagerPosList[index] : cell.xy;
        // The cell has had alpha 0 since onLoaded; showing it only when the move starts keeps it
        // unseen during its delay.
        cell.tweenMove(to, 0.3f).setDelay(k * 0.25f).setEase(UIEase.Linear).onStart(_ => cell.alpha = 1).onComplete(() =>
        {
            // After Dispose the box is already paid out, so a late landing must not start a count.
            if (!isDisposed) landed();
        });
        cell.tweenScale(Vector2.One, 0.3f).setDelay(k * 0.25f).setEase(UIEase.Linear);
    }

    void showItems()
    {
        var info = box!;
        var ids = new List<string>(info.itemInfoDict.Keys);
        int shown = Math.Min(ids.Count, itemList.Count);
        // A box without items still has to reach landedAll, or the confirm button would not
        // appear.
        if (shown == 0)
        {
            landedAll();
            return;
        }
        for (int k = 0; k < shown; k++)
        {
            var cell = itemList[k];
            bool last = k == shown - 1;
            cell.setItemInfo(ids[k], info.itemInfoDict[ids[k]]);
            fly(cell, k, info.managerCount + k, () => { if (last) landedAll(); });
        }
    }

    void landedAll()
    {
        _cardsLanded = true;
        tryFinish();
    }

    void onCardCounted() => tryFinish();

    /// <summary>
    /// A card that has not landed is not counting either, so this is also true before the first
    /// landing; that is why tryFinish tests _cardsLanded as well.
    /// </summary>
    bool allCounted
    {
        get
        {
            foreach (var m in managerItemList)
                if (m.counting) return false;
            return true;
        }
    }

    /// <summary>The confirm button shows only after every card landed and finished counting.</summary>
    void tryFinish()
    {
        // Reached from landedAll and from each card that ends its count, and whichever comes last
        // passes. When the last card has ten fragments the items land first and the card's
        // callback passes; when every card has one fragment, the counts end on landing and
        // landedAll passes.
        if (!_cardsLanded || !allCounted || isDisposed) return;
        _cardsLanded = false;
        Timer.callLater(0.5f, () =>
        {
            if (isDisposed || _confirmed) return;
            if (buttonEvent != null) buttonEvent.visible = true;
            if (mgrGuide.isGuiding() || !mgrGame.isAllStageGuideCompleted())
                autoClickCloseTimer = Timer.callLater(AUTO_CONFIRM_SECONDS, confirm, displayObject);
        }, displayObject);
    }

    void on_click_buttonEvent()
    {
        confirm();
    }

    void confirm()
    {
        if (_confirmed) return;
        _confirmed = true;
        autoClickCloseTimer?.stop();
        autoClickCloseTimer = null;
        if (buttonEvent != null) buttonEvent.visible = false;
        // The cards have all been marked by now, so handOut pays only the managers without one.
        // The keys are copied because handOut calls out to onFragmentsGranted, and a dictionary
        // changed while it is being enumerated can throw.
        if (box?.managerInfoDict != null)
            foreach (var id in new List<string>(box.managerInfoDict.Keys)) handOut(id);
        grantItems();
        var cb = ctx?.complatedCallback;
        // The opener's exception is logged and goes no further, so the dialog still closes.
        if (cb != null)
            try { cb(); }
            catch (Exception e) { Log.Exception("PanelBoxGotDialog: the completion callback", e); }
        close(false);
    }

    void grantItems(bool bFlyEff = true)
    {
        var info = box;
        if (info == null) return;
        // Walks the box's dictionary and not the cells, so entries without a cell are included;
        // counts of zero or less add nothing.
        foreach (var (id, n) in info.itemInfoDict)
            if (n > 0) mItem.Inst?.addItem(id, n, -1, 0, bFlyEff);
    }

    public override void Dispose()
    {
        if (isDisposed) return;
        autoClickCloseTimer?.stop();
        autoClickCloseTimer = null;
        // a dialog that goes before the cards finished still grants the rest of their fragments
        foreach (var m in managerItemList) m.finishNow();
        // Comes after the counting cards have paid their rest, so what remains is the managers
        // whose card never landed or who had none, and the items. Both happen before base.Dispose,
        // while the dialog's own state is still in use.
        if (_built && !_confirmed) closeEarly();
        base.Dispose();
    }

    /// <summary>
    /// Gone before the confirm: every manager not counted yet gets its fragments, the items are added,
    /// and the opener hears the box is done, so its queue goes on and nothing of the box is lost.
    /// </summary>
    void closeEarly()
    {
        _confirmed = true;
        var info = box!;
        if (info.managerInfoDict != null)
            foreach (var id in new List<string>(info.managerInfoDict.Keys)) handOut(id);
        grantItems(false);
        Log.Info("PanelBoxGotDialog: closed before its confirm; box " + info.boxId.ToString(CultureInfo.InvariantCulture) + " granted whole");
        var cb = ctx?.complatedCallback;
        if (cb == null) return;
        try { cb(); }
        catch (Exception e) { Log.Exception("PanelBoxGotDialog: the completion callback", e); }
    }
}

/// <summary>
/// One manager card of the box dialog: the manager's head, name and level, its fragment bar against the
/// next level, and the count-in of the box's fragments one step every 0.3 s (a maxed manager's turn into
/// 5 diamonds each, added in one sum at the end).
/// </summary>
public sealed class CustomExchangeRewardResultManagerItem : CustomComponent
{
    public const int DIAMONDS_PER_FRAGMENT = 5;
    public const float STEP_SECONDS = 0.3f;

    public string? managerId;
    /// <summary>
    /// Counts fragments, not diamonds. Until end adds the sum, the diamonds exist only on the
    /// label.
    /// </summary>
    public int convertedManagerCount;
    /// <summary>Fragments of the box this card has still to add.</summary>
    public int left;
    /// <summary>
    /// The second half covers a started card with nothing to add, which counts as busy until end
    /// has set _ended; the callback that end invokes therefore finds this false.
    /// </summary>
    public bool counting => left > 0 || (_started && !_ended);
    Action? _callback;
    /// <summary>Told of every fragment granted (or turned into diamonds), so the saved box keeps only the rest.</summary>
    public Action<string, int>? onGranted;
    Timer? _loop;
    /// <summary>
    /// The level row that addOne measures the bar against. It is read when the count starts and
    /// again after the upgrade tried at the first fragment, the only upgrade the count-in asks for.
    /// </summary>
    db_d.grieve_role_level_db? _next;
    bool _started;
    bool _ended;

    [UINode("cc_imageNewFlag")] public GImage? imageNewFlag;
    [UINode("cc_imageLevelupTip")] public GImage? imageLevelupTip;
    [UINode("cc_loaderIcon")] public GLoader? loaderIcon;
    [UINode("cc_loaderConvertIcon")] public GLoader? loaderConvertIcon;
    [UINode("cc_labelName")] public GTextField? labelName;
    [UINode("cc_labelLevelProgress")] public GTextField? labelLevelProgress;
    [UINode("cc_labelLevel")] public GTextField? labelLevel;
    [UINode("cc_labelConvertCount")] public GTextField? labelConvertCount;
    [UINode("cc_labelItemCount")] public GTextField? labelItemCount;
    [UINode("cc_progressBar")] public GProgressBar? progressBar;
    [UINode("cc_groupProgress")] public GGroup? groupProgress;
    [UINode("cc_groupConvert")] public GGroup? groupConvert;
    [UINode("cc_groupFullFlag")] public GGroup? groupFullFlag;

    public override string getSourceName() => "ui://itemGot/CustomExchangeRewardResultManagerItem";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    string propertyId => IdText.of(db.get_role_db(managerId)?.grievePropertyId ?? 0);

    /// <summary>
    /// Read from the inventory at each use, so it includes what the count-in has just added; 0 when
    /// there is no inventory instance.
    /// </summary>
    long fragments => mItem.Inst?.getItemAmount(managerId, true) ?? 0;

    static string num(long v) => v.ToString(CultureInfo.InvariantCulture);

    public void setManagerId(string id)
    {
        managerId = id;
        var row = db.get_role_db(id);
        if (row == null) Log.Warning("CustomExchangeRewardResultManagerItem: no role_db row " + id);
        loaderIcon?.show(row?.headIcon, row?.name);
        if (labelName != null) labelName.text = row?.name ?? "";
        var cur = mgrGrieveRole.getCurrGrieveRolePropertyLevelData(id, propertyId);
        var next = mgrGrieveRole.getNextGrieveRolePropertyLevelData(id, propertyId);
        long a = fragments;
        if (labelLevel != null) labelLevel.text = num(Math.Max(1, cur?.level ?? 0));
        if (labelItemCount != null) labelItemCount.text = "";
        if (next != null)
        {
            // At least 1, so that the division below cannot be by zero. The bar is capped but the
            // text is not: 30 held of 20 needed gives a full bar and "30/20".
            int need = Math.Max(1, next.upgradeNeedCount);
            if (progressBar != null) progressBar.value = Math.Min(a, need) / (double)need * 100.0;
            if (labelLevelProgress != null) labelLevelProgress.text = num(a) + "/" + num(need);
        }
        else
        {
            if (progressBar != null) progressBar.value = 100;
            if (labelLevelProgress != null) labelLevelProgress.text = "";
        }
        if (groupFullFlag != null) groupFullFlag.visible = next == null;
        if (groupProgress != null) groupProgress.visible = next != null;
        // the package shows the tip: it is for a manager that can reach its next level now
        showLevelupTip(next != null && a >= Math.Max(1, next.upgradeNeedCount));
    }

    public void showLevelupTip(bool show)
    {
        if (imageLevelupTip != null) imageLevelupTip.visible = show;
    }

    /// <summary>
    /// The visibility of groupProgress is the card's record of whether a higher level exists:
    /// setManagerId sets it and addOne may clear it. Hiding that group for looks alone would turn
    /// the remaining fragments into diamonds, and so does a card where the group is not bound.
    /// </summary>
    bool belowTop => groupProgress?.visible ?? false;

    /// <summary>
    /// Starts the count-in; setManagerId has to come first, as the level rows and belowTop depend
    /// on it. The first fragment is added at once and the others by the loop, so ten fragments take
    /// nine intervals, 2.7 s. A count of zero or less ends immediately and still runs the callback.
    /// </summary>
    public void showAddEff(int count, Action? callback)
    {
        _callback = callback;
        _next = mgrGrieveRole.getNextGrieveRolePropertyLevelData(managerId, propertyId);
        left = Math.Max(0, count);
        // Tested before the first step, because that step adds a fragment and a new manager would
        // no longer show as holding none.
        if (imageNewFlag != null) imageNewFlag.visible = fragments == 0;
        if (labelItemCount != null) labelItemCount.text = num(count);
        _started = true;
        if (left == 0)
        {
            end();
            return;
        }
        step();
        // With a single fragment the step above has already run end; a loop started after that
        // would have nothing left to stop it.
        if (left > 0) _loop = Timer.callLoop(STEP_SECONDS, step, displayObject);
    }

    /// <summary>
    /// Handles one fragment, as a fragment or as a converted one, and ends the count with the last.
    /// It returns without lowering left when managerId is null, so the loop in finishNow depends on
    /// the id being set.
    /// </summary>
    void step()
    {
        if (left <= 0 || managerId == null) return;
        if (belowTop) addOne();
        else
        {
            if (groupConvert != null) groupConvert.visible = true;
            convertedManagerCount++;
            if (labelConvertCount != null) labelConvertCount.text = num((long)convertedManagerCount * DIAMONDS_PER_FRAGMENT);
        }
        left--;
        if (left <= 0) end();
    }

    void addOne()
    {
        mItem.Inst?.addItem(managerId, 1, -1, 0, false);
        onGranted?.Invoke(managerId!, 1);
        long current = fragments;
        // Holding exactly one means this was the manager's first fragment, so the first level is
        // tried now and the next level row read again.
        if (current == 1)
        {
            mgrGrieveRole.tryUpgradeGrieveRoleProperty(managerId!, propertyId);
            _next = mgrGrieveRole.getNextGrieveRolePropertyLevelData(managerId, propertyId);
        }
        if (_next == null)
        {
            // a first level that is already the highest: the card shows the full state
            showLevelupTip(false);
            if (groupFullFlag != null) groupFullFlag.visible = true;
            // This also makes belowTop false, so the following steps convert. A new manager with a
            // single level and four fragments keeps the first and turns the other three into 15
            // diamonds.
            if (groupProgress != null) groupProgress.visible = false;
            if (progressBar != null) progressBar.value = 100;
            if (labelLevelProgress != null) labelLevelProgress.text = "";
            return;
        }
        int need = Math.Max(1, _next.upgradeNeedCount);
        if (labelLevelProgress != null) labelLevelProgress.text = num(current) + "/" + num(need);
        if (progressBar != null)
        {
            // The bar's tween lasts 0.5 s but steps come every 0.3 s, so the previous one is
            // usually still running and would fight over the value. setTarget below is what lets
            // this kill find it.
            UITween.kill(progressBar);
            var bar = progressBar;
            UITween.toDouble(bar.value, Math.Min(current, need) / (double)need * 100.0, 0.5f).setTarget(bar).onUpdate(t => bar.value = t.value);
        }
        showLevelupTip(current >= need);
    }

    void end()
    {
        // finishNow calls end again after its last step has done so; without this guard the
        // diamonds would be added twice.
        if (_ended) return;
        _ended = true;
        _loop?.stop();
        _loop = null;
        if (convertedManagerCount > 0)
        {
            mItem.Inst?.addItem(ITEM_ID.DIAMOND, (long)convertedManagerCount * DIAMONDS_PER_FRAGMENT, -1, 0, false);
            // Reports the number of fragments converted, not the diamonds paid: three fragments
            // pay 15 diamonds and are reported as 3.
            if (managerId != null) onGranted?.Invoke(managerId, convertedManagerCount);
        }
        var cb = _callback;
        _callback = null;
        cb?.Invoke();
    }

    /// <summary>Adds at once whatever the count-in has left (the dialog is going).</summary>
    public void finishNow()
    {
        // A card that has not started is left alone, since its manager is not in _handedOut and
        // handOut pays it whole. For a started one the callback is dropped first, so ending the
        // count does not call back into the closing dialog.
        if (!_started || _ended) return;
        _callback = null;
        while (left > 0) step();
        end();
    }

    /// <summary>A manager without a card: every fragment added now, those past the highest level as diamonds.</summary>
    public static void addAll(string managerId, int count)
    {
        var prop = IdText.of(db.get_role_db(managerId)?.grievePropertyId ?? 0);
        int diamonds = 0;
        for (int i = 0; i < count; i++)
        {
            // Tested again for each fragment, because the first one can raise the manager to its
            // top level. Having no next level is not enough: at level 0 the fragment is still
            // added, so a single-level manager given four keeps one and gets 15 diamonds for the
            // rest.
            bool top = mgrGrieveRole.getNextGrieveRolePropertyLevelData(managerId, prop) == null &&
                       mgrGrieveRole.getCurrGrieveRolePropertyLevel(managerId, prop) > 0;
            if (top) { diamonds += DIAMONDS_PER_FRAGMENT; continue; }
            mItem.Inst?.addItem(managerId, 1, -1, 0, false);
            if ((mItem.Inst?.getItemAmount(managerId, true) ?? 0) == 1) mgrGrieveRole.tryUpgradeGrieveRoleProperty(managerId, prop);
        }
        if (diamonds > 0) mItem.Inst?.addItem(ITEM_ID.DIAMOND, diamonds, -1, 0, false);
    }
}

/// <summary>One item cell of the box dialog: the item's picture and count.</summary>
public sealed class CustomExchangeRewardResultCoinItem : CustomComponent
{
    [UINode("cc_labelCount")] public GTextField? labelCount;
    [UINode("cc_loaderIcon")] public GLoader? loaderIcon;

    public override string getSourceName() => "ui://itemGot/CustomExchangeRewardResultCoinItem";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    public void setItemInfo(string itemId, long count)
    {
        var row = db.get_item_db(itemId);
        if (row == null) Log.Warning("CustomExchangeRewardResultCoinItem: no item_db row " + itemId);
        string? icon = row == null ? null : PanelItemGet.largeIcon(row);
        // Without a row or an icon the loader keeps the picture it has, and the count below is
        // still written.
        if (!string.IsNullOrEmpty(icon)) loaderIcon?.show(icon, row?.name);
        if (labelCount != null) labelCount.text = Tools.formatNumber(count) ?? "";
    }
}
