using Engine;

namespace Game;

/// <summary>
/// The tick of a hand-over area on the game's millisecond loop: every frame count times 16 ms, bound
/// to the area's object, running only while someone stands inside.
/// </summary>
internal sealed class AreaTick
{
    readonly Component _owner;
    readonly Action _call;
    public string? uid;

    public AreaTick(Component owner, Action call)
    {
        _owner = owner;
        _call = call;
    }

    public bool running => uid != null;

    public void start(int frameCount)
    {
        stop();
        uid = mgrGame.addTimerLoopCall(new TimerDataStruct { dur = frameCount * 16L, caller = _owner.gameObject, timerCall = _call });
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
    AreaTick? _tick;

    /// <summary>The uid of the area's entry in the game's millisecond loop; null while resting.</summary>
    public string? currTimerUid => _tick?.uid;

    internal bool tickRunning => _tick != null && _tick.running;

    public virtual int getHitHandleFrameCount() => 5;

    public void startTimer()
    {
        (_tick ??= new AreaTick(this, doHitedHandle)).start(getHitHandleFrameCount());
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
