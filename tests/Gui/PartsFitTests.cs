using System.Text;
using Gui;
using Xunit;

namespace Tests.GuiLayer;

/// <summary>What a package node of another size than its item does with the item's parts, a component that
/// scrolls what it holds under a finger, and a text's outline.</summary>
public class PartsFitTests
{
    const string Json = """
    { "name": "fit", "components": [
      { "name": "Bar", "width": 200, "height": 20, "extension": "ProgressBar", "children": [
        { "kind": "graph", "name": "bg", "x": 0, "y": 0, "width": 200, "height": 20, "fillColor": "#303030" },
        { "kind": "graph", "name": "bar", "x": 0, "y": 0, "width": 200, "height": 20, "fillColor": "#60C060" },
        { "kind": "graph", "name": "mark", "x": 90, "y": 0, "width": 20, "height": 8, "fillColor": "#FFFFFF" },
        { "kind": "text", "name": "title", "x": 0, "y": 0, "width": 200, "height": 20, "fontSize": 14, "stroke": 2, "color": "#FFFFFF" } ] },
      { "name": "View", "width": 100, "height": 100, "scroll": true, "children": [
        { "kind": "graph", "name": "long", "x": 0, "y": 0, "width": 300, "height": 400, "fillColor": "#FFFFFF" },
        { "kind": "button", "name": "go", "x": 0, "y": 0, "width": 100, "height": 300 } ] },
      { "name": "Screen", "width": 576, "height": 1024, "children": [
        { "kind": "progress", "name": "wide", "src": "Bar", "x": 20, "y": 20, "width": 440, "height": 20, "value": 50 },
        { "kind": "progress", "name": "same", "src": "Bar", "x": 20, "y": 60, "value": 50 },
        { "kind": "component", "name": "view", "src": "View", "x": 100, "y": 200, "width": 100, "height": 100 } ] } ] }
    """;

    static GComponent screen()
    {
        GuiTestKit.init();
        UIPackage.addPackage(Encoding.UTF8.GetBytes(Json), "Assets/Game/fgui/fit/fit", null);
        var s = (GComponent)UIPackage.createObjectFromURL("ui://fit/Screen")!;
        GuiTestKit.layer().addChild(s);
        return s;
    }

    [Theory]
    [InlineData("wide", 440)]
    [InlineData("same", 200)]
    public void a_bar_placed_at_another_width_spans_its_node_with_its_track_fill_and_title_and_keeps_its_marks(string node, float width)
    {
        var bar = (GProgressBar)screen().getChild(node)!;
        Assert.Equal(width, bar.width);
        Assert.Equal((width, width, width), (bar.getChild("bg")!.width, bar.barMaxWidth, bar.getChild("title")!.width));
        Assert.Equal(width / 2, bar.getChild("bar")!.width);                  // half full
        Assert.Equal((90f, 20f), (bar.getChild("mark")!.x, bar.getChild("mark")!.width));
        bar.width = 300;                                                       // and when sized later
        Assert.Equal((300f, 300f, 150f), (bar.getChild("bg")!.width, bar.barMaxWidth, bar.getChild("bar")!.width));
        Assert.Equal((2f, Gui.UIColor.black), (((GTextField)bar.getChild("title")!).stroke, ((GTextField)bar.getChild("title")!).strokeColor));
    }

    [Theory]
    // how the finger moves after it went down on a row, across and down; whether the row is tapped; where the column stands
    [InlineData(30, 0, true, 0)]             // across a column that only scrolls up and down: a tap with a shaky finger
    [InlineData(8, -8, true, 0)]             // under the threshold up and down, however far it went in all
    [InlineData(0, -30, false, 30)]          // up: the column scrolls, and the row is not tapped
    [InlineData(30, -30, false, 30)]
    public void a_column_of_rows_is_dragged_only_up_and_down_and_a_finger_that_slides_across_it_taps(float dx, float dy, bool tapped, float posY)
    {
        GuiTestKit.init();
        var list = new GList { name = "rows" };
        list.setXY(100, 100);
        list.setSize(200, 200);
        GuiTestKit.layer().addChild(list);
        int taps = 0;
        for (int i = 0; i < 6; i++)
        {
            var row = new GButton { name = "row" + i };
            row.setSize(200, 60);
            var look = new GGraph { name = "look", shape = GraphShape.Rect, color = Gui.UIColor.black };
            look.setSize(200, 60);
            row.addChild(look);
            row.onClick.add(() => taps++);
            list.addChild(row);
        }
        GuiTestKit.down(0, 150, 180);
        GuiTestKit.move(0, 150 + dx, 180 + dy);
        GuiTestKit.up(0);
        Assert.Equal((tapped ? 1 : 0, 0f, posY), (taps, list.scrollPane!.posX, list.scrollPane.posY));
    }

    [Fact]
    public void a_component_that_scrolls_moves_its_content_under_a_dragging_finger_and_a_drag_is_no_tap()
    {
        var s = screen();
        var view = (GComponent)s.getChild("view")!;
        Assert.NotNull(view.scrollPane);
        var go = (GButton)view.getChild("go")!;
        int taps = 0;
        go.onClick.add(() => taps++);
        GuiTestKit.tap(150, 250);
        Assert.Equal(1, taps);                                                 // a tap that does not move is a tap
        GuiTestKit.down(0, 150, 280);
        GuiTestKit.move(0, 145, 275);                                          // under the threshold: nothing moves yet
        Assert.Equal(0f, view.scrollPane!.posY);
        GuiTestKit.move(0, 120, 120);                                          // up and left, past the view's edge: still dragging
        Assert.Equal((30f, 160f), (view.scrollPane.posX, view.scrollPane.posY));
        GuiTestKit.move(0, -100, -500);
        Assert.Equal((200f, 300f), (view.scrollPane.posX, view.scrollPane.posY));   // no further than the content goes
        GuiTestKit.up(0);
        Assert.Equal(1, taps);
        // what lies outside the view takes no touch: the button's part below the view is not there to tap
        view.scrollPane.scrollTop();
        view.scrollPane.scrollLeft();
        Assert.Same(go, Stage.hitTest(new System.Numerics.Vector2(150, 290)));
        Assert.NotSame(go, Stage.hitTest(new System.Numerics.Vector2(150, 320)));
    }
}
