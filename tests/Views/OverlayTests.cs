/*
 * Tests the short-lived views over the game: text toasts, icon tips, flying icons, the item panel
 * and the coin and diamond bars. A test opens a HudRig, triggers a view through mgrAlert, mItem or
 * an event, then steps time with TestWorld.seconds and reads positions, scales and counts from the
 * live nodes. Toasts and tips sit in static lists with the latest added view at index 0, and init
 * must run before the first show. Flying icons are children of the UI_TOP layer until they land
 * and move to Pool, so layer and pool counts together account for them.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Game;
using Gui;
using Tests.State;
using Xunit;

namespace Tests.Views;

public class ToastTests
{
    static List<ViewTipItem> toasts => ViewTipItem.itemList;

    static HudRig rig()
    {
        var r = new HudRig(null, "base");
        ViewTipItem.init();
        ViewTipItem.init();                                             // a second call does nothing
        return r;
    }

    [Fact]
    public void toasts_stack_upwards_a_repeated_text_pops_again_in_place_and_lives_24_seconds_from_then()
    {
        using var r = rig();
        var centre = ViewTipItem.centerNode!;
        Assert.Same(Director.getLayer(PANEL_LAYER.TOP), centre.parent);
        Assert.Equal(new Vector2(288, 512), centre.xy);

        mgrAlert.alertText("钱不够~");                                  // inside the call
        var a = Assert.Single(toasts);
        Assert.Same(centre, a.parent);
        Assert.Equal(("钱不够~", -150f, false), (a.textLabel!.text, a.y, a.isDone));
        TestWorld.seconds(1);
        mgrAlert.alertText("钻石不够~");
        var b = toasts[0];
        // A new toast takes y -150 and pushes the older one up by 70, to -220.
        Assert.Equal((-150f, -220f), (b.y, a.y));

        TestWorld.seconds(1);                                           // a at 2 s: still showing
        mgrAlert.alertText("钱不够~");
        Assert.Equal(2, toasts.Count);
        Assert.Same(b, toasts[0]);                                       // not laid out again
        Assert.Equal((-150f, -220f), (b.y, a.y));
        Assert.Equal(0, a.animNode!.scaleX);                             // popping from nothing
        // The clock is now at 3.5 s. b was shown at 1 s and is 2.5 s old, past its 2.4 s; a was
        // refreshed at 2 s and is only 1.5 s into its new life.
        TestWorld.seconds(1.5);
        Assert.True(b.isDone);                                           // b's 2.4 s are over
        Assert.False(a.isDone);
        Assert.Equal(1, a.animNode.scaleX, 3);
        TestWorld.seconds(1);                                            // 2.5 s after the refresh
        Assert.True(a.isDone);
        Assert.False(a.visible);
        // The finished toast has given up its text, so the same text shown again does not match it
        // and makes a new view.
        Assert.Equal("", a.m_text);

        mgrAlert.alertText("钱不够~");                                  // after its end: a new toast at the bottom
        // The two finished toasts are still in the list, so its length counts views made and not
        // views showing.
        Assert.Equal(3, toasts.Count);
        Assert.Equal(-150f, toasts[0].y);
    }

    [Fact]
    public void five_texts_make_four_views_the_fifth_takes_the_oldest_and_a_text_wider_than_the_screen_is_scaled_down()
    {
        using var r = rig();
        foreach (var t in new[] { "一", "二", "三", "四" }) mgrAlert.alertText(t);
        var oldest = toasts[^1];
        Assert.Equal("一", oldest.m_text);
        // Four toasts fill the stack from the newest at -150 upwards in steps of 70.
        Assert.Equal(new[] { -150f, -220f, -290f, -360f }, toasts.Select(t => t.y));
        mgrAlert.alertText(new string('长', 40));
        Assert.Equal(4, toasts.Count);
        Assert.Same(oldest, toasts[0]);                                  // still showing, taken all the same
        Assert.Equal(new[] { -150f, -220f, -290f, -360f }, toasts.Select(t => t.y));
        var label = oldest.textLabel!;
        Assert.True(label.width > GRoot.inst.width);
        // The scale is the screen width over the label width: a label twice as wide as the screen
        // would be drawn at 0.5.
        Assert.Equal(GRoot.inst.width / label.width, label.scaleX, 4);
        // Takes the view that held 二, now the oldest. A text that fits the screen keeps scale 1.
        mgrAlert.alertText("短");
        Assert.Equal(1, toasts[0].textLabel!.scaleX);

        QamEventDispatcher.DispatchEventImm(mgrAlert.UI_SHOW_TIP, 42);  // not a text: its text form
        Assert.Equal("42", toasts[0].m_text);
    }

    /// <summary>
    /// Two moments inside the pop, an early one and a later one, both with the scale strictly
    /// between 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(0.05)]
    [InlineData(0.15)]
    public void a_toast_taken_again_while_its_refresh_pops_it_up_shows_the_new_text_at_full_size(double after)
    {
        using var r = rig();
        foreach (var t in new[] { "一", "二", "三", "四" }) mgrAlert.alertText(t);
        var oldest = toasts[^1];
        mgrAlert.alertText("一");                                       // refreshed: pops up from nothing
        TestWorld.seconds(after);
        var node = oldest.animNode!;
        Assert.InRange(node.scaleX, 0.01f, 0.99f);
        mgrAlert.alertText("五");                                       // the oldest view, taken mid-pop
        Assert.Same(oldest, toasts[0]);
        // Checks at 0, 0.5, 1 and 1.5 s, so a leftover of the interrupted pop would show up as a
        // changed scale. The loop ends at 2 s, still within the toast's 2.4 s.
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal((1f, 1f), (node.scaleX, node.scaleY));
            TestWorld.seconds(0.5);
        }
        Assert.False(oldest.isDone);
    }
}

public class IconTipTests
{
    [Fact]
    public void only_the_same_payload_array_refreshes_an_icon_tip_and_a_one_element_payload_shows_the_picture_alone()
    {
        using var r = new HudRig(null, "base");
        IconAmountTipItem.init();
        // Kept in a variable because the refresh depends on this very array; the call through
        // alertIconAmount has equal texts and still makes a second tip.
        var payload = new string?[] { "ui://base/icon_2", "+5", "0", "0" };
        QamEventDispatcher.DispatchEventImm(mgrAlert.UI_SHOW_ICON_AMOUNT_TIP, payload);
        mgrAlert.alertIconAmount("ui://base/icon_2", "+5", "0", "0");  // equal texts, another array
        var tips = IconAmountTipItem.itemList;
        Assert.Equal(2, tips.Count);
        Assert.All(tips, t => Assert.Equal((0f, 0f), (t.x, t.y)));      // no lay-out
        QamEventDispatcher.DispatchEventImm(mgrAlert.UI_SHOW_ICON_AMOUNT_TIP, payload);
        Assert.Equal(2, tips.Count);
        // The refreshed tip stays at index 1, behind the newer one, and still holds the same
        // array.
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
        // The second round shows a tip after an earlier one has run to its end, which must start
        // from nothing just like the first.
        for (int show = 0; show < 2; show++)
        {
            mgrAlert.alertIconAmount("ui://base/icon_2", "+5", "0", "0");
            var node = IconAmountTipItem.itemList[0].animNode!;
            TestWorld.seconds(0.05);
            Assert.InRange(node.scaleX, 0.1f, 0.9f);                       // on its way up from nothing
            TestWorld.seconds(0.15);
            Assert.Equal(1f, node.scaleX, 3);
            // Brings the show to 1.4 s in total, by which time the tip has shrunk back to 0.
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
        // Starts negative so that a landing callback that never runs fails the range check below.
        double landed = -1;
        double start = Runtime.clock.seconds;
        icon.burstOutAndJumpTo2(0.1f, 0.5f, new Vector3(10, 20, 0), new Vector3(300, 400, 0), 0.7f, () => landed = Runtime.clock.seconds);
        // Still inside the 0.1 s wait: the icon stands at its start point, already at scale 1.05.
        TestWorld.seconds(0.08);
        Assert.Equal(new Vector2(10, 20), icon.xy);
        Assert.Equal(1.05f, icon.scaleX, 3);
        TestWorld.seconds(1);
        // With the wait taken off, the landing must come between 0.48 and 0.72 s, which leaves
        // 0.02 s of slack on each side for frame steps.
        Assert.InRange(landed - start - 0.1, 0.5 - 0.02, 0.7 + 0.02);
        Assert.Equal(new Vector2(300, 400), icon.xy);
        Assert.Equal(0.7f, icon.scaleX, 3);
    }
}

public class ItemGotTests
{
    /// <summary>
    /// Blanks the HD icon of item 1 in the shipped tables, so the panel has to fall back to the
    /// plain icon.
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
        // Counts successful grants and not diamonds, so the expected value is 1 and a callback run
        // twice would show as 2.
        long granted = 0;
        var panel = HudRig.open<PanelItemGet>(new ItemInfo { itemId = "1", count = 2_500_000, cb = () => granted += mItem.Inst!.addItem("1", 2_500_000, -1) ? 1 : 0 });
        Assert.Same(panel, Director.getPanels(PANEL_LAYER.FUNCTION).Single());
        Assert.Equal("ui://base/icon_1", panel.imageIcon!.url);          // no HD icon: the plain one
        Assert.Equal("2.5M", panel.labelAmount!.text);
        Assert.Equal(20, StateRig.amount("1"));                           // nothing granted by the opening
        panel.buttonReward!.onClick.call();
        // 20 at the start plus 2,500,000 from the one confirmed grant.
        Assert.Equal((1L, 2_500_020L), (granted, StateRig.amount("1")));
        Assert.True(panel.isDisposed);

        // an item without a row shows the package's defaults and still runs its callback
        bool ran = false;
        var unknown = HudRig.open<PanelItemGet>(new ItemInfo { itemId = "404", count = 3, cb = () => ran = true });
        // The count of 3 is not shown: without a row the label keeps the text from the package.
        Assert.Equal("0", unknown.labelAmount!.text);
        unknown.buttonReward!.onClick.call();
        Assert.True(ran);
        Assert.True(r.log.contains("PanelItemGet: no item_db row for \"404\""));
    }
}

public class CounterBarTests
{
    static CustomGoldBarMain goldBar()
    {
        var bar = (CustomGoldBarMain)UIPackage.createObjectFromURL("ui://base/CustomGoldBarMain")!;
        GRoot.inst.addChild(bar);
        return bar;
    }

    /// <summary>
    /// Counts only icons still in the layer; landed ones have left it for the pool.
    /// </summary>
    static int flying() => Enumerable.Range(0, Director.getLayer(PANEL_LAYER.UI_TOP).numChildren)
        .Count(i => Director.getLayer(PANEL_LAYER.UI_TOP).getChildAt(i) is IconAnim);

    /// <summary>
    /// A gain of 1 gives the smallest spray of 3 icons, and 500 gives the largest of 6.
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
        // At 0.75 s the amount is untouched, and at 1.2 s the count-up has reached its end, so it
        // starts and finishes between these two checks.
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
        // 6 icons for the gain of 600 and 3 for the gain of 2, all in the air together.
        Assert.Equal(9, flying());
        TestWorld.seconds(2.5);
        Assert.Equal((0, 9), (flying(), Pool.Inst.countByKey(mgrAlert.ICON_ANIM_POOL_KEY)));
        Assert.Equal(("602", 602L), (bar.labelCurrGold!.text, bar.Amount));
        // from the pool, with the flights the first gains left
        mItem.Inst.addItem("2", 100, -1, 0, true);
        // The gain of 100 takes its 6 icons out of the 9 in the pool and leaves 3, so none was
        // newly made.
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
        mItem.Inst.subItem("2", 950, -1);                               // spent before the count-up has run
        // 100 + 900 - 950 = 50, written at once. The wait that follows shows that the pending
        // count-up does not overwrite it.
        Assert.Equal("50", bar.labelCurrGold!.text);
        TestWorld.seconds(1.5);
        Assert.Equal(("50", 50L), (bar.labelCurrGold.text, bar.Amount));

        mItem.Inst.addItem("1", 5, -1, 0, true);                        // diamonds: not this bar's item
        Assert.Equal(0, flying());
        mItem.Inst.addItem("2", 10, -1);                                  // no fly-in flag: at once
        Assert.Equal("60", bar.labelCurrGold.text);
    }

    [Fact]
    public void the_coin_bar_writes_a_unit_letter_the_diamond_bar_every_digit()
    {
        using var r = new HudRig(null, "base");
        // Both amounts are set before the bars are made, so the texts come from what each bar
        // reads when it is created.
        HudRig.coins(12_345_678);
        mItem.Inst!.setItem("1", 12_345_678);
        var gold = goldBar();
        var diamond = (CustomDiamondBarMain)UIPackage.createObjectFromURL("ui://base/CustomDiamondBarMain")!;
        // 12,345,678 is 12.345678 million, rounded to two decimals.
        Assert.Equal("12.35M", gold.labelCurrGold!.text);
        Assert.Equal("12345678", diamond.labelCurrGold!.text);
    }
}
