using System.Diagnostics;
using Xunit;

namespace Tests.Host;

/// <summary>Runs the host as its own process, the way a player starts it, so each run has fresh process state.</summary>
public class HostRunTests
{
    public static (int code, string stdout, string stderr) runHost(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Play.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("host did not exit"); }
        return (p.ExitCode, outTask.Result, errTask.Result);
    }

    static string tempDir() => Directory.CreateTempSubdirectory("host-").FullName;

    static readonly string[] BootRoad =
    {
        "time:",
        "init AssetBundleManifestObject",
        "set AssetBundleManifestObject",
        "--------------startLater",
        "------------------ startGame ------------------",
        "Director.onLoad",
        "--------------enterScene",
        "mgrScene startRun.",
        "mgrScene 开始加载.",
        "打开:ui://load/PanelLoading True",
        "decode cfg cost time:",
        "mgrScene 加载完成.True",
        "--------------SceneSplash.onEnter",
    };

    [Fact]
    public void the_run_boots_through_the_splash_list_keeps_the_record_and_exits_by_itself()
    {
        var data = tempDir();
        var (code, stdout, _) = runHost("--seconds", "4", "--data", data, "--clock", "2026-01-05T10:00:00");
        Assert.Equal(0, code);
        int at = -1;
        foreach (var line in BootRoad)
        {
            int next = stdout.IndexOf(line, at + 1, StringComparison.Ordinal);
            Assert.True(next > at, $"missing or out of order: {line}\n{stdout}");
            at = next;
        }
        Assert.Contains("存档未找到！重置存档！", stdout);
        Assert.Contains("ran 240 frames", stdout);
        Assert.True(File.Exists(Path.Combine(data, ".rd", "record_prod615")));

        var second = runHost("--seconds", "4", "--data", data, "--clock", "2026-01-05T11:00:00");
        Assert.Contains("---> 读取存档！", second.stdout);
        Assert.DoesNotContain("重置存档", second.stdout);
    }

    [Fact]
    public void a_device_held_in_landscape_waits_and_starts_half_a_second_after_turning()
    {
        var (code, stdout, _) = runHost("--seconds", "3", "--data", tempDir(), "--landscape", "1.5", "--clock", "2026-01-05T10:00:00");
        Assert.Equal(0, code);
        var lines = stdout.Split('\n');
        double at(string text) => double.Parse(lines.First(l => l.Contains(text, StringComparison.Ordinal)).Substring(1, 9), System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(at("--------------startLater") >= 1.5);
        Assert.InRange(at("------------------ startGame") - at("--------------startLater"), 0.49, 0.52);
    }

    [Fact]
    public void the_same_seed_clock_and_content_give_the_same_log_and_saved_record()
    {
        string da = tempDir(), dbDir = tempDir();
        var a = runHost("--seconds", "5", "--data", da, "--seed", "9", "--clock", "2026-01-05T10:00:00");
        var b = runHost("--seconds", "5", "--data", dbDir, "--seed", "9", "--clock", "2026-01-05T10:00:00");
        Assert.Equal(0, a.code);
        Assert.Equal(a.stdout.Replace(da, "<data>"), b.stdout.Replace(dbDir, "<data>"));
        var record = Path.Combine(".rd", "record_prod615");
        Assert.Equal(File.ReadAllBytes(Path.Combine(da, record)), File.ReadAllBytes(Path.Combine(dbDir, record)));
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--seconds", "abc")]
    [InlineData("--seconds")]
    [InlineData("--seed", "1.5")]
    [InlineData("--clock", "yesterday")]
    [InlineData("--sdk", "ios")]
    public void bad_options_get_a_clear_message_and_exit_code_2(params string[] args)
    {
        var (code, _, stderr) = runHost(args);
        Assert.Equal(2, code);
        Assert.StartsWith("error: ", stderr);
    }
}
