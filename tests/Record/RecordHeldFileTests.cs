using Engine;
using Game;
using Tests.EngineLayer;
using Tests.Platform;
using Xunit;

namespace Tests.SavedGame;

/// <summary>
/// The record's own files held by the system, which will not let them go: a record that cannot be replaced
/// fails every save, told, and leaves its good copy at its name as it was; a copy or a list of kept copies
/// that cannot be written costs no save and is told to the player once.
/// </summary>
public class RecordHeldFileTests
{
    static void save(string value) => RecordBlockedNameTests.save(value);

    static string[] names(string folder) => Directory.GetFileSystemEntries(folder).Select(p => Path.GetFileName(p)!).Order(StringComparer.Ordinal).ToArray();

    public static TheoryData<string, bool> HeldRecords()
    {
        var rows = new TheoryData<string, bool>();
        foreach (var what in HeldFiles.All)
            foreach (var damaged in new[] { false, true })
                rows.Add(what, damaged);
        return rows;
    }

    // A record the system will not let change, whole or damaged, beside a good copy: no save lands, the
    // player is told, and the copy stays at its name byte for byte, run after run; nothing is moved aside.
    [Theory]
    [HeldData(nameof(HeldRecords))]
    public void a_record_that_cannot_be_replaced_fails_its_saves_and_leaves_its_good_copy_as_it_is(string what, bool damaged)
    {
        using var rig = RecordBlockedNameTests.played();
        var folder = Path.GetDirectoryName(rig.recordFile)!;
        var copy = File.ReadAllBytes(rig.rd(FileRecord.PREVIOUS_FILE));
        if (damaged) File.WriteAllBytes(rig.recordFile, File.ReadAllBytes(rig.recordFile)[..^9]);
        HeldFiles.put(rig.recordFile, what, content: null);
        try
        {
            for (int run = 0; run < 2; run++)
            {
                using var log = new LogRecorder();
                rig.start(record: true);
                var tips = RecordBlockedNameTests.tipsOf();
                save("lost " + run);
                save("lost again " + run);
                Assert.Equal(0, FileRecord.writeCount);
                Assert.NotNull(FileRecord.unsavedBecause);
                Assert.Contains(FileRecord.SAVE_FAILED_TIP, tips);
                Assert.Equal(1, log.count("FileRecord: the player is told the game cannot save"));
                Assert.Equal(copy, File.ReadAllBytes(rig.rd(FileRecord.PREVIOUS_FILE)));
                Assert.DoesNotContain(names(folder), n => n.EndsWith(DurableFile.BLOCKED_SUFFIX, StringComparison.Ordinal));
                Runtime.raiseQuit();
            }
        }
        finally
        {
            HeldFiles.releaseAll(folder);
        }
    }

    const string Copy = "the record's copy", List = "the list of kept copies";

    public static TheoryData<string, string> HeldCopies()
    {
        var rows = new TheoryData<string, string>();
        foreach (var which in new[] { Copy, List })
            foreach (var what in HeldFiles.All)
                rows.Add(which, what);
        return rows;
    }

    // The copy, or the list of kept copies, held where it stands: the saves land all the same, and the
    // player is told once a run that a copy cannot be kept (a damaged copy beside a whole record is kept
    // and listed without a word to the player otherwise).
    [Theory]
    [HeldData(nameof(HeldCopies))]
    public void a_copy_or_a_list_that_cannot_be_written_is_told_once_and_costs_no_save(string which, string what)
    {
        using var rig = RecordBlockedNameTests.played();
        var folder = Path.GetDirectoryName(rig.recordFile)!;
        if (which == Copy) HeldFiles.put(rig.rd(FileRecord.PREVIOUS_FILE), what, content: null);
        else
        {
            var copy = rig.rd(FileRecord.PREVIOUS_FILE);
            File.WriteAllBytes(copy, File.ReadAllBytes(copy)[..^9]);
            HeldFiles.put(rig.rd(FileRecord.KEPT_LIST_FILE), what, content: "");
        }
        try
        {
            using var log = new LogRecorder();
            rig.start(record: true);
            var tips = RecordBlockedNameTests.tipsOf();
            // the first look of a run starts the gap between writes
            TestWorld.seconds(1.1);
            for (int i = 2; i < 6; i++)
            {
                save("save " + i);
                Assert.Equal("save " + i, RecordFiles.textsOf(rig.recordFile)[mItem.RECORD_KEY]);
            }
            Assert.Equal(new[] { FileRecord.SAVE_FAILED_TIP }, tips);
            Assert.Equal(1, log.count("FileRecord: the player is told a copy of the saved game cannot be kept"));
            Assert.Equal(0, log.count("writing the record failed"));
        }
        finally
        {
            HeldFiles.releaseAll(folder);
        }
    }

    // Where what stands in the copy's place can be moved aside, the copy takes its place: nothing is told.
    [Fact]
    public void a_copy_whose_place_can_be_cleared_is_kept_and_nothing_is_told()
    {
        using var rig = new PlatformRig();
        rig.start(record: true);
        var tips = RecordBlockedNameTests.tipsOf();
        using var log = new LogRecorder();
        save("save 0");
        save("save 1");
        var copy = rig.rd(FileRecord.PREVIOUS_FILE);
        File.Delete(copy);
        Assert.True(FileKinds.put(copy, FileKinds.FolderWithFile));
        save("save 2");
        save("save 3");
        Assert.Equal("save 2", RecordFiles.textsOf(copy)[mItem.RECORD_KEY]);
        Assert.True(FileKinds.stands(copy + DurableFile.BLOCKED_SUFFIX, FileKinds.FolderWithFile));
        Assert.Empty(tips);
        Assert.Equal(0, log.count("the player is told"));
    }
}
