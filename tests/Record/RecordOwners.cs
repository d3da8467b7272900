/*
 * Turns an owner's saved text into the form its owner reads: the text is deserialized and
 * serialized again, so layout the reader ignores drops out. asRead looks the type up in Types,
 * closes RecordJson.readText over it, keeps that method in Readers for later calls, and writes the
 * value with GameJson.options.
 */
using System.Reflection;
using System.Text.Json;
using Game;

namespace Tests.SavedGame;

/// <summary>The owners' keys of the record and the types their texts are read as.</summary>
static class RecordOwners
{
    public static readonly Dictionary<string, Type> Types = new()
    {
        [mItem.RECORD_KEY] = typeof(Dictionary<string, RecoreItemInfo>),
        [mAutoIncreaseItem.RECORD_KEY] = typeof(Dictionary<string, mAutoIncreaseItem.AutoIncreaseData>),
        [mgrGame.RECORD_KEY] = typeof(mgrGame.SaveInfo),
        [mgrGuide.RECORD_KEY] = typeof(mgrGuide.SaveInfo),
        [mgrQuest.RECORD_KEY] = typeof(mgrQuest.SaveInfo),
        [mgrSign.RECORD_KEY] = typeof(mgrSign.SaveInfo),
        [mgrBuilding.RECORD_KEY] = typeof(mgrBuilding.SaveInfo),
        [mgrMainRole.RECORD_KEY] = typeof(mgrMainRole.SaveInfo),
        [mgrGrieveRole.RECORD_KEY] = typeof(mgrGrieveRole.SaveInfo),
        [mgrResearch.RECORD_KEY] = typeof(mgrResearch.SaveInfo),
        [mgrTown.RECORD_KEY] = typeof(mgrTown.SaveInfo),
        [mgrOfflineReward.RECORD_KEY] = typeof(mgrOfflineReward.SaveInfo),
        [KeptClock.RECORD_KEY] = typeof(KeptClock.SaveInfo),
        [mgrDrive.RECORD_KEY] = typeof(mgrDrive.SaveInfo),
        [mgrBoxItem.RECORD_KEY] = typeof(mgrBoxItem.SaveInfo),
    };

    /// <summary>
    /// Looked up by name alone, so a second public overload of readText would make GetMethod throw
    /// AmbiguousMatchException.
    /// </summary>
    static readonly MethodInfo ReadText = typeof(RecordJson).GetMethod(nameof(RecordJson.readText))!;
    static readonly Dictionary<Type, MethodInfo> Readers = new();

    /// <summary>The owner's text as its owner reads it, written out again; a text no owner reads as itself.</summary>
    public static string? asRead(string key, string? text)
    {
        // A key absent from Types gives its text back unparsed; a new owner needs an entry there
        // to be read.
        if (text == null || !Types.TryGetValue(key, out var type)) return text;
        if (!Readers.TryGetValue(type, out var m)) Readers[type] = m = ReadText.MakeGenericMethod(type);
        // The two nulls are slots for the out parameters, whose results are dropped; an exception
        // from the reader arrives wrapped in TargetInvocationException.
        var value = m.Invoke(null, new object?[] { text, null, null });
        return value == null ? null : JsonSerializer.Serialize(value, type, GameJson.options);
    }
}
