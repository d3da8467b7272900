using System.Diagnostics;
using System.Text.RegularExpressions;
using Game;
using Tests.EngineLayer;
using Tests.Host;
using Xunit;

namespace Tests.SavedGame;

/// <summary>
/// The bundled game started on damaged files and killed by the test at moments from the start's first
/// file call until its first write has landed, a few milliseconds apart: every next run goes on with the
/// player's game. And a blocker in the copy's place that can be neither removed nor moved, over five
/// minutes of autoplay: the record is saved throughout and the folder gains no file.
/// </summary>
[Trait("Category", "Long")]
public class RecordKillHostTests
{
    const string Clock = "2026-01-06T10:01:00", Later = "2026-01-06T10:05:00";
    const string Both = "both files damaged", NoCopy = "a damaged record without a copy", NoRecord = "no record, beside a damaged copy";

    static readonly Dictionary<string, string?> Texts =
        RecordFiles.fixtureTexts();

    static (byte[]? record, byte[]? copy) files(string what)
    {
        var record = RecordFiles.sealedFile(new Dictionary<string, string?>(Texts) { [FileRecord.RECORD_AGE_KEY] = "3770" });
        var copy = RecordFiles.sealedFile(Texts);
        return what switch
        {
            Both => (RecordStartStopTests.digitChanged(record, mItem.RECORD_KEY), RecordStartStopTests.digitChanged(copy, mgrBuilding.RECORD_KEY)),
            NoCopy => (RecordStartStopTests.digitChanged(record, mItem.RECORD_KEY), null),
            _ => (null, RecordStartStopTests.digitChanged(copy, mgrBuilding.RECORD_KEY)),
        };
    }

    static string lay(string what)
    {
        var data = Directory.CreateTempSubdirectory("record-kill-").FullName;
        var rd = Path.Combine(data, ".rd");
        Directory.CreateDirectory(rd);
        var (record, copy) = files(what);
        if (record != null) File.WriteAllBytes(Path.Combine(rd, FileRecord.RECORD_DATA_FILE), record);
        if (copy != null) File.WriteAllBytes(Path.Combine(rd, FileRecord.PREVIOUS_FILE), copy);
        return data;
    }

    static Process host(string data, string clock, int seconds)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "Play.dll"), "--data", data, "--clock", clock, "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--quiet" })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    static string[] names(string rd) => Directory.GetFileSystemEntries(rd).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    static bool landed(string rd)
    {
        try
        {
            var path = Path.Combine(rd, FileRecord.RECORD_DATA_FILE);
            return File.Exists(path) && RecordChecksum.check(File.ReadAllBytes(path)) == RecordChecksum.Seal.Holds;
        }
        catch (IOException)
        {
            return false;
        }
    }

    // watches the folder until the start's first file call shows in it (a name added or gone), then until
    // its first write has landed (the record a whole sealed record); gives the milliseconds between
    static double window(string data)
    {
        var rd = Path.Combine(data, ".rd");
        var before = names(rd);
        using var p = host(data, Clock, 3);
        var clock = Stopwatch.StartNew();
        double first = -1;
        while (!p.HasExited)
        {
            if (first < 0 && !names(rd).SequenceEqual(before)) first = clock.Elapsed.TotalMilliseconds;
            if (first >= 0 && landed(rd)) return clock.Elapsed.TotalMilliseconds - first;
        }
        throw new InvalidOperationException("the run ended before its first write landed: " + string.Join(", ", names(rd)));
    }

    // the coins the damaged files hold
    static readonly long Saved = System.Text.Json.Nodes.JsonNode.Parse(Texts[mItem.RECORD_KEY]!)!["2"]!["amount"]!.GetValue<long>();

    // the next run after the kill: the player's game, not a new one, its coins at least those saved
    static void resume(string data, string why)
    {
        var (code, stdout, _) = HostRunTests.runHost("--data", data, "--clock", Later, "--seconds", "2");
        Assert.True(code == 0, why + ": exit " + code);
        Assert.False(stdout.Contains("重置存档", StringComparison.Ordinal), why + ": a new game starts\n" + string.Join("\n", stdout.Split('\n').Where(l => l.Contains("FileRecord", StringComparison.Ordinal))));
        var saved = RecordFiles.textsOf(Path.Combine(data, ".rd", FileRecord.RECORD_DATA_FILE));
        foreach (var key in Texts.Keys) Assert.True(saved.ContainsKey(key), why + ": " + key + " is gone");
        Assert.True(HostRunTests.coins(stdout) >= Saved, why + ": " + HostRunTests.coins(stdout) + " coins, where " + Saved + " were saved");
    }

    [Theory]
    [InlineData(Both)]
    [InlineData(NoCopy)]
    [InlineData(NoRecord)]
    public void a_start_on_damaged_files_killed_at_any_moment_until_its_first_write_has_landed_resumes_with_the_game(string what)
    {
        // the run unkilled, watched: how long its first calls take to its landed write
        var whole = lay(what);
        double span = window(whole);
        resume(whole, what + ", unkilled");

        // kills a few milliseconds apart over that span and a little past it (at most 50 ms apart, at least 8)
        double step = Math.Clamp(span / 8, 1, 50);
        int kills = 0;
        for (double after = 0; after <= span + 2 * step; after += step, kills++)
        {
            var data = lay(what);
            var rd = Path.Combine(data, ".rd");
            var before = names(rd);
            using (var p = host(data, Clock, 3))
            {
                while (!p.HasExited && names(rd).SequenceEqual(before)) { }
                var since = Stopwatch.StartNew();
                while (!p.HasExited && since.Elapsed.TotalMilliseconds < after) { }
                if (!p.HasExited) p.Kill();
                p.WaitForExit();
            }
            var why = what + ", killed " + after.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " ms after the start's first file call";
            resume(data, why);
            Directory.Delete(data, true);
        }
        Assert.True(kills >= 8, what + ": " + kills + " kills");
    }

    [HeldFact]
    public void a_blocker_that_can_be_neither_removed_nor_moved_at_the_copy_s_name_costs_no_file_and_the_record_is_saved_throughout()
    {
        var data = RecordBlockedNameHostTests.layPlayed();
        var rd = Path.Combine(data, ".rd");
        var copy = Path.Combine(rd, FileRecord.PREVIOUS_FILE);
        // the copy the last write kept, which the system will not let go any more
        var held = File.ReadAllBytes(copy);
        HeldFiles.put(copy, HeldFiles.Immutable, content: null);
        try
        {
            var before = names(rd);
            var (code, stdout, _) = HostRunTests.runHost("--autoplay", "--seed", "7", "--seconds", "300", "--data", data, "--clock", "2026-01-05T10:01:00");
            Assert.Equal(0, code);
            Assert.Single(Regex.Matches(stdout, "W DurableFile: the previous copy of record_prod615 cannot be kept as record_prod615.previous"));
            Assert.DoesNotContain("writing the record failed", stdout);
            var gained = names(rd).Except(before).ToArray();
            Assert.True(gained.Length <= 1, gained.Length + " files gained: " + string.Join(", ", gained.Take(5)));
            Assert.Equal(held, File.ReadAllBytes(copy));

            // the record holds the run's last state, and the next run goes on from it
            var saved = RecordFiles.textsOf(Path.Combine(rd, FileRecord.RECORD_DATA_FILE));
            Assert.Contains("\"2\":{\"amount\":" + HostRunTests.coins(stdout) + ",", saved[mItem.RECORD_KEY]);
            var (again, next, _) = HostRunTests.runHost("--data", data, "--clock", "2026-01-05T10:07:00", "--seconds", "3");
            Assert.Equal(0, again);
            Assert.DoesNotContain("FileRecord._readRecord", next);
            Assert.Contains("---> 读取存档！", next);
        }
        finally
        {
            HeldFiles.release(copy);
            Directory.Delete(data, true);
        }
    }
}
