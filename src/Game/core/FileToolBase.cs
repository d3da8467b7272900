using System.Text;
using Engine;

namespace Game;

/// <summary>Plain file helpers over the persistent data path.</summary>
public class FileToolBase
{
    public virtual string getRecordPathRoot() => Application.persistentDataPath;

    /// <summary>The temporary file a write goes through before it replaces the file.</summary>
    public const string TEMP_SUFFIX = ".writing";

    /// <summary>Replaces the file whole, through a temporary file renamed over it.</summary>
    public virtual void writeAllText(string file, string data) => replaceWhole(file, file + TEMP_SUFFIX, data);

    /// <summary>Replaces the file whole with the text as UTF-8, as the bytes' overload does.</summary>
    public static void replaceWhole(string target, string temp, string? data) =>
        replaceWhole(target, temp, new UTF8Encoding(false).GetBytes(data ?? ""));

    /// <summary>
    /// Writes the bytes to the temporary file beside the target, flushes it to disk and renames it over
    /// the target, so that a write cut short never leaves a torn file. A failed write removes the
    /// temporary file and passes the file system's error on.
    /// </summary>
    public static void replaceWhole(string target, string temp, ReadOnlySpan<byte> utf8)
    {
        try
        {
            using (var handle = File.OpenHandle(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(handle, utf8, 0);
                RandomAccess.FlushToDisk(handle);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the first error is the one to report */ }
            throw;
        }
    }

    /// <summary>The file's text, or the empty text when it does not exist.</summary>
    public virtual string readAllText(string file) => File.Exists(file) ? File.ReadAllText(file, Encoding.UTF8) : "";

    public virtual void deleteFile(string file) { if (File.Exists(file)) File.Delete(file); }
    public virtual bool existsDir(string path) => Directory.Exists(path);
    public virtual void createDir(string path) => Directory.CreateDirectory(path);
}
