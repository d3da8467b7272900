using Engine;

namespace Game;

/// <summary>
/// The trash can: every role inside throws its top goods into the can, one per role per 80 ms tick (the
/// hero only while its stick is idle). Roles are listed once per entering contact.
/// </summary>
public class trashCanScript : Component, ITemplateFields, ITriggerHandler, ICollisionHandler
{
    public bool bHiting;
    public readonly List<baseRoleScript> hitedPlayerScriptList = new();
    public GameObject? guideObject;
    AreaTick? _tick;

    public string? currTimerUid => _tick?.uid;

    AreaTick tick => _tick ??= new AreaTick(this, doHitedHandle);

    public virtual void bindFields(FieldBinder f) => f.bindObject("guideObject", ref guideObject);

    public virtual int getHitHandleFrameCount() => 5;

    public void onTriggerEnter(Collider other) => innerCollisEnter(other.gameObject);
    public void onTriggerExit(Collider other) => innerCollisExit(other.gameObject);
    public void onCollisionEnter(Collider other) => innerCollisEnter(other.gameObject);
    public void onCollisionExit(Collider other) => innerCollisExit(other.gameObject);

    public void innerCollisEnter(GameObject? collisGb)
    {
        var role = collisGb == null || collisGb.isDestroyed ? null : collisGb.getComponent<baseRoleScript>();
        if (role == null) return;
        if (!tick.running) { tick.start(getHitHandleFrameCount()); bHiting = true; }
        hitedPlayerScriptList.Add(role);
    }

    public void innerCollisExit(GameObject? collisGb)
    {
        // a role destroyed while inside has no role component left to be found by: it goes here
        dropGoneRoles();
        var role = collisGb == null || collisGb.isDestroyed ? null : collisGb.getComponent<baseRoleScript>();
        if (role != null) hitedPlayerScriptList.Remove(role);
        settle();
    }

    void dropGoneRoles() => hitedPlayerScriptList.RemoveAll(static r => !EngineObject.exists(r));

    void settle()
    {
        bHiting = hitedPlayerScriptList.Count > 0;
        if (!bHiting) tick.stop();
    }

    public void doHitedHandle()
    {
        if (!bHiting) return;
        if (hitedPlayerScriptList.Exists(static r => !EngineObject.exists(r)))
        {
            dropGoneRoles();
            settle();
            if (!bHiting) return;
        }
        for (int i = 0; i < hitedPlayerScriptList.Count; i++)
        {
            var r = hitedPlayerScriptList[i];
            if (r.roleType == ROLE_TYPE.MAIN_ROLE && JoyStick.activeDir) continue;
            r.tryDiscardCarryObject(gameObject);
        }
    }
}
