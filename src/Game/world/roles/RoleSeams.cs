using Engine;

namespace Game;

/// <summary>Steps of an assistant's work.</summary>
public static class ASSISTANT_STEP
{
    public const int UNKNOWN = 0;
    public const int IDLE = 1;
    public const int TO_CARRY = 2;
    public const int TO_DROP = 3;
    public const int TO_FELL = 4;
}

/// <summary>
/// An assistant as the areas, plants and buildings meet it: its step, the plant it has chosen and
/// whether its agent stands still. How assistants walk, choose and swing comes with their own part;
/// until then the calls they answer are neutral and say once that they were reached.
/// </summary>
public class baseAssistantPlayerScript : baseRoleScript
{
    public int assistantId;
    public int assistantStep;
    public BambooPlantScript? targetFellPlantScript;
    NavMeshAgent? _agent;

    /// <summary>The agent stands still: its velocity exactly zero (no agent: still).</summary>
    public virtual bool isMoveStoped()
    {
        _agent ??= gameObject.getComponent<NavMeshAgent>();
        return _agent == null || _agent.velocity == System.Numerics.Vector3.Zero;
    }

    /// <summary>Starts swinging at a plant.</summary>
    public virtual void attack(BambooPlantScript script) => RoleSeamLog.once("assistants do not swing yet");

    public virtual void cancelAttack(BambooPlantScript script) { }

    /// <summary>Starts working for its building.</summary>
    public virtual void prepareWork(baseBuildingScript building) => RoleSeamLog.once("assistants do not work yet");

    /// <summary>Takes its place in a drop queue and walks to that wait point.</summary>
    public virtual void resyncMoveDropHolder(int index) { }
}

/// <summary>A manager as its building meets it; managers' work comes with their own part.</summary>
public class baseManagerPlayerScript : baseRoleScript
{
    public int assistantId;
    public bool bPrepareWork;
    public baseBuildingScript? scriptRelateBuilding;

    public virtual void work() => RoleSeamLog.once("managers do not work yet");
}

/// <summary>
/// A ride model's own component: when the hero mounts the ride its trail shows, and every 9 s its
/// happy effect plays for 3 s.
/// </summary>
public class baseDriveScript : Component, ITemplateFields
{
    public GameObject? moveTrialEff;
    public GameObject? roleHappyEff;
    LoopTick? _loop;

    /// <summary>The uid of the 9 s effect loop in the game's loop; null while stopped.</summary>
    public string? currTimerUid => _loop?.uid;

    public virtual void bindFields(FieldBinder f)
    {
        f.bindObject("moveTrialEff", ref moveTrialEff);
        f.bindObject("roleHappyEff", ref roleHappyEff);
    }

    public virtual void showRoleEff(playerScript hero) => showRoleEff();

    public void showRoleEff()
    {
        if (EngineObject.exists(moveTrialEff)) moveTrialEff!.setActive(true);
        if (currTimerUid == null) startTimer();
    }

    public void startTimer() => (_loop ??= new LoopTick(this, loopHandle)).startEvery(9000);

    public void stopTimer() => _loop?.stop();

    public void loopHandle()
    {
        var eff = roleHappyEff;
        if (!EngineObject.exists(eff)) return;
        eff!.setActive(true);
        eff.getComponentInChildren<ParticleSystem>()?.restart();
        Timer.callLater(3f, () => { if (EngineObject.exists(eff)) eff.setActive(false); }, this);
    }
}

static class RoleSeamLog
{
    static readonly HashSet<string> s_noted = new(StringComparer.Ordinal);
    static RoleSeamLog() => Runtime.onReset(s_noted.Clear);

    internal static void once(string text)
    {
        if (s_noted.Add(text)) Log.Info("[seam] " + text);
    }
}
