namespace Game;

/// <summary>
/// What the channel facade reads of the screen recorder, which is built elsewhere. Each entry has a
/// neutral default: without a recorder no recording runs and the last one lasted 0 s. Every fresh
/// engine run puts every entry back to its default.
/// </summary>
public static class PlatformSeams
{
    static PlatformSeams() => Engine.Runtime.resetWithRun(typeof(PlatformSeams));

    /// <summary>mgrVideoRecorder.isStartRecording: a recording is running.</summary>
    public static Func<bool> isRecording = () => false;

    /// <summary>mgrVideoRecorder.lastRecordVideoTime: whole seconds of the current or last recording.</summary>
    public static Func<int> lastRecordVideoTime = () => 0;

    /// <summary>Sets the recorder's status back to PRE_RECORD, so the next press starts a new recording.</summary>
    public static Action markPreRecord = () => { };
}
