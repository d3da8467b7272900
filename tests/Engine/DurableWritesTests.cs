using System.Text;
using System.Threading;
using Engine;
using Xunit;

namespace Tests.EngineLayer;

/// <summary>
/// Durable replaces on the writer thread: each file's writes land in the order handed over, whatever
/// the disk's speed, and what a caller hears (a wait, a failure) is fixed by the numbers of the writes,
/// not by when the thread got to them.
/// </summary>
public class DurableWritesTests
{
    static string folder() => Directory.CreateTempSubdirectory("durable-writes-").FullName;

    static byte[] bytes(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public void writes_of_a_file_land_in_the_order_handed_over_and_a_wait_or_a_replace_at_once_comes_after_them()
    {
        var dir = folder();
        var a = new DurableFile.Target(Path.Combine(dir, "a"));
        var b = new DurableFile.Target(Path.Combine(dir, "b"));
        long seen = 0;
        for (int i = 1; i <= 300; i++)
        {
            Assert.Equal(i, DurableWrites.handOver(a, bytes(i.ToString())));
            DurableWrites.handOver(b, bytes("b" + i));
            // a look at the file while writes land never finds an older write after a newer one
            if (File.Exists(a.path))
            {
                long now = long.Parse(File.ReadAllText(a.path));
                Assert.True(now >= seen, $"write {now} found after write {seen}");
                seen = now;
            }
            if (i % 100 == 0)
            {
                DurableWrites.waitFor(a.path);
                Assert.Equal(i.ToString(), File.ReadAllText(a.path));
            }
        }
        Assert.Null(DurableWrites.flush(b));
        Assert.Equal("b300", File.ReadAllText(b.path));

        // a replace done at once lands after the writes handed over before it
        for (int i = 0; i < 20; i++) DurableWrites.handOver(a, bytes("later " + i));
        a.replace("at once"u8);
        Assert.Equal("at once", File.ReadAllText(a.path));
        Assert.Equal(new[] { "a", "b" }, Directory.GetFiles(dir).Select(Path.GetFileName).Order());
    }

    // every write keeps the file it replaces as the copy: one that takes another's place before that one
    // began, and one after a write that failed on the thread, keep the file as it lay
    [Theory]
    [InlineData("taken the place of")]
    [InlineData("after a failed")]
    public void a_write_that_has_taken_the_place_of_another_or_follows_a_failed_one_keeps_the_previous_copy(string how)
    {
        var dir = folder();
        var blocker = new DurableFile.Target(Path.Combine(dir, "blocker"));
        var t = new DurableFile.Target(Path.Combine(dir, "record"), previousName: "record.previous");
        File.WriteAllText(t.path, "read whole");
        File.WriteAllText(t.previousPath!, "older");
        using var writing = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        int failures = how == "after a failed" ? 1 : 0;
        DurableFile.calls = ReplaceSteps.of((target, step) =>
        {
            if (target == t && step == DurableFile.Step.TempWritten && Interlocked.Exchange(ref failures, 0) == 1)
                throw new IOException("the disk failed once");
            if (target != blocker || step != DurableFile.Step.TempWritten) return;
            writing.Set();
            release.Wait();
        });
        try
        {
            if (how == "taken the place of")
            {
                // the writer thread is busy with another file while both writes of the record wait
                DurableWrites.handOver(blocker, bytes("x"));
                Assert.True(writing.Wait(TimeSpan.FromMinutes(1)));
                DurableWrites.handOver(t, bytes("first"));
                DurableWrites.handOver(t, bytes("second"));
                release.Set();
                Assert.Null(DurableWrites.flush(t));
            }
            else
            {
                DurableWrites.handOver(t, bytes("first"));
                Assert.IsType<IOException>(DurableWrites.flush(t));
                DurableWrites.handOver(t, bytes("second"));
                Assert.Null(DurableWrites.flush(t));
            }
        }
        finally
        {
            release.Set();
            DurableFile.calls = null;
        }
        Assert.Equal(("second", "read whole"), (File.ReadAllText(t.path), File.ReadAllText(t.previousPath!)));
        DurableWrites.handOver(t, bytes("third"));
        Assert.Null(DurableWrites.flush(t));
        Assert.Equal(("third", "second"), (File.ReadAllText(t.path), File.ReadAllText(t.previousPath!)));
    }

    public static readonly TheoryData<string, bool, string?> Failures = new()
    {
        // case, whether the writer makes a missing folder, the failure heard
        { "the disk is full", true, nameof(IOException) },
        { "the folder is missing", false, nameof(DirectoryNotFoundException) },
        { "the folder is missing", true, null },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void a_write_s_failure_is_heard_once_by_the_wait_for_it_and_the_file_keeps_what_it_held(string fault, bool makeFolder, string? heard)
    {
        var dir = folder();
        var t = new DurableFile.Target(Path.Combine(dir, fault == "the folder is missing" ? "gone" : ".", "f"));
        if (fault == "the disk is full") t.replace("old"u8);
        using (fault == "the disk is full" ? new DiskFull() : null)
        {
            long first = DurableWrites.handOver(t, "new"u8, makeFolder);
            long second = DurableWrites.handOver(t, "newer"u8, makeFolder);

            Assert.Equal(heard, DurableWrites.outcome(t, first)?.GetType().Name);
            Assert.Null(DurableWrites.outcome(t, first));                     // heard once
            Assert.Equal(heard, DurableWrites.flush(t)?.GetType().Name);       // the last write fared alike
            Assert.Null(DurableWrites.flush(t));
            Assert.True(second > first);
        }
        if (heard == null) Assert.Equal("newer", File.ReadAllText(t.path));
        else if (fault == "the folder is missing") Assert.False(Directory.Exists(t.folder));
        else Assert.Equal("old", File.ReadAllText(t.path));
    }

    // A write that lands without keeping its copy says why with its outcome, heard at the wait for it as a
    // failure would be; a later write that keeps its copy says nothing.
    [Fact]
    public void a_write_that_lands_without_its_copy_says_why_with_its_outcome()
    {
        var dir = folder();
        var t = new DurableFile.Target(Path.Combine(dir, "record"), previousName: "record.previous");
        t.replace("zero"u8);
        bool refusing = true;
        // what would take the copy's name is refused, as by a file the system will not let go
        DurableFile.calls = c =>
        {
            if (refusing && c.call == DurableFile.Call.Rename && !c.done && c.to != null && c.to.StartsWith(t.previousPath!, StringComparison.Ordinal))
                throw new DurableFile.Refusal(1);
        };
        try
        {
            long first = DurableWrites.handOver(t, bytes("one"));
            Assert.Null(DurableWrites.outcome(t, first, out var unkept));
            Assert.StartsWith("rename: ", unkept);
            refusing = false;
            long second = DurableWrites.handOver(t, bytes("two"));
            Assert.Null(DurableWrites.outcome(t, second, out unkept));
            Assert.Null(unkept);
        }
        finally
        {
            DurableFile.calls = null;
        }
        Assert.Equal(("two", "one"), (File.ReadAllText(t.path), File.ReadAllText(t.previousPath!)));
    }
}
