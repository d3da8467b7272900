/*
 * Gathers static helpers that keep no changing state of their own and lean on a few shared
 * sources. Day and time arithmetic reads KeptClock, and chances, picks and shuffles all draw
 * through the random overloads from RandomSource, so adding or dropping a draw shifts what a
 * seeded run yields afterwards. Text is parsed and formatted with the invariant culture. The
 * safeParse methods answer bad input with a default, while the gzip, base64 and file-writing
 * helpers let exceptions reach the caller.
 */
using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Game;

/// <summary>General helpers: the local clock, UI formats, random draws, tolerant parsing, gzip, files.</summary>
public static class Tools
{
    /// <summary>
    /// Keeps the decimal point and digits the same whatever the device's locale.
    /// </summary>
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public sealed class numFormat
    {
        public double value;
        public string symbol;
        public numFormat(double value, string symbol) { this.value = value; this.symbol = symbol; }
    }

    /// <summary>
    /// Must stay in ascending order with the plain unit first, since unitOf searches from the end
    /// and falls back to the first entry.
    /// </summary>
    static readonly numFormat[] Units =
    {
        new(1, ""), new(1e3, "K"), new(1e6, "M"), new(1e9, "G"), new(1e12, "T"), new(1e15, "P"), new(1e18, "E"),
    };

    // ---- clock and calendar: local clock ticks counted from the year 1, never Unix time; the game's
    // clock is the local one kept from going back (see KeptClock)

    public static long nowSecond() => KeptClock.ticks() / 10_000_000;
    public static long nowMillisecond() => KeptClock.ticks() / 10_000;

    /// <summary>
    /// Clamped to the range DateTime can hold, so no input throws; a negative count becomes the
    /// first day of year 1.
    /// </summary>
    static DateTime dateOfSeconds(long sec) => new(Math.Clamp(sec, 0, DateTime.MaxValue.Ticks / 10_000_000) * 10_000_000);

    public static bool isOneDay(long sec1, long sec2) => dateOfSeconds(sec1).Date == dateOfSeconds(sec2).Date;

    public static bool isArrivedDay(int year, int month, int day)
    {
        var today = KeptClock.now.Date;
        // A date that does not exist, such as 30 February, makes the constructor throw and counts
        // as not arrived.
        try { return today >= new DateTime(year, month, day); }
        catch (ArgumentOutOfRangeException) { return false; }
    }

    /// <summary>
    /// Reads Time.localNow directly, not KeptClock as the day helpers do.
    /// </summary>
    public static string formatFullTime() => Time.localNow.ToString("yyyy-MM-dd HH:mm:ss", Inv);

    /// <summary>Milliseconds left until 23:59:59 of today's local date.</summary>
    public static long millisecondsToEndOfDay()
    {
        var now = KeptClock.now;
        var end = now.Date.AddHours(23).AddMinutes(59).AddSeconds(59);
        // Within the last second of the day the difference turns negative, so 23:59:59.5 gives 0.
        return Math.Max(0, (long)(end - now).TotalMilliseconds);
    }

    // ---- formats

    public static string? formatNumber(long targetValue)
    {
        try
        {
            var unit = unitOf(targetValue);
            // At most two decimals, rounded after the unit is chosen: 1234567 gives 1.23M, and
            // 999999 gives 1000K, not 1M.
            return string.Format(Inv, "{0:0.##}", targetValue / unit.value) + unit.symbol;
        }
        catch (Exception e)
        {
            Log.Exception("数字转换异常：" + e.Message, e);
            return null;
        }
    }

    static numFormat unitOf(long targetValue)
    {
        // Takes the largest unit not above the value. Zero and negative values match none, so
        // -5000 is written in full without a symbol.
        for (int i = Units.Length - 1; i >= 1; i--)
            if (Units[i].value <= targetValue) return Units[i];
        return Units[0];
    }

    /// <summary>
    /// The text of <see cref="formatNumber"/> written into a buffer without allocating (a counter writes
    /// it every frame while it counts); false when the buffer is too small. 32 characters always fit.
    /// </summary>
    public static bool tryFormatNumber(long targetValue, Span<char> into, out int written)
    {
        // written stays 0 unless both number and symbol fit; after a failure the buffer may still
        // hold the digits.
        written = 0;
        var unit = unitOf(targetValue);
        if (!(targetValue / unit.value).TryFormat(into, out int n, "0.##", Inv)) return false;
        if (!unit.symbol.AsSpan().TryCopyTo(into[n..])) return false;
        written = n + unit.symbol.Length;
        return true;
    }

    public static string formatTime(long secTime, bool bAutoHideHour = false)
    {
        if (secTime <= 0) return bAutoHideHour ? "00:00" : "00:00:00";
        // Hours are not wrapped at a day: 90000 seconds gives 25:00:00.
        long h = secTime / 3600, m = secTime / 60 % 60, s = secTime % 60;
        if (!bAutoHideHour) return string.Format(Inv, "{0:00}:{1:00}:{2:00}", h, m, s);
        // The hour is dropped below 3600 seconds and not padded above: 59 gives 00:59, 3661 gives
        // 1:01:01.
        string head = secTime < 3600 ? "" : h.ToString(Inv) + ":";
        return string.Format(Inv, "{0}{1:00}:{2:00}", head, m, s);
    }

    // ---- random draws from the seedable source

    /// <summary>An integer from 1 to value inclusive.</summary>
    public static int random(int value) => random(1, value);

    /// <summary>An integer from min to max inclusive.</summary>
    public static int random(int min, int max)
    {
        return RandomSource.rangeInclusive(min, max);
    }

    /// <summary>A float from 0 to 1 inclusive.</summary>
    public static float random() => RandomSource.value;

    /// <summary>
    /// rate is a percentage: 30 succeeds on draws 1 to 30, and 100 or more always succeeds. At 0 or
    /// below nothing is drawn.
    /// </summary>
    public static bool randomEnable(int rate) => rate > 0 && rate >= random(1, 100);
    /// <summary>
    /// rate runs from 0 to 1. The test for above zero is needed because random() can return exactly
    /// 0, which would let a rate of 0 succeed.
    /// </summary>
    public static bool randomEnable(float rate) => rate > 0 && rate >= random();

    public static T? randomFromArr<T>(List<T>? list, bool removeIt = false)
    {
        if (list == null || list.Count == 0) return default;
        int i = random(0, list.Count - 1);
        var v = list[i];
        if (removeIt) list.RemoveAt(i);
        return v;
    }

    public static T? randomFromArr<T>(T[]? array)
    {
        if (array == null || array.Length == 0) return default;
        return array[random(0, array.Length - 1)];
    }

    /// <summary>
    /// Draws without putting back, so a count above the list's size yields every element once.
    /// Results are appended to inRetList, which is not cleared, yet null is returned when there is
    /// nothing to draw. With bUpdateOriginArr the picks also leave the caller's list.
    /// </summary>
    public static List<T>? randomFromArrWithCount<T>(List<T>? list, int count, List<T>? inRetList = null, bool bUpdateOriginArr = false)
    {
        if (count <= 0 || list == null || list.Count == 0) return null;
        var work = bUpdateOriginArr ? list : new List<T>(list);
        var ret = inRetList ?? new List<T>();
        for (int i = 0; i < count && work.Count > 0; i++) ret.Add(randomFromArr(work, true)!);
        return ret;
    }

    /// <summary>
    /// The new list is already a private copy, so passing true spares a second one and the array
    /// stays unchanged.
    /// </summary>
    public static List<T>? randomFromArrWithCount<T>(T[]? array, int count, List<T>? inRetList = null) =>
        array == null ? null : randomFromArrWithCount(new List<T>(array), count, inRetList, true);

    public static void shuffle<T>(IList<T> list)
    {
        for (int i = list.Count - 1; i >= 1; i--)
        {
            // j may equal i, leaving the element in place; excluding it would rule out some
            // orders. A list of n elements takes n - 1 draws.
            int j = random(0, i);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>
    /// Sorts a copy and writes it back, so a comparer that throws leaves the array untouched. Equal
    /// elements may change their relative order.
    /// </summary>
    public static void sort<T>(T[] array, Comparison<T>? comparer = null)
    {
        var l = new List<T>(array);
        if (comparer != null) l.Sort(comparer); else l.Sort();
        l.CopyTo(array);
    }

    // ---- tolerant parsing

    public static int safeParseInt(string? value, int defaultValue = 0) =>
        int.TryParse(value, NumberStyles.Integer, Inv, out var v) ? v : defaultValue;

    /// <summary>
    /// Surrounding spaces and a leading sign are accepted; 1.5, 1,000 or a number too large for a
    /// long gives the default.
    /// </summary>
    public static long safeParseLong(string? value, long defaultValue = 0) =>
        long.TryParse(value, NumberStyles.Integer, Inv, out var v) ? v : defaultValue;

    public static float safeParseFloat(string? value, float defaultValue = 0) =>
        float.TryParse(value, NumberStyles.Float, Inv, out var v) ? v : defaultValue;

    /// <summary>
    /// Anything other than null, empty, 0 or false in any letter case is true, so even "no" is
    /// true.
    /// </summary>
    public static bool safeParseBool(string? value)
    {
        if (string.IsNullOrEmpty(value) || value == "0") return false;
        return value.ToLowerInvariant() != "false";
    }

    /// <summary>
    /// Empty entries are kept, so positions hold: "1;;3" gives three parts, and safeParseIT turns
    /// the middle one into 0.
    /// </summary>
    public static string[] safeParseST(string? value) => string.IsNullOrEmpty(value) ? Array.Empty<string>() : value.Split(';');

    public static int[] safeParseIT(string? value)
    {
        var parts = safeParseST(value);
        var r = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++) r[i] = safeParseInt(parts[i], 0);
        return r;
    }

    public static float[] safeParseFT(string? value)
    {
        var parts = safeParseST(value);
        var r = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++) r[i] = safeParseFloat(parts[i], 0);
        return r;
    }

    public static T? safeParseJson<T>(string? json, T? defaultValue = default)
    {
        if (string.IsNullOrEmpty(json)) return defaultValue;
        try
        {
            var v = JsonSerializer.Deserialize<T>(json, GameJson.options);
            // The JSON text null parses without error but yields no value, so it is answered with
            // the default as well.
            return v is null ? defaultValue : v;
        }
        catch (Exception) { return defaultValue; }
    }

    /// <summary>
    /// Serialises by the runtime type, so members of a derived class are included; a null object
    /// comes back as null.
    /// </summary>
    public static JsonNode? convertToJsonData(object? obj) =>
        JsonNode.Parse(JsonSerializer.Serialize(obj, obj?.GetType() ?? typeof(object), GameJson.options));

    // ---- reflection by name

    public static bool containField<T>(string? fieldName) =>
        !string.IsNullOrEmpty(fieldName) && typeof(T).GetField(fieldName, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static) != null;

    /// <summary>
    /// Reads static fields only, while containField also finds instance fields, so a name it
    /// confirms can still give default here. The cast unboxes exactly: an int field asked for as
    /// long is logged and gives default.
    /// </summary>
    public static V? getFieldValue<T, V>(string? fieldName)
    {
        if (string.IsNullOrEmpty(fieldName)) return default;
        var f = typeof(T).GetField(fieldName, BindingFlags.Public | BindingFlags.Static);
        if (f == null) return default;
        var v = f.GetValue(null);
        if (v == null) return default;
        try { return (V)v; }
        catch (Exception e)
        {
            Log.Exception(string.Format(Inv, "getFieldValue error:{0}", e.Message), e);
            return default;
        }
    }

    // ---- gzip and base64

    public static byte[] zipString(string str) => zipBytes(Encoding.UTF8.GetBytes(str));

    public static byte[] zipBytes(byte[] data)
    {
        using var ms = new MemoryStream();
        // The gzip stream must be closed before ToArray, as closing writes the last block and the
        // trailer; the true argument keeps ms open past that.
        using (var gz = new GZipStream(ms, CompressionLevel.Optimal, true)) gz.Write(data, 0, data.Length);
        return ms.ToArray();
    }

    public static byte[] unzipBytes(byte[] buffer)
    {
        using var input = new MemoryStream(buffer);
        using var gz = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        var chunk = new byte[512];
        int n;
        while ((n = gz.Read(chunk, 0, chunk.Length)) > 0) output.Write(chunk, 0, n);
        return output.ToArray();
    }

    public static string unzipString(byte[] buffer) => Encoding.UTF8.GetString(unzipBytes(buffer));
    public static string zipBytesToBase64(byte[] data) => Convert.ToBase64String(zipBytes(data));
    public static byte[] unzipBase64ToBytes(string str) => unzipBytes(Convert.FromBase64String(str));

    // ---- files

    public static bool ExistsDirectory(string path) => Directory.Exists(path);
    public static void CreateDirectory(string path) => Directory.CreateDirectory(path);
    /// <summary>
    /// Deletes the contents too; the check is there because Directory.Delete throws on a missing
    /// path.
    /// </summary>
    public static void DeleteDirectory(string path) { if (Directory.Exists(path)) Directory.Delete(path, true); }
    public static bool ExistsFile(string file) => File.Exists(file);
    public static void DeleteFile(string file) => File.Delete(file);
    /// <summary>
    /// Replaces an existing file and writes UTF-8 without a byte order mark.
    /// </summary>
    public static void WriteAllText(string file, string text) => File.WriteAllText(file, text, new UTF8Encoding(false));
    /// <summary>
    /// A missing file reads as empty text, so the caller cannot tell it from an empty one.
    /// </summary>
    public static string ReadAllText(string fileName) => File.Exists(fileName) ? File.ReadAllText(fileName, Encoding.UTF8) : "";

    // ---- geometry

    public static Vector3 vector3Rotate(Vector3 source, Vector3 axis, float angle) =>
        Vector3.Transform(source, MathEx.angleAxis(angle, axis));

    public static Quaternion gameObjectRotateRotation(Transform source, Vector3 axis, float angle, bool apply)
    {
        var q = MathEx.angleAxis(angle, axis);
        var f = Vector3.Transform(source.forward, q);
        // Up is turned along with forward so that the roll survives; forward alone would not
        // determine the rotation.
        var u = Vector3.Transform(source.up, q);
        var r = MathEx.lookRotation(f, u);
        if (apply) source.rotation = r;
        return r;
    }

    /// <summary>
    /// The angle is in whole radians, not degrees. Height is dropped and the result has length 1,
    /// or stays zero for a vertical or zero input, which is not normalised because that would
    /// divide by zero. A positive angle turns +X towards +Z.
    /// </summary>
    public static Vector3 rotateY(int rad, Vector3 inDir)
    {
        var d = new Vector3(inDir.X, 0, inDir.Z);
        if (d.LengthSquared() > 0) d = Vector3.Normalize(d);
        float c = MathF.Cos(rad), s = MathF.Sin(rad);
        return new Vector3(c * d.X - s * d.Z, 0, s * d.X + c * d.Z);
    }

    public static Vector2 getCircleBorderPosPoint(Vector2 centerPos, float radius, float rot)
    {
        float r = rot * MathEx.Deg2Rad;
        return centerPos + radius * new Vector2(MathF.Cos(r), MathF.Sin(r));
    }

    public static List<Vector2> getCircleBorderPosPointArr(Vector2 centerPos, float radius, float rotSpan)
    {
        var l = new List<Vector2>();
        // A step of zero or less would never reach 360. The end is excluded so the first point is
        // not repeated: 90 gives the four points at 0, 90, 180 and 270 degrees.
        if (rotSpan <= 0) return l;
        for (float rot = 0; rot < 360; rot += rotSpan) l.Add(getCircleBorderPosPoint(centerPos, radius, rot));
        return l;
    }

    /// <summary>
    /// Rises fast, then levels off: 0 gives 0, 0.5 about 0.71 and 1 gives 1. Input is not clamped,
    /// and beyond 1 the curve falls again.
    /// </summary>
    public static float easeOutLogic(float val) => MathF.Sin(val * MathF.PI / 2);

    /// <summary>A readable 32-bit copy of a texture: its own pixels and bytes, never the source's arrays.</summary>
    public static Texture2D textureToTexture2D(Texture2D texture) => texture.copyReadable();

    /// <summary>A copy of a sprite built into the app (the Resources folder), or null with a warning.</summary>
    public static Sprite? LoadSourceSprite(string relativePath)
    {
        var sprite = Resources.load<Sprite>(relativePath);
        if (sprite == null)
        {
            Log.Warning("LoadSourceSprite: no built-in sprite \"" + relativePath + "\"");
            return null;
        }
        return new Sprite(sprite.name, sprite.texture);
    }

    // ---- click binding

    /// <summary>A click handler with the node's debounce that stops at the node, like the view binding,
    /// but always playing the node's own click sound.</summary>
    public static void registerGObjectClick(Gui.GObject? node, Action callback) => ExportViewTool.bindClick(node, callback, true);

    // ---- identifiers

    /// <summary>A version-4 layout over the local clock ticks; every character of the template, the
    /// copied ones too, draws one random number, so the draws match the SDK's own identifiers.</summary>
    public static string generateUUID() => QamSDK.Tools.QamTools.generateUUID();

    /// <summary>
    /// A character's position is its 6-bit value, so reordering the alphabet would change every
    /// compressed identifier.
    /// </summary>
    const string UuidAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";

    /// <summary>
    /// Keeps the first two hex digits and packs each further three (12 bits) into two characters,
    /// so 32 digits become 22 characters. A character that is not a hex digit throws.
    /// </summary>
    public static string compressUuid(string uuid)
    {
        var s = uuid.Replace("-", "");
        var sb = new StringBuilder(s.Length < 2 ? s : s[..2]);
        for (int i = 2; i + 2 < s.Length; i += 3)
        {
            int a = hex(s[i]), b = hex(s[i + 1]), c = hex(s[i + 2]);
            // The first character takes a and the top two bits of b, the second the rest of b and
            // c: 1a5 gives 1*4+2 = 6 (G) and 2*16+5 = 37 (l).
            sb.Append(UuidAlphabet[(a * 4) + (b / 4)]);
            sb.Append(UuidAlphabet[((b % 4) * 16) + c]);
        }
        return sb.ToString();

        static int hex(char ch) => Convert.ToInt32(ch.ToString(), 16);
    }
}
