using System.Globalization;
using System.Text;
using System.Text.Json.Serialization.Metadata;
using Engine;
using TimerCallback = Gui.TimerCallback;

namespace Game;

/// <summary>
/// The game's one saved record: a flat map of texts kept in memory, read once at start-up (what to read
/// is decided by <see cref="RecordFileReader"/> from the files' bytes, and carried out here: the files the
/// start does not use as they lie are kept while they stay at their names, the first write puts what was
/// read in the record's place keeping no copy, and only then does a damaged copy leave its name) and
/// written back through the SDK middleware's file hooks, each write carrying its checksum and keeping
/// the record it replaces as <see cref="PREVIOUS_FILE"/>. A change
/// marks the record; a look every 0.5 s writes a marked record at most once per second of the local
/// clock. The record stays marked until a write has succeeded, and it is also written when the
/// application goes to the background or quits.
/// </summary>
public static class FileRecord
{
    public const string RECORD_DATA_FILE = "record_prod615";
    public const string RECORD_VERSION_KEY = "__version__";
    public const string RECORD_VERSION = "1";
    public const string RECORD_AGE_KEY = "__age__";
    public const string RECORD_FILES_KEY = "__files__";
    /// <summary>The version a record takes when the developer menu deletes the save.</summary>
    public const string DELETED_VERSION = RECORD_VERSION + "123698745";
    /// <summary>The record as it was before its last write, kept by the write itself: what a damaged record
    /// is read from.</summary>
    public const string PREVIOUS_FILE = RECORD_DATA_FILE + ".previous";
    /// <summary>The side file that lists the copies kept of records that could not be used, oldest first.</summary>
    public const string KEPT_LIST_FILE = RECORD_DATA_FILE + ".kept";
    /// <summary>At most this many such copies are kept; a new one deletes the oldest.</summary>
    public const int KEPT_MAX = KeptCopies.MAX;
    public const int SAVE_SEC_GAP = 1;
    /// <summary>Written in the background, a write's failure is heard at the write this many writes later
    /// (or at the next pause, quit or <see cref="flush"/>): by then it has landed, so the frame does not
    /// wait on the disk, and when it is heard does not depend on the disk's speed.</summary>
    public const int WRITES_IN_FLIGHT = 30;
    public const int SAVE_SEC_GAP_WEBGL = 10;
    const float LOOK_INTERVAL = 0.5f;

    // the map keeps the order of first insertion, as the plain map of texts did, so the file reads the same
    static Dictionary<string, RecordSlot>? record;
    public static bool bNeedFlush;
    public static bool writeEnable = true;
    /// <summary>Local-clock seconds of the last write, or of the first look after start; 0 before.</summary>
    public static long lastSaveTime;

    // the failure of the record write last logged: a folder that cannot be written is told once per
    // cause, and again when the cause changes or the writes work again
    static string? _writeFault;
    // the player has been told that the game cannot save; told again only after a write has worked
    static bool _saveFailTold;
    // what the player is told once a run with the tip of a failed save, as soon as the tips are shown:
    // told already, and waiting for the tips
    [Flags]
    enum Told { None = 0, PartLost = 1, NotKept = 2 }
    static Told _told, _waiting;
    // the start's plan: where each owner's text came from, and what its first write does
    static RecordDecision? _plan;
    // the plan's first write has not landed yet
    static bool _firstWritePending;

    /// <summary>Why the last write of the record failed when no write has worked since, else null: the
    /// saved file lacks what changed after its last good write.</summary>
    public static string? unsavedBecause => _writeFault;

    /// <summary>The tip the player sees when the record cannot be written (full or read-only storage).</summary>
    public const string SAVE_FAILED_TIP = "存档失败，请检查存储空间~";

    /// <summary>Writes that reached the file hooks and succeeded in this run.</summary>
    public static int writeCount { get; private set; }
    public static bool isLoaded => record != null;

    static readonly TimerCallback _look = _ => look();

    static FileRecord()
    {
        Runtime.onReset(() =>
        {
            record = null;
            bNeedFlush = false;
            writeEnable = true;
            lastSaveTime = 0;
            writeCount = 0;
            _writeFault = null;
            _saveFailTold = false;
            _told = _waiting = Told.None;
            _plan = null;
            _firstWritePending = false;
            RecordFileWriter.reset();
        });
    }

    /// <summary>Reads the record (or starts a fresh one) and starts the look; callback(true) once it is ready.</summary>
    public static void init(SuccessCallback? callback)
    {
        if (record != null)
        {
            Log.Warning("FileRecord.init: the record is already loaded");
            callback?.Invoke(true);
            return;
        }
        Log.Info("rp" + RECORD_DATA_FILE);
        var decision = RecordFileReader.decide(RecordFile.read(RECORD_DATA_FILE), RecordFile.read(PREVIOUS_FILE));
        carryOut(decision);
        if (decision.texts == null) resetRecord();
        else
        {
            Log.Info("---> 读取存档！");
            record = new Dictionary<string, RecordSlot>(decision.texts.Count);
            foreach (var (key, value) in decision.texts) record.Add(key, new RecordSlot(value));
            // what was read is not what the file holds (a copy, a salvage): it is written back at once
            if (decision.firstWriteAlone) bNeedFlush = true;
        }
        try { callback?.Invoke(true); }
        catch (Exception e) { Log.Exception("FileRecord.init: the ready callback threw", e); }
        Gui.Timers.inst.Add(LOOK_INTERVAL, 0, _look);
        var keeper = new GameObject("FileRecord");
        GameObject.dontDestroyOnLoad(keeper);
        keeper.addComponent<FileRecordKeeper>();
    }

    // The start's plan, part by part: its lines, which say what it reads; the files it does not use as
    // they lie kept aside (or, where nothing of them is read, moved aside) before the first write, and those
    // it deletes; then whether the first write keeps no copy, and the files that leave their names once
    // that write has landed.
    static void carryOut(RecordDecision plan)
    {
        foreach (var line in plan.lines) Log.write(line.level, line.text);
        foreach (var kept in plan.keepNow) keep(kept.file, kept.reason, kept.moved);
        foreach (var file in plan.deleteNow) deleteQuietly(file);
        _plan = plan;
        _firstWritePending = true;
        if (plan.tell) tellPartLost();
    }

    /// <summary>Where the owner's text under the key came from at this start: <see cref="RecordOrigin.Whole"/>
    /// when the start read one whole file (the record, or its previous copy), else as the reader found it;
    /// an owner no damaged file held is <see cref="RecordOrigin.Lost"/>, or <see cref="RecordOrigin.Absent"/>
    /// where neither file shows a trace of it.</summary>
    public static RecordOrigin origin(string key) =>
        _plan?.origins is not { } origins ? RecordOrigin.Whole : origins.TryGetValue(key, out var o) ? o : _plan.absent;

    /// <summary>The start read what it could of damaged files, owner by owner.</summary>
    public static bool readFromDamage => _plan?.origins != null;

    // A file of the record the start does not use is kept under a name of its own as it lies, never read
    // whole (a file too large to read) nor written again: while it stays at its name, linked or copied
    // by the hooks (a transport that can do neither writes a copy of the bytes that were read); moved,
    // where nothing of it is read (what cannot be read among it) or it can be kept no other way. A file
    // kept already (a damaged record that cannot be moved, a start stopped before its write) is not kept
    // again, and the rotation such a stop left undone is done. At most KEPT_MAX copies are kept, listed
    // in their own side file, so that a record damaged at every start does not fill the storage. A file
    // of which no copy can be made is told to the player and named in the log: the save goes on.
    static void keep(RecordFile file, string reason, bool move)
    {
        if (!move && keptAlready(file) is { } already)
        {
            Log.Info("FileRecord: the old record " + file.name + " is kept already as " + already);
            KeptCopies.trim(RecordFolder.inst, RECORD_DATA_FILE + ".", KEPT_LIST_FILE, oldestDeleted);
            return;
        }
        try
        {
            var name = KeptCopies.keep(RecordFolder.inst, RECORD_DATA_FILE + ".", RECORD_DATA_FILE + "." + reason + ".", KEPT_LIST_FILE, n => keepUnder(file, n, move), oldestDeleted);
            if (name != null) Log.Warning("FileRecord: the old record was kept as " + name);
        }
        catch (Exception e)
        {
            Log.Error("FileRecord: could not keep the old record " + file.name + ": " + e.Message);
            tellPartLost();
        }
    }

    static void oldestDeleted(string oldest) =>
        Log.Info("FileRecord: the oldest kept record " + oldest + " is deleted (" + KEPT_MAX.ToString(CultureInfo.InvariantCulture) + " are kept)");

    // Keeps the file under the name: in place (linked or copied by the hooks), else, for what must leave
    // its name (or cannot be copied whole: a file past the read bound), moved, else as a copy of the
    // bytes that were read; false when there was nothing to keep.
    static bool keepUnder(RecordFile file, string name, bool move)
    {
        try
        {
            if (!move && QamSdkMiddleware.keepFile(file.name, name)) return true;
            if ((move || file.large) && QamSdkMiddleware.moveFile(file.name, name)) return true;
        }
        catch (IOException e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // gone since it was read: nothing is left to keep
            return false;
        }
        if (file.unreadable != null) throw new IOException("it can neither be kept where it stands nor moved (" + file.unreadable + ")");
        QamSdkMiddleware.writeFile(name, file.start);
        QamSdkMiddleware.flushFile(name);
        if (move) QamSdkMiddleware.deleteFile(file.name);
        return true;
    }

    // the kept copy that holds the file's bytes already, null when none does (a file past the read bound
    // is compared a part at a time; what cannot be read is never kept where it stands)
    static string? keptAlready(RecordFile file)
    {
        foreach (var n in keptList())
            if (sameBytes(file, n)) return n;
        return null;
    }

    // the kept copy's bytes are the file's, a part of a read's bound at a time
    static bool sameBytes(RecordFile file, string name)
    {
        const int PART = RecordFileReader.READ_BOUND + 1;
        for (long at = 0; ; at += PART)
        {
            var mine = at == 0 ? file.start : file.at(at, PART);
            var kept = QamSdkMiddleware.readFilePart(name, at, PART, out var unreadable);
            if (unreadable != null || !kept.AsSpan().SequenceEqual(mine)) return false;
            if (mine.Length < PART) return true;
        }
    }

    // The save folder as the kept copies' rotation reaches it, through the file hooks.
    sealed class RecordFolder : KeptCopies.Folder
    {
        public static readonly RecordFolder inst = new();

        public bool taken(string name) => QamSdkMiddleware.fileExists(name);

        public string? readList(string listName)
        {
            string? text = null;
            QamSdkMiddleware.readFile(listName, t => text = t);
            return text;
        }

        public void writeList(string listName, string text)
        {
            try { QamSdkMiddleware.writeFile(listName, text); }
            catch (Exception e)
            {
                Log.Error("FileRecord: could not list the kept records: " + e.Message);
                tellNotKept("the list of the kept records cannot be written");
            }
        }

        public bool delete(string name) => deleteQuietly(name);
    }

    // the names are the record's own kind of copy and stay in the save folder
    static List<string> keptList() => KeptCopies.parse(RecordFolder.inst.readList(KEPT_LIST_FILE), RECORD_DATA_FILE + ".");

    // once the record the start read has landed, the damaged files it was read from leave their names
    static void firstWriteLanded()
    {
        _firstWritePending = false;
        foreach (var f in _plan!.removeOnceWritten) deleteQuietly(f);
    }

    internal static bool deleteQuietly(string file)
    {
        try
        {
            QamSdkMiddleware.deleteFile(file);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("FileRecord: deleting " + file + " failed: " + e.Message);
            return false;
        }
    }

    public static string? getData(string key)
    {
        if (record == null) return null;
        return record.TryGetValue(key, out var slot) ? slot.text() : null;
    }

    /// <summary>Stores a value, adds one to the change counter and marks the record.</summary>
    public static void setData(string key, string? value)
    {
        if (!loaded(key)) return;
        slot(key).setText(value);
        changed();
    }

    /// <summary>Stores the decimal text of a number as <see cref="setData"/> does, made only when read.</summary>
    public static void setNumber(string key, long value)
    {
        if (!loaded(key)) return;
        slot(key).setNumber(value);
        changed();
    }

    /// <summary>Stores an owner's JSON text as <see cref="setData"/> does, written from its UTF-8 bytes
    /// into the key's own buffer: no text is made unless someone reads it.</summary>
    public static void setJson<T>(string key, T value, JsonTypeInfo<T> info)
    {
        if (!loaded(key)) return;
        // serialized aside first: a throw leaves the stored text as it was
        var json = RecordFileWriter.serialize(value, info);
        slot(key).setUtf8(json);
        changed();
    }

    static bool loaded(string key)
    {
        if (record != null) return true;
        Log.Error("FileRecord.setData before the record was read: " + key);
        return false;
    }

    static RecordSlot slot(string key)
    {
        if (!record!.TryGetValue(key, out var s))
        {
            s = new RecordSlot(null);
            record.Add(key, s);
        }
        return s;
    }

    static void changed()
    {
        var age = slot(RECORD_AGE_KEY);
        int n = age.number(out var a) ? a : 0;
        if (n < int.MaxValue) n++;
        age.setNumber(n);
        bNeedFlush = true;
    }

    public static void markFlush() => bNeedFlush = true;

    /// <summary>The record as the write puts it in the file; empty before the record is read.</summary>
    public static string encode() => record == null ? "" : Encoding.UTF8.GetString(encodeUtf8());

    /// <summary>The record's file bytes in a buffer reused by the next encode; empty before the record is read.</summary>
    public static ReadOnlySpan<byte> encodeUtf8() => record == null ? default : RecordFileWriter.encode(record);

    /// <summary>Tries a write now, under the same gap as the look, and waits for the record's writes.</summary>
    public static void flush() => tryWrite(false, true);

    static void look()
    {
        if (_waiting != Told.None) tellWaiting();
        if (writeEnable && bNeedFlush) tryWrite(false, false);
    }

    /// <summary>Tells the player, with the tip of a failed save, that part of the saved game could not be
    /// read: once a run, at once when the tips are shown already, else at the first look after they are.</summary>
    public static void tellPartLost() => tellOnce(Told.PartLost);

    /// <summary>Tells the player, with the tip of a failed save, that a copy the record keeps of itself
    /// cannot be written: once a run, as <see cref="tellPartLost"/> tells.</summary>
    static void tellNotKept(string what)
    {
        if ((_told & Told.NotKept) == 0) Log.Warning("FileRecord: " + what + "; the player is told");
        tellOnce(Told.NotKept);
    }

    static void tellOnce(Told what)
    {
        if ((_told & what) != 0) return;
        _told |= what;
        _waiting |= what;
        tellWaiting();
    }

    static void tellWaiting()
    {
        if (!QamEventDispatcher.hasListener(mgrAlert.UI_SHOW_TIP)) return;
        if ((_waiting & Told.PartLost) != 0) Log.Info("FileRecord: the player is told part of the saved game could not be read");
        if ((_waiting & Told.NotKept) != 0) Log.Info("FileRecord: the player is told a copy of the saved game cannot be kept");
        _waiting = Told.None;
        mgrAlert.alertText(SAVE_FAILED_TIP);
    }

    /// <summary>Writes a marked record at once, whatever the gap: the app may not come back. Either way
    /// the record's writes have landed when it returns.</summary>
    internal static void flushNow(string why)
    {
        if (record == null || !writeEnable) return;
        if (!bNeedFlush)
        {
            settle();
            return;
        }
        Log.Info("FileRecord: write on " + why);
        tryWrite(true, true);
    }

    // Written in the background, a write hears the outcome of the write WRITES_IN_FLIGHT before it (a
    // failure marks the record again); a settling write waits for all and hears the last one's.
    static void tryWrite(bool force, bool settling)
    {
        if (record == null) return;
        // the gap between writes counts on the device's clock, whose setting back is handled below
        long now = Time.localTicks / TimeSpan.TicksPerSecond;
        if (!force)
        {
            if (lastSaveTime == 0)
            {
                lastSaveTime = now;
                if (settling) settle();
                return;
            }
            // a clock set back (now before the last write) counts as a gap that has passed
            if (now >= lastSaveTime && now < lastSaveTime + SAVE_SEC_GAP)
            {
                if (settling) settle();
                return;
            }
        }
        lastSaveTime = now;
        bool first = _firstWritePending, alone = first && _plan!.firstWriteAlone;
        try
        {
            KeptClock.beforeWrite();
            // the file it replaces was read whole at the start, or written by this run: it is the copy;
            // after a start that read damage the first write keeps none, and is waited for
            if (alone) QamSdkMiddleware.writeFile(RECORD_DATA_FILE, encodeUtf8());
            else QamSdkMiddleware.writeFile(RECORD_DATA_FILE, encodeUtf8(), PREVIOUS_FILE);
            QamSdkMiddleware.flushFile(RECORD_DATA_FILE, settling || alone ? 0 : WRITES_IN_FLIGHT);
        }
        catch (Exception e)
        {
            writeFailed(e);
            return;
        }
        if (QamSdkMiddleware.copyNotKept(RECORD_DATA_FILE) != null) tellNotKept("the record's previous copy cannot be kept");
        if (first) firstWriteLanded();
        _saveFailTold = false;
        if (_writeFault != null)
        {
            _writeFault = null;
            Log.Info("FileRecord: writing the record works again");
        }
        bNeedFlush = false;
        writeCount++;
    }

    // the record's writes handed over have landed; the failure of the last is a failed write
    static void settle()
    {
        try { QamSdkMiddleware.flushFile(RECORD_DATA_FILE); }
        catch (Exception e) { writeFailed(e); }
    }

    static void writeFailed(Exception e)
    {
        // stays marked: the next look tries again; the saved file keeps the last good record
        bNeedFlush = true;
        var cause = e.GetType().Name + ": " + e.Message;
        if (cause != _writeFault)
        {
            _writeFault = cause;
            Log.Error("FileRecord: writing the record failed: " + e.Message + " (the saved record stays as it was; the write is tried again)");
        }
        if (!_saveFailTold)
        {
            _saveFailTold = true;
            Log.Info("FileRecord: the player is told the game cannot save");
            mgrAlert.alertText(SAVE_FAILED_TIP);
        }
    }

    /// <summary>Discards the saved data (developer menu): side files, the record's previous copy and the
    /// kept copies of earlier records go, the record file is deleted and the record in memory takes another
    /// version, so that whatever is written after this is reset at the next start, and no copy of it is
    /// kept then.</summary>
    public static void deletAllData(bool clear)
    {
        record ??= new Dictionary<string, RecordSlot>();
        // what the start would remove once written goes now
        _firstWritePending = false;
        deleteSideFiles();
        if (clear)
        {
            record.Clear();
            slot(RECORD_AGE_KEY).setText("0");
        }
        slot(RECORD_VERSION_KEY).setText(DELETED_VERSION);
        slot(RECORD_FILES_KEY).setText("");
        try { QamSdkMiddleware.deleteFile(RECORD_DATA_FILE); }
        catch (Exception e) { Log.Error("FileRecord: deleting the record failed: " + e.Message); }
        // the previous copy is the player's save too: a deleted save does not come back from it
        deleteQuietly(PREVIOUS_FILE);
        // the copies kept of earlier records are the player's saves too
        foreach (var n in keptList()) deleteQuietly(n);
        deleteQuietly(KEPT_LIST_FILE);
    }

    /// <summary>Writes a side file at once and lists it under "__files__".</summary>
    public static void setDataToFile(string file, string value)
    {
        if (!SaveFolder.isName(file))
        {
            Log.Warning("FileRecord.setDataToFile: refused file name \"" + file + "\"");
            return;
        }
        var files = getData(RECORD_FILES_KEY);
        if (string.IsNullOrEmpty(files)) setData(RECORD_FILES_KEY, file);
        else if (Array.IndexOf(files.Split(';'), file) < 0) setData(RECORD_FILES_KEY, files + ";" + file);
        try { QamSdkMiddleware.writeFile(file, value); }
        catch (Exception e) { Log.Error("FileRecord: writing " + file + " failed: " + e.Message); }
    }

    public static void getDataFromFile(string file, Action<string?>? callback) => QamSdkMiddleware.readFile(file, callback);

    /// <summary>Starts an empty record (side files of the record held are deleted) and marks it.</summary>
    public static void resetRecord()
    {
        if (record != null) deleteSideFiles();
        record = new Dictionary<string, RecordSlot>
        {
            [RECORD_AGE_KEY] = new RecordSlot("0"),
            [RECORD_VERSION_KEY] = new RecordSlot(RECORD_VERSION),
            [RECORD_FILES_KEY] = new RecordSlot(""),
        };
        bNeedFlush = true;
    }

    static void deleteSideFiles()
    {
        var files = getData(RECORD_FILES_KEY);
        if (string.IsNullOrEmpty(files)) return;
        foreach (var f in files.Split(';'))
        {
            if (f.Length == 0) continue;
            try { QamSdkMiddleware.deleteFile(f); }
            catch (Exception e) { Log.Error("FileRecord: deleting " + f + " failed: " + e.Message); }
        }
    }
}
