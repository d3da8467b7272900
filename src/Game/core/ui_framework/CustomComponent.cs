using Engine;
using Gui;

namespace Game;

/// <summary>
/// Base of the game's widgets (bars, list items, rows, tabs, the joystick, editor controls).
/// The toolkit creates it for its registered package item and calls <see cref="ConstructFromResource"/>:
/// the component is built from its package data, then the exported nodes are bound, then
/// <see cref="onCreate"/> runs. There is no preload step and no context.
/// </summary>
public abstract class CustomComponent : GComponent, IView, IEventListener
{
    public readonly EffectRegistry effs;

    protected CustomComponent() { effs = new EffectRegistry(this); }

    public void addEffect(string url, GGraph holder, float duration, float scale, Action<GameObject?>? callback) =>
        effs.addEffect(url, holder, duration, scale, callback);

    public void addEffect2(string url, GGraph holder, float duration, float scale, float rotation, Action<GameObject?>? callback) =>
        effs.addEffect2(url, holder, duration, scale, rotation, callback);

    public void removeEffect(string url, GGraph holder) => effs.removeEffect(url, holder);

    public void removeAllEffects() => effs.removeAllEffects();

    /// <summary>Removes the effects first, then disposes the widget.</summary>
    public override void Dispose()
    {
        if (isDisposed) return;
        effs.removeAllEffects();
        base.Dispose();
    }

    public override void ConstructFromResource()
    {
        base.ConstructFromResource();
        getExportNodeNames();
        onCreate();
    }

    public virtual string getSourceName() => resourceURL ?? throw new NotImplementedException(GetType().Name + ".getSourceName");

    /// <summary>Binds the exported nodes; widgets usually call <see cref="ExportViewTool.bindExportNodes"/> on themselves.</summary>
    public virtual void getExportNodeNames() => throw new NotImplementedException(GetType().Name + ".getExportNodeNames");

    public virtual void onCreate() { }

    public IView bindObject(object? obj)
    {
        getExportNodeNames();
        return this;
    }

    public bool isListenerValid() => !isDisposed;
}
