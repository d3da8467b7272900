/*
 * Opens the item panel on a HUD rig and checks its icon, its shortened amount, and that the grant
 * sits in the ItemInfo callback, which runs on the reward click and not on opening.
 */
using System.Text.Json.Nodes;
using Game;
using Tests.State;
using Xunit;

namespace Tests.Views;

public class ItemGotTests
{
    /// <summary>
    /// Blanks iconHd of item 1 in the shipped configuration, so the panel has to fall back to the
    /// plain icon address.
    /// </summary>
    static string cfgWithoutHdIcon()
    {
        var root = JsonNode.Parse(StateRig.shippedCfg())!;
        root["item_db"]!["1"]!["iconHd"] = "";
        return root.ToJsonString();
    }

    [Fact]
    public void the_item_got_panel_shows_the_item_and_grants_only_when_the_player_confirms()
    {
        using var r = new HudRig(cfgWithoutHdIcon());
        long granted = 0;
        var panel = HudRig.open<PanelItemGet>(new ItemInfo { itemId = "1", count = 2_500_000, cb = () => granted += mItem.Inst!.addItem("1", 2_500_000, -1) ? 1 : 0 });
        Assert.Same(panel, Director.getPanels(PANEL_LAYER.FUNCTION).Single());
        Assert.Equal("ui://base/icon_1", panel.imageIcon!.url);          // no HD icon: the plain one
        Assert.Equal("2.5M", panel.labelAmount!.text);
        Assert.Equal(20, StateRig.amount("1"));                           // nothing granted by the opening
        panel.buttonReward!.onClick.call();
        // 20 held before plus 2,500,000 gives 2,500,020; granted is 1 because the callback ran
        // once and addItem returned true.
        Assert.Equal((1L, 2_500_020L), (granted, StateRig.amount("1")));
        Assert.True(panel.isDisposed);

        // an item without a row shows the package's defaults and still runs its callback
        bool ran = false;
        var unknown = HudRig.open<PanelItemGet>(new ItemInfo { itemId = "404", count = 3, cb = () => ran = true });
        Assert.Equal("0", unknown.labelAmount!.text);
        unknown.buttonReward!.onClick.call();
        Assert.True(ran);
        Assert.True(r.log.contains("PanelItemGet: no item_db row for \"404\""));
    }
}
