using Engine;

namespace Game;

/// <summary>The game's scene components that templates name by type; registered once per process.</summary>
public static class WorldComponents
{
    static bool s_registered;

    public static void register()
    {
        if (s_registered) return;
        s_registered = true;
        ComponentRegistry.register<stageBase>();
        ComponentRegistry.register<stage01>();
        ComponentRegistry.register<stage02>();
        ComponentRegistry.register<townScript>();
        ComponentRegistry.register<CustomerEntranceHolderScript>();
        ComponentRegistry.register<CustomerOutHolderScript>();
        ComponentRegistry.register<CarStopHolderScript>();
        ComponentRegistry.register<AssistantToDropMovePathContainerScript>();
        ComponentRegistry.register<shadownCameraTargetScript>();
        ComponentRegistry.register<baseRoleScript>();
        ComponentRegistry.register<playerScript>();
        ComponentRegistry.register<baseBuildingScript>();
        ComponentRegistry.register<moneyUnlockAreaScript>();
    }
}
