using Engine;

namespace Game;

/// <summary>The physics layer masks of the game's layers and of the engine's layer "UI".</summary>
public static class PhyMask
{
    public const int Ground = 1 << GameLayers.Ground;
    public const int Body = 1 << GameLayers.Body;
    public const int Foot = 1 << GameLayers.Foot;
    public static readonly int UI = LayerMask.getMask("UI");
}

/// <summary>The layer index of the layer "UI", taken on first use.</summary>
public static class LayerMaskValue
{
    public static readonly int UI = LayerMask.nameToLayer("UI");
}

/// <summary>The input of a developer list control: the texts to choose from and what to do with the choice.</summary>
public sealed class ListData
{
    public List<string> items = new();
    public Action<int>? onSelect;
    public int width;
    public Action? onCancel;
}
