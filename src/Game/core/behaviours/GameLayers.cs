using Engine;

namespace Game;

/// <summary>The game's layers of the engine's layer table, named at start-up (templates name them).</summary>
public static class GameLayers
{
    public const int Ground = 8;
    public const int Body = 9;
    public const int Foot = 10;

    public static readonly (int layer, string name)[] names =
    {
        (Ground, "Ground"), (Body, "Body"), (Foot, "Foot"),
    };

    /// <summary>Names the layers in the engine's table; a second call changes nothing.</summary>
    public static void register()
    {
        foreach (var (layer, name) in names) LayerMask.defineLayer(layer, name);
    }
}
