using System.Text;
using Engine;
using SdkTransport;

namespace Game;

/// <summary>
/// The Android transport: requests go to the channel SDK's Java class through <see cref="QamAndroidBridge"/>;
/// the save files lie directly in the ".rd" folder under the persistent data path.
/// </summary>
public sealed class AndroidBridge : QamSDKBridge
{
    /// <summary>The save folder, with a trailing separator.</summary>
    public static string record_path => Path.Combine(Application.persistentDataPath, ".rd") + Path.DirectorySeparatorChar;

    public void initSDK(Action<bool> callback, Action<string> resCallback)
    {
        QamAndroidBridge.Init(resCallback);
        callback(true);
    }

    public void request(string cmd, Action<string>? callback) => QamAndroidBridge.sendToSdk(cmd);

    public static string getCacheGameFile(string key) => record_path + key;

    /// <summary>The temporary file a write goes through before it replaces the file.</summary>
    public static string getTempGameFile(string key) => record_path + key + DurableFile.TEMP_SUFFIX;

    /// <summary>Names reach the folder only as plain file names: some come from the saved record itself,
    /// and a separator or ".." would lead out of the folder.</summary>
    public static bool isPlainFileName(string? name) => DurableFile.isPlainFileName(name);

    static bool checkName(string? file, string op)
    {
        if (isPlainFileName(file)) return true;
        Log.Warning($"AndroidBridge.{op}: refused file name \"{file}\"");
        return false;
    }

    // a write or move of a name the hooks refuse fails, as a write the file system refuses does: the
    // caller must not take it for done
    static void requireName(string? file, string op)
    {
        if (!checkName(file, op)) throw new ArgumentException($"refused file name \"{file}\"", nameof(file));
    }

    /// <summary>Gives the whole text of the file, or the empty text when it is absent, before returning.</summary>
    public void readFile(string file, Action<string?>? callback)
    {
        string text = "";
        var path = readable(file);
        if (path != null)
        {
            try { text = File.ReadAllText(path, Encoding.UTF8); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { readFailed(file, path, e); }
        }
        callback?.Invoke(text);
    }

    /// <summary>Gives the file's bytes as they are stored, none when it is absent, before returning.</summary>
    public void readFileBytes(string file, Action<byte[]?>? callback)
    {
        byte[] bytes = Array.Empty<byte>();
        var path = readable(file);
        if (path != null)
        {
            try { bytes = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { readFailed(file, path, e); }
        }
        callback?.Invoke(bytes);
    }

    /// <summary>Gives the file's first bytes, at most <paramref name="most"/>, none when it is absent, before returning.</summary>
    public void readFileStart(string file, int most, Action<byte[]?>? callback) => readFileAt(file, 0, most, callback);

    /// <summary>Gives at most <paramref name="most"/> of the file's bytes from <paramref name="offset"/> on,
    /// none when it is absent or ends before, before returning.</summary>
    public void readFileAt(string file, long offset, int most, Action<byte[]?>? callback)
    {
        byte[] bytes = Array.Empty<byte>();
        var path = readable(file);
        if (path != null)
        {
            try { bytes = DurableFile.readAt(path, offset, most); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { readFailed(file, path, e); }
        }
        callback?.Invoke(bytes);
    }

    // the path of a file to read, null when the name is refused or there is no such file
    static string? readable(string file)
    {
        if (!checkName(file, "readFile")) return null;
        var path = getCacheGameFile(file);
        // what was handed over to be written is what a read finds
        DurableWrites.waitFor(path);
        return File.Exists(path) ? path : null;
    }

    static void readFailed(string file, string path, Exception e)
    {
        Log.Error($"AndroidBridge.readFile {file}: {e.Message}");
        keepUnreadable(path);
    }

    /// <summary>Ends the names of the copies kept of a file that could not be read ("f.unreadable.&lt;time&gt;", see <see cref="KeptCopies.stamp"/>).</summary>
    public const string UNREADABLE_INFIX = ".unreadable.";
    /// <summary>The side file listing a file's kept unreadable copies, oldest first ("f.unreadable.kept").</summary>
    public const string UNREADABLE_LIST_SUFFIX = ".unreadable.kept";

    // The caller treats an unreadable file as absent and will write a fresh one over it; keep the old
    // bytes under another name first, at most KeptCopies.MAX of them per file.
    static void keepUnreadable(string path)
    {
        var folder = Path.GetDirectoryName(path)!;
        var file = Path.GetFileName(path);
        var listPath = path + UNREADABLE_LIST_SUFFIX;
        string? listText = null;
        try { if (File.Exists(listPath)) listText = File.ReadAllText(listPath, Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("AndroidBridge.readFile: the list of kept unreadable copies of " + file + " cannot be read: " + e.Message);
        }
        var prefix = file + UNREADABLE_INFIX;
        var kept = KeptCopies.parse(listText, prefix);
        kept.Remove(file + UNREADABLE_LIST_SUFFIX);
        string aside;
        try
        {
            aside = KeptCopies.freeName(prefix + KeptCopies.stamp(Time.localTicks),
                n => kept.Contains(n) || Path.Exists(Path.Combine(folder, n)));
            DurableFile.setAside(path, aside);
            Log.Warning("AndroidBridge.readFile: kept the unreadable file as " + aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("AndroidBridge.readFile: could not move the unreadable file aside: " + e.Message);
            return;
        }
        var list = KeptCopies.add(kept, aside, oldest =>
        {
            try
            {
                File.Delete(Path.Combine(folder, oldest));
                Log.Info("AndroidBridge.readFile: the oldest kept unreadable copy " + oldest + " is deleted (" + KeptCopies.MAX.ToString(System.Globalization.CultureInfo.InvariantCulture) + " are kept)");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("AndroidBridge.readFile: deleting " + oldest + " failed: " + e.Message);
            }
        });
        try { DurableFile.replace(listPath, list); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("AndroidBridge.readFile: could not list the kept unreadable copies of " + file + ": " + e.Message);
        }
    }

    // the target of each file written, with the name of its previous copy, under the data path they were
    // made for, and whether the save folder has been made there (made again after a failed write)
    string? _root;
    readonly Dictionary<string, (DurableFile.Target target, string? previous)> _targets = new(StringComparer.Ordinal);
    bool _folderMade;

    /// <summary>Replaces the file whole through the engine's durable replace, so neither a cut write nor
    /// a power cut leaves a torn file. A refused name and errors of the file system reach the caller.</summary>
    public void writeFile(string file, string data)
    {
        requireName(file, "writeFile");
        write(file, new UTF8Encoding(false).GetBytes(data ?? ""), false, null);
    }

    /// <summary>Replaces the file whole with the bytes, as the text's overload does. When the run writes
    /// in the background (<see cref="DurableWrites.inBackground"/>) the bytes are handed over and the call
    /// returns; the write's failure reaches the caller at a <see cref="flushFile"/> that waits for it.</summary>
    public void writeFile(string file, ReadOnlySpan<byte> utf8) => write(file, utf8, DurableWrites.inBackground, null);

    /// <summary>Replaces the file as the bytes' overload does, and keeps what it held before as the
    /// file <paramref name="previous"/> of the save folder, in the same replace.</summary>
    public void writeFile(string file, ReadOnlySpan<byte> utf8, string previous) => write(file, utf8, DurableWrites.inBackground, previous);

    /// <summary>Waits for the file's writes handed over so far but the last <paramref name="inFlight"/>; the
    /// failure of the last one waited for reaches the caller (once).</summary>
    public void flushFile(string file, int inFlight = 0)
    {
        if (!DurableWrites.inBackground || Application.persistentDataPath != _root || !_targets.TryGetValue(file, out var t)) return;
        throwFailure(DurableWrites.outcome(t.target, DurableWrites.lastHandedOver(t.target) - inFlight));
    }

    void throwFailure(Exception? failure)
    {
        if (failure == null) return;
        _folderMade = false;
        System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure);
    }

    // the file's target, made once (a file is written with the same previous copy each time; the names
    // are checked as it is made)
    DurableFile.Target targetOf(string file, string? previous)
    {
        var root = Application.persistentDataPath;
        if (root != _root)
        {
            _root = root;
            _targets.Clear();
            _folderMade = false;
        }
        if (_targets.TryGetValue(file, out var t) && t.previous == previous) return t.target;
        requireName(file, "writeFile");
        if (previous != null) requireName(previous, "writeFile");
        var target = new DurableFile.Target(getCacheGameFile(file), previousName: previous);
        _targets[file] = (target, previous);
        return target;
    }

    void write(string file, ReadOnlySpan<byte> utf8, bool later, string? previous)
    {
        var target = targetOf(file, previous);
        try
        {
            if (!_folderMade)
            {
                DurableFile.makeFolder(record_path);
                _folderMade = true;
            }
            if (later)
            {
                DurableWrites.handOver(target, utf8, makeFolder: true);
                return;
            }
            try { target.replace(utf8); }
            catch (DirectoryNotFoundException)
            {
                // the folder went away since it was made
                DurableFile.makeFolder(record_path);
                target.replace(utf8);
            }
        }
        catch
        {
            _folderMade = false;
            throw;
        }
    }

    /// <summary>Renames the file within the save folder, never over another file, and flushes the folder.</summary>
    public bool moveFile(string file, string newName)
    {
        requireName(file, "moveFile");
        requireName(newName, "moveFile");
        DurableFile.setAside(getCacheGameFile(file), newName);
        return true;
    }

    /// <summary>Deletes the file when it exists; an absent file is no error.</summary>
    public void deleteFile(string file)
    {
        if (!checkName(file, "deleteFile")) return;
        var path = getCacheGameFile(file);
        DurableWrites.waitFor(path);
        if (File.Exists(path)) File.Delete(path);
        var temp = getTempGameFile(file);
        if (File.Exists(temp)) File.Delete(temp);
    }
}

/// <summary>
/// The receiver of the Android side's answers, on the persistent object "QamAndroidBridge", and the
/// holder of the handle on the channel SDK's Java class.
/// </summary>
public sealed class QamAndroidBridge : Component, IMessageReceiver
{
    public const string JAVA_CLASS = "com.brontel.common.QamMirelBridge";
    public const string OBJECT_NAME = "QamAndroidBridge";
    public const string RECEIVE_METHOD = "android2mirel";

    public static bool bInited { get; private set; }
    public static QamAndroidBridge? Inst { get; private set; }
    public static Action<string>? responeCallback;
    static JavaClass? qamMirelBridge;

    static QamAndroidBridge()
    {
        Runtime.onReset(() =>
        {
            bInited = false;
            Inst = null;
            responeCallback = null;
            qamMirelBridge?.release();
            qamMirelBridge = null;
        });
    }

    public static bool hasJavaClass => qamMirelBridge != null;

    /// <summary>Once only: keeps the receiver and creates the persistent receiver object, whose creation
    /// binds the Java class.</summary>
    public static void Init(Action<string>? resCallback)
    {
        if (bInited) return;
        bInited = true;
        responeCallback = resCallback;
        var go = new GameObject(OBJECT_NAME);
        GameObject.dontDestroyOnLoad(go);
        Inst = go.addComponent<QamAndroidBridge>();
    }

    protected override void awake()
    {
        if (qamMirelBridge != null)
        {
            Log.Error("QamAndroidBridge duplicate create qamMirelBridge.");
            qamMirelBridge.release();
            qamMirelBridge = null;
        }
        qamMirelBridge = JavaBridge.findClass(JAVA_CLASS);
        if (qamMirelBridge == null) return;
        qamMirelBridge.callStatic("setReceiver", OBJECT_NAME, RECEIVE_METHOD);
        Log.Info("QamAndroidBridge android inited.");
    }

    /// <summary>Hands one request text to the Java side; without a handle it is dropped.</summary>
    public static void sendToSdk(string json)
    {
        if (qamMirelBridge == null) return;
        try { qamMirelBridge.callStatic("receiveFromMirel", json); }
        catch (Exception e) { Log.Exception("QamAndroidBridge.sendToSdk: the Java side threw", e); }
    }

    public void android2mirel(string? json) => responeCallback?.Invoke(json ?? "");

    bool IMessageReceiver.receiveMessage(string method, string? arg)
    {
        if (method != RECEIVE_METHOD) return false;
        android2mirel(arg);
        return true;
    }
}

/// <summary>An engine component without operations, kept for the web build's script bridge.</summary>
public sealed class Csharp2JavaScript : Component
{
}
