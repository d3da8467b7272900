using Engine;
using Game;
using Tests.EngineLayer;
using Tests.State;
using Xunit;

namespace Tests.SavedGame;

/// <summary>
/// A start on damaged files stopped after each of its file calls in turn, from its first until its
/// first write has landed and the damaged files it read have left their names: once as a kill (the
/// folder as the calls left it) and once as a power cut (the folder as the disk holds it), on a folder
/// that holds no kept copy and on one that holds three already. After every stop a start on what is left
/// reads every owner the first read held, tells the player where it reads damage, and the damaged files'
/// bytes are still in the folder; every file under a kept name is listed, at most three, none kept twice.
/// </summary>
public class RecordStartStopTests
{
    static readonly DateTime Start = RecordCopySweepTests.Start;

    const string Both = "both files damaged", NoCopy = "a damaged record without a copy", NoRecord = "no record, beside a damaged copy",
        BesideCopy = "a damaged record beside a whole copy", CutBesideCopy = "NULs where a power cut left the record, beside a whole copy",
        BesideRecord = "a damaged copy beside a whole record";

    /// <summary>One digit of a value changed in the owner's text: the checksum fails, the text still reads whole.</summary>
    internal static byte[] digitChanged(byte[] file, string key)
    {
        int at = file.AsSpan().IndexOf(System.Text.Encoding.UTF8.GetBytes("\"" + key + "\":\""));
        at += file.AsSpan(at).IndexOf("\\\":"u8);
        while (!char.IsAsciiDigit((char)file[at])) at++;
        var g = (byte[])file.Clone();
        g[at] = (byte)(g[at] == (byte)'9' ? '1' : g[at] + 1);
        return g;
    }

    static (byte[]? record, byte[]? copy) files(string what) => what switch
    {
        Both => (digitChanged(RecordCopySweepTests.Record, mItem.RECORD_KEY), digitChanged(RecordCopySweepTests.Copy, mgrBuilding.RECORD_KEY)),
        NoCopy => (digitChanged(RecordCopySweepTests.Record, mItem.RECORD_KEY), null),
        BesideCopy => (digitChanged(RecordCopySweepTests.Record, mItem.RECORD_KEY), RecordCopySweepTests.Copy),
        CutBesideCopy => (new byte[RecordCopySweepTests.Record.Length], RecordCopySweepTests.Copy),
        BesideRecord => (RecordCopySweepTests.Record, digitChanged(RecordCopySweepTests.Copy, mgrBuilding.RECORD_KEY)),
        _ => (null, digitChanged(RecordCopySweepTests.Copy, mgrBuilding.RECORD_KEY)),
    };

    public static TheoryData<string, bool, bool> Rows()
    {
        var rows = new TheoryData<string, bool, bool>();
        foreach (var what in new[] { Both, NoCopy, NoRecord, BesideCopy, CutBesideCopy, BesideRecord })
            foreach (var powerCut in new[] { false, true })
                foreach (var threeKept in new[] { false, true })
                    rows.Add(what, powerCut, threeKept);
        return rows;
    }

    static string folder(StateRig rig) => Path.GetDirectoryName(rig.platform.recordFile)!;

    /// <summary>Copies kept by earlier starts, listed, oldest first.</summary>
    static readonly string[] Kept = { "damaged.2026-01-01_10-00-00.000", "version.2026-01-02_10-00-00.000", "damaged.2026-01-03_10-00-00.000" };

    static void lay(StateRig rig, byte[]? record, byte[]? copy, bool threeKept)
    {
        RecordCopySweepTests.lay(rig, record, copy);
        if (!threeKept) return;
        var names = Kept.Select(k => FileRecord.RECORD_DATA_FILE + "." + k).ToArray();
        foreach (var n in names) File.WriteAllText(rig.platform.rd(n), "kept by an earlier start as " + n);
        File.WriteAllText(rig.platform.rd(FileRecord.KEPT_LIST_FILE), string.Join(";", names));
    }

    static readonly System.Text.RegularExpressions.Regex KeptName =
        new(@"^record_prod615\.(damaged|version|not-utf8|large|copy|unreadable)\.\d{4}-\d\d-\d\d_\d\d-\d\d-\d\d\.\d{3}(-\d+)?$");

    /// <summary>Why the folder's kept copies escape the rotation, null where none does: a file under a
    /// kept name the list does not name, more than three, or the same bytes kept twice.</summary>
    internal static string? keptOutOfRotation(string folder)
    {
        var kept = Directory.GetFileSystemEntries(folder).Select(f => Path.GetFileName(f)!).Where(n => KeptName.IsMatch(n)).Order(StringComparer.Ordinal).ToArray();
        var listPath = Path.Combine(folder, FileRecord.KEPT_LIST_FILE);
        var listed = File.Exists(listPath) ? File.ReadAllText(listPath).Split(';') : Array.Empty<string>();
        var unlisted = kept.Except(listed).ToArray();
        if (unlisted.Length > 0) return "not listed: " + string.Join(", ", unlisted) + " (the list: " + string.Join(";", listed) + ")";
        if (kept.Length > FileRecord.KEPT_MAX) return kept.Length + " kept: " + string.Join(", ", kept);
        // files with bytes: what is no file (a FIFO, a device) is never opened
        var files = kept.Where(n => File.Exists(Path.Combine(folder, n)) && new FileInfo(Path.Combine(folder, n)).Length > 0).ToArray();
        var twice = files.GroupBy(n => Convert.ToHexString(File.ReadAllBytes(Path.Combine(folder, n)))).Where(g => g.Count() > 1).Select(g => string.Join(" and ", g)).ToArray();
        return twice.Length > 0 ? "kept twice: " + string.Join("; ", twice) : null;
    }

    // the start, with a change to write where it read a whole record
    static void start(StateRig rig)
    {
        rig.begin("{}", Start);
        FileRecord.markFlush();
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void a_start_on_damaged_files_stopped_after_any_file_call_leaves_a_start_that_reads_every_owner_it_read(string what, bool powerCut, bool threeKept)
    {
        var (record, copy) = files(what);
        var damaged = new[] { record, copy }.Where(f => f != null).ToArray();

        // the start as it runs unstopped: what it read, what it wrote, and its calls
        Dictionary<string, string?> read, written;
        int calls;
        List<string> heard;
        using (var whole = new StateRig())
        {
            lay(whole, record, copy, threeKept);
            using var all = new FileStop(folder(whole));
            start(whole);
            read = RecordFiles.texts(FileRecord.encode());
            TestWorld.seconds(1.6);
            Assert.True(FileRecord.writeCount == 1, what + ": no write landed");
            written = RecordFiles.textsOf(whole.platform.recordFile);
            calls = all.made;
            heard = all.heardCalls;
        }
        Assert.True(calls >= 4, what + ": " + string.Join("; ", heard));

        for (int n = 0; n < calls; n++)
        {
            using var rigN = new StateRig();
            lay(rigN, record, copy, threeKept);
            using (new FileStop(folder(rigN), n, powerCut))
            {
                start(rigN);
                TestWorld.seconds(1.6);
            }
            var at = what + (powerCut ? ", the power cut" : ", killed") + (threeKept ? ", three kept already" : "") + " after " + n + " calls (the next: " + heard[n] + ")";

            using var log = new LogRecorder();
            rigN.begin("{}", Start.AddMinutes(1));
            foreach (var (key, text) in read)
            {
                var got = FileRecord.getData(key);
                Assert.True(got == text || got == written[key], at + ": " + key + " reads " + got + "\n" + string.Join("\n", log.messages));
            }
            // read from damaged files, or from the copy beside a damaged record: told; a record read whole
            // (beside a damaged copy the write has not removed yet) loses nothing: not told
            bool damage = FileRecord.readFromDamage || log.contains("its previous copy is read");
            TestWorld.seconds(0.6);
            Assert.True((damage ? 1 : 0) == rigN.tips.Count, at + ": told " + rigN.tips.Count + " times\n" + string.Join("\n", log.messages));
            // what the damaged files held is still in the folder, at their names or kept
            var left = Directory.GetFiles(folder(rigN)).Select(File.ReadAllBytes).ToList();
            foreach (var f in damaged) Assert.True(left.Any(l => l.AsSpan().SequenceEqual(f)), at + ": a damaged file's bytes are gone");
            var escaped = keptOutOfRotation(folder(rigN));
            Assert.True(escaped == null, at + ": " + escaped);
        }
    }

    // What cannot be read at the record's name, beside a whole copy: a FIFO, then a file whose reads are
    // refused, each at three starts stopped before their first write: each is kept once, not once a start
    // (no read can tell that it is kept already)
    [Fact]
    public void what_cannot_be_read_at_the_record_s_name_is_kept_once_by_starts_stopped_before_their_first_write()
    {
        using var rig = new StateRig();
        RecordCopySweepTests.lay(rig, null, RecordCopySweepTests.Copy);
        if (!FileKinds.put(rig.platform.recordFile, FileKinds.Fifo)) return; // the platform cannot make it
        var path = Path.GetFullPath(rig.platform.recordFile);
        bool refused = false;
        DurableFile.calls = c =>
        {
            if (refused && c.call == DurableFile.Call.Read && !c.done && c.path == path) throw new IOException("Permission denied (13)");
        };
        string[] kept() => Directory.GetFileSystemEntries(folder(rig), FileRecord.RECORD_DATA_FILE + "." + RecordFileReader.UNREADABLE + ".*").Order(StringComparer.Ordinal).ToArray();
        try
        {
            foreach (var what in new[] { FileKinds.Fifo, "a file whose reads are refused" })
            {
                if (what != FileKinds.Fifo)
                {
                    File.WriteAllBytes(path, RecordCopySweepTests.Record);
                    refused = true;
                }
                // each start is stopped before its first write: no time passes in it
                for (int start = 0; start < 3; start++)
                {
                    rig.begin("{}", Start.AddMinutes(start));
                    Assert.Equal(RecordCopySweepTests.Older[mItem.RECORD_KEY], FileRecord.getData(mItem.RECORD_KEY));
                }
                var escaped = keptOutOfRotation(folder(rig));
                Assert.True(escaped == null, what + ": " + escaped);
                Assert.True(kept().Length == (refused ? 2 : 1), what + ": " + string.Join(", ", kept().Select(Path.GetFileName)));
            }
        }
        finally
        {
            DurableFile.calls = null;
        }
        // the FIFO, never opened, and the file with its bytes
        Assert.Single(kept(), k => new FileInfo(k).Length == 0);
        Assert.Single(kept(), k => new FileInfo(k).Length > 0 && File.ReadAllBytes(k).AsSpan().SequenceEqual(RecordCopySweepTests.Record));
    }
}
