using System.Runtime.InteropServices;
using System.Text;
using System.Threading;

namespace Engine;

/// <summary>
/// The one way files are replaced whole: the bytes go to a temporary file beside the target, which is
/// flushed to disk and renamed over the target, and then the folder itself is flushed, so that after a
/// cut write or a power cut the target holds either its old or its new content, never a torn one.
/// A target may keep its previous content under a name of its own, as one more step of the replace:
/// the file is linked to that name's temporary name and renamed over the previous copy before the
/// temporary file is renamed over it, so the previous generation costs no second write, and at every
/// step the target holds a whole content and the previous copy the old or the new one (except where
/// the file system has no hard links and the file is renamed to that name instead). What stands at the
/// target's name and is no file (a folder, a FIFO, a link) is moved aside, never taken for the target's
/// content, and so is what stands at the temporary name (the temporary file a stopped write left is
/// removed): a write never writes into a file it did not make. What stands in the copy's place and
/// cannot be replaced (a folder, a file the system will not let go) is moved aside under a name of its
/// own where it can be; where it cannot, the target is written without a copy, with one warning: a copy
/// that cannot be kept never costs the write.
/// Files are read only when they are regular files, looked at before they are opened, so a FIFO or a
/// device at a file's name is never waited on.
/// On Linux and Android the C library's own calls do it (the runtime cannot flush a folder, and its file
/// calls make a handle object per file opened); elsewhere the runtime's calls do what they can, and the
/// rename is as durable as the system makes it.
/// </summary>
public static class DurableFile
{
    /// <summary>The temporary file a write goes through: the target's name with this suffix.</summary>
    public const string TEMP_SUFFIX = ".writing";

    /// <summary>The name a blocker moved out of a file's way takes: the file's name with this suffix
    /// (and a number when that is taken).</summary>
    public const string BLOCKED_SUFFIX = ".blocked";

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
        /// <summary>The target's content is linked to the previous copy's temporary name.</summary>
        PreviousLinked,
        /// <summary>That link is renamed over the previous copy (or, without hard links, the target is renamed to it).</summary>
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

    /// <summary>What stands at a name, looked at without following a link and without opening it.</summary>
    public enum Entry
    {
        None,
        File,
        Folder,
        /// <summary>A symbolic link, whether or not it leads anywhere.</summary>
        Link,
        Fifo,
        Device,
        Socket,
    }

    /// <summary>How an entry of that kind reads in a message: "a FIFO", "a folder".</summary>
    public static string describe(Entry e) => e switch
    {
        Entry.None => "nothing",
        Entry.File => "a file",
        Entry.Folder => "a folder",
        Entry.Link => "a link",
        Entry.Fifo => "a FIFO",
        Entry.Device => "a device",
        _ => "a socket",
    };

    /// <summary>Why a file could not be read, for a message: what stands at its name where that is no file,
    /// else the system's reason, the path in it shown as <paramref name="shown"/>.</summary>
    public static string whyUnreadable(Exception e, string path, string shown) =>
        e is NotAFileException n ? describe(n.entry) + " stands at its name" : e.Message.Replace(path, shown, StringComparison.Ordinal);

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

    /// <summary>One call of the file layer: what it does, on which path (and to which), and whether it
    /// has been done (heard again once it has).</summary>
    public readonly record struct FileCall(Call call, string path, string? to, bool done);

    /// <summary>
    /// Hears each call of the file layer before it is made and again once it is done, on the thread that
    /// makes it: a throw before stops the call there, with nothing of it done, as a kill or a failing disk
    /// would (the tests stop starts and writes after any call that way, and cut the power). Null in a run.
    /// </summary>
    public static Action<FileCall>? calls;

    internal static void heard(Call call, string path, string? to, bool done) => calls?.Invoke(new FileCall(call, path, to, done));

    internal static void heard(Call call, byte[] path, byte[]? to, bool done)
    {
        if (calls == null) return;
        calls(new FileCall(call, PosixCalls.text(path), to == null ? null : PosixCalls.text(to), done));
    }

    /// <summary>Folders flushed after a rename in this process (the portable branch flushes none).</summary>
    public static long foldersFlushed => Interlocked.Read(ref s_foldersFlushed);

    // counted on the background writes' thread too
    static long s_foldersFlushed;

    static void flushed() => Interlocked.Increment(ref s_foldersFlushed);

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

    /// <summary>What stands at the path, its links not followed.</summary>
    public static Entry kindOf(string path) => PosixCalls.supported ? PosixCalls.kindOf(PosixCalls.path(Path.GetFullPath(path))) : portableKind(path);

    // the runtime's look, which allocates
    internal static Entry portableKind(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return Entry.Link;
        if (Directory.Exists(path)) return Entry.Folder;
        return info.Exists ? Entry.File : Entry.None;
    }

    /// <summary>The file's first bytes, at most <paramref name="most"/> of them, for a reader that reads no
    /// more than it can use. Throws as <see cref="readAt"/> does.</summary>
    public static byte[] readStart(string path, int most) => readAt(path, 0, most);

    /// <summary>
    /// At most <paramref name="most"/> of the file's bytes from <paramref name="offset"/> on (none past its
    /// end), for a reader that goes through a large file a part at a time. Only a regular file is opened,
    /// never through a link and never waiting: an absent file throws a <see cref="FileNotFoundException"/>,
    /// anything else at the name a <see cref="NotAFileException"/> without being opened, and a read the
    /// system refuses its error (an <see cref="IOException"/> or an <see cref="UnauthorizedAccessException"/>).
    /// </summary>
    public static byte[] readAt(string path, long offset, int most)
    {
        var full = Path.GetFullPath(path);
        heard(Call.Read, full, null, false);
        if (PosixCalls.supported) return PosixCalls.readAt(PosixCalls.path(full), offset, most);
        var kind = portableKind(full);
        if (kind == Entry.None) throw new FileNotFoundException("no such file: " + full, full);
        if (kind != Entry.File) throw new NotAFileException(full, kind);
        using var handle = File.OpenHandle(full, FileMode.Open, FileAccess.Read, FileShare.Read);
        long left = Math.Max(0, RandomAccess.GetLength(handle) - Math.Max(offset, 0));
        var bytes = new byte[(int)Math.Min(Math.Max(most, 0), left)];
        int read = 0;
        while (read < bytes.Length)
        {
            int n = RandomAccess.Read(handle, bytes.AsSpan(read), Math.Max(offset, 0) + read);
            if (n == 0) break;
            read += n;
        }
        return read == bytes.Length ? bytes : bytes[..read];
    }

    /// <summary>The bytes as a text file's text: UTF-8, unless a byte order mark tells its encoding, which is no
    /// part of the text.</summary>
    public static string textOf(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>The whole file as UTF-8 text, read as <see cref="readAt"/> reads it; null when no file is there.</summary>
    public static string? readText(string path)
    {
        try { return s_utf8.GetString(readAt(path, 0, int.MaxValue)); }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
    }

    /// <summary>
    /// Renames what stands at the path to <paramref name="newName"/> in its own folder, never over anything
    /// that stands there and never by copying, and flushes the folder: what a reader could not use is kept,
    /// not copied. Throws an <see cref="IOException"/> when the name is taken or the file or the folder refuses.
    /// </summary>
    public static void setAside(string path, string newName, Branch? branch = null)
    {
        if (!isPlainFileName(newName)) throw new ArgumentException("not a plain file name: \"" + newName + "\"", nameof(newName));
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full) ?? throw new ArgumentException("no folder: " + path, nameof(path));
        DurableWrites.waitFor(full);
        setAsideNow(full, Path.Combine(folder, newName), branch ?? defaultBranch);
    }

    // on the writer thread too: what it moves is no file of its own writes
    static void setAsideNow(string full, string to, Branch branch)
    {
        if (branch == Branch.Posix)
        {
            PosixCalls.setAside(PosixCalls.path(full), PosixCalls.path(to));
            PosixCalls.flushFolder(PosixCalls.path(Path.GetDirectoryName(to)!));
            flushed();
            return;
        }
        heard(Call.Rename, full, to, false);
        if (portableKind(to) != Entry.None) throw new IOException("the name is taken: " + to);
        if (portableKind(full) == Entry.Folder) Directory.Move(full, to);
        else File.Move(full, to, overwrite: false);
        heard(Call.Rename, full, to, true);
    }

    /// <summary>
    /// Keeps what the file holds under <paramref name="newName"/> in its own folder while the file stays
    /// at its name: a hard link, else (a file system without them, a file the system will not link) a
    /// copy flushed to disk before it takes the name; the folder is flushed. Never over anything that
    /// stands at the new name (an <see cref="IOException"/>). False, with nothing done, where no copy can be
    /// made in place: a folder, or what cannot be linked and is no file that can be read; such a thing
    /// can only be moved (<see cref="setAside"/>).
    /// </summary>
    public static bool keep(string path, string newName)
    {
        if (!isPlainFileName(newName)) throw new ArgumentException("not a plain file name: \"" + newName + "\"", nameof(newName));
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full) ?? throw new ArgumentException("no folder: " + path, nameof(path));
        var to = Path.Combine(folder, newName);
        DurableWrites.waitFor(full);
        if (PosixCalls.supported)
        {
            if (!PosixCalls.keep(PosixCalls.path(full), PosixCalls.path(to))) return false;
            PosixCalls.flushFolder(PosixCalls.path(folder));
            flushed();
            return true;
        }
        var kind = portableKind(full);
        if (kind == Entry.None) throw new FileNotFoundException("no such file: " + full, full);
        if (kind != Entry.File) return false;
        if (portableKind(to) != Entry.None) throw new IOException("the name is taken: " + to);
        heard(Call.Write, to, null, false);
        try { File.Copy(full, to, overwrite: false); }
        catch (UnauthorizedAccessException) { return false; }
        using (var h = File.OpenHandle(to, FileMode.Open, FileAccess.ReadWrite)) RandomAccess.FlushToDisk(h);
        heard(Call.Write, to, null, true);
        return true;
    }

    /// <summary>Removes what stands at the path when it is no folder; nothing there is no error. A folder
    /// throws an <see cref="IOException"/>.</summary>
    public static void delete(string path)
    {
        var full = Path.GetFullPath(path);
        DurableWrites.waitFor(full);
        deleteNow(full);
    }

    // on the writer thread too
    static void deleteNow(string full)
    {
        if (PosixCalls.supported)
        {
            PosixCalls.delete(PosixCalls.path(full));
            return;
        }
        var kind = portableKind(full);
        if (kind == Entry.None) return;
        if (kind == Entry.Folder) throw new IOException("a folder stands at " + full);
        heard(Call.Unlink, full, null, false);
        File.Delete(full);
        heard(Call.Unlink, full, null, true);
    }

    /// <summary>Clears a temporary name for a write, which never writes into what stands there: the
    /// temporary file of a stopped write is removed, anything else (a folder, a FIFO, a device, a socket, a
    /// link) moved aside as "&lt;name&gt;.blocked". Throws an <see cref="IOException"/> where it cannot be.</summary>
    internal static void clearTemp(string temp, Entry kind, Branch branch)
    {
        if (kind == Entry.None) return;
        if (kind == Entry.File) deleteNow(temp);
        else if (moveToBlocked(temp, "is " + describe(kind) + ", not a temporary file", branch) is { } refused) throw new IOException(refused);
    }

    // Moves what stands at the path aside, to its name with ".blocked" (and a number when that is taken),
    // never over anything and never by copying, with a warning of why; null when it was moved, else why not.
    static string? moveToBlocked(string what, string why, Branch branch)
    {
        var folder = Path.GetDirectoryName(what)!;
        var name = Path.GetFileName(what) + BLOCKED_SUFFIX;
        var aside = Path.Combine(folder, name);
        try
        {
            for (int n = 2; kindOf(aside) != Entry.None; n++) aside = Path.Combine(folder, name + "." + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            setAsideNow(what, aside, branch);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
        Log.Warning("DurableFile: " + Path.GetFileName(what) + " " + why + "; it was moved aside as " + Path.GetFileName(aside));
        return null;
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
        heard(Call.MakeFolder, full, null, false);
        Directory.CreateDirectory(full);
        heard(Call.MakeFolder, full, null, true);
        if (parent == null || (branch ?? defaultBranch) != Branch.Posix) return;
        // a parent this process may enter but not open (not readable) cannot be flushed from here
        if (!PosixCalls.flushFolder(PosixCalls.path(parent), unopenableIsNoError: true)) return;
        flushed();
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
        readonly byte[]? _pathZ, _tempZ, _folderZ, _previousZ, _previousTempZ;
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
                if (!isPlainFileName(previousName) || previousName == name || previousName == name + TEMP_SUFFIX || previousName + TEMP_SUFFIX == name)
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
                if (previousPath != null)
                {
                    _previousZ = PosixCalls.path(previousPath);
                    _previousTempZ = PosixCalls.path(previousPath + TEMP_SUFFIX);
                }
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
                if (_previousZ != null) copyKept(PosixCalls.keepAsPrevious(this, _pathZ!, _previousZ, _previousTempZ!));
                PosixCalls.renameTemp(_tempZ!, _pathZ!);
                step(this, Step.Renamed);
                PosixCalls.flushFolder(_folderZ!);
                flushed();
                step(this, Step.FolderFlushed);
                return;
            }
            try
            {
                heard(Call.Write, tempPath, null, false);
                clearTemp(tempPath, portableKind(tempPath), branch);
                using (var handle = File.OpenHandle(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    RandomAccess.Write(handle, data, 0);
                    RandomAccess.FlushToDisk(handle);
                }
                heard(Call.Write, tempPath, null, true);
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
                if (previousPath != null && portableKind(path) is not (Entry.None or Entry.File)) moveOwnAside(portableKind(path));
                heard(Call.Rename, tempPath, path, false);
                // the runtime's replace keeps the target's content under the backup name as it renames
                if (previousPath != null && File.Exists(path)) copyKept(replaceKeeping());
                else File.Move(tempPath, path, overwrite: true);
                heard(Call.Rename, tempPath, path, true);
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
            catch (Exception e) when ((e is IOException or UnauthorizedAccessException) && kindOf(previousPath!) != Entry.None)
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

        /// <summary>Moves what stands in the previous copy's place aside, to the copy's name with
        /// ".blocked" (and a number when that is taken), never over anything and never by copying; null
        /// when it was moved, else why not.</summary>
        internal string? moveAside() => moveToBlocked(previousPath!, "stood in the way of the previous copy of " + Path.GetFileName(path) + " and could not be replaced", branch);

        /// <summary>Moves what stands at the target's own name and is no file aside, so that it is never
        /// taken for the target's content; null when it was moved, else why not.</summary>
        internal string? moveOwnAside(Entry kind) => moveToBlocked(path, "is " + describe(kind) + ", not the file", branch);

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

/// <summary>A file's name taken by something that is no regular file (a folder, a FIFO, a device, a
/// socket, a link), which is never opened as one.</summary>
public sealed class NotAFileException : IOException
{
    public readonly DurableFile.Entry entry;

    public NotAFileException(string path, DurableFile.Entry entry) : base(DurableFile.describe(entry) + " stands at " + path + ", not a file")
    {
        this.entry = entry;
    }
}

/// <summary>The C library's file calls for Linux and Android; paths are UTF-8 bytes ending in a zero.</summary>
internal static class PosixCalls
{
    // the flag values of Linux on x86, x86-64, ARM and ARM64 (O_DIRECTORY and O_NOFOLLOW differ between
    // them, so a folder is opened read-only without the first)
    const int O_RDONLY = 0x0, O_WRONLY = 0x1, O_CREAT = 0x40, O_EXCL = 0x80, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    static readonly int O_NOFOLLOW = RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 ? 0x8000 : 0x20000;
    const int MODE_RW = 0x1B6; // 0666, less the process's mask
    const int EPERM = 1, ENOENT = 2, EINTR = 4, EACCES = 13, EEXIST = 17, EXDEV = 18, ENOTDIR = 20, EINVAL = 22, EMLINK = 31, ENOSYS = 38, ELOOP = 40, EOPNOTSUPP = 95;
    const int LOCK_SH = 1, LOCK_NB = 4, EWOULDBLOCK = 11;
    const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100, AT_EMPTY_PATH = 0x1000, RENAME_NOREPLACE = 1;
    const uint STATX_TYPE = 0x1, STATX_SIZE = 0x200;

    public static readonly bool supported =
        (OperatingSystem.IsLinux() || OperatingSystem.IsAndroid()) &&
        (RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.X86 or Architecture.Arm or Architecture.Arm64);

    public static byte[] path(string p)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(p) + 1];
        Encoding.UTF8.GetBytes(p, bytes);
        return bytes;
    }

    public static string text(byte[] p) => Encoding.UTF8.GetString(p, 0, p.Length - 1);

    static string message(int errno) => Marshal.GetPInvokeErrorMessage(errno) + " (" + errno + ")";

    // ---- what stands at a name

    [StructLayout(LayoutKind.Sequential, Size = 256)]
    struct Statx
    {
        public uint mask, blksize;
        public ulong attributes;
        public uint nlink, uid, gid;
        public ushort mode, spare0;
        public ulong ino, size;
    }

    static readonly byte[] s_noPath = { 0 };
    // a C library without statx (before 2.28): the runtime's look
    static bool s_noStatx;

    static DurableFile.Entry kindOfMode(int mode) => (mode & 0xF000) switch
    {
        0x8000 => DurableFile.Entry.File,
        0x4000 => DurableFile.Entry.Folder,
        0xA000 => DurableFile.Entry.Link,
        0x1000 => DurableFile.Entry.Fifo,
        0xC000 => DurableFile.Entry.Socket,
        _ => DurableFile.Entry.Device,
    };

    /// <summary>What stands at the path, a link not followed; allocates nothing.</summary>
    public static DurableFile.Entry kindOf(byte[] p)
    {
        if (!s_noStatx)
        {
            var st = default(Statx);
            try
            {
                if (statx(AT_FDCWD, p, AT_SYMLINK_NOFOLLOW, STATX_TYPE, ref st) == 0) return kindOfMode(st.mode);
                int err = Marshal.GetLastPInvokeError();
                if (err is ENOENT or ENOTDIR) return DurableFile.Entry.None;
                if (err != ENOSYS) throw new IOException("stat " + text(p) + ": " + message(err));
            }
            catch (EntryPointNotFoundException) { }
            s_noStatx = true;
        }
        return DurableFile.portableKind(text(p));
    }

    // ---- reads

    /// <summary>At most most bytes from offset of the regular file at the path (see <see cref="DurableFile.readAt"/>).</summary>
    public static byte[] readAt(byte[] p, long offset, int most)
    {
        var kind = kindOf(p);
        if (kind == DurableFile.Entry.None) throw new FileNotFoundException("no such file: " + text(p), text(p));
        if (kind != DurableFile.Entry.File) throw new NotAFileException(text(p), kind);
        int fd;
        do fd = open(p, O_RDONLY | O_NONBLOCK | O_NOFOLLOW | O_CLOEXEC, 0);
        while (fd < 0 && Marshal.GetLastPInvokeError() == EINTR);
        if (fd < 0)
        {
            int err = Marshal.GetLastPInvokeError();
            if (err == ENOENT) throw new FileNotFoundException("no such file: " + text(p), text(p));
            if (err == ELOOP) throw new NotAFileException(text(p), DurableFile.Entry.Link);
            if (err is EACCES or EPERM) throw new UnauthorizedAccessException("open " + text(p) + ": " + message(err));
            throw new IOException("open " + text(p) + ": " + message(err));
        }
        try
        {
            // a file another writer holds locked, as the runtime's own opens lock it, is not read half written
            if (flock(fd, LOCK_SH | LOCK_NB) != 0 && Marshal.GetLastPInvokeError() is var lockErr && lockErr == EWOULDBLOCK)
                throw new IOException("the file is locked by another process: " + text(p));
            long length = lengthOf(fd, p);
            long from = Math.Max(offset, 0);
            var bytes = new byte[(int)Math.Min(Math.Max(most, 0), Math.Max(0, length - from))];
            int read = 0;
            while (read < bytes.Length)
            {
                nint n = pread(fd, ref bytes[read], bytes.Length - read, from + read);
                if (n < 0)
                {
                    int err = Marshal.GetLastPInvokeError();
                    if (err == EINTR) continue;
                    throw new IOException("read " + text(p) + ": " + message(err));
                }
                if (n == 0) break;
                read += (int)n;
            }
            return read == bytes.Length ? bytes : bytes[..read];
        }
        finally
        {
            close(fd);
        }
    }

    // the opened file's length; what was swapped in for the regular file looked at is not read
    static long lengthOf(int fd, byte[] p)
    {
        if (s_noStatx) return new FileInfo(text(p)).Length;
        var st = default(Statx);
        if (statx(fd, s_noPath, AT_EMPTY_PATH, STATX_TYPE | STATX_SIZE, ref st) != 0)
            throw new IOException("stat " + text(p) + ": " + message(Marshal.GetLastPInvokeError()));
        var kind = kindOfMode(st.mode);
        if (kind != DurableFile.Entry.File) throw new NotAFileException(text(p), kind);
        return (long)st.size;
    }

    // ---- the calls that change a folder, each heard before it is made and once it is done; each gives
    // the error number, 0 when it worked

    static int linkHeard(byte[] from, byte[] to)
    {
        DurableFile.heard(DurableFile.Call.Link, from, to, false);
        int err = link(from, to) == 0 ? 0 : Marshal.GetLastPInvokeError();
        if (err == 0) DurableFile.heard(DurableFile.Call.Link, from, to, true);
        return err;
    }

    static int renameHeard(byte[] from, byte[] to)
    {
        DurableFile.heard(DurableFile.Call.Rename, from, to, false);
        int err = rename(from, to) == 0 ? 0 : Marshal.GetLastPInvokeError();
        if (err == 0) DurableFile.heard(DurableFile.Call.Rename, from, to, true);
        return err;
    }

    // a rename that never replaces what stands at the new name (a file system that cannot promise it
    // has the name looked at first)
    static int renameNoReplaceHeard(byte[] from, byte[] to)
    {
        DurableFile.heard(DurableFile.Call.Rename, from, to, false);
        int err;
        try { err = renameat2(AT_FDCWD, from, AT_FDCWD, to, RENAME_NOREPLACE) == 0 ? 0 : Marshal.GetLastPInvokeError(); }
        catch (EntryPointNotFoundException) { err = ENOSYS; }
        if (err is ENOSYS or EINVAL)
            err = kindOf(to) != DurableFile.Entry.None ? EEXIST : rename(from, to) == 0 ? 0 : Marshal.GetLastPInvokeError();
        if (err == 0) DurableFile.heard(DurableFile.Call.Rename, from, to, true);
        return err;
    }

    static int unlinkHeard(byte[] p)
    {
        DurableFile.heard(DurableFile.Call.Unlink, p, null, false);
        int err = unlink(p) == 0 ? 0 : Marshal.GetLastPInvokeError();
        if (err == 0) DurableFile.heard(DurableFile.Call.Unlink, p, null, true);
        return err;
    }

    /// <summary>Writes the bytes to the temporary file, made new, and flushes it; false, with nothing written,
    /// when the folder is missing. Another failure removes the temporary file and throws an
    /// <see cref="IOException"/> with the system's reason. What stands at the temporary name is never
    /// written into, followed or waited on: the temporary file of a stopped write is removed, anything
    /// else moved aside (see <see cref="DurableFile.clearTemp"/>).</summary>
    public static bool writeTemp(byte[] temp, ReadOnlySpan<byte> data)
    {
        DurableFile.heard(DurableFile.Call.Write, temp, null, false);
        int fd = openNew(temp);
        if (fd < 0 && Marshal.GetLastPInvokeError() == EEXIST)
        {
            DurableFile.clearTemp(text(temp), kindOf(temp), DurableFile.Branch.Posix);
            fd = openNew(temp);
        }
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
        DurableFile.heard(DurableFile.Call.Write, temp, null, true);
        return true;
    }

    // a file made at the name, never one that stands there
    static int openNew(byte[] temp)
    {
        int fd;
        do fd = open(temp, O_WRONLY | O_CREAT | O_EXCL | O_NOFOLLOW | O_CLOEXEC, MODE_RW);
        while (fd < 0 && Marshal.GetLastPInvokeError() == EINTR);
        return fd;
    }

    /// <summary>Renames the flushed temporary file over the target; a failure removes it and throws.</summary>
    public static void renameTemp(byte[] temp, byte[] to)
    {
        int err = renameHeard(temp, to);
        if (err != 0) fail("rename", temp, err, temp);
    }

    /// <summary>
    /// Keeps the target's content as the previous copy; nothing when the target does not exist yet. The
    /// target is linked to the copy's temporary name, and that link renamed over the copy, so the copy is
    /// at every instant the old one or the new one and the target stays whole. What stands at the target's
    /// name and is no file is moved aside, and the copy left as it is. A file system without hard links has
    /// the target renamed to the copy's name instead (until the temporary file is renamed in, only the copy
    /// holds the content). What stands in the copy's place and cannot be replaced (a folder, a file the
    /// system will not let go) is moved aside; where that fails too, or the copy cannot be made for another
    /// reason, the answer is why, and the write goes on without a copy: the target keeps its content until
    /// the rename. Null when the copy was kept (or there was nothing to keep).
    /// </summary>
    public static string? keepAsPrevious(DurableFile.Target target, byte[] p, byte[] previous, byte[] previousTemp)
    {
        var kind = kindOf(p);
        if (kind == DurableFile.Entry.None) return null;
        if (kind != DurableFile.Entry.File) return target.moveOwnAside(kind) is { } stuck ? DurableFile.describe(kind) + " stands at its name and cannot be moved: " + stuck : null;
        int err = linkHeard(p, previousTemp);
        // a link a stopped write left there
        if (err == EEXIST && unlinkHeard(previousTemp) == 0) err = linkHeard(p, previousTemp);
        if (err == ENOENT) return null;
        if (err == 0)
        {
            target.stepDone(DurableFile.Step.PreviousLinked);
            int renameErr = renameHeard(previousTemp, previous);
            if (renameErr != 0 && kindOf(previous) != DurableFile.Entry.None && target.moveAside() == null) renameErr = renameHeard(previousTemp, previous);
            if (renameErr != 0)
            {
                unlinkHeard(previousTemp);
                return "rename: " + Marshal.GetPInvokeErrorMessage(renameErr) + movedOrNot(target);
            }
            target.stepDone(DurableFile.Step.PreviousKept);
            return null;
        }
        if (err is not (EPERM or EXDEV or EMLINK or ENOSYS or EOPNOTSUPP)) return "link: " + Marshal.GetPInvokeErrorMessage(err);
        // no hard links here: the content moves to the copy's name, and the rename brings the new one in
        int moveErr = renameHeard(p, previous);
        if (moveErr != 0 && kindOf(previous) != DurableFile.Entry.None && target.moveAside() == null) moveErr = renameHeard(p, previous);
        if (moveErr != 0) return "link: " + Marshal.GetPInvokeErrorMessage(err) + "; rename: " + Marshal.GetPInvokeErrorMessage(moveErr) + movedOrNot(target);
        target.stepDone(DurableFile.Step.PreviousKept);
        return null;
    }

    // what stands in the copy's place stays: why is told with the cause, once
    static string movedOrNot(DurableFile.Target target) =>
        kindOf(path(target.previousPath!)) == DurableFile.Entry.None ? "" : "; what stands there cannot be moved aside";

    /// <summary>Renames what stands at the path to the new name, never over anything there, never by
    /// copying; throws an <see cref="IOException"/> with the system's reason.</summary>
    public static void setAside(byte[] from, byte[] to)
    {
        int err = renameNoReplaceHeard(from, to);
        if (err == 0) return;
        if (err == ENOENT && kindOf(from) == DurableFile.Entry.None) throw new FileNotFoundException("no such file: " + text(from), text(from));
        throw new IOException("rename " + text(from) + " to " + text(to) + ": " + message(err));
    }

    /// <summary>Links what stands at the path to the new name, else copies a regular file there, flushed
    /// before it takes the name (see <see cref="DurableFile.keep"/>); false where neither can be done.</summary>
    public static bool keep(byte[] from, byte[] to)
    {
        var kind = kindOf(from);
        if (kind == DurableFile.Entry.None) throw new FileNotFoundException("no such file: " + text(from), text(from));
        if (kind == DurableFile.Entry.Folder) return false;
        if (kindOf(to) != DurableFile.Entry.None) throw new IOException("the name is taken: " + text(to));
        int err = linkHeard(from, to);
        if (err == 0) return true;
        if (err == EEXIST) throw new IOException("the name is taken: " + text(to));
        if (err == ENOENT) throw new FileNotFoundException("no such file: " + text(from), text(from));
        if (kind != DurableFile.Entry.File) return false;
        byte[] bytes;
        try { bytes = readAt(from, 0, int.MaxValue); }
        catch (UnauthorizedAccessException) { return false; }
        // the copy is whole and flushed before it takes the name, which it never takes from another file
        var temp = path(text(to) + DurableFile.TEMP_SUFFIX);
        if (!writeTemp(temp, bytes)) throw new DirectoryNotFoundException("the folder is missing: " + text(to));
        err = linkHeard(temp, to);
        unlinkHeard(temp);
        if (err != 0) throw new IOException("link " + text(temp) + " to " + text(to) + ": " + message(err));
        return true;
    }

    /// <summary>Unlinks what stands at the path; nothing there is no error, a folder throws.</summary>
    public static void delete(byte[] p)
    {
        var kind = kindOf(p);
        if (kind == DurableFile.Entry.None) return;
        if (kind == DurableFile.Entry.Folder) throw new IOException("a folder stands at " + text(p));
        int err = unlinkHeard(p);
        if (err is not (0 or ENOENT)) throw (err is EACCES or EPERM ? new UnauthorizedAccessException("unlink " + text(p) + ": " + message(err)) : new IOException("unlink " + text(p) + ": " + message(err)));
    }

    /// <summary>Flushes the folder's entries, so a rename in it survives a power cut. A file system that
    /// cannot flush a folder (EINVAL) is no error. With <paramref name="unopenableIsNoError"/> a folder
    /// the process may not open (EACCES, EPERM) is passed over and the answer is false.</summary>
    public static bool flushFolder(byte[] folder, bool unopenableIsNoError = false)
    {
        DurableFile.heard(DurableFile.Call.FlushFolder, folder, null, false);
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
        DurableFile.heard(DurableFile.Call.FlushFolder, folder, null, true);
        return true;
    }

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    static void fail(string call, byte[] what, int errno, byte[]? removeTemp)
    {
        var name = text(what);
        if (removeTemp != null) unlink(removeTemp);
        throw new IOException(call + " " + name + ": " + message(errno));
    }

#pragma warning disable SYSLIB1054 // arrays and refs of bytes pass pinned, nothing to generate
    [DllImport("libc", SetLastError = true)] static extern int open(byte[] path, int flags, int mode);
    [DllImport("libc", SetLastError = true)] static extern nint write(int fd, ref byte buf, nint count);
    [DllImport("libc", SetLastError = true, EntryPoint = "pread64")] static extern nint pread(int fd, ref byte buf, nint count, long offset);
    [DllImport("libc", SetLastError = true)] static extern int fsync(int fd);
    [DllImport("libc", SetLastError = true)] static extern int flock(int fd, int operation);
    [DllImport("libc", SetLastError = true)] static extern int close(int fd);
    [DllImport("libc", SetLastError = true)] static extern int rename(byte[] from, byte[] to);
    [DllImport("libc", SetLastError = true)] static extern int renameat2(int fromDir, byte[] from, int toDir, byte[] to, uint flags);
    [DllImport("libc", SetLastError = true)] static extern int unlink(byte[] path);
    [DllImport("libc", SetLastError = true)] static extern int link(byte[] from, byte[] to);
    [DllImport("libc", SetLastError = true)] static extern int statx(int dir, byte[] path, int flags, uint mask, ref Statx buf);
#pragma warning restore SYSLIB1054
}
