using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Tests.Host;

/// <summary>
/// Plays commands that a page shows as a reader would type them at the repository's root: each run of
/// the host as the built host in a process of its own, and the few file steps around the runs. A
/// command makes its own folder (`d=$(mktemp -d)`, named "$d" after that), which is made below a
/// scratch folder, so a run of the suite never meets a reader's folders or another run's; `content/`
/// paths are the checkout's.
/// </summary>
public static class CommandRunner
{
    public static readonly string[] HostCommand = { "dotnet", "run", "--project", "src/Play", "--" };
    public const string HostCommandText = "dotnet run --project src/Play --";
    static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(5);

    /// <summary>The step that makes a command's own folder, and the name the command then gives it.</summary>
    public const string MakeFolder = "d=$(mktemp -d)";
    public const string Folder = "$d";

    /// <summary>Where a page's commands play: the folders they make below <see cref="scratch"/>, their `content/` paths in <see cref="repo"/>.</summary>
    public sealed record Places(string scratch, string repo)
    {
        /// <summary>The current folder of one command's runs (pictures named without a folder land there); its
        /// default data folder lies below it, so a run without --data starts afresh too.</summary>
        public string cwd(string name) => Path.Combine(scratch, "cwd-" + name);
    }

    /// <summary>One command's shell: the folder its `d=$(mktemp -d)` made, and how its words name places.</summary>
    public sealed class Shell
    {
        readonly Places _places;
        readonly string _name;
        int _made;
        string? _folder;

        public Shell(Places places, string name)
        {
            _places = places;
            _name = name;
        }

        /// <summary>Makes a new, empty folder below the scratch folder as the command's "$d".</summary>
        public void makeFolder()
        {
            _folder = Path.Combine(_places.scratch, $"{_name}-d{++_made}");
            Directory.CreateDirectory(_folder);
        }

        /// <summary>A word as the shell hands it on: "$d" replaced by the folder, a `content/` path in the checkout.</summary>
        public string of(string arg)
        {
            if (arg.Contains(Folder, StringComparison.Ordinal))
                arg = arg.Replace(Folder, _folder ?? throw new InvalidOperationException($"{arg}: \"{Folder}\" before {MakeFolder}"), StringComparison.Ordinal);
            return arg.StartsWith("content/", StringComparison.Ordinal) ? Path.Combine(_places.repo, arg) : arg;
        }
    }

    /// <summary>
    /// The steps of a command: its lines and its `&amp;&amp;` separate them; words are split at blanks, and
    /// '...' or "..." keeps what it holds as written (no escapes); `$(...)` stays in its word as written,
    /// and so does a variable (<see cref="Shell.of"/> replaces "$d").
    /// </summary>
    public static List<string[]> steps(string command)
    {
        var result = new List<string[]>();
        foreach (var line in command.Split('\n'))
        {
            var words = new List<string>();
            var word = new StringBuilder();
            bool inWord = false, quoted = false;
            char quote = '\0';
            void endWord()
            {
                if (!inWord) return;
                if (!quoted && word.ToString() == "&&") { if (words.Count > 0) result.Add(words.ToArray()); words.Clear(); }
                else words.Add(word.ToString());
                word.Clear();
                inWord = quoted = false;
            }
            for (int i = 0; i < line.Length; i++)
            {
                char c = line[i];
                if (quote != '\0') { if (c == quote) quote = '\0'; else word.Append(c); continue; }
                if (c == '$' && i + 1 < line.Length && line[i + 1] == '(')
                {
                    int close = line.IndexOf(')', i);
                    if (close < 0) throw new FormatException($"a $( is not closed in: {line}");
                    word.Append(line, i, close - i + 1);
                    inWord = true;
                    i = close;
                    continue;
                }
                if (c is '\'' or '"') { quote = c; inWord = quoted = true; continue; }
                if (char.IsWhiteSpace(c)) { endWord(); continue; }
                word.Append(c);
                inWord = true;
            }
            if (quote != '\0') throw new FormatException($"a quote is not closed in: {line}");
            endWord();
            if (words.Count > 0) result.Add(words.ToArray());
        }
        return result;
    }

    /// <summary>The variables a command names where the shell replaces them (not in single quotes), in
    /// order, each with whether it stands in double quotes (where a folder name with a blank stays one word).</summary>
    public static List<(string name, bool inDoubleQuotes)> variables(string command)
    {
        var found = new List<(string, bool)>();
        char quote = '\0';
        for (int i = 0; i < command.Length; i++)
        {
            char c = command[i];
            if (quote == '\'') { if (c == quote) quote = '\0'; continue; }
            if (quote == '"' && c == '"') { quote = '\0'; continue; }
            if (quote == '\0' && c is '\'' or '"') { quote = c; continue; }
            if (c != '$' || i + 1 >= command.Length || command[i + 1] == '(') continue;
            var name = Regex.Match(command[(i + 1)..], @"^\{?([A-Za-z_]\w*)").Groups[1].Value;
            if (name.Length > 0) found.Add(("$" + name, quote == '"'));
        }
        return found;
    }

    public static bool isHostRun(string[] step) => step.Length >= HostCommand.Length && step.Take(HostCommand.Length).SequenceEqual(HostCommand);

    public static string[] hostArgs(string[] step) => step.Skip(HostCommand.Length).ToArray();

    /// <summary>The value of an option in a run's arguments; null when it is not given.</summary>
    public static string? option(string[] args, string name)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    /// <summary>Whether a step other than a run is one this runner plays: d=$(mktemp -d), mkdir -p, touch, echo ... &gt; FILE, sed -i EXPR FILE.</summary>
    public static bool isFileStep(string[] step) =>
        step is [MakeFolder] or ["mkdir", "-p", _] or ["touch", _] or ["sed", "-i", _, _]
        || (step.Length >= 3 && step[0] == "echo" && step[^2] == ">");

    /// <summary>Plays one file step; null when it went well, else why not.</summary>
    public static string? playFileStep(string[] step, Shell shell, Places places)
    {
        string at(int i) => shell.of(step[i]);
        switch (step)
        {
            case [MakeFolder]: shell.makeFolder(); return null;
            case ["mkdir", "-p", _]: Directory.CreateDirectory(at(2)); return null;
            case ["touch", _]: File.AppendAllText(at(1), ""); return null;
            case ["sed", "-i", _, _]:
            {
                var (code, _, stderr) = run("sed", new[] { "-i", step[2], at(3) }, places.scratch, null);
                return code == 0 ? null : $"sed failed ({code}): {stderr}";
            }
            default:
                if (!isFileStep(step)) return "a step this runner does not play: " + string.Join(' ', step);
                File.WriteAllText(at(step.Length - 1), string.Join(' ', step[1..^2]) + "\n");
                return null;
        }
    }

    /// <summary>
    /// Plays a command's steps one after the other and looks for <paramref name="lines"/> in what its runs
    /// print, in that order (each run's standard output, then its standard error). Null when every run ended
    /// with exit code 0, or with one that a quoted line of the run's own says ("(exit code 3)"), every line was found and
    /// every script did all it could (<see cref="scriptProblem"/>); else what went wrong. What the runs printed is kept in
    /// the scratch folder as NAME.log.
    /// </summary>
    public static string? play(string name, IReadOnlyList<string[]> steps, IReadOnlyList<string> lines, Places places)
    {
        var cwd = places.cwd(name);
        Directory.CreateDirectory(cwd);
        var shell = new Shell(places, name);
        var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = Path.Combine(cwd, "home") };
        var printed = new StringBuilder();
        var logFile = Path.Combine(places.scratch, name + ".log");
        string? failed(string why)
        {
            File.WriteAllText(logFile, printed.ToString());
            return $"{why}\n{tail(printed.ToString())}\n  (all it printed: {logFile})";
        }
        foreach (var step in steps)
        {
            if (!isHostRun(step))
            {
                var why = playFileStep(step, shell, places);
                if (why != null) return failed(why);
                continue;
            }
            var args = hostArgs(step).Select(shell.of).ToArray();
            var hostDll = Path.Combine(AppContext.BaseDirectory, "Play.dll");
            var (code, stdout, stderr) = run("dotnet", new[] { "exec", hostDll }.Concat(args).ToArray(), cwd, env);
            printed.Append(stdout).Append(stderr);
            if (code != 0 && !lines.Any(l => l.Contains(saysExitCode(code), StringComparison.Ordinal)))
                return failed($"exit code {code} from: {string.Join(' ', step)}");
        }
        File.WriteAllText(logFile, printed.ToString());
        var missing = findInOrder(printed.ToString(), lines);
        if (missing != null) return failed(missing);
        if (scriptProblem(printed.ToString(), lines) is { } problem) return failed(problem);
        return null;
    }

    /// <summary>Why what the runs printed shows a script that played less than its page says it shows, or
    /// null: a step still waiting when its run ended ("never met: input ...") or one that could not be done
    /// ("input: N of M steps done, K could not be done" with K above 0), unless a quoted line says so (a
    /// "never met" line for the first, the step's warning or such a count for the second).</summary>
    public static string? scriptProblem(string printed, IReadOnlyList<string> lines)
    {
        if (printed.Contains("never met: input ", StringComparison.Ordinal) && !lines.Any(l => l.Contains("never met", StringComparison.Ordinal)))
            return "a script's step was never met and the page does not say so";
        if (StepsNotDone.IsMatch(printed) && !lines.Any(l => StepsNotDone.IsMatch(l) || StepWarning.IsMatch(l) && !l.Contains("never met", StringComparison.Ordinal)))
            return "a script's step could not be done and the page does not say so";
        return null;
    }

    static readonly Regex StepsNotDone = new(@"steps done, [1-9][0-9]* could not be done", RegexOptions.CultureInvariant);

    /// <summary>The warning of a script's step that could not be done names the script and the step's line
    /// ("W input first-minute.input:6: +1 tap ...").</summary>
    static readonly Regex StepWarning = new(@"\.input:[0-9]+: ", RegexOptions.CultureInvariant);

    /// <summary>What a run that ends with another exit code than 0 prints about it, so a page can quote it.</summary>
    public static string saysExitCode(int code) => $"(exit code {code})";

    /// <summary>Null when every line is a piece of the log, each after the one before; else the first that is not.</summary>
    public static string? findInOrder(string log, IReadOnlyList<string> lines)
    {
        int from = 0;
        foreach (var line in lines)
        {
            int found = log.IndexOf(line, from, StringComparison.Ordinal);
            if (found < 0)
                return (log.IndexOf(line, StringComparison.Ordinal) >= 0 ? "out of order: " : "missing: ") + $"\"{line}\"";
            from = found + line.Length;
        }
        return null;
    }

    /// <summary>
    /// Why a command does not play as written in any order and beside anyone else's: null when its first step
    /// makes a folder of its own (`d=$(mktemp -d)`), it names no other absolute path and no variable but
    /// "$d", always in double quotes, each other step is one <paramref name="fileStep"/> allows, and each
    /// run is on that folder, fixes the clock and gives only options of <paramref name="known"/> that the
    /// host takes. The file steps but sed are played in <paramref name="places"/>, so the runs' options
    /// find the files they make.
    /// </summary>
    public static string? ownFolderProblem(string command, Places places, Func<string[], bool> fileStep, IReadOnlySet<string> known)
    {
        var steps = CommandRunner.steps(command);
        if (steps.Count == 0 || steps[0] is not [MakeFolder]) return $"the command does not start by making a folder of its own ({MakeFolder})";
        foreach (var (variable, inDoubleQuotes) in variables(command))
        {
            if (variable != Folder) return $"{variable}: a command names no variable but \"{Folder}\"";
            if (!inDoubleQuotes) return $"{variable} outside double quotes";
        }
        var shell = new Shell(places, "check-" + Guid.NewGuid().ToString("N")[..8]);
        int runs = 0;
        foreach (var step in steps)
        {
            var outside = step.FirstOrDefault(a => a.StartsWith('/'));
            if (outside != null) return $"{outside} lies outside \"{Folder}\"";
            if (!isHostRun(step))
            {
                if (!fileStep(step)) return "a step no test plays: " + string.Join(' ', step);
                var why = step[0] == "sed" ? null : playFileStep(step, shell, places);
                if (why != null) return why;
                continue;
            }
            runs++;
            var args = hostArgs(step);
            if (option(args, "--data") != Folder) return $"a run not on \"{Folder}\"";
            if (option(args, "--clock") == null) return "a run without --clock";
            var unknown = args.Where(a => a.StartsWith("--", StringComparison.Ordinal) && !known.Contains(a)).ToList();
            if (unknown.Count > 0) return "options the host does not know: " + string.Join(", ", unknown);
            if (Play.Options.parse(args.Select(shell.of).ToArray(), out var error) == null) return $"the host refuses '{string.Join(' ', args)}': {error}";
        }
        return runs > 0 ? null : "no run of the host";
    }

    /// <summary>
    /// Plays many commands side by side (each is its own processes on its own folders) in a fresh scratch
    /// folder, which <paramref name="play"/> is given; fails naming each command that failed and why. The
    /// scratch folder is removed when all went well, else kept for the logs the failures name.
    /// </summary>
    public static void assertAllPlay<T>(string what, IReadOnlyList<T> items, Func<T, string, string?> play) where T : notnull
    {
        Xunit.Assert.NotEmpty(items);
        var scratch = Directory.CreateTempSubdirectory(what + "-").FullName;
        var failures = new ConcurrentBag<string>();
        Parallel.ForEach(items, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 4) }, item =>
        {
            var why = play(item, scratch);
            if (why != null) failures.Add($"{item}: {why}");
        });
        Xunit.Assert.True(failures.IsEmpty, $"{failures.Count} of {items.Count} commands ({what}) failed:\n" + string.Join("\n\n", failures.OrderBy(f => f, StringComparer.Ordinal)));
        Directory.Delete(scratch, true);
    }

    static string tail(string log)
    {
        var lines = log.Split('\n');
        return "  ... " + string.Join("\n  ", lines.Skip(Math.Max(0, lines.Length - 12)));
    }

    static (int code, string stdout, string stderr) run(string program, string[] args, string cwd, Dictionary<string, string>? env)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = cwd };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(RunLimit)) { p.Kill(true); return (-1, outTask.Result, "the run did not end within " + RunLimit); }
        return (p.ExitCode, outTask.Result, errTask.Result);
    }
}
