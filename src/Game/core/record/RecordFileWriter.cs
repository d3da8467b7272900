using System.Buffers;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Game;

/// <summary>The reused buffers the saved record is written through: one for an owner's JSON, one for the file.</summary>
internal static class RecordFileWriter
{
    static readonly JsonWriterOptions s_options = new()
    {
        Encoder = GameJson.options.Encoder,
        Indented = false,
    };

    static readonly ArrayBufferWriter<byte> s_scratch = new(4096);
    static readonly ArrayBufferWriter<byte> s_file = new(16384);
    static Utf8JsonWriter? s_writer;

    /// <summary>Drops what a failed write may have left half done.</summary>
    public static void reset()
    {
        s_writer = null;
        s_scratch.Clear();
        s_file.Clear();
    }

    static Utf8JsonWriter writerOn(ArrayBufferWriter<byte> buffer)
    {
        buffer.ResetWrittenCount();
        if (s_writer == null) s_writer = new Utf8JsonWriter(buffer, s_options);
        else s_writer.Reset(buffer);
        return s_writer;
    }

    /// <summary>The value's JSON as <see cref="GameJson.options"/> writes it, valid until the next call.</summary>
    public static ReadOnlySpan<byte> serialize<T>(T value, JsonTypeInfo<T> info)
    {
        var w = writerOn(s_scratch);
        try
        {
            JsonSerializer.Serialize(w, value, info);
        }
        catch
        {
            s_writer = null;
            throw;
        }
        return s_scratch.WrittenSpan;
    }

    /// <summary>The record as a flat JSON object of key to text, its checksum first (see
    /// <see cref="RecordChecksum"/>), valid until the next call.</summary>
    public static ReadOnlySpan<byte> encode(Dictionary<string, RecordSlot> record)
    {
        var w = writerOn(s_file);
        try
        {
            w.WriteStartObject();
            RecordChecksum.writeRoom(w);
            foreach (var (key, slot) in record)
            {
                // the file's own member, never an owner's
                if (key == RecordChecksum.KEY) continue;
                w.WritePropertyName(key);
                slot.write(w);
            }
            w.WriteEndObject();
            w.Flush();
        }
        catch
        {
            s_writer = null;
            throw;
        }
        var file = MemoryMarshal.AsMemory(s_file.WrittenMemory).Span;
        RecordChecksum.seal(file);
        return file;
    }
}
