using System.Runtime.CompilerServices;
using Engine;
using Game;

namespace Bench;

/// <summary>A fresh engine run as the host starts one.</summary>
static class BenchWorld
{
    public static void fresh(string? dataPath = null) => Play.EngineStartup.start(new RunOptions
    {
        localStart = new DateTime(2026, 1, 5, 10, 0, 0),
        persistentDataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "game-bench"),
    });

    static string contentDir([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "content"));

    /// <summary>
    /// Builds the bundled content into a new temporary folder and boots the game on it as the host does,
    /// with the options given (their clock and data folder are set here); returns the folder.
    /// </summary>
    public static string bootHost(string prefix, Play.Options o)
    {
        var root = Directory.CreateTempSubdirectory(prefix).FullName;
        var streaming = Path.Combine(root, "StreamingAssets");
        var built = ContentBuild.Builder.build(contentDir(), streaming);
        if (!built.ok) throw new InvalidOperationException(string.Join("\n", built.errors));
        var data = Path.Combine(root, "data");
        o.clock = new DateTime(2026, 1, 5, 10, 0, 0);
        o.dataPath = data;
        Play.Boot.create(o, data);
        Application.streamingAssetsPath = streaming;
        return root;
    }

    /// <summary>Stops the managers' 2 s record re-save (bound to the boot object): it is not part of a frame.</summary>
    public static void stopRecordResaves()
    {
        var boot = GameObject.find("Main");
        var resaves = new List<string>();
        foreach (var (uid, entry) in mgrGame.timerLoopCallDict)
            if (entry.caller == boot) resaves.Add(uid);
        foreach (var uid in resaves) mgrGame.stopTimerLoop(uid);
    }

    public static void delete(string root)
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}
