/*
 * Packs small content trees with Builder and reads the result back through BundleFile,
 * AssetBundleManifest or the engine. ContentFixture supplies the source folder; a build goes
 * either to memory, where bytes and names are compared, or to outDir, where files written and
 * removed are counted. The build result maps a plain key such as assets_game_res_mat to the full
 * bundle name, which ends in a 32-character hash, so comparing names also compares hashes. Only
 * the resources test starts an engine world, because it reads the copied files back by name.
 */
using ContentBuild;
using Engine;
using Xunit;

namespace Tests.Assets;

public class ContentBuildTests
{
    static ContentFixture sample()
    {
        // The references form a chain: stage01 instances qian, and qian's field m points at
        // coin.mat, while the cfg file stands apart. Files are bundled by folder, but perFile
        // gives the stage folder one bundle per file, hence the key
        // assets_game_res_stage_stage01_prefab. The counts and dependency checks below rest on the
        // four bundles this makes.
        var c = new ContentFixture();
        c.file("Assets/Game/res/prefab/qian.prefab", "{\"name\":\"qian\",\"components\":[{\"type\":\"X\",\"fields\":{\"m\":{\"$asset\":\"Assets/Game/res/mat/coin.mat\"}}}]}")
         .file("Assets/Game/res/mat/coin.mat", "{\"floats\":{\"_Angle\":1}}")
         .file("Assets/Game/res/stage/stage01.prefab", "{\"name\":\"stage01\",\"children\":[{\"instance\":\"Assets/Game/res/prefab/qian.prefab\"}]}")
         .file("Assets/Game/cfg/allCfgDb.json", "{}")
         .perFile("Assets/Game/res/stage");
        return c;
    }

    [Fact]
    public void the_same_content_gives_the_same_files_and_a_change_gives_its_bundle_a_new_hash()
    {
        using var c = sample();
        var first = Builder.buildInMemory(c.contentDir, out var r1);
        var again = Builder.buildInMemory(c.contentDir, out var r2);
        Assert.True(r1.ok);
        Assert.Equal(first.Keys, again.Keys);
        foreach (var k in first.Keys) Assert.Equal(first[k], again[k]);

        c.file("Assets/Game/res/mat/coin.mat", "{\"floats\":{\"_Angle\":2}}");
        Builder.buildInMemory(c.contentDir, out var r3);
        // Only the bundle holding coin.mat gets a new name. The prefab bundle that refers to it
        // keeps its own, so a hash follows a bundle's own content and not that of its
        // dependencies.
        Assert.NotEqual(r1.bundles["assets_game_res_mat"], r3.bundles["assets_game_res_mat"]);
        foreach (var key in new[] { "assets_game_res_prefab", "assets_game_cfg", "assets_game_res_stage_stage01_prefab" })
            Assert.Equal(r1.bundles[key], r3.bundles[key]);
    }

    [Fact]
    public void the_manifest_lists_every_bundle_with_its_dependencies_by_full_name()
    {
        using var c = sample();
        var files = Builder.buildInMemory(c.contentDir, out var r);
        // The manifest is itself wrapped as a bundle with one entry. The entry's offset counts
        // from start, so the two are added to find its bytes.
        Assert.True(BundleFile.tryRead(files["StreamingAssets"], out var name, out var entries, out var start));
        Assert.Equal("StreamingAssets", name);
        var entry = Assert.Single(entries);
        var manifest = AssetBundleManifest.parse("AssetBundleManifest", files["StreamingAssets"].AsSpan(start + entry.offset, entry.length).ToArray());
        Assert.Equal(r.bundles.Values.OrderBy(x => x, StringComparer.Ordinal), manifest.getAllAssetBundles());
        var stage = r.bundles["assets_game_res_stage_stage01_prefab"];
        Assert.Equal(new[] { r.bundles["assets_game_res_prefab"] }, manifest.getDirectDependencies(stage));
        // The order is part of the check: the direct dependency comes first, then what that one
        // needs in turn.
        Assert.Equal(new[] { r.bundles["assets_game_res_prefab"], r.bundles["assets_game_res_mat"] }, manifest.getAllDependencies(stage));
        Assert.Equal(r.bundles["assets_game_res_mat"][^32..], manifest.getAssetBundleHash(r.bundles["assets_game_res_mat"]));
    }

    [Fact]
    public void a_build_into_a_folder_rewrites_only_what_changed_and_removes_stale_bundles()
    {
        using var c = sample();
        var r1 = Builder.build(c.contentDir, c.outDir);
        // Four bundles and the manifest make five files. The second build writes none, so an
        // unchanged manifest is left alone too.
        Assert.Equal(r1.bundles.Count + 1, r1.filesWritten);
        var r2 = Builder.build(c.contentDir, c.outDir);
        Assert.Equal(0, r2.filesWritten);
        Assert.Equal(0, r2.filesRemoved);

        // Nothing refers to this file, so its removal leaves the other bundles as they were.
        // Deleting coin.mat instead would leave qian with a dangling reference and fail the build.
        File.Delete(Path.Combine(c.contentDir, "Assets/Game/cfg/allCfgDb.json"));
        var r3 = Builder.build(c.contentDir, c.outDir);
        Assert.Equal(1, r3.filesWritten); // the manifest
        Assert.Equal(1, r3.filesRemoved);
        Assert.False(File.Exists(Path.Combine(c.outDir, r1.bundles["assets_game_cfg"])));
    }

    [Fact]
    public void a_reference_to_an_asset_outside_the_content_fails_the_build()
    {
        using var c = new ContentFixture();
        c.file("Assets/Game/res/prefab/a.prefab", "{\"name\":\"a\",\"children\":[{\"instance\":\"Assets/Game/res/prefab/missing.prefab\"}]}");
        // A dangling reference comes back in the result's errors and is not thrown, so callers
        // have to look at ok.
        var r = Builder.build(c.contentDir, c.outDir);
        Assert.False(r.ok);
        Assert.Contains(r.errors, e => e.Contains("missing.prefab", StringComparison.Ordinal));
    }

    [Fact]
    public void damaged_bundle_bytes_are_no_valid_bundle()
    {
        var bytes = BundleFile.write("b", new[] { new KeyValuePair<string, byte[]>("Assets/x.txt", "hi"u8.ToArray()) });
        Assert.True(BundleFile.tryRead(bytes, out _, out _, out _));
        Assert.False(BundleFile.tryRead(bytes.AsSpan(0, bytes.Length - 1).ToArray(), out _, out _, out _));
        var spoiled = (byte[])bytes.Clone();
        // XOR with 0xFF changes the byte whatever its value; the clone keeps the valid bytes
        // intact.
        spoiled[0] ^= 0xFF;
        Assert.False(BundleFile.tryRead(spoiled, out _, out _, out _));
        Assert.Null(AssetBundle.loadFromMemory(spoiled));
    }

    [Fact]
    public void the_resources_folder_is_copied_not_packed_and_read_by_name()
    {
        using var c = new ContentFixture();
        c.file("Resources/build_info.json", "{\"buildResTime\":\"t\"}").file("Assets/Game/res/prefab/a.prefab", "{}")
         .file("Fonts/OFL.txt", "licence").file("Device/channel_profile.json", "{}").file("Play/first-run.input", "wait 1");
        var r = c.build();
        // channel profiles and input scripts are read as plain files by the host and the tests
        Assert.DoesNotContain(r.bundles.Keys, k => k.StartsWith("device", StringComparison.Ordinal) || k.StartsWith("play", StringComparison.Ordinal));
        // Asset keys keep the path with its case, while bundle keys are lower case with
        // underscores, so the prefixes tested here differ in form.
        Assert.DoesNotContain(r.assets.Keys, k => k.StartsWith("Resources/", StringComparison.Ordinal));
        // the pictures' fonts travel with the screen layer, not in bundles
        Assert.DoesNotContain(r.assets.Keys, k => k.StartsWith("Fonts/", StringComparison.Ordinal));
        Assert.DoesNotContain(r.bundles.Keys, k => k.StartsWith("fonts", StringComparison.Ordinal));
        var data = Path.Combine(Path.GetDirectoryName(c.outDir)!, "data");
        // The engine looks for resources in the Resources folder under dataPath, so the copy must
        // be in place before the lookups. They give the name without its extension.
        Builder.copyResources(c.contentDir, Path.Combine(data, "Resources"));
        TestWorld.start(TestWorld.options() with { dataPath = data });
        Assert.Contains("buildResTime", Engine.Resources.loadText("build_info")!.text);
        Assert.Null(Engine.Resources.loadText("../build_info"));
        Assert.Null(Engine.Resources.loadText("nothing"));
    }
}
