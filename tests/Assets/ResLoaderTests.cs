/*
 * Exercises ResLoader, the static layer that turns asset keys into loaded templates, texts, UI
 * packages, sprite atlases and scenes. Most tests build a small content tree, boot a world on it,
 * start a request and step frames until the callback arrives. Loaded objects are cached under the
 * key and asset name joined by a bar, and a later request for the same pair is answered inside the
 * call. A failed package or atlas request still answers, with false or null, so callers are not
 * left waiting.
 */
using Engine;
using Game;
using Xunit;
using static Tests.Assets.AssetWorld;

namespace Tests.Assets;

public class ResLoaderTests
{
    const string Qian = "Assets/Game/res/prefab/qian.prefab";

    static ContentFixture content()
    {
        var c = new ContentFixture();
        c.file(Qian, "{\"name\":\"qian\"}").file("Assets/Game/cfg/table.json", "{\"a\":1}");
        c.build();
        return c;
    }

    [Fact]
    public void concurrent_requests_share_one_load_and_every_callback_runs_in_order_even_after_one_throws()
    {
        using var c = content();
        boot(c);
        using var log = new LogRecorder();
        var order = new List<string>();
        // All four requests lead to the same cache key, since "qian" is also the name derived from
        // the path. They therefore join one load, and the reference count of the bundle stays at
        // 1.
        ResLoader.loadRes<ObjectTemplate>(Qian, t => order.Add("1:" + t?.name));
        // The entry is added before the throw, so the list can still reach four and the wait below
        // can end.
        ResLoader.loadRes<ObjectTemplate>(Qian, _ => { order.Add("2:throws"); throw new InvalidOperationException("caller bug"); });
        ResLoader.loadRes<TextAsset>(Qian, t => order.Add("3:" + (t == null ? "null" : "text")));
        ResLoader.loadRes<ObjectTemplate>(Qian, "qian", t => order.Add("4:" + t?.name));
        // one download for the bundle, one asset operation
        Assert.Equal(1, AssetBundleManager.GetReferencedCount(c.fullName("assets_game_res_prefab")));
        until(() => order.Count == 4);
        Assert.Equal(new[] { "1:qian", "2:throws", "3:null", "4:qian" }, order);
        Assert.Contains(log.errors, e => e.message.Contains("caller bug", StringComparison.Ordinal));

        // cached: answered inside the call, a different type gets null
        string? inside = null;
        // No frame is stepped between the call and the check, which proves that the answer came
        // synchronously.
        ResLoader.loadRes<ObjectTemplate>(Qian, t => inside = t?.name);
        Assert.Equal("qian", inside);
        Assert.NotNull(ResLoader.getCache<ObjectTemplate>(Qian));
        Assert.Null(ResLoader.getCache<TextAsset>(Qian));
        // isCached goes by key alone and is true even for a type the object does not have, whereas
        // getCache checks the type and gives null. Callers needing a usable object should test
        // what getCache returns.
        Assert.True(ResLoader.isCached<TextAsset>(Qian));
        Assert.False(ResLoader.isCached<TextAsset>("Assets/Game/cfg/table.json"));
    }

    [Fact]
    public void names_and_cache_keys_of_a_key()
    {
        // The name is the last path segment without its extension, with its case kept.
        Assert.Equal("qian", ResLoader.getAssetNameByKey(Qian));
        Assert.Equal("allCfgDb", ResLoader.getAssetNameByKey("Assets/Game/cfg/allCfgDb.json"));
        Assert.Equal("main_fui", ResLoader.getAssetNameByKey("Assets/Game/fgui/main/main_fui.bytes"));
        // An empty asset name falls back to the one derived from the key, so both ways of asking
        // share a cache entry.
        Assert.Equal(Qian + "|qian", ResLoader.getObjectCacheKey(Qian, ""));
        Assert.Equal(Qian + "|other", ResLoader.getObjectCacheKey(Qian, "other"));
    }

    [Fact]
    public void pre_download_only_logs_and_never_answers()
    {
        TestWorld.fresh();
        using var log = new LogRecorder();
        bool called = false;
        // The callback is dropped, so nothing may wait on it. The frames stepped afterwards would
        // reveal a delayed answer.
        ResLoader.preDownload("x", () => called = true);
        TestWorld.frames(3);
        Assert.False(called);
        Assert.Contains(log.errors, e => e.message == "----preDownload");
    }

    [Fact]
    public void a_ui_package_is_read_from_its_description_and_added_with_its_path_as_prefix()
    {
        var fixtures = Path.Combine(AppContext.BaseDirectory, "Fixtures", "testpkg");
        using var c = new ContentFixture();
        // A real package description and its atlas are packed under the names the loader expects.
        // The request gives only the common path prefix, and the loader finds testpkg_fui.bytes
        // from it.
        c.file("Assets/Game/fgui/testpkg/testpkg_fui.bytes", File.ReadAllBytes(Path.Combine(fixtures, "testpkg_fui.bytes")))
         .file("Assets/Game/fgui/testpkg/testpkg_atlas0.png", File.ReadAllBytes(Path.Combine(fixtures, "testpkg_atlas0.png")));
        c.build();
        boot(c);

        // Null stands for "not answered yet", which keeps a false answer distinct from a pending
        // one.
        bool? result = null;
        ResLoader.loadFuiPackageAsync("Assets/Game/fgui/testpkg/testpkg", ok => result = ok);
        until(() => result != null);
        Assert.True(result);
        Assert.True(Gui.UIPackage.isLoaded("testpkg"));
        // the toolkit asked for its texture by the path prefix through the loader
        var tex = ResLoader.getCache<Texture2D>("Assets/Game/fgui/testpkg/testpkg_atlas0.png", null);
        Assert.NotNull(tex);
        Assert.Equal(2, tex!.width);
        Assert.NotNull(Gui.UIPackage.createObject("testpkg", "PanelTest"));

        using var log = new LogRecorder();
        object? other = "unset";
        // An unsupported type is refused inside the call: the callback gets null and an error is
        // logged.
        ResLoader.loadFguiResTask("Assets/Game/fgui/testpkg/sound", ".wav", typeof(AudioClip), o => other = o);
        Assert.Null(other);
        Assert.Contains(log.errors, e => e.message == "loadFguiResAsync: 未知资源类型AudioClip");

        bool? missing = null;
        ResLoader.loadFuiPackageAsync("Assets/Game/fgui/none/none", ok => missing = ok);
        until(() => missing != null);
        Assert.False(missing);
    }

    [Fact]
    public void the_atlas_handler_answers_engine_requests_by_tag_from_the_packed_atlases()
    {
        // This boot takes no fixture, so the path of the built content is set by hand first.
        Application.streamingAssetsPath = builtContentDir;
        boot();
        ResLoader.installSpriteAtlasHandler();
        ResLoader.installSpriteAtlasHandler(); // installed once however often it is called
        SpriteAtlas? number = null; int answers = 0;
        SpriteAtlasManager.requestAtlas("number", a => { number = a; answers++; });
        until(() => answers > 0);
        // The extra frames give a second answer time to show up, should the handler have been
        // installed twice.
        TestWorld.frames(2);
        Assert.Equal(1, answers);
        Assert.Equal("number", number!.tag);
        Assert.NotNull(number.getSprite("7")?.texture);
        Assert.Same(number, SpriteAtlasManager.getBound("number"));

        // A separate flag is needed because null is the expected answer and could not be told from
        // no answer.
        bool missingAnswered = false; SpriteAtlas? missing = null;
        SpriteAtlasManager.requestAtlas("nosuch", a => { missing = a; missingAnswered = true; });
        until(() => missingAnswered);
        Assert.Null(missing);
    }

    [Fact]
    public void a_scene_of_a_bundle_loads_single_or_is_held_at_ninety_percent()
    {
        using var c = new ContentFixture();
        c.file("Assets/Game/SceneMain.scene", "{\"roots\":[{\"name\":\"World\",\"children\":[{\"name\":\"Ground\"}]},{\"name\":\"Sun\"}]}");
        c.build();
        var main = boot(c);
        // A single scene load destroys the objects of the old scene. The main object is exempted,
        // while stray is left unprotected to show when the switch really happens.
        GameObject.dontDestroyOnLoad(main);
        var stray = new GameObject("stray");

        bool held = false;
        // The preload reports back while the scene is still held: World does not exist yet and
        // stray is alive. The later loadSceneAsync call for the same key completes the switch.
        ResLoader.preLoadSceneAsync("Assets/Game/SceneMain" + SceneAsset.fileExtension, () => held = true);
        until(() => held);
        Assert.Null(GameObject.find("World"));
        Assert.False(stray.isDestroyed);

        bool loaded = false;
        ResLoader.loadSceneAsync("Assets/Game/SceneMain" + SceneAsset.fileExtension, () => loaded = true);
        until(() => loaded);
        Assert.NotNull(GameObject.find("Ground"));
        Assert.NotNull(GameObject.find("Sun"));
        Assert.True(stray.isDestroyed);
        Assert.False(main.isDestroyed);
        Assert.Equal("SceneMain", Runtime.scene.name);
    }

    [Fact]
    public void the_main_scene_list_has_one_step_that_ends_once_the_engine_scene_is_loaded()
    {
        using var c = new ContentFixture();
        c.file("Assets/Game/SceneMain.scene", "{\"roots\":[{\"name\":\"World\"}]}");
        c.build();
        // The scene step replaces the current scene, so the main object has to be kept alive for
        // the list to finish.
        GameObject.dontDestroyOnLoad(boot(c));
        var task = new SceneMain().getTaskManager()!;
        Assert.Equal(1, task.totalCallWeight);
        bool? result = null;
        task.setLoadingCallback(ok => result = ok, null);
        task.loadAll();
        until(() => result != null);
        Assert.True(result);
        Assert.NotNull(GameObject.find("World"));
    }
}
