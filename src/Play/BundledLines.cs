using System.Text.Json;
using Engine;

namespace Play;

/// <summary>
/// The production lines of the bundled content, read before a run from the packed configuration: the
/// lines of the building table's rows that stand on a step of a line, the buildings --staffed-line buys.
/// </summary>
public static class BundledLines
{
    /// <summary>The lines in order, or null when the packed configuration cannot be read (the run then
    /// says what is wrong with its content itself).</summary>
    public static IReadOnlyList<int>? read(string streamingAssets)
    {
        var text = configuration(streamingAssets);
        if (text == null) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("building_db", out var rows) || rows.ValueKind != JsonValueKind.Object) return null;
            var lines = new SortedSet<int>();
            foreach (var row in rows.EnumerateObject())
                if (number(row.Value, "lineNo") is >= 1 and var line && number(row.Value, "stepNo") >= 1) lines.Add(line);
            return lines.Count == 0 ? null : lines.ToList();
        }
        catch (JsonException) { return null; }
    }

    /// <summary>"1 or 2", "1, 2 or 3".</summary>
    public static string told(IReadOnlyList<int> lines) =>
        lines.Count == 1 ? lines[0].ToString(System.Globalization.CultureInfo.InvariantCulture)
        : string.Join(", ", lines.Take(lines.Count - 1)) + " or " + lines[^1];

    static int number(JsonElement row, string name) =>
        row.ValueKind == JsonValueKind.Object && row.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : 0;

    // the content is small (under a megabyte): the bundle that holds the configuration is found by its entry
    static string? configuration(string streamingAssets)
    {
        string[] files;
        try { files = Directory.GetFiles(streamingAssets); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        foreach (var file in files)
        {
            byte[] bytes;
            try { bytes = File.ReadAllBytes(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            if (!BundleFile.tryRead(bytes, out _, out var entries, out int payload)) continue;
            foreach (var e in entries)
                if (e.path == Game.CfgLoader.CFG_PATH)
                    return System.Text.Encoding.UTF8.GetString(bytes, payload + e.offset, e.length).TrimStart('\uFEFF');
        }
        return null;
    }
}
