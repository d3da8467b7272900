using Engine;

namespace Bench;

/// <summary>A fresh engine run as the host starts one.</summary>
static class BenchWorld
{
    public static void fresh(string? dataPath = null) => Play.EngineStartup.start(new RunOptions
    {
        localStart = new DateTime(2026, 1, 5, 10, 0, 0),
        persistentDataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "game-bench"),
    });
}
