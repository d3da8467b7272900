/*
 * Checks controllers and transitions on the "Panel" component of the test package, which `panel()`
 * builds and adds to the root for each test. Selecting a controller page changes the child nodes
 * within the call, so those tests assert straight away. Transitions move only when
 * `GuiTestKit.step` runs frames, 60 to the second, so those tests count frames. A `LogRecorder` is
 * opened before the action whose warnings it has to count.
 */
using Engine;
using Gui;
using Xunit;

namespace Tests.GuiLayer;

public class ControllerTransitionTests
{
    static GComponent panel()
    {
        GuiTestKit.init();
        var p = (GComponent)GuiTestKit.addTestPackage().createObject("Panel")!;
        GRoot.inst.addChild(p);
        return p;
    }

    [Fact]
    public void the_first_page_is_applied_when_built_and_selecting_a_page_applies_its_values_at_once()
    {
        var p = panel();
        var c1 = p.getController("c1")!;
        var box = p.getChild("cc_box")!;
        var label = p.getChild("cc_label")!;
        Assert.Same(c1, p.getControllerAt(0));
        // The panel starts on page 1, so selecting page 0 below is a real change and raises the
        // event.
        Assert.Equal(1, c1.selectedIndex);
        Assert.Equal("on", c1.selectedPage);
        Assert.True(box.visible);
        Assert.Equal(0.5f, box.alpha);
        Assert.Equal(("on", 50f, 120f), (label.text, label.x, label.y));

        // A running total for the whole test: 1 after "off", 2 after "on", and still 2 at the end,
        // since refused and silent selections do not raise the event.
        int changed = 0;
        c1.onChanged.add(ctx => { changed++; Assert.Same(c1, ctx.sender); });
        c1.selectedIndex = 0;
        Assert.Equal(1, changed);
        Assert.False(box.visible);
        Assert.Equal(("off", 5f, 120f), (label.text, label.x, label.y)); // y is not on the page: kept
        Assert.Equal(1, c1.previousIndex);

        c1.selectedIndex = 0; // the same page: nothing
        Assert.Equal(1, changed);
        c1.selectedPage = "on";
        Assert.Equal(2, changed);
        Assert.True(box.visible);

        using var log = new LogRecorder();
        // Neither page exists: each attempt logs one line and leaves the selection as it was.
        c1.selectedIndex = 5;
        c1.selectedPage = "nope";
        Assert.Equal(1, c1.selectedIndex);
        Assert.Equal(2, log.count("Controller(c1)"));
        Assert.Equal(2, changed);

        c1.setSelectedIndex(0); // silent form
        Assert.Equal(2, changed);
        Assert.False(box.visible);
    }

    [Fact]
    public void a_page_naming_a_missing_node_warns_once_and_applies_the_rest()
    {
        var p = panel();
        var state = p.getController("state")!;
        using var log = new LogRecorder();
        // Page 1 is entered twice, with page 0 between, so the missing node is met twice but
        // logged once.
        state.selectedIndex = 1;
        state.selectedIndex = 0;
        state.selectedIndex = 1;
        Assert.Equal(1, log.count("missing node \"cc_nothing\""));
        Assert.Null(p.getController("nope"));
        Assert.Null(p.getControllerAt(9));
    }

    [Fact]
    public void a_transition_runs_on_the_clock_and_calls_back_once_at_its_end()
    {
        var p = panel();
        var box = p.getChild("cc_box")!;
        var label = p.getChild("cc_label")!;
        var idle = p.getTransition("idle")!;
        Assert.Equal(0.5f, idle.totalDuration);
        int done = 0;
        idle.play(() => done++);
        Assert.True(idle.playing);
        Assert.Equal(0f, box.alpha); // keys at time 0 apply at once
        GuiTestKit.step(9); // 0.15 s
        // Alpha runs from 0 to 1 over 0.5 s, so 0.15 s gives 0.15 / 0.5 = 0.3; the range allows
        // for rounding.
        Assert.InRange(box.alpha, 0.29f, 0.31f);
        Assert.Equal(50f, label.x);
        GuiTestKit.step(6); // 0.25 s: the instant key has fired
        Assert.Equal((100f, 200f), (label.x, label.y));
        Assert.Equal(0, done);
        GuiTestKit.step(15); // 0.5 s
        Assert.Equal(1, done);
        Assert.False(idle.playing);
        Assert.Equal(1f, box.alpha);
        GuiTestKit.step(30);
        Assert.Equal(1, done);
    }

    [Fact]
    public void an_unknown_transition_warns_and_calls_back_at_once()
    {
        var p = panel();
        using var log = new LogRecorder();
        int done = 0;
        p.playTransition("nope", () => done++);
        Assert.Equal(1, done);
        Assert.True(log.contains("no transition \"nope\""));
        Assert.Null(p.getTransition("nope"));

        // `done` is already 1 from the unknown name, so one more call makes 2.
        p.playTransition("pop", () => done++);
        Assert.Equal(0f, p.scaleX);
        GuiTestKit.step(13);
        Assert.Equal(2, done);
        Assert.Equal(1f, p.scaleX);
    }

    [Fact]
    public void replaying_ends_the_running_play_with_its_callback_and_stop_can_skip_it()
    {
        var p = panel();
        var idle = p.getTransition("idle")!;
        var calls = new List<string>();
        idle.play(() => calls.Add("first"));
        GuiTestKit.step(3);
        idle.play(() => calls.Add("second"));
        // The first callback has run inside the second `play` call, before any further frame.
        Assert.Equal(new[] { "first" }, calls);
        // The 0.5 s need 30 frames; one more leaves room for rounding.
        GuiTestKit.step(31);
        Assert.Equal(new[] { "first", "second" }, calls);

        calls.Clear();
        idle.play(() => calls.Add("third"));
        // The end values are still set, and the 40 frames below would reveal a late callback.
        idle.stop(setToComplete: true, processCallback: false);
        Assert.Equal(1f, p.getChild("cc_box")!.alpha);
        GuiTestKit.step(40);
        Assert.Empty(calls);

        // Two runs share one callback: 31 frames end only the first, 62 cover both.
        idle.play(2, 0, () => calls.Add("twice"));
        GuiTestKit.step(31);
        Assert.Empty(calls);
        GuiTestKit.step(31);
        Assert.Equal(new[] { "twice" }, calls);
    }

    [Fact]
    public void disposing_the_component_stops_its_transition_without_calling_back()
    {
        var p = panel();
        int done = 0;
        p.getTransition("idle")!.play(() => done++);
        // Only 5 of 30 frames have run, so the transition is still playing when the panel is
        // disposed.
        GuiTestKit.step(5);
        p.Dispose();
        GuiTestKit.step(60);
        Assert.Equal(0, done);
    }
}
