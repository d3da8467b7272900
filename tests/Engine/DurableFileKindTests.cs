using System.Threading;
using Engine;
using Xunit;

namespace Tests.EngineLayer;

/// <summary>What stands at a file's name that is no file, and what the system will not let go: a write
/// never takes it for the file's content, a read never opens it as one, and nothing is copied where a file
/// cannot be moved.</summary>
public class DurableFileKindTests
{
    static string folder() => Directory.CreateTempSubdirectory("durable-").FullName;

    // What the runtime's calls cannot tell from a file (a FIFO, a socket, a device) the portable branch
    // would open as one: it runs where none of them stands in a folder, so only the C library's branch
    // has those rows.
    static readonly string[] Untellable = { FileKinds.Fifo, FileKinds.Socket, FileKinds.Device };

    /// <summary>Each kind that is no file on each branch that can tell it.</summary>
    static TheoryData<string, DurableFile.Branch> kinds(IEnumerable<string> all)
    {
        var rows = new TheoryData<string, DurableFile.Branch>();
        foreach (var what in all)
            foreach (var b in new[] { DurableFile.Branch.Posix, DurableFile.Branch.Portable })
                if (b == DurableFile.Branch.Posix || !Untellable.Contains(what)) rows.Add(what, b);
        return rows;
    }

    public static TheoryData<string, DurableFile.Branch> NoFiles => kinds(FileKinds.All);

    // a file's text, or what stands there instead (never opened: a FIFO would be waited on)
    static string read(string path) => DurableFile.kindOf(path) is var k && k == DurableFile.Entry.File ? File.ReadAllText(path) : DurableFile.describe(k);

    // The target's own name taken by what is no file: it is moved aside, and the copy the last write kept
    // stays as it was at every step of the write, a kill after any call included.
    [Theory]
    [MemberData(nameof(NoFiles))]
    public void what_stands_at_the_target_s_name_and_is_no_file_goes_aside_and_the_copy_stays_readable_after_any_call(string what, DurableFile.Branch branch)
    {
        DurableFile.Target setUp(string dir)
        {
            var t = new DurableFile.Target(Path.Combine(dir, "record"), branch, previousName: "record.previous");
            t.replace("one"u8);
            t.replace("two"u8);
            File.Delete(t.path);
            return FileKinds.put(t.path, what) ? t : null!;
        }
        var whole = folder();
        var target = setUp(whole);
        if (target == null) return; // the platform cannot make it
        int calls;
        using (var all = new FileStop(whole))
        {
            target.replace("three"u8);
            calls = all.made;
        }
        Assert.Equal(("three", "one"), (read(target.path), read(target.previousPath!)));
        Assert.True(FileKinds.stands(target.path + DurableFile.BLOCKED_SUFFIX, what), what + " is not kept aside");

        for (int n = 0; n < calls; n++)
        {
            var dir = folder();
            var t = setUp(dir);
            using (new FileStop(dir, n))
                Assert.Throws<FileStop.Killed>(() => t.replace("three"u8));
            Assert.True(read(t.previousPath!) == "one", what + ": the copy after " + n + " calls is " + read(t.previousPath!));
            // and the next write goes on from there
            t.replace("four"u8);
            Assert.Equal("four", read(t.path));
            Assert.Contains(read(t.previousPath!), new[] { "one", "three" });
        }
    }

    public static TheoryData<string, DurableFile.Branch> AtTheTemporaryName => kinds(FileKinds.All.Append(StoppedWrite));

    const string StoppedWrite = "the temporary file of a stopped write";

    // What stands at the temporary name a write goes through is never written into, nor waited on, nor
    // left in the way: the temporary file a stopped write left is replaced, anything else goes aside with
    // what it holds, and the write lands, on both branches.
    [Theory]
    [MemberData(nameof(AtTheTemporaryName))]
    public void what_stands_at_the_temporary_name_goes_aside_and_the_write_lands(string what, DurableFile.Branch branch)
    {
        var dir = folder();
        var t = new DurableFile.Target(Path.Combine(dir, "record"), branch, previousName: "record.previous");
        t.replace("one"u8);
        if (what == StoppedWrite) File.WriteAllText(t.tempPath, "half a write");
        else if (!FileKinds.put(t.tempPath, what)) return;
        Exception? failed = null;
        var write = new Thread(() => failed = Record.Exception(() => t.replace("two"u8))) { IsBackground = true };
        write.Start();
        // a FIFO opened for writing would wait for a reader for ever
        Assert.True(write.Join(TimeSpan.FromMinutes(1)), what + " was waited on");
        Assert.Null(failed);
        Assert.Equal(("two", "one"), (read(t.path), read(t.previousPath!)));
        Assert.Equal(DurableFile.Entry.None, DurableFile.kindOf(t.tempPath));
        var aside = t.tempPath + DurableFile.BLOCKED_SUFFIX;
        if (what == StoppedWrite) Assert.Equal(DurableFile.Entry.None, DurableFile.kindOf(aside));
        else Assert.True(FileKinds.stands(aside, what), what + " is not kept aside");
    }

    // A read opens a regular file only, through no link, and never waits: the rest is told by its kind.
    [Theory]
    [MemberData(nameof(NoFiles))]
    public void a_read_of_what_is_no_file_tells_its_kind_at_once_without_opening_it(string what, DurableFile.Branch branch)
    {
        var dir = folder();
        var path = Path.Combine(dir, "record");
        if (!FileKinds.put(path, what)) return;
        IOException? failed = null;
        var read = new Thread(() => failed = Assert.ThrowsAny<IOException>(() => DurableFile.readAt(path, 0, 100, branch))) { IsBackground = true };
        read.Start();
        // a FIFO opened for reading would wait for a writer for ever
        Assert.True(read.Join(TimeSpan.FromMinutes(1)), what + " was waited on");
        var kind = what switch
        {
            FileKinds.Folder or FileKinds.FolderWithFile => DurableFile.Entry.Folder,
            FileKinds.Fifo => DurableFile.Entry.Fifo,
            FileKinds.Dangling => DurableFile.Entry.Link,
            FileKinds.Socket => DurableFile.Entry.Socket,
            _ => DurableFile.Entry.Device,
        };
        Assert.Equal(kind, Assert.IsType<NotAFileException>(failed).entry);
        Assert.Equal(kind, DurableFile.kindOf(path, branch));

        // a link to a file is no file either; a file is read
        File.WriteAllText(Path.Combine(dir, "real"), "bytes");
        File.CreateSymbolicLink(Path.Combine(dir, "link"), Path.Combine(dir, "real"));
        Assert.Equal(DurableFile.Entry.Link, Assert.IsType<NotAFileException>(Assert.ThrowsAny<IOException>(() => DurableFile.readAt(Path.Combine(dir, "link"), 0, 9, branch))).entry);
        Assert.Equal("ytes"u8.ToArray(), DurableFile.readAt(Path.Combine(dir, "real"), 1, 9, branch));
        Assert.Throws<FileNotFoundException>(() => DurableFile.readAt(Path.Combine(dir, "none"), 0, 9, branch));
    }

    public static TheoryData<DurableFile.Branch> Branches => DurableFileTests.Branches;

    // A file is kept under another name while it stays at its own: linked, or copied where the system
    // will not link it (and always on the portable branch); never over what stands at the new name; what
    // is a folder can only be moved.
    [Theory]
    [MemberData(nameof(Branches))]
    public void a_file_is_kept_under_another_name_while_it_stays_and_never_over_what_stands_there(DurableFile.Branch branch)
    {
        var dir = folder();
        var f = Path.Combine(dir, "record");
        File.WriteAllText(f, "damaged");
        long flushed = DurableFile.foldersFlushed;
        Assert.True(DurableFile.keep(f, "record.kept.1", branch));
        Assert.Equal(("damaged", "damaged"), (File.ReadAllText(f), File.ReadAllText(Path.Combine(dir, "record.kept.1"))));
        // the kept name survives a power cut where the folder can be flushed
        Assert.Equal(branch == DurableFile.Branch.Posix ? flushed + 1 : flushed, DurableFile.foldersFlushed);

        File.WriteAllText(Path.Combine(dir, "taken"), "other");
        Assert.ThrowsAny<IOException>(() => DurableFile.keep(f, "taken", branch));
        Assert.Equal("other", File.ReadAllText(Path.Combine(dir, "taken")));
        Directory.CreateDirectory(Path.Combine(dir, "a folder"));
        Assert.False(DurableFile.keep(Path.Combine(dir, "a folder"), "record.kept.2", branch));
        Assert.False(File.Exists(Path.Combine(dir, "record.kept.2")));
        Assert.Throws<FileNotFoundException>(() => DurableFile.keep(Path.Combine(dir, "none"), "record.kept.3", branch));
        Assert.Equal(new[] { "a folder", "record", "record.kept.1", "taken" }, Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    public static TheoryData<string, DurableFile.Branch> HeldOnBoth => BlockedWriteTests.HeldTargets();

    // the system will not link a file it will not let go: a copy is kept, flushed before it takes the name
    [Theory]
    [HeldData(nameof(HeldOnBoth))]
    public void a_file_the_system_will_not_link_is_kept_as_a_copy(string what, DurableFile.Branch branch)
    {
        var dir = folder();
        var held = Path.Combine(dir, "held");
        HeldFiles.put(held, what);
        try
        {
            Assert.True(DurableFile.keep(held, "held.kept", branch));
            Assert.Equal(("held", "held"), (File.ReadAllText(held), File.ReadAllText(Path.Combine(dir, "held.kept"))));
            Assert.Equal(new[] { "held", "held.kept" }, Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        }
        finally
        {
            HeldFiles.releaseAll(dir);
        }
    }

    // What cannot be moved is not copied instead: a setting aside that fails leaves nothing at the new name,
    // and a blocker in the copy's place that can be neither removed nor moved costs no file, write after
    // write; the file is written without a copy, told once.
    [Theory]
    [HeldData(nameof(HeldOnBoth))]
    public void what_cannot_be_moved_is_never_copied_aside_write_after_write(string what, DurableFile.Branch branch)
    {
        var dir = folder();
        var held = Path.Combine(dir, "held");
        HeldFiles.put(held, what);
        var t = new DurableFile.Target(Path.Combine(dir, "record"), branch, previousName: "held");
        using var log = new LogRecorder();
        try
        {
            Assert.True(Assert.ThrowsAny<Exception>(() => DurableFile.move(held, "held.aside", branch)) is IOException or UnauthorizedAccessException);
            Assert.False(File.Exists(Path.Combine(dir, "held.aside")));
            t.replace("one"u8);
            for (int i = 0; i < 20; i++) t.replace(System.Text.Encoding.UTF8.GetBytes("write " + i));
            Assert.Equal("write 19", File.ReadAllText(t.path));
            Assert.Equal("held", File.ReadAllText(held));
            Assert.Equal(new[] { "held", "record" }, Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            Assert.Equal(1, log.count("DurableFile: the previous copy of record cannot be kept as held"));
        }
        finally
        {
            HeldFiles.releaseAll(dir);
        }
    }

    /// <summary>What may stand at a name an option gives, how it is put there, and what the look through the
    /// links sees: the kind at its end, whether a link stands at the name, and the words for a file option and
    /// for a folder option (null: it takes it).</summary>
    public static TheoryData<string, DurableFile.Branch> Looks()
    {
        var rows = new TheoryData<string, DurableFile.Branch>();
        foreach (var what in new[] { "nothing", "a file", "a folder", "a link to a file", "a link to a link to a file", "a link to a folder", FileKinds.Dangling, "a loop of links" })
            foreach (var b in new[] { DurableFile.Branch.Posix, DurableFile.Branch.Portable })
                rows.Add(what, b);
        return rows;
    }

    // the runtime's calls cannot tell a FIFO from a file
    public static TheoryData<string, DurableFile.Branch> PosixLook(string what) => new() { { what, DurableFile.Branch.Posix } };

    [Theory]
    [MemberData(nameof(Looks))]
    [KindData(nameof(PosixLook), FileKinds.Fifo)]
    [KindData(nameof(PosixLook), FileKinds.LinkToFifo)]
    public void the_look_through_links_tells_what_they_lead_to_and_words_what_an_option_cannot_take(string what, DurableFile.Branch branch)
    {
        var dir = folder();
        var at = Path.Combine(dir, "at");
        var file = Path.Combine(dir, "file");
        File.WriteAllText(file, "x");
        switch (what)
        {
            case "nothing": break;
            case "a file": File.WriteAllText(at, "x"); break;
            case "a folder": Directory.CreateDirectory(at); break;
            case "a link to a file": File.CreateSymbolicLink(at, file); break;
            case "a link to a link to a file": File.CreateSymbolicLink(at, File.CreateSymbolicLink(Path.Combine(dir, "link"), file).FullName); break;
            case "a link to a folder": File.CreateSymbolicLink(at, dir); break;
            case "a loop of links":
                File.CreateSymbolicLink(at, Path.Combine(dir, "back"));
                File.CreateSymbolicLink(Path.Combine(dir, "back"), at);
                break;
            default: Assert.True(FileKinds.put(at, what)); break;
        }
        var (kind, forFile, forFolder) = what switch
        {
            "nothing" or FileKinds.Dangling => (DurableFile.Entry.None, null, null),
            "a file" => (DurableFile.Entry.File, null, "is a file, not a folder"),
            "a folder" => (DurableFile.Entry.Folder, "is a folder, not a file", null),
            "a link to a file" or "a link to a link to a file" => (DurableFile.Entry.File, null, "leads to a file, not a folder"),
            "a link to a folder" => (DurableFile.Entry.Folder, "leads to a folder, not a file", null),
            "a loop of links" => (DurableFile.Entry.Link, "leads to a link, not a regular file", "leads to a link, not a folder"),
            FileKinds.Fifo => (DurableFile.Entry.Fifo, "is a FIFO, not a regular file", "is a FIFO, not a folder"),
            _ => (DurableFile.Entry.Fifo, "leads to a FIFO, not a regular file", "leads to a FIFO, not a folder"),
        };
        Assert.Equal(kind, DurableFile.kindThrough(at, out bool link, branch));
        Assert.Equal(what.StartsWith("a link", StringComparison.Ordinal) || what is FileKinds.Dangling or "a loop of links", link);
        Assert.Equal((forFile, forFolder), (DurableFile.notWanted(at, folder: false, branch), DurableFile.notWanted(at, folder: true, branch)));
    }
}
