using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// Copies kept of files that could not be used, listed oldest first in a side file as their names joined
/// by ";". At most <see cref="MAX"/> are kept, so that a file damaged at every start does not fill the
/// storage: a new copy deletes the oldest. The one rotation of the saved record's copies and of the
/// transport's unreadable files: named by the local clock, each under a name nothing stands at, neither
/// in the list nor in the folder.
/// </summary>
public static class KeptCopies
{
    public const int MAX = 3;

    /// <summary>The folder the copies lie in, as the one who keeps them reaches it.</summary>
    public interface Folder
    {
        /// <summary>Anything stands at the name.</summary>
        bool taken(string name);
        /// <summary>The list's text, null when there is none.</summary>
        string? readList(string listName);
        /// <summary>Stores the list; a failure is told by the folder and costs only the list.</summary>
        void writeList(string listName, string text);
        /// <summary>Deletes a copy that leaves the list; false when it failed, which the folder tells.</summary>
        bool delete(string name);
    }

    /// <summary>The listed names that start with the prefix and stay in the folder, each once, in their order.</summary>
    public static List<string> parse(string? listText, string prefix)
    {
        var kept = new List<string>();
        foreach (var n in (listText ?? "").Split(';'))
            if (n.StartsWith(prefix, StringComparison.Ordinal) && SaveFolder.isName(n) && !kept.Contains(n)) kept.Add(n);
        return kept;
    }

    /// <summary>A time as it goes into a copy's name, one a person reads ("2026-01-05_10-06-00.123"; a name
    /// takes no ":"). A time out of the calendar's range is named by its bound.</summary>
    public static string stamp(long ticks)
    {
        var at = new DateTime(Math.Clamp(ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks));
        return at.ToString("yyyy-MM-dd_HH-mm-ss.fff", CultureInfo.InvariantCulture);
    }

    /// <summary>The stamp, or the stamp with "-2", "-3"... when it is taken (a clock set back may give a time already used).</summary>
    public static string freeName(string stamp, Predicate<string> taken)
    {
        var name = stamp;
        for (int n = 2; taken(name); n++) name = stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        return name;
    }

    /// <summary>
    /// Keeps a copy under "<paramref name="prefix"/>&lt;the local time&gt;" (a number added where the name is
    /// listed or taken in the folder), in the list of the copies whose names start with
    /// <paramref name="listed"/>, so that no kept name escapes the rotation: the list is written naming the
    /// new copy beside those it holds, then <paramref name="keepUnder"/> keeps the copy under that name
    /// (false when there was nothing to keep; a throw is its failure, passed on), then the oldest beyond
    /// <see cref="MAX"/> are deleted, each told to <paramref name="dropped"/> once it has gone, and the
    /// list is written again. A stop at any step leaves every kept copy listed: a listed name with nothing
    /// at it is dropped by the next rotation. Where the list cannot be written no copy is made (an
    /// <see cref="IOException"/>). Gives the name kept under, null when nothing was kept.
    /// </summary>
    public static string? keep(Folder folder, string listed, string prefix, string listName, Func<string, bool> keepUnder, Action<string>? dropped = null)
    {
        var kept = inFolder(folder, parse(folder.readList(listName), listed), listName);
        var name = freeName(prefix + stamp(Time.localTicks), n => kept.Contains(n) || folder.taken(n));
        kept.Add(name);
        folder.writeList(listName, string.Join(";", kept));
        if (!parse(folder.readList(listName), listed).Contains(name))
            throw new IOException("the list of kept copies " + listName + " cannot be written, and a copy it does not name would never be deleted");
        if (!keepUnder(name)) return null;
        rotate(folder, kept, listName, dropped);
        return name;
    }

    /// <summary>The rotation alone, where nothing new is kept (a file kept already): the listed names with
    /// nothing at them are dropped, and the oldest beyond <see cref="MAX"/> deleted, as <see cref="keep"/>
    /// does after a stop that came before it was done.</summary>
    public static void trim(Folder folder, string listed, string listName, Action<string>? dropped = null)
    {
        var all = parse(folder.readList(listName), listed);
        var kept = inFolder(folder, all, listName);
        if (kept.Count > MAX) rotate(folder, kept, listName, dropped);
        else if (kept.Count != all.Count) folder.writeList(listName, string.Join(";", kept));
    }

    // the listed names that something stands at, but the list itself
    static List<string> inFolder(Folder folder, List<string> all, string listName) =>
        all.FindAll(n => n != listName && folder.taken(n));

    // The oldest beyond MAX are deleted and the list written again; one that cannot be deleted stays
    // listed, to go at a later rotation.
    static void rotate(Folder folder, List<string> kept, string listName, Action<string>? dropped)
    {
        if (kept.Count <= MAX) return;
        var oldest = kept.GetRange(0, kept.Count - MAX);
        foreach (var n in oldest)
        {
            if (!folder.delete(n)) continue;
            kept.Remove(n);
            dropped?.Invoke(n);
        }
        folder.writeList(listName, string.Join(";", kept));
    }
}
