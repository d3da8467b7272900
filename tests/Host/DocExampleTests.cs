using System.Text.RegularExpressions;
using Xunit;

namespace Tests.Host;

/// <summary>
/// The example commands of README.md, docs/*.md and content/Play/README.md. An example is a code block that runs the host; its
/// lines play one after the other. The paragraph after it that starts with "Prints:" holds, as code
/// spans, pieces of what its runs print, in order (a script's step that could not be done or was left
/// waiting among them, <see cref="CommandRunner.scriptProblem"/>); a line "&lt;!-- by hand --&gt;" between the two marks an
/// example too long for the suite (it is checked by hand before a change to it lands).
/// </summary>
public static class DocExamples
{
    public const string ScriptsPage = "content/Play/README.md";
    public const string PrintsMark = "Prints:";
    public const string ByHandMark = "<!-- by hand -->";
    /// <summary>The README's first command: the one example on the default data folder, as a newcomer types it.</summary>
    public const string SetUpCommand = "dotnet run --project src/Play -- --autoplay --seed 7 --clock 2026-01-05T10:00:00 --quiet";
    public const string TimelineHead = "autoplay timeline:";
    /// <summary>What a newcomer's terminal shows above the timeline the README points to: a screenful at most.</summary>
    public const int MostLinesBeforeTimeline = 20;
    public const string TestCommand = "bash .ci/run";
    public const string FreshMachineHeading = "## On a fresh machine";

    public sealed record Example(string file, int lineNo, string command, IReadOnlyList<string> lines, bool byHand)
    {
        public IReadOnlyList<string[]> steps => CommandRunner.steps(command);

        public bool isSetUp => command == SetUpCommand;

        /// <summary>A name for its log, current folder and own folder: its page and line ("docs-runs-120").</summary>
        public string name => isSetUp ? "set-up" : $"{Path.ChangeExtension(file, null).Replace('/', '-')}-{lineNo}";

        public override string ToString() => $"{file}:{lineNo}";
    }

    public static string root() => RepoPaths.root();

    /// <summary>Why the set-up command's log does not open with what a newcomer reads first (the
    /// timeline, the summary and the closing lines), or null.</summary>
    public static string? setUpLogProblem(string log)
    {
        int at = log.IndexOf(TimelineHead, StringComparison.Ordinal);
        if (at < 0) return $"no \"{TimelineHead}\" in the set-up command's log";
        int before = log.AsSpan(0, at).Count('\n');
        return before <= MostLinesBeforeTimeline ? null
            : $"the set-up command prints {before} lines before \"{TimelineHead}\"; a newcomer reads at most {MostLinesBeforeTimeline} there (the whole log is one option away)";
    }

    /// <summary>README.md, the pages under docs/ and the scripts' page, as paths relative to the checkout.</summary>
    public static List<string> pages() =>
        new[] { "README.md" }.Concat(Directory.GetFiles(Path.Combine(root(), "docs"), "*.md").Order(StringComparer.Ordinal)
            .Select(f => Path.GetRelativePath(root(), f).Replace('\\', '/'))).Append(ScriptsPage).ToList();

    static readonly Regex CodeSpan = new("`([^`]+)`", RegexOptions.CultureInvariant);

    public static List<string> spans(string text) => CodeSpan.Matches(text).Select(m => m.Groups[1].Value).ToList();

    /// <summary>The code blocks of a page (indented by four blanks, or fenced), with the line number of their first line.</summary>
    public static List<(int lineNo, List<string> lines, int next)> blocks(string markdown)
    {
        var text = markdown.Replace("\r", "").Split('\n');
        var found = new List<(int, List<string>, int)>();
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i].TrimStart().StartsWith("```", StringComparison.Ordinal))
            {
                int start = i + 1, end = start;
                while (end < text.Length && !text[end].TrimStart().StartsWith("```", StringComparison.Ordinal)) end++;
                found.Add((start + 1, text[start..Math.Min(end, text.Length)].ToList(), end + 1));
                i = end;
            }
            else if (text[i].StartsWith("    ", StringComparison.Ordinal) && text[i].Trim().Length > 0 && (i == 0 || text[i - 1].Trim().Length == 0))
            {
                int start = i;
                while (i < text.Length && text[i].StartsWith("    ", StringComparison.Ordinal)) i++;
                found.Add((start + 1, text[start..i].Select(l => l[4..]).ToList(), i));
                i--;
            }
        }
        return found;
    }

    public static List<Example> read(string file, string markdown)
    {
        var text = markdown.Replace("\r", "").Split('\n');
        var examples = new List<Example>();
        foreach (var (lineNo, lines, next) in blocks(markdown))
        {
            var command = string.Join("\n", lines).Trim();
            if (!command.Contains(CommandRunner.HostCommandText, StringComparison.Ordinal)) continue;
            int j = next;
            while (j < text.Length && text[j].Trim().Length == 0) j++;
            bool byHand = j < text.Length && text[j].Trim() == ByHandMark;
            if (byHand) for (j++; j < text.Length && text[j].Trim().Length == 0; j++) { }
            var quoted = new List<string>();
            if (j < text.Length && text[j].StartsWith(PrintsMark, StringComparison.Ordinal))
                for (; j < text.Length && text[j].Trim().Length > 0; j++) quoted.AddRange(spans(text[j]));
            examples.Add(new Example(file, lineNo, command, quoted, byHand));
        }
        return examples;
    }

    public static List<Example> all() => pages().SelectMany(p => read(p, File.ReadAllText(Path.Combine(root(), p)))).ToList();

    /// <summary>The options the host parses: the case labels of its parser.</summary>
    public static SortedSet<string> parsedOptions()
    {
        var source = File.ReadAllText(Path.Combine(root(), "src", "Play", "Options.cs"));
        return new SortedSet<string>(Regex.Matches(source, "case \"(-[-a-z]+)\":").Select(m => m.Groups[1].Value), StringComparer.Ordinal);
    }

    public const string OptionsHeader = "| option | default | what it does |";

    /// <summary>The options the README's table names: the words starting with '-' in each row's first cell.</summary>
    public static SortedSet<string> tabledOptions(string readme)
    {
        var text = readme.Replace("\r", "").Split('\n');
        int at = Array.FindIndex(text, l => l.Trim() == OptionsHeader);
        var named = new SortedSet<string>(StringComparer.Ordinal);
        if (at < 0) return named;
        for (int i = at + 2; i < text.Length && text[i].StartsWith('|'); i++)
        {
            var first = text[i].Split('|')[1];
            foreach (var span in spans(first))
                foreach (var word in span.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                    if (word.StartsWith('-')) named.Add(word);
        }
        return named;
    }
}

/// <summary>Plays every example of the pages as written and finds the lines its text quotes.</summary>
[Trait("Category", "Long")]
public sealed class DocExampleTests
{
    [Fact]
    public void every_example_of_the_pages_ends_well_and_prints_what_its_text_quotes()
    {
        var repo = DocExamples.root();
        CommandRunner.assertAllPlay("doc-examples", DocExamples.all().Where(e => !e.byHand).ToList(), (ex, scratch) =>
            CommandRunner.play(ex.name, ex.steps, ex.lines, new CommandRunner.Places(scratch, repo))
            ?? (ex.isSetUp ? DocExamples.setUpLogProblem(File.ReadAllText(Path.Combine(scratch, ex.name + ".log"))) : null));
    }
}
