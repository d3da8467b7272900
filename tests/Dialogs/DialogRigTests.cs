/*
 * Tries out DialogRig on the building dialog: one test sends an ad through the simulated channel
 * with a chosen outcome, the other presses buttons by touch and pays with coins. Each test builds
 * its own rig and disposes it at the end, because the clock, the managers and the item store
 * behind it are reached through statics.
 */
using Game;
using Gui;
using Xunit;

namespace Tests.Dialogs;

/// <summary>The rig's own paths, on the building dialog: touches reach buttons, ads answer through the channel.</summary>
public class DialogRigTests
{
    [Theory]
    [InlineData("succeed", 1)]
    [InlineData("fail", 0)]
    [InlineData("closeEarly", 0)]
    public void an_ad_button_upgrades_only_when_the_channel_reports_the_ad_watched(string outcome, int level)
    {
        using var r = new DialogRig();
        r.adOutcome(PanelBuildingDialog.AD_LEVEL_UP, outcome);
        var d = r.open<PanelBuildingDialog>(new PanelBuildingDialogContext { buildingId = "8011" });
        var axe = (GComponent)d.list!.getChildAt(1);                     // property 4, short of coins
        DialogRig.click(axe, "cc_buttonLvupAd");
        r.answerAds();
        Assert.Equal(level, mgrBuilding.getCurrBuildingPropertyLevel("8011", "4"));
        // Holds for all three outcomes: the request did go out, so level 0 after "fail" or
        // "closeEarly" comes from the channel's answer and not from a click that missed.
        Assert.Equal(1, r.sdk.countCommand(SdkCmd.openAdv));
    }

    [Fact]
    public void a_click_is_a_real_touch_a_hidden_button_cannot_be_pressed_and_coins_buy_a_level()
    {
        using var r = new DialogRig();
        DialogRig.setAmount(ITEM_ID.COIN, 10);
        var d = r.open<PanelBuildingDialog>(new PanelBuildingDialogContext { buildingId = "8011" });
        var workers = (GComponent)d.list!.getChildAt(0);
        // The rig throws before it puts a finger down, so the refused press leaves no touch behind
        // for the next click.
        Assert.Throws<InvalidOperationException>(() => DialogRig.click(workers, "cc_buttonLvupAd"));   // coins enough: the ad button is hidden
        DialogRig.click(workers, "cc_buttonLvup");
        Assert.Equal(1, mgrBuilding.getCurrBuildingPropertyLevel("8011", "1"));
        Assert.Equal(0, DialogRig.amount(ITEM_ID.COIN));
        DialogRig.frames(5);                                                // the clips load first
        Assert.NotEmpty(DialogRig.sounds());
    }
}
