/*
 * Exercises the save-file hooks of QamSdkMiddleware on a real temporary folder and compares their
 * answers with what System.IO finds there. Names resolve inside the ".rd" folder under the rig's
 * data path, which the first write creates. Tests that touch the disk start a rig without the SDK
 * bridge, act through the hooks and then look at the folder through rig.rd. Together they fix the
 * rules the saved record depends on: plain names only, a write that replaces the file or throws,
 * and kept copies that do not overwrite another file.
 */
using Engine;
using Game;
using Tests.EngineLayer;
using Xunit;

namespace Tests.Platform;

public class SaveFileHookTests
{
    [Fact]
    public void a_name_never_written_reads_as_empty_text_before_read_returns_and_a_write_creates_the_folder()
    {
        using var rig = new PlatformRig();
        rig.start(bridge: false);
        string? got = null;
        QamSdkMiddleware.readFile("never", t => got = t);
        // A null here would mean the callback had not run by the time readFile returned; empty
        // text is the answer for a missing file.
        Assert.Equal("", got);
        Assert.False(Directory.Exists(Path.Combine(rig.dataPath, ".rd")));

        QamSdkMiddleware.writeFile("side", "第一");
        QamSdkMiddleware.writeFile("side", "2");
        QamSdkMiddleware.readFile("side", t => got = t);
        Assert.Equal("2", got);
        // One entry after two writes: the second replaced the first, and no temporary file stayed
        // behind.
        Assert.Equal(new[] { "side" }, Directory.GetFiles(Path.Combine(rig.dataPath, ".rd")).Select(Path.GetFileName));

        QamSdkMiddleware.deleteFile("side");
        // Deleting a name that is already gone must not throw.
        QamSdkMiddleware.deleteFile("side");
        Assert.False(File.Exists(rig.rd("side")));
    }

    /// <summary>
    /// These names would leave the folder, reach into a subfolder, name a folder itself, or hold no
    /// name or a NUL. The backslash is refused even where the system allows it in a file name.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("sub/file")]
    [InlineData("sub\\file")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("")]
    [InlineData("/tmp/abs")]
    [InlineData("a\0b")]
    public void a_name_that_is_not_a_plain_file_name_is_refused_for_read_write_and_delete(string name)
    {
        using var rig = new PlatformRig();
        rig.start(bridge: false);
        var outside = Path.Combine(rig.dataPath, "outside");
        // This is exactly where "../outside" would land from ".rd", so a name that slipped through
        // would change or delete this text.
        File.WriteAllText(outside, "keep");
        using var log = new LogRecorder();

        string? got = null;
        QamSdkMiddleware.readFile(name, t => got = t);
        // a write the hooks refuse is an error the caller hears, never taken for done
        Assert.Throws<ArgumentException>(() => QamSdkMiddleware.writeFile(name, "x"));
        Assert.Throws<ArgumentException>(() => QamSdkMiddleware.writeFile(name, "x"u8));
        Assert.Throws<ArgumentException>(() => QamSdkMiddleware.writeFile(name, "x"u8, FileRecord.PREVIOUS_FILE));
        // Here the file's own name is good and only the copy's name is bad. The whole write is
        // still refused, so no record file may exist afterwards.
        Assert.Throws<ArgumentException>(() => QamSdkMiddleware.writeFile(FileRecord.RECORD_DATA_FILE, "x"u8, name));
        Assert.Throws<ArgumentException>(() => QamSdkMiddleware.moveFile(name, "aside"));
        // Unlike writes and moves, a refused read or delete does not throw: the read answers with
        // empty text and the delete leaves only a log line.
        QamSdkMiddleware.deleteFile(name);

        Assert.Equal("", got);
        Assert.Equal("keep", File.ReadAllText(outside));
        Assert.False(Directory.Exists(Path.Combine(rig.dataPath, ".rd", "sub")));
        Assert.False(File.Exists(rig.rd(FileRecord.RECORD_DATA_FILE)));
        // One read, four writes, one move and one delete make seven refusals.
        Assert.Equal(7, log.count("refused file name"));
    }

    [Fact]
    public void every_name_in_use_is_a_plain_file_name()
    {
        foreach (var n in new[] { FileRecord.RECORD_DATA_FILE, "record_prod615.damaged." + KeptCopies.stamp(638000000000000000), "side_1.json" })
            Assert.True(SaveFolder.isName(n), n);
    }

    [Fact]
    public void an_unreadable_file_reads_as_empty_and_is_kept_aside_and_only_its_newest_three_copies_stay()
    {
        using var rig = new PlatformRig();
        rig.start(bridge: false);
        using var log = new LogRecorder();
        QamSdkMiddleware.writeFile("f", "ok");
        // A folder occupies the name the first kept copy would get at this clock time, so that
        // copy has to take the same name ending in "-2".
        var taken = rig.rd("f.unreadable." + KeptCopies.stamp(Time.localTicks));
        Directory.CreateDirectory(taken);                               // a name already taken is not used
        var made = new List<string>();
        // GetFiles skips the folder made above but does return the list file, which matches the
        // pattern and so is excluded when a round looks for its new copy.
        string[] copies() => Directory.GetFiles(Path.Combine(rig.dataPath, ".rd"), "f.unreadable.*").Select(p => Path.GetFileName(p)!).ToArray();
        for (int i = 0; i < 5; i++)
        {
            // a file held open by another writer cannot be opened for reading, whatever the rights
            string? got = null;
            using (new FileStream(rig.rd("f"), FileMode.Open, FileAccess.ReadWrite, FileShare.None))
                QamSdkMiddleware.readFile("f", t => got = t);
            Assert.Equal("", got);
            // The file is moved aside, not copied, so the next write starts a new one at the same
            // name.
            Assert.False(File.Exists(rig.rd("f")));
            made.Add(Assert.Single(copies(), n => n != "f" + AndroidBridge.UNREADABLE_LIST_SUFFIX && !made.Contains(n)));
            QamSdkMiddleware.writeFile("f", "fresh " + i);
            TestWorld.seconds(0.1);
        }
        // Five rounds make five copies and three may stay, so the first two in made are gone. That
        // is also why the log holds two removals below.
        Assert.Equal(made.Skip(2).Append("f" + AndroidBridge.UNREADABLE_LIST_SUFFIX).Order(), copies().Order());
        // The list file names the surviving copies oldest first, separated by semicolons.
        Assert.Equal(string.Join(";", made.Skip(2)), File.ReadAllText(rig.rd("f" + AndroidBridge.UNREADABLE_LIST_SUFFIX)));
        Assert.True(Directory.Exists(taken));
        Assert.EndsWith("-2", made[0]);
        Assert.Equal(2, log.count("AndroidBridge.readFile: the oldest kept unreadable copy"));
        Assert.Equal(5, log.count("AndroidBridge.readFile: kept the unreadable file as f.unreadable."));
        Assert.Equal("fresh 4", File.ReadAllText(rig.rd("f")));
    }

    // what the record's start needs of the hooks: a file kept in place, what stands at a name, and what
    // cannot be read told apart from what is not there (and not moved: the start decides)
    [Fact]
    public void a_file_is_kept_in_place_and_what_cannot_be_read_is_told_apart_from_what_is_not_there()
    {
        using var rig = new PlatformRig();
        rig.start(bridge: false);
        QamSdkMiddleware.writeFile("f", "one"u8);
        Assert.True(QamSdkMiddleware.keepFile("f", "f.kept"));
        Assert.Equal(("one", "one"), (File.ReadAllText(rig.rd("f")), File.ReadAllText(rig.rd("f.kept"))));
        // keepFile does not replace an existing target, so an earlier kept copy cannot be lost to
        // a later one.
        Assert.ThrowsAny<IOException>(() => QamSdkMiddleware.keepFile("f", "f.kept"));
        Assert.True(QamSdkMiddleware.fileExists("f.kept"));
        Assert.False(QamSdkMiddleware.fileExists("none"));
        File.CreateSymbolicLink(rig.rd("dangling"), rig.rd("nowhere"));
        // A link counts as something standing at the name even though its target is missing.
        Assert.True(QamSdkMiddleware.fileExists("dangling"));

        Assert.Empty(QamSdkMiddleware.readFilePart("none", 0, 9, out var why));
        // Both reads return no bytes, so only the reason separates them: null means nothing is
        // there, a text means something is there that could not be read.
        Assert.Null(why);
        Assert.Empty(QamSdkMiddleware.readFilePart("dangling", 0, 9, out why));
        Assert.Equal("a link stands at its name", why);
        // readFile would move an unreadable file aside; readFilePart leaves it where it is.
        Assert.NotNull(new FileInfo(rig.rd("dangling")).LinkTarget);
        Directory.CreateDirectory(rig.rd("dir"));
        // A folder cannot be kept this way and gives false, while a bad name throws.
        Assert.False(QamSdkMiddleware.keepFile("dir", "dir.kept"));
        Assert.Throws<ArgumentException>(() => QamSdkMiddleware.keepFile("f", "../out"));
    }

    [Fact]
    public void a_failed_write_reaches_the_caller_leaves_the_old_file_and_no_temporary_file()
    {
        using var rig = new PlatformRig();
        rig.start(bridge: false);
        QamSdkMiddleware.writeFile("f", "old");
        // a full disk makes the write fail before the rename
        using (new DiskFull()) Assert.ThrowsAny<Exception>(() => QamSdkMiddleware.writeFile("f", "new"));
        // The new text goes to a temporary file that is renamed over the old one only once
        // complete, so a failure before the rename leaves "old" intact.
        Assert.Equal("old", File.ReadAllText(rig.rd("f")));

        QamSdkMiddleware.writeFile("f", "new");
        Assert.Equal("new", File.ReadAllText(rig.rd("f")));
        Assert.False(File.Exists(AndroidBridge.getTempGameFile("f")));
    }

    [Fact]
    public void a_save_folder_removed_between_writes_is_made_again_by_the_next_write()
    {
        using var rig = new PlatformRig();
        rig.start(bridge: false);
        using var log = new LogRecorder();
        QamSdkMiddleware.writeFile("f", "old"u8);
        // The folder goes away after a write has already made it, so the next write has to check
        // again and not rely on having created it.
        Directory.Delete(Path.Combine(rig.dataPath, ".rd"), true);
        QamSdkMiddleware.writeFile("f", "新"u8);
        Assert.Equal("新", File.ReadAllText(rig.rd("f")));
        Assert.Empty(log.errors);
    }

    [Fact]
    public void a_write_goes_through_the_durable_replace_and_flushes_the_save_folder()
    {
        using var rig = new PlatformRig();
        rig.start(bridge: false);
        // The flush counts below hold for the Posix branch, so the test first makes sure it is
        // running on it.
        Assert.Equal(DurableFile.Branch.Posix, DurableFile.defaultBranch);
        Assert.False(Directory.Exists(Path.Combine(rig.dataPath, ".rd")));
        // The counter is static and keeps running across tests, so only differences from this
        // value mean anything.
        long flushed = DurableFile.foldersFlushed;
        // the first write makes ".rd" and flushes it into the data folder, then each rename flushes ".rd"
        QamSdkMiddleware.writeFile("f", "a");
        Assert.Equal(flushed + 2, DurableFile.foldersFlushed);
        QamSdkMiddleware.writeFile("f", "b"u8);
        Assert.Equal(flushed + 3, DurableFile.foldersFlushed);
        Assert.Equal("b", File.ReadAllText(rig.rd("f")));
    }

    [Fact]
    public void a_write_that_keeps_the_previous_copy_keeps_it_in_the_save_folder_and_a_read_may_take_only_a_file_s_start()
    {
        using var rig = new PlatformRig();
        rig.start(bridge: false);
        QamSdkMiddleware.writeFile("f", "one"u8, "f.previous");
        // The first write has no earlier content to keep, so no copy appears until the second.
        Assert.False(File.Exists(rig.rd("f.previous")));
        QamSdkMiddleware.writeFile("f", "two"u8, "f.previous");
        Assert.Equal(("two", "one"), (File.ReadAllText(rig.rd("f")), File.ReadAllText(rig.rd("f.previous"))));
        // a plain write of the same file leaves the copy as it is
        QamSdkMiddleware.writeFile("f", "three"u8);
        // The copy can therefore be more than one write old: the file now holds "three" while the
        // copy still holds "one".
        Assert.Equal("one", File.ReadAllText(rig.rd("f.previous")));

        Assert.Equal("th"u8.ToArray(), QamSdkMiddleware.readFilePart("f", 0, 2, out var why));
        Assert.Empty(QamSdkMiddleware.readFilePart("never", 0, 2, out why));
        Assert.Null(why);

        // moved within the folder, never over another file
        Assert.True(QamSdkMiddleware.moveFile("f", "f.large.1"));
        Assert.Equal("three", File.ReadAllText(rig.rd("f.large.1")));
        Assert.False(File.Exists(rig.rd("f")));
        // The source is put back so that the occupied target is the only reason left for the move
        // to fail.
        File.WriteAllText(rig.rd("f"), "again");
        Assert.ThrowsAny<IOException>(() => QamSdkMiddleware.moveFile("f", "f.large.1"));

        using var log = new LogRecorder();
        Assert.Throws<ArgumentException>(() => QamSdkMiddleware.writeFile("f", "x"u8, "../outside"));
        Assert.Throws<ArgumentException>(() => QamSdkMiddleware.moveFile("f", "../outside"));
        Assert.False(File.Exists(Path.Combine(rig.dataPath, "outside")));
        // Refusing the copy's name stops the write before the file itself is touched.
        Assert.Equal("again", File.ReadAllText(rig.rd("f")));
        Assert.Equal(2, log.count("refused file name"));
    }
}
