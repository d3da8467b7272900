using System.Text.RegularExpressions;
using Xunit;

namespace Tests.Host;

/// <summary>
/// The tour of content/Play/tour.md: one row per system of the game, the command that shows it and the
/// log lines that prove it. The tour is read as its header says.
/// </summary>
public static class Tour
{
    public const string Header = "| system | command | lines |";
    public const string ExcusedHeader = "| system | why no run shows it |";

    public sealed record Row(int lineNo, string system, string command, IReadOnlyList<string> lines)
    {
        public IReadOnlyList<string[]> steps => CommandRunner.steps(command);

        /// <summary>A name for its log and folders: its line in the tour.</summary>
        public string name => $"tour-{lineNo}";

        public override string ToString() => $"tour.md:{lineNo} \"{system}\"";
    }

    /// <summary>The steps besides runs of the host that a row may take, as the tour's text lists them.</summary>
    public static bool isStep(string[] step) => step is [CommandRunner.MakeFolder] or ["mkdir", "-p", _] or ["touch", _];

    public static string root() => RepoPaths.root();

    public static string path() => Path.Combine(root(), "content", "Play", "tour.md");

    static readonly Regex CodeSpan = new("`([^`]*)`", RegexOptions.CultureInvariant);
    static readonly Regex CellBar = new(@"(?<!\\)\|", RegexOptions.CultureInvariant);

    static string[] cells(string row) =>
        CellBar.Split(row.Trim()).Skip(1).SkipLast(1).Select(c => c.Trim()).ToArray();

    static List<string> spans(string cell) =>
        CodeSpan.Matches(cell).Select(m => m.Groups[1].Value.Replace("\\|", "|", StringComparison.Ordinal)).ToList();

    /// <summary>The rows of the table under <paramref name="header"/>, as their cells, with their line numbers.</summary>
    public static List<(int lineNo, string[] cells)> table(string markdown, string header)
    {
        var rows = new List<(int, string[])>();
        var text = markdown.Split('\n');
        int at = Array.FindIndex(text, l => l.Trim() == header);
        if (at < 0) return rows;
        for (int i = at + 2; i < text.Length && text[i].TrimStart().StartsWith('|'); i++) rows.Add((i + 1, cells(text[i])));
        return rows;
    }

    public static List<Row> read(string markdown) =>
        table(markdown, Header).Select(r =>
        {
            var command = r.cells.Length > 1 ? spans(r.cells[1]) : new List<string>();
            return new Row(r.lineNo, r.cells[0], command.Count == 1 ? command[0] : "", r.cells.Length > 2 ? spans(r.cells[2]) : new List<string>());
        }).ToList();
}

/// <summary>Plays every run of the tour as a player would start it and finds its lines in what it prints; a
/// row's scripts play to their end unless the row shows a stopped one.</summary>
[Trait("Category", "Long")]
public sealed class TourTests
{
    /// <summary>Rows (their line numbers in the tour, comma-separated) to play alone while writing them.</summary>
    public const string OnlyRows = "TOUR_ROWS";

    [Fact]
    public void every_run_of_the_tour_prints_its_lines_in_order()
    {
        var repo = Tour.root();
        var rows = Tour.read(File.ReadAllText(Tour.path()));
        var only = Environment.GetEnvironmentVariable(OnlyRows);
        if (!string.IsNullOrWhiteSpace(only))
        {
            var lineNos = only.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            var unknown = lineNos.Where(n => !rows.Exists(r => r.lineNo.ToString(System.Globalization.CultureInfo.InvariantCulture) == n)).ToList();
            Assert.True(unknown.Count == 0, $"{OnlyRows} names no line of a row of the tour: {string.Join(", ", unknown)}");
            rows = rows.Where(r => lineNos.Contains(r.lineNo.ToString(System.Globalization.CultureInfo.InvariantCulture))).ToList();
        }
        CommandRunner.assertAllPlay("tour", rows, (row, scratch) =>
            CommandRunner.play(row.name, row.steps, row.lines, new CommandRunner.Places(scratch, repo)) is { } why
                ? $"{why}\n  command: {row.command}" : null);
    }
}
