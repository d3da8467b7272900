/*
 * Loading the template drives everything: the constructor fixes the grid size and requests it, and
 * the callback builds the copies, places them and starts a timer loop that repeats the placement.
 * Each pass finds the world cell under the screen's lower-left corner and lays the grid out from
 * there. Tiles therefore move only by whole cells, and the pattern stands still while the camera
 * moves.
 */
using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// A background of tiles in a fixed world grid that always covers the screen: enough copies of
/// "Assets/Game/res/prefab/Tile.prefab" for the screen plus one row and column, re-placed every frame
/// under the camera.
/// </summary>
public sealed class TileMap
{
    public const string TILE_PATH = "Assets/Game/res/prefab/Tile.prefab";
    public static Vector3 bottomLeft;

    public readonly Camera camera;
    public GameObject?[,]? tiles;
    public readonly int tileWidth;
    public readonly int tileHeight;
    public float tileSize = 5.12f;

    public TileMap(Camera camera)
    {
        this.camera = camera;
        // The extra column covers what the left edge cuts off: 1080 pixels give 3 + 1 = 4.
        tileWidth = (int)MathF.Ceiling(Screen.width / 512f) + 1;
        tileHeight = (int)MathF.Ceiling(Screen.height / 512f) + 1;
        ResLoader.loadRes<ObjectTemplate>(TILE_PATH, onTemplate);
    }

    void onTemplate(ObjectTemplate? template)
    {
        if (template == null)
        {
            Log.Warning("TileMap: " + TILE_PATH + " did not load");
            return;
        }
        tiles = new GameObject?[tileWidth, tileHeight];
        for (int i = 0; i < tileWidth; i++)
            for (int j = 0; j < tileHeight; j++)
            {
                var t = EngineObject.instantiate(template);
                t.name = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + j.ToString(System.Globalization.CultureInfo.InvariantCulture);
                tiles[i, j] = t;
            }
        place();
        Timer.callLoop(0.001f, place, tiles[0, 0]);
    }

    void place()
    {
        if (tiles == null || camera == null || camera.isDestroyed) return;
        var p = camera.screenToWorldPoint(new Vector3(0, 0, 0));
        bottomLeft = p;
        // Floor, unlike a bare cast, also rounds negatives down: X = -1 gives cell -1, centred at
        // -2.56 and spanning -5.12 to 0.
        int c = (int)MathF.Floor(p.X / tileSize);
        int d = (int)MathF.Floor(p.Y / tileSize);
        for (int i = 0; i < tileWidth; i++)
            for (int j = 0; j < tileHeight; j++)
            {
                var t = tiles[i, j];
                if (EngineObject.exists(t))
                    t!.transform.position = new Vector3((c + i + 0.5f) * tileSize, (d + j + 0.5f) * tileSize, 0);
            }
    }
}
