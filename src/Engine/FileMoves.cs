using System.Globalization;

namespace Engine;

// What puts a file out of the way, one family: a move to a name given, a move aside under a name of the
// thing's own, a keep under a name given while it stays, a removal, and the clearing of a temporary name.
// None of them ever replaces what stands at the new name, and none copies what cannot be moved.
public static partial class DurableFile
{
    /// <summary>
    /// Moves what stands at the path to <paramref name="newName"/> in its own folder, never over anything
    /// that stands there and never by copying, and flushes the folder: what a reader could not use is kept,
    /// not copied. Throws an <see cref="IOException"/> when the name is taken or the file or the folder refuses.
    /// </summary>
    public static void move(string path, string newName, Branch? branch = null)
    {
        var to = inFolder(path, newName, out var full);
        DurableWrites.waitFor(full);
        moveNow(full, to, branch ?? defaultBranch);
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
        if (portableKind(to) != Entry.None) throw new IOException("the name is taken: " + to);
        if (portableKind(full) == Entry.Folder) Directory.Move(full, to);
        else File.Move(full, to, overwrite: false);
        heard(Call.Rename, full, to, true);
    }

    /// <summary>
    /// Moves what stands at the path aside, to its name with ".blocked" (and a number when that is taken),
    /// never over anything and never by copying, with a warning of why; null when it was moved, else why not.
    /// </summary>
    internal static string? moveAside(string what, string why, Branch branch)
    {
        var folder = Path.GetDirectoryName(what)!;
        var name = Path.GetFileName(what) + BLOCKED_SUFFIX;
        var aside = Path.Combine(folder, name);
        try
        {
            for (int n = 2; kindOf(aside) != Entry.None; n++) aside = Path.Combine(folder, name + "." + n.ToString(CultureInfo.InvariantCulture));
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
    /// temporary file of a stopped write is removed, anything else (a folder, a FIFO, a device, a socket, a
    /// link) moved aside as "&lt;name&gt;.blocked". Throws an <see cref="IOException"/> where it cannot be.</summary>
    internal static void clear(string temp, Entry kind, Branch branch)
    {
        if (kind == Entry.None) return;
        if (kind == Entry.File) deleteNow(temp);
        else if (moveAside(temp, "is " + describe(kind) + ", not a temporary file", branch) is { } refused) throw new IOException(refused);
    }

    /// <summary>
    /// Keeps what the file holds under <paramref name="newName"/> in its own folder while the file stays
    /// at its name: a hard link, else (a file system without them, a file the system will not link) a
    /// copy flushed to disk before it takes the name; the folder is flushed. Never over anything that
    /// stands at the new name (an <see cref="IOException"/>). False, with nothing done, where no copy can be
    /// made in place: a folder, or what cannot be linked and is no file that can be read; such a thing
    /// can only be moved (<see cref="move"/>).
    /// </summary>
    public static bool keep(string path, string newName)
    {
        var to = inFolder(path, newName, out var full);
        DurableWrites.waitFor(full);
        if (PosixCalls.supported)
        {
            if (!keepPosix(PosixCalls.path(full), PosixCalls.path(to))) return false;
            PosixCalls.flushFolder(PosixCalls.path(Path.GetDirectoryName(full)!));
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

    // the C library's keep: a link, else a copy of a regular file, flushed before it takes the name
    static bool keepPosix(byte[] from, byte[] to)
    {
        var kind = PosixCalls.kindOf(from);
        if (kind == Entry.None) throw new FileNotFoundException("no such file: " + PosixCalls.text(from), PosixCalls.text(from));
        if (kind == Entry.Folder) return false;
        if (PosixCalls.kindOf(to) != Entry.None) throw new IOException("the name is taken: " + PosixCalls.text(to));
        int err = PosixCalls.link(from, to);
        if (err == 0) return true;
        if (err == PosixCalls.EEXIST) throw new IOException("the name is taken: " + PosixCalls.text(to));
        if (err == PosixCalls.ENOENT) throw new FileNotFoundException("no such file: " + PosixCalls.text(from), PosixCalls.text(from));
        if (kind != Entry.File) return false;
        byte[] bytes;
        try { bytes = PosixCalls.readAt(from, 0, int.MaxValue); }
        catch (UnauthorizedAccessException) { return false; }
        // the copy is whole and flushed before it takes the name, which it never takes from another file
        var temp = PosixCalls.path(PosixCalls.text(to) + TEMP_SUFFIX);
        if (!writeTemp(temp, bytes, null)) throw new DirectoryNotFoundException("the folder is missing: " + PosixCalls.text(to));
        err = PosixCalls.link(temp, to);
        PosixCalls.unlink(temp);
        if (err != 0) throw new IOException("link " + PosixCalls.text(temp) + " to " + PosixCalls.text(to) + ": " + PosixCalls.message(err));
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
            var p = PosixCalls.path(full);
            var kind = PosixCalls.kindOf(p);
            if (kind == Entry.None) return;
            if (kind == Entry.Folder) throw new IOException("a folder stands at " + full);
            int err = PosixCalls.unlink(p);
            if (err is 0 or PosixCalls.ENOENT) return;
            var message = "unlink " + full + ": " + PosixCalls.message(err);
            throw err is PosixCalls.EACCES or PosixCalls.EPERM ? new UnauthorizedAccessException(message) : new IOException(message);
        }
        var portable = portableKind(full);
        if (portable == Entry.None) return;
        if (portable == Entry.Folder) throw new IOException("a folder stands at " + full);
        heard(Call.Unlink, full, null, false);
        File.Delete(full);
        heard(Call.Unlink, full, null, true);
    }
}
