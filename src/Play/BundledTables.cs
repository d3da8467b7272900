using Engine;
using Game;

namespace Play;

/// <summary>
/// The configuration tables of the bundled content, read before a run from the packed bundles as the
/// game reads them, derived rows included: what the options and a script name (a line, an item, a
/// tutorial step) is checked against before the run starts.
/// </summary>
public static class BundledTables
{
    /// <summary>The tables, or null when the packed configuration cannot be read (the run then says what
    /// is wrong with its content itself).</summary>
    public static db.AllDbType? read(string streamingAssets)
    {
        var text = configuration(streamingAssets);
        return text == null ? null : CfgLoader.parseWithDerived(text);
    }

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
                if (e.path == CfgLoader.CFG_PATH)
                    return System.Text.Encoding.UTF8.GetString(bytes, payload + e.offset, e.length).TrimStart('\uFEFF');
        }
        return null;
    }
}
