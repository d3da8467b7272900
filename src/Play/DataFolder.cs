using System.Text;

namespace Play;

/// <summary>
/// The folders a run writes into, checked and made before the run starts by one rule: the data folder
/// (--data), the folders of --screenshot FILE and --timeline FILE.csv, and --screenshots DIR are each
/// made when missing, with every folder above them, wherever they lie; one that cannot be made or
/// takes no file refuses the run with one line saying why, and a refused run leaves none of them behind.
/// </summary>
public static class DataFolder
{
    /// <summary>The longest name of one folder most file systems take, in bytes.</summary>
    public const int MaxNameBytes = 255;

    /// <summary>The folder when not given: "prod615" in the user's local application data.</summary>
    public static string defaultPath => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "prod615");

    /// <summary>A place a run writes into, as an option names it: a folder, or a file whose folder it is.</summary>
    public readonly record struct Place(string option, string given, bool isFile);

    /// <summary>Makes sure the data folder exists and takes files; on failure null and one line saying why.</summary>
    public static string? prepare(string path, out string? error)
    {
        error = prepare(new[] { new Place("--data", path, false) }, out var folders);
        return error == null ? folders[0] : null;
    }

    /// <summary>
    /// Checks every place, then makes the missing folders and makes sure each takes a file; null when all
    /// is well (<paramref name="folders"/> then holds each place's folder, in full), else the line that
    /// says what is wrong with the first place that fails, and every folder made here is removed again.
    /// </summary>
    public static string? prepare(IReadOnlyList<Place> places, out List<string> folders)
    {
        folders = new List<string>();
        // nothing is made before every place checks out
        foreach (var p in places)
        {
            var why = check(p, out var folder);
            if (why != null) return why;
            folders.Add(folder);
        }
        var made = new List<string>();
        for (int i = 0; i < places.Count; i++)
        {
            var why = make(places[i], folders[i], made) ?? writable(places[i], folders[i]);
            if (why == null) continue;
            unmake(made);
            return why;
        }
        return null;
    }

    /// <summary>The words a line about a place starts with: the option and what it was given, and for a
    /// file the folder the line is about.</summary>
    static string subject(Place p, string folder) =>
        p.isFile ? $"{p.option} '{shorten(p.given)}': its folder '{shorten(folder)}'" : $"{p.option} '{shorten(p.given)}'";

    static string? check(Place p, out string folder)
    {
        folder = "";
        try
        {
            var full = Path.GetFullPath(p.given);
            folder = p.isFile ? Path.GetDirectoryName(full) ?? full : full;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or System.Security.SecurityException)
        {
            return $"{p.option} '{shorten(p.given)}' is not a usable {(p.isFile ? "file" : "folder")} name ({e.Message})";
        }
        // a FIFO, a device or a socket at a file's name would be waited on or written through, and one at a
        // folder's name takes no file
        if (p.isFile && notWanted(p.given, folder: false) is { } file) return $"{p.option} '{shorten(p.given)}' {file}";
        if (notWanted(folder, folder: true) is { } notFolder) return $"{subject(p, folder)} {notFolder}";
        for (var dir = Path.GetDirectoryName(folder); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            if (Directory.Exists(dir)) break;
            if (File.Exists(dir)) return $"{subject(p, folder)} lies below '{shorten(dir)}', which is {Engine.DurableFile.describe(Engine.DurableFile.kindThrough(dir, out _))}";
        }
        foreach (var part in folder.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar))
            if (Encoding.UTF8.GetByteCount(part) > MaxNameBytes)
                return $"{subject(p, folder)} has a name longer than {MaxNameBytes} bytes, more than the file system takes";
        return null;
    }

    // what cannot be looked at is told by the making or the probe that follows
    static string? notWanted(string path, bool folder)
    {
        try { return Engine.DurableFile.notWanted(path, folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Makes the folder and those missing above it, each added to <paramref name="made"/>; on failure the line why.</summary>
    static string? make(Place p, string folder, List<string> made)
    {
        var missing = new List<string>();
        for (var dir = folder; !string.IsNullOrEmpty(dir) && !Directory.Exists(dir); dir = Path.GetDirectoryName(dir)) missing.Add(dir);
        // a first save must not vanish with its folder at a power cut
        try { Engine.DurableFile.makeFolder(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"{subject(p, folder)} cannot be created ({e.Message})";
        }
        finally
        {
            foreach (var dir in missing)
                if (Directory.Exists(dir)) made.Add(dir);
        }
        return null;
    }

    // a folder that takes no file would play to the end and save nothing
    static string? writable(Place p, string folder) =>
        unwritable(folder) is { } why ? $"{subject(p, folder)} cannot be written ({why})" : null;

    /// <summary>Removes the folders made for a refused run, the deepest first, each only while it is empty.</summary>
    static void unmake(List<string> made)
    {
        foreach (var dir in made.OrderByDescending(static d => d.Length))
        {
            try
            {
                if (Directory.Exists(dir) && !Directory.EnumerateFileSystemEntries(dir).Any()) Directory.Delete(dir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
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

    static string shorten(string s) => s.Length <= 80 ? s : s[..40] + "…" + s[^20..];
}
