using System.Threading;

namespace Engine;

/// <summary>
/// Durable replaces (<see cref="DurableFile.Target"/>) done on a thread of their own, so that a frame
/// does not wait on the disk. A write is handed over with its bytes, which are copied at once; the
/// writes of one file land in the order they were handed over, and one handed over while an earlier
/// write of the same file has not started yet takes that write's place (its bytes would have been
/// replaced before anyone could read them).
/// What a caller sees does not depend on the thread's timing: each write is numbered per file, a wait
/// for a number returns once that write (or the later one that took its place) has landed and gives its
/// failure, and a replace done at once, a read after <see cref="waitFor"/> or a move, keep or delete of the file
/// waits for the file's writes first.
/// </summary>
public static class DurableWrites
{
    sealed class FileWrites
    {
        /// <summary>The target of the write waiting (a file may be written through more than one).</summary>
        public DurableFile.Target target = null!;
        /// <summary>The number of the last write handed over (the first is 1).</summary>
        public long handed;
        /// <summary>Every write numbered up to this one has landed or failed.</summary>
        public long done;
        /// <summary>Outcomes of writes numbered up to this one are not given any more.</summary>
        public long told;
        // the write waiting to start (it stands for every number after the last one taken up to handed)
        public byte[]? waiting;
        public int waitingLength;
        public bool makeFolder;
        // the buffers not in use
        public readonly byte[]?[] free = new byte[2][];
        public int freeCount;
        // the writes whose outcome may still be asked for and was no plain success: numbers from, to, and
        // the failure, or why a write that landed kept no previous copy (writes in a row that fared alike
        // are one entry)
        public readonly List<(long from, long to, Exception? failure, string? unkept)> failed = new();
    }

    static readonly object s_lock = new();
    static readonly Dictionary<string, FileWrites> s_files = new();
    // files with a write waiting to start, in the order their writes were handed over
    static readonly Queue<FileWrites> s_queue = new();
    static Thread? s_thread;

    /// <summary>Whether the game's files are written here, set from <see cref="RunOptions.durableWritesInBackground"/>
    /// at the start of each run (the writes of the run before have all landed then).</summary>
    public static bool inBackground { get; private set; }

    /// <summary>A new run: the writes of the run before land first, and their outcomes are not given to this one.</summary>
    internal static void startRun(bool background)
    {
        lock (s_lock)
        {
            waitEvery();
            foreach (var f in s_files.Values)
            {
                f.told = f.handed;
                f.failed.Clear();
            }
        }
        inBackground = background;
    }

    /// <summary>
    /// Hands the bytes over to be written to the target and gives the write's number for that file.
    /// With <paramref name="makeFolder"/> a missing folder is made and the write tried once more.
    /// Nothing is allocated once the file's buffers have grown to the size of its writes.
    /// </summary>
    public static long handOver(DurableFile.Target target, ReadOnlySpan<byte> data, bool makeFolder = false)
    {
        lock (s_lock)
        {
            var f = fileOf(target);
            if (f.waiting == null)
            {
                // a file has two buffers, one being written and one waiting, both made at its first write
                // with room to grow: whether a write finds the other buffer free depends on the disk, so a
                // hand-over must not allocate either way
                if (f.freeCount == 0)
                {
                    f.free[f.freeCount++] = new byte[roomFor(data.Length)];
                    f.free[f.freeCount++] = new byte[roomFor(data.Length)];
                }
                f.waiting = f.free[--f.freeCount]!;
                f.free[f.freeCount] = null;
                s_queue.Enqueue(f);
                Monitor.PulseAll(s_lock);
            }
            if (f.waiting!.Length < data.Length) f.waiting = new byte[roomFor(data.Length)];
            data.CopyTo(f.waiting);
            f.target = target;
            f.waitingLength = data.Length;
            f.makeFolder = makeFolder;
            f.handed++;
            s_thread ??= startThread();
            return f.handed;
        }
    }

    /// <summary>The number of the target's last write handed over (0 when there was none).</summary>
    public static long lastHandedOver(DurableFile.Target target)
    {
        if (s_thread == null) return 0;
        lock (s_lock) return s_files.TryGetValue(target.path, out var f) ? f.handed : 0;
    }

    /// <summary>
    /// The outcome of the target's write of that number, given once: waits until it (or the later write
    /// that took its place) has landed and gives its failure; null when it succeeded, when the number is
    /// not above 0, or when an outcome of that write or a later one was given already. Allocates nothing.
    /// </summary>
    public static Exception? outcome(DurableFile.Target target, long number) => outcome(target, number, out _);

    /// <summary>The outcome of the target's write of that number as <see cref="outcome(DurableFile.Target, long)"/>
    /// gives it, and, where it landed, why it kept no previous copy in <paramref name="unkept"/> (null when it
    /// kept one, or keeps none).</summary>
    public static Exception? outcome(DurableFile.Target target, long number, out string? unkept)
    {
        unkept = null;
        if (number <= 0 || s_thread == null) return null;
        lock (s_lock)
        {
            if (!s_files.TryGetValue(target.path, out var f)) return null;
            if (number > f.handed) number = f.handed;
            if (number <= f.told) return null;
            f.told = number;
            while (f.done < number) Monitor.Wait(s_lock);
            Exception? heard = null;
            foreach (var (from, to, failure, copy) in f.failed)
                if (number >= from && number <= to) (heard, unkept) = (failure, copy);
            // no outcome up to this number is given again
            while (f.failed.Count > 0 && f.failed[0].to <= number) f.failed.RemoveAt(0);
            return heard;
        }
    }

    /// <summary>Waits until every write of the target handed over so far has landed and gives the outcome
    /// of the last (<see cref="outcome"/>): the file holds what that write wrote, or else what it held before.</summary>
    public static Exception? flush(DurableFile.Target target) => outcome(target, long.MaxValue);

    /// <summary>Waits until every write of the file at the path handed over so far has landed.</summary>
    public static void waitFor(string path)
    {
        if (s_thread == null) return;
        var full = Path.GetFullPath(path);
        lock (s_lock)
            if (s_files.TryGetValue(full, out var f)) waitFor(f);
    }

    /// <summary>Before a replace done at once: the target's writes have landed, and their outcomes are
    /// not given any more (the replace's own is what counts).</summary>
    internal static void supersede(DurableFile.Target target)
    {
        if (s_thread == null) return;
        lock (s_lock)
        {
            if (!s_files.TryGetValue(target.path, out var f)) return;
            waitFor(f);
            f.told = f.handed;
            f.failed.Clear();
        }
    }

    static void waitFor(FileWrites f)
    {
        while (f.done < f.handed) Monitor.Wait(s_lock);
    }

    /// <summary>Waits until every write handed over so far, of every file, has landed.</summary>
    public static void waitAll()
    {
        lock (s_lock) waitEvery();
    }

    static void waitEvery()
    {
        while (true)
        {
            bool pending = false;
            foreach (var f in s_files.Values) pending |= f.done < f.handed;
            if (!pending) return;
            Monitor.Wait(s_lock);
        }
    }

    static bool alike(Exception? a, Exception? b) => a == null ? b == null : b != null && a.GetType() == b.GetType() && a.Message == b.Message;

    static int roomFor(int length) => Math.Max(4096, length * 2);

    static FileWrites fileOf(DurableFile.Target target)
    {
        if (s_files.TryGetValue(target.path, out var f)) return f;
        f = new FileWrites();
        s_files.Add(target.path, f);
        return f;
    }

    static Thread startThread()
    {
        var t = new Thread(run) { IsBackground = true, Name = "durable writes" };
        t.Start();
        return t;
    }

    static void run()
    {
        while (true)
        {
            FileWrites f;
            DurableFile.Target target;
            byte[] bytes;
            int length;
            long to;
            bool makeFolder;
            lock (s_lock)
            {
                while (s_queue.Count == 0) Monitor.Wait(s_lock);
                f = s_queue.Dequeue();
                target = f.target;
                bytes = f.waiting!;
                length = f.waitingLength;
                to = f.handed;
                makeFolder = f.makeFolder;
                f.waiting = null;
            }
            Exception? failure = null;
            string? unkept = null;
            try
            {
                write(target, bytes.AsSpan(0, length), makeFolder);
                unkept = target.copyFault;
            }
            catch (Exception e) { failure = e; }
            lock (s_lock)
            {
                if (failure != null || unkept != null)
                {
                    int last = f.failed.Count - 1;
                    if (last >= 0 && f.failed[last].to == f.done && alike(f.failed[last].failure, failure) && f.failed[last].unkept == unkept)
                        f.failed[last] = (f.failed[last].from, to, f.failed[last].failure, unkept);
                    else f.failed.Add((f.done + 1, to, failure, unkept));
                }
                f.done = to;
                f.free[f.freeCount++] = bytes;
                Monitor.PulseAll(s_lock);
            }
        }
    }

    static void write(DurableFile.Target target, ReadOnlySpan<byte> data, bool makeFolder)
    {
        try { target.replaceNow(data); }
        catch (DirectoryNotFoundException) when (makeFolder)
        {
            DurableFile.makeFolder(target.folder, target.branch);
            target.replaceNow(data);
        }
    }
}
