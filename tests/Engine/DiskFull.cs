using Engine;

namespace Tests.EngineLayer;

/// <summary>Storage that takes no file: every file the engine writes from now on fails as on a full disk,
/// before anything of it is written, until disposed.</summary>
sealed class DiskFull : IDisposable
{
    public DiskFull() => DurableFile.calls = static c =>
    {
        if (c.call == DurableFile.Call.Write && !c.done) throw new IOException("No space left on device (28)");
    };

    public void Dispose() => DurableFile.calls = null;
}
