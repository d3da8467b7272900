using Engine;
using Xunit;

namespace Tests.Engine;

public class LogTextTests
{
    [Fact]
    public void an_interpolated_text_is_made_only_while_a_sink_listens()
    {
        TestWorld.fresh();
        int made = 0;
        string piece() { made++; return "中\"x"; }
        Log.Info($"nobody hears {piece()} {42}");
        Log.Debug($"nobody hears {piece()}");
        Assert.Equal(0, made);

        using var log = new LogRecorder();
        long big = 1234567890123;
        Log.Info($"heard {piece()} {big} {1.5f:0.00} [{7,3}]");
        Log.Debug($"debug {piece()}");
        Assert.Equal(2, made);
        Assert.Equal(new[] { "heard 中\"x 1234567890123 1.50 [  7]", "debug 中\"x" }, log.entries.Select(e => e.message));
        Assert.Equal(new[] { LogLevel.Info, LogLevel.Debug }, log.entries.Select(e => e.level));
    }
}
