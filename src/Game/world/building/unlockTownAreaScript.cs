/*
 * Keeps one spot in the town scene in step with the build state held by mgrTown; the slot itself
 * only reads that state. Start looks up the building's row, restores whatever is already built or
 * under construction, then listens for the build and unlock events. An unlock event runs
 * adaptLoad, tryUnlockBuilding and playBuildedEff in that order, because the first stops doing
 * anything once the second has set bUnlockedBuilding. Both of them ask for the building template,
 * and bStartLoadingBuildingObject lets a single request through.
 */
using System.Numerics;
using Engine;
using Tweening;

namespace Game;

/// <summary>
/// A town slot: the display of one town building. It shows the building once the town reports it
/// built, plays the construction effect while it is being built and the finished effect when any town
/// building is completed; building and paying happen in the town dialogs.
/// </summary>
public class unlockTownAreaScript : Component, IEventListener, ITemplateFields
{
    public const string MSG_TOWN_BUILDING_SCREEN_POS = "MSG_TOWN_BUILDING_SCREEN_POS";

    public int buildingId;
    public GameObject? buildingEffectObj;
    public GameObject? buildedEffectObj;
    public GameObject? buildingObject;
    public bool bUnlockedBuilding;
    public db_d.town_building_db? buildingData;
    /// <summary>
    /// Set only when adaptLoad pops up a built slot. It stays false while the slot is merely
    /// offered, and also when the building was already built at start.
    /// </summary>
    public bool bCanShowUnlockArea;
    public bool bStartLoadingBuildingObject;
    public bool bTipedMoneyNotEnough;

    GameObject? _container;
    Timer? _buildedOff;

    public void bindFields(FieldBinder f)
    {
        f.bind("buildingId", ref buildingId);
        f.bindObject("buildingEffectObj", ref buildingEffectObj);
        f.bindObject("buildedEffectObj", ref buildedEffectObj);
    }

    public bool isListenerValid() => EngineObject.exists(this);

    /// <summary>
    /// The child is looked up on first use and then kept; while none is found, each access searches
    /// again.
    /// </summary>
    GameObject? container => _container ??= Tools3D.findChild(gameObject, "container");

    protected override void start()
    {
        buildingData = db.get_town_building_db(IdText.of(buildingId));
        if (buildingData == null)
        {
            Log.Info(moneyUnlockAreaScript.NO_ROW);
            return;
        }
        // A building already built at start is unlocked here, so the adaptLoad call below returns
        // at once and the slot appears without the pop.
        if (mgrTown.isUnlockedBuildingId(buildingId)) tryUnlockBuilding(true);
        else container?.setActive(buildingData.preUnlockTownId == 0 || mgrTown.isUnlockedBuildingId(buildingData.preUnlockTownId));
        adaptLoad();
        QamEventDispatcher.RegisterEvent(BASE_MSG.MSG_UNLOCK_NEW_TOWN_BUIDING, this, onMsgUnlockNewBuiding);
        QamEventDispatcher.RegisterEvent(BASE_MSG.MSG_BUILD_TOWN_BUIDING, this, onMsgBuildTownBuilding);
        Timer.callLater(0.3f, sendScreenPos, this);
        // Brings the construction effect back when the scene loads in mid-build: with a completion
        // time of 1000 it plays at second 940, but not at 1000.
        if (mgrTown.getBuildingBuildCompleteTime(buildingId) > Tools.nowSecond()) playBuildingEff();
    }

    protected override void onDestroy()
    {
        if (EngineObject.exists(buildingObject)) EngineObject.destroy(buildingObject);
    }

    /// <summary>Where the slot shows on the screen, for the HUD's progress widget of this building.</summary>
    void sendScreenPos()
    {
        var ui = ToolsUI.worldToFguiPos(transform.position);
        QamEventDispatcher.DispatchEvent(MSG_TOWN_BUILDING_SCREEN_POS, new mgrGame.CommonParamObjectStruct
        {
            paramVe21 = new Vector2(ui.X, ui.Y - 80), paramInt1 = buildingId,
        });
    }

    /// <summary>Only forced (the town reports it built): the building shows, once.</summary>
    public void tryUnlockBuilding(bool bForceUnlock)
    {
        if (!bForceUnlock || bUnlockedBuilding) return;
        bUnlockedBuilding = true;
        container?.setActive(false);
        tryLoadBuildingObject();
        var c = gameObject.getComponent<Collider>();
        if (c != null) c.enabled = false;
    }

    public void tryLoadBuildingObject()
    {
        if (bStartLoadingBuildingObject || buildingData == null || string.IsNullOrEmpty(buildingData.prefab)) return;
        // Set before the request, so a second call is turned away even if the callback runs inside
        // loadRes. It is not cleared when the load fails, so later calls do not ask again.
        bStartLoadingBuildingObject = true;
        var path = buildingData.prefab!;
        mgrDownload.loadRes<ObjectTemplate>(path, template =>
        {
            // The slot may be destroyed while the template loads; without this check a building
            // would be created under a dead parent.
            if (!EngineObject.exists(this)) return;
            if (template == null)
            {
                Log.Warning($"town slot {buildingId}: the building template {path} did not load");
                return;
            }
            mgrSound.playSoundById(moneyUnlockAreaScript.SOUND_BUILDING_SHOWN);
            var go = EngineObject.instantiate(template, transform);
            var holder = go.transform.find("moneyUnlockHolder");
            // Shifts the building so that its holder point lands on the slot's origin: a holder at
            // (2, 0, 1) puts an unrotated, unscaled building at (-2, 0, -1).
            go.transform.localPosition = holder != null ? -holder.localPosition : Vector3.Zero;
            buildingObject = go;
        }, buildingData.downloadPriority);
    }

    /// <summary>The slot is offered once its predecessor is built; a built one pops up with its building.</summary>
    public void adaptLoad()
    {
        var row = buildingData;
        if (row == null || bCanShowUnlockArea || bUnlockedBuilding) return;
        if (row.preUnlockTownId != 0 && !mgrTown.isUnlockedBuildingId(row.preUnlockTownId)) return;
        container?.setActive(true);
        // An offered slot that is not built stops here with its container showing, and a later
        // unlock event can still bring it through the steps below.
        if (!mgrTown.isUnlockedBuildingId(buildingId)) return;
        bCanShowUnlockArea = true;
        tryLoadBuildingObject();
        var t = transform;
        // The scale is on the slot, the building's parent, so a template that arrives during the
        // pop grows along with it.
        t.localScale = new Vector3(0, 1, 0);
        t.tweenScale(Vector3.One, 0.5f).setEase(Ease.OutBack);
    }

    void onMsgUnlockNewBuiding(object? e)
    {
        adaptLoad();
        // The event's payload is not read; mgrTown decides, so every slot already built passes
        // this check whichever building was completed.
        if (!mgrTown.isUnlockedBuildingId(buildingId)) return;
        tryUnlockBuilding(true);
        playBuildedEff();
    }

    void onMsgBuildTownBuilding(object? e)
    {
        if ((e as string ?? e?.ToString()) == IdText.of(buildingId)) playBuildingEff();
    }

    public void playBuildingEff()
    {
        mgrSound.playSoundById("10228");
        if (!EngineObject.exists(buildingEffectObj)) return;
        buildingEffectObj!.setActive(true);
        buildingEffectObj.getComponentInChildren<ParticleSystem>()?.restart();
    }

    public void playBuildedEff()
    {
        stopBuildingEffect();
        mgrSound.playSoundById("10229");
        if (!EngineObject.exists(buildedEffectObj)) return;
        buildedEffectObj!.setActive(true);
        buildedEffectObj.getComponentInChildren<ParticleSystem>()?.restart();
        // Cancels the earlier switch-off, so completions at 0 s and 1.5 s keep the effect on until
        // 3.5 s instead of cutting it at 2 s.
        _buildedOff?.stop();
        _buildedOff = Timer.callLater(2f, () => { if (EngineObject.exists(buildedEffectObj)) buildedEffectObj!.setActive(false); }, this);
    }

    public void stopBuildingEffect()
    {
        if (EngineObject.exists(buildingEffectObj)) buildingEffectObj!.setActive(false);
    }
}
