using Engine;
using Xunit;

namespace Tests.Host;

/// <summary>A run is defined by its options alone: the host process and a run inside this test process,
/// after whatever ran here before, install the same layers and give the same log and saved record.</summary>
public class RunDefinitionTests
{
    const string PhaseOrder = "Messages: assets, channel | Input: input, backKey, gui | Update: gui | GuiTimers: gui | Animation: gui, tweens, navigation, animators, particles | Physics: physics | LateUpdate: render, overlay | Destroy: screen";

    [Fact]
    public void host_and_tests_install_the_layers_in_one_order()
    {
        var (code, stdout, _) = HostRunTests.runHost("--seconds", "0", "--data", Directory.CreateTempSubdirectory("host-").FullName, "--clock", "2026-01-05T10:00:00");
        Assert.Equal(0, code);
        Assert.Contains("engine layers: " + PhaseOrder + "\n", stdout.Replace("\r\n", "\n"));

        TestWorld.fresh();
        Assert.Equal(PhaseOrder, Runtime.describePhases());
        Assert.Equal(Play.EngineStartup.layers.Select(l => l.name), Runtime.installedLayers);
    }

    [Fact]
    public void the_same_seed_and_clock_give_the_same_log_and_saved_record_in_the_host_and_in_this_process()
    {
        var data = Path.Combine(Path.GetTempPath(), "run-definition-" + Guid.NewGuid().ToString("N"));
        string[] args = { "--seconds", "6", "--data", data, "--seed", "5", "--clock", "2026-01-05T10:00:00" };
        var record = Path.Combine(data, ".rd", "record_prod615");

        var host = HostRunTests.runHost(args);
        Assert.Equal(0, host.code);
        var hostRecord = File.ReadAllBytes(record);
        Directory.Delete(data, true);

        // a run in this process first, so class-wide state is left over as it would be from any test
        TestWorld.fresh(seed: 77);
        new GameObject("left over").addComponent<Camera>();
        TestWorld.frames(5);

        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Play.Host.run(args, stdout, stderr);
        Assert.Equal(0, code);
        Assert.Equal(HostRunTests.withoutSpeed(host.stdout.Replace("\r\n", "\n")), HostRunTests.withoutSpeed(stdout.ToString().Replace("\r\n", "\n")));
        Assert.Equal(hostRecord, File.ReadAllBytes(record));
        Directory.Delete(data, true);
    }
}
