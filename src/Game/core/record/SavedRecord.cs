using System.Text.Json;
using Engine;

namespace Game;

/// <summary>
/// One owner's record in the saved record, in one place: read from its key (see <see cref="RecordJson.read"/>),
/// written whole, and, for a record held by a class rather than by a component, back to an empty record
/// whenever a run starts, so that nothing of one run is left in the next.
/// </summary>
public class SavedRecord<T> where T : class, new()
{
    public readonly string key;
    /// <summary>The owner's name in the warnings of a repaired record.</summary>
    public readonly string owner;
    public readonly string errorText;
    /// <summary>The record in memory; never null.</summary>
    public T data = new();

    /// <summary>
    /// The record's whole rule at a start that cannot vouch for it (see <see cref="PaysNothing"/>), told
    /// then: its name ("sign-in"), what pays nothing ("today's sign-in counts as taken, its ad reward
    /// too"), and what the owner adds that no value of the record can say (a claim never recorded counts as
    /// taken), run once the values that guard a payment have taken the value that pays nothing: true when
    /// it changed the record.
    /// </summary>
    public sealed record Rule(string record, string means, Func<T, bool>? more = null);

    /// <summary>The rule of a record whose values guard a payment; null for a record that guards none.</summary>
    public Rule? paysNothing { get; init; }

    /// <summary>The start that read the record could not vouch for it (see <see cref="PaysNothing.inDoubt"/>).</summary>
    public bool inDoubt { get; private set; }

    /// <param name="key">Key in the saved record.</param>
    /// <param name="owner">Name in the load's log lines, usually the owner's class name.</param>
    /// <param name="errorText">The line of a text that cannot be read at all; owner + ".loadRecord error" when null.</param>
    /// <param name="classWide">Held in a static field: emptied when a run starts.</param>
    public SavedRecord(string key, string owner, string? errorText = null, bool classWide = true)
    {
        this.key = key;
        this.owner = owner;
        this.errorText = errorText ?? owner + ".loadRecord error";
        if (classWide) Runtime.onReset(resetWithRun);
    }

    /// <summary>What a new run starts with.</summary>
    protected virtual void resetWithRun()
    {
        data = new T();
        inDoubt = false;
    }

    /// <summary>Back to an empty record (all zeros and nulls).</summary>
    public T reset()
    {
        data = new T();
        return data;
    }

    /// <summary>Replaces the record by the saved one; an empty record when none is saved or it can't be read.
    /// At a start that cannot vouch for it, every value that guards a payment pays nothing, told once. A
    /// record read only in part, or mended so, is written back at once, so that its warning is told once.</summary>
    public T load()
    {
        data = RecordJson.read<T>(key, owner, errorText, out bool repaired) ?? new T();
        bool mended = false;
        inDoubt = PaysNothing.inDoubt(key);
        if (inDoubt)
        {
            mended = PaysNothing.mend(data, GameJson.options) > 0;
            if (paysNothing is { } rule)
            {
                mended |= rule.more?.Invoke(data) == true;
                PaysNothing.tell(owner, key, rule.record, rule.means);
            }
        }
        if (repaired || mended) save();
        return data;
    }

    public void save() => RecordJson.write(key, data);

    /// <summary>The record as it would be saved.</summary>
    public string toJson() => JsonSerializer.Serialize(data, GameJson.options);
}
