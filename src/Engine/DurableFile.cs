using System.Runtime.InteropServices;
using System.Text;
using System.Threading;

namespace Engine;

/// <summary>
/// The one way files are replaced whole: the bytes go to a temporary file beside the target, which is
/// flushed to disk and renamed over the target, and then the folder itself is flushed, so that after a
/// cut write or a power cut the target holds either its old or its new content, never a torn one.
/// A target may keep its previous content under a name of its own, as one more step of the replace:
/// the file is linked to that name before the temporary file is renamed over it, so the previous
/// generation costs no second write, and at every step the target or its previous copy holds a whole
/// content (the target itself, except where the file system has no hard links and the file is renamed
/// to that name instead). What stands in the copy's place and cannot be replaced (a folder, a file the
/// system will not let go) is moved aside under a name of its own where it can be; where it cannot, the
/// target is written without a copy, with one warning: a copy that cannot be kept never costs the write.
/// On Linux and Android the C library's own calls do it (the runtime cannot flush a folder, and its file
/// calls make a handle object per file opened); elsewhere the runtime's calls do what they can, and the
/// rename is as durable as the system makes it.
/// </summary>
public static class DurableFile
{
    /// <summary>The temporary file a write goes through: the target's name with this suffix.</summary>
    public const string TEMP_SUFFIX = ".writing";

    public enum Branch
    {
        /// <summary>The C library's calls, folder flush included (Linux and Android).</summary>
        Posix,
        /// <summary>The runtime's calls: the file is flushed, the folder is not.</summary>
        Portable,
    }

    /// <summary>The steps of a replace, in their order (the portable branch keeps the previous copy and
    /// renames in one call of the runtime: its steps are <see cref="TempWritten"/> and <see cref="Renamed"/>).</summary>
    public enum Step
    {
        /// <summary>The temporary file holds the whole new content, flushed to disk.</summary>
        TempWritten,
        /// <summary>The previous copy of an earlier replace is deleted, to be linked again.</summary>
        PreviousRemoved,
        /// <summary>The target's content is linked (or, without hard links, renamed) to the previous copy's name.</summary>
        PreviousKept,
        /// <summary>The temporary file is renamed over the target.</summary>
        Renamed,
        /// <summary>The folder is flushed: the renames survive a power cut.</summary>
        FolderFlushed,
    }

    /// <summary>Hears each step of every replace as it is done, on the thread that does it; a throw stops
    /// the replace right there, with nothing undone, as a kill would (the tests kill writes that way).</summary>
    public static Action<Target, Step>? stepped;

    static void step(Target target, Step s) => stepped?.Invoke(target, s);

    /// <summary>Folders flushed after a rename in this process (the portable branch flushes none).</summary>
    public static long foldersFlushed => Interlocked.Read(ref s_foldersFlushed);

    // counted on the background writes' thread too
    static long s_foldersFlushed;

    /// <summary>The branch a <see cref="Target"/> takes unless it is given one.</summary>
    public static Branch defaultBranch => PosixCalls.supported ? Branch.Posix : Branch.Portable;

    /// <summary>A name that stays in its folder: not empty, not "." or "..", no separator, drive or control
    /// character, nothing the file system refuses in a name.</summary>
    public static bool isPlainFileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name == "." || name == "..") return false;
        if (Path.IsPathRooted(name)) return false;
        foreach (var ch in name)
            if (ch == '/' || ch == '\\' || ch == ':' || char.IsControl(ch)) return false;
        return name.IndexOfAny(s_invalidNameChars) < 0;
    }

    // the runtime hands out a new copy on each call
    static readonly char[] s_invalidNameChars = Path.GetInvalidFileNameChars();

    /// <summary>Replaces the file whole with the bytes (see <see cref="Target.replace"/>), keeping its
    /// previous content under <paramref name="previousName"/> in its folder when one is given.</summary>
    public static void replace(string path, ReadOnlySpan<byte> data, string? previousName = null) =>
        new Target(path, previousName: previousName).replace(data);

    /// <summary>Replaces the file whole with the text as UTF-8 without a byte-order mark.</summary>
    public static void replace(string path, string? text) => replace(path, s_utf8.GetBytes(text ?? ""));

    static readonly UTF8Encoding s_utf8 = new(false);

    /// <summary>The file's first bytes, at most <paramref name="most"/> of them, for a reader that reads no
    /// more than it can use. Throws as the runtime's reads do (an absent file, no rights).</summary>
    public static byte[] readStart(string path, int most) => readAt(path, 0, most);

    /// <summary>At most <paramref name="most"/> of the file's bytes from <paramref name="offset"/> on (none
    /// past its end), for a reader that goes through a large file a part at a time. Throws as
    /// <see cref="readStart"/> does.</summary>
    public static byte[] readAt(string path, long offset, int most)
    {
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        long left = Math.Max(0, RandomAccess.GetLength(handle) - Math.Max(offset, 0));
        var bytes = new byte[(int)Math.Min(Math.Max(most, 0), left)];
        int read = 0;
        while (read < bytes.Length)
        {
            int n = RandomAccess.Read(handle, bytes.AsSpan(read), offset + read);
            if (n == 0) break;
            read += n;
        }
        return read == bytes.Length ? bytes : bytes[..read];
    }

    /// <summary>
    /// Renames the file to <paramref name="newName"/> in its own folder, never over a file that exists,
    /// and flushes the folder: what a reader could not use is kept, not copied. Throws an
    /// <see cref="IOException"/> when the file or the folder refuses.
    /// </summary>
    public static void setAside(string path, string newName, Branch? branch = null)
    {
        if (!isPlainFileName(newName)) throw new ArgumentException("not a plain file name: \"" + newName + "\"", nameof(newName));
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full) ?? throw new ArgumentException("no folder: " + path, nameof(path));
        DurableWrites.waitFor(full);
        File.Move(full, Path.Combine(folder, newName), overwrite: false);
        if ((branch ?? defaultBranch) != Branch.Posix) return;
        PosixCalls.flushFolder(PosixCalls.path(folder));
        Interlocked.Increment(ref s_foldersFlushed);
    }

    /// <summary>
    /// Makes the folder and every missing folder above it. On the C library's branch the parent of each
    /// folder made is flushed, so that a folder made for a first write does not vanish at a power cut
    /// with the file written into it. A folder that exists is left as it is. Throws an
    /// <see cref="IOException"/> when a file stands in the way or the system refuses.
    /// </summary>
    public static void makeFolder(string path, Branch? branch = null)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        if (Directory.Exists(full)) return;
        if ((branch ?? defaultBranch) == Branch.Posix && !PosixCalls.supported)
            throw new PlatformNotSupportedException("the C library's file calls are not known here");
        var parent = Path.GetDirectoryName(full);
        if (parent != null) makeFolder(parent, branch);
        Directory.CreateDirectory(full);
        if (parent == null || (branch ?? defaultBranch) != Branch.Posix) return;
        // a parent this process may enter but not open (not readable) cannot be flushed from here
        if (!PosixCalls.flushFolder(PosixCalls.path(parent), unopenableIsNoError: true)) return;
        Interlocked.Increment(ref s_foldersFlushed);
    }

    /// <summary>
    /// One file replaced again and again: its paths are checked and prepared once, so a write allocates
    /// nothing on the C library's branch.
    /// </summary>
    public sealed class Target
    {
        public readonly string path;
        public readonly string tempPath;
        public readonly string folder;
        /// <summary>Where the content the target held before a replace is kept, null when it is not kept.</summary>
        public readonly string? previousPath;
        public readonly Branch branch;
        readonly byte[]? _pathZ, _tempZ, _folderZ, _previousZ;
        // why the last replace kept no previous copy, null while copies are kept: told once per cause
        string? _copyFault;

        /// <summary>Throws an <see cref="ArgumentException"/> when the path does not end in a plain file
        /// name, or the previous copy's name is not one or is the target's own.</summary>
        public Target(string path, Branch? branch = null, string? previousName = null)
        {
            if (string.IsNullOrEmpty(path)) throw new ArgumentException("no file name", nameof(path));
            var name = Path.GetFileName(path);
            if (!isPlainFileName(name)) throw new ArgumentException("not a plain file name: \"" + path + "\"", nameof(path));
            this.path = Path.GetFullPath(path);
            tempPath = this.path + TEMP_SUFFIX;
            folder = Path.GetDirectoryName(this.path) ?? throw new ArgumentException("no folder: " + path, nameof(path));
            if (previousName != null)
            {
                if (!isPlainFileName(previousName) || previousName == name || previousName == name + TEMP_SUFFIX)
                    throw new ArgumentException("not a name for the previous copy of \"" + name + "\": \"" + previousName + "\"", nameof(previousName));
                previousPath = Path.Combine(folder, previousName);
            }
            this.branch = branch ?? defaultBranch;
            if (this.branch == Branch.Posix)
            {
                if (!PosixCalls.supported) throw new PlatformNotSupportedException("the C library's file calls are not known here");
                _pathZ = PosixCalls.path(this.path);
                _tempZ = PosixCalls.path(tempPath);
                _folderZ = PosixCalls.path(folder);
                if (previousPath != null) _previousZ = PosixCalls.path(previousPath);
            }
        }

        /// <summary>
        /// Writes the bytes to the temporary file, flushes it, keeps the target's content as its previous
        /// copy (when the target keeps one and has a content), renames the temporary file over the target
        /// and flushes the folder, after the writes of this file handed to <see cref="DurableWrites"/> have
        /// landed. A missing folder throws a <see cref="DirectoryNotFoundException"/> with nothing written;
        /// any other failure removes the temporary file and passes the file system's error on, and the
        /// target keeps its old content.
        /// </summary>
        public void replace(ReadOnlySpan<byte> data)
        {
            DurableWrites.supersede(this);
            replaceNow(data);
        }

        internal void replaceNow(ReadOnlySpan<byte> data)
        {
            if (branch == Branch.Posix)
            {
                if (!PosixCalls.writeTemp(_tempZ!, data))
                    throw new DirectoryNotFoundException("the folder is missing: " + folder);
                step(this, Step.TempWritten);
                if (_previousZ != null) copyKept(PosixCalls.keepAsPrevious(this, _pathZ!, _previousZ));
                PosixCalls.renameTemp(_tempZ!, _pathZ!);
                step(this, Step.Renamed);
                PosixCalls.flushFolder(_folderZ!);
                Interlocked.Increment(ref s_foldersFlushed);
                step(this, Step.FolderFlushed);
                return;
            }
            try
            {
                using (var handle = File.OpenHandle(tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    RandomAccess.Write(handle, data, 0);
                    RandomAccess.FlushToDisk(handle);
                }
            }
            catch (DirectoryNotFoundException)
            {
                throw;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                removeTemp();
                throw;
            }
            step(this, Step.TempWritten);
            try
            {
                // the runtime's replace keeps the target's content under the backup name as it renames
                if (previousPath != null && File.Exists(path)) copyKept(replaceKeeping());
                else File.Move(tempPath, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                removeTemp();
                throw;
            }
            step(this, Step.Renamed);
        }

        // the portable branch's replace with its copy: what stands in the copy's place and makes the
        // runtime's replace fail is moved aside, and where that fails too the file is renamed in alone
        string? replaceKeeping()
        {
            try
            {
                File.Replace(tempPath, path, previousPath!, ignoreMetadataErrors: true);
                return null;
            }
            catch (Exception e) when ((e is IOException or UnauthorizedAccessException) && standsAt(previousPath!))
            {
                if (moveAside() is { } refused)
                {
                    File.Move(tempPath, path, overwrite: true);
                    return refused;
                }
                File.Replace(tempPath, path, previousPath!, ignoreMetadataErrors: true);
                return null;
            }
        }

        // Whether anything has the name: a file, a folder or a link, also one that leads nowhere.
        internal static bool standsAt(string p) => File.Exists(p) || Directory.Exists(p) || new FileInfo(p).LinkTarget != null;

        /// <summary>Moves what stands in the previous copy's place aside, to the copy's name with
        /// ".blocked" (and a number when that is taken); null when it was moved, else why not.</summary>
        internal string? moveAside()
        {
            var name = Path.GetFileName(previousPath!) + ".blocked";
            var aside = Path.Combine(folder, name);
            for (int n = 2; standsAt(aside); n++) aside = Path.Combine(folder, name + "." + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            try
            {
                if (Directory.Exists(previousPath) && new FileInfo(previousPath!).LinkTarget == null) Directory.Move(previousPath!, aside);
                else File.Move(previousPath!, aside);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return e.Message;
            }
            Log.Warning("DurableFile: " + Path.GetFileName(previousPath!) + " stood in the way of the previous copy of " + Path.GetFileName(path)
                        + " and could not be replaced; it was moved aside as " + Path.GetFileName(aside));
            return null;
        }

        // the outcome of keeping the previous copy: null when it was kept, else why not, told once per cause
        void copyKept(string? fault)
        {
            if (fault == null)
            {
                if (Volatile.Read(ref _copyFault) != null) Volatile.Write(ref _copyFault, null);
                return;
            }
            if (Interlocked.Exchange(ref _copyFault, fault) == fault) return;
            Log.Warning("DurableFile: the previous copy of " + Path.GetFileName(path) + " cannot be kept as " + Path.GetFileName(previousPath!)
                        + " (" + fault + "); the file is written without one");
        }

        void removeTemp()
        {
            try { if (File.Exists(tempPath)) File.Delete(tempPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the first error is the one to report */ }
        }

        internal void stepDone(Step s) => step(this, s);
    }
}

/// <summary>The C library's file calls for Linux and Android; paths are UTF-8 bytes ending in a zero.</summary>
internal static class PosixCalls
{
    // the flag values of Linux on x86, x86-64, ARM and ARM64 (O_DIRECTORY differs between them, so a
    // folder is opened read-only without it)
    const int O_RDONLY = 0x0, O_WRONLY = 0x1, O_CREAT = 0x40, O_TRUNC = 0x200, O_CLOEXEC = 0x80000;
    const int MODE_RW = 0x1B6; // 0666, less the process's mask
    const int EPERM = 1, ENOENT = 2, EINTR = 4, EACCES = 13, EEXIST = 17, EXDEV = 18, EINVAL = 22, EMLINK = 31, ENOSYS = 38, EOPNOTSUPP = 95;

    public static readonly bool supported =
        (OperatingSystem.IsLinux() || OperatingSystem.IsAndroid()) &&
        (RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.X86 or Architecture.Arm or Architecture.Arm64);

    public static byte[] path(string p)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(p) + 1];
        Encoding.UTF8.GetBytes(p, bytes);
        return bytes;
    }

    /// <summary>Writes the bytes to the temporary file and flushes it; false, with nothing written, when
    /// the folder is missing. Another failure removes the temporary file and throws an
    /// <see cref="IOException"/> with the system's reason.</summary>
    public static bool writeTemp(byte[] temp, ReadOnlySpan<byte> data)
    {
        int fd;
        do fd = open(temp, O_WRONLY | O_CREAT | O_TRUNC | O_CLOEXEC, MODE_RW);
        while (fd < 0 && Marshal.GetLastPInvokeError() == EINTR);
        if (fd < 0)
        {
            int err = Marshal.GetLastPInvokeError();
            if (err == ENOENT) return false;
            fail("open", temp, err, null);
        }
        bool closed = false;
        try
        {
            while (!data.IsEmpty)
            {
                nint n = write(fd, ref MemoryMarshal.GetReference(data), data.Length);
                if (n < 0)
                {
                    int err = Marshal.GetLastPInvokeError();
                    if (err == EINTR) continue;
                    fail("write", temp, err, temp);
                }
                data = data[(int)n..];
            }
            if (fsync(fd) != 0) fail("fsync", temp, Marshal.GetLastPInvokeError(), temp);
            closed = true;
            if (close(fd) != 0) fail("close", temp, Marshal.GetLastPInvokeError(), temp);
        }
        finally
        {
            if (!closed) close(fd);
        }
        return true;
    }

    /// <summary>Renames the flushed temporary file over the target; a failure removes it and throws.</summary>
    public static void renameTemp(byte[] temp, byte[] target)
    {
        if (rename(temp, target) != 0) fail("rename", temp, Marshal.GetLastPInvokeError(), temp);
    }

    /// <summary>
    /// Links the target's content to the previous copy's name, replacing an earlier copy; nothing when
    /// the target does not exist yet. A file system without hard links has the target renamed to that
    /// name instead (until the temporary file is renamed in, only the copy holds the content). What stands
    /// in the copy's place and cannot be removed (a folder, a file the system will not let go) is moved
    /// aside; where that fails too, or the copy cannot be made for another reason, the answer is why, and
    /// the write goes on without a copy: the target keeps its content until the rename. Null when the
    /// copy was kept (or there was nothing to keep).
    /// </summary>
    public static string? keepAsPrevious(DurableFile.Target target, byte[] path, byte[] previous)
    {
        if (link(path, previous) == 0)
        {
            target.stepDone(DurableFile.Step.PreviousKept);
            return null;
        }
        int err = Marshal.GetLastPInvokeError();
        if (err == ENOENT) return null;
        if (err == EEXIST)
        {
            if (unlink(previous) != 0 && Marshal.GetLastPInvokeError() is var unlinkErr && unlinkErr != ENOENT
                && target.moveAside() is { } refused)
                return "unlink: " + Marshal.GetPInvokeErrorMessage(unlinkErr) + "; moving it aside: " + refused;
            target.stepDone(DurableFile.Step.PreviousRemoved);
            if (link(path, previous) == 0)
            {
                target.stepDone(DurableFile.Step.PreviousKept);
                return null;
            }
            err = Marshal.GetLastPInvokeError();
            if (err == ENOENT) return null;
        }
        if (err is not (EPERM or EXDEV or EMLINK or ENOSYS or EOPNOTSUPP)) return "link: " + Marshal.GetPInvokeErrorMessage(err);
        // no hard links here: the content moves to the copy's name, and the rename brings the new one in
        if (rename(path, previous) != 0)
        {
            int renameErr = Marshal.GetLastPInvokeError();
            // a folder in the copy's place refuses the rename: it goes aside, and the rename is tried once more
            if (!DurableFile.Target.standsAt(target.previousPath!) || target.moveAside() is { } refused || rename(path, previous) != 0)
                return "rename: " + Marshal.GetPInvokeErrorMessage(renameErr);
        }
        target.stepDone(DurableFile.Step.PreviousKept);
        return null;
    }

    /// <summary>Flushes the folder's entries, so a rename in it survives a power cut. A file system that
    /// cannot flush a folder (EINVAL) is no error. With <paramref name="unopenableIsNoError"/> a folder
    /// the process may not open (EACCES, EPERM) is passed over and the answer is false.</summary>
    public static bool flushFolder(byte[] folder, bool unopenableIsNoError = false)
    {
        int fd;
        do fd = open(folder, O_RDONLY | O_CLOEXEC, 0);
        while (fd < 0 && Marshal.GetLastPInvokeError() == EINTR);
        if (fd < 0)
        {
            int openErr = Marshal.GetLastPInvokeError();
            if (unopenableIsNoError && openErr is EACCES or EPERM) return false;
            fail("open", folder, openErr, null);
        }
        int rc = fsync(fd);
        int err = rc != 0 ? Marshal.GetLastPInvokeError() : 0;
        close(fd);
        if (rc != 0 && err != EINVAL) fail("fsync", folder, err, null);
        return true;
    }

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    static void fail(string call, byte[] what, int errno, byte[]? removeTemp)
    {
        var name = Encoding.UTF8.GetString(what, 0, what.Length - 1);
        if (removeTemp != null) unlink(removeTemp);
        throw new IOException(call + " " + name + ": " + Marshal.GetPInvokeErrorMessage(errno) + " (" + errno + ")");
    }

#pragma warning disable SYSLIB1054 // arrays and refs of bytes pass pinned, nothing to generate
    [DllImport("libc", SetLastError = true)] static extern int open(byte[] path, int flags, int mode);
    [DllImport("libc", SetLastError = true)] static extern nint write(int fd, ref byte buf, nint count);
    [DllImport("libc", SetLastError = true)] static extern int fsync(int fd);
    [DllImport("libc", SetLastError = true)] static extern int close(int fd);
    [DllImport("libc", SetLastError = true)] static extern int rename(byte[] from, byte[] to);
    [DllImport("libc", SetLastError = true)] static extern int unlink(byte[] path);
    [DllImport("libc", SetLastError = true)] static extern int link(byte[] from, byte[] to);
#pragma warning restore SYSLIB1054
}
