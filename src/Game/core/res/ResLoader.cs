using System.Globalization;
using Engine;
using Gui;

namespace Game;

/// <summary>The toolkit's request for one resource of a package (its textures): name, extension, type, answer.</summary>
public delegate void FguiResLoader(string name, string extension, Type type, Action<object?> onLoaded);

/// <summary>
/// The loader every asset goes through. Callers name an asset by its project path key; the loader
/// derives the bundle and the asset name, asks the asset-bundle manager, and keeps every loaded asset
/// (or the failure, as null) for the life of the process. Concurrent requests for one asset share one
/// load. UI packages load through the same path and are handed to the UI toolkit.
/// </summary>
public static class ResLoader
{
    sealed class CacheEntry
    {
        public string assetBundleName = "";
        public EngineObject? obj;
    }

    static readonly Dictionary<string, CacheEntry> OBJECT_CACHE = new(StringComparer.Ordinal);
    static readonly Dictionary<string, List<Action<EngineObject?>>> loadingRequestCallbackList = new(StringComparer.Ordinal);

    static ResLoader() => Runtime.onReset(() => { OBJECT_CACHE.Clear(); loadingRequestCallbackList.Clear(); });

    // ---- names ----

    /// <summary>The key's file name without extension.</summary>
    public static string getAssetNameByKey(string key)
    {
        int slash = key.LastIndexOfAny(new[] { '/', '\\' });
        var file = slash >= 0 ? key[(slash + 1)..] : key;
        int dot = file.LastIndexOf('.');
        return dot >= 0 ? file[..dot] : file;
    }

    public static string getObjectCacheKey(string key, string? assetName)
    {
        if (string.IsNullOrEmpty(assetName)) assetName = getAssetNameByKey(key);
        return string.Format(CultureInfo.InvariantCulture, "{0}|{1}", key, assetName);
    }

    /// <summary>The key's directory lower-cased with "\", "/", " " and "." as "_" when the manifest has
    /// that bundle; otherwise that text, "_" and the file name with "." as "_" (its case kept).</summary>
    public static string getAssetBundleNameByKey(string key)
    {
        int slash = key.LastIndexOfAny(new[] { '/', '\\' });
        var dir = slash >= 0 ? key[..slash] : "";
        var file = slash >= 0 ? key[(slash + 1)..] : key;
        var name = dir.ToLowerInvariant().Replace('\\', '_').Replace('/', '_').Replace(' ', '_').Replace('.', '_');
        if (AssetBundleManager.IsAssetsBundleNameExists(name)) return name;
        return name + "_" + file.Replace('.', '_');
    }

    // ---- assets ----

    public static void loadRes<T>(string key, Action<T?> onLoaded) where T : EngineObject => loadRes(key, "", onLoaded);

    public static void loadRes<T>(string key, string? assetName, Action<T?> onLoaded) where T : EngineObject
    {
        if (string.IsNullOrEmpty(assetName)) assetName = getAssetNameByKey(key);
        var cacheKey = getObjectCacheKey(key, assetName);
        if (OBJECT_CACHE.TryGetValue(cacheKey, out var cached))
        {
            onLoaded(cached.obj as T);
            return;
        }
        Action<EngineObject?> waiter = o => onLoaded(o as T);
        if (loadingRequestCallbackList.TryGetValue(cacheKey, out var waiting))
        {
            waiting.Add(waiter);
            return;
        }
        loadingRequestCallbackList[cacheKey] = new List<Action<EngineObject?>> { waiter };
        var bundleName = getAssetBundleNameByKey(key);
        AssetBundleManager.LoadAsyncPrefab<T>(bundleName, assetName, o => onLoadPrefab(cacheKey, bundleName, o));
    }

    static void onLoadPrefab(string cacheKey, string bundleName, EngineObject? obj)
    {
        OBJECT_CACHE[cacheKey] = new CacheEntry { assetBundleName = bundleName, obj = obj };
        if (!loadingRequestCallbackList.Remove(cacheKey, out var waiting))
        {
            Log.Warning(string.Format("onLoadPrefab: No Loaded Callback Exists, Mark Destroyable Object ! {0}", cacheKey));
            return;
        }
        // one waiter that throws must not keep the others (load lists, the download queue) waiting
        foreach (var w in waiting)
        {
            try { w(obj); }
            catch (Exception e) { Log.Exception($"ResLoader: a callback for {cacheKey} failed", e); }
        }
    }

    public static void preLoadAssets<T>(string url, Action onResLoaded) where T : EngineObject => loadRes<T>(url, _ => onResLoaded());

    public static T? getCache<T>(string key, string? assetName = "") where T : EngineObject =>
        OBJECT_CACHE.TryGetValue(getObjectCacheKey(key, assetName), out var e) ? e.obj as T : null;

    /// <summary>Whether a cache entry exists, a failed load's included.</summary>
    public static bool isCached<T>(string key, string? assetName = "") where T : EngineObject =>
        OBJECT_CACHE.ContainsKey(getObjectCacheKey(key, assetName));

    // ---- scenes ----

    public static void loadSceneAsync(string key, Action callback) => loadSceneAsync(key, true, callback);

    public static void preLoadSceneAsync(string key, Action callback) => loadSceneAsync(key, false, callback);

    public static void loadSceneAsync(string key, bool bAllowSceneActivation, Action callback)
    {
        var bundleName = getAssetBundleNameByKey(key);
        AssetBundleManager.LoadAsyncLevel(bundleName, getAssetNameByKey(key), bAllowSceneActivation, callback);
    }

    public static void preDownload(string url, Action onLoaded) => Log.Error("----preDownload");

    // ---- sprite atlases ----

    public const string SpriteAtlasKeyFormat = "Assets/Game/res/spriteatlas/{0}.spriteatlas";

    /// <summary>Answers the engine's sprite-atlas requests by tag from the packed atlases; one shared
    /// handler however often it is installed.</summary>
    public static void installSpriteAtlasHandler()
    {
        SpriteAtlasManager.atlasRequested -= onAtlasRequested;
        SpriteAtlasManager.atlasRequested += onAtlasRequested;
    }

    static void onAtlasRequested(string tag, Action<SpriteAtlas?> answer) =>
        loadRes<SpriteAtlas>(string.Format(CultureInfo.InvariantCulture, SpriteAtlasKeyFormat, tag), a => answer(a));

    // ---- UI packages ----

    /// <summary>Loads the package description path + "_fui.bytes", adds the package to the UI toolkit
    /// with path as its resource prefix, and reports once the toolkit has loaded its assets.</summary>
    public static void loadFuiPackageAsync(string path, SuccessCallback onLoaded)
    {
        loadRes<TextAsset>(path + "_fui.bytes", desc =>
        {
            if (desc == null) { onLoaded(false); return; }
            addPackageToToolkit(desc.bytes, path, onLoaded);
        });
    }

    /// <summary>Adds the package to the UI toolkit with the path as prefix and <see cref="loadFguiResTask"/>
    /// as its resource loader, then reports once the toolkit has loaded all its assets.</summary>
    static void addPackageToToolkit(byte[] desc, string path, SuccessCallback onLoaded)
    {
        var pkg = UIPackage.addPackage(desc, path, loadFguiResTask);
        if (pkg == null) { onLoaded(false); return; }
        pkg.loadAllAssets(() => onLoaded(true));
    }

    /// <summary>The resource loader handed to the UI toolkit for a package's textures.</summary>
    public static void loadFguiResTask(string name, string extension, Type type, Action<object?> onLoaded)
    {
        if (type == typeof(Texture2D))
        {
            loadRes<Texture2D>(name + extension, t => onLoaded(t));
            return;
        }
        Log.Error("loadFguiResAsync: 未知资源类型" + type.Name);
        onLoaded(null);
    }
}
