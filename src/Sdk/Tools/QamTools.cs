using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace QamSDK.Tools;

/// <summary>
/// The library's utilities: JSON accessors over document nodes, local date and time texts, the
/// device identifier generator, random numbers, files under the persistent data path, device facts and
/// a reflective deep copy. Clock, random source and device facts come from the engine.
/// </summary>
public static class QamTools
{
    public const string TAG = "Tools/QamTools";

    /// <summary>Compact writing that leaves Chinese text readable (quotes, backslashes and controls escaped).</summary>
    public static readonly JsonSerializerOptions jsonOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
    };

    /// <summary>A node as one compact JSON text ("null" for none).</summary>
    public static string toJson(JsonNode? node) => node?.ToJsonString(jsonOptions) ?? "null";

    /// <summary>Parses a text as JSON; null when it is not JSON (or is the JSON null).</summary>
    public static JsonNode? tryParse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try { return JsonNode.Parse(text); }
        catch (JsonException) { return null; }
    }

    // ---- time and date, on the local clock ----

    /// <summary>The local time in a date pattern; "SSS" stands for milliseconds. The empty pattern gives the default text.</summary>
    public static string GetTime(string? format)
    {
        var now = Time.localNow;
        if (string.IsNullOrEmpty(format)) return now.ToString(CultureInfo.InvariantCulture);
        return now.ToString(format.Replace("SSS", "fff", StringComparison.Ordinal), CultureInfo.InvariantCulture);
    }

    /// <summary>Local milliseconds counted from the year 1 (not Unix time).</summary>
    public static long GetTimeStamp() => (long)Math.Round(Time.localTicks / 10000.0, MidpointRounding.AwayFromZero);

    // the latest local clock seen: the ad cool-downs count on it, so time away counts and a device clock
    // set back neither lifts a cool-down nor stretches it
    static readonly LatestLocalClock _latest = new();

    /// <summary>The latest local clock seen: the local clock, or, while that is behind the latest time
    /// given (set back), that time run on with the device's elapsed real time, time away included.</summary>
    public static DateTime GetLatestTime() => new(_latest.ticks(), DateTimeKind.Local);

    /// <summary>Milliseconds counted from the year 1 on <see cref="GetLatestTime"/>.</summary>
    public static long GetLatestTimeStamp() => (_latest.ticks() + 5000) / 10000;

    /// <summary>The Monday on or before the date (Sunday is the seventh day), time of day kept.</summary>
    public static DateTime GetMondayDate(DateTime someDate)
    {
        int day = someDate.DayOfWeek == DayOfWeek.Sunday ? 7 : (int)someDate.DayOfWeek;
        return someDate.AddDays(1 - day);
    }

    // ---- JSON accessors: never fail, a missing or mistyped member gives null or the default ----

    public static JsonNode? GetJsonData(JsonNode? json, string key) =>
        json is JsonObject o && o.TryGetPropertyValue(key, out var v) ? v : null;

    public static JsonNode? GetJsonData(JsonNode? json, string key, JsonNode? def) =>
        json is JsonObject o && o.TryGetPropertyValue(key, out var v) ? v : def;

    public static string? getStringValue(JsonNode? json, string key) => getStringValue(json, key, null);

    public static string? getStringValue(JsonNode? json, string key, string? def) =>
        GetJsonData(json, key) is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>().Trim() : def;

    public static bool getBoolValue(JsonNode? json, string key, bool def) =>
        GetJsonData(json, key) is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False ? v.GetValue<bool>() : def;

    /// <summary>A JSON integer; a floating-point number truncated toward zero; anything else (or out of 32 bits) the default.</summary>
    public static int getIntValue(JsonNode? json, string key, int def)
    {
        if (GetJsonData(json, key) is not JsonValue v || !readNumber(v, out var isInteger, out long whole, out double real)) return def;
        if (isInteger) return whole is >= int.MinValue and <= int.MaxValue ? (int)whole : def;
        double t = Math.Truncate(real);
        return t is >= int.MinValue and <= int.MaxValue ? (int)t : def;
    }

    public static double getDoubleValue(JsonNode? json, string key, double def)
    {
        if (GetJsonData(json, key) is not JsonValue v || !readNumber(v, out var isInteger, out long whole, out double real)) return def;
        return isInteger ? whole : real;
    }

    /// <summary>A JSON integer, or a JSON string holding a decimal integer (sign and blanks allowed); else the default.</summary>
    public static int getParseIntValue(JsonNode? json, string key, int def)
    {
        if (GetJsonData(json, key) is not JsonValue v) return def;
        if (v.GetValueKind() == JsonValueKind.String)
            return tryParseInt(v.GetValue<string>(), out var n) ? n : def;
        if (readNumber(v, out var isInteger, out long whole, out _) && isInteger && whole is >= int.MinValue and <= int.MaxValue)
            return (int)whole;
        return def;
    }

    /// <summary>A decimal 32-bit integer: optional sign, blanks around allowed, invariant culture.</summary>
    public static bool tryParseInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
            CultureInfo.InvariantCulture, out value);

    /// <summary>A node that is a JSON integer within 32 bits (not a floating-point number, not a text).</summary>
    public static bool tryGetInteger(JsonNode? node, out int value)
    {
        value = 0;
        if (node is not JsonValue v || !readNumber(v, out var isInteger, out long whole, out _) || !isInteger) return false;
        if (whole is < int.MinValue or > int.MaxValue) return false;
        value = (int)whole;
        return true;
    }

    /// <summary>A node that is a JSON integer of any size within 64 bits, as its decimal text.</summary>
    public static string? integerText(JsonNode? node) =>
        node is JsonValue v && readNumber(v, out var isInteger, out long whole, out _) && isInteger
            ? whole.ToString(CultureInfo.InvariantCulture)
            : null;

    // integers are told from floating-point numbers by how the number is written
    static bool readNumber(JsonValue v, out bool isInteger, out long whole, out double real)
    {
        isInteger = false; whole = 0; real = 0;
        if (v.GetValueKind() != JsonValueKind.Number) return false;
        if (v.TryGetValue<JsonElement>(out var el))
        {
            var raw = el.GetRawText();
            if (raw.AsSpan().IndexOfAny('.', 'e', 'E') < 0)
            {
                if (el.TryGetInt64(out whole)) { isInteger = true; return true; }
                // an integer beyond 64 bits counts by its floating-point value
            }
            return el.TryGetDouble(out real);
        }
        if (v.TryGetValue<int>(out var i)) { isInteger = true; whole = i; return true; }
        if (v.TryGetValue<long>(out whole)) { isInteger = true; return true; }
        if (v.TryGetValue<double>(out real)) return true;
        if (v.TryGetValue<float>(out var f)) { real = f; return true; }
        if (v.TryGetValue<decimal>(out var m)) { real = (double)m; return true; }
        return false;
    }

    /// <summary>The named text resource parsed as JSON; null (with an error line) when it is missing or not JSON.</summary>
    public static JsonNode? Readjson(string jsonFileName)
    {
        var asset = Resources.loadText(jsonFileName);
        if (asset == null)
        {
            QamLog.logError(TAG, "Readjson 找不到" + jsonFileName + "文件，请先编译资源.");
            return null;
        }
        try { return JsonNode.Parse(asset.text); }
        catch (JsonException e)
        {
            QamLog.logError(TAG, "Readjson " + jsonFileName + " 不是 JSON: " + e.Message);
            return null;
        }
    }

    // ---- files under the persistent data path ----

    public const string QamSdkFolder = "qamsdk";
    public const string GameFolder = "game";

    public static string getCacheQamSDKPath(string key) => Application.persistentDataPath + "/" + QamSdkFolder + "/" + key;

    public static string getCacheGamePath(string key) => Application.persistentDataPath + "/" + GameFolder + "/" + key;

    /// <summary>The file's whole text, or null when it does not exist; what is no regular file at its name
    /// (a FIFO, a folder) is never opened, and throws as a read that fails.</summary>
    public static string? ReadAllText(string filePath) => ReadPart(filePath, 0, int.MaxValue) is { } bytes ? DurableFile.textOf(bytes) : null;

    /// <summary>At most <paramref name="most"/> of the file's bytes from <paramref name="offset"/> on, null
    /// when no file is there; what is no regular file, or a read the system refuses, throws.</summary>
    public static byte[]? ReadPart(string filePath, long offset, int most)
    {
        try { return DurableFile.readAt(filePath, offset, most); }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
    }

    /// <summary>Writes the whole text through the engine's durable replace, so neither a kill mid-write
    /// nor a power cut leaves a torn file. Creates the folder when missing.</summary>
    public static void WriteAllText(string filePath, string text) => WriteAllBytes(filePath, new System.Text.UTF8Encoding(false).GetBytes(text));

    /// <summary>Writes the bytes as <see cref="WriteAllText"/> writes a text.</summary>
    public static void WriteAllBytes(string filePath, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(dir)) DurableFile.makeFolder(dir);
        DurableFile.replace(filePath, bytes);
    }

    /// <summary>Deletes what stands at the path; nothing there is no error, a folder is.</summary>
    public static void DeleteFile(string filePath) => DurableFile.delete(filePath);

    // ---- device and other ----

    public static string DeviceUniqueIdentifier() => SystemInfo.deviceUniqueIdentifier;
    public static string CurrentDeviceModel() => SystemInfo.deviceModel;
    public static string OperatingSystem() => SystemInfo.operatingSystem;

    const string UuidTemplate = "xxxxxxxx-xxxx-4xxx-yxxx-xxxxxxxxxxxx";
    const string Hex = "0123456789abcdef";

    /// <summary>A 36-character identifier: the local clock ticks mixed with random draws over a version-4 layout.</summary>
    public static string generateUUID()
    {
        long d = Time.localTicks;
        Span<char> chars = stackalloc char[UuidTemplate.Length];
        for (int i = 0; i < UuidTemplate.Length; i++)
        {
            int r = (int)Math.Floor(random() * 16);
            int v = (int)((d + r) % 16);
            char c = UuidTemplate[i];
            chars[i] = c switch
            {
                'x' => Hex[v],
                'y' => Hex[(v & 3) | 8],
                _ => c,
            };
            d = (d + r) / 16;
        }
        return new string(chars);
    }

    /// <summary>A float from 0 to 1, both included.</summary>
    public static float random() => RandomSource.value;

    /// <summary>A whole number from 1 to value, both included.</summary>
    public static int random(int value) => RandomSource.rangeInclusive(1, value);

    /// <summary>A whole number from min to max, max excluded; min when max is not above min.</summary>
    public static int random(int min, int max) => RandomSource.range(min, max);

    /// <summary>Pixels to density-independent units; the pixels themselves when the screen tells no density.</summary>
    public static int Px2Dp(float px) => Screen.dpi > 0 ? (int)(px * 160 / Screen.dpi) : (int)px;

    public static bool IsLandscape() => Screen.orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;

    /// <summary>
    /// A deep copy: texts and plain values as they are, arrays element by element, any other object as
    /// a new object of its type (made with its constructor without arguments) whose instance fields are
    /// deep copies. Class-wide fields are left alone. A field whose copy fails keeps its default.
    /// Shared and cyclic references are copied once.
    /// </summary>
    public static T? DeepCopy<T>(T? obj)
    {
        var seen = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        return (T?)copyValue(obj, seen);
    }

    /// <summary>Sets every instance field of the target (same type as the source) to a deep copy of the source's.</summary>
    public static void copyFields(object source, object target)
    {
        var seen = new Dictionary<object, object>(ReferenceEqualityComparer.Instance) { [source] = target };
        copyFieldsInto(source, target, seen);
    }

    static object? copyValue(object? obj, Dictionary<object, object> seen)
    {
        if (obj == null) return null;
        var type = obj.GetType();
        if (obj is string || type.IsPrimitive || type.IsEnum || obj is decimal or DateTime or DateTimeOffset or TimeSpan or Guid) return obj;
        if (seen.TryGetValue(obj, out var done)) return done;
        if (obj is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.LongLength);
            seen[obj] = copy;
            if (array.Rank != 1) throw new NotSupportedException("DeepCopy: arrays of more than one dimension");
            for (long i = 0; i < array.LongLength; i++) copy.SetValue(copyValue(array.GetValue(i), seen), i);
            return copy;
        }
        object target;
        if (type.IsValueType) target = RuntimeHelpers.GetUninitializedObject(type);
        else
        {
            var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (ctor == null) throw new MissingMethodException(type.FullName, ".ctor()");
            target = ctor.Invoke(null);
        }
        seen[obj] = target;
        copyFieldsInto(obj, target, seen);
        return target;
    }

    static void copyFieldsInto(object source, object target, Dictionary<object, object> seen)
    {
        for (var t = source.GetType(); t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                try { f.SetValue(target, copyValue(f.GetValue(source), seen)); }
                catch (Exception e) when (e is MissingMethodException or TargetInvocationException or ArgumentException
                                              or NotSupportedException or FieldAccessException or MemberAccessException)
                {
                    // this field keeps its default; the copy goes on
                }
            }
        }
    }
}
