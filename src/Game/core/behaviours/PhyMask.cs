using Engine;

namespace Game;

/// <summary>The physics layer masks of the layers "Ground", "Body", "Foot" and "UI", taken on first use.</summary>
public static class PhyMask
{
    public static readonly int Ground = LayerMask.getMask("Ground");
    public static readonly int Body = LayerMask.getMask("Body");
    public static readonly int Foot = LayerMask.getMask("Foot");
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
