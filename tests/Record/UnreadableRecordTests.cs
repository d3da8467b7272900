using System.Threading;
using Engine;
using Game;
using Tests.EngineLayer;
using Tests.State;
using Xunit;

namespace Tests.SavedGame;

/// <summary>
/// What cannot be read at the record's name, at its copy's or at both (a folder, a FIFO, a link that
/// leads nowhere, a socket, a device, a file whose reads the system refuses) is damage, never an absent
/// file and never waited on: the other file's owners are read, the player is told, what stood there is
/// kept, and the writes go on. A refused read is made by the file calls' hook, since a file without read
/// rights is still read by a process that runs as root.
/// </summary>
public class UnreadableRecordTests
{
    static readonly DateTime Start = RecordCopySweepTests.Start;

    const string ReadsFail = "a file whose reads fail";
    const string AtRecord = "the record", AtCopy = "the copy", AtBoth = "both";

    public static TheoryData<string, string> Rows()
    {
        var rows = new TheoryData<string, string>();
        foreach (var kind in FileKinds.All.Append(ReadsFail))
            foreach (var at in new[] { AtRecord, AtCopy, AtBoth })
                rows.Add(kind, at);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void what_cannot_be_read_is_kept_the_other_file_is_read_and_the_player_told(string kind, string at)
    {
        using var rig = new StateRig();
        RecordCopySweepTests.lay(rig, RecordCopySweepTests.Record, RecordCopySweepTests.Copy);
        var names = at switch
        {
            AtRecord => new[] { rig.platform.recordFile },
            AtCopy => new[] { rig.platform.rd(FileRecord.PREVIOUS_FILE) },
            _ => new[] { rig.platform.recordFile, rig.platform.rd(FileRecord.PREVIOUS_FILE) },
        };
        if (kind != ReadsFail)
            foreach (var n in names)
            {
                File.Delete(n);
                if (!FileKinds.put(n, kind)) return; // the platform cannot make it
            }
        var failing = kind == ReadsFail ? names.Select(Path.GetFullPath).ToHashSet() : new HashSet<string>();
        DurableFile.calls = c =>
        {
            if (c.call == DurableFile.Call.Read && !c.done && failing.Contains(c.path)) throw new IOException("Input/output error (5)");
        };
        using var log = new LogRecorder();
        try
        {
            // a start that waited on what stands there would never end
            var start = new Thread(() => rig.begin("{}", Start)) { IsBackground = true };
            start.Start();
            Assert.True(start.Join(TimeSpan.FromMinutes(1)), kind + " at " + at + ": the start hangs");
        }
        finally
        {
            DurableFile.calls = null;
        }
        var why = kind + " at " + at + "\n" + string.Join("\n", log.messages.Where(m => m.StartsWith("FileRecord", StringComparison.Ordinal)));

        // the other file's owners, or a new game where neither can be read
        var other = at == AtRecord ? RecordCopySweepTests.Older : at == AtCopy ? RecordCopySweepTests.Newer : null;
        foreach (var (key, text) in other ?? RecordCopySweepTests.Newer)
            if (other != null || !RecordKeys.isReserved(key))
                Assert.True((other == null ? null : text) == FileRecord.getData(key), why + "\n" + key + " reads " + FileRecord.getData(key));
        Assert.False(log.contains("存档未找到"), why);
        TestWorld.seconds(0.6);
        Assert.Equal(new[] { FileRecord.SAVE_FAILED_TIP }, rig.tips);

        // what stood there is kept, and stays kept once the writes have gone on
        FileRecord.markFlush();
        TestWorld.seconds(2.1);
        Assert.Equal(RecordChecksum.Seal.Holds, RecordChecksum.check(File.ReadAllBytes(rig.platform.recordFile)));
        var kept = Directory.GetFileSystemEntries(Path.GetDirectoryName(rig.platform.recordFile)!, FileRecord.RECORD_DATA_FILE + "." + RecordFileReader.UNREADABLE + ".*");
        Assert.True(names.Length == kept.Length, why + "\nkept: " + string.Join(", ", kept.Select(Path.GetFileName)));
        foreach (var k in kept)
            Assert.True(kind == ReadsFail ? new[] { RecordCopySweepTests.Record, RecordCopySweepTests.Copy }.Any(f => File.ReadAllBytes(k).AsSpan().SequenceEqual(f)) : FileKinds.stands(k, kind),
                why + "\n" + Path.GetFileName(k) + " is not what stood there");

        // and the next start reads what was written, without a word
        log.clear();
        rig.begin("{}", Start.AddMinutes(1));
        Assert.DoesNotContain(log.entries, e => e.level >= LogLevel.Warning && e.message.StartsWith("FileRecord", StringComparison.Ordinal));
    }
}
