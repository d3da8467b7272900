/*
 * Starts a game in a new data folder with the intro skipped and checks which hub button shows
 * there and which tip answers a click on the town button.
 */
using Game;
using Gui;
using Xunit;

namespace Tests.Views;

public class HudFirstRunTests
{
    [Fact]
    public void on_a_first_run_setting_is_the_only_hub_button_and_the_town_wants_the_tutorial_over()
    {
        using var run = new GameRun(GameRun.newDataFolder(), GameRun.SkipIntro);
        Assert.True(run.untilHud());
        var hud = run.hud!;
        var tips = new List<string>();
        QamEventDispatcher.RegisterEvent(mgrAlert.UI_SHOW_TIP, new RunListener(), t => tips.Add(t as string ?? ""));
        GButton?[] hub =
        {
            hud.buttonSetting, hud.buttonCameraScale, hud.buttonSign, hud.buttonQuest, hud.buttonExManager, hud.buttonManager,
            hud.buttonMakeSpeedUp, hud.buttonBuildingOverview, hud.buttonTown, hud.buttonSkin, hud.buttonPrize,
        };
        // A button that was not bound would throw at visible, so the comparison also needs each
        // listed field to be set.
        Assert.Equal(new[] { "cc_buttonSetting" }, hub.Where(b => b!.visible).Select(b => b!.name));
        Assert.False(hud.buttonBackToHub!.visible);

        hud.buttonTown!.onClick.call();
        run.run(1.5);
        // The whole list is compared, so a second tip within the 1.5 s would fail too.
        Assert.Equal(new[] { "竹材数量不足" }, tips);
        Assert.False(hud.bLoadingTown || hud.customTownLoading!.visible || mgrTown.bTownShowing);
    }
}
