using System.Text;

namespace Play;

/// <summary>Checks and creates the persistent data folder before a run starts.</summary>
public static class DataFolder
{
    /// <summary>The longest name of one folder most file systems take, in bytes.</summary>
    public const int MaxNameBytes = 255;

    /// <summary>The folder when not given: "prod615" in the user's local application data.</summary>
    public static string defaultPath => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "prod615");

    /// <summary>Makes sure the folder exists and is a folder; on failure null and one line saying why.</summary>
    public static string? prepare(string path, out string? error)
    {
        error = null;
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or System.Security.SecurityException)
        {
            error = $"--data '{path}' is not a usable folder name ({e.Message})";
            return null;
        }
        if (File.Exists(full)) { error = $"--data '{path}' is a file, not a folder"; return null; }
        for (var dir = Path.GetDirectoryName(full); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(dir)) { error = $"--data '{path}' lies below '{dir}', which is a file"; return null; }
            if (Directory.Exists(dir)) break;
        }
        foreach (var part in full.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar))
        {
            if (Encoding.UTF8.GetByteCount(part) <= MaxNameBytes) continue;
            error = $"--data '{shorten(path)}' has a name longer than {MaxNameBytes} bytes, more than the file system takes";
            return null;
        }
        // a first save must not vanish with its folder at a power cut
        try { Engine.DurableFile.makeFolder(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"--data '{shorten(path)}' cannot be created ({e.Message})";
            return null;
        }
        return full;
    }

    static string shorten(string s) => s.Length <= 80 ? s : s[..40] + "…" + s[^20..];
}
