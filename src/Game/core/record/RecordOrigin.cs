namespace Game;

/// <summary>Where an owner's text came from at a start that did not read one whole file.</summary>
public enum RecordOrigin
{
    /// <summary>Read whole: from one whole file (the record, or its previous copy with every other owner),
    /// or, at a start that read damaged files owner by owner, from the newer of them (the record, or the
    /// copy where no record could be read). It is what its last write put there: it pays as it would.</summary>
    Whole,
    /// <summary>From the previous copy, one write older than the record other owners were read from: a
    /// payment it guards may have been made since.</summary>
    OlderCopy,
    /// <summary>What the salvage could read of a damaged text.</summary>
    Salvaged,
    /// <summary>No file held it, and a file shows where it could have been: the damage took it.</summary>
    Lost,
    /// <summary>No file held it, and neither shows a trace of it (both were read to every key they hold):
    /// nothing of it was lost.</summary>
    Absent,
}
