using Device;
using Engine;
using Game;

namespace Tests.Platform;

/// <summary>A fresh engine with its persistent data in a temporary folder, the simulated channel
/// registered and, when asked, the SDK bridge and the saved record started.</summary>
public sealed class PlatformRig : IDisposable
{
    public readonly string dataPath;
    public SimulatedChannelSdk sdk = null!;
    readonly bool _ownsFolder;

    public PlatformRig(string? dataPath = null)
    {
        _ownsFolder = dataPath == null;
        this.dataPath = dataPath ?? Directory.CreateTempSubdirectory("platform-").FullName;
    }

    /// <summary>
    /// Starts a fresh engine run on this folder (a restart of the app when called again), with the SDK
    /// bridge and the saved record as the game's start-up list brings them up.
    /// </summary>
    public PlatformRig start(bool bridge = true, bool record = false, ChannelProfile? profile = null)
    {
        TestWorld.fresh(dataPath: dataPath);
        sdk = SimulatedChannelSdk.install(profile ?? new ChannelProfile { startDelaySeconds = 0 });
        var runs = new List<string>();
        if (bridge) runs.Add("sdkBridge");
        if (record) runs.Add("record");
        if (runs.Count > 0) new RigBoot(runs).runThrough("record");
        return this;
    }

    public string rd(string file) => Path.Combine(dataPath, ".rd", file);
    public string recordFile => rd(FileRecord.RECORD_DATA_FILE);
    public string? recordText => File.Exists(recordFile) ? File.ReadAllText(recordFile) : null;

    public void Dispose()
    {
        if (!_ownsFolder) return;
        try { Directory.Delete(dataPath, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
