using Engine;

namespace Game;

/// <summary>
/// The start's plan: what a start does with the record's files, decided from their bytes alone by
/// <see cref="RecordFileReader.decide"/> and carried out by <see cref="FileRecord"/> in this order: the
/// lines that say what the start reads (and why), the files it does not use as they lie kept (in place,
/// or moved off their names where nothing of them is read), the files deleted, the player told; then the
/// first write, which keeps no copy where <see cref="firstWriteAlone"/>; and once that write has landed,
/// <see cref="removeOnceWritten"/> leave their names. Each part is set where the reader decides it.
/// </summary>
public sealed class RecordDecision
{
    /// <summary>A line to log.</summary>
    public readonly record struct Line(LogLevel level, string text);

    /// <summary>A file kept under the reason its kept copy is named by: while it stays at its name, or,
    /// where nothing of it is read, moved off it (then no write can take it for the copy).</summary>
    public readonly record struct Kept(RecordFile file, string reason, bool moved);

    /// <summary>The texts read; null: a new record.</summary>
    public Dictionary<string, string?>? texts;
    /// <summary>Where each member read came from, when the read was not of one whole file; null when it was.</summary>
    public Dictionary<string, RecordOrigin>? origins;
    /// <summary>Where an owner no file held came from, when the read was not of one whole file:
    /// <see cref="RecordOrigin.Lost"/>, or <see cref="RecordOrigin.Absent"/> where the damage cannot have taken it.</summary>
    public RecordOrigin absent = RecordOrigin.Lost;
    /// <summary>The player is told part of the saved game could not be read.</summary>
    public bool tell;

    /// <summary>The lines logged, in their order: what the start reads, before what it keeps.</summary>
    public readonly List<Line> lines = new();
    /// <summary>The files kept before the first write, in their order.</summary>
    public readonly List<Kept> keepNow = new();
    /// <summary>The files deleted before the first write (a save deleted in the developer menu).</summary>
    public readonly List<string> deleteNow = new();
    /// <summary>The first write replaces the record alone, keeping no copy, and is made at once: the file
    /// it replaces is no record this start read whole, or what the start read is not the record as it
    /// lies. Until it has landed every file a start reads stays where it was.</summary>
    public bool firstWriteAlone;
    /// <summary>The files that leave their names once the first write has landed.</summary>
    public readonly List<string> removeOnceWritten = new();

    internal void log(LogLevel level, string line) => lines.Add(new Line(level, line));

    internal void keep(RecordFile file, string reason) => keepNow.Add(new Kept(file, reason, false));

    internal void moveAside(RecordFile file, string reason) => keepNow.Add(new Kept(file, reason, true));
}
