using Engine;
using Game;
using Tests.EngineLayer;
using Tests.Platform;
using Xunit;

namespace Tests.SavedGame;

/// <summary>
/// What stands at one of the record's temporary names (the record's, its copy's, its list's) and is no
/// stopped write's file, a folder holding a file or a file the system will not let go of: every save
/// lands, every write keeps the record before it as the copy, a damaged start keeps and lists what it
/// does not use, and the folder gains at most the one name the blocker is moved aside to.
/// </summary>
public class RecordBlockedNameTests
{
    const string TheRecords = FileRecord.RECORD_DATA_FILE + DurableFile.TEMP_SUFFIX, TheCopys = FileRecord.PREVIOUS_FILE + DurableFile.TEMP_SUFFIX,
        TheLists = FileRecord.KEPT_LIST_FILE + DurableFile.TEMP_SUFFIX;

    static readonly string[] TemporaryNames = { TheRecords, TheCopys, TheLists };

    static TheoryData<string, string> rows(params string[] blockers)
    {
        var rows = new TheoryData<string, string>();
        foreach (var at in TemporaryNames)
            foreach (var what in blockers)
                rows.Add(at, what);
        return rows;
    }

    public static TheoryData<string, string> Movable => rows(FileKinds.FolderWithFile);

    public static TheoryData<string, string> Held => rows(HeldFiles.All);

    static string[] names(PlatformRig rig) => Directory.GetFileSystemEntries(Path.GetDirectoryName(rig.recordFile)!).Select(p => Path.GetFileName(p)!).ToArray();

    // the record's own files: the record, its copy, its list and the copies it lists
    static bool ofTheRecord(string name) => name is FileRecord.RECORD_DATA_FILE or FileRecord.PREVIOUS_FILE or FileRecord.KEPT_LIST_FILE
                                            || name.StartsWith(FileRecord.RECORD_DATA_FILE + ".damaged.", StringComparison.Ordinal);

    static string? saved(string path) => RecordFiles.textsOf(path).GetValueOrDefault(mItem.RECORD_KEY);

    internal static List<string> tipsOf()
    {
        var tips = new List<string>();
        QamEventDispatcher.RegisterEvent(mgrAlert.UI_SHOW_TIP, new RunListener(), t => tips.Add((string)t!));
        return tips;
    }

    /// <summary>A run that has saved twice, "save 0" and "save 1": the record and its copy in the folder.</summary>
    internal static PlatformRig played()
    {
        var rig = new PlatformRig();
        rig.start(record: true);
        save("save 0");
        save("save 1");
        return rig;
    }

    internal static void save(string value)
    {
        FileRecord.setData(mItem.RECORD_KEY, value);
        TestWorld.seconds(1.1);
    }

    [Theory]
    [MemberData(nameof(Movable))]
    [HeldData(nameof(Held))]
    public void a_blocker_at_a_temporary_name_of_the_record_costs_no_save_no_copy_and_no_kept_file(string at, string what)
    {
        using var rig = played();
        Blockers.put(rig.rd(at), what);
        try
        {
            // a damaged record: the start reads the copy, keeps the damaged file and lists it
            var damaged = File.ReadAllBytes(rig.recordFile)[..^9];
            File.WriteAllBytes(rig.recordFile, damaged);
            var before = names(rig);
            using var log = new LogRecorder();
            rig.start(record: true);
            var tips = tipsOf();
            int writes = FileRecord.writeCount;
            for (int i = 2; i <= 6; i++)
            {
                save("save " + i);
                Assert.Equal(writes + i - 1, FileRecord.writeCount);
                Assert.Equal("save " + i, saved(rig.recordFile));
                // the first write after a damaged start keeps no copy: the copy read stays until the next
                Assert.Equal(i == 2 ? "save 0" : "save " + (i - 1), saved(rig.rd(FileRecord.PREVIOUS_FILE)));
            }
            var kept = KeptCopies.parse(File.ReadAllText(rig.rd(FileRecord.KEPT_LIST_FILE)), FileRecord.RECORD_DATA_FILE + ".");
            Assert.Equal(damaged, File.ReadAllBytes(rig.rd(Assert.Single(kept))));
            var gained = names(rig).Except(before).Where(n => !ofTheRecord(n)).ToArray();
            Assert.True(gained.Length <= 1, string.Join(", ", gained));
            Assert.Equal(0, log.count("cannot be kept") + log.count("could not list") + log.count("writing the record failed"));
            // the player is told of the damage read, and of nothing else
            Assert.Equal(new[] { FileRecord.SAVE_FAILED_TIP }, tips);
        }
        finally
        {
            HeldFiles.releaseAll(Path.GetDirectoryName(rig.recordFile)!);
        }
    }

    public static TheoryData<string> HeldKinds => new(HeldFiles.All);

    // A damaged start at every run with a file held at the list's temporary name: every copy kept is
    // listed, and no more than the three the rotation keeps stay.
    [Theory]
    [HeldData(nameof(HeldKinds))]
    public void fifty_damaged_starts_with_a_held_file_at_the_list_s_temporary_name_keep_three_copies_all_listed(string what)
    {
        using var rig = new PlatformRig();
        rig.start(record: true);
        save("save 0");
        var folder = Path.GetDirectoryName(rig.recordFile)!;
        Blockers.put(rig.rd(TheLists), what);
        try
        {
            for (int start = 0; start < 50; start++)
            {
                File.WriteAllText(rig.recordFile, "{damaged " + start);
                rig.start(record: true);
                TestWorld.seconds(1.1);
                Runtime.raiseQuit();
            }
            var listed = KeptCopies.parse(File.ReadAllText(rig.rd(FileRecord.KEPT_LIST_FILE)), FileRecord.RECORD_DATA_FILE + ".");
            var onDisk = Directory.GetFiles(folder, FileRecord.RECORD_DATA_FILE + ".damaged.*").Select(p => Path.GetFileName(p)!).Order(StringComparer.Ordinal).ToArray();
            Assert.Equal(FileRecord.KEPT_MAX, onDisk.Length);
            Assert.Equal(onDisk, listed.Order(StringComparer.Ordinal));
            Assert.Equal("{damaged 49", File.ReadAllText(rig.rd(listed[^1])));
        }
        finally
        {
            HeldFiles.releaseAll(folder);
        }
    }
}
