using System.Text;
using System.Text.Json;
using Game;
using Xunit;

namespace Tests.SavedGame;

/// <summary>
/// What a start decides from the bytes of the record file and its previous copy alone: which file's
/// texts it reads (the record, the copy, owner by owner from both, or a new record), which files it moves
/// aside before the first write and why, which it deletes, and whether the player is told.
/// </summary>
public class RecordFileReaderTests
{
    static readonly Dictionary<string, string?> FixtureTexts =
        RecordFiles.fixtureTexts();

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

    /// <summary>What the start reads ("record", "copy", "both": owner by owner, "new"), what it keeps
    /// ("file:reason", in place until the first write; "file:reason:moved", gone from its name before it),
    /// what it deletes, whether it tells the player, and what leaves its name once the first write has landed.</summary>
    public sealed record Expect(string read, string[] aside, string[] deleted, bool tell, string[]? after = null)
    {
        /// <summary>Owners read from where they came, with the text read.</summary>
        public (string key, RecordOrigin origin, string text)[] origins { get; init; } = Array.Empty<(string, RecordOrigin, string)>();
    }

    static Expect reads(string read, bool tell, params string[] aside) => new(read, aside, Array.Empty<string>(), tell);

    // a copy damaged or unreadable beside a record that is not read whole stays until the first write has landed
    static Expect readsKeepingCopy(string read, params string[] aside) => new(read, aside, Array.Empty<string>(), true, new[] { C });

    const string Fifo = "a FIFO stands at its name", Refused = "Permission denied (13)";

    // the sign-in of a player who never signed in, put in before the record's own under its key as it is
    // written, or under a key frame a damage hit
    const string ForgedSignIn = "{\"tmpRecordId\":149,\"signedDay\":0,\"signedTime\":0,\"signData\":{}}";

    static byte[] signInTwice(string frame)
    {
        int at = Record.AsSpan().IndexOf("\"mgrSign\":"u8);
        return Record[..at].Concat(u(frame + JsonSerializer.Serialize(ForgedSignIn) + ",")).Concat(Record[at..]).ToArray();
    }

    static Expect signInRead(string text) => reads("record", true, R + ":damaged") with { origins = new[] { (mgrSign.RECORD_KEY, RecordOrigin.Salvaged, text) } };

    public static readonly Dictionary<string, (RecordFile record, RecordFile copy, Expect expect)> Rows = new()
    {
        ["missing, no copy"] = (of(R, null), of(C, null), reads("new", false)),
        ["empty, no copy"] = (of(R, Array.Empty<byte>()), of(C, null), reads("new", false)),
        // an empty file is no file: nothing of it is kept, and the first write takes its place
        ["missing, a good copy"] = (of(R, null), of(C, Copy), reads("copy", true)),
        ["empty, a good copy"] = (of(R, Array.Empty<byte>()), of(C, Copy), reads("copy", true)),
        ["missing, the copy damaged"] = (of(R, null), of(C, damaged(Copy)), readsKeepingCopy("copy", C + ":damaged")),
        ["empty, the copy damaged"] = (of(R, Array.Empty<byte>()), of(C, damaged(Copy)), readsKeepingCopy("copy", C + ":damaged")),
        ["empty, the copy empty"] = (of(R, Array.Empty<byte>()), of(C, Array.Empty<byte>()), reads("new", false)),
        ["sealed and whole, the copy empty"] = (of(R, Record), of(C, Array.Empty<byte>()), reads("record", false)),
        ["sealed and damaged, the copy empty"] = (of(R, damaged(Record)), of(C, Array.Empty<byte>()), reads("record", true, R + ":damaged")),
        ["of another version, the copy empty"] = (of(R, withVersion("7")), of(C, Array.Empty<byte>()), reads("new", true, R + ":version:moved")),
        ["too large, a good copy"] = (of(R, large()), of(C, Copy), reads("copy", true, R + ":large")),
        ["too large, no copy"] = (of(R, large()), of(C, null), reads("record", true, R + ":large")),
        ["sealed and whole, a good copy"] = (of(R, Record), of(C, Copy), reads("record", false)),
        ["sealed and whole, no copy"] = (of(R, Record), of(C, null), reads("record", false)),
        ["sealed and whole, the copy damaged"] = (of(R, Record), of(C, damaged(Copy)), reads("record", false, C + ":damaged")),
        ["sealed and whole, the copy not a record"] = (of(R, Record), of(C, u("{}")), reads("record", false, C + ":damaged")),
        ["sealed and damaged, a good copy"] = (of(R, damaged(Record)), of(C, Copy), reads("copy", true, R + ":damaged")),
        ["sealed and damaged, no copy"] = (of(R, damaged(Record)), of(C, null), reads("record", true, R + ":damaged")),
        ["both damaged"] = (of(R, buildingsHit(Record)), of(C, damaged(Copy)), readsKeepingCopy("both", R + ":damaged", C + ":damaged")),
        ["a hand edit: the checksum deleted, a value changed"] = (of(R, edited()), of(C, Copy), reads("record", false)),
        ["an earlier build's record, without a checksum"] = (of(R, Earlier), of(C, Copy), reads("record", false)),
        ["not UTF-8, a good copy"] = (of(R, Record.Take(Record.Length - 3).Append((byte)0xFF).Concat(Record.TakeLast(3)).ToArray()), of(C, Copy), reads("copy", true, R + ":damaged")),
        ["not UTF-8 and without a checksum, a good copy"] = (of(R, notUtf8()), of(C, Copy), reads("copy", true, R + ":not-utf8")),
        ["not UTF-8 and without a checksum, no copy"] = (of(R, notUtf8()), of(C, null), reads("record", true, R + ":not-utf8")),
        ["of another version"] = (of(R, withVersion("7")), of(C, Copy), reads("new", true, R + ":version:moved", C + ":copy:moved")),
        ["of another version, no copy"] = (of(R, withVersion("7")), of(C, null), reads("new", true, R + ":version:moved")),
        ["deleted in the developer menu"] = (of(R, withVersion(FileRecord.DELETED_VERSION)), of(C, Copy), new Expect("new", Array.Empty<string>(), new[] { R, C }, false)),
        ["deleted in the developer menu by an earlier build"] = (of(R, u("{\"__age__\":\"0\",\"__version__\":\"" + FileRecord.DELETED_VERSION + "\",\"__files__\":\"\"}")), of(C, null),
            new Expect("new", Array.Empty<string>(), new[] { R, C }, false)),
        ["damaged, the copy deleted in the developer menu"] = (of(R, damaged(Record)), of(C, RecordFiles.sealedFile(new() { [FileRecord.RECORD_VERSION_KEY] = FileRecord.DELETED_VERSION })),
            new Expect("new", new[] { R + ":damaged" }, new[] { R, C }, true)),
        // files that are no record, beside a good copy
        ["no record: {}"] = (of(R, u("{}")), of(C, Copy), reads("copy", true, R + ":damaged")),
        ["no record: null"] = (of(R, u("null")), of(C, Copy), reads("copy", true, R + ":damaged")),
        ["no record: []"] = (of(R, u("[]")), of(C, Copy), reads("copy", true, R + ":damaged")),
        ["no record: a JSON text"] = (of(R, u("\"a text\"")), of(C, Copy), reads("copy", true, R + ":damaged")),
        ["no record: its first byte"] = (of(R, Record[..1]), of(C, Copy), reads("copy", true, R + ":damaged")),
        ["no record: NULs"] = (of(R, new byte[4096]), of(C, Copy), reads("copy", true, R + ":damaged")),
        ["no record: 0xFF bytes"] = (of(R, Enumerable.Repeat((byte)0xFF, 300).ToArray()), of(C, Copy), reads("copy", true, R + ":damaged")),
        ["no record: an object with a version and no owner"] = (of(R, u("{\"__age__\":\"3\",\"__version__\":\"1\",\"__files__\":\"\"}")), of(C, Copy), reads("copy", true, R + ":damaged")),
        ["no record: an object with no version"] = (of(R, u("{\"items_data\":\"{}\"}")), of(C, Copy), reads("copy", true, R + ":damaged")),
        ["no record: a version no build writes, without a checksum"] = (of(R, u("{\"__version__\":\"2\",\"items_data\":\"{}\"}")), of(C, Copy), reads("copy", true, R + ":damaged")),
        ["no record: a member none of the record's"] = (of(R, u("{\"__version__\":\"1\",\"items_data\":\"{}\",\"uuid\":\"x\"}")), of(C, Copy), reads("copy", true, R + ":damaged")),
        ["no record: another file of the game"] = (of(R, u("{\"uuid\":\"1b4e28ba-2fa1-11d2-883f-0016d3cca427_7\"}")), of(C, Copy), reads("copy", true, R + ":damaged")),
        ["no record: a value that is no text"] = (of(R, u("{\"__version__\":\"1\",\"items_data\":5}")), of(C, Copy), reads("copy", true, R + ":damaged")),
        // what cannot be read is damage, never a first start: the other file is read, and the player told;
        // nothing of it is read, and no read could tell it is kept already: it leaves its name
        ["unreadable, a good copy"] = (unreadable(R, Fifo), of(C, Copy), reads("copy", true, R + ":unreadable:moved")),
        ["unreadable, no copy"] = (unreadable(R, Refused), of(C, null), reads("new", true, R + ":unreadable:moved")),
        ["unreadable, the copy damaged"] = (unreadable(R, Fifo), of(C, damaged(Copy)), readsKeepingCopy("copy", R + ":unreadable:moved", C + ":damaged")),
        ["unreadable, the copy unreadable"] = (unreadable(R, Fifo), unreadable(C, Refused), reads("new", true, R + ":unreadable:moved", C + ":unreadable:moved")),
        ["missing, the copy unreadable"] = (of(R, null), unreadable(C, Fifo), reads("new", true, C + ":unreadable:moved")),
        ["empty, the copy unreadable"] = (of(R, Array.Empty<byte>()), unreadable(C, Fifo), reads("new", true, C + ":unreadable:moved")),
        ["sealed and whole, the copy unreadable"] = (of(R, Record), unreadable(C, Fifo), reads("record", true, C + ":unreadable:moved")),
        ["sealed and damaged, the copy unreadable"] = (of(R, damaged(Record)), unreadable(C, Refused), reads("record", true, R + ":damaged", C + ":unreadable:moved")),
        // a key read twice: which of the two its last write put there cannot be told, so neither is whole
        ["the sign-in twice, the forged one first"] = (of(R, signInTwice("\"mgrSign\":")), of(C, null), signInRead(ForgedSignIn)),
        ["the sign-in twice, the forged one under its key frame a damage hit"] = (of(R, signInTwice("\"mgrSign\";")), of(C, null),
            signInRead(FixtureTexts[mgrSign.RECORD_KEY]!)),
    };

    static RecordFile of(string name, byte[]? bytes) => RecordFile.of(name, bytes);

    static RecordFile unreadable(string name, string why) => RecordFile.of(name, null, why);

    public static TheoryData<string> Names => new(Rows.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void a_start_decides_from_the_files_bytes_what_to_read_what_to_keep_and_what_to_tell(string name)
    {
        var (record, copy, expect) = Rows[name];
        var d = RecordFileReader.decide(record, copy);
        var why = name + "\n" + string.Join("\n", d.lines.Select(l => l.text));

        string read = d.texts == null ? "new"
            : d.origins?.Values.Any(o => o == RecordOrigin.OlderCopy) == true ? "both"
            : d.texts[FileRecord.RECORD_AGE_KEY] == "3770" ? "record" : "copy";
        Assert.True(expect.read == read, why + "\nread " + read);
        var aside = d.keepNow.Select(a => a.file.name + ":" + a.reason + (a.moved ? ":moved" : "")).ToArray();
        Assert.True(expect.aside.SequenceEqual(aside), why + "\naside " + string.Join(", ", aside));
        Assert.True(expect.deleted.SequenceEqual(d.deleteNow), why);
        Assert.True(expect.tell == d.tell, why);
        Assert.True((expect.after ?? Array.Empty<string>()).SequenceEqual(d.removeOnceWritten), why + "\nafter the write " + string.Join(", ", d.removeOnceWritten));
        // what was read is written back at once whenever it is not the record file as it lies; until that
        // write has landed, no file that a start reads leaves its name but what holds nothing of the game,
        // and that write keeps no copy wherever a file the start kept stands in its way
        bool writtenBack = d.texts != null && (read != "record" || aside.Length > 0 && aside[0].StartsWith(R + ":", StringComparison.Ordinal));
        Assert.Equal(writtenBack || aside.Any(a => a.StartsWith(R + ":", StringComparison.Ordinal) && !a.EndsWith(":moved", StringComparison.Ordinal)) || expect.after != null, d.firstWriteAlone);
        if (d.texts != null) Assert.Equal(FileRecord.RECORD_VERSION, d.texts[FileRecord.RECORD_VERSION_KEY]);
        foreach (var (key, origin, text) in expect.origins)
            Assert.True(d.origins?[key] == origin && d.texts![key] == text, why + "\n" + key + " is " + d.origins?[key] + ": " + d.texts![key]);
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
        Assert.Contains(d.lines, l => l.text.StartsWith("FileRecord._readRecord: the texts of mgrBuilding are read from the previous copy, one write older", StringComparison.Ordinal));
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
        Assert.Contains(d.lines, l => l.text.Contains("22 = \"x\" is none of the record's members and is passed over", StringComparison.Ordinal));
    }
}
