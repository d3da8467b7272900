/*
 * Checks the endless pulse that mgrGame runs on a node, first on a bare GObject with exact times,
 * then on the research button of a building dialog in a full game run. The first test steps time
 * by hand through start, restart, stop and the alpha variant; the second measures the button's box
 * frame by frame.
 */
using Game;
using Gui;
using Xunit;

namespace Tests.Views;

public class PulseTests
{
    [Fact]
    public void a_pulse_swells_to_1_3_and_back_without_end_a_restart_keeps_one_and_a_stop_keeps_the_value()
    {
        ViewTestKit.init();
        var node = new GObject();
        mgrGame.shineFguiNode(node);
        // Each tween lasts 0.4 s, so this lands on the first peak.
        ViewTestKit.seconds(0.4);
        Assert.Equal(1.3f, node.scaleX, 2);
        Assert.Equal(node.scaleX, node.scaleY);
        ViewTestKit.seconds(1.2);                        // 1.6 s: the fourth tween ends at 1
        Assert.Equal(1, node.scaleX, 2);
        // The total is now 2.3 s. A round takes 4 x 0.4 + 0.3 = 1.9 s, so this is 0.4 s into the
        // second one.
        ViewTestKit.seconds(0.7);                        // past the 0.3 s rest: swelling again
        Assert.True(node.scaleX > 1.05f);

        mgrGame.shineFguiNode(node);
        Assert.Single(mgrGame.shineFguiNodeDict);
        // Stops partway through a tween, so a stop that reset or finished the scale would not pass
        // for one that holds it.
        ViewTestKit.seconds(0.2);
        mgrGame.stopShineFguiNode(node);
        float held = node.scaleX;
        ViewTestKit.seconds(1);
        Assert.Equal(held, node.scaleX);
        Assert.False(mgrGame.isShiningFguiNode(node));

        mgrGame.shineFguiNodeAlpha(node);
        ViewTestKit.seconds(0.4);
        Assert.Equal(1, node.alpha, 2);
        ViewTestKit.seconds(0.4);
        Assert.Equal(0.2f, node.alpha, 2);
    }

    [Fact]
    public void the_building_dialog_s_research_button_lies_inside_the_frame_the_player_sees_at_its_largest_pulse()
    {
        using var run = new GameRun(GameRun.newDataFolder(), staffedLine: 1);
        Assert.True(run.untilHud(30), "the main screen did not show");
        mgrBuilding.setCurrBuildingPropertyLevel("8012", "3", 9);
        mgrResearch.setCurrStepResearchLevel("2", 1);
        var dialog = run.open<PanelBuildingDialog>(new PanelBuildingDialogContext { buildingId = "8012" });
        var button = dialog.buttonResearchLevelUp!;
        // Without this check a button standing still would pass the frame test below.
        Assert.True(mgrGame.isShiningFguiNode(button), "the research button does not pulse");
        var sheet = dialog.resNode!.getChild("panelBg")!;
        var whole = LayoutCheck.boxOf(sheet);
        // the sheet's brown rim takes its own width: the frame the player sees is narrower than the sheet's node
        var seen = LayoutCheck.seenOf(sheet);
        Assert.True(seen.Right < whole.Right - 10, $"the sheet {whole} shows no rim: {seen}");
        float largest = 0;
        // The box is checked before each step, so the starting position counts too. The 1.3
        // expected after the loop proves that the peak was among the frames checked.
        for (int frame = 0; frame <= LayoutCheck.PulseRoundFrames; frame++)
        {
            largest = Math.Max(largest, button.scaleX);
            var box = LayoutCheck.boxOf(button);
            Assert.True(seen.Contains(box), $"at scale {button.scaleX:0.00} the research button {box} leaves the frame the player sees {seen}");
            run.run(TestWorld.Frame);
        }
        Assert.Equal(1.3f, largest, 2);
    }
}
