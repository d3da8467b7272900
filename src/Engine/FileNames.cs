namespace Engine;

/// <summary>The rule for a file name that a script or a tool gives, on top of the one every file the
/// game makes keeps to (<see cref="DurableFile.isPlainFileName"/>).</summary>
public static class FileNames
{
    /// <summary>A name given for a new file (a picture a script's step or a tool names): a plain file name
    /// that is not blank, since a name of only spaces reads as none. A file the game itself names (a saved
    /// record, a key of the SDK library's storage) keeps the plain rule alone.</summary>
    public static bool isGivenName(string? name) => !string.IsNullOrWhiteSpace(name) && DurableFile.isPlainFileName(name);
}
