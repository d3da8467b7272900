/*
 * Cuts the fixture record at a given offset, starts the game on what is left, and walks the whole
 * fixture with a JSON reader to know what each member should read as. A member's place relative to
 * the tear decides its check: whole, a prefix, or null. The count of owners read then decides
 * which log line the start must have written.
 */
using System.Text.Json;
using Engine;
using Game;
using Tests.Platform;
using Xunit;

namespace Tests.SavedGame;

/// <summary>A record file torn at any byte: every owner's text before the tear is kept as it was.</summary>
public class TornRecordTests
{
    static readonly byte[] Fixture = File.ReadAllBytes(RecordFiles.FixturePath);

    public static TheoryData<int> Tears()
    {
        var at = new TheoryData<int>();
        // Forty offsets spread evenly and strictly inside the file: 4100 bytes would give 100, 200
        // and so on to 4000.
        for (int i = 1; i <= 40; i++) at.Add(Fixture.Length * i / 41);
        return at;
    }

    [Theory]
    [MemberData(nameof(Tears))]
    public void a_record_torn_at_a_byte_keeps_every_owner_text_before_the_tear_and_what_the_torn_text_holds(int tear)
    {
        var owners = JsonSerializer.Deserialize<Dictionary<string, string?>>(Fixture)!;
        using var rig = new PlatformRig();
        Directory.CreateDirectory(Path.GetDirectoryName(rig.recordFile)!);
        File.WriteAllBytes(rig.recordFile, Fixture[..tear]);
        using var log = new LogRecorder();
        rig.start(record: true);

        var r = new Utf8JsonReader(Fixture);
        // Steps onto the opening brace, so the loop meets property names and ends at the closing
        // brace.
        r.Read();
        int read = 0;
        while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
        {
            var key = r.GetString()!;
            // Taken before the next Read moves on to the value. A tear inside the key or just
            // before its text matches no branch below, so nothing is asserted for that member.
            long start = r.TokenStartIndex;
            r.Read();
            bool owner = key is not (FileRecord.RECORD_AGE_KEY or FileRecord.RECORD_VERSION_KEY or FileRecord.RECORD_FILES_KEY);
            // BytesConsumed is now just past the value, so a text ending exactly at the tear
            // counts as whole.
            if (r.BytesConsumed <= tear)
            {
                // before the tear: kept as it was
                Assert.Equal(owners[key], FileRecord.getData(key));
                if (owner) read++;
            }
            else if (r.TokenStartIndex < tear && (read > 0 || owner))
            {
                // the text the tear cuts: what it holds up to there
                var got = FileRecord.getData(key);
                Assert.True(got != null && owners[key]!.StartsWith(got, StringComparison.Ordinal), key + " at " + tear + ": " + got);
                read++;
            }
            else if (start >= tear) Assert.Null(FileRecord.getData(key));
        }
        var kept = Directory.GetFiles(Path.GetDirectoryName(rig.recordFile)!, FileRecord.RECORD_DATA_FILE + ".damaged.*");
        // The torn bytes must survive unchanged in exactly one file set aside.
        Assert.Equal(Fixture[..tear], File.ReadAllBytes(Assert.Single(kept)));
        Assert.True(log.contains(read > 0 ? "FileRecord._readRecord: the record is damaged" : "存档数据损坏！重置存档！"), "at " + tear);
    }
}
