using Engine;

namespace Gui;

public enum GraphShape { Empty, Rect, Ellipse }

/// <summary>
/// A drawn shape (headless: its description) that also serves as a touch area, a dim mask and a
/// placeholder hosting engine objects as native content.
/// </summary>
public class GGraph : GObject
{
    public GraphShape shape { get; set; } = GraphShape.Empty;
    public UIColor color { get; set; } = UIColor.white;
    public float lineSize { get; set; }
    public UIColor lineColor { get; set; } = UIColor.black;

    /// <summary>The last native content set on the placeholder, or null.</summary>
    public GoWrapper? nativeObject { get; private set; }

    /// <summary>Sets the size and draws a filled rectangle.</summary>
    public void drawRect(float w, float h, float lineWidth, UIColor lineCol, UIColor fillColor)
    {
        setSize(w, h);
        shape = GraphShape.Rect;
        lineSize = lineWidth; lineColor = lineCol; color = fillColor;
    }

    public void drawEllipse(float w, float h, UIColor fillColor)
    {
        setSize(w, h);
        shape = GraphShape.Ellipse;
        color = fillColor;
    }

    /// <summary>
    /// Hosts the wrapped engine object: it becomes a child of this graph's display object, keeping its
    /// local placement (so an effect placed under the placeholder stays where it was put). Content set
    /// before stays where it is; null only forgets the reference.
    /// </summary>
    public void setNativeObject(GoWrapper? wrapper)
    {
        nativeObject = wrapper;
        var go = wrapper?.wrapTarget;
        if (go == null || go.isDestroyed || isDisposed) return;
        var t = displayObject.transform;
        if (go.transform.parent != t) go.transform.setParent(t, false);
    }
}
