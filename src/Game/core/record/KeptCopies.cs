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

    /// <summary>Lists the new copy; the oldest beyond <see cref="MAX"/> leave the list and go to
    /// <paramref name="dropped"/> to be deleted. Gives the list's text to store.</summary>
    public static string add(List<string> kept, string name, Action<string> dropped)
    {
        kept.Add(name);
        while (kept.Count > MAX)
        {
            var oldest = kept[0];
            kept.RemoveAt(0);
            dropped(oldest);
        }
        return string.Join(";", kept);
    }

    /// <summary>
    /// Keeps a copy under "<paramref name="prefix"/>&lt;the local time&gt;" (a number added where the name is
    /// listed or taken in the folder), in the list of the copies whose names start with
    /// <paramref name="listed"/>: <paramref name="keepUnder"/> keeps it under the name it is given,
    /// false when there was nothing to keep; a throw is its failure, passed on with nothing listed. The copy
    /// is listed, and the oldest beyond <see cref="MAX"/> are deleted, each told to <paramref name="dropped"/>
    /// once it has gone. Gives the name kept under, null when nothing was kept.
    /// </summary>
    public static string? keep(Folder folder, string listed, string prefix, string listName, Func<string, bool> keepUnder, Action<string>? dropped = null)
    {
        var kept = parse(folder.readList(listName), listed);
        kept.Remove(listName);
        var name = freeName(prefix + stamp(Time.localTicks), n => kept.Contains(n) || folder.taken(n));
        if (!keepUnder(name)) return null;
        var list = add(kept, name, oldest =>
        {
            if (folder.delete(oldest)) dropped?.Invoke(oldest);
        });
        folder.writeList(listName, list);
        return name;
    }
}
