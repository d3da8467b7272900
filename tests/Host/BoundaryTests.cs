using System.Reflection;
using Xunit;

namespace Tests.Host;

public class BoundaryTests
{
    static string[] refsOf(Assembly a) => a.GetReferencedAssemblies().Select(r => r.Name!).ToArray();

    [Fact]
    public void platform_layers_never_reference_the_game()
    {
        var layers = new[] { typeof(global::Engine.Runtime).Assembly, typeof(global::Gui.Timers).Assembly, typeof(global::Tweening.TweenSettings).Assembly, typeof(global::Device.DeviceInfo).Assembly, typeof(global::Display.DeviceScreen).Assembly, typeof(global::ScriptedInput.ScriptRunner).Assembly };
        foreach (var a in layers)
        {
            var refs = refsOf(a);
            Assert.DoesNotContain("Game", refs);
            Assert.DoesNotContain("Play", refs);
        }
        var screen = refsOf(typeof(global::Display.DeviceScreen).Assembly);
        Assert.DoesNotContain("Device", screen);
        var device = refsOf(typeof(global::Device.DeviceInfo).Assembly);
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
        var layers = new[] { typeof(global::Engine.Runtime).Assembly, typeof(global::Gui.Timers).Assembly, typeof(global::Tweening.TweenSettings).Assembly, typeof(global::Device.DeviceInfo).Assembly, typeof(global::Display.DeviceScreen).Assembly, typeof(global::ScriptedInput.ScriptRunner).Assembly };
        var root = RepoPaths.root();
        var typeNames = layers.Concat(new[] { typeof(Game.Main).Assembly }).SelectMany(a => a.GetTypes()).Select(t => t.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var a in layers)
        {
            var name = a.GetName().Name!;
            Assert.True(File.Exists(Path.Combine(root, "src", name, name + ".csproj")), "no src/" + name + "/" + name + ".csproj for the layer " + name);
            var strays = a.GetTypes().Where(t => t.Namespace != null && t.Namespace != name && !t.Namespace.StartsWith(name + ".", StringComparison.Ordinal) && !t.Namespace.StartsWith("System", StringComparison.Ordinal) && !t.Namespace.StartsWith("Microsoft", StringComparison.Ordinal))
                .Select(t => t.FullName).ToList();
            Assert.True(strays.Count == 0, name + " holds types of other namespaces: " + string.Join(", ", strays.Take(5)));
            Assert.False(typeNames.Contains(name), "the layer " + name + " is named like a type, which its namespace hides");
        }
    }
}
