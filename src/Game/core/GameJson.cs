using System.Text.Encodings.Web;
using System.Text.Json;

namespace Game;

/// <summary>The one set of JSON options: public fields by their own names, nulls written, Chinese text
/// left readable while quotes, backslashes and control characters are always escaped.</summary>
public static class GameJson
{
    public static readonly JsonSerializerOptions options = create(false);
    public static readonly JsonSerializerOptions indented = create(true);
    /// <summary>A document as our writer writes it: a key twice is no such document.</summary>
    public static readonly JsonDocumentOptions strictDocument = new() { AllowDuplicateProperties = false };

    static JsonSerializerOptions create(bool indent)
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNamingPolicy = null,
            PropertyNameCaseInsensitive = false,
            WriteIndented = indent,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.Never,
            ReadCommentHandling = JsonCommentHandling.Disallow,
            AllowTrailingCommas = false,
            NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.Strict,
        };
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    public static string write<T>(T value) => JsonSerializer.Serialize(value, options);
    public static T? read<T>(string json) => JsonSerializer.Deserialize<T>(json, options);
}
