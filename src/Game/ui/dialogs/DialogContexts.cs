namespace Game;

/// <summary>Input of the building upgrade dialog: the building (a decimal id) and what runs when the dialog goes.</summary>
public sealed class PanelBuildingDialogContext
{
    public string? buildingId;
    public Action? onClosed;
}

/// <summary>Input of the building research level-up dialog.</summary>
public sealed class PanelBuildingResearchLevelUpDialogContext
{
    public string? buildingId;
}

/// <summary>Input of the hero upgrade dialog; onClosed runs when it goes.</summary>
public sealed class PanelMainRoleDialogContext
{
    public Action? onClosed;
}

/// <summary>Input of the step research dialog; onClosed runs when it goes.</summary>
public sealed class PanelStepResearchDialogContext
{
    public Action? onClosed;
}

/// <summary>Input of the town building dialog opened on a built slot: the town building (a town table id).</summary>
public sealed class PanelTownBuildingPreviewDialogContext
{
    public int buildingId;
}

/// <summary>Input of the town construction dialog opened on a slot's info button: the town building (a town table id).</summary>
public sealed class PanelTownBuildPreviewDialogContext
{
    public int buildingId;
}
