using Engine;

namespace Game;

/// <summary>Building types of building_db.buildingType.</summary>
public static class BUILDING_TYPE
{
    public const int UNKNOWN = 0;
    public const int STORE = 1;
    public const int MACHINE2 = 2;
    public const int MACHINE3 = 3;
    public const int MACHINE4 = 4;
    public const int MACHINE5 = 5;
    public const int SELLER = 6;
    public const int MAIN_ROLE_UPGRADE = 7;
    public const int RESEARCH = 8;
    public const int BAMBOO_FOREST1 = 9;
}

/// <summary>
/// The building component on a stage building: its configuration row by id. What a building does
/// (customers, coin pile, assistants, managers, machines) comes with the production loop; the stage
/// registry only needs the row and the hooks it calls.
/// </summary>
public class baseBuildingScript : Component, IEventListener, ITemplateFields
{
    /// <summary>Id of a building placed in the stage itself; 0 for buildings that come through a pad.</summary>
    public int initBuildingId;
    public int buildingStatus;
    public int _buildingId;
    public db_d.building_db? buildingData;

    public int buildingId => _buildingId;

    public virtual void bindFields(FieldBinder f) => f.bind("initBuildingId", ref initBuildingId);

    public bool isListenerValid() => EngineObject.exists(this);

    /// <summary>Binds the building to its row (0 unbinds).</summary>
    public virtual void setBuildingId(int id)
    {
        _buildingId = id;
        buildingData = id > 0 ? db.get_building_db(id.ToString(System.Globalization.CultureInfo.InvariantCulture)) : null;
    }

    /// <summary>Spawns the assistants the player owns for this building.</summary>
    public virtual void loadAssistant() { }

    /// <summary>Spawns the building's manager when the player owns one.</summary>
    public virtual void loadManager() { }

    public virtual void showSpeedUpEffect() { }

    public virtual void hideSpeedUpEffect() { }
}
