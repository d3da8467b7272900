/*
 * Checks the input scripts that play the game by text lines, from parsing through to the taps and
 * typed text they cause. Parse tests hand text to InputScript and compare steps and errors; run
 * tests build a ScriptRunner from text, advance it with runFor and compare clicks, field texts,
 * finger state and logged warnings. A step that cannot be done is expected to log one warning with
 * file name, line and the step's own words, after which the next step still runs. Panels, screen
 * and input device are reached through statics, so a run test first calls ViewTestKit.init or
 * creates a DialogRig, and opens its recorder before the steps whose log lines it reads.
 */
using Engine;
using Game;
using Gui;
using ScriptedInput;
using Xunit;

namespace Tests.Views;

public class ScriptTests
{
    /// <summary>
    /// Each row is put in as the second line of a script, which is why every expected text starts
    /// with "2:". The expected text is only the beginning of the error, so a message may go on
    /// after it, but a change to its opening words has to be made here too.
    /// </summary>
    [Theory]
    [InlineData("+1 tap", "2: tap needs a node path")]
    [InlineData("+1 drag 1 2 3 4", "2: drag needs \"over SECONDS\"")]
    [InlineData("+1 jump 1 2", "2: unknown action \"jump\"")]
    [InlineData("+1 key Nope", "2: key needs a key name")]
    [InlineData("+1 wait log \"open", "2: a quote is not closed")]
    [InlineData("+1 down 1", "2: down needs a point X Y")]
    [InlineData("+1 screenshot ../up", "2: screenshot needs a plain file name (no folders), got \"../up\"")]
    [InlineData("+1 screenshot \" \"", "2: screenshot needs a plain file name (no folders), got \" \"")]
    [InlineData("+1 dev", "2: dev needs the name of a developer action")]
    [InlineData("+1 type PanelBind/cc_code", "2: type needs a node path and a text")]
    // no time, duration or count below nothing, none that is not a number, and no option a step would not use
    [InlineData("-3 wait 1", "2: the time must not be negative, got \"-3\"")]
    [InlineData("+-3 wait 1", "2: the time must not be negative, got \"-3\"")]
    [InlineData("NaN wait 1", "2: the time must be a number, got \"NaN\"")]
    [InlineData("+1 wait -3", "2: the seconds to wait must not be negative, got \"-3\"")]
    [InlineData("+1 wait NaN", "2: the seconds to wait must be a number, got \"NaN\"")]
    [InlineData("+1 wait Infinity", "2: the seconds to wait must be a number, got \"Infinity\"")]
    [InlineData("+1 wait log \"x\" timeout -1", "2: timeout must not be negative, got \"-1\"")]
    [InlineData("+1 drag 1 2 3 4 over -0.5", "2: over must not be negative, got \"-0.5\"")]
    [InlineData("+1 drag 1 2 3 4 over 1 hold -1", "2: hold must not be negative, got \"-1\"")]
    [InlineData("+1 drag 1 2 3 4 over 1 over 2", "2: \"over\" is given twice")]
    [InlineData("+1 tap PanelBind/cc_buttonGo finger -1", "2: finger must be a whole number, 0 or more, got \"-1\"")]
    [InlineData("+1 down 1 2 finger 1.5", "2: finger must be a whole number, 0 or more, got \"1.5\"")]
    [InlineData("+1 up finger 1e10", "2: finger must be a whole number, 0 or more, got \"1e10\"")]
    [InlineData("+1 wait 5 over 3", "2: wait takes no \"over\"")]
    [InlineData("+1 wait event 42 hold 1", "2: wait event takes no \"hold\"")]
    [InlineData("+1 tap PanelBind/cc_buttonGo over 1", "2: tap takes no \"over\"")]
    [InlineData("+1 key Escape finger 1", "2: key takes no \"finger\"")]
    [InlineData("+1 screenshot a timeout 3", "2: screenshot takes no \"timeout\"")]
    [InlineData("+1 tapat 1 2 speed 3", "2: unknown option \"speed\"")]
    // nothing past the longest run, and a place in a path a whole number from 1 at the end of its part
    [InlineData("1e30 wait 1", "2: the time must be at most 10000000 game seconds, the longest run, got \"1e30\"")]
    [InlineData("+1 wait 10000001", "2: the seconds to wait must be at most 10000000 game seconds, the longest run, got \"10000001\"")]
    [InlineData("+1 drag 1 2 3 4 over 1e8", "2: over must be at most 10000000 game seconds, the longest run, got \"1e8\"")]
    [InlineData("+1 tap PanelSign/cc_list/CustomItemSign[0]/cc_buttonReward", "2: tap PATH: the place of \"CustomItemSign\" in \"PanelSign/cc_list/CustomItemSign[0]/cc_buttonReward\" must be a whole number from 1, got \"0\"")]
    [InlineData("+1 type PanelBind/cc_code[x] \"a\"", "2: type PATH: the place of \"cc_code\" in \"PanelBind/cc_code[x]\" must be a whole number from 1, got \"x\"")]
    [InlineData("+1 tap PanelSign/CustomItemSign[2/cc_buttonReward", "2: tap PATH: \"CustomItemSign[2\" in \"PanelSign/CustomItemSign[2/cc_buttonReward\" is no node's name with its place, as NAME[PLACE]")]
    [InlineData("+1 tap PanelSign/[2]", "2: tap PATH: \"[2]\" in \"PanelSign/[2]\" is no node's name with its place, as NAME[PLACE]")]
    public void a_line_that_cannot_be_read_is_named_with_its_number(string bad, string error)
    {
        // The bad line stands between a good step with a trailing comment and a line that is only
        // a comment. This shows that neither kind of comment shifts the line count or adds an
        // error of its own.
        var steps = InputScript.parse("0 wait 1   # fine\n" + bad + "\n# only a comment\n", "t.input", out var errors);
        // One step and one error: the bad line yields no step, not even a half-read one, and the
        // good line before it is kept.
        Assert.Single(steps);
        Assert.StartsWith("t.input:" + error, Assert.Single(errors));
    }

    /// <summary>
    /// The accepted side of the limits: zero is fine for a time, a wait, over, timeout and finger,
    /// and 10000000 is still allowed where 10000001 is refused. Quotes let a path hold characters
    /// such as those in title=第[0]天, whose [0] is then not rejected as a place below 1.
    /// </summary>
    [Fact]
    public void the_steps_take_their_options_and_every_bundled_script_reads_whole()
    {
        var steps = InputScript.parse("""
            0 wait 0
            +0 drag 1 2 3 4 over 0 hold 0.5 finger 2
            +0 wait log "x" timeout 0
            +0 tap PanelBind/cc_buttonGo finger 0
            +0 tap PanelSign/cc_list/CustomItemSign[2]/cc_buttonReward
            +0 tap "PanelSign/cc_list/title=第[0]天/../cc_buttonReward"
            10000000 wait 10000000
            """, "ok.input", out var errors);
        Assert.Empty(errors);
        // The drag's "over 0 hold 0.5 finger 2" must land in duration, hold and finger. The value
        // after "over" is the one kept as duration.
        Assert.Equal((0.0, 0.5, 2), (steps[1].duration, steps[1].hold, steps[1].finger));
        Assert.Equal(0, steps[2].timeout);
        foreach (var file in Directory.GetFiles(ViewTestKit.contentFile("Play"), "*.input"))
        {
            // The file's name goes in as the script name, so an error that Assert.Empty prints on
            // failure tells which bundled script broke and at which line.
            InputScript.parse(File.ReadAllText(file), Path.GetFileName(file), out errors);
            Assert.Empty(errors);
        }
    }

    [Fact]
    public void a_dev_step_asks_the_host_for_its_developer_action_and_an_unknown_one_is_a_warning()
    {
        ViewTestKit.init();
        // the tables the steps' words are looked up in
        using (new LogRecorder()) CfgLoader.loadFromText(Tests.State.StateRig.shippedCfg());
        // Opened only after the tables are loaded, whose own log lines went to a recorder already
        // disposed.
        using var log = new LogRecorder();
        // This runner is not passed through ScriptHooks.connect, so it has no host to ask, and
        // even a known action such as cancel-guide ends in a warning.
        using var bare = ScriptRunner.fromText("0 dev cancel-guide", "b.input");
        bare.runFor(0.1);
        // Three ways to fail with a host connected: a known action with an id that does not exist,
        // an unknown action, and a known action with a bad count. All three run, so one failed dev
        // step does not stop the next.
        using var r = Play.ScriptHooks.connect(ScriptRunner.fromText("0 dev ui-guide 4242\n+0 dev jump high\n+0 dev grant 2 notanumber\n", "d.input"));
        r.runFor(0.1);
        Assert.True(r.finished);
        // Warnings are counted per runner: one for the unconnected script, three for the connected
        // one, although both write to the same log.
        Assert.Equal((1, 3), (bare.warnings, r.warnings));
        // a known action with words it does not take says what is wrong with them
        Assert.True(log.contains("d.input:3: +0 dev grant 2 notanumber: dev grant ITEM COUNT: COUNT must be a whole number above 0, got \"notanumber\""));
        Assert.True(log.contains("b.input:1: 0 dev cancel-guide: this run has no developer actions"));
        Assert.True(log.contains("d.input:1: 0 dev ui-guide 4242: dev ui-guide ID: no UI-tutorial step \"4242\""));
        // The text stops after the first action of the list in brackets, so actions listed behind
        // cancel-guide can change without breaking this check.
        Assert.True(log.contains("d.input:2: +0 dev jump high: unknown developer action \"jump\" (dev cancel-guide | "));
    }

    [Fact]
    public void a_point_off_the_screen_the_run_has_is_a_warning_at_its_step_and_no_finger_touches_it()
    {
        ViewTestKit.init();
        using var log = new LogRecorder();
        // a runner no host checked (a test's, or a device turned since): each step's points are tried as it comes
        using var r = ScriptRunner.fromText("0 tapat 9999 -5\n+0 drag 10 10 10 2000 over 0.1\n+0 down 10 10\n+0 move -20 10\n+0 up", "o.input");
        // Of the five steps only "down" and "up" are valid. The drag is refused for its end point
        // (10, 2000) although it starts on the screen. The refused move leaves finger 0 down at
        // (10, 10), since an "up" for a finger that is not down would add a fourth warning.
        r.runFor(0.5);
        Assert.True(r.finished);
        // The size is read from Screen, so the expected texts follow the test screen; the points
        // still have to lie outside it.
        var screen = $"{Screen.width} x {Screen.height}";
        Assert.Equal(new[]
        {
            "input o.input:1: 0 tapat 9999 -5: the point (9999, -5) is off the " + screen + " screen",
            "input o.input:2: +0 drag 10 10 10 2000 over 0.1: the point (10, 2000) is off the " + screen + " screen",
            "input o.input:4: +0 move -20 10: the point (-20, 10) is off the " + screen + " screen",
        }, log.entries.Where(e => e.level == LogLevel.Warning).Select(e => e.message));
        Assert.Equal(3, r.warnings);
        // A step without "finger" uses finger 0, so this is the one the tap, drag and down would
        // have left pressed.
        Assert.False(Input.device.isTouchDown(0));
    }

    [Fact]
    public void steps_that_cannot_be_done_are_warnings_with_their_line_and_the_script_goes_on()
    {
        ViewTestKit.init();
        var panel = Director.openPanel<BindPanel>(null);
        var button = (GButton)panel.resNode!.findChild("cc_buttonGo")!;
        int clicks = 0;
        button.onClick.add(() => clicks++);
        using var log = new LogRecorder();
        // The steps in order: a path that names nothing, a good tap, a wait for a log line that
        // never comes, and the release of a finger that was never pressed. Only the second
        // succeeds.
        using var r = ScriptRunner.fromText("""
        0    tap PanelBind/cc_missing
        +0   tap PanelBind/cc_buttonGo
        +0.2 wait log "never" timeout 0.5
        +0   up finger 3
        """, "t.input");
        r.runFor(0.2);
        Assert.Equal(1, clicks);                                    // the second step ran after the warning
        // Hidden only after the first runner has clicked it, so the same tap that just worked now
        // fails for visibility alone.
        button.visible = false;
        using var r2 = ScriptRunner.fromText("0 tap PanelBind/cc_buttonGo", "u.input");
        r2.runFor(0.1);
        // One second covers the 0.2 s before the third step and its 0.5 s timeout, with time left
        // for the last step.
        r.runFor(1);
        Assert.True(r.finished);
        // The log holds four warnings, but the one from u.input belongs to the other runner and is
        // not counted here.
        Assert.Equal(3, r.warnings);
        var warnings = log.entries.Where(e => e.level == LogLevel.Warning).Select(e => e.message).ToList();
        Assert.Equal(new[]
        {
            "input t.input:1: 0 tap PanelBind/cc_missing: no such node",
            "input u.input:1: 0 tap PanelBind/cc_buttonGo: found \"Layer1/ui://viewtest/PanelBind/GComponent/cc_buttonGo\" (panel PanelBind), which is hidden",
            "input t.input:3: +0.2 wait log never timeout 0.5: no log line with \"never\" within 0.5 s",
            "input t.input:4: +0 up finger 3: finger 3 is not down",
        }, warnings);
        // Still one click: the tap on the hidden button was only reported and pressed nothing.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void a_tap_that_cannot_reach_its_node_names_what_is_in_the_way_by_its_path_and_panel_also_without_a_name()
    {
        ViewTestKit.init();
        var panel = Director.openPanel<BindPanel>(null);
        var content = panel.resNode!.findChild("cc_buttonGo")!.parent!;
        // Guards the setup: the messages below show this node by its kind, GComponent, only
        // because its name is empty. A name given to it in the package would change the expected
        // paths.
        Assert.Equal("", content.name);
        using var log = new LogRecorder();
        // The button itself stays visible, so the message has to name both the button found and
        // the hidden ancestor that makes it unreachable.
        content.visible = false;
        using (var hidden = ScriptRunner.fromText("0 tap PanelBind/cc_buttonGo", "h.input")) hidden.runFor(0.1);
        content.visible = true;
        // a loader's component has no parent: it is named below its loader
        var loader = new GLoader { name = "cc_cover", url = "ui://viewtest/Inner" };
        // The loader is added last to the button's own parent and so lies above it. Its square,
        // 100 to 300 across and 400 to 600 down, has to cover the button's centre for the second
        // message to appear.
        loader.setXY(100, 400);
        loader.setSize(200, 200);
        ((GComponent)content).addChild(loader);
        using (var loaded = ScriptRunner.fromText("0 tap PanelBind/cc_buttonGo", "l.input")) loaded.runFor(0.1);
        // Removed so that the third case is about the dialog above and not about a leftover cover
        // in the same panel.
        loader.Dispose();
        // a dialog on a layer above, its nameless content over the whole screen
        Director.openPanel<Top2>(null);
        using (var covered = ScriptRunner.fromText("0 tap PanelBind/cc_buttonGo", "c.input")) covered.runFor(0.1);
        var warnings = log.entries.Where(e => e.level == LogLevel.Warning).Select(e => e.message).ToList();
        // A covering node is named by the innermost one hit: "deeper" inside the loaded component,
        // not the loader. The panel in brackets is the one the covering node belongs to, which in
        // the last case differs from the panel of the tapped button.
        Assert.Equal(new[]
        {
            "input h.input:1: 0 tap PanelBind/cc_buttonGo: found \"Layer1/ui://viewtest/PanelBind/GComponent/cc_buttonGo\" (panel PanelBind), which is inside hidden \"Layer1/ui://viewtest/PanelBind/GComponent\" (panel PanelBind)",
            "input l.input:1: 0 tap PanelBind/cc_buttonGo: is covered by \"Layer1/ui://viewtest/PanelBind/GComponent/cc_cover/GComponent/deeper\" (panel PanelBind)",
            "input c.input:1: 0 tap PanelBind/cc_buttonGo: is covered by \"Layer2/ui://viewtest/PanelPlain/GComponent\" (panel PanelPlain)",
        }, warnings);
    }

    [Theory]
    // where the button's centre is moved to; whether a tap reaches it there
    [InlineData(575, 500, true)]             // at the right edge, half of it past the screen
    [InlineData(576, 500, true)]             // on the right edge
    [InlineData(0, 1024, true)]              // on the bottom-left corner
    [InlineData(577, 500, false)]            // past the right edge: no finger gets there
    [InlineData(-1, 500, false)]
    [InlineData(300, 1025, false)]           // below the screen
    public void a_tap_reaches_a_node_whose_centre_lies_on_the_screen_and_none_past_its_edge(float x, float y, bool tapped)
    {
        ViewTestKit.init();
        var panel = Director.openPanel<BindPanel>(null);
        var go = (GButton)panel.resNode!.findChild("cc_buttonGo")!;
        int clicks = 0;
        go.onClick.add(() => clicks++);
        // The centre is measured rather than assumed, so the rows do not depend on where the
        // package places the button.
        var centre = NodePaths.centreOf(go);
        // Moves the button by the distance from its present centre to the wanted one. With a
        // centre at (300, 400) and a target of (575, 500) it goes 275 right and 100 down. This
        // holds as long as one unit of the button's position is one unit of the centre's
        // coordinates.
        go.setXY(go.x + x - centre.X, go.y + y - centre.Y);
        using var log = new LogRecorder();
        using (var r = ScriptRunner.fromText("0 tap PanelBind/cc_buttonGo", "e.input")) r.runFor(0.3);
        var warnings = log.entries.Where(e => e.level == LogLevel.Warning).Select(e => e.message).ToList();
        Assert.Equal(tapped ? 1 : 0, clicks);
        Assert.Equal(tapped ? Array.Empty<string>() : new[] { "input e.input:1: 0 tap PanelBind/cc_buttonGo: has its centre off the screen" }, warnings);
        // The lookup must agree with the run: tryTapPoint succeeds for exactly the rows where the
        // tap clicked.
        Assert.Equal(tapped, NodePaths.tryTapPoint(go, out _, out _));
    }

    [Theory]
    // a design point on the 576 x 1024 screen, where it is a pixel too; whether a finger gets there
    [InlineData(576, 500, true)]             // on the right edge
    [InlineData(0, 1024, true)]              // the bottom-left corner
    [InlineData(576, 0, true)]
    [InlineData(576.5f, 500, false)]
    [InlineData(-0.5f, 10, false)]
    [InlineData(10, 1024.5f, false)]
    public void every_place_that_checks_a_point_takes_the_screen_s_edges_and_nothing_past_them(float x, float y, bool on)
    {
        ViewTestKit.init();
        var p = new System.Numerics.Vector2(x, y);
        // The shown area equals the whole screen and starts at zero, so a design point and its
        // pixel have the same numbers and the rows can be read as either.
        var checks = new ScriptChecks { screenWidth = 576, screenHeight = 1024, shownFrom = System.Numerics.Vector2.Zero, shownTo = new(576, 1024) };
        Assert.Equal(on, checks.offScreen(p) == null);                                // a script's point before the run
        // Formatted with the invariant culture so that 576.5 is written with a point on every
        // machine; a decimal comma would make it a different script.
        using var r = ScriptRunner.fromText(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"0 tapat {x} {y}"), "p.input");
        using (new LogRecorder()) r.runFor(0.1);
        Assert.Equal(on ? 0 : 1, r.warnings);                                        // the same point at its step
        // onScreen takes stage coordinates, so the design point is converted first.
        Assert.Equal(on, NodePaths.onScreen(DesignSpace.toStage(p), out _));          // a node's centre a tap aims at
    }

    /// <summary>A panel with three cards that print alike (nameless, of one kind), each with a button of one
    /// name, shown on the second card only, as a list's rows are.</summary>
    static List<GButton> cards(BindPanel panel)
    {
        // The cards go into the same nameless parent as cc_buttonGo, so their paths run through
        // two GComponent parts: the content, then the card.
        var content = (GComponent)panel.resNode!.findChild("cc_buttonGo")!.parent!;
        var buttons = new List<GButton>();
        // Cards start at 700, 800 and 900 and are 90 high, so they do not overlap and the last
        // ends at 990. None can cover another's button or leave the 1024 high screen.
        for (int i = 0; i < 3; i++)
        {
            var card = new GComponent();
            card.setXY(20, 700 + i * 100);
            card.setSize(400, 90);
            var b = (GButton)UIPackage.createObject(ViewTestKit.Pkg, "Btn")!;
            b.name = "cc_buttonReward";
            b.visible = i == 1;
            card.addChild(b);
            content.addChild(card);
            buttons.Add(b);
        }
        return buttons;
    }

    /// <summary>The paths of the nodes the screen's snapshot prints, each checked to name one node.</summary>
    static List<string> printedPaths()
    {
        // Takes the indented lines that follow the "nodes:" heading, up to the first line without
        // two leading spaces. The path is the text before the next double space, so "  Layer1/a/b
        // more" gives "Layer1/a/b".
        var paths = Display.DeviceScreen.snapshot().Split('\n').SkipWhile(l => l != "nodes:").Skip(1).TakeWhile(l => l.StartsWith("  ", StringComparison.Ordinal))
            .Select(l => l.Trim().Split("  ")[0]).ToList();
        // Needed because Assert.All passes on an empty list, so a changed snapshot layout would
        // otherwise go unnoticed.
        Assert.NotEmpty(paths);
        Assert.All(paths, path => Assert.True(NodePaths.named(path).Count == 1, path + " names " + NodePaths.named(path).Count + " nodes"));
        return paths;
    }

    [Fact]
    public void every_path_the_snapshot_prints_names_one_node_and_a_tap_by_it_presses_that_node()
    {
        ViewTestKit.init();
        var panel = Director.openPanel<BindPanel>(null);
        var buttons = cards(panel);
        var clicks = new int[3];
        // The copy k gives each handler its own index. A for loop has a single i, which is 3 by
        // the time a click comes and would point past the array.
        for (int i = 0; i < 3; i++) { int k = i; buttons[i].onClick.add(() => clicks[k]++); }
        var paths = printedPaths();
        // The part all three cards share, without a place. Places count from 1, so card[2] is
        // buttons[1], the only visible one.
        const string card = "Layer1/ui://viewtest/PanelBind/GComponent/GComponent";
        // only the alike siblings carry their place; the panel's own content prints as before
        Assert.Contains(card + "[2]/cc_buttonReward", paths);
        Assert.Contains("Layer1/ui://viewtest/PanelBind/GComponent/cc_buttonGo", paths);
        using var log = new LogRecorder();
        // The first and fourth steps reach the visible button, by full path and by panel name. The
        // others fail in three ways: no place given where three cards match, a place whose button
        // is hidden, and a place beyond the last card.
        using var r = ScriptRunner.fromText($"""
            0  tap {card}[2]/cc_buttonReward
            +0 tap {card}/cc_buttonReward
            +0 tap {card}[1]/cc_buttonReward
            +0 tap PanelBind/GComponent[2]/cc_buttonReward
            +0 tap {card}[4]/cc_buttonReward
            """, "p.input");
        r.runFor(0.5);
        Assert.True(r.finished);
        Assert.Equal(new[] { 0, 2, 0 }, clicks);                                   // the printed path, and the short form by the printed part
        // A path that fits several nodes is not settled in favour of the visible one: nothing is
        // pressed and the candidates are listed, last added first, with the hidden ones marked.
        Assert.Equal(new[]
        {
            $"input p.input:2: +0 tap {card}/cc_buttonReward: names 3 nodes: \"{card}[3]/cc_buttonReward\" (hidden), \"{card}[2]/cc_buttonReward\", \"{card}[1]/cc_buttonReward\" (hidden)",
            $"input p.input:3: +0 tap {card}[1]/cc_buttonReward: found \"{card}[1]/cc_buttonReward\" (panel PanelBind), which is hidden",
            $"input p.input:5: +0 tap {card}[4]/cc_buttonReward: no such node",
        }, log.entries.Where(e => e.level == LogLevel.Warning).Select(e => e.message));
    }

    [Fact]
    public void a_list_row_s_button_is_tapped_by_the_path_the_snapshot_printed_for_it()
    {
        using var rig = new Tests.Dialogs.DialogRig();
        var d = rig.open<PanelSign>();
        // Confirms that the first day's normal reward is still open, so the changed state at the
        // end can only come from what happens in between.
        Assert.Equal(CustomItemSign.STATE_NORMAL_OPEN, d.card(1)!.state);
        // every card has the button; only the first day's shows it
        var path = Assert.Single(printedPaths(), p => p.EndsWith("/cc_buttonReward", StringComparison.Ordinal));
        // The place [1] is the first card, the same one d.card(1) returns, so the path and the
        // state checks speak of one row.
        Assert.Equal("Layer1/ui://sign/PanelSign/GComponent/cc_list/CustomItemSign[1]/cc_buttonReward", path);
        using var r = ScriptRunner.fromText("0 tap " + path, "s.input");
        r.runFor(0.3);
        Assert.Equal(0, r.warnings);
        // The state is compared only after this call; the tap by itself is just required to raise
        // no warning.
        Tests.Dialogs.DialogRig.deliver(2);
        Assert.Equal(CustomItemSign.STATE_AD_OPEN, d.card(1)!.state);                 // the normal reward taken
    }

    [Fact]
    public void a_tap_takes_a_node_path_copied_from_the_screen_s_snapshot()
    {
        ViewTestKit.init();
        var panel = Director.openPanel<BindPanel>(null);
        int clicks = 0;
        ((GButton)panel.resNode!.findChild("cc_buttonGo")!).onClick.add(() => clicks++);
        // The two spaces after the name mark the end of the path, so nodes below the button, whose
        // paths continue with a slash, do not match and Single finds one line.
        var line = Display.DeviceScreen.snapshot().Split('\n').Single(l => l.Contains("/cc_buttonGo  ", StringComparison.Ordinal));
        var path = line.Trim().Split("  ")[0];
        // the layer, the panel's name with its slashes, its nameless content by kind
        Assert.Matches(@"^Layer\d/ui://[^/]+/PanelBind/GComponent/cc_buttonGo$", path);
        using var log = new LogRecorder();
        using var r = ScriptRunner.fromText("0 tap " + path, "s.input");
        r.runFor(0.3);
        Assert.True(r.finished);
        // Passes the recorded log as the failure message, so a broken tap shows its reason and not
        // just a wrong count.
        Assert.True(r.warnings == 0, string.Join("\n", log.entries.Select(e => e.message)));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void a_type_step_taps_the_field_and_enters_its_text_and_a_field_that_takes_no_typing_is_a_warning()
    {
        ViewTestKit.init();
        var panel = Director.openPanel<BindPanel>(null);
        // Builds a field directly under the panel's root node, where the short form PanelBind/NAME
        // finds it. The two fields are 100 apart and 40 high, so neither covers the other.
        GTextInput field(string name, float y)
        {
            var f = new GTextInput { name = name, maxLength = 6 };
            f.setXY(20, y);
            f.setSize(200, 40);
            panel.resNode!.addChild(f);
            return f;
        }
        var code = field("cc_code", 300);
        var locked = field("cc_locked", 400);
        locked.editable = false;
        // Collects the text at each change event, which shows how often the field changed as well
        // as what it ended with.
        var changes = new List<string>();
        code.onChanged.add(() => changes.Add(code.text));
        using var log = new LogRecorder();
        using var r = ScriptRunner.fromText("""
        0    type PanelBind/cc_code "PANDA2026 and more"
        +0   type PanelBind/cc_locked "x"
        +0   type PanelBind/cc_buttonGo "x"
        +0   type PanelBind/cc_missing "x"
        +0   type PanelBind/cc_code ""
        """, "t.input");
        r.runFor(0.5);
        Assert.True(r.finished);
        // Typing replaces the field's whole text and raises one change per step: "PANDA2026 and
        // more" is cut to its first six characters, and the later empty text clears them.
        Assert.Equal(new[] { "PANDA2", "" }, changes);               // the field's length limit holds
        Assert.Equal("", locked.text);
        var warnings = log.entries.Where(e => e.level == LogLevel.Warning).Select(e => e.message).ToList();
        // The three refusals are told apart: a text input that is not editable, a node of another
        // kind, and a path that names nothing.
        Assert.Equal(new[]
        {
            "input t.input:2: +0 type PanelBind/cc_locked x: the text input takes no typing",
            "input t.input:3: +0 type PanelBind/cc_buttonGo x: is not a text input",
            "input t.input:4: +0 type PanelBind/cc_missing x: no such node",
        }, warnings);
    }

    [Fact]
    public void a_wait_for_an_event_hears_only_what_comes_after_the_step_before()
    {
        ViewTestKit.init();
        using var log = new LogRecorder();
        // Connected to the hooks, unlike most runs here, because the script waits for a game event
        // and prints the game's state.
        using var r = Play.ScriptHooks.connect(ScriptRunner.fromText("""
        0    wait 1
        +0   wait event TEST_EVENT timeout 5
        +0   state
        """));
        r.runFor(0.5);
        QamEventDispatcher.DispatchEventImm("TEST_EVENT", null);   // during the first wait: too early
        // Brings the run to 1.5 s: the first wait ended at 1 s, and the event wait, with its 5 s
        // timeout, is still open.
        r.runFor(1);
        // Only the first wait is done, so the event sent at 0.5 s was not kept for the step that
        // started later.
        Assert.Equal(1, r.stepsDone);
        QamEventDispatcher.DispatchEventImm("TEST_EVENT", null);
        r.runFor(0.1);
        Assert.True(r.finished);
        Assert.Equal(0, r.warnings);
        // The state step runs once the second event has ended the wait. No panel was opened here,
        // so its list is empty.
        Assert.True(log.contains("state: panels [] hero none coins 0"));
    }

    /// <summary>
    /// The panel nearly all run tests tap on. Its layer appears as Layer1 and its source as the
    /// next part of the printed paths, so changing either breaks the expected messages.
    /// </summary>
    sealed class BindPanel : TestPanel
    {
        public BindPanel() : base(PANEL_LAYER.UI, PANEL_STYLE.FULL) { }
        public override string source => "ui://viewtest/PanelBind";
    }
}
