using System.Reflection;
using System.Runtime.InteropServices;
using Xunit;
using Xunit.Sdk;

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

    /// <summary>A link that leads to a FIFO beside it (PATH.fifo), kept out of <see cref="All"/>: a link is what
    /// stands at the name.</summary>
    public const string LinkToFifo = "a link to a FIFO";

    static readonly Dictionary<string, string?> s_cannot = new();

    /// <summary>Why that kind cannot be made here, null where it can (tried once, in a folder of its own).</summary>
    public static string? cannotMake(string what)
    {
        lock (s_cannot)
        {
            if (s_cannot.TryGetValue(what, out var why)) return why;
            var dir = Directory.CreateTempSubdirectory("kind-probe-").FullName;
            try { why = put(Path.Combine(dir, "k"), what) ? null : what + " cannot be made here"; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { why = what + " cannot be made here: " + e.Message; }
            finally { Directory.Delete(dir, true); }
            s_cannot[what] = why;
            return why;
        }
    }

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
            case LinkToFifo:
                if (!put(path + ".fifo", Fifo)) return false;
                File.CreateSymbolicLink(path, path + ".fifo");
                return true;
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
        // looked at without opening it: a FIFO is never waited on
        Fifo => Engine.DurableFile.kindOf(path) == Engine.DurableFile.Entry.Fifo,
        Socket => Engine.DurableFile.kindOf(path) == Engine.DurableFile.Entry.Socket,
        Device => Engine.DurableFile.kindOf(path) == Engine.DurableFile.Entry.Device,
        LinkToFifo => Engine.DurableFile.kindOf(path) == Engine.DurableFile.Entry.Link && stands(path + ".fifo", Fifo),
        _ => File.Exists(path),
    };

    [DllImport("libc", SetLastError = true)] static extern int mkfifo(string path, uint mode);
    [DllImport("libc", SetLastError = true)] static extern int mknod(string path, uint mode, ulong dev);
}

/// <summary>The rows of a theory from a member that takes the kind, as <see cref="MemberDataAttribute"/> gives
/// them, skipped with the reason where this platform cannot make that kind (<see cref="FileKinds.cannotMake"/>).</summary>
[DataDiscoverer("Xunit.Sdk.MemberDataDiscoverer", "xunit.core")]
public sealed class KindDataAttribute : MemberDataAttributeBase
{
    public KindDataAttribute(string memberName, string kind) : base(memberName, new object[] { kind })
    {
        Skip = FileKinds.cannotMake(kind);
    }

    protected override object[] ConvertDataItem(MethodInfo testMethod, object item) =>
        item as object[] ?? throw new ArgumentException("a row of " + MemberName + " is no array of values");
}
