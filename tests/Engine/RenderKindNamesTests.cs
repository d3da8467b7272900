/*
 * Guards the border between engine and game: the engine draws by kinds and masks by layers, but
 * the names that lead to them are registered by the game. One test reads the engine's source text
 * and looks for those names; the others check the registries themselves, RenderKinds for object
 * names and LayerMask for layers. Both registries are static and the tests do not empty them, so
 * the tests rely on a repeated registration changing nothing.
 */
using System.Text.RegularExpressions;
using Engine;
using Game;
using Xunit;

namespace Tests.EngineLayer;

/// <summary>The screen draws the game's objects by the names the game registers, and the game names its
/// layers; the engine knows none of these names.</summary>
public partial class RenderKindNamesTests
{
    /// <summary>
    /// Takes ordinary characters or a backslash with the character after it, so an escaped quote
    /// does not end the literal. A match cannot run over a line end.
    /// </summary>
    [GeneratedRegex("\"(?:[^\"\\\\\\n]|\\\\.)*\"")]
    private static partial Regex StringLiteral();

    [GeneratedRegex(@"'[bB]'")]
    private static partial Regex TemplateLetter();

    [Fact]
    public void the_engine_sources_hold_none_of_the_names_the_game_registers()
    {
        // Reads the sources from the repository at run time, so the test needs a checkout and not
        // just the built assemblies. Build output under obj and bin is left out, as generated
        // files could hold anything.
        var engine = Path.Combine(RepoPaths.root(), "src", "Engine");
        var sources = Directory.GetFiles(engine, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                        && !f.Contains(Path.DirectorySeparatorChar + "bin" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .ToArray();
        // Makes sure the search looked in the right folder; with an empty list of files the loops
        // below would pass without testing a thing.
        Assert.Contains(sources, f => f.EndsWith("ScreenKind.cs", StringComparison.Ordinal));
        var bad = new List<string>();
        foreach (var file in sources)
        {
            var lines = File.ReadAllLines(file);
            for (int n = 0; n < lines.Length; n++)
            {
                var line = lines[n];
                // Skips lines that are wholly comment, doc comments included. A literal quoted in
                // a comment behind code is still examined.
                if (line.TrimStart().StartsWith("//", StringComparison.Ordinal)) continue;
                var where = Path.GetFileName(file) + ":" + (n + 1);
                foreach (Match m in StringLiteral().Matches(line))
                {
                    var text = m.Value[1..^1];
                    // A layer name counts only as the whole literal, because layers are looked up
                    // by exact name. A name part below counts anywhere within the literal, because
                    // parts are matched inside longer names.
                    foreach (var (_, layer) in GameLayers.names)
                        if (string.Equals(text, layer, StringComparison.OrdinalIgnoreCase)) bad.Add(where + " " + m.Value + " names the game's layer");
                    foreach (var (part, _) in WorldRenderKinds.namePartKinds)
                        if (text.Contains(part, StringComparison.OrdinalIgnoreCase)) bad.Add(where + " " + m.Value + " holds \"" + part + "\"");
                }
                // the building templates' "b" + four digits
                if (TemplateLetter().IsMatch(line)) bad.Add(where + " tests a template letter: " + line.Trim());
            }
        }
        Assert.Empty(bad);
    }

    [Theory]
    // the first registration that names a kind decides: the rule before the parts, then the parts in order
    [InlineData("zqx-rule7", RenderKind.Coin)]
    [InlineData("zqx-first and zqx-second", RenderKind.Wagon)]
    [InlineData("ZQX-SECOND", RenderKind.Pad)]
    [InlineData("zqx-rule", RenderKind.Wagon)]
    [InlineData("zqx", RenderKind.None)]
    [InlineData("", RenderKind.None)]
    [InlineData(null, RenderKind.None)]
    public void names_take_the_kind_of_the_first_registration_that_names_one(string? name, RenderKind expected)
    {
        // This runs anew for each row of data against the same static registry. The "zqx" prefix
        // keeps these entries from matching the game's own object names.
        RenderKinds.registerNameRule(zqxRule);
        RenderKinds.registerNamePart("zqx-first", RenderKind.Wagon);
        RenderKinds.registerNamePart("zqx-second", RenderKind.Pad);
        RenderKinds.registerNamePart("zqx-rule", RenderKind.Wagon);
        // registered again, nothing changes
        RenderKinds.registerNamePart("zqx-second", RenderKind.Hero);
        RenderKinds.registerNameRule(zqxRule);
        // Had the second registration of "zqx-second" replaced the first, "ZQX-SECOND" would come
        // out as Hero and not Pad.
        Assert.Equal(expected, RenderKinds.fromName(name));
        // None is the answer for a name that nothing matches, so it cannot be registered as a
        // kind.
        Assert.Throws<ArgumentException>(() => RenderKinds.registerNamePart("zqx-none", RenderKind.None));
    }

    [Fact]
    public void the_game_names_its_layers_once_and_a_name_belongs_to_one_layer()
    {
        GameLayers.register();
        GameLayers.register();                                              // again: nothing changes
        foreach (var (layer, name) in GameLayers.names)
        {
            Assert.Equal(layer, LayerMask.nameToLayer(name));
            Assert.Equal(name, LayerMask.layerToName(layer));
        }
        // An unknown name adds no bit to the mask and raises no error, so a misspelt layer goes
        // unnoticed here.
        Assert.Equal(PhyMask.Body | PhyMask.Foot, LayerMask.getMask("Body", "Foot", "NoSuchLayer"));
        Assert.Throws<ArgumentException>(() => LayerMask.defineLayer(20, "Body"));       // Body is layer 9
        Assert.Throws<ArgumentException>(() => LayerMask.defineLayer(20, ""));
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.defineLayer(5, "Mine")); // the engine's own
        // The refused definition has left nothing behind: -1 is the answer for a name without a
        // layer.
        Assert.Equal(-1, LayerMask.nameToLayer("Mine"));
    }

    /// <summary>
    /// Wants exactly nine characters: "zqx-rule7" gives Coin, although the part "zqx-rule" would
    /// make it a Wagon, while "zqx-rule" has eight and so falls through to that part.
    /// </summary>
    static RenderKind zqxRule(string name) => name.StartsWith("zqx-rule", StringComparison.Ordinal) && name.Length == 9 ? RenderKind.Coin : RenderKind.None;
}
