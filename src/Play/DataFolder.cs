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
        // a folder that takes no file would play to the end and save nothing
        var why = unwritable(full);
        if (why != null)
        {
            error = $"--data '{shorten(path)}' cannot be written ({why})";
            return null;
        }
        return full;
    }

    /// <summary>Why a folder takes no new file, or null: a probe file is made and removed, since the
    /// permission bits do not tell (the system's administrator writes where they forbid it, and a
    /// read-only file system forbids what they allow).</summary>
    public static string? unwritable(string dir)
    {
        var probe = Path.Combine(dir, $".write-probe-{Environment.ProcessId}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>Whether a folder is the data folder or lies below it, so that the run can make it with the
    /// data folder (a picture or a timeline given a place in a data folder not made yet).</summary>
    public static bool holds(string? dataPath, string folder)
    {
        string data, full;
        try
        {
            data = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataPath ?? defaultPath));
            full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or System.Security.SecurityException)
        {
            return false;
        }
        return full == data || full.StartsWith(data + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    /// <summary>Once the data folder is there: makes the missing folders of these files that lie in it; on
    /// failure one line saying why, else null.</summary>
    public static string? makeFoldersOf(string dataPath, params string?[] files)
    {
        foreach (var file in files)
        {
            if (file == null) continue;
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (dir == null || Directory.Exists(dir) || !holds(dataPath, dir)) continue;
            try { Directory.CreateDirectory(dir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return $"cannot make the folder '{dir}' for '{file}' in the data folder ({e.Message})";
            }
        }
        return null;
    }

    static string shorten(string s) => s.Length <= 80 ? s : s[..40] + "…" + s[^20..];
}
