using System.Reflection;
using Game;
using Tests.State;
using Xunit;

namespace Tests.SavedGame;

/// <summary>
/// The record's owners are named in three places: each owner's declaration (its <see cref="SavedRecord{T}"/>,
/// with its key and type), the record's own members (<see cref="RecordKeys"/>, by which a damaged file's
/// texts are told from junk) and the writers generated for them (<see cref="RecordJsonContext"/>). One
/// check ties them: every record the game declares is listed under its key with its type and has its
/// writer, and every record listed is declared once.
/// </summary>
public class RecordOwnerTests
{
    /// <summary>What disagrees between the declarations and the lists, one line each; none when all agree.</summary>
    static List<string> disagreements(IReadOnlyCollection<(string key, Type type)> declared)
    {
        var problems = new List<string>();
        foreach (var (key, type) in declared)
        {
            if (declared.Count(d => d.key == key) > 1) problems.Add(key + " is declared twice");
            if (!RecordKeys.isOwner(key)) problems.Add(key + " is none of the record's owners: its text would be passed over as junk");
            else if (RecordKeys.typeOf(key) != type) problems.Add(key + " is listed as " + RecordKeys.typeOf(key)?.Name + ", declared as " + type.Name);
            if (RecordJsonContext.Default.GetTypeInfo(type) == null) problems.Add(key + ": " + type.Name + " has no generated writer");
        }
        foreach (var key in RecordKeys.owners)
            if (RecordKeys.typeOf(key) != null && !declared.Any(d => d.key == key)) problems.Add(key + " is listed and declared by no owner");
        return problems.Distinct().ToList();
    }

    static Type? recordType(Type t)
    {
        for (var b = t; b != null; b = b.BaseType)
            if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(SavedRecord<>)) return b.GetGenericArguments()[0];
        return null;
    }

    /// <summary>Every record the game declares, with its key: the fields of the game that hold one, read
    /// from each owner as a run brings it up (a component's from its instance).</summary>
    static List<(string key, Type type)> declaredByTheGame()
    {
        using var rig = new StateRig().begin(StateRig.shippedCfg(), RecordCopySweepTests.Start);
        rig.managers(also: DamagedRecordTests.Owners);
        var found = new List<(string, Type)>();
        const BindingFlags Any = BindingFlags.Static | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var owner in typeof(FileRecord).Assembly.GetTypes())
            foreach (var field in owner.GetFields(Any | BindingFlags.DeclaredOnly))
            {
                if (recordType(field.FieldType) is not { } type) continue;
                var holder = field.IsStatic ? null : owner.GetProperty("Inst", BindingFlags.Static | BindingFlags.Public)?.GetValue(null);
                Assert.True(field.IsStatic || holder != null, owner.Name + "." + field.Name + ": no owner to read it from");
                var record = field.GetValue(holder)!;
                found.Add(((string)record.GetType().GetField("key")!.GetValue(record)!, type));
            }
        return found;
    }

    [Fact]
    public void every_record_the_game_declares_is_listed_under_its_key_with_its_type_and_has_its_writer()
    {
        var declared = declaredByTheGame();
        Assert.True(declared.Count >= 17, string.Join(", ", declared));
        Assert.Empty(disagreements(declared));
    }

    public static readonly TheoryData<string, string> Fixtures = new()
    {
        { "an owner left out of the list", "newOwner is none of the record's owners" },
        { "a listed owner no one declares", "mgrSign is listed and declared by no owner" },
        { "an owner declared with another type", "mgrTown is listed as SaveInfo, declared as Dictionary`2" },
        { "a type without its writer", "mgrTown: RecordOwnerTests has no generated writer" },
        { "an owner declared twice", "mgrQuest is declared twice" },
    };

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void the_check_names_each_disagreement(string what, string named)
    {
        var real = RecordKeys.owners.Where(k => RecordKeys.typeOf(k) != null).Select(k => (k, RecordKeys.typeOf(k)!)).ToList();
        var changed = what switch
        {
            "an owner left out of the list" => real.Append(("newOwner", typeof(mgrQuest.SaveInfo))).ToList(),
            "a listed owner no one declares" => real.Where(d => d.Item1 != mgrSign.RECORD_KEY).ToList(),
            "an owner declared with another type" => real.Select(d => d.Item1 == mgrTown.RECORD_KEY ? (d.Item1, typeof(Dictionary<string, int>)) : d).ToList(),
            "a type without its writer" => real.Select(d => d.Item1 == mgrTown.RECORD_KEY ? (d.Item1, typeof(RecordOwnerTests)) : d).ToList(),
            _ => real.Append((mgrQuest.RECORD_KEY, typeof(mgrQuest.SaveInfo))).ToList(),
        };
        Assert.Empty(disagreements(real));
        Assert.Contains(disagreements(changed), p => p.StartsWith(named, StringComparison.Ordinal));
    }
}
