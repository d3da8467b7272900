using System.Globalization;

namespace Engine;

// What puts a file out of the way, one family: a move to a name given, a move aside under a name of the
// thing's own, a keep under a name given while it stays, a removal, and the clearing of a temporary name.
// None of them ever replaces what stands at the new name, and none copies what cannot be moved. The names
// they make up follow one rule (aside): the name with its suffix, then with ".2", ".3" and on.
public static partial class DurableFile
{
    /// <summary>The most bytes a copy reads into memory at once: a file is copied a part at a time.</summary>
    public const int READ_BOUND = 1 << 20;

    /// <summary>The most temporary names a write goes through beside one file (its name with
    /// <see cref="TEMP_SUFFIX"/>, then with ".2" and on), each taken where what stands at the one before
    /// can be neither removed nor moved.</summary>
    public const int TEMP_NAMES = 8;

    /// <summary>The names a move makes up beside a file, by one rule: <paramref name="path"/> and
    /// <paramref name="suffix"/>, then with ".2", ".3"... (<paramref name="n"/> from 1).</summary>
    internal static string aside(string path, string suffix, int n) =>
        n <= 1 ? path + suffix : path + suffix + "." + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Moves what stands at the path to <paramref name="newName"/> in its own folder, never over anything
    /// that stands there and never by copying, and flushes the folder: what a reader could not use is kept,
    /// not copied. Throws an <see cref="IOException"/> when the name is taken or the file or the folder refuses.
    /// </summary>
    public static void move(string path, string newName, Branch? branch = null)
    {
        var to = inFolder(path, newName, out var full);
        DurableWrites.waitFor(full);
        moveNow(full, to, on(branch));
    }

    // the full path of the new name beside the path, which must be a plain file name
    static string inFolder(string path, string newName, out string full)
    {
        if (!FileNames.isPlainFileName(newName)) throw new ArgumentException("not a plain file name: \"" + newName + "\"", nameof(newName));
        full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full) ?? throw new ArgumentException("no folder: " + path, nameof(path));
        return Path.Combine(folder, newName);
    }

    // on the writer thread too: what it moves is no file of its own writes
    static void moveNow(string full, string to, Branch branch)
    {
        if (branch == Branch.Posix)
        {
            var from = PosixCalls.path(full);
            int err = PosixCalls.renameNoReplace(from, PosixCalls.path(to));
            if (err == PosixCalls.ENOENT && PosixCalls.kindOf(from) == Entry.None) throw new FileNotFoundException("no such file: " + full, full);
            if (err != 0) throw new IOException("rename " + full + " to " + to + ": " + PosixCalls.message(err));
            PosixCalls.flushFolder(PosixCalls.path(Path.GetDirectoryName(to)!));
            return;
        }
        heard(Call.Rename, full, to, false);
        renamePortable(full, to);
        heard(Call.Rename, full, to, true);
    }

    // The runtime's rename, never over what stands at the new name (looked at first, as the C library's
    // branch does where the system cannot promise it) and never by copying: the runtime's move that will
    // not replace copies what it cannot link, a file that will not let go included.
    static void renamePortable(string from, string to)
    {
        if (portableKind(to) != Entry.None) throw new IOException("the name is taken: " + to);
        if (portableKind(from) == Entry.Folder) Directory.Move(from, to);
        else File.Move(from, to, overwrite: true);
    }

    /// <summary>
    /// Moves what stands at the path aside, to its name with ".blocked" (and a number when that is taken),
    /// never over anything and never by copying, with a warning of why; null when it was moved, else why not.
    /// </summary>
    internal static string? moveAside(string what, string why, Branch branch)
    {
        string aside = what;
        try
        {
            for (int n = 1; kindOf(aside = DurableFile.aside(what, BLOCKED_SUFFIX, n), branch) != Entry.None; n++) { }
            moveNow(what, aside, branch);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
        Log.Warning("DurableFile: " + Path.GetFileName(what) + " " + why + "; it was moved aside as " + Path.GetFileName(aside));
        return null;
    }

    /// <summary>Clears a temporary name for a write, which never writes into what stands there: the
    /// temporary file of a stopped write is removed, anything else (a folder, a folder holding files, a
    /// FIFO, a device, a socket, a link, a file that cannot be removed) moved aside as "&lt;name&gt;.blocked".
    /// Null when the name is free, else why what stands there stays (the write takes another name).</summary>
    internal static string? clear(string temp, Branch branch)
    {
        var kind = kindOf(temp, branch);
        if (kind == Entry.None) return null;
        if (kind == Entry.File)
        {
            try
            {
                deleteNow(temp, branch);
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return moveAside(temp, "is a file that cannot be removed (" + e.Message + ")", branch);
            }
        }
        return moveAside(temp, "is " + describe(kind) + ", not a temporary file", branch);
    }

    /// <summary>
    /// The temporary names a write goes through beside one file, the one in use first: its name with
    /// <see cref="TEMP_SUFFIX"/>, and where what stands there can be neither removed nor moved the next by
    /// the naming rule (<see cref="aside"/>), told once. Kept by a file's target, so its writes go through
    /// the name that works without trying the others again and allocate nothing.
    /// </summary>
    internal sealed class TempNames(string path, Branch branch)
    {
        readonly string?[] _paths = new string?[TEMP_NAMES];
        readonly byte[]?[] _z = new byte[TEMP_NAMES][];
        int _at;

        /// <summary>The name in use.</summary>
        public string current => _paths[_at] ??= aside(path, TEMP_SUFFIX, _at + 1);

        /// <summary>The name in use as the C library takes it.</summary>
        public byte[] currentZ => _z[_at] ??= PosixCalls.path(current);

        /// <summary>What stands at the name in use goes (see <see cref="clear"/>); where it stays the next
        /// name is in use. Throws an <see cref="IOException"/> when none is left.</summary>
        public void clearCurrent()
        {
            if (DurableFile.clear(current, branch) is not { } stays) return;
            if (_at + 1 >= TEMP_NAMES) throw new IOException("no temporary name beside " + Path.GetFileName(path) + " can be written: " + stays);
            var stuck = current;
            _at++;
            Log.Warning("DurableFile: " + Path.GetFileName(stuck) + " can be neither removed nor moved (" + stays + "); "
                        + Path.GetFileName(path) + " is written through " + Path.GetFileName(current));
        }
    }

    /// <summary>
    /// Keeps what the file holds under <paramref name="newName"/> in its own folder while the file stays
    /// at its name: a hard link, else (a file system without them, a file the system will not link, the
    /// portable branch) a copy written to a temporary name, a part at a time, flushed to disk and then
    /// given the name; the folder is flushed. Never over anything that stands at the new name (an
    /// <see cref="IOException"/>). False, with nothing done, where no copy can be made in place: a folder,
    /// or what cannot be linked and is no file that can be read; such a thing can only be moved (<see cref="move"/>).
    /// </summary>
    public static bool keep(string path, string newName, Branch? branch = null)
    {
        var to = inFolder(path, newName, out var full);
        DurableWrites.waitFor(full);
        var b = on(branch);
        var kind = kindOf(full, b);
        if (kind == Entry.None) throw new FileNotFoundException("no such file: " + full, full);
        if (kind == Entry.Folder) return false;
        if (kindOf(to, b) != Entry.None) throw new IOException("the name is taken: " + to);
        if (b == Branch.Posix)
        {
            int err = PosixCalls.link(PosixCalls.path(full), PosixCalls.path(to));
            if (err == PosixCalls.EEXIST) throw new IOException("the name is taken: " + to);
            if (err == PosixCalls.ENOENT) throw new FileNotFoundException("no such file: " + full, full);
            if (err == 0)
            {
                PosixCalls.flushFolder(PosixCalls.path(Path.GetDirectoryName(full)!));
                return true;
            }
        }
        if (kind != Entry.File) return false;
        try { copyAs(full, to, b); }
        catch (UnauthorizedAccessException) { return false; }
        return true;
    }

    // The copy a keep makes: the file copied a part at a time to a temporary name beside the kept name,
    // flushed, and then given the kept name, which it never takes from another file.
    static void copyAs(string from, string to, Branch branch)
    {
        var temps = new TempNames(to, branch);
        if (branch == Branch.Posix)
        {
            var temp = PosixCalls.copyNew(PosixCalls.path(from), temps);
            int renameErr = PosixCalls.renameNoReplace(temp, PosixCalls.path(to));
            if (renameErr != 0) PosixCalls.fail("rename", temp, renameErr, temp);
            PosixCalls.flushFolder(PosixCalls.path(Path.GetDirectoryName(to)!));
            return;
        }
        copyPortable(from, temps);
        try
        {
            heard(Call.Rename, temps.current, to, false);
            renamePortable(temps.current, to);
            heard(Call.Rename, temps.current, to, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            removeQuietly(temps.current, branch);
            throw;
        }
    }

    // the portable branch's copy of a file to a temporary name made new, a part at a time, flushed
    static void copyPortable(string from, TempNames temps, Target? target = null, Step? step = null)
    {
        using var source = openPortable(from);
        long length = RandomAccess.GetLength(source);
        var buffer = new byte[(int)Math.Clamp(length, 1, READ_BOUND)];
        writePortable(temps, default, handle =>
        {
            for (long at = 0; ;)
            {
                heard(Call.Read, from, temps.current, false, length: buffer.Length);
                int n = RandomAccess.Read(source, buffer, at);
                heard(Call.Read, from, temps.current, true, length: buffer.Length);
                if (n == 0) return;
                RandomAccess.Write(handle, buffer.AsSpan(0, n), at);
                at += n;
            }
        }, target, step);
    }

    // Writes a file made new at the temporary name in use, through the C library's calls: the bytes, or what
    // the filler writes; and flushes it. What stands there is never written into, followed or waited on: it
    // goes (a name it cannot clear is passed for the next) and the write is made again. The name it went
    // through; a missing folder throws a DirectoryNotFoundException, and another failure is passed on with
    // nothing left at the name.
    internal static byte[] writePosix(TempNames temps, ReadOnlySpan<byte> data, Action<int, byte[]>? fill, Target? target = null, Step? step = null)
    {
        for (int tries = 0; ; tries++)
        {
            var temp = temps.currentZ;
            int err = PosixCalls.writeNew(temp, data, target, step, fill);
            if (err == 0) return temp;
            if (err == PosixCalls.ENOENT) throw new DirectoryNotFoundException("the folder is missing: " + Path.GetDirectoryName(temps.current));
            if (err != PosixCalls.EEXIST || tries > 2 * TEMP_NAMES) PosixCalls.fail("open", temp, err, null);
            temps.clearCurrent();
        }
    }

    // Writes a file made new at the temporary name in use, through the runtime's calls: the bytes, or what
    // the filler writes; and flushes it. What stands there goes first (a name it cannot clear is passed for
    // the next). A failure removes what was written and is passed on; a missing folder throws a
    // DirectoryNotFoundException.
    static void writePortable(TempNames temps, ReadOnlySpan<byte> data, Action<Microsoft.Win32.SafeHandles.SafeFileHandle>? fill, Target? target = null, Step? step = null)
    {
        for (int tries = 0; ; tries++)
        {
            heard(Call.Write, temps.current, null, false, target, step);
            if (portableKind(temps.current) != Entry.None) temps.clearCurrent();
            bool made = false;
            try
            {
                using (var handle = File.OpenHandle(temps.current, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    made = true;
                    if (fill != null) fill(handle);
                    else RandomAccess.Write(handle, data, 0);
                    RandomAccess.FlushToDisk(handle);
                }
                break;
            }
            catch (DirectoryNotFoundException) when (!made)
            {
                throw;
            }
            catch (IOException) when (!made && tries < 2 * TEMP_NAMES && portableKind(temps.current) != Entry.None)
            {
                // something came to stand at the name since it was cleared: it goes too
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (made) removeQuietly(temps.current, Branch.Portable);
                throw;
            }
        }
        heard(Call.Write, temps.current, null, true, target, step);
    }

    /// <summary>A temporary file removed after a failure or with its file: a failure to remove it is not the
    /// one to report, and what is no file at its name is left for the next write to clear.</summary>
    internal static void removeQuietly(string path, Branch? branch)
    {
        try { if (kindOf(path, branch) == Entry.File) deleteNow(path, on(branch)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Removes what stands at the path when it is no folder; nothing there is no error. A folder
    /// throws an <see cref="IOException"/>.</summary>
    public static void delete(string path, Branch? branch = null)
    {
        var full = Path.GetFullPath(path);
        DurableWrites.waitFor(full);
        deleteNow(full, on(branch));
    }

    // on the writer thread too
    static void deleteNow(string full, Branch branch)
    {
        var kind = kindOf(full, branch);
        if (kind == Entry.None) return;
        if (kind == Entry.Folder) throw new IOException("a folder stands at " + full);
        if (branch == Branch.Portable)
        {
            heard(Call.Unlink, full, null, false);
            File.Delete(full);
            heard(Call.Unlink, full, null, true);
            return;
        }
        int err = PosixCalls.unlink(PosixCalls.path(full));
        if (err is 0 or PosixCalls.ENOENT) return;
        var message = "unlink " + full + ": " + PosixCalls.message(err);
        throw err is PosixCalls.EACCES or PosixCalls.EPERM ? new UnauthorizedAccessException(message) : new IOException(message);
    }
}
