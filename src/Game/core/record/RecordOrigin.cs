namespace Game;

/// <summary>Where an owner's text came from at a start that did not read one whole file.</summary>
public enum RecordOrigin
{
    /// <summary>Read whole: from the record file, or with every other owner from its previous copy.</summary>
    Whole,
    /// <summary>Read whole, and alike, from both damaged files: both vouch for it, so what it guards pays
    /// as it would.</summary>
    Alike,
    /// <summary>From the previous copy, one write older than the record other owners were read from: a
    /// payment it guards may have been made since.</summary>
    OlderCopy,
    /// <summary>What the salvage could read of a damaged text.</summary>
    Salvaged,
    /// <summary>No file held it: the damage took it.</summary>
    Lost,
    /// <summary>No file held it, and the damage cannot have taken it: the record, damaged only inside its
    /// owners' texts, never held one. Nothing of it was lost.</summary>
    Absent,
}
