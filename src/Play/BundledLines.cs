using Engine;
using Game;

namespace Play;

/// <summary>
/// The production lines of the bundled content, read before a run from the packed configuration as the
/// game reads it: the lines of the building table's rows that stand on a step of a line, the buildings
/// --staffed-line buys.
/// </summary>
public static class BundledLines
{
    /// <summary>The lines in order, or null when the packed configuration cannot be read (the run then
    /// says what is wrong with its content itself).</summary>
    public static IReadOnlyList<int>? read(string streamingAssets)
    {
        if (BundledTables.read(streamingAssets) is not { } tables) return null;
        var lines = new SortedSet<int>();
        foreach (var row in tables.building_db.Values)
            if (onLine(row)) lines.Add(row.lineNo);
        return lines.Count == 0 ? null : lines.ToList();
    }

    /// <summary>Whether a building stands on a step of a line (a forest, on none, does not).</summary>
    public static bool onLine(db_d.building_db row) => row.lineNo >= 1 && row.stepNo >= 1;

    /// <summary>The lines as a sentence names them: "1 or 2", "1, 2 or 3".</summary>
    public static string inWords(IReadOnlyList<int> lines) =>
        lines.Count == 1 ? lines[0].ToString(System.Globalization.CultureInfo.InvariantCulture)
        : string.Join(", ", lines.Take(lines.Count - 1)) + " or " + lines[^1];
}
