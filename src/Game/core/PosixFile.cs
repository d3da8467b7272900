using System.Runtime.InteropServices;
using System.Text;

namespace Game;

/// <summary>
/// The whole-file replace of <see cref="FileToolBase.replaceWhole(string, string, ReadOnlySpan{byte})"/>
/// on the C library's own calls, for Linux and Android: the runtime's file calls make a handle object
/// for each file opened, and the record is written up to once a second. Paths are given as UTF-8 bytes
/// ending in a zero (<see cref="path"/>), made once by the caller.
/// </summary>
internal static class PosixFile
{
    // the flag values of Linux on x86, x86-64, ARM and ARM64
    const int O_WRONLY = 0x1, O_CREAT = 0x40, O_TRUNC = 0x200, O_CLOEXEC = 0x80000;
    const int MODE_RW = 0x1B6; // 0666, less the process's mask
    const int ENOENT = 2, EINTR = 4;

    public static readonly bool supported =
        (OperatingSystem.IsLinux() || OperatingSystem.IsAndroid()) &&
        (RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.X86 or Architecture.Arm or Architecture.Arm64);

    public static byte[] path(string p)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(p) + 1];
        Encoding.UTF8.GetBytes(p, bytes);
        return bytes;
    }

    /// <summary>Writes the bytes to the temporary file, flushes it to disk and renames it over the target;
    /// false, with nothing written, when the folder is missing. Another failure removes the temporary
    /// file and throws an <see cref="IOException"/> with the system's reason.</summary>
    public static bool replaceWhole(byte[] target, byte[] temp, ReadOnlySpan<byte> data)
    {
        int fd;
        do fd = open(temp, O_WRONLY | O_CREAT | O_TRUNC | O_CLOEXEC, MODE_RW);
        while (fd < 0 && Marshal.GetLastPInvokeError() == EINTR);
        if (fd < 0)
        {
            int err = Marshal.GetLastPInvokeError();
            if (err == ENOENT) return false;
            fail("open", temp, err, false);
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
                    fail("write", temp, err, true);
                }
                data = data[(int)n..];
            }
            if (fsync(fd) != 0) fail("fsync", temp, Marshal.GetLastPInvokeError(), true);
            closed = true;
            if (close(fd) != 0) fail("close", temp, Marshal.GetLastPInvokeError(), true);
        }
        finally
        {
            if (!closed) close(fd);
        }
        if (rename(temp, target) != 0) fail("rename", temp, Marshal.GetLastPInvokeError(), true);
        return true;
    }

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    static void fail(string call, byte[] temp, int errno, bool removeTemp)
    {
        var name = Encoding.UTF8.GetString(temp, 0, temp.Length - 1);
        if (removeTemp) unlink(temp);
        throw new IOException(call + " " + name + ": " + Marshal.GetPInvokeErrorMessage(errno) + " (" + errno + ")");
    }

#pragma warning disable SYSLIB1054 // arrays and refs of bytes pass pinned, nothing to generate
    [DllImport("libc", SetLastError = true)] static extern int open(byte[] path, int flags, int mode);
    [DllImport("libc", SetLastError = true)] static extern nint write(int fd, ref byte buf, nint count);
    [DllImport("libc", SetLastError = true)] static extern int fsync(int fd);
    [DllImport("libc", SetLastError = true)] static extern int close(int fd);
    [DllImport("libc", SetLastError = true)] static extern int rename(byte[] from, byte[] to);
    [DllImport("libc", SetLastError = true)] static extern int unlink(byte[] path);
#pragma warning restore SYSLIB1054
}
