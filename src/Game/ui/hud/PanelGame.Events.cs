using System.Drawing;
using System.Globalization;
using System.Numerics;
using Engine;
using Gui;
using Tweening;

namespace Game;

/// <summary>
/// The main screen's reactions to the stage and the managers: the building tip bar that follows the
/// building whose level area the hero stands in (and the first-steps tutorial it starts), the
/// grandfather's gift bar, the word bubble of tutorial steps and camera flights, the money pop-ups and
/// the town button's first tip.
/// </summary>
public sealed partial class PanelGame
{
    public const string TIP_RESEARCH_LOCKED = "任意生产机器效率到达8级解锁";
    public const float TIP_BAR_UP = 150;
    public const float GRANDFATHER_BAR_UP = 60;

    /// <summary>The buildings whose level area the hero stands in.</summary>
    public readonly HashSet<int> enterLevelAreaBuilding = new();
    /// <summary>The building entered last; 0 = none.</summary>
    public int levelAreaBuildingId;
    /// <summary>The building the tip bar follows.</summary>
    public baseBuildingScript? scriptEnteredBuildingLevelArea;
    public Timer? syncBuildingAreaTipBarTimer;
    /// <summary>The grandfather the gift bar follows.</summary>
    public IAdGrandfatherVisitor? scriptAdGrandfather;
    public Timer? syncAdGrandfatherAreaTipBarTimer;
    public Sequence buildingCameraWordSeq;
    public bool bTipedTown;
    public Timer? townTipWordCloseTimer;

    Action? _followBuilding, _followGrandfather, _buildingBarShrunk, _grandfatherBarShrunk;
    bool _grandfatherBarLeaving;

    partial void registerHudEvents()
    {
        reg(BASE_MSG.START_ENERGY_INFINITE, static _ => { });
        reg(BASE_MSG.ADV_SHOW_SUC, onMsgAdvShowSuc);
        reg(BASE_MSG.MSG_JOY_STICKER_BEGIN, _ => { if (buttonStartGame != null) buttonStartGame.visible = false; });
        reg(BASE_MSG.MSG_UNLOCK_NEW_BUIDING, static _ => { });
        reg(BASE_MSG.MSG_BUILDING_CAMERA_WORD_GUIDE, onMsgBuildingCameraWordGuide);
        reg(BASE_MSG.SDK_GET_SHORTCUT_STATE_SUC, _ => applyDesktopButtonRule());
        reg(BASE_MSG.SDK_INSTALL_SHORTCUT_SUC, _ => updateButtonState());
        reg(BASE_MSG.MSG_MAIN_ROLE_RECEIVE_MONEY, onMsgMainRoleReceiveMoney);
        reg(BASE_MSG.MSG_REDUCE_ITEM_COUNT, onMsgReduceItemCount);
        reg(BASE_MSG.VIDEO_RECORDER_STATUS_CHANGED, _ => updateButtonState());
        reg(BASE_MSG.VIDEO_RECORDER_ACTION_CHANGED, _ => updateVideoShareStatus());
        reg(BASE_MSG.ADD_FAVORITE_SUCCESS, _ => { if (buttonFavorite != null) buttonFavorite.visible = false; });
        reg(BASE_MSG.MSG_TOWN_BUILDING_SCREEN_POS, data => placeTownProgressWidget(data));
        reg(BASE_MSG.MSG_UNLOCK_NEW_TOWN_BUIDING, _ => adaptTownProgress());
        reg(BASE_MSG.MSG_ENTER_BUILDING_LEVEL_AREA, onMsgEnterBuildingLevelArea);
        reg(BASE_MSG.MSG_EXIT_BUILDING_LEVEL_AREA, onMsgExitBuildingLevelArea);
        reg(BASE_MSG.MSG_STAGE_GUIDE_FINISH, onMsgStageGuideFinish);
        reg(BASE_MSG.MSG_AD_MACHINE_MAKE_SPEED_UP, _ => tryStartMachineMakeSpeedTimer());
        reg(BASE_MSG.MSG_STAGE_GUIDE_START, onMsgStageGuideStart);
        reg(BASE_MSG.MSG_STAGE_GUIDE_COMPLETE, _ => closeWord());
        reg(BASE_MSG.MSG_GUIDE_TOWN_SHOW_UI_BUTTON, onMsgGuideTownShowUiButton);
        reg(BASE_MSG.MSG_GUIDE_OPEN_PANEL_SIGN, static _ => Director.openPanelByWait<PanelSign>(null, null));
        reg(BASE_MSG.MSG_GRANDFATHER_OUT_COMPLETE, onMsgLeaveGrandfather);
        reg(BASE_MSG.MSG_ENTER_AD_GRANDFATHER_AREA, onMsgEnterAdGrandfatherArea);
        reg(BASE_MSG.MSG_EXIT_AD_GRANDFATHER_AREA, onMsgLeaveGrandfather);
        reg(BASE_MSG.MSG_GRANDFATHER_START_GET_OUT, onMsgLeaveGrandfather);
        reg(BASE_MSG.MSG_FREE_USE_DRIVE, data => addDrive(data as string ?? Convert.ToString(data, CultureInfo.InvariantCulture)));
        reg(BASE_MSG.MSG_PANEL_GAME_RES_NODE_ALPHA_CHANGE, onMsgPanelGameResNodeAlphaChange);
        // "MSG_ADAPT_MAP_RES_COMPLETED" (the start sequence) is registered as the panel loads
        reg(BASE_MSG.SDK_LAUNCH_REWARD_RESULT, _ => mgrGame.shineFguiNode(buttonLaunchReward));
    }

    void reg(string eventId, IEventHander handler) => QamEventDispatcher.RegisterEvent(eventId, this, handler);

    partial void disposeHud()
    {
        buildingCameraWordSeq.kill();
        syncBuildingAreaTipBarTimer?.stop();
        syncAdGrandfatherAreaTipBarTimer?.stop();
        townTipWordCloseTimer?.stop();
        _bubbleLoop?.stop();
    }

    void onMsgAdvShowSuc(object? data)
    {
        if (data is AdvUserData { advName: db.ADV_DB_ADVNAME.ad_get_drive } u) addDrive(u.param);
    }

    static int idOf(object? data) => data is int i ? i : Tools.safeParseInt(Convert.ToString(data, CultureInfo.InvariantCulture), 0);

    // ---- the building tip bar -----------------------------------------------------------------------------

    void onMsgEnterBuildingLevelArea(object? data)
    {
        int id = idOf(data);
        if (enterLevelAreaBuilding.Contains(id)) return;
        var row = db.get_building_db(IdText.of(id));
        if (row == null) return;
        if (row.levelUpPreUnlockBuildingId != 0 && !mgrBuilding.isUnlockedBuildingId(row.levelUpPreUnlockBuildingId)) return;
        if (row.buildingType == BUILDING_TYPE.RESEARCH && !anyMachineAtEfficiency8())
        {
            mgrAlert.alertText(TIP_RESEARCH_LOCKED);
            return;
        }
        enterLevelAreaBuilding.Add(id);
        levelAreaBuildingId = id;
        WorldTips.follow(ref syncBuildingAreaTipBarTimer, _followBuilding ??= followBuildingStep, displayObject);
    }

    /// <summary>Some building's production efficiency (property "3") stands at stored level 7, shown as 8, or higher.</summary>
    static bool anyMachineAtEfficiency8()
    {
        var map = db.get_building_db_map();
        if (map == null) return false;
        foreach (var key in map.Keys)
            if (mgrBuilding.getCurrBuildingPropertyLevel(key, BuildingProperty.MAKE_TIME) >= 7) return true;
        return false;
    }

    void followBuildingStep()
    {
        var bar = customBuildingTipBar;
        if (levelAreaBuildingId == 0 || bar == null) return;
        if (mgrTown.bTownShowing)
        {
            // the town covers every area the hero stands in, not only the followed one (nor one whose
            // building is gone): the bar leaves once, and the hero enters an area again to bring it back
            if (enterLevelAreaBuilding.Count == 0) return;
            enterLevelAreaBuilding.Clear();
            shrinkBuildingBar();
            return;
        }
        var building = scriptEnteredBuildingLevelArea;
        if (building == null || !EngineObject.exists(building) || building._buildingId != levelAreaBuildingId)
        {
            building = loadedBuilding(levelAreaBuildingId);
            if (building == null) return;
            scriptEnteredBuildingLevelArea = building;
        }
        var at = ToolsUI.worldToFguiPos(building.transform.position);
        float half = bar.width * 0.5f;
        if (at.X < half || at.X > GRoot.inst.width - half) return;
        bar.setBuildingId(building);
        bar.visible = true;
        var row = building.buildingData;
        if (row != null && !checkGuide(row.lineNo, row.stepNo)) return;
        // a building near the top edge keeps its bar whole on the screen
        bar.xy = WorldTips.onScreen(bar, new Vector2(at.X, at.Y - TIP_BAR_UP));
        drawLitOnTop(bar);
        if (bar.alpha == 0) popBar(bar);
    }

    /// <summary>The building bar's place among the main screen's pieces, beneath the buttons, as the package lays them.</summary>
    int _buildingBarIndex = -1;

    /// <summary>
    /// While the tutorial's mask lights the building's bar (its first steps' UI tutorial), the bar is drawn over
    /// the main screen's buttons, right under the word bubble, so a tap anywhere in the spotlight reaches it and
    /// its badge shows whole; at all other times it lies at its place beneath them.
    /// </summary>
    void drawLitOnTop(GObject bar)
    {
        var pane = resNode;
        if (pane == null || bar.parent != pane) return;
        if (_buildingBarIndex < 0) _buildingBarIndex = pane.getChildIndex(bar);
        int at = pane.getChildIndex(bar);
        int to = _buildingBarIndex;
        if (PanelGuide.lights(bar)) to = componentBuildWordGuide is { } bubble && bubble.parent == pane ? pane.getChildIndex(bubble) - (at < pane.getChildIndex(bubble) ? 1 : 0) : pane.numChildren - 1;
        if (at != to) pane.setChildIndex(bar, to);
    }

    static void popBar(GObject bar)
    {
        bar.alpha = 1;
        WorldTips.popIn(bar, 0);
    }

    static baseBuildingScript? loadedBuilding(int id)
    {
        var list = mgrGame.currStageBase?.loadedBuildingScriptList;
        if (list == null) return null;
        for (int i = 0; i < list.Count; i++)
            if (EngineObject.exists(list[i]) && list[i]._buildingId == id) return list[i];
        return null;
    }

    void onMsgExitBuildingLevelArea(object? data)
    {
        if (!enterLevelAreaBuilding.Remove(idOf(data)) || enterLevelAreaBuilding.Count > 0) return;
        shrinkBuildingBar();
    }

    void shrinkBuildingBar()
    {
        var bar = customBuildingTipBar;
        if (bar == null) return;
        WorldTips.shrink(bar, _buildingBarShrunk ??= onBuildingBarShrunk);
    }

    void onBuildingBarShrunk()
    {
        var bar = customBuildingTipBar;
        if (bar == null) return;
        if (enterLevelAreaBuilding.Count > 0)
        {
            // entered again while it shrank: the next follow step pops it back
            bar.alpha = 0;
            return;
        }
        syncBuildingAreaTipBarTimer?.stop();
        bar.alpha = 0;
        WorldTips.hideShrunk(bar);
        drawLitOnTop(bar);
        levelAreaBuildingId = 0;
        scriptEnteredBuildingLevelArea = null;
    }

    /// <summary>
    /// The first-steps tutorial that belongs to a building's tip bar, started when due; false while the bar
    /// must not be placed yet.
    /// </summary>
    public bool checkGuide(int lineNo, int stepNo)
    {
        if (lineNo != 1) return true;
        switch (stepNo)
        {
            case 1:
                if (!mgrGame.isCompletedStageGuideId(215)) return false;
                // while a step runs the tutorial would only log the request again, every 20 ms
                if (!mgrGuide.isFinished("1001") && !mgrGuide.isGuiding()) mgrGuide.startGuide("1001", false);
                return true;
            case 2:
                if (!mgrGame.isCompletedStageGuideId(260)) return false;
                if (!mgrGuide.isFinished("1011") && !mgrGuide.isGuiding()) mgrGuide.startGuide("1011", false);
                return true;
            case 3:
                if (!mgrGame.isAllStageGuideCompleted()) return false;
                afterTutorialGuide("1031", "8013");
                return true;
            case 4:
                if (!mgrGame.isAllStageGuideCompleted() || !mgrGuide.isFinished("1031")) return false;
                afterTutorialGuide("1041", "8014");
                return true;
            default:
                return true;
        }
    }

    /// <summary>The first upgrade of a building after the stage tutorial, shown once the coins pay for it.</summary>
    static void afterTutorialGuide(string guideId, string buildingId)
    {
        if (mgrGuide.isFinished(guideId) || mgrGuide.isGuiding()) return;
        if (mgrBuilding.getCurrBuildingPropertyLevel(buildingId, BuildingProperty.ASSISTANT_COUNT) != 0)
        {
            mgrGuide.markGuideFinished(guideId);
            return;
        }
        var next = mgrBuilding.getNextBuildingPropertyLevelData(buildingId, BuildingProperty.ASSISTANT_COUNT);
        if (next == null || (mItem.Inst?.getItemAmount(ITEM_ID.COIN, true) ?? 0) < next.upgradeCost) return;
        mgrGuide.startGuide(guideId, false);
    }

    // ---- the grandfather's gift bar -----------------------------------------------------------------------

    void onMsgEnterAdGrandfatherArea(object? data)
    {
        scriptAdGrandfather = data as IAdGrandfatherVisitor;
        if (scriptAdGrandfather is not Component c || c.gameObject == null || !c.gameObject.activeInHierarchy || scriptAdGrandfather.isLeaving) return;
        var bar = customAdGrandfatherTipBar;
        if (bar == null) return;
        UITween.kill(bar);
        // back in before the shrink ended: the bar pops in again instead of staying half shrunk
        if (_grandfatherBarLeaving) bar.alpha = 0;
        _grandfatherBarLeaving = false;
        bar.setItemInfo(scriptAdGrandfather.getItemInfo());
        WorldTips.follow(ref syncAdGrandfatherAreaTipBarTimer, _followGrandfather ??= followGrandfatherStep, displayObject);
    }

    void followGrandfatherStep()
    {
        var bar = customAdGrandfatherTipBar;
        if (bar == null) return;
        if (scriptAdGrandfather is not Component c || !EngineObject.exists(c))
        {
            syncAdGrandfatherAreaTipBarTimer?.stop();
            onMsgLeaveGrandfather(null);
            return;
        }
        bar.visible = true;
        WorldTips.placeAbove(bar, c.transform.position, GRANDFATHER_BAR_UP);
        if (bar.alpha == 0) popBar(bar);
    }

    void onMsgLeaveGrandfather(object? _)
    {
        var bar = customAdGrandfatherTipBar;
        if (bar == null || !bar.visible) return;
        _grandfatherBarLeaving = true;
        WorldTips.shrink(bar, _grandfatherBarShrunk ??= onGrandfatherBarShrunk);
    }

    void onGrandfatherBarShrunk()
    {
        var bar = customAdGrandfatherTipBar;
        if (bar == null || !_grandfatherBarLeaving) return;
        _grandfatherBarLeaving = false;
        syncAdGrandfatherAreaTipBarTimer?.stop();
        bar.alpha = 0;
        WorldTips.hideShrunk(bar);
        scriptAdGrandfather = null;
    }

    // ---- the word bubble ----------------------------------------------------------------------------------

    void showWord(string word, bool closeBySelf)
    {
        var bubble = componentBuildWordGuide;
        if (bubble == null) return;
        buildingCameraWordSeq.kill();
        var text = bubble.getChild("text");
        if (text != null) text.text = word.Replace("\\n", "\n", StringComparison.Ordinal);
        fitBubble(bubble, text as GTextField);
        bubble.visible = true;
        bubble.setScale(0, 0);
        var seq = Tween.sequence().append(scaleBubble(bubble, 0f, 1f));
        if (closeBySelf) seq.appendInterval(3f).append(scaleBubble(bubble, 1f, 0f));
        buildingCameraWordSeq = seq;
        placeBubble();
        WorldTips.follow(ref _bubbleLoop, _placeBubble ??= placeBubble, displayObject);
    }

    /// <summary>Margins round the bubble's words, across and down.</summary>
    public const float BUBBLE_MARGIN_X = 20, BUBBLE_MARGIN_Y = 16;

    /// <summary>The bubble takes the size of its words and its margins, about the place the package gives it.</summary>
    static void fitBubble(GComponent bubble, GTextField? text)
    {
        if (text == null) return;
        float w = text.textWidth + 2 * BUBBLE_MARGIN_X, h = text.textHeight + 2 * BUBBLE_MARGIN_Y;
        bubble.setSize(w, h);
        bubble.getChild("bg")?.setSize(w, h);
        text.setSize(text.textWidth, text.textHeight);
        text.setXY(BUBBLE_MARGIN_X, BUBBLE_MARGIN_Y);
    }

    static Tween scaleBubble(GObject bubble, float from, float to) =>
        Tween.value(from, to, 0.2f, v => { if (!bubble.isDisposed) bubble.setScale(v, v); });

    /// <summary>The bubble closes from its full size; one already closed stays so (a close from 1 would flash its last word).</summary>
    void closeWord()
    {
        var bubble = componentBuildWordGuide;
        if (bubble == null || bubble.scaleX <= 0) return;
        buildingCameraWordSeq.kill();
        buildingCameraWordSeq = Tween.sequence().append(scaleBubble(bubble, 1f, 0f));
    }

    // ---- the bubble's place -------------------------------------------------------------------------------

    /// <summary>The heights the bubble's middle may take, after the place the package gives it (between the
    /// top rows of buttons and the hero): 230, under the top row of buttons, where the second row leaves the
    /// middle free; 740, below the middle of the screen, where the hero stands and a camera flight shows what
    /// it flies to, and above the start button; 880, in the bottom row, beside the town button.</summary>
    static readonly float[] BubbleRows = { 230, 740, 880 };

    Timer? _bubbleLoop;
    Action? _placeBubble;
    Vector2 _bubbleHome;

    /// <summary>
    /// While the bubble shows, it stands where nothing else of the screen does: the first of its rows that
    /// none of the main screen's buttons, tips and money pop-ups, the joystick's base under a finger, the
    /// toasts, the tutorial mask's hole and tip, the hero or what a camera flight shows reaches (the least
    /// covered one when each is reached); the package's place comes first.
    /// </summary>
    void placeBubble()
    {
        var bubble = componentBuildWordGuide;
        if (bubble == null || bubble.isDisposed) return;
        if (bubble.scaleX <= 0 && !buildingCameraWordSeq.isActive)
        {
            _bubbleLoop?.stop();
            return;
        }
        float w = bubble.width, h = bubble.height;
        float left = _bubbleHome.X - (bubble.pivotAsAnchor ? bubble.pivotX * w : 0);
        float up = bubble.pivotAsAnchor ? bubble.pivotY * h : 0;
        var (hero, shown) = worldBoxes();
        float bestY = _bubbleHome.Y, least = float.MaxValue;
        for (int i = -1; i < BubbleRows.Length && least > 0; i++)
        {
            float y = i < 0 ? _bubbleHome.Y : BubbleRows[i];
            var box = new RectangleF(left, y - up, w, h);
            float covered = coveredAt(box, bubble) + overlap(box, hero) + overlap(box, shown);
            if (covered < least) (least, bestY) = (covered, y);
        }
        if (bubble.x != _bubbleHome.X || bubble.y != bestY) bubble.setXY(_bubbleHome.X, bestY);
    }

    /// <summary>Where the hero is drawn, and what the camera flight playing goes to show (empty when none).</summary>
    static (RectangleF hero, RectangleF shown) worldBoxes()
    {
        var stage = mgrGame.currStageBase;
        RectangleF hero = RectangleF.Empty, shown = RectangleF.Empty;
        if (stage == null) return (hero, shown);
        if (stage.mainRoleScript is { } role && EngineObject.exists(role)) WorldTips.drawnBox(role.gameObject, false, out hero);
        if (stage.bForceCameraMoveToTarget && stage.cameraFlightShows is { isDestroyed: false } what) WorldTips.drawnBox(what, true, out shown);
        return (hero, shown);
    }

    /// <summary>How much of a box what else the screen shows reaches (the sum of the overlaps).</summary>
    float coveredAt(RectangleF box, GObject bubble)
    {
        float sum = 0;
        var root = resNode;
        if (root != null)
            for (int i = 0; i < root.numChildren; i++)
            {
                var n = root.getChildAt(i);
                if (n == bubble || !(n is GButton || isPopUp(n)) || !Shown.isShown(n) || n.scaleX <= 0) continue;
                sum += overlap(box, n is GButton ? WorldTips.rootBox(n) : WorldTips.fullBox(n));
            }
        // the joystick's base, drawn where a finger drags
        if (joystick?.spriteBg is { alpha: > 0 } stick && Shown.isShown(stick)) sum += overlap(box, WorldTips.rootBox(stick));
        var toasts = ViewTipItem.itemList;
        for (int i = 0; i < toasts.Count; i++)
            if (!toasts[i].isDone && toasts[i].animNode is { } t) sum += overlap(box, WorldTips.rootBox(t));
        if (Director.findPanel<PanelGuide>(PANEL_LAYER.UI_TOP) is { isDisposed: false } guide)
        {
            var hole = guide.hole;
            sum += overlap(box, new RectangleF(hole.X, hole.Y, hole.Z - hole.X, hole.W - hole.Y));
            if (guide.comGuideTip is { } tip && Shown.isShown(tip)) sum += overlap(box, WorldTips.fullBox(tip));
        }
        return sum;
    }

    /// <summary>What pops up over the stage beside the bubble: the tips that follow the world and the money pop-ups.</summary>
    public bool isPopUp(GObject n) => WorldTips.isWorldTip(n) || n == comMoneyTip || n == comReduceMoneyTip;

    static float overlap(RectangleF a, RectangleF b)
    {
        float w = Math.Min(a.Right, b.Right) - Math.Max(a.Left, b.Left), h = Math.Min(a.Bottom, b.Bottom) - Math.Max(a.Top, b.Top);
        return w > 0 && h > 0 ? w * h : 0;
    }

    /// <summary>A camera flight's word that came while the HUD was transparent; it plays once the HUD shows.</summary>
    mgrGame.CommonParamObjectStruct? _heldCameraWord;

    bool hudTransparent => resNode != null && resNode.alpha <= 0;

    void onMsgBuildingCameraWordGuide(object? data)
    {
        if (data is not mgrGame.CommonParamObjectStruct p) return;
        if (hudTransparent)
        {
            // nobody would see it: not marked as shown yet
            _heldCameraWord = p;
            return;
        }
        showCameraWord(p);
    }

    /// <summary>The HUD is visible again: a word held back while it was transparent plays now.</summary>
    void playHeldCameraWord()
    {
        var p = _heldCameraWord;
        if (p == null || hudTransparent) return;
        _heldCameraWord = null;
        showCameraWord(p);
    }

    void showCameraWord(mgrGame.CommonParamObjectStruct p)
    {
        string? word;
        if (p.paramInt1 != 0)
        {
            var id = IdText.of(p.paramInt1);
            if (mgrGame.isBuildingCameraWordGuided(id)) return;
            mgrGame.markBuildingCameraWordGuide(id);
            word = db.get_building_db(id)?.unlockGuideTip;
        }
        else word = p.paramString1;
        if (string.IsNullOrEmpty(word)) return;
        showWord(word, true);
    }

    void onMsgStageGuideStart(object? _)
    {
        int id = mgrGame.getCurrStageGuidingId();
        if (mgrGame.isCompletedStageGuideId(id)) return;
        var row = db.get_stage_guide_db(IdText.of(id));
        if (row == null || string.IsNullOrEmpty(row.wordTipStr) || row.bDisableShopWordTip) return;
        showWord(row.wordTipStr!, false);
    }

    // ---- money pop-ups ------------------------------------------------------------------------------------

    void onMsgMainRoleReceiveMoney(object? data)
    {
        var tip = comMoneyTip;
        if (tip == null) return;
        long sum = data switch { long l => l, int i => i, _ => Tools.safeParseLong(Convert.ToString(data, CultureInfo.InvariantCulture), 0) };
        tip.visible = true;
        var label = tip.getChild("label");
        if (label != null) label.text = Tools.formatNumber(sum) ?? "";
        UITween.kill(tip);
        tip.setScale(0, 0);
        tip.tweenScale(Vector2.One, 0.6f).setEase(UIEase.ElasticOut).onComplete(() => tip.setScale(0, 0));
        Log.Info("PanelGame: money pop-up " + (label?.text ?? ""));
    }

    void onMsgReduceItemCount(object? data)
    {
        var tip = comReduceMoneyTip;
        if (tip == null || data is not ItemInfo { itemId: ITEM_ID.COIN } info) return;
        tip.visible = true;
        tip.xy = originPosComReduceMoneyTip;
        var label = tip.getChild("label");
        if (label != null) label.text = string.Format(CultureInfo.InvariantCulture, "-{0}", (float)Math.Abs((double)info.count));
        UITween.kill(tip);
        tip.setScale(0, 0);
        var down = new Vector2(originPosComReduceMoneyTip.X, originPosComReduceMoneyTip.Y + 100);
        tip.tweenScale(Vector2.One, 1f).setEase(UIEase.ElasticOut)
            .onComplete(() => tip.tweenMove(down, 0.5f).onComplete(() => tip.setScale(0, 0)));
    }

    // ---- the town button ----------------------------------------------------------------------------------

    void onMsgStageGuideFinish(object? _)
    {
        bool wasShown = buttonTown?.visible ?? false;
        adaptHubFunc();
        if (wasShown || buttonTown == null || !buttonTown.visible || bTipedTown) return;
        bTipedTown = true;
        if (!mgrTown.isUnlockedBuildingId(TOWN_GUIDE_BUILDING)) popTownTipWord(6f);
    }

    void onMsgGuideTownShowUiButton(object? _)
    {
        if (buttonTown == null) return;
        buttonTown.visible = true;
        var lockCtrl = buttonTown.getController("lock");
        if (lockCtrl != null) lockCtrl.selectedIndex = 1;
    }

    /// <summary>The town button's tip word pops in and closes by itself after the given time.</summary>
    public void popTownTipWord(float closeAfter)
    {
        townTipWordCloseTimer?.stop();
        var word = buttonTown?.getChild("tipWord");
        if (word == null) return;
        UITween.kill(word);
        // a hidden word pops from nothing (the package leaves it at full size)
        if (!word.visible) word.setScale(0, 0);
        word.visible = true;
        word.tweenScale(Vector2.One, 0.6f).setEase(UIEase.BounceOut);
        townTipWordCloseTimer = Timer.callLater(closeAfter, () =>
        {
            townTipWordCloseTimer = null;
            word.tweenScale(Vector2.Zero, 0.3f).onComplete(() => word.visible = false);
        }, displayObject);
    }

    void onMsgPanelGameResNodeAlphaChange(object? data)
    {
        if (resNode != null) resNode.alpha = Tools.safeParseInt(Convert.ToString(data, CultureInfo.InvariantCulture), 1);
        playHeldCameraWord();
    }
}
