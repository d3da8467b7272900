/*
 * Checks the rules that command-line options of the host share, by calling the parser directly and
 * by running the host in-process with string writers as its output and error streams. The parser
 * tests cover repeated options and the range of seconds, with tables that turn an option into
 * arguments. The host tests cover what reaches standard error, the exit code, and which folders
 * exist on disk afterwards. Host runs that are refused over an option mostly pass through one
 * helper, which checks the form of the refusal and hands back its error line for the caller to
 * match. Each test that touches the disk works in a temporary folder of its own, so a check that
 * nothing was made starts from a known state.
 */
using Xunit;

namespace Tests.Host;

/// <summary>The rules every option keeps: given once unless it adds a moment, and one rule for the folders written into.</summary>
public class OptionRuleTests
{
    /// <summary>
    /// The system adds a random part to the prefix, so each call gets a new, empty folder. Tests
    /// that compare a folder's whole contents depend on that.
    /// </summary>
    static string tempDir() => Directory.CreateTempSubdirectory("option-rule-").FullName;

    /// <summary>
    /// Carriage returns are dropped so that counts and comparisons come out the same on each
    /// platform. Empty entries go too, so the final newline does not count as a line, and a blank
    /// line in the output would go unnoticed.
    /// </summary>
    static string[] lines(string text) => text.Replace("\r\n", "\n").Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The error line of a run the host refused before it started: exit code 2, nothing on standard
    /// output, and on standard error the error and the line pointing at --help.</summary>
    internal static string refused(int code, string stdout, string stderr)
    {
        Assert.Equal(2, code);
        Assert.Empty(stdout);
        var said = lines(stderr);
        // Exactly two lines: a stack trace or a warning beside the error fails the test as well.
        Assert.Equal(2, said.Length);
        Assert.Equal(Play.Options.HelpPointer, said[1]);
        // The "error: " prefix is still on the line, so callers include it in what they expect.
        return said[0];
    }

    /// <summary>A value each option takes (null: a switch), two for those whose value is a file that must be there.</summary>
    static readonly Dictionary<string, string?> Values = new(StringComparer.Ordinal)
    {
        ["--seconds"] = "5", ["--data"] = "/tmp/x", ["--seed"] = "7", ["--clock"] = "2026-01-05T10:00:00",
        ["--channel-profile"] = "content/Device/channel_profile.json", ["--web-fixtures"] = "content/Device/web",
        ["--landscape"] = "1", ["--screen"] = "720x1280", ["--back-key"] = "3", ["--background"] = "2:60",
        ["--screenshot"] = "end.png", ["--screenshots"] = "pics", ["--every"] = "1", ["--snapshot"] = null,
        ["--screenshot-at"] = "1", ["--snapshot-at"] = "1", ["--triggers"] = null, ["--input"] = "content/Play/first-minute.input",
        ["--debug-menu"] = "fps", ["--sdk"] = "android", ["--sdk-backend"] = "local", ["--grant-ride-ad"] = "601",
        ["--record-video"] = "4", ["--tutorial-done"] = null, ["--town-built"] = null, ["--staffed-line"] = "1",
        ["--autoplay"] = null, ["--timeline"] = "t.csv", ["--realtime"] = null, ["--quiet"] = null, ["--verbose"] = null,
        ["--help"] = null, ["-h"] = null,
    };

    /// <summary>
    /// Builds the arguments for one use of an option: one element for a switch, two for an option
    /// with a value. Callers tell the two kinds apart by that length. Values under content/ become
    /// absolute paths from the repository root, so they do not depend on the folder the tests run
    /// in.
    /// </summary>
    static string[] given(string option)
    {
        var v = Values[option];
        if (v == null) return new[] { option };
        if (v.StartsWith("content/", StringComparison.Ordinal)) v = Path.Combine(RepoPaths.root(), v);
        return new[] { option, v };
    }

    /// <summary>
    /// The names come from DocExamples, not from the table above, so an option that appears there
    /// without a value here fails its case with a message saying so.
    /// </summary>
    public static TheoryData<string> ParsedOptions()
    {
        var data = new TheoryData<string>();
        foreach (var o in DocExamples.parsedOptions()) data.Add(o);
        return data;
    }

    [Theory]
    [MemberData(nameof(ParsedOptions))]
    public void an_option_given_twice_is_refused_unless_it_adds_a_moment_each_time(string option)
    {
        Assert.True(Values.ContainsKey(option), $"{option}: a value of its own in this test's table");
        var once = given(option);
        // For --seconds this gives "--seconds 5 --seconds 5": repeating the very same value still
        // has to be refused.
        var args = once.Concat(once).ToArray();
        Play.Options.parse(args, out var error);
        if (Play.Options.MayBeGivenAgain.Contains(option))
        {
            Assert.Null(error);
            return;
        }
        // Both spellings of help are reported under the long name.
        string name = option == "-h" ? "--help" : option;
        Assert.NotNull(error);
        // For --seconds the start must read "--seconds is given twice ('5', then '5'); give it
        // once (only --back-key, ". A switch has no values to quote, so the bracket with them is
        // left out.
        Assert.StartsWith(name + " is given twice" + (once.Length == 2 ? $" ('{once[1]}', then '{once[1]}')" : "") + "; give it once (only --back-key, ", error);
        // once is taken
        Play.Options.parse(once, out error);
        // An option alone may still be refused for another reason, as --every is without
        // --screenshots, so any error passes here unless it speaks of "twice".
        Assert.False(error?.Contains("twice", StringComparison.Ordinal) ?? false, error);
    }

    /// <summary>The README names the exit codes in the words of --help, every one of them.</summary>
    [Fact]
    public void the_readme_gives_the_exit_codes_as_help_does()
    {
        // Runs of whitespace become one space, so the two texts may wrap their lines differently.
        static string flat(string s) => System.Text.RegularExpressions.Regex.Replace(s, @"\s+", " ");
        var help = flat(Play.Options.Usage);
        const string Head = "Exit codes: ";
        int at = help.IndexOf(Head, StringComparison.Ordinal);
        Assert.True(at >= 0, "--help gives no exit codes");
        // Takes everything from the heading to the end of the help text, so the exit codes have to
        // stay its last part. The closing full stop is cut because the README's sentence may go on
        // after the codes.
        var codes = help[(at + Head.Length)..].TrimEnd('.', ' ');
        var readme = flat(File.ReadAllText(Path.Combine(RepoPaths.root(), "README.md")));
        Assert.Contains("exit code " + codes, readme);
    }

    [Fact]
    public void the_two_spellings_of_help_are_one_option_and_the_moments_may_be_given_again()
    {
        Play.Options.parse(new[] { "-h", "--help" }, out var error);
        Assert.Equal("--help is given twice; give it once (only --back-key, --background, --screenshot-at and --snapshot-at may be given again)", error);
        // The moments are given out of order on purpose: 9 then 3 must come back as 3, 9, and the
        // trip 5:1 after 1:2. The two equal snapshot moments must both be kept.
        var o = Play.Options.parse(new[] { "--back-key", "9", "--back-key", "3", "--screenshot-at", "2", "--screenshot-at", "1", "--background", "5:1", "--background", "1:2", "--snapshot-at", "4", "--snapshot-at", "4" }, out error);
        Assert.Null(error);
        Assert.Equal(new[] { 3.0, 9 }, o!.backKeySeconds);
        Assert.Equal(new[] { 1.0, 2 }, o.screenshotAt);
        Assert.Equal(new[] { 4.0, 4 }, o.snapshotAt);
        Assert.Equal(new[] { (1.0, 2.0), (5.0, 1.0) }, o.backgroundTrips);
    }

    [Fact]
    public void the_host_refuses_an_option_given_twice_before_the_run_with_its_error_and_exit_code_2()
    {
        // Only the parent exists at this point, so finding this folder later would mean the
        // refused run had made it.
        var data = Path.Combine(tempDir(), "data");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Play.Host.run(new[] { "--seconds", "5", "--data", data, "--seconds", "6" }, stdout, stderr);
        Assert.Equal("error: --seconds is given twice ('5', then '6'); give it once (only --back-key, --background, --screenshot-at and --snapshot-at may be given again)",
            refused(code, stdout.ToString(), stderr.ToString()));
        Assert.False(Directory.Exists(data));
    }

    /// <summary>
    /// Each row holds arguments and the start of the expected error. The last one stops at the
    /// bracket, because the reason that follows comes from the system.
    /// </summary>
    public static TheoryData<string[], string> OptionErrors => new()
    {
        // each place that refuses options: the parser, the pictures' check, the places to write into
        { new[] { "--seconds", "soon" }, "--seconds needs a number of game seconds from 0 to 10000000, got 'soon'" },
        { new[] { "--quiet", "--verbose" }, "--quiet keeps only warnings and errors and --verbose adds the debug lines: give one of them" },
        { new[] { "--every", "5" }, "--screenshots DIR and --every S go together (or give --screenshots with --input, --autoplay or --screenshot-at)" },
        { new[] { "--screenshot", "x.txt" }, "--screenshot needs a file name ending in .png, got 'x.txt'" },
        { new[] { "--data", "/proc/no-such/data" }, "--data '/proc/no-such/data' cannot be created (" },
    };

    [Theory]
    [MemberData(nameof(OptionErrors))]
    public void every_option_error_is_its_line_and_the_line_pointing_at_help_with_exit_code_2(string[] args, string error)
    {
        if (args.Contains("/proc/no-such/data") && !OperatingSystem.IsLinux()) return; // no folder every user is refused folders in here
        var data = Path.Combine(tempDir(), "data");
        // A case with its own --data must not get a second one, which would be refused as a
        // repeat.
        var given = args.Contains("--data") ? args : args.Concat(new[] { "--data", data }).ToArray();
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The first case now carries --seconds twice, "soon" and then "1", and still expects the
        // complaint about "soon": a bad value has to be reported ahead of the repetition.
        int code = Play.Host.run(given.Concat(new[] { "--seconds", "1", "--clock", "2026-01-05T10:00:00" }).ToArray(), stdout, stderr);
        Assert.StartsWith("error: " + error, refused(code, stdout.ToString(), stderr.ToString()));
        Assert.False(Directory.Exists(data));
    }

    /// <summary>Every option that takes seconds, and how it is given them.</summary>
    static readonly Func<string, string[]>[] TakesSeconds =
    {
        v => new[] { "--seconds", v }, v => new[] { "--landscape", v }, v => new[] { "--back-key", v },
        v => new[] { "--screenshot-at", v }, v => new[] { "--snapshot-at", v }, v => new[] { "--record-video", v },
        v => new[] { "--background", v + ":1" }, v => new[] { "--background", "1:" + v },
    };

    /// <summary>
    /// Both ends of the range are taken, and so is exponent notation: 2.5e3 is 2500. Just above the
    /// end, below zero, not finite or with a unit is refused. The arguments are only parsed, so the
    /// largest value costs no running time.
    /// </summary>
    [Theory]
    [InlineData("0", true)]
    [InlineData("10000000", true)]
    [InlineData("2.5e3", true)]
    [InlineData("10000000.5", false)]
    [InlineData("1e8", false)]
    [InlineData("-1", false)]
    [InlineData("NaN", false)]
    [InlineData("Infinity", false)]
    [InlineData("12s", false)]
    public void every_option_that_takes_seconds_reads_them_by_one_rule(string seconds, bool taken)
    {
        foreach (var args in TakesSeconds)
        {
            var given = args(seconds);
            Play.Options.parse(given, out var error);
            // The error must name the option at fault and state the range. For --background that
            // holds on either side of the colon.
            if (taken) Assert.True(error == null, $"{string.Join(' ', given)}: {error}");
            else Assert.True(error != null && error.StartsWith(given[0] + " needs ", StringComparison.Ordinal) && error.Contains("0 to 10000000", StringComparison.Ordinal),
                $"{string.Join(' ', given)}: {error ?? "taken"}");
        }
    }

    /// <summary>Each option that names a place to write, given a place two folders below a missing one, outside the
    /// data folder; and the file the run then writes there.</summary>
    public static TheoryData<string, string, string> Places => new()
    {
        { "--data", "new/deeper/data", ".rd/record_prod615" },
        { "--screenshot", "new/deeper/end.png", "" },
        { "--screenshots", "new/deeper/pics", "last.png" },
        { "--timeline", "new/deeper/timeline.csv", "" },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void every_option_that_names_a_place_to_write_makes_its_missing_folders_wherever_they_lie(string option, string place, string written)
    {
        var dir = tempDir();
        var at = Path.Combine(dir, place);
        // --autoplay also gives --screenshots its moments, without which that option is refused.
        var args = new List<string> { "--autoplay", "--seconds", "2", "--quiet", "--clock", "2026-01-05T10:00:00", option, at };
        if (option != "--data") args.AddRange(new[] { "--data", Path.Combine(dir, "data") });
        var stderr = new StringWriter();
        int code = Play.Host.run(args.ToArray(), new StringWriter(), stderr);
        Assert.True(code == 0, stderr.ToString());
        // Where the written name is empty, Path.Combine returns the place itself, so the option's
        // own file is looked for.
        Assert.True(File.Exists(Path.Combine(at, written)), $"{option} {place}: nothing written at {Path.Combine(at, written)}");
    }

    /// <summary>
    /// The third column of the shared table is not needed here, but the parameter has to be there
    /// to match the rows.
    /// </summary>
    [Theory]
    [MemberData(nameof(Places))]
    public void a_place_to_write_that_cannot_be_made_is_refused_before_the_run_and_nothing_is_made(string option, string place, string _)
    {
        var dir = tempDir();
        File.WriteAllText(Path.Combine(dir, "a-file"), "");
        // below a file, no folder can be made
        var at = Path.Combine(dir, "a-file", place);
        // Both levels are missing, so the check on "new" at the end also catches a parent folder
        // left behind.
        var data = Path.Combine(dir, "new", "data");
        var args = new List<string> { "--autoplay", "--seconds", "2", "--quiet", "--clock", "2026-01-05T10:00:00", option, at };
        if (option != "--data") args.AddRange(new[] { "--data", data });
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Play.Host.run(args.ToArray(), stdout, stderr);
        // For an option naming a file, the message adds the folder that would hold it; for one
        // naming a folder, the place itself is enough.
        bool file = option is "--screenshot" or "--timeline";
        Assert.StartsWith($"error: {option} '{at}'" + (file ? $": its folder '{Path.GetDirectoryName(at)}'" : "") + $" lies below '{Path.Combine(dir, "a-file")}', which is a file",
            refused(code, stdout.ToString(), stderr.ToString()));
        Assert.False(Directory.Exists(Path.Combine(dir, "new")));
    }

    [Fact]
    public void a_run_refused_for_its_script_makes_none_of_its_places()
    {
        var dir = tempDir();
        var script = Path.Combine(dir, "bad.input");
        File.WriteAllText(script, "0 fly\n");
        var stderr = new StringWriter();
        int code = Play.Host.run(new[] { "--seconds", "2", "--clock", "2026-01-05T10:00:00", "--input", script,
            "--data", Path.Combine(dir, "data"), "--screenshots", Path.Combine(dir, "pics"), "--screenshot", Path.Combine(dir, "end", "end.png") }, new StringWriter(), stderr);
        Assert.Equal(2, code);
        // A script error is a single line with the script's name and line number, without the
        // pointer to --help, so the shared helper does not fit here.
        Assert.Equal("error: bad.input:1: unknown action \"fly\"", Assert.Single(lines(stderr.ToString())));
        // The script is the only entry left, which covers the data, screenshots and screenshot
        // folders at once.
        Assert.Equal(new[] { script }, Directory.GetFileSystemEntries(dir));
    }

    [Fact]
    public void a_refused_run_removes_the_folders_it_made_for_the_places_before_and_keeps_those_that_were_there()
    {
        if (!OperatingSystem.IsLinux()) return; // no folder every user is refused folders in here
        var dir = tempDir();
        // This folder exists before the run and is empty, so it tells removing what the run made
        // from removing what it found.
        var kept = Directory.CreateDirectory(Path.Combine(dir, "kept")).FullName;
        var data = Path.Combine(kept, "new", "data");
        var shots = Path.Combine(dir, "made", "pics");
        var stderr = new StringWriter();
        // the data folder and the pictures' folder are made, then the timeline's cannot be
        int code = Play.Host.run(new[] { "--autoplay", "--seconds", "2", "--clock", "2026-01-05T10:00:00", "--data", data,
            "--screenshots", shots, "--timeline", "/proc/no-such/t.csv" }, new StringWriter(), stderr);
        Assert.Equal(2, code);
        Assert.StartsWith("error: --timeline '/proc/no-such/t.csv': its folder '/proc/no-such' cannot be created (", stderr.ToString());
        Assert.Empty(Directory.GetFileSystemEntries(kept));
        // Both "made" and the "pics" below it must be gone, not just the deepest folder.
        Assert.Equal(new[] { kept }, Directory.GetFileSystemEntries(dir));
    }
}
