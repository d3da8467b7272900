using System.Text;

namespace Engine;

// What stands at a name, and the reads: only a regular file is opened, looked at before it is opened, never
// through a link and never waiting (a FIFO or a device at a file's name is never waited on).
public static partial class DurableFile
{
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

    /// <summary>What stands at the path, its links not followed.</summary>
    public static Entry kindOf(string path, Branch? branch = null) =>
        on(branch) == Branch.Posix ? PosixCalls.kindOf(PosixCalls.path(Path.GetFullPath(path))) : portableKind(path);

    /// <summary>What stands at the path with its links followed to their end (<paramref name="link"/>: a link
    /// stands at the path itself): nothing where they lead nowhere, a link where they lead round in a loop.
    /// The one look at what an option names, before the run and at the write.</summary>
    public static Entry kindThrough(string path, out bool link, Branch? branch = null)
    {
        var own = kindOf(path, branch);
        link = own == Entry.Link;
        if (!link) return own;
        return on(branch) == Branch.Posix ? PosixCalls.kindOf(PosixCalls.path(Path.GetFullPath(path)), follow: true) : portableKindThrough(path);
    }

    /// <summary>
    /// Why what stands at the path is not what is wanted there (a regular file, or with <paramref name="folder"/>
    /// a folder), in the words of a message: "is a FIFO, not a regular file", "leads to a device, not a
    /// folder", "is a folder, not a file"; null where it is, or where nothing stands there (a link that leads
    /// nowhere included). Nothing is opened, so a FIFO is never waited on.
    /// </summary>
    public static string? notWanted(string path, bool folder = false, Branch? branch = null)
    {
        var kind = kindThrough(path, out bool link, branch);
        return notWanted(kind, link, folder);
    }

    /// <summary>The words of <see cref="notWanted(string, bool, Branch?)"/> for what was looked at already.</summary>
    public static string? notWanted(Entry kind, bool link, bool folder)
    {
        if (kind == Entry.None || kind == (folder ? Entry.Folder : Entry.File)) return null;
        var what = (link ? "leads to " : "is ") + describe(kind);
        return what + (folder ? ", not a folder" : kind == Entry.Folder ? ", not a file" : ", not a regular file");
    }

    // the runtime's look, which allocates
    internal static Entry portableKind(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return Entry.Link;
        if (Directory.Exists(path)) return Entry.Folder;
        return info.Exists ? Entry.File : Entry.None;
    }

    // the runtime's look through the links
    internal static Entry portableKindThrough(string path)
    {
        try
        {
            var end = File.ResolveLinkTarget(path, returnFinalTarget: true);
            return end == null ? portableKind(path) : portableKind(end.FullName);
        }
        catch (IOException)
        {
            // too many links on the way: a loop
            return Entry.Link;
        }
    }

    /// <summary>
    /// At most <paramref name="most"/> of the file's bytes from <paramref name="offset"/> on (none past its
    /// end), for a reader that goes through a large file a part at a time. Only a regular file is opened,
    /// never through a link and never waiting: an absent file throws a <see cref="FileNotFoundException"/>,
    /// anything else at the name a <see cref="NotAFileException"/> without being opened, and a read the
    /// system refuses its error (an <see cref="IOException"/> or an <see cref="UnauthorizedAccessException"/>).
    /// </summary>
    public static byte[] readAt(string path, long offset, int most, Branch? branch = null)
    {
        var full = Path.GetFullPath(path);
        heard(Call.Read, full, null, false, length: most);
        if (on(branch) == Branch.Posix) return PosixCalls.readAt(PosixCalls.path(full), offset, most);
        using var handle = openPortable(full);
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

    // the regular file at the path opened to be read through the runtime's calls, looked at first as the C
    // library's branch looks (what the runtime cannot tell from a file, a FIFO or a device, it opens)
    internal static Microsoft.Win32.SafeHandles.SafeFileHandle openPortable(string full)
    {
        var kind = portableKind(full);
        if (kind == Entry.None) throw new FileNotFoundException("no such file: " + full, full);
        if (kind != Entry.File) throw new NotAFileException(full, kind);
        return File.OpenHandle(full, FileMode.Open, FileAccess.Read, FileShare.Read);
    }

    /// <summary>The bytes as a text file's text: UTF-8, unless a byte order mark tells its encoding, which is no
    /// part of the text.</summary>
    public static string textOf(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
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
