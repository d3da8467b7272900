using Gui;
using ScriptedInput;
using Xunit;

namespace Tests.GuiLayer;

/// <summary>One rule for what the player sees: a script's tap, the screen's snapshot and pictures and the
/// layout check agree on whether a node is shown, faded alphas multiplied from the outside in.</summary>
public class ShownTests
{
    public static TheoryData<string, float, float, bool, bool> Cases() => new()
    {
        { "a light node", 0.5f, 0.5f, true, true },
        { "faded out alone", 1f, 0.001f, true, false },
        { "faded out with what it lies in", 0.04f, 0.04f, true, false },
        { "at the edge of fading", 1f, Shown.FadedAlpha, true, false },
        { "inside a hidden holder", 1f, 1f, false, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void a_tap_the_snapshot_and_the_layout_check_agree_on_what_is_shown(string name, float holderAlpha, float alpha, bool holderVisible, bool shown)
    {
        GuiTestKit.init();
        var layer = GuiTestKit.layer();
        var holder = new GComponent { name = "holder", alpha = holderAlpha, visible = holderVisible };
        holder.setSize(576, 1024);
        layer.addChild(holder);
        var frame = new GImage { name = "bg" };
        frame.setXY(100, 100);
        frame.setSize(300, 300);
        holder.addChild(frame);
        // a button beside the frame: tappable, and outside the frame as the layout check sees it
        var button = new GButton { name = "cc_buttonFaded", alpha = alpha };
        button.setXY(420, 500);
        button.setSize(100, 60);
        var look = new GGraph { name = "look", shape = GraphShape.Rect, color = UIColor.black };
        look.setSize(100, 60);
        button.addChild(look);
        holder.addChild(button);

        Assert.Equal(shown, Shown.isShown(button));
        Assert.True(shown == NodePaths.tryTapPoint(button, out _, out var why), name + ": " + why);
        Assert.Equal(shown, Display.DeviceScreen.snapshot().Contains("/cc_buttonFaded  ", StringComparison.Ordinal));
        var problems = Tests.Views.LayoutCheck.check(holder, name, shownOnly: true);
        Assert.Equal(shown, problems.Any(p => p.Contains("cc_buttonFaded", StringComparison.Ordinal)));
        if (!shown) Assert.Matches(holderVisible ? "^is (inside )?transparent" : "^is inside hidden", why);
    }
}
