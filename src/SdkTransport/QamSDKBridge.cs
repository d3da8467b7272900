namespace SdkTransport;

/// <summary>
/// An SDK transport: starts the SDK, carries request texts and owns the save-file hooks. The game's
/// middleware holds one; the game's Android transport and the SDK library's in-engine one implement it.
/// It stands in an assembly of its own so that the library builds without the game.
/// </summary>
public interface QamSDKBridge
{
    void initSDK(Action<bool> callback, Action<string> resCallback);
    void request(string cmd, Action<string>? callback);
    /// <summary>The file's text to the callback; a transport may hand null for a file it does not have.</summary>
    void readFile(string file, Action<string?>? callback);
    /// <summary>At most <paramref name="most"/> of the file's bytes as they are stored from
    /// <paramref name="offset"/> on (none when no file is there or it ends before), for a reader that goes
    /// through a large file a part at a time and must keep what it cannot decode, telling a file that is not
    /// there from one that is there and cannot be read: then no bytes, and <paramref name="unreadable"/> says
    /// why (what is no regular file, a folder, a FIFO, a device, a socket or a link, is never opened as one,
    /// and a read the system refuses is never taken for an absent file). A transport that holds texts only
    /// gives that part of the text's UTF-8 and cannot tell.</summary>
    byte[] readFilePart(string file, long offset, int most, out string? unreadable)
    {
        unreadable = null;
        return partOfText(this, file, offset, most);
    }
    /// <summary>What <see cref="readFilePart"/> gives on a transport of texts: that part of the text's UTF-8.</summary>
    static byte[] partOfText(QamSDKBridge bridge, string file, long offset, int most)
    {
        string? text = null;
        bridge.readFile(file, t => text = t);
        return text == null ? Array.Empty<byte>() : partOf(System.Text.Encoding.UTF8.GetBytes(text), offset, most);
    }
    /// <summary>Whether anything stands at the file's name (a file, a folder, a link that leads nowhere):
    /// a copy is kept only under a name nothing stands at. A transport of texts tells a file it holds.</summary>
    bool fileExists(string file) => holdsText(this, file);
    /// <summary>What <see cref="fileExists"/> tells on a transport of texts: it holds a text under the name.</summary>
    static bool holdsText(QamSDKBridge bridge, string file)
    {
        string? text = null;
        bridge.readFile(file, t => text = t);
        return !string.IsNullOrEmpty(text);
    }
    /// <summary>Keeps what the file holds under <paramref name="keptName"/> of its folder while the file
    /// stays at its name: a hard link, else a copy flushed to disk before it takes the name; never over
    /// anything that stands at that name (an error). False where this transport cannot keep it in place
    /// (then a copy of what was read is written, or what could not be read is moved).</summary>
    bool keepFile(string file, string keptName) => false;
    /// <summary>The part of the bytes <see cref="readFilePart"/> gives: at most <paramref name="most"/> from
    /// <paramref name="offset"/> on, none past their end.</summary>
    static byte[] partOf(byte[] bytes, long offset, int most)
    {
        long from = Math.Clamp(offset, 0, bytes.Length);
        return bytes.AsSpan((int)from, (int)Math.Min(Math.Max(most, 0), bytes.Length - from)).ToArray();
    }
    /// <summary>Replaces the file whole; a name the transport refuses, and a failure of the file system,
    /// reach the caller as an exception.</summary>
    void writeFile(string file, string data);
    /// <summary>Writes the file from its UTF-8 bytes, as <see cref="writeFile(string, string)"/> writes a text.</summary>
    void writeFile(string file, ReadOnlySpan<byte> utf8);
    /// <summary>Writes the file as <see cref="writeFile(string, ReadOnlySpan{byte})"/> does and keeps what it
    /// held before as the file <paramref name="previous"/> of its folder, in the same replace (no second
    /// write). A transport that cannot keep it writes the file alone.</summary>
    void writeFile(string file, ReadOnlySpan<byte> utf8, string previous) => writeFile(file, utf8);
    void deleteFile(string file);
    /// <summary>Renames the file within its folder, never over another file, so what cannot be used is
    /// kept without being read whole; false when this transport cannot, a file system's error otherwise.</summary>
    bool moveFile(string file, string newName) => false;
    /// <summary>Waits until the file's writes have landed, all but the last <paramref name="inFlight"/>; a
    /// failure of the last one waited for reaches the caller as a failed write would. A transport that
    /// writes before returning has nothing to wait for.</summary>
    void flushFile(string file, int inFlight = 0) { }
    /// <summary>Why a write of the file that kept its previous copy (<see cref="writeFile(string, ReadOnlySpan{byte}, string)"/>)
    /// could not keep it, heard since the last ask: by the write's return where it writes at once, else by the
    /// <see cref="flushFile"/> that waited for it; null when every one heard kept it, and on a transport
    /// that keeps no copy.</summary>
    string? copyNotKept(string file) => null;
}
