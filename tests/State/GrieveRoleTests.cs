/*
 * Checks the managers' property levels, welcome reward and badges against the fragments held. The
 * amount of the item that shares a manager's id is its fragment count, so mItem.addItem drives
 * upgrades and the upgrade badge, while unlocked buildings decide which managers are listed. The
 * shop badge rests on the purchases recorded in mgrGame. Messages are checked after
 * QamEventDispatcher.Update has delivered them.
 */
using System.Text.Json.Nodes;
using Game;
using Xunit;

namespace Tests.State;

public class GrieveRoleTests
{
    static Cfg fixture() => new Cfg().item("1").item("2").statisReasons()
        .building("8011", 1, 1)
        .building("8012", 1, 2, cost: 50, pre: 8011)
        .building("8021", 2, 1, cost: 500, pre: 8011)
        .role("4121", 4, 1, 2, grieveProperty: 3)
        .role("4211", 4, 2, 1, grieveProperty: 3)
        .grieveLevel("4121", "3", 0, 0f, 0).grieveLevel("4121", "3", 1, -0.1f, 10).grieveLevel("4121", "3", 2, -0.2f, 20)
        .grieveLevel("4121", "5", 0, 1.0f, 0)
        .grieveLevel("4211", "3", 0, 0f, 0).grieveLevel("4211", "3", 1, -0.1f, 1);

    static StateRig start(Cfg? c = null)
    {
        var rig = new StateRig().begin((c ?? fixture()).ToString());
        rig.managers();
        return rig;
    }

    [Fact]
    public void held_fragments_are_a_threshold_and_none_are_spent()
    {
        using var rig = start();
        var changed = rig.listen(mgrGrieveRole.MSG_GRIEVE_PROPERTY_LEVEL_CHANGED);
        // 12 fragments reach the 10 for level 1. They are not used up, but 12 is short of the 20
        // for level 2, so the second try fails with a tip.
        mItem.Inst!.addItem("4121", 12, -1);
        Assert.True(mgrGrieveRole.tryUpgradeGrieveRoleProperty("4121", "3"));
        Assert.Equal(1, mgrGrieveRole.getCurrGrieveRolePropertyLevel("4121", "3"));
        Assert.Equal(12, StateRig.amount("4121"));
        Assert.Equal(1, StateRig.statisRows("commonEvent-g4121_3_1-0-0"));

        Assert.False(mgrGrieveRole.tryUpgradeGrieveRoleProperty("4121", "3"));
        Assert.Equal(new[] { "碎片不够~" }, rig.tips);
        Assert.Equal(1, mgrGrieveRole.getCurrGrieveRolePropertyLevel("4121", "3"));

        // at the top: false without a tip
        rig.tips.Clear();
        Assert.False(mgrGrieveRole.tryUpgradeGrieveRoleProperty("4121", "5"));
        Assert.Empty(rig.tips);

        QamEventDispatcher.Update();
        // One message for three tries: the refused ones send nothing. It carries id, property and
        // the new level as strings.
        Assert.Equal(new[] { "4121", "3", "1" }, Assert.Single(changed));
    }

    [Fact]
    public void the_welcome_reward_is_one_diamond_once()
    {
        using var rig = start();
        var got = rig.listen(mgrGrieveRole.MSG_MANAGER_RECEIVE_NEW_REWARD);
        Assert.False(mgrGrieveRole.isReceivedNewReward("4121"));
        Assert.True(mgrGrieveRole.tryReceivedNewReward("4121"));
        // The second claim is refused, so the diamond count stays at 1, also after the restart
        // below.
        Assert.False(mgrGrieveRole.tryReceivedNewReward("4121"));
        Assert.Equal(1, StateRig.amount("1"));
        Assert.True(mgrGrieveRole.isReceivedNewReward("4121"));
        QamEventDispatcher.Update();
        Assert.Single(got);

        rig.restart();
        Assert.True(mgrGrieveRole.isReceivedNewReward("4121"));
        Assert.Equal(1, StateRig.amount("1"));
    }

    [Fact]
    public void managers_of_unlocked_steps_are_listed_in_table_order_or_null()
    {
        using var rig = start();
        // Building 8011 has no price, but no manager stands at its step, and an empty result is
        // null and not an empty list.
        Assert.Null(mgrGrieveRole.getUnlockedStepManagerIds());
        mgrBuilding.markUnlockedBuildingId("8021");
        Assert.Equal(new[] { "4211" }, mgrGrieveRole.getUnlockedStepManagerIds());
        // 8012 is unlocked after 8021, yet its manager comes first, because the list follows the
        // table and not the order of unlocking.
        mgrBuilding.markUnlockedBuildingId("8012");
        Assert.Equal(new[] { "4121", "4211" }, mgrGrieveRole.getUnlockedStepManagerIds());
    }

    [Fact]
    public void the_manager_badge_needs_fragments()
    {
        using var rig = start();
        // Both welcome rewards are still open here, but without fragments they do not light the
        // badge.
        Assert.False(mgrGrieveRole.containCanLvupOrReward(0));

        mItem.Inst!.addItem("4121", 5, -1);
        // below the next threshold, but the welcome reward is open
        Assert.True(mgrGrieveRole.containCanLvupOrReward(1));
        Assert.False(mgrGrieveRole.containCanLvupOrReward(2));
        mgrGrieveRole.markReceivedNewReward("4121");
        Assert.False(mgrGrieveRole.containCanLvupOrReward(0));
        // 5 + 5 = 10 meets the threshold exactly, which is enough.
        mItem.Inst.addItem("4121", 5, -1);
        Assert.True(mgrGrieveRole.containCanLvupOrReward(0));
    }

    [Fact]
    public void the_shop_badge_counts_daily_limited_entries_only_once_bought()
    {
        var c = fixture()
            .row("exchange_manager_shop_db", new JsonObject { ["id"] = "2", ["costCount"] = 50, ["dailyLimitCount"] = 3 })
            .row("exchange_manager_shop_db", new JsonObject { ["id"] = "7", ["costCount"] = 10, ["realFreeGetGap"] = 3600 });
        using var rig = start(c);
        // "7" has never been claimed free, so it is free
        Assert.True(mgrGrieveRole.containCanBuyShopItem());
        // The claim closes 7 for an hour. Entry 2 has a daily limit and was not bought today, so
        // it does not count and the badge goes out.
        mgrGame.markLastFreeBoughtExchangeShopItem("7");
        Assert.False(mgrGrieveRole.containCanBuyShopItem());

        // One of three bought makes entry 2 count. The two purchases after it use up the limit,
        // and the badge goes out again.
        mgrGame.boughtExchangeShopItem("2", false);
        Assert.True(mgrGrieveRole.containCanBuyShopItem());
        mgrGame.boughtExchangeShopItem("2", false);
        mgrGame.boughtExchangeShopItem("2", false);
        Assert.False(mgrGrieveRole.containCanBuyShopItem());
        Assert.Equal(EXCHANGE_ITEM_BUY_STATUS.noCount, mgrGame.getExchangeShopBuyStatus("2"));
    }
}
