/*
 * Plays the production loop from bamboo to coin pile over three runs on one data folder. The first
 * run unlocks buildings, sells goods and pays part of pad 8013; the second continues from what was
 * saved; the third only starts up, and its restored counts are checked. Each run depends on the
 * state the one before it left, so their order matters.
 */
using Game;
using Tests.State;
using Xunit;

namespace Tests.World;

public class BundledProductionLoopScriptTests
{
    /// <summary>
    /// Climbs from the test binary's folder until a folder holds Game.sln, then reads the script
    /// below it, so the depth of the build output does not matter. Past the root, dir is null, the
    /// loop ends and the method throws.
    /// </summary>
    static string script(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Game.sln")))
                return File.ReadAllText(Path.Combine(dir.FullName, "content", "Play", name));
        throw new InvalidOperationException("Game.sln not found");
    }

    static void inOrder(Tests.Views.GameRun run, params string[] lines)
    {
        int at = 0;
        foreach (var line in lines)
        {
            int i = run.indexOf(line, at);
            Assert.True(i >= 0, "missing, or out of order: " + line);
            // Moves past the matched entry, so one log entry cannot serve two expected lines and a
            // line listed twice would have to be logged twice.
            at = i + 1;
        }
    }

    [Fact]
    public void the_bundled_scripts_play_the_whole_loop_and_later_runs_find_the_buildings_the_payment_and_each_goods_once()
    {
        var data = Tests.Views.GameRun.newDataFolder();
        using (var first = new Tests.Views.GameRun(data, script("production-loop.input"), tutorialDone: true))
        {
            var changes = new List<string>();
            // Keeps the reason of each gain of item "2". Payments lower the amount and are left
            // out by the check on changeCount.
            QamEventDispatcher.RegisterCommonEvent(mItem.ITEM_CHANGE, e => { if (e is ItemChangeEvent c && c.itemId == "2" && c.changeCount > 0) changes.Add(c.reason.ToString()); });
            first.run(125);
            Assert.True(first.script.finished);
            Assert.Equal(0, first.script.warnings);
            inOrder(first,
                "[Host] the stage tutorial is marked done",
                "building 8011 takes food 101 from the hero",
                "unlock pad 8012: the hero pays 3 (3 of 50)",
                "unlock pad 8012: building 8012 is in place (BUILDING_LOAD_SUCCESS)",
                "unlock pad 8015: building 8015 is in place (BUILDING_LOAD_SUCCESS)",
                "the hero takes food 101 (3 of 3 carried)",
                "building 8012 takes food 101 from the hero (3 in its holder)",
                "the hero takes food 102 (1 of 3 carried)",
                "a wagon stops at building 8015",
                "building 8015 sells food 102 for 20 coins",
                "a wagon leaves building 8015 with 3 goods",
                "the hero collects 60 coins from the pile of building 8015",
                "unlock pad 8013: the hero pays 15 (60 of 300)");
            Assert.True(first.indexOf("a wagon is back home") >= 0);
            // the ride comes in the session its machine was bought, and its dialog is declined by the pile
            Assert.True(first.indexOf("adDriveScript: ride 601 is offered") > first.indexOf("unlock pad 8012: building 8012 is in place"));
            Assert.Equal(3, changes.Count(r => r == "1"));               // the wagon's three paying coins, by the coin reason
            // The 60 collected coins went into pad 8013, which stands at 60 of 300; the next run
            // therefore offers it with 240 left to pay.
            Assert.Equal(0, StateRig.amount("2"));
        }
        using (var second = new Tests.Views.GameRun(data, script("production-loop-again.input"), tutorialDone: true))
        {
            second.run(20);
            Assert.True(second.script.finished);
            Assert.Equal(0, second.script.warnings);                    // every step done: a later run has no intro to skip
            inOrder(second,
                "unlock pad 8013 is offered (240 coins to pay)",
                "building 8011: 11 goods back in its holder",
                "the hero takes food 101 (3 of 3 carried)",
                "building 8012 takes food 101 from the hero (3 in its holder)");
            Assert.False(second.log.contains("a coin pile worth"));     // the pile was collected: it does not come back
            Assert.Equal(0, StateRig.amount("2"));
        }
        // a third start on the folder: the store's eight and the machine's three, nothing more
        using var third = new Tests.Views.GameRun(data);
        // The second run found 11 goods in the store and the hero moved 3 of them to the machine,
        // which leaves 8 and 3.
        third.run(6);
        Assert.True(third.log.contains("building 8011: 8 goods back in its holder"));
        var machine = third.log.messages.Where(m => m.StartsWith("building 8012: ", StringComparison.Ordinal)).ToList();
        // The third word of each message is its count, as in "building 8012: 3 goods". Summing
        // accepts the goods being reported in one line or several, but no goods counted twice.
        Assert.Equal(3, machine.Sum(m => int.Parse(m.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture)));
        Assert.False(third.log.contains("a coin pile worth"));
        Assert.Equal(60, mgrBuilding.getUnlockBuildingCostedMoney("8013"));
        Assert.Equal(0, StateRig.amount("2"));
    }
}
