/*
 * Follows the game from launch to the HUD in three runs that share one data folder, so each run
 * starts from what the one before saved. The first is left untouched and stays at the intro, the
 * second skips the intro and must log its milestones in order, and the third must get through with
 * no skip. The runs can't be reordered, and each is disposed before the next opens the folder.
 */
using Engine;
using Game;
using Gui;
using Xunit;

namespace Tests.Views;

public class MainScreenStartTests
{
    [Fact]
    public void a_first_run_waits_for_the_intro_and_a_later_run_reaches_the_hud_by_itself()
    {
        var data = GameRun.newDataFolder();
        using (var first = new GameRun(data))
        {
            first.run(6);                                   // nobody taps: the intro waits
            var loading = Director.findPanel<PanelLoading>(-1);
            Assert.NotNull(loading);
            Assert.True(loading!.componentAnimation!.visible);
            Assert.Null(first.hud);
        }
        // The run before never got past the intro, so this one still meets it and needs SkipIntro.
        using (var first = new GameRun(data, GameRun.SkipIntro))
        {
            Assert.True(first.runUntil(() => first.hud?.bShown == true, 10));
            string[] road =
            {
                "--------------SceneSplash.onEnter", "---> on_click_buttonSkip", "WAIT_LOADING_CLOSE", "打开:ui://main/PanelGame True",
                "PanelGame: stage 1 instantiated", "MSG_ADAPT_MAP_RES_COMPLETED", "PanelGame: shown",
            };
            int at = -1;
            foreach (var line in road)
            {
                // Searches after the previous hit, so each line must come later than the last. A
                // missing line gives an index no greater than at and fails the same assertion.
                int next = first.indexOf(line, at + 1);
                Assert.True(next > at, "missing or out of order: " + line);
                at = next;
            }
            var hud = first.hud!;
            Assert.Equal(1, hud.resNode!.alpha);
            Assert.False(hud.graphFirstLoadEvent!.visible);
            Assert.IsType<CustomJoyStick>(hud.joystick);
            Assert.Equal(CameraRenderType.Overlay, StageCamera.main.renderType);
            Assert.NotNull(mgrGame.currStageBase!.showSceneMapObject);
            Assert.Same(GameObject.find("MainCamera"), mgrGame.currStageBase.mainCameraObject);
            // The intro now counts as shown, which is what lets the later run pass it.
            Assert.True(mgrGame.isShowedStartAni());
            Assert.False(first.log.contains("not found"));                 // every HUD node is in the package
        }
        // Starts an hour later on the game clock and without SkipIntro; reaching the HUD within 5
        // seconds shows that the saved data alone gets it past the intro.
        using (var later = new GameRun(data, clock: TestWorld.Start.AddHours(1)))
        {
            Assert.True(later.runUntil(() => later.hud?.bShown == true, 5));
            Assert.False(later.log.contains("on_click_buttonSkip"));
            Assert.True(later.indexOf("--------------SceneSplash.onEnter") < later.indexOf("PanelGame: shown"));
            Assert.Empty(Director.getPanels(PANEL_LAYER.TOP));            // no wait spinner is left up
        }
    }
}
