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
