using System.Reflection;
using Xunit;

namespace Tests.Host;

public class BoundaryTests
{
    static string[] refsOf(Assembly a) => a.GetReferencedAssemblies().Select(r => r.Name!).ToArray();

    /// <summary>The platform layers, each a project of its own below the game.</summary>
    static readonly Assembly[] Layers =
    {
        typeof(Engine.Runtime).Assembly, typeof(Gui.Timers).Assembly, typeof(Tweening.TweenSettings).Assembly,
        typeof(Device.DeviceInfo).Assembly, typeof(Display.DeviceScreen).Assembly, typeof(ScriptedInput.ScriptRunner).Assembly,
    };

    [Fact]
    public void platform_layers_never_reference_the_game()
    {
        foreach (var a in Layers)
        {
            var refs = refsOf(a);
            Assert.DoesNotContain("Game", refs);
            Assert.DoesNotContain("Play", refs);
        }
        var screen = refsOf(typeof(Display.DeviceScreen).Assembly);
        Assert.DoesNotContain("Device", screen);
        var device = refsOf(typeof(Device.DeviceInfo).Assembly);
        Assert.DoesNotContain("Gui", device);
        Assert.DoesNotContain("Tweening", device);
    }

    [Fact]
    public void the_game_reaches_the_platform_only_through_the_stand_in_layers()
    {
        var refs = refsOf(typeof(Game.Main).Assembly);
        Assert.DoesNotContain("Device", refs);
        Assert.DoesNotContain("Display", refs);
        Assert.DoesNotContain("Play", refs);
        Assert.DoesNotContain("ScriptedInput", refs);
    }

    static bool isFramework(string name) => name is "mscorlib" or "netstandard" || name.StartsWith("System", StringComparison.Ordinal);

    [Fact]
    public void the_sdk_library_references_the_engine_and_the_transport_interface_only()
    {
        var sdk = refsOf(typeof(QamSDK.Base.QamConfig).Assembly);
        Assert.Equal(new[] { "Engine", "SdkTransport" }, sdk.Where(n => !isFramework(n)).Order(StringComparer.Ordinal));
        Assert.DoesNotContain(refsOf(typeof(SdkTransport.QamSDKBridge).Assembly), n => !isFramework(n));
        // the game references the library, never the other way
        Assert.Contains("QamSDK", refsOf(typeof(Game.Main).Assembly));
    }

    // A layer's folder, project, assembly and namespace share one name, and that name is no type's name in
    // any layer: a namespace named like a type (a layer once called Screen) hides that type wherever the
    // layer is seen, and every use of it has to be written in full.
    [Fact]
    public void each_platform_layer_is_named_by_its_folder_and_no_layer_s_name_is_a_type_s()
    {
        var root = RepoPaths.root();
        var typeNames = Layers.Concat(new[] { typeof(Game.Main).Assembly }).SelectMany(a => a.GetTypes()).Select(t => t.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var a in Layers)
        {
            var name = a.GetName().Name!;
            Assert.True(File.Exists(Path.Combine(root, "src", name, name + ".csproj")), "no src/" + name + "/" + name + ".csproj for the layer " + name);
            var strays = a.GetTypes().Where(t => t.Namespace != null && t.Namespace != name && !t.Namespace.StartsWith(name + ".", StringComparison.Ordinal) && !t.Namespace.StartsWith("System", StringComparison.Ordinal) && !t.Namespace.StartsWith("Microsoft", StringComparison.Ordinal))
                .Select(t => t.FullName).ToList();
            Assert.True(strays.Count == 0, name + " holds types of other namespaces: " + string.Join(", ", strays.Take(5)));
            Assert.False(typeNames.Contains(name), "the layer " + name + " is named like a type, which its namespace hides");
        }
    }

    // The names a namespace of the tests must not take: each project's own (src/<folder>) and the
    // namespaces those projects declare. A test namespace called Tests.Gui hides the Gui layer in every
    // file under Tests, so each use of the layer there has to be written as global::Gui.
    static HashSet<string> projectNames()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var dir in Directory.GetDirectories(Path.Combine(RepoPaths.root(), "src")))
            names.Add(Path.GetFileName(dir));
        foreach (var a in Layers.Concat(new[] { typeof(Game.Main).Assembly, typeof(QamSDK.Base.QamConfig).Assembly, typeof(SdkTransport.QamSDKBridge).Assembly, typeof(Play.Program).Assembly }))
            names.Add(a.GetName().Name!);
        return names;
    }

    // The namespaces of `namespaces` under Tests with a part named like a project, each once.
    internal static List<string> testNamespacesNamedLikeAProject(IEnumerable<string?> namespaces, ISet<string> projects)
    {
        var named = new List<string>();
        foreach (var ns in namespaces)
        {
            if (ns == null || !(ns == "Tests" || ns.StartsWith("Tests.", StringComparison.Ordinal)) || named.Contains(ns)) continue;
            foreach (var part in ns.Split('.'))
                if (projects.Contains(part)) { named.Add(ns); break; }
        }
        return named;
    }

    [Fact]
    public void no_test_namespace_is_named_like_a_layer()
    {
        var projects = projectNames();
        // the rule itself: a namespace named like a layer anywhere under Tests is named, one that only begins
        // with a layer's name, or one the SDK library's module table asks for, is left alone
        Assert.Equal(new[] { "Tests.Gui", "Tests.Views.Engine", "Tests.Sdk" },
            testNamespacesNamedLikeAProject(new[] { "Tests.Gui", "Tests.GuiLayer", "Tests.Views.Engine", "Tests.Sdk", "Tests.SdkLibrary", "QamSDK.Modules.FakeAds", null, "Tests.Gui" }, projects));
        var found = testNamespacesNamedLikeAProject(typeof(BoundaryTests).Assembly.GetTypes().Select(t => t.Namespace), projects);
        Assert.True(found.Count == 0, "test namespaces named like a layer, which hide it in the tests: " + string.Join(", ", found));
    }
}
