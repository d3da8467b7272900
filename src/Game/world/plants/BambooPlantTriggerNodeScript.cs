/*
 * Turns the contacts of a bamboo plant's trigger into the plant's record of who is hitting it.
 * Trigger and collision events share one enter and one exit method, which set or clear the plant's
 * scriptPlayer and scriptAssistant, tell the role to attack or cancel, and then move the plant's
 * state. Assistants standing inside are also listed, so rehandleHitedTrigger can start one that
 * chooses the plant later without a new enter event.
 */
using Engine;

namespace Game;

/// <summary>
/// The trigger of a bamboo plant: a role that walks in while the plant is idle or fallen starts hitting
/// it (the hero always, an assistant only the plant it chose while in its felling step).
/// </summary>
public class BambooPlantTriggerNodeScript : Component, ITriggerHandler, ICollisionHandler
{
    public BambooPlantScript? scriptBambooPlant;
    /// <summary>
    /// Assistants noted as standing in the trigger, whether or not they hit the plant. Each is
    /// listed once, so the single Remove on leaving is enough.
    /// </summary>
    public readonly List<baseAssistantPlayerScript> physicsHitedAssList = new();

    protected override void onEnable() => scriptBambooPlant ??= gameObject.getComponentInParent<BambooPlantScript>();

    public virtual bool isHitedPlayer() => scriptBambooPlant?.scriptPlayer != null;

    public virtual bool isHitedAssistant(baseAssistantPlayerScript scriptAssistant) =>
        scriptBambooPlant != null && scriptBambooPlant.scriptAssistant == scriptAssistant;

    public bool isPhysicHited(baseRoleScript roleScript) =>
        roleScript is baseAssistantPlayerScript a && physicsHitedAssList.Contains(a);

    public void onTriggerEnter(Collider other) => innerCollisEnter(other.gameObject);
    public void onTriggerExit(Collider other) => innerCollisExit(other.gameObject);
    public void onCollisionEnter(Collider other) => innerCollisEnter(other.gameObject);
    public void onCollisionExit(Collider other) => innerCollisExit(other.gameObject);

    public void innerCollisEnter(GameObject? collisGb)
    {
        var plant = scriptBambooPlant;
        // A plant already being hit is not in a resting state, so a role arriving then is neither
        // registered nor listed.
        if (plant == null || !plant.isFellStatus()) return;
        var role = collisGb == null || collisGb.isDestroyed ? null : collisGb.getComponent<baseRoleScript>();
        if (role == null) return;
        if (role is playerScript hero)
        {
            if (plant.scriptPlayer != null) return;
            plant.scriptPlayer = hero;
            hero.attack(plant);
        }
        else if (role is baseAssistantPlayerScript a)
        {
            if (plant.scriptAssistant != null) return;
            // Listed before the step and target are tested, so an assistant that is only passing
            // is still known to isPhysicHited.
            if (!physicsHitedAssList.Contains(a)) physicsHitedAssList.Add(a);
            if (a.assistantStep != ASSISTANT_STEP.TO_FELL || a.targetFellPlantScript != plant) return;
            plant.scriptAssistant = a;
            a.attack(plant);
        }
        else return;
        // Comes last, since it ends the resting state that the test at the top relies on.
        plant.onRoleEnter();
    }

    /// <summary>An assistant that chose this plant while already standing in its trigger starts hitting it.</summary>
    public void rehandleHitedTrigger(baseAssistantPlayerScript roleScript)
    {
        var plant = scriptBambooPlant;
        if (plant == null) return;
        if (!physicsHitedAssList.Contains(roleScript)) physicsHitedAssList.Add(roleScript);
        plant.scriptAssistant = roleScript;
        roleScript.attack(plant);
        plant.onRoleEnter();
    }

    public void innerCollisExit(GameObject? collisGb)
    {
        // Unlike entering, leaving is handled in every state of the plant, so a role that walks
        // off during the fall is not kept as its attacker.
        var plant = scriptBambooPlant;
        if (plant == null) return;
        var role = collisGb == null || collisGb.isDestroyed ? null : collisGb.getComponent<baseRoleScript>();
        if (role == null) return;
        if (role is playerScript)
        {
            if (plant.scriptPlayer == null) return;
            plant.scriptPlayer.cancelAttack(plant);
            plant.scriptPlayer = null;
        }
        else if (role is baseAssistantPlayerScript a)
        {
            physicsHitedAssList.Remove(a);
            // An assistant that was only standing here ends at this point, without disturbing the
            // one that is hitting.
            if (plant.scriptAssistant != a) return;
            a.cancelAttack(plant);
            plant.scriptAssistant = null;
        }
        // The plant rests only when both are gone: if the hero leaves while an assistant still
        // hits, the attacking state stays.
        if (plant.scriptPlayer == null && plant.scriptAssistant == null) plant.onRoleExit();
    }
}
