namespace ContentBuild;

public static class Program
{
    /// <summary>ContentBuild CONTENT_DIR OUT_DIR [RESOURCES_DIR]: packs the content folder into bundle
    /// files, and copies its Resources folder when a place for it is given, with the build stamp.</summary>
    public static int Main(string[] args)
    {
        if (args.Length is not (2 or 3))
        {
            Console.Error.WriteLine("usage: ContentBuild CONTENT_DIR OUT_DIR [RESOURCES_DIR]");
            return 2;
        }
        if (args.Length == 3) Builder.copyResources(args[0], args[2]);
        var r = Builder.build(args[0], args[1]);
        foreach (var w in r.warnings) Console.WriteLine("warning: " + w);
        foreach (var e in r.errors) Console.Error.WriteLine("error: " + e);
        if (!r.ok) return 1;
        if (args.Length == 3) Builder.writeBuildInfo(args[2], DateTime.Now, r.filesWritten + r.filesRemoved > 0);
        Console.WriteLine($"content: {r.bundles.Count} bundles, {r.assets.Count} assets, {r.filesWritten} written, {r.filesRemoved} removed");
        return 0;
    }
}
