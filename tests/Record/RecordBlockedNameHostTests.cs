using System.Globalization;
using Game;
using Tests.EngineLayer;
using Tests.Host;
using Tests.Platform;
using Xunit;

namespace Tests.SavedGame;

/// <summary>
/// The bundled game over five minutes of autoplay and two restarts, the second on a damaged record, with
/// something at one of the record's temporary names that no write can take away: every run exits 0, every
/// save lands and refreshes the copy, the damaged record is kept and listed, and the folder gains at most
/// the one name the blocker goes aside to. And a record the system will not let change beside its good
/// copy: every run exits 3, the player is told, and the copy stays at its name byte for byte.
/// </summary>
[Trait("Category", "Long")]
public class RecordBlockedNameHostTests
{
    /// <summary>A data folder a few seconds of play leave: the record and its copy; made once, copied by each row.</summary>
    static readonly Lazy<string> Played = new(() =>
    {
        var data = Directory.CreateTempSubdirectory("record-blocked-played-").FullName;
        // the writer thread folds writes handed over before the last one began, so a first run on a busy
        // machine may land a single write and keep no copy; a second run's first write keeps one
        for (int run = 0; run < 3 && !File.Exists(Path.Combine(data, ".rd", FileRecord.PREVIOUS_FILE)); run++)
            Assert.Equal(0, HostRunTests.runHost("--data", data, "--clock", "2026-01-05T10:00:0" + (4 * run), "--seconds", "4").code);
        Assert.True(File.Exists(Path.Combine(data, ".rd", FileRecord.PREVIOUS_FILE)), "three runs kept no copy");
        return data;
    });

    /// <summary>A data folder of its own holding the save folder <see cref="Played"/> left.</summary>
    internal static string layPlayed()
    {
        var data = Directory.CreateTempSubdirectory("record-blocked-").FullName;
        Directory.CreateDirectory(Path.Combine(data, ".rd"));
        foreach (var f in Directory.GetFiles(Path.Combine(Played.Value, ".rd")))
            File.Copy(f, Path.Combine(data, ".rd", Path.GetFileName(f)));
        return data;
    }

    static string[] names(string rd) => Directory.GetFileSystemEntries(rd).Select(p => Path.GetFileName(p)!).ToArray();

    static int age(string path) => int.Parse(RecordFiles.textsOf(path)[FileRecord.RECORD_AGE_KEY]!, CultureInfo.InvariantCulture);

    static bool whole(string path) => RecordChecksum.check(File.ReadAllBytes(path)) == RecordChecksum.Seal.Holds;

    public static TheoryData<string, string> Movable => RecordBlockedNameTests.Movable;

    public static TheoryData<string, string> Held => RecordBlockedNameTests.Held;

    [Theory]
    [MemberData(nameof(Movable))]
    [HeldData(nameof(Held))]
    public void a_blocker_at_a_temporary_name_of_the_record_costs_no_save_over_five_minutes_of_play_and_two_restarts(string at, string what)
    {
        var data = layPlayed();
        var rd = Path.Combine(data, ".rd");
        var record = Path.Combine(rd, FileRecord.RECORD_DATA_FILE);
        var copy = Path.Combine(rd, FileRecord.PREVIOUS_FILE);
        Blockers.put(Path.Combine(rd, at), what);
        var before = names(rd);
        try
        {
            // each run: exit 0, no save failed, no copy or list left unwritten, and the copy refreshed, older
            // than the record
            void run(string why, params string[] args)
            {
                int copyBefore = age(copy);
                var (code, stdout, _) = HostRunTests.runHost(args.Concat(new[] { "--data", data }).ToArray());
                Assert.True(code == 0, why + ": exit " + code + "\n" + stdout[^Math.Min(stdout.Length, 3000)..]);
                foreach (var line in new[] { "writing the record failed", "cannot be kept", "could not list", "cannot be written" })
                    Assert.False(stdout.Contains(line, StringComparison.Ordinal), why + ": " + line);
                Assert.True(whole(record) && whole(copy), why + ": the record or its copy is not whole");
                Assert.True(age(copy) < age(record) && age(copy) > copyBefore, why + ": the copy is of age " + age(copy) + " (" + copyBefore + " before the run), the record " + age(record));
            }
            run("five minutes of autoplay", "--autoplay", "--seed", "7", "--seconds", "300", "--clock", "2026-01-05T10:01:00", "--quiet");
            run("the first restart", "--clock", "2026-01-05T10:07:00", "--seconds", "3");
            var damaged = RecordStartStopTests.digitChanged(File.ReadAllBytes(record), mItem.RECORD_KEY);
            File.WriteAllBytes(record, damaged);
            run("the restart on a damaged record", "--clock", "2026-01-05T10:08:00", "--seconds", "3");

            var kept = KeptCopies.parse(File.ReadAllText(Path.Combine(rd, FileRecord.KEPT_LIST_FILE)), FileRecord.RECORD_DATA_FILE + ".");
            Assert.Equal(damaged, File.ReadAllBytes(Path.Combine(rd, Assert.Single(kept))));
            var gained = names(rd).Except(before).Except(kept).Where(n => n != FileRecord.KEPT_LIST_FILE).ToArray();
            Assert.True(gained.Length <= 1, gained.Length + " files gained: " + string.Join(", ", gained));
        }
        finally
        {
            HeldFiles.releaseAll(rd);
            Directory.Delete(data, true);
        }
    }

    public static TheoryData<string> HeldKinds => RecordBlockedNameTests.HeldKinds;

    [Theory]
    [HeldData(nameof(HeldKinds))]
    public void a_record_that_cannot_be_replaced_ends_every_run_unsaved_told_and_leaves_its_good_copy_at_its_name(string what)
    {
        var data = layPlayed();
        var rd = Path.Combine(data, ".rd");
        var copy = File.ReadAllBytes(Path.Combine(rd, FileRecord.PREVIOUS_FILE));
        HeldFiles.put(Path.Combine(rd, FileRecord.RECORD_DATA_FILE), what, content: null);
        var before = names(rd).Order(StringComparer.Ordinal).ToArray();
        try
        {
            foreach (var clock in new[] { "2026-01-05T10:01:00", "2026-01-05T10:02:00" })
            {
                var (code, stdout, _) = HostRunTests.runHost("--data", data, "--clock", clock, "--seconds", "4");
                Assert.Equal(3, code);
                Assert.Contains("FileRecord: the player is told the game cannot save", stdout);
                Assert.Equal(copy, File.ReadAllBytes(Path.Combine(rd, FileRecord.PREVIOUS_FILE)));
                Assert.Equal(before, names(rd).Order(StringComparer.Ordinal));
            }
        }
        finally
        {
            HeldFiles.releaseAll(rd);
            Directory.Delete(data, true);
        }
    }
}
