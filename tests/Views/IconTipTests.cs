/*
 * Checks icon tips and the flying icon by advancing time in small steps and reading scale and
 * position in between. The tip tests call IconAmountTipItem.init before showing anything and then
 * read itemList, where the newest tip comes first.
 */
using System.Numerics;
using Engine;
using Game;
using Xunit;

namespace Tests.Views;

public class IconTipTests
{
    [Fact]
    public void only_the_same_payload_array_refreshes_an_icon_tip_and_a_one_element_payload_shows_the_picture_alone()
    {
        using var r = new HudRig(null, "base");
        IconAmountTipItem.init();
        var payload = new string?[] { "ui://base/icon_2", "+5", "0", "0" };
        QamEventDispatcher.DispatchEventImm(mgrAlert.UI_SHOW_ICON_AMOUNT_TIP, payload);
        mgrAlert.alertIconAmount("ui://base/icon_2", "+5", "0", "0");  // equal texts, another array
        var tips = IconAmountTipItem.itemList;
        Assert.Equal(2, tips.Count);
        Assert.All(tips, t => Assert.Equal((0f, 0f), (t.x, t.y)));      // no lay-out
        // The same array again adds no tip. Its tip is at index 1, because the one shown after it
        // went in front.
        QamEventDispatcher.DispatchEventImm(mgrAlert.UI_SHOW_ICON_AMOUNT_TIP, payload);
        Assert.Equal(2, tips.Count);
        Assert.Same(payload, tips[1].currData);

        QamEventDispatcher.DispatchEventImm(mgrAlert.UI_SHOW_ICON_AMOUNT_TIP, new string?[] { "ui://base/icon_1" });
        Assert.Equal(("ui://base/icon_1", ""), (tips[0].loaderIcon!.url, tips[0].textLabel!.text));
        TestWorld.seconds(1.4);
        Assert.True(tips[0].isDone);
        Assert.Null(tips[0].currData);
    }

    [Fact]
    public void every_show_of_an_icon_tip_the_first_included_pops_from_nothing_and_shrinks_away()
    {
        using var r = new HudRig(null, "base");
        IconAmountTipItem.init();
        // The second round starts after the first has shrunk to 0, so it shows that the pop begins
        // from nothing again.
        for (int show = 0; show < 2; show++)
        {
            mgrAlert.alertIconAmount("ui://base/icon_2", "+5", "0", "0");
            var node = IconAmountTipItem.itemList[0].animNode!;
            TestWorld.seconds(0.05);
            Assert.InRange(node.scaleX, 0.1f, 0.9f);                       // on its way up from nothing
            TestWorld.seconds(0.15);
            Assert.Equal(1f, node.scaleX, 3);
            TestWorld.seconds(1.2);
            Assert.Equal(0f, node.scaleX, 3);
        }
    }

    [Fact]
    public void a_straight_flight_waits_at_its_start_then_lands_within_the_longer_of_its_move_and_its_scale()
    {
        using var r = new HudRig(null, "base");
        var icon = new IconAnim();
        Director.getLayer(PANEL_LAYER.UI_TOP).addChild(icon);
        // Stays -1 if the icon never lands, which falls outside the range checked below.
        double landed = -1;
        double start = Runtime.clock.seconds;
        icon.burstOutAndJumpTo2(0.1f, 0.5f, new Vector3(10, 20, 0), new Vector3(300, 400, 0), 0.7f, () => landed = Runtime.clock.seconds);
        // The wait is 0.1 s, so at 0.08 s the icon must still be at its start.
        TestWorld.seconds(0.08);
        Assert.Equal(new Vector2(10, 20), icon.xy);
        Assert.Equal(1.05f, icon.scaleX, 3);
        TestWorld.seconds(1);
        // Taking off the 0.1 s wait leaves the flight itself, allowed from 0.48 to 0.72 s.
        Assert.InRange(landed - start - 0.1, 0.5 - 0.02, 0.7 + 0.02);
        Assert.Equal(new Vector2(300, 400), icon.xy);
        Assert.Equal(0.7f, icon.scaleX, 3);
    }
}
