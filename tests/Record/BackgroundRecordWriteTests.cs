using Device;
using Engine;
using Game;
using Tests.EngineLayer;
using Tests.Platform;
using Xunit;

namespace Tests.SavedGame;

/// <summary>
/// The saved record written on the writer thread, as the host runs the game: the frame hands the bytes
/// over, a pause or a quit waits for them, a read finds them, and a failed write still reaches the
/// save-failure tip, at a write fixed by the count of writes and not by the disk's speed.
/// </summary>
public class BackgroundRecordWriteTests
{
    static void start(PlatformRig rig)
    {
        TestWorld.start(TestWorld.options(dataPath: rig.dataPath) with { durableWritesInBackground = true });
        rig.sdk = SimulatedChannelSdk.install(new ChannelProfile { startDelaySeconds = 0 });
        SdkBridge.init();
        FileRecord.init(null);
        Assert.True(DurableWrites.inBackground);
    }

    [Fact]
    public void a_pause_or_a_quit_waits_for_the_writes_handed_over_and_a_read_finds_the_last()
    {
        using var rig = new PlatformRig();
        start(rig);
        for (int i = 0; i < 5; i++)
        {
            FileRecord.setData("items_data", "look " + i);
            TestWorld.seconds(1.5);
        }
        Assert.False(FileRecord.bNeedFlush);                    // handed over by the look
        string? read = null;
        QamSdkMiddleware.readFile(FileRecord.RECORD_DATA_FILE, t => read = t);
        Assert.Contains("look 4", read);
        FileRecord.setData("items_data", "paused");
        Runtime.raisePause(true);
        Assert.Contains("paused", rig.recordText);
        FileRecord.setData("items_data", "look 5");
        TestWorld.seconds(1.5);
        Runtime.raisePause(true);
        Assert.Contains("look 5", rig.recordText);

        FileRecord.setData("items_data", "quit");
        Runtime.raiseQuit();
        Assert.Contains("quit", rig.recordText);

        // the next run reads what the last one handed over
        FileRecord.setData("items_data", "handed over");
        TestWorld.seconds(1.5);
        start(rig);
        Assert.Equal("handed over", FileRecord.getData("items_data"));
    }

    [Fact]
    public void the_writes_handed_over_keep_a_generation_before_the_last_as_the_previous_copy()
    {
        using var rig = new PlatformRig();
        start(rig);
        // the record's first write has landed: every write after it keeps one before it
        TestWorld.seconds(1.5);
        Runtime.raisePause(true);
        var earlier = new List<string?> { null };
        for (int i = 0; i < 6; i++)
        {
            earlier.Add("look " + i);
            FileRecord.setData("items_data", earlier[^1]);
            TestWorld.seconds(1.5);
        }
        FileRecord.setData("items_data", "paused");
        Runtime.raisePause(true);
        // which of the earlier writes landed before the last one is the writer thread's business; the
        // copy holds one of them, whole
        var copy = File.ReadAllBytes(rig.rd(FileRecord.PREVIOUS_FILE));
        Assert.Equal(RecordChecksum.Seal.Holds, RecordChecksum.check(copy));
        var kept = RecordFiles.texts(System.Text.Encoding.UTF8.GetString(copy)).GetValueOrDefault("items_data");
        Assert.Contains(kept, earlier);

        // the record damaged after the run: the next start reads that copy
        var file = File.ReadAllBytes(rig.recordFile);
        File.WriteAllBytes(rig.recordFile, file[..^10]);
        start(rig);
        Assert.Equal(kept, FileRecord.getData("items_data"));
    }

    // the first write after a damaged record keeps no copy of it; when that write fails on the writer
    // thread, the one after it, handed over before the failure is heard, keeps none either
    [Fact]
    public void a_failed_first_write_after_a_damaged_record_leaves_the_good_copy_to_the_next_write()
    {
        using var rig = new PlatformRig();
        start(rig);
        // each write lands before the next: the copy holds the first
        for (int i = 0; i < 2; i++)
        {
            FileRecord.setData("items_data", "saved " + i);
            TestWorld.seconds(1.5);
            Runtime.raisePause(true);
        }
        var good = File.ReadAllBytes(rig.rd(FileRecord.PREVIOUS_FILE));
        File.WriteAllBytes(rig.recordFile, File.ReadAllBytes(rig.recordFile)[..^10]);
        int writes = 0;
        DurableFile.calls = Tests.EngineLayer.ReplaceSteps.of((target, step) =>
        {
            if (target.path != Path.GetFullPath(rig.recordFile) || step != DurableFile.Step.TempWritten || writes++ > 0) return;
            throw new IOException("the disk failed once");
        });
        try
        {
            start(rig);
            Assert.Equal("saved 0", FileRecord.getData("items_data"));
            TestWorld.seconds(1.5);
            // the first write has failed on the writer thread; the game hears of it only later
            DurableWrites.waitFor(rig.recordFile);
            Assert.Equal(1, writes);
            FileRecord.setData("items_data", "after the failure");
            TestWorld.seconds(1.5);
            Runtime.raisePause(true);
        }
        finally
        {
            DurableFile.calls = null;
        }
        Assert.Equal(2, writes);
        Assert.Contains("after the failure", rig.recordText);
        Assert.Equal(good, File.ReadAllBytes(rig.rd(FileRecord.PREVIOUS_FILE)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void a_failed_write_reaches_the_save_failure_tip_at_the_write_thirty_later_or_at_a_pause(bool pause)
    {
        using var rig = new PlatformRig();
        start(rig);
        TestWorld.seconds(1.1);
        Runtime.raisePause(true);
        var tips = new List<string?>();
        QamEventDispatcher.RegisterEvent(mgrAlert.UI_SHOW_TIP, new RunListener(), t => tips.Add(t as string));
        using var log = new LogRecorder();

        // storage that takes no file from now on
        var full = new DiskFull();
        int before = FileRecord.writeCount;
        FileRecord.setData("items_data", "lost");
        TestWorld.seconds(1.5);
        Assert.Equal(before + 1, FileRecord.writeCount);        // handed over: nothing is heard yet
        if (pause)
        {
            Runtime.raisePause(true);
            Assert.Equal(before + 1, FileRecord.writeCount);
        }
        else
        {
            for (int i = 0; tips.Count == 0 && i < 100; i++)
            {
                FileRecord.setData("items_data", "change " + i);
                TestWorld.seconds(1.5);
            }
            // the failure came with the write WRITES_IN_FLIGHT after the first that failed, which was not handed over
            Assert.Equal(before + FileRecord.WRITES_IN_FLIGHT, FileRecord.writeCount);
        }
        Assert.Equal(new[] { FileRecord.SAVE_FAILED_TIP }, tips);
        Assert.Equal(1, log.count("FileRecord: writing the record failed"));
        Assert.True(FileRecord.bNeedFlush);                     // tried again at the next look
        Assert.DoesNotContain("lost", rig.recordText);
        Assert.DoesNotContain("change", rig.recordText);

        // storage that works again: the next pause writes the record and hears that it landed
        full.Dispose();
        Runtime.raisePause(true);
        Assert.False(FileRecord.bNeedFlush);
        Assert.Equal(1, log.count("FileRecord: writing the record works again"));
        Assert.Contains(pause ? "lost" : "change", rig.recordText);
    }
}
