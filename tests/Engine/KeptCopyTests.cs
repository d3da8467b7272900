using Engine;
using Xunit;

namespace Tests.EngineLayer;

/// <summary>
/// A file kept under another name as a copy (the portable branch, which cannot link, and the C library's
/// where the link is refused): the copy is written to a temporary name a part at a time, flushed, and only
/// then takes the kept name, so a stop at any moment leaves nothing at the kept name but the whole copy.
/// </summary>
public class KeptCopyTests
{
    static string folder() => Directory.CreateTempSubdirectory("kept-copy-").FullName;

    // a copy on both branches: the C library's with its links refused, the rest heard by the test's hook
    static void copying(DurableFile.Branch branch, Action<DurableFile.FileCall>? then = null)
    {
        if (branch == DurableFile.Branch.Posix) RefusedLinks.refuse(RefusedLinks.EPERM, then);
        else DurableFile.calls = then;
    }

    const string Killed = "killed", PowerCut = "the power cut", Torn = "a write torn";

    public static TheoryData<DurableFile.Branch, string> Stops()
    {
        var rows = new TheoryData<DurableFile.Branch, string>();
        foreach (var b in new[] { DurableFile.Branch.Posix, DurableFile.Branch.Portable })
            foreach (var how in new[] { Killed, PowerCut, Torn })
                rows.Add(b, how);
        return rows;
    }

    sealed class TornWrite : IOException
    {
    }

    // Stopped after each of its calls (as a kill, as a power cut, and as a kill in the middle of a write,
    // which leaves part of the bytes in the file it was writing): nothing stands at the kept name but the
    // whole copy, the file stays as it was, and a keep after the stop makes the copy.
    [Theory]
    [MemberData(nameof(Stops))]
    public void a_keep_stopped_at_any_moment_leaves_nothing_at_the_kept_name_but_the_whole_flushed_copy(DurableFile.Branch branch, string how)
    {
        var content = new byte[3000];
        new Random(5).NextBytes(content);
        string setUp(string dir)
        {
            var f = Path.Combine(dir, "record");
            File.WriteAllBytes(f, content);
            return f;
        }
        var whole = folder();
        int calls;
        try
        {
            var f = setUp(whole);
            using var all = new FileStop(whole);
            copying(branch, DurableFile.calls);
            Assert.True(DurableFile.keep(f, "record.kept", branch));
            calls = all.made;
        }
        finally
        {
            DurableFile.calls = null;
        }
        Assert.Equal(content, File.ReadAllBytes(Path.Combine(whole, "record.kept")));
        Assert.True(calls >= 2, calls + " calls");

        for (int n = 0; n < calls; n++)
        {
            var dir = folder();
            var f = setUp(dir);
            var kept = Path.Combine(dir, "record.kept");
            try
            {
                if (how == Torn)
                {
                    int made = 0;
                    copying(branch, c =>
                    {
                        if (c.done || c.call is DurableFile.Call.Read || made++ < n || c.call != DurableFile.Call.Write) return;
                        File.WriteAllBytes(c.path, content[..(content.Length / 2)]);
                        throw new TornWrite();
                    });
                    try { DurableFile.keep(f, "record.kept", branch); }
                    catch (TornWrite) { }
                }
                else
                {
                    using var stop = new FileStop(dir, n, how == PowerCut);
                    copying(branch, DurableFile.calls);
                    Assert.Throws<FileStop.Killed>(() => DurableFile.keep(f, "record.kept", branch));
                }
            }
            finally
            {
                DurableFile.calls = null;
            }
            var at = how + " after " + n + " calls";
            if (File.Exists(kept)) Assert.True(content.AsSpan().SequenceEqual(File.ReadAllBytes(kept)), at + ": the kept name holds part of the copy");
            Assert.Equal(content, File.ReadAllBytes(f));
            if (File.Exists(kept)) continue;
            copying(branch);
            try { Assert.True(DurableFile.keep(f, "record.kept", branch)); }
            finally { DurableFile.calls = null; }
            Assert.Equal(content, File.ReadAllBytes(kept));
        }
    }

    public static TheoryData<DurableFile.Branch> Branches => DurableFileTests.Branches;

    // A file past the read bound is copied a part at a time, no part larger than the bound; one within it
    // is read in one part.
    [Theory]
    [MemberData(nameof(Branches))]
    public void a_copy_reads_its_file_in_parts_no_larger_than_the_read_bound(DurableFile.Branch branch)
    {
        var dir = folder();
        foreach (var (size, parts) in new[] { (2 * DurableFile.READ_BOUND + 3, 3), (5000, 1) })
        {
            var content = new byte[size];
            new Random(size).NextBytes(content);
            var f = Path.Combine(dir, "file" + size);
            File.WriteAllBytes(f, content);
            var reads = new List<long>();
            copying(branch, c =>
            {
                if (c.call == DurableFile.Call.Read && !c.done && c.path == f) reads.Add(c.length);
            });
            try { Assert.True(DurableFile.keep(f, "file" + size + ".kept", branch)); }
            finally { DurableFile.calls = null; }
            Assert.Equal(content, File.ReadAllBytes(f + ".kept"));
            Assert.All(reads, n => Assert.InRange(n, 1, Math.Min(size, DurableFile.READ_BOUND)));
            // each part read, and one more that finds the end
            Assert.Equal(parts + 1, reads.Count);
        }
    }
}
