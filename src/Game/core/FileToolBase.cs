using System.Text;
using Engine;

namespace Game;

/// <summary>Plain file helpers over the persistent data path.</summary>
public class FileToolBase
{
    public virtual string getRecordPathRoot() => Application.persistentDataPath;

    /// <summary>The temporary file a write goes through before it replaces the file.</summary>
    public const string TEMP_SUFFIX = DurableFile.TEMP_SUFFIX;

    /// <summary>Replaces the file whole through the engine's durable replace.</summary>
    public virtual void writeAllText(string file, string data) => DurableFile.replace(file, data);

    /// <summary>The file's text, or the empty text when it does not exist.</summary>
    public virtual string readAllText(string file) => File.Exists(file) ? File.ReadAllText(file, Encoding.UTF8) : "";

    public virtual void deleteFile(string file) { if (File.Exists(file)) File.Delete(file); }
    public virtual bool existsDir(string path) => Directory.Exists(path);
    public virtual void createDir(string path) => Directory.CreateDirectory(path);
}
