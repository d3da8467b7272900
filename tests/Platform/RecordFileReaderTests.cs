using System.Text;
using System.Text.Json;
using Game;
using Xunit;

namespace Tests.Platform;

/// <summary>
/// What a start decides from the bytes of the record file and its previous copy alone: which file's
/// texts it reads (the record, the copy, owner by owner from both, or a new record), which files it moves
/// aside before the first write and why, which it deletes, and whether the player is told.
/// </summary>
public class RecordFileReaderTests
{
    static readonly Dictionary<string, string?> FixtureTexts =
        RecordFiles.texts(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Fixtures", "record", FileRecord.RECORD_DATA_FILE)));

    const string R = FileRecord.RECORD_DATA_FILE, C = FileRecord.PREVIOUS_FILE;

    // the record one write after its copy: the two are told apart by their age
    static Dictionary<string, string?> texts(string age)
    {
        var t = new Dictionary<string, string?>(FixtureTexts) { [FileRecord.RECORD_AGE_KEY] = age };
        return t;
    }

    static readonly byte[] Record = RecordFiles.sealedFile(texts("3770"));
    // the record as an earlier build wrote it, without a checksum
    static readonly byte[] Earlier = JsonSerializer.SerializeToUtf8Bytes(texts("3770"), GameJson.options);
    static readonly byte[] Copy = RecordFiles.sealedFile(texts("3769"));

    static byte[] u(string s) => Encoding.UTF8.GetBytes(s);

    static byte[] withVersion(string version)
    {
        var t = texts("3770");
        t[FileRecord.RECORD_VERSION_KEY] = version;
        return RecordFiles.sealedFile(t);
    }

    // a byte of the coins changed, the shape left as it was: only the checksum tells
    static byte[] damaged(byte[] f)
    {
        var g = (byte[])f.Clone();
        int at = g.AsSpan().IndexOf("amount\\\":12475"u8) + 9;
        g[at] = (byte)'9';
        return g;
    }

    // the buildings' text cut in its middle: they do not read whole in this file, everything else does
    static byte[] buildingsHit(byte[] f)
    {
        int at = f.AsSpan().IndexOf("\"mgrBuilding\":\""u8) + 60;
        return f[..at].Concat(f[(at + 80)..]).ToArray();
    }

    static byte[] edited()
    {
        var text = RecordFiles.withoutChecksum(Encoding.UTF8.GetString(Record)).Replace("amount\\\":12475", "amount\\\":4242", StringComparison.Ordinal);
        return u(text);
    }

    // the earlier build's record with a byte that is no UTF-8 in its last owner's text
    static byte[] notUtf8() => Earlier[..^4].Append((byte)0xFF).Concat(Earlier[^4..]).ToArray();

    static byte[] large()
    {
        var t = texts("3770");
        t[GameStatistics.RECORD_KEY] = new string('a', 2 * RecordFileReader.READ_BOUND);
        return RecordFiles.sealedFile(t);
    }

    /// <summary>What the start reads ("record", "copy", "both": owner by owner, "new"), what it moves aside
    /// ("file:reason"), what it deletes, and whether it tells the player.</summary>
    public sealed record Expect(string read, string[] aside, string[] deleted, bool tell);

    static Expect reads(string read, bool tell, params string[] aside) => new(read, aside, Array.Empty<string>(), tell);

    public static readonly Dictionary<string, (byte[]? record, byte[]? copy, Expect expect)> Rows = new()
    {
        ["missing, no copy"] = (null, null, reads("new", false)),
        ["empty, no copy"] = (Array.Empty<byte>(), null, reads("new", false)),
        ["missing, a good copy"] = (null, Copy, reads("copy", true, R + ":damaged")),
        ["empty, a good copy"] = (Array.Empty<byte>(), Copy, reads("copy", true, R + ":damaged")),
        ["missing, the copy damaged"] = (null, damaged(Copy), reads("copy", true, R + ":damaged", C + ":damaged")),
        ["too large, a good copy"] = (large(), Copy, reads("copy", true, R + ":large")),
        ["too large, no copy"] = (large(), null, reads("record", true, R + ":large")),
        ["sealed and whole, a good copy"] = (Record, Copy, reads("record", false)),
        ["sealed and whole, no copy"] = (Record, null, reads("record", false)),
        ["sealed and whole, the copy damaged"] = (Record, damaged(Copy), reads("record", false, C + ":damaged")),
        ["sealed and whole, the copy not a record"] = (Record, u("{}"), reads("record", false, C + ":damaged")),
        ["sealed and damaged, a good copy"] = (damaged(Record), Copy, reads("copy", true, R + ":damaged")),
        ["sealed and damaged, no copy"] = (damaged(Record), null, reads("record", true, R + ":damaged")),
        ["both damaged"] = (buildingsHit(Record), damaged(Copy), reads("both", true, R + ":damaged", C + ":damaged")),
        ["a hand edit: the checksum deleted, a value changed"] = (edited(), Copy, reads("record", false)),
        ["an earlier build's record, without a checksum"] = (Earlier, Copy, reads("record", false)),
        ["not UTF-8, a good copy"] = (Record.Take(Record.Length - 3).Append((byte)0xFF).Concat(Record.TakeLast(3)).ToArray(), Copy, reads("copy", true, R + ":damaged")),
        ["not UTF-8 and without a checksum, a good copy"] = (notUtf8(), Copy, reads("copy", true, R + ":not-utf8")),
        ["not UTF-8 and without a checksum, no copy"] = (notUtf8(), null, reads("record", true, R + ":not-utf8")),
        ["of another version"] = (withVersion("7"), Copy, reads("new", true, R + ":version", C + ":copy")),
        ["of another version, no copy"] = (withVersion("7"), null, reads("new", true, R + ":version")),
        ["deleted in the developer menu"] = (withVersion(FileRecord.DELETED_VERSION), Copy, new Expect("new", Array.Empty<string>(), new[] { R, C }, false)),
        ["deleted in the developer menu by an earlier build"] = (u("{\"__age__\":\"0\",\"__version__\":\"" + FileRecord.DELETED_VERSION + "\",\"__files__\":\"\"}"), null,
            new Expect("new", Array.Empty<string>(), new[] { R, C }, false)),
        ["damaged, the copy deleted in the developer menu"] = (damaged(Record), RecordFiles.sealedFile(new() { [FileRecord.RECORD_VERSION_KEY] = FileRecord.DELETED_VERSION }),
            new Expect("new", new[] { R + ":damaged" }, new[] { R, C }, true)),
        // files that are no record, beside a good copy
        ["no record: {}"] = (u("{}"), Copy, reads("copy", true, R + ":damaged")),
        ["no record: null"] = (u("null"), Copy, reads("copy", true, R + ":damaged")),
        ["no record: []"] = (u("[]"), Copy, reads("copy", true, R + ":damaged")),
        ["no record: a JSON text"] = (u("\"a text\""), Copy, reads("copy", true, R + ":damaged")),
        ["no record: its first byte"] = (Record[..1], Copy, reads("copy", true, R + ":damaged")),
        ["no record: NULs"] = (new byte[4096], Copy, reads("copy", true, R + ":damaged")),
        ["no record: 0xFF bytes"] = (Enumerable.Repeat((byte)0xFF, 300).ToArray(), Copy, reads("copy", true, R + ":damaged")),
        ["no record: an object with a version and no owner"] = (u("{\"__age__\":\"3\",\"__version__\":\"1\",\"__files__\":\"\"}"), Copy, reads("copy", true, R + ":damaged")),
        ["no record: an object with no version"] = (u("{\"items_data\":\"{}\"}"), Copy, reads("copy", true, R + ":damaged")),
        ["no record: a version no build writes, without a checksum"] = (u("{\"__version__\":\"2\",\"items_data\":\"{}\"}"), Copy, reads("copy", true, R + ":damaged")),
        ["no record: a member none of the record's"] = (u("{\"__version__\":\"1\",\"items_data\":\"{}\",\"uuid\":\"x\"}"), Copy, reads("copy", true, R + ":damaged")),
        ["no record: another file of the game"] = (u("{\"uuid\":\"1b4e28ba-2fa1-11d2-883f-0016d3cca427_7\"}"), Copy, reads("copy", true, R + ":damaged")),
        ["no record: a value that is no text"] = (u("{\"__version__\":\"1\",\"items_data\":5}"), Copy, reads("copy", true, R + ":damaged")),
    };

    public static TheoryData<string> Names => new(Rows.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void a_start_decides_from_the_files_bytes_what_to_read_what_to_move_aside_and_what_to_tell(string name)
    {
        var (record, copy, expect) = Rows[name];
        var d = RecordFileReader.decide(RecordFile.of(R, record), RecordFile.of(C, copy));
        var why = name + "\n" + string.Join("\n", d.lines);

        string read = d.texts == null ? "new"
            : d.origins?.Values.Any(o => o == RecordOrigin.OlderCopy) == true ? "both"
            : d.texts[FileRecord.RECORD_AGE_KEY] == "3770" ? "record" : "copy";
        Assert.True(expect.read == read, why + "\nread " + read);
        Assert.True(expect.aside.SequenceEqual(d.setAside.Select(a => a.file + ":" + a.reason)), why + "\naside " + string.Join(", ", d.setAside));
        Assert.True(expect.deleted.SequenceEqual(d.deleted), why);
        Assert.True(expect.tell == d.tell, why);
        // what was read is written back whenever it is not the record file as it lies
        Assert.Equal(d.texts != null && (read != "record" || expect.aside.Length > 0 && expect.aside[0].StartsWith(R + ":", StringComparison.Ordinal)), d.writeBack);
        if (d.texts != null) Assert.Equal(FileRecord.RECORD_VERSION, d.texts[FileRecord.RECORD_VERSION_KEY]);
    }

    // both files damaged: each owner from the record where it reads whole there, from the copy where
    // only the copy holds it whole, and the owners taken from the older copy are named
    [Fact]
    public void with_both_files_damaged_each_owner_is_read_from_the_file_that_holds_it_whole()
    {
        var d = RecordFileReader.decide(RecordFile.of(R, buildingsHit(Record)), RecordFile.of(C, damaged(Copy)));
        var copyTexts = texts("3769");
        Assert.Equal(copyTexts[mgrBuilding.RECORD_KEY], d.texts![mgrBuilding.RECORD_KEY]);
        Assert.Equal(RecordOrigin.OlderCopy, d.origins![mgrBuilding.RECORD_KEY]);
        // the coins are damaged in the copy only: the record's are read
        Assert.Equal(FixtureTexts[mItem.RECORD_KEY], d.texts[mItem.RECORD_KEY]);
        Assert.Equal(RecordOrigin.Whole, d.origins[mItem.RECORD_KEY]);
        Assert.Equal("3770", d.texts[FileRecord.RECORD_AGE_KEY]);
        Assert.Contains(d.lines, l => l.StartsWith("FileRecord._readRecord: the texts of mgrBuilding are read from the previous copy, one write older", StringComparison.Ordinal));
    }

    // junk a damage left in the file reads as members no build writes: passed over and told, never
    // written back as entries of the record; an owner's text kept under ".unreadable" is the record's own
    [Fact]
    public void members_a_damage_made_out_of_junk_are_not_read_into_the_record_and_its_own_are()
    {
        var t = texts("3770");
        t[mItem.RECORD_KEY + RecordJson.UNREADABLE_SUFFIX] = "{\"1\":";
        var f = RecordFiles.sealedFile(t);
        int at = f.AsSpan().IndexOf("\"mgrGame\":"u8);
        var junk = u("\"22\":\"x\",\"x\":\"0\",\"2x0\":\"{}\",\"\":\"\",");
        var damaged = f[..at].Concat(junk).Concat(f[at..]).ToArray();
        var d = RecordFileReader.decide(RecordFile.of(R, damaged), RecordFile.of(C, null));
        Assert.Equal(t.Keys.Order(StringComparer.Ordinal), d.texts!.Keys.Order(StringComparer.Ordinal));
        foreach (var (key, text) in t)
            if (key != FileRecord.RECORD_AGE_KEY) Assert.Equal(text, d.texts[key]);
        Assert.Contains(d.lines, l => l.Contains("22 = \"x\" is none of the record's members and is passed over", StringComparison.Ordinal));
    }
}
