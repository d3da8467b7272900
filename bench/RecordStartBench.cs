using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Game;

namespace Bench;

/// <summary>
/// The start's reading of the worst record files: the file's first bytes as the file hooks read them
/// (at most the read bound), the salvage of what they hold and every owner's text read as its record.
/// The files have no checksum (written by hand, or by an earlier build), so no good copy stands in for
/// them: a 12 MB record of valid JSON whose items' values do not fit, a 9 MB record whose every member
/// is run into a stray byte and close, and a record nested a million lists deep.
/// </summary>
[MemoryDiagnoser]
public class RecordStartBench
{
    [Params("12 MB of values that do not fit", "9 MB of damaged members", "nested a million deep")]
    public string record = "";

    string _folder = "", _file = "";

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
        File.WriteAllBytes(_file, file(record));
    }

    [GlobalCleanup]
    public void cleanup()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    static byte[] file(string which)
    {
        var head = "{\"__age__\":\"3769\",\"__version__\":\"1\",\"__files__\":\"\",\"mgrGame\":\"{\\\"tmpRecordId\\\":149,\\\"stageId\\\":1}\",";
        var text = new StringBuilder(head);
        switch (which)
        {
            case "12 MB of values that do not fit":
                text.Append("\"items_data\":\"{");
                for (int i = 0; text.Length < 12_000_000; i++)
                    text.Append(i == 0 ? "" : ",").Append("\\\"").Append(i).Append("\\\":{\\\"amount\\\":\\\"x\\\",\\\"bRepeated\\\":7}");
                text.Append("}\"}");
                break;
            case "9 MB of damaged members":
                for (int i = 0; text.Length < 9_000_000; i++) text.Append("\"k").Append(i).Append("\":\"v\"x}");
                text.Append("\"items_data\":\"{}\"}");
                break;
            default:
                text.Clear().Append('[', 1_000_000).Append(head).Append("\"items_data\":\"{}\"}").Append(']', 1_000_000);
                break;
        }
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    [Benchmark(Description = "the start's reading of a record file: its first MiB, the salvage, every owner's text")]
    public int start()
    {
        var bytes = RecordFileReader.withinBound(DurableFile.readStart(_file, RecordFileReader.READ_BOUND + 1));
        var texts = RecordFileReader.salvage(bytes, out _);
        int read = 0;
        if (texts == null) return read;
        foreach (var (key, owner) in Owners)
            if (texts.TryGetValue(key, out var text) && text != null && owner(text) != null) read++;
        return read;
    }
}
