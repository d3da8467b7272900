namespace Engine;

/// <summary>
/// The render and physics layers by name. The engine's own layers are 0 "Default", 1 "TransparentFX",
/// 2 "Ignore Raycast", 4 "Water" and 5 "UI"; the project names its layers (8 to 31) at start-up with
/// <see cref="defineLayer"/>, and the names outlive engine resets. Objects carry a layer index
/// (templates may name it once it is defined); a mask has bit n set for layer n.
/// </summary>
public static class LayerMask
{
    static readonly string[] _names = new string[32];

    static LayerMask()
    {
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
    }

    /// <summary>The index of a named layer, or -1.</summary>
    public static int nameToLayer(string? layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        for (int i = 0; i < 32; i++) if (_names[i] == layerName) return i;
        return -1;
    }

    /// <summary>The name of a layer, or "" for one without a name.</summary>
    public static string layerToName(int layer) => (uint)layer < 32 ? _names[layer] ?? "" : "";

    /// <summary>The mask of the named layers; names without a layer add nothing.</summary>
    public static int getMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int i = nameToLayer(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>Names a layer of the project's table (8 to 31); naming it again the same changes nothing,
    /// a name another layer already has is refused.</summary>
    public static void defineLayer(int layer, string layerName)
    {
        if (layer < 8 || layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "project layers are 8 to 31");
        ArgumentException.ThrowIfNullOrEmpty(layerName);
        int other = nameToLayer(layerName);
        if (other >= 0 && other != layer) throw new ArgumentException("layer " + other + " is already named " + layerName, nameof(layerName));
        _names[layer] = layerName;
    }
}
