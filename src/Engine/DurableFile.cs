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
/// On Linux and Android the C library's own calls do it (the runtime cannot flush a folder, and its file
/// calls make a handle object per file opened); elsewhere the runtime's calls do what they can, and the
/// rename is as durable as the system makes it. The reads and looks, the moves and the hook on every call
/// are the other parts of this class.
/// </summary>
public static partial class DurableFile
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

    /// <summary>The branch a <see cref="Target"/> takes unless it is given one.</summary>
    public static Branch defaultBranch => PosixCalls.supported ? Branch.Posix : Branch.Portable;

    /// <summary>Replaces the file whole with the bytes (see <see cref="Target.replace"/>), keeping its
    /// previous content under <paramref name="previousName"/> in its folder when one is given.</summary>
    public static void replace(string path, ReadOnlySpan<byte> data, string? previousName = null) =>
        new Target(path, previousName: previousName).replace(data);

    /// <summary>Replaces the file whole with the text as UTF-8 without a byte-order mark.</summary>
    public static void replace(string path, string? text) => replace(path, s_utf8.GetBytes(text ?? ""));

    static readonly UTF8Encoding s_utf8 = new(false);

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
        PosixCalls.flushFolder(PosixCalls.path(parent), unopenableIsNoError: true);
    }

    // Writes the bytes to the temporary file, made new, and flushes it; false, with nothing written, when
    // the folder is missing. Another failure removes the temporary file and throws an IOException with the
    // system's reason. What stands at the temporary name is never written into, followed or waited on: the
    // temporary file of a stopped write is removed, anything else moved aside (see clear).
    static bool writeTemp(byte[] temp, ReadOnlySpan<byte> data, Target? target)
    {
        var step = target == null ? (Step?)null : Step.TempWritten;
        int err = PosixCalls.writeNew(temp, data, target, step);
        if (err == PosixCalls.EEXIST)
        {
            clear(PosixCalls.text(temp), PosixCalls.kindOf(temp), Branch.Posix);
            err = PosixCalls.writeNew(temp, data, target, step);
        }
        if (err == PosixCalls.ENOENT) return false;
        if (err != 0) PosixCalls.fail("open", temp, err, null);
        return true;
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
            if (!FileNames.isPlainFileName(name)) throw new ArgumentException("not a plain file name: \"" + path + "\"", nameof(path));
            this.path = Path.GetFullPath(path);
            tempPath = this.path + TEMP_SUFFIX;
            folder = Path.GetDirectoryName(this.path) ?? throw new ArgumentException("no folder: " + path, nameof(path));
            if (previousName != null)
            {
                if (!FileNames.isPlainFileName(previousName) || previousName == name || previousName == name + TEMP_SUFFIX || previousName + TEMP_SUFFIX == name)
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
                if (!writeTemp(_tempZ!, data, this)) throw new DirectoryNotFoundException("the folder is missing: " + folder);
                if (_previousZ != null) copyKept(keepPrevious());
                int err = PosixCalls.rename(_tempZ!, _pathZ!, this, Step.Renamed);
                if (err != 0) PosixCalls.fail("rename", _tempZ!, err, _tempZ);
                PosixCalls.flushFolder(_folderZ!, false, this, Step.FolderFlushed);
                return;
            }
            try
            {
                heard(Call.Write, tempPath, null, false, this, Step.TempWritten);
                clear(tempPath, portableKind(tempPath), branch);
                using (var handle = File.OpenHandle(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None))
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
            heard(Call.Write, tempPath, null, true, this, Step.TempWritten);
            try
            {
                if (previousPath != null && portableKind(path) is not (Entry.None or Entry.File)) moveOwnAside(portableKind(path));
                heard(Call.Rename, tempPath, path, false, this, Step.Renamed);
                // the runtime's replace keeps the target's content under the backup name as it renames
                if (previousPath != null && File.Exists(path)) copyKept(replaceKeeping());
                else File.Move(tempPath, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                removeTemp();
                throw;
            }
            heard(Call.Rename, tempPath, path, true, this, Step.Renamed);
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
        string? keepPrevious()
        {
            var kind = PosixCalls.kindOf(_pathZ!);
            if (kind == Entry.None) return null;
            if (kind != Entry.File) return moveOwnAside(kind) is { } stuck ? describe(kind) + " stands at its name and cannot be moved: " + stuck : null;
            int err = PosixCalls.link(_pathZ!, _previousTempZ!, this, Step.PreviousLinked);
            // a link a stopped write left there
            if (err == PosixCalls.EEXIST && PosixCalls.unlink(_previousTempZ!) == 0) err = PosixCalls.link(_pathZ!, _previousTempZ!, this, Step.PreviousLinked);
            if (err == PosixCalls.ENOENT) return null;
            if (err == 0)
            {
                int renameErr = PosixCalls.rename(_previousTempZ!, _previousZ!, this, Step.PreviousKept);
                if (renameErr != 0 && PosixCalls.kindOf(_previousZ!) != Entry.None && moveCopyAside() == null)
                    renameErr = PosixCalls.rename(_previousTempZ!, _previousZ!, this, Step.PreviousKept);
                if (renameErr != 0)
                {
                    PosixCalls.unlink(_previousTempZ!);
                    return "rename: " + PosixCalls.reason(renameErr) + movedOrNot();
                }
                return null;
            }
            if (err is not (PosixCalls.EPERM or PosixCalls.EXDEV or PosixCalls.EMLINK or PosixCalls.ENOSYS or PosixCalls.EOPNOTSUPP))
                return "link: " + PosixCalls.reason(err);
            // no hard links here: the content moves to the copy's name, and the rename brings the new one in
            int moveErr = PosixCalls.rename(_pathZ!, _previousZ!, this, Step.PreviousKept);
            if (moveErr != 0 && PosixCalls.kindOf(_previousZ!) != Entry.None && moveCopyAside() == null)
                moveErr = PosixCalls.rename(_pathZ!, _previousZ!, this, Step.PreviousKept);
            if (moveErr != 0) return "link: " + PosixCalls.reason(err) + "; rename: " + PosixCalls.reason(moveErr) + movedOrNot();
            return null;
        }

        // what stands in the copy's place stays: why is told with the cause, once
        string movedOrNot() => kindOf(previousPath!) == Entry.None ? "" : "; what stands there cannot be moved aside";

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
                if (moveCopyAside() is { } refused)
                {
                    File.Move(tempPath, path, overwrite: true);
                    return refused;
                }
                File.Replace(tempPath, path, previousPath!, ignoreMetadataErrors: true);
                return null;
            }
        }

        // what stands in the previous copy's place goes aside; null when it was moved, else why not
        string? moveCopyAside() => moveAside(previousPath!, "stood in the way of the previous copy of " + Path.GetFileName(path) + " and could not be replaced", branch);

        // what stands at the target's own name and is no file goes aside, so that it is never taken for the
        // target's content; null when it was moved, else why not
        string? moveOwnAside(Entry kind) => moveAside(path, "is " + describe(kind) + ", not the file", branch);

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
    }
}
