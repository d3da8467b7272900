/*
 * Plays the bundled town-view.input script for 16 seconds on a new data folder with the town
 * already built, then judges the run by its log alone.
 */
using Xunit;

namespace Tests.Views;

public class TownViewScriptTests
{
    [Fact]
    public void the_bundled_town_view_zooms_three_times_goes_to_the_town_and_back_and_opens_the_sign_in()
    {
        using var run = new GameRun(GameRun.newDataFolder(), GameRun.bundledScript("town-view.input"), townBuilt: true);
        run.run(16);
        Assert.Equal(3, run.log.count("---> on_click_buttonCameraScale"));
        string[] road =
        {
            "---> on_click_buttonTown", "---> playMusicById 2", "PanelGame: the town is on screen",
            "---> on_click_buttonBackToHub", "---> playMusicById 1", "PanelGame: back on the stage",
            "---> on_click_buttonSign", "PanelSign: current day",
        };
        int at = -1;
        foreach (var line in road)
        {
            // Each search starts just after the previous hit, so the lines must appear in this
            // order, though others may stand between them. Starting from -1 lets the first search
            // include entry 0.
            int next = run.indexOf(line, at + 1);
            Assert.True(next > at, "missing or out of order: " + line);
            at = next;
        }
        Assert.DoesNotContain(run.log.entries, e => e.message.StartsWith("input test.input", StringComparison.Ordinal));   // every step could be done
    }
}
