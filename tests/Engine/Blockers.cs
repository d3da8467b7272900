using Xunit;

namespace Tests.EngineLayer;

/// <summary>What may stand in a file's way, of the two kits: what is no file and can be moved (a folder,
/// empty or holding a file, a link that leads nowhere; <see cref="FileKinds"/>), or a file the system will
/// not let go of, holding "held" (<see cref="HeldFiles"/>), whose rows are skipped with the reason where no
/// file can be held (<see cref="HeldDataAttribute"/>).</summary>
static class Blockers
{
    public static readonly string[] Movable = { FileKinds.Folder, FileKinds.FolderWithFile, FileKinds.Dangling };

    /// <summary>It is a file the system will not let go of.</summary>
    public static bool held(string what) => what is HeldFiles.Immutable or HeldFiles.AppendOnly;

    /// <summary>Puts it at the path.</summary>
    public static void put(string path, string what)
    {
        if (held(what)) HeldFiles.put(path, what);
        else Assert.True(FileKinds.put(path, what), what + " cannot be made here");
    }

    /// <summary>It stands at the path as it was put there (a folder with what it held).</summary>
    public static bool stands(string path, string what) =>
        held(what) ? File.Exists(path) && File.ReadAllText(path) == "held" : FileKinds.stands(path, what);
}
