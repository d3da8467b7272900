using System.Threading;

namespace Engine;

// The one hook on the file layer: every call it makes is heard before it is made and once it is done.
public static partial class DurableFile
{
    /// <summary>A call the file layer makes.</summary>
    public enum Call
    {
        /// <summary>A file opened to be read.</summary>
        Read,
        /// <summary>A new file written whole and flushed (a temporary file, or a copy kept).</summary>
        Write,
        Link,
        Rename,
        Unlink,
        FlushFolder,
        MakeFolder,
    }

    /// <summary>The steps of a replace, each made by one call of the layer, in their order on the C library's
    /// branch (the portable branch, which cannot link, writes the previous copy as a file of its own and
    /// renames it over the copy once the target is replaced, and flushes no folder).</summary>
    public enum Step
    {
        /// <summary>The temporary file holds the whole new content, flushed to disk.</summary>
        TempWritten,
        /// <summary>The target's content is linked (on the portable branch: copied) to the previous copy's temporary name.</summary>
        PreviousLinked,
        /// <summary>That link is renamed over the previous copy (or, without hard links, the target is renamed to it).</summary>
        PreviousKept,
        /// <summary>The temporary file is renamed over the target.</summary>
        Renamed,
        /// <summary>The folder is flushed: the renames survive a power cut.</summary>
        FolderFlushed,
    }

    /// <summary>One call of the file layer: what it does, on which path (and to which), and whether it
    /// has been done (heard again once it has). A call that makes a step of a replace names the step and
    /// the replace's target.</summary>
    public readonly record struct FileCall(Call call, string path, string? to, bool done)
    {
        /// <summary>The step of a replace this call makes, null for a call that makes none.</summary>
        public Step? step { get; init; }
        /// <summary>The target of the replace whose step this call makes.</summary>
        public Target? target { get; init; }
        /// <summary>For a read, the most bytes it takes into memory (a copy reads a part at a time).</summary>
        public long length { get; init; }
    }

    /// <summary>Thrown by <see cref="calls"/> before a call of the C library's branch that changes a folder
    /// or writes a file: the call is refused with that error number, as the system refuses it, and the
    /// layer goes on as it does then (a link refused where a file system has no hard links, say).</summary>
    public sealed class Refusal(int errno) : IOException("refused with error " + errno)
    {
        public readonly int errno = errno;
    }

    /// <summary>
    /// Hears each call of the file layer before it is made and again once it is done, on the thread that
    /// makes it: a throw before stops the call there, with nothing of it done, as a kill or a failing disk
    /// would, and a throw once it is done stops what comes after it (the tests stop starts and writes after
    /// any call that way, and cut the power). Null in a run.
    /// </summary>
    public static Action<FileCall>? calls;

    internal static void heard(Call call, string path, string? to, bool done, Target? target = null, Step? step = null, long length = 0) =>
        calls?.Invoke(new FileCall(call, path, to, done) { target = target, step = step, length = length });

    internal static void heard(Call call, byte[] path, byte[]? to, bool done, Target? target = null, Step? step = null, long length = 0)
    {
        if (calls == null) return;
        heard(call, PosixCalls.text(path), to == null ? null : PosixCalls.text(to), done, target, step, length);
    }

    /// <summary>Folders flushed after a rename in this process (the portable branch flushes none).</summary>
    public static long foldersFlushed => Interlocked.Read(ref s_foldersFlushed);

    // counted on the background writes' thread too
    static long s_foldersFlushed;

    internal static void flushed() => Interlocked.Increment(ref s_foldersFlushed);
}
