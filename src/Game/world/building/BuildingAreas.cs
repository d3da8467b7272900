using Engine;

namespace Game;

/// <summary>Helpers of the areas below a building.</summary>
public static class AreaContacts
{
    /// <summary>The hero whose collider this is (the role on the collider's own object), or null.</summary>
    public static playerScript? heroOf(GameObject? go) => go == null || go.isDestroyed ? null : go.getComponent<playerScript>();

    /// <summary>The building is there, has an id with a row and is unlocked.</summary>
    public static bool isUnlocked(baseBuildingScript? b) =>
        b != null && !b.isDestroyed && b.isBuildingActive && mgrBuilding.isUnlockedBuildingId(b._buildingId);
}

/// <summary>A volume that hears its trigger and solid contacts alike: whoever comes in and goes out.</summary>
public abstract class contactAreaScript : Component, ITriggerHandler, ICollisionHandler
{
    public void onTriggerEnter(Collider other) => enter(other.gameObject);
    public void onTriggerExit(Collider other) => exit(other.gameObject);
    public void onCollisionEnter(Collider other) => enter(other.gameObject);
    public void onCollisionExit(Collider other) => exit(other.gameObject);

    protected abstract void enter(GameObject go);
    protected abstract void exit(GameObject go);
}

/// <summary>The trigger over which the HUD shows the building's tip bar while the hero stands in it.</summary>
public class buildingLevelAreaScript : contactAreaScript
{
    baseBuildingScript? _building;

    baseBuildingScript? building => _building ??= gameObject.getComponentInParent<baseBuildingScript>();

    protected override void enter(GameObject go) => send(go, baseBuildingScript.MSG_ENTER_BUILDING_LEVEL_AREA);
    protected override void exit(GameObject go) => send(go, baseBuildingScript.MSG_EXIT_BUILDING_LEVEL_AREA);

    void send(GameObject go, string id)
    {
        var b = building;
        if (AreaContacts.heroOf(go) == null || !AreaContacts.isUnlocked(b)) return;
        QamEventDispatcher.DispatchEvent(id, mgrGame.boxedId(b!._buildingId));
    }
}

/// <summary>Knows whether the hero stands near the building; machines play their sounds only then.</summary>
public class buildingSoundAreaScript : contactAreaScript
{
    public bool bPlayerInArea;
    public baseBuildingScript? scriptBuilding;

    protected override void onEnable() => scriptBuilding ??= gameObject.getComponentInParent<baseBuildingScript>();

    protected override void enter(GameObject go)
    {
        if (AreaContacts.heroOf(go) == null || !AreaContacts.isUnlocked(scriptBuilding)) return;
        bPlayerInArea = true;
        if (scriptBuilding!.buildingData!.stepNo == 3) mgrSound.playSoundById("10216");
    }

    protected override void exit(GameObject go)
    {
        if (AreaContacts.heroOf(go) == null || !AreaContacts.isUnlocked(scriptBuilding)) return;
        bPlayerInArea = false;
    }
}

/// <summary>Its transform parents the building's managers.</summary>
public class buildingManagerAreaScript : Component
{
    public baseBuildingScript? scriptBuilding;
    public baseManagerPlayerScript? scriptManager;

    protected override void onEnable() => scriptBuilding ??= gameObject.getComponentInParent<baseBuildingScript>();
}

/// <summary>A marker without behaviour.</summary>
public class buildingLevelUpEventColliderScript : Component, ITemplateFields
{
    public bool bDisabled;
    public void bindFields(FieldBinder f) => f.bind("bDisabled", ref bDisabled);
}

/// <summary>A marker of a serving spot; it does nothing.</summary>
public class baseBuildingServiceCustomerScript : Component, ITemplateFields
{
    public int buildingId;
    public void bindFields(FieldBinder f) => f.bind("buildingId", ref buildingId);
}
