/*
 * Boots a small content build, starts the test scene's game and follows the delayed load of the
 * sphere through the log and the scene.
 */
using Engine;
using Game;
using Xunit;

namespace Tests.DevTools;

/// <summary>The test scene's behaviour: the web-script bridge and the sphere loaded three seconds after the call.</summary>
public class MainTestBehaviourTests
{
    /// <summary>
    /// Steps to 2.9 s and then 3.4 s to bracket the wait. The failing case packs another prefab, so
    /// the build has content but no sphere.
    /// </summary>
    [Theory]
    [InlineData(true, "loaded suc")]
    [InlineData(false, "loaded fail")]
    public void start_game_waits_3_s_then_loads_the_sphere(bool withSphere, string outcome)
    {
        using var c = new Tests.Assets.ContentFixture();
        c.file(withSphere ? MainTest.SPHERE : "Assets/Game/test/Other.prefab", "{\"name\":\"Sphere\"}");
        c.build();
        Tests.Assets.AssetWorld.boot(c);
        using var log = new LogRecorder();
        var t = new GameObject("test").addComponent<MainTest>();
        Assert.NotNull(t.gameObject.getComponent<Csharp2JavaScript>());
        t.StartGame();
        TestWorld.seconds(2.9);
        Assert.False(log.contains("---> time out"));
        TestWorld.seconds(0.5);
        Tests.Assets.AssetWorld.until(() => log.contains("loaded"));
        Assert.Equal(new[] { "---> time out", outcome }, log.messages.Where(m => m.StartsWith("--->", StringComparison.Ordinal) || m.StartsWith("loaded", StringComparison.Ordinal)));
        // The loaded object may keep the prefab's name or carry the clone suffix, so either one
        // counts.
        Assert.Equal(withSphere, GameObject.find("Sphere") != null || GameObject.find("Sphere(Clone)") != null);
    }
}
