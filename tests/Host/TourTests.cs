using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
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
    public const string FolderPrefix = "/tmp/tour-";
    public static readonly string[] HostCommand = { "dotnet", "run", "--project", "src/Play", "--" };

    public sealed record Row(int lineNo, string system, string command, IReadOnlyList<string> lines)
    {
        /// <summary>The row's own folder, named by the command's first step.</summary>
        public string folder => steps[0].Length == 3 && steps[0][0] == "rm" && steps[0][1] == "-rf" ? steps[0][2] : "";

        public IReadOnlyList<string[]> steps =>
            command.Split(" && ").Select(s => s.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToArray();

        public override string ToString() => $"tour.md:{lineNo} \"{system}\"";
    }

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

    /// <summary>A path of the command where the tour plays it: its folders below <paramref name="scratch"/>, the bundled files from the repository.</summary>
    public static string place(string arg, string scratch, string repo) =>
        arg.StartsWith(FolderPrefix, StringComparison.Ordinal) ? Path.Combine(scratch, arg["/tmp/".Length..])
        : arg.StartsWith("content/", StringComparison.Ordinal) ? Path.Combine(repo, arg)
        : arg;

    public static bool isHostRun(string[] step) => step.Length >= HostCommand.Length && step.Take(HostCommand.Length).SequenceEqual(HostCommand);
}

/// <summary>The tour's table reads as its header says, without playing it.</summary>
public sealed class TourFormatTests
{
    [Fact]
    public void every_row_empties_its_own_folder_first_and_names_only_steps_and_host_options_the_tour_can_play()
    {
        var repo = Tour.root();
        var rows = Tour.read(File.ReadAllText(Tour.path()));
        Assert.True(rows.Count >= 40, $"the tour has {rows.Count} rows");
        var scratch = Path.Combine(Path.GetTempPath(), "tour-format-never-made");
        var folders = new HashSet<string>();
        foreach (var row in rows)
        {
            Assert.False(string.IsNullOrWhiteSpace(row.system), $"{row}: no system named");
            Assert.True(row.command.Length > 0, $"{row}: the command is not one code span");
            Assert.True(row.lines.Count > 0 && row.lines.All(l => l.Trim().Length > 0), $"{row}: no lines, or an empty one");
            var folder = row.folder;
            Assert.True(Regex.IsMatch(folder, "^/tmp/tour-[a-z0-9-]+$"), $"{row}: the command does not start by emptying /tmp/tour-NAME");
            Assert.True(folders.Add(folder), $"{row}: {folder} is another row's folder");
            int runs = 0;
            foreach (var step in row.steps)
            {
                foreach (var arg in step.Where(a => a.StartsWith("/tmp/", StringComparison.Ordinal)))
                    Assert.True(arg == folder || arg.StartsWith(folder + "/", StringComparison.Ordinal), $"{row}: {arg} lies outside {folder}");
                if (Tour.isHostRun(step))
                {
                    runs++;
                    var args = step.Skip(Tour.HostCommand.Length).ToArray();
                    int data = Array.IndexOf(args, "--data");
                    Assert.True(data >= 0 && data + 1 < args.Length && args[data + 1] == folder, $"{row}: a run not on {folder}");
                    var placed = args.Select(a => Tour.place(a, scratch, repo)).ToArray();
                    Assert.True(Play.Options.parse(placed, out var error) != null, $"{row}: the host refuses '{string.Join(' ', args)}': {error}");
                }
                else
                    Assert.True(step is ["rm", "-rf", _] or ["mkdir", "-p", _] or ["touch", _], $"{row}: a step the tour cannot play: {string.Join(' ', step)}");
            }
            Assert.True(runs > 0, $"{row}: no run of the host");
        }
    }

    [Fact]
    public void every_bundled_script_is_played_somewhere_in_the_tour_and_what_no_run_shows_has_its_reason()
    {
        var markdown = File.ReadAllText(Tour.path());
        var commands = string.Join("\n", Tour.read(markdown).Select(r => r.command));
        var scripts = Directory.GetFiles(Path.Combine(Tour.root(), "content", "Play"), "*.input").Select(Path.GetFileName).Order();
        Assert.All(scripts, s => Assert.Contains("content/Play/" + s, commands));
        var excused = Tour.table(markdown, Tour.ExcusedHeader);
        Assert.NotEmpty(excused);
        Assert.All(excused, r => Assert.True(r.cells.Length == 2 && r.cells.All(c => c.Length > 0), $"tour.md:{r.lineNo}: a system and its reason"));
    }
}

/// <summary>Plays every run of the tour as a player would start it and finds its lines in what it prints.</summary>
[Trait("Category", "Long")]
public sealed class TourTests
{
    static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(5);

    /// <summary>Plays one row; null when every line was found in order, else what went wrong.</summary>
    static string? play(Tour.Row row, string scratch, string repo)
    {
        var cwd = Path.Combine(scratch, row.folder["/tmp/".Length..] + ".cwd");      // pictures a script names land here
        Directory.CreateDirectory(cwd);
        var printed = new StringBuilder();
        foreach (var step in row.steps)
        {
            string at(int i) => Tour.place(step[i], scratch, repo);
            switch (step)
            {
                case ["rm", "-rf", _]:
                    if (Directory.Exists(at(2))) Directory.Delete(at(2), true);
                    else if (File.Exists(at(2))) File.Delete(at(2));
                    break;
                case ["mkdir", "-p", _]: Directory.CreateDirectory(at(2)); break;
                case ["touch", _]: File.AppendAllText(at(1), ""); break;
                default:
                {
                    var args = step.Skip(Tour.HostCommand.Length).Select(a => Tour.place(a, scratch, repo)).ToArray();
                    var (code, stdout, stderr) = host(args, cwd);
                    printed.Append(stdout).Append(stderr);
                    if (code != 0) return $"exit code {code} from: {string.Join(' ', step)}\n{tail(stdout + stderr)}";
                    break;
                }
            }
        }
        var log = printed.ToString();
        int from = 0;
        foreach (var line in row.lines)
        {
            int found = log.IndexOf(line, from, StringComparison.Ordinal);
            if (found < 0)
                return (log.IndexOf(line, StringComparison.Ordinal) >= 0 ? "out of order: " : "missing: ") + $"\"{line}\"\n{tail(log)}";
            from = found + line.Length;
        }
        return null;
    }

    static string tail(string log)
    {
        var lines = log.Split('\n');
        return "  ... " + string.Join("\n  ", lines.Skip(Math.Max(0, lines.Length - 12)));
    }

    static (int code, string stdout, string stderr) host(string[] args, string cwd)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = cwd };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Play.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(RunLimit)) { p.Kill(true); return (-1, outTask.Result, "the run did not end within " + RunLimit); }
        return (p.ExitCode, outTask.Result, errTask.Result);
    }

    [Fact]
    public void every_run_of_the_tour_prints_its_lines_in_order()
    {
        var repo = Tour.root();
        var rows = Tour.read(File.ReadAllText(Tour.path()));
        Assert.NotEmpty(rows);
        var scratch = Directory.CreateTempSubdirectory("tour-").FullName;
        var failures = new ConcurrentBag<string>();
        // each run is its own process on its own folders, so rows play side by side
        Parallel.ForEach(rows, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 4) }, row =>
        {
            var why = play(row, scratch, repo);
            if (why != null) failures.Add($"{row}: {why}\n  command: {row.command}");
        });
        Assert.True(failures.IsEmpty, $"{failures.Count} of {rows.Count} tour runs failed:\n" + string.Join("\n\n", failures.OrderBy(f => f, StringComparer.Ordinal)));
        Directory.Delete(scratch, true);
    }
}
