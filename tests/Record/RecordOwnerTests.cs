using System.Reflection;
using System.Reflection.Emit;
using Game;
using Tests.State;
using Xunit;

namespace Tests.SavedGame;

/// <summary>
/// The record's owners are named in three places: each owner's declaration (its <see cref="SavedRecord{T}"/>,
/// with its key and type), the record's own members (<see cref="RecordKeys"/>, by which a damaged file's
/// texts are told from junk) and the writers generated for them (<see cref="RecordJsonContext"/>). One
/// check ties them: every record the game declares is listed under its key with its type and has its
/// writer, and every record listed is declared once. The owners of plain texts declare no record: the
/// game's code reads each under its key, and each key it reads is the record's own, each plain owner
/// listed is read.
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

    // ---- the keys the game's code reads

    static MethodBase? called(MethodBase caller, (OpCode op, int operand) ins)
    {
        if (ins.op != OpCodes.Call && ins.op != OpCodes.Callvirt) return null;
        try
        {
            var m = caller.Module.ResolveMethod(ins.operand, caller.DeclaringType?.GetGenericArguments(), caller.IsGenericMethod ? caller.GetGenericArguments() : null);
            return m is MethodInfo { IsGenericMethod: true } g ? g.GetGenericMethodDefinition() : m;
        }
        catch (ArgumentException) { return null; }
    }

    static IEnumerable<MethodBase> methodsOf(IEnumerable<Type> types) => types.SelectMany(t =>
        t.GetMethods(BindingFlags.Static | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).Cast<MethodBase>()
            .Concat(t.GetConstructors(BindingFlags.Static | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)));

    /// <summary>The keys the code of the types reads the record's texts under: each text put right before a
    /// call that reads the record under it (<see cref="FileRecord.getData"/>, or a method that hands its
    /// first text on to one).</summary>
    internal static SortedSet<string> keysRead(IEnumerable<Type> types)
    {
        var methods = methodsOf(types).ToList();
        var readers = new HashSet<MethodBase> { typeof(FileRecord).GetMethod(nameof(FileRecord.getData))! };
        for (bool more = true; more;)
        {
            more = false;
            foreach (var m in methods)
            {
                if (readers.Contains(m) || m.GetParameters() is not [{ ParameterType: var p }, ..] || p != typeof(string)) continue;
                var code = MethodCode.instructions(m);
                var first = m.IsStatic ? OpCodes.Ldarg_0 : OpCodes.Ldarg_1;
                for (int i = 0; i + 1 < code.Count; i++)
                    if (code[i].op == first && called(m, code[i + 1]) is { } r && readers.Contains(r)) { readers.Add(m); more = true; break; }
            }
        }
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var m in methods)
        {
            var code = MethodCode.instructions(m);
            for (int i = 0; i + 1 < code.Count; i++)
                if (code[i].op == OpCodes.Ldstr && called(m, code[i + 1]) is { } r && readers.Contains(r)) keys.Add(m.Module.ResolveString(code[i].operand));
        }
        return keys;
    }

    /// <summary>What disagrees between the keys read and the list: a key read that is none of the record's
    /// own, and a plain owner listed that nothing reads.</summary>
    internal static List<string> plainDisagreements(ISet<string> read, IEnumerable<string> plainListed)
    {
        var problems = read.Where(k => !RecordKeys.isOwn(k)).Select(k => k + " is read and none of the record's own: its text would be passed over as junk").ToList();
        problems.AddRange(plainListed.Where(k => !read.Contains(k)).Select(k => k + " is listed and read by no code"));
        return problems;
    }

    static string? readsAFixtureKey() => FileRecord.getData("fixture_key");

    static string? handsItsKeyOn(string key) => FileRecord.getData(key);

    static string? readsThroughAHelper() => handsItsKeyOn("fixture_through_a_helper");

    static void writesAKey() => FileRecord.setData("fixture_written", "1");

    [Fact]
    public void every_key_the_game_reads_a_plain_text_under_is_listed_and_every_plain_owner_listed_is_read()
    {
        var plain = RecordKeys.owners.Where(k => RecordKeys.typeOf(k) == null).ToList();
        Assert.Equal(7, plain.Count);
        var read = keysRead(typeof(FileRecord).Assembly.GetTypes());
        Assert.Empty(plainDisagreements(read, plain));
        // the check itself: a key read directly or through a helper is found, one only written is not; a key
        // read and not listed is named, and so is a plain owner listed and read by nothing
        Assert.Equal(new[] { "fixture_key", "fixture_through_a_helper" }, keysRead(new[] { typeof(RecordOwnerTests) }));
        Assert.Equal(new[] { "fixture_key is read and none of the record's own: its text would be passed over as junk", "sound is listed and read by no code" },
            plainDisagreements(new SortedSet<string>(StringComparer.Ordinal) { "fixture_key", mgrSound.RECORD_KEY_MUSIC }, new[] { mgrSound.RECORD_KEY_MUSIC, mgrSound.RECORD_KEY_SOUND }));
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
