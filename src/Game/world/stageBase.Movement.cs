using System.Numerics;
using Engine;
using Tweening;

namespace Game;

/// <summary>
/// Hero movement by the joystick every frame, the camera rig's follow after every frame, and the
/// queued camera requests that take the rig away from the hero for a moment.
/// </summary>
public partial class stageBase
{
    /// <summary>Where the camera rig is heading.</summary>
    public Vector3 cameraTargetPos;
    /// <summary>The smoothing velocity shared by both camera follows.</summary>
    public Vector3 cameraVelocity;
    /// <summary>The last joystick world direction.</summary>
    public Vector3 direction;
    /// <summary>The map's rotation in degrees, added to joystick directions and facing.</summary>
    public int MAP_ROT_VALUE2 = 30;
    /// <summary>The camera keeps its own height while following.</summary>
    public bool bEnableCameraYFollow = true;
    /// <summary>Set by the HUD (town view) and its building tip bar to stop the follow.</summary>
    public bool bDisableCameraFollow;
    /// <summary>True while a queued camera move plays.</summary>
    public bool bForceCameraMoveToTarget;
    public readonly List<mgrGame.CommonParamObjectStruct> forceCameraMoveToTargetList = new();
    /// <summary>The camera request playing now, or null.</summary>
    public mgrGame.CommonParamObjectStruct? cameraFlight;
    /// <summary>What the camera request playing now goes to show, or null: the object it names, else its
    /// building (or that building's pad), else the building or pad standing where it flies.</summary>
    public GameObject? cameraFlightShows;
    /// <summary>A transform the rig follows instead of the hero.</summary>
    public Transform? cameraShadowFollowTarget;
    public bool lastRoleCarryStatus;
    /// <summary>When the next special idle may play, in local seconds.</summary>
    public long nextRoleIdleHandleTime = -1;
    public int showMainRoleSpecialIdleMinTime = 8;
    public int showMainRoleSpecialIdleMaxTime = 16;
    /// <summary>The joystick release has been handled.</summary>
    public bool bReleasedHandleOnce = true;

    public const float CAMERA_SMOOTH_TIME = 0.3f;
    public const float RUN_OFFSET_RATIO = 0.65f;

    /// <summary>The hero's move speed, from the hero's properties and the ride in use.</summary>
    public static float getPlayerMoveSpeed() => mgrMainRole.getPlayerMoveSpeed();

    // ---- joystick movement, every frame ------------------------------------------------------------------

    protected override void update()
    {
        var hero = mainRoleScript;
        if (hero == null || isPaused() || bForceCameraMoveToTarget) return;
        bool carrying = hero.isCarrying();

        if (!JoyStick.activeDir && bReleasedHandleOnce)
        {
            if (carrying != lastRoleCarryStatus)
            {
                hero.playIdle(carrying, null);
                lastRoleCarryStatus = carrying;
            }
            if (mainRoleRigidBody != null && mainRoleRigidBody.velocity != Vector3.Zero) mainRoleRigidBody.velocity = Vector3.Zero;
            trySpecialIdle(hero, carrying);
            return;
        }

        lastRoleCarryStatus = carrying;
        bool run = JoyStick.offset / JoyStick.maxOffset >= RUN_OFFSET_RATIO;
        if (!JoyStick.activeDir || mgrGuide.isGuiding())
        {
            bReleasedHandleOnce = true;
            nextRoleIdleHandleTime = Tools.nowSecond() + Tools.random(showMainRoleSpecialIdleMinTime, showMainRoleSpecialIdleMaxTime);
            direction = Vector3.Zero;
            hero.playIdle(carrying, null);
            if (mainRoleRigidBody != null) mainRoleRigidBody.velocity = Vector3.Zero;
        }
        else
        {
            direction = JoyStick.worldDirection;
            if (run) hero.playRun(carrying);
            else hero.playWalk(carrying);
            bReleasedHandleOnce = false;
        }

        var v = MathEx.rotateAboutUp(new Vector3(direction.X, 0, direction.Y), MAP_ROT_VALUE2)
            * getPlayerMoveSpeed() * (run ? 1f : 0.5f) * Time.deltaTime;
        if (v.X != 0 || v.Z != 0)
        {
            var t = hero.transform;
            // the map's edges hold the hero as its walls would
            t.position = NavMesh.clampToWalkable(t.position + new Vector3(v.X, 0, v.Z));
        }

        float a = JoyStick.angle;
        if (a < 0) a += 360;
        a = (a + MAP_ROT_VALUE2) % 360;
        var root = hero.rootObject != null ? hero.rootObject.transform : hero.transform;
        var e = root.localEulerAngles;
        if (e.Y != a) root.localEulerAngles = new Vector3(e.X, a, e.Z);
    }

    void trySpecialIdle(playerScript hero, bool carrying)
    {
        if (!mgrGame.isAllStageGuideCompleted() || mgrGuide.isGuiding()) return;
        long now = Tools.nowSecond();
        if (now <= nextRoleIdleHandleTime) return;
        nextRoleIdleHandleTime = now + Tools.random(showMainRoleSpecialIdleMinTime, showMainRoleSpecialIdleMaxTime);
        hero.playIdleEffect(null);
        string? name = null;
        if (Tools.random(1, 100) >= 51) name = Tools.random(1, 2) == 1 ? "idle_special1" : "idle_special2";
        hero.playIdle(carrying, name);
    }

    // ---- camera follow, after every frame ----------------------------------------------------------------

    protected override void lateUpdate()
    {
        var rig = mainCameraObject;
        if (rig == null || rig.isDestroyed) return;
        var rt = rig.transform;
        float dt = Time.deltaTime;
        if (cameraShadowFollowTarget != null)
        {
            var target = cameraShadowFollowTarget.position;
            rt.position = MathEx.smoothDamp(rt.position, new Vector3(target.X, 0, target.Z), ref cameraVelocity, CAMERA_SMOOTH_TIME, dt);
        }
        if (bForceCameraMoveToTarget || bDisableCameraFollow || mainRoleScript == null) return;
        var hero = mainRoleScript.transform.position;
        if (hero.Y > -1) cameraTargetPos = new Vector3(hero.X, bEnableCameraYFollow ? rt.position.Y : 0, hero.Z);
        var pos = rt.position;
        if (pos != cameraTargetPos) rt.position = MathEx.smoothDamp(pos, cameraTargetPos, ref cameraVelocity, CAMERA_SMOOTH_TIME, dt);
    }

    // ---- camera requests ---------------------------------------------------------------------------------

    void onMsgForceCameraMoveToTarget(object? data)
    {
        if (data is not mgrGame.CommonParamObjectStruct request) return;
        forceCameraMoveToTargetList.Add(request);
        // the one playing sets the flag; without a rig nothing can play and the follow stays on
        if (!bForceCameraMoveToTarget) playNextCameraRequest();
    }

    /// <summary>Plays the most recent waiting request; with none left the ordinary follow resumes.</summary>
    void playNextCameraRequest()
    {
        if (forceCameraMoveToTargetList.Count == 0 || mainCameraObject == null || !EngineObject.exists(this))
        {
            forceCameraMoveToTargetList.Clear();
            bForceCameraMoveToTarget = false;
            cameraFlight = null;
            cameraFlightShows = null;
            return;
        }
        var request = forceCameraMoveToTargetList[^1];
        forceCameraMoveToTargetList.RemoveAt(forceCameraMoveToTargetList.Count - 1);
        bForceCameraMoveToTarget = true;
        cameraFlight = request;
        cameraFlightShows = flightShows(request);
        if (!string.IsNullOrEmpty(request.paramString1) || request.paramInt1 != 0)
            QamEventDispatcher.DispatchEvent("MSG_BUILDING_CAMERA_WORD_GUIDE",
                new mgrGame.CommonParamObjectStruct { paramInt1 = request.paramInt1, paramString1 = request.paramString1 });

        var rig = mainCameraObject.transform;
        var back = mainRoleScript != null ? mainRoleScript.transform.position : rig.position;
        float hold = request.paramFloat1 > 0 ? request.paramFloat1 : 0.5f;
        Tween.sequence()
            .append(rig.tweenMove(request.paramVe31, 1f))
            .appendCallback(() => request.action1?.Invoke())
            .appendInterval(hold)
            .appendCallback(() => request.action2?.Invoke())
            .append(rig.tweenMove(back, 1f))
            .appendCallback(() => request.action3?.Invoke())
            .appendCallback(playNextCameraRequest);
    }

    /// <summary>How near the place a flight goes to a building or a pad stands for the flight to show it.</summary>
    public const float FLIGHT_SHOWS_WITHIN = 1.5f;

    GameObject? flightShows(mgrGame.CommonParamObjectStruct request)
    {
        if (request.paramGO1 != null) return request.paramGO1;
        if (request.paramInt1 != 0)
        {
            if (findLoadedBuilding(request.paramInt1) is { } building) return building.gameObject;
            if (findUnlockArea(request.paramInt1) is { } pad) return pad.gameObject;
        }
        var to = request.paramVe31;
        GameObject? nearest = null;
        float within = FLIGHT_SHOWS_WITHIN;
        void nearer(Component c)
        {
            var p = c.transform.position;
            float d = new Vector2(p.X - to.X, p.Z - to.Z).Length();
            if (d <= within) (nearest, within) = (c.gameObject, d);
        }
        foreach (var b in loadedBuildingScriptList)
            if (EngineObject.exists(b)) nearer(b);
        // a building in place stands over its pad
        if (nearest != null) return nearest;
        var root = mgrGame.currStageObject != null ? mgrGame.currStageObject.transform : transform;
        foreach (var pad in Tools3D.findComponents<moneyUnlockAreaScript>(root)) nearer(pad);
        return nearest;
    }

    void onMsgChangeShadowCameraTarget(object? data) => cameraShadowFollowTarget = data as Transform;

    // ---- tutorial camera flights -------------------------------------------------------------------------

    /// <summary>The unlock pad of a building below the current stage, or null.</summary>
    public moneyUnlockAreaScript? findUnlockArea(int buildingId)
    {
        var root = mgrGame.currStageObject != null ? mgrGame.currStageObject.transform : transform;
        foreach (var pad in Tools3D.findComponents<moneyUnlockAreaScript>(root))
            if (pad.buildingId == buildingId) return pad;
        return null;
    }

    baseBuildingScript? findLoadedBuilding(int buildingId)
    {
        foreach (var b in loadedBuildingScriptList)
            if (EngineObject.exists(b) && b.buildingId == buildingId) return b;
        return null;
    }

    static Vector3 onGround(Vector3 p) => new(p.X, 0, p.Z);

    static void addMarker(string itemId) => mItem.Inst?.addItem(itemId, 1, -1);

    void sendCameraRequest(Vector3 target, float hold, string? word, int buildingId, Action? onBack) =>
        QamEventDispatcher.DispatchEvent("FORCE_CAMERA_MOVE_TO_TARGET", new mgrGame.CommonParamObjectStruct
        {
            paramVe31 = onGround(target), paramFloat1 = hold, paramString1 = word, paramInt1 = buildingId, action3 = onBack,
        });

    /// <summary>The loaded building, else its unlock pad; false when there is neither.</summary>
    bool buildingOrPadPosition(int buildingId, out Vector3 pos)
    {
        var b = findLoadedBuilding(buildingId);
        if (b != null) { pos = b.transform.position; return true; }
        var pad = findUnlockArea(buildingId);
        pos = pad != null ? pad.transform.position : default;
        return pad != null;
    }

    void onMsgGuideCameraToStep2Building(object? _)
    {
        if (buildingOrPadPosition(8012, out var pos)) sendCameraRequest(pos, 1.5f, null, 8012, () => addMarker("545"));
    }

    void onMsgGuideCameraToStep3Building(object? _)
    {
        if (buildingOrPadPosition(8013, out var pos))
            sendCameraRequest(pos, 1.5f, null, 8013, () =>
            {
                addMarker("547");
                mgrGuide.startGuide("1021", false);
            });
    }

    void onMsgGuideCameraToLine2Step1(object? _)
    {
        int current = mgrGame.getCurrStageGuidingId();
        if (current == 0) return;
        var pad = findUnlockArea(8021);
        if (pad == null) return;
        var word = db.get_stage_guide_db(idText(current))?.wordTipStr;
        sendCameraRequest(pad.transform.position, 1.5f, word, 0, () => addMarker("550"));
    }

    void onMsgGuideCameraToEarnMoneyBuilding(object? data)
    {
        var row = db.get_stage_guide_db(data as string ?? data?.ToString());
        int buildingId = row?.enoughCoinForUnlockBuildingId ?? 0;
        if (buildingId == 0) return;
        var pad = findUnlockArea(buildingId);
        if (pad != null) sendCameraRequest(pad.transform.position, 1.5f, null, 0, null);
    }

    void onMsgGuideCameraToManager(object? data) => guideCameraToManager(data);

    void onMsgGuideCameraToWagon(object? data) => guideCameraToWagon();

    /// <summary>The flight to the manager last received (it needs the stage tutorial's finger).</summary>
    partial void guideCameraToManager(object? data);
}
