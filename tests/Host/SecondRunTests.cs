/*
 * Compares two ways of playing the same minute: in this process after another run has already been
 * made, and in a fresh process. The first run is there only to leave its traces in static state,
 * and its output is thrown away. The second run and the fresh process then get the same seed,
 * clock and length, and their logs and saved records must agree. With a shared folder both also
 * start from the game the first run saved.
 */
using Tests.SavedGame;
using Xunit;

namespace Tests.Host;

/// <summary>
/// Whatever a run leaves in class-wide state shows at once: a minute of autoplay, then a second run in
/// the same process, played and saved exactly as a fresh process plays and saves it.
/// </summary>
public class SecondRunTests
{
    /// <summary>
    /// Seed and clock are pinned, since a difference in either could change the play and hide what
    /// the test looks for.
    /// </summary>
    static string[] args(string data, string clock, string seconds) =>
        new[] { "--autoplay", "--seed", "7", "--clock", clock, "--seconds", seconds, "--data", data };

    static string record(string data) => Path.Combine(data, ".rd", "record_prod615");

    /// <summary>
    /// Takes out what may rightly differ between two equal runs: line endings, the speed and the
    /// data folder's own path.
    /// </summary>
    static string normal(string stdout, string data) => HostRunTests.withoutSpeed(stdout.Replace("\r\n", "\n")).Replace(data, "<data>");

    static string inProcess(string[] a, string data)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.True(Play.Host.run(a, stdout, stderr) == 0, stderr.ToString());
        return normal(stdout.ToString(), data);
    }

    /// <summary>
    /// Finds the first line that differs, to show that pair instead of two whole logs. If one log
    /// is only the start of the other, the loop stops at the shorter one's end; the lengths then
    /// disagree and "&lt;end&gt;" stands for the missing line.
    /// </summary>
    static void sameLines(string fresh, string again)
    {
        var f = fresh.Split('\n');
        var a = again.Split('\n');
        int at = 0;
        while (at < f.Length && at < a.Length && f[at] == a[at]) at++;
        Assert.True(at == f.Length && at == a.Length,
            "the second run differs from a fresh process at line " + (at + 1) + ":\n  fresh:  " +
            (at < f.Length ? f[at] : "<end>") + "\n  second: " + (at < a.Length ? a[at] : "<end>"));
    }

    /// <summary>
    /// Goes key by key first so that a failure names the entry, with a key missing on one side read
    /// as null. The last check on the whole text catches what the entries do not show.
    /// </summary>
    static void sameRecord(string fresh, string again)
    {
        var f = RecordFiles.texts(fresh);
        var a = RecordFiles.texts(again);
        foreach (var key in f.Keys.Union(a.Keys))
            Assert.True(f.GetValueOrDefault(key) == a.GetValueOrDefault(key),
                "the second run saved \"" + key + "\" otherwise:\n  fresh:  " + f.GetValueOrDefault(key) + "\n  second: " + a.GetValueOrDefault(key));
        Assert.Equal(fresh, again);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void a_second_run_in_the_same_process_logs_and_saves_what_a_fresh_process_does(bool sameFolder)
    {
        var first = Directory.CreateTempSubdirectory("second-run-").FullName;
        var second = sameFolder ? first : Directory.CreateTempSubdirectory("second-run-").FullName;
        var fresh = Directory.CreateTempSubdirectory("second-run-").FullName;
        try
        {
            inProcess(args(first, "2026-01-05T10:00:00", "60"), first);
            // the fresh process goes on from what the first run saved when the second run does
            if (sameFolder) Folders.copy(first, fresh);
            // In the shared folder the second run starts five minutes later by the clock, as a
            // player coming back would. The copy above has to come before it, as that run writes
            // to the folder.
            var clock = sameFolder ? "2026-01-05T10:05:00" : "2026-01-05T10:00:00";
            var host = HostRunTests.runHost(args(fresh, clock, "60"));
            Assert.Equal(0, host.code);
            var again = inProcess(args(second, clock, "60"), second);
            sameLines(normal(host.stdout, fresh), again);
            sameRecord(File.ReadAllText(record(fresh)), File.ReadAllText(record(second)));
        }
        finally
        {
            // With a shared folder first and second are the same path, and deleting it twice would
            // throw.
            foreach (var d in new[] { first, second, fresh }.Distinct()) Directory.Delete(d, true);
        }
    }
}
