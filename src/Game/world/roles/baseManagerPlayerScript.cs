using System.Globalization;
using System.Numerics;
using Engine;
using Tweening;

namespace Game;

/// <summary>
/// A manager on the stage: it shows that the player owns the manager of a building's step. It stands at
/// its building's manager area, idles with one of four idle animations (two with a short effect over its
/// head, only where the player can see it), and every 11 to 30 s, when it is in the player's view,
/// strolls 3 units out along the area's forward axis or back home. It carries nothing.
/// </summary>
public class baseManagerPlayerScript : baseRoleScript
{
    public static readonly string[] IDLE_NAMES = { "idle", "idle2", "idle3", "idle4" };
    public static readonly string?[] IDLE_EFFECTS = { null, "fx_role_mr", null, "fx_role_sleep" };
    public const float STROLL_DISTANCE = 3;
    public const float STROLL_SECONDS = 3;

    public Animator? mainRoleAnimator;
    public int assistantStep;
    public int assistantId;
    /// <summary>0 idle, 2 walking.</summary>
    public int aniStatus;
    public bool bPrepareWork;
    public baseBuildingScript? scriptRelateBuilding;
    public Timer? nextMoveTimer;
    /// <summary>0 at the home spot, 1 at the stroll point.</summary>
    public int holderMoveIndex;

    Action? _onMoveTimer, _work;

    protected override void awake()
    {
        roleType = ROLE_TYPE.MANAGER;
        mainRoleAnimator = gameObject.getComponentInChildren<Animator>();
    }

    protected override void start()
    {
        base.start();
        roleType = ROLE_TYPE.MANAGER;
        if (assistantId == 0) Log.Info("----assistantId === 0");
    }

    public void prepareWork(baseBuildingScript currBuilding)
    {
        if (bPrepareWork) return;
        scriptRelateBuilding = currBuilding;
        bPrepareWork = true;
        work();
    }

    /// <summary>Idles where it stands, facing its building, and arms the next stroll.</summary>
    public void work()
    {
        aniStatus = 0;
        doPlayIdle();
        var b = scriptRelateBuilding;
        if (b != null && EngineObject.exists(b))
        {
            var at = b.transform.position;
            var here = transform.position;
            var look = new Vector3(at.X, here.Y, at.Z);
            if (look != here) transform.lookAt(look);
        }
        startNextMoveTimer();
    }

    public void startNextMoveTimer()
    {
        nextMoveTimer?.stop();
        int t = Tools.random(11, 30);
        Timer.callLater(ref nextMoveTimer, t, _onMoveTimer ??= onMoveTimer, this);
    }

    void onMoveTimer()
    {
        if (mgrGame.isPosInPlayerEyeArea(transform.position)) moveOnce();
        else startNextMoveTimer();
    }

    /// <summary>One stroll: out to (0, 0, 3) of the parent's space, or back to (0, 0, 0).</summary>
    public void moveOnce()
    {
        aniStatus = 2;
        doPlayWalk();
        holderMoveIndex++;
        if (holderMoveIndex == 2) holderMoveIndex = 0;
        var local = holderMoveIndex == 1 ? new Vector3(0, 0, STROLL_DISTANCE) : Vector3.Zero;
        var parent = transform.parent;
        var world = parent != null ? parent.transformPoint(local) : local;
        var here = transform.position;
        var look = new Vector3(world.X, here.Y, world.Z);
        if (look != here) transform.lookAt(look);
        transform.tweenLocalMove(local, STROLL_SECONDS).setEase(Ease.Linear).onComplete(_work ??= work);
    }

    public void playIdle()
    {
        aniStatus = 0;
        doPlayIdle();
    }

    public void playWalk()
    {
        aniStatus = 2;
        doPlayWalk();
    }

    public void adaptAni()
    {
        if (aniStatus == 2) doPlayWalk();
        else doPlayIdle();
    }

    public void doPlayWalk() => playUnlessPlaying("walk");

    public void doPlayRun() => playUnlessPlaying(isCarrying() ? "run2" : "run");

    /// <summary>One of the four idles at random; the second and fourth bring an effect, shown only in the player's view.</summary>
    public void doPlayIdle()
    {
        int i = Tools.random(0, 3);
        playUnlessPlaying(IDLE_NAMES[i]);
        if (mgrGame.isPosInPlayerEyeArea(transform.position)) playIdleEffect(IDLE_EFFECTS[i]);
    }

    void playUnlessPlaying(string state)
    {
        var ani = mainRoleAnimator;
        if (ani == null || ani.isCurrentState(0, state)) return;
        ani.play(state);
    }

    /// <summary>An idle effect the hero has loaded, 1.8 above the manager for 2 s.</summary>
    public void playIdleEffect(string? effName)
    {
        if (string.IsNullOrEmpty(effName)) return;
        var loaded = mgrMainRole.PLAYER_LOADED_IDLE_EFFECT_NAME_DICT;
        if (loaded.Count == 0 || !loaded.ContainsKey(effName)) return;
        var key = mgrGame.getPlayerIdleEffectObject(effName);
        var pooled = Pool.Inst.getByKey<GameObject>(key);
        while (pooled != null && pooled.isDestroyed) pooled = Pool.Inst.getByKey<GameObject>(key);
        if (pooled != null)
        {
            showEffect(pooled, key);
            return;
        }
        var path = string.Format(CultureInfo.InvariantCulture, playerScript.IDLE_EFFECT_PATH, effName);
        mgrDownload.loadRes<ObjectTemplate>(path, template =>
        {
            if (!EngineObject.exists(this)) return;
            if (template == null)
            {
                Log.Warning("baseManagerPlayerScript: the idle effect " + path + " did not load");
                return;
            }
            showEffect(EngineObject.instantiate(template), key);
        }, DownloadPriority.pri0);
    }

    void showEffect(GameObject eff, string key)
    {
        var t = eff.transform;
        t.setParent(transform, false);
        t.localPosition = new Vector3(0, 1.8f, 0);
        t.localRotation = Quaternion.Identity;
        t.localScale = Vector3.One;
        eff.setActive(true);
        Tools3D.restartParticles(eff);
        Timer.callLater(2f, () =>
        {
            if (!EngineObject.exists(eff)) return;
            eff.setActive(false);
            eff.transform.setParent(null, true);
            Pool.Inst.putByKey(key, eff);
        }, this);
    }
}
