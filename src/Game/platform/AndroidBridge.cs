using System.Text;
using Engine;
using SdkTransport;

namespace Game;

/// <summary>
/// The Android transport: requests go to the channel SDK's Java class through <see cref="QamAndroidBridge"/>;
/// the save files lie directly in the ".rd" folder under the persistent data path, reached only through
/// the engine's <see cref="SaveFolder"/>.
/// </summary>
public sealed class AndroidBridge : QamSDKBridge
{
    /// <summary>The save folder's name under the persistent data path.</summary>
    public const string FOLDER = ".rd";

    /// <summary>The save folder, with a trailing separator.</summary>
    public static string record_path => SaveFolder.rootOf(Application.persistentDataPath, FOLDER) + Path.DirectorySeparatorChar;

    // every file this transport reads or writes, under the data path of the run
    readonly SaveFolder _folder = new(static () => Application.persistentDataPath, FOLDER);

    public void initSDK(Action<bool> callback, Action<string> resCallback)
    {
        QamAndroidBridge.Init(resCallback);
        callback(true);
    }

    public void request(string cmd, Action<string>? callback) => QamAndroidBridge.sendToSdk(cmd);

    public static string getCacheGameFile(string key) => record_path + key;

    /// <summary>The temporary file a write goes through before it replaces the file.</summary>
    public static string getTempGameFile(string key) => record_path + key + DurableFile.TEMP_SUFFIX;

    // names reach the folder only as its rule allows (SaveFolder.isName): some come from the saved record itself
    static bool checkName(string? file, string op)
    {
        if (SaveFolder.isName(file)) return true;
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

    /// <summary>Gives at most <paramref name="most"/> of the file's bytes from <paramref name="offset"/> on
    /// (none when it is absent or ends before), and tells a file that cannot be read (what is no regular
    /// file is never opened as one) apart from one that is not there: the caller decides what becomes of
    /// it, and it is not moved.</summary>
    public byte[] readFilePart(string file, long offset, int most, out string? unreadable)
    {
        unreadable = null;
        if (!checkName(file, "readFile")) return Array.Empty<byte>();
        return _folder.readPart(file, offset, most, out unreadable) ?? Array.Empty<byte>();
    }

    // the callers of the plain reads take a file that cannot be read for an absent one and write a fresh
    // one over it: it is kept aside first
    byte[] readKeeping(string file, long offset, int most)
    {
        var bytes = readFilePart(file, offset, most, out var unreadable);
        if (unreadable == null) return bytes;
        Log.Error($"AndroidBridge.readFile {file}: {unreadable}");
        keepUnreadable(file);
        return bytes;
    }

    /// <summary>Whether anything stands at the file's name, a link that leads nowhere too.</summary>
    public bool fileExists(string file) => SaveFolder.isName(file) && _folder.look(file) != DurableFile.Entry.None;

    /// <summary>Keeps what the file holds under the kept name while it stays at its own (a hard link, else
    /// a flushed copy); false for what can only be moved (a folder, what can neither be linked nor read).</summary>
    public bool keepFile(string file, string keptName)
    {
        requireName(file, "keepFile");
        requireName(keptName, "keepFile");
        return _folder.keep(file, keptName);
    }

    /// <summary>Ends the names of the copies kept of a file that could not be read ("f.unreadable.&lt;time&gt;", see <see cref="KeptCopies.stamp"/>).</summary>
    public const string UNREADABLE_INFIX = ".unreadable.";
    /// <summary>The side file listing a file's kept unreadable copies, oldest first ("f.unreadable.kept").</summary>
    public const string UNREADABLE_LIST_SUFFIX = ".unreadable.kept";

    // The save folder as the kept copies' rotation reaches it.
    sealed class UnreadableCopies(SaveFolder folder) : KeptCopies.Folder
    {
        public bool taken(string name) => folder.look(name) != DurableFile.Entry.None;

        public string? readList(string listName)
        {
            var bytes = folder.readPart(listName, 0, int.MaxValue, out var unreadable);
            if (unreadable == null) return bytes == null ? null : Encoding.UTF8.GetString(bytes);
            Log.Error("AndroidBridge.readFile: the list of kept unreadable copies " + listName + " cannot be read: " + unreadable);
            return null;
        }

        public void writeList(string listName, string text)
        {
            try { folder.write(listName, Encoding.UTF8.GetBytes(text)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("AndroidBridge.readFile: could not list the kept unreadable copies in " + listName + ": " + e.Message);
            }
        }

        public bool delete(string name)
        {
            try
            {
                folder.delete(name);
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
    void keepUnreadable(string file)
    {
        try
        {
            var aside = KeptCopies.keep(new UnreadableCopies(_folder), file + UNREADABLE_INFIX, file + UNREADABLE_INFIX, file + UNREADABLE_LIST_SUFFIX, name =>
            {
                _folder.move(file, name);
                return true;
            }, oldest => Log.Info("AndroidBridge.readFile: the oldest kept unreadable copy " + oldest + " is deleted ("
                                  + KeptCopies.MAX.ToString(System.Globalization.CultureInfo.InvariantCulture) + " are kept)"));
            Log.Warning("AndroidBridge.readFile: kept the unreadable file as " + aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("AndroidBridge.readFile: could not move the unreadable file aside: " + DurableFile.whyUnreadable(e, _folder.pathOf(file), file));
        }
    }

    /// <summary>Replaces the file whole through the engine's durable replace, so neither a cut write nor
    /// a power cut leaves a torn file. A refused name and errors of the file system reach the caller.</summary>
    public void writeFile(string file, string data)
    {
        requireName(file, "writeFile");
        _folder.write(file, new UTF8Encoding(false).GetBytes(data ?? ""));
    }

    /// <summary>Replaces the file whole with the bytes, as the text's overload does. When the run writes
    /// in the background (<see cref="DurableWrites.inBackground"/>) the bytes are handed over and the call
    /// returns; the write's failure reaches the caller at a <see cref="flushFile"/> that waits for it.</summary>
    public void writeFile(string file, ReadOnlySpan<byte> utf8)
    {
        requireName(file, "writeFile");
        _folder.write(file, utf8, null, DurableWrites.inBackground);
    }

    /// <summary>Replaces the file as the bytes' overload does, and keeps what it held before as the
    /// file <paramref name="previous"/> of the save folder, in the same replace.</summary>
    public void writeFile(string file, ReadOnlySpan<byte> utf8, string previous)
    {
        requireName(file, "writeFile");
        requireName(previous, "writeFile");
        _folder.write(file, utf8, previous, DurableWrites.inBackground);
    }

    /// <summary>Waits for the file's writes handed over so far but the last <paramref name="inFlight"/>; the
    /// failure of the last one waited for reaches the caller (once).</summary>
    public void flushFile(string file, int inFlight = 0)
    {
        if (SaveFolder.isName(file)) _folder.flush(file, inFlight);
    }

    /// <summary>Why a write of the file kept no previous copy, heard since the last ask; null when every one kept it.</summary>
    public string? copyNotKept(string file) => SaveFolder.isName(file) ? _folder.copyNotKept(file) : null;

    /// <summary>Renames the file within the save folder, never over another file, and flushes the folder.</summary>
    public bool moveFile(string file, string newName)
    {
        requireName(file, "moveFile");
        requireName(newName, "moveFile");
        _folder.move(file, newName);
        return true;
    }

    /// <summary>Deletes the file when it exists; an absent file is no error, a folder at its name is.</summary>
    public void deleteFile(string file)
    {
        if (!checkName(file, "deleteFile")) return;
        _folder.delete(file);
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
