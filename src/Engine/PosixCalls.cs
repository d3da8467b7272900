using System.Runtime.InteropServices;
using System.Text;

namespace Engine;

/// <summary>
/// The C library's file calls for Linux and Android, each as the system makes it: paths are UTF-8 bytes
/// ending in a zero, and a call that changes a folder gives the error number (0 when it worked) for the
/// file layer to decide on. Each such call, and each file opened or written, is heard by the file layer's
/// hook before it is made and once it is done (<see cref="DurableFile.calls"/>).
/// </summary>
internal static class PosixCalls
{
    // the flag values of Linux on x86, x86-64, ARM and ARM64 (O_DIRECTORY and O_NOFOLLOW differ between
    // them, so a folder is opened read-only without the first)
    const int O_RDONLY = 0x0, O_WRONLY = 0x1, O_CREAT = 0x40, O_EXCL = 0x80, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    static readonly int O_NOFOLLOW = RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 ? 0x8000 : 0x20000;
    const int MODE_RW = 0x1B6; // 0666, less the process's mask
    public const int EPERM = 1, ENOENT = 2, EINTR = 4, EACCES = 13, EEXIST = 17, EXDEV = 18, ENOTDIR = 20, EINVAL = 22, EMLINK = 31, ENOSYS = 38, ELOOP = 40, EOPNOTSUPP = 95;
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

    public static string message(int errno) => Marshal.GetPInvokeErrorMessage(errno) + " (" + errno + ")";

    /// <summary>The system's reason for the error number, without the number.</summary>
    public static string reason(int errno) => Marshal.GetPInvokeErrorMessage(errno);

    // ---- what stands at a name

    [StructLayout(LayoutKind.Sequential, Size = 256)]
    struct Statx
    {
        public uint mask, blksize;
        public ulong attributes;
        public uint nlink, uid, gid;
        public ushort mode, spare0;
        public ulong ino, size, blocks, attributesMask;
    }

    const ulong STATX_ATTR_IMMUTABLE = 0x10, STATX_ATTR_APPEND = 0x20;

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

    /// <summary>What stands at the path, a link not followed (with <paramref name="follow"/>: what the links
    /// lead to at their end, nothing where they lead nowhere, a link where they lead round in a loop);
    /// allocates nothing.</summary>
    public static DurableFile.Entry kindOf(byte[] p, bool follow = false)
    {
        if (!s_noStatx)
        {
            var st = default(Statx);
            try
            {
                if (statx(AT_FDCWD, p, follow ? 0 : AT_SYMLINK_NOFOLLOW, STATX_TYPE, ref st) == 0) return kindOfMode(st.mode);
                int err = Marshal.GetLastPInvokeError();
                if (err is ENOENT or ENOTDIR) return DurableFile.Entry.None;
                if (err == ELOOP && follow) return DurableFile.Entry.Link;
                if (err != ENOSYS) throw new IOException("stat " + text(p) + ": " + message(err));
            }
            catch (EntryPointNotFoundException) { }
            s_noStatx = true;
        }
        return follow ? DurableFile.portableKindThrough(text(p)) : DurableFile.portableKind(text(p));
    }

    /// <summary>The file at the path is immutable or append-only, as far as the file system tells: it
    /// can then be neither replaced, moved, removed nor linked, whatever the process's rights.</summary>
    public static bool cannotChange(byte[] p)
    {
        if (s_noStatx) return false;
        var st = default(Statx);
        if (statx(AT_FDCWD, p, AT_SYMLINK_NOFOLLOW, STATX_TYPE, ref st) != 0) return false;
        return (st.attributes & st.attributesMask & (STATX_ATTR_IMMUTABLE | STATX_ATTR_APPEND)) != 0;
    }

    // ---- reads

    /// <summary>At most most bytes from offset of the regular file at the path (see <see cref="DurableFile.readAt"/>).</summary>
    public static byte[] readAt(byte[] p, long offset, int most)
    {
        int fd = openToRead(p, out long length);
        try
        {
            long from = Math.Max(offset, 0);
            var bytes = new byte[(int)Math.Min(Math.Max(most, 0), Math.Max(0, length - from))];
            int read = readInto(fd, p, bytes, from);
            return read == bytes.Length ? bytes : bytes[..read];
        }
        finally
        {
            close(fd);
        }
    }

    // the regular file at the path opened to be read, never through a link and never waiting, and its length
    static int openToRead(byte[] p, out long length)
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
            length = lengthOf(fd, p);
            return fd;
        }
        catch
        {
            close(fd);
            throw;
        }
    }

    // fills the span from the offset on, up to the file's end; gives the bytes read
    static int readInto(int fd, byte[] p, Span<byte> bytes, long from)
    {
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
        return read;
    }

    /// <summary>Copies the regular file at <paramref name="from"/> to a file made new at the temporary name in
    /// use (<see cref="DurableFile.writePosix"/>), a part of at most <see cref="DurableFile.READ_BOUND"/> bytes
    /// at a time, each part heard as a read, and flushes it: the name it went through. The source throws as
    /// <see cref="readAt"/> does; a failure once the copy is made removes it and throws.</summary>
    public static byte[] copyNew(byte[] from, DurableFile.TempNames temps)
    {
        int src = openToRead(from, out long length);
        try
        {
            var buffer = new byte[(int)Math.Clamp(length, 1, DurableFile.READ_BOUND)];
            return DurableFile.writePosix(temps, default, (fd, made) =>
            {
                for (long at = 0; ;)
                {
                    DurableFile.heard(DurableFile.Call.Read, from, made, false, length: buffer.Length);
                    int n = readInto(src, from, buffer, at);
                    DurableFile.heard(DurableFile.Call.Read, from, made, true, length: buffer.Length);
                    if (n == 0) return;
                    writeAll(fd, made, buffer.AsSpan(0, n));
                    at += n;
                }
            });
        }
        finally
        {
            close(src);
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

    public static int link(byte[] from, byte[] to, DurableFile.Target? target = null, DurableFile.Step? step = null)
    {
        if (refused(DurableFile.Call.Link, from, to, target, step) is var no && no != 0) return no;
        int err = c_link(from, to) == 0 ? 0 : Marshal.GetLastPInvokeError();
        if (err == 0) DurableFile.heard(DurableFile.Call.Link, from, to, true, target, step);
        return err;
    }

    public static int rename(byte[] from, byte[] to, DurableFile.Target? target = null, DurableFile.Step? step = null)
    {
        if (refused(DurableFile.Call.Rename, from, to, target, step) is var no && no != 0) return no;
        int err = c_rename(from, to) == 0 ? 0 : Marshal.GetLastPInvokeError();
        if (err == 0) DurableFile.heard(DurableFile.Call.Rename, from, to, true, target, step);
        return err;
    }

    /// <summary>A rename that never replaces what stands at the new name (a file system that cannot promise
    /// it has the name looked at first).</summary>
    public static int renameNoReplace(byte[] from, byte[] to)
    {
        if (refused(DurableFile.Call.Rename, from, to) is var no && no != 0) return no;
        int err;
        try { err = renameat2(AT_FDCWD, from, AT_FDCWD, to, RENAME_NOREPLACE) == 0 ? 0 : Marshal.GetLastPInvokeError(); }
        catch (EntryPointNotFoundException) { err = ENOSYS; }
        if (err is ENOSYS or EINVAL)
            err = kindOf(to) != DurableFile.Entry.None ? EEXIST : c_rename(from, to) == 0 ? 0 : Marshal.GetLastPInvokeError();
        if (err == 0) DurableFile.heard(DurableFile.Call.Rename, from, to, true);
        return err;
    }

    public static int unlink(byte[] p)
    {
        if (refused(DurableFile.Call.Unlink, p, null) is var no && no != 0) return no;
        int err = c_unlink(p) == 0 ? 0 : Marshal.GetLastPInvokeError();
        if (err == 0) DurableFile.heard(DurableFile.Call.Unlink, p, null, true);
        return err;
    }

    /// <summary>Writes the bytes to a file made new at the path and flushes it: 0 when it is written, else the
    /// error number of the open that could not make it (EEXIST where something stands at the name, which
    /// is never written into, followed or waited on; ENOENT where the folder is missing). A failure once the
    /// file is made removes it and throws an <see cref="IOException"/> with the system's reason.</summary>
    public static int writeNew(byte[] p, ReadOnlySpan<byte> data, DurableFile.Target? target = null, DurableFile.Step? step = null, Action<int, byte[]>? fill = null)
    {
        if (refused(DurableFile.Call.Write, p, null, target, step) is var no && no != 0) return no;
        int fd;
        do fd = open(p, O_WRONLY | O_CREAT | O_EXCL | O_NOFOLLOW | O_CLOEXEC, MODE_RW);
        while (fd < 0 && Marshal.GetLastPInvokeError() == EINTR);
        if (fd < 0) return Marshal.GetLastPInvokeError();
        bool closed = false;
        try
        {
            if (fill == null) writeAll(fd, p, data);
            else
            {
                try { fill(fd, p); }
                catch
                {
                    c_unlink(p);
                    throw;
                }
            }
            if (fsync(fd) != 0) fail("fsync", p, Marshal.GetLastPInvokeError(), p);
            closed = true;
            if (close(fd) != 0) fail("close", p, Marshal.GetLastPInvokeError(), p);
        }
        finally
        {
            if (!closed) close(fd);
        }
        DurableFile.heard(DurableFile.Call.Write, p, null, true, target, step);
        return 0;
    }

    static void writeAll(int fd, byte[] p, ReadOnlySpan<byte> data)
    {
        while (!data.IsEmpty)
        {
            nint n = write(fd, ref MemoryMarshal.GetReference(data), data.Length);
            if (n < 0)
            {
                int err = Marshal.GetLastPInvokeError();
                if (err == EINTR) continue;
                fail("write", p, err, p);
            }
            data = data[(int)n..];
        }
    }

    // hears a call before it is made: 0 when it may be made, else the error number the hook refuses it with
    static int refused(DurableFile.Call call, byte[] from, byte[]? to, DurableFile.Target? target = null, DurableFile.Step? step = null)
    {
        try
        {
            DurableFile.heard(call, from, to, false, target, step);
            return 0;
        }
        catch (DurableFile.Refusal r)
        {
            return r.errno;
        }
    }

    /// <summary>Flushes the folder's entries, so a rename in it survives a power cut. A file system that
    /// cannot flush a folder (EINVAL) is no error. With <paramref name="unopenableIsNoError"/> a folder
    /// the process may not open (EACCES, EPERM) is passed over and the answer is false.</summary>
    public static bool flushFolder(byte[] folder, bool unopenableIsNoError = false, DurableFile.Target? target = null, DurableFile.Step? step = null)
    {
        DurableFile.heard(DurableFile.Call.FlushFolder, folder, null, false, target, step);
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
        DurableFile.flushed();
        DurableFile.heard(DurableFile.Call.FlushFolder, folder, null, true, target, step);
        return true;
    }

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    public static void fail(string call, byte[] what, int errno, byte[]? removeTemp)
    {
        var name = text(what);
        if (removeTemp != null) c_unlink(removeTemp);
        throw new IOException(call + " " + name + ": " + message(errno));
    }

#pragma warning disable SYSLIB1054 // arrays and refs of bytes pass pinned, nothing to generate
    [DllImport("libc", SetLastError = true)] static extern int open(byte[] path, int flags, int mode);
    [DllImport("libc", SetLastError = true)] static extern nint write(int fd, ref byte buf, nint count);
    [DllImport("libc", SetLastError = true, EntryPoint = "pread64")] static extern nint pread(int fd, ref byte buf, nint count, long offset);
    [DllImport("libc", SetLastError = true)] static extern int fsync(int fd);
    [DllImport("libc", SetLastError = true)] static extern int flock(int fd, int operation);
    [DllImport("libc", SetLastError = true)] static extern int close(int fd);
    [DllImport("libc", SetLastError = true, EntryPoint = "rename")] static extern int c_rename(byte[] from, byte[] to);
    [DllImport("libc", SetLastError = true)] static extern int renameat2(int fromDir, byte[] from, int toDir, byte[] to, uint flags);
    [DllImport("libc", SetLastError = true, EntryPoint = "unlink")] static extern int c_unlink(byte[] path);
    [DllImport("libc", SetLastError = true, EntryPoint = "link")] static extern int c_link(byte[] from, byte[] to);
    [DllImport("libc", SetLastError = true)] static extern int statx(int dir, byte[] path, int flags, uint mask, ref Statx buf);
#pragma warning restore SYSLIB1054
}
