using System.Globalization;
using System.Numerics;
using Engine;
using Tweening;

namespace Game;

/// <summary>
/// A processing machine: goods of its line's previous step, dropped into "dropHolder1", ride the
/// conveyor's runners past four markers (take an input, turn it into this step's goods, show the make
/// effect, deliver onto "carryHolder"). The conveyor animator runs at 2 / max(0.01, t) for a make time
/// of t seconds, so a clip of 2 s at speed 1 passes each runner once every t seconds. The machine's model
/// follows its research level; it loads once the machine has been near the hero.
/// </summary>
public class baseBambooMachineScript : baseBuildingScript
{
    public const string MSG_PLAY_ONCE_BUILDING_SHAPE_CHANGE_EFFECT = "MSG_PLAY_ONCE_BUILDING_SHAPE_CHANGE_EFFECT";

    public GameObject? makeEffObj;
    public GameObject? speedUpEffObj;
    public GameObject? lvUpEffObj;
    public GameObject? researchUpEffObj;
    public GameObject? dropHolder1;
    public GameObject? carryHolder;
    public GameObject? enterHolder;
    public Animator? genFoodAnimator;
    public float aniMoveSec = 4;
    public readonly List<bambooMachine2RunTriggerAreaScript> scriptTriggerAreaList = new();
    public buildingSoundAreaScript? scriptSoundArea;
    public GameObject? researchMachineObject;
    public bool bLoadingResearchMachine;
    public int loadingResearchMachineLv = -1;
    public bool bShowAdaptResearchEffectBeforeLoad;
    public bool bRealStartedLoadMachine;
    public Timer? researchLvupEffCloseTimer;
    public Timer? propertyLvupEffCloseTimer;
    public readonly Dictionary<int, List<bambooMachine2RunTriggerAreaScript>> showingEffLineNoDict = new();
    public float maxMachineMakeTime;

    bool _partsFound;
    bool _animatorLooked;
    LoopTick? _waitForEye;

    /// <summary>The uid of the 500 ms wait for the hero's eye area in the game's loop; null while none runs.</summary>
    public string? currLoadMachineTimerUid => _waitForEye?.uid;
    bool _loggedNoModel;

    public override void bindFields(FieldBinder f)
    {
        base.bindFields(f);
        f.bindObject("makeEffObj", ref makeEffObj);
        f.bindObject("speedUpEffObj", ref speedUpEffObj);
        f.bindObject("lvUpEffObj", ref lvUpEffObj);
        f.bindObject("researchUpEffObj", ref researchUpEffObj);
    }

    /// <summary>Outputs made from one input.</summary>
    public virtual int changeBammbooCount() => 1;

    public override bool isWillComeCustomerBuilding() => false;

    protected override void start()
    {
        base.start();
        findParts();
        if (_buildingId != 0)
        {
            updateShowCount();
            adaptMachineSpeed();
        }
        QamEventDispatcher.RegisterEvent(BASE_MSG.MSG_BUILDING_RESEARCH_LEVEL_CHANGED, this, onBuildingResearchLevelChanged);
        QamEventDispatcher.RegisterEvent(mgrBuilding.MSG_BUILDING_PROPERTY_LEVEL_CHANGED, this, onBuildingPropertyLevelChanged);
    }

    /// <summary>The holders, the conveyor's entry point and runners, and the sound area (once).</summary>
    void findParts()
    {
        if (_partsFound) return;
        _partsFound = true;
        dropHolder1 ??= Tools3D.findChild(gameObject, "dropHolder1");
        carryHolder ??= Tools3D.findChild(gameObject, "carryHolder");
        if (unlockObject != null)
        {
            enterHolder ??= unlockObject.transform.find("enterHolder")?.gameObject;
            unlockObject.getComponentsInChildren(true, scriptTriggerAreaList);
        }
        scriptSoundArea = gameObject.getComponentInChildren<buildingSoundAreaScript>();
    }

    public override void onBuildingIdInited()
    {
        base.onBuildingIdInited();
        adaptBuildingFoodIcon();
        adaptResearchMachine(false);
    }

    /// <summary>The hero stands in the machine's sound area.</summary>
    public bool isPlayerInSoundArea()
    {
        findParts();
        return scriptSoundArea != null && scriptSoundArea.bPlayerInArea;
    }

    // ---- speed ---------------------------------------------------------------------------------------------

    /// <summary>Seconds per goods: the make-time property with research and manager, halved by a running speed-up; 999 while locked.</summary>
    public override float getMakeTime()
    {
        if (_buildingId == 0) return 999;
        float t = mgrBuilding.getBuildingCurrResearchMachineMakeTime(IdText.of(_buildingId), false, false);
        if (mgrGame.getGameSpeedUpLeftTime() > 0) t /= mgrGame.getGameSpeedUpScale();
        return t;
    }

    /// <summary>The realValue of the building's first level-29 row, read once; the speed does not depend on it.</summary>
    public float getMaxMachineMakeTime()
    {
        if (maxMachineMakeTime != 0) return maxMachineMakeTime;
        var rows = db.get_building_level_db_map();
        var id = buildingData?.id;
        if (rows == null || id == null) return 0;
        foreach (var row in rows.Values)
        {
            if (row.buildingId != id || row.level != 29) continue;
            maxMachineMakeTime = row.realValue;
            break;
        }
        return maxMachineMakeTime;
    }

    Animator? conveyor()
    {
        if (!_animatorLooked || (genFoodAnimator != null && !EngineObject.exists(genFoodAnimator)))
        {
            _animatorLooked = true;
            genFoodAnimator = gameObject.getComponentInChildren<Animator>();
        }
        return genFoodAnimator;
    }

    /// <summary>
    /// The conveyor at 2 / max(0.01, t) and the model's belt at the same speed (1 without a conveyor).
    /// The speed is worked out from the make time alone: a table without the level-29 row would make
    /// the longer form through that row's value divide by zero.
    /// </summary>
    public void adaptMachineSpeed()
    {
        var a = conveyor();
        float speed = 1;
        if (a != null)
        {
            speed = 2f / MathF.Max(0.01f, getMakeTime());
            a.speed = speed;
        }
        var model = researchModel;
        if (model != null) model.speed = speed;
    }

    baseRealMachineModelScript? researchModel =>
        EngineObject.exists(researchMachineObject) ? researchMachineObject!.getComponent<baseRealMachineModelScript>() : null;

    /// <summary>The conveyor's speed now (1 without one).</summary>
    float conveyorSpeed()
    {
        var a = conveyor();
        return a != null && a.speed > 0 ? a.speed : 1;
    }

    /// <summary>Seconds of one hand-over on the conveyor (onto a runner, off it onto the pile): 0.1 s at speed 1.</summary>
    public float getConveyorStepSeconds() => 1f / conveyorSpeed() * 0.1f;

    // ---- the output pile -----------------------------------------------------------------------------------

    /// <summary>
    /// The output pile has no room for what one more input makes: the goods on the pile, the goods made
    /// on their way to it and what the inputs still riding the conveyor will make. An input that yields
    /// three counts as three, so a machine whose input makes several never piles more than it holds.
    /// </summary>
    public bool isCarryFoodFull()
    {
        long inputs = 0, made = carryHolder != null ? carryHolder.transform.childCount : 0;
        countConveyor(buildingData?.stepNo ?? 0, ref inputs, ref made);
        return made + (inputs + 1) * changeBammbooCount() > getCarryStackCount();
    }

    /// <summary>The goods at the entry point and on the runners: inputs still on their way, and goods made already.</summary>
    void countConveyor(int step, ref long input, ref long output)
    {
        countRiding(enterHolder != null ? enterHolder.transform : null, step, ref input, ref output);
        for (int i = 0; i < scriptTriggerAreaList.Count; i++)
        {
            var r = scriptTriggerAreaList[i];
            if (EngineObject.exists(r)) countRiding(r.transform, step, ref input, ref output);
        }
    }

    /// <summary>Place on the output pile: three side by side per layer.</summary>
    public Vector3 getPosByObjectIndex(int index, float foodHeight)
    {
        float h = foodHeight <= 0 ? 0.5f : foodHeight;
        return new Vector3(0, h * (index / 3), (1 - index % 3) * 0.5f);
    }

    public void adaptFoodPosition()
    {
        if (carryHolder == null) return;
        var h = carryHolder.transform;
        for (int i = 0; i < h.childCount; i++)
        {
            var c = h.getChild(i);
            var s = c.gameObject.getComponent<carryFoodObjectScript>();
            c.localPosition = getPosByObjectIndex(i, s != null ? s.getHeight() : mgrGame.CARRY_OBJECT_HEIGHT);
        }
    }

    // ---- saved counts --------------------------------------------------------------------------------------

    /// <summary>
    /// Saves both sides of the machine: the input holder with the inputs riding the conveyor, and the
    /// output pile with the goods made on the conveyor, so every goods is counted once across a restart.
    /// </summary>
    public override void markDropCounts()
    {
        var id = buildingData?.id;
        if (!isBuildingActive || id == null) return;
        ensureDropCountRestored();
        findParts();
        int step = buildingData!.stepNo;
        long input = dropHolder1 != null ? dropHolder1.transform.childCount : 0;
        long output = carryHolder != null ? carryHolder.transform.childCount : 0;
        countConveyor(step, ref input, ref output);
        mgrBuilding.markBuldingDropCount(id, input);
        mgrBuilding.markBuildingCarryCount(id, output);
    }

    /// <summary>Goods of this step or later are made already; earlier ones are inputs still on their way.</summary>
    static void countRiding(Transform? t, int step, ref long input, ref long output)
    {
        if (t == null) return;
        for (int i = 0; i < t.childCount; i++)
        {
            var goods = t.getChild(i).gameObject.getComponent<carryFoodObjectScript>();
            if (goods != null && goods.stepNo >= step) output++;
            else input++;
        }
    }

    /// <summary>The input holder as every building restores it, then the saved outputs onto the output pile.</summary>
    public override void restoreDropHolderFood()
    {
        if (!isBuildingActive || isDropCountRestored) return;
        base.restoreDropHolderFood();
        findParts();
        var row = buildingData!;
        long n = mgrBuilding.getBuildingCarryCount(row.id);
        if (n <= 0 || carryHolder == null) return;
        int count = restoreGoods(carryHolder.transform, row.stepNo, n, getCarryStackCount(), getPosByObjectIndex);
        if (count <= 0) return;
        Log.Info($"building {row.id}: {count} goods back on its output pile");
        updateShowCount();
    }

    // ---- the conveyor steps --------------------------------------------------------------------------------

    /// <summary>Start marker: the top of the input jumps onto the entry point and rides on with the runner.</summary>
    public void enterBamboo(bambooMachine2RunTriggerAreaScript scriptRuner)
    {
        if (dropHolder1 == null || enterHolder == null) return;
        var input = dropHolder1.transform;
        if (input.childCount == 0 || isCarryFoodFull()) return;
        var t = input.getChild(input.childCount - 1);
        if (Tween.isTweening(t)) return;
        t.setParent(enterHolder.transform, true);
        float d = getConveyorStepSeconds();
        t.tweenLocalRotate(Quaternion.Identity, d).setEase(Ease.Linear);
        scriptRuner.pendingInput = t;
        t.tweenLocalJump(Vector3.Zero, 2f, 1, d).setEase(Ease.Linear).onComplete(scriptRuner.onInputLanded);
    }

    /// <summary>Make marker: the input goes back to its pool and this step's goods take its place.</summary>
    public void changeBamboo(bambooMachine2RunTriggerAreaScript scriptRuner)
    {
        var r = scriptRuner.transform;
        if (r.childCount == 0) return;
        var input = r.getChild(0);
        var goods = input.gameObject.getComponent<carryFoodObjectScript>();
        int lineNo = goods?.lineNo ?? buildingData?.lineNo ?? 0;
        input.localScale = Vector3.Zero;
        input.setParent(null, true);
        carryFoodObjectScript.recycle(input.gameObject);
        int stepNo = buildingData?.stepNo ?? 0;
        int food = mgrGame.getFoodIntIdByLineStep(lineNo, stepNo);
        if (food == 0)
        {
            markDropCounts();
            return;
        }
        int n = changeBammbooCount();
        for (int i = 0; i < n; i++)
        {
            var go = mgrGame.genCarryFoodObject(food, r);
            var s = go.getComponent<carryFoodObjectScript>();
            if (s != null)
            {
                s.lineNo = lineNo;
                s.stepNo = stepNo;
            }
            var t = go.transform;
            t.localScale = Vector3.One;
            t.localPosition = new Vector3(0, (s != null ? s.getHeight() : mgrGame.CARRY_OBJECT_HEIGHT) * i, 0);
            t.localRotation = Quaternion.Identity;
        }
        // one input gone, its outputs made: saved together
        markDropCounts();
    }

    /// <summary>Finish marker: the runner's goods jump onto the output pile, the last first.</summary>
    public void finishBamboo(bambooMachine2RunTriggerAreaScript scriptRuner)
    {
        var r = scriptRuner.transform;
        int c = r.childCount;
        if (c == 0 || enterHolder == null || carryHolder == null) return;
        float d = getConveyorStepSeconds();
        var pile = carryHolder.transform;
        for (int n = 0; n < c; n++)
        {
            var t = r.getChild(c - n - 1);
            var goods = t.gameObject.getComponent<carryFoodObjectScript>();
            t.setParentKeepRotation(enterHolder.transform);
            var target = pile.position + getPosByObjectIndex(n + pile.childCount, goods != null ? goods.getHeight() : mgrGame.CARRY_OBJECT_HEIGHT);
            if (goods == null)
            {
                t.position = target;
                continue;
            }
            Tween.sequence()
                .append(t.tweenJump(target, 1.5f, 1, d).setEase(Ease.Linear))
                .join(t.tweenRotate(Quaternion.Identity, d).setEase(Ease.Linear))
                .appendInterval(0.01f)
                .onComplete(goods.landOnMachinePileAction);
            goods.outputMachine = this;
        }
    }

    /// <summary>A finished goods object lands on the pile: idle, under "carryHolder", the pile re-laid and counted.</summary>
    internal void onOutputLanded(carryFoodObjectScript goods)
    {
        if (carryHolder == null || !EngineObject.exists(this)) return;
        goods.bIdle = true;
        // its jump is over: ended here, so that the count below takes it as at rest
        Tween.killTarget(goods.transform);
        goods.transform.setParent(carryHolder.transform, true);
        adaptFoodPosition();
        updateShowCount();
    }

    /// <summary>Make-effect marker, entering: the line's effect plays where the model holds it (near the hero only).</summary>
    public void showMakeEff(bambooMachine2RunTriggerAreaScript scriptRuner)
    {
        var r = scriptRuner.transform;
        var model = researchModel;
        if (r.childCount == 0 || model == null || !mgrGame.isPosInPlayerEyeArea(transform.position)) return;
        if (isPlayerInSoundArea())
        {
            int step = buildingData?.stepNo ?? 0;
            if (step == 3) mgrSound.playSoundById("10216");
            else if (step == 2) mgrSound.playSoundById("10215");
        }
        if (makeEffObj == null) return;
        if (model.makeEffectHolderObj != null) makeEffObj.transform.position = model.makeEffectHolderObj.transform.position;
        int line = lineOf(r);
        var child = effectChild(line);
        if (child == null) return;
        child.gameObject.setActive(true);
        child.gameObject.getComponentInChildren<ParticleSystem>()?.restart();
        if (!showingEffLineNoDict.TryGetValue(line, out var list)) showingEffLineNoDict[line] = list = new List<bambooMachine2RunTriggerAreaScript>();
        list.Add(scriptRuner);
    }

    /// <summary>Make-effect marker, leaving: the line's effect stops when no runner is inside any more.</summary>
    public void hideMakeEff(bambooMachine2RunTriggerAreaScript scriptRuner)
    {
        var r = scriptRuner.transform;
        if (r.childCount == 0 || makeEffObj == null) return;
        int line = lineOf(r);
        if (!showingEffLineNoDict.TryGetValue(line, out var list) || list.Count == 0) return;
        list.RemoveAt(0);
        if (list.Count > 0) return;
        effectChild(line)?.gameObject.getComponentInChildren<ParticleSystem>()?.stop();
    }

    static int lineOf(Transform runner) => runner.getChild(0).gameObject.getComponent<carryFoodObjectScript>()?.lineNo ?? 0;

    Transform? effectChild(int line)
    {
        if (makeEffObj == null || line < 1 || line > makeEffObj.transform.childCount) return null;
        return makeEffObj.transform.getChild(line - 1);
    }

    // ---- the research model --------------------------------------------------------------------------------

    /// <summary>Asks for the model of the research level; until the machine has once been near the hero, it waits for that.</summary>
    public void adaptResearchMachine(bool bShowEffect)
    {
        if (bRealStartedLoadMachine)
        {
            adaptResearchMachine_inner(bShowEffect);
            return;
        }
        bShowAdaptResearchEffectBeforeLoad = bShowEffect;
        if (currLoadMachineTimerUid == null) startLoadedMahcineTimer();
    }

    public void startLoadedMahcineTimer() => (_waitForEye ??= new LoopTick(this, doLoadedMahcineLoopHandle)).startEvery(500);

    public void stopLoadedMahcineTimer() => _waitForEye?.stop();

    public void doLoadedMahcineLoopHandle()
    {
        if (!mgrGame.isPosInPlayerEyeArea(transform.position)) return;
        bRealStartedLoadMachine = true;
        stopLoadedMahcineTimer();
        adaptResearchMachine_inner(bShowAdaptResearchEffectBeforeLoad);
    }

    public void adaptResearchMachine_inner(bool bShowEffect)
    {
        if (bLoadingResearchMachine) return;
        var row = mgrResearch.getCurrBuildingResearchLevelData(buildingData?.id);
        if (row == null || string.IsNullOrEmpty(row.prefab))
        {
            if (!_loggedNoModel)
            {
                _loggedNoModel = true;
                Log.Warning($"{GetType().Name}: building {_buildingId} has no research model for its level");
            }
            return;
        }
        bLoadingResearchMachine = true;
        int level = loadingResearchMachineLv = row.level;
        var path = row.prefab!;
        mgrDownload.loadRes<ObjectTemplate>(path, template => onResearchModelLoaded(template, level, path, bShowEffect), DownloadPriority.pri0);
    }

    void onResearchModelLoaded(ObjectTemplate? template, int level, string path, bool bShowEffect)
    {
        if (!EngineObject.exists(this)) return;
        if (template == null)
        {
            // a missing model leaves the machine as it is; the queue goes on
            bLoadingResearchMachine = false;
            Log.Warning($"{GetType().Name}: the research model {path} did not load");
            return;
        }
        if (mgrResearch.getCurrBuildingResearchLevel(buildingData?.id) != level)
        {
            bLoadingResearchMachine = false;
            adaptResearchMachine(bShowEffect);
            return;
        }
        if (bShowEffect) showToNewResearchMachineEffect(() => putResearchModel(template, level));
        else putResearchModel(template, level);
    }

    void putResearchModel(ObjectTemplate template, int level)
    {
        if (!EngineObject.exists(this)) return;
        if (EngineObject.exists(researchMachineObject)) EngineObject.destroyImmediate(researchMachineObject);
        var parent = unlockObject != null ? unlockObject.transform : transform;
        researchMachineObject = EngineObject.instantiate(template, parent);
        var model = researchModel;
        if (makeEffObj != null && model?.makeEffectHolderObj != null) makeEffObj.transform.position = model.makeEffectHolderObj.transform.position;
        bLoadingResearchMachine = false;
        adaptMachineSpeed();
        // a level raised while the swap's effect played gets its own model now
        if (mgrResearch.getCurrBuildingResearchLevel(buildingData?.id) != level) adaptResearchMachine(true);
    }

    /// <summary>The research effect for 2.2 s, then the shape-change event and the model swap.</summary>
    public void showToNewResearchMachineEffect(Action? callback)
    {
        researchLvupEffCloseTimer?.stop();
        playEffect(researchUpEffObj);
        researchLvupEffCloseTimer = Timer.callLater(2.2f, () =>
        {
            researchLvupEffCloseTimer = null;
            if (isPlayerInSoundArea()) mgrSound.playSoundById("10229");
            if (EngineObject.exists(researchUpEffObj)) researchUpEffObj!.setActive(false);
            QamEventDispatcher.DispatchEvent(MSG_PLAY_ONCE_BUILDING_SHAPE_CHANGE_EFFECT, IdText.of(_buildingId));
            callback?.Invoke();
        }, this);
    }

    /// <summary>The make-time level-up effect for 1 s.</summary>
    public void showToNewPropertyLvMachineEffect(Action? callback)
    {
        propertyLvupEffCloseTimer?.stop();
        playEffect(lvUpEffObj);
        propertyLvupEffCloseTimer = Timer.callLater(1f, () =>
        {
            propertyLvupEffCloseTimer = null;
            if (EngineObject.exists(lvUpEffObj)) lvUpEffObj!.setActive(false);
            callback?.Invoke();
        }, this);
    }

    static void playEffect(GameObject? eff)
    {
        if (!EngineObject.exists(eff)) return;
        eff!.setActive(true);
        eff.getComponentInChildren<ParticleSystem>()?.restart();
    }

    /// <summary>Shows an effect object 1 unit above the machine and runs the callback.</summary>
    public void showEffectOverMachine(GameObject? eff, Action? callback)
    {
        if (EngineObject.exists(eff))
        {
            eff!.transform.position = transform.position + new Vector3(0, 1, 0);
            playEffect(eff);
        }
        callback?.Invoke();
    }

    // ---- effects and handlers ------------------------------------------------------------------------------

    public override void showSpeedUpEffect()
    {
        if (speedUpEffObj == null) return;
        if (!mgrGame.isPosInPlayerEyeArea(transform.position))
        {
            hideSpeedUpEffect();
            return;
        }
        if (speedUpEffObj.activeSelf) return;
        playEffect(speedUpEffObj);
    }

    public override void hideSpeedUpEffect()
    {
        if (speedUpEffObj != null && speedUpEffObj.activeSelf) speedUpEffObj.setActive(false);
    }

    protected override void onMsgBuildingPropertyLevelChanged(object? e)
    {
        base.onMsgBuildingPropertyLevelChanged(e);
        if (namesThisMakeTime(e)) adaptMachineSpeed();
    }

    /// <summary>The second handler of a property change: the level-up effect for the make time.</summary>
    public void onBuildingPropertyLevelChanged(object? e)
    {
        if (_buildingId != 0 && namesThisMakeTime(e)) showToNewPropertyLvMachineEffect(null);
    }

    bool namesThisMakeTime(object? e) =>
        e is string[] { Length: >= 2 } p && isBuildingActive && p[0] == buildingData!.id && p[1] == BuildingProperty.MAKE_TIME;

    public void onBuildingResearchLevelChanged(object? e)
    {
        if (e is string[] { Length: >= 1 } p && isBuildingActive && p[0] == buildingData!.id) adaptResearchMachine(true);
    }

    protected override void onMsgUnlockNewBuiding(object? e)
    {
        var text = e as string ?? e?.ToString();
        if (_buildingId != 0 && text == IdText.of(_buildingId)) updateShowCount();
    }
}

public class bambooMachine2Script : baseBambooMachineScript { }

public class bambooMachine3Script : baseBambooMachineScript { }

/// <summary>Three goods from each input; its pile holds three stacks.</summary>
public class bambooMachine4Script : baseBambooMachineScript
{
    public override int changeBammbooCount() => 3;
    public override int getCarryStackCount() => 3 * mgrGame.getStackCount();
}

/// <summary>The last machine: three stacks in and out.</summary>
public class bambooMachine5Script : baseBambooMachineScript
{
    public override int getCarryStackCount() => 3 * mgrGame.getStackCount();
    public override int getDropStackCount() => 3 * mgrGame.getStackCount();
}

/// <summary>A runner of a conveyor: it carries goods as its children past the markers, which call the machine's steps.</summary>
public class bambooMachine2RunTriggerAreaScript : Component, ITriggerHandler
{
    public baseBambooMachineScript? scriptMachine;
    /// <summary>The input on its way from the entry point onto this runner.</summary>
    internal Transform? pendingInput;
    Action? _landed;

    protected override void onEnable() => scriptMachine ??= gameObject.getComponentInParent<baseBambooMachineScript>();

    internal Action onInputLanded => _landed ??= takeInput;

    void takeInput()
    {
        var t = pendingInput;
        pendingInput = null;
        if (t == null || t.gameObject.isDestroyed || !EngineObject.exists(this)) return;
        t.setParent(transform, true);
        t.localRotation = Quaternion.Identity;
    }

    public void onTriggerEnter(Collider other)
    {
        var m = scriptMachine;
        if (m == null || m._buildingId == 0) return;
        var go = other.gameObject;
        if (go.getComponent<bambooMachine2RunStartHolderScript>() != null) m.enterBamboo(this);
        else if (go.getComponent<bambooMachine2RunMakeHolderScript>() != null) m.changeBamboo(this);
        else if (go.getComponent<bambooMachine2RunMakeEffHolderScript>() != null) m.showMakeEff(this);
        else if (go.getComponent<bambooMachine2RunFinishHolderScript>() != null) m.finishBamboo(this);
    }

    public void onTriggerExit(Collider other)
    {
        var m = scriptMachine;
        if (m == null || m._buildingId == 0) return;
        if (other.gameObject.getComponent<bambooMachine2RunMakeEffHolderScript>() != null) m.hideMakeEff(this);
    }
}

/// <summary>Conveyor marker: a runner takes an input here.</summary>
public sealed class bambooMachine2RunStartHolderScript : Component { }

/// <summary>Conveyor marker: the runner's input is turned into this step's goods here.</summary>
public sealed class bambooMachine2RunMakeHolderScript : Component { }

/// <summary>Conveyor marker: the goods are delivered onto the output pile here.</summary>
public sealed class bambooMachine2RunFinishHolderScript : Component { }

/// <summary>Conveyor marker: the make effect plays while a runner is inside.</summary>
public sealed class bambooMachine2RunMakeEffHolderScript : Component { }

/// <summary>
/// The model of a machine's research level: its belt (the first material whose name holds "_2" on the
/// first skinned mesh) scrolls its "_BaseMap" offset at the machine's speed.
/// </summary>
public class baseRealMachineModelScript : Component, ITemplateFields
{
    public const string BASE_MAP = "_BaseMap";

    public float defaultMoveSpeed = 2;
    public GameObject? makeEffectHolderObj;
    public Animator? machineAnimator;
    public Material? trackMat;
    public Vector2 startOffset;
    float _speed = 1;
    bool _bound;

    public float speed { get => _speed; set => _speed = value; }

    public void bindFields(FieldBinder f)
    {
        f.bind("defaultMoveSpeed", ref defaultMoveSpeed);
        f.bindObject("makeEffectHolderObj", ref makeEffectHolderObj);
    }

    protected override void onEnable()
    {
        if (_bound) return;
        _bound = true;
        machineAnimator = gameObject.getComponentInChildren<Animator>();
        var skin = gameObject.getComponentInChildren<SkinnedMeshRenderer>();
        if (skin == null) return;
        var mats = skin.materials;
        for (int i = 0; i < mats.Count; i++)
        {
            if (!mats[i].name.Contains("_2", StringComparison.Ordinal)) continue;
            trackMat = mats[i];
            trackMat.textureOffsets.TryGetValue(BASE_MAP, out startOffset);
            break;
        }
    }

    protected override void update()
    {
        var m = trackMat;
        if (m == null) return;
        float x = startOffset.X + defaultMoveSpeed * Time.deltaTime * _speed;
        if (x > 100) x %= 100;
        startOffset = new Vector2(x, startOffset.Y);
        m.textureOffsets[BASE_MAP] = startOffset;
    }

    [EmptyBody("the model's animator plays by itself")]
    public void startWork() { }

    [EmptyBody("the make animation is the conveyor's")]
    public void playMakeAni() { }
}
