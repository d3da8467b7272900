using Engine;

namespace Game;

/// <summary>
/// A component's entry in the game's millisecond loop, bound to its object (so it ends with it) and
/// kept by uid so that the component can stop it: a hand-over area's tick (every frame count times
/// 16 ms, while someone stands inside), a pad's payments, a wagon's look, a machine's wait for the hero.
/// </summary>
internal sealed class LoopTick
{
    readonly Component _owner;
    readonly Action _call;
    TimerDataStruct? _data;
    public string? uid;
    // the uid of the last entry, given again to the next one once the loop has let it go
    string? _keptUid;
    int _keptGeneration;

    public LoopTick(Component owner, Action call)
    {
        _owner = owner;
        _call = call;
    }

    public bool running => uid != null;

    public void start(int frameCount) => startEvery(frameCount * 16L);

    /// <summary>Every so many milliseconds, in place of a running entry.</summary>
    public void startEvery(long milliseconds)
    {
        stop();
        // the entry of the last run serves again once the loop has let it go
        var d = _data != null && !mgrGame.isTimerLoopHeld(_data.uId) ? _data : new TimerDataStruct();
        d.dur = milliseconds;
        d.nextExecTime = 0;
        d.caller = _owner.gameObject;
        d.timerCall = _call;
        _data = d;
        uid = _keptUid = mgrGame.addTimerLoopCall(d, _keptUid, _keptGeneration);
        _keptGeneration = mgrGame.timerLoopUidGeneration;
    }

    public void stop()
    {
        if (uid == null) return;
        mgrGame.stopTimerLoop(uid);
        uid = null;
    }
}

/// <summary>
/// Base of the areas that serve the roles standing inside them (carry areas, drop areas, the trash
/// can): every trigger or solid contact of the area's collider reaches <see cref="innerCollisEnter"/>
/// and <see cref="innerCollisExit"/> with the other collider's object, and the area ticks every 80 ms
/// while someone is inside.
/// </summary>
public abstract class roleAreaScript : Component, ITriggerHandler, ICollisionHandler
{
    public bool bHiting;
    LoopTick? _tick;

    /// <summary>The uid of the area's entry in the game's millisecond loop; null while resting.</summary>
    public string? currTimerUid => _tick?.uid;

    internal bool tickRunning => _tick != null && _tick.running;

    public virtual int getHitHandleFrameCount() => 5;

    public void startTimer()
    {
        (_tick ??= new LoopTick(this, doHitedHandle)).start(getHitHandleFrameCount());
        bHiting = true;
    }

    public void stopTimer()
    {
        _tick?.stop();
        bHiting = false;
    }

    public abstract void doHitedHandle();

    public abstract void innerCollisEnter(GameObject? collisGb);

    public abstract void innerCollisExit(GameObject? collisGb);

    public void onTriggerEnter(Collider other) => innerCollisEnter(other.gameObject);
    public void onTriggerExit(Collider other) => innerCollisExit(other.gameObject);
    public void onCollisionEnter(Collider other) => innerCollisEnter(other.gameObject);
    public void onCollisionExit(Collider other) => innerCollisExit(other.gameObject);

    /// <summary>The role on a collider's object, or null (no role, or the object is gone).</summary>
    protected static baseRoleScript? roleOf(GameObject? go) =>
        go == null || go.isDestroyed ? null : go.getComponent<baseRoleScript>();
}

/// <summary>The hero and the assistants inside a carry or drop area, kept the same way by both.</summary>
public abstract class handOverAreaScript : roleAreaScript
{
    public readonly List<baseAssistantPlayerScript> hitedAssistantScriptList = new();
    public playerScript? hitedPlayerScript;

    public virtual bool isHitedPlayer() => hitedPlayerScript != null;

    public virtual bool isHitedAssistant(baseRoleScript roleScript) =>
        roleScript is baseAssistantPlayerScript a && hitedAssistantScriptList.Contains(a);

    /// <summary>The hero leaves (said every time, also when it was not recorded).</summary>
    protected abstract void onHeroExit();

    /// <summary>Someone leaves: the hero is forgotten or the assistant removed; the tick stops when nobody is left.</summary>
    public override void innerCollisExit(GameObject? collisGb)
    {
        // roles destroyed while inside are gone from the area too
        hitedAssistantScriptList.RemoveAll(static a => !EngineObject.exists(a));
        if (hitedPlayerScript != null && !EngineObject.exists(hitedPlayerScript)) hitedPlayerScript = null;
        var role = roleOf(collisGb);
        if (role is playerScript)
        {
            onHeroExit();
            hitedPlayerScript = null;
        }
        else if (role is baseAssistantPlayerScript a) hitedAssistantScriptList.Remove(a);
        if (hitedAssistantScriptList.Count == 0 && hitedPlayerScript == null) stopTimer();
        else bHiting = true;
    }

    /// <summary>Starts the tick for a role that got in, unless it runs already.</summary>
    protected void serve()
    {
        if (!tickRunning) startTimer();
    }
}
