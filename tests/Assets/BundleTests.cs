/*
 * Checks the asset-bundle path from packing to release: names, the manifest, dependencies,
 * reference counts, failures and unloading. Most tests write a few files into a ContentFixture,
 * build it, start an engine run on the result and load through ResLoader or AssetBundleManager.
 * Results arrive while frames are stepped, so until or TestWorld.frames runs between a request and
 * its outcome. Order matters: fullName needs a finished build, and a fault must be injected before
 * the load that is meant to hit it.
 */
using Engine;
using Game;
using Xunit;
using static Tests.Assets.AssetWorld;

namespace Tests.Assets;

public class BundleTests
{
    /// <summary>
    /// The directory part is lower case with slashes and spaces as underscores. Where files are
    /// named singly, the file name follows with its dots as underscores: My.File.prefab in Res
    /// Extra ends in res_extra_My_File_prefab.
    /// </summary>
    [Theory]
    [InlineData("Assets/Game/res/prefab/qian.prefab", "assets_game_res_prefab")]
    [InlineData("Assets/Game/res/prefab/guide/GuideArrow.prefab", "assets_game_res_prefab_guide")]
    [InlineData("Assets/Game/res/stage/stage01.prefab", "assets_game_res_stage_stage01_prefab")]
    // a directory without a bundle of its own: directory + file name, the file part keeping its case
    [InlineData("Assets/Game/fgui/load/load_fui.bytes", "assets_game_fgui_load_load_fui_bytes")]
    [InlineData("Assets/Game/Res Extra/My.File.prefab", "assets_game_res_extra_My_File_prefab")]
    public void bundle_names_of_keys_follow_the_manifest(string key, string bundle)
    {
        Application.streamingAssetsPath = builtContentDir;
        boot();
        Assert.Equal(bundle, ResLoader.getAssetBundleNameByKey(key));
    }

    /// <summary>
    /// Compares two derivations of one name, the map returned by the build and the rule ResLoader
    /// applies to a key; they have to agree for an asset to be found.
    /// </summary>
    [Fact]
    public void every_packed_asset_maps_to_its_bundle_as_the_loader_derives_it()
    {
        using var c = new ContentFixture();
        c.file("Assets/Game/res/prefab/qian.prefab", Empty)
         .file("Assets/Game/res/stage/stage01.prefab", Empty)
         .file("Assets/Game/res/stage/Stage.Two.prefab", Empty)
         .file("Assets/Art/effect/prefab/fx a.prefab", Empty)
         .perFile("Assets/Game/res/stage");
        var r = c.build();
        boot(c);
        // The build's names are lower case while the loader keeps the case of a file part, so
        // Stage.Two.prefab matches after lowering.
        foreach (var (key, bundle) in r.assets)
            Assert.Equal(bundle, ResLoader.getAssetBundleNameByKey(key).ToLowerInvariant());
        // The per-file marker gives each stage file its own bundle; the effect directory has no
        // marker, so the name of fx a.prefab does not show in its bundle.
        Assert.Contains("assets_game_res_stage_stage_two_prefab", r.bundles.Keys);
        Assert.Contains("assets_art_effect_prefab", r.bundles.Keys);
    }

    /// <summary>
    /// A full name is the bundle key, an underscore and 32 hex digits. A key the manifest does not
    /// hold comes back unchanged.
    /// </summary>
    [Fact]
    public void the_manifest_maps_keys_to_hashed_names_and_logs_in_order()
    {
        using var c = new ContentFixture();
        c.file("Assets/Game/res/prefab/qian.prefab", Empty);
        c.build();
        using var log = new LogRecorder();
        boot(c);
        var full = c.fullName("assets_game_res_prefab");
        Assert.Matches("^assets_game_res_prefab_[0-9a-f]{32}$", full);
        Assert.True(AssetBundleManager.IsAssetsBundleNameExists("assets_game_res_prefab"));
        Assert.Equal(full, AssetBundleManager.appendMd5ToBundle("assets_game_res_prefab"));
        Assert.Equal("assets_unknown", AssetBundleManager.appendMd5ToBundle("assets_unknown"));
        var msgs = log.messages.ToList();
        // IndexOf gives -1 for a missing message, so init >= 0 with set > init proves that both
        // are there and in order.
        int init = msgs.IndexOf("init AssetBundleManifestObject"), set = msgs.IndexOf("set AssetBundleManifestObject");
        Assert.True(init >= 0 && set > init);
    }

    /// <summary>
    /// Calls Initialize directly, because boot would already have waited for the manifest.
    /// </summary>
    [Fact]
    public void manifest_callback_comes_on_a_later_frame_never_inside_initialize()
    {
        using var c = new ContentFixture();
        c.file("Assets/Game/res/prefab/qian.prefab", Empty);
        c.build();
        c.fresh();
        bool loaded = false;
        new GameObject("Main").addComponent<AssetBundleManager>().Initialize("StreamingAssets", () => loaded = true);
        Assert.False(loaded);
        // until tests the condition before it steps and returns the steps taken, so 2 or more
        // means one frame was not enough.
        int frames = until(() => loaded);
        Assert.True(frames >= 2);
    }

    /// <summary>
    /// Makes a template whose fields a0, a1 and so on refer to the given asset keys; the build
    /// turns such references into bundle dependencies. Doubled braces in the interpolated strings
    /// come out as single literal ones.
    /// </summary>
    static string Template(string name, params string[] assetKeys)
    {
        var fields = string.Join(",", assetKeys.Select((k, i) => $"\"a{i}\":{{\"$asset\":\"{k}\"}}"));
        return $"{{\"name\":\"{name}\",\"components\":[{{\"type\":\"NoSuchType\",\"fields\":{{{fields}}}}}]}}";
    }

    /// <summary>
    /// hero refers to files in two other directories, so its bundle depends on two more. One
    /// request has to start all three downloads before any frame is stepped, and its callback has
    /// to wait for them.
    /// </summary>
    [Fact]
    public void an_asset_waits_for_its_bundle_and_both_dependencies_and_each_is_loaded_once()
    {
        using var c = new ContentFixture();
        c.file("Assets/Game/res/a/hero.prefab", Template("hero", "Assets/Game/res/b/skin.mat", "Assets/Game/res/c/tex.png"))
         .file("Assets/Game/res/b/skin.mat", "{\"floats\":{\"_Angle\":0.5}}")
         .file("Assets/Game/res/c/tex.png", "{\"width\":4,\"height\":2}");
        var r = c.build();
        Assert.Equal(new[] { "assets_game_res_b", "assets_game_res_c" }, r.dependencies["assets_game_res_a"]);
        boot(c);

        // called is kept apart from got, since a failed load also calls back, with null.
        ObjectTemplate? got = null; bool called = false;
        ResLoader.loadRes<ObjectTemplate>("Assets/Game/res/a/hero.prefab", t => { got = t; called = true; });
        var a = c.fullName("assets_game_res_a"); var b = c.fullName("assets_game_res_b"); var cc = c.fullName("assets_game_res_c");
        Assert.True(AssetBundleManager.IsAssetBundleLoading(a));
        Assert.True(AssetBundleManager.IsAssetBundleLoading(b));
        Assert.True(AssetBundleManager.IsAssetBundleLoading(cc));
        until(() => called);
        Assert.NotNull(got);
        foreach (var n in new[] { a, b, cc })
        {
            Assert.True(AssetBundleManager.IsAssetBundleDownloaded(n));
            // One load adds one reference to its own bundle and one to each dependency.
            Assert.Equal(1, AssetBundleManager.GetReferencedCount(n));
        }
        // the template's asset fields resolved into the dependencies
        Assert.NotNull(AssetBundle.findLoadedAsset("Assets/Game/res/b/skin.mat"));
        Assert.Equal(0, AssetBundleManager.InProgressOperationCount);
    }

    /// <summary>
    /// References count load requests, not downloads: they stand at 2 before the bundle has
    /// arrived, and its arrival does not change them.
    /// </summary>
    [Fact]
    public void two_assets_of_one_bundle_in_one_frame_start_one_download_and_count_two()
    {
        using var c = new ContentFixture();
        c.file("Assets/Game/res/prefab/qian.prefab", Empty).file("Assets/Game/res/prefab/roleShadow.prefab", Empty);
        c.build();
        boot(c);
        int done = 0;
        ResLoader.loadRes<ObjectTemplate>("Assets/Game/res/prefab/qian.prefab", _ => done++);
        ResLoader.loadRes<ObjectTemplate>("Assets/Game/res/prefab/roleShadow.prefab", _ => done++);
        var full = c.fullName("assets_game_res_prefab");
        Assert.Equal(2, AssetBundleManager.GetReferencedCount(full));
        until(() => done == 2);
        Assert.Equal(2, AssetBundleManager.GetReferencedCount(full));
    }

    /// <summary>
    /// The three faults spoil the file in different ways but end alike: an error stored under the
    /// full bundle name, one log entry, and null for both callers in the order they asked. The {0}
    /// in the expected text takes the full name.
    /// </summary>
    [Theory]
    [InlineData("missing", "Failed downloading bundle {0} from ")]
    [InlineData("torn", "Damaged bundle {0}: its bytes do not match the hash in its name")]
    [InlineData("edited", "Damaged bundle {0}: its bytes do not match the hash in its name")]
    public void a_missing_or_damaged_bundle_records_its_error_and_every_caller_gets_null(string fault, string expected)
    {
        using var c = new ContentFixture();
        c.file("Assets/Game/res/prefab/qian.prefab", Empty).file("Assets/Game/res/other/ok.prefab", Empty);
        c.build();
        boot(c);
        var full = c.fullName("assets_game_res_prefab");
        // Done after boot, so the manifest has loaded and the fault hits this bundle alone.
        switch (fault)
        {
            case "missing": ContentFiles.injectMissing(full); break;
            case "torn": ContentFiles.injectDamaged(full); break;
            default:
                // a well-formed bundle, but not the one the name was made for
                File.WriteAllBytes(Path.Combine(c.outDir, full), BundleFile.write("assets_game_res_prefab",
                    new[] { new KeyValuePair<string, byte[]>("Assets/Game/res/prefab/qian.prefab", System.Text.Encoding.UTF8.GetBytes("{\"name\":\"edited\"}")) }));
                break;
        }
        using var log = new LogRecorder();

        var results = new List<string>();
        ResLoader.loadRes<ObjectTemplate>("Assets/Game/res/prefab/qian.prefab", t => results.Add("a:" + (t == null)));
        ResLoader.loadRes<ObjectTemplate>("Assets/Game/res/prefab/qian.prefab", t => results.Add("b:" + (t == null)));
        until(() => results.Count == 2);
        Assert.Equal(new[] { "a:True", "b:True" }, results);
        var error = AssetBundleManager.DownloadingErrors[full];
        Assert.Contains(string.Format(expected, full), error);
        // logged once, and the ended operation left the running list
        Assert.Equal(1, log.errors.Count(e => e.message == error));
        // Extra frames give a repeated error the chance to show; the count must stay at 1.
        TestWorld.frames(3);
        Assert.Equal(0, AssetBundleManager.InProgressOperationCount);
        Assert.Equal(1, log.errors.Count(e => e.message == error));

        // cached as null: answered at once; another asset of the failed bundle fails without a new download
        Assert.True(ResLoader.isCached<ObjectTemplate>("Assets/Game/res/prefab/qian.prefab"));
        // Keeps three outcomes apart: no callback yet (null), a callback without an object
        // ("null") and one with an object ("obj"). No frame is stepped before the check, so the
        // answer has to come inside loadRes.
        string? now = null;
        ResLoader.loadRes<ObjectTemplate>("Assets/Game/res/prefab/qian.prefab", t => now = t == null ? "null" : "obj");
        Assert.Equal("null", now);

        // other bundles still load
        ObjectTemplate? ok = null;
        ResLoader.loadRes<ObjectTemplate>("Assets/Game/res/other/ok.prefab", t => ok = t);
        until(() => ok != null);
    }

    /// <summary>
    /// The bundle of hero is intact; the missing dependency alone makes its load end with null. got
    /// starts as null, so called is what proves that the callback ran.
    /// </summary>
    [Fact]
    public void a_dependency_that_fails_fails_the_asset_that_needs_it()
    {
        using var c = new ContentFixture();
        c.file("Assets/Game/res/a/hero.prefab", Template("hero", "Assets/Game/res/b/skin.mat"))
         .file("Assets/Game/res/b/skin.mat", "{}");
        c.build();
        boot(c);
        ContentFiles.injectMissing(c.fullName("assets_game_res_b"));
        bool called = false; ObjectTemplate? got = null;
        ResLoader.loadRes<ObjectTemplate>("Assets/Game/res/a/hero.prefab", t => { got = t; called = true; });
        until(() => called);
        Assert.Null(got);
    }

    /// <summary>
    /// boot would wait for a manifest that loads, so Initialize is called here. The manifest is
    /// addressed by the plain name StreamingAssets, without a hash, and has to be spoiled before
    /// Initialize asks for it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void a_manifest_that_cannot_load_reports_failure_and_later_loads_end_with_null(bool damaged)
    {
        using var c = new ContentFixture();
        c.file("Assets/Game/res/prefab/qian.prefab", Empty);
        c.build();
        c.fresh();
        if (damaged) ContentFiles.injectDamaged("StreamingAssets"); else ContentFiles.injectMissing("StreamingAssets");
        using var log = new LogRecorder();
        bool loaded = false; string? failure = null;
        new GameObject("Main").addComponent<AssetBundleManager>().Initialize("StreamingAssets", () => loaded = true, e => failure = e);
        until(() => failure != null);
        Assert.False(loaded);
        Assert.True(AssetBundleManager.IsManifestFailed);
        Assert.Contains(log.errors, e => e.message.StartsWith("AssetBundleManifest load failed", StringComparison.Ordinal));

        bool called = false;
        // Turns true for a null result alone; an object, or no callback at all, would make until
        // fail after its 200 frames.
        ResLoader.loadRes<ObjectTemplate>("Assets/Game/res/prefab/qian.prefab", t => called = t == null);
        until(() => called);
    }

    /// <summary>
    /// Works on the request and bundle objects themselves, with no manager or manifest. Both kinds
    /// of operation are unfinished right after the call and done one frame later.
    /// </summary>
    [Fact]
    public void engine_requests_and_asset_loads_finish_on_a_later_frame()
    {
        using var c = new ContentFixture();
        c.file("Assets/Game/res/prefab/qian.prefab", Empty);
        c.build();
        c.fresh();
        var req = BundleWebRequest.getAssetBundle(ContentFiles.contentFolderAddress + c.fullName("assets_game_res_prefab"));
        req.timeout = 100000;
        req.setRequestHeader("Content-Type", "application/x-www-form-urlencoded");
        var op = req.sendWebRequest();
        Assert.False(req.isDone);
        TestWorld.frames(1);
        Assert.True(op.isDone);
        Assert.Null(req.error);
        var bundle = req.assetBundle!;
        Assert.Equal("application/x-www-form-urlencoded", req.getRequestHeader("Content-Type"));
        // The bundle outlives its request and is still used below.
        req.dispose();

        // The short name without extension matches whatever its case, and gives the same object as
        // the full key.
        var load = bundle.loadAssetAsync("QIAN", typeof(ObjectTemplate));
        Assert.False(load.isDone);
        TestWorld.frames(1);
        Assert.True(load.isDone);
        Assert.IsType<ObjectTemplate>(load.asset);
        // the same asset is shared; a wrong type finds nothing
        Assert.Same(load.asset, bundle.loadAsset<ObjectTemplate>("Assets/Game/res/prefab/qian.prefab"));
        Assert.Null(bundle.loadAsset<TextAsset>("qian"));

        // Passing true also destroys the assets loaded from the bundle and takes them out of the
        // findLoadedAsset lookup.
        bundle.unload(true);
        Assert.True(load.asset!.isDestroyed);
        Assert.Null(AssetBundle.findLoadedAsset("Assets/Game/res/prefab/qian.prefab"));
    }

    /// <summary>
    /// Attribute arguments must be constants, so {s} and {d} stand for the streaming-assets and
    /// data paths and are filled in once the run has started.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Other, "file://{s}/")]
    [InlineData(RuntimePlatform.Android, "jar:file://{d}!/assets/")]
    [InlineData(RuntimePlatform.IPhonePlayer, "{d}/Raw/")]
    public void content_folder_address_by_platform(RuntimePlatform platform, string pattern)
    {
        TestWorld.start(TestWorld.options() with { platform = platform });
        var expected = pattern.Replace("{s}", Application.streamingAssetsPath).Replace("{d}", Application.dataPath);
        Assert.Equal(expected, AppConst.AppContentPath());
        Assert.Equal(expected, ContentFiles.contentFolderAddress);
        // an Android address reads from the streaming-assets folder headless
        Assert.Equal(Path.Combine(Application.streamingAssetsPath, "x_1"), ContentFiles.pathOf("jar:file://" + Application.dataPath + "!/assets/x_1"));
    }

    /// <summary>
    /// References follow bundles, not assets: other.prefab uses nothing from b, yet loading it
    /// counts b, because its bundle a depends on b. Two loads give 2 and 2, the first unload leaves
    /// 1 and 1, and the second drops both bundles.
    /// </summary>
    [Fact]
    public void unloading_releases_one_reference_of_the_bundle_and_of_each_dependency()
    {
        using var c = new ContentFixture();
        c.file("Assets/Game/res/a/hero.prefab", Template("hero", "Assets/Game/res/b/skin.mat"))
         .file("Assets/Game/res/a/other.prefab", Empty)
         .file("Assets/Game/res/b/skin.mat", "{}");
        c.build();
        boot(c);
        int n = 0;
        ResLoader.loadRes<ObjectTemplate>("Assets/Game/res/a/hero.prefab", _ => n++);
        ResLoader.loadRes<ObjectTemplate>("Assets/Game/res/a/other.prefab", _ => n++);
        until(() => n == 2);
        var a = c.fullName("assets_game_res_a"); var b = c.fullName("assets_game_res_b");
        Assert.Equal(2, AssetBundleManager.GetReferencedCount(a));
        Assert.Equal(2, AssetBundleManager.GetReferencedCount(b));
        AssetBundleManager.UnloadAssetBundle(a);
        Assert.Equal(1, AssetBundleManager.GetReferencedCount(a));
        Assert.Equal(1, AssetBundleManager.GetReferencedCount(b));
        // Fetched before the last unload, because the destroyed material can be checked afterwards
        // through a reference taken while it was loaded.
        var mat = AssetBundle.findLoadedAsset("Assets/Game/res/b/skin.mat");
        AssetBundleManager.UnloadAssetBundle(a);
        Assert.False(AssetBundleManager.IsAssetBundleDownloaded(a));
        Assert.False(AssetBundleManager.IsAssetBundleDownloaded(b));
        Assert.True(mat!.isDestroyed);
    }
}
