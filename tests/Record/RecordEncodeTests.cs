/*
 * Checks that the saved record is encoded exactly as the plain JSON serializer would encode it.
 * The first test makes each write twice, once through the game's calls and once into an expected
 * map, then compares the sealed map with the encoded text, the UTF-8 bytes, the file on disk and
 * the record after a second start. The second test takes the types registered on
 * RecordJsonContext, writes a default and a filled instance of each through RecordJson.write, and
 * compares the stored text with the reflection serializer's output.
 */
using System.Collections;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Game;
using Tests.Platform;
using Xunit;

namespace Tests.SavedGame;

public class RecordEncodeTests
{
    const string Awkward = "q\"b\\s/ \u0001\u001f\n\t\r 中文 😀 <&'+>";

    // the file: the map of texts as it was serialized, its checksum first
    static string plain(Dictionary<string, string?> map) => Encoding.UTF8.GetString(RecordFiles.sealedFile(map));

    [Fact]
    public void the_file_is_the_plain_map_of_texts_as_it_was_serialized_whatever_the_texts_hold()
    {
        using var rig = new PlatformRig();
        rig.start(record: true);
        var expected = new Dictionary<string, string?> { ["__age__"] = "0", ["__version__"] = "1", ["__files__"] = "" };
        // Each write raises the expected age by one, repeated keys and null values included, so
        // the nine writes below end at "9".
        int age = 0;
        void text(string key, string? value) { FileRecord.setData(key, value); expected[key] = value; expected["__age__"] = (++age).ToString(); }
        void number(string key, long value) { FileRecord.setNumber(key, value); expected[key] = value.ToString(System.Globalization.CultureInfo.InvariantCulture); expected["__age__"] = (++age).ToString(); }
        void json<T>(string key, T value) { RecordJson.write(key, value); expected[key] = JsonSerializer.Serialize(value, GameJson.options); expected["__age__"] = (++age).ToString(); }

        text("a", Awkward);
        json("owner", new Dictionary<string, int> { [Awkward] = 3, ["中"] = -1 });
        text("nothing", null);
        number("day", long.MinValue);
        number("nothing", 0);
        text(Awkward, "");
        json("items", new Dictionary<string, RecoreItemInfo> { ["1"] = new() { amount = long.MaxValue, bRepeated = true } });
        // a key keeps its place when its value changes kind
        text("owner", "plain again");
        json("a", new Dictionary<string, int> { ["x"] = 1 });

        Assert.Equal(plain(expected), FileRecord.encode());
        Assert.Equal(Encoding.UTF8.GetBytes(plain(expected)), FileRecord.encodeUtf8().ToArray());
        TestWorld.seconds(1.1);
        Assert.Equal(Encoding.UTF8.GetBytes(plain(expected)), File.ReadAllBytes(rig.recordFile));

        // read back at the next start, the record encodes to the same bytes
        rig.start(record: true);
        // The age is compared too, so the second start must leave it at "9".
        Assert.Equal(plain(expected), FileRecord.encode());
        Assert.Equal(expected["a"], FileRecord.getData("a"));
        Assert.Equal(expected["day"], FileRecord.getData("day"));
    }

    [Fact]
    public void every_owner_record_is_written_as_the_reflection_serializer_writes_it()
    {
        using var rig = new PlatformRig();
        rig.start(record: true);
        var write = typeof(RecordJson).GetMethod(nameof(RecordJson.write))!;
        // The attribute takes its type only as a constructor argument, so it is read from the
        // metadata. A type newly registered on the context is tested without a change here.
        var types = typeof(RecordJsonContext).GetCustomAttributesData()
            .Where(a => a.AttributeType == typeof(JsonSerializableAttribute))
            .Select(a => (Type)a.ConstructorArguments[0].Value!).ToList();
        // With an empty list the loop below would pass without comparing anything.
        Assert.True(types.Count >= 15);
        foreach (var t in types)
        {
            foreach (var value in new[] { Activator.CreateInstance(t)!, fill(t, 0) })
            {
                write.MakeGenericMethod(t).Invoke(null, new[] { "k", value });
                Assert.Equal(JsonSerializer.Serialize(value, t, GameJson.options), FileRecord.getData("k"));
            }
        }
    }

    // every field set to something other than its default, maps and lists with one entry
    static object fill(Type t, int depth)
    {
        if (t == typeof(int)) return 7;
        if (t == typeof(long)) return 1234567890123L;
        if (t == typeof(bool)) return true;
        if (t == typeof(string)) return Awkward;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var map = (IDictionary)Activator.CreateInstance(t)!;
            // The key is a string, so a map with another key type throws here.
            map.Add(Awkward, fill(t.GetGenericArguments()[1], depth + 1));
            return map;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(t)!;
            list.Add(fill(t.GetGenericArguments()[0], depth + 1));
            return list;
        }
        // Each field, map value or list entry goes one level deeper. A type that contains itself
        // fails here at depth 6 with its name, where it would otherwise recurse until the stack
        // overflows.
        Assert.True(depth < 6, t.Name);
        var o = Activator.CreateInstance(t)!;
        foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
            f.SetValue(o, fill(f.FieldType, depth + 1));
        return o;
    }
}
