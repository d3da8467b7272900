using System.Numerics;
using Engine;
using Gui;
using Tweening;

namespace Game;

/// <summary>
/// The HUD's camera zoom (three distances on the camera button) and the switch between the stage and
/// the town: behind the curtain the stage HUD hides, the town is placed far to the side, the camera goes
/// there and the town's progress widgets show; the way back undoes it.
/// </summary>
public sealed partial class PanelGame
{
    public const string TOWN_PREFAB = "Assets/Game/res/town/town01.prefab";
    public const string TIP_TOWN_BEFORE_TUTORIAL = "竹材数量不足";
    public const string GUIDE_MSG_TOWN_LOADED = "PanelGame.townOnLoaded";
    public const float ZOOM_START = 0.5f;
    public const float ZOOM_FAR = 1f;
    public const float ZOOM_NEAR = 0.2f;
    public const float ZOOM_SECONDS = 0.3f;
    public const float TOWN_TIP_WORD_SECONDS = 2f;
    public static readonly Vector3 TOWN_POSITION = new(1000, 0, 0);

    /// <summary>A switch to the town is under way.</summary>
    public bool bLoadingTown;
    /// <summary>A switch back to the stage is under way.</summary>
    public bool bBackToHub;
    public GameObject? townObject;

    // ---- zoom ---------------------------------------------------------------------------------------------

    /// <summary>The zoomed object: the first child of the boot object's camera.</summary>
    static Transform? zoomedCamera()
    {
        var cam = Main.Inst?.mainCameraObject;
        if (cam == null || !EngineObject.exists(cam) || cam.transform.childCount == 0) return null;
        return cam.transform.getChild(0);
    }

    /// <summary>The zoom origin half the span in front of where the camera child sits, and the starting ratio.</summary>
    public void initCameraScale()
    {
        var cam = zoomedCamera();
        if (cam == null)
        {
            Log.Warning("PanelGame: the main camera has no child to zoom");
            return;
        }
        mgrGame.cameraOriginPos = cam.localPosition + cam.forward * (mgrGame.CMAREA_MOVE_DISTANCE * ZOOM_START);
        mgrGame.setCustomCameraAppendDistanceRatio(ZOOM_START);
        onCameraScaleChanged(ZOOM_START);
    }

    /// <summary>Glides the camera child to the ratio's distance back from the origin.</summary>
    public void onCameraScaleChanged(float ratio)
    {
        var cam = zoomedCamera();
        if (cam == null) return;
        cam.killTweens();
        cam.tweenLocalMove(mgrGame.cameraOriginPos - cam.forward * (mgrGame.CMAREA_MOVE_DISTANCE * ratio), ZOOM_SECONDS);
    }

    /// <summary>-1: the next step of 0.5, 1.0, 0.2; any other value: that ratio. Page 1 marks the farthest view.</summary>
    public void doClickButtonCameraScale(float forceRatio)
    {
        float ratio;
        int page = 0;
        if (forceRatio != -1) ratio = forceRatio;
        else
        {
            float current = mgrGame.getCustomCameraAppendDistanceRatio();
            if (current == ZOOM_FAR) ratio = ZOOM_NEAR;
            else if (current == ZOOM_START)
            {
                ratio = ZOOM_FAR;
                page = 1;
            }
            else ratio = ZOOM_START;
        }
        selectPage(buttonCameraScale, "c1", page);
        mgrGame.setCustomCameraAppendDistanceRatio(ratio);
        onCameraScaleChanged(ratio);
    }

    // ---- layout -------------------------------------------------------------------------------------------

    public void adaptUi(bool bShowTown)
    {
        show(groupTownFood, bShowTown);
        show(buttonBackToHub, bShowTown);
        show(groupTownProgress, bShowTown);
        show(groupHubRight, !bShowTown);
        show(groupHubLeft, !bShowTown);
        show(groupHubCenter, !bShowTown);
        show(joystick, !bShowTown);
        show(groupBottom, !bShowTown);
    }

    /// <summary>A town building's widget shows once its predecessor or itself is built, or when it has none.</summary>
    public void adaptTownProgress()
    {
        foreach (var (id, widget) in townBuildingId2Progress)
        {
            var row = db.get_town_building_db(idText(id));
            if (row == null)
            {
                Log.Warning("PanelGame: town_building_db has no row \"" + idText(id) + "\"; its widget stays as it is");
                continue;
            }
            bool open = row.preUnlockTownId == 0 || mgrTown.isUnlockedBuildingId(row.preUnlockTownId) || mgrTown.isUnlockedBuildingId(id);
            widget.visible = open;
            if (open) widget.setBuildingId(id);
        }
    }

    /// <summary>A town pad tells where its building stands on screen; its widget goes there.</summary>
    void placeTownProgressWidget(object? data)
    {
        if (data is not mgrGame.CommonParamObjectStruct p)
        {
            Log.Warning("PanelGame: a town building position without its record; ignored");
            return;
        }
        if (!townBuildingId2Progress.TryGetValue(p.paramInt1, out var widget))
        {
            Log.Warning("PanelGame: no town widget for town building " + idText(p.paramInt1) + "; its position is ignored");
            return;
        }
        widget.xy = p.paramVe21;
    }

    // ---- to the town and back -----------------------------------------------------------------------------

    static Transform? sceneCamera() => GameObject.find("MainCamera")?.transform;

    void on_click_buttonTown()
    {
        if (!mgrGame.isAllStageGuideCompleted())
        {
            mgrAlert.alertText(TIP_TOWN_BEFORE_TUTORIAL);
            return;
        }
        if (!mgrTown.isUnlockedBuildingId(TOWN_GUIDE_BUILDING) && !(mgrTown.isEnoughUpgrade(TOWN_GUIDE_BUILDING) && mgrGuide.isGuiding()))
        {
            popTownTipWord(TOWN_TIP_WORD_SECONDS);
            return;
        }
        if (bLoadingTown || bBackToHub || mgrTown.bTownShowing) return;
        bLoadingTown = true;
        var curtain = customTownLoading;
        if (curtain == null)
        {
            onTownCurtainClosed();
            return;
        }
        curtain.visible = true;
        curtain.close(onTownCurtainClosed, true);
    }

    void onTownCurtainClosed()
    {
        if (isDisposed) return;
        adaptUi(true);
        setCameraFollow(false);
        mgrDownload.loadRes<ObjectTemplate>(TOWN_PREFAB, onTownTemplate, DownloadPriority.pri0);
    }

    void onTownTemplate(ObjectTemplate? template)
    {
        if (isDisposed) return;
        bLoadingTown = false;
        if (template == null)
        {
            // the stage must not stay hidden behind a closed curtain
            Log.Warning("PanelGame: the town template " + TOWN_PREFAB + " did not load; back to the stage");
            bBackToHub = true;
            onBackCurtainClosed();
            return;
        }
        townObject = EngineObject.instantiate(template);
        townObject.transform.localPosition = TOWN_POSITION;
        var cam = sceneCamera();
        if (cam != null) cam.localPosition = townObject.transform.localPosition;
        adaptTownProgress();
        var curtain = customTownLoading;
        if (curtain != null)
            curtain.open(() =>
            {
                curtain.visible = false;
                mgrGuide.sendGuideMsg(GUIDE_MSG_TOWN_LOADED);
            }, false);
        else mgrGuide.sendGuideMsg(GUIDE_MSG_TOWN_LOADED);
        doClickButtonCameraScale(ZOOM_FAR);
        show(buttonBackToHub, true);
        mgrSound.playMusicById("2", true);
        mgrTown.bTownShowing = true;
        Log.Info("PanelGame: the town is on screen");
    }

    void on_click_buttonBackToHub()
    {
        if (bLoadingTown || bBackToHub) return;
        bBackToHub = true;
        var curtain = customTownLoading;
        if (curtain == null)
        {
            onBackCurtainClosed();
            return;
        }
        curtain.visible = true;
        curtain.close(onBackCurtainClosed, true);
    }

    /// <summary>The way back behind the closed curtain: the stage HUD, the camera and the music come back.</summary>
    void onBackCurtainClosed()
    {
        if (isDisposed) return;
        adaptUi(false);
        adaptHubFunc();
        if (townObject != null) EngineObject.destroy(townObject);
        townObject = null;
        var cam = sceneCamera();
        if (cam != null) cam.localPosition = Vector3.Zero;
        doClickButtonCameraScale(ZOOM_START);
        var curtain = customTownLoading;
        if (curtain != null)
        {
            curtain.visible = true;
            curtain.open(() => curtain.visible = false, false);
        }
        setCameraFollow(true);
        bBackToHub = false;
        show(buttonBackToHub, false);
        mgrSound.playMusicById("1", true);
        mgrTown.bTownShowing = false;
        Log.Info("PanelGame: back on the stage");
    }

    static void setCameraFollow(bool on)
    {
        var stage = mgrGame.currStageBase;
        if (stage != null) stage.bDisableCameraFollow = !on;
    }
}
