using ContentBuild;
using Engine;
using Game;
using Xunit;

namespace Tests.Assets;

/// <summary>A content folder of the test's own, packed into a StreamingAssets folder the engine reads.</summary>
public sealed class ContentFixture : IDisposable
{
    readonly string _root;

    public ContentFixture()
    {
        _root = Path.Combine(Path.GetTempPath(), "content-test-" + Guid.NewGuid().ToString("N"));
        contentDir = Path.Combine(_root, "content");
        outDir = Path.Combine(_root, "StreamingAssets");
        Directory.CreateDirectory(contentDir);
    }

    public string contentDir { get; }
    public string outDir { get; }
    public BuildResult? result { get; private set; }

    public ContentFixture file(string key, string text) => file(key, System.Text.Encoding.UTF8.GetBytes(text));

    public ContentFixture file(string key, byte[] bytes)
    {
        var p = Path.Combine(contentDir, key);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
        return this;
    }

    public ContentFixture perFile(string directory) => file(directory + "/" + Builder.PerFileMarker, "");

    /// <summary>Packs the folder; runs started with <see cref="options"/> read it.</summary>
    public BuildResult build()
    {
        result = Builder.build(contentDir, outDir);
        Assert.True(result.ok, string.Join("\n", result.errors));
        return result;
    }

    /// <summary>A run whose streaming assets are this packed folder.</summary>
    public RunOptions options => TestWorld.options() with { streamingAssetsPath = outDir };

    /// <summary>A fresh engine run on this content.</summary>
    public void fresh() => TestWorld.start(options);

    public string fullName(string bundleKey) => result!.bundles[bundleKey];

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}

public static class AssetWorld
{
    /// <summary>The content the build packed next to the test assembly.</summary>
    public static string builtContentDir => Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>A fresh engine on the content (the built content when none) with the boot object holding the
    /// asset-bundle manager, manifest loaded.</summary>
    public static GameObject boot(ContentFixture? content = null, bool waitForManifest = true)
    {
        if (content != null) content.fresh(); else TestWorld.fresh();
        var start = new RigBoot(new[] { "manifest" }).start("manifest");
        if (waitForManifest) until(() => start.result == true);
        return start.boot;
    }

    /// <summary>Steps frames until the condition holds; fails after a bound.</summary>
    public static int until(Func<bool> cond, int maxFrames = 200)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (cond()) return i;
            Runtime.step();
        }
        Assert.Fail("condition not met in " + maxFrames + " frames");
        return maxFrames;
    }

    public const string Empty = "{\"name\":\"x\"}";
}
