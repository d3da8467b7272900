/*
 * Bundle loading runs as a queue of operations that update polls each frame. Initialize queues the
 * manifest bundle's download and the operation that waits for it, and until SetManifest has run,
 * other loads start no download. LoadAssetAsync and LoadLevelAsync turn a plain name into the
 * hashed file name, queue the missing downloads and then their own operation, while
 * LoadAsyncPrefab and LoadAsyncLevel wrap them in coroutines that end in a callback. A finished
 * download moves its bundle from the loading map to the loaded map, or leaves an error, and
 * GetLoadedAssetBundle reads these maps to tell ready, waiting and failed apart.
 */
using System.Collections;
using Engine;

namespace Game;

public enum LogMode { All, None }

/// <summary>
/// Loads asset bundles from the app's content folder and hands out assets and scenes from them:
/// reads the manifest at start-up, maps each bundle key to its hashed file name, loads a bundle with
/// the bundles it depends on, counts references, records failures, and advances the running
/// operations once per frame. All state is class-wide; the component is added to the boot object.
/// </summary>
public sealed class AssetBundleManager : Component
{
    public static AssetBundleManager? Inst;

    static AssetBundleManifest? m_AssetBundleManifest;
    /// <summary>
    /// Maps a name without its last "_" part to the full name, such as "ui_main" to "ui_main_3fa9".
    /// Lookup is ordinal, so case matters.
    /// </summary>
    static readonly Dictionary<string, string> m_AssetBundleHashMap = new(StringComparer.Ordinal);
    static string m_BaseResPath = "";
    static readonly Dictionary<string, LoadedAssetBundle> m_LoadedAssetBundles = new(StringComparer.Ordinal);
    /// <summary>
    /// Placeholders for bundles still downloading: they hold no bundle, only the references counted
    /// until the download ends.
    /// </summary>
    static readonly Dictionary<string, LoadedAssetBundle> m_LoadingAssetBundles = new(StringComparer.Ordinal);
    /// <summary>
    /// Error text by full bundle name. Entries stay until resetAll, and a name listed here is not
    /// downloaded again.
    /// </summary>
    static readonly Dictionary<string, string> m_DownloadingErrors = new(StringComparer.Ordinal);
    /// <summary>
    /// Order matters: a download is added before the operation that needs its bundle, so one pass
    /// of update can finish both.
    /// </summary>
    static readonly List<AssetBundleLoadOperation> m_InProgressOperations = new();
    /// <summary>
    /// Lower-cased dependency names by bundle, kept while the bundle is loaded, for the readiness
    /// check and for the release.
    /// </summary>
    static readonly Dictionary<string, string[]> m_Dependencies = new(StringComparer.Ordinal);
    static string? m_ManifestError;

    public static LogMode m_LogMode = LogMode.All;
    public static string[] m_ActiveVariants = Array.Empty<string>();
    public static string m_BaseDownloadingURLResPath = "";

    /// <summary>
    /// Private state is emptied by resetAll, while the public settings are registered by field
    /// name. A new static field needs a place in one of the two, or its value carries over into the
    /// next run.
    /// </summary>
    static AssetBundleManager()
    {
        Runtime.onReset(resetAll);
        Runtime.resetWithRun(typeof(AssetBundleManager), nameof(m_LogMode), nameof(m_ActiveVariants), nameof(m_BaseDownloadingURLResPath));
    }

    /// <summary>
    /// Forgets the bundles without calling OnUnload on them; running operations are dropped from
    /// the queue and no longer polled.
    /// </summary>
    static void resetAll()
    {
        Inst = null;
        m_AssetBundleManifest = null;
        m_AssetBundleHashMap.Clear();
        m_BaseResPath = "";
        m_LoadedAssetBundles.Clear();
        m_LoadingAssetBundles.Clear();
        m_DownloadingErrors.Clear();
        m_InProgressOperations.Clear();
        m_Dependencies.Clear();
        m_ManifestError = null;
    }

    protected override void awake() => Inst = this;

    // ---- read-only views for callers and tests ----
    public static AssetBundleManifest? AssetBundleManifestObject => m_AssetBundleManifest;
    public static string BaseResPath => m_BaseResPath;
    public static int InProgressOperationCount => m_InProgressOperations.Count;
    public static bool IsManifestFailed => m_ManifestError != null;
    public static string? ManifestError => m_ManifestError;
    /// <summary>
    /// A live view, not a copy: errors recorded later show up in a reference taken earlier.
    /// </summary>
    public static IReadOnlyDictionary<string, string> DownloadingErrors => m_DownloadingErrors;

    /// <summary>References held on a loaded bundle (or a downloading one), 0 when neither.</summary>
    public static int GetReferencedCount(string assetBundleName) =>
        m_LoadedAssetBundles.TryGetValue(assetBundleName, out var b) ? b.m_ReferencedCount
        : m_LoadingAssetBundles.TryGetValue(assetBundleName, out var p) ? p.m_ReferencedCount : 0;

    public static bool IsAssetBundleLoading(string assetBundleName) => m_LoadingAssetBundles.ContainsKey(assetBundleName);

    // ---- start-up ----

    public void Initialize(Action onLoaded) => Initialize("AssetBundleManifest", onLoaded);

    /// <summary>Loads the manifest bundle and calls onLoaded once its manifest is set. When it cannot
    /// be loaded, an error is logged and onFailed (when given) gets the error text.</summary>
    public void Initialize(string manifestAssetBundleName, Action onLoaded, Action<string>? onFailed = null)
    {
        Inst = this;
        // Must be set before the load below, which builds its URL from it.
        m_BaseResPath = AppConst.AppContentPath();
        // The true flag lets this load through while there is no manifest yet, and skips the
        // dependency lookup, which needs one.
        LoadAssetBundle(manifestAssetBundleName, true);
        m_InProgressOperations.Add(new AssetBundleLoadManifestOperation(manifestAssetBundleName, "AssetBundleManifest",
            typeof(AssetBundleManifest), onLoaded, onFailed));
    }

    internal static void SetManifest(AssetBundleManifest manifest)
    {
        // A second manifest only warns: its names are added to the map or overwrite equal keys,
        // and keys it lacks stay.
        if (m_AssetBundleManifest != null) Engine.Log.Warning("AssetBundleManifest is Exists.");
        foreach (var name in manifest.getAllAssetBundles())
        {
            // Cuts at the last underscore, so "ui_main_3fa9" gives the key "ui_main". A name with
            // no underscore, or with its only one in first place, gets no entry and is later used
            // as it stands.
            int i = name.LastIndexOf('_');
            if (i > 0) m_AssetBundleHashMap[name[..i]] = name;
        }
        Engine.Log.Info("init AssetBundleManifestObject");
        m_AssetBundleManifest = manifest;
        m_ManifestError = null;
    }

    /// <summary>
    /// From here until SetManifest clears the text, a load requested without a manifest is recorded
    /// as failed with this error.
    /// </summary>
    internal static void MarkManifestFailed(string error) => m_ManifestError = error;

    [EmptyBody("bundles load from the packed content folder only; no other source takes effect")]
    public static void SetSourceAssetBundleURL(string absolutePath) { }

    /// <summary>
    /// A missing or blank text is skipped; any other goes to SetSourceAssetBundleURL, whose body is
    /// empty, so the download path stays the same.
    /// </summary>
    public static void SetDevelopmentAssetBundleServer()
    {
        var url = Resources.loadText("AssetBundleServerURL")?.text.Trim();
        if (!string.IsNullOrEmpty(url)) SetSourceAssetBundleURL(url);
    }

    [EmptyBody("the manager's lines go through the engine log; this log mode writes nothing")]
    public static void Log(LogMode logType, string text) { }

    // ---- names ----

    public static bool IsAssetsBundleNameExists(string assetBundleName) => m_AssetBundleHashMap.ContainsKey(assetBundleName);

    /// <summary>
    /// An unknown name comes back unchanged, so a name that already carries its hash can be passed
    /// too.
    /// </summary>
    public static string appendMd5ToBundle(string assetsBundleName) =>
        m_AssetBundleHashMap.TryGetValue(assetsBundleName, out var full) ? full : assetsBundleName;

    // ---- bundles ----

    /// <summary>The loaded bundle, or null while it or a dependency is not loaded; a recorded error
    /// of it or of a dependency comes back in error.</summary>
    public static LoadedAssetBundle? GetLoadedAssetBundle(string assetBundleName, out string? error)
    {
        // Errors are checked first so that callers can tell the cases apart: null with an error
        // means failed, null without one means still loading or never requested.
        if (m_DownloadingErrors.TryGetValue(assetBundleName, out error)) return null;
        error = null;
        if (!m_LoadedAssetBundles.TryGetValue(assetBundleName, out var bundle)) return null;
        if (!m_Dependencies.TryGetValue(assetBundleName, out var deps)) return bundle;
        foreach (var d in deps)
        {
            // One failed dependency fails the whole bundle, even though the bundle itself is
            // loaded.
            if (m_DownloadingErrors.TryGetValue(d, out error)) return null;
            if (!m_LoadedAssetBundles.ContainsKey(d)) return null;
        }
        return bundle;
    }

    /// <summary>
    /// Looks at the bundle alone; unlike GetLoadedAssetBundle, it can be true while a dependency is
    /// still loading.
    /// </summary>
    public static bool IsAssetBundleDownloaded(string assetBundleName) => m_LoadedAssetBundles.ContainsKey(assetBundleName);

    public static void LoadAssetBundle(string assetBundleName) => LoadAssetBundle(assetBundleName, false);

    /// <summary>
    /// Expects the full file name, since no hash is added here. With neither a manifest nor a
    /// manifest error the call is dropped, not postponed: no download starts and no reference is
    /// counted.
    /// </summary>
    public static void LoadAssetBundle(string assetBundleName, bool isLoadingAssetBundleManifest)
    {
        if (!isLoadingAssetBundleManifest && m_AssetBundleManifest == null)
        {
            // a failed manifest would leave every later load waiting for ever: fail them instead
            if (m_ManifestError != null) m_DownloadingErrors.TryAdd(assetBundleName, m_ManifestError);
            return;
        }
        bool already = LoadAssetBundleInternal(assetBundleName, isLoadingAssetBundleManifest);
        if (!isLoadingAssetBundleManifest) LoadDependencies(assetBundleName, already);
    }

    /// <summary>
    /// Returns false only when this call started a download; true means that the bundle is loaded,
    /// loading or failed. A failed bundle gets no reference.
    /// </summary>
    static bool LoadAssetBundleInternal(string assetBundleName, bool isLoadingAssetBundleManifest)
    {
        if (m_LoadedAssetBundles.TryGetValue(assetBundleName, out var loaded)) { loaded.m_ReferencedCount++; return true; }
        if (m_LoadingAssetBundles.TryGetValue(assetBundleName, out var loading)) { loading.m_ReferencedCount++; return true; }
        // a bundle that failed stays failed; another download would change nothing
        if (m_DownloadingErrors.ContainsKey(assetBundleName)) return true;

        var url = m_BaseResPath + assetBundleName;
        var request = BundleWebRequest.getAssetBundle(url);
        request.timeout = 100000;
        request.setRequestHeader("Content-Type", "application/x-www-form-urlencoded");
        request.sendWebRequest();
        m_InProgressOperations.Add(new AssetBundleDownloadFromWebOperation(assetBundleName, request));
        // Stands in for the bundle so that further requests raise its count instead of downloading
        // again; ProcessFinishedOperation carries the count over.
        m_LoadingAssetBundles[assetBundleName] = new LoadedAssetBundle(null);
        return false;
    }

    static void LoadDependencies(string assetBundleName, bool already)
    {
        if (m_AssetBundleManifest == null) return;
        var deps = m_AssetBundleManifest.getAllDependencies(assetBundleName);
        if (deps.Length == 0) return;
        // The maps compare ordinally and UnloadAssetBundle lower-cases its name, so dependencies
        // are stored in lower case to meet the same entries.
        for (int i = 0; i < deps.Length; i++) deps[i] = deps[i].ToLowerInvariant();
        // Only the call that started the download stores the list, but repeated calls still go
        // through the dependencies below to reference them again.
        if (!already) m_Dependencies[assetBundleName] = deps;
        foreach (var d in deps) LoadAssetBundleInternal(d, false);
    }

    /// <summary>
    /// Expects the full name with its hash: it is lower-cased here but not looked up in the hash
    /// map.
    /// </summary>
    public static void UnloadAssetBundle(string assetBundleName)
    {
        assetBundleName = assetBundleName.ToLowerInvariant();
        // each load referenced the bundle and each dependency once; an unload releases them alike
        m_Dependencies.TryGetValue(assetBundleName, out var deps);
        // The bundle goes before its dependencies: were a dependency removed first,
        // GetLoadedAssetBundle would return null for the bundle and its count would not drop.
        bool freed = UnloadAssetBundleInternal(assetBundleName);
        if (deps != null)
            foreach (var d in deps) UnloadAssetBundleInternal(d);
        // While references remain the list must stay, as the next unload and the readiness check
        // read it.
        if (freed) m_Dependencies.Remove(assetBundleName);
    }

    public static void Unload(string assetBundleName) => UnloadAssetBundle(assetBundleName);

    static bool UnloadAssetBundleInternal(string assetBundleName)
    {
        // A bundle that is still downloading, has failed or lacks a dependency comes back null
        // here, and its count is left alone.
        var bundle = GetLoadedAssetBundle(assetBundleName, out _);
        if (bundle == null) return false;
        // With a count of 2 the first release leaves 1 and keeps the bundle; the second reaches 0
        // and unloads it.
        if (--bundle.m_ReferencedCount > 0) return false;
        bundle.OnUnload();
        m_LoadedAssetBundles.Remove(assetBundleName);
        return true;
    }

    // ---- operations ----

    public static AssetBundleLoadAssetOperation LoadAssetAsync(string assetBundleName, string assetName, Type type)
    {
        // Lower-cased before the lookup because the map is case-sensitive: "UI_Main" becomes
        // "ui_main", then "ui_main_3fa9".
        assetBundleName = appendMd5ToBundle(assetBundleName.ToLowerInvariant());
        assetName = assetName.ToLowerInvariant();
        LoadAssetBundle(assetBundleName);
        var op = new AssetBundleLoadAssetOperationFull(assetBundleName, assetName, type);
        m_InProgressOperations.Add(op);
        return op;
    }

    public static AssetBundleLoadOperation LoadLevelAsync(string assetBundleName, string levelName, bool isAdditive, bool bAllowSceneActivation)
    {
        assetBundleName = appendMd5ToBundle(assetBundleName.ToLowerInvariant());
        // Called before the operation is queued, so that the downloads stand ahead of it in the
        // list. The level name keeps its case, unlike the asset name in LoadAssetAsync.
        LoadAssetBundle(assetBundleName);
        var op = new AssetBundleLoadLevelOperation(assetBundleName, levelName, isAdditive, bAllowSceneActivation);
        m_InProgressOperations.Add(op);
        return op;
    }

    /// <summary>Loads an asset and calls func with it (null when it cannot be had), on a later frame.</summary>
    public static void LoadAsyncPrefab<T>(string assetBundleName, string assetName, Action<T?> func) where T : EngineObject
    {
        // Without a manager func gets null at once, before this method returns.
        var host = requireInst();
        if (host == null) { func(null); return; }
        host.startCoroutine(loadAsset(assetBundleName, assetName, func));
    }

    static IEnumerator loadAsset<T>(string assetBundleName, string assetName, Action<T?> func) where T : EngineObject
    {
        var op = LoadAssetAsync(assetBundleName, assetName, typeof(T));
        yield return op;
        func(op.GetAsset<T>());
    }

    /// <summary>Loads an engine scene and calls func once it is loaded (or held at 0.9).</summary>
    public static void LoadAsyncLevel(string assetBundleName, string assetName, bool bAllowSceneActivation, Action func)
    {
        // func also runs, at once, when there is no manager, so its call alone does not prove that
        // the scene was loaded.
        var host = requireInst();
        if (host == null) { func(); return; }
        host.startCoroutine(loadLevel(assetBundleName, assetName, bAllowSceneActivation, func));
    }

    static IEnumerator loadLevel(string assetBundleName, string assetName, bool allow, Action func)
    {
        var op = LoadLevelAsync(assetBundleName, assetName, false, allow);
        yield return op;
        func();
    }

    /// <summary>
    /// The coroutines need a component to run on. Callers must handle null and still call their
    /// callback, or whoever waits for it would hang.
    /// </summary>
    static AssetBundleManager? requireInst()
    {
        if (exists(Inst)) return Inst;
        Engine.Log.Error("AssetBundleManager is not on the boot object; nothing can load");
        return null;
    }

    protected override void update()
    {
        // Walks by index and rereads the count, so operations added during the pass are reached
        // too. The index stays put after a removal because the next one moves into its place: when
        // A of [A, B, C] ends, B is at 0.
        for (int i = 0; i < m_InProgressOperations.Count;)
        {
            var op = m_InProgressOperations[i];
            if (op.Update()) { i++; continue; }
            m_InProgressOperations.RemoveAt(i);
            // Done before the next operation is polled, so an operation waiting further down the
            // list sees the bundle in this same frame.
            ProcessFinishedOperation(op);
        }
    }

    static void ProcessFinishedOperation(AssetBundleLoadOperation operation)
    {
        // Only downloads change the maps; other operations are finished once they leave the list.
        if (operation is not AssetBundleDownloadOperation download) return;
        var name = download.assetBundleName;
        if (string.IsNullOrEmpty(download.error))
        {
            var loaded = download.assetBundle!;
            // Takes over the references counted during the download; without this, requests made
            // meanwhile would be lost and an early unload could free the bundle.
            if (m_LoadingAssetBundles.TryGetValue(name, out var placeholder)) loaded.m_ReferencedCount = placeholder.m_ReferencedCount;
            m_LoadedAssetBundles[name] = loaded;
        }
        else
        {
            m_DownloadingErrors[name] = string.Format("Failed downloading bundle {0} from {1}: {2}", name, download.GetSourceURL(), download.error);
        }
        // Removed on success and failure alike, so that a finished name is no longer reported as
        // loading; after a failure the placeholder's references go with it.
        m_LoadingAssetBundles.Remove(name);
    }
}
