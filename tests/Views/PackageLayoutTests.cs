using Engine;
using Game;
using Gui;
using Xunit;

namespace Tests.Views;

/// <summary>Every component of every UI package lays out what it holds where a player can see it whole:
/// inside its frame and its holders, no badge over a word, no text wider than its box.</summary>
public class PackageLayoutTests
{
    static string fguiDir() => Path.GetDirectoryName(Path.GetDirectoryName(ViewTestKit.contentFile("Assets/Game/fgui/x/x")))!;

    /// <summary>Every package of the content's UI folder.</summary>
    public static List<string> names() =>
        Directory.GetDirectories(fguiDir()).Select(Path.GetFileName).OfType<string>()
            .Where(p => File.Exists(Path.Combine(fguiDir(), p, p + "_fui.bytes"))).Order(StringComparer.Ordinal).ToList();

    public static TheoryData<string> Packages() => new(names());

    static void addAll()
    {
        ViewTestKit.init();
        using (new LogRecorder()) RegisterFui.registerClass();
        foreach (var p in names()) ViewTestKit.addGamePackage(p);
    }

    [Theory]
    [MemberData(nameof(Packages))]
    public void every_component_keeps_its_nodes_inside_its_frame_and_no_badge_covers_a_word(string package)
    {
        addAll();
        var problems = new List<string>();
        using (new LogRecorder())
            foreach (var item in UIPackage.getByName(package)!.items)
            {
                if (item.type != PackageItemType.Component) continue;
                var com = (GComponent)UIPackage.createObjectFromItem(item)!;
                problems.AddRange(LayoutCheck.check(com, package + "/" + item.name, shownOnly: false));
                com.Dispose();
            }
        Assert.True(problems.Count == 0, problems.Count + " problems:\n" + string.Join("\n", problems));
    }
}
