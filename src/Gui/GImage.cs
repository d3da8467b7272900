namespace Gui;

public enum ImageFlip { None, Horizontal, Vertical, Both }

/// <summary>A picture from a package image; not touchable unless the package says so.</summary>
public class GImage : GObject
{
    public GImage() { touchable = false; }

    /// <summary>The picture (the package image's texture region); null for images made in code.</summary>
    public UITexture? texture { get; set; }
    public UIColor color { get; set; } = UIColor.white;
    public ImageFlip flip { get; set; }
}
