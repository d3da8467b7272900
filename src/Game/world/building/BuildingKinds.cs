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

    // every goods in the store's holder was paid for when it was dropped
    protected override bool restoredGoodsPaid => true;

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
