using Engine;
using Game;
using Tests.EngineLayer;
using Tests.Platform;
using Xunit;

namespace Tests.SavedGame;

/// <summary>
/// The record on a file system that refuses every link, as one without hard links does: each save keeps
/// the record it replaces as the copy by a rename and lands, and a save stopped after any of its calls,
/// as a kill or as a power cut, leaves a start that reads the last save that landed.
/// </summary>
public class RecordLinkRefusedTests
{
    static string? saved(string path) => File.Exists(path) ? RecordFiles.textsOf(path).GetValueOrDefault(mItem.RECORD_KEY) : null;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void with_the_link_refused_every_save_lands_and_a_save_stopped_after_any_call_leaves_a_start_that_reads_the_last_that_landed(bool powerCut)
    {
        int calls;
        using (var rig = RecordBlockedNameTests.played())
        {
            try
            {
                RefusedLinks.refuse(RefusedLinks.EXDEV);
                for (int i = 2; i <= 4; i++)
                {
                    RecordBlockedNameTests.save("save " + i);
                    Assert.Equal(("save " + i, "save " + (i - 1)), (saved(rig.recordFile), saved(rig.rd(FileRecord.PREVIOUS_FILE))));
                }
                using var all = new FileStop(Path.GetDirectoryName(rig.recordFile)!);
                RefusedLinks.refuse(RefusedLinks.EXDEV, DurableFile.calls);
                RecordBlockedNameTests.save("save 5");
                Assert.Equal("save 5", saved(rig.recordFile));
                calls = all.made;
            }
            finally
            {
                DurableFile.calls = null;
            }
        }
        Assert.True(calls >= 3, calls + " calls");

        for (int n = 0; n < calls; n++)
        {
            using var rig = RecordBlockedNameTests.played();
            try
            {
                RefusedLinks.refuse(RefusedLinks.EXDEV);
                RecordBlockedNameTests.save("save 2");
                using var stop = new FileStop(Path.GetDirectoryName(rig.recordFile)!, n, powerCut);
                RefusedLinks.refuse(RefusedLinks.EXDEV, DurableFile.calls);
                RecordBlockedNameTests.save("save 3");
                Assert.True(stop.stopped);
            }
            finally
            {
                DurableFile.calls = null;
            }
            var landed = saved(rig.recordFile) == "save 3" ? "save 3" : "save 2";
            using var log = new LogRecorder();
            rig.start(record: true);
            var at = (powerCut ? "the power cut" : "killed") + " after " + n + " calls";
            Assert.True(FileRecord.getData(mItem.RECORD_KEY) == landed, at + ": the start reads " + FileRecord.getData(mItem.RECORD_KEY) + "\n" + string.Join("\n", log.messages));
            Assert.False(log.contains("重置存档"), at + ": a new game starts");
        }
    }
}
