namespace Engine;

/// <summary>The rules for file names: the one every file the game makes keeps to, and the one for a name
/// that a script or a tool gives on top of it.</summary>
public static class FileNames
{
    /// <summary>A name that stays in its folder: not empty, not "." or "..", no separator, drive or control
    /// character, nothing the file system refuses in a name.</summary>
    public static bool isPlainFileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name == "." || name == "..") return false;
        if (Path.IsPathRooted(name)) return false;
        foreach (var ch in name)
            if (ch == '/' || ch == '\\' || ch == ':' || char.IsControl(ch)) return false;
        return name.IndexOfAny(s_invalidNameChars) < 0;
    }

    // the runtime hands out a new copy on each call
    static readonly char[] s_invalidNameChars = Path.GetInvalidFileNameChars();

    /// <summary>A name given for a new file (a picture a script's step or a tool names): a plain file name
    /// that is not blank, since a name of only spaces reads as none. A file the game itself names (a saved
    /// record, a key of the SDK library's storage) keeps the plain rule alone.</summary>
    public static bool isGivenName(string? name) => !string.IsNullOrWhiteSpace(name) && isPlainFileName(name);
}
