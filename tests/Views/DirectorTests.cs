/*
 * Checks how Director stacks, focuses, hides and closes panels, how its wait spinner counts keys,
 * and how it moves from one scene to the next. The constructor resets the world through
 * ViewTestKit.init, a test then drives Director, and the asserts compare the stack from
 * Director.getPanels with the ordered lines that stub panels and scenes add to ViewTestLog.
 * Director and the log are static, so some tests clear the log just before the step they measure.
 * The scene stubs stand for different outcomes of a run: tasks that finish, no tasks, a step that
 * throws and a constructor that throws.
 */
using Engine;
using Game;
using Gui;
using Xunit;

namespace Tests.Views;

internal sealed class LoadingStub : TestPanel
{
    /// <summary>
    /// Sits on the UI layer, which lets the scene tests count loading panels with
    /// getPanels(PANEL_LAYER.UI).
    /// </summary>
    public LoadingStub() : base(PANEL_LAYER.UI, PANEL_STYLE.DIALOG) { }
    /// <summary>
    /// The context is the scene's open id, so a line such as "loading:2" shows both which run
    /// opened the panel and when it finished loading.
    /// </summary>
    public override void onLoaded() => ViewTestLog.add("loading:" + context);
}

internal sealed class OkScene : SceneBase
{
    /// <summary>
    /// Two steps of equal value move the progress 0, 0.5, 1. The second answers false, yet the run
    /// test expects the scene to be entered, so a false answer still counts as a finished step; a
    /// throwing step is what fails the list.
    /// </summary>
    public override TaskManager? getTaskManager()
    {
        var t = new TaskManager("", false);
        t.addCall(done => done(true), 1);
        t.addCall(done => done(false), 1);
        return t;
    }
    public override void onEnter(object? param) => ViewTestLog.add("enter:" + param);
    public override void onExit() => ViewTestLog.add("exit:ok");
}

/// <summary>
/// Leaves getTaskManager as SceneBase has it, so a run has no steps to wait for and enters the
/// scene inside the runScene call.
/// </summary>
internal sealed class PlainScene : SceneBase
{
    public override void onEnter(object? param) => ViewTestLog.add("enter plain");
    public override void onExit() { }
}

internal sealed class ThrowingStepScene : SceneBase
{
    public override TaskManager? getTaskManager()
    {
        var t = new TaskManager("", false);
        // Throws without calling its callback, so the failure has to be caught by whoever runs the
        // list and turned into a failed result.
        t.addCall(_ => throw new InvalidOperationException("step broke"), 1);
        return t;
    }
    public override void onEnter(object? param) => ViewTestLog.add("enter failed scene");
    public override void onExit() { }
}

internal sealed class UnmakeableScene : SceneBase
{
    /// <summary>
    /// Fails before a task list or onEnter can come into play. The text matters: the test expects
    /// it at the end of the logged error.
    /// </summary>
    public UnmakeableScene() => throw new InvalidOperationException("no scene today");
    public override void onEnter(object? param) { }
    public override void onExit() { }
}

public class DirectorTests : IEventListener, IDisposable
{
    bool _live = true;

    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so this reset runs before all
    /// of them.
    /// </summary>
    public DirectorTests() => ViewTestKit.init();

    public bool isListenerValid() => _live;

    public void Dispose()
    {
        // Turned off first, so the listener already reads as invalid when it is removed. The
        // dispatcher is static: handlers left behind would outlive the test and still write into
        // its lists.
        _live = false;
        QamEventDispatcher.RemoveEvent(this);
    }

    /// <summary>
    /// Copies the stack from bottom to top, the last item being the top panel, so comparing it with
    /// an array checks the order as well as the content.
    /// </summary>
    static List<PanelBase> layer(int l) => Director.getPanels(l).ToList();

    [Fact]
    public void layers_are_seven_full_screen_components_stacked_towards_the_viewer()
    {
        for (int i = 0; i < 7; i++)
        {
            var l = Director.getLayer(i);
            Assert.Equal("Layer" + i, l.name);
            Assert.Equal("Layer" + i, l.displayObject.name);
            // A smaller z is nearer to the viewer: layer 0 is at 0 and layer 6 at -3000.
            Assert.Equal(-500 * i, l.z);
            Assert.Equal(GRoot.inst.size, l.size);
            Assert.Same(GRoot.inst, l.parent);
        }
        // a second init builds nothing more
        Director.init();
        Assert.Equal(7, GRoot.inst.numChildren);
        // Valid indexes run from 0 to 6; one past the end throws instead of giving null.
        Assert.Throws<ArgumentOutOfRangeException>(() => Director.getLayer(7));
    }

    [Fact]
    public void a_panel_is_added_and_focused_before_it_is_built_and_the_previous_top_loses_focus()
    {
        var events = new List<string>();
        QamEventDispatcher.RegisterEvent("MSG_OPEN_PANEL", this, d => events.Add((string)d!));
        var a = Director.openPanel<Dialog1>(null);
        var b = Director.openPanel<Dialog1b>("ctx", ok => ViewTestLog.add("cb:" + ok));
        // The callback line comes before "Dialog1b.loaded", so code in an open callback can't rely
        // on onLoaded having run. The blur of the old top comes before the focus of the new one.
        Assert.Equal(new[] { "Dialog1.focus", "Dialog1.loaded", "Dialog1.blur", "Dialog1b.focus", "cb:True", "Dialog1b.loaded" },
            ViewTestLog.lines);
        Assert.Equal(new PanelBase[] { a, b }, layer(1));
        Assert.Equal("ctx", b.context);
        // Both dialogs are built from the same UI item, so name and event text are equal for the
        // two; the stack compared above is what tells them apart.
        Assert.Equal("ui://viewtest/PanelPlain", b.name);
        Assert.Equal(new[] { "ui://viewtest/PanelPlain", "ui://viewtest/PanelPlain" }, events);
        Assert.False(a.isFocus);
        Assert.True(b.isFocus);
    }

    [Fact]
    public void a_full_panel_hides_the_panels_below_it_and_closing_it_shows_and_focuses_them_again()
    {
        var dialog = Director.openPanel<Dialog1>(null);
        var full = Director.openPanel<Full1>(null);
        // The covered dialog is hidden but stays in the stack, which is why closing the full panel
        // can bring it back without a new open.
        Assert.False(dialog.visible);
        Assert.True(full.visible);
        full.close(false);
        Assert.True(full.isDisposed);
        Assert.True(dialog.visible);
        Assert.True(dialog.isFocus);
        Assert.Equal(new PanelBase[] { dialog }, layer(1));
    }

    [Fact]
    public void special_panels_always_show_custom_ones_keep_their_state_and_other_layers_are_untouched()
    {
        // The opening order sets the stack of layer 1, from the bottom: dialog, special, custom,
        // full, fullAbove. Top2 goes to UI_TOP, outside the reach of the full panels.
        var dialog = Director.openPanel<Dialog1>(null);
        var special = Director.openPanel<Special1>(null);
        var custom = Director.openPanel<Custom1>(null);
        // Hidden by hand before the full panels open, so a director that showed custom panels
        // again would be caught.
        custom.visible = false;
        var top = Director.openPanel<Top2>(null);
        var full = Director.openPanel<Full1>(null);
        var fullAbove = Director.openPanel<Full1b>(null);

        Assert.True(fullAbove.visible);
        Assert.False(full.visible);       // a FULL panel under a FULL panel
        Assert.False(dialog.visible);
        Assert.True(special.visible);
        Assert.False(custom.visible);     // never touched
        Assert.True(top.visible);         // another layer

        // Now the opposite value, so that closing the upper full panel would be caught if it hid
        // the custom one.
        custom.visible = true;
        fullAbove.close(true);
        Assert.True(full.visible);
        Assert.True(full.isFocus);
        Assert.True(custom.visible);
        // The remaining full panel still covers the dialog: closing works out visibility from the
        // panels left, and does not simply show them all.
        Assert.False(dialog.visible);
    }

    [Theory]
    [InlineData(true, true, "Dialog1.focus")]   // layer 2 closes: layer 1's top takes focus
    [InlineData(false, true, "Bottom0.focus")]  // layer 1 empty: layer 0's top
    [InlineData(false, false, null)]            // nothing below
    public void closing_the_only_panel_of_ui_top_hands_focus_down_to_the_highest_non_empty_layer(bool withUi, bool withBottom, string? expected)
    {
        // Opened from the lowest layer upwards. In the first row both lower layers hold a panel,
        // and the focus must go to Dialog1 on layer 1, not to Bottom0.
        if (withBottom) Director.openPanel<Bottom0>(null);
        if (withUi) Director.openPanel<Dialog1>(null);
        var top = Director.openPanel<Top2>(null);
        // Drops the focus lines written while opening, so those left come from the close alone.
        ViewTestLog.clear();
        top.close(true);
        var focusLines = ViewTestLog.lines.Where(l => l.EndsWith(".focus", StringComparison.Ordinal)).ToArray();
        // A null expectation means that no focus line at all may appear.
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, focusLines);
        Assert.Empty(Director.getPanels(PANEL_LAYER.UI_TOP));
    }

    [Fact]
    public void closing_the_only_panel_of_a_high_layer_moves_focus_nowhere()
    {
        Director.openPanel<Dialog1>(null);
        var f = Director.openPanel<Func3>(null);
        var t = Director.openPanel<Top5>(null);
        ViewTestLog.clear();
        t.close(true);
        f.close(true);
        // Func3 is still open when Top5 closes, and Dialog1 when Func3 closes, yet there are just
        // blur lines: these layers don't hand focus down as UI_TOP does.
        Assert.Equal(new[] { "Top5.blur", "Func3.blur" }, ViewTestLog.lines);
    }

    [Fact]
    public void the_singleton_entry_keeps_the_first_panel_and_closing_either_removes_it()
    {
        var first = Director.openPanel<Dialog1>("one", null);
        // A plain open of a type that is already open builds a second panel; the type map keeps
        // pointing at the first.
        var second = Director.openPanel<Dialog1>("two", null);
        Assert.Same(first, Director.getOpenedPanel(typeof(Dialog1)));

        // the singleton brings the entry's panel to the top, replaces its context and answers at once
        bool? answered = null;
        var again = Director.openPanelWithSingleton<Dialog1>("three", ok => answered = ok);
        Assert.Same(first, again);
        Assert.True(answered);
        Assert.Equal("three", first.context);
        Assert.Equal(new PanelBase[] { second, first }, layer(1));
        Assert.True(first.isFocus);
        Assert.False(second.isFocus);
        // The component's children must follow the stack, because the last child is drawn on top.
        Assert.Same(first, Director.getLayer(1).getChildAt(Director.getLayer(1).numChildren - 1));

        // The map is keyed by type, not by panel, so closing the second one also drops the entry
        // that pointed at the first. The first stays open but can't be found through the map, and
        // the next singleton call therefore builds a new panel.
        second.close(true);
        Assert.Null(Director.getOpenedPanel(typeof(Dialog1)));
        Assert.False(first.isDisposed);
        var fresh = Director.openPanelWithSingleton<Dialog1>(null, null);
        Assert.NotSame(first, fresh);
        Assert.Equal(new PanelBase[] { first, fresh }, layer(1));
    }

    [Fact]
    public void set_to_bottom_hands_focus_to_the_new_top()
    {
        var a = Director.openPanel<Dialog1>(null);
        var b = Director.openPanel<Dialog1b>(null);
        // Moves the panel to index 0 in the stack and among the component's children alike; the
        // two orders have to stay equal.
        b.setBottom();
        Assert.Equal(new PanelBase[] { b, a }, layer(1));
        Assert.True(a.isFocus);
        Assert.False(b.isFocus);
        Assert.Same(b, Director.getLayer(1).getChildAt(0));
    }

    [Fact]
    public void a_panel_closed_before_it_is_built_leaves_its_layer_and_the_map_and_hands_focus_back()
    {
        using var log = new LogRecorder();
        var closedEvents = new List<object?>();
        QamEventDispatcher.RegisterEvent("UI_PANEL_CLOSED", this, d => closedEvents.Add(d));
        var below = Director.openPanel<Dialog1>(null);
        // Static, so it is cleared to keep a callback from an earlier test from being taken for
        // this one's.
        SlowDialog.pending = null;
        bool? result = null;
        // The build parks its callback in SlowDialog.pending, which keeps the panel unloaded until
        // the test calls it. Stack, focus and type map are already set by then, so closing has to
        // undo all three.
        var slow = Director.openPanel<SlowDialog>(null, ok => result = ok);
        Assert.False(slow.isLoaded);
        Assert.True(slow.isFocus);

        slow.close(false);
        Assert.True(slow.isDisposed);
        Assert.Equal(new PanelBase[] { below }, layer(1));
        Assert.Null(Director.getOpenedPanel(typeof(SlowDialog)));
        Assert.True(below.isFocus);
        // The closed event carries the panel itself and comes once, even for a panel that never
        // loaded.
        Assert.Equal(new object?[] { slow }, closedEvents);

        // the build comes back later: it reports false and changes nothing
        SlowDialog.pending!(true);
        // A few frames pass so that work put off to a later frame would show up in the checks
        // below.
        ViewTestKit.frames(3);
        Assert.False(result);
        Assert.DoesNotContain("SlowDialog.onCreate", ViewTestLog.lines);
        Assert.Equal(new PanelBase[] { below }, layer(1));
        Assert.Empty(log.errors);
    }

    [Fact]
    public void a_panel_whose_build_fails_is_taken_off_its_layer_and_the_one_below_shows_again()
    {
        var below = Director.openPanel<Dialog1>(null);
        bool? result = null;
        var broken = Director.openPanel<MissingPanel>(null, ok => result = ok);
        // The failure is answered before openPanel returns, with no frame in between. The caller
        // is handed a panel that is already disposed, so the callback's result is what tells it
        // so.
        Assert.False(result);
        Assert.True(broken.isDisposed);
        Assert.Equal(new PanelBase[] { below }, layer(1));
        Assert.Null(Director.getOpenedPanel(typeof(MissingPanel)));
        Assert.True(below.visible);
        Assert.True(below.isFocus);
    }

    [Fact]
    public void closing_a_panel_that_is_not_in_its_layer_logs_and_still_disposes_it()
    {
        using var log = new LogRecorder();
        var p = Director.openPanel<Dialog1>(null);
        p.panelLayer = PANEL_LAYER.SCENE3D;   // its stack is now the wrong one
        Director.closePanel(p);
        // The message names layer 4, the value just set, not layer 1 where the panel was pushed.
        // The failed removal doesn't stop the rest of the close: the panel is disposed and its map
        // entry goes.
        Assert.Contains(log.errors, e => e.message == "can't remove panel:ui://viewtest/PanelPlain in layer:4");
        Assert.True(p.isDisposed);
        Assert.Null(Director.getOpenedPanel(typeof(Dialog1)));
        // Null is accepted and must not throw.
        Director.closePanel(null);
    }

    [Fact]
    public void wait_keys_count_once_and_the_spinner_closes_with_the_last_one()
    {
        ViewTestKit.addGamePackage("load");
        Director.showWait("a");
        Director.showWait("b");
        Director.showWait("a");
        // Leaves the spinner time to load before isLoaded is checked.
        ViewTestKit.frames(30);
        var wait = Director.findPanel<PanelWait>(-1)!;
        Assert.NotNull(wait);
        Assert.True(wait.isLoaded);
        Assert.Single(Director.getPanels(PANEL_LAYER.TOP));

        // Asked for twice but held once, so one hide frees it: the keys go from a and b to b
        // alone, the unknown key changes nothing, and hiding b empties the set and closes the
        // spinner.
        Director.hideWait("a");
        Director.hideWait("unknown");
        Assert.False(wait.isDisposed);
        Director.hideWait("b");
        Assert.True(wait.isDisposed);
        Assert.Empty(Director.getPanels(PANEL_LAYER.TOP));
        Assert.False(Director.hasWaitKey("b"));
    }

    [Fact]
    public void a_spinner_hidden_before_it_is_built_leaves_no_dead_panel_for_the_next_wait()
    {
        // the boot package comes through the bundles, so the first spinner is still building when hidden
        ViewTestKit.init(withAssets: true);
        Director.showWait("x");
        var first = Director.findPanel<PanelWait>(-1)!;
        Assert.False(first.isLoaded);
        Director.hideWait("x");
        Assert.True(first.isDisposed);
        Assert.Empty(Director.getPanels(PANEL_LAYER.TOP));
        // The map entry has to go too; if it stayed, the next wait could be given the disposed
        // spinner.
        Assert.Null(Director.getOpenedPanel(typeof(PanelWait)));

        Director.showWait("y");
        var second = Director.findPanel<PanelWait>(-1)!;
        Assert.NotSame(first, second);
        // The build now takes frames. Waiting for it also gives the first spinner's late build a
        // chance to end, which must not close or hide the second.
        Tests.Assets.AssetWorld.until(() => second.isLoaded);
        Assert.False(second.isDisposed);
        Assert.True(second.visible);
        Assert.Same(second, Director.getPanels(PANEL_LAYER.TOP).Single());
    }

    [Fact]
    public void open_by_wait_holds_the_spinner_until_the_panel_has_opened()
    {
        ViewTestKit.addGamePackage("load");
        bool? got = null;
        Director.openPanelByWait<Dialog1>(null, ok => got = ok);
        // the test panel builds at once: the wait key is already released
        Assert.True(got);
        Assert.False(Director.hasWaitKey(Director.WAIT_OPEN_PANEL));
    }

    [Fact]
    public void close_top_and_close_layer_close_visible_panels_from_the_top_and_debug_lists_them()
    {
        using var log = new LogRecorder();
        var a = Director.openPanel<Dialog1>(null);
        var b = Director.openPanel<Full1>(null);
        var t = Director.openPanel<Top2>(null);
        Director.debugPanels();
        // The hidden line is the dialog under Full1. Names are equal for these panels, so layer
        // and visibility are what tell the lines apart.
        Assert.True(log.contains("layer:[1]  name:[ui://viewtest/PanelPlain] visible:[False]"));
        Assert.True(log.contains("layer:[2]  name:[ui://viewtest/PanelPlain] visible:[True]"));

        // Limited to layer 1: it takes Full1, the visible top there, and leaves Top2 on layer 2
        // open.
        Director.closeTop(1);
        Assert.True(b.isDisposed);
        Assert.False(t.isDisposed);
        Assert.True(log.contains("close top:ui://viewtest/PanelPlain"));
        Assert.True(Director.isOtherUiDialogShow() == false);

        Director.openPanel<Dialog1b>(null);
        // -1 stands for all layers, so the panel on layer 2 and both dialogs on layer 1 go in one
        // call.
        Director.closeLayer(-1);
        Assert.True(t.isDisposed);
        Assert.True(a.isDisposed);
        for (int i = 0; i < 7; i++) Assert.Empty(Director.getPanels(i));
    }

    [Fact]
    public void panels_are_found_by_type_from_the_lowest_layer_and_by_component_name()
    {
        var t = Director.openPanel<Top2>(null);
        var d = Director.openPanel<Dialog1>(null);
        // The search goes up from layer 0, so the dialog on layer 1 wins although Top2 was opened
        // first. Asking for the base class TestPanel matches panels of derived types.
        Assert.Same(d, Director.findPanel<TestPanel>(-1));
        Assert.Same(t, Director.findPanel<TestPanel>(PANEL_LAYER.UI_TOP));
        Assert.Null(Director.findPanel<Full1>(-1));
        Assert.Same(d, Director.findPanelByName("PanelPlain"));
        Assert.Null(Director.findPanelByName("ui://viewtest/PanelPlain"));
        Director.closePanel<Dialog1>();
        Assert.True(d.isDisposed);
    }

    // ---- scenes ------------------------------------------------------------------------------------------

    [Fact]
    public void a_scene_run_opens_the_loading_panel_with_its_id_and_announces_the_end_after_onEnter()
    {
        var progress = new List<float>();
        // Start and end are written to the same log as the panel and scene lines, so one
        // comparison checks the order between them.
        QamEventDispatcher.RegisterEvent("RES_LOAD_START", this, d => ViewTestLog.add("start:" + d));
        QamEventDispatcher.RegisterEvent("RES_LOAD_PROGRESS", this, d => progress.Add((float)d!));
        QamEventDispatcher.RegisterEvent("RES_LOAD_END", this, d => ViewTestLog.add("end:" + d));

        Director.runScene<OkScene, LoadingStub>("p");
        Assert.True(Director.isSceneOpening);
        // The steps need frames: runScene returns while the scene is still opening.
        ViewTestKit.frames(10);

        Assert.Equal(new[] { "LoadingStub.focus", "start:收集能量", "loading:1", "enter:p", "end:1" },
            ViewTestLog.lines);
        Assert.Equal(new[] { 0f, 0.5f, 1f }, progress);
        Assert.False(Director.isSceneOpening);
        Assert.IsType<OkScene>(Director.runningScene);
        Assert.Null(Director.nextScene);

        // a second run leaves the first scene and counts the id on
        ViewTestLog.clear();
        Director.runScene<PlainScene, LoadingStub>(null);
        // No frame passes here, so all of this happens inside runScene. With no steps to wait for,
        // "loading:2" comes after "end:2": a loading panel can finish loading when the end has
        // already been announced.
        Assert.Equal(new[] { "LoadingStub.blur", "LoadingStub.focus", "start:收集能量", "exit:ok", "enter plain", "end:2", "loading:2" },
            ViewTestLog.lines);
    }

    [Fact]
    public void a_run_while_a_scene_opens_is_refused()
    {
        using var log = new LogRecorder();
        Director.runScene<OkScene, LoadingStub>(null);
        Director.runScene<PlainScene, LoadingStub>(null);
        Assert.True(log.contains("mgr scene is busy"));
        // The refusal comes before anything is opened or counted: one loading panel, and the open
        // id stays at 1.
        Assert.Single(Director.getPanels(PANEL_LAYER.UI));
        ViewTestKit.frames(10);
        Assert.IsType<OkScene>(Director.runningScene);
        Assert.Equal(1, Director.sceneOpenId);
    }

    [Fact]
    public void a_failed_task_list_leaves_the_director_busy_without_entering_the_scene()
    {
        using var log = new LogRecorder();
        bool ended = false;
        QamEventDispatcher.RegisterEvent("RES_LOAD_END", this, _ => ended = true);
        Director.runScene<ThrowingStepScene, LoadingStub>(null);
        ViewTestKit.frames(5);
        Assert.True(log.contains("mgrScene 加载完成.False"));
        Assert.Contains(log.errors, e => e.message == "mgrSceen.onResComplete error.");
        Assert.True(Director.isSceneOpening);
        Assert.Null(Director.runningScene);
        Assert.DoesNotContain("enter failed scene", ViewTestLog.lines);
        // The end event is not sent for a failed run, so a listener that waits for it hears
        // nothing.
        Assert.False(ended);
        // the loading panel stays up and later runs are refused
        Assert.Single(Director.getPanels(PANEL_LAYER.UI));
        Director.runScene<PlainScene, LoadingStub>(null);
        Assert.True(log.contains("mgr scene is busy"));
    }

    [Fact]
    public void a_scene_that_cannot_be_made_is_logged_and_the_director_stays_busy()
    {
        using var log = new LogRecorder();
        Director.runScene<UnmakeableScene, LoadingStub>(null);
        // Ends with the constructor's own message; the text of a wrapping reflection exception
        // would not match.
        Assert.Contains(log.errors, e => e.message == "mgrScene.runScene:no scene today");
        Assert.True(Director.isSceneOpening);
        Assert.Null(Director.nextScene);
    }

    [Fact]
    public void a_scene_without_a_task_list_is_entered_at_once_and_the_loaderless_run_keeps_the_id()
    {
        // Nullable, so that "no event came" differs from the id 0 expected below.
        int? endId = null;
        QamEventDispatcher.RegisterEvent("RES_LOAD_END", this, d => endId = (int)d!);
        Director.runScene<PlainScene>(null);
        Assert.Equal(new[] { "enter plain" }, ViewTestLog.lines);
        // Without a loading panel the id is not counted up and stays 0; the first run with one
        // gives 1.
        Assert.Equal(0, endId);
        Assert.False(Director.isSceneOpening);
        Assert.Empty(Director.getPanels(PANEL_LAYER.UI));
    }
}

