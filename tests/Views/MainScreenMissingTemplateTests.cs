/*
 * Checks that the game still reaches the HUD when a stage template can't be loaded. Each case
 * makes the bundle files with one name prefix count as missing, runs the game for 8 seconds, then
 * looks for the matching warning and for wait keys or panels left behind.
 */
using Engine;
using Game;
using Xunit;

namespace Tests.Views;

public class MainScreenMissingTemplateTests
{
    [Theory]
    [InlineData("assets_game_res_stage_map01_prefab_", "stageBase: the map template did not load")]
    [InlineData("assets_game_res_stage_stage01_prefab_", "PanelGame: the stage template Assets/Game/res/stage/stage01.prefab did not load")]
    [InlineData("assets_game_res_prefab_", "PanelGame: the template Assets/Game/res/prefab/qian.prefab did not load")]
    public void a_template_that_does_not_arrive_is_skipped_with_a_warning_and_no_spinner_stays_up(string bundle, string warning)
    {
        using var run = new GameRun(GameRun.newDataFolder(), GameRun.SkipIntro);
        // Done before run.run, so the files are already missing when the game asks for them; the
        // finally clears this static state, which would otherwise reach later tests.
        foreach (var f in Directory.GetFiles(Application.streamingAssetsPath, bundle + "*")) ContentFiles.injectMissing(Path.GetFileName(f));
        try
        {
            run.run(8);
            Assert.Contains(run.log.entries, e => e.level == LogLevel.Warning && e.message.StartsWith(warning, StringComparison.Ordinal));
            Assert.NotNull(run.hud);
            Assert.Empty(Director.getPanels(PANEL_LAYER.TOP));                 // no wait spinner left behind
            Assert.False(Director.hasWaitKey(stageBase.WAIT_ADAPT_MAP));
            Assert.False(Director.hasWaitKey(PanelGame.WAIT_PRELOAD_STAGE));
        }
        finally { ContentFiles.clearInjected(); }
    }
}
