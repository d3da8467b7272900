using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Tests.Host;

/// <summary>
/// Plays commands that a page shows as a reader would type them at the repository's root: each run of
/// the host as the built host in a process of its own, and the few file steps around the runs. The
/// page's folders (those under one prefix, such as "/tmp/doc-") are played below a scratch folder, so a
/// run of the suite never meets a reader's folders or another run's; `content/` paths are the checkout's.
/// </summary>
public static class CommandRunner
{
    public static readonly string[] HostCommand = { "dotnet", "run", "--project", "src/Play", "--" };
    public const string HostCommandText = "dotnet run --project src/Play --";
    static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(5);

    /// <summary>Where a page's commands play: its folders under <see cref="prefix"/> below <see cref="scratch"/>, its `content/` paths in <see cref="repo"/>.</summary>
    public sealed record Places(string prefix, string scratch, string repo)
    {
        public string of(string arg) =>
            arg.StartsWith(prefix, StringComparison.Ordinal) ? Path.Combine(scratch, arg[(prefix.LastIndexOf('/') + 1)..])
            : arg.StartsWith("content/", StringComparison.Ordinal) ? Path.Combine(repo, arg)
            : arg;

        /// <summary>The current folder of one command's runs (pictures named without a folder land there); its
        /// default data folder lies below it, so a run without --data starts afresh too.</summary>
        public string cwd(string name) => Path.Combine(scratch, "cwd-" + name);
    }

    /// <summary>
    /// The steps of a command: its lines and its `&amp;&amp;` separate them; words are split at blanks, and
    /// '...' or "..." keeps what it holds as written (no escapes, no variables: pages show plain commands).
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
            foreach (char c in line)
            {
                if (quote != '\0') { if (c == quote) quote = '\0'; else word.Append(c); continue; }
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

    public static bool isHostRun(string[] step) => step.Length >= HostCommand.Length && step.Take(HostCommand.Length).SequenceEqual(HostCommand);

    public static string[] hostArgs(string[] step) => step.Skip(HostCommand.Length).ToArray();

    /// <summary>The value of an option in a run's arguments; null when it is not given.</summary>
    public static string? option(string[] args, string name)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    /// <summary>Whether a step other than a run is one this runner plays: rm -rf, mkdir -p, touch, echo ... &gt; FILE, sed -i EXPR FILE.</summary>
    public static bool isFileStep(string[] step) =>
        step is ["rm", "-rf", _] or ["mkdir", "-p", _] or ["touch", _] or ["sed", "-i", _, _]
        || (step.Length >= 3 && step[0] == "echo" && step[^2] == ">");

    /// <summary>Plays one file step; null when it went well, else why not.</summary>
    public static string? playFileStep(string[] step, Places places)
    {
        string at(int i) => places.of(step[i]);
        switch (step)
        {
            case ["rm", "-rf", _]:
                if (Directory.Exists(at(2))) Directory.Delete(at(2), true);
                else if (File.Exists(at(2))) File.Delete(at(2));
                return null;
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
    /// with exit code 0 and every line was found (with <paramref name="scriptsEnd"/>, also no script was left
    /// waiting when its run ended, unless a line says so); else what went wrong. What the runs printed is kept in
    /// the scratch folder as NAME.log.
    /// </summary>
    public static string? play(string name, IReadOnlyList<string[]> steps, IReadOnlyList<string> lines, Places places,
        bool scriptsEnd = false)
    {
        var cwd = places.cwd(name);
        Directory.CreateDirectory(cwd);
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
                var why = playFileStep(step, places);
                if (why != null) return failed(why);
                continue;
            }
            var args = hostArgs(step).Select(places.of).ToArray();
            var hostDll = Path.Combine(AppContext.BaseDirectory, "Play.dll");
            var (code, stdout, stderr) = run("dotnet", new[] { "exec", hostDll }.Concat(args).ToArray(), cwd, env);
            printed.Append(stdout).Append(stderr);
            if (code != 0) return failed($"exit code {code} from: {string.Join(' ', step)}");
        }
        File.WriteAllText(logFile, printed.ToString());
        var missing = findInOrder(printed.ToString(), lines);
        if (missing != null) return failed(missing);
        // a script still waiting when its run ended played less than the page says it shows
        if (scriptsEnd && printed.ToString().Contains("never met: input ", StringComparison.Ordinal)
            && !lines.Any(l => l.Contains("never met", StringComparison.Ordinal)))
            return failed("a script's step was never met and the page does not say so");
        return null;
    }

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
    /// Why a command does not play as written in any order: null when its first step empties a folder
    /// PREFIX-NAME not yet in <paramref name="taken"/>, every /tmp/ path it names lies below that folder,
    /// each other step is one <paramref name="fileStep"/> allows, and each run is on that folder, fixes
    /// the clock and gives only options of <paramref name="known"/> that the host takes. The file steps
    /// but sed are played in <paramref name="places"/>, so the runs' options find the files they make.
    /// </summary>
    public static string? ownFolderProblem(IReadOnlyList<string[]> steps, Places places, Func<string[], bool> fileStep, IReadOnlySet<string> known, ISet<string> taken)
    {
        var folder = steps.Count > 0 && steps[0] is ["rm", "-rf", var f] ? f : "";
        if (!Regex.IsMatch(folder, "^" + Regex.Escape(places.prefix) + "[a-z0-9-]+$")) return $"the command does not start by emptying a folder {places.prefix}NAME";
        if (!taken.Add(folder)) return $"{folder} is another command's folder";
        int runs = 0;
        foreach (var step in steps)
        {
            var outside = step.FirstOrDefault(a => a.StartsWith("/tmp/", StringComparison.Ordinal) && a != folder && !a.StartsWith(folder + "/", StringComparison.Ordinal));
            if (outside != null) return $"{outside} lies outside {folder}";
            if (!isHostRun(step))
            {
                if (!fileStep(step)) return "a step no test plays: " + string.Join(' ', step);
                var why = step[0] == "sed" ? null : playFileStep(step, places);
                if (why != null) return why;
                continue;
            }
            runs++;
            var args = hostArgs(step);
            if (option(args, "--data") != folder) return $"a run not on {folder}";
            if (option(args, "--clock") == null) return "a run without --clock";
            var unknown = args.Where(a => a.StartsWith("--", StringComparison.Ordinal) && !known.Contains(a)).ToList();
            if (unknown.Count > 0) return "options the host does not know: " + string.Join(", ", unknown);
            if (Play.Options.parse(args.Select(places.of).ToArray(), out var error) == null) return $"the host refuses '{string.Join(' ', args)}': {error}";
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
