using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Game;

namespace Bench;

/// <summary>
/// The start's reading of the worst record files: what the start decides from the record file and its
/// previous copy (each read as the file hooks read it, at most the read bound at first and a part at a
/// time past it), the salvage of what they hold and every owner's text read as its record. The first
/// three files have no checksum and no copy beside them (written by hand, or by an earlier build): a 12
/// MB record of valid JSON whose items' values do not fit, a 9 MB record whose every member is run into
/// a stray byte and close, and a record nested a million lists deep. In the last two both the record and
/// its copy are damaged: 10 MB put into the items' text, and the whole record nested a million deep.
/// </summary>
[MemoryDiagnoser]
public class RecordStartBench
{
    [Params("12 MB of values that do not fit", "9 MB of damaged members", "nested a million deep",
        "10 MB put in, in both files", "nested a million deep, in both files")]
    public string record = "";

    string _folder = "", _file = "", _copy = "";

    static readonly Dictionary<string, Func<string, object?>> Owners = new()
    {
        [mItem.RECORD_KEY] = t => RecordJson.readText<Dictionary<string, RecoreItemInfo>>(t, out _, out _),
        [mgrBuilding.RECORD_KEY] = t => RecordJson.readText<mgrBuilding.SaveInfo>(t, out _, out _),
        [mgrGame.RECORD_KEY] = t => RecordJson.readText<mgrGame.SaveInfo>(t, out _, out _),
    };

    [GlobalSetup]
    public void setup()
    {
        _folder = Directory.CreateTempSubdirectory("bench-record-").FullName;
        _file = Path.Combine(_folder, FileRecord.RECORD_DATA_FILE);
        _copy = Path.Combine(_folder, FileRecord.PREVIOUS_FILE);
        var (file, copy) = files(record);
        File.WriteAllBytes(_file, file);
        if (copy != null) File.WriteAllBytes(_copy, copy);
    }

    [GlobalCleanup]
    public void cleanup()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    const string Head = "{\"__age__\":\"3769\",\"__version__\":\"1\",\"__files__\":\"\",\"mgrGame\":\"{\\\"tmpRecordId\\\":149,\\\"stageId\\\":1}\",";

    static (byte[] file, byte[]? copy) files(string which)
    {
        var text = new StringBuilder(Head);
        switch (which)
        {
            case "12 MB of values that do not fit":
                text.Append("\"items_data\":\"{");
                for (int i = 0; text.Length < 12_000_000; i++)
                    text.Append(i == 0 ? "" : ",").Append("\\\"").Append(i).Append("\\\":{\\\"amount\\\":\\\"x\\\",\\\"bRepeated\\\":7}");
                text.Append("}\"}");
                return (Encoding.UTF8.GetBytes(text.ToString()), null);
            case "9 MB of damaged members":
                for (int i = 0; text.Length < 9_000_000; i++) text.Append("\"k").Append(i).Append("\":\"v\"x}");
                text.Append("\"items_data\":\"{}\"}");
                return (Encoding.UTF8.GetBytes(text.ToString()), null);
            case "nested a million deep":
                return (nested(whole()), null);
            case "10 MB put in, in both files":
            {
                var f = whole();
                int at = f.AsSpan().IndexOf("\"items_data\":\""u8) + 24;
                var both = f[..at].Concat(Enumerable.Repeat((byte)'x', 10_000_000)).Concat(f[at..]).ToArray();
                return (both, both);
            }
            default:
                return (nested(whole()), nested(whole()));
        }
    }

    // a record of this build, its checksum first, with owners before and after the items
    static byte[] whole()
    {
        var texts = new Dictionary<string, string?>
        {
            [FileRecord.RECORD_AGE_KEY] = "3769", [FileRecord.RECORD_VERSION_KEY] = "1", [FileRecord.RECORD_FILES_KEY] = "",
            [mgrGame.RECORD_KEY] = "{\"tmpRecordId\":149,\"stageId\":1}",
            [mItem.RECORD_KEY] = "{\"1\":{\"amount\":96,\"bRepeated\":false},\"2\":{\"amount\":12475,\"bRepeated\":false}}",
            [mgrBuilding.RECORD_KEY] = "{\"tmpRecordId\":149,\"unlockedBuildingIdDict\":{\"8011\":true}}",
        };
        var json = System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(texts);
        var rest = "," + Encoding.UTF8.GetString(json, 1, json.Length - 1);
        var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(rest)));
        return Encoding.UTF8.GetBytes("{\"" + RecordChecksum.KEY + "\":\"" + hash + "\"" + rest);
    }

    static byte[] nested(byte[] f) => Enumerable.Repeat((byte)'[', 1_000_000).Concat(f).Concat(Enumerable.Repeat((byte)']', 1_000_000)).ToArray();

    static RecordFile onDisk(string path) =>
        new(Path.GetFileName(path), File.Exists(path) ? DurableFile.readAt(path, 0, RecordFileReader.READ_BOUND + 1) : Array.Empty<byte>(),
            (offset, most) => DurableFile.readAt(path, offset, most));

    [Benchmark(Description = "the start's reading of a record file and its copy: what to read, the salvage, every owner's text")]
    public int start()
    {
        var decision = RecordFileReader.decide(onDisk(_file), onDisk(_copy));
        int read = 0;
        if (decision.texts == null) return read;
        foreach (var (key, owner) in Owners)
            if (decision.texts.TryGetValue(key, out var text) && text != null && owner(text) != null) read++;
        return read;
    }
}
