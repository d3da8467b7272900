using System.Runtime.ExceptionServices;

namespace Engine;

/// <summary>
/// The folder the game's saved files lie in, as a transport reaches it: its root under the run's data
/// path, the one rule for the names in it, and every operation on its files through the engine's file
/// layer: a part read, a look, a write that replaces the file whole (at once or handed to the background
/// writes, keeping its previous copy when asked), a keep, a move, a delete. A name is a plain file name
/// (<see cref="isName"/>): some names come from the saved record itself, and a separator or ".." would lead
/// out of the folder; an operation given another throws an <see cref="ArgumentException"/>, so a transport
/// checks names first and tells a refused one its own way.
/// </summary>
public sealed class SaveFolder
{
    readonly Func<string>? _dataPath;
    readonly string _folderName;
    readonly DurableFile.Branch? _branch;
    string? _dataPathSeen;
    string _root;
    // the target of each file written, with the name of its previous copy, under the root they were made
    // for, and whether the folder has been made there (made again after a failed write)
    readonly Dictionary<string, (DurableFile.Target target, string? previous)> _targets = new(StringComparer.Ordinal);
    bool _folderMade;
    // why a write of a file kept no previous copy, heard and not yet asked for
    readonly Dictionary<string, string> _unkept = new(StringComparer.Ordinal);

    /// <summary>The folder <paramref name="folderName"/> under the data path, which may change from run to run.</summary>
    public SaveFolder(Func<string> dataPath, string folderName, DurableFile.Branch? branch = null)
    {
        _dataPath = dataPath;
        _folderName = folderName;
        _branch = branch;
        _root = "";
    }

    /// <summary>The folder at that path.</summary>
    public SaveFolder(string root, DurableFile.Branch? branch = null)
    {
        _folderName = "";
        _branch = branch;
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
    }

    /// <summary>The folder's full path, without a separator at its end.</summary>
    public string root
    {
        get
        {
            if (_dataPath == null) return _root;
            var dataPath = _dataPath();
            if (dataPath == _dataPathSeen) return _root;
            _dataPathSeen = dataPath;
            _root = rootOf(dataPath, _folderName);
            _targets.Clear();
            _unkept.Clear();
            _folderMade = false;
            return _root;
        }
    }

    /// <summary>The full path of the folder <paramref name="folderName"/> under the data path.</summary>
    public static string rootOf(string dataPath, string folderName) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(Path.Combine(dataPath, folderName)));

    /// <summary>The one rule for the names of the folder's files: a plain file name.</summary>
    public static bool isName(string? name) => FileNames.isPlainFileName(name);

    /// <summary>The full path of the file; a name that is not one throws an <see cref="ArgumentException"/>.</summary>
    public string pathOf(string? name) =>
        isName(name) ? Path.Combine(root, name!) : throw new ArgumentException("refused file name \"" + name + "\"", nameof(name));

    /// <summary>
    /// At most <paramref name="most"/> of the file's bytes from <paramref name="offset"/> on, once the writes
    /// of it handed over have landed; null when no file is there, and null with why in
    /// <paramref name="unreadable"/> when what stands at its name cannot be read (what is no regular file
    /// is never opened as one, and a read the system refuses is never taken for an absent file).
    /// </summary>
    public byte[]? readPart(string name, long offset, int most, out string? unreadable)
    {
        unreadable = null;
        var path = pathOf(name);
        DurableWrites.waitFor(path);
        try
        {
            return DurableFile.readAt(path, offset, most, _branch);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            unreadable = DurableFile.whyUnreadable(e, path, name);
            return null;
        }
    }

    /// <summary>What stands at the file's name, a link not followed.</summary>
    public DurableFile.Entry look(string name) => DurableFile.kindOf(pathOf(name), _branch);

    /// <summary>Keeps what the file holds under <paramref name="keptName"/> while it stays at its own
    /// (see <see cref="DurableFile.keep"/>): false for what can only be moved.</summary>
    public bool keep(string name, string keptName)
    {
        var path = pathOf(name);
        pathOf(keptName);
        return DurableFile.keep(path, keptName, _branch);
    }

    /// <summary>Moves the file to <paramref name="newName"/>, never over anything there, and flushes the folder.</summary>
    public void move(string name, string newName)
    {
        var path = pathOf(name);
        pathOf(newName);
        DurableFile.move(path, newName, _branch);
    }

    /// <summary>Deletes the file, and the temporary file a stopped write of it left; nothing there is no
    /// error, a folder is. What else stands at the temporary name is no part of the file: the next write
    /// clears it.</summary>
    public void delete(string name)
    {
        var path = pathOf(name);
        DurableFile.delete(path, _branch);
        DurableFile.removeQuietly(path + DurableFile.TEMP_SUFFIX, _branch);
    }

    /// <summary>
    /// Replaces the file whole through the engine's durable replace, keeping what it held before as the
    /// file <paramref name="previous"/> in the same replace when one is given; the folder is made when it
    /// is missing. With <paramref name="later"/> the bytes are handed to the background writes and the
    /// call returns: the write's failure reaches the caller at a <see cref="flush"/> that waits for it.
    /// Nothing is allocated once the file has been written (the names are checked as its target is made).
    /// </summary>
    public void write(string name, ReadOnlySpan<byte> data, string? previous = null, bool later = false)
    {
        var target = targetOf(name, previous);
        try
        {
            if (!_folderMade)
            {
                DurableFile.makeFolder(_root, _branch);
                _folderMade = true;
            }
            if (later)
            {
                DurableWrites.handOver(target, data, makeFolder: true);
                return;
            }
            try { target.replace(data); }
            catch (DirectoryNotFoundException)
            {
                // the folder went away since it was made
                DurableFile.makeFolder(_root, _branch);
                target.replace(data);
            }
            if (target.copyFault is { } unkept) _unkept[name] = unkept;
        }
        catch
        {
            _folderMade = false;
            throw;
        }
    }

    /// <summary>Waits for the file's writes handed over so far but the last <paramref name="inFlight"/>; the
    /// failure of the last one waited for reaches the caller (once).</summary>
    public void flush(string name, int inFlight = 0)
    {
        _ = root;
        if (!DurableWrites.inBackground || !_targets.TryGetValue(name, out var t)) return;
        var failure = DurableWrites.outcome(t.target, DurableWrites.lastHandedOver(t.target) - inFlight, out var unkept);
        if (unkept != null) _unkept[name] = unkept;
        if (failure == null) return;
        _folderMade = false;
        ExceptionDispatchInfo.Throw(failure);
    }

    /// <summary>Why a write of the file kept no previous copy of what it replaced, heard since the last ask
    /// (a write at once when it returned, one handed over at the <see cref="flush"/> that waited for it); null
    /// when every one heard kept its copy.</summary>
    public string? copyNotKept(string name)
    {
        _ = root;
        return _unkept.Remove(name, out var why) ? why : null;
    }

    // the file's target, made once (a file is written with the same previous copy each time)
    DurableFile.Target targetOf(string name, string? previous)
    {
        _ = root;
        if (_targets.TryGetValue(name, out var t) && t.previous == previous) return t.target;
        var path = pathOf(name);
        if (previous != null) pathOf(previous);
        var target = new DurableFile.Target(path, _branch, previous);
        _targets[name] = (target, previous);
        return target;
    }
}
