using Engine;

namespace Game;

/// <summary>
/// The trash can: every role inside throws its top goods into the can, one per role per 80 ms tick (the
/// hero only while its stick is idle). Roles are listed once per entering contact.
/// </summary>
public class trashCanScript : roleAreaScript, ITemplateFields
{
    public readonly List<baseRoleScript> hitedPlayerScriptList = new();
    public GameObject? guideObject;

    public virtual void bindFields(FieldBinder f) => f.bindObject("guideObject", ref guideObject);

    public override void innerCollisEnter(GameObject? collisGb)
    {
        var role = roleOf(collisGb);
        if (role == null) return;
        if (!tickRunning) startTimer();
        hitedPlayerScriptList.Add(role);
    }

    public override void innerCollisExit(GameObject? collisGb)
    {
        // a role destroyed while inside has no role component left to be found by: it goes here
        dropGoneRoles();
        var role = roleOf(collisGb);
        if (role != null) hitedPlayerScriptList.Remove(role);
        settle();
    }

    void dropGoneRoles() => hitedPlayerScriptList.RemoveAll(static r => !EngineObject.exists(r));

    void settle()
    {
        if (hitedPlayerScriptList.Count == 0) stopTimer();
        else bHiting = true;
    }

    public override void doHitedHandle()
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
            bool hero = r.roleType == ROLE_TYPE.MAIN_ROLE;
            if (hero && JoyStick.activeDir) continue;
            if (r.tryDiscardCarryObject(gameObject) && hero)
                Log.Info($"the trash can takes goods from the hero ({r.carryedGameObjestList.Count} still carried)");
        }
    }
}
