/*
 * Checks how keys, game files and the device identifier are kept on disk. Keys are files in the
 * "qamsdk" folder and game files lie in "game", both below the rig's data folder, so the tests can
 * prepare or damage a file directly and then go through QamStorageManager or QamUserDevice.
 * Calling start on the rig stands for a restart: the folders and the recorded log stay, and the
 * engine is fresh.
 */
using System.Text.Json.Nodes;
using QamSDK.Tools;
using Xunit;

namespace Tests.SdkLibrary;

public class SdkStorageTests
{
    /// <summary>
    /// The identifier is a version 4 UUID, an underscore and the configured channel id, here
    /// "_chn".
    /// </summary>
    [Fact]
    public void the_identifier_is_made_on_the_first_run_and_read_back_on_the_second()
    {
        using var rig = new SdkRig("{\"s_sdk_kiv_channel_id\":\"chn\"}");
        var id = QamUserDevice.uuid;
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}_chn$", id);
        var stored = JsonNode.Parse(File.ReadAllText(rig.qamsdk("QamUserDevice_uuid")))!;
        Assert.Equal(id, (string?)stored["uuid"]);
        var written = File.GetLastWriteTimeUtc(rig.qamsdk("QamUserDevice_uuid"));

        rig.start();
        Assert.Equal(id, QamUserDevice.uuid);
        // An unchanged write time shows that the second run read the file and did not write the
        // same identifier again.
        Assert.Equal(written, File.GetLastWriteTimeUtc(rig.qamsdk("QamUserDevice_uuid")));
        Assert.Equal("", QamTools.DeviceUniqueIdentifier()); // the machine's own is never read
    }

    /// <summary>
    /// Four ways to hold no usable identifier: an empty file, text that is no JSON, a "uuid" that
    /// is a number, and an array in place of the object.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"uuid\":5}")]
    [InlineData("[\"uuid\"]")]
    public void a_damaged_identifier_counts_as_missing(string stored)
    {
        using var rig = new SdkRig("{}");
        Directory.CreateDirectory(Path.Combine(rig.dataPath, "qamsdk"));
        File.WriteAllText(rig.qamsdk("QamUserDevice_uuid"), stored);
        // The configuration names no channel, so nothing follows the underscore.
        Assert.EndsWith("_", QamUserDevice.uuid, StringComparison.Ordinal);
        Assert.Equal(QamUserDevice.uuid, (string?)JsonNode.Parse(File.ReadAllText(rig.qamsdk("QamUserDevice_uuid")))!["uuid"]);
        // a kept identifier that is replaced is told once; an empty file counts as none kept
        Assert.Equal(stored.Length > 0 ? 1 : 0, rig.log.count("设备标识无法读取"));
        // The first run stored a good identifier, so this run reads it without a warning and the
        // count over both runs stays as it was.
        rig.start();
        _ = QamUserDevice.uuid;
        Assert.Equal(stored.Length > 0 ? 1 : 0, rig.log.count("设备标识无法读取"));
    }

    // a key whose file is no file (a FIFO, a folder) reads as none kept, at once, with one warning
    [Theory]
    [InlineData(Tests.EngineLayer.FileKinds.Fifo)]
    [InlineData(Tests.EngineLayer.FileKinds.Folder)]
    public void a_key_whose_file_is_no_file_reads_as_none_kept_without_waiting(string kind)
    {
        using var rig = new SdkRig("{}");
        Directory.CreateDirectory(Path.Combine(rig.dataPath, "qamsdk"));
        // Where put reports that it could not make this kind of file, the case ends without
        // checking anything.
        if (!Tests.EngineLayer.FileKinds.put(rig.qamsdk("key"), kind)) return;
        string? read = "unset";
        // Opening a FIFO to read can block until something writes to it. The read runs on a
        // background thread so that a hang fails the Join below and cannot keep the process alive.
        var reading = new System.Threading.Thread(() => read = QamStorageManager.getStorage("key", null)) { IsBackground = true };
        reading.Start();
        Assert.True(reading.Join(TimeSpan.FromMinutes(1)), kind + " was waited on");
        Assert.Null(read);
        Assert.Equal(1, rig.log.count("读取失败"));
    }

    /// <summary>
    /// The first two names resolve to "escape" directly in the data folder, and ".." is the data
    /// folder itself, so all three leave the folder they belong to.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("sub/../../escape")]
    [InlineData("..")]
    public void a_name_leaving_its_folder_is_refused(string name)
    {
        using var rig = new SdkRig();
        QamStorageManager.setStorage(name, "x");
        QamStorageManager.writeFile(name, "x");
        QamStorageManager.deleteFile(name);
        Assert.Null(QamStorageManager.getStorage(name, null));
        string? read = "unset";
        // A refused read still calls its callback, with null. The starting value "unset" tells
        // this apart from a callback that was not called.
        QamStorageManager.readFile(name, t => read = t);
        Assert.Null(read);
        Assert.False(File.Exists(Path.Combine(rig.dataPath, "escape")));
        // One refusal for each of the five operations above.
        Assert.Equal(5, rig.log.count("路径越界，拒绝"));
    }

    [Fact]
    public void keys_and_files_live_apart_and_sub_folders_are_allowed()
    {
        using var rig = new SdkRig();
        QamStorageManager.setStorage("same", "key");
        QamStorageManager.writeFile("same", "file");
        QamStorageManager.writeFile("sub/inner", "deep");
        Assert.Equal("key", QamStorageManager.getStorage("same", null));
        string? file = null, missing = "unset";
        QamStorageManager.readFile("same", t => file = t);
        QamStorageManager.readFile("none", t => missing = t);
        Assert.Equal("file", file);
        Assert.Null(missing);
        Assert.Equal("deep", File.ReadAllText(Path.Combine(rig.dataPath, "game", "sub", "inner")));
        // A stored empty text reads like a missing key, so the default is returned.
        QamStorageManager.setStorage("empty", "");
        Assert.Equal("def", QamStorageManager.getStorage("empty", "def"));
        QamStorageManager.deleteFile("same");
        // Deleting a file that is already gone must pass quietly.
        QamStorageManager.deleteFile("same");
        Assert.False(File.Exists(Path.Combine(rig.dataPath, "game", "same")));
        Assert.Empty(Directory.GetFiles(Path.Combine(rig.dataPath, "qamsdk"), "*.tmp"));
        Assert.Empty(Directory.GetFiles(Path.Combine(rig.dataPath, "qamsdk"), "*" + Engine.DurableFile.TEMP_SUFFIX));

        // keys and game files are replaced durably: the folder is flushed after each rename
        long flushed = Engine.DurableFile.foldersFlushed;
        QamStorageManager.setStorage("same", "key2");
        QamStorageManager.writeFile("same", "file2");
        // Both folders exist by now, so each of the two writes adds one flush, the one after its
        // rename.
        Assert.Equal(flushed + 2, Engine.DurableFile.foldersFlushed);
    }

    [Fact]
    public void the_first_game_file_makes_its_folder_and_flushes_it_into_the_data_folder()
    {
        using var rig = new SdkRig();
        var game = Path.Combine(rig.dataPath, "game");
        Assert.False(Directory.Exists(game));
        long flushed = Engine.DurableFile.foldersFlushed;
        QamStorageManager.writeFile("first", "x");
        // the data folder for the new "game" folder, then "game" for the rename
        Assert.Equal(flushed + 2, Engine.DurableFile.foldersFlushed);
        Assert.Equal("x", File.ReadAllText(Path.Combine(game, "first")));
    }

    /// <summary>
    /// A plain file takes the name of the key folder, so the folder cannot be created and every key
    /// write fails.
    /// </summary>
    [Fact]
    public void a_folder_that_cannot_be_written_is_a_warning_and_nothing_is_stored()
    {
        using var rig = new SdkRig();
        File.WriteAllText(Path.Combine(rig.dataPath, "qamsdk"), "a file where the folder should be");
        var id = QamUserDevice.uuid; // made, though it cannot be kept
        // 36 characters of UUID and the underscore; the channel part is empty.
        Assert.Equal(37, id.Length);
        Assert.True(rig.log.contains("写入失败"));
        Assert.Null(QamStorageManager.getStorage("QamUserDevice_uuid", null));
    }

    /// <summary>
    /// Answers with a recognisable prefix and ignores writes, so a result shows that it came from
    /// here and not from disk.
    /// </summary>
    sealed class ChannelStorage : QamStorageInterface
    {
        public string? hook_getStorage(string key) => "channel:" + key;
        public void hook_setStorage(string key, string data) { }
        public void hook_readFile(string file, Action<string?> action) => action("channel file");
        public void hook_writeFile(string file, string data) { }
        public void hook_deleteFile(string file) { }
    }

    /// <summary>
    /// A later assignment is ignored without an error, and the log line appears for the accepted
    /// one alone.
    /// </summary>
    [Fact]
    public void the_first_module_storage_wins()
    {
        using var rig = new SdkRig();
        var first = new ChannelStorage();
        QamStorageManager.storageDelegate = first;
        QamStorageManager.storageDelegate = new ChannelStorage();
        Assert.Same(first, QamStorageManager.storageDelegate);
        Assert.Equal(1, rig.log.count("设置存档module:ChannelStorage"));
        Assert.Equal("channel:k", QamStorageManager.getStorage("k", null));
    }
}
