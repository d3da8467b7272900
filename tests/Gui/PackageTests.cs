using System.Text;
using Engine;
using Gui;
using Xunit;

namespace Tests.GuiLayer;

/// <summary>A game-style widget: binds its nodes in the construct hook, after the children exist.</summary>
internal sealed class TestWidget : GComponent
{
    public int constructs;
    /// <summary>
    /// Starts at -1 so that a hook that never ran differs from one that ran with no children.
    /// </summary>
    public int childrenAtConstruct = -1;
    public string nameAtConstruct = "";
    public GTextField? title;
    public GLoader? iconLoader;

    /// <summary>
    /// Binds nodes by name after the base call. A node that is absent or of another kind leaves its
    /// field null instead of throwing. The name is copied here so that a test can tell whether a
    /// placed node's own name was already set.
    /// </summary>
    public override void ConstructFromResource()
    {
        base.ConstructFromResource();
        nameAtConstruct = name;
        title = findChild("cc_title")?.asTextField;
        iconLoader = findChild("cc_icon")?.asLoader;
    }

    protected override void onConstruct()
    {
        constructs++;
        childrenAtConstruct = numChildren;
    }
}

/// <summary>
/// Answers no request by itself: LoadExternal only notes the address, and the test decides when and
/// how the load ends by calling succeed or fail. FreeExternal notes the texture without disposing
/// it, so the freed list shows each hand-back in order.
/// </summary>
internal sealed class TestLoader : GLoader
{
    public readonly List<string> externalLoads = new();
    public readonly List<UITexture> freed = new();
    public void succeed(UITexture t) => onExternalLoadSuccess(t);
    public void fail() => onExternalLoadFailed();
    protected override void LoadExternal() => externalLoads.Add(url);
    protected override void FreeExternal(UITexture texture) => freed.Add(texture);
}

public class PackageTests
{
    [Fact]
    public void adding_registers_items_and_the_loader_gets_each_texture_by_prefix_and_extension()
    {
        GuiTestKit.init();
        var requests = new List<string>();
        var pkg = GuiTestKit.addTestPackage(requests);
        Assert.Equal("test", pkg.name);
        Assert.True(UIPackage.isLoaded("test"));
        Assert.False(UIPackage.isLoaded("main"));
        Assert.Same(pkg, UIPackage.getByName("test"));
        Assert.Empty(requests); // nothing is loaded before loadAllAssets

        // objects can be made at once, before the textures
        var early = UIPackage.createObject("test", "Widget");
        Assert.NotNull(early);

        int done = 0;
        pkg.loadAllAssets(() => done++);
        // The callback has already run here because the fixture's loader answers within the
        // request.
        Assert.Equal(1, done);
        Assert.True(pkg.assetsLoaded);
        Assert.Equal(new[]
        {
            "Assets/Game/fgui/test/test_atlas0.png:Texture2D",
            "Assets/Game/fgui/test/test_banner.jpg:Texture2D",
        }, requests);

        var coin = UIPackage.getItemByURL("ui://test/icon_coin")!;
        Assert.Equal(PackageItemType.Image, coin.type);
        Assert.NotNull(coin.texture!.nativeTexture);
        // The engine texture behind it is 256 wide; 32 is the size of the coin's own region.
        Assert.Equal(32, coin.texture.width);
        // a texture without an image of its own name is an image item too
        Assert.Equal(PackageItemType.Image, UIPackage.getItemByURL("ui://test/banner")!.type);
        Assert.Equal(UIObjectKind.Button, pkg.getItem("Button1")!.objectKind);
        Assert.Equal("ui://test/Panel", pkg.getItem("Panel")!.url);

        // the image made before the textures shows the loaded picture now
        var bg = ((GComponent)early!).getChild("cc_bg")!.asImage!;
        Assert.NotNull(bg.texture!.nativeTexture);

        // A package that is already loaded still calls back, so callers need not check
        // assetsLoaded first.
        pkg.loadAllAssets(() => done++);
        Assert.Equal(2, done);
    }

    [Fact]
    public void load_all_assets_calls_back_once_when_every_texture_answered_even_with_failures()
    {
        GuiTestKit.init();
        // Keeps the answers back so that the test can give them one at a time and look at the
        // state in between.
        var pending = new List<Action<object?>>();
        using var log = new LogRecorder();
        var pkg = UIPackage.addPackage(GuiTestKit.fixtureBytes(), "Assets/Game/fgui/test/test",
            (name, ext, type, done) => pending.Add(done))!;
        int a = 0, b = 0;
        pkg.loadAllAssets(() => a++);
        pkg.loadAllAssets(() => b++); // joins the running load
        // Two textures, two requests: the second call added its callback but asked for nothing
        // again.
        Assert.Equal(2, pending.Count);
        pending[0](new Texture2D("atlas0", 256, 256));
        Assert.Equal((0, 0), (a, b));
        // Null means that the texture failed. It still counts as an answer, so both waiting
        // callbacks run now.
        pending[1](null);
        Assert.Equal((1, 1), (a, b));
        pending[1](new Texture2D("late", 1, 1)); // a second answer is ignored
        Assert.Equal((1, 1), (a, b));
        Assert.True(log.contains("texture \"Assets/Game/fgui/test/test_banner.jpg\" did not load"));
        // The item keeps its texture wrapper, but with no engine texture in it: the late answer
        // was dropped, not put in.
        Assert.Null(UIPackage.getItemByURL("ui://test/banner")!.texture!.nativeTexture);
    }

    /// <summary>
    /// The cases fail at different stages: the first two are not JSON at all, the third is valid
    /// JSON with a number where the list of components belongs, and the last parses to null. Each
    /// must end in a single logged error that names the prefix, not in an exception.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("{\"components\": 5}")]
    [InlineData("null")]
    public void an_unreadable_description_logs_an_error_and_adds_nothing(string text)
    {
        GuiTestKit.init();
        using var log = new LogRecorder();
        var pkg = UIPackage.addPackage(Encoding.UTF8.GetBytes(text), "Assets/Game/fgui/bad/bad", null);
        Assert.Null(pkg);
        Assert.False(UIPackage.isLoaded("bad"));
        Assert.Single(log.errors);
        Assert.Contains("Assets/Game/fgui/bad/bad", log.errors.First().message);
    }

    [Fact]
    public void the_name_falls_back_to_the_prefix_and_a_second_add_returns_the_first_package()
    {
        GuiTestKit.init();
        // Begins with a byte order mark, which the parser must accept, and has no name of its own,
        // so the last part of the prefix, "load", is used.
        var bytes = Encoding.UTF8.GetBytes("\uFEFF{ \"components\": [ { \"name\": \"A\", \"width\": 10, \"height\": 10 } ] }");
        var p1 = UIPackage.addPackage(bytes, "Assets/Game/fgui/load/load", null);
        Assert.Equal("load", p1!.name);
        var p2 = UIPackage.addPackage(GuiTestKit.fixtureBytes(), "Assets/Game/fgui/load/load", null);
        Assert.NotSame(p1, p2); // the fixture names itself "test"
        // The prefix was used by another package in between, yet p1 comes back: a package is
        // recognised by its name, not by its prefix.
        var p3 = UIPackage.addPackage(bytes, "Assets/Game/fgui/load/load", null);
        Assert.Same(p1, p3);
        Assert.NotNull(UIPackage.createObjectFromURL("ui://load/A"));
    }

    [Fact]
    public void a_registered_class_is_built_wherever_its_item_is_created_or_placed()
    {
        GuiTestKit.init();
        var pkg = GuiTestKit.addTestPackage();
        UIObjectFactory.setPackageItemExtension("ui://test/Widget", () => new TestWidget());
        UIObjectFactory.setLoaderExtension(() => new TestLoader());

        // Made straight from the address, with no parent or node, unlike the placed widgets
        // further down.
        var direct = UIPackage.createObjectFromURL("ui://test/Widget");
        var w = Assert.IsType<TestWidget>(direct);
        Assert.Equal(1, w.constructs);
        Assert.Equal(3, w.childrenAtConstruct); // the hook runs after the children are built
        Assert.Equal("widget", w.title!.text);
        Assert.IsType<TestLoader>(w.iconLoader); // loaders of packages come from the loader extension
        Assert.Equal(new UIColor(232, 68, 20), w.title.color);

        var host = (GComponent)pkg.createObject("Host")!;
        var placed = Assert.IsType<TestWidget>(host.getChild("cc_widget"));
        Assert.Equal(1, placed.constructs);
        Assert.Equal("cc_widget", placed.nameAtConstruct); // node values are in place for the hook
        Assert.Equal((100f, 200f), (placed.x, placed.y));
        Assert.Equal("ui://test/Widget", placed.resourceURL);
        var sized = Assert.IsType<TestWidget>(host.getChild("cc_plain"));
        Assert.Equal((240f, 60f), (sized.width, sized.height));

        var button = host.getChild("cc_button")!.asButton!;
        Assert.Equal("GO", button.title);
        // The title set on the button also has to reach the text node that shows it.
        Assert.Equal("GO", button.titleObject!.text);
        Assert.Equal(25, host.getChild("cc_bar")!.asProgress!.value);

        // code-made loaders come from the extension through the factory only
        Assert.IsType<TestLoader>(UIObjectFactory.newLoader());
        Assert.IsType<GLoader>(new GLoader());
    }

    [Fact]
    public void unknown_kinds_and_missing_items_warn_and_the_rest_is_built()
    {
        GuiTestKit.init();
        var pkg = GuiTestKit.addTestPackage();
        using var log = new LogRecorder();
        var host = (GComponent)pkg.createObject("Host")!;
        Assert.True(log.contains("unknown kind \"widget\""));
        Assert.True(log.contains("missing component \"ui://test/NoSuchItem\""));
        // An unknown kind leaves no node at all, while a known kind with a missing source leaves
        // an empty one, as the next check shows.
        Assert.Null(host.getChild("cc_unknownKind"));
        var missing = host.getChild("cc_missing");
        Assert.NotNull(missing); // an empty component keeps the node bindable
        Assert.Equal(0, missing!.asCom!.numChildren);
        Assert.NotNull(host.getChild("cc_input"));
        Assert.Null(UIPackage.createObject("test", "Nope"));
        Assert.Null(UIPackage.createObjectFromURL("main/Nope"));
        Assert.Null(UIPackage.createObject("nopkg", "Nope"));
    }

    [Fact]
    public void an_item_that_contains_itself_stops_at_the_nesting_limit()
    {
        GuiTestKit.init();
        // Item A holds a child built from A, so each build starts another. The depth limit of 32
        // ends this with one error, and the outermost object is still returned.
        var json = "{ \"name\": \"loop\", \"components\": [ { \"name\": \"A\", \"children\": [ { \"kind\": \"component\", \"name\": \"a\", \"src\": \"A\" } ] } ] }";
        UIPackage.addPackage(Encoding.UTF8.GetBytes(json), "loop", null);
        using var log = new LogRecorder();
        var a = UIPackage.createObject("loop", "A");
        Assert.NotNull(a);
        Assert.Single(log.errors);
        Assert.Contains("nested more than 32", log.errors.First().message);
    }

    [Theory]
    [InlineData("cc_title", "text")]
    [InlineData("cc_input", "input")]
    [InlineData("cc_list", "list")]
    [InlineData("cc_button", "button")]
    [InlineData("cc_bar", "progress")]
    [InlineData("groupInfo", "group")]
    [InlineData("cc_mask", "graph")]
    [InlineData("cc_widget", "component")]
    public void typed_conversions_give_null_for_the_wrong_kind(string node, string kind)
    {
        GuiTestKit.init();
        var host = (GComponent)GuiTestKit.addTestPackage().createObject("Host")!;
        var o = host.findChild(node)!;
        Assert.NotNull(o);
        // Reads every conversion of the one node, so that one which wrongly succeeds is caught as
        // well as one which wrongly gives null.
        var kinds = new Dictionary<string, object?>
        {
            ["component"] = o.asCom, ["button"] = o.asButton, ["text"] = o.asTextField, ["input"] = o.asTextInput,
            ["loader"] = o.asLoader, ["list"] = o.asList, ["graph"] = o.asGraph, ["image"] = o.asImage,
            ["progress"] = o.asProgress, ["slider"] = o.asSlider, ["group"] = o.asGroup,
        };
        // kinds that are also another kind: lists, buttons and bars are components; inputs are texts
        var alsoTrue = kind switch
        {
            "list" or "button" or "progress" => new[] { "component" },
            "input" => new[] { "text" },
            _ => Array.Empty<string>(),
        };
        foreach (var (k, v) in kinds)
        {
            // For cc_input the kind is "input" and "text" is also true, so those two must give an
            // object and the other nine null.
            bool expected = k == kind || alsoTrue.Contains(k);
            Assert.True(expected == (v != null), $"{node}.as {k}: expected {(expected ? "an object" : "null")}");
        }
    }

    [Fact]
    public void hiding_a_group_hides_its_members_without_touching_their_own_flags()
    {
        GuiTestKit.init();
        var host = (GComponent)GuiTestKit.addTestPackage().createObject("Host")!;
        var group = host.getChild("groupInfo")!.asGroup!;
        var info = host.getChild("cc_info")!;
        Assert.Same(group, info.group);
        // The member's own flag stays true; internalVisible also takes in the group and decides
        // whether the display object is active. A caller that reads only visible would therefore
        // miss that the node is hidden.
        group.visible = false;
        Assert.True(info.visible);
        Assert.False(info.internalVisible);
        Assert.False(info.displayObject.activeSelf);
        group.visible = true;
        Assert.True(info.internalVisible);
        Assert.True(info.displayObject.activeSelf);
    }

    [Fact]
    public void text_input_takes_typed_text_within_its_limit_and_reports_changes()
    {
        GuiTestKit.init();
        var host = (GComponent)GuiTestKit.addTestPackage().createObject("Host")!;
        var input = host.getChild("cc_input")!.asTextInput!;
        int changes = 0;
        input.onChanged.add(() => changes++);
        // The limit is five characters: seven typed ones are cut to "12345", which still counts as
        // accepted and as one change.
        Assert.True(input.enterText("1234567"));
        Assert.Equal("12345", input.text);
        Assert.Equal(1, changes);
        input.editable = false;
        // Input that is not editable refuses the text: the result is false, the text stays and no
        // change is reported.
        Assert.False(input.enterText("9"));
        Assert.Equal("12345", input.text);
        Assert.Equal(1, changes);
    }
}
