using System.Text.Json.Nodes;
using QamSDK.Base;

namespace QamSDK.Tools;

/// <summary>Where the library keeps its texts by key and the game's files; a channel module may provide its own.</summary>
public interface QamStorageInterface
{
    string? hook_getStorage(string key);
    void hook_setStorage(string key, string data);
    void hook_readFile(string file, Action<string?> action);
    void hook_writeFile(string file, string data);
    void hook_deleteFile(string file);
}

/// <summary>
/// The library's storage facade: every operation goes to the storage delegate, at first a
/// <see cref="QamCacheStorage"/>; the first channel module that offers its own storage replaces it.
/// </summary>
public sealed class QamStorageManager : QamSingleton<QamStorageManager>
{
    public const string TAG = "Tools/QamStorageManager";

    QamStorageInterface _delegate = new QamCacheStorage();

    /// <summary>The delegate in force. Setting it takes effect only while the default storage is in place.</summary>
    public static QamStorageInterface storageDelegate
    {
        get => Instance._delegate;
        set
        {
            var m = Instance;
            if (value == null || m._delegate is not QamCacheStorage) return;
            m._delegate = value;
            QamLog.logInfo(TAG, "设置存档module:" + value.GetType().Name);
        }
    }

    /// <summary>The text under the key; the default when it is missing or empty.</summary>
    public static string? getStorage(string key, string? def)
    {
        var v = Instance._delegate.hook_getStorage(key);
        return string.IsNullOrEmpty(v) ? def : v;
    }

    public static void setStorage(string key, string value) => Instance._delegate.hook_setStorage(key, value);
    public static void readFile(string file, Action<string?> action) => Instance._delegate.hook_readFile(file, action);
    public static void writeFile(string file, string data) => Instance._delegate.hook_writeFile(file, data);
    public static void deleteFile(string file) => Instance._delegate.hook_deleteFile(file);
}

/// <summary>
/// The default storage: a key is the file "/qamsdk/" + key, a game file "/game/" + file, under the
/// persistent data path; the game files are reached through the engine's <see cref="Engine.SaveFolder"/>
/// alone. A name whose full path leaves its folder is refused (a warning; reads give null, nothing is
/// written or deleted). The hooks' game files may lie in folders below "game/"; the game's own files, which
/// the transport reads and writes (<see cref="writeGameFile(string, string)"/> and the others), lie in it,
/// under the save folder's one rule for names. Through the hooks a failed write or delete is a warning and
/// counts as not done; the game's own writes pass a refused name and the file system's error on.
/// </summary>
public class QamCacheStorage : QamStorageInterface
{
    public const string TAG = "Tools/QamCacheStorage";

    // the game files, under the data path of the run
    readonly Engine.SaveFolder _game = new(static () => Engine.Application.persistentDataPath, QamTools.GameFolder);

    public string? hook_getStorage(string key)
    {
        var path = resolve(QamTools.QamSdkFolder, key);
        return path == null ? null : read(path);
    }

    public void hook_setStorage(string key, string data)
    {
        var path = resolve(QamTools.QamSdkFolder, key);
        if (path != null) write(path, data);
    }

    public void hook_readFile(string file, Action<string?> action)
    {
        string? text = null;
        if (folderOf(file, out var name) is { } folder)
        {
            var bytes = folder.readPart(name, 0, int.MaxValue, out var unreadable);
            if (unreadable != null) QamLog.logWarning(TAG, "读取失败 " + file + ": " + unreadable);
            else if (bytes != null) text = Engine.DurableFile.textOf(bytes);
        }
        action?.Invoke(text);
    }

    public void hook_writeFile(string file, string data)
    {
        try
        {
            var folder = folderOf(file, out var name) ?? throw new ArgumentException("refused file name \"" + file + "\"", nameof(file));
            folder.write(name, utf8(data));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            QamLog.logWarning(TAG, "写入失败 " + file + ": " + e.Message);
        }
    }

    public void hook_deleteFile(string file)
    {
        try { folderOf(file, out var name)?.delete(name); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            QamLog.logWarning(TAG, "删除失败 " + file + ": " + e.Message);
        }
    }

    // the folder holding a game file the hooks name, and its name there: a name may lead into a folder
    // below "game/", never out of it; null, with a warning, for one that is refused
    Engine.SaveFolder? folderOf(string? file, out string name)
    {
        name = "";
        var path = resolve(QamTools.GameFolder, file);
        if (path == null) return null;
        name = Path.GetFileName(path);
        if (!Engine.SaveFolder.isName(name))
        {
            QamLog.logWarning(TAG, "非法名字: " + file);
            return null;
        }
        var folder = Path.GetDirectoryName(path)!;
        return folder == _game.root ? _game : new Engine.SaveFolder(folder);
    }

    /// <summary>At most <paramref name="most"/> of a game file's bytes from <paramref name="offset"/> on:
    /// none when it does not exist or its name is refused; none and why in <paramref name="unreadable"/>
    /// when something stands at its name that cannot be read (no regular file, which is never opened as
    /// one, or a read the system refuses).</summary>
    public byte[] readGameFilePart(string file, long offset, int most, out string? unreadable)
    {
        unreadable = null;
        if (!isGameName(file)) return Array.Empty<byte>();
        return _game.readPart(file, offset, most, out unreadable) ?? Array.Empty<byte>();
    }

    /// <summary>Whether anything stands at a game file's name (a folder, a link that leads nowhere too).</summary>
    public bool gameFileExists(string file) => isGameName(file) && _game.look(file) != Engine.DurableFile.Entry.None;

    /// <summary>Keeps what a game file holds under <paramref name="keptName"/> of its folder while it stays
    /// at its name (a hard link, else a flushed copy); false for what can only be moved. A refused name
    /// and a failure of the file system reach the caller.</summary>
    public bool keepGameFile(string file, string keptName) => _game.keep(gameName(file), gameName(keptName));

    /// <summary>Writes a game file whole; a refused name (a warning) and a failure of the file system reach the caller.</summary>
    public void writeGameFile(string file, string data) => _game.write(gameName(file), utf8(data));

    /// <summary>Writes a game file whole from its UTF-8 bytes, as <see cref="writeGameFile(string, string)"/> does.</summary>
    public void writeGameFile(string file, ReadOnlySpan<byte> utf8) => _game.write(gameName(file), utf8);

    /// <summary>Writes a game file whole from its UTF-8 bytes and keeps what it held before as the game file
    /// <paramref name="previous"/>, in the same replace; a refused name reaches the caller and nothing is written.</summary>
    public void writeGameFile(string file, ReadOnlySpan<byte> utf8, string previous) => _game.write(gameName(file), utf8, gameName(previous));

    /// <summary>Why a write of a game file kept no previous copy, heard since the last ask (see <see cref="Engine.SaveFolder.copyNotKept"/>).</summary>
    public string? gameCopyNotKept(string file) => Engine.SaveFolder.isName(file) ? _game.copyNotKept(file) : null;

    /// <summary>Renames a game file within its folder, never over another; a refused name (a warning) and
    /// a failure of the file system reach the caller.</summary>
    public bool moveGameFile(string file, string newName)
    {
        _game.move(gameName(file), gameName(newName));
        return true;
    }

    /// <summary>Deletes a game file when it exists; a refused name is a warning, a failure of the file system reaches the caller.</summary>
    public void deleteGameFile(string file)
    {
        if (isGameName(file)) _game.delete(file);
    }

    // a name of the game's own files: in the folder, under the save folder's rule (a warning where it is not)
    static bool isGameName(string? file)
    {
        if (resolve(QamTools.GameFolder, file) == null) return false;
        if (Engine.SaveFolder.isName(file)) return true;
        QamLog.logWarning(TAG, "非法名字: " + file);
        return false;
    }

    // the name of a game file to write; a refused name is an error of the write
    static string gameName(string? file) =>
        isGameName(file) ? file! : throw new ArgumentException("refused file name \"" + file + "\"", nameof(file));

    static byte[] utf8(string? data) => new System.Text.UTF8Encoding(false).GetBytes(data ?? "");

    /// <summary>The full path of a name inside the folder, or null (with a warning) when it would leave it.</summary>
    static string? resolve(string folder, string? name)
    {
        if (string.IsNullOrEmpty(name) || name.IndexOf('\0') >= 0)
        {
            QamLog.logWarning(TAG, "非法名字: " + (name ?? "null"));
            return null;
        }
        string root, full;
        try
        {
            root = Path.GetFullPath(Path.Combine(Engine.Application.persistentDataPath, folder));
            full = Path.GetFullPath(folder == QamTools.QamSdkFolder ? QamTools.getCacheQamSDKPath(name) : QamTools.getCacheGamePath(name));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            QamLog.logWarning(TAG, "非法名字: " + name);
            return null;
        }
        var prefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal) || full.Length == prefix.Length)
        {
            QamLog.logWarning(TAG, "路径越界，拒绝: " + name);
            return null;
        }
        return full;
    }

    static string? read(string path)
    {
        try { return QamTools.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            QamLog.logWarning(TAG, "读取失败 " + path + ": " + e.Message);
            return null;
        }
    }

    static void write(string path, string? data)
    {
        try { QamTools.WriteAllText(path, data ?? ""); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            QamLog.logWarning(TAG, "写入失败 " + path + ": " + e.Message);
        }
    }
}

/// <summary>The device identifier the library sends: made once, kept in storage, never changed.</summary>
public sealed class QamUserDevice : QamSingleton<QamUserDevice>
{
    public const string TAG = "Tools/QamUserDevice";
    public const string StorageKey = "QamUserDevice_uuid";

    string? _uuid;

    public static string uuid => Instance._uuid ?? "";

    public static string gameName => QamConfig.getStringValue("s_game_name") ?? "";

    protected override void Init()
    {
        var text = QamStorageManager.getStorage(StorageKey, "");
        var stored = QamTools.tryParse(text);
        var id = QamTools.getStringValue(stored, "uuid");
        if (!string.IsNullOrEmpty(id))
        {
            _uuid = id;
            return;
        }
        _uuid = QamTools.generateUUID() + "_" + QamKiv.kivChannelId;
        // an identifier that was kept but cannot be read is replaced: the server sees a new device
        if (!string.IsNullOrEmpty(text)) QamLog.logWarning(TAG, "设备标识无法读取，已换成新的标识");
        QamStorageManager.setStorage(StorageKey, QamTools.toJson(new JsonObject { ["uuid"] = _uuid }));
    }
}
