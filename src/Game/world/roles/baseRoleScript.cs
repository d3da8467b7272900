using Engine;

namespace Game;

public static class ROLE_TYPE
{
    public const int UNKNOWN = 0;
    public const int MAIN_ROLE = 1;
    public const int CUSTOMER = 2;
    public const int ASSISTANT = 3;
    public const int MANAGER = 4;
}

/// <summary>
/// Base of every walking role: the ordered stack of carried goods on the role's carry anchor. The goods
/// themselves arrive with the production loop; until then a role carries nothing.
/// </summary>
public class baseRoleScript : Component, IEventListener
{
    /// <summary>The carried goods objects, bottom first.</summary>
    public readonly List<GameObject> carryedGameObjestList = new();
    /// <summary>The carry anchor "Guadian_carray" (the role itself included in the search), found at start.</summary>
    public Transform? guandianCarryOb;
    public int roleType = ROLE_TYPE.CUSTOMER;

    public bool isListenerValid() => EngineObject.exists(this);

    protected override void start()
    {
        guandianCarryOb = transform.name == "Guadian_carray" ? transform : transform.findDeep("Guadian_carray");
        roleType = ROLE_TYPE.UNKNOWN;
    }

    /// <summary>The stack is not empty.</summary>
    public bool isCarrying() => carryedGameObjestList.Count > 0;

    public virtual int getMaxCarryCount() => 1;

    public bool isMaxCarryed() => carryedGameObjestList.Count >= getMaxCarryCount();

    public virtual int getAttackValue() => 4;

    public virtual void checkShowFullFlag() { }
}
