using System.Text.Json;
using System.Text.Json.Serialization;

namespace Game;

/// <summary>
/// The message records of the SDK command channel. Public fields are the JSON keys, and their order
/// is the order the peer reads and writes them: it is pinned with <see cref="JsonPropertyOrderAttribute"/>
/// so that it never depends on reflection. Names beginning C_ are commands the game sends, R_ results
/// it receives.
/// </summary>
public static partial class SdkStruct
{
    /// <summary>An <c>object</c> field: a text stays a JSON string; any other JSON value is kept as its raw text.</summary>
    public sealed class ObjectAsTextConverter : JsonConverter<object?>
    {
        public override object? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.String) return reader.GetString();
            using var doc = JsonDocument.ParseValue(ref reader);
            return doc.RootElement.GetRawText();
        }

        public override void Write(Utf8JsonWriter writer, object? value, JsonSerializerOptions options)
        {
            switch (value)
            {
                case null: writer.WriteNullValue(); break;
                case string s: writer.WriteStringValue(s); break;
                default: JsonSerializer.Serialize(writer, value, value.GetType(), options); break;
            }
        }
    }

    /// <summary>Picture and texts of a native ad that the game draws itself.</summary>
    public sealed class NativeData
    {
        [JsonPropertyOrder(0)] public string? url;
        [JsonPropertyOrder(1)] public string? desc;
        [JsonPropertyOrder(2)] public string? title;
        [JsonPropertyOrder(3)] public string? targetTitle;
        [JsonPropertyOrder(4)] public string? adSource;
    }

    /// <summary>One game of the cross-promotion list.</summary>
    public sealed class JumpInfoData
    {
        /// <summary>The other game's catalogue index.</summary>
        [JsonPropertyOrder(0)] public string? index;
        /// <summary>Its icon address.</summary>
        [JsonPropertyOrder(1)] public string? url;
        /// <summary>Its reward was already received.</summary>
        [JsonPropertyOrder(2)] public bool bReceived;
        /// <summary>Pairs [item id, amount].</summary>
        [JsonPropertyOrder(3)] public int[][]? rewards;
    }
}
