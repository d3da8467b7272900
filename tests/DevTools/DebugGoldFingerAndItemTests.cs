/*
 * Drives two developer panels with simulated touches and hand-advanced frames, and reads the
 * outcome from panel positions, item amounts, tips and the log. Each test creates its own DevRig,
 * disposed when the test ends, and opens its panel straight through Director. The button tests
 * press at the point that centre returns, so that point has to be taken again once the button has
 * moved. The editor test is one long sequence: each balance and tip count it checks builds on the
 * steps before.
 */
using System.Numerics;
using Engine;
using Game;
using Gui;
using Tests.Dialogs;
using Tests.Views;
using Xunit;

namespace Tests.DevTools;

/// <summary>The draggable menu button and the item editor, neither of which the game opens.</summary>
public class DebugGoldFingerAndItemTests
{
    /// <summary>
    /// Halves the node's own size and converts that point to global coordinates, where the touches
    /// are made: a 100 by 60 button gives local (50, 30) plus its place on the screen.
    /// </summary>
    static Vector2 centre(GObject n) => n.localToGlobal(new Vector2(n.width * 0.5f, n.height * 0.5f));

    [Fact]
    public void a_quick_tap_opens_the_menu_and_a_long_press_drags_the_button_without_opening_it()
    {
        using var r = DevRig.create();
        var f = Director.openPanel<DebugGoldFinger>(null, null);
        DialogRig.frames(3);
        Assert.Equal("DebugGoldFinger", f.PANEL_NAME);
        Assert.Null(f.panelMask);
        var at = centre(f.buttonOpen!);
        ViewTestKit.down(0, at.X, at.Y);
        Assert.True(f.isDragging);
        // Half a second of holding makes the press a drag, while the 0.1 seconds further down
        // still count as a tap, so the limit has to stay between the two.
        DialogRig.seconds(0.5);
        ViewTestKit.move(0, at.X + 100, at.Y + 60);
        ViewTestKit.up(0);
        Assert.False(f.isDragging);
        Assert.Equal(100, f.x, 1);
        Assert.Equal(60, f.y, 1);
        // A few frames pass before looking, so that a menu opening with a delay would be caught
        // too.
        DialogRig.frames(3);
        Assert.Null(DevRig.openMenuPanel());

        at = centre(f.buttonOpen!);
        ViewTestKit.down(0, at.X, at.Y);
        DialogRig.seconds(0.1);
        ViewTestKit.up(0);
        DialogRig.frames(3);
        Assert.NotNull(DevRig.openMenuPanel());
        Assert.Equal(100, f.x, 1);
    }

    [Fact]
    public void a_drag_ends_when_the_button_is_disposed_in_the_middle_of_it()
    {
        using var r = DevRig.create();
        var f = Director.openPanel<DebugGoldFinger>(null, null);
        DialogRig.frames(3);
        var at = centre(f.buttonOpen!);
        // Counted before the press, because pressing adds one timer and others may already be
        // running.
        int timers = Timers.inst.count;
        ViewTestKit.down(0, at.X, at.Y);
        Assert.Equal(timers + 1, Timers.inst.count);
        // The finger is still down here. No frame runs before the next count, so closing itself
        // has to remove the timer.
        f.close(true);
        Assert.Equal(timers, Timers.inst.count);
        // Recording starts after the close, so only errors from the leftover move and release
        // count.
        using var log = new LogRecorder();
        ViewTestKit.move(0, at.X + 50, at.Y);
        ViewTestKit.up(0);
        Assert.Empty(log.errors);
    }

    [Fact]
    public void the_item_editor_needs_a_selection_ignores_0_and_takes_a_negative_amount_with_the_debug_reason()
    {
        using var r = DevRig.create();
        DialogRig.setAmount(ITEM_ID.COIN, 10);
        var reasons = new List<int>();
        QamEventDispatcher.RegisterCommonEvent(BASE_MSG.ITEM_CHANGE, d => { if (d is ItemChangeEvent e) reasons.Add(e.reason); });
        var d = Director.openPanel<DebugItem>(null, null);
        DialogRig.frames(3);
        Assert.IsType<CustomEditorOption>(d.options);

        d.inputBox!.enterText("5");
        DialogRig.click(d.btnAdd!);
        Assert.Equal(new[] { "先选择一个物品." }, r.tips);

        d.onClickItem(ITEM_ID.COIN);
        Assert.Equal("选中[2]", r.tips[^1]);
        // None of these reads as a non-zero whole number. The balance stays 10 and the tips stay
        // at two: the refusal and the selection.
        foreach (var typed in new[] { "0", "", "many" })
        {
            d.inputBox.enterText(typed);
            DialogRig.click(d.btnAdd!);
        }
        Assert.Equal(10, DialogRig.amount(ITEM_ID.COIN));
        Assert.Equal(2, r.tips.Count);

        // A negative amount subtracts: 10 - 4 = 6, and the 3 typed next gives 9.
        d.inputBox.enterText("-4");
        DialogRig.click(d.btnAdd!);
        Assert.Equal(6, DialogRig.amount(ITEM_ID.COIN));
        Assert.Equal("改变[2]数量-4", r.tips[^1]);
        d.inputBox.enterText("3");
        DialogRig.click(d.btnAdd!);
        Assert.Equal(9, DialogRig.amount(ITEM_ID.COIN));
        // Two entries only, so the refused inputs raised no change event.
        Assert.Equal(new[] { ITEM_CHANGE_REASON.DEBUG, ITEM_CHANGE_REASON.DEBUG }, reasons);

        int type = db.get_item_db(ITEM_ID.COIN)!.type;
        d.onSelectType(type);
        Assert.Contains(ITEM_ID.COIN, d._allItems);
        Assert.All(d._allItems, id => Assert.Equal(type, db.get_item_db(id)!.type));
        Assert.Equal(d._allItems.Count, d.itemScroll!.numItems);
    }
}
