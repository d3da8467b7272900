/*
 * Checks the tour's markdown without starting the host. Tour.read turns the table into rows; the
 * first test holds each row's command to the steps and options that can be played, the second
 * holds the tour to the bundled scripts and the table of excused systems.
 */
using Xunit;

namespace Tests.Host;

/// <summary>The tour's table reads as its header says, without playing it.</summary>
public sealed class TourFormatTests
{
    [Fact]
    public void every_row_makes_its_own_folder_first_and_names_only_steps_and_host_options_the_tour_can_play()
    {
        var rows = Tour.read(File.ReadAllText(Tour.path()));
        // A floor, so a header that no longer matches, which gives no rows, cannot pass as a tour
        // without faults.
        Assert.True(rows.Count >= 40, $"the tour has {rows.Count} rows");
        var known = DocExamples.parsedOptions();
        var scratch = Directory.CreateTempSubdirectory("tour-format-").FullName;
        // The row's folders are resolved against a scratch folder, which is removed again even
        // when a row fails.
        var places = new CommandRunner.Places(scratch, Tour.root());
        try
        {
            foreach (var row in rows)
            {
                Assert.False(string.IsNullOrWhiteSpace(row.system), $"{row}: no system named");
                // Tour.read leaves the command empty when its cell holds no code span or more than
                // one, so both cases end here.
                Assert.True(row.command.Length > 0, $"{row}: the command is not one code span");
                Assert.True(row.lines.Count > 0 && row.lines.All(l => l.Trim().Length > 0), $"{row}: no lines, or an empty one");
                var problem = CommandRunner.ownFolderProblem(row.command, places, Tour.isStep, known);
                Assert.True(problem == null, $"{row}: {problem}");
            }
        }
        finally { Directory.Delete(scratch, true); }
    }

    [Fact]
    public void every_bundled_script_is_played_somewhere_in_the_tour_and_what_no_run_shows_has_its_reason()
    {
        var markdown = File.ReadAllText(Tour.path());
        var commands = string.Join("\n", Tour.read(markdown).Select(r => r.command));
        var scripts = Directory.GetFiles(Path.Combine(Tour.root(), "content", "Play"), "*.input").Select(Path.GetFileName).Order();
        // Looks for the script's path anywhere in the joined commands; one row that names it is
        // enough.
        Assert.All(scripts, s => Assert.Contains("content/Play/" + s, commands));
        var excused = Tour.table(markdown, Tour.ExcusedHeader);
        Assert.NotEmpty(excused);
        // The line number points at the row in tour.md, so a missing reason is found at once.
        Assert.All(excused, r => Assert.True(r.cells.Length == 2 && r.cells.All(c => c.Length > 0), $"tour.md:{r.lineNo}: a system and its reason"));
    }
}
