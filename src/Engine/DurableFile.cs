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
        on(branch);
        var parent = Path.GetDirectoryName(full);
        if (parent != null) makeFolder(parent, branch);
        heard(Call.MakeFolder, full, null, false);
        Directory.CreateDirectory(full);
        heard(Call.MakeFolder, full, null, true);
        if (parent == null || (branch ?? defaultBranch) != Branch.Posix) return;
        // a parent this process may enter but not open (not readable) cannot be flushed from here
        PosixCalls.flushFolder(PosixCalls.path(parent), unopenableIsNoError: true);
    }

    // the branch an operation takes: the one given, else the default; the C library's where it is not known throws
    static Branch on(Branch? branch)
    {
        var b = branch ?? defaultBranch;
        if (b == Branch.Posix && !PosixCalls.supported) throw new PlatformNotSupportedException("the C library's file calls are not known here");
        return b;
    }

    /// <summary>
    /// One file replaced again and again: its paths are checked and prepared once, so a write allocates
    /// nothing on the C library's branch.
    /// </summary>
    public sealed class Target
    {
        public readonly string path;
        /// <summary>The temporary file a write goes through (another, by the naming rule, where what stands
        /// here can be neither removed nor moved).</summary>
        public readonly string tempPath;
        public readonly string folder;
        /// <summary>Where the content the target held before a replace is kept, null when it is not kept.</summary>
        public readonly string? previousPath;
        public readonly Branch branch;
        readonly byte[]? _pathZ, _folderZ, _previousZ;
        readonly TempNames _temps;
        readonly TempNames? _previousTemps;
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
            this.branch = on(branch);
            _temps = new TempNames(this.path, this.branch);
            if (previousPath != null) _previousTemps = new TempNames(previousPath, this.branch);
            if (this.branch == Branch.Posix)
            {
                _pathZ = PosixCalls.path(this.path);
                _folderZ = PosixCalls.path(folder);
                if (previousPath != null) _previousZ = PosixCalls.path(previousPath);
                _ = _temps.currentZ;
                _ = _previousTemps?.currentZ;
            }
        }

        /// <summary>Why the last replace kept no previous copy of what it replaced; null when it kept one,
        /// or when the target keeps none.</summary>
        public string? copyFault => Volatile.Read(ref _copyFault);

        /// <summary>
        /// Writes the bytes to the temporary file, flushes it, keeps the target's content as its previous
        /// copy (when the target keeps one and has a content), renames the temporary file over the target
        /// and flushes the folder, after the writes of this file handed to <see cref="DurableWrites"/> have
        /// landed. A missing folder throws a <see cref="DirectoryNotFoundException"/> with nothing written;
        /// any other failure removes the temporary file and passes the file system's error on, and the
        /// target keeps its old content, and the copy its own.
        /// </summary>
        public void replace(ReadOnlySpan<byte> data)
        {
            DurableWrites.supersede(this);
            replaceNow(data);
        }

        internal void replaceNow(ReadOnlySpan<byte> data)
        {
            if (branch == Branch.Portable)
            {
                replacePortable(data);
                return;
            }
            var temp = writePosix(_temps, data, null, this, Step.TempWritten);
            if (_previousZ != null) copyKept(keepPrevious());
            int err = PosixCalls.rename(temp, _pathZ!, this, Step.Renamed);
            if (err != 0) PosixCalls.fail("rename", temp, err, temp);
            PosixCalls.flushFolder(_folderZ!, false, this, Step.FolderFlushed);
        }

        /// <summary>
        /// Keeps the target's content as the previous copy; nothing when the target does not exist yet. The
        /// target is linked to the copy's temporary name, and that link renamed over the copy, so the copy is
        /// at every instant the old one or the new one and the target stays whole; what stands at the copy's
        /// temporary name is cleared as at the target's own. What stands at the target's name and is no file
        /// is moved aside, and the copy left as it is. A file system without hard links has the target
        /// renamed to the copy's name instead (until the temporary file is renamed in, only the copy holds
        /// the content); a link refused because the target is immutable or append-only is no sign of one: such
        /// a target cannot be replaced, and the copy is left as it is. What stands in the copy's place and
        /// cannot be replaced (a folder, a file the system will not let go) is moved aside; where that fails
        /// too, or the copy cannot be made for another reason, the answer is why, and the write goes on
        /// without a copy: the target keeps its content until the rename. Null when the copy was kept (or
        /// there was nothing to keep).
        /// </summary>
        string? keepPrevious()
        {
            var kind = PosixCalls.kindOf(_pathZ!);
            if (kind == Entry.None) return null;
            if (kind != Entry.File) return moveOwnAside(kind);
            int err;
            for (int tries = 0; (err = PosixCalls.link(_pathZ!, _previousTemps!.currentZ, this, Step.PreviousLinked)) == PosixCalls.EEXIST && tries <= 2 * TEMP_NAMES; tries++)
            {
                // a link a stopped write left there, or a blocker
                try { _previousTemps.clearCurrent(); }
                catch (IOException e) { return "link: " + PosixCalls.reason(err) + "; " + e.Message; }
            }
            if (err == PosixCalls.ENOENT) return null;
            var previousTemp = _previousTemps.currentZ;
            if (err == 0)
            {
                int renameErr = renameOverCopy(previousTemp);
                if (renameErr != 0)
                {
                    PosixCalls.unlink(previousTemp);
                    return "rename: " + PosixCalls.reason(renameErr) + movedOrNot();
                }
                return null;
            }
            // the rename of the temporary file fails too, and tells why the write fails
            if (err == PosixCalls.EPERM && PosixCalls.cannotChange(_pathZ!)) return null;
            if (err is not (PosixCalls.EPERM or PosixCalls.EXDEV or PosixCalls.EMLINK or PosixCalls.ENOSYS or PosixCalls.EOPNOTSUPP))
                return "link: " + PosixCalls.reason(err);
            // no hard links here: the content moves to the copy's name, and the rename brings the new one in
            int moveErr = renameOverCopy(_pathZ!);
            if (moveErr != 0) return "link: " + PosixCalls.reason(err) + "; rename: " + PosixCalls.reason(moveErr) + movedOrNot();
            return null;
        }

        // renamed to the copy's name; what stands there and cannot be replaced goes aside, and the rename
        // is tried once more: the error number, 0 when it took the name
        int renameOverCopy(byte[] from)
        {
            int err = PosixCalls.rename(from, _previousZ!, this, Step.PreviousKept);
            if (err != 0 && PosixCalls.kindOf(_previousZ!) != Entry.None && moveCopyAside() == null)
                err = PosixCalls.rename(from, _previousZ!, this, Step.PreviousKept);
            return err;
        }

        // what stands in the copy's place stays: why is told with the cause, once
        string movedOrNot() => kindOf(previousPath!, branch) == Entry.None ? "" : "; what stands there cannot be moved aside";

        // The runtime's replace, which cannot link: the bytes to a temporary file made new and flushed; the
        // content the target held copied to the copy's temporary name, a part at a time, and flushed; the
        // temporary file renamed over the target, and only then the copy renamed over the previous one, so a
        // target that cannot be replaced leaves the copy as it is (a kill between the renames leaves the copy
        // one write older). What stands in the way is cleared, moved aside or passed over as on the other branch.
        void replacePortable(ReadOnlySpan<byte> data)
        {
            writePortable(_temps, data, null, this, Step.TempWritten);
            string? copyTemp = null, fault = null;
            if (previousPath != null)
            {
                var kind = portableKind(path);
                if (kind is not (Entry.None or Entry.File)) fault = moveOwnAside(kind);
                else if (kind == Entry.File)
                {
                    try
                    {
                        copyPortable(path, _previousTemps!, this, Step.PreviousLinked);
                        copyTemp = _previousTemps!.current;
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        fault = "copy: " + e.Message;
                    }
                }
            }
            try
            {
                heard(Call.Rename, _temps.current, path, false, this, Step.Renamed);
                File.Move(_temps.current, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                removeQuietly(_temps.current, branch);
                if (copyTemp != null) removeQuietly(copyTemp, branch);
                throw;
            }
            heard(Call.Rename, _temps.current, path, true, this, Step.Renamed);
            if (copyTemp != null) fault = keepCopyPortable(copyTemp);
            if (previousPath != null) copyKept(fault);
        }

        // the copy written beside renamed over the previous one; what stands there and cannot be replaced
        // goes aside, and where it cannot the copy is dropped: null when it took its place, else why not
        string? keepCopyPortable(string copyTemp)
        {
            for (int tries = 0; ; tries++)
            {
                try
                {
                    heard(Call.Rename, copyTemp, previousPath!, false, this, Step.PreviousKept);
                    File.Move(copyTemp, previousPath!, overwrite: true);
                    heard(Call.Rename, copyTemp, previousPath!, true, this, Step.PreviousKept);
                    return null;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    if (tries == 0 && portableKind(previousPath!) != Entry.None && moveCopyAside() == null) continue;
                    removeQuietly(copyTemp, branch);
                    return "rename: " + e.Message + movedOrNot();
                }
            }
        }

        // what stands in the previous copy's place goes aside; null when it was moved, else why not
        string? moveCopyAside() => moveAside(previousPath!, "stood in the way of the previous copy of " + Path.GetFileName(path) + " and could not be replaced", branch);

        // what stands at the target's own name and is no file goes aside, so that it is never taken for the
        // target's content, and the copy is left as it is; null when it was moved, else why no copy is kept
        string? moveOwnAside(Entry kind) =>
            moveAside(path, "is " + describe(kind) + ", not the file", branch) is { } stuck ? describe(kind) + " stands at its name and cannot be moved: " + stuck : null;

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
    }
}
