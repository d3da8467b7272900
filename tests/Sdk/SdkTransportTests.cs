/*
 * Drives the library's transport from outside: a bridge call is made, then the outcome is checked
 * through the bridge, on disk or in the recorded log. The file tests share one picture, a data
 * path whose game folder holds the files, and a Store module that replaces that folder when the
 * configuration lists it. Further tests cover which bridge type a run settles on, how page
 * messages reach registered callbacks, and a whole game boot on the library. Bridge choice, page
 * callbacks and Store files are static, so the order of calls inside a test is part of what it
 * checks.
 */
using Engine;
using Game;
using QamSDK.Bridge;
using Xunit;

namespace Tests.SdkLibrary;

/// <summary>The in-engine transport: the game's files with the library's storage, the choice of transport, the page-script bridge.</summary>
public class SdkTransportTests
{
    /// <summary>
    /// Goes through the bridge and then looks at the disk with File directly, so a bridge that
    /// merely remembered its writes would not pass.
    /// </summary>
    [Fact]
    public void the_game_files_live_under_game_and_a_failed_write_reaches_the_caller()
    {
        using var rig = new SdkRig("{}");
        var bridge = new NativeBridge();
        string? read = null;
        bridge.readFile("record_prod615", t => read = t);
        Assert.Null(read); // absent: none, as the storage says, before returning
        read = "";
        // Offset 0 with int.MaxValue asks for the whole file: the length is an upper bound, not a
        // demand. Empty bytes with a null reason mean that no file is there.
        Assert.Empty(bridge.readFilePart("record_prod615", 0, int.MaxValue, out var why));
        Assert.Null(why);

        bridge.writeFile("record_prod615", "{\"a\":\"1\"}");
        Assert.Equal("{\"a\":\"1\"}", File.ReadAllText(Path.Combine(rig.dataPath, "game", "record_prod615")));
        bridge.readFile("record_prod615", t => read = t);
        Assert.Equal("{\"a\":\"1\"}", read);
        // Storing a game file must not bring a .rd folder into being beside game; the boot test at
        // the end holds to the same rule.
        Assert.False(Directory.Exists(Path.Combine(rig.dataPath, ".rd")));

        // a refused name is an error of the write, as the file system's are
        Assert.Throws<ArgumentException>(() => bridge.writeFile("../outside", "x"));
        // Seen from game, ../outside is a file directly in the data path, so this is where a write
        // that slipped through would have landed.
        Assert.False(File.Exists(Path.Combine(rig.dataPath, "outside")));
        Assert.True(rig.log.contains("路径越界，拒绝: ../outside"));

        // A folder at the file's name gives a write whose name is accepted but which the file
        // system cannot carry out, a different path from the refused name above. ThrowsAny takes
        // subclasses of IOException too; Throws would insist on the exact type.
        Directory.CreateDirectory(Path.Combine(rig.dataPath, "game", "blocked"));
        Assert.ThrowsAny<IOException>(() => bridge.writeFile("blocked", "x"));
        Assert.ThrowsAny<IOException>(() => bridge.writeFile("blocked", "x"u8));

        // the bytes' form writes the same file
        bridge.writeFile("record_prod615", "{\"b\":\"中\"}"u8);
        bridge.readFile("record_prod615", t => read = t);
        Assert.Equal("{\"b\":\"中\"}", read);
        // the bytes as stored, also those that are no UTF-8
        var stored = new byte[] { (byte)'{', 0xFF, 0xC3, (byte)'}' };
        // 0xFF occurs nowhere in UTF-8, and 0xC3 needs a continuation byte that '}' is not.
        // Decoding to text and encoding again would put replacement characters there, so equality
        // shows that the part read hands out raw bytes.
        File.WriteAllBytes(Path.Combine(rig.dataPath, "game", "record_prod615"), stored);
        Assert.Equal(stored, bridge.readFilePart("record_prod615", 0, int.MaxValue, out why));

        bridge.deleteFile("record_prod615");
        bridge.deleteFile("record_prod615"); // absent: harmless
        Assert.False(File.Exists(Path.Combine(rig.dataPath, "game", "record_prod615")));
    }

    [Fact]
    public void the_record_s_previous_copy_is_kept_under_game_and_a_game_file_can_be_read_in_part_and_moved()
    {
        using var rig = new SdkRig("{}");
        var bridge = new NativeBridge();
        var game = Path.Combine(rig.dataPath, "game");
        // The third argument names where the replaced content goes. The first write has nothing to
        // replace; the second puts "one" under the .previous name and "two" in the record.
        bridge.writeFile("record_prod615", "one"u8, "record_prod615.previous");
        bridge.writeFile("record_prod615", "two"u8, "record_prod615.previous");
        Assert.Equal(("two", "one"), (File.ReadAllText(Path.Combine(game, "record_prod615")), File.ReadAllText(Path.Combine(game, "record_prod615.previous"))));
        Assert.Equal("on"u8.ToArray(), bridge.readFilePart("record_prod615.previous", 0, 2, out _));
        // A move leaves nothing at the old name, unlike keepFile in the next test, which leaves
        // the source where it was.
        Assert.True(bridge.moveFile("record_prod615", "record_prod615.large.1"));
        Assert.Equal("two", File.ReadAllText(Path.Combine(game, "record_prod615.large.1")));
        Assert.False(File.Exists(Path.Combine(game, "record_prod615")));

        // a previous copy or a new name outside the game folder is refused
        Assert.Throws<ArgumentException>(() => bridge.writeFile("record_prod615", "three"u8, "../previous"));
        Assert.Throws<ArgumentException>(() => bridge.moveFile("record_prod615.large.1", "../moved"));
        // Both refused names climb one level out of game, so the data path itself is searched for
        // leftovers.
        Assert.False(File.Exists(Path.Combine(rig.dataPath, "previous")));
        Assert.False(File.Exists(Path.Combine(rig.dataPath, "moved")));
        Assert.True(rig.log.contains("路径越界，拒绝: ../previous"));
    }

    // the record's start keeps a damaged file in place and tells what cannot be read from what is not there
    [Fact]
    public void a_game_file_is_kept_in_place_and_what_cannot_be_read_is_told_apart_from_what_is_not_there()
    {
        using var rig = new SdkRig("{}");
        var bridge = new NativeBridge();
        var game = Path.Combine(rig.dataPath, "game");
        bridge.writeFile("record_prod615", "one"u8);
        // Keeping makes a second file with the same content and leaves the first readable under
        // its own name.
        Assert.True(bridge.keepFile("record_prod615", "record_prod615.damaged.1"));
        Assert.Equal(("one", "one"), (File.ReadAllText(Path.Combine(game, "record_prod615")), File.ReadAllText(Path.Combine(game, "record_prod615.damaged.1"))));
        // The target name is already taken by the copy just made. Keeping again throws instead of
        // replacing it, so an earlier damaged copy is not lost to a later one.
        Assert.ThrowsAny<IOException>(() => bridge.keepFile("record_prod615", "record_prod615.damaged.1"));
        Assert.Throws<ArgumentException>(() => bridge.keepFile("record_prod615", "../kept"));
        Assert.True(bridge.fileExists("record_prod615.damaged.1"));
        Assert.False(bridge.fileExists("none"));

        // Nine bytes are asked for from offset 1 of "one", but two remain: the result is the short
        // "ne", and running past the end is no error.
        Assert.Equal("ne"u8.ToArray(), bridge.readFilePart("record_prod615", 1, 9, out var why));
        Assert.Null(why);
        Assert.Empty(bridge.readFilePart("none", 0, 9, out why));
        Assert.Null(why);
        Directory.CreateDirectory(Path.Combine(game, "a folder"));
        // The bytes are empty here just as for the absent file, and only the reason differs. A
        // caller that must not overwrite unreadable data has to look at why, not at the length.
        Assert.Empty(bridge.readFilePart("a folder", 0, 9, out why));
        Assert.Equal("a folder stands at its name", why);
        // fileExists tells whether the name is taken, not whether it can be read as a file: a
        // folder counts.
        Assert.True(bridge.fileExists("a folder"));
        // Where no FIFO can be put there, the test ends early and passes on the checks so far. An
        // ordinary open of a FIFO for reading waits for a writer, so the bridge has to recognise
        // the kind of file to answer at all.
        if (!Tests.EngineLayer.FileKinds.put(Path.Combine(game, "fifo"), Tests.EngineLayer.FileKinds.Fifo)) return;
        Assert.Empty(bridge.readFilePart("fifo", 0, 9, out why));
        Assert.Equal("a FIFO stands at its name", why);
        // the plain read takes it for an absent file, as the library's storage does with any it cannot read
        string? text = "unset";
        // The variable starts as "unset", so a null afterwards can only have come from the
        // callback.
        bridge.readFile("fifo", t => text = t);
        Assert.Null(text);
    }

    [Fact]
    public void a_channel_module_with_its_own_storage_takes_the_game_files_over()
    {
        using var rig = new SdkRig("{\"s_sdk_module_list\":\"Store\",\"s_common_close_kiv\":true}");
        // The module's files are static and outlive a run; without clearing them, leftovers could
        // spoil the check for an empty store at the end.
        QamSDK.Modules.Store.Store.files.Clear();
        var core = new CoreRun().init();
        core.bridge.writeFile("record_prod615", "kept by the channel");
        string? read = null;
        core.bridge.readFile("record_prod615", t => read = t);
        Assert.Equal("kept by the channel", read);
        core.bridge.writeFile("record_prod615", "频道"u8);
        core.bridge.readFile("record_prod615", t => read = t);
        Assert.Equal("频道", read);
        Assert.Equal("频道"u8.ToArray(), core.bridge.readFilePart("record_prod615", 0, int.MaxValue, out var why));
        // Each of the two characters takes three bytes in UTF-8, so offset 3 is the start of the
        // second one, and of the nine bytes asked for three are left.
        Assert.Equal("道"u8.ToArray(), core.bridge.readFilePart("record_prod615", 3, 9, out why));
        Assert.Null(why);
        // The module replaces the game folder rather than mirroring it: after two writes there is
        // still no file on disk.
        Assert.False(File.Exists(Path.Combine(rig.dataPath, "game", "record_prod615")));
        // a storage of its own keeps no previous copy and moves nothing
        core.bridge.writeFile("record_prod615", "新"u8, "record_prod615.previous");
        core.bridge.readFile("record_prod615", t => read = t);
        Assert.Equal("新", read);
        // An unsupported move or keep is reported as false, not thrown, and the record stays.
        // Callers have to check the result before relying on a second copy.
        Assert.False(core.bridge.moveFile("record_prod615", "record_prod615.large.1"));
        Assert.False(core.bridge.keepFile("record_prod615", "record_prod615.damaged.1"));
        Assert.True(core.bridge.fileExists("record_prod615"));
        core.bridge.deleteFile("record_prod615");
        // Deleting the single record empties the store, which also proves that the write with a
        // previous name added no second entry.
        Assert.Empty(QamSDK.Modules.Store.Store.files);
    }

    [Fact]
    public void the_transport_is_chosen_once_per_run()
    {
        using var rig = new SdkRig("{}");
        Assert.True(QamSdkMiddleware.useBridge(new NativeBridge()));
        Assert.IsType<NativeBridge>(QamSdkMiddleware.sdkBridge);
        // A late choice is turned down with false and a log line naming both bridge types; nothing
        // is thrown and the first bridge stays.
        Assert.False(QamSdkMiddleware.useBridge(new AndroidBridge()));
        Assert.True(rig.log.contains("QamSdkMiddleware: the transport NativeBridge is already in force for this run; AndroidBridge refused"));

        // Starting again drops the earlier choice. Reading sdkBridge is itself enough to settle
        // the new one, so a host has to call useBridge before anything reads that property.
        rig.start();
        Assert.IsType<AndroidBridge>(QamSdkMiddleware.sdkBridge); // a fresh run: the default, fixed by its first use
        Assert.False(QamSdkMiddleware.useBridge(new NativeBridge()));
        Assert.IsType<AndroidBridge>(QamSdkMiddleware.sdkBridge);
    }

    [Fact]
    public void page_callbacks_are_keyed_in_order_and_called_only_with_matching_values()
    {
        using var rig = new SdkRig("{}");
        QamJSBridge.startWork();
        var first = QamJSBridge.Instance;
        // Starting twice is harmless: the instance stays the same and the scene holds one root
        // object of that name, which messages sent by name depend on.
        QamJSBridge.startWork();
        Assert.Same(first, QamJSBridge.Instance);
        Assert.Single(Runtime.scene.roots, r => r.name == "QamJSBridge");

        var got = new List<string>();
        // The flag tells whether a callback outlives its call. k1, registered with false, is gone
        // after its first accepted call; k2 and k3, registered with true, are called repeatedly.
        var k1 = QamJSBridge.registerCallback((int n) => got.Add("int " + n), false);
        var k2 = QamJSBridge.registerCallback(() => got.Add("none"), true);
        var k3 = QamJSBridge.registerCallback((string s, bool b, long l, double d) => got.Add($"{s} {b} {l} {d}"), true);
        var k4 = QamJSBridge.registerCallback((int a, string? b) => got.Add($"pair {a} {b ?? "null"}"), true);
        Assert.Equal(new[] { "QamJSBridge_key:1", "QamJSBridge_key:2", "QamJSBridge_key:3", "QamJSBridge_key:4" }, new[] { k1, k2, k3, k4 });
        // Removing a callback does not free its number: after k4 goes, the next key is 5, so a
        // stale key held by a page cannot reach a newer callback.
        QamJSBridge.removeCallback(k4);
        Assert.Equal("QamJSBridge_key:5", QamJSBridge.registerCallback((bool _) => { }, false));

        // The helper puts a blank on both sides of the key, so its calls succeed only if the
        // bridge trims the key before looking it up.
        void call(string key, string values) => first!.recieveFromJS("{\"key\":\" " + key + " \",\"values\":" + values + "}");
        // Three refusals in a row: 1.5 is no int, two values do not fit one parameter, and an
        // object is no array. None of them uses up the one-time callback, which still accepts [2]
        // below.
        call(k1, "[1.5]");
        Assert.True(rig.log.contains("QamSDK/QamJSBridge: args type not matching:1.5"));
        call(k1, "[1, 2]");
        Assert.True(rig.log.contains("QamSDK/QamJSBridge: args size not matching:" + k1));
        call(k1, "{\"n\":2}");
        Assert.True(rig.log.contains("QamSDK/QamJSBridge: recieveFromJS values:" + k1));
        Assert.Empty(got);
        call(k1, "[2]");
        call(k1, "[3]");
        Assert.True(rig.log.contains("QamSDK/QamJSBridge: recieveFromJS not contain key:" + k1));
        // 5000000000 is above int.MaxValue (2147483647) and so arrives as a 64-bit value, matching
        // the long parameter.
        call(k3, "[\"t\", true, 5000000000, 0.25]");
        // A null becomes the default of its parameter: a null string, which prints as nothing,
        // then False, 0 and 0. That gives the entry " False 0 0" expected at the end.
        call(k3, "[null, null, null, null]");
        call(k3, "[\"t\", true, 5, 0.25]"); // 5 fits 32 bits: not a 64-bit value
        Assert.True(rig.log.contains("QamSDK/QamJSBridge: args type not matching:5"));
        // This message travels by object name and method name, both plain strings, so renaming
        // either breaks the route. The frame that follows gives it time to arrive before the
        // direct call.
        Runtime.sendMessage("QamJSBridge", "recieveFromJS", "{\"key\":\"" + k2 + "\",\"values\":[]}");
        TestWorld.frames(1);
        call(k2, "[]");
        first!.recieveFromJS(null);
        Assert.True(rig.log.contains("QamSDK/QamJSBridge: recieveFromJS not contain key:"));
        Assert.Equal(new[] { "int 2", "t True 5000000000 0.25", " False 0 0", "none", "none" }, got);
    }

    [Fact]
    public void the_game_boots_on_the_library_in_process_and_takes_the_demo_channel_information()
    {
        using var log = new LogRecorder();
        var data = Directory.CreateTempSubdirectory("boot-sdk-").FullName;
        try
        {
            Play.Boot.create(new Play.Options { clock = TestWorld.Start, dataPath = data, sdkLibrary = true }, data);
            Assert.True(log.contains("当前处于调试模式，正式出包环境下请关闭！"));
            Assert.True(QamSDK.Base.QamSdkManager.isStarted);
            // Channel information does not arrive inside the boot call; game time has to pass
            // before the flags below can be read.
            TestWorld.seconds(2);
            Assert.True(mgrSdk.isChnResult);
            Assert.Equal("demo", mgrSdk.h5_channel);
            Assert.Equal("demo", mgrSdk.baseChannelInfo!.appName);
            Assert.True(db.kiv_db.isShareEnabled);   // demo grants it, the shipped switch is 1
            Assert.False(db.kiv_db.isPayEnabled);    // the shipped switch is 0
            Assert.False(db.kiv_db.isSupportVibrate); // never through the library
            Assert.True(log.contains("[Host] SDK_KIV_CHANGED: channel information from the SDK library: appName demo"));
            Assert.True(log.contains("mgrScene 加载完成.True"));
            Assert.False(JavaBridge.hasClass(QamAndroidBridge.JAVA_CLASS)); // the simulated Android side is not there
            Assert.Null(GameObject.find(QamAndroidBridge.OBJECT_NAME));
            // The boot has already settled the transport, so even the default type is refused now.
            Assert.False(QamSdkMiddleware.useBridge(new AndroidBridge()));
            TestWorld.seconds(1.5);
            Assert.True(File.Exists(Path.Combine(data, "game", "record_prod615")));
            Assert.False(Directory.Exists(Path.Combine(data, ".rd")));
        }
        finally
        {
            // The channel information changed static switches, which would otherwise carry over
            // into tests that run later.
            db.kiv_db.resetToDefaults();
            // A folder that cannot be deleted is left behind, because an exception thrown from
            // finally would hide the failure that ended the test.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
