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

    [Fact]
    public void the_run_boots_prints_the_start_road_and_exits_by_itself()
    {
        var (code, stdout, _) = runHost("--seconds", "3", "--data", tempDir(), "--clock", "2026-01-05T10:00:00");
        Assert.Equal(0, code);
        Assert.Contains("time:", stdout);
        Assert.Contains("--------------startLater", stdout);
        Assert.Contains("------------------ startGame ------------------", stdout);
        Assert.Contains("--------------enterScene", stdout);
        Assert.Contains("ran 180 frames", stdout);
    }

    [Fact]
    public void the_same_seed_clock_and_content_give_the_same_log()
    {
        var a = runHost("--seconds", "5", "--data", tempDir(), "--seed", "9", "--clock", "2026-01-05T10:00:00");
        var b = runHost("--seconds", "5", "--data", tempDir(), "--seed", "9", "--clock", "2026-01-05T10:00:00");
        Assert.Equal(0, a.code);
        Assert.Equal(a.stdout, b.stdout);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--seconds", "abc")]
    [InlineData("--seconds")]
    [InlineData("--seed", "1.5")]
    [InlineData("--clock", "yesterday")]
    public void bad_options_get_a_clear_message_and_exit_code_2(params string[] args)
    {
        var (code, _, stderr) = runHost(args);
        Assert.Equal(2, code);
        Assert.StartsWith("error: ", stderr);
    }
}
