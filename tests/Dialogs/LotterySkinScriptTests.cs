/*
 * Runs the bundled script for the lottery wheel and the skin shop in the whole game, then starts
 * again on the same folder. The first run checks the order of the log and the resulting balances;
 * the second checks that the ride, the prize and the spent draw were saved.
 */
using Game;
using Tests.Views;
using Xunit;

namespace Tests.Dialogs;

/// <summary>The bundled script that opens the lottery wheel and the skin shop through the host's developer actions.</summary>
public class LotterySkinScriptTests
{
    [Fact]
    public void the_wheel_spends_the_days_draw_on_a_prize_kept_after_a_restart_and_the_shop_sells_the_ride_and_puts_it_on()
    {
        var folder = GameRun.newDataFolder();
        // Declared outside the first run's block because the second run compares against it. The
        // prize is not fixed by this test, so the balance after the draw is remembered instead of
        // a set number.
        long diamonds;
        using (var run = new GameRun(folder, GameRun.bundledScript("lottery-skin.input")))
        {
            run.run(20);
            run.assertInOrder(
                "[Host] opens lottery as its opener does",
                "PanelLotteryDialog: the wheel stops on sector",
                "[Host] opens skin-shop as its opener does",
                "PanelShopSkin: 1, 2",
                "PanelShopSkin: entry 1 bought, 601 put on (MSG_ADD_SPEED_TOOL)");
            Assert.True(run.script.finished);
            Assert.Equal(0, run.script.warnings);
            Assert.Empty(run.log.errors);
            Assert.Equal(0, mItem.Inst!.getItemAmount("501"));            // the day's draw is spent
            Assert.Equal(1000, mItem.Inst!.getItemAmount(ITEM_ID.COIN));   // 6000 granted, 5000 paid
            Assert.Equal(601, mgrMainRole.getSpecialTypeUsingItemId(SPECIAL_ITEM_TYPE.DRIVE));
            diamonds = mItem.Inst!.getItemAmount(ITEM_ID.DIAMOND);
            Assert.True(diamonds > 20, "the prize: " + diamonds);
        }
        using var again = new GameRun(folder);
        again.run(3);
        // The ride must be owned after loading, and the draw below must still be spent: a restart
        // gives no second one.
        Assert.Equal(1, mItem.Inst!.getItemAmount("601"));
        Assert.Equal(diamonds, mItem.Inst!.getItemAmount(ITEM_ID.DIAMOND));
        Assert.Equal(0, mItem.Inst!.getItemAmount("501"));
    }
}
