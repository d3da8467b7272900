using Xunit;

namespace Tests.Host;

/// <summary>
/// A script's mistakes are refused before the run, as its unreadable lines are: a developer action the
/// host lacks or one given wrong words, and a finger put off the run's screen; each named with its line.
/// </summary>
public class ScriptCheckTests
{
    /// <summary>
    /// A new folder on each call, so one script or data folder is not seen by another test's run.
    /// </summary>
    static string tempDir() => Directory.CreateTempSubdirectory("script-check-").FullName;

    /// <summary>
    /// Writers end lines as the platform does, so "\r\n" is folded to "\n" first. Dropping empty
    /// entries removes the piece after the last newline, which would otherwise count as one more
    /// message.
    /// </summary>
    static string[] lines(string text) => text.Replace("\r\n", "\n").Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Plays a script of a fine first line and <paramref name="step"/> in the host, in this process.</summary>
    static (int code, string stdout, string stderr, string data) play(string step, params string[] extra)
    {
        var dir = tempDir();
        var script = Path.Combine(dir, "s.input");
        File.WriteAllText(script, "0 wait 1\n" + step + "\n");
        // Only a path: the folder is not made here, so whether it exists afterwards tells if the
        // host got as far as using it.
        var data = Path.Combine(dir, "data");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // A test that brings its own --seconds replaces the two-second default, so the option
        // reaches the host just once.
        var seconds = extra.Contains("--seconds") ? Array.Empty<string>() : new[] { "--seconds", "2" };
        // The clock is fixed so that runs do not depend on the day they are made. The script goes
        // in by full path, yet messages are expected to name it by file name alone.
        int code = Play.Host.run(seconds.Concat(new[] { "--data", data, "--clock", "2026-01-05T10:00:00", "--input", script }).Concat(extra).ToArray(), stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString(), data);
    }

    /// <summary>
    /// Pairs of a step and how its message begins after "error: s.input:2: ". The test compares
    /// beginnings, so a text may stop early where the rest is a long list: the one for "jump" ends
    /// at the opening bracket that the known actions follow. Texts meant to be checked further are
    /// written out further, up to the range or the word that was refused.
    /// </summary>
    public static TheoryData<string, string> Mistakes => new()
    {
        // an action the host lacks
        { "1 dev nosuchaction", "unknown developer action \"nosuchaction\" (dev cancel-guide | dev ui-guide ID | " },
        { "1 dev jump high", "unknown developer action \"jump\" (" },
        // each action with a word too many or too few
        { "1 dev cancel-guide now", "dev cancel-guide: takes no arguments, got 1" },
        { "1 dev ui-guide", "dev ui-guide ID: needs 1 argument, got 0" },
        { "1 dev guide-done 1053 1054", "dev guide-done ID: needs 1 argument, got 2" },
        { "1 dev dev-panel", "dev dev-panel NAME: needs 1 argument, got 0" },
        { "1 dev open", "dev open DIALOG [ID]: needs 1 or 2 arguments, got 0" },
        { "1 dev open building 8012 3", "dev open DIALOG [ID]: needs 1 or 2 arguments, got 3" },
        { "1 dev grant 2", "dev grant ITEM COUNT: needs 2 arguments, got 1" },
        { "1 dev take 512", "dev take ITEM COUNT: needs 2 arguments, got 1" },
        { "1 dev ad", "dev ad POINT [PARAM]: needs 1 or 2 arguments, got 0" },
        { "1 dev ad ad_add_money a b", "dev ad POINT [PARAM]: needs 1 or 2 arguments, got 3" },
        { "1 dev set-level 8012 3", "dev set-level BUILDING PROPERTY LEVEL: needs 3 arguments, got 2" },
        { "1 dev town-food 3", "dev town-food STEP COUNT: needs 2 arguments, got 1" },
        { "1 dev test-tools", "dev test-tools OBJECT: needs 1 argument, got 0" },
        // each action with a word that is wrong: not a number, out of range, or naming what the content lacks
        { "1 dev ui-guide 4242", "dev ui-guide ID: no UI-tutorial step \"4242\"" },
        { "1 dev guide-done 4242", "dev guide-done ID: no UI-tutorial step \"4242\"" },
        { "1 dev dev-panel DebugNothing", "dev dev-panel NAME: no developer panel \"DebugNothing\" (DebugItem, DebugGoldFinger, EditorList, " },
        { "1 dev open nowhere", "dev open DIALOG [ID]: no dialog \"nowhere\" (hero | step-research | overview | manager | lottery | skin-shop | building ID | town-build ID | town-construction ID)" },
        { "1 dev open hero 4", "dev open DIALOG [ID]: hero takes no ID, got \"4\"" },
        { "1 dev open building", "dev open DIALOG [ID]: building needs the ID of a building" },
        { "1 dev open building 1", "dev open DIALOG [ID]: no building \"1\"" },
        { "1 dev open town-build", "dev open DIALOG [ID]: town-build needs the ID of a town building" },
        { "1 dev open town-build x", "dev open DIALOG [ID]: no town building \"x\"" },
        { "1 dev open town-construction 8012", "dev open DIALOG [ID]: no town building \"8012\"" },
        { "1 dev grant 2 notanumber", "dev grant ITEM COUNT: COUNT must be a whole number above 0, got \"notanumber\"" },
        { "1 dev grant 2 0", "dev grant ITEM COUNT: COUNT must be a whole number above 0, got \"0\"" },
        { "1 dev grant 2 -5", "dev grant ITEM COUNT: COUNT must be a whole number above 0, got \"-5\"" },
        { "1 dev grant 2 1.5", "dev grant ITEM COUNT: COUNT must be a whole number above 0, got \"1.5\"" },
        { "1 dev grant 99999 1", "dev grant ITEM COUNT: no item \"99999\"" },
        { "1 dev take 512 x", "dev take ITEM COUNT: COUNT must be a whole number above 0, got \"x\"" },
        { "1 dev take nothing 1", "dev take ITEM COUNT: no item \"nothing\"" },
        { "1 dev ad nope", "dev ad POINT [PARAM]: no ad point \"nope\"" },
        { "1 dev set-level 1 3 7", "dev set-level BUILDING PROPERTY LEVEL: no building \"1\"" },
        { "1 dev set-level 8012 77 1", "dev set-level BUILDING PROPERTY LEVEL: building 8012 has no property \"77\"" },
        { "1 dev set-level 8012 3 99", "dev set-level BUILDING PROPERTY LEVEL: LEVEL must be a whole number from 0 to 9, got \"99\"" },
        { "1 dev set-level 8012 3 -1", "dev set-level BUILDING PROPERTY LEVEL: LEVEL must be a whole number from 0 to 9, got \"-1\"" },
        { "1 dev town-food 6 1", "dev town-food STEP COUNT: STEP must be a whole number from 3 to 5, got \"6\"" },
        { "1 dev town-food 3 0", "dev town-food STEP COUNT: COUNT must be a whole number above 0, got \"0\"" },
        { "1 dev town-food 3 many", "dev town-food STEP COUNT: COUNT must be a whole number above 0, got \"many\"" },
        // a finger off the screen: a tap, and every other step that puts one down
        { "2 tapat 9999 -5", "the point (9999, -5) is off the screen, which shows X from 0 to 576 and Y from 0 to 1024 (--screen 576x1024)" },
        { "2 tapat 577 10", "the point (577, 10) is off the screen, which shows X from 0 to 576 and Y from 0 to 1024 (--screen 576x1024)" },
        { "2 down -1 10", "the point (-1, 10) is off the screen, " },
        { "2 move 10 1025", "the point (10, 1025) is off the screen, " },
        { "2 drag 10 10 10 2000 over 1", "the point (10, 2000) is off the screen, " },
        { "2 drag -50 10 10 10 over 1", "the point (-50, 10) is off the screen, " },
        // a place in a path that no node has, and a step past the longest run
        { "2 tap PanelSign/cc_list/CustomItemSign[0]/cc_buttonReward", "tap PATH: the place of \"CustomItemSign\" in \"PanelSign/cc_list/CustomItemSign[0]/cc_buttonReward\" must be a whole number from 1, got \"0\"" },
        { "2 tap PanelSign/cc_list/CustomItemSign[x]/cc_buttonReward", "tap PATH: the place of \"CustomItemSign\" in \"PanelSign/cc_list/CustomItemSign[x]/cc_buttonReward\" must be a whole number from 1, got \"x\"" },
        { "1e30 wait 1", "the time must be at most 10000000 game seconds, the longest run, got \"1e30\"" },
    };

    /// <summary>
    /// Each row must end the same way: exit code 2, no standard output, one message and no data
    /// folder.
    /// </summary>
    [Theory]
    [MemberData(nameof(Mistakes))]
    public void a_script_mistake_is_refused_before_the_run_with_its_line_and_exit_code_2(string step, string says)
    {
        var (code, stdout, stderr, data) = play(step);
        Assert.Equal(2, code);
        Assert.Empty(stdout);
        // Assert.Single returns the one line it finds, so this also fails when a single mistake is
        // reported twice or brings a second message with it.
        Assert.StartsWith("error: s.input:2: " + says, Assert.Single(lines(stderr)));
        // The data folder must not have been made: the refusal comes before the run writes
        // anything there.
        Assert.False(Directory.Exists(data));
    }

    /// <summary>
    /// Checking must not stop at the first mistake, or an author would have to start the host once
    /// for each.
    /// </summary>
    [Fact]
    public void every_mistake_of_a_script_is_named_at_once_each_with_its_line()
    {
        var (code, _, stderr, _) = play("1 dev grant 2 notanumber\n1 dev nosuchaction\n2 tapat 9999 -5\n3 wait 1");
        Assert.Equal(2, code);
        var said = lines(stderr);
        Assert.Equal(3, said.Length);
        Assert.StartsWith("error: s.input:2: dev grant ITEM COUNT: ", said[0]);
        Assert.StartsWith("error: s.input:3: unknown developer action ", said[1]);
        Assert.StartsWith("error: s.input:4: the point (9999, -5) is off the screen", said[2]);
    }

    /// <summary>
    /// The expected ranges follow from fitting the 576x1024 frame by the smaller of the two ratios
    /// and centring it. For 1080x1440 that is 1440/1024 = 1.40625, so 1080/1.40625 = 768 units show
    /// across, 192 more than the frame, 96 on each side: X from -96 to 672. For 720x1440 it is
    /// 720/576 = 1.25, so 1152 units show down, 64 more above and below: Y from -64 to 1088. The
    /// edges count as on the screen, so 672 passes and 673 does not.
    /// </summary>
    [Theory]
    // the screen decides: a wider one shows more than the design frame on both sides, a taller one above and below
    [InlineData("1080x1440", "2 tapat -96 10", null)]
    [InlineData("1080x1440", "2 tapat 672 1024", null)]
    [InlineData("1080x1440", "2 tapat 673 10", "the point (673, 10) is off the screen, which shows X from -96 to 672 and Y from 0 to 1024 (--screen 1080x1440)")]
    [InlineData("720x1440", "2 drag 10 -63 10 1087 over 1", null)]
    [InlineData("720x1440", "2 down 10 -65", "the point (10, -65) is off the screen, which shows X from 0 to 576 and Y from -64 to 1088 (--screen 720x1440)")]
    // the frame's own corners are on every screen
    [InlineData("576x1024", "2 tapat 0 0", null)]
    [InlineData("576x1024", "2 tapat 576 1024", null)]
    [InlineData("1536x2048", "2 tapat 576 0", null)]
    public void a_point_is_checked_against_the_screen_the_run_has(string screen, string step, string? says)
    {
        // Only the screen is given; the checks take it from these options, which is why they are
        // built anew for each row.
        var o = Play.Options.parse(new[] { "--screen", screen }, out _)!;
        // No file is read here: the name serves the messages only. The errors come back as a list,
        // without the "error: " that the host's standard error shows before them.
        ScriptedInput.InputScript.parse("0 wait 1\n" + step + "\n", "s.input", out var errors, Play.Host.scriptChecks(o));
        // A null expectation means the step is accepted. Otherwise the whole message is compared,
        // not just its beginning, so both ranges and the screen's size are held to the letter.
        if (says == null) Assert.Empty(errors);
        else Assert.Equal("s.input:2: " + says, Assert.Single(errors));
    }

    [Fact]
    public void a_known_action_with_words_it_takes_plays_and_what_only_the_run_can_tell_stays_a_warning_of_the_run()
    {
        // fewer items held than taken, and a scene object that is not there, are the run's state
        var (code, stdout, stderr, _) = play("""
            +0 dev grant 2 5
            +0 wait log "decode cfg cost time:" timeout 5
            +0 dev grant 2 5
            +0 wait log "--------------SceneSplash.onEnter" timeout 5
            +0.5 dev grant 2 5
            +0 dev take 1 999999
            +0 dev test-tools nowhere
            +0 dev set-level 8012 3 0
            +0 state
            """, "--seconds", "8");
        // The host's error output is the failure message, so a script refused by mistake shows its
        // reason here.
        Assert.True(code == 0, stderr);
        // too early for the tables, then for the player's items: not done, and never told as done
        Assert.Contains("W input s.input:2: +0 dev grant 2 5: the game's tables are not loaded yet (start-up loads them a moment into the run)", stdout);
        Assert.Contains("W input s.input:4: +0 dev grant 2 5: the player's items are not loaded yet (they come with the splash scene)", stdout);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(stdout, @"\[Host\] grants 5 of item 2"));
        Assert.Contains("W input s.input:7: +0 dev take 1 999999: fewer than 999999 of item 1 held", stdout);
        Assert.Contains("W input s.input:8: +0 dev test-tools nowhere: no scene object \"nowhere\"", stdout);
        // Level 0 is the lowest level the checks let through, and it is carried out as a real
        // value, not taken as missing.
        Assert.Contains("[Host] building 8012 property 3 set to level 0", stdout);
        // The coins agree with one grant of 5; had the two early grants also counted, the sum
        // would be 15.
        Assert.Matches(@"I state: panels \[[^\n]* coins 5\n", stdout);
        Assert.Contains("input: 10 of 10 steps done, 4 could not be done", stdout);
    }

    /// <summary>
    /// Parses the scripts without playing them, so it finds a wrong word or a point off the screen,
    /// but not a wait that is never met.
    /// </summary>
    [Fact]
    public void every_bundled_script_passes_the_host_s_checks_on_every_screen_the_pages_play_it_on()
    {
        var scripts = Directory.GetFiles(Path.Combine(RepoPaths.root(), "content", "Play"), "*.input");
        // Without this an empty folder would let the loops below pass with nothing checked.
        Assert.NotEmpty(scripts);
        // The first two sizes show just the 576x1024 frame, the last two 96 units more on each
        // side. A finger at X -50 would pass on the wide ones and fail on the narrow, so a script
        // has to keep to the frame.
        foreach (var screen in new[] { "576x1024", "720x1280", "1080x1440", "1536x2048" })
        {
            var checks = Play.Host.scriptChecks(Play.Options.parse(new[] { "--screen", screen }, out _)!);
            foreach (var file in scripts)
            {
                ScriptedInput.InputScript.parse(File.ReadAllText(file), Path.GetFileName(file), out var errors, checks);
                // The messages name the file and line but not every one names the screen, so it is
                // put in front.
                Assert.True(errors.Count == 0, $"--screen {screen}: " + string.Join("\n", errors));
            }
        }
    }
}
