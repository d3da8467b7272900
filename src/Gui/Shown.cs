namespace Gui;

/// <summary>
/// When the player sees a node: one rule for the screen's pictures, the scripts' taps and the layout
/// checks. A node is shown when it is not disposed, it and every node it is placed in (its parents, a
/// loader's component under its loader) are visible, their own flags and their groups', and its alpha
/// times theirs is above <see cref="FadedAlpha"/>: at that alpha nothing it draws can be told from what
/// lies under it.
/// </summary>
public static class Shown
{
    public const float FadedAlpha = 0.002f;

    /// <summary>Whether an alpha (a node's own times those of the nodes it is placed in) leaves anything to see.</summary>
    public static bool seen(float alpha) => alpha > FadedAlpha;

    /// <summary>The node's own part of the rule, given the alpha of the nodes it is placed in.</summary>
    public static bool alone(GObject n, float alphaAbove = 1) =>
        !n.isDisposed && n.visible && n.internalVisible && seen(alphaAbove * n.alpha);

    /// <summary>Whether the player sees the node, everything it is placed in looked at.</summary>
    public static bool isShown(GObject n) => hiddenBy(n, out _) == null;

    /// <summary>The node that keeps this one from being shown, or null when it is shown: the nearest
    /// hidden one, else the outermost one at which the alphas multiplied from the outside in leave
    /// nothing to see (<paramref name="faded"/> true).</summary>
    public static GObject? hiddenBy(GObject n, out bool faded)
    {
        faded = false;
        for (GObject? o = n; o != null; o = o.placementParent)
            if (o.isDisposed || !o.visible || !o.internalVisible) return o;
        // the alphas multiplied from the outermost node in: the outermost node at which they leave nothing to see
        GObject? at = null;
        for (GObject? o = n; o != null; o = o.placementParent)
        {
            float alpha = 1;
            for (GObject? p = o; p != null; p = p.placementParent) alpha *= p.alpha;
            if (seen(alpha)) break;
            at = o;
        }
        faded = at != null;
        return at;
    }
}
