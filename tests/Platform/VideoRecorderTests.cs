/*
 * Checks mgrVideoRecorder, which starts and stops game recordings, counts their seconds and
 * decides whether a clip may be shared. Each test builds a FacadeRig with the recorder component
 * added, calls the recorder's static methods and lets frames run so that the count advances.
 * Results are read from the recorder's static state, the commands that reached the channel, the
 * saved switch and the change events.
 */
using Engine;
using Game;
using Xunit;

namespace Tests.Platform;

public class VideoRecorderTests
{
    /// <summary>The channel facade on the shipped profile (recording offered) with the recorder added.</summary>
    static FacadeRig start(string? savedSwitch = null)
    {
        var r = new FacadeRig();
        // The switch must be saved before the component is added, because a first run without a
        // saved value stores "1".
        if (savedSwitch != null) FileRecord.setData(mgrVideoRecorder.RECORD_VIDEO_KEY, savedSwitch);
        GameObject.find("Main")!.addComponent<mgrVideoRecorder>();
        return r;
    }

    static int commands(FacadeRig r) => r.sdk.countCommand(SdkCmd.recorderGameVideo);

    /// <summary>
    /// Runs frames until the recorder's own count reaches the given second. The limit of 10,000
    /// frames ends the loop if the count stands still, so the test fails on its next check and does
    /// not hang.
    /// </summary>
    static void untilSeconds(int seconds)
    {
        for (int i = 0; i < 10_000 && mgrVideoRecorder.lastRecordVideoTime < seconds; i++) TestWorld.frames(1);
    }

    [Fact]
    public void a_recording_counts_its_seconds_and_stops_by_itself_after_a_minute_and_only_start_and_stop_reach_the_channel()
    {
        using var r = start();
        var changed = r.listen(BASE_MSG.VIDEO_RECORDER_ACTION_CHANGED);
        Assert.Equal("1", FileRecord.getData(mgrVideoRecorder.RECORD_VIDEO_KEY));   // a first run saves the switch on
        Assert.Equal(mgrVideoRecorder.RECORD_STATUS.PRE_RECORD, mgrVideoRecorder.recordStatus);

        mgrVideoRecorder.startRecordGameVideo();
        // A start during a running recording is ignored, so the channel still sees one command.
        mgrVideoRecorder.startRecordGameVideo();
        Assert.Equal(1, commands(r));
        Assert.Equal("{\"action\":\"start\",\"durationTime\":120}", r.sdk.lastCommand(SdkCmd.recorderGameVideo)!.data);
        Assert.Equal(mgrVideoRecorder.RECORD_STATUS.RECORDING, mgrVideoRecorder.recordStatus);
        TestWorld.frames(2);
        Assert.True(r.sdk.isRecording);

        // the recorder knows no pause or resume: those actions send nothing and the count runs on
        mgrSdk.recordGameVideo(RecordVideoAction.pause, 120);
        // Fourteen seconds lie between the two sharing limits: enough for mode 0, which needs 5,
        // but not for mode 1, which needs 15.
        untilSeconds(14);
        mgrSdk.recordGameVideo(RecordVideoAction.resume, 120);
        Assert.Equal(1, commands(r));
        Assert.True(mgrVideoRecorder.canShareVideoRecord(0));
        Assert.False(mgrVideoRecorder.canShareVideoRecord(1));

        untilSeconds(60);
        Assert.False(mgrVideoRecorder.isStartRecording);
        // If the count had not stopped at 60, these five seconds would take it further.
        TestWorld.seconds(5);
        // Hands out events still waiting in the dispatcher, so that the change event is counted
        // below.
        QamEventDispatcher.Update();
        Assert.Equal(60, mgrVideoRecorder.lastRecordVideoTime);
        Assert.Equal(mgrVideoRecorder.RECORD_STATUS.RECORD_FINISH, mgrVideoRecorder.recordStatus);
        Assert.Equal(2, commands(r));
        Assert.Equal("{\"action\":\"stop\",\"durationTime\":120}", r.sdk.lastCommand(SdkCmd.recorderGameVideo)!.data);
        Assert.False(r.sdk.isRecording);
        Assert.Single(changed);

        // a stop without a running recording sends nothing; the next start counts from zero
        mgrVideoRecorder.stopRecordGameVideo();
        Assert.Equal(2, commands(r));
        mgrVideoRecorder.startRecordGameVideo();
        // Zero right after the start, before any frame: the start itself resets the count.
        Assert.Equal(0, mgrVideoRecorder.lastRecordVideoTime);
        Assert.Equal(3, commands(r));
    }

    /// <summary>
    /// The rows sit on both sides of each limit; 5 and 15 themselves are already enough.
    /// </summary>
    [Theory]
    [InlineData(4, 0, false)]
    [InlineData(5, 0, true)]
    [InlineData(14, 0, true)]
    [InlineData(14, 1, false)]
    [InlineData(15, 1, true)]
    public void a_clip_can_be_shared_from_five_seconds_and_from_fifteen_in_share_mode(int seconds, int shareMode, bool can)
    {
        using var r = start();
        // Setting the count directly avoids a real recording, so sharing depends only on length,
        // mode and switch.
        mgrVideoRecorder.lastRecordVideoTime = seconds;
        Assert.Equal(can, mgrVideoRecorder.canShareVideoRecord(shareMode));
        // With the switch off no length is enough, even for rows that allowed sharing a moment
        // ago.
        mgrVideoRecorder.setUserOpenVideoRecord(false);
        Assert.False(mgrVideoRecorder.canShareVideoRecord(shareMode));
    }

    [Fact]
    public void turning_the_switch_off_stops_a_running_recording_first_and_an_unoffered_recorder_does_nothing()
    {
        using var r = start();
        var changed = r.listen(BASE_MSG.VIDEO_RECORDER_ACTION_CHANGED);
        mgrVideoRecorder.startRecordGameVideo();
        untilSeconds(3);
        mgrVideoRecorder.setUserOpenVideoRecord(false);
        // One start and one stop: turning the switch off ends the recording through the channel
        // too.
        Assert.Equal(2, commands(r));
        Assert.Equal("{\"action\":\"stop\",\"durationTime\":120}", r.sdk.lastCommand(SdkCmd.recorderGameVideo)!.data);
        Assert.False(mgrVideoRecorder.isStartRecording);
        Assert.Equal(mgrVideoRecorder.RECORD_STATUS.RECORD_FINISH, mgrVideoRecorder.recordStatus);
        Assert.Equal("0", FileRecord.getData(mgrVideoRecorder.RECORD_VIDEO_KEY));
        QamEventDispatcher.Update();
        Assert.Single(changed);

        mgrVideoRecorder.startRecordGameVideo();
        TestWorld.seconds(2);
        // The refused start sends nothing and does not reset the count either, which stays at 3.
        Assert.Equal((2, 3), (commands(r), mgrVideoRecorder.lastRecordVideoTime));
        mgrVideoRecorder.setUserOpenVideoRecord(true);
        Assert.Equal("1", FileRecord.getData(mgrVideoRecorder.RECORD_VIDEO_KEY));

        // The switch is on again by now, so the refusal that follows comes from the missing
        // channel support alone.
        db.kiv_db.isSupportRecordShare = false;
        mgrVideoRecorder.startRecordGameVideo();
        Assert.Equal(2, commands(r));
        Assert.False(mgrVideoRecorder.isSupportRecord());
    }

    [Fact]
    public void a_switch_saved_off_stays_off()
    {
        using var r = start(savedSwitch: "0");
        Assert.False(mgrVideoRecorder.getUserOpenVideoRecord());
        // The channel still offers recording here; the user's saved choice is a separate
        // condition, and it alone blocks the start.
        Assert.True(mgrVideoRecorder.isKivOpenVideoRecord());
        mgrVideoRecorder.startRecordGameVideo();
        Assert.Equal(0, commands(r));
    }
}
