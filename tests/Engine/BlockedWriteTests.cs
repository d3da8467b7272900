using Engine;
using Xunit;

namespace Tests.EngineLayer;

/// <summary>
/// A write that keeps a copy, on both branches, beside what it cannot take away: whatever stands at its
/// temporary names (the file's and the copy's) never stops the write nor the copy, and costs the folder at
/// most the one name it is moved aside to; a file the system will not let change fails its write and
/// leaves the copy as it is; and a link refused for the copy is taken for a file system without hard links
/// only where the file could change, the write landing at every stop as at every call.
/// </summary>
public class BlockedWriteTests
{
    static string folder() => Directory.CreateTempSubdirectory("blocked-write-").FullName;

    static byte[] bytes(string s) => System.Text.Encoding.UTF8.GetBytes(s);

    static string? read(string? path) => path != null && File.Exists(path) ? File.ReadAllText(path) : null;

    static string[] names(string dir) => Directory.GetFileSystemEntries(dir).Select(p => Path.GetFileName(p)!).Order(StringComparer.Ordinal).ToArray();

    const string TheFiles = "the file's temporary name", TheCopys = "the copy's temporary name";

    static readonly DurableFile.Branch[] Both = { DurableFile.Branch.Posix, DurableFile.Branch.Portable };

    static TheoryData<string, string, DurableFile.Branch> rows(params string[] blockers)
    {
        var rows = new TheoryData<string, string, DurableFile.Branch>();
        foreach (var at in new[] { TheFiles, TheCopys })
            foreach (var what in blockers)
                foreach (var b in Both)
                    rows.Add(at, what, b);
        return rows;
    }

    public static TheoryData<string, string, DurableFile.Branch> Movable => rows(Blockers.Movable);

    public static TheoryData<string, string, DurableFile.Branch> Held => rows(HeldFiles.All);

    // What stands at a temporary name and is no stopped write's file is moved aside, and what can be
    // neither removed nor moved is passed over for the next temporary name: every write lands, the copy
    // holds the write before it, and the blocker stays whole, at its name or aside.
    [Theory]
    [MemberData(nameof(Movable))]
    [HeldData(nameof(Held))]
    public void no_blocker_at_a_temporary_name_stops_a_write_or_its_copy(string at, string what, DurableFile.Branch branch)
    {
        var dir = folder();
        var t = new DurableFile.Target(Path.Combine(dir, "record"), branch, previousName: "record.previous");
        t.replace("write 0"u8);
        t.replace("write 1"u8);
        var blocked = at == TheFiles ? t.tempPath : t.previousPath + DurableFile.TEMP_SUFFIX;
        Blockers.put(blocked, what);
        var before = names(dir);
        using var log = new LogRecorder();
        try
        {
            for (int i = 2; i <= 6; i++)
            {
                t.replace(bytes("write " + i));
                Assert.Equal(("write " + i, "write " + (i - 1)), (read(t.path), read(t.previousPath)));
            }
            var gained = names(dir).Except(before).ToArray();
            Assert.True(gained.Length <= 1, string.Join(", ", gained));
            Assert.True(Blockers.stands(blocked, what) || Blockers.stands(blocked + DurableFile.BLOCKED_SUFFIX, what), what + " is gone");
            Assert.Equal(0, log.count("cannot be kept"));
            Assert.True(log.count("can be neither removed nor moved") <= 1);
        }
        finally
        {
            HeldFiles.releaseAll(dir);
        }
    }

    public static TheoryData<string, DurableFile.Branch> HeldTargets()
    {
        var rows = new TheoryData<string, DurableFile.Branch>();
        foreach (var what in HeldFiles.All)
            foreach (var b in Both)
                rows.Add(what, b);
        return rows;
    }

    // A file the system will not let change can be neither replaced nor linked: its write fails, every
    // time, with the system's reason, and its copy stays at its name as it was; the folder gains nothing.
    [Theory]
    [HeldData(nameof(HeldTargets))]
    public void a_file_that_cannot_be_replaced_fails_its_write_and_leaves_its_copy_as_it_is(string what, DurableFile.Branch branch)
    {
        var dir = folder();
        var t = new DurableFile.Target(Path.Combine(dir, "record"), branch, previousName: "record.previous");
        t.replace("one"u8);
        t.replace("two"u8);
        HeldFiles.put(t.path, what, content: null);
        var before = names(dir);
        using var log = new LogRecorder();
        try
        {
            for (int i = 0; i < 3; i++)
                Assert.True(Assert.ThrowsAny<Exception>(() => t.replace("three"u8)) is IOException or UnauthorizedAccessException);
            Assert.Equal(("two", "one"), (read(t.path), read(t.previousPath)));
            Assert.Equal(before, names(dir));
            Assert.Equal(0, log.count("cannot be kept"));
        }
        finally
        {
            HeldFiles.releaseAll(dir);
        }
    }

    public static TheoryData<int, bool> Refusals()
    {
        var rows = new TheoryData<int, bool>();
        foreach (var errno in new[] { RefusedLinks.EPERM, RefusedLinks.EXDEV, RefusedLinks.EOPNOTSUPP })
            foreach (var powerCut in new[] { false, true })
                rows.Add(errno, powerCut);
        return rows;
    }

    // With its link refused the copy takes the file's place by a rename, and every write lands; a write
    // stopped after any of its calls leaves a start (the file, else its copy) that reads the last write
    // that landed, and the next write goes on from there.
    [Theory]
    [MemberData(nameof(Refusals))]
    public void with_the_link_refused_inside_the_copy_s_refresh_every_write_lands_and_a_stop_after_any_call_leaves_the_last_write(int errno, bool powerCut)
    {
        DurableFile.Target setUp(string dir)
        {
            var t = new DurableFile.Target(Path.Combine(dir, "record"), DurableFile.Branch.Posix, previousName: "record.previous");
            t.replace("write 0"u8);
            t.replace("write 1"u8);
            return t;
        }
        var whole = folder();
        int calls;
        try
        {
            RefusedLinks.refuse(errno);
            var t = setUp(whole);
            for (int i = 2; i <= 4; i++)
            {
                t.replace(bytes("write " + i));
                Assert.Equal(("write " + i, "write " + (i - 1)), (read(t.path), read(t.previousPath)));
            }
            using var all = new FileStop(whole);
            RefusedLinks.refuse(errno, DurableFile.calls);
            t.replace("write 5"u8);
            calls = all.made;
        }
        finally
        {
            DurableFile.calls = null;
        }
        Assert.True(calls >= 3, calls + " calls");

        for (int n = 0; n < calls; n++)
        {
            var dir = folder();
            DurableFile.Target t;
            try
            {
                RefusedLinks.refuse(errno);
                t = setUp(dir);
                using var stop = new FileStop(dir, n, powerCut);
                RefusedLinks.refuse(errno, DurableFile.calls);
                Assert.Throws<FileStop.Killed>(() => t.replace("write 2"u8));
            }
            finally
            {
                DurableFile.calls = null;
            }
            var start = read(t.path) ?? read(t.previousPath);
            Assert.True(start is "write 1" or "write 2", "after " + n + " calls a start reads " + start);
            // the stop came after the file had its new bytes, or the start reads the write before
            if (start == "write 1") Assert.Contains(read(t.previousPath), new[] { "write 0", "write 1" });
            RefusedLinks.refuse(errno);
            try { t.replace("write 3"u8); }
            finally { DurableFile.calls = null; }
            Assert.Equal(("write 3", start), (read(t.path), read(t.previousPath)));
        }
    }
}
