using QamSDK.Base;
using QamSDK.Tools;
using SdkTransport;

namespace QamSDK.Bridge;

/// <summary>
/// The transport to the in-engine SDK core: the game's commands go to <see cref="QamSdkManager.JsonAPI"/>,
/// its replies come back through the answer callback, and the game's save files live with the
/// library's storage (by default under "game/" in the persistent data path).
/// </summary>
public sealed class NativeBridge : QamSDKBridge
{
    public void initSDK(Action<bool> callback, Action<string> resCallback) => QamSdkManager.Init(callback, resCallback);

    /// <summary>Answers arrive through the answer callback; this callback is not used.</summary>
    public void request(string cmd, Action<string>? callback) => QamSdkManager.JsonAPI(cmd);

    /// <summary>The file's text as the storage gives it (null when it has no such file), before returning.</summary>
    public void readFile(string file, Action<string?>? callback) => QamStorageManager.readFile(file, callback ?? (static _ => { }));

    /// <summary>At most <paramref name="most"/> of the file's bytes from <paramref name="offset"/> on, telling
    /// a file that cannot be read from one that is not there, in the library's own storage; a storage of a
    /// channel module gives that part of its text's UTF-8.</summary>
    public byte[] readFilePart(string file, long offset, int most, out string? unreadable)
    {
        unreadable = null;
        if (QamStorageManager.storageDelegate is QamCacheStorage cache) return cache.readGameFilePart(file, offset, most, out unreadable);
        return QamSDKBridge.partOfText(this, file, offset, most);
    }

    /// <summary>Whether anything stands at the file's name; a storage of a channel module tells a text it holds.</summary>
    public bool fileExists(string file) =>
        QamStorageManager.storageDelegate is QamCacheStorage cache ? cache.gameFileExists(file) : QamSDKBridge.holdsText(this, file);

    /// <summary>Keeps a game file under another name while it stays at its own, in the library's own storage;
    /// a storage of a channel module cannot.</summary>
    public bool keepFile(string file, string keptName) =>
        QamStorageManager.storageDelegate is QamCacheStorage cache && cache.keepGameFile(file, keptName);

    // the game keeps a record marked until its write succeeded, so a failed write must reach it
    public void writeFile(string file, string data)
    {
        if (QamStorageManager.storageDelegate is QamCacheStorage cache) cache.writeGameFile(file, data);
        else QamStorageManager.writeFile(file, data);
    }

    public void writeFile(string file, ReadOnlySpan<byte> utf8)
    {
        if (QamStorageManager.storageDelegate is QamCacheStorage cache) cache.writeGameFile(file, utf8);
        else QamStorageManager.writeFile(file, System.Text.Encoding.UTF8.GetString(utf8));
    }

    /// <summary>Writes the file and keeps what it held before as <paramref name="previous"/>, in the
    /// library's own storage; a storage of a channel module writes the file alone.</summary>
    public void writeFile(string file, ReadOnlySpan<byte> utf8, string previous)
    {
        if (QamStorageManager.storageDelegate is QamCacheStorage cache) cache.writeGameFile(file, utf8, previous);
        else QamStorageManager.writeFile(file, System.Text.Encoding.UTF8.GetString(utf8));
    }

    /// <summary>Why a write of a game file kept no previous copy, heard since the last ask, in the library's own
    /// storage; a storage of a channel module keeps none.</summary>
    public string? copyNotKept(string file) =>
        QamStorageManager.storageDelegate is QamCacheStorage cache ? cache.gameCopyNotKept(file) : null;

    /// <summary>Renames a game file in the library's own storage; a storage of a channel module cannot.</summary>
    public bool moveFile(string file, string newName) =>
        QamStorageManager.storageDelegate is QamCacheStorage cache && cache.moveGameFile(file, newName);

    public void deleteFile(string file)
    {
        if (QamStorageManager.storageDelegate is QamCacheStorage cache) cache.deleteGameFile(file);
        else QamStorageManager.deleteFile(file);
    }
}
