namespace Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>
/// Loads scenes of loaded bundles by name. A load reaches progress 0.9 on the frame after it is
/// started and stops there while activation is held back; once allowed, the next frame builds the
/// scene (a single load first clears every object not kept across scene changes) and the load is done.
/// </summary>
public static class SceneManager
{
    /// <summary>Starts loading a scene by name (file name without extension) or project path.</summary>
    public static SceneLoadOperation loadSceneAsync(string sceneNameOrPath, LoadSceneMode mode = LoadSceneMode.Single) =>
        new(sceneNameOrPath, mode);

    /// <summary>The scenes built so far in this engine run, by name, in load order (additive ones included).</summary>
    public static IReadOnlyList<string> loadedSceneNames => SceneLoadOperation.loadedNames;
}

public sealed class SceneLoadOperation : AsyncOperation
{
    internal static readonly List<string> loadedNames = new();
    static bool _hooked;

    readonly string _scene;
    readonly LoadSceneMode _mode;
    SceneAsset? _asset;

    internal SceneLoadOperation(string scene, LoadSceneMode mode)
    {
        _scene = scene; _mode = mode;
        if (!_hooked) { _hooked = true; Runtime.onReset(loadedNames.Clear); }
        begin();
    }

    public string sceneName => _scene;
    public LoadSceneMode mode => _mode;

    /// <summary>While false the load holds at progress 0.9.</summary>
    public bool allowSceneActivation { get; set; } = true;

    /// <summary>Set when no loaded bundle holds the scene; the load is then done without a scene.</summary>
    public string? error { get; private set; }

    /// <summary>The root objects the scene built.</summary>
    public List<GameObject> roots { get; } = new();

    internal override bool step()
    {
        if (_asset == null)
        {
            _asset = AssetBundle.findLoadedScene(_scene);
            if (_asset == null)
            {
                error = $"Scene '{_scene}' couldn't be loaded because it is not in a loaded bundle";
                Log.Error(error);
                finish();
                return true;
            }
            progress = 0.9f;
            return false;
        }
        if (!allowSceneActivation) return false;
        var name = AssetKinds.nameOf(_scene);
        if (_mode == LoadSceneMode.Single) Runtime.loadEmptyScene(name);
        foreach (var t in _asset.roots) roots.Add(EngineObject.instantiate(t));
        loadedNames.Add(name);
        finish();
        return true;
    }
}

/// <summary>
/// The engine's late binding of sprite atlases by tag: when something needs an atlas it has not got,
/// the engine raises <see cref="atlasRequested"/> with the tag and a callback; the game answers
/// through the callback with the atlas (or null). Answered atlases stay bound for the run.
/// </summary>
public static class SpriteAtlasManager
{
    static readonly Dictionary<string, SpriteAtlas> _bound = new(StringComparer.Ordinal);
    static bool _hooked;

    /// <summary>Raised with (tag, answer); the handler calls answer with the atlas, now or later.</summary>
    public static event Action<string, Action<SpriteAtlas?>> atlasRequested
    {
        add { hook(); _requested += value; }
        remove => _requested -= value;
    }

    /// <summary>Raised when an answered atlas is bound.</summary>
    public static event Action<SpriteAtlas> atlasRegistered
    {
        add { hook(); _registered += value; }
        remove => _registered -= value;
    }

    static Action<string, Action<SpriteAtlas?>>? _requested;
    static Action<SpriteAtlas>? _registered;

    public static bool hasRequestHandler => _requested != null;

    public static SpriteAtlas? getBound(string tag) => _bound.TryGetValue(tag, out var a) && !a.isDestroyed ? a : null;

    /// <summary>Asks for the atlas of a tag: a bound one answers at once; otherwise the request
    /// handler is asked, and with none installed the answer is null.</summary>
    public static void requestAtlas(string tag, Action<SpriteAtlas?>? onAtlas = null)
    {
        hook();
        var bound = getBound(tag);
        if (bound != null) { onAtlas?.Invoke(bound); return; }
        var handler = _requested;
        if (handler == null)
        {
            Log.Warning($"sprite atlas \"{tag}\" requested with no request handler");
            onAtlas?.Invoke(null);
            return;
        }
        bool answered = false;
        handler(tag, atlas =>
        {
            if (answered) return;
            answered = true;
            if (atlas != null)
            {
                _bound[tag] = atlas;
                try { _registered?.Invoke(atlas); } catch (Exception e) { Log.Exception("sprite atlas " + tag + ": the registration callback threw", e); }
            }
            onAtlas?.Invoke(atlas);
        });
    }

    static void hook()
    {
        if (_hooked) return;
        _hooked = true;
        Runtime.onReset(() => { _bound.Clear(); _requested = null; _registered = null; });
    }
}
