/*
 * Checks how touches become events on GUI objects: which object is hit, who hears begin, move,
 * end, roll and click, and how listeners behave. Each test calls `GuiTestKit.init`, places boxes
 * of known size on a layer, then sends touches by finger id with `down`, `move`, `up` or `tap`.
 * Handlers write to lists, so an assertion checks both the order and the number of calls. Touch
 * points are stage pixels; they equal layer units except in the hit test, which sets a design size
 * and converts.
 */
using System.Numerics;
using Engine;
using Gui;
using Xunit;

namespace Tests.GuiLayer;

public class EventTests
{
    /// <summary>
    /// The drawn rectangle also gives the object its size, so no `setSize` is needed for it to be
    /// hit. Boxes added later lie above earlier ones.
    /// </summary>
    static GGraph box(GComponent parent, string name, float x, float y, float w, float h)
    {
        var g = new GGraph { name = name };
        g.drawRect(w, h, 0, UIColor.black, UIColor.white);
        g.setXY(x, y);
        parent.addChild(g);
        return g;
    }

    [Fact]
    public void hits_go_to_the_topmost_visible_touchable_object()
    {
        GuiTestKit.init(1080, 2340);
        GRoot.inst.setContentScaleFactor(576, 1024);
        var layer = GuiTestKit.layer();
        var under = box(layer, "under", 100, 100, 200, 200);
        var over = box(layer, "over", 150, 150, 200, 200);
        // The scale here is 1080 / 576 = 1.875, so `at(200, 200)` is the stage point (375, 375).
        float s = GRoot.contentScaleFactor;
        Vector2 at(float x, float y) => new(x * s, y * s);

        // The point (200, 200) is inside both boxes, 100 to 300 and 150 to 350, and the later one
        // wins; (120, 120) is only in the first.
        Assert.Same(over, Stage.hitTest(at(200, 200)));
        Assert.Same(under, Stage.hitTest(at(120, 120)));
        Assert.Null(Stage.hitTest(at(10, 10))); // empty layers are not opaque
        over.visible = false;
        Assert.Same(under, Stage.hitTest(at(200, 200)));
        // Made visible again first, so that `touchable` alone accounts for the next result.
        over.visible = true;
        over.touchable = false;
        Assert.Same(under, Stage.hitTest(at(200, 200)));

        // an opaque component is hit by its own area, children first
        var panel = new GComponent { name = "panel", opaque = true };
        panel.setSize(100, 100);
        panel.setXY(400, 400);
        layer.addChild(panel);
        var inPanel = box(panel, "inPanel", 10, 10, 20, 20);
        // The inner box covers 410 to 430 in layer units, so 415 hits it, while 480 is only within
        // the panel's 400 to 500.
        Assert.Same(inPanel, Stage.hitTest(at(415, 415)));
        Assert.Same(panel, Stage.hitTest(at(480, 480)));
        panel.opaque = false;
        Assert.Null(Stage.hitTest(at(480, 480)));

        // through a pivot scale: a 20-wide box scaled 3 about its centre covers 30 units either side
        var scaled = box(layer, "scaled", 300, 700, 20, 20);
        scaled.setPivot(0.5f, 0.5f, true);
        scaled.setScale(3, 3);
        // The pivot is also the anchor, so the centre is at x = 300 and the box spans 270 to 330:
        // 272 is inside, 268 outside.
        Assert.Same(scaled, Stage.hitTest(at(272, 700)));
        Assert.Null(Stage.hitTest(at(268, 700)));
        // hidden parents hide their subtree
        panel.opaque = true;
        // `opaque` is back on, so only the hidden panel can explain the miss; the inner box itself
        // is still visible.
        panel.visible = false;
        Assert.Null(Stage.hitTest(at(415, 415)));
    }

    [Fact]
    public void a_tap_clicks_and_bubbles_until_propagation_stops()
    {
        GuiTestKit.init();
        var layer = GuiTestKit.layer();
        var panel = new GComponent { name = "panel" };
        panel.setSize(576, 1024);
        layer.addChild(panel);
        var button = box(panel, "button", 100, 100, 100, 50);
        var calls = new List<string>();
        button.onClick.add(ctx => calls.Add("button:" + ((GObject)ctx.initiator!).name));
        panel.onClick.add(() => calls.Add("panel"));
        layer.onClick.add(() => calls.Add("layer"));

        GuiTestKit.tap(150, 120);
        Assert.Equal(new[] { "button:button", "panel", "layer" }, calls);

        calls.Clear();
        // Added after the logging listener, which therefore still runs; only the parents are cut
        // off. It stays attached, so the greyed tap below also lists the button alone.
        button.onClick.add(ctx => ctx.stopPropagation());
        GuiTestKit.tap(150, 120);
        Assert.Equal(new[] { "button:button" }, calls);

        // greyed objects stay clickable
        calls.Clear();
        button.grayed = true;
        GuiTestKit.tap(150, 120);
        Assert.Equal(new[] { "button:button" }, calls);
        // disabled ones are not touchable
        calls.Clear();
        button.enabled = false;
        GuiTestKit.tap(150, 120);
        // The panel and the layer stay silent too: a tap on a disabled child is not handed to its
        // parents.
        Assert.Empty(calls);
    }

    [Fact]
    public void a_click_goes_to_the_deepest_object_under_both_begin_and_end()
    {
        GuiTestKit.init();
        var layer = GuiTestKit.layer();
        var panel = new GComponent { name = "panel" };
        panel.setSize(576, 1024);
        layer.addChild(panel);
        var a = box(panel, "a", 0, 0, 100, 100);
        var b = box(panel, "b", 200, 0, 100, 100);
        var clicks = new List<string>();
        a.onClick.add(() => clicks.Add("a"));
        b.onClick.add(() => clicks.Add("b"));
        panel.onClick.add(ctx => clicks.Add("panel<-" + ((GObject)ctx.initiator!).name));

        // The touch begins on `a` and ends on `b`. The deepest object holding both is the panel,
        // so it alone clicks and is its own initiator.
        GuiTestKit.down(0, 50, 50);
        GuiTestKit.move(0, 250, 50);
        GuiTestKit.up(0);
        Assert.Equal(new[] { "panel<-panel" }, clicks);

        // begin on a, end on nothing: no click
        clicks.Clear();
        GuiTestKit.down(0, 50, 50);
        // The panel is 1024 high, so y = 2000 lies below it and the touch ends over no object.
        GuiTestKit.move(0, 50, 2000);
        GuiTestKit.up(0);
        Assert.Empty(clicks);

        // a cancelled click
        GuiTestKit.down(0, 50, 50);
        // Has to come between `down` and `up` and name the same finger; otherwise this touch would
        // click `a` and bubble to the panel.
        Stage.cancelClick(0);
        GuiTestKit.up(0);
        Assert.Empty(clicks);
    }

    [Fact]
    public void a_captured_touch_keeps_reporting_moves_and_the_end_outside_the_node()
    {
        GuiTestKit.init();
        var layer = GuiTestKit.layer();
        var stick = box(layer, "stick", 0, 700, 200, 200);
        var other = box(layer, "other", 300, 0, 200, 200);
        var log = new List<string>();
        stick.onTouchBegin.add(ctx => { log.Add($"begin#{ctx.inputEvent.touchId}"); ctx.captureTouch(); });
        stick.onTouchMove.add(ctx => log.Add($"move {ctx.inputEvent.x},{ctx.inputEvent.y}"));
        stick.onTouchEnd.add(ctx => log.Add($"end {ctx.inputEvent.x},{ctx.inputEvent.y}"));
        other.onTouchMove.add(() => log.Add("other move"));

        GuiTestKit.down(4, 100, 800);
        GuiTestKit.move(4, 400, 100); // over the other box, far outside the stick
        GuiTestKit.up(4);
        // Capture does not take moves away from the object under the finger, so the other box logs
        // too. Its entry is filtered out here and checked apart, which leaves the order between
        // the two objects open.
        Assert.Equal(new[] { "begin#4", "move 400,100", "end 400,100" }, log.Where(s => !s.StartsWith("other", StringComparison.Ordinal)));
        Assert.Contains("other move", log);

        // without capture, moves outside the node do not reach it
        log.Clear();
        // `set` replaces the capturing listener, while those for move and end stay attached. Their
        // silence below thus shows that nothing was delivered, not that nobody listened.
        stick.onTouchBegin.set(ctx => log.Add("begin"));
        GuiTestKit.down(1, 100, 800);
        GuiTestKit.move(1, 100, 300);
        GuiTestKit.up(1);
        Assert.Equal(new[] { "begin" }, log);
    }

    [Fact]
    public void a_second_finger_has_its_own_id_and_capture()
    {
        GuiTestKit.init();
        var layer = GuiTestKit.layer();
        var stick = box(layer, "stick", 0, 0, 300, 300);
        var ids = new List<int>();
        // The id is added before the count is tested, so a count of 1 means the first finger: it
        // captures and the second does not.
        stick.onTouchBegin.add(ctx => { ids.Add(ctx.inputEvent.touchId); if (ids.Count == 1) ctx.captureTouch(); });
        var ends = new List<int>();
        stick.onTouchEnd.add(ctx => ends.Add(ctx.inputEvent.touchId));

        GuiTestKit.down(0, 10, 10);
        GuiTestKit.down(1, 20, 20);
        Assert.Equal(new[] { 0, 1 }, ids);
        Assert.Equal(2, Stage.touchCount);
        GuiTestKit.move(1, 500, 900);
        GuiTestKit.up(1); // uncaptured and outside: the stick does not hear it
        Assert.Empty(ends);
        GuiTestKit.move(0, 500, 900);
        GuiTestKit.up(0); // captured: heard outside
        Assert.Equal(new[] { 0 }, ends);
    }

    [Fact]
    public void roll_out_comes_when_the_finger_leaves_or_lifts()
    {
        GuiTestKit.init();
        var layer = GuiTestKit.layer();
        var button = box(layer, "button", 0, 0, 100, 100);
        var log = new List<string>();
        button.onTouchBegin.add(() => log.Add("begin"));
        button.onTouchEnd.add(() => log.Add("end"));
        button.onRollOut.add(() => log.Add("out"));
        button.onRollOver.add(() => log.Add("over"));

        GuiTestKit.down(0, 50, 50);
        GuiTestKit.move(0, 300, 300);
        GuiTestKit.up(0);
        // No "end" is logged: the finger lifted outside the button without capture. "out" came
        // from the move, and lifting does not repeat it.
        Assert.Equal(new[] { "over", "begin", "out" }, log);

        log.Clear();
        GuiTestKit.tap(50, 50);
        // The tap lifts over the button, so "end" is heard and the lift itself then causes "out".
        Assert.Equal(new[] { "over", "begin", "end", "out" }, log);
    }

    [Fact]
    public void listeners_add_set_remove_and_survive_a_throwing_neighbour()
    {
        GuiTestKit.init();
        var layer = GuiTestKit.layer();
        var b = box(layer, "b", 0, 0, 100, 100);
        var calls = new List<string>();
        // Kept in variables because `remove` needs the same delegate that was added; a second
        // lambda with the same body would not match.
        UIAction first = () => calls.Add("first");
        UIEventHandler second = ctx => calls.Add("second");
        b.onClick.add(first);
        b.onClick.add(first); // once only
        // Stands between the two others, so "second" in the list proves that the dispatch goes on
        // after the exception, which is logged instead of reaching the tap.
        b.onClick.add(() => throw new InvalidOperationException("boom"));
        b.onClick.add(second);
        using var log = new LogRecorder();
        GuiTestKit.tap(10, 10);
        Assert.Equal(new[] { "first", "second" }, calls);
        Assert.True(log.contains("boom"));

        calls.Clear();
        b.onClick.remove(first);
        GuiTestKit.tap(10, 10);
        Assert.Equal(new[] { "second" }, calls);

        calls.Clear();
        b.onClick.set(() => calls.Add("only"));
        GuiTestKit.tap(10, 10);
        Assert.Equal(new[] { "only" }, calls);

        // removing during the dispatch: the removed one is not called any more
        calls.Clear();
        UIAction late = () => calls.Add("late");
        // Runs before `late`, in the order of adding, so the removal takes effect within the
        // dispatch that is already under way.
        b.onClick.set(() => { calls.Add("remover"); b.onClick.remove(late); });
        b.onClick.add(late);
        GuiTestKit.tap(10, 10);
        Assert.Equal(new[] { "remover" }, calls);

        b.onClick.clear();
        Assert.True(b.onClick.isEmpty);
    }

    [Fact]
    public void event_contexts_are_reused_and_disposing_inside_a_handler_is_safe()
    {
        GuiTestKit.init();
        var layer = GuiTestKit.layer();
        var b = box(layer, "b", 0, 0, 100, 100);
        var seen = new List<EventContext>();
        b.onClick.add(ctx => seen.Add(ctx));
        GuiTestKit.tap(10, 10);
        GuiTestKit.tap(10, 10);
        // Both taps hand over the same context object, so a handler should read what it needs
        // during the call and not keep the context for later.
        Assert.Same(seen[0], seen[1]);

        // The touch stays captured by an object that is disposed in the same handler, so the move
        // and the lift below must cope with a target that is gone.
        b.onTouchBegin.add(ctx => { ctx.captureTouch(); b.Dispose(); });
        GuiTestKit.down(0, 10, 10);
        GuiTestKit.move(0, 50, 50);
        GuiTestKit.up(0);
        Assert.True(b.isDisposed);
        Assert.False(Stage.isTouchOnUI);
    }

    [Fact]
    public void button_press_state_and_check_mode_follow_touches()
    {
        GuiTestKit.init();
        var pkg = GuiTestKit.addTestPackage();
        var layer = GuiTestKit.layer();
        var button = pkg.createObject("Button1")!.asButton!;
        layer.addChild(button);
        var c = button.buttonController!;
        GuiTestKit.down(0, 10, 10);
        Assert.Equal("down", c.selectedPage);
        GuiTestKit.up(0);
        Assert.Equal("up", c.selectedPage);

        // In this mode each tap flips `selected` and raises `onChanged`: off to on to off makes 2
        // changes.
        button.mode = ButtonMode.Check;
        int changes = 0;
        button.onChanged.add(() => changes++);
        GuiTestKit.tap(10, 10);
        Assert.True(button.selected);
        GuiTestKit.tap(10, 10);
        Assert.False(button.selected);
        Assert.Equal(2, changes);

        int clicks = 0;
        // Added after the taps, so the count of 1 comes from `performClick` alone.
        button.onClick.add(() => clicks++);
        button.performClick();
        Assert.Equal(1, clicks);
    }
}
