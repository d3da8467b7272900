using Engine;

namespace Game;

/// <summary>The bamboo store: its input holder is also its output pile; wagons never come to it.</summary>
public class StoreBambooScript : baseBuildingScript
{
    public override void onBuildingIdInited()
    {
        base.onBuildingIdInited();
        adaptBuildingFoodIcon();
    }

    public override bool isWillComeCustomerBuilding() => false;
}

/// <summary>The hero-upgrade building; it behaves as the store does.</summary>
public class MainRoleUpgradeScript : baseBuildingScript
{
    public override void onBuildingIdInited()
    {
        base.onBuildingIdInited();
        adaptBuildingFoodIcon();
    }

    public override bool isWillComeCustomerBuilding() => false;
}

/// <summary>A bamboo forest: a building of step 0 whose door goes once its prerequisite is unlocked.</summary>
public class bambooForestScript : baseBuildingScript
{
    public GameObject? doorObject;

    public override void bindFields(FieldBinder f)
    {
        base.bindFields(f);
        f.bindObject("doorObject", ref doorObject);
    }

    protected override void start()
    {
        base.start();
        int pre = buildingData?.preUnlockBuildingId ?? 0;
        if (pre != 0 && mgrBuilding.isUnlockedBuildingId(pre) && doorObject != null) doorObject.setActive(false);
    }

    protected override void onMsgUnlockNewBuiding(object? e)
    {
        int pre = buildingData?.preUnlockBuildingId ?? 0;
        if (pre == 0 || doorObject == null) return;
        var text = e as string ?? e?.ToString();
        if (text == IdText.of(pre)) doorObject.setActive(false);
    }
}

/// <summary>
/// The processing machines' common building kind. Their conveyors, research models and effects come
/// with the machines' own part; here they are buildings whose inputs and outputs the areas serve, and
/// whose sound area tells whether the hero is near.
/// </summary>
public class baseBambooMachineScript : baseBuildingScript
{
    buildingSoundAreaScript? _soundArea;
    bool _soundAreaLooked;

    /// <summary>The hero stands in the machine's sound area.</summary>
    public bool isPlayerInSoundArea()
    {
        if (!_soundAreaLooked)
        {
            _soundAreaLooked = true;
            _soundArea = gameObject.getComponentInChildren<buildingSoundAreaScript>();
        }
        return _soundArea != null && _soundArea.bPlayerInArea;
    }
}

public class bambooMachine2Script : baseBambooMachineScript { }
public class bambooMachine3Script : baseBambooMachineScript { }
public class bambooMachine4Script : baseBambooMachineScript { }

/// <summary>The last machine takes up to 150 goods.</summary>
public class bambooMachine5Script : baseBambooMachineScript
{
    public override int getDropStackCount() => 150;
}

/// <summary>The sell bar: where wagons buy; its serving and coin pile come with its own part.</summary>
public class bambooSellBarScript : baseBuildingScript { }
