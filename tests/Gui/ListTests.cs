/*
 * Exercises GList through the fixture's "Host" component: filling by count, clicks and selection,
 * scrolling, use as a plain parent, and flow layout. Each test starts from host(), which resets
 * the world and puts a new Host on a full-screen layer, so nothing carries over between tests. The
 * expected positions rest on fixture rows 40 high with a gap of 4, and on the list standing 300
 * high at stage y 700. Taps use stage coordinates, so they add 700 to a place inside the list.
 */
using Engine;
using Gui;
using Xunit;

namespace Tests.GuiLayer;

public class ListTests
{
    static (GComponent host, GList list) host()
    {
        GuiTestKit.init();
        var h = (GComponent)GuiTestKit.addTestPackage().createObject("Host")!;
        GuiTestKit.layer().addChild(h);
        return (h, h.getChild("cc_list")!.asList!);
    }

    [Fact]
    public void setting_the_count_calls_the_renderer_for_every_index_in_order_and_zero_then_n_rebuilds()
    {
        var (_, list) = host();
        var calls = new List<(int, GObject)>();
        list.itemRenderer = (i, item) => { calls.Add((i, item)); item.text = "row" + i; };
        list.numItems = 3;
        Assert.Equal(new[] { 0, 1, 2 }, calls.Select(c => c.Item1));
        Assert.Equal(3, list.numChildren);
        Assert.Equal("row2", list.getChildAt(2).asButton!.title);
        // ToArray takes a copy, so these three rows can still be compared after the list has been
        // emptied.
        var firstRows = list.children.ToArray();

        calls.Clear();
        list.numItems = 0;
        Assert.Empty(calls);
        Assert.Equal(0, list.numChildren);
        list.numItems = 4;
        Assert.Equal(new[] { 0, 1, 2, 3 }, calls.Select(c => c.Item1));
        // rows come back from the list's pool, the fourth is new
        Assert.Equal(firstRows, list.children.Take(3));

        // a single column stacks the rows with the line gap; x is left alone
        list.getChildAt(0).x = 30;
        Assert.Equal(new[] { 0f, 44f, 88f, 132f }, list.children.Select(c => c.y));
        // Shrinking from 4 to 2 keeps the leading rows as they are, which the x of 30 set by hand
        // on row 0 shows.
        list.numItems = 2;
        Assert.Equal(30f, list.getChildAt(0).x);
        calls.Clear();
        // Refreshing runs the renderer again for the rows in place, here 0 and 1, without a change
        // of count.
        list.refreshVirtualList();
        Assert.Equal(new[] { 0, 1 }, calls.Select(c => c.Item1));
    }

    [Fact]
    public void clicking_an_item_reports_it_and_selects_it()
    {
        var (_, list) = host();
        list.numItems = 3;
        object? clicked = null;
        list.onClickItem.add(ctx => clicked = ctx.data);
        // the list sits at y 700; row 1 spans 44..84 inside it
        GuiTestKit.tap(20, 700 + 60);
        Assert.Same(list.getChildAt(1), clicked);
        Assert.Equal(1, list.selectedIndex);
        Assert.True(list.getChildAt(1).asButton!.selected);

        // the row's own listeners do not keep the list from hearing the click...
        list.getChildAt(2).onClick.add(ctx => ctx.stopPropagation());
        GuiTestKit.tap(20, 700 + 100);
        Assert.Same(list.getChildAt(2), clicked);
        // ...but a node inside the row that stops its click does
        clicked = null;
        list.getChildAt(0).asCom!.getChild("bg")!.onClick.add(ctx => ctx.stopPropagation());
        GuiTestKit.tap(20, 700 + 10);
        Assert.Null(clicked);
    }

    [Fact]
    public void rows_outside_the_list_area_take_no_touches_until_scrolled_into_view()
    {
        var (_, list) = host();
        list.numItems = 10; // rows every 44 units; the list is 300 high at y 700
        object? clicked = null;
        list.onClickItem.add(ctx => clicked = ctx.data);
        var row8 = list.getChildAt(8);
        Assert.Equal(352f, row8.y);
        // Offset 360 lies within row 8 (352 to 392) but below the 300 high view, so the hit test
        // must find nothing.
        Assert.Null(Stage.hitTest(new System.Numerics.Vector2(20, 700 + 360)));

        list.scrollToView(8);
        // Row 8 ends at 352 + 40 = 392, and 392 - 300 = 92 is the least scroll that shows it
        // whole.
        Assert.Equal(92f, list.scrollPane!.posY);
        Assert.Equal(352f, row8.y); // content coordinates stay
        Assert.Equal(700f + 352f - 92f, row8.localToGlobal(System.Numerics.Vector2.Zero).Y, 3);
        // Offset 270 plus the scroll of 92 gives content y 362, inside row 8.
        GuiTestKit.tap(20, 700 + 270);
        Assert.Same(row8, clicked);

        list.scrollPane.scrollTop();
        Assert.Equal(700f + 352f, row8.localToGlobal(System.Numerics.Vector2.Zero).Y, 3);
        list.scrollPane.scrollBottom();
        Assert.True(list.scrollPane.isBottomMost);
        // Ten rows at 44 make 440; the gap after the last row does not count, leaving 436 - 300 =
        // 136 as the furthest scroll.
        Assert.Equal(440f - 4f - 300f, list.scrollPane.posY, 3);
    }

    [Fact]
    public void a_list_serves_as_a_plain_parent_and_rows_of_registered_classes()
    {
        var (_, list) = host();
        UIObjectFactory.setPackageItemExtension("ui://test/Widget", () => new TestWidget());
        var a = UIPackage.createObjectFromURL("ui://test/Widget")!;
        var b = UIPackage.createObjectFromURL("ui://test/Widget")!;
        list.addChild(a);
        a.x = list.width * 0.5f;
        list.addChild(b);
        // Half of the list's width of 576; adding the second child must not reset the x of the
        // first.
        Assert.Equal(288f, a.x);
        Assert.Equal((0f, 64f), (a.y, b.y));
        list.removeChildren();
        Assert.Equal(0, list.numChildren);

        list.defaultItem = "ui://test/Widget";
        list.numItems = 2;
        Assert.All(list.children, c => Assert.IsType<TestWidget>(c));

        using var log = new LogRecorder();
        list.defaultItem = "";
        list.numItems = 5;
        // Three rows are wanted but none can be made: the two existing ones stay, and the failure
        // is logged once, not once for each row.
        Assert.Equal(2, list.numChildren);
        Assert.Single(log.errors);
    }

    [Fact]
    public void flow_layout_fills_rows_of_the_column_count()
    {
        var (_, list) = host();
        list.layout = ListLayout.FlowHorizontal;
        list.columnCount = 2;
        list.columnGap = 10;
        list.lineGap = 5;
        list.numItems = 5;
        // Steps are row size plus gap: 100 + 10 = 110 across and 40 + 5 = 45 down, with the fifth
        // row alone on the third line.
        Assert.Equal(new[] { (0f, 0f), (110f, 0f), (0f, 45f), (110f, 45f), (0f, 90f) },
            list.children.Select(c => (c.x, c.y)));
        list.scrollEnabled = false;
        Assert.False(list.scrollPane!.touchEffect);
    }
}
