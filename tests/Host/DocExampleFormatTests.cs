/*
 * Holds the pages' example commands to the rules their runner relies on, mostly without starting
 * the host. DocExamples cuts the examples out of the markdown and reads the option names from the
 * parser's source. CommandRunner's checkers then judge a command, a printed text or the quoted
 * lines, giving null when nothing is wrong and otherwise a sentence that names the problem, so the
 * theories compare with null or with that sentence. One theory does play a command, to see how an
 * unusual exit code is taken. The last two facts compare whole pages with the examples found in
 * them and the options table with the parser.
 */
using System.Text.RegularExpressions;
using Xunit;

namespace Tests.Host;

/// <summary>The pages' examples read as the pages promise, without playing them.</summary>
public sealed class DocExampleFormatTests
{
    [Fact]
    public void every_example_plays_on_a_folder_and_clock_of_its_own_with_options_the_host_knows()
    {
        // The list holds the by-hand examples too: the long suite leaves them out, so this is
        // where their form is checked.
        var repo = DocExamples.root();
        var examples = DocExamples.all();
        // The loop below would pass on an empty list, so a floor on the count catches a reader
        // that has stopped finding the blocks.
        Assert.True(examples.Count >= 30, $"the pages show {examples.Count} examples");
        var known = DocExamples.parsedOptions();
        var scratch = Directory.CreateTempSubdirectory("doc-format-").FullName;
        try
        {
            foreach (var ex in examples)
            {
                // An example gets an empty list when the first text after its block (and after a
                // by-hand mark, if there is one) does not start with the mark. A run of it would
                // then have nothing to be compared with.
                Assert.True(ex.lines.Count > 0 && ex.lines.All(l => l.Length > 0), $"{ex}: no \"{DocExamples.PrintsMark}\" paragraph after it, or an empty line in it");
                // The set-up command uses the default data folder and would break the own-folder
                // rule, so it is let off, but only in README.md. The exemption compares the whole
                // command text: with one option changed, the command falls under the rule again.
                if (ex.isSetUp)
                {
                    Assert.Equal("README.md", ex.file);
                    continue;
                }
                var problem = CommandRunner.ownFolderProblem(ex.command, new CommandRunner.Places(scratch, repo), CommandRunner.isFileStep, known);
                Assert.True(problem == null, $"{ex}: {problem}");
            }
        }
        finally { Directory.Delete(scratch, true); }
    }

    /// <summary>
    /// The first two rows are good commands. The second shows that a folder name may hold a blank,
    /// that a line break parts steps as &amp;&amp; does, and that a $y inside single quotes is no
    /// variable. The other rows each expect one complaint. Where a command breaks several rules, as
    /// the rm row does, the missing folder of its own is named before the path outside it.
    /// </summary>
    [Theory]
    [InlineData("d=$(mktemp -d) && dotnet run --project src/Play -- --data \"$d\" --clock 2026-01-05T10:00:00 --seconds 1", null)]
    [InlineData("d=$(mktemp -d) && mkdir -p \"$d/a b\" && echo '{\"x\": \"$y\"}' > \"$d/a b/p.json\"\ndotnet run --project src/Play -- --data \"$d\" --clock 2026-01-05T10:00:00 --screenshot \"$d/a b/end.png\"", null)]
    [InlineData("dotnet run --project src/Play -- --data \"$d\" --clock 2026-01-05T10:00:00 --seconds 1", "the command does not start by making a folder of its own (d=$(mktemp -d))")]
    [InlineData("rm -rf /tmp/doc-a && dotnet run --project src/Play -- --data /tmp/doc-a --clock 2026-01-05T10:00:00", "the command does not start by making a folder of its own")]
    [InlineData("d=$(mktemp -d) && dotnet run --project src/Play -- --data $d --clock 2026-01-05T10:00:00", "$d outside double quotes")]
    [InlineData("d=$(mktemp -d) && mkdir -p /tmp/doc-ab && dotnet run --project src/Play -- --data \"$d\" --clock 2026-01-05T10:00:00", "/tmp/doc-ab lies outside \"$d\"")]
    [InlineData("d=$(mktemp -d) && dotnet run --project src/Play -- --data \"$d\" --clock 2026-01-05T10:00:00 --screenshot \"$HOME/end.png\"", "$HOME: a command names no variable but \"$d\"")]
    [InlineData("d=$(mktemp -d) && cp content/Play/first-minute.input \"$d/x.input\" && dotnet run --project src/Play -- --data \"$d\" --clock 2026-01-05T10:00:00", "a step no test plays: cp")]
    [InlineData("d=$(mktemp -d) && dotnet run --project src/Play -- --data /tmp/doc-b --clock 2026-01-05T10:00:00", "/tmp/doc-b lies outside \"$d\"")]
    [InlineData("d=$(mktemp -d) && dotnet run --project src/Play -- --clock 2026-01-05T10:00:00", "a run not on \"$d\"")]
    [InlineData("d=$(mktemp -d) && dotnet run --project src/Play -- --data \"$d\" --seconds 1", "a run without --clock")]
    [InlineData("d=$(mktemp -d) && dotnet run --project src/Play -- --data \"$d\" --clock 2026-01-05T10:00:00 --fast", "options the host does not know: --fast")]
    [InlineData("d=$(mktemp -d) && dotnet run --project src/Play -- --data \"$d\" --clock 2026-01-05T10:00:00 --seconds soon", "the host refuses")]
    [InlineData("d=$(mktemp -d) && mkdir -p \"$d/x\"", "no run of the host")]
    public void the_format_check_names_the_first_thing_that_keeps_a_command_from_playing_in_any_order(string command, string? problem)
    {
        var scratch = Directory.CreateTempSubdirectory("doc-check-").FullName;
        try
        {
            var places = new CommandRunner.Places(scratch, DocExamples.root());
            var found = CommandRunner.ownFolderProblem(command, places, CommandRunner.isFileStep, DocExamples.parsedOptions());
            // A good command must give exactly null. For a bad one the start of the sentence is
            // enough, so a row can leave out details: "the host refuses" fits whatever reason
            // follows it.
            if (problem == null) Assert.Null(found);
            else Assert.True(found != null && found.StartsWith(problem, StringComparison.Ordinal), $"expected \"{problem}...\", got \"{found}\"");
        }
        finally { Directory.Delete(scratch, true); }
    }

    /// <summary>
    /// A page may own up to a failed step by quoting its warning, a piece of that warning or the
    /// closing count. Quoting a wait that was never met does not cover a step that could not be
    /// done, as the seventh row shows. The row with 10 failures is there because "10 could not be
    /// done" ends in "0 could not be done", which a plain text search would take for none.
    /// </summary>
    [Theory]
    // what a script's run printed, the lines its page quotes (split at "|"), and what is wrong
    [InlineData("input: 10 of 10 steps done, 0 could not be done", "", null)]
    [InlineData("input: 8 of 10 steps done, 1 could not be done", "PanelGame: shown", "a script's step could not be done and the page does not say so")]
    [InlineData("input: 8 of 10 steps done, 10 could not be done", "PanelGame: shown", "a script's step could not be done and the page does not say so")]
    [InlineData("[ 2.283] W input x.input:6: +1 tap P/b: no such node\ninput: 8 of 10 steps done, 1 could not be done", "W input x.input:6: +1 tap P/b: no such node", null)]
    [InlineData("input: 8 of 10 steps done, 1 could not be done", "input: 8 of 10 steps done, 1 could not be done", null)]
    [InlineData("[ 2.283] W input x.input:6: +1 tap P/b: no such node\ninput: 8 of 10 steps done, 1 could not be done", "x.input:6: +1 tap P/b", null)]
    [InlineData("W [Host] never met: input x.input:7: +0 wait log \"a\"\ninput: 6 of 10 steps done, 1 could not be done", "never met: input x.input:7: +0 wait log", "a script's step could not be done and the page does not say so")]
    [InlineData("W [Host] never met: input x.input:7: +0 wait log \"a\"\ninput: 6 of 10 steps done, 0 could not be done", "PanelGame: shown", "a script's step was never met and the page does not say so")]
    [InlineData("W [Host] never met: input x.input:7: +0 wait log \"a\"\ninput: 6 of 10 steps done, 0 could not be done", "never met: input x.input", null)]
    [InlineData("W [Host] never met: --grant-ride-ad 601", "", null)]                       // an option's moment, not a script's
    public void a_played_script_did_all_it_could_unless_its_page_says_otherwise(string printed, string quoted, string? problem)
    {
        // Dropping empty entries turns "" into no quoted lines at all. Without that it would be
        // one empty line, which is contained in any text.
        var lines = quoted.Split('|', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(problem, CommandRunner.scriptProblem(printed, lines));
    }

    /// <summary>
    /// The first row quotes a line that tells of the failed save but not of the exit code, and that
    /// is not enough. The second quotes the line that names code 3.
    /// </summary>
    [Theory]
    // a run whose record cannot be saved ends with exit code 3, which only a page that quotes its line may show
    [InlineData("record: could not be saved, its last write failed", "exit code 3 from: dotnet run ")]
    [InlineData("error: the run ended with its record unsaved (exit code 3)", null)]
    public void a_run_may_end_with_another_exit_code_than_0_only_where_its_page_quotes_the_line_that_says_so(string quoted, string? why)
    {
        var scratch = Directory.CreateTempSubdirectory("doc-exit-").FullName;
        // The touch puts a plain file where the host wants its .rd save folder, so the record
        // cannot be written and the run ends with code 3.
        const string command = "d=$(mktemp -d) && touch \"$d/.rd\" && dotnet run --project src/Play -- --data \"$d\" --clock 2026-01-05T10:00:00 --seconds 3";
        var found = CommandRunner.play("exit", CommandRunner.steps(command), new[] { quoted }, new CommandRunner.Places(scratch, DocExamples.root()));
        if (why == null) Assert.True(found == null, found);
        else Assert.True(found != null && found.StartsWith(why, StringComparison.Ordinal), found ?? "played well");
        // Reached only when the checks above hold, so a failed run leaves its folder behind to
        // look into.
        Directory.Delete(scratch, true);
    }

    /// <summary>
    /// In "x a y c z" the a comes before the c. Asked for c and then a, the runner finds no a after
    /// the c but does find one earlier, so it says out of order; b is nowhere, so it is missing.
    /// </summary>
    [Theory]
    [InlineData("a|c", null)]
    [InlineData("c|a", "out of order: \"a\"")]
    [InlineData("a|b|c", "missing: \"b\"")]
    public void the_runner_names_the_first_quoted_line_missing_or_out_of_order(string lines, string? why) =>
        Assert.Equal(why, CommandRunner.findInOrder("x a y c z", lines.Split('|')));

    [Fact]
    public void every_host_command_of_the_pages_is_an_example_and_the_readme_opens_with_the_two_set_up_commands()
    {
        var repo = DocExamples.root();
        foreach (var page in DocExamples.pages())
        {
            var text = File.ReadAllText(Path.Combine(repo, page));
            // Counts the command's text anywhere in the page, prose included, while the next count
            // takes only host runs inside example blocks. A command shown outside a block makes
            // the first number larger and fails the page.
            int shown = Regex.Matches(text, Regex.Escape(CommandRunner.HostCommandText)).Count;
            int examples = DocExamples.read(page, text).Sum(e => e.steps.Count(CommandRunner.isHostRun));
            Assert.True(shown == examples, $"{page}: {shown} host commands shown, {examples} of them in example blocks that the tests play");
        }
        // A block that the 40-line limit cuts short loses its last lines and no longer equals the
        // command, so both commands must stand complete within the limit.
        var firstScreen = string.Join("\n", File.ReadLines(Path.Combine(repo, "README.md")).Take(40));
        var commands = DocExamples.blocks(firstScreen).Select(b => string.Join("\n", b.lines).Trim()).ToList();
        Assert.Contains(DocExamples.SetUpCommand, commands);
        Assert.Contains(DocExamples.TestCommand, commands);
        // a fresh machine needs those two and no other
        var readme = File.ReadAllText(Path.Combine(repo, "README.md")).Replace("\r", "");
        int fresh = readme.IndexOf(DocExamples.FreshMachineHeading, StringComparison.Ordinal);
        Assert.True(fresh >= 0, $"no \"{DocExamples.FreshMachineHeading}\" in README.md");
        // The search starts one past the heading so as not to stop at it. Only a second-level
        // heading ends the section: "\n## " does not match "\n### ". When none follows, the
        // section runs to the end of the page.
        int next = readme.IndexOf("\n## ", fresh + 1, StringComparison.Ordinal);
        var section = readme[fresh..(next < 0 ? readme.Length : next)];
        // Comparing the whole arrays fixes the order as well, and a third block of any kind in the
        // section fails.
        Assert.Equal(new[] { DocExamples.SetUpCommand, DocExamples.TestCommand },
            DocExamples.blocks(section).Select(b => string.Join("\n", b.lines).Trim()).ToArray());
    }

    [Fact]
    public void the_readme_options_table_names_every_option_the_host_parses_and_no_other()
    {
        var parsed = DocExamples.parsedOptions();
        // Two empty sets would compare equal below; one option known to exist shows that the
        // source was really read.
        Assert.Contains("--seconds", parsed);
        var tabled = DocExamples.tabledOptions(File.ReadAllText(Path.Combine(DocExamples.root(), "README.md")));
        // Both sets are sorted by ordinal value, so equal strings mean equal sets, and a failure
        // prints the two lists.
        Assert.Equal(string.Join(" ", parsed), string.Join(" ", tabled));
        // The lookbehind takes a dash only at the start of a word, so "start-up" does not yield an
        // option "-up". The check below goes one way: the usage text may hold more dashed words
        // than the parser has cases.
        var usage = Regex.Matches(Play.Options.Usage, @"(?<![\w-])(--?[a-z][-a-z]*)").Select(m => m.Groups[1].Value).ToHashSet();
        Assert.All(parsed, o => Assert.Contains(o, usage));
    }
}
