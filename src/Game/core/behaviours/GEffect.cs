using Engine;

namespace Game;

/// <summary>
/// A particle effect loaded from an object template under a holder object named after the effect's
/// file. It plays, stops and sorts all the particle systems of the loaded copy.
/// </summary>
public sealed class GEffect
{
    public readonly GameObject holder;
    public bool isDisposed;
    public List<ParticleSystem>? ps;
    readonly string _url;
    readonly Action<GEffect>? _onLoad;
    bool _loaded;

    public GEffect(string? url, Action<GEffect>? onLoad)
    {
        _url = url ?? "";
        _onLoad = onLoad;
        holder = new GameObject(string.IsNullOrEmpty(_url) ? "GEffect" : AssetKinds.nameOf(_url));
        load();
    }

    void load()
    {
        // nothing to load: the holder stays its owner's to place or dispose
        if (string.IsNullOrEmpty(_url))
        {
            Log.Warning("GEffect: an effect without a file");
            return;
        }
        ResLoader.loadRes<ObjectTemplate>(_url, onTemplate);
    }

    void onTemplate(ObjectTemplate? template)
    {
        if (isDisposed || _loaded) return;
        if (template == null)
        {
            Log.Warning("GEffect: the effect " + _url + " did not load");
            dispose(); // its empty holder would stay in the scene for good
            return;
        }
        _loaded = true;
        var copy = EngineObject.instantiate(template, holder.transform);
        ps = copy.getComponentsInChildren<ParticleSystem>(true);
        _onLoad?.Invoke(this);
    }

    public bool isLoaded => _loaded;

    /// <summary>Plays every particle system; with a time above 0 the effect is disposed that many seconds later.</summary>
    public void play(float time)
    {
        if (!_loaded || ps == null) return;
        foreach (var p in ps) p.play(false);
        if (time > 0) Timer.callLater(time, dispose, holder);
    }

    public void stop()
    {
        if (ps == null) return;
        foreach (var p in ps) p.stop(false);
    }

    public void setOrderInLayer(int value)
    {
        if (ps == null) return;
        foreach (var p in ps) p.sortingOrder = value;
    }

    public void dispose()
    {
        isDisposed = true;
        EngineObject.destroyImmediate(holder);
        ps = null;
    }
}
