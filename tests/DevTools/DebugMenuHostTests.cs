using Tests.SavedGame;
using Xunit;

namespace Tests.DevTools;

/// <summary>The host's --debug-menu: the menu reached on the way a tester goes, the entry tapped by its title.</summary>
public class DebugMenuHostTests
{
    const string Clock = "2026-01-05T10:00:00";

    static string run(params string[] extra) => runIn(null, Clock, ["--seconds", "8", .. extra]);

    /// <summary>What a run printed, in the folder given (null: a fresh one, removed after).</summary>
    static string runIn(string? data, string clock, params string[] args)
    {
        bool fresh = data == null;
        data ??= Directory.CreateTempSubdirectory("debug-menu-").FullName;
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Play.Host.run(new[] { "--data", data, "--clock", clock }.Concat(args).ToArray(), stdout, stderr);
        Assert.True(code == 0, stderr.ToString());
        if (fresh) Directory.Delete(data, true);
        return stdout.ToString().Replace("\r\n", "\n");
    }

    [Fact]
    public void the_coins_entry_is_tapped_by_its_title_once_the_menu_is_reached_and_one_line_says_which_way()
    {
        var o = run("--debug-menu", "加1WW金");
        Assert.Single(o.Split('\n'), l => l.Contains("[Host] developer menu: ", StringComparison.Ordinal) && l.Contains("taps \"加1WW金\"", StringComparison.Ordinal));
        Assert.Contains("DebugMain: 加1WW金", o);
        Assert.Contains("DebugCheats: coins 0 -> 100000000", o);
        Assert.Contains("coins 100000000", o.Split('\n').Single(l => l.StartsWith("state: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void the_fps_entry_puts_its_rate_among_the_printed_overlay_labels_and_an_unknown_entry_is_refused()
    {
        Assert.Contains("overlay: FPS:60", run("--debug-menu", "fps"));
        var stderr = new StringWriter();
        Assert.Equal(2, Play.Host.run(new[] { "--debug-menu", "加钱" }, new StringWriter(), stderr));
        Assert.Contains("--debug-menu needs an entry of the developer menu", stderr.ToString());
    }

    /// <summary>The entry's label in a --debug-menu run's arguments.</summary>
    static string labelOf(string[] args) => args[Array.IndexOf(args, "--debug-menu") + 1];

    /// <summary>
    /// The way a run went to the menu: past <paramref name="cover"/>, the dialog of the start that keeps
    /// the main screen from showing, named in a warning and opened as its openers open it; with no cover,
    /// by taps. Either way the entry is tapped and runs.
    /// </summary>
    static void wentTo(string stdout, string[] args, string? cover)
    {
        var label = labelOf(args);
        var lines = stdout.Split('\n');
        int way = Array.FindIndex(lines, l => l.Contains("I [Host] developer menu: ", StringComparison.Ordinal) && l.EndsWith("; taps \"" + label + "\"", StringComparison.Ordinal));
        Assert.True(way >= 0, "no line says which way the menu was reached:\n" + stdout);
        int warning = Array.FindIndex(lines, l => l.Contains("W [Host] developer menu: ", StringComparison.Ordinal));
        if (cover == null)
        {
            Assert.Contains("I [Host] developer menu: opened by taps: the main screen's settings button", lines[way]);
            Assert.True(warning < 0, lines[Math.Max(0, warning)]);
        }
        else
        {
            var why = "the main screen's settings button is covered by " + cover;
            Assert.True(warning >= 0 && warning < way && lines[warning].Contains("W [Host] developer menu: " + why + ", a dialog of the start", StringComparison.Ordinal),
                "no warning names " + cover + " before the way:\n" + stdout);
            Assert.Contains("I [Host] developer menu: " + why + ": opened with Director.openPanelWithSingleton<DebugMain>()", lines[way]);
        }
        int entry = Array.FindIndex(lines, way, l => l.EndsWith("I DebugMain: " + label, StringComparison.Ordinal));
        Assert.True(entry > way && lines[entry + 1].Contains("I DebugCheats: ", StringComparison.Ordinal), "the entry did not run:\n" + stdout);
        Assert.DoesNotContain("never met", stdout);
    }

    /// <summary>Starts on a fresh folder (null) or on the record five minutes of autoplay saved (10:05), and
    /// the dialog of the start each leaves standing before the main screen shows (null: none).</summary>
    public static TheoryData<string?, string, string[], string?> Starts => new()
    {
        // past the stage tutorial, a first start ends with the day's sign-in
        { null, Clock, ["--staffed-line", "1", "--debug-menu", "加1WW金", "--seconds", "30"], "PanelSign" },
        { null, Clock, ["--tutorial-done", "--debug-menu", "fps"], "PanelSign" },
        { null, Clock, ["--town-built", "--debug-menu", "加1W钻"], "PanelSign" },
        // the tutorial's first start shows the main screen at once
        { null, Clock, ["--debug-menu", "fps", "--seconds", "8"], null },
        // a returning player two hours on is offered the time away; minutes on, nothing
        { "fixture", "2026-01-05T12:05:00", ["--debug-menu", "fps", "--seconds", "10"], "PanelOfflineReward" },
        { "fixture", "2026-01-05T10:06:00", ["--debug-menu", "fps", "--seconds", "10"], null },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void the_menu_is_reached_by_taps_where_the_main_screen_shows_and_past_a_dialog_of_the_start_that_keeps_it_hidden(
        string? record, string clock, string[] args, string? cover)
    {
        string? data = null;
        if (record != null)
        {
            data = Directory.CreateTempSubdirectory("debug-menu-").FullName;
            Directory.CreateDirectory(Path.Combine(data, ".rd"));
            File.WriteAllBytes(Path.Combine(data, ".rd", "record_prod615"),
                RecordFiles.sealedFile(RecordFiles.fixtureTexts()));
        }
        try
        {
            wentTo(runIn(data, clock, args), args, cover);
        }
        finally
        {
            if (data != null) Directory.Delete(data, true);
        }
    }

    /// <summary>What a fresh run printed with <paramref name="script"/> played beside the route (its arguments
    /// after --input's file).</summary>
    static string withScript(string script, params string[] args)
    {
        var data = Directory.CreateTempSubdirectory("debug-menu-").FullName;
        try
        {
            var file = Path.Combine(data, "beside.input");
            File.WriteAllText(file, script);
            return runIn(Path.Combine(data, "d"), Clock, ["--input", file, .. args]);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void a_sign_in_closed_within_a_tap_s_wait_leaves_the_menu_to_its_taps()
    {
        string[] args = ["--staffed-line", "1", "--debug-menu", "加1WW金", "--seconds", "14"];
        var o = withScript("0 wait log \"PanelSign: current day\" timeout 20\n+2.5 tap PanelSign/cc_buttonBack\n", args);
        Assert.Contains("input: 2 of 2 steps done, 0 could not be done", o);
        wentTo(o, args, null);
    }

    // the menu closed under the route's tap: the entry never ran, so the option is not met
    [Fact]
    public void an_entry_tap_that_runs_nothing_is_named_and_never_met()
    {
        var o = withScript("0 wait log \"developer menu: opened by taps\" timeout 20\n+0 tap DebugMain/cc_btnClose\n", "--debug-menu", "fps", "--seconds", "12");
        Assert.DoesNotContain("I DebugMain: fps", o);
        Assert.Contains("W [Host] developer menu: the tap on \"fps\" ran nothing\n", o);
        Assert.Contains("W [Host] never met: --debug-menu fps: the tap on \"fps\" ran nothing\n", o);
        Assert.Contains("never met: --debug-menu fps", o.Split('\n').Single(l => l.StartsWith("ran ", StringComparison.Ordinal)));
    }

    // the README's first minute walks the hero about while the route taps its way to the menu
    [Fact]
    public void a_script_s_drags_played_beside_the_route_take_none_of_its_taps()
    {
        string[] args = ["--input", Tests.Views.ViewTestKit.contentFile("Play/first-minute.input"), "--debug-menu", "fps", "--seconds", "20"];
        var o = runIn(null, Clock, args);
        wentTo(o, args, null);
        // its own tap on the intro the route skipped is the one it could not do
        Assert.Contains("input: 10 of 10 steps done, 1 could not be done", o);
    }

    /// <summary>The folder ten minutes of autoplay leave; played once.</summary>
    static readonly Lazy<string> Played = new(() =>
    {
        var data = Directory.CreateTempSubdirectory("debug-menu-played-").FullName;
        runIn(data, Clock, "--autoplay", "--seed", "7", "--seconds", "600", "--quiet");
        return data;
    });

    // the played game's next starts: two hours on the same day the time away is offered; the next day the
    // time away, then the day's sign-in; two minutes on neither
    [Theory]
    [Trait("Category", "Long")]
    [InlineData("2026-01-05T12:10:00", "PanelOfflineReward")]
    [InlineData("2026-01-06T10:10:00", "PanelOfflineReward")]
    [InlineData("2026-01-05T10:12:00", null)]
    public void a_played_folder_s_next_start_reaches_the_menu_past_the_dialogs_it_opens(string clock, string? cover)
    {
        var data = Directory.CreateTempSubdirectory("debug-menu-").FullName;
        try
        {
            Folders.copy(Played.Value, data);
            string[] args = ["--debug-menu", "fps"];
            wentTo(runIn(data, clock, args), args, cover);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
