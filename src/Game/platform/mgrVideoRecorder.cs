using Engine;

namespace Game;

/// <summary>Actions of the channel's recorder; the game sends only "start" and "stop".</summary>
public static class RecordVideoAction
{
    public const string start = "start";
    public const string pause = "pause";
    public const string resume = "resume";
    public const string stop = "stop";
}

/// <summary>
/// Screen recording on channels that can record and share a clip: starts and stops the channel's
/// recorder, counts the recorded seconds, stops by itself after a minute and tells whether a clip is
/// long enough to share. The player's switch (saved under "RECORD_VIDEO_KEY") turns it off; turning it
/// off during a recording stops that recording first. A component of the boot object whose state is
/// class-wide; the recording itself happens on the channel's side.
/// </summary>
public sealed class mgrVideoRecorder : Component
{
    public enum RECORD_STATUS
    {
        PRE_RECORD = 1,
        RECORDING = 2,
        RECORD_FINISH = 3,
    }

    public const string RECORD_VIDEO_KEY = "RECORD_VIDEO_KEY";
    public const int minRecordTime = 5;
    public const int minStageRecordTime = 15;
    public const int maxRecordTime = 60;
    /// <summary>The duration the channel's recorder is told with each command.</summary>
    public const float RECORD_COMMAND_DURATION = 120;

    public static RECORD_STATUS recordStatus = RECORD_STATUS.PRE_RECORD;
    public static bool isStartRecording;
    public static bool _userOpenVideoRecord;
    /// <summary>Whole seconds counted in the current or last recording.</summary>
    public static int lastRecordVideoTime;

    static Timer? _tick;

    static mgrVideoRecorder()
    {
        Runtime.onReset(() =>
        {
            recordStatus = RECORD_STATUS.PRE_RECORD;
            isStartRecording = false;
            _userOpenVideoRecord = false;
            lastRecordVideoTime = 0;
            _tick = null;
        });
    }

    protected override void awake()
    {
        _tick?.stop();
        _tick = Timer.callLoop(1f, onTimerLoop, gameObject);
        var saved = FileRecord.getData(RECORD_VIDEO_KEY);
        if (string.IsNullOrEmpty(saved))
        {
            _userOpenVideoRecord = true;
            FileRecord.setData(RECORD_VIDEO_KEY, "1");
        }
        else _userOpenVideoRecord = saved == "1";
    }

    /// <summary>The channel can record and share, and the player's switch is on.</summary>
    public static bool isSupportRecord() => db.kiv_db.isSupportRecordShare && _userOpenVideoRecord;

    public static bool isKivOpenVideoRecord() => db.kiv_db.isSupportRecordShare;

    /// <summary>Sets the player's switch and saves it; turning it off stops a running recording first.</summary>
    public static void setUserOpenVideoRecord(bool isOpen)
    {
        // with the switch off nothing could stop it any more
        if (!isOpen && isStartRecording)
        {
            endRecording();
            QamEventDispatcher.DispatchEvent(BASE_MSG.VIDEO_RECORDER_ACTION_CHANGED, null);
        }
        _userOpenVideoRecord = isOpen;
        FileRecord.setData(RECORD_VIDEO_KEY, isOpen ? "1" : "0");
    }

    public static bool getUserOpenVideoRecord() => _userOpenVideoRecord;

    public static void startRecordGameVideo()
    {
        if (!isSupportRecord() || isStartRecording) return;
        isStartRecording = true;
        lastRecordVideoTime = 0;
        Log.Info("---> startRecordGameVideo");
        mgrSdk.recordGameVideo(RecordVideoAction.start, RECORD_COMMAND_DURATION);
        recordStatus = RECORD_STATUS.RECORDING;
    }

    public static void stopRecordGameVideo()
    {
        if (!isSupportRecord() || !isStartRecording) return;
        endRecording();
    }

    static void endRecording()
    {
        isStartRecording = false;
        Log.Info("---> stopRecordGameVideo after " + IdText.of(lastRecordVideoTime) + " s");
        mgrSdk.recordGameVideo(RecordVideoAction.stop, RECORD_COMMAND_DURATION);
        recordStatus = RECORD_STATUS.RECORD_FINISH;
    }

    /// <summary>Recording is possible and the clip is long enough: 15 s in share mode (not 0), else 5 s.</summary>
    public static bool canShareVideoRecord(int shareMode) =>
        isSupportRecord() && lastRecordVideoTime >= getShareVideoMinRecordTime(shareMode);

    public static int getShareVideoMinRecordTime(int shareMode) => shareMode != 0 ? minStageRecordTime : minRecordTime;

    static void onTimerLoop()
    {
        if (!isStartRecording) return;
        lastRecordVideoTime++;
        if (lastRecordVideoTime < maxRecordTime) return;
        // the limit ends the recording even when the channel has stopped offering recording meanwhile
        endRecording();
        QamEventDispatcher.DispatchEvent(BASE_MSG.VIDEO_RECORDER_ACTION_CHANGED, null);
    }
}
