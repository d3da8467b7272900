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
        ViewTestKit.seconds(0.4);
        Assert.Equal(1.3f, node.scaleX, 2);
        Assert.Equal(node.scaleX, node.scaleY);
        ViewTestKit.seconds(1.2);                        // 1.6 s: the fourth tween ends at 1
        Assert.Equal(1, node.scaleX, 2);
        ViewTestKit.seconds(0.7);                        // past the 0.3 s rest: swelling again
        Assert.True(node.scaleX > 1.05f);

        mgrGame.shineFguiNode(node);
        Assert.Single(mgrGame.shineFguiNodeDict);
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
}
