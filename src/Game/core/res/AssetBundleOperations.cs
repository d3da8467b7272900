/*
 * Carries bundles from file to usable asset or scene through operations advanced frame by frame. A
 * download operation turns a web request into a LoadedAssetBundle or an error text. Asset and
 * scene operations ask AssetBundleManager.GetLoadedAssetBundle on each Update until it yields a
 * bundle or an error, then start the load from it. Update tells the manager whether to keep
 * advancing an operation, IsDone tells a waiting routine whether to go on, so an operation can
 * leave the running list while its engine request is still loading.
 */
using System.Collections;
using Engine;

namespace Game;

/// <summary>A loaded bundle with its reference count.</summary>
public sealed class LoadedAssetBundle
{
    public AssetBundle? m_AssetBundle;
    public int m_ReferencedCount;
    public event Action? unload;

    public LoadedAssetBundle(AssetBundle? assetBundle)
    {
        m_AssetBundle = assetBundle;
        m_ReferencedCount = 1;
    }

    /// <summary>Unloads the bundle with every object loaded from it.</summary>
    public void OnUnload()
    {
        // The bundle goes first, so handlers of the unload event run when its objects are already
        // gone. With no bundle this step is skipped and the handlers still run.
        m_AssetBundle?.unload(true);
        unload?.Invoke();
    }
}

/// <summary>
/// A running load, advanced by the manager each frame. It is also an enumerator a routine can wait
/// on: it is not finished while <see cref="IsDone"/> is false.
/// </summary>
public abstract class AssetBundleLoadOperation : IEnumerator
{
    public object? Current => null;
    public bool MoveNext() => !IsDone();
    public void Reset() { }

    /// <summary>True to stay in the running list.</summary>
    public abstract bool Update();
    public abstract bool IsDone();
}

/// <summary>
/// Fixes the order for fetching one bundle: a subclass says through downloadIsDone when the data is
/// there and, in FinishDownload, sets assetBundle or error.
/// </summary>
public abstract class AssetBundleDownloadOperation : AssetBundleLoadOperation
{
    bool done;
    public string assetBundleName { get; }
    public LoadedAssetBundle? assetBundle { get; protected set; }
    public string? error { get; protected set; }

    protected AssetBundleDownloadOperation(string assetBundleName) { this.assetBundleName = assetBundleName; }

    protected abstract bool downloadIsDone { get; }
    protected abstract void FinishDownload();
    public abstract string GetSourceURL();

    public override bool Update()
    {
        if (!done && downloadIsDone)
        {
            // Results are stored before done is set, so whoever sees IsDone true can read
            // assetBundle and error at once. The flag also keeps later Update calls from finishing
            // the same download again.
            FinishDownload();
            done = true;
        }
        return !done;
    }

    public override bool IsDone() => done;
}

/// <summary>A bundle file read through the engine's bundle web request.</summary>
public sealed class AssetBundleDownloadFromWebOperation : AssetBundleDownloadOperation
{
    readonly BundleWebRequest m_WWW;
    readonly string m_Url;

    public AssetBundleDownloadFromWebOperation(string assetBundleName, BundleWebRequest www) : base(assetBundleName)
    {
        m_WWW = www ?? throw new ArgumentNullException(nameof(www));
        // Copied now because FinishDownload disposes of the request, while GetSourceURL may still
        // be asked afterwards.
        m_Url = www.url;
    }

    protected override bool downloadIsDone => m_WWW.isDone;

    protected override void FinishDownload()
    {
        // Ends with either a bundle or a non-empty error: a request that reports no error but
        // yields no bundle gets a text of its own. Both are read from the request, so it is
        // disposed of last.
        error = m_WWW.error;
        if (string.IsNullOrEmpty(error))
        {
            var bundle = m_WWW.assetBundle;
            if (bundle == null) error = string.Format("{0} is not a valid asset bundle.", assetBundleName);
            else assetBundle = new LoadedAssetBundle(bundle);
        }
        m_WWW.dispose();
    }

    public override string GetSourceURL() => m_Url;
}

public abstract class AssetBundleLoadAssetOperation : AssetBundleLoadOperation
{
    public abstract T? GetAsset<T>() where T : class;
}

/// <summary>An asset of a bundle: waits for the bundle (and its dependencies), then loads the asset.</summary>
public class AssetBundleLoadAssetOperationFull : AssetBundleLoadAssetOperation
{
    protected string m_AssetBundleName;
    protected string m_AssetName;
    protected string? m_DownloadingError;
    protected Type m_Type;
    protected AssetBundleRequest? m_Request;
    bool _errorLogged;

    public AssetBundleLoadAssetOperationFull(string bundleName, string assetName, Type type)
    {
        m_AssetBundleName = bundleName;
        m_AssetName = assetName;
        m_Type = type;
    }

    public string assetBundleName => m_AssetBundleName;
    public string? downloadingError => m_DownloadingError;

    /// <summary>
    /// Null can mean not started, still loading, missing, or of another type than T, so ask IsDone
    /// first to tell waiting from failure.
    /// </summary>
    public override T? GetAsset<T>() where T : class =>
        m_Request != null && m_Request.isDone ? m_Request.asset as T : null;

    public override bool Update()
    {
        if (m_Request != null) return false;
        // The out argument overwrites the stored error on each call. No bundle and no error means
        // the load is still under way, so the operation stays in the list.
        var bundle = AssetBundleManager.GetLoadedAssetBundle(m_AssetBundleName, out m_DownloadingError);
        if (bundle != null)
        {
            m_Request = bundle.m_AssetBundle!.loadAssetAsync(m_AssetName, m_Type);
            return false;
        }
        // a failed bundle ends the operation; it is not looked at again every frame
        return m_DownloadingError == null;
    }

    public override bool IsDone()
    {
        if (m_Request != null) return m_Request.isDone;
        if (m_DownloadingError != null)
        {
            // IsDone can be polled many times, so the flag limits a failure to one log line.
            if (!_errorLogged) { _errorLogged = true; Log.Error(m_DownloadingError); }
            return true;
        }
        return false;
    }
}

/// <summary>The manifest of the manifest bundle; hands it to the manager and calls back.</summary>
public sealed class AssetBundleLoadManifestOperation : AssetBundleLoadAssetOperationFull
{
    readonly Action? onLoaded;
    readonly Action<string>? onFailed;

    public AssetBundleLoadManifestOperation(string bundleName, string assetName, Type type, Action? onLoaded, Action<string>? onFailed = null)
        : base(bundleName, assetName, type)
    {
        this.onLoaded = onLoaded;
        this.onFailed = onFailed;
    }

    /// <summary>
    /// The base result is ignored because the base leaves the list as soon as the request starts,
    /// while this operation must stay to act on the answer. For example, one Update finds no bundle
    /// and returns true, the next starts the request and still returns true, and a later one finds
    /// it done, passes the manifest on and returns false.
    /// </summary>
    public override bool Update()
    {
        base.Update();
        if (m_Request != null && m_Request.isDone)
        {
            var manifest = GetAsset<AssetBundleManifest>();
            if (manifest == null) { fail($"{m_AssetBundleName} holds no {m_AssetName}"); return false; }
            AssetBundleManager.SetManifest(manifest);
            Log.Info("set AssetBundleManifestObject");
            onLoaded?.Invoke();
            return false;
        }
        if (m_DownloadingError != null) { fail(m_DownloadingError); return false; }
        return true;
    }

    // without the manifest nothing can load: say so instead of waiting silently
    void fail(string why)
    {
        var text = "AssetBundleManifest load failed: " + why;
        Log.Error(text);
        // The manager is marked before onFailed runs, so the callback already finds it in the
        // failed state.
        AssetBundleManager.MarkManifestFailed(text);
        onFailed?.Invoke(text);
    }
}

/// <summary>An engine scene of a bundle, single or additive, with activation allowed or held back.</summary>
public sealed class AssetBundleLoadLevelOperation : AssetBundleLoadOperation
{
    readonly string m_AssetBundleName;
    readonly string m_LevelName;
    readonly bool m_IsAdditive;
    readonly bool m_AllowSceneActivation;
    string? m_DownloadingError;
    SceneLoadOperation? m_Request;
    bool _errorLogged;

    public AssetBundleLoadLevelOperation(string assetbundleName, string levelName, bool isAdditive, bool bAllowSceneActivation)
    {
        m_AssetBundleName = assetbundleName;
        m_LevelName = levelName;
        m_IsAdditive = isAdditive;
        m_AllowSceneActivation = bAllowSceneActivation;
    }

    /// <summary>
    /// Null until the bundle has loaded. A caller that held activation back can use it to set
    /// allowSceneActivation later.
    /// </summary>
    public SceneLoadOperation? request => m_Request;

    public override bool Update()
    {
        if (m_Request != null) return false;
        var bundle = AssetBundleManager.GetLoadedAssetBundle(m_AssetBundleName, out m_DownloadingError);
        if (bundle != null)
        {
            m_Request = SceneManager.loadSceneAsync(m_LevelName, m_IsAdditive ? LoadSceneMode.Additive : LoadSceneMode.Single);
            m_Request.allowSceneActivation = m_AllowSceneActivation;
            return false;
        }
        return m_DownloadingError == null;
    }

    public override bool IsDone()
    {
        // A scene held back does not reach isDone before it is activated, so progress 0.9 counts
        // as ready for it. At progress 0.9 with isDone false, the answer is true when activation
        // is held back and false when it is allowed.
        if (m_Request != null)
            return m_AllowSceneActivation ? m_Request.isDone : m_Request.isDone || m_Request.progress >= 0.9f;
        if (m_DownloadingError != null)
        {
            if (!_errorLogged) { _errorLogged = true; Log.Error(m_DownloadingError); }
            return true;
        }
        return false;
    }
}

/// <summary>An asset with its sub-assets; nothing creates one.</summary>
public abstract class AssetBundleLoadAssetOperationSubAssets : AssetBundleLoadOperation
{
    public abstract EngineObject[]? GetAsset();
}

/// <summary>
/// Loads the asset within Update instead of through an engine request, so Update and IsDone end
/// together. onLoaded runs only when the bundle arrives; on a download error IsDone turns true and
/// GetAsset stays null.
/// </summary>
public sealed class AssetBundleLoadAssetOperationSubAssetsFull : AssetBundleLoadAssetOperationSubAssets
{
    readonly string m_AssetBundleName;
    readonly string m_AssetName;
    string? m_DownloadingError;
    readonly Type m_Type;
    EngineObject[]? m_Request;
    readonly Action<EngineObject[]?>? onLoaded;

    public AssetBundleLoadAssetOperationSubAssetsFull(string bundleName, string assetName, Type type, Action<EngineObject[]?>? onLoaded)
    {
        m_AssetBundleName = bundleName; m_AssetName = assetName; m_Type = type; this.onLoaded = onLoaded;
    }

    public override EngineObject[]? GetAsset() => m_Request;

    public override bool Update()
    {
        if (m_Request != null) return false;
        var bundle = AssetBundleManager.GetLoadedAssetBundle(m_AssetBundleName, out m_DownloadingError);
        if (bundle != null)
        {
            // our bundles keep no sub-assets: the asset alone
            var a = bundle.m_AssetBundle!.loadAsset(m_AssetName, m_Type);
            // A missing asset becomes an empty array, not null, because a non-null m_Request is
            // what marks the operation finished in IsDone. It is stored before onLoaded runs, so
            // the callback sees a finished operation.
            m_Request = a == null ? Array.Empty<EngineObject>() : new EngineObject[] { a };
            onLoaded?.Invoke(m_Request);
            return false;
        }
        return m_DownloadingError == null;
    }

    public override bool IsDone() => m_Request != null || m_DownloadingError != null;
}

/// <summary>Wraps an object given at creation; nothing creates one (the editor simulation is off).</summary>
public sealed class AssetBundleLoadAssetOperationSimulation : AssetBundleLoadAssetOperation
{
    readonly EngineObject? m_SimulatedObject;
    public AssetBundleLoadAssetOperationSimulation(EngineObject? simulatedObject) { m_SimulatedObject = simulatedObject; }
    public override T? GetAsset<T>() where T : class => m_SimulatedObject as T;
    public override bool Update() => false;
    public override bool IsDone() => true;
}

/// <summary>
/// Finished from creation, so there is nothing to advance; the given array, null included, is
/// handed back as it is.
/// </summary>
public sealed class AssetBundleLoadAssetOperationSubAssetsSimulation : AssetBundleLoadAssetOperationSubAssets
{
    readonly EngineObject[]? m_SimulatedObjects;
    public AssetBundleLoadAssetOperationSubAssetsSimulation(EngineObject[]? simulatedObjects) { m_SimulatedObjects = simulatedObjects; }
    public override EngineObject[]? GetAsset() => m_SimulatedObjects;
    public override bool Update() => false;
    public override bool IsDone() => true;
}
