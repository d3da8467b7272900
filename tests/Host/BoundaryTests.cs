using System.Reflection;
using Xunit;

namespace Tests.Host;

public class BoundaryTests
{
    static string[] refsOf(Assembly a) => a.GetReferencedAssemblies().Select(r => r.Name!).ToArray();

    [Fact]
    public void platform_layers_never_reference_the_game()
    {
        var layers = new[] { typeof(global::Engine.Runtime).Assembly, typeof(global::Gui.Timers).Assembly, typeof(global::Tweening.TweenSettings).Assembly, typeof(global::Device.DeviceInfo).Assembly, typeof(global::Screen.DeviceScreen).Assembly, typeof(global::ScriptedInput.ScriptRunner).Assembly };
        foreach (var a in layers)
        {
            var refs = refsOf(a);
            Assert.DoesNotContain("Game", refs);
            Assert.DoesNotContain("Play", refs);
        }
        var screen = refsOf(typeof(global::Screen.DeviceScreen).Assembly);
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
        Assert.DoesNotContain("Screen", refs);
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
}
