using Engine;
using Game;
using Tests.EngineLayer;
using Tests.State;
using Xunit;

namespace Tests.SavedGame;

/// <summary>
/// A start on damaged files stopped after each of its file calls in turn, from its first until its
/// first write has landed and the damaged files it read have left their names: once as a kill (the
/// folder as the calls left it) and once as a power cut (the folder as the disk holds it). After every
/// stop a start on what is left reads every owner the first read held, tells the player where it reads
/// damage, and the damaged files' bytes are still in the folder.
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

    public static TheoryData<string, bool> Rows()
    {
        var rows = new TheoryData<string, bool>();
        foreach (var what in new[] { Both, NoCopy, NoRecord, BesideCopy, CutBesideCopy, BesideRecord })
            foreach (var powerCut in new[] { false, true })
                rows.Add(what, powerCut);
        return rows;
    }

    static string folder(StateRig rig) => Path.GetDirectoryName(rig.platform.recordFile)!;

    // the start, with a change to write where it read a whole record
    static void start(StateRig rig)
    {
        rig.begin("{}", Start);
        FileRecord.markFlush();
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void a_start_on_damaged_files_stopped_after_any_file_call_leaves_a_start_that_reads_every_owner_it_read(string what, bool powerCut)
    {
        var (record, copy) = files(what);
        var damaged = new[] { record, copy }.Where(f => f != null).ToArray();

        // the start as it runs unstopped: what it read, what it wrote, and its calls
        Dictionary<string, string?> read, written;
        int calls;
        List<string> heard;
        using (var whole = new StateRig())
        {
            RecordCopySweepTests.lay(whole, record, copy);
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
            RecordCopySweepTests.lay(rigN, record, copy);
            using (new FileStop(folder(rigN), n, powerCut))
            {
                start(rigN);
                TestWorld.seconds(1.6);
            }
            var at = what + (powerCut ? ", the power cut" : ", killed") + " after " + n + " calls (the next: " + heard[n] + ")";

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
        }
    }

}
