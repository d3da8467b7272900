using System.Numerics;
using Display;
using Engine;
using Game;
using Gui;
using Tests.Views;
using Xunit;

namespace Tests.DisplayLayer;

/// <summary>The joystick's arrow as the picture draws it from the shipped art: it points where the finger pulls
/// the knob, whatever turn the widget gives it.</summary>
public class JoyStickArrowPictureTests : IDisposable
{
    public void Dispose() => TestWorld.fresh();

    /// <summary>Clockwise degrees from up of a direction on the screen (y downwards).</summary>
    static float bearing(float dx, float dy) => (MathF.Atan2(dx, -dy) * 180 / MathF.PI + 360) % 360;

    /// <summary>The drawn arrow's white pixels round where the finger went down, each as how far it lies ahead along
    /// the drag and how far to its right.</summary>
    static List<Vector2> drawnArrow(float dx, float dy)
    {
        ViewTestKit.init();
        ScreenTestKit.shippedPackages("base", "main");
        using (new LogRecorder()) RegisterFui.registerClass();
        var stick = Assert.IsType<CustomJoyStick>(UIPackage.createObjectFromURL("ui://main/CustomJoyStick"));
        stick.setXY(0, 424);
        Director.getLayer(PANEL_LAYER.UI).addChild(stick);

        // the knob stops 88 units out, clear of the arrow at the start
        ViewTestKit.down(1, 288, 700);
        ViewTestKit.move(1, 288 + dx, 700 + dy);
        using var pic = DeviceScreen.takePicture();
        // the arrow stands, turned about its middle, where the finger went down
        var c = stick.localToGlobal(stick.touchStart);
        float r = MathF.Max(stick.spriteArrow!.width, stick.spriteArrow.height) * 0.75f;
        var d = Vector2.Normalize(new Vector2(dx, dy));
        var side = new Vector2(-d.Y, d.X);
        var white = new List<Vector2>();
        for (int y = (int)(c.Y - r); y <= (int)(c.Y + r); y++)
            for (int x = (int)(c.X - r); x <= (int)(c.X + r); x++)
            {
                var p = pic.pixel(x, y);
                if (p.r <= 200 || p.g <= 200 || p.b <= 200) continue;
                var w = new Vector2(x + 0.5f, y + 0.5f) - c;
                white.Add(new Vector2(Vector2.Dot(w, d), Vector2.Dot(w, side)));
            }
        ViewTestKit.up(1);
        Assert.True(white.Count > 30, $"no arrow drawn round {c}: {white.Count} white pixels; the widget turns it to {stick.spriteArrow.rotation:0}");
        return white;
    }

    public static TheoryData<float, float> Drags() => new() { { 0, -100 }, { 100, 0 }, { 0, 100 }, { -100, 0 }, { -71, -71 }, { 71, -71 }, { 71, 71 }, { -71, 71 } };

    [Theory]
    [MemberData(nameof(Drags))]
    public void the_drawn_arrow_points_along_the_drag(float dx, float dy)
    {
        var white = drawnArrow(dx, dy);
        // an arrow along the drag reaches further ahead than behind and as far to one side as to the other
        float ahead = white.Max(p => p.X), behind = -white.Min(p => p.X), right = white.Max(p => p.Y), left = -white.Min(p => p.Y);
        Assert.True(ahead >= behind + 5 && MathF.Abs(right - left) <= 3,
            $"a drag toward {bearing(dx, dy):0} degrees: drawn, the arrow reaches {ahead:0.#} ahead, {behind:0.#} behind, {right:0.#} to the right and {left:0.#} to the left");
    }

    /// <summary>Across the drag, how wide the arrow is drawn at each 2 pixels along it.</summary>
    static Dictionary<int, float> widths(List<Vector2> white) =>
        white.GroupBy(p => (int)MathF.Floor(p.X / 2)).ToDictionary(g => g.Key, g => g.Max(p => p.Y) - g.Min(p => p.Y));

    /// <summary>A plain triangle's point reads as its base on a diagonal: the arrow leads with a head on a stem, its
    /// tail (a quarter of its size behind the middle) less than half as wide as its head.</summary>
    [Theory]
    [MemberData(nameof(Drags))]
    public void the_drawn_arrow_leads_with_a_head_on_a_stem(float dx, float dy)
    {
        var across = widths(drawnArrow(dx, dy));
        float head = across.Where(w => w.Key >= 0).Max(w => w.Value);
        float tail = across.Where(w => w.Key * 2 <= -6).Select(w => w.Value).DefaultIfEmpty(0).Max();
        Assert.True(tail > 0 && tail * 2 <= head,
            $"a drag toward {bearing(dx, dy):0} degrees: drawn, the arrow is {head:0.#} wide at its head and {tail:0.#} at its tail");
    }
}
