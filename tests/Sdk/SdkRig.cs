using Engine;
using QamSDK.Tools;

namespace Tests.SdkLibrary;

/// <summary>A fresh engine for the SDK library: its persistent data and its "cConfig" in temporary
/// folders, the library's log switched on and recorded.</summary>
public sealed class SdkRig : IDisposable
{
    static readonly string _originalDataPath = Application.dataPath;

    public readonly string dataPath;
    public readonly string appPath;
    public readonly LogRecorder log;
    readonly bool _ownsData;

    /// <param name="config">the "cConfig" text; null leaves the resource out</param>
    public SdkRig(string? config = "{}", string? dataPath = null)
    {
        _ownsData = dataPath == null;
        this.dataPath = dataPath ?? Directory.CreateTempSubdirectory("sdk-data-").FullName;
        appPath = Directory.CreateTempSubdirectory("sdk-app-").FullName;
        if (config != null)
        {
            Directory.CreateDirectory(Path.Combine(appPath, "Resources"));
            File.WriteAllText(Path.Combine(appPath, "Resources", "cConfig.json"), config);
        }
        log = new LogRecorder();
        start();
    }

    /// <summary>A fresh engine run on the same folders (a restart of the app).</summary>
    public void start()
    {
        TestWorld.fresh();
        Application.persistentDataPath = dataPath;
        Application.dataPath = appPath;
        QamLog.setDebug(true);
    }

    /// <summary>Steps frames until the condition holds; network answers take real time, so it waits a little per frame.</summary>
    public static void until(Func<bool> condition, double realSeconds = 5)
    {
        var end = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("condition not met in time");
            Runtime.step(TestWorld.Frame);
            if (!condition()) System.Threading.Thread.Sleep(1);
        }
    }

    public string qamsdk(string key) => Path.Combine(dataPath, "qamsdk", key);

    public void Dispose()
    {
        log.Dispose();
        Application.dataPath = _originalDataPath;
        try { Directory.Delete(appPath, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        if (!_ownsData) return;
        try { Directory.Delete(dataPath, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
