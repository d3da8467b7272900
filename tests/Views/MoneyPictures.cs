using System.Numerics;
using Display;
using Game;
using Gui;
using SkiaSharp;

namespace Tests.Views;

/// <summary>
/// What the coin and diamond pictures of a screen draw, read from the picture's pixels beside the art of the
/// main screen's two counters: a price or a reward in coins is drawn as the coin counter's coin, one in
/// diamonds as the diamond counter's diamond, wherever it stands, so a diamond price never reads as a coin
/// price. A picture stands for a coin or a diamond by its sprite: a package's "coin" or "diamond", or the
/// item table's icon of either; and so do the pictures the dialogs name as a price or reward in coins or diamonds
/// whatever their sprite (<see cref="Named"/>).
/// </summary>
internal static class MoneyPictures
{
    public const string Coin = "coin", Diamond = "diamond", Neither = "neither a coin nor a diamond";

    /// <summary>A coin or diamond picture shown: its path under the holder (as the snapshot names its nodes), the kind it stands for and the kind it draws.</summary>
    public readonly record struct Seen(GObject node, string path, string standsFor, string draws);

    /// <summary>Every coin or diamond picture shown under a holder (a dialog), each with the kind it draws in the picture.</summary>
    public static List<Seen> under(GComponent holder, ScreenPicture pic)
    {
        var hud = Director.findPanel<PanelGame>(PANEL_LAYER.UI);
        var kinds = new (string kind, Art art)[]
        {
            (Coin, artOf(hud?.customGoldBar?.nodeIcon)), (Diamond, artOf(hud?.customDiamondBar?.nodeIcon)),
        };
        var seen = new List<Seen>();
        walk(holder, "", seen, pic, kinds);
        return seen;
    }

    /// <summary>The shown coin and diamond pictures that draw another kind than they stand for, one line each.</summary>
    public static List<string> check(GComponent holder, ScreenPicture pic, string where) =>
        under(holder, pic).Where(s => s.draws != s.standsFor)
            .Select(s => $"{where}: \"{s.path}\" stands for a {s.standsFor} and draws {(s.draws == Neither ? Neither : "a " + s.draws)}").ToList();

    static void walk(GComponent c, string path, List<Seen> into, ScreenPicture pic, (string kind, Art art)[] kinds)
    {
        foreach (var n in c.children)
        {
            if (!Shown.alone(n)) continue;
            var at = path.Length == 0 ? NodeNames.segment(n) : path + "/" + NodeNames.segment(n);
            if (standsFor(n) is { } kind) into.Add(new Seen(n, at, kind, n is GComponent shows ? drawnAmong(pic, shows, kind, kinds) : drawn(pic, n, kinds)));
            if (n is GComponent sub) walk(sub, at, into, pic, kinds);
        }
    }

    /// <summary>What stands for a reward in coins or diamonds whatever its sprite: a node by the package item of the
    /// component it lies in and its name, or (no name) a component by its item, whose pictures show the reward.</summary>
    static readonly (string item, string? node, string kind)[] Named =
    {
        ("ui://toutiaoreward/PanelLaunchRewardDialog", "rewardIcon", Diamond),  // the launch reward's 10 diamonds
        ("ui://building/ButtonMoneyAd", null, Coin),                           // the coins the money box pays for an ad
    };

    /// <summary>The kind a picture's sprite stands for, or a node of <see cref="Named"/>; null for any other.</summary>
    static string? standsFor(GObject n)
    {
        foreach (var (holder, node, kind) in Named)
            if (node == null ? n.resourceURL == holder : n.name == node && n.parent?.resourceURL == holder) return kind;
        var item = n switch { GImage i => i.packageItem, GLoader l when l.url.Length > 0 => UIPackage.getItemByURL(l.url), _ => null };
        if (item == null) return null;
        if (item.name == Coin || item.url == db.get_item_db(ITEM_ID.COIN)?.icon) return Coin;
        if (item.name == Diamond || item.url == db.get_item_db(ITEM_ID.DIAMOND)?.icon) return Diamond;
        return null;
    }

    /// <summary>The kind a component's shown pictures draw: the kind it stands for where one of them draws it, else
    /// the other kind one draws, else neither.</summary>
    static string drawnAmong(ScreenPicture pic, GComponent c, string kind, (string kind, Art art)[] kinds)
    {
        string found = Neither;
        foreach (var n in c.children)
        {
            if (!Shown.alone(n)) continue;
            var draws = n switch { GImage or GLoader => drawn(pic, n, kinds), GComponent sub => drawnAmong(pic, sub, kind, kinds), _ => Neither };
            if (draws == kind) return kind;
            if (draws != Neither) found = draws;
        }
        return found;
    }

    /// <summary>A counter's art: its sprite's pixels.</summary>
    sealed class Art(SKBitmap? pixels, SKRectI part)
    {
        public SKBitmap? pixels { get; } = pixels;
        public SKRectI part { get; } = part;
    }

    static readonly Dictionary<string, Art> _arts = new(StringComparer.Ordinal);

    static Art artOf(GImage? icon)
    {
        var tex = icon?.texture;
        if (tex?.nativeTexture?.data is not { } bytes) return new Art(null, default);
        var key = tex.nativeTexture.name + tex.region;
        if (_arts.TryGetValue(key, out var known)) return known;
        var bmp = SKBitmap.Decode(bytes);
        var part = tex.region is { } r ? new SKRectI(r.x, r.y, r.x + r.width, r.y + r.height) : new SKRectI(0, 0, bmp.Width, bmp.Height);
        return _arts[key] = new Art(bmp, part);
    }

    /// <summary>The points looked at, as parts of a picture's width and height: its middle, where the art is opaque.</summary>
    static readonly float[] Points = { 0.3f, 0.4f, 0.5f, 0.6f, 0.7f };

    /// <summary>How far, on the mean, a point's channels may differ from the art's: the art drawn at another size blurs its edges a little.</summary>
    const float MostMeanDifference = 30;

    /// <summary>The picture's colours over the middle of a node, where counter art is opaque: a grid of points, each with
    /// its place as parts of the node's width and height.</summary>
    public static IEnumerable<(float u, float v, UIColor color)> middleOf(ScreenPicture pic, GObject n)
    {
        var off = n.pivotAsAnchor ? new Vector2(n.pivotX * n.width, n.pivotY * n.height) : default;
        foreach (var v in Points)
            foreach (var u in Points)
            {
                var g = n.localToGlobal(new Vector2(u * n.width, v * n.height) - off);
                yield return (u, v, pic.pixel((int)g.X, (int)g.Y));
            }
    }

    /// <summary>How light a colour is, as the painter greys it.</summary>
    public static float light(byte r, byte g, byte b) => 0.30f * r + 0.59f * g + 0.11f * b;

    /// <summary>The kind of counter art the picture draws over the node, read at the grid of its middle: its colours at each
    /// point near the art's, and as unlike each other as the art's are (a flat square of the coin's yellow is no coin).</summary>
    static string drawn(ScreenPicture pic, GObject n, (string kind, Art art)[] kinds)
    {
        bool grey = false;
        for (GObject? o = n; o != null; o = o.parent) grey |= o.grayed;
        string best = Neither;
        float bestDifference = float.MaxValue;
        foreach (var (kind, art) in kinds)
        {
            if (art.pixels == null) continue;
            float difference = 0;
            float artLo = float.MaxValue, artHi = float.MinValue, picLo = float.MaxValue, picHi = float.MinValue;
            foreach (var (u, v, p) in middleOf(pic, n))
            {
                var a = art.pixels.GetPixel(art.part.Left + (int)(u * art.part.Width), art.part.Top + (int)(v * art.part.Height));
                if (grey) a = greyed(a);
                difference += Math.Max(Math.Abs(a.Red - p.r), Math.Max(Math.Abs(a.Green - p.g), Math.Abs(a.Blue - p.b)));
                float la = light(a.Red, a.Green, a.Blue), lp = light(p.r, p.g, p.b);
                (artLo, artHi, picLo, picHi) = (Math.Min(artLo, la), Math.Max(artHi, la), Math.Min(picLo, lp), Math.Max(picHi, lp));
            }
            difference /= Points.Length * Points.Length;
            if (difference <= MostMeanDifference && picHi - picLo >= (artHi - artLo) * 0.5f && difference < bestDifference)
                (best, bestDifference) = (kind, difference);
        }
        return best;
    }

    // as the painter greys a node
    static SKColor greyed(SKColor c)
    {
        byte l = (byte)Math.Clamp(light(c.Red, c.Green, c.Blue), 0, 255);
        return new SKColor(l, l, l, c.Alpha);
    }
}
