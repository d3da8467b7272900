namespace Tests;

/// <summary>Whole folders for tests: copied, and read as their files' bytes.</summary>
internal static class Folders
{
    /// <summary>Copies every file below a folder to the same place below another, making its folders (a file
    /// already there is replaced).</summary>
    public static void copy(string from, string to)
    {
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var t = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(t)!);
            File.Copy(f, t, true);
        }
    }

    /// <summary>Every file below a folder, by its path from the folder, with its bytes.</summary>
    public static Dictionary<string, byte[]> files(string root) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(root, f), File.ReadAllBytes, StringComparer.Ordinal);
}
