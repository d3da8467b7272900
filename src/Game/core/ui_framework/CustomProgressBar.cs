using Gui;

namespace Game;

/// <summary>Base of the game's progress-bar widgets; built as <see cref="WidgetProtocol"/> says.</summary>
public abstract class CustomProgressBar : GProgressBar, IView, IEventListener
{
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
