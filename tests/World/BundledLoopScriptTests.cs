/*
 * Plays one bundled script twice on the same data folder to show that goods and coins outlast a
 * run. Each run fells a plant for 2 goods and brings 10 coins.
 */
using Tests.State;
using Xunit;

namespace Tests.World;

public class BundledLoopScriptTests
{
    static string script() => Tests.Views.GameRun.bundledScript("bamboo-to-store.input");

    [Fact]
    public void the_bundled_script_fells_a_plant_and_fills_the_store_and_a_second_run_finds_the_goods_still_there()
    {
        var data = Tests.Views.GameRun.newDataFolder();
        using (var first = new Tests.Views.GameRun(data, script()))
        {
            first.run(16);
            Assert.Equal(0, first.script.warnings);
            Assert.True(first.script.finished);
            foreach (var line in new[] { "the hero fells a bamboo plant", "turns into 2 goods of food 101", "(2 of 3 carried)", "(2 in its holder)" })
                Assert.True(first.indexOf(line) >= 0, "missing: " + line);
            Assert.Equal(10, StateRig.amount("2"));
        }
        using var second = new Tests.Views.GameRun(data, script());
        second.run(16);
        Assert.True(second.indexOf("building 8011: 2 goods back in its holder") >= 0);
        // The 2 goods put back at the start plus the 2 this run delivers make 4; the coins
        // likewise go from 10 to 20.
        Assert.True(second.indexOf("(4 in its holder)") >= 0);
        Assert.Equal(20, StateRig.amount("2"));
    }
}
