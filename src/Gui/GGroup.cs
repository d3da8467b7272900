using System.Numerics;

namespace Gui;

/// <summary>
/// A named set of siblings (members name it as their group in the package). Hiding the group hides
/// its members (their own visible flags are kept), and moving it moves them by as much (an edge
/// anchor placed on the group carries its members); it is never hit by touches.
/// </summary>
public class GGroup : GObject
{
    internal override void onMoved(float dx, float dy)
    {
        var p = parent;
        if (p == null) return;
        for (int i = 0; i < p.numChildren; i++)
        {
            var c = p.getChildAt(i);
            if (c._group == this) c.setXY(c.x + dx, c.y + dy);
        }
    }

    internal override void onInternalVisibleChanged()
    {
        var p = parent;
        if (p == null) return;
        for (int i = 0; i < p.numChildren; i++)
        {
            var c = p.getChildAt(i);
            if (c._group == this) c.updateInternalVisible();
        }
    }

    internal override GObject? hitTestLocal(Vector2 local) => null;
}
