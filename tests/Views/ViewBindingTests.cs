/*
 * Checks how a view is built from its package item: nodes bound to fields, clicks wired to
 * handlers with sound and debounce, and the order in which creation steps, callbacks and queued
 * actions run. The small view classes steer create into one outcome or another, and several write
 * their steps to the static ViewTestLog, which the tests compare line by line. Layouts come from
 * the JSON in ViewTestKit, so names, positions and texts there must match the values expected
 * here. The constructor gives each test a fresh engine; tests about sounds call withSounds before
 * they build anything.
 */
using Engine;
using Game;
using Gui;
using Xunit;

namespace Tests.Views;

/// <summary>A view over "PanelBind" that records its clicks.</summary>
public sealed class BindView : ViewBase
{
    [UINode("cc_label")] public GTextField? label;
    [UINode("cc_buttonGo")] public GButton? buttonGo;
    /// <summary>
    /// The node name keeps its upper-case prefix, while the handler is found by the field name:
    /// on_click_buttonQuiet. The package gives this node NO_CLICK_SOUND, which silences even the
    /// default sound.
    /// </summary>
    [UINode("CC_buttonQuiet")] public GButton? buttonQuiet;
    [UINode("cc_buttonOwn", scaleButton = true)] public GButton? buttonOwn;
    /// <summary>
    /// The node of this name is an image, so the field's type cannot take it and it stays null.
    /// </summary>
    [UINode("cc_wrongKind")] public GTextField? wrongKind;
    [UINode("cc_holder")] public GGraph? holder;
    [UINode("cc_notThere")] public GButton? notThere;

    public override string getSourceName() => "ui://viewtest/PanelBind";
    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    void on_click_buttonGo() => ViewTestLog.add("go");
    void on_click_buttonQuiet() => ViewTestLog.add("quiet");
    // buttonOwn has no handler of its own: the click still logs and sounds
}

/// <summary>Records the order of creation steps; the preload may be held back by the test.</summary>
public sealed class OrderView : ViewBase
{
    public bool holdPreload;
    public bool failPreload;
    public SuccessCallback? pending;

    public override string getSourceName() => "ui://viewtest/PanelPlain";
    public override void getExportNodeNames() => ViewTestLog.add("bind");
    public override void onAddPreLoadRes(TaskManager task)
    {
        // Keeping done without calling it leaves the build in its loading state until the test
        // invokes pending.
        if (holdPreload) task.addCall(done => pending = done, 1);
        // Both flags are read anew at each create, so a test can clear failPreload and build the
        // same instance again.
        if (failPreload) task.addCall(_ => throw new InvalidOperationException("the preload fails"), 1);
    }
    public override void onCreate() => ViewTestLog.add("onCreate");
}

/// <summary>
/// The package exists but holds no item of this name, so the build fails at the lookup, before any
/// node could be bound.
/// </summary>
public sealed class MissingView : ViewBase
{
    public override string getSourceName() => "ui://viewtest/NoSuchItem";
    public override void getExportNodeNames() { }
}

public sealed class NoSourceView : ViewBase
{
    public override string getSourceName() => "";
    public override void getExportNodeNames() { }
}

/// <summary>A registered widget class for the "Widget" item.</summary>
public sealed class TestWidget : CustomComponent
{
    [UINode("cc_value")] public GTextField? value;
    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);
    /// <summary>
    /// Logging the text and the name shows that both were already set when onCreate ran.
    /// </summary>
    public override void onCreate() => ViewTestLog.add("widget.onCreate:" + value?.text + ":" + name);
}

public sealed class WidgetHost : ViewBase
{
    [UINode("cc_widget")] public TestWidget? widget;
    public override string getSourceName() => "ui://viewtest/PanelWithWidget";
    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);
}

public class ViewBindingTests
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so no engine state or log line
    /// carries over from one to the next.
    /// </summary>
    public ViewBindingTests() => ViewTestKit.init();

    /// <summary>A fresh world that serves the packed content, with the sound manager and two clips loaded.</summary>
    static void withSounds()
    {
        // This replaces the world the constructor made, so a view built earlier would belong to
        // the old one.
        ViewTestKit.init(withAssets: true);
        Tests.Sound.SoundKit.start("click.mp3", "item_got.mp3");
    }

    /// <summary>
    /// Effects come back as clip names without extension: "click.mp3" is seen as "click".
    /// </summary>
    static string[] sounds => Tests.Sound.SoundKit.effects();

    static BindView built()
    {
        var v = new BindView();
        bool? ok = null;
        // With no held preload, create finishes inside the call, so ok is set by the next line; a
        // null would fail the assertion too.
        v.create(s => ok = s);
        Assert.True(ok);
        Director.getLayer(PANEL_LAYER.UI).addChild(v);
        return v;
    }

    [Fact]
    public void nodes_bind_to_the_first_match_in_display_order_and_the_wrong_kind_or_a_missing_node_gives_none()
    {
        // Recording has to start before the view is built, because the binding messages are
        // written during create.
        using var log = new LogRecorder();
        var v = built();
        // the earlier sibling's grandchild wins over the later sibling of the same name
        Assert.Equal("deep in an earlier sibling", v.label!.text);
        Assert.NotNull(v.buttonGo);
        Assert.Null(v.wrongKind);
        Assert.Null(v.notThere);
        Assert.True(log.contains("\"cc_wrongKind\" is a GImage"));
        Assert.True(log.contains("\"cc_notThere\" not found"));
        Assert.Equal("PanelBind", v.viewName);
        // a press-scaling button carries its feedback on its scene object
        Assert.Same(v.buttonOwn, v.buttonOwn!.displayObject.getComponent<ScaleButton>()!.guiNode);
        Assert.Null(v.buttonGo.displayObject.getComponent<ScaleButton>());
        // The view is only a wrapper: the built package item sits inside it as its first child.
        Assert.Same(v.resNode, v.getChildAt(0));
    }

    [Theory]
    [InlineData("go", "click", "go")]
    [InlineData("quiet", null, "quiet")]
    [InlineData("own", "item_got", null)]
    public void a_click_logs_its_handler_name_plays_the_node_sound_and_runs_the_handler(string which, string? sound, string? ran)
    {
        withSounds();
        ExportViewTool.setDefaultClickSound("click.mp3");
        using var log = new LogRecorder();
        var v = built();
        var (btn, field) = which switch
        {
            "go" => (v.buttonGo!, "buttonGo"),
            "quiet" => (v.buttonQuiet!, "buttonQuiet"),
            _ => (v.buttonOwn!, "buttonOwn"),
        };
        // Calls the listeners directly, without touch input, so layout and hit testing play no
        // part here.
        btn.onClick.call();
        Assert.True(log.contains("---> on_click_" + field));
        Assert.Equal(sound == null ? Array.Empty<string>() : new[] { sound }, sounds);
        // For "own" the list is empty: the click is bound and logged although no method matches
        // the field.
        Assert.Equal(ran == null ? Array.Empty<string>() : new[] { ran }, ViewTestLog.lines);
    }

    [Fact]
    public void without_a_default_sound_a_plain_node_plays_nothing()
    {
        // No default is set here, so the test also relies on init leaving none behind from another
        // test.
        withSounds();
        var v = built();
        v.buttonGo!.onClick.call();
        ViewTestKit.frames(2);
        Assert.Empty(sounds);
        Assert.Empty(mgrSound.clipCache);   // an empty name is not even looked for
    }

    /// <summary>
    /// The wait counts from the last click that ran, not from the last one ignored. With 1 s, the
    /// click at 0.0 runs, 0.5 and 0.9 are ignored, 1.2 runs, and 1.5 is only 0.3 s later: 2 runs.
    /// Zero turns the debounce off.
    /// </summary>
    [Theory]
    [InlineData(0f, new[] { 0.0, 0.1, 0.2 }, 3)]
    [InlineData(0.5f, new[] { 0.0, 0.2, 0.7 }, 2)]
    [InlineData(1f, new[] { 0.0, 0.5, 0.9, 1.2, 1.5 }, 2)]
    public void clicks_within_the_node_debounce_are_ignored(float delta, double[] at, int runs)
    {
        withSounds();
        ExportViewTool.setDefaultClickSound("click.mp3");
        var btn = new GButton { clickDeltaTime = delta };
        int n = 0;
        ExportViewTool.bindClickFunc(btn, () => n++);
        double start = Runtime.clock.seconds;
        foreach (var t in at)
        {
            // Steps by what is still missing to the target time, so that any overshoot of the
            // frames does not add up from click to click.
            ViewTestKit.seconds(start + t - Runtime.clock.seconds);
            btn.onClick.call();
        }
        Assert.Equal(runs, n);
        // an ignored click plays no sound either
        Assert.Equal(runs, sounds.Length);
    }

    [Fact]
    public void a_tapped_button_runs_once_and_its_click_does_not_reach_the_parents()
    {
        var v = built();
        int parentClicks = 0;
        v.onClick.add(() => parentClicks++);
        // cc_buttonGo is at (100, 400), 120 x 60, in a full-screen layer at the design scale
        ViewTestKit.down(1, 160, 430);
        // The point touched is the button's middle: 100 + 120/2 and 400 + 60/2. Press and release
        // each step a frame, so the tap passes through the real input path.
        ViewTestKit.up(1);
        Assert.Equal(new[] { "go" }, ViewTestLog.lines);
        Assert.Equal(0, parentClicks);
    }

    [Fact]
    public void the_creators_callback_runs_before_onCreate_and_queued_actions_after_it()
    {
        var v = new OrderView();
        // Actions may be queued before create is even called; they wait and then run in the order
        // they were added.
        v.callIfLoaded(() => ViewTestLog.add("queued1"));
        v.callIfLoaded(() => ViewTestLog.add("queued2"));
        v.create(ok => ViewTestLog.add("callback:" + ok));
        // The build is already complete here, so this action runs at once instead of being queued.
        v.callIfLoaded(() => ViewTestLog.add("now"));
        Assert.Equal(new[] { "bind", "callback:True", "onCreate", "queued1", "queued2", "now" }, ViewTestLog.lines);
        Assert.True(v.isLoaded);
        Assert.False(v.isLoading);

        // a second create is refused and changes nothing
        bool? again = null;
        v.create(ok => again = ok);
        Assert.False(again);
        Assert.Single(v.children);
    }

    [Fact]
    public void a_view_disposed_while_building_reports_false_and_never_runs_onCreate_or_its_queue()
    {
        var v = new OrderView { holdPreload = true };
        bool? result = null;
        v.create(ok => result = ok);
        v.callIfLoaded(() => ViewTestLog.add("queued"));
        Assert.True(v.isLoading);
        Assert.NotNull(v.pending);
        v.Dispose();
        v.callIfLoaded(() => ViewTestLog.add("after dispose"));
        // Completes the preload after the view is gone: the late answer must not resume the build.
        v.pending!(true);
        ViewTestKit.frames(3);
        Assert.False(result);
        Assert.DoesNotContain("onCreate", ViewTestLog.lines);
        Assert.DoesNotContain("queued", ViewTestLog.lines);
        Assert.DoesNotContain("after dispose", ViewTestLog.lines);
        Assert.Null(v.resNode);
    }

    [Fact]
    public void a_build_that_failed_leaves_the_view_unbuilt_and_a_later_create_builds_it()
    {
        var v = new OrderView { failPreload = true };
        var results = new List<bool>();
        // The exception from the preload does not escape create; it arrives as a single false.
        v.create(results.Add);
        ViewTestKit.frames(2);
        Assert.Equal(new[] { false }, results);
        Assert.False(v.isLoading || v.isLoaded);
        Assert.Empty(v.children);

        v.failPreload = false;
        v.create(results.Add);
        Assert.Equal(new[] { false, true }, results);
        Assert.True(v.isLoaded);
        Assert.Single(v.children);
        // One entry over both attempts: the failed build never reached onCreate.
        Assert.Equal(1, ViewTestLog.lines.Count(l => l == "onCreate"));

        // the same holds when the item is missing: every create looks for it again
        using var log = new LogRecorder();
        var m = new MissingView();
        bool? first = null, second = null;
        m.create(ok => first = ok);
        ViewTestKit.frames(2);
        m.create(ok => second = ok);
        ViewTestKit.frames(2);
        Assert.Equal((false, false), (first, second));
        Assert.Equal(2, log.count("异步加载资源:ui://viewtest/NoSuchItem"));
        Assert.False(m.isLoading);
    }

    [Fact]
    public void a_view_without_a_source_or_with_a_missing_item_reports_false()
    {
        using var log = new LogRecorder();
        bool? a = null;
        new NoSourceView().create(ok => a = ok);
        Assert.False(a);
        Assert.True(log.contains("AsyncObject.create: can't find resourceName."));

        bool? b = null;
        var m = new MissingView();
        m.create(ok => b = ok);
        Assert.False(b);
        Assert.True(log.contains("异步加载资源:ui://viewtest/NoSuchItem"));
        Assert.False(m.isLoaded);
    }

    [Fact]
    public void a_registered_widget_binds_its_nodes_and_runs_onCreate_while_the_toolkit_builds_it()
    {
        // Must come before create, because the factory makes the widget while the host's tree is
        // being built.
        UIObjectFactory.setPackageItemExtension("ui://viewtest/Widget", () => new TestWidget());
        var host = new WidgetHost();
        host.create(null);
        Assert.IsType<TestWidget>(host.widget);
        // "w" is the text of the bound cc_value and "cc_widget" the node's name in the host, so
        // both are in place before onCreate.
        Assert.Equal(new[] { "widget.onCreate:w:cc_widget" }, ViewTestLog.lines);
        Assert.True(host.widget!.isListenerValid());
        Assert.Equal("ui://viewtest/Widget", host.widget.getSourceName());
        host.Dispose();
        // Disposing the host reaches the widget inside it, which then no longer counts as a valid
        // listener.
        Assert.False(host.widget.isListenerValid());
    }

    [Fact]
    public void property_values_are_set_by_name_in_any_case_and_converted()
    {
        var g = new GButton();
        // The string "0.5" becomes a float, and the unknown name below is passed over without an
        // exception.
        ExportViewTool.SetPropertyValue("Alpha", g, "0.5");
        ExportViewTool.SetPropertyValue("VISIBLE", g, false);
        ExportViewTool.SetPropertyValue("noSuchProperty", g, 3);
        Assert.Equal(0.5f, g.alpha);
        Assert.False(g.visible);
    }
}
