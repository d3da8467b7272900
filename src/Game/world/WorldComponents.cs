/*
 * Fills the engine's registries with the game's scene vocabulary, so that names found in templates
 * and in the pipeline asset can be turned into C# objects. One guarded method does it all in a
 * single pass: component types first, then the render feature factories, and last it hands over to
 * WorldRenderKinds for what objects are drawn as and to GameLayers for layers. It creates no scene
 * object itself and keeps no state but the guard flag. The calls must run before anything that
 * looks these names up.
 */
using Engine;

namespace Game;

/// <summary>The game's scene components that templates name by type, and what the screen draws its objects as; registered once per process.</summary>
public static class WorldComponents
{
    /// <summary>
    /// Nothing in the class sets this back to false, so the registrations are made for the life of
    /// the process and not again for a new stage.
    /// </summary>
    static bool s_registered;

    /// <summary>
    /// Each type is a compile-time argument, so a renamed or deleted class breaks the build here,
    /// while a new class left out of the list still compiles. A component that templates name
    /// therefore needs its own line, even when its base class is already listed.
    /// </summary>
    public static void register()
    {
        if (s_registered) return;
        // Set before the first registration, so a call that comes back in from one of the calls
        // below returns at once.
        s_registered = true;
        ComponentRegistry.register<stageBase>();
        ComponentRegistry.register<stage01>();
        ComponentRegistry.register<stage02>();
        ComponentRegistry.register<GuideFingerObjectScript>();
        ComponentRegistry.register<guideStepScript>();
        ComponentRegistry.register<GuideArrowScript>();
        ComponentRegistry.register<townScript>();
        // This marker and the next have no fields or behaviour; the type alone tells which end of
        // the wagons' way an object marks.
        ComponentRegistry.register<CustomerEntranceHolderScript>();
        ComponentRegistry.register<CustomerOutHolderScript>();
        // Its stop number comes from the template through bindFields; a template that leaves it
        // out presumably keeps the int default, 0.
        ComponentRegistry.register<CarStopHolderScript>();
        ComponentRegistry.register<AssistantToDropMovePathContainerScript>();
        ComponentRegistry.register<shadownCameraTargetScript>();
        ComponentRegistry.register<moneyUnlockAreaScript>();
        ComponentRegistry.register<unlockTownAreaScript>();

        // roles and their goods
        ComponentRegistry.register<baseRoleScript>();
        // Areas fetch a role as baseRoleScript and then test for this type. A match takes the
        // hero's path, outside the building's carry queue, and gets goods only while the joystick
        // is idle.
        ComponentRegistry.register<playerScript>();
        ComponentRegistry.register<playerSpecialBodyDecoScript>();
        ComponentRegistry.register<playerTriggerScript>();
        ComponentRegistry.register<NpcAnimatorEventScript>();
        // Carry areas hand over only children that have this component, are idle and are not being
        // tweened. The hero's path also refuses a foodId of 0 or less.
        ComponentRegistry.register<carryFoodObjectScript>();
        // A carry area admits an assistant only in step TO_CARRY or TO_FELL. Where the building's
        // stepNo is not 0, just the head of its carry queue is served, and only once it has
        // stopped moving.
        ComponentRegistry.register<baseAssistantPlayerScript>();
        ComponentRegistry.register<baseManagerPlayerScript>();
        ComponentRegistry.register<baseDriveScript>();
        ComponentRegistry.register<zaotai01AssistantPlayerScript>();
        ComponentRegistry.register<AssistantRecruitScript>();
        ComponentRegistry.register<AssistantRecruitTriggerAreaScript>();
        ComponentRegistry.register<baseRoleTalkScript>();
        ComponentRegistry.register<emojiScript>();
        ComponentRegistry.register<baseDogScript>();
        ComponentRegistry.register<extendBiggerMapObjectScript>();
        ComponentRegistry.register<CameraFollow>();
        ComponentRegistry.register<SpineControllerScript>();
        ComponentRegistry.register<foodScript>();

        // visitors and in-world offers
        ComponentRegistry.register<grandfatherHolderScript>();
        ComponentRegistry.register<AdGrandfatherScript>();
        ComponentRegistry.register<adDriveScript>();
        ComponentRegistry.register<adDriveTriggerAreaScript>();
        ComponentRegistry.register<adSkinScript>();
        ComponentRegistry.register<adSkinTriggerAreaScript>();
        ComponentRegistry.register<adMoneyScript>();
        ComponentRegistry.register<adMoneyTriggerAreaScript>();
        ComponentRegistry.register<customerScript>();
        ComponentRegistry.register<tipFoodIconScript>();

        // buildings and their areas
        ComponentRegistry.register<baseBuildingScript>();
        ComponentRegistry.register<StoreBambooScript>();
        ComponentRegistry.register<MainRoleUpgradeScript>();
        ComponentRegistry.register<bambooForestScript>();
        ComponentRegistry.register<baseBambooMachineScript>();
        ComponentRegistry.register<bambooMachine2Script>();
        ComponentRegistry.register<bambooMachine3Script>();
        ComponentRegistry.register<bambooMachine4Script>();
        ComponentRegistry.register<bambooMachine5Script>();
        ComponentRegistry.register<bambooSellBarScript>();
        ComponentRegistry.register<buildingLevelAreaScript>();
        ComponentRegistry.register<buildingSoundAreaScript>();
        ComponentRegistry.register<buildingManagerAreaScript>();
        ComponentRegistry.register<buildingLevelUpEventColliderScript>();
        ComponentRegistry.register<baseBuildingServiceCustomerScript>();
        // The pile is searched from its last child down: with three children and the last still
        // tweening, index 2 is skipped and index 1 is handed over. The shared base
        // holderCarryAreaScript is not registered, only its concrete subclasses.
        ComponentRegistry.register<StoreBambooScriptCarryAreaScript>();
        ComponentRegistry.register<bambooMachine2CarryAreaScript>();
        ComponentRegistry.register<bambooMachine3CarryAreaScript>();
        ComponentRegistry.register<bambooMachine4CarryAreaScript>();
        ComponentRegistry.register<bambooMachine5CarryAreaScript>();
        ComponentRegistry.register<plantScriptCarryAreaScript>();
        ComponentRegistry.register<StoreBambooScriptDropAreaScript>();
        ComponentRegistry.register<baseBambooMachineDropAreaScript>();
        ComponentRegistry.register<bambooMachine2DropAreaScript>();
        ComponentRegistry.register<bambooMachine3DropAreaScript>();
        ComponentRegistry.register<bambooMachine4DropAreaScript>();
        ComponentRegistry.register<bambooMachine5DropAreaScript>();
        ComponentRegistry.register<trashCanScript>();
        ComponentRegistry.register<bambooSellBarDropAreaScript>();
        ComponentRegistry.register<baseReceiveMoneyAreaScript>();
        ComponentRegistry.register<baseLineSellMoneyTipAreaScript>();
        ComponentRegistry.register<bambooMachine2RunTriggerAreaScript>();
        ComponentRegistry.register<bambooMachine2RunStartHolderScript>();
        ComponentRegistry.register<bambooMachine2RunMakeHolderScript>();
        ComponentRegistry.register<bambooMachine2RunFinishHolderScript>();
        ComponentRegistry.register<bambooMachine2RunMakeEffHolderScript>();
        ComponentRegistry.register<baseRealMachineModelScript>();
        // A carry area looks for this on its own first child and shows no count without it. With 3
        // goods at rest and a capacity of 8 it is given the text "3_8".
        ComponentRegistry.register<CustomNumberScript>();

        // bamboo plants and their forest
        ComponentRegistry.register<BambooPlantScript>();
        ComponentRegistry.register<BambooPlantTriggerNodeScript>();
        ComponentRegistry.register<bambooForestDoorScript>();
        ComponentRegistry.register<objectSoundAreaScript>();
        ComponentRegistry.register<tiredEventColliderScript>();
        ComponentRegistry.register<evictionEventColliderScript>();
        ComponentRegistry.register<yaoqianshuScript>();
        ComponentRegistry.register<yaoqianshuFellAreaScript>();
        ComponentRegistry.register<yaoqianshuZuanshiUnitScript>();

        // world widgets
        ComponentRegistry.register<QianScript>();
        ComponentRegistry.register<MoneyAddTextScript>();
        ComponentRegistry.register<ProgressObjectScript>();
        ComponentRegistry.register<ProgressUnlockScript>();
        ComponentRegistry.register<progressHorObjectScript>();

        // small scene behaviours
        ComponentRegistry.register<SpriteSheetPlayer>();
        ComponentRegistry.register<AnimPlayer>();
        ComponentRegistry.register<PhysicsTrigger>();
        ComponentRegistry.register<ColliderEvent>();
        ComponentRegistry.register<FollowTarget>();
        ComponentRegistry.register<GShake>();

        // the render pipeline's features, by the names the pipeline asset lists
        RenderPipeline.registerFeature(nameof(RenderOutlineFeature), static () => new RenderOutlineFeature());
        // nameof makes the class name the lookup key, so renaming the class means changing the
        // pipeline asset too. The static lambda captures nothing and builds a new feature on each
        // call.
        RenderPipeline.registerFeature(nameof(RenderFrontHairShadowMaskFeature), static () => new RenderFrontHairShadowMaskFeature());

        // what the screen draws the game's objects as, by their names
        WorldRenderKinds.register();
        // the layers templates name
        GameLayers.register();
    }
}
