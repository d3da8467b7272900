/*
 * Starts the game on a hand-written record in which some values are raw JSON, then checks through
 * FileRecord.getData and the log how each one was read. The file has to be in place before
 * rig.start, since the record is read during the start.
 */
using Engine;
using Game;
using Tests.Platform;
using Xunit;

namespace Tests.SavedGame;

/// <summary>Values of the record file that are not texts.</summary>
public class RecordValueTests
{
    [Fact]
    public void an_owner_stored_as_json_instead_of_its_text_is_read_as_its_text_and_the_record_is_kept()
    {
        using var rig = new PlatformRig();
        Directory.CreateDirectory(Path.GetDirectoryName(rig.recordFile)!);
        File.WriteAllText(rig.recordFile, "\uFEFF{\"__age__\":\"41\",\"__version__\":\"1\",\"__files__\":\"\"," +
            "\"mgrGame\":{\"stageId\": 2,\"bVibrate\":true},\"KEY_ADV_DATA\":[1,2],\"items_data\":\"{\\\"1\\\":{\\\"amount\\\":263}}\",\"sound\":null}");
        using var log = new LogRecorder();
        rig.start(record: true);

        Assert.True(log.contains("---> 读取存档！"));
        // The warning names just the object and the array; the null of sound is not listed there
        // and reads as null.
        Assert.Single(log.entries, e => e.level == LogLevel.Warning
            && e.message == "FileRecord._readRecord: the values of mgrGame, KEY_ADV_DATA are JSON, not texts; each is read as its text");
        Assert.Equal("{\"stageId\": 2,\"bVibrate\":true}", FileRecord.getData("mgrGame"));
        Assert.Equal("[1,2]", FileRecord.getData("KEY_ADV_DATA"));
        Assert.Equal("{\"1\":{\"amount\":263}}", FileRecord.getData("items_data"));
        Assert.Equal("41", FileRecord.getData(FileRecord.RECORD_AGE_KEY));
        Assert.Null(FileRecord.getData("sound"));
        Assert.Empty(log.errors);
    }
}
