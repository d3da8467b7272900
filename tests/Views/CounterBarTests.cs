/*
 * Checks that the coin and diamond bars show the right amount while gains fly in as icons. Each
 * test sets the stored amounts before it creates a bar, so the bar starts from them, and then
 * changes items through mItem and steps time. Icons in flight are counted on the top UI layer and
 * landed ones in the shared pool, so the two counts together show that none is lost.
 */
using Game;
using Gui;
using Xunit;

namespace Tests.Views;

public class CounterBarTests
{
    static CustomGoldBarMain goldBar()
    {
        var bar = (CustomGoldBarMain)UIPackage.createObjectFromURL("ui://base/CustomGoldBarMain")!;
        GRoot.inst.addChild(bar);
        return bar;
    }

    /// <summary>
    /// Counts direct children of the layer that are icons; anything else on it is ignored.
    /// </summary>
    static int flying() => Enumerable.Range(0, Director.getLayer(PANEL_LAYER.UI_TOP).numChildren)
        .Count(i => Director.getLayer(PANEL_LAYER.UI_TOP).getChildAt(i) is IconAnim);

    /// <summary>
    /// The rows take the two ends of the range: a gain of 1 gives three icons, a gain of 500 gives
    /// six.
    /// </summary>
    [Theory]
    [InlineData(1, 3)]
    [InlineData(500, 6)]
    public void a_fly_in_gain_sprays_three_to_six_icons_and_counts_up_after_08_seconds(long gain, int icons)
    {
        using var r = new HudRig(null, "base");
        HudRig.coins(1000);
        var bar = goldBar();
        Assert.Equal(("1K", 1000L), (bar.labelCurrGold!.text, bar.Amount));
        mItem.Inst!.addItem("2", gain, -1, 0, true);
        Assert.Equal(icons, flying());
        Assert.Equal("1K", bar.labelCurrGold.text);
        // Checks both sides of the 0.8 second delay: at 0.75 s the amount is still 1000, and by
        // 1.2 s the count-up must have finished, at 1001 or 1500.
        TestWorld.seconds(0.75);
        Assert.Equal(1000L, bar.Amount);
        TestWorld.seconds(0.45);
        Assert.Equal(1000 + gain, bar.Amount);
        TestWorld.seconds(1);
        Assert.Equal(0, flying());                                       // every icon landed and went to its pool
        Assert.Equal(icons, Pool.Inst.countByKey(mgrAlert.ICON_ANIM_POOL_KEY));
    }

    [Fact]
    public void overlapping_gains_each_land_every_icon_and_reused_icons_fly_again()
    {
        using var r = new HudRig(null, "base");
        HudRig.coins(0);
        var bar = goldBar();
        mItem.Inst!.addItem("2", 600, -1, 0, true);
        TestWorld.seconds(0.3);                                         // the first gain's icons are still bursting out
        mItem.Inst.addItem("2", 2, -1, 0, true);
        // Six icons for the 600 and three for the 2, all in the air together.
        Assert.Equal(9, flying());
        TestWorld.seconds(2.5);
        Assert.Equal((0, 9), (flying(), Pool.Inst.countByKey(mgrAlert.ICON_ANIM_POOL_KEY)));
        Assert.Equal(("602", 602L), (bar.labelCurrGold!.text, bar.Amount));
        // from the pool, with the flights the first gains left
        mItem.Inst.addItem("2", 100, -1, 0, true);
        // The six icons come out of the pool's nine, leaving three; nine again after landing shows
        // that no new icon was made.
        Assert.Equal((6, 3), (flying(), Pool.Inst.countByKey(mgrAlert.ICON_ANIM_POOL_KEY)));
        TestWorld.seconds(2.5);
        Assert.Equal((0, 9), (flying(), Pool.Inst.countByKey(mgrAlert.ICON_ANIM_POOL_KEY)));
        Assert.Equal(702L, bar.Amount);
    }

    [Fact]
    public void a_spend_during_the_count_up_leaves_the_bar_on_the_real_amount_and_other_items_leave_it_alone()
    {
        using var r = new HudRig(null, "base");
        HudRig.coins(100);
        var bar = goldBar();
        mItem.Inst!.addItem("2", 900, -1, 0, true);
        TestWorld.seconds(0.5);
        // 100 + 900 - 950 = 50, and the label must show it at once, although the count-up towards
        // 1000 is still pending.
        mItem.Inst.subItem("2", 950, -1);                               // spent before the count-up has run
        Assert.Equal("50", bar.labelCurrGold!.text);
        TestWorld.seconds(1.5);
        // Two seconds after the gain its count-up is due to be over, and it must not have put 1000
        // back.
        Assert.Equal(("50", 50L), (bar.labelCurrGold.text, bar.Amount));

        mItem.Inst.addItem("1", 5, -1, 0, true);                        // diamonds: not this bar's item
        Assert.Equal(0, flying());
        mItem.Inst.addItem("2", 10, -1);                                  // no fly-in flag: at once
        // 50 + 10 = 60, read without stepping time, so a gain without the flag must update the
        // label immediately.
        Assert.Equal("60", bar.labelCurrGold.text);
    }

    [Fact]
    public void the_coin_bar_writes_a_unit_letter_the_diamond_bar_every_digit()
    {
        using var r = new HudRig(null, "base");
        HudRig.coins(12_345_678);
        mItem.Inst!.setItem("1", 12_345_678);
        var gold = goldBar();
        var diamond = (CustomDiamondBarMain)UIPackage.createObjectFromURL("ui://base/CustomDiamondBarMain")!;
        // 12,345,678 is 12.345678 million, rounded to two decimals rather than cut, which would
        // give 12.34M.
        Assert.Equal("12.35M", gold.labelCurrGold!.text);
        Assert.Equal("12345678", diamond.labelCurrGold!.text);
    }
}
