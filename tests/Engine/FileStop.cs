using Engine;

namespace Tests.EngineLayer;

/// <summary>
/// The engine's file calls in one folder, counted, and stopped after the first <c>allowed</c> of those
/// that change the folder or flush it: the next and every later one throws before anything of it is done.
/// As a kill, the folder stays as the calls left it. As a power cut, the folder goes back to what had
/// reached the disk: each file's content as of its last flush, and the folder's names as of its last
/// flush (files only: a power cut is cut only where nothing else stands). Reads are not counted and never stopped.
/// </summary>
sealed class FileStop : IDisposable
{
    public sealed class Killed : IOException
    {
        public Killed() : base("stopped by the test") { }
    }

    readonly string _folder;
    readonly int _allowed;
    readonly bool _powerCut;
    readonly object _lock = new();
    int _made;
    bool _stopped;

    // what a power cut keeps: names to the files they stand for, and each file's content on disk
    Dictionary<string, int> _durable = new(StringComparer.Ordinal), _live = new(StringComparer.Ordinal);
    readonly Dictionary<int, byte[]> _content = new();
    int _next;

    /// <summary>Counts the calls in the folder, allowing the first <paramref name="allowed"/> (all: int.MaxValue).</summary>
    public FileStop(string folder, int allowed = int.MaxValue, bool powerCut = false)
    {
        _folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        _allowed = allowed;
        _powerCut = powerCut;
        if (powerCut && Directory.Exists(_folder))
            foreach (var f in Directory.GetFileSystemEntries(_folder))
            {
                if (!File.Exists(f)) throw new InvalidOperationException("only files are followed: " + f);
                int id = _next++;
                _content[id] = File.ReadAllBytes(f);
                _live[Path.GetFileName(f)] = id;
            }
        _durable = new(_live, StringComparer.Ordinal);
        DurableFile.calls = heard;
    }

    /// <summary>The calls made that change the folder or flush it.</summary>
    public int made
    {
        get { lock (_lock) return _made; }
    }

    /// <summary>The stop came.</summary>
    public bool stopped
    {
        get { lock (_lock) return _stopped; }
    }

    /// <summary>Each call heard, for a message: "Link a -> b".</summary>
    public readonly List<string> heardCalls = new();

    bool mine(string? path) => path != null && path.StartsWith(_folder, StringComparison.Ordinal) && path.IndexOf(Path.DirectorySeparatorChar, _folder.Length) < 0;

    bool ofFolder(string path) => Path.TrimEndingDirectorySeparator(path) + Path.DirectorySeparatorChar == _folder;

    void heard(DurableFile.FileCall c)
    {
        if (c.call == DurableFile.Call.Read) return;
        if (!mine(c.path) && !mine(c.to) && !(c.call == DurableFile.Call.FlushFolder && ofFolder(c.path))) return;
        lock (_lock)
        {
            if (!c.done)
            {
                if (_stopped) throw new Killed();
                if (_made == _allowed)
                {
                    _stopped = true;
                    if (_powerCut) cut();
                    throw new Killed();
                }
                _made++;
                heardCalls.Add(c.call + " " + Path.GetFileName(c.path) + (c.to == null ? "" : " -> " + Path.GetFileName(c.to)));
                return;
            }
            follow(c);
        }
    }

    void follow(DurableFile.FileCall c)
    {
        string name = Path.GetFileName(c.path);
        switch (c.call)
        {
            case DurableFile.Call.Write:
                int id = _next++;
                // written whole and flushed: what is on disk
                _content[id] = File.ReadAllBytes(c.path);
                _live[name] = id;
                break;
            case DurableFile.Call.Link:
                if (_live.TryGetValue(name, out var linked)) _live[Path.GetFileName(c.to!)] = linked;
                break;
            case DurableFile.Call.Rename:
                if (_live.Remove(name, out var moved)) _live[Path.GetFileName(c.to!)] = moved;
                break;
            case DurableFile.Call.Unlink:
                _live.Remove(name);
                break;
            case DurableFile.Call.FlushFolder:
                if (ofFolder(c.path)) _durable = new(_live, StringComparer.Ordinal);
                break;
        }
    }

    // the folder as the disk holds it after the power went
    void cut()
    {
        foreach (var f in Directory.GetFileSystemEntries(_folder))
        {
            if (Directory.Exists(f) && new FileInfo(f).LinkTarget == null) Directory.Delete(f, true);
            else File.Delete(f);
        }
        foreach (var (name, id) in _durable) File.WriteAllBytes(Path.Combine(_folder, name), _content[id]);
    }

    public void Dispose() => DurableFile.calls = null;
}
