using Engine;
using Gui;

namespace Game;

/// <summary>A masked picture widget: one loader that shows an engine texture handed to it.</summary>
public sealed class CustomMaskLoader : CustomComponent
{
    [UINode("cc_canvas")] public GLoader? canvas;

    public override string getSourceName() => "ui://main/CustomMaskLoader";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);

    /// <summary>Shows the texture; the caller keeps owning it (the wrapper never destroys it).</summary>
    public void setTexture(Texture2D? texture)
    {
        if (canvas == null) return;
        canvas.texture = texture == null ? null : new UITexture(texture) { destroyMode = TextureDestroyMode.None };
    }
}
