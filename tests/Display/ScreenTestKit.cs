using System.Numerics;
using Engine;
using Gui;
using SkiaSharp;
using Xunit;

namespace Tests.DisplayLayer;

/// <summary>Small scenes and UI trees for pictures: a camera, boxes of kinds, a package with a real sprite sheet.</summary>
internal static class ScreenTestKit
{
    public static void fresh()
    {
        TestWorld.fresh();
        // the scenes are named as the game names its objects
        Game.WorldRenderKinds.register();
        Screen.width = 576;
        Screen.height = 1024;
    }

    public static Camera camera(Vector3 position, Vector3 euler, float fov = 40)
    {
        var go = new GameObject("ViewCamera");
        go.transform.position = position;
        go.transform.eulerAngles = euler;
        var cam = go.addComponent<Camera>();
        cam.tag = Camera.MainCameraTag;
        cam.fieldOfView = fov;
        return cam;
    }

    /// <summary>A box standing on the ground at (x, z), its kind told by its name unless given.</summary>
    public static GameObject box(string name, float x, float z, Vector3 size, RenderKind kind = RenderKind.None)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(x, 0, z);
        var k = go.addComponent<ScreenKind>();
        k.kind = kind;
        k.size = size;
        k.center = new Vector3(0, size.Y / 2, 0);
        return go;
    }

    /// <summary>Where a world point lands on the picture (pixels from the top-left).</summary>
    public static (int x, int y) pixelOf(Camera cam, Vector3 world)
    {
        var s = cam.worldToScreenPoint(world);
        return ((int)MathF.Round(s.X), (int)MathF.Round(Screen.height - s.Y));
    }

    /// <summary>The game's UI packages from the content folder with their sprite sheets' pixels, so that pictures draw the shipped art.</summary>
    public static void shippedPackages(params string[] names)
    {
        var content = Path.Combine(RepoPaths.root(), "content");
        foreach (var pk in names)
        {
            var prefix = "Assets/Game/fgui/" + pk + "/" + pk;
            var p = UIPackage.addPackage(File.ReadAllBytes(Path.Combine(content, prefix + "_fui.bytes")), prefix,
                (name, ext, type, done) => done(new Texture2D(name, 256, 256) { data = File.ReadAllBytes(Path.Combine(content, name + ext)) }));
            p!.loadAllAssets(null);
        }
    }

    public static UIColor ui(SKColor c) => new(c.Red, c.Green, c.Blue, c.Alpha);

    public static void near(UIColor expected, UIColor actual, int tolerance = 6)
    {
        bool ok = Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance
            && Math.Abs(expected.b - actual.b) <= tolerance;
        Assert.True(ok, $"expected about {expected}, got {actual}");
    }

    /// <summary>A 2 x 1 sprite sheet: the left pixel green, the right one blue.</summary>
    public static byte[] sheetPng()
    {
        using var bmp = new SKBitmap(2, 1, SKColorType.Rgba8888, SKAlphaType.Premul);
        bmp.SetPixel(0, 0, new SKColor(0, 200, 0));
        bmp.SetPixel(1, 0, new SKColor(0, 0, 220));
        using var img = SKImage.FromBitmap(bmp);
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    const string Package = """
    {
      "name": "shots",
      "textures": [ { "name": "sheet", "width": 2, "height": 1 } ],
      "images": [
        { "name": "green", "texture": "sheet", "width": 10, "height": 10, "region": [0, 0, 1, 1] },
        { "name": "blue", "texture": "sheet", "width": 10, "height": 10, "region": [1, 0, 1, 1] }
      ],
      "components": [
        { "name": "Hud", "width": 576, "height": 1024, "opaque": false,
          "children": [
            { "kind": "graph", "name": "red", "x": 100, "y": 100, "width": 100, "height": 100, "fillColor": "#FF0000" },
            { "kind": "image", "name": "cover", "image": "green", "x": 150, "y": 100, "width": 100, "height": 100 },
            { "kind": "image", "name": "hidden", "image": "blue", "x": 300, "y": 100, "width": 100, "height": 100, "visible": false },
            { "kind": "image", "name": "paged", "image": "blue", "x": 300, "y": 300, "width": 100, "height": 100 },
            { "kind": "group", "name": "grp", "visible": false },
            { "kind": "image", "name": "grouped", "image": "blue", "x": 100, "y": 300, "width": 100, "height": 100, "group": "grp" },
            { "kind": "text", "name": "label", "x": 100, "y": 500, "width": 300, "height": 60, "text": "Ab中", "fontSize": 48, "color": "#1020C0" }
          ],
          "controllers": [ { "name": "c1", "selected": 0, "pages": [
            { "name": "shown" },
            { "name": "gone", "values": [ { "node": "paged", "visible": false } ] } ] } ]
        }
      ]
    }
    """;

    /// <summary>Adds the package (its sheet answered at once) and puts its "Hud" on the UI root.</summary>
    public static GComponent hud() => onSheet(Package, "shots");

    /// <summary>Adds a package whose sprites lie on the two-pixel sheet of <see cref="sheetPng"/> (answered at
    /// once) and puts its <paramref name="component"/> on the UI root.</summary>
    public static GComponent onSheet(string json, string name, string component = "Hud")
    {
        var png = sheetPng();
        var pkg = UIPackage.addPackage(System.Text.Encoding.UTF8.GetBytes(json), $"Assets/Game/fgui/{name}/{name}",
            (n, ext, type, done) => done(new Texture2D(n, 2, 1) { data = png }));
        Assert.NotNull(pkg);
        pkg!.loadAllAssets(null);
        var hud = (GComponent)pkg.createObject(component)!;
        GRoot.inst.addChild(hud);
        return hud;
    }
}
