using Gui;

namespace Game;

/// <summary>A game class attached to a UI package component.</summary>
public interface IView
{
    /// <summary>The package item address, "ui://pkg/item".</summary>
    string getSourceName();

    /// <summary>Binds the exported nodes.</summary>
    void getExportNodeNames();

    void onCreate();

    /// <summary>Binds the nodes and returns the view; the argument is not used.</summary>
    IView bindObject(object? obj);
}

/// <summary>
/// The construction protocol the four widget bases share (<see cref="CustomComponent"/>,
/// <see cref="CustomButton"/>, <see cref="CustomProgressBar"/>, <see cref="CustomSlider"/>): the
/// toolkit creates the widget for its registered package item and builds it from its package data,
/// then the exported nodes are bound, then <see cref="IView.onCreate"/> runs. There is no preload step
/// and no context. The bases derive from different toolkit classes, so each forwards here.
/// </summary>
public static class WidgetProtocol
{
    /// <summary>After the toolkit has built the widget: bind the nodes, then onCreate.</summary>
    public static void constructed(IView widget)
    {
        widget.getExportNodeNames();
        widget.onCreate();
    }

    /// <summary>The widget's package item address.</summary>
    public static string sourceName(GObject widget) =>
        widget.resourceURL ?? throw new NotImplementedException(widget.GetType().Name + ".getSourceName");

    /// <summary>A widget that binds no nodes must say so by overriding getExportNodeNames.</summary>
    public static NotImplementedException noExportNodes(IView widget) => new(widget.GetType().Name + ".getExportNodeNames");

    /// <summary>bindObject of a widget: binds the nodes again and answers the widget.</summary>
    public static IView bind(IView widget)
    {
        widget.getExportNodeNames();
        return widget;
    }
}
