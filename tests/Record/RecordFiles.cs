using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Game;

namespace Tests.SavedGame;

/// <summary>The record file as a test reads and makes it: its texts without the checksum the game writes
/// first, and files that carry one, made as the format says (the SHA-256 of every byte after its value).</summary>
static class RecordFiles
{
    /// <summary>The owners' texts of a record file's JSON, the checksum left out.</summary>
    public static Dictionary<string, string?> texts(string json)
    {
        var map = JsonSerializer.Deserialize<Dictionary<string, string?>>(json)!;
        map.Remove(RecordChecksum.KEY);
        return map;
    }

    public static Dictionary<string, string?> textsOf(string path) => texts(File.ReadAllText(path));

    /// <summary>The record five minutes of autoplay saved, shipped with the tests.</summary>
    public static readonly string FixturePath = Path.Combine(AppContext.BaseDirectory, "Fixtures", "record", FileRecord.RECORD_DATA_FILE);

    /// <summary>The owners' texts of that record.</summary>
    public static Dictionary<string, string?> fixtureTexts() => textsOf(FixturePath);

    /// <summary>The file of these texts with its checksum first, byte for byte as the game writes it.</summary>
    public static byte[] sealedFile(Dictionary<string, string?> texts) => seal(JsonSerializer.SerializeToUtf8Bytes(texts, GameJson.options));

    /// <summary>A file of a JSON object with a checksum put first.</summary>
    public static byte[] seal(byte[] json)
    {
        var rest = json.Length > 2 ? "," + Encoding.UTF8.GetString(json, 1, json.Length - 1) : "}";
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(rest)));
        return Encoding.UTF8.GetBytes("{\"" + RecordChecksum.KEY + "\":\"" + hash + "\"" + rest);
    }

    /// <summary>Each member of a whole record file: its key, where its key's opening quote stands and
    /// where its value ends.</summary>
    public static List<(string key, int start, int end)> members(byte[] file)
    {
        var list = new List<(string, int, int)>();
        var r = new Utf8JsonReader(file);
        r.Read();
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            var key = r.GetString()!;
            int start = (int)r.TokenStartIndex;
            r.Read();
            list.Add((key, start, (int)r.BytesConsumed));
        }
        return list;
    }

    /// <summary>The file with the key of the member under <paramref name="key"/> changed into another name.</summary>
    public static byte[] renamed(byte[] file, string key, string to)
    {
        var (_, start, _) = members(file).Single(m => m.key == key);
        int end = start + Encoding.UTF8.GetByteCount(JsonSerializer.Serialize(key));
        return file[..start].Concat(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(to))).Concat(file[end..]).ToArray();
    }

    /// <summary>A record file's JSON with its checksum taken out, as the docs tell a person who edits it by hand.</summary>
    public static string withoutChecksum(string json)
    {
        const int member = 17 + 64 + 2;
        return json.StartsWith("{\"" + RecordChecksum.KEY + "\":\"", StringComparison.Ordinal) ? "{" + json[member..] : json;
    }
}
