using Engine;

namespace Game;

/// <summary>
/// What the device's screen draws the game's objects as, by their names: building templates are "b" and
/// four digits, the rest go by name parts, tried in this order on the name (ignoring case).
/// Objects with a <see cref="ScreenKind"/> tag do not need a name here.
/// </summary>
public static class WorldRenderKinds
{
    public static readonly (string part, RenderKind kind)[] namePartKinds =
    {
        ("player", RenderKind.Hero), ("hero", RenderKind.Hero),
        ("assistant", RenderKind.Assistant), ("manager", RenderKind.Assistant), ("grandfather", RenderKind.Assistant),
        ("wagon", RenderKind.Wagon), ("customer", RenderKind.Wagon),
        ("moneyunlock", RenderKind.Pad), ("unlockarea", RenderKind.Pad), ("pad", RenderKind.Pad),
        ("guide", RenderKind.Marker),
        ("qian", RenderKind.Coin), ("coin", RenderKind.Coin), ("zuanshi", RenderKind.Coin), ("diamond", RenderKind.Coin),
        ("building", RenderKind.Building), ("store", RenderKind.Building), ("machine", RenderKind.Building),
        ("sellbar", RenderKind.Building), ("trashcan", RenderKind.Building), ("yaoqianshu", RenderKind.Building),
        ("plant", RenderKind.Plant), ("zhusun", RenderKind.Plant), ("bamboo", RenderKind.Plant), ("forest", RenderKind.Plant),
        ("food", RenderKind.Goods), ("goods", RenderKind.Goods),
        ("walkable", RenderKind.Walkable), ("navmesh", RenderKind.Walkable), ("floor", RenderKind.Walkable),
        ("ground", RenderKind.Ground),
    };

    /// <summary>A building template's name, "b" and four digits (b8011), is a building.</summary>
    public static RenderKind buildingTemplate(string name) =>
        name.Length == 5 && (name[0] == 'b' || name[0] == 'B') && char.IsAsciiDigit(name[1]) && char.IsAsciiDigit(name[2])
        && char.IsAsciiDigit(name[3]) && char.IsAsciiDigit(name[4])
            ? RenderKind.Building
            : RenderKind.None;

    static readonly Func<string, RenderKind> s_buildingTemplate = buildingTemplate;

    /// <summary>Registers the names with the engine; a second call changes nothing.</summary>
    public static void register()
    {
        RenderKinds.registerNameRule(s_buildingTemplate);
        foreach (var (part, kind) in namePartKinds) RenderKinds.registerNamePart(part, kind);
    }
}
