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
    /// <summary>The file's bytes as they are stored, for a reader that must keep what it cannot decode; a
    /// transport that holds texts only gives the text's UTF-8.</summary>
    void readFileBytes(string file, Action<byte[]?>? callback) => readFile(file, utf8Of(callback));
    /// <summary>A text's callback that hands the text's UTF-8 on, for a transport that holds texts only.</summary>
    static Action<string?> utf8Of(Action<byte[]?>? callback) =>
        text => callback?.Invoke(text == null ? null : System.Text.Encoding.UTF8.GetBytes(text));
    void writeFile(string file, string data);
    /// <summary>Writes the file from its UTF-8 bytes, as <see cref="writeFile(string, string)"/> writes a text.</summary>
    void writeFile(string file, ReadOnlySpan<byte> utf8);
    void deleteFile(string file);
    /// <summary>Waits until the file's writes have landed, all but the last <paramref name="inFlight"/>; a
    /// failure of the last one waited for reaches the caller as a failed write would. A transport that
    /// writes before returning has nothing to wait for.</summary>
    void flushFile(string file, int inFlight = 0) { }
}
