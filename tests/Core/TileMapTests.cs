/*
 * Checks that a tile background covers what an orthographic camera sees, at several screen sizes
 * and camera positions. start builds content with a tile template, boots it and places the camera;
 * the test then creates the map and waits until its tiles exist. assertGridCovers works out the
 * expected grid from the camera's corners on its own and compares every tile with it. The last
 * test boots without the template and expects a message instead of tiles.
 */
using System.Numerics;
using Engine;
using Game;
using Tests.Assets;
using Xunit;

namespace Tests.Core;

/// <summary>The tile background: copies of the tile template in a fixed world grid that covers the screen.</summary>
public class TileMapTests
{
    /// <summary>A run whose content holds the tile template; an orthographic camera at 100 pixels a unit.</summary>
    static Camera start(ContentFixture c, int width, int height, Vector2 at)
    {
        // The template has to be built into the content before the boot that reads it.
        c.file(TileMap.TILE_PATH, "{\"name\":\"Tile\",\"components\":[{\"type\":\"SpriteRenderer\"}]}").build();
        AssetWorld.boot(c);
        (Screen.width, Screen.height) = (width, height);
        var cam = new GameObject("camera").addComponent<Camera>();
        cam.orthographic = true;
        // The orthographic size is half the view height in world units: 1024 / 200 = 5.12, so
        // 10.24 units span 1024 pixels, or 100 pixels a unit.
        cam.orthographicSize = height / 200f;
        cam.transform.position = new Vector3(at, -10);
        return cam;
    }

    static void assertGridCovers(TileMap map, Camera cam)
    {
        float size = map.tileSize;
        var bl = cam.screenToWorldPoint(Vector3.Zero);
        var tr = cam.screenToWorldPoint(new Vector3(Screen.width, Screen.height, 0));
        // bottomLeft is read from the class, not from the map, so it is shared state, refreshed as
        // the camera moves.
        Assert.Equal(bl, TileMap.bottomLeft);
        // Floor is needed before the cast: a corner at -0.01 belongs to cell -1, while a plain
        // cast would give 0 and leave a strip uncovered on the left or bottom.
        int c = (int)MathF.Floor(bl.X / size), d = (int)MathF.Floor(bl.Y / size);
        for (int i = 0; i < map.tileWidth; i++)
            for (int j = 0; j < map.tileHeight; j++)
            {
                var p = map.tiles![i, j]!.transform.position;
                // Tiles are placed by their centres, hence the half: the tile in cell -1 sits at
                // -0.5 tile sizes.
                Assert.Equal((c + i + 0.5f) * size, p.X, 3);
                Assert.Equal((d + j + 0.5f) * size, p.Y, 3);
                Assert.Equal(0, p.Z);
            }
        // the tiles' union holds the whole screen
        Assert.True(c * size <= bl.X && d * size <= bl.Y);
        Assert.True((c + map.tileWidth) * size >= tr.X && (d + map.tileHeight) * size >= tr.Y);
    }

    /// <summary>
    /// The spare column and row are needed because the lower left corner of the screen usually lies
    /// inside a tile, so the far edge reaches into one more.
    /// </summary>
    [Theory]
    [InlineData(576, 1024, 3, 3)]
    [InlineData(1080, 2400, 4, 6)]
    public void the_tiles_fill_a_grid_of_the_screen_plus_one_row_and_column_named_by_column_and_row(int width, int height, int columns, int rows)
    {
        using var c = new ContentFixture();
        var cam = start(c, width, height, new Vector2(1.3f, 2.9f));
        var map = new TileMap(cam);
        // The template loads asynchronously and tiles stays null until it has arrived.
        AssetWorld.until(() => map.tiles != null);
        Assert.Equal((columns, rows), (map.tileWidth, map.tileHeight));
        var names = new List<string>();
        for (int i = 0; i < columns; i++)
            for (int j = 0; j < rows; j++) names.Add(map.tiles![i, j]!.name);
        // The row runs fastest and nothing separates the two numbers: 00, 01, 02, 10 and so on.
        Assert.Equal(Enumerable.Range(0, columns).SelectMany(i => Enumerable.Range(0, rows).Select(j => $"{i}{j}")), names);
        assertGridCovers(map, cam);
    }

    [Fact]
    public void the_grid_follows_the_camera_every_frame_in_whole_tiles_on_both_sides_of_the_origin()
    {
        using var c = new ContentFixture();
        var cam = start(c, 576, 1024, Vector2.Zero);
        var map = new TileMap(cam);
        AssetWorld.until(() => map.tiles != null);
        assertGridCovers(map, cam);
        // The positions cover a y just below zero, where rounding the wrong way would show, and
        // places far out on either side.
        foreach (var at in new[] { new Vector2(-7.5f, -0.01f), new Vector2(40.96f, 12f), new Vector2(-100.2f, 55.5f) })
        {
            cam.transform.position = new Vector3(at, -10);
            TestWorld.frames(1);
            assertGridCovers(map, cam);
        }
    }

    [Fact]
    public void without_its_template_it_makes_no_tiles_and_says_so()
    {
        AssetWorld.boot();
        using var log = new LogRecorder();
        var cam = new GameObject("camera").addComponent<Camera>();
        var map = new TileMap(cam);
        AssetWorld.until(() => log.contains("TileMap: Assets/Game/res/prefab/Tile.prefab did not load"));
        Assert.Null(map.tiles);
        TestWorld.frames(3);
        // Counts every TileMap message after three more frames, so a failure repeated per frame
        // would be noticed.
        Assert.Equal(1, log.count("TileMap: "));
    }
}
