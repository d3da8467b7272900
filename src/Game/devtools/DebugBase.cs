namespace Game;

/// <summary>Base of the developer panels: they sit on the top layer, over every dialog and tip.</summary>
public abstract class DebugBase : PanelBase
{
    protected DebugBase()
    {
        panelLayer = PANEL_LAYER.TOP;
    }

    public override string PANEL_NAME => "debugbase";

    public override void getExportNodeNames() => ExportViewTool.bindExportNodes(this, this);
}
