using System.Runtime.InteropServices;

namespace Tests.EngineLayer;

/// <summary>What may stand at a file's name and is no file: a folder (empty, or holding a file), a FIFO,
/// a link that leads nowhere, a socket, a device. Each made with the system's own calls; a kind the
/// platform cannot make (a FIFO, a socket or a device off Linux, a device without the rights to make
/// one) is reported, so its row is passed over there.</summary>
static class FileKinds
{
    public const string Folder = "a folder", FolderWithFile = "a folder holding a file", Fifo = "a FIFO", Dangling = "a link that leads nowhere",
        Socket = "a socket", Device = "a device";

    public static readonly string[] All = { Folder, FolderWithFile, Fifo, Dangling, Socket, Device };

    /// <summary>Puts it at the path; false where the platform cannot make it.</summary>
    public static bool put(string path, string what)
    {
        switch (what)
        {
            case Folder:
                Directory.CreateDirectory(path);
                return true;
            case FolderWithFile:
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside"), "kept");
                return true;
            case Dangling:
                File.CreateSymbolicLink(path, path + ".nowhere");
                return true;
            case Socket:
                // made as a name alone: the runtime's own socket takes its name away when it closes
                return OperatingSystem.IsLinux() && mknod(path, 0xC000 | 0x1B6, 0) == 0;
            case Fifo:
                return OperatingSystem.IsLinux() && mkfifo(path, 0x1B6) == 0;
            default:
                // the null device's numbers: 1, 3
                return OperatingSystem.IsLinux() && mknod(path, 0x2000 | 0x1B6, (1UL << 8) | 3) == 0;
        }
    }

    /// <summary>What stands there reads as that kind still (a folder with what it held).</summary>
    public static bool stands(string path, string what) => what switch
    {
        Folder => Directory.Exists(path),
        FolderWithFile => File.Exists(Path.Combine(path, "inside")) && File.ReadAllText(Path.Combine(path, "inside")) == "kept",
        Dangling => new FileInfo(path).LinkTarget != null,
        _ => File.Exists(path),
    };

    [DllImport("libc", SetLastError = true)] static extern int mkfifo(string path, uint mode);
    [DllImport("libc", SetLastError = true)] static extern int mknod(string path, uint mode, ulong dev);
}
