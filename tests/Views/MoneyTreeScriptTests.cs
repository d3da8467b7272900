/*
 * Plays the bundled money tree script through a game run, then checks from the order of log lines
 * and the final diamond count that exactly one dropped diamond reached the hero.
 */
using Game;
using Xunit;

namespace Tests.Views;

public class MoneyTreeScriptTests
{
    [Fact]
    public void the_bundled_money_tree_script_shakes_a_diamond_off_and_picks_it_up()
    {
        using var run = new GameRun(GameRun.newDataFolder(), GameRun.bundledScript("money-tree.input"), tutorialDone: true);
        run.run(36);
        int drop = run.indexOf("the money tree drops a diamond");
        Assert.True(drop > run.indexOf("yaoqianshu.prefab arrives"));
        Assert.True(run.indexOf("the hero picks up a diamond", drop) > drop);
        Assert.Equal(21, mItem.Inst!.getItemAmount(ITEM_ID.DIAMOND));   // 20 to start with
        Assert.Empty(run.log.errors);
    }
}
