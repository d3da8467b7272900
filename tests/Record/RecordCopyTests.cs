using System.Text;
using Engine;
using Game;
using Tests.Platform;
using Tests.State;
using Xunit;

namespace Tests.SavedGame;

/// <summary>
/// A record this build played and wrote (its checksum first, the generation before kept as its previous
/// copy), damaged as storage damages a file: whatever the damage leaves, the start reads the previous
/// copy, so all but the last write is kept, the player is told once, and the damaged file is kept with
/// its bytes as they were.
/// </summary>
public class RecordCopyTests
{
    static readonly DateTime Clock = new(2026, 1, 5, 10, 6, 0);
    static readonly byte[] Fixture = File.ReadAllBytes(RecordFiles.FixturePath);

    static readonly Type[] Owners = DamagedRecordTests.Owners;

    const string Told = "FileRecord: the player is told part of the saved game could not be read";

    static string previousFile(StateRig rig) => rig.platform.rd(FileRecord.PREVIOUS_FILE);

    // the copies kept of record files that could not be used
    static string[] keptCopies(StateRig rig) =>
        Directory.GetFiles(Path.GetDirectoryName(rig.platform.recordFile)!, FileRecord.RECORD_DATA_FILE + ".*")
            .Where(p => Path.GetFileName(p) is var n && n.StartsWith(FileRecord.RECORD_DATA_FILE + ".", StringComparison.Ordinal)
                && n != FileRecord.KEPT_LIST_FILE && n != FileRecord.PREVIOUS_FILE).ToArray();

    /// <summary>The record an earlier build wrote, played on: coins are earned, the writes go on a
    /// second apart, and the run quits. The file then holds the last write, its previous copy the one before.</summary>
    static void play(StateRig rig)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(rig.platform.recordFile)!);
        File.WriteAllBytes(rig.platform.recordFile, Fixture);
        rig.begin(StateRig.shippedCfg(), Clock);
        rig.managers(also: Owners);
        for (int i = 0; i < 3; i++)
        {
            mItem.Inst!.addItem("2", 100 + i, -1);
            TestWorld.seconds(1.1);
        }
        mItem.Inst!.addItem("2", 1, -1);
        Runtime.raiseQuit();
    }

    // the file's bytes with a damage done to them
    public sealed record Damage(string what, Func<byte[], byte[]> damage);

    static int after(byte[] file, string text) => at(file, text) + Encoding.UTF8.GetByteCount(text);

    static int at(byte[] file, string text)
    {
        int i = file.AsSpan().IndexOf(Encoding.UTF8.GetBytes(text));
        if (i < 0) throw new InvalidOperationException("not in the file: " + text);
        return i;
    }

    // the coins' amount in the file, as the record escapes it
    const string Coins = "\\\"2\\\":{\\\"amount\\\":";

    static byte[] changed(byte[] f, int i, byte b)
    {
        var g = (byte[])f.Clone();
        g[i] = b;
        return g;
    }

    static byte[] cut(byte[] f, int from, int n) => f[..from].Concat(f[(from + n)..]).ToArray();

    static byte[] put(byte[] f, int at, byte[] bytes) => f[..at].Concat(bytes).Concat(f[at..]).ToArray();

    // the byte range of an owner's value in the file, its quotes included
    static (int from, int to) value(byte[] f, string key)
    {
        var (_, start, end) = RecordFiles.members(f).Single(m => m.key == key);
        return (start + Encoding.UTF8.GetByteCount(System.Text.Json.JsonSerializer.Serialize(key)) + 1, end);
    }

    static byte[] swapped(byte[] f, string a, string b)
    {
        var (af, at) = value(f, a);
        var (bf, bt) = value(f, b);
        if (af > bf) ((af, at), (bf, bt)) = ((bf, bt), (af, at));
        return f[..af].Concat(f[bf..bt]).Concat(f[at..bf]).Concat(f[af..at]).Concat(f[bt..]).ToArray();
    }

    public static readonly TheoryData<string> Damages = new()
    {
        "a byte changed, the shape left as it was",
        "a byte deleted",
        "a byte put in",
        "a block of 120 bytes deleted",
        "a block of 21 bytes doubled",
        "the file cut short",
        "two bytes swapped",
        "a NUL for a byte",
        "a byte that is no UTF-8 put in",
        "a byte order mark put before it",
        "a line end put after it",
        "two owners' texts swapped",
        "a value's kind changed",
        "the whole record nested 10,000 deep",
        "10 MB put in",
    };

    static byte[] damage(string what, byte[] f) => what switch
    {
        "a byte changed, the shape left as it was" => changed(f, after(f, Coins), (byte)(f[after(f, Coins)] == (byte)'9' ? '1' : f[after(f, Coins)] + 1)),
        "a byte deleted" => cut(f, after(f, Coins), 1),
        "a byte put in" => put(f, after(f, Coins), "7"u8.ToArray()),
        "a block of 120 bytes deleted" => cut(f, after(f, "\"mgrBuilding\":\"") + 40, 120),
        "a block of 21 bytes doubled" => put(f, at(f, "\"__version__\""), f[at(f, "\"__version__\"")..(at(f, "\"__version__\"") + 21)]),
        "the file cut short" => f[..(f.Length - 100)],
        "two bytes swapped" => swappedBytes(f, after(f, "latestLocalMs\\\":") + 3),
        "a NUL for a byte" => changed(f, after(f, "\"mgrQuest\":\"") + 30, 0),
        "a byte that is no UTF-8 put in" => put(f, after(f, Coins) + 1, new byte[] { 0xE2, 0x82 }),
        "a byte order mark put before it" => put(f, 0, new byte[] { 0xEF, 0xBB, 0xBF }),
        "a line end put after it" => f.Append((byte)'\n').ToArray(),
        "two owners' texts swapped" => swapped(f, mItem.RECORD_KEY, mgrGuide.RECORD_KEY),
        "a value's kind changed" => put(cut(f, at(f, "\\\"bAdRewarded\\\":true") + 18, 4), at(f, "\\\"bAdRewarded\\\":true") + 18, "\\\"true\\\""u8.ToArray()),
        "the whole record nested 10,000 deep" => Enumerable.Repeat((byte)'[', 10_000).Concat(f).Concat(Enumerable.Repeat((byte)']', 10_000)).ToArray(),
        "10 MB put in" => put(f, after(f, "\"items_data\":\"") + 10, Enumerable.Repeat((byte)'x', 10_000_000).ToArray()),
        _ => throw new ArgumentException(what),
    };

    static byte[] swappedBytes(byte[] f, int i)
    {
        var g = (byte[])f.Clone();
        (g[i], g[i + 1]) = (g[i + 1], g[i]);
        if (g.AsSpan().SequenceEqual(f)) throw new InvalidOperationException("the two bytes are alike");
        return g;
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void a_played_record_damaged_in_any_way_is_read_from_its_previous_copy_all_but_the_last_write_kept_and_the_player_told_once(string what)
    {
        using var rig = new StateRig();
        play(rig);
        var written = File.ReadAllBytes(rig.platform.recordFile);
        var previous = RecordFiles.textsOf(previousFile(rig));
        Assert.NotEqual(previous, RecordFiles.texts(Encoding.UTF8.GetString(written)));
        var damaged = damage(what, written);
        Assert.NotEqual(written, damaged);
        File.WriteAllBytes(rig.platform.recordFile, damaged);

        using var log = new LogRecorder();
        rig.begin(StateRig.shippedCfg(), Clock.AddMinutes(1));
        // what the start read: the previous copy, whole
        foreach (var (key, text) in previous) Assert.True(text == FileRecord.getData(key), what + ": " + key + " is not the previous copy's\n  copy " + text + "\n  read " + FileRecord.getData(key));
        Assert.True(log.contains("FileRecord._readRecord: the record is damaged; its previous copy is read"), what + "\n" + string.Join("\n", log.messages));
        rig.managers(also: Owners);
        TestWorld.seconds(0.6);
        Assert.Equal(new[] { FileRecord.SAVE_FAILED_TIP }, rig.tips);
        Assert.Equal(1, log.count(Told));
        Assert.DoesNotContain(log.entries, e => e.level >= LogLevel.Warning && e.message.Contains("loadRecord", StringComparison.Ordinal));
        // the damaged file is kept as it was
        Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(keptCopies(rig))));

        // the writes go on from there, and the next start reads the record whole, without a word
        TestWorld.seconds(2.1);
        Runtime.raiseQuit();
        log.clear();
        rig.begin(StateRig.shippedCfg(), Clock.AddMinutes(2));
        Assert.DoesNotContain(log.entries, e => e.level >= LogLevel.Warning && e.message.StartsWith("FileRecord", StringComparison.Ordinal));
        Assert.Equal(previous[mItem.RECORD_KEY], FileRecord.getData(mItem.RECORD_KEY));
    }

    [Fact]
    public void a_record_an_earlier_build_wrote_without_a_checksum_is_read_whole_without_a_word_and_its_writes_carry_one()
    {
        using var rig = new StateRig();
        Directory.CreateDirectory(Path.GetDirectoryName(rig.platform.recordFile)!);
        File.WriteAllBytes(rig.platform.recordFile, Fixture);
        using var log = new LogRecorder();
        rig.begin(StateRig.shippedCfg(), Clock);
        foreach (var (key, text) in RecordFiles.texts(Encoding.UTF8.GetString(Fixture))) Assert.Equal(text, FileRecord.getData(key));
        rig.managers(also: Owners);
        TestWorld.seconds(2.1);
        Assert.DoesNotContain(log.entries, e => e.level >= LogLevel.Warning);
        Assert.Empty(rig.tips);
        Assert.Equal(RecordChecksum.Seal.Holds, RecordChecksum.check(File.ReadAllBytes(rig.platform.recordFile)));
        Assert.StartsWith("{\"" + RecordChecksum.KEY + "\":\"", File.ReadAllText(rig.platform.recordFile));
    }

    // a person who edits the record deletes its checksum, or empties it: the record is read as written
    // by hand, edit and all; one who leaves it has edited a record the checksum no longer holds for
    [Theory]
    [InlineData("deleted", false)]
    [InlineData("emptied", false)]
    [InlineData("left as it was", true)]
    public void a_record_edited_by_hand_is_read_with_its_edit_once_its_checksum_is_deleted_or_emptied(string checksum, bool damaged)
    {
        using var rig = new StateRig();
        play(rig);
        var text = File.ReadAllText(rig.platform.recordFile);
        var coins = after(Encoding.UTF8.GetBytes(text), Coins);
        var edited = text[..coins] + "4242" + text[coins..].TrimStart("0123456789".ToCharArray());
        edited = checksum switch
        {
            "deleted" => RecordFiles.withoutChecksum(edited),
            "emptied" => "{\"" + RecordChecksum.KEY + "\":\"\"" + RecordFiles.withoutChecksum(edited)[1..].Insert(0, ","),
            _ => edited,
        };
        File.WriteAllText(rig.platform.recordFile, edited);
        using var log = new LogRecorder();
        rig.begin(StateRig.shippedCfg(), Clock.AddMinutes(1));
        rig.managers(also: Owners);
        TestWorld.seconds(0.6);
        Assert.Equal(damaged ? 1 : 0, log.count(Told));
        Assert.Equal(damaged ? new[] { FileRecord.SAVE_FAILED_TIP } : Array.Empty<string>(), rig.tips);
        if (damaged) Assert.NotEqual(4242, StateRig.amount("2"));
        else Assert.Equal(4242, StateRig.amount("2"));
    }

    [Fact]
    public void a_damaged_record_whose_previous_copy_is_damaged_too_is_read_owner_by_owner_by_the_salvage()
    {
        using var rig = new StateRig();
        play(rig);
        var written = File.ReadAllBytes(rig.platform.recordFile);
        var texts = RecordFiles.texts(Encoding.UTF8.GetString(written));
        // a block gone from the buildings' text, and the copy cut short
        File.WriteAllBytes(rig.platform.recordFile, cut(written, after(written, "\"mgrBuilding\":\"") + 40, 120));
        var copy = File.ReadAllBytes(previousFile(rig));
        File.WriteAllBytes(previousFile(rig), copy[..(copy.Length / 2)]);
        using var log = new LogRecorder();
        rig.begin(StateRig.shippedCfg(), Clock.AddMinutes(1));
        Assert.True(log.contains("FileRecord._readRecord: the record is damaged and so is its previous copy; it is read without what cannot be read in it"));
        foreach (var (key, text) in texts)
            if (key is not (mgrBuilding.RECORD_KEY or FileRecord.RECORD_AGE_KEY)) Assert.True(text == FileRecord.getData(key), key);
        rig.managers(also: Owners);
        TestWorld.seconds(0.6);
        Assert.Equal(new[] { FileRecord.SAVE_FAILED_TIP }, rig.tips);
    }

    // a damaged copy is kept as it lay, whatever the record: the write after next would replace it
    [Theory]
    [InlineData("damaged", "FileRecord._readRecord: the previous copy of the record is damaged too")]
    [InlineData("missing", "FileRecord._readRecord: the previous copy of the record is damaged too")]
    [InlineData("whole", "FileRecord._readRecord: the previous copy of the record is damaged; it is kept as it lies")]
    public void a_damaged_previous_copy_is_kept_with_its_bytes_as_they_were(string record, string said)
    {
        using var rig = new StateRig();
        play(rig);
        // a byte order mark put before the copy: damage that its reading as UTF-8 leaves out
        var copy = damage("a byte order mark put before it", File.ReadAllBytes(previousFile(rig)));
        File.WriteAllBytes(previousFile(rig), copy);
        if (record == "missing") File.Delete(rig.platform.recordFile);
        else if (record == "damaged") File.WriteAllBytes(rig.platform.recordFile, damage("a byte deleted", File.ReadAllBytes(rig.platform.recordFile)));
        using var log = new LogRecorder();
        rig.begin(StateRig.shippedCfg(), Clock.AddMinutes(1));
        Assert.True(log.contains(said));
        rig.managers(also: Owners);
        // the writes go on past the one that replaces the copy
        TestWorld.seconds(2.1);
        Runtime.raiseQuit();
        Assert.True(FileRecord.writeCount >= 2);
        // beside a record read whole nothing of the game is lost, and the player is not told
        Assert.Equal(record == "whole" ? Array.Empty<string>() : new[] { FileRecord.SAVE_FAILED_TIP }, rig.tips);
        Assert.Contains(keptCopies(rig), k => File.ReadAllBytes(k).AsSpan().SequenceEqual(copy));
    }

    // a whole record of another version is another build's: a new game, the old record kept; a save
    // deleted in the developer menu stays deleted, its previous copy with it
    [Theory]
    [InlineData("7", "version")]
    [InlineData(FileRecord.DELETED_VERSION, null)]
    public void a_record_whose_checksum_holds_with_another_version_starts_a_new_game(string version, string? kept)
    {
        using var rig = new StateRig();
        play(rig);
        var texts = RecordFiles.textsOf(rig.platform.recordFile);
        texts[FileRecord.RECORD_VERSION_KEY] = version;
        var file = RecordFiles.sealedFile(texts);
        File.WriteAllBytes(rig.platform.recordFile, file);
        using var log = new LogRecorder();
        rig.begin(StateRig.shippedCfg(), Clock.AddMinutes(1));
        Assert.True(log.contains("警告] FileRecord._readRecord 存档版本改变！重置存档！"));
        Assert.Null(FileRecord.getData(mItem.RECORD_KEY));
        var copies = Directory.GetFiles(Path.GetDirectoryName(rig.platform.recordFile)!, FileRecord.RECORD_DATA_FILE + "." + (kept ?? "*") + ".*");
        if (kept != null) Assert.Equal(file, File.ReadAllBytes(Assert.Single(copies)));
        else Assert.False(File.Exists(previousFile(rig)));

        // the new game's first write does not keep the other record as its previous copy
        var before = File.Exists(previousFile(rig)) ? File.ReadAllBytes(previousFile(rig)) : null;
        TestWorld.seconds(1.1);
        Assert.True(FileRecord.writeCount == 1);
        Assert.Equal(before, File.Exists(previousFile(rig)) ? File.ReadAllBytes(previousFile(rig)) : null);
    }

    [Fact]
    public void the_first_write_after_a_damaged_record_keeps_the_good_copy_and_the_next_one_keeps_the_first()
    {
        using var rig = new StateRig();
        play(rig);
        var good = File.ReadAllBytes(previousFile(rig));
        File.WriteAllBytes(rig.platform.recordFile, damage("a byte deleted", File.ReadAllBytes(rig.platform.recordFile)));
        rig.begin(StateRig.shippedCfg(), Clock.AddMinutes(1));
        rig.managers(also: Owners);
        TestWorld.seconds(1.1);
        Assert.True(FileRecord.writeCount >= 1);
        int writes = FileRecord.writeCount;
        Assert.Equal(good, File.ReadAllBytes(previousFile(rig)));
        var first = File.ReadAllBytes(rig.platform.recordFile);
        mItem.Inst!.addItem("2", 5, -1);
        TestWorld.seconds(1.1);
        Assert.True(FileRecord.writeCount > writes);
        Assert.Equal(RecordChecksum.Seal.Holds, RecordChecksum.check(File.ReadAllBytes(previousFile(rig))));
        Assert.NotEqual(good, File.ReadAllBytes(previousFile(rig)));
    }

    // where no copy can be made at all of a file the start does not use (every name to keep it under
    // refused, or the list that would name it), the player is told, the log names the file, and the save
    // goes on; no copy is made that the list does not name
    [Theory]
    [InlineData("a damaged record without a copy", "the kept name")]
    [InlineData("a damaged copy beside a whole record", "the kept name")]
    [InlineData("a damaged copy beside a whole record", null)]
    [InlineData("a damaged record without a copy", "the list")]
    public void a_file_of_which_no_copy_can_be_kept_is_told_and_named_and_the_save_goes_on(string what, string? refusedAt)
    {
        using var rig = new StateRig();
        play(rig);
        bool refused = refusedAt != null;
        var damagedRecord = what == "a damaged record without a copy";
        var file = damagedRecord ? rig.platform.recordFile : previousFile(rig);
        File.WriteAllBytes(file, damage("a byte deleted", File.ReadAllBytes(file)));
        if (damagedRecord) File.Delete(previousFile(rig));
        var name = refusedAt == "the list" ? FileRecord.KEPT_LIST_FILE : FileRecord.RECORD_DATA_FILE + ".damaged.";
        DurableFile.calls = c =>
        {
            if (refused && !c.done && (Path.GetFileName(c.path).StartsWith(name, StringComparison.Ordinal) || Path.GetFileName(c.to ?? "").StartsWith(name, StringComparison.Ordinal)))
                throw new IOException("No space left on device (28)");
        };
        using var log = new LogRecorder();
        try
        {
            rig.begin(StateRig.shippedCfg(), Clock.AddMinutes(1));
            rig.managers(also: Owners);
            TestWorld.seconds(2.1);
        }
        finally
        {
            DurableFile.calls = null;
        }
        Assert.Equal(refused ? 1 : 0, log.count("FileRecord: could not keep the old record " + Path.GetFileName(file) + ": "));
        if (refusedAt == "the list") Assert.Contains(rig.tips, t => t == FileRecord.SAVE_FAILED_TIP);
        else Assert.Equal(refused || damagedRecord ? new[] { FileRecord.SAVE_FAILED_TIP } : Array.Empty<string>(), rig.tips);
        Assert.Equal(refused ? 0 : 1, keptCopies(rig).Length);
        Assert.True(FileRecord.writeCount >= 1);
        Assert.Equal(RecordChecksum.Seal.Holds, RecordChecksum.check(File.ReadAllBytes(rig.platform.recordFile)));
    }

    sealed class Killed : Exception
    {
    }

    public static TheoryData<DurableFile.Step> Steps() => new(Enum.GetValues<DurableFile.Step>());

    // a write killed at any step of its replace leaves a whole record or a whole previous copy: the next
    // start reads the last write or the one before it, with nothing told, and a record damaged after the
    // kill is still read from its copy where the kill left one
    [Theory]
    [MemberData(nameof(Steps))]
    public void a_write_killed_at_any_step_leaves_a_whole_record_or_a_whole_previous_copy(DurableFile.Step at)
    {
        using var rig = new PlatformRig();
        rig.start(record: true);
        foreach (var v in new[] { "A", "B" })
        {
            FileRecord.setData(mItem.RECORD_KEY, v);
            TestWorld.seconds(1.1);
        }
        FileRecord.setData(mItem.RECORD_KEY, "C");
        bool killed = false;
        DurableFile.calls = Tests.EngineLayer.ReplaceSteps.of((target, step) =>
        {
            if (target.path != Path.GetFullPath(rig.recordFile) || step != at) return;
            killed = true;
            throw new Killed();
        });
        try
        {
            TestWorld.seconds(1.1);
        }
        finally
        {
            DurableFile.calls = null;
        }
        Assert.True(killed);

        string? read(string path) => File.Exists(path) && RecordChecksum.check(File.ReadAllBytes(path)) == RecordChecksum.Seal.Holds
            ? RecordFiles.textsOf(path)[mItem.RECORD_KEY] : null;
        var (current, previous) = (read(rig.recordFile), read(rig.rd(FileRecord.PREVIOUS_FILE)));
        Assert.Contains(current, new[] { "B", "C" });
        Assert.Contains(previous, new[] { "A", "B", null });

        using var log = new LogRecorder();
        rig.start(record: true);
        Assert.Equal(current, FileRecord.getData(mItem.RECORD_KEY));
        Assert.DoesNotContain(log.entries, e => e.level >= LogLevel.Warning);
        if (previous == null) return;
        File.WriteAllBytes(rig.recordFile, cut(File.ReadAllBytes(rig.recordFile), 10, 1));
        rig.start(record: true);
        Assert.Equal(previous, FileRecord.getData(mItem.RECORD_KEY));
    }
}
