/*
 * Exercises how FileRecord keeps named texts in memory and on disk: when a change is written, what
 * a start makes of a missing, damaged, empty, outsized or other-version record, and which copies
 * stay. Most tests build a PlatformRig, start on its data folder with rig.start, change texts with
 * setData and pass time with TestWorld.seconds, during which the periodic looks write. Three tests
 * lay files down first and call FileRecord.init themselves after TestWorld.fresh. FileRecord's
 * state is static, so a second rig.start on the same rig stands for the next launch and reads what
 * the earlier one left on disk.
 */
using Engine;
using Game;
using Tests.EngineLayer;
using Tests.Platform;
using Xunit;

namespace Tests.SavedGame;

public class FileRecordTests
{
    /// <summary>
    /// Parses the record file itself rather than asking FileRecord, so an assertion shows what was
    /// written and not what memory holds. It needs a record on disk: recordText is taken as
    /// non-null.
    /// </summary>
    static Dictionary<string, string?> onDisk(PlatformRig rig) =>
        RecordFiles.texts(rig.recordText!);

    [Fact]
    public void a_fresh_start_resets_the_record_and_writes_it_one_second_after_the_first_look()
    {
        using var rig = new PlatformRig();
        using var log = new LogRecorder();
        rig.start(record: true);
        Assert.True(log.contains("rprecord_prod615"));
        Assert.True(log.contains("提示] FileRecord._readRecord 存档未找到！重置存档！"));
        Assert.Equal("0", FileRecord.getData("__age__"));
        Assert.Equal("1", FileRecord.getData("__version__"));
        Assert.Equal("", FileRecord.getData("__files__"));

        // At 0.9 s the reset record is marked but not written; the further 0.15 s passes the look
        // at 1.0 s, which writes it without any setData.
        TestWorld.seconds(0.9);
        Assert.Equal(0, FileRecord.writeCount);
        Assert.True(FileRecord.bNeedFlush);
        TestWorld.seconds(0.15);
        Assert.Equal(1, FileRecord.writeCount);
        Assert.Equal(new Dictionary<string, string?> { ["__age__"] = "0", ["__version__"] = "1", ["__files__"] = "" }, onDisk(rig));
    }

    [Fact]
    public void two_changes_close_together_give_one_write_and_a_change_soon_after_a_write_is_written_later()
    {
        using var rig = new PlatformRig();
        rig.start(record: true);
        TestWorld.seconds(1.05);
        Assert.Equal(1, FileRecord.writeCount);

        // written at 1.0 s; a change 0.3 s later waits for the look one second of the clock after that write
        TestWorld.seconds(0.25);
        // Set at 1.3 s. At 1.6 s it is still unwritten although marked, and by 2.05 s the look at
        // 2.0 s has written it.
        FileRecord.setData("c", "3");
        TestWorld.seconds(0.3);
        Assert.Equal(1, FileRecord.writeCount);
        Assert.True(FileRecord.bNeedFlush);
        TestWorld.seconds(0.45);
        Assert.Equal(2, FileRecord.writeCount);
        Assert.Equal("3", onDisk(rig)["c"]);

        // Time is now 3.15 s, more than a second after the last write, so no gap holds the next
        // look back. "a" is set at 3.15 s and "b" at 3.35 s, both before the same look, so by 3.85
        // s one write has carried both.
        TestWorld.seconds(1.1);
        FileRecord.setData("a", "1");
        TestWorld.seconds(0.2);
        FileRecord.setData("b", "2");
        TestWorld.seconds(0.5);
        Assert.Equal(3, FileRecord.writeCount);
        Assert.Equal("1", onDisk(rig)["a"]);
        Assert.Equal("2", onDisk(rig)["b"]);
        Assert.False(FileRecord.bNeedFlush);
        // Nothing is marked any more, so two more seconds of looks must leave the count at 3.
        TestWorld.seconds(2);
        Assert.Equal(3, FileRecord.writeCount);
    }

    [Fact]
    public void a_saved_record_is_read_back_at_the_next_start_and_every_change_adds_one_to_its_age()
    {
        using var rig = new PlatformRig();
        rig.start(record: true);
        FileRecord.setData("mgrGame", "{\"x\":1}");
        // The age is the record's own counter and a caller's text does not stay in it: after "abc"
        // it reads 1, and the next change makes it 2.
        FileRecord.setData("__age__", "abc");
        Assert.Equal("1", FileRecord.getData("__age__"));
        FileRecord.setData("sound", "1");
        Assert.Equal("2", FileRecord.getData("__age__"));
        // Lets the marked record reach the disk, because the second start below reads the file and
        // not what memory held.
        TestWorld.seconds(1.1);

        using var log = new LogRecorder();
        rig.start(record: true);
        Assert.True(log.contains("---> 读取存档！"));
        Assert.Equal("{\"x\":1}", FileRecord.getData("mgrGame"));
        Assert.Equal("2", FileRecord.getData("__age__"));
        Assert.Null(FileRecord.getData("missing"));
        // Reading a good record is no change: the age stays 2 and nothing is marked for writing.
        Assert.False(FileRecord.bNeedFlush);
        FileRecord.resetRecord();
        Assert.Equal("0", FileRecord.getData("__age__"));
        Assert.Null(FileRecord.getData("mgrGame"));
    }

    // a file without a checksum is a record only as a JSON object of the record's own texts with a
    // version a build writes: anything else is damage, read for what can be read in it (no copy stands
    // beside these); a whole record of another version is another build's
    [Theory]
    [InlineData("{\"__version__\":\"1\",\"items_data\":", false, "damaged", "警告] FileRecord._readRecord 存档数据损坏！重置存档！", null)]
    [InlineData("{\"__version__\":\"1\",\"n\":5}", false, "damaged", "警告] FileRecord._readRecord 存档数据损坏！重置存档！", null)]
    [InlineData("null", false, "damaged", "警告] FileRecord._readRecord 存档数据损坏！重置存档！", null)]
    [InlineData("{\"__version__\":\"2\",\"items_data\":\"x\"}", false, "damaged", "FileRecord._readRecord: the record's version \"2\" is none a build writes: the damage changed it", "x")]
    [InlineData("{\"items_data\":\"x\"}", false, "damaged", "FileRecord._readRecord: the damage took the record's version", "x")]
    [InlineData("{\"__version__\":\"2\",\"items_data\":\"x\"}", true, "version", "警告] FileRecord._readRecord 存档版本改变！重置存档！", null)]
    public void a_damaged_record_is_kept_until_the_first_write_replaces_it_and_another_version_s_is_moved_aside_before(string text, bool sealedFile, string kind, string warning, string? items)
    {
        using var rig = new PlatformRig();
        Directory.CreateDirectory(Path.GetDirectoryName(rig.recordFile)!);
        // The seal decides how the same text is judged. {"__version__":"2","items_data":"x"}
        // without it counts as damage, and "x" is still salvaged; sealed, it is a whole record of
        // another version, and items_data comes back null.
        var file = sealedFile ? RecordFiles.seal(System.Text.Encoding.UTF8.GetBytes(text)) : System.Text.Encoding.UTF8.GetBytes(text);
        File.WriteAllBytes(rig.recordFile, file);
        using var log = new LogRecorder();
        bool? ready = null;
        // Sets the world up by hand instead of through rig.start, so that the test can pass its
        // own callback to init. The data path must be set before init, which reads the file laid
        // down above.
        TestWorld.fresh();
        Application.persistentDataPath = rig.dataPath;
        FileRecord.init(ok => ready = ok);
        // ready starts as null, so this also proves that the callback has run before init returns,
        // and that a damaged or foreign record still ends in a usable one.
        Assert.True(ready);
        Assert.Contains(log.entries, e => e.level == LogLevel.Warning && e.message.StartsWith(warning, StringComparison.Ordinal));
        if (kind == "damaged") Assert.Contains(log.entries, e => e.level == LogLevel.Error && e.message.StartsWith("FileRecord._decodeData ", StringComparison.Ordinal));
        Assert.Equal(items, FileRecord.getData("items_data"));
        Assert.Equal("1", FileRecord.getData("__version__"));

        // kept as it was; a damaged one stays in its place until the first write, another version's is gone
        // before it; that write keeps no copy of either
        var aside = Directory.GetFiles(Path.GetDirectoryName(rig.recordFile)!, "record_prod615." + kind + ".*");
        // Exactly one file may bear this kind in its name, and it must equal the laid-down bytes,
        // seal included.
        Assert.Equal(file, File.ReadAllBytes(Assert.Single(aside)));
        // For "damaged" the record file must still hold the old bytes; for "version" the expected
        // value is null, which the right side gives when no file stands at that name.
        Assert.Equal(kind == "damaged" ? file : null, File.Exists(rig.recordFile) ? File.ReadAllBytes(rig.recordFile) : null);
        TestWorld.seconds(1.1);
        Assert.Equal("1", onDisk(rig)["__version__"]);
        Assert.False(File.Exists(rig.rd(FileRecord.PREVIOUS_FILE)));
    }

    /// <summary>A transport that holds texts by name and can neither link nor move a file.</summary>
    sealed class TextTransport : SdkTransport.QamSDKBridge
    {
        public readonly Dictionary<string, string> files = new(StringComparer.Ordinal);
        /// <summary>
        /// Answers success before returning, so a caller need not let time pass for the transport
        /// to be ready; resCallback is never called.
        /// </summary>
        public void initSDK(Action<bool> callback, Action<string> resCallback) => callback(true);
        /// <summary>
        /// Drops the command and never calls back, so nothing that waits for an answer to a request
        /// would go on.
        /// </summary>
        public void request(string cmd, Action<string>? callback) { }
        /// <summary>
        /// Calls back before returning, with null for a name it does not hold. An empty text is
        /// handed over as "", so a missing and an empty file stay distinguishable.
        /// </summary>
        public void readFile(string file, Action<string?>? callback) => callback?.Invoke(files.TryGetValue(file, out var t) ? t : null);
        public void writeFile(string file, string data) => files[file] = data;
        /// <summary>
        /// Keeps the bytes as decoded text. Bytes that are not valid UTF-8 would come back as
        /// replacement characters, so byte-for-byte comparisons through this transport hold for
        /// valid text.
        /// </summary>
        public void writeFile(string file, ReadOnlySpan<byte> utf8) => files[file] = System.Text.Encoding.UTF8.GetString(utf8);
        public void deleteFile(string file) => files.Remove(file);
    }

    // a transport that can neither link nor move keeps a copy of the damaged record's bytes while the
    // record stays at its name, until the first write takes its place
    [Fact]
    public void a_transport_of_texts_keeps_a_copy_of_the_damaged_record_while_it_stays_until_the_first_write()
    {
        TestWorld.fresh();
        var texts = new TextTransport();
        // The bridge has to be in place before init, which reads the record through it.
        Assert.True(QamSdkMiddleware.useBridge(texts));
        var good = System.Text.Encoding.UTF8.GetString(RecordFiles.sealedFile(new() { ["__age__"] = "2", ["__version__"] = "1", ["__files__"] = "", ["items_data"] = "{}" }));
        // Cutting the last four characters damages the sealed record, while the previous copy
        // beside it stays whole.
        texts.files[FileRecord.RECORD_DATA_FILE] = good[..^4];
        texts.files[FileRecord.PREVIOUS_FILE] = good;
        FileRecord.init(null);
        var kept = Assert.Single(texts.files.Keys, k => k.StartsWith(FileRecord.RECORD_DATA_FILE + ".damaged.", StringComparison.Ordinal));
        Assert.Equal(good[..^4], texts.files[kept]);
        Assert.Equal(good[..^4], texts.files[FileRecord.RECORD_DATA_FILE]);
        Assert.Equal("{}", FileRecord.getData("items_data"));
        TestWorld.seconds(1.1);
        Assert.Equal("{}", RecordFiles.texts(texts.files[FileRecord.RECORD_DATA_FILE])["items_data"]);
        // The first write replaced the record under its own name; the copy set aside must outlive
        // that write unchanged.
        Assert.Equal(good[..^4], texts.files[kept]);
    }

    // An empty record, as a power cut leaves it on some file systems, is no file: beside a good copy and
    // three kept copies nothing of it is kept and no kept copy goes for it; the copy is read and the player
    // told, and the copy stays at its name through the first write, which replaces the empty file alone
    [Theory]
    [InlineData("the file transport")]
    [InlineData("the transport of texts")]
    public void an_empty_record_beside_a_good_copy_costs_no_kept_copy_and_the_copy_stays_through_the_first_write(string transport)
    {
        using var rig = new PlatformRig();
        var texts = new TextTransport();
        bool files = transport == "the file transport";
        // put, at and names hide which transport is under test: they work on the rig's folder for
        // the file transport and on the dictionary for the other, so the steps below are the same
        // for both. at gives null for a missing name and "" for an empty file.
        void put(string name, string text)
        {
            if (files) File.WriteAllText(rig.rd(name), text);
            else texts.files[name] = text;
        }
        string? at(string name) => files ? File.Exists(rig.rd(name)) ? File.ReadAllText(rig.rd(name)) : null : texts.files.GetValueOrDefault(name);
        string[] names() => files ? Directory.GetFileSystemEntries(Path.GetDirectoryName(rig.recordFile)!).Select(f => Path.GetFileName(f)!).ToArray() : texts.files.Keys.ToArray();

        var good = System.Text.Encoding.UTF8.GetString(RecordFiles.sealedFile(new() { ["__age__"] = "7", ["__version__"] = "1", ["__files__"] = "", ["items_data"] = "{\"2\":{\"amount\":55,\"bRepeated\":false}}" }));
        var kept = new[] { ".damaged.2026-01-01_10-00-00.000", ".version.2026-01-02_10-00-00.000", ".damaged.2026-01-03_10-00-00.000" }
            .Select(k => FileRecord.RECORD_DATA_FILE + k).ToArray();
        Directory.CreateDirectory(Path.GetDirectoryName(rig.recordFile)!);
        put(FileRecord.RECORD_DATA_FILE, "");
        put(FileRecord.PREVIOUS_FILE, good);
        foreach (var k in kept) put(k, "kept as " + k);
        put(FileRecord.KEPT_LIST_FILE, string.Join(";", kept));
        // Taken after every file is laid down, so it already holds the names of the record, its
        // copy and the list. Sorting is needed because neither a folder listing nor a dictionary
        // promises an order.
        var before = names().Order(StringComparer.Ordinal).ToArray();

        using var log = new LogRecorder();
        TestWorld.fresh(dataPath: rig.dataPath);
        var tips = new List<string>();
        // The listener is registered before init so that a tip raised during the start is not
        // missed.
        QamEventDispatcher.RegisterEvent(mgrAlert.UI_SHOW_TIP, new RunListener(), t => tips.Add(t as string ?? ""));
        if (!files) Assert.True(QamSdkMiddleware.useBridge(texts));
        FileRecord.init(null);
        Assert.Equal("{\"2\":{\"amount\":55,\"bRepeated\":false}}", FileRecord.getData(mItem.RECORD_KEY));
        Assert.True(log.contains("FileRecord._readRecord: the record file is missing or empty; its previous copy is read"), transport);
        Assert.False(log.contains("FileRecord: the old record"), transport);
        TestWorld.seconds(0.1);
        // Comparing the whole list proves that the player is told exactly once, and of nothing
        // else.
        Assert.Equal(new[] { FileRecord.SAVE_FAILED_TIP }, tips);

        // the three kept copies stay byte for byte and listed, no file is added, and the copy stays
        // through the first write
        void keptAsTheyWere()
        {
            foreach (var k in kept) Assert.True(at(k) == "kept as " + k, transport + ": " + k + " holds " + at(k));
            Assert.Equal(string.Join(";", kept), at(FileRecord.KEPT_LIST_FILE));
            // Equal name lists mean that nothing was added or lost. After the first write this
            // also shows that no temporary file stays behind.
            Assert.Equal(before, names().Order(StringComparer.Ordinal).ToArray());
        }
        keptAsTheyWere();
        // Reading the copy does not touch the empty record; the look at 1.0 s replaces it, though
        // no setData was called.
        Assert.Equal("", at(FileRecord.RECORD_DATA_FILE));
        TestWorld.seconds(1.1);
        Assert.Equal(1, FileRecord.writeCount);
        // Were the empty file kept as the previous copy like any other old record, it would
        // overwrite the good one here.
        Assert.Equal(good, at(FileRecord.PREVIOUS_FILE));
        Assert.Equal("{\"2\":{\"amount\":55,\"bRepeated\":false}}", RecordFiles.texts(at(FileRecord.RECORD_DATA_FILE)!)[mItem.RECORD_KEY]);
        keptAsTheyWere();
        // the second write keeps the first as the copy
        var first = at(FileRecord.RECORD_DATA_FILE);
        FileRecord.setData("sound", "1");
        TestWorld.seconds(1.1);
        Assert.Equal(2, FileRecord.writeCount);
        Assert.Equal(first, at(FileRecord.PREVIOUS_FILE));
        keptAsTheyWere();
    }

    [Fact]
    public void an_empty_file_starts_afresh_without_keeping_anything_aside()
    {
        using var rig = new PlatformRig();
        Directory.CreateDirectory(Path.GetDirectoryName(rig.recordFile)!);
        File.WriteAllText(rig.recordFile, "");
        using var log = new LogRecorder();
        rig.start(record: true);
        Assert.True(log.contains("存档未找到！重置存档！"));
        // The one file allowed is the empty record itself: the start put no copy beside it, and no
        // time has passed for a write.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(rig.recordFile)!));
    }

    [Fact]
    public void a_crash_between_writing_the_temporary_file_and_renaming_it_leaves_the_old_record_readable()
    {
        using var rig = new PlatformRig();
        rig.start(record: true);
        FileRecord.setData("items_data", "old");
        TestWorld.seconds(1.1);

        // what a write cut short before its rename leaves behind
        File.WriteAllText(AndroidBridge.getTempGameFile(FileRecord.RECORD_DATA_FILE), "{\"__version__\":\"1\",\"items_da");
        using var log = new LogRecorder();
        rig.start(record: true);
        Assert.True(log.contains("---> 读取存档！"));
        Assert.Equal("old", FileRecord.getData("items_data"));

        FileRecord.setData("items_data", "new");
        TestWorld.seconds(1.1);
        Assert.Equal("new", onDisk(rig)["items_data"]);
        // The next good write uses up the temporary name, so the leftover of the broken one does
        // not pile up.
        Assert.False(File.Exists(AndroidBridge.getTempGameFile(FileRecord.RECORD_DATA_FILE)));
    }

    [Fact]
    public void a_failed_write_keeps_the_old_record_is_logged_once_per_cause_and_the_next_good_look_writes_it()
    {
        using var rig = new PlatformRig();
        rig.start(record: true);
        TestWorld.seconds(1.1);
        // Makes writes fail until it is disposed further down, where the cause of failure changes.
        var full = new DiskFull();
        using var log = new LogRecorder();
        FileRecord.setData("items_data", "v");
        TestWorld.seconds(10);
        // tried at every look, told once
        Assert.Equal(1, log.count("FileRecord: writing the record failed"));
        // The mark survives each failed try; that is what makes later looks try again without
        // another setData.
        Assert.True(FileRecord.bNeedFlush);
        Assert.Null(onDisk(rig).GetValueOrDefault("items_data"));

        // another cause is told again: the save folder has become a file
        full.Dispose();
        var rd = Path.Combine(rig.dataPath, ".rd");
        // The folder with the old record is moved away whole and a plain file takes its name, so
        // writing into it fails for a new reason. Moving it back later restores the old record.
        Directory.Move(rd, rd + ".away");
        File.WriteAllText(rd, "");
        TestWorld.seconds(10);
        Assert.Equal(2, log.count("FileRecord: writing the record failed"));

        File.Delete(rd);
        Directory.Move(rd + ".away", rd);
        TestWorld.seconds(1.1);
        Assert.Equal(1, log.count("FileRecord: writing the record works again"));
        Assert.False(FileRecord.bNeedFlush);
        Assert.Equal("v", onDisk(rig)["items_data"]);
        // One error for each of the two causes; the message that writing works again is not among
        // the errors.
        Assert.Equal(2, log.errors.Count());
    }

    [Fact]
    public void a_local_clock_set_back_does_not_stop_writing()
    {
        using var rig = new PlatformRig();
        rig.start(record: true);
        TestWorld.seconds(1.1);
        // The last write's stamp now lies about three hours ahead of the local clock. A plain "has
        // a second passed since" test would hold writing back until the clock caught up; instead
        // the look at 1.5 s writes.
        Runtime.clock.shiftLocalTime(TimeSpan.FromHours(-3));
        FileRecord.setData("items_data", "after");
        TestWorld.seconds(0.6);
        Assert.Equal("after", onDisk(rig)["items_data"]);

        // and the gap holds again from the new stamp (written at 1.5 s, next look that may write: 2.0 s)
        FileRecord.setData("items_data", "later");
        TestWorld.seconds(0.2);
        Assert.Equal("after", onDisk(rig)["items_data"]);
        TestWorld.seconds(0.15);
        Assert.Equal("later", onDisk(rig)["items_data"]);
    }

    [Fact]
    public void going_to_the_background_or_quitting_writes_a_marked_record_at_once()
    {
        using var rig = new PlatformRig();
        rig.start(record: true);
        TestWorld.seconds(1.1);
        int writes = FileRecord.writeCount;

        FileRecord.setData("items_data", "paused");
        // Pause with false, the return to the foreground, must not write even though the record is
        // marked. No time passes in this test after the first write, so any further write comes
        // from the events and not from a look.
        Runtime.raisePause(false);
        Assert.Equal(writes, FileRecord.writeCount);
        Runtime.raisePause(true);
        Assert.Equal(writes + 1, FileRecord.writeCount);
        Assert.Equal("paused", onDisk(rig)["items_data"]);

        // Nothing has changed since the last write, so a second pause finds no mark and writes
        // nothing.
        Runtime.raisePause(true);
        Assert.Equal(writes + 1, FileRecord.writeCount);

        FileRecord.setData("items_data", "quit");
        Runtime.raiseQuit();
        Assert.Equal("quit", onDisk(rig)["items_data"]);
    }

    [Fact]
    public void side_files_are_listed_once_written_at_once_and_deleted_with_the_data()
    {
        using var rig = new PlatformRig();
        rig.start(record: true);
        FileRecord.setDataToFile("side1", "a");
        FileRecord.setDataToFile("side2", "b");
        // A second write to the same name replaces the file's content but adds no second entry to
        // __files__, which keeps the order of first use.
        FileRecord.setDataToFile("side1", "c");
        Assert.Equal("side1;side2", FileRecord.getData("__files__"));
        Assert.Equal("c", File.ReadAllText(rig.rd("side1")));
        string? read = null;
        FileRecord.getDataFromFile("side2", t => read = t);
        Assert.Equal("b", read);

        using var log = new LogRecorder();
        // A name leading out of the record folder is refused before it leaves a trace: it is
        // neither listed nor written.
        FileRecord.setDataToFile("../escape", "x");
        Assert.Equal("side1;side2", FileRecord.getData("__files__"));
        Assert.False(File.Exists(Path.Combine(rig.dataPath, "escape")));

        TestWorld.seconds(1.1);
        FileRecord.deletAllData(true);
        Assert.False(File.Exists(rig.rd("side1")));
        Assert.False(File.Exists(rig.rd("side2")));
        Assert.False(File.Exists(rig.recordFile));
        // The version left in memory differs from the "1" that a fresh record gets. That is why
        // the late write below is taken for another version's record at the next start, and its
        // items_data is dropped.
        Assert.Equal("1123698745", FileRecord.getData("__version__"));
        Assert.Equal("0", FileRecord.getData("__age__"));

        // whatever is written after that is of another version and the next start begins afresh
        FileRecord.setData("items_data", "late");
        TestWorld.seconds(1.1);
        rig.start(record: true);
        Assert.True(log.contains("存档版本改变！重置存档！"));
        Assert.Null(FileRecord.getData("items_data"));
    }

    [Fact]
    public void side_file_names_from_the_record_itself_never_lead_out_of_the_folder()
    {
        using var rig = new PlatformRig();
        rig.start(record: true);
        var outside = Path.Combine(rig.dataPath, "outside");
        File.WriteAllText(outside, "keep");
        FileRecord.setDataToFile("side1", "a");
        // Plants names straight in the list, past the check that setDataToFile makes. Split at the
        // semicolons it gives side1, a relative path outwards, an empty entry and an absolute
        // path.
        FileRecord.setData("__files__", "side1;../outside;;" + outside);
        using var log = new LogRecorder();
        FileRecord.resetRecord();
        Assert.Equal("keep", File.ReadAllText(outside));
        Assert.False(File.Exists(rig.rd("side1")));
        // The relative and the absolute path are refused, one message each; the empty entry gives
        // none, and side1 is deleted as usual.
        Assert.Equal(2, log.count("refused file name"));
    }

    // past the read bound the file is looked through a part at a time: an owner after a huge text is
    // found, and each owner's text is read up to a bound of its own
    [Fact]
    public void a_record_file_larger_than_the_read_bound_is_kept_whole_and_every_owner_in_it_is_found()
    {
        using var rig = new PlatformRig();
        Directory.CreateDirectory(Path.GetDirectoryName(rig.recordFile)!);
        var big = new string('a', 2 * RecordFileReader.READ_BOUND);
        // The order matters: sound stands before the huge texts and music after both, so music is
        // found only if the search goes on past the first bound and past junk.
        var file = System.Text.Encoding.UTF8.GetBytes("{\"__age__\":\"1\",\"__version__\":\"1\",\"__files__\":\"\",\"sound\":\"1\",\"key_statistics\":\"" + big
            + "\",\"junk\":\"" + big + "\",\"music\":\"0\"}");
        File.WriteAllBytes(rig.recordFile, file);
        using var log = new LogRecorder();
        rig.start(record: true);

        Assert.True(log.contains("FileRecord._decodeData the record file is larger than 1 MiB"));
        // Reading this owner stops at its own bound, before the closing quote is reached, so the
        // text counts as unclosed and its beginning is kept.
        Assert.True(log.contains("the closing quote of key_statistics is missing"));
        Assert.Equal("1", FileRecord.getData("sound"));
        Assert.Equal("0", FileRecord.getData("music"));
        // The salvaged value is the expected prefix and big the text searched: what was read must
        // be an unbroken beginning of the stored text.
        Assert.StartsWith(FileRecord.getData("key_statistics")!, big, StringComparison.Ordinal);
        Assert.True(FileRecord.getData("key_statistics")!.Length < RecordSalvage.OWNER_BOUND);
        // a member no build writes is not one of the record's
        Assert.Null(FileRecord.getData("junk"));
        // kept as it was, linked and not read whole, until the first write takes its place
        var kept = Directory.GetFiles(Path.GetDirectoryName(rig.recordFile)!, FileRecord.RECORD_DATA_FILE + ".large.*");
        Assert.Equal(file, File.ReadAllBytes(Assert.Single(kept)));
        TestWorld.seconds(1.1);
        // The first write holds the shortened texts, so the new file is back under the bound.
        Assert.True(new FileInfo(rig.recordFile).Length < RecordFileReader.READ_BOUND);
    }

    public static TheoryData<string> HeldKinds => new(HeldFiles.All);

    // whatever stands in the previous copy's place never costs a save: it is moved aside where it can be,
    // else the record is written without a copy
    [Theory]
    [InlineData(FileKinds.Folder)]
    [InlineData(FileKinds.FolderWithFile)]
    [InlineData(FileKinds.Dangling)]
    [HeldData(nameof(HeldKinds))]
    public void whatever_stands_in_the_copy_s_place_the_record_is_written_on_every_save(string what)
    {
        using var rig = new PlatformRig();
        rig.start(record: true);
        // Lets the first write happen before the blocker is put down, so that each save below
        // finds an older record to keep as the copy.
        TestWorld.seconds(1.1);
        var copy = rig.rd(FileRecord.PREVIOUS_FILE);
        bool immovable = Blockers.held(what);
        Blockers.put(copy, what);
        using var log = new LogRecorder();
        try
        {
            int writes = FileRecord.writeCount;
            for (int i = 0; i < 4; i++)
            {
                FileRecord.setData(mItem.RECORD_KEY, "save " + i);
                // 1.1 s per round gives each change a write of its own, so the count must rise by
                // exactly one each time.
                TestWorld.seconds(1.1);
                Assert.Equal(writes + i + 1, FileRecord.writeCount);
                Assert.Equal("save " + i, onDisk(rig)[mItem.RECORD_KEY]);
            }
            Assert.Empty(log.errors);
            // An obstacle that cannot be moved is reported once over four saves. Otherwise the
            // copy lags one save behind: with the record at "save 3" it holds "save 2".
            if (immovable) Assert.Equal(1, log.count("cannot be kept as record_prod615.previous"));
            else Assert.Equal("save 2", RecordFiles.textsOf(copy)[mItem.RECORD_KEY]);
        }
        finally
        {
            // Runs even when an assertion fails, and before the rig is disposed, since the rig is
            // declared outside the try.
            HeldFiles.release(copy);
        }
    }
}
