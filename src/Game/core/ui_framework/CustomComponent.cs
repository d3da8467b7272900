using Gui;

namespace Game;

/// <summary>Base of the game's widgets (bars, list items, rows, tabs, the joystick, editor controls);
/// built as <see cref="WidgetProtocol"/> says.</summary>
public abstract class CustomComponent : EffectComponent, IView, IEventListener
{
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
        WidgetProtocol.constructed(this);
    }

    public virtual string getSourceName() => WidgetProtocol.sourceName(this);

    /// <summary>Binds the exported nodes; widgets usually call <see cref="ExportViewTool.bindExportNodes"/> on themselves.</summary>
    public virtual void getExportNodeNames() => throw WidgetProtocol.noExportNodes(this);

    public virtual void onCreate() { }

    public IView bindObject(object? obj) => WidgetProtocol.bind(this);

    public bool isListenerValid() => !isDisposed;
}
