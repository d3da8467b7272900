using Gui;

namespace Game;

/// <summary>
/// Base of the game's progress-bar widgets.
/// The toolkit creates it for its registered package item and calls <see cref="ConstructFromResource"/>:
/// the component is built from its package data, then the exported nodes are bound, then
/// <see cref="onCreate"/> runs. There is no preload step and no context.
/// </summary>
public abstract class CustomProgressBar : GProgressBar, IView, IEventListener
{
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
