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
    public void readFile(string file, Action<string?>? callback) => callback?.Invoke(DurableFile.textOf(readKeeping(file, 0, int.MaxValue)));

    /// <summary>Gives the file's bytes as they are stored, none when it is absent, before returning.</summary>
    public void readFileBytes(string file, Action<byte[]?>? callback) => callback?.Invoke(readKeeping(file, 0, int.MaxValue));

    /// <summary>Gives the file's first bytes, at most <paramref name="most"/>, none when it is absent, before returning.</summary>
    public void readFileStart(string file, int most, Action<byte[]?>? callback) => readFileAt(file, 0, most, callback);

    /// <summary>Gives at most <paramref name="most"/> of the file's bytes from <paramref name="offset"/> on,
    /// none when it is absent or ends before, before returning.</summary>
    public void readFileAt(string file, long offset, int most, Action<byte[]?>? callback) => callback?.Invoke(readKeeping(file, offset, most));

    /// <summary>Reads as <see cref="readFileAt"/> does, and tells a file that cannot be read (what is no
    /// regular file is never opened as one) apart from one that is not there: the caller decides what
    /// becomes of it, and it is not moved.</summary>
    public byte[] readFilePart(string file, long offset, int most, out string? unreadable)
    {
        unreadable = null;
        if (!checkName(file, "readFile")) return Array.Empty<byte>();
        var path = getCacheGameFile(file);
        // what was handed over to be written is what a read finds
        DurableWrites.waitFor(path);
        try
        {
            return DurableFile.readAt(path, offset, most);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return Array.Empty<byte>();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            unreadable = why(e, path);
            return Array.Empty<byte>();
        }
    }

    // why a file could not be read, its name without the folder
    static string why(Exception e, string path) => DurableFile.whyUnreadable(e, path, Path.GetFileName(path));

    // the callers of the plain reads take a file that cannot be read for an absent one and write a fresh
    // one over it: it is kept aside first
    byte[] readKeeping(string file, long offset, int most)
    {
        var bytes = readFilePart(file, offset, most, out var unreadable);
        if (unreadable == null) return bytes;
        Log.Error($"AndroidBridge.readFile {file}: {unreadable}");
        keepUnreadable(getCacheGameFile(file));
        return bytes;
    }

    /// <summary>Whether anything stands at the file's name, a link that leads nowhere too.</summary>
    public bool fileExists(string file) => isPlainFileName(file) && DurableFile.kindOf(getCacheGameFile(file)) != DurableFile.Entry.None;

    /// <summary>Keeps what the file holds under the kept name while it stays at its own (a hard link, else
    /// a flushed copy); false for what can only be moved (a folder, what can neither be linked nor read).</summary>
    public bool keepFile(string file, string keptName)
    {
        requireName(file, "keepFile");
        requireName(keptName, "keepFile");
        return DurableFile.keep(getCacheGameFile(file), keptName);
    }

    /// <summary>Ends the names of the copies kept of a file that could not be read ("f.unreadable.&lt;time&gt;", see <see cref="KeptCopies.stamp"/>).</summary>
    public const string UNREADABLE_INFIX = ".unreadable.";
    /// <summary>The side file listing a file's kept unreadable copies, oldest first ("f.unreadable.kept").</summary>
    public const string UNREADABLE_LIST_SUFFIX = ".unreadable.kept";

    // The save folder as the kept copies' rotation reaches it, straight through the engine's file calls.
    sealed class SaveFolder : KeptCopies.Folder
    {
        public static readonly SaveFolder inst = new();

        public bool taken(string name) => DurableFile.kindOf(getCacheGameFile(name)) != DurableFile.Entry.None;

        public string? readList(string listName)
        {
            try { return DurableFile.readText(getCacheGameFile(listName)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("AndroidBridge.readFile: the list of kept unreadable copies " + listName + " cannot be read: " + why(e, getCacheGameFile(listName)));
                return null;
            }
        }

        public void writeList(string listName, string text)
        {
            try { DurableFile.replace(getCacheGameFile(listName), text); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("AndroidBridge.readFile: could not list the kept unreadable copies in " + listName + ": " + e.Message);
            }
        }

        public bool delete(string name)
        {
            try
            {
                DurableFile.delete(getCacheGameFile(name));
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("AndroidBridge.readFile: deleting " + name + " failed: " + e.Message);
                return false;
            }
        }
    }

    // The caller treats an unreadable file as absent and will write a fresh one over it; the old one is
    // moved under another name first, at most KeptCopies.MAX of them per file.
    static void keepUnreadable(string path)
    {
        var file = Path.GetFileName(path);
        try
        {
            var aside = KeptCopies.keep(SaveFolder.inst, file + UNREADABLE_INFIX, file + UNREADABLE_INFIX, file + UNREADABLE_LIST_SUFFIX, name =>
            {
                DurableFile.setAside(path, name);
                return true;
            }, oldest => Log.Info("AndroidBridge.readFile: the oldest kept unreadable copy " + oldest + " is deleted ("
                                  + KeptCopies.MAX.ToString(System.Globalization.CultureInfo.InvariantCulture) + " are kept)"));
            Log.Warning("AndroidBridge.readFile: kept the unreadable file as " + aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("AndroidBridge.readFile: could not move the unreadable file aside: " + why(e, path));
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

    /// <summary>Deletes the file when it exists; an absent file is no error, a folder at its name is.</summary>
    public void deleteFile(string file)
    {
        if (!checkName(file, "deleteFile")) return;
        DurableFile.delete(getCacheGameFile(file));
        DurableFile.delete(getTempGameFile(file));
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
