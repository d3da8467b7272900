using Engine;
using Game;
using Tests.EngineLayer;
using Tests.Platform;
using Xunit;

namespace Tests.SavedGame;

/// <summary>The copies kept of records that could not be used.</summary>
public class KeptRecordTests
{
    static string[] kept(PlatformRig rig) =>
        Directory.GetFiles(Path.GetDirectoryName(rig.recordFile)!, FileRecord.RECORD_DATA_FILE + ".*")
            .Select(Path.GetFileName).Where(n => n!.StartsWith(FileRecord.RECORD_DATA_FILE + ".", StringComparison.Ordinal) && n != FileRecord.KEPT_LIST_FILE).Order(StringComparer.Ordinal).ToArray()!;

    static void startOn(PlatformRig rig, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(rig.recordFile)!);
        // a new file: the one there may be linked to a kept copy
        File.Delete(rig.recordFile);
        File.WriteAllText(rig.recordFile, text);
        rig.start(record: true);
        TestWorld.seconds(0.01);
    }

    static string sealedText(string json) => System.Text.Encoding.UTF8.GetString(RecordFiles.seal(System.Text.Encoding.UTF8.GetBytes(json)));

    static byte[] bytes(params object[] parts) =>
        parts.SelectMany(p => p is string t ? System.Text.Encoding.UTF8.GetBytes(t) : new[] { Convert.ToByte(p) }).ToArray();

    const string Usable = "{\"__age__\":\"3\",\"__version__\":\"1\",\"__files__\":\"\",\"items_data\":\"{\\\"1\\\":{\\\"amount\\\":263}}\"}";

    public static readonly TheoryData<string, byte[], string?> Files = new()
    {
        { "torn, and not UTF-8", bytes("{\"__version__\":\"1\",\"a\":\"", 0xFF, 0xFE), "damaged" },
        // bytes that are no UTF-8 are damage, and so is a version no build writes in a damaged record
        { "of a version no build writes, and not UTF-8", bytes("{\"__version__\":\"7\",\"items_data\":\"", 0xC3, 0x28, "\"}"), "not-utf8" },
        { "usable, with one byte that is no UTF-8", bytes(Usable[..^4], 0xFF, Usable[^4..]), "not-utf8" },
        { "usable, after a byte order mark", bytes(0xEF, 0xBB, 0xBF, Usable), null },
        { "usable, as UTF-16", System.Text.Encoding.Unicode.GetPreamble().Concat(System.Text.Encoding.Unicode.GetBytes(Usable)).ToArray(), null },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void a_record_that_cannot_be_used_as_it_is_is_kept_with_its_bytes_exactly_as_they_were(string what, byte[] file, string? reason)
    {
        using var rig = new PlatformRig();
        Directory.CreateDirectory(Path.GetDirectoryName(rig.recordFile)!);
        File.WriteAllBytes(rig.recordFile, file);
        using var log = new LogRecorder();
        rig.start(record: true);
        TestWorld.seconds(0.01);

        var copies = kept(rig);
        if (reason == null)
        {
            Assert.True(copies.Length == 0, what);
            Assert.Equal("{\"1\":{\"amount\":263}}", FileRecord.getData("items_data"));
            return;
        }
        var copy = Assert.Single(copies);
        Assert.StartsWith(FileRecord.RECORD_DATA_FILE + "." + reason + ".", copy);
        Assert.Equal(file, File.ReadAllBytes(rig.rd(copy)));
        if (reason != "not-utf8" || !what.StartsWith("usable", StringComparison.Ordinal)) return;
        // the record is used, the byte read as the replacement character, and its first write keeps the copy
        Assert.True(log.contains("FileRecord._readRecord: the record is not UTF-8 from byte " + (file.Length - 5)), what);
        Assert.Equal("{\"1\":{\"amount\":263\uFFFD}}", FileRecord.getData("items_data"));
        FileRecord.setData("sound", "1");
        TestWorld.seconds(1.1);
        Assert.Contains("\"sound\":\"1\"", rig.recordText);
        Assert.Equal(file, File.ReadAllBytes(rig.rd(copy)));
    }

    [Fact]
    public void at_most_three_copies_are_kept_the_newest_ones()
    {
        using var rig = new PlatformRig();
        var texts = new[] { "{\"__version__\":\"1\",\"a\":", "{\"__version__\":\"7\"}", "{broken", "{\"__version__\":\"2\"}", "[1]" };
        using var log = new LogRecorder();
        foreach (var t in texts) startOn(rig, t);
        var copies = kept(rig);
        Assert.Equal(3, copies.Length);
        Assert.Equal(texts[2..].Order(StringComparer.Ordinal), copies.Select(c => File.ReadAllText(rig.rd(c))).Order(StringComparer.Ordinal));
        Assert.Equal(2, log.count("FileRecord: the oldest kept record"));
    }

    [Fact]
    public void a_copy_named_by_an_earlier_build_is_kept_in_its_place_and_goes_first()
    {
        using var rig = new PlatformRig();
        // an earlier build named its copies by the milliseconds since the year 1
        const string Earlier = FileRecord.RECORD_DATA_FILE + ".damaged.63903474001116";
        Directory.CreateDirectory(Path.GetDirectoryName(rig.recordFile)!);
        File.WriteAllText(rig.rd(Earlier), "{broken");
        File.WriteAllText(rig.rd(FileRecord.KEPT_LIST_FILE), Earlier);
        using var log = new LogRecorder();
        // records of other versions, sealed as a build writes them
        startOn(rig, sealedText("{\"__version__\":\"7\"}"));
        startOn(rig, sealedText("{\"__version__\":\"8\"}"));
        Assert.Contains(Earlier, kept(rig));
        startOn(rig, sealedText("{\"__version__\":\"9\"}"));

        Assert.DoesNotContain(Earlier, kept(rig));
        Assert.Equal(3, kept(rig).Length);
        Assert.True(log.contains("FileRecord: the oldest kept record " + Earlier + " is deleted"));
        // the new names read as the time they were made
        Assert.All(kept(rig), n => Assert.Matches(@"^record_prod615\.version\.\d{4}-\d\d-\d\d_\d\d-\d\d-\d\d\.\d{3}(-\d+)?$", n));
    }

    // a listed name with nothing at it (a copy a stop kept from being made) is dropped: it costs no copy
    // that is there
    [Fact]
    public void a_listed_copy_with_nothing_at_its_name_is_dropped_and_costs_no_kept_copy()
    {
        using var rig = new PlatformRig();
        Directory.CreateDirectory(Path.GetDirectoryName(rig.recordFile)!);
        var names = new[] { "01", "02", "03", "04" }.Select(d => FileRecord.RECORD_DATA_FILE + ".damaged.2026-01-" + d + "_10-00-00.000").ToArray();
        foreach (var n in names[..3]) File.WriteAllText(rig.rd(n), "kept as " + n);
        File.WriteAllText(rig.rd(FileRecord.KEPT_LIST_FILE), string.Join(";", names));
        startOn(rig, "{broken");
        var now = kept(rig);
        Assert.Equal(names[1..3], now[..2]);
        Assert.Equal("{broken", File.ReadAllText(rig.rd(now[2])));
        Assert.Equal(string.Join(";", now), File.ReadAllText(rig.rd(FileRecord.KEPT_LIST_FILE)));
    }

    // the kept name is checked against the folder, not only the list: what stands there stays, and the
    // damaged record is kept beside it
    [Fact]
    public void a_file_already_at_the_kept_name_stays_and_the_damaged_record_is_kept_beside_it()
    {
        using var rig = new PlatformRig();
        Directory.CreateDirectory(Path.GetDirectoryName(rig.recordFile)!);
        var taken = FileRecord.RECORD_DATA_FILE + ".damaged." + KeptCopies.stamp(TestWorld.Start.Ticks);
        File.WriteAllText(rig.rd(taken), "stood there");
        startOn(rig, "{broken");
        Assert.Equal("stood there", File.ReadAllText(rig.rd(taken)));
        Assert.Contains(kept(rig), k => File.ReadAllText(rig.rd(k)) == "{broken");
        // the first write replaces the record, whose bytes stay kept
        TestWorld.seconds(1.1);
        Assert.Contains(kept(rig), k => File.ReadAllText(rig.rd(k)) == "{broken");
        Assert.Equal("stood there", File.ReadAllText(rig.rd(taken)));
    }

    // a damaged record the system will not let go of can be neither moved nor replaced: it is kept once,
    // start after start, and the folder stays within the kept limit
    [HeldFact]
    public void a_damaged_record_that_cannot_be_moved_is_kept_once_over_ten_starts()
    {
        using var rig = new PlatformRig();
        Directory.CreateDirectory(Path.GetDirectoryName(rig.recordFile)!);
        HeldFiles.put(rig.recordFile, HeldFiles.Immutable);
        using var log = new LogRecorder();
        try
        {
            for (int start = 0; start < 10; start++)
            {
                rig.start(record: true);
                TestWorld.seconds(1.1);
                Runtime.raiseQuit();
            }
            var copy = Assert.Single(kept(rig));
            Assert.Equal("held", File.ReadAllText(rig.rd(copy)));
            Assert.Equal(new[] { FileRecord.RECORD_DATA_FILE, FileRecord.KEPT_LIST_FILE, copy }.Order(StringComparer.Ordinal),
                Directory.GetFileSystemEntries(Path.GetDirectoryName(rig.recordFile)!).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            Assert.Equal(9, log.count("FileRecord: the old record record_prod615 is kept already as " + copy));
        }
        finally
        {
            HeldFiles.release(rig.recordFile);
        }
    }

    [Fact]
    public void deleting_the_save_in_the_developer_menu_leaves_no_copy_of_it_behind()
    {
        using var rig = new PlatformRig();
        startOn(rig, "{broken");
        Assert.True(kept(rig).Length == 1, string.Join(", ", kept(rig)));
        FileRecord.setData("items_data", "{\"1\":{\"amount\":263}}");
        TestWorld.seconds(1.1);

        FileRecord.setData("items_data", "{\"1\":{\"amount\":263},\"2\":{\"amount\":1}}");
        TestWorld.seconds(1.1);
        Assert.True(File.Exists(rig.rd(FileRecord.PREVIOUS_FILE)));
        FileRecord.deletAllData(false);
        Assert.Empty(kept(rig));
        // the previous copy is the player's save too
        Assert.False(File.Exists(rig.rd(FileRecord.PREVIOUS_FILE)));
        // the game goes on writing after the delete; the next start finds that record and drops it
        FileRecord.setData("items_data", "{\"1\":{\"amount\":264}}");
        TestWorld.seconds(1.1);
        FileRecord.setData("items_data", "{\"1\":{\"amount\":265}}");
        TestWorld.seconds(1.1);
        Assert.True(File.Exists(rig.recordFile));

        using var log = new LogRecorder();
        rig.start(record: true);
        Assert.True(log.contains("存档版本改变！重置存档！"));
        Assert.True(log.contains("the record was deleted in the developer menu; no copy is kept"));
        Assert.Null(FileRecord.getData("items_data"));
        Assert.Empty(kept(rig));
        Assert.False(File.Exists(rig.rd(FileRecord.KEPT_LIST_FILE)));
        Assert.False(File.Exists(rig.rd(FileRecord.PREVIOUS_FILE)));
    }

    [Fact]
    public void a_deleted_save_does_not_come_back_from_the_previous_copy_when_the_record_after_it_is_damaged()
    {
        using var rig = new PlatformRig();
        rig.start(record: true);
        for (int i = 0; i < 2; i++)
        {
            FileRecord.setData("items_data", "saved " + i);
            TestWorld.seconds(1.1);
        }
        FileRecord.deletAllData(false);
        // two writes after the delete: the copy holds the first of them, a record of the deleted version
        for (int i = 0; i < 2; i++)
        {
            FileRecord.setData("items_data", "after the delete " + i);
            TestWorld.seconds(1.1);
        }
        var file = File.ReadAllBytes(rig.recordFile);
        file[^3] ^= 1;
        File.WriteAllBytes(rig.recordFile, file);

        using var log = new LogRecorder();
        rig.start(record: true);
        Assert.True(log.contains("FileRecord._readRecord: the record is damaged; its previous copy is read"));
        Assert.True(log.contains("the record was deleted in the developer menu; no copy is kept"));
        Assert.Null(FileRecord.getData("items_data"));
        Assert.Equal(FileRecord.RECORD_VERSION, FileRecord.getData(FileRecord.RECORD_VERSION_KEY));
    }
}
