using System.Threading;
using Engine;
using Xunit;

namespace Tests.EngineLayer;

/// <summary>The durable whole-file replace on both of its branches: the C library's and the runtime's.</summary>
public class DurableFileTests
{
    public static readonly TheoryData<DurableFile.Branch> Branches = new() { DurableFile.Branch.Posix, DurableFile.Branch.Portable };

    static void fileSystemError(Action write) =>
        Assert.True(Assert.ThrowsAny<Exception>(write) is IOException or UnauthorizedAccessException);

    static string folder() => Directory.CreateTempSubdirectory("durable-").FullName;

    [Theory]
    [MemberData(nameof(Branches))]
    public void a_replace_writes_the_whole_new_content_and_leaves_no_temporary_file(DurableFile.Branch branch)
    {
        var dir = folder();
        var t = new DurableFile.Target(Path.Combine(dir, "record"), branch);
        t.replace("第一版 long first content"u8);
        t.replace("2"u8);
        Assert.Equal("2", File.ReadAllText(t.path));
        Assert.Equal(new[] { "record" }, Directory.GetFiles(dir).Select(Path.GetFileName));

        DurableFile.replace(Path.Combine(dir, "text"), "文字");
        Assert.Equal("文字", File.ReadAllText(Path.Combine(dir, "text")));
        Assert.Equal(0xE6, File.ReadAllBytes(Path.Combine(dir, "text"))[0]); // no byte-order mark
    }

    [Theory]
    [MemberData(nameof(Branches))]
    public void a_failed_write_keeps_the_old_content_removes_its_temporary_file_and_reports(DurableFile.Branch branch)
    {
        var dir = folder();
        var t = new DurableFile.Target(Path.Combine(dir, "f"), branch);
        t.replace("old"u8);
        // a full disk makes the write fail before the rename
        using (new DiskFull()) fileSystemError(() => t.replace("new"u8));
        Assert.Equal("old", File.ReadAllText(t.path));

        // a target that is a folder: the rename fails, the temporary file goes
        var blocked = new DurableFile.Target(Path.Combine(dir, "dir"), branch);
        Directory.CreateDirectory(blocked.path);
        File.WriteAllText(Path.Combine(blocked.path, "inside"), "kept");
        fileSystemError(() => blocked.replace("x"u8));
        Assert.False(File.Exists(blocked.tempPath));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(blocked.path, "inside")));
    }

    [Theory]
    [MemberData(nameof(Branches))]
    public void a_missing_folder_is_told_apart_and_nothing_is_written(DurableFile.Branch branch)
    {
        var dir = Path.Combine(folder(), "gone");
        var t = new DurableFile.Target(Path.Combine(dir, "f"), branch);
        Assert.Throws<DirectoryNotFoundException>(() => t.replace("x"u8));
        Assert.False(Directory.Exists(dir));
        Directory.CreateDirectory(dir);
        t.replace("x"u8);
        Assert.Equal("x", File.ReadAllText(t.path));
    }

    [Fact]
    public void only_the_c_library_branch_flushes_the_folder_and_it_allocates_nothing_per_write()
    {
        var dir = folder();
        var posix = new DurableFile.Target(Path.Combine(dir, "a"), DurableFile.Branch.Posix);
        var portable = new DurableFile.Target(Path.Combine(dir, "b"), DurableFile.Branch.Portable);
        // the flushes of this folder alone: a write another test left on its thread flushes its own
        int flushed = 0;
        DurableFile.calls = c =>
        {
            if (c.call == DurableFile.Call.FlushFolder && c.done && c.path.StartsWith(dir, StringComparison.Ordinal)) Interlocked.Increment(ref flushed);
        };
        try
        {
            portable.replace("p"u8);
            Assert.Equal(0, flushed);
            posix.replace("warm"u8);
            Assert.Equal(1, flushed);
            for (int i = 0; i < 5; i++) posix.replace("steady"u8);
            Assert.Equal(6, flushed);
        }
        finally
        {
            DurableFile.calls = null;
        }

        // heard by no hook, a write allocates nothing
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++) posix.replace("steady"u8);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }

    [Theory]
    [MemberData(nameof(Branches))]
    public void a_folder_made_is_flushed_into_its_parent_and_one_that_exists_is_left_alone(DurableFile.Branch branch)
    {
        var dir = folder();
        long flushed = DurableFile.foldersFlushed;
        // two folders made: the new one and the one above it, each flushed into its parent
        DurableFile.makeFolder(Path.Combine(dir, "data", ".rd") + Path.DirectorySeparatorChar, branch);
        Assert.True(Directory.Exists(Path.Combine(dir, "data", ".rd")));
        Assert.Equal(branch == DurableFile.Branch.Posix ? flushed + 2 : flushed, DurableFile.foldersFlushed);

        flushed = DurableFile.foldersFlushed;
        DurableFile.makeFolder(Path.Combine(dir, "data"), branch);
        Assert.Equal(flushed, DurableFile.foldersFlushed);

        File.WriteAllText(Path.Combine(dir, "file"), "in the way");
        Assert.ThrowsAny<IOException>(() => DurableFile.makeFolder(Path.Combine(dir, "file", "sub"), branch));
        Assert.Equal("in the way", File.ReadAllText(Path.Combine(dir, "file")));
    }

    [Theory]
    [InlineData("")]
    [InlineData("dir/")]
    [InlineData("dir/..")]
    [InlineData("dir/.")]
    [InlineData("a\u0001b")]
    public void a_path_that_does_not_end_in_a_plain_file_name_is_refused(string tail)
    {
        var dir = folder();
        var path = tail.Length == 0 ? "" : Path.Combine(dir, tail);
        Assert.ThrowsAny<ArgumentException>(() => new DurableFile.Target(path));
        Assert.ThrowsAny<ArgumentException>(() => DurableFile.replace(path, "x"));
        Assert.Empty(Directory.GetFileSystemEntries(dir));
        foreach (var ok in new[] { "record_prod615", "QamStatis_Storage_Key.unreadable.1", "t0005.000.png" })
            Assert.True(FileNames.isPlainFileName(ok), ok);
    }

    [Theory]
    // a name, whether a file the game names may have it, and whether a script's or a tool's picture may
    [InlineData("record_prod615", true, true)]
    [InlineData("QamStatis_Storage_Key.unreadable.1", true, true)]
    [InlineData("t0005.000.png", true, true)]
    [InlineData(".hidden", true, true)]
    [InlineData("two words", true, true)]
    [InlineData(" ", true, false)]
    [InlineData("\t", false, false)]
    [InlineData("", false, false)]
    [InlineData(null, false, false)]
    [InlineData(".", false, false)]
    [InlineData("..", false, false)]
    [InlineData("dir/name", false, false)]
    [InlineData("dir\\name", false, false)]
    [InlineData("c:name", false, false)]
    [InlineData("/rooted", false, false)]
    [InlineData("a\u0001b", false, false)]
    [InlineData("a\u0000b", false, false)]
    public void a_given_name_is_a_plain_file_name_that_is_not_blank(string? name, bool plain, bool given)
    {
        Assert.Equal(plain, FileNames.isPlainFileName(name));
        Assert.Equal(given, FileNames.isGivenName(name));
        // a script's screenshot step and the screen's named picture keep the given rule
        var steps = ScriptedInput.InputScript.parse("0 screenshot \"" + name + "\"", "n.input", out var errors);
        Assert.Equal(given && name != null, errors.Count == 0 && steps.Count == 1);
    }

    [Theory]
    [MemberData(nameof(Branches))]
    public void a_file_moved_aside_is_moved_not_copied_and_never_over_another(DurableFile.Branch branch)
    {
        var dir = folder();
        var f = Path.Combine(dir, "cache");
        File.WriteAllText(f, "damaged");
        long flushed = DurableFile.foldersFlushed;
        DurableFile.move(f, "cache.unreadable.1", branch);
        Assert.False(File.Exists(f));
        Assert.Equal("damaged", File.ReadAllText(Path.Combine(dir, "cache.unreadable.1")));
        Assert.Equal(branch == DurableFile.Branch.Posix ? flushed + 1 : flushed, DurableFile.foldersFlushed);

        File.WriteAllText(f, "again");
        Assert.ThrowsAny<IOException>(() => DurableFile.move(f, "cache.unreadable.1", branch));
        Assert.Equal("damaged", File.ReadAllText(Path.Combine(dir, "cache.unreadable.1")));
        Assert.ThrowsAny<ArgumentException>(() => DurableFile.move(f, "../out", branch));
        Assert.Equal("again", File.ReadAllText(f));
    }

    [Theory]
    [MemberData(nameof(Branches))]
    public void a_target_that_keeps_its_previous_content_has_the_generation_before_the_last_beside_it(DurableFile.Branch branch)
    {
        var dir = folder();
        var t = new DurableFile.Target(Path.Combine(dir, "record"), branch, previousName: "record.previous");
        // the first write has nothing to keep
        t.replace("one"u8);
        Assert.False(File.Exists(t.previousPath));
        t.replace("two"u8);
        t.replace("three"u8);
        Assert.Equal(("three", "two"), (File.ReadAllText(t.path), File.ReadAllText(t.previousPath!)));
        Assert.Equal(new[] { "record", "record.previous" }, Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        // a failed write keeps both as they were
        using (new DiskFull()) fileSystemError(() => t.replace("four"u8));
        Assert.Equal(("three", "two"), (File.ReadAllText(t.path), File.ReadAllText(t.previousPath!)));

        // a target with no previous copy asked for, or its own name as one, keeps none
        var plain = new DurableFile.Target(Path.Combine(dir, "plain"), branch);
        plain.replace("a"u8);
        plain.replace("b"u8);
        Assert.Null(plain.previousPath);
        Assert.Equal(3, Directory.GetFiles(dir).Length);
        foreach (var bad in new[] { "record", "record" + DurableFile.TEMP_SUFFIX, "../out", "" })
            Assert.ThrowsAny<ArgumentException>(() => new DurableFile.Target(Path.Combine(dir, "record"), branch, previousName: bad));
    }

    [Fact]
    public void the_previous_copy_is_the_old_file_itself_linked_not_written_again_and_the_steady_write_allocates_nothing()
    {
        var dir = folder();
        var t = new DurableFile.Target(Path.Combine(dir, "record"), DurableFile.Branch.Posix, previousName: "record.previous");
        t.replace("first"u8);
        t.replace("second"u8);
        // a handle on the current file still reaches the same file once it is the previous copy
        using (var held = new FileStream(t.path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete))
        {
            t.replace("third"u8);
            held.Position = 0;
            held.Write("SECOND"u8);
        }
        Assert.Equal(("third", "SECOND"), (File.ReadAllText(t.path), File.ReadAllText(t.previousPath!)));

        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++) t.replace("steady"u8);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);
    }

    static TheoryData<DurableFile.Branch, string> blocked(string[] blockers)
    {
        var rows = new TheoryData<DurableFile.Branch, string>();
        foreach (var b in new[] { DurableFile.Branch.Posix, DurableFile.Branch.Portable })
            foreach (var what in blockers)
                rows.Add(b, what);
        return rows;
    }

    public static TheoryData<DurableFile.Branch, string> Movable => blocked(Blockers.Movable);

    public static TheoryData<DurableFile.Branch, string> Held => blocked(HeldFiles.All);

    // Whatever stands in the previous copy's place never costs the write: what can be moved aside is (and
    // the copy is kept), what cannot is left, and the file is written without a copy with one warning.
    [Theory]
    [MemberData(nameof(Movable))]
    [HeldData(nameof(Held))]
    public void what_stands_in_the_previous_copy_s_place_is_moved_aside_or_the_file_is_written_without_a_copy(DurableFile.Branch branch, string what)
    {
        var dir = folder();
        var t = new DurableFile.Target(Path.Combine(dir, "record"), branch, previousName: "record.previous");
        t.replace("one"u8);
        var copy = t.previousPath!;
        bool immovable = Blockers.held(what);
        Blockers.put(copy, what);
        using var log = new LogRecorder();
        try
        {
            foreach (var g in new[] { "two", "three", "four" }) t.replace(System.Text.Encoding.UTF8.GetBytes(g));
            Assert.Equal("four", File.ReadAllText(t.path));
            if (immovable)
            {
                // nothing could take its place: written without a copy, told once
                Assert.Equal("held", File.ReadAllText(copy));
                Assert.Equal(1, log.count("DurableFile: the previous copy of record cannot be kept as record.previous"));
            }
            else
            {
                Assert.Equal("three", File.ReadAllText(copy));
                Assert.Equal(0, log.count("cannot be kept"));
            }
            if (what.StartsWith("a folder", StringComparison.Ordinal))
            {
                Assert.True(Directory.Exists(Path.Combine(dir, "record.previous.blocked")));
                Assert.Equal(1, log.count("DurableFile: record.previous stood in the way of the previous copy of record"));
                if (what == "a folder holding a file") Assert.Equal("kept", File.ReadAllText(Path.Combine(dir, "record.previous.blocked", "inside")));
            }
        }
        finally
        {
            HeldFiles.releaseAll(dir);
        }
    }

    sealed class Killed : Exception
    {
    }

    public static TheoryData<DurableFile.Branch, DurableFile.Step> Kills()
    {
        var rows = new TheoryData<DurableFile.Branch, DurableFile.Step>();
        foreach (var s in Enum.GetValues<DurableFile.Step>()) rows.Add(DurableFile.Branch.Posix, s);
        // the portable branch flushes no folder
        foreach (var s in Enum.GetValues<DurableFile.Step>())
            if (s != DurableFile.Step.FolderFlushed) rows.Add(DurableFile.Branch.Portable, s);
        return rows;
    }

    // a kill at any step of a replace leaves the target whole, old or new, and a previous copy that is
    // whole or none: never neither, and never a generation the target did not hold
    [Theory]
    [MemberData(nameof(Kills))]
    public void a_replace_killed_at_any_step_leaves_a_whole_target_and_a_whole_previous_copy(DurableFile.Branch branch, DurableFile.Step at)
    {
        var dir = folder();
        var t = new DurableFile.Target(Path.Combine(dir, "record"), branch, previousName: "record.previous");
        t.replace("generation 0"u8);
        t.replace("generation 1"u8);
        var seen = new List<DurableFile.Step>();
        DurableFile.calls = ReplaceSteps.of((target, s) =>
        {
            if (target != t) return;
            seen.Add(s);
            if (s == at) throw new Killed();
        });
        try
        {
            Assert.Throws<Killed>(() => t.replace("generation 2"u8));
        }
        finally
        {
            DurableFile.calls = null;
        }
        Assert.Equal(at, seen[^1]);
        string? read(string? p) => p != null && File.Exists(p) ? File.ReadAllText(p) : null;
        var (current, previous) = (read(t.path), read(t.previousPath));
        Assert.Contains(current, new[] { "generation 1", "generation 2" });
        Assert.Contains(previous, new[] { "generation 0", "generation 1", null });
        // after the kill, the temporary files the next write replaces are all that may be left over
        Assert.Empty(Directory.GetFiles(dir).Select(Path.GetFileName).Except(new[] { "record", "record.previous", "record" + DurableFile.TEMP_SUFFIX, "record.previous" + DurableFile.TEMP_SUFFIX }));
        t.replace("generation 3"u8);
        Assert.Equal(("generation 3", current), (read(t.path), read(t.previousPath)));
    }

    public static TheoryData<DurableFile.Branch, bool> Stops()
    {
        var rows = new TheoryData<DurableFile.Branch, bool>();
        foreach (var b in new[] { DurableFile.Branch.Posix, DurableFile.Branch.Portable })
            foreach (var powerCut in new[] { false, true })
                rows.Add(b, powerCut);
        return rows;
    }

    // A replace stopped after each of its calls, as a kill and as a power cut: the file holds the old
    // write or the new, the copy the one before it or the old, and the next write goes on from there.
    [Theory]
    [MemberData(nameof(Stops))]
    public void a_replace_stopped_after_any_call_leaves_a_whole_file_and_a_whole_copy(DurableFile.Branch branch, bool powerCut)
    {
        DurableFile.Target setUp(string dir)
        {
            var t = new DurableFile.Target(Path.Combine(dir, "record"), branch, previousName: "record.previous");
            t.replace("generation 0"u8);
            t.replace("generation 1"u8);
            return t;
        }
        string? read(string? p) => p != null && File.Exists(p) ? File.ReadAllText(p) : null;
        var whole = folder();
        int calls;
        var target = setUp(whole);
        using (var all = new FileStop(whole))
        {
            target.replace("generation 2"u8);
            calls = all.made;
        }
        Assert.Equal(("generation 2", "generation 1"), (read(target.path), read(target.previousPath)));
        for (int n = 0; n < calls; n++)
        {
            var t = setUp(folder());
            using (var stop = new FileStop(t.folder, n, powerCut))
            {
                // the portable branch goes on without a copy it cannot keep: a stop at its last call is no failure of the write
                var failed = Record.Exception(() => t.replace("generation 2"u8));
                Assert.True(stop.stopped && failed is null or FileStop.Killed, "after " + n + " calls: " + failed);
            }
            var (current, previous) = (read(t.path), read(t.previousPath));
            var at = (powerCut ? "the power cut" : "killed") + " after " + n + " calls";
            Assert.True(current is "generation 1" or "generation 2", at + ": the file holds " + current);
            Assert.True(previous is "generation 0" or "generation 1", at + ": the copy holds " + previous);
            t.replace("generation 3"u8);
            Assert.Equal(("generation 3", current), (read(t.path), read(t.previousPath)));
        }
    }
}
