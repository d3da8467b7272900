using System.Text;
using Engine;

namespace Game;

/// <summary>Plain file helpers over the persistent data path.</summary>
public class FileToolBase
{
    public virtual string getRecordPathRoot() => Application.persistentDataPath;

    /// <summary>Replaces the file whole, through a temporary file renamed over it.</summary>
    public virtual void writeAllText(string file, string data)
    {
        var temp = file + ".writing";
        var bytes = new UTF8Encoding(false).GetBytes(data ?? "");
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes, 0, bytes.Length);
            fs.Flush(flushToDisk: true);
        }
        File.Move(temp, file, overwrite: true);
    }

    /// <summary>The file's text, or the empty text when it does not exist.</summary>
    public virtual string readAllText(string file) => File.Exists(file) ? File.ReadAllText(file, Encoding.UTF8) : "";

    public virtual void deleteFile(string file) { if (File.Exists(file)) File.Delete(file); }
    public virtual bool existsDir(string path) => Directory.Exists(path);
    public virtual void createDir(string path) => Directory.CreateDirectory(path);
}
