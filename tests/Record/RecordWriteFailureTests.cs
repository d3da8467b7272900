using Game;
using Tests.EngineLayer;
using Tests.Platform;
using Xunit;

namespace Tests.SavedGame;

public class RecordWriteFailureTests
{
    [Fact]
    public void the_player_is_told_once_when_the_record_cannot_be_written_and_again_only_after_a_write_worked()
    {
        using var rig = new PlatformRig();
        rig.start(record: true);
        TestWorld.seconds(1.1);
        var tips = new List<string?>();
        QamEventDispatcher.RegisterEvent(mgrAlert.UI_SHOW_TIP, new RunListener(), t => tips.Add(t as string));

        // storage that takes no file: every look tries, the player hears of it once
        var full = new DiskFull();
        FileRecord.setData("items_data", "a");
        TestWorld.seconds(10);
        Assert.Equal(new[] { FileRecord.SAVE_FAILED_TIP }, tips);
        Assert.NotNull(FileRecord.unsavedBecause);

        // another cause while it still fails: told in the log, not to the player again
        full.Dispose();
        var rd = Path.Combine(rig.dataPath, ".rd");
        Directory.Move(rd, rd + ".away");
        File.WriteAllText(rd, "");
        TestWorld.seconds(5);
        Assert.Single(tips);

        // it works again, then fails again: a new tip
        File.Delete(rd);
        Directory.Move(rd + ".away", rd);
        TestWorld.seconds(1.1);
        Assert.False(FileRecord.bNeedFlush);
        Assert.Null(FileRecord.unsavedBecause); // a write that worked: the record is saved again
        using (new DiskFull())
        {
            FileRecord.setData("items_data", "b");
            TestWorld.seconds(5);
        }
        Assert.Equal(new[] { FileRecord.SAVE_FAILED_TIP, FileRecord.SAVE_FAILED_TIP }, tips);
    }
}
