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
        Assert.DoesNotContain("Screen", refs);
        Assert.DoesNotContain("Play", refs);
        Assert.DoesNotContain("ScriptedInput", refs);
    }
}
