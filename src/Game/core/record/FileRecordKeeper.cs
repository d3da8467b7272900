using Engine;

namespace Game;

/// <summary>Writes the marked record when the application goes to the background or quits.</summary>
public sealed class FileRecordKeeper : Component
{
    protected override void onApplicationPause(bool paused)
    {
        if (paused) FileRecord.flushNow("pause");
    }

    protected override void onApplicationQuit() => FileRecord.flushNow("quit");
}
